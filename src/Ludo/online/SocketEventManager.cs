using System.Globalization;
using System.Text.Json.Nodes;
using Ludo.Core;
using Ludo.Frontend;
using Ludo.Platform;
using Ludo.Shared.Protocol;

namespace Ludo.Online;

/// <summary>
/// Builds every request the client sends; the caller hands the result to <see cref="SocketHandler.SendData"/>.
/// A request is always {"en": code, "data": {fields}}, fields in the order the server reads them. Values
/// come from the user record, the stored preferences and the menu's choice at the moment of building.
/// </summary>
public sealed class SocketEventManager
{
    public static SocketEventManager Inst { get; } = new();

    /// <summary>The menu's table choice; the menu registers itself. Without it the first table of each kind is chosen.</summary>
    public IMenuTableChoice? menu;

    /// <summary>The colour handed to the last join request, repeated when no colour flag is set.</summary>
    public string color = "";

    private static Game? CurrentGame => Game.Current;
    private static Game_Config? User => Game_Config.In(CurrentGame);
    private static Prefs? Prefs => CurrentGame?.Prefs;
    private static GameWithComputer? Flags => GameWithComputer.Inst is { } g && CurrentGame is { } game && g.IsLiveIn(game) ? g : null;

    public static JsonObject Request(string code, JsonObject data) => new() { [Field.En] = code, [Field.Data] = data };

    /// <summary>User id rule: the server id, or the one stored at the last sign-in while the record holds none yet.</summary>
    public static string UserId()
    {
        string id = User?._id ?? "";
        return id.Length < 2 ? Prefs?.GetString(PrefKeys._id_Fixed) ?? "" : id;
    }

    /// <summary>The server id exactly as held, for the requests that take no fallback.</summary>
    public static string UserIdAsHeld() => User?._id ?? "";

    private static string Version => CurrentGame?.Device.AppVersion ?? "";
    private static string DeviceType => User?.Device_Type() ?? "android";
    private static string RoomId => User?.RoomID ?? "";
    private static string Pref(string key) => Prefs?.GetString(key) ?? "";
    private static string Unquoted(string? s) => (s ?? "").Trim(BasicStuff.trim_char_arry);

    // ---------------------------------------------------------------- sign-in

    public JsonObject GuestSignUp() => Request(RequestCode.GuestSignUp, new JsonObject
    {
        [Field.Sno] = User?.DEVICE_ID ?? "",
        [Field.Det] = DeviceType,
        [Field.Ver] = Version,
        [Field.Ult] = "guest",
        [Field.Country] = User?.countryCode ?? "",
    });

    public JsonObject ThirdPartSignUp() => Request(RequestCode.ThirdPartySignUp, new JsonObject
    {
        [Field.Sno] = User?.DEVICE_ID ?? "",
        [Field.TId] = Pref(PrefKeys.FB_ID),
        [Field.Un] = Pref(PrefKeys.FB_first_name),
        [Field.Det] = DeviceType,
        [Field.Ver] = Version,
        [Field.Ult] = "fb",
        [Field.Pp] = Pref(PrefKeys.FB_photoURL),
    });

    // ---------------------------------------------------------------- tables

    /// <summary>"red", "green", "blue" or "yellow" from the first colour flag set, in that order; else the last one sent.</summary>
    public string GetPlayerPawnColor()
    {
        var f = Flags;
        if (f == null) return color;
        if (f.isRedColor) color = "red";
        else if (f.isGreenColor) color = "green";
        else if (f.isBlueColor) color = "blue";
        else if (f.isYellowColor) color = "yellow";
        return color;
    }

    public JsonObject JoinTable()
    {
        var f = Flags;
        var tables = User?.id;
        int index = menu?.counter ?? 0;
        return Request(RequestCode.JoinTable, new JsonObject
        {
            [Field.UserId] = UserId(),
            [Field.IsPrivate] = f is { isPrivateTableMode: true } ? 1 : 0,
            [Field.Mode] = f is { is2Player_Online: true } ? WireValue.TwoPlayers : WireValue.FourPlayers,
            [Field.GameTableId] = Unquoted(tables != null && index >= 0 && index < tables.Count ? tables[index] : ""),
            [Field.Color] = GetPlayerPawnColor(),
        });
    }

