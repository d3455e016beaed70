namespace Ludo.Shared.Board;

/// <summary>One square a pawn can stand on, as both the client and the game server see it.</summary>
/// <param name="Code">The cell's position code; online moves name cells by it.</param>
/// <param name="Column">Grid column 0..14, left to right.</param>
/// <param name="Row">Grid row 0..14, top to bottom.</param>
/// <param name="IsProtected">Safe cell: start cells and star cells.</param>
/// <param name="IsStar">A star cell (drawn with a star; protected).</param>
/// <param name="Seat">For start, home-column and home cells, the seat position 0..3 they belong to; -1 on the plain track.</param>
public readonly record struct BoardCell(string Code, int Column, int Row, bool IsProtected, bool IsStar, int Seat)
{
    public bool IsTrack => Code.StartsWith(BoardLayout.TrackPrefix, StringComparison.Ordinal);
}

/// <summary>
/// The classic 15 x 15 board. The track is 52 cells run clockwise from seat 0's start cell; each seat
/// then has a home column of 5 cells and its own home cell in the centre, so every route is 57 cells.
/// Seat positions: 0 bottom-left (red), 1 top-left (blue), 2 top-right (yellow), 3 bottom-right (green);
/// each seat's corner of the board is the one before, turned a quarter clockwise.
///
/// Track cells are the children of the container "A", named "A0".."A51" in track order; home cells are
/// the children of "B", named "B0".."B23", six per seat (home column outwards-in, then the home cell).
/// A cell's code is its name, so "B70" (a pawn in its yard) can never be a cell.
/// </summary>
public static class BoardLayout
{
    public const int GridSize = 15;
    public const int TrackLength = 52;
    public const int HomeColumnLength = 5;
    /// <summary>Route length L: 51 track cells from the start cell, 5 home-column cells, the home cell.</summary>
    public const int RouteLength = 57;
    public const int SeatCount = 4;
    public const int PawnsPerSeat = 4;
    /// <summary>Track cells between one seat's start cell and the next seat's.</summary>
    public const int SeatSpacing = 13;
    /// <summary>The star cell lies this many steps after each start cell.</summary>
    public const int StarOffset = 8;
    public const string TrackPrefix = "A";
    public const string HomePrefix = "B";
    public const string TrackContainer = "A";
    public const string HomeContainer = "B";
    /// <summary>The position code of a pawn in its yard.</summary>
    public const string YardCode = "B70";

    /// <summary>Colour names by seat position, as the pawn images are named ("red-obj", …).</summary>
    public static readonly string[] SeatColours = ["red", "blue", "yellow", "green"];

    /// <summary>The 52 track cells in track order, then the 24 home cells in container order.</summary>
    public static IReadOnlyList<BoardCell> Cells { get; }
    public static IReadOnlyList<BoardCell> Track { get; }
    public static IReadOnlyList<BoardCell> HomeCells { get; }

    private static readonly int[][] Routes;
    private static readonly Dictionary<string, int> ByCode;

    static BoardLayout()
    {
        // Seat 0's quarter of the loop, from its start cell up the left column of the bottom arm,
        // along the lower row of the left arm, and round the left end.
        var quarter = new List<(int c, int r)>();
        for (int r = 13; r >= 9; r--) quarter.Add((6, r));
        for (int c = 5; c >= 0; c--) quarter.Add((c, 8));
        quarter.Add((0, 7));
        quarter.Add((0, 6));
        // 13 cells; the other three quarters are the same turned a quarter clockwise each.
        var track = new List<BoardCell>(TrackLength);
        for (int q = 0; q < SeatCount; q++)
            for (int i = 0; i < quarter.Count; i++)
            {
                var (c, r) = Turn(quarter[i], q);
                int index = q * SeatSpacing + i;
                bool start = i == 0, star = i == StarOffset;
                track.Add(new BoardCell(TrackPrefix + index, c, r, start || star, star, start ? q : -1));
            }

        var home = new List<BoardCell>(SeatCount * (HomeColumnLength + 1));
        for (int s = 0; s < SeatCount; s++)
        {
            for (int k = 0; k < HomeColumnLength; k++)
            {
                var (c, r) = Turn((7, 13 - k), s);
                home.Add(new BoardCell(HomePrefix + home.Count, c, r, false, false, s));
            }
            // The home cell sits in the seat's triangle of the centre square.
            var (hc, hr) = Turn((7, 8), s);
            home.Add(new BoardCell(HomePrefix + home.Count, hc, hr, false, false, s));
        }

        Track = track;
        HomeCells = home;
        Cells = track.Concat(home).ToList();
        ByCode = new Dictionary<string, int>(StringComparer.Ordinal);
        for (int i = 0; i < Cells.Count; i++) ByCode[Cells[i].Code] = i;

        Routes = new int[SeatCount][];
        for (int s = 0; s < SeatCount; s++)
        {
            var route = new int[RouteLength];
            for (int p = 0; p < RouteLength - HomeColumnLength - 1; p++)
                route[p] = (s * SeatSpacing + p) % TrackLength;
            for (int k = 0; k <= HomeColumnLength; k++)
                route[RouteLength - HomeColumnLength - 1 + k] = TrackLength + s * (HomeColumnLength + 1) + k;
            Routes[s] = route;
        }
    }

    /// <summary>A grid square turned a quarter clockwise <paramref name="quarters"/> times about the centre.</summary>
    public static (int col, int row) Turn((int col, int row) p, int quarters)
    {
        var (c, r) = p;
        for (int i = 0; i < ((quarters % 4) + 4) % 4; i++) (c, r) = (GridSize - 1 - r, c);
        return (c, r);
    }

    /// <summary>Indices into <see cref="Cells"/> of the seat's route, start cell first, home cell last.</summary>
    public static IReadOnlyList<int> Route(int seat) => Routes[seat];

    /// <summary>The cell at a route position of a seat.</summary>
    public static BoardCell RouteCell(int seat, int position) => Cells[Routes[seat][position]];

    public static int IndexOf(string code) => ByCode.TryGetValue(code, out var i) ? i : -1;

    public static BoardCell? Find(string code) => ByCode.TryGetValue(code, out var i) ? Cells[i] : null;

    /// <summary>Where a pawn of the seat stands for a code: its route position, -1 for its yard, null when the code is not on its route.</summary>
    public static int? RoutePosition(int seat, string code)
    {
        if (code == YardCode) return -1;
        int i = IndexOf(code);
        if (i < 0) return null;
        int at = Array.IndexOf(Routes[seat], i);
        return at < 0 ? null : at;
    }

    /// <summary>The four yard spots of a seat in grid units (cell centres), for pawn index 0..3.</summary>
    public static (float col, float row) YardSpot(int seat, int pawn)
    {
        // Seat 0's yard is columns 0..5, rows 9..14; the pawns sit on a 2 x 2 inside it.
        float c = pawn % 2 == 0 ? 1.75f : 3.25f;
        float r = pawn < 2 ? 10.75f : 12.25f;
        float x = c, y = r;
        for (int i = 0; i < seat; i++) (x, y) = (GridSize - 1 - y, x);
        return (x, y);
    }
}
