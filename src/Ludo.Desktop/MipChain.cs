using System.Numerics;

namespace Ludo.Desktop;

/// <summary>
/// Every mipmap level of a premultiplied picture, one after another as GL uploads them. Made on the CPU:
/// a software GL (Mesa's llvmpipe, as under Xvfb) spends a sixth of a second compiling its mipmap blitter on
/// first use, longer than our whole start-up budget allows, and a box filter is all we need.
/// </summary>
public static class MipChain
{
    public static int LevelCount(int width, int height) => 1 + (int)Math.Floor(Math.Log2(Math.Max(width, height)));

    /// <summary>Bytes of all levels together.</summary>
    public static long TotalBytes(int width, int height, int channels)
    {
        long total = 0;
        for (int l = 0, w = width, h = height, n = LevelCount(width, height); l < n; l++, w = Math.Max(1, w / 2), h = Math.Max(1, h / 2))
            total += (long)w * h * channels;
        return total;
    }

    /// <summary>Size of level <paramref name="level"/> and where it starts in the chain.</summary>
    public static (int Width, int Height, long Offset) Level(int width, int height, int channels, int level)
    {
        long offset = 0;
        for (int l = 0; l < level; l++, width = Math.Max(1, width / 2), height = Math.Max(1, height / 2))
            offset += (long)width * height * channels;
        return (width, height, offset);
    }

    /// <summary>
    /// Levels at the top of the chain that trilinear filtering never reads for a picture drawn at
    /// <paramref name="scale"/> window pixels per texel (or larger): it blends the two levels around
    /// log2(1 / scale), so everything above the lower of them can stay out. A scale a hair above a power of
    /// two counts as that power (the level is then drawn at most 2 % enlarged), so that art made at twice
    /// the size it is drawn loses its top level. One level is always left.
    /// </summary>
    public static int UnusedLevels(float scale, int width, int height)
    {
        if (!(scale > 0) || scale > 0.51f) return 0;
        int unused = (int)MathF.Floor(MathF.Log2(1f / scale) + SizeTolerance);
        return Math.Clamp(unused, 0, LevelCount(width, height) - 1);
    }

    /// <summary>
    /// Whether a picture drawn at <paramref name="drawn"/> window pixels (its size now, with every scale on the
    /// way) shimmers without mipmaps: shrunk below half its size on either axis.
    /// </summary>
    public static bool WantsMipmaps(Vector2 drawn, int width, int height) =>
        MathF.Min(drawn.X / width, drawn.Y / height) < 0.5f;

    /// <summary>
    /// <see cref="UnusedLevels(float, int, int)"/> for a picture drawn at <paramref name="drawn"/> window pixels
    /// now and at <paramref name="rest"/> once its node rests (a popup opens from nothing; at rest it has only
    /// the letterbox's scale, unless a parent enlarges it): the larger of the two decides.
    /// </summary>
    public static int UnusedLevels(Vector2 drawn, Vector2 rest, int width, int height)
    {
        float now = MathF.Max(drawn.X / width, drawn.Y / height);
        float atRest = MathF.Max(rest.X / width, rest.Y / height);
        return UnusedLevels(MathF.Max(now, atRest), width, height);
    }

    /// <summary>log2 of 1.02.</summary>
    private const float SizeTolerance = 0.0286f;

    public static byte[] Build(ReadOnlySpan<byte> level0, int width, int height, int channels, out int levels)
    {
        var all = new byte[TotalBytes(width, height, channels)];
        Build(level0, width, height, channels, all, out levels);
        return all;
    }

    /// <summary>Fills <paramref name="all"/> (<see cref="TotalBytes"/> long; level 0 may already be in place).</summary>
    public static void Build(ReadOnlySpan<byte> level0, int width, int height, int channels, Span<byte> all, out int levels)
    {
        levels = LevelCount(width, height);
        if (!level0.Overlaps(all)) level0[..(width * height * channels)].CopyTo(all);
        int src = 0, sw = width, sh = height;
        int dst = width * height * channels;
        for (int l = 1; l < levels; l++)
        {
            int dw = Math.Max(1, sw / 2), dh = Math.Max(1, sh / 2);
            for (int y = 0; y < dh; y++)
            {
                int y0 = Math.Min(2 * y, sh - 1), y1 = Math.Min(2 * y + 1, sh - 1);
                for (int x = 0; x < dw; x++)
                {
                    int x0 = Math.Min(2 * x, sw - 1), x1 = Math.Min(2 * x + 1, sw - 1);
                    int a = src + (y0 * sw + x0) * channels, b = src + (y0 * sw + x1) * channels;
                    int c = src + (y1 * sw + x0) * channels, d = src + (y1 * sw + x1) * channels;
                    int o = dst + (y * dw + x) * channels;
                    for (int k = 0; k < channels; k++)
                        all[o + k] = (byte)((all[a + k] + all[b + k] + all[c + k] + all[d + k] + 2) >> 2);
                }
            }
            src = dst;
            dst += dw * dh * channels;
            sw = dw;
            sh = dh;
        }
    }
}
