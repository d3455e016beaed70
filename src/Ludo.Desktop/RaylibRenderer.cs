using System.Diagnostics;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Ludo.Platform;
using Raylib_cs;
using Image = Ludo.Platform.Image;
using Color = Ludo.Platform.Color;
using GameTexture = Ludo.Platform.Texture2D;

namespace Ludo.Desktop;

/// <summary>
/// Draws the tree into the window. Every vertex goes through the node's matrix and the letterbox view, so
/// rotation, scale and the window size all come out at full resolution: text stays crisp at any size.
/// Colours and pictures are premultiplied and blended as such, which keeps soft edges free of dark rims.
/// </summary>
public sealed class RaylibRenderer : IRenderer, IDisposable
{
    /// <summary>What the window is cleared to before each frame; the reused picture of a frame starts from it too.</summary>
    public static readonly Raylib_cs.Color Background = Raylib_cs.Color.Black;

    private sealed class Upload
    {
        public Raylib_cs.Texture2D Tex;
        public bool Mipmapped;
        /// <summary>Mipmap levels left out at the top: the GL texture is the picture halved this many times.</summary>
        public int Skipped;
        public required WeakReference<GameTexture> Owner;
        /// <summary>When a frame last drew it (<see cref="Stopwatch"/> ticks).</summary>
        public long LastDrawn;
        /// <summary>When a frame last drew it small enough to want mipmaps (ticks); only kept for a mipmapped copy.</summary>
        public long LastSmall;
        /// <summary>Set while the upload waits for the end of the frame; <see cref="Tex"/> then holds a stand-in id.</summary>
        public PendingUpload? Pending;
    }

    private sealed class LabelCache
    {
        public readonly TextLayout Layout = new();
        public string? Text;
        public Vector2 Box;
        public float Size, Min;
        public bool Wrap, Fit, Bold;
        public TextAlign Align;
    }

    private readonly FontSet _fonts;
    private readonly ITextMeasurer _boldMeasurer;
    private readonly MeshBuilder _mesh = new();
    private readonly List<Vector2> _outline = new(), _cut = new(), _window = new(), _uvs = new();
    private readonly List<Upload> _uploads = new();
    private readonly ConditionalWeakTable<Label, LabelCache> _labels = new();
    private readonly Stack<Rect> _clips = new();
    private readonly uint _white;
    private LetterboxView _view;
    private Matrix3x2 _viewMatrix = Matrix3x2.Identity;
    private int _frame;
    private long _frameStamp;
    /// <summary>
    /// A picture no frame has drawn for this long gives its GPU copy back (the match's board once the player is
    /// in the menu, a popup's art once it closed); drawn again it goes up again, as on its first use, and a
    /// screen that shows it first preloads it, as on its first visit.
    /// </summary>
    public static readonly TimeSpan IdlePictureLifetime = TimeSpan.FromSeconds(10);

    /// <summary>How long a mipmapped picture must be drawn at half its size or more before it goes up again without them.</summary>
    public static readonly TimeSpan MipmapsRestTime = TimeSpan.FromSeconds(10);
    private static readonly long MipmapsRestTicks = (long)(MipmapsRestTime.TotalSeconds * Stopwatch.Frequency);
    private readonly FrameGeometry _geometry = new();
    private readonly GpuFrame _gpu = new(Background);
    /// <summary>Counts texture uploads: frames drawn with other pixels in a texture are not the same frame.</summary>
    private long _textureGeneration;
    private readonly List<Raylib_cs.Texture2D> _retired = new();
    /// <summary>Bytes of pixels let go since the last full collection was asked for.</summary>
    private long _releasedBytes;
    /// <summary>The frame after which glibc's free pages go back (0: none due); see <see cref="Uploaded"/>.</summary>
    private int _trimAfterFrame;
    private const long ReleasedBytesWorthACollection = 4 << 20;

    /// <summary>Set to time the frame's parts; null in ordinary runs.</summary>
    public FrameProfile? Profile { get; set; }

