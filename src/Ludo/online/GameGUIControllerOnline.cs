using System.Collections;
using System.Numerics;
using Ludo.Core;
using Ludo.Frontend;
using Ludo.Platform;
using Ludo.Shared.Board;
using Microsoft.Extensions.Logging;

namespace Ludo.Online;

/// <summary>
/// The online match table of "GameSceneOnline": seats the table's players by their server slots with the
/// user at seat 0, turns the board to the user's colour, starts turns when the server says so, shows the
/// server's dice, reports the user's roll and move, replays the others' moves, applies captures,
/// timeouts, departures and the finish, and rebuilds the board after a rejoin. The pawns, dice and
/// timers are the match core's, driven through their online entry points; every decision is the server's.
/// Nothing the server sends may break the table: a slot no seat shows, a pawn index outside 0–3, a cell
/// on no route or a dice value outside 1–6 is logged and changes nothing.
/// </summary>
public sealed class GameGUIControllerOnline : Component, IOnlineTable, IOnlineBoardTable
{
    public static GameGUIControllerOnline? instance;

    public List<SlotController> slot = new();
    /// <summary>Pawn sets by colour, in the order red, green, yellow, blue.</summary>
    public List<List<LudoPawnController>> Pawns = new();
    public List<Node> slot_Dices = new();
    public Node? Board, BoardPath;
    public Node? gameBoard, gameBoardScaler, mainCanvas;
    public Texture2D? red, green, yellow, blue;
    public int[] originalSeatIndexes = [0, 1, 2, 3];
    public int mySeat;
    public string ___SlotTurn = "";
    public string ___TurnTaken_UserId = "";
    public string ___roomID = "";
    public int ___DiceValue { get; set; }
    public bool isDiceValueRecieved { get; set; }
    public int ___TurnTaken_Type;
    public int ___Clicked_PawnIndex;
    public string ___Clicked_PawnMoveIndex = "";
    public List<PlayerDataOnline> playersFinished_Online { get; } = new();
    public List<PlayerDataOnline> otherPlayers_Online = new();
    public Node? GameFinishWindow;
    public Node? RedLeftIcon, BlueLeftIcon, GreenLeftIcon, YellowLeftIcon;
    public List<LudoPathObjectController> PathObjectHolder = new();
    public bool once;
    public LudoGameController? board;
    /// <summary>Shown while the connection is down during the match.</summary>
    public Node? ReconnectingNotice;
    public Node? ProfilePopup;
    public AudioSource? MyTurnSound, OppoTurnSound;
    /// <summary>The built-in avatars in <see cref="Ludo.Shared.Art.AvatarArt.Names"/> order.</summary>
    public Texture2D[] BuiltInAvatars = Array.Empty<Texture2D>();

    /// <summary>The built-in avatar a picture address names ("avatars/avatar04.png", "avatar04.jpg"), or null.</summary>
    public Texture2D? BuiltInPicture(string url)
    {
        string file = url[(url.LastIndexOf('/') + 1)..];
        if (Ludo.Shared.Art.AvatarArt.CanonicalName(file) is not { } name) return null;
        if (name.EndsWith("_border", StringComparison.Ordinal)) name = name[..^"_border".Length];
        int index = Ludo.Shared.Art.AvatarArt.Names.ToList().IndexOf(name);
        return index >= 0 && index < BuiltInAvatars.Length ? BuiltInAvatars[index] : null;
    }

    /// <summary>Colour names in the order of <see cref="Pawns"/>.</summary>
    public static readonly string[] ColourOrder = ["red", "green", "yellow", "blue"];

    public const float FinishWindowDelay = 2f;
    public const float RestoredPawnGap = 0.2f;
    public const float PictureRetryFirst = 1f, PictureRetryEvery = 4f;

    /// <summary>The finish window has been asked for; no later turn, roll or move is shown.</summary>
    public bool MatchFinished { get; private set; }
    /// <summary>The finish window is up.</summary>
    public bool FinishWindowShown { get; private set; }

    public static GameGUIControllerOnline? In(Game? game) => SingleInstance.In(instance, game);

    private Game_Config? User => Game_Config.In(Game);
    private SocketEventReceiver? Receiver => SocketEventReceiver.In(Game);
    private MatchRecord? _record;
    private bool _offerNoted;

