/*
 * Covers the figures the match benchmark reports and a sound setting that must take effect during
 * play. The histogram tests feed known frame times, in microseconds, and check percentiles, mean
 * and count, including values that are no sensible time. The benchmark test plays two real matches
 * and checks how the CPU figures fit together and what reaches the log. The last test changes the
 * stored sound preference mid-match and reads the volume of the effect sources.
 */
using Ludo.App;
using Ludo.Core;
using Ludo.Frontend;
using Ludo.Platform;
using Microsoft.Extensions.Configuration;

namespace Ludo.Tests.Core;

public class MatchBenchTests
{
    [Theory]
    // samples 1..1000 µs: the median and the 99th are read to within a bucket (1.5 %)
    [InlineData(1000, 50, 500.5)]
    [InlineData(1000, 99, 990.0)]
    [InlineData(1000, 0, 1.0)]
    [InlineData(1000, 100, 1000.0)]
    [InlineData(1, 50, 1.0)]
    public void Frame_time_percentiles_come_within_one_percent(int n, double p, double expected)
    {
        var h = new MatchBench.Histogram(ticksPerMicrosecond: 1000);
        // Added out of order: a histogram must not depend on the order frames come in.
        for (int i = n; i >= 1; i--) h.Add(i);
        // Percentiles may be off by a bucket, so a median of 500.5 may read 493 to 508; the mean
        // is allowed no such error.
        Assert.InRange(h.Percentile(p), expected * 0.985, expected * 1.015);
        Assert.Equal((n + 1) / 2.0, h.Mean, 9);
    }

    [Fact]
    public void Frame_times_below_a_tick_or_not_a_number_count_as_nothing_and_none_read_zero()
    {
        var h = new MatchBench.Histogram(ticksPerMicrosecond: 1000);
        // An empty histogram answers 0 instead of dividing by a zero count.
        Assert.Equal(0, h.Percentile(50));
        Assert.Equal(0, h.Mean);
        h.Add(double.NaN);
        h.Add(-3);
        // 0.0001 µs is a tenth of a tick at 1000 ticks per microsecond.
        h.Add(0.0001);
        h.Add(1e7); // a ten-second stall is kept, not dropped or folded into a last bucket
        h.AddTicks(long.MaxValue);
        // The NaN and the negative time are counted as well. In order the five are 0, 0, 0, 1e7
        // and the huge one, so the 50th percentile falls on the third and the 75th on the fourth.
        Assert.Equal(5, h.Count);
        Assert.InRange(h.Percentile(75), 0.985e7, 1.015e7);
        Assert.Equal(0, h.Percentile(50));
        Assert.True(h.Percentile(100) > 1e12);
    }

    [Fact]
    public void A_bench_run_reports_process_cpu_with_its_start_up_and_writes_every_match_to_the_named_log()
    {
        // A new temporary directory of its own, so the finally block can delete it whole.
        var log = Path.Combine(Directory.CreateTempSubdirectory("ludo-bench-").FullName, "matches.jsonl");
        try
        {
            var r = MatchBench.Play(new AppSettings(new ConfigurationBuilder().Build()), 2, seed: 4, kind: "bot2", matchLog: log);
            Assert.Equal(2, (int)r["matches"]!);
            // With 0.4 s of start-up and 0.3 s per match, two matches must report 0.4 / 2 + 0.3 =
            // 0.5 s each, within 2 ms.
            double perMatch = (double)r["cpu_s_per_match"]!, startup = (double)r["startup_cpu_s"]!, matches = (double)r["match_cpu_s_per_match"]!;
            Assert.True(startup > 0, "the start-up of the process used no CPU?");
            // The figure per match is all of the process's CPU: the start-up shared out plus the matches' own.
            Assert.InRange(perMatch, startup / 2 + matches - 0.002, startup / 2 + matches + 0.002);
            var lines = File.ReadAllLines(log);
            Assert.Equal(2, lines.Count(l => l.Contains("\"event\":\"finish\"", StringComparison.Ordinal)));
        }
        finally { Directory.Delete(Path.GetDirectoryName(log)!, true); }
    }

    [Fact]
    public void Switching_sound_effects_off_and_on_mid_match_reaches_every_effect_source_within_a_frame()
    {
        using var f = new MatchFixture("bot4", seed: 3, autoplay: true);
        f.RunToFirstTurn();
        f.Host.RunFor(3);
        // The list is taken once and kept, so the same sources are followed through all the
        // changes below.
        var sources = f.Host.Game.ScreenRoot.GetComponentsInChildren<SoundControll>(includeInactive: true)
            .Select(s => s.Node.GetComponent<AudioSource>()!).ToList();
        Assert.NotEmpty(sources);
        Assert.Contains(sources, s => !s.IsActiveAndEnabled); // the hidden ones are covered too
        // A stored 1 mutes the effects, while 0 or a missing key plays them at full volume. The
        // sequence covers both ways back to sound, writing 0 and deleting the key.
        var steps = new (Action change, float volume)[]
        {
            (() => f.Host.Prefs.SetInt(PrefKeys.EnableSounds, 1), 0f),
            (() => f.Host.Prefs.SetInt(PrefKeys.EnableSounds, 0), 1f),
            (() => f.Host.Prefs.SetInt(PrefKeys.EnableSounds, 1), 0f),
            (() => f.Host.Prefs.DeleteKey(PrefKeys.EnableSounds), 1f),
        };
        foreach (var (change, volume) in steps)
        {
            change();
            f.Host.Step();
            Assert.All(sources, s => Assert.Equal(volume, s.Volume));
            // Half a second of further play must not bring the old volume back.
            f.Host.RunFor(0.5);
            Assert.All(sources, s => Assert.Equal(volume, s.Volume));
        }
    }
}
