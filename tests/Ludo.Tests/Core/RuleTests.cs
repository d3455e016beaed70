/*
 * Checks the Ludo board's layout data, the pawn rules and the seat colours. Most tests that need a
 * scene start a headless match through MatchFixture, run it to the first turn, set pawns or fields
 * by hand, call the game code, let the host's clock run and read the state back. The match lives
 * in shared static instances, and creating or disposing a fixture discards the game manager, so a
 * test must finish with one match before it starts another. The remaining tests call layout,
 * sorting or seat code directly with no match behind them.
 */
using System.Numerics;
using Ludo.Core;
using Ludo.Platform;
using Ludo.Shared.Board;

namespace Ludo.Tests.Core;

public class BoardLayoutTests
{
    [Fact]
    public void Routes_share_the_track_and_end_in_their_own_home_column()
    {
        Assert.Equal(52, BoardLayout.Track.Count);
        // 76 is the 52 track cells plus six home column cells for each of four seats: 52 + 4 * 6.
        Assert.Equal(76, BoardLayout.Cells.Select(c => (c.Column, c.Row)).Distinct().Count());
        for (int s = 0; s < 4; s++)
        {
            var route = BoardLayout.Route(s);
            // A route has 57 positions, 0 to 56: 51 on the shared track (0 to 50), then the seat's
            // own six (51 to 56).
            Assert.Equal(57, route.Count);
            Assert.Equal(57, route.Distinct().Count());
            Assert.True(BoardLayout.RouteCell(s, 0).IsProtected);
            Assert.All(Enumerable.Range(51, 6), p => Assert.Equal(s, BoardLayout.RouteCell(s, p).Seat));
            // Neighbouring route cells touch on the grid (across a corner of the cross, diagonally).
            for (int p = 1; p < 56; p++)
            {
                // The larger of the column and row differences must be 1, so a diagonal step
                // passes and a repeated cell, at 0, fails. The loop ends at p = 55, so the step
                // onto 56 is not measured.
                var a = BoardLayout.RouteCell(s, p - 1); var b = BoardLayout.RouteCell(s, p);
                Assert.Equal(1, Math.Max(Math.Abs(a.Column - b.Column), Math.Abs(a.Row - b.Row)));
            }
        }
        Assert.Equal(8, BoardLayout.Track.Count(c => c.IsProtected));
        // Starts lie a quarter of the track apart, 52 / 4 = 13, so seat 1's first cell is seat 0's
        // position 13.
        Assert.Equal(BoardLayout.RouteCell(1, 0).Code, BoardLayout.RouteCell(0, 13).Code);
        Assert.Equal(-1, BoardLayout.RoutePosition(2, "B70"));
        // Null means the cell is not on this seat's route, which differs from -1, the position of
        // a pawn in the yard. Position 52 lies in seat 1's home column, so seat 0 has no position
        // for it.
        Assert.Null(BoardLayout.RoutePosition(0, BoardLayout.RouteCell(1, 52).Code));
    }

    /// <summary>
    /// The two flags are not opposites: a plain id sets neither. The last row shows that "_BOT"
    /// later in an id does not make a bot when the id begins with "Player".
    /// </summary>
    [Theory]
    [InlineData("Player1", true, false)]
    [InlineData("_BOT2", false, true)]
    [InlineData("Dorvan", false, false)]
    [InlineData("Player_BOT", true, false)]
    public void Seat_ids_decide_who_plays(string id, bool real, bool bot)
    {
        var p = new PlayerObject("n", id, null);
        Assert.Equal(real, p.isRealPlayer);
        Assert.Equal(bot, p.isBot);
    }

