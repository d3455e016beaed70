using System.Net;
using System.Net.Http.Json;
using System.Text.Json.Nodes;
using Ludo.Server.Economy;
using Microsoft.Extensions.Logging;

namespace Ludo.Server.Tests;

/// <summary>A clock the test moves by hand.</summary>
public sealed class ManualClock(DateTimeOffset start) : TimeProvider
{
    public DateTimeOffset Now { get; set; } = start;
    public override DateTimeOffset GetUtcNow() => Now;
    public void Advance(TimeSpan by) => Now += by;
}

public sealed class CreditPolicyTests
{
    private static readonly DateTimeOffset T0 = new(2026, 12, 24, 12, 0, 0, TimeSpan.Zero);
    private static readonly CreditAllowances Rules = new() { MaxFreePerRequest = 50_000 };

    // claim, hours since the last wheel credit (-1: never), hours since the last daily credit (-1: never),
    // offline wins in the last hour, videos in the last day, open receipt coins, expected credit
    [Theory]
    [InlineData(250, -1, -1, 0, 0, 0, 250)]             // a fresh player: any one source covers it
    [InlineData(0, -1, -1, 0, 0, 0, 0)]
    [InlineData(5000, 1, 1, 0, 0, 0, 3500)]             // 12 offline wins and 5 videos at most while wheel and daily wait
    [InlineData(1_000_000, 1, 1, 12, 5, 0, 0)]          // every window used: nothing
    [InlineData(1_000_000, 5, 1, 12, 5, 0, 250)]        // the wheel is due again after 5 hours: one prize
    [InlineData(1_000_000, 4.99, 24, 12, 5, 0, 1000)]   // the daily after 24 hours: the largest reward
    [InlineData(1_000_000, -1, -1, 0, 0, 0, 4750)]      // everything a fresh player can have earned
    [InlineData(4000, 1, 1, 12, 5, 4000, 4000)]         // a verified purchase is credited in full
    [InlineData(4150, 1, 1, 12, 5, 4000, 4000)]         // ... and nothing beyond it once the windows are used
    [InlineData(600, 1, 1, 11, 4, 0, 350)]              // one offline win and one video left
    [InlineData(-5, -1, -1, 0, 0, 0, 0)]
    [InlineData(5000, -3, -3, 12, 5, 0, 0)]             // a last credit in the future (clock set back) does not reopen a window
    public void Claims_are_credited_up_to_what_the_player_can_have_earned(
        int claim, double wheelHoursAgo, double dailyHoursAgo, int offlineWins, int videos, int receipt, int expected)
    {
        DateTimeOffset? Ago(double h) => h == -1 ? null : T0 - TimeSpan.FromHours(h);
        var history = new CreditHistory(Ago(wheelHoursAgo), Ago(dailyHoursAgo), offlineWins, videos,
            receipt > 0 ? [new OpenReceipt("r1", receipt)] : []);
        var decision = CreditPolicy.Decide(claim, history, Rules, T0);
        Assert.Equal(expected, Math.Min(decision.Credited, Math.Max(claim, 0)));
        Assert.Equal(decision.Entries.Sum(e => e.Amount), decision.Credited);
        Assert.True(decision.Credited <= Math.Max(claim, 0));
    }

    [Fact]
    public void Purchases_come_first_and_slots_are_booked_by_the_reward()
    {
        var history = new CreditHistory(null, null, 0, 0, [new OpenReceipt("a", 500), new OpenReceipt("b", 4000)]);
        var d = CreditPolicy.Decide(4500 + 300, history, Rules, T0);
        Assert.Equal(
            [new CreditEntry(CreditSource.Purchase, 500, 0, "a"), new CreditEntry(CreditSource.Purchase, 4000, 0, "b"),
             new CreditEntry(CreditSource.OfflineWin, 300, 2)],
            d.Entries);
    }

