/*
 * Animates node properties and bare values over time. The static builders on Tween wrap a setter
 * in a callback and register the tween with the game's TweenRunner, whose Tick steps each listed
 * tween once and then drops the finished ones. A step uses up the delay, lets the tween read its
 * start value, eases the elapsed fraction and hands the result to the callback. Cancelling only
 * sets flags, so a tween leaves the list at the end of a Tick.
 */
using System.Numerics;

namespace Ludo.Platform;

public enum Ease { Linear, EaseInOutExpo, EaseOutQuad, EaseInQuad, EaseOutBack }

public static class Easing
{
    /// <summary>The easing by the name the game uses ("linear", "easeInOutExpo"); unknown names are linear.</summary>
    public static Ease Parse(string name) => name switch
    {
        "easeInOutExpo" => Ease.EaseInOutExpo,
        "easeOutQuad" => Ease.EaseOutQuad,
        "easeInQuad" => Ease.EaseInQuad,
        "easeOutBack" => Ease.EaseOutBack,
        _ => Ease.Linear,
    };

    public static float Apply(Ease ease, float t)
    {
        // Progress is clamped but the result is not: EaseOutBack at 0.5 gives about 1.09, so
        // callbacks must accept values past the target.
        t = Math.Clamp(t, 0f, 1f);
        switch (ease)
        {
            case Ease.EaseInOutExpo:
                // The formula only comes near the ends (2^-10 / 2, about 0.0005, at 0), so both
                // are returned exactly.
                if (t == 0f || t == 1f) return t;
                return t < 0.5f
                    ? MathF.Pow(2f, 20f * t - 10f) / 2f
                    : (2f - MathF.Pow(2f, -20f * t + 10f)) / 2f;
            case Ease.EaseOutQuad: return 1f - (1f - t) * (1f - t);
            case Ease.EaseInQuad: return t * t;
            case Ease.EaseOutBack:
                const float c1 = 1.70158f, c3 = c1 + 1f;
                return 1f + c3 * MathF.Pow(t - 1f, 3f) + c1 * MathF.Pow(t - 1f, 2f);
            default: return t;
        }
    }
}

/// <summary>
/// A value moving from a start to an end over a time. Runs in game time unless told to ignore the
/// time scale; dies quietly with its node.
/// </summary>
public sealed class Tween
{
    private readonly Action<float> _apply;
    /// <summary>
    /// Reads the start value; run once, on the first step after the delay, then dropped.
    /// </summary>
    private Action? _begin;
    private Action? _complete;
    private float _elapsed;
    private bool _begun;

    internal Tween(Node? target, float duration, Ease ease, Action<float> apply, Action? begin)
    {
        Target = target;
        Duration = Math.Max(0f, duration);
        Ease = ease;
        _apply = apply;
        _begin = begin;
    }

    public Node? Target { get; }
    public float Duration { get; }
    public Ease Ease { get; }
    public float Delay { get; private set; }
    public bool IgnoreTimeScale { get; private set; }
    public bool IsDone { get; private set; }
    public bool IsCancelled { get; private set; }

    /// <summary>
    /// Actions add up and run in the order added, after the final value is applied. A tween stopped
    /// by its node's destruction does not run them.
    /// </summary>
    public Tween OnComplete(Action action) { _complete += action; return this; }
    public Tween SetDelay(float seconds) { Delay = seconds; return this; }
    public Tween SetIgnoreTimeScale(bool ignore = true) { IgnoreTimeScale = ignore; return this; }
    /// <summary>
    /// Leaves the value where it is, without jumping to the end.
    /// </summary>
    public void Cancel() { IsCancelled = true; IsDone = true; }

