/*
 * Exercises the server's limits against password guessing, review spam, log flooding, deceptive
 * names and oversized messages. LoginThrottle is driven directly, while the other tests start a
 * TestServer and talk to it over HTTP, WebSocket or raw TCP, then read its replies, its stored
 * reviews or its captured log. Where waits or intervals matter, a FakeTimeProvider stands still
 * until the test advances it, so the expected counts do not depend on how fast the machine runs. A
 * limit a test is not about is set high where it could get in the way.
 */
using System.Net;
using System.Net.Http.Json;
using System.Net.Sockets;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json.Nodes;
using Ludo.Server.Web;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Time.Testing;

namespace Ludo.Server.Tests;

/// <summary>
/// Drives the throttle without a server, in the order a login would: RetryAfter first, where null
/// means the attempt may go ahead, then Failed or Succeeded with the outcome.
/// </summary>
public sealed class LoginThrottleTests
{
    private static readonly IPAddress Home = IPAddress.Parse("10.0.0.1");

    [Fact]
    public void A_few_failures_are_free_then_each_one_doubles_the_wait()
    {
        var clock = new FakeTimeProvider();
        // The address allowance of 100 is out of reach here, so each wait seen comes from the
        // account's own count.
        var t = new LoginThrottle(clock, freeFailuresPerAccount: 3, freeFailuresPerAddress: 100);
        for (int i = 0; i < 2; i++)
        {
            Assert.Null(t.RetryAfter("ann@example.test", Home));
            t.Failed("ann@example.test", Home);
        }
        Assert.Null(t.RetryAfter("ann@example.test", Home));
        t.Failed("ann@example.test", Home);
        // The third failure uses up the allowance and brings the first wait. Asking with the name
        // in capitals shows that changing case does not open a fresh count.
        Assert.Equal(TimeSpan.FromSeconds(1), t.RetryAfter("ANN@example.test", Home));
        // Other accounts from the same address are not held up by one account's failures.
        Assert.Null(t.RetryAfter("bob@example.test", Home));

        var waits = new List<TimeSpan>();
        for (int i = 0; i < 4; i++)
        {
            // Advancing by exactly the reported wait must be enough: the attempt is allowed at the
            // boundary itself, not just after it. The next failure then doubles the wait, from 1
            // second to 2, 4, 8 and 16.
            clock.Advance(t.RetryAfter("ann@example.test", Home)!.Value);
            Assert.Null(t.RetryAfter("ann@example.test", Home));
            t.Failed("ann@example.test", Home);
            waits.Add(t.RetryAfter("ann@example.test", Home)!.Value);
        }
        Assert.Equal([2, 4, 8, 16], waits.Select(w => w.TotalSeconds));

        clock.Advance(TimeSpan.FromHours(2));
        Assert.Null(t.RetryAfter("ann@example.test", Home));
        // After two quiet hours the count has started over. Had it only been paused, this failure
        // would bring a 32 second wait instead of none.
        t.Failed("ann@example.test", Home);
        Assert.Null(t.RetryAfter("ann@example.test", Home));
    }

    [Fact]
    public void Spraying_many_accounts_from_one_address_is_slowed_and_a_success_does_not_clear_the_address()
    {
        var clock = new FakeTimeProvider();
        var t = new LoginThrottle(clock, freeFailuresPerAccount: 5, freeFailuresPerAddress: 10);
        // Each account fails just once, far below its allowance of 5, so only the address count
        // can add up to anything.
        for (int i = 0; i < 9; i++) t.Failed($"user{i}@example.test", Home);
        t.Succeeded("mine@example.test");
        Assert.Null(t.RetryAfter("fresh@example.test", Home));
        // This is the address's tenth failure. If the success above had cleared the address, it
        // would count as the first and the untouched account below would not be held back.
        t.Failed("user9@example.test", Home);
        Assert.NotNull(t.RetryAfter("fresh@example.test", Home));
        Assert.Null(t.RetryAfter("fresh@example.test", IPAddress.Parse("10.0.0.2")));
    }

