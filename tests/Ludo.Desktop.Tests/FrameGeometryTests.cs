using System.Numerics;
using Ludo.Desktop;
using Ludo.Platform;

namespace Ludo.Desktop.Tests;

/// <summary>The frame's shared buffers must hand the GPU exactly the triangles each draw built, in order.</summary>
public class FrameGeometryTests
{
    /// <summary>A mesh of <paramref name="quads"/> textured quads in a row starting at x = <paramref name="x"/>.</summary>
    private static MeshBuilder Quads(int quads, float x = 0, byte shade = 255)
    {
        var m = new MeshBuilder();
        var c = new Color(shade, shade, shade);
        for (int q = 0; q < quads; q++)
        {
            float x0 = x + q * 2;
            m.Quad(new(x0, 0), default, new(x0, 1), default, new(x0 + 1, 1), default, new(x0 + 1, 0), default, c);
        }
        return m;
    }

    /// <summary>Every triangle the GPU will draw, as its three positions, resolved the way the GPU resolves them.</summary>
    private static List<(Vector2, Vector2, Vector2)> Drawn(FrameGeometry g)
    {
        var v = g.Vertices;
        var idx = g.Indices;
        var tris = new List<(Vector2, Vector2, Vector2)>();
        foreach (var run in g.Runs)
        {
            int b = g.Segments[run.Segment];
            for (int t = run.Start; t < run.Start + run.Count; t += 3)
                tris.Add((v[b + idx[t]].Pos, v[b + idx[t + 1]].Pos, v[b + idx[t + 2]].Pos));
        }
        return tris;
    }

    private static List<(Vector2, Vector2, Vector2)> Built(MeshBuilder m)
    {
        var v = m.Vertices;
        var idx = m.Indices;
        var tris = new List<(Vector2, Vector2, Vector2)>();
        for (int t = 0; t < idx.Length; t += 3) tris.Add((v[idx[t]].Pos, v[idx[t + 1]].Pos, v[idx[t + 2]].Pos));
        return tris;
    }

    [Fact]
    public void Draws_become_runs_that_break_at_texture_and_scissor_changes()
    {
        var g = new FrameGeometry();
        g.Scissor(0, 0, 100, 100);
        MeshBuilder a = Quads(2), b = Quads(3, 10), c = Quads(1, 20), d = Quads(1, 30);
        g.Add(a, 7);
        g.Add(b, 7);   // same texture: one run
        g.Add(c, 9);
        g.Scissor(0, 0, 50, 50);
        g.Add(d, 9);   // same texture, new box: a run of its own
        Assert.Equal([(7u, 30), (9u, 6), (9u, 6)], g.Runs.Select(r => (r.Texture, r.Count)).ToArray()); // indices, six to a quad
        Assert.Equal([0, 0, 1], g.Runs.Select(r => r.Scissor).ToArray());
        Assert.Equal(Built(a).Concat(Built(b)).Concat(Built(c)).Concat(Built(d)), Drawn(g));
    }

    [Theory]
    // quads per draw, draws: enough to pass the 16-bit index range once or more
    [InlineData(1000, 20)]
    [InlineData(5000, 10)]
    [InlineData(20000, 1)]  // one draw bigger than a segment on its own
    public void Frames_past_the_index_range_lose_and_misplace_nothing(int quads, int draws)
    {
        var g = new FrameGeometry();
        g.Scissor(0, 0, 10, 10);
        var expected = new List<(Vector2, Vector2, Vector2)>();
        for (int d = 0; d < draws; d++)
        {
            var m = Quads(quads, d * 100_000);
            expected.AddRange(Built(m));
            g.Add(m, 3);
        }
        Assert.True(g.Segments.Count > 1, "the frame should have needed a second segment");
        for (int r = 0; r < g.Runs.Count; r++)
            Assert.True(g.VertexEnd(r) - g.Segments[g.Runs[r].Segment] <= FrameGeometry.SegmentVertices, $"run {r} reaches past its segment");
        Assert.Equal(expected, Drawn(g));
    }

    [Fact]
    public void A_frame_shares_the_runs_up_to_the_first_draw_that_differs()
    {
        static FrameGeometry Frame(byte lastShade, int box = 100)
        {
            var g = new FrameGeometry();
            g.Scissor(0, 0, 100, 100);
            g.Add(Quads(3), 1);
            g.Add(Quads(2, 10), 2);
            g.Scissor(0, 0, box, 40);
            g.Add(Quads(2, 20, lastShade), 1);
            return g;
        }
        var previous = new FrameGeometry();
        previous.CopyFrom(Frame(255));
        Assert.Equal(3, Frame(255).SharedRuns(previous, int.MaxValue));
        Assert.Equal(2, Frame(254).SharedRuns(previous, int.MaxValue));     // a colour in the last draw
        Assert.Equal(2, Frame(255, box: 90).SharedRuns(previous, int.MaxValue)); // its scissor box
        Assert.Equal(1, Frame(255).SharedRuns(previous, 1));
        Assert.Equal(14, previous.TrianglesIn(3));

        // A draw that grows a run changes that run, even though its start is the same.
        var longer = Frame(255);
        longer.Add(Quads(1, 40), 1);
        Assert.Equal(2, longer.SharedRuns(previous, int.MaxValue));
    }
}

/// <summary>Draws recorded with a stand-in texture (its upload waits for the end of the frame) must end up with the real one.</summary>
public class StandInTextureTests
{
    [Fact]
    public void Stand_in_ids_are_replaced_and_every_other_run_is_left_alone()
    {
        var g = new FrameGeometry();
        g.Scissor(0, 0, 100, 100);
        var quad = new MeshBuilder();
        quad.Quad(new(0, 0), default, new(0, 1), default, new(1, 1), default, new(1, 0), default, new Color(255, 255, 255));
        foreach (uint id in new uint[] { 7, 0xFFF00000, 0xFFF00000, 7, 0xFFF00001 })
            g.Add(quad, id);
        g.RemapTextures(new Dictionary<uint, uint> { [0xFFF00000] = 12, [0xFFF00001] = 13 });
        // Two draws in a row with the same stand-in were one run, and stay one.
        Assert.Equal([7u, 12u, 7u, 13u], g.Runs.Select(r => r.Texture));
        Assert.Equal([6, 12, 6, 6], g.Runs.Select(r => r.Count));
    }
}
