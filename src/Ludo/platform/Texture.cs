using Ludo.Shared.Art;

namespace Ludo.Platform;

/// <summary>
/// A picture the hosts can draw. The pixels stay in managed memory; a host uploads them on first draw
/// and again whenever <see cref="Version"/> changes.
/// </summary>
public sealed class Texture2D
{
    public Texture2D(string name, PixelBuffer pixels)
    {
        Name = name;
        Pixels = pixels;
    }

    public string Name { get; set; }
    public PixelBuffer Pixels { get; private set; }
    public int Width => Pixels.Width;
    public int Height => Pixels.Height;
    public int Version { get; private set; }
    /// <summary>The host's upload of these pixels; hosts own its type and lifetime.</summary>
    public object? HostHandle { get; set; }
    public int HostVersion { get; set; } = -1;

    public void Replace(PixelBuffer pixels)
    {
        Pixels = pixels;
        Version++;
    }

    public static Texture2D? FromEncoded(string name, byte[] bytes)
    {
        var px = Png.Decode(bytes);
        return px == null ? null : new Texture2D(name, px);
    }

    public byte[] EncodeToPNG() => Png.Encode(Pixels);

    public override string ToString() => $"{Name} ({Width}x{Height})";
}

/// <summary>Measures text so layouts can wrap and shrink labels the way they will be drawn.</summary>
public interface ITextMeasurer
{
    float MeasureWidth(string text, float fontSize);
    /// <summary>Height of one line at the size.</summary>
    float LineHeight(float fontSize);
}

/// <summary>A stand-in metric for hosts without a font: close enough to a sans-serif for layout tests.</summary>
public sealed class ApproximateTextMeasurer : ITextMeasurer
{
    public float MeasureWidth(string text, float fontSize)
    {
        float w = 0;
        foreach (char c in text)
            w += c switch
            {
                ' ' => 0.28f,
                'i' or 'l' or 'j' or '.' or ',' or '\'' or '!' or '|' or ':' or ';' => 0.26f,
                'm' or 'w' or 'M' or 'W' => 0.85f,
                >= 'A' and <= 'Z' => 0.66f,
                >= '0' and <= '9' => 0.56f,
                _ => 0.54f,
            } * fontSize;
        return w;
    }

    public float LineHeight(float fontSize) => fontSize * 1.2f;
}
