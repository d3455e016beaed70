/*
 * Feeds parsed server messages straight into the event receiver, without socket or envelope, and
 * checks what each code does to the user record, the preferences, the current scene and the online
 * table. A recording table stands in for the match screen and keeps the calls in order. The JSON
 * builders for sign-in, join and player let a test alter or remove one member. Members are read
 * one after another, so several tests check that a message broken halfway keeps what was read
 * before the break and nothing after it. Scene changes are asserted only after the host has been
 * stepped.
 */
using System.Text.Json.Nodes;
using Ludo.Frontend;
using Ludo.Online;
using Ludo.Platform;
using Ludo.Shared.Art;

namespace Ludo.Tests.Online;

/// <summary>Records what the dispatcher asks of the online table.</summary>
public sealed class RecordingTable : IOnlineTable
{
    /// <summary>
    /// Each call becomes one line of text, so a single list comparison checks the order, the
    /// arguments and the absence of further calls.
    /// </summary>
    public readonly List<string> Calls = new();
    /// <summary>
    /// This and the flag below start at values a reset would change, so a test can tell a
    /// dispatcher that cleared them from one that did nothing.
    /// </summary>
    public int ___DiceValue { get; set; } = 5;
    public bool isDiceValueRecieved { get; set; } = true;
    /// <summary>
    /// The dispatcher adds to this list itself when a player wins, so it is checked apart from the
    /// calls.
    /// </summary>
    public List<PlayerDataOnline> playersFinished_Online { get; } = new();
    public void ShowDiceValue(string slot, int diceValue) => Calls.Add($"dice {slot} {diceValue}");
    public void ReplayMove(string slot, int pawnIndex, string pawnMoveIndex, int diceValue) => Calls.Add($"move {slot} {pawnIndex} {pawnMoveIndex} {diceValue}");
    public void CapturePawn(string slot, int pawnIndex) => Calls.Add($"capture {slot} {pawnIndex}");
    public void MarkTimeout(string slot, int timeOuts) => Calls.Add($"timeout {slot} {timeOuts}");
    public void StartTurn(string slot, int seconds) => Calls.Add($"turn {slot} {seconds}");
    public void FinishMatch() => Calls.Add("finish");
    public void RemoveSeat(string slot) => Calls.Add($"remove {slot}");
    public void AddLeaverToOtherPlayers(string slot) => Calls.Add($"leaver {slot}");
    public void SetLatestData() => Calls.Add("rebuild");
}

[Collection(LongLived.Name)]
public sealed class DispatcherTests : IDisposable
{
    private readonly OnlineFixture _f = new();
    private readonly SocketEventReceiver _r;
    private readonly RecordingTable _table = new();

    public DispatcherTests()
    {
        _r = _f.Dispatcher();
        _r.onlineTable = _table;
        _f.Host.Step();
    }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Runs the handler at once on the calling thread; scene loads and timers still need the host
    /// to be stepped afterwards.
    /// </summary>
    private void Send(string json) => _r.ReceiveData(JsonNode.Parse(json)!.AsObject());

    /// <summary>
    /// The extra text goes in as it stands and so must bring its own trailing comma. With three
    /// dollar signs, three braces mark an inserted value; the spaces between the closing braces at
    /// the end keep them from being read as one. The mix of quoted and plain numbers is deliberate
    /// input: coins is a text, chips a number.
    /// </summary>
    private static string SignIn(string code = "GSP", string tables = """[{"Type":"public","_id":"t1","EntryFee":100,"TwoPlayers":180,"FourPlayers":360}]""", string extra = "") =>
        $$$"""{"en":"{{{code}}}",{{{extra}}}"gameTableInfo":{{{tables}}},"data":{"_id":"srv1","un":"Guest_1","uid":"111222","userID":"U1","is_robot":"false","coins":"7","pp":"avatars/a.png","chips":5000,"roomId":"","counters":{"fr":"3"} } }""";

    /// <summary>
    /// The chips are inserted unquoted, so a caller can pass a number or, with its own quotes, a
    /// text.
    /// </summary>
    private static string Player(string uid, string slot, string chips = "900") =>
        $$$"""{"uid":"{{{uid}}}","playerInfo":{"un":"N{{{uid}}}","pp":"p{{{uid}}}","chips":{{{chips}}}},"tt":0,"active":true,"is_robot":false,"turn":false,"deal":false,"slot":"{{{slot}}}","color":"red","isWin":0,"pawns":["B70","B70","A3","B70"]}""";

