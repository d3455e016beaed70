/*
 * Checks that the server bounds its sessions: a cap in total, a cap per address and a limit on how
 * long a session may stay without signing in. SessionLimitTests runs a TestServer inside the test
 * process with small limits, and also drives ConnectionLimits and TcpGate directly, where places
 * can be taken and freed one by one. FloodTests needs a lowered open-file limit, which applies to
 * a whole process, so it goes through ServerProcess, which starts the built server as a child,
 * collects its output and learns its address from it. StartAsync returns only once that address is
 * known, and disposing kills the child and deletes its data directory.
 */
using System.Diagnostics;
using System.Net;
using System.Net.WebSockets;
using System.Text;
using Ludo.Shared;
using Microsoft.Extensions.Logging;

namespace Ludo.Server.Tests;

/// <summary>Sessions are capped in all and per address, refused at the upgrade, and closed when nobody signs in.</summary>
public sealed class SessionLimitTests
{
    /// <summary>The HTTP status of an upgrade attempt: 101 when the session opened (it is then closed again).</summary>
    internal static async Task<int> UpgradeStatusAsync(string address)
    {
        using var ws = new ClientWebSocket();
        // Must be set before connecting: without it HttpStatusCode stays 0, and both return paths
        // below would report 0 instead of 101 or 503.
        ws.Options.CollectHttpResponseDetails = true;
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        try
        {
            await ws.ConnectAsync(new Uri(address), cts.Token);
            return (int)ws.HttpStatusCode;
        }
        catch (WebSocketException)
        {
            // A refused upgrade makes ConnectAsync throw, yet the status remains readable on the
            // same socket. Running into the 10 second limit throws OperationCanceledException
            // instead, which is not caught, so a hanging server fails the test rather than
            // yielding a status.
            return (int)ws.HttpStatusCode;
        }
    }

    [Fact]
    public async Task Sessions_beyond_the_cap_are_refused_with_503_and_a_freed_place_is_taken_again()
    {
        // The share per address is set far above the total, because every client here comes from
        // one address and only the total of 2 may cause the refusal.
        await using var server = await TestServer.StartAsync(o => { o.MaxConnections = 2; o.MaxConnectionsPerAddress = 100; });
        // Held without await using, since its disposal halfway through is the step that frees a
        // place.
        var first = await server.ConnectAsync();
        await using var second = await server.ConnectAsync();
        Assert.Equal(503, await UpgradeStatusAsync(server.Handle.SocketAddress));
        Assert.Equal(2, server.Handle.LiveConnections);
        Assert.Equal(1, server.Handle.Engine.RefusedForLimits);

        await first.DisposeAsync();
        // The server notices the closed socket in its own time, so the count is polled for up to
        // 10 seconds. Connecting before it drops to 1 could still meet a full server.
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (server.Handle.LiveConnections > 1 && DateTime.UtcNow < deadline) await Task.Delay(20);
        await using var third = await server.ConnectAsync();
        await third.SignInAsync("dev-after-a-place-freed");
        // Signing in on the session opened before the refusal shows that turning a third away did
        // not disturb those already held.
        await second.SignInAsync("dev-held-through-the-refusal");
    }

    [Fact]
    public async Task One_address_holds_at_most_its_share_loopback_included()
    {
        // The reverse of the test above: the total leaves plenty of room, so the 503 for the third
        // session can only come from the share of 2.
        await using var server = await TestServer.StartAsync(o => { o.MaxConnections = 100; o.MaxConnectionsPerAddress = 2; });
        await using var a = await server.ConnectAsync();
        await using var b = await server.ConnectAsync();
        Assert.Equal(503, await UpgradeStatusAsync(server.Handle.SocketAddress));
        Assert.Equal(1, server.Log.Count(LogLevel.Information, "the address holds its limit of 2 sessions"));
    }

