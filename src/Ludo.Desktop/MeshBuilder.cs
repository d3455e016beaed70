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
/// </summary>
public sealed class MeshBuilder
{
    private MeshVertex[] _v = new MeshVertex[4096];
    private Vector2[] _normals = new Vector2[256];
    private Vector2[] _scratch = new Vector2[256];

    public int Count { get; private set; }
    public ReadOnlySpan<MeshVertex> Vertices => _v.AsSpan(0, Count);
    public void Clear() => Count = 0;

    /// <summary>Straight colour to the premultiplied form the blending expects.</summary>
    public static Color Premultiply(Color c) =>
        new((byte)((c.R * c.A + 127) / 255), (byte)((c.G * c.A + 127) / 255), (byte)((c.B * c.A + 127) / 255), c.A);

    public void Add(Vector2 p, Vector2 uv, Color premultiplied)
    {
        if (Count == _v.Length) Array.Resize(ref _v, _v.Length * 2);
        _v[Count++] = new MeshVertex(p, uv, premultiplied);
    }

    // Raylib batches textured geometry as quads only, so a triangle is a quad with its last corner doubled.
    private void Tri(Vector2 a, Color ca, Vector2 b, Color cb, Vector2 c, Color cc)
    {
        Add(a, default, ca);
        Add(b, default, cb);
        Add(c, default, cc);
        Add(c, default, cc);
    }

    private void Quad(Vector2 a, Color ca, Vector2 b, Color cb, Vector2 c, Color cc, Vector2 d, Color cd)
    {
        Add(a, default, ca);
        Add(b, default, cb);
        Add(c, default, cc);
        Add(d, default, cd);
    }

    /// <summary>A textured quad, corners in order around it.</summary>
    public void Quad(Vector2 a, Vector2 ua, Vector2 b, Vector2 ub, Vector2 c, Vector2 uc, Vector2 d, Vector2 ud, Color premultiplied)
    {
        Add(a, ua, premultiplied);
        Add(b, ub, premultiplied);
        Add(c, uc, premultiplied);
        Add(d, ud, premultiplied);
    }

    /// <summary>A convex polygon (window pixels, either winding) with anti-aliased edges.</summary>
    public void FillConvex(ReadOnlySpan<Vector2> poly, Color straight)
    {
        poly = Dedupe(poly, closed: true);
        if (poly.Length < 3 || straight.A == 0) return;
        var c = Premultiply(straight);
        var normals = Normals(poly, closed: true, Orientation(poly));
        var inner = Grow(ref _scratch, poly.Length);
        for (int i = 0; i < poly.Length; i++) inner[i] = poly[i] - normals[i] * 0.5f;
        Fan(inner[0], inner[1..], c);
        Ribbon(poly, normals, closed: true, -0.5f, c, 0.5f, Color.Clear);
    }

    /// <summary>A fan from <paramref name="centre"/> over an open arc; only the arc's edge is softened.</summary>
    public void FillFan(Vector2 centre, ReadOnlySpan<Vector2> arc, Color straight)
    {
        arc = Dedupe(arc, closed: false);
        if (arc.Length < 2 || straight.A == 0) return;
        var c = Premultiply(straight);
        float orient = FanOrientation(centre, arc);
        var normals = Normals(arc, closed: false, orient);
        var inner = Grow(ref _scratch, arc.Length);
        for (int i = 0; i < arc.Length; i++) inner[i] = arc[i] - normals[i] * 0.5f;
        Fan(centre, inner, c);
        Ribbon(arc, normals, closed: false, -0.5f, c, 0.5f, Color.Clear);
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
        Ribbon(pts, normals, closed, -0.5f, c, 0.5f, Color.Clear);
        if (widthPx > 1f) Ribbon(pts, normals, closed, -widthPx + 0.5f, c, -0.5f, c);
        Ribbon(pts, normals, closed, -widthPx - 0.5f, Color.Clear, -widthPx + 0.5f, c);
    }

    /// <summary>A polygon with texture coordinates and one colour, unsoftened (pictures bring their own edges).</summary>
    public void TexturedFan(Vector2 centre, Vector2 centreUv, ReadOnlySpan<Vector2> pts, ReadOnlySpan<Vector2> uvs, bool closed, Color straight)
    {
        if (pts.Length < 2 || straight.A == 0) return;
        var c = Premultiply(straight);
        int last = closed ? pts.Length : pts.Length - 1;
        for (int i = 0; i < last; i++)
        {
            int j = (i + 1) % pts.Length;
            Add(centre, centreUv, c);
            Add(pts[i], uvs[i], c);
            Add(pts[j], uvs[j], c);
            Add(pts[j], uvs[j], c);
        }
    }

    /// <summary>
    /// Triangles from a hub over a run of points, two to a quad: Raylib splits a quad along its first and third
    /// corners, which is exactly a pair of neighbouring fan triangles.
    /// </summary>
    private void Fan(Vector2 hub, ReadOnlySpan<Vector2> run, Color c)
    {
        int i = 0;
        for (; i + 2 < run.Length; i += 2) Quad(hub, c, run[i], c, run[i + 1], c, run[i + 2], c);
        if (i + 1 < run.Length) Tri(hub, c, run[i], c, run[i + 1], c);
    }

    /// <summary>A strip between two offsets along the vertex normals, each side with its own colour.</summary>
    private void Ribbon(ReadOnlySpan<Vector2> pts, ReadOnlySpan<Vector2> normals, bool closed, float d0, Color c0, float d1, Color c1)
    {
        int segs = closed ? pts.Length : pts.Length - 1;
        for (int i = 0; i < segs; i++)
        {
            int j = (i + 1) % pts.Length;
            Quad(pts[i] + normals[i] * d0, c0, pts[i] + normals[i] * d1, c1, pts[j] + normals[j] * d1, c1, pts[j] + normals[j] * d0, c0);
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

    /// <summary>Drops points that sit on their neighbour: they have no edge direction to soften.</summary>
    private ReadOnlySpan<Vector2> Dedupe(ReadOnlySpan<Vector2> pts, bool closed)
    {
        var o = Grow(ref _dedupe, pts.Length);
        int k = 0;
        for (int i = 0; i < pts.Length; i++)
            if (k == 0 || Vector2.DistanceSquared(o[k - 1], pts[i]) > 1e-6f) o[k++] = pts[i];
        if (closed) while (k > 1 && Vector2.DistanceSquared(o[0], o[k - 1]) <= 1e-6f) k--;
        return o[..k];
    }

    private Vector2[] _dedupe = new Vector2[256];

    private static Span<Vector2> Grow(ref Vector2[] buf, int n)
    {
        if (buf.Length < n) buf = new Vector2[Math.Max(n, buf.Length * 2)];
        return buf.AsSpan(0, n);
    }
}