    protected override void Awake()
    {
        instance = this;
        if (SocketEventReceiver.In(Game) is { } r) r.onlineTable = this;
        if (board != null) board.gUIControllerOnline = this;
        MatchHooks.LeaveOnlineMatch = LeaveOnlineMatch;
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
        if (SocketEventReceiver.In(Game) is { } r && r.onlineTable == this) r.onlineTable = null;
        if (MatchHooks.LeaveOnlineMatch == LeaveOnlineMatch) MatchHooks.LeaveOnlineMatch = null;
        if (_record != null && MatchRecord.Current == _record) _record.Close();
    }

    protected override void Start() => StartMatch();

    // ================================================================ slots and seats

    /// <summary>The place number of a slot name: the fifth character of "slot0".."slot3"; -1 for anything else.</summary>
    public static int getSlotNumbert(string? slotName) =>
        slotName is { Length: 5 } s && s.StartsWith("slot", StringComparison.Ordinal) && s[4] is >= '0' and <= '3' ? s[4] - '0' : -1;

    public static string SlotName(int number) => "slot" + number;

    private SlotController? SeatOf(string? slotName)
    {
        if (getSlotNumbert(slotName) < 0) return null;
        foreach (var s in slot)
            if (s.SlotNumber == slotName) return s;
        return null;
    }

    private SlotController? ShownSeatOf(string? slotName) => SeatOf(slotName) is { IsShown: true } s ? s : null;

    private static bool SamePlayer(PlayerDataOnline a, PlayerDataOnline b) =>
        ReferenceEquals(a, b) || (a.Uid.Length > 0 && a.Uid == b.Uid) || (a.Uid.Length == 0 && b.Uid.Length == 0 && a.SlotNumber == b.SlotNumber);

    private bool IsOwnRecord(PlayerDataOnline r) => !string.IsNullOrEmpty(r.Uid) && r.Uid == User?._id;

    public int getMySeatNo()
    {
        var own = User?.AllPlayers.FirstOrDefault(IsOwnRecord);
        if (own != null && getSlotNumbert(own.SlotNumber) is var n and >= 0) mySeat = n;
        return mySeat;
    }

    public string getCurrentPlayerColor()
    {
        string mine = SlotName(mySeat);
        return User?.AllPlayers.FirstOrDefault(p => p.SlotNumber == mine)?.color ?? "";
    }

    public int getCurrentTurnPlayerIndex()
    {
        for (int i = 0; i < slot.Count; i++)
            if (slot[i].SlotNumber == ___SlotTurn) return i;
        return 0;
    }

    /// <summary>The id of the player whose turn it is; the last one found when no seat shows the turn's slot.</summary>
    public string getCurrentTurnPlayerUserID()
    {
        if (SeatOf(___SlotTurn)?.playerInfo is { } p) ___TurnTaken_UserId = p.Uid;
        return ___TurnTaken_UserId;
    }

    public string getRoomID()
    {
        ___roomID = User?.RoomID ?? "";
        return ___roomID;
    }

    private static int ColourIndex(string? colour) => Array.IndexOf(ColourOrder, colour ?? "");

    /// <summary>Board turn that brings the user's colour to the user's corner.</summary>
    public static float BoardRotationFor(string colour) => colour switch
    {
        "green" => -270f,
        "blue" => -90f,
        "yellow" => -180f,
        _ => 0f,
    };

    /// <summary>The turn added to each pawn so it stands upright on the turned board.</summary>
    public static float PawnRotationFor(string colour) => colour switch
    {
        "green" => -90f,
        "blue" => 90f,
        "yellow" => -180f,
        _ => 0f,
    };

    public static float LeftIconRotationFor(string colour) => colour switch
    {
        "green" => -90f,
        "blue" => 90f,
        "yellow" => 180f,
        _ => 0f,
    };

    // ================================================================ scene start

