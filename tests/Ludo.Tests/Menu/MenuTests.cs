/*
 * Checks the main menu as a player meets it: mode, seat and colour choice, the table stepper and
 * coin check, the back key, the header, and the rejoin prompt. Each test builds a MenuFixture,
 * whose prefs, user and web callbacks prepare the state the menu starts from, then taps nodes by
 * path and reads flags, labels, pictures or the requests sent on the fake socket. Flags are
 * compared as strings of 0 and 1 whose order the small helpers fix. Tests that change a static
 * hook or registry put it back in a finally block, because those outlive the fixture.
 */
using System.Text.Json.Nodes;
using Ludo.Content;
using Ludo.Core;
using Ludo.Frontend;
using Ludo.Online;
using Ludo.Platform;
using Ludo.Shared.Art;
using Ludo.Tests.Online;

namespace Ludo.Tests.Menu;

/// <summary>
/// Sharing the collection name keeps these tests from running in parallel with the other classes of
/// that collection, which use the same statics.
/// </summary>
[Collection(LongLived.Name)]
public sealed class MenuTests
{
    private const string P = MenuFixture.Popup;
    /// <summary>
    /// Button names in the order red, green, blue, yellow. The pawn colours and ColourFlags keep
    /// the same order, because entries are paired by index and the digits in the test rows are read
    /// by position.
    /// </summary>
    private static readonly string[] Colours = ["Red", "Green", "Blue", "Yellow"];
    private static readonly PawnColor[] Pawns = [PawnColor.Red, PawnColor.Green, PawnColor.Blue, PawnColor.Yellow];

    /// <summary>
    /// The order is that of the row strings, so "0100" means green alone.
    /// </summary>
    private static bool[] ColourFlags(GameWithComputer f) => [f.isRedColor, f.isGreenColor, f.isBlueColor, f.isYellowColor];

    /// <summary>Which colour buttons show their selected picture.</summary>
    private static bool[] ShownSelected(MenuFixture m) =>
        Enumerable.Range(0, 4).Select(k => m.Picture(P + Colours[k]) == MenuArt.ColourChoice(Pawns[k], true)).ToArray();

    // ------------------------------------------------------------------ colours and seats

    [Theory]
    // mode button, four seats?, colour tapped, expected flags (r g b y), expected selected pictures
    [InlineData("ComputerButton", false, "Green", "0100", "0100")]
    [InlineData("LocalButton", false, "Yellow", "0001", "0001")]
    [InlineData("ComputerButton", true, "Green", "1000", "1111")]   // four seats offline: every colour plays, red stays from the default
    [InlineData("LocalButton", true, null, "1000", "1111")]
    [InlineData("OnlineGamebtn", true, "Blue", "0010", "0010")]     // four seats online still choose one colour
    [InlineData("OnlineGamebtn", false, null, "1000", "1000")]
    public void Seat_and_colour_choice_set_exactly_the_flags_and_pictures_the_rules_ask(string mode, bool four, string? colour, string flags, string shown)
    {
        // Online even for the offline modes, because without a connection the online button cannot
        // be pressed and its rows could not run.
        using var m = new MenuFixture(online: true);
        m.Tap("Canvas/ModeButtons/" + mode);
        // Seats come before the colour on purpose: once four seats are chosen offline, a colour
        // tap no longer changes the flags.
        if (four) m.Tap(P + "_4_Player");
        if (colour != null) m.Tap(P + colour);
        // Turns a row string into booleans by position: "0010" becomes false, false, true, false.
        Assert.Equal(flags.Select(c => c == '1'), ColourFlags(m.Flags));
        Assert.Equal(shown.Select(c => c == '1'), ShownSelected(m));
        // The two seat buttons form a pair, so choosing one must also show the other as not
        // selected.
        Assert.Equal(four ? MenuArt.SeatChoice(true) : MenuArt.SeatChoice(false), m.Picture(P + "_4_Player"));
        Assert.Equal(four ? MenuArt.SeatChoice(false) : MenuArt.SeatChoice(true), m.Picture(P + "_2_Player"));
    }

