using Ludo.Platform;
using Ludo.Shared.Art;

namespace Ludo.Content;

/// <summary>The match screen's sounds, synthesised once per run: short enveloped tones and noise.</summary>
public static class GameSceneSounds
{
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, Lazy<AudioClip>> Cache = new();
    private const int Rate = SoundBuffer.DefaultSampleRate;

    private static AudioClip Get(string name, Func<float[]> make) =>
        Cache.GetOrAdd(name, n => new Lazy<AudioClip>(() => new AudioClip(n, SoundBuffer.FromFloat(make(), Rate)))).Value;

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

    // The designed effects: a wooden step, a capture, the way home, the dice in the cup, coins, a click.
    private static AudioClip Designed(string name, Func<SoundBuffer> make) =>
        Cache.GetOrAdd(name, n => new Lazy<AudioClip>(() => new AudioClip(n, make()))).Value;

    public static AudioClip Step => Designed("pawn-step", SoundSynth.PawnStep);
    /// <summary>The second step of a walk; the wooden step again, so the walk sounds as one material.</summary>
    public static AudioClip StepHigh => Step;
    public static AudioClip Capture => Designed("pawn-captured", SoundSynth.Capture);
    public static AudioClip Home => Designed("pawn-home", SoundSynth.PawnHome);
    public static AudioClip MyTurn => Designed("my-turn", SoundSynth.MyTurn);
    public static AudioClip Coin => Designed("coin", SoundSynth.Coin);
    public static AudioClip ButtonClick => Designed("button-click", SoundSynth.ButtonClick);
    public static AudioClip OpponentTurn => Designed("opponent-turn", SoundSynth.OpponentTurn);
    public static AudioClip Win => Designed("win", SoundSynth.Win);
    public static AudioClip Join => Get("player-join", () => Notes(0.35f, (659, 0.06f), (880, 0.1f)));
    public static AudioClip Left => Get("player-left", () => Notes(0.35f, (440, 0.08f), (330, 0.14f)));

    public static AudioClip Roll => Designed("dice-roll", SoundSynth.DiceRoll);
}