    [Fact]
    public void Reset_keeps_seats_mode_and_type()
    {
        GameManager.Discard();
        var gm = GameManager.Instance;
        gm.playerObjects.Add(new PlayerObject("a", "Dorvan", null));
        gm.type = MyGameType.FourPlayer;
        gm.opponentsIDs[0] = "_BOT1";
        // These values differ from the ones expected after the reset, so a field that the reset
        // skipped would show up below.
        gm.gameSceneStarted = true; gm.readyPlayersCount = 4; gm.currentPlayersCount = 4;
        gm.resetAllData();
        Assert.Single(gm.playerObjects);
        Assert.Equal(MyGameType.FourPlayer, gm.type);
        Assert.Equal(new[] { "", "", "" }, gm.opponentsIDs);
        Assert.False(gm.gameSceneStarted);
        // The two counts restart differently: ready players at 1, current players at 0.
        Assert.Equal((1, 0), (gm.readyPlayersCount, gm.currentPlayersCount));
        GameManager.Discard();
    }

    /// <summary>
    /// Classes cover a range of shapes, not one exact ratio: 2400 / 1080 is about 2.22, yet it
    /// counts as 19.5:9 (about 2.17). Null in a row means that the class has no offset of its own;
    /// the blend is then expected to be 0.5 and the row's position is not checked.
    /// </summary>
    [Theory]
    [InlineData(1080, 2400, ScreenClass.Tall19_5x9, 0.197f, -130f, 95f)]
    [InlineData(1080, 1920, ScreenClass.Wide16x9, 0.22f, -98f, 76f)]
    [InlineData(1000, 1600, ScreenClass.Ratio5x3, 0.028f, -81f, 70f)]
    [InlineData(1000, 1500, ScreenClass.Ratio3x2, 0.077f, -70f, 59f)]
    [InlineData(1536, 2048, ScreenClass.Other, null, null, null)]
    public void Screen_classes_set_blend_and_rows(int w, int h, ScreenClass cls, float? blend, float? up, float? down)
    {
        Assert.Equal(cls, BoardSizeController.Classify(w, h));
        Assert.Equal(up, SetPlayerObjectGUIPos.Offset(cls, true, false));
        Assert.Equal(down, SetPlayerObjectGUIPos.Offset(cls, false, false));
        using var f = new MatchFixture("bot4", size: new Vector2(w, h));
        f.RunToFirstTurn();
        var scaler = f.Host.FindNode("ScreenCanvas")!.GetComponent<CanvasScaler>()!;
        Assert.Equal(blend ?? 0.5f, scaler.MatchWidthOrHeight, 3);
        // The offset is expected with its sign turned: -130 puts the upper row at Y = 130.
        if (up is float u) Assert.Equal(-u, f.Host.FindNode("ScreenCanvas/UpRow")!.Position.Y);
    }

    [Fact]
    public void Seats_sort_by_id_with_the_owner_among_them()
    {
        var seats = new[] { "Dorvan", "_BOT1", "_BOT3", "_BOT2" }.Select(id => new PlayerObject(id, id, null)).ToList();
        GameGUIController.SortSeats(seats);
        // The expected order is computed, not written out, because where an underscore sorts
        // against letters depends on the culture the tests run under.
        var expected = new[] { "Dorvan", "_BOT1", "_BOT3", "_BOT2" }.OrderBy(x => x, StringComparer.CurrentCulture).ToArray();
        Assert.Equal(expected, seats.Select(s => s.id).ToArray());
    }

    [Fact]
    public void Delay_table_holds_100_values_and_100_delays_between_the_bounds()
    {
        using var f = new MatchFixture("bot2");
        f.RunToFirstTurn();
        var gwc = GameWithComputer.Inst!;
        // The generated moves are read back at once, and the result lands in the game manager's
        // two lists, which are checked below.
        gwc.extractBotMoves(gwc.generateBotMoves());
        Assert.Equal(100, f.GM.botDiceValues.Count);
        Assert.All(f.GM.botDiceValues, v => Assert.InRange(v, 1, 6));
        Assert.Equal(100, f.GM.botDelays.Count);
        Assert.All(f.GM.botDelays, d => Assert.InRange(d, 1.25f, 1.5f));
    }
}

