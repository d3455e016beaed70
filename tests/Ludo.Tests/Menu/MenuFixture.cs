using Ludo.App;
using Ludo.Content;
using Ludo.Core;
using Ludo.Frontend;
using Ludo.Online;
using Ludo.Platform;
using Ludo.Tests.Online;

namespace Ludo.Tests.Menu;

/// <summary>
/// The real "MenuScene" on a headless game with the long-lived objects it reads: the user record, the
/// mode flags and, online, the connection over a scripted client whose sent requests the test reads.
/// </summary>
public sealed class MenuFixture : IDisposable
{
    public readonly HeadlessHost Host;
    public readonly FakeWeb Web = new();
    public readonly Game_Config User;
    public readonly GameWithComputer Flags;
    public readonly FakeSocket? Socket;
    public readonly SocketEventReceiver? Receiver;

    public const string Popup = "Canvas/Popups/Select_Game_Popup/Fit/Window/";
    public const string FlagBase = "http://flags.test/";

    /// <param name="online">Reachable, signed in, with the table list; otherwise the device has no network.</param>
    /// <param name="prefs">Stored values before the menu starts; the first-run profile prompt is marked as shown unless a test clears it.</param>
    public MenuFixture(bool online, Action<Prefs>? prefs = null, Action<Game_Config>? user = null, int seed = 5, Action<FakeWeb>? web = null)
    {
        GameManager.Discard();
        web?.Invoke(Web);
        Host = new HeadlessHost(new HeadlessHost.Options { Web = Web, Seed = seed });
        Web.Now = () => Host.Game.Clock.UnscaledTimeExact;
        Host.Device.ForcedOffline = !online;
        var g = Host.Game;
        var p = Host.Prefs;
        p.SetInt("UserInfoFound", 1);
        p.SetString("UserName", "Mira");
        p.SetString(PrefKeys.PlayerCountry, "DE");
        p.SetInt("Coins", 5000);
        prefs?.Invoke(p);

        g.Screens.Register(SceneNames.LoginSplash, (_, screen) => screen.Add("Splash"));
        g.Screens.Register(MenuSceneLayout.Name, MenuSceneLayout.Build);
        MatchLauncher.Register(g);
        g.Screens.LoadNow(SceneNames.LoginSplash);
        g.PersistentRoot.Add("Config", n => n.AddComponent<Config>(c => { c.FlagURL = FlagBase; c.BaseURL = "http://cfg.test/"; }));
        User = g.PersistentRoot.Add("Game_Config").AddComponent<Game_Config>();
        Flags = g.PersistentRoot.Add("GameWithComputer").AddComponent<GameWithComputer>();
        if (online)
        {
            User.gameMode = Game_Mode.Online;
            User._id = "srv1";
            User.ProfilePic = "";
            foreach (var (id, fee, two, four) in new[] { ("t1", 100, 180, 360), ("t2", 500, 900, 1800), ("t3", 2000, 3600, 7200) })
            {
                User.id.Add(id); User.EntryFee.Add(fee); User.TwoPlayer.Add(two); User.FourPlayer.Add(four);
            }
            Socket = new FakeSocket { IsConnected = true };
            var node = SocketTemplate.Build(() => Socket);
            g.PersistentRoot.AddChild(node);
            var handler = node.GetComponent<SocketHandler>()!;
            handler.socket = Socket;
            Receiver = node.GetComponent<SocketEventReceiver>()!;
        }
        user?.Invoke(User);
        Host.Step();
        // Offline the mode-flag object sends the game to the menu by itself.
        if (g.Screens.ActiveScreenName != MenuSceneLayout.Name && g.Screens.PendingScreenName != MenuSceneLayout.Name)
            g.Screens.Load(MenuSceneLayout.Name);
        Host.Step(2);
    }

    public Game Game => Host.Game;
    public MainButtonController Menu => MainButtonController.In(Game) ?? throw new InvalidOperationException("no menu");
    public Node Find(string path) => Host.FindNode(path) ?? throw new InvalidOperationException("no node " + path);
    public Texture2D? Picture(string path) => Find(path).GetComponent<Image>()!.Texture;

    /// <summary>Taps and lets the popup tweens finish.</summary>
    public void Tap(string path)
    {
        Host.Click(path);
        Host.RunFor(0.25);
    }

    public void Back()
    {
        Host.PressBack();
        Host.RunFor(0.25);
    }

    public List<string> SentCodes => Socket?.SentCodes.ToList() ?? new List<string>();

    public void Dispose()
    {
        Host.Dispose();
        GameManager.Discard();
    }
}
