using System.Security.Cryptography;
using Orleans;

namespace Ludo.Server.Tables;

/// <summary>
/// One per public table id and mode ("pub-0500/FourPlayers"): arrivals are given the room that is
/// filling, in the order they come, and a room that has been given all its seats makes way for a fresh
/// one. It only counts, so a rush of arrivals never queues behind a table's storage; the table seats
/// them itself and fills a seat left empty with a robot when its wait is over.
/// </summary>
public sealed class MatchmakerGrain : Grain, IMatchmakerGrain
{
    private string? _filling;
    private int _given;

    public static string KeyOf(string tableId, string mode) => tableId + "/" + mode;

    public async Task<string> Assign(int seats)
    {
        if (_filling is null || _given >= seats)
        {
            string room = NewRoomId();
            // Once per room, before anyone is sent there: a finished room's id never becomes a table again.
            await GrainFactory.GetGrain<ITableGrain>(room).Open();
            _filling = room;
            _given = 0;
        }
        _given++;
        return _filling;
    }

    public Task Full(string roomId)
    {
        if (_filling == roomId) _filling = null;
        return Task.CompletedTask;
    }

    /// <summary>A public join: the matchmaker names the room, the room seats the user (or says it is full, and the next one is tried).</summary>
    public static async Task<TableAnswer> JoinAsync(IGrainFactory grains, JoinRequest join)
    {
        var matchmaker = grains.GetGrain<IMatchmakerGrain>(KeyOf(join.TableId, join.Mode));
        int seats = join.Mode == Ludo.Shared.Protocol.WireValue.TwoPlayers ? 2 : 4;
        for (int attempt = 0; attempt < 3; attempt++)
        {
            string room = await matchmaker.Assign(seats);
            var answer = await grains.GetGrain<ITableGrain>(room).Join(join);
            if (answer.Refused is not (TableMachine.FullReason or TableMachine.StartedReason or TableMachine.ClosedReason)) return answer;
            await matchmaker.Full(room);
        }
        return new TableAnswer("no room could seat the user");
    }

    /// <summary>Room ids look like the server's other ids and cannot be guessed from each other.</summary>
    private static string NewRoomId() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(12));
}