/// <summary>Rules on the real board of a started match, with pawns placed by hand.</summary>
public class PawnRuleTests
{
    private static LudoPawnController Pawn(MatchFixture f, int seatPos, int k) =>
        f.Flow.PlayersPawns[seatPos].objectsArray[k].GetComponent<LudoPawnController>()!;

    /// <summary>Puts a pawn on its route position as a finished move would.</summary>
    private static void Place(LudoPawnController p, int pos)
    {
        // The old cell is found through currentPosition, so the pawn must leave it before that
        // field changes. A yard pawn, at -1, stands in no cell's list, so both list steps are
        // skipped for it.
        if (p.currentPosition >= 0) p.path[p.currentPosition].GetComponent<LudoPathObjectController>()!.RemovePawn(p);
        p.currentPosition = pos;
        p.isOnBoard = pos >= 0;
        if (pos >= 0) p.path[pos].GetComponent<LudoPathObjectController>()!.AddPawn(p);
    }

    /// <summary>
    /// The caller owns the returned fixture and must dispose it. Only scheduled invokes are
    /// cancelled here; running routines are left alone.
    /// </summary>
    private static MatchFixture Started()
    {
        var f = new MatchFixture("local4");
        f.RunToFirstTurn();
        // Hold the match: nobody's dice is live while the table is set.
        f.Board.CancelInvoke();
        return f;
    }

    /// <summary>
    /// The route ends at 56 and must be hit exactly: 54 + 2 = 56 is legal, 54 + 4 = 58 is not. A
    /// pawn in the yard needs a six.
    /// </summary>
    [Theory]
    [InlineData(-1, 5, false)]
    [InlineData(-1, 6, true)]
    [InlineData(54, 4, false)]
    [InlineData(54, 2, true)]
    [InlineData(56, 1, false)]
    [InlineData(10, 6, true)]
    public void Legality(int pos, int steps, bool legal)
    {
        using var f = Started();
        var p = Pawn(f, 0, 0);
        Place(p, pos);
        Assert.Equal(legal, p.CheckIfCanMove(steps));
    }

    [Theory]
    // opposing pawns already there (seat position, count), protected?, how many are captured
    [InlineData(1, 1, false, 1)]
    [InlineData(1, 2, false, 0)]
    [InlineData(1, 3, false, 3)]
    [InlineData(1, 1, true, 0)]
    public void Capture_takes_one_or_three_of_a_seat_off_safe_squares(int seat, int count, bool onProtected, int captured)
    {
        using var f = Started();
        // Seat position 0's route position 8 is a star; 10 is plain. Seat 1's pawns reach that cell from their own route.
        int pos = onProtected ? 8 : 10;
        var target = Pawn(f, 0, 0).path[pos];
        var victims = Enumerable.Range(0, count).Select(k => Pawn(f, seat, k)).ToList();
        // One cell has a different index on each seat's route, so the victim's position is looked
        // up by the cell itself. The cell must be on that route: IndexOf gives -1 for a missing
        // one, which Place would take as the yard.
        foreach (var v in victims) Place(v, Array.IndexOf(v.path, target));
        var mover = Pawn(f, 0, 0);
        Place(mover, pos - 2);
        // playerIndex is used because a seat position, as taken by Pawn, need not equal an index
        // into playerObjects.
        f.GM.currentPlayer = f.Flow.playerObjects[mover.playerIndex];
        f.Board.steps = 2;
        // Cleared first, and the move is a two, not a six, so a true value afterwards must come
        // from the capture.
        f.Board.nextShotPossible = false;
        mover.MakeMovePC();
        // The walk and the captures play out over simulated time, so nothing can be checked until
        // the clock has run; one second covers two steps.
        f.Host.RunFor(1.0);
        Assert.Equal(captured, victims.Count(v => v.currentPosition == -1));
        Assert.Equal(captured > 0, f.Board.nextShotPossible);
        Assert.Equal(pos, mover.currentPosition);
    }

