namespace Ludo.Shared.Rules;

/// <summary>
/// What one seat's route looks like to the rules: its length, which positions are safe, and who stands
/// where. The offline board answers from its authored cells, the server from its table state, so both
/// decide with the same code.
/// </summary>
public interface IRouteView
{
    /// <summary>Route length L: position 0 is the start cell, L − 1 the home cell.</summary>
    int Length { get; }

    bool IsProtected(int position);

    /// <summary>How many pawns stand on the cell at this route position.</summary>
    int CountAt(int position);

    /// <summary>The owning seat of the i-th pawn (in arrival order) on the cell at this route position.</summary>
    int OwnerAt(int position, int i);
}

/// <summary>What a roll means before any pawn moves.</summary>
/// <param name="Sixes">Consecutive sixes in this turn after the roll.</param>
/// <param name="RollAgain">A six promises another roll (unless the move finishes the seat).</param>
/// <param name="Forfeit">The third six in a row: it is not played and the turn passes.</param>
public readonly record struct RollOutcome(int Sixes, bool RollAgain, bool Forfeit);

/// <summary>
/// The rules that decide a match, with no board art, scene or clock behind them: legal moves,
/// destinations, captures, rolling again, the three-sixes rule, turn order and finishing, and the
/// computer's choice of pawn.
/// </summary>
public static class LudoRules
{
    public const int Yard = -1;
    public const int PawnsPerSeat = 4;

    // ---------------------------------------------------------------- moves

    /// <summary>A yard pawn leaves only on a 6; a pawn on the route moves when it does not pass home; home never moves.</summary>
    public static bool CanMove(int position, int dice, int routeLength)
    {
        if (dice is < 1 or > 6) return false;
        if (position < 0) return dice == 6;
        if (position >= routeLength - 1) return false;
        return position + dice <= routeLength - 1;
    }

    /// <summary>The route position a legal move ends on: the start cell from the yard, else that many cells on.</summary>
    public static int Target(int position, int dice) => position < 0 ? 0 : position + dice;

    /// <summary>The pawn indices (0..3) of a seat that may move the roll, in pawn order.</summary>
    public static List<int> LegalPawns(IReadOnlyList<int> positions, int dice, int routeLength)
    {
        var legal = new List<int>(positions.Count);
        for (int i = 0; i < positions.Count; i++)
            if (CanMove(positions[i], dice, routeLength)) legal.Add(i);
        return legal;
    }

    public static bool IsHome(int position, int routeLength) => position == routeLength - 1;

    // ---------------------------------------------------------------- captures

    /// <summary>
    /// Who an arriving pawn of seat <paramref name="mover"/> captures. <paramref name="owners"/> are the
    /// seats of the pawns on the cell in arrival order, the arriving pawn last. On a safe cell nobody is
    /// taken; otherwise a pawn of another seat is taken when its seat has one or three pawns there: two or
    /// four form a block. Returns list positions into <paramref name="owners"/>, in list order.
    /// The mover's seat is given, not read from the list: the list is the cell's, and what a pawn's own
    /// seat is must not depend on how the cell happens to be ordered.
    /// </summary>
    public static List<int> Captures(IReadOnlyList<int> owners, int mover, bool isProtected)
    {
        var captured = new List<int>();
        int n = owners.Count;
        if (isProtected || n < 2) return captured;
        for (int i = 0; i < n - 1; i++)
        {
            int q = owners[i];
            if (q == mover) continue;
            int k = 0;
            for (int j = 0; j < n - 1; j++) if (owners[j] == q) k++;
            if (k == 1 || k == 3) captured.Add(i);
        }
        return captured;
    }

    // ---------------------------------------------------------------- rolls and turns

    /// <summary>Applies a roll to the count of sixes of the turn.</summary>
    public static RollOutcome Roll(int sixesBefore, int dice)
    {
        if (dice != 6) return new RollOutcome(0, false, false);
        int sixes = sixesBefore + 1;
        return sixes >= 3 ? new RollOutcome(sixes, false, true) : new RollOutcome(sixes, true, false);
    }

    /// <summary>
    /// Whether the seat rolls again after its move: a 6, a capture, or a pawn home that did not complete
    /// the seat. A seat that has just brought its fourth pawn home is done and rolls no more.
    /// </summary>
    public static bool RollsAgain(int dice, int captures, bool reachedHome, bool seatComplete) =>
        !seatComplete && (dice == 6 || captures > 0 || reachedHome);

    /// <summary>The next seat after <paramref name="current"/>, cyclically, that still plays; <paramref name="current"/> when none does.</summary>
    public static int NextSeat(int current, int seatCount, Func<int, bool> stillPlays)
    {
        for (int step = 1; step <= seatCount; step++)
        {
            int i = ((current + step) % seatCount + seatCount) % seatCount;
            if (stillPlays(i)) return i;
        }
        return current;
    }

    /// <summary>A match is over when at most one seat still plays.</summary>
    public static bool MatchOver(int seatsStillPlaying) => seatsStillPlaying <= 1;

    /// <summary>A seat has finished when all its pawns are home.</summary>
    public static bool SeatComplete(IReadOnlyList<int> positions, int routeLength)
    {
        foreach (int p in positions) if (p != routeLength - 1) return false;
        return true;
    }

    // ---------------------------------------------------------------- the computer

    /// <summary>True when the landing cell holds any pawn of another seat, whether or not it would be taken.</summary>
    public static bool LandsOnOpponent(IRouteView route, int owner, int position, int dice)
    {
        if (position < 0) return false;
        int target = position + dice;
        if (target >= route.Length) return false;
        for (int i = 0; i < route.CountAt(target); i++)
            if (route.OwnerAt(target, i) != owner) return true;
        return false;
    }

    /// <summary>The computer's score for moving a pawn; the first rule that holds decides.</summary>
    public static int MoveScore(IRouteView route, int owner, int position, int dice)
    {
        int L = route.Length;
        if (position < 0) return dice == 6 ? 1100 : 0;
        if (position + dice == L - 1) return 1000;
        int target = position + dice;
        bool hereSafe = route.IsProtected(position);
        if (!hereSafe && target < L && route.IsProtected(target)) return 400;
        if (!hereSafe)
        {
            // Fixed squares just past the seat's start cell, not squares relative to this pawn.
            for (int pos = 7; pos >= 1; pos--)
            {
                if (pos >= L || route.CountAt(pos) == 0) continue;
                return route.OwnerAt(pos, 0) == owner ? 600 : 300;
            }
        }
        for (int pos = position; pos <= position + dice - 1 && pos < L; pos++)
            for (int i = 0; i < route.CountAt(pos); i++)
                if (route.OwnerAt(pos, i) != owner) return -300;
        return hereSafe ? -100 : 0;
    }

    /// <summary>
    /// The computer's pick among movable pawns (their route positions, in seat order): the first that
    /// lands on an opponent, else the highest score, the earliest winning a tie. Returns an index into
    /// <paramref name="movablePositions"/>.
    /// </summary>
    public static int ChooseMove(IRouteView route, int owner, IReadOnlyList<int> movablePositions, int dice)
    {
        if (movablePositions.Count == 0) throw new ArgumentException("nothing to choose from", nameof(movablePositions));
        for (int i = 0; i < movablePositions.Count; i++)
            if (LandsOnOpponent(route, owner, movablePositions[i], dice)) return i;
        int best = 0, bestScore = int.MinValue;
        for (int i = 0; i < movablePositions.Count; i++)
        {
            int s = MoveScore(route, owner, movablePositions[i], dice);
            if (s > bestScore) { bestScore = s; best = i; }
        }
        return best;
    }
}