    [Fact]
    public void The_free_part_of_one_claim_is_capped_by_the_setting()
    {
        var rules = Rules with { MaxFreePerRequest = 100, OfflineWinsPerHour = 1000 };
        var d = CreditPolicy.Decide(10_000, new CreditHistory(null, null, 0, 0, [new OpenReceipt("a", 500)]), rules, T0);
        Assert.Equal(600, d.Credited);
    }
}

/// <summary>The credit policy and the store over the real socket and HTTP, with the server's clock in the test's hand.</summary>
public sealed class EconomyServerTests : IAsyncLifetime
{
    private readonly ManualClock _clock = new(new DateTimeOffset(2026, 12, 24, 8, 0, 0, TimeSpan.Zero));
    private TestServer _server = null!;
    private readonly HttpClient _http = new();

    public async Task InitializeAsync() => _server = await TestServer.StartAsync(o => o.Clock = _clock);
    public async Task DisposeAsync()
    {
        _http.Dispose();
        await _server.DisposeAsync();
    }

    private static async Task<int> Urc(TestClient c, string id, int rc, string? cid)
    {
        var data = new JsonObject { ["user_id"] = id, ["rc"] = rc };
        if (cid != null) data["cid"] = cid;
        await c.SendRequestAsync("URC", data);
        var reply = await c.NextResAsync() ?? throw new Xunit.Sdk.XunitException("no URC answer");
        Assert.Equal(["en", "chips"], reply.Select(p => p.Key));
        return reply["chips"]!.GetValue<int>();
    }

    private async Task<(TestClient Client, string Id)> SignIn(string device)
    {
        var c = await _server.ConnectAsync();
        var reply = await c.SignInAsync(device);
        return (c, reply["data"]!["_id"]!.GetValue<string>());
    }

    [Fact]
    public async Task Free_coins_follow_the_windows_of_the_servers_clock_and_a_replay_adds_nothing()
    {
        var (c, id) = await SignIn("dev-econ-free");
        await using var _ = c;

        // One wheel prize, then the same report again (a replay, or a resend after a lost answer).
        Assert.Equal(5150, await Urc(c, id, 150, "w1"));
        Assert.Equal(5150, await Urc(c, id, 150, "w1"));
        // The pending total grew under the same id: only the rise counts.
        Assert.Equal(5400, await Urc(c, id, 400, "w1"));
        Assert.Equal(1, _server.Log.Count(LogLevel.Warning, "already claimed"));

        // A wildly inflated claim is credited up to everything left in the windows and logged: ten offline
        // wins (the two reports above took a slot each), the wheel, the daily and five videos.
        int after = await Urc(c, id, 1_000_000, "big");
        Assert.Equal(5400 + 2500 + 250 + 1000 + 500, after);
        Assert.Equal(1, _server.Log.Count(LogLevel.Warning, "beyond what this player"));
        Assert.Equal(after, await Urc(c, id, 250, "more"));

        // An hour later one hour's offline wins are possible again, but the wheel and daily are still waiting.
        _clock.Advance(TimeSpan.FromMinutes(61));
        Assert.Equal(after + 3000, await Urc(c, id, 5000, "later"));
        // Five hours after the wheel credit the wheel pays once more.
        _clock.Advance(TimeSpan.FromHours(4));
        int wheelAgain = await Urc(c, id, 250 + 3000, "wheel2");
        Assert.Equal(after + 3000 + 3250, wheelAgain);

        // Malformed ids are refused without an answer.
        await c.SendRequestAsync("URC", new JsonObject { ["user_id"] = id, ["rc"] = 10, ["cid"] = "bad id;" });
        Assert.Equal(wheelAgain, await Urc(c, id, 0, null));
    }

    private async Task<(HttpStatusCode Status, JsonObject Body)> Post(string path, JsonObject body)
    {
        using var response = await _http.PostAsJsonAsync(_server.Http(path), body);
        return (response.StatusCode, JsonNode.Parse(await response.Content.ReadAsStringAsync())!.AsObject());
    }

