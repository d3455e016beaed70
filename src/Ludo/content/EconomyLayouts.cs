/*
 * Builds the node trees of the coin features' popups and panels and connects their buttons to the
 * components that hold the behaviour. Install sets the shared hooks and adds the long-lived store
 * and advert components to the game; several builders are passed on there as delegates, to be
 * called when a panel is wanted. The others are given a parent and return the parts their caller
 * needs. A builder makes the nodes first, then the component that refers to them, then the
 * listeners that call it. Positions are offsets from the parent's centre unless anchors are set,
 * with y growing downwards.
 */
using System.Globalization;
using System.Numerics;
using Ludo.Core;
using Ludo.Economy;
using Ludo.Platform;
using Ludo.Shared.Art;

namespace Ludo.Content;

/// <summary>
/// The popups of the coin features: the fortune wheel with its timer and gift panel, the coin shop, the
/// sandbox store's confirmation, the house adverts, the rating popup with its feedback form, and the
/// daily calendar. Each one is self-contained: a root that hides and shows, holding its component.
/// </summary>
public static class EconomyLayouts
{
    private static readonly Color Ink = Theme.TextDark;
    private static readonly Color Soft = Color.FromHex("#6B6590");

    /// <summary>
    /// The long-lived parts (store, adverts, rating prompt); made once per game. Without
    /// <paramref name="interruptions"/> (a match started straight from the command line, for a demonstration
    /// or a benchmark) no advert or rating popup is ever put in front of the player.
    /// </summary>
    public static void Install(Game game, EconomySettings? settings = null, bool interruptions = true)
    {
        // Passing null keeps the settings in force. This has to come before Current is read below.
        if (settings != null) EconomySettings.Current = settings;
        // These hooks lie outside the game's tree, so they are set on each call, even when the
        // check below ends the method early.
        Rate_Inside.Template = RatePopup;
        MatchHooks.RatePrompt = RatePrompt.Instance;
        MenuExtensions.Register(EconomyMenu.Key, EconomyMenu.Build);
        // A game that already has this node keeps its components, so a repeated call adds no
        // second store. New settings or another interruptions value in such a call do not reach
        // the existing components.
        if (game.PersistentRoot.Child("Economy") != null) return;
        var s = EconomySettings.Current;
        var node = game.PersistentRoot.Add("Economy");
        node.AddComponent<SandboxStore>(st => st.DialogBuilder = StoreDialog);
        // Added in both cases and told whether interruptions are allowed, unlike the advert
        // components below.
        node.AddComponent<EconomyInstall>(e => e.Interruptions = interruptions);
        // Without interruptions neither advert component exists, so code that looks one up must
        // cope with finding none, as the shop's advert button does.
        if (!interruptions) return;
        node.AddComponent<HouseAdverts>(h =>
        {
            // The three builders are handed over as methods, so no advert panel is built at this
            // point.
            h.InterstitialBuilder = Interstitial;
            h.BannerBuilder = BannerStrip;
            h.VideoBuilder = VideoPanel;
            h.CloseDelay = s.InterstitialCloseDelay;
        });
        node.AddComponent<AdmobController>(a =>
        {
            a.androidInterstitial = s.InterstitialUnitId;
            a.androidBanner = s.BannerUnitId;
            a.rewardedVideoUnit = s.RewardedVideoUnitId;
        });
    }

    /// <summary>
    /// Makes a popup root that is switched off before it joins the tree, so it does not appear for
    /// a moment while being filled. A component that has to run while the popup is closed must
    /// therefore live outside this root.
    /// </summary>
    private static Node Hidden(Node parent, string name)
    {
        var root = PopupParts.Root(name);
        root.SetActive(false);
        parent.AddChild(root);
        return root;
    }

    /// <summary>
    /// An empty container with a place and a size; it draws nothing until a component is added.
    /// </summary>
    private static Node Group(Node parent, string name, Vector2 position, Vector2 size) =>
        parent.Add(name, n => { n.Position = position; n.Size = size; });

    /// <summary>
    /// A picture that lets clicks through to whatever lies under it, so icons can sit on buttons.
    /// The aspect ratio is kept, so the size is a box to fit into. The returned image lets callers
    /// change the texture later.
    /// </summary>
    private static Image Picture(Node parent, string name, Texture2D texture, Vector2 position, Vector2 size) =>
        parent.Add(name, n => { n.Position = position; n.Size = size; })
            .AddComponent<Image>(i => { i.Texture = texture; i.RaycastTarget = false; i.PreserveAspect = true; });

    // ================================================================ fortune wheel

    public sealed record WheelParts(Node Root, FortuneWheelManager Wheel);

