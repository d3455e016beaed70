/*
 * Draws the match screen's pictures from vector shapes on a canvas and hands back the canvas's
 * target texture. Reading a property or calling a picture method goes through Art.Get, which pairs
 * a text key with the function that draws the picture, so a key has to tell apart pictures that
 * differ. The makers depend on nothing but their arguments, the constants here and BoardLayout,
 * and ArtWarmUp runs many of them on a worker thread, so they must not touch game or screen state.
 * The board takes its geometry from BoardLayout and indexes colours by seat, 0 to 3.
 */
using Ludo.Platform;
using Ludo.Shared.Art;
using Ludo.Shared.Board;
using Shape = Ludo.Shared.Art.Shape;

namespace Ludo.Content;

/// <summary>The match screen's pictures: board, pawns, dice faces, badges. Drawn once per run and shared.</summary>
public static class BoardArt
{
    /// <summary>
    /// These four must stay above SeatColours: static fields are initialised in the order they are
    /// written, and the array copies their values.
    /// </summary>
    public static readonly ColorF RedF = ColorF.Hex("#E53935");
    public static readonly ColorF BlueF = ColorF.Hex("#1E88E5");
    public static readonly ColorF YellowF = ColorF.Hex("#FDD22B");
    public static readonly ColorF GreenF = ColorF.Hex("#2EAF4A");

    /// <summary>Board colours by seat position, in the order of <see cref="BoardLayout.SeatColours"/>.</summary>
    public static readonly ColorF[] SeatColours = [RedF, BlueF, YellowF, GreenF];

    /// <summary>
    /// Scales components from the range 0 to 1 up to bytes, cutting off the fraction: 0.5 gives
    /// 127.5 and so 127. Nothing is clamped, so a component outside that range does not give a
    /// usable byte.
    /// </summary>
    public static Color ToColor(ColorF c) => new((byte)(c.R * 255), (byte)(c.G * 255), (byte)(c.B * 255), (byte)(c.A * 255));

    /// <summary>
    /// The grid measures below follow from this size through the cell unit, but stroke widths, the
    /// frame's corner radius and the shadow are plain pixels and would not scale with it.
    /// </summary>
    private const int BoardPx = 900;

