using System.Numerics;
using Ludo.Desktop;
using Ludo.Platform;
using Ludo.Shared.Art;

namespace Ludo.Desktop.Tests;

public class LetterboxTests
{
    [Theory]
    // virtual, window → scale, offset
    [InlineData(540, 960, 540, 960, 1f, 0f, 0f)]
    [InlineData(540, 960, 1080, 960, 1f, 270f, 0f)]      // wide window: bars left and right
    [InlineData(540, 960, 540, 1200, 1f, 0f, 120f)]      // tall window: bars top and bottom
    [InlineData(1080, 2400, 432, 960, 0.4f, 0f, 0f)]
    [InlineData(540, 960, 270, 960, 0.5f, 0f, 240f)]
    public void The_phone_screen_is_scaled_uniformly_and_centred(float vw, float vh, float ww, float wh, float scale, float ox, float oy)
    {
        var v = LetterboxView.Fit(new Vector2(vw, vh), new Vector2(ww, wh));
        Assert.Equal(scale, v.Scale, 4);
        Assert.Equal(new Vector2(ox, oy), v.Offset);
        var p = new Vector2(123, 456);
        var back = v.ToVirtual(Vector2.Transform(p, v.ToWindow));
        Assert.Equal(p.X, back.X, 3);
        Assert.Equal(p.Y, back.Y, 3);
    }

    [Fact]
    public void Clicks_in_the_bars_are_outside_the_screen()
    {
        var v = LetterboxView.Fit(new Vector2(540, 960), new Vector2(1080, 960));
        Assert.True(v.InBars(new Vector2(100, 480)));
        Assert.True(v.InBars(new Vector2(1000, 480)));
        Assert.False(v.InBars(new Vector2(540, 480)));
        Assert.Equal(new Vector2(270, 480), v.ToVirtual(new Vector2(540, 480)));
    }

    [Fact]
    public void A_minimised_window_does_not_break_the_mapping()
    {
        var v = LetterboxView.Fit(new Vector2(540, 960), Vector2.Zero);
        Assert.True(v.Scale > 0 && float.IsFinite(v.ToVirtual(Vector2.Zero).X));
    }

    [Theory]
    [InlineData(540, 960, 1920, 1080, 540, 960)]   // fits: unchanged
    [InlineData(1080, 2400, 1280, 1024, 432, 960)] // shrunk to the monitor, proportions kept
    [InlineData(540, 960, 0, 0, 540, 960)]         // no monitor reported
    public void The_first_window_fits_the_monitor_and_never_grows(float vw, float vh, float mw, float mh, int ew, int eh)
    {
        Assert.Equal((ew, eh), LetterboxView.InitialWindowSize(new Vector2(vw, vh), new Vector2(mw, mh)));
    }
}

public class FontAtlasTests
{
    [Theory]
    // lowest glyph bottom, padding, atlas height → rows kept
    [InlineData(433f, 4, 1024, 448)]     // the regular face at 64 px: under half of the square
    [InlineData(432.2f, 4, 1024, 448)]   // a fractional bottom rounds up, never cuts a row of the glyph
    [InlineData(444f, 4, 1024, 448)]     // exactly on the boundary with its padding
    [InlineData(445f, 4, 1024, 464)]
    [InlineData(1020f, 4, 1024, 1024)]   // a full atlas stays whole, never grows
    [InlineData(0f, 0, 1024, 1)]         // no glyph with ink: one row, not none
    public void The_atlas_keeps_every_glyph_row_and_its_padding(float bottom, int padding, int height, int rows)
    {
        var glyphs = new[]
        {
            new FontFace.Glyph(0, 0, 10, 0, 0, 10, 12),
            new FontFace.Glyph(0, 0, 10, 300, bottom - 20, 10, 20),
            new FontFace.Glyph(0, 0, 10, 20, bottom / 2, 10, 8),
        };
        if (bottom == 0) glyphs = [new FontFace.Glyph(0, 0, 10, 0, 0, 0, 0)];
        Assert.Equal(rows, FontFace.UsedRows(glyphs, padding, height));
    }
}

public class MipChainTests
{
    [Theory]
    // drawn at (window pixels per texel), picture size → levels left out
    [InlineData(1f, 256, 256, 0)]
    [InlineData(0.52f, 840, 216, 0)]      // a little over half: level 0 still counts
    [InlineData(0.51f, 840, 216, 1)]      // art made at twice the size it is drawn, a window a pixel wider
    [InlineData(0.5f, 840, 216, 1)]       // exactly half: level 1 alone is read
    [InlineData(0.35f, 256, 256, 1)]      // an avatar in the chooser: levels 1 and 2 are read, 0 is not
    [InlineData(0.25f, 256, 256, 2)]
    [InlineData(0.001f, 256, 256, 8)]     // never the last, 1x1 level
    [InlineData(0.001f, 300, 20, 8)]
    [InlineData(0f, 256, 256, 0)]         // a degenerate scale leaves everything in
    [InlineData(float.NaN, 256, 256, 0)]
    public void Only_levels_trilinear_filtering_never_reads_are_left_out(float scale, int w, int h, int unused) =>
        Assert.Equal(unused, MipChain.UnusedLevels(scale, w, h));

