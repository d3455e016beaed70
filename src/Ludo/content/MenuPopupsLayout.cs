/*
 * Builds the menu's header and popups, and keeps two pieces of their text up to date. The Build,
 * ModePopup, Question and Notice methods create nodes with opening values and return records of
 * the parts a caller fills in or listens to; they attach no click listeners. Each popup starts
 * from Hidden, so it is invisible until its root is both activated and scaled up. HeaderStatus and
 * ModePopupTitle are attached during the build and then work alone, reading the current state in
 * Update and writing it into the labels they were given.
 */
using System.Numerics;
using Ludo.Core;
using Ludo.Platform;
using Ludo.Shared.Art;

namespace Ludo.Content;

/// <summary>The menu header: avatar (opens the profile), name, country flag and the coin balance.</summary>
public static class MenuHeader
{
    /// <summary>
    /// The flag's frame and the status line are left out because HeaderStatus controls them. A
    /// caller shows a flag by giving Flag a texture and activating its node; the frame follows.
    /// </summary>
    public sealed record Parts(Node Root, Label Name, Image Avatar, Button AvatarButton, Image Flag, Label Coins, Node Buttons);

    /// <summary>
    /// The header is anchored to the top edge and covers y 12 to 120, so the button row, centred 86
    /// below the header's centre, begins at 124.
    /// </summary>
    public static Parts Build(Node canvas)
    {
        var header = canvas.Add("Header", n =>
        {
            n.AnchorMin = n.AnchorMax = new Vector2(0.5f, 0f);
            n.Position = new Vector2(0, 66);
            n.Size = new Vector2(520, 108);
        });
        header.Add("Plate", n =>
        {
            n.Size = new Vector2(520, 100);
            n.AddComponent<Image>(i => { i.Shape = ShapeKind.RoundedRect; i.CornerRadius = 30; i.Color = new Color(10, 6, 40, 120); i.OutlineWidth = 2; i.OutlineColor = new Color(255, 255, 255, 28); i.RaycastTarget = false; });
        });
        var avatarNode = header.Add("AvatarButton", n =>
        {
            n.Position = new Vector2(-205, 0);
            n.Size = new Vector2(88, 88);
            n.AddComponent<Image>(i => { i.Shape = ShapeKind.RoundedRect; i.CornerRadius = 22; i.Color = Theme.PanelDark; });
        });
        var avatarButton = avatarNode.AddComponent<Button>();
        // The picture ignores presses, so they land on the larger node behind it, which carries
        // the button. The badge image does the same.
        var avatar = avatarNode.Add("MyAvatarSprite", n => n.Size = new Vector2(80, 80))
            .AddComponent<Image>(i => { i.Texture = Art.Avatar("avatar01_border"); i.RaycastTarget = false; });
        avatarNode.Add("EditBadge", n =>
        {
            n.Position = new Vector2(32, 32);
            n.Size = new Vector2(30, 30);
            n.AddComponent<Image>(i => { i.Shape = ShapeKind.Ellipse; i.Color = Theme.ButtonGreen; i.OutlineWidth = 2; i.OutlineColor = Color.White; i.RaycastTarget = false; });
        }).Add("Plus", n => n.Size = new Vector2(26, 26)).AddComponent<Label>(l => { l.Text = "+"; l.FontSize = 24; l.Bold = true; l.Color = Color.White; });

        // The box's left edge is at -42 - 115 = -157, just right of the avatar's edge at -161. The
        // flag frame and the status line without a flag start at the same -157, so keep the three
        // in step.
        var name = header.Add("UserNameText", n => { n.Position = new Vector2(-42, -17); n.Size = new Vector2(230, 38); })
            .AddComponent<Label>(l => { l.Text = "Guest"; l.FontSize = 27; l.Bold = true; l.Alignment = TextAlign.Left; l.Color = Theme.Text; });
        var flagFrame = header.Add("FlagFrame", n =>
        {
            n.Position = new Vector2(-135, 22);
            n.Size = new Vector2(44, 30);
            n.AddComponent<Image>(i => { i.Shape = ShapeKind.RoundedRect; i.CornerRadius = 5; i.Color = new Color(255, 255, 255, 40); i.RaycastTarget = false; });
        });
        // The flag and its frame are hidden separately. The flag's own switch says whether there
        // is one to show, and HeaderStatus derives the frame's from it.
        var flag = flagFrame.Add("countryImage", n => { n.Size = new Vector2(40, 27); n.SetActive(false); })
            .AddComponent<Image>(i => { i.PreserveAspect = true; i.RaycastTarget = false; });
        flagFrame.SetActive(false);
        var status = header.Add("Status", n => { n.Position = new Vector2(-67, 22); n.Size = new Vector2(180, 28); })
            .AddComponent<Label>(l => { l.Text = ""; l.FontSize = 19; l.Alignment = TextAlign.Left; l.Color = Theme.TextMuted; });
        // This sits on the header, not on the frame it hides, so hiding the frame does not switch
        // off the node that has to show it again.
        header.AddComponent<HeaderStatus>(h => { h.Flag = flag; h.FlagFrame = flagFrame; h.Status = status; });

        var pill = header.Add("CoinPill", n =>
        {
            n.Position = new Vector2(168, 0);
            n.Size = new Vector2(160, 52);
            n.AddComponent<Image>(i => { i.Shape = ShapeKind.RoundedRect; i.CornerRadius = 26; i.Color = new Color(0, 0, 0, 120); i.OutlineWidth = 2; i.OutlineColor = Theme.GoldDark; i.RaycastTarget = false; });
        });
        pill.Add("Coin", n => { n.Position = new Vector2(-62, 0); n.Size = new Vector2(54, 54); })
            .AddComponent<Image>(i => { i.Texture = MenuArt.Coin; i.RaycastTarget = false; });
        var coins = pill.Add("CoinText_main", n => { n.Position = new Vector2(18, 0); n.Size = new Vector2(108, 36); })
            .AddComponent<Label>(l => { l.Text = "0"; l.FontSize = 27; l.Bold = true; l.Color = Theme.Gold; });
        // Header buttons that features add (shop, wheel, rewards) line up under the header, from the right.
        var buttons = header.Add("HeaderButtons", n =>
        {
            n.Position = new Vector2(0, 86);
            n.Size = new Vector2(500, 56);
            // With buttons 56 wide and a spacing of 10, seven take 452 of the 500 available; an
            // eighth would need 518.
            n.AddComponent<LayoutGroup>(l => { l.Direction = LayoutDirection.Horizontal; l.Spacing = 10; l.ChildAlignment = 1f; });
        });
        return new Parts(header, name, avatar, avatarButton, flag, coins, buttons);
    }
}

