using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json.Nodes;
using Ludo.Shared.Board;
using Ludo.Shared.Protocol;
using Ludo.Shared.Rules;

namespace Ludo.Server.Tables;

/// <summary>The table's timings and limits, from the Game settings.</summary>
/// <param name="PrivateWaitMs">How long a private table waits for its creator to start it before it closes.</param>
public sealed record TableSettings(int RobotWaitMs, int StartCountdownMs, int TurnMs, int TimeoutsBeforeRemoval, int RobotThinkMs,
    int PrivateWaitMs = 600_000)
{
    public static TableSettings Default { get; } = new(10_000, 5_000, 15_000, 3, 800);
}

/// <summary>The table's chance: dice and the small draws (first turn, robot names).</summary>
public interface ITableRandom
{
    /// <summary>A whole number from 0 to <paramref name="maxExclusive"/> − 1.</summary>
    int Next(int maxExclusive);
}

/// <summary>Dice nobody can predict from earlier rolls.</summary>
public sealed class CryptoTableRandom : ITableRandom
{
    public int Next(int maxExclusive) => RandomNumberGenerator.GetInt32(maxExclusive);
}

/// <summary>Who a newcomer is, as the user record says.</summary>
public sealed record Joiner(string UserId, string Name, string Picture, int Chips);

/// <summary>One message for some of the table's people.</summary>
/// <param name="To">User ids it goes to.</param>
/// <param name="Message">The event, "en" and "data".</param>
/// <param name="OwnChips">Each recipient gets his own balance in data."chips" (the client stores it as his).</param>
public sealed record Outgoing(IReadOnlyList<string> To, JsonObject Message, bool OwnChips = false);

/// <summary>What a command did: the events to send (in order), or why nothing happened.</summary>
public sealed class TableResult
{
    public List<Outgoing> Events { get; } = new();
    public string? Refused { get; private set; }
    /// <summary>The state changed and must be stored before any event goes out.</summary>
    public bool Changed { get; set; }
    /// <summary>The users who got a seat or lost it, for the directory of running rooms.</summary>
    public List<string> Seated { get; } = new();
    public List<string> Unseated { get; } = new();

    public static TableResult Refuse(string why) => new() { Refused = why };
}

/// <summary>
/// A table as a plain state machine: commands in (join, roll, move, pass, leave, rejoin, tick), events
/// out. It decides every roll, turn, timeout, capture, finish and coin change of a match by the shared
/// rules, and refuses anything else without changing state. The clock is the caller's "now" in
/// milliseconds and chance comes from <see cref="ITableRandom"/>, so a test plays a match in a blink.
/// Not thread-safe by design: its grain calls it one message at a time.
/// </summary>
public sealed class TableMachine(TableState state, TableSettings settings, ITableRandom random)
{
    public TableState State { get; } = state;
    private const int L = BoardLayout.RouteLength;

    /// <summary>A fresh public (or private) table.</summary>
    public static TableState Create(string roomId, string tableId, string mode, int entryFee, int twoPrize, int fourPrize, long now,
        bool isPrivate = false, string creator = "", string joinCode = "") => new()
    {
        RoomId = roomId, TableId = tableId, Mode = mode, SeatCount = mode == WireValue.TwoPlayers ? 2 : 4,
        EntryFee = entryFee, TwoPlayersPrize = twoPrize, FourPlayersPrize = fourPrize, CreatedAtMs = now,
        IsPrivate = isPrivate, Creator = creator, JoinCode = joinCode,
    };

    // Two players sit across the board, as in a match on one screen.
    private int[] SlotOrder => State.SeatCount == 2 ? [0, 2] : [0, 1, 2, 3];

    public const string FullReason = "the table is full";
    public const string StartedReason = "the table has started";
    /// <summary>The room's match is over and its table gone.</summary>
    public const string ClosedReason = "the room is closed";

    public bool IsFull => State.Seats.Count >= State.SeatCount;
    public bool IsOpen => State.Phase == TablePhase.Waiting && !IsFull;

