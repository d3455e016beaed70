/*
 * Turns decoded server messages into changes of the user record, the stored preferences and the
 * screens. Awake claims the single instance and subscribes ReceiveData, which passes each message
 * through Dispatch to a handler; OnDestroy undoes both steps. Handlers read members through
 * MessageReader, whose exception for a missing member ends that message while values stored before
 * it stay. Sign-in fills the table lists and the room, a join replaces room and players, and later
 * table events are checked against that room. A start notice leads to the match scene, and a turn
 * arriving too early is kept in fields for the table to pick up.
 */
using System.Text.Json.Nodes;
using Ludo.Core;
using Ludo.Frontend;
using Ludo.Platform;
using Microsoft.Extensions.Logging;
using Ludo.Shared.Protocol;

namespace Ludo.Online;

/// <summary>
/// The dispatcher of server messages: reads each message's code and fields, stores what the user's
/// state needs and calls the screen that reacts. Also holds the few values of the running online
/// match that other components read. A message missing a member it needs stops at that member.
/// </summary>
public sealed class SocketEventReceiver : Component
{
    public static SocketEventReceiver? Inst;

    /// <summary>The match-making screen: first child of "PlayersMatchCanvas", looked up every frame in the menu.</summary>
    public IMatchMakingScreen? PlayerMtchCanvas;
    /// <summary>
    /// Index and target cell of the latest type 2 "TT" message, stored just before the table
    /// replays the move. A message of another type leaves both as they were.
    /// </summary>
    public int pawnIndex;
    public string pawnMoveIndex = "";
    /// <summary>
    /// Slot of the user's own seat, taken from the player list of a join that is not a rejoin.
    /// Leave compares against it to tell the user's own departure from another player's.
    /// </summary>
    public string MySoltNumber = "";
    public string Win_Slot_Number = "";
    /// <summary>
    /// The number from the latest time-out message, whichever slot it concerned.
    /// </summary>
    public int TimeOutNumber;
    /// <summary>
    /// Raised by TurnStart when a turn could not be shown at once. Nothing in this class lowers it
    /// again, so that falls to the code that consumes the turn.
    /// </summary>
    public bool isPendingEventAvailable;
    /// <summary>
    /// Slot of the held turn. It is empty when a turn came outside the match scene with no start
    /// under way, so a raised pending flag alone does not promise a slot.
    /// </summary>
    public string Now_slot_Turn = "";
    /// <summary>
    /// Time of the held turn exactly as the server sent it, not yet divided by 1000 as it is for
    /// StartTurn.
    /// </summary>
    public int Now_Turn_time;
    public int ActivePlayers;
    /// <summary>
    /// Read here but not set here: while a rejoin is in progress, turns are held back until this is
    /// true.
    /// </summary>
    public bool isRejoinDataSeted;
    public int totalPlayer;
    public string TableID = "";
    public int EntryFees, TwoPlayer, FourPlayer;
    public string PrivateTableJoiningCode = "";
    public int friendRequestCounter;
    public bool isSettingPopupOpen;
    /// <summary>The next sign-in reply answers a sign-in repeated after a lost connection: no screen changes for it.</summary>
    public bool isQuietSignIn;

    // The reacting screens of later work register here while they live.
    public IOnlineTable? onlineTable;
    /// <summary>
    /// These may be null while no such screen lives. The message is then still read and checked,
    /// and just the call to the screen is left out.
    /// </summary>
    public IProfilePopup? profilePopup;
    public IFriendScreens? friendScreens;
    public IInvitationScreen? invitationScreen;
    public IGameConfigurationScreen? gameConfiguration;

    public const string SavedAvatarFile = AvatarCache.FileName;

    public static SocketEventReceiver? In(Game? game) => SingleInstance.In(Inst, game);

    /// <summary>
    /// The waiting change to the match scene, or null when none waits. TurnStart takes a timer that
    /// is not cancelled as proof that the match is about to open, so it has to be cleared when it
    /// fires.
    /// </summary>
    private TimedCall? _startTimer;

    protected override void Awake()
    {
        // An instance that loses the claim must not subscribe, or each message would be handled
        // twice.
        if (!SingleInstance.Claim(ref Inst, this, persist: false)) return;
        SocketHandler.Subscribe(ReceiveData);
    }

