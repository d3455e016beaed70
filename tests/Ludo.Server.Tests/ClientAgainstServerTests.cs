using Ludo.App;
using Ludo.Frontend;
using Ludo.Platform;
using Microsoft.Extensions.Configuration;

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
        var settings = new AppSettings(new ConfigurationBuilder().AddInMemoryCollection(new Dictionary<string, string?>
        {
            ["Config:BaseURL"] = _server.Handle.HttpAddress.ToString(),
            ["Server:Embedded"] = "false",
        }).Build());
        LudoApp.Start(_host.Game, settings);
        return _host;
    }

    /// <summary>Frames with real time between them, so sockets and HTTP can answer.</summary>
    private static bool Run(HeadlessHost h, Func<bool> until, double wallSeconds = 20)
    {
        var end = DateTime.UtcNow.AddSeconds(wallSeconds);
        while (DateTime.UtcNow < end)
        {
            h.Step();
            if (until()) return true;
            Thread.Sleep(2);
        }
        return false;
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