    /// <summary>
    /// The popup starts hidden; the caller opens it through the returned parts.
    /// </summary>
    public static WheelParts Wheel(Node parent)
    {
        var root = Hidden(parent, "FortuneWheel");
        var window = PopupParts.Window(root, new Vector2(500, 760));
        PopupParts.Title(window, "Fortune Wheel");
        var close = PopupParts.CloseButton(window);

        var counter = Group(window, "Counter", new Vector2(0, -300), new Vector2(220, 50));
        counter.AddComponent<Image>(i => { i.Shape = ShapeKind.RoundedRect; i.CornerRadius = 25; i.Color = Theme.PanelDark; i.RaycastTarget = false; });
        Picture(counter, "Coin", MenuArt.Coin, new Vector2(-80, 0), new Vector2(44, 44));
        var counterText = PopupParts.Text(counter, "CurrentCoinsText", "1000", new Vector2(18, 0), new Vector2(150, 40), 28, Theme.Gold, bold: true);

        // The wheel component receives this node as its Circle. The prize labels are its children,
        // so they turn along with the disc, while the pointer hangs on the window and stays still.
        var disc = Group(window, "Circle", new Vector2(0, 0), new Vector2(420, 420));
        disc.AddComponent<Image>(i => { i.Texture = EconomyArt.WheelDisc; i.RaycastTarget = false; });
        // The disc picture has eight wedges of 45 degrees, so the prize table needs eight entries
        // for labels and wedges to agree.
        for (int k = 0; k < FortuneWheelManager.SectorPrizes.Length; k++)
        {
            float deg = 45f * (k + 1);
            // Turns a point 138 units above the centre clockwise to the middle of the wedge. For k
            // = 1 that is 90 degrees and gives (138, 0), the right-hand wedge. The label is turned
            // by the same angle, so its top faces the rim.
            var at = Vector2.Transform(new Vector2(0, -138), Matrix3x2.CreateRotation(deg * MathF.PI / 180f));
            var label = disc.Add("Prize" + k, n => { n.Position = at; n.Size = new Vector2(96, 44); n.Rotation = deg; })
                .AddComponent<Label>(l =>
                {
                    l.Text = FortuneWheelManager.SectorPrizes[k].ToString(CultureInfo.InvariantCulture);
                    l.FontSize = 32; l.Bold = true; l.Color = Color.White; l.OutlineWidth = 3; l.OutlineColor = new Color(0, 0, 0, 140);
                });
        }
        // Centred at -208, the pointer laps over the disc's upper edge at -210; it is added after
        // the disc so that it is drawn on top.
        Picture(window, "Pointer", EconomyArt.Pointer, new Vector2(0, -208), new Vector2(54, 64));

        var message = PopupParts.Text(window, "CoinsDeltaText", "", new Vector2(0, 246), new Vector2(440, 40), 26, Theme.ButtonGreen, bold: true);
        // The number in the caption is fixed text and does not follow a change of price elsewhere.
        var spin = PopupParts.Button(window, "TurnButton", "SPIN  (300)", new Vector2(0, 310), new Vector2(260, 72), Theme.ButtonOrange, 30);
        spin.TargetGraphic = spin.Node.GetComponent<Image>();

        var wheel = root.AddComponent<FortuneWheelManager>(w =>
        {
            w.Wheel = root;
            w.TurnButton = spin;
            w.Circle = disc;
            w.CoinsDeltaText = message;
            w.CurrentCoinsText = counterText;
        });
        // Connected after the component exists, because the listeners are its own methods. Closing
        // also goes through the component instead of just hiding the root.
        spin.OnClick.AddListener(wheel.TurnWheel);
        close.OnClick.AddListener(wheel.OnCloseClick);
        return new WheelParts(root, wheel);
    }

    /// <summary>The gift panel: a free spin is waiting; "Claim" hides it and opens the wheel.</summary>
    public static (Node Root, Button Claim) GiftPanel(Node parent)
    {
        var root = Hidden(parent, "GiftPannel");
        var window = PopupParts.Window(root, new Vector2(420, 400));
        PopupParts.Title(window, "A Gift For You");
        Picture(window, "Gift", EconomyArt.Gift, new Vector2(0, -50), new Vector2(130, 130));
        PopupParts.Text(window, "Text", "Your free spin is ready.\nWin up to 250 coins!", new Vector2(0, 60), new Vector2(360, 80), 24, Ink, bold: true);
        var claim = PopupParts.Button(window, "Claim", "Claim", new Vector2(0, 145), new Vector2(220, 66), Theme.ButtonGreen);
        // The claim button has no listener yet: the caller has to connect hiding this panel and
        // opening the wheel.
        return (root, claim);
    }