    private void StartMatch()
    {
        var user = User;
        var receiver = Receiver;
        if (GameWithComputer.Inst is { } gwc && gwc.IsLiveIn(Game) && !gwc.isAdsShownOnce_FirstMatch)
        {
            gwc.isAdsShownOnce_FirstMatch = true;
            MatchHooks.Adverts.ShowInterstitial();
        }
        getMySeatNo();
        GameManager.Instance.myPlayerIndex = mySeat;
        for (int i = 0; i < slot.Count; i++)
        {
            int number = (mySeat + i) % 4;
            slot[i].SlotNumber = SlotName(number);
            originalSeatIndexes[number] = i;
            slot[i].playerInfo = null;
        }

        foreach (var set in Pawns)
            foreach (var p in set) p.Node.SetActive(false);
        foreach (var s in slot)
        {
            if (s.Dice?.button is { } b) b.Interactable = false;
            s.Pawns = new List<LudoPawnController>();
        }

        var records = user?.AllPlayers ?? new List<PlayerDataOnline>();
        int count = Math.Min(user?.TotalPlayerCounter ?? 0, records.Count);
        string myColour = "";
        var coloursTaken = new HashSet<string>();
        for (int k = 0; k < count; k++)
        {
            var record = records[k];
            if (IsOwnRecord(record))
            {
                if (receiver != null && string.IsNullOrEmpty(receiver.MySoltNumber)) receiver.MySoltNumber = record.SlotNumber;
                myColour = record.color;
                if (Board != null) Board.Rotation = BoardRotationFor(myColour);
                if (BoardPath != null && BoardPath != Board) BoardPath.Rotation = BoardRotationFor(myColour);
            }
            var seat = SeatOf(record.SlotNumber);
            if (seat == null)
            {
                Log.LogWarning("online table: player {Uid} sits at \"{Slot}\", which no seat shows", record.Uid, record.SlotNumber);
                continue;
            }
            seat.playerInfo = record;
            int colour = ColourIndex(record.color);
            // Two players of one colour would walk one set of pawns: the second gets none.
            if (colour >= 0 && colour < Pawns.Count && coloursTaken.Add(record.color))
            {
                seat.Pawns = Pawns[colour];
                foreach (var pawn in seat.Pawns) pawn.Node.SetActive(true);
            }
            else Log.LogWarning("online table: seat \"{Slot}\" has no usable colour (\"{Colour}\")", record.SlotNumber, record.color);
        }

        // Fitting: the board fills the scaler's width, and no more than the screen's.
        if (gameBoard != null && gameBoardScaler != null && gameBoard.RectSize.X > 0)
        {
            float s = gameBoardScaler.RectSize.X / gameBoard.RectSize.X;
            float w = gameBoardScaler.RectSize.X * (mainCanvas?.Scale.X ?? 1f);
            if (w > Game.ScreenSize.X && w > 0) s *= Game.ScreenSize.X / w;
            gameBoard.Scale = new Vector3(s, s, 1);
        }

        for (int i = 0; i < slot.Count; i++)
        {
            var s = slot[i];
            var record = s.playerInfo;
            bool shown = record != null && (record.isActive || record.isWin != 0);
            if (!shown)
            {
                s.Panel?.SetActive(false);
                s.DiceObject?.SetActive(false);
                if (i < slot_Dices.Count) slot_Dices[i].SetActive(false);
                foreach (var p in s.Pawns) p.Node.SetActive(false);
                if (record == null) continue;
            }
            if (!shown) continue;
            if (s.PAC != null)
            {
                bool own = IsOwnRecord(record!);
                if (s.PAC.Name != null) s.PAC.Name.Text = own ? (user?.userName is { Length: > 0 } n ? n : "You") : record!.Uname;
                var picture = own ? user?.playersDataOnline.Picture ?? OwnPicture() : record!.Picture;
                if (s.PAC.Avatar != null && picture != null) s.PAC.Avatar.Texture = picture;
                if (own && record!.Picture == null) record.Picture = picture;
            }
            var image = PawnPicture(record!.color);
            float turn = PawnRotationFor(myColour);
            int digit = s.SlotDigit;
            foreach (var pawn in s.Pawns)
            {
                if (image != null && pawn.Node.ChildCount > 2 && pawn.Node.GetChild(2).GetComponent<Image>() is { } img) img.Texture = image;
                pawn.Node.Rotation += turn;
                pawn.setPlayerIndex(digit);
            }
            s.TimeOutIndicator.Reverse();
            if (s.Dice?.button is { } b) b.Interactable = false;
        }

        string ownColour = SeatOf(receiver?.MySoltNumber)?.playerInfo?.color ?? "";
        if (ownColour.Length > 0)
            foreach (var icon in new[] { RedLeftIcon, BlueLeftIcon, GreenLeftIcon, YellowLeftIcon })
                if (icon != null) icon.Rotation = LeftIconRotationFor(ownColour);

        BeginRecord();
        // While rejoining, a turn start that came after the join reply is newer than the reply's turn
        // flag: it waits for the rebuilt board instead of being overtaken by it.
        if (user is { IsReJoinTable: true }) StartRoutine(If_Rejoin_Game());
        else if (receiver is { isPendingEventAvailable: true })
        {
            receiver.isPendingEventAvailable = false;
            if (receiver.Now_slot_Turn.Length > 0) TakeTurn(receiver.Now_slot_Turn, receiver.Now_Turn_time / 1000);
        }
        InvokeRepeating(LoadMissingPictures, PictureRetryFirst, PictureRetryEvery);
    }

