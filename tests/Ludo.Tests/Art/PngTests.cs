/*
 * Draws a small picture, encodes it and decodes it again to show that size and pixel bytes
 * survive, then gives Png.Decode inputs that are no usable picture and expects null instead of an
 * exception. Sample supplies the picture for the round trip and, once encoded, the bytes that
 * several of the bad inputs are cut or altered from. A JPEG goes through the same decoder, where
 * colours can only be compared within ranges.
 */
using Ludo.Shared.Art;
using StbImageWriteSharp;

namespace Ludo.Tests.Art;

public class PngTests
{
    /// <summary>
    /// The rectangle's colour ends in 80, an alpha of 128 out of 255, and the part of it outside
    /// the circle lies on untouched canvas, so the picture holds partly transparent pixels.
    /// </summary>
    private static PixelBuffer Sample()
    {
        var c = new Canvas(40, 30);
        c.Fill(Shape.Circle(20, 15, 11), new LinearGradient(0, 0, 40, 30, (0f, ColorF.Hex("#E53935")), (1f, ColorF.Hex("#1E88E5"))));
        c.Fill(Shape.Rect(2, 2, 10, 8), ColorF.Hex("#43A04780"));
        return c.Target;
    }

    [Fact]
    public void EncodeThenDecodeKeepsEveryPixelIncludingPartialAlpha()
    {
        var image = Sample();
        // Guards the test itself: without a partly transparent pixel the comparison below would
        // prove nothing about alpha.
        Assert.Contains(Enumerable.Range(0, image.Width * image.Height), i => image.Rgba[i * 4 + 3] is > 0 and < 255);

        var back = Png.Decode(Png.Encode(image));

        Assert.NotNull(back);
        Assert.Equal((image.Width, image.Height), (back.Width, back.Height));
        Assert.Equal(image.Rgba, back.Rgba);
    }

    public static TheoryData<string, byte[]?> NotPictures()
    {
        var png = Png.Encode(Sample());
        var rng = new Random(42);
        var noise = new byte[500];
        rng.NextBytes(noise);
        // A valid signature and header chunk claiming a 100000 x 100000 picture.
        var forged = (byte[])png.Clone();
        // A PNG stores its width big-endian in bytes 16 to 19 and its height in 20 to 23; 00 01 86
        // A0 is 65536 + 34464 = 100000.
        forged[16] = 0; forged[17] = 1; forged[18] = 0x86; forged[19] = 0xA0;
        forged[20] = 0; forged[21] = 1; forged[22] = 0x86; forged[23] = 0xA0;
        return new TheoryData<string, byte[]?>
        {
            { "null", null },
            { "empty", [] },
            { "text", "hello, this is not a picture"u8.ToArray() },
            { "random bytes", noise },
            { "truncated png", png[..(png.Length / 2)] },
            { "png signature then junk", [.. png[..8], .. noise[..64]] },
            { "forged huge size", forged },
        };
    }

    [Theory]
    [MemberData(nameof(NotPictures))]
    public void DecodeReturnsNullForBytesThatAreNotAPicture(string what, byte[]? bytes)
    {
        Assert.True(Png.Decode(bytes) is null, what);
    }

    [Fact]
    public void DecodeReadsJpegToo()
    {
        var image = new Canvas(32, 16);
        image.Clear(ColorF.Hex("#FDD835"));
        using var ms = new MemoryStream();
        new ImageWriter().WriteJpg(image.Target.Rgba, 32, 16, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, ms, 90);

        var back = Png.Decode(ms.ToArray());

        Assert.NotNull(back);
        Assert.Equal((32, 16), (back.Width, back.Height));
        // Lossy, so only close: yellow stays yellow and comes back opaque.
        Assert.InRange(back.Rgba[0], 0xF0, 0xFF);
        // The source colour is 253, 216, 53, so green may drift by 16 either way, 200 to 232.
        Assert.InRange(back.Rgba[1], 0xC8, 0xE8);
        Assert.InRange(back.Rgba[2], 0x20, 0x50);
        Assert.Equal(255, back.Rgba[3]);
    }
}