    [Fact]
    public void Seat_flags_follow_the_mode_and_the_close_control_clears_mode_and_seats_but_not_the_colour()
    {
        using var m = new MenuFixture(online: false);
        var f = m.Flags;
        m.Tap("Canvas/ModeButtons/ComputerButton");
        // Opening the mode already chooses two seats, before any seat button is tapped.
        Assert.True(f.isGameWith_____BOT && f.is__2BOT && !f.is__4BOT);
        m.Tap(P + "_4_Player");
        Assert.True(f.is__4BOT && !f.is__2BOT);
        // The seat flags of the other two modes must stay clear, since each mode has its own pair.
        Assert.False(f.is__2LocalPlayer || f.is__4LocalPlayer || f.is2Player_Online || f.is4Player_Online);
        m.Tap(P + "Close");
        Assert.False(m.Find("Canvas/Popups/Select_Game_Popup").ActiveSelf);
        Assert.False(f.isGameWith_____BOT || f.is__2BOT || f.is__4BOT || f.isOnlineMultiplayer);
        // The colour outlives the close control; red is still set from the default.
        Assert.True(f.isRedColor);
    }

    /// <summary>
    /// One digit for each seat flag, in the order given with the rows below: "000100" is four local
    /// seats and nothing else.
    /// </summary>
    private static string SeatFlags(GameWithComputer f) =>
        string.Concat(new[] { f.is__2BOT, f.is__4BOT, f.is__2LocalPlayer, f.is__4LocalPlayer, f.is2Player_Online, f.is4Player_Online }.Select(b => b ? '1' : '0'));

    /// <summary>
    /// A leftover shows as a second 1. In the first row the computer popup had set its two-seat
    /// flag, so without clearing it the result would read "100100" instead of "000100".
    /// </summary>
    [Theory]
    // popup backed out of, mode chosen next, four seats?, colour tapped, expected seat flags (2BOT 4BOT 2LOC 4LOC 2ON 4ON), colour flags, selected pictures
    [InlineData("ComputerButton", "LocalButton", true, "Green", "000100", "1000", "1111")]
    [InlineData("LocalButton", "ComputerButton", true, "Blue", "010000", "1000", "1111")]
    [InlineData("OnlineGamebtn", "ComputerButton", false, null, "100000", "1000", "1000")]
    [InlineData("ComputerButton", "OnlineGamebtn", true, "Yellow", "000001", "0001", "0001")]
    public void A_popup_left_with_the_back_key_hands_no_seat_choice_to_the_next_mode(string first, string next, bool four, string? colour, string seats, string flags, string shown)
    {
        using var m = new MenuFixture(online: true);
        m.Tap("Canvas/ModeButtons/" + first);
        // The back key clears the mode flag but lets the seat flag stand, so it falls to the next
        // mode button to drop the old seats.
        m.Back();
        m.Tap("Canvas/ModeButtons/" + next);
        if (four) m.Tap(P + "_4_Player");
        if (colour != null) m.Tap(P + colour);
        Assert.Equal(seats, SeatFlags(m.Flags));
        Assert.Equal(flags.Select(c => c == '1'), ColourFlags(m.Flags));
        Assert.Equal(shown.Select(c => c == '1'), ShownSelected(m));
        // The rest concerns offline searches; a two-seat online search does offer its close
        // button.
        if (next == "OnlineGamebtn") return;
        // An offline search cannot be cancelled half-way: the setup is already filling the seats.
        m.Host.Click(P + "StartButton");
        var search = SetMyData.In(m.Game)!;
        Assert.True(search.IsShown);
        Assert.False(search.CloseButton!.ActiveInHierarchy);
    }

