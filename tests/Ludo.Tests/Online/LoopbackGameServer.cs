/*
 * Runs a scripted game server inside the test process. Start binds a listener and hands it to
 * AcceptLoop, which gives each TCP client its own Serve task; Serve reads one HTTP head by hand
 * and picks the configuration answer, a WebSocket upgrade or a 404. An upgraded socket becomes a
 * Conn, kept in _conns while its Run loop reads, so that the Push methods and Stop can reach it
 * from the test's thread. What clients send lands in concurrent queues for the test to inspect,
 * and Responder decides the replies.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Net.WebSockets;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Ludo.Shared;

namespace Ludo.Tests.Online;

/// <summary>
/// A small game server on 127.0.0.1 for the client's tests: the configuration call over HTTP and
/// Engine.IO 4 / Socket.IO on a WebSocket at /socket.io/, speaking the envelope. It can be stopped
/// (every connection cut at once) and started again on the same port, as a server that goes away
/// and comes back.
/// </summary>
public sealed class LoopbackGameServer : IAsyncDisposable
{
    private readonly EnvelopeCipher _cipher = new(EnvelopeCipher.DefaultKey, EnvelopeCipher.DefaultIV);
    /// <summary>
    /// Keyed by a number from _nextId. Serve adds an entry after the handshake and removes it when
    /// Run ends; Stop may have cleared it by then, which TryRemove tolerates.
    /// </summary>
    private readonly ConcurrentDictionary<int, Conn> _conns = new();
    private TcpListener? _listener;
    private CancellationTokenSource? _cts;
    private int _nextId;

    public int Port { get; private set; }
    public string BaseUrl => $"http://127.0.0.1:{Port}/";
    public string SocketUrl => $"ws://127.0.0.1:{Port}/socket.io/?EIO=4&transport=websocket";

    /// <summary>Every Socket.IO event frame a client sent ("42..."), as it came off the WebSocket.</summary>
    public ConcurrentQueue<string> EventFrames { get; } = new();
    /// <summary>Every decrypted request, in arrival order.</summary>
    public ConcurrentQueue<JsonObject> Requests { get; } = new();
    /// <summary>Paths of the HTTP calls, in arrival order.</summary>
    public ConcurrentQueue<string> HttpCalls { get; } = new();
    /// <summary>Answers a request with the messages to send back; none by default.</summary>
    public Func<JsonObject, IEnumerable<JsonObject>> Responder { get; set; } = _ => [];
    /// <summary>Status of the configuration answer; anything but 200 makes the call fail.</summary>
    public int ConfigStatus { get; set; } = 200;
    /// <summary>When set, the configuration call is answered with this body.</summary>
    public string? ConfigBody { get; set; }
    /// <summary>When false, the Socket.IO connect packet is never answered (a server that does not talk).</summary>
    public bool AnswerConnect { get; set; } = true;
    /// <summary>
    /// Counts sessions whose connect packet was answered, so an open WebSocket counts for nothing
    /// while AnswerConnect is false.
    /// </summary>
    public int Connections => _conns.Values.Count(c => c.Connected);
    /// <summary>
    /// Goes up when a WebSocket session starts, before any connect packet, and never goes down, so
    /// a reconnection shows as 2. It is a field because Interlocked.Increment needs a reference to
    /// it.
    /// </summary>
    public int SessionsOpened;

    public static async Task<LoopbackGameServer> StartAsync(int port = 0)
    {
        var s = new LoopbackGameServer();
        s.Start(port);
        await Task.Yield();
        return s;
    }

    /// <summary>
    /// With port 0 the last Port is used again. On a new server that is 0 too, so the system picks
    /// a free port, say 50123; after Stop, Start() binds 50123 again and the client's old address
    /// still works.
    /// </summary>
    public void Start(int port = 0)
    {
        _cts = new CancellationTokenSource();
        var l = new TcpListener(IPAddress.Loopback, port == 0 ? Port : port);
        // Must be set before l.Start() binds, so that closed connections still lingering on the
        // port do not block a restart.
        l.Server.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.ReuseAddress, true);
        l.Start();
        _listener = l;
        Port = ((IPEndPoint)l.LocalEndpoint).Port;
        // The loop gets its listener and token as locals, so a later Start, which replaces both
        // fields, cannot hand them to a loop from the previous run.
        var token = _cts.Token;
        _ = Task.Run(() => AcceptLoop(l, token));
    }

    /// <summary>Cuts every connection and stops listening; the port stays ours for <see cref="Start"/>.</summary>
    public void Stop()
    {
        // Cancelling first ends the accept and read loops before their sockets go. The null checks
        // let Stop run on a server that was not started, and a second Stop, as when DisposeAsync
        // follows one, does no harm.
        _cts?.Cancel();
        _listener?.Stop();
        foreach (var c in _conns.Values) c.Abort();
        _conns.Clear();
    }

    public ValueTask DisposeAsync()
    {
        Stop();
        return ValueTask.CompletedTask;
    }

    /// <summary>Sends a server message to every open session.</summary>
    public void Push(JsonObject message)
    {
        // Reaches sessions whose connect packet is still unanswered as well; Connections tells a
        // test when a client has joined.
        foreach (var c in _conns.Values) c.SendRes(message);
    }

    /// <summary>Sends a "res" whose envelope holds the given text as it stands (for broken envelopes).</summary>
    public void PushRawData(string data)
    {
        foreach (var c in _conns.Values) c.SendText("42" + new JsonArray("res", new JsonObject { ["data"] = data }).ToJsonString());
    }

    /// <summary>
    /// Sends an event with a name and no arguments: "x" goes out as 42["x"], with no envelope.
    /// </summary>
    public void PushEvent(string name)
    {
        foreach (var c in _conns.Values) c.SendText("42" + new JsonArray(name).ToJsonString());
    }

    public string Seal(JsonObject message) => _cipher.Encrypt(message.ToJsonString());

    /// <summary>
    /// Cancelling the token or stopping the listener makes the accept throw, which is the normal
    /// way out of this loop.
    /// </summary>
    private async Task AcceptLoop(TcpListener l, CancellationToken token)
    {
        while (!token.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await l.AcceptTcpClientAsync(token); }
            catch (Exception) { return; }
            _ = Task.Run(() => Serve(client, token));
        }
    }

    /// <summary>
    /// Handles one request per connection; disposing the client on return closes the socket, after
    /// a WebSocket session too.
    /// </summary>
    private async Task Serve(TcpClient client, CancellationToken token)
    {
        using var owned = client;
        var stream = client.GetStream();
        string head;
        try { head = await ReadHead(stream, token); }
        catch (Exception) { return; }
        var lines = head.Split("\r\n");
        var parts = lines[0].Split(' ');
        if (parts.Length < 2) return;
        string target = parts[1];
        HttpCalls.Enqueue(target);
        var headers = lines.Skip(1).Where(x => x.Contains(':'))
            .ToDictionary(x => x[..x.IndexOf(':')].Trim().ToLowerInvariant(), x => x[(x.IndexOf(':') + 1)..].Trim());

        if (target.StartsWith("/socket.io/", StringComparison.Ordinal) && headers.TryGetValue("sec-websocket-key", out var key))
        {
            if (!target.Contains("EIO=4") || !target.Contains("transport=websocket"))
            {
                await WriteHttp(stream, 400, "{\"code\":0,\"message\":\"Transport unknown\"}", token);
                return;
            }
            // The WebSocket handshake requires this exact digest of the client's key and the
            // protocol's fixed GUID; a client refuses the upgrade if it differs.
            string accept = Convert.ToBase64String(SHA1.HashData(Encoding.ASCII.GetBytes(key + "258EAFA5-E914-47DA-95CA-C5AB0DC85B11")));
            var resp = "HTTP/1.1 101 Switching Protocols\r\nUpgrade: websocket\r\nConnection: Upgrade\r\nSec-WebSocket-Accept: " + accept + "\r\n\r\n";
            await stream.WriteAsync(Encoding.ASCII.GetBytes(resp), token);
            // A zero interval turns off the WebSocket layer's own keep-alive frames.
            var ws = WebSocket.CreateFromStream(stream, new WebSocketCreationOptions { IsServer = true, KeepAliveInterval = TimeSpan.Zero });
            var conn = new Conn(this, ws, client);
            int id = Interlocked.Increment(ref _nextId);
            _conns[id] = conn;
            try { await conn.Run(token); }
            finally { _conns.TryRemove(id, out _); }
            return;
        }
        if (target.StartsWith("/chooseServer/", StringComparison.Ordinal))
        {
            // By default the client is sent back to this same server. A status other than 200 wins
            // over ConfigBody.
            string body = ConfigBody ?? new JsonObject { ["info"] = new JsonObject { ["proto"] = "ws", ["host"] = "127.0.0.1", ["port"] = Port } }.ToJsonString();
            await WriteHttp(stream, ConfigStatus, ConfigStatus == 200 ? body : "unavailable", token);
            return;
        }
        await WriteHttp(stream, 404, "not here", token);
    }

    private static async Task WriteHttp(NetworkStream s, int status, string body, CancellationToken token)
    {
        // Content-Length counts UTF-8 bytes, which can exceed the number of characters, so the
        // body is encoded before the head is built.
        var b = Encoding.UTF8.GetBytes(body);
        string head = $"HTTP/1.1 {status} {(status == 200 ? "OK" : "Error")}\r\nContent-Type: application/json\r\nContent-Length: {b.Length}\r\nConnection: close\r\n\r\n";
        await s.WriteAsync(Encoding.ASCII.GetBytes(head), token);
        await s.WriteAsync(b, token);
        await s.FlushAsync(token);
    }

    /// <summary>
    /// Reads byte by byte so that nothing after the blank line is consumed; those bytes belong to
    /// the WebSocket. A connection closed early throws, and Serve then drops it; at 16384 bytes the
    /// head is returned as far as it got.
    /// </summary>
    private static async Task<string> ReadHead(NetworkStream s, CancellationToken token)
    {
        var buf = new List<byte>();
        var one = new byte[1];
        while (buf.Count < 16384)
        {
            int n = await s.ReadAsync(one, token);
            if (n == 0) throw new IOException("closed");
            buf.Add(one[0]);
            int c = buf.Count;
            if (c >= 4 && buf[c - 4] == '\r' && buf[c - 3] == '\n' && buf[c - 2] == '\r' && buf[c - 1] == '\n') break;
        }
        return Encoding.ASCII.GetString(buf.ToArray());
    }

    private sealed class Conn(LoopbackGameServer server, WebSocket ws, TcpClient tcp)
    {
        /// <summary>
        /// A WebSocket allows one send at a time, while replies and pushes come from different
        /// threads, so all text is queued here and a single task sends it in order. The channel is
        /// unbounded, so queuing does not wait.
        /// </summary>
        private readonly System.Threading.Channels.Channel<byte[]> _out = System.Threading.Channels.Channel.CreateUnbounded<byte[]>();
        public bool Connected;

        public void Abort()
        {
            try { ws.Abort(); tcp.Close(); } catch (Exception) { }
        }

        /// <summary>
        /// Returns on a close frame, a failed receive or cancellation. Event text that is not valid
        /// JSON, or a Responder that throws, also ends the session, by exception.
        /// </summary>
        public async Task Run(CancellationToken token)
        {
            Interlocked.Increment(ref server.SessionsOpened);
            _ = Task.Run(async () =>
            {
                try
                {
                    await foreach (var b in _out.Reader.ReadAllAsync(token))
                        await ws.SendAsync(b, WebSocketMessageType.Text, true, token);
                }
                catch (Exception) { }
            });
            // The leading 0 marks the Engine.IO open packet, which a client waits for before it
            // sends its connect packet.
            SendText("0{\"sid\":\"s" + Guid.NewGuid().ToString("N")[..8] + "\",\"upgrades\":[],\"pingInterval\":25000,\"pingTimeout\":20000,\"maxPayload\":1000000}");
            var buf = new byte[64 * 1024];
            while (!token.IsCancellationRequested && ws.State == WebSocketState.Open)
            {
                // A message can arrive in several pieces, so the bytes are gathered first and
                // decoded once; decoding each piece could split a multi-byte character.
                var ms = new MemoryStream();
                WebSocketReceiveResult r;
                try
                {
                    do
                    {
                        r = await ws.ReceiveAsync(buf, token);
                        if (r.MessageType == WebSocketMessageType.Close) return;
                        ms.Write(buf, 0, r.Count);
                    } while (!r.EndOfMessage);
                }
                catch (Exception) { return; }
                string text = Encoding.UTF8.GetString(ms.ToArray());
                if (text.StartsWith("40", StringComparison.Ordinal) && server.AnswerConnect)
                {
                    Connected = true;
                    SendText("40{\"sid\":\"k" + Guid.NewGuid().ToString("N")[..8] + "\"}");
                }
                else if (text.StartsWith("42", StringComparison.Ordinal))
                {
                    // Queued before decryption, so a frame that cannot be read still shows in
                    // EventFrames but not in Requests.
                    server.EventFrames.Enqueue(text);
                    var arr = JsonNode.Parse(text[2..]) as JsonArray;
                    // Accepts ["req", {"data": "<sealed text>"}] and ignores further elements; an
                    // event of another shape, or one that does not decrypt, gets no answer.
                    if (arr is [JsonValue name, JsonObject env, ..] && (string?)name == "req" && env["data"] is JsonValue d &&
                        server._cipher.TryDecrypt((string?)d, out var plain) && JsonNode.Parse(plain) is JsonObject req)
                    {
                        server.Requests.Enqueue(req);
                        // Responder runs on the read loop, so the next message from this client
                        // waits until it is done.
                        foreach (var reply in server.Responder(req)) SendRes(reply);
                    }
                }
            }
        }

        public void SendRes(JsonObject message) =>
            SendText("42" + new JsonArray("res", new JsonObject { ["data"] = server.Seal(message) }).ToJsonString());

        public void SendText(string text)
        {
            _out.Writer.TryWrite(Encoding.UTF8.GetBytes(text));
        }
    }
}
