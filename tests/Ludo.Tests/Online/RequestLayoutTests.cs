/*
 * Pins the exact JSON that SocketEventManager builds for the game server. The constructor fills a
 * fixture with known user, preference and flag values, Layouts pairs a case name with the expected
 * text, and Build turns that name into a builder call whose printed result must match. The
 * remaining tests alter one part of that state, such as the held id, the colour flags or the
 * chosen table, and read back single fields. The manager is reached through a static instance, so
 * state it remembers has to be reset before each case.
 */
using System.Text.Json.Nodes;
using Ludo.Online;
using Ludo.Platform;

namespace Ludo.Tests.Online;

[Collection(LongLived.Name)]
public sealed class RequestLayoutTests : IDisposable
{
    private readonly OnlineFixture _f = new();
    private static SocketEventManager M => SocketEventManager.Inst;

    public RequestLayoutTests()
    {
        // The sources get different values, so a builder that reads the wrong one shows up in the
        // text: the held id is "u1" but the stored one "stored1", and the current room is "room9"
        // but the one to rejoin "room7".
        var u = _f.User;
        u.DEVICE_ID = "dev42";
        u.countryCode = "DE";
        u._id = "u1";
        u.UniqueID = "pub1";
        u.RoomID = "room9";
        u.RoomID_For_RejoinTable = "room7";
        // One id carries its own quote marks and one is bare. The layouts expect a plain t0 and
        // p0, so the builders must strip the quotes, while t1 must pass through unchanged.
        u.id.AddRange(["\"t0\"", "t1"]);
        u.Private_Table_id.Add("\"p0\"");
        var p = _f.Host.Prefs;
        p.SetString("FB_ID", "fb1");
        p.SetString("FB_first_name", "Ann Lee");
        p.SetString("FB_photoURL", "avatars/a.png");
        p.SetInt("Off_Coins", 250);
        p.SetString("UserName", "Ann");
        // The CA layout shows the rule for the picture name: index 9 comes out as avatar010.jpg,
        // so the number in the name is the index plus one.
        p.SetInt("UserProfileIndex", 9);
        p.SetString("_id_Fixed", "stored1");
        // JoinTable falls back on the remembered colour when no flag is set, so a colour left by
        // another test would leak in. With no menu, the first table id is used.
        M.color = "";
        M.menu = null;
    }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The comparison is on text, so key order and value types count as well as values. For
    /// example, pawnIndex is an empty string when no pawn moves but the number 2 when one does.
    /// </summary>
    public static TheoryData<string, string> Layouts() => new()
    {
        { "GSP", """{"en":"GSP","data":{"sno":"dev42","det":"android","ver":"1.0.0","ult":"guest","country":"DE"}}""" },
        { "TPSP", """{"en":"TPSP","data":{"sno":"dev42","tId":"fb1","un":"Ann Lee","det":"android","ver":"1.0.0","ult":"fb","pp":"avatars/a.png"}}""" },
        { "JT", """{"en":"JT","data":{"user_id":"u1","is_private":0,"mode":"TwoPlayers","gameTableID":"t0","color":"green"}}""" },
        { "JT private", """{"en":"JT","data":{"user_id":"u1","is_private":1,"mode":"FourPlayers","gameTableID":"p0","color":"green"}}""" },
        { "JOINT", """{"en":"JOINT","data":{"user_id":"u1","tblnumber":"123456"}}""" },
        { "GAMESTART", """{"en":"GAMESTART","data":{"user_id":"u1","roomId":"room9"}}""" },
        { "RJ", """{"en":"RJ","data":{"user_id":"u1","roomId":"room9"}}""" },
        { "RJ after loss", """{"en":"RJ","data":{"user_id":"u1","roomId":"room9"}}""" },
        { "RL", """{"en":"RL","data":{"user_id":"u1","roomId":"room9"}}""" },
        { "RL decline", """{"en":"RL","data":{"user_id":"u1","roomId":"room7"}}""" },
        { "DV", """{"en":"DV","data":{"user_id":"turn1","roomId":"room9"}}""" },
        { "TT 1", """{"en":"TT","data":{"user_id":"turn1","roomId":"room9","type":1,"pawnIndex":"","pawnMoveIndex":"","dv":3}}""" },
        { "TT 2", """{"en":"TT","data":{"user_id":"turn1","roomId":"room9","type":2,"pawnIndex":2,"pawnMoveIndex":"A12","dv":6}}""" },
        { "URC", """{"en":"URC","data":{"user_id":"u1","rc":250}}""" },
        { "CA", """{"en":"CA","data":{"user_id":"u1","un":"Ann","avatar":"avatar010.jpg"}}""" },
        { "UP", """{"en":"UP","data":{"user_id":"u1","user_uid":"pub1","other_id":"o1","roomId":"room9"}}""" },
        { "FL", """{"en":"FL","data":{"user_id":"u1","tIds":["f1","f2","f3"],"flt":2}}""" },
        { "LFR", """{"en":"LFR","data":{"user_id":"u1"}}""" },
        { "SFR", """{"en":"SFR","data":{"user_id":"u1","user_uid":"pub1","other_id":"o1","other_uid":"opub","is_robot":true}}""" },
        { "AFR", """{"en":"AFR","data":{"user_id":"u1","user_uid":"pub1","other_id":"o1","other_uid":"opub","IA":0}}""" },
        { "UF", """{"en":"UF","data":{"user_id":"u1","user_uid":"pub1","other_id":"o1","other_uid":"opub"}}""" },
        { "BU", """{"en":"BU","data":{"user_id":"u1","user_uid":"pub1","other_id":"o1","other_uid":"opub"}}""" },
        { "UBU", """{"en":"UBU","data":{"user_id":"u1","other_uid":"opub"}}""" },
        { "IF", """{"en":"IF","data":{"user_id":"u1","ifsids":["sock1"],"roomId":"654321"}}""" },
    };

