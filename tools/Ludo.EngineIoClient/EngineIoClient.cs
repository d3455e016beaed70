using System.Net.WebSockets;
using System.Text;
using System.Text.Json.Nodes;
using Ludo.Shared;

namespace Ludo.EngineIo;

/// <summary>
/// A bare Engine.IO/Socket.IO client over ClientWebSocket: enough framing to talk to the server the way the
/// game does, and to send it things the game never would. The protocol tests and the load tool share it.
/// An answer that breaks the protocol throws <see cref="ProtocolException"/>.
/// </summary>
public sealed class EngineIoClient : IAsyncDisposable
{
    private readonly ClientWebSocket _ws;
    private readonly EnvelopeCipher _cipher;

    public JsonObject Open { get; private set; } = new();
    public string SocketId { get; private set; } = "";

    /// <summary>When true (the default) server pings are answered as a real client would.</summary>
    public bool AnswerPings { get; set; } = true;
    public int PingsSeen { get; private set; }

    private EngineIoClient(ClientWebSocket ws, EnvelopeCipher cipher)
    {
        _ws = ws;
        _cipher = cipher;
    }

    public static Task<EngineIoClient> ConnectAsync(string address, string key, string iv, bool joinNamespace = true, CancellationToken cancel = default) =>
        ConnectAsync(address, new EnvelopeCipher(key, iv), joinNamespace, cancel);

    public static async Task<EngineIoClient> ConnectAsync(string address, EnvelopeCipher cipher, bool joinNamespace = true, CancellationToken cancel = default)
    {
        var ws = new ClientWebSocket();
        using var cts = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        cts.CancelAfter(TimeSpan.FromSeconds(10));
        try { await ws.ConnectAsync(new Uri(address), cts.Token); }
        catch { ws.Dispose(); throw; }
        var client = new EngineIoClient(ws, cipher);
        string open = await client.ReceiveFrameAsync(TimeSpan.FromSeconds(5)) ?? throw new ProtocolException("no open packet");
        Expect(open.StartsWith('0'), "an open packet", open);
        client.Open = JsonNode.Parse(open[1..])!.AsObject();
        if (joinNamespace)
        {
            await client.SendFrameAsync("40");
            string connected = await client.ReceivePacketAsync(TimeSpan.FromSeconds(5)) ?? throw new ProtocolException("no connect answer");
            Expect(connected.StartsWith("40{", StringComparison.Ordinal), "the namespace's connect answer", connected);
            client.SocketId = JsonNode.Parse(connected[2..])!["sid"]!.GetValue<string>();
        }
        return client;
    }

    public WebSocketState State => _ws.State;

    public Task SendFrameAsync(string text) => SendBytesAsync(Encoding.UTF8.GetBytes(text), WebSocketMessageType.Text);

    public async Task SendBytesAsync(byte[] bytes, WebSocketMessageType type, int fragment = 0)
    {
        if (fragment <= 0) fragment = bytes.Length;
        for (int at = 0; at < bytes.Length || at == 0; at += fragment)
        {
            int n = Math.Min(fragment, bytes.Length - at);
            await _ws.SendAsync(bytes.AsMemory(at, n), type, at + n >= bytes.Length, CancellationToken.None);
            if (bytes.Length == 0) break;
        }
    }

    /// <summary>Sends a game request as the game does: compact JSON, encrypted, as the argument of "req".</summary>
    public Task SendRequestAsync(string code, JsonObject data) =>
        SendSealedAsync(new JsonObject { ["en"] = code, ["data"] = data }.ToJsonString());

    public Task SendSealedAsync(string plainText) =>
        SendFrameAsync("42[\"req\",{\"data\":\"" + _cipher.Encrypt(plainText) + "\"}]");

