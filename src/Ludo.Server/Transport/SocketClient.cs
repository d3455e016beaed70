using System.Buffers;
using System.Net;
using System.Net.WebSockets;
using System.Security.Cryptography;
using System.Text;
using Microsoft.Extensions.Logging;

namespace Ludo.Server.Transport;

/// <summary>
/// One Engine.IO 4 session over its WebSocket, carrying the Socket.IO default namespace.
/// Messages are handled one after another in arrival order; the only other activity is the
/// heartbeat, which shares the send gate.
/// </summary>
internal sealed class SocketClient
{
    private const int ReceiveBufferBytes = 2048;

    private readonly WebSocket _ws;
    private readonly ISocketApplication _app;
    private readonly TransportOptions _options;
    private readonly ILogger _log;
    private readonly SemaphoreSlim _sendGate = new(1, 1);
    private TaskCompletionSource? _pong;
    private readonly RefusalLog _refusals;
    private int _closed;

    public string EngineId { get; } = NewId();
    public string SocketId { get; } = NewId();
    public IPAddress? RemoteAddress { get; }
    public bool NamespaceConnected { get; private set; }

    /// <summary>Whatever the application keeps per connection (the game keeps the signed-in user).</summary>
    public object? State { get; set; }

    /// <summary>The server-wide budget for refusal log lines; handlers above the transport share it.</summary>
    public RefusalLog Refusals => _refusals;

    public SocketClient(WebSocket ws, ISocketApplication app, TransportOptions options, IPAddress? remote, RefusalLog refusals, ILogger log)
    {
        _ws = ws;
        _refusals = refusals;
        _app = app;
        _options = options;
        RemoteAddress = remote;
        _log = log;
    }

    public async Task RunAsync(CancellationToken stopping)
    {
        using var cts = CancellationTokenSource.CreateLinkedTokenSource(stopping);
        string reason = "transport close";
        try
        {
            await SendRawAsync(
                $"0{{\"sid\":\"{EngineId}\",\"upgrades\":[],\"pingInterval\":{_options.PingIntervalMs},\"pingTimeout\":{_options.PingTimeoutMs},\"maxPayload\":{_options.MaxMessageBytes}}}",
                cts.Token).ConfigureAwait(false);
            var heartbeat = HeartbeatAsync(cts);
            var signInWatch = SignInWatchAsync(cts);
            reason = await ReceiveLoopAsync(cts.Token).ConfigureAwait(false);
            cts.Cancel();
            string? missed = await heartbeat.ConfigureAwait(false) ?? await signInWatch.ConfigureAwait(false);
            if (missed is not null) reason = missed;
        }
        catch (OperationCanceledException)
        {
            reason = stopping.IsCancellationRequested ? "server shutting down" : Volatile.Read(ref _endReason) ?? "ping timeout";
        }
        catch (Exception e) when (e is WebSocketException or IOException)
        {
            reason = "transport error";
            _log.LogDebug("connection {Sid} failed: {Message}", EngineId, e.Message);
        }
        finally
        {
            await CloseAsync().ConfigureAwait(false);
            if (NamespaceConnected)
            {
                NamespaceConnected = false;
                SafeDisconnected(reason);
            }
            _log.LogDebug("connection {Sid} ended: {Reason}", EngineId, reason);
        }
    }

    /// <summary>Emits a Socket.IO event on the default namespace; the JSON is the already-encoded argument list.</summary>
    public Task EmitAsync(string eventName, string argumentsJson)
    {
        if (!NamespaceConnected) return Task.CompletedTask;
        return SendRawAsync(string.Concat("42[\"", eventName, "\",", argumentsJson, "]"), CancellationToken.None);
    }

    private string? _endReason;

