/*
 * Builds a match screen as a tree of nodes and components; the rules of play live in the
 * controllers it attaches, not here. BuildTable creates the parts in dependency order, cells and
 * dice before the pawns that point at them, and hands them back in a GameTableParts. A driver is
 * then wired onto those parts, as Build does for the offline flow, and FinishTable closes the
 * sequence by hiding the timers and adding the pause overlay. Seat index 0 to 3 ties panels,
 * timers, dice and pawn groups together, so their arrays must keep the same order. Children added
 * later draw on top, which makes the order of the Add calls part of the design. GameSceneBounce
 * animates the arrow above each dice.
 */
using System.Numerics;
using Ludo.Core;
using Ludo.Platform;
using Ludo.Shared.Board;

namespace Ludo.Content;

/// <summary>
/// The match screens' builder: the board with cells and pawns, four player panels with their dice and
/// timers, the tip button and panel, and the results window — one table for both screens. The offline
/// screen "GameScene" wires the match flow onto it; "GameSceneOnline" wires the online table
/// (<see cref="GameSceneOnlineLayout"/>).
/// </summary>
public static class GameSceneLayout
{
    /// <summary>
    /// Identifies the offline screen.
    /// </summary>
    public const string Name = "GameScene";
    /// <summary>Board units per grid cell; the pawns' side-by-side layout is measured in these.</summary>
    public const float CellSize = 40f;
    /// <summary>
    /// Side length of the square board in board units, before the scale of the node that holds it;
    /// a different CellSize resizes the board, cells and pawns together because they all derive
    /// from it.
    /// </summary>
    public const float BoardUnits = CellSize * BoardLayout.GridSize;

    /// <summary>
    /// Colour names indexed by seat, used to pick the pawn art. The panel frames take their colour
    /// from BoardArt.SeatColours instead, so both tables must list the seats in the same order or a
    /// player's pawns and frame will disagree.
    /// </summary>
    private static readonly string[] Colours = BoardLayout.SeatColours;

    /// <summary>
    /// Converts grid coordinates to a position relative to the board's centre. The middle index,
    /// (GridSize - 1) / 2, maps to 0, and each step away adds CellSize: one column right of the
    /// middle gives x = 40, two rows before it give y = -80. The parameters are floats, so a point
    /// between two cells is valid too.
    /// </summary>
    public static Vector2 GridPoint(float col, float row) =>
        new((col - (BoardLayout.GridSize - 1) / 2f) * CellSize, (row - (BoardLayout.GridSize - 1) / 2f) * CellSize);

    /// <summary>The offline match: the shared table driven by the offline match flow.</summary>
    public static void Build(Game game, Node screen)
    {
        // The table must exist before the flow, since the flow's fields are filled from its parts,
        // and FinishTable must come last so that its overlay ends up above everything added here.
        var t = BuildTable(game, screen);
        var gui = t.Canvas.Add("GameGui");
        // The board controller is given the node, not the flow component, so this link can be made
        // before the flow is attached.
        t.BoardController.GameGui = gui;
        var flow = gui.AddComponent<GameGUIController>(g =>
        {
            g.TIPButtonObject = t.TipButton;
            g.TIPObject = t.TipPanel;
            g.WinSound = t.WinSound;
            g.myTurnSource = t.MyTurnSound;
            g.oppoTurnSource = t.OppoTurnSound;
            g.PlayersPawns = t.PawnGroups;
            g.PlayersDices = t.Dice;
            // Four empty slots, one per seat: indexing by seat stays in range, but each entry is
            // null and has to be checked before use.
            g.HomeLockObjects = new Node?[4];
            g.ludoBoard = t.BoardImage;
            g.GameFinishWindow = t.FinishWindow;
            g.Players = t.Panels;
            g.PlayersTimers = t.Timers;
            g.PlayersAvatarsButton = t.PanelButtons;
            // These four are assigned by colour name, not by seat index, so they do not depend on
            // the seat order that the arrays above follow.
            g.Red = BoardArt.Pawn("red");
            g.Blue = BoardArt.Pawn("blue");
            g.Green = BoardArt.Pawn("green");
            g.Yellow = BoardArt.Pawn("yellow");
        });
        // BuildTable puts a Button on this node, which is why the lookup can assert that it is not
        // null. The listener is added here because the handler belongs to the driver, which
        // BuildTable does not know.
        t.TipButton.GetComponent<Button>()!.OnClick.AddListener(flow.TIPButton);
        // The timers were built without an owner; each one is pointed at the flow here, before
        // FinishTable deactivates its node.
        foreach (var timer in t.Timers) timer.GetComponent<UpdatePlayerTimer>()!.GUIController = flow;
        FinishTable(t);
    }

