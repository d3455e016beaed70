using System.Runtime.CompilerServices;

namespace Ludo.Shared.Art;

/// <summary>An axis-aligned box; infinite sides stand for shapes like half-planes that never end.</summary>
public readonly record struct RectF(float Left, float Top, float Right, float Bottom)
{
    public static readonly RectF Infinite = new(float.NegativeInfinity, float.NegativeInfinity, float.PositiveInfinity, float.PositiveInfinity);
    public float Width => Right - Left;
    public float Height => Bottom - Top;
    public RectF Inflate(float by) => new(Left - by, Top - by, Right + by, Bottom + by);
    public RectF Union(RectF o) => new(MathF.Min(Left, o.Left), MathF.Min(Top, o.Top), MathF.Max(Right, o.Right), MathF.Max(Bottom, o.Bottom));
    public RectF Intersect(RectF o) => new(MathF.Max(Left, o.Left), MathF.Max(Top, o.Top), MathF.Min(Right, o.Right), MathF.Min(Bottom, o.Bottom));
}

/// <summary>
/// A shape told by its signed distance: negative inside, positive outside, in design units.
/// The canvas turns the distance at each pixel centre into coverage, which is what gives every
/// edge its anti-aliasing and lets soft edges and shadows come for free. Shapes combine with
/// the usual min/max rules; combined distances are only bounds away from the edge, which is fine
/// because only the band near the edge affects coverage.
/// </summary>
public abstract class Shape
{
    public abstract float Distance(float x, float y);
    public abstract RectF Bounds { get; }

    public Shape Union(Shape other) => new CombinedShape(this, other, CombineOp.Union, 0);
    public Shape SmoothUnion(Shape other, float blend) => new CombinedShape(this, other, CombineOp.Union, blend);
    public Shape Intersect(Shape other) => new CombinedShape(this, other, CombineOp.Intersect, 0);
    public Shape Subtract(Shape other) => new CombinedShape(this, other, CombineOp.Subtract, 0);
    /// <summary>Grows the shape by <paramref name="by"/> (shrinks for negative values), rounding its corners.</summary>
    public Shape Grow(float by) => new GrownShape(this, by);
    /// <summary>A band of the given width centred on this shape's edge.</summary>
    public Shape Outline(float width) => new OutlineShape(this, width);
    public Shape Rotate(float radians, float cx, float cy) => new MovedShape(this, radians, cx, cy, 0, 0);
    public Shape Translate(float dx, float dy) => new MovedShape(this, 0, 0, 0, dx, dy);

    public static Shape Circle(float cx, float cy, float r) => new CircleShape(cx, cy, r);
    public static Shape Ellipse(float cx, float cy, float rx, float ry) => new EllipseShape(cx, cy, rx, ry);
    public static Shape Rect(float x, float y, float w, float h) => new RoundedRectShape(x, y, w, h, 0);
    public static Shape RoundedRect(float x, float y, float w, float h, float radius) => new RoundedRectShape(x, y, w, h, radius);
    public static Shape Ring(float cx, float cy, float r, float thickness) => new CircleShape(cx, cy, r).Outline(thickness);
    /// <summary>A thick line with round ends.</summary>
    public static Shape Line(float x0, float y0, float x1, float y1, float thickness) => new CapsuleShape(x0, y0, x1, y1, thickness / 2);
    /// <summary>Any simple polygon (convex or not), points in order either way round.</summary>
    public static Shape Polygon(params (float X, float Y)[] points) => new PolygonShape(points);
    /// <summary>Everything with y below the given value on screen (larger y).</summary>
    public static Shape Below(float y) => new HalfPlaneShape(1, y, 0, y);
    /// <summary>Everything with y above the given value on screen (smaller y).</summary>
    public static Shape Above(float y) => new HalfPlaneShape(0, y, 1, y);

    /// <summary>A star with <paramref name="points"/> tips, the first pointing straight up.</summary>
    public static Shape Star(float cx, float cy, float outer, float inner, int points = 5, float rotation = 0)
    {
        var pts = new (float, float)[points * 2];
        for (int i = 0; i < points * 2; i++)
        {
            double a = rotation - Math.PI / 2 + i * Math.PI / points;
            float r = (i & 1) == 0 ? outer : inner;
            pts[i] = (cx + (float)(r * ArtMath.Cos(a)), cy + (float)(r * ArtMath.Sin(a)));
        }
        return new PolygonShape(pts);
    }

