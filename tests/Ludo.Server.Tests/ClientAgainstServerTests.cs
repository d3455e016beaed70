using Ludo.App;
using Ludo.Frontend;
using Ludo.Platform;
using static Ludo.Server.Tests.GameClient;

namespace Ludo.Server.Tests;

/// <summary>
/// The real game client, on the headless host, against the real server on a loopback port: start-up,
/// the configuration call, the socket, the guest sign-in and the menu, and the same player coming back.
/// </summary>
[Collection("game client")]
public sealed class ClientAgainstServerTests : IAsyncLifetime
{
    private TestServer _server = null!;
    private readonly string _dataDir = Directory.CreateTempSubdirectory("ludo-client-").FullName;
    private HeadlessHost? _host;

    public async Task InitializeAsync() => _server = await TestServer.StartAsync();

    public async Task DisposeAsync()
    {
        _host?.Dispose();
        await _server.DisposeAsync();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(_dataDir, true); } catch (IOException) { }
    }

    private HeadlessHost StartClient()
    {
        _host?.Dispose();
        _host = new HeadlessHost(new HeadlessHost.Options { DataDir = _dataDir, PersistentPrefs = true });
        var settings = ClientSettings(_server);
        LudoApp.Start(_host.Game, settings);
        return _host;
    }

    [Fact]
    public async Task After_the_server_restarts_the_client_signs_in_again_and_its_requests_are_answered()
    {
        // A server with a database on disk, so the restarted one knows the player.
        await _server.DisposeAsync();
        string db = Path.Combine(_dataDir, "server");
        _server = await TestServer.StartAsync(o => o.DataDirectory = db);
        int port = _server.Handle.Port;
        var h = StartClient();
        h.Prefs.SetString("isLoginWithSaved", "GSP");
        Assert.True(Run(h, () => h.Game.Screens.ActiveScreenName == "MenuScene"));
        string id = Game_Config.In(h.Game)!._id!;

        await _server.DisposeAsync();
        Assert.True(Run(h, () => !Ludo.Online.SocketHandler.IsConnectedState(Ludo.Online.SocketHandler.In(h.Game)!.socketState)));
        _server = await TestServer.StartAsync(o => { o.DataDirectory = db; o.Url = "http://127.0.0.1:" + port; });
        Assert.True(Run(h, () => Ludo.Online.SocketHandler.IsConnectedState(Ludo.Online.SocketHandler.In(h.Game)!.socketState)), "no reconnection");

        // Coins earned while the connection was down are credited on the new session.
        h.Prefs.SetInt("Off_Coins", 250);
        Assert.True(Run(h, () =>
        {
            if (h.Prefs.GetInt("Off_Coins") == 250 && h.Game.Clock.FrameCount % 30 == 0)
                Ludo.Online.SocketHandler.In(h.Game)!.SendData(Ludo.Online.SocketEventManager.Inst!.UpdateChips());
            return h.Prefs.GetInt("Coins") == 5250;
        }), "the credit on the new session was refused");
        Assert.Equal(id, Game_Config.In(h.Game)!._id);
        Assert.Equal("MenuScene", h.Game.Screens.ActiveScreenName);
        Assert.Equal(0, _server.Log.Count(Microsoft.Extensions.Logging.LogLevel.Warning, "has not signed in"));
    }

    [Fact]
    public void A_new_guest_signs_in_reaches_the_menu_with_the_starting_coins_and_comes_back_as_the_same_user()
    {
        var h = StartClient();
        Assert.True(Run(h, () => h.FindNode("LoginTypePopup") is { ActiveInHierarchy: true }), "the first start asks how to sign in");
        h.Click("Canvas/LoginTypePopup/Panel/guest");
        Assert.True(Run(h, () => h.Game.Screens.ActiveScreenName == "MenuScene"), "the sign-in reply opens the menu");

        var user = Game_Config.In(h.Game)!;
        Assert.Matches("^[0-9a-f]{24}$", user._id);
        Assert.Equal(5000, h.Prefs.GetInt("Coins"));
        Assert.Equal(user._id, h.Prefs.GetString("_id_Fixed"));
        Assert.Contains("pub-0500", user.id);
        Assert.Equal(user.id.Count, user.EntryFee.Count);
        Assert.NotEmpty(user.Private_Table_id);
        string firstId = user._id!;

        // Second start on the same device: the sign-in is repeated without asking, as the same user.
        h = StartClient();
        Assert.True(Run(h, () => h.Game.Screens.ActiveScreenName == "MenuScene"));
        Assert.Null(h.FindNode("LoginTypePopup") is { ActiveInHierarchy: true } ? "asked again" : null);
        Assert.Equal(firstId, Game_Config.In(h.Game)!._id);
    }
}