    /// <summary>
    /// An IPv6 address is grouped by its first 64 bits: of 2001:db8:1:2:aaaa:bbbb:cccc:dddd only
    /// 2001:db8:1:2 remains. An IPv4 address written as IPv6 must group with its plain form, or one
    /// host could hold two shares. Loopback ::1 stays itself and is not cut down to ::.
    /// </summary>
    [Theory]
    [InlineData("10.0.0.1", "10.0.0.1")]
    [InlineData("::ffff:10.0.0.1", "10.0.0.1")]
    [InlineData("2001:db8:1:2:aaaa:bbbb:cccc:dddd", "2001:db8:1:2::")]
    [InlineData("::1", "::1")]
    public void An_ipv6_host_counts_as_its_whole_64_network(string address, string group) =>
        Assert.Equal(IPAddress.Parse(group), Transport.ConnectionLimits.Group(IPAddress.Parse(address)));

    [Fact]
    public void Per_address_counts_fold_one_network_together_and_free_their_places()
    {
        // Room for 10 in all and 2 per group. TryOpen returns null when it grants a place and
        // something else when it refuses, so Assert.Null below means the session was let in.
        var limits = new Transport.ConnectionLimits(10, 2);
        Assert.Null(limits.TryOpen(IPAddress.Parse("2001:db8::1")));
        Assert.Null(limits.TryOpen(IPAddress.Parse("2001:db8::2")));
        // ::1, ::2 and ::3 share their first 64 bits, so this is a third session for a group of 2.
        // The next address differs in its second block and starts a group of its own.
        Assert.NotNull(limits.TryOpen(IPAddress.Parse("2001:db8::3")));
        Assert.Null(limits.TryOpen(IPAddress.Parse("2001:db9::1")));
        limits.Close(IPAddress.Parse("2001:db8::1"));
        Assert.Null(limits.TryOpen(IPAddress.Parse("2001:db8::3")));
        // Two from the first network and one from the second make 3, one closed makes 2, and the
        // one reopened makes 3 again. The refused attempt must not have been counted.
        Assert.Equal(3, limits.Open);
    }

    /// <summary>
    /// Records that the gate aborted it, which is how the test tells a connection turned away from
    /// one whose handler simply finished.
    /// </summary>
    private sealed class ProbeConnection : Microsoft.AspNetCore.Connections.DefaultConnectionContext
    {
        public bool Aborted;
        public override void Abort(Microsoft.AspNetCore.Connections.ConnectionAbortedException abortReason) => Aborted = true;
    }

    [Fact]
    public async Task The_connection_gate_closes_what_is_past_its_cap_at_once_and_counts_it()
    {
        var gate = new Transport.TcpGate(2);
        // The wrapped handler waits on this, so connections let in keep their places until
        // SetResult is called.
        var hold = new TaskCompletionSource();
        int entered = 0;
        var run = gate.Wrap(async _ => { Interlocked.Increment(ref entered); await hold.Task; });
        // The first two runs are kept as tasks, because awaiting them here would wait for a
        // release that comes only later.
        var a = run(new Microsoft.AspNetCore.Connections.DefaultConnectionContext());
        var b = run(new Microsoft.AspNetCore.Connections.DefaultConnectionContext());
        var third = new ProbeConnection();
        // Awaiting is possible only because the gate ends an excess connection without entering
        // the handler; had it entered, this line would wait on hold forever.
        await run(third);
        Assert.True(third.Aborted);
        Assert.Equal((2, 2, 1L), (entered, gate.Open, gate.TurnedAway));
        hold.SetResult();
        await Task.WhenAll(a, b);
        // The cap can be changed on a gate in use. Both earlier places are free by now, so one
        // more connection fits under the new cap of 1: entered rises from 2 to 3, and since hold
        // is already completed the place is given back at once.
        gate.Max = 1;
        await run(new Microsoft.AspNetCore.Connections.DefaultConnectionContext());
        Assert.Equal((3, 0), (entered, gate.Open));
    }