    [Fact]
    public void The_table_stays_bounded_under_a_spray_of_fresh_keys()
    {
        var t = new LoginThrottle(new FakeTimeProvider(), 5, 5, maxEntries: 100);
        // Each round brings both a new account and a new address, so no entry is ever reused and
        // only eviction can keep the table small.
        for (int i = 0; i < 10_000; i++) t.Failed($"u{i}@example.test", new IPAddress(i + 1));
        // The upper bound is twice maxEntries, as accounts and addresses both take up entries. The
        // lower bound rules out a table that stays small by tracking nothing.
        Assert.InRange(t.Tracked, 1, 200);
    }
}

/// <summary>
/// Runs the throttle through the real login endpoint. xUnit creates the class anew for each test,
/// so the server, its log and the failure counts start empty.
/// </summary>
public sealed class SocialLoginAbuseTests : IAsyncLifetime
{
    private readonly FakeTimeProvider _clock = new(DateTimeOffset.UtcNow);
    private TestServer _server = null!;
    private readonly HttpClient _http = new();

    public async Task InitializeAsync()
    {
        _server = await TestServer.StartAsync(o => { o.Clock = _clock; o.LoginFailuresPerAccount = 3; });
        _http.BaseAddress = _server.Handle.HttpAddress;
    }

    public async Task DisposeAsync()
    {
        _http.Dispose();
        await _server.DisposeAsync();
    }

    private Task<HttpResponseMessage> Login(string password) =>
        _http.PostAsJsonAsync("/graph/login", new { email = "victim@example.test", password, device = "dev-victim" });

    [Fact]
    public async Task Guessing_is_throttled_after_a_few_failures_and_the_log_holds_no_address()
    {
        // Nothing is registered beforehand: this first login succeeds and settles the password
        // that the guesses below are measured against.
        Assert.Equal(HttpStatusCode.OK, (await Login("right-password")).StatusCode);
        var codes = new List<HttpStatusCode>();
        for (int i = 0; i < 12; i++) codes.Add((await Login("guess-" + i)).StatusCode);
        // The clock does not move during the loop, so once the third failure starts the wait, the
        // nine remaining guesses all fall inside it.
        Assert.Equal(Enumerable.Repeat(HttpStatusCode.Unauthorized, 3).Concat(Enumerable.Repeat(HttpStatusCode.TooManyRequests, 9)), codes);

        // While held back even the right password waits; once the wait is over it works and clears the count.
        var held = await Login("right-password");
        Assert.Equal(HttpStatusCode.TooManyRequests, held.StatusCode);
        // The wait is still the first step of one second, so the nine refused attempts did not
        // count as failures and lengthen it.
        Assert.Equal(TimeSpan.FromSeconds(1), held.Headers.RetryAfter!.Delta);
        _clock.Advance(TimeSpan.FromSeconds(1));
        Assert.Equal(HttpStatusCode.OK, (await Login("right-password")).StatusCode);
        Assert.Equal(HttpStatusCode.Unauthorized, (await Login("guess-again")).StatusCode);

        // Shows that failures are logged at all; without it the two checks below would also pass
        // on an empty log.
        Assert.Contains(_server.Log.Lines, l => l.Text.Contains("wrong password"));
        // The search for "victim" covers the device name as well as the email, and the '@' catches
        // an email in any line.
        Assert.DoesNotContain(_server.Log.Lines, l => l.Text.Contains("victim", StringComparison.OrdinalIgnoreCase) || l.Text.Contains('@'));
        Assert.DoesNotContain(_server.Log.Lines, l => l.Text.Contains("social login") && l.Text.Contains("127.0.0.1"));
    }
}