    protected override void OnDestroy()
    {
        SocketHandler.Unsubscribe(ReceiveData);
        SingleInstance.Release(ref Inst, this);
    }

    protected internal override void Update()
    {
        // Outside the menu the last screen found stays in the field; it is refreshed again once
        // the menu is active.
        if (Inst != this || Game.Screens.ActiveScreenName != SceneNames.MenuScene) return;
        var canvas = Game.ScreenRoot.Find("PlayersMatchCanvas");
        // Null when the canvas is absent or has no child, which is why the handlers call this
        // screen with a null check.
        PlayerMtchCanvas = canvas is { ChildCount: > 0 } ? canvas.GetChild(0).GetComponent<IMatchMakingScreen>() : null;
    }

    private Game_Config? User => Game_Config.In(Game);
    private GameWithComputer? Flags => GameWithComputer.Inst is { } g && g.IsLiveIn(Game) ? g : null;
    private string ActiveScene => Game.Screens.ActiveScreenName;
    /// <summary>
    /// The table just while the online match scene is active, so that a leave message cannot touch
    /// a table registered under another scene.
    /// </summary>
    private IOnlineTable? TableInMatch => ActiveScene == SceneNames.GameSceneOnline ? onlineTable : null;

    // ---------------------------------------------------------------- dispatch

    /// <summary>One decoded server message, on the main thread, in arrival order.</summary>
    public void ReceiveData(JsonObject message)
    {
        // A receiver belonging to a game other than the current one ignores the message. With no
        // current game, its own game is used for the test.
        if (!IsLiveIn(Game.Current ?? Game)) return;
        // A message without a code becomes the empty string and is dispatched like the rest.
        string code = Json.Text(message, Field.En) ?? "";
        var r = new MessageReader(message, code);
        // Just the missing-member exception is caught, so one malformed message is logged and the
        // next can still be handled. Other exceptions go on to the caller.
        try { Dispatch(code, message, r); }
        catch (MessageMemberException e)
        {
            Log.LogWarning("{Problem}", e.Message);
        }
    }