    private Texture2D? PawnPicture(string colour) => colour switch
    {
        "red" => red,
        "green" => green,
        "yellow" => yellow,
        "blue" => blue,
        _ => null,
    };

    private Texture2D? OwnPicture() => AvatarCache.Read(Game);

    private void LoadMissingPictures()
    {
        foreach (var s in slot)
            if (s.IsShown && s.playerInfo!.Picture == null) s.Load_user_Image();
    }

    private void BeginRecord()
    {
        var user = User;
        var flags = GameWithComputer.Inst;
        string kind = flags is { isPrivateTableMode: true } ? "private" : (user?.TotalPlayerCounter ?? 0) <= 2 ? "online2" : "online4";
        _record = MatchRecord.Begin(Game, kind);
        if (_record == null) return;
        foreach (var s in slot)
        {
            if (s.playerInfo is not { } p) continue;
            string who = IsOwnRecord(p) ? "user" : p.isBot ? "robot" : "online";
            _record.Seat(s.SlotNumber, p.color, who);
        }
        if (user is { IsReJoinTable: true }) _record.Rejoin();
    }

    // ================================================================ per frame

    protected internal override void Update()
    {
        var handler = SocketHandler.In(Game);
        if (handler == null) return;
        var state = handler.socketState;
        bool down = state is SocketState.Close or SocketState.Error or SocketState.Connecting;
        ReconnectingNotice?.SetActive(down && !FinishWindowShown);
        if (_offerNoted || _record == null || !IsOwnersTurn) return;
        var own = OwnersPawns;
        for (int i = 0; i < own.Count; i++)
        {
            if (!own[i].IsOffered) continue;
            _offerNoted = true;
            _record.Offer(SlotName(mySeat), own.Where(p => p.IsOffered).Select(p => p.index));
            break;
        }
    }

    // ================================================================ turns

    /// <summary>"NT": the seat of that slot has the turn for the given whole seconds.</summary>
    public void TakeTurn(string slotName, int seconds)
    {
        if (MatchFinished) return;
        ___DiceValue = 0;
        _offerNoted = false;
        var previous = once ? SeatOf(___SlotTurn) : null;
        if (previous != null)
        {
            previous.Dice?.DisableShot();
            if (previous.Dice?.button is { } pb) pb.Interactable = false;
            previous.Dice?.arrowObject?.SetActive(false);
            previous.TimerObject?.SetActive(false);
            foreach (var p in previous.Pawns) p.Highlight(false);
        }
        once = true;
        var seat = ShownSeatOf(slotName);
        if (seat == null)
        {
            Log.LogInformation("online table: turn for \"{Slot}\", which no seat shows", slotName);
            return;
        }
        // Sixes count within one player's turns: a turn passing to someone else starts the count afresh.
        if (slotName != ___SlotTurn && board != null) board.SixStepsCount = 0;
        ___SlotTurn = slotName;
        var dice = seat.Dice;
        if (dice != null)
        {
            dice.EnableDiceShadow();
            dice.TakeMyTurn();
            dice.DICE_VALUE_FROM_SERVER = 0;
            if (IsOwnersTurn && dice.button != null)
            {
                dice.button.Interactable = true;
                dice.arrowObject?.SetActive(true);
            }
        }
        if (IsOwnersTurn) MyTurnSound?.Play();
        else OppoTurnSound?.Play();
        if (seat.TimerObject != null)
        {
            seat.TimerObject.SetActive(true);
            if (seat.TimerObject.GetComponent<UpdatePlayerTimer>() is { } timer)
            {
                timer.TIMER_VALUE_FROM_SERVER = Math.Max(1, seconds);
                timer.restartTimer();
            }
        }
        _record?.Turn(slotName);
    }

    public void restartTimer() => SeatOf(___SlotTurn)?.TimerObject?.GetComponent<UpdatePlayerTimer>()?.restartTimer();
    public void PauseTimers() => SeatOf(___SlotTurn)?.TimerObject?.GetComponent<UpdatePlayerTimer>()?.Pause();
    public void StopTimers()
    {
        foreach (var s in slot) s.TimerObject?.SetActive(false);
    }