    /// <summary>The settings overlay and the sound switch go on last, over whatever the driver added.</summary>
    public static void FinishTable(GameTableParts t)
    {
        // Each timer starts hidden, so none shows until something activates it. Call this method
        // only after the driver has been wired and has added its own nodes.
        foreach (var timer in t.Timers) timer.SetActive(false);
        // In-match pause, settings and exit on top of everything; every sound effect obeys the sound switch.
        Ludo.Content.GamePlaySettingLayout.Attach(t.Canvas);
        // Runs after every AudioSource of the table has been created; a source added to the canvas
        // later is not there for this call to find.
        Ludo.Frontend.SoundControll.AttachToAll(t.Canvas);
    }

    /// <summary>
    /// What both match screens share: the board with its cells and pawns, the four player panels with their
    /// dice and timers, the tip button and panel, the results window and the sounds. The screen's driver
    /// (the offline match flow or the online table) is wired onto these parts by the caller.
    /// </summary>
    public static GameTableParts BuildTable(Game game, Node screen)
    {
        var canvas = screen.Add("ScreenCanvas", n =>
        {
            // Sizes and offsets placed directly on the canvas are in units of this 540 by 960
            // reference, with width and height weighted equally when the real screen has another
            // shape.
            n.AddComponent<CanvasScaler>(s => { s.ReferenceResolution = new Vector2(540, 960); s.MatchWidthOrHeight = 0.5f; });
            n.AddComponent<BoardSizeController>();
        });
        canvas.Add("Background", n =>
        {
            n.Stretch(-400);
            n.AddComponent<Image>(i => { i.Texture = Art.VerticalGradient("bg-game", Color.FromHex("#2E1F7A"), Color.FromHex("#160C40")); i.RaycastTarget = false; });
        });
        canvas.Add("BoardGlow", n =>
        {
            n.Size = new Vector2(760, 760);
            n.AddComponent<Image>(i => { i.Texture = Art.Glow; i.Color = new Color(120, 90, 255, 90); i.RaycastTarget = false; });
        });

        var sounds = canvas.Add("Sounds");
        // Makes one child node per clip, so each effect has its own AudioSource. The sources are
        // shared: all sixteen pawns get the same step, capture and home sources, and all four
        // panels the same "Left" source.
        AudioSource Src(string name, AudioClip clip) => sounds.Add(name).AddComponent<AudioSource>(a => a.Clip = clip);
        var steps = new[] { Src("Step0", GameSceneSounds.Step), Src("Step1", GameSceneSounds.StepHigh) };
        var killed = Src("Killed", GameSceneSounds.Capture);
        var home = Src("Home", GameSceneSounds.Home);
        var myTurn = Src("MyTurn", GameSceneSounds.MyTurn);
        var oppoTurn = Src("OppoTurn", GameSceneSounds.OpponentTurn);
        var win = Src("Win", GameSceneSounds.Win);
        var left = Src("Left", GameSceneSounds.Left);

        // ------------------------------------------------------------ board
        var specific = canvas.Add("GameSpecific", n => n.Stretch());
        // The quarter scale relates board space to canvas space: the 2160-unit scaler below
        // measures 2160 * 0.25 = 540 canvas units, the reference width. Board and BoardScaler are
        // siblings under this node, and LudoGameController receives both.
        var boardCanvas = specific.Add("Canvas", n => { n.Scale = new Vector3(0.25f, 0.25f, 1); n.Position = new Vector2(0, 0); });
        var scaler = boardCanvas.Add("BoardScaler", n => n.Size = new Vector2(2160, 2160));
        var board = boardCanvas.Add("Board", n => n.Size = new Vector2(BoardUnits, BoardUnits));
        var boardImage = board.Add("BoardImage", n =>
        {
            // Eight units larger than the grid, leaving a rim of 4 units on each side outside the
            // outermost cells.
            n.Size = new Vector2(BoardUnits + 8, BoardUnits + 8);
            n.AddComponent<Image>(i => { i.Texture = BoardArt.Board; i.RaycastTarget = false; });
        });
        // Indexed exactly like BoardLayout.Cells. BuildPawn turns the numbers from
        // BoardLayout.Route into nodes through this array, so sorting or filtering it would send
        // pawns along wrong squares.
        var cells = new Node[BoardLayout.Cells.Count];
        var trackBox = board.Add(BoardLayout.TrackContainer, n => n.AddComponent<PathNumbering>(p => p.isA = true));
        var homeBox = board.Add(BoardLayout.HomeContainer, n => n.AddComponent<PathNumbering>(p => p.isB = true));
        for (int i = 0; i < cells.Length; i++)
        {
            // The container depends on whether the cell is on the track, but the array index does
            // not: track and home cells share one numbering in cells while living under two
            // parents.
            var data = BoardLayout.Cells[i];
            cells[i] = BuildCell(data.IsTrack ? trackBox : homeBox, data);
        }

        // Added after both cell containers so that pawns draw over the squares.
        var pawnsBox = board.Add("Pawns");
        var pawnGroups = new PawnGroup[4];
        // Attached early because BuildDice takes the node that carries it; its dice, pawn and
        // board fields are filled further down, once those objects exist.
        var ctl = specific.AddComponent<LudoGameController>();
        var dice = new Node[4];
        var diceCtl = new GameDiceController[4];

        // ------------------------------------------------------------ panels and dice
        var upRow = canvas.Add("UpRow", n =>
        {
            // Anchor y = 0 is the top edge and y grows downwards, so this row sits 98 units below
            // the top while the lower row, anchored at 1, uses a negative offset. Anchors from 0
            // to 1 in x with a width of 0 make the row as wide as the canvas.
            n.AnchorMin = new Vector2(0, 0); n.AnchorMax = new Vector2(1, 0);
            n.Size = new Vector2(0, 110); n.Position = new Vector2(0, 98);
            n.AddComponent<SetPlayerObjectGUIPos>(s => s.isUpSide = true);
        });
        var downRow = canvas.Add("DownRow", n =>
        {
            n.AnchorMin = new Vector2(0, 1); n.AnchorMax = new Vector2(1, 1);
            n.Size = new Vector2(0, 110); n.Position = new Vector2(0, -76);
            n.AddComponent<SetPlayerObjectGUIPos>(s => s.isDownSide = true);
        });
        var players = new Node[4];
        var timers = new Node[4];
        var panelButtons = new Node?[4];
        for (int p = 0; p < 4; p++)
        {
            // Seats run clockwise from the bottom left: 0 is left and down, 1 left and up, 2 right
            // and up, 3 right and down. This line and the next must change together, or two seats
            // land in one corner.
            bool leftSide = p is 0 or 1;
            var row = p is 1 or 2 ? upRow : downRow;
            (players[p], timers[p], panelButtons[p]) = BuildPanel(row, p, leftSide, left);
            (dice[p], diceCtl[p]) = BuildDice(row, p, leftSide, specific);
            // Only seat 0, at the bottom left, is marked as the local player's dice.
            diceCtl[p].isMyDice = p == 0;
        }

        // A second loop over the seats, because each pawn stores a reference to its seat's dice
        // and the dice are complete only after the first loop.
        for (int p = 0; p < 4; p++)
        {
            var group = new PawnGroup { objectsArray = new Node[4] };
            for (int k = 0; k < 4; k++)
                group.objectsArray[k] = BuildPawn(pawnsBox, p, k, cells, dice[p], steps, killed, home);
            pawnGroups[p] = group;
        }

        ctl.dice = dice;
        // The controller's fields count from 1 while seats count from 0, so Pawns1 belongs to seat
        // 0 and Pawns4 to seat 3.
        ctl.Pawns1 = pawnGroups[0].objectsArray;
        ctl.Pawns2 = pawnGroups[1].objectsArray;
        ctl.Pawns3 = pawnGroups[2].objectsArray;
        ctl.Pawns4 = pawnGroups[3].objectsArray;
        ctl.gameBoard = board;
        ctl.gameBoardScaler = scaler;

        // ------------------------------------------------------------ tips
        var tipPanel = BuildTips(canvas);
        // Added after the tip panel, so the button draws above the card, and before the results
        // window, which therefore covers both.
        var tipButton = canvas.Add("TIPButton", n =>
        {
            n.AnchorMin = n.AnchorMax = new Vector2(0.5f, 0);
            n.Position = new Vector2(0, 34);
            n.Size = new Vector2(48, 48);
            n.AddComponent<Image>(i => { i.Shape = ShapeKind.Ellipse; i.Color = Theme.Gold; i.OutlineWidth = 3; i.OutlineColor = Theme.GoldDark; });
            n.AddComponent<Button>();
        });
        tipButton.Add("Text", n => { n.Size = new Vector2(48, 48); n.AddComponent<Label>(l => { l.Text = "?"; l.FontSize = 30; l.Bold = true; l.Color = Theme.TextDark; }); });

        // The last node added here, so the results cover the whole table. GamePlaySettingLayout
        // later inserts the pause button just beneath it.
        var finish = BuildFinishWindow(canvas);
        return new GameTableParts
        {
            Canvas = canvas,
            Specific = specific,
            BoardCanvas = boardCanvas,
            BoardScaler = scaler,
            Board = board,
            BoardImage = boardImage,
            PawnsBox = pawnsBox,
            Cells = cells,
            PawnGroups = pawnGroups,
            BoardController = ctl,
            Dice = dice,
            DiceControllers = diceCtl,
            Panels = players,
            Timers = timers,
            PanelButtons = panelButtons,
            TipButton = tipButton,
            TipPanel = tipPanel,
            FinishWindow = finish,
            WinSound = win,
            MyTurnSound = myTurn,
            OppoTurnSound = oppoTurn,
            LeftSound = left,
        };
    }