    /// <summary>The next moment the table wants a tick, or null when it waits for nobody.</summary>
    public long? NextDeadline => State.Phase switch
    {
        TablePhase.Waiting when !State.IsPrivate && State.Seats.Count > 0 => State.CreatedAtMs + settings.RobotWaitMs,
        TablePhase.Waiting when State.IsPrivate => State.CreatedAtMs + settings.PrivateWaitMs,
        TablePhase.Starting => State.StartAtMs,
        TablePhase.Playing => CurrentSeat is { IsRobot: true } ? Math.Min(State.RobotActAtMs, State.TurnDeadlineMs) : State.TurnDeadlineMs,
        _ => null,
    };

    private SeatState? CurrentSeat => State.SeatAt(State.TurnSlot);
    private IEnumerable<SeatState> Playing => State.Seats.Where(s => s.Active && s.Rank == 0);
    private List<string> Humans(SeatState? plus = null)
    {
        var to = State.Seats.Where(s => s.Active && !s.IsRobot).Select(s => s.UserId).ToList();
        if (plus is { IsRobot: false } && !to.Contains(plus.UserId)) to.Add(plus.UserId);
        return to;
    }

    // ---------------------------------------------------------------- joining

    /// <summary>"JT": a seat for the newcomer, or his running seat back.</summary>
    public TableResult Join(Joiner who, long now)
    {
        var seat = State.SeatOf(who.UserId);
        if (seat is { Active: true }) return Rejoin(who.UserId, now);
        if (seat is not null) return TableResult.Refuse("the user left this table");
        if (State.Phase != TablePhase.Waiting) return TableResult.Refuse(StartedReason);
        if (IsFull) return TableResult.Refuse(FullReason);
        if (who.Chips < State.EntryFee) return TableResult.Refuse($"the user holds {who.Chips} coins, the fee is {State.EntryFee}");

        var r = new TableResult { Changed = true };
        var added = Seat(who.UserId, who.Name, who.Picture, who.Chips, robot: false);
        r.Seated.Add(who.UserId);
        r.Events.Add(new Outgoing([who.UserId], JoinReply(withTime: false, now)));
        var others = Humans().Where(u => u != who.UserId).ToList();
        if (others.Count > 0) r.Events.Add(new Outgoing(others, Event(EventCode.NewUser, Record(added))));
        if (IsFull && !State.IsPrivate) BeginStart(r, now);
        return r;
    }

    private SeatState Seat(string userId, string name, string picture, int chips, bool robot)
    {
        int slot = SlotOrder.First(s => State.SeatAt(s) is null);
        var seat = new SeatState
        {
            Slot = slot, BoardSeat = slot, UserId = userId, Name = name, Picture = picture, Chips = chips, IsRobot = robot,
            Color = Colour(slot),
        };
        State.Seats.Add(seat);
        State.Seats.Sort((a, b) => a.Slot.CompareTo(b.Slot));
        State.Seq++;
        return seat;
    }

    /// <summary>The client's colour names by board corner (red bottom-left, then clockwise).</summary>
    private static string Colour(int boardSeat) => BoardLayout.SeatColours[boardSeat];

    /// <summary>"GAMESTART" of a private table: its creator starts it once two are seated.</summary>
    public TableResult StartByCreator(string userId, long now)
    {
        if (!State.IsPrivate) return TableResult.Refuse("only a private table is started by hand");
        if (userId != State.Creator) return TableResult.Refuse("only the creator starts the table");
        if (State.Phase != TablePhase.Waiting) return TableResult.Refuse("the table has started");
        if (State.Seats.Count < 2) return TableResult.Refuse("fewer than two players are seated");
        var r = new TableResult { Changed = true };
        BeginStart(r, now);
        return r;
    }

    /// <summary>
    /// Nobody started the private table in time: everyone seated hears his own leave, which sends him
    /// back to the menu, and the table is over. No fee was taken, so no coins move.
    /// </summary>
    private void ClosePrivate(TableResult r)
    {
        foreach (var s in State.Seats.Where(s => !s.IsRobot))
        {
            r.Events.Add(new Outgoing([s.UserId], Event(EventCode.RoomLeave, new JsonObject { [Field.Slot] = WireValue.SlotName(s.Slot) })));
            r.Unseated.Add(s.UserId);
            s.Active = false;
        }
        State.Phase = TablePhase.Over;
        State.Seq++;
    }

