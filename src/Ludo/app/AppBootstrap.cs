/*
 * Takes a host from its command line to a ready set of services. Create parses the options, opens
 * the data folder and preference store on a pool task while the calling thread builds settings and
 * loggers, then joins the two and stores the preferences given as options. Lines the store logs
 * before the loggers exist wait in HeldLog. The host then calls CreateDevice and Services, and
 * finally disposes the instance, which closes the store and loggers those services share.
 * Percentile stands apart and only does arithmetic on samples.
 */
using System.Diagnostics;
using Ludo.Platform;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Console;

namespace Ludo.App;

/// <summary>
/// What both hosts do before the first frame: read the command line and settings, open the data folder and
/// the preference store, store --pref values, and build the services.
/// </summary>
public sealed class AppBootstrap : IDisposable
{
    private AppBootstrap(LaunchOptions options, AppSettings settings, ILoggerFactory loggers, DataFolder data, Prefs prefs)
    {
        Options = options;
        Settings = settings;
        Loggers = loggers;
        Data = data;
        Prefs = prefs;
        Log = loggers.CreateLogger("Ludo");
    }

    public LaunchOptions Options { get; }
    public AppSettings Settings { get; }
    public ILoggerFactory Loggers { get; }
    public ILogger Log { get; }
    public DataFolder Data { get; }
    public Prefs Prefs { get; }

    /// <summary>When the process started, for the first-frame figure.</summary>
    public static DateTime ProcessStart => Process.GetCurrentProcess().StartTime;

