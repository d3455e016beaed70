/*
 * Checks the triangles that ShapeGeometry and MeshBuilder produce by measuring them, without
 * drawing anything. Most tests build a mesh, directly or through Fill, and pass it to Coverage,
 * which reduces it to an alpha-weighted area and centroid to compare with values worked out by
 * hand. The rest check outline points, aspect fitting and premultiplied colours directly. Shapes
 * are centred on the origin, sizes are half extents and y grows downwards, so the top has negative
 * y.
 */
using System.Numerics;
using Ludo.Desktop;
using Ludo.Platform;

namespace Ludo.Desktop.Tests;

/// <summary>What the renderer's triangles cover, weighed by their alpha: the soft fringe must add up to the true shape.</summary>
public class GeometryTests
{
    private static readonly Color Opaque = Color.White;

    /// <summary>Covered area (alpha-weighted) and its centroid, from the triangles the builder made.</summary>
    private static (float area, Vector2 centroid) Coverage(MeshBuilder mesh)
    {
        var v = mesh.Vertices;
        var idx = mesh.Indices;
        float area = 0;
        var moment = Vector2.Zero;
        // Half the cross product of two edges is the triangle's area; the absolute value makes
        // winding irrelevant. Alpha blends linearly between corners, so the mean of the three is
        // the triangle's exact weight: a fringe triangle with alphas 255, 255 and 0 counts for two
        // thirds.
        for (int t = 0; t + 2 < idx.Length; t += 3)
        {
            MeshVertex a = v[idx[t]], b = v[idx[t + 1]], c = v[idx[t + 2]];
            float tri = MathF.Abs(ShapeGeometry.Cross(b.Pos - a.Pos, c.Pos - a.Pos)) / 2;
            float alpha = (a.Color.A + b.Color.A + c.Color.A) / (3f * 255f);
            area += tri * alpha;
            moment += (a.Pos + b.Pos + c.Pos) / 3 * tri * alpha;
        }
        // A mesh with no visible area has no centroid; the guard returns zero instead of dividing
        // by it.
        return (area, area > 0 ? moment / area : Vector2.Zero);
    }

    /// <summary>
    /// An amount of 1 or more fills the whole outline and ignores the method. A linear cut of a
    /// convex shape stays convex, so FillConvex can take it. A radial cut past one half has a
    /// reflex corner at the centre, so it is fanned from there.
    /// </summary>
    private static MeshBuilder Fill(ShapeKind kind, Vector2 half, float radius, float amount, FillMethod method, bool ccw = false)
    {
        var outline = new List<Vector2>();
        var cut = new List<Vector2>();
        ShapeGeometry.Outline(kind, half, radius, 1f, outline);
        var mesh = new MeshBuilder();
        if (amount >= 1) mesh.FillConvex(outline.ToArray(), Opaque);
        else if (method == FillMethod.Radial360)
        {
            ShapeGeometry.RadialArc(outline, amount, ccw, cut);
            mesh.FillFan(Vector2.Zero, cut.ToArray(), Opaque);
        }
        else
        {
            ShapeGeometry.ClipLinear(outline, method, amount, half, cut);
            mesh.FillConvex(cut.ToArray(), Opaque);
        }
        return mesh;
    }

    [Theory]
    [InlineData(ShapeKind.Rect, 0f)]
    [InlineData(ShapeKind.RoundedRect, 20f)]
    [InlineData(ShapeKind.Ellipse, 0f)]
    public void Full_shapes_cover_their_true_area(ShapeKind kind, float radius)
    {
        var half = new Vector2(100, 60);
        // For half extents 100 by 60 the rectangle covers 24000. Rounding by 20 removes (4 - π) ·
        // 400, about 343, and the ellipse covers about 18850.
        float expected = kind switch
        {
            ShapeKind.Ellipse => MathF.PI * half.X * half.Y,
            ShapeKind.RoundedRect => 4 * half.X * half.Y - (4 - MathF.PI) * radius * radius,
            _ => 4 * half.X * half.Y,
        };
        var (area, centroid) = Coverage(Fill(kind, half, radius, 1, FillMethod.Horizontal));
        Assert.InRange(area, expected * 0.995f, expected * 1.005f);
        Assert.True(centroid.Length() < 0.5f, $"centroid {centroid}");
    }

