using System.Diagnostics;
using System.Text.Json.Nodes;
using Ludo.Core;
using Ludo.Platform;

namespace Ludo.App;

/// <summary>
/// "--headless --bench-match N [--match KIND]": N matches (four seats against the computer unless
/// "--match" names another kind) with every human seat on autoplay, each on a fresh headless host at 60
/// frames per game second, as fast as the CPU allows. The "--pref" values are stored in every match's
/// preferences, so a run can check the match with a given name; "--match-log" collects every match's
/// record and "--seed" repeats a run. Prints one JSON line of figures: "cpu_s_per_match" is all the
/// process's CPU, on every thread and start-up included, over the matches played; the start-up, the
/// first match (which also compiles the game's code and draws its pictures) and the later matches are
/// shown apart.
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
        double firstMatchCpu = 0;
        var wall = Stopwatch.StartNew();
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
                frameUs.AddTicks(now - last);
                last = now;
                if ((frames & 63) == 0)
                {
                    RenderWalker.Walk(game.Root, walker);
                    now = Stopwatch.GetTimestamp();
                    walkUs.AddTicks(now - last);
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
            if (m == 0) firstMatchCpu = ProcessCpuSeconds() - startupCpu;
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
            // The first match also compiles the game's code and draws its pictures: the fixed cost, shown apart.
            ["first_match_cpu_s"] = Math.Round(firstMatchCpu, 3),
            ["later_match_cpu_s"] = Math.Round(matches > 1 ? (totalCpu - startupCpu - firstMatchCpu) / (matches - 1) : 0, 3),
            ["jit_cpu_s"] = Math.Round(System.Runtime.JitInfo.GetCompilationTime().TotalSeconds, 3),
            ["jit_methods"] = System.Runtime.JitInfo.GetCompiledMethodCount(),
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
    /// Frame times as clock ticks in buckets about 1.5 % wide (64 to each doubling; below 64 ticks, one a
    /// tick): a benchmark of millions of frames keeps no list of them and sorts nothing, adding a frame is
    /// a few integer steps, and a percentile is read to within a bucket. The mean is exact.
    /// </summary>
    internal sealed class Histogram(double ticksPerMicrosecond)
    {
        private const int Sub = 64, SubBits = 6;
        private readonly long[] _counts = new long[Sub * 64];
        private long _sumTicks;

        public Histogram() : this(Stopwatch.Frequency / 1e6) { }

        public long Count { get; private set; }
        public double Mean => Count == 0 ? 0 : _sumTicks / (double)Count / ticksPerMicrosecond;

        /// <summary>A time in microseconds; below zero or not a number counts as zero.</summary>
        public void Add(double us) => AddTicks(us > 0 ? (long)Math.Round(Math.Min(us * ticksPerMicrosecond, 1L << 50)) : 0);

        public void AddTicks(long ticks)
        {
            // Days of ticks at most, so the sum cannot overflow over any number of frames a run can hold.
            ticks = Math.Clamp(ticks, 0, 1L << 50);
            _counts[Index(ticks)]++;
            _sumTicks += ticks;
            Count++;
        }

        private static int Index(long ticks)
        {
            if (ticks < Sub) return (int)ticks;
            int shift = System.Numerics.BitOperations.Log2((ulong)ticks) - SubBits;
            return Sub + shift * Sub + (int)((ticks >> shift) & (Sub - 1));
        }

        /// <summary>The middle of the bucket holding the sample at that rank, in microseconds; 0 when there are none.</summary>
        public double Percentile(double p)
        {
            if (Count == 0) return 0;
            long rank = (long)Math.Floor(Math.Clamp(p, 0, 100) / 100.0 * (Count - 1));
            long seen = 0;
            for (int b = 0; b < _counts.Length; b++)
            {
                seen += _counts[b];
                if (seen <= rank) continue;
                if (b < Sub) return b / ticksPerMicrosecond;
                int shift = (b - Sub) / Sub;
                long low = (long)(Sub + (b - Sub) % Sub) << shift;
                return (low + ((1L << shift) - 1) / 2.0) / ticksPerMicrosecond;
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

