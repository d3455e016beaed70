using System.Runtime.CompilerServices;

namespace Ludo.Shared.Art;

/// <summary>
/// Draws anti-aliased vector shapes into a <see cref="PixelBuffer"/> with "source over" blending.
/// Shapes are described in design units; <see cref="SetTransform"/> maps them to pixels, so a
/// picture written once for a 256-unit square can be rendered at any size. Coverage comes from the
/// signed distance at each pixel centre (a one-pixel linear ramp across the edge), which is exact
/// enough for smooth edges and costs one distance evaluation per pixel.
/// </summary>
public sealed class Canvas
{
    private readonly PixelBuffer _target;
    private readonly List<Shape> _clips = [];
    private float _scale = 1, _offX, _offY;

    public Canvas(PixelBuffer target) => _target = target;

    public Canvas(int width, int height) : this(new PixelBuffer(width, height)) { }

    public PixelBuffer Target => _target;
    public int Width => _target.Width;
    public int Height => _target.Height;

    /// <summary>Design point (x, y) lands on pixel (x * scale + offsetX, y * scale + offsetY).</summary>
    public void SetTransform(float scale, float offsetX = 0, float offsetY = 0)
    {
        if (!(scale > 0)) throw new ArgumentOutOfRangeException(nameof(scale));
        _scale = scale; _offX = offsetX; _offY = offsetY;
    }

    /// <summary>Maps a square design space of <paramref name="designSize"/> units onto the whole canvas (centred if not square).</summary>
    public void FitDesign(float designSize)
    {
        float s = MathF.Min(Width, Height) / designSize;
        SetTransform(s, (Width - designSize * s) / 2, (Height - designSize * s) / 2);
    }

    /// <summary>Restricts drawing to a shape until the returned handle is disposed; clips nest.</summary>
    public IDisposable Clip(Shape shape)
    {
        _clips.Add(shape);
        return new ClipScope(this, _clips.Count);
    }

    private sealed class ClipScope(Canvas canvas, int depth) : IDisposable
    {
        private bool _done;
        public void Dispose()
        {
            if (_done) return;
            _done = true;
            if (canvas._clips.Count >= depth) canvas._clips.RemoveRange(depth - 1, canvas._clips.Count - depth + 1);
        }
    }

    public void Clear(ColorF color)
    {
        byte r = ToByte(color.R), g = ToByte(color.G), b = ToByte(color.B), a = ToByte(color.A);
        var px = _target.Rgba;
        for (int i = 0; i < px.Length; i += 4) { px[i] = r; px[i + 1] = g; px[i + 2] = b; px[i + 3] = a; }
    }

