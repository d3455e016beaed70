using System.Collections.Concurrent;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Threading.Channels;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using SocketIOClient;
using SocketIOClient.JsonSerializer;
using SocketIOClient.Transport;

namespace Ludo.Online;

/// <summary>
/// <see cref="ISocketIOClient"/> over the SocketIOClient package: Engine.IO 4 straight onto a WebSocket,
/// never long-polling. The package's own reconnection is off; this class runs one connection loop that
/// opens a fresh session, waits for it to end and opens again after a short growing pause, so that a
/// server that went away is found again as soon as it is back, and a dead one is not hammered.
/// </summary>
public sealed class SocketIOClientTransport : ISocketIOClient
{
    /// <summary>Pause after the first failure or loss; it doubles up to <see cref="RetryPauseMax"/> and resets on success.</summary>
    public static readonly TimeSpan RetryPauseMin = TimeSpan.FromSeconds(0.5);
    public static readonly TimeSpan RetryPauseMax = TimeSpan.FromSeconds(5);
    public static readonly TimeSpan HandshakeTimeout = TimeSpan.FromSeconds(10);

    /// <summary>
    /// Most events (and their bytes) waiting for the main thread. A server that sends faster than the
    /// game reads is cut off past this: the session is dropped and a fresh one opened, and the game's
    /// rejoin brings the match back, rather than the queue growing until memory runs out.
    /// </summary>
    public const int DefaultMaxQueuedEvents = 2048;
    public const long DefaultMaxQueuedBytes = 16L << 20;

    private readonly int _maxQueuedEvents;
    private readonly long _maxQueuedBytes;
    private int _queuedEvents;
    private long _queuedBytes;
    private long _overflows;

    /// <summary>Events waiting for <see cref="DispatchPending"/>.</summary>
    public int QueuedEvents => Volatile.Read(ref _queuedEvents);

    /// <summary>Sessions dropped because the queue was full, since creation.</summary>
    public long Overflows => Interlocked.Read(ref _overflows);

    private readonly ConcurrentQueue<(string name, JsonObject? arg, int bytes)> _inbox = new();
    private readonly Dictionary<string, List<Action<JsonObject?>>> _handlers = new(StringComparer.Ordinal);
    private readonly Channel<(string name, string json)> _outbox =
        Channel.CreateUnbounded<(string, string)>(new UnboundedChannelOptions { SingleReader = true });
    private readonly CancellationTokenSource _stop = new();
    private readonly ILogger _log;
    private volatile SocketIO? _io;
    private volatile bool _connected;
    private Task? _loop, _sender;
    private string _address = "";

    public SocketIOClientTransport(ILogger? log = null, int maxQueuedEvents = DefaultMaxQueuedEvents, long maxQueuedBytes = DefaultMaxQueuedBytes)
    {
        _log = log ?? NullLogger.Instance;
        _maxQueuedEvents = maxQueuedEvents;
        _maxQueuedBytes = maxQueuedBytes;
    }

    public string Address
    {
        get => _address;
        set
        {
            // Checked here, on the main thread, so a bad address from the configuration service is one clear log line.
            Endpoint.Parse(value);
            _address = value;
        }
    }

    public bool IsConnected => _connected;

    public void Connect()
    {
        if (_loop != null || _stop.IsCancellationRequested) return;
        var endpoint = Endpoint.Parse(_address);
        _sender = Task.Run(() => SendLoopAsync(_stop.Token));
        _loop = Task.Run(() => ConnectionLoopAsync(endpoint, _stop.Token));
    }

    public void On(string eventName, Action<JsonObject?> handler)
    {
        if (!_handlers.TryGetValue(eventName, out var list)) _handlers[eventName] = list = new();
        list.Add(handler);
    }

    public void Emit(string eventName, JsonObject argument)
    {
        // Printed now, on the main thread: the object may be changed by the caller once we return.
        if (!_outbox.Writer.TryWrite((eventName, Ludo.Platform.Json.Print(argument))))
            _log.LogDebug("socket: {Event} not sent, the client is closed", eventName);
    }

