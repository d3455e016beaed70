/*
 * Paints pictures by stacking filled and stroked shapes on a new canvas and returning that
 * canvas's pixel buffer. Square pictures get their canvas from Square, while the one-colour icons
 * first merge their parts into a single shape and hand it to Icon, which shades it. Panel and
 * GlossyButton make their own canvas and measure in real pixels instead. Later layers cover
 * earlier ones, so the order of the calls is part of each picture: shadow first, then body, then
 * outline and highlights. Y grows downward throughout. The only shared state is a set of read-only
 * colours, and no result is cached, so each call draws again.
 */
namespace Ludo.Shared.Art;

public enum PawnColor { Red, Green, Blue, Yellow }

/// <summary>
/// The order matters: Arrow multiplies the numeric value by a quarter turn, so Right must stay 0
/// and the rest must follow clockwise.
/// </summary>
public enum ArrowDirection { Right, Down, Left, Up }

/// <summary>
/// The game's interface pictures, drawn on demand at whatever pixel size a screen needs. Square
/// pictures are laid out in a 100-unit design square, so they stay crisp at every size.
/// </summary>
public static class UiArt
{
    public static readonly ColorF Red = ColorF.Hex("#E53935");
    public static readonly ColorF Green = ColorF.Hex("#43A047");
    public static readonly ColorF Blue = ColorF.Hex("#1E88E5");
    public static readonly ColorF Yellow = ColorF.Hex("#FDD835");

    private static readonly ColorF GoldLight = ColorF.Hex("#FFF1A8");
    private static readonly ColorF Gold = ColorF.Hex("#F9C02E");
    private static readonly ColorF GoldDark = ColorF.Hex("#C98A0B");
    private static readonly ColorF GoldDeep = ColorF.Hex("#8A5A06");
    private static readonly ColorF Shadow = ColorF.Black.WithAlpha(0.3f);

    /// <summary>
    /// Yellow is the fallback arm, so a value outside the enum also comes out yellow instead of
    /// throwing.
    /// </summary>
    public static ColorF ColorOf(PawnColor color) => color switch
    {
        PawnColor.Red => Red,
        PawnColor.Green => Green,
        PawnColor.Blue => Blue,
        _ => Yellow,
    };

    private static Canvas Square(int size)
    {
        // This is the size check for all square pictures, icons included. Zero or a negative size
        // throws before any canvas is made.
        if (size <= 0) throw new ArgumentOutOfRangeException(nameof(size));
        var c = new Canvas(size, size);
        // Maps 100 design units onto the full side, so at size 200 one unit covers two pixels.
        // Callers can then use fixed coordinates with 50 as the centre.
        c.FitDesign(100);
        return c;
    }

    /// <summary>A shiny gold coin with a star stamped in the middle.</summary>
    public static PixelBuffer Coin(int size)
    {
        var c = Square(size);
        c.Fill(Shape.Circle(51, 53, 44), Shadow, 4);
        c.Fill(Shape.Circle(50, 50, 45), new LinearGradient(20, 8, 80, 92, (0f, GoldLight), (0.45f, Gold), (1f, GoldDark)));
        // The radius is a little under the fill's 45 so that a line centred on it ends flush with
        // the coin: 44.2 plus half of 1.6 is 45.
        c.Stroke(Shape.Circle(50, 50, 44.2f), 1.6f, GoldDeep);
        // The inner face sits a step lower than the rim: light from the other side.
        var face = Shape.Circle(50, 50, 35);
        c.Fill(face, new LinearGradient(75, 85, 25, 15, (0f, GoldLight), (0.5f, Gold), (1f, GoldDark)));
        c.Stroke(face, 2, GoldDark, 0, 0.8f);
        var star = Shape.Star(50, 51, 22, 9.5f);
        // A darker copy of the star, shifted right and down, goes under the bright one and shows
        // only along its lower right edges, which makes the star look raised.
        c.Fill(star.Translate(1, 1.5f), GoldDeep.WithAlpha(0.6f), 1.5f);
        c.Fill(star, new LinearGradient(30, 30, 70, 75, (0f, GoldLight), (1f, Gold)));
        c.Fill(Shape.Arc(50, 50, 39.5f, 3.2f, 3.6f, 4.5f), ColorF.White, 1, 0.7f);
        c.Fill(Shape.Star(28, 24, 8, 1.6f, 4), ColorF.White, 0, 0.9f);
        return c.Target;
    }

