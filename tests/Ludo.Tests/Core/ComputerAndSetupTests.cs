/*
 * Plays offline matches through MatchFixture and looks at the decisions made around a turn: how a
 * move is scored, how long the computer thinks, and who sits where. Most tests start from Held,
 * which brings a match to its first turn and holds it there, and then place pawns or overwrite the
 * game manager's lists by hand. The delay test cannot use Held, since it must replace the delay
 * table before the first turn begins.
 */
using Ludo.Core;
using Ludo.Platform;

namespace Ludo.Tests.Core;

/// <summary>The computer's scoring and think delays, and the seats the offline setup fills.</summary>
public class ComputerAndSetupTests
{
    /// <summary>
    /// Returns a match stopped at its first turn. The caller owns the fixture and must dispose it.
    /// </summary>
    private static MatchFixture Held(string kind, int seed = 7)
    {
        var f = new MatchFixture(kind, seed);
        f.RunToFirstTurn();
        f.Hold();
        return f;
    }

    // Seat position 0's route: protected squares at 0, 8, 13, 21, 26, 34, 39, 47.
    [Theory]
    // pawn at, roll, own pawns at, opposing pawns (of the seat across) at, both as seat 0's route positions
    [InlineData(-1, 6, "", "", 1100)]
    [InlineData(-1, 5, "", "", 0)]
    [InlineData(50, 6, "", "", 1000)]
    [InlineData(20, 1, "", "", 400)]       // off an open square onto a safe one
    [InlineData(30, 2, "5", "", 600)]      // squares 7..1 after the start: the first one holding a pawn decides
    [InlineData(30, 2, "", "3", 300)]
    [InlineData(30, 2, "3", "6", 300)]
    [InlineData(30, 2, "6", "3", 600)]
    [InlineData(30, 3, "", "32", -300)]    // an opponent passed over
    [InlineData(30, 3, "", "30", -300)]    // an opponent on the square it leaves
    [InlineData(30, 3, "", "33", 0)]       // the landing square is not passed over
    [InlineData(8, 3, "", "9", -300)]
    [InlineData(8, 2, "", "", -100)]       // leaving a safe square
    [InlineData(8, 2, "3", "", -100)]      // the squares after the start count only from an open square
    [InlineData(30, 2, "", "", 0)]
    public void Move_scores_follow_the_table_top_to_bottom(int at, int roll, string own, string opp, int score)
    {
        using var f = Held("local4");
        var p = f.Pawn(0, 0);
        MatchFixture.Place(p, at);
        // Pawn 0 is the one being scored, so the seat's other pawns are numbered from 1; the
        // opposing seat's start from 0.
        int k = 1;
        foreach (var pos in own.Split(',', StringSplitOptions.RemoveEmptyEntries).Select(int.Parse))
            MatchFixture.Place(f.Pawn(0, k++), pos);
        k = 0;
        foreach (var pos in opp.Split(',', StringSplitOptions.RemoveEmptyEntries).Select(int.Parse))
        {
            var q = f.Pawn(2, k++);
            // Seats have their own paths over shared squares, so the square is found on seat 0's
            // path and then looked up in the opponent's. Array.IndexOf gives -1 when that path
            // lacks the square, and the assertion below stops such a row from testing an opponent
            // who is not on the board.
            MatchFixture.Place(q, Array.IndexOf(q.path, p.path[pos]));
            Assert.True(q.currentPosition >= 0);
        }
        // One reason decides the score and reasons do not add up: leaving safe square 8 past an
        // opponent on 9 gives -300, not -400.
        Assert.Equal(score, p.GetMoveScore(roll));
    }

    [Fact]
    public void The_computer_waits_entry_one_of_its_delay_table_before_its_first_roll()
    {
        // Who starts depends on the seed, so seeds are tried until the computer has the first
        // turn. If none does, the test fails instead of passing unchecked.
        for (int seed = 1; seed < 40; seed++)
        {
            using var f = new MatchFixture("bot2", seed);
            var gm = f.GM;
            // The generated delay table has to be in place first, or filling it later would
            // overwrite the one set below.
            Assert.True(f.Host.RunUntil(() => gm.botDelays.Count == 100, 300));
            // Rebuilds the seating order from the two ids with the game's own sort, which tells
            // who starts before the match has run that far.
            var order = new List<PlayerObject> { new("", "Dorvan", null), new("", "_BOT1", null) };
            GameGUIController.SortSeats(order);
            if (!order[gm.firstPlayerInGame].isBot) continue;

            // Distinct entries, so the one taken shows in the wait.
            gm.botDelays = Enumerable.Range(0, 100).Select(i => 1f + 0.1f * (i % 5)).ToList();
            f.RunToFirstTurn();
            var bot = gm.currentPlayer!;
            Assert.True(bot.isBot);
            var dice = bot.dice!.GetComponent<GameDiceController>()!;
            int frames = 0;
            // Counts frames until the dice first move, giving up after 600, ten seconds at 60
            // frames a second.
            while (dice.Steps == 0 && frames < 600) { f.Host.Step(); frames++; }
            // Entry 1 is 1.0 + 0.1 = 1.1 seconds, or 66 frames, and up to two frames more are
            // accepted. Entries 0 and 2, at 1.0 and 1.2, fall outside the range.
            Assert.InRange(frames / 60.0, 1.1 - 1e-6, 1.1 + 2 / 60.0);
            return;
        }
        Assert.Fail("no seed gave the computer the first turn");
    }

