using System.Text.Json;
using System.Text.Json.Nodes;
using Ludo.Server.Transport;
using Microsoft.Extensions.Logging;

namespace Ludo.Server.Game;

/// <summary>One decoded request on its way through a handler.</summary>
internal sealed class RequestContext(SocketClient client, ClientSession session, string code, JsonElement data, GameGateway gateway,
    Func<Task>? beforeReply = null)
{
    public SocketClient Client { get; } = client;
    public ClientSession Session { get; } = session;
    public string Code { get; } = code;
    public JsonElement Data { get; } = data;

    private Func<Task>? _beforeReply = beforeReply;

    public async Task ReplyAsync(JsonObject message)
    {
        // What must be in place before the first answer (a signed-in connection's mailbox).
        if (Interlocked.Exchange(ref _beforeReply, null) is { } first) await first().ConfigureAwait(false);
        await gateway.SendAsync(Client, message).ConfigureAwait(false);
    }

    /// <summary>A request we will not act on: one log line, nothing changed, nothing answered.</summary>
    public void Refuse(ILogger log, string why)
    {
        // The log budget is server-wide, so a flood of refused requests costs a few lines, not one each.
        if (!Client.Refusals.TryTake()) return;
        log.LogWarning("refused {Code} on {Connection} (user {User}, {Remote}): {Why}",
            Code, Client.EngineId, Session.UserId ?? "-", Client.RemoteAddress, why);
    }
}

/// <summary>A request code the server acts on. Later features (tables, friends) add more of these.</summary>
internal interface IRequestHandler
{
    IEnumerable<string> Codes { get; }

    /// <summary>True when the request must come from a signed-in connection and carry its "user_id".</summary>
    bool RequiresSignIn { get; }

    Task HandleAsync(RequestContext request);
}
