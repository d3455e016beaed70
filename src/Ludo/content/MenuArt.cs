using Ludo.Platform;
using Ludo.Shared.Art;
using Shape = Ludo.Shared.Art.Shape;

namespace Ludo.Content;

/// <summary>
/// The menu's pictures, drawn at twice their layout size so they stay sharp on big phones and tablets.
/// Shared pictures (coin, crown, icons, glossy buttons, panels) come from the game's interface set.
/// </summary>
public static class MenuArt
{
    private const int Density = 2;

    public static Texture2D Button(string hex, int w, int h) =>
        Art.Get($"menu-button-{hex}-{w}x{h}", () => UiArt.GlossyButton(w * Density, h * Density, ColorF.Hex(hex)));

    public static Texture2D Panel(string hex, int w, int h, int radius = 28) =>
        Art.Get($"menu-panel-{hex}-{w}x{h}-{radius}", () => UiArt.Panel(w * Density, h * Density, ColorF.Hex(hex), radius * Density));

    public static Texture2D Coin => Art.Get("menu-coin", () => UiArt.Coin(96));
    public static Texture2D Crown => Art.Get("menu-crown", () => UiArt.Crown(128));
    public static Texture2D Gear => Art.Get("menu-gear", () => UiArt.Gear(96));
    public static Texture2D Star => Art.Get("menu-star", () => UiArt.Star(96, ColorF.Hex("#FFC83D")));
    public static Texture2D Close => Art.Get("menu-close", () => UiArt.Close(72));
    public static Texture2D Back => Art.Get("menu-back", () => UiArt.Back(72));
    public static Texture2D Dice => Art.Get("menu-dice", () => UiArt.DiceFace(6, 128));
    public static Texture2D Pawn(PawnColor c) => Art.Get("menu-pawn-" + c, () => UiArt.Pawn(c, 128));

    private static PixelBuffer Glyph(int size, Shape glyph, ColorF? colour = null)
    {
        var col = colour ?? ColorF.White;
        var c = new Canvas(size, size);
        c.FitDesign(100);
        c.Fill(glyph.Translate(0, 2.5f), ColorF.Black.WithAlpha(0.28f), 3);
        c.Fill(glyph, LinearGradient.Vertical(10, 90, col.Shade(0.1f), col.Shade(-0.12f)));
        return c.Target;
    }

    /// <summary>Three linked dots, the usual sign for passing something on.</summary>
    public static Texture2D Share => Art.Get("menu-share", () => Glyph(96,
        Shape.Circle(72, 24, 13).Union(Shape.Circle(28, 50, 13)).Union(Shape.Circle(72, 76, 13))
            .Union(Shape.Line(28, 50, 72, 24, 8)).Union(Shape.Line(28, 50, 72, 76, 8))));

    /// <summary>A head and shoulders with a plus: signing in with an account.</summary>
    public static Texture2D SignIn => Art.Get("menu-signin", () => Glyph(96,
        Shape.Circle(42, 32, 17).Union(Shape.RoundedRect(12, 56, 60, 34, 16))
            .Union(Shape.Line(80, 22, 80, 50, 8)).Union(Shape.Line(66, 36, 94, 36, 8))));

    /// <summary>A globe with meridians, for online play.</summary>
    public static Texture2D Globe => Art.Get("menu-globe", () => Glyph(128,
        Shape.Ring(50, 50, 38, 7).Union(Shape.Ellipse(50, 50, 15, 38).Outline(6))
            .Union(Shape.Line(14, 50, 86, 50, 6)).Union(Shape.Line(22, 30, 78, 30, 5)).Union(Shape.Line(22, 70, 78, 70, 5))));

    /// <summary>Two people side by side, for players sharing one device.</summary>
    public static Texture2D People => Art.Get("menu-people", () => Glyph(128,
        Shape.Circle(34, 34, 13).Union(Shape.RoundedRect(12, 52, 44, 34, 15))
            .Union(Shape.Circle(68, 30, 14)).Union(Shape.RoundedRect(46, 50, 46, 38, 16))));

