/*
 * Runs the client's path to a signed-in connection on a headless game: configuration fetch,
 * country lookup, social and guest login, the delayed login check and the connection notices.
 * OnlineFixture holds the game, a web with scripted answers and, through AddConfig or Connect, a
 * fake socket whose sent messages are compared. Tests move game time with Step and RunFor, so
 * delays are checked by looking just before and just after the expected moment. ScriptedSdk calls
 * back at once, so a social login through it has finished when Call_FB_Login returns. Preferences,
 * scene and socket are then read to see what the login left behind.
 */
using System.Text.Json.Nodes;
using Ludo.Frontend;
using Ludo.Online;
using Ludo.Platform;
using Ludo.Tests.Online;

namespace Ludo.Tests.Frontend;

/// <summary>A social SDK that logs in at once and answers Graph paths from a table.</summary>
public sealed class ScriptedSdk : IFacebookSdk
{
    /// <summary>
    /// Keyed by the exact Graph path with its query string; a path that is missing here is answered
    /// with the error "404".
    /// </summary>
    public readonly Dictionary<string, string> Answers = new();
    public bool IsInitialized { get; set; } = true;
    public bool IsLoggedIn { get; set; }
    public bool LoginSucceeds = true;
    /// <summary>
    /// Tied to the login state, so clearing IsLoggedIn also takes the id away.
    /// </summary>
    public string? AccessTokenUserId => IsLoggedIn ? "fb77" : null;
    public void Init(Action? onInitComplete) => onInitComplete?.Invoke();
    public void ActivateApp() { }
    /// <summary>The user is logged out again between the Graph answers and the sign-up.</summary>
    public bool LogOutAfterLogin;
    public int LoginCalls;
    public void LogInWithReadPermissions(IReadOnlyList<string> perms, Action onResult)
    {
        // Counted before the outcome is known, so a refused login counts too; zero therefore means
        // the SDK was not asked at all.
        LoginCalls++;
        // Must be set before the callback runs, because the caller reads the login state from
        // inside it.
        IsLoggedIn = LoginSucceeds;
        onResult();
    }
    /// <summary>Picture paths whose answer brings no picture object, though it reports no error.</summary>
    public readonly HashSet<string> NoPicture = new();
    public void API(string path, Action<GraphResult> onResult)
    {
        bool ok = Answers.TryGetValue(path, out var body);
        // A texture needs three things: a scripted answer, a path containing "/picture", and no
        // entry in NoPicture. The /me answer thus never carries one.
        var picture = ok && path.Contains("/picture") && !NoPicture.Contains(path) ? new Texture2D(path, new Ludo.Shared.Art.PixelBuffer(2, 2)) : null;
        // Happens before the callback, so the receiver gets a good picture answer while IsLoggedIn
        // is already false.
        if (LogOutAfterLogin && path.Contains("/picture")) IsLoggedIn = false;
        // A scripted path gives an empty error, its body and the parsed object; a missing one
        // gives "404", an empty body and null.
        onResult(new GraphResult(ok ? "" : "404", body ?? "", ok ? Json.ParseObject(body) : null, picture));
    }
}

/// <summary>
/// Shares its xUnit collection with the other classes marked LongLived.Name, so they do not run in
/// parallel with it. That matters because the game has process-wide state such as
/// GameWithComputer.Inst. xUnit makes a new instance, and so a new fixture, for each case.
/// </summary>
[Collection(LongLived.Name)]
public sealed class ConfigAndLoginTests : IDisposable
{
    private readonly OnlineFixture _f = new();
    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The address must match the request exactly, platform and version included; "android" and
    /// "1.0.0" come back as det and ver in the TPSP message.
    /// </summary>
    private const string ConfigUrl = "http://127.0.0.1:7020/chooseServer/android/1.0.0";

    private Config AddConfig()
    {
        // The callback replaces the socket factory, so a connection started by Config runs over a
        // FakeSocket, and creating that socket also stores it in _f.Socket for the test.
        var c = _f.Game.PersistentRoot.Add("Config").AddComponent<Config>(c =>
            c.socketObj = () => SocketTemplate.Build(() => _f.Socket = new FakeSocket()));
        _f.Host.Step();
        return c;
    }