    /// <summary>Advances; returns false once finished.</summary>
    internal bool Step(Clock clock)
    {
        if (IsDone) return false;
        if (Target is { IsDestroyed: true }) { IsDone = true; return false; }
        float dt = IgnoreTimeScale ? clock.UnscaledDeltaTime : clock.DeltaTime;
        // Time left over from the delay goes into the movement: with 0.1 s of delay and a 0.25 s
        // frame, Delay becomes -0.15 and dt 0.15.
        if (Delay > 0) { Delay -= dt; if (Delay > 0) return true; dt = -Delay; Delay = 0; }
        if (!_begun) { _begun = true; _begin?.Invoke(); _begin = null; }
        _elapsed += dt;
        // A zero duration lands on the end value in its first step, with no division by zero.
        float t = Duration <= 0 ? 1f : Math.Min(1f, _elapsed / Duration);
        _apply(Easing.Apply(Ease, t));
        if (t >= 1f)
        {
            // Set before the callbacks, so a throwing one cannot make the tween finish twice.
            IsDone = true;
            _complete?.Invoke();
            return false;
        }
        return true;
    }

    // ---------------------------------------------------------------- builders

    private static Tween Run(Node? node, float duration, Ease ease, Action<float> apply, Action? begin = null)
    {
        // A node outside a game, or no node, falls back to the current game.
        var game = node?.Game ?? Game.Current ?? throw new InvalidOperationException("no game is running");
        var t = new Tween(node, duration, ease, apply, begin);
        game.Tweens.Add(t);
        return t;
    }

    /// <summary>Moves the node's centre to a screen position.</summary>
    public static Tween Move(Node node, Vector2 worldTarget, float duration, Ease ease = Ease.Linear)
    {
        // Filled when movement begins, not here, so a delayed or chained tween starts from
        // wherever the node is by then.
        Vector2 from = default;
        return Run(node, duration, ease, k => node.WorldPosition = Vector2.Lerp(from, worldTarget, k), () => from = node.WorldPosition);
    }

    public static Tween LocalMove(Node node, Vector2 target, float duration, Ease ease = Ease.Linear)
    {
        Vector2 from = default;
        return Run(node, duration, ease, k => node.Position = Vector2.Lerp(from, target, k), () => from = node.Position);
    }

    public static Tween Scale(Node node, Vector3 target, float duration, Ease ease = Ease.Linear)
    {
        Vector3 from = default;
        return Run(node, duration, ease, k => node.Scale = Vector3.Lerp(from, target, k), () => from = node.Scale);
    }

    public static Tween Scale(Node node, float target, float duration, Ease ease = Ease.Linear) =>
        Scale(node, new Vector3(target, target, target), duration, ease);

    /// <summary>Turns the node to an angle in degrees.</summary>
    public static Tween Rotate(Node node, float targetDegrees, float duration, Ease ease = Ease.Linear)
    {
        // Interpolates plain numbers, not the shortest turn: 350 to 10 goes back through 340
        // degrees.
        float from = 0;
        return Run(node, duration, ease, k => node.Rotation = from + (targetDegrees - from) * k, () => from = node.Rotation);
    }

    /// <summary>A bare value; <paramref name="owner"/> (may be null) ends it when destroyed.</summary>
    public static Tween Value(Node? owner, float from, float to, float duration, Action<float> onUpdate, Ease ease = Ease.Linear) =>
        Run(owner, duration, ease, k => onUpdate(from + (to - from) * k));

    /// <summary>Cancels every tween that moves the node.</summary>
    public static void Cancel(Node node) => (node.Game ?? Game.Current)?.Tweens.CancelFor(node);
}

internal sealed class TweenRunner(Game game)
{
    private readonly List<Tween> _tweens = new();

    public int Count => _tweens.Count;

    public void Add(Tween t) => _tweens.Add(t);

    public void CancelFor(Node node)
    {
        // Only marks them, so the list keeps its shape when a callback cancels during Tick.
        foreach (var t in _tweens) if (t.Target == node) t.Cancel();
    }

    public void Tick()
    {
        // Callbacks may add tweens while this runs; the count taken here leaves those for the next
        // Tick.
        int n = _tweens.Count;
        for (int i = 0; i < n; i++)
        {
            var t = _tweens[i];
            // A throwing tween is cancelled and reported, and the rest still advance.
            try { t.Step(game.Clock); }
            catch (Exception e) { t.Cancel(); game.ReportError(e, "tween"); }
        }
        _tweens.RemoveAll(t => t.IsDone);
    }
}