public sealed class ReviewAbuseTests
{
    /// <summary>
    /// Builds the request as the endpoint reads it: JSON in Base64 as the body, plus an id header.
    /// A new message is made for each call because HttpClient refuses to send the same one twice.
    /// </summary>
    private static HttpRequestMessage Review(string text, int star = 3)
    {
        string json = new JsonObject { ["package"] = "com.ludo.game", ["star"] = star, ["text"] = text }.ToJsonString();
        var request = new HttpRequestMessage(HttpMethod.Post, "/appreview/v1/add_review_zentho")
        {
            Content = new StringContent(Convert.ToBase64String(Encoding.UTF8.GetBytes(json))),
        };
        request.Headers.Add("id", "velmora.apps.review");
        return request;
    }

    [Fact]
    public async Task Reviews_are_rate_limited_per_address_and_the_window_reopens()
    {
        var clock = new FakeTimeProvider(DateTimeOffset.UtcNow);
        await using var server = await TestServer.StartAsync(o => { o.Clock = clock; o.ReviewsPerMinute = 5; });
        using var http = new HttpClient { BaseAddress = server.Handle.HttpAddress };
        var codes = new List<HttpStatusCode>();
        for (int i = 0; i < 8; i++) codes.Add((await http.SendAsync(Review("r" + i))).StatusCode);
        Assert.Equal(Enumerable.Repeat(HttpStatusCode.OK, 5).Concat(Enumerable.Repeat(HttpStatusCode.TooManyRequests, 3)), codes);
        clock.Advance(TimeSpan.FromMinutes(1));
        Assert.Equal(HttpStatusCode.OK, (await http.SendAsync(Review("later"))).StatusCode);
        // Five from the first window and one from the second: refused reviews are not stored.
        Assert.Equal(6, await server.Handle.Services.Reviews.CountAsync());
    }

    [Fact]
    public async Task The_text_is_cut_at_the_cap_and_only_the_newest_reviews_are_kept()
    {
        // The rate limit of 100 is kept clear of the six posts, so only the text cap and the
        // storage cap act.
        await using var server = await TestServer.StartAsync(o => { o.ReviewsPerMinute = 100; o.MaxReviewTextLength = 10; o.MaxStoredReviews = 3; });
        using var http = new HttpClient { BaseAddress = server.Handle.HttpAddress };
        for (int i = 0; i < 6; i++) Assert.Equal(HttpStatusCode.OK, (await http.SendAsync(Review($"review {i} with a long text"))).StatusCode);
        var kept = await server.Handle.Services.Reviews.LatestAsync(10);
        // Ten characters of "review 5 with a long text" end at the w. The order is newest first,
        // and reviews 0 to 2 have been pushed out.
        Assert.Equal(["review 5 w", "review 4 w", "review 3 w"], kept.Select(r => r.Text));
        Assert.Equal(3, await server.Handle.Services.Reviews.CountAsync());
    }
}

public sealed class LogFloodTests
{
    /// <summary>
    /// Estimates log size as the UTF-8 bytes of the text, the category's length and a flat 40 per
    /// line, leaving out levels below Information.
    /// </summary>
    private static long LoggedBytes(TestServer server) =>
        server.Log.Lines.Where(l => l.Level >= LogLevel.Information).Sum(l => (long)Encoding.UTF8.GetByteCount(l.Text) + l.Category.Length + 40);

