namespace Ludo.Shared.Art;

/// <summary>
/// Mono 16-bit PCM: what every synthesized sound of the game is kept as. Synthesis mixes in floats and
/// converts once at the end; half the size of float samples, and what a WAV file or a sound card takes.
/// </summary>
public sealed class SoundBuffer
{
    public const int DefaultSampleRate = 44100;

    /// <summary>The sample value of full scale (1.0 in float terms). -32768 is never produced, so the range is symmetric.</summary>
    public const int FullScale = short.MaxValue;

    public int SampleRate { get; }
    public short[] Samples { get; }
    public float DurationSeconds => Samples.Length / (float)SampleRate;

    public SoundBuffer(short[] samples, int sampleRate = DefaultSampleRate)
    {
        ArgumentNullException.ThrowIfNull(samples);
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        Samples = samples;
        SampleRate = sampleRate;
    }

    /// <summary>Float samples in -1..1 as 16-bit PCM at the same level; anything beyond full scale is clipped, NaN is silence.</summary>
    public static SoundBuffer FromFloat(ReadOnlySpan<float> samples, int sampleRate = DefaultSampleRate)
    {
        var pcm = new short[samples.Length];
        for (int i = 0; i < samples.Length; i++) pcm[i] = ToPcm16(samples[i]);
        return new SoundBuffer(pcm, sampleRate);
    }

    public static short ToPcm16(float v)
    {
        if (float.IsNaN(v)) return 0;
        return (short)MathF.Round(Math.Clamp(v, -1f, 1f) * FullScale);
    }

    /// <summary>Sample <paramref name="i"/> back in float terms (-1..1).</summary>
    public float At(int i) => Samples[i] / (float)FullScale;
}
