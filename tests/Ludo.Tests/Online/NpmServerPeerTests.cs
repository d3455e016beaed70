using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text.Json.Nodes;
using Ludo.App;
using Ludo.Core;
using Ludo.Frontend;
using Ludo.Online;
using Ludo.Platform;
using Xunit.Abstractions;
using static Ludo.Tests.GameClient;

namespace Ludo.Tests.Online;

/// <summary>
/// The game client against a game server we did not write: tests/peers/server-peer.js, built on the
/// official socket.io server. Start-up, guest sign-in, living through the server's pings, and
/// finding the server again after it was killed and started anew on the same port.
/// </summary>
[Collection(LongLived.Name)]
public sealed class NpmServerPeerTests : IDisposable
{
    private readonly ITestOutputHelper _output;
    private readonly string _dataDir = Directory.CreateTempSubdirectory("ludo-npm-peer-").FullName;
    private readonly List<NpmServer> _servers = new();
    private HeadlessHost? _host;

    public NpmServerPeerTests(ITestOutputHelper output) => _output = output;

    public void Dispose()
    {
        _host?.Dispose();
        foreach (var s in _servers)
        {
            _output.WriteLine($"--- server-peer on {s.Port}:\n" + string.Join('\n', s.Lines) + s.Errors);
            s.Dispose();
        }
        try { Directory.Delete(_dataDir, true); } catch (IOException) { }
    }

    private NpmServer StartServer(int port = 0, int chips = 7300)
    {
        var s = NpmServer.Start(port, chips);
        _servers.Add(s);
        return s;
    }

    private HeadlessHost StartGame(NpmServer server, Action<Prefs>? prefs = null)
    {
        _host = new HeadlessHost(new HeadlessHost.Options { DataDir = _dataDir, PersistentPrefs = true });
        prefs?.Invoke(_host.Prefs);
        LudoApp.Start(_host.Game, ClientSettings($"http://127.0.0.1:{server.Port}/", embeddedServer: false));
        return _host;
    }

    /// <summary>Frames for a span of wall-clock time, whatever happens.</summary>
    private static void RunWall(HeadlessHost h, double wallSeconds) => Run(h, () => false, wallSeconds);

    private static SocketHandler? Handler(HeadlessHost h) => SocketHandler.In(h.Game);
    private static bool Connected(HeadlessHost h) => Handler(h) is { } s && SocketHandler.IsConnectedState(s.socketState);

    [NpmServerPeerFact]
    public void A_first_start_signs_in_as_guest_reaches_the_menu_and_keeps_the_session_through_the_servers_pings()
    {
        var server = StartServer();
        var h = StartGame(server);
        Assert.True(Run(h, () => Handler(h) != null), "no connection object was made: the configuration call failed");
        Assert.Equal($"ws://127.0.0.1:{server.Port}/socket.io/?EIO=4&transport=websocket", Config.In(h.Game)!.ServerURL);
        Assert.True(Run(h, () => h.FindNode("LoginTypePopup") is { ActiveSelf: true }), "the first-start popup never showed");
        Assert.True(Run(h, () => Connected(h) && server.Count("CONNECT") == 1), "the official server never saw the client join");
        Assert.Equal(0, server.Count("REQ"));

        h.Click("Canvas/LoginTypePopup/Panel/guest");
        Assert.True(Run(h, () => h.Game.Screens.ActiveScreenName == SceneNames.MenuScene), "the sign-in reply did not lead to the menu");

        // What went over the wire, as the server decrypted it: one compact request, "en" leading.
        string gspText = Assert.Single(server.Payloads("REQ GSP"));
        Assert.StartsWith("{\"en\":\"GSP\",", gspText);
        var gsp = JsonNode.Parse(gspText)!.AsObject();
        Assert.Equal(h.Device.DeviceUniqueIdentifier, Json.Text(gsp["data"], "sno"));
        Assert.Equal("guest", Json.Text(gsp["data"], "ult"));

        // What the client made of the server's reply.
        var reply = JsonNode.Parse(Assert.Single(server.Payloads("RES GSP")))!.AsObject();
        var user = Game_Config.In(h.Game)!;
        Assert.Equal(Json.Text(reply["data"], "_id"), user._id);
        Assert.Equal(user._id, h.Prefs.GetString(PrefKeys._id_Fixed));
        Assert.Equal(["pub-100", "pub-500"], user.id);
        Assert.Equal([100, 500], user.EntryFee);
        Assert.Equal([180, 900], user.TwoPlayer);
        Assert.Equal(["prv-250"], user.Private_Table_id);
        Assert.Equal([450], user.Private_Table_TwoPlayer);
        Assert.Equal(7300, h.Prefs.GetInt("Coins"));
        Assert.False(user.IsReJoinTable);

        // Pings come every 300 ms; a client that does not answer them is dropped within a second.
        RunWall(h, 2.5);
        Assert.Equal(0, server.Count("DISCONNECT"));
        Assert.Equal(1, server.Count("CONNECT"));
        Assert.True(Connected(h));

        // And the same session still carries a request and its answer.
        h.Prefs.SetInt("Off_Coins", 40);
        Handler(h)!.SendData(SocketEventManager.Inst.UpdateChips());
        Assert.True(Run(h, () => h.Prefs.GetInt("Coins") == 7340), "the balance update was not answered on the live session");
        Assert.Equal(0, h.Prefs.GetInt("Off_Coins"));
        var urc = JsonNode.Parse(Assert.Single(server.Payloads("REQ URC")))!.AsObject();
        Assert.Equal(user._id, Json.Text(urc["data"], "user_id"));
    }