    /// <summary>A menu button for the wheel with the timer below it; the button stays off until the spin is due.</summary>
    public static RewardTimer WheelLauncher(Node parent, Vector2 position, Node giftPanel, Action openWheel)
    {
        var node = Group(parent, "WheelButton", position, new Vector2(96, 96));
        node.AddComponent<Image>(i => { i.Shape = ShapeKind.RoundedRect; i.CornerRadius = 24; i.Color = new Color(10, 6, 40, 150); i.OutlineWidth = 2; i.OutlineColor = Theme.Gold; });
        var button = node.AddComponent<Button>();
        Picture(node, "Icon", EconomyArt.WheelIcon, new Vector2(0, -6), new Vector2(70, 70));
        var timerPlate = Group(node, "Timer", new Vector2(0, 56), new Vector2(156, 30));
        timerPlate.AddComponent<Image>(i => { i.Shape = ShapeKind.RoundedRect; i.CornerRadius = 15; i.Color = new Color(0, 0, 0, 150); });
        // The plate under the icon is a button of its own, with a different action from the wheel
        // button.
        var timerButton = timerPlate.AddComponent<Button>();
        var label = PopupParts.Text(timerPlate, "txt_timer", "", Vector2.Zero, new Vector2(148, 26), 17, Theme.Gold, bold: true);
        button.OnClick.AddListener(openWheel);
        // The timer sits on the launcher, not in the hidden wheel popup, so it does not depend on
        // that popup being open. It receives the button and the gift panel to control.
        var timer = node.AddComponent<RewardTimer>(t => { t.txt_timer = label; t.RewardButton = button; t.GiftPannel = giftPanel; });
        // A tap on the plate counts only while the wheel button can be pressed, and it asks the
        // timer for the reward without opening the wheel.
        timerButton.OnClick.AddListener(() => { if (button.Interactable) timer.GetReward(300); });
        return timer;
    }

    // ================================================================ coin fly

    /// <summary>Coins that fly from the middle of the screen to the coin label, for the offline-win reward.</summary>
    public static CoinFlyAnim CoinFly(Node parent, Node target, Label coinLabel)
    {
        // The layer fills its parent, so the coins' offsets are measured from the middle of that
        // area.
        var layer = parent.Add("CoinFly", n => n.Stretch());
        var coins = new List<Node>();
        for (int i = 0; i < 10; i++)
        {
            // Ten coins stand 36 degrees apart on a circle of radius 70 around (0, 60): coin 0 at
            // (70, 60), coin 5 at (-70, 60).
            float a = i * 36f * MathF.PI / 180f;
            var coin = layer.Add("Coin" + i, n =>
            {
                n.Position = new Vector2(MathF.Cos(a) * 70, 60 + MathF.Sin(a) * 70);
                n.Size = new Vector2(56, 56);
                // The coins start switched off while the layer stays on, so the animation
                // component on the layer can run and show them.
                n.SetActive(false);
            });
            // The coins must not catch clicks meant for the screen below them.
            coin.AddComponent<Image>(im => { im.Texture = MenuArt.Coin; im.RaycastTarget = false; });
            coins.Add(coin);
        }
        return layer.AddComponent<CoinFlyAnim>(c => { c.coinsObj = coins; c.target = target; c.CoinLabel = coinLabel; });
    }

    // ================================================================ coin shop

    public sealed record ShopParts(Node Root, Purchaser Purchaser, Button Close);