    /// <summary>
    /// The first two rows show that the port may be a number or a string and that extra fields are
    /// ignored. The others each break one rule: port missing, body not JSON, scheme not ws or wss,
    /// host containing a path, port above 65535. These must give an empty address rather than a
    /// partly built one.
    /// </summary>
    [Theory]
    [InlineData("""{"info":{"proto":"wss","host":"game","port":443}}""", "wss://game:443/socket.io/?EIO=4&transport=websocket")]
    [InlineData("""{"info":{"proto":"wss","host":"game","port":"443"},"extra":1}""", "wss://game:443/socket.io/?EIO=4&transport=websocket")]
    [InlineData("""{"info":{"proto":"ws","host":"game"}}""", "")]
    [InlineData("""not json""", "")]
    [InlineData("""{"info":{"proto":"http","host":"game","port":80}}""", "")]
    [InlineData("""{"info":{"proto":"ws","host":"evil/path?x","port":80}}""", "")]
    [InlineData("""{"info":{"proto":"ws","host":"game","port":70000}}""", "")]
    public void The_configuration_answer_builds_the_socket_address_or_nothing(string body, string expected)
    {
        _f.Web.Text(ConfigUrl, body);
        var c = AddConfig();
        _f.Host.RunFor(1);
        Assert.Equal(expected, c.ServerURL);
        // The handler exists exactly when an address was built, so a bad answer leaves no
        // half-made connection behind.
        Assert.Equal(expected != "", SocketHandler.In(_f.Game) != null);
        // An unusable answer ends the routine: it is not asked again.
        _f.Host.RunFor(5);
        Assert.Single(_f.Web.Calls, x => x.url == ConfigUrl);
    }

    [Fact]
    public void A_failing_configuration_service_is_asked_again_after_a_pause_doubling_to_30_seconds()
    {
        // No answer is scripted for ConfigUrl yet, so each request fails and the retry pauses can
        // be measured.
        AddConfig();
        _f.Host.RunFor(120);
        var times = _f.Web.Calls.Where(x => x.url == ConfigUrl).Select(x => x.at).ToList();
        // Pairs each request time with the next one; rounding to a tenth absorbs the length of a
        // frame.
        var gaps = times.Zip(times.Skip(1), (a, b) => Math.Round(b - a, 1)).ToList();
        // After 16 the doubling would give 32, but the pause is capped at 30. The eight gaps add
        // up to 91.5 seconds, which fits in the 120 that were run.
        Assert.Equal([0.5, 1, 2, 4, 8, 16, 30, 30], gaps.Take(8));

        // Once it answers, the connection is made and asking stops.
        _f.Web.Text(ConfigUrl, """{"info":{"proto":"ws","host":"127.0.0.1","port":7020}}""");
        // One second more than the longest pause, so the next request is certain to fall inside
        // it.
        _f.Host.RunFor(31);
        Assert.NotNull(SocketHandler.In(_f.Game));
        int calls = _f.Web.Calls.Count(x => x.url == ConfigUrl);
        _f.Host.RunFor(60);
        Assert.Equal(calls, _f.Web.Calls.Count(x => x.url == ConfigUrl));
    }

