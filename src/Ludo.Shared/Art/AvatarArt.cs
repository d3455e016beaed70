/*
 * Turns an avatar name into a picture by looking up a row in a fixed table of looks and painting
 * it with vector shapes. Every public method that takes a name goes through TryResolve, which
 * yields a table index and a border flag. Render draws afresh on each call, while Png encodes the
 * drawing once per canonical name and keeps the bytes in a shared cache. Draw picks the transform
 * and the optional frame, and DrawScene paints the layers from back to front, each reading the
 * same AvatarLook. Coordinates are units of a 256-unit square with y growing downwards.
 */
using System.Collections.Concurrent;

namespace Ludo.Shared.Art;

/// <summary>
/// The built-in avatars: friendly round faces drawn from code at 256x256, each in a plain form
/// ("avatar01") and one framed by a gold ring ("avatar01_border"). Client and server both render
/// them, so the same name must always give the same bytes; everything here is plain arithmetic.
/// </summary>
public static class AvatarArt
{
    /// <summary>
    /// Matches the design square (twice C), so a plain avatar is drawn at scale 1. Draw does not
    /// derive its scale from Size, so changing this value alone changes the canvas but not the size
    /// of the picture on it.
    /// </summary>
    public const int Size = 256;
    /// <summary>
    /// Must stay lower case, because TryResolve compares it with a name that has already been
    /// lowercased.
    /// </summary>
    public const string BorderSuffix = "_border";

    /// <summary>
    /// Static initialisers run in textual order, and Names reads Looks.Length, so this field has to
    /// stay above Names.
    /// </summary>
    private static readonly AvatarLook[] Looks = BuildLooks();

    /// <summary>The plain avatar names in order: "avatar01", "avatar02", …</summary>
    public static IReadOnlyList<string> Names { get; } = Enumerable.Range(1, Looks.Length).Select(i => $"avatar{i:00}").ToArray();

    /// <summary>
    /// Keyed by canonical name, so different spellings of one avatar share an entry and the cache
    /// holds at most two entries per look.
    /// </summary>
    private static readonly ConcurrentDictionary<string, Lazy<byte[]>> PngCache = new();

    /// <summary>Draws the avatar (plain or bordered name, optional ".png"/".jpg"). Unknown names throw.</summary>
    public static PixelBuffer Render(string name)
    {
        // The index is valid only when TryResolve returns true; on failure it is -1, which would
        // be out of range for Looks.
        if (!TryResolve(name, out int index, out bool bordered))
            throw new ArgumentException($"no built-in avatar is called '{name}'", nameof(name));
        // Each call paints into a new canvas, so the caller may change the returned buffer without
        // affecting anyone else.
        return Draw(Looks[index], bordered);
    }

    /// <summary>PNG bytes of the avatar, encoded once and cached; null for a name that is not ours.</summary>
    public static byte[]? Png(string name)
    {
        // The extension is dropped during resolving, so "avatar01.jpg" also yields PNG bytes.
        if (!TryResolve(name, out int index, out bool bordered)) return null;
        // Built from the resolved index rather than the caller's text: "AVATAR10.jpg" and
        // "avatar010" both become "avatar10".
        var key = Names[index] + (bordered ? BorderSuffix : "");
        // GetOrAdd may run its factory on several threads at once, but one Lazy wins and all
        // callers read that one's Value, so the drawing is encoded once. The Art. qualifier is
        // needed because plain Png means this method here.
        var bytes = PngCache.GetOrAdd(key, _ => new Lazy<byte[]>(() => Art.Png.Encode(Draw(Looks[index], bordered)))).Value;
        // Hand out a copy so no caller can spoil what later callers receive.
        return (byte[])bytes.Clone();
    }

    /// <summary>
    /// The return value has to be tested as well as the flag, since TryResolve can set bordered to
    /// true and still fail, as for "avatar99_border".
    /// </summary>
    public static bool IsBordered(string name) => TryResolve(name, out _, out bool bordered) && bordered;

    /// <summary>The canonical name ("avatar07" or "avatar07_border") for any accepted spelling, or null.</summary>
    public static string? CanonicalName(string name) =>
        TryResolve(name, out int index, out bool bordered) ? Names[index] + (bordered ? BorderSuffix : "") : null;

