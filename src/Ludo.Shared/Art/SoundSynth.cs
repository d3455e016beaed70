using System.Runtime.CompilerServices;

namespace Ludo.Shared.Art;

public enum Wave { Sine, Square, Triangle, Saw }

/// <summary>Attack, decay and release in seconds, sustain as a level 0..1.</summary>
public readonly record struct Adsr(float Attack, float Decay, float Sustain, float Release)
{
    /// <summary>A plucked or struck sound: instant rise, then a decay to silence over the note.</summary>
    public static Adsr Pluck(float decay) => new(0.002f, decay, 0, 0.01f);

    /// <summary>Level of the envelope at time t of a note that lasts <paramref name="length"/> seconds (release included).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float At(float t, float length)
    {
        if (t < 0 || t >= length) return 0;
        float releaseStart = MathF.Max(0, length - Release);
        float level;
        if (t < Attack) level = t / Attack;
        else if (t < Attack + Decay) level = 1 - (1 - Sustain) * ((t - Attack) / Decay);
        else level = Sustain;
        if (t >= releaseStart && Release > 0)
        {
            // Fade from wherever the envelope stood when the release began.
            float atRelease = releaseStart < Attack ? releaseStart / Attack
                : releaseStart < Attack + Decay ? 1 - (1 - Sustain) * ((releaseStart - Attack) / Decay) : Sustain;
            level = MathF.Min(level, atRelease) * (1 - (t - releaseStart) / Release);
        }
        return MathF.Max(0, level);
    }
}

/// <summary>
/// Builds every sound of the game from oscillators, noise and envelopes, so nothing has to ship as
/// a file. All randomness is seeded and all waveforms come from a table made with
/// <see cref="ArtMath"/>, so a sound is the same sample for sample on every device.
/// </summary>
public static class SoundSynth
{
    public const int Rate = SoundBuffer.DefaultSampleRate;

    private const int TableSize = 4096;
    private static readonly float[] SineTable = BuildSine();

    private static float[] BuildSine()
    {
        var t = new float[TableSize + 1];
        for (int i = 0; i <= TableSize; i++) t[i] = (float)ArtMath.Sin(ArtMath.Tau * i / TableSize);
        return t;
    }

    // ---- building blocks ------------------------------------------------------------------------

    public static int SamplesFor(float seconds) => Math.Max(0, (int)MathF.Round(seconds * Rate));

    public static double MidiToHz(double note) => 440.0 * ArtMath.Exp2((note - 69) / 12.0);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float Osc(Wave wave, double phase)
    {
        double p = phase - Math.Floor(phase);
        switch (wave)
        {
            case Wave.Sine:
                double idx = p * TableSize;
                int i = (int)idx;
                float f = (float)(idx - i);
                return SineTable[i] + (SineTable[i + 1] - SineTable[i]) * f;
            case Wave.Square: return p < 0.5 ? 1f : -1f;
            case Wave.Triangle: return (float)(p < 0.5 ? 4 * p - 1 : 3 - 4 * p);
            default: return (float)(2 * p - 1);
        }
    }

