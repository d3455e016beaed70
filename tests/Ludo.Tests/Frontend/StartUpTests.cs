/*
 * Starts the whole app with LudoApp.Start on a headless host and lets it talk to a
 * LoopbackGameServer, whose Responder picks the replies and whose Requests and HttpCalls record
 * what arrived. The server must be up before Start, because the settings take its base address.
 * GameClient.Run then steps frames with short real pauses until a condition holds, as the sockets
 * need real time to make progress. Preferences are kept in a temporary directory, which is deleted
 * once host and server are gone.
 */
using System.Text.Json.Nodes;
using Ludo.App;
using Ludo.Core;
using Ludo.Frontend;
using Ludo.Online;
using Ludo.Platform;
using Ludo.Tests.Online;
using static Ludo.Tests.GameClient;

namespace Ludo.Tests.Frontend;

/// <summary>
/// The real start-up screen against a loopback game server over real sockets: configuration call,
/// connection, login popup or remembered sign-in, the menu, and the server going away and coming back.
/// </summary>
[Collection(LongLived.Name)]
public sealed class StartUpTests : IAsyncLifetime
{
    private LoopbackGameServer _server = null!;
    private readonly string _dataDir = Directory.CreateTempSubdirectory("ludo-startup-").FullName;
    private HeadlessHost? _host;

    public async Task InitializeAsync()
    {
        _server = await LoopbackGameServer.StartAsync();
        // Only the guest sign-in gets a reply; other requests, such as the rejoin "RJ", are
        // recorded and left unanswered.
        _server.Responder = req => Json.Text(req, "en") is "GSP" ? [SignInReply()] : [];
    }

