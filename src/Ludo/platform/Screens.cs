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

    public void Register(string name, Action<Game, Node> build) => _builders[name] = build;
    public bool IsRegistered(string name) => _builders.ContainsKey(name);

    public void Load(string name)
    {
        if (!_builders.ContainsKey(name)) throw new ArgumentException($"no screen named \"{name}\"", nameof(name));
        _pending = name;
    }

    /// <summary>Builds a screen at once; only for the first screen, before the loop has run a frame.</summary>
    public void LoadNow(string name)
    {
        _pending = name;
        ApplyPendingLoad();
    }

    internal void ApplyPendingLoad()
    {
        if (_pending == null) return;
        string name = _pending;
        _pending = null;
        var root = game.ScreenRoot;
        for (int i = root.ChildCount - 1; i >= 0; i--) root.GetChild(i).DestroyImmediate();
        ActiveScreenName = name;
        game.Log.LogInformation("screen: {Screen}", name);
        _builders[name](game, root);
        Loaded?.Invoke(name);
    }
}
