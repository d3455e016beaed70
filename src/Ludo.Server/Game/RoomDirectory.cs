using Ludo.Server.Tables;
using Orleans;

namespace Ludo.Server.Game;

/// <summary>
/// Which running table each user sits at, so a sign-in can offer the way back. The answer lives in the
/// user's grain (stored, so it survives a restart and is the same on every process of the cluster).
/// </summary>
internal sealed class RoomDirectory(Task<IGrainFactory> cluster)
{
    public async Task<string?> RunningRoomOfAsync(string userId)
    {
        var grains = await cluster.ConfigureAwait(false);
        var user = grains.GetGrain<IUserGrain>(userId);
        if (await user.RunningRoom().ConfigureAwait(false) is not { } room) return null;
        // A crash between a match's end and the user's release leaves the seat behind; the table knows better.
        if (await grains.GetGrain<ITableGrain>(room).Holds(userId).ConfigureAwait(false)) return room;
        await user.Unseat(room).ConfigureAwait(false);
        return null;
    }
}
