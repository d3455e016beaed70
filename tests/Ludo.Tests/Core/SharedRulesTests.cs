using Ludo.Core;
using Ludo.Shared.Rules;

namespace Ludo.Tests.Core;

/// <summary>The rules library on its own, as the server's tables use it: no scene behind it.</summary>
public class SharedRulesTests
{
    private const int L = 57;

    [Theory]
    [InlineData(-1, 6, true, 0)]
    [InlineData(-1, 5, false, 0)]
    [InlineData(0, 6, true, 6)]
    [InlineData(54, 2, true, 56)]
    [InlineData(54, 3, false, 0)]
    [InlineData(56, 1, false, 0)]
    [InlineData(10, 0, false, 0)]
    [InlineData(10, 7, false, 0)]
    public void A_move_is_legal_only_within_the_route_and_a_yard_pawn_needs_a_six(int position, int dice, bool legal, int target)
    {
        Assert.Equal(legal, LudoRules.CanMove(position, dice, L));
        if (legal) Assert.Equal(target, LudoRules.Target(position, dice));
    }

    [Theory]
    [InlineData(new[] { 1, 0 }, false, new[] { 0 })]           // one opponent: taken
    [InlineData(new[] { 1, 1, 0 }, false, new int[0])]         // a block of two holds
    [InlineData(new[] { 1, 1, 1, 0 }, false, new[] { 0, 1, 2 })] // three are taken
    [InlineData(new[] { 1, 1, 1, 1, 0 }, false, new int[0])]   // four hold
    [InlineData(new[] { 1, 0 }, true, new int[0])]             // safe cell
    [InlineData(new[] { 0, 0 }, false, new int[0])]            // own pawn
    [InlineData(new[] { 1, 2, 0 }, false, new[] { 0, 1 })]     // two seats, one each
    public void An_arrival_takes_single_and_triple_opponents_on_an_unsafe_cell(int[] owners, bool safe, int[] taken)
    {
        Assert.Equal(taken, LudoRules.Captures(owners, 0, safe));
        // The mover's own seat is never taken, whatever the cell lists last.
        Assert.Empty(LudoRules.Captures([1, 0], 1, false));
    }

    [Fact]
    public void Sixes_count_within_a_turn_and_the_third_is_forfeit()
    {
        var a = LudoRules.Roll(0, 6);
        Assert.Equal(new RollOutcome(1, true, false), a);
        var b = LudoRules.Roll(a.Sixes, 6);
        Assert.Equal(new RollOutcome(2, true, false), b);
        Assert.Equal(new RollOutcome(3, false, true), LudoRules.Roll(b.Sixes, 6));
        Assert.Equal(new RollOutcome(0, false, false), LudoRules.Roll(b.Sixes, 4));
    }

    [Theory]
    [InlineData(6, 0, false, false, true)]
    [InlineData(3, 1, false, false, true)]
    [InlineData(3, 0, true, false, true)]
    [InlineData(6, 2, true, true, false)]
    [InlineData(3, 0, false, false, false)]
    public void Another_roll_follows_a_six_a_capture_or_a_pawn_home_unless_the_seat_is_done(int dice, int captures, bool home, bool complete, bool again)
    {
        Assert.Equal(again, LudoRules.RollsAgain(dice, captures, home, complete));
    }

    [Fact]
    public void The_next_seat_skips_those_that_no_longer_play_and_wraps()
    {
        var plays = new[] { true, false, false, true };
        Assert.Equal(3, LudoRules.NextSeat(0, 4, i => plays[i]));
        Assert.Equal(0, LudoRules.NextSeat(3, 4, i => plays[i]));
        Assert.Equal(2, LudoRules.NextSeat(2, 4, _ => false));
    }

    /// <summary>A route drawn by hand: protected positions and who stands where, in arrival order.</summary>
    private sealed class Route(int[] safe, Dictionary<int, int[]> occupants) : IRouteView
    {
        public int Length => L;
        public bool IsProtected(int position) => safe.Contains(position);
        public int CountAt(int position) => occupants.TryGetValue(position, out var o) ? o.Length : 0;
        public int OwnerAt(int position, int i) => occupants[position][i];
    }

    [Fact]
    public void The_computer_takes_a_landing_on_an_opponent_first_then_the_best_score_earliest_on_a_tie()
    {
        // Seat 0 has pawns in the yard, at 49 (home with 6 is 55, not exact) and at 20.
        var empty = new Route([0, 8], new() { [20] = [0], [49] = [0] });
        Assert.Equal(0, LudoRules.ChooseMove(empty, 0, [-1, 50, 20], 6));      // 1100 for leaving the yard
        Assert.Equal(1000, LudoRules.MoveScore(empty, 0, 50, 6));
        var opponent = new Route([0, 8], new() { [26] = [2] });
        Assert.Equal(2, LudoRules.ChooseMove(opponent, 0, [-1, 50, 20], 6));   // lands on seat 2's pawn
        var opponentSafe = new Route([0, 8, 26], new() { [26] = [2] });
        Assert.True(LudoRules.LandsOnOpponent(opponentSafe, 0, 20, 6));       // chosen even where nothing is taken
        Assert.Equal(0, LudoRules.ChooseMove(empty, 0, [30, 40], 2));        // equal scores: the first
        Assert.Equal(-300, LudoRules.MoveScore(new Route([], new() { [31] = [1] }), 0, 30, 3));
    }
}

public class OwnerByIdTests
{
    /// <summary>
    /// A player who calls himself after a computer or a friend's seat: the match must still know the
    /// owner by his seat and end with every seat ranked once.
    /// </summary>
    [Theory]
    [InlineData("bot4", "Computer1", 21)]
    [InlineData("bot4", "Computer2", 22)]
    [InlineData("local4", "Player1", 23)]
    [InlineData("local2", "Player1", 24)]
    public void A_match_ends_properly_when_the_owner_carries_another_seats_name(string kind, string name, int seed)
    {
        using var f = new MatchFixture(kind, seed, autoplay: true);
        f.Host.Prefs.SetString("UserName", name);
        f.RunToFirstTurn();
        Assert.True(f.Host.RunUntil(() => f.Flow.FinishWindowActive, 60 * 60 * 120), "the match never ended");
        var flow = f.Flow;
        Assert.Equal(flow.playerObjects.Count, flow.playersFinished.Concat(flow.otherPlayers).Distinct().Count());
        Assert.Equal(flow.playerObjects.Count, flow.playersFinished.Count + flow.otherPlayers.Count);
        // Nobody with four pawns home is ranked as a loser.
        Assert.DoesNotContain(flow.otherPlayers, p => p.finishedPawns == 4);
        var owner = flow.playerObjects[flow.myIndex];
        Assert.Equal(flow.myId, owner.id);
        Assert.Equal(owner.finishedPawns == 4, flow.iFinished);
        // The namesake seat is found by its id, not by the owner's name.
        var namesake = flow.playerObjects.FirstOrDefault(p => p.id != flow.myId && p.name == name);
        if (namesake != null) Assert.Equal(flow.playerObjects.IndexOf(namesake), flow.GetPlayerPosition(namesake.id));
    }
}
