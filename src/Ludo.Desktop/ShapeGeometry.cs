using System.Numerics;
using Ludo.Platform;

namespace Ludo.Desktop;

/// <summary>
/// Outlines of the generated shapes and the cuts a partial fill makes, in the node's local space (origin at
/// the centre, y down). Every outline runs clockwise on screen and starts at the top centre, which is where
/// a radial fill starts.
/// </summary>
public static class ShapeGeometry
{
    /// <summary>How far a chord may sag from the true curve, in window pixels; below that nobody sees facets.</summary>
    private const float ChordError = 0.2f;

    /// <summary>Segments for an arc of the given sweep and radius (in window pixels).</summary>
    public static int ArcSegments(float radiusPx, float sweep)
    {
        if (radiusPx <= ChordError) return 1;
        float step = 2f * MathF.Acos(1f - ChordError / radiusPx);
        return Math.Clamp((int)MathF.Ceiling(sweep / step), 1, 64);
    }

    /// <summary>The outline of a shape with half extents <paramref name="half"/>; <paramref name="pxPerUnit"/> picks the detail.</summary>
    public static void Outline(ShapeKind kind, Vector2 half, float cornerRadius, float pxPerUnit, List<Vector2> into)
    {
        into.Clear();
        switch (kind)
        {
            case ShapeKind.Ellipse:
            {
                int n = Math.Max(12, ArcSegments(MathF.Max(half.X, half.Y) * pxPerUnit, MathF.Tau));
                for (int i = 0; i < n; i++)
                {
                    float t = MathF.Tau * i / n;
                    into.Add(new Vector2(half.X * MathF.Sin(t), -half.Y * MathF.Cos(t)));
                }
                break;
            }
            case ShapeKind.RoundedRect when cornerRadius > 0:
            {
                float r = MathF.Min(cornerRadius, MathF.Min(half.X, half.Y));
                int n = ArcSegments(r * pxPerUnit, MathF.PI / 2);
                into.Add(new Vector2(0, -half.Y));
                // Corner centres clockwise from the top right; each arc sweeps a quarter turn on screen.
                Span<Vector2> centres = stackalloc Vector2[]
                {
                    new(half.X - r, -half.Y + r), new(half.X - r, half.Y - r),
                    new(-half.X + r, half.Y - r), new(-half.X + r, -half.Y + r),
                };
                for (int c = 0; c < 4; c++)
                {
                    float a0 = -MathF.PI / 2 + c * MathF.PI / 2;
                    for (int i = 0; i <= n; i++)
                    {
                        float a = a0 + MathF.PI / 2 * i / n;
                        into.Add(centres[c] + r * new Vector2(MathF.Cos(a), MathF.Sin(a)));
                    }
                }
                break;
            }
            default:
                into.Add(new Vector2(0, -half.Y));
                into.Add(new Vector2(half.X, -half.Y));
                into.Add(new Vector2(half.X, half.Y));
                into.Add(new Vector2(-half.X, half.Y));
                into.Add(new Vector2(-half.X, -half.Y));
                break;
        }
    }

    /// <summary>
    /// Cuts a convex outline for a horizontal (from the left) or vertical (from the bottom) fill of
    /// <paramref name="amount"/> of the rectangle with half extents <paramref name="half"/>.
    /// </summary>
    public static void ClipLinear(List<Vector2> poly, FillMethod method, float amount, Vector2 half, List<Vector2> into)
    {
        into.Clear();
        amount = Math.Clamp(amount, 0f, 1f);
        // Keep the side where dot(p, axis) <= limit.
        Vector2 axis = method == FillMethod.Vertical ? new Vector2(0, -1) : new Vector2(1, 0);
        float limit = method == FillMethod.Vertical ? -half.Y + 2 * half.Y * amount : -half.X + 2 * half.X * amount;
        for (int i = 0; i < poly.Count; i++)
        {
            var a = poly[i];
            var b = poly[(i + 1) % poly.Count];
            float da = Vector2.Dot(a, axis) - limit, db = Vector2.Dot(b, axis) - limit;
            if (da <= 0) into.Add(a);
            if ((da < 0 && db > 0) || (da > 0 && db < 0))
                into.Add(Vector2.Lerp(a, b, da / (da - db)));
        }
    }

    /// <summary>
    /// The part of a star-shaped outline (around the origin, starting at the top, clockwise) swept by a radial
    /// fill of <paramref name="amount"/> of a turn: an open arc from the top to the end of the sweep. The
    /// filled region is the fan from the origin over it.
    /// </summary>
    public static void RadialArc(List<Vector2> outline, float amount, bool counterClockwise, List<Vector2> into)
    {
        into.Clear();
        amount = Math.Clamp(amount, 0f, 1f);
        if (outline.Count < 3 || amount <= 0) return;
        float end = amount * MathF.Tau;
        // Counter-clockwise is the clockwise sweep of the mirrored outline, mirrored back.
        float flip = counterClockwise ? -1f : 1f;
        int n = outline.Count;
        Vector2 At(int i) { var p = outline[i % n]; return new Vector2(p.X * flip, p.Y); }
        // The outline runs clockwise, so walking it backwards from the top is the mirror's clockwise walk.
        Vector2 Walk(int i) => counterClockwise ? At((n - i) % n) : At(i);

        into.Add(Unflip(Walk(0), flip));
        float prevAngle = 0;
        for (int i = 1; i <= n; i++)
        {
            var p = Walk(i);
            float ang = i == n ? MathF.Tau : AngleFromTop(p);
            if (ang < prevAngle) ang = prevAngle; // rounding at the seam
            if (ang >= end)
            {
                var a = Walk(i - 1);
                into.Add(Unflip(RayHit(a, p, end), flip));
                return;
            }
            into.Add(Unflip(p, flip));
            prevAngle = ang;
        }
    }

    private static Vector2 Unflip(Vector2 p, float flip) => new(p.X * flip, p.Y);

    /// <summary>Clockwise angle on screen from straight up, 0..2π.</summary>
    public static float AngleFromTop(Vector2 p)
    {
        float a = MathF.Atan2(p.X, -p.Y);
        return a < 0 ? a + MathF.Tau : a;
    }

    /// <summary>Where the ray from the origin at the angle crosses the segment a-b.</summary>
    private static Vector2 RayHit(Vector2 a, Vector2 b, float angle)
    {
        var d = new Vector2(MathF.Sin(angle), -MathF.Cos(angle));
        var e = b - a;
        float den = Cross(d, e);
        if (MathF.Abs(den) < 1e-9f) return b;
        float s = Math.Clamp(Cross(a, d) / den, 0f, 1f);
        return a + e * s;
    }

    public static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    /// <summary>Twice the signed area; positive for a clockwise outline on a y-down screen.</summary>
    public static float SignedArea2(ReadOnlySpan<Vector2> poly)
    {
        float s = 0;
        for (int i = 0; i < poly.Length; i++) s += Cross(poly[i], poly[(i + 1) % poly.Length]);
        return s;
    }

    /// <summary>The rectangle a picture of the given aspect takes inside the node when it keeps its proportions.</summary>
    public static Vector2 FitAspect(Vector2 half, float textureAspect)
    {
        if (!(textureAspect > 0) || half.Y <= 0) return half;
        float nodeAspect = half.X / half.Y;
        return nodeAspect > textureAspect ? new Vector2(half.Y * textureAspect, half.Y) : new Vector2(half.X, half.X / textureAspect);
    }
}
