/*
 * Plays a purchase and an inflated claim through the game client against a real server, checking
 * the device's stored coins and finally the server's own balance. Run keeps the game going until a
 * condition holds, and its result is asserted because false means that it never did.
 */
using Ludo.App;
using Ludo.Economy;
using Ludo.Frontend;
using Ludo.Online;
using Ludo.Platform;
using static Ludo.Server.Tests.GameClient;

namespace Ludo.Server.Tests;

/// <summary>The game's coin shop and pending credit against the real server: sandbox purchase, receipt check, credit.</summary>
[Collection("game client")]
public sealed class EconomyClientTests : IAsyncLifetime
{
    private TestServer _server = null!;
    private HeadlessHost? _host;

    public async Task InitializeAsync() => _server = await TestServer.StartAsync();

    public async Task DisposeAsync()
    {
        _host?.Dispose();
        await _server.DisposeAsync();
    }

    [Fact]
    public async Task A_pack_bought_in_the_sandbox_store_is_credited_by_the_server_and_an_inflated_pending_total_only_up_to_the_allowance()
    {
        _host = new HeadlessHost(new HeadlessHost.Options());
        var h = _host;
        // A saved guest login lets the client sign in without asking how.
        h.Prefs.SetString("isLoginWithSaved", "GSP");
        h.Prefs.SetInt("UserInfoFound", 1);
        LudoApp.Start(h.Game, ClientSettings(_server));
        Assert.True(Run(h, () => h.Game.Screens.ActiveScreenName == "MenuScene" && Purchaser.In(h.Game) != null), "no menu");
        Assert.True(Run(h, () => h.Prefs.GetInt("Coins") == 5000));
        // The condition is never true, so this only lets the game run on for a moment.
        Run(h, () => false, 0.3);

        Purchaser.In(h.Game)!.BuyCoin_4000();
        Assert.True(Run(h, () => SandboxStore.In(h.Game)!.IsDialogOpen), "no confirmation");
        h.Click("StoreConfirm/Fit/Window/Buy");
        // The starting 5000 plus the pack's 4000.
        Assert.True(Run(h, () => h.Prefs.GetInt("Coins") == 9000), "the purchase was not credited");
        Assert.Equal(0, h.Prefs.GetInt("Off_Coins"));

        // A pending total nobody could have earned: the server credits what its windows allow, and the
        // device shows the server's balance.
        PendingCredit.Add(h.Game, 1_000_000);
        PendingCredit.Send(h.Game);
        Assert.True(Run(h, () => h.Prefs.GetInt("Off_Coins") == 0), "no answer to the credit");
        // The purchase used up no free allowance, so all 4750 remains: twelve offline wins at 250,
        // the wheel's 250, the daily 1000 and five videos at 100.
        Assert.Equal(9000 + 4750, h.Prefs.GetInt("Coins"));
        string id = Game_Config.In(h.Game)!._id!;
        Assert.Equal(9000 + 4750, (await _server.Handle.Services.Users.FindAsync(id))!.Chips);
    }
}
