/*
 * Builds the two pieces of interface for playing with friends, using PopupParts for the shared
 * look. BuildPanel makes a hidden popup with a create view and a join view in the same place, and
 * connects its controls to a PlayWithFriendPanel and a CreateOrJoin object. EnsureBanner returns
 * the game's invitation banner, building it on the first call only. Both methods create their
 * component objects first, fill in the widgets as they are made, and attach the objects to the
 * tree last, so that they join it complete.
 */
using System.Numerics;
using Ludo.Platform;
using Ludo.Shared.Art;
using Ludo.Social;

namespace Ludo.Content;

/// <summary>
/// The play-with-friend panel (make a private table with its entry fee and colour, or join one by its
/// code) and the invitation banner that slides up over the menu when a friend invites the user.
/// </summary>
public static class PrivateTableLayout
{
    public const string PanelName = "playWithFriends", BannerName = "InvitationBanner";

    /// <summary>
    /// Must run in step with PlayWithFriendPanel.ColourNames: the loop below takes the picture from
    /// this list and the name from that one by the same index.
    /// </summary>
    private static readonly PawnColor[] Colours = [PawnColor.Red, PawnColor.Green, PawnColor.Blue, PawnColor.Yellow];

    /// <summary>Builds the panel, hidden, under <paramref name="parent"/>.</summary>
    public static PlayWithFriendPanel BuildPanel(Node parent)
    {
        var root = PopupParts.Root(PanelName);
        // Switched off before anything is added, so the panel does not show while it is being put
        // together.
        root.SetActive(false);
        var window = PopupParts.Window(root, new Vector2(480, 660));
        PopupParts.Title(window, "PLAY WITH FRIENDS", 380);
        var close = PopupParts.CloseButton(window);

        // Made before the tabs because their click handlers are methods of this object.
        var views = new CreateOrJoin { TabSelected = FriendsPopupLayout.TabSelected, TabUnselected = FriendsPopupLayout.TabUnselected };
        // Created with new and not through AddComponent, so the lambdas below can capture it while
        // its fields are still being filled.
        var panel = new PlayWithFriendPanel { playWithFriends = root, Views = views };
        Image Tab(string name, string caption, float x, Action click)
        {
            var node = window.Add(name, n => { n.Position = new Vector2(x, -230); n.Size = new Vector2(180, 60); });
            var img = node.AddComponent<Image>();
            // Switches the view first, then wipes any message left from the other tab. Notice is
            // assigned only near the end of BuildPanel; the lambda reads it at click time, and the
            // null test covers a panel without one.
            node.AddComponent<Button>().OnClick.AddListener(() => { click(); if (panel.Notice != null) panel.Notice.Text = ""; });
            node.Add("Text", n => { n.Size = new Vector2(160, 36); n.Position = new Vector2(0, -3); })
                .AddComponent<Label>(l => { l.Text = caption; l.FontSize = 24; l.Bold = true; l.Color = Color.White; });
            return img;
        }
        // The tabs are 180 wide and centred at -95 and 95, which leaves 10 units between them.
        views.CreateTab = Tab("CreateTab", "Create", -95, views.Create_Button);
        views.JoinTab = Tab("JoinTab", "Join", 95, views.Join_Button);

        // ---- create view
        var create = window.Add("CreateView", n => { n.Position = new Vector2(0, 50); n.Size = new Vector2(440, 460); });
        views.CreateView = create;
        PopupParts.Text(create, "FeeCaption", "Entry fee", new Vector2(0, -170), new Vector2(300, 34), 24, Theme.TextDark, bold: true);
        panel.MinusButton = PopupParts.Button(create, "Minus", "-", new Vector2(-140, -115), new Vector2(64, 64), PopupParts.Ribbon, 36);
        panel.PlusButton = PopupParts.Button(create, "Plus", "+", new Vector2(140, -115), new Vector2(64, 64), PopupParts.Ribbon, 36);
        // As in the mode popup, one method serves both directions and the string tells it which.
        panel.MinusButton.OnClick.AddListener(() => panel.Plus_Minus_Private_Mode("-"));
        panel.PlusButton.OnClick.AddListener(() => panel.Plus_Minus_Private_Mode("+"));
        var fee = create.Add("Fee", n =>
        {
            n.Position = new Vector2(0, -115);
            n.Size = new Vector2(180, 60);
            n.AddComponent<Image>(i => { i.Shape = ShapeKind.RoundedRect; i.CornerRadius = 14; i.Color = PopupParts.RowTint; });
        });
        fee.Add("Coin", n => { n.Position = new Vector2(-62, 0); n.Size = new Vector2(38, 38); })
            .AddComponent<Image>(i => { i.Texture = MenuArt.Coin; i.RaycastTarget = false; });
        // Gets no text here; the label is handed to the panel to fill. Its box starts at 18 - 60 =
        // -42, just right of the coin, which ends at -43.
        panel.EntryFee_PrivateMode = fee.Add("EntryFee_PrivateMode", n => { n.Position = new Vector2(18, 0); n.Size = new Vector2(120, 40); })
            .AddComponent<Label>(l => { l.FontSize = 30; l.Bold = true; l.Color = Theme.TextDark; });
        var coins = create.Add("Coins", n => { n.Position = new Vector2(0, -60); n.Size = new Vector2(300, 30); });
        PopupParts.Text(coins, "Caption", "Your coins:", new Vector2(-55, 0), new Vector2(160, 30), 20, Theme.TextDark, align: TextAlign.Right);
        // The caption is right-aligned and ends at 25, while this number is left-aligned and
        // starts at 32, so the gap stays 7 units however many digits there are.
        panel.coinPrivate = PopupParts.Text(coins, "coinPrivate", "0", new Vector2(82, 0), new Vector2(100, 30), 20, Theme.TextDark, bold: true, align: TextAlign.Left);

        PopupParts.Text(create, "ColourCaption", "Your colour", new Vector2(0, 0), new Vector2(300, 34), 24, Theme.TextDark, bold: true);
        for (int i = 0; i < 4; i++)
        {
            var colour = Colours[i];
            // Declared inside the loop so that each click handler keeps its own name; the shared
            // counter would be 4 by the time of a click.
            string name = PlayWithFriendPanel.ColourNames[i];
            // Centres fall at -150, -50, 50 and 150; with a width of 84 that leaves 16 units
            // between neighbours.
            var node = create.Add("Private_" + colour, n => { n.Position = new Vector2(-150 + i * 100, 70); n.Size = new Vector2(84, 84); });
            // Every colour starts with its unselected picture. The three arrays are written by
            // index, so the panel must already provide four slots in each.
            panel.Private_Colours[i] = node.AddComponent<Image>(img => img.Texture = MenuArt.ColourChoice(colour, false));
            panel.ColorSelected[i] = MenuArt.ColourChoice(colour, true);
            panel.ColorUnselected[i] = MenuArt.ColourChoice(colour, false);
            node.AddComponent<Button>().OnClick.AddListener(() => panel.SelectColour(name));
        }
        panel.CreateButton = PopupParts.Button(create, "CreateButton", "CREATE TABLE", new Vector2(0, 185), new Vector2(280, 80), Theme.ButtonGreen, 30);
        panel.CreateButton.OnClick.AddListener(panel.CreatePrivateRoom);

        // ---- join view
        var join = window.Add("JoinView", n => { n.Position = new Vector2(0, 50); n.Size = new Vector2(440, 460); n.SetActive(false); });
        views.JoinView = join;
        PopupParts.Text(join, "Caption", "Enter the 6-digit code of your friend's table", new Vector2(0, -140), new Vector2(400, 80), 24, Theme.TextDark, bold: true);
        var field = join.Add("RoomidText", n =>
        {
            n.Position = new Vector2(0, -40);
            n.Size = new Vector2(280, 76);
            n.AddComponent<Image>(i => { i.Shape = ShapeKind.RoundedRect; i.CornerRadius = 14; i.Color = PopupParts.RowTint; i.OutlineWidth = 2; i.OutlineColor = PopupParts.Ribbon; });
        });
        // Typed text and hint share one box and font size, so the digits appear exactly where the
        // faint zeros were. Both labels must exist before the TextInput that receives them.
        var text = field.Add("Text", n => n.Size = new Vector2(260, 60)).AddComponent<Label>(l => { l.FontSize = 40; l.Bold = true; l.Color = Theme.TextDark; });
        var hint = field.Add("Placeholder", n => n.Size = new Vector2(260, 60)).AddComponent<Label>(l => { l.Text = "000000"; l.FontSize = 40; l.Color = new Color(42, 34, 80, 70); });
        panel.RoomidText = field.AddComponent<TextInput>(t => { t.TextLabel = text; t.Placeholder = hint; });
        panel.JoinRoomBtn = PopupParts.Button(join, "JoinRoomBtn", "JOIN TABLE", new Vector2(0, 80), new Vector2(280, 80), Theme.Blue, 30);
        panel.JoinRoomBtn.OnClick.AddListener(panel.Join___PrivateRoom);

        // Belongs to the window and not to a view, so a message can be seen whichever tab is open.
        panel.Notice = PopupParts.Text(window, "Notice", "", new Vector2(0, 290), new Vector2(420, 40), 22, Theme.Red, bold: true);
        close.OnClick.AddListener(panel.Close);
        root.AddComponent(views);
        // The root was built detached; this call is the only point at which the parent is
        // involved.
        return FriendsPopupLayout.Hold(parent, root, panel);
    }

