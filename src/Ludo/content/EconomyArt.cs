/*
 * Draws the coin features' pictures: the fortune wheel and its pointer, rating stars and faces,
 * and the icons of the gift, calendar, advert-free offer and wheel. Each is made through Art.Get
 * under its own key and returned as a texture, which EconomyLayouts puts into its popups. Angles
 * on the wheel run clockwise from the top, so a point is (c + r sin a, c - r cos a) with y growing
 * downwards. The wheel's wedge order must match the prize labels that EconomyLayouts lays over it.
 */
using Ludo.Platform;
using Ludo.Shared.Art;

namespace Ludo.Content;

/// <summary>Pictures of the coin features, drawn at start like the rest of the game's art.</summary>
public static class EconomyArt
{
    /// <summary>
    /// Indexed by sector in both wheel pictures, which loop over eight sectors, so at least eight
    /// entries are needed.
    /// </summary>
    public static readonly string[] SectorColours = ["#E53935", "#FDD835", "#43A047", "#1E88E5", "#8E24AA", "#FB8C00", "#00ACC1", "#D81B60"];

    /// <summary>
    /// The wheel disc: eight wedges, the wedge of sector k centred on 45·(k+1) degrees clockwise from the
    /// top, which is where the spin leaves that sector under the pointer.
    /// </summary>
    public static Texture2D WheelDisc => Art.Get("wheel-disc", () =>
    {
        const int size = 720;
        var canvas = new Canvas(size, size);
        // The radius is 360 - 18 = 342; the gold disc behind is 14 larger, which leaves a rim and
        // 4 pixels of free margin.
        float c = size / 2f, r = size / 2f - 18;
        canvas.Fill(Shape.Circle(c, c, r + 14), ColorF.Hex("#FFC83D"));
        for (int k = 0; k < 8; k++)
        {
            // Sector 0 is centred at 45 degrees, sector 1 at 90, on the right, and sector 7 at
            // 360, back at the top.
            float mid = 45f * (k + 1) * MathF.PI / 180f;
            var pts = new List<(float, float)> { (c, c) };
            // Seventeen points, about 2.8 degrees apart, cover the 22.5 degrees on either side of
            // the middle, so the straight pieces look like an arc.
            for (int s = -8; s <= 8; s++)
            {
                float a = mid + s * (22.5f / 8f) * MathF.PI / 180f;
                pts.Add((c + r * MathF.Sin(a), c - r * MathF.Cos(a)));
            }
            canvas.Fill(Shape.Polygon(pts.ToArray()), ColorF.Hex(SectorColours[k]));
        }
        // The dividers need a loop of their own: drawn along with the wedges, half of each would
        // be covered by the next wedge.
        for (int k = 0; k < 8; k++)
        {
            float edge = (45f * (k + 1) + 22.5f) * MathF.PI / 180f;
            canvas.Fill(Shape.Line(c, c, c + r * MathF.Sin(edge), c - r * MathF.Cos(edge), 6), ColorF.Hex("#FFFFFF"), opacity: 0.85f);
        }
        canvas.Stroke(Shape.Circle(c, c, r), 10, ColorF.Hex("#FFFFFF"));
        // The hub hides the point where the wedges and dividers meet.
        canvas.Fill(Shape.Circle(c, c, 58), ColorF.Hex("#2A2250"));
        canvas.Fill(Shape.Circle(c, c, 44), ColorF.Hex("#FFC83D"));
        return canvas.Target;
    });

    public static Texture2D Pointer => Art.Get("wheel-pointer", () =>
    {
        var canvas = new Canvas(120, 140);
        canvas.Fill(Shape.Polygon((10, 8), (110, 8), (60, 132)), ColorF.Hex("#FFFFFF"));
        // The smaller red triangle leaves the white one visible as a rim; both point down at the
        // wheel.
        canvas.Fill(Shape.Polygon((26, 18), (94, 18), (60, 110)), ColorF.Hex("#E53935"));
        return canvas.Target;
    });

    /// <summary>
    /// Lit and grey stars have the same size, so one can replace the other in a row without a
    /// shift.
    /// </summary>
    public static Texture2D StarLit => Art.Get("rate-star-lit", () => UiArt.Star(128, ColorF.Hex("#FFC83D")));
    public static Texture2D StarGrey => Art.Get("rate-star-grey", () => UiArt.Star(128, ColorF.Hex("#C9C4DF")));

