/*
 * Checks the software canvas by drawing small scenes and reading the pixels back. Px reads one
 * pixel, and AlphaSum adds up coverage, which lets a filled shape be compared with its area from
 * geometry. The tests cover edges, areas, blending, gradients, clipping, transforms and image
 * shrinking. Tolerances leave room for smoothed edges and rounding to bytes.
 */
using Ludo.Shared.Art;

namespace Ludo.Tests.Art;

public class CanvasTests
{
    /// <summary>
    /// Pixels lie row by row, four bytes each: in a 64-wide buffer (32, 32) starts at (32 * 64 +
    /// 32) * 4 = 8320.
    /// </summary>
    private static (byte R, byte G, byte B, byte A) Px(PixelBuffer b, int x, int y)
    {
        int o = (y * b.Width + x) * 4;
        return (b.Rgba[o], b.Rgba[o + 1], b.Rgba[o + 2], b.Rgba[o + 3]);
    }

    /// <summary>
    /// A full pixel counts as 1 and a half-covered one as about 0.5, so for an opaque fill the sum
    /// is the area in pixels.
    /// </summary>
    private static double AlphaSum(PixelBuffer b)
    {
        double sum = 0;
        for (int i = 3; i < b.Rgba.Length; i += 4) sum += b.Rgba[i] / 255.0;
        return sum;
    }

    [Fact]
    public void CircleIsSolidInsideEmptyOutsideAndSmoothOnTheEdgeWithTheRightArea()
    {
        var c = new Canvas(64, 64);
        // The circle reaches x = 52.3, so column 52 is covered for about a third and must be
        // neither empty nor full.
        c.Fill(Shape.Circle(32, 32, 20.3f), ColorF.White);
        var b = c.Target;

        Assert.Equal((255, 255, 255, 255), Px(b, 32, 32));
        Assert.Equal((0, 0, 0, 0), Px(b, 2, 2));
        // The rightmost column the circle touches is only partly covered.
        Assert.InRange(Px(b, 52, 32).A, 1, 254);
        Assert.Equal(Math.PI * 20.3 * 20.3, AlphaSum(b), Math.PI * 20.3 * 20.3 * 0.005);
    }

    /// <summary>
    /// Expected areas come from plain geometry. The rounded rectangle loses (4 - π) * 36 at its
    /// corners, about 30.9 of 1200. The ring's width of 6 is centred on radius 20, giving radii 17
    /// and 23. The line has round ends that together make a circle of radius 3.
    /// </summary>
    public static TheoryData<string, Shape, double> Areas() => new()
    {
        { "rounded rect", Shape.RoundedRect(8, 10, 40, 30, 6), 40 * 30 - (4 - Math.PI) * 36 },
        { "ring", Shape.Ring(32, 32, 20, 6), Math.PI * (23 * 23 - 17 * 17) },
        { "triangle", Shape.Polygon((10, 50), (54, 50), (32, 8)), 44 * 42 / 2.0 },
        { "ellipse", Shape.Ellipse(32, 32, 26, 12), Math.PI * 26 * 12 },
        { "thick line", Shape.Line(10, 32, 54, 32, 6), 44 * 6 + Math.PI * 9 },
        { "subtracted hole", Shape.Circle(32, 32, 20).Subtract(Shape.Circle(32, 32, 10)), Math.PI * 300 },
    };

    [Theory]
    [MemberData(nameof(Areas))]
    public void ShapesCoverTheirGeometricArea(string what, Shape shape, double area)
    {
        var c = new Canvas(64, 64);
        c.Fill(shape, ColorF.Black);
        Assert.True(Math.Abs(AlphaSum(c.Target) - area) < area * 0.01, $"{what}: {AlphaSum(c.Target):F1} vs {area:F1}");
    }

    [Fact]
    public void StarKeepsItsNotchesEmpty()
    {
        var c = new Canvas(100, 100);
        // The outer radius is 45 and the inner 18, so the bottom notch sits near y = 68 and a
        // point at y = 90 is clear of the star.
        c.Fill(Shape.Star(50, 50, 45, 18), ColorF.White);
        Assert.Equal(255, Px(c.Target, 50, 50).A);
        Assert.Equal(255, Px(c.Target, 50, 10).A);   // the top tip
        Assert.Equal(0, Px(c.Target, 50, 90).A);     // between the two lower tips
        Assert.Equal(0, Px(c.Target, 20, 25).A);     // between the top and upper-left tips
    }