    /// <summary>
    /// The amount is also inserted as it stands, which lets a test turn it into a text. The
    /// milliseconds are a quoted fraction.
    /// </summary>
    private static string Join(string amount = "100", string players = "") =>
        $$$"""{"en":"JT","data":{"_id":"room5","amount":{{{amount}}},"tp":2,"is_private":0,"tblnumber":"778899","tinfo":{"_id":"t1","EntryFee":100,"TwoPlayers":180,"FourPlayers":360},"players":[{{{players}}}]},"time":{"milliseconds":"12500.5"}}""";

    [Fact]
    public void Sign_in_fills_the_record_and_loads_the_menu_from_the_start_up_screen()
    {
        // Starts as true so that the test shows a sign-in without IR clearing it.
        _f.User.IsReJoinTable = true;
        Send(SignIn());
        var u = _f.User;
        Assert.False(u.IsReJoinTable);
        Assert.Equal(("srv1", "Guest_1", "111222", "U1", false, 7, 5000), (u._id, u.userName, u.UniqueID, u.UserID, u.isRobot, u.Coin, u.Chips));
        Assert.Equal("srv1", _f.Host.Prefs.GetString("_id_Fixed"));
        // The stored balance comes from the chips member (5000), not from coins (7).
        Assert.Equal(5000, _f.Host.Prefs.GetInt("Coins"));
        Assert.Equal(3, _r.friendRequestCounter);
        Assert.Equal(["t1"], u.id);
        _f.Host.Step();
        Assert.Equal(SceneNames.MenuScene, _f.Scene);
    }

    [Fact]
    public void Sign_in_with_IR_marks_the_rejoin_and_loads_the_menu_even_from_a_match()
    {
        _f.Load(SceneNames.GameScene);
        // IR and a room id together mean there is a table to return to, and the room is stored
        // under both names.
        Send(SignIn(extra: "\"IR\":true,").Replace("\"roomId\":\"\"", "\"roomId\":\"r77\""));
        Assert.True(_f.User.IsReJoinTable);
        Assert.Equal(("r77", "r77"), (_f.User.RoomID, _f.User.RoomID_For_RejoinTable));
        _f.Host.Step();
        Assert.Equal(SceneNames.MenuScene, _f.Scene);

        // Without IR, the same sign-in during a match updates the record but leaves the player in
        // the scene.
        _f.Load(SceneNames.GameScene);
        Send(SignIn());
        _f.Host.Step();
        Assert.Equal(SceneNames.GameScene, _f.Scene);
    }

    /// <summary>
    /// A missing or false IR clears the mark, and the text TRUE sets it whatever its case. The text
    /// 1 and null are not flags: the mark keeps its earlier value and the sign-in ends there,
    /// before the user id and the catalogue are stored.
    /// </summary>
    [Theory]
    [InlineData("", true, false, true)]
    [InlineData("\"IR\":false,", true, false, true)]
    [InlineData("\"IR\":\"TRUE\",", false, true, true)]
    [InlineData("\"IR\":\"1\",", true, true, false)]
    [InlineData("\"IR\":null,", false, false, false)]
    public void The_rejoin_mark_follows_IR_and_an_IR_that_is_no_flag_stops_the_sign_in(string ir, bool before, bool after, bool signedIn)
    {
        _f.User.IsReJoinTable = before;
        Send(SignIn(extra: ir));
        Assert.Equal(after, _f.User.IsReJoinTable);
        // The id may be null before any sign-in, so null and empty count as the same here.
        Assert.Equal(signedIn ? "srv1" : "", _f.User._id ?? "");
        Assert.Equal(signedIn ? ["t1"] : [], _f.User.id);
    }