    // ---------------------------------------------------------------- pieces

    private static Node BuildCell(Node parent, BoardCell data)
    {
        // The cell's code serves both as the node's name and as PathCommonNum on its controller,
        // so the two always start out equal.
        var cell = parent.Add(data.Code, n =>
        {
            n.Position = GridPoint(data.Column, data.Row);
            n.Size = new Vector2(CellSize, CellSize);
            n.AddComponent<Image>(i => { i.Color = Color.White; i.RaycastTarget = false; });
        });
        // Markers in child order blue, green, red, yellow.
        foreach (var col in new[] { BoardArt.BlueF, BoardArt.GreenF, BoardArt.RedF, BoardArt.YellowF })
            cell.Add("Marker", n =>
            {
                n.Size = new Vector2(CellSize, CellSize);
                n.AddComponent<Image>(i => { i.Texture = BoardArt.Marker(col); i.RaycastTarget = false; });
                // All four markers share one name and start hidden, so child order is the only
                // thing that tells the colours apart; a child inserted before them would shift
                // their positions.
                n.SetActive(false);
            });
        cell.AddComponent<LudoPathObjectController>(c => { c.PathCommonNum = data.Code; c.isProtectedPlace = data.IsProtected; });
        return cell;
    }

    /// <summary>
    /// Builds one pawn in its yard and gives it what it needs to move. Expects cells to be
    /// completely filled and dice to be the one of the same seat.
    /// </summary>
    private static Node BuildPawn(Node parent, int seat, int index, Node[] cells, Node dice, AudioSource[] steps, AudioSource killed, AudioSource home)
    {
        var (col, row) = BoardLayout.YardSpot(seat, index);
        var pawn = parent.Add($"Pawn{seat}_{index}", n =>
        {
            n.Position = GridPoint(col, row);
            n.Size = new Vector2(CellSize, CellSize);
        });
        pawn.Add("Shadow", n =>
        {
            n.Position = new Vector2(0, 14); n.Size = new Vector2(34, 14);
            n.AddComponent<Image>(i => { i.Texture = BoardArt.ShadowDisc; i.RaycastTarget = false; });
        });
        var highlight = pawn.Add("Highlight", n =>
        {
            n.Position = new Vector2(0, 8); n.Size = new Vector2(50, 50);
            n.AddComponent<Image>(i => { i.Texture = BoardArt.Ring; i.RaycastTarget = false; });
            n.SetActive(false);
        });
        pawn.Add("Image", n =>
        {
            n.Position = new Vector2(0, -6); n.Size = new Vector2(33, 44);
            n.AddComponent<Image>(i => { i.Texture = BoardArt.Pawn(Colours[seat]); i.RaycastTarget = false; });
        });
        var top = pawn.Add("Top", n => { n.Position = new Vector2(0, -34); n.Size = new Vector2(14, 14); n.AddComponent<Image>(i => { i.Shape = ShapeKind.Ellipse; i.Color = Theme.Gold; }); n.SetActive(false); });
        var topMultiple = pawn.Add("TopMultiple", n => { n.Position = new Vector2(0, -34); n.Size = new Vector2(18, 18); n.AddComponent<Image>(i => { i.Shape = ShapeKind.Ellipse; i.Color = Theme.ButtonOrange; }); n.SetActive(false); });
        // A pressed scale of 1 means the button leaves the pawn's size alone when it is pressed.
        pawn.AddComponent<Button>(b => b.PressedScale = 1f);
        // Resolves the seat's route, a list of indexes into cells, to the nodes themselves in
        // walking order. ToArray fixes the result now, and each pawn gets its own array.
        var route = BoardLayout.Route(seat).Select(i => cells[i]).ToArray();
        pawn.AddComponent<LudoPawnController>(p =>
        {
            p.index = index;
            p.path = route;
            p.dice = dice;
            p.highlight = highlight;
            p.pawnTop = top;
            p.pawnTopMultiple = topMultiple;
            p.sound = steps;
            p.killedPawnSound = killed;
            p.inHomeSound = home;
        });
        return pawn;
    }

