using System.Diagnostics;
using System.Globalization;
using System.Net.WebSockets;
using System.Runtime;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Ludo.Shared;

// Load check for the game server: N real connections over loopback, each signing in with GSP and
// then idling (answering pings) for a few seconds. Prints one JSON line of figures.
//
// By default it starts the server itself as a separate process (the Ludo.Server build beside this
// tool), so the memory figure is the server's alone, read from /proc/<pid>/status. With --url and
// --pid it measures a server that is already running instead. "--match" plays whole matches instead
// (MatchLoad.cs).
if (args.Length > 0 && args[0] == "--match") return await MatchLoad.RunAsync(args[1..]);
if (FloodMode.Wants(args)) return await FloodMode.RunAsync(args);
if (GuessMode.Wants(args)) return await GuessMode.RunAsync(args);
if (HostileClientMode.Wants(args)) return await HostileClientMode.RunAsync(args);
var opts = LoadOptions.Parse(args);
// Enough pool threads from the start that the tool itself is not what a sign-in waits for.
ThreadPool.SetMinThreads(Math.Max(64, Environment.ProcessorCount * 4), 64);
if (opts is null) return 2;

Process? spawned = null;
string dataDir = Path.Combine(Path.GetTempPath(), "ludo-load-" + Guid.NewGuid().ToString("N"));
string baseUrl;
int pid;
if (opts.Url is null)
{
    (spawned, baseUrl) = await SpawnServerAsync(dataDir, opts);
    pid = spawned.Id;
}
else
{
    baseUrl = opts.Url.TrimEnd('/');
    pid = opts.Pid ?? 0;
}