    [Fact]
    public void The_pawn_colour_of_a_request_is_the_first_flag_set_and_repeats_the_last_one_without_any()
    {
        using var m = new MenuFixture(online: true);
        var f = m.Flags;
        // Blue and green are both set and green is answered, so the order of the checks decides
        // and not the order of setting.
        f.isBlueColor = f.isGreenColor = true;
        Assert.Equal("green", m.Menu.GetPlayerPawnColor());
        // With no flag left the last answer, "green", comes back, so a request still carries a
        // colour.
        f.isBlueColor = f.isGreenColor = false;
        Assert.Equal("green", m.Menu.GetPlayerPawnColor());
        // Red is checked before yellow, and a set flag replaces the remembered answer.
        f.isYellowColor = f.isRedColor = true;
        Assert.Equal("red", m.Menu.GetPlayerPawnColor());
        // Online, a name that is no colour changes nothing.
        m.Tap("Canvas/ModeButtons/OnlineGamebtn");
        m.Tap(P + "Green");
        // Green was tapped just before, so an unknown name that cleared the flags first would show
        // up as four times false.
        m.Menu.SelectColorManually("purple");
        Assert.Equal([false, true, false, false], ColourFlags(f));
    }

    // ------------------------------------------------------------------ table stepper and the coin check

    [Fact]
    public void The_stepper_stays_inside_the_table_list_and_the_labels_follow_the_table_and_the_seats()
    {
        using var m = new MenuFixture(online: true);
        var menu = m.Menu;
        // The highest index and not the number of tables: with three tables the counter runs from
        // 0 to 2.
        Assert.Equal(2, menu.Mode!.counter_Max);
        m.Tap("Canvas/ModeButtons/OnlineGamebtn");
        var fee = menu.EntryFee!;
        var prize = menu.WinAmount!;
        Assert.True(m.Find(P + "SelectTableObject").ActiveInHierarchy);
        Assert.False(m.Find(P + "OfflineRewardObject").ActiveInHierarchy);
        // Minus at the first table stays at 0 instead of wrapping round to the last.
        m.Tap(P + "SelectTableObject/MinusButton");
        Assert.Equal((0, "100", "180"), (menu.counter, fee.Text, prize.Text));
        // Three taps from 0 would reach 3; the counter stops at 2, the table with a fee of 2000.
        m.Tap(P + "SelectTableObject/PlusButton");
        m.Tap(P + "SelectTableObject/PlusButton");
        m.Tap(P + "SelectTableObject/PlusButton");
        Assert.Equal((2, "2000", "3600"), (menu.counter, fee.Text, prize.Text));
        // Four seats show the four-seat prize of the same table at once.
        m.Tap(P + "_4_Player");
        Assert.Equal(("2000", "7200"), (fee.Text, prize.Text));
        // The seat choice holds while stepping: table 1 shows its four-seat prize of 1800.
        m.Tap(P + "SelectTableObject/MinusButton");
        Assert.Equal((1, "500", "1800"), (menu.counter, fee.Text, prize.Text));
        // A sign that is neither plus nor minus leaves the counter where it is.
        menu.Plus_Minus("*");
        Assert.Equal(1, menu.counter);
    }

    /// <summary>
    /// The rows sit on both sides of the first table's fee of 100: 99 coins are refused, and
    /// exactly 100 are enough.
    /// </summary>
    [Theory]
    [InlineData(99, false)]
    [InlineData(100, true)]
    public void Online_start_checks_the_coins_against_the_fee_shown_and_sends_the_join_request(int coins, bool joins)
    {
        using var m = new MenuFixture(online: true, prefs: p => p.SetInt("Coins", coins));
        m.Tap("Canvas/ModeButtons/OnlineGamebtn");
        m.Tap(P + "Yellow");
        m.Tap(P + "StartButton");
        var notice = m.Find("Canvas/Popups/CoinShop_Popup");
        if (!joins)
        {
            // The refusal happens on the client, before any request goes out.
            Assert.Empty(m.SentCodes);
            Assert.True(notice.ActiveSelf);
            Assert.True(m.Menu.isCoinShopOpen);
            Assert.Contains("Not enough coins", m.Menu.NoticeText!.Text);
            Assert.False(m.Find("Canvas/" + MenuMatchMakingLayout.ScreenName).ActiveSelf);
            // The notice lies over the mode popup, so one press closes the notice and leaves the
            // popup open for another choice.
            m.Back();
            Assert.False(notice.ActiveSelf);
            Assert.True(m.Find("Canvas/Popups/Select_Game_Popup").ActiveSelf);
            return;
        }
        Assert.False(notice.ActiveSelf);
        var jt = Assert.Single(m.Socket!.Sent);
        // Compared as printed text, so the order of the properties counts too. The table is "t1"
        // because the counter still stands at 0, and the colour is the one tapped.
        Assert.Equal("""{"en":"JT","data":{"user_id":"srv1","is_private":0,"mode":"TwoPlayers","gameTableID":"t1","color":"yellow"}}""", Json.Print(jt));
        Assert.Equal("Two Players", m.Find("Canvas/GameConfigurationScreen/TitleRibbon/TitleText").GetComponent<Label>()!.Text);
        var screen = SetMyData.In(m.Game)!;
        Assert.True(screen.IsShown);
        Assert.True(screen.SearchingText!.ActiveInHierarchy);
        Assert.True(screen.CloseButton!.ActiveInHierarchy);
    }