    private static readonly string[] RobotNames = ["Aarav", "Meera", "Kabir", "Zoya", "Rohan", "Isha", "Vivaan", "Anaya", "Arjun", "Diya", "Leo", "Mila"];

    private void FillWithRobots(TableResult r)
    {
        while (!IsFull)
        {
            string id = "robot-" + State.RoomId + "-" + State.Seats.Count.ToString(CultureInfo.InvariantCulture);
            // Two robots of one name at a table read as one player twice.
            var free = RobotNames.Where(n => State.Seats.All(s => s.Name != n)).ToArray();
            string name = free.Length > 0 ? free[random.Next(free.Length)] : RobotNames[random.Next(RobotNames.Length)];
            // The address the server itself serves, as a signed-in player's picture is.
            string picture = Ludo.Server.Pictures.AvatarPictures.Address(Ludo.Shared.Art.AvatarArt.Names[random.Next(Ludo.Shared.Art.AvatarArt.Names.Count)]);
            var seat = Seat(id, name, picture, 5_000 + 500 * random.Next(40), robot: true);
            var humans = Humans();
            if (humans.Count > 0) r.Events.Add(new Outgoing(humans, Event(EventCode.NewUser, Record(seat))));
        }
    }

    private void BeginStart(TableResult r, long now)
    {
        State.Phase = TablePhase.Starting;
        State.StartAtMs = now + settings.StartCountdownMs;
        State.Seq++;
        var humans = Humans();
        // The fee is taken once, from every human, as the countdown begins.
        foreach (var s in State.Seats.Where(s => !s.IsRobot && !s.FeePaid && State.EntryFee > 0))
        {
            s.FeePaid = true;
            s.Chips -= State.EntryFee;
            State.PendingCoins.Add(new CoinChange($"{State.RoomId}:fee:{s.UserId}", s.UserId, -State.EntryFee));
            r.Events.Add(new Outgoing([s.UserId], new JsonObject { [Field.En] = EventCode.CollectBetValue, [Field.BV] = State.EntryFee }));
        }
        r.Events.Add(new Outgoing(humans, Event(EventCode.GameStartTimer, new JsonObject { [Field.Time] = settings.StartCountdownMs })));
    }

    // ---------------------------------------------------------------- the clock

    /// <summary>Runs whatever is due: robots for a waiting room, the start, a robot's move, a turn that ran out.</summary>
    public TableResult Tick(long now)
    {
        var r = new TableResult();
        // A few rounds at most: a robot may act and then the next robot's time may already be due.
        for (int round = 0; round < 8; round++)
        {
            if (!TickOnce(r, now)) break;
            r.Changed = true;
        }
        return r;
    }

    private bool TickOnce(TableResult r, long now)
    {
        switch (State.Phase)
        {
            case TablePhase.Waiting when !State.IsPrivate && State.Seats.Count > 0 && now >= State.CreatedAtMs + settings.RobotWaitMs:
                FillWithRobots(r);
                BeginStart(r, now);
                return true;
            case TablePhase.Waiting when State.IsPrivate && now >= State.CreatedAtMs + settings.PrivateWaitMs:
                ClosePrivate(r);
                return true;
            case TablePhase.Starting when now >= State.StartAtMs:
                State.Phase = TablePhase.Playing;
                var first = Playing.ToList();
                StartTurn(r, first[random.Next(first.Count)].Slot, now);
                return true;
            case TablePhase.Playing when now >= State.TurnDeadlineMs:
                TimeOut(r, now);
                return true;
            case TablePhase.Playing when CurrentSeat is { IsRobot: true } robot && now >= State.RobotActAtMs:
                RobotAct(r, robot, now);
                return true;
            default:
                return false;
        }
    }

    private void StartTurn(TableResult r, int slot, long now)
    {
        if (State.TurnSlot != slot) State.Sixes = 0;
        State.TurnSlot = slot;
        State.Dice = 0;
        State.Forfeit = false;
        State.TurnStartedAtMs = now;
        State.TurnDeadlineMs = now + settings.TurnMs;
        State.RobotActAtMs = now + settings.RobotThinkMs;
        State.Seq++;
        r.Events.Add(new Outgoing(Humans(), Event(EventCode.NextTurn, new JsonObject
        {
            [Field.Slot] = WireValue.SlotName(slot),
            [Field.Time] = settings.TurnMs,
        })));
    }

