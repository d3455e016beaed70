using System.Text;
using System.Text.Json.Nodes;
using Ludo.Core;
using Ludo.Frontend;
using Ludo.Online;
using Ludo.Platform;
using Ludo.Shared.Art;

namespace Ludo.Tests.Online;

/// <summary>Answers web requests from a table, at once; unknown addresses fail as a refused service would.</summary>
public sealed class FakeWeb : IWebClient
{
    public readonly Dictionary<string, (int status, byte[] body)> Answers = new();
    public readonly List<(string url, double at)> Calls = new();
    public Func<double> Now = () => 0;

    public void Text(string url, string body, int status = 200) => Answers[url] = (status, Encoding.UTF8.GetBytes(body));

    private WebRequest Answer(string url, bool picture)
    {
        Calls.Add((url, Now()));
        var r = new WebRequest(url);
        if (!Answers.TryGetValue(url, out var a)) { r.Complete(0, [], "Connection refused"); return r; }
        Texture2D? tex = null;
        string? error = a.status == 200 ? null : $"HTTP/1.1 {a.status}";
        if (picture && error == null)
        {
            var px = Png.Decode(a.body);
            if (px == null) error = "the answer is not a picture";
            else tex = new Texture2D(url, px);
        }
        r.Complete(a.status, a.body, error, tex);
        return r;
    }

    public WebRequest GetText(string url) => Answer(url, false);
    public WebRequest GetPicture(string url) => Answer(url, true);
    public WebRequest Post(string url, string body, string headerName, string headerValue) => Answer(url, false);
}

/// <summary>A Socket.IO client the test drives by hand: it records what the handler asks and raises the events the test says.</summary>
public sealed class FakeSocket : ISocketIOClient
{
    private readonly Dictionary<string, List<Action<JsonObject?>>> _handlers = new();
    private readonly Queue<(string, JsonObject?)> _pending = new();
    public string Address { get; set; } = "";
    public bool IsConnected { get; set; }
    public int ConnectCalls;
    public readonly List<JsonObject> Sent = new();

    public void Connect() => ConnectCalls++;
    public void On(string eventName, Action<JsonObject?> handler)
    {
        if (!_handlers.TryGetValue(eventName, out var l)) _handlers[eventName] = l = new();
        l.Add(handler);
    }
    public void Emit(string eventName, JsonObject argument)
    {
        var plain = SocketHandler.AESDecrypt(Json.Text(argument, "data")!, SocketHandler.ENCKEY, SocketHandler.ENCIV);
        Sent.Add(Json.ParseObject(plain)!);
    }
    /// <summary>Queues an event as the transport thread would; it is handled in the next frame.</summary>
    public void Raise(string name, JsonObject? arg = null) => _pending.Enqueue((name, arg));
    public void DispatchPending()
    {
        while (_pending.TryDequeue(out var e))
            if (_handlers.TryGetValue(e.Item1, out var l)) foreach (var h in l) h(e.Item2);
    }
    public void Dispose() { }
    public IEnumerable<string> SentCodes => Sent.Select(s => Json.Text(s, "en")!);
}

/// <summary>
/// A headless game holding the long-lived objects of the online part, without the start-up screen:
/// the user record, the mode flags, and (on demand) the connection over a fake client.
/// </summary>
public sealed class OnlineFixture : IDisposable
{
    public readonly HeadlessHost Host;
    public readonly FakeWeb Web = new();
    public readonly Game_Config User;
    public readonly GameWithComputer Flags;
    public SocketHandler? Handler;
    public SocketEventReceiver? Receiver;
    public FakeSocket? Socket;

    public OnlineFixture()
    {
        Host = new HeadlessHost(new HeadlessHost.Options { Web = Web });
        Web.Now = () => Host.Game.Clock.UnscaledTimeExact;
        var g = Host.Game;
        foreach (var name in new[] { SceneNames.LoginSplash, SceneNames.MenuScene, SceneNames.GameScene, SceneNames.GameSceneOnline })
            g.Screens.Register(name, (_, screen) => screen.Add(name + "Root"));
        g.Screens.LoadNow(SceneNames.LoginSplash);
        Host.Prefs.SetString(PrefKeys.PlayerCountry, "DE");
        User = g.PersistentRoot.Add("Game_Config").AddComponent<Game_Config>();
        Flags = g.PersistentRoot.Add("GameWithComputer").AddComponent<GameWithComputer>();
        Host.Step();
    }

    public Game Game => Host.Game;
    public string Scene => Game.Screens.ActiveScreenName;

    public void Load(string scene)
    {
        Game.Screens.Load(scene);
        Host.Step();
    }

    /// <summary>The connection object over a fake client, created as start-up would once the address is known.</summary>
    public SocketHandler Connect(bool create = true)
    {
        Socket = new FakeSocket();
        var node = SocketTemplate.Build(() => Socket);
        Game.PersistentRoot.AddChild(node);
        Handler = node.GetComponent<SocketHandler>()!;
        Receiver = node.GetComponent<SocketEventReceiver>()!;
        if (create) Handler.Create();
        return Handler;
    }

    /// <summary>A receiver alone, for dispatch tests that need no connection.</summary>
    public SocketEventReceiver Dispatcher()
    {
        Receiver = Game.PersistentRoot.Add("Receiver").AddComponent<SocketEventReceiver>();
        return Receiver;
    }

    public void Dispose() => Host.Dispose();
}