    /// <summary>
    /// Builds the shop with its purchase controller. The controller is made before the buttons,
    /// since they are connected to its methods.
    /// </summary>
    public static ShopParts CoinShop(Node parent)
    {
        var root = Hidden(parent, "CoinShop_Popup");
        var window = PopupParts.Window(root, new Vector2(510, 860));
        PopupParts.Title(window, "Coin Shop");
        var close = PopupParts.CloseButton(window);
        // The purchase controller stays awake while the shop is hidden: the menu's advert-free button buys through it.
        var purchaser = parent.Add("Purchaser").AddComponent<Purchaser>();

        (string Id, Action Buy)[] packs =
        [
            (Purchaser.Coin_500, purchaser.BuyCoin_500), (Purchaser.Coin_4000, purchaser.BuyCoin_4000),
            (Purchaser.Coin_10000, purchaser.BuyCoin_10000), (Purchaser.Coin_50000, purchaser.BuyCoin_50000),
            (Purchaser.Coin_250000, purchaser.BuyCoin_250000), (Purchaser.Coin_1000000, purchaser.BuyCoin_1000000),
        ];
        // Six packs fill three rows of two, in the order of the table above.
        for (int i = 0; i < packs.Length; i++)
        {
            // The id links the card's coin amount, price and purchase, so a new pack must also be
            // known to PackCoins and Price.
            var (id, buy) = packs[i];
            int col = i % 2, row = i / 2;
            // Columns lie at -112 and 112, rows at -250, -78 and 94. Pack 3 has column 1 and row 1
            // and lands at (112, -78). Cards of 208 by 160 leave gaps of 16 and 12.
            var card = Group(window, "Pack_" + id, new Vector2(-112 + col * 224, -250 + row * 172), new Vector2(208, 160));
            card.AddComponent<Image>(im => { im.Shape = ShapeKind.RoundedRect; im.CornerRadius = 20; im.Color = PopupParts.RowTint; });
            // Lower rows show a bigger pile: two coins in row 0, three in row 1 and four in row 2.
            // The limit would hold further rows at four.
            for (int c = 0; c <= Math.Min(row + 1, 3); c++)
                Picture(card, "Coin" + c, MenuArt.Coin, new Vector2(-22 + c * 14, -42 - c * 4), new Vector2(50, 50));
            PopupParts.Text(card, "Coins", SandboxStore.CoinsText(Purchaser.PackCoins[id]), new Vector2(0, 8), new Vector2(190, 34), 26, Ink, bold: true);
            var b = PopupParts.Button(card, "Buy", SandboxStore.Price(id), new Vector2(0, 52), new Vector2(150, 48), Theme.ButtonGreen, 22);
            b.OnClick.AddListener(buy);
        }

        var adsRow = Group(window, "AdsFree", new Vector2(0, 268), new Vector2(440, 86));
        adsRow.AddComponent<Image>(im => { im.Shape = ShapeKind.RoundedRect; im.CornerRadius = 20; im.Color = Color.FromHex("#E3F2FD"); });
        Picture(adsRow, "Icon", EconomyArt.NoAds, new Vector2(-178, 0), new Vector2(62, 62));
        PopupParts.Text(adsRow, "Text", "No Adverts", new Vector2(-48, -14), new Vector2(190, 32), 24, Ink, bold: true, align: TextAlign.Left);
        PopupParts.Text(adsRow, "Sub", "Play without any advert", new Vector2(-48, 16), new Vector2(190, 26), 17, Soft, align: TextAlign.Left);
        PopupParts.Button(adsRow, "Buy", SandboxStore.Price(Purchaser.Ads_Free), new Vector2(142, 0), new Vector2(130, 50), Theme.Blue, 22)
            .OnClick.AddListener(purchaser.BuyAds_Free);

        var video = PopupParts.Button(window, "FreeCoins", "Watch advert  +100", new Vector2(-104, 345), new Vector2(236, 54), Theme.ButtonOrange, 20);
        // The advert controller is looked up at the click, not while building, and a game without
        // one simply ignores the tap.
        video.OnClick.AddListener(() => AdmobController.In(root.Game)?.ShowRewardBasedVideo());
        var restore = PopupParts.Button(window, "Restore", "Restore", new Vector2(128, 345), new Vector2(168, 54), PopupParts.Ribbon, 20);
        restore.OnClick.AddListener(purchaser.RestorePurchases);
        // Given to the controller last, because the label belongs to the window while the
        // controller was created earlier.
        purchaser.StatusText = PopupParts.Text(window, "Status", "", new Vector2(0, 394), new Vector2(450, 30), 16, Soft);
        // The close button is returned without a listener, so the caller decides what closing
        // does.
        return new ShopParts(root, purchaser, close);
    }

    /// <summary>
    /// Install hands this to the store as its dialog builder. Unlike the popups made by Hidden, the
    /// dialog is active as soon as it is attached. Its message is empty and its buttons have no
    /// listeners here: the dialog component receives all three.
    /// </summary>
    public static StoreConfirmDialog StoreDialog(Node parent)
    {
        var root = PopupParts.Root("StoreConfirm", 170);
        parent.AddChild(root);
        var window = PopupParts.Window(root, new Vector2(440, 340));
        PopupParts.Title(window, "Confirm Purchase");
        var message = PopupParts.Text(window, "Message", "", new Vector2(0, -20), new Vector2(380, 120), 22, Ink, bold: true);
        var buy = PopupParts.Button(window, "Buy", "Buy", new Vector2(-100, 110), new Vector2(170, 64), Theme.ButtonGreen);
        var cancel = PopupParts.Button(window, "Cancel", "Cancel", new Vector2(100, 110), new Vector2(170, 64), Theme.Red);
        return root.AddComponent<StoreConfirmDialog>(d => { d.Message = message; d.BuyButton = buy; d.CancelButton = cancel; });
    }

    // ================================================================ house adverts