    public RaylibRenderer(FontSet fonts)
    {
        _fonts = fonts;
        _boldMeasurer = new FaceMeasurer(fonts.Bold);
        _white = Rlgl.GetTextureIdDefault();
    }

    public int TextureCount => _uploads.Count;

    /// <summary>What the pictures on the GPU take, largest first (for the debug log): name, width, height, bytes.</summary>
    public List<(string name, int width, int height, long bytes)> Inventory()
    {
        var list = new List<(string, int, int, long)>();
        foreach (var up in _uploads)
        {
            long bytes = up.Mipmapped ? MipChain.TotalBytes(up.Tex.Width, up.Tex.Height, 4) : (long)up.Tex.Width * up.Tex.Height * 4;
            list.Add((up.Owner.TryGetTarget(out var t) ? t.Name : "(let go)", up.Tex.Width, up.Tex.Height, bytes));
        }
        list.Sort((a, b) => b.Item4.CompareTo(a.Item4));
        return list;
    }

    /// <summary>Starts a frame: the phone screen is the outermost clip, so nothing spills into the bars.</summary>
    public void BeginFrame(LetterboxView view)
    {
        _view = view;
        _viewMatrix = view.ToWindow;
        _clips.Clear();
        _clips.Push(view.Screen);
        _geometry.Clear();
        // Mirrored nodes and our own outlines wind either way; nothing here has a back to hide.
        Rlgl.DisableBackfaceCulling();
        ApplyScissor(view.Screen);
        _frameStamp = Stopwatch.GetTimestamp();
        if (++_frame % 300 == 0) ReleaseUnused();
        if (_releasedBytes >= ReleasedBytesWorthACollection && _frame % 30 == 0)
        {
            // Released pixels are large arrays, which only a full collection gives back; a background one
            // does it beside the frames instead of in one.
            _releasedBytes = 0;
            GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: false);
        }
    }

    public void EndFrame()
    {
        long t = FrameProfile.Now;
        if (_preloads.Count > 0) TakePreloads();
        UploadPending();
        _gpu.Draw(_geometry, _textureGeneration);
        Raylib.EndScissorMode();
        foreach (var tex in _retired) Raylib.UnloadTexture(tex);
        _retired.Clear();
        if (_trimAfterFrame != 0 && _frame > _trimAfterFrame)
        {
            _trimAfterFrame = 0;
            NativeHeap.Trim();
        }
        if (Profile is { } p)
        {
            p.Add(FrameProfile.Stage.Flush, t);
            p.Geometry(_geometry.VertexCount, _geometry.IndexCount / 3, _geometry.Runs.Count, _geometry.Scissors.Count, _geometry.Segments.Count);
            p.Reuse(_gpu.ReusedTriangles, _gpu.Repainted);
        }
    }

    // ---------------------------------------------------------------- clipping

    public void PushClip(Rect screenRect)
    {
        var r = _view.RectToWindow(screenRect).Intersect(_clips.Peek());
        _clips.Push(r);
        ApplyScissor(r);
    }

    public void PopClip()
    {
        if (_clips.Count > 1) _clips.Pop();
        ApplyScissor(_clips.Peek());
    }

    private void ApplyScissor(Rect r)
    {
        int x0 = (int)MathF.Floor(r.X), y0 = (int)MathF.Floor(r.Y);
        int x1 = (int)MathF.Ceiling(r.Right), y1 = (int)MathF.Ceiling(r.Bottom);
        _geometry.Scissor(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    // ---------------------------------------------------------------- images

    public void DrawImage(Image image, in Matrix3x2 world, Vector2 size, float alpha)
    {
        var half = size * 0.5f;
        // An empty fill draws nothing, and a picture not yet shown need not be uploaded for it.
        if (half.X <= 0 || half.Y <= 0 || image.FillAmount <= 0f) return;
        var m = world * _viewMatrix;
        var tint = image.Color * image.StateTint;
        tint = tint.WithAlpha(tint.A / 255f * alpha);
        var outline = image.OutlineColor.WithAlpha(image.OutlineColor.A / 255f * alpha);
        float sx = new Vector2(m.M11, m.M12).Length(), sy = new Vector2(m.M21, m.M22).Length();
        if (!Cullable(m, half)) return;

        if (image.Texture is { } texture) DrawTextured(image, texture, m, half, sx, sy, tint, outline);
        else DrawShape(image, m, half, sx, sy, tint, outline);
    }

    private void DrawShape(Image image, in Matrix3x2 m, Vector2 half, float sx, float sy, Color tint, Color outline)
    {
        long t = FrameProfile.Now;
        ShapeGeometry.Outline(image.Shape, half, image.CornerRadius, MathF.Max(sx, sy), _outline);
        float fill = image.FillAmount;
        bool radial = fill < 1f && image.FillMethod == FillMethod.Radial360;
        List<Vector2> edge = _outline;
        if (fill < 1f)
        {
            if (radial) ShapeGeometry.RadialArc(_outline, fill, image.FillCounterClockwise, _cut);
            else ShapeGeometry.ClipLinear(_outline, image.FillMethod, fill, half, _cut);
            edge = _cut;
        }
        ToWindow(edge, m, _window);
        var pts = CollectionsMarshal.AsSpan(_window);
        var centre = Vector2.Transform(Vector2.Zero, m);
        _mesh.Clear();
        if (radial) _mesh.FillFan(centre, pts, tint);
        else _mesh.FillConvex(pts, tint);

        if (image.OutlineWidth > 0 && outline.A > 0)
        {
            float w = image.OutlineWidth * (sx + sy) * 0.5f;
            float inradius = MathF.Min(half.X * sx, half.Y * sy);
            if (w >= inradius && !radial) _mesh.FillConvex(pts, outline);
            else _mesh.StrokeInside(pts, closed: !radial, MathF.Min(w, inradius), outline, radial ? centre : null);
        }
        Profile?.Add(FrameProfile.Stage.Shapes, t);
        Flush(_white);
    }

    private void DrawTextured(Image image, GameTexture texture, in Matrix3x2 m, Vector2 half, float sx, float sy, Color tint, Color outline)
    {
        var rh = image.PreserveAspect ? ShapeGeometry.FitAspect(half, texture.Width / (float)texture.Height) : half;
        // Shrunk far below its own size, a picture shimmers unless it has mipmaps.
        var drawn = new Vector2(rh.X * 2 * sx, rh.Y * 2 * sy);
        var up = Uploaded(texture, MipChain.WantsMipmaps(drawn, texture.Width, texture.Height),
            MipChain.UnusedLevels(drawn, rh * 2 * _view.Scale, texture.Width, texture.Height));
        ShapeGeometry.Outline(ShapeKind.Rect, rh, 0, 1, _outline);
        float fill = image.FillAmount;
        bool radial = fill < 1f && image.FillMethod == FillMethod.Radial360;
        List<Vector2> edge = _outline;
        if (fill < 1f)
        {
            if (radial) ShapeGeometry.RadialArc(_outline, fill, image.FillCounterClockwise, _cut);
            else ShapeGeometry.ClipLinear(_outline, image.FillMethod, fill, rh, _cut);
            edge = _cut;
        }
        if (edge.Count < 2) return;
        _uvs.Clear();
        Vector2 localCentre = Vector2.Zero;
        foreach (var p in edge)
        {
            _uvs.Add((p + rh) / (2 * rh));
            localCentre += p;
        }
        localCentre = radial ? Vector2.Zero : localCentre / edge.Count;
        ToWindow(edge, m, _window);
        _mesh.Clear();
        _mesh.TexturedFan(Vector2.Transform(localCentre, m), (localCentre + rh) / (2 * rh),
            CollectionsMarshal.AsSpan(_window), CollectionsMarshal.AsSpan(_uvs), closed: !radial, tint);
        Flush(up.Tex.Id);

        if (image.OutlineWidth > 0 && outline.A > 0 && !radial)
        {
            _mesh.Clear();
            _mesh.StrokeInside(CollectionsMarshal.AsSpan(_window), true, image.OutlineWidth * (sx + sy) * 0.5f, outline);
            Flush(_white);
        }
    }

    /// <summary>
    /// The window texture for a picture, uploaded premultiplied on first use, again after it changed, and
    /// again with mipmaps the first time it is drawn small. A picture drawn at half its size or less (art
    /// made for twice the phone's resolution, avatars in a grid) goes up without the levels it is never
    /// sampled at (<paramref name="skip"/> of them, the largest first): the GPU holds a picture of the size it
    /// is drawn at, box-filtered as the mipmaps are; drawn larger later, it goes up again with them. A picture
    /// preloaded before its first draw goes up at the size its screen will draw it at. The upload itself waits
    /// for the end of the frame: until then the draws carry a stand-in texture id, so that all the pictures a
    /// new screen or popup shows first are unpacked and premultiplied side by side on the thread pool, not one
    /// after another in the walk.
    /// </summary>
    private Upload Uploaded(GameTexture texture, bool wantMipmaps, int skip = 0)
    {
        var up = texture.HostHandle as Upload;
        if (up?.Pending is { } waiting)
        {
            waiting.Mipmaps |= wantMipmaps;
            waiting.Skip = Math.Min(waiting.Skip, skip);
            up.LastDrawn = _frameStamp;
            if (wantMipmaps) up.LastSmall = _frameStamp;
            return up;
        }
        bool rested = false;
        if (up != null && texture.HostVersion == texture.Version && (up.Mipmapped || !wantMipmaps) && up.Skipped <= skip)
        {
            up.LastDrawn = _frameStamp;
            if (wantMipmaps) up.LastSmall = _frameStamp;
            // Mipmaps that only the way into place needed (a popup growing open, the board zooming in) go once the
            // picture has rested at half its size or more for a while: a quarter of its memory for as long as it
            // stays, for one upload. Shrunk again later, it gets them back as on a first draw.
            if (!up.Mipmapped || _frameStamp - up.LastSmall < MipmapsRestTicks) return up;
            rested = true;
            // The new copies are made before the old ones go, and the driver lets go of those a frame or two
            // later: the heap is left holding the difference (9 MB when a new player's menu comes to rest) until
            // its free pages are handed back.
            _trimAfterFrame = _frame + 2;
        }
        // Kept as small as the smallest need so far: a picture shown at two sizes is not uploaded back and forth.
        if (up != null && texture.HostVersion == texture.Version) skip = Math.Min(skip, up.Skipped);
        var pending = new PendingUpload
        {
            Texture = texture, Mipmaps = wantMipmaps || (!rested && (up?.Mipmapped ?? false)), Previous = up,
            StandIn = PendingIdBase + (uint)_pending.Count, Skip = skip,
        };
        _pending.Add(pending);
        var standIn = new Upload
        {
            Tex = new Raylib_cs.Texture2D { Id = pending.StandIn, Width = texture.Width, Height = texture.Height },
            Owner = new WeakReference<GameTexture>(texture), Pending = pending, LastDrawn = _frameStamp, LastSmall = _frameStamp,
        };
        pending.Host = standIn;
        texture.HostHandle = standIn;
        texture.HostVersion = texture.Version;
        return standIn;
    }

    /// <summary>Stand-in texture ids count up from here; GL hands out small numbers, far below it.</summary>
    private const uint PendingIdBase = 0xFFF00000;

    private sealed unsafe class PendingUpload
    {
        public required GameTexture Texture;
        public required Upload? Previous;
        public required uint StandIn;
        public Upload Host = null!;
        public bool Mipmaps;
        /// <summary>Top levels the GPU copy leaves out (see <see cref="Uploaded"/>); the chain is made to reach them.</summary>
        public int Skip;
        // Made on the thread pool: premultiplied level 0 and, when asked, the smaller levels after it, at Offset
        // in the frame's block.
        public byte* Pixels;
        public long Offset;
        public int Width, Height, Levels, Bytes;
        public bool Released;
    }

    private readonly List<PendingUpload> _pending = new();
    private readonly Queue<(WeakReference<GameTexture> texture, bool mipmaps, int skip)> _preloads = new();
    /// <summary>Pixels and pictures a frame may upload ahead of need, besides what it draws: a few milliseconds of work.</summary>
    private const int PreloadBytesPerFrame = 2 << 20, PreloadsPerFrame = 6;

    /// <summary>
    /// Uploads the picture ahead of its first draw, a little each frame, so that the screen which shows it
    /// first does not wait for it. A picture already on the GPU, or drawn before its turn comes, is skipped.
    /// </summary>
    public void Preload(GameTexture texture, bool mipmaps, int skip = 0) => _preloads.Enqueue((new WeakReference<GameTexture>(texture), mipmaps, skip));

    /// <summary>Pictures given to <see cref="Preload"/> that are not on the GPU yet.</summary>
    public int PreloadsWaiting => _preloads.Count;

    private void TakePreloads()
    {
        long bytes = 0;
        foreach (var p in _pending) bytes += (long)p.Texture.Width * p.Texture.Height * 4;
        int taken = 0;
        while (bytes < PreloadBytesPerFrame && taken < PreloadsPerFrame && _preloads.TryDequeue(out var next))
        {
            if (!next.texture.TryGetTarget(out var texture)) continue;
            var before = _pending.Count;
            Uploaded(texture, next.mipmaps, next.skip);
            if (_pending.Count == before) continue;
            bytes += (long)texture.Width * texture.Height * 4;
            taken++;
        }
    }
    private readonly Dictionary<uint, uint> _standIns = new();

    /// <summary>
    /// Uploads the pictures this frame first drew: the CPU work (unpacking, premultiplying, mipmaps) in parallel,
    /// then each handed to GL here, on the thread that owns the context; the frame's draws then get the real ids.
    /// </summary>
    private unsafe void UploadPending()
    {
        if (_pending.Count == 0) return;
        // One native block for the frame's pictures, each its own part of it, given back when they are on the GPU:
        // a block per picture would have each one's pages mapped and zeroed afresh.
        long total = 0;
        foreach (var p in _pending)
        {
            p.Offset = total;
            total += p.Mipmaps || p.Skip > 0 ? MipChain.TotalBytes(p.Texture.Width, p.Texture.Height, 4) : (long)p.Texture.Width * p.Texture.Height * 4;
        }
        byte* arena = (byte*)NativeMemory.Alloc((nuint)Math.Max(1, total));
        try
        {
            if (_pending.Count == 1) Prepare(_pending[0], arena);
            else Parallel.For(0, _pending.Count, i => Prepare(_pending[i], arena));
            _standIns.Clear();
            foreach (var p in _pending) _standIns[p.StandIn] = Commit(p);
            _geometry.RemapTextures(_standIns);
            _textureGeneration++;
        }
        finally
        {
            NativeMemory.Free(arena);
            foreach (var p in _pending)
            {
                p.Pixels = null;
                p.Host.Pending = null;
                if (p.Released) _releasedBytes += p.Bytes;
            }
            _pending.Clear();
        }
    }

    /// <summary>Pure work on the picture's own pixels into its part of the frame's block.</summary>
    private static unsafe void Prepare(PendingUpload p, byte* arena)
    {
        int width = p.Texture.Width, height = p.Texture.Height;
        int bytes = width * height * 4;
        long total = p.Mipmaps || p.Skip > 0 ? MipChain.TotalBytes(width, height, 4) : bytes;
        byte* buf = arena + p.Offset;
        var dst = new Span<byte>(buf, (int)total);
        // Packed art unpacks straight into the block and is premultiplied where it lies: an unpacked managed
        // copy (megabytes for the board) would only be dropped again, and the collector keeps the pages it held.
        if (p.Texture.TryUnpackInto(dst[..bytes])) Premultiply(dst[..bytes], dst);
        else Premultiply(p.Texture.Pixels.Rgba.AsSpan(0, bytes), dst);
        int levels = 1;
        if (p.Mipmaps || p.Skip > 0) MipChain.Build(dst[..bytes], width, height, 4, dst, out levels);
        p.Pixels = buf;
        p.Width = width;
        p.Height = height;
        p.Levels = levels;
        p.Bytes = bytes;
    }

    /// <summary>
    /// Colour times alpha, rounded: (c * a + 127) / 255 without the division (255 is odd, so no product lies
    /// halfway and the shift form rounds the same). Most pixels of our art are wholly opaque or wholly clear.
    /// </summary>
    /// <remarks><paramref name="src"/> and <paramref name="dst"/> may be the same memory: each pixel is read whole before it is written.</remarks>
    public static void Premultiply(ReadOnlySpan<byte> src, Span<byte> dst)
    {
        for (int i = 0; i + 3 < src.Length; i += 4)
        {
            int a = src[i + 3];
            if (a == 255) { dst[i] = src[i]; dst[i + 1] = src[i + 1]; dst[i + 2] = src[i + 2]; dst[i + 3] = 255; continue; }
            if (a == 0) { dst[i] = dst[i + 1] = dst[i + 2] = dst[i + 3] = 0; continue; }
            int r = src[i] * a + 128, g = src[i + 1] * a + 128, b = src[i + 2] * a + 128;
            dst[i] = (byte)((r + (r >> 8)) >> 8);
            dst[i + 1] = (byte)((g + (g >> 8)) >> 8);
            dst[i + 2] = (byte)((b + (b >> 8)) >> 8);
            dst[i + 3] = (byte)a;
        }
    }

    /// <summary>The prepared pixels into a GL texture; the real id for the stand-in.</summary>
    private unsafe uint Commit(PendingUpload p)
    {
        var up = p.Host;
        var old = p.Previous;
        if (old != null && !p.Mipmaps && !old.Mipmapped && p.Skip == 0 && old.Skipped == 0 && old.Tex.Width == p.Width && old.Tex.Height == p.Height)
        {
            Raylib.UpdateTexture(old.Tex, p.Pixels);
            up.Tex = old.Tex;
            int at = _uploads.IndexOf(old);
            if (at >= 0) _uploads[at] = up; else _uploads.Add(up);
        }
        else
        {
            // Earlier frames' reused picture may still point at the old copy; it goes once this frame is on screen.
            if (old != null) { _retired.Add(old.Tex); _uploads.Remove(old); }
            var (lw, lh, offset) = MipChain.Level(p.Width, p.Height, 4, p.Skip);
            var img = new Raylib_cs.Image { Data = p.Pixels + offset, Width = lw, Height = lh, Mipmaps = p.Mipmaps ? p.Levels - p.Skip : 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            up.Tex = Raylib.LoadTextureFromImage(img);
            up.Mipmapped = p.Mipmaps;
            up.Skipped = p.Skip;
            Raylib.SetTextureFilter(up.Tex, p.Mipmaps ? TextureFilter.Trilinear : TextureFilter.Bilinear);
            Raylib.SetTextureWrap(up.Tex, TextureWrap.Clamp);
            _uploads.Add(up);
        }
        // The GPU has its own copy now; a packed picture still has its deflated one should anything read it again.
        p.Released = p.Texture.ReleasePixels();
        return up.Tex.Id;
    }

    /// <summary>
    /// Gives back the GPU copies of pictures the game has let go of (old avatars, closed screens), and of those
    /// no frame has drawn for <see cref="IdlePictureLifetime"/>. The copy goes once this frame is on screen: the
    /// reused picture of earlier frames may still be painted from it.
    /// </summary>
    private void ReleaseUnused()
    {
        long idle = _frameStamp - (long)(IdlePictureLifetime.TotalSeconds * Stopwatch.Frequency);
        for (int i = _uploads.Count - 1; i >= 0; i--)
        {
            var up = _uploads[i];
            bool alive = up.Owner.TryGetTarget(out var texture);
            if (alive && up.LastDrawn >= idle) continue;
            if (alive && texture!.HostHandle == up) texture.HostHandle = null;
            _retired.Add(up.Tex);
            _uploads.RemoveAt(i);
        }
    }

    // ---------------------------------------------------------------- labels

    public void DrawLabel(Label label, in Matrix3x2 world, Vector2 size, float alpha)
    {
        var m = world * _viewMatrix;
        if (!Cullable(m, size * 0.5f + new Vector2(label.FontSize))) return;
        long t = FrameProfile.Now;
        var face = _fonts.Of(label.Bold);
        var cache = _labels.GetOrCreateValue(label);
        if (!ReferenceEquals(cache.Text, label.Text) || cache.Box != size || cache.Size != label.FontSize || cache.Min != label.MinFontSize
            || cache.Wrap != label.WordWrap || cache.Fit != label.BestFit || cache.Align != label.Alignment || cache.Bold != label.Bold)
        {
            cache.Text = label.Text; cache.Box = size; cache.Size = label.FontSize; cache.Min = label.MinFontSize;
            cache.Wrap = label.WordWrap; cache.Fit = label.BestFit; cache.Align = label.Alignment; cache.Bold = label.Bold;
            cache.Layout.Compute(label.Text, size, label.FontSize, label.MinFontSize, label.WordWrap, label.BestFit, label.Alignment,
                label.Bold ? _boldMeasurer : _fonts);
        }
        var layout = cache.Layout;
        var colour = label.Color.WithAlpha(label.Color.A / 255f * alpha);
        _mesh.Clear();
        if (label.OutlineWidth > 0 && label.OutlineColor.A > 0)
        {
            var oc = label.OutlineColor.WithAlpha(label.OutlineColor.A / 255f * alpha);
            float r = label.OutlineWidth;
            float px = r * new Vector2(m.M11, m.M12).Length();
            int dirs = px > 2.5f ? 16 : 8;
            for (int d = 0; d < dirs; d++)
            {
                float a = MathF.Tau * d / dirs;
                Glyphs(face, layout, m, new Vector2(MathF.Cos(a), MathF.Sin(a)) * r, oc);
            }
        }
        Glyphs(face, layout, m, Vector2.Zero, colour);
        Profile?.Add(FrameProfile.Stage.Text, t);
        Flush(face.Texture.Id);
    }

    private void Glyphs(FontFace face, TextLayout layout, in Matrix3x2 m, Vector2 shift, Color straight)
    {
        if (straight.A == 0) return;
        var c = MeshBuilder.Premultiply(straight);
        float fs = layout.FontSize, k = fs / face.Size, pad = face.Pad;
        var atlas = face.AtlasSize;
        // Unrotated text lands each line on whole pixels, which keeps thin strokes from smearing over two.
        bool upright = MathF.Abs(m.M12) < 1e-4f && MathF.Abs(m.M21) < 1e-4f;
        for (int li = 0; li < layout.Lines.Count; li++)
        {
            var line = layout.Lines[li];
            float boxTop = layout.Top + li * layout.LineHeight;
            float baseline = boxTop + (layout.LineHeight + face.CapHeight * fs) * 0.5f;
            var origin = new Vector2(line.X, baseline) + shift;
            var snap = Vector2.Zero;
            if (upright)
            {
                var w = Vector2.Transform(origin, m);
                snap = new Vector2(MathF.Round(w.X), MathF.Round(w.Y)) - w;
            }
            float pen = origin.X;
            float top = origin.Y - face.Ascent * fs;
            var text = line.Text;
            for (int i = 0; i < text.Length; i++)
            {
                int cp = text[i];
                if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length) cp = char.ConvertToUtf32(text[i], text[++i]);
                var g = face.For(cp);
                if (g.W > 0 && g.H > 0)
                {
                    float x0 = pen + (g.OffsetX - pad) * k, y0 = top + (g.OffsetY - pad) * k;
                    float x1 = x0 + (g.W + 2 * pad) * k, y1 = y0 + (g.H + 2 * pad) * k;
                    var uv0 = new Vector2(g.X - pad, g.Y - pad) / atlas;
                    var uv1 = new Vector2(g.X + g.W + pad, g.Y + g.H + pad) / atlas;
                    var p00 = Vector2.Transform(new Vector2(x0, y0), m) + snap;
                    var p10 = Vector2.Transform(new Vector2(x1, y0), m) + snap;
                    var p11 = Vector2.Transform(new Vector2(x1, y1), m) + snap;
                    var p01 = Vector2.Transform(new Vector2(x0, y1), m) + snap;
                    _mesh.Quad(p00, uv0, p01, new Vector2(uv0.X, uv1.Y), p11, uv1, p10, new Vector2(uv1.X, uv0.Y), c);
                }
                pen += g.Advance * k;
            }
        }
    }

    /// <summary>
    /// Draws one of everything into the hidden window while the settings still load: the first real frame then
    /// finds the code compiled and the GL driver's shaders built, instead of paying for both on screen.
    /// </summary>
    public void WarmUp(Vector2 window)
    {
        var pixels = new Ludo.Shared.Art.PixelBuffer(4, 4);
        Array.Fill(pixels.Rgba, (byte)255);
        var picture = new GameTexture("warm-up", pixels);
        // The same frame three times: drawn, then kept as a picture, then copied from it.
        for (int pass = 0; pass < 3; pass++)
        {
            BeginFrame(LetterboxView.Fit(window, window));
            var at = Matrix3x2.CreateTranslation(window / 2);
            var turned = Matrix3x2.CreateRotation(0.3f) * at;
            foreach (var bold in new[] { false, true })
            {
                var label = new Label { Text = "Ludo 0123 ÄÖÜ ★", FontSize = 28, Bold = bold, OutlineWidth = 2, WordWrap = true };
                DrawLabel(label, at, new Vector2(200, 80), 1f);
            }
            foreach (var shape in new[] { ShapeKind.Rect, ShapeKind.RoundedRect, ShapeKind.Ellipse })
                foreach (var method in new[] { FillMethod.Horizontal, FillMethod.Radial360 })
                {
                    var image = new Image { Shape = shape, OutlineWidth = 2, FillAmount = 0.6f, FillMethod = method };
                    DrawImage(image, turned, new Vector2(60, 40), 0.5f);
                }
            DrawImage(new Image { Texture = picture }, at, new Vector2(4, 4), 1f);
            DrawImage(new Image { Texture = picture, PreserveAspect = true }, at, new Vector2(1, 1), 1f);
            EndFrame();
        }
        Rlgl.ClearScreenBuffers();
        ReleaseUnused();
    }

    // ---------------------------------------------------------------- plumbing

    /// <summary>False when the node's rectangle lies wholly outside the current clip.</summary>
    private bool Cullable(in Matrix3x2 m, Vector2 half)
    {
        var clip = _clips.Count > 0 ? _clips.Peek() : new Rect(float.MinValue / 4, float.MinValue / 4, float.MaxValue / 2, float.MaxValue / 2);
        var c = Vector2.Transform(Vector2.Zero, m);
        float ex = MathF.Abs(m.M11) * half.X + MathF.Abs(m.M21) * half.Y;
        float ey = MathF.Abs(m.M12) * half.X + MathF.Abs(m.M22) * half.Y;
        return c.X + ex >= clip.X && c.X - ex <= clip.Right && c.Y + ey >= clip.Y && c.Y - ey <= clip.Bottom && clip.Width > 0 && clip.Height > 0;
    }

    private static void ToWindow(List<Vector2> local, in Matrix3x2 m, List<Vector2> into)
    {
        into.Clear();
        foreach (var p in local) into.Add(Vector2.Transform(p, m));
    }

    /// <summary>Adds the built triangles to the frame; draws in a row with the same texture become one GPU call.</summary>
    private void Flush(uint textureId)
    {
        long t = FrameProfile.Now;
        _geometry.Add(_mesh, textureId);
        _mesh.Clear();
        Profile?.Add(FrameProfile.Stage.Submit, t);
    }

    public void Dispose()
    {
        _gpu.Dispose();
        foreach (var tex in _retired) Raylib.UnloadTexture(tex);
        _retired.Clear();
        foreach (var u in _uploads) Raylib.UnloadTexture(u.Tex);
        _uploads.Clear();
    }
}