    [Fact]
    public void Without_a_table_list_the_fee_shows_a_dash_and_start_sends_nothing()
    {
        // The four lists describe the same tables by index, so they are emptied together and no
        // table is left with half its values.
        using var m = new MenuFixture(online: true, user: u => { u.id.Clear(); u.EntryFee.Clear(); u.TwoPlayer.Clear(); u.FourPlayer.Clear(); });
        m.Tap("Canvas/ModeButtons/OnlineGamebtn");
        Assert.Equal(MainButtonController.NoTable, m.Menu.EntryFee!.Text);
        // Stepping through an empty list must neither throw nor find a table to join.
        m.Tap(P + "SelectTableObject/PlusButton");
        m.Tap(P + "StartButton");
        Assert.Empty(m.SentCodes);
        // The notice used for too few coins also answers a start without a table.
        Assert.True(m.Find("Canvas/Popups/CoinShop_Popup").ActiveSelf);
    }

    // ------------------------------------------------------------------ back key

    [Fact]
    public void Back_closes_one_thing_at_a_time_settings_first_then_the_mode_popup_then_the_quit_dialog_with_its_rating_popup()
    {
        using var m = new MenuFixture(online: false);
        // Replaces the factory of the rating popup with a bare node, whose name is what the path
        // check further down looks for.
        m.Menu.rateUs = () => new Node("RateUs");
        m.Tap("Canvas/ModeButtons/ComputerButton");
        m.Tap(P + "_4_Player");
        // Opened over the mode popup, so that the back key has several open layers to choose from.
        m.Menu.ShowUserProfile();
        m.Host.RunFor(0.25);
        // The settings button lies under the two popups now; the menu's own call opens it as the button does.
        MenuButtonController.In(m.Game)!.OpenSetting();
        m.Host.RunFor(0.25);
        var profile = m.Find("Canvas/Popups/ProfileParent/UserInfoPopUp");
        var mode = m.Find("Canvas/Popups/Select_Game_Popup");

        m.Back();
        Assert.Null(SettingController.In(m.Game));
        // Without a receiver there is no mark to be set, so a missing one counts as closed.
        Assert.False(SocketEventReceiver.In(m.Game)?.isSettingPopupOpen ?? false);
        Assert.True(profile.ActiveSelf && mode.ActiveSelf);

        m.Back();
        Assert.False(profile.ActiveSelf);
        Assert.False(m.Menu.isShowUserProfile);
        Assert.True(mode.ActiveSelf);

        m.Back();
        Assert.False(mode.ActiveSelf);
        Assert.False(m.Flags.isGameWith_____BOT);
        Assert.True(m.Flags.is__4BOT, "the back key clears only the mode flag");

        var quit = m.Find("Canvas/Popups/QuitPopUp");
        // Nothing else is open by now, and that is when the back key brings up the quit dialog.
        m.Back();
        Assert.True(quit.ActiveSelf);
        Assert.NotNull(m.Menu.RateUsPopup);
        Assert.EndsWith("Canvas/Popups/RateParent/RateUs", m.Menu.RateUsPopup!.Path);
        // The rating popup came with the quit dialog but goes first; the dialog needs a press of
        // its own.
        m.Back();
        Assert.Null(m.Menu.RateUsPopup);
        Assert.True(quit.ActiveSelf);
        m.Back();
        Assert.False(quit.ActiveSelf);
        // Closing the dialog with the back key is a no, so the device must not have been asked to
        // quit.
        Assert.False(m.Host.Device.QuitRequested);
    }

