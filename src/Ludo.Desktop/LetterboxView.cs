using System.Numerics;
using Ludo.Platform;

namespace Ludo.Desktop;

/// <summary>
/// Where the virtual phone screen sits in the window: scaled uniformly to fit, centred, with black bars
/// on the long sides. Drawing goes through <see cref="ToWindow"/>, the mouse comes back through <see cref="ToVirtual"/>.
/// </summary>
public readonly record struct LetterboxView(Vector2 Virtual, Vector2 Window, float Scale, Vector2 Offset)
{
    public static LetterboxView Fit(Vector2 virtualSize, Vector2 windowSize, Vector2 shake = default)
    {
        float s = MathF.Min(windowSize.X / virtualSize.X, windowSize.Y / virtualSize.Y);
        if (!(s > 0) || !float.IsFinite(s)) s = 1e-3f; // a minimised window reports 0 x 0
        var offset = (windowSize - virtualSize * s) * 0.5f + shake;
        return new LetterboxView(virtualSize, windowSize, s, offset);
    }

    /// <summary>Virtual pixels to window pixels.</summary>
    public Matrix3x2 ToWindow => Matrix3x2.CreateScale(Scale) * Matrix3x2.CreateTranslation(Offset);

    public Vector2 ToVirtual(Vector2 window) => (window - Offset) / Scale;

    /// <summary>The phone screen in window pixels; everything outside is bar.</summary>
    public Rect Screen => new(Offset.X, Offset.Y, Virtual.X * Scale, Virtual.Y * Scale);

    public bool InBars(Vector2 window) => !Screen.Contains(window);

    public Rect RectToWindow(Rect r) => new(r.X * Scale + Offset.X, r.Y * Scale + Offset.Y, r.Width * Scale, r.Height * Scale);

    /// <summary>
    /// The first window size: the virtual screen, shrunk (never grown) so that it fits the monitor with
    /// room for a title bar and a panel.
    /// </summary>
    public static (int w, int h) InitialWindowSize(Vector2 virtualSize, Vector2 monitor, float margin = 64)
    {
        var room = monitor - new Vector2(margin, margin);
        float s = 1f;
        if (monitor.X > 0 && monitor.Y > 0 && room.X > 0 && room.Y > 0)
            s = MathF.Min(1f, MathF.Min(room.X / virtualSize.X, room.Y / virtualSize.Y));
        return (Math.Max(1, (int)MathF.Round(virtualSize.X * s)), Math.Max(1, (int)MathF.Round(virtualSize.Y * s)));
    }
}
