using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Ludo.Desktop;

/// <summary>
/// Puts a <see cref="FrameGeometry"/> on screen through our own vertex and index buffers and Raylib's default
/// shader: one upload per frame, then one draw per run. Raylib's immediate-mode batch would need three native
/// calls per vertex and four vertices per triangle.
/// </summary>
/// <remarks>
/// Most frames repeat most of the last one: the board, the panels and the labels stand still while a die
/// rolls or a timer runs down. A software GL pays for every triangle again all the same, so the longest run
/// of leading draws that two frames in a row had in common is painted once into a picture of the window,
/// and while later frames begin with exactly those draws the picture is copied in and only the rest is drawn.
/// The picture starts from the cleared window's colour, so the copy is the pixels drawing would give (blending
/// into the picture may round a channel of an edge pixel by one step differently from blending into the window).
/// </remarks>
public sealed unsafe class GpuFrame : IDisposable
{

    private const int GlFloat = 0x1406;
    private const int Quads = 0x0007; // RL_QUADS
    /// <summary>Below this many triangles a stable start is cheaper to draw than to copy.</summary>
    public const int MinCachedTriangles = 256;
    private static readonly int Stride = Unsafe.SizeOf<MeshVertex>();

    private uint _vao, _vbo, _ebo;
    private int _vertexCapacity, _indexCapacity;
    private readonly int _posLoc, _uvLoc, _colourLoc, _mvpLoc, _tintLoc, _samplerLoc;
    private readonly uint _shader;
    private readonly Raylib_cs.Color _background;

    private readonly FrameGeometry _previous = new(), _cached = new();
    private long _previousTextures = -1, _cachedTextures = -1;
    private int _cachedRuns, _previousStable;
    /// <summary>
    /// The picture is painted into <see cref="_painted"/> and drawn from <see cref="_picture"/>, a copy of it
    /// uploaded as plain pixels the frame after (the painted texture is let go then, until the next repaint):
    /// a software GL pays each frame for sampling a texture that was ever rendered into (0.6 ms on the match
    /// screen, more than the picture saves), not for an uploaded one.
    /// Sampling or reading the painted texture in the frame that paints it would wait for the driver to finish
    /// it (3-4 ms); a frame later it has.
    /// </summary>
    private Texture2D _painted, _picture;
    private bool _handOver;
    private void* _readBack;
    private nuint _readBackBytes;

    /// <summary>What the last frame did: runs copied from the picture, and whether the picture was painted anew.</summary>
    public int ReusedRuns { get; private set; }
    public int ReusedTriangles { get; private set; }
    public bool Repainted { get; private set; }

    /// <param name="background">The colour the window is cleared to before each frame.</param>
    public GpuFrame(Raylib_cs.Color background)
    {
        _background = background;
        _shader = Rlgl.GetShaderIdDefault();
        int* locs = Rlgl.GetShaderLocsDefault();
        _posLoc = locs[(int)ShaderLocationIndex.VertexPosition];
        _uvLoc = locs[(int)ShaderLocationIndex.VertexTexcoord01];
        _colourLoc = locs[(int)ShaderLocationIndex.VertexColor];
        _mvpLoc = locs[(int)ShaderLocationIndex.MatrixMvp];
        _tintLoc = locs[(int)ShaderLocationIndex.ColorDiffuse];
        _samplerLoc = locs[(int)ShaderLocationIndex.MapAlbedo];
    }

    /// <summary>
    /// Draws the frame's runs in order over the cleared window; the caller's blend mode applies.
    /// <paramref name="textures"/> changes whenever any texture's pixels do, which makes the picture stale.
    /// </summary>
    public void Draw(FrameGeometry g, long textures)
    {
        // Anything Raylib itself still holds goes first, as it was drawn first.
        Rlgl.DrawRenderBatchActive();
        ReusedRuns = ReusedTriangles = 0;
        Repainted = false;
        if (g.IndexCount > 0)
        {
            int w = Raylib.GetRenderWidth(), h = Raylib.GetRenderHeight();
            if (_handOver && _painted.Id != 0 && _painted.Width == w && _painted.Height == h) HandOver(w, h);
            bool fits = _picture.Id != 0 && _picture.Width == w && _picture.Height == h;
            int from = 0;
            if (fits && !_handOver && _cachedRuns > 0 && _cachedTextures == textures && g.SharedRuns(_cached, _cachedRuns) == _cachedRuns)
                from = _cachedRuns;
            int stable = _previousTextures != textures ? 0 : g.SharedRuns(_previous, int.MaxValue);
            // Held for three frames: a screen passing through a still moment is not worth a picture.
            int held = Math.Min(stable, _previousStable);
            _previousStable = stable;
            Upload(g);
            if (from == 0 && g.TrianglesIn(held) >= MinCachedTriangles)
            {
                // This frame is drawn as usual; the picture serves from the next one on.
                Paint(g, held, w, h);
                _cached.CopyFrom(g);
                _cachedRuns = held;
                _cachedTextures = textures;
                Repainted = true;
            }
            if (from > 0)
            {
                CopyPicture(w, h);
                ReusedRuns = from;
                ReusedTriangles = g.TrianglesIn(from);
            }
            DrawRuns(g, from, g.Runs.Count);
        }
        _previous.CopyFrom(g);
        _previousTextures = textures;
    }

