/*
 * Supplies what the economy tests run on: a web client that answers through a function the test
 * writes, and a headless game with the coin features installed. The fixture hands its ScriptedWeb
 * to the host, fills the prefs, adds the persistent nodes, installs the layouts and then loads a
 * menu whose build callback adds the popups under test. Store, game manager, settings and rating
 * template are static state, reset in the constructor, in Dispose or in both, so one fixture must
 * be disposed before the next is made.
 */
using System.Text;
using System.Text.Json.Nodes;
using Ludo.Content;
using Ludo.Core;
using Ludo.Economy;
using Ludo.Frontend;
using Ludo.Online;
using Ludo.Platform;
using Ludo.Tests.Online;

namespace Ludo.Tests.Economy;

/// <summary>A web client whose answers the test writes per address, recording every body it was given.</summary>
public sealed class ScriptedWeb : IWebClient
{
    public readonly List<(string Url, string Body, string Header, string HeaderValue)> Posts = new();
    /// <summary>
    /// Takes the address and the body; null stands for a refused connection, which is what a
    /// request gets until a test sets this.
    /// </summary>
    public Func<string, string, (int Status, string Body)?> Answer = (_, _) => null;
    /// <summary>Answers held back until the test releases them, as a slow network would.</summary>
    public bool Hold;
    private readonly List<Action> _held = new();

    public void Release()
    {
        // The list is copied and cleared first, so a request made by one of these answers can be
        // held for the next Release without changing the list being walked.
        var held = _held.ToList();
        _held.Clear();
        foreach (var a in held) a();
    }

    private WebRequest Reply(string url, string body)
    {
        var r = new WebRequest(url);
        // Answer is asked here and not when the request is made, so a held request gets whatever
        // Answer says at the time of Release.
        void Finish()
        {
            var a = Answer(url, body);
            if (a is not { } answer) { r.Complete(0, [], "Connection refused"); return; }
            // The body is delivered for every status, but only 200 leaves the error null; 409
            // gives "HTTP/1.1 409".
            r.Complete(answer.Status, Encoding.UTF8.GetBytes(answer.Body), answer.Status == 200 ? null : $"HTTP/1.1 {answer.Status}");
        }
        // Without Hold the request is already complete when the caller receives it.
        if (Hold) _held.Add(Finish); else Finish();
        return r;
    }

    public WebRequest GetText(string url) => Reply(url, "");
    public WebRequest GetPicture(string url) => Reply(url, "");
    public WebRequest Post(string url, string body, string headerName, string headerValue)
    {
        // Recorded before any answer, so held and refused posts are listed too.
        Posts.Add((url, body, headerName, headerValue));
        return Reply(url, body);
    }
}

/// <summary>
/// A headless game with the coin features installed and a bare "MenuScene" holding the popups under test,
/// the user record and, online, a connection over a scripted socket.
/// </summary>
public sealed class EconomyFixture : IDisposable
{
    public readonly HeadlessHost Host;
    public readonly ScriptedWeb Web = new();
    public readonly Game_Config User;
    public readonly GameWithComputer Flags;
    public readonly FakeSocket? Socket;
    public const string Base = "http://srv.test/";
    public Node Canvas = null!;

    public EconomyFixture(bool online, Action<Node>? build = null, Action<Prefs>? prefs = null, DateTime? start = null, int seed = 7)
    {
        GameManager.Discard();
        Purchaser.ResetStore();
        EconomySettings.Current = new EconomySettings();
        Host = new HeadlessHost(new HeadlessHost.Options { Web = Web, Seed = seed, Start = start ?? new DateTime(2026, 12, 23, 10, 15, 42, DateTimeKind.Local) });
        Host.Device.ForcedOffline = !online;
        var g = Host.Game;
        Host.Prefs.SetInt("Coins", 5000);
        // Runs after the default of 5000 coins, so a test can override it, and before the nodes
        // exist, so they find the values in place.
        prefs?.Invoke(Host.Prefs);
        g.PersistentRoot.Add("Config", n => n.AddComponent<Config>(c => c.BaseURL = Base));
        User = g.PersistentRoot.Add("Game_Config").AddComponent<Game_Config>();
        Flags = g.PersistentRoot.Add("GameWithComputer").AddComponent<GameWithComputer>();
        if (online)
        {
            User.gameMode = Game_Mode.Online;
            User._id = "srv1";
            Socket = new FakeSocket { IsConnected = true };
            var node = SocketTemplate.Build(() => Socket);
            g.PersistentRoot.AddChild(node);
            node.GetComponent<SocketHandler>()!.socket = Socket;
        }
        EconomyLayouts.Install(g);
        // The callback runs on each load of the screen, so a reload replaces Canvas and whatever
        // parts the test's build captured.
        g.Screens.Register("MenuScene", (_, screen) =>
        {
            Canvas = screen.Add("Canvas", n => n.Stretch());
            build?.Invoke(Canvas);
        });
        g.Screens.LoadNow("MenuScene");
        Host.Step(2);
    }

    public Game Game => Host.Game;
    public Prefs Prefs => Host.Prefs;
    public Node Find(string path) => Host.FindNode(path) ?? throw new InvalidOperationException("no node " + path);

    /// <summary>The "URC" requests sent, oldest first.</summary>
    public List<JsonObject> Credits => Socket?.Sent.Where(s => Json.Text(s, "en") == "URC").ToList() ?? new();

    public void Dispose()
    {
        Host.Dispose();
        GameManager.Discard();
        Purchaser.ResetStore();
        Rate_Inside.Template = null;
    }
}
