using Microsoft.Extensions.Logging;

namespace Ludo.Server.Transport;

/// <summary>
/// One budget of log lines for refused input, shared by the whole server: a few refusals per
/// interval are written in full, the rest are only counted and summarised in one line when the
/// interval ends. A flood of rubbish, on one connection or on thousands, therefore costs the log
/// a few lines per interval instead of a line per message.
/// </summary>
internal sealed class RefusalLog : IDisposable
{
    private readonly ILogger _log;
    private readonly int _linesPerInterval;
    private readonly TimeSpan _interval;
    private readonly TimeProvider _clock;
    private readonly ITimer _timer;
    private readonly object _gate = new();
    private int _logged;
    private long _suppressed;

    public RefusalLog(ILogger log, int linesPerInterval, TimeSpan interval, TimeProvider clock)
    {
        _log = log;
        _linesPerInterval = linesPerInterval;
        _interval = interval;
        _clock = clock;
        _timer = clock.CreateTimer(_ => EndInterval(), null, interval, interval);
    }

    /// <summary>Refusals counted but not written since the server started.</summary>
    public long SuppressedTotal { get; private set; }

    /// <summary>True when this refusal may be written; false when it is only counted.</summary>
    public bool TryTake()
    {
        lock (_gate)
        {
            if (_logged < _linesPerInterval)
            {
                _logged++;
                return true;
            }
            _suppressed++;
            SuppressedTotal++;
            return false;
        }
    }

    /// <summary>Writes the summary of the interval that just ended, if anything was held back, and opens a new one.</summary>
    public void EndInterval()
    {
        long suppressed;
        lock (_gate)
        {
            suppressed = _suppressed;
            _suppressed = 0;
            _logged = 0;
        }
        if (suppressed > 0)
            _log.LogWarning("{Count} further refusals in the last {Seconds} s were not logged one by one", suppressed, (int)_interval.TotalSeconds);
    }

    public void Dispose() => _timer.Dispose();
}