    /// <summary>
    /// Accepts "avatarNN", an optional "_border", an optional ".png"/".jpg". The avatar-change request
    /// spells avatar ten and up as "avatar0" + number ("avatar010"), so that spelling is accepted too.
    /// </summary>
    private static bool TryResolve(string? name, out int index, out bool bordered)
    {
        // Both out values are set up front so every early return leaves them assigned.
        index = -1;
        bordered = false;
        if (string.IsNullOrEmpty(name)) return false;
        var s = name.ToLowerInvariant();
        // The extension is removed before the border suffix, so "avatar01_border.png" resolves,
        // while "avatar01.png_border" leaves "01.png" as its digits and is refused.
        if (s.EndsWith(".png", StringComparison.Ordinal) || s.EndsWith(".jpg", StringComparison.Ordinal)) s = s[..^4];
        if (s.EndsWith(BorderSuffix, StringComparison.Ordinal))
        {
            bordered = true;
            s = s[..^BorderSuffix.Length];
        }
        if (!s.StartsWith("avatar", StringComparison.Ordinal)) return false;
        var digits = s["avatar".Length..];
        // The limit of four digits keeps int.Parse far from overflow, and the ASCII test refuses
        // digits of other scripts, which char.IsDigit would let through.
        if (digits.Length is < 2 or > 4 || !digits.All(char.IsAsciiDigit)) return false;
        int n = int.Parse(digits, System.Globalization.CultureInfo.InvariantCulture);
        if (n < 1 || n > Looks.Length) return false;
        // Accepts exactly two spellings of a number. For 10 these are "10" and "010"; for 7 both
        // forms come out as "07", so "007" is refused, and so is "0010".
        if (digits != n.ToString("00", System.Globalization.CultureInfo.InvariantCulture) && digits != "0" + n.ToString(System.Globalization.CultureInfo.InvariantCulture)) return false;
        index = n - 1;
        return true;
    }

    // ---- the looks -------------------------------------------------------------------------------

    private enum Hair { Short, Long, Ponytail, Bun, Curly, Afro, Spiky, Bald, Quiff }
    /// <summary>
    /// These enums are matched by switches without a default branch, so a new value compiles but
    /// draws nothing until the matching Draw method gets a case for it.
    /// </summary>
    private enum Glasses { None, Round, Square, Sun }
    private enum Hat { None, Cap, Beanie, Cowboy, Headband, Bow }
    private enum Beard { None, Full, Moustache, Stubble }

    /// <summary>
    /// The optional parts default to absent. HatColor has an effect only together with a Hat other
    /// than None, so a look with a hat should set both.
    /// </summary>
    private sealed record AvatarLook(
        ColorF Background, ColorF Skin, ColorF HairColor, Hair Hair, ColorF Shirt,
        Glasses Glasses = Glasses.None, Hat Hat = Hat.None, ColorF HatColor = default,
        Beard Beard = Beard.None, bool Earrings = false, bool Freckles = false, bool Grin = false);

    /// <summary>
    /// A row's position is its public name: index 0 is "avatar01". Append new looks at the end,
    /// because inserting or reordering rows changes which face an existing name shows. Names and
    /// the range check in TryResolve follow the length of this table by themselves.
    /// </summary>
    private static AvatarLook[] BuildLooks()
    {
        ColorF H(string s) => ColorF.Hex(s);
        var fair = H("#F9D7BE"); var light = H("#F1C27D"); var tan = H("#E0AC69");
        var medium = H("#C68642"); var brown = H("#8D5524"); var deep = H("#5C3A21");
        return
        [
            new(H("#4FC3F7"), fair, H("#6D4C41"), Hair.Short, H("#43A047")),
            new(H("#F48FB1"), tan, H("#212121"), Hair.Long, H("#8E24AA"), Earrings: true),
            new(H("#FFB74D"), brown, H("#1B1B1B"), Hair.Bald, H("#00897B"), Glasses: Glasses.Round, Beard: Beard.Full),
            new(H("#80CBC4"), fair, H("#F6C453"), Hair.Ponytail, H("#FFFFFF"), Hat: Hat.Cap, HatColor: H("#E53935"), Freckles: true),
            new(H("#FFE082"), light, H("#D84315"), Hair.Curly, H("#1E88E5"), Glasses: Glasses.Square),
            new(H("#B39DDB"), deep, H("#1F1410"), Hair.Afro, H("#FDD835"), Grin: true),
            new(H("#4DB6AC"), fair, H("#CFCFCF"), Hair.Short, H("#5D4037"), Glasses: Glasses.Round, Beard: Beard.Moustache),
            new(H("#EF5350"), light, H("#FFD54F"), Hair.Spiky, H("#263238"), Glasses: Glasses.Sun, Grin: true),
            new(H("#90CAF9"), medium, H("#3E2723"), Hair.Bun, H("#F06292"), Hat: Hat.Bow, HatColor: H("#FFEB3B"), Earrings: true),
            new(H("#A5D6A7"), fair, H("#BF360C"), Hair.Short, H("#3949AB"), Hat: Hat.Beanie, HatColor: H("#26A69A"), Beard: Beard.Stubble),
            new(H("#FFAB91"), deep, H("#2D1B14"), Hair.Long, H("#FB8C00"), Hat: Hat.Headband, HatColor: H("#EC407A"), Grin: true),
            new(H("#CE93D8"), medium, H("#101010"), Hair.Quiff, H("#C62828"), Hat: Hat.Cowboy, HatColor: H("#8D6E63"), Beard: Beard.Full),
            new(H("#81D4FA"), brown, H("#4E342E"), Hair.Curly, H("#7CB342"), Earrings: true, Freckles: true),
            new(H("#FFCC80"), tan, H("#9E9E9E"), Hair.Bun, H("#5E35B1"), Glasses: Glasses.Square),
            new(H("#C5E1A5"), light, H("#1565C0"), Hair.Quiff, H("#FF7043"), Grin: true),
            new(H("#F8BBD0"), medium, H("#111111"), Hair.Spiky, H("#00ACC1"), Hat: Hat.Cap, HatColor: H("#3949AB"), Beard: Beard.Stubble),
        ];
    }