    [NpmServerPeerFact]
    public void After_the_server_is_killed_and_started_again_on_the_same_port_the_client_joins_the_new_one()
    {
        var first = StartServer(chips: 7300);
        var h = StartGame(first, p => p.SetString("isLoginWithSaved", "GSP"));
        Assert.True(Run(h, () => h.Game.Screens.ActiveScreenName == SceneNames.MenuScene), "the remembered sign-in did not reach the menu");
        Assert.Single(first.Payloads("REQ GSP"));
        var handler = Handler(h)!;
        Assert.True(SocketHandler.IsConnectedState(handler.socketState));

        int port = first.Port;
        first.Kill();
        Assert.True(Run(h, () => handler.socketState is SocketState.Close or SocketState.Error or SocketState.Connecting),
            $"the client did not notice the server was gone (state {handler.socketState})");
        // Down long enough for a few failed attempts, so the retry pause has grown.
        RunWall(h, 2);
        Assert.False(Connected(h));

        var second = StartServer(port, chips: 9100);
        Assert.True(Run(h, () => Connected(h), 15), $"no reconnection to the restarted server (state {handler.socketState})");
        Assert.True(Run(h, () => second.Count("CONNECT") == 1), "the restarted server did not see the client join");
        Assert.Same(handler, Handler(h));
        // The new session signs in again by itself, and its reply changes no screen.
        int loads = 0;
        h.Game.Screens.Loaded += _ => loads++;
        Assert.True(Run(h, () => second.Payloads("REQ GSP").Count() == 1), "the client did not sign in again on the new session");
        RunWall(h, 0.5);
        Assert.Equal(0, loads);
        Assert.Equal(SceneNames.MenuScene, h.Game.Screens.ActiveScreenName);

        Assert.True(Run(h, () => h.Prefs.GetInt("Coins") == 9100), "the repeated sign-in's reply was not taken");

        // The new session works both ways: the answer can only have come from the second server.
        h.Prefs.SetInt("Off_Coins", 15);
        Handler(h)!.SendData(SocketEventManager.Inst.UpdateChips());
        Assert.True(Run(h, () => h.Prefs.GetInt("Coins") == 9115), "the request on the new session was not answered");
        Assert.Single(second.Payloads("REQ URC"));
    }

