using System.Net.Sockets;
using System.Runtime.CompilerServices;
using Ludo.App;
using Ludo.Server.Hosting;
using Microsoft.Extensions.Logging;

namespace Ludo.Desktop;

/// <summary>
/// On a fresh machine nobody runs a game server, so the desktop game brings its own: when the base
/// address is our default loopback one, "Server:Embedded" is on, the game is not started with --offline
/// and nothing answers there, the server runs inside this process until the game ends. Its database
/// lives in the player's data folder, beside the preferences.
/// </summary>
public sealed class EmbeddedServer : IDisposable
{
    private readonly LudoServerHandle _handle;

    private EmbeddedServer(LudoServerHandle handle) => _handle = handle;

    public Uri Address => _handle.HttpAddress;

    /// <summary>Starts the server when it is wanted and missing; null when the game uses another one (or none).</summary>
    public static EmbeddedServer? StartIfNeeded(AppBootstrap boot)
    {
        var s = boot.Settings;
        if (!s.ServerEmbedded || !s.UsesDefaultBaseURL || !OnlinePossible(boot.Options)) return null;
        var uri = new Uri(s.BaseURL);
        if (Answers(uri.Host, uri.Port))
        {
            boot.Log.LogInformation("a game server answers at {Url}; using it", s.BaseURL);
            return null;
        }
        return Start(boot, uri);
    }

    /// <summary>
    /// Apart from the checks above so that the server's assemblies are loaded only by a run that starts it:
    /// compiling a method loads the assemblies of every type it names.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static EmbeddedServer? Start(AppBootstrap boot, Uri uri)
    {
        var s = boot.Settings;
        var options = new LudoServerOptions
        {
            Url = $"http://{uri.Host}:{uri.Port}",
            DataDirectory = Path.Combine(boot.Data.Root, "server"),
            EnvelopeKey = s.EnvelopeKey,
            EnvelopeIV = s.EnvelopeIV,
            MinimumLogLevel = LogLevel.Warning,
        };
        try
        {
            var handle = LudoServerHost.StartAsync(options).GetAwaiter().GetResult();
            boot.Log.LogInformation("no game server answered at {Url}; started one in this process", s.BaseURL);
            return new EmbeddedServer(handle);
        }
        catch (Exception e) when (e is IOException or SocketException or InvalidOperationException)
        {
            // Another game may have taken the port a moment ago; then it answers and we use it.
            boot.Log.LogWarning("the embedded game server could not start on {Url}: {Message}", s.BaseURL, e.Message);
            return null;
        }
    }

    /// <summary>
    /// A run that can only play on this device (--offline, an offline --match, the match benchmark) has no use
    /// for a server: starting one would cost start-up time and memory and take the port from a real one.
    /// </summary>
    public static bool OnlinePossible(LaunchOptions o) =>
        !o.Offline && o.BenchMatch == null && (o.Match == null || o.Match.StartsWith("online", StringComparison.Ordinal));

    /// <summary>Something accepts a connection at the address within a short while.</summary>
    public static bool Answers(string host, int port, int timeoutMs = 500)
    {
        try
        {
            using var client = new TcpClient();
            return client.ConnectAsync(host, port).Wait(timeoutMs) && client.Connected;
        }
        catch (AggregateException) { return false; }
        catch (SocketException) { return false; }
    }

    /// <summary>
    /// Stops the server with a short grace: the game is leaving, and its own connections to it are the only
    /// ones a desktop server has; a stop that waited for them would hold the game's exit.
    /// </summary>
    public void Dispose()
    {
        using var grace = new CancellationTokenSource(TimeSpan.FromMilliseconds(500));
        try { _handle.StopAsync(grace.Token).Wait(TimeSpan.FromSeconds(1)); }
        catch (AggregateException e) when (e.InnerException is OperationCanceledException) { }
    }
}