    /// <summary>
    /// Builds one player's corner and returns the panel, its timer and the avatar frame, which
    /// carries the button. The right-hand panels mirror the left ones: side is 1 or -1 and
    /// multiplies the horizontal offsets.
    /// </summary>
    private static (Node panel, Node timer, Node button) BuildPanel(Node row, int p, bool leftSide, AudioSource leftAudio)
    {
        var seatColour = BoardArt.ToColor(BoardArt.SeatColours[p]);
        float side = leftSide ? 1 : -1;
        // The panel's centre sits over the avatar; the dice stands beside it, towards the middle.
        var panel = row.Add("Player" + p, n =>
        {
            n.AnchorMin = n.AnchorMax = new Vector2(leftSide ? 0 : 1, 0.5f);
            n.Position = new Vector2(side * 58, 0);
            n.Size = new Vector2(96, 96);
        });
        var main = panel.Add("Main", n => n.Size = new Vector2(96, 96));
        main.Add("Card", n =>
        {
            // On the left the card spans 8 to 192 units from the row's edge: the panel centre at
            // 58, plus 42, give or take 92. That reaches behind the dice, which covers 108 to 176
            // and is added to the row after the panel, so it draws on top.
            n.Position = new Vector2(side * 42, 0); n.Size = new Vector2(184, 92);
            n.AddComponent<Image>(i => { i.Shape = ShapeKind.RoundedRect; i.CornerRadius = 24; i.Color = new Color(0, 0, 0, 90); i.OutlineWidth = 2; i.OutlineColor = new Color(255, 255, 255, 40); i.RaycastTarget = false; });
        });
        var timer = main.Add("Timer", n =>
        {
            // Sits between the card and the avatar frame in draw order. The frame is 78 wide, so
            // the 90-unit dial shows 6 units around it and the 104-unit ring 13.
            n.Size = new Vector2(104, 104);
            n.AddComponent<Image>(i => { i.Texture = BoardArt.Ring; i.Color = Theme.Gold; i.RaycastTarget = false; });
        });
        timer.Add("Glow", n => { n.Size = new Vector2(150, 150); n.AddComponent<Image>(i => { i.Texture = Art.Glow; i.Color = new Color(255, 200, 61, 120); i.RaycastTarget = false; }); });
        var dial = timer.Add("Dial", n =>
        {
            n.Size = new Vector2(90, 90);
            n.AddComponent<Image>(i => { i.Shape = ShapeKind.Ellipse; i.Color = new Color(255, 255, 255, 150); i.FillMethod = FillMethod.Radial360; i.RaycastTarget = false; });
        });
        // The timer gets both the dial's node and its Image. The Image can be fetched straight
        // away because Add has already run the callback that attaches it.
        timer.AddComponent<UpdatePlayerTimer>(t => { t.timerObject = dial; t.timer = dial.GetComponent<Image>(); });
        var frame = main.Add("AvatarFrame", n =>
        {
            n.Size = new Vector2(78, 78);
            n.AddComponent<Image>(i => { i.Shape = ShapeKind.RoundedRect; i.CornerRadius = 16; i.Color = seatColour; i.OutlineWidth = 3; i.OutlineColor = Color.White; });
            n.AddComponent<Button>(b => b.PressedScale = 0.97f);
        });
        var avatar = frame.Add("Avatar", n =>
        {
            n.Size = new Vector2(68, 68);
            n.AddComponent<Image>(i => { i.Shape = ShapeKind.RoundedRect; i.CornerRadius = 12; i.Color = Color.White; });
        });
        var name = main.Add("Name", n =>
        {
            n.Position = new Vector2(side * 42, 62); n.Size = new Vector2(184, 28);
            n.AddComponent<Label>(l => { l.FontSize = 20; l.Bold = true; l.Color = Theme.Text; l.OutlineWidth = 2; l.OutlineColor = new Color(0, 0, 0, 120); });
        });
        var crown = main.Add("Crown", n =>
        {
            n.Position = new Vector2(-side * 22, -44); n.Size = new Vector2(48, 36); n.Rotation = -side * 20;
            n.AddComponent<Image>(i => { i.Texture = BoardArt.Crown; i.RaycastTarget = false; });
            n.SetActive(false);
        });
        var position = main.Add("Position", n =>
        {
            n.Position = new Vector2(side * 84, 0); n.Size = new Vector2(60, 60);
            // No texture is set here; the badges come from PositionSprites on the panel's
            // controller, and the node stays hidden until then.
            n.AddComponent<Image>(i => i.RaycastTarget = false);
            n.SetActive(false);
        });
        var leftRoom = main.Add("LeftRoom", n =>
        {
            // Uses the same rectangle as Name, so the two texts overlap if both are visible; this
            // one starts hidden.
            n.Position = new Vector2(side * 42, 62); n.Size = new Vector2(184, 28);
            n.AddComponent<Label>(l => { l.Text = "Left"; l.FontSize = 20; l.Color = Theme.TextMuted; });
            n.SetActive(false);
        });
        panel.AddComponent<PlayerAvatarController>(c =>
        {
            c.Name = name.GetComponent<Label>();
            c.Avatar = avatar.GetComponent<Image>();
            c.Timer = timer;
            c.leftRoomObject = leftRoom;
            c.MainObject = main;
            c.Crown = crown;
            c.Position = position;
            // Zero-based array of one-based badges: the badge for place 3 is at index 2.
            c.PositionSprites = Enumerable.Range(1, 4).Select(BoardArt.PlaceBadge).ToArray();
            c.PlayerLeftRoomAudio = leftAudio;
        });
        return (panel, timer, frame);
    }