    public JsonObject CreatePrivateRoom()
    {
        var tables = User?.Private_Table_id;
        int index = menu?.counter_PrivateMode ?? 0;
        return Request(RequestCode.JoinTable, new JsonObject
        {
            [Field.UserId] = UserId(),
            [Field.IsPrivate] = 1,
            [Field.Mode] = WireValue.FourPlayers,
            [Field.GameTableId] = Unquoted(tables != null && index >= 0 && index < tables.Count ? tables[index] : ""),
            [Field.Color] = GetPlayerPawnColor(),
        });
    }

    public JsonObject Get_PrivateRoom_ID(string code) => Request(RequestCode.JoinPrivateTable, new JsonObject
    {
        [Field.UserId] = UserId(),
        [Field.TblNumber] = code ?? "",
    });

    private static JsonObject RoomRequest(string code) => Request(code, new JsonObject
    {
        [Field.UserId] = UserId(),
        [Field.RoomId] = RoomId,
    });

    public JsonObject GAMESTART() => RoomRequest(RequestCode.GameStart);
    public JsonObject RE_JoinTable() => RoomRequest(RequestCode.Rejoin);
    public JsonObject RE_JoinTable____After_internetLost() => RoomRequest(RequestCode.Rejoin);
    public JsonObject RoomLeave___RL() => RoomRequest(RequestCode.RoomLeave);

    /// <summary>The leave sent when the user declines to go back to his unfinished match (built for Game_Config.RoomLeave___RL).</summary>
    public static JsonObject RoomLeave_Decline(string userIdAsHeld, string rejoinRoomId) => Request(RequestCode.RoomLeave, new JsonObject
    {
        [Field.UserId] = userIdAsHeld,
        [Field.RoomId] = rejoinRoomId,
    });

    /// <summary>"DV": the roll request of the online table, carrying the turn player's id.</summary>
    public static JsonObject DiceValue(string turnPlayerId) => Request(RequestCode.DiceValue, new JsonObject
    {
        [Field.UserId] = turnPlayerId,
        [Field.RoomId] = RoomId,
    });

    /// <summary>"TT" of type 1: the roll left no pawn that can move.</summary>
    public static JsonObject TurnTaken_NoMove(string turnPlayerId, int diceValue) => Request(RequestCode.TurnTaken, new JsonObject
    {
        [Field.UserId] = turnPlayerId,
        [Field.RoomId] = RoomId,
        [Field.Type] = 1,
        [Field.PawnIndex] = "",
        [Field.PawnMoveIndex] = "",
        [Field.Dv] = diceValue,
    });

    /// <summary>"TT" of type 2: the pawn of that index moves to the named cell.</summary>
    public static JsonObject TurnTaken_Move(string turnPlayerId, int pawnIndex, string pawnMoveIndex, int diceValue) => Request(RequestCode.TurnTaken, new JsonObject
    {
        [Field.UserId] = turnPlayerId,
        [Field.RoomId] = RoomId,
        [Field.Type] = 2,
        [Field.PawnIndex] = pawnIndex,
        [Field.PawnMoveIndex] = pawnMoveIndex,
        [Field.Dv] = diceValue,
    });

    // ---------------------------------------------------------------- account

    /// <summary>"cid" follows the two fields the server has always read: the id of the pending total, so a resend credits nothing twice.</summary>
    public JsonObject UpdateChips()
    {
        var data = new JsonObject
        {
            [Field.UserId] = UserId(),
            [Field.Rc] = Prefs?.GetInt(PrefKeys.Off_Coins) ?? 0,
        };
        if (Pref(PrefKeys.Off_Coins_Id) is { Length: > 0 } cid) data[Field.Cid] = cid;
        return Request(RequestCode.UpdateChips, data);
    }