    [Fact]
    public void A_second_sign_in_replaces_the_catalogue_and_unknown_types_keep_the_lists_aligned()
    {
        Send(SignIn(tables: """[{"Type":"public","_id":"a","EntryFee":1,"TwoPlayers":2,"FourPlayers":3},{"Type":"private","_id":"p","EntryFee":4,"TwoPlayers":5,"FourPlayers":6}]"""));
        // The vip row has to be skipped in all four columns at once. The lists are parallel, so
        // index 1 must describe table c throughout: 11, 21 and 31.
        Send(SignIn(tables: """[{"Type":"public","_id":"b","EntryFee":10,"TwoPlayers":20,"FourPlayers":30},{"Type":"vip","_id":"v","EntryFee":99,"TwoPlayers":99,"FourPlayers":99},{"Type":"public","_id":"c","EntryFee":"11","TwoPlayers":21,"FourPlayers":31}]"""));
        var u = _f.User;
        Assert.Equal(["b", "c"], u.id);
        Assert.Equal([10, 11], u.EntryFee);
        Assert.Equal([20, 21], u.TwoPlayer);
        Assert.Equal([30, 31], u.FourPlayer);
        // The second message names no private table, so the private lists from the first one must
        // be emptied too.
        Assert.Empty(u.Private_Table_id);
        Assert.Empty(u.Private_Table_EntryFee);
        Assert.Empty(u.Private_Table_TwoPlayer);
        Assert.Empty(u.Private_Table_FourPlayer);
    }

    [Fact]
    public void A_social_sign_in_saves_the_downloaded_avatar_as_png()
    {
        var pixels = new PixelBuffer(4, 4);
        // The sign-in carries only a relative picture path; the answer is registered under the
        // full address that the receiver has to build from it.
        _f.Web.Answers["http://127.0.0.1:7020/avatars/a.png"] = (200, Png.Encode(pixels));
        _f.Game.PersistentRoot.Add("Config").AddComponent<Config>();
        // An earlier file that is not a PNG: decoding succeeds below only if the download has
        // replaced it.
        _f.Game.Data.WriteAllText(SocketEventReceiver.SavedAvatarFile, "old");
        Send(SignIn("TPSP"));
        _f.Host.Step(2);
        var saved = _f.Game.Data.ReadAllBytes(SocketEventReceiver.SavedAvatarFile);
        Assert.NotNull(Png.Decode(saved));
        Assert.Contains(_f.Web.Calls, c => c.url == "http://127.0.0.1:7020/avatars/a.png");
    }

    [Fact]
    public void Join_stores_the_room_and_the_own_record_then_adds_the_others()
    {
        _f.User._id = "me";
        Send(Join(players: Player("other", "slot1", "\"50\"") + "," + Player("me", "slot2")));
        var u = _f.User;
        Assert.Equal("room5", u.RoomID);
        Assert.Equal((2, "778899", "t1", 100, 180, 360), (_r.totalPlayer, _r.PrivateTableJoiningCode, _r.TableID, _r.EntryFees, _r.TwoPlayer, _r.FourPlayer));
        Assert.Equal("slot2", _r.MySoltNumber);
        // The own record goes first although the message lists it second.
        Assert.Equal(["me", "other"], u.AllPlayers.Select(p => p.Uid));
        Assert.Equal(2, u.TotalPlayerCounter);
        var other = u.AllPlayers[1];
        Assert.Equal(("Nother", "pother", 50, "slot1", "red"), (other.Uname, other.PicURL, other.chips, other.SlotNumber, other.color));
        Assert.Equal(["B70", "B70", "A3", "B70"], other.Pawns);
    }

    [Fact]
    public void Join_with_a_quoted_amount_stops_after_the_room_id()
    {
        _f.User._id = "me";
        // A leftover record, to show that the player list is cleared before the amount is read.
        _f.User.AllPlayers.Add(new PlayerDataOnline());
        // Unlike chips or an entry fee, the amount must be a real number. As a text it ends the
        // handling, so the player count, joining code and slot keep their initial values.
        Send(Join(amount: "\"100\"", players: Player("me", "slot0")));
        Assert.Equal("room5", _f.User.RoomID);
        Assert.Empty(_f.User.AllPlayers);
        Assert.Equal((0, "", ""), (_r.totalPlayer, _r.PrivateTableJoiningCode, _r.MySoltNumber));
    }