    [Fact]
    public void SourceOverBlendsOverOpaqueAndOverTransparentBackdrops()
    {
        var c = new Canvas(2, 1);
        c.Fill(Shape.Rect(0, 0, 1, 1), ColorF.Hex("#0000FF"));
        // Covers both pixels: the left has opaque blue beneath, so red and blue meet near 127.5,
        // while the right has nothing beneath.
        c.Fill(Shape.Rect(0, 0, 2, 1), ColorF.Hex("#FF0000"), opacity: 0.5f);

        var (r, g, b, a) = Px(c.Target, 0, 0);
        Assert.InRange(r, 126, 129); Assert.Equal(0, g); Assert.InRange(b, 126, 129); Assert.Equal(255, a);
        // Over nothing the colour stays pure and only the alpha is halved (straight alpha).
        Assert.Equal((255, 0, 0), (Px(c.Target, 1, 0).R, Px(c.Target, 1, 0).G, Px(c.Target, 1, 0).B));
        Assert.InRange(Px(c.Target, 1, 0).A, 127, 128);
    }

    [Fact]
    public void GradientsRunBetweenTheirStops()
    {
        var c = new Canvas(101, 101);
        // The gradient spans 101 units and pixel 50 has its centre at 50.5, exactly halfway, hence
        // a grey near 127.5.
        c.Fill(Shape.Rect(0, 0, 101, 50), new LinearGradient(0, 0, 101, 0, (0f, ColorF.Black), (1f, ColorF.White)));
        c.Fill(Shape.Rect(0, 50, 101, 51), new RadialGradient(50.5f, 75.5f, 25, (0f, ColorF.White), (1f, ColorF.Black)));
        Assert.InRange(Px(c.Target, 0, 10).R, 0, 4);
        Assert.InRange(Px(c.Target, 50, 10).R, 124, 131);
        Assert.InRange(Px(c.Target, 100, 10).R, 251, 255);
        Assert.InRange(Px(c.Target, 50, 75).R, 250, 255);   // radial centre
        // This pixel lies 50 units from the centre with a radius of 25, so it keeps the colour of
        // the last stop.
        Assert.InRange(Px(c.Target, 100, 75).R, 0, 2);      // beyond its radius
    }

    [Fact]
    public void ClipLimitsDrawingUntilReleased()
    {
        var c = new Canvas(40, 20);
        // The clip lasts as long as the returned object; leaving the using statement releases it.
        using (c.Clip(Shape.Rect(0, 0, 20, 20)))
            c.Fill(Shape.Rect(0, 0, 40, 20), ColorF.White);
        Assert.Equal(255, Px(c.Target, 10, 10).A);
        Assert.Equal(0, Px(c.Target, 30, 10).A);

        c.Fill(Shape.Rect(0, 0, 40, 20), ColorF.Black);
        // The second fill is black, so alpha is what shows that it reached the right half.
        Assert.Equal(255, Px(c.Target, 30, 10).A);
    }

    [Fact]
    public void TransformScalesDesignUnitsAndSoftnessWidensTheEdge()
    {
        var big = new Canvas(64, 64);
        // Doubles coordinates and sizes: the circle given as radius 10 at (16, 16) lands as radius
        // 20 at (32, 32), with area π * 400.
        big.SetTransform(2);
        big.Fill(Shape.Circle(16, 16, 10), ColorF.White);
        Assert.Equal(Math.PI * 400, AlphaSum(big.Target), Math.PI * 400 * 0.01);

        var crisp = new Canvas(64, 64);
        crisp.Fill(Shape.Circle(32, 32, 20), ColorF.White);
        var soft = new Canvas(64, 64);
        soft.Fill(Shape.Circle(32, 32, 20), ColorF.White, softness: 8);
        // Counts pixels that are neither empty nor full, which is the width of the edge seen as a
        // number.
        int Partial(PixelBuffer b) => Enumerable.Range(0, 64 * 64).Count(i => b.Rgba[i * 4 + 3] is > 0 and < 255);
        Assert.True(Partial(soft.Target) > 4 * Partial(crisp.Target));
    }

    [Fact]
    public void DrawImageShrinksByAveraging()
    {
        var checker = new Canvas(8, 8);
        // Starting x at the row's parity shifts odd rows by one, which makes the checkerboard.
        for (int y = 0; y < 8; y++)
            for (int x = (y & 1); x < 8; x += 2)
                checker.Fill(Shape.Rect(x, y, 1, 1), ColorF.White);
        var c = new Canvas(2, 2);
        c.Clear(ColorF.Black);
        // Each target pixel covers a 4 by 4 block with 8 white cells, so averaging gives about
        // 127. Picking a single source pixel would give 0 or 255.
        c.DrawImage(checker.Target, 0, 0, 2, 2);
        // Half the source pixels are white, half transparent: a half-strength grey over black.
        Assert.InRange(Px(c.Target, 0, 0).R, 120, 135);
        Assert.InRange(Px(c.Target, 1, 1).R, 120, 135);
    }
}