    public static HouseAdvertView Interstitial(Node parent)
    {
        var root = parent.Add("HouseInterstitial", n => n.Stretch());
        // The negative margin makes the backdrop reach 600 units past the root on each side, so no
        // strip of the game shows at the edges of a screen with another shape.
        root.Add("Backdrop", n => { n.Stretch(-600); n.AddComponent<Image>(i => i.Texture = Art.Background); });
        root.Add("Glow", n => { n.Size = new Vector2(620, 620); n.Position = new Vector2(0, -120); n.AddComponent<Image>(i => { i.Texture = Art.Glow; i.RaycastTarget = false; }); });
        PopupParts.Text(root, "Tag", "ADVERT", new Vector2(0, -400), new Vector2(200, 30), 18, Theme.TextMuted, bold: true);
        Picture(root, "Art", MenuArt.Coin, new Vector2(0, -150), new Vector2(220, 220));
        var headline = PopupParts.Text(root, "Headline", "", new Vector2(0, 40), new Vector2(480, 60), 40, Theme.Gold, bold: true);
        var caption = PopupParts.Text(root, "Caption", "", new Vector2(0, 110), new Vector2(460, 70), 24, Theme.Text);
        var action = PopupParts.Button(root, "Action", "Open the shop", new Vector2(0, 220), new Vector2(280, 76), Theme.ButtonGreen, 28);
        // The countdown and the close button share one spot, so they are meant to take turns: the
        // number first, then the way out. The view receives both.
        var countdown = PopupParts.Text(root, "Countdown", "", new Vector2(220, -420), new Vector2(60, 40), 26, Theme.Text, bold: true);
        var close = PopupParts.Button(root, "Close", "X", new Vector2(220, -420), new Vector2(60, 60), Theme.Red, 28);
        // Headline and caption are built empty, so the view has to fill them before the advert
        // makes sense.
        return root.AddComponent<HouseAdvertView>(v => { v.Headline = headline; v.Caption = caption; v.ActionButton = action; v.CloseButton = close; v.Countdown = countdown; });
    }

    /// <summary>A slim strip above the menu's bottom row, clear of its buttons and their captions.</summary>
    public static HouseAdvertView BannerStrip(Node parent)
    {
        var strip = parent.Add("HouseBanner", n =>
        {
            // Anchored to the middle of the parent's bottom edge, so the strip keeps its distance
            // of 160 from the bottom whatever the screen's height.
            n.AnchorMin = n.AnchorMax = new Vector2(0.5f, 1f);
            n.Position = new Vector2(0, -160);
            n.Size = new Vector2(500, 50);
            // The strip starts hidden, whereas the two full-screen adverts are built visible.
            n.SetActive(false);
        });
        strip.AddComponent<Image>(i => { i.Shape = ShapeKind.RoundedRect; i.CornerRadius = 14; i.Color = new Color(20, 12, 60, 235); i.OutlineWidth = 2; i.OutlineColor = new Color(255, 200, 61, 90); });
        Picture(strip, "Coin", MenuArt.Coin, new Vector2(-220, 0), new Vector2(38, 38));
        var headline = PopupParts.Text(strip, "Headline", "", new Vector2(-50, -10), new Vector2(300, 24), 18, Theme.Gold, bold: true, align: TextAlign.Left);
        var caption = PopupParts.Text(strip, "Caption", "", new Vector2(-50, 11), new Vector2(300, 20), 13, Theme.TextMuted, align: TextAlign.Left);
        var action = PopupParts.Button(strip, "Action", "Shop", new Vector2(180, 0), new Vector2(100, 40), Theme.ButtonGreen, 18);
        PopupParts.Text(strip, "Tag", "AD", new Vector2(238, -16), new Vector2(22, 14), 10, Theme.TextMuted);
        // A strip has neither close button nor countdown, so the view must work with those two
        // unset.
        return strip.AddComponent<HouseAdvertView>(v => { v.Headline = headline; v.Caption = caption; v.ActionButton = action; });
    }

    public static HouseAdvertView VideoPanel(Node parent)
    {
        var root = parent.Add("HouseVideo", n => n.Stretch());
        root.Add("Backdrop", n => { n.Stretch(-600); n.AddComponent<Image>(i => i.Color = new Color(8, 4, 24, 245)); });
        PopupParts.Text(root, "Tag", "REWARDED ADVERT", new Vector2(0, -400), new Vector2(300, 30), 18, Theme.TextMuted, bold: true);
        Picture(root, "Art", EconomyArt.WheelDisc, new Vector2(0, -120), new Vector2(300, 300));
        // This headline is fixed text and is not passed to the view, which gets no headline or
        // caption from this panel.
        PopupParts.Text(root, "Headline", "Spin the wheel every 5 hours", new Vector2(0, 80), new Vector2(480, 50), 30, Theme.Gold, bold: true);
        var countdown = PopupParts.Text(root, "Countdown", "", new Vector2(0, 170), new Vector2(200, 60), 48, Theme.Text, bold: true);
        // Lies over the countdown's place, so one should be hidden while the other shows. It is
        // passed on as the view's action button.
        var collect = PopupParts.Button(root, "Collect", "Collect 100 coins", new Vector2(0, 180), new Vector2(300, 76), Theme.ButtonGreen, 28);
        var close = PopupParts.Button(root, "Close", "X", new Vector2(220, -420), new Vector2(60, 60), Theme.Red, 28);
        return root.AddComponent<HouseAdvertView>(v => { v.ActionButton = collect; v.CloseButton = close; v.Countdown = countdown; });
    }

