/*
 * Plays the menu headlessly from a mode button into a match or onto the match-making screen, and
 * checks what the player would see there. The offline tests run real matches and, with
 * PlayToResults, play one to its end. The online tests open the search screen and then hand server
 * messages, built by Player, WithChips and Parse, straight to the receiver's ReceiveData. Flags,
 * prefs and messages reach the screen as frames run, so a Step, RunFor or RunUntil usually has to
 * stand between a change and its assertion. GameManager and GameGUIController are reached through
 * statics that outlive a single test.
 */
using System.Text.Json.Nodes;
using Ludo.App;
using Ludo.Content;
using Ludo.Core;
using Ludo.Frontend;
using Ludo.Online;
using Ludo.Platform;
using Ludo.Shared.Art;
using Ludo.Tests.Online;
using Microsoft.Extensions.Configuration;

namespace Ludo.Tests.Menu;

/// <summary>
/// Test classes that share a collection name do not run in parallel with each other, which matters
/// here because the match and menu state sits in statics.
/// </summary>
[Collection(LongLived.Name)]
public sealed class MenuMatchTests
{
    /// <summary>
    /// Put straight in front of a control's name, as in P + "StartButton", with no separator added
    /// at the call.
    /// </summary>
    private const string P = MenuFixture.Popup;

    /// <summary>Taps through a match as people would: the dice when it may be rolled, then the first pawn offered.</summary>
    private static void PlayToResults(HeadlessHost host, int maxFrames = 60 * 60 * 90)
    {
        // The instance may be null until the match screen is up, so it is read into a local after
        // this wait has succeeded.
        Assert.True(host.RunUntil(() => GameGUIController.instance is { IsStarted: true }, 600), "the match did not start");
        var flow = GameGUIController.instance!;
        // The bound of 60 * 60 * 90 = 324000 counts turns of this loop, and a click uses up a turn
        // just as a frame does. It stops a stuck match from running forever.
        for (int i = 0; i < maxFrames && !flow.FinishWindowActive; i++)
        {
            // Read again on each turn, because a click or a frame may have passed the move to
            // another seat.
            var seat = GameManager.Instance.currentPlayer!;
            if (!seat.isBot)
            {
                // Pawns are looked at before the dice, so an offered pawn is moved first. After
                // either click the loop starts over without stepping, and decides again from the
                // state the click left.
                var offered = seat.pawns.Select(p => p.GetComponent<LudoPawnController>()!).FirstOrDefault(p => p.IsOffered);
                var dice = seat.dice!.GetComponent<GameDiceController>()!;
                if (offered != null) { host.Click(offered.Node); continue; }
                if (dice.CanRoll) { host.Click(dice.Node); continue; }
            }
            // Reached on a bot's turn, and on a person's turn while there is nothing to tap;
            // running the frame lets the match move on.
            host.Step();
        }
        // The loop also ends when its bound is used up, and this assertion tells that case from a
        // finished match.
        Assert.True(flow.FinishWindowActive, "the match did not reach its results");
    }