    private void Dispatch(string code, JsonObject message, MessageReader r)
    {
        var user = User;
        // Done ahead of SignIn because that method reads IsReJoinTable at its end to choose
        // whether a scene is loaded.
        if (code is EventCode.GuestSignUp or EventCode.ThirdPartySignUp)
        {
            Game.Root.GetComponentInChildren<ILoginCheck>()?.StopForceToStartTheGame();
            // Has is asked first so that a reply without this member means "no rejoin"; reading it
            // directly would stop the whole sign-in.
            if (user != null) user.IsReJoinTable = r.Has(message, Field.IR) && r.Bool(message, Field.IR);
        }
        if (IsForAnotherRoom(code, message, user))
        {
            Log.LogWarning("server event {Code} for another room was dropped", code);
            return;
        }
        switch (code)
        {
            case EventCode.GuestSignUp or EventCode.ThirdPartySignUp: SignIn(code, message, r); break;
            case EventCode.JoinTable: JoinTable(message, r); break;
            case EventCode.NewUser: NewPlayer(message, r); break;
            case EventCode.GameStartTimer: StartTimer(message, r); break;
            case EventCode.NextTurn: TurnStart(message, r); break;
            case EventCode.DiceValue:
            {
                var data = r.Object(message, Field.Data);
                // Members are read into locals before the call because the arguments of a
                // null-conditional call are not evaluated when its target is null. Written inline,
                // a missing member would go unnoticed whenever no table is registered.
                string slot = r.Text(data, Field.Slot);
                int dv = r.Int(data, Field.Dv);
                onlineTable?.ShowDiceValue(slot, dv);
                break;
            }
            case EventCode.TurnTaken: TurnTaken(message, r); break;
            case EventCode.Die:
            {
                // One message can capture several pawns. They are applied in order, so those ahead
                // of a malformed entry remain captured.
                foreach (var entry in r.Array(r.Object(message, Field.Data), Field.Die))
                {
                    string slot = r.Text(entry, Field.Slot);
                    int pawn = r.Int(entry, Field.PawnPos);
                    onlineTable?.CapturePawn(slot, pawn);
                }
                break;
            }
            case EventCode.Timeout:
            {
                var data = r.Object(message, Field.Data);
                TimeOutNumber = r.Int(data, Field.Tt);
                string slot = r.Text(data, Field.Slot);
                onlineTable?.MarkTimeout(slot, TimeOutNumber);
                break;
            }
            case EventCode.Win: Winner(message, r); break;
            case EventCode.RoomLeave: Leave(message, r); break;
            case EventCode.CollectBetValue:
            {
                int bet = r.Int(message, Field.BV);
                PlayerMtchCanvas?.EntryFeeAnimation(bet);
                // With 1000 coins and a bet of 250 the stored balance becomes 750; with 100 coins
                // it becomes 0. The same function is used for each seat below, so the two displays
                // follow one rule.
                Game.Prefs.SetInt(PrefKeys.Coins, CoinsAfterFee(Game.Prefs.GetInt(PrefKeys.Coins), bet));
                // The coins fly from every seat, so every seat's balance shows the fee gone.
                if (User is { } seated)
                    foreach (var p in seated.AllPlayers) p.chips = CoinsAfterFee(p.chips, bet);
                // Has to come after the loop, since the screen should show the reduced chips.
                PlayerMtchCanvas?.ShowSeatBalances();
                break;
            }
            case EventCode.UserProfile: Profile(message, r); break;
            case EventCode.UpdateChips:
                Game.Prefs.SetInt(PrefKeys.Off_Coins, 0);
                // The server's total replaces the stored balance; the offline coins are not added
                // locally, as that could count them twice.
                Game.Prefs.SetInt(PrefKeys.Coins, r.Int(message, Field.Chips));
                break;
            case EventCode.ChangeAvatar: Load(Constant.CheckURLConnection(r.Text(message, Field.Info))); break;
            case EventCode.FriendList: FriendList(message, r); break;
            case EventCode.ListFriendRequest: FriendRequests(message, r); break;
            case EventCode.Invitation:
            {
                var invitation = new Invitation(r.Text(message, Field.RoomId), r.Text(message, Field.Un), r.Text(message, Field.Pp));
                invitationScreen?.ShowInvitation(invitation);
                break;
            }
            default:
                Log.LogDebug("server event {Code} is not handled", code);
                break;
        }
    }

    // ---------------------------------------------------------------- server numbers

    /// <summary>The longest wait before a match scene opens that a start notice may ask for.</summary>
    public const int MaxStartDelaySeconds = 60;

    /// <summary>
    /// "GST": (time − 500) / 1000 whole seconds, truncated toward zero. The server's number is taken in
    /// 64 bits so no time can wrap into a wait of weeks, and the wait stays within a minute.
    /// </summary>
    public static int StartDelaySeconds(int time) => (int)Math.Clamp(((long)time - 500) / 1000, 0, MaxStartDelaySeconds);

    /// <summary>"CBV": the balance less the fee, never below nothing; a fee below zero takes nothing (and gives nothing).</summary>
    public static int CoinsAfterFee(int coins, int bet) => (int)Math.Clamp((long)coins - Math.Max(0, bet), 0, int.MaxValue);

    /// <summary>
    /// Codes that belong to one table and are therefore checked against the user's room. The join
    /// and sign-in replies must stay out: they assign RoomID, so a check against the old room would
    /// drop the message that brings the new one.
    /// </summary>
    private static readonly HashSet<string> TableCodes =
    [
        EventCode.NextTurn, EventCode.DiceValue, EventCode.TurnTaken, EventCode.Die, EventCode.Timeout, EventCode.Win,
        EventCode.RoomLeave, EventCode.CollectBetValue, EventCode.GameStartTimer, EventCode.NewUser,
    ];

    /// <summary>
    /// A table event that names its room ("roomId" at the top or in "data") and names another one than the
    /// user's is not ours: a late event of a table left behind must not move this one.
    /// </summary>
    private static bool IsForAnotherRoom(string code, JsonObject message, Game_Config? user)
    {
        // Without a room of his own the user has nothing to compare with, so the event passes.
        if (!TableCodes.Contains(code) || string.IsNullOrEmpty(user?.RoomID)) return false;
        // The top level wins over "data" when both name a room.
        string? room = Json.Text(message, Field.RoomId) ?? (message[Field.Data] is JsonObject d ? Json.Text(d, Field.RoomId) : null);
        // An event that names no room is let through.
        return room != null && room.Trim(BasicStuff.trim_char_arry) != user.RoomID;
    }