    // ================================================================ rating

    /// <summary>A fresh rating popup (stars, face, rate button; the feedback form and the store notice hidden).</summary>
    public static Node RatePopup()
    {
        // The root is returned without a parent, and the caller attaches it. Install registers
        // this method as the rating template, so each call must build a new tree.
        var root = PopupParts.Root("RateUs");
        var window = PopupParts.Window(root, new Vector2(460, 520));
        PopupParts.Title(window, "Rate Us");
        var close = PopupParts.CloseButton(window);

        // Rating, feedback and store notice are three pages of equal size on the same spot of one
        // window. Only this one starts active; showing another means hiding it.
        var rating = Group(window, "Rating", Vector2.Zero, new Vector2(460, 520));
        var face = Picture(rating, "emojiHolder", EconomyArt.Face(0), new Vector2(0, -110), new Vector2(120, 120));
        PopupParts.Text(rating, "Ask", "Do you enjoy the game?", new Vector2(0, -18), new Vector2(400, 36), 26, Ink, bold: true);
        var stars = StarRow(rating, "Stars", new Vector2(0, 52), clickable: true);
        var rate = PopupParts.Button(rating, "Rate", "Rate", new Vector2(0, 170), new Vector2(220, 68), Theme.ButtonGreen);

        var form = Group(window, "Feedback", Vector2.Zero, new Vector2(460, 520));
        form.SetActive(false);
        var formStars = StarRow(form, "Stars", new Vector2(0, -140), clickable: false);
        PopupParts.Text(form, "Ask", "How can we do better?", new Vector2(0, -78), new Vector2(400, 34), 24, Ink, bold: true);
        // Text and placeholder cover the same area of the field, and the input component receives
        // both, so it can show one or the other.
        var field = Group(form, "Field", new Vector2(0, 20), new Vector2(390, 140));
        field.AddComponent<Image>(i => { i.Shape = ShapeKind.RoundedRect; i.CornerRadius = 16; i.Color = PopupParts.RowTint; i.OutlineWidth = 2; i.OutlineColor = new Color(106, 63, 216, 90); });
        var fieldText = PopupParts.Text(field, "Text", "", Vector2.Zero, new Vector2(360, 120), 20, Ink, align: TextAlign.TopLeft);
        var placeholder = PopupParts.Text(field, "Placeholder", "Type your feedback here", Vector2.Zero, new Vector2(360, 120), 20, Soft, align: TextAlign.TopLeft);
        var input = field.AddComponent<TextInput>(t => { t.TextLabel = fieldText; t.Placeholder = placeholder; t.CharacterLimit = 1000; });
        var send = PopupParts.Button(form, "Send", "Send", new Vector2(0, 170), new Vector2(220, 68), Theme.Blue);

        var notice = Group(window, "StoreNotice", Vector2.Zero, new Vector2(460, 520));
        notice.SetActive(false);
        var noticeText = PopupParts.Text(notice, "Text", "", new Vector2(0, -20), new Vector2(400, 160), 22, Ink, bold: true);
        var ok = PopupParts.Button(notice, "Ok", "OK", new Vector2(0, 170), new Vector2(200, 64), Theme.ButtonGreen);

        // Added once all three pages exist, since it keeps references into each of them.
        var rater = root.AddComponent<Rate_Inside>(r =>
        {
            r.stars = stars.Stars;
            r.Feedbackstars = formStars.Stars;
            r.rateStar = EconomyArt.StarLit;
            r.GrayStar = EconomyArt.StarGrey;
            // Six faces for 0 to 5 stars, stored under their star count. The component must
            // already hold an array with room for six.
            for (int i = 0; i <= 5; i++) r.emoji[i] = EconomyArt.Face(i);
            r.emojiHolder = face;
            r.feedback = form;
            r.inputText = input;
            r.ratingView = rating;
            r.storeNotice = notice;
            r.storeNoticeText = noticeText;
        });
        for (int i = 0; i < stars.Buttons.Count; i++)
        {
            // Each listener needs its own copy: a for loop shares one i, so without n a later
            // click on any star would pass 6.
            int n = i + 1;
            stars.Buttons[i].OnClick.AddListener(() => rater.StarClick(n));
        }
        rate.OnClick.AddListener(rater.Rate);
        send.OnClick.AddListener(rater.SubmitFeedBack);
        close.OnClick.AddListener(rater.Close_Rate);
        // OK on the store notice ends the popup the same way as the corner button.
        ok.OnClick.AddListener(rater.Close_Rate);
        return root;
    }