    [Fact]
    public async Task Twenty_thousand_refusals_grow_the_log_by_a_few_lines_and_are_summarised()
    {
        var clock = new FakeTimeProvider(DateTimeOffset.UtcNow);
        await using var server = await TestServer.StartAsync(o => { o.Clock = clock; o.MinimumLogLevel = LogLevel.Information; });
        long before = LoggedBytes(server);
        // Refusals of three kinds, spread over new connections, so that neither one connection nor one kind is what is quietened.
        for (int c = 0; c < 10; c++)
        {
            await using var client = await server.ConnectAsync();
            for (int i = 0; i < 1000; i++) await client.SendFrameAsync("9rubbish");
            for (int i = 0; i < 1000; i++) await client.SendRequestAsync("URC", new JsonObject { ["user_id"] = "someone", ["rc"] = 5 });
            // The sign-in follows the flood on the same socket, so waiting for its answer lets the
            // server work through the frames before the connection closes. It also shows that the
            // client was not cut off.
            await client.SignInAsync($"dev-flood-{c}");
        }
        using (var http = new HttpClient())
            for (int i = 0; i < 50; i++) await http.GetAsync(server.Http("/socket.io/?EIO=3&transport=websocket"));
        // Ends the interval in which all the refusals fell, as the clock has stood still since the
        // start. The summary checked below depends on this step.
        clock.Advance(TimeSpan.FromSeconds(10));

        long grown = LoggedBytes(server) - before;
        // One line for each of the 20,050 refusals would come to over 802,000 by the flat 40
        // alone, far above this limit of 204,800.
        Assert.InRange(grown, 1, 200 * 1024);
        var summary = Assert.Single(server.Log.Lines, l => l.Text.Contains("further refusals"));
        // Ten connections with 2,000 refusals each and 50 HTTP requests make 20,050. Twenty are
        // logged one by one, so the summary must report 20030.
        Assert.StartsWith((20_050 - 20).ToString(System.Globalization.CultureInfo.InvariantCulture), summary.Text);

        // The next interval has its own budget again.
        await using var late = await server.ConnectAsync();
        await late.SendFrameAsync("9late");
        await late.SignInAsync("dev-flood-late");
        // The session id picks out this connection's line from those the flood left for the same
        // packet type.
        Assert.Single(server.Log.Lines, l => l.Text.Contains("dropped an Engine.IO packet of type '9'") && l.Text.Contains(late.Open["sid"]!.GetValue<string>()));
    }

    [Theory]
    [InlineData("/appreview/v1/add_review_zentho")]
    [InlineData("/graph/login")]
    public async Task An_over_limit_chunked_body_gets_413_without_an_error_in_the_log(string path)
    {
        await using var server = await TestServer.StartAsync();
        // Raw HTTP, so the body really goes out in chunks and keeps coming past every limit.
        using var tcp = new TcpClient();
        await tcp.ConnectAsync(IPAddress.Loopback, server.Handle.Port);
        var stream = tcp.GetStream();
        string head = $"POST {path} HTTP/1.1\r\nHost: 127.0.0.1\r\nid: velmora.apps.review\r\nTransfer-Encoding: chunked\r\nContent-Type: application/json\r\n\r\n";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head));
        // The chunk size is hexadecimal: 2000 stands for 8,192 bytes. Forty chunks offer 327,680
        // bytes in all.
        byte[] chunk = Encoding.ASCII.GetBytes("2000\r\n" + new string('A', 0x2000) + "\r\n");
        // Reading starts before the body is sent, so the answer can be picked up while chunks are
        // still going out, and the loop stops once it has arrived.
        var reading = ReadStatusAsync(stream);
        try
        {
            for (int i = 0; i < 40 && !reading.IsCompleted; i++) await stream.WriteAsync(chunk);
            await stream.WriteAsync(Encoding.ASCII.GetBytes("0\r\n\r\n"));
        }
        catch (IOException) { /* the server may close once it has answered */ }
        Assert.Equal(413, await reading.WaitAsync(TimeSpan.FromSeconds(10)));
        // Leaves time for an error logged after the answer went out, which the check below would
        // otherwise miss.
        await Task.Delay(200);
        Assert.DoesNotContain(server.Log.Lines, l => l.Level >= LogLevel.Error);
    }

    /// <summary>
    /// Takes the second word of the status line, so "HTTP/1.1 413 ..." gives 413. A connection
    /// closed without an answer reads as zero bytes, has no second word and fails the test.
    /// </summary>
    private static async Task<int> ReadStatusAsync(NetworkStream stream)
    {
        var buffer = new byte[256];
        int n = await stream.ReadAsync(buffer);
        string line = Encoding.ASCII.GetString(buffer, 0, n);
        return int.Parse(line.Split(' ')[1], System.Globalization.CultureInfo.InvariantCulture);
    }
}

