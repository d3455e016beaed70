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
    private readonly Func<int, int, IHost> _build;
    private readonly bool _portsChosenHere;
    private IHost _host;
    private volatile int _siloPort, _gatewayPort;
    private int _stopped;

    public Task<IGrainFactory> Ready { get; }
    public int SiloPort => _siloPort;
    public int GatewayPort => _gatewayPort;

    private TableCluster(Func<int, int, IHost> build, int siloPort, int gatewayPort, bool portsChosenHere, CancellationToken cancellationToken)
    {
        _build = build;
        _portsChosenHere = portsChosenHere;
        _siloPort = siloPort;
        _gatewayPort = gatewayPort;
        _host = build(siloPort, gatewayPort);
        Ready = StartAsync(cancellationToken);
    }

    private async Task<IGrainFactory> StartAsync(CancellationToken cancellationToken)
    {
        await Task.Yield();
        for (int attempt = 1; ; attempt++)
        {
            try
            {
                await _host.StartAsync(cancellationToken).ConfigureAwait(false);
                return _host.Services.GetRequiredService<IGrainFactory>();
            }
            catch (Exception e) when (_portsChosenHere && attempt < 5 && IsAddressInUse(e))
            {
                // A port that was free when we looked was taken before the silo bound it (other servers and
                // every outgoing connection of the machine draw ports too): draw new ones and start again.
                try { await _host.StopAsync(TimeSpan.FromSeconds(2)).ConfigureAwait(false); } catch (Exception) { /* it never ran */ }
                _host.Dispose();
                _siloPort = FreePort();
                _gatewayPort = FreePort();
                _host = _build(_siloPort, _gatewayPort);
            }
        }
    }

    private static bool IsAddressInUse(Exception e)
    {
        for (Exception? x = e; x is not null; x = x.InnerException)
        {
            if (x is System.Net.Sockets.SocketException { SocketErrorCode: System.Net.Sockets.SocketError.AddressAlreadyInUse }) return true;
            if (x is AggregateException a && a.InnerExceptions.Any(IsAddressInUse)) return true;
        }
        return false;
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

        var random = options.TableRandom ?? new CryptoTableRandom();
        IHost Build(int silo, int gateway)
        {
            var builder = Host.CreateEmptyApplicationBuilder(new HostApplicationBuilderSettings());
            builder.Logging.SetMinimumLevel(options.MinimumLogLevel);
            builder.Logging.AddFilter("Microsoft", level => level >= LogLevel.Warning && level >= options.MinimumLogLevel);
            builder.Logging.AddFilter("Orleans", level => level >= LogLevel.Warning && level >= options.MinimumLogLevel);
            if (options.ConfigureLogging is not null) options.ConfigureLogging(builder.Logging);
            else builder.Logging.AddSimpleConsole(c => { c.SingleLine = true; c.TimestampFormat = "HH:mm:ss.fff "; });
            builder.UseOrleans(s =>
            {
                UseClustering(s, options.ClusterClustering, silo, gateway, primary);
                AddTableServices(s.Services, UseStorage(options.ClusterStorage, storage), settings, random, options.Clock);
            });
            return builder.Build();
        }
        return new TableCluster(Build, siloPort, gatewayPort, options.SiloPort == 0 && options.GatewayPort == 0, cancellationToken);
    }

    /// <summary>The membership provider the settings name; the settings were checked at start-up.</summary>
    private static void UseClustering(ISiloBuilder silo, string clustering, int siloPort, int gatewayPort, System.Net.IPEndPoint? primary)
    {
        switch (clustering)
        {
            case ServerSettings.LocalhostClustering:
                silo.UseLocalhostClustering(siloPort, gatewayPort, primary, serviceId: "ludo", clusterId: "ludo");
                break;
            default:
                throw new InvalidSettingException("Cluster:Clustering", $"'{clustering}' is not supported");
        }
    }

    /// <summary>The grain storage the settings name.</summary>
    private static TableStorage UseStorage(string provider, TableStorage sqlite) => provider switch
    {
        ServerSettings.SqliteStorage => sqlite,
        _ => throw new InvalidSettingException("Cluster:Storage", $"'{provider}' is not supported"),
    };

    /// <summary>What the table, matchmaker and user grains need; the test cluster registers the same.</summary>
    internal static void AddTableServices(IServiceCollection services, TableStorage storage, TableSettings settings, ITableRandom random, TimeProvider clock)
    {
        services.AddGrainStorage(TableStorage.Name, (_, _) => (IGrainStorage)storage);
        services.AddSingleton(settings);
        services.AddSingleton(random);
        services.AddSingleton(clock);
        services.AddSingleton<IMatchRecords>(new Data.SocialMatchRecords(new Data.SocialStore(storage.Db, clock)));
    }

    /// <summary>
    /// A port nobody listens on now. Several servers share this machine (tests, the game's own server);
    /// drawn below the range the system hands to outgoing connections, so a busy machine's clients do
    /// not take it between this look and the silo's bind.
    /// </summary>
    internal static int FreePort()
    {
        for (int i = 0; i < 64; i++)
        {
            int port = System.Security.Cryptography.RandomNumberGenerator.GetInt32(20_000, 32_768);
            try
            {
                var probe = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, port);
                probe.Start();
                probe.Stop();
                return port;
            }
            catch (System.Net.Sockets.SocketException) { }
        }
        var l = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        l.Start();
        int any = ((System.Net.IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return any;
    }

    /// <summary>
    /// After a restart, tables whose match was running take up their clocks again, and tables stored as
    /// over are woken once so they release their players and remove themselves.
    /// </summary>
    public async Task WakeRunningTablesAsync(TableStorage storage, ILogger log)
    {
        try
        {
            var grains = await Ready.ConfigureAwait(false);
            var rooms = await storage.RunningRoomsAsync().ConfigureAwait(false);
            foreach (var id in rooms)
                await grains.GetGrain<ITableGrain>(Orleans.Runtime.GrainId.Parse(id).Key.ToString()!).Wake().ConfigureAwait(false);
            if (rooms.Count > 0) log.LogInformation("resumed {Count} running tables", rooms.Count);
            var finished = await storage.FinishedRoomsAsync().ConfigureAwait(false);
            await Parallel.ForEachAsync(finished, new ParallelOptions { MaxDegreeOfParallelism = 8 },
                async (id, _) => await grains.GetGrain<ITableGrain>(Orleans.Runtime.GrainId.Parse(id).Key.ToString()!).Wake().ConfigureAwait(false))
                .ConfigureAwait(false);
            if (finished.Count > 0) log.LogInformation("removed {Count} finished tables", finished.Count);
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
