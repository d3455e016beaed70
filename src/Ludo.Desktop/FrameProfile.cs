using System.Diagnostics;
using Microsoft.Extensions.Logging;

namespace Ludo.Desktop;

/// <summary>
/// Where a drawn frame's time goes, summed over a window of frames and logged at debug level: input, sound,
/// the game's update, the walk over the tree (shape and glyph geometry, adding it to the frame, inside it),
/// and the GPU flush; with counts of vertices, triangles, draws, scissor boxes, triangles copied from the kept
/// picture, bytes allocated and collections, and the slowest frame's own split.
/// Only made when debug logging is on, so that the plain loop pays nothing for it.
/// </summary>
public sealed class FrameProfile(ILogger log, int every = 120)
{
    public enum Stage { Input, Audio, Update, Walk, Shapes, Text, Submit, Flush, Total }
    private static readonly string[] Names = ["input", "audio", "update", "walk", "shapes", "text", "submit", "flush", "total"];

    private readonly long[] _ticks = new long[Names.Length];
    private readonly double[] _worst = new double[Names.Length];
    private readonly long[] _frameTicks = new long[Names.Length];
    private long _vertices, _triangles, _runs, _scissors, _segments, _allocated, _reused;
    private int _repaints;
    private readonly double[] _worstFrame = new double[Names.Length];
    private int _frames, _gcs;
    private long _allocAtStart;
    private int _gcAtStart;

    public static long Now => Stopwatch.GetTimestamp();

    public void Add(Stage s, long since) => _frameTicks[(int)s] += Stopwatch.GetTimestamp() - since;
    /// <summary>What the frame handed to the GPU: draws are runs of one texture and one scissor box.</summary>
    public void Geometry(int vertices, int triangles, int draws, int scissors, int segments)
    {
        _vertices += vertices;
        _triangles += triangles;
        _runs += draws;
        _scissors += scissors;
        _segments += segments;
    }

    /// <summary>Triangles copied from the last frame's picture instead of drawn, and whether that picture was made anew.</summary>
    public void Reuse(int triangles, bool repainted)
    {
        _reused += triangles;
        if (repainted) _repaints++;
    }

    public void BeginFrame()
    {
        _allocAtStart = GC.GetAllocatedBytesForCurrentThread();
        _gcAtStart = GC.CollectionCount(0);
    }

    public void EndFrame()
    {
        _allocated += GC.GetAllocatedBytesForCurrentThread() - _allocAtStart;
        _gcs += GC.CollectionCount(0) - _gcAtStart;
        double total = _frameTicks[(int)Stage.Total] * 1000.0 / Stopwatch.Frequency;
        if (total > _worstFrame[(int)Stage.Total])
            for (int i = 0; i < _ticks.Length; i++) _worstFrame[i] = _frameTicks[i] * 1000.0 / Stopwatch.Frequency;
        for (int i = 0; i < _ticks.Length; i++)
        {
            _ticks[i] += _frameTicks[i];
            _worst[i] = Math.Max(_worst[i], _frameTicks[i] * 1000.0 / Stopwatch.Frequency);
            _frameTicks[i] = 0;
        }
        if (++_frames < every) return;
        var parts = new System.Text.StringBuilder();
        for (int i = 0; i < Names.Length; i++)
            parts.Append($"{Names[i]} {_ticks[i] * 1000.0 / Stopwatch.Frequency / _frames:F3}/{_worst[i]:F2} ");
        parts.Append("| slowest frame:");
        for (int i = 0; i < Names.Length; i++) parts.Append($" {Names[i]} {_worstFrame[i]:F2}");
        log.LogDebug("frame ms (mean/worst) {Parts} | per frame: {Vertices} vertices, {Triangles} triangles, {Draws} draws, {Scissors} scissor boxes, {Segments} buffer segments, {Reused} triangles reused, {Bytes} bytes allocated; {Repaints} repaints, {Gcs} gen0 collections in {Frames} frames",
            parts.ToString(), _vertices / _frames, _triangles / _frames, _runs / _frames, _scissors / _frames, _segments / _frames, _reused / _frames, _allocated / _frames, _repaints, _gcs, _frames);
        Array.Clear(_ticks);
        Array.Clear(_worst);
        Array.Clear(_worstFrame);
        _vertices = _triangles = _runs = _scissors = _segments = _allocated = _reused = 0;
        _frames = _gcs = _repaints = 0;
    }
}
