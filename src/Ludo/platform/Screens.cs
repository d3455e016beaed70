using Microsoft.Extensions.Logging;

namespace Ludo.Platform;

/// <summary>
/// Screens by name. A load takes effect at the end of the frame: the current screen's objects are
/// destroyed, the new screen is built under <see cref="Game.ScreenRoot"/>; long-lived objects stay.
/// </summary>
public sealed class ScreenManager(Game game)
{
    private readonly Dictionary<string, Action<Game, Node>> _builders = new();
    private string? _pending;

    public string ActiveScreenName { get; private set; } = "";
    public string? PendingScreenName => _pending;
    /// <summary>Raised after a screen has been built.</summary>
    public event Action<string>? Loaded;

    private readonly Dictionary<string, Task> _preparing = new();

    public void Register(string name, Action<Game, Node> build) => _builders[name] = build;

    /// <summary>
    /// The screen is built only once <paramref name="prepared"/> has finished (art computed elsewhere): a load
    /// waits for it frame by frame, the current screen showing meanwhile, so that building stays short.
    /// </summary>
    public void WaitFor(string name, Task prepared) => _preparing[name] = prepared;

    /// <summary>
    /// Asked at every load for what the new screen must wait for besides its art (a host uploading the screen's
    /// pictures ahead, say); null or a finished task builds it at the end of the frame as usual.
    /// </summary>
    public Func<string, Task?>? BeforeLoad { get; set; }
    private Task? _gate;
    public bool IsRegistered(string name) => _builders.ContainsKey(name);

    public void Load(string name)
    {
        if (!_builders.ContainsKey(name)) throw new ArgumentException($"no screen named \"{name}\"", nameof(name));
        _pending = name;
        _gate = BeforeLoad?.Invoke(name);
    }

    /// <summary>Builds a screen at once; only for the first screen, before the loop has run a frame.</summary>
    public void LoadNow(string name)
    {
        _pending = name;
        ApplyPendingLoad(wait: true);
    }

    internal void ApplyPendingLoad(bool wait = false)
    {
        if (_pending == null) return;
        if (_preparing.TryGetValue(_pending, out var prepared) && !prepared.IsCompleted)
        {
            if (!wait) return;
            try { prepared.Wait(); } catch (AggregateException) { }
        }
        if (_gate is { IsCompleted: false } && !wait) return;
        _gate = null;
        string name = _pending;
        _pending = null;
        var root = game.ScreenRoot;
        for (int i = root.ChildCount - 1; i >= 0; i--) root.GetChild(i).DestroyImmediate();
        ActiveScreenName = name;
        game.Log.LogInformation("screen: {Screen}", name);
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        _builders[name](game, root);
        Loaded?.Invoke(name);
        game.Log.LogDebug("screen {Screen} built in {Ms:F1} ms", name, System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds);
    }
}
