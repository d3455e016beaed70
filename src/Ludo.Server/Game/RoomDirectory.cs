using Ludo.Server.Tables;
using Orleans;

namespace Ludo.Server.Game;

/// <summary>
/// Which running table each user sits at, so a sign-in can offer the way back. The answer lives in the
/// user's grain (stored, so it survives a restart and is the same on every process of the cluster).
/// </summary>
internal sealed class RoomDirectory(Task<IGrainFactory> cluster)
{
    /// <summary>
    /// The room of a match the user plays. A private table still waiting for its start is no match to go
    /// back to (its wait can last minutes, and the way back leads to the board): a sign-in means the user
    /// left its waiting screen, so he leaves the table too and its people hear it. A public table starts
    /// within seconds, with robots if need be, so its seat is kept.
    /// </summary>
    public async Task<string?> RunningRoomOfAsync(string userId)
    {
        var grains = await cluster.ConfigureAwait(false);
        var user = grains.GetGrain<IUserGrain>(userId);
        if (await user.RunningRoom().ConfigureAwait(false) is not { } room) return null;
        var table = grains.GetGrain<ITableGrain>(room);
        // A crash between a match's end and the user's release leaves the seat behind; the table knows better.
        if (!await table.Holds(userId).ConfigureAwait(false))
        {
            await user.Unseat(room).ConfigureAwait(false);
            return null;
        }
        if (!await table.IsPrivateAndWaiting().ConfigureAwait(false)) return room;
        var left = await table.Command(new TableCommand(TableCommandKind.Leave, userId)).ConfigureAwait(false);
        if (left.Refused is not null) await user.Unseat(room).ConfigureAwait(false);
        return null;
    }
}