    [Fact]
    public void Mirrored_outlines_still_fill_and_soften_outwards()
    {
        var outline = new List<Vector2>();
        ShapeGeometry.Outline(ShapeKind.Ellipse, new Vector2(50, 50), 0, 1f, outline);
        // Negating x reverses the winding, so a fringe laid on the wrong side would show up as a
        // different area.
        var mirrored = outline.Select(p => new Vector2(-p.X, p.Y)).ToArray();
        var a = new MeshBuilder();
        a.FillConvex(outline.ToArray(), Opaque);
        var b = new MeshBuilder();
        b.FillConvex(mirrored, Opaque);
        Assert.Equal(Coverage(a).area, Coverage(b).area, 1f);
    }

    [Theory]
    // amount, method, counter-clockwise, share of the area, where the centroid must lie
    [InlineData(0.25f, FillMethod.Horizontal, false, 0.25f, "left")]
    [InlineData(0.5f, FillMethod.Vertical, false, 0.5f, "bottom")]
    [InlineData(0.25f, FillMethod.Radial360, false, 0.25f, "top-right")]
    [InlineData(0.25f, FillMethod.Radial360, true, 0.25f, "top-left")]
    [InlineData(0.75f, FillMethod.Radial360, false, 0.75f, "bottom-right")]
    public void Partial_fills_cover_their_share_on_the_right_side(float amount, FillMethod method, bool ccw, float share, string where)
    {
        var half = new Vector2(80, 80);
        var (area, c) = Coverage(Fill(ShapeKind.Rect, half, 0, amount, method, ccw));
        float full = 4 * half.X * half.Y;
        // Radial cuts are left hard, so only the outer edge's fringe is half-weighted: allow a pixel's worth.
        Assert.InRange(area / full, share - 0.01f, share + 0.01f);
        // The limits follow from the cut shapes. A left quarter spans x from -80 to -40, centroid
        // -60; the bottom half has its centroid at y = 40; a radial quarter has it 40 from both
        // axes. Three quarters leave it only about 13.3 from each axis, hence the limit of 10.
        bool ok = where switch
        {
            "left" => c.X < -half.X * 0.5f && MathF.Abs(c.Y) < 1,
            "bottom" => c.Y > half.Y * 0.3f && MathF.Abs(c.X) < 1,
            "top-right" => c.X > 10 && c.Y < -10,
            "top-left" => c.X < -10 && c.Y < -10,
            // three quarters clockwise leaves the top-left quarter empty
            "bottom-right" => c.X > 10 && c.Y > 10,
            _ => false,
        };
        Assert.True(ok, $"centroid {c} is not {where}");
    }

    /// <summary>
    /// The circle covers about 5027, so a share of 1e-4 is a sliver of about 0.5 and stays under
    /// the limit of 1.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(1e-4f)]
    public void An_empty_fill_draws_nothing(float amount)
    {
        var (area, _) = Coverage(Fill(ShapeKind.Ellipse, new Vector2(40, 40), 0, amount, FillMethod.Radial360));
        Assert.True(area < 1f, $"area {area}");
    }

