using Ludo.Server.Tables;
using Orleans;

namespace Ludo.Server.Game;

/// <summary>
/// Which running table each user sits at, so a sign-in can offer the way back. The answer lives in the
/// user's grain (stored, so it survives a restart and is the same on every process of the cluster).
/// </summary>
internal sealed class RoomDirectory(Task<IGrainFactory> cluster)
{
    public async Task<string?> RunningRoomOfAsync(string userId) =>
        await (await cluster.ConfigureAwait(false)).GetGrain<IUserGrain>(userId).RunningRoom().ConfigureAwait(false);
}
