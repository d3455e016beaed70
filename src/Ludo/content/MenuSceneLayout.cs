/*
 * Builds the menu's node tree in code, fills in its controllers and connects every click. Build
 * runs the whole sequence: avatar tables first, then the canvas with header, logo, mode buttons
 * and button row, then the popups and the match-making screen. Only then does it add the
 * controllers, because each one is handed widgets made earlier, and the listeners come after that
 * because they point at controller methods. Small private records carry the widgets from the
 * helper methods back to Build. MenuExtensions run at the very end, on a finished menu.
 * MenuScreenFit sits on the canvas and keeps choosing which screen axis sets the scale.
 */
using System.Numerics;
using Ludo.Core;
using Ludo.Frontend;
using Ludo.Platform;
using Ludo.Shared.Art;

namespace Ludo.Content;

/// <summary>
/// "MenuScene": the header with the player's name, avatar, flag and coins; the three mode buttons; the
/// row of settings, rate, share and sign-in buttons; the menu music; and the popups (mode choice, quit,
/// rejoin, notices), the game configuration screen and the match-making screen, hidden until wanted.
/// </summary>
public static class MenuSceneLayout
{
    public const string Name = SceneNames.MenuScene;
    /// <summary>
    /// Names the node that carries the music source; Build hangs it on the screen itself, beside
    /// the canvas.
    /// </summary>
    public const string MusicNode = "MainMenu";

    /// <summary>
    /// Null until Music is first read, then kept for the life of the process, so building the menu
    /// again reuses the same clip.
    /// </summary>
    private static AudioClip? _music;
    private static readonly object MusicGate = new();

    /// <summary>The looping menu tune, synthesised once per run.</summary>
    public static AudioClip Music
    {
        get
        {
            // The lock makes the null test and the assignment one step; without it two threads
            // arriving together could each synthesise the tune.
            lock (MusicGate) return _music ??= new AudioClip("menu-music", SoundSynth.MenuMusic());
        }
    }

