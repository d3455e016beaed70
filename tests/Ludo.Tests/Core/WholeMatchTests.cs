/*
 * Plays seeded two- and four-seat matches frame by frame and checks how they end. PlayOut drives
 * the fixture's game until the finish window is active; the theory then compares the flow's finish
 * lists with the number of seats and has AssertNoTurnAfterFinish read the turn log. Those checks
 * come before the tap on Home, because Home resets the match state they are read beside.
 */
using Ludo.Core;
using Ludo.Platform;

namespace Ludo.Tests.Core;

public class WholeMatchTests
{
    /// <summary>
    /// Plays a match from setup to the results window. Human seats are driven by taps through the
    /// host's hit testing: the dice when it may be rolled, then the first offered pawn.
    /// </summary>
    private static void PlayOut(MatchFixture f, int maxFrames = 60 * 60 * 90)
    {
        f.RunToFirstTurn();
        var host = f.Host;
        // Each pass either taps or steps, so a match that gets stuck ends after 60 * 60 * 90 =
        // 324,000 passes in the assertion below, not in an endless loop.
        for (int i = 0; i < maxFrames && !f.Flow.FinishWindowActive; i++)
        {
            var seat = f.GM.currentPlayer!;
            if (!seat.isBot)
            {
                var offered = seat.pawns.Select(p => p.GetComponent<LudoPawnController>()!).FirstOrDefault(p => p.IsOffered);
                var dice = seat.dice!.GetComponent<GameDiceController>()!;
                // A tap can end the turn, so the loop starts again and reads the current seat
                // afresh.
                if (offered != null) { host.Click(offered.Node); continue; }
                if (dice.CanRoll) { host.Click(dice.Node); continue; }
            }
            host.Step();
        }
        Assert.True(f.Flow.FinishWindowActive, "the match did not reach its results");
    }

    private static void AssertNoTurnAfterFinish(GameGUIController flow)
    {
        Assert.All(flow.playerObjects.Where(p => p.finishedPawns == 4), p => Assert.Contains(p.id, flow.FinishedAtTurn.Keys));
        foreach (var (id, at) in flow.FinishedAtTurn)
        {
            // With at = 12, entries 0 to 11 are skipped and a later entry with this id fails the
            // match.
            int given = flow.TurnLog.Skip(at).Count(t => t == id);
            Assert.True(given == 0, $"{id} finished after turn {at} and was given {given} more");
        }
    }

    [Theory]
    [InlineData("bot2", 3)]
    [InlineData("bot4", 5)]
    [InlineData("local2", 11)]
    [InlineData("local4", 13)]
    public void A_whole_match_runs_from_setup_to_results(string kind, int seed)
    {
        using var f = new MatchFixture(kind, seed);
        PlayOut(f);
        var flow = f.Flow;
        int seats = kind.EndsWith('2') ? 2 : 4;
        Assert.Equal(seats, flow.playerObjects.Count);
        Assert.NotEmpty(flow.playersFinished);
        Assert.Equal(seats, flow.playersFinished.Count + flow.otherPlayers.Count);
        // With the sum above, this shows that no seat is listed twice or in both lists.
        Assert.Equal(flow.playersFinished.Concat(flow.otherPlayers).Distinct().Count(), seats);
        AssertNoTurnAfterFinish(flow);
        var window = f.Host.FindNode("ScreenCanvas/GameFinishWindow/Window")!;
        Assert.True(window.ActiveInHierarchy);
        // Home leaves for the menu and clears the seat data.
        f.Host.Click("ScreenCanvas/GameFinishWindow/Window/HomeAnchor/HomeBtns/Home");
        f.Host.Step();
        Assert.Equal("MenuScene", f.Host.Game.Screens.ActiveScreenName);
        Assert.False(f.GM.gameSceneStarted);
        Assert.All(f.GM.opponentsIDs, id => Assert.Equal("", id));
    }
}
