/*
 * Measures the laid-out match and menu at several screen sizes and checks that nothing leaves the
 * frame or covers the board. Each case builds a fresh headless game at the given size, runs it
 * until the screen has settled and compares ScreenBounds rectangles through Inside and Overlap.
 * Match cases go through MatchFixture up to the first turn; the menu case starts the whole app
 * offline.
 */
using System.Numerics;
using Ludo.Platform;
using Ludo.Tests.Core;

namespace Ludo.Tests.Frontend;

/// <summary>The match and the menu on every screen shape a phone, a tablet or a desktop window gives.</summary>
public class ScreenShapeTests
{
    /// <summary>
    /// Width, then height: upright phones and tablets, one square, and wide desktop shapes, so both
    /// directions of the layout are covered.
    /// </summary>
    public static readonly TheoryData<int, int> Sizes = new()
    {
        { 320, 480 }, { 480, 800 }, { 640, 960 }, { 800, 800 }, { 960, 540 }, { 1280, 800 }, { 1920, 1080 }, { 1080, 2400 },
    };

    /// <summary>
    /// One pixel of tolerance, so rounding in the layout does not fail a test.
    /// </summary>
    private const float Slack = 1f;

    private static bool Inside(Rect r, Rect frame) =>
        r.X >= frame.X - Slack && r.Y >= frame.Y - Slack && r.Right <= frame.Right + Slack && r.Bottom <= frame.Bottom + Slack;

    /// <summary>
    /// The shared area must exceed a pixel in both directions; rectangles that only touch along an
    /// edge do not overlap.
    /// </summary>
    private static bool Overlap(Rect a, Rect b) => a.Intersect(b) is { Width: > Slack, Height: > Slack };

    /// <summary>The board's side on the screen, over the screen's short side.</summary>
    private static float BoardShare(int w, int h)
    {
        using var f = new MatchFixture("bot4", seed: 4, size: new Vector2(w, h));
        f.RunToFirstTurn();
        // Divides by the shorter side, so 1920x1080 and 1080x2400 are both measured against 1080.
        return f.Host.FindNode("ScreenCanvas/GameSpecific/Canvas/Board/BoardImage")!.ScreenBounds.Width / Math.Min(w, h);
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void In_a_match_names_and_panels_lie_inside_the_frame_off_the_board_and_no_button_covers_the_board(int w, int h)
    {
        using var f = new MatchFixture("bot4", seed: 4, size: new Vector2(w, h));
        f.RunToFirstTurn();
        var host = f.Host;
        var frame = new Rect(0, 0, w, h);
        var board = host.FindNode("ScreenCanvas/GameSpecific/Canvas/Board/BoardImage")!.ScreenBounds;
        Assert.True(Inside(board, frame), $"board {board} leaves the frame");
        // Panels that are not active are skipped, since an unused seat has no place on the screen
        // to check.
        foreach (var row in new[] { "UpRow", "DownRow" })
            foreach (var panel in host.FindNode("ScreenCanvas/" + row)!.Children.Where(c => c.Name.StartsWith("Player") && c.ActiveInHierarchy))
            {
                foreach (var part in new[] { "Main/Card", "Main/Name" })
                {
                    var r = panel.Find(part)!.ScreenBounds;
                    Assert.True(Inside(r, frame), $"{panel.Name}/{part} {r} leaves the {w}x{h} frame");
                    Assert.False(Overlap(r, board), $"{panel.Name}/{part} {r} lies over the board {board}");
                }
            }
        foreach (var button in new[] { "ScreenCanvas/TIPButton", "ScreenCanvas/PauseButton" })
        {
            var r = host.FindNode(button)!.ScreenBounds;
            Assert.True(Inside(r, frame), $"{button} {r} leaves the frame");
            Assert.False(Overlap(r, board), $"{button} {r} covers the board {board}");
        }
    }

    [Theory]
    [InlineData(320, 480, 640, 960)]
    [InlineData(960, 540, 1920, 1080)]
    [InlineData(480, 800, 960, 1600)]
    public void The_board_takes_the_same_share_of_the_short_side_on_screens_of_one_shape(int w1, int h1, int w2, int h2)
    {
        // Each row doubles both sides, as from 480x800 to 960x1600. The shape stays the same, so
        // the two shares may differ by about 3 percent at most.
        float a = BoardShare(w1, h1), b = BoardShare(w2, h2);
        Assert.InRange(a / b, 0.97f, 1.03f);
        // And a good share of it: a phone's board is not a stamp in the middle of the screen.
        Assert.True(a > 0.6f, $"the board takes only {a:P0} of the short side");
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void The_menu_keeps_its_header_buttons_and_popups_inside_the_frame(int w, int h)
    {
        using var host = new HeadlessHost(new HeadlessHost.Options { ScreenSize = new Vector2(w, h) });
        // Without a network the game reaches the menu by itself, with no server or sign-in needed.
        host.Device.ForcedOffline = true;
        host.Prefs.SetInt(PrefKeys.UserInfoFound, 1);
        host.Prefs.SetString(PrefKeys.UserName, "Alexandria_Longname");
        // The first menu of a run shows an advert over everything; the layout under it is what is measured.
        host.Prefs.SetInt(PrefKeys.AdsFreeGame, 1);
        // Written from the game's own clock in the invariant round-trip format, so the stored time
        // does not depend on the machine's culture.
        host.Prefs.SetString(PrefKeys.LastRewardTime, host.Game.Clock.Now.ToString("O", System.Globalization.CultureInfo.InvariantCulture));
        Ludo.App.LudoApp.Start(host.Game, new Ludo.App.AppSettings(new Microsoft.Extensions.Configuration.ConfigurationBuilder().Build()));
        // The menu is loaded some frames after Start; its controller marks the moment when its
        // nodes can be looked up.
        Assert.True(host.RunUntil(() => Ludo.Frontend.MainButtonController.In(host.Game) != null, 600));
        host.RunFor(0.5);
        var frame = new Rect(0, 0, w, h);
        foreach (var path in new[] { "Canvas/Header", "Canvas/ModeButtons/ComputerButton", "Canvas/ModeButtons/OnlineGamebtn", "Canvas/BottomBar/gridLayout/SettingsButton", "Canvas/BottomBar/gridLayout/FbLoginButton" })
        {
            var r = host.FindNode(path)!.ScreenBounds;
            Assert.True(Inside(r, frame), $"{path} {r} leaves the {w}x{h} frame");
        }
        host.Click("Canvas/ModeButtons/ComputerButton");
        // Lets the opening tween finish, so the window is measured at its final size.
        host.RunFor(0.3);
        var window = host.FindNode("Canvas/Popups/Select_Game_Popup/Fit/Window")!.ScreenBounds;
        Assert.True(Inside(window, frame), $"the mode popup {window} leaves the {w}x{h} frame");
    }
}