    /// <summary>A piece of ring between two angles (radians, 0 = right, growing clockwise on screen).</summary>
    public static Shape Arc(float cx, float cy, float r, float thickness, float fromAngle, float toAngle, bool roundEnds = true)
    {
        var band = Ring(cx, cy, r, thickness);
        float mid = (fromAngle + toAngle) / 2, half = MathF.Abs(toAngle - fromAngle) / 2;
        float reach = (r + thickness) * 2;
        // A wedge as a fan polygon keeps the cut exact for any span below a full turn.
        int steps = Math.Max(2, (int)MathF.Ceiling(half / 0.5f) * 2);
        var pts = new List<(float, float)> { (cx, cy) };
        for (int i = 0; i <= steps; i++)
        {
            double a = mid - half + 2 * half * i / steps;
            pts.Add((cx + (float)(reach * ArtMath.Cos(a)), cy + (float)(reach * ArtMath.Sin(a))));
        }
        Shape arc = band.Intersect(new PolygonShape(pts.ToArray()));
        if (!roundEnds) return arc;
        float a0 = fromAngle, a1 = toAngle;
        return arc
            .Union(Circle(cx + r * ArtMath.Cosf(a0), cy + r * ArtMath.Sinf(a0), thickness / 2))
            .Union(Circle(cx + r * ArtMath.Cosf(a1), cy + r * ArtMath.Sinf(a1), thickness / 2));
    }
}

internal sealed class CircleShape(float cx, float cy, float r) : Shape
{
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public override float Distance(float x, float y)
    {
        float dx = x - cx, dy = y - cy;
        return MathF.Sqrt(dx * dx + dy * dy) - r;
    }
    public override RectF Bounds => new(cx - r, cy - r, cx + r, cy + r);
}

internal sealed class EllipseShape(float cx, float cy, float rx, float ry) : Shape
{
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public override float Distance(float x, float y)
    {
        // Gradient-corrected implicit distance: exact on the edge, which is all coverage needs.
        float px = (x - cx) / rx, py = (y - cy) / ry;
        float k0 = MathF.Sqrt(px * px + py * py);
        if (k0 < 1e-6f) return -MathF.Min(rx, ry);
        float qx = px / rx, qy = py / ry;
        float k1 = MathF.Sqrt(qx * qx + qy * qy);
        return k0 * (k0 - 1) / k1;
    }
    public override RectF Bounds => new(cx - rx, cy - ry, cx + rx, cy + ry);
}

internal sealed class RoundedRectShape(float x, float y, float w, float h, float radius) : Shape
{
    private readonly float _cx = x + w / 2, _cy = y + h / 2, _hx = w / 2, _hy = h / 2;
    private readonly float _r = MathF.Min(radius, MathF.Min(w, h) / 2);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]

    public override float Distance(float px, float py)
    {
        float qx = MathF.Abs(px - _cx) - _hx + _r, qy = MathF.Abs(py - _cy) - _hy + _r;
        float ox = MathF.Max(qx, 0), oy = MathF.Max(qy, 0);
        return MathF.Sqrt(ox * ox + oy * oy) + MathF.Min(MathF.Max(qx, qy), 0) - _r;
    }
    public override RectF Bounds => new(x, y, x + w, y + h);
}

internal sealed class CapsuleShape(float x0, float y0, float x1, float y1, float r) : Shape
{
    private readonly float _dx = x1 - x0, _dy = y1 - y0;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]

    public override float Distance(float x, float y)
    {
        float px = x - x0, py = y - y0;
        float len2 = _dx * _dx + _dy * _dy;
        float t = len2 > 0 ? ArtMath.Clamp01((px * _dx + py * _dy) / len2) : 0;
        float ex = px - _dx * t, ey = py - _dy * t;
        return MathF.Sqrt(ex * ex + ey * ey) - r;
    }
    public override RectF Bounds => new(MathF.Min(x0, x1) - r, MathF.Min(y0, y1) - r, MathF.Max(x0, x1) + r, MathF.Max(y0, y1) + r);
}

internal sealed class PolygonShape : Shape
{
    private readonly float[] _x, _y;
    public override RectF Bounds { get; }

    public PolygonShape((float X, float Y)[] points)
    {
        if (points.Length < 3) throw new ArgumentException("a polygon needs three points", nameof(points));
        _x = points.Select(p => p.X).ToArray();
        _y = points.Select(p => p.Y).ToArray();
        Bounds = new RectF(_x.Min(), _y.Min(), _x.Max(), _y.Max());
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]

