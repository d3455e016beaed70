/*
 * Assembles the online match screen on top of the table that GameSceneLayout.BuildTable returns.
 * Build first makes the left icons, the profile popup and the reconnecting notice, because the
 * components created next take references to them. Each of the four panels then gets a
 * SlotController and an OtherUserProfile, and one GameGUIControllerOnline gathers the seats,
 * pawns, dice and notices. The board and the popup's close button are linked to that controller
 * once it exists, and the draw order is settled last. Arrays are indexed by seat position, except
 * the pawn sets, which follow the table's colour order.
 */
using System.Numerics;
using Ludo.Core;
using Ludo.Online;
using Ludo.Platform;
using Ludo.Shared.Board;

namespace Ludo.Content;

/// <summary>
/// The online match screen "GameSceneOnline": the same table as the offline match (board, pawns, dice,
/// panels, results), driven by the online table, with what only an online seat has — timeout marks, the
/// player-left icons on the yards, the other player's profile popup and a notice while the connection
/// is being restored.
/// </summary>
public static class GameSceneOnlineLayout
{
    public const string Name = "GameSceneOnline";
    /// <summary>
    /// BuildTimeoutMarks creates this many marks per seat, but its spacing is centred for three.
    /// With 4 the offsets would run from -20 to 40 and the row would sit off centre.
    /// </summary>
    public const int TimeoutMarks = 3;

    public static void Build(Game game, Node screen)
    {
        var t = GameSceneLayout.BuildTable(game, screen);
        var leftIcons = new Node[4];
        // The index is the seat position, and the assignments further down rely on it: 0 is red, 1
        // blue, 2 yellow and 3 green.
        for (int s = 0; s < 4; s++) leftIcons[s] = BuildLeftIcon(t.Board, s);
        // One popup serves all four seats. Each OtherUserProfile gets this same node and the same
        // details component, so there is a single set of text fields and not one per player.
        var popup = BuildProfilePopup(t.Canvas, out var details, out var close);
        var notice = BuildReconnecting(t.Canvas);

        var gui = t.Canvas.Add("GameGui");
        EconomyLayouts.TablePrizes(t.Canvas, new Vector2(0, 98));
        var seats = new List<SlotController>();
        for (int p = 0; p < 4; p++)
        {
            var panel = t.Panels[p];
            var marks = BuildTimeoutMarks(panel, p is 0 or 1);
            // The callback reads the loop variable p, which all iterations of a for loop share, so
            // it has to run before AddComponent returns. Run after the loop it would see 4 and
            // index past the four seats.
            var seat = panel.AddComponent<SlotController>(c =>
            {
                c.Dice = t.DiceControllers[p];
                c.PAC = panel.GetComponent<PlayerAvatarController>();
                c.TimeOutIndicator = marks;
                // Each seat receives the icons of all four colours and not just its own, so the
                // mapping here must stay the same as the one given to the table controller below.
                c.RedLeftIcon = leftIcons[0];
                c.BlueLeftIcon = leftIcons[1];
                c.YellowLeftIcon = leftIcons[2];
                c.GreenLeftIcon = leftIcons[3];
                c.Panel = panel;
                c.DiceObject = t.Dice[p];
                c.TimerObject = t.Timers[p];
            });
            seats.Add(seat);
            // The profile component points at the seat made just above, so the SlotController has
            // to be added first.
            var profile = panel.AddComponent<OtherUserProfile>(o => { o.CurrentuserInfo = seat; o.PopupOfProfileInfo = popup; o.sdop = details; });
            // A panel with a null button entry, or whose node has no Button component, gets no
            // listener and the loop carries on.
            if (t.PanelButtons[p]?.GetComponent<Button>() is { } b) b.OnClick.AddListener(profile.CheckUserInfo);
        }

        // Colour sets in the table's order red, green, yellow, blue; the authored seat positions are red, blue, yellow, green.
        List<LudoPawnController> Set(int seatPosition) => t.PawnGroups[seatPosition].objectsArray.Select(n => n.GetComponent<LudoPawnController>()!).ToList();
        var table = gui.AddComponent<GameGUIControllerOnline>(g =>
        {
            g.board = t.BoardController;
            g.slot = seats;
            // Set takes a seat position and the list is in colour order, so positions 0, 3, 2, 1
            // give red, green, yellow, blue. The slot and slot_Dices lists keep panel order, so
            // one index can mean different colours: Pawns[1] holds the green pawns, taken from
            // seat position 3.
            g.Pawns = [Set(0), Set(3), Set(2), Set(1)];
            g.slot_Dices = [.. t.Dice];
            g.Board = t.Board;
            g.BoardPath = t.Board;
            g.mainCanvas = t.BoardCanvas;
            g.red = BoardArt.Pawn("red");
            g.green = BoardArt.Pawn("green");
            g.yellow = BoardArt.Pawn("yellow");
            g.blue = BoardArt.Pawn("blue");
            g.GameFinishWindow = t.FinishWindow;
            g.RedLeftIcon = leftIcons[0];
            g.BlueLeftIcon = leftIcons[1];
            g.YellowLeftIcon = leftIcons[2];
            g.GreenLeftIcon = leftIcons[3];
            // The list keeps the order of t.Cells. The null-forgiving mark checks nothing at run
            // time, so a cell without the component would put a null into the list here and fail
            // only when it is used.
            g.PathObjectHolder = t.Cells.Select(c => c.GetComponent<LudoPathObjectController>()!).ToList();
            g.ReconnectingNotice = notice;
            g.ProfilePopup = popup;
            g.MyTurnSound = t.MyTurnSound;
            g.OppoTurnSound = t.OppoTurnSound;
            g.BuiltInAvatars = Art.BuiltInAvatars();
        });
        // The board reports to the online table from its first frame; the pawns decide their yard spots by it.
        t.BoardController.gUIControllerOnline = table;
        t.BoardController.GameGui = gui;
        // This listener is added here and not in BuildProfilePopup because it calls the table
        // controller, which does not exist when the popup is built.
        close.OnClick.AddListener(() => table.Close_info_Popup(popup));
        // Each press inverts the panel's current state, so the same button opens and closes the
        // tip.
        t.TipButton.GetComponent<Button>()!.OnClick.AddListener(() => t.TipPanel.SetActive(!t.TipPanel.ActiveSelf));
        // The three BringToFront calls follow this one, so whatever order it leaves behind, the
        // popup, the notice and the results end up on top, in that order from lowest to highest.
        GameSceneLayout.FinishTable(t);
        // The popup and the notice draw over the settings controls, the results over everything.
        popup.BringToFront();
        notice.BringToFront();
        t.FinishWindow.BringToFront();
    }