    [Fact]
    public void A_lost_connection_shows_in_the_header_and_on_the_online_button_within_five_seconds_and_the_button_says_why()
    {
        using var m = new MenuFixture(online: true);
        // Longer than the five seconds the display may take, so the connected state has certainly
        // been shown before it is lost.
        m.Host.RunFor(6);
        var status = m.Find("Canvas/Header/Status").GetComponent<Label>()!;
        var label = m.Find("Canvas/ModeButtons/OnlineGamebtn/NoInternetText");
        Assert.Equal("Online", status.Text);
        Assert.False(label.ActiveSelf);

        // The server goes away: the transport says so, the handler's state follows.
        m.Socket!.IsConnected = false;
        SocketHandler.In(m.Game)!.socketState = SocketState.Close;
        m.Host.RunFor(5);
        // The exact wording in the header is left open; what counts is that it no longer claims to
        // be online.
        Assert.NotEqual("Online", status.Text);
        Assert.True(label.ActiveSelf);
        Assert.Equal("Reconnecting", label.Find("Text")!.GetComponent<Label>()!.Text);

        // After a lost connection the button can still be tapped and answers with a notice, unlike
        // a menu started offline, where it is disabled.
        m.Tap("Canvas/ModeButtons/OnlineGamebtn");
        Assert.False(m.Find("Canvas/Popups/Select_Game_Popup").ActiveSelf);
        Assert.True(m.Menu.isCoinShopOpen);
        Assert.Equal(OnlineAvailability.Lost, m.Menu.NoticeText!.Text);
        Assert.DoesNotContain("JT", m.SentCodes);
    }

    /// <summary>A popup a feature adds, with its place in the back-key order between the coin shop and the profile.</summary>
    private sealed class ExtraPopup : MenuPopup
    {
        public override int BackOrder => Order.CoinShop + 5;
    }

    [Fact]
    public void A_feature_adds_a_header_button_and_a_popup_that_take_their_turn_at_the_back_key_without_a_central_list()
    {
        // A fresh key for each run, so the registration cannot collide with another one in the
        // shared registry.
        string key = "test-extra-" + Guid.NewGuid();
        ExtraPopup? popup = null;
        // Registered before the fixture is built, because the callback runs while the menu puts
        // its parts together. That is also when the popup variable gets its value.
        MenuExtensions.Register(key, parts =>
        {
            var p = parts.AddPopup<ExtraPopup>("ExtraPopup", root => root.Add("Body"));
            parts.AddHeaderButton("ExtraButton", MenuArt.Coin, p.Open);
            popup = p;
        });
        try
        {
            using var m = new MenuFixture(online: false);
            m.Tap("Canvas/Header/HeaderButtons/ExtraButton");
            Assert.True(popup!.IsOpen && popup.Node.ActiveSelf);
            // Both open at once, as a notice over a popup would be.
            m.Menu._Computer();
            m.Host.RunFor(0.25);
            var mode = m.Find("Canvas/Popups/Select_Game_Popup");
            // Both popups are open, and one press may close just one of them: the feature's popup
            // goes and the mode popup stays.
            m.Back();
            Assert.False(popup.IsOpen || popup.Node.ActiveSelf);
            Assert.True(mode.ActiveSelf, "the mode popup comes after the feature's popup");
            m.Back();
            Assert.False(mode.ActiveSelf);
        }
        finally { MenuExtensions.Unregister(key); }
    }

    [Fact]
    public void A_settings_popup_that_went_with_its_screen_leaves_no_open_mark_for_the_next_back_key()
    {
        // Online, because the open mark under test lives on the receiver.
        using var m = new MenuFixture(online: true);
        MenuButtonController.In(m.Game)!.OpenSetting();
        m.Host.RunFor(0.25);
        Assert.True(m.Receiver!.isSettingPopupOpen);
        // The screen changes under the open popup (a match that ends while its settings are up does the same).
        m.Game.Screens.Load(MenuSceneLayout.Name);
        // The new screen needs a few frames to replace the old one, and the popup's mark is
        // cleared on the way.
        m.Host.Step(3);
        Assert.Null(SettingController.In(m.Game));
        Assert.False(m.Receiver.isSettingPopupOpen);
        // A mark left behind would make the menu believe that settings are still open; reaching
        // the quit dialog on the first press shows that none was.
        m.Back();
        Assert.True(m.Find("Canvas/Popups/QuitPopUp").ActiveSelf);
    }