    /// <summary>
    /// Fills a shape. <paramref name="softness"/> widens the edge ramp by that many pixels (0 = crisp,
    /// anti-aliased edge), which is how soft edges, glows and shadows are made.
    /// </summary>
    public void Fill(Shape shape, Paint paint, float softness = 0, float opacity = 1)
    {
        if (opacity <= 0) return;
        float ramp = 1 + MathF.Max(0, softness);
        float pad = ramp / _scale + 1 / _scale;
        var b = shape.Bounds.Inflate(pad);
        foreach (var clip in _clips) b = b.Intersect(clip.Bounds.Inflate(pad));
        int x0 = Math.Max(0, FloorPx(b.Left * _scale + _offX));
        int y0 = Math.Max(0, FloorPx(b.Top * _scale + _offY));
        int x1 = Math.Min(Width, CeilPx(b.Right * _scale + _offX));
        int y1 = Math.Min(Height, CeilPx(b.Bottom * _scale + _offY));
        if (x0 >= x1 || y0 >= y1) return;

        float inv = 1 / _scale, rampInv = 1 / ramp, half = ramp / 2;
        ColorF? solid = paint is SolidPaint sp ? sp.Color : null;
        bool opaqueSolid = solid is { } sc && sc.A * opacity >= 1;
        var px = _target.Rgba;
        int stride = Width * 4;
        int clipCount = _clips.Count;
        for (int y = y0; y < y1; y++)
        {
            float dy = (y + 0.5f - _offY) * inv;
            int row = y * stride;
            int x = x0;
            while (x < x1)
            {
                // Distances change by at most one pixel per pixel, so one evaluation tells how many
                // of the following pixels are surely outside (skipped) or surely inside (no more
                // evaluations needed); only the band along the edge is looked at pixel by pixel.
                float dx = (x + 0.5f - _offX) * inv;
                float d = shape.Distance(dx, dy) * _scale;
                if (d >= half) { x += 1 + SafeRun(d - half); continue; }
                int run;
                float cover;
                if (d <= -half) { run = 1 + SafeRun(-d - half); cover = 1; }
                else { run = 1; cover = 0.5f - d * rampInv; }
                bool outside = false;
                for (int c = 0; c < clipCount; c++)
                {
                    float dc = _clips[c].Distance(dx, dy) * _scale;
                    if (dc >= 0.5f) { run = 1 + SafeRun(dc - 0.5f); outside = true; break; }
                    if (dc <= -0.5f) run = Math.Min(run, 1 + SafeRun(-dc - 0.5f));
                    else { run = 1; cover *= 0.5f - dc; }
                }
                if (outside) { x += run; continue; }
                int end = Math.Min(x1, x + run);
                if (run == 1 || cover < 1)
                {
                    BlendOne(px, row + x * 4, solid ?? paint.At(dx, dy), cover * opacity);
                }
                else if (opaqueSolid)
                {
                    var col = solid!.Value;
                    byte r = ToByte(col.R), g = ToByte(col.G), bl = ToByte(col.B);
                    for (int o = row + x * 4, oe = row + end * 4; o < oe; o += 4)
                    {
                        px[o] = r; px[o + 1] = g; px[o + 2] = bl; px[o + 3] = 255;
                    }
                }
                else if (solid is { } flat)
                {
                    BlendSpan(px, row + x * 4, row + end * 4, flat, opacity);
                }
                else
                {
                    GradientSpan(px, row, x, end, paint, (x + 0.5f - _offX) * inv, inv, dy, opacity);
                }
                x = end;
            }
        }
    }

    /// <summary>Whole pixels a distance lets us step over, kept short of the bound for the approximate distances.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int SafeRun(float distancePx) => distancePx >= 1.25f ? (int)(distancePx * 0.85f - 0.25f) : 0;

    /// <summary>Draws a band of <paramref name="width"/> design units along the shape's edge.</summary>
    public void Stroke(Shape shape, float width, Paint paint, float softness = 0, float opacity = 1) =>
        Fill(shape.Outline(width), paint, softness, opacity);

    /// <summary>A blurred copy of the shape, shifted, for drop shadows; draw it before the shape itself.</summary>
    public void Shadow(Shape shape, float offsetX, float offsetY, float blurPixels, ColorF color)
    {
        // The soft ramp is centred on the edge, so the shadow extends half its blur past the shape.
        Fill(shape.Translate(offsetX, offsetY), color, blurPixels);
    }

    /// <summary>Draws a picture into the design-space rectangle, filtered (box-averaged when shrinking, bilinear when growing).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void DrawImage(PixelBuffer image, float x, float y, float w, float h, float opacity = 1)
    {
        float px0 = x * _scale + _offX, py0 = y * _scale + _offY, pw = w * _scale, ph = h * _scale;
        int x0 = Math.Max(0, FloorPx(px0)), y0 = Math.Max(0, FloorPx(py0));
        int x1 = Math.Min(Width, CeilPx(px0 + pw)), y1 = Math.Min(Height, CeilPx(py0 + ph));
        float sx = image.Width / pw, sy = image.Height / ph;
        int taps = Math.Clamp((int)MathF.Ceiling(MathF.Max(sx, sy)), 1, 8);
        var src = image.Rgba;
        var dst = _target.Rgba;
        for (int ty = y0; ty < y1; ty++)
        {
            for (int tx = x0; tx < x1; tx++)
            {
                // Average premultiplied samples spread over the pixel's footprint in the source.
                float r = 0, g = 0, bl = 0, a = 0;
                for (int j = 0; j < taps; j++)
                {
                    float v = (ty + (j + 0.5f) / taps - py0) * sy - 0.5f;
                    for (int i = 0; i < taps; i++)
                    {
                        float u = (tx + (i + 0.5f) / taps - px0) * sx - 0.5f;
                        Bilinear(image, src, u, v, ref r, ref g, ref bl, ref a);
                    }
                }
                float n = taps * taps;
                a /= n;
                if (a <= 0) continue;
                var col = new ColorF(r / n / a, g / n / a, bl / n / a, a);
                Blend(dst, (ty * Width + tx) * 4, col, opacity);
            }
        }
    }

