/*
 * Checks the in-match pause, settings, tips and exit controls by clicks, direct calls and the back
 * key. Offline tests start from Match, a bot match advanced to its first turn; online tests start
 * from OnlineMatch, a bare screen with a connected fake socket. Both helpers hand back the fixture
 * together with the GamePlaySetting found in the game, and the calling test disposes the fixture.
 * The clock's TimeScale is the main evidence: 0 while an offline match is held, 1 when it runs,
 * and 1 throughout online. Waits of 0.25 seconds let popups finish opening or closing before the
 * next step.
 */
using Ludo.Content;
using Ludo.Core;
using Ludo.Frontend;
using Ludo.Platform;
using Ludo.Tests.Core;
using Ludo.Tests.Online;

namespace Ludo.Tests.Settings;

public class InMatchControlTests
{
    private const string Holder = "ScreenCanvas/" + GamePlaySettingLayout.Name;

    /// <summary>
    /// The fixed seed keeps the match repeatable. The control is looked up only after the first
    /// turn is reached, and the caller takes over disposal of the fixture.
    /// </summary>
    private static (MatchFixture f, GamePlaySetting ctl) Match()
    {
        var f = new MatchFixture("bot4", seed: 9);
        f.RunToFirstTurn();
        return (f, GamePlaySetting.In(f.Host.Game)!);
    }

    [Fact]
    public void Back_key_in_an_offline_match_closes_settings_then_the_pause_popup_and_game_time_stops_only_while_paused()
    {
        var (f, ctl) = Match();
        // A deconstructed tuple cannot be declared with using, so this extra variable is what
        // disposes the fixture at the end of the test.
        using var _ = f;
        var host = f.Host;
        var clock = host.Game.Clock;

        host.Click("ScreenCanvas/PauseButton");
        // Time stops with the click itself, before the popup has finished opening.
        Assert.Equal(0f, clock.TimeScale);
        Assert.True(ctl.isPausePopupOpen);
        host.RunFor(0.25);
        // Taken after the popup's opening time has run, so the equality below shows that RunFor
        // moves the popups on without moving game time.
        float frozen = clock.Time;
        host.Click(Holder + "/PausePopup/Fit/Window/Settings");
        host.RunFor(0.25);
        Assert.NotNull(SettingController.In(host.Game));
        Assert.Equal(frozen, clock.Time);

        // The back key reaches the topmost popup only: settings closes, while the pause popup
        // stays open and time stays stopped.
        host.PressBack();
        Assert.Null(SettingController.In(host.Game));
        Assert.True(ctl.isPausePopupOpen);
        Assert.Equal(0f, clock.TimeScale);
        host.RunFor(0.25);

        // This press resumes the match. The flag and the time scale change at once, but the popup
        // node stays active until its closing time is over.
        host.PressBack();
        Assert.False(ctl.isPausePopupOpen);
        Assert.Equal(1f, clock.TimeScale);
        host.RunFor(0.25);
        Assert.False(host.FindNode(Holder + "/PausePopup")!.ActiveSelf);
        Assert.True(clock.Time > frozen);

        // On the bare match the back key opens the pause popup, as the pause button does.
        host.PressBack();
        // Back on the bare match must not leave the game scene.
        Assert.Equal(SceneNames.GameScene, host.Game.Screens.ActiveScreenName);
        Assert.True(ctl.isPausePopupOpen);
        Assert.Equal(0f, clock.TimeScale);
    }

    [Fact]
    public void The_tips_card_closes_by_its_own_control_and_by_the_back_key_before_anything_else()
    {
        var (f, ctl) = Match();
        using var _ = f;
        var host = f.Host;
        var tips = host.FindNode("ScreenCanvas/TIP")!;

        host.Click("ScreenCanvas/TIPButton");
        Assert.True(tips.ActiveSelf);
        host.Click("ScreenCanvas/TIP/Close");
        Assert.False(tips.ActiveSelf);

        host.Click("ScreenCanvas/TIPButton");
        // An open card uses up this press, so the pause popup opens only on the next one.
        host.PressBack();
        Assert.False(tips.ActiveSelf);
        Assert.False(ctl.isPausePopupOpen, "the first back press is the card's");
        host.PressBack();
        Assert.True(ctl.isPausePopupOpen);
    }