    /// <summary>
    /// Builds one dice with its face, roll animation, overlay and arrow. The boardController
    /// argument is the node that carries LudoGameController, not the component itself.
    /// </summary>
    private static (Node, GameDiceController) BuildDice(Node row, int p, bool leftSide, Node boardController)
    {
        float side = leftSide ? 1 : -1;
        var dice = row.Add("Dice" + p, n =>
        {
            n.AnchorMin = n.AnchorMax = new Vector2(leftSide ? 0 : 1, 0.5f);
            n.Position = new Vector2(side * 142, 0);
            n.Size = new Vector2(68, 68);
            n.AddComponent<Image>(i => { i.Shape = ShapeKind.RoundedRect; i.CornerRadius = 16; i.Color = new Color(255, 255, 255, 40); i.OutlineWidth = 2; i.OutlineColor = new Color(255, 255, 255, 90); });
            n.AddComponent<Button>();
        });
        var face = dice.Add("Face", n => { n.Size = new Vector2(56, 56); n.AddComponent<Image>(i => { i.Texture = BoardArt.DiceFace(0); i.RaycastTarget = false; }); });
        // Starts inactive, and both the roll animation and its sound live on this node.
        // PlayOnAwake is set and nothing here calls Play, so activating the node is what matters
        // for the sound.
        var roll = dice.Add("Roll", n => { n.Size = new Vector2(60, 60); n.SetActive(false); });
        var rollImage = roll.AddComponent<Image>(i => { i.Texture = BoardArt.DiceBlur; i.RaycastTarget = false; });
        roll.AddComponent<AudioSource>(a => { a.Clip = GameSceneSounds.Roll; a.PlayOnAwake = true; });
        // Face values 1 to 6 sit at indexes 0 to 5, so a rolled 4 is faces[3]. The resting
        // picture, DiceFace(0), is not in this array and is passed separately as InitDiceSprite.
        var faces = Enumerable.Range(1, 6).Select(BoardArt.DiceFace).ToArray();
        roll.AddComponent<Animator>(a => a.AddState(GameDiceController.RollAnimation, 0.5f, t =>
        {
            // A tumble: spin with a little hop, flashing faces on the way.
            roll.Rotation = t * 540f;
            // Over t from 0 to 1 the hop rises and falls once: the scale is 1 at the start, 1.25
            // at t = 0.5 and 1 again at the end, while the rotation covers one and a half turns.
            float hop = MathF.Sin(t * MathF.PI);
            roll.Scale = new Vector3(1f + 0.25f * hop, 1f + 0.25f * hop, 1);
            // Splits the roll into nine steps. Even steps show the blur and odd ones a face: k =
            // 1, 3, 5, 7 give indexes 1, 5, 3, 1, so faces 2, 6, 4, 2 flash by. The sequence is
            // fixed and says nothing about the value rolled.
            int k = (int)(t * 9);
            rollImage.Texture = k % 2 == 0 ? BoardArt.DiceBlur : faces[(k * 5 + 2) % 6];
        }));
        var shadow = dice.Add("Shadow", n =>
        {
            // Covers the whole dice and is added after Face and Roll, so it darkens them while
            // active. It becomes notInteractable on the controller and, unlike Roll and Arrow,
            // starts out visible.
            n.Size = new Vector2(68, 68);
            n.AddComponent<Image>(i => { i.Shape = ShapeKind.RoundedRect; i.CornerRadius = 16; i.Color = new Color(20, 10, 50, 150); i.RaycastTarget = false; });
        });
        var arrow = dice.Add("Arrow", n =>
        {
            n.Position = new Vector2(0, -58); n.Size = new Vector2(34, 34);
            n.AddComponent<Image>(i => { i.Texture = BoardArt.ArrowDown; i.RaycastTarget = false; });
            // Must follow the line that sets Position, because the bounce takes the node's
            // position in Awake as the centre of its movement.
            n.AddComponent<GameSceneBounce>();
            n.SetActive(false);
        });
        var ctl = dice.AddComponent<GameDiceController>(d =>
        {
            d.diceValueSprites = faces;
            d.arrowObject = arrow;
            d.diceValueObject = face;
            d.diceAnim = roll;
            d.LudoController = boardController;
            d.notInteractable = shadow;
            d.InitDiceSprite = BoardArt.DiceFace(0);
        });
        // Needs the finished dice controller, so it is attached to the roll node only now.
        roll.AddComponent<DiceController2>(c => c.mainDice = ctl);
        return (dice, ctl);
    }

