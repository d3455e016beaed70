/*
 * Starts an in-process server for a test and keeps what it logs in memory. StartAsync builds the
 * options with a LogSink attached, lets the caller adjust them, and returns once the cluster is
 * ready, so grains can be called straight away. Tests then reach the server through Handle or
 * ConnectAsync, search the log through Count, and dispose the object to stop it.
 */
using System.Collections.Concurrent;
using Ludo.Server.Hosting;
using Microsoft.Extensions.Logging;

namespace Ludo.Server.Tests;

/// <summary>A real server on a free loopback port, with its log lines kept for assertions.</summary>
public sealed class TestServer : IAsyncDisposable
{
    public LudoServerHandle Handle { get; }
    public LogSink Log { get; }
    public LudoServerOptions Options { get; }

    private TestServer(LudoServerHandle handle, LogSink log, LudoServerOptions options)
    {
        Handle = handle;
        Log = log;
        Options = options;
    }

    public static async Task<TestServer> StartAsync(Action<LudoServerOptions>? configure = null)
    {
        var sink = new LogSink();
        var options = new LudoServerOptions
        {
            Url = "http://127.0.0.1:0",
            MinimumLogLevel = LogLevel.Debug,
            ConfigureLogging = b => b.AddProvider(sink),
        };
        // Runs after the defaults, so a caller can override them; replacing ConfigureLogging would
        // cut off the sink.
        configure?.Invoke(options);
        var handle = await LudoServerHost.StartAsync(options);
        await handle.ClusterReady;
        return new TestServer(handle, sink, options);
    }

    /// <summary>
    /// The URL asks for port 0, which lets the system pick, so the real address comes from the
    /// handle.
    /// </summary>
    public Uri Http(string path) => new(Handle.HttpAddress, path);

    public Task<TestClient> ConnectAsync() => TestClient.ConnectAsync(Handle.SocketAddress, Options.EnvelopeKey, Options.EnvelopeIV);

    public async ValueTask DisposeAsync() => await Handle.DisposeAsync();
}

public sealed class LogSink : ILoggerProvider
{
    /// <summary>
    /// Concurrent because server threads may log while a test reads.
    /// </summary>
    public ConcurrentQueue<(LogLevel Level, string Category, string Text)> Lines { get; } = new();

    public ILogger CreateLogger(string categoryName) => new Logger(this, categoryName);

    /// <summary>
    /// Matches the exact level, not that level and above, and a case-sensitive part of the text.
    /// </summary>
    public int Count(LogLevel level, string contains) =>
        Lines.Count(l => l.Level == level && l.Text.Contains(contains, StringComparison.Ordinal));

    public void Dispose() { }

    private sealed class Logger(LogSink sink, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(LogLevel logLevel) => true;
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
            sink.Lines.Enqueue((logLevel, category, formatter(state, exception)));
    }
}
