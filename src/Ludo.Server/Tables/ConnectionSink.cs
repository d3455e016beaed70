using Ludo.Server.Game;
using Ludo.Server.Transport;

namespace Ludo.Server.Tables;

/// <summary>The mailbox of one socket in this process: table events arrive here and leave as "res".</summary>
internal sealed class ConnectionSink(SocketClient client, GameGateway gateway) : IConnectionObserver
{
    public SocketClient Client { get; } = client;
    public IConnectionObserver? Reference { get; set; }

    public async Task Deliver(string[] messages)
    {
        foreach (var m in messages) await gateway.SendTextAsync(Client, m).ConfigureAwait(false);
    }
}