    [Fact]
    public void A_rated_game_shows_the_quit_dialog_alone_and_yes_quits()
    {
        using var m = new MenuFixture(online: false, prefs: p => p.SetInt("Rate_Game", 1));
        // The factory is in place, so the missing rating popup below is owed to the stored rating
        // and not to a lack of something to show.
        m.Menu.rateUs = () => new Node("RateUs");
        m.Back();
        Assert.True(m.Find("Canvas/Popups/QuitPopUp").ActiveSelf);
        Assert.Null(m.Menu.RateUsPopup);
        m.Tap("Canvas/Popups/QuitPopUp/Fit/Window/Yes");
        Assert.True(m.Host.Device.QuitRequested);
    }

    // ------------------------------------------------------------------ header, flag, offline, social login

    [Fact]
    public void The_flag_comes_from_the_flag_service_and_a_failed_or_unusable_one_shows_nothing()
    {
        var png = Png.Encode(new PixelBuffer(64, 43));
        // The block ends this fixture before the second one is built further down, so the two
        // menus do not share the statics.
        using (var m = new MenuFixture(online: true))
        {
            // The request goes out, but no picture was set up for it here, so both the image and
            // its frame must stay hidden.
            Assert.Contains(m.Web.Calls, c => c.url == MenuFixture.FlagBase + "DE/shiny/64.png");
            Assert.False(m.Menu.countryImage!.Node.ActiveSelf);
            Assert.False(m.Find("Canvas/Header/FlagFrame").ActiveSelf);
        }
        Assert.Equal(MenuFixture.FlagBase + "FR/shiny/64.png", MainButtonController.FlagAddress(MenuFixture.FlagBase, "FR"));
        // The country code becomes part of the address path, so an empty one gives no address, and
        // neither does one with path characters such as "../x".
        Assert.Null(MainButtonController.FlagAddress(MenuFixture.FlagBase, ""));
        Assert.Null(MainButtonController.FlagAddress(MenuFixture.FlagBase, "../x"));
        using var shown = new MenuFixtureWithFlag(png);
        Assert.True(shown.Menu.countryImage!.Node.ActiveInHierarchy);
        Assert.Equal(64, shown.Menu.countryImage.Texture!.Width);
    }

