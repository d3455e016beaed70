using System.Numerics;
using System.Runtime.InteropServices;
using Ludo.Platform;

namespace Ludo.Desktop;

/// <summary>A corner of a quad in window pixels; the colour is premultiplied by its alpha.</summary>
[StructLayout(LayoutKind.Sequential)]
public struct MeshVertex(Vector2 pos, Vector2 uv, Color color)
{
    public Vector2 Pos = pos;
    public Vector2 Uv = uv;
    public Color Color = color;
}

/// <summary>
/// Turns outlines into triangles in window pixels. Edges get a one-pixel fringe that fades to clear, which
/// is our anti-aliasing: the window has no multisampling to rely on, and a phone-style UI is mostly curves.
/// The triangles are indexed: a fan or a strip shares its corners instead of repeating them, which halves
/// the vertices the GL driver has to transform.
/// </summary>
public sealed class MeshBuilder
{
    private MeshVertex[] _v = new MeshVertex[4096];
    private int[] _i = new int[8192];
    private Vector2[] _normals = new Vector2[256];

    public int Count { get; private set; }
    public int IndexCount { get; private set; }
    public ReadOnlySpan<MeshVertex> Vertices => _v.AsSpan(0, Count);
    /// <summary>Three to a triangle, into <see cref="Vertices"/>.</summary>
    public ReadOnlySpan<int> Indices => _i.AsSpan(0, IndexCount);
    public void Clear() => Count = IndexCount = 0;

    /// <summary>Straight colour to the premultiplied form the blending expects.</summary>
    public static Color Premultiply(Color c) =>
        new((byte)((c.R * c.A + 127) / 255), (byte)((c.G * c.A + 127) / 255), (byte)((c.B * c.A + 127) / 255), c.A);

    /// <summary>Adds a vertex and returns its index.</summary>
    public int Add(Vector2 p, Vector2 uv, Color premultiplied)
    {
        if (Count == _v.Length) Array.Resize(ref _v, _v.Length * 2);
        _v[Count] = new MeshVertex(p, uv, premultiplied);
        return Count++;
    }

    private void Triangle(int a, int b, int c)
    {
        if (IndexCount + 3 > _i.Length) Array.Resize(ref _i, _i.Length * 2);
        _i[IndexCount++] = a;
        _i[IndexCount++] = b;
        _i[IndexCount++] = c;
    }

    /// <summary>A textured quad, corners in order around it; split along its first and third corners.</summary>
    public void Quad(Vector2 a, Vector2 ua, Vector2 b, Vector2 ub, Vector2 c, Vector2 uc, Vector2 d, Vector2 ud, Color premultiplied)
    {
        int ia = Add(a, ua, premultiplied), ib = Add(b, ub, premultiplied);
        int ic = Add(c, uc, premultiplied), id = Add(d, ud, premultiplied);
        Triangle(ia, ib, ic);
        Triangle(ia, ic, id);
    }

    /// <summary>A convex polygon (window pixels, either winding) with anti-aliased edges.</summary>
    public void FillConvex(ReadOnlySpan<Vector2> poly, Color straight)
    {
        poly = Dedupe(poly, closed: true);
        if (poly.Length < 3 || straight.A == 0) return;
        var c = Premultiply(straight);
        var normals = Normals(poly, closed: true, Orientation(poly));
        // The solid part ends half a pixel inside the edge, where the fringe takes over: one ring serves both.
        int inner = Row(poly, normals, -0.5f, c);
        int outer = Row(poly, normals, 0.5f, Color.Clear);
        for (int k = 1; k + 1 < poly.Length; k++) Triangle(inner, inner + k, inner + k + 1);
        Strip(inner, outer, poly.Length, closed: true);
    }

    /// <summary>A fan from <paramref name="centre"/> over an open arc; only the arc's edge is softened.</summary>
    public void FillFan(Vector2 centre, ReadOnlySpan<Vector2> arc, Color straight)
    {
        arc = Dedupe(arc, closed: false);
        if (arc.Length < 2 || straight.A == 0) return;
        var c = Premultiply(straight);
        float orient = FanOrientation(centre, arc);
        var normals = Normals(arc, closed: false, orient);
        int hub = Add(centre, default, c);
        int inner = Row(arc, normals, -0.5f, c);
        int outer = Row(arc, normals, 0.5f, Color.Clear);
        for (int k = 0; k + 1 < arc.Length; k++) Triangle(hub, inner + k, inner + k + 1);
        Strip(inner, outer, arc.Length, closed: false);
    }

    /// <summary>A line of <paramref name="widthPx"/> along the inside of a polygon (closed) or of the arc of a fan (open).</summary>
    public void StrokeInside(ReadOnlySpan<Vector2> pts, bool closed, float widthPx, Color straight, Vector2? fanCentre = null)
    {
        pts = Dedupe(pts, closed);
        if (pts.Length < 2 || widthPx <= 0 || straight.A == 0) return;
        // A hairline keeps its weight as coverage instead of growing to a full pixel.
        if (widthPx < 1f) { straight = straight.WithAlpha(straight.A / 255f * widthPx); widthPx = 1f; }
        var c = Premultiply(straight);
        float orient = fanCentre is Vector2 fc ? FanOrientation(fc, pts) : Orientation(pts);
        var normals = Normals(pts, closed, orient);
        int n = pts.Length;
        // Outer fringe, solid band, inner fringe; a one-pixel line has no band, its two fringes meet.
        int outside = Row(pts, normals, 0.5f, Color.Clear);
        int edge = Row(pts, normals, -0.5f, c);
        int inside = widthPx > 1f ? Row(pts, normals, -widthPx + 0.5f, c) : edge;
        int clear = Row(pts, normals, -widthPx - 0.5f, Color.Clear);
        Strip(edge, outside, n, closed);
        if (widthPx > 1f) Strip(inside, edge, n, closed);
        Strip(clear, inside, n, closed);
    }