    [Fact]
    public void The_country_is_looked_up_only_once_the_configuration_service_has_answered()
    {
        // The fixture stores "DE"; without deleting it GetCountry would be satisfied from storage
        // and never need the lookup.
        _f.Host.Prefs.DeleteKey(PrefKeys.PlayerCountry);
        // Scripted from the start, so the missing call below can only come from waiting for the
        // configuration, not from a lookup that failed.
        _f.Web.Text("http://127.0.0.1:7020/geolocation", """{"countryCode":"fr"}""");
        AddConfig();
        _f.User.GetCountry();
        // The operator's host is not up yet: the configuration call fails and no lookup is tried.
        _f.Host.RunFor(3);
        Assert.DoesNotContain(_f.Web.Calls, x => x.url.Contains("geolocation"));
        Assert.False(_f.Host.Prefs.HasKey(PrefKeys.PlayerCountry));

        _f.Web.Text(ConfigUrl, """{"info":{"proto":"ws","host":"127.0.0.1","port":7020}}""");
        // With pauses of 0.5, 1 and 2 seconds the requests fall at about 0, 0.5, 1.5 and 3.5
        // seconds, so the first one to succeed comes soon after the 3 seconds already run.
        _f.Host.RunFor(5);
        var config = _f.Web.Calls.Last(x => x.url == ConfigUrl).at;
        var lookup = Assert.Single(_f.Web.Calls, x => x.url.Contains("geolocation"));
        // Equal times are allowed, since both calls may fall in the same frame.
        Assert.True(lookup.at >= config);
        Assert.Equal("FR", _f.Host.Prefs.GetString(PrefKeys.PlayerCountry));
    }

    [Fact]
    public void Country_comes_from_storage_first_then_the_lookup_then_the_language()
    {
        // The fixture stored "DE": no lookup.
        Assert.Equal("DE", _f.User.countryCode);
        Assert.DoesNotContain(_f.Web.Calls, x => x.url.Contains("geolocation"));

        _f.Host.Prefs.DeleteKey(PrefKeys.PlayerCountry);
        // Nothing is scripted for the lookup here, so it fails and the device language decides.
        // That guess is not stored, which lets the next GetCountry try the lookup again.
        _f.User.GetCountry();
        _f.Host.Step(2);
        Assert.Equal(Game_Config.ToCountryCode(_f.Host.Device.SystemLanguage), _f.User.countryCode);
        Assert.False(_f.Host.Prefs.HasKey(PrefKeys.PlayerCountry));

        _f.Web.Text("http://127.0.0.1:7020/geolocation", """{"status":"success","countryCode":"fr"}""");
        _f.User.GetCountry();
        _f.Host.Step(2);
        // The service answered "fr"; the code is stored in upper case.
        Assert.Equal("FR", _f.Host.Prefs.GetString(PrefKeys.PlayerCountry));

        Assert.Equal("US", Game_Config.ToCountryCode(SystemLanguage.Hindi));
        Assert.Equal("HK", Game_Config.ToCountryCode(SystemLanguage.Czech));
        Assert.Equal(43, Game_Config.COUTRY_CODES.Count);
    }

    [Fact]
    public void The_stored_server_id_is_back_one_frame_after_the_record_exists()
    {
        _f.Host.Prefs.SetString(PrefKeys._id_Fixed, "old-id");
        // Cleared so that the value seen after the frame must have come from the preference.
        _f.User._id = null;
        _f.Host.Step();
        Assert.Equal("old-id", _f.User._id);
    }

    /// <summary>
    /// Builds a connected, online game with a scripted SDK. The SDK is handed over in the
    /// AddComponent callback, so the manager has it before its first frame.
    /// </summary>
    private (FacebookManager fb, ScriptedSdk sdk) Social()
    {
        var sdk = new ScriptedSdk();
        var fb = _f.Game.PersistentRoot.Add("FacebookManager").AddComponent<FacebookManager>(m => m.Sdk = sdk);
        _f.Connect();
        _f.User.gameMode = Game_Mode.Online;
        _f.Host.Step();
        return (fb, sdk);
    }

