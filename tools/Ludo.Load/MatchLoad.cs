/*
 * Starts one or two server processes, plays full matches against them with simulated players and
 * reports throughput, dice latency and the servers' CPU and memory. RunAsync sets the order: spawn
 * the servers, let each MatchClient finish SignInAndJoinAsync, run PlayAsync on all of them while
 * sampling memory, then read their results and clean up. A MatchClient builds its own copy of the
 * board from the events it receives and answers its own turns from that copy. One cancellation
 * token limits the whole run, and a lost connection or a timeout during play is counted as an
 * error on that player.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net.WebSockets;
using System.Text.Json.Nodes;
using Ludo.EngineIo;
using Ludo.Shared;
using Ludo.Shared.Board;
using Ludo.Shared.Protocol;
using Ludo.Shared.Rules;

/// <summary>
/// "--match": N clients sign in, join four-seat public tables and play whole matches with legal moves
/// (their own copy of the rules), as fast as the server lets them. With "--cluster" the server is two
/// processes of one cluster and the clients are shared between them. Prints one JSON line.
/// </summary>
static class MatchLoad
{
    /// <summary>
    /// The caller must take "--match" out of args, since it is not an option here. Returns 2 for
    /// refused options, 1 when a player fails or does not finish, and 0 otherwise; a missing or
    /// malformed value throws instead.
    /// </summary>
    public static async Task<int> RunAsync(string[] args)
    {
        int clients = 1000, limit = 600, think = 0;
        bool cluster = false;
        var serverEnv = new List<(string Name, string Value)>();
        for (int i = 0; i < args.Length; i++)
        {
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            switch (args[i])
            {
                case "--clients": clients = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--time-limit-seconds": limit = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--cluster": cluster = true; break;
                case "--think-ms": think = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--server-env":
                {
                    // Runtime knobs (DOTNET_GCHeapCount=4, ...) for the server alone, so a setting is
                    // tried on it without also changing the clients that measure it.
                    string pair = Next();
                    int eq = pair.IndexOf('=', StringComparison.Ordinal);
                    // Only the first = splits, so A=b=c sets A to b=c; a pair with no =, or with
                    // nothing before it, is refused.
                    if (eq <= 0) throw new ArgumentException($"--server-env {pair}: NAME=VALUE");
                    serverEnv.Add((pair[..eq], pair[(eq + 1)..]));
                    break;
                }
                default:
                    Console.Error.WriteLine($"ludo-load: unknown option {args[i]}");
                    Console.Error.WriteLine("usage: Ludo.Load --match [--clients N (a multiple of 4)] [--cluster] [--think-ms MS] [--time-limit-seconds S] [--server-env NAME=VALUE]...");
                    return 2;
            }
        }
        if (clients is < 4 or > 20_000 || clients % 4 != 0 || limit is < 10 or > 3600 || think is < 0 or > 10_000)
        {
            Console.Error.WriteLine("ludo-load: --clients 4..20000 in fours, --time-limit-seconds 10..3600");
            return 2;
        }
        // The pool adds threads slowly above its minimum; with a low one, clients would wait for a
        // thread and that wait would count as dice time. 8 cores give 64, 32 cores give 128.
        ThreadPool.SetMinThreads(Math.Max(64, Environment.ProcessorCount * 4), 64);

        string dataDir = Path.Combine(Path.GetTempPath(), "ludo-match-load-" + Guid.NewGuid().ToString("N"));
        var servers = new List<(Process Process, string Url, int SiloPort)>();
        int exit = 0;
        var players = new List<MatchClient>();
        // Starts before the servers do, so their startup and the sign-ins use up part of the
        // limit.
        using var overall = new CancellationTokenSource(TimeSpan.FromSeconds(limit));
        try
        {
            // The second server is given the first one's silo port, so the first must be listening
            // before the second is spawned.
            var first = await SpawnAsync(dataDir, null, serverEnv);
            servers.Add(first);
            if (cluster) servers.Add(await SpawnAsync(dataDir, "127.0.0.1:" + first.SiloPort, serverEnv));
            var cipher = new EnvelopeCipher(EnvelopeCipher.DefaultKey, EnvelopeCipher.DefaultIV);
            for (int i = 0; i < clients; i++)
            {
                string url = servers[i % servers.Count].Url.Replace("http://", "ws://") + "/socket.io/?EIO=4&transport=websocket";
                players.Add(new MatchClient(cipher, url, $"match-{Environment.ProcessId}-{i}", think));
            }
            // Taken after startup, so the CPU and time figures cover sign-in and play but not the
            // launch.
            double cpuBefore = servers.Sum(s => CpuSeconds(s.Process.Id));
            var sw = Stopwatch.StartNew();
            // At most 64 clients sign in at a time, and PlayAsync starts for none until all have
            // asked for a table.
            using var gate = new SemaphoreSlim(64);
            await Task.WhenAll(players.Select(async p =>
            {
                await gate.WaitAsync(overall.Token);
                try { await p.SignInAndJoinAsync(overall.Token); }
                finally { gate.Release(); }
            }));
            double rssPeak = 0;
            // The clients' own collections stop their clocks too: reported beside the figures, so a tail
            // this process made is not blamed on the server.
            var pauseBefore = GC.GetTotalPauseDuration();
            int gen0Before = GC.CollectionCount(0), gen2Before = GC.CollectionCount(2);
            var play = Task.WhenAll(players.Select(p => p.PlayAsync(overall.Token)));
            while (!play.IsCompleted)
            {
                // Adds up the servers at one moment, about twice a second; WhenAny ends the wait
                // early once play is over.
                rssPeak = Math.Max(rssPeak, servers.Sum(s => RssMb(s.Process.Id)));
                await Task.WhenAny(play, Task.Delay(500));
            }
            await play;
            double seconds = sw.Elapsed.TotalSeconds;
            double clientPause = (GC.GetTotalPauseDuration() - pauseBefore).TotalMilliseconds;
            int clientGcs = GC.CollectionCount(0) - gen0Before, clientGen2 = GC.CollectionCount(2) - gen2Before;
            double cpu = servers.Sum(s => CpuSeconds(s.Process.Id)) - cpuBefore;
            // The players of a table share a Room, so Distinct counts their match once, and one
            // player who saw the end is enough.
            int matches = players.Where(p => p.Over).Select(p => p.Room).Distinct().Count();
            var dv = players.SelectMany(p => p.DiceMs).Order().ToArray();
            // A player that breaks off adds 2, one for not being Over and one from its own Errors;
            // any value above 0 makes the exit code 1.
            int errors = players.Count(p => !p.Over) + players.Sum(p => p.Errors);
            var result = new JsonObject
            {
                ["mode"] = cluster ? "two-process cluster" : "single silo",
                ["think_ms"] = think,
                ["clients"] = clients,
                ["tables"] = players.Select(p => p.Room).Distinct().Count(),
                ["matches"] = matches,
                ["seconds"] = Math.Round(seconds, 1),
                ["matches_per_s"] = Math.Round(matches / seconds, 2),
                ["turns"] = players.Sum(p => p.Rolls),
                ["dv_ms_p50"] = Math.Round(Percentile(dv, 0.50), 2),
                ["dv_ms_p99"] = Math.Round(Percentile(dv, 0.99), 2),
                ["dv_ms_max"] = dv.Length == 0 ? 0 : Math.Round(dv[^1], 2),
                ["server_cpu_s_per_match"] = matches == 0 ? 0 : Math.Round(cpu / matches, 3),
                ["server_rss_mb_peak"] = Math.Round(rssPeak, 1),
                ["client_gc_count"] = clientGcs,
                ["client_gen2_count"] = clientGen2,
                ["client_gc_pause_ms"] = Math.Round(clientPause, 1),
                ["errors"] = errors,
                ["load_average"] = File.ReadAllText("/proc/loadavg").Split(' ')[0],
            };
            Console.WriteLine(result.ToJsonString());
            if (errors > 0) exit = 1;
        }
        catch (Exception e) when (e is OperationCanceledException or WebSocketException or InvalidOperationException or ProtocolException)
        {
            // PlayAsync handles these exceptions itself, so this mainly reports trouble during
            // startup and sign-in, and no JSON line is printed.
            Console.Error.WriteLine($"ludo-load: {e.GetType().Name}: {e.Message}; {players.Count(p => p.Over)} of {players.Count} clients finished");
            exit = 1;
        }
        finally
        {
            // Clients close first, while the servers still run; the directory the servers share
            // goes last, after they have exited.
            await Task.WhenAll(players.Select(p => p.DisposeAsync().AsTask()));
            foreach (var (p, _, _) in servers)
            {
                try { p.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
                await p.WaitForExitAsync();
                p.Dispose();
            }
            try { Directory.Delete(dataDir, true); } catch (IOException) { }
        }
        return exit;
    }

    /// <summary>
    /// Returns only when the server has printed its listening line, so the caller can connect at
    /// once. A null primary starts a server on its own; otherwise the new one is told the primary's
    /// address.
    /// </summary>
    private static async Task<(Process Process, string Url, int SiloPort)> SpawnAsync(string dataDir, string? primary, List<(string Name, string Value)> env)
    {
        string dll = Path.Combine(AppContext.BaseDirectory, "Ludo.Server.dll");
        // Chosen here because a second server must be told it, whereas the HTTP port is left to
        // the system and read back from the output.
        int siloPort = FreePort();
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        var a = new List<string>
        {
            dll, "--urls", "http://127.0.0.1:0", "--data-dir", dataDir, "--Logging:LogLevel:Default=Warning",
            "--Game:StartCountdownMs=0", "--Game:RobotWaitSeconds=5", "--Game:TurnSeconds=30",
            "--Cluster:SiloPort=" + siloPort,
        };
        if (primary is not null) a.Add("--Cluster:Primary=" + primary);
        foreach (var x in a) psi.ArgumentList.Add(x);
        foreach (var (name, value) in env) psi.Environment[name] = value;
        var p = Process.Start(psi) ?? throw new InvalidOperationException("cannot start the server");
        p.ErrorDataReceived += (_, e) => { if (e.Data is not null) Console.Error.WriteLine("server: " + e.Data); };
        p.BeginErrorReadLine();
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        while (true)
        {
            string? line = await p.StandardOutput.ReadLineAsync(cts.Token);
            if (line is null) throw new InvalidOperationException($"the server exited ({(p.HasExited ? p.ExitCode : -1)}) before listening");
            const string marker = "listening on ";
            int at = line.IndexOf(marker, StringComparison.Ordinal);
            if (at < 0) continue;
            // The server logs warnings and failures only; they belong beside the figures.
            _ = Task.Run(async () =>
            {
                // Reading has to go on as long as the server runs: once the pipe filled, its next
                // write would block.
                while (await p.StandardOutput.ReadLineAsync() is { } l)
                    if (l.Contains("warn:", StringComparison.Ordinal) || l.Contains("fail:", StringComparison.Ordinal)) Console.Error.WriteLine("server: " + l);
            });
            return (p, line[(at + marker.Length)..].Trim().TrimEnd('/'), siloPort);
        }
    }

    /// <summary>
    /// Port 0 makes the system pick an unused one; the listener closes before returning so that the
    /// server can bind the number itself.
    /// </summary>
    private static int FreePort()
    {
        var l = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        l.Start();
        int port = ((System.Net.IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    /// <summary>
    /// Nearest rank, so the result is a measured value: p50 of 5 samples takes ceil(2.5) - 1 =
    /// index 2, p99 of 10 takes index 9. The array must be sorted ascending; the clamp keeps the
    /// index inside it.
    /// </summary>
    private static double Percentile(double[] sorted, double p) =>
        sorted.Length == 0 ? 0 : sorted[Math.Clamp((int)Math.Ceiling(p * sorted.Length) - 1, 0, sorted.Length - 1)];

    /// <summary>
    /// Gives 0 when the process is gone, so the sampling loop goes on.
    /// </summary>
    private static double RssMb(int pid)
    {
        try
        {
            foreach (var line in File.ReadLines($"/proc/{pid}/status"))
                if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                    return double.Parse(line[6..].Trim().Split(' ')[0], CultureInfo.InvariantCulture) / 1024.0;
        }
        catch (IOException) { }
        return 0;
    }

    /// <summary>User plus system CPU seconds of a process, from /proc/PID/stat (clock ticks of 1/100 s).</summary>
    private static double CpuSeconds(int pid)
    {
        string stat = File.ReadAllText($"/proc/{pid}/stat");
        // The process name stands in parentheses and may hold spaces, so fields are counted from
        // after the last one. Index 0 is then the state (field 3), 11 the user time (field 14) and
        // 12 the system time (field 15): 1250 and 250 ticks give 15 seconds.
        var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        return (long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture)) / 100.0;
    }
}

/// <summary>One player: signs in, joins a four-seat table and plays its match with the first legal move.</summary>
/// <remarks>With a think time it pauses before each roll and each move, as a person would.</remarks>
sealed class MatchClient(EnvelopeCipher cipher, string url, string device, int thinkMs = 0) : IAsyncDisposable
{
    private EngineIoClient? _client;
    private string _id = "";
    private string _slot = "";
    /// <summary>
    /// Own sixes in a row; a turn of another slot, or any other number rolled, sets it back to 0.
    /// </summary>
    private int _sixes;
    private long _dvSent;
    /// <summary>
    /// Each pawn's step along its own route, by slot; -1 means it stands on no route cell.
    /// </summary>
    private readonly Dictionary<string, int[]> _pawns = new();
    /// <summary>
    /// Index of the slot's colour in SeatColours, needed to translate between cell codes and route
    /// steps.
    /// </summary>
    private readonly Dictionary<string, int> _corner = new();

    public string Room { get; private set; } = "";
    public bool Over { get; private set; }
    public int Errors { get; private set; }
    public int Rolls { get; private set; }
    public ConcurrentBag<double> DiceMs { get; } = new();

    /// <summary>
    /// Returns once the request to join is sent; the answer is read in PlayAsync, which therefore
    /// has to run afterwards on the same client.
    /// </summary>
    public async Task SignInAndJoinAsync(CancellationToken token)
    {
        _client = await EngineIoClient.ConnectAsync(url, cipher, cancel: token);
        await RequestAsync(RequestCode.GuestSignUp, new JsonObject { [Field.Sno] = device, [Field.Det] = "android", [Field.Ver] = "1.0", [Field.Ult] = "guest", [Field.Country] = "US" }, token);
        while (true)
        {
            var m = await NextAsync(token);
            if ((string?)m[Field.En] != EventCode.GuestSignUp) continue;
            _id = m[Field.Data]![Field.Id]!.GetValue<string>();
            break;
        }
        // All clients ask for red; Seat takes the colour from the record the server sends.
        await RequestAsync(RequestCode.JoinTable, new JsonObject
        {
            [Field.UserId] = _id, [Field.IsPrivate] = 0, [Field.Mode] = WireValue.FourPlayers, [Field.GameTableId] = "pub-0500", [Field.Color] = "red",
        }, token);
    }

    /// <summary>
    /// Ends when the match is over, when this player leaves its room, or on a connection failure or
    /// the deadline; only the first leaves Over true.
    /// </summary>
    public async Task PlayAsync(CancellationToken token)
    {
        try
        {
            while (!Over)
            {
                var m = await NextAsync(token);
                var d = m[Field.Data];
                switch ((string?)m[Field.En])
                {
                    case EventCode.JoinTable:
                        // This event lists the players already seated; later ones arrive as
                        // NewUser. Room must be set before the first turn, since RoomRequestAsync
                        // sends it.
                        Room = d![Field.Id]!.GetValue<string>();
                        foreach (var p in d[Field.Players]!.AsArray()) Seat(p!);
                        break;
                    case EventCode.NewUser: Seat(d!); break;
                    case EventCode.NextTurn:
                        if ((string?)d![Field.Slot] == _slot)
                        {
                            if (thinkMs > 0) await Task.Delay(thinkMs, token);
                            _dvSent = Stopwatch.GetTimestamp();
                            await RoomRequestAsync(RequestCode.DiceValue, new JsonObject(), token);
                        }
                        else _sixes = 0;
                        break;
                    case EventCode.DiceValue when (string?)d![Field.Slot] == _slot:
                    {
                        // The clock started after the pause before the roll and stops before the
                        // pause for the move, so think time stays out of the latency.
                        DiceMs.Add(Stopwatch.GetElapsedTime(_dvSent).TotalMilliseconds);
                        Rolls++;
                        int dv = d[Field.Dv]!.GetValue<int>();
                        // 6, 6, 4 ends at 0; 6, 6, 6 gives 3, and then the turn is passed even if
                        // a pawn could move.
                        _sixes = dv == 6 ? _sixes + 1 : 0;
                        var legal = LudoRules.LegalPawns(_pawns[_slot], dv, BoardLayout.RouteLength);
                        if (thinkMs > 0) await Task.Delay(thinkMs, token);
                        if (legal.Count == 0 || _sixes >= 3)
                            await RoomRequestAsync(RequestCode.TurnTaken, new JsonObject { [Field.Type] = 1, [Field.PawnIndex] = "", [Field.PawnMoveIndex] = "", [Field.Dv] = dv }, token);
                        else
                        {
                            // The server is told the target cell's code, not a step number. _pawns
                            // is not changed here; that waits for a TurnTaken event.
                            string cell = BoardLayout.RouteCell(_corner[_slot], LudoRules.Target(_pawns[_slot][legal[0]], dv)).Code;
                            await RoomRequestAsync(RequestCode.TurnTaken, new JsonObject { [Field.Type] = 2, [Field.PawnIndex] = legal[0], [Field.PawnMoveIndex] = cell, [Field.Dv] = dv }, token);
                        }
                        break;
                    }
                    case EventCode.TurnTaken when d![Field.Type]!.GetValue<int>() == 2:
                    {
                        string slot = d[Field.Slot]!.GetValue<string>();
                        // The cell code is turned into a step with the mover's corner, not this
                        // player's; a code off that route gives -1.
                        _pawns[slot][d[Field.PawnIndex]!.GetValue<int>()] = BoardLayout.RoutePosition(_corner[slot], d[Field.PawnMoveIndex]!.GetValue<string>()) ?? -1;
                        break;
                    }
                    case EventCode.Die:
                        // PawnPos is used as the pawn's index; each pawn listed goes back to -1.
                        foreach (var x in d![Field.Die]!.AsArray()) _pawns[x![Field.Slot]!.GetValue<string>()][x[Field.PawnPos]!.GetValue<int>()] = -1;
                        break;
                    // A win with 3 or 2 players still active does not end the match, so reading
                    // goes on until 1 is left.
                    case EventCode.Win when d![Field.ActivePlayers]!.GetValue<int>() == 1:
                        Over = true;
                        break;
                    case EventCode.RoomLeave when (string?)d![Field.Slot] == _slot:
                        Errors++;
                        return;
                }
            }
        }
        catch (Exception e) when (e is WebSocketException or InvalidOperationException or OperationCanceledException or ProtocolException)
        {
            // Covers the run's deadline too. Swallowing it here lets Task.WhenAll finish, so the
            // figures of the other players are still printed.
            Errors++;
        }
    }

    /// <summary>
    /// Records one player, this one or another; a later record for the same slot replaces the
    /// earlier one. _id must be known by now, as it is how the player finds its own slot.
    /// </summary>
    private void Seat(JsonNode record)
    {
        string slot = record[Field.Slot]!.GetValue<string>();
        int corner = Array.IndexOf(BoardLayout.SeatColours, record[Field.Color]!.GetValue<string>());
        _corner[slot] = corner;
        _pawns[slot] = record[Field.Pawns]!.AsArray().Select(p => BoardLayout.RoutePosition(corner, p!.GetValue<string>()) ?? -1).ToArray();
        if (record[Field.Uid]!.GetValue<string>() == _id) _slot = slot;
    }

    private Task RoomRequestAsync(string code, JsonObject data, CancellationToken token)
    {
        data[Field.UserId] = _id;
        data[Field.RoomId] = Room;
        return RequestAsync(code, data, token);
    }

    private Task RequestAsync(string code, JsonObject data, CancellationToken token)
    {
        // Checked only before sending: the send itself takes no token.
        token.ThrowIfCancellationRequested();
        return Client.SendRequestAsync(code, data);
    }

    private EngineIoClient Client => _client ?? throw new InvalidOperationException("not connected");

    /// <summary>The next game message; the shared client answers pings on the way.</summary>
    private async Task<JsonObject> NextAsync(CancellationToken token)
    {
        while (true)
        {
            token.ThrowIfCancellationRequested();
            // A short wait, so the run's deadline is looked at while the table is quiet.
            if (await Client.NextResAsync(TimeSpan.FromSeconds(1)) is { } message) return message;
            // Looked at only when a wait brought no message, so messages already received are
            // handed out before a closed connection is reported.
            if (Client.State != WebSocketState.Open) throw new WebSocketException("server closed the connection");
        }
    }

    public async ValueTask DisposeAsync()
    {
        // Null when the run stopped before this client connected.
        if (_client is not null) await _client.DisposeAsync();
    }
}
