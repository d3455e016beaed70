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
        var result = Play(boot.Settings, matches, seed, o.Match ?? "bot4", o.Color, o.TextPrefs, o.IntPrefs);
        HeadlessRunner.PrintJson(result);
        return 0;
    }

    public static JsonObject Play(AppSettings settings, int matches, int seed, string kind = "bot4", string? colour = null,
        IReadOnlyList<(string key, string value)>? textPrefs = null, IReadOnlyList<(string key, int value)>? intPrefs = null)
    {
        var args = new List<string> { "--match", kind, "--autoplay" };
        if (colour != null) args.AddRange(["--color", colour]);
        var frameUs = new List<double>();
        var walkUs = new List<double>();
        var walker = new CountingRenderer();
        var turns = new List<int>();
        var framesPerMatch = new List<int>();
        int completed = 0;
        var wall = Stopwatch.StartNew();
        var sw = new Stopwatch();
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
            for (; frames < FrameCap; frames++)
            {
                // The game's own work of a frame: update and end of frame. Drawing belongs to the host
                // and is measured by --bench-frames in the window.
                sw.Restart();
                game.Update(HeadlessRunner.FrameTime);
                game.EndFrame();
                frameUs.Add(sw.Elapsed.TotalMicroseconds);
                if ((frames & 63) == 0)
                {
                    sw.Restart();
                    RenderWalker.Walk(game.Root, walker);
                    walkUs.Add(sw.Elapsed.TotalMicroseconds);
                }
                if (GameGUIController.instance is { FinishWindowActive: true }) { done = true; frames++; break; }
            }
            if (done) completed++;
            turns.Add(GameGUIController.instance?.TurnsStarted ?? 0);
            framesPerMatch.Add(frames);
        }
        double seconds = wall.Elapsed.TotalSeconds;
        var update = Percentile.Of(frameUs, 50, 99);
        return new JsonObject
        {
            ["match"] = kind,
            ["matches"] = completed,
            ["played"] = matches,
            ["turns_mean"] = Math.Round(turns.Count == 0 ? 0 : turns.Average(), 1),
            ["game_seconds_mean"] = Math.Round(framesPerMatch.Count == 0 ? 0 : framesPerMatch.Average() / 60.0, 1),
            ["matches_per_s"] = Math.Round(seconds > 0 ? completed / seconds : 0, 2),
            ["cpu_s_per_match"] = Math.Round(matches > 0 ? seconds / matches : 0, 3),
            ["frame_update_us_p50"] = Math.Round(update[0], 2),
            ["frame_update_us_p99"] = Math.Round(update[1], 2),
            ["frame_update_us_mean"] = Math.Round(frameUs.Count == 0 ? 0 : frameUs.Average(), 2),
            ["draw_walk_us_p50"] = Math.Round(Percentile.Of(walkUs, 50), 2),
        };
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