    /// <summary>The banner, made once for the whole run under the game's long-lived objects.</summary>
    public static InvitationPlay EnsureBanner(Game game)
    {
        // Makes repeated calls harmless: each later one gets the component that is already there,
        // with no second banner.
        if (InvitationPlay.In(game) is { } existing) return existing;
        var root = new Node(BannerName);
        // The banner lives outside the menu's canvas and so needs a scaler of its own. No
        // MenuScreenFit is added here, so the even blend of width and height stays in force.
        root.AddComponent<CanvasScaler>(s => { s.ReferenceResolution = new Vector2(540, 960); s.MatchWidthOrHeight = 0.5f; });
        // Local height 0 puts the banner near the bottom edge; from there it slides down out of sight.
        var dock = root.Add("Dock", n => { n.Position = new Vector2(0, 370); n.Size = new Vector2(520, 170); });
        // Moves inside the dock, which is centred at 370. At local height 0 it covers 290 to 450,
        // so on a canvas of the design's height, whose bottom edge is at 480, it rests 30 units
        // above the edge.
        var banner = dock.Add("NotiObj", n =>
        {
            // Starts out of sight, at the height InvitationPlay itself defines, so the layout and
            // the sliding code agree on where hidden is.
            n.Position = new Vector2(0, InvitationPlay.HiddenHeight);
            n.Size = new Vector2(510, 160);
            n.AddComponent<Image>(i => i.Texture = PopupParts.PanelTexture(510, 160));
        });
        var play = new InvitationPlay { NotiObj = banner };
        // Shows the first built-in avatar until InvitationPlay, which holds the image, puts
        // another in its place.
        play.Avatar = banner.Add("Avatar", n => { n.Position = new Vector2(-200, -18); n.Size = new Vector2(84, 84); })
            .AddComponent<Image>(i => { i.Texture = Art.Avatar(AvatarArt.Names[0]); i.RaycastTarget = false; });
        // The smaller minimum size gives a long name room to shrink from 26 to 12 within the fixed
        // width.
        play.NameText = banner.Add("Name", n => { n.Position = new Vector2(30, -48); n.Size = new Vector2(340, 34); })
            .AddComponent<Label>(l => { l.FontSize = 26; l.Bold = true; l.Color = Theme.TextDark; l.Alignment = TextAlign.Left; l.MinFontSize = 12; });
        banner.Add("Line", n => { n.Position = new Vector2(30, -14); n.Size = new Vector2(340, 28); })
            .AddComponent<Label>(l => { l.Text = "invites you to a private table"; l.FontSize = 20; l.Color = Theme.TextDark; l.Alignment = TextAlign.Left; });
        // The two buttons are 170 wide and centred at -20 and 160, so 10 units separate them and
        // the right one ends at 245, inside the banner's edge at 255.
        PopupParts.Button(banner, "Accept", "PLAY", new Vector2(-20, 40), new Vector2(170, 62), Theme.ButtonGreen, 26).OnClick.AddListener(play.Accept_Click);
        PopupParts.Button(banner, "Reject", "NO THANKS", new Vector2(160, 40), new Vector2(170, 62), Theme.Red, 22).OnClick.AddListener(play.Reject_Click);
        root.AddComponent(play);
        // Hung under the persistent root and not under a screen, so the banner stays when the menu
        // is left.
        game.PersistentRoot.AddChild(root);
        return play;
    }
}
