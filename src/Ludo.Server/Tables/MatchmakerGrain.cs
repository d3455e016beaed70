using System.Security.Cryptography;
using Orleans;

namespace Ludo.Server.Tables;

/// <summary>
/// One per public table id and mode ("pub-0500/FourPlayers"): arrivals go to the room that is filling,
/// in the order they come; a full or started room makes way for a fresh one. The table itself seats
/// robots when its wait is over.
/// </summary>
public sealed class MatchmakerGrain : Grain, IMatchmakerGrain
{
    private string? _filling;

    public static string KeyOf(string tableId, string mode) => tableId + "/" + mode;

    public async Task<TableAnswer> Join(JoinRequest join)
    {
        for (int attempt = 0; attempt < 3; attempt++)
        {
            _filling ??= NewRoomId();
            var answer = await GrainFactory.GetGrain<ITableGrain>(_filling).Join(join);
            if (!answer.Open) _filling = null;
            // A room that filled or started between two arrivals: the next one takes him.
            if (answer.Refused is "the table is full" or "the table has started") continue;
            return answer;
        }
        return new TableAnswer("no room could seat the user");
    }

    /// <summary>Room ids look like the server's other ids and cannot be guessed from each other.</summary>
    private static string NewRoomId() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(12));
}
