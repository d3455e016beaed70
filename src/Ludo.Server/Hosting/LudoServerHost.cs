using System.Net;
using Ludo.Server.Data;
using Ludo.Server.Game;
using Ludo.Server.Transport;
using Ludo.Server.Web;
using Ludo.Shared;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Ludo.Server.Hosting;

/// <summary>
/// Starts the whole server (HTTP services and the game socket) inside the calling process.
/// The standalone host uses it, and so does the desktop game when nothing answers on the
/// default address and it must bring its own server.
/// </summary>
public static class LudoServerHost
{
    public static async Task<LudoServerHandle> StartAsync(LudoServerOptions options, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(options);
        ServerSettings.Validate(options);
        var url = ServerSettings.ParseUrl("Url", options.Url);
        var listenAddress = url.Host == "localhost" ? IPAddress.Loopback : IPAddress.Parse(url.Host.Trim('[', ']'));

        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions { ContentRootPath = AppContext.BaseDirectory });
        builder.WebHost.UseKestrelCore().ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            k.Limits.MaxRequestBodySize = 64 * 1024;
            k.Limits.MaxRequestHeadersTotalSize = 16 * 1024;
            k.Listen(listenAddress, url.Port);
        });
        builder.Services.AddRoutingCore();
        builder.Logging.SetMinimumLevel(options.MinimumLogLevel);
        builder.Logging.AddFilter("Microsoft", level => level >= LogLevel.Warning && level >= options.MinimumLogLevel);
        if (options.ConfigureLogging is not null) options.ConfigureLogging(builder.Logging);
        else builder.Logging.AddSimpleConsole(c => { c.SingleLine = true; c.TimestampFormat = "HH:mm:ss.fff "; });

        var database = Database.Open(options.DataDirectory);
        try
        {
            var clock = TimeProvider.System;
            var services = new ServerServices(
                database,
                new UserStore(database, clock),
                new SocialStore(database, clock),
                new ReviewStore(database, clock),
                new RoomDirectory(),
                TableCatalogue.Default,
                new PublicEndpoint { Proto = options.PublicProto });
            var app = builder.Build();
            var loggers = app.Services.GetRequiredService<ILoggerFactory>();
            var log = loggers.CreateLogger("Ludo.Server");

            var rules = new GameRules(options.StartingChips, options.MaxCreditPerRequest);
            var presence = new Presence();
            var gateway = new GameGateway(new EnvelopeCipher(options.EnvelopeKey, options.EnvelopeIV),
            [
                new SignInHandler(services.Users, services.Social, services.Rooms, services.Tables, rules, loggers.CreateLogger<SignInHandler>()),
                new CreditHandler(services.Users, rules, loggers.CreateLogger<CreditHandler>()),
                new ProfileHandler(services.Users, loggers.CreateLogger<ProfileHandler>()),
                new SocialHandler(services.Social, presence, loggers.CreateLogger<SocialHandler>()),
            ], loggers.CreateLogger<GameGateway>(), presence);
            var engine = new EngineIoEndpoint(gateway,
                new TransportOptions(options.PingIntervalMs, options.PingTimeoutMs, options.MaxMessageBytes),
                loggers.CreateLogger<EngineIoEndpoint>(), app.Lifetime.ApplicationStopping);

            // Our own heartbeat is the Engine.IO ping; the WebSocket-level one would only add traffic.
            app.UseWebSockets(new WebSocketOptions { KeepAliveInterval = TimeSpan.Zero });
            app.Map("/socket.io", (Func<HttpContext, Task>)engine.HandleAsync);
            HttpServices.Map(app, services.Endpoint, new CountryRanges(options.CountryRanges, options.DefaultCountry),
                services.Reviews, options.ReviewClientId, log);
            SocialLoginStandIn.Map(app, services.Social, log);

            await app.StartAsync(cancellationToken).ConfigureAwait(false);

            var bound = BoundAddress(app, listenAddress, url.Port);
            services.Endpoint.Host = options.PublicHost ?? (IPAddress.Any.Equals(listenAddress) || IPAddress.IPv6Any.Equals(listenAddress)
                ? "127.0.0.1" : bound.Host.Trim('[', ']'));
            services.Endpoint.Port = options.PublicPort ?? bound.Port;
            log.LogInformation("listening on {Address}; clients are sent to {Proto}://{Host}:{Port}; data in {Data}",
                bound, services.Endpoint.Proto, services.Endpoint.Host, services.Endpoint.Port, database.Source);
            return new LudoServerHandle(app, bound, services, engine);
        }
        catch
        {
            await database.DisposeAsync().ConfigureAwait(false);
            throw;
        }
    }

    private static Uri BoundAddress(WebApplication app, IPAddress listenAddress, int port)
    {
        var feature = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>();
        string? first = feature?.Addresses.FirstOrDefault();
        if (first is not null && Uri.TryCreate(first, UriKind.Absolute, out var uri)) return uri;
        return new Uri($"http://{new IPEndPoint(listenAddress, port)}/");
    }
}

internal sealed record ServerServices(
    Database Database, UserStore Users, SocialStore Social, ReviewStore Reviews, RoomDirectory Rooms, TableCatalogue Tables, PublicEndpoint Endpoint);

/// <summary>A running server. Stopping it ends every connection and closes the database.</summary>
public sealed class LudoServerHandle : IAsyncDisposable
{
    private readonly WebApplication _app;
    private int _stopped;

    internal LudoServerHandle(WebApplication app, Uri address, ServerServices services, EngineIoEndpoint engine)
    {
        _app = app;
        HttpAddress = address;
        Services = services;
        Engine = engine;
    }

    /// <summary>The HTTP base address actually bound, e.g. http://127.0.0.1:7020/.</summary>
    public Uri HttpAddress { get; }

    public int Port => HttpAddress.Port;

    /// <summary>The game socket address the way the client builds it from chooseServer.</summary>
    public string SocketAddress => $"ws://{HttpAddress.Authority}/socket.io/?EIO=4&transport=websocket";

    public int LiveConnections => Engine.LiveConnections;

    internal ServerServices Services { get; }
    internal EngineIoEndpoint Engine { get; }

    public async Task StopAsync(CancellationToken cancellationToken = default)
    {
        if (Interlocked.Exchange(ref _stopped, 1) != 0) return;
        try
        {
            await _app.StopAsync(cancellationToken).ConfigureAwait(false);
        }
        finally
        {
            await _app.DisposeAsync().ConfigureAwait(false);
            await Services.Database.DisposeAsync().ConfigureAwait(false);
        }
    }

    public async ValueTask DisposeAsync() => await StopAsync().ConfigureAwait(false);
}