    /// <summary>A friendly robot head, for matches against the computer.</summary>
    public static Texture2D Robot => Art.Get("menu-robot", () => Glyph(128,
        Shape.RoundedRect(18, 30, 64, 52, 14).Subtract(Shape.Circle(38, 54, 8)).Subtract(Shape.Circle(62, 54, 8))
            .Subtract(Shape.RoundedRect(36, 68, 28, 6, 3))
            .Union(Shape.Line(50, 30, 50, 16, 5)).Union(Shape.Circle(50, 13, 6))
            .Union(Shape.RoundedRect(8, 46, 8, 20, 3)).Union(Shape.RoundedRect(84, 46, 8, 20, 3))));

    /// <summary>
    /// A colour choice: a disc in the colour with a pawn on it; chosen ones carry a white ring and a
    /// check mark, the others are dimmed so the choice reads at a glance.
    /// </summary>
    public static Texture2D ColourChoice(PawnColor colour, bool selected) => Art.Get($"menu-colour-{colour}-{selected}", () =>
    {
        const int size = 192;
        var col = UiArt.ColorOf(colour);
        var c = new Canvas(size, size);
        c.FitDesign(100);
        var disc = Shape.Circle(50, 50, 40);
        c.Fill(disc.Translate(0, 3), ColorF.Black.WithAlpha(0.35f), 4);
        var face = selected ? col : ColorF.Lerp(col, ColorF.Hex("#3A2E78"), 0.55f);
        c.Fill(disc, new RadialGradient(40, 36, 52, (0f, face.Shade(0.3f)), (1f, face.Shade(-0.3f))));
        c.Stroke(disc, 2, face.Shade(-0.5f));
        var pawn = UiArt.Pawn(colour, 128);
        c.DrawImage(pawn, 26, 22, 48, 48, selected ? 1f : 0.55f);
        if (selected)
        {
            c.Fill(Shape.Ring(50, 50, 45, 5), ColorF.White);
            var badge = Shape.Circle(80, 22, 14);
            c.Fill(badge, ColorF.Hex("#2EB872"));
            c.Stroke(badge, 2.5f, ColorF.White);
            c.Fill(Shape.Line(73, 22, 78, 28, 4.5f).Union(Shape.Line(78, 28, 88, 16, 4.5f)), ColorF.White);
        }
        return c.Target;
    });

    /// <summary>A seat-count choice face: gold and raised when chosen, a quiet dark tile otherwise.</summary>
    public static Texture2D SeatChoice(bool selected) => selected
        ? Art.Get("menu-seat-on", () => UiArt.GlossyButton(180 * Density, 100 * Density, ColorF.Hex("#FFB300")))
        : Art.Get("menu-seat-off", () => UiArt.GlossyButton(180 * Density, 100 * Density, ColorF.Hex("#5A4BA8")));

    /// <summary>A dashed ring that spins while a seat is being looked for.</summary>
    public static Texture2D Spinner => Art.Get("menu-spinner", () =>
    {
        var c = new Canvas(160, 160);
        c.FitDesign(100);
        for (int i = 0; i < 12; i++)
        {
            float a = i * MathF.PI / 6;
            float x = 50 + MathF.Sin(a) * 36, y = 50 - MathF.Cos(a) * 36;
            c.Fill(Shape.Circle(x, y, 3 + i * 0.45f), ColorF.White, 1, 0.25f + i * 0.06f);
        }
        return c.Target;
    });

    /// <summary>A round "VS" badge for the match-making screen.</summary>
    public static Texture2D Versus => Art.Get("menu-vs", () =>
    {
        var c = new Canvas(192, 192);
        c.FitDesign(100);
        var disc = Shape.Circle(50, 50, 42);
        c.Fill(disc.Translate(0, 3), ColorF.Black.WithAlpha(0.35f), 4);
        c.Fill(disc, new RadialGradient(40, 35, 55, (0f, ColorF.Hex("#FF7043")), (1f, ColorF.Hex("#C62828"))));
        c.Stroke(disc, 4, ColorF.Hex("#FFC83D"));
        return c.Target;
    });
}
