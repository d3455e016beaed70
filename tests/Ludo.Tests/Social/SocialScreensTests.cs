/*
 * Drives the social parts of the menu from both ends: JSON messages go straight into the event
 * receiver, taps go through the host, and the assertions read the resulting nodes, flags and
 * messages recorded by the fixture's socket. The first class builds one online menu per test and
 * shares it through its fields; the second builds a menu inside each test because the starting
 * state differs. Both register the social layout before a menu is built and unregister it
 * afterwards, as the registration outlives a single menu.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Ludo.Content;
using Ludo.Frontend;
using Ludo.Platform;
using Ludo.Social;
using Ludo.Tests.Menu;
using Ludo.Tests.Online;

namespace Ludo.Tests.Social;

/// <summary>
/// The friends popup, the invite dialog, the play-with-friend panel and the invitation banner, built
/// into the real menu on the headless host and fed the server's events as the connection delivers them.
/// </summary>
[Collection(LongLived.Name)]
public sealed class SocialScreensTests : IDisposable
{
    private readonly MenuFixture _m;
    private readonly ShowFriendsDetails _popup;
    private readonly InviteToPlay _invite;
    private readonly PlayWithFriendPanel _panel;
    private readonly InvitationPlay _banner;
    private readonly Node _highlight;

    /// <summary>
    /// The layout must be registered before the fixture builds the menu, since the popups looked up
    /// below belong to it. Clearing the sent messages after two steps drops the start-up traffic,
    /// which lets a test compare the whole list of codes, as with the single LFR after opening the
    /// popup.
    /// </summary>
    public SocialScreensTests()
    {
        SocialMenuLayout.Register();
        _m = new MenuFixture(online: true, user: PrivateTables);
        _popup = ShowFriendsDetails.In(_m.Game)!;
        _invite = InviteToPlay.In(_m.Game)!;
        _panel = PlayWithFriendPanel.In(_m.Game)!;
        _banner = InvitationPlay.In(_m.Game)!;
        _highlight = _popup.HighLight!;
        _m.Host.Step(2);
        _m.Socket?.Sent.Clear();
    }

    /// <summary>
    /// The four lists run in parallel, so one index describes one table: index 1 is prv-2 with
    /// 1000, 2000 and 4000. The fees rise with the index, which the fee-stepping test relies on:
    /// its counter 2 means 5000.
    /// </summary>
    internal static void PrivateTables(Game_Config u)
    {
        foreach (var (id, fee) in new[] { ("prv-1", 500), ("prv-2", 1000), ("prv-3", 5000) })
        {
            u.Private_Table_id.Add(id); u.Private_Table_EntryFee.Add(fee); u.Private_Table_TwoPlayer.Add(fee * 2); u.Private_Table_FourPlayer.Add(fee * 4);
        }
    }

    public void Dispose()
    {
        _m.Dispose();
        MenuExtensions.Unregister(SocialMenuLayout.Key);
    }

    /// <summary>
    /// Hands the message to the receiver as parsed JSON, bypassing socket and encryption, then runs
    /// one step so that the screens can react before the caller asserts.
    /// </summary>
    private void Event(string json)
    {
        _m.Receiver!.ReceiveData(JsonNode.Parse(json)!.AsObject());
        _m.Host.Step();
    }

    /// <summary>
    /// Takes the newest message with this code and returns its data. Last throws when there is
    /// none, so a call also asserts that such a message was sent. It does not show when it was
    /// sent, so the tests that expect silence compare the count instead.
    /// </summary>
    private JsonObject LastSent(string code) => _m.Socket!.Sent.Last(s => Json.Text(s, "en") == code)["data"]!.AsObject();

    private void Tap(Node node)
    {
        _m.Host.Click(node);
        _m.Host.RunFor(0.3);
    }

    private void Open(Node popup)
    {
        PopupAnim.Open(popup);
        _m.Host.RunFor(0.3);
    }

    /// <summary>
    /// An empty socket makes the friend offline. The uid is the id with a U in front, so f2 is
    /// expected back as Uf2 in the removal message. With two dollar signs, single braces are plain
    /// JSON and doubled ones insert a value.
    /// </summary>
    private static string Friend(string id, string name, string socket) =>
        $$"""{"_id":"{{id}}","un":"{{name}}","uid":"U{{id}}","chips":100,"socketId":"{{socket}}","pp":"avatars/avatar02.png","coins":100}""";

    /// <summary>
    /// Reads the names in row order. A removed row can stay among the children until its
    /// destruction is carried out, so rows marked for it are left out.
    /// </summary>
    private List<string> Rows(Node? parent) =>
        parent!.Children.Where(c => !c.DestroyPending).Select(c => c.Find("Name")!.GetComponent<Label>()!.Text).ToList();

    [Fact]
    public void Requests_are_asked_for_on_opening_and_answering_one_removes_its_row_and_the_marker()
    {
        _m.Receiver!.friendRequestCounter = 3;
        _highlight.SetActive(true);
        Open(_popup.friendList_popup!);
        Assert.Equal(["LFR"], _m.SentCodes);

        string longName = new('W', 100_000);
        Event($$$"""{"en":"LFR","data":[{"_id":"r1","un":"{{{longName}}}","uid":"u1","pp":"avatars/avatar03.png","chips":1},{"_id":"r2","un":"Bo\u0007b\u202E\u0000","uid":"u2","pp":"","chips":2},{"_id":"r3","un":"<color=red>Eve</color>","uid":"u3","pp":"","chips":3}]}""");
        // Hostile names come out as short plain text: cut to the profile's limit, control and format characters gone, markup kept as letters.
        Assert.Equal([new string('W', FriendText.MaxNameLength), "Bob", "<color=red>Eve</"], Rows(_popup.requestParent));

        // Child 1 is r2. Accepting sends IA 1 and drops both the row and the stored request at
        // once, with no server reply delivered in between.
        Tap(_popup.requestParent!.GetChild(1).Find("Accept")!);
        var afr = LastSent("AFR");
        Assert.Equal(("r2", "u2", 1), (Json.Text(afr, "other_id"), Json.Text(afr, "other_uid"), afr["IA"]!.GetValue<int>()));
        Assert.Equal(["r1", "r3"], _m.User.Game_FriendRequest.Select(r => r._id));
        Assert.Equal(2, Rows(_popup.requestParent).Count);
        Assert.False(_highlight.ActiveSelf);
        Assert.Equal(0, _m.Receiver.friendRequestCounter);

        // Rejecting uses the same AFR code with IA 0; child 0 is r1, so r3 is the one left.
        Tap(_popup.requestParent!.GetChild(0).Find("Reject")!);
        Assert.Equal(0, LastSent("AFR")["IA"]!.GetValue<int>());
        Assert.Equal(["<color=red>Eve</"], Rows(_popup.requestParent));
    }

    [Fact]
    public void Buddies_list_friends_with_their_state_and_removing_one_asks_first()
    {
        Open(_popup.friendList_popup!);
        Tap(_popup.friendList_popup!.Find("Fit/Window/Tab_buddies")!);
        var fl = LastSent("FL");
        Assert.Empty(fl["tIds"]!.AsArray());
        Assert.Equal(2, fl["flt"]!.GetValue<int>());

        Event($$"""{"en":"FL","data":[{{Friend("f1", "Ann", "h-ann")}},{{Friend("f2", "Cy", "")}}]}""");
        Assert.Equal(["Ann", "Cy"], Rows(_popup.friendParent));
        var ann = _popup.friendParent!.GetChild(0).GetComponent<FriendListData>()!;
        var cy = _popup.friendParent!.GetChild(1).GetComponent<FriendListData>()!;
        Assert.Equal(("Online", "Offline"), (ann.StatusText!.Text, cy.StatusText!.Text));
        // In this list an offline friend can still be invited, because the button opens the
        // private-table panel and sends nothing; the invite dialog disables it instead.
        Assert.True(cy.InviteButton!.Interactable);

        // The count is taken before the first tap to prove that asking and then keeping the friend
        // sends nothing. After ConfirmRemove the row and the stored friend go without waiting for
        // an answer to UF.
        int sent = _m.Socket!.Sent.Count;
        Tap(cy.Node.Find("Remove")!);
        Assert.True(cy.CloseSecond_Popup!.ActiveSelf);
        Tap(cy.Node.Find("CloseSecond_Popup/Keep")!);
        Assert.False(cy.CloseSecond_Popup.ActiveSelf);
        Assert.Equal(sent, _m.Socket.Sent.Count);
        Tap(cy.Node.Find("Remove")!);
        Tap(cy.Node.Find("CloseSecond_Popup/ConfirmRemove")!);
        var uf = LastSent("UF");
        Assert.Equal(("f2", "Uf2"), (Json.Text(uf, "other_id"), Json.Text(uf, "other_uid")));
        Assert.Equal(["Ann"], Rows(_popup.friendParent));
        Assert.Equal(["f1"], _m.User.fb_FriendDetail.Select(f => f._id));

        Event("""{"en":"FL","data":[]}""");
        Assert.Empty(Rows(_popup.friendParent));
        Assert.True(_popup.friendsEmpty!.Node.ActiveSelf);
    }

    [Fact]
    public void Five_hundred_friends_draw_only_the_rows_in_view_and_scrolling_brings_the_others()
    {
        Open(_popup.friendList_popup!);
        Tap(_popup.friendList_popup!.Find("Fit/Window/Tab_buddies")!);
        Event("""{"en":"FL","data":[""" + string.Join(",", Enumerable.Range(0, 500).Select(i => Friend("f" + i, "Friend " + i, i % 2 == 0 ? "h" + i : ""))) + "]}");
        _m.Host.Step();
        var rows = _popup.friendParent!.Children;
        // All 500 rows exist as nodes; those out of view are told apart by an alpha of 0. The
        // range of 5 to 20 visible rows leaves room for changes in row height while still failing
        // if everything is drawn.
        Assert.Equal(500, rows.Count);
        Assert.Equal(1f, rows[0].Alpha);
        Assert.Equal(0f, rows[499].Alpha);
        Assert.InRange(rows.Count(r => r.Alpha > 0), 5, 20);

        // 0 is the bottom end of the scroll range, so the first and last row swap their alpha.
        _popup.friendParent.Parent!.GetComponent<ScrollRect>()!.NormalizedPosition = 0;
        _m.Host.Step();
        Assert.Equal(0f, rows[0].Alpha);
        Assert.Equal(1f, rows[499].Alpha);
        // The last row is where the view shows it, and it takes the tap.
        Tap(rows[499].Find("Invite")!);
        Assert.True(_panel.IsOpen);
    }

    [Fact]
    public void The_challenges_and_social_tabs_hold_no_dead_controls()
    {
        Open(_popup.friendList_popup!);
        // Opening the popup sends LFR; clearing it here lets the later check for an empty list
        // prove that neither tab asks the server anything.
        _m.Socket!.Sent.Clear();
        Tap(_popup.friendList_popup!.Find("Fit/Window/Tab_challenges")!);
        Assert.True(_popup.challengesView!.ActiveSelf);
        Assert.Empty(_popup.challengesView.GetComponentsInChildren<Button>());
        Tap(_popup.friendList_popup!.Find("Fit/Window/Tab_facebookFriends")!);
        Assert.Equal(ShowFriendsDetails.FacebookFriends, _popup.SelectedTab);
        Assert.Empty(_m.SentCodes);
        // Not signed in to the social login: the tab offers the sign-in, not a query that cannot work.
        Assert.True(_popup.socialLoginButton!.Node.ActiveInHierarchy);
        Assert.False(_popup.socialFriendsButton!.Node.ActiveInHierarchy);
        Assert.Same(FriendsPopupLayout.TabSelected, _popup.TabImages[2]!.Texture);
        Assert.Same(FriendsPopupLayout.TabUnselected, _popup.TabImages[3]!.Texture);
    }

    [Fact]
    public void At_a_private_table_the_friend_list_fills_the_invite_dialog_and_invites_reach_online_friends()
    {
        // The first FL arrives while private-table mode is off and fills the popup with Ann alone.
        // The later one, with the mode on, goes to the invite dialog, and the popup still listing
        // only Ann shows that the two do not mix.
        Open(_popup.friendList_popup!);
        Tap(_popup.friendList_popup!.Find("Fit/Window/Tab_buddies")!);
        Event($$"""{"en":"FL","data":[{{Friend("f1", "Ann", "h-ann")}}]}""");
        PopupAnim.Hide(_popup.friendList_popup!);

        _m.Flags.isPrivateTableMode = true;
        _m.Receiver!.PrivateTableJoiningCode = "482913";
        Open(_invite.Root!);
        Assert.Equal("FL", _m.SentCodes.Last());
        Event($$"""{"en":"FL","data":[{{Friend("f1", "Ann", "h-ann")}},{{Friend("f2", "Cy", "")}},{{Friend("f3", "Dee", "h-dee")}}]}""");
        // The online list takes friends with a socket id. AllList adds Cy, whose button is
        // disabled: he has no socket id to put into ifsids.
        Assert.Equal(["Ann", "Dee"], Rows(_invite.onlineParent));
        Assert.Equal(["Ann"], Rows(_popup.friendParent));
        _invite.AllList();
        _m.Host.Step();
        Assert.Equal(["Ann", "Cy", "Dee"], Rows(_invite.allParent));
        Assert.False(_invite.allParent!.GetChild(1).GetComponent<FriendListData>()!.InviteButton!.Interactable);

        Tap(_invite.allParent!.GetChild(2).Find("Invite")!);
        var invitation = LastSent("IF");
        Assert.Equal(("h-dee", "482913"), (invitation["ifsids"]!.AsArray().Single()!.GetValue<string>(), Json.Text(invitation, "roomId")));
        Assert.False(_invite.Root!.ActiveSelf);
    }

    [Fact]
    public void Inviting_from_the_friends_popup_opens_the_panel_and_sends_nothing()
    {
        Open(_popup.friendList_popup!);
        Tap(_popup.friendList_popup!.Find("Fit/Window/Tab_buddies")!);
        Event($$"""{"en":"FL","data":[{{Friend("f1", "Ann", "")}}]}""");
        int sent = _m.Socket!.Sent.Count;
        Tap(_popup.friendParent!.GetChild(0).Find("Invite")!);
        Assert.Equal(sent, _m.Socket.Sent.Count);
        Assert.False(_popup.friendList_popup!.ActiveSelf);
        Assert.True(_panel.IsOpen);
        Assert.True(_m.Flags.isPrivateTableMode);
        Assert.True(_m.Flags.isRedColor);
    }

    [Fact]
    public void The_panel_steps_fees_within_the_catalogue_pays_before_creating_and_joins_by_a_clean_code()
    {
        _panel.PlayWithFriend();
        _m.Host.RunFor(0.3);
        var fee = _panel.EntryFee_PrivateMode!;
        Assert.Equal("500", fee.Text);
        // At index 0 a minus has no effect. Two plus taps lead to index 2; the third plus calls
        // the method directly, past the disabled button, and must stop there too. An unknown sign
        // such as * changes nothing.
        _panel.Plus_Minus_Private_Mode("-");
        Assert.Equal("500", fee.Text);
        Tap(_panel.PlusButton!.Node);
        Tap(_panel.PlusButton.Node);
        _panel.Plus_Minus_Private_Mode("+");
        Assert.Equal(2, _panel.counter_PrivateMode);
        Assert.Equal("5000", fee.Text);
        Assert.False(_panel.PlusButton!.Interactable);
        _panel.Plus_Minus_Private_Mode("*");
        Assert.Equal("5000", fee.Text);

        // One coin short of the 5000 fee: no JT goes out, and the coin shop opens with a notice
        // instead.
        _m.Host.Prefs.SetInt("Coins", 4999);
        Tap(_panel.CreateButton!.Node);
        Assert.DoesNotContain("JT", _m.SentCodes);
        Assert.True(_m.Menu.isCoinShopOpen);
        Assert.Equal("You need more coins for this table.", _m.Menu.NoticeText!.Text);
        _m.Menu.Close_CoinShop();
        _m.Host.RunFor(0.3);

        // Back to index 1, prv-2 with a fee of 1000, which 4999 coins cover.
        _panel.Plus_Minus_Private_Mode("-");
        Tap(_panel.playWithFriends!.Find("Fit/Window/CreateView/Private_Blue")!);
        Tap(_panel.CreateButton.Node);
        var jt = LastSent("JT");
        Assert.Equal((1, "FourPlayers", "prv-2", "blue"), (jt["is_private"]!.GetValue<int>(), Json.Text(jt, "mode"), Json.Text(jt, "gameTableID"), Json.Text(jt, "color")));
        Assert.True(_m.Flags.isOnlineMultiplayer);
        // The table is being made: the match-making wait is up. Leaving it comes back to the panel.
        var matchMaking = Ludo.Online.SetMyData.In(_m.Game)!;
        Assert.True(matchMaking.IsShown);
        matchMaking.LeaveButton();
        _panel.PlayWithFriend();
        _m.Host.RunFor(0.3);

        Tap(_panel.playWithFriends!.Find("Fit/Window/JoinTab")!);
        var field = _panel.RoomidText!;
        // Space, letters and the Arabic-Indic digit are dropped, leaving 1234, which is too short
        // to send. That digit is the telling case: char.IsDigit accepts it, so a filter built on
        // that alone would fail here.
        field.Text = "12 ab3٤4";
        Assert.Equal("1234", field.Text);
        Tap(_panel.JoinRoomBtn!.Node);
        Assert.DoesNotContain("JOINT", _m.SentCodes);
        field.Text = "1234567890";
        Assert.Equal("123456", field.Text);
        Tap(_panel.JoinRoomBtn!.Node);
        Assert.Equal("123456", Json.Text(LastSent("JOINT"), "tblnumber"));
        // Join stays disabled after sending, which keeps a second tap from repeating the request;
        // Close enables it again and leaves private-table mode.
        Assert.False(_panel.JoinRoomBtn.Interactable);
        _panel.Close();
        _m.Host.RunFor(0.3);
        Assert.True(_panel.JoinRoomBtn.Interactable);
        Assert.False(_m.Flags.isPrivateTableMode);
    }

    /// <summary>
    /// Compared exactly with the two constants, so a test must run the host until the slide has
    /// ended; 0.6 is enough for that.
    /// </summary>
    private float BannerHeight => _banner.NotiObj!.Position.Y;

    [Fact]
    public void An_invitation_slides_in_over_the_menu_the_newest_wins_and_accepting_joins_the_table()
    {
        Assert.Equal(InvitationPlay.HiddenHeight, BannerHeight);
        // The second invitation comes one step after the first, before the host has run long
        // enough to finish the slide, and takes over the banner's room and name.
        Event("""{"en":"IF","roomId":"111111","un":"Ann","pp":"avatars/avatar02.png"}""");
        Event("""{"en":"IF","roomId":"222222","un":"Bo\u0000b<i>","pp":""}""");
        _m.Host.RunFor(0.6);
        Assert.Equal(InvitationPlay.ShownHeight, BannerHeight);
        Assert.Equal("222222", _banner.invi!.roomId);
        Assert.Equal("Bob<i>", _banner.NameText!.Text);

        Tap(_banner.NotiObj!.Find("Accept")!);
        _m.Host.RunFor(0.6);
        Assert.Equal("222222", Json.Text(LastSent("JOINT"), "tblnumber"));
        Assert.Equal(InvitationPlay.HiddenHeight, BannerHeight);
        Assert.True(_m.Flags.isPrivateTableMode);
        Assert.True(_m.Flags.isOnlineMultiplayer);

        Event("""{"en":"IF","roomId":"333333","un":"Cy","pp":""}""");
        _m.Host.RunFor(0.6);
        int sent = _m.Socket!.Sent.Count;
        Tap(_banner.NotiObj!.Find("Reject")!);
        _m.Host.RunFor(0.6);
        Assert.Equal(InvitationPlay.HiddenHeight, BannerHeight);
        Assert.Equal(sent, _m.Socket.Sent.Count);
    }

    [Fact]
    public void An_invitation_during_a_match_fills_the_banner_without_showing_it()
    {
        // A screen with a single node stands for the match: it is enough to make the online game
        // scene current.
        _m.Game.Screens.Register(SceneNames.GameSceneOnline, (_, screen) => screen.Add("Table"));
        _m.Game.Screens.Load(SceneNames.GameSceneOnline);
        _m.Host.Step(2);
        Event("""{"en":"IF","roomId":"444444","un":"Dee","pp":""}""");
        _m.Host.RunFor(0.6);
        Assert.Equal("444444", _banner.invi!.roomId);
        Assert.Equal("Dee", _banner.NameText!.Text);
        Assert.Equal(InvitationPlay.HiddenHeight, BannerHeight);
    }
}

/// <summary>The friends and private-table buttons of the menu, wired to their popups.</summary>
[Collection(LongLived.Name)]
public sealed class SocialMenuTests : IDisposable
{
    public SocialMenuTests() => SocialMenuLayout.Register();

    public void Dispose() => MenuExtensions.Unregister(SocialMenuLayout.Key);

    [Fact]
    public void The_friends_button_opens_the_popup_the_marker_shows_waiting_requests_and_back_closes_it()
    {
        // Setting the counter in the callback means the marker is already lit when the fixture is
        // ready, with no friend event delivered.
        using var m = new MenuFixture(online: true, user: u =>
        {
            SocialScreensTests.PrivateTables(u);
            Ludo.Online.SocketEventReceiver.In(u.Game)!.friendRequestCounter = 2;
        });
        Assert.True(m.Find("Canvas/FriendsSide/FriendsButton/HighLight").ActiveSelf);
        m.Tap("Canvas/FriendsSide/FriendsButton");
        var popup = ShowFriendsDetails.In(m.Game)!;
        Assert.True(popup.friendList_popup!.ActiveSelf);
        Assert.Contains("LFR", m.SentCodes);
        m.Back();
        Assert.False(popup.friendList_popup.ActiveSelf);
        Assert.False(m.Find("Canvas/Popups/QuitPopUp").ActiveSelf);

        // Its own close control leaves the menu knowing it is shut: the next back asks to quit.
        m.Tap("Canvas/FriendsSide/FriendsButton");
        m.Host.Click(popup.friendList_popup.Find("Fit/Window/Close")!);
        m.Host.RunFor(0.3);
        Assert.False(m.Menu.isfriendCheckingPopUpOpen);
    }

    [Fact]
    public void The_play_with_friends_button_opens_the_panel_online_and_is_greyed_offline()
    {
        using (var m = new MenuFixture(online: true, user: SocialScreensTests.PrivateTables))
        {
            m.Tap("Canvas/ModeButtons/PlaywithFriendBtn");
            var panel = PlayWithFriendPanel.In(m.Game)!;
            Assert.True(panel.IsOpen);
            Assert.True(m.Flags.isPrivateTableMode);
            m.Back();
            Assert.False(panel.playWithFriends!.ActiveSelf);
            Assert.False(m.Flags.isPrivateTableMode);
        }
        using (var m = new MenuFixture(online: false))
        {
            Assert.False(m.Find("Canvas/ModeButtons/PlaywithFriendBtn").GetComponent<Button>()!.Interactable);
            // Friends live on the server: offline the button says why instead of opening empty lists.
            m.Tap("Canvas/FriendsSide/FriendsButton");
            Assert.False(ShowFriendsDetails.In(m.Game)!.friendList_popup!.ActiveSelf);
            Assert.Equal(OnlineAvailability.NoInternet, m.Menu.NoticeText!.Text);
        }
    }

    [Fact]
    public void At_a_private_table_the_start_button_sends_the_start_and_an_empty_seat_opens_the_invite_dialog()
    {
        using var m = new MenuFixture(online: true, user: SocialScreensTests.PrivateTables);
        var matchMaking = m.Game.ScreenRoot.GetComponentInChildren<Ludo.Online.SetMyData>(true)!;
        var panel = PlayWithFriendPanel.In(m.Game)!;
        panel.PlayWithFriend();
        m.Host.RunFor(0.3);
        panel.CreatePrivateRoom();
        m.Host.RunFor(0.3);
        Assert.True(matchMaking.IsShown);
        // Room id and players are written straight into the user data in place of a server answer.
        // With two players present, the start message must carry this room id.
        m.User.RoomID = "room9";
        m.User.AllPlayers.Add(new Ludo.Online.PlayerDataOnline { Uid = "srv1" });
        m.User.AllPlayers.Add(new Ludo.Online.PlayerDataOnline { Uid = "srv2" });
        m.Host.Step();
        m.Host.Click(matchMaking.StartGameButton!.Node);
        // Last without a filter demands that GAMESTART is the newest message, not merely one that
        // was sent.
        var start = m.Socket!.Sent.Last();
        Assert.Equal(("GAMESTART", "room9"), (Json.Text(start, "en"), Json.Text(start["data"], "roomId")));
        m.Host.Click(matchMaking.UserAddIcon[0]);
        m.Host.RunFor(0.3);
        Assert.True(InviteToPlay.In(m.Game)!.Root!.ActiveSelf);

        // A friend who joined the table waits for its creator: no start button that would do nothing.
        panel.Joined();
        m.Host.Step();
        Assert.False(matchMaking.StartGameButton.Node.ActiveInHierarchy);
        Assert.Equal("Waiting for the host to start the match", matchMaking.SearchingText!.GetComponent<Label>()!.Text);
    }
}
