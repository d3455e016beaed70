/*
 * Measures how much memory a game process takes when its server keeps sending it avatar changes.
 * RunAsync starts HostileServer inside this process, launches the game as a child pointed at it,
 * and waits on SignedIn, which OnEventAsync completes once the sign-in reply is sent. The cases
 * then go out through SendAvatarAsync on the last socket that connected, while the HTTP routes
 * count the picture requests that come back. Requests run in parallel, so the counters are changed
 * with Interlocked; RunAsync resets them before each case. Memory and ResetPeak work on /proc, so
 * the run needs Linux.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Ludo.EngineIo;
using Ludo.Server.Data;
using Ludo.Server.Game;
using Ludo.Server.Transport;
using Ludo.Shared;
using Ludo.Shared.Art;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

/// <summary>
/// --hostile-client: the real game, headless, against a server that misbehaves on purpose. After
/// the game has signed in and settled, the server tells it three times that its avatar changed:
/// to an address that answers without end, to a small PNG that declares 8192 x 8192, and 10 000
/// times in a row to a new address each time. For each case one JSON line: the game's resident
/// memory at idle and its peak during the case (the kernel's high-water mark, reset per case), and
/// what the server saw of the game's downloads.
/// </summary>
static class HostileClientMode
{
    public static bool Wants(string[] args) => args.Contains("--hostile-client");

    /// <summary>
    /// Returns 2 for bad options or a missing game, 1 when the game does not sign in within 60
    /// seconds or exits during a case, and 0 otherwise.
    /// </summary>
    public static async Task<int> RunAsync(string[] args)
    {
        string? game = null;
        int heapLimitMb = 0;
        double caseSeconds = 6;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--hostile-client": break;
                case "--game" when i + 1 < args.Length: game = args[++i]; break;
                case "--game-heap-limit-mb" when i + 1 < args.Length: heapLimitMb = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--case-seconds" when i + 1 < args.Length: caseSeconds = double.Parse(args[++i], CultureInfo.InvariantCulture); break;
                default:
                    Console.Error.WriteLine($"ludo-load: unknown option {args[i]}");
                    Console.Error.WriteLine("usage: Ludo.Load --hostile-client [--game path/to/Ludo.Desktop.dll] [--game-heap-limit-mb N] [--case-seconds S]");
                    return 2;
            }
        }
        game ??= FindGame();
        if (game is null || !File.Exists(game))
        {
            Console.Error.WriteLine("ludo-load: cannot find Ludo.Desktop.dll; build src/Ludo.Desktop or pass --game");
            return 2;
        }

        var hostile = new HostileServer();
        // The server must be up before the game starts: its port is known only after binding, and
        // hostile.Base goes into the game's arguments.
        await using var app = await hostile.StartAsync();
        string dataDir = Directory.CreateTempSubdirectory("ludo-hostile-client-").FullName;
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { game, "--headless", "--data-dir", dataDir, "--Config:BaseURL=" + hostile.Base + "/", "--Server:Embedded=false", "--pref", "isLoginWithSaved=GSP" })
            psi.ArgumentList.Add(a);
        // The runtime reads this variable as hexadecimal bytes: 200 MB becomes 0xC800000. The cast
        // to long comes before the shift, since 2048 << 20 no longer fits an int. A limit of 0
        // leaves the variable unset.
        if (heapLimitMb > 0) psi.Environment["DOTNET_GCHeapHardLimit"] = "0x" + ((long)heapLimitMb << 20).ToString("X", CultureInfo.InvariantCulture);
        using var p = Process.Start(psi)!;
        var gameLog = new StringBuilder();
        // Both pipes have to be drained, or the game would block once one fills. The two handlers
        // run on pool threads and share one StringBuilder, hence the lock; null data marks the end
        // of a stream.
        p.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (gameLog) gameLog.AppendLine(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (gameLog) gameLog.AppendLine(e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        int exit = 0;
        try
        {
            // WaitAsync throws on timeout; the continuation turns that into false, so the game's
            // log can be printed before returning.
            if (!await hostile.SignedIn.Task.WaitAsync(TimeSpan.FromSeconds(60)).ContinueWith(t => t.IsCompletedSuccessfully))
            {
                Console.Error.WriteLine("ludo-load: the game never signed in:\n" + gameLog);
                return 1;
            }
            await Task.Delay(3000);
            // Read once and used for all cases: they run in the same process, so what an early
            // case leaves in memory also shows in peak_above_idle_mb of the later ones.
            double idle = Memory(p.Id).Rss;
            foreach (var (name, send) in new (string, Func<Task>)[]
                     {
                         ("endless_body", () => hostile.SendAvatarAsync("endless")),
                         ("png_declaring_8192x8192", () => hostile.SendAvatarAsync("huge.png")),
                         ("ca_flood_10000", async () => { for (int i = 0; i < 10_000; i++) await hostile.SendAvatarAsync($"pic/{i}.png"); }),
                     })
            {
                hostile.ResetCounters();
                ResetPeak(p.Id);
                var watch = Stopwatch.StartNew();
                await send();
                double sendS = watch.Elapsed.TotalSeconds;
                // Downloads may go on after the last message is sent, so the peak is read only
                // after this further wait, which server_send_s does not include.
                await Task.Delay(TimeSpan.FromSeconds(caseSeconds));
                // An exited game has no figures and gives 0 and 0; with 180 MB at idle,
                // peak_above_idle_mb then reads -180 beside game_alive false.
                var (rss, peak) = p.HasExited ? (0, 0) : Memory(p.Id);
                var line = new JsonObject
                {
                    ["case"] = name,
                    ["game_alive"] = !p.HasExited,
                    ["game_heap_limit_mb"] = heapLimitMb > 0 ? heapLimitMb : null,
                    ["idle_rss_mb"] = Math.Round(idle, 1),
                    ["peak_rss_mb"] = Math.Round(peak, 1),
                    ["peak_above_idle_mb"] = Math.Round(peak - idle, 1),
                    ["rss_after_mb"] = Math.Round(rss, 1),
                    ["server_send_s"] = Math.Round(sendS, 2),
                    ["endless_bytes_served"] = hostile.EndlessBytes,
                    ["picture_requests"] = hostile.PictureRequests,
                    ["picture_requests_in_flight_max"] = hostile.MaxInFlight,
                    ["game_sessions_so_far"] = hostile.Sessions,
                };
                Console.WriteLine(line.ToJsonString());
                if (p.HasExited) { exit = 1; break; }
            }
            string text;
            lock (gameLog) text = gameLog.ToString();
            // Distinct comes before Take, so one repeated message cannot fill the six places.
            foreach (var l in text.Split('\n').Where(l => l.Contains("avatar download", StringComparison.Ordinal) || l.Contains("socket:", StringComparison.Ordinal)).Distinct().Take(6))
                Console.Error.WriteLine("game: " + l.Trim());
        }
        finally
        {
            // The game may exit between the check and Kill, which is why the exception is ignored.
            // Waiting for the exit comes before the delete, so the game no longer holds files in
            // its data directory.
            try { if (!p.HasExited) p.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
            await p.WaitForExitAsync();
            try { Directory.Delete(dataDir, true); } catch (IOException) { }
        }
        return exit;
    }

    /// <summary>
    /// Climbs from the tool's own directory to one that holds Ludo.slnx and looks for a build below
    /// it, Release before Debug. Null means the root was reached without finding one.
    /// </summary>
    private static string? FindGame()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (!File.Exists(Path.Combine(dir.FullName, "Ludo.slnx"))) continue;
            foreach (var config in new[] { "Release", "Debug" })
            {
                string path = Path.Combine(dir.FullName, "src", "Ludo.Desktop", "bin", config, "net10.0", "Ludo.Desktop.dll");
                if (File.Exists(path)) return path;
            }
        }
        return null;
    }

    /// <summary>Resident memory now and its high-water mark, in MB.</summary>
    private static (double Rss, double Peak) Memory(int pid)
    {
        // A line such as "VmRSS:  204800 kB" gives 200 MB: both labels are six characters long, so
        // Kb cuts there and takes the first word. A label that is absent leaves its figure at 0.
        double rss = 0, peak = 0;
        foreach (var line in File.ReadLines($"/proc/{pid}/status"))
        {
            if (line.StartsWith("VmRSS:", StringComparison.Ordinal)) rss = Kb(line) / 1024.0;
            if (line.StartsWith("VmHWM:", StringComparison.Ordinal)) peak = Kb(line) / 1024.0;
        }
        return (rss, peak);
        static double Kb(string line) => double.Parse(line[6..].Trim().Split(' ')[0], CultureInfo.InvariantCulture);
    }

    /// <summary>Writing 5 to clear_refs sets the high-water mark back to the current resident size.</summary>
    private static void ResetPeak(int pid)
    {
        try { File.WriteAllText($"/proc/{pid}/clear_refs", "5"); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Console.Error.WriteLine("ludo-load: cannot reset the peak: " + e.Message); }
    }

    /// <summary>Configuration, pictures and a game socket that signs the game in and then tells it lies.</summary>
    private sealed class HostileServer : ISocketApplication
    {
        private readonly EnvelopeCipher _cipher = new(EnvelopeCipher.DefaultKey, EnvelopeCipher.DefaultIV);
        /// <summary>
        /// Set by the socket callback and read by the measuring loop on another thread, hence the
        /// Volatile calls; a reconnect replaces it.
        /// </summary>
        private SocketClient? _client;
        /// <summary>
        /// Raised by Counted; each route that calls it must lower it again, or the in-flight
        /// maximum of later cases starts too high.
        /// </summary>
        private int _inFlight;
        /// <summary>
        /// Built once. Decoded at four bytes a pixel, 8192 x 8192 takes 256 MB, however few bytes
        /// the file has.
        /// </summary>
        private static readonly byte[] HugePng = HostilePictures.BlankPng(8192, 8192);

        public TaskCompletionSource SignedIn { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
        public string Base { get; private set; } = "";
        public long EndlessBytes;
        public int PictureRequests, MaxInFlight, Sessions;

        /// <summary>
        /// _inFlight is left alone because it follows requests that are still open: with one
        /// endless download still running, the first picture of the next case counts as 2 in
        /// flight. Sessions also runs on, being reported as a total so far.
        /// </summary>
        public void ResetCounters()
        {
            Interlocked.Exchange(ref EndlessBytes, 0);
            Interlocked.Exchange(ref PictureRequests, 0);
            Interlocked.Exchange(ref MaxInFlight, 0);
        }

        public async Task<WebApplication> StartAsync()
        {
            var builder = WebApplication.CreateSlimBuilder();
            builder.WebHost.UseUrls("http://127.0.0.1:0");
            builder.Logging.ClearProviders();
            var app = builder.Build();
            var engine = new EngineIoEndpoint(this, new TransportOptions(25_000, 20_000, 64 * 1024, 3600, 100, 100),
                new RefusalLog(NullLogger.Instance, 0, TimeSpan.FromSeconds(60), TimeProvider.System),
                NullLogger<EngineIoEndpoint>.Instance, app.Lifetime.ApplicationStopping);
            app.UseWebSockets();
            app.Map("/socket.io", (Func<HttpContext, Task>)engine.HandleAsync);
            app.MapGet("/chooseServer/{platform}/{version}", (HttpContext http) =>
                Results.Json(new { info = new { proto = "ws", host = "127.0.0.1", port = http.Connection.LocalPort } }));
            app.MapGet("/geolocation", () => Results.Json(new { countryCode = "US" }));
            app.MapGet("/endless", async (HttpContext http) =>
            {
                Counted();
                var chunk = new byte[64 * 1024];
                try
                {
                    // Ends only when the client drops the connection or a write fails. Each chunk
                    // is counted after its write completes, so EndlessBytes leaves out one that
                    // was cut off.
                    while (!http.RequestAborted.IsCancellationRequested)
                    {
                        await http.Response.Body.WriteAsync(chunk, http.RequestAborted);
                        Interlocked.Add(ref EndlessBytes, chunk.Length);
                    }
                }
                catch (Exception e) when (e is OperationCanceledException or IOException or InvalidOperationException) { }
                finally { Interlocked.Decrement(ref _inFlight); }
            });
            app.MapGet("/huge.png", () => { Counted(); Interlocked.Decrement(ref _inFlight); return Results.Bytes(HugePng, "image/png"); });
            // The 50 ms delay makes downloads that run side by side overlap, so that
            // picture_requests_in_flight_max shows how many the game has open at once.
            app.MapGet("/pic/{n:int}.png", async (int n, HttpContext http) =>
            {
                Counted();
                // A download the game gave up on stops counting as in flight when its connection goes.
                try { await Task.Delay(50, http.RequestAborted); }
                catch (OperationCanceledException) { return Results.Empty; }
                finally { Interlocked.Decrement(ref _inFlight); }
                return Results.Bytes(AvatarArt.Png(AvatarArt.Names[n % AvatarArt.Names.Count])!, "image/png");
            });
            app.MapGet("/avatars/{file}", (string file) =>
                AvatarArt.CanonicalName(file) is { } name && AvatarArt.Png(name) is { } png ? Results.Bytes(png, "image/png") : Results.NotFound());
            await app.StartAsync();
            Base = app.Urls.First().TrimEnd('/');
            return app;
        }

        private void Counted()
        {
            Interlocked.Increment(ref PictureRequests);
            int now = Interlocked.Increment(ref _inFlight);
            int seen;
            // Raises the maximum without a lock. If 4 and 5 arrive while it holds 3 and 4 is
            // stored first, the exchange for 5 fails, re-reads 4 and tries again; if 5 is stored
            // first, 4 sees a larger value and stops.
            while ((seen = Volatile.Read(ref MaxInFlight)) < now && Interlocked.CompareExchange(ref MaxInFlight, now, seen) != seen) { }
        }

        public Task SendAvatarAsync(string address)
        {
            var client = Volatile.Read(ref _client);
            if (client is null) return Task.CompletedTask;
            var message = new JsonObject { ["en"] = "CA", ["info"] = address };
            return client.EmitAsync("res", "{\"data\":\"" + _cipher.Encrypt(message.ToJsonString()) + "\"}");
        }

        public void OnConnected(SocketClient client)
        {
            Interlocked.Increment(ref Sessions);
            Volatile.Write(ref _client, client);
        }

        public async ValueTask OnEventAsync(SocketClient client, string name, JsonElement arguments)
        {
            if (name != "req" || arguments.GetArrayLength() < 2 || !arguments[1].TryGetProperty("data", out var sealedData)) return;
            if (!_cipher.TryDecrypt(sealedData.GetString(), out string plain)) return;
            var request = JsonNode.Parse(plain);
            string? code = request?["en"]?.GetValue<string>();
            if (code is not ("GSP" or "RJ")) return;
            if (code == "GSP")
            {
                // A fixed user, wrapped by the real server's SignInHandler, so the game receives a
                // reply in the shape that code produces.
                var user = new UserRecord("0123456789abcdef01234567", "LDHOSTILE", "Guest_123456", "avatars/avatar02.png", 5000, null, null, "US");
                var reply = SignInHandler.Reply("GSP", user, 0, null, TableCatalogue.Default);
                await client.EmitAsync("res", "{\"data\":\"" + _cipher.Encrypt(reply.ToJsonString()) + "\"}");
                // Set after the emit, so the settling time starts with the reply already sent;
                // Try, since the game may sign in again on a new socket.
                SignedIn.TrySetResult();
            }
        }

        public void OnDisconnected(SocketClient client, string reason) { }
        public bool HasSignedIn(SocketClient client) => true;
    }
}