    [Fact]
    public void Join_stops_at_a_player_without_uid_before_the_own_record()
    {
        _f.User._id = "me";
        // Removes the uid member from the first player only; the own record behind it stays valid.
        var noUid = Player("x", "slot1").Replace("\"uid\":\"x\",", "");
        Send(Join(players: noUid + "," + Player("me", "slot2")));
        Assert.Equal("room5", _f.User.RoomID);
        Assert.Equal("778899", _r.PrivateTableJoiningCode);
        // The search for the own record goes through the players in order and breaks off at the
        // one without a uid, so it does not reach the second. The table's own data was stored
        // before that.
        Assert.Empty(_f.User.AllPlayers);
        Assert.Equal("", _r.MySoltNumber);
    }

    [Fact]
    public void A_rejoin_reply_rebuilds_every_record_and_opens_the_match_from_the_menu()
    {
        _f.Load(SceneNames.MenuScene);
        _f.User._id = "me";
        _f.User.IsReJoinTable = true;
        Send(Join(players: Player("other", "slot1", "50") + "," + Player("me", "slot3")));
        // A rejoin keeps the order of the message, whereas an ordinary join moves the own record
        // to the front.
        Assert.Equal(["other", "me"], _f.User.AllPlayers.Select(p => p.Uid));
        Assert.Equal("slot3", _r.MySoltNumber);
        Assert.Equal(12500.5f, _f.User.Remain_Millisecond);
        _f.Host.Step();
        Assert.Equal(SceneNames.GameSceneOnline, _f.Scene);

        // Now the match scene is already open, so the reply asks the table to rebuild itself.
        Send(Join(players: Player("me", "slot3")));
        Assert.Equal(["rebuild"], _table.Calls);
    }

    [Fact]
    public void Start_timer_waits_whole_seconds_of_game_time()
    {
        _f.Load(SceneNames.MenuScene);
        Send("""{"en":"GST","data":{"time":5000}}""");
        // 5000 ms less 500 is 4500, which counts as 4 whole seconds: still the menu at 3.9 and the
        // match at 4.1.
        _f.Host.RunFor(3.9);
        Assert.Equal(SceneNames.MenuScene, _f.Scene);
        _f.Host.RunFor(0.2);
        Assert.Equal(SceneNames.GameSceneOnline, _f.Scene);

        _f.Load(SceneNames.MenuScene);
        // A quoted 1499 leaves 999 ms, less than one whole second, so the match opens without a
        // wait.
        Send("""{"en":"GST","data":{"time":"1499"}}""");
        _f.Host.Step(2);
        Assert.Equal(SceneNames.GameSceneOnline, _f.Scene);
    }

    /// <summary>
    /// Each row gives the time in milliseconds and the wait in seconds. For example, 2600 less 500
    /// is 2100, cut down to 2 seconds. Zero and negative times mean no wait.
    /// </summary>
    [Theory]
    [InlineData(5000, 4.0)]
    [InlineData(2600, 2.0)]
    [InlineData(1499, 0.0)]
    [InlineData(0, 0.0)]
    [InlineData(int.MinValue, 0.0)]     // (time - 500) in 32 bits would wrap to a wait of 24.8 days
    [InlineData(-5000, 0.0)]
    [InlineData(int.MaxValue, 60.0)]    // no start notice keeps the table waiting more than a minute
    public void Start_timer_waits_time_less_half_a_second_in_whole_seconds(int time, double wait)
    {
        _f.Load(SceneNames.MenuScene);
        Send($$$"""{"en":"GST","data":{"time":{{{time}}}}}""");
        // With no wait there is no earlier moment to check. Otherwise the test looks 0.1 seconds
        // before and 0.1 seconds after the expected change.
        if (wait > 0)
        {
            _f.Host.RunFor(wait - 0.1);
            Assert.Equal(SceneNames.MenuScene, _f.Scene);
        }
        _f.Host.RunFor(0.2);
        Assert.Equal(SceneNames.GameSceneOnline, _f.Scene);
    }

