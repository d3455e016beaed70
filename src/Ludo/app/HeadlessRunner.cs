using System.Diagnostics;
using System.Text.Json.Nodes;
using Ludo.Platform;
using Microsoft.Extensions.Logging;

namespace Ludo.App;

/// <summary>
/// "--headless": the game without a window, on a real-time clock at 60 frames a second (or flat out for
/// benchmarks). Draws nothing, plays nothing, and otherwise behaves as the desktop game does.
/// </summary>
public static class HeadlessRunner
{
    public const double FrameTime = 1.0 / 60.0;

    public static int Run(AppBootstrap boot)
    {
        var o = boot.Options;
        if (o.Screenshot != null) throw new StartupException("option --screenshot needs a window; leave out --headless");
        if (o.BenchMatch != null) return MatchBench.Run(boot);
        var clock = new Clock();
        Game? game = null;
        var device = boot.CreateDevice(headless: true);
        using var web = new HttpWebClient(a => game!.Post(a));
        var audio = new RecordingAudioDevice(() => clock.UnscaledTimeExact);
        game = new Game(boot.Services(device, audio, web, clock));
        LudoApp.Start(game, boot.Settings, o);
        var renderer = new CountingRenderer();

        if (o.BenchFrames is int frames)
        {
            // A match's figures are the match's: start-up, sign-in and match-making are not counted.
            if (o.Match != null) WaitForMatchScreen(game, renderer, o.OnlineMatch ? 180 : 10);
            // A match is timed at the frame rate it is played at, so an online one animates as the server
            // moves it; an offline one is timed the same way to be compared with it.
            PrintJson(Bench(game, renderer, frames, FrameTime, paced: o.Match != null));
            game.Shutdown();
            return 0;
        }

        using var stop = new StopSignal(boot.Log);
        var sw = Stopwatch.StartNew();
        double last = 0;
        long frame = 0;
        while (!device.QuitRequested && !stop.Requested)
        {
            double now = sw.Elapsed.TotalSeconds;
            game.Update(now - last);
            last = now;
            RenderWalker.Walk(game.Root, renderer);
            game.EndFrame();
            frame++;
            if (o.QuitAfter is double q && now >= q) break;
            double next = frame * FrameTime;
            double wait = next - sw.Elapsed.TotalSeconds;
            if (wait > 0.001) Thread.Sleep(TimeSpan.FromSeconds(wait));
        }
        boot.Log.LogInformation("stopped after {Frames} frames", frame);
        game.Shutdown();
        return 0;
    }

    /// <summary>Real-time frames (sockets and the server answer in real time) until a match screen is up, or the time is over.</summary>
    private static void WaitForMatchScreen(Game game, CountingRenderer renderer, double wallSeconds)
    {
        var sw = Stopwatch.StartNew();
        double last = 0;
        while (sw.Elapsed.TotalSeconds < wallSeconds && game.Screens.ActiveScreenName is not ("GameScene" or "GameSceneOnline"))
        {
            double now = sw.Elapsed.TotalSeconds;
            game.Update(now - last);
            last = now;
            RenderWalker.Walk(game.Root, renderer);
            game.EndFrame();
            Thread.Sleep(TimeSpan.FromSeconds(FrameTime));
        }
    }

    /// <summary>Runs frames as fast as the CPU allows at a fixed game step and reports the frame figures.</summary>
    private static JsonObject Bench(Game game, CountingRenderer renderer, int frames, double step, bool paced = false)
    {
        var times = new double[frames];
        double firstFrameMs = 0;
        var sw = new Stopwatch();
        var wall = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++)
        {
            if (paced && (i + 1) * step - wall.Elapsed.TotalSeconds is var ahead and > 0.001) Thread.Sleep(TimeSpan.FromSeconds(ahead));
            sw.Restart();
            game.Update(step);
            RenderWalker.Walk(game.Root, renderer);
            game.EndFrame();
            times[i] = sw.Elapsed.TotalMilliseconds;
            if (i == 0) firstFrameMs = (DateTime.Now - AppBootstrap.ProcessStart).TotalMilliseconds;
        }
        return Figures(times, firstFrameMs, game);
    }

    public static JsonObject Figures(double[] frameMs, double firstFrameMs, Game game)
    {
        using var p = Process.GetCurrentProcess();
        return new JsonObject
        {
            ["frames"] = frameMs.Length,
            ["screen"] = game.Screens.ActiveScreenName,
            ["first_frame_ms"] = Math.Round(firstFrameMs, 1),
            ["frame_ms_p50"] = Math.Round(Percentile.Of(frameMs, 50), 3),
            ["frame_ms_p99"] = Math.Round(Percentile.Of(frameMs, 99), 3),
            ["frame_ms_max"] = Math.Round(frameMs.Length == 0 ? 0 : frameMs.Max(), 3),
            ["rss_mb"] = Math.Round(p.WorkingSet64 / 1048576.0, 1),
            // How much of that the managed heap holds, and the frames after the first, where screen changes count.
            ["managed_heap_mb"] = Math.Round(GC.GetGCMemoryInfo().HeapSizeBytes / 1048576.0, 1),
            ["gc_committed_mb"] = Math.Round(GC.GetGCMemoryInfo().TotalCommittedBytes / 1048576.0, 1),
            ["frame_ms_max_after_first"] = Math.Round(frameMs.Length < 2 ? 0 : frameMs.Skip(1).Max(), 3),
            ["components"] = game.ComponentCount,
        };
    }

    public static void PrintJson(JsonObject o) => Console.Out.WriteLine(Json.Print(o));
}
