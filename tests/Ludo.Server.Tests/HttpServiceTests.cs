using System.Net;
using System.Net.Http.Json;
using System.Text;
using System.Text.Json.Nodes;
using Ludo.Shared.Art;

namespace Ludo.Server.Tests;

public sealed class HttpServiceTests : IAsyncLifetime
{
    private TestServer _server = null!;
    private readonly HttpClient _http = new();

    /// <summary>
    /// The country set here is the one the geolocation test expects back.
    /// </summary>
    public async Task InitializeAsync() => _server = await TestServer.StartAsync(o => o.DefaultCountry = "DE");
    public async Task DisposeAsync()
    {
        // The client goes first, so its pooled connections are closed before the server shuts
        // down.
        _http.Dispose();
        await _server.DisposeAsync();
    }

    /// <summary>
    /// With no public address configured, the answer must give the loopback host and the port the
    /// server actually got, whatever version the path names.
    /// </summary>
    [Theory]
    [InlineData("/chooseServer/android/1.0.3")]
    [InlineData("/chooseServer/ios/2.1")]
    public async Task Choose_server_names_the_socket_we_listen_on(string path)
    {
        var info = (await _http.GetFromJsonAsync<JsonObject>(_server.Http(path)))!["info"]!;
        Assert.Equal("ws", info["proto"]!.GetValue<string>());
        Assert.Equal("127.0.0.1", info["host"]!.GetValue<string>());
        Assert.Equal(_server.Handle.Port, info["port"]!.GetValue<int>());
    }

    [Fact]
    public async Task Choose_server_answers_the_configured_public_address_and_only_for_known_platforms()
    {
        // Starts a second server, because the shared one has no public address set.
        await using var server = await TestServer.StartAsync(o => { o.PublicProto = "wss"; o.PublicHost = "game.example"; o.PublicPort = 443; });
        var body = await _http.GetStringAsync(server.Http("/chooseServer/android/1.0"));
        // Compares the whole text, so member order, spacing and the unquoted port number are all
        // part of what is checked.
        Assert.Equal("{\"info\":{\"proto\":\"wss\",\"host\":\"game.example\",\"port\":443}}", body);
        Assert.Equal(HttpStatusCode.NotFound, (await _http.GetAsync(server.Http("/chooseServer/windows/1.0"))).StatusCode);
    }

    /// <summary>
    /// Each path misses a served name in its own way: a number with no avatar, another extension,
    /// an extra digit, encoded parent folders, an unknown country code, or a flag size other than
    /// 64. All must give 404, so a name is never turned into a file path that leads elsewhere.
    /// </summary>
    [Theory]
    [InlineData("/avatars/avatar99.png")]
    [InlineData("/avatars/avatar01.jpg")]
    [InlineData("/avatars/avatar001.png")]
    [InlineData("/avatars/..%2F..%2Fetc%2Fpasswd")]
    [InlineData("/avatars/%2e%2e%2fludo.db")]
    [InlineData("/ZZZ/shiny/64.png")]
    [InlineData("/1D/shiny/64.png")]
    [InlineData("/..%2F/shiny/64.png")]
    [InlineData("/DE/shiny/128.png")]
    public async Task Pictures_exist_only_for_our_own_names(string path)
    {
        var response = await _http.GetAsync(_server.Http(path));
        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
    }

    [Fact]
    public async Task Every_built_in_avatar_is_served_as_the_shared_png()
    {
        foreach (var name in AvatarArt.Names)
        {
            var response = await _http.GetAsync(_server.Http($"/avatars/{name}.png"));
            Assert.Equal("image/png", response.Content.Headers.ContentType!.MediaType);
            // Byte equality with the shared art means that client and server can rely on the same
            // picture for a name.
            Assert.Equal(AvatarArt.Png(name), await response.Content.ReadAsByteArrayAsync());
        }
    }