    /// <summary>One run of server-peer.js: its stdout lines as they come, killed or closed at the end.</summary>
    private sealed class NpmServer : IDisposable
    {
        private readonly Process _process;
        private readonly ConcurrentQueue<string> _lines = new();
        private readonly System.Text.StringBuilder _errors = new();
        private readonly TaskCompletionSource<int> _port = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public int Port { get; private set; }
        public IEnumerable<string> Lines => _lines;
        public string Errors { get { lock (_errors) return _errors.ToString(); } }

        private NpmServer(Process p) => _process = p;

        public static NpmServer Start(int port, int chips)
        {
            var psi = new ProcessStartInfo(NpmPeers.Node!)
            {
                WorkingDirectory = NpmPeers.Folder,
                RedirectStandardInput = true,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            foreach (var a in new[] { "server-peer.js", "--port", port.ToString(), "--chips", chips.ToString(), "--ping-ms", "300" })
                psi.ArgumentList.Add(a);
            var p = new Process { StartInfo = psi };
            var s = new NpmServer(p);
            p.OutputDataReceived += (_, e) =>
            {
                if (e.Data is null) { s._port.TrySetException(new IOException("server-peer.js ended before it listened")); return; }
                if (e.Data.StartsWith("PORT ", StringComparison.Ordinal) && int.TryParse(e.Data[5..], out int n)) s._port.TrySetResult(n);
                s._lines.Enqueue(e.Data);
            };
            p.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (s._errors) s._errors.AppendLine(e.Data); };
            p.Start();
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
            try
            {
                if (!s._port.Task.Wait(TimeSpan.FromSeconds(15))) throw new TimeoutException("server-peer.js printed no port");
            }
            catch (Exception e)
            {
                string why = s.Errors;
                s.Dispose();
                throw new InvalidOperationException("server-peer.js did not start: " + why, e);
            }
            s.Port = s._port.Task.Result;
            return s;
        }

        public int Count(string prefix) => _lines.Count(l => l == prefix || l.StartsWith(prefix + " ", StringComparison.Ordinal));

        /// <summary>The JSON after "REQ code " or "RES code " on each matching line.</summary>
        public List<string> Payloads(string prefix) =>
            _lines.Where(l => l.StartsWith(prefix + " ", StringComparison.Ordinal)).Select(l => l[(prefix.Length + 1)..]).ToList();

        /// <summary>The server dies at once, as a crash would take it: no goodbye to the clients.</summary>
        public void Kill()
        {
            if (_process.HasExited) return;
            _process.Kill(entireProcessTree: true);
            _process.WaitForExit(5000);
        }

        public void Dispose()
        {
            try
            {
                if (!_process.HasExited)
                {
                    // Closing stdin is the peer's signal to leave; kill it if it does not.
                    _process.StandardInput.Close();
                    if (!_process.WaitForExit(3000)) _process.Kill(entireProcessTree: true);
                }
                _process.WaitForExit();
            }
            catch (InvalidOperationException) { }
            _process.Dispose();
        }
    }
}

/// <summary>Where the node peers live, and whether the official socket.io server can run here.</summary>
internal static class NpmPeers
{
    public static string RepoRoot { get; } = FindRoot();
    public static string Folder => Path.Combine(RepoRoot, "tests", "peers");
    public static string? Node { get; } = FindOnPath("node");

    public static string? MissingReason =>
        Node is null ? "node is not on PATH; the tests against the official socket.io server need it"
        : !Directory.Exists(Path.Combine(Folder, "node_modules", "socket.io"))
            ? "tests/peers/node_modules/socket.io is missing; run: npm ci --prefix tests/peers"
            : null;

    private static string FindRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Ludo.slnx"))) return dir.FullName;
        throw new InvalidOperationException("cannot find the repository root above " + AppContext.BaseDirectory);
    }

    private static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            if (dir.Length == 0) continue;
            var candidate = Path.Combine(dir, name);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }
}

/// <summary>A fact that is skipped, saying why, when node or the installed socket.io server is missing.</summary>
public sealed class NpmServerPeerFactAttribute : FactAttribute
{
    public NpmServerPeerFactAttribute()
    {
        if (NpmPeers.MissingReason is { } reason) Skip = reason;
    }
}
