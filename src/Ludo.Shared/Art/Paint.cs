namespace Ludo.Shared.Art;

/// <summary>What a shape is filled with: asked for a colour at each covered pixel (in the canvas's design units).</summary>
public abstract class Paint
{
    public abstract ColorF At(float x, float y);

    public static implicit operator Paint(ColorF c) => new SolidPaint(c);
}

public sealed class SolidPaint(ColorF color) : Paint
{
    public ColorF Color { get; } = color;
    public override ColorF At(float x, float y) => Color;
}

/// <summary>A colour ramp; stops are (position 0..1, colour) and must be given in increasing order.</summary>
public abstract class GradientPaint : Paint
{
    private readonly float[] _pos;
    private readonly ColorF[] _col;

    protected GradientPaint((float Pos, ColorF Color)[] stops)
    {
        if (stops.Length == 0) throw new ArgumentException("a gradient needs at least one stop", nameof(stops));
        _pos = stops.Select(s => s.Pos).ToArray();
        _col = stops.Select(s => s.Color).ToArray();
    }

    protected ColorF Ramp(float t)
    {
        if (t <= _pos[0]) return _col[0];
        int last = _pos.Length - 1;
        if (t >= _pos[last]) return _col[last];
        int i = 1;
        while (_pos[i] < t) i++;
        float span = _pos[i] - _pos[i - 1];
        return ColorF.Lerp(_col[i - 1], _col[i], span <= 0 ? 1 : (t - _pos[i - 1]) / span);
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

    public override ColorF At(float x, float y) => Ramp(((x - _x0) * _dx + (y - _y0) * _dy) * _inv);
}

/// <summary>Circular ramp around (cx, cy); an off-centre "focus" is approximated by shifting the centre, enough for highlights.</summary>
public sealed class RadialGradient(float cx, float cy, float radius, params (float Pos, ColorF Color)[] stops) : GradientPaint(stops)
{
    private readonly float _inv = radius > 0 ? 1f / radius : 0;

    public override ColorF At(float x, float y)
    {
        float dx = x - cx, dy = y - cy;
        return Ramp(MathF.Sqrt(dx * dx + dy * dy) * _inv);
    }
}
