using System.Collections.Concurrent;
using Ludo.Platform;
using Ludo.Shared.Art;

namespace Ludo.Content;

/// <summary>
/// The game's generated pictures, made on first use and kept for the run; every screen shares them so a
/// picture is drawn into pixels and uploaded once.
/// </summary>
public static class Art
{
    private static readonly ConcurrentDictionary<string, Lazy<Texture2D>> Cache = new();

    /// <summary>
    /// The picture by name, made once even when asked for from two threads at once; asking for one picture
    /// never waits for the drawing of another.
    /// </summary>
    public static Texture2D Get(string name, Func<PixelBuffer> make) =>
        Cache.GetOrAdd(name, n => new Lazy<Texture2D>(() => Packed(n, make()), LazyThreadSafetyMode.ExecutionAndPublication)).Value;

    // Most art waits, made ahead, for a screen or popup that may never open, and once drawn it lives on the GPU:
    // deflated, flat-coloured art is a small fraction of its pixels.
    private static Texture2D Packed(string name, PixelBuffer pixels)
    {
        var picture = new Texture2D(name, pixels);
        picture.Pack();
        return picture;
    }

    /// <summary>A built-in avatar by its name ("avatar01", "avatar01_border").</summary>
    public static Texture2D Avatar(string name) => Get(name, () => AvatarArt.Render(name));

    /// <summary>The built-in avatars in their order, plain or with the suffix (the bordered set); a new array each call.</summary>
    public static Texture2D[] BuiltInAvatars(string suffix = "") => AvatarArt.Names.Select(a => Avatar(a + suffix)).ToArray();

    /// <summary>A vertical two-colour gradient, small and stretched by the renderer.</summary>
    public static Texture2D VerticalGradient(string name, Platform.Color top, Platform.Color bottom) => Get(name, () =>
    {
        const int h = 256;
        var px = new PixelBuffer(2, h);
        for (int y = 0; y < h; y++)
        {
            var c = Platform.Color.Lerp(top, bottom, y / (float)(h - 1));
            for (int x = 0; x < 2; x++)
            {
                int i = (y * 2 + x) * 4;
                px.Rgba[i] = c.R; px.Rgba[i + 1] = c.G; px.Rgba[i + 2] = c.B; px.Rgba[i + 3] = c.A;
            }
        }
        return px;
    });

    /// <summary>The palette's own backdrop, one picture for every screen that stands on it.</summary>
    public static Texture2D Background => VerticalGradient("bg", Theme.BackgroundTop, Theme.BackgroundBottom);

    /// <summary>A soft round glow, white in the middle fading to clear, for tinted halos.</summary>
    public static Texture2D Glow => Get("glow", () =>
    {
        const int s = 128;
        var px = new PixelBuffer(s, s);
        for (int y = 0; y < s; y++)
            for (int x = 0; x < s; x++)
            {
                float dx = (x + 0.5f) / s * 2 - 1, dy = (y + 0.5f) / s * 2 - 1;
                float d = MathF.Sqrt(dx * dx + dy * dy);
                float a = Math.Clamp(1 - d, 0, 1);
                a *= a;
                int i = (y * s + x) * 4;
                px.Rgba[i] = px.Rgba[i + 1] = px.Rgba[i + 2] = 255;
                px.Rgba[i + 3] = (byte)(a * 255);
            }
        return px;
    });
}
