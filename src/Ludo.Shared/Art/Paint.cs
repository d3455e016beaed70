using System.Runtime.CompilerServices;

namespace Ludo.Shared.Art;

/// <summary>What a shape is filled with: asked for a colour at each covered pixel (in the canvas's design units).</summary>
public abstract class Paint
{
    public abstract ColorF At(float x, float y);

    /// <summary>Colours of a run of pixel centres along a row: x, x + step, …; gradients override it to skip the per-pixel call.</summary>
    public virtual void Row(Span<ColorF> dest, float x, float step, float y)
    {
        for (int i = 0; i < dest.Length; i++) dest[i] = At(x + i * step, y);
    }

    public static implicit operator Paint(ColorF c) => new SolidPaint(c);
}

public sealed class SolidPaint(ColorF color) : Paint
{
    public ColorF Color { get; } = color;
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public override ColorF At(float x, float y) => Color;
}

/// <summary>
/// A colour ramp; stops are (position 0..1, colour) and must be given in increasing order.
/// The ramp is sampled into a table once, so filling a large area costs a lookup per pixel.
/// </summary>
public abstract class GradientPaint : Paint
{
    private const int Steps = 1024;
    private readonly ColorF[] _table = new ColorF[Steps + 1];

    protected GradientPaint((float Pos, ColorF Color)[] stops)
    {
        if (stops.Length == 0) throw new ArgumentException("a gradient needs at least one stop", nameof(stops));
        for (int i = 0; i <= Steps; i++) _table[i] = Evaluate(stops, i / (float)Steps);
    }

    private static ColorF Evaluate((float Pos, ColorF Color)[] stops, float t)
    {
        if (t <= stops[0].Pos) return stops[0].Color;
        int last = stops.Length - 1;
        if (t >= stops[last].Pos) return stops[last].Color;
        int i = 1;
        while (stops[i].Pos < t) i++;
        float span = stops[i].Pos - stops[i - 1].Pos;
        return ColorF.Lerp(stops[i - 1].Color, stops[i].Color, span <= 0 ? 1 : (t - stops[i - 1].Pos) / span);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    protected ColorF Ramp(float t)
    {
        // NaN and out-of-range positions clamp to the ends.
        int i = t > 0 ? (t < 1 ? (int)(t * Steps + 0.5f) : Steps) : 0;
        return _table[i];
    }
}

public sealed class LinearGradient : GradientPaint
{
    private readonly float _x0, _y0, _dx, _dy, _inv;

    public LinearGradient(float x0, float y0, float x1, float y1, params (float Pos, ColorF Color)[] stops) : base(stops)
    {
        _x0 = x0; _y0 = y0; _dx = x1 - x0; _dy = y1 - y0;
        float len2 = _dx * _dx + _dy * _dy;
        _inv = len2 > 0 ? 1f / len2 : 0;
    }

    /// <summary>Top-to-bottom ramp between two colours, the most common case.</summary>
    public static LinearGradient Vertical(float y0, float y1, ColorF top, ColorF bottom) =>
        new(0, y0, 0, y1, (0, top), (1, bottom));

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]

    public override ColorF At(float x, float y) => Ramp(((x - _x0) * _dx + (y - _y0) * _dy) * _inv);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]

    public override void Row(Span<ColorF> dest, float x, float step, float y)
    {
        float t = ((x - _x0) * _dx + (y - _y0) * _dy) * _inv, dt = step * _dx * _inv;
        for (int i = 0; i < dest.Length; i++) dest[i] = Ramp(t + i * dt);
    }
}

/// <summary>Circular ramp around (cx, cy); an off-centre "focus" is approximated by shifting the centre, enough for highlights.</summary>
public sealed class RadialGradient(float cx, float cy, float radius, params (float Pos, ColorF Color)[] stops) : GradientPaint(stops)
{
    private readonly float _inv = radius > 0 ? 1f / radius : 0;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]

    public override ColorF At(float x, float y)
    {
        float dx = x - cx, dy = y - cy;
        return Ramp(MathF.Sqrt(dx * dx + dy * dy) * _inv);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]

    public override void Row(Span<ColorF> dest, float x, float step, float y)
    {
        float dy2 = (y - cy) * (y - cy), inv = _inv;
        for (int i = 0; i < dest.Length; i++)
        {
            float dx = x + i * step - cx;
            dest[i] = Ramp(MathF.Sqrt(dx * dx + dy2) * inv);
        }
    }
}
