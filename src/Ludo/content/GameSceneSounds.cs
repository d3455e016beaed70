using Ludo.Platform;
using Ludo.Shared.Art;

namespace Ludo.Content;

/// <summary>The match screen's sounds, synthesised once per run: short enveloped tones and noise.</summary>
public static class GameSceneSounds
{
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, Lazy<AudioClip>> Cache = new();
    private const int Rate = SoundBuffer.DefaultSampleRate;

    private static AudioClip Get(string name, Func<float[]> make) =>
        Cache.GetOrAdd(name, n => new Lazy<AudioClip>(() => new AudioClip(n, new SoundBuffer(make(), Rate)))).Value;

    /// <summary>Notes one after another: (frequency Hz, seconds), with a soft attack and decay.</summary>
    private static float[] Notes(float volume, params (float f, float d)[] notes)
    {
        int total = notes.Sum(n => (int)(n.d * Rate));
        var s = new float[total];
        int at = 0;
        foreach (var (f, d) in notes)
        {
            int n = (int)(d * Rate);
            for (int i = 0; i < n; i++)
            {
                float t = i / (float)Rate;
                float env = MathF.Min(1, i / (0.004f * Rate)) * MathF.Exp(-4f * t / d);
                float w = MathF.Sin(2 * MathF.PI * f * t) + 0.3f * MathF.Sin(4 * MathF.PI * f * t);
                s[at + i] = volume * env * w / 1.3f;
            }
            at += n;
        }
        return s;
    }

    public static AudioClip Step => Get("pawn-step", () => Notes(0.35f, (880, 0.07f)));
    public static AudioClip StepHigh => Get("pawn-step2", () => Notes(0.35f, (990, 0.07f)));
    public static AudioClip Capture => Get("pawn-captured", () => Notes(0.5f, (660, 0.08f), (440, 0.08f), (294, 0.16f)));
    public static AudioClip Home => Get("pawn-home", () => Notes(0.45f, (523, 0.08f), (659, 0.08f), (784, 0.08f), (1047, 0.2f)));
    public static AudioClip MyTurn => Get("my-turn", () => Notes(0.4f, (784, 0.09f), (1175, 0.18f)));
    public static AudioClip OpponentTurn => Get("opponent-turn", () => Notes(0.25f, (587, 0.1f)));
    public static AudioClip Win => Get("win", () => Notes(0.5f, (523, 0.12f), (659, 0.12f), (784, 0.12f), (1047, 0.12f), (784, 0.1f), (1047, 0.4f)));
    public static AudioClip Join => Get("player-join", () => Notes(0.35f, (659, 0.06f), (880, 0.1f)));
    public static AudioClip Left => Get("player-left", () => Notes(0.35f, (440, 0.08f), (330, 0.14f)));

    public static AudioClip Roll => Get("dice-roll", () =>
    {
        var rnd = new Random(7);
        int n = (int)(0.35f * Rate);
        var s = new float[n];
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            // Rattles: bursts of noise every 45 ms.
            float burst = MathF.Exp(-(t % 0.045f) * 90f);
            s[i] = 0.3f * burst * (float)(rnd.NextDouble() * 2 - 1) * (1 - t / 0.35f);
        }
        return s;
    });
}
