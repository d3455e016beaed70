using System.Diagnostics;
using Ludo.Platform;
using Raylib_cs;

namespace Ludo.Desktop;

/// <summary>
/// The speakers through Raylib. A clip becomes one Raylib sound the first time it plays; every voice is an
/// alias of it, so a clip can overlap itself (dice rolled twice quickly) with its own volume. Loops restart
/// when they run out, checked once a frame. Without an audio device (a server, Xvfb) the same bookkeeping
/// runs on a stopwatch and nothing is heard.
/// </summary>
public sealed class RaylibAudioDevice : IAudioDevice, IDisposable
{
    private sealed class Voice
    {
        public required AudioClip Clip;
        public Sound Alias;
        public bool Loop;
        public double Ends;
    }

    private readonly Dictionary<int, Voice> _voices = new();
    private readonly List<Sound> _bases = new();
    private readonly List<int> _finished = new();
    private readonly Func<double> _now;
    private int _next = 1;

    public bool Audible { get; }

    private RaylibAudioDevice(bool audible, Func<double>? now = null)
    {
        Audible = audible;
        var sw = Stopwatch.StartNew();
        _now = now ?? (() => sw.Elapsed.TotalSeconds);
    }

    /// <summary>Opens the default output; falls back to silence when there is none (the caller logs it once).</summary>
    public static RaylibAudioDevice Open()
    {
        AlsaQuiet.Install();
        Raylib.InitAudioDevice();
        return new RaylibAudioDevice(Raylib.IsAudioDeviceReady());
    }

    /// <summary>A silent device on the given clock (seconds), for tests.</summary>
    public static RaylibAudioDevice Silent(Func<double>? now = null) => new(false, now);

    public int Play(AudioClip clip, float volume, bool loop)
    {
        int id = _next++;
        var v = new Voice { Clip = clip, Loop = loop, Ends = _now() + clip.Length };
        if (Audible && clip.Sound.Samples.Length > 0)
        {
            v.Alias = Raylib.LoadSoundAlias(BaseOf(clip));
            Raylib.SetSoundVolume(v.Alias, Math.Clamp(volume, 0f, 1f));
            Raylib.PlaySound(v.Alias);
        }
        _voices[id] = v;
        return id;
    }

    public void SetVolume(int voice, float volume)
    {
        if (Audible && _voices.TryGetValue(voice, out var v) && v.Alias.FrameCount > 0)
            Raylib.SetSoundVolume(v.Alias, Math.Clamp(volume, 0f, 1f));
    }

    public void Stop(int voice)
    {
        if (!_voices.Remove(voice, out var v)) return;
        Release(v);
    }

    public bool IsPlaying(int voice)
    {
        if (!_voices.TryGetValue(voice, out var v)) return false;
        if (v.Loop) return true;
        return Audible && v.Alias.FrameCount > 0 ? Raylib.IsSoundPlaying(v.Alias) : _now() < v.Ends;
    }

    public int VoiceCount => _voices.Count;

    /// <summary>Once a frame: restarts loops that ran out and lets finished voices go.</summary>
    public void Update()
    {
        double now = _now();
        _finished.Clear();
        foreach (var (id, v) in _voices)
        {
            bool playing = Audible && v.Alias.FrameCount > 0 ? Raylib.IsSoundPlaying(v.Alias) : now < v.Ends;
            if (playing) continue;
            if (v.Loop)
            {
                v.Ends = now + Math.Max(v.Clip.Length, 0.05);
                if (Audible && v.Alias.FrameCount > 0) Raylib.PlaySound(v.Alias);
            }
            else _finished.Add(id);
        }
        foreach (var id in _finished) Stop(id);
    }

    /// <summary>The clip's samples as a Raylib sound, made once and kept on the clip.</summary>
    private unsafe Sound BaseOf(AudioClip clip)
    {
        if (clip.HostHandle is Sound s) return s;
        var samples = clip.Sound.Samples;
        Sound sound;
        fixed (float* p = samples)
        {
            var wave = new Wave
            {
                SampleCount = (uint)samples.Length, // frames: the clip is mono
                SampleRate = (uint)clip.Sound.SampleRate,
                SampleSize = 32,
                Channels = 1,
                Data = p,
            };
            sound = Raylib.LoadSoundFromWave(wave); // copies the samples into the device's format
        }
        clip.HostHandle = sound;
        _bases.Add(sound);
        return sound;
    }

    private static void Release(Voice v)
    {
        if (v.Alias.FrameCount == 0) return;
        Raylib.StopSound(v.Alias);
        Raylib.UnloadSoundAlias(v.Alias);
        v.Alias = default;
    }

    public void Dispose()
    {
        foreach (var v in _voices.Values) Release(v);
        _voices.Clear();
        foreach (var b in _bases) Raylib.UnloadSound(b);
        _bases.Clear();
        if (Audible) Raylib.CloseAudioDevice();
    }
}
