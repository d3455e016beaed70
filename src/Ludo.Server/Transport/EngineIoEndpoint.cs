using System.Text.Json;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Ludo.Server.Transport;

/// <summary>
/// The HTTP side of /socket.io/: only a WebSocket request of revision 4 is let through.
/// Everything else gets a 400 with the error body the official server sends, so a client
/// library reports something readable instead of hanging. A server that holds its session
/// limit answers 503 before the upgrade, so a refused client costs one short HTTP exchange.
/// </summary>
internal sealed class EngineIoEndpoint(ISocketApplication app, TransportOptions options, RefusalLog refusals,
    ILogger<EngineIoEndpoint> log, CancellationToken stopping)
{
    private readonly ConnectionLimits _limits = new(options.MaxConnections, options.MaxConnectionsPerAddress);
    private long _refusedFull;

    public int LiveConnections => _limits.Open;

    /// <summary>Upgrades refused because a session limit was reached, since start.</summary>
    public long RefusedForLimits => Interlocked.Read(ref _refusedFull);

    public ConnectionLimits Limits => _limits;

    public async Task HandleAsync(HttpContext http)
    {
        var q = http.Request.Query;
        string? eio = q["EIO"];
        string? transport = q["transport"];
        if (eio != "4")
        {
            await RefuseAsync(http, 5, "Unsupported protocol version", "only Engine.IO revision 4 (EIO=4) is served");
            return;
        }
        if (transport != "websocket")
        {
            await RefuseAsync(http, 0, "Transport unknown", "only transport=websocket is served; long-polling is not offered");
            return;
        }
        if (!string.IsNullOrEmpty(q["sid"]))
        {
            // A sid means an upgrade from polling, which never happened here.
            await RefuseAsync(http, 1, "Session ID unknown", "sessions start on the WebSocket; there is nothing to upgrade");
            return;
        }
        if (!http.WebSockets.IsWebSocketRequest)
        {
            await RefuseAsync(http, 3, "Bad request", "transport=websocket needs a WebSocket handshake");
            return;
        }

        var remote = http.Connection.RemoteIpAddress;
        if (_limits.TryOpen(remote) is { } full)
        {
            Interlocked.Increment(ref _refusedFull);
            // The descriptor is what is short, so the connection goes with the answer.
            http.Response.Headers.Connection = "close";
            await RefuseAsync(http, 3, "Server full", full + "; try again later", StatusCodes.Status503ServiceUnavailable);
            return;
        }
        try
        {
            using var ws = await http.WebSockets.AcceptWebSocketAsync();
            var client = new SocketClient(ws, app, options, remote, refusals, log);
            using var linked = CancellationTokenSource.CreateLinkedTokenSource(stopping, http.RequestAborted);
            await client.RunAsync(linked.Token);
        }
        finally
        {
            _limits.Close(remote);
        }
    }

    private async Task RefuseAsync(HttpContext http, int code, string message, string detail, int status = StatusCodes.Status400BadRequest)
    {
        if (refusals.TryTake())
            log.LogInformation("refused {Path} from {Remote}: {Detail}", http.Request.Path, http.Connection.RemoteIpAddress, detail);
        http.Response.StatusCode = status;
        http.Response.ContentType = "application/json";
        await http.Response.WriteAsync(JsonSerializer.Serialize(new { code, message, detail }));
    }
}