    /// <summary>
    /// The first row plays one person against one bot, the second four local seats, so both offline
    /// modes and both seat counts are covered in two runs.
    /// </summary>
    [Theory]
    [InlineData("ComputerButton", false, 2)]
    [InlineData("LocalButton", true, 4)]
    public void An_offline_match_starts_from_the_menu_and_home_brings_the_player_back_to_a_fresh_menu(string mode, bool four, int seats)
    {
        // The manager is a static, so one left by an earlier test is dropped before the new host
        // is built.
        GameManager.Discard();
        using var host = new HeadlessHost(new HeadlessHost.Options { Web = new FakeWeb(), Seed = 21 });
        host.Device.ForcedOffline = true;
        // With neither this mark nor a stored name the menu opens the profile popup on its first
        // visit, which would lie over the mode buttons.
        host.Prefs.SetInt(PrefKeys.UserInfoFound, 1);
        host.Prefs.SetString(PrefKeys.UserName, "Mira");
        // Adverts, the rating offer and the daily-reward popup would lie over the board and the results;
        // they have tests of their own.
        host.Prefs.SetInt(PrefKeys.AdsFreeGame, 1);
        host.Prefs.SetInt(PrefKeys.Rate_Game, 1);
        // Taken from the game's own clock, so that the last reward counts as claimed at the
        // simulated present. The "O" format with the invariant culture writes the same text on
        // every machine.
        host.Prefs.SetString(PrefKeys.LastRewardTime, host.Game.Clock.Now.ToString("O", System.Globalization.CultureInfo.InvariantCulture));
        // The real start: the start-up screen, which offline hands over to the menu.
        LudoApp.Start(host.Game, new AppSettings(new ConfigurationBuilder().Build()));
        // The start-up screen needs frames to hand over; the menu controller can be found once the
        // menu is there.
        Assert.True(host.RunUntil(() => MainButtonController.In(host.Game) != null, 600), "the menu did not open");

        host.Click("Canvas/ModeButtons/" + mode);
        // Gives the popup a quarter of a second to open, since Click throws on a control that
        // cannot be pressed.
        host.RunFor(0.25);
        // The two-seat run takes blue instead of the default red, so that the blue flag checked
        // after Home has really been set before.
        if (four) host.Click(P + "_4_Player");
        else host.Click(P + "Blue");
        host.Click(P + "StartButton");
        // The type is fixed by the Start click itself, before the match screen has loaded.
        Assert.Equal(four ? MyGameType.FourPlayer : MyGameType.TwoPlayer, GameManager.Instance.type);
        Assert.True(host.RunUntil(() => host.Game.Screens.ActiveScreenName == SceneNames.GameScene, 120), "the match screen did not load");
        var flow = GameGUIController.instance!;
        host.RunUntil(() => flow.IsStarted, 600);
        Assert.Equal(seats, flow.playerObjects.Count);
        // One seat is the player's own, so the other ids carry the mark: one "_BOT" id of two
        // seats, or three "Player" ids of four.
        Assert.Equal(seats - 1, flow.playerObjects.Count(p => four ? p.id.Contains("Player") : p.id.Contains("_BOT")));

        PlayToResults(host);
        host.Click("ScreenCanvas/GameFinishWindow/Window/HomeAnchor/HomeBtns/Home");
        Assert.True(host.RunUntil(() => MainButtonController.In(host.Game) != null, 120), "Home did not lead to the menu");
        var f = GameWithComputer.Inst!;
        // These are the flags the two rows turn on: computer mode, two bot seats and blue in the
        // first, local mode and four local seats in the second. One that survived would leak into
        // the next choice.
        Assert.False(f.isGameWith_____BOT || f.isGameWith_____LocalPlayer || f.is__2BOT || f.is__4LocalPlayer || f.isBlueColor);
        Assert.False(host.FindNode("Canvas/Popups/Select_Game_Popup")!.ActiveSelf);
        Assert.False(host.FindNode("Canvas/" + MenuMatchMakingLayout.ScreenName)!.ActiveSelf);

        // And the next match starts the same way.
        host.Click("Canvas/ModeButtons/ComputerButton");
        host.RunFor(0.25);
        // No seat or colour is tapped this time, so the start relies on the defaults the fresh
        // menu has set.
        host.Click(P + "StartButton");
        Assert.True(host.RunUntil(() => GameGUIController.instance is { IsStarted: true }, 600), "the second match did not start");
    }

    /// <summary>
    /// Green is tapped after four seats were chosen. Offline that tap sets no colour flag and red
    /// stays, so four players and a board at rotation 0 are expected even though a computer game
    /// was opened first.
    /// </summary>
    [Fact]
    public void A_four_seat_local_game_chosen_after_backing_out_of_a_computer_game_keeps_the_board_and_every_colour()
    {
        using var m = new MenuFixture(online: false);
        m.Tap("Canvas/ModeButtons/ComputerButton");
        m.Back();
        m.Tap("Canvas/ModeButtons/LocalButton");
        m.Tap(P + "_4_Player");
        m.Tap(P + "Green");
        m.Host.Click(P + "StartButton");
        Assert.True(m.Host.RunUntil(() => GameGUIController.instance is { IsStarted: true }, 900), "the match did not start");
        var flow = GameGUIController.instance!;
        Assert.Equal(4, flow.playerObjects.Count);
        Assert.Equal(0f, flow.ludoBoard!.Rotation);
    }