    /// <summary>"DV": the server rolled that value for the seat of that slot.</summary>
    public void RollDice___DV(string slotName, int value)
    {
        if (MatchFinished) return;
        if (value is < 1 or > 6)
        {
            Log.LogWarning("online table: dice value {Value} for \"{Slot}\" is not a die's", value, slotName);
            return;
        }
        var seat = ShownSeatOf(slotName);
        if (seat?.Dice == null)
        {
            Log.LogInformation("online table: dice for \"{Slot}\", which no seat shows", slotName);
            return;
        }
        // The server may be quicker than the walks: a roll is played from where the pawns have arrived.
        foreach (var p in seat.Pawns) FinishWalk(p);
        ___DiceValue = 0;
        ___SlotTurn = slotName;
        seat.Dice.DICE_VALUE_FROM_SERVER = value;
        isDiceValueRecieved = true;
        ___DiceValue = value;
        if (seat.Dice.button is { } b) b.Interactable = false;
        seat.Dice.arrowObject?.SetActive(false);
        seat.Dice.RollDice___DV();
        _offerNoted = false;
        _record?.Roll(slotName, value);
    }

    // ================================================================ the user's own turn (called by the dice and pawns)

    public int DiceValue => ___DiceValue;

    public bool IsOwnersTurn => SeatOf(___SlotTurn)?.playerInfo is { } p && IsOwnRecord(p);

    public bool IsOwnersRoll(GameDiceController dice) => IsOwnersTurn && slot.Count > 0 && slot[0].Dice == dice;

    /// <summary>Seat 0 is the user's (the seating puts his slot there).</summary>
    public IReadOnlyList<LudoPawnController> OwnersPawns => slot.Count > 0 ? slot[0].Pawns : Array.Empty<LudoPawnController>();

    // Where each walking pawn is going; a new move or roll first puts it there if it has not arrived.
    private readonly Dictionary<LudoPawnController, int> _walkTargets = new();
    private bool _replaying;

    /// <summary>Ends a walk that is still under way at once, on its target cell.</summary>
    private void FinishWalk(LudoPawnController pawn)
    {
        if (!_walkTargets.Remove(pawn, out int target)) return;
        if (!pawn.isOnBoard || pawn.currentPosition < 0 || target >= pawn.path.Length) return;
        var cell = pawn.path[target].GetComponent<LudoPathObjectController>();
        if (pawn.currentPosition == target && cell != null && cell.pawns.Contains(pawn)) return;
        PlaceAt(pawn, target, restore: false);
    }

    public void SetClickedPawn(int pawnIndex)
    {
        ___Clicked_PawnIndex = pawnIndex;
        // The pawn has not moved yet: where it stands now is where the record says the move began.
        if (!_replaying && OwnersPawns.FirstOrDefault(p => p.index == pawnIndex) is { } pawn)
        {
            FinishWalk(pawn);
            _moveFrom = CodeOf(pawn);
        }
    }

    private string _moveFrom = BoardLayout.YardCode;

    private static string CodeOf(LudoPawnController pawn) =>
        pawn.isOnBoard && pawn.currentPosition >= 0 && pawn.currentPosition < pawn.path.Length ? pawn.path[pawn.currentPosition].Name : BoardLayout.YardCode;
    public void SetTurnTakenType(int type) => ___TurnTaken_Type = type;
    public void SetClickedMove(string cellName) => ___Clicked_PawnMoveIndex = cellName;

    public void Send_DiceValue()
    {
        if (MatchFinished) return;
        SocketHandler.In(Game)?.SendData(SocketEventManager.DiceValue(getCurrentTurnPlayerUserID()));
        getRoomID();
    }

    public void TurnTaken___User_Has_NoMove()
    {
        if (MatchFinished) return;
        SocketHandler.In(Game)?.SendData(SocketEventManager.TurnTaken_NoMove(getCurrentTurnPlayerUserID(), ___DiceValue));
        getRoomID();
    }

    public void TurnTaken___User___DONE___Move()
    {
        if (MatchFinished) return;
        var pawn = OwnersPawns.FirstOrDefault(p => p.index == ___Clicked_PawnIndex);
        SocketHandler.In(Game)?.SendData(SocketEventManager.TurnTaken_Move(getCurrentTurnPlayerUserID(), ___Clicked_PawnIndex, ___Clicked_PawnMoveIndex, ___DiceValue));
        getRoomID();
        PauseTimers();
        if (pawn != null)
        {
            if (SlotController.RoutePositionOf(pawn, ___Clicked_PawnMoveIndex) is int to and >= 0) _walkTargets[pawn] = to;
            _record?.Move(SlotName(mySeat), pawn.index, _moveFrom, ___Clicked_PawnMoveIndex);
        }
    }