/// <summary>The menu's popups: the mode choice, the yes/no questions and the short notice.</summary>
public static class MenuPopupsLayout
{
    private static readonly Color Ink = Theme.TextDark;
    private static readonly Color Soft = Color.FromHex("#6B6590");

    /// <summary>
    /// The root is made inactive and flat before it joins the parent, so it never appears there at
    /// full size. Activating it is not enough to show it: the x and y scale must also leave zero.
    /// </summary>
    private static Node Hidden(Node parent, string name)
    {
        var root = PopupParts.Root(name);
        root.SetActive(false);
        root.Scale = new Vector3(0, 0, 1);
        parent.AddChild(root);
        return root;
    }

    // ------------------------------------------------------------------ mode popup

    public sealed record Mode(Node Root, Button Close, Image Two, Image Four, Button TwoButton, Button FourButton, Image[] Colours,
        Node TableStepper, Label EntryFee, Label WinAmount, Label Coins, Button Plus, Button Minus, Node OfflineNote, Button Start);

    /// <summary>
    /// Builds both variants of the popup in one window. The stepper and the offline note take up
    /// nearly the same area and both are returned active, so the caller has to show one and hide
    /// the other before opening.
    /// </summary>
    public static Mode ModePopup(Node parent)
    {
        var root = Hidden(parent, "Select_Game_Popup");
        var window = PopupParts.Window(root, new Vector2(480, 720));
        var title = PopupParts.Title(window, "PLAY", 320);
        // The component is on the root, so it updates along with the popup. "PLAY" stays only
        // until a kind of match is known.
        root.AddComponent<ModePopupTitle>(t => t.Title = title);
        var close = PopupParts.CloseButton(window);

        Section(window, "PlayersCaption", "PLAYERS", -262);
        var (two, twoButton) = SeatButton(window, "_2_Player", "2 PLAYERS", 2, new Vector2(-108, -190));
        var (four, fourButton) = SeatButton(window, "_4_Player", "4 PLAYERS", 4, new Vector2(108, -190));

        Section(window, "ColourCaption", "YOUR COLOUR", -98);
        var colours = new Image[4];
        // This order fixes what an index in Colours means: 0 red, 1 green, 2 blue, 3 yellow. names
        // must run parallel to it. SeatButton draws its pawns in another order, so the two must
        // not be mixed.
        var order = new[] { PawnColor.Red, PawnColor.Green, PawnColor.Blue, PawnColor.Yellow };
        string[] names = ["Red", "Green", "Blue", "Yellow"];
        for (int k = 0; k < 4; k++)
        {
            // c is new on each pass, but k is one variable for the whole loop. The callbacks read
            // k directly, which works as long as they run inside Add, before k moves on.
            var c = order[k];
            var node = window.Add(names[k], n =>
            {
                // Gives centres at -165, -55, 55 and 165. At 96 wide that leaves gaps of 14, and
                // the outer edges at 213 stay within the window's half width of 240.
                n.Position = new Vector2(-165 + k * 110, -22);
                n.Size = new Vector2(96, 96);
                n.AddComponent<Image>(i => i.Texture = MenuArt.ColourChoice(c, k == 0));
            });
            node.AddComponent<Button>(b => b.PressedScale = 0.92f);
            // Relies on the callback having added the Image by the time Add returns. The Image is
            // kept rather than the button so that the texture can be changed; the button is on the
            // same node.
            colours[k] = node.GetComponent<Image>()!;
        }

        // ---- the public table: fee and prize with the stepper (online)
        var stepper = window.Add("SelectTableObject", n =>
        {
            n.Position = new Vector2(0, 96);
            n.Size = new Vector2(430, 132);
            n.AddComponent<Image>(i => { i.Shape = ShapeKind.RoundedRect; i.CornerRadius = 24; i.Color = PopupParts.RowTint; i.RaycastTarget = false; });
        });
        var minus = StepButton(stepper, "MinusButton", "-", -172);
        var plus = StepButton(stepper, "PlusButton", "+", 172);
        var fee = Amount(stepper, "Fee", "ENTRY", MenuArt.Coin, -58);
        var prize = Amount(stepper, "Prize", "PRIZE", MenuArt.Crown, 58);
        stepper.Add("Divider", n => { n.Size = new Vector2(2, 80); n.AddComponent<Image>(i => { i.Color = new Color(106, 63, 216, 50); i.RaycastTarget = false; }); });
        // The balance belongs to the table choice: it comes and goes with the stepper.
        var coins = stepper.Add("CoinText", n => { n.Position = new Vector2(160, 92); n.Size = new Vector2(170, 30); })
            .AddComponent<Label>(l => { l.Text = "0"; l.FontSize = 22; l.Bold = true; l.Alignment = TextAlign.Left; l.Color = Theme.GoldDark; });
        // Caption, icon and number read as one line below the box: the caption is right-aligned up
        // to 35, the icon covers 41 to 69, and the number is left-aligned from 75, so a longer
        // balance grows away from the icon.
        stepper.Add("CoinCaption", n => { n.Position = new Vector2(-45, 92); n.Size = new Vector2(160, 30); })
            .AddComponent<Label>(l => { l.Text = "Your coins:"; l.FontSize = 20; l.Alignment = TextAlign.Right; l.Color = Soft; });
        stepper.Add("CoinIcon", n => { n.Position = new Vector2(55, 92); n.Size = new Vector2(28, 28); })
            .AddComponent<Image>(i => { i.Texture = MenuArt.Coin; i.RaycastTarget = false; });

        // ---- offline: what the match is
        var offline = window.Add("OfflineRewardObject", n =>
        {
            n.Position = new Vector2(0, 104);
            n.Size = new Vector2(430, 132);
            n.AddComponent<Image>(i => { i.Shape = ShapeKind.RoundedRect; i.CornerRadius = 24; i.Color = PopupParts.RowTint; i.RaycastTarget = false; });
        });
        offline.Add("Dice", n => { n.Position = new Vector2(-160, 0); n.Size = new Vector2(76, 76); })
            .AddComponent<Image>(i => { i.Texture = MenuArt.Dice; i.RaycastTarget = false; i.Node.Rotation = -10; });
        PopupParts.Text(offline, "Text", "Free match on this device.\nFirst home wins!", new Vector2(45, 0), new Vector2(300, 90), 23, Ink, bold: true);

        var start = PopupParts.Button(window, "StartButton", "PLAY", new Vector2(0, 282), new Vector2(300, 92), Theme.ButtonGreen, 40);
        // The arguments go by position, and several neighbours share a type: three labels, then
        // plus before minus, though minus was built first. A swapped pair would still compile and
        // put the wrong value or action on screen.
        return new Mode(root, close, two, four, twoButton, fourButton, colours, stepper, fee, prize, coins, plus, minus, offline, start);
    }

