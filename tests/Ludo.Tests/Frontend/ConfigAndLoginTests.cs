using System.Text.Json.Nodes;
using Ludo.Frontend;
using Ludo.Online;
using Ludo.Platform;
using Ludo.Tests.Online;

namespace Ludo.Tests.Frontend;

/// <summary>A social SDK that logs in at once and answers Graph paths from a table.</summary>
public sealed class ScriptedSdk : IFacebookSdk
{
    public readonly Dictionary<string, string> Answers = new();
    public bool IsInitialized { get; set; } = true;
    public bool IsLoggedIn { get; set; }
    public bool LoginSucceeds = true;
    public string? AccessTokenUserId => IsLoggedIn ? "fb77" : null;
    public void Init(Action? onInitComplete) => onInitComplete?.Invoke();
    public void ActivateApp() { }
    public void LogInWithReadPermissions(IReadOnlyList<string> perms, Action onResult)
    {
        IsLoggedIn = LoginSucceeds;
        onResult();
    }
    public void API(string path, Action<GraphResult> onResult)
    {
        bool ok = Answers.TryGetValue(path, out var body);
        onResult(new GraphResult(ok ? "" : "404", body ?? "", ok ? Json.ParseObject(body) : null));
    }
}

[Collection(LongLived.Name)]
public sealed class ConfigAndLoginTests : IDisposable
{
    private readonly OnlineFixture _f = new();
    public void Dispose() => _f.Dispose();

    private const string ConfigUrl = "http://127.0.0.1:7020/chooseServer/android/1.0.0";

    private Config AddConfig()
    {
        var c = _f.Game.PersistentRoot.Add("Config").AddComponent<Config>(c =>
            c.socketObj = () => SocketTemplate.Build(() => _f.Socket = new FakeSocket()));
        _f.Host.Step();
        return c;
    }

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
        Assert.Equal(expected != "", SocketHandler.In(_f.Game) != null);
        // An unusable answer ends the routine: it is not asked again.
        _f.Host.RunFor(5);
        Assert.Single(_f.Web.Calls, x => x.url == ConfigUrl);
    }

    [Fact]
    public void A_failing_configuration_service_is_asked_again_after_a_pause_doubling_to_30_seconds()
    {
        AddConfig();
        _f.Host.RunFor(120);
        var times = _f.Web.Calls.Where(x => x.url == ConfigUrl).Select(x => x.at).ToList();
        var gaps = times.Zip(times.Skip(1), (a, b) => Math.Round(b - a, 1)).ToList();
        Assert.Equal([0.5, 1, 2, 4, 8, 16, 30, 30], gaps.Take(8));

        // Once it answers, the connection is made and asking stops.
        _f.Web.Text(ConfigUrl, """{"info":{"proto":"ws","host":"127.0.0.1","port":7020}}""");
        _f.Host.RunFor(31);
        Assert.NotNull(SocketHandler.In(_f.Game));
        int calls = _f.Web.Calls.Count(x => x.url == ConfigUrl);
        _f.Host.RunFor(60);
        Assert.Equal(calls, _f.Web.Calls.Count(x => x.url == ConfigUrl));
    }

    [Fact]
    public void Country_comes_from_storage_first_then_the_lookup_then_the_language()
    {
        // The fixture stored "DE": no lookup.
        Assert.Equal("DE", _f.User.countryCode);
        Assert.DoesNotContain(_f.Web.Calls, x => x.url.Contains("geolocation"));

        _f.Host.Prefs.DeleteKey(Game_Config.PlayerCountryKey);
        _f.User.GetCountry();
        _f.Host.Step(2);
        Assert.Equal(Game_Config.ToCountryCode(_f.Host.Device.SystemLanguage), _f.User.countryCode);
        Assert.False(_f.Host.Prefs.HasKey(Game_Config.PlayerCountryKey));

        _f.Web.Text("http://127.0.0.1:7020/geolocation", """{"status":"success","countryCode":"fr"}""");
        _f.User.GetCountry();
        _f.Host.Step(2);
        Assert.Equal("FR", _f.Host.Prefs.GetString(Game_Config.PlayerCountryKey));

        Assert.Equal("US", Game_Config.ToCountryCode(SystemLanguage.Hindi));
        Assert.Equal("HK", Game_Config.ToCountryCode(SystemLanguage.Czech));
        Assert.Equal(43, Game_Config.COUTRY_CODES.Count);
    }

    [Fact]
    public void The_stored_server_id_is_back_one_frame_after_the_record_exists()
    {
        _f.Host.Prefs.SetString(Game_Config.IdFixedKey, "old-id");
        _f.User._id = null;
        _f.Host.Step();
        Assert.Equal("old-id", _f.User._id);
    }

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
        _f.Host.Prefs.SetString("UserName", "Kept");
        sdk.Answers["/me?fields=id,first_name,last_name,gender,email,picture"] = """{"id":"fb77","first_name":"Ann","email":"a@b.c"}""";
        sdk.Answers["/fb77/picture?redirect=false"] = """{"data":{"url":"avatars/x.png"}}""";
        fb.Call_FB_Login();
        var prefs = _f.Host.Prefs;
        Assert.Equal(("Ann", "Kept", "fb77", "a@b.c"), (prefs.GetString("FB_first_name"), prefs.GetString("UserName"), prefs.GetString("FB_ID"), prefs.GetString("FB_email")));
        Assert.Equal("FB", prefs.GetString("isLoginWithSaved"));
        var tpsp = Assert.Single(_f.Socket!.Sent);
        Assert.Equal("""{"en":"TPSP","data":{"sno":"%ID%","tId":"fb77","un":"Ann","det":"android","ver":"1.0.0","ult":"fb","pp":"avatars/x.png"}}""".Replace("%ID%", _f.User.DEVICE_ID), Json.Print(tpsp));

        sdk.Answers["/me?fields=id,first_name,last_name,gender,email,picture"] = """{"id":"fb77","first_name":"Ann","last_name":"Lee"}""";
        sdk.Answers.Remove("/fb77/picture?redirect=false");
        fb.Call_FB_Login();
        Assert.Equal("Ann Lee", prefs.GetString("UserName"));
        Assert.Single(_f.Socket.Sent);
    }

    [Fact]
    public void Friends_are_sent_as_ids_in_answer_order()
    {
        var (fb, sdk) = Social();
        sdk.IsLoggedIn = true;
        sdk.Answers["/me/friends"] = """{"data":[{"id":"c","name":"C"},{"id":"a"},{"name":"no id"}]}""";
        fb.GetFriends();
        Assert.Equal("""{"en":"FL","data":{"user_id":"","tIds":["c","a",""],"flt":2}}""", Json.Print(Assert.Single(_f.Socket!.Sent)));
    }

    [Fact]
    public void The_no_internet_label_follows_the_button_from_five_seconds_on()
    {
        var node = _f.Game.ScreenRoot.Add("Online");
        var button = node.AddComponent<Button>();
        var text = node.Add("NoInternetText");
        node.AddComponent<NoInternetTextOnButton>(n => n.NoInternetText = text);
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
