using System.Text.Json.Nodes;
using Ludo.Core;
using Ludo.Frontend;
using Ludo.Platform;
using Microsoft.Extensions.Logging;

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
    public int pawnIndex;
    public string pawnMoveIndex = "";
    public string MySoltNumber = "";
    public string Win_Slot_Number = "";
    public int TimeOutNumber;
    public bool isPendingEventAvailable;
    public string Now_slot_Turn = "";
    public int Now_Turn_time;
    public int ActivePlayers;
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
    public IProfilePopup? profilePopup;
    public IFriendScreens? friendScreens;
    public IInvitationScreen? invitationScreen;
    public IGameConfigurationScreen? gameConfiguration;

    public const string SavedAvatarFile = AvatarCache.FileName;

    public static SocketEventReceiver? In(Game? game) => Inst is { } i && game != null && i.IsLiveIn(game) ? i : null;

    private TimedCall? _startTimer;

    protected override void Awake()
    {
        if (Inst != null && Inst != this && Inst.IsLiveIn(Game))
        {
            Node.Destroy();
            return;
        }
        Inst = this;
        SocketHandler.Subscribe(ReceiveData);
    }

    protected override void OnDestroy()
    {
        SocketHandler.Unsubscribe(ReceiveData);
        if (Inst == this) Inst = null;
    }

    protected internal override void Update()
    {
        if (Inst != this || Game.Screens.ActiveScreenName != SceneNames.MenuScene) return;
        var canvas = Game.ScreenRoot.Find("PlayersMatchCanvas");
        PlayerMtchCanvas = canvas is { ChildCount: > 0 } ? canvas.GetChild(0).GetComponent<IMatchMakingScreen>() : null;
    }

    private Game_Config? User => Game_Config.In(Game);
    private GameWithComputer? Flags => GameWithComputer.Inst is { } g && g.IsLiveIn(Game) ? g : null;
    private string ActiveScene => Game.Screens.ActiveScreenName;
    private IOnlineTable? TableInMatch => ActiveScene == SceneNames.GameSceneOnline ? onlineTable : null;

    // ---------------------------------------------------------------- dispatch

    /// <summary>One decoded server message, on the main thread, in arrival order.</summary>
    public void ReceiveData(JsonObject message)
    {
        if (!IsLiveIn(Game.Current ?? Game)) return;
        string code = Json.Text(message, "en") ?? "";
        var r = new MessageReader(message, code);
        try { Dispatch(code, message, r); }
        catch (MessageMemberException e)
        {
            Log.LogWarning("{Problem}", e.Message);
        }
    }

    private void Dispatch(string code, JsonObject message, MessageReader r)
    {
        var user = User;
        if (code is "GSP" or "TPSP")
        {
            CheckLoginType.In(Game)?.StopForceToStartTheGame();
            if (user != null) user.IsReJoinTable = r.Has(message, "IR") && r.Bool(message, "IR");
        }
        if (IsForAnotherRoom(code, message, user))
        {
            Log.LogWarning("server event {Code} for another room was dropped", code);
            return;
        }
        switch (code)
        {
            case "GSP" or "TPSP": SignIn(code, message, r); break;
            case "JT": JoinTable(message, r); break;
            case "NU": NewPlayer(message, r); break;
            case "GST": StartTimer(message, r); break;
            case "NT": TurnStart(message, r); break;
            case "DV":
            {
                var data = r.Object(message, "data");
                string slot = r.Text(data, "slot");
                int dv = r.Int(data, "dv");
                onlineTable?.ShowDiceValue(slot, dv);
                break;
            }
            case "TT": TurnTaken(message, r); break;
            case "DIE":
            {
                foreach (var entry in r.Array(r.Object(message, "data"), "die"))
                {
                    string slot = r.Text(entry, "slot");
                    int pawn = r.Int(entry, "pawn_pos");
                    onlineTable?.CapturePawn(slot, pawn);
                }
                break;
            }
            case "TIMEOUT":
            {
                var data = r.Object(message, "data");
                TimeOutNumber = r.Int(data, "tt");
                string slot = r.Text(data, "slot");
                onlineTable?.MarkTimeout(slot, TimeOutNumber);
                break;
            }
            case "WIN": Winner(message, r); break;
            case "RL": Leave(message, r); break;
            case "CBV":
            {
                int bet = r.Int(message, "BV");
                PlayerMtchCanvas?.EntryFeeAnimation(bet);
                Game.Prefs.SetInt("Coins", CoinsAfterFee(Game.Prefs.GetInt("Coins"), bet));
                break;
            }
            case "UP": Profile(message, r); break;
            case "URC":
                Game.Prefs.SetInt("Off_Coins", 0);
                Game.Prefs.SetInt("Coins", r.Int(message, "chips"));
                break;
            case "CA": Load(Constant.CheckURLConnection(r.Text(message, "info"))); break;
            case "FL": FriendList(message, r); break;
            case "LFR": FriendRequests(message, r); break;
            case "IF":
            {
                var invitation = new Invitation(r.Text(message, "roomId"), r.Text(message, "un"), r.Text(message, "pp"));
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

    private static readonly HashSet<string> TableCodes = ["NT", "DV", "TT", "DIE", "TIMEOUT", "WIN", "RL", "CBV", "GST", "NU"];

    /// <summary>
    /// A table event that names its room ("roomId" at the top or in "data") and names another one than the
    /// user's is not ours: a late event of a table left behind must not move this one.
    /// </summary>
    private static bool IsForAnotherRoom(string code, JsonObject message, Game_Config? user)
    {
        if (!TableCodes.Contains(code) || string.IsNullOrEmpty(user?.RoomID)) return false;
        string? room = Json.Text(message, "roomId") ?? (message["data"] is JsonObject d ? Json.Text(d, "roomId") : null);
        return room != null && room.Trim(BasicStuff.trim_char_arry) != user.RoomID;
    }

    // ---------------------------------------------------------------- sign-in

    private void SignIn(string code, JsonObject message, MessageReader r)
    {
        var user = User ?? throw r.Missing("Game_Config");
        user.id.Clear(); user.EntryFee.Clear(); user.TwoPlayer.Clear(); user.FourPlayer.Clear();
        user.Private_Table_id.Clear(); user.Private_Table_EntryFee.Clear();
        user.Private_Table_TwoPlayer.Clear(); user.Private_Table_FourPlayer.Clear();
        foreach (var table in r.Array(message, "gameTableInfo"))
        {
            string type = r.Text(table, "Type");
            if (type is not ("public" or "private")) continue;
            // All four read before any is stored, so one bad entry cannot leave the lists out of step.
            string tid = r.Text(table, "_id");
            int fee = r.Int(table, "EntryFee"), two = r.Int(table, "TwoPlayers"), four = r.Int(table, "FourPlayers");
            if (type == "public") { user.id.Add(tid); user.EntryFee.Add(fee); user.TwoPlayer.Add(two); user.FourPlayer.Add(four); }
            else { user.Private_Table_id.Add(tid); user.Private_Table_EntryFee.Add(fee); user.Private_Table_TwoPlayer.Add(two); user.Private_Table_FourPlayer.Add(four); }
        }

        var data = r.Object(message, "data");
        user._id = r.Text(data, "_id");
        Game.Prefs.SetString(Game_Config.IdFixedKey, user._id);
        user.userName = r.Text(data, "un");
        user.UniqueID = r.Text(data, "uid");
        user.UserID = r.Text(data, "userID");
        user.isRobot = r.Bool(data, "is_robot");
        user.Coin = r.Int(data, "coins");
        user.ProfilePic = r.Text(data, "pp");
        user.Chips = r.Int(data, "chips");
        Game.Prefs.SetInt("Coins", user.Chips);
        string room = r.Text(data, "roomId");
        user.RoomID_For_RejoinTable = room;
        user.RoomID = room;
        if (code == "TPSP") Load(Constant.CheckURLConnection(user.ProfilePic));
        friendRequestCounter = r.Int(r.Object(data, "counters"), "fr");

        if (isQuietSignIn)
        {
            isQuietSignIn = false;
            return;
        }
        if (user.IsReJoinTable) user.LoadNextScene(SceneNames.MenuScene);
        else if (ActiveScene is SceneNames.MenuScene or SceneNames.LoginSplash) user.LoadNextScene(SceneNames.MenuScene);
    }

    // ---------------------------------------------------------------- tables

    private void JoinTable(JsonObject message, MessageReader r)
    {
        var user = User ?? throw r.Missing("Game_Config");
        user.TotalPlayerCounter = 0;
        user.AllPlayers.Clear();
        var data = r.Object(message, "data");
        user.RoomID = r.Text(data, "_id");
        r.BareInt(data, "amount");
        totalPlayer = r.BareInt(data, "tp");
        r.Int(data, "is_private");
        PrivateTableJoiningCode = r.Text(data, "tblnumber");
        var tinfo = r.Object(data, "tinfo");
        TableID = r.Text(tinfo, "_id");
        EntryFees = r.Int(tinfo, "EntryFee");
        TwoPlayer = r.Int(tinfo, "TwoPlayers");
        FourPlayer = r.Int(tinfo, "FourPlayers");
        if (!user.IsReJoinTable)
        {
            foreach (var element in r.Array(data, "players"))
            {
                var p = element as JsonObject ?? throw r.Missing("players[]");
                if (r.Text(p, "uid") != user._id) continue;
                var own = ReadPlayer(r, p, bareChips: true);
                user.AllPlayers.Add(own);
                MySoltNumber = own.SlotNumber;
                break;
            }
        }
        user.OnReceivedOpponentPlayersData____From__JoinTable(message);
    }

    /// <summary>One seated player: "uid" and the rest directly in the element, name, picture and chips in "playerInfo".</summary>
    public static PlayerDataOnline ReadPlayer(MessageReader r, JsonObject p, bool bareChips)
    {
        var record = new PlayerDataOnline { Uid = r.Text(p, "uid") };
        var info = r.Object(p, "playerInfo");
        record.Uname = r.Text(info, "un");
        record.PicURL = r.Text(info, "pp");
        record.chips = bareChips ? r.BareInt(info, "chips") : r.Int(info, "chips");
        record.TotalTimeOut = r.Int(p, "tt");
        record.isActive = r.Bool(p, "active");
        record.isBot = r.Bool(p, "is_robot");
        record.isMyTrun = r.Bool(p, "turn");
        record.deal = r.Bool(p, "deal");
        record.SlotNumber = r.Text(p, "slot");
        record.color = r.Text(p, "color");
        record.isWin = r.Int(p, "isWin");
        foreach (var cell in r.Array(p, "pawns")) record.Pawns.Add(Json.Text(cell));
        return record;
    }

    private void NewPlayer(JsonObject message, MessageReader r)
    {
        var user = User ?? throw r.Missing("Game_Config");
        user.TotalPlayerCounter++;
        user.AllPlayers.Add(ReadPlayer(r, r.Object(message, "data"), bareChips: true));
        PlayerMtchCanvas?.SetOpponetPlayerData();
    }

    /// <summary>"GST": the match scene opens (time − 500) / 1000 whole seconds later, in game time.</summary>
    private void StartTimer(JsonObject message, MessageReader r)
    {
        int time = r.Int(r.Object(message, "data"), "time");
        int seconds = StartDelaySeconds(time);
        // A repeated start notice replaces the waiting one: two timers would open the match scene twice,
        // the second time over a match already under way.
        _startTimer?.Cancel();
        _startTimer = null;
        if (seconds <= 0) Game_Config.LoadScene(Game, SceneNames.GameSceneOnline);
        else _startTimer = Invoke(() => Game_Config.LoadScene(Game, SceneNames.GameSceneOnline), seconds);
    }

    private void TurnStart(JsonObject message, MessageReader r)
    {
        if (ActiveScene != SceneNames.GameSceneOnline)
        {
            Now_slot_Turn = "";
            Now_Turn_time = 0;
            isPendingEventAvailable = true;
            return;
        }
        if (onlineTable != null) onlineTable.isDiceValueRecieved = false;
        var data = r.Object(message, "data");
        string slot = r.Text(data, "slot");
        int time = r.Int(data, "time");
        if (User is not { IsReJoinTable: true } || isRejoinDataSeted)
        {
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
        var data = r.Object(message, "data");
        string slot = r.Text(data, "slot");
        int type = r.Int(data, "type");
        if (onlineTable != null) onlineTable.___DiceValue = 0;
        int dv = r.Int(data, "dv");
        if (type != 2) return;
        pawnIndex = r.Int(data, "pawnIndex");
        pawnMoveIndex = r.Text(data, "pawnMoveIndex");
        onlineTable?.ReplayMove(slot, pawnIndex, pawnMoveIndex, dv);
    }

    private void Winner(JsonObject message, MessageReader r)
    {
        var data = r.Object(message, "data");
        Win_Slot_Number = r.Text(data, "slot");
        int chips = r.Int(data, "chips");
        r.Text(data, "wid");
        r.Int(data, "winChips");
        r.Int(data, "rank");
        ActivePlayers = r.Int(data, "ActivePlayers");
        var winner = User?.AllPlayers.FirstOrDefault(p => p.SlotNumber == Win_Slot_Number);
        if (winner != null)
        {
            onlineTable?.playersFinished_Online.Add(winner);
            winner.isWin = 1;
            Game.Prefs.SetInt("Coins", Math.Max(0, chips));
        }
        if (ActivePlayers == 1) onlineTable?.FinishMatch();
    }

    private void Leave(JsonObject message, MessageReader r)
    {
        string slot = r.Text(r.Object(message, "data"), "slot");
        bool own = slot == MySoltNumber;
        if (!own) TableInMatch?.RemoveSeat(slot);
        if (own)
        {
            if (User is { } user) user.IsReJoinTable = false;
            Game_Config.LoadScene(Game, SceneNames.MenuScene);
        }
        else if (ActiveScene == SceneNames.MenuScene) Game_Config.LoadScene(Game, SceneNames.MenuScene);
        else TableInMatch?.AddLeaverToOtherPlayers(slot);
    }

    // ---------------------------------------------------------------- profile and friends

    private void Profile(JsonObject message, MessageReader r)
    {
        var data = r.Object(message, "data");
        string id = r.Text(data, "_id"), un = r.Text(data, "un"), pp = r.Text(data, "pp");
        var result = r.Object(data, "result");
        int gp = r.Int(result, "gp"), gw = r.Int(result, "gw");
        int chips = r.Int(data, "chips");
        string userId = r.Text(data, "userID"), uid = r.Text(data, "uid");
        string isFriend = r.Text(data, "isFriend"), isBlocked = r.Text(data, "isBlocked"), isAccept = r.Text(data, "isAccept");
        bool isRobot = r.Bool(data, "is_robot");
        profilePopup?.ShowProfile(new OtherUserProfileData(id, un, pp, gp, gw, chips, userId, uid, isFriend, isBlocked, isAccept, isRobot));
    }

    private void FriendList(JsonObject message, MessageReader r)
    {
        var user = User ?? throw r.Missing("Game_Config");
        var list = r.Array(message, "data");
        user.fb_FriendDetail.Clear();
        foreach (var f in list)
            user.fb_FriendDetail.Add(new FacebookFriendOnline(r.Text(f, "_id"), r.Text(f, "un"), r.Text(f, "uid"),
                r.Int(f, "chips"), r.Text(f, "socketId"), r.Text(f, "pp"), r.Int(f, "coins")));
        friendScreens?.ShowFriendList(forInvitation: Flags is { isPrivateTableMode: true });
    }

    private void FriendRequests(JsonObject message, MessageReader r)
    {
        var user = User ?? throw r.Missing("Game_Config");
        var list = r.Array(message, "data");
        user.Game_FriendRequest.Clear();
        foreach (var f in list)
            user.Game_FriendRequest.Add(new FriendRequest(r.Text(f, "_id"), r.Text(f, "un"), r.Text(f, "uid"), r.Text(f, "pp"), r.Int(f, "chips")));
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
        if (Flags is { } f)
        {
            f.isGameWith_____BOT = f.isGameWith_____LocalPlayer = f.isOnlineMultiplayer = f.isPrivateTableMode = false;
            f.is__2BOT = f.is__4BOT = f.is__2LocalPlayer = f.is__4LocalPlayer = f.is2Player_Online = f.is4Player_Online = false;
        }
    }

    public void ListFriendReq() => SocketHandler.In(Game)?.SendData(SocketEventManager.Inst.ListFriendRequest());

    /// <summary>Downloads a picture and keeps it as the saved own avatar, replacing the one before.</summary>
    public void Load(string url) => StartRoutine(AvatarCache.Download(Game, url, arrived: null));
}
