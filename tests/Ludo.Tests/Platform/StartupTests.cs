/*
 * Follows the game's start-up from the command line to the first screen. LaunchOptions.Parse turns
 * arguments into options, BuildConfiguration makes a configuration that also carries the settings
 * arguments, and AppSettings checks the values as it reads them. A bad value at either stage must
 * end in a StartupException whose message names the option or setting. The last test starts the
 * game on a headless host and moves it on frame by frame, so its figures depend on the exact
 * number of steps.
 */
using Ludo.App;
using Ludo.Frontend;
using Ludo.Platform;

namespace Ludo.Tests.Platform;

public sealed class StartupTests
{
    [Fact]
    public void Options_parse_and_settings_arguments_pass_through()
    {
        // A preference is split at its first equals sign only, so "UserName=Ann=B" gives the value
        // "Ann=B". The --Config: argument is no option of its own and must come out in the
        // configuration.
        var o = LaunchOptions.Parse(new[] { "--data-dir", "/tmp/d", "--size", "1080x2400", "--offline", "--pref", "UserName=Ann=B", "--pref-int", "Coins=-5", "--Config:BaseURL=http://x/", "--screenshot", "s.png" });
        Assert.Equal("/tmp/d", o.DataDir);
        Assert.Equal(new System.Numerics.Vector2(1080, 2400), o.Size);
        Assert.True(o.Offline);
        Assert.Equal(("UserName", "Ann=B"), o.TextPrefs.Single());
        Assert.Equal(("Coins", -5), o.IntPrefs.Single());
        // No --frames was passed, so 3 is the default.
        Assert.Equal(3, o.Frames);
        var config = o.BuildConfiguration(Path.GetTempPath());
        Assert.Equal("http://x/", config["Config:BaseURL"]);
    }

    [Theory]
    [InlineData("--bogus", "--bogus")]
    [InlineData("--size 12", "--size")]
    [InlineData("--size 500x", "--size")]
    [InlineData("--frames 0 --screenshot a.png", "--frames")]
    [InlineData("--quit-after", "--quit-after")]
    [InlineData("--pref novalue", "--pref")]
    [InlineData("--pref-int Coins=many", "--pref-int")]
    [InlineData("--match bot3", "--match")]
    public void Bad_options_stop_start_up_naming_the_option(string line, string named)
    {
        // Splitting at spaces leaves "--quit-after" as the last argument with no value behind it.
        var e = Assert.Throws<StartupException>(() => LaunchOptions.Parse(line.Split(' ')));
        Assert.Contains(named, e.Message);
    }

    [Fact]
    public void Bad_settings_stop_start_up_naming_the_setting()
    {
        var o = LaunchOptions.Parse(new[] { "--Logging:Level=Chatty" });
        var e = Assert.Throws<StartupException>(() => new AppSettings(o.BuildConfiguration(Path.GetTempPath())));
        Assert.Contains("Logging:Level", e.Message);
        // Parsing and building accept these bad values; the refusal comes only when Url or Ascii
        // reads the key.
        var c = LaunchOptions.Parse(new[] { "--X:Url=ftp://x", "--X:Key=short" }).BuildConfiguration(Path.GetTempPath());
        Assert.Contains("X:Url", Assert.Throws<StartupException>(() => AppSettings.Url(c, "X:Url", "http://a/")).Message);
        var keyError = Assert.Throws<StartupException>(() => AppSettings.Ascii(c, "X:Key", "", 32)).Message;
        Assert.Contains("X:Key", keyError);
        Assert.DoesNotContain("short", keyError); // a key is never echoed back
        // An absent setting falls back to the given default, which gains its closing slash on the
        // way.
        Assert.Equal("http://a/", AppSettings.Url(c, "X:Missing", "http://a"));
        foreach (var bad in new[] { "--Config:BaseURL=nowhere", "--Config:StoreURL=javascript:alert(1)", "--Envelope:IV=123", "--Server:Embedded=maybe" })
        {
            // Cuts the dashes and the value off: "--Envelope:IV=123" gives "Envelope:IV".
            var key = bad[2..bad.IndexOf('=')];
            var error = Assert.Throws<StartupException>(() => new AppSettings(LaunchOptions.Parse(new[] { bad }).BuildConfiguration(Path.GetTempPath())));
            Assert.Contains(key, error.Message);
        }
    }

    [Fact]
    public void The_loading_bar_fills_at_its_pace_and_stops_short_of_full()
    {
        using var host = new HeadlessHost();
        LudoApp.Start(host.Game, new AppSettings(new Microsoft.Extensions.Configuration.ConfigurationBuilder().Build()));
        var bar = host.FindNode("Canvas/LoadingBar")!.GetComponent<LoadingBarScript>()!;
        var text = host.FindNode("Canvas/LoadingText")!.GetComponent<Label>()!;
        Assert.Equal("", text.Text);
        host.Step();
        Assert.Equal("Loading...", text.Text); // the mode-flag object starts in the first frame
        Assert.True(bar.fillImage!.Node.ActiveSelf);
        // With the step above this makes 100 frames, so the fill is 0.43.
        host.Step(99);
        Assert.Equal(100 * 0.0043f, bar.fillImage.FillAmount, 3);
        // After 500 frames the same pace would give 2.15. The fill must hold just under 0.99 while
        // bar.value runs on past 2.
        host.Step(400);
        Assert.InRange(bar.fillImage.FillAmount, 0.985f, 0.99f);
        Assert.True(bar.value > 2f);
        Assert.Equal("LoginSplash", host.Game.Screens.ActiveScreenName);
    }
}
