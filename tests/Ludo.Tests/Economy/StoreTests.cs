/*
 * Tests the coin shop against a scripted server, and the shop's opening from the menu. A purchase
 * passes through a confirm dialog, a post that returns a receipt and a second post that verifies
 * it; only then are coins added to Off_Coins or the advert-free flag set, and the shop closed.
 * Open builds the shop and records CloseShop calls, while Serve writes the server's answers and
 * must come before the purchase, since the web client otherwise refuses every request. Tests step
 * frames after each click so the chain can finish.
 */
using System.Text.Json.Nodes;
using Ludo.Content;
using Ludo.Economy;
using Ludo.Platform;

namespace Ludo.Tests.Economy;

public sealed class StoreTests
{
    private const string Dialog = "StoreConfirm/Fit/Window/";
    private const string ReceiptText = "v1.signed.by-the-server";

    /// <summary>
    /// CloseShop is replaced with a recorder, so the list shows whether a purchase ended by closing
    /// the shop, and how often.
    /// </summary>
    private static (EconomyFixture F, EconomyLayouts.ShopParts Shop, List<string> Closed) Open(bool online, Action<Prefs>? prefs = null)
    {
        EconomyLayouts.ShopParts shop = null!;
        var closed = new List<string>();
        var f = new EconomyFixture(online, canvas =>
        {
            shop = EconomyLayouts.CoinShop(canvas);
            shop.Root.SetActive(true);
            shop.Purchaser.CloseShop = () => closed.Add("closed");
        }, prefs);
        f.Host.Step(2);
        return (f, shop, closed);
    }

    /// <summary>The server as the store endpoint answers: a receipt for a purchase, the product back for a verified receipt.</summary>
    private static void Serve(EconomyFixture f, bool purchaseWorks = true, int verifyStatus = 200)
    {
        f.Web.Answer = (url, body) =>
        {
            // The body is parsed before the address is looked at, so this serves only requests
            // that carry a JSON object.
            var json = JsonNode.Parse(body)!.AsObject();
            // A null here reaches the client as a refused connection, which is the failed call,
            // while the 409 case gets a receipt first and is turned down at the second step.
            if (url == EconomyFixture.Base + "store/v1/purchase")
                return purchaseWorks ? (200, new JsonObject { ["receipt"] = ReceiptText, ["product"] = (string?)json["product"] }.ToJsonString()) : null;
            if (url == EconomyFixture.Base + "store/v1/verify")
            {
                if (verifyStatus != 200) return (verifyStatus, """{"error":"receipt already used"}""");
                // The product is looked up in the first recorded purchase post, so a test that
                // buys two different products in one fixture would get the first one back for
                // both.
                string product = f.Web.Posts.First(p => p.Url.EndsWith("purchase", StringComparison.Ordinal)).Body.Contains("lpAdsfree") ? "lpAdsfree" : "lp4000";
                // The answer says 0 coins, yet the tests expect 4000, so the amount credited does
                // not come from this field.
                return (200, new JsonObject { ["product"] = product, ["coins"] = 0 }.ToJsonString());
            }
            return null;
        };
    }

    [Fact]
    public void Buying_a_pack_asks_the_player_records_it_on_the_server_and_adds_it_to_the_pending_credit_once_the_receipt_is_verified()
    {
        var (f, shop, closed) = Open(online: true, p => p.SetInt("Off_Coins", 150));
        using var fixture = f;
        Serve(f);
        f.Host.Click("Canvas/CoinShop_Popup/Fit/Window/Pack_lp4000/Buy");
        var message = f.Find(Dialog + "Message").GetComponent<Label>()!.Text;
        Assert.Contains("4,000 Coins", message);
        Assert.Contains("$4.99", message);
        // Nothing may be sent while the dialog is still waiting for the player.
        Assert.Empty(f.Web.Posts);

        f.Host.Click(Dialog + "Buy");
        f.Host.Step(2);
        Assert.Null(f.Host.FindNode("StoreConfirm"));
        Assert.Equal(["purchase", "verify"], f.Web.Posts.Select(p => p.Url.Split('/')[^1]));
        // The purchase names the user id the fixture set, and the second post returns the receipt
        // that came from the first.
        Assert.Equal("srv1", (string?)JsonNode.Parse(f.Web.Posts[0].Body)!["user_id"]);
        Assert.Equal(ReceiptText, (string?)JsonNode.Parse(f.Web.Posts[1].Body)!["receipt"]);
        Assert.Equal(4150, f.Prefs.GetInt("Off_Coins"));
        // One request with the whole pending total, 150 + 4000.
        Assert.Equal(4150, (int)Assert.Single(f.Credits)["data"]!["rc"]!);
        Assert.Equal(["closed"], closed);
    }