    // ---- drawing ---------------------------------------------------------------------------------

    private const float C = 128;                  // centre of the design square
    /// <summary>
    /// The head spans x 72 to 184 and y 50 to 174. Hair, hats and beards use literal coordinates
    /// fitted to these limits, so moving the head means adjusting them too.
    /// </summary>
    private const float HeadCy = 112, HeadRx = 56, HeadRy = 62;
    /// <summary>
    /// The eyes mirror each other about C (106 + 150 = 256), and brows, blush and glasses are
    /// placed relative to them.
    /// </summary>
    private const float EyeY = 120, EyeL = 106, EyeR = 150;

    private static PixelBuffer Draw(AvatarLook look, bool bordered)
    {
        var canvas = new Canvas(Size, Size);
        if (!bordered)
        {
            DrawScene(canvas, look);
            return canvas.Target;
        }
        // The frame takes the outer band; the face is drawn a little smaller inside it.
        const float inner = 108;
        // The scale is 108 / 128 = 0.84375 and the offset 20, so design 0 lands on pixel 20, 256
        // on 236, and the centre stays at 128. Softness and shadow blur are measured in pixels and
        // do not shrink, so the bordered face is not an exact reduction of the plain one.
        canvas.SetTransform(inner / C, C - inner, C - inner);
        DrawScene(canvas, look);
        // The frame is given in full-size units, so the shrinking transform must be undone first.
        canvas.SetTransform(1);
        DrawGoldFrame(canvas, inner);
        return canvas.Target;
    }

    /// <summary>
    /// Uses the canvas's current transform and expects a 256-unit design square. innerRadius must
    /// be below 128, or the band has no positive width.
    /// </summary>
    internal static void DrawGoldFrame(Canvas c, float innerRadius)
    {
        // With an inner radius of 108 the band is 20 wide and centred on radius 118, so it runs
        // from 108 to 128.
        float mid = (innerRadius + C) / 2, width = C - innerRadius;
        var ring = Shape.Ring(C, C, mid, width);
        c.Fill(ring, new LinearGradient(40, 0, 216, 256,
            (0f, ColorF.Hex("#FFF3B0")), (0.35f, ColorF.Hex("#F9C943")), (0.7f, ColorF.Hex("#D89B1C")), (1f, ColorF.Hex("#9C6A0E"))));
        // A narrower band with the light reversed reads as a raised bevel.
        c.Fill(Shape.Ring(C, C, mid, width * 0.42f), new LinearGradient(216, 256, 40, 0,
            (0f, ColorF.Hex("#FFE38A")), (0.5f, ColorF.Hex("#E9B234")), (1f, ColorF.Hex("#B07A12"))));
        // Thin dark lines cover the seams: this one where the face meets the gold, the next at
        // radius 127 so that the line fits inside the image.
        c.Stroke(Shape.Circle(C, C, innerRadius), 2.2f, ColorF.Hex("#7A4E05"));
        c.Stroke(Shape.Circle(C, C, C - 1), 1.6f, ColorF.Hex("#8A5A0A"), opacity: 0.8f);
        // Glints on the upper left where the light hits.
        c.Fill(Shape.Arc(C, C, mid + width * 0.22f, 2.4f, 3.55f, 4.35f), ColorF.White, 0.5f, 0.85f);
        // With y pointing down, angles between pi and 1.5 pi lie on the upper left. At 3.95 the
        // star sits near (46, 43), in the middle of the glint arc's span from 3.55 to 4.35.
        c.Fill(Shape.Star(C + mid * ArtMath.Cosf(3.95f), C + mid * ArtMath.Sinf(3.95f), 9, 2.2f, 4), ColorF.White, 0, 0.95f);
    }