    private void Upload(FrameGeometry g)
    {
        Reserve(g.VertexCount, g.IndexCount);
        Rlgl.EnableVertexArray(_vao);
        fixed (MeshVertex* v = g.VertexArray) Rlgl.UpdateVertexBuffer(_vbo, v, g.VertexCount * Stride, 0);
        fixed (ushort* i = g.IndexArray) Rlgl.UpdateVertexBufferElements(_ebo, i, g.IndexCount * sizeof(ushort), 0);
        Rlgl.DisableVertexArray();
    }

    /// <summary>The first <paramref name="runs"/> runs into the painted texture, over the window's background.</summary>
    private void Paint(FrameGeometry g, int runs, int w, int h)
    {
        Fit(ref _painted, w, h);
        uint fbo = Rlgl.LoadFramebuffer();
        Rlgl.FramebufferAttach(fbo, _painted.Id, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        Raylib.BeginTextureMode(new RenderTexture2D { Id = fbo, Texture = _painted });
        Rlgl.DisableScissorTest();
        Raylib.ClearBackground(_background);
        DrawRuns(g, 0, runs);
        Raylib.EndScissorMode();
        Raylib.EndTextureMode();
        Rlgl.UnloadFramebuffer(fbo);
        _handOver = true;
    }

    /// <summary>The painted pixels into the picture that frames are drawn from.</summary>
    private void HandOver(int w, int h)
    {
        _handOver = false;
        Fit(ref _picture, w, h);
        void* px = ReadPainted(w, h);
        if (px == null) { _cachedRuns = 0; return; }
        Rlgl.UpdateTexture(_picture.Id, 0, 0, w, h, PixelFormat.UncompressedR8G8B8A8, px);
        if (px != _readBack) Raylib.MemFree(px);
        // Until the next repaint, which is seldom, frames need only the picture: the painted texture and the
        // read-back buffer (a window's worth of pixels each) go, and come back when a repaint needs them.
        Raylib.UnloadTexture(_painted);
        _painted = default;
        if (_readBack != null) NativeMemory.Free(_readBack);
        _readBack = null;
        _readBackBytes = 0;
    }

    /// <summary>
    /// The painted pixels, read into a buffer of our own that the hand-over lets go. Without GL's own entry
    /// point it is Raylib's read-back (freed by the caller).
    /// </summary>
    private void* ReadPainted(int w, int h)
    {
        if (GlEntryPoints.GetTexImage == null) return Rlgl.ReadTexturePixels(_painted.Id, w, h, PixelFormat.UncompressedR8G8B8A8);
        nuint bytes = (nuint)w * (nuint)h * 4;
        if (_readBack == null || _readBackBytes != bytes)
        {
            if (_readBack != null) NativeMemory.Free(_readBack);
            _readBack = NativeMemory.Alloc(bytes);
            _readBackBytes = bytes;
        }
        Rlgl.EnableTexture(_painted.Id);
        GlEntryPoints.GetTexImage(GlEntryPoints.Texture2D, 0, GlEntryPoints.Rgba, GlEntryPoints.UnsignedByte, _readBack);
        Rlgl.DisableTexture();
        return _readBack;
    }

    /// <summary>A window-sized texture sampled texel for texel.</summary>
    private static void Fit(ref Texture2D t, int w, int h)
    {
        if (t.Id != 0 && t.Width == w && t.Height == h) return;
        if (t.Id != 0) Raylib.UnloadTexture(t);
        t = new Texture2D
        {
            Id = Rlgl.LoadTexture(null, w, h, PixelFormat.UncompressedR8G8B8A8, 1),
            Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8,
        };
        Raylib.SetTextureFilter(t, TextureFilter.Point);
        Raylib.SetTextureWrap(t, TextureWrap.Clamp);
    }

    /// <summary>
    /// The picture over the whole window as one unblended quad: nearest sampling at pixel centres copies it
    /// texel for texel. (A framebuffer blit would do the same, but a software GL does it on this thread, waiting.)
    /// </summary>
    private void CopyPicture(int w, int h)
    {
        Rlgl.DisableScissorTest();
        Rlgl.DisableColorBlend();
        // Pictures are stored bottom row first, as GL counts rows.
        Rlgl.SetTexture(_picture.Id);
        Rlgl.Begin(Quads);
        Rlgl.Color4ub(255, 255, 255, 255);
        Rlgl.TexCoord2f(0, 1); Rlgl.Vertex2f(0, 0);
        Rlgl.TexCoord2f(0, 0); Rlgl.Vertex2f(0, h);
        Rlgl.TexCoord2f(1, 0); Rlgl.Vertex2f(w, h);
        Rlgl.TexCoord2f(1, 1); Rlgl.Vertex2f(w, 0);
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    private void DrawRuns(FrameGeometry g, int from, int to)
    {
        if (from >= to) return;
        Rlgl.EnableVertexArray(_vao);
        Rlgl.EnableShader(_shader);
        // Raylib's own projection, with depth flattened to the middle of the range: 2D has no depth to clip.
        var mvp = Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection());
        mvp.M31 = mvp.M32 = mvp.M33 = mvp.M34 = 0;
        Rlgl.SetUniformMatrix(_mvpLoc, mvp);
        var white = stackalloc float[] { 1, 1, 1, 1 };
        if (_tintLoc >= 0) Rlgl.SetUniform(_tintLoc, white, (int)ShaderUniformDataType.Vec4, 1);
        int unit = 0;
        if (_samplerLoc >= 0) Rlgl.SetUniform(_samplerLoc, &unit, (int)ShaderUniformDataType.Int, 1);
        Rlgl.ActiveTextureSlot(0);

        int segment = -1, scissor = -1;
        uint texture = 0;
        for (int r = from; r < to; r++)
        {
            var run = g.Runs[r];
            if (run.Segment != segment)
            {
                segment = run.Segment;
                Attributes(g.Segments[segment] * Stride);
            }
            if (run.Scissor != scissor)
            {
                scissor = run.Scissor;
                var b = g.Scissors[scissor];
                // Raylib flushes its own batch here, which unbinds our buffers and shader: bind them again.
                Raylib.BeginScissorMode(b.X, b.Y, b.Width, b.Height);
                Rlgl.EnableVertexArray(_vao);
                Rlgl.EnableShader(_shader);
                texture = 0;
            }
            if (run.Texture != texture)
            {
                texture = run.Texture;
                Rlgl.EnableTexture(texture);
            }
            Rlgl.DrawVertexArrayElements(run.Start, run.Count, null);
        }
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
        Rlgl.DisableVertexArray();
    }

    /// <summary>Points the shader's inputs at the vertices from the byte offset on.</summary>
    private void Attributes(int offset)
    {
        Rlgl.EnableVertexBuffer(_vbo);
        Rlgl.SetVertexAttribute((uint)_posLoc, 2, GlFloat, false, Stride, offset);
        Rlgl.EnableVertexAttribute((uint)_posLoc);
        Rlgl.SetVertexAttribute((uint)_uvLoc, 2, GlFloat, false, Stride, offset + 8);
        Rlgl.EnableVertexAttribute((uint)_uvLoc);
        Rlgl.SetVertexAttribute((uint)_colourLoc, 4, GlEntryPoints.UnsignedByte, true, Stride, offset + 16);
        Rlgl.EnableVertexAttribute((uint)_colourLoc);
    }

    /// <summary>Buffers at least this large; they only ever grow, by doubling, so a busy screen settles at once.</summary>
    private void Reserve(int vertices, int indices)
    {
        if (_vao != 0 && vertices <= _vertexCapacity && indices <= _indexCapacity) return;
        ReleaseBuffers();
        _vertexCapacity = Math.Max(vertices, Math.Max(16384, _vertexCapacity * 2));
        _indexCapacity = Math.Max(indices, Math.Max(32768, _indexCapacity * 2));
        _vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(_vao);
        _vbo = Rlgl.LoadVertexBuffer(null, _vertexCapacity * Stride, true);
        Attributes(0);
        _ebo = Rlgl.LoadVertexBufferElement(null, _indexCapacity * sizeof(ushort), true);
        Rlgl.DisableVertexArray();
    }

    private void ReleaseBuffers()
    {
        if (_vao == 0) return;
        Rlgl.UnloadVertexBuffer(_vbo);
        Rlgl.UnloadVertexBuffer(_ebo);
        Rlgl.UnloadVertexArray(_vao);
        _vao = _vbo = _ebo = 0;
    }

    public void Dispose()
    {
        ReleaseBuffers();
        if (_painted.Id != 0) Raylib.UnloadTexture(_painted);
        if (_picture.Id != 0) Raylib.UnloadTexture(_picture);
        _painted = _picture = default;
        if (_readBack != null) NativeMemory.Free(_readBack);
        _readBack = null;
        _readBackBytes = 0;
        _handOver = false;
        _cachedRuns = 0;
    }
}
