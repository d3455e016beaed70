using System.Collections.Concurrent;
using System.Numerics;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Ludo.Platform;

/// <summary>What a game needs from the machine it runs on; each host fills it in.</summary>
public sealed class GameServices
{
    public Clock Clock { get; init; } = new();
    public ILoggerFactory LoggerFactory { get; init; } = NullLoggerFactory.Instance;
    public required Prefs Prefs { get; init; }
    public required DataFolder Data { get; init; }
    public required IDevice Device { get; init; }
    public required IAudioDevice Audio { get; init; }
    public required IWebClient Web { get; init; }
    public IRandomSource Random { get; init; } = new SeededRandom(Environment.TickCount);
    public ITextMeasurer TextMeasurer { get; init; } = new ApproximateTextMeasurer();
    public Vector2 ScreenSize { get; init; } = new(540, 960);
    /// <summary>The outside addresses; the composition root sets them from the settings before the first screen.</summary>
    public ServiceAddresses Addresses { get; set; } = new();
}

/// <summary>
/// The game loop shared by both hosts. Per frame: clock, main-thread queue, input, Start/Update, routines,
/// timed calls, tweens, LateUpdate, layout; the host draws; then end-of-frame routines, destroys and a
/// pending screen load.
/// </summary>
public sealed class Game
{
    /// <summary>The game whose loop runs now; plain objects of the game (not components) reach services through it.</summary>
    public static Game? Current { get; private set; }

    // Components by what they do each frame, so a frame touches only those with work to do.
    private readonly List<Component> _components = new();
    private readonly List<Component> _startQueue = new();
    private readonly List<Component> _updaters = new();
    private readonly List<Component> _lateUpdaters = new();
    private readonly List<Component> _layouts = new();
    private bool _layoutsDirty;
    private readonly List<Node> _destroyQueue = new();
    private readonly ConcurrentQueue<Action> _mainThread = new();
    private int _deadComponents;

    private static readonly ConcurrentDictionary<Type, (bool update, bool late)> Overrides = new();

    private static (bool update, bool late) OverridesOf(Type t) => Overrides.GetOrAdd(t, type =>
    {
        const System.Reflection.BindingFlags F = System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic;
        bool Own(string name) => type.GetMethod(name, F, null, Type.EmptyTypes, null)?.DeclaringType != typeof(Component);
        return (Own(nameof(Component.Update)), Own(nameof(Component.LateUpdate)));
    });

    /// <param name="current">False for a game that never runs a frame (a rehearsal build on a worker), so that the
    /// running game stays <see cref="Current"/>.</param>
    public Game(GameServices services, bool current = true)
    {
        Services = services;
        Clock = services.Clock;
        Log = services.LoggerFactory.CreateLogger("Ludo");
        Routines = new RoutineRunner(this);
        Calls = new CallScheduler(this);
        Tweens = new TweenRunner(this);
        Input = new InputState(this);
        Screens = new ScreenManager(this);
        Root = new Node("Root") { IsRoot = true };
        ScreenSize = services.ScreenSize;
        ScreenRoot = new Node("Screen");
        PersistentRoot = new Node("Persistent");
        if (current) Current = this;
        Root.BindRoot(this);
        Root.AddChild(ScreenRoot.Stretch());
        Root.AddChild(PersistentRoot.Stretch());
    }

    public GameServices Services { get; }
    public Clock Clock { get; }
    public ILogger Log { get; }
    public Prefs Prefs => Services.Prefs;
    public DataFolder Data => Services.Data;
    public IDevice Device => Services.Device;
    public IAudioDevice Audio => Services.Audio;
    public IWebClient Web => Services.Web;
    public IRandomSource Random => Services.Random;
    public ITextMeasurer TextMeasurer => Services.TextMeasurer;
    public InputState Input { get; }
    public ScreenManager Screens { get; }
    internal RoutineRunner Routines { get; }
    internal CallScheduler Calls { get; }
    internal TweenRunner Tweens { get; }

    /// <summary>The top of the tree: the screen's objects, then the long-lived ones drawn above them.</summary>
    public Node Root { get; }
    public Node ScreenRoot { get; }
    public Node PersistentRoot { get; }

    private Vector2 _screenSize;
    /// <summary>The virtual screen in pixels (what a phone of that size would report).</summary>
    public Vector2 ScreenSize
    {
        get => _screenSize;
        set { _screenSize = value; Root.Size = value; Root.Position = value / 2; }
    }

    public bool HasFocus { get; private set; } = true;

    /// <summary>Any button was pressed; the game gives every button its click sound through this.</summary>
    public event Action<Button>? ButtonClicked;

    internal void RaiseButtonClicked(Button button)
    {
        try { ButtonClicked?.Invoke(button); }
        catch (Exception e) { ReportError(e, "button click"); }
    }
    public int ComponentCount => _components.Count(c => !c.IsDestroyed);

    /// <summary>Keeps the node alive across screen loads.</summary>
    public void DontDestroyOnLoad(Node node)
    {
        if (node.Parent != PersistentRoot) node.SetParent(PersistentRoot);
    }