    private static void Section(Node window, string name, string text, float y) =>
        PopupParts.Text(window, name, text, new Vector2(0, y), new Vector2(400, 30), 21, Soft, bold: true);

    /// <summary>
    /// Returns the background Image along with the button so that the caller can change its
    /// texture. pawns sets both the number of pawns drawn and the first texture.
    /// </summary>
    private static (Image, Button) SeatButton(Node window, string name, string text, int pawns, Vector2 at)
    {
        var node = window.Add(name, n =>
        {
            n.Position = at;
            n.Size = new Vector2(190, 100);
            n.AddComponent<Image>(i => i.Texture = MenuArt.SeatChoice(pawns == 2));
        });
        var button = node.AddComponent<Button>();
        var order = new[] { PawnColor.Red, PawnColor.Green, PawnColor.Yellow, PawnColor.Blue };
        // Centres the row of pawns: two give left = -15 and places -15 and 15; four give -45, -15,
        // 15 and 45. The pawns are 40 wide, so neighbours overlap by 10.
        float step = 30, left = -(pawns - 1) * step / 2;
        for (int k = 0; k < pawns; k++)
        {
            var c = order[k];
            node.Add("Pawn" + k, n => { n.Position = new Vector2(left + k * step, -16); n.Size = new Vector2(40, 40); })
                .AddComponent<Image>(i => { i.Texture = MenuArt.Pawn(c); i.RaycastTarget = false; });
        }
        node.Add("Text", n => { n.Position = new Vector2(0, 22); n.Size = new Vector2(170, 30); })
            .AddComponent<Label>(l => { l.Text = text; l.FontSize = 23; l.Bold = true; l.Color = Color.White; l.OutlineWidth = 2; l.OutlineColor = new Color(0, 0, 0, 80); });
        return (node.GetComponent<Image>()!, button);
    }