    public async Task DisposeAsync()
    {
        // The host goes first, so the client has let go of its connection and data directory
        // before the server stops and the directory is deleted.
        _host?.Dispose();
        await _server.DisposeAsync();
        // A file that is still held must not turn a passed test into a failure.
        try { Directory.Delete(_dataDir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Parsed anew for each request, because a JsonNode can have only one parent. The tests look
    /// for "srv1" as the stored id, "Guest_42" as the name, and the 5000 chips, not the 0 coins, in
    /// the coin label.
    /// </summary>
    private static JsonObject SignInReply() => JsonNode.Parse("""
        {"en":"GSP","gameTableInfo":[{"Type":"public","_id":"t1","EntryFee":100,"TwoPlayers":180,"FourPlayers":360}],
         "data":{"_id":"srv1","un":"Guest_42","uid":"123456","userID":"U1","is_robot":false,"coins":0,"pp":"avatars/a.png","chips":5000,"roomId":"","counters":{"fr":0}}}
        """)!.AsObject();

    /// <summary>Starts the game as a player would, with the given preferences already stored.</summary>
    private HeadlessHost Start(Action<Prefs>? prefs = null)
    {
        _host?.Dispose();
        _host = new HeadlessHost(new HeadlessHost.Options { DataDir = _dataDir, PersistentPrefs = true });
        // Must come before LudoApp.Start, so the start-up code already finds the stored values.
        prefs?.Invoke(_host.Prefs);
        var settings = ClientSettings(_server.BaseUrl);
        LudoApp.Start(_host.Game, settings);
        return _host;
    }

    /// <summary>
    /// Game time, not wall time: the delays asserted below are measured on the clock the game
    /// itself uses.
    /// </summary>
    private static double Now(HeadlessHost h) => h.Game.Clock.UnscaledTimeExact;
    private static SocketHandler? Handler(HeadlessHost h) => SocketHandler.In(h.Game);
    private static Node? Popup(HeadlessHost h) => h.FindNode("LoginTypePopup");

    [Fact]
    public void First_start_asks_as_soon_as_the_connection_is_open_and_the_guest_button_reaches_the_menu()
    {
        var h = Start();
        Assert.True(Run(h, () => Handler(h) != null));
        double created = Now(h);
        Assert.Equal("ws://127.0.0.1:" + _server.Port + "/socket.io/?EIO=4&transport=websocket", Config.In(h.Game)!.ServerURL);
        Assert.Contains(_server.HttpCalls, c => c == "/chooseServer/android/1.0.0");

        Assert.True(Run(h, () => Popup(h) is { ActiveSelf: true }));
        // As soon as the connection is open, not a fixed four seconds later.
        Assert.InRange(Now(h) - created, 0, 1.5);
        Assert.True(Run(h, () => Handler(h)!.socketState == SocketState.Open));
        h.RunFor(0.3);
        // With no remembered login nothing may be sent before the player has chosen, even though
        // the connection is open.
        Assert.Empty(_server.Requests);

        h.Click("Canvas/LoginTypePopup/Panel/guest");
        Assert.True(Run(h, () => h.Game.Screens.ActiveScreenName == SceneNames.MenuScene));
        var gsp = Assert.Single(_server.Requests);
        Assert.Equal("GSP", Json.Text(gsp, "en"));
        Assert.Equal(h.Device.DeviceUniqueIdentifier, Json.Text(gsp["data"], "sno"));
        Assert.Equal("GSP", h.Prefs.GetString(PrefKeys.isLoginWithSaved));
        Assert.Equal("srv1", h.Prefs.GetString(PrefKeys._id_Fixed));
        h.Step(2);
        Assert.Equal("Guest_42", h.FindNode("UserNameText")!.GetComponent<Label>()!.Text);
        Assert.Equal("5000", h.FindNode("CoinText_main")!.GetComponent<Label>()!.Text);

        // The offline start that was armed by the button must not fire later.
        h.RunFor(16);
        Assert.False(GameWithComputer.Inst!.isForcelyPlayGameOfflineMode);
    }

    [Fact]
    public void A_second_start_repeats_the_guest_sign_in_as_soon_as_the_connection_is_open_without_asking()
    {
        var h = Start(p => p.SetString("isLoginWithSaved", "GSP"));
        Assert.True(Run(h, () => Handler(h) != null));
        double created = Now(h);
        bool asked = false;
        // The |= keeps the result across frames, so a popup visible for a single frame is still
        // caught. The run ends at the popup or at the first request, and the later check on asked
        // tells which came first.
        Assert.True(Run(h, () => (asked |= Popup(h) is { ActiveSelf: true }) || !_server.Requests.IsEmpty));
        Assert.InRange(Now(h) - created, 0, 1.5);
        Assert.False(asked);
        Assert.True(Run(h, () => h.Game.Screens.ActiveScreenName == SceneNames.MenuScene));
    }

    [Fact]
    public void A_server_that_never_answers_the_sign_in_starts_the_game_offline_after_15_seconds()
    {
        _server.Responder = _ => [];
        var h = Start(p => p.SetString("isLoginWithSaved", "GSP"));
        Assert.True(Run(h, () => Handler(h) != null));
        double created = Now(h);
        // Allows 20 real seconds instead of the default 10, which would end before the 15-second
        // limit.
        Assert.True(Run(h, () => h.Game.Screens.ActiveScreenName == SceneNames.MenuScene, 20));
        Assert.NotEmpty(_server.Requests);
        // The sign-in leaves once the connection is open; the offline start comes 15 s after that.
        Assert.InRange(Now(h) - created, 14.9, 16.5);
        Assert.True(GameWithComputer.Inst!.isForcelyPlayGameOfflineMode);
    }

    [Fact]
    public void The_connection_comes_back_after_the_server_went_away_and_a_running_match_is_rejoined()
    {
        var h = Start(p => p.SetString("isLoginWithSaved", "GSP"));
        Assert.True(Run(h, () => h.Game.Screens.ActiveScreenName == SceneNames.MenuScene));
        // Replaces the match scene with a bare one, so only the connection's own behaviour on
        // entering that scene is tested.
        h.Game.Screens.Register(SceneNames.GameSceneOnline, (_, s) => s.Add("Table"));
        GameWithComputer.Inst!.isOnlineMultiplayer = true;
        // Flag and room are set before the scene loads, since the rejoin request is built from
        // them.
        Game_Config.In(h.Game)!.RoomID = "room3";
        h.Game.Screens.Load(SceneNames.GameSceneOnline);
        Assert.True(Run(h, () => _server.Requests.Any(r => Json.Text(r, "en") == "RJ")));

        var handler = Handler(h)!;
        _server.Stop();
        // A new attempt may begin between two polls, so Connecting also proves that the old
        // connection was lost.
        Assert.True(Run(h, () => handler.socketState is SocketState.Close or SocketState.Connecting));
        Assert.True(Run(h, () => handler.NoInteretPopup!.ActiveSelf));
        h.RunFor(3);
        _server.Start();
        // The first "RJ" came from loading the scene; the second must come from the new
        // connection.
        Assert.True(Run(h, () => _server.Requests.Count(r => Json.Text(r, "en") == "RJ") == 2, 15));
        Assert.True(SocketHandler.IsConnectedState(handler.socketState) || handler.socketState == SocketState.Running);
        Assert.True(Run(h, () => !handler.NoInteretPopup!.ActiveSelf));
        Assert.Equal("""{"user_id":"srv1","roomId":"room3"}""", Json.Print(_server.Requests.Last()["data"]));
    }

    [Fact]
    public void Without_network_no_configuration_call_is_made()
    {
        var h = new HeadlessHost(new HeadlessHost.Options { DataDir = _dataDir });
        // Kept in the field so that DisposeAsync disposes this host too.
        _host = h;
        h.Device.ForcedOffline = true;
        LudoApp.Start(h.Game, ClientSettings(_server.BaseUrl));
        // The condition never holds, so this simply runs frames for half a real second, and its
        // false result is ignored.
        Run(h, () => false, 0.5);
        Assert.DoesNotContain(_server.HttpCalls, c => c.StartsWith("/chooseServer"));
        Assert.Null(Handler(h));
        Assert.Equal(Game_Mode.Offline, Game_Config.In(h.Game)!.gameMode);
    }
}
