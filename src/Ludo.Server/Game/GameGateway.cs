using System.Text.Json;
using System.Text.Json.Nodes;
using Ludo.Server.Transport;
using Ludo.Shared;
using Microsoft.Extensions.Logging;

namespace Ludo.Server.Game;

/// <summary>
/// Where "req" events become game requests: the envelope is opened, the request checked against
/// the connection's signed-in user, and handed to the handler of its code. Replies go back as "res".
/// </summary>
internal sealed class GameGateway : ISocketApplication
{
    private readonly EnvelopeCipher _cipher;
    private readonly ILogger _log;
    private readonly Dictionary<string, IRequestHandler> _handlers = new(StringComparer.Ordinal);
    private readonly Presence? _presence;

    public GameGateway(EnvelopeCipher cipher, IEnumerable<IRequestHandler> handlers, ILogger<GameGateway> log, Presence? presence = null)
    {
        _cipher = cipher;
        _log = log;
        _presence = presence;
        foreach (var h in handlers)
            foreach (var code in h.Codes)
                _handlers.Add(code, h);
    }

    public void OnConnected(SocketClient client) => client.State = new ClientSession(client.EngineId);

    public void OnDisconnected(SocketClient client, string reason)
    {
        var session = client.State as ClientSession;
        if (session?.UserId is { } user) _presence?.Left(user, client);
        _log.LogDebug("user {User} left connection {Connection}: {Reason}", session?.UserId ?? "-", client.EngineId, reason);
    }

    public async ValueTask OnEventAsync(SocketClient client, string name, JsonElement packet)
    {
        if (name != "req")
        {
            _log.LogDebug("connection {Connection}: event {Event} is not part of the game; ignored", client.EngineId, name);
            return;
        }
        if (client.State is not ClientSession session) return;

        if (packet.GetArrayLength() < 2 || packet[1].ValueKind != JsonValueKind.Object ||
            !packet[1].TryGetProperty("data", out var sealedData) || sealedData.ValueKind != JsonValueKind.String)
        {
            client.Reject("a req without its {\"data\":…} envelope");
            return;
        }
        if (!_cipher.TryDecrypt(sealedData.GetString(), out string plain))
        {
            client.Reject("an envelope that is not Base64 or does not decrypt");
            return;
        }

        JsonDocument doc;
        try { doc = JsonDocument.Parse(plain, new JsonDocumentOptions { MaxDepth = 16 }); }
        catch (JsonException)
        {
            client.Reject("a request that is not JSON");
            return;
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object ||
                !root.TryGetProperty("en", out var en) || en.ValueKind != JsonValueKind.String ||
                !root.TryGetProperty("data", out var data) || data.ValueKind != JsonValueKind.Object)
            {
                client.Reject("a request without a text \"en\" and an object \"data\"");
                return;
            }
            string code = en.GetString()!;
            if (!_handlers.TryGetValue(code, out var handler))
            {
                _log.LogDebug("connection {Connection}: request {Code} is not served yet", client.EngineId, code);
                return;
            }

            var request = new RequestContext(client, session, code, data, this);
            if (handler.RequiresSignIn)
            {
                if (!session.IsSignedIn) { request.Refuse(_log, "the connection has not signed in"); return; }
                if (Fields.Text(data, "user_id", 64) != session.UserId)
                {
                    request.Refuse(_log, "its user_id is not the user signed in on this connection");
                    return;
                }
            }
            bool wasSignedIn = session.IsSignedIn;
            await handler.HandleAsync(request).ConfigureAwait(false);
            if (!wasSignedIn && session.UserId is { } user) _presence?.SignedIn(user, client);
        }
    }

    public Task SendAsync(SocketClient client, JsonObject message)
    {
        string sealedText = _cipher.Encrypt(message.ToJsonString());
        // Base64 needs no JSON escaping, so the envelope is written by hand.
        return client.EmitAsync("res", "{\"data\":\"" + sealedText + "\"}");
    }
}