    private static Node BuildTips(Node canvas)
    {
        // GamePlaySettingLayout finds this card by the name "TIP" as a direct child of the canvas;
        // renaming or reparenting it would leave TipsCard null.
        var panel = canvas.Add("TIP", n =>
        {
            n.Size = new Vector2(460, 330);
            n.AddComponent<Image>(i => { i.Shape = ShapeKind.RoundedRect; i.CornerRadius = 24; i.Color = Theme.Panel; i.OutlineWidth = 4; i.OutlineColor = Theme.Gold; });
            n.SetActive(false);
        });
        panel.Add("Title", n =>
        {
            n.Position = new Vector2(0, -130); n.Size = new Vector2(400, 40);
            n.AddComponent<Label>(l => { l.Text = "Tips"; l.FontSize = 30; l.Bold = true; l.Color = Theme.TextDark; });
        });
        panel.Add("Text", n =>
        {
            n.Position = new Vector2(0, 20); n.Size = new Vector2(400, 240);
            n.AddComponent<Label>(l =>
            {
                l.Text = "Roll a 6 to bring a pawn out of its yard.\nA 6, a capture or a pawn reaching home gives another roll; a third 6 in a row ends the turn.\nStars and start squares are safe. Two pawns of one colour on a square block captures.\nReach home by the exact count.";
                l.FontSize = 19; l.WordWrap = true; l.Color = Theme.TextDark; l.Alignment = TextAlign.Top;
            });
        });
        // The card closes by its own control (and the back key), not only by the "?" that opened it.
        var close = panel.Add("Close", n =>
        {
            n.Position = new Vector2(200, -135); n.Size = new Vector2(48, 48);
            n.AddComponent<Image>(i => { i.Shape = ShapeKind.Ellipse; i.Color = Color.FromHex("#E5484D"); i.OutlineWidth = 3; i.OutlineColor = Color.White; });
        });
        close.Add("X", n => { n.Size = new Vector2(48, 48); n.AddComponent<Label>(l => { l.Text = "X"; l.FontSize = 26; l.Bold = true; l.Color = Color.White; }); });
        // Closing only hides the card, so the same node can be shown again.
        close.AddComponent<Button>().OnClick.AddListener(() => panel.SetActive(false));
        return panel;
    }

