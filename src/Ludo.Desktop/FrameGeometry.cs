using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Ludo.Desktop;

/// <summary>
/// Everything one frame draws, in drawing order: all vertices in one array, all triangles in one 16-bit index
/// array, and runs of triangles that share a texture and a scissor box. A frame goes to the GPU in one upload
/// and one draw per run instead of a driver call per vertex.
/// </summary>
/// <remarks>
/// 16-bit indices reach 65,536 vertices; past that a new segment starts, whose indices count from its own
/// first vertex (the GPU side points the attributes at it). A single draw larger than a segment is added
/// triangle by triangle, unshared, so nothing is ever lost to the index width.
/// </remarks>
public sealed class FrameGeometry
{
    public const int SegmentVertices = 65536;

    /// <summary>Triangles <see cref="Start"/>.. of the index array, using the vertices from <see cref="FirstVertex"/> up to the next run's.</summary>
    public readonly record struct Run(uint Texture, int Scissor, int Segment, int Start, int Count, int FirstVertex);
    public readonly record struct Box(int X, int Y, int Width, int Height);

    private MeshVertex[] _v = new MeshVertex[16384];
    private ushort[] _i = new ushort[32768];
    private readonly List<Run> _runs = new();
    private readonly List<int> _segments = new() { 0 };
    private readonly List<Box> _scissors = new();

    public int VertexCount { get; private set; }
    public int IndexCount { get; private set; }
    public ReadOnlySpan<MeshVertex> Vertices => _v.AsSpan(0, VertexCount);
    public ReadOnlySpan<ushort> Indices => _i.AsSpan(0, IndexCount);
    public IReadOnlyList<Run> Runs => _runs;
    /// <summary>The first vertex of each segment; a run's indices count from its segment's.</summary>
    public IReadOnlyList<int> Segments => _segments;
    public IReadOnlyList<Box> Scissors => _scissors;

    /// <summary>The whole arrays, for pinning during the upload.</summary>
    internal MeshVertex[] VertexArray => _v;
    internal ushort[] IndexArray => _i;

    public void Clear()
    {
        VertexCount = IndexCount = 0;
        _runs.Clear();
        _segments.Clear();
        _segments.Add(0);
        _scissors.Clear();
    }

    /// <summary>Draws from here on are cut to the box (window pixels, top-left origin).</summary>
    public void Scissor(int x, int y, int width, int height)
    {
        var box = new Box(x, y, width, height);
        if (_scissors.Count > 0 && _scissors[^1] == box) return;
        _scissors.Add(box);
    }

    /// <summary>Gives the runs drawn with a stand-in texture id the real one.</summary>
    public void RemapTextures(IReadOnlyDictionary<uint, uint> ids)
    {
        for (int r = 0; r < _runs.Count; r++)
            if (ids.TryGetValue(_runs[r].Texture, out uint real)) _runs[r] = _runs[r] with { Texture = real };
    }

    /// <summary>Takes over the mesh's triangles, to be drawn with the texture; the mesh may be cleared afterwards.</summary>
    public void Add(MeshBuilder mesh, uint texture)
    {
        if (mesh.IndexCount == 0) return;
        if (_scissors.Count == 0) throw new InvalidOperationException("a scissor box must be set before drawing");
        if (mesh.Count > SegmentVertices) { AddUnshared(mesh, texture); return; }
        if (VertexCount - _segments[^1] + mesh.Count > SegmentVertices) _segments.Add(VertexCount);
        int start = IndexCount;
        Grow(mesh.Count, mesh.IndexCount);
        mesh.Vertices.CopyTo(_v.AsSpan(VertexCount));
        int offset = VertexCount - _segments[^1];
        var src = mesh.Indices;
        var dst = _i.AsSpan(IndexCount, src.Length);
        for (int k = 0; k < src.Length; k++) dst[k] = (ushort)(src[k] + offset);
        int first = VertexCount;
        VertexCount += mesh.Count;
        IndexCount += src.Length;
        AddRun(texture, start, src.Length, first);
    }