    /// <summary>The next "res" event, decrypted; null when none comes in time or the socket closes.</summary>
    public async Task<JsonObject?> NextResAsync(TimeSpan? timeout = null)
    {
        var deadline = DateTime.UtcNow + (timeout ?? TimeSpan.FromSeconds(5));
        while (DateTime.UtcNow < deadline)
        {
            string? packet = await ReceivePacketAsync(deadline - DateTime.UtcNow);
            if (packet is null) return null;
            if (!packet.StartsWith("42", StringComparison.Ordinal)) continue;
            var args = JsonNode.Parse(packet[2..])!.AsArray();
            Expect(args.Count == 2 && args[0]?.GetValue<string>() == "res", "a \"res\" event with one argument", packet);
            var envelope = args[1]!.AsObject();
            Expect(envelope.Count == 1, "an envelope with only \"data\"", packet);
            return JsonNode.Parse(_cipher.Decrypt(envelope["data"]!.GetValue<string>()))!.AsObject();
        }
        return null;
    }

    /// <summary>Signs in as a guest of the given device and returns the reply.</summary>
    public async Task<JsonObject> SignInAsync(string device, string country = "US", TimeSpan? timeout = null)
    {
        await SendRequestAsync("GSP", new JsonObject { ["sno"] = device, ["det"] = "android", ["ver"] = "1.0", ["ult"] = "guest", ["country"] = country });
        var reply = await NextResAsync(timeout) ?? throw new ProtocolException("no sign-in reply");
        Expect(reply["en"]?.GetValue<string>() == "GSP", "the sign-in reply", reply.ToJsonString());
        return reply;
    }

    /// <summary>Engine.IO packets as they arrive, with pings answered (or counted) on the way.</summary>
    public async Task<string?> ReceivePacketAsync(TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        while (true)
        {
            var left = deadline - DateTime.UtcNow;
            if (left <= TimeSpan.Zero) return null;
            string? frame = await ReceiveFrameAsync(left);
            if (frame is null) return null;
            if (frame == "2")
            {
                PingsSeen++;
                if (AnswerPings) await SendFrameAsync("3");
                continue;
            }
            return frame;
        }
    }

    private readonly byte[] _buffer = new byte[64 * 1024];
    private Task<WebSocketReceiveResult>? _pending;

    /// <summary>One whole text frame; null on timeout or close. A timed-out read stays pending for the next call.</summary>
    public async Task<string?> ReceiveFrameAsync(TimeSpan timeout)
    {
        using var ms = new MemoryStream();
        while (true)
        {
            if (_ws.State is not (WebSocketState.Open or WebSocketState.CloseSent)) return null;
            _pending ??= _ws.ReceiveAsync(new ArraySegment<byte>(_buffer), CancellationToken.None);
            // The timer goes with the read it guards, so a busy socket leaves no waits behind it.
            using var timer = new CancellationTokenSource();
            var done = await Task.WhenAny(_pending, Task.Delay(timeout, timer.Token));
            timer.Cancel();
            if (done != _pending) return null;
            WebSocketReceiveResult r;
            try { r = await _pending; }
            catch (WebSocketException) { _pending = null; return null; }
            _pending = null;
            if (r.MessageType == WebSocketMessageType.Close) return null;
            ms.Write(_buffer, 0, r.Count);
            if (r.EndOfMessage) return Encoding.UTF8.GetString(ms.ToArray());
        }
    }

    /// <summary>Waits until the server has closed the socket; false if it is still open at the deadline.</summary>
    public async Task<bool> WaitClosedAsync(TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        while (DateTime.UtcNow < deadline)
        {
            var left = deadline - DateTime.UtcNow;
            string? frame = await ReceivePacketAsync(left);
            if (frame is null && _ws.State is not WebSocketState.Open) return true;
        }
        return _ws.State is not WebSocketState.Open;
    }

    public async ValueTask DisposeAsync()
    {
        try
        {
            if (_ws.State == WebSocketState.Open)
            {
                using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(1));
                await _ws.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, null, cts.Token);
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException) { }
        _ws.Dispose();
    }

    private static void Expect(bool ok, string wanted, string got)
    {
        if (!ok) throw new ProtocolException($"expected {wanted}, got {got}");
    }
}

/// <summary>The server answered in a way the protocol does not allow.</summary>
public sealed class ProtocolException(string message) : Exception(message);
