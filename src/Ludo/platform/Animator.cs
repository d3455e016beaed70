/*
 * Plays one registered state at a time: Play makes it current and samples its start, then Update
 * advances the clock and samples again until the state ends or playback is stopped.
 */
namespace Ludo.Platform;

/// <summary>
/// Named animation states. Each state is a function of normalised time 0..1 over its length; a state
/// that does not loop raises <see cref="StateEnded"/> once when it reaches its end.
/// </summary>
public sealed class Animator : Component
{
    private sealed record State(string Name, float Length, Action<float> Sample, bool Loop);

    private readonly Dictionary<string, State> _states = new();
    private State? _current;
    private float _elapsed;

    public event Action<string>? StateEnded;
    public string? CurrentState => _current?.Name;
    public bool IsPlaying => _current != null;
    public float Speed { get; set; } = 1f;

    public Animator AddState(string name, float lengthSeconds, Action<float> sample, bool loop = false)
    {
        // The 0.0001 s floor keeps Update from dividing by zero; a reused name replaces the
        // earlier state.
        _states[name] = new State(name, Math.Max(0.0001f, lengthSeconds), sample, loop);
        return this;
    }

    public bool HasState(string name) => _states.ContainsKey(name);

    public void Play(string name)
    {
        if (!_states.TryGetValue(name, out var s)) throw new ArgumentException($"no animation state \"{name}\"", nameof(name));
        _current = s;
        _elapsed = 0;
        s.Sample(0);
    }

    /// <summary>
    /// Leaves the last sample as it is and raises no StateEnded.
    /// </summary>
    public void StopPlayback() => _current = null;

    protected internal override void Update()
    {
        var s = _current;
        if (s == null) return;
        _elapsed += Time.DeltaTime * Speed;
        if (s.Loop)
        {
            // With length 2 and 5 s elapsed, the remainder 1 gives 0.5.
            s.Sample(_elapsed % s.Length / s.Length);
            return;
        }
        if (_elapsed >= s.Length)
        {
            s.Sample(1f);
            // Cleared before the event, so a StateEnded handler can call Play without its new
            // state being wiped.
            _current = null;
            StateEnded?.Invoke(s.Name);
            return;
        }
        s.Sample(_elapsed / s.Length);
    }
}
