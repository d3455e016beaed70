/*
 * Builds the node tree for setting up a match and connects it to the components that run it; it
 * holds no match state of its own. Build creates the nodes from the outside in, keeps the ones
 * that will change in locals and per-seat arrays, and then passes them to ControlAvatars,
 * SetMyData and GameConfigrationController. The arrays share one index, so entry i is the same
 * seat in each. The components come last because they need finished nodes, and ControlAvatars
 * precedes SetMyData, which takes a reference to it. AvatarFrame, CoinPill and Pot draw the pieces
 * that appear more than once.
 */
using System.Numerics;
using Ludo.Core;
using Ludo.Frontend;
using Ludo.Online;
using Ludo.Platform;

namespace Ludo.Content;

/// <summary>
/// The game configuration screen and, inside it, the match-making screen: the user at the bottom, the
/// opponents' seats above (one for two players, three for four), the VS badge, the searching text, the
/// pots the entry-fee coins fly to, the cancel button, and the private-table code and start button.
/// </summary>
public static class MenuMatchMakingLayout
{
    public const string ScreenName = "GameConfigurationScreen";

    /// <summary>
    /// Offsets from the centre of the seats panel, with y growing downwards. Index 0 is the top
    /// middle seat, the one a two-player match uses; 1 and 2 are the left and right seats below it.
    /// </summary>
    private static readonly Vector2[] SeatPositions = [new(0, -250), new(-175, -70), new(175, -70)];