    [Fact]
    public void A_level_starts_where_the_levels_above_it_end_and_has_their_halved_size()
    {
        var level0 = new byte[6 * 3];
        var all = MipChain.Build(level0, 6, 3, 1, out int levels);
        Assert.Equal(3, levels);                                  // 6x3, 3x1, 1x1
        Assert.Equal((6, 3, 0L), MipChain.Level(6, 3, 1, 0));
        Assert.Equal((3, 1, 18L), MipChain.Level(6, 3, 1, 1));
        Assert.Equal((1, 1, 21L), MipChain.Level(6, 3, 1, 2));
        Assert.Equal(all.Length, MipChain.Level(6, 3, 1, 2).Offset + 1);
    }

    [Fact]
    public void Each_level_averages_the_one_above_down_to_a_single_pixel()
    {
        // 4x2 grey-alpha: left half 0, right half 200.
        byte[] level0 = [0, 0, 0, 0, 200, 200, 200, 200, 0, 0, 0, 0, 200, 200, 200, 200];
        var all = MipChain.Build(level0, 4, 2, 2, out int levels);
        Assert.Equal(3, levels); // 4x2, 2x1, 1x1
        Assert.Equal(16 + 4 + 2, all.Length);
        Assert.Equal([0, 0, 200, 200], all[16..20]);
        Assert.Equal([100, 100], all[20..22]);
    }

    [Fact]
    public void Odd_sizes_reuse_the_edge_instead_of_reading_past_it()
    {
        byte[] level0 = [10, 20, 30]; // 3x1, one channel
        var all = MipChain.Build(level0, 3, 1, 1, out int levels);
        Assert.Equal(2, levels);
        Assert.Equal(15, all[3]);
    }
}

public class SilentAudioTests
{
    private static AudioClip Clip(float seconds) => new("beep", new SoundBuffer(new short[(int)(seconds * 1000)], 1000));

    [Fact]
    public void Voices_play_for_their_length_overlap_and_loop_until_stopped()
    {
        double now = 0;
        var audio = RaylibAudioDevice.Silent(() => now);
        var clip = Clip(0.5f);
        int a = audio.Play(clip, 1f, loop: false);
        int b = audio.Play(clip, 0.3f, loop: false);
        int loop = audio.Play(clip, 1f, loop: true);
        Assert.NotEqual(0, a);
        Assert.NotEqual(a, b);
        Assert.True(audio.IsPlaying(a) && audio.IsPlaying(b));

        now = 0.6;
        audio.Update();
        Assert.False(audio.IsPlaying(a));
        Assert.False(audio.IsPlaying(b));
        Assert.True(audio.IsPlaying(loop));
        Assert.Equal(1, audio.VoiceCount); // finished voices are let go

        audio.Stop(loop);
        Assert.False(audio.IsPlaying(loop));
        Assert.False(audio.IsPlaying(12345));
        audio.SetVolume(12345, 0.5f); // unknown voices are ignored
    }
}

public class ViewShakeTests
{
    [Fact]
    public void The_shake_moves_the_view_briefly_then_stops()
    {
        var shake = new ViewShake();
        Assert.Equal(Vector2.Zero, shake.Offset(1.0));
        shake.Start(1.0);
        var moved = Enumerable.Range(0, 10).Select(i => shake.Offset(1.0 + i * 0.02)).ToArray();
        Assert.Contains(moved, o => o.Length() > 1f);
        Assert.All(moved, o => Assert.True(o.Length() <= ViewShake.Amplitude * 1.5f));
        Assert.Equal(Vector2.Zero, shake.Offset(1.0 + ViewShake.Duration + 0.01));
    }
}

public class EmbeddedServerTests
{
    [Theory]
    [InlineData(new string[0], true)]
    [InlineData(new[] { "--offline" }, false)]
    [InlineData(new[] { "--match", "bot4" }, false)]
    [InlineData(new[] { "--match", "local2" }, false)]
    [InlineData(new[] { "--headless", "--bench-match", "3" }, false)]
    [InlineData(new[] { "--bench-frames", "10" }, true)]
    public void Only_a_run_that_can_play_online_brings_up_a_server(string[] args, bool wanted) =>
        Assert.Equal(wanted, Ludo.Desktop.EmbeddedServer.OnlinePossible(Ludo.App.LaunchOptions.Parse(args)));
}

/// <summary>Tests that read the process's own allocation and collection counts: nothing may run beside them.</summary>
[CollectionDefinition(nameof(AloneInProcess), DisableParallelization = true)]
public class AloneInProcess;

/// <summary>The young-generation pacer: it collects once the budget is allocated, and counts again after any collection.</summary>
[Collection(nameof(AloneInProcess))]
public class Gen0PacerTests
{
    [Fact]
    public void Collects_after_its_budget_and_starts_again_after_any_young_collection()
    {
        GC.Collect(0, GCCollectionMode.Forced, blocking: true);
        var pacer = new Gen0Pacer(budgetBytes: 64 << 10);
        int before = GC.CollectionCount(0);
        pacer.AfterFrame();
        Assert.Equal(0, pacer.Induced);

        var keep = new List<byte[]>();
        for (int i = 0; i < 32; i++) keep.Add(new byte[4096]); // 128 KB, well under any runtime budget
        pacer.AfterFrame();
        Assert.Equal(1, pacer.Induced);
        Assert.True(GC.CollectionCount(0) > before);

        // Someone else's collection: the count starts from there, not from the pacer's last one.
        for (int i = 0; i < 12; i++) keep.Add(new byte[4096]);
        GC.Collect(0, GCCollectionMode.Forced, blocking: true);
        for (int i = 0; i < 12; i++) keep.Add(new byte[4096]);
        pacer.AfterFrame();
        pacer.AfterFrame();
        Assert.Equal(1, pacer.Induced);
        GC.KeepAlive(keep);
    }
}
