using System.Text.Json.Nodes;
using Ludo.Shared.Protocol;
using Microsoft.Extensions.Logging;
using Orleans;
using Orleans.Runtime;

namespace Ludo.Server.Tables;

/// <summary>
/// The grain of one room: a thin host around <see cref="TableMachine"/>. Every accepted command is
/// stored (with the coins it moves, in one transaction) before any player hears of it; the clock is a
/// grain timer. Orleans runs one message at a time here, so there are no locks.
/// </summary>
public sealed class TableGrain(
    [PersistentState("table", TableStorage.Name)] IPersistentState<TableState> stored,
    TableSettings settings, ITableRandom random, TimeProvider clock, IMatchRecords records, ILogger<TableGrain> log) : Grain, ITableGrain
{
    private TableMachine? _machine;
    private bool _recorded;
    /// <summary>The matchmaker named this room just now: the first join may make a table of it.</summary>
    private bool _opened;
    private IGrainTimer? _timer;
    /// <summary>How often the table looks at its clock; robots and timeouts need no finer grain than this.</summary>
    private static readonly TimeSpan TickEvery = TimeSpan.FromMilliseconds(100);

    private long Now => clock.GetUtcNow().ToUnixTimeMilliseconds();

    public override async Task OnActivateAsync(CancellationToken cancellationToken)
    {
        if (stored.RecordExists && stored.State.RoomId.Length > 0)
        {
            _machine = new TableMachine(stored.State, settings, random);
            if (stored.State.Phase == TablePhase.Over)
            {
                // Stored as over but never removed (a stop between the two, or an older server): finish the job.
                await CloseAsync();
                await base.OnActivateAsync(cancellationToken);
                return;
            }
            if (stored.State.Phase == TablePhase.Playing)
            {
                // Back after a restart: the turn starts its clock again, so nobody loses a turn to the outage.
                long now = Now;
                stored.State.TurnDeadlineMs = now + settings.TurnMs;
                stored.State.RobotActAtMs = now + settings.RobotThinkMs;
            }
            await stored.WriteStateAsync(cancellationToken);
            StartClock();
        }
        await base.OnActivateAsync(cancellationToken);
    }

    public Task Wake() => Task.CompletedTask;

    public Task Open()
    {
        if (_machine is null && !stored.RecordExists) _opened = true;
        return Task.CompletedTask;
    }

    public Task<bool> Holds(string userId) =>
        Task.FromResult(_machine is { State.Phase: not TablePhase.Over } m && m.State.SeatOf(userId) is { Active: true });

    public async Task<TableAnswer> Join(JoinRequest join)
    {
        if (_machine is null)
        {
            // A room nobody opened is one whose match is over and gone (or never was): a late join must
            // not start a new table under its id.
            if (!_opened) return new TableAnswer(TableMachine.ClosedReason);
            stored.State = TableMachine.Create(this.GetPrimaryKeyString(), join.TableId, join.Mode, join.EntryFee,
                join.TwoPlayersPrize, join.FourPlayersPrize, Now);
            _machine = new TableMachine(stored.State, settings, random);
            StartClock();
        }
        if (_machine.State.Phase == TablePhase.Over) return new TableAnswer(TableMachine.ClosedReason);
        var user = GrainFactory.GetGrain<IUserGrain>(join.UserId);
        bool known = _machine.State.SeatOf(join.UserId) is not null;
        if (!known && !await user.TrySeat(_machine.State.RoomId))
            return new TableAnswer("the user sits at another running table");
        var result = _machine.Join(new Joiner(join.UserId, join.Name, join.Picture, join.Chips), Now);
        if (result.Refused is not null && !known) await user.Unseat(_machine.State.RoomId);
        return await Apply(result);
    }

    public async Task<TableAnswer> OpenPrivate(JoinRequest creator, string joinCode)
    {
        if (_machine is not null) return new TableAnswer("the room exists already");
        stored.State = TableMachine.Create(this.GetPrimaryKeyString(), creator.TableId, WireValue.FourPlayers, creator.EntryFee,
            creator.TwoPlayersPrize, creator.FourPlayersPrize, Now, isPrivate: true, creator: creator.UserId, joinCode: joinCode);
        _machine = new TableMachine(stored.State, settings, random);
        StartClock();
        return await Join(creator);
    }

    public Task<bool> IsPrivateAndWaiting() => Task.FromResult(_machine?.State is { IsPrivate: true, Phase: TablePhase.Waiting });

    public Task<RobotProfile?> Robot(string seatId) =>
        Task.FromResult(_machine?.State.SeatOf(seatId) is { IsRobot: true } r ? new RobotProfile(r.Name, r.Picture, r.Chips) : null);

    public async Task<TableAnswer> Command(TableCommand c)
    {
        if (_machine is null) return new TableAnswer("no such room");
        // Its stored state is gone or going: nothing may store it again.
        if (_machine.State.Phase == TablePhase.Over) return new TableAnswer("the match is over");
        long now = Now;
        var result = c.Kind switch
        {
            TableCommandKind.Roll => _machine.Roll(c.UserId, now),
            TableCommandKind.Move => _machine.Move(c.UserId, c.Pawn, c.Cell, c.Dice, now),
            TableCommandKind.Pass => _machine.Pass(c.UserId, c.Dice, now),
            TableCommandKind.Leave => _machine.Leave(c.UserId, now),
            TableCommandKind.Rejoin => _machine.Rejoin(c.UserId, now),
            TableCommandKind.StartByCreator => _machine.StartByCreator(c.UserId, now),
            _ => TableResult.Refuse("unknown command"),
        };
        return await Apply(result);
    }

    private async Task<TableAnswer> Apply(TableResult result)
    {
        if (result.Refused is not null) return new TableAnswer(result.Refused, _machine!.IsOpen);
        var state = _machine!.State;
        if (result.Changed)
        {
            // Stored first: a move a player was told of is never lost, and its coins move with it.
            await stored.WriteStateAsync();
            state.PendingCoins.Clear();
        }
        foreach (var u in result.Unseated) await GrainFactory.GetGrain<IUserGrain>(u).Unseat(state.RoomId);
        // A match somebody finished counts for every human who sat down (a table closed unstarted does not),
        // before anyone hears of the finish, so a profile asked for right after it shows the match.
        if (state.Phase == TablePhase.Over && !_recorded && state.Seats.Any(s => s.Rank > 0))
        {
            _recorded = true;
            try { await records.Record(state.Seats.Where(s => !s.IsRobot).Select(s => (s.UserId, s.Rank == 1)).ToList()); }
            catch (Exception e) { log.LogWarning(e, "room {Room}: the players' match counts were not stored", state.RoomId); }
        }
        await Relay(result.Events);
        if (state.Phase == TablePhase.Over) await CloseAsync();
        return new TableAnswer(null, _machine.IsOpen);
    }

    /// <summary>
    /// The match is over and its last events are out: nobody points at the room any more and its stored
    /// state goes, so finished tables do not pile up in the database. The machine stays in memory while
    /// this activation lives, so a late command is refused as over; a later activation finds nothing
    /// and refuses it as unknown.
    /// </summary>
    private async Task CloseAsync()
    {
        StopClock();
        var state = _machine!.State;
        // Each is a no-op for a user already released, or seated elsewhere since.
        foreach (var s in state.Seats.Where(s => !s.IsRobot))
            await GrainFactory.GetGrain<IUserGrain>(s.UserId).Unseat(state.RoomId);
        // Its code may serve another table now.
        if (state.IsPrivate && state.JoinCode.Length > 0)
            await GrainFactory.GetGrain<IPrivateTableDirectory>(PrivateTableDirectory.Key).Release(state.JoinCode, state.RoomId);
        if (stored.RecordExists) await stored.ClearStateAsync();
    }

    /// <summary>Each user gets his messages of this command in one call, so their order holds.</summary>
    private async Task Relay(List<Outgoing> events)
    {
        if (events.Count == 0) return;
        var byUser = new Dictionary<string, List<string>>(StringComparer.Ordinal);
        foreach (var e in events)
            foreach (var to in e.To)
            {
                var seat = _machine!.State.SeatOf(to);
                if (seat is null || seat.IsRobot) continue;
                JsonObject message = e.Message;
                if (e.OwnChips)
                {
                    message = (JsonObject)message.DeepClone();
                    message[Field.Data]![Field.Chips] = seat.Chips;
                }
                if (!byUser.TryGetValue(to, out var list)) byUser[to] = list = new List<string>();
                list.Add(message.ToJsonString());
            }
        var sends = new List<Task>(byUser.Count);
        foreach (var (user, messages) in byUser) sends.Add(GrainFactory.GetGrain<IUserGrain>(user).Deliver(messages.ToArray()));
        try { await Task.WhenAll(sends); }
        catch (Exception e) { log.LogDebug(e, "room {Room}: an event did not reach a player", _machine!.State.RoomId); }
    }

    private void StartClock()
    {
        // A running table must not be put to sleep for lack of messages: its players may all be away
        // while their turns run out.
        _timer ??= this.RegisterGrainTimer(OnClock, new GrainTimerCreationOptions(TickEvery, TickEvery) { KeepAlive = true });
    }

    private void StopClock()
    {
        _timer?.Dispose();
        _timer = null;
    }

    private async Task OnClock()
    {
        if (_machine is null) return;
        long now = Now;
        if (_machine.NextDeadline is not long due || due > now) return;
        await Apply(_machine.Tick(now));
    }
}