    /// <summary>
    /// The result stays between zero and the old balance, except that a negative balance rises to
    /// zero. In the last row, a plain 32-bit subtraction of 2147483647 from -20 would wrap round to
    /// a large positive balance.
    /// </summary>
    [Theory]
    [InlineData(1000, "150", 850)]
    [InlineData(100, "150", 0)]                    // never below nothing
    [InlineData(1000, "-2147483648", 1000)]        // a fee below zero neither wraps nor pays out
    [InlineData(int.MaxValue, "-5", int.MaxValue)]
    [InlineData(-20, "2147483647", 0)]
    public void The_entry_fee_lowers_the_coins_without_wrapping(int coins, string bet, int expected)
    {
        _f.Host.Prefs.SetInt("Coins", coins);
        Send($$$"""{"en":"CBV","BV":"{{{bet}}}"}""");
        Assert.Equal(expected, _f.Host.Prefs.GetInt("Coins"));
    }

    [Fact]
    public void Table_events_that_name_another_room_are_dropped()
    {
        _f.User.RoomID = "room5";
        _f.Load(SceneNames.GameSceneOnline);
        Send("""{"en":"DV","data":{"slot":"slot1","dv":4,"roomId":"room9"}}""");
        // Here the room is named beside the data instead of inside it; both places count.
        Send("""{"en":"DIE","roomId":"room9","data":{"die":[{"slot":"slot1","pawn_pos":0}]}}""");
        Send("""{"en":"NT","data":{"slot":"slot1","time":9000,"roomId":"room5"}}""");
        // A message that names no room is accepted, so only a differing room id leads to a drop.
        Send("""{"en":"DV","data":{"slot":"slot1","dv":3}}""");
        Assert.Equal(["turn slot1 9", "dice slot1 3"], _table.Calls);
    }

    [Fact]
    public void A_repeated_start_notice_replaces_the_waiting_one_and_the_match_opens_once()
    {
        _f.Load(SceneNames.MenuScene);
        Send("""{"en":"GST","data":{"time":5000}}""");
        _f.Host.RunFor(1);
        // Sent at second 1 with a wait of 2, so the match opens at second 3. The first notice
        // would have fired at second 4.
        Send("""{"en":"GST","data":{"time":3000}}""");
        _f.Host.RunFor(2.1);
        Assert.Equal(SceneNames.GameSceneOnline, _f.Scene);
        // Renaming the scene's root makes a reload visible: a second load would build a new root
        // and the marker would be gone. The 3 seconds that follow run past the moment of the first
        // notice.
        _f.Game.ScreenRoot.Find(SceneNames.GameSceneOnline + "Root")!.Name = "marker";
        _f.Host.RunFor(3);
        Assert.NotNull(_f.Game.ScreenRoot.Find("marker"));
    }

    [Fact]
    public void Turn_start_outside_the_match_is_held_empty_and_in_the_match_starts_the_seat()
    {
        _f.Load(SceneNames.MenuScene);
        Send("""{"en":"NT","data":{"slot":"slot1","time":15000}}""");
        // Outside the match only the flag is raised; the slot and time stay empty, so there is no
        // seat to start from them later.
        Assert.True(_r.isPendingEventAvailable);
        Assert.Equal(("", 0), (_r.Now_slot_Turn, _r.Now_Turn_time));
        Assert.Empty(_table.Calls);

        _f.Load(SceneNames.GameSceneOnline);
        // Lowered by hand, so the rejoin case below has to raise it again.
        _r.isPendingEventAvailable = false;
        Send("""{"en":"NT","data":{"slot":"slot1","time":15000}}""");
        Assert.Equal(["turn slot1 15"], _table.Calls);
        // A new turn also clears the mark that a dice value has arrived.
        Assert.False(_table.isDiceValueRecieved);

        _f.User.IsReJoinTable = true;
        Send("""{"en":"NT","data":{"slot":"slot2","time":9000}}""");
        // During a rejoin the turn is held for later, this time with its slot and its time still
        // in milliseconds. The table keeps its single earlier call.
        Assert.Equal(("slot2", 9000, true), (_r.Now_slot_Turn, _r.Now_Turn_time, _r.isPendingEventAvailable));
        Assert.Single(_table.Calls);
    }

