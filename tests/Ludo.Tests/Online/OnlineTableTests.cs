/*
 * Plays stretches of an online match in the real match scene on the headless host, with the test
 * in the part of the server. A test seats the players through the join reply, then hands messages
 * such as NT, DV and TT straight to the dispatcher and reads what the client emits from the fake
 * socket. Messages take effect over frames, so most checks follow a Step or a Settle that lets
 * rolls and walks end. Where pawns must start out on the board, IsReJoinTable is set before the
 * seating, so that the cells in the reply are used.
 */
using System.Text.Json.Nodes;
using Ludo.Core;
using Ludo.Frontend;
using Ludo.Online;
using Ludo.Platform;
using static Ludo.Tests.Online.OnlineTableFixture;

namespace Ludo.Tests.Online;

/// <summary>
/// The shared collection keeps these tests from running in parallel with others in it. That matters
/// because the fixture works on static state: GameManager, the envelope key and the current online
/// table.
/// </summary>
[Collection(LongLived.Name)]
public sealed class OnlineTableTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for every test case, theory rows included, so each
    /// case starts with its own host, socket and table.
    /// </summary>
    private readonly OnlineTableFixture _t = new();

    public void Dispose() => _t.Dispose();

    /// <summary>
    /// The user holds slot0 and red. No pawns are given, so PlayerJson puts all four of every
    /// player on "B70", in the yard.
    /// </summary>
    private static readonly Seated[] FourSeats =
    [
        new(Me, "slot0", "red"), new("b", "slot1", "green"), new("c", "slot2", "yellow"), new("d", "slot3", "blue"),
    ];

    /// <summary>
    /// Seats run from the user's slot upwards and wrap: seat k holds slot (own + k) mod 4, so slot2
    /// gives 2, 3, 0, 1. The second array is the inverse: entry i is the seat of slot i, (i - own)
    /// mod 4, so slot1 gives 3, 0, 1, 2. The angles follow the colour and not the slot, as the two
    /// red rows show, and board and pawn angle add up to 0 or -360 in every row.
    /// </summary>
    [Theory]
    [InlineData("slot0", "red", new[] { "slot0", "slot1", "slot2", "slot3" }, new[] { 0, 1, 2, 3 }, 0f, 0f)]
    [InlineData("slot2", "red", new[] { "slot2", "slot3", "slot0", "slot1" }, new[] { 2, 3, 0, 1 }, 0f, 0f)]
    [InlineData("slot1", "green", new[] { "slot1", "slot2", "slot3", "slot0" }, new[] { 3, 0, 1, 2 }, -270f, -90f)]
    [InlineData("slot3", "blue", new[] { "slot3", "slot0", "slot1", "slot2" }, new[] { 1, 2, 3, 0 }, -90f, 90f)]
    [InlineData("slot0", "yellow", new[] { "slot0", "slot1", "slot2", "slot3" }, new[] { 0, 1, 2, 3 }, -180f, -180f)]
    public void The_user_sits_at_seat_zero_and_the_board_turns_to_his_colour(string mySlot, string colour, string[] seats, int[] original, float board, float pawn)
    {
        // The colours left over go to the slots left over in a fixed order. For slot2 and red that
        // gives slot0 green, slot1 yellow and slot3 blue, so the seat order has to come from the
        // slots, not from the colours.
        var others = new[] { "red", "green", "yellow", "blue" }.Where(c => c != colour).ToArray();
        var slots = new[] { "slot0", "slot1", "slot2", "slot3" }.Where(s => s != mySlot).ToArray();
        _t.Seat([new(Me, mySlot, colour), new("b", slots[0], others[0]), new("c", slots[1], others[1]), new("d", slots[2], others[2])]);
        var table = _t.Table;
        Assert.Equal(seats, table.slot.Select(s => s.SlotNumber));
        Assert.Equal(original, table.originalSeatIndexes);
        Assert.Equal(board, table.Board!.Rotation);
        Assert.All(table.slot.SelectMany(s => s.Pawns), p => Assert.Equal(pawn, p.Node.Rotation));
        Assert.Equal(mySlot, _t.Receiver.MySoltNumber);
        // Every seat walks the route of its colour and carries its slot digit for the capture rule.
        var mine = _t.SeatOf(mySlot);
        // The first cell of a pawn's path must be the entry cell of its own colour, whichever way
        // the board is turned.
        Assert.Equal(Cell(colour, 0), mine.Pawns[0].path[0].Name);
        Assert.All(table.slot, s => Assert.All(s.Pawns, p => Assert.Equal(s.SlotDigit, p.playerIndex)));
        // The user's index in GameManager comes from his server slot, although he is drawn at seat
        // zero.
        Assert.Equal(GameGUIControllerOnline.getSlotNumbert(mySlot), GameManager.Instance.myPlayerIndex);
    }

    [Fact]
    public void A_two_player_table_hides_the_empty_seats_and_the_unused_colours()
    {
        // The fixture's mode flags and the "tp" of the join reply still say four players here, so
        // the empty seats have to be found from the player list.
        _t.Seat(new(Me, "slot0", "red"), new("b", "slot2", "yellow"));
        var shown = _t.Table.slot.Where(s => s.IsShown).Select(s => s.SlotNumber);
        Assert.Equal(["slot0", "slot2"], shown);
        Assert.False(_t.SeatOf("slot1").Panel!.ActiveSelf);
        Assert.False(_t.SeatOf("slot1").DiceObject!.ActiveSelf);
        // Two seated colours with four pawns each make the 8; the pawns of the other two colours
        // must be inactive.
        int visiblePawns = _t.Table.Pawns.SelectMany(p => p).Count(p => p.Node.ActiveSelf);
        Assert.Equal(8, visiblePawns);
    }

    /// <summary>
    /// Follows two turns of the user through the whole exchange: NT allows the roll, a touch on the
    /// dice asks for a value with DV, the server's DV supplies it, and a touch on a pawn reports
    /// the move with TT.
    /// </summary>
    [Fact]
    public void The_users_turn_rolls_by_the_server_moves_by_touch_and_reports_the_destination_cell()
    {
        _t.Seat(FourSeats);
        _t.NT("slot0", 30000);
        var mine = _t.SeatOf("slot0");
        Assert.True(mine.Dice!.CanRoll);
        Assert.True(mine.TimerObject!.ActiveSelf);
        Assert.False(_t.SeatOf("slot1").Dice!.CanRoll);

        // The touch only sends the request. The value is the server's to give, and the dice locks
        // at once so that a second touch cannot ask again.
        _t.F.Host.Click(mine.Dice.Node);
        var dv = Assert.Single(_t.Sent("DV"));
        Assert.Equal(Me, Json.Text(dv["data"], "user_id"));
        Assert.Equal(Room, Json.Text(dv["data"], "roomId"));
        Assert.False(mine.Dice.CanRoll);
        // Until the server answers, the dice keeps rolling and offers nothing.
        _t.Settle(2);
        Assert.DoesNotContain(mine.Pawns, p => p.IsOffered);

        // A six lets a pawn leave the yard, so with all four at home all four are offered once the
        // roll has ended.
        _t.DV("slot0", 6);
        _t.Settle(1);
        Assert.All(mine.Pawns, p => Assert.True(p.IsOffered));
        _t.F.Host.Click(mine.Pawns[2].Node);
        var tt = Assert.Single(_t.Sent("TT"));
        Assert.Equal(2, (int)tt["data"]!["type"]!);
        Assert.Equal(2, (int)tt["data"]!["pawnIndex"]!);
        // Leaving the yard uses up the six: the pawn goes to route position 0, not 6, while "dv"
        // still reports the value rolled.
        Assert.Equal(Cell("red", 0), Json.Text(tt["data"], "pawnMoveIndex"));
        Assert.Equal(6, (int)tt["data"]!["dv"]!);
        _t.Settle();
        Assert.Equal(0, mine.Pawns[2].currentPosition);
        Assert.DoesNotContain(mine.Pawns, p => p.IsOffered);

        // The next roll walks the pawn on: the destination is its route position plus the value.
        _t.NT("slot0");
        _t.F.Host.Click(mine.Dice.Node);
        _t.DV("slot0", 4);
        _t.Settle(1);
        // Online nothing moves by itself, not even the only pawn that can.
        Assert.Single(_t.Sent("TT"));
        // Pawn 2 stands on position 0 and can walk four; the three in the yard need a six, so it
        // is the only one offered.
        Assert.Equal([2], mine.Pawns.Where(p => p.IsOffered).Select(p => p.index));
        _t.F.Host.Click(mine.Pawns[2].Node);
        Assert.Equal(2, _t.Sent("TT").Count);
        // The cell is worked out by the client before the walk is shown: position 0 plus 4 is
        // position 4 of the red route.
        Assert.Equal(Cell("red", 4), Json.Text(_t.Sent("TT")[1]["data"], "pawnMoveIndex"));
    }

    /// <summary>
    /// The second number counts every TT sent. A five gives one report of type 1; three sixes give
    /// two moves of type 2 and then the type 1 that gives up the turn.
    /// </summary>
    [Theory]
    [InlineData(new[] { 5 }, 1)]          // nothing can leave the yard on a five
    [InlineData(new[] { 6, 6, 6 }, 3)]    // the third six is not played: the turn is given up after a second
    public void A_roll_with_nothing_to_play_reports_type_one(int[] rolls, int expectedTT)
    {
        _t.Seat(FourSeats);
        var mine = _t.SeatOf("slot0");
        for (int i = 0; i < rolls.Length; i++)
        {
            // The server starts each roll anew with NT, also after a six.
            _t.NT("slot0");
            _t.F.Host.Click(mine.Dice!.Node);
            _t.DV("slot0", rolls[i]);
            // Two seconds cover the roll and the one-second wait before a third six is given up.
            _t.Settle(2);
            // Each six but the last is played with a fresh pawn: pawn 0 leaves the yard on the
            // first, pawn 1 on the second. The last roll is left untouched, so its report must
            // come from the client itself.
            if (i < rolls.Length - 1) _t.F.Host.Click(mine.Pawns[i].Node);
        }
        var tts = _t.Sent("TT");
        Assert.Equal(expectedTT, tts.Count);
        var last = tts[^1]["data"]!;
        Assert.Equal(1, (int)last["type"]!);
        Assert.Equal("", Json.Text(last, "pawnIndex"));
        Assert.Equal(rolls[^1], (int)last["dv"]!);
        Assert.DoesNotContain(mine.Pawns, p => p.IsOffered);
    }

    /// <summary>
    /// Guards against the end of one seat's roll being judged by whose turn it is by then, instead
    /// of by who rolled.
    /// </summary>
    [Fact]
    public void Another_seats_roll_that_ends_in_the_users_turn_offers_nothing_and_reports_nothing()
    {
        _t.Seat(new(Me, "slot0", "red"), new("b", "slot2", "yellow", Robot: true));
        var mine = _t.SeatOf("slot0");
        // The robot's roll is still tumbling when the turn passes to the user, who rolls a six.
        _t.NT("slot2");
        _t.DV("slot2", 3);
        _t.NT("slot0");
        _t.F.Host.Step(2);
        _t.F.Host.Click(mine.Dice!.Node);
        _t.DV("slot0", 6);
        _t.Settle(2);
        // The robot's 3 cannot bring a pawn out. Judged against the user's pawns, all in the yard,
        // it would count as nothing to play and send a TT of type 1 in his name. His own six sends
        // nothing either until he touches a pawn.
        Assert.Empty(_t.Sent("TT"));
        Assert.All(mine.Pawns, p => Assert.True(p.IsOffered));
    }

    [Fact]
    public void The_first_turn_that_comes_while_the_match_scene_is_opening_is_shown_when_it_opens()
    {
        // Seat is not used, because it loads the match scene itself; here GST has to open it. NT
        // follows with no frame between, so the turn arrives before there is a table to show it on
        // and must be kept.
        _t.F.Load(SceneNames.MenuScene);
        _t.Send(JoinReply(FourSeats));
        _t.Send("""{"en":"GST","data":{"time":0}}""");
        _t.NT("slot0", 15000);
        _t.F.Host.Step(3);
        Assert.Equal(SceneNames.GameSceneOnline, _t.F.Scene);
        Assert.Equal("slot0", _t.Table.___SlotTurn);
        Assert.True(_t.SeatOf("slot0").Dice!.CanRoll);
    }

    [Fact]
    public void Other_players_moves_replay_and_captures_come_from_the_server()
    {
        _t.Seat(new(Me, "slot0", "red"), new("b", "slot1", "blue"));
        var blue = _t.Pawn("slot1", 1);
        _t.NT("slot1");
        _t.DV("slot1", 6);
        _t.TT("slot1", 1, Cell("blue", 0), 6);
        _t.Settle();
        Assert.Equal(0, blue.currentPosition);
        Assert.Equal(Cell("blue", 0), blue.PawnCurrentPosition);
        Assert.False(_t.Pawn("slot0", 1).isOnBoard);

        // A TT alone is enough to replay a move, with no NT or DV before it: position 0 plus 3
        // ends on 3.
        _t.TT("slot1", 1, Cell("blue", 3), 3);
        _t.Settle();
        Assert.Equal(3, blue.currentPosition);

        // No pawn has landed on blue's cell. The DIE message by itself sends the pawn home, so
        // captures are not the client's decision.
        _t.DIE("slot1", 1);
        _t.Settle(1);
        Assert.False(blue.isOnBoard);
        Assert.Equal(-1, blue.currentPosition);
        // Going home must also take the pawn out of the cell's list, or the cell would go on
        // counting a pawn that is no longer there.
        Assert.DoesNotContain(_t.Table.PathObjectHolder, c => c.pawns.Contains(blue));
        // A second capture of a pawn already at home in its yard changes nothing.
        _t.DIE("slot1", 1);
        _t.Settle(1);
        Assert.Equal(-1, blue.currentPosition);
    }

    /// <summary>
    /// Send calls the dispatcher directly, so an exception that escaped from a bad message would
    /// fail the test on the spot; the snapshots then show that no pawn was moved.
    /// </summary>
    [Fact]
    public void Nothing_the_server_sends_about_pawns_or_slots_that_are_not_there_moves_anything()
    {
        _t.Seat(FourSeats);
        var before = Snapshot();
        // Unknown slots, indexes outside 0-3, impossible dice, cells on no route, the user's own slot.
        foreach (var (slot, pawn, cell, dv) in new[]
                 {
                     ("slot7", 0, "A1", 6), ("slot", 0, "A1", 6), ("Slot1", 0, "A1", 6), ("slot1", 4, "A1", 6), ("slot1", -1, "A1", 6),
                     ("slot1", 0, "A1", 0), ("slot1", 0, "A1", 9), ("slot0", 0, "A0", 6),
                 })
            _t.TT(slot, pawn, cell, dv);
        // The two DV messages differ in what is wrong: the first names a slot that does not exist,
        // the second a real slot with a value no die shows.
        _t.DV("slot9", 6);
        _t.DV("slot1", 7);
        _t.NT("slot5");
        _t.DIE("slot3", 12);
        _t.Send(Event("TIMEOUT", new JsonObject { ["tt"] = 99, ["slot"] = "slot2" }));
        _t.Send(Event("TIMEOUT", new JsonObject { ["tt"] = -3, ["slot"] = "slot2" }));
        _t.Send(Event("RL", new JsonObject { ["slot"] = "slotX" }));
        // Messages that do not parse stop where they break.
        _t.Send("""{"en":"TT","data":{"slot":"slot1","type":2,"dv":6,"pawnIndex":"one","pawnMoveIndex":"A1"}}""");
        // This DIE names a real slot but lacks "pawn_pos"; the next two carry an array for "data"
        // and no "data" at all.
        _t.Send("""{"en":"DIE","data":{"die":[{"slot":"slot1"}]}}""");
        _t.Send("""{"en":"DV","data":[]}""");
        _t.Send("""{"en":"NT"}""");
        _t.Settle();
        Assert.Equal(before, Snapshot());
        // The snapshot covers pawns only, so this checks that the RL for an unknown slot hid
        // nobody.
        Assert.All(_t.Table.slot, s => Assert.True(s.IsShown));
    }

    [Fact]
    public void A_server_quicker_than_the_walks_gets_every_move_played_from_where_the_last_one_ends()
    {
        // Without the rejoin flag the cells in the reply would not be what the test relies on:
        // blue's pawn 0 has to start on position 10.
        _t.F.User.IsReJoinTable = true;
        _t.Seat(new(Me, "slot0", "red"), new("b", "slot1", "blue", [Cell("blue", 10), "B70", "B70", "B70"]));
        _t.Settle(1);
        var pawn = _t.Pawn("slot1", 0);
        // Three moves of one pawn and a capture of it, all within one frame of each other.
        _t.NT("slot1"); _t.DV("slot1", 6); _t.TT("slot1", 0, Cell("blue", 16), 6);
        _t.DV("slot1", 6); _t.TT("slot1", 0, Cell("blue", 22), 6);
        _t.F.Host.Step();
        _t.DV("slot1", 2); _t.TT("slot1", 0, Cell("blue", 24), 2);
        _t.Settle();
        // The moves add up from the end of the one before: 10 + 6 = 16, + 6 = 22, + 2 = 24. A move
        // started from where the pawn was drawn at that moment would not fit its cell.
        Assert.Equal(24, pawn.currentPosition);
        // The pawn is listed in its last cell alone; 10, 16 and 22 must have let go of it.
        Assert.Equal([Cell("blue", 24)], _t.Table.PathObjectHolder.Where(c => c.pawns.Contains(pawn)).Select(c => c.PathCommonNum));
        _t.TT("slot1", 0, Cell("blue", 30), 6);
        // The capture arrives while the walk from 24 to 30 has had no frame to run. It must still
        // have the last word, so the pawn ends at -1 and not at 30.
        _t.DIE("slot1", 0);
        _t.Settle();
        Assert.Equal(-1, pawn.currentPosition);
        Assert.DoesNotContain(_t.Table.PathObjectHolder, c => c.pawns.Contains(pawn));
    }

    [Fact]
    public void A_move_that_cannot_be_walked_from_where_the_client_shows_the_pawn_takes_the_servers_cell()
    {
        _t.F.User.IsReJoinTable = true;
        _t.Seat(new(Me, "slot0", "red"), new("b", "slot1", "blue", [Cell("blue", 55), "B70", "B70", "B70"]));
        _t.Settle(1);
        var pawn = _t.Pawn("slot1", 0);
        Assert.Equal(55, pawn.currentPosition);
        // Five from 55 would pass home: the two views have parted, the server's cell decides.
        _t.TT("slot1", 0, Cell("blue", 56), 5);
        _t.Settle();
        // 55 + 5 is 60, past the home position 56, so the walk is impossible and the pawn is put
        // on the cell the message names.
        Assert.Equal(56, pawn.currentPosition);
        // A cell on no route of the pawn changes nothing.
        _t.TT("slot1", 0, "Z9", 5);
        _t.Settle();
        Assert.Equal(56, pawn.currentPosition);
    }

    /// <summary>
    /// The count is used as the index of the one mark that plays: 0 plays the first, 2 the third.
    /// With three marks a count of 3 has no mark, and -1 then matches no index in the loop.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(2, 2)]
    [InlineData(3, -1)]  // as many as there are marks: nothing plays
    public void A_timeout_marks_the_seat(int count, int marked)
    {
        _t.Seat(FourSeats);
        _t.Send(Event("TIMEOUT", new JsonObject { ["tt"] = count, ["slot"] = "slot2" }));
        var marks = _t.SeatOf("slot2").TimeOutIndicator.Select(m => m.GetComponent<SetTimeOutImage>()!.IsMarked).ToArray();
        for (int i = 0; i < marks.Length; i++) Assert.Equal(i == marked, marks[i]);
        // The count is stored even when it is too high for any mark to play.
        Assert.Equal(count, _t.Receiver.TimeOutNumber);
    }

    [Fact]
    public void A_leaver_loses_his_seat_and_pawns_and_only_his_pawn_leaves_a_shared_cell()
    {
        string shared = Cell("red", 8);
        // Positions count along each colour's own route, so the cell red calls 8 has to be looked
        // up again for blue, whose route index is 1. Value throws if blue's route misses the cell;
        // the test needs one that both pass.
        int bluePos = Ludo.Shared.Board.BoardLayout.RoutePosition(1, shared)!.Value;
        _t.F.User.IsReJoinTable = true;
        _t.Seat(new(Me, "slot0", "red", [shared, "B70", "B70", "B70"]), new("b", "slot1", "blue", [shared, "B70", "B70", "B70"]), new("c", "slot2", "yellow"));
        _t.Settle(1);
        var cell = _t.Table.PathObjectHolder.First(c => c.PathCommonNum == shared);
        Assert.Equal(2, cell.pawns.Count);
        Assert.Equal(bluePos, _t.Pawn("slot1", 0).currentPosition);

        _t.Send(Event("RL", new JsonObject { ["slot"] = "slot1" }));
        var seat = _t.SeatOf("slot1");
        Assert.False(seat.IsShown);
        Assert.True(_t.Table.BlueLeftIcon!.ActiveSelf);
        // Red's pawn must stay listed: the leaver's pawn is taken out of the cell, and the cell is
        // not simply emptied.
        Assert.Equal([_t.Pawn("slot0", 0)], cell.pawns);
        Assert.All(seat.Pawns, p => Assert.False(p.Node.ActiveSelf));
        // A leaver is kept in this list, from which the finish window later fills the places below
        // the finishers.
        Assert.Contains(seat.playerInfo!, _t.Table.otherPlayers_Online);
        // A turn for the leaver's slot starts nothing.
        _t.NT("slot1");
        Assert.NotEqual("slot1", _t.Table.___SlotTurn);
    }

    [Fact]
    public void The_users_own_leave_goes_to_the_menu_and_ends_the_rejoin()
    {
        // The flag is raised first so that finding it down afterwards proves that the leave
        // cleared it.
        _t.F.User.IsReJoinTable = true;
        _t.Seat(FourSeats);
        _t.Send(Event("RL", new JsonObject { ["slot"] = "slot0" }));
        _t.F.Host.Step();
        Assert.Equal(SceneNames.MenuScene, _t.F.Scene);
        Assert.False(_t.F.User.IsReJoinTable);
    }

    [Fact]
    public void The_finish_ranks_finishers_in_order_then_the_rest_once_each()
    {
        _t.Seat(FourSeats);
        // Every WIN built here says rank 1, so the order of the finishers has to come from the
        // order in which the messages arrive.
        JsonObject Win(string slot, int active) => JsonNode.Parse(Event("WIN", new JsonObject
        { ["slot"] = slot, ["chips"] = 5000, ["wid"] = "", ["winChips"] = 100, ["rank"] = 1, ["ActivePlayers"] = active }))!.AsObject();
        _t.Send(Win("slot2", 3));
        _t.Send(Event("RL", new JsonObject { ["slot"] = "slot2" }));   // finished, then left
        _t.Send(Win("slot2", 3));                                      // announced again
        _t.Send(Event("RL", new JsonObject { ["slot"] = "slot3" }));
        // With one active player left the match is over. The window opens some time later, within
        // the 2.1 seconds below, not in the same frame.
        _t.Send(Win("slot0", 1));
        Assert.True(_t.Table.MatchFinished);
        Assert.False(_t.Table.FinishWindowShown);
        _t.Settle(2.1);
        Assert.True(_t.Table.FinishWindowShown);
        // Slot2 won, left and was announced again, yet stands here once and not among the others.
        Assert.Equal(["slot2", "slot0"], _t.Table.playersFinished_Online.Select(p => p.SlotNumber));
        // Slot3 comes first because it left during play; slot1 was still seated and is added at
        // the finish.
        Assert.Equal(["slot3", "slot1"], _t.Table.otherPlayers_Online.Select(p => p.SlotNumber));
        Assert.Equal(5000, _t.F.Host.Prefs.GetInt("Coins"));
        var window = _t.Table.GameFinishWindow!.GetComponent<GameFinishWindowController>()!;
        // The user appears under his own name from the user record, the others as "N" plus their
        // uid: c sat at slot2, d at slot3 and b at slot1.
        Assert.Equal(["Nc", "Meg", "Nd", "Nb"], window.Names.Take(4).Select(l => l.Text));
        // Nothing after the finish is shown.
        _t.NT("slot1");
        Assert.False(_t.SeatOf("slot1").TimerObject!.ActiveSelf);
    }

    [Fact]
    public void A_two_player_finish_shows_the_other_player_second()
    {
        // The fixture starts with the four-player flag on, so both flags are switched, and before
        // the seating.
        _t.F.Flags.is4Player_Online = false;
        _t.F.Flags.is2Player_Online = true;
        _t.Seat(new(Me, "slot0", "red"), new("b", "slot2", "yellow"));
        _t.Send(Event("WIN", new JsonObject { ["slot"] = "slot2", ["chips"] = 10, ["wid"] = "", ["winChips"] = 0, ["rank"] = 1, ["ActivePlayers"] = 1 }));
        _t.Settle(2.1);
        var window = _t.Table.GameFinishWindow!.GetComponent<GameFinishWindowController>()!;
        // One WIN is sent, for the opponent; the user never finished and is placed second by the
        // client.
        Assert.Equal(["Nb", "Meg"], window.Names.Take(2).Select(l => l.Text));
        Assert.Same(window.Looser_SecondPlayer, window.placeIndicators[1].Texture);
    }

    /// <summary>
    /// The records hold the hard cases together: two pawns on one cell, a pawn on a cell that does
    /// not exist, a pawn already home, and a player who has won and is no longer active.
    /// </summary>
    [Fact]
    public void A_rejoin_rebuilds_every_pawn_the_turn_its_time_and_the_timeout_marks_then_the_held_turn()
    {
        _t.F.User.IsReJoinTable = true;
        var players = new Seated[]
        {
            new(Me, "slot1", "green", [Cell("green", 3), "B70", Cell("green", 56), "B70"], Timeouts: 2),
            new("b", "slot3", "blue", [Cell("blue", 20), Cell("blue", 20), "B70", "Q99"], Turn: true),
            new("c", "slot0", "red", IsWin: 1, Active: false, Pawns: [Cell("red", 56), Cell("red", 56), Cell("red", 56), Cell("red", 56)]),
        };
        _t.F.Load(SceneNames.MenuScene);
        // No GST is sent and no scene is loaded by hand: with the rejoin flag up, the join reply
        // in the menu opens the match scene by itself.
        _t.Send(JoinReply(players, remainingMs: 12900));
        _t.F.Host.Step();
        Assert.Equal(SceneNames.GameSceneOnline, _t.F.Scene);
        // A turn start that arrives before the board is rebuilt waits for it.
        _t.NT("slot1", 20000);
        Assert.True(_t.Receiver.isPendingEventAvailable);
        _t.Settle(2);
        Assert.True(_t.Receiver.isRejoinDataSeted);
        Assert.Equal(3, _t.Pawn("slot1", 0).currentPosition);
        Assert.Equal(56, _t.Pawn("slot1", 2).currentPosition);
        Assert.False(_t.Pawn("slot1", 1).isOnBoard);
        var blueCell = _t.Table.PathObjectHolder.First(c => c.PathCommonNum == Cell("blue", 20));
        Assert.Equal(2, blueCell.pawns.Count);
        Assert.False(_t.Pawn("slot3", 3).isOnBoard);   // a cell on no route leaves the pawn in its yard
        Assert.Equal(["slot0"], _t.Table.playersFinished_Online.Select(p => p.SlotNumber));
        // A rebuilt count of 2 shows the first two marks, unlike a live TIMEOUT of 2, which plays
        // the third mark alone.
        Assert.Equal([true, true, false], _t.SeatOf("slot1").TimeOutIndicator.Select(m => m.GetComponent<SetTimeOutImage>()!.IsMarked));
        // The held turn came after the restored one.
        Assert.Equal("slot1", _t.Table.___SlotTurn);
        // The restored turn was slot3's, from its record. The held NT for slot1 is played after it
        // and used up, so it cannot start the turn twice.
        Assert.False(_t.Receiver.isPendingEventAvailable);
        Assert.True(_t.SeatOf("slot1").Dice!.CanRoll);

        // A second rebuild from the same records moves nothing and counts the pawns once.
        var before = Snapshot();
        // The same reply comes again with the table already open; placing pawns without first
        // clearing the cells would count blue's pair as four.
        _t.Send(JoinReply(players, remainingMs: 5000));
        _t.Settle(2);
        Assert.Equal(before, Snapshot());
        Assert.Equal(2, blueCell.pawns.Count);
        Assert.Equal(["slot0"], _t.Table.playersFinished_Online.Select(p => p.SlotNumber));
    }

    /// <summary>
    /// The counterpart of the turn that arrives while the scene is opening: there NT comes after
    /// the join reply and must be shown, here it comes before and belongs to no table the user has
    /// joined.
    /// </summary>
    [Fact]
    public void Table_events_in_the_menu_change_nothing_and_a_turn_start_there_is_not_shown_later()
    {
        _t.F.Load(SceneNames.MenuScene);
        _t.NT("slot0");
        _t.DV("slot0", 6);
        _t.TT("slot1", 0, "A1", 6);
        _t.DIE("slot1", 0);
        _t.Send(Event("RL", new JsonObject { ["slot"] = "slot2" }));
        _t.F.Host.Step();
        // The turn is held even in the menu, so it has to be dropped somewhere on the way from the
        // join to the open table.
        Assert.True(_t.Receiver.isPendingEventAvailable);
        _t.Send(JoinReply(FourSeats));
        _t.F.Load(SceneNames.GameSceneOnline);
        _t.F.Host.Step(2);
        Assert.Equal("", _t.Table.___SlotTurn);
        Assert.All(_t.Table.slot, s => Assert.False(s.TimerObject!.ActiveSelf));
    }

    /// <summary>
    /// With three dollar signs, three braces open a value and single or double braces stay plain
    /// JSON. The relation fields are sent as texts, "0" to "2", not as numbers or booleans.
    /// </summary>
    private static string Profile(string id, string isFriend, string isAccept, string isBlocked) =>
        $$$"""{"en":"UP","data":{"_id":"{{{id}}}","un":"Bea","pp":"","result":{"gp":12,"gw":5},"chips":900,"userID":"U-9","uid":"u{{{id}}}","isFriend":"{{{isFriend}}}","isBlocked":"{{{isBlocked}}}","isAccept":"{{{isAccept}}}","is_robot":false}}""";

    [Theory]
    // relation texts -> Add Friend label and interactable, accept/reject panel shown; the touch sends
    [InlineData("0", "0", "Add Friend", true, false, "SFR", "0", "1")]
    [InlineData("0", "1", "Request Sent", false, false, null, "0", "1")]
    [InlineData("1", "0", "Remove Friend", true, false, "UF", "0", "0")]
    [InlineData("0", "2", null, false, true, null, "0", "2")]
    public void The_profile_popup_follows_the_relation_and_its_buttons_send_their_requests(
        string isFriend, string isAccept, string? label, bool interactable, bool requestPanel, string? sends, string friendAfter, string acceptAfter)
    {
        _t.Seat(FourSeats);
        // The profile request must carry this room id, so it is set before the avatar is touched.
        _t.F.User.RoomID = Room;
        var seat = _t.SeatOf("slot1");
        _t.F.Host.Step();
        _t.F.Host.Click(seat.PAC!.Avatar!.Node.Parent!);
        var up = Assert.Single(_t.Sent("UP"));
        Assert.Equal(("b", Room), (Json.Text(up["data"], "other_id"), Json.Text(up["data"], "roomId")));
        _t.Send(Profile("b", isFriend, isAccept, "0"));
        _t.F.Host.Step();
        var popup = SetDataOtherPlayer.instance!;
        Assert.True(popup.Node.ActiveSelf);
        Assert.Equal(("Bea", "12", "5"), (popup.NameText!.Text, popup.GamesPlayedText!.Text, popup.GamesWonText!.Text));
        Assert.Equal(requestPanel, popup.Friend_request!.ActiveSelf);
        if (label != null)
        {
            Assert.Equal(label, popup.AddFriendButton!.Node.GetChild(0).GetComponent<Label>()!.Text);
            Assert.Equal(interactable, popup.AddFriendButton.Interactable);
        }
        // The player can touch Add Friend only where it shows and answers.
        if (popup.AddFriendButton!.Node.ActiveInHierarchy && popup.AddFriendButton.Interactable) _t.F.Host.Click(popup.AddFriendButton.Node);
        // AFR is in the filter too, so a request accepted without the player's touch would also
        // fail the comparison.
        var friendRequests = _t.Socket.SentCodes.Where(c => c is "SFR" or "UF" or "AFR").ToList();
        Assert.Equal(sends == null ? [] : [sends], friendRequests);
        // The server has not answered the request, so the popup changes its own state: "Add
        // Friend" turns isAccept from "0" to "1", and "Remove Friend" turns isFriend from "1" to
        // "0".
        Assert.Equal((friendAfter, acceptAfter), (popup.isFriend, popup.isAccept));
        _t.F.Host.Click(popup.BlockButton!.Node);
        Assert.Single(_t.Sent("BU"));
        _t.F.Host.Step();
        // The label changes on the next frame without a reply from the server.
        Assert.Equal("Unblock", popup.BlockButton!.Node.GetChild(0).GetComponent<Label>()!.Text);
        _t.Table.Close_info_Popup(popup.Node);
        Assert.False(popup.Node.ActiveSelf);
        // Closing also forgets whose profile was shown.
        Assert.Equal("", popup._Id);
    }

    [Fact]
    public void The_own_profile_shows_no_friend_or_block_controls_and_a_lost_connection_shows_the_notice()
    {
        _t.Seat(FourSeats);
        _t.F.User.RoomID = Room;
        // The profile is sent unasked, with the user's own id; that id is what must hide the
        // controls, as the same relation texts show "Add Friend" for another player.
        _t.Send(Profile(Me, "0", "0", "0"));
        _t.F.Host.Step();
        var popup = SetDataOtherPlayer.instance!;
        Assert.False(popup.AddFriendButton!.Node.ActiveSelf);
        Assert.False(popup.BlockButton!.Node.ActiveSelf);
        Assert.False(popup.Friend_request!.ActiveSelf);

        var notice = _t.Table.ReconnectingNotice!;
        Assert.False(notice.ActiveSelf);
        // The state is set by hand and no socket event is raised, so the notice has to follow
        // socketState from frame to frame, in both directions.
        _t.F.Handler!.socketState = SocketState.Close;
        _t.F.Host.Step();
        Assert.True(notice.ActiveSelf);
        _t.F.Handler.socketState = SocketState.Running;
        _t.F.Host.Step();
        Assert.False(notice.ActiveSelf);
    }

    /// <summary>
    /// Gives one entry per pawn in seat order, such as "slot1.0=-1/False" for a pawn in the yard.
    /// Turn, dice, marks and cell lists are not part of it and need their own checks.
    /// </summary>
    private string Snapshot() => string.Join(";", _t.Table.slot.SelectMany(s => s.Pawns.Select(p => $"{s.SlotNumber}.{p.index}={p.currentPosition}/{p.isOnBoard}")));
}