    private void NextTurn(TableResult r, long now)
    {
        int next = LudoRules.NextSeat(State.TurnSlot, 4, s => State.SeatAt(s) is { Active: true, Rank: 0 });
        StartTurn(r, next, now);
    }

    private void TimeOut(TableResult r, long now)
    {
        var seat = CurrentSeat!;
        seat.Timeouts++;
        State.Seq++;
        r.Events.Add(new Outgoing(Humans(), Event(EventCode.Timeout, new JsonObject
        {
            [Field.Tt] = seat.Timeouts,
            [Field.Slot] = WireValue.SlotName(seat.Slot),
        })));
        if (seat.Timeouts >= settings.TimeoutsBeforeRemoval)
        {
            Remove(r, seat, now);
            return;
        }
        State.Sixes = 0;
        NextTurn(r, now);
    }

    // ---------------------------------------------------------------- a turn

    private TableResult? CheckTurnPlayer(string userId, out SeatState seat)
    {
        seat = State.SeatOf(userId)!;
        if (seat is null) return TableResult.Refuse("the sender does not sit at this table");
        if (!seat.Active) return TableResult.Refuse("the sender has left this table");
        if (State.Phase != TablePhase.Playing) return TableResult.Refuse("the match is not running");
        if (seat.Slot != State.TurnSlot) return TableResult.Refuse("it is not the sender's turn");
        return null;
    }

    /// <summary>"DV": the server rolls for the turn player, once per roll.</summary>
    public TableResult Roll(string userId, long now)
    {
        if (CheckTurnPlayer(userId, out var seat) is { } refused) return refused;
        if (State.Dice != 0) return TableResult.Refuse("this roll has been made already");
        var r = new TableResult { Changed = true };
        DoRoll(r, seat);
        return r;
    }

    private void DoRoll(TableResult r, SeatState seat)
    {
        int value = 1 + random.Next(6);
        var roll = LudoRules.Roll(State.Sixes, value);
        State.Sixes = roll.Sixes;
        State.Dice = value;
        State.Forfeit = roll.Forfeit;
        State.Seq++;
        r.Events.Add(new Outgoing(Humans(), Event(EventCode.DiceValue, new JsonObject
        {
            [Field.Slot] = WireValue.SlotName(seat.Slot),
            [Field.Dv] = value,
        })));
    }

    /// <summary>The legal pawn indices for the roll on the table ("TT" type 2 must name one of them).</summary>
    public List<int> LegalPawns(SeatState seat) =>
        State.Forfeit || State.Dice == 0 ? new List<int>() : LudoRules.LegalPawns(seat.Pawns, State.Dice, L);

    /// <summary>The cell code a legal move of that pawn ends on.</summary>
    public string Destination(SeatState seat, int pawn) =>
        BoardLayout.RouteCell(seat.BoardSeat, LudoRules.Target(seat.Pawns[pawn], State.Dice)).Code;

    /// <summary>"TT" type 1: the roll leaves nothing to move, or it was a third six.</summary>
    public TableResult Pass(string userId, int dice, long now)
    {
        if (CheckTurnPlayer(userId, out var seat) is { } refused) return refused;
        if (State.Dice == 0) return TableResult.Refuse("no roll has been made this turn");
        if (dice != State.Dice) return TableResult.Refuse($"the dice value {dice} is not this turn's {State.Dice}");
        if (LegalPawns(seat).Count > 0) return TableResult.Refuse("a pawn can move, so the turn cannot be passed");
        var r = new TableResult { Changed = true };
        DoPass(r, seat, now);
        return r;
    }

    private void DoPass(TableResult r, SeatState seat, long now)
    {
        r.Events.Add(new Outgoing(Humans(), Event(EventCode.TurnTaken, new JsonObject
        {
            [Field.Slot] = WireValue.SlotName(seat.Slot),
            [Field.Type] = WireValue.TurnNoMove,
            [Field.Dv] = State.Dice,
            [Field.PawnIndex] = "",
            [Field.PawnMoveIndex] = "",
        })));
        State.Sixes = 0;
        NextTurn(r, now);
    }