    private static Node BuildLeftIcon(Node board, int seatPosition)
    {
        var (col, row) = BoardLayout.YardSpot(seatPosition, 0);
        var (c3, r3) = BoardLayout.YardSpot(seatPosition, 3);
        // The icon sits midway between yard spots 0 and 3. Dividing by 2f keeps half cells:
        // columns 2 and 3, for example, give 2.5.
        var centre = GameSceneLayout.GridPoint((col + c3) / 2f, (row + r3) / 2f);
        var icon = board.Add("LeftIcon" + BoardLayout.SeatColours[seatPosition], n =>
        {
            n.Position = centre;
            n.Size = new Vector2(150, 64);
            n.AddComponent<Image>(i => { i.Shape = ShapeKind.RoundedRect; i.CornerRadius = 18; i.Color = new Color(20, 12, 50, 220); i.OutlineWidth = 3; i.OutlineColor = Color.White; i.RaycastTarget = false; });
            n.SetActive(false);
        });
        icon.Add("Text", n => n.Size = new Vector2(140, 50))
            .AddComponent<Label>(l => { l.Text = "LEFT"; l.FontSize = 32; l.Bold = true; l.Color = Color.White; });
        return icon;
    }

    private static List<Node> BuildTimeoutMarks(Node panel, bool leftSide)
    {
        // The sign mirrors the holder: panels 0 and 1 get x = 42, the other two x = -42, at the
        // same height.
        float side = leftSide ? 1 : -1;
        var marks = new List<Node>();
        var holder = panel.Add("TimeOutIndicator", n => { n.Position = new Vector2(side * 42, -54); n.Size = new Vector2(60, 16); });
        for (int i = 0; i < TimeoutMarks; i++)
        {
            var mark = holder.Add("Mark" + i, n =>
            {
                // Offsets are -20, 0 and 20. With marks 14 wide the row spans 54 units, which fits
                // the 60-unit holder and leaves 6 between neighbours.
                n.Position = new Vector2((i - 1) * 20, 0);
                n.Size = new Vector2(14, 14);
                n.AddComponent<Image>(im => { im.Shape = ShapeKind.Ellipse; im.Color = new Color(255, 255, 255, 70); im.RaycastTarget = false; });
            });
            mark.AddComponent<SetTimeOutImage>();
            marks.Add(mark);
        }
        return marks;
    }

