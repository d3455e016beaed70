using System.Text.Json;

namespace Ludo.Server.Transport;

/// <summary>What sits above the Socket.IO framing: the game's gateway, or a test double.</summary>
internal interface ISocketApplication
{
    void OnConnected(SocketClient client);

    /// <summary>An event on the default namespace; <paramref name="arguments"/> is the array after the name.</summary>
    ValueTask OnEventAsync(SocketClient client, string name, JsonElement arguments);

    void OnDisconnected(SocketClient client, string reason);
}