    [Fact]
    public async Task Flags_are_lasting_pictures_that_differ_between_countries()
    {
        var de = await _http.GetByteArrayAsync(_server.Http("/DE/shiny/64.png"));
        // The country code is matched without regard to case, and both spellings must give
        // identical bytes.
        Assert.Equal(de, await _http.GetByteArrayAsync(_server.Http("/de/shiny/64.png")));
        var pictures = await Task.WhenAll(new[] { "DE", "FR", "US", "IN", "BR", "JP" }
            .Select(cc => _http.GetByteArrayAsync(_server.Http($"/{cc}/shiny/64.png"))));
        // Arrays compare by reference, so the bytes become Base64 text before Distinct can find
        // equal pictures. Five distinct results out of six are enough, which lets one pair look
        // the same.
        Assert.True(pictures.Select(Convert.ToBase64String).Distinct().Count() >= 5, "flags of different countries look alike");
        var decoded = Png.Decode(de)!;
        Assert.Equal((64, 64), (decoded.Width, decoded.Height));
    }

    /// <summary>
    /// A loopback address says nothing about a country, so the answer has to come from the
    /// DefaultCountry option.
    /// </summary>
    [Fact]
    public async Task Geolocation_answers_the_configured_country_for_loopback()
    {
        var body = (await _http.GetFromJsonAsync<JsonObject>(_server.Http("/geolocation")))!;
        Assert.Equal("DE", body["countryCode"]!.GetValue<string>());
    }

    /// <summary>
    /// Builds a review request whose body is sent exactly as given, so callers encode it
    /// themselves. A null id leaves the header out altogether, which is a different case from a
    /// wrong id. The path is relative and needs BaseAddress to be set.
    /// </summary>
    private static HttpRequestMessage Review(string body, string? id = "velmora.apps.review")
    {
        var request = new HttpRequestMessage(HttpMethod.Post, "/appreview/v1/add_review_zentho") { Content = new StringContent(body, Encoding.UTF8) };
        if (id is not null) request.Headers.Add("id", id);
        return request;
    }

    private static string B64(string s) => Convert.ToBase64String(Encoding.UTF8.GetBytes(s));

    [Fact]
    public async Task A_review_is_stored_and_answered_in_base64()
    {
        // HttpClient refuses a new BaseAddress once it has sent a request, so this comes first in
        // each test that uses relative paths.
        _http.BaseAddress = _server.Handle.HttpAddress;
        var response = await _http.SendAsync(Review(B64("{\"package\":\"com.example.ludo\",\"star\":2,\"text\":\"meh\"}")));
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        // The answer is wrapped like the request: Base64 around UTF-8 JSON.
        var answer = JsonNode.Parse(Encoding.UTF8.GetString(Convert.FromBase64String(await response.Content.ReadAsStringAsync())))!;
        Assert.Equal("ok", answer["status"]!.GetValue<string>());
        var stored = await _server.Handle.Services.Reviews.LatestAsync(5);
        // Asks for up to five reviews and expects exactly one, which also rules out a review
        // stored twice.
        Assert.Equal([("com.example.ludo", 2, "meh")], stored);
    }

    /// <summary>
    /// The first two cases carry a good body, so only the missing or wrong id header can cause the
    /// 401. The others carry the right header and fail on the body: not Base64, a star of 9, a star
    /// sent as text, an empty package, and an array in place of an object.
    /// </summary>
    [Theory]
    [InlineData(null, "{\"package\":\"p\",\"star\":2,\"text\":\"t\"}", HttpStatusCode.Unauthorized)]
    [InlineData("someone.else", "{\"package\":\"p\",\"star\":2,\"text\":\"t\"}", HttpStatusCode.Unauthorized)]
    [InlineData("velmora.apps.review", "!!!", HttpStatusCode.BadRequest)]
    [InlineData("velmora.apps.review", "{\"package\":\"p\",\"star\":9,\"text\":\"t\"}", HttpStatusCode.BadRequest)]
    [InlineData("velmora.apps.review", "{\"package\":\"p\",\"star\":\"2\",\"text\":\"t\"}", HttpStatusCode.BadRequest)]
    [InlineData("velmora.apps.review", "{\"package\":\"\",\"star\":2,\"text\":\"t\"}", HttpStatusCode.BadRequest)]
    [InlineData("velmora.apps.review", "[1,2]", HttpStatusCode.BadRequest)]
    public async Task A_review_without_the_client_header_or_with_a_bad_body_is_refused_and_not_stored(string? id, string json, HttpStatusCode expected)
    {
        _http.BaseAddress = _server.Handle.HttpAddress;
        // The "!!!" case must go out raw, since encoding it would make it valid Base64. The other
        // bodies are encoded so that they get past that step and are refused for their content.
        string body = json == "!!!" ? json : B64(json);
        var response = await _http.SendAsync(Review(body, id));
        Assert.Equal(expected, response.StatusCode);
        // A refusal must also leave the store empty; the status code alone would not show that.
        Assert.Empty(await _server.Handle.Services.Reviews.LatestAsync(5));
    }