    [Fact]
    public void A_social_login_without_last_name_keeps_the_user_name_and_signs_up_once_both_answers_are_in()
    {
        var (fb, sdk) = Social();
        _f.Host.Prefs.SetString(PrefKeys.UserName, "Kept");
        sdk.Answers["/me?fields=id,first_name,last_name,gender,email,picture"] = """{"id":"fb77","first_name":"Ann","email":"a@b.c"}""";
        sdk.Answers["/fb77/picture?redirect=false"] = """{"data":{"url":"avatars/x.png"}}""";
        // No frame is stepped afterwards: the profile answer, the picture answer and the sign-up
        // all run inside this call.
        fb.Call_FB_Login();
        var prefs = _f.Host.Prefs;
        // Without a last name the first name is stored on its own and UserName stays "Kept".
        Assert.Equal(("Ann", "Kept", "fb77", "a@b.c"), (prefs.GetString(PrefKeys.FB_first_name), prefs.GetString(PrefKeys.UserName), prefs.GetString(PrefKeys.FB_ID), prefs.GetString(PrefKeys.FB_email)));
        Assert.Equal("FB", prefs.GetString(PrefKeys.isLoginWithSaved));
        var tpsp = Assert.Single(_f.Socket!.Sent);
        // The message takes "Ann" from the profile, not the kept user name. The device id differs
        // between runs, so it is filled in before the texts are compared; key order counts as
        // well.
        Assert.Equal("""{"en":"TPSP","data":{"sno":"%ID%","tId":"fb77","un":"Ann","det":"android","ver":"1.0.0","ult":"fb","pp":"avatars/x.png"}}""".Replace("%ID%", _f.User.DEVICE_ID), Json.Print(tpsp));

        sdk.Answers["/me?fields=id,first_name,last_name,gender,email,picture"] = """{"id":"fb77","first_name":"Ann","last_name":"Lee"}""";
        // With the picture answer gone the second login still updates the name to "Ann Lee", but
        // sends no second sign-up.
        sdk.Answers.Remove("/fb77/picture?redirect=false");
        fb.Call_FB_Login();
        Assert.Equal("Ann Lee", prefs.GetString(PrefKeys.UserName));
        Assert.Single(_f.Socket.Sent);
    }

    [Theory]
    [InlineData("ok", true)]
    [InlineData("no picture object", false)]
    [InlineData("error", false)]
    [InlineData("no url", false)]
    [InlineData("logged out meanwhile", false)]
    public void The_social_sign_up_goes_out_only_with_a_picture_and_a_live_login(string picture, bool sent)
    {
        var (fb, sdk) = Social();
        const string pic = "/fb77/picture?redirect=false";
        sdk.Answers["/me?fields=id,first_name,last_name,gender,email,picture"] = """{"id":"fb77","first_name":"Ann"}""";
        // For "error" the path stays unscripted, so the SDK reports "404"; "no url" is a
        // successful answer that lacks the address.
        if (picture != "error") sdk.Answers[pic] = picture == "no url" ? """{"data":{}}""" : """{"data":{"url":"https://pics/x.png"}}""";
        if (picture == "no picture object") sdk.NoPicture.Add(pic);
        if (picture == "logged out meanwhile") sdk.LogOutAfterLogin = true;
        fb.Call_FB_Login();
        Assert.Equal(sent ? ["TPSP"] : [], _f.Socket!.SentCodes);
        // The remembered login type is written only together with a sign-up that went out, so a
        // failed attempt is not repeated at the next start.
        Assert.Equal(sent, _f.Host.Prefs.HasKey(PrefKeys.isLoginWithSaved));
        // A logout after the picture answer still leaves the address stored, while a missing
        // picture object leaves it empty even though the body named one.
        Assert.Equal(picture is "ok" or "logged out meanwhile" ? "https://pics/x.png" : "", _f.Host.Prefs.GetString(PrefKeys.FB_photoURL));
    }