    public static void Build(Game game, Node screen)
    {
        // Runs before any widget exists, so a component that reads the avatar tables as soon as it
        // is added finds them filled.
        EnsureAvatarTables(game, screen);
        var canvas = screen.Add("Canvas", n =>
        {
            // The match value 0.5 is only a starting point: MenuScreenFit, added next, overwrites
            // it with 0 or 1 in Awake and again on each Update.
            n.AddComponent<CanvasScaler>(s => { s.ReferenceResolution = new Vector2(540, 960); s.MatchWidthOrHeight = 0.5f; });
            n.AddComponent<MenuScreenFit>();
        });
        canvas.Add("Background", n =>
        {
            n.Stretch(-400);
            // Decoration is not a raycast target, so it cannot take a tap meant for a button; the
            // other purely visual images here follow the same rule.
            n.AddComponent<Image>(i => { i.Texture = Art.Background; i.RaycastTarget = false; });
        });
        canvas.Add("Glow", n =>
        {
            n.Position = new Vector2(0, -190);
            n.Size = new Vector2(640, 640);
            n.AddComponent<Image>(i => { i.Texture = Art.Glow; i.Color = new Color(140, 110, 255, 95); i.RaycastTarget = false; });
        });

        // Kept in a variable because InitMenuScripts is given this source below as its BgMusic.
        var music = screen.Add(MusicNode).AddComponent<AudioSource>(a => { a.Clip = Music; a.Loop = true; a.PlayOnAwake = true; });

        var header = MenuHeader.Build(canvas);
        BuildLogo(canvas);
        var modes = BuildModeButtons(canvas);
        var row = BuildButtonRow(canvas);

        // Popups lie over everything; the settings and profile popups are made here on demand.
        var popups = canvas.Add("Popups", n => n.Stretch());
        var mode = MenuPopupsLayout.ModePopup(popups);
        var quit = MenuPopupsLayout.Question(popups, "QuitPopUp", "QUIT", "Leave the game?\nYour coins are kept.", "YES", "NO");
        var rejoin = MenuPopupsLayout.Question(popups, "AskRejoin", "REJOIN", "Your last online match is still running.\nGo back to it?", "YES", "NO");
        var notice = MenuPopupsLayout.Notice(popups, "CoinShop_Popup");
        // These three holders start empty. The profile and settings holders go to controllers
        // together with a delegate that can fill them, and the rate holder goes to the quit
        // dialog.
        var profileParent = popups.Add("ProfileParent", n => n.Stretch());
        var settingParent = popups.Add("SettingParent", n => n.Stretch());
        var rateParent = popups.Add("RateParent", n => n.Stretch());

        // Returns the configuration screen and passes the match-making screen back through the out
        // parameter; InitMenuScripts needs both.
        var configScreen = MenuMatchMakingLayout.Build(canvas, out var matchMaking);

        var headerPart = header.Root.AddComponent<MenuHeaderController>(h =>
        {
            h.UserNameText = header.Name;
            h.MyAvatarSprite = header.Avatar;
            h.countryImage = header.Flag;
            h.CoinText_main = header.Coins;
        });
        var modePart = mode.Root.AddComponent<ModeSelectPopup>(m =>
        {
            m._2_Player = mode.Two;
            m._4_Player = mode.Four;
            // The popup gets one picture for a chosen seat button and one for an unchosen one,
            // shared by the two-player and four-player buttons.
            m.SeatSelected = MenuArt.SeatChoice(true);
            m.SeatUnselected = MenuArt.SeatChoice(false);
            m.Red = mode.Colours[0]; m.Green = mode.Colours[1]; m.Blue = mode.Colours[2]; m.Yellow = mode.Colours[3];
            // This order has to agree with mode.Colours above and with the names array in the
            // wiring below. Index 2 is blue in all three, so the third button shows the blue
            // pictures and selects "blue"; reordering one list alone would mix them up.
            var order = new[] { PawnColor.Red, PawnColor.Green, PawnColor.Blue, PawnColor.Yellow };
            m.ColorSelected = order.Select(c => (Texture2D?)MenuArt.ColourChoice(c, true)).ToArray();
            m.ColorUnselected = order.Select(c => (Texture2D?)MenuArt.ColourChoice(c, false)).ToArray();
            m.CoinText = mode.Coins;
            m.EntryFee = mode.EntryFee;
            m.WinAmount = mode.WinAmount;
            m.PlusButton = mode.Plus;
            m.MinusButton = mode.Minus;
            m.SelectTableObject = mode.TableStepper;
            m.OfflineRewardObject = mode.OfflineNote;
        });
        var quitPart = quit.Root.AddComponent<QuitDialog>(q => q.rateParent = rateParent);
        var rejoinPart = rejoin.Root.AddComponent<RejoinPrompt>();
        var noticePart = notice.Root.AddComponent<NoticePopup>(n => n.NoticeText = notice.Text);

        // Added after the popup controllers because it keeps references to the header, mode, quit,
        // rejoin and notice parts.
        var menu = canvas.AddComponent<MainButtonController>(m =>
        {
            m.Header = headerPart;
            m.Mode = modePart;
            m.Quit = quitPart;
            m.Rejoin = rejoinPart;
            m.Notice = noticePart;
            m.OnlineGamebtn = modes.Online;
            m.FbLoginButton = row.SignIn;
            m.gridLayout = row.Layout;
            m.ProfileParent = profileParent;
            // Only stored here. The popup is built when the delegate is called with a parent, and
            // it is given the header's avatar image to work with.
            m.ProfilePopupBuilder = parent => ProfilePopupLayout.Open(parent, header.Avatar);
        });
        var buttons = canvas.AddComponent<MenuButtonController>(b =>
        {
            b.SettingParent = settingParent;
            // A method group, not a call: nothing of the settings popup is made until the
            // controller invokes it.
            b.SettingPopup = SettingsPopupLayout.Open;
        });
        canvas.AddComponent<InitMenuScripts>(i =>
        {
            i.GameConfigurationScreen = configScreen;
            i.matchPlayer = matchMaking.Node;
            // The quit popup's root is known to two components: QuitDialog, which sits on it, and
            // InitMenuScripts, which holds it as its dialog.
            i.dialog = quit.Root;
            i.BgMusic = music;
        });

        // ---- wiring
        header.AvatarButton.OnClick.AddListener(menu.ShowUserProfile);
        modes.Computer.OnClick.AddListener(menu._Computer);
        modes.Local.OnClick.AddListener(menu._LocalPlayer);
        modes.Online.OnClick.AddListener(menu._OnlineMode);
        row.Settings.OnClick.AddListener(buttons.OpenSetting);
        row.Rate.OnClick.AddListener(buttons.RateButton);
        row.Share.OnClick.AddListener(buttons.ShareButton);
        row.SignInButton.OnClick.AddListener(menu.FacebookLogin);
        mode.Close.OnClick.AddListener(modePart._Close);
        // Both seat buttons share one handler and differ only in the flag: false for two seats,
        // true for four.
        mode.TwoButton.OnClick.AddListener(() => modePart.SeatButton(four: false));
        mode.FourButton.OnClick.AddListener(() => modePart.SeatButton(four: true));
        string[] names = ["red", "green", "blue", "yellow"];
        for (int k = 0; k < 4; k++)
        {
            // The name is copied into a variable of its own for each pass because the lambda runs
            // long after the loop. Capturing k instead would share one variable among all four
            // buttons; it would be 4 by the time of a click, past the end of names.
            string colour = names[k];
            // Each colour node must already carry a Button; if one did not, this line would throw
            // while the menu is being built.
            mode.Colours[k].Node.GetComponent<Button>()!.OnClick.AddListener(() => modePart.SelectColorManually(colour));
        }
        // The two stepper buttons share one method, and the string passed tells it the direction.
        mode.Plus.OnClick.AddListener(() => modePart.Plus_Minus("+"));
        mode.Minus.OnClick.AddListener(() => modePart.Plus_Minus("-"));
        mode.Start.OnClick.AddListener(modePart.Start_Game);
        quit.Yes.OnClick.AddListener(quitPart.Quit_Yes);
        quit.No.OnClick.AddListener(quitPart.Quit_No);
        rejoin.Yes.OnClick.AddListener(rejoinPart.AskRejoin_YES);
        rejoin.No.OnClick.AddListener(rejoinPart.AskRejoin_NO);
        notice.Ok.OnClick.AddListener(noticePart.Close);

        // Features that bring popups or buttons of their own add them last, above the menu's own.
        var parts = new MenuParts(game, canvas, popups, header.Root, header.Buttons, row.Layout.Node, menu);
        // Extensions run one after another on the same parts object, after all the menu's own
        // listeners are set. An exception in one leaves Build and stops those after it.
        foreach (var extension in MenuExtensions.All) extension(parts);
    }