    private static void Bilinear(PixelBuffer img, byte[] src, float u, float v, ref float r, ref float g, ref float b, ref float a)
    {
        int iu = (int)MathF.Floor(u), iv = (int)MathF.Floor(v);
        float fu = u - iu, fv = v - iv;
        for (int k = 0; k < 4; k++)
        {
            int cx = Math.Clamp(iu + (k & 1), 0, img.Width - 1), cy = Math.Clamp(iv + (k >> 1), 0, img.Height - 1);
            float w = ((k & 1) == 0 ? 1 - fu : fu) * ((k >> 1) == 0 ? 1 - fv : fv);
            if (w <= 0) continue;
            int o = (cy * img.Width + cx) * 4;
            float sa = src[o + 3] / 255f * w;
            r += src[o] / 255f * sa; g += src[o + 1] / 255f * sa; b += src[o + 2] / 255f * sa; a += sa;
        }
    }

    [ThreadStatic] private static ColorF[]? _rowColours;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void GradientSpan(byte[] px, int row, int x, int end, Paint paint, float dx, float step, float dy, float opacity)
    {
        var buf = _rowColours ??= new ColorF[512];
        while (x < end)
        {
            int n = Math.Min(end - x, buf.Length);
            var cols = buf.AsSpan(0, n);
            paint.Row(cols, dx, step, dy);
            for (int i = 0; i < n; i++) Blend(px, row + (x + i) * 4, cols[i], opacity);
            x += n;
            dx += n * step;
        }
    }

    [MethodImpl(MethodImplOptions.NoInlining | MethodImplOptions.AggressiveOptimization)]
    private static void BlendOne(byte[] px, int o, ColorF col, float weight) => Blend(px, o, col, weight);

    /// <summary>One translucent colour over a run of pixels; the opaque-backdrop case needs no division.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void BlendSpan(byte[] px, int start, int end, ColorF col, float weight)
    {
        float sa = col.A * weight;
        if (sa <= 0) return;
        float inv = 1 - sa;
        float pr = col.R * sa, pg = col.G * sa, pb = col.B * sa;
        float keepOpaque = inv * Inv255;
        for (int o = start; o < end; o += 4)
        {
            byte a = px[o + 3];
            if (a == 255)
            {
                px[o] = ToByte(pr + px[o] * keepOpaque);
                px[o + 1] = ToByte(pg + px[o + 1] * keepOpaque);
                px[o + 2] = ToByte(pb + px[o + 2] * keepOpaque);
            }
            else
            {
                Blend(px, o, col, weight);
            }
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Blend(byte[] px, int o, ColorF col, float weight)
    {
        float sa = col.A * weight;
        if (sa <= 0) return;
        if (sa >= 1)
        {
            px[o] = ToByte(col.R); px[o + 1] = ToByte(col.G); px[o + 2] = ToByte(col.B); px[o + 3] = 255;
            return;
        }
        float da = px[o + 3] * Inv255;
        float keep = da * (1 - sa) * Inv255;
        float oa = sa + da * (1 - sa);
        if (oa <= 0) return;
        float k = 1 / oa;
        px[o] = ToByte((col.R * sa + px[o] * keep) * k);
        px[o + 1] = ToByte((col.G * sa + px[o + 1] * keep) * k);
        px[o + 2] = ToByte((col.B * sa + px[o + 2] * keep) * k);
        px[o + 3] = ToByte(oa);
    }

    private const float Inv255 = 1f / 255f;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static byte ToByte(float v) => (byte)(int)(ArtMath.Clamp01(v) * 255f + 0.5f);

    private static int FloorPx(float v) => float.IsNegativeInfinity(v) ? int.MinValue / 2 : float.IsPositiveInfinity(v) ? int.MaxValue / 2 : (int)MathF.Floor(v);
    private static int CeilPx(float v) => float.IsNegativeInfinity(v) ? int.MinValue / 2 : float.IsPositiveInfinity(v) ? int.MaxValue / 2 : (int)MathF.Ceiling(v);
}