    [Fact]
    public void The_desktop_login_brings_the_picture_itself_and_signs_up_with_its_address()
    {
        _f.Game.PersistentRoot.Add("Config").AddComponent<Config>();
        // No Sdk is assigned, so the manager uses its own desktop login, which opens a dialog and
        // fetches the Graph answers through the scripted web.
        var fb = _f.Game.PersistentRoot.Add("FacebookManager").AddComponent<FacebookManager>();
        _f.Connect();
        _f.User.gameMode = Game_Mode.Online;
        _f.Host.Step();
        const string graph = "http://127.0.0.1:7020/graph/";
        _f.Web.Text(graph + "login", """{"access_token":"tok","id":"fb9"}""");
        _f.Web.Text(graph + "me?fields=id,first_name,last_name,gender,email,picture", """{"id":"fb9","first_name":"Cy","last_name":"Oak"}""");
        _f.Web.Text(graph + "fb9/picture?redirect=false", """{"data":{"url":"avatars/fb9.png"}}""");

        // The first step lets the dialog appear; it is looked up anew for each attempt. The five
        // frames after the click give the chained requests for login, profile, picture address and
        // image time to finish.
        void SignIn()
        {
            fb.Call_FB_Login();
            _f.Host.Step();
            var dialog = _f.Game.PersistentRoot.Find(DesktopSocialLogin.DialogName)!;
            dialog.Find("Email")!.GetComponent<TextInput>()!.Text = "cy@oak.test";
            dialog.Find("Password")!.GetComponent<TextInput>()!.Text = "secret1";
            dialog.Find("SignIn")!.GetComponent<Button>()!.Click();
            _f.Host.Step(5);
        }

        // The picture itself cannot be had: nothing is sent.
        SignIn();
        Assert.Empty(_f.Socket!.Sent);

        // The relative address is resolved against the configuration host for the download, but
        // the sign-up below still carries it as "avatars/fb9.png".
        _f.Web.Answers["http://127.0.0.1:7020/avatars/fb9.png"] = (200, Ludo.Shared.Art.Png.Encode(new Ludo.Shared.Art.PixelBuffer(2, 2)));
        SignIn();
        var tpsp = Assert.Single(_f.Socket.Sent);
        Assert.Equal(("fb9", "Cy Oak", "avatars/fb9.png"), (Json.Text(tpsp["data"], "tId"), Json.Text(tpsp["data"], "un"), Json.Text(tpsp["data"], "pp")));
    }

    [Fact]
    public void Friends_are_sent_as_ids_in_answer_order()
    {
        var (fb, sdk) = Social();
        sdk.IsLoggedIn = true;
        // The second friend has no name and the third no id: the name is not needed, and a missing
        // id is sent as an empty string instead of being dropped.
        sdk.Answers["/me/friends"] = """{"data":[{"id":"c","name":"C"},{"id":"a"},{"name":"no id"}]}""";
        fb.GetFriends();
        Assert.Equal("""{"en":"FL","data":{"user_id":"","tIds":["c","a",""],"flt":2}}""", Json.Print(Assert.Single(_f.Socket!.Sent)));
    }

    private CheckLoginType AddLogin()
    {
        var login = _f.Game.ScreenRoot.Add("CheckLoginType").AddComponent<CheckLoginType>();
        _f.Host.Step();
        return login;
    }

    [Theory]
    [InlineData("facebook")]
    [InlineData("guest")]
    public void A_login_button_pressed_offline_sends_nothing_and_the_menu_opens_offline_after_15_seconds(string button)
    {
        var (_, sdk) = Social();
        _f.Host.Device.ForcedOffline = true;
        var login = AddLogin();
        // Social set the mode to Online; the frame stepped in AddLogin turned it back because the
        // device is unreachable.
        Assert.Equal(Game_Mode.Offline, _f.User.gameMode);
        login._Login_Button_click(button);
        // The checks at 14.9 and 15.1 seconds after the click enclose the 15-second limit.
        _f.Host.RunFor(14.9);
        Assert.Equal(SceneNames.LoginSplash, _f.Scene);
        _f.Host.RunFor(0.2);
        Assert.Equal(SceneNames.MenuScene, _f.Scene);
        Assert.True(_f.Flags.isForcelyPlayGameOfflineMode);
        Assert.Empty(_f.Socket!.Sent);
        Assert.Equal(0, sdk.LoginCalls);
        Assert.False(_f.Host.Prefs.HasKey(PrefKeys.isLoginWithSaved));
    }

