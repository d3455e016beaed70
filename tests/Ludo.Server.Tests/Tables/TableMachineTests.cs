/*
 * Drives the table state machine in memory through whole matches, timeouts, forfeits, refusals and
 * rejoins. TableRig holds the machine, a clock that moves when a test moves it, the dice source
 * and the events collected so far. A test usually calls Seat, which fills the table and ticks it
 * past the start countdown, and then alternates PlayTurn with changes to Now and Tick. Results
 * that pass through Run land in Sent, where Events finds them by code; a direct call on Table
 * leaves nothing there.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Ludo.Server.Tables;
using Ludo.Shared.Board;
using Ludo.Shared.Protocol;

namespace Ludo.Server.Tests.Tables;

/// <summary>Dice from a script first, then from a seeded source.</summary>
internal sealed class ScriptedRandom(int seed) : ITableRandom
{
    private readonly Random _seeded = new(seed);
    public Queue<int> Dice { get; } = new();
    /// <summary>
    /// Queued dice are faces 1 to 6, but a caller asking for a number below 6 expects 0 to 5, so a
    /// queued 6 is returned as 5. Draws with another bound, and rolls once the queue is empty, come
    /// from the seeded source, which makes a match repeatable for a given seed.
    /// </summary>
    public int Next(int maxExclusive) => maxExclusive == 6 && Dice.Count > 0 ? Dice.Dequeue() - 1 : _seeded.Next(maxExclusive);
}

/// <summary>A table, its clock and its dice, and players who play the first legal move.</summary>
internal sealed class TableRig
{
    /// <summary>
    /// Tests count on these numbers: robots come at exactly 10,000 ms, the third timeout removes a
    /// player, and 4,000 ms into a 15,000 ms turn leaves 11,000.
    /// </summary>
    public static readonly TableSettings Settings = new(RobotWaitMs: 10_000, StartCountdownMs: 3_000, TurnMs: 15_000, TimeoutsBeforeRemoval: 3, RobotThinkMs: 500);
    public long Now = 1_000_000;
    public ScriptedRandom Random { get; }
    public TableMachine Table { get; }
    public List<Outgoing> Sent { get; } = new();

    public TableRig(string mode = WireValue.FourPlayers, int seed = 1, int fee = 500)
    {
        Random = new ScriptedRandom(seed);
        // The two prize figures are nine tenths of the fees of two and of four players: with a fee
        // of 500 they are 900 and 1800. Multiplying before dividing keeps the integer arithmetic
        // exact for such fees.
        Table = new TableMachine(TableMachine.Create("room1", "pub-0500", mode, fee, fee * 2 * 9 / 10, fee * 4 * 9 / 10, Now), Settings, Random);
    }

    /// <summary>
    /// Hands the result back so the caller can still check Refused after the events are recorded.
    /// </summary>
    public TableResult Run(TableResult r) { Sent.AddRange(r.Events); return r; }
    public TableResult Join(string user, int chips = 5_000) => Run(Table.Join(new Joiner(user, user, "", chips), Now));
    public TableResult Tick() => Run(Table.Tick(Now));

    public void Seat(params string[] users)
    {
        // Callers pass as many users as the mode has seats. The clock then jumps to the start time
        // the machine chose, so one tick begins the match, and the phase check stops a test whose
        // set-up failed.
        foreach (var u in users) Assert.Null(Join(u).Refused);
        Now = Table.State.StartAtMs;
        Tick();
        Assert.Equal(TablePhase.Playing, Table.State.Phase);
    }

    /// <summary>
    /// Meaningful while some seat holds the turn. The value is looked up afresh at each use, so it
    /// can name another player after a move or a tick.
    /// </summary>
    public SeatState Current => Table.State.SeatAt(Table.State.TurnSlot)!;

    /// <summary>The turn player rolls and plays the first legal pawn, or passes.</summary>
    public void PlayTurn()
    {
        // The seat is kept in a local because a successful move or pass can hand the turn on,
        // after which Current is someone else. Legal pawns are read after the roll, since they
        // depend on the die. One call covers one roll: after a 6 the same player is still to move.
        var seat = Current;
        Assert.Null(Run(Table.Roll(seat.UserId, Now)).Refused);
        var legal = Table.LegalPawns(seat);
        if (legal.Count == 0) Assert.Null(Run(Table.Pass(seat.UserId, Table.State.Dice, Now)).Refused);
        else Assert.Null(Run(Table.Move(seat.UserId, legal[0], Table.Destination(seat, legal[0]), Table.State.Dice, Now)).Refused);
    }

    /// <summary>
    /// Evaluated lazily over Sent, so a query sees the events recorded up to the moment it is
    /// enumerated.
    /// </summary>
    public IEnumerable<JsonObject> Events(string code) => Sent.Select(o => o.Message).Where(m => (string?)m[Field.En] == code);

    /// <summary>
    /// Text rather than a reference, because State is changed in place: an object kept from before
    /// would change along with it and always compare equal.
    /// </summary>
    public string Snapshot() => JsonSerializer.Serialize(Table.State);
}

public class TableMachineTests
{
    [Theory]
    [InlineData(WireValue.FourPlayers, 3)]
    [InlineData(WireValue.TwoPlayers, 4)]
    public void A_whole_match_of_humans_ends_with_ranks_and_the_coins_the_prize_labels_show(string mode, int seed)
    {
        var rig = new TableRig(mode, seed);
        string[] users = mode == WireValue.TwoPlayers ? ["u0", "u1"] : ["u0", "u1", "u2", "u3"];
        rig.Seat(users);
        Assert.Equal(users.Length, rig.Events(EventCode.CollectBetValue).Count());
        // The cap turns a match that never finishes into a failed phase check instead of an
        // endless loop.
        for (int turns = 0; turns < 5_000 && rig.Table.State.Phase == TablePhase.Playing; turns++) rig.PlayTurn();
        var s = rig.Table.State;
        Assert.Equal(TablePhase.Over, s.Phase);
        // The last player left gets no rank, so four players give ranks 1, 2, 3 and two players
        // give just rank 1.
        var ranks = s.Seats.Where(x => x.Rank > 0).OrderBy(x => x.Rank).ToList();
        Assert.Equal(Enumerable.Range(1, users.Length - 1), ranks.Select(x => x.Rank));
        Assert.All(ranks, x => Assert.All(x.Pawns, p => Assert.Equal(BoardLayout.RouteLength - 1, p)));
        var wins = rig.Events(EventCode.Win).ToList();
        Assert.Equal(users.Length - 1, wins.Count);
        // The final win event must report a single player still active, the one who never
        // finished.
        Assert.Equal(1, (int)wins[^1]![Field.Data]![Field.ActivePlayers]!);

        // Fees once per human; prizes: 2 seats 900 to the first; 4 seats 1800 split 1350 / 450.
        var coins = s.PendingCoins;
        Assert.All(users, u => Assert.Single(coins, c => c.UserId == u && c.Amount == -500));
        var prizes = coins.Where(c => c.Amount > 0).ToDictionary(c => c.UserId, c => c.Amount);
        if (mode == WireValue.TwoPlayers) Assert.Equal(new Dictionary<string, int> { [ranks[0].UserId] = 900 }, prizes);
        else Assert.Equal(new Dictionary<string, int> { [ranks[0].UserId] = 1350, [ranks[1].UserId] = 450 }, prizes);
        Assert.Equal(coins.Count, coins.Select(c => c.Key).Distinct().Count());
    }

    [Fact]
    public void A_lone_player_gets_robots_after_the_wait_and_robots_play_by_the_rules_to_the_end()
    {
        var rig = new TableRig(WireValue.FourPlayers, seed: 9);
        rig.Join("me");
        // Stops one millisecond short, at 9,999 ms, to show that no robot arrives early; the next
        // millisecond brings three at once.
        rig.Now += TableRig.Settings.RobotWaitMs - 1;
        rig.Tick();
        Assert.Single(rig.Table.State.Seats);
        rig.Now += 1;
        rig.Tick();
        Assert.Equal(4, rig.Table.State.Seats.Count);
        Assert.Equal(3, rig.Events(EventCode.NewUser).Count(m => (bool)m[Field.Data]![Field.IsRobot]!));
        Assert.Single(rig.Events(EventCode.CollectBetValue));
        for (int i = 0; i < 200_000 && rig.Table.State.Phase != TablePhase.Over; i++)
        {
            // The human's turns are played without moving the clock. In all other states, the
            // start countdown and robot turns included, the clock jumps straight to the machine's
            // next deadline and a tick lets it act.
            if (rig.Table.State.Phase == TablePhase.Playing && !rig.Current.IsRobot) rig.PlayTurn();
            else { rig.Now = rig.Table.NextDeadline ?? rig.Now; rig.Tick(); }
        }
        Assert.Equal(TablePhase.Over, rig.Table.State.Phase);
        // Robots never timed out: they act well within the turn.
        Assert.Empty(rig.Events(EventCode.Timeout));
        // A robot's prize goes to nobody.
        Assert.All(rig.Table.State.PendingCoins, c => Assert.Equal("me", c.UserId));
    }

    [Fact]
    public void A_player_who_lets_his_turns_run_out_is_removed_and_the_other_wins()
    {
        var rig = new TableRig(WireValue.TwoPlayers);
        rig.Seat("a", "b");
        var sleeper = rig.Current;
        var other = rig.Table.State.Seats.Single(s => s != sleeper);
        for (int t = 1; t <= 3; t++)
        {
            rig.Now = rig.Table.State.TurnDeadlineMs;
            rig.Tick();
            Assert.Equal(t, (int)rig.Events(EventCode.Timeout).Last()[Field.Data]![Field.Tt]!);
            // After the first two timeouts the turn must pass to the other player. He may roll
            // again after a 6 or a capture, so he plays until the turn is back with the sleeper.
            // The third timeout ends the match, so there is nothing left to play.
            if (t < 3) { Assert.Same(other, rig.Current); rig.PlayTurn(); while (rig.Current == other) rig.PlayTurn(); }
        }
        Assert.False(sleeper.Active);
        var rl = rig.Sent.Last(o => (string?)o.Message[Field.En] == EventCode.RoomLeave);
        // The removed player must be among the receivers of the leave event about him.
        Assert.Contains(sleeper.UserId, rl.To);
        Assert.Equal(1, other.Rank);
        Assert.Equal(TablePhase.Over, rig.Table.State.Phase);
        Assert.Contains(rig.Table.State.PendingCoins, c => c.UserId == other.UserId && c.Amount == 900);
        Assert.DoesNotContain(rig.Table.State.PendingCoins, c => c.UserId == sleeper.UserId && c.Amount > 0);
        // The winner still holds an active seat, but leaving a finished match changes nothing to store.
        string before = rig.Snapshot();
        var late = rig.Table.Leave(other.UserId, rig.Now);
        Assert.Equal("the match is over", late.Refused);
        Assert.False(late.Changed);
        Assert.Equal(before, rig.Snapshot());
    }

    [Fact]
    public void A_public_room_everyone_left_before_it_filled_is_over_and_seats_nobody_else()
    {
        var rig = new TableRig(WireValue.FourPlayers);
        rig.Join("a");
        rig.Join("b");
        Assert.Null(rig.Table.Leave("a", rig.Now).Refused);
        // One departure leaves the room open for the player still waiting; the second empties it
        // and ends it, with no deadline left to tick for.
        Assert.Equal(TablePhase.Waiting, rig.Table.State.Phase);
        Assert.Null(rig.Table.Leave("b", rig.Now).Refused);
        Assert.Equal(TablePhase.Over, rig.Table.State.Phase);
        Assert.Null(rig.Table.NextDeadline);
        Assert.Equal(TableMachine.StartedReason, rig.Join("c").Refused);
    }

    [Fact]
    public void Three_sixes_forfeit_the_turn_and_a_capture_rolls_again()
    {
        var rig = new TableRig(WireValue.FourPlayers);
        rig.Seat("a", "b", "c", "d");
        var a = rig.Current;
        rig.Random.Dice.Enqueue(6); rig.PlayTurn();
        Assert.Same(a, rig.Current);
        rig.Random.Dice.Enqueue(6); rig.PlayTurn();
        Assert.Same(a, rig.Current);
        // The third six is rolled by hand because PlayTurn could not show the refusal. The roll
        // itself is accepted, a move with matching destination and die is refused, and a pass
        // hands the turn on.
        rig.Random.Dice.Enqueue(6);
        Assert.Null(rig.Run(rig.Table.Roll(a.UserId, rig.Now)).Refused);
        Assert.NotNull(rig.Table.Move(a.UserId, 0, rig.Table.Destination(a, 0), 6, rig.Now).Refused);
        Assert.Null(rig.Run(rig.Table.Pass(a.UserId, 6, rig.Now)).Refused);
        Assert.NotSame(a, rig.Current);

        // Put the next seat's pawn one step behind a lone pawn of a and roll a 1.
        var b = rig.Current;
        // Pawn positions are indexes into the seat's own route, so b's pawn stands on his first
        // cell and a roll of 1 takes it to index 1.
        b.Pawns[0] = 0;
        int bStartOnTrack = BoardLayout.IndexOf(BoardLayout.RouteCell(b.BoardSeat, 1).Code);
        // The same cell has a different index on another seat's route, so a's position is found by
        // searching his route for the track index of b's target cell.
        a.Pawns[1] = Array.IndexOf(BoardLayout.Route(a.BoardSeat).ToArray(), bStartOnTrack);
        // Guards the set-up: the capture is expected on an unprotected cell.
        Assert.False(BoardLayout.RouteCell(b.BoardSeat, 1).IsProtected);
        rig.Random.Dice.Enqueue(1);
        Assert.Null(rig.Run(rig.Table.Roll(b.UserId, rig.Now)).Refused);
        Assert.Null(rig.Run(rig.Table.Move(b.UserId, 0, BoardLayout.RouteCell(b.BoardSeat, 1).Code, 1, rig.Now)).Refused);
        var die = rig.Events(EventCode.Die).Last()[Field.Data]![Field.Die]!.AsArray();
        Assert.Equal(WireValue.SlotName(a.Slot), (string?)die[0]![Field.Slot]);
        Assert.Equal(1, (int)die[0]![Field.PawnPos]!);
        // A captured pawn goes back to -1, off the route. The die was a 1, so b's further roll
        // comes from the capture and not from a six.
        Assert.Equal(-1, a.Pawns[1]);
        Assert.Same(b, rig.Current);
    }

    /// <summary>
    /// These names are also the switch labels in the test below. A name added here without a branch
    /// there ends in the ArgumentException.
    /// </summary>
    public static TheoryData<string> Refusals => new()
    {
        "out of turn DV", "second DV", "DV for a room he does not sit at", "wrong dice value", "pawn index 4",
        "pawn index -1", "wrong destination", "replayed TT", "pass with a legal move", "JT without the fee",
        "JT to a started table", "TT before any roll",
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_refused_request_changes_nothing_and_sends_nothing(string name)
    {
        var rig = new TableRig(WireValue.FourPlayers, seed: 5);
        rig.Seat("a", "b", "c", "d");
        var t = rig.Table;
        var cur = rig.Current;
        var other = t.State.Seats.First(s => s != cur);
        // Cases store the request here instead of running it, so the snapshot can be taken after
        // the set-up and right before the refused call.
        Func<TableResult>? act = null;
        switch (name)
        {
            case "out of turn DV": act = () => t.Roll(other.UserId, rig.Now); break;
            case "TT before any roll": act = () => t.Pass(cur.UserId, 3, rig.Now); break;
            case "DV for a room he does not sit at": act = () => t.Roll("stranger", rig.Now); break;
            // 499 is one chip below the fee of 500. A fresh, empty table is used because the
            // seated one would refuse a newcomer for having started.
            case "JT without the fee": act = () => new TableRig().Table.Join(new Joiner("poor", "poor", "", 499), rig.Now); break;
            case "JT to a started table": act = () => t.Join(new Joiner("late", "late", "", 5000), rig.Now); break;
            default:
                // A 6 makes pawn 0 movable, so the proper request is pawn 0, its destination and
                // die 6. The move cases below spoil one of these at a time.
                rig.Random.Dice.Enqueue(6);
                Assert.Null(t.Roll(cur.UserId, rig.Now).Refused);
                string dest = t.Destination(cur, 0);
                act = name switch
                {
                    "second DV" => () => t.Roll(cur.UserId, rig.Now),
                    "wrong dice value" => () => t.Move(cur.UserId, 0, dest, 5, rig.Now),
                    "pawn index 4" => () => t.Move(cur.UserId, 4, dest, 6, rig.Now),
                    "pawn index -1" => () => t.Move(cur.UserId, -1, dest, 6, rig.Now),
                    "wrong destination" => () => t.Move(cur.UserId, 0, "A5", 6, rig.Now),
                    "pass with a legal move" => () => t.Pass(cur.UserId, 6, rig.Now),
                    "replayed TT" => ReplayAfterMove(),
                    _ => throw new ArgumentException(name),
                };
                break;

                // Runs while the case is being picked: it plays the move for real and returns the
                // same request to be sent again. The 6 leaves the turn with the same player, so
                // the repeat is not refused merely for being out of turn.
                Func<TableResult> ReplayAfterMove()
                {
                    Assert.Null(t.Move(cur.UserId, 0, dest, 6, rig.Now).Refused);
                    return () => t.Move(cur.UserId, 0, dest, 6, rig.Now);
                }
        }
        string before = rig.Snapshot();
        var r = act();
        Assert.NotNull(r.Refused);
        Assert.Empty(r.Events);
        Assert.False(r.Changed);
        Assert.Equal(before, rig.Snapshot());
    }

    [Fact]
    public void A_returning_player_gets_every_seat_his_pawns_and_the_time_left_and_a_seated_joiner_gets_his_seat_back()
    {
        var rig = new TableRig(WireValue.TwoPlayers);
        rig.Seat("a", "b");
        // The 6 brings the first pawn onto route index 0 and keeps the turn with the mover, which
        // the reply is checked against below.
        rig.Random.Dice.Enqueue(6);
        rig.PlayTurn();
        var mover = rig.Current;
        rig.Now += 4_000;
        var reply = rig.Table.Rejoin(mover.UserId, rig.Now).Events.Single();
        Assert.Equal(new[] { mover.UserId }, reply.To);
        var data = reply.Message[Field.Data]!;
        Assert.Equal(2, data[Field.Players]!.AsArray().Count);
        var own = data[Field.Players]!.AsArray().Single(p => (string?)p![Field.Uid] == mover.UserId)!;
        Assert.Equal(BoardLayout.RouteCell(mover.BoardSeat, 0).Code, (string?)own[Field.Pawns]![0]);
        Assert.True((bool)own[Field.Turn]!);
        Assert.Equal(11_000, (long)reply.Message[Field.Time]![Field.Milliseconds]!);
        // Joining again with no chips succeeds because the user already has a seat: he gets the
        // table back, and the seat count stays at two.
        Assert.Equal(EventCode.JoinTable, (string?)rig.Table.Join(new Joiner(mover.UserId, "x", "", 0), rig.Now).Events.Single().Message[Field.En]);
        Assert.Equal(2, rig.Table.State.Seats.Count);
    }
}