    private static Node BuildReconnecting(Node canvas)
    {
        var notice = canvas.Add("Reconnecting", n =>
        {
            // Y grows downwards in these layouts and anchor 0 is the top edge, so the notice stays
            // 180 units below the top whatever the screen height.
            n.AnchorMin = n.AnchorMax = new Vector2(0.5f, 0f);
            n.Position = new Vector2(0, 180);
            n.Size = new Vector2(360, 56);
            n.AddComponent<Image>(i => { i.Shape = ShapeKind.RoundedRect; i.CornerRadius = 28; i.Color = new Color(200, 40, 40, 230); i.OutlineWidth = 3; i.OutlineColor = Color.White; i.RaycastTarget = false; });
            n.SetActive(false);
        });
        notice.Add("Text", n => n.Size = new Vector2(340, 40))
            .AddComponent<Label>(l => { l.Text = "Reconnecting..."; l.FontSize = 26; l.Bold = true; l.Color = Color.White; });
        return notice;
    }

    private static Node BuildProfilePopup(Node canvas, out SetDataOtherPlayer details, out Button close)
    {
        var root = PopupParts.Root("OtherUserProfilePopup");
        canvas.AddChild(root);
        var window = PopupParts.Window(root, new Vector2(460, 560));
        PopupParts.Title(window, "PROFILE");
        close = PopupParts.CloseButton(window);
        var frame = window.Add("AvatarFrame", n =>
        {
            n.Position = new Vector2(0, -150); n.Size = new Vector2(130, 130);
            n.AddComponent<Image>(i => { i.Shape = ShapeKind.RoundedRect; i.CornerRadius = 26; i.Color = Theme.Gold; i.OutlineWidth = 3; i.OutlineColor = Theme.GoldDark; i.RaycastTarget = false; });
        });
        var avatar = frame.Add("Avatar", n => n.Size = new Vector2(116, 116))
            .AddComponent<Image>(i => { i.Shape = ShapeKind.RoundedRect; i.CornerRadius = 22; i.Color = Color.White; i.RaycastTarget = false; });
        var name = PopupParts.Text(window, "Name", "", new Vector2(0, -58), new Vector2(400, 40), 30, Theme.TextDark, bold: true);
        // Adds one caption and value pair and returns only the value label, since the caption
        // never changes. Captions cover x from -190 to 10 and values 20 to 200, so the columns do
        // not touch. Calls step y by 38 for a text height of 32; a new row has to keep that step
        // and stay clear of the buttons at 190.
        Label Row(string caption, float y)
        {
            PopupParts.Text(window, caption + "Caption", caption, new Vector2(-90, y), new Vector2(200, 32), 22, Color.FromHex("#8A84B8"), align: TextAlign.Left);
            return PopupParts.Text(window, caption + "Value", "", new Vector2(110, y), new Vector2(180, 32), 22, Theme.TextDark, bold: true, align: TextAlign.Right);
        }
        var played = Row("Games played", -10);
        var won = Row("Games won", 28);
        var chips = Row("Chips", 66);
        var userId = Row("Player id", 104);
        var add = PopupParts.Button(window, "AddFriend", "Add Friend", new Vector2(-105, 190), new Vector2(190, 64), Theme.ButtonGreen, 24);
        var block = PopupParts.Button(window, "Block", "Block", new Vector2(105, 190), new Vector2(190, 64), Theme.ButtonOrange, 24);
        // Takes the same place as the Add Friend button and starts hidden, so the two are meant to
        // be shown in turn. Accept and Reject are placed relative to this node: 96 wide at -50 and
        // 50, they leave a gap of 4.
        var request = window.Add("Friend_request", n => { n.Position = new Vector2(-105, 190); n.Size = new Vector2(200, 70); n.SetActive(false); });
        var accept = PopupParts.Button(request, "Accept", "Accept", new Vector2(-50, 0), new Vector2(96, 60), Theme.ButtonGreen, 20);
        var reject = PopupParts.Button(request, "Reject", "Reject", new Vector2(50, 0), new Vector2(96, 60), Theme.Red, 20);
        details = root.AddComponent<SetDataOtherPlayer>(d =>
        {
            d.AddFriendButton = add;
            d.BlockButton = block;
            d.Friend_request = request;
            d.NameText = name;
            d.GamesPlayedText = played;
            d.GamesWonText = won;
            d.ChipsText = chips;
            d.UserIdText = userId;
            d.Avatar = avatar;
        });
        // C# does not allow a lambda to capture an out parameter, so the Accept and Reject
        // listeners need this local copy.
        var sdop = details;
        add.OnClick.AddListener(sdop.On_Clk_AddFriend);
        block.OnClick.AddListener(sdop.On_Block);
        accept.OnClick.AddListener(() => sdop.On_Clk_Accept_Reject("Accept"));
        reject.OnClick.AddListener(() => sdop.On_Clk_Accept_Reject("Reject"));
        // Hidden only after every part is built and wired, so the popup starts closed with its
        // value labels empty.
        root.SetActive(false);
        return root;
    }
}
