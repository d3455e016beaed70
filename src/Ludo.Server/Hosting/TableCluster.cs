using Ludo.Server.Tables;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Orleans;
using Orleans.Hosting;
using Orleans.Runtime.Hosting;
using Orleans.Storage;

namespace Ludo.Server.Hosting;

/// <summary>
/// The Orleans silo of this process. It starts beside the web host rather than before it: a silo takes
/// about half a second to come up, and the desktop game waits for its embedded server to listen, so the
/// HTTP services and sign-ins start at once and only table work waits for <see cref="Ready"/>.
/// Development clustering needs no other service: a lone server is its own primary; a second process on
/// the machine names the primary's silo port and joins it.
/// </summary>
internal sealed class TableCluster : IAsyncDisposable
{
    private readonly IHost _host;
    private int _stopped;

    public Task<IGrainFactory> Ready { get; }
    public int SiloPort { get; }
    public int GatewayPort { get; }

    private TableCluster(IHost host, int siloPort, int gatewayPort, CancellationToken cancellationToken)
    {
        _host = host;
        SiloPort = siloPort;
        GatewayPort = gatewayPort;
        Ready = StartAsync(cancellationToken);
    }

    private async Task<IGrainFactory> StartAsync(CancellationToken cancellationToken)
    {
        await Task.Yield();
        await _host.StartAsync(cancellationToken).ConfigureAwait(false);
        return _host.Services.GetRequiredService<IGrainFactory>();
    }

    public static TableCluster Start(LudoServerOptions options, TableStorage storage, CancellationToken cancellationToken)
    {
        var settings = new TableSettings(options.RobotWaitSeconds * 1000, options.StartCountdownMs, options.TurnSeconds * 1000,
            options.TimeoutsBeforeRemoval, options.RobotThinkMs);
        int siloPort = options.SiloPort == 0 ? FreePort() : options.SiloPort;
        int gatewayPort = options.GatewayPort == 0 ? FreePort() : options.GatewayPort;
        System.Net.IPEndPoint? primary = null;
        if (options.ClusterPrimary.Length > 0 && !ServerSettings.TryParseEndpoint(options.ClusterPrimary, out primary))
            throw new InvalidSettingException("Cluster:Primary", $"'{options.ClusterPrimary}' is not host:port");

        var builder = Host.CreateEmptyApplicationBuilder(new HostApplicationBuilderSettings());
        builder.Logging.SetMinimumLevel(options.MinimumLogLevel);
        builder.Logging.AddFilter("Microsoft", level => level >= LogLevel.Warning && level >= options.MinimumLogLevel);
        builder.Logging.AddFilter("Orleans", level => level >= LogLevel.Warning && level >= options.MinimumLogLevel);
        if (options.ConfigureLogging is not null) options.ConfigureLogging(builder.Logging);
        else builder.Logging.AddSimpleConsole(c => { c.SingleLine = true; c.TimestampFormat = "HH:mm:ss.fff "; });
        builder.UseOrleans(silo =>
        {
            silo.UseLocalhostClustering(siloPort, gatewayPort, primary, serviceId: "ludo", clusterId: "ludo");
            AddTableServices(silo.Services, storage, settings, options.TableRandom ?? new CryptoTableRandom(), options.Clock);
        });
        return new TableCluster(builder.Build(), siloPort, gatewayPort, cancellationToken);
    }

    /// <summary>What the table, matchmaker and user grains need; the test cluster registers the same.</summary>
    internal static void AddTableServices(IServiceCollection services, TableStorage storage, TableSettings settings, ITableRandom random, TimeProvider clock)
    {
        services.AddGrainStorage(TableStorage.Name, (_, _) => (IGrainStorage)storage);
        services.AddSingleton(settings);
        services.AddSingleton(random);
        services.AddSingleton(clock);
        services.AddSingleton<IMatchRecords>(new Data.SocialMatchRecords(new Data.SocialStore(storage.Db, clock)));
    }

    /// <summary>A port nobody listens on now. Several servers share this machine (tests, the game's own server).</summary>
    internal static int FreePort()
    {
        var l = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        l.Start();
        int port = ((System.Net.IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    /// <summary>After a restart, tables whose match was running take up their clocks again.</summary>
    public async Task WakeRunningTablesAsync(TableStorage storage, ILogger log)
    {
        try
        {
            var grains = await Ready.ConfigureAwait(false);
            var rooms = await storage.RunningRoomsAsync().ConfigureAwait(false);
            foreach (var id in rooms)
                await grains.GetGrain<ITableGrain>(Orleans.Runtime.GrainId.Parse(id).Key.ToString()!).Wake().ConfigureAwait(false);
            if (rooms.Count > 0) log.LogInformation("resumed {Count} running tables", rooms.Count);
        }
        catch (Exception e) { log.LogWarning(e, "running tables could not all be resumed"); }
    }

    public async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref _stopped, 1) != 0) return;
        try
        {
            try { await Ready.ConfigureAwait(false); } catch (Exception) { /* a silo that never started stops at once */ }
            await _host.StopAsync(TimeSpan.FromSeconds(10)).ConfigureAwait(false);
        }
        finally { _host.Dispose(); }
    }
}