    // ---------------------------------------------------------------- sign-in

    private void SignIn(string code, JsonObject message, MessageReader r)
    {
        var user = User ?? throw r.Missing("Game_Config");
        // The lists of each kind are parallel: one index means the same table in all four. They
        // are emptied first because a repeated sign-in would otherwise append the tables again,
        // and SocketEventManager picks the table id by its position here.
        user.id.Clear(); user.EntryFee.Clear(); user.TwoPlayer.Clear(); user.FourPlayer.Clear();
        user.Private_Table_id.Clear(); user.Private_Table_EntryFee.Clear();
        user.Private_Table_TwoPlayer.Clear(); user.Private_Table_FourPlayer.Clear();
        foreach (var table in r.Array(message, Field.GameTableInfo))
        {
            string type = r.Text(table, Field.TableKind);
            // Tables of another kind are skipped before their other members are read, so they need
            // not carry them.
            if (type is not (WireValue.PublicTable or WireValue.PrivateTable)) continue;
            // All four read before any is stored, so one bad entry cannot leave the lists out of step.
            string tid = r.Text(table, Field.Id);
            int fee = r.Int(table, Field.EntryFee), two = r.Int(table, Field.TwoPlayers), four = r.Int(table, Field.FourPlayers);
            if (type == WireValue.PublicTable) { user.id.Add(tid); user.EntryFee.Add(fee); user.TwoPlayer.Add(two); user.FourPlayer.Add(four); }
            else { user.Private_Table_id.Add(tid); user.Private_Table_EntryFee.Add(fee); user.Private_Table_TwoPlayer.Add(two); user.Private_Table_FourPlayer.Add(four); }
        }

        var data = r.Object(message, Field.Data);
        user._id = r.Text(data, Field.Id);
        // SocketEventManager.UserId falls back to this copy while the record's id is shorter than
        // two characters.
        Game.Prefs.SetString(PrefKeys._id_Fixed, user._id);
        user.userName = r.Text(data, Field.Un);
        user.UniqueID = r.Text(data, Field.Uid);
        user.UserID = r.Text(data, Field.SocialUserID);
        user.isRobot = r.Bool(data, Field.IsRobot);
        user.Coin = r.Int(data, Field.Coins);
        user.ProfilePic = r.Text(data, Field.Pp);
        user.Chips = r.Int(data, Field.Chips);
        // The Coins preference takes the "Chips" value, not user.Coin read above; the two are
        // separate numbers.
        Game.Prefs.SetInt(PrefKeys.Coins, user.Chips);
        string room = r.Text(data, Field.RoomId);
        user.RoomID_For_RejoinTable = room;
        // From here on the room check in Dispatch uses this value; an empty one switches the check
        // off until a join sets a room.
        user.RoomID = room;
        if (code == EventCode.ThirdPartySignUp) Load(Constant.CheckURLConnection(user.ProfilePic));
        friendRequestCounter = r.Int(r.Object(data, Field.Counters), Field.Fr);

        // Tested after all data is stored, so a quiet sign-in refreshes the record and skips just
        // the scene change. The flag serves for one reply.
        if (isQuietSignIn)
        {
            isQuietSignIn = false;
            return;
        }
        // A rejoin goes to the menu from whichever scene is active. Without one, the menu is
        // loaded just from the menu or the splash, so a sign-in reply during a match leaves the
        // match open.
        if (user.IsReJoinTable) user.LoadNextScene(SceneNames.MenuScene);
        else if (ActiveScene is SceneNames.MenuScene or SceneNames.LoginSplash) user.LoadNextScene(SceneNames.MenuScene);
    }

    // ---------------------------------------------------------------- tables

