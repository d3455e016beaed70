/*
 * Covers the settings popup, its stored switches, links and sharing, and the effect of the
 * switches on a running match. Popup tests use MenuWithMusic, a small menu screen whose looping
 * clip makes the audible volume measurable; match tests use a seeded MatchFixture. The switches
 * store inverted values, 0 for on and 1 for off, so an empty store means everything is on. Popups
 * animate, so tests let time run after opening or closing wherever they depend on the finished
 * state.
 */
using System.Numerics;
using Ludo.Content;
using Ludo.Core;
using Ludo.Frontend;
using Ludo.Platform;
using Ludo.Shared.Art;
using Ludo.Tests.Core;

namespace Ludo.Tests.Settings;

/// <summary>A menu-like screen with looping music on "MainMenu", where the settings popup is opened as the menu opens it.</summary>
internal sealed class MenuWithMusic : IDisposable
{
    public readonly HeadlessHost Host;
    public Node Canvas = null!;
    public AudioSource Music = null!;

    public MenuWithMusic(HeadlessHost.Options? options = null)
    {
        Host = new HeadlessHost(options);
        // The clip holds 4410 zero samples. It loops, so it stays among the playing sounds however
        // long a test runs, which MusicVolume relies on.
        var clip = new AudioClip("menu-music", new SoundBuffer(new short[4410]));
        // The builder fills Canvas and Music when LoadNow runs it, so both are set before the
        // constructor returns.
        Host.Game.Screens.Register(SceneNames.MenuScene, (_, screen) =>
        {
            Canvas = screen.Add("Canvas", n => n.AddComponent<CanvasScaler>());
            // The node takes its name from the controller's own constant, which ties this source
            // to the music the popup turns up and down.
            Music = Canvas.Add(SettingController.MenuMusicNode).AddComponent<AudioSource>(a => { a.Clip = clip; a.Loop = true; a.PlayOnAwake = true; });
        });
        Host.Game.Screens.LoadNow(SceneNames.MenuScene);
        Host.Step();
    }

    /// <summary>
    /// The wait of 0.25 seconds exceeds the popup's growth of a fifth of a second, so callers get
    /// it at full size.
    /// </summary>
    public SettingController OpenSettings()
    {
        var popup = SettingsPopupLayout.Open(Canvas);
        Host.RunFor(0.25);
        return popup.GetComponent<SettingController>()!;
    }

    /// <summary>
    /// Reads the volume of the sound being played, not the component's setting. Single throws if
    /// the clip is not playing or plays twice.
    /// </summary>
    public float MusicVolume => Host.Audio.Playing.Single(p => p.clip == "menu-music").volume;

    public void Dispose() => Host.Dispose();
}

public class SettingsTests
{
    private static Node Row(SettingController c, string name) => c.Node.Find("Fit/Window/" + name)!;

    [Fact]
    public void A_fresh_installation_shows_every_switch_on_and_each_switch_stores_1_for_off_and_0_for_on()
    {
        using var m = new MenuWithMusic();
        var c = m.OpenSettings();
        Assert.True(c.Sounds!.IsOn && c.Musics!.IsOn && c.Vibrations!.IsOn);
        Assert.Equal(1f, m.MusicVolume);

        // Each switch starts on, so the first click turns it off and stores 1, and the second
        // turns it on and stores 0.
        foreach (var (row, key) in new[] { ("Sounds", StaticStrings.SoundsKey), ("Musics", StaticStrings.MusicsKey), ("Vibrations", StaticStrings.VibrationsKey) })
        {
            m.Host.Click(Row(c, row));
            Assert.Equal(1, m.Host.Prefs.GetInt(key));
            m.Host.Click(Row(c, row));
            Assert.Equal(0, m.Host.Prefs.GetInt(key));
        }
    }

