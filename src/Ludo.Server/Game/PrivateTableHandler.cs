using System.Security.Cryptography;
using Ludo.Server.Data;
using Ludo.Server.Tables;
using Ludo.Shared.Protocol;
using Microsoft.Extensions.Logging;
using Orleans;

namespace Ludo.Server.Game;

/// <summary>
/// Private tables: the private "JT" opens a four-seat table of a private type under a fresh joining
/// code; "JOINT" with the code seats a friend; "GAMESTART" from the creator starts it. A wrong code,
/// like any refused request here, gets no answer at all, so guessing codes teaches nothing.
/// </summary>
internal sealed class PrivateTableHandler(Task<IGrainFactory> cluster, UserStore users, TableCatalogue catalogue, ILogger<PrivateTableHandler> log)
    : IRequestHandler
{
    public IEnumerable<string> Codes => [RequestCode.JoinPrivateTable, RequestCode.GameStart];
    public bool RequiresSignIn => true;

    public async Task HandleAsync(RequestContext request)
    {
        var grains = await cluster.ConfigureAwait(false);
        await (request.Code == RequestCode.JoinPrivateTable ? JoinByCodeAsync(request, grains) : StartAsync(request, grains)).ConfigureAwait(false);
    }

    private void Refuse(RequestContext request, string why) =>
        log.LogDebug("refused {Code} from {User} on {Connection}: {Why}", request.Code, request.Session.UserId, request.Client.EngineId, why);

    /// <summary>The private form of "JT", which the table handler passes here.</summary>
    public async Task CreateAsync(RequestContext request)
    {
        var grains = await cluster.ConfigureAwait(false);
        string user = request.Session.UserId!;
        string? id = Fields.Text(request.Data, Field.GameTableId, TableHandler.MaxIdLength)?.Trim('"');
        var table = id is null ? null : catalogue.Find(id);
        if (table is not { IsPrivate: true }) { Refuse(request, $"unknown private table \"{id}\""); return; }
        if (await BackToRunningAsync(grains, user)) return;
        var join = await JoinerAsync(request, table);
        if (join is null) return;

        string room = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(12));
        var directory = grains.GetGrain<IPrivateTableDirectory>(PrivateTableDirectory.Key);
        string? code = await directory.Reserve(room);
        if (code is null) { Refuse(request, "no free joining code"); return; }
        var answer = await grains.GetGrain<ITableGrain>(room).OpenPrivate(join, code);
        if (answer.Refused is not null)
        {
            await directory.Release(code, room);
            Refuse(request, answer.Refused);
            return;
        }
        log.LogInformation("private table {Room} opened by {User}", room, user);
    }

    private async Task JoinByCodeAsync(RequestContext request, IGrainFactory grains)
    {
        string user = request.Session.UserId!;
        string? code = Fields.Text(request.Data, Field.TblNumber, 16);
        string? room = code is not null && SocialHandler.IsJoiningCode(code)
            ? await grains.GetGrain<IPrivateTableDirectory>(PrivateTableDirectory.Key).RoomOf(code) : null;
        if (room is null) { Refuse(request, "no private table has that code"); return; }
        var me = grains.GetGrain<IUserGrain>(user);
        if (await me.RunningRoom() is { } running && running != room && await BackToRunningAsync(grains, user)) return;
        var join = await JoinerAsync(request, null);
        if (join is null) return;
        var answer = await grains.GetGrain<ITableGrain>(room).Join(join);
        if (answer.Refused is not null) Refuse(request, answer.Refused);
    }

    private async Task StartAsync(RequestContext request, IGrainFactory grains)
    {
        string user = request.Session.UserId!;
        string? room = Fields.Text(request.Data, Field.RoomId, TableHandler.MaxIdLength);
        if (string.IsNullOrEmpty(room) || await grains.GetGrain<IUserGrain>(user).RunningRoom() != room)
        {
            Refuse(request, "the user does not sit at that room");
            return;
        }
        var answer = await grains.GetGrain<ITableGrain>(room).Command(new TableCommand(TableCommandKind.StartByCreator, user));
        if (answer.Refused is not null) Refuse(request, answer.Refused);
    }

    /// <summary>A user at a running table gets that table back rather than a second seat; false when he sits nowhere.</summary>
    private static async Task<bool> BackToRunningAsync(IGrainFactory grains, string user)
    {
        var me = grains.GetGrain<IUserGrain>(user);
        if (await me.RunningRoom() is not { } running) return false;
        var back = await grains.GetGrain<ITableGrain>(running).Command(new TableCommand(TableCommandKind.Rejoin, user));
        if (back.Refused is null) return true;
        await me.Unseat(running);
        return false;
    }

    /// <summary>
    /// The joiner as his record says. Opening a table checks its fee here; joining one by its code leaves
    /// the fee to the table, which knows its own.
    /// </summary>
    private async Task<JoinRequest?> JoinerAsync(RequestContext request, TableType? table)
    {
        string user = request.Session.UserId!;
        var record = await users.FindAsync(user);
        if (record is null) { Refuse(request, "the signed-in account no longer exists"); return null; }
        if (table is not null && record.Chips < table.EntryFee) { Refuse(request, $"holds {record.Chips} coins, the fee is {table.EntryFee}"); return null; }
        return new JoinRequest(user, record.Name, record.Avatar, record.Chips, table?.Id ?? "", WireValue.FourPlayers,
            table?.EntryFee ?? 0, table?.TwoPlayers ?? 0, table?.FourPlayers ?? 0);
    }
}