var cipher = new EnvelopeCipher(opts.Key, opts.IV);
string socketUrl = baseUrl.Replace("http://", "ws://") + "/socket.io/?EIO=4&transport=websocket";
using var overall = new CancellationTokenSource(TimeSpan.FromSeconds(opts.TimeLimitSeconds));
var clients = new List<LoadClient>(opts.Clients);
int exitCode = 0;
try
{
    // Warm-up sign-ins first, so the server's code has been through tiered compilation and its
    // pools are filled before the baseline: the figures are meant for a server in steady state.
    await Parallel.ForEachAsync(Enumerable.Range(0, opts.WarmUp), new ParallelOptions { MaxDegreeOfParallelism = 8, CancellationToken = overall.Token },
        async (i, token) =>
        {
            await using var warm = new LoadClient(cipher, "load-warm-" + i);
            await warm.ConnectAndSignInAsync(socketUrl, token);
        });
    await Task.Delay(1500, overall.Token);
    double rssBefore = RssMb(pid);

    // The tool's own collections would be timed as the server's: its clients are made up front,
    // and the sign-ins run inside a no-GC region when the runtime grants one (the figure
    // load_gc_during_signins says whether it held).
    for (int i = 0; i < opts.Clients; i++) clients.Add(new LoadClient(cipher, $"load-{Environment.ProcessId}-{i}"));
    using var gate = new SemaphoreSlim(opts.Concurrency);
    var runs = new List<Task>(opts.Clients);
    GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
    bool noGcRegion = TryStartNoGcRegion(opts.Clients);
    int toolGcBefore = GC.CollectionCount(0);
    var started = Stopwatch.StartNew();
    foreach (var c in clients)
    {
        await gate.WaitAsync(overall.Token);
        runs.Add(Task.Run(async () =>
        {
            try { await c.ConnectAndSignInAsync(socketUrl, overall.Token); }
            finally { gate.Release(); }
        }));
    }
    await Task.WhenAll(runs);
    double signinSeconds = started.Elapsed.TotalSeconds;
    int toolGcDuring = GC.CollectionCount(0) - toolGcBefore;
    if (noGcRegion && GCSettings.LatencyMode == GCLatencyMode.NoGCRegion) GC.EndNoGCRegion();

    // Idle: every client keeps reading and answering pings while the server holds them all.
    var pumps = clients.Select(c => c.PumpAsync(TimeSpan.FromSeconds(opts.HoldSeconds), overall.Token)).ToList();
    await Task.Delay(TimeSpan.FromSeconds(opts.HoldSeconds / 2.0), overall.Token);
    double rssLoaded = RssMb(pid);
    await Task.WhenAll(pumps);
    int alive = clients.Count(c => c.IsOpen);

    var signin = clients.Select(c => c.SignInMs).Order().ToArray();
    var session = clients.Select(c => c.SessionMs).Order().ToArray();
    var result = new JsonObject
    {
        ["clients"] = opts.Clients,
        ["alive_after_hold"] = alive,
        ["hold_s"] = opts.HoldSeconds,
        ["pings_answered"] = clients.Sum(c => c.Pings),
        ["signin_per_s"] = Math.Round(opts.Clients / signinSeconds, 1),
        ["signin_ms_p50"] = Math.Round(Percentile(signin, 0.50), 2),
        ["signin_ms_p99"] = Math.Round(Percentile(signin, 0.99), 2),
        ["signin_ms_max"] = Math.Round(signin[^1], 2),
        ["connect_and_signin_ms_p99"] = Math.Round(Percentile(session, 0.99), 2),
        ["server_rss_mb"] = Math.Round(rssLoaded, 1),
        ["server_rss_idle_mb"] = Math.Round(rssBefore, 1),
        ["server_kb_per_connection"] = Math.Round((rssLoaded - rssBefore) * 1024 / opts.Clients, 1),
        ["load_gc_during_signins"] = toolGcDuring,
    };
    Console.WriteLine(result.ToJsonString());
    if (alive != opts.Clients) exitCode = 1;
}
catch (Exception e) when (e is OperationCanceledException or WebSocketException or InvalidOperationException)
{
    Console.Error.WriteLine($"ludo-load: {e.GetType().Name}: {e.Message}");
    exitCode = 1;
}
finally
{
    await Task.WhenAll(clients.Select(c => c.DisposeAsync().AsTask()));
    if (spawned is not null)
    {
        try { spawned.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
        await spawned.WaitForExitAsync();
        spawned.Dispose();
        try { Directory.Delete(dataDir, true); } catch (IOException) { }
    }
}
return exitCode;

// About 40 KB of the tool's allocations per client fall inside the timed sign-ins; the region is
// sized with room to spare, and a count the runtime will not grant just means no region.
static bool TryStartNoGcRegion(int clients)
{
    long bytes = Math.Min(Math.Max(64L << 20, clients * (128L << 10)), 240L << 20);
    try { return GC.TryStartNoGCRegion(bytes); }
    catch (ArgumentOutOfRangeException) { return false; }
}

static double Percentile(double[] sorted, double p) =>
    sorted.Length == 0 ? 0 : sorted[Math.Clamp((int)Math.Ceiling(p * sorted.Length) - 1, 0, sorted.Length - 1)];

static double RssMb(int pid)
{
    if (pid <= 0) return 0;
    foreach (var line in File.ReadLines($"/proc/{pid}/status"))
        if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
            return double.Parse(line[6..].Trim().Split(' ')[0], CultureInfo.InvariantCulture) / 1024.0;
    return 0;
}

static async Task<(Process, string)> SpawnServerAsync(string dataDir, LoadOptions opts)
{
    string dll = Path.Combine(AppContext.BaseDirectory, "Ludo.Server.dll");
    var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
    foreach (var a in new[]
             {
                 dll, "--urls", "http://127.0.0.1:0", "--data-dir", dataDir, "--Logging:LogLevel:Default=Warning",
                 "--Envelope:Key=" + opts.Key, "--Envelope:IV=" + opts.IV,
                 "--Socket:PingIntervalMs=" + opts.PingIntervalMs, "--Socket:PingTimeoutMs=" + opts.PingIntervalMs,
             })
        psi.ArgumentList.Add(a);
    var p = Process.Start(psi) ?? throw new InvalidOperationException("cannot start the server");
    p.ErrorDataReceived += (_, e) => { if (e.Data is not null) Console.Error.WriteLine("server: " + e.Data); };
    p.BeginErrorReadLine();
    using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(30));
    while (true)
    {
        string? line = await p.StandardOutput.ReadLineAsync(cts.Token);
        if (line is null) throw new InvalidOperationException($"the server exited ({(p.HasExited ? p.ExitCode : -1)}) before listening");
        const string marker = "listening on ";
        int at = line.IndexOf(marker, StringComparison.Ordinal);
        if (line.StartsWith("Ludo server", StringComparison.Ordinal) && at >= 0)
        {
            _ = Task.Run(async () => { while (await p.StandardOutput.ReadLineAsync() is not null) { } });
            return (p, line[(at + marker.Length)..].Trim().TrimEnd('/'));
        }
    }
}