    /// <summary>
    /// Each seat's pawns are counted separately, not as one group. In the last row seat 1's three
    /// are taken while seat 2's pair holds, though five opponents stand there.
    /// </summary>
    [Theory]
    // pawns of seat positions 1 and 2 on an open square; which of them the arrival takes
    [InlineData(1, 1, 1, 1)]
    [InlineData(2, 1, 0, 1)]
    [InlineData(3, 2, 3, 0)]
    public void One_arrival_captures_per_seat_and_gives_one_more_roll(int ofSeat1, int ofSeat2, int takenOf1, int takenOf2)
    {
        using var f = Started();
        var target = Pawn(f, 0, 0).path[10];
        var one = Enumerable.Range(0, ofSeat1).Select(k => Pawn(f, 1, k)).ToList();
        var two = Enumerable.Range(0, ofSeat2).Select(k => Pawn(f, 2, k)).ToList();
        foreach (var v in one.Concat(two)) Place(v, Array.IndexOf(v.path, target));
        var mover = Pawn(f, 0, 0);
        Place(mover, 8);
        f.GM.currentPlayer = f.Flow.playerObjects[mover.playerIndex];
        f.Board.steps = 2;
        f.Board.nextShotPossible = false;
        mover.MakeMovePC();
        f.Host.RunFor(1.0);
        Assert.Equal(takenOf1, one.Count(v => v.currentPosition == -1));
        Assert.Equal(takenOf2, two.Count(v => v.currentPosition == -1));
        Assert.Equal(takenOf1 + takenOf2 > 0, f.Board.nextShotPossible);
        var cell = target.GetComponent<LudoPathObjectController>()!;
        // The last row gives 1 + 3 + 2 - 3 - 0 = 3 pawns left: the mover and seat 2's pair.
        Assert.Equal(1 + ofSeat1 + ofSeat2 - takenOf1 - takenOf2, cell.pawns.Count);
        // The cell lists pawns in order of arrival, so the mover comes last.
        Assert.Same(mover, cell.pawns[^1]);
    }

    [Fact]
    public void Computer_prefers_landing_on_an_opponent_then_the_best_score()
    {
        using var f = Started();
        var a = Pawn(f, 0, 0); var b = Pawn(f, 0, 1); var c = Pawn(f, 0, 2);
        Place(a, -1); Place(b, 50); Place(c, 20);
        // 6: yard 1100 beats home-exact (b at 50 + 6 = 56) 1000.
        Assert.Equal(1100, a.GetMoveScore(6));
        Assert.Equal(1000, b.GetMoveScore(6));
        Assert.Same(a, LudoGameController.ChooseBotPawn([a, b, c], 6));
        // An opponent on c's landing cell wins first, even on a protected square.
        var o = Pawn(f, 1, 0);
        // c stands at 20, so a six lands it on 26. The opponent needs its own index for that cell.
        Place(o, Array.IndexOf(o.path, c.path[26]));
        Assert.True(c.CheckForKill(6));
        Assert.Same(c, LudoGameController.ChooseBotPawn([a, b, c], 6));
        // Equal scores: the first in seat order.
        Place(o, -1); Place(a, 30); Place(b, 40);
        // Equality is asserted first, so that the next check really tests the tie rule and not a
        // difference in score.
        Assert.Equal(a.GetMoveScore(2), b.GetMoveScore(2));
        Assert.Same(a, LudoGameController.ChooseBotPawn([a, b], 2));
    }

    [Fact]
    public void Shared_cells_lay_out_four_pawns_with_the_owners_on_top()
    {
        using var f = Started();
        var cell = Pawn(f, 0, 0).path[8];
        var pawns = new[] { Pawn(f, 1, 0), Pawn(f, 0, 1), Pawn(f, 2, 0), Pawn(f, 3, 0) };
        // The array order is the order of arrival, and the owner's pawn is deliberately second, so
        // its place on top cannot come from arriving last.
        foreach (var p in pawns) Place(p, Array.IndexOf(p.path, cell));
        pawns[0].RepositionPawns(4, Array.IndexOf(pawns[0].path, cell));
        // Offsets run from -15 to 15 in steps of 10, in laying order. The pawn at array index 3 is
        // laid first at -15, then 2 at -5, 0 at 5, and the owner's, index 1, at 15.
        var xs = pawns.Select(p => p.Node.Position.X - cell.Position.X).ToArray();
        // Others first in reverse arrival order (3, 2, 1), the owner's pawn last.
        Assert.Equal(new[] { 5f, 15f, -5f, -15f }, xs, new ToleranceComparer());
        Assert.All(pawns, p => Assert.Equal(0.55f, p.Node.Scale.X, 3));
        // The last child is drawn over its siblings, which puts the owner's pawn on top.
        Assert.Equal(pawns[1].Node, pawns[1].Node.Parent!.Children[^1]);
    }

