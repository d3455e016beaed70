namespace Ludo.Platform;

/// <summary>Where the wall clock comes from; tests inject one that starts where they like.</summary>
public interface IWallClock
{
    DateTime LocalNow(double realSecondsSinceStart);
}

public sealed class SystemWallClock : IWallClock
{
    public DateTime LocalNow(double realSecondsSinceStart) => DateTime.Now;
}

/// <summary>A wall clock that starts at a fixed local time and moves only with the game loop's real time.</summary>
public sealed class ManualWallClock(DateTime start) : IWallClock
{
    public DateTime Start { get; set; } = start;
    /// <summary>Extra jump on top of the loop's time, for "a day later" tests.</summary>
    public TimeSpan Offset { get; set; }
    public DateTime LocalNow(double realSecondsSinceStart) => Start + Offset + TimeSpan.FromSeconds(realSecondsSinceStart);
}

/// <summary>
/// Game time (scaled by <see cref="TimeScale"/>, frozen by a pause), real time, frame count and the local date-time.
/// Everything time-based in the game reads this clock and nothing else.
/// </summary>
public sealed class Clock(IWallClock wall)
{
    private double _time, _unscaled, _delta, _unscaledDelta;
    private float _timeScale = 1f;

    public Clock() : this(new SystemWallClock()) { }

    public float Time => (float)_time;
    public double TimeExact => _time;
    public float DeltaTime => (float)_delta;
    public float UnscaledTime => (float)_unscaled;
    public double UnscaledTimeExact => _unscaled;
    public float UnscaledDeltaTime => (float)_unscaledDelta;
    public int FrameCount { get; private set; }
    public DateTime Now => wall.LocalNow(_unscaled);
    public IWallClock Wall => wall;

    public float TimeScale
    {
        get => _timeScale;
        set
        {
            if (value < 0 || float.IsNaN(value)) throw new ArgumentOutOfRangeException(nameof(value), "time scale must be zero or positive");
            _timeScale = value;
        }
    }

    /// <summary>Moves the clock on by one frame of real time.</summary>
    internal void Advance(double realDelta)
    {
        if (realDelta < 0) realDelta = 0;
        _unscaledDelta = realDelta;
        _unscaled += realDelta;
        // A long stall (debugger, window drag) must not fire a burst of game time; real time stays true.
        _delta = Math.Min(realDelta, 0.25) * _timeScale;
        _time += _delta;
        FrameCount++;
    }
}
