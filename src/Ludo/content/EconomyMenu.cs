using System.Numerics;
using Ludo.Economy;
using Ludo.Frontend;
using Ludo.Platform;

namespace Ludo.Content;

/// <summary>
/// The coin features in the menu: the header's shop, advert-free and daily-reward buttons, the wheel button
/// with its timer, their popups, the offline-win coins flying to the balance, the banner and the rate-us popup
/// of the quit dialog.
/// </summary>
public static class EconomyMenu
{
    public const string Key = "economy";

    public static void Build(MenuParts parts)
    {
        var popups = parts.Popups;
        var game = parts.Game;
        // A menu of a game without the coin features installed (a test of another part) stays as it is.
        if (game.PersistentRoot.Child("Economy") == null) return;

        var shop = EconomyLayouts.CoinShop(popups);
        var shopPopup = shop.Root.AddComponent<EconomyMenuPopup>(p => p.BackTurn = MenuPopup.Order.CoinShop + 1);
        shop.Close.OnClick.AddListener(shopPopup.Close);
        shop.Purchaser.CloseShop = shopPopup.Close;
        parts.Menu.CoinShopOpener = shopPopup.Open;

        var wheel = EconomyLayouts.Wheel(popups);
        wheel.Root.AddComponent<EconomyMenuPopup>(p => p.BackTurn = 32);
        var gift = EconomyLayouts.GiftPanel(popups);
        var giftPopup = gift.Root.AddComponent<EconomyMenuPopup>(p => p.BackTurn = 31);
        var wheelPopup = wheel.Root.GetComponent<EconomyMenuPopup>()!;

        var calendar = EconomyLayouts.DailyCalendar(popups);
        calendar.Root.AddComponent<EconomyMenuPopup>(p => p.BackTurn = 33);

        // The wheel button sits under the header on the left, its timer below it.
        var side = parts.Canvas.Add("EconomySide", n =>
        {
            n.AnchorMin = n.AnchorMax = new Vector2(0f, 0f);
            n.Position = new Vector2(88, 196);
            n.Size = new Vector2(120, 130);
        });
        side.SetSiblingIndex(popups.SiblingIndex);
        var timer = EconomyLayouts.WheelLauncher(side, Vector2.Zero, gift.Root, wheelPopup.Open);
        gift.Claim.OnClick.AddListener(() => { timer.claim(); wheelPopup.Open(); });
        giftPopup.Closed += () => gift.Root.SetActive(false);

        // The header's button row reaches down beside the logo; the header is drawn over it so the buttons stay whole.
        parts.Header.SetSiblingIndex(popups.SiblingIndex - 1);
        parts.AddHeaderButton("ShopButton", MenuArt.Coin, shopPopup.Open);
        var adsFree = parts.AddHeaderButton("AdsFreeButton", EconomyArt.NoAds, () => shop.Purchaser.BuyAds_Free());
        parts.AddHeaderButton("DailyRewardButton", EconomyArt.Calendar, () =>
        {
            calendar.Popup.UpdateUI();
            calendar.Root.SetActive(true);
        });

        if (game.PersistentRoot.Child("Economy")?.GetComponent<HouseAdverts>() is { } house)
        {
            house.OpenShop = () => { if (!shopPopup.IsDestroyed) shopPopup.Open(); };
            // The banner lies over the menu but under its popups, so an open popup is never covered by it.
            var bannerLayer = parts.Canvas.Add("BannerLayer", n => n.Stretch());
            bannerLayer.SetSiblingIndex(popups.SiblingIndex);
            house.BannerParent = bannerLayer;
        }

        var fly = EconomyLayouts.CoinFly(parts.Canvas, parts.Menu.CoinText_main?.Node ?? parts.Header, parts.Menu.CoinText_main!);
        parts.Canvas.AddComponent<EconomyMenuStart>(s =>
        {
            s.Fly = fly;
            s.AdsFreeButton = adsFree.Node;
            s.Open = EconomySettings.Current.OpenAtStart switch
            {
                "wheel" => wheelPopup.Open,
                "spin" => () => { wheelPopup.Open(); wheel.Wheel.Invoke(wheel.Wheel.TurnWheel, 0.3f); },
                "gift" => () => timer.GetReward(300),
                "shop" => shopPopup.Open,
                "store" => () => { shopPopup.Open(); shop.Purchaser.Invoke(shop.Purchaser.BuyCoin_4000, 0.3f); },
                "daily" => () => calendar.Root.SetActive(true),
                "rate" => () => { if (parts.Menu.rateUs?.Invoke() is { } r) popups.AddChild(r); },
                "feedback" => () =>
                {
                    if (parts.Menu.rateUs?.Invoke() is not { } r) return;
                    popups.AddChild(r);
                    var rater = r.GetComponent<Rate_Inside>()!;
                    rater.StarClick(2);
                    rater.Rate();
                },
                "claim" => () => calendar.Popup.buttonClaim?.Click(),
                "video" => () => AdmobController.In(game)?.ShowRewardBasedVideo(),
                "menu" => () => { },
                _ => null,
            };
        });

        parts.Menu.rateUs = () => Rate_Inside.Template?.Invoke() ?? new Node("RateUs");
    }
}

/// <summary>What the coin features do each time the menu starts and leaves.</summary>
public sealed class EconomyMenuStart : Component
{
    public CoinFlyAnim? Fly;
    public Node? AdsFreeButton;
    /// <summary>A popup to open shortly after the start (support runs), with the first advert taken away.</summary>
    public Action? Open;

    protected override void Start()
    {
        if (Open != null)
            Invoke(() => { AdmobController.In(Game)?.DismissInterstitial(); Open(); }, 0.5f);
        if (Fly != null && Ludo.Core.GameWithComputer.Inst is { isLocalPlayerRewardAvailable: true } f && f.IsLiveIn(Game)) Fly.StartAnimation();
        AdmobController.In(Game)?.ShowBanner();
    }

    protected internal override void Update() => AdsFreeButton?.SetActive(Game.Prefs.GetInt(PrefKeys.AdsFreeGame) != 1);

    // The banner belongs to the menu; a match must not lie under it.
    protected override void OnDestroy() => AdmobController.In(Game)?.ForgetBanner();
}