    private sealed class ToleranceComparer : IEqualityComparer<float>
    {
        public bool Equals(float a, float b) => Math.Abs(a - b) < 0.01f;
        /// <summary>
        /// Floats that count as equal may differ in their bits, so a constant is the one hash that
        /// keeps equal values on equal hashes.
        /// </summary>
        public int GetHashCode(float f) => 0;
    }
}

public sealed class ColourChoiceTests
{
    /// <summary>
    /// Each colour turns the board a further quarter, and the other seat gets the colour half a
    /// turn away: red faces yellow, blue faces green.
    /// </summary>
    [Theory]
    [InlineData("red", 0f, "red-obj", "yellow-obj")]
    [InlineData("blue", -90f, "blue-obj", "green-obj")]
    [InlineData("yellow", -180f, "yellow-obj", "red-obj")]
    [InlineData("green", -270f, "green-obj", "blue-obj")]
    public void A_two_seat_match_turns_the_board_and_recolours_both_seats(string colour, float rotation, string ownPawns, string otherPawns)
    {
        var reference = new MatchFixtureColours(); // before the match: both use the one match state
        using var m = new MatchFixture("bot2", colour: colour);
        m.RunToFirstTurn();
        var flow = m.Flow;
        Assert.Equal(rotation, flow.ludoBoard!.Rotation);
        string PawnImage(int position) => flow.PlayersPawns[position].objectsArray[0].GetChild(2).GetComponent<Image>()!.Texture!.Name;
        Assert.Equal(ownPawns, PawnImage(0));
        // The two seats sit across from each other at positions 0 and 2, so 1 and 3 are not looked
        // at.
        Assert.Equal(otherPawns, PawnImage(2));
        // The owner's panel frame wears the colour of the yard that turned into its corner.
        var frames = flow.PlayersAvatarsButton.Select(b => b!.GetComponent<Image>()!.Color).ToArray();
        Assert.Equal(reference.Of(ownPawns), frames[0]);
        Assert.Equal(reference.Of(otherPawns), frames[2]);
    }

    /// <summary>
    /// Green would turn a two-seat board by -270 degrees; with four seats the rotation stays 0.
    /// </summary>
    [Fact]
    public void Four_seat_matches_keep_the_authored_board()
    {
        using var m = new MatchFixture("bot4", colour: "green");
        m.RunToFirstTurn();
        Assert.Equal(0f, m.Flow.ludoBoard!.Rotation);
    }

    /// <summary>Frame colours by pawn image, read from an unturned board.</summary>
    private sealed class MatchFixtureColours
    {
        private readonly Dictionary<string, Color> _byImage = new();
        public MatchFixtureColours()
        {
            // A four-seat match is used because its board does not turn and it shows all four
            // colours. It is disposed when the constructor ends, before the test starts its own
            // match.
            using var m = new MatchFixture("bot4");
            m.RunToFirstTurn();
            for (int p = 0; p < 4; p++)
                _byImage[m.Flow.PlayersPawns[p].objectsArray[0].GetChild(2).GetComponent<Image>()!.Texture!.Name] =
                    m.Flow.PlayersAvatarsButton[p]!.GetComponent<Image>()!.Color;
        }
        /// <summary>
        /// Throws for an image name that the four-seat match did not show.
        /// </summary>
        public Color Of(string image) => _byImage[image];
    }
}