    private static void DrawScene(Canvas c, AvatarLook k)
    {
        var disc = Shape.Circle(C, C, C);
        c.Fill(disc, new RadialGradient(C, 90, 170, (0f, k.Background.Shade(0.35f)), (0.65f, k.Background), (1f, k.Background.Shade(-0.18f))));
        // The clip lasts until the method returns, so hats, hair and shoulders are all cut to the
        // disc and the corners outside it stay untouched.
        using var clip = c.Clip(disc);
        // Soft confetti bubbles give the backdrop a bit of life without competing with the face.
        c.Fill(Shape.Circle(44, 60, 26), ColorF.White, 0, 0.12f);
        c.Fill(Shape.Circle(214, 80, 16), ColorF.White, 0, 0.12f);
        c.Fill(Shape.Circle(204, 34, 8), ColorF.White, 0, 0.15f);

        // The order is the depth. Back hair goes under body and head, front hair goes under the
        // brows, the beard comes before the mouth so the lips stay visible, and the hat comes last
        // to cover the hairline.
        DrawBackHair(c, k);
        DrawBody(c, k);
        DrawHead(c, k);
        DrawFrontHair(c, k);
        DrawFace(c, k);
        DrawBeard(c, k);
        DrawMouth(c, k);
        DrawGlasses(c, k);
        DrawHat(c, k);
    }

    private static Shape Head => Shape.Ellipse(C, HeadCy, HeadRx, HeadRy);

    /// <summary>
    /// top and bottom are design y values that place the light-to-dark gradient; the shape being
    /// filled is not affected by them.
    /// </summary>
    private static Paint HairPaint(ColorF hair, float top, float bottom) =>
        LinearGradient.Vertical(top, bottom, hair.Shade(0.18f), hair.Shade(-0.22f));

    private static void DrawBackHair(Canvas c, AvatarLook k)
    {
        var paint = HairPaint(k.HairColor, 40, 230);
        // Handles just the styles with hair behind the head; the others are drawn wholly by
        // DrawFrontHair.
        switch (k.Hair)
        {
            case Hair.Long:
                var back = Shape.RoundedRect(60, 62, 136, 150, 58).SmoothUnion(Shape.Ellipse(C, 205, 74, 22), 12);
                c.Fill(back, paint);
                break;
            case Hair.Ponytail:
                var tail = Shape.Ellipse(190, 150, 22, 52).Rotate(-0.35f, 190, 150);
                c.Fill(tail, paint);
                // The hair tie takes the shirt colour, except that a white shirt gives a red tie.
                c.Fill(Shape.Ellipse(180, 102, 9, 6).Rotate(-0.4f, 180, 102), k.Shirt == ColorF.White ? ColorF.Hex("#E53935") : k.Shirt);
                break;
            case Hair.Bun:
                c.Fill(Shape.Circle(C, 44, 27), paint);
                c.Fill(Shape.Circle(C - 8, 36, 9), ColorF.White, 6, 0.18f);
                break;
            case Hair.Afro:
                Shape afro = Shape.Circle(C, 100, 78);
                for (int i = 0; i < 14; i++)
                {
                    double a = i * ArtMath.Tau / 14;
                    // Fourteen bumps of radius 20 sit on an 80 by 74 ellipse round the core, the
                    // first at (208, 100). Angles go through ArtMath because Math.Cos and Math.Sin
                    // may differ in their last bits between platforms, which could change the
                    // rendered bytes.
                    afro = afro.Union(Shape.Circle(C + (float)(80 * ArtMath.Cos(a)), 100 + (float)(74 * ArtMath.Sin(a)), 20));
                }
                c.Fill(afro.Intersect(Shape.Above(168)), paint);
                break;
        }
    }

    private static void DrawBody(Canvas c, AvatarLook k)
    {
        var skinShadow = k.Skin.Shade(-0.18f);
        // The neck reaches y 214, past the bottom of the shirt's neckline cut at 210, so skin and
        // not backdrop shows through the opening.
        c.Fill(Shape.RoundedRect(106, 150, 44, 64, 14), skinShadow);
        // The ellipse is centred below the image, so just its top, from y 190, shows as shoulders.
        var torso = Shape.Ellipse(C, 268, 98, 78).Subtract(Shape.Ellipse(C, 192, 25, 18));
        c.Fill(torso, LinearGradient.Vertical(190, 256, k.Shirt.Shade(0.12f), k.Shirt.Shade(-0.2f)));
        // Collar trim so white or pale shirts still read against pale skin.
        c.Fill(Shape.Ellipse(C, 192, 25, 18).Outline(5).Intersect(Shape.Ellipse(C, 268, 98, 78)), k.Shirt.Shade(-0.25f));
    }