    [Fact]
    public void Music_off_silences_the_menu_music_at_once_and_the_choice_survives_a_restart()
    {
        // Two hosts share this real directory with persistent prefs, which is how the test
        // imitates a restart.
        string dir = Directory.CreateTempSubdirectory("ludo-settings-").FullName;
        try
        {
            // The inner block disposes the first host before the second one opens the same
            // directory.
            using (var m = new MenuWithMusic(new HeadlessHost.Options { DataDir = dir, PersistentPrefs = true }))
            {
                var c = m.OpenSettings();
                c.Musics!.IsOn = false;
                // No step lies between the switch and this check, so the music has to fall silent
                // within the setter call.
                Assert.Equal(0f, m.MusicVolume);
                c.Sounds!.IsOn = false;
                c.CloseSetting();
                m.Host.RunFor(0.3);
                Assert.Null(SettingController.In(m.Host.Game));
            }
            using (var m = new MenuWithMusic(new HeadlessHost.Options { DataDir = dir, PersistentPrefs = true }))
            {
                var c = m.OpenSettings();
                Assert.False(c.Musics!.IsOn);
                Assert.False(c.Sounds!.IsOn);
                // Vibration was not touched in the first run and so still reads as on, unlike the
                // two stored choices.
                Assert.True(c.Vibrations!.IsOn);
                // Back on: the popup turns the music up itself.
                c.Musics.IsOn = true;
                Assert.Equal(1f, m.MusicVolume);
                Assert.Equal(0, m.Host.Prefs.GetInt(StaticStrings.MusicsKey));
            }
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void Every_opening_makes_a_fresh_popup_that_grows_in_a_fifth_of_a_second_even_in_a_paused_match_and_closing_destroys_it()
    {
        using var m = new MenuWithMusic();
        // With game time stopped, the popup can grow only if its animation ignores the time scale.
        m.Host.Game.Clock.TimeScale = 0f;
        var first = SettingsPopupLayout.Open(m.Canvas);
        Assert.Equal(0f, first.Scale.X);
        m.Host.RunFor(0.1);
        // 0.1 of 0.2 seconds is about half the growth; the margin around 0.5 leaves room for frame
        // steps and easing.
        Assert.InRange(first.Scale.X, 0.4f, 0.6f);
        // The total is now 0.22 seconds, just past the end, where the scale must be exactly 1.
        m.Host.RunFor(0.12);
        Assert.Equal(1f, first.Scale.X);

        var ctl = first.GetComponent<SettingController>()!;
        m.Host.Click(first.Find("Fit/Window/Close")!);
        // The controller stops being found as soon as Close is clicked, while its node is
        // destroyed only after the closing time.
        Assert.Null(SettingController.In(m.Host.Game));
        m.Host.RunFor(0.25);
        Assert.True(first.IsDestroyed);

        // The value changes while no popup is open, so the second popup shows it only if it reads
        // the store afresh.
        m.Host.Prefs.SetInt(StaticStrings.VibrationsKey, 1);
        var second = SettingsPopupLayout.Open(m.Canvas);
        m.Host.Step();
        var again = second.GetComponent<SettingController>()!;
        Assert.NotSame(ctl, again);
        Assert.False(again.Vibrations!.IsOn);
    }

    [Fact]
    public void The_links_open_the_store_page_with_the_identifier_the_privacy_page_and_the_share_text()
    {
        using var m = new MenuWithMusic();
        var c = m.OpenSettings();
        // The click order fixes the positions in OpenedUrls: the store page is 0 and the privacy
        // page is 1. Share is read from ShareSheet.LastShared instead.
        m.Host.Click(Row(c, "Rate"));
        m.Host.Click(Row(c, "PrivacyPolicy"));
        m.Host.Click(Row(c, "Share"));
        Assert.Equal("https://play.google.com/store/apps/details?id=com.ludo.headless", m.Host.Device.OpenedUrls[0]);
        Assert.StartsWith("http", m.Host.Device.OpenedUrls[1]);
        Assert.Equal("Hi...", ShareSheet.LastShared!.Value.subject);
        Assert.Equal(" Hi... \n Play Ludo game with your friends and rank up! \n https://play.google.com/store/apps/details?id=com.ludo.headless", ShareSheet.LastShared.Value.text);
    }

    [Fact]
    public void A_host_with_a_clipboard_gets_the_share_text_and_the_notice_says_it_was_copied()
    {
        using var m = new MenuWithMusic();
        var copied = new List<string>();
        // The handler is static, so the finally block has to clear it or later tests would go on
        // sharing into this list.
        ShareSheet.Handler = (subject, text) => copied.Add(subject + "|" + text);
        try
        {
            var c = m.OpenSettings();
            m.Host.Click(Row(c, "Share"));
            // Assert.Single returns the only element, so this checks the text and that the handler
            // ran once.
            Assert.Equal("Hi...|" + ShareSheet.LastShared!.Value.text, Assert.Single(copied));
            // The notice hangs under the persistent root, not under the settings popup.
            var notice = m.Host.Game.PersistentRoot.Child(Notice.NodeName)!;
            Assert.Equal("Invite text copied to the clipboard", notice.Find("Text")!.GetComponent<Label>()!.Text);
        }
        finally { ShareSheet.Handler = null; }
    }

    [Fact]
    public void Every_key_of_the_stored_key_table_reads_its_documented_default_on_a_fresh_store()
    {
        var prefs = new Prefs();
        // Equal counts mean that no two table entries share a key; a duplicate would make two
        // settings overwrite each other.
        Assert.Equal(PrefKeys.All.Count, PrefKeys.All.Select(k => k.Key).Distinct().Count());
        foreach (var key in PrefKeys.All)
        {
            Assert.Equal(key.Default, PrefKeys.Read(prefs, key));
            // Reading a default must not store it, or HasKey could no longer tell an untouched
            // setting from a chosen one.
            Assert.False(prefs.HasKey(key.Key));
        }
        // Both classes must name the same keys, otherwise one side would write a switch that the
        // other never reads.
        Assert.Equal(StaticStrings.SoundsKey, PrefKeys.EnableSounds);
        Assert.Equal(StaticStrings.MusicsKey, PrefKeys.EnableMusics);
        Assert.Equal(StaticStrings.VibrationsKey, PrefKeys.EnableVibrations);
        // Position keys are built per pawn from the pawn's name, here Pawn3.
        Assert.Equal("OnlinePawn_Pawn3_x", PrefKeys.OnlinePawnX("Pawn3"));
    }
}

public class MatchSoundAndVibrationTests
{
    [Fact]
    public void Sound_off_silences_every_sound_effect_of_the_match_within_one_frame()
    {
        using var f = new MatchFixture("bot4", seed: 5, autoplay: true);
        f.RunToFirstTurn();
        var screen = f.Host.Game.ScreenRoot;
        // Inactive sources are included so that the SoundControll check covers them too; the
        // volume checks look only at sources on active nodes.
        var sources = screen.GetComponentsInChildren<AudioSource>(includeInactive: true);
        Assert.NotEmpty(sources);
        Assert.All(sources, s => Assert.NotNull(s.Node.GetComponent<SoundControll>()));
        Assert.All(sources.Where(s => s.Node.ActiveInHierarchy), s => Assert.Equal(1f, s.Volume));

        f.Host.RunFor(3);
        f.Host.Prefs.SetInt(StaticStrings.SoundsKey, 1);
        // A single step is all the sources get to notice the changed pref.
        f.Host.Step();
        Assert.All(sources.Where(s => s.Node.ActiveInHierarchy), s => Assert.Equal(0f, s.Volume));
        // Whatever plays from now on (rolls, turns, steps) plays silently.
        int heard = f.Host.Audio.History.Count;
        // Only entries after this mark are checked, as sounds played earlier were rightly audible.
        f.Host.RunFor(8);
        // Assert.All passes on an empty sequence, so without this check a match that played
        // nothing would count as silenced.
        Assert.True(f.Host.Audio.History.Count > heard, "the match played no sound at all");
        Assert.All(f.Host.Audio.History.Skip(heard), p => Assert.Equal(0f, p.Volume));
    }

    /// <summary>
    /// The stored value is inverted: 0 means vibration is on, 1 means it is off.
    /// </summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(1, false)]
    public void The_device_vibrates_at_the_users_turn_only_while_vibration_is_on(int stored, bool vibrates)
    {
        using var f = new MatchFixture("bot2", seed: 3);
        // Set before the match reaches its first turn, so that no vibration can happen under the
        // default first.
        f.Host.Prefs.SetInt(StaticStrings.VibrationsKey, stored);
        f.RunToFirstTurn();
        // The wait is bounded, so a match that never gives the user a turn fails with a message
        // and does not hang.
        Assert.True(f.Host.RunUntil(() => f.GM.currentPlayer is { isBot: false }, 60 * 60), "the user never got a turn");
        // Two more steps give the turn time to trigger the vibration; only whether it happened is
        // checked, not how often.
        f.Host.Step(2);
        Assert.Equal(vibrates, f.Host.Device.VibrationCount > 0);
    }
}
