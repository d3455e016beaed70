using Ludo.Core;
using Ludo.Platform;

namespace Ludo.Tests.Core;

/// <summary>Dice values, sixes, rolling again and passing the turn, on a real board with the table set by hand.</summary>
public class TurnRuleTests
{
    private const double Frame = 1.0 / 60.0;

    private static MatchFixture Held(string kind, ScriptedRandom? random = null)
    {
        var f = new MatchFixture(kind, random: random);
        f.RunToFirstTurn();
        f.Hold();
        return f;
    }

    [Theory]
    // drawn slot: 0 and 5 are sure sixes; the other eight take the draws 1,2,3,4,5,1,2,3 in order
    [InlineData(0, 6)]
    [InlineData(5, 6)]
    [InlineData(1, 1)]
    [InlineData(6, 5)]
    [InlineData(9, 3)]
    public void A_human_roll_takes_one_of_ten_slots_two_of_them_sure_sixes(int slot, int expected)
    {
        var random = new ScriptedRandom(3);
        using var f = Held("local4", random);
        f.MakeCurrent(0);
        var dice = f.Flow.PlayersDices[0].GetComponent<GameDiceController>()!;
        foreach (var v in new[] { 1, 2, 3, 4, 5, 1, 2, 3, slot }) random.Next.Enqueue(v);
        dice.RollDice();
        Assert.Equal(expected, dice.Steps);
        Assert.Equal(Enumerable.Repeat((1, 7), 8).Append((0, 10)), random.Asked);
        Assert.Empty(dice.Dice_Smart_Value);
    }

    [Fact]
    public void After_two_sixes_a_human_roll_is_one_to_four_and_the_test_switch_forces_six_or_two()
    {
        var random = new ScriptedRandom(3);
        using var f = Held("local4", random);
        f.MakeCurrent(0);
        var dice = f.Flow.PlayersDices[0].GetComponent<GameDiceController>()!;
        f.Board.SixStepsCount = 2;
        random.Next.Enqueue(4);
        dice.RollDice();
        Assert.Equal(4, dice.Steps);
        Assert.Equal(new[] { (1, 5) }, random.Asked);

        random.Asked.Clear();
        dice.ISGAMEFORTEST_6 = true;
        dice.RollDice();
        Assert.Equal(6, dice.Steps);
        dice.ISGAMEFORTEST_2 = true;
        dice.RollDice();
        Assert.Equal(2, dice.Steps);
        Assert.Empty(random.Asked);

        // A dice that is not a human seat's ignores a touch.
        var other = f.Flow.PlayersDices[1].GetComponent<GameDiceController>()!;
        other.isMyDice = false;
        other.ISGAMEFORTEST_6 = true;
        other.RollDice();
        Assert.Equal(0, other.Steps);
    }

    [Theory]
    // kind, seat position, sixes already rolled, value, where the seat's pawns stand
    [InlineData("local4", 0, 2, 6, -1)]   // third six: not played
    [InlineData("bot4", 1, 2, 6, -1)]     // the computer's third six as well
    [InlineData("local4", 0, 0, 6, 53)]   // a six nobody can play gives no further roll
    [InlineData("local4", 1, 1, 3, -1)]   // a non-six after a six: nothing to move, count back to 0
    public void A_roll_with_nothing_to_play_passes_the_turn_after_one_second(string kind, int seatPos, int sixes, int value, int pawnsAt)
    {
        using var f = Held(kind);
        var seat = f.MakeCurrent(seatPos);
        for (int k = 0; k < 4; k++) MatchFixture.Place(f.Pawn(seatPos, k), pawnsAt);
        f.Board.SixStepsCount = sixes;
        f.Board.HighlightPawnsToMove(1, value);
        // A six promises another roll, but only a move can use it.
        Assert.Equal(value == 6 && sixes < 2, f.Board.nextShotPossible);
        Assert.Equal(value == 6 ? sixes + 1 : 0, f.Board.SixStepsCount);
        Assert.All(Enumerable.Range(0, 4), k => Assert.False(f.Pawn(seatPos, k).IsOffered));
        f.Host.RunFor(0.9);
        Assert.Same(seat, f.GM.currentPlayer);
        f.Host.RunFor(0.2);
        Assert.NotSame(seat, f.GM.currentPlayer);
        Assert.All(Enumerable.Range(0, 4), k => Assert.Equal(pawnsAt, f.Pawn(seatPos, k).currentPosition));
        // The next turn starts with no sixes counted.
        Assert.Equal(0, f.Board.SixStepsCount);
    }