    [Fact]
    public async Task A_purchase_is_credited_once_for_its_receipt_and_forged_or_reused_receipts_are_refused()
    {
        var (c, id) = await SignIn("dev-econ-store");
        await using var _ = c;
        var (otherClient, otherId) = await SignIn("dev-econ-other");
        await using var __ = otherClient;

        var (status, bought) = await Post(StoreEndpoint.PurchasePath, new JsonObject { ["user_id"] = id, ["product"] = "lp50000" });
        Assert.Equal(HttpStatusCode.OK, status);
        string receipt = bought["receipt"]!.GetValue<string>();

        // Before the receipt is verified the purchase counts for nothing beyond the free windows.
        Assert.Equal(5000 + 250, await Urc(c, id, 250, "p0"));

        string forged = receipt[..^4] + (receipt[^4] == 'A' ? "B" : "A") + receipt[^3..];
        Assert.Equal(HttpStatusCode.Forbidden, (await Post(StoreEndpoint.VerifyPath, new JsonObject { ["user_id"] = id, ["receipt"] = forged })).Status);
        Assert.Equal(HttpStatusCode.Forbidden, (await Post(StoreEndpoint.VerifyPath, new JsonObject { ["user_id"] = otherId, ["receipt"] = receipt })).Status);
        Assert.Equal(HttpStatusCode.Forbidden, (await Post(StoreEndpoint.VerifyPath, new JsonObject { ["user_id"] = id, ["receipt"] = "v1.aGVsbG8.aGVsbG8" })).Status);

        var (ok, verified) = await Post(StoreEndpoint.VerifyPath, new JsonObject { ["user_id"] = id, ["receipt"] = receipt });
        Assert.Equal(HttpStatusCode.OK, ok);
        Assert.Equal(("lp50000", 50000), (verified["product"]!.GetValue<string>(), verified["coins"]!.GetValue<int>()));
        Assert.Equal(HttpStatusCode.Conflict, (await Post(StoreEndpoint.VerifyPath, new JsonObject { ["user_id"] = id, ["receipt"] = receipt })).Status);

        // The receipt's coins are credited once, even when the device reports them twice under new ids.
        Assert.Equal(5250 + 50000, await Urc(c, id, 50000, "p1"));
        // The second report gets only what the free windows still hold (eleven offline wins, wheel, daily, videos).
        Assert.Equal(5250 + 50000 + 2750 + 250 + 1000 + 500, await Urc(c, id, 50000, "p2"));

        Assert.Equal(HttpStatusCode.NotFound, (await Post(StoreEndpoint.PurchasePath, new JsonObject { ["user_id"] = id, ["product"] = "lp999" })).Status);
        Assert.Equal(HttpStatusCode.NotFound, (await Post(StoreEndpoint.PurchasePath, new JsonObject { ["user_id"] = "nobody", ["product"] = "lp500" })).Status);
        using var junk = await _http.PostAsync(_server.Http(StoreEndpoint.PurchasePath), new StringContent("not json"));
        Assert.Equal(HttpStatusCode.BadRequest, junk.StatusCode);
    }

    [Fact]
    public async Task A_receipt_signed_with_another_key_is_refused()
    {
        var (c, id) = await SignIn("dev-econ-key");
        await using var _ = c;
        var otherSigner = new ReceiptSigner(new byte[32]);
        string fake = otherSigner.Sign(new Receipt("00112233445566778899aabbccddeeff", id, "lp1000000", 1_000_000));
        Assert.Equal(HttpStatusCode.Forbidden, (await Post(StoreEndpoint.VerifyPath, new JsonObject { ["user_id"] = id, ["receipt"] = fake })).Status);
        Assert.Equal(1, _server.Log.Count(LogLevel.Warning, "not signed by this server"));
    }
}