    public void DispatchPending()
    {
        // Only what is queued now; events that arrive while handlers run wait for the next frame.
        int n = _inbox.Count;
        for (int i = 0; i < n && _inbox.TryDequeue(out var e); i++)
        {
            Interlocked.Decrement(ref _queuedEvents);
            Interlocked.Add(ref _queuedBytes, -e.bytes);
            if (!_handlers.TryGetValue(e.name, out var list)) continue;
            foreach (var h in list.ToArray())
            {
                try { h(e.arg); }
                catch (Exception ex) { _log.LogError(ex, "socket: handler of {Event} failed: {Message}", e.name, ex.Message); }
            }
        }
    }

    private void Raise(string name, JsonObject? arg = null, int bytes = 0)
    {
        Interlocked.Increment(ref _queuedEvents);
        Interlocked.Add(ref _queuedBytes, bytes);
        _inbox.Enqueue((name, arg, bytes));
    }

    /// <summary>
    /// Queues a server event unless the queue is full; a full queue ends the session (once), and
    /// everything the session sends after that is dropped.
    /// </summary>
    private void RaiseFromServer(string name, JsonObject? arg, int bytes, TaskCompletionSource<string> lost)
    {
        if (lost.Task.IsCompleted) return;
        if (Volatile.Read(ref _queuedEvents) >= _maxQueuedEvents || Interlocked.Read(ref _queuedBytes) + bytes > _maxQueuedBytes)
        {
            if (lost.TrySetResult("the server sent more than the game could take in"))
            {
                Interlocked.Increment(ref _overflows);
                _log.LogWarning("socket: {Count} events are waiting to be handled; the session is dropped and opened again", Volatile.Read(ref _queuedEvents));
            }
            return;
        }
        Raise(name, arg, bytes);
    }

    private async Task ConnectionLoopAsync(Endpoint endpoint, CancellationToken stop)
    {
        var pause = RetryPauseMin;
        while (!stop.IsCancellationRequested)
        {
            var lost = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
            var up = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            var io = NewSocket(endpoint, up, lost);
            bool opened = false;
            try
            {
                using var timeout = CancellationTokenSource.CreateLinkedTokenSource(stop);
                timeout.CancelAfter(HandshakeTimeout);
                // The package may finish ConnectAsync before the namespace is joined; the session counts once it is.
                await io.ConnectAsync().WaitAsync(timeout.Token).ConfigureAwait(false);
                await Task.WhenAny(up.Task, lost.Task).WaitAsync(timeout.Token).ConfigureAwait(false);
                opened = up.Task.IsCompleted;
            }
            catch (Exception e) when (e is not OperationCanceledException || !stop.IsCancellationRequested)
            {
                _log.LogDebug("socket: connection to {Host} failed: {Message}", endpoint.Display, e.Message);
            }
            catch (OperationCanceledException) { }

            if (opened)
            {
                pause = RetryPauseMin;
                string reason;
                try { reason = await lost.Task.WaitAsync(stop).ConfigureAwait(false); }
                catch (OperationCanceledException) { reason = "client closed"; }
                _log.LogInformation("socket: connection to {Host} lost: {Reason}", endpoint.Display, reason);
            }
            _connected = false;
            _io = null;
            DisposeQuietly(io);
            if (stop.IsCancellationRequested) break;
            Raise("error");
            Raise("close");
            try { await Task.Delay(pause, stop).ConfigureAwait(false); }
            catch (OperationCanceledException) { break; }
            pause = TimeSpan.FromTicks(Math.Min(pause.Ticks * 2, RetryPauseMax.Ticks));
        }
    }