    /// <summary>
    /// The rows are offline, a remembered social login and a remembered guest login. __CheckAgain__
    /// ends at 1 on the offline path and at 2 when a sign-in is repeated.
    /// </summary>
    [Theory]
    [InlineData(false, null, 1, "")]
    [InlineData(true, "FB", 2, "TPSP")]
    [InlineData(true, "GSP", 2, "GSP")]
    public void The_login_check_two_seconds_on_goes_offline_or_repeats_the_remembered_sign_in(bool online, string? saved, int checkAgain, string sent)
    {
        // The socket is held back until Create below, so the login check exists before the
        // connection starts.
        _f.Connect(create: false);
        if (saved != null) _f.Host.Prefs.SetString(PrefKeys.isLoginWithSaved, saved);
        var login = AddLogin();
        _f.User.gameMode = online ? Game_Mode.Online : Game_Mode.Offline;
        _f.Handler!.Create();
        _f.Host.RunFor(1.9);
        Assert.Empty(_f.Socket!.Sent);
        Assert.Equal(SceneNames.LoginSplash, _f.Scene);
        _f.Host.RunFor(0.2);
        Assert.Equal(checkAgain, _f.Host.Prefs.GetInt(PrefKeys.__CheckAgain__));
        if (online)
        {
            // Never into a socket that is not open yet, where it would be lost: it goes the moment the connection opens.
            _f.Host.RunFor(1);
            Assert.Empty(_f.Socket.Sent);
            _f.Handler.socketState = SocketState.Open;
            _f.Host.Step();
        }
        Assert.Equal(sent == "" ? [] : [sent], _f.Socket.SentCodes);
        _f.Host.Step();
        Assert.Equal(online ? SceneNames.LoginSplash : SceneNames.MenuScene, _f.Scene);
        // Unlike the 15-second fallback after a button press, this way into the menu leaves the
        // forced-offline flag unset.
        Assert.False(_f.Flags.isForcelyPlayGameOfflineMode);
    }

    [Fact]
    public void The_watcher_shows_the_notice_a_second_into_an_outage_and_hides_it_once_reachable_and_open()
    {
        var h = _f.Connect();
        h.socketState = SocketState.Open;
        _f.Host.Device.ForcedOffline = true;
        _f.Game.ScreenRoot.Add("NetworkCheck").AddComponent<NetworkCheck>();
        var notice = h.NoInteretPopup!;
        // Counted from adding the watcher, the notice appears between 2.9 and 3.1 seconds.
        _f.Host.RunFor(2.9);
        Assert.False(notice.ActiveSelf);
        _f.Host.RunFor(0.2);
        Assert.True(notice.ActiveSelf);

        // Shown again every second while the outage lasts.
        h.HideNotice();
        _f.Host.RunFor(1);
        Assert.True(notice.ActiveSelf);

        // Reachable but the connection not open: the notice stays; open: gone within 2 seconds.
        _f.Host.Device.ForcedOffline = false;
        h.socketState = SocketState.Close;
        _f.Host.RunFor(2.5);
        Assert.True(notice.ActiveSelf);
        // Running counts as open here, just as Open does, so the notice may go.
        h.socketState = SocketState.Running;
        _f.Host.RunFor(2.1);
        Assert.False(notice.ActiveSelf);
    }

    [Fact]
    public void The_no_internet_label_follows_the_button_from_five_seconds_on()
    {
        var node = _f.Game.ScreenRoot.Add("Online");
        var button = node.AddComponent<Button>();
        var text = node.Add("NoInternetText");
        node.AddComponent<NoInternetTextOnButton>(n => n.NoInternetText = text);
        // Disabled from the start, yet the label is still hidden at 4.5 seconds and shown by 5.5.
        // Enabling the button hides it again within 1.1 seconds, so the button's state is read
        // repeatedly.
        button.Interactable = false;
        _f.Host.RunFor(4.5);
        Assert.False(text.ActiveSelf);
        _f.Host.RunFor(1);
        Assert.True(text.ActiveSelf);
        button.Interactable = true;
        _f.Host.RunFor(1.1);
        Assert.False(text.ActiveSelf);
    }
}