    // ================================================================ the others' moves

    /// <summary>"TT" type 2: the seat of that slot moved that pawn; the user's own move was shown when it was made.</summary>
    public void PawnMoved___Recive_from_TT(string slotName, int pawnIndex, string destination, int value)
    {
        if (MatchFinished) return;
        if (slotName == SlotName(mySeat)) return;
        var seat = ShownSeatOf(slotName);
        var pawn = seat?.Pawns.FirstOrDefault(p => p.index == pawnIndex);
        if (seat == null || pawn == null || pawnIndex is < 0 or > 3)
        {
            Log.LogWarning("online table: move of pawn {Pawn} for \"{Slot}\", which is not on this table", pawnIndex, slotName);
            return;
        }
        if (value is < 1 or > 6)
        {
            Log.LogWarning("online table: move of {Value} cells for \"{Slot}\" is not a die's", value, slotName);
            return;
        }
        FinishWalk(pawn);
        string from = CodeOf(pawn);
        int last = pawn.path.Length - 1;
        bool onBoard = pawn.isOnBoard && pawn.currentPosition >= 0;
        bool walks = !onBoard || pawn.currentPosition + value <= last && pawn.currentPosition < last;
        if (walks)
        {
            int target = onBoard ? pawn.currentPosition + value : 0;
            string to = pawn.path[target].Name;
            ___Clicked_PawnIndex = pawnIndex;
            _replaying = true;
            try { pawn.MakeMove___For___OtherPlayer(pawnIndex, value); }
            finally { _replaying = false; }
            _walkTargets[pawn] = target;
            _record?.Move(slotName, pawnIndex, from, to);
            return;
        }
        // The roll cannot be walked from where this client shows the pawn: the two views have parted.
        // The server's cell, when it is on the pawn's route, puts it right.
        if (SlotController.RoutePositionOf(pawn, destination) is int at and >= 0)
        {
            PlaceAt(pawn, at, restore: false);
            _record?.Move(slotName, pawnIndex, from, destination);
        }
        else Log.LogWarning("online table: move of pawn {Pawn} for \"{Slot}\" to \"{Cell}\" cannot be shown", pawnIndex, slotName, destination);
    }

    /// <summary>Puts a pawn on a route position at once (no walk) and registers it there.</summary>
    /// <param name="restore">A rejoin's restore: no home sound, and the arrival takes no captures (the server reports those).</param>
    private void PlaceAt(LudoPawnController pawn, int position, bool restore)
    {
        _walkTargets.Remove(pawn);
        pawn.StopAllRoutines();
        Tween.Cancel(pawn.Node);
        foreach (var c in PathObjectHolder) c.RemovePawn(pawn);
        pawn.Rect_Referances();
        if (position < 0)
        {
            pawn.currentPosition = -1;
            pawn.isOnBoard = false;
            pawn.UpdatePosition(pawn.initPosition);
            pawn.resetScale();
            return;
        }
        pawn.currentPosition = position;
        pawn.isOnBoard = true;
        var cell = pawn.path[position];
        pawn.UpdatePosition(pawn.Node.Parent == null ? cell.WorldPosition : pawn.Node.Parent.WorldToLocal(cell.WorldPosition));
        if (!restore)
        {
            pawn.MoveFinishOnline();
            return;
        }
        var homeSound = pawn.inHomeSound;
        pawn.inHomeSound = null;
        pawn.MoveFinished();
        pawn.inHomeSound = homeSound;
    }

    /// <summary>"DIE": the server reports that pawn of that slot captured; it goes back to its yard.</summary>
    public void Kill_Pawn(string slotName, int pawnIndex)
    {
        var seat = SeatOf(slotName);
        var victim = seat?.Pawns.FirstOrDefault(p => p.index == pawnIndex);
        if (victim == null)
        {
            Log.LogWarning("online table: capture of pawn {Pawn} for \"{Slot}\", which is not on this table", pawnIndex, slotName);
            return;
        }
        _record?.Capture([(slotName, pawnIndex)]);
        _walkTargets.Remove(victim);
        if (!victim.isOnBoard || victim.currentPosition < 0) return;
        if (victim.currentPosition < victim.path.Length)
            victim.path[victim.currentPosition].GetComponent<LudoPathObjectController>()?.RemovePawn(victim);
        // A walk still under way would put the pawn back on the board when it ends.
        victim.StopAllRoutines();
        Tween.Cancel(victim.Node);
        victim.GoToInitPosition(false);
    }

