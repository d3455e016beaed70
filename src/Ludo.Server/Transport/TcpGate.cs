using Microsoft.AspNetCore.Connections;
using Microsoft.Extensions.Logging;

namespace Ludo.Server.Transport;

/// <summary>
/// The last guard for descriptors, in front of HTTP: past its cap a new connection is closed as soon
/// as it is accepted. Kestrel's own connection limit is fixed before the server starts, when the
/// descriptors the process will hold are not known yet; this one is set again once they are.
/// </summary>
internal sealed class TcpGate(int max)
{
    private int _max = max;
    private int _open;
    private long _turnedAway;

    public int Max { get => Volatile.Read(ref _max); set => Volatile.Write(ref _max, value); }
    public int Open => Volatile.Read(ref _open);
    public long TurnedAway => Interlocked.Read(ref _turnedAway);

    /// <summary>Set once the server's log exists: a turned-away connection is logged within the refusal budget.</summary>
    public (RefusalLog Budget, ILogger Log)? Logging { get; set; }

    public ConnectionDelegate Wrap(ConnectionDelegate next) => async context =>
    {
        if (Interlocked.Increment(ref _open) > Max)
        {
            Interlocked.Decrement(ref _open);
            Interlocked.Increment(ref _turnedAway);
            if (Logging is { } l && l.Budget.TryTake())
                l.Log.LogWarning("connection from {Remote} closed at once: {Open} connections are open, the limit is {Max}",
                    context.RemoteEndPoint, Open, Max);
            context.Abort(new ConnectionAbortedException("the server holds its connection limit"));
            return;
        }
        try { await next(context).ConfigureAwait(false); }
        finally { Interlocked.Decrement(ref _open); }
    };
}