    /// <summary>
    /// The avatar tables the menu and the offline setup draw from. A run that reached the menu without
    /// them (the start-up screen does not make them) gets the built-in set here, plain and bordered.
    /// </summary>
    private static void EnsureAvatarTables(Game game, Node screen)
    {
        // One plain set is fetched and used for both the container and the offline setup, so an
        // index means the same picture in both.
        var plain = Art.BuiltInAvatars();
        // The search covers the whole game tree, so a container that already exists anywhere in it
        // is kept and no second one is added.
        if (game.Root.Find("StaticGameVariablesContainer") == null)
            screen.Add("StaticGameVariablesContainer", n => n.AddComponent<StaticGameVariablesController>(s => s.avatars = plain));
        // Stops here when there is no offline setup object, or when the static instance does not
        // live in this game; otherwise the tables of a different game would be filled.
        if (GameWithComputer.Inst is not { } gwc || !gwc.IsLiveIn(game)) return;
        // Only an empty table is filled, so avatars supplied earlier stay. The bordered table is
        // tested separately below, since one can be present without the other.
        if (gwc.avatarSprites.Length == 0)
        {
            gwc.avatarSprites = plain;
            // An avatar already chosen is kept. Otherwise the saved index is clamped to the table:
            // with eight pictures a stored 12 gives index 7 and a stored -1 gives index 0. The set
            // must hold at least one picture, because Math.Clamp throws when its upper bound is
            // below its lower one.
            GameManager.Instance.avatarMy ??= plain[Math.Clamp(game.Prefs.GetInt(PrefKeys.UserProfileIndex), 0, plain.Length - 1)];
        }
        if (gwc.avatarSprites_withBorder.Length == 0)
            gwc.avatarSprites_withBorder = Art.BuiltInAvatars(AvatarArt.BorderSuffix);
    }

