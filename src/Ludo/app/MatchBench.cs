using System.Diagnostics;
using System.Text.Json.Nodes;
using Ludo.Core;
using Ludo.Platform;

namespace Ludo.App;

/// <summary>
/// "--headless --bench-match N [--match KIND]": N matches (four seats against the computer unless
/// "--match" names another kind) with every human seat on autoplay, each on a fresh headless host at 60
/// frames per game second, as fast as the CPU allows. The "--pref" values are stored in every match's
/// preferences, so a run can check the match with a given name. Prints one JSON line of figures.
/// </summary>
public static class MatchBench
{
    /// <summary>A match that has not ended after this much game time is counted as not completed.</summary>
    private const int FrameCap = 60 * 60 * 60;

    public static int Run(AppBootstrap boot)
    {
        int matches = boot.Options.BenchMatch ?? 20;
        int seed = boot.Options.Seed ?? 1;
        var o = boot.Options;
        var result = Play(boot.Settings, matches, seed, o.Match ?? "bot4", o.Color, o.TextPrefs, o.IntPrefs, o.MatchLog);
        HeadlessRunner.PrintJson(result);
        return 0;
    }

    public static JsonObject Play(AppSettings settings, int matches, int seed, string kind = "bot4", string? colour = null,
        IReadOnlyList<(string key, string value)>? textPrefs = null, IReadOnlyList<(string key, int value)>? intPrefs = null,
        string? matchLog = null)
    {
        // Everything this process has spent so far (runtime start, settings, logging) is the start-up; it is
        // counted in the figure per match and also shown on its own.
        double startupCpu = ProcessCpuSeconds();
        var args = new List<string> { "--match", kind, "--autoplay" };
        if (colour != null) args.AddRange(["--color", colour]);
        if (matchLog != null) args.AddRange(["--match-log", matchLog]);
        var frameUs = new Histogram();
        var walkUs = new Histogram();
        var walker = new CountingRenderer();
        var turns = new List<int>();
        var framesPerMatch = new List<int>();
        int completed = 0;
        int gcBefore = GC.CollectionCount(0);
        var wall = Stopwatch.StartNew();
        double tick = 1e6 / Stopwatch.Frequency;
        for (int m = 0; m < matches; m++)
        {
            GameManager.Discard();
            using var host = new HeadlessHost(new HeadlessHost.Options { Seed = seed + m, Web = new OfflineWeb() });
            foreach (var (k, v) in textPrefs ?? []) host.Prefs.SetString(k, v);
            foreach (var (k, v) in intPrefs ?? []) host.Prefs.SetInt(k, v);
            var options = LaunchOptions.Parse(args);
            LudoApp.Start(host.Game, settings, options);
            var game = host.Game;
            int frames = 0;
            bool done = false;
            // One clock read a frame: the end of a frame is the start of the next.
            long last = Stopwatch.GetTimestamp();
            for (; frames < FrameCap; frames++)
            {
                // The game's own work of a frame: update and end of frame. Drawing belongs to the host
                // and is measured by --bench-frames in the window; the walk a renderer makes is timed apart.
                game.Update(HeadlessRunner.FrameTime);
                game.EndFrame();
                long now = Stopwatch.GetTimestamp();
                frameUs.Add((now - last) * tick);
                last = now;
                if ((frames & 63) == 0)
                {
                    RenderWalker.Walk(game.Root, walker);
                    now = Stopwatch.GetTimestamp();
                    walkUs.Add((now - last) * tick);
                    last = now;
                }
                if (GameGUIController.instance is { FinishWindowActive: true }) { done = true; frames++; break; }
            }
            // The frame that showed the results window ends the match; what watches the match (its record,
            // whose last line is the finishing order) sees that on the frame after.
            if (done)
            {
                game.Update(HeadlessRunner.FrameTime);
                game.EndFrame();
                frames++;
            }
            if (done) completed++;
            turns.Add(GameGUIController.instance?.TurnsStarted ?? 0);
            framesPerMatch.Add(frames);
        }
        double seconds = wall.Elapsed.TotalSeconds;
        double totalCpu = ProcessCpuSeconds();
        return new JsonObject
        {
            ["match"] = kind,
            ["matches"] = completed,
            ["played"] = matches,
            ["turns_mean"] = Math.Round(turns.Count == 0 ? 0 : turns.Average(), 1),
            ["game_seconds_mean"] = Math.Round(framesPerMatch.Count == 0 ? 0 : framesPerMatch.Average() / 60.0, 1),
            ["matches_per_s"] = Math.Round(seconds > 0 ? completed / seconds : 0, 2),
            // All the process's CPU, on every thread (the runtime's compiler and collector too), start-up included.
            ["cpu_s_per_match"] = Math.Round(totalCpu / matches, 3),
            ["startup_cpu_s"] = Math.Round(startupCpu, 3),
            ["match_cpu_s_per_match"] = Math.Round((totalCpu - startupCpu) / matches, 3),
            ["wall_s_per_match"] = Math.Round(seconds / matches, 3),
            ["gen0_collections"] = GC.CollectionCount(0) - gcBefore,
            ["frame_update_us_p50"] = Math.Round(frameUs.Percentile(50), 2),
            ["frame_update_us_p99"] = Math.Round(frameUs.Percentile(99), 2),
            ["frame_update_us_mean"] = Math.Round(frameUs.Mean, 2),
            ["draw_walk_us_p50"] = Math.Round(walkUs.Percentile(50), 2),
        };
    }

    private static double ProcessCpuSeconds()
    {
        using var p = Process.GetCurrentProcess();
        return p.TotalProcessorTime.TotalSeconds;
    }

    /// <summary>
    /// Frame times in buckets 1 % wide from 0.01 µs up: a benchmark of millions of frames keeps no list of
    /// them and sorts nothing, and a percentile is read to within 1 %. The mean is exact.
    /// </summary>
    internal sealed class Histogram
    {
        private const double Floor = 0.01;
        private static readonly double Step = Math.Log(1.01);
        private int[] _counts = new int[2048];
        private double _sum;

        public long Count { get; private set; }
        public double Mean => Count == 0 ? 0 : _sum / Count;

        public void Add(double us)
        {
            if (!(us >= 0)) us = 0;
            int b = us <= Floor ? 0 : 1 + (int)(Math.Log(us / Floor) / Step);
            if (b >= _counts.Length) Array.Resize(ref _counts, Math.Max(b + 1, _counts.Length * 2));
            _counts[b]++;
            _sum += us;
            Count++;
        }

        /// <summary>The middle of the bucket holding the sample at that rank; 0 when there are none.</summary>
        public double Percentile(double p)
        {
            if (Count == 0) return 0;
            long rank = (long)Math.Floor(Math.Clamp(p, 0, 100) / 100.0 * (Count - 1));
            long seen = 0;
            for (int b = 0; b < _counts.Length; b++)
            {
                seen += _counts[b];
                if (seen > rank) return b == 0 ? Floor : Floor * Math.Exp((b - 0.5) * Step);
            }
            return 0;
        }
    }

    /// <summary>No network for the benchmark: every request fails at once.</summary>
    private sealed class OfflineWeb : IWebClient
    {
        private static WebRequest Fail(string url)
        {
            var r = new WebRequest(url);
            r.Complete(0, Array.Empty<byte>(), "offline");
            return r;
        }
        public WebRequest GetText(string url) => Fail(url);
        public WebRequest GetPicture(string url) => Fail(url);
        public WebRequest Post(string url, string body, string headerName, string headerValue) => Fail(url);
    }
}

