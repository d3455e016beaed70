/*
 * Measures synthesized sounds by numbers instead of by ear: RMS for loudness, zero crossings for
 * pitch and brightness, and the jump between neighbouring samples for clicks. The named sounds are
 * made through the factories in SoundSynth.Named and turned back into floats by Floats, while the
 * building blocks (tones, noise, envelope, mixing) are called directly with a flat envelope or
 * tiny arrays whose results can be worked out by hand. The last steps of the chain, conversion to
 * 16 bits and the WAV header, are checked value by value.
 */
using System.Buffers.Binary;
using Ludo.Shared.Art;

namespace Ludo.Tests.Art;

public class SoundSynthTests
{
    /// <summary>
    /// Root mean square of the samples, summed in double to keep precision over long clips. An
    /// empty span gives 0, where the division would give NaN.
    /// </summary>
    private static double Rms(ReadOnlySpan<float> s)
    {
        double sum = 0;
        foreach (var v in s) sum += v * (double)v;
        return s.Length == 0 ? 0 : Math.Sqrt(sum / s.Length);
    }

    /// <summary>
    /// Reads the 16-bit clip back through SoundBuffer.At, so the level and click checks see what is
    /// left after conversion, not the synthesizer's raw output.
    /// </summary>
    private static float[] Floats(SoundBuffer sound)
    {
        var f = new float[sound.Samples.Length];
        for (int i = 0; i < f.Length; i++) f[i] = sound.At(i);
        return f;
    }

    /// <summary>
    /// Counts sign changes between neighbours, with an exact 0 taken as positive: 1, 0, -1 counts
    /// once, while -1, 0, -1 counts twice.
    /// </summary>
    private static int ZeroCrossings(ReadOnlySpan<float> s)
    {
        int n = 0;
        for (int i = 1; i < s.Length; i++) if ((s[i - 1] < 0) != (s[i] < 0)) n++;
        return n;
    }

    /// <summary>
    /// Shortest and longest accepted length in seconds for a named sound.
    /// </summary>
    public static TheoryData<string, double, double> Durations() => new()
    {
        { "pawn_step", 0.03, 0.15 },
        { "capture", 0.25, 0.6 },
        { "pawn_home", 0.4, 1.0 },
        { "my_turn", 0.4, 1.0 },
        { "opponent_turn", 0.08, 0.3 },
        { "dice_roll", 0.5, 0.7 },
        { "win", 1.3, 1.7 },
        { "button_click", 0.02, 0.1 },
        { "coin", 0.25, 0.7 },
        { "menu_music", 8, 16 },
    };

    [Theory]
    [MemberData(nameof(Durations))]
    public void NamedSoundsAreAudibleInRangeAndOfTheirLength(string name, double minSeconds, double maxSeconds)
    {
        var sound = SoundSynth.Named[name]();
        Assert.Equal(44100, sound.SampleRate);
        Assert.InRange(sound.DurationSeconds, minSeconds, maxSeconds);
        Assert.True(Rms(Floats(sound)) > 0.03, $"{name} is nearly silent");
        // The factory runs a second time and must give the same samples, so a sound may not depend
        // on an unseeded random source or on state left by the first run.
        Assert.Equal(sound.Samples, SoundSynth.Named[name]().Samples);
    }

    // The ceiling each sound is normalized to: the conversion to 16 bits must keep it, neither louder nor softer.
    // (The step and the click peak within their first milliseconds, which the fade-in against clicks lowers.)
    public static TheoryData<string, float> Peaks() => new()
    {
        { "capture", 0.85f }, { "pawn_home", 0.85f }, { "my_turn", 0.8f }, { "opponent_turn", 0.55f },
        { "dice_roll", 0.85f }, { "win", 0.85f }, { "coin", 0.75f }, { "menu_music", 0.7f },
    };

    [Theory]
    [MemberData(nameof(Peaks))]
    public void SoundsKeepTheirLevelIn16Bits(string name, float peak)
    {
        // Widened to int first, because Math.Abs on a short throws for -32768.
        int max = SoundSynth.Named[name]().Samples.Max(v => Math.Abs((int)v));
        // A peak of 0.85 times 32767 is 27851.95, cut to 27851, so 27850 to 27852 passes.
        Assert.InRange(max, (int)(peak * 32767) - 1, (int)(peak * 32767) + 1);
    }