    // ------------------------------------------------------------------ logo

    private static void BuildLogo(Node canvas)
    {
        // Board, crown and title are children of this node, so moving it moves the logo as a
        // whole. Negative Y is upwards: the crown's -112 puts it above the board's -40.
        var logo = canvas.Add("Logo", n => n.Position = new Vector2(0, -215));
        logo.Add("Board", n =>
        {
            n.Position = new Vector2(0, -40);
            n.Size = new Vector2(150, 150);
            n.Rotation = -8;
            // Drawn 300 pixels wide for a node of 150 units, which leaves detail to spare when the
            // canvas is scaled up.
            n.AddComponent<Image>(i => { i.Texture = Art.Get("menu-logo-board", () => DrawLogoBoard(300)); i.RaycastTarget = false; });
        });
        logo.Add("Crown", n =>
        {
            n.Position = new Vector2(62, -112);
            n.Size = new Vector2(70, 70);
            n.Rotation = 18;
            n.AddComponent<Image>(i => { i.Texture = MenuArt.Crown; i.RaycastTarget = false; });
        });
        logo.Add("Title", n =>
        {
            n.Position = new Vector2(0, 70);
            n.Size = new Vector2(420, 90);
            n.AddComponent<Label>(l => { l.Text = "LUDO"; l.FontSize = 82; l.Bold = true; l.Color = Theme.Gold; l.OutlineWidth = 4; l.OutlineColor = Theme.GoldDark; });
        });
    }

    /// <summary>A small four-yard board for the logo.</summary>
    private static PixelBuffer DrawLogoBoard(int size)
    {
        var c = new Canvas(size, size);
        // From here on coordinates are in a 100-unit square whatever the pixel size is; at size
        // 300 one unit covers three pixels.
        c.FitDesign(100);
        var board = Ludo.Shared.Art.Shape.RoundedRect(6, 6, 88, 88, 14);
        // The shadow is the board's own shape moved down 3 units. It has to be filled first, so
        // that the white board covers all but its lower rim.
        c.Fill(board.Translate(0, 3), ColorF.Black.WithAlpha(0.35f), 4);
        c.Fill(board, ColorF.White);
        c.Stroke(board, 3, ColorF.Hex("#FFC83D"));
        // Clockwise from the top left. Each yard is 32 units wide, so they span 10 to 42 and 58 to
        // 90 and leave a cross 16 units wide between them.
        var yards = new (float x, float y, PawnColor col)[] { (10, 10, PawnColor.Red), (58, 10, PawnColor.Green), (58, 58, PawnColor.Yellow), (10, 58, PawnColor.Blue) };
        foreach (var (x, y, col) in yards)
        {
            var yard = Ludo.Shared.Art.Shape.RoundedRect(x, y, 32, 32, 7);
            c.Fill(yard, UiArt.ColorOf(col));
            // The offset 16 is half the yard's width, which centres both circles. The smaller one,
            // filled second, leaves a white ring from radius 6 to 10.
            c.Fill(Ludo.Shared.Art.Shape.Circle(x + 16, y + 16, 10), ColorF.White);
            c.Fill(Ludo.Shared.Art.Shape.Circle(x + 16, y + 16, 6), UiArt.ColorOf(col).Shade(-0.15f));
        }
        // Four triangles fill the middle square from 42 to 58 and meet at its centre. Each takes
        // the colour of the yard at the clockwise end of its side: the top side runs from red to
        // green, so it is green.
        c.Fill(Ludo.Shared.Art.Shape.Polygon((42, 42), (58, 42), (50, 50)), UiArt.Green);
        c.Fill(Ludo.Shared.Art.Shape.Polygon((58, 42), (58, 58), (50, 50)), UiArt.Yellow);
        c.Fill(Ludo.Shared.Art.Shape.Polygon((58, 58), (42, 58), (50, 50)), UiArt.Blue);
        c.Fill(Ludo.Shared.Art.Shape.Polygon((42, 58), (42, 42), (50, 50)), UiArt.Red);
        return c.Target;
    }

    // ------------------------------------------------------------------ mode buttons

    private sealed record ModeButtons(Button Computer, Button Local, Button Online);

