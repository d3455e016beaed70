using Ludo.Server.Data;
using Ludo.Server.Tables;
using Ludo.Shared.Protocol;
using Microsoft.Extensions.Logging;
using Orleans;

namespace Ludo.Server.Game;

/// <summary>
/// The table requests of a signed-in connection: public "JT", "RJ", "DV", "TT" and "RL". Each is parsed
/// into a command for the room's grain, always on behalf of the connection's own user. A refused
/// request is answered with nothing and logged at debug level; the connection stays open.
/// </summary>
internal sealed class TableHandler(Task<IGrainFactory> cluster, UserStore users, TableCatalogue catalogue, ILogger<TableHandler> log) : IRequestHandler
{
    public IEnumerable<string> Codes => [RequestCode.JoinTable, RequestCode.Rejoin, RequestCode.DiceValue, RequestCode.TurnTaken, RequestCode.RoomLeave];
    public bool RequiresSignIn => true;

    public const int MaxIdLength = 64;

    /// <summary>Where the private form of "JT" goes.</summary>
    public PrivateTableHandler? PrivateTables { get; init; }

    /// <summary>Read only after <see cref="HandleAsync"/> has awaited the cluster, so it never blocks.</summary>
    private IGrainFactory grains => cluster.Result;

    public async Task HandleAsync(RequestContext request)
    {
        // The first table request may come while the silo is still starting; it waits for it.
        await cluster.ConfigureAwait(false);
        await (request.Code switch
        {
            RequestCode.JoinTable => JoinAsync(request),
            RequestCode.TurnTaken => TurnTakenAsync(request),
            _ => RoomCommandAsync(request),
        }).ConfigureAwait(false);
    }

    private void Refuse(RequestContext request, string why) =>
        log.LogDebug("refused {Code} from {User} on {Connection}: {Why}", request.Code, request.Session.UserId, request.Client.EngineId, why);

    private async Task JoinAsync(RequestContext request)
    {
        var data = request.Data;
        string user = request.Session.UserId!;
        if (Fields.Int(data, Field.IsPrivate) is not 0)
        {
            if (PrivateTables is not null) await PrivateTables.CreateAsync(request);
            else Refuse(request, "private tables are not served");
            return;
        }
        string? mode = Fields.Text(data, Field.Mode, 16);
        if (mode is not (WireValue.TwoPlayers or WireValue.FourPlayers)) { Refuse(request, $"unknown mode \"{mode}\""); return; }
        string? id = Fields.Text(data, Field.GameTableId, MaxIdLength)?.Trim('"');
        var table = id is null ? null : catalogue.Find(id);
        if (table is null || table.IsPrivate) { Refuse(request, $"unknown public table \"{id}\""); return; }

        // A user already at a running table gets that table back, not a second seat.
        var me = grains.GetGrain<IUserGrain>(user);
        if (await me.RunningRoom() is { } running)
        {
            var back = await grains.GetGrain<ITableGrain>(running).Command(new TableCommand(TableCommandKind.Rejoin, user));
            if (back.Refused is null) return;
            // The room no longer holds him (it ended while he was away): free the seat and join anew.
            await me.Unseat(running);
        }

        var record = await users.FindAsync(user);
        if (record is null) { Refuse(request, "the signed-in account no longer exists"); return; }
        if (record.Chips < table.EntryFee) { Refuse(request, $"holds {record.Chips} coins, the fee is {table.EntryFee}"); return; }
        var answer = await MatchmakerGrain.JoinAsync(grains, new JoinRequest(
            user, record.Name, record.Avatar, record.Chips, table.Id, mode, table.EntryFee, table.TwoPlayers, table.FourPlayers));
        if (answer.Refused is not null) Refuse(request, answer.Refused);
    }

    private async Task TurnTakenAsync(RequestContext request)
    {
        var data = request.Data;
        int? type = Fields.Int(data, Field.Type);
        int? dice = Fields.Int(data, Field.Dv);
        if (dice is null) { Refuse(request, "no whole-number \"dv\""); return; }
        TableCommand command;
        if (type == WireValue.TurnNoMove) command = new TableCommand(TableCommandKind.Pass, request.Session.UserId!, Dice: dice.Value);
        else if (type == WireValue.TurnMove)
        {
            int? pawn = Fields.Int(data, Field.PawnIndex);
            string? cell = Fields.Text(data, Field.PawnMoveIndex, 8);
            if (pawn is null || cell is null) { Refuse(request, "a move without a whole-number \"pawnIndex\" and a \"pawnMoveIndex\""); return; }
            command = new TableCommand(TableCommandKind.Move, request.Session.UserId!, pawn.Value, cell, dice.Value);
        }
        else { Refuse(request, $"turn type {type} is neither 1 nor 2"); return; }
        await SendAsync(request, command);
    }

    private Task RoomCommandAsync(RequestContext request)
    {
        var kind = request.Code switch
        {
            RequestCode.DiceValue => TableCommandKind.Roll,
            RequestCode.Rejoin => TableCommandKind.Rejoin,
            _ => TableCommandKind.Leave,
        };
        return SendAsync(request, new TableCommand(kind, request.Session.UserId!));
    }

    private async Task SendAsync(RequestContext request, TableCommand command)
    {
        string? room = Fields.Text(request.Data, Field.RoomId, MaxIdLength);
        if (string.IsNullOrEmpty(room)) { Refuse(request, "no \"roomId\""); return; }
        // Only the room the user sits at: a room id from the request is never taken on trust.
        var running = await grains.GetGrain<IUserGrain>(command.UserId).RunningRoom();
        if (running != room) { Refuse(request, $"the user does not sit at room {room}"); return; }
        var answer = await grains.GetGrain<ITableGrain>(room).Command(command);
        if (answer.Refused is not null) Refuse(request, answer.Refused);
    }
}