    public override float Distance(float px, float py)
    {
        int n = _x.Length;
        float best = float.MaxValue;
        bool inside = false;
        for (int i = 0, j = n - 1; i < n; j = i++)
        {
            float ex = _x[j] - _x[i], ey = _y[j] - _y[i];
            float wx = px - _x[i], wy = py - _y[i];
            float len2 = ex * ex + ey * ey;
            float t = len2 > 0 ? ArtMath.Clamp01((wx * ex + wy * ey) / len2) : 0;
            float bx = wx - ex * t, by = wy - ey * t;
            float d2 = bx * bx + by * by;
            if (d2 < best) best = d2;
            // Even-odd crossing test along +x.
            if ((_y[i] > py) != (_y[j] > py) && px < ex * (py - _y[i]) / ey + _x[i]) inside = !inside;
        }
        float d = MathF.Sqrt(best);
        return inside ? -d : d;
    }
}

internal sealed class HalfPlaneShape : Shape
{
    private readonly float _ax, _ay, _nx, _ny;

    public HalfPlaneShape(float ax, float ay, float bx, float by)
    {
        float dx = bx - ax, dy = by - ay, len = MathF.Sqrt(dx * dx + dy * dy);
        if (len <= 0) throw new ArgumentException("a half-plane needs two distinct points");
        _ax = ax; _ay = ay;
        // Outward normal points to the right of a→b on screen.
        _nx = -dy / len; _ny = dx / len;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]

    public override float Distance(float x, float y) => (x - _ax) * _nx + (y - _ay) * _ny;
    public override RectF Bounds => RectF.Infinite;
}

internal enum CombineOp { Union, Intersect, Subtract }

internal sealed class CombinedShape(Shape a, Shape b, CombineOp op, float blend) : Shape
{
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public override float Distance(float x, float y)
    {
        float da = a.Distance(x, y), db = b.Distance(x, y);
        switch (op)
        {
            case CombineOp.Union:
                if (blend <= 0) return MathF.Min(da, db);
                float h = ArtMath.Clamp01(0.5f + 0.5f * (db - da) / blend);
                return ArtMath.Lerp(db, da, h) - blend * h * (1 - h);
            case CombineOp.Intersect: return MathF.Max(da, db);
            default: return MathF.Max(da, -db);
        }
    }

    public override RectF Bounds => op switch
    {
        CombineOp.Union => a.Bounds.Union(b.Bounds).Inflate(blend),
        CombineOp.Intersect => a.Bounds.Intersect(b.Bounds),
        _ => a.Bounds,
    };
}

internal sealed class GrownShape(Shape inner, float by) : Shape
{
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public override float Distance(float x, float y) => inner.Distance(x, y) - by;
    public override RectF Bounds => inner.Bounds.Inflate(MathF.Max(by, 0));
}

internal sealed class OutlineShape(Shape inner, float width) : Shape
{
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public override float Distance(float x, float y) => MathF.Abs(inner.Distance(x, y)) - width / 2;
    public override RectF Bounds => inner.Bounds.Inflate(width / 2);
}

/// <summary>Rotation about (cx, cy) followed by a shift; both keep distances, so coverage stays exact.</summary>
internal sealed class MovedShape(Shape inner, float radians, float cx, float cy, float dx, float dy) : Shape
{
    private readonly float _cos = ArtMath.Cosf(radians), _sin = ArtMath.Sinf(radians);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]

    public override float Distance(float x, float y)
    {
        // Undo the shift, then rotate back by -radians about the centre.
        float px = x - dx - cx, py = y - dy - cy;
        return inner.Distance(cx + px * _cos + py * _sin, cy - px * _sin + py * _cos);
    }

    public override RectF Bounds
    {
        get
        {
            var b = inner.Bounds;
            if (float.IsInfinity(b.Left) || float.IsInfinity(b.Right) || float.IsInfinity(b.Top) || float.IsInfinity(b.Bottom)) return RectF.Infinite;
            float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
            foreach (var (x, y) in new[] { (b.Left, b.Top), (b.Right, b.Top), (b.Left, b.Bottom), (b.Right, b.Bottom) })
            {
                float px = x - cx, py = y - cy;
                float rx = cx + px * _cos - py * _sin + dx, ry = cy + px * _sin + py * _cos + dy;
                minX = MathF.Min(minX, rx); maxX = MathF.Max(maxX, rx);
                minY = MathF.Min(minY, ry); maxY = MathF.Max(maxY, ry);
            }
            return new RectF(minX, minY, maxX, maxY);
        }
    }
}