    [Fact]
    public async Task A_session_that_does_not_sign_in_in_time_is_closed_and_a_signed_in_one_stays()
    {
        await using var server = await TestServer.StartAsync(o => o.SignInTimeoutSeconds = 1);
        await using var idle = await server.ConnectAsync();
        await using var player = await server.ConnectAsync();
        await player.SignInAsync("dev-signs-in-in-time");
        var idleClosed = idle.WaitClosedAsync(TimeSpan.FromSeconds(10));
        Assert.True(await idleClosed, "the idle session was not closed");
        // Well past the limit, the signed-in session still answers.
        await Task.Delay(500);
        await player.SendRequestAsync("URC", new System.Text.Json.Nodes.JsonObject { ["user_id"] = "x", ["rc"] = 0 });
        Assert.Equal(WebSocketState.Open, player.State);
        // The answer to this second sign-in on the same connection is what proves the session is
        // still served; an open socket state alone would not show it.
        await player.SignInAsync("dev-signs-in-in-time");
        Assert.Equal(1, server.Handle.LiveConnections);
    }
}

/// <summary>
/// A flood of sessions that never sign in, against a server process whose open-file limit is low:
/// the cap derived from that limit refuses the excess, the process stays up, and a player gets in
/// once the sign-in timeout has cleared the idle sessions.
/// </summary>
public sealed class FloodTests
{
    [Fact]
    public async Task A_flood_past_the_open_file_limit_is_refused_the_server_lives_and_a_player_signs_in()
    {
        const int openFiles = 400, flood = 300;
        // All 300 sockets come from one address, so the share per address is lifted out of the way
        // and the total cap decides. The 10 second sign-in timeout has to outlast the flood,
        // because a session closed early would free a place and let held exceed the cap.
        await using var server = await ServerProcess.StartAsync(openFiles,
            "--Socket:SignInTimeoutSeconds=10", "--Socket:MaxConnectionsPerAddress=100000");
        string socket = server.SocketAddress;

        var sockets = new List<ClientWebSocket>();
        int held = 0, refused = 0, failed = 0;
        await Parallel.ForEachAsync(Enumerable.Range(0, flood), new ParallelOptions { MaxDegreeOfParallelism = 16 }, async (_, _) =>
        {
            // Not in a using: a socket that connected must stay open to keep its place. Those go
            // into the list and are disposed at the end, while failed ones are disposed in the
            // catch.
            var ws = new ClientWebSocket();
            ws.Options.CollectHttpResponseDetails = true;
            try
            {
                using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(20));
                await ws.ConnectAsync(new Uri(socket), cts.Token);
                Interlocked.Increment(ref held);
                // Up to 16 bodies run at once and List is not safe for concurrent adds.
                lock (sockets) sockets.Add(ws);
            }
            catch (WebSocketException)
            {
                // Only a 503 counts as an orderly refusal. Any other failure, such as a dropped
                // connection, goes into failed, which must end at 0.
                if (ws.HttpStatusCode == HttpStatusCode.ServiceUnavailable) Interlocked.Increment(ref refused);
                else Interlocked.Increment(ref failed);
                ws.Dispose();
            }
        });
        try
        {
            // The cap the server derived from its limit and the descriptors it holds, as it announced it.
            var announced = System.Text.RegularExpressions.Regex.Match(server.Output, "at most ([0-9]+) sessions");
            Assert.True(announced.Success, server.Output);
            int cap = int.Parse(announced.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
            // The upper bound is 400 - 150 = 250, below the flood of 300, so at least 50 attempts
            // must be refused. At a cap of 250 the next lines expect 250 held and 50 refused.
            Assert.InRange(cap, 16, openFiles - 150);
            Assert.Equal(cap, held);
            Assert.Equal(flood - cap, refused);
            Assert.Equal(0, failed);

            // The idle sessions are closed by the sign-in timeout; a player retrying meanwhile gets in.
            var until = DateTime.UtcNow.AddSeconds(40);
            TestClient? player = null;
            while (player is null && DateTime.UtcNow < until && !server.HasExited)
            {
                // While the idle sessions still fill the cap this attempt is refused and retried
                // after 200 ms. The loop also ends when the server has exited, so a crash is not
                // waited out for 40 seconds.
                try { player = await TestClient.ConnectAsync(socket, EnvelopeCipher.DefaultKey, EnvelopeCipher.DefaultIV); }
                catch (WebSocketException) { await Task.Delay(200); }
            }
            Assert.NotNull(player);
            await using (player) await player.SignInAsync("dev-after-the-flood");
            Assert.False(server.HasExited, "the server died: " + server.Output);
            Assert.DoesNotContain("Out of memory", server.Output);
        }
        finally
        {
            foreach (var ws in sockets) ws.Dispose();
        }
    }
}

