using System.Collections.Concurrent;

namespace Ludo.Server.Game;

/// <summary>
/// Which running table each user sits at, so a sign-in can offer the way back. Tables record
/// their players here when a match starts and clear them when the player leaves or it ends.
/// </summary>
internal sealed class RoomDirectory
{
    private readonly ConcurrentDictionary<string, string> _roomByUser = new();

    public void Seat(string userId, string roomId) => _roomByUser[userId] = roomId;

    public void Unseat(string userId, string roomId) =>
        _roomByUser.TryRemove(new KeyValuePair<string, string>(userId, roomId));

    public string? RunningRoomOf(string userId) => _roomByUser.TryGetValue(userId, out var room) ? room : null;
}