    [Fact]
    public void Exit_from_the_pause_popup_stops_time_no_or_back_returns_to_the_running_match_and_yes_goes_to_the_menu_with_the_flags_cleared()
    {
        var (f, ctl) = Match();
        using var _ = f;
        var host = f.Host;
        var clock = host.Game.Clock;

        host.Click("ScreenCanvas/PauseButton");
        host.RunFor(0.25);
        // Exit replaces the pause popup with the confirmation, and time must stay at 0 across the
        // swap.
        host.Click(Holder + "/PausePopup/Fit/Window/Exit");
        Assert.True(ctl.isExitPopupOpen);
        Assert.False(ctl.isPausePopupOpen);
        Assert.Equal(0f, clock.TimeScale);
        host.RunFor(0.25);
        // Back counts as No here and leads straight to the running match, not to the pause popup.
        host.PressBack();
        Assert.False(ctl.isExitPopupOpen);
        Assert.Equal(1f, clock.TimeScale);

        // Calling Exit directly opens the confirmation without going through the pause popup.
        ctl.Exit();
        host.RunFor(0.25);
        host.Click(Holder + "/ExitConformation/Fit/Window/No");
        Assert.Equal(1f, clock.TimeScale);

        ctl.Exit();
        host.RunFor(0.25);
        host.Click(Holder + "/ExitConformation/Fit/Window/Yes");
        host.Step();
        Assert.Equal(SceneNames.MenuScene, host.Game.Screens.ActiveScreenName);
        // A time scale left at 0 would carry the stopped clock into the menu.
        Assert.Equal(1f, clock.TimeScale);
        var gwc = GameWithComputer.Inst!;
        // GameWithComputer is still reachable from the menu, so mode and colour flags do not
        // vanish with the match screen and have to be cleared on leaving.
        Assert.False(gwc.isGameWith_____BOT || gwc.is__2BOT || gwc.is__4BOT || gwc.isGameWith_____LocalPlayer || gwc.is__2LocalPlayer || gwc.is__4LocalPlayer);
        Assert.False(gwc.isRedColor || gwc.isGreenColor || gwc.isBlueColor || gwc.isYellowColor);
        // Cleared opponent slots hold empty strings, not null.
        Assert.All(f.GM.opponentsIDs, id => Assert.Equal("", id));
    }
}

[Collection(LongLived.Name)]
public class OnlineLeaveTests
{
    /// <summary>An online match screen carrying only the in-match controls.</summary>
    private static (OnlineFixture f, GamePlaySetting ctl) OnlineMatch()
    {
        var f = new OnlineFixture();
        // The builder has to be registered before Load, which runs it to create the canvas and the
        // controls that In finds below.
        f.Game.Screens.Register(SceneNames.GameSceneOnline, (_, screen) =>
            GamePlaySettingLayout.Attach(screen.Add("ScreenCanvas", n => n.AddComponent<CanvasScaler>())));
        f.Connect();
        f.Load(SceneNames.GameSceneOnline);
        // These flags, the one player and the counter of 3 are leftovers planted so that leaving
        // has something to clear.
        f.Flags.isOnlineMultiplayer = f.Flags.is4Player_Online = f.Flags.isRedColor = true;
        f.User.AllPlayers.Add(new Ludo.Online.PlayerDataOnline { Uid = "u1" });
        f.User.TotalPlayerCounter = 3;
        return (f, GamePlaySetting.In(f.Game)!);
    }

    /// <summary>
    /// The RL message needs both ids, so a null in either one suppresses it; the return to the menu
    /// and the clean-up are expected in all three cases.
    /// </summary>
    [Theory]
    [InlineData("u1", "room7", true)]
    [InlineData("u1", null, false)]
    [InlineData(null, "room7", false)]
    public void Leaving_an_online_match_sends_RL_only_with_user_and_room_known_and_always_returns_to_the_menu(string? userId, string? roomId, bool sent)
    {
        var (f, ctl) = OnlineMatch();
        using var _ = f;
        f.User._id = userId;
        f.User.RoomID = roomId;
        // Removes any stored id, so the value set on the user record is the only one the case
        // supplies.
        f.Host.Prefs.DeleteKey(PrefKeys._id_Fixed);

        // Online the pause and the exit confirmation leave game time running.
        ctl.OpenSetting();
        // The time scale is read after opening, resuming and asking to exit; the confirmation is
        // left open for the click on Yes.
        ctl.Resume();
        ctl.Exit();
        Assert.Equal(1f, f.Game.Clock.TimeScale);
        f.Host.RunFor(0.25);
        f.Host.Click("ScreenCanvas/" + GamePlaySettingLayout.Name + "/ExitConformation/Fit/Window/Yes");
        f.Host.Step();

        // Collected into a list because two of the cases expect no message at all, where Single
        // would throw.
        var rl = f.Socket!.Sent.Where(m => Json.Text(m, "en") == "RL").ToList();
        Assert.Equal(sent ? 1 : 0, rl.Count);
        if (sent)
        {
            Assert.Equal("u1", Json.Text(rl[0]["data"], "user_id"));
            Assert.Equal("room7", Json.Text(rl[0]["data"], "roomId"));
        }
        // From here on the checks run for every case: local state is reset even when nothing was
        // sent to the server.
        Assert.Equal(SceneNames.MenuScene, f.Scene);
        Assert.Empty(f.User.AllPlayers);
        Assert.Equal(0, f.User.TotalPlayerCounter);
        Assert.False(f.Flags.isOnlineMultiplayer || f.Flags.is4Player_Online || f.Flags.is2Player_Online || f.Flags.isPrivateTableMode || f.Flags.isRedColor);
    }
}
