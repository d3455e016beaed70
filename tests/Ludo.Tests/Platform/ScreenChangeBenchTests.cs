using Ludo.App;
using Ludo.Platform;

namespace Ludo.Tests.Platform;

/// <summary>
/// The scripted frame benchmark must charge each frame to the screen change that caused it, and a screen
/// load must be able to wait for its host (pictures uploaded ahead) without being lost.
/// </summary>
public sealed class ScreenChangeBenchTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private Game G => _host.Game;

    public void Dispose() => _host.Dispose();

    /// <summary>Shows its target on its twentieth frame, as an advert or a results window comes up by itself.</summary>
    private sealed class ShowLater : Component
    {
        public Node? Target;
        private int _frames;
        protected internal override void Update()
        {
            if (++_frames == 20) Target!.SetActive(true);
        }
    }

    /// <summary>Screen "A" has a button "Go" to "B"; "B" shows its hidden "Panel" after a while, and has a "Close" button for it.</summary>
    private void TwoScreens()
    {
        G.Screens.Register("A", (g, root) =>
            root.Add("Go").AddComponent<Button>().OnClick.AddListener(() => g.Screens.Load("B")));
        G.Screens.Register("B", (g, root) =>
        {
            var panel = root.Add("Panel");
            panel.SetActive(false);
            root.AddComponent<ShowLater>(c => c.Target = panel);
            root.Add("Close").AddComponent<Button>().OnClick.AddListener(() => panel.SetActive(false));
        });
        G.Screens.LoadNow("A");
    }

    /// <summary>Runs the script frame by frame the way the window loop does; the frame's time is what <paramref name="cost"/> says.</summary>
    private static void Run(HeadlessHost host, BenchScript script, Func<Game, double> cost, int maxFrames = 2000)
    {
        for (int f = 0; f < maxFrames && !script.Finished; f++)
        {
            script.BeforeUpdate();
            host.Step();
            script.Record(cost(host.Game));
        }
    }

    [Fact]
    public void Each_screen_change_and_step_gets_its_own_longest_frame()
    {
        TwoScreens();
        var script = new BenchScript(G, ["Go", "screen=B", "shown=Panel", "Close", "frames=5"]) { Gap = 10 };
        int framesInB = 0;
        bool panelSeen = false;
        Run(_host, script, g =>
        {
            // The first frame of B and the first with the panel shown are the slow ones.
            if (g.Screens.ActiveScreenName == "B" && framesInB++ == 0) return 40;
            if (!panelSeen && g.ScreenRoot.Find("Panel") is { ActiveInHierarchy: true }) { panelSeen = true; return 30; }
            return 1;
        });
        var figures = script.Figures();
        Assert.False(figures.ContainsKey("error"), figures.ToJsonString());
        var segments = figures["segments"]!.AsArray().Select(s => ((string)s!["event"]!, (double)s["frame_ms_max"]!, (int)s["frames"]!)).ToList();
        Assert.Equal(["start", "press Go", "screen B", "shown=Panel", "press Close"], segments.Select(s => s.Item1));
        // The press's own frame built B at its end: it is B's first frame, not the press's.
        Assert.Equal(0, segments[1].Item3);
        Assert.Equal(40, segments[2].Item2);
        // The frame that showed the panel opens its segment; closing it comes after the quiet frames.
        Assert.Equal(30, segments[3].Item2);
        Assert.InRange(segments[3].Item3, 10, 12);
        Assert.False(G.ScreenRoot.Find("Panel")!.ActiveSelf);
        Assert.Equal(1, segments[0].Item2);
    }

    [Fact]
    public void A_step_that_never_comes_is_reported_and_ends_the_script()
    {
        TwoScreens();
        var script = new BenchScript(G, ["NoSuchButton", "Go"]) { Gap = 2, Patience = 50 };
        Run(_host, script, _ => 1);
        Assert.True(script.Finished);
        var figures = script.Figures();
        Assert.Contains("NoSuchButton", (string)figures["error"]!);
        Assert.Equal(0, (int)figures["steps_done"]!);
        Assert.Equal("A", G.Screens.ActiveScreenName);
    }

    [Theory]
    [InlineData("", "at least one step")]
    [InlineData("frames=0", "positive number")]
    [InlineData("frames=x", "positive number")]
    [InlineData("screen=", "needs a name")]
    [InlineData("Go,shown=", "needs a name")]
    public void Malformed_steps_are_refused(string value, string message)
    {
        var e = Assert.Throws<StartupException>(() => LaunchOptions.Parse(["--bench-frames", "10", "--bench-steps", value]));
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void Steps_need_a_window_benchmark()
    {
        Assert.Throws<StartupException>(() => LaunchOptions.Parse(["--bench-steps", "Go"]));
        Assert.Throws<StartupException>(() => LaunchOptions.Parse(["--headless", "--bench-frames", "10", "--bench-steps", "Go"]));
        Assert.Equal(["Go", "escape"], LaunchOptions.Parse(["--bench-frames", "10", "--bench-steps", "Go, escape"]).BenchSteps);
    }

    [Fact]
    public void A_load_waits_for_what_its_host_asks_and_then_happens()
    {
        TwoScreens();
        var gate = new TaskCompletionSource();
        var asked = new List<string>();
        G.Screens.BeforeLoad = name => { asked.Add(name); return gate.Task; };
        G.Screens.Load("B");
        _host.Step(5);
        Assert.Equal("A", G.Screens.ActiveScreenName);
        Assert.Equal("B", G.Screens.PendingScreenName);
        gate.SetResult();
        _host.Step();
        Assert.Equal("B", G.Screens.ActiveScreenName);
        Assert.Null(G.Screens.PendingScreenName);
        Assert.Equal(["B"], asked);

        // A host with nothing to wait for gives nothing: the load is at the end of that same frame.
        G.Screens.BeforeLoad = _ => null;
        G.Screens.Load("A");
        _host.Step();
        Assert.Equal("A", G.Screens.ActiveScreenName);
    }
}
