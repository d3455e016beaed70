using Ludo.Shared.Art;

namespace Ludo.Platform;

/// <summary>A sound the game can play; hosts keep their own upload in <see cref="HostHandle"/>.</summary>
public sealed class AudioClip(string name, SoundBuffer sound)
{
    public string Name { get; } = name;
    public SoundBuffer Sound { get; } = sound;
    public float Length => Sound.DurationSeconds;
    public object? HostHandle { get; set; }
    public override string ToString() => Name;
}

/// <summary>The speakers. Voices are numbered by the device; 0 is never a voice.</summary>
public interface IAudioDevice
{
    int Play(AudioClip clip, float volume, bool loop);
    void SetVolume(int voice, float volume);
    void Stop(int voice);
    bool IsPlaying(int voice);
}

/// <summary>A sound source on a node; its volume can change while it plays (the settings do this every frame).</summary>
public sealed class AudioSource : Component
{
    private int _voice;
    private float _volume = 1f;

    public AudioClip? Clip { get; set; }
    public bool Loop { get; set; }
    public bool PlayOnAwake { get; set; }

    public float Volume
    {
        get => _volume;
        set
        {
            value = Math.Clamp(value, 0f, 1f);
            if (value == _volume) return;
            _volume = value;
            if (_voice != 0) Game.Audio.SetVolume(_voice, value);
        }
    }

    public bool IsPlaying => _voice != 0 && Game.Audio.IsPlaying(_voice);

    protected override void OnEnable()
    {
        if (PlayOnAwake) Play();
    }

    public void Play()
    {
        Stop();
        if (Clip == null) return;
        _voice = Game.Audio.Play(Clip, _volume, Loop);
    }

    public void Stop()
    {
        if (_voice != 0) Game.Audio.Stop(_voice);
        _voice = 0;
    }

    protected override void OnDisable() => Stop();
}

/// <summary>An audio device that plays nothing and remembers everything: the headless host's speakers.</summary>
public sealed class RecordingAudioDevice : IAudioDevice
{
    public sealed record Played(string Clip, float Volume, bool Loop, int Voice);

    private readonly Dictionary<int, (AudioClip clip, float volume, bool loop, double end)> _voices = new();
    private readonly Func<double> _now;
    private int _next = 1;

    public RecordingAudioDevice(Func<double>? now = null) => _now = now ?? (() => 0);

    public List<Played> History { get; } = new();

    public int Play(AudioClip clip, float volume, bool loop)
    {
        int v = _next++;
        _voices[v] = (clip, volume, loop, _now() + clip.Length);
        History.Add(new Played(clip.Name, volume, loop, v));
        return v;
    }

    public void SetVolume(int voice, float volume)
    {
        if (_voices.TryGetValue(voice, out var s)) _voices[voice] = s with { volume = volume };
    }

    public void Stop(int voice) => _voices.Remove(voice);

    public bool IsPlaying(int voice) =>
        _voices.TryGetValue(voice, out var s) && (s.loop || _now() < s.end);

    public float? VolumeOf(int voice) => _voices.TryGetValue(voice, out var s) ? s.volume : null;

    /// <summary>Clips that play now, with their current volumes.</summary>
    public IEnumerable<(string clip, float volume)> Playing =>
        _voices.Where(kv => IsPlaying(kv.Key)).Select(kv => (kv.Value.clip.Name, kv.Value.volume));
}
