using System.Collections;

namespace Ludo.Platform;

/// <summary>Something a routine can yield to pause until it is satisfied.</summary>
public abstract class Wait
{
    internal bool Begun;
    /// <summary>Called once when the routine starts waiting on this object.</summary>
    protected internal virtual void Begin(Clock clock) { }
    /// <summary>True once the routine may go on.</summary>
    protected internal abstract bool IsSatisfied(Clock clock);
}

/// <summary>
/// Times are compared with this slack: waits are given in float seconds (0.1f is 0.1000000015), and a wait
/// that lands a hair past a frame boundary must not cost a whole extra frame.
/// </summary>
internal static class TimeSlack
{
    public const double Seconds = 1e-5;
}

/// <summary>Waits game seconds: stops with the time scale at 0, as a paused match must.</summary>
public sealed class WaitForSeconds(float seconds) : Wait
{
    private double _until;
    protected internal override void Begin(Clock clock) => _until = clock.TimeExact + seconds;
    protected internal override bool IsSatisfied(Clock clock) => clock.TimeExact >= _until - TimeSlack.Seconds;
}

/// <summary>Waits real seconds, whatever the time scale: network and start-up waits.</summary>
public sealed class WaitForSecondsRealtime(float seconds) : Wait
{
    private double _until;
    protected internal override void Begin(Clock clock) => _until = clock.UnscaledTimeExact + seconds;
    protected internal override bool IsSatisfied(Clock clock) => clock.UnscaledTimeExact >= _until - TimeSlack.Seconds;
}

public sealed class WaitUntil(Func<bool> condition) : Wait
{
    protected internal override bool IsSatisfied(Clock clock) => condition();
}

public sealed class WaitWhile(Func<bool> condition) : Wait
{
    protected internal override bool IsSatisfied(Clock clock) => !condition();
}

/// <summary>Waits for background work; the routine resumes on the main thread in the frame after it completes.</summary>
public sealed class WaitForTask(Task task) : Wait
{
    public Task Task { get; } = task;
    protected internal override bool IsSatisfied(Clock clock) => Task.IsCompleted;
}

/// <summary>Resumes after everything of the frame has run and been drawn.</summary>
public sealed class WaitForEndOfFrame : Wait
{
    public static readonly WaitForEndOfFrame Instance = new();
    protected internal override bool IsSatisfied(Clock clock) => true;
}

/// <summary>
/// A running routine. Yield null for the next frame, a <see cref="Wait"/>, another routine (to wait for
/// it to finish) or an IEnumerator (run nested, in place).
/// </summary>
public sealed class Routine
{
    private readonly Stack<IEnumerator> _stack = new();
    private object? _waitingOn;
    internal bool AtEndOfFrame;
    internal int ResumeFrame;

    internal Routine(Component owner, IEnumerator body)
    {
        Owner = owner;
        _stack.Push(body);
    }

    public Component Owner { get; }
    public bool IsRunning { get; private set; } = true;

    public void Stop() => IsRunning = false;

    /// <summary>Advances while nothing holds it back; false once it has ended.</summary>
    internal bool Step(Clock clock)
    {
        if (!IsRunning) return false;
        if (!Ready(clock)) return true;
        _waitingOn = null;
        while (IsRunning && _stack.Count > 0)
        {
            var top = _stack.Peek();
            bool more = top.MoveNext();
            if (!IsRunning) return false;
            if (!more) { _stack.Pop(); continue; }
            var y = top.Current;
            switch (y)
            {
                case null:
                    _waitingOn = null;
                    ResumeFrame = clock.FrameCount + 1;
                    return true;
                case IEnumerator nested:
                    _stack.Push(nested);
                    continue;
                case WaitForEndOfFrame:
                    AtEndOfFrame = true;
                    _waitingOn = y;
                    return true;
                case Wait w:
                    w.Begin(clock);
                    w.Begun = true;
                    _waitingOn = w;
                    ResumeFrame = clock.FrameCount + 1;
                    return true;
                case Routine r:
                    _waitingOn = r;
                    ResumeFrame = clock.FrameCount + 1;
                    return true;
                case Task t:
                    _waitingOn = new WaitForTask(t);
                    ResumeFrame = clock.FrameCount + 1;
                    return true;
                default:
                    // Anything else behaves as a one-frame pause.
                    ResumeFrame = clock.FrameCount + 1;
                    return true;
            }
        }
        IsRunning = false;
        return false;
    }

    private bool Ready(Clock clock)
    {
        if (clock.FrameCount < ResumeFrame) return false;
        return _waitingOn switch
        {
            null => true,
            Routine r => !r.IsRunning,
            Wait w => w.IsSatisfied(clock),
            _ => true,
        };
    }
}

internal sealed class RoutineRunner(Game game)
{
    private readonly List<Routine> _routines = new();
    private readonly List<Routine> _endOfFrame = new();

    public int Count => _routines.Count;

    public void Start(Routine r)
    {
        r.ResumeFrame = 0;
        if (!r.Step(game.Clock)) { r.Owner.RoutineEnded(r); return; }
        if (r.AtEndOfFrame) _endOfFrame.Add(r);
        else _routines.Add(r);
    }

    /// <summary>Resumes every routine whose wait is over; ones started during this pass wait for the next.</summary>
    public void Tick()
    {
        int n = _routines.Count;
        int write = 0;
        for (int i = 0; i < n; i++)
        {
            var r = _routines[i];
            bool alive = r.Step(game.Clock);
            if (!alive) { r.Owner.RoutineEnded(r); continue; }
            if (r.AtEndOfFrame) { _endOfFrame.Add(r); continue; }
            _routines[write++] = r;
        }
        // Routines started during the pass were appended after n; keep them.
        int added = _routines.Count - n;
        for (int i = 0; i < added; i++) _routines[write + i] = _routines[n + i];
        _routines.RemoveRange(write + added, _routines.Count - write - added);
    }

    public void EndOfFrame()
    {
        if (_endOfFrame.Count == 0) return;
        var batch = _endOfFrame.ToArray();
        _endOfFrame.Clear();
        foreach (var r in batch)
        {
            r.AtEndOfFrame = false;
            bool alive = r.Step(game.Clock);
            if (!alive) { r.Owner.RoutineEnded(r); continue; }
            if (r.AtEndOfFrame) _endOfFrame.Add(r);
            else _routines.Add(r);
        }
    }
}

/// <summary>A one-shot or repeating call in game time; cancel it through this handle or the component.</summary>
public sealed class TimedCall
{
    internal TimedCall(Component owner, Action action, double due, float rate)
    {
        Owner = owner;
        Action = action;
        Due = due;
        Rate = rate;
    }

    public Component Owner { get; }
    public Action Action { get; }
    internal double Due;
    public float Rate { get; }
    public bool Cancelled { get; private set; }
    public void Cancel() => Cancelled = true;
}

internal sealed class CallScheduler(Game game)
{
    private readonly List<TimedCall> _calls = new();

    public void Add(TimedCall c) => _calls.Add(c);

    public void Tick()
    {
        double now = game.Clock.TimeExact;
        int n = _calls.Count;
        for (int i = 0; i < n; i++)
        {
            var c = _calls[i];
            if (c.Cancelled || c.Owner.IsDestroyed || now < c.Due - TimeSlack.Seconds) continue;
            if (c.Rate > 0) c.Due += c.Rate; else c.Cancel();
            try { c.Action(); }
            catch (Exception e) { game.ReportError(e, "timed call"); }
            if (c.Cancelled) c.Owner.CallEnded(c);
        }
        _calls.RemoveAll(c => c.Cancelled || c.Owner.IsDestroyed);
    }
}