    [Theory]
    [InlineData("cancel")]
    [InlineData("purchase fails")]
    [InlineData("receipt refused")]
    public void Cancel_a_failed_call_or_a_refused_receipt_changes_nothing(string how)
    {
        var (f, shop, closed) = Open(online: true, p => p.SetInt("Off_Coins", 150));
        using var fixture = f;
        // Each failing case breaks one step: the first post, or the verification. Cancel keeps a
        // working server, so the lack of posts is due to the dialog alone.
        Serve(f, purchaseWorks: how != "purchase fails", verifyStatus: how == "receipt refused" ? 409 : 200);
        shop.Purchaser.BuyCoin_4000();
        f.Host.Step();
        f.Host.Click(Dialog + (how == "cancel" ? "Cancel" : "Buy"));
        f.Host.Step(2);
        Assert.Null(f.Host.FindNode("StoreConfirm"));
        Assert.Equal(150, f.Prefs.GetInt("Off_Coins"));
        Assert.Equal(0, f.Prefs.GetInt("AdsFreeGame"));
        Assert.Empty(f.Credits);
        // The shop stays open, so the player can read the status text checked below.
        Assert.Empty(closed);
        if (how == "cancel") Assert.Empty(f.Web.Posts);
        else Assert.Contains("Nothing was charged or added", shop.Purchaser.StatusText!.Text);
    }

    [Fact]
    public void A_shop_made_again_with_a_new_menu_takes_over_the_purchase_callbacks()
    {
        var (f, _, _) = Open(online: true);
        using var fixture = f;
        Serve(f);
        // The reload runs the build callback again, making a second shop. The purchaser is then
        // fetched from the game, not taken from Open, so the purchase goes through the one now in
        // use.
        f.Game.Screens.Load("MenuScene");
        f.Host.Step(3);
        var shop = Purchaser.In(f.Game)!;
        // A fresh list, separate from the recorder that Open attaches to every shop it builds.
        var closed = new List<string>();
        shop.CloseShop = () => closed.Add("closed");
        shop.BuyCoin_4000();
        f.Host.Step();
        f.Host.Click(Dialog + "Buy");
        f.Host.Step(2);
        Assert.Equal(4000, f.Prefs.GetInt("Off_Coins"));
        Assert.Equal(["closed"], closed);
    }

    [Fact]
    public void The_advert_free_option_sets_its_flag_and_credits_no_coins()
    {
        var (f, shop, _) = Open(online: true);
        using var fixture = f;
        Serve(f);
        f.Host.Click("Canvas/CoinShop_Popup/Fit/Window/AdsFree/Buy");
        f.Host.Click(Dialog + "Buy");
        f.Host.Step(2);
        // The purchase takes the same two posts as a coin pack but ends in a pref, leaving the
        // pending total at 0.
        Assert.Equal(1, f.Prefs.GetInt("AdsFreeGame"));
        Assert.Equal(0, f.Prefs.GetInt("Off_Coins"));
        Assert.Empty(f.Credits);
    }

    [Fact]
    public void Restore_off_Apple_does_nothing_and_an_id_outside_the_catalogue_is_completed_with_no_effect()
    {
        var (f, shop, _) = Open(online: true);
        using var fixture = f;
        shop.Purchaser.RestorePurchases();
        Assert.Empty(f.Web.Posts);
        Assert.Contains("Apple", shop.Purchaser.StatusText!.Text);

        // The stray product has a receipt but an id one letter off; the unsigned one has a valid
        // id but no receipt. Each lacks one thing, so each check is tried alone.
        var stray = new Product { definition = new ProductDefinition("lp4000x", ProductType.Consumable), receipt = ReceiptText };
        Assert.Equal(PurchaseProcessingResult.Complete, shop.Purchaser.ProcessPurchase(new PurchaseEventArgs(stray)));
        var unsigned = new Product { definition = new ProductDefinition("lp4000", ProductType.Consumable) };
        Assert.Equal(PurchaseProcessingResult.Complete, shop.Purchaser.ProcessPurchase(new PurchaseEventArgs(unsigned)));
        // Gives a wrongly started request time to go out before the posts are checked.
        f.Host.Step(2);
        Assert.Equal(0, f.Prefs.GetInt("Off_Coins"));
        Assert.Empty(f.Web.Posts);
    }
}

public sealed class ShopInMenuTests
{
    [Fact]
    public void Too_few_coins_for_a_table_opens_the_coin_shop_and_sends_no_join()
    {
        using var f = new Ludo.Tests.Menu.MenuFixture(online: true, prefs: p =>
        {
            p.SetInt("Coins", 99);
            // Without a stored claim the daily calendar counts day one as due, which opens its
            // popup on a first run.
            p.SetString("LastRewardTime", new DateTime(2026, 12, 23, 10, 0, 0).ToString("O", System.Globalization.CultureInfo.InvariantCulture));
        });
        Ludo.Content.EconomyLayouts.Install(f.Game);
        f.Game.Screens.Load(Ludo.Content.MenuSceneLayout.Name);
        f.Host.Step(3);
        f.Menu._OnlineMode();
        f.Host.RunFor(0.3);
        f.Menu.Mode!.Start_Game();
        f.Host.RunFor(0.3);
        // Single also fails if the menu holds no such popup or two of them.
        var shop = Ludo.Frontend.MenuPopup.Under(f.Menu.Node).OfType<EconomyMenuPopup>().Single(p => p.Node.Name == "CoinShop_Popup");
        Assert.True(shop.Node.ActiveSelf);
        Assert.False(f.Menu.Notice!.IsOpen);
        Assert.DoesNotContain("JT", f.SentCodes);
    }
}