    private static Button StepButton(Node stepper, string name, string text, float x)
    {
        var node = stepper.Add(name, n =>
        {
            n.Position = new Vector2(x, 0);
            n.Size = new Vector2(66, 66);
            n.AddComponent<Image>(i => i.Texture = MenuArt.Button("#6A3FD8", 66, 66));
        });
        node.Add("Text", n => { n.Position = new Vector2(0, -3); n.Size = new Vector2(50, 50); })
            .AddComponent<Label>(l => { l.Text = text; l.FontSize = 42; l.Bold = true; l.Color = Color.White; });
        return node.AddComponent<Button>(b => b.PressedScale = 0.9f);
    }

    /// <summary>
    /// Returns only the value label, which shows "-" until a caller writes a figure; caption and
    /// icon stay as built.
    /// </summary>
    private static Label Amount(Node stepper, string name, string caption, Texture2D icon, float x)
    {
        var box = stepper.Add(name, n => { n.Position = new Vector2(x, 0); n.Size = new Vector2(110, 110); });
        box.Add("Caption", n => { n.Position = new Vector2(0, -38); n.Size = new Vector2(110, 26); })
            .AddComponent<Label>(l => { l.Text = caption; l.FontSize = 18; l.Bold = true; l.Color = Soft; });
        box.Add("Icon", n => { n.Position = new Vector2(0, -2); n.Size = new Vector2(44, 44); })
            .AddComponent<Image>(i => { i.Texture = icon; i.RaycastTarget = false; });
        // The label's node name hangs on the box name: "Fee" gives EntryFee, and any other name
        // gives WinAmount. A third box would therefore need its own case here.
        return box.Add(name == "Fee" ? "EntryFee" : "WinAmount", n => { n.Position = new Vector2(0, 38); n.Size = new Vector2(110, 32); })
            .AddComponent<Label>(l => { l.Text = "-"; l.FontSize = 27; l.Bold = true; l.Color = Ink; });
    }

    // ------------------------------------------------------------------ questions and notices

    public sealed record Question2(Node Root, Button Yes, Button No);

