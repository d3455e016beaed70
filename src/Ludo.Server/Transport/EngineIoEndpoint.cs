using System.Text.Json;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Ludo.Server.Transport;

/// <summary>
/// The HTTP side of /socket.io/: only a WebSocket request of revision 4 is let through.
/// Everything else gets a 400 with the error body the official server sends, so a client
/// library reports something readable instead of hanging.
/// </summary>
internal sealed class EngineIoEndpoint(ISocketApplication app, TransportOptions options, ILogger<EngineIoEndpoint> log, CancellationToken stopping)
{
    private int _live;

    public int LiveConnections => Volatile.Read(ref _live);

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

        using var ws = await http.WebSockets.AcceptWebSocketAsync();
        var client = new SocketClient(ws, app, options, http.Connection.RemoteIpAddress, log);
        Interlocked.Increment(ref _live);
        try
        {
            using var linked = CancellationTokenSource.CreateLinkedTokenSource(stopping, http.RequestAborted);
            await client.RunAsync(linked.Token);
        }
        finally
        {
            Interlocked.Decrement(ref _live);
        }
    }

    private async Task RefuseAsync(HttpContext http, int code, string message, string detail)
    {
        log.LogInformation("refused {Path}{Query} from {Remote}: {Detail}", http.Request.Path, http.Request.QueryString, http.Connection.RemoteIpAddress, detail);
        http.Response.StatusCode = StatusCodes.Status400BadRequest;
        http.Response.ContentType = "application/json";
        await http.Response.WriteAsync(JsonSerializer.Serialize(new { code, message, detail }));
    }
}