    /// <summary>
    /// Follows one account through login, profile, picture and friends, then tries the ways in that
    /// must fail.
    /// </summary>
    [Fact]
    public async Task Social_login_stand_in_answers_the_three_profile_paths_for_its_token()
    {
        _http.BaseAddress = _server.Handle.HttpAddress;
        var ann = (await (await _http.PostAsJsonAsync("/graph/login",
            new { email = "ann@example.test", password = "pass-word", first_name = "Ann", last_name = "Lee", gender = "female", device = "d1", avatar = "avatar05" }))
            .Content.ReadFromJsonAsync<JsonObject>())!;
        Assert.True(ann["created"]!.GetValue<bool>());
        string token = ann["access_token"]!.GetValue<string>();
        string id = ann["id"]!.GetValue<string>();

        var me = (await Get($"/graph/me?fields=id,first_name,last_name,gender,email,picture", token))!;
        // The members must come back in the order the fields parameter lists them, with none
        // added.
        Assert.Equal(["id", "first_name", "last_name", "gender", "email", "picture"], me.Select(p => p.Key));
        Assert.Equal(id, me["id"]!.GetValue<string>());
        Assert.Equal("Lee", me["last_name"]!.GetValue<string>());
        // The picture address is relative and is built from the avatar name given at login.
        Assert.Equal("avatars/avatar05.png", me["picture"]!["data"]!["url"]!.GetValue<string>());

        var pic = (await Get($"/graph/{id}/picture?redirect=false", token))!;
        Assert.Equal("avatars/avatar05.png", pic["data"]!["url"]!.GetValue<string>());

        // A login without a last name leaves the member out, as the game expects of the real service.
        await _http.PostAsJsonAsync("/graph/login", new { email = "bob@example.test", password = "pass-word", first_name = "Bob", device = "d2" });
        // Logs in a second time with only email, password and device, which works because the
        // account was created just above.
        var bobMe = (await Get("/graph/me?fields=id,first_name,last_name", (await Login("bob@example.test", "pass-word", "d2"))!))!;
        Assert.False(bobMe.ContainsKey("last_name"));

        Assert.Empty((await Get("/graph/me/friends", token))!["data"]!.AsArray());

        // A wrong password on an existing account must give no token; Login turns the failed
        // status into null.
        Assert.Null(await Login("ann@example.test", "wrong-pass", "d3"));
        // These two go around the Get helper, which would throw on a 401. One sends an unknown
        // token in the query, the other sends none.
        Assert.Equal(HttpStatusCode.Unauthorized, (await _http.GetAsync("/graph/me?access_token=forged")).StatusCode);
        Assert.Equal(HttpStatusCode.Unauthorized, (await _http.GetAsync("/graph/me/friends")).StatusCode);
    }

    /// <summary>
    /// Sends the token as a bearer header and throws on any failure status, so it suits only calls
    /// that should succeed.
    /// </summary>
    private async Task<JsonObject?> Get(string path, string token)
    {
        var request = new HttpRequestMessage(HttpMethod.Get, path);
        request.Headers.Authorization = new("Bearer", token);
        var response = await _http.SendAsync(request);
        response.EnsureSuccessStatusCode();
        return await response.Content.ReadFromJsonAsync<JsonObject>();
    }

    /// <summary>
    /// Returns the access token, or null when the server refuses the login, so a test can assert on
    /// a refusal without catching an exception.
    /// </summary>
    private async Task<string?> Login(string email, string password, string device)
    {
        var response = await _http.PostAsJsonAsync("/graph/login", new { email, password, device });
        if (!response.IsSuccessStatusCode) return null;
        return (await response.Content.ReadFromJsonAsync<JsonObject>())!["access_token"]!.GetValue<string>();
    }
}