    /// <summary>
    /// The wording is fixed when the popup is built, since the record hands back only the root and
    /// the two buttons. Yes is on the left in orange and No on the right in green, 30 apart.
    /// </summary>
    public static Question2 Question(Node parent, string name, string title, string message, string yes, string no)
    {
        var root = Hidden(parent, name);
        var window = PopupParts.Window(root, new Vector2(440, 330));
        PopupParts.Title(window, title, 260);
        PopupParts.Text(window, "Message", message, new Vector2(0, -20), new Vector2(380, 110), 25, Ink, bold: true);
        var y = PopupParts.Button(window, "Yes", yes, new Vector2(-100, 100), new Vector2(170, 74), Theme.ButtonOrange, 30);
        var n = PopupParts.Button(window, "No", no, new Vector2(100, 100), new Vector2(170, 74), Theme.ButtonGreen, 30);
        return new Question2(root, y, n);
    }

    public sealed record NoticeParts(Node Root, Label Text, Button Ok);

    /// <summary>
    /// Unlike Question, this returns the message label, so one notice can carry different texts.
    /// The "COINS" title and the coin picture stay, which ties it to messages about coins.
    /// </summary>
    public static NoticeParts Notice(Node parent, string name)
    {
        var root = Hidden(parent, name);
        var window = PopupParts.Window(root, new Vector2(420, 330));
        PopupParts.Title(window, "COINS", 240);
        window.Add("Coin", n => { n.Position = new Vector2(0, -62); n.Size = new Vector2(78, 78); })
            .AddComponent<Image>(i => { i.Texture = MenuArt.Coin; i.RaycastTarget = false; });
        var text = PopupParts.Text(window, "NoticeText", "Not enough coins for this table.", new Vector2(0, 24), new Vector2(370, 70), 24, Ink, bold: true);
        var ok = PopupParts.Button(window, "Ok", "OK", new Vector2(0, 110), new Vector2(190, 72), Theme.ButtonGreen, 30);
        return new NoticeParts(root, text, ok);
    }
}

/// <summary>
/// The line under the player's name: whether the game is online, after the country flag once the flag
/// has arrived (the frame stays away until then, so no empty box shows).
/// </summary>
public sealed class HeaderStatus : Component
{
    /// <summary>
    /// Filled in by MenuHeader.Build. Update accepts null in any of them: without Flag the frame
    /// stays hidden, and without Status only the frame is handled.
    /// </summary>
    public Image? Flag;
    public Node? FlagFrame;
    public Label? Status;

    private static readonly Color OnlineGreen = Color.FromHex("#7CE0A3");

    protected internal override void Update()
    {
        // Reads the flag's own switch, not whether it is visible on screen. The flag is a child of
        // the frame hidden below, so a test of visibility would keep the frame hidden for good.
        bool flag = Flag is { Node.ActiveSelf: true, Texture: not null };
        FlagFrame?.SetActive(flag);
        if (Status == null) return;
        // Moves the 180 wide text to make room for the flag. At -67 it starts at -157, the frame's
        // own left edge; at -20 it starts at -110, 3 past the frame's right edge at -113.
        Status.Node.Position = new Vector2(flag ? -20 : -67, Status.Node.Position.Y);
        // The connection itself, not only the sign-in mode: a lost connection shows within the frame.
        string? why = Ludo.Frontend.OnlineAvailability.WhyNot(Game);
        bool online = why == null;
        // A null reason means online, in green. The Lost reason gives "Reconnecting...", and any
        // other reason "Playing offline", both in the muted colour.
        Status.Text = online ? "Online" : why == Ludo.Frontend.OnlineAvailability.Lost ? "Reconnecting..." : "Playing offline";
        Status.Color = online ? OnlineGreen : Theme.TextMuted;
    }
}

/// <summary>The mode popup's title names the kind of match being set up.</summary>
public sealed class ModePopupTitle : Component
{
    public Label? Title;

    protected internal override void Update()
    {
        // Inst is static, so it is also checked to be live in this component's own Game before its
        // flags are read. If a check fails, the title keeps its last text.
        if (Title == null || GameWithComputer.Inst is not { } f || !f.IsLiveIn(Game)) return;
        // The first flag that is set wins, in the order computer, local player, online. With none
        // set the title stays as it was.
        if (f.isGameWith_____BOT) Title.Text = "VS COMPUTER";
        else if (f.isGameWith_____LocalPlayer) Title.Text = "PASS & PLAY";
        else if (f.isOnlineMultiplayer) Title.Text = "PLAY ONLINE";
    }
}