    /// <summary>
    /// Returns the outer screen node, while matchMaking is the component on the inner MatchPlayer
    /// node. Both nodes come back inactive, so activating the screen alone does not show the seats;
    /// MatchPlayer has to be activated as well.
    /// </summary>
    public static Node Build(Node canvas, out SetMyData matchMaking)
    {
        var screen = canvas.Add(ScreenName, n => { n.Stretch(); n.SetActive(false); });
        screen.Add("Backdrop", n =>
        {
            n.Stretch(-400);
            n.AddComponent<Image>(i => i.Texture = Art.VerticalGradient("bg-matchmaking", Color.FromHex("#3A2590"), Color.FromHex("#120A33")));
        });
        screen.Add("Glow", n =>
        {
            n.Position = new Vector2(0, -60);
            n.Size = new Vector2(700, 700);
            n.AddComponent<Image>(i => { i.Texture = Art.Glow; i.Color = new Color(150, 120, 255, 80); i.RaycastTarget = false; });
        });
        var titleRibbon = screen.Add("TitleRibbon", n =>
        {
            // Positions count from the anchor. With the y anchor at 0, the top edge, the ribbon's
            // centre stays 70 below the top whatever the canvas height.
            n.AnchorMin = n.AnchorMax = new Vector2(0.5f, 0f);
            n.Position = new Vector2(0, 70);
            n.Size = new Vector2(340, 70);
            n.AddComponent<Image>(i => { i.Texture = PopupParts.ButtonTexture("ribbon", 340, 70, PopupParts.Ribbon); i.RaycastTarget = false; });
        });
        var title = titleRibbon.Add("TitleText", n => { n.Position = new Vector2(0, -3); n.Size = new Vector2(300, 50); })
            .AddComponent<Label>(l => { l.Text = "Two Players"; l.FontSize = 34; l.Bold = true; l.Color = Color.White; l.OutlineWidth = 2; l.OutlineColor = PopupParts.RibbonDark; });

        var holder = screen.Add("PlayersMatchCanvas", n => n.Stretch());
        var root = holder.Add("MatchPlayer", n => { n.Stretch(); n.SetActive(false); });

        // ---- first child: the seats panel that the offline setup and the online slots share
        var seats = root.Add("Avatars", n => n.Stretch());
        // One entry per seat, filled by the loop and handed on below. Another seat would need
        // longer arrays, a further entry in SeatPositions and a higher loop bound, all together.
        var oppoAvatar = new Node[3];
        var oppoImage = new Image[3];
        var bars = new Node[3];
        var spinners = new Animator[3];
        var addIcons = new Node[3];
        var waitTexts = new Label[3];
        var slots = new Node[3];
        var anchors = new List<Node>();
        for (int i = 0; i < 3; i++)
        {
            var seat = seats.Add("Seat" + i, n => { n.Position = SeatPositions[i]; n.Size = new Vector2(160, 200); });
            // A seat holds two panels of the same size in the same place: this one, active from
            // the start, and Opponent, inactive. Showing a player means swapping them; with both
            // active they would overlap.
            var bar = seat.Add("Waiting", n => n.Size = new Vector2(160, 200));
            bar.Add("Ring", n =>
            {
                n.Position = new Vector2(0, -18); n.Size = new Vector2(130, 130);
                n.AddComponent<Image>(im => { im.Shape = ShapeKind.Ellipse; im.Color = new Color(0, 0, 0, 90); im.OutlineWidth = 3; im.OutlineColor = new Color(255, 255, 255, 60); im.RaycastTarget = false; });
            });
            var spin = bar.Add("Spinner", n => { n.Position = new Vector2(0, -18); n.Size = new Vector2(110, 110); });
            spin.AddComponent<Image>(im => { im.Texture = MenuArt.Spinner; im.RaycastTarget = false; });
            // spin is declared inside the loop, so each animator turns its own node. With k = 0.25
            // the angle is 90 degrees, and k = 1 ends on the angle where the next round begins, so
            // the loop shows no jump.
            spinners[i] = spin.AddComponent<Animator>(a => a.AddState("spin", 1.2f, k => spin.Rotation = k * 360f, loop: true));
            // The plus shares its centre with the spinner and starts hidden, as the two are meant
            // for the same spot. SetMyData receives both, so it can choose between them per seat.
            addIcons[i] = bar.Add("UserAddIcon", n =>
            {
                n.Position = new Vector2(0, -18); n.Size = new Vector2(70, 70); n.SetActive(false);
                n.AddComponent<Label>(l => { l.Text = "+"; l.FontSize = 64; l.Bold = true; l.Color = new Color(255, 255, 255, 200); });
            });
            waitTexts[i] = bar.Add("Text", n => { n.Position = new Vector2(0, 72); n.Size = new Vector2(170, 30); })
                .AddComponent<Label>(l => { l.Text = SetMyData.SearchingSeatText; l.FontSize = 20; l.Color = Theme.TextMuted; });
            bars[i] = bar;

            var panel = seat.Add("Opponent", n => { n.Size = new Vector2(160, 200); n.SetActive(false); });
            var (image, _) = AvatarFrame(panel, 130);
            oppoAvatar[i] = panel;
            oppoImage[i] = image;
            // The online slot: its ninth character is the record index it shows.
            var slot = panel.Add(IMGLoader.SlotName(i + 1), n => n.Size = new Vector2(160, 200));
            var plate = slot.Add("NamePlate", n =>
            {
                n.Position = new Vector2(0, 72); n.Size = new Vector2(164, 34);
                n.AddComponent<Image>(im => { im.Shape = ShapeKind.RoundedRect; im.CornerRadius = 17; im.Color = Theme.PanelDark; im.OutlineWidth = 2; im.OutlineColor = Theme.Gold; im.RaycastTarget = false; });
            });
            var uname = plate.Add("UName", n => n.Size = new Vector2(150, 28))
                .AddComponent<Label>(l => { l.Text = ""; l.FontSize = 20; l.Bold = true; l.Color = Color.White; });
            // This icon is the Image kept in oppoImage[i], which ControlAvatars also receives, so
            // a picture set through one replaces the other's. It sits in the frame beside the
            // slot, not under it: hiding the slot removes the name and balance but leaves the
            // picture.
            slot.AddComponent<IMGLoader>(g => { g.icon = image; g.UName = uname; });
            // The balance under the name, in the header's coin pill; the slot's record fills it.
            CoinPill(slot, SetMyData.SeatChipsPath, new Vector2(0, 110));
            slots[i] = slot;
            // The coins' start point hangs on the seat rather than on the Opponent panel, so it
            // does not depend on which panel is active. Its offset equals the avatar frame's
            // centre.
            anchors.Add(seat.Add("CoinFrom", n => n.Position = new Vector2(0, -18)));
        }
        var join = seats.Add("JoinSound").AddComponent<AudioSource>(a => a.Clip = GameSceneSounds.Join);
        var left = seats.Add("LeftSound").AddComponent<AudioSource>(a => a.Clip = GameSceneSounds.Left);

        // ---- the user
        var me = root.Add("Me", n => { n.Position = new Vector2(0, 250); n.Size = new Vector2(180, 220); });
        var (myImage, _) = AvatarFrame(me, 150);
        var myPlate = me.Add("NamePlate", n =>
        {
            // The plate covers x from -167 to 23 and the coin pill at 98 covers 30 to 166, so the
            // pair is centred with a gap of 7. Changing either width means moving both.
            n.Position = new Vector2(-72, 80); n.Size = new Vector2(190, 38);
            n.AddComponent<Image>(im => { im.Shape = ShapeKind.RoundedRect; im.CornerRadius = 19; im.Color = Theme.PanelDark; im.OutlineWidth = 2; im.OutlineColor = Theme.Gold; im.RaycastTarget = false; });
        });
        var myName = myPlate.Add("MyName", n => n.Size = new Vector2(176, 30))
            .AddComponent<Label>(l => { l.Text = ""; l.FontSize = 22; l.Bold = true; l.Color = Color.White; });
        var myAnchor = me.Add("MyanimPoint", n => n.Position = new Vector2(0, -10));
        // Beside the name rather than under it, the pair centred under the picture: the cancel button and
        // the table code sit below.
        var myChips = CoinPill(me, "MyChips/Chips", new Vector2(98, 80));

        // ---- middle: VS badge, pots, searching text
        var vs = root.Add("VSIcon", n => { n.Position = new Vector2(0, 45); n.Size = new Vector2(84, 84); });
        vs.AddComponent<Image>(i => { i.Texture = MenuArt.Versus; i.RaycastTarget = false; });
        vs.Add("Text", n => { n.Position = new Vector2(0, -2); n.Size = new Vector2(70, 44); })
            .AddComponent<Label>(l => { l.Text = "VS"; l.FontSize = 34; l.Bold = true; l.Color = Color.White; l.OutlineWidth = 3; l.OutlineColor = Color.FromHex("#8E1B1B"); });
        // The pots flank the VS badge at the same height: the badge reaches from -42 to 42 and
        // this pot from -94 to -50, leaving 8 between them.
        var myPot = Pot(root, "PlayerDestinationPoint", new Vector2(-72, 45));
        var oppoPot = Pot(root, "OppoDestinationPoint", new Vector2(72, 45));
        var searching = root.Add("SearchingText", n => { n.Position = new Vector2(0, 125); n.Size = new Vector2(420, 34); })
            .AddComponent<Label>(l => { l.Text = "Looking for opponents..."; l.FontSize = 24; l.Bold = true; l.Color = Theme.Gold; });
        var coin = root.Add("CoinObject_ToFly", n => { n.Size = new Vector2(40, 40); n.SetActive(false); });
        coin.AddComponent<Image>(i => { i.Texture = MenuArt.Coin; i.RaycastTarget = false; });

        // ---- private table: the code to share and the start button
        var codeBox = root.Add("RoomCodeBox", n =>
        {
            // The box spans y 351 to 401, just under the user's name plate, which ends at 349, and
            // just above the START button, which begins at 405. There is little room to enlarge
            // any of them.
            n.Position = new Vector2(0, 376); n.Size = new Vector2(320, 50); n.SetActive(false);
            n.AddComponent<Image>(i => { i.Shape = ShapeKind.RoundedRect; i.CornerRadius = 16; i.Color = new Color(0, 0, 0, 110); i.OutlineWidth = 2; i.OutlineColor = Theme.Gold; });
        });
        codeBox.Add("Caption", n => { n.Position = new Vector2(-88, 0); n.Size = new Vector2(120, 30); })
            .AddComponent<Label>(l => { l.Text = "TABLE CODE"; l.FontSize = 18; l.Bold = true; l.Color = Theme.TextMuted; });
        var code = codeBox.Add("RoomCode", n => { n.Position = new Vector2(62, 0); n.Size = new Vector2(170, 40); })
            .AddComponent<Label>(l => { l.Text = ""; l.FontSize = 30; l.Bold = true; l.Color = Theme.Gold; });
        // Build adds no click listener here; SetMyData gets the Button itself, not only its node
        // as with the cancel button.
        var startGame = PopupParts.Button(root, "StartGameButton", "START", new Vector2(0, 440), new Vector2(240, 70), Theme.ButtonGreen, 32);
        startGame.Node.SetActive(false);

        // ---- leaving
        var cancel = PopupParts.Button(root, "CloseButton", "CANCEL", new Vector2(0, 0), new Vector2(220, 72), Theme.ButtonOrange, 28);
        // PopupParts.Button places the button at the given offset, so it is moved afterwards:
        // anchored to the bottom edge, with -70 lifting its centre above that edge.
        cancel.Node.AnchorMin = cancel.Node.AnchorMax = new Vector2(0.5f, 1f);
        cancel.Node.Position = new Vector2(0, -70);
        var back = root.Add("BackButton", n =>
        {
            n.AnchorMin = n.AnchorMax = new Vector2(0f, 0f);
            n.Position = new Vector2(52, 70); n.Size = new Vector2(64, 64); n.SetActive(false);
            n.AddComponent<Image>(i => i.Texture = MenuArt.Button("#6A3FD8", 64, 64));
        });
        back.Add("Icon", n => { n.Size = new Vector2(34, 34); n.Position = new Vector2(0, -3); })
            .AddComponent<Image>(i => { i.Texture = MenuArt.Back; i.RaycastTarget = false; });
        var backButton = back.AddComponent<Button>();

        // Shares the seat panels, pictures and waiting panels with SetMyData's slots, so both
        // components act on the same nodes.
        var avatars = seats.AddComponent<ControlAvatars>(c =>
        {
            c.playerJoin = join;
            c.playerLeft = left;
            c.OppoAvatar = oppoAvatar;
            c.OppoAvatarImage = oppoImage;
            c.OppoProgressBar = bars;
            c.CancelButton = cancel.Node;
            c.matchPlayersCanvas = root;
        });
        matchMaking = root.AddComponent<SetMyData>(s =>
        {
            s.MyAvatarImage = myImage;
            s.MyNameText = myName;
            s.MyChipsText = myChips;
            s.ScreenRoot = root;
            s.controlAvatars = avatars;
            s.BackButton = back;
            s.CloseButton = cancel.Node;
            // Both lists hold the same seat 0 node, not a copy, so whatever is left on it in one
            // mode is still there in the other. A new seat must also be listed here to take part.
            s.TwoPlayerSlots = [slots[0]];
            s.FourPlayerSlots = [.. slots];
            s.PlayerDestinationPoint = myPot;
            s.OppoDestinationPoint = oppoPot;
            s.CoinObject_ToFly = coin;
            s.MyanimPoint = myAnchor;
            s.opponentAnimPoint = anchors;
            s.SearchingText = searching.Node;
            s.RoomCodeBox = codeBox;
            s.RoomCodeText = code;
            s.StartGameButton = startGame;
            s.UserAddIcon = addIcons;
            s.SeatWaitingText = waitTexts;
            s.Progress_Circle_animation = spinners;
            s.VSIcon = vs;
        });
        foreach (var spinner in spinners) spinner.Play("spin");
        // A lambda cannot capture an out parameter, so the controller's callback below needs this
        // local copy.
        var mm = matchMaking;
        cancel.OnClick.AddListener(mm.LeaveButton);
        backButton.OnClick.AddListener(mm.LeaveButton);
        // The controller sits on the outer screen node, and the match-making component on the
        // inner one, which can be hidden without hiding the controller's node.
        screen.AddComponent<GameConfigrationController>(g => { g.TitleText = title; g.MatchMaking = mm; });
        return screen;
    }