    [Theory]
    [InlineData(0f, 0)]
    [InlineData(1f, 32767)]
    [InlineData(-1f, -32767)]
    [InlineData(0.25f, 8192)]
    [InlineData(-0.5f, -16384)]
    [InlineData(1e-6f, 0)]
    [InlineData(1.5f, 32767)]           // clipped, not wrapped round to a negative
    [InlineData(-7f, -32767)]
    [InlineData(float.PositiveInfinity, 32767)]
    [InlineData(float.NegativeInfinity, -32767)]
    [InlineData(float.NaN, 0)]
    public void FloatSamplesBecomePcmAtFullScaleAndClipAtIt(float sample, int expected)
    {
        var pcm = SoundBuffer.FromFloat([0.5f, sample, -0.5f], 22050);
        // Full scale is 32767, so 0.5 becomes 16383.5 and is stored as 16384. The fixed neighbours
        // show that an infinite or NaN sample leaves the ones beside it unharmed.
        Assert.Equal([16384, (short)expected, -16384], pcm.Samples);
        Assert.Equal(22050, pcm.SampleRate);
    }

    [Fact]
    public void EverySoundTheGameNeedsHasAName()
    {
        Assert.Equal(
            ["button_click", "capture", "coin", "dice_roll", "menu_music", "my_turn", "opponent_turn", "pawn_home", "pawn_step", "win"],
            SoundSynth.Named.Keys.Order());
    }

    [Fact]
    public void OneShotSoundsStartAndEndAtRest()
    {
        // The menu music is left out because it loops and need not be silent at its ends; its own
        // test checks the join.
        foreach (var (name, make) in SoundSynth.Named.Where(kv => kv.Key != "menu_music"))
        {
            var s = Floats(make());
            Assert.True(Math.Abs(s[0]) < 0.01 && Math.Abs(s[^1]) < 0.01, $"{name} clicks at an end");
        }
    }

    [Fact]
    public void MenuMusicLoopsWithoutASeam()
    {
        var s = Floats(SoundSynth.MenuMusic());
        double largestStep = 0;
        for (int i = 1; i < s.Length; i++) largestStep = Math.Max(largestStep, Math.Abs(s[i] - s[i - 1]));

        // On a loop the last sample is followed by the first, so this is the step heard at the
        // join. It must be small in itself and also under half the largest step inside the piece,
        // or it would stand out.
        double seam = Math.Abs(s[0] - s[^1]);
        Assert.True(seam < 0.05 && seam < largestStep / 2, $"seam jump {seam:F3} (largest step inside {largestStep:F3})");
        // No dead air before the loop restarts: the tail is as busy as the piece on average.
        int tail = 44100 / 10;
        // The tail is 4410 samples, a tenth of a second, and must reach 30 % of the RMS of the
        // whole piece.
        Assert.True(Rms(s.AsSpan(s.Length - tail)) > 0.3 * Rms(s), "the loop fades out before its end");
        Assert.True(Rms(s.AsSpan(0, tail)) > 0.3 * Rms(s), "the loop starts with silence");
    }

    [Theory]
    [InlineData(Wave.Sine)]
    [InlineData(Wave.Square)]
    [InlineData(Wave.Triangle)]
    [InlineData(Wave.Saw)]
    public void ToneHasItsPitch(Wave wave)
    {
        // No attack, decay or release and a sustain of 1 keep the envelope flat, so the crossings
        // come from the wave alone: 440 cycles in one second make about 880.
        var s = SoundSynth.Tone(wave, 440, 1f, new Adsr(0, 0, 1, 0));
        Assert.Equal(44100, s.Length);
        // Each cycle crosses zero twice.
        Assert.InRange(ZeroCrossings(s), 876, 884);
    }

    [Fact]
    public void SweepGlidesFromStartToEndPitch()
    {
        var s = SoundSynth.Tone(Wave.Sine, 200, 800, 1f, new Adsr(0, 0, 1, 0));
        // 4410 samples are a tenth of a second, in which a pitch of f Hz crosses zero about 0.2 f
        // times: 43 for 214 Hz, 154 for 770 Hz.
        int early = ZeroCrossings(s.AsSpan(0, 4410));
        int late = ZeroCrossings(s.AsSpan(s.Length - 4410));
        Assert.InRange(early, 38, 46);   // ~214 Hz over the first tenth
        Assert.InRange(late, 148, 160);  // ~770 Hz over the last tenth
    }