    private static Node BuildFinishWindow(Node canvas)
    {
        // The holder stays active and carries the controller, while only the inner Window is
        // hidden. Its name matters: GamePlaySettingLayout looks it up to place the pause button
        // beneath it, and without a match the button would go on top.
        var holder = canvas.Add("GameFinishWindow", n => n.Stretch());
        var window = holder.Add("Window", n => { n.Stretch(); n.SetActive(false); });
        window.Add("Dim", n => { n.Stretch(-400); n.AddComponent<Image>(i => i.Color = new Color(8, 4, 24, 200)); });
        window.Add("Title", n =>
        {
            n.AnchorMin = n.AnchorMax = new Vector2(0.5f, 0);
            n.Position = new Vector2(0, 60); n.Size = new Vector2(440, 60);
            n.AddComponent<Label>(l => { l.Text = "RESULTS"; l.FontSize = 46; l.Bold = true; l.Color = Theme.Gold; l.OutlineWidth = 3; l.OutlineColor = Theme.GoldDark; });
        });
        // The rows share the height; the window's spacing for two or four seats then sets how close they sit.
        var rows = window.Add("Rows", n => { n.Position = new Vector2(0, 10); n.Size = new Vector2(480, 560); });
        var layout = rows.AddComponent<LayoutGroup>(g => { g.Direction = LayoutDirection.Vertical; g.Spacing = -150; g.ExpandChildren = true; });
        int count = 4;
        // Parallel arrays: index r means the same result row in each, from the row node to its
        // place badge, and the controller receives them all.
        var main = new Node[count];
        var avatarImages = new Image[count];
        var names = new Label[count];
        var backgrounds = new Node[count];
        var prizes = new Node[count];
        var prizeTexts = new Label[count];
        var places = new Image[count];
        for (int r = 0; r < count; r++)
        {
            // Each row's rectangle is taller than its card; the layout's negative spacing packs them.
            var row = rows.Add("Row" + r, n => n.Size = new Vector2(480, 200));
            backgrounds[r] = row.Add("Background", n =>
            {
                n.Size = new Vector2(470, 104);
                // The first row gets the gold look. The callback reads the shared loop variable r,
                // which works only because Add and AddComponent run their callbacks immediately; a
                // deferred callback would see r = 4.
                n.AddComponent<Image>(i => { i.Shape = ShapeKind.RoundedRect; i.CornerRadius = 22; i.Color = r == 0 ? Color.FromHex("#FFF3C4") : Theme.Panel; i.OutlineWidth = 3; i.OutlineColor = r == 0 ? Theme.Gold : new Color(190, 185, 225); });
            });
            places[r] = row.Add("Place", n => { n.Position = new Vector2(-190, 0); n.Size = new Vector2(70, 70); }).AddComponent<Image>(i => i.RaycastTarget = false);
            var frame = row.Add("AvatarFrame", n =>
            {
                n.Position = new Vector2(-108, 0); n.Size = new Vector2(80, 80);
                n.AddComponent<Image>(i => { i.Shape = ShapeKind.RoundedRect; i.CornerRadius = 16; i.Color = Theme.PanelDark; });
            });
            avatarImages[r] = frame.Add("Avatar", n => n.Size = new Vector2(72, 72)).AddComponent<Image>(i => { i.Shape = ShapeKind.RoundedRect; i.CornerRadius = 12; });
            names[r] = row.Add("Name", n => { n.Position = new Vector2(40, -12); n.Size = new Vector2(200, 40); })
                .AddComponent<Label>(l => { l.FontSize = 26; l.Bold = true; l.Color = Theme.TextDark; l.Alignment = TextAlign.Left; });
            prizes[r] = row.Add("Prize", n => { n.Position = new Vector2(40, 22); n.Size = new Vector2(200, 30); });
            prizeTexts[r] = prizes[r].Add("Text", n => n.Size = new Vector2(200, 30))
                .AddComponent<Label>(l => { l.FontSize = 20; l.Color = Color.FromHex("#8A84B8"); l.Alignment = TextAlign.Left; });
            main[r] = row;
            // Rows start hidden, so only those that get activated appear, as a match with two
            // seats needs.
            row.SetActive(false);
        }
        var homeAnchor = window.Add("HomeAnchor", n => n.Position = new Vector2(0, 230));
        // The offsets add up: 230 + 120 puts the button's centre 350 units below the middle and
        // its top edge at 315, clear of the rows' box, which ends at 10 + 280 = 290.
        var homeBtns = homeAnchor.Add("HomeBtns", n => n.Position = new Vector2(0, 120));
        var homeButton = homeBtns.Add("Home", n =>
        {
            n.Size = new Vector2(220, 70);
            n.AddComponent<Image>(i => { i.Shape = ShapeKind.RoundedRect; i.CornerRadius = 35; i.Color = Theme.ButtonGreen; i.OutlineWidth = 3; i.OutlineColor = Color.White; });
            n.AddComponent<Button>();
        });
        homeButton.Add("Icon", n => { n.Position = new Vector2(-62, 0); n.Size = new Vector2(38, 38); n.AddComponent<Image>(i => { i.Texture = BoardArt.Home; i.RaycastTarget = false; }); });
        homeButton.Add("Text", n => { n.Position = new Vector2(18, 0); n.Size = new Vector2(130, 50); n.AddComponent<Label>(l => { l.Text = "HOME"; l.FontSize = 30; l.Bold = true; l.Color = Color.White; }); });
        var ctl = holder.AddComponent<GameFinishWindowController>(w =>
        {
            w.Window = window;
            w.AvatarsMain = main;
            w.AvatarsImage = avatarImages;
            w.Names = names;
            w.Backgrounds = backgrounds;
            w.PrizeMainObjects = prizes;
            w.prizeText = prizeTexts;
            w.placeIndicators = places;
            w.vlg_controller = layout;
            w.HomeBtns = homeBtns;
            // Loser art exists for places 2 to 4 only, held in separate fields, whereas
            // PlaceImages covers places 1 to 4 at indexes 0 to 3.
            w.Looser_SecondPlayer = BoardArt.Looser(2);
            w.Looser_ThirdPlayer = BoardArt.Looser(3);
            w.Looser_ForthPlayer = BoardArt.Looser(4);
            w.PlaceImages = Enumerable.Range(1, 4).Select(BoardArt.PlaceBadge).ToArray();
        });
        homeButton.GetComponent<Button>()!.OnClick.AddListener(ctl.Go_TO_Home);
        // Returns the active holder with the controller, not the hidden Window, so showing the
        // results takes more than activating this node.
        return holder;
    }
}