    /// <summary>
    /// The theory passes only names, and the request is built here, after the constructor has set
    /// up the state it reads. An unknown name throws, so a layout row without a matching arm fails.
    /// </summary>
    private JsonObject Build(string name)
    {
        // Both flags are set for all cases, but only JT follows the two-player one: the private
        // room still prints FourPlayers.
        _f.Flags.isGreenColor = true;
        _f.Flags.is2Player_Online = true;
        return name switch
        {
            "GSP" => M.GuestSignUp(),
            "TPSP" => M.ThirdPartSignUp(),
            "JT" => M.JoinTable(),
            "JT private" => M.CreatePrivateRoom(),
            "JOINT" => M.Get_PrivateRoom_ID("123456"),
            "GAMESTART" => M.GAMESTART(),
            "RJ" => M.RE_JoinTable(),
            "RJ after loss" => M.RE_JoinTable____After_internetLost(),
            "RL" => M.RoomLeave___RL(),
            "RL decline" => SocketEventManager.RoomLeave_Decline(SocketEventManager.UserIdAsHeld(), _f.User.RoomID_For_RejoinTable!),
            "DV" => SocketEventManager.DiceValue("turn1"),
            "TT 1" => SocketEventManager.TurnTaken_NoMove("turn1", 3),
            "TT 2" => SocketEventManager.TurnTaken_Move("turn1", 2, "A12", 6),
            "URC" => M.UpdateChips(),
            "CA" => M.ChangeAvatar_CA(),
            "UP" => SocketEventManager.UserProfile("o1"),
            "FL" => M.Friend_List(new JsonArray("f1", "f2", "f3"), 2),
            "LFR" => M.ListFriendRequest(),
            "SFR" => M.SendFriendRequest("o1", "opub", true),
            "AFR" => M.ActionFriendRequest("o1", "opub", 0),
            "UF" => M.UnFriend("o1", "opub"),
            "BU" => SocketEventManager.BlockUser("o1", "opub"),
            "UBU" => M.UnblockUser("opub"),
            "IF" => SocketEventManager.InviteFriend("sock1", "654321"),
            _ => throw new ArgumentException(name),
        };
    }

    [Theory]
    [MemberData(nameof(Layouts))]
    public void Each_request_prints_exactly_its_layout(string name, string expected) =>
        Assert.Equal(expected, Json.Print(Build(name)));

    [Fact]
    public void A_short_server_id_falls_back_to_the_stored_one_except_where_the_id_is_sent_as_held()
    {
        // An empty id and a one-character id both count as too short, while the two-character "u1"
        // in the layouts is sent as it is. The fallback is the "_id_Fixed" preference.
        foreach (var held in new[] { "", "x" })
        {
            _f.User._id = held;
            Assert.Equal("stored1", Json.Text(M.JoinTable()["data"], "user_id"));
            Assert.Equal("stored1", Json.Text(M.UpdateChips()["data"], "user_id"));
            Assert.Equal("stored1", Json.Text(M.SendFriendRequest("o", "p", false)["data"], "user_id"));
            // UserProfile and BlockUser send the held id without being asked. The friend calls
            // below do so only with asHeld, and otherwise use the fallback.
            Assert.Equal(held, Json.Text(SocketEventManager.UserProfile("o")["data"], "user_id"));
            Assert.Equal(held, Json.Text(SocketEventManager.BlockUser("o", "p")["data"], "user_id"));
            Assert.Equal(held, Json.Text(M.SendFriendRequest("o", "p", false, asHeld: true)["data"], "user_id"));
            Assert.Equal(held, Json.Text(M.ActionFriendRequest("o", "p", 1, asHeld: true)["data"], "user_id"));
            Assert.Equal(held, Json.Text(M.UnFriend("o", "p", asHeld: true)["data"], "user_id"));
        }
    }

    [Fact]
    public void Join_takes_the_first_colour_flag_in_order_and_repeats_the_last_when_none_is_set()
    {
        var f = _f.Flags;
        // Yellow and blue together give blue, and red and green further down give red, so the
        // order of the checks decides and not the order of setting.
        f.isYellowColor = f.isBlueColor = true;
        Assert.Equal("blue", Json.Text(M.JoinTable()["data"], "color"));
        f.isBlueColor = f.isYellowColor = false;
        // With no flag left, the answer comes from the colour that the previous JoinTable call
        // left in the manager.
        Assert.Equal("blue", Json.Text(M.JoinTable()["data"], "color"));
        f.isRedColor = f.isGreenColor = true;
        Assert.Equal("red", Json.Text(M.JoinTable()["data"], "color"));
        Assert.Equal("FourPlayers", Json.Text(M.JoinTable()["data"], "mode"));
    }

    [Fact]
    public void The_chosen_table_index_picks_the_table_id()
    {
        // The public and private counters index separate lists. Index 1 finds the second public
        // id; 5 and 3 lie past the ends of a two-entry and a one-entry list, and must give an
        // empty id instead of throwing.
        M.menu = new Choice(1, 0);
        Assert.Equal("t1", Json.Text(M.JoinTable()["data"], "gameTableID"));
        M.menu = new Choice(5, 3);
        Assert.Equal("", Json.Text(M.JoinTable()["data"], "gameTableID"));
        Assert.Equal("", Json.Text(M.CreatePrivateRoom()["data"], "gameTableID"));
    }

    private sealed record Choice(int counter, int counter_PrivateMode) : IMenuTableChoice;
}