    /// <summary>
    /// Makes five grey stars in a row. A row that is not clickable gets no buttons and ignores
    /// clicks, so its button list comes back empty while the image list still has five entries.
    /// </summary>
    private static (List<Image> Stars, List<Button> Buttons) StarRow(Node parent, string name, Vector2 position, bool clickable)
    {
        var row = Group(parent, name, position, new Vector2(380, 70));
        var images = new List<Image>();
        var buttons = new List<Button>();
        for (int i = 0; i < 5; i++)
        {
            // Steps of 76 from -152 to 152 centre the row, with the third star at 0.
            var star = row.Add("Star" + (i + 1), n => { n.Position = new Vector2(-152 + i * 76, 0); n.Size = new Vector2(64, 64); });
            images.Add(star.AddComponent<Image>(im => { im.Texture = EconomyArt.StarGrey; im.RaycastTarget = clickable; }));
            if (clickable) buttons.Add(star.AddComponent<Button>());
        }
        return (images, buttons);
    }

    // ================================================================ daily calendar

    public static readonly IReadOnlyList<Reward> DailyRewardList =
    [
        new("Coins", 100), new("Coins", 200), new("Coins", 300), new("Coins", 400),
        new("Coins", 500), new("Coins", 750), new("Coins", 1000),
    ];

    /// <summary>
    /// Service and Popup sit on a separate controller node, not below Root, so hiding Root leaves
    /// them running.
    /// </summary>
    public sealed record CalendarParts(Node Root, DailyRewards Service, DailyRewardsInterface Popup);

    /// <summary>
    /// Builds the calendar window, the reward panel on top of it and the controller that drives
    /// both.
    /// </summary>
    public static CalendarParts DailyCalendar(Node parent)
    {
        var root = Hidden(parent, "DailyRewards");
        var window = PopupParts.Window(root, new Vector2(500, 720));
        PopupParts.Title(window, "Daily Rewards");
        // The service and the controller stay awake while the popup is hidden: they are what opens it.
        var controller = parent.Add("DailyRewardsController");
        // Each reward is copied with a sprite added, so the shared list stays unchanged and the
        // service gets a list of its own.
        var service = controller.AddComponent<DailyRewards>(s => s.rewards = DailyRewardList.Select(r => r with { sprite = MenuArt.Coin }).ToList());

        var view = Group(window, "Scroll", new Vector2(0, -60), new Vector2(440, 420));
        var grid = view.Add("Grid", n => n.Size = new Vector2(440, 420));
        var scroll = view.AddComponent<ScrollRect>(s => { s.Content = grid; s.Vertical = true; });

        var textDue = PopupParts.Text(window, "textTimeDue", "", new Vector2(0, 190), new Vector2(440, 40), 22, Soft, bold: true);
        // Claim and Close share one place. The popup component receives both nodes and can show
        // whichever applies.
        var claimGo = PopupParts.Button(window, "buttonClaimGo", "Claim", new Vector2(0, 268), new Vector2(240, 72), Theme.ButtonGreen);
        var closeGo = PopupParts.Button(window, "buttonCloseGo", "Close", new Vector2(0, 268), new Vector2(240, 72), PopupParts.Ribbon);
        closeGo.OnClick.AddListener(() => root.SetActive(false));
        var corner = PopupParts.CloseButton(window);
        corner.OnClick.AddListener(() => root.SetActive(false));

        var panel = PopupParts.Root("panelReward", 120);
        // Switched off before it is attached, as in Hidden. Being a child of the calendar's root,
        // the panel can be seen only while the calendar is open.
        panel.SetActive(false);
        root.AddChild(panel);
        var pw = PopupParts.Window(panel, new Vector2(400, 380));
        PopupParts.Title(pw, "Reward!");
        var image = Picture(pw, "imageReward", MenuArt.Coin, new Vector2(0, -50), new Vector2(120, 120));
        var text = PopupParts.Text(pw, "textReward", "", new Vector2(0, 50), new Vector2(360, 50), 28, Ink, bold: true);
        // Mind the names: this OK button is passed on as buttonClose, the panel's corner cross as
        // buttonCloseReward, and the calendar's own Close button as buttonCloseGo.
        var ok = PopupParts.Button(pw, "buttonClose", "OK", new Vector2(0, 134), new Vector2(200, 64), Theme.ButtonGreen);
        var panelClose = PopupParts.CloseButton(pw);

        // An empty, hidden node that fills the component's panelDebug field.
        var debug = Group(window, "panelDebug", new Vector2(0, 330), new Vector2(400, 30));
        debug.SetActive(false);

        // Counts the tiles across calls of Tile, which keeps hold of this variable: the first call
        // makes Day1, the second Day2. The tiles must therefore be requested in day order.
        int index = 0;
        DailyRewardUI Tile(Node gridNode)
        {
            int i = index++;
            // The first four tiles form the upper row and the rest the lower one. Tile 5, counted
            // from 0, gets column 1 and row 1.
            int col = i < 4 ? i : i - 4, row = i < 4 ? 0 : 1;
            // Four tiles start at -165 and three at -110, which centres both rows with the same
            // step of 110. An eighth tile would land at 220, beyond the grid's edge.
            float x = row == 0 ? -165 + col * 110 : -110 + col * 110;
            var tile = gridNode.Add("Day" + (i + 1), n => { n.Position = new Vector2(x, -100 + row * 200); n.Size = new Vector2(100, 180); });
            var bg = tile.AddComponent<Image>(im => { im.Shape = ShapeKind.RoundedRect; im.CornerRadius = 18; im.Color = PopupParts.RowTint; im.RaycastTarget = false; });
            var day = PopupParts.Text(tile, "Day", "", new Vector2(0, -66), new Vector2(92, 30), 20, Ink, bold: true);
            var pic = Picture(tile, "Coin", MenuArt.Coin, new Vector2(0, -4), new Vector2(64, 64));
            var amount = PopupParts.Text(tile, "Amount", "", new Vector2(0, 56), new Vector2(92, 30), 22, Theme.GoldDark, bold: true);
            // Passed on as a node rather than a label, so the tile's component can switch the mark
            // on and off as a whole.
            var mark = PopupParts.Text(tile, "Claimed", "✓", new Vector2(30, -30), new Vector2(40, 40), 34, Theme.ButtonGreen, bold: true).Node;
            return tile.AddComponent<DailyRewardUI>(t => { t.textDay = day; t.textReward = amount; t.imageReward = pic; t.background = bg; t.claimedMark = mark; });
        }

        // Sits beside the service on the controller node and gets the hidden root as its canvas,
        // so it can open the calendar from outside it.
        var popup = controller.AddComponent<DailyRewardsInterface>(d =>
        {
            d.canvas = root;
            // Takes the place of a prefab: the component calls it with the grid node and gets back
            // a finished tile.
            d.dailyRewardPrefab = Tile;
            d.panelDebug = debug;
            d.panelReward = panel;
            d.textReward = text;
            d.buttonCloseReward = panelClose;
            d.buttonClaimGo = claimGo.Node;
            d.buttonCloseGo = closeGo.Node;
            d.buttonClaim = claimGo;
            d.buttonClose = ok;
            d.textTimeDue = textDue;
            d.dailyRewardsGroup = grid;
            d.scrollRect = scroll;
            d.imageReward = image;
        });
        return new CalendarParts(root, service, popup);
    }