    [Theory]
    [InlineData(0.005f, 0.5f)]   // halfway up the attack
    [InlineData(0.01f, 1f)]      // peak
    [InlineData(0.06f, 0.7f)]    // halfway down the decay to 0.4
    [InlineData(0.5f, 0.4f)]     // sustain
    [InlineData(0.95f, 0.2f)]    // halfway through the release
    [InlineData(1.0f, 0f)]       // over
    public void AdsrFollowsItsStages(float t, float expected)
    {
        // Attack 0.01 s, decay 0.1 s, sustain level 0.4, release 0.1 s, on a note of 1 s. The
        // decay runs from 0.01 to 0.11, so at 0.06 the level is 1 - 0.6 / 2 = 0.7; the release
        // starts at 0.9, so at 0.95 half of 0.4 is left.
        var env = new Adsr(0.01f, 0.1f, 0.4f, 0.1f);
        Assert.Equal(expected, env.At(t, 1f), 3);
    }

    [Fact]
    public void NoiseIsSeededAndFilteringTamesIt()
    {
        var flat = new Adsr(0, 0, 1, 0);
        // The same seed must repeat the noise exactly and another seed must change it; the named
        // sounds can only be repeatable if this holds.
        Assert.Equal(SoundSynth.Noise(0.1f, flat, seed: 3), SoundSynth.Noise(0.1f, flat, seed: 3));
        Assert.NotEqual(SoundSynth.Noise(0.1f, flat, seed: 3), SoundSynth.Noise(0.1f, flat, seed: 4));
        var white = SoundSynth.Noise(0.5f, flat);
        var dull = SoundSynth.Noise(0.5f, flat, lowpassHz: 300);
        // Fewer sign changes mean less high-frequency content, so a 300 Hz low-pass must cut the
        // count to below a fifth.
        Assert.True(ZeroCrossings(dull) < ZeroCrossings(white) / 5);
    }

    [Fact]
    public void MixWrapsOverhangToTheStartOnlyWhenAsked()
    {
        var dest = new float[4];
        // Starting at index 2, the 1 and 2 fit and the 3 falls past the end and is dropped.
        SoundSynth.MixInto(dest, [1, 2, 3], 2);
        Assert.Equal([0f, 0, 1, 2], dest);
        // Mixing adds to what is there: index 2 becomes 1 + 2 = 3 and index 3 becomes 2 + 4 = 6,
        // while the overhanging 3, doubled to 6, lands on index 0.
        SoundSynth.MixInto(dest, [1, 2, 3], 2, gain: 2, wrap: true);
        Assert.Equal([6f, 0, 3, 6], dest);
    }

    [Fact]
    public void WavHasAPcmHeaderAndTheClipsSamples()
    {
        var wav = Wav.Encode(new SoundBuffer([0, 16384, -32767, 32767, -5]));
        var s = wav.AsSpan();
        // 44 header bytes plus five samples of two bytes.
        Assert.Equal(44 + 10, wav.Length);
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(wav, 0, 4));
        // The RIFF size leaves out the tag and the size field itself, 8 bytes together.
        Assert.Equal(wav.Length - 8, BinaryPrimitives.ReadInt32LittleEndian(s[4..]));
        Assert.Equal("WAVEfmt ", System.Text.Encoding.ASCII.GetString(wav, 8, 8));
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(s[20..]));      // PCM
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(s[22..]));      // mono
        Assert.Equal(44100, BinaryPrimitives.ReadInt32LittleEndian(s[24..]));
        // Bytes per second: 44100 samples of one channel at two bytes.
        Assert.Equal(88200, BinaryPrimitives.ReadInt32LittleEndian(s[28..]));
        Assert.Equal(16, BinaryPrimitives.ReadInt16LittleEndian(s[34..]));
        Assert.Equal("data", System.Text.Encoding.ASCII.GetString(wav, 36, 4));
        Assert.Equal(10, BinaryPrimitives.ReadInt32LittleEndian(s[40..]));
        var samples = new short[5];
        // Sample i starts at byte 44 + 2i, low byte first.
        for (int i = 0; i < 5; i++) samples[i] = BinaryPrimitives.ReadInt16LittleEndian(s[(44 + 2 * i)..]);
        Assert.Equal([0, 16384, -32767, 32767, -5], samples);
    }
}
