using System.Globalization;
using System.Text.Json.Nodes;
using Ludo.Core;
using Ludo.Frontend;
using Ludo.Platform;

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

    public static JsonObject Request(string code, JsonObject data) => new() { ["en"] = code, ["data"] = data };

    /// <summary>User id rule: the server id, or the one stored at the last sign-in while the record holds none yet.</summary>
    public static string UserId()
    {
        string id = User?._id ?? "";
        return id.Length < 2 ? Prefs?.GetString(Game_Config.IdFixedKey) ?? "" : id;
    }

    /// <summary>The server id exactly as held, for the requests that take no fallback.</summary>
    public static string UserIdAsHeld() => User?._id ?? "";

    private static string Version => CurrentGame?.Device.AppVersion ?? "";
    private static string DeviceType => User?.Device_Type() ?? "android";
    private static string RoomId => User?.RoomID ?? "";
    private static string Pref(string key) => Prefs?.GetString(key) ?? "";
    private static string Unquoted(string? s) => (s ?? "").Trim(BasicStuff.trim_char_arry);

    // ---------------------------------------------------------------- sign-in

    public JsonObject GuestSignUp() => Request("GSP", new JsonObject
    {
        ["sno"] = User?.DEVICE_ID ?? "",
        ["det"] = DeviceType,
        ["ver"] = Version,
        ["ult"] = "guest",
        ["country"] = User?.countryCode ?? "",
    });

    public JsonObject ThirdPartSignUp() => Request("TPSP", new JsonObject
    {
        ["sno"] = User?.DEVICE_ID ?? "",
        ["tId"] = Pref("FB_ID"),
        ["un"] = Pref("FB_first_name"),
        ["det"] = DeviceType,
        ["ver"] = Version,
        ["ult"] = "fb",
        ["pp"] = Pref("FB_photoURL"),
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
        return Request("JT", new JsonObject
        {
            ["user_id"] = UserId(),
            ["is_private"] = f is { isPrivateTableMode: true } ? 1 : 0,
            ["mode"] = f is { is2Player_Online: true } ? "TwoPlayers" : "FourPlayers",
            ["gameTableID"] = Unquoted(tables != null && index >= 0 && index < tables.Count ? tables[index] : ""),
            ["color"] = GetPlayerPawnColor(),
        });
    }

    public JsonObject CreatePrivateRoom()
    {
        var tables = User?.Private_Table_id;
        int index = menu?.counter_PrivateMode ?? 0;
        return Request("JT", new JsonObject
        {
            ["user_id"] = UserId(),
            ["is_private"] = 1,
            ["mode"] = "FourPlayers",
            ["gameTableID"] = Unquoted(tables != null && index >= 0 && index < tables.Count ? tables[index] : ""),
            ["color"] = GetPlayerPawnColor(),
        });
    }

    public JsonObject Get_PrivateRoom_ID(string code) => Request("JOINT", new JsonObject
    {
        ["user_id"] = UserId(),
        ["tblnumber"] = code ?? "",
    });

    private static JsonObject RoomRequest(string code) => Request(code, new JsonObject
    {
        ["user_id"] = UserId(),
        ["roomId"] = RoomId,
    });

    public JsonObject GAMESTART() => RoomRequest("GAMESTART");
    public JsonObject RE_JoinTable() => RoomRequest("RJ");
    public JsonObject RE_JoinTable____After_internetLost() => RoomRequest("RJ");
    public JsonObject RoomLeave___RL() => RoomRequest("RL");

    /// <summary>The leave sent when the user declines to go back to his unfinished match (built for Game_Config.RoomLeave___RL).</summary>
    public static JsonObject RoomLeave_Decline(string userIdAsHeld, string rejoinRoomId) => Request("RL", new JsonObject
    {
        ["user_id"] = userIdAsHeld,
        ["roomId"] = rejoinRoomId,
    });

    /// <summary>"DV": the roll request of the online table, carrying the turn player's id.</summary>
    public static JsonObject DiceValue(string turnPlayerId) => Request("DV", new JsonObject
    {
        ["user_id"] = turnPlayerId,
        ["roomId"] = RoomId,
    });

    /// <summary>"TT" of type 1: the roll left no pawn that can move.</summary>
    public static JsonObject TurnTaken_NoMove(string turnPlayerId, int diceValue) => Request("TT", new JsonObject
    {
        ["user_id"] = turnPlayerId,
        ["roomId"] = RoomId,
        ["type"] = 1,
        ["pawnIndex"] = "",
        ["pawnMoveIndex"] = "",
        ["dv"] = diceValue,
    });

    /// <summary>"TT" of type 2: the pawn of that index moves to the named cell.</summary>
    public static JsonObject TurnTaken_Move(string turnPlayerId, int pawnIndex, string pawnMoveIndex, int diceValue) => Request("TT", new JsonObject
    {
        ["user_id"] = turnPlayerId,
        ["roomId"] = RoomId,
        ["type"] = 2,
        ["pawnIndex"] = pawnIndex,
        ["pawnMoveIndex"] = pawnMoveIndex,
        ["dv"] = diceValue,
    });

    // ---------------------------------------------------------------- account

    /// <summary>"cid" follows the two fields the server has always read: the id of the pending total, so a resend credits nothing twice.</summary>
    public JsonObject UpdateChips()
    {
        var data = new JsonObject
        {
            ["user_id"] = UserId(),
            ["rc"] = Prefs?.GetInt("Off_Coins") ?? 0,
        };
        if (Pref(PrefKeys.Off_Coins_Id) is { Length: > 0 } cid) data["cid"] = cid;
        return Request("URC", data);
    }

    /// <summary>Avatar index 0 is "avatar01.jpg" and index 9 "avatar010.jpg": the number is appended after a fixed "0".</summary>
    public JsonObject ChangeAvatar_CA() => Request("CA", new JsonObject
    {
        ["user_id"] = UserId(),
        ["un"] = Pref("UserName"),
        ["avatar"] = "avatar0" + ((Prefs?.GetInt("UserProfileIndex") ?? 0) + 1).ToString(CultureInfo.InvariantCulture) + ".jpg",
    });

    /// <summary>"UP": another player's profile, asked by the profile popup.</summary>
    public static JsonObject UserProfile(string otherId) => Request("UP", new JsonObject
    {
        ["user_id"] = UserIdAsHeld(),
        ["user_uid"] = User?.UniqueID ?? "",
        ["other_id"] = otherId,
        ["roomId"] = RoomId,
    });

    // ---------------------------------------------------------------- friends

    public JsonObject Friend_List(JsonArray friendIds, int filter) => Request("FL", new JsonObject
    {
        ["user_id"] = UserId(),
        ["tIds"] = friendIds,
        ["flt"] = filter,
    });

    public JsonObject ListFriendRequest() => Request("LFR", new JsonObject { ["user_id"] = UserId() });

    /// <summary>The factory forms use the user id rule; the profile popup's forms send the id as held (<paramref name="asHeld"/>).</summary>
    public JsonObject SendFriendRequest(string otherId, string otherUid, bool isRobot, bool asHeld = false) => Request("SFR", new JsonObject
    {
        ["user_id"] = asHeld ? UserIdAsHeld() : UserId(),
        ["user_uid"] = User?.UniqueID ?? "",
        ["other_id"] = otherId,
        ["other_uid"] = otherUid,
        ["is_robot"] = isRobot,
    });

    public JsonObject ActionFriendRequest(string otherId, string otherUid, int action, bool asHeld = false) => Request("AFR", new JsonObject
    {
        ["user_id"] = asHeld ? UserIdAsHeld() : UserId(),
        ["user_uid"] = User?.UniqueID ?? "",
        ["other_id"] = otherId,
        ["other_uid"] = otherUid,
        ["IA"] = action,
    });

    public JsonObject UnFriend(string otherId, string otherUid, bool asHeld = false) => Request("UF", new JsonObject
    {
        ["user_id"] = asHeld ? UserIdAsHeld() : UserId(),
        ["user_uid"] = User?.UniqueID ?? "",
        ["other_id"] = otherId,
        ["other_uid"] = otherUid,
    });

    /// <summary>"BU" exists only in the profile popup's form: the id as held.</summary>
    public static JsonObject BlockUser(string otherId, string otherUid) => Request("BU", new JsonObject
    {
        ["user_id"] = UserIdAsHeld(),
        ["user_uid"] = User?.UniqueID ?? "",
        ["other_id"] = otherId,
        ["other_uid"] = otherUid,
    });

    public JsonObject UnblockUser(string otherUid) => Request("UBU", new JsonObject
    {
        ["user_id"] = UserId(),
        ["other_uid"] = otherUid,
    });

    /// <summary>"IF": invite the friend behind that socket id to the private table of that joining code.</summary>
    public static JsonObject InviteFriend(string friendSocketId, string joiningCode) => Request("IF", new JsonObject
    {
        ["user_id"] = UserId(),
        ["ifsids"] = new JsonArray(friendSocketId),
        ["roomId"] = joiningCode,
    });
}
