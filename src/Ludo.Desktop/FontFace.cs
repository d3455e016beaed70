using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using Ludo.Platform;
using Raylib_cs;

namespace Ludo.Desktop;

/// <summary>
/// One typeface rasterised once at a large size into an atlas, then drawn scaled: mipmaps keep small text
/// smooth, the large base keeps titles sharp. The atlas is stored premultiplied (grey = alpha) so that it
/// blends and mipmaps like every other picture of ours.
/// </summary>
public sealed class FontFace
{
    public const int BaseSize = 64;
    private const int Padding = 4;

    public readonly record struct Glyph(float OffsetX, float OffsetY, float Advance, float X, float Y, float W, float H);

    private readonly Glyph[] _latin = new Glyph[256];
    private readonly bool[] _hasLatin = new bool[256];
    private readonly Dictionary<int, Glyph> _other = new();

    public string Name { get; }
    public int Size { get; private set; }
    public float Pad { get; private set; }
    /// <summary>From the top of a line box to the baseline, and the height of capitals, both per unit of size.</summary>
    public float Ascent { get; private set; }
    public float CapHeight { get; private set; }
    public Raylib_cs.Texture2D Texture { get; private set; }
    public Vector2 AtlasSize { get; private set; }

    private FontFace(string name) => Name = name;