    [Fact]
    public void The_delay_table_text_is_100_values_then_100_delays()
    {
        using var f = Held("bot2");
        var gwc = GameWithComputer.Inst!;
        var parts = gwc.generateBotMoves().Split(';');
        Assert.Equal(2, parts.Length);
        Assert.All(parts[0].Split(','), v => Assert.InRange(int.Parse(v), 1, 6));
        Assert.Equal(100, parts[0].Split(',').Length);
        Assert.Equal(100, parts[1].Split(',').Length);
        // The parser takes lists of other lengths too: the part before the semicolon becomes the
        // dice values, the part after it the delays.
        gwc.extractBotMoves("3,4;1.25,1.5,1.375");
        Assert.Equal(new[] { 3, 4 }, f.GM.botDiceValues);
        Assert.Equal(new[] { 1.25f, 1.5f, 1.375f }, f.GM.botDelays);
    }

    [Theory]
    [InlineData("bot2", "_BOT1", "Computer1")]
    [InlineData("bot4", "_BOT1,_BOT2,_BOT3", "Computer1,Computer2,Computer3")]
    [InlineData("local2", "Player1", "Player1")]
    [InlineData("local4", "Player1,Player2,Player3", "Player1,Player2,Player3")]
    public void Setup_fills_the_other_seats_and_two_seat_matches_sit_across(string kind, string ids, string names)
    {
        using var f = Held(kind);
        var gm = f.GM;
        var expectedIds = ids.Split(',');
        Assert.Equal(expectedIds, gm.opponentsIDs.Take(expectedIds.Length));
        Assert.Equal(names.Split(','), gm.opponentsNames.Take(expectedIds.Length));
        // Slots beyond the seats in use must hold empty strings, not leftovers or null.
        Assert.All(gm.opponentsIDs.Skip(expectedIds.Length), id => Assert.Equal("", id));
        var flow = f.Flow;
        Assert.Equal(expectedIds.Length + 1, flow.playerObjects.Count);
        bool local = kind.StartsWith("local");
        // In pass-and-play the other seats' dice belong to this device's user as well; against
        // computers they do not.
        foreach (var seat in flow.playerObjects.Where(s => s.id != flow.myId))
            Assert.Equal(local, seat.dice!.GetComponent<GameDiceController>()!.isMyDice);
        // With a single opponent, the second player takes the pawns, dice and panel at index 2,
        // opposite the owner, and the panels at 1 and 3 are hidden.
        if (expectedIds.Length == 1)
        {
            var other = flow.playerObjects.Single(s => s.id != flow.myId);
            Assert.Same(flow.PlayersPawns[2].objectsArray, other.pawns);
            Assert.Same(flow.PlayersDices[2], other.dice);
            Assert.Same(flow.Players[2], other.AvatarObject);
            Assert.False(flow.Players[1].ActiveSelf);
            Assert.False(flow.Players[3].ActiveSelf);
        }
    }

    [Fact]
    public void Opponent_avatars_are_drawn_from_all_but_the_last_of_the_table()
    {
        using var f = Held("bot2");
        var gwc = GameWithComputer.Inst!;
        var gm = f.GM;
        gm.controlAvatars = null;
        var drawn = new HashSet<int>();
        for (int i = 0; i < 300; i++)
        {
            var e = gwc.AddBot(1);
            // AddBot is an iterator whose body runs only as it is advanced, so it is drained here
            // by hand without stepping the host.
            while (e.MoveNext()) { }
            drawn.Add(Array.IndexOf(gwc.avatarSprites, gm.opponentsAvatars[1]));
        }
        // Expects the indices 0 to Length - 2, all drawn at least once in the 300 tries. An avatar
        // from outside the table would show up as -1 and fail.
        Assert.Equal(Enumerable.Range(0, gwc.avatarSprites.Length - 1), drawn.Order());
        // Names count from 1 and slots from 0, so slot 1 holds the second computer and slot 2 the
        // third player.
        Assert.Equal(("_BOT2", "Computer2"), (gm.opponentsIDs[1], gm.opponentsNames[1]));
        var r = gwc.AddRealPlayer(2);
        while (r.MoveNext()) { }
        Assert.Equal(("Player3", "Player3"), (gm.opponentsIDs[2], gm.opponentsNames[2]));
    }

    [Fact]
    public void Opponent_slots_already_holding_ids_are_not_refilled()
    {
        using var f = Held("bot4");
        var gm = f.GM;
        var gwc = GameWithComputer.Inst!;
        gm.controlAvatars = null;
        // One slot is taken and two are free. The new ids follow the slot and not the number of
        // computers added, so the first one added is _BOT2.
        gm.opponentsIDs = new List<string> { "keep", "", "" };
        gm.requiredPlayers = 4;
        gwc.AddBots();
        f.Host.Step(2);
        Assert.Equal(new[] { "keep", "_BOT2", "_BOT3" }, gm.opponentsIDs);
    }
}