    /// <summary>"TIMEOUT": the seat of that slot let its turn run out; the mark at position <paramref name="count"/> (from 0) plays.</summary>
    public void SetTimeOut(string slotName, int count)
    {
        var seat = ShownSeatOf(slotName);
        if (seat == null) return;
        _record?.Timeout(slotName, count);
        if (count < 0 || count >= seat.TimeOutIndicator.Count) return;
        seat.TimeOutIndicator[count].GetComponent<SetTimeOutImage>()?.Play();
    }

    // ================================================================ departures

    public void Check_To_Remove_User(string slotName)
    {
        var seat = SeatOf(slotName);
        if (seat is { IsShown: true })
        {
            seat.LeaveRoom();
            _record?.Leave(slotName);
        }
        if (slotName == Receiver?.MySoltNumber)
        {
            if (User is { } user) user.IsReJoinTable = false;
            Game_Config.LoadScene(Game, SceneNames.MenuScene);
        }
    }

    public void LeaveRoom(string slotName) => Check_To_Remove_User(slotName);

    public void AddLeaverToOtherPlayers(string slotName)
    {
        foreach (var s in slot)
            if (s.SlotNumber == slotName && s.playerInfo != null && !otherPlayers_Online.Contains(s.playerInfo))
                otherPlayers_Online.Add(s.playerInfo);
    }

    // ================================================================ the end

    /// <summary>"WIN" with one active player left: the ranking is built and the finish window follows.</summary>
    public void FinishedGame()
    {
        if (MatchFinished) return;
        var user = User;
        if (user != null) otherPlayers_Online.AddRange(user.AllPlayers);
        // A rejoin makes new records of the same players, and a winner may be announced twice: players
        // are told apart by who they are, not by which record the server's message made.
        var winners = new List<PlayerDataOnline>();
        foreach (var p in playersFinished_Online)
            if (!winners.Any(w => SamePlayer(w, p))) winners.Add(p);
        playersFinished_Online.Clear();
        playersFinished_Online.AddRange(winners);
        var rest = new List<PlayerDataOnline>();
        foreach (var p in otherPlayers_Online)
            if (!winners.Any(w => SamePlayer(w, p)) && !rest.Any(r => SamePlayer(r, p))) rest.Add(p);
        otherPlayers_Online.Clear();
        otherPlayers_Online.AddRange(rest);
        if (Receiver is { ActivePlayers: <= 1 }) StopAndFinishGame();
    }

    public void StopAndFinishGame()
    {
        if (MatchFinished) return;
        MatchFinished = true;
        StopTimers();
        board?.Unhighlight();
        board?.CancelInvoke();
        foreach (var s in slot)
            if (s.Dice?.button is { } b) b.Interactable = false;
        _record?.Finish(playersFinished_Online.Concat(otherPlayers_Online).Select(p => p.SlotNumber));
        StartRoutine(OpenFinishWindow());
    }

    private IEnumerator OpenFinishWindow()
    {
        yield return new WaitForSeconds(FinishWindowDelay);
        var window = GameFinishWindow?.GetComponent<GameFinishWindowController>();
        FinishWindowShown = true;
        window?.showWindow(playersFinished_Online.Select(ToSeat).ToList(), otherPlayers_Online.Select(ToSeat).ToList());
    }

    /// <summary>The finish window ranks seats; an online player becomes one for it.</summary>
    private PlayerObject ToSeat(PlayerDataOnline p)
    {
        bool own = IsOwnRecord(p);
        string name = own ? (User?.userName is { Length: > 0 } n ? n : "You") : p.Uname;
        return new PlayerObject(name, p.Uid, p.Picture ?? (own ? OwnPicture() : null));
    }

    /// <summary>Going home from the finish window: the table is left behind for good.</summary>
    private void LeaveOnlineMatch()
    {
        if (User is not { } user) return;
        user.AllPlayers.Clear();
        user.IsReJoinTable = false;
        user.TotalPlayerCounter = 0;
    }

    // ================================================================ rejoin

    /// <summary>A join reply arrived in the match while rejoining: seats take the new records, then the board is rebuilt.</summary>
    public void SetLatestData()
    {
        var user = User;
        if (user == null) return;
        int count = Math.Min(user.TotalPlayerCounter, user.AllPlayers.Count);
        for (int k = 0; k < count; k++)
        {
            var record = user.AllPlayers[k];
            if (SeatOf(record.SlotNumber) is { } seat)
            {
                // The picture already shown stays with the player.
                if (seat.playerInfo is { Picture: { } pic } && seat.playerInfo.Uid == record.Uid && record.Picture == null) record.Picture = pic;
                seat.playerInfo = record;
            }
        }
        _record?.Rejoin();
        StartRoutine(If_Rejoin_Game());
    }

