using System.IO.Compression;
using Ludo.Shared.Art;

namespace Ludo.Platform;

/// <summary>
/// A picture the hosts can draw. The pixels are in managed memory; a host uploads them on first draw
/// and again whenever <see cref="Version"/> changes. A packed picture (<see cref="Pack"/>) keeps them
/// deflated instead: a host unpacks them for the upload and then lets the unpacked copy go, so art that
/// is made ahead and art already on the GPU cost little memory.
/// </summary>
public sealed class Texture2D
{
    private readonly object _gate = new();
    private PixelBuffer? _pixels;
    private byte[]? _packed;

    public Texture2D(string name, PixelBuffer pixels)
    {
        Name = name;
        _pixels = pixels;
        Width = pixels.Width;
        Height = pixels.Height;
    }

    public string Name { get; set; }

    /// <summary>The pixels, unpacked (and kept so) when they were packed.</summary>
    public PixelBuffer Pixels
    {
        get
        {
            lock (_gate)
            {
                if (_pixels != null) return _pixels;
                var rgba = new byte[Width * Height * 4];
                Inflate(rgba);
                return _pixels = new PixelBuffer(Width, Height, rgba);
            }
        }
    }

    public int Width { get; private set; }
    public int Height { get; private set; }
    public int Version { get; private set; }
    /// <summary>True while the unpacked pixels are in memory.</summary>
    public bool HasPixels { get { lock (_gate) return _pixels != null; } }
    /// <summary>The host's upload of these pixels; hosts own its type and lifetime.</summary>
    public object? HostHandle { get; set; }
    public int HostVersion { get; set; } = -1;

    public void Replace(PixelBuffer pixels)
    {
        lock (_gate)
        {
            _pixels = pixels;
            _packed = null;
            Width = pixels.Width;
            Height = pixels.Height;
            Version++;
        }
    }

    /// <summary>Deflates the pixels and lets the unpacked ones go; <see cref="Pixels"/> gives the same bytes back.</summary>
    /// <remarks>
    /// The packed bytes stay for the whole run (a picture whose GPU copy was let go is unpacked from them), so
    /// they are deflated at zlib's usual level: the game's art (183 pictures, 47 MB of pixels) packs into 2.2 MB
    /// instead of the fastest level's 3.7, for about 0.1 s more work spread over the start-up's workers.
    /// </remarks>
    public void Pack()
    {
        lock (_gate)
        {
            if (_packed != null) { _pixels = null; return; }
            var output = new MemoryStream();
            using (var deflate = new ZLibStream(output, CompressionLevel.Optimal, leaveOpen: true))
                deflate.Write(_pixels!.Rgba);
            _packed = output.ToArray();
            _pixels = null;
        }
    }

    /// <summary>
    /// Unpacks a packed picture straight into <paramref name="rgba"/> (its width times height times four bytes)
    /// and keeps no unpacked copy: true when it did. False when the pixels are already unpacked (or were never
    /// packed); <see cref="Pixels"/> then has them. Hosts that copy the pixels elsewhere anyway (the GPU upload)
    /// so never make a managed copy of a large picture only to drop it again.
    /// </summary>
    public bool TryUnpackInto(Span<byte> rgba)
    {
        lock (_gate)
        {
            if (_pixels != null || _packed == null) return false;
            if (rgba.Length < Width * Height * 4) throw new ArgumentException("shorter than the picture's pixels", nameof(rgba));
            Inflate(rgba[..(Width * Height * 4)]);
            return true;
        }
    }

    /// <summary>The packed bytes, inflated into exactly the pixels' length; the caller holds the gate.</summary>
    private void Inflate(Span<byte> rgba)
    {
        using var inflate = new ZLibStream(new MemoryStream(_packed!), CompressionMode.Decompress);
        inflate.ReadExactly(rgba);
    }

    /// <summary>
    /// Lets go of the unpacked pixels of a packed picture (a host calls it once they are on the GPU); true when
    /// they went. An unpacked picture keeps them: nothing else could give them back.
    /// </summary>
    public bool ReleasePixels()
    {
        lock (_gate)
        {
            if (_packed == null || _pixels == null) return false;
            _pixels = null;
            return true;
        }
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