    /// <summary>The whole board picture, one grid cell = 60 design units at 900 pixels.</summary>
    public static Texture2D Board => Art.Get("ludo-board", () =>
    {
        var c = new Canvas(BoardPx, BoardPx);
        // The board is 15 cells wide and high, so a cell is 900 / 15 = 60 pixels; grid columns and
        // rows become pixels by multiplying with u.
        const float u = BoardPx / 15f;
        c.Clear(ColorF.Transparent);
        var frame = Shape.RoundedRect(0, 0, BoardPx, BoardPx, 18);
        c.Fill(frame, ColorF.Hex("#FFFFFF"));
        // The clip keeps the square corners of the coloured yards from showing outside the frame's
        // rounded corners.
        using (c.Clip(frame))
        {
            // Yards.
            for (int s = 0; s < 4; s++)
            {
                // Seat 0, for example, has the corner (0, 9), so its yard starts at pixel (0, 540)
                // and is 360 pixels wide and high.
                var (yc, yr) = YardCorner(s);
                float x = yc * u, y = yr * u;
                var col = SeatColours[s];
                c.Fill(Shape.Rect(x, y, 6 * u, 6 * u), new LinearGradient(x, y, x + 6 * u, y + 6 * u, (0, col.Shade(0.12f)), (1, col.Shade(-0.12f))));
                // The white panel leaves a margin of 0.8 cells on each side: 0.8 + 4.4 + 0.8 makes
                // the yard's 6 cells.
                var inner = Shape.RoundedRect(x + 0.8f * u, y + 0.8f * u, 4.4f * u, 4.4f * u, 0.5f * u);
                c.Shadow(inner, 0, 3, 6, new ColorF(0, 0, 0, 0.25f));
                c.Fill(inner, ColorF.White);
                for (int p = 0; p < 4; p++)
                {
                    var (pc, pr) = BoardLayout.YardSpot(s, p);
                    // Half a cell is added because a spot names the top-left corner of its cell,
                    // while circles are placed by their centre.
                    float cx = (pc + 0.5f) * u, cy = (pr + 0.5f) * u;
                    c.Fill(Shape.Circle(cx, cy, 0.62f * u), col.Shade(0.55f));
                    c.Stroke(Shape.Circle(cx, cy, 0.62f * u), 3, col.Shade(-0.1f));
                }
            }
            // Track and home columns.
            foreach (var cell in BoardLayout.Cells)
            {
                // The last cell of a seat's route is left out, as the centre triangles stand for
                // it.
                if (!cell.IsTrack && cell.Code == HomeCode(cell.Seat)) continue;
                float x = cell.Column * u, y = cell.Row * u;
                var sq = Shape.Rect(x, y, u, u);
                ColorF fill = ColorF.White;
                // Home column cells and a seat's own track squares take the seat's colour; other
                // track squares and star squares stay white. A cell off the track must therefore
                // carry a seat from 0 to 3, or the index fails.
                if (!cell.IsTrack || (cell.Seat >= 0 && !cell.IsStar)) fill = SeatColours[cell.Seat];
                c.Fill(sq, fill);
                c.Stroke(sq, 2, ColorF.Hex("#3A3A55").WithAlpha(0.55f));
                if (cell.IsStar)
                    c.Fill(Shape.Star(x + u / 2, y + u / 2, 0.38f * u, 0.16f * u, 5, -MathF.PI / 2), ColorF.Hex("#9E9EB8"));
                // A track square that belongs to a seat gets a white star, drawn after the grey
                // one so that it lies on top where a square has both.
                if (cell.IsTrack && cell.Seat >= 0)
                    c.Fill(Shape.Star(x + u / 2, y + u / 2, 0.36f * u, 0.15f * u, 5, -MathF.PI / 2), ColorF.White.WithAlpha(0.9f));
            }
            // Arrows pointing into each home column from the square before it.
            for (int s = 0; s < 4; s++)
            {
                // Column 7, row 14 is the middle of the bottom edge, seat 0's entrance; Turn
                // carries that cell round to the entrance of seat s.
                var (ac, ar) = BoardLayout.Turn((7, 14), s);
                float cx = (ac + 0.5f) * u, cy = (ar + 0.5f) * u;
                // With y growing downwards, -90 degrees points up. Each seat adds a quarter turn
                // clockwise: seat 0 points up, 1 right, 2 down and 3 left, towards the centre.
                float ang = -MathF.PI / 2 + s * MathF.PI / 2;
                var tri = Arrow(cx, cy, 0.34f * u, ang);
                c.Fill(tri, SeatColours[s]);
            }
            // Centre: four triangles meeting in the middle.
            float m0 = 6 * u, m1 = 9 * u, mc = 7.5f * u;
            // Corners run bottom left, top left, top right, bottom right. Seat s takes its own
            // corner and the one before it, so seat 0 joins corners 0 and 3 into the bottom
            // triangle and seat 1 joins 1 and 0 into the left one, on the same sides as their
            // arrows.
            var corners = new (float, float)[] { (m0, m1), (m0, m0), (m1, m0), (m1, m1) };
            for (int s = 0; s < 4; s++)
            {
                var a = corners[s];
                var b = corners[(s + 3) % 4];
                c.Fill(Shape.Polygon(a, b, (mc, mc)), new LinearGradient(mc, mc, (a.Item1 + b.Item1) / 2, (a.Item2 + b.Item2) / 2, (0, SeatColours[s].Shade(0.2f)), (1, SeatColours[s].Shade(-0.1f))));
            }
            // Outlined after the triangles, which would otherwise paint over the inner half of the
            // line.
            c.Stroke(Shape.Rect(m0, m0, 3 * u, 3 * u), 2, ColorF.Hex("#3A3A55").WithAlpha(0.55f));
        }
        // Stroked once the clip has ended, so the border is not cut by it and covers the ends of
        // the cells at the edge.
        c.Stroke(frame, 6, ColorF.Hex("#2A2250"));
        return c.Target;
    });

    private static string HomeCode(int seat) => BoardLayout.RouteCell(seat, BoardLayout.RouteLength - 1).Code;