    [Theory]
    // seat position (0 the owner, 1 a pass-and-play seat), pawn from, value, opposing pawns of the seat across already
    // on the landing square, pawns home before, rolls again
    [InlineData(0, 10, 6, 0, 0, true)]    // a six
    [InlineData(0, 10, 3, 0, 0, false)]   // a plain move
    [InlineData(1, 10, 2, 1, 0, true)]    // a capture
    [InlineData(1, 10, 2, 2, 0, false)]   // a block of two holds: no capture, no roll
    [InlineData(0, 54, 2, 0, 0, true)]    // a pawn home
    [InlineData(1, 54, 2, 0, 3, false)]   // the seat's fourth pawn home: it is done
    public void The_seat_rolls_again_after_a_six_a_capture_or_a_pawn_home_that_does_not_finish_it(
        int seatPos, int from, int value, int victims, int homeBefore, bool again)
    {
        using var f = Held("local4");
        var seat = f.MakeCurrent(seatPos);
        var mover = f.Pawn(seatPos, 0);
        MatchFixture.Place(mover, from);
        // The other three cannot move: they are home already.
        for (int k = 1; k < 4; k++) MatchFixture.Place(f.Pawn(seatPos, k), 56);
        seat.finishedPawns = homeBefore;
        var landing = mover.path[from + value];
        var victimPawns = Enumerable.Range(0, victims).Select(k => f.Pawn((seatPos + 2) % 4, k)).ToList();
        foreach (var v in victimPawns) MatchFixture.Place(v, Array.IndexOf(v.path, landing));
        Assert.All(victimPawns, v => Assert.True(v.currentPosition >= 0));

        var dice = seat.dice!.GetComponent<GameDiceController>()!;
        // As the touch on the dice left it.
        dice.button!.Interactable = false;
        f.Board.HighlightPawnsToMove(1, value);
        // Only one pawn can move: it goes without a touch.
        Assert.True(f.GM.diceShot);
        f.Host.RunFor(2.5);

        Assert.Equal(from + value, mover.currentPosition);
        Assert.Equal(victims == 1 ? 1 : 0, victimPawns.Count(v => v.currentPosition == -1));
        if (again)
        {
            Assert.Same(seat, f.GM.currentPlayer);
            Assert.True(dice.CanRoll);
        }
        else
        {
            Assert.NotSame(seat, f.GM.currentPlayer);
            Assert.False(dice.CanRoll);
        }
        Assert.Equal(homeBefore + (from + value == 56 ? 1 : 0), seat.finishedPawns);
        Assert.Equal(homeBefore == 3, f.Flow.playersFinished.Contains(seat));
    }

    [Fact]
    public void Offline_the_turn_timer_running_out_changes_nothing()
    {
        using var f = new MatchFixture("local2");
        f.RunToFirstTurn();
        var seat = f.GM.currentPlayer!;
        var timer = seat.timer!.GetComponent<UpdatePlayerTimer>()!;
        f.Host.RunFor(timer.TIMER_VALUE_FROM_SERVER + 5);
        Assert.True(timer.paused);
        Assert.Equal(0f, timer.timer!.FillAmount);
        Assert.Same(seat, f.GM.currentPlayer);
        Assert.Single(f.Flow.TurnLog);
        Assert.True(seat.dice!.GetComponent<GameDiceController>()!.CanRoll);
    }

    [Fact]
    public void A_walk_steps_on_its_timing_and_flashes_the_pawns_marker_on_each_square()
    {
        using var f = Held("local4");
        f.MakeCurrent(0);
        var p = f.Pawn(0, 0);
        MatchFixture.Place(p, 10);
        f.Board.steps = 6;
        var red = p.path[11].GetComponent<LudoPathObjectController>()!;
        var launches = new List<double>();
        double? shown = null, hidden = null, arrived = null;
        float maxScale = 0;
        p.MakeMovePC();
        for (int fr = 1; fr <= 150 && arrived == null; fr++)
        {
            int before = p.currentPosition;
            f.Host.Step();
            double t = fr * Frame;
            if (p.currentPosition != before) launches.Add(t);
            if (shown == null && red.Red!.ActiveSelf) shown = t;
            if (shown != null && hidden == null && !red.Red!.ActiveSelf) hidden = t;
            maxScale = Math.Max(maxScale, p.Node.Scale.X);
            if (p.path[16].GetComponent<LudoPathObjectController>()!.pawns.Contains(p)) arrived = t;
        }
        // Each step is launched 0.1 s after the last one's follow-up of 0.04 s; the glides are staggered by
        // 0.13 s each, so the sixth ends near 1.58 s. Waits end on frames, so each may run a little long.
        Assert.Equal(6, launches.Count);
        for (int i = 0; i < 6; i++) Assert.InRange(launches[i], 0.1 + 0.14 * i, 0.1 + 0.14 * i + 2 * (i + 1) * Frame + 1e-6);
        Assert.InRange(arrived!.Value, 1.58, 1.58 + 14 * Frame);
        // The marker of the reached square shows 2.5 x 0.13 s after the step's follow-up, for 0.3 s.
        Assert.InRange(shown!.Value - launches[0], 0.04 + 0.325, 0.04 + 0.325 + 2 * Frame);
        Assert.InRange(hidden!.Value - shown.Value, 0.3 - Frame, 0.3 + Frame);
        Assert.Equal(1.2f, maxScale, 3);
        Assert.Equal(1f, p.Node.Scale.X, 3);
        Assert.Equal(16, p.currentPosition);

        // Out of the yard in 0.25 s.
        var q = f.Pawn(0, 1);
        q.MakeMovePC();
        var start = q.path[0].GetComponent<LudoPathObjectController>()!;
        f.Host.RunFor(0.25 - Frame);
        Assert.DoesNotContain(q, start.pawns);
        f.Host.RunFor(2 * Frame);
        Assert.Contains(q, start.pawns);
    }

    [Fact]
    public void A_board_turned_off_the_quarter_angles_shows_no_step_marker()
    {
        using var f = Held("local4");
        f.MakeCurrent(0);
        f.Flow.ludoBoard!.Rotation = 45;
        var p = f.Pawn(0, 0);
        MatchFixture.Place(p, 10);
        f.Board.steps = 1;
        var cell = p.path[11].GetComponent<LudoPathObjectController>()!;
        p.MakeMovePC();
        bool seen = false;
        for (int fr = 0; fr < 60; fr++) { f.Host.Step(); seen |= cell.Red!.ActiveSelf; }
        Assert.False(seen);
        Assert.Equal(11, p.currentPosition);
    }
}
