/*
 * Measures whether one real player can still sign in while a flood of idle socket sessions fills a
 * loopback server. RunAsync parses the options, raises this process's own file limit, and starts a
 * server unless --url names one. It then runs the flood, the real client and a progress printer
 * side by side under one timed cancellation token. The flood tasks share a Counters object and a
 * semaphore that caps unfinished handshakes, while a spawned server's output feeds a ServerLog.
 * The figures are gathered before the finally block kills the server and deletes its data folder.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Net.WebSockets;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json.Nodes;
using Ludo.Shared;

/// <summary>
/// --flood N: N sessions that open, join the namespace, answer pings and never sign in, against a
/// server started under a lowered open-file limit (or one already running). Meanwhile a real
/// client keeps trying to sign in. One JSON line at the end: sessions held at most, refused,
/// closed by the server, whether the server lived, and how long after the flood's start the real
/// client was signed in.
/// </summary>
static class FloodMode
{
    public static bool Wants(string[] args) => args.Contains("--flood");

    /// <summary>
    /// Returns 0 when the server survived and the real client signed in, 1 when either failed, and
    /// 2 for bad options.
    /// </summary>
    public static async Task<int> RunAsync(string[] args)
    {
        int flood = 5000, nofile = 4000, concurrency = 256, seconds = 40;
        double realDelay = 0;
        string? url = null;
        string realFrom = "127.0.0.2";
        string key = EnvelopeCipher.DefaultKey, iv = EnvelopeCipher.DefaultIV;
        var extra = new List<string>();
        try
        {
            for (int i = 0; i < args.Length; i++)
            {
                // Advances the loop's own i, so an option's value is consumed here and never read
                // as an option itself. When nothing follows, i stays put and the message names the
                // option.
                string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
                switch (args[i])
                {
                    case "--flood": flood = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                    case "--server-nofile": nofile = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                    case "--concurrency": concurrency = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                    case "--seconds": seconds = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                    case "--real-from": realFrom = Next(); break;
                    case "--real-delay": realDelay = double.Parse(Next(), CultureInfo.InvariantCulture); break;
                    case "--url": url = Next().TrimEnd('/'); break;
                    case "--key": key = Next(); break;
                    case "--iv": iv = Next(); break;
                    case "--server-setting": extra.Add(Next()); break;
                    default: throw new ArgumentException($"unknown option {args[i]}");
                }
            }
            // Only loopback addresses pass for --real-from, because the real client binds its
            // socket to that address and connects to a server on this machine.
            if (flood is < 1 or > 100_000 || nofile < 64 || concurrency < 1 || seconds is < 5 or > 3600 || !IPAddress.TryParse(realFrom, out var ip) || !IPAddress.IsLoopback(ip))
                throw new ArgumentException("--flood 1..100000, --server-nofile >= 64, --seconds 5..3600, --real-from a loopback address");
            if (url is not null && !url.StartsWith("http://127.", StringComparison.Ordinal))
                throw new ArgumentException("only loopback servers are flooded");
        }
        catch (Exception e) when (e is ArgumentException or FormatException or OverflowException)
        {
            Console.Error.WriteLine($"ludo-load: {e.Message}");
            Console.Error.WriteLine("usage: Ludo.Load --flood N [--server-nofile L] [--concurrency C] [--seconds S] [--real-from 127.0.0.2] [--real-delay S] [--server-setting --Section:Key=value]... [--url http://127.0.0.1:PORT] [--key K --iv IV]");
            return 2;
        }

        // Must run before any session opens. The extra 512 leaves room for descriptors that are
        // not flood sockets: 5000 sessions ask for 5512.
        RaiseOwnFileLimit(flood + 512);
        var log = new ServerLog();
        Process? server = null;
        string dataDir = Path.Combine(Path.GetTempPath(), "ludo-flood-" + Guid.NewGuid().ToString("N"));
        try
        {
            // With --url, server stays null, which later means no kill, no memory figure and an
            // empty log. The key and IV still matter then, since the real client encrypts with
            // them.
            if (url is null) (server, url) = await SpawnAsync(nofile, dataDir, key, iv, extra, log);
            string socket = url.Replace("http://", "ws://") + "/socket.io/?EIO=4&transport=websocket";
            var counters = new Counters();
            // The clock starts only once the server is listening, so its start-up time does not
            // eat into --seconds.
            using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(seconds));
            var started = Stopwatch.StartNew();

            // With a delay the player only starts once the flood holds every place it can get.
            var real = Task.Run(async () =>
            {
                if (realDelay > 0) await Task.Delay(TimeSpan.FromSeconds(realDelay), stop.Token).ConfigureAwait(false);
                return await RealClientAsync(socket, IPAddress.Parse(realFrom), new EnvelopeCipher(key, iv), started, stop.Token).ConfigureAwait(false);
            });
            // Caps handshakes in progress, not sessions held: a session gives its place back as
            // soon as it is connected, so thousands can stay open with a concurrency of 256.
            using var gate = new SemaphoreSlim(concurrency);
            var sessions = new List<Task>(flood);
            var progress = ProgressAsync(counters, started, real, stop.Token);
            for (int i = 0; i < flood && !stop.IsCancellationRequested; i++)
            {
                await gate.WaitAsync(stop.Token).ConfigureAwait(false);
                sessions.Add(IdleSessionAsync(socket, counters, gate, stop.Token));
            }
            // By now each session has been started, but the last few handshakes may still be under
            // way.
            double floodOpenedS = started.Elapsed.TotalSeconds;
            var (signedIn, attempts) = await real;
            // Held sessions end only when the server closes them or the token fires, so the run
            // normally lasts its full --seconds even if the player signed in early. The
            // cancellation is the expected end here.
            try { await Task.WhenAll(sessions).WaitAsync(stop.Token); } catch (OperationCanceledException) { }
            // A server given by --url has no process to check and counts as alive.
            bool alive = server is null || !server.HasExited;
            // Built while the server still runs, since its memory can only be read from a live
            // process. For a --url server the limit and memory are null and the log figures stay
            // at zero.
            var result = new JsonObject
            {
                ["flood"] = flood,
                ["server_nofile"] = server is null ? null : nofile,
                ["server_max_sessions"] = log.MaxSessions,
                ["held_peak"] = counters.Peak,
                ["refused"] = counters.Refused,
                ["failed"] = counters.Failed,
                ["closed_by_server"] = counters.ClosedByServer,
                ["flood_opened_s"] = Math.Round(floodOpenedS, 2),
                ["real_client_from"] = realFrom,
                ["real_client_delay_s"] = realDelay,
                ["real_signin_s_after_flood_start"] = signedIn is { } s ? Math.Round(s, 2) : null,
                ["real_attempts"] = attempts,
                ["server_alive"] = alive,
                ["server_rss_mb"] = server is null || !alive ? null : Math.Round(RssMb(server.Id), 1),
                ["server_log_lines"] = log.Lines,
                ["server_log_out_of_memory"] = log.OutOfMemory,
            };
            Console.WriteLine(result.ToJsonString());
            // The progress loop stops only on this token, so cancelling first keeps the await
            // below from hanging on until the timer runs out.
            stop.Cancel();
            await progress.ConfigureAwait(false);
            return alive && signedIn is not null ? 0 : 1;
        }
        finally
        {
            if (server is not null)
            {
                try { server.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
                // The process has to be gone before its data folder is deleted, or it could still
                // be writing there.
                await server.WaitForExitAsync();
                server.Dispose();
                try { Directory.Delete(dataDir, true); } catch (IOException) { }
            }
        }
    }

    private sealed class Counters
    {
        /// <summary>
        /// Plain fields rather than properties, because Interlocked needs a ref to them. Held goes
        /// up and down with the open sessions; Peak only rises.
        /// </summary>
        public int Held, Peak, Refused, Failed, ClosedByServer;

        public void Opened()
        {
            int now = Interlocked.Increment(ref Held);
            int seen;
            // Raises Peak without a lock. Say Peak is 10 and this thread has 12: if another thread
            // stores 11 in between, the exchange returns 11 instead of 10, and the loop reads
            // again and then stores 12. It ends once Peak is at least now or the exchange has
            // succeeded.
            while ((seen = Volatile.Read(ref Peak)) < now && Interlocked.CompareExchange(ref Peak, now, seen) != seen) { }
        }
    }

    private sealed class ServerLog
    {
        /// <summary>
        /// Fed by the stdout and stderr callbacks, which can overlap, hence the interlocked line
        /// count. MaxSessions stays 0 until a matching line is seen.
        /// </summary>
        public int Lines, MaxSessions;
        public bool OutOfMemory;

        public void Add(string line)
        {
            Interlocked.Increment(ref Lines);
            if (line.Contains("Out of memory", StringComparison.OrdinalIgnoreCase)) OutOfMemory = true;
            // Picks the number out of text such as "at most 4000 sessions". The prefix is 8
            // characters long, so with at = 0 and end = 12 the span starts at 8, has length 4 and
            // parses to 4000. A later match replaces an earlier one.
            int at = line.IndexOf("at most ", StringComparison.Ordinal);
            if (at >= 0 && line.IndexOf(" sessions", at, StringComparison.Ordinal) is int end and > 0 &&
                int.TryParse(line.AsSpan(at + 8, end - at - 8), NumberStyles.Integer, CultureInfo.InvariantCulture, out int n))
                MaxSessions = n;
        }
    }

    /// <summary>One idle session: open, join, answer pings until the server closes it or the run ends.</summary>
    private static async Task IdleSessionAsync(string socket, Counters counters, SemaphoreSlim gate, CancellationToken stop)
    {
        using var ws = new ClientWebSocket();
        // Without this the status code of a failed handshake is not kept, and a 503 could not be
        // told from other failures below.
        ws.Options.CollectHttpResponseDetails = true;
        // Guards the rule that each session releases the gate exactly once: after connecting, or
        // in the finally block if it never got that far. A missed release would stall the flood,
        // and a double one would let more handshakes through than --concurrency allows.
        bool released = false;
        try
        {
            await ws.ConnectAsync(new Uri(socket), stop).ConfigureAwait(false);
            counters.Opened();
            gate.Release();
            released = true;
            var buffer = new byte[4096];
            // "40" is an Engine.IO message (4) holding a Socket.IO connect (0), which joins the
            // default namespace.
            await ws.SendAsync("40"u8.ToArray(), WebSocketMessageType.Text, true, stop).ConfigureAwait(false);
            try
            {
                while (true)
                {
                    // Anything but a ping or a close is read and dropped, including the server's
                    // opening packet, so a message longer than the buffer does no harm.
                    var r = await ws.ReceiveAsync(buffer, stop).ConfigureAwait(false);
                    if (r.MessageType == WebSocketMessageType.Close) { Interlocked.Increment(ref counters.ClosedByServer); break; }
                    // A ping is the single character "2" and its answer is "3". Checking for a
                    // complete one-byte message keeps a fragment that merely begins with "2" from
                    // being answered.
                    if (r.EndOfMessage && r.Count == 1 && buffer[0] == (byte)'2')
                        await ws.SendAsync("3"u8.ToArray(), WebSocketMessageType.Text, true, stop).ConfigureAwait(false);
                }
            }
            catch (WebSocketException) { Interlocked.Increment(ref counters.ClosedByServer); }
            finally { Interlocked.Decrement(ref counters.Held); }
        }
        catch (WebSocketException)
        {
            // Only a 503 answer to the handshake counts as refused. A dropped or impossible
            // connection, or any other status, counts as failed.
            if (ws.HttpStatusCode == HttpStatusCode.ServiceUnavailable) Interlocked.Increment(ref counters.Refused);
            else Interlocked.Increment(ref counters.Failed);
        }
        catch (OperationCanceledException) { }
        finally
        {
            if (!released) gate.Release();
        }
    }

    /// <summary>A player trying every quarter second, from its own loopback address, until one sign-in is answered.</summary>
    private static async Task<(double? SignedInS, int Attempts)> RealClientAsync(string socket, IPAddress from, EnvelopeCipher cipher,
        Stopwatch started, CancellationToken stop)
    {
        using var handler = new SocketsHttpHandler
        {
            ConnectCallback = async (context, token) =>
            {
                var s = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
                try
                {
                    // Port 0 lets the system pick a free port on that address.
                    s.Bind(new IPEndPoint(from, 0));
                    await s.ConnectAsync(context.DnsEndPoint, token).ConfigureAwait(false);
                    return new NetworkStream(s, ownsSocket: true);
                }
                catch
                {
                    // The stream owns the socket only once it has been returned, so a failed bind
                    // or connect must close it here, or each retry would leak a descriptor.
                    s.Dispose();
                    throw;
                }
            },
        };
        using var invoker = new HttpMessageInvoker(handler);
        int attempts = 0;
        while (!stop.IsCancellationRequested)
        {
            attempts++;
            try
            {
                using var ws = new ClientWebSocket();
                using var attempt = CancellationTokenSource.CreateLinkedTokenSource(stop);
                // Five seconds cover the whole attempt, from connecting to the sign-in reply, so a
                // server that accepts and then stays silent costs one attempt and not the entire
                // run.
                attempt.CancelAfter(TimeSpan.FromSeconds(5));
                await ws.ConnectAsync(new Uri(socket), invoker, attempt.Token).ConfigureAwait(false);
                // The order is fixed by the protocol: the server's opening packet, our "40", its
                // answer to that, and only then events. Both packets are read to get them out of
                // the way and their content is not checked.
                await ReadAsync(ws, attempt.Token).ConfigureAwait(false);
                await SendAsync(ws, "40", attempt.Token).ConfigureAwait(false);
                await ReadAsync(ws, attempt.Token).ConfigureAwait(false);
                var request = new JsonObject
                {
                    ["en"] = "GSP",
                    ["data"] = new JsonObject { ["sno"] = "flood-real-player", ["det"] = "android", ["ver"] = "1.0", ["ult"] = "guest", ["country"] = "US" },
                };
                // "42" marks a Socket.IO event. The encrypted text is put between the quotes
                // unescaped, so it must not contain a quote or a backslash.
                await SendAsync(ws, "42[\"req\",{\"data\":\"" + cipher.Encrypt(request.ToJsonString()) + "\"}]", attempt.Token).ConfigureAwait(false);
                while (true)
                {
                    string frame = await ReadAsync(ws, attempt.Token).ConfigureAwait(false);
                    if (frame == "2") { await SendAsync(ws, "3", attempt.Token).ConfigureAwait(false); continue; }
                    if (frame.StartsWith("42", StringComparison.Ordinal))
                    {
                        // Cutting off "42" leaves a JSON array of the event name and its argument;
                        // element 1 holds the encrypted reply under "data".
                        var reply = JsonNode.Parse(cipher.Decrypt(JsonNode.Parse(frame[2..])![1]!["data"]!.GetValue<string>()))!;
                        // Other events are skipped until the reply with the same "en" as the
                        // request arrives. The time runs from the flood's start, so it includes
                        // --real-delay and all earlier attempts.
                        if (reply["en"]?.GetValue<string>() == "GSP") return (started.Elapsed.TotalSeconds, attempts);
                    }
                }
            }
            catch (Exception e) when (e is WebSocketException or OperationCanceledException or IOException or InvalidOperationException)
            {
                // The same exceptions mean a failed attempt or the end of the run, and the outer
                // token tells them apart. Only a failed attempt waits and retries, on a fresh
                // connection.
                if (stop.IsCancellationRequested) break;
                try { await Task.Delay(250, stop).ConfigureAwait(false); } catch (OperationCanceledException) { break; }
            }
        }
        return (null, attempts);
    }

    private static async Task ProgressAsync(Counters c, Stopwatch started, Task real, CancellationToken stop)
    {
        try
        {
            while (!stop.IsCancellationRequested)
            {
                await Task.Delay(1000, stop).ConfigureAwait(false);
                // Goes to stderr so that stdout carries nothing but the JSON result.
                Console.Error.WriteLine($"t={started.Elapsed.TotalSeconds:0.0}s held={c.Held} peak={c.Peak} refused={c.Refused} failed={c.Failed} closed={c.ClosedByServer} real={(real.IsCompleted ? "signed in" : "trying")}");
            }
        }
        catch (OperationCanceledException) { }
    }

    private static Task SendAsync(ClientWebSocket ws, string text, CancellationToken token) =>
        ws.SendAsync(Encoding.UTF8.GetBytes(text), WebSocketMessageType.Text, true, token);

    /// <summary>
    /// Joins the fragments of one message and decodes them together, so a character split between
    /// two fragments survives. A message may fill all 16384 bytes; one that is still unfinished
    /// then throws, as does a close, and the real client treats both as a failed attempt.
    /// </summary>
    private static async Task<string> ReadAsync(ClientWebSocket ws, CancellationToken token)
    {
        var buffer = new byte[16 * 1024];
        int length = 0;
        while (true)
        {
            var r = await ws.ReceiveAsync(buffer.AsMemory(length), token).ConfigureAwait(false);
            if (r.MessageType == WebSocketMessageType.Close) throw new WebSocketException("server closed the connection");
            length += r.Count;
            if (r.EndOfMessage) return Encoding.UTF8.GetString(buffer, 0, length);
            if (length == buffer.Length) throw new InvalidOperationException("frame too large");
        }
    }

    /// <summary>The server under a lowered open-file limit; ulimit sets soft and hard, so the runtime cannot raise it again.</summary>
    private static async Task<(Process, string)> SpawnAsync(int nofile, string dataDir, string key, string iv, List<string> extra, ServerLog log)
    {
        string dll = Path.Combine(AppContext.BaseDirectory, "Ludo.Server.dll");
        var psi = new ProcessStartInfo("/bin/sh") { RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add("-c");
        // exec replaces the shell, so the process id kept here is the server's own, and the memory
        // reading and the kill reach the right process. If ulimit fails, && keeps dotnet from
        // starting and the shell simply exits.
        psi.ArgumentList.Add($"ulimit -n {nofile} && exec dotnet \"$@\"");
        // Fills the shell's $0, so that "$@" begins with the dll. Being quoted, it also passes
        // values with spaces through whole.
        psi.ArgumentList.Add("sh");
        foreach (var a in new[] { dll, "--urls", "http://127.0.0.1:0", "--data-dir", dataDir, "--Envelope:Key=" + key, "--Envelope:IV=" + iv })
            psi.ArgumentList.Add(a);
        foreach (var a in extra) psi.ArgumentList.Add(a);
        var p = Process.Start(psi) ?? throw new InvalidOperationException("cannot start the server");
        var listening = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        p.OutputDataReceived += (_, e) =>
        {
            // Null means stdout has closed. Before the listening line that fails the wait at once
            // instead of after a minute; afterwards the task is already settled and nothing
            // changes.
            if (e.Data is null) { listening.TrySetException(new InvalidOperationException("the server exited before listening")); return; }
            log.Add(e.Data);
            const string marker = "Ludo server listening on ";
            // The server picks its own port (--urls ends in :0), so this line is the only source
            // of the address. A trailing slash goes because paths are appended with their own.
            if (e.Data.StartsWith(marker, StringComparison.Ordinal)) listening.TrySetResult(e.Data[marker.Length..].Trim().TrimEnd('/'));
        };
        p.ErrorDataReceived += (_, e) => { if (e.Data is not null) { log.Add(e.Data); Console.Error.WriteLine("server: " + e.Data); } };
        // Both streams must be drained throughout the run, or a full pipe would block the server
        // as it logs.
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return (p, await listening.Task.WaitAsync(TimeSpan.FromSeconds(60)));
    }

    /// <summary>
    /// Reads resident memory from a line such as "VmRSS: 204800 kB": the text after the 6-character
    /// label is trimmed and cut at the space, and 204800 / 1024 gives 200 MB. Returns 0 when there
    /// is no such line.
    /// </summary>
    private static double RssMb(int pid)
    {
        foreach (var line in File.ReadLines($"/proc/{pid}/status"))
            if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                return double.Parse(line[6..].Trim().Split(' ')[0], CultureInfo.InvariantCulture) / 1024.0;
        return 0;
    }

    /// <summary>
    /// Field order and size must match the C struct the two libc calls fill and read: the soft
    /// limit first, then the hard one.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct RLimit
    {
        public ulong Current;
        public ulong Max;
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int getrlimit(int resource, out RLimit limit);

    [DllImport("libc", SetLastError = true)]
    private static extern int setrlimit(int resource, ref RLimit limit);

    /// <summary>The flood needs a descriptor per session on this side too; the soft limit goes up as far as the hard one allows.</summary>
    private static void RaiseOwnFileLimit(int wanted)
    {
        const int RlimitNofile = 7;
        if (!OperatingSystem.IsLinux() || getrlimit(RlimitNofile, out var l) != 0 || l.Current >= (ulong)wanted) return;
        // A process may raise its soft limit only up to the hard one. With 5512 wanted and a hard
        // limit of 4096 this asks for 4096, and the warning below is printed, but the run goes on.
        l.Current = Math.Min((ulong)wanted, l.Max);
        if (setrlimit(RlimitNofile, ref l) != 0 || l.Current < (ulong)wanted)
            Console.Error.WriteLine($"ludo-load: only {l.Current} open files allowed here; the flood may fail on this side");
    }
}