    /// <summary>
    /// Malformed text or a root that is no object throws here, so a mistyped message fails the test
    /// before it reaches the receiver.
    /// </summary>
    private static JsonObject Parse(string json) => JsonNode.Parse(json)!.AsObject();

    /// <summary>
    /// In a $$ raw string the doubled braces are the holes and single ones are plain JSON. The
    /// values go in unescaped, so they must need no escaping. The picture path follows from the
    /// uid: "u3" gives "avatars/u3.png".
    /// </summary>
    private static string Player(string uid, string slot, string name) =>
        $$"""{"uid":"{{uid}}","playerInfo":{"un":"{{name}}","pp":"avatars/{{uid}}.png","chips":900},"tt":0,"active":true,"is_robot":false,"turn":false,"deal":false,"slot":"{{slot}}","color":"red","isWin":0,"pawns":["B70","B70","B70","B70"]}""";

    /// <summary>
    /// Walks one search through its whole life in message order: "JT" seats those already at the
    /// table, "NU" adds a newcomer, "CBV" takes the fee, and leaving clears what was set.
    /// </summary>
    [Fact]
    public void The_match_making_screen_fills_the_seats_as_players_join_flies_the_fee_and_leaving_sends_the_leave()
    {
        using var m = new MenuFixture(online: true);
        m.Tap("Canvas/ModeButtons/OnlineGamebtn");
        m.Tap(P + "_4_Player");
        m.Tap(P + "StartButton");
        var screen = SetMyData.In(m.Game)!;
        Assert.False(screen.CloseButton!.ActiveSelf, "a four-seat search cannot be cancelled");
        Assert.Equal("Four Players", m.Find("Canvas/GameConfigurationScreen/TitleRibbon/TitleText").GetComponent<Label>()!.Text);
        var r = m.Receiver!;
        // The receiver gets hold of the screen during a frame, and the messages below fill the
        // seats of that screen.
        m.Host.Step();
        Assert.Same(screen, r.PlayerMtchCanvas);

        // "srv1" is the user's own id, so that entry takes none of the three opponent seats and
        // Ada lands in the first of them.
        string players = Player("srv1", "slot0", "Mira") + "," + Player("u2", "slot1", "Ada");
        r.ReceiveData(Parse("""{"en":"JT","data":{"_id":"room5","amount":100,"tp":4,"is_private":0,"tblnumber":"1","tinfo":{"_id":"t1","EntryFee":100,"TwoPlayers":180,"FourPlayers":360},"players":[""" + players + "]}}"));
        r.ReceiveData(Parse("""{"en":"NU","data":""" + Player("u3", "slot2", "Bo") + "}"));
        m.Host.Step();
        var avatars = m.Find("Canvas/GameConfigurationScreen/PlayersMatchCanvas/MatchPlayer/Avatars").GetComponent<ControlAvatars>()!;
        Assert.Equal([true, true, false], avatars.OppoAvatar.Select(a => a.ActiveSelf));
        Assert.Equal(["Ada", "Bo", ""], screen.FourPlayerSlots.Select(s => s.GetComponent<IMGLoader>()!.UName!.Text));
        // Compared by its ending, because the base address in front of the picture path is no
        // concern of this test.
        Assert.Contains(m.Web.Calls, c => c.url.EndsWith("avatars/u3.png", StringComparison.Ordinal));

        // Has to be set before the fee message: the coins fly at this count, while at an odd one
        // the fee is taken without a flight.
        m.User.TotalPlayerCounter = 4;
        r.ReceiveData(Parse("""{"en":"CBV","BV":100}"""));
        // The fee of 100 is taken from a balance of 5000 as the message is handled, with no frame
        // in between.
        Assert.Equal(4900, m.Host.Prefs.GetInt(PrefKeys.Coins));
        Assert.False(screen.SearchingText!.ActiveSelf);
        Assert.True(screen.OppoDestinationPoint!.ActiveSelf);
        // Long enough for the staggered departures and one full flight, with a tenth of a second
        // to spare.
        m.Host.RunFor(5 * SetMyData.CoinGapSeconds + SetMyData.CoinFlightSeconds + 0.1);
        var coins = m.Find("Canvas/GameConfigurationScreen/PlayersMatchCanvas/MatchPlayer").Descendants().Where(n => n.Name == "FlyingCoin").ToList();
        Assert.Equal(4 * SetMyData.CoinsPerSeat, coins.Count);
        var pot = screen.OppoDestinationPoint.WorldPosition;
        // All four seats send coins, but those of three seats end within half a unit of this
        // point; the fourth seat's coins are elsewhere.
        Assert.Equal(3 * SetMyData.CoinsPerSeat, coins.Count(c => Vector(c.WorldPosition - pot) < 0.5f));
        Assert.False(screen.VSIcon!.ActiveSelf);

        screen.LeaveButton();
        m.Host.RunFor(0.25);
        // "JT" went out with the Start tap and "RL" with leaving; the messages received in between
        // made the client send nothing.
        Assert.Equal(["JT", "RL"], m.SentCodes);
        Assert.Empty(m.User.AllPlayers);
        // Leaving clears the colour as well, unlike the popup's close control, which lets it
        // stand.
        Assert.False(m.Flags.isOnlineMultiplayer || m.Flags.is4Player_Online || m.Flags.isRedColor);
        Assert.False(screen.IsShown);
        Assert.False(m.Find("Canvas/" + MenuMatchMakingLayout.ScreenName).ActiveSelf);
        Assert.False(m.Find("Canvas/Popups/Select_Game_Popup").ActiveSelf);
    }