    /// <summary>Runs the action on the main thread at the start of the next frame; safe from any thread.</summary>
    public void Post(Action action) => _mainThread.Enqueue(action);

    internal void Register(Component c)
    {
        _components.Add(c);
        var (update, late) = OverridesOf(c.GetType());
        if (update) _updaters.Add(c);
        if (late) _lateUpdaters.Add(c);
        if (c is ILayoutController) { _layouts.Add(c); _layoutsDirty = true; }
    }

    /// <summary>A component became active before its first frame: it starts before its first Update.</summary>
    internal void QueueStart(Component c) => _startQueue.Add(c);

    /// <summary>A component was destroyed; the per-frame lists drop it at the next compaction.</summary>
    internal void ComponentDestroyed() => _deadComponents++;

    internal void QueueDestroy(Node n) => _destroyQueue.Add(n);

    internal void ReportError(Exception e, string where) =>
        Log.LogError(e, "{Where} failed: {Message}", where, e.Message);

    // ---------------------------------------------------------------- the loop

    /// <summary>Everything of a frame up to drawing.</summary>
    public void Update(double realDelta)
    {
        Current = this;
        Clock.Advance(realDelta);
        while (_mainThread.TryDequeue(out var a))
        {
            try { a(); } catch (Exception e) { ReportError(e, "main-thread work"); }
        }
        Input.BeginFrame();

        if (_startQueue.Count > 0)
        {
            // Starts queued by these Starts wait for the next frame, as components made this frame do.
            var batch = _startQueue.ToArray();
            _startQueue.Clear();
            foreach (var c in batch)
            {
                if (c.IsDestroyed || !c.IsActive || c.Started) continue;
                try { c.RunStart(); } catch (Exception e) { ReportError(e, c.GetType().Name + ".Start"); }
            }
        }
        int n = _updaters.Count;
        for (int i = 0; i < n; i++)
        {
            var c = _updaters[i];
            if (!c.IsActive || !c.Started) continue;
            try { c.Update(); } catch (Exception e) { ReportError(e, c.GetType().Name + ".Update"); }
        }
        Routines.Tick();
        Calls.Tick();
        Tweens.Tick();
        n = _lateUpdaters.Count;
        for (int i = 0; i < n; i++)
        {
            var c = _lateUpdaters[i];
            if (!c.IsActive || !c.Started) continue;
            try { c.LateUpdate(); } catch (Exception e) { ReportError(e, c.GetType().Name + ".LateUpdate"); }
        }
        Layout();
    }

    /// <summary>Everything of a frame after drawing.</summary>
    public void EndFrame()
    {
        Routines.EndOfFrame();
        if (_destroyQueue.Count > 0)
        {
            var batch = _destroyQueue.ToArray();
            _destroyQueue.Clear();
            foreach (var node in batch) node.DestroyImmediate();
        }
        Screens.ApplyPendingLoad();
        Input.EndFrame();
        if (_deadComponents > 32) Compact();
    }

    private void Compact()
    {
        _components.RemoveAll(c => c.IsDestroyed);
        _updaters.RemoveAll(c => c.IsDestroyed);
        _lateUpdaters.RemoveAll(c => c.IsDestroyed);
        _layouts.RemoveAll(c => c.IsDestroyed);
        _deadComponents = 0;
    }

    /// <summary>Scalers first, then layout groups: parents before children.</summary>
    private void Layout()
    {
        if (_layoutsDirty)
        {
            _layouts.RemoveAll(c => c.IsDestroyed);
            // A stable sort by depth keeps siblings in the order they were made.
            var sorted = _layouts.Select((c, i) => (c, i, d: Depth(c.Node))).OrderBy(x => x.d).ThenBy(x => x.i).Select(x => x.c).ToList();
            _layouts.Clear();
            _layouts.AddRange(sorted);
            _layoutsDirty = false;
        }
        foreach (var c in _layouts)
        {
            if (!c.IsActive) continue;
            try { ((ILayoutController)c).ApplyLayout(); } catch (Exception e) { ReportError(e, "layout"); }
        }
    }

    private static int Depth(Node n)
    {
        int d = 0;
        for (var p = n.Parent; p != null; p = p.Parent) d++;
        return d;
    }

    /// <summary>Destroys every object, long-lived ones too, so their single-instance references let go.</summary>
    public void Shutdown()
    {
        for (int i = Root.ChildCount - 1; i >= 0; i--)
        {
            var top = Root.GetChild(i);
            for (int j = top.ChildCount - 1; j >= 0; j--) top.GetChild(j).DestroyImmediate();
        }
        if (Current == this) Current = null;
    }

    /// <summary>The application gained or lost focus; every live component hears of it.</summary>
    public void SetFocus(bool focused)
    {
        if (HasFocus == focused) return;
        HasFocus = focused;
        foreach (var c in _components.ToArray())
        {
            if (c.IsDestroyed || !c.IsActive) continue;
            try { c.OnApplicationFocus(focused); } catch (Exception e) { ReportError(e, "focus"); }
        }
    }
}

/// <summary>Components that place nodes after everything else of the frame has moved them.</summary>
public interface ILayoutController
{
    void ApplyLayout();
}