    private static void DrawHead(Canvas c, AvatarLook k)
    {
        var ear = k.Skin.Shade(-0.06f);
        // The ears are centred at x 74 and 182, 2 units inside the head's edge, and are painted
        // before it so that the head covers their inner halves.
        foreach (float ex in new[] { C - HeadRx + 2, C + HeadRx - 2 })
        {
            c.Fill(Shape.Ellipse(ex, 122, 13, 16), ear);
            c.Fill(Shape.Ellipse(ex, 122, 6, 9), k.Skin.Shade(-0.2f), 0, 0.6f);
        }
        if (k.Earrings)
            foreach (float ex in new[] { C - HeadRx + 1, C + HeadRx - 1 })
            {
                // At y 142 the earring hangs from the ear, whose lower edge is at 138.
                c.Fill(Shape.Circle(ex, 142, 5.5f), new RadialGradient(ex - 2, 140, 7, (0f, ColorF.Hex("#FFF59D")), (1f, ColorF.Hex("#F9A825"))));
            }
        c.Fill(Head, new RadialGradient(112, 92, 86, (0f, k.Skin.Shade(0.16f)), (0.7f, k.Skin), (1f, k.Skin.Shade(-0.14f))));
        c.Stroke(Head, 1.5f, k.Skin.Shade(-0.3f), 0, 0.5f);
    }

    private static void DrawFrontHair(Canvas c, AvatarLook k)
    {
        var paint = HairPaint(k.HairColor, 40, 130);
        // Slightly larger than the head (top at 44 against 50), so hair covers the skull's
        // outline. Most styles intersect it with a polygon whose far corners lie on the image
        // edge: the dome gives the outer contour and the polygon's inner points give the hairline.
        var dome = Shape.Ellipse(C, 104, 61, 60);
        // Stays null for Bald, which paints its own shine and then returns before the hair fill
        // and gloss streak.
        Shape? hair = null;
        switch (k.Hair)
        {
            case Hair.Short:
            case Hair.Ponytail:
            case Hair.Bun:
                hair = dome.Intersect(Shape.Polygon((0, 0), (256, 0), (256, 124), (186, 124), (178, 88), (150, 78), (122, 84), (96, 80), (80, 92), (72, 124), (0, 124)));
                break;
            case Hair.Long:
                hair = dome.Intersect(Shape.Polygon((0, 0), (256, 0), (256, 170), (182, 170), (176, 100), (150, 74), (126, 82), (98, 80), (80, 100), (74, 170), (0, 170)));
                break;
            case Hair.Curly:
                Shape curls = dome.Intersect(Shape.Above(84));
                for (int i = 0; i <= 10; i++)
                {
                    // Runs from pi to 2 pi in steps of 18 degrees, over the top of the head from
                    // left to right: i = 0 gives (70, 100), i = 5 gives (128, 46) and i = 10 gives
                    // (186, 100). The two end curls are smaller.
                    double a = Math.PI + i * Math.PI / 10;
                    float r = i is 0 or 10 ? 15 : 19;
                    curls = curls.Union(Shape.Circle(C + (float)(58 * ArtMath.Cos(a)), 100 + (float)(54 * ArtMath.Sin(a)), r));
                }
                // Three more curls form the fringe, hanging down to about y 95 to 99.
                hair = curls.Union(Shape.Circle(100, 84, 15)).Union(Shape.Circle(128, 80, 15)).Union(Shape.Circle(156, 84, 15));
                break;
            case Hair.Afro:
                hair = dome.Intersect(Shape.Polygon((0, 0), (256, 0), (256, 118), (182, 118), (174, 80), (128, 70), (82, 80), (74, 118), (0, 118)));
                break;
            case Hair.Spiky:
                // The points must go round the outline in order: up the left side, tip and valley
                // in turn to the right, then back along the hairline.
                var spikes = new List<(float, float)> { (70, 98), (64, 66) };
                float[] tipsX = [78, 100, 124, 148, 172, 190];
                float[] tipsY = [40, 22, 14, 20, 34, 64];
                for (int i = 0; i < tipsX.Length; i++)
                {
                    spikes.Add((tipsX[i], tipsY[i]));
                    // Each valley lies 12 units right of its tip at y 58, except the third, at 52.
                    // The first pair is (78, 40) and (90, 58). tipsX and tipsY must have equal
                    // length.
                    spikes.Add((tipsX[i] + 12, 58 + (i == 2 ? -6 : 0)));
                }
                spikes.AddRange([(190, 98), (180, 86), (150, 80), (124, 88), (100, 80), (78, 92)]);
                // The dome starts at y 44, above the valleys, so the scalp does not show between
                // the spikes.
                hair = Shape.Polygon([.. spikes]).SmoothUnion(dome.Intersect(Shape.Above(70)), 6);
                break;
            case Hair.Quiff:
                var baseCut = dome.Intersect(Shape.Polygon((0, 0), (256, 0), (256, 124), (186, 124), (180, 86), (76, 86), (72, 124), (0, 124)));
                var swoop = Shape.Ellipse(118, 60, 54, 26).Rotate(-0.18f, 118, 60);
                hair = baseCut.SmoothUnion(swoop, 10);
                break;
            case Hair.Bald:
                // A shine on the scalp instead.
                c.Fill(Shape.Ellipse(110, 68, 18, 9).Rotate(-0.35f, 110, 68), ColorF.White, 4, 0.35f);
                break;
        }
        if (hair is null) return;
        c.Fill(hair, paint);
        // Gloss streak along the top.
        c.Fill(Shape.Arc(C, 104, 48, 6, 3.75f, 4.45f), ColorF.White, 3, 0.28f);
    }