    /// <summary>"TT" type 2: exactly the legal move of that pawn for this roll.</summary>
    public TableResult Move(string userId, int pawn, string destination, int dice, long now)
    {
        if (CheckTurnPlayer(userId, out var seat) is { } refused) return refused;
        if (State.Dice == 0) return TableResult.Refuse("no roll has been made this turn");
        if (dice != State.Dice) return TableResult.Refuse($"the dice value {dice} is not this turn's {State.Dice}");
        if (pawn is < 0 or > 3) return TableResult.Refuse($"pawn index {pawn} is not 0 to 3");
        if (!LegalPawns(seat).Contains(pawn)) return TableResult.Refuse($"pawn {pawn} cannot move {State.Dice}");
        string expected = Destination(seat, pawn);
        if (destination != expected) return TableResult.Refuse($"pawn {pawn} moving {State.Dice} lands on {expected}, not {destination}");
        var r = new TableResult { Changed = true };
        DoMove(r, seat, pawn, now);
        return r;
    }

    private void DoMove(TableResult r, SeatState seat, int pawn, long now)
    {
        int dice = State.Dice;
        int target = LudoRules.Target(seat.Pawns[pawn], dice);
        var cell = BoardLayout.RouteCell(seat.BoardSeat, target);
        State.Seq++;
        seat.Pawns[pawn] = target;
        seat.Arrived[pawn] = State.Seq;
        var humans = Humans();
        r.Events.Add(new Outgoing(humans, Event(EventCode.TurnTaken, new JsonObject
        {
            [Field.Slot] = WireValue.SlotName(seat.Slot),
            [Field.Type] = WireValue.TurnMove,
            [Field.Dv] = dice,
            [Field.PawnIndex] = pawn,
            [Field.PawnMoveIndex] = cell.Code,
        })));

        // Who stands on the cell, in arrival order, the mover last.
        var there = Occupants(cell.Code);
        var owners = there.Select(o => o.seat.Slot).ToList();
        var taken = LudoRules.Captures(owners, seat.Slot, cell.IsProtected);
        if (taken.Count > 0)
        {
            var die = new JsonArray();
            foreach (int i in taken)
            {
                var (victim, p) = there[i];
                victim.Pawns[p] = LudoRules.Yard;
                die.Add(new JsonObject { [Field.Slot] = WireValue.SlotName(victim.Slot), [Field.PawnPos] = p });
            }
            r.Events.Add(new Outgoing(humans, Event(EventCode.Die, new JsonObject { [Field.Die] = die })));
        }

        bool home = LudoRules.IsHome(target, L);
        bool complete = LudoRules.SeatComplete(seat.Pawns, L);
        if (complete) Finish(r, seat);
        if (State.Phase == TablePhase.Over) return;
        if (LudoRules.RollsAgain(dice, taken.Count, home, complete))
        {
            State.Dice = 0;
            State.Forfeit = false;
            // The same seat rolls again: the turn starts anew for it, the sixes still counting.
            StartTurn(r, seat.Slot, now);
        }
        else
        {
            State.Sixes = 0;
            NextTurn(r, now);
        }
    }

    private List<(SeatState seat, int pawn)> Occupants(string code)
    {
        var list = new List<(SeatState seat, int pawn, long at)>();
        foreach (var s in State.Seats)
        {
            if (!s.Active && s.Rank == 0) continue;
            for (int p = 0; p < 4; p++)
                if (s.Pawns[p] >= 0 && BoardLayout.RouteCell(s.BoardSeat, s.Pawns[p]).Code == code) list.Add((s, p, s.Arrived[p]));
        }
        return list.OrderBy(o => o.at).Select(o => (o.seat, o.pawn)).ToList();
    }

    // ---------------------------------------------------------------- finishing and prizes

