using System.Text.Json;

namespace Ludo.Server.Transport;

/// <summary>What sits above the Socket.IO framing: the game's gateway, or a test double.</summary>
internal interface ISocketApplication
{
    void OnConnected(SocketClient client);

    /// <summary>An event on the default namespace; <paramref name="arguments"/> is the array after the name.</summary>
    ValueTask OnEventAsync(SocketClient client, string name, JsonElement arguments);

    void OnDisconnected(SocketClient client, string reason);

    /// <summary>True once somebody has signed in on the connection; a session that never does is closed after a while.</summary>
    bool HasSignedIn(SocketClient client);
}