    [Fact]
    public void Turn_taken_type_one_only_resets_the_dice_and_type_two_replays_the_move()
    {
        _f.Load(SceneNames.GameSceneOnline);
        Send("""{"en":"TT","data":{"slot":"slot1","type":1,"dv":3,"pawnIndex":"","pawnMoveIndex":""}}""");
        // The value drops from its starting 5 to 0. The empty pawn members do no harm with type 1,
        // as no move is replayed.
        Assert.Equal(0, _table.___DiceValue);
        Assert.Empty(_table.Calls);
        Send("""{"en":"TT","data":{"slot":"slot1","type":"2","dv":6,"pawnIndex":"1","pawnMoveIndex":"B40"}}""");
        Assert.Equal(["move slot1 1 B40 6"], _table.Calls);
        // The pawn index is turned into a number, while the target field remains text.
        Assert.Equal((1, "B40"), (_r.pawnIndex, _r.pawnMoveIndex));
    }

    [Fact]
    public void Match_events_reach_the_table()
    {
        _f.Load(SceneNames.GameSceneOnline);
        // The winner is looked up among these records by slot, so one must exist for the WIN
        // message below.
        _f.User.AllPlayers.Add(new PlayerDataOnline { SlotNumber = "slot1", Uid = "w" });
        _r.MySoltNumber = "slot0";
        Send("""{"en":"DV","data":{"slot":"slot1","dv":"4"}}""");
        // One message can capture several pawns; each entry gives its own call, and the position
        // may be a number or a text.
        Send("""{"en":"DIE","data":{"die":[{"slot":"slot2","pawn_pos":1},{"slot":"slot3","pawn_pos":"0"}]}}""");
        Send("""{"en":"TIMEOUT","data":{"tt":2,"slot":"slot2"}}""");
        Send("""{"en":"WIN","data":{"slot":"slot1","chips":777,"wid":"w","winChips":180,"rank":1,"ActivePlayers":1}}""");
        Send("""{"en":"RL","data":{"slot":"slot3"}}""");
        // The order also shows that WIN with one active player ends the match, and that one leave
        // message makes two calls: first the seat is removed, then the leaver is passed on.
        Assert.Equal(["dice slot1 4", "capture slot2 1", "capture slot3 0", "timeout slot2 2", "finish", "remove slot3", "leaver slot3"], _table.Calls);
        Assert.Equal(2, _r.TimeOutNumber);
        Assert.Equal(["w"], _table.playersFinished_Online.Select(p => p.Uid));
        Assert.Equal(1, _f.User.AllPlayers[0].isWin);
        Assert.Equal(777, _f.Host.Prefs.GetInt("Coins"));
    }

    [Fact]
    public void Leaving_reloads_the_menu_for_another_player_and_for_the_user_clears_the_rejoin()
    {
        _f.Load(SceneNames.MenuScene);
        _r.MySoltNumber = "slot0";
        // The same marker method: a reloaded menu has a fresh root under the usual name, so the
        // renamed one must disappear.
        _f.Game.ScreenRoot.Find(SceneNames.MenuScene + "Root")!.Name = "marker";
        Send("""{"en":"RL","data":{"slot":"slot2"}}""");
        _f.Host.Step();
        Assert.Null(_f.Game.ScreenRoot.Find("marker"));
        Assert.Empty(_table.Calls);

        _f.Load(SceneNames.GameSceneOnline);
        _f.User.IsReJoinTable = true;
        // The slot equals the own one, so this leave is the user's: the rejoin mark goes and the
        // menu opens.
        Send("""{"en":"RL","data":{"slot":"slot0"}}""");
        _f.Host.Step();
        Assert.False(_f.User.IsReJoinTable);
        Assert.Equal(SceneNames.MenuScene, _f.Scene);
    }

    [Fact]
    public void A_leaver_outside_both_the_menu_and_the_online_match_reaches_no_table()
    {
        _f.Load(SceneNames.GameScene);
        _r.MySoltNumber = "slot0";
        Send("""{"en":"RL","data":{"slot":"slot2"}}""");
        _f.Host.Step();
        // In the offline match scene another player's leave neither touches the table nor changes
        // the scene.
        Assert.Empty(_table.Calls);
        Assert.Equal(SceneNames.GameScene, _f.Scene);
    }

