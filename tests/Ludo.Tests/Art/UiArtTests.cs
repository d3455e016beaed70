/*
 * Renders the interface art at fixed sizes and inspects the raw RGBA bytes, with no stored
 * reference pictures to compare against. One table-driven test covers size, coverage and
 * repeatability for many generators; the others probe chosen pixels or count them to show that on
 * and off icons differ, arrows point the right way, pawns carry their team colour and dice show
 * the right pips. A pixel at x, y starts at byte (y * width + x) * 4, with alpha as its fourth
 * byte, so the probe points hold only for the sizes used here.
 */
using Ludo.Shared.Art;

namespace Ludo.Tests.Art;

public class UiArtTests
{
    /// <summary>
    /// Holds factories, not finished pictures, so the test can draw the same picture twice and
    /// compare. The two numbers are the expected width and height.
    /// </summary>
    public static TheoryData<string, Func<PixelBuffer>, int, int> Generators() => new()
    {
        { "coin", () => UiArt.Coin(64), 64, 64 },
        { "star", () => UiArt.Star(48), 48, 48 },
        { "arrow", () => UiArt.Arrow(40, UiArt.Green, ArrowDirection.Up), 40, 40 },
        { "crown", () => UiArt.Crown(72), 72, 72 },
        { "ring", () => UiArt.HighlightRing(64), 64, 64 },
        { "speaker", () => UiArt.Speaker(32), 32, 32 },
        { "speaker off", () => UiArt.Speaker(32, on: false), 32, 32 },
        { "music", () => UiArt.Music(32), 32, 32 },
        { "vibration", () => UiArt.Vibration(32), 32, 32 },
        { "gear", () => UiArt.Gear(32), 32, 32 },
        { "home", () => UiArt.Home(32), 32, 32 },
        { "back", () => UiArt.Back(32), 32, 32 },
        { "close", () => UiArt.Close(32), 32, 32 },
        { "panel", () => UiArt.Panel(300, 180), 300, 180 },
        { "button", () => UiArt.GlossyButton(200, 64, UiArt.Blue), 200, 64 },
    };

    [Theory]
    [MemberData(nameof(Generators))]
    public void GeneratorsDrawSomethingAtTheAskedSizeAndAlwaysTheSame(string what, Func<PixelBuffer> make, int width, int height)
    {
        var image = make();
        Assert.Equal((width, height), (image.Width, image.Height));
        int covered = Enumerable.Range(0, width * height).Count(i => image.Rgba[i * 4 + 3] > 128);
        // At least a twentieth of the pixels must be mostly opaque, and at least one must not be,
        // so both a blank and a completely filled picture fail. For 64 x 64 the range is 204 to
        // 4095.
        Assert.InRange(covered, width * height / 20, width * height - 1);
        Assert.True(make().Rgba.AsSpan().SequenceEqual(image.Rgba), what);
    }

    [Fact]
    public void SpeakerOffDiffersFromOn()
    {
        Assert.NotEqual(UiArt.Speaker(32).Rgba, UiArt.Speaker(32, on: false).Rgba);
        Assert.NotEqual(UiArt.Music(32).Rgba, UiArt.Music(32, on: false).Rgba);
        Assert.NotEqual(UiArt.Vibration(32).Rgba, UiArt.Vibration(32, on: false).Rgba);
    }

    [Fact]
    public void ArrowPointsWhereItIsTold()
    {
        // Beside the shaft there is ink only on the side where the head is.
        static int Alpha(PixelBuffer b, int x, int y) => b.Rgba[(y * b.Width + x) * 4 + 3];
        // Called without a direction, the arrow is expected to point right.
        var right = UiArt.Arrow(100);
        var up = UiArt.Arrow(100, direction: ArrowDirection.Up);
        Assert.True(Alpha(right, 60, 30) > 200 && Alpha(right, 40, 30) < 50);
        // The same two probes turned a quarter: y grows downwards, so the head of the upward arrow
        // has ink at y 40 and none at y 60.
        Assert.True(Alpha(up, 30, 40) > 200 && Alpha(up, 30, 60) < 50);
    }

    [Theory]
    [InlineData(PawnColor.Red, "#E53935")]
    [InlineData(PawnColor.Green, "#43A047")]
    [InlineData(PawnColor.Blue, "#1E88E5")]
    [InlineData(PawnColor.Yellow, "#FDD835")]
    public void PawnIsPaintedInItsTeamColour(PawnColor color, string hex)
    {
        var pawn = UiArt.Pawn(color, 64);
        var team = ColorF.Hex(hex);
        // The middle of the body, a little left of centre where the shading is neutral.
        int o = (40 * 64 + 30) * 4;
        Assert.Equal(255, pawn.Rgba[o + 3]);
        // The team channels run from 0 to 1 and are scaled to bytes. Shading may move them by 40
        // steps: the green pawn's red channel, 67, may read 27 to 107.
        Assert.InRange(pawn.Rgba[o], team.R * 255 - 40, team.R * 255 + 40);
        Assert.InRange(pawn.Rgba[o + 1], team.G * 255 - 40, team.G * 255 + 40);
        Assert.InRange(pawn.Rgba[o + 2], team.B * 255 - 40, team.B * 255 + 40);
    }

    [Fact]
    public void DiceFacesShowTheirNumberOfPips()
    {
        // Counts opaque pixels that are low in both red and blue. A red pip fails the test on red,
        // which is why face 1 is left out of the count.
        static int DarkPixels(PixelBuffer b) =>
            Enumerable.Range(0, b.Width * b.Height).Count(i => b.Rgba[i * 4 + 3] == 255 && b.Rgba[i * 4] < 90 && b.Rgba[i * 4 + 2] < 90);
        // Half the dark area of face 2 is the area of one pip. If that is 200 pixels, face 5 must
        // have between 900 and 1100.
        int one = DarkPixels(UiArt.DiceFace(2, 100)) / 2;
        for (int v = 2; v <= 6; v++)
            Assert.InRange(DarkPixels(UiArt.DiceFace(v, 100)), one * v * 0.9, one * v * 1.1);
        // The single pip is the red one.
        var ace = UiArt.DiceFace(1, 100);
        // The pixel at 49, 49, next to the centre of the 100-pixel face.
        int c = (49 * 100 + 49) * 4;
        Assert.True(ace.Rgba[c] > 150 && ace.Rgba[c + 1] < 90);
        // Values just outside 1 to 6 must throw, not draw an empty or wrong face.
        Assert.Throws<ArgumentOutOfRangeException>(() => UiArt.DiceFace(7, 64));
        Assert.Throws<ArgumentOutOfRangeException>(() => UiArt.DiceFace(0, 64));
    }
}