    /// <summary>A face for 0 to 5 stars, from cross to beaming.</summary>
    public static Texture2D Face(int stars) => Art.Get("rate-face-" + stars, () =>
    {
        const int s = 160;
        var canvas = new Canvas(s, s);
        canvas.Fill(Shape.Circle(80, 80, 74), ColorF.Hex(stars >= 3 ? "#FFC83D" : "#FFB74D"));
        canvas.Fill(Shape.Circle(54, 62, 9), ColorF.Hex("#2A2250"));
        canvas.Fill(Shape.Circle(106, 62, 9), ColorF.Hex("#2A2250"));
        // The mouth bends from a frown (0 stars) to a wide smile (5).
        float bend = (stars - 2.5f) * 9f;
        var pts = new List<(float, float)>();
        for (int i = 0; i <= 12; i++)
        {
            float x = 46 + i * (68f / 12f);
            float u = (x - 80) / 34f;
            // A parabola whose ends stay at y 110 while the middle moves by bend. Zero stars give
            // -22.5, a middle at 87.5 and a frown; five give +22.5, a middle at 132.5 and a smile.
            pts.Add((x, 110 + bend * (1 - u * u)));
        }
        // Thirteen points make twelve segments, so the loop stops one point early.
        for (int i = 0; i + 1 < pts.Count; i++)
            canvas.Fill(Shape.Line(pts[i].Item1, pts[i].Item2, pts[i + 1].Item1, pts[i + 1].Item2, 7), ColorF.Hex("#2A2250"));
        return canvas.Target;
    });

    public static Texture2D Gift => Art.Get("gift-box", () =>
    {
        var canvas = new Canvas(160, 160);
        canvas.Fill(Shape.RoundedRect(18, 62, 124, 86, 10), ColorF.Hex("#E53935"));
        canvas.Fill(Shape.RoundedRect(10, 44, 140, 30, 8), ColorF.Hex("#EF5350"));
        // The ribbon runs from the lid's top at 44 to the box's bottom at 148, so it has to be
        // painted after both.
        canvas.Fill(Shape.Rect(70, 44, 20, 104), ColorF.Hex("#FFC83D"));
        canvas.Fill(Shape.Ellipse(58, 34, 22, 14), ColorF.Hex("#FFC83D"));
        canvas.Fill(Shape.Ellipse(102, 34, 22, 14), ColorF.Hex("#FFC83D"));
        return canvas.Target;
    });

    public static Texture2D Calendar => Art.Get("calendar-icon", () =>
    {
        var canvas = new Canvas(128, 128);
        canvas.Fill(Shape.RoundedRect(10, 18, 108, 100, 14), ColorF.Hex("#FFFFFF"));
        canvas.Fill(Shape.RoundedRect(10, 18, 108, 30, 14), ColorF.Hex("#E53935"));
        // Twelve day boxes in three rows of four, with one in the middle row picked out in green.
        for (int r = 0; r < 3; r++)
            for (int c = 0; c < 4; c++)
                canvas.Fill(Shape.RoundedRect(20 + c * 24, 58 + r * 18, 16, 12, 3), ColorF.Hex(r == 1 && c == 2 ? "#43A047" : "#C9C4DF"));
        return canvas.Target;
    });

    public static Texture2D NoAds => Art.Get("noads-icon", () =>
    {
        var canvas = new Canvas(128, 128);
        canvas.Fill(Shape.Circle(64, 64, 56), ColorF.Hex("#FFFFFF"));
        canvas.Fill(Shape.RoundedRect(30, 44, 68, 40, 8), ColorF.Hex("#1E88E5"));
        canvas.Stroke(Shape.Circle(64, 64, 50), 10, ColorF.Hex("#E53935"));
        // The bar's ends lie about 49.5 pixels from the centre, so they meet the ring of radius
        // 50.
        canvas.Fill(Shape.Line(29, 99, 99, 29, 10), ColorF.Hex("#E53935"));
        return canvas.Target;
    });

    public static Texture2D WheelIcon => Art.Get("wheel-icon", () =>
    {
        var canvas = new Canvas(128, 128);
        for (int k = 0; k < 8; k++)
        {
            // Wedges here start at the top instead of being centred as on the disc, which suits a
            // picture without prizes. One extra point halfway along the arc is enough at this
            // size.
            float a0 = (45f * k) * MathF.PI / 180f, a1 = (45f * (k + 1)) * MathF.PI / 180f;
            canvas.Fill(Shape.Polygon((64, 64), (64 + 56 * MathF.Sin(a0), 64 - 56 * MathF.Cos(a0)), (64 + 56 * MathF.Sin((a0 + a1) / 2), 64 - 56 * MathF.Cos((a0 + a1) / 2)),
                (64 + 56 * MathF.Sin(a1), 64 - 56 * MathF.Cos(a1))), ColorF.Hex(SectorColours[k]));
        }
        canvas.Stroke(Shape.Circle(64, 64, 56), 6, ColorF.Hex("#FFC83D"));
        canvas.Fill(Shape.Circle(64, 64, 12), ColorF.Hex("#FFFFFF"));
        return canvas.Target;
    });
}