    // ================================================================ online table prizes

    /// <summary>The prize labels at the top of an online table: the two-player prize, or first and second of four.</summary>
    public static SetRewardPrice TablePrizes(Node parent, Vector2 position)
    {
        var node = parent.Add("RewardPrice", n =>
        {
            // Anchored to the middle of the parent's top edge, so the given position is measured
            // from there and a larger y moves the plate down.
            n.AnchorMin = n.AnchorMax = new Vector2(0.5f, 0f);
            n.Position = position;
            n.Size = new Vector2(200, 64);
        });
        node.AddComponent<Image>(i => { i.Shape = ShapeKind.RoundedRect; i.CornerRadius = 16; i.Color = new Color(10, 6, 40, 170); i.OutlineWidth = 2; i.OutlineColor = Theme.GoldDark; i.RaycastTarget = false; });
        PopupParts.Text(node, "Caption", "PRIZE", new Vector2(0, -18), new Vector2(180, 20), 14, Theme.TextMuted, bold: true);
        // The two-player and four-player groups overlap, and neither is hidden here.
        // SetRewardPrice receives both groups and the empty prize labels, so it has to pick the
        // group and fill in the amounts.
        var two = Group(node, "TwoPlayer", new Vector2(0, 10), new Vector2(200, 36));
        Picture(two, "Coin", MenuArt.Coin, new Vector2(-48, 0), new Vector2(30, 30));
        var twoPrize = PopupParts.Text(two, "Prize", "", new Vector2(16, 0), new Vector2(110, 32), 24, Theme.Gold, bold: true);
        var four = Group(node, "FourPlayer", new Vector2(0, 10), new Vector2(200, 36));
        PopupParts.Text(four, "FirstTag", "1st", new Vector2(-80, 0), new Vector2(32, 24), 14, Theme.TextMuted, bold: true);
        var first = PopupParts.Text(four, "First", "", new Vector2(-36, 0), new Vector2(62, 30), 20, Theme.Gold, bold: true);
        PopupParts.Text(four, "SecondTag", "2nd", new Vector2(18, 0), new Vector2(32, 24), 14, Theme.TextMuted, bold: true);
        var second = PopupParts.Text(four, "Second", "", new Vector2(62, 0), new Vector2(62, 30), 20, Theme.Gold, bold: true);
        return node.AddComponent<SetRewardPrice>(s => { s.TwoPlayerGroup = two; s.FourPlayerGroup = four; s.TwoPlayerPrize = twoPrize; s.FirstPrize = first; s.SecondPrize = second; });
    }
}