    private void JoinTable(JsonObject message, MessageReader r)
    {
        var user = User ?? throw r.Missing("Game_Config");
        // NewPlayer adds to both the counter and the list, so players of an earlier table have to
        // go first.
        user.TotalPlayerCounter = 0;
        user.AllPlayers.Clear();
        var data = r.Object(message, Field.Data);
        // Set before the players arrive, because later table events naming another room are
        // dropped by comparison with it.
        user.RoomID = r.Text(data, Field.Id);
        // The result is not kept, but the read still acts as a check: a message without this
        // member stops here.
        r.BareInt(data, Field.Amount);
        totalPlayer = r.BareInt(data, Field.Tp);
        r.Int(data, Field.IsPrivate);
        PrivateTableJoiningCode = r.Text(data, Field.TblNumber);
        var tinfo = r.Object(data, Field.TInfo);
        TableID = r.Text(tinfo, Field.Id);
        EntryFees = r.Int(tinfo, Field.EntryFee);
        TwoPlayer = r.Int(tinfo, Field.TwoPlayers);
        FourPlayer = r.Int(tinfo, Field.FourPlayers);
        // On a rejoin neither the own seat nor MySoltNumber is set here; the complete message is
        // handed to Game_Config below in both cases.
        if (!user.IsReJoinTable)
        {
            foreach (var element in r.Array(data, Field.Players))
            {
                var p = element as JsonObject ?? throw r.Missing("players[]");
                // The element's "uid" is matched against the server id in _id, not against
                // UniqueID. Other players are passed over without reading the rest of their
                // members.
                if (r.Text(p, Field.Uid) != user._id) continue;
                var own = ReadPlayer(r, p, bareChips: true);
                user.AllPlayers.Add(own);
                MySoltNumber = own.SlotNumber;
                break;
            }
        }
        // Called last, so that on a fresh join the user's own record, if found, is already first
        // in AllPlayers.
        user.OnReceivedOpponentPlayersData____From__JoinTable(message);
    }

    /// <summary>One seated player: "uid" and the rest directly in the element, name, picture and chips in "playerInfo".</summary>
    public static PlayerDataOnline ReadPlayer(MessageReader r, JsonObject p, bool bareChips)
    {
        // The record is returned once complete, so a player with a missing member is not added
        // half filled.
        var record = new PlayerDataOnline { Uid = r.Text(p, Field.Uid) };
        var info = r.Object(p, Field.PlayerInfo);
        record.Uname = r.Text(info, Field.Un);
        record.PicURL = r.Text(info, Field.Pp);
        record.chips = bareChips ? r.BareInt(info, Field.Chips) : r.Int(info, Field.Chips);
        record.TotalTimeOut = r.Int(p, Field.Tt);
        record.isActive = r.Bool(p, Field.Active);
        record.isBot = r.Bool(p, Field.IsRobot);
        record.isMyTrun = r.Bool(p, Field.Turn);
        record.deal = r.Bool(p, Field.Deal);
        record.SlotNumber = r.Text(p, Field.Slot);
        record.color = r.Text(p, Field.Color);
        record.isWin = r.Int(p, Field.IsWin);
        foreach (var cell in r.Array(p, Field.Pawns)) record.Pawns.Add(Json.Text(cell));
        return record;
    }

    private void NewPlayer(JsonObject message, MessageReader r)
    {
        var user = User ?? throw r.Missing("Game_Config");
        user.TotalPlayerCounter++;
        user.AllPlayers.Add(ReadPlayer(r, r.Object(message, Field.Data), bareChips: true));
        PlayerMtchCanvas?.SetOpponetPlayerData();
    }

    /// <summary>"GST": the match scene opens (time − 500) / 1000 whole seconds later, in game time.</summary>
    private void StartTimer(JsonObject message, MessageReader r)
    {
        // Read before the waiting timer is cancelled, so a malformed notice leaves an earlier
        // start in place. A time of 3400 gives 2 seconds; 1400 gives 0 and opens the scene at
        // once.
        int time = r.Int(r.Object(message, Field.Data), Field.Time);
        int seconds = StartDelaySeconds(time);
        // A repeated start notice replaces the waiting one: two timers would open the match scene twice,
        // the second time over a match already under way.
        _startTimer?.Cancel();
        _startTimer = null;
        if (seconds <= 0) Game_Config.LoadScene(Game, SceneNames.GameSceneOnline);
        else _startTimer = Invoke(() =>
        {
            // Cleared on firing, otherwise TurnStart would go on believing that a start is still
            // waiting.
            _startTimer = null;
            Game_Config.LoadScene(Game, SceneNames.GameSceneOnline);
        }, seconds);
    }