    /// <summary>The top-left grid corner of a seat's 6 x 6 yard.</summary>
    public static (int col, int row) YardCorner(int seat) => seat switch
    {
        0 => (0, 9),
        1 => (0, 0),
        2 => (9, 0),
        _ => (9, 9),
    };

    /// <summary>
    /// Builds a triangle from a tip 1.2 r ahead of the centre and two rear corners at distance r,
    /// turned 2.4 radians (about 137 degrees) to either side of the pointing direction. With r =
    /// 20.4 the tip lies about 24.5 pixels from the centre.
    /// </summary>
    private static Shape Arrow(float cx, float cy, float r, float angle)
    {
        (float, float) P(float a, float d) => (cx + MathF.Cos(angle + a) * d, cy + MathF.Sin(angle + a) * d);
        return Shape.Polygon(P(0, r * 1.2f), P(2.4f, r), P(-2.4f, r));
    }

    /// <summary>A pawn: a round head on a flared base, in the seat's colour; named as the pawn images are.</summary>
    public static Texture2D Pawn(string colour) => Art.Get(colour + "-obj", () =>
    {
        // A name other than red, blue or yellow gives the green pawn, "green" included.
        var col = colour switch { "red" => RedF, "blue" => BlueF, "yellow" => YellowF, _ => GreenF };
        var c = new Canvas(96, 128);
        c.Clear(ColorF.Transparent);
        // The flared body widens from 36 pixels at y 70 to 64 at y 112, where the ellipse rounds
        // off its foot.
        var body = Shape.Polygon((30, 70), (66, 70), (80, 112), (16, 112)).SmoothUnion(Shape.Ellipse(48, 112, 34, 10), 6);
        var head = Shape.Circle(48, 44, 26);
        // The head's lowest point, 44 + 26 = 70, just meets the top of the body; the smooth join
        // of 10 turns that touch into a neck.
        var all = body.SmoothUnion(head, 10);
        c.Shadow(all, 0, 4, 6, new ColorF(0, 0, 0, 0.35f));
        c.Fill(all, ColorF.White);
        // Shrinking the outline by 5 pixels leaves the white fill beneath visible as a rim.
        var inner = all.Grow(-5);
        c.Fill(inner, new LinearGradient(20, 20, 80, 120, (0, col.Shade(0.25f)), (1, col.Shade(-0.3f))));
        c.Fill(Shape.Ellipse(40, 34, 9, 6), ColorF.White.WithAlpha(0.55f));
        return c.Target;
    });

    public static Texture2D ShadowDisc => Art.Get("pawn-shadow", () =>
    {
        var c = new Canvas(64, 32);
        c.Clear(ColorF.Transparent);
        c.Fill(Shape.Ellipse(32, 16, 26, 10), new ColorF(0, 0, 0, 0.35f), 6);
        return c.Target;
    });

    public static Texture2D Ring => Art.Get("offer-ring", () =>
    {
        var c = new Canvas(128, 128);
        c.Clear(ColorF.Transparent);
        c.Fill(Shape.Ring(64, 64, 52, 10), ColorF.White);
        // The wider, fainter band shows beyond the edges of the solid one as a halo; over the
        // solid band it changes nothing, since both are white.
        c.Fill(Shape.Ring(64, 64, 52, 18), ColorF.White.WithAlpha(0.35f), 6);
        return c.Target;
    });

    /// <summary>A dice face, 0 for the blank face.</summary>
    public static Texture2D DiceFace(int value) => Art.Get("dice-" + value, () =>
    {
        var c = new Canvas(128, 128);
        c.Clear(ColorF.Transparent);
        var sq = Shape.RoundedRect(8, 8, 112, 112, 24);
        c.Shadow(sq, 0, 4, 6, new ColorF(0, 0, 0, 0.4f));
        c.Fill(sq, new LinearGradient(0, 0, 0, 128, (0, ColorF.White), (1, ColorF.Hex("#DCDCEB"))));
        c.Stroke(sq, 3, ColorF.Hex("#B0B0C8"));
        // Pip centres in pixels of the 128-pixel face. A value outside 1 to 6 gets an empty list
        // and so a blank face.
        var pips = value switch
        {
            1 => new[] { (64f, 64f) },
            2 => new[] { (38f, 38f), (90f, 90f) },
            3 => new[] { (36f, 36f), (64f, 64f), (92f, 92f) },
            4 => new[] { (38f, 38f), (90f, 38f), (38f, 90f), (90f, 90f) },
            5 => new[] { (36f, 36f), (92f, 36f), (64f, 64f), (36f, 92f), (92f, 92f) },
            6 => new[] { (40f, 34f), (88f, 34f), (40f, 64f), (88f, 64f), (40f, 94f), (88f, 94f) },
            _ => Array.Empty<(float, float)>(),
        };
        // The single pip of a one is red and larger, radius 14 instead of 10.
        var pip = value == 1 ? ColorF.Hex("#E53935") : ColorF.Hex("#2A2250");
        foreach (var (x, y) in pips) c.Fill(Shape.Circle(x, y, value == 1 ? 14 : 10), pip);
        return c.Target;
    });