    private void AddUnshared(MeshBuilder mesh, uint texture)
    {
        var verts = mesh.Vertices;
        var idx = mesh.Indices;
        for (int t = 0; t + 2 < idx.Length; t += 3)
        {
            if (VertexCount - _segments[^1] + 3 > SegmentVertices) _segments.Add(VertexCount);
            Grow(3, 3);
            int start = IndexCount, first = VertexCount, offset = VertexCount - _segments[^1];
            for (int k = 0; k < 3; k++)
            {
                _v[VertexCount++] = verts[idx[t + k]];
                _i[IndexCount++] = (ushort)(offset + k);
            }
            AddRun(texture, start, 3, first);
        }
    }

    private void AddRun(uint texture, int start, int count, int firstVertex)
    {
        int scissor = _scissors.Count - 1, segment = _segments.Count - 1;
        if (_runs.Count > 0)
        {
            var last = _runs[^1];
            if (last.Texture == texture && last.Scissor == scissor && last.Segment == segment && last.Start + last.Count == start)
            {
                CollectionsMarshal.AsSpan(_runs)[^1] = last with { Count = last.Count + count };
                return;
            }
        }
        _runs.Add(new Run(texture, scissor, segment, start, count, firstVertex));
    }

    /// <summary>The end of the vertices a run uses.</summary>
    public int VertexEnd(int run) => run + 1 < _runs.Count ? _runs[run + 1].FirstVertex : VertexCount;

    /// <summary>Triangles in the first <paramref name="runs"/> runs.</summary>
    public int TrianglesIn(int runs) => runs <= 0 ? 0 : (_runs[runs - 1].Start + _runs[runs - 1].Count) / 3;

    /// <summary>
    /// How many leading runs (at most <paramref name="limit"/>) this frame shares with <paramref name="other"/>:
    /// same texture, scissor box, triangles and vertices to the byte, so that they would paint the same pixels.
    /// </summary>
    public int SharedRuns(FrameGeometry other, int limit)
    {
        int n = Math.Min(limit, Math.Min(_runs.Count, other._runs.Count));
        if (n <= 0) return 0;
        int sameVertices = MemoryMarshal.AsBytes(Vertices).CommonPrefixLength(MemoryMarshal.AsBytes(other.Vertices)) / Unsafe.SizeOf<MeshVertex>();
        int sameIndices = Indices.CommonPrefixLength(other.Indices);
        int k = 0;
        for (; k < n; k++)
        {
            Run a = _runs[k], b = other._runs[k];
            if (a.Texture != b.Texture || a.Start != b.Start || a.Count != b.Count || a.FirstVertex != b.FirstVertex) break;
            if (_scissors[a.Scissor] != other._scissors[b.Scissor] || _segments[a.Segment] != other._segments[b.Segment]) break;
            int end = VertexEnd(k);
            if (end != other.VertexEnd(k) || end > sameVertices || a.Start + a.Count > sameIndices) break;
        }
        return k;
    }

    /// <summary>Makes this a copy of <paramref name="source"/>, reusing its own arrays.</summary>
    public void CopyFrom(FrameGeometry source)
    {
        Clear();
        Grow(source.VertexCount, source.IndexCount);
        source.Vertices.CopyTo(_v);
        source.Indices.CopyTo(_i);
        VertexCount = source.VertexCount;
        IndexCount = source.IndexCount;
        _runs.AddRange(source._runs);
        _segments.Clear();
        _segments.AddRange(source._segments);
        _scissors.AddRange(source._scissors);
    }

    private void Grow(int vertices, int indices)
    {
        if (VertexCount + vertices > _v.Length) Array.Resize(ref _v, Math.Max(VertexCount + vertices, _v.Length * 2));
        if (IndexCount + indices > _i.Length) Array.Resize(ref _i, Math.Max(IndexCount + indices, _i.Length * 2));
    }
}