    private void TurnStart(JsonObject message, MessageReader r)
    {
        // The turn cannot be shown in another scene. The old slot and time are wiped before the
        // flag is raised, so a stale turn is not mistaken for this one.
        if (ActiveScene != SceneNames.GameSceneOnline)
        {
            Now_slot_Turn = "";
            Now_Turn_time = 0;
            isPendingEventAvailable = true;
            // The match scene is already on its way (the start notice came): this is the match's first
            // turn, and the table shows it when it opens rather than let the server time it out unseen.
            if (Game.Screens.PendingScreenName == SceneNames.GameSceneOnline || _startTimer is { Cancelled: false })
            {
                var pending = r.Object(message, Field.Data);
                Now_slot_Turn = r.Text(pending, Field.Slot);
                Now_Turn_time = r.Int(pending, Field.Time);
            }
            return;
        }
        // A new turn starts without a roll, so the mark of the previous roll is removed first.
        if (onlineTable != null) onlineTable.isDiceValueRecieved = false;
        var data = r.Object(message, Field.Data);
        string slot = r.Text(data, Field.Slot);
        int time = r.Int(data, Field.Time);
        // A turn runs at once unless a rejoin is still waiting for its data. In that case it is
        // held in the fields, since the table has not been restored yet.
        if (User is not { IsReJoinTable: true } || isRejoinDataSeted)
        {
            // Whole seconds, with the remainder cut off: 15500 becomes 15.
            onlineTable?.StartTurn(slot, time / 1000);
        }
        else
        {
            Now_slot_Turn = slot;
            Now_Turn_time = time;
            isPendingEventAvailable = true;
        }
    }

    private void TurnTaken(JsonObject message, MessageReader r)
    {
        if (ActiveScene != SceneNames.GameSceneOnline) return;
        var data = r.Object(message, Field.Data);
        string slot = r.Text(data, Field.Slot);
        int type = r.Int(data, Field.Type);
        // Reset for both types, because the roll is used up whether or not a pawn moved.
        if (onlineTable != null) onlineTable.___DiceValue = 0;
        int dv = r.Int(data, Field.Dv);
        // Type 1 means the roll left nothing to move, so there is no pawn or cell to read and
        // nothing to replay.
        if (type != 2) return;
        pawnIndex = r.Int(data, Field.PawnIndex);
        pawnMoveIndex = r.Text(data, Field.PawnMoveIndex);
        onlineTable?.ReplayMove(slot, pawnIndex, pawnMoveIndex, dv);
    }

    private void Winner(JsonObject message, MessageReader r)
    {
        var data = r.Object(message, Field.Data);
        Win_Slot_Number = r.Text(data, Field.Slot);
        int chips = r.Int(data, Field.Chips);
        // This and the next two values are read just to verify that they are present; a message
        // lacking one stops before a winner is recorded.
        r.Text(data, Field.Wid);
        r.Int(data, Field.WinChips);
        r.Int(data, Field.Rank);
        ActivePlayers = r.Int(data, Field.ActivePlayers);
        // The slot may match no listed player. Then no winner or balance is stored, but the end of
        // the match is still checked below.
        var winner = User?.AllPlayers.FirstOrDefault(p => p.SlotNumber == Win_Slot_Number);
        if (winner != null)
        {
            onlineTable?.playersFinished_Online.Add(winner);
            winner.isWin = 1;
            Game.Prefs.SetInt(PrefKeys.Coins, Math.Max(0, chips));
        }
        // One remaining active player means nobody is left to play against, so the match ends even
        // when the winner was not found.
        if (ActivePlayers == 1) onlineTable?.FinishMatch();
    }