/// <summary>The pieces of a match screen that its driver wires up; seat positions 0..3 index every array.</summary>
public sealed class GameTableParts
{
    /// <summary>
    /// Required members make the compiler reject an initializer that leaves one out, so a new field
    /// here must also be set in BuildTable.
    /// </summary>
    public required Node Canvas, Specific, BoardCanvas, BoardScaler, Board, BoardImage, PawnsBox;
    /// <summary>In <see cref="BoardLayout.Cells"/> order.</summary>
    public required Node[] Cells;
    /// <summary>By seat position of the authored board: red, blue, yellow, green.</summary>
    public required PawnGroup[] PawnGroups;
    public required LudoGameController BoardController;
    /// <summary>
    /// Dice holds the nodes and DiceControllers the component on each of them, index for index.
    /// </summary>
    public required Node[] Dice;
    public required GameDiceController[] DiceControllers;
    /// <summary>Panels by screen corner: bottom-left, top-left, top-right, bottom-right.</summary>
    public required Node[] Panels, Timers;
    /// <summary>
    /// The avatar frames, each carrying a Button. The element type allows null, although BuildTable
    /// fills all four.
    /// </summary>
    public required Node?[] PanelButtons;
    public required Node TipButton, TipPanel, FinishWindow;
    /// <summary>
    /// LeftSound is the same source that each panel's PlayerAvatarController already holds.
    /// </summary>
    public required AudioSource WinSound, MyTurnSound, OppoTurnSound, LeftSound;
}

/// <summary>A gentle up-and-down bob, for the arrow that points at a dice that may be rolled.</summary>
public sealed class GameSceneBounce : Component
{
    /// <summary>
    /// Centre of the bob, taken once in Awake.
    /// </summary>
    private Vector2 _base;
    /// <summary>
    /// Running time in seconds; it is not reset, so the movement resumes at the phase where it
    /// stopped.
    /// </summary>
    private float _t;

    protected override void Awake() => _base = Node.Position;

    /// <summary>
    /// Writes an absolute position each frame, so moving the node from elsewhere is undone at the
    /// next update unless _base changes too. The offset swings 5 units either way, about once every
    /// 0.79 seconds (2π / 8). For the dice arrow, whose lower edge rests at -41, the lowest point
    /// is -36, still above the dice's top edge at -34.
    /// </summary>
    protected internal override void Update()
    {
        _t += Time.DeltaTime;
        Node.Position = _base + new Vector2(0, MathF.Sin(_t * 8f) * 5f);
    }
}
