using System.Collections;
using Microsoft.Extensions.Logging;

namespace Ludo.Platform;

/// <summary>
/// Behaviour attached to a node. Hooks, in the order a component meets them: Awake (first time its node
/// is live and active), OnEnable, Start (before its first Update), Update and LateUpdate every frame,
/// OnDisable, OnDestroy.
/// </summary>
public abstract class Component
{
    private Node? _node;
    private bool _enabled = true;
    private bool _awake, _active, _started;

    /// <summary>Whether the renderer draws this component through <see cref="ICustomDrawable"/>, known once instead of asked of every component on every drawn frame.</summary>
    internal readonly bool DrawsItself;

    protected Component() => DrawsItself = this is ICustomDrawable;

    public Node Node => _node ?? throw new InvalidOperationException("component is not attached");
    internal bool IsAttached => _node != null;
    public Game Game => _node?.Game ?? Game.Current ?? throw new InvalidOperationException("no game is running");
    public Clock Time => Game.Clock;
    public ILogger Log => Game.Log;
    public bool IsDestroyed { get; private set; }
    internal bool Started => _started;
    internal bool IsActive => _active;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            SyncState(_node?.ActiveInHierarchy ?? false);
        }
    }

    public bool IsActiveAndEnabled => _active;

    /// <summary>True while the component exists in that game; a single instance left over from an earlier game is not.</summary>
    public bool IsLiveIn(Game game) => !IsDestroyed && _node?.Game == game && !_node.DestroyPending;

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }
    /// <summary>The application gained or lost the user's focus.</summary>
    protected internal virtual void OnApplicationFocus(bool focused) { }

    internal void Bind(Node node)
    {
        if (_node != null) throw new InvalidOperationException("component already attached");
        _node = node;
    }

    internal void SyncState(bool nodeLive)
    {
        if (IsDestroyed || _node?.Game == null) return;
        if (nodeLive && !_awake)
        {
            _awake = true;
            _node.Game.Register(this);
            Awake();
            if (IsDestroyed || _node == null || _node.Game == null) return;
            nodeLive = _node.ActiveInHierarchy;
        }
        bool shouldBeActive = nodeLive && _enabled && _awake;
        if (shouldBeActive == _active) return;
        _active = shouldBeActive;
        if (_active)
        {
            if (!_started) _node.Game.QueueStart(this);
            OnEnable();
        }
        else
        {
            // A deactivated object stops its routines, as a hidden popup must not keep counting.
            if (!nodeLive) StopAllRoutines();
            OnDisable();
        }
    }

    internal void RunStart()
    {
        _started = true;
        Start();
    }

    internal void Destroyed()
    {
        if (IsDestroyed) return;
        var game = _node?.Game;
        if (_active) { _active = false; OnDisable(); }
        StopAllRoutines();
        CancelInvoke();
        if (_awake) OnDestroy();
        IsDestroyed = true;
        if (_awake) game?.ComponentDestroyed();
        _node?.RemoveComponent(this);
    }

    /// <summary>Removes just this component from its node.</summary>
    public void DestroyComponent() => Destroyed();

    // ---------------------------------------------------------------- routines

    private List<Routine>? _routines;
    private List<TimedCall>? _calls;

    /// <summary>Runs the routine up to its first wait now, then once per frame as its waits allow.</summary>
    public Routine StartRoutine(IEnumerator routine)
    {
        var r = new Routine(this, routine);
        (_routines ??= new()).Add(r);
        Game.Routines.Start(r);
        return r;
    }

    public void StopRoutine(Routine? routine)
    {
        if (routine == null) return;
        routine.Stop();
        _routines?.Remove(routine);
    }

    public void StopAllRoutines()
    {
        if (_routines == null) return;
        foreach (var r in _routines) r.Stop();
        _routines.Clear();
    }

    internal void RoutineEnded(Routine r) => _routines?.Remove(r);

    /// <summary>Calls the action after a delay in game seconds.</summary>
    public TimedCall Invoke(Action action, float delaySeconds) => AddCall(action, delaySeconds, -1f);

    /// <summary>Calls the action after a delay, then every <paramref name="rateSeconds"/> game seconds.</summary>
    public TimedCall InvokeRepeating(Action action, float delaySeconds, float rateSeconds)
    {
        if (rateSeconds <= 0) throw new ArgumentOutOfRangeException(nameof(rateSeconds), "a repeating call needs a positive rate");
        return AddCall(action, delaySeconds, rateSeconds);
    }

    private TimedCall AddCall(Action action, float delay, float rate)
    {
        var call = new TimedCall(this, action, Game.Clock.Time + Math.Max(0, delay), rate);
        (_calls ??= new()).Add(call);
        Game.Calls.Add(call);
        return call;
    }

    public bool IsInvoking(Action action) => _calls?.Any(c => !c.Cancelled && c.Action == action) ?? false;
    public bool IsInvoking() => _calls?.Any(c => !c.Cancelled) ?? false;

    public void CancelInvoke()
    {
        if (_calls == null) return;
        foreach (var c in _calls) c.Cancel();
        _calls.Clear();
    }

    public void CancelInvoke(Action action)
    {
        if (_calls == null) return;
        foreach (var c in _calls.Where(c => c.Action == action).ToList()) { c.Cancel(); _calls.Remove(c); }
    }

    internal void CallEnded(TimedCall c) => _calls?.Remove(c);

    // ---------------------------------------------------------------- helpers

    public T? GetComponent<T>() where T : class => Node.GetComponent<T>();
    public T AddComponent<T>() where T : Component, new() => Node.AddComponent<T>();
}