    /// <summary>
    /// A tone gliding from <paramref name="startHz"/> to <paramref name="endHz"/> (exponentially, as the ear hears pitch)
    /// over <paramref name="seconds"/>, shaped by the envelope.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] Tone(Wave wave, float startHz, float endHz, float seconds, Adsr envelope, float volume = 1, float vibratoHz = 0, float vibratoDepth = 0)
    {
        int n = SamplesFor(seconds);
        var s = new float[n];
        double phase = 0;
        double hz = startHz;
        // Glide by a constant factor per sample: an exponential sweep without a power per sample.
        double step = startHz > 0 && endHz > 0 && startHz != endHz && n > 1
            ? ArtMath.Exp2(ArtMath.Log2(endHz / (double)startHz) / (n - 1)) : 1;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            double f = vibratoDepth > 0 ? hz * (1 + vibratoDepth * Osc(Wave.Sine, vibratoHz * t)) : hz;
            s[i] = Osc(wave, phase) * envelope.At(t, seconds) * volume;
            phase += f / Rate;
            hz *= step;
        }
        return s;
    }

    public static float[] Tone(Wave wave, float hz, float seconds, Adsr envelope, float volume = 1) =>
        Tone(wave, hz, hz, seconds, envelope, volume);

    /// <summary>
    /// White noise through a one-pole low-pass (<paramref name="lowpassHz"/>, 0 = none) and, if
    /// <paramref name="highpassHz"/> is set, a one-pole high-pass: a hiss, a thud or a rattle.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] Noise(float seconds, Adsr envelope, float volume = 1, uint seed = 1, float lowpassHz = 0, float highpassHz = 0)
    {
        int n = SamplesFor(seconds);
        var s = new float[n];
        uint state = seed == 0 ? 0x9E3779B9u : seed;
        float lpA = lowpassHz > 0 ? OnePole(lowpassHz) : 1, hpA = highpassHz > 0 ? OnePole(highpassHz) : 0;
        float lp = 0, hpLow = 0;
        for (int i = 0; i < n; i++)
        {
            state ^= state << 13; state ^= state >> 17; state ^= state << 5;
            float white = (state >> 8) / (float)(1 << 23) - 1;
            lp += lpA * (white - lp);
            float v = lp;
            if (highpassHz > 0) { hpLow += hpA * (v - hpLow); v -= hpLow; }
            s[i] = v * envelope.At(i / (float)Rate, seconds) * volume;
        }
        return s;
    }

    private static float OnePole(float hz) => MathF.Min(1, (float)(1 - ArtMath.Exp(-ArtMath.Tau * hz / Rate)));

    /// <summary>A bell: a few inharmonic partials that die away at different speeds.</summary>
    public static float[] Bell(float hz, float seconds, float volume = 1)
    {
        var s = new float[SamplesFor(seconds)];
        (float Mul, float Amp, float Decay)[] partials = [(1f, 1f, 1f), (2.0f, 0.45f, 1.6f), (2.76f, 0.3f, 2.4f), (5.4f, 0.12f, 4f)];
        foreach (var (mul, amp, decay) in partials)
        {
            var p = Tone(Wave.Sine, hz * mul, seconds, new Adsr(0.003f, seconds / decay, 0, 0.02f), amp);
            MixInto(s, p, 0);
        }
        Scale(s, volume / 1.87f);
        return s;
    }

    /// <summary>Adds <paramref name="src"/> into <paramref name="dest"/> starting at <paramref name="offset"/>; with <paramref name="wrap"/> the overhang continues at the start (for loops).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void MixInto(float[] dest, float[] src, int offset, float gain = 1, bool wrap = false)
    {
        for (int i = 0; i < src.Length; i++)
        {
            int j = offset + i;
            if (j >= dest.Length)
            {
                if (!wrap) break;
                j %= dest.Length;
            }
            if (j < 0) continue;
            dest[j] += src[i] * gain;
        }
    }

    /// <summary>Lays sounds out on a timeline: each entry starts at its time in seconds.</summary>
    public static float[] Sequence(float totalSeconds, params (float At, float[] Samples)[] parts)
    {
        var mix = new float[SamplesFor(totalSeconds)];
        foreach (var (at, samples) in parts) MixInto(mix, samples, SamplesFor(at));
        return mix;
    }

    public static void Scale(float[] s, float gain)
    {
        for (int i = 0; i < s.Length; i++) s[i] *= gain;
    }

    /// <summary>Scales so the loudest sample reaches <paramref name="peak"/>; keeps every sound of the game at the same loudness ceiling.</summary>
    public static float[] Normalize(float[] s, float peak = 0.85f)
    {
        float max = 0;
        foreach (var v in s) max = MathF.Max(max, MathF.Abs(v));
        if (max > 0) Scale(s, peak / max);
        return s;
    }

    /// <summary>Short linear fade at both ends so nothing starts or stops with a click.</summary>
    public static float[] Declick(float[] s, float seconds = 0.003f)
    {
        int n = Math.Min(SamplesFor(seconds), s.Length / 2);
        for (int i = 0; i < n; i++)
        {
            float g = i / (float)n;
            s[i] *= g;
            s[s.Length - 1 - i] *= g;
        }
        return s;
    }

    // The conversion to 16 bits comes last: every stage before it works on floats.
    private static SoundBuffer Finish(float[] s, float peak = 0.85f) => SoundBuffer.FromFloat(Declick(Normalize(s, peak)));

    // ---- the game's sounds ----------------------------------------------------------------------

    /// <summary>Names a host can ask for, mapped to their makers.</summary>
    public static IReadOnlyDictionary<string, Func<SoundBuffer>> Named { get; } = new Dictionary<string, Func<SoundBuffer>>
    {
        ["pawn_step"] = PawnStep,
        ["capture"] = Capture,
        ["pawn_home"] = PawnHome,
        ["my_turn"] = MyTurn,
        ["opponent_turn"] = OpponentTurn,
        ["dice_roll"] = DiceRoll,
        ["win"] = Win,
        ["button_click"] = ButtonClick,
        ["coin"] = Coin,
        ["menu_music"] = MenuMusic,
    };

    /// <summary>A short wooden "tok" as a pawn lands on the next cell.</summary>
    public static SoundBuffer PawnStep()
    {
        var body = Tone(Wave.Sine, 820, 520, 0.09f, new Adsr(0.001f, 0.05f, 0, 0.035f));
        var knock = Tone(Wave.Triangle, 1650, 1400, 0.03f, Adsr.Pluck(0.02f), 0.35f);
        var grain = Noise(0.025f, Adsr.Pluck(0.012f), 0.4f, seed: 7, lowpassHz: 3200, highpassHz: 600);
        return Finish(Sequence(0.09f, (0, body), (0, knock), (0, grain)), 0.8f);
    }

    /// <summary>A descending zap when a pawn is knocked back to its yard.</summary>
    public static SoundBuffer Capture()
    {
        var zap = Tone(Wave.Square, 1400, 110, 0.42f, new Adsr(0.004f, 0.3f, 0.2f, 0.1f), 0.5f, vibratoHz: 28, vibratoDepth: 0.06f);
        var under = Tone(Wave.Saw, 700, 60, 0.42f, new Adsr(0.004f, 0.34f, 0.1f, 0.08f), 0.3f);
        var hiss = Noise(0.2f, Adsr.Pluck(0.18f), 0.25f, seed: 11, lowpassHz: 5000, highpassHz: 800);
        return Finish(Sequence(0.45f, (0, zap), (0, under), (0, hiss)));
    }

    /// <summary>A bright rising arpeggio when a pawn reaches home.</summary>
    public static SoundBuffer PawnHome()
    {
        int[] notes = [72, 76, 79, 84, 88];
        var parts = new List<(float, float[])>();
        for (int i = 0; i < notes.Length; i++)
        {
            float hz = (float)MidiToHz(notes[i]);
            float len = i == notes.Length - 1 ? 0.5f : 0.28f;
            parts.Add((i * 0.075f, Tone(Wave.Triangle, hz, len, Adsr.Pluck(len * 0.9f), 0.6f)));
            parts.Add((i * 0.075f, Tone(Wave.Sine, hz * 2, len, Adsr.Pluck(len * 0.5f), 0.25f)));
        }
        return Finish(Sequence(0.85f, [.. parts]));
    }

    /// <summary>Two rising chime notes: it is your turn.</summary>
    public static SoundBuffer MyTurn()
    {
        var first = Bell((float)MidiToHz(79), 0.45f);
        var second = Bell((float)MidiToHz(84), 0.6f);
        return Finish(Sequence(0.78f, (0, first), (0.16f, second)), 0.8f);
    }

    /// <summary>A soft low blip when someone else's turn begins.</summary>
    public static SoundBuffer OpponentTurn()
    {
        var blip = Tone(Wave.Sine, 330, 290, 0.16f, new Adsr(0.015f, 0.06f, 0.5f, 0.08f));
        var body = Tone(Wave.Triangle, 165, 150, 0.16f, new Adsr(0.015f, 0.06f, 0.4f, 0.08f), 0.3f);
        return Finish(Sequence(0.16f, (0, blip), (0, body)), 0.55f);
    }

    /// <summary>The dice rattling in the hand and tumbling onto the board, about 0.6 s.</summary>
    public static SoundBuffer DiceRoll()
    {
        const float total = 0.62f;
        var parts = new List<(float, float[])>();
        uint rng = 0xD1CE;
        float Next()
        {
            rng ^= rng << 13; rng ^= rng >> 17; rng ^= rng << 5;
            return (rng >> 8) / (float)(1 << 24);
        }
        float t = 0;
        int k = 0;
        while (t < total - 0.09f)
        {
            // Clicks come fast at first and slow down as the dice settle.
            float amp = 0.5f + 0.5f * Next();
            float pitch = 1800 + 2600 * Next();
            parts.Add((t, Noise(0.018f, Adsr.Pluck(0.012f), amp, seed: (uint)(100 + k), lowpassHz: pitch * 1.6f, highpassHz: 900)));
            parts.Add((t, Tone(Wave.Triangle, pitch, pitch * 0.85f, 0.014f, Adsr.Pluck(0.01f), amp * 0.35f)));
            t += 0.022f + 0.05f * (t / total) + 0.02f * Next();
            k++;
        }
        // The last, heavier knock as the dice stop.
        parts.Add((total - 0.08f, Tone(Wave.Sine, 520, 300, 0.08f, Adsr.Pluck(0.06f), 0.8f)));
        parts.Add((total - 0.08f, Noise(0.03f, Adsr.Pluck(0.02f), 0.6f, seed: 99, lowpassHz: 2500, highpassHz: 300)));
        return Finish(Sequence(total, [.. parts]));
    }

    /// <summary>A short major-key fanfare for the winner, about 1.5 s.</summary>
    public static SoundBuffer Win()
    {
        var parts = new List<(float, float[])>();
        void Brass(float at, int note, float len, float vol)
        {
            float hz = (float)MidiToHz(note);
            var env = new Adsr(0.02f, 0.1f, 0.75f, 0.12f);
            parts.Add((at, Tone(Wave.Saw, hz, hz, len, env, vol * 0.35f, 5.5f, 0.004f)));
            parts.Add((at, Tone(Wave.Square, hz, hz, len, env, vol * 0.18f)));
            parts.Add((at, Tone(Wave.Sine, hz * 2, hz * 2, len, env, vol * 0.25f)));
        }
        Brass(0.00f, 67, 0.14f, 0.8f);
        Brass(0.14f, 67, 0.14f, 0.8f);
        Brass(0.28f, 67, 0.14f, 0.8f);
        Brass(0.42f, 72, 0.42f, 1f);
        Brass(0.84f, 76, 0.16f, 0.85f);
        Brass(1.00f, 79, 0.48f, 1f);
        Brass(1.00f, 72, 0.48f, 0.6f);
        Brass(1.00f, 76, 0.48f, 0.6f);
        var cymbal = Noise(0.5f, new Adsr(0.002f, 0.45f, 0, 0.04f), 0.3f, seed: 5, highpassHz: 5000);
        parts.Add((1.0f, cymbal));
        var mix = Sequence(1.5f, [.. parts]);
        return Finish(SoftClip(mix));
    }

    /// <summary>A crisp tick for buttons.</summary>
    public static SoundBuffer ButtonClick()
    {
        var tick = Tone(Wave.Triangle, 1300, 900, 0.045f, Adsr.Pluck(0.03f));
        var snap = Noise(0.012f, Adsr.Pluck(0.008f), 0.5f, seed: 3, lowpassHz: 6000, highpassHz: 1500);
        return Finish(Sequence(0.045f, (0, tick), (0, snap)), 0.6f);
    }

    /// <summary>A sparkly "ding" when coins come in.</summary>
    public static SoundBuffer Coin()
    {
        var first = Tone(Wave.Square, (float)MidiToHz(83), 0.07f, new Adsr(0.001f, 0.05f, 0.6f, 0.01f), 0.35f);
        var second = Tone(Wave.Square, (float)MidiToHz(88), 0.38f, new Adsr(0.001f, 0.36f, 0, 0.01f), 0.35f);
        var shine = Bell((float)MidiToHz(100), 0.35f, 0.3f);
        var sparkle = Bell((float)MidiToHz(107), 0.25f, 0.18f);
        return Finish(Sequence(0.5f, (0, first), (0.07f, second), (0.07f, shine), (0.14f, sparkle)), 0.75f);
    }

    // ---- menu music -----------------------------------------------------------------------------

    public const int MusicBpm = 140;
    public const int MusicBars = 8;

    /// <summary>
    /// A cheerful C-major loop (C–G–Am–F, twice, with a turnaround) of eight bars at 140 BPM, about
    /// 13.7 s. Notes ringing past the end are folded back onto the start, so played in a loop there
    /// is no seam at all.
    /// </summary>
    public static SoundBuffer MenuMusic()
    {
        int beat = Rate * 60 / MusicBpm; // 18900 samples, exact at 140 BPM
        var mix = new float[beat * 4 * MusicBars];
        float beatSec = beat / (float)Rate;
        void Put(float atBeat, float[] samples, float gain = 1) => MixInto(mix, samples, (int)MathF.Round(atBeat * beat), gain, wrap: true);

        int[] roots = [48, 43, 45, 41, 48, 43, 45, 41];
        int[][] chords = [[60, 64, 67], [59, 62, 67], [57, 60, 64], [57, 60, 65], [60, 64, 67], [59, 62, 67], [57, 60, 64], [57, 60, 65]];

        for (int bar = 0; bar < MusicBars; bar++)
        {
            float b0 = bar * 4;
            int root = roots[bar];
            int[] chord = chords[bar];
            bool turnaround = bar == MusicBars - 1;
            // Bass: root, octave, fifth, octave; the last bar walks up to G to lead back to the start.
            int[] bass = turnaround ? [root, root + 12, 43, 47] : [root, root + 12, root + 7, root + 12];
            for (int i = 0; i < 4; i++)
                Put(b0 + i, Tone(Wave.Triangle, (float)MidiToHz(bass[i]), beatSec * 0.9f, new Adsr(0.005f, 0.15f, 0.6f, 0.08f), 0.55f));
            // Chord stabs on the off-beats.
            int[][] stab = turnaround ? [chord, chord, [59, 62, 67], [59, 62, 67]] : [chord, chord, chord, chord];
            for (int i = 0; i < 4; i++)
                foreach (int n in stab[i])
                {
                    float hz = (float)MidiToHz(n);
                    Put(b0 + i + 0.5f, Tone(Wave.Sine, hz, beatSec * 0.45f, new Adsr(0.004f, 0.12f, 0.3f, 0.06f), 0.16f));
                    Put(b0 + i + 0.5f, Tone(Wave.Triangle, hz * 2, beatSec * 0.3f, Adsr.Pluck(0.1f), 0.05f));
                }
            // Light drums: soft kick on 1 and 3, a tick on every off-beat.
            for (int i = 0; i < 4; i += 2)
                Put(b0 + i, Tone(Wave.Sine, 130, 48, 0.16f, new Adsr(0.002f, 0.12f, 0, 0.03f), 0.38f));
            for (int i = 0; i < 4; i++)
                Put(b0 + i + 0.5f, Noise(0.035f, Adsr.Pluck(0.025f), 0.12f, seed: (uint)(bar * 8 + i + 1), highpassHz: 6000));
            Put(b0 + 1, Noise(0.09f, Adsr.Pluck(0.07f), 0.12f, seed: (uint)(500 + bar), lowpassHz: 4000, highpassHz: 900));
            Put(b0 + 3, Noise(0.09f, Adsr.Pluck(0.07f), 0.12f, seed: (uint)(600 + bar), lowpassHz: 4000, highpassHz: 900));
        }

        // Melody: (start beat, length in beats, note).
        (float At, float Len, int Note)[] tune =
        [
            (0, 1, 76), (1, 1, 79), (2, 1.5f, 84), (3.5f, 0.5f, 83),
            (4, 1, 81), (5, 1, 79), (6, 2, 74),
            (8, 1, 84), (9, 0.5f, 83), (9.5f, 0.5f, 81), (10, 1, 76), (11, 1, 81),
            (12, 1, 81), (13, 0.5f, 79), (13.5f, 0.5f, 77), (14, 2, 72),
            (16, 0.5f, 76), (16.5f, 0.5f, 77), (17, 1, 79), (18, 1, 84), (19, 1, 88),
            (20, 1.5f, 86), (21.5f, 0.5f, 84), (22, 1, 83), (23, 1, 79),
            (24, 1, 81), (25, 1, 84), (26, 1, 88), (27, 0.5f, 86), (27.5f, 0.5f, 84),
            (28, 1, 84), (29, 1, 81), (30, 1, 83), (31, 1, 79),
        ];
        foreach (var (at, len, note) in tune)
        {
            float hz = (float)MidiToHz(note);
            float sec = len * beatSec;
            Put(at, Tone(Wave.Triangle, hz, hz, sec, new Adsr(0.008f, 0.12f, 0.55f, MathF.Min(0.12f, sec * 0.4f)), 0.42f, 5, 0.003f));
            Put(at, Tone(Wave.Sine, hz * 2, sec * 0.8f, Adsr.Pluck(sec * 0.5f), 0.1f));
            // A quiet echo a dotted eighth later gives the lead some space.
            Put(at + 0.75f, Tone(Wave.Triangle, hz, sec, new Adsr(0.008f, 0.12f, 0.4f, MathF.Min(0.12f, sec * 0.4f)), 0.12f));
        }
        return SoundBuffer.FromFloat(Normalize(SoftClip(mix), 0.7f));
    }

    /// <summary>Rounds off peaks where many voices stack, instead of letting them clip hard.</summary>
    private static float[] SoftClip(float[] s)
    {
        float max = 0;
        foreach (var v in s) max = MathF.Max(max, MathF.Abs(v));
        if (max <= 0) return s;
        for (int i = 0; i < s.Length; i++)
        {
            float x = s[i] / max * 1.5f;
            s[i] = x / (1 + MathF.Abs(x) * 0.5f);
        }
        return s;
    }
}
