using System.Globalization;

namespace Ludo.Shared.Art;

/// <summary>A straight-alpha colour with float channels in 0..1, what every paint hands the canvas.</summary>
public readonly record struct ColorF(float R, float G, float B, float A = 1f)
{
    public static readonly ColorF Transparent = new(0, 0, 0, 0);
    public static readonly ColorF White = new(1, 1, 1);
    public static readonly ColorF Black = new(0, 0, 0);

    /// <summary>Parses "#RRGGBB" or "#RRGGBBAA" (the '#' is optional).</summary>
    public static ColorF Hex(string hex)
    {
        var s = hex.StartsWith('#') ? hex[1..] : hex;
        if (s.Length != 6 && s.Length != 8) throw new FormatException($"not a colour: {hex}");
        uint v = uint.Parse(s, NumberStyles.HexNumber, CultureInfo.InvariantCulture);
        if (s.Length == 6) v = (v << 8) | 0xFF;
        return new ColorF(((v >> 24) & 0xFF) / 255f, ((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f);
    }

    public ColorF WithAlpha(float a) => this with { A = a };

    /// <summary>Mixes towards white (t &gt; 0) or black (t &lt; 0) by |t|, keeping alpha.</summary>
    public ColorF Shade(float t) => t >= 0
        ? new ColorF(R + (1 - R) * t, G + (1 - G) * t, B + (1 - B) * t, A)
        : new ColorF(R * (1 + t), G * (1 + t), B * (1 + t), A);

    public static ColorF Lerp(ColorF a, ColorF b, float t) => new(
        a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
}
