using System.Numerics;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Ludo.Platform;

/// <summary>
/// The game loop without a window: a fixed frame time, a wall clock that moves with the frames, a recording
/// audio device, pictures decoded in managed code. Tests drive it frame by frame and click nodes by path.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    private readonly CountingRenderer _renderer = new();
    private readonly HttpWebClient? _ownWeb;
    private Game? _game;

    public sealed class Options
    {
        public string? DataDir { get; init; }
        public bool PersistentPrefs { get; init; }
        public int Seed { get; init; } = 12345;
        public DateTime Start { get; init; } = new(2026, 12, 23, 10, 0, 0, DateTimeKind.Local);
        public double FrameTime { get; init; } = 1.0 / 60.0;
        public Vector2 ScreenSize { get; init; } = new(540, 960);
        public IWebClient? Web { get; init; }
        public ILoggerFactory? LoggerFactory { get; init; }
        public string AppVersion { get; init; } = "1.0.0";
        public IRandomSource? Random { get; init; }
    }

    public HeadlessHost(Options? options = null)
    {
        var o = options ?? new Options();
        FrameTime = o.FrameTime;
        DataDir = o.DataDir ?? Directory.CreateTempSubdirectory("ludo-headless-").FullName;
        OwnsDataDir = o.DataDir == null;
        var loggers = o.LoggerFactory ?? NullLoggerFactory.Instance;
        Wall = new ManualWallClock(o.Start);
        var data = new DataFolder(DataDir);
        Device = new DesktopDevice(data, o.AppVersion, "com.ludo.headless", headless: true);
        Prefs = o.PersistentPrefs ? Prefs.Open(Path.Combine(DataDir, "prefs.db"), loggers.CreateLogger("Ludo")) : new Prefs();
        var clock = new Clock(Wall);
        Audio = new RecordingAudioDevice(() => clock.UnscaledTimeExact);
        IWebClient web = o.Web ?? (_ownWeb = new HttpWebClient(a => _game!.Post(a)));
        Services = new GameServices
        {
            Clock = clock,
            LoggerFactory = loggers,
            Prefs = Prefs,
            Data = data,
            Device = Device,
            Audio = Audio,
            Web = web,
            Random = o.Random ?? new SeededRandom(o.Seed),
            ScreenSize = o.ScreenSize,
        };
    }

    public GameServices Services { get; }
    public string DataDir { get; }
    private bool OwnsDataDir { get; }
    public double FrameTime { get; }
    public ManualWallClock Wall { get; }
    public DesktopDevice Device { get; }
    public Prefs Prefs { get; }
    public RecordingAudioDevice Audio { get; }
    public Game Game => _game ??= new Game(Services);
    public int LastDrawCount { get; private set; }

    /// <summary>Runs frames; each one updates, walks the tree as a renderer would, and ends the frame.</summary>
    public void Step(int frames = 1)
    {
        var g = Game;
        for (int i = 0; i < frames; i++)
        {
            g.Update(FrameTime);
            LastDrawCount = RenderWalker.Walk(g.Root, _renderer);
            g.EndFrame();
        }
    }

    /// <summary>Runs frames for a span of real (unscaled) seconds.</summary>
    public void RunFor(double seconds) => Step(Math.Max(1, (int)Math.Ceiling(seconds / FrameTime - 1e-9)));

    /// <summary>Runs until the condition holds; false when it did not within the frame budget.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 60 * 60)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }

    /// <summary>Finds a live node by path under the screen or the long-lived objects.</summary>
    public Node? FindNode(string path)
    {
        var g = Game;
        return g.ScreenRoot.Find(path) ?? g.PersistentRoot.Find(path);
    }

    /// <summary>
    /// Taps the centre of the node at the path, through the same hit testing a mouse goes through, and
    /// runs the frame. Fails when the node is missing, hidden, covered by something else or not interactable.
    /// </summary>
    public void Click(string path)
    {
        var node = FindNode(path) ?? throw new InvalidOperationException($"no node at \"{path}\"");
        Click(node);
    }

    public void Click(Node node)
    {
        if (!node.ActiveInHierarchy) throw new InvalidOperationException($"\"{node.Path}\" is not shown");
        var centre = node.WorldPosition;
        var (handler, hitNode) = Game.Input.HitHandler(centre);
        if (hitNode == null || handler == null)
            throw new InvalidOperationException($"\"{node.Path}\" cannot be tapped (not interactable, or nothing takes the tap there)");
        if (hitNode != node && !IsAncestorOf(node, hitNode) && !IsAncestorOf(hitNode, node))
            throw new InvalidOperationException($"\"{node.Path}\" is covered by \"{hitNode.Path}\"");
        Game.Input.Tap(centre);
        Step();
    }

    private static bool IsAncestorOf(Node a, Node b)
    {
        for (var p = b.Parent; p != null; p = p.Parent) if (p == a) return true;
        return false;
    }

    public void PressBack()
    {
        Game.Input.KeyDown(KeyCode.Escape);
        Step();
    }

    public void Type(string text)
    {
        Game.Input.Text(text);
        Step();
    }

    public void Dispose()
    {
        _game?.Shutdown();
        _ownWeb?.Dispose();
        Prefs.Dispose();
        if (OwnsDataDir)
        {
            try { Directory.Delete(DataDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