    /// <summary>The star printed on safe cells.</summary>
    public static PixelBuffer Star(int size, ColorF? color = null)
    {
        var col = color ?? ColorF.Hex("#B0BEC5");
        var c = Square(size);
        var star = Shape.Star(50, 52, 43, 18.5f).Grow(3);
        c.Fill(star.Translate(0, 3), Shadow, 4);
        c.Fill(star, LinearGradient.Vertical(6, 96, col.Shade(0.45f), col.Shade(-0.2f)));
        c.Stroke(star, 2.5f, col.Shade(-0.45f));
        // Intersecting a smaller star with the half-plane above y = 48 keeps the sheen on the
        // upper part only.
        c.Fill(Shape.Star(50, 52, 30, 13).Intersect(Shape.Above(48)), ColorF.White, 2, 0.35f);
        return c.Target;
    }

    /// <summary>A bold arrow, pointing right unless told otherwise.</summary>
    public static PixelBuffer Arrow(int size, ColorF? color = null, ArrowDirection direction = ArrowDirection.Right)
    {
        var col = color ?? ColorF.White;
        var c = Square(size);
        // The shaft ends at x = 56 and the head starts at x = 52, so the two overlap and merge
        // without a seam.
        Shape arrow = Shape.Rect(14, 42, 42, 16).Union(Shape.Polygon((52, 19), (86, 50), (52, 81))).Grow(3);
        float turn = (int)direction * MathF.PI / 2;
        // The shape is turned before it is shaded, so the shadow still falls downward and the
        // light still comes from above in all four directions. Left, for example, is 2 * π / 2, a
        // half turn about the centre.
        if (direction != ArrowDirection.Right) arrow = arrow.Rotate(turn, 50, 50);
        c.Fill(arrow.Translate(0, 3), Shadow, 4);
        c.Fill(arrow, LinearGradient.Vertical(14, 86, col.Shade(0.25f), col.Shade(-0.18f)));
        c.Stroke(arrow, 2, col.Shade(-0.45f), 0, 0.8f);
        return c.Target;
    }

    /// <summary>A gold crown with jewels, for winners and leaders.</summary>
    public static PixelBuffer Crown(int size)
    {
        var c = Square(size);
        var body = Shape.Polygon((13, 75), (10, 32), (31, 51), (50, 20), (69, 51), (90, 32), (87, 75)).Grow(1.5f);
        var band = Shape.RoundedRect(11, 70, 78, 16, 4);
        // Body and band have different gradients but share one shadow and one outline. Using their
        // union for those avoids a line across the crown where they meet.
        var all = body.Union(band);
        c.Fill(all.Translate(0, 3), Shadow, 4);
        c.Fill(body, new LinearGradient(20, 20, 80, 80, (0f, GoldLight), (0.5f, Gold), (1f, GoldDark)));
        c.Fill(band, LinearGradient.Vertical(70, 86, Gold, GoldDark));
        c.Stroke(all, 2, GoldDeep);
        // The balls sit near the three tips and are drawn after the outline, so they cover the
        // points where its edges meet.
        foreach (var (x, y) in new (float, float)[] { (8, 28), (50, 15), (92, 28) })
        {
            c.Fill(Shape.Circle(x, y, 6), new RadialGradient(x - 2, y - 2, 8, (0f, GoldLight), (1f, GoldDark)));
            c.Stroke(Shape.Circle(x, y, 6), 1.5f, GoldDeep);
        }
        (float X, ColorF Gem)[] gems = [(30, ColorF.Hex("#1E88E5")), (50, ColorF.Hex("#E53935")), (70, ColorF.Hex("#43A047"))];
        foreach (var (x, gem) in gems)
        {
            // A diamond reaching 6 units each way from (x, 78). It spans y 72 to 84 and so stays
            // inside the band, which runs from 70 to 86.
            var g = Shape.Polygon((x, 72), (x + 6, 78), (x, 84), (x - 6, 78));
            c.Fill(g, new LinearGradient(x - 6, 72, x + 6, 84, (0f, gem.Shade(0.5f)), (1f, gem.Shade(-0.3f))));
        }
        c.Fill(Shape.Line(20, 64, 34, 54, 3), ColorF.White, 1, 0.5f);
        return c.Target;
    }