sealed record LoadOptions(int Clients, double HoldSeconds, int Concurrency, string? Url, int? Pid, string Key, string IV,
    int PingIntervalMs, int TimeLimitSeconds, int WarmUp)
{
    public static LoadOptions? Parse(string[] args)
    {
        int clients = 1000, concurrency = 32, ping = 2000, limit = 180, warmUp = 500;
        double hold = 5;
        string? url = null;
        int? pid = null;
        string key = EnvelopeCipher.DefaultKey, iv = EnvelopeCipher.DefaultIV;
        for (int i = 0; i < args.Length; i++)
        {
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            try
            {
                switch (args[i])
                {
                    case "--clients": clients = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                    case "--hold-seconds": hold = double.Parse(Next(), CultureInfo.InvariantCulture); break;
                    case "--concurrency": concurrency = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                    case "--ping-interval-ms": ping = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                    case "--time-limit-seconds": limit = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                    case "--warm-up": warmUp = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                    case "--url": url = Next(); break;
                    case "--pid": pid = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                    case "--key": key = Next(); break;
                    case "--iv": iv = Next(); break;
                    default: throw new ArgumentException($"unknown option {args[i]}");
                }
            }
            catch (Exception e) when (e is ArgumentException or FormatException or OverflowException)
            {
                Console.Error.WriteLine($"ludo-load: {e.Message}");
                Console.Error.WriteLine("usage: Ludo.Load [--clients N] [--hold-seconds S] [--concurrency C] [--ping-interval-ms MS] [--time-limit-seconds S] [--warm-up N] [--url http://127.0.0.1:PORT --pid PID] [--key K --iv IV]");
                return null;
            }
        }
        if (clients is < 1 or > 20_000 || concurrency < 1 || hold is < 0 or > 600 || limit is < 10 or > 3600 || ping < 100 || warmUp is < 0 or > 10_000)
        {
            Console.Error.WriteLine("ludo-load: --clients 1..20000, --concurrency >= 1, --hold-seconds 0..600, --time-limit-seconds 10..3600, --ping-interval-ms >= 100");
            return null;
        }
        if (url is not null && !url.StartsWith("http://127.", StringComparison.Ordinal) && !url.StartsWith("http://localhost", StringComparison.Ordinal))
        {
            Console.Error.WriteLine("ludo-load: only loopback servers are load-tested");
            return null;
        }
        return new LoadOptions(clients, hold, concurrency, url, pid, key, iv, ping, limit, warmUp);
    }
}

/// <summary>One simulated game client: connect, join the namespace, sign in, then idle answering pings.</summary>
sealed class LoadClient(EnvelopeCipher cipher, string device) : IAsyncDisposable
{
    private Ludo.EngineIo.EngineIoClient? _client;

    public double SignInMs { get; private set; }
    public double SessionMs { get; private set; }
    public int Pings => _client?.PingsSeen ?? 0;
    public bool IsOpen => _client?.State == WebSocketState.Open;

    public async Task ConnectAndSignInAsync(string url, CancellationToken token)
    {
        long t0 = Stopwatch.GetTimestamp();
        _client = await Ludo.EngineIo.EngineIoClient.ConnectAsync(url, cipher, cancel: token);
        long t1 = Stopwatch.GetTimestamp();
        // A loaded server may take its time; the run's own deadline is what ends a wait.
        await _client.SignInAsync(device, timeout: TimeSpan.FromMinutes(2));
        long t2 = Stopwatch.GetTimestamp();
        SignInMs = Stopwatch.GetElapsedTime(t1, t2).TotalMilliseconds;
        SessionMs = Stopwatch.GetElapsedTime(t0, t2).TotalMilliseconds;
    }

    /// <summary>Reads and answers pings until the time is up; the shared client leaves its last read pending.</summary>
    public async Task PumpAsync(TimeSpan duration, CancellationToken token)
    {
        var until = DateTime.UtcNow + duration;
        while (_client is { State: WebSocketState.Open } c && !token.IsCancellationRequested)
        {
            var left = until - DateTime.UtcNow;
            if (left <= TimeSpan.Zero) return;
            await c.ReceivePacketAsync(left);
        }
    }

    public async ValueTask DisposeAsync()
    {
        if (_client != null) await _client.DisposeAsync();
    }
}