    /// <summary>
    /// Derives everything from size: 130 gives a picture of 118, so a gold border of 6 shows on
    /// each side, and corner radii of 28.6 outside and 23.4 inside.
    /// </summary>
    private static (Image image, Node frame) AvatarFrame(Node parent, float size)
    {
        var frame = parent.Add("Frame", n =>
        {
            n.Position = new Vector2(0, -18); n.Size = new Vector2(size, size);
            n.AddComponent<Image>(i => { i.Shape = ShapeKind.RoundedRect; i.CornerRadius = size * 0.22f; i.Color = Theme.Gold; i.OutlineWidth = 3; i.OutlineColor = Theme.GoldDark; i.RaycastTarget = false; });
        });
        var image = frame.Add("Image", n => n.Size = new Vector2(size - 12, size - 12))
            .AddComponent<Image>(i => { i.Shape = ShapeKind.RoundedRect; i.CornerRadius = size * 0.18f; i.Color = Color.White; i.RaycastTarget = false; });
        return (image, frame);
    }

    /// <summary>A small copy of the header's balance: a dark pill, the coin, the number in gold. <paramref name="path"/> is "Pill/Label".</summary>
    private static Label CoinPill(Node parent, string path, Vector2 at)
    {
        // The first part names the pill and the second the label inside it: "MyChips/Chips" gives
        // Chips under MyChips. A path without a slash would throw at names[1]. The seats ignore
        // the returned label, so there the label is found only through this path.
        var names = path.Split('/');
        var pill = parent.Add(names[0], n =>
        {
            n.Position = at;
            n.Size = new Vector2(136, 32);
            n.AddComponent<Image>(i => { i.Shape = ShapeKind.RoundedRect; i.CornerRadius = 16; i.Color = new Color(0, 0, 0, 120); i.OutlineWidth = 2; i.OutlineColor = Theme.GoldDark; i.RaycastTarget = false; });
        });
        pill.Add("Coin", n => { n.Position = new Vector2(-52, 0); n.Size = new Vector2(32, 32); })
            .AddComponent<Image>(i => { i.Texture = MenuArt.Coin; i.RaycastTarget = false; });
        return pill.Add(names[1], n => { n.Position = new Vector2(14, 0); n.Size = new Vector2(100, 26); })
            .AddComponent<Label>(l => { l.Text = ""; l.FontSize = 20; l.Bold = true; l.Color = Theme.Gold; });
    }

    private static Node Pot(Node root, string name, Vector2 at)
    {
        var pot = root.Add(name, n => { n.Position = at; n.Size = new Vector2(44, 44); });
        // A faint coin marks where the fee lands; the flown coins stack on it.
        pot.AddComponent<Image>(i => { i.Texture = MenuArt.Coin; i.Color = new Color(255, 255, 255, 70); i.RaycastTarget = false; });
        return pot;
    }
}