    [Fact]
    public void A_point_in_the_middle_of_an_edge_adds_no_triangles_and_changes_no_coverage()
    {
        Vector2[] corners = [new(-50, -30), new(50, -30), new(50, 30), new(-50, 30)];
        // The same rectangle in the same winding, but starting at the midpoint, so the redundant
        // point sits where the closed outline wraps around.
        Vector2[] withMidpoint = [new(0, -30), .. corners[1..], corners[0]];
        var plain = new MeshBuilder();
        plain.FillConvex(corners, Opaque);
        plain.StrokeInside(corners, closed: true, 3f, Opaque);
        var split = new MeshBuilder();
        split.FillConvex(withMidpoint, Opaque);
        split.StrokeInside(withMidpoint, closed: true, 3f, Opaque);
        Assert.Equal(plain.IndexCount, split.IndexCount);
        Assert.Equal(Coverage(plain).area, Coverage(split).area, 0.01f);
        // A skipped point must not leave an index pointing past the vertices that were added.
        Assert.All(split.Indices.ToArray(), i => Assert.InRange(i, 0, split.Count - 1));
    }

    [Fact]
    public void An_inside_outline_is_a_ring_of_its_width()
    {
        var outline = new List<Vector2>();
        ShapeGeometry.Outline(ShapeKind.Rect, new Vector2(50, 30), 0, 1f, outline);
        var mesh = new MeshBuilder();
        mesh.StrokeInside(outline.ToArray(), closed: true, 4f, Opaque);
        var (area, _) = Coverage(mesh);
        // The stroke lies wholly inside, taking 4 from each side: 6000 - 4784 = 1216.
        float expected = 100 * 60 - 92 * 52;
        Assert.InRange(area, expected * 0.98f, expected * 1.02f);
    }

    [Fact]
    public void Rounded_corners_are_cut_and_the_outline_starts_at_the_top()
    {
        var outline = new List<Vector2>();
        ShapeGeometry.Outline(ShapeKind.RoundedRect, new Vector2(50, 50), 20, 2f, outline);
        Assert.Equal(new Vector2(0, -50), outline[0]);
        Assert.All(outline, p => Assert.True(MathF.Abs(p.X) <= 50.001f && MathF.Abs(p.Y) <= 50.001f));
        // The corner point itself lies outside the rounded outline.
        float nearest = outline.Min(p => Vector2.Distance(p, new Vector2(50, 50)));
        // The corner arc's centre is 20·√2 from the corner point and the arc is 20 nearer, which
        // leaves about 8.28.
        Assert.InRange(nearest, 20 * (MathF.Sqrt(2) - 1) - 0.5f, 20 * (MathF.Sqrt(2) - 1) + 0.5f);
        // A radius larger than the shape is limited to half its short side.
        ShapeGeometry.Outline(ShapeKind.RoundedRect, new Vector2(50, 10), 99, 1f, outline);
        // The list is reused, so this also fails if Outline keeps the earlier points, which reach
        // y = 50.
        Assert.All(outline, p => Assert.True(MathF.Abs(p.Y) <= 10.001f));
    }

    [Theory]
    [InlineData(100, 50, 1f, 50, 50)]   // wide node, square picture: full height
    [InlineData(50, 100, 2f, 50, 25)]   // tall node, wide picture: full width
    [InlineData(100, 50, 2f, 100, 50)]  // same proportions: the whole node
    public void Pictures_keep_their_proportions_inside_the_node(float hx, float hy, float aspect, float ex, float ey)
    {
        // Aspect is width over height: a 50 by 100 node with aspect 2 keeps its width of 50 and
        // gets height 25.
        var fit = ShapeGeometry.FitAspect(new Vector2(hx, hy), aspect);
        Assert.Equal(new Vector2(ex, ey), fit);
    }

    [Fact]
    public void Premultiplying_scales_colour_by_alpha()
    {
        // Each channel becomes channel · alpha / 255, so 128 at alpha 128 gives 64.25, stored as
        // 64, while alpha itself is unchanged.
        Assert.Equal(new Color(128, 0, 64, 128), MeshBuilder.Premultiply(new Color(255, 0, 128, 128)));
        Assert.Equal(Color.Clear, MeshBuilder.Premultiply(new Color(255, 255, 255, 0)));
    }
}