    /// <summary>A die showing <paramref name="value"/> (1 to 6): a white rounded cube face with dark pips.</summary>
    public static PixelBuffer DiceFace(int value, int size)
    {
        if (value is < 1 or > 6) throw new ArgumentOutOfRangeException(nameof(value), "a die shows 1 to 6");
        var c = Square(size);
        var face = Shape.RoundedRect(6, 5, 88, 88, 18);
        c.Fill(face.Translate(0, 3), Shadow, 5);
        c.Fill(face, LinearGradient.Vertical(5, 93, ColorF.Hex("#FFFFFF"), ColorF.Hex("#DADDE2")));
        c.Fill(Shape.RoundedRect(10, 8, 80, 78, 15), LinearGradient.Vertical(8, 86, ColorF.Hex("#FFFFFF"), ColorF.Hex("#EEF0F3")));
        c.Stroke(face, 1.6f, ColorF.Hex("#9AA0A8"));
        // Pip positions are 21 units either side of 49, the vertical middle of the face (5 to 93).
        // The same three values serve as columns and rows.
        const float lo = 28, mid = 49, hi = 70;
        (float, float)[] pips = value switch
        {
            1 => [(mid, mid)],
            2 => [(lo, lo), (hi, hi)],
            3 => [(lo, lo), (mid, mid), (hi, hi)],
            4 => [(lo, lo), (hi, lo), (lo, hi), (hi, hi)],
            5 => [(lo, lo), (hi, lo), (mid, mid), (lo, hi), (hi, hi)],
            _ => [(lo, lo), (hi, lo), (lo, mid), (hi, mid), (lo, hi), (hi, hi)],
        };
        // A single pip is larger and red, while the other values use smaller dark pips.
        float r = value == 1 ? 10.5f : 8;
        var pipColor = value == 1 ? ColorF.Hex("#D32F2F") : ColorF.Hex("#263238");
        foreach (var (x, y) in pips)
        {
            // A white disc slightly lower than the pip leaves a thin light crescent under it, so
            // the pip looks sunk into the face.
            c.Fill(Shape.Circle(x, y + 0.8f, r), ColorF.White, 1, 0.9f);
            c.Fill(Shape.Circle(x, y, r), new RadialGradient(x + r * 0.3f, y + r * 0.4f, r * 1.3f, (0f, pipColor.Shade(0.25f)), (1f, pipColor.Shade(-0.35f))));
        }
        return c.Target;
    }

