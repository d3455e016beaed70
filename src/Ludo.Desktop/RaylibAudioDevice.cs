using System.Diagnostics;
using Ludo.Platform;
using Raylib_cs;

namespace Ludo.Desktop;

/// <summary>
/// The speakers through Raylib. A short clip becomes one Raylib sound the first time it plays; every voice is an
/// alias of it, so a clip can overlap itself (dice rolled twice quickly) with its own volume. A long clip (the
/// menu tune) is never handed over whole, as Raylib would keep it in the device's format (32-bit stereo, four
/// times our 16-bit mono): each of its voices is a small audio stream fed from the clip's samples a chunk at a
/// time, and a looping one wraps round to the start inside a chunk, so there is no gap. Loops of short clips
/// restart when they run out, checked once a frame. Without an audio device (a server, Xvfb) the same
/// bookkeeping runs on a stopwatch and nothing is heard.
/// </summary>
public sealed class RaylibAudioDevice : IAudioDevice, IDisposable
{
    /// <summary>Clips longer than this stream; shorter ones (every effect, the fanfare included) are sounds.</summary>
    public const float StreamAboveSeconds = 3f;

    /// <summary>
    /// Frames per stream chunk. Raylib keeps two chunks queued, so playback survives a frame that stalls for
    /// one chunk's length (about 0.19 s) before it runs dry; the stream's own memory is just these two chunks.
    /// </summary>
    public const int ChunkFrames = 8192;

    private sealed class Voice
    {
        public required AudioClip Clip;
        public Sound Alias;
        public AudioStream Stream;
        public int Cursor;
        public bool Loop;
        public double Ends;
        public bool Streams => Stream.Buffer != IntPtr.Zero;
        public bool Sounds => Alias.FrameCount > 0;
    }

    private readonly Dictionary<int, Voice> _voices = new();
    private readonly List<Sound> _bases = new();
    private readonly List<int> _finished = new();
    private readonly short[] _chunk = new short[ChunkFrames];
    private readonly Func<double> _now;
    private int _next = 1;

    public bool Audible { get; }

    /// <summary>Chunks handed to streams so far: a stream that plays keeps asking for more.</summary>
    public long ChunksStreamed { get; private set; }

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
            if (clip.Length > StreamAboveSeconds) StartStream(v, volume);
            else
            {
                v.Alias = Raylib.LoadSoundAlias(BaseOf(clip));
                Raylib.SetSoundVolume(v.Alias, Math.Clamp(volume, 0f, 1f));
                Raylib.PlaySound(v.Alias);
            }
        }
        _voices[id] = v;
        return id;
    }

    public void SetVolume(int voice, float volume)
    {
        if (!Audible || !_voices.TryGetValue(voice, out var v)) return;
        if (v.Streams) Raylib.SetAudioStreamVolume(v.Stream, Math.Clamp(volume, 0f, 1f));
        else if (v.Sounds) Raylib.SetSoundVolume(v.Alias, Math.Clamp(volume, 0f, 1f));
    }

    public void Stop(int voice)
    {
        if (!_voices.Remove(voice, out var v)) return;
        Release(v);
    }

    public bool IsPlaying(int voice)
    {
        if (!_voices.TryGetValue(voice, out var v)) return false;
        return v.Loop || Sounding(v, _now());
    }

    // A stream is told from its end by the clock, as a silent voice is: Raylib calls a stream playing for as
    // long as it is fed, and past the clip's end it is fed silence until the voice is let go.
    private static bool Sounding(Voice v, double now) => v.Sounds ? Raylib.IsSoundPlaying(v.Alias) : now < v.Ends;

    public int VoiceCount => _voices.Count;

    /// <summary>Once a frame: tops up streams, restarts loops that ran out and lets finished voices go.</summary>
    public void Update()
    {
        double now = _now();
        _finished.Clear();
        foreach (var (id, v) in _voices)
        {
            if (v.Streams)
            {
                Feed(v);
                if (!v.Loop && now >= v.Ends) _finished.Add(id);
                continue; // a looping stream wraps round by itself
            }
            if (Sounding(v, now)) continue;
            if (v.Loop)
            {
                v.Ends = now + Math.Max(v.Clip.Length, 0.05);
                if (v.Sounds) Raylib.PlaySound(v.Alias);
            }
            else _finished.Add(id);
        }
        foreach (var id in _finished) Stop(id);
    }

    /// <summary>
    /// Fills <paramref name="chunk"/> from <paramref name="clip"/> starting at <paramref name="cursor"/>, which it
    /// moves on. A loop wraps round to the start as often as the chunk needs (a clip shorter than a chunk
    /// repeats inside it); otherwise what lies past the end is silence. Returns how many frames of the clip it
    /// copied.
    /// </summary>
    public static int FillChunk(ReadOnlySpan<short> clip, ref int cursor, Span<short> chunk, bool loop)
    {
        int written = 0;
        if (clip.Length > 0)
        {
            if (loop) cursor %= clip.Length;
            while (written < chunk.Length && cursor < clip.Length)
            {
                int n = Math.Min(chunk.Length - written, clip.Length - cursor);
                clip.Slice(cursor, n).CopyTo(chunk[written..]);
                written += n;
                cursor += n;
                if (loop && cursor == clip.Length) cursor = 0;
            }
        }
        chunk[written..].Clear();
        return written;
    }

    private void StartStream(Voice v, float volume)
    {
        // The chunk size is a default Raylib reads when a stream is made; put back its own default after.
        Raylib.SetAudioStreamBufferSizeDefault(ChunkFrames);
        v.Stream = Raylib.LoadAudioStream((uint)v.Clip.Sound.SampleRate, 16, 1);
        Raylib.SetAudioStreamBufferSizeDefault(0);
        if (!v.Streams) return; // Raylib could not make it: the voice keeps the clock only
        Raylib.SetAudioStreamVolume(v.Stream, Math.Clamp(volume, 0f, 1f));
        Feed(v); // both chunks are queued before it starts, so the first frame's worth is there
        Raylib.PlayAudioStream(v.Stream);
    }

    private unsafe void Feed(Voice v)
    {
        // At most the two chunks Raylib holds; each call refills the one it has played.
        for (int k = 0; k < 2 && Raylib.IsAudioStreamProcessed(v.Stream); k++)
        {
            FillChunk(v.Clip.Sound.Samples, ref v.Cursor, _chunk, v.Loop);
            fixed (short* p = _chunk) Raylib.UpdateAudioStream(v.Stream, p, ChunkFrames);
            ChunksStreamed++;
        }
    }

    /// <summary>The clip's samples as a Raylib sound, made once and kept on the clip.</summary>
    private unsafe Sound BaseOf(AudioClip clip)
    {
        if (clip.HostHandle is Sound s) return s;
        var samples = clip.Sound.Samples;
        Sound sound;
        fixed (short* p = samples)
        {
            var wave = new Wave
            {
                SampleCount = (uint)samples.Length, // frames: the clip is mono
                SampleRate = (uint)clip.Sound.SampleRate,
                SampleSize = 16,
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
        if (v.Streams)
        {
            Raylib.StopAudioStream(v.Stream);
            Raylib.UnloadAudioStream(v.Stream);
            v.Stream = default;
        }
        if (v.Sounds)
        {
            Raylib.StopSound(v.Alias);
            Raylib.UnloadSoundAlias(v.Alias);
            v.Alias = default;
        }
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