    /// <summary>A tumbling dice frame for the rolling animation.</summary>
    public static Texture2D DiceBlur => Art.Get("dice-roll", () =>
    {
        var c = new Canvas(128, 128);
        c.Clear(ColorF.Transparent);
        // The square is turned about its own centre by 0.5 radians, about 29 degrees. It then
        // reaches at most about 60 pixels from the centre, which fits the 64 available.
        var sq = Shape.RoundedRect(20, 20, 88, 88, 20).Rotate(0.5f, 64, 64);
        c.Fill(sq, ColorF.White.WithAlpha(0.95f));
        c.Stroke(sq, 3, ColorF.Hex("#B0B0C8"));
        foreach (var (x, y) in new[] { (50f, 50f), (78f, 78f), (64f, 64f) }) c.Fill(Shape.Circle(x, y, 8), ColorF.Hex("#2A2250"), 2);
        return c.Target;
    });

    public static Texture2D ArrowDown => Art.Get("dice-arrow", () =>
    {
        var c = new Canvas(64, 64);
        c.Clear(ColorF.Transparent);
        // The points start at the tip (32, 58) and go round the head and the 20-pixel shaft, so
        // the arrow points down.
        var s = Shape.Polygon((32, 58), (6, 26), (22, 26), (22, 6), (42, 6), (42, 26), (58, 26));
        c.Shadow(s, 0, 2, 3, new ColorF(0, 0, 0, 0.4f));
        c.Fill(s, new LinearGradient(0, 0, 0, 64, (0, ColorF.Hex("#FFE27A")), (1, ColorF.Hex("#FFB300"))));
        c.Stroke(s, 2, ColorF.Hex("#A86B00"));
        return c.Target;
    });

    public static Texture2D Crown => Art.Get("crown", () =>
    {
        var c = new Canvas(96, 72);
        c.Clear(ColorF.Transparent);
        var s = Shape.Polygon((8, 20), (28, 40), (48, 8), (68, 40), (88, 20), (80, 64), (16, 64));
        c.Shadow(s, 0, 2, 3, new ColorF(0, 0, 0, 0.4f));
        c.Fill(s, new LinearGradient(0, 0, 0, 72, (0, ColorF.Hex("#FFE27A")), (1, ColorF.Hex("#E0A000"))));
        c.Stroke(s, 2.5f, ColorF.Hex("#9A6200"));
        // The jewels sit on the three upper points of the outline; with radius 6 they stay 2
        // pixels inside the canvas.
        foreach (var (x, y) in new[] { (8f, 20f), (48f, 8f), (88f, 20f) }) c.Fill(Shape.Circle(x, y, 6), ColorF.Hex("#E53935"));
        return c.Target;
    });