/// <summary>The built server as a child process, optionally under a lower open-file limit.</summary>
internal sealed class ServerProcess : IAsyncDisposable
{
    private readonly Process _process;
    /// <summary>
    /// Appended to by the callbacks of both output streams while tests read it, so each access
    /// takes the lock on this object.
    /// </summary>
    private readonly StringBuilder _output = new();
    private readonly string _dataDir;

    private ServerProcess(Process process, string dataDir)
    {
        _process = process;
        _dataDir = dataDir;
    }

    public string HttpAddress { get; private set; } = "";
    public string SocketAddress => HttpAddress.Replace("http://", "ws://") + "/socket.io/?EIO=4&transport=websocket";
    public bool HasExited => _process.HasExited;
    public string Output { get { lock (_output) return _output.ToString(); } }

    public static string Dll => Path.Combine(AppContext.BaseDirectory, "Ludo.Server.dll");

    public static async Task<ServerProcess> StartAsync(int? openFileLimit, params string[] settings)
    {
        string dataDir = Directory.CreateTempSubdirectory("ludo-server-proc-").FullName;
        // Port 0 lets the system pick a free port, so the real address is known only from the line
        // the server prints. Settings are added after these arguments.
        var args = new List<string> { Dll, "--urls", "http://127.0.0.1:0", "--data-dir", dataDir };
        args.AddRange(settings);
        ProcessStartInfo psi;
        if (openFileLimit is { } limit)
        {
            // ulimit sets soft and hard alike, so the runtime cannot raise it again at start.
            psi = new ProcessStartInfo("/bin/sh");
            psi.ArgumentList.Add("-c");
            // exec replaces the shell with dotnet, so the process held here is the server itself
            // and HasExited speaks of the server. "$@" passes the arguments on unsplit.
            psi.ArgumentList.Add($"ulimit -n {limit} && exec dotnet \"$@\"");
            // The first argument after the script becomes $0 and is left out of "$@". Without this
            // filler the path of the server's dll would be swallowed.
            psi.ArgumentList.Add("sh");
        }
        else psi = new ProcessStartInfo("dotnet");
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.RedirectStandardOutput = psi.RedirectStandardError = true;
        var p = Process.Start(psi)!;
        var server = new ServerProcess(p, dataDir);
        // Completed from the output callback. Running continuations asynchronously keeps the code
        // awaiting it from running inside that callback and holding up further output.
        var listening = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        p.OutputDataReceived += (_, e) =>
        {
            // A null line marks the end of the output. If no address was printed by then,
            // StartAsync fails at once with the collected output instead of waiting 60 seconds;
            // after a normal start TrySetException has no effect.
            if (e.Data is null) { listening.TrySetException(new InvalidOperationException("the server ended: " + server.Output)); return; }
            lock (server._output) server._output.AppendLine(e.Data);
            const string marker = "Ludo server listening on ";
            // Cuts off the marker and a trailing slash, so that "/socket.io/" can be appended to
            // the address without doubling the slash.
            if (e.Data.StartsWith(marker, StringComparison.Ordinal)) listening.TrySetResult(e.Data[marker.Length..].Trim().TrimEnd('/'));
        };
        // Standard error has to be read as well, because a child that fills an unread pipe stops
        // at its next write.
        p.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (server._output) server._output.AppendLine(e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        server.HttpAddress = await listening.Task.WaitAsync(TimeSpan.FromSeconds(60));
        return server;
    }

    public async ValueTask DisposeAsync()
    {
        // The process can end between the check and Kill, which then throws
        // InvalidOperationException; that is as good as killed.
        try { if (!_process.HasExited) _process.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
        // Waiting for the exit before deleting matters because a live server may still hold files
        // in its data directory. If the delete fails even so, the leftover directory does not fail
        // the test.
        await _process.WaitForExitAsync();
        _process.Dispose();
        try { Directory.Delete(_dataDir, true); } catch (IOException) { }
    }
}
