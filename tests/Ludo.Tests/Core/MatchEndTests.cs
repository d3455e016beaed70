/*
 * Brings chosen seats home one after another and checks the ranking, the finish window and the
 * turn order after each. FinishSeat does the work: it sets the board so that a roll of 2 brings a
 * seat's fourth pawn home, then lets the game's own code move it and react. The cases differ in
 * who finishes and who is left: the owner first against computers, a computer first, or a second
 * person on the same device. The final test is separate and checks names and pictures on the
 * panels.
 */
using Ludo.Core;
using Ludo.Platform;

namespace Ludo.Tests.Core;

/// <summary>Who finishes, when the match ends, and that nothing moves once the results are up.</summary>
public class MatchEndTests
{
    /// <summary>The seat at a seat position brings its last pawn home with a 2 (three are home already).</summary>
    private static PlayerObject FinishSeat(MatchFixture f, int seatPos)
    {
        f.Hold();
        var seat = f.MakeCurrent(seatPos);
        // 54 + 2 = 56, the square where the other three pawns are put as well.
        MatchFixture.Place(f.Pawn(seatPos, 0), 54);
        for (int k = 1; k < 4; k++) MatchFixture.Place(f.Pawn(seatPos, k), 56);
        // Set by hand to match the pawns placed above, so the arrival of pawn 0 makes it 4.
        seat.finishedPawns = 3;
        // Pawn 0 is the only one not yet home, and the helper picks no pawn itself; the count of 4
        // checked below proves that the move was made.
        f.Board.HighlightPawnsToMove(1, 2);
        // Long enough to arrive, short of any computer's next roll.
        f.Host.RunFor(0.8);
        f.Hold();
        Assert.Equal(4, seat.finishedPawns);
        return seat;
    }

    private static PlayerAvatarController Panel(PlayerObject seat) => seat.AvatarObject!.GetComponent<PlayerAvatarController>()!;

    [Fact]
    public void The_owner_finishing_first_against_three_computers_ends_the_match_at_once()
    {
        using var f = new MatchFixture("bot4");
        f.RunToFirstTurn();
        var owner = FinishSeat(f, 0);
        var flow = f.Flow;

        Assert.True(flow.FinishWindowActive);
        var bots = flow.playerObjects.Where(p => p.isBot).ToList();
        // With no person left to play, the computers are ranked behind the owner in seat order
        // without playing on, which leaves otherPlayers empty.
        Assert.Equal(new[] { owner }.Concat(bots), flow.playersFinished);
        Assert.Empty(flow.otherPlayers);
        Assert.Equal(flow.PlayersTimers.Length, flow.PlayersTimers.Count(t => !t.ActiveSelf));
        var panel = Panel(owner);
        Assert.True(panel.Position!.ActiveSelf);
        // Sprite 0 is the badge for first place.
        Assert.Same(panel.PositionSprites[0], panel.Position.GetComponent<Image>()!.Texture);
        Assert.Contains(f.Host.Audio.History, h => h.Clip == flow.WinSound!.Clip!.Name);

        // Late calls of the last turn change nothing any more.
        int turns = flow.TurnLog.Count;
        // Remembered, with the length of the turn log, to show that the calls below neither log a
        // turn nor pass it on.
        var current = f.GM.currentPlayer;
        flow.SendFinishTurn();
        f.Pawn(0, 0).CheckTurnDelay();
        f.GM.miniGame!.BotTurn(true);
        // Three seconds give a delayed roll or turn change time to show itself.
        f.Host.RunFor(3);
        Assert.Equal(turns, flow.TurnLog.Count);
        Assert.Same(current, f.GM.currentPlayer);
        Assert.All(bots, b => Assert.Equal(0, b.dice!.GetComponent<GameDiceController>()!.Steps));
    }

    [Fact]
    public void A_computer_finishing_first_plays_on_and_two_computers_play_on_after_the_owner()
    {
        using var f = new MatchFixture("bot4");
        f.RunToFirstTurn();
        var flow = f.Flow;

        var first = FinishSeat(f, 1);
        Assert.False(flow.FinishWindowActive);
        // One of four seats has finished, and the turn must already have moved on from it.
        Assert.Equal(3, flow.ActivePlayersInRoom);
        Assert.NotSame(first, f.GM.currentPlayer);
        Assert.Same(Panel(first).PositionSprites[0], Panel(first).Position!.GetComponent<Image>()!.Texture);

        var owner = FinishSeat(f, 0);
        Assert.True(flow.iFinished);
        // The owner is done but two computers remain, and as a computer won, their order is still
        // played out.
        Assert.False(flow.FinishWindowActive);
        Assert.Equal(2, flow.ActivePlayersInRoom);
        // Second place: no winner's fanfare.
        Assert.DoesNotContain(f.Host.Audio.History, h => h.Clip == flow.WinSound!.Clip!.Name);

        // The turn never comes back to a finished seat.
        for (int i = 0; i < 6; i++)
        {
            // Asks for a turn change six times, more than the four seats at the table, so a
            // finished seat that was not skipped would come up.
            flow.setCurrentPlayerIndex(flow.currentPlayerIndex);
            Assert.DoesNotContain(f.GM.currentPlayer, new[] { first, owner });
        }

        var third = FinishSeat(f, 2);
        Assert.True(flow.FinishWindowActive);
        // The third finisher ends the match. The list keeps the order of finishing, not of seats,
        // and the one seat still playing goes to otherPlayers instead.
        Assert.Equal(new[] { first, owner, third }, flow.playersFinished);
        Assert.Equal(new[] { f.Flow.playerObjects.Single(p => p.pawns == flow.PlayersPawns[3].objectsArray) }, flow.otherPlayers);
    }

    [Fact]
    public void In_a_two_seat_pass_and_play_match_the_second_seat_finishing_ends_it()
    {
        using var f = new MatchFixture("local2");
        f.RunToFirstTurn();
        // In a two-seat match the second player sits at seat position 2, across the board, not at
        // 1.
        var second = FinishSeat(f, 2);
        Assert.True(second.isRealPlayer);
        Assert.True(f.Flow.FinishWindowActive);
        Assert.Equal(new[] { second }, f.Flow.playersFinished);
        // The owner, who has not finished, is the one left over.
        Assert.Single(f.Flow.otherPlayers);
    }

    [Theory]
    [InlineData("")]
    [InlineData("Ann")]
    public void The_owners_panel_shows_the_saved_picture_whether_or_not_a_name_was_chosen(string name)
    {
        using var f = new MatchFixture("bot2");
        // The name and the picture are stored before the match runs to its first turn, so that
        // they are there when the panels are filled.
        f.Host.Prefs.SetString("UserName", name);
        f.Host.Game.Data.WriteAllBytes("SavedScreen.png", Ludo.Shared.Art.Png.Encode(new Ludo.Shared.Art.PixelBuffer(8, 8)));
        f.RunToFirstTurn();
        var owner = f.Flow.playerObjects.Single(p => p.id == f.Flow.myId);
        var bot = f.Flow.playerObjects.Single(p => p.isBot);
        // The texture is named after the file without its extension, which tells the saved picture
        // from a built-in avatar.
        Assert.Equal("SavedScreen", Panel(owner).Avatar!.Texture!.Name);
        // An empty name is shown as "You"; the picture must not depend on it.
        Assert.Equal(name.Length == 0 ? "You" : name, Panel(owner).Name!.Text);
        Assert.Same(bot.avatar, Panel(bot).Avatar!.Texture);
    }
}