    [Fact]
    public void Offline_the_online_button_cannot_be_pressed_and_says_why_and_the_header_shows_the_stored_name_coins_and_avatar()
    {
        using var m = new MenuFixture(online: false, prefs: p => { p.SetInt("UserProfileIndex", 3); p.SetInt("Coins", 1234); });
        var online = m.Find("Canvas/ModeButtons/OnlineGamebtn");
        Assert.False(online.GetComponent<Button>()!.Interactable);
        // The host refuses to press a disabled control, so a plain tap in this state would fail
        // any test that tried it.
        Assert.Throws<InvalidOperationException>(() => m.Host.Click(online));
        // The label follows the connection check, which runs at intervals, so the wait is longer
        // than five seconds.
        m.Host.RunFor(6);
        Assert.True(m.Find("Canvas/ModeButtons/OnlineGamebtn/NoInternetText").ActiveSelf);
        Assert.Equal("Mira", m.Menu.UserNameText!.Text);
        Assert.Equal("1234", m.Menu.CoinText_main!.Text);
        // The stored index picks the entry directly, counting from 0.
        Assert.Equal(m.Flags.avatarSprites_withBorder[3], m.Menu.MyAvatarSprite!.Texture);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Online_the_header_shows_the_cached_own_picture_or_else_downloads_the_servers_once_and_caches_it(bool cached)
    {
        // As the cached picture is 40 by 30 and this one 70 by 70, the size shows which of the two
        // the header took.
        var served = Png.Encode(new PixelBuffer(70, 70));
        using var m = new MenuFixture(online: true, user: u =>
        {
            // The name is stored with quotation marks around it, while the answer is registered
            // without them, so they have to come off before the address is built.
            u.ProfilePic = "\"avatar05.jpg\"";
            Config.In(u.Game)!.Img_URL = "http://img.test/";
            if (cached) AvatarCache.Write(u.Game, new Texture2D("mine", new PixelBuffer(40, 30)));
        }, web: w => w.Answers["http://img.test/avatar05.jpg"] = (200, served));
        m.Host.Step(3);
        var header = m.Menu.MyAvatarSprite!.Texture!;
        Assert.Equal(cached ? (40, 30) : (70, 70), (header.Width, header.Height));
        // Three frames have run, so a header that asked again each frame would show up here as
        // more than one call.
        Assert.Equal(cached ? 0 : 1, m.Web.Calls.Count(c => c.url.Contains("avatar05")));
        // Reading the cache back gives width 70 after a download, which shows that the download
        // was written, and 40 where the old file was kept.
        Assert.Equal(cached ? 40 : 70, AvatarCache.Read(m.Game)!.Width);
        if (!cached) Assert.Same(header, m.User.playersDataOnline.Picture);
    }

    [Theory]
    [InlineData("GSP", true, MainButtonController.SpacingWithSocialLogin)]
    [InlineData("FB", false, MainButtonController.SpacingWithoutSocialLogin)]
    public void The_social_login_button_shows_until_the_player_signed_in_with_it_and_the_row_spacing_follows(string login, bool shown, float spacing)
    {
        using var m = new MenuFixture(online: true, prefs: p => p.SetString("isLoginWithSaved", login));
        Assert.Equal(shown, m.Find("Canvas/BottomBar/gridLayout/FbLoginButton").ActiveSelf);
        // The spacing belongs to the number of buttons in the row, so it has to change together
        // with the button's visibility.
        Assert.Equal(spacing, m.Menu.gridLayout!.Spacing);
    }

    /// <summary>
    /// Counts the interstitials; the banner call does nothing because no assertion here depends on
    /// it.
    /// </summary>
    private sealed class CountingAdverts : IMatchAdverts
    {
        public int Shown;
        public void ShowInterstitial() => Shown++;
        public void HideBanner() { }
    }

    [Fact]
    public void The_menu_start_reports_pending_coins_online_shows_one_advert_per_run_and_the_music_follows_the_setting_every_frame()
    {
        var adverts = new CountingAdverts();
        // The hook is a static, so its old value is kept and put back in the finally block, even
        // when an assertion fails.
        var before = MatchHooks.Adverts;
        MatchHooks.Adverts = adverts;
        try
        {
            // The 250 pending coins should turn up as "rc" in the report. The music key at 1 means
            // silent: the volume is 0 now and becomes 1 once the key is 0.
            using var m = new MenuFixture(online: true, prefs: p => { p.SetInt("Off_Coins", 250); p.SetInt(StaticStrings.MusicsKey, 1); });
            var urc = Assert.Single(m.Socket!.Sent, s => Json.Text(s, "en") == "URC");
            Assert.Equal("""{"en":"URC","data":{"user_id":"srv1","rc":250}}""", Json.Print(urc));

            var music = InitMenuScripts.In(m.Game)!.BgMusic!;
            Assert.Equal(0f, music.Volume);
            m.Host.Prefs.SetInt(StaticStrings.MusicsKey, 0);
            // One frame is enough, since the setting is read again every frame and needs no event.
            m.Host.Step();
            Assert.Equal(1f, music.Volume);

            // The advert comes a moment after the menu has started, so there is none yet at this
            // point.
            Assert.Equal(0, adverts.Shown);
            m.Host.RunFor(0.35);
            Assert.Equal(1, adverts.Shown);
            // A later menu visit in the same run shows none.
            m.Game.Screens.Load(MenuSceneLayout.Name);
            // Waits well beyond the 0.35 seconds the first advert needed, so a second one would
            // have been counted by now.
            m.Host.RunFor(1);
            Assert.Equal(1, adverts.Shown);
        }
        finally { MatchHooks.Adverts = before; }
    }

    [Fact]
    public void A_first_visit_opens_the_profile_once_without_its_back_button()
    {
        // Takes out both keys so that the menu sees a player it does not know yet.
        using var m = new MenuFixture(online: false, prefs: p => { p.DeleteKey("UserInfoFound"); p.DeleteKey("UserName"); });
        m.Host.RunFor(0.3);
        var back = m.Find("Canvas/Popups/ProfileParent/UserInfoPopUp").Find("BackButton")!;
        Assert.True(m.Menu.isShowUserProfile);
        Assert.False(back.ActiveSelf);
        // The mark is written as the profile opens, which keeps the next visit from opening it
        // again.
        Assert.Equal(1, m.Host.Prefs.GetInt(PrefKeys.UserInfoFound));
    }

    // ------------------------------------------------------------------ rejoin prompt

    [Theory]
    [InlineData("room9", "srv1", "RL room7")]
    [InlineData("", "srv1", "")]
    [InlineData("room9", "", "")]
    public void Declining_the_rejoin_sends_the_leave_for_the_old_room_only_with_a_room_and_a_user_id(string room, string id, string expected)
    {
        // The current and the old room have different ids, so the expected "RL room7" proves that
        // the leave names the old one.
        using var m = new MenuFixture(online: true, user: u => { u.IsReJoinTable = true; u.RoomID = room; u._id = id; u.RoomID_For_RejoinTable = "room7"; });
        // The per-frame id restore must not fill an id the test left empty.
        m.Host.Prefs.DeleteKey(PrefKeys._id_Fixed);
        var prompt = m.Find("Canvas/Popups/AskRejoin");
        m.Host.RunFor(0.25);
        Assert.True(prompt.ActiveSelf);
        // Set once more after the wait, so that the decline sees exactly the id of the row,
        // whatever the frames did to it.
        m.User._id = id;
        m.Tap("Canvas/Popups/AskRejoin/Fit/Window/No");
        Assert.False(prompt.ActiveSelf);
        Assert.False(m.User.IsReJoinTable);
        var sent = m.Socket!.Sent.Select(s => Json.Text(s, "en") + " " + Json.Text(s["data"], "roomId")).ToList();
        // An empty expectation stands for no request at all; otherwise exactly one must have gone
        // out.
        Assert.Equal(expected == "" ? [] : [expected], sent);
    }

    [Fact]
    public void Accepting_the_rejoin_goes_online_and_sends_the_rejoin_for_the_current_room()
    {
        // The old-room field is not set here, because accepting uses the current room while
        // declining uses the old one.
        using var m = new MenuFixture(online: true, user: u => { u.IsReJoinTable = true; u.RoomID = "room9"; });
        m.Host.RunFor(0.25);
        m.Tap("Canvas/Popups/AskRejoin/Fit/Window/Yes");
        Assert.True(m.Flags.isOnlineMultiplayer);
        // Single also proves that accepting sends one request and no leave beside it.
        Assert.Equal("""{"en":"RJ","data":{"user_id":"srv1","roomId":"room9"}}""", Json.Print(Assert.Single(m.Socket!.Sent)));
        Assert.False(m.Find("Canvas/Popups/AskRejoin").ActiveSelf);
    }
}

/// <summary>An online menu whose flag service answers with a picture.</summary>
internal sealed class MenuFixtureWithFlag : IDisposable
{
    private readonly MenuFixture _m;
    public MenuFixtureWithFlag(byte[] png)
    {
        // The constructor already brings up a menu, which asks for its flag before an answer can
        // be registered. That first request therefore finds no picture, and the second visit below
        // is needed.
        _m = new MenuFixture(online: true, prefs: _ => { }, user: _ => { }, seed: 5);
        _m.Web.Answers[MenuFixture.FlagBase + "DE/shiny/64.png"] = (200, png);
        // A fresh menu visit asks again and shows the answer.
        _m.Game.Screens.Load(MenuSceneLayout.Name);
        // The new menu has to load, ask for the flag and show it, which takes several frames.
        _m.Host.Step(5);
    }
    public MainButtonController Menu => _m.Menu;
    public void Dispose() => _m.Dispose();
}