    private void Finish(TableResult r, SeatState seat)
    {
        seat.Rank = ++State.Finished;
        int prize = Prize(seat.Rank);
        if (prize > 0 && !seat.IsRobot)
        {
            seat.Chips += prize;
            State.PendingCoins.Add(new CoinChange($"{State.RoomId}:prize:{seat.UserId}", seat.UserId, prize));
        }
        int stillPlaying = Playing.Count();
        bool over = LudoRules.MatchOver(stillPlaying);
        r.Events.Add(new Outgoing(Humans(seat), Event(EventCode.Win, new JsonObject
        {
            [Field.Slot] = WireValue.SlotName(seat.Slot),
            [Field.Chips] = 0,
            [Field.Wid] = seat.UserId,
            [Field.WinChips] = prize,
            [Field.Rank] = seat.Rank,
            // The client closes the match on 1: when the last opponent left, the winner is alone.
            [Field.ActivePlayers] = over ? 1 : stillPlaying,
        }), OwnChips: true));
        if (over) { EndMatch(r); return; }
        // Nobody is left to play against the robots: they take the remaining places in seat order and
        // the match ends, as it does at home when the computer is all that is left.
        if (Playing.All(p => p.IsRobot)) Finish(r, Playing.First());
    }

    /// <summary>First place takes the two-seat prize, or three quarters of the four-seat prize; second the rest of it.</summary>
    public int Prize(int rank) => State.SeatCount == 2
        ? (rank == 1 ? State.TwoPlayersPrize : 0)
        : rank switch { 1 => State.FourPlayersPrize * 75 / 100, 2 => State.FourPlayersPrize - State.FourPlayersPrize * 75 / 100, _ => 0 };

    private void EndMatch(TableResult r)
    {
        State.Phase = TablePhase.Over;
        State.TurnSlot = -1;
        State.Seq++;
        foreach (var s in State.Seats.Where(s => !s.IsRobot)) r.Unseated.Add(s.UserId);
    }

    // ---------------------------------------------------------------- leaving

    /// <summary>"RL": the leaver's slot goes to the room, him included; his fee stays paid.</summary>
    public TableResult Leave(string userId, long now)
    {
        var seat = State.SeatOf(userId);
        if (seat is null) return TableResult.Refuse("the sender does not sit at this table");
        if (!seat.Active) return TableResult.Refuse("the sender has left already");
        if (State.Phase == TablePhase.Over) return TableResult.Refuse("the match is over");
        var r = new TableResult { Changed = true };
        if (State.Phase == TablePhase.Waiting && State.IsPrivate && userId == State.Creator)
        {
            // Nobody else can start a private table: its creator leaving closes it for everyone.
            ClosePrivate(r);
            return r;
        }
        if (State.Phase == TablePhase.Waiting)
        {
            var to = Humans();
            State.Seats.Remove(seat);
            State.Seq++;
            r.Unseated.Add(userId);
            r.Events.Add(new Outgoing(to, Event(EventCode.RoomLeave, new JsonObject { [Field.Slot] = WireValue.SlotName(seat.Slot) })));
            // A public room everyone left before it filled is over: kept, it would wait for nobody for ever.
            // The matchmaker sends the next arrival to a fresh room.
            if (State.Seats.Count == 0 && !State.IsPrivate)
            {
                State.Phase = TablePhase.Over;
                State.Seq++;
            }
            return r;
        }
        Remove(r, seat, now);
        return r;
    }

    private void Remove(TableResult r, SeatState seat, long now)
    {
        var to = Humans(seat);
        seat.Active = false;
        State.Seq++;
        if (!seat.IsRobot) r.Unseated.Add(seat.UserId);
        r.Events.Add(new Outgoing(to, Event(EventCode.RoomLeave, new JsonObject { [Field.Slot] = WireValue.SlotName(seat.Slot) })));
        if (State.Phase is TablePhase.Over or TablePhase.Waiting || seat.Rank != 0) return;
        // The last one left wins what is left to win; nobody left, nobody wins.
        var left = Playing.ToList();
        if (left.Count == 1 || (left.Count > 1 && left.All(p => p.IsRobot))) Finish(r, left[0]);
        else if (left.Count == 0) EndMatch(r);
        else if (State.Phase == TablePhase.Playing && State.TurnSlot == seat.Slot) NextTurn(r, now);
    }

    // ---------------------------------------------------------------- coming back