    /// <summary>A classic Ludo pawn (ball head, collar, flared body, round base) with shading.</summary>
    public static PixelBuffer Pawn(PawnColor color, int size)
    {
        var col = ColorOf(color);
        var c = Square(size);
        c.Fill(Shape.Ellipse(50, 88, 33, 8), ColorF.Black.WithAlpha(0.35f), 6);

        var head = Shape.Circle(50, 24, 15);
        var collar = Shape.Ellipse(50, 43, 15, 4.5f);
        var body = Shape.Polygon((41, 43), (59, 43), (72, 80), (28, 80));
        var foot = Shape.Ellipse(50, 81, 31, 9);
        // The parts barely touch in places: the head ends at y = 39 and the collar starts at 38.5.
        // Smooth unions round off such joins, and the single resulting shape serves for fill, clip
        // and outline alike.
        var pawn = body.SmoothUnion(collar, 3).SmoothUnion(head, 5).SmoothUnion(foot, 6);

        c.Fill(pawn, new LinearGradient(20, 0, 80, 0, (0f, col.Shade(0.35f)), (0.42f, col), (1f, col.Shade(-0.45f))));
        // The soft-edged shading below would spill past the silhouette without this clip. It ends
        // with the using block, so the outline that follows is drawn unclipped and covers the edge
        // of the shading.
        using (c.Clip(pawn))
        {
            // Depth cues: the collar casts a shadow on the body, the base has a darker rim.
            c.Fill(Shape.Ellipse(50, 48, 14, 4), col.Shade(-0.4f), 3, 0.5f);
            c.Fill(foot.Intersect(Shape.Below(81)), col.Shade(-0.35f), 2, 0.45f);
            c.Fill(Shape.Ellipse(50, 80, 27, 6).Outline(1.4f).Intersect(Shape.Above(80)), col.Shade(0.4f), 1, 0.5f);
            c.Fill(Shape.Ellipse(38, 64, 4.5f, 13).Rotate(0.28f, 38, 64), ColorF.White, 3, 0.35f);
        }
        c.Stroke(pawn, 2, col.Shade(-0.55f));
        c.Fill(Shape.Ellipse(44, 18, 5.5f, 4).Rotate(-0.5f, 44, 18), ColorF.White, 2, 0.85f);
        return c.Target;
    }

    /// <summary>A glowing ring for marking movable pawns and selected cells.</summary>
    public static PixelBuffer HighlightRing(int size, ColorF? color = null)
    {
        var col = color ?? ColorF.Hex("#FFF59D");
        var c = Square(size);
        // Three rings share radius 40 and get narrower and lighter, 10, 5 and then 1.6 wide, which
        // gives a soft glow around a white core.
        c.Fill(Shape.Ring(50, 50, 40, 10), col, 10, 0.55f);
        c.Fill(Shape.Ring(50, 50, 40, 5), col.Shade(0.5f));
        c.Fill(Shape.Ring(50, 50, 40, 1.6f), ColorF.White, 0, 0.9f);
        return c.Target;
    }

    // ---- icon set (glyphs in a colour, white by default, with a soft shadow) ----------------------

    private static PixelBuffer Icon(int size, ColorF? color, Shape glyph)
    {
        // Common last step for the icons. The glyph must already be in 100-unit coordinates and
        // complete, because the shadow and the gradient are applied to it as a whole.
        var col = color ?? ColorF.White;
        var c = Square(size);
        c.Fill(glyph.Translate(0, 2.5f), ColorF.Black.WithAlpha(0.28f), 3);
        c.Fill(glyph, LinearGradient.Vertical(10, 90, col.Shade(0.1f), col.Shade(-0.12f)));
        return c.Target;
    }

    /// <summary>A speaker; with <paramref name="on"/> false its sound waves are replaced by a cross.</summary>
    public static PixelBuffer Speaker(int size, bool on = true, ColorF? color = null)
    {
        Shape glyph = Shape.RoundedRect(13, 38, 16, 24, 2).Union(Shape.Polygon((25, 39), (47, 20), (47, 80), (25, 61))).Grow(1.5f);
        // Waves and cross occupy the same area right of the cone, so exactly one of them is added.
        if (on)
            glyph = glyph.Union(Shape.Arc(50, 50, 14, 7, -0.8f, 0.8f)).Union(Shape.Arc(50, 50, 28, 7, -0.85f, 0.85f));
        else
            glyph = glyph.Union(Shape.Line(62, 36, 88, 64, 8)).Union(Shape.Line(62, 64, 88, 36, 8));
        return Icon(size, color, glyph);
    }