    /// <summary>A polygon with texture coordinates and one colour, unsoftened (pictures bring their own edges).</summary>
    public void TexturedFan(Vector2 centre, Vector2 centreUv, ReadOnlySpan<Vector2> pts, ReadOnlySpan<Vector2> uvs, bool closed, Color straight)
    {
        if (pts.Length < 2 || straight.A == 0) return;
        var c = Premultiply(straight);
        int hub = Add(centre, centreUv, c);
        int first = Count;
        for (int i = 0; i < pts.Length; i++) Add(pts[i], uvs[i], c);
        int last = closed ? pts.Length : pts.Length - 1;
        for (int i = 0; i < last; i++) Triangle(hub, first + i, first + (i + 1) % pts.Length);
    }

    /// <summary>The points moved by <paramref name="d"/> along their normals, as vertices of one colour; returns the first index.</summary>
    private int Row(ReadOnlySpan<Vector2> pts, ReadOnlySpan<Vector2> normals, float d, Color c)
    {
        int first = Count;
        for (int i = 0; i < pts.Length; i++) Add(pts[i] + normals[i] * d, default, c);
        return first;
    }

    /// <summary>
    /// Two triangles per segment between two rows of vertices, split from row <paramref name="a"/>'s start of
    /// the segment to row <paramref name="b"/>'s end: the colours fade across the strip the same way on every edge.
    /// </summary>
    private void Strip(int a, int b, int n, bool closed)
    {
        int segs = closed ? n : n - 1;
        for (int i = 0; i < segs; i++)
        {
            int j = (i + 1) % n;
            Triangle(a + i, b + i, b + j);
            Triangle(a + i, b + j, a + j);
        }
    }

    private static float Orientation(ReadOnlySpan<Vector2> poly) => ShapeGeometry.SignedArea2(poly) >= 0 ? 1f : -1f;

    private float FanOrientation(Vector2 centre, ReadOnlySpan<Vector2> arc)
    {
        var tmp = Grow(ref _normals, arc.Length + 1);
        tmp[0] = centre;
        arc.CopyTo(tmp[1..]);
        return Orientation(tmp[..(arc.Length + 1)]);
    }

    /// <summary>Outward unit normals at the vertices, mitred so that offset edges stay parallel.</summary>
    private Span<Vector2> Normals(ReadOnlySpan<Vector2> pts, bool closed, float orientation)
    {
        var n = Grow(ref _normals, pts.Length);
        int count = pts.Length;
        for (int i = 0; i < count; i++)
        {
            bool hasPrev = closed || i > 0, hasNext = closed || i < count - 1;
            var prev = hasPrev ? EdgeNormal(pts, (i - 1 + count) % count, orientation) : Vector2.Zero;
            var next = hasNext ? EdgeNormal(pts, i, orientation) : Vector2.Zero;
            if (!hasPrev) { n[i] = next; continue; }
            if (!hasNext) { n[i] = prev; continue; }
            var sum = prev + next;
            float len = sum.Length();
            if (len < 1e-6f) { n[i] = next; continue; }
            var dir = sum / len;
            float cos = Vector2.Dot(dir, next);
            n[i] = dir / MathF.Max(cos, 0.35f);
        }
        return n[..count];
    }

    private static Vector2 EdgeNormal(ReadOnlySpan<Vector2> pts, int i, float orientation)
    {
        var e = pts[(i + 1) % pts.Length] - pts[i];
        float len = e.Length();
        return len < 1e-6f ? Vector2.Zero : new Vector2(e.Y, -e.X) * (orientation / len);
    }

    /// <summary>
    /// Drops points that sit on their neighbour: they have no edge direction to soften. A closed outline also
    /// loses points in the middle of a straight edge (a rectangle's top centre, kept for radial fills), which
    /// would only split the edge's triangles in two.
    /// </summary>
    private ReadOnlySpan<Vector2> Dedupe(ReadOnlySpan<Vector2> pts, bool closed)
    {
        var o = Grow(ref _dedupe, pts.Length);
        int k = 0;
        for (int i = 0; i < pts.Length; i++)
            if (k == 0 || Vector2.DistanceSquared(o[k - 1], pts[i]) > 1e-6f) o[k++] = pts[i];
        if (closed) while (k > 1 && Vector2.DistanceSquared(o[0], o[k - 1]) <= 1e-6f) k--;
        if (!closed || k <= 3) return o[..k];
        int m = 0;
        for (int i = 0; i < k; i++)
        {
            var prev = m > 0 ? o[m - 1] : o[k - 1];
            var next = o[(i + 1) % k];
            if (!Straight(prev, o[i], next)) o[m++] = o[i];
        }
        return o[..m];
    }

    /// <summary>True when <paramref name="p"/> lies on the segment between its neighbours, to rounding.</summary>
    private static bool Straight(Vector2 prev, Vector2 p, Vector2 next)
    {
        var a = p - prev;
        var b = next - p;
        return Vector2.Dot(a, b) > 0 && MathF.Abs(ShapeGeometry.Cross(a, b)) <= 1e-5f * a.Length() * b.Length();
    }

    private Vector2[] _dedupe = new Vector2[256];

    private static Span<Vector2> Grow(ref Vector2[] buf, int n)
    {
        if (buf.Length < n) buf = new Vector2[Math.Max(n, buf.Length * 2)];
        return buf.AsSpan(0, n);
    }
}