    [Fact]
    public void A_profile_keeps_the_relation_texts_as_the_server_sends_them()
    {
        var shown = new List<OtherUserProfileData>();
        _r.profilePopup = new Profiles(shown.Add);
        Send("""{"en":"UP","data":{"_id":"o1","un":"Bo","pp":"avatars/b.png","result":{"gp":"12","gw":5},"chips":300,"userID":"U9","uid":"999","isFriend":"0","isBlocked":1,"isAccept":"2","is_robot":"TRUE"}}""");
        // The game counts become numbers, but the three relation values stay text even when sent
        // as numbers: isBlocked 1 becomes the text 1. The robot flag is read whatever its case.
        Assert.Equal([new OtherUserProfileData("o1", "Bo", "avatars/b.png", 12, 5, 300, "U9", "999", "0", "1", "2", true)], shown);

        // A profile without its robot flag is not shown.
        Send("""{"en":"UP","data":{"_id":"o2","un":"C","pp":"","result":{"gp":0,"gw":0},"chips":0,"userID":"","uid":"","isFriend":"0","isBlocked":"0","isAccept":"0"}}""");
        // The list still holds only the first profile.
        Assert.Single(shown);
    }

    private sealed class Profiles(Action<OtherUserProfileData> shown) : IProfilePopup
    {
        public void ShowProfile(OtherUserProfileData profile) => shown(profile);
    }

    [Fact]
    public void Coins_friends_and_invitations_are_stored()
    {
        var prefs = _f.Host.Prefs;
        prefs.SetInt("Coins", 1000);
        prefs.SetInt("Off_Coins", 40);
        Send("""{"en":"CBV","BV":"150"}""");
        Assert.Equal(850, prefs.GetInt("Coins"));
        Send("""{"en":"URC","chips":1040}""");
        // URC sets the balance to the server's figure instead of adding to it, and empties the
        // offline coins.
        Assert.Equal((0, 1040), (prefs.GetInt("Off_Coins"), prefs.GetInt("Coins")));

        // An old entry, to show that a friend list replaces the stored one and is not appended to
        // it.
        _f.User.fb_FriendDetail.Add(new FacebookFriendOnline("old", "", "", 0, "", "", 0));
        Send("""{"en":"FL","data":[{"_id":"f1","un":"A","uid":"1","chips":"5","socketId":"s1","pp":"x","coins":6},{"_id":"f2","un":"B","uid":"2","chips":7,"socketId":"s2","pp":"y","coins":8}]}""");
        Assert.Equal(["f1", "f2"], _f.User.fb_FriendDetail.Select(f => f._id));
        Assert.Equal(new FacebookFriendOnline("f1", "A", "1", 5, "s1", "x", 6), _f.User.fb_FriendDetail[0]);
        Send("""{"en":"LFR","data":[{"_id":"r1","un":"C","uid":"3","pp":"z","chips":9}]}""");
        Assert.Equal([new FriendRequest("r1", "C", "3", "z", 9)], _f.User.Game_FriendRequest);

        Invitation? got = null;
        _r.invitationScreen = new Invites(i => got = i);
        // An invitation has its members at the top level, without a data object.
        Send("""{"en":"IF","roomId":"445566","un":"D","pp":"q"}""");
        Assert.Equal(new Invitation("445566", "D", "q"), got);
    }

    [Fact]
    public void Unknown_codes_and_broken_messages_change_nothing_after_the_break()
    {
        // A good sign-in first, so there are known values that the bad messages could spoil.
        Send(SignIn());
        Send("""{"en":"XYZ","data":{"_id":"evil"}}""");
        Send("""{"data":{}}""");
        Assert.Equal("srv1", _f.User._id);

        // A sign-in whose "data" lacks "chips" keeps what came before that member, and loads nothing.
        _f.Load(SceneNames.LoginSplash);
        Send(SignIn().Replace("\"chips\":5000,", "").Replace("Guest_1", "Guest_2"));
        Assert.Equal("Guest_2", _f.User.userName);
        // This is the value from the first sign-in. The name is read before chips and has changed;
        // the missing chips end the handling before the scene is loaded.
        Assert.Equal(5000, _f.User.Chips);
        _f.Host.Step();
        Assert.Equal(SceneNames.LoginSplash, _f.Scene);
    }

    private sealed class Invites(Action<Invitation> got) : IInvitationScreen
    {
        public void ShowInvitation(Invitation invitation) => got(invitation);
    }
}