    private static void DrawFace(Canvas c, AvatarLook k)
    {
        // A bald look may still carry a hair colour for its beard, but its brows use a fixed
        // brown.
        var brow = k.Hair == Hair.Bald ? ColorF.Hex("#3B2A20") : k.HairColor.Shade(-0.25f);
        c.Fill(Shape.Line(EyeL - 10, 101, EyeL + 8, 98, 5), brow);
        c.Fill(Shape.Line(EyeR - 8, 98, EyeR + 10, 101, 5), brow);

        var eye = ColorF.Hex("#2B2424");
        foreach (float ex in new[] { EyeL, EyeR })
        {
            c.Fill(Shape.Ellipse(ex, EyeY, 7.5f, 9.5f), eye);
            // The highlight is shifted the same way in both eyes, not mirrored, as a single light
            // source would place it.
            c.Fill(Shape.Circle(ex + 2.6f, EyeY - 3.6f, 2.8f), ColorF.White);
        }

        c.Fill(Shape.Ellipse(C, 136, 7, 5), k.Skin.Shade(-0.16f));
        c.Fill(Shape.Ellipse(C - 2, 134, 3, 2), ColorF.White, 1, 0.35f);

        var blush = ColorF.Hex("#FF6F91");
        c.Fill(Shape.Circle(EyeL - 12, 142, 10), blush, 8, 0.35f);
        c.Fill(Shape.Circle(EyeR + 12, 142, 10), blush, 8, 0.35f);

        if (k.Freckles)
        {
            var fr = k.Skin.Shade(-0.35f);
            foreach (var (fx, fy) in new (float, float)[] { (92, 134), (99, 138), (93, 142), (164, 134), (157, 138), (163, 142) })
                c.Fill(Shape.Circle(fx, fy, 1.8f), fr, 0, 0.8f);
        }
    }

    private static void DrawBeard(Canvas c, AvatarLook k)
    {
        var col = k.HairColor;
        switch (k.Beard)
        {
            case Beard.Full:
                // The ellipse reaches y 188, below the chin at 174, so a full beard overhangs the
                // face. The hole cut out round (128, 154) leaves skin for the smile, whose lowest
                // point is near y 157.
                var beard = Shape.Ellipse(C, 138, 60, 50).Intersect(Shape.Polygon((60, 124), (84, 130), (110, 142), (146, 142), (172, 130), (196, 124), (196, 200), (60, 200)))
                    .Subtract(Shape.Ellipse(C, 154, 16, 9));
                c.Fill(beard, HairPaint(col, 120, 190));
                c.Fill(Shape.Ellipse(C - 12, 146, 15, 6).Rotate(0.2f, C - 12, 146).Union(Shape.Ellipse(C + 12, 146, 15, 6).Rotate(-0.2f, C + 12, 146)), col.Shade(-0.1f));
                break;
            case Beard.Moustache:
                var stache = Shape.Ellipse(C - 13, 147, 15, 6.5f).Rotate(0.25f, C - 13, 147).Union(Shape.Ellipse(C + 13, 147, 15, 6.5f).Rotate(-0.25f, C + 13, 147));
                c.Fill(stache, HairPaint(col, 140, 154));
                break;
            case Beard.Stubble:
                // Intersecting with Head keeps the shadow on the face, off the neck and backdrop.
                var shadow = Shape.Ellipse(C, 140, 56, 46).Intersect(Shape.Below(134)).Intersect(Head);
                c.Fill(shadow, col.Shade(-0.1f), 4, 0.28f);
                break;
        }
    }