    /// <summary>
    /// Closes a session nobody has signed in on within the limit: an idle socket that only answers
    /// pings costs the server a descriptor and buffers and gives nothing back.
    /// </summary>
    private async Task<string?> SignInWatchAsync(CancellationTokenSource session)
    {
        try
        {
            await Task.Delay(TimeSpan.FromSeconds(_options.SignInTimeoutSeconds), session.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException) { return null; }
        bool signedIn;
        try { signedIn = _app.HasSignedIn(this); }
        catch (Exception) { signedIn = false; }
        if (signedIn) return null;
        const string why = "no sign-in in time";
        Volatile.Write(ref _endReason, why);
        _log.LogDebug("connection {Sid}: {Why}; closing", EngineId, why);
        session.Cancel();
        return why;
    }

    /// <summary>Sends "2" every interval and closes the session when the "3" does not come back in time.</summary>
    private async Task<string?> HeartbeatAsync(CancellationTokenSource session)
    {
        var token = session.Token;
        try
        {
            while (!token.IsCancellationRequested)
            {
                await Task.Delay(_options.PingIntervalMs, token).ConfigureAwait(false);
                var pong = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
                Volatile.Write(ref _pong, pong);
                await SendRawAsync("2", token).ConfigureAwait(false);
                try
                {
                    await pong.Task.WaitAsync(TimeSpan.FromMilliseconds(_options.PingTimeoutMs), token).ConfigureAwait(false);
                }
                catch (TimeoutException)
                {
                    _log.LogInformation("connection {Sid} missed its pong; closing", EngineId);
                    session.Cancel();
                    return "ping timeout";
                }
            }
        }
        catch (OperationCanceledException) { }
        catch (Exception e) when (e is WebSocketException or IOException or ObjectDisposedException) { }
        return null;
    }

    private async Task<string> ReceiveLoopAsync(CancellationToken token)
    {
        byte[] buffer = ArrayPool<byte>.Shared.Rent(ReceiveBufferBytes);
        byte[]? large = null;
        try
        {
            while (true)
            {
                var result = await _ws.ReceiveAsync(buffer.AsMemory(), token).ConfigureAwait(false);
                if (result.MessageType == WebSocketMessageType.Close) return "client close";

                int length = result.Count;
                byte[] message = buffer;
                bool tooLarge = length > _options.MaxMessageBytes;
                if (!result.EndOfMessage)
                {
                    // Fragmented or longer than the buffer: gather it, but never past the limit;
                    // once past it the rest is read into the small buffer and thrown away, so no
                    // limit and no piece size can make a copy overrun the gathering buffer.
                    if (!tooLarge)
                    {
                        large = Gather(large, 0, length, Math.Min(_options.MaxMessageBytes + 1, 16 * 1024));
                        Buffer.BlockCopy(buffer, 0, large, 0, length);
                    }
                    while (!result.EndOfMessage)
                    {
                        if (!tooLarge && length == large!.Length)
                            large = Gather(large, length, length, Math.Min(large.Length * 2, _options.MaxMessageBytes + 1));
                        var target = tooLarge ? buffer.AsMemory() : large!.AsMemory(length);
                        result = await _ws.ReceiveAsync(target, token).ConfigureAwait(false);
                        if (result.MessageType == WebSocketMessageType.Close) return "client close";
                        if (!tooLarge)
                        {
                            length += result.Count;
                            tooLarge = length > _options.MaxMessageBytes;
                        }
                    }
                    if (!tooLarge) message = large!;
                }
                if (tooLarge)
                {
                    Reject($"a message over {_options.MaxMessageBytes} bytes");
                }
                else if (result.MessageType == WebSocketMessageType.Binary)
                {
                    Reject("a binary message");
                }
                else
                {
                    string? text = DecodeUtf8(message.AsSpan(0, length));
                    if (text is null) Reject("a message that is not UTF-8");
                    else if (await HandleEnginePacketAsync(text).ConfigureAwait(false) is { } end) return end;
                }
                if (large is not null && large.Length > ReceiveBufferBytes * 8)
                {
                    // Keep a one-off big message from pinning a big buffer to an idle connection.
                    ArrayPool<byte>.Shared.Return(large);
                    large = null;
                }
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
            if (large is not null) ArrayPool<byte>.Shared.Return(large);
        }
    }

    /// <summary>A gathering buffer of at least <paramref name="size"/> bytes (and more than <paramref name="keep"/>), holding the first <paramref name="keep"/> bytes of the old one.</summary>
    private static byte[] Gather(byte[]? old, int keep, int atLeast, int size)
    {
        size = Math.Max(size, atLeast + 1);
        if (old is not null && old.Length >= size) return old;
        var bigger = ArrayPool<byte>.Shared.Rent(size);
        if (old is not null)
        {
            Buffer.BlockCopy(old, 0, bigger, 0, keep);
            ArrayPool<byte>.Shared.Return(old);
        }
        return bigger;
    }

    /// <summary>Returns a reason when the packet ends the session.</summary>
    private async ValueTask<string?> HandleEnginePacketAsync(string text)
    {
        if (text.Length == 0) { Reject("an empty packet"); return null; }
        switch (text[0])
        {
            case '1':
                return "client close";
            case '2':
                // Revision 4 clients do not ping, but answering costs nothing and helps older tools.
                await SendRawAsync("3" + text[1..], CancellationToken.None).ConfigureAwait(false);
                return null;
            case '3':
                Volatile.Read(ref _pong)?.TrySetResult();
                return null;
            case '4':
                await HandleSocketIoAsync(text.AsMemory(1)).ConfigureAwait(false);
                return null;
            case '6':
                return null;
            default:
                Reject($"an Engine.IO packet of type '{Trim(text, 1)}'");
                return null;
        }
    }

    private async ValueTask HandleSocketIoAsync(ReadOnlyMemory<char> text)
    {
        if (!SocketIoPacket.TryParse(text, out var packet)) { Reject("a malformed Socket.IO packet"); return; }
        if (packet.Namespace != "/")
        {
            if (packet.Type == SocketIoType.Connect)
                await SendRawAsync($"44{packet.Namespace},{{\"message\":\"Invalid namespace\"}}", CancellationToken.None).ConfigureAwait(false);
            else _log.LogDebug("connection {Sid}: packet for unknown namespace {Nsp} dropped", EngineId, packet.Namespace);
            return;
        }
        switch (packet.Type)
        {
            case SocketIoType.Connect:
                if (!NamespaceConnected)
                {
                    NamespaceConnected = true;
                    await SendRawAsync($"40{{\"sid\":\"{SocketId}\"}}", CancellationToken.None).ConfigureAwait(false);
                    try { _app.OnConnected(this); }
                    catch (Exception e) { _log.LogError(e, "connect handler failed for {Sid}", EngineId); }
                }
                return;
            case SocketIoType.Disconnect:
                if (NamespaceConnected)
                {
                    NamespaceConnected = false;
                    SafeDisconnected("client namespace disconnect");
                }
                return;
            case SocketIoType.Event:
                if (!NamespaceConnected) { Reject("an event before the namespace connect"); return; }
                if (!packet.TryReadEvent(out string name, out var doc)) { Reject("an event that is not a JSON array with a name"); return; }
                using (doc)
                {
                    try { await _app.OnEventAsync(this, name, doc!.RootElement).ConfigureAwait(false); }
                    catch (Exception e) when (e is not OperationCanceledException)
                    {
                        // One bad request must not take the player's connection down with it.
                        _log.LogError(e, "handler for event {Event} failed on {Sid}", name, EngineId);
                    }
                }
                return;
            default:
                Reject($"a Socket.IO packet of type {packet.Type}");
                return;
        }
    }

    /// <summary>Drops a message with one log line while the server-wide refusal budget lasts; past it the drop is only counted.</summary>
    public void Reject(string what)
    {
        if (_refusals.TryTake()) _log.LogWarning("connection {Sid} ({Remote}): dropped {What}", EngineId, RemoteAddress, what);
    }

    private void SafeDisconnected(string reason)
    {
        try { _app.OnDisconnected(this, reason); }
        catch (Exception e) { _log.LogError(e, "disconnect handler failed for {Sid}", EngineId); }
    }

    private async Task SendRawAsync(string text, CancellationToken token)
    {
        int max = Encoding.UTF8.GetMaxByteCount(text.Length);
        byte[] bytes = ArrayPool<byte>.Shared.Rent(max);
        try
        {
            int n = Encoding.UTF8.GetBytes(text, bytes);
            await _sendGate.WaitAsync(token).ConfigureAwait(false);
            try
            {
                if (Volatile.Read(ref _closed) != 0 || _ws.State != WebSocketState.Open) return;
                await _ws.SendAsync(bytes.AsMemory(0, n), WebSocketMessageType.Text, true, token).ConfigureAwait(false);
            }
            finally { _sendGate.Release(); }
        }
        finally { ArrayPool<byte>.Shared.Return(bytes); }
    }

    private async Task CloseAsync()
    {
        if (Interlocked.Exchange(ref _closed, 1) != 0) return;
        try
        {
            // A close frame is a send too, so it waits its turn behind any send in flight; a peer that
            // stopped reading gets no more than a second of that before the socket is cut.
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(1));
            await _sendGate.WaitAsync(timeout.Token).ConfigureAwait(false);
            try
            {
                if (_ws.State is WebSocketState.Open or WebSocketState.CloseReceived)
                    await _ws.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, null, timeout.Token).ConfigureAwait(false);
            }
            finally { _sendGate.Release(); }
        }
        catch (Exception e) when (e is WebSocketException or IOException or OperationCanceledException or ObjectDisposedException) { }
        finally { _ws.Abort(); }
    }

    private static readonly UTF8Encoding StrictUtf8 = new(false, true);

    private static string? DecodeUtf8(ReadOnlySpan<byte> bytes)
    {
        try { return StrictUtf8.GetString(bytes); }
        catch (DecoderFallbackException) { return null; }
    }

    private static string Trim(string text, int max) => text.Length <= max ? text : text[..max];

    private static string NewId() =>
        Convert.ToBase64String(RandomNumberGenerator.GetBytes(15)).Replace('+', '-').Replace('/', '_');
}

internal sealed record TransportOptions(int PingIntervalMs, int PingTimeoutMs, int MaxMessageBytes,
    int SignInTimeoutSeconds = 15, int MaxConnections = 10_000, int MaxConnectionsPerAddress = 2000);
