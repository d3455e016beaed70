namespace Ludo.Shared.Protocol;

// The names client and server must spell the same way. Every request and event is {"en": code, "data": {...}};
// a few events carry their values beside "data" instead (noted on the field).

/// <summary>The request codes a client sends in the "en" member of a "req".</summary>
public static class RequestCode
{
    public const string GuestSignUp = "GSP";
    public const string ThirdPartySignUp = "TPSP";
    public const string JoinTable = "JT";
    public const string JoinPrivateTable = "JOINT";
    public const string GameStart = "GAMESTART";
    public const string Rejoin = "RJ";
    public const string RoomLeave = "RL";
    public const string DiceValue = "DV";
    public const string TurnTaken = "TT";
    public const string UpdateChips = "URC";
    public const string ChangeAvatar = "CA";
    public const string UserProfile = "UP";
    public const string FriendList = "FL";
    public const string ListFriendRequest = "LFR";
    public const string SendFriendRequest = "SFR";
    public const string ActionFriendRequest = "AFR";
    public const string UnFriend = "UF";
    public const string BlockUser = "BU";
    public const string UnblockUser = "UBU";
    public const string InviteFriend = "IF";

    /// <summary>The requests that act on a table the sender sits at.</summary>
    public static readonly IReadOnlyList<string> TableRequests = [JoinTable, JoinPrivateTable, GameStart, Rejoin, RoomLeave, DiceValue, TurnTaken];
}

/// <summary>The event codes the server sends in the "en" member of a "res".</summary>
public static class EventCode
{
    public const string GuestSignUp = "GSP";
    public const string ThirdPartySignUp = "TPSP";
    public const string JoinTable = "JT";
    public const string NewUser = "NU";
    public const string GameStartTimer = "GST";
    public const string NextTurn = "NT";
    public const string DiceValue = "DV";
    public const string TurnTaken = "TT";
    public const string Die = "DIE";
    public const string Timeout = "TIMEOUT";
    public const string Win = "WIN";
    public const string RoomLeave = "RL";
    public const string CollectBetValue = "CBV";
    public const string UserProfile = "UP";
    public const string UpdateChips = "URC";
    public const string ChangeAvatar = "CA";
    public const string FriendList = "FL";
    public const string ListFriendRequest = "LFR";
    public const string Invitation = "IF";
}

/// <summary>Member names of requests and events.</summary>
public static class Field
{
    public const string En = "en";
    public const string Data = "data";
    public const string UserId = "user_id";
    public const string RoomId = "roomId";
    public const string Slot = "slot";
    public const string Chips = "chips";
    public const string Id = "_id";
    public const string Un = "un";
    public const string Uid = "uid";
    public const string Pp = "pp";
    public const string UserUid = "user_uid";
    public const string OtherUid = "other_uid";
    public const string OtherId = "other_id";
    public const string IsRobot = "is_robot";
    public const string Ver = "ver";
    public const string Ult = "ult";
    public const string Type = "type";
    public const string Sno = "sno";
    public const string PawnMoveIndex = "pawnMoveIndex";
    public const string PawnIndex = "pawnIndex";
    public const string Mode = "mode";
    public const string IsPrivate = "is_private";
    public const string GameTableId = "gameTableID";
    public const string Dv = "dv";
    public const string Det = "det";
    public const string Color = "color";
    /// <summary>The social-login id in the user record (not the server id, which is "_id").</summary>
    public const string SocialUserID = "userID";
    /// <summary>A player's timeout count so far.</summary>
    public const string Tt = "tt";
    public const string Time = "time";
    /// <summary>Inside "time" of a rejoin reply: what is left of the turn.</summary>
    public const string Milliseconds = "milliseconds";
    public const string Coins = "coins";
    public const string TwoPlayers = "TwoPlayers";
    public const string FourPlayers = "FourPlayers";
    public const string EntryFee = "EntryFee";
    /// <summary>Top level of the sign-in reply: the user still sits at a running table.</summary>
    public const string IR = "IR";
    public const string TblNumber = "tblnumber";
    public const string TIds = "tIds";
    public const string TId = "tId";
    public const string Rc = "rc";
    /// <summary>"URC": the id of the pending total, so a resend is told from new coins.</summary>
    public const string Cid = "cid";
    public const string IfsIds = "ifsids";
    public const string Flt = "flt";
    public const string Country = "country";
    public const string Avatar = "avatar";
    public const string IA = "IA";
    public const string WinChips = "winChips";
    public const string Wid = "wid";
    public const string Turn = "turn";
    public const string Tp = "tp";
    public const string TInfo = "tinfo";
    public const string SocketId = "socketId";
    public const string Result = "result";
    public const string Rank = "rank";
    public const string Players = "players";
    public const string PlayerInfo = "playerInfo";
    public const string Pawns = "pawns";
    /// <summary>Inside "DIE": the captured pawn's index.</summary>
    public const string PawnPos = "pawn_pos";
    public const string IsWin = "isWin";
    public const string IsFriend = "isFriend";
    public const string IsBlocked = "isBlocked";
    public const string IsAccept = "isAccept";
    public const string Info = "info";
    public const string Gw = "gw";
    public const string Gp = "gp";
    public const string GameTableInfo = "gameTableInfo";
    public const string Fr = "fr";
    public const string Die = "die";
    public const string Deal = "deal";
    public const string Counters = "counters";
    public const string Amount = "amount";
    public const string Active = "active";
    /// <summary>A catalogue entry's kind: "public" or "private".</summary>
    public const string TableKind = "Type";
    /// <summary>Top level of "CBV": the fee taken.</summary>
    public const string BV = "BV";
    public const string ActivePlayers = "ActivePlayers";
}

/// <summary>Values that travel in fields.</summary>
public static class WireValue
{
    public const string TwoPlayers = "TwoPlayers";
    public const string FourPlayers = "FourPlayers";
    public const string PublicTable = "public";
    public const string PrivateTable = "private";
    /// <summary>The slot names of a table are "slot0".."slot3".</summary>
    public const string SlotPrefix = "slot";
    public static string SlotName(int slot) => SlotPrefix + slot.ToString(System.Globalization.CultureInfo.InvariantCulture);
    /// <summary>"TT" type 1: the roll left nothing to move (or was a third six).</summary>
    public const int TurnNoMove = 1;
    /// <summary>"TT" type 2: a pawn moved.</summary>
    public const int TurnMove = 2;
}