    /// <summary>Two beamed notes.</summary>
    public static PixelBuffer Music(int size, bool on = true, ColorF? color = null)
    {
        var glyph = Shape.Ellipse(30, 74, 12, 9).Rotate(-0.4f, 30, 74)
            .Union(Shape.Ellipse(70, 66, 12, 9).Rotate(-0.4f, 70, 66))
            .Union(Shape.Rect(37, 22, 6, 52)).Union(Shape.Rect(77, 14, 6, 52))
            .Union(Shape.Polygon((37, 20), (83, 10), (83, 24), (37, 34)));
        // When off, a slash 14 wide is cut out first and one 7 wide is put back in the gap,
        // leaving 3.5 units clear on either side. Reversing the two steps would erase the slash.
        if (!on) glyph = glyph.Subtract(Shape.Line(14, 14, 88, 88, 14)).Union(Shape.Line(14, 14, 88, 88, 7));
        return Icon(size, color, glyph);
    }

    /// <summary>A phone buzzing between two wavy lines.</summary>
    public static PixelBuffer Vibration(int size, bool on = true, ColorF? color = null)
    {
        Shape glyph = Shape.RoundedRect(33, 14, 34, 72, 7).Subtract(Shape.RoundedRect(39, 22, 22, 52, 2)).Union(Shape.Circle(50, 80, 2.6f));
        if (on)
        {
            foreach (float side in new[] { -1f, 1f })
            {
                // The side's sign mirrors the zigzag away from the phone: the left one swings
                // between x = 23 and 17, the right one between 77 and 83.
                float x = 50 + side * 27, w = side * 6;
                glyph = glyph.Union(Shape.Line(x, 30, x + w, 40, 5)).Union(Shape.Line(x + w, 40, x, 50, 5))
                    .Union(Shape.Line(x, 50, x + w, 60, 5)).Union(Shape.Line(x + w, 60, x, 70, 5));
            }
        }
        else glyph = glyph.Subtract(Shape.Line(14, 14, 88, 88, 14)).Union(Shape.Line(14, 14, 88, 88, 7));
        return Icon(size, color, glyph);
    }

    /// <summary>A settings gear.</summary>
    public static PixelBuffer Gear(int size, ColorF? color = null)
    {
        Shape gear = Shape.Circle(50, 50, 29);
        // Eight copies of the top tooth, 45 degrees apart. The tooth reaches from y = 9 to 29 and
        // the disc starts at 21, so 12 units stick out and 8 are buried for a solid join.
        for (int i = 0; i < 8; i++)
            gear = gear.Union(Shape.RoundedRect(43, 9, 14, 20, 3).Rotate(i * MathF.PI / 4, 50, 50));
        return Icon(size, color, gear.Subtract(Shape.Circle(50, 50, 13)));
    }

    /// <summary>A house.</summary>
    public static PixelBuffer Home(int size, ColorF? color = null)
    {
        var roof = Shape.Polygon((50, 16), (88, 50), (12, 50)).Grow(3);
        // Walls and chimney run up into the roof so that no gap shows. The door is subtracted
        // last, since a later union could fill it in again, and it reaches the wall's bottom edge
        // at y = 88.
        var house = roof.Union(Shape.Rect(20, 44, 60, 44)).Union(Shape.Rect(66, 18, 10, 24))
            .Subtract(Shape.RoundedRect(42, 60, 16, 28, 3));
        return Icon(size, color, house);
    }

    /// <summary>A left-pointing arrow for going back.</summary>
    public static PixelBuffer Back(int size, ColorF? color = null)
    {
        // All three strokes start at (20, 50), which makes that point the tip. The two short ones
        // go 26 units across and 26 up or down, so they open at 45 degrees.
        var glyph = Shape.Line(20, 50, 82, 50, 14).Union(Shape.Line(20, 50, 46, 24, 14)).Union(Shape.Line(20, 50, 46, 76, 14));
        return Icon(size, color, glyph);
    }

