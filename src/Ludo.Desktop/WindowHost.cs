using System.Diagnostics;
using System.Numerics;
using System.Text.Json.Nodes;
using Ludo.App;
using Ludo.Platform;
using Ludo.Shared.Art;
using Microsoft.Extensions.Logging;
using Raylib_cs;

namespace Ludo.Desktop;

/// <summary>
/// The game in a Raylib window: one loop of input, update, draw, end of frame. Also the screenshot and
/// benchmark runs, which are that same loop with a fixed number of frames.
/// </summary>
public sealed class WindowHost(LaunchOptions early, Task<AppBootstrap> bootTask)
{
    /// <summary>
    /// The exit code, and the benchmark's figures to print once everything has shut down. Throws
    /// <see cref="StartupException"/> when the bootstrap does, after closing the window.
    /// </summary>
    public (int code, JsonObject? figures) Run()
    {
        var startup = Stopwatch.StartNew();
        // The menu's and the match's art is computed beside the window's start; those screens wait for it.
        Ludo.Content.ArtWarmUp.Start();
        bool bench = early.BenchFrames != null;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);

        // The glyphs rasterise on the thread pool while the window and its GL context come up.
        var regularTask = Task.Run(() => FontFace.FindSystemFont("DejaVu Sans:style=Book") is { } f ? FontFace.Rasterise(f) : null);
        var boldTask = Task.Run(() => FontFace.FindSystemFont("DejaVu Sans:style=Bold") is { } f ? FontFace.Rasterise(f) : null);