    /// <summary>A fresh set each time: the package adds its own converters to what it is given.</summary>
    private static JsonSerializerOptions WireJson() => new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    private SocketIO NewSocket(Endpoint endpoint, TaskCompletionSource up, TaskCompletionSource<string> lost)
    {
        var io = new SocketIO(endpoint.Server, new SocketIOOptions
        {
            Path = endpoint.Path,
            EIO = 4,
            Transport = TransportProtocol.WebSocket,
            AutoUpgrade = false,
            Reconnection = false,
            ConnectionTimeout = HandshakeTimeout,
            Query = endpoint.Query,
        });
        // The envelope is Base64, whose "+" the default writer would send as "\u002B"; peers decode either,
        // but the frame should carry the text as it stands, like every other JSON the game prints.
        io.JsonSerializer = new SystemTextJsonSerializer { OptionsProvider = WireJson };
        io.OnConnected += (_, _) =>
        {
            _io = io;
            _connected = true;
            Raise("open");
            Raise("connect");
            up.TrySetResult();
        };
        io.OnDisconnected += (_, reason) =>
        {
            _connected = false;
            Raise("disconnect");
            lost.TrySetResult(reason ?? "disconnected");
        };
        io.OnError += (_, message) => _log.LogWarning("socket: server reported an error: {Message}", message);
        io.OnAny((name, response) =>
        {
            if (lost.Task.IsCompleted) return;
            JsonObject? arg = null;
            int bytes = name.Length;
            if (response.Count > 0)
            {
                var element = response.GetValue(0);
                if (element.ValueKind == JsonValueKind.Object)
                {
                    string raw = element.GetRawText();
                    bytes += raw.Length * 2;
                    arg = JsonNode.Parse(raw) as JsonObject;
                }
            }
            RaiseFromServer(name, arg, bytes, lost);
        });
        return io;
    }

    private async Task SendLoopAsync(CancellationToken stop)
    {
        try
        {
            await foreach (var (name, json) in _outbox.Reader.ReadAllAsync(stop).ConfigureAwait(false))
            {
                var io = _io;
                if (io == null || !_connected)
                {
                    _log.LogDebug("socket: {Event} dropped, not connected", name);
                    continue;
                }
                try
                {
                    using var doc = JsonDocument.Parse(json);
                    await io.EmitAsync(name, stop, doc.RootElement.Clone()).ConfigureAwait(false);
                }
                catch (Exception e) when (e is not OperationCanceledException)
                {
                    _log.LogDebug("socket: {Event} not sent: {Message}", name, e.Message);
                }
            }
        }
        catch (OperationCanceledException) { }
    }

    private static void DisposeQuietly(SocketIO io)
    {
        try { io.Dispose(); }
        catch (Exception) { /* a socket that never opened may throw on dispose; nothing is left to free */ }
    }

    public void Dispose()
    {
        if (_stop.IsCancellationRequested) return;
        _stop.Cancel();
        _outbox.Writer.TryComplete();
        var io = _io;
        if (io != null) DisposeQuietly(io);
    }

    /// <summary>
    /// The socket address split the way the package wants it: the server without a path (a path would be
    /// taken for a namespace), the Engine.IO path, and any extra query values. Only EIO 4 over
    /// WebSocket is accepted, since that is all the game server speaks.
    /// </summary>
    internal sealed record Endpoint(Uri Server, string Path, List<KeyValuePair<string, string>> Query)
    {
        public string Display => Server.Authority;

        public static Endpoint Parse(string address)
        {
            if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || uri.Scheme is not ("ws" or "wss" or "http" or "https")
                || string.IsNullOrEmpty(uri.Host) || !string.IsNullOrEmpty(uri.UserInfo))
                throw new ArgumentException($"not a socket address: \"{address}\"", nameof(address));
            var query = new List<KeyValuePair<string, string>>();
            foreach (var part in uri.Query.TrimStart('?').Split('&', StringSplitOptions.RemoveEmptyEntries))
            {
                int eq = part.IndexOf('=');
                string k = Uri.UnescapeDataString(eq < 0 ? part : part[..eq]);
                string v = eq < 0 ? "" : Uri.UnescapeDataString(part[(eq + 1)..]);
                switch (k)
                {
                    case "EIO" when v != "4": throw new ArgumentException($"only Engine.IO 4 is spoken, not EIO={v}", nameof(address));
                    case "transport" when v != "websocket": throw new ArgumentException($"only the websocket transport is used, not {v}", nameof(address));
                    case "EIO" or "transport": break;
                    default: query.Add(new(k, v)); break;
                }
            }
            string path = uri.AbsolutePath.TrimEnd('/');
            if (path.Length == 0) path = "/socket.io";
            bool secure = uri.Scheme is "wss" or "https";
            var server = new UriBuilder(secure ? "https" : "http", uri.Host, uri.Port).Uri;
            return new Endpoint(server, path, query);
        }
    }
}
