using System.Collections.Concurrent;
using Ludo.Shared.Art;

namespace Ludo.Server.Pictures;

/// <summary>
/// Flag-like pictures for country codes. We hold no real flags; each code gets its own lasting
/// pattern and colours, which is all the menu needs to tell one player's country from another's.
/// </summary>
internal static class FlagPainter
{
    public const int Size = 64;

    private static readonly (byte R, byte G, byte B)[] Palette =
    [
        (206, 17, 38), (0, 56, 147), (255, 255, 255), (0, 122, 61), (252, 209, 22),
        (0, 0, 0), (255, 130, 0), (0, 155, 216), (117, 21, 30), (70, 150, 60),
    ];

    private static readonly ConcurrentDictionary<string, byte[]> Cache = new();

    /// <summary>PNG bytes for a two-letter code; the caller has already checked the code.</summary>
    public static byte[] Png(string code)
    {
        string key = code.ToUpperInvariant();
        if (key.Length != 2 || !char.IsAsciiLetterUpper(key[0]) || !char.IsAsciiLetterUpper(key[1]))
            throw new ArgumentException("a flag needs a two-letter country code", nameof(code));
        return Cache.GetOrAdd(key, k => Ludo.Shared.Art.Png.Encode(Paint(k)));
    }

    internal static PixelBuffer Paint(string code)
    {
        uint h = 2166136261;
        foreach (char c in code) h = (h ^ c) * 16777619;
        h ^= h >> 13;
        h *= 0x5bd1e995;
        var c0 = Palette[h % 10];
        var c1 = Palette[(h / 10 + 1 + h % 10) % 10];
        var c2 = Palette[(h / 100 + 3 + h % 10) % 10];
        if (c2 == c1) c2 = Palette[(Array.IndexOf(Palette, c1) + 5) % 10];
        if (c1 == c0) c1 = Palette[(Array.IndexOf(Palette, c0) + 2) % 10];
        int pattern = (int)(h >> 24) % 4;

        // Flags are wider than tall: the band sits in the middle of the square, the rest transparent.
        const int top = 12, bottom = 52;
        var img = new PixelBuffer(Size, Size);
        for (int y = top; y < bottom; y++)
        {
            for (int x = 0; x < Size; x++)
            {
                float u = x / (float)Size, v = (y - top) / (float)(bottom - top);
                var col = pattern switch
                {
                    0 => v < 1 / 3f ? c0 : v < 2 / 3f ? c1 : c2,                                   // horizontal bands
                    1 => u < 1 / 3f ? c0 : u < 2 / 3f ? c1 : c2,                                   // vertical bands
                    2 => Math.Abs(u - 0.35f) < 0.08f || Math.Abs(v - 0.5f) < 0.12f ? c1 : c0,      // a cross
                    _ => (u - 0.5f) * (u - 0.5f) * 2.4f + (v - 0.5f) * (v - 0.5f) < 0.07f ? c1 : c0, // a disc
                };
                bool edge = y == top || y == bottom - 1 || x == 0 || x == Size - 1;
                int i = (y * Size + x) * 4;
                img.Rgba[i] = edge ? (byte)60 : col.R;
                img.Rgba[i + 1] = edge ? (byte)60 : col.G;
                img.Rgba[i + 2] = edge ? (byte)60 : col.B;
                img.Rgba[i + 3] = 255;
            }
        }
        return img;
    }
}