    private static void DrawMouth(Canvas c, AvatarLook k)
    {
        var lip = ColorF.Hex("#8E3B3B");
        if (k.Grin)
        {
            // The lower half of a circle, grown by 1.5, so the mouth spans roughly y 148.5 to
            // 168.5.
            var mouth = Shape.Circle(C, 150, 17).Intersect(Shape.Below(150)).Grow(1.5f);
            c.Fill(mouth, ColorF.Hex("#6D1F2A"));
            // Teeth and tongue are drawn larger than the mouth and trimmed by this clip, which
            // nests inside the disc clip. It must end here, or the glasses and hat would be cut to
            // the mouth as well.
            using (c.Clip(mouth))
            {
                c.Fill(Shape.Ellipse(C, 168, 12, 8), ColorF.Hex("#FF8A80"));
                c.Fill(Shape.Rect(100, 146, 56, 6.5f), ColorF.White);
            }
        }
        else
        {
            // The angles are symmetric about half pi, which points down, so the arc curves into a
            // smile with corners near y 147.
            c.Fill(Shape.Arc(C, 140, 17, 5, 0.45f, (float)Math.PI - 0.45f), lip);
        }
    }

    private static void DrawGlasses(Canvas c, AvatarLook k)
    {
        switch (k.Glasses)
        {
            case Glasses.Round:
            {
                var frame = ColorF.Hex("#37474F");
                foreach (float ex in new[] { EyeL, EyeR })
                {
                    // The faint white lens lets the eyes drawn earlier show through; the
                    // sunglasses use an opaque gradient that hides them.
                    c.Fill(Shape.Circle(ex, EyeY, 15), ColorF.White, 0, 0.22f);
                    c.Stroke(Shape.Circle(ex, EyeY, 15), 4, frame);
                }
                // The bridge arc is symmetric about 1.5 pi, which points up, and its ends near x
                // 120 and 136 overlap both frames, so no gap shows.
                c.Fill(Shape.Arc(C, EyeY + 4, 9, 3.5f, 3.6f, 5.82f), frame);
                c.Fill(Shape.Line(EyeL - 15, EyeY - 3, C - HeadRx + 2, EyeY - 6, 3.5f), frame);
                c.Fill(Shape.Line(EyeR + 15, EyeY - 3, C + HeadRx - 2, EyeY - 6, 3.5f), frame);
                break;
            }
            case Glasses.Square:
            {
                var frame = ColorF.Hex("#1A237E");
                foreach (float ex in new[] { EyeL, EyeR })
                {
                    var lens = Shape.RoundedRect(ex - 17, EyeY - 13, 34, 26, 7);
                    c.Fill(lens, ColorF.White, 0, 0.22f);
                    c.Stroke(lens, 4.5f, frame);
                }
                c.Fill(Shape.Line(EyeL + 17, EyeY - 4, EyeR - 17, EyeY - 4, 4), frame);
                break;
            }
            case Glasses.Sun:
            {
                var frame = ColorF.Hex("#111111");
                foreach (float ex in new[] { EyeL, EyeR })
                {
                    var lens = Shape.RoundedRect(ex - 19, EyeY - 12, 38, 24, 10);
                    c.Fill(lens, LinearGradient.Vertical(EyeY - 12, EyeY + 12, ColorF.Hex("#37474F"), ColorF.Hex("#0D0D0D")));
                    c.Stroke(lens, 3, frame);
                    c.Fill(Shape.Line(ex - 10, EyeY - 2, ex - 2, EyeY - 8, 3), ColorF.White, 0, 0.55f);
                }
                // Starts and ends 1 unit inside the lens edges, so the bridge joins the frames.
                c.Fill(Shape.Line(EyeL + 18, EyeY - 6, EyeR - 18, EyeY - 6, 4), frame);
                c.Fill(Shape.Line(EyeL - 19, EyeY - 6, C - HeadRx + 1, EyeY - 8, 3.5f), frame);
                c.Fill(Shape.Line(EyeR + 19, EyeY - 6, C + HeadRx - 1, EyeY - 8, 3.5f), frame);
                break;
            }
        }
    }