        // Raylib does not survive a failed window on a machine without a display; say so before trying.
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            Console.Error.WriteLine("no display to open a window on (DISPLAY is not set): run under xvfb-run, or use --headless");
            return (1, null);
        }
        var virtualSize = early.Size;
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.HiddenWindow;
        if (!bench) flags |= ConfigFlags.VSyncHint;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow((int)virtualSize.X, (int)virtualSize.Y, "Ludo");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("no window could be opened: is a display there (DISPLAY set, or run under xvfb-run)?");
            return (1, null);
        }
        PlaceWindow(virtualSize);
        Raylib.SetExitKey(KeyboardKey.Null); // Escape is the game's back key, not ours
        Raylib.SetTargetFPS(bench ? 0 : 60);
        double windowMs = startup.Elapsed.TotalMilliseconds;

        // While the bootstrap still reads settings and opens the preference store, this thread has time for
        // the fonts, the speakers and a warm-up draw.
        var (fonts, fontProblem) = LoadFonts(regularTask, boldTask);
        double fontsMs = startup.Elapsed.TotalMilliseconds;
        var renderer = new RaylibRenderer(fonts);
        renderer.WarmUp(new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight()));
        double warmMs = startup.Elapsed.TotalMilliseconds;
        var audio = RaylibAudioDevice.Open();
        double audioMs = startup.Elapsed.TotalMilliseconds;
        Raylib.ClearWindowState(ConfigFlags.HiddenWindow);

        AppBootstrap boot;
        try { boot = bootTask.GetAwaiter().GetResult(); }
        catch (StartupException)
        {
            renderer.Dispose();
            audio.Dispose();
            fonts.Unload();
            Raylib.CloseWindow();
            throw;
        }
        var o = boot.Options;
        var log = boot.Log;
        if (fontProblem != null) log.LogWarning("{Problem}", fontProblem);
        if (!audio.Audible) log.LogWarning("no audio device could be opened; the game runs silent");
        var clock = new Clock();
        Game? game = null;
        var device = boot.CreateDevice(headless: false);
        using var web = new HttpWebClient(a => game!.Post(a));
        game = new Game(boot.Services(device, audio, web, clock, text: fonts));
        var profile = log.IsEnabled(LogLevel.Debug) ? new FrameProfile(log) : null;
        renderer.Profile = profile;
        var input = new WindowInput();
        if (!MouseButtonEvents.Install())
            log.LogWarning("mouse buttons are read once a frame: a click shorter than a frame may be missed");
        var shake = new ViewShake();
        var sw = Stopwatch.StartNew();
        device.Vibrated += () => shake.Start(sw.Elapsed.TotalSeconds);
        // A desktop has no share sheet; the invitation goes to the clipboard, ready to paste anywhere.
        Ludo.Frontend.ShareSheet.Handler = (subject, text) => Raylib.SetClipboardText(subject + "\n" + text);
        LudoApp.Start(game, boot.Settings, o);
        // After the start, so that the features the start registered on the menu are rehearsed with it.
        var ready = Ludo.Content.ArtWarmUp.Rehearse(new GameServices
        {
            LoggerFactory = boot.Loggers, Prefs = new Prefs(), Data = boot.Data, Device = device,
            Audio = new RecordingAudioDevice(), Web = web, TextMeasurer = fonts, ScreenSize = virtualSize,
        }, game.PersistentRoot.Children.Select(c => c.Name).ToList());
        // The first real screen waits for its art and then for its pictures to be on the GPU (see PreloadFirstScreen).
        var firstScreen = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        game.Screens.WaitFor(Ludo.Content.MenuSceneLayout.Name, firstScreen.Task);
        game.Screens.WaitFor(Ludo.Content.GameSceneLayout.Name, firstScreen.Task);
        log.LogDebug("start-up: window {Window:F0} ms, fonts {Fonts:F0} ms, renderer {Warm:F0} ms, audio {Audio:F0} ms, ready {Ready:F0} ms after the window host began, {Process:F0} ms after the process did",
            windowMs, fontsMs, warmMs, audioMs, startup.Elapsed.TotalMilliseconds, (DateTime.Now - AppBootstrap.ProcessStart).TotalMilliseconds);

        using var stop = new StopSignal(log);
        int code = 0;
        JsonObject? figures = null;
        var frameMs = new double[o.BenchFrames ?? 0];
        var script = o.BenchSteps is { } steps ? new BenchScript(game, steps) : null;
        double firstFrameMs = 0, last = 0;
        bool settled = false, preloaded = false;
        string? settledScreen = null;
        double? settleScreenAt = null;
        // Later screens (the match from the menu, the menu after a match) wait for their pictures the same way.
        TaskCompletionSource? screenGate = null;
        Dictionary<string, List<PreloadPicture>> screenPictures = new();
        game.Screens.BeforeLoad = name =>
        {
            if (!PreloadScreen(renderer, screenPictures, game, name)) return null;
            // The online match is driven by the server's messages from its first frame on: it is not held back.
            if (name == SceneNames.GameSceneOnline) return null;
            screenGate?.TrySetResult();
            screenGate = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            return screenGate.Task;
        };
        int frame = 0;
        var gen0 = new Gen0Pacer(Gen0Pacer.DefaultBudget);
        try
        {
            while (!Raylib.WindowShouldClose() && !device.QuitRequested && !stop.Requested)
            {
                // A software GL makes the clear wait until the last frame has been presented; that wait is the
                // swap's, so the frame's own time starts after it.
                Raylib.BeginDrawing();
                Raylib.ClearBackground(RaylibRenderer.Background);
                double now = sw.Elapsed.TotalSeconds;
                double delta = frame == 0 ? 1.0 / 60 : now - last;
                last = now;
                long t0 = Stopwatch.GetTimestamp();
                profile?.BeginFrame();

                var window = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
                var view = LetterboxView.Fit(virtualSize, window, shake.Offset(now));
                input.Poll(game, LetterboxView.Fit(virtualSize, window));
                profile?.Add(FrameProfile.Stage.Input, t0);
                long ta = Stopwatch.GetTimestamp();
                audio.Update();
                profile?.Add(FrameProfile.Stage.Audio, ta);
                long tu = Stopwatch.GetTimestamp();
                script?.BeforeUpdate();
                // Fast-forward: whole frames without drawing, each with the same time step as the drawn one.
                for (int k = 1; k < o.Speed; k++)
                {
                    game.Update(delta);
                    game.EndFrame();
                }
                game.Update(delta);
                profile?.Add(FrameProfile.Stage.Update, tu);

                Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
                renderer.BeginFrame(view);
                long tw = Stopwatch.GetTimestamp();
                RenderWalker.Walk(game.Root, renderer);
                profile?.Add(FrameProfile.Stage.Walk, tw);
                renderer.EndFrame();
                game.EndFrame();
                double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                profile?.Add(FrameProfile.Stage.Total, t0);
                profile?.EndFrame();

                bool shoot = o.Screenshot != null && frame + 1 == o.Frames;
                if (shoot) code = SaveScreenshot(o.Screenshot!, log);
                Raylib.EndBlendMode();
                Raylib.EndDrawing();

                gen0.AfterFrame();
                if (frame < frameMs.Length) frameMs[frame] = ms;
                script?.Record(ms);
                frame++;
                if (frame == 1)
                {
                    firstFrameMs = (DateTime.Now - AppBootstrap.ProcessStart).TotalMilliseconds;
                    NativeHeap.Trim();
                }
                if (!preloaded && ready.IsCompleted)
                {
                    preloaded = true;
                    // An online match goes through the menu (signing in, finding a table); an offline one starts at once.
                    string first = o.Match != null && !o.OnlineMatch ? Ludo.Content.GameSceneLayout.Name : Ludo.Content.MenuSceneLayout.Name;
                    if (ready.IsCompletedSuccessfully)
                        foreach (var (name, tree) in ready.Result.Take()) screenPictures[name] = TexturePreload.Visible(tree, view.Scale);
                    PreloadScreen(renderer, screenPictures, game, first);
                }
                if (renderer.PreloadsWaiting == 0)
                {
                    if (preloaded) firstScreen.TrySetResult();
                    screenGate?.TrySetResult();
                    screenGate = null;
                }
                if (!settled && ready.IsCompleted && frame > 1 && game.Screens.PendingScreenName == null)
                {
                    // Start-up is over (the art made, the first real screen up): what it used and let go goes
                    // back to the system, so the resident size is what the game holds, not what start-up did.
                    settled = true;
                    settledScreen = game.Screens.ActiveScreenName;
                    Settle(log, renderer, "start-up");
                }
                else if (settled && game.Screens.PendingScreenName == null && game.Screens.ActiveScreenName != settledScreen)
                {
                    // The same after every change of screen, once the new one has had a moment to show (a match
                    // leaves its garbage and its pictures behind); a menu at rest has frames to spare for it.
                    settleScreenAt ??= sw.Elapsed.TotalSeconds + SettleDelaySeconds;
                    if (sw.Elapsed.TotalSeconds >= settleScreenAt)
                    {
                        settledScreen = game.Screens.ActiveScreenName;
                        settleScreenAt = null;
                        Settle(log, renderer, settledScreen);
                    }
                }
                if (shoot) break;
                if (bench && (frame >= frameMs.Length || script is { Finished: true }))
                {
                    if (log.IsEnabled(LogLevel.Debug)) LogPictures(log, renderer);
                    figures = HeadlessRunner.Figures(frameMs.AsSpan(0, Math.Min(frame, frameMs.Length)).ToArray(), firstFrameMs, game);
                    if (script != null) figures["script"] = script.Figures();
                    break;
                }
                if (o.QuitAfter is double q && sw.Elapsed.TotalSeconds >= q) break;
            }
            log.LogInformation("stopped after {Frames} frames", frame);
        }
        finally
        {
            game.Shutdown();
            renderer.Dispose();
            audio.Dispose();
            fonts.Unload();
            Raylib.CloseWindow();
        }
        // The bare Raylib loop the figures are compared with reads its resident size after closing its window, when
        // the GL context and everything on it are gone: "rss_mb" is read at that same point, so that the two
        // printed figures compare like for like; the reading taken in the loop stays beside it.
        if (figures != null)
        {
            using var self = Process.GetCurrentProcess();
            figures["rss_mb_in_loop"] = figures["rss_mb"]?.DeepClone();
            figures["rss_mb"] = Math.Round(self.WorkingSet64 / 1048576.0, 1);
        }
        return (code, figures);
    }

    /// <summary>How long a new screen shows before what the last one let go is handed back.</summary>
    private const double SettleDelaySeconds = 2;

    /// <summary>
    /// A full compacting collection (the managed heap gives its empty regions back) and glibc's free pages
    /// handed back: the resident size after it is what the game holds, not what it went through.
    /// </summary>
    private static void Settle(ILogger log, RaylibRenderer renderer, string after)
    {
        long t = Stopwatch.GetTimestamp();
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        NativeHeap.Trim();
        if (!log.IsEnabled(LogLevel.Debug)) return;
        log.LogDebug("memory settled after {After} in {Ms:F1} ms", after, Stopwatch.GetElapsedTime(t).TotalMilliseconds);
        LogPictures(log, renderer);
    }

    private static void LogPictures(ILogger log, RaylibRenderer renderer)
    {
        var list = renderer.Inventory();
        log.LogDebug("pictures on the GPU: {Count}, {Mb:F1} MB: {List}", list.Count, list.Sum(p => p.bytes) / 1048576.0,
            string.Join(", ", list.Select(p => $"{p.name} {p.width}x{p.height} {p.bytes / 1024} KB")));
    }

    /// <summary>
    /// Queues the pictures a screen shows when it appears (from its rehearsed tree) for upload ahead of it: the
    /// menu with the profile popup a new player meets on it, or the match. False when none was rehearsed.
    /// </summary>
    private static bool PreloadScreen(RaylibRenderer renderer, Dictionary<string, List<PreloadPicture>> pictures, Game game, string screen)
    {
        var names = new List<string> { screen };
        if (screen == Ludo.Content.MenuSceneLayout.Name && !game.Prefs.HasKey(PrefKeys.UserInfoFound)) names.Add(Ludo.Content.ProfilePopupLayout.Name);
        bool any = false;
        foreach (var name in names)
        {
            if (!pictures.TryGetValue(name, out var list)) continue;
            foreach (var p in list) renderer.Preload(p.Texture, p.Mipmaps, p.Skip);
            any = true;
        }
        return any;
    }

    /// <summary>The virtual screen's size, shrunk to the monitor when it would not fit, centred on it.</summary>
    private static void PlaceWindow(Vector2 virtualSize)
    {
        int mon = Raylib.GetCurrentMonitor();
        var monitor = new Vector2(Raylib.GetMonitorWidth(mon), Raylib.GetMonitorHeight(mon));
        var (w, h) = LetterboxView.InitialWindowSize(virtualSize, monitor);
        Raylib.SetWindowSize(w, h);
        Raylib.SetWindowMinSize(160, 160);
        if (monitor.X > 0 && monitor.Y > 0)
        {
            var at = Raylib.GetMonitorPosition(mon);
            Raylib.SetWindowPosition((int)at.X + Math.Max(0, ((int)monitor.X - w) / 2), (int)at.Y + Math.Max(0, ((int)monitor.Y - h) / 2));
        }
    }

    /// <summary>The rasterised faces uploaded; with Raylib's own font, and the reason, when there is no TTF.</summary>
    private static (FontSet fonts, string? problem) LoadFonts(Task<FontFace.Pending?> regularTask, Task<FontFace.Pending?> boldTask)
    {
        FontFace.Pending? regular = null, bold = null;
        string? problem = null;
        try { regular = regularTask.Result; bold = boldTask.Result; }
        catch (AggregateException e) { problem = "the system font could not be read: " + e.InnerException?.Message; }
        if (regular == null)
        {
            var builtIn = FontFace.BuiltIn();
            return (new FontSet(builtIn, builtIn), problem ?? "no TTF font found through fontconfig; using Raylib's built-in font");
        }
        var r = FontFace.Upload(regular);
        var b = bold != null ? FontFace.Upload(bold) : r;
        return (new FontSet(r, b), problem);
    }

    /// <summary>Reads back what was just drawn and writes it as PNG; 0 on success, 1 when the file cannot be written.</summary>
    private static unsafe int SaveScreenshot(string path, ILogger log)
    {
        var img = Raylib.LoadImageFromScreen();
        try
        {
            var px = new PixelBuffer(img.Width, img.Height);
            new ReadOnlySpan<byte>(img.Data, px.Rgba.Length).CopyTo(px.Rgba);
            for (int i = 3; i < px.Rgba.Length; i += 4) px.Rgba[i] = 255; // the window has no see-through parts
            var full = Path.GetFullPath(path);
            if (Path.GetDirectoryName(full) is { Length: > 0 } dir) Directory.CreateDirectory(dir);
            File.WriteAllBytes(full, Png.Encode(px));
            log.LogInformation("screenshot {Path} ({Width}x{Height})", full, img.Width, img.Height);
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine($"option --screenshot: cannot write \"{path}\": {e.Message}");
            return 1;
        }
        finally { Raylib.UnloadImage(img); }
    }
}
