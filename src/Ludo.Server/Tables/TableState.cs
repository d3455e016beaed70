namespace Ludo.Server.Tables;

public enum TablePhase
{
    /// <summary>Seats are filling; robots come after the wait.</summary>
    Waiting = 0,
    /// <summary>Full (or started by its creator): the countdown runs, fees are taken.</summary>
    Starting = 1,
    Playing = 2,
    Over = 3,
}

/// <summary>One seat of a table. Plain data: it is what the table stores after every accepted event.</summary>
public sealed class SeatState
{
    /// <summary>The slot number 0..3 ("slot0".."slot3"): turn order runs by slot.</summary>
    public int Slot { get; set; }
    /// <summary>The board corner (0 red, 1 blue, 2 yellow, 3 green) whose route the seat's pawns follow.</summary>
    public int BoardSeat { get; set; }
    public string UserId { get; set; } = "";
    public string Name { get; set; } = "";
    public string Picture { get; set; } = "";
    /// <summary>The balance shown at the table; refreshed when coins move.</summary>
    public int Chips { get; set; }
    public bool IsRobot { get; set; }
    public string Color { get; set; } = "";
    /// <summary>Route positions of the four pawns; -1 is the yard.</summary>
    public int[] Pawns { get; set; } = [-1, -1, -1, -1];
    /// <summary>When each pawn last arrived on its cell (the table's event counter), for the order on a shared cell.</summary>
    public long[] Arrived { get; set; } = [0, 0, 0, 0];
    public int Timeouts { get; set; }
    /// <summary>False once the player left or was removed.</summary>
    public bool Active { get; set; } = true;
    /// <summary>Finishing place, 1 first; 0 while still playing.</summary>
    public int Rank { get; set; }
    public bool FeePaid { get; set; }
}

/// <summary>Coins that move because of a match event. The key makes applying it twice a no-op.</summary>
public sealed record CoinChange(string Key, string UserId, int Amount);

/// <summary>Everything a table is. Stored whole; a restart resumes from it.</summary>
public sealed class TableState
{
    public string RoomId { get; set; } = "";
    public string TableId { get; set; } = "";
    /// <summary>"TwoPlayers" or "FourPlayers".</summary>
    public string Mode { get; set; } = "";
    public int SeatCount { get; set; }
    public int EntryFee { get; set; }
    public int TwoPlayersPrize { get; set; }
    public int FourPlayersPrize { get; set; }

    public bool IsPrivate { get; set; }
    /// <summary>Private tables: who opened it (only he may start it) and the code friends join with.</summary>
    public string Creator { get; set; } = "";
    public string JoinCode { get; set; } = "";

    public TablePhase Phase { get; set; }
    public long CreatedAtMs { get; set; }
    public long StartAtMs { get; set; }

    public List<SeatState> Seats { get; set; } = new();

    /// <summary>The slot whose turn it is; -1 before the first turn.</summary>
    public int TurnSlot { get; set; } = -1;
    /// <summary>The server's roll of this turn; 0 until the turn player asks for it.</summary>
    public int Dice { get; set; }
    /// <summary>The roll was the third six: it is not played.</summary>
    public bool Forfeit { get; set; }
    public int Sixes { get; set; }
    public long TurnStartedAtMs { get; set; }
    public long TurnDeadlineMs { get; set; }
    /// <summary>When a robot on turn acts next.</summary>
    public long RobotActAtMs { get; set; }
    public int Finished { get; set; }

    /// <summary>Counts accepted events; orders arrivals and keys coin changes.</summary>
    public long Seq { get; set; }

    /// <summary>Coin changes decided but not yet known to be applied; stored with the state that decided them.</summary>
    public List<CoinChange> PendingCoins { get; set; } = new();

    public SeatState? SeatOf(string userId) => Seats.FirstOrDefault(s => s.UserId == userId);
    public SeatState? SeatAt(int slot) => Seats.FirstOrDefault(s => s.Slot == slot);
}
