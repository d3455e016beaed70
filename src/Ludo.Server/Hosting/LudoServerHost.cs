using System.Net;
using System.Text;
using Ludo.Server.Data;
using Ludo.Server.Economy;
using Ludo.Server.Game;
using Ludo.Server.Tables;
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

        var (maxSessions, maxTcp) = SessionLimits(options);
        var tcpGate = new TcpGate(maxTcp);
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions { ContentRootPath = AppContext.BaseDirectory });
        builder.WebHost.UseKestrelCore().ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;

            k.Limits.MaxRequestBodySize = 64 * 1024;
            k.Limits.MaxRequestHeadersTotalSize = 16 * 1024;
            // Past the gate's cap new connections are closed at once: the last guard for descriptors,
            // well above the game-session cap so the refusal there stays the polite one.
            k.Listen(listenAddress, url.Port, listen => listen.Use(tcpGate.Wrap));
        });
        builder.Services.AddRoutingCore();
        builder.Logging.SetMinimumLevel(options.MinimumLogLevel);
        builder.Logging.AddFilter("Microsoft", level => level >= LogLevel.Warning && level >= options.MinimumLogLevel);
        // Kestrel warns once per connection it turns away at its cap: under a flood that is a line per
        // attempt, which is exactly the log growth the refusal budget exists to prevent.
        builder.Logging.AddFilter("Microsoft.AspNetCore.Server.Kestrel.Connections", level => level >= LogLevel.Error);
        if (options.ConfigureLogging is not null) options.ConfigureLogging(builder.Logging);
        else builder.Logging.AddSimpleConsole(c => { c.SingleLine = true; c.TimestampFormat = "HH:mm:ss.fff "; });

        var deviceIds = DeviceIds.Open(options.DeviceIdKey, options.DataDirectory);
        var database = Database.Open(options.DataDirectory);
        TableCluster? cluster = null;
        try
        {
            var clock = options.Clock;
            var users = new UserStore(database, clock, deviceIds);
            await users.MigrateDeviceIdsAsync().ConfigureAwait(false);
            await database.RunAsync(c => { TableStorage.Migrate(c); return 0; }).ConfigureAwait(false);
            var storage = new TableStorage(database);
            cluster = TableCluster.Start(options, storage, cancellationToken);
            var services = new ServerServices(
                database,
                users,
                new SocialStore(database, clock),
                new ReviewStore(database, clock),
                new RoomDirectory(cluster.Ready),
                TableCatalogue.Default,
                new PublicEndpoint { Proto = options.PublicProto });
            var ledger = new EconomyStore(database, clock);
            await ledger.MigrateAsync().ConfigureAwait(false);
            var signer = new ReceiptSigner(options.StoreReceiptKey is { } receiptKey
                ? Encoding.UTF8.GetBytes(receiptKey) : await ledger.ReceiptKeyAsync().ConfigureAwait(false));
            var app = builder.Build();
            var loggers = app.Services.GetRequiredService<ILoggerFactory>();
            var log = loggers.CreateLogger("Ludo.Server");
            var refusals = new RefusalLog(loggers.CreateLogger("Ludo.Server.Refusals"), options.RefusalLogLines,
                TimeSpan.FromSeconds(options.RefusalLogIntervalSeconds), clock);
            app.Lifetime.ApplicationStopped.Register(refusals.Dispose);
            tcpGate.Logging = (refusals, log);

            var rules = new GameRules(options.StartingChips);
            var gateway = new GameGateway(new EnvelopeCipher(options.EnvelopeKey, options.EnvelopeIV),
            [
                new SignInHandler(services.Users, services.Social, services.Rooms, services.Tables, rules, loggers.CreateLogger<SignInHandler>()),
                new CreditHandler(ledger, Allowances(options), loggers.CreateLogger<CreditHandler>()),
                new ProfileHandler(services.Users, loggers.CreateLogger<ProfileHandler>()),
                new SocialHandler(services.Social, cluster.Ready, loggers.CreateLogger<SocialHandler>()),
            ], loggers.CreateLogger<GameGateway>());
            var engine = new EngineIoEndpoint(gateway,
                new TransportOptions(options.PingIntervalMs, options.PingTimeoutMs, options.MaxMessageBytes,
                    options.SignInTimeoutSeconds, maxSessions, options.MaxConnectionsPerAddress),
                refusals, loggers.CreateLogger<EngineIoEndpoint>(), app.Lifetime.ApplicationStopping);

            // Our own heartbeat is the Engine.IO ping; the WebSocket-level one would only add traffic.
            app.UseWebSockets(new WebSocketOptions { KeepAliveInterval = TimeSpan.Zero });
            app.Map("/socket.io", (Func<HttpContext, Task>)engine.HandleAsync);
            HttpServices.Map(app, services.Endpoint, new CountryRanges(options.CountryRanges, options.DefaultCountry),
                services.Reviews, options.ReviewClientId, log,
                new HttpServices.ReviewGuard(new RateWindow(clock, options.ReviewsPerMinute, TimeSpan.FromMinutes(1)),
                    new RateWindow(clock, options.ReviewsPerMinute * 60, TimeSpan.FromMinutes(1)),
                    options.MaxReviewTextLength, options.MaxStoredReviews, refusals, options.PrivacyContact));
            SocialLoginStandIn.Map(app, services.Social, log, new SocialLoginStandIn.LoginGuard(
                new LoginThrottle(clock, options.LoginFailuresPerAccount, options.LoginFailuresPerAddress),
                new SemaphoreSlim(options.LoginHashWorkers, options.LoginHashWorkers), refusals, users.DeviceKey));
            StoreEndpoint.Map(app, ledger, signer, loggers.CreateLogger("Ludo.Server.Store"));

            var privateTables = new PrivateTableHandler(cluster.Ready, services.Users, services.Tables, loggers.CreateLogger<PrivateTableHandler>());
            gateway.Use(cluster.Ready,
            [
                new TableHandler(cluster.Ready, services.Users, services.Tables, loggers.CreateLogger<TableHandler>()) { PrivateTables = privateTables },
                privateTables,
            ]);

            await app.StartAsync(cancellationToken).ConfigureAwait(false);
            _ = cluster.WakeRunningTablesAsync(storage, log);
            _ = cluster.Ready.ContinueWith(t => log.LogError(t.Exception?.GetBaseException(), "the table cluster did not start; online tables are unavailable"),
                CancellationToken.None, TaskContinuationOptions.OnlyOnFaulted, TaskScheduler.Default);

            var bound = BoundAddress(app, listenAddress, url.Port);
            // Kestrel and the routes have loaded their assemblies by now, each holding a descriptor.
            (maxSessions, tcpGate.Max) = SessionLimits(options);
            engine.Limits.MaxConnections = maxSessions;
            services.Endpoint.Host = options.PublicHost ?? (IPAddress.Any.Equals(listenAddress) || IPAddress.IPv6Any.Equals(listenAddress)
                ? "127.0.0.1" : bound.Host.Trim('[', ']'));
            services.Endpoint.Port = options.PublicPort ?? bound.Port;
            log.LogInformation("listening on {Address}; clients are sent to {Proto}://{Host}:{Port}; data in {Data}; at most {Sessions} sessions ({PerAddress} per address)",
                bound, services.Endpoint.Proto, services.Endpoint.Host, services.Endpoint.Port, database.Source, maxSessions, options.MaxConnectionsPerAddress);
            return new LudoServerHandle(app, bound, services, engine, cluster);
        }
        catch
        {
            if (cluster is not null) await cluster.DisposeAsync().ConfigureAwait(false);
            await database.DisposeAsync().ConfigureAwait(false);
            throw;
        }
    }

    private static CreditAllowances Allowances(LudoServerOptions o) => new()
    {
        WheelMaxPrize = o.WheelMaxPrize,
        WheelPeriod = TimeSpan.FromMinutes(o.WheelPeriodMinutes),
        DailyMaxReward = o.DailyMaxReward,
        DailyPeriod = TimeSpan.FromMinutes(o.DailyPeriodMinutes),
        OfflineWinReward = o.OfflineWinReward,
        OfflineWinsPerHour = o.OfflineWinsPerHour,
        VideoReward = o.VideoReward,
        VideosPerDay = o.VideosPerDay,
        MaxFreePerRequest = o.MaxCreditPerRequest,
    };

    /// <summary>
    /// The game-session cap (set, or derived from the open-file limit and what is open now; derived
    /// again once the server is up) and Kestrel's connection cap above it, a last guard for descriptors.
    /// </summary>
    private static (int Sessions, int Tcp) SessionLimits(LudoServerOptions options)
    {
        long? files = ServerSettings.OpenFileLimit();
        int inUse = ServerSettings.DescriptorsInUse();
        int sessions = options.MaxConnections ?? ServerSettings.DerivedMaxConnections(files, inUse);
        // Every descriptor the process does not hold yet, but a few for the database and the log: the
        // sessions' headroom is what answers refused upgrades and plain HTTP politely.
        long tcp = files is > 0 ? Math.Max(32, files.Value - inUse - 32) : (long)sessions + 256;
        return (sessions, (int)Math.Min(int.MaxValue, tcp));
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

    private readonly TableCluster _cluster;

    internal LudoServerHandle(WebApplication app, Uri address, ServerServices services, EngineIoEndpoint engine, TableCluster cluster)
    {
        _cluster = cluster;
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

    /// <summary>Completes when this process's silo has joined the cluster; faults when it could not.</summary>
    public Task ClusterReady => _cluster.Ready;

    /// <summary>The silo-to-silo port this process took (what a second member names as its primary).</summary>
    public int SiloPort => _cluster.SiloPort;

    /// <summary>The cluster as this process sees it, once it is up.</summary>
    internal IGrainFactory Grains => _cluster.Ready.GetAwaiter().GetResult();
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
            await _cluster.DisposeAsync().ConfigureAwait(false);
            await Services.Database.DisposeAsync().ConfigureAwait(false);
        }
    }

    public async ValueTask DisposeAsync() => await StopAsync().ConfigureAwait(false);
}