    /// <summary>A place badge: a medal with the place number drawn as pips of a ribbon (1st gold … 4th plain).</summary>
    public static Texture2D PlaceBadge(int place) => Art.Get("place-" + place, () =>
    {
        // Fourth place and any other number share the plain colour.
        var col = place switch { 1 => ColorF.Hex("#FFC83D"), 2 => ColorF.Hex("#C9D1DB"), 3 => ColorF.Hex("#D58B4A"), _ => ColorF.Hex("#8E8AA8") };
        var c = new Canvas(96, 96);
        c.Clear(ColorF.Transparent);
        // Both ribbon tails are painted before the disc, which hides their upper ends and the
        // point (48, 54) they share.
        c.Fill(Shape.Polygon((30, 50), (20, 92), (36, 82), (46, 94), (48, 54)), ColorF.Hex("#E53935"));
        c.Fill(Shape.Polygon((66, 50), (76, 92), (60, 82), (50, 94), (48, 54)), ColorF.Hex("#1E88E5"));
        var disc = Shape.Circle(48, 40, 32);
        c.Shadow(disc, 0, 2, 4, new ColorF(0, 0, 0, 0.4f));
        c.Fill(disc, new RadialGradient(40, 30, 36, (0, col.Shade(0.4f)), (1, col.Shade(-0.15f))));
        c.Stroke(disc, 3, col.Shade(-0.45f));
        Digit(c, place, 48, 40, 36, col.Shade(-0.6f));
        return c.Target;
    });

    /// <summary>Draws a digit 1..4 from strokes, so that badges need no font.</summary>
    private static void Digit(Canvas c, int d, float cx, float cy, float h, ColorF col)
    {
        // Stroke positions scale with h: a height of 36 gives a width of 18 and a thickness of
        // about 5. In the choice below, 4 is also what any number other than 1 to 3 turns into.
        float w = h * 0.5f, t = h * 0.14f;
        float l = cx - w / 2, r = cx + w / 2, top = cy - h / 2, bot = cy + h / 2, mid = cy;
        Shape s = d switch
        {
            1 => Shape.Line(cx, top, cx, bot, t).Union(Shape.Line(cx, top, cx - w * 0.4f, top + h * 0.25f, t)),
            2 => Shape.Arc(cx, top + w / 2, w / 2, t, -MathF.PI, 0.35f).Union(Shape.Line(r - w * 0.05f, top + w * 0.8f, l, bot, t)).Union(Shape.Line(l, bot, r, bot, t)),
            3 => Shape.Arc(cx, top + h / 4, h / 4, t, -MathF.PI * 0.9f, MathF.PI / 2).Union(Shape.Arc(cx, bot - h / 4, h / 4, t, -MathF.PI / 2, MathF.PI * 0.9f)),
            _ => Shape.Line(r - w * 0.2f, top, r - w * 0.2f, bot, t).Union(Shape.Line(r - w * 0.2f, top, l, mid + h * 0.15f, t)).Union(Shape.Line(l, mid + h * 0.15f, r, mid + h * 0.15f, t)),
        };
        // The strokes were united into one shape first, so places where they cross are not painted
        // twice.
        c.Fill(s, col);
    }

    /// <summary>The "not finished" mark of the results rows.</summary>
    public static Texture2D Looser(int place) => Art.Get("looser-" + place, () =>
    {
        var c = new Canvas(96, 96);
        c.Clear(ColorF.Transparent);
        var disc = Shape.Circle(48, 48, 34);
        c.Fill(disc, ColorF.Hex("#5B5680"));
        c.Stroke(disc, 3, ColorF.Hex("#2A2250"));
        Digit(c, place, 48, 48, 36, ColorF.Hex("#D8D4F0"));
        return c.Target;
    });

    public static Texture2D Marker(ColorF col) => Art.Get("marker-" + col.GetHashCode(), () =>
    {
        var c = new Canvas(64, 64);
        c.Clear(ColorF.Transparent);
        // The colour is made partly see-through so that the board under the marker still shows.
        c.Fill(Shape.RoundedRect(4, 4, 56, 56, 10), col.WithAlpha(0.75f));
        c.Fill(Shape.Circle(32, 32, 10), ColorF.White.WithAlpha(0.9f));
        return c.Target;
    });

    public static Texture2D Home => Art.Get("icon-home", () =>
    {
        var c = new Canvas(64, 64);
        c.Clear(ColorF.Transparent);
        // The door is cut out of the house rather than painted, so what lies behind the icon shows
        // through it.
        var s = Shape.Polygon((32, 8), (58, 30), (50, 30), (50, 56), (14, 56), (14, 30), (6, 30)).Subtract(Shape.Rect(26, 38, 12, 18));
        c.Fill(s, ColorF.White);
        return c.Target;
    });
}