    public static string DefaultDataDir()
    {
        string? xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        // A non-empty XDG_DATA_HOME wins on every platform, Windows included; the platform's own
        // folder is only the fallback.
        string basePath = !string.IsNullOrEmpty(xdg) ? xdg
            : OperatingSystem.IsWindows() ? Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData)
            : Path.Combine(home, ".local", "share");
        return Path.Combine(basePath, "ludo");
    }

    /// <summary>Throws <see cref="StartupException"/> for anything the player must correct.</summary>
    public static AppBootstrap Create(IReadOnlyList<string> args, string baseDirectory)
    {
        var stages = Stopwatch.StartNew();
        var options = LaunchOptions.Parse(args);
        // The store (SQLite's first open) comes up beside the settings and the loggers; what it has to say
        // before the loggers exist waits for them.
        string dir = options.DataDir ?? DefaultDataDir();
        var early = new HeldLog();
        var store = Task.Run(() =>
        {
            var folder = new DataFolder(dir);
            // Started after the folder is set up, so the reported time covers opening the store
            // alone.
            var started = Stopwatch.StartNew();
            var opened = Prefs.Open(Path.Combine(folder.Root, "prefs.db"), early);
            return (folder, opened, started.Elapsed.TotalMilliseconds);
        });
        AppSettings settings;
        try { settings = new AppSettings(options.BuildConfiguration(baseDirectory)); }
        catch
        {
            // The store task may still be running and nobody will receive its result, so a
            // continuation closes the store once it opens. The settings error reaches the caller
            // without waiting for that.
            store.ContinueWith(t => { if (t.IsCompletedSuccessfully) t.Result.opened.Dispose(); }, TaskScheduler.Default);
            throw;
        }
        double settingsMs = stages.Elapsed.TotalMilliseconds;
        var loggers = LoggerFactory.Create(b =>
        {
            b.SetMinimumLevel(settings.LogLevel);
            b.AddSimpleConsole(c =>
            {
                c.SingleLine = true;
                c.TimestampFormat = "HH:mm:ss.fff ";
                c.ColorBehavior = LoggerColorBehavior.Disabled;
            });
        });
        var log = loggers.CreateLogger("Ludo");
        double loggersMs = stages.Elapsed.TotalMilliseconds - settingsMs;
        DataFolder data;
        Prefs prefs;
        double prefsMs;
        // GetResult rethrows the task's own exception, where Wait or Result would wrap it in an
        // AggregateException that the filter below would not match.
        try { (data, prefs, prefsMs) = store.GetAwaiter().GetResult(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            loggers.Dispose();
            throw new StartupException($"option --data-dir: the folder \"{dir}\" cannot be used: {e.Message}");
        }
        early.HandTo(log);
        log.LogDebug("start-up: settings {Settings:F0} ms, loggers {Loggers:F0} ms, preference store {Prefs:F0} ms beside them; {Total:F0} ms in all",
            settingsMs, loggersMs, prefsMs, stages.Elapsed.TotalMilliseconds);
        // Written before the instance is returned, so services built from it already find these
        // values.
        foreach (var (k, v) in options.TextPrefs) prefs.SetString(k, v);
        foreach (var (k, v) in options.IntPrefs) prefs.SetInt(k, v);
        return new AppBootstrap(options, settings, loggers, data, prefs);
    }

    /// <summary>Keeps log lines written before the loggers exist, then hands them over in order.</summary>
    private sealed class HeldLog : ILogger
    {
        /// <summary>
        /// Also the lock object that guards _target.
        /// </summary>
        private readonly List<(LogLevel level, string text)> _held = new();
        private ILogger? _target;

        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        /// <summary>
        /// The configured minimum level is not known yet, so everything is kept and the real logger
        /// filters at hand-over.
        /// </summary>
        public bool IsEnabled(LogLevel logLevel) => true;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            lock (_held)
            {
                if (_target != null) { _target.Log(logLevel, eventId, state, exception, formatter); return; }
                // Formatted at once, because the list cannot hold a state of arbitrary type; of
                // the exception, only what the formatter puts in the text is kept.
                _held.Add((logLevel, formatter(state, exception)));
            }
        }

        public void HandTo(ILogger target)
        {
            // Holding the lock through the replay keeps the order: a line logged meanwhile on
            // another thread waits, then goes straight to the target after the held ones.
            lock (_held)
            {
                _target = target;
                // Passed as an argument, not as the template, so braces in the held text are not
                // read as placeholders.
                foreach (var (level, text) in _held) target.Log(level, "{Text}", text);
                _held.Clear();
            }
        }
    }

    /// <summary>
    /// A seed option makes the random sequence repeatable; without one, mixing in the process id
    /// separates hosts started at the same tick. The store and loggers are shared with this
    /// instance, so the result must not outlive it.
    /// </summary>
    public GameServices Services(IDevice device, IAudioDevice audio, IWebClient web, Clock clock, ITextMeasurer? text = null) => new()
    {
        Clock = clock,
        LoggerFactory = Loggers,
        Prefs = Prefs,
        Data = Data,
        Device = device,
        Audio = audio,
        Web = web,
        Random = Options.Seed is int s ? new SeededRandom(s) : new SeededRandom(Environment.TickCount ^ Environment.ProcessId),
        TextMeasurer = text ?? new ApproximateTextMeasurer(),
        ScreenSize = Options.Size,
        Addresses = Settings.Addresses,
    };

    public DesktopDevice CreateDevice(bool headless) => new(Data, Settings.AppVersion, Settings.AppIdentifier, headless)
    {
        ForcedOffline = Options.Offline,
        LaunchBrowser = !headless,
    };

    public void Dispose()
    {
        // The store goes first because its log lines are forwarded to these loggers.
        Prefs.Dispose();
        Loggers.Dispose();
    }
}

/// <summary>Frame-time figures for the benchmarks: percentiles of a series of samples.</summary>
public static class Percentile
{
    public static double Of(IReadOnlyList<double> samples, double p) => Of(samples, [p])[0];

    /// <summary>Several percentiles of one sample set, sorted once: a match benchmark has millions of samples.</summary>
    public static double[] Of(IReadOnlyList<double> samples, params double[] ps)
    {
        var result = new double[ps.Length];
        // No samples gives a zero for each percentile asked for.
        if (samples.Count == 0) return result;
        var sorted = samples.ToArray();
        Array.Sort(sorted);
        for (int i = 0; i < ps.Length; i++)
        {
            // Interpolates between neighbouring samples; p must lie in 0..100 or the index leaves
            // the array. For 10, 20, 30, 40 and p = 50, rank is 1.5, lo 1 and hi 2, giving 20 + 10
            // * 0.5 = 25. A whole rank makes lo equal hi and returns that sample.
            double rank = ps[i] / 100.0 * (sorted.Length - 1);
            int lo = (int)Math.Floor(rank), hi = (int)Math.Ceiling(rank);
            result[i] = sorted[lo] + (sorted[hi] - sorted[lo]) * (rank - lo);
        }
        return result;
    }
}