    /// <summary>
    /// Rows are 125 apart and buttons 108 high, which leaves gaps of 17. The outer edges lie at
    /// -179 and 179, inside the box's height of 380.
    /// </summary>
    private static ModeButtons BuildModeButtons(Node canvas)
    {
        var box = canvas.Add("ModeButtons", n => { n.Position = new Vector2(0, 120); n.Size = new Vector2(440, 380); });
        var computer = ModeButton(box, "ComputerButton", -125, "#2EB872", "VS COMPUTER", "Play against the robot", MenuArt.Robot);
        var local = ModeButton(box, "LocalButton", 0, "#FF8A1F", "PASS & PLAY", "Friends on this device", MenuArt.People);
        var online = ModeButton(box, "OnlineGamebtn", 125, "#1E88E5", "PLAY ONLINE", "Win coins at a table", MenuArt.Globe);
        // The badge is a child of the online button and so moves with it. It spans 85 to 215
        // across and -59 to -29 down, so it juts out 5 units past the button's right and top
        // edges.
        var noNet = online.Node.Add("NoInternetText", n =>
        {
            n.Position = new Vector2(150, -44);
            n.Size = new Vector2(130, 30);
            n.AddComponent<Image>(i => { i.Shape = ShapeKind.RoundedRect; i.CornerRadius = 15; i.Color = Color.FromHex("#E5484D"); i.RaycastTarget = false; });
        });
        var reason = noNet.Add("Text", n => n.Size = new Vector2(120, 24)).AddComponent<Label>(l => { l.Text = "No internet"; l.FontSize = 17; l.Bold = true; l.Color = Color.White; });
        // The component sits on the button, not on the badge it controls, so hiding the badge does
        // not deactivate the component too.
        online.Node.AddComponent<NoInternetTextOnButton>(t => { t.NoInternetText = noNet; t.button = online; t.ReasonText = reason; });
        return new ModeButtons(computer, local, online);
    }

    private static Button ModeButton(Node box, string name, float y, string hex, string title, string subtitle, Texture2D icon)
    {
        // The same two numbers size the node and its picture, so the texture is not stretched out
        // of proportion.
        const int w = 420, h = 108;
        var node = box.Add(name, n =>
        {
            n.Position = new Vector2(0, y);
            n.Size = new Vector2(w, h);
            n.AddComponent<Image>(i => i.Texture = MenuArt.Button(hex, w, h));
        });
        var button = node.AddComponent<Button>();
        node.Add("IconDisc", n =>
        {
            // Measured from the left edge: -210 + 62 puts the centre at -148, so the disc ends at
            // -109, just before the title and subtitle boxes, which start at 40 - 145 = -105.
            n.Position = new Vector2(-w / 2f + 62, -4);
            n.Size = new Vector2(78, 78);
            n.AddComponent<Image>(i => { i.Shape = ShapeKind.Ellipse; i.Color = new Color(0, 0, 0, 55); i.RaycastTarget = false; });
        }).Add("Icon", n =>
        {
            n.Size = new Vector2(60, 60);
            n.AddComponent<Image>(i => { i.Texture = icon; i.RaycastTarget = false; });
        });
        node.Add("Title", n => { n.Position = new Vector2(40, -18); n.Size = new Vector2(290, 44); })
            .AddComponent<Label>(l => { l.Text = title; l.FontSize = 34; l.Bold = true; l.Alignment = TextAlign.Left; l.Color = Color.White; l.OutlineWidth = 2; l.OutlineColor = new Color(0, 0, 0, 80); });
        node.Add("Subtitle", n => { n.Position = new Vector2(40, 20); n.Size = new Vector2(290, 28); })
            .AddComponent<Label>(l => { l.Text = subtitle; l.FontSize = 19; l.Alignment = TextAlign.Left; l.Color = new Color(255, 255, 255, 220); });
        return button;
    }

    // ------------------------------------------------------------------ button row

    private sealed record ButtonRow(LayoutGroup Layout, Button Settings, Button Rate, Button Share, Node SignIn, Button SignInButton);