    /// <summary>Avatar index 0 is "avatar01.jpg" and index 9 "avatar010.jpg": the number is appended after a fixed "0".</summary>
    public JsonObject ChangeAvatar_CA() => Request(RequestCode.ChangeAvatar, new JsonObject
    {
        [Field.UserId] = UserId(),
        [Field.Un] = Pref(PrefKeys.UserName),
        [Field.Avatar] = "avatar0" + ((Prefs?.GetInt(PrefKeys.UserProfileIndex) ?? 0) + 1).ToString(CultureInfo.InvariantCulture) + ".jpg",
    });

    /// <summary>"UP": another player's profile, asked by the profile popup.</summary>
    public static JsonObject UserProfile(string otherId) => Request(RequestCode.UserProfile, new JsonObject
    {
        [Field.UserId] = UserIdAsHeld(),
        [Field.UserUid] = User?.UniqueID ?? "",
        [Field.OtherId] = otherId,
        [Field.RoomId] = RoomId,
    });

    // ---------------------------------------------------------------- friends

    public JsonObject Friend_List(JsonArray friendIds, int filter) => Request(RequestCode.FriendList, new JsonObject
    {
        [Field.UserId] = UserId(),
        [Field.TIds] = friendIds,
        [Field.Flt] = filter,
    });

    public JsonObject ListFriendRequest() => Request(RequestCode.ListFriendRequest, new JsonObject { [Field.UserId] = UserId() });

    /// <summary>The factory forms use the user id rule; the profile popup's forms send the id as held (<paramref name="asHeld"/>).</summary>
    public JsonObject SendFriendRequest(string otherId, string otherUid, bool isRobot, bool asHeld = false) => Request(RequestCode.SendFriendRequest, new JsonObject
    {
        [Field.UserId] = asHeld ? UserIdAsHeld() : UserId(),
        [Field.UserUid] = User?.UniqueID ?? "",
        [Field.OtherId] = otherId,
        [Field.OtherUid] = otherUid,
        [Field.IsRobot] = isRobot,
    });

    public JsonObject ActionFriendRequest(string otherId, string otherUid, int action, bool asHeld = false) => Request(RequestCode.ActionFriendRequest, new JsonObject
    {
        [Field.UserId] = asHeld ? UserIdAsHeld() : UserId(),
        [Field.UserUid] = User?.UniqueID ?? "",
        [Field.OtherId] = otherId,
        [Field.OtherUid] = otherUid,
        [Field.IA] = action,
    });

    public JsonObject UnFriend(string otherId, string otherUid, bool asHeld = false) => Request(RequestCode.UnFriend, new JsonObject
    {
        [Field.UserId] = asHeld ? UserIdAsHeld() : UserId(),
        [Field.UserUid] = User?.UniqueID ?? "",
        [Field.OtherId] = otherId,
        [Field.OtherUid] = otherUid,
    });

    /// <summary>"BU" exists only in the profile popup's form: the id as held.</summary>
    public static JsonObject BlockUser(string otherId, string otherUid) => Request(RequestCode.BlockUser, new JsonObject
    {
        [Field.UserId] = UserIdAsHeld(),
        [Field.UserUid] = User?.UniqueID ?? "",
        [Field.OtherId] = otherId,
        [Field.OtherUid] = otherUid,
    });

    public JsonObject UnblockUser(string otherUid) => Request(RequestCode.UnblockUser, new JsonObject
    {
        [Field.UserId] = UserId(),
        [Field.OtherUid] = otherUid,
    });

    /// <summary>"IF": invite the friend behind that socket id to the private table of that joining code.</summary>
    public static JsonObject InviteFriend(string friendSocketId, string joiningCode) => Request(RequestCode.InviteFriend, new JsonObject
    {
        [Field.UserId] = UserId(),
        [Field.IfsIds] = new JsonArray(friendSocketId),
        [Field.RoomId] = joiningCode,
    });
}
