namespace Ludo.Shared.Art;

/// <summary>Mono PCM samples in -1..1; what every synthesized sound of the game is made of.</summary>
public sealed class SoundBuffer
{
    public const int DefaultSampleRate = 44100;

    public int SampleRate { get; }
    public float[] Samples { get; }
    public float DurationSeconds => Samples.Length / (float)SampleRate;

    public SoundBuffer(float[] samples, int sampleRate = DefaultSampleRate)
    {
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        Samples = samples;
        SampleRate = sampleRate;
    }
}