    /// <summary>
    /// Hats are painted over the hair without trimming it, so hair that reaches beyond a hat stays
    /// visible; check the pairing when adding a look.
    /// </summary>
    private static void DrawHat(Canvas c, AvatarLook k)
    {
        var hat = k.HatColor;
        switch (k.Hat)
        {
            case Hat.Cap:
            {
                var crown = Shape.Ellipse(C, 84, 62, 44).Intersect(Shape.Above(86));
                c.Fill(crown, LinearGradient.Vertical(40, 86, hat.Shade(0.2f), hat.Shade(-0.12f)));
                c.Fill(Shape.Line(C, 44, C, 84, 2.5f), hat.Shade(-0.25f), 0, 0.6f);
                var brim = Shape.Ellipse(150, 88, 58, 11);
                // The shadow goes between crown and brim so that it falls on the crown and face
                // while the brim covers its middle.
                c.Shadow(brim, 0, 4, 5, ColorF.Black.WithAlpha(0.25f));
                c.Fill(brim, LinearGradient.Vertical(78, 98, hat.Shade(-0.05f), hat.Shade(-0.3f)));
                c.Fill(Shape.Circle(C, 41, 6), hat.Shade(-0.2f));
                break;
            }
            case Hat.Beanie:
            {
                var dome = Shape.Ellipse(C, 86, 63, 52).Intersect(Shape.Above(84));
                c.Fill(dome, LinearGradient.Vertical(34, 84, hat.Shade(0.18f), hat.Shade(-0.1f)));
                // Five ribs fan out downwards and start lower towards the sides to follow the
                // dome: i = 0 runs from (128, 44) to (128, 80), i = 2 from (168, 54) to (172, 80).
                for (int i = -2; i <= 2; i++)
                    c.Fill(Shape.Line(C + i * 20, 44 + Math.Abs(i) * 5, C + i * 22, 80, 3), hat.Shade(-0.2f), 0, 0.5f);
                // The band spans y 72 to 98 and hides the lower ends of the ribs and the dome's
                // cut edge at 84.
                var band = Shape.RoundedRect(62, 72, 132, 26, 12);
                c.Fill(band, LinearGradient.Vertical(72, 98, hat.Shade(0.05f), hat.Shade(-0.28f)));
                c.Fill(Shape.Circle(C, 34, 14), new RadialGradient(C - 4, 30, 16, (0f, ColorF.White), (1f, ColorF.Hex("#E0E0E0"))));
                break;
            }
            case Hat.Cowboy:
            {
                var brim = Shape.Ellipse(C, 70, 96, 17).Union(Shape.Ellipse(C - 84, 62, 14, 10)).Union(Shape.Ellipse(C + 84, 62, 14, 10));
                c.Shadow(brim, 0, 5, 6, ColorF.Black.WithAlpha(0.3f));
                var top = Shape.RoundedRect(82, 14, 92, 62, 22).Subtract(Shape.Ellipse(C, 12, 18, 10));
                c.Fill(top, LinearGradient.Vertical(14, 70, hat.Shade(0.15f), hat.Shade(-0.15f)));
                c.Fill(Shape.Rect(82, 54, 92, 10), hat.Shade(-0.45f));
                // The brim is painted after the crown, so the part behind it (x 82 to 174, y 30 to
                // 64) is cut away. The cut ends where the ribbon ends, at y 64, leaving the ribbon
                // visible and the front brim over the crown's foot.
                c.Fill(brim.Subtract(Shape.Rect(82, 30, 92, 34)), LinearGradient.Vertical(55, 85, hat.Shade(0.1f), hat.Shade(-0.3f)));
                break;
            }
            case Hat.Headband:
            {
                // Grown by 1 so that the band covers the outline stroked round the head.
                var band = Head.Grow(1).Intersect(Shape.Rect(0, 74, 256, 13));
                c.Fill(band, LinearGradient.Vertical(74, 87, hat.Shade(0.2f), hat.Shade(-0.15f)));
                c.Fill(Shape.Star(164, 80, 9, 4, 5), ColorF.White, 0, 0.9f);
                break;
            }
            case Hat.Bow:
            {
                float bx = 166, by = 60;
                // Two triangles meet at the knot, and growing them by 3 thickens them. They are
                // rotated after the union, about the knot, so the wings turn as one piece, and the
                // circle drawn next covers the joint.
                var wings = Shape.Polygon((bx, by), (bx - 22, by - 14), (bx - 22, by + 14)).Grow(3)
                    .Union(Shape.Polygon((bx, by), (bx + 22, by - 14), (bx + 22, by + 14)).Grow(3)).Rotate(0.4f, bx, by);
                c.Fill(wings, LinearGradient.Vertical(by - 18, by + 18, hat.Shade(0.25f), hat.Shade(-0.15f)));
                c.Fill(Shape.Circle(bx, by, 7), hat.Shade(-0.2f));
                break;
            }
        }
    }
}
