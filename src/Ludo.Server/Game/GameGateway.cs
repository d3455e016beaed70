/*
 * Carries a request from socket to handler and its answer back. OnConnected puts a ClientSession
 * on the connection; OnEventAsync then unwraps the packet step by step (envelope, decryption,
 * JSON, "en" code, sign-in) and stops at the first step that fails. Handlers answer through their
 * RequestContext, which comes back to SendAsync to be encrypted. Until Use has supplied the
 * cluster, sign-ins are served without a mailbox; after that, the first sign-in reply on a
 * connection attaches one and OnDisconnected detaches it.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Collections.Concurrent;
using Ludo.Server.Tables;
using Ludo.Server.Transport;
using Ludo.Shared;
using Microsoft.Extensions.Logging;
using Orleans;

namespace Ludo.Server.Game;

/// <summary>
/// Where "req" events become game requests: the envelope is opened, the request checked against
/// the connection's signed-in user, and handed to the handler of its code. Replies go back as "res".
/// </summary>
internal sealed class GameGateway : ISocketApplication
{
    private readonly EnvelopeCipher _cipher;
    private readonly ILogger _log;
    /// <summary>
    /// Codes match by exact case, so "ca" does not find the handler of "CA".
    /// </summary>
    private readonly Dictionary<string, IRequestHandler> _handlers = new(StringComparer.Ordinal);

    /// <summary>Each signed-in connection's mailbox, registered with its user's grain.</summary>
    private readonly ConcurrentDictionary<SocketClient, ConnectionSink> _sinks = new();
    /// <summary>
    /// Null until Use is called. Afterwards it may still be pending, so whoever needs grains awaits
    /// it.
    /// </summary>
    private Task<IGrainFactory>? _cluster;

    public GameGateway(EnvelopeCipher cipher, IEnumerable<IRequestHandler> handlers, ILogger<GameGateway> log)
    {
        _cipher = cipher;
        _log = log;
        // Add throws on a code that is already taken, so two handlers claiming one code fail here
        // instead of one silently replacing the other.
        foreach (var h in handlers)
            foreach (var code in h.Codes)
                _handlers.Add(code, h);
    }

    /// <summary>Table handlers and mailboxes need the cluster; it is given once the silo runs.</summary>
    public void Use(Task<IGrainFactory> cluster, IEnumerable<IRequestHandler> handlers)
    {
        _cluster = cluster;
        foreach (var h in handlers)
            foreach (var code in h.Codes)
                _handlers.Add(code, h);
    }

    public void OnConnected(SocketClient client) => client.State = new ClientSession(client.EngineId);

    public bool HasSignedIn(SocketClient client) => client.State is ClientSession { IsSignedIn: true };

    public void OnDisconnected(SocketClient client, string reason)
    {
        var user = (client.State as ClientSession)?.UserId;
        _log.LogDebug("user {User} left connection {Connection}: {Reason}", user ?? "-", client.EngineId, reason);
        // TryRemove yields the sink to one caller only, so a mailbox is detached once. The detach
        // is not awaited because this method is synchronous.
        if (user is not null && _cluster is not null && _sinks.TryRemove(client, out var sink) && sink.Reference is { } reference)
            _ = DetachAsync(user, reference);
    }

    private async Task DetachAsync(string user, IConnectionObserver reference)
    {
        // The caller discards this task, so a failure has to be caught and logged here or it would
        // go unnoticed.
        try
        {
            var grains = await _cluster!.ConfigureAwait(false);
            await grains.GetGrain<IUserGrain>(user).Detach(reference).ConfigureAwait(false);
            grains.DeleteObjectReference<IConnectionObserver>(reference);
        }
        catch (Exception e) { _log.LogDebug(e, "user {User}: detaching a closed connection failed", user); }
    }

    /// <summary>After the first sign-in on a connection, its user's grain learns where to send his table's events.</summary>
    private async Task AttachAsync(SocketClient client, ClientSession session)
    {
        if (_cluster is null || session.UserId is not string user || _sinks.ContainsKey(client)) return;
        var sink = new ConnectionSink(client, this);
        // Orleans holds observers weakly, so this entry also keeps the mailbox alive while the
        // connection lasts.
        if (!_sinks.TryAdd(client, sink)) return;
        var grains = await _cluster.ConfigureAwait(false);
        // Set before Attach is awaited, so a disconnect during that call already finds a reference
        // to detach.
        sink.Reference = grains.CreateObjectReference<IConnectionObserver>(sink);
        await grains.GetGrain<IUserGrain>(user).Attach(sink.Reference).ConfigureAwait(false);
    }

    public async ValueTask OnEventAsync(SocketClient client, string name, JsonElement packet)
    {
        if (name != "req")
        {
            _log.LogDebug("connection {Connection}: event {Event} is not part of the game; ignored", client.EngineId, name);
            return;
        }
        if (client.State is not ClientSession session) return;

        // The order matters: packet[1] throws on a shorter array, and TryGetProperty throws on
        // anything but an object.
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
        // Nesting deeper than 16 levels also throws JsonException, so it is rejected like
        // malformed text.
        try { doc = JsonDocument.Parse(plain, new JsonDocumentOptions { MaxDepth = 16 }); }
        catch (JsonException)
        {
            client.Reject("a request that is not JSON");
            return;
        }
        // The request's Data is a view into this document, so handlers are awaited inside the
        // using; one that kept Data after its task ended would read a disposed document.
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
                // The sent id only has to agree with the session; PrivateTableHandler, for one,
                // then acts for Session.UserId.
                if (Fields.Text(data, "user_id", 64) != session.UserId)
                {
                    request.Refuse(_log, "its user_id is not the user signed in on this connection");
                    return;
                }
            }
            bool wasSignedIn = session.IsSignedIn;
            // The callback runs inside ReplyAsync, after SignInHandler has bound the user, so
            // AttachAsync finds a UserId. A refused sign-in never replies and so attaches nothing;
            // a repeated one on a signed-in connection takes the plain path below.
            if (!wasSignedIn && _cluster is not null && handler is SignInHandler)
            {
                // The mailbox is in place before the reply, so no table event can slip between them.
                await handler.HandleAsync(new RequestContext(client, session, code, data, this, beforeReply: () => AttachAsync(client, session))).ConfigureAwait(false);
                return;
            }
            await handler.HandleAsync(request).ConfigureAwait(false);
        }
    }

    public Task SendAsync(SocketClient client, JsonObject message) => SendTextAsync(client, message.ToJsonString());

    /// <summary>
    /// Expects finished JSON and encrypts it unchecked, so a caller holding serialized text need
    /// not rebuild a JsonObject.
    /// </summary>
    public Task SendTextAsync(SocketClient client, string messageJson)
    {
        string sealedText = _cipher.Encrypt(messageJson);
        // Base64 needs no JSON escaping, so the envelope is written by hand.
        return client.EmitAsync("res", "{\"data\":\"" + sealedText + "\"}");
    }
}
