using System.Diagnostics;
using System.Runtime.InteropServices;
using Ludo.Desktop;
using Ludo.Platform;
using Ludo.Shared.Art;
using Raylib_cs;

namespace Ludo.Desktop.Tests;

public class StreamChunkTests
{
    private static short[] Ramp(int n) => Enumerable.Range(1, n).Select(i => (short)i).ToArray();

    [Theory]
    [InlineData(5, 3)]      // a chunk ends inside the clip and the next one wraps
    [InlineData(3, 8)]      // a clip shorter than a chunk repeats inside it
    [InlineData(6, 3)]      // chunks that end exactly at the clip's end
    [InlineData(1, 4)]
    public void A_loop_goes_on_from_its_start_with_no_sample_lost_or_repeated(int clipLength, int chunkLength)
    {
        var clip = Ramp(clipLength);
        var chunk = new short[chunkLength];
        int cursor = 0;
        var heard = new List<short>();
        for (int k = 0; k < 7; k++)
        {
            Assert.Equal(chunkLength, RaylibAudioDevice.FillChunk(clip, ref cursor, chunk, loop: true));
            heard.AddRange(chunk);
            Assert.InRange(cursor, 0, clipLength - 1);
        }
        Assert.Equal(Enumerable.Range(0, heard.Count).Select(i => clip[i % clipLength]), heard);
    }

    [Fact]
    public void Without_a_loop_the_end_is_followed_by_silence()
    {
        var clip = Ramp(5);
        var chunk = new short[] { 9, 9, 9 };
        int cursor = 0;
        Assert.Equal(3, RaylibAudioDevice.FillChunk(clip, ref cursor, chunk, loop: false));
        Assert.Equal([1, 2, 3], chunk);
        chunk = [9, 9, 9];
        Assert.Equal(2, RaylibAudioDevice.FillChunk(clip, ref cursor, chunk, loop: false));
        Assert.Equal([4, 5, 0], chunk);
        chunk = [9, 9, 9];
        Assert.Equal(0, RaylibAudioDevice.FillChunk(clip, ref cursor, chunk, loop: false));
        Assert.Equal([0, 0, 0], chunk);
    }

    [Fact]
    public void An_empty_clip_streams_silence_even_in_a_loop()
    {
        var chunk = new short[] { 9, 9 };
        int cursor = 0;
        Assert.Equal(0, RaylibAudioDevice.FillChunk([], ref cursor, chunk, loop: true));
        Assert.Equal([0, 0], chunk);
    }
}

/// <summary>
/// Raylib's audio path needs an output that opens. ALSA's built-in null output takes samples and throws them
/// away, so a machine without a sound card can still run it; the test process is pointed at it before the
/// first probe. Skips, saying why, where even that does not open.
/// </summary>
public sealed class AudibleFactAttribute : FactAttribute
{
    private static readonly Lazy<string?> MissingReason = new(Probe);

    public AudibleFactAttribute()
    {
        if (MissingReason.Value is { } reason) Skip = reason;
    }

    [DllImport("libc", EntryPoint = "setenv")]
    private static extern int SetEnv(string name, string value, int overwrite);

    private static string? Probe()
    {
        if (!OperatingSystem.IsLinux()) return "the audible test runs on ALSA's null output, a Linux one";
        try
        {
            // One file for every test run on the machine, replaced whole so a run starting beside this one never reads half of it.
            var conf = Path.Combine(Path.GetTempPath(), "ludo-null-alsa.conf");
            var mine = conf + "." + Environment.ProcessId;
            File.WriteAllText(mine, "pcm.!default {\n  type null\n}\n");
            File.Move(mine, conf, overwrite: true);
            // Raylib's ALSA reads the native environment, which Environment.SetEnvironmentVariable does not change.
            SetEnv("ALSA_CONFIG_PATH", conf, 1);
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            Raylib.InitAudioDevice();
            bool ready = Raylib.IsAudioDeviceReady();
            if (ready) Raylib.CloseAudioDevice();
            return ready ? null : "no audio output opened, not even ALSA's null one";
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return "no audio library to open an output with: " + e.Message;
        }
    }
}

public class AudibleStreamTests
{
    private static SoundBuffer Tone(double seconds)
    {
        var s = new short[(int)(seconds * 44100)];
        for (int i = 0; i < s.Length; i++) s[i] = (short)(8000 * Math.Sin(i * 2 * Math.PI * 440 / 44100));
        return new SoundBuffer(s);
    }

    [AudibleFact]
    public void A_long_clip_plays_as_a_fed_stream_and_short_ones_as_sounds()
    {
        using var audio = RaylibAudioDevice.Open();
        Assert.True(audio.Audible);
        var tune = new AudioClip("tune", Tone(RaylibAudioDevice.StreamAboveSeconds + 0.5));
        var click = new AudioClip("click", Tone(0.1));

        // Volume 0: where a real sound card answers instead of the null output, nobody hears the test.
        int music = audio.Play(tune, 0f, loop: true);
        int fx = audio.Play(click, 0f, loop: false);
        Assert.Null(tune.HostHandle); // no device-format copy of the whole tune
        Assert.IsType<Sound>(click.HostHandle);
        long primed = audio.ChunksStreamed;
        Assert.Equal(2, primed);

        // The output plays the queued chunks and the stream asks for more, frame after frame.
        var wait = Stopwatch.StartNew();
        while (audio.ChunksStreamed < primed + 3 && wait.Elapsed < TimeSpan.FromSeconds(30))
        {
            audio.Update();
            Thread.Sleep(10);
        }
        Assert.True(audio.ChunksStreamed >= primed + 3, $"the stream was fed {audio.ChunksStreamed} chunks in {wait.Elapsed.TotalSeconds:F1} s");
        Assert.True(audio.IsPlaying(music));
        audio.SetVolume(music, 0f);

        audio.Stop(music);
        Assert.False(audio.IsPlaying(music));
        long stopped = audio.ChunksStreamed;
        audio.Update();
        Assert.Equal(stopped, audio.ChunksStreamed);
        Assert.Equal(audio.IsPlaying(fx) ? 1 : 0, audio.VoiceCount);
    }
}