    /// <summary>"RJ": the whole table to the returning player, with what is left of the turn.</summary>
    public TableResult Rejoin(string userId, long now)
    {
        var seat = State.SeatOf(userId);
        if (seat is not { Active: true }) return TableResult.Refuse("the sender does not sit at this table");
        if (State.Phase == TablePhase.Over) return TableResult.Refuse("the match is over");
        var r = new TableResult();
        r.Events.Add(new Outgoing([userId], JoinReply(withTime: true, now)));
        return r;
    }

    /// <summary>The join reply: the room, the table's terms and every seat.</summary>
    public JsonObject JoinReply(bool withTime, long now)
    {
        var players = new JsonArray();
        foreach (var s in State.Seats) players.Add(Record(s));
        var message = Event(EventCode.JoinTable, new JsonObject
        {
            [Field.Id] = State.RoomId,
            [Field.Amount] = State.EntryFee,
            [Field.Tp] = State.SeatCount,
            [Field.IsPrivate] = State.IsPrivate ? 1 : 0,
            [Field.TblNumber] = State.JoinCode,
            [Field.TInfo] = new JsonObject
            {
                [Field.Id] = State.TableId,
                [Field.EntryFee] = State.EntryFee,
                [Field.TwoPlayers] = State.TwoPlayersPrize,
                [Field.FourPlayers] = State.FourPlayersPrize,
            },
            [Field.Players] = players,
        });
        if (withTime)
        {
            long left = State.Phase == TablePhase.Playing ? Math.Max(0, State.TurnDeadlineMs - now) : 0;
            message[Field.Time] = new JsonObject { [Field.Milliseconds] = left };
        }
        return message;
    }

    /// <summary>One seat the way clients read a player record.</summary>
    public JsonObject Record(SeatState s)
    {
        var pawns = new JsonArray();
        for (int p = 0; p < 4; p++)
            pawns.Add(s.Pawns[p] < 0 ? BoardLayout.YardCode : BoardLayout.RouteCell(s.BoardSeat, s.Pawns[p]).Code);
        return new JsonObject
        {
            [Field.Uid] = s.UserId,
            [Field.PlayerInfo] = new JsonObject { [Field.Un] = s.Name, [Field.Pp] = s.Picture, [Field.Chips] = s.Chips },
            [Field.Tt] = s.Timeouts,
            [Field.Active] = s.Active,
            [Field.IsRobot] = s.IsRobot,
            [Field.Turn] = State.Phase == TablePhase.Playing && s.Slot == State.TurnSlot,
            [Field.Deal] = false,
            [Field.Slot] = WireValue.SlotName(s.Slot),
            [Field.Color] = s.Color,
            [Field.IsWin] = s.Rank > 0 ? 1 : 0,
            [Field.Pawns] = pawns,
        };
    }

    private static JsonObject Event(string code, JsonObject data) => new() { [Field.En] = code, [Field.Data] = data };

    // ---------------------------------------------------------------- robots

    private void RobotAct(TableResult r, SeatState robot, long now)
    {
        State.RobotActAtMs = now + settings.RobotThinkMs;
        if (State.Dice == 0) { DoRoll(r, robot); return; }
        var legal = LegalPawns(robot);
        if (legal.Count == 0) { DoPass(r, robot, now); return; }
        int pick = legal.Count == 1 ? 0
            : LudoRules.ChooseMove(new StateRoute(this, robot), robot.Slot, legal.Select(p => robot.Pawns[p]).ToList(), State.Dice);
        DoMove(r, robot, legal[pick], now);
    }

    /// <summary>A seat's route as the computer's rule reads it, from the table's state.</summary>
    private sealed class StateRoute(TableMachine table, SeatState seat) : IRouteView
    {
        public int Length => L;
        public bool IsProtected(int position) => BoardLayout.RouteCell(seat.BoardSeat, position).IsProtected;
        public int CountAt(int position) => table.Occupants(BoardLayout.RouteCell(seat.BoardSeat, position).Code).Count;
        public int OwnerAt(int position, int i) => table.Occupants(BoardLayout.RouteCell(seat.BoardSeat, position).Code)[i].seat.Slot;
    }
}