    private static ButtonRow BuildButtonRow(Node canvas)
    {
        var bar = canvas.Add("BottomBar", n =>
        {
            // Both anchors at the bottom middle keep the bar at the lower edge however tall the
            // canvas gets. Its centre is 78 units up and its height 120, so 18 units stay free
            // beneath it.
            n.AnchorMin = n.AnchorMax = new Vector2(0.5f, 1f);
            n.Position = new Vector2(0, -78);
            n.Size = new Vector2(500, 120);
        });
        var grid = bar.Add("gridLayout", n => n.Size = new Vector2(500, 120));
        // Begins with the spacing meant for a row that includes the sign-in button.
        // MainButtonController owns that constant and is given both this layout and the sign-in
        // node.
        var layout = grid.AddComponent<LayoutGroup>(l => { l.Direction = LayoutDirection.Horizontal; l.Spacing = MainButtonController.SpacingWithSocialLogin; });
        var settings = RoundButton(grid, "SettingsButton", "#6A3FD8", MenuArt.Gear, "Settings");
        var rate = RoundButton(grid, "RateButton", "#FF8A1F", MenuArt.Star, "Rate");
        var share = RoundButton(grid, "ShareButton", "#2EB872", MenuArt.Share, "Share");
        var signIn = RoundButton(grid, "FbLoginButton", "#1E88E5", MenuArt.SignIn, "Sign in");
        // Sign-in is returned twice: the node goes to MainButtonController, while the button is
        // what Build attaches the click to.
        return new ButtonRow(layout, settings, rate, share, signIn.Node, signIn);
    }

    private static Button RoundButton(Node parent, string name, string hex, Texture2D icon, string caption)
    {
        // The holder spans -58 to 58 in height; the face takes -56 to 28 and the caption 31 to 57,
        // so both lie within the tap area.
        var holder = parent.Add(name, n => n.Size = new Vector2(90, 116));
        var face = holder.Add("Face", n =>
        {
            n.Position = new Vector2(0, -14);
            n.Size = new Vector2(84, 84);
            n.AddComponent<Image>(i => i.Texture = MenuArt.Button(hex, 84, 84));
        });
        face.Add("Icon", n => { n.Position = new Vector2(0, -3); n.Size = new Vector2(46, 46); })
            .AddComponent<Image>(i => { i.Texture = icon; i.RaycastTarget = false; });
        holder.Add("Caption", n => { n.Position = new Vector2(0, 44); n.Size = new Vector2(110, 26); })
            .AddComponent<Label>(l => { l.Text = caption; l.FontSize = 19; l.Bold = true; l.Color = Theme.TextMuted; });
        // Press feedback has to be aimed at the face, because the holder's own image, added next,
        // is fully transparent.
        var button = holder.AddComponent<Button>(b => b.TargetGraphic = face.GetComponent<Image>());
        // The tap area is the whole holder (face and caption) so small fingers hit it.
        holder.AddComponent<Image>(i => { i.Color = Color.Clear; });
        return button;
    }
}

/// <summary>
/// Keeps the menu's 540 x 960 design whole on every screen: tall phones follow the width, wide tablets the
/// height, so the canvas is never narrower or shorter than the design and anchored parts take the rest.
/// </summary>
public sealed class MenuScreenFit : Component
{
    /// <summary>
    /// Sets the scale at once instead of waiting for the first Update.
    /// </summary>
    protected override void Awake() => Apply();
    /// <summary>
    /// Checked each frame so that turning the device or resizing the window is followed without an
    /// event.
    /// </summary>
    protected internal override void Update() => Apply();

    private void Apply()
    {
        if (GetComponent<CanvasScaler>() is not { } scaler) return;
        // Measures the parent's rectangle, and the game's screen only when the node has no parent.
        var screen = Node.Parent?.RectSize ?? Game.ScreenSize;
        // A screen without area keeps the last setting; this also avoids dividing by zero below.
        if (screen.X <= 0 || screen.Y <= 0) return;
        var reference = scaler.ReferenceResolution;
        // The design's ratio is 960 / 540, about 1.78. A 1080 x 2400 phone has 2.22, so the width
        // rules, the scale is 2 and the canvas is 540 x 1200. A 1536 x 2048 tablet has 1.33, so
        // the height rules and the canvas is 720 x 960. At exactly the design's ratio both choices
        // give the same scale.
        scaler.MatchWidthOrHeight = screen.Y / screen.X >= reference.Y / reference.X ? 0f : 1f;
    }
}