    private void Leave(JsonObject message, MessageReader r)
    {
        string slot = r.Text(r.Object(message, Field.Data), Field.Slot);
        bool own = slot == MySoltNumber;
        // The seat is removed before the leaver is added to the other players further down; both
        // steps need the online match scene.
        if (!own) TableInMatch?.RemoveSeat(slot);
        if (own)
        {
            // The match is over for this user, so the rejoin mark must go before the menu loads;
            // TurnStart would otherwise keep holding back turns.
            if (User is { } user) user.IsReJoinTable = false;
            Game_Config.LoadScene(Game, SceneNames.MenuScene);
        }
        else if (ActiveScene == SceneNames.MenuScene) Game_Config.LoadScene(Game, SceneNames.MenuScene);
        else TableInMatch?.AddLeaverToOtherPlayers(slot);
    }

    // ---------------------------------------------------------------- profile and friends

    private void Profile(JsonObject message, MessageReader r)
    {
        // The complete profile is read before the popup is called, so a missing member shows no
        // partial profile.
        var data = r.Object(message, Field.Data);
        string id = r.Text(data, Field.Id), un = r.Text(data, Field.Un), pp = r.Text(data, Field.Pp);
        var result = r.Object(data, Field.Result);
        int gp = r.Int(result, Field.Gp), gw = r.Int(result, Field.Gw);
        int chips = r.Int(data, Field.Chips);
        string userId = r.Text(data, Field.SocialUserID), uid = r.Text(data, Field.Uid);
        string isFriend = r.Text(data, Field.IsFriend), isBlocked = r.Text(data, Field.IsBlocked), isAccept = r.Text(data, Field.IsAccept);
        bool isRobot = r.Bool(data, Field.IsRobot);
        profilePopup?.ShowProfile(new OtherUserProfileData(id, un, pp, gp, gw, chips, userId, uid, isFriend, isBlocked, isAccept, isRobot));
    }

    private void FriendList(JsonObject message, MessageReader r)
    {
        var user = User ?? throw r.Missing("Game_Config");
        // The array is fetched before the old list is cleared, so a reply without it keeps the
        // friends already known.
        var list = r.Array(message, Field.Data);
        user.fb_FriendDetail.Clear();
        foreach (var f in list)
            user.fb_FriendDetail.Add(new FacebookFriendOnline(r.Text(f, Field.Id), r.Text(f, Field.Un), r.Text(f, Field.Uid),
                r.Int(f, Field.Chips), r.Text(f, Field.SocketId), r.Text(f, Field.Pp), r.Int(f, Field.Coins)));
        // In private table mode the list serves for inviting. With no live mode flags it is shown
        // as the ordinary list.
        friendScreens?.ShowFriendList(forInvitation: Flags is { isPrivateTableMode: true });
    }

    private void FriendRequests(JsonObject message, MessageReader r)
    {
        var user = User ?? throw r.Missing("Game_Config");
        var list = r.Array(message, Field.Data);
        // Replaced rather than extended, so a repeated reply does not list a request twice.
        user.Game_FriendRequest.Clear();
        foreach (var f in list)
            user.Game_FriendRequest.Add(new FriendRequest(r.Text(f, Field.Id), r.Text(f, Field.Un), r.Text(f, Field.Uid), r.Text(f, Field.Pp), r.Int(f, Field.Chips)));
        friendScreens?.ShowFriendRequests();
    }

    // ---------------------------------------------------------------- operations

    /// <summary>The user left the table: no players, no mode chosen.</summary>
    public void Onleave()
    {
        if (User is { } user)
        {
            user.AllPlayers.Clear();
            user.TotalPlayerCounter = 0;
        }
        // With these flags down, the next JoinTable request asks for a public table for four. The
        // colour flags are not touched, so the chosen colour carries over.
        if (Flags is { } f)
        {
            f.isGameWith_____BOT = f.isGameWith_____LocalPlayer = f.isOnlineMultiplayer = f.isPrivateTableMode = false;
            f.is__2BOT = f.is__4BOT = f.is__2LocalPlayer = f.is__4LocalPlayer = f.is2Player_Online = f.is4Player_Online = false;
        }
    }

    /// <summary>
    /// Without a socket handler for this game the request is not even built.
    /// </summary>
    public void ListFriendReq() => SocketHandler.In(Game)?.SendData(SocketEventManager.Inst.ListFriendRequest());

    /// <summary>Downloads a picture and keeps it as the saved own avatar, replacing the one before.</summary>
    public void Load(string url) => StartRoutine(AvatarCache.Download(Game, url, arrived: null));
}