public sealed class NameAndMessageTests : IAsyncLifetime
{
    private TestServer _server = null!;

    public async Task InitializeAsync() => _server = await TestServer.StartAsync(o => o.MaxMessageBytes = 2048);
    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>
    /// Both U+E0041 and the die are surrogate pairs in UTF-16, yet only the first is refused, so a
    /// name has to be judged by whole code points.
    /// </summary>
    [Theory]
    [InlineData("Ann\u202Egnp.exe", false)]
    [InlineData("Ann\u200B", false)]
    [InlineData("A\u200Dnn", false)]
    [InlineData("\uFEFFAnn", false)]
    [InlineData("Ann\u2066x\u2069", false)]
    [InlineData("Ann\U000E0041", false)]
    [InlineData("Ann\u2028Bob", false)]
    [InlineData("Ann\u00ADie", false)]
    [InlineData("Zoë 🎲", true)]
    [InlineData("Ана", true)]
    public async Task Names_with_format_characters_are_refused_like_control_characters(string name, bool accepted)
    {
        await using var client = await _server.ConnectAsync();
        // The name's bytes in hexadecimal give each case a guest of its own and keep the device id
        // plain ASCII.
        string device = "dev-name-" + Convert.ToHexString(Encoding.UTF8.GetBytes(name));
        string id = (await client.SignInAsync(device))["data"]!["_id"]!.GetValue<string>();
        await client.SendRequestAsync("CA", new JsonObject { ["user_id"] = id, ["un"] = name, ["avatar"] = "avatar02.jpg" });
        // A refused rename gets no CA reply. This second sign-in is answered either way, so
        // whichever reply comes first tells the outcome without waiting for a timeout, and its
        // data shows the name really stored.
        await client.SendRequestAsync("GSP", new JsonObject { ["sno"] = device, ["det"] = "android", ["ver"] = "1", ["ult"] = "guest", ["country"] = "US" });
        var first = (await client.NextResAsync())!;
        Assert.Equal(accepted ? "CA" : "GSP", first["en"]!.GetValue<string>());
        if (accepted) first = (await client.NextResAsync())!;
        Assert.Equal(accepted, first["data"]!["un"]!.GetValue<string>() == name);
    }

    /// <summary>
    /// Holds a label, the total bytes and the fragment size, where 0 means unfragmented. With a
    /// limit of 2048, the cases go over by a single byte, in the first fragment alone, only as a
    /// sum of small parts, and after a first fragment that fills the limit exactly.
    /// </summary>
    public static TheoryData<string, int, int> Oversized => new()
    {
        { "one frame just over", 2049, 0 },
        { "first fragment over the limit", 3000, 2500 },
        { "small fragments", 2100, 100 },
        { "buffer-sized fragments", 5000, 2048 },
    };

    [Theory]
    [MemberData(nameof(Oversized))]
    public async Task An_oversized_message_is_dropped_however_it_is_cut_and_the_connection_lives_on(string what, int size, int fragment)
    {
        await using var client = await _server.ConnectAsync();
        // The text around the filler is 21 ASCII characters, 18 before and 3 after, so the message
        // comes to exactly the requested number of bytes.
        byte[] message = Encoding.UTF8.GetBytes("42[\"req\",{\"data\":\"" + new string('A', size - 21) + "\"}]");
        Assert.Equal(size, message.Length);
        await client.SendBytesAsync(message, WebSocketMessageType.Text, fragment);
        // Signing in on the same connection shows that the rest of the dropped message was not
        // taken for the start of the next one.
        Assert.Equal("GSP", (await client.SignInAsync("dev-oversized-" + what.Replace(' ', '-')))["en"]!.GetValue<string>());
        Assert.Contains(_server.Log.Lines, l => l.Text.Contains("dropped a message over 2048 bytes"));
    }
}