    /// <summary>Rebuilds every pawn, the current turn and its time left from the records of the join reply.</summary>
    public IEnumerator If_Rejoin_Game()
    {
        // One frame first: the pawns bind their yard spots when they start.
        yield return null;
        foreach (var cell in PathObjectHolder) cell.pawns.Clear();
        var user = User;
        var receiver = Receiver;
        foreach (var s in slot)
        {
            var record = s.playerInfo;
            if (s.IsShown && record != null)
            {
                if (record.Picture == null) s.Load_user_Image();
                else if (s.PAC?.Avatar != null) s.PAC.Avatar.Texture = record.Picture;
                if (record.isMyTrun && user != null)
                {
                    ___SlotTurn = s.SlotNumber;
                    once = false;
                    TakeTurn(s.SlotNumber, (int)Math.Clamp(user.Remain_Millisecond / 1000f, 0f, 3600f));
                }
                int marks = Math.Clamp(record.TotalTimeOut, 0, s.TimeOutIndicator.Count);
                for (int m = 0; m < s.TimeOutIndicator.Count; m++) s.TimeOutIndicator[m].GetComponent<SetTimeOutImage>()?.Show(m < marks);
                foreach (var step in RestorePawns(s, record)) yield return step;
            }
            else if (record?.Picture != null && s.PAC?.Avatar != null) s.PAC.Avatar.Texture = record.Picture;
        }
        if (receiver != null)
        {
            receiver.isRejoinDataSeted = true;
            if (receiver.isPendingEventAvailable)
            {
                receiver.isPendingEventAvailable = false;
                if (receiver.Now_slot_Turn.Length > 0) TakeTurn(receiver.Now_slot_Turn, receiver.Now_Turn_time / 1000);
            }
        }
    }

    private IEnumerable<object?> RestorePawns(SlotController s, PlayerDataOnline record)
    {
        for (int j = 0; j < s.Pawns.Count; j++)
        {
            var pawn = s.Pawns[j];
            string? code = pawn.index < record.Pawns.Count ? record.Pawns[pawn.index] : null;
            int current = pawn.isOnBoard ? pawn.currentPosition : -1;
            if (record.isWin == 1 && !playersFinished_Online.Any(p => SamePlayer(p, record))) playersFinished_Online.Add(record);
            int? at = SlotController.RoutePositionOf(pawn, code);
            if (at == null)
            {
                if (code != null) Log.LogWarning("online table: pawn {Pawn} of \"{Slot}\" is said to stand on \"{Cell}\", which is not on its route", pawn.index, s.SlotNumber, code);
                // What the board showed stays, registered again on its cell.
                if (current >= 0) PlaceAt(pawn, current, restore: true);
                continue;
            }
            if (at == current)
            {
                // The cells were emptied above: the pawn that stays must be counted on its cell again.
                if (current >= 0) PlaceAt(pawn, current, restore: true);
                continue;
            }
            PlaceAt(pawn, at.Value, restore: true);
            if (at.Value >= 0) yield return new WaitForSeconds(RestoredPawnGap);
        }
    }

    // ================================================================ the dispatcher's names

    void IOnlineTable.ShowDiceValue(string slot, int diceValue) => RollDice___DV(slot, diceValue);
    void IOnlineTable.ReplayMove(string slot, int pawnIndex, string pawnMoveIndex, int diceValue) => PawnMoved___Recive_from_TT(slot, pawnIndex, pawnMoveIndex, diceValue);
    void IOnlineTable.CapturePawn(string slot, int pawnIndex) => Kill_Pawn(slot, pawnIndex);
    void IOnlineTable.MarkTimeout(string slot, int timeOuts) => SetTimeOut(slot, timeOuts);
    void IOnlineTable.StartTurn(string slot, int seconds) => TakeTurn(slot, seconds);
    void IOnlineTable.FinishMatch() => FinishedGame();
    void IOnlineTable.RemoveSeat(string slot) => Check_To_Remove_User(slot);

    /// <summary>The profile popup is closed and forgets whom it showed.</summary>
    public void Close_info_Popup(Node popup)
    {
        popup.SetActive(false);
        popup.GetComponent<SetDataOtherPlayer>()?.OnCloseClearData();
    }
}
