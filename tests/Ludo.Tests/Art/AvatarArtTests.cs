/*
 * Checks the drawn avatars: their names, repeatable bytes, round shape, gold frame, PNG round trip
 * and accepted spellings. The tests compare raw RGBA arrays, four bytes to a pixel in rows from
 * the top, so pixel offsets are worked out by hand. Thumb and MeanDifference shrink two avatars
 * and measure how far apart they look.
 */
using Ludo.Shared.Art;

namespace Ludo.Tests.Art;

public class AvatarArtTests
{
    /// <summary>
    /// Drawing over black gives transparent corners a definite colour, so they compare alike
    /// between avatars.
    /// </summary>
    private static byte[] Thumb(PixelBuffer image, int size = 64)
    {
        var c = new Canvas(size, size);
        c.Clear(ColorF.Black);
        c.DrawImage(image, 0, 0, size, size);
        return c.Target.Rgba;
    }

    /// <summary>
    /// Averages over all four channels and expects arrays of equal length. Thumbnails are opaque,
    /// so alpha adds nothing: a gap of 16 in each colour gives 48 / 4 = 12, the limit used below.
    /// </summary>
    private static double MeanDifference(byte[] a, byte[] b)
    {
        long sum = 0;
        for (int i = 0; i < a.Length; i++) sum += Math.Abs(a[i] - b[i]);
        return sum / (double)a.Length;
    }

    [Fact]
    public void NamesAreTwoDigitAndInOrder()
    {
        Assert.True(AvatarArt.Names.Count >= 12);
        for (int i = 0; i < AvatarArt.Names.Count; i++)
            Assert.Equal($"avatar{i + 1:00}", AvatarArt.Names[i]);
    }

    [Fact]
    public void SameNameAlwaysGivesTheSameBytes()
    {
        foreach (var name in new[] { "avatar01", "avatar07_border", AvatarArt.Names[^1] })
        {
            Assert.Equal(AvatarArt.Render(name).Rgba, AvatarArt.Render(name).Rgba);
            var png = AvatarArt.Png(name)!;
            Assert.Equal(png, AvatarArt.Png(name));
            // Bytes handed out cannot spoil the cache.
            png[100] ^= 0xFF;
            // If the cache gave out its own array, the flipped byte would show up here too and the
            // two would be equal.
            Assert.NotEqual(png, AvatarArt.Png(name));
        }
    }

    [Fact]
    public void EveryAvatarIsRoundAndClearlyDifferentFromEveryOtherAtThumbnailSize()
    {
        var thumbs = AvatarArt.Names.Select(n =>
        {
            var image = AvatarArt.Render(n);
            Assert.Equal((256, 256), (image.Width, image.Height));
            Assert.Equal(0, image.Rgba[3]);                          // corner outside the disc
            // Row 128, column 128 starts at byte 131,584; the 3 added picks its alpha.
            Assert.Equal(255, image.Rgba[(128 * 256 + 128) * 4 + 3]); // the face itself
            return Thumb(image);
        }).ToArray();

        // Compares each pair once, so twelve avatars take 66 comparisons.
        for (int i = 0; i < thumbs.Length; i++)
            for (int j = i + 1; j < thumbs.Length; j++)
            {
                double d = MeanDifference(thumbs[i], thumbs[j]);
                Assert.True(d > 12, $"{AvatarArt.Names[i]} and {AvatarArt.Names[j]} look alike (mean difference {d:F1})");
            }
    }

    [Fact]
    public void BorderedVariantAddsAGoldRingAroundTheSameFace()
    {
        foreach (var name in AvatarArt.Names)
        {
            var plain = AvatarArt.Render(name);
            var framed = AvatarArt.Render(name + "_border");
            Assert.NotEqual(plain.Rgba, framed.Rgba);
            // Just inside the top of the frame: gold, where the plain one shows its backdrop.
            int o = (6 * 256 + 128) * 4;
            // The offset points at row 6, column 128: (6 * 256 + 128) * 4 = 6656.
            var (r, g, b) = (framed.Rgba[o], framed.Rgba[o + 1], framed.Rgba[o + 2]);
            Assert.True(r > 170 && g > 110 && b < 110 && r > g && g > b, $"{name}: frame pixel {r},{g},{b} is not gold");
            // Without this, a plain avatar with a golden backdrop could pass for a framed one.
            Assert.NotEqual((r, g, b), (plain.Rgba[o], plain.Rgba[o + 1], plain.Rgba[o + 2]));
        }
    }

    [Fact]
    public void PngDecodesToTheRenderedPicture()
    {
        var decoded = Png.Decode(AvatarArt.Png("avatar03_border")!);
        Assert.NotNull(decoded);
        Assert.Equal(AvatarArt.Render("avatar03_border").Rgba, decoded.Rgba);
    }

    /// <summary>
    /// A .png or .jpg ending is dropped in either case, while _border is kept. An extra zero is
    /// accepted before two-digit numbers, so 010 means 10.
    /// </summary>
    [Theory]
    [InlineData("avatar01", "avatar01", false)]
    [InlineData("avatar01.png", "avatar01", false)]
    [InlineData("avatar02.jpg", "avatar02", false)]
    [InlineData("AVATAR04.JPG", "avatar04", false)]
    [InlineData("avatar05_border", "avatar05_border", true)]
    [InlineData("avatar05_border.png", "avatar05_border", true)]
    [InlineData("avatar010.jpg", "avatar10", false)]   // how the avatar-change request spells ten
    [InlineData("avatar012_border", "avatar12_border", true)]
    public void AcceptedSpellingsResolveToTheCanonicalAvatar(string asked, string canonical, bool bordered)
    {
        Assert.Equal(canonical, AvatarArt.CanonicalName(asked));
        Assert.Equal(bordered, AvatarArt.IsBordered(asked));
        Assert.Equal(AvatarArt.Png(canonical), AvatarArt.Png(asked));
    }

    /// <summary>
    /// The extra zero does not help below ten: avatar001 is refused although avatar010 is accepted.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("avatar")]
    [InlineData("avatar00")]
    [InlineData("avatar1")]
    [InlineData("avatar99")]
    [InlineData("avatar01.gif")]
    [InlineData("avatar01_frame")]
    [InlineData("../avatar01")]
    [InlineData("avatar0001")]
    [InlineData("avatar001")]
    public void UnknownNamesAreRefused(string name)
    {
        Assert.Null(AvatarArt.Png(name));
        Assert.Null(AvatarArt.CanonicalName(name));
        Assert.False(AvatarArt.IsBordered(name));
        // Render throws for an unknown name, where the lookups above return null or false.
        Assert.Throws<ArgumentException>(() => AvatarArt.Render(name));
    }
}