    /// <summary>Latin-1 and the symbols our screens use (arrows, stars, checks, hearts, card suits, dashes, euro).</summary>
    public static int[] Codepoints()
    {
        var cps = new List<int>();
        for (int c = 32; c < 127; c++) cps.Add(c);
        for (int c = 160; c < 256; c++) cps.Add(c);
        cps.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2122,
            0x2190, 0x2191, 0x2192, 0x2193, 0x2605, 0x2606, 0x2713, 0x2714, 0x2715, 0x2716, 0x2717,
            0x2660, 0x2663, 0x2665, 0x2666, 0x25B2, 0x25BC, 0x25C0, 0x25B6, 0x25CF, 0x2699, 0x266A, 0x231B]);
        return cps.ToArray();
    }

    /// <summary>The rasterised glyphs before they reach the GPU; made off the main thread while the window opens.</summary>
    public sealed unsafe class Pending
    {
        /// <summary>The mip chain in native memory, freed as soon as GL has its copy.</summary>
        internal byte* Levels;
        internal int Width, Height, LevelCount;
        /// <summary>1 (coverage alone) or 2 (grey-alpha).</summary>
        internal int Channels = 2;
        internal Glyph[] Glyphs = [];
        internal int[] Cps = [];
        internal string Name = "";
    }

    /// <summary>Where the distributions put the DejaVu files we ask fontconfig for, and their names.</summary>
    private static readonly string[] DejaVuFolders =
        ["/usr/share/fonts/truetype/dejavu", "/usr/share/fonts/dejavu", "/usr/share/fonts/TTF", "/usr/share/fonts/dejavu-sans-fonts"];
    private static readonly Dictionary<string, string> DejaVuFiles = new()
    {
        ["DejaVu Sans:style=Book"] = "DejaVuSans.ttf",
        ["DejaVu Sans:style=Bold"] = "DejaVuSans-Bold.ttf",
    };

    /// <summary>
    /// The file of one of our DejaVu faces where the distributions install it, else the TTF file fontconfig
    /// picks for the family and style, or null when there is none. The known places come first: asking
    /// fontconfig means starting a process, which costs start-up time and loads a good deal of the runtime
    /// (process and pipe handling) that the game has no other use for.
    /// </summary>
    public static string? FindSystemFont(string pattern)
    {
        if (OperatingSystem.IsLinux() && DejaVuFiles.TryGetValue(pattern, out var file))
            foreach (var dir in DejaVuFolders)
                if (File.Exists(Path.Combine(dir, file))) return Path.Combine(dir, file);
        return AskFontconfig(pattern);
    }

    private static string? AskFontconfig(string pattern)
    {
        try
        {
            var psi = new ProcessStartInfo("fc-match") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            psi.ArgumentList.Add("-f");
            psi.ArgumentList.Add("%{file}");
            psi.ArgumentList.Add(pattern);
            using var p = Process.Start(psi);
            if (p == null) return null;
            string file = p.StandardOutput.ReadToEnd().Trim();
            if (!p.WaitForExit(3000)) { try { p.Kill(); } catch (InvalidOperationException) { } return null; }
            return p.ExitCode == 0 && file.Length > 0 && File.Exists(file)
                && (file.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || file.EndsWith(".otf", StringComparison.OrdinalIgnoreCase))
                ? file : null;
        }
        catch (System.ComponentModel.Win32Exception) { return null; } // no fontconfig on this machine
    }

    /// <summary>Rasterises the file into an atlas image; null when the file is not a usable font.</summary>
    public static unsafe Pending? Rasterise(string path)
    {
        byte[] data;
        try { data = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
        var cps = Codepoints();
        GlyphInfo* glyphs;
        fixed (byte* d = data)
        fixed (int* c = cps)
            glyphs = Raylib.LoadFontData(d, data.Length, BaseSize, c, cps.Length, FontType.Default);
        if (glyphs == null) return null;
        Rectangle* recs = null;
        var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, cps.Length, BaseSize, Padding, 1);
        var result = new Pending { Cps = cps, Glyphs = new Glyph[cps.Length], Name = Path.GetFileName(path) };
        for (int i = 0; i < cps.Length; i++)
        {
            var g = glyphs[i];
            var r = recs[i];
            result.Glyphs[i] = new Glyph(g.OffsetX, g.OffsetY, g.AdvanceX != 0 ? g.AdvanceX : r.Width, r.X, r.Y, r.Width, r.Height);
        }
        Raylib.UnloadFontData(glyphs, cps.Length);
        Raylib.MemFree(recs);
        if (atlas.Data == null) return null;
        // The atlas comes as a power-of-two square that the glyphs fill less than half of; the GL copy (and its
        // mipmaps) need only the rows they use. The glyph rectangles keep their pixel positions.
        int used = UsedRows(result.Glyphs, Padding, atlas.Height);
        if (used < atlas.Height) Raylib.ImageCrop(ref atlas, new Rectangle(0, 0, atlas.Width, used));
        Raylib.ImageFormat(ref atlas, PixelFormat.UncompressedGrayAlpha);
        int n = atlas.Width * atlas.Height;
        var greyAlpha = new ReadOnlySpan<byte>(atlas.Data, n * 2);
        // The glyphs' coverage is all a face needs: one channel, read on the GPU as premultiplied white (the
        // channel swizzled into colour and alpha), half what grey-alpha takes. Without the swizzle it stays
        // grey-alpha with the grey set to the alpha, which draws the same.
        result.Channels = GlEntryPoints.TexParameteri != null ? 1 : 2;
        long total = MipChain.TotalBytes(atlas.Width, atlas.Height, result.Channels);
        result.Levels = (byte*)NativeMemory.Alloc((nuint)total);
        var all = new Span<byte>(result.Levels, (int)total);
        for (int i = 0; i < n; i++)
        {
            byte coverage = greyAlpha[i * 2 + 1];
            if (result.Channels == 1) all[i] = coverage;
            else all[i * 2] = all[i * 2 + 1] = coverage;
        }
        MipChain.Build(all, atlas.Width, atlas.Height, result.Channels, all, out result.LevelCount);
        result.Width = atlas.Width;
        result.Height = atlas.Height;
        Raylib.UnloadImage(atlas);
        return result;
    }

    /// <summary>
    /// Rows from the top that hold a glyph, with the padding below the lowest one (so that filtering at its edge
    /// still reads empty pixels), rounded up to a multiple of 16 so that the first mipmap levels halve exactly;
    /// never more than <paramref name="height"/>.
    /// </summary>
    public static int UsedRows(IReadOnlyList<Glyph> glyphs, int padding, int height)
    {
        float bottom = 0;
        foreach (var g in glyphs) bottom = MathF.Max(bottom, g.Y + g.H);
        int rows = ((int)MathF.Ceiling(bottom) + padding + 15) & ~15;
        return Math.Clamp(rows, 1, height);
    }

    /// <summary>Uploads a rasterised face; needs the window's GL context.</summary>
    public static unsafe FontFace Upload(Pending p)
    {
        var f = new FontFace(p.Name) { Size = BaseSize, Pad = Padding };
        var tex = Raylib.LoadTextureFromImage(new Raylib_cs.Image
        {
            Data = p.Levels, Width = p.Width, Height = p.Height, Mipmaps = p.LevelCount,
            Format = p.Channels == 1 ? PixelFormat.UncompressedGrayscale : PixelFormat.UncompressedGrayAlpha,
        });
        NativeMemory.Free(p.Levels);
        p.Levels = null;
        if (p.Channels == 1)
        {
            // Raylib reads a one-channel picture as opaque grey; the coverage is the alpha too.
            Rlgl.EnableTexture(tex.Id);
            GlEntryPoints.TexParameteri(GlEntryPoints.Texture2D, GlEntryPoints.TextureSwizzleA, GlEntryPoints.Red);
            Rlgl.DisableTexture();
        }
        Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
        Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
        f.Texture = tex;
        f.AtlasSize = new Vector2(p.Width, p.Height);
        for (int i = 0; i < p.Cps.Length; i++) f.Put(p.Cps[i], p.Glyphs[i]);
        f.Measure();
        return f;
    }

    /// <summary>Raylib's own pixel font, for machines without a TTF; its atlas is re-made premultiplied.</summary>
    public static unsafe FontFace BuiltIn()
    {
        var font = Raylib.GetFontDefault();
        var img = Raylib.LoadImageFromTexture(font.Texture);
        Raylib.ImageFormat(ref img, PixelFormat.UncompressedGrayAlpha);
        byte* px = (byte*)img.Data;
        for (int i = 0; i < img.Width * img.Height; i++) px[i * 2] = px[i * 2 + 1];
        var f = new FontFace("raylib default") { Size = font.BaseSize, Pad = font.GlyphPadding };
        var tex = Raylib.LoadTextureFromImage(img);
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        f.Texture = tex;
        f.AtlasSize = new Vector2(img.Width, img.Height);
        Raylib.UnloadImage(img);
        for (int i = 0; i < font.GlyphCount; i++)
        {
            var g = font.Glyphs[i];
            var r = font.Recs[i];
            f.Put(g.Value, new Glyph(g.OffsetX, g.OffsetY, g.AdvanceX != 0 ? g.AdvanceX : r.Width + 1, r.X, r.Y, r.Width, r.Height));
        }
        f.Measure();
        return f;
    }

    private void Put(int cp, Glyph g)
    {
        if (cp >= 0 && cp < 256) { _latin[cp] = g; _hasLatin[cp] = true; }
        else _other[cp] = g;
    }

    private void Measure()
    {
        if (TryGet('H', out var h) && h.H > 0)
        {
            Ascent = (h.OffsetY + h.H) / Size;
            CapHeight = h.H / Size;
        }
        else { Ascent = 0.8f; CapHeight = 0.7f; }
    }

    public bool TryGet(int cp, out Glyph g)
    {
        if (cp >= 0 && cp < 256 && _hasLatin[cp]) { g = _latin[cp]; return true; }
        return _other.TryGetValue(cp, out g);
    }

    /// <summary>The glyph drawn for a character: itself, else a question mark.</summary>
    public Glyph For(int cp)
    {
        if (TryGet(cp, out var g)) return g;
        return TryGet('?', out g) ? g : default;
    }

    public float Width(ReadOnlySpan<char> text, float size)
    {
        float w = 0;
        for (int i = 0; i < text.Length; i++)
        {
            int cp = text[i];
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length) cp = char.ConvertToUtf32(text[i], text[++i]);
            w += For(cp).Advance;
        }
        return w * size / Size;
    }

    public void Unload()
    {
        if (Texture.Id != 0) Raylib.UnloadTexture(Texture);
        Texture = default;
    }
}

/// <summary>The regular and bold faces; measures text as the renderer will draw it.</summary>
public sealed class FontSet(FontFace regular, FontFace bold) : ITextMeasurer
{
    public FontFace Regular { get; } = regular;
    public FontFace Bold { get; } = bold;

    public FontFace Of(bool bold) => bold ? Bold : Regular;

    public float MeasureWidth(string text, float fontSize) => Regular.Width(text, fontSize);
    public float LineHeight(float fontSize) => fontSize * TextLayout.LineFactor;

    public void Unload()
    {
        Regular.Unload();
        if (!ReferenceEquals(Bold, Regular)) Bold.Unload();
    }
}

/// <summary>Bold labels are measured with the bold face, so they wrap where they are drawn.</summary>
public sealed class FaceMeasurer(FontFace face) : ITextMeasurer
{
    public float MeasureWidth(string text, float fontSize) => face.Width(text, fontSize);
    public float LineHeight(float fontSize) => fontSize * TextLayout.LineFactor;
}