    private static float Vector(System.Numerics.Vector2 v) => v.Length();

    /// <summary>
    /// The seat is an index into the three opponent slots, so 0 is the first opponent and not the
    /// player. An empty seat still has its label, with empty text.
    /// </summary>
    private static string Chips(SetMyData screen, int seat) =>
        screen.FourPlayerSlots[seat].Find(SetMyData.SeatChipsPath)!.GetComponent<Label>()!.Text;

    /// <summary>
    /// Works on the text so that a row can put in what an int could not hold, such as a quoted
    /// number or 1e40. It must match Player's "chips":900 to the letter, because Replace returns
    /// the text unchanged when nothing matches.
    /// </summary>
    private static string WithChips(string player, string chips) => player.Replace("\"chips\":900", "\"chips\":" + chips, StringComparison.Ordinal);

    /// <summary>
    /// Row one is plain: 900 - 100 = 800 and 1500 - 100 = 1400. In row two -5 shows as 0, and the
    /// fee does not push a balance below 0. In row three 1200 less 2147483647 stops at 0. In row
    /// four the lowest int as a fee leaves both balances alone, where plain subtraction would
    /// overflow.
    /// </summary>
    [Theory]
    // The seated opponent's chips in "JT" (read leniently), the newcomer's in "NU" (a bare number), the fee; each seat's text before and after it.
    [InlineData("900", "1500", 100, "900", "1500", "800", "1400")]
    [InlineData("-5", "0", 100, "0", "0", "0", "0")]
    [InlineData("\"1200\"", "2147483647", 2147483647, "1200", "2147483647", "0", "0")]
    [InlineData("2147483647", "7", -2147483648, "2147483647", "7", "2147483647", "7")]
    public void Each_seat_shows_its_balance_as_the_own_is_shown_and_the_fee_lowers_them_all_within_bounds(
        string seatedChips, string newcomerChips, int fee, string seatedBefore, string newcomerBefore, string seatedAfter, string newcomerAfter)
    {
        using var m = new MenuFixture(online: true);
        m.Tap("Canvas/ModeButtons/OnlineGamebtn");
        m.Tap(P + "_4_Player");
        m.Tap(P + "StartButton");
        var screen = SetMyData.In(m.Game)!;
        var r = m.Receiver!;
        // A known own balance, which the label picks up on the next frame.
        m.Host.Prefs.SetInt(PrefKeys.Coins, 5000);
        m.Host.Step();
        Assert.Equal("5000", screen.MyChipsText!.Text);

        string players = Player("srv1", "slot0", "Mira") + "," + WithChips(Player("u2", "slot1", "Ada"), seatedChips);
        r.ReceiveData(Parse("""{"en":"JT","data":{"_id":"room5","amount":100,"tp":4,"is_private":0,"tblnumber":"1","tinfo":{"_id":"t1","EntryFee":100,"TwoPlayers":180,"FourPlayers":360},"players":[""" + players + "]}}"));
        r.ReceiveData(Parse("""{"en":"NU","data":""" + WithChips(Player("u3", "slot2", "Bo"), newcomerChips) + "}"));
        // A balance that is no whole number of the right size: the message is dropped, the seat stays empty.
        r.ReceiveData(Parse("""{"en":"NU","data":""" + WithChips(Player("u4", "slot3", "Cy"), "1e40") + "}"));
        m.Host.Step();
        Assert.Equal(["Ada", "Bo", ""], screen.FourPlayerSlots.Select(s => s.GetComponent<IMGLoader>()!.UName!.Text));
        Assert.Equal((seatedBefore, newcomerBefore, ""), (Chips(screen, 0), Chips(screen, 1), Chips(screen, 2)));
        // The pill belongs to the seat's panel: an empty seat shows none.
        Assert.False(screen.FourPlayerSlots[2].Find(SetMyData.SeatChipsPath)!.ActiveInHierarchy);
        // Asked through the hierarchy, because the pill is hidden along with the panel above it
        // and its own active flag would not tell.
        Assert.True(screen.FourPlayerSlots[0].Find(SetMyData.SeatChipsPath)!.ActiveInHierarchy);

        m.User.TotalPlayerCounter = 4;
        // The invariant culture keeps the minus sign of the negative fee valid JSON on any
        // machine.
        r.ReceiveData(Parse("{\"en\":\"CBV\",\"BV\":" + fee.ToString(System.Globalization.CultureInfo.InvariantCulture) + "}"));
        m.Host.Step();
        Assert.Equal((seatedAfter, newcomerAfter), (Chips(screen, 0), Chips(screen, 1)));
        // The own balance is expected from the receiver's own rule, while the opponents' texts are
        // checked against the literals of the rows.
        Assert.Equal(SocketEventReceiver.CoinsAfterFee(5000, fee).ToString(System.Globalization.CultureInfo.InvariantCulture), screen.MyChipsText.Text);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_search_screen_shows_the_cached_own_picture_and_downloads_the_servers_only_without_one(bool cached)
    {
        // The served picture is 70 by 70 and the cached one 40 by 30, so the size alone tells
        // where a shown picture came from.
        var served = Png.Encode(new PixelBuffer(70, 70));
        using var m = new MenuFixture(online: true, user: u =>
        {
            u.ProfilePic = "avatar05.jpg";
            Config.In(u.Game)!.Img_URL = "http://img.test/";
            if (cached) AvatarCache.Write(u.Game, new Texture2D("mine", new PixelBuffer(40, 30)));
        }, web: w => w.Answers["http://img.test/avatar05.jpg"] = (200, served));
        // Without a cache: the header's own download wrote one; it is gone again by the time the search opens.
        m.Host.Step(2);
        if (!cached) m.Game.Data.Delete(AvatarCache.FileName);
        m.Tap("Canvas/ModeButtons/OnlineGamebtn");
        // Counted just before the start, so that a download the header already made is not charged
        // to the search screen.
        int before = m.Web.Calls.Count(c => c.url.Contains("avatar05"));
        m.Tap(P + "StartButton");
        var own = SetMyData.In(m.Game)!.MyAvatarImage!.Texture!;
        Assert.Equal(cached ? (40, 30) : (70, 70), (own.Width, own.Height));
        Assert.Equal(cached ? 0 : 1, m.Web.Calls.Count(c => c.url.Contains("avatar05")) - before);
        Assert.Equal("Mira", SetMyData.In(m.Game)!.MyNameText!.Text);
        // The downloaded texture is shared with the player's data, not decoded a second time.
        if (!cached) Assert.Same(own, m.User.playersDataOnline.Picture);
        // The search screen does not write its download to the cache, so a deleted file stays
        // gone.
        Assert.Equal(cached, AvatarCache.Exists(m.Game));
    }

    [Fact]
    public void A_private_table_offers_its_code_and_a_start_that_needs_two_players_and_a_fee_at_an_odd_count_only_takes_the_coins()
    {
        using var m = new MenuFixture(online: true);
        // Set by hand in place of the taps that lead to a private table, and before the screen
        // opens, since it lays itself out by them.
        m.Flags.isPrivateTableMode = m.Flags.isOnlineMultiplayer = true;
        InitMenuScripts.In(m.Game)!.ShowGameConfiguration(2);
        var r = m.Receiver!;
        r.PrivateTableJoiningCode = "4711";
        m.Host.Step();
        var screen = SetMyData.In(m.Game)!;
        Assert.Equal("Private Room", m.Find("Canvas/GameConfigurationScreen/TitleRibbon/TitleText").GetComponent<Label>()!.Text);
        Assert.Equal(MyGameMode.Classic, GameManager.Instance.mode);
        Assert.True(screen.RoomCodeBox!.ActiveSelf);
        Assert.Equal("4711", screen.RoomCodeText!.Text);
        Assert.True(screen.StartGameButton!.Node.ActiveSelf);
        Assert.All(screen.UserAddIcon, i => Assert.True(i.ActiveSelf));
        // A spinner must be both stopped and hidden, so either one still being on fails.
        Assert.All(screen.Progress_Circle_animation, a => Assert.False(a.Enabled || a.Node.ActiveSelf));
        Assert.All(screen.SeatWaitingText, t => Assert.Equal(SetMyData.InviteSeatText, t.Text));
        // One player is too few and the button stays disabled; the second one added below enables
        // it after a frame.
        m.User.AllPlayers.Add(new PlayerDataOnline { Uid = "srv1" });
        m.Host.Step();
        Assert.False(screen.StartGameButton.Interactable);
        m.User.AllPlayers.Add(new PlayerDataOnline { Uid = "u2" });
        m.Host.Step();
        Assert.True(screen.StartGameButton.Interactable);

        // Three is an odd count: the fee still lowers 5000 to 4900, but no coin is launched.
        m.User.TotalPlayerCounter = 3;
        r.ReceiveData(JsonNode.Parse("""{"en":"CBV","BV":100}""")!.AsObject());
        m.Host.RunFor(3);
        Assert.Equal(4900, m.Host.Prefs.GetInt(PrefKeys.Coins));
        Assert.DoesNotContain(m.Find("Canvas/GameConfigurationScreen").Descendants(), n => n.Name == "FlyingCoin");

        // A public table again: no start button, no add icons, the spinners turn and the seats search.
        m.Flags.isPrivateTableMode = false;
        // The screen reads the mode flag again as frames run, so clearing it is enough to turn the
        // open screen back into a public search.
        m.Host.Step();
        Assert.False(screen.StartGameButton.Node.ActiveSelf);
        Assert.All(screen.UserAddIcon, i => Assert.False(i.ActiveSelf));
        Assert.All(screen.Progress_Circle_animation, a => Assert.True(a.Enabled && a.Node.ActiveSelf));
        Assert.All(screen.SeatWaitingText, t => Assert.Equal(SetMyData.SearchingSeatText, t.Text));
    }

    [Fact]
    public void A_two_seat_search_can_be_cancelled_with_the_back_key()
    {
        using var m = new MenuFixture(online: true);
        m.Tap("Canvas/ModeButtons/OnlineGamebtn");
        m.Tap(P + "StartButton");
        var screen = SetMyData.In(m.Game)!;
        Assert.True(screen.CloseButton!.ActiveInHierarchy);
        // No "JT" answer arrives in this test, so the room is filled in by hand for the leave
        // request that follows.
        m.User.RoomID = "room5";
        m.Back();
        Assert.False(screen.IsShown);
        Assert.Equal(["JT", "RL"], m.SentCodes);
        // The search used up the back key, so the same press must not open the quit dialog beneath
        // it.
        Assert.False(m.Find("Canvas/Popups/QuitPopUp").ActiveSelf);
    }
}