    /// <summary>A cross for closing popups.</summary>
    public static PixelBuffer Close(int size, ColorF? color = null) =>
        Icon(size, color, Shape.Line(22, 22, 78, 78, 15).Union(Shape.Line(22, 78, 78, 22, 15)));

    // ---- panels and buttons ---------------------------------------------------------------------

    /// <summary>A rounded popup panel with a soft shadow; the shadow lives inside the picture's margin.</summary>
    public static PixelBuffer Panel(int width, int height, ColorF? color = null, float cornerRadius = -1)
    {
        var col = color ?? ColorF.Hex("#FFFFFF");
        var c = new Canvas(width, height);
        // The margin is 5% of the shorter side, at least 2 pixels. For 200 by 100 it is 5, and the
        // body runs from y = 3 to 93, leaving more room below than above for the dropped shadow.
        float m = MathF.Max(2, MathF.Min(width, height) * 0.05f);
        // A negative radius, the default, means 10% of the shorter side. Zero is a real choice and
        // gives square corners.
        float r = cornerRadius >= 0 ? cornerRadius : MathF.Min(width, height) * 0.1f;
        var body = Shape.RoundedRect(m, m * 0.6f, width - 2 * m, height - 2 * m, r);
        c.Fill(body.Translate(0, m * 0.45f), ColorF.Black.WithAlpha(0.4f), m * 1.6f);
        c.Fill(body, LinearGradient.Vertical(m, height - m, col.Shade(0.1f), col.Shade(-0.1f)));
        // Inset by 1.5 pixels on each side, with the radius reduced equally so that its corners
        // run parallel to the body's. The clamp keeps radii under 1.5 from going negative.
        var inner = Shape.RoundedRect(m + 1.5f, m * 0.6f + 1.5f, width - 2 * m - 3, height - 2 * m - 3, MathF.Max(0, r - 1.5f));
        c.Stroke(inner, 1.5f, ColorF.White, 0, 0.55f);
        c.Stroke(body, 1.5f, col.Shade(-0.35f));
        return c.Target;
    }

    /// <summary>A glossy, slightly raised button face in the given colour.</summary>
    public static PixelBuffer GlossyButton(int width, int height, ColorF color)
    {
        var c = new Canvas(width, height);
        float m = MathF.Max(1.5f, height * 0.06f);
        float depth = MathF.Max(2, height * 0.07f);
        // The raised edge takes its height from the face. At height 100, m is 6 and depth 7, so
        // the face is 81 high and ends at y = 87, the edge ends at 94 and 6 pixels remain below.
        float w = width - 2 * m, h = height - 2 * m - depth;
        float r = MathF.Min(h / 2, MathF.Min(w, h) * 0.45f);
        var face = Shape.RoundedRect(m, m, w, h, r);
        c.Fill(face.Translate(0, depth + m * 0.3f), ColorF.Black.WithAlpha(0.35f), m * 1.5f);
        // The same shape in a darker shade, lowered by depth. The face then covers all but a strip
        // at the bottom, which reads as the button's thickness.
        c.Fill(face.Translate(0, depth), color.Shade(-0.45f));
        c.Fill(face, LinearGradient.Vertical(m, m + h, color.Shade(0.25f), color.Shade(-0.15f)));
        // The highlight covers a little under half of the face and is inset in proportion to its
        // height, so wide and narrow buttons of equal height get the same side gap.
        var gloss = Shape.RoundedRect(m + h * 0.12f, m + h * 0.07f, w - h * 0.24f, h * 0.44f, MathF.Max(0, r - h * 0.1f));
        c.Fill(gloss, LinearGradient.Vertical(m, m + h * 0.5f, ColorF.White.WithAlpha(0.6f), ColorF.White.WithAlpha(0.08f)));
        c.Stroke(face, MathF.Max(1, height * 0.025f), color.Shade(-0.5f));
        return c.Target;
    }
}
