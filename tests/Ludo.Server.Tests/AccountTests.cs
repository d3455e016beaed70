/*
 * Drives a running server through its socket, and through HTTP for pictures and the login service,
 * to check sign-in, seats, credit, avatar changes and social login. xUnit builds a new instance
 * for each test and each theory row, so InitializeAsync gives each its own server, and exact
 * balances and log counts can be asserted. A test usually connects, signs in with a device name,
 * takes the user id from the reply and sends requests carrying that id. Refused requests get no
 * reply, so the refusal tests then send a request that is answered and check that its reply is the
 * next to arrive. PersistenceTests starts its own servers, because it needs two in turn over one
 * folder.
 */
using System.Net.Http.Json;
using System.Text.Json.Nodes;
using Ludo.Shared.Art;
using Microsoft.Extensions.Logging;

namespace Ludo.Server.Tests;

public sealed class AccountTests : IAsyncLifetime
{
    private TestServer _server = null!;

    /// <summary>
    /// The balances expected below rest on these options: 5000 chips at the start, and a claim of
    /// exactly 1000 that is still paid in full.
    /// </summary>
    public async Task InitializeAsync() => _server = await TestServer.StartAsync(o => { o.MaxCreditPerRequest = 1000; o.StartingChips = 5000; });
    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>
    /// A reply without these members throws here, so a wrong kind of answer fails the test at once
    /// instead of yielding a null id.
    /// </summary>
    private static string Id(JsonObject reply) => reply["data"]!["_id"]!.GetValue<string>();
    private static int Chips(JsonObject reply) => reply["data"]!["chips"]!.GetValue<int>();

    [Fact]
    public async Task Guest_sign_in_answers_the_user_record_catalogue_counters_and_rejoin_flag()
    {
        await using var client = await _server.ConnectAsync();
        var reply = await client.SignInAsync("dev-layout");

        // The keys are compared as a sequence, so a member that is added, missing or moved fails
        // the test.
        Assert.Equal(["en", "data", "gameTableInfo", "IR"], reply.Select(p => p.Key));
        var data = reply["data"]!.AsObject();
        Assert.Equal(["_id", "un", "uid", "userID", "is_robot", "coins", "pp", "chips", "roomId", "counters"], data.Select(p => p.Key));
        Assert.Matches("^[0-9a-f]{24}$", Id(reply));
        Assert.Matches("^Guest_[0-9]{6}$", data["un"]!.GetValue<string>());
        Assert.False(data["is_robot"]!.GetValue<bool>());
        Assert.Equal(5000, Chips(reply));
        Assert.Equal("", data["roomId"]!.GetValue<string>());
        Assert.Equal(0, data["counters"]!["fr"]!.GetValue<int>());
        Assert.False(reply["IR"]!.GetValue<bool>());

        // The picture address is relative and its only digits are the avatar's, as the client's matching needs.
        string pp = data["pp"]!.GetValue<string>();
        Assert.Matches("^avatars/avatar[0-9]{2}\\.png$", pp);
        using var http = new HttpClient();
        // The slice drops the 8 characters of "avatars/" and the 4 of ".png", so
        // "avatars/avatar07.png" gives "avatar07". The pattern checked above guarantees those
        // lengths.
        Assert.Equal(AvatarArt.Png(pp[8..^4]), await http.GetByteArrayAsync(_server.Http("/" + pp)));

        var tables = reply["gameTableInfo"]!.AsArray().Select(t => t!.AsObject()).ToList();
        Assert.Contains(tables, t => t["Type"]!.GetValue<string>() == "public");
        Assert.Contains(tables, t => t["Type"]!.GetValue<string>() == "private");
        foreach (var t in tables)
        {
            Assert.Equal(["_id", "Type", "EntryFee", "TwoPlayers", "FourPlayers"], t.Select(p => p.Key));
            int fee = t["EntryFee"]!.GetValue<int>();
            // Both ends are allowed: at a fee of 500, TwoPlayers must lie in 500 to 1000 and
            // FourPlayers in 1000 to 2000, so neither exceeds two or four entry fees together.
            Assert.InRange(t["TwoPlayers"]!.GetValue<int>(), fee, 2 * fee);
            Assert.InRange(t["FourPlayers"]!.GetValue<int>(), 2 * fee, 4 * fee);
        }
        // A repeated id would make the distinct count smaller; a join request names its table by
        // this id alone.
        Assert.Equal(tables.Count, tables.Select(t => t["_id"]!.GetValue<string>()).Distinct().Count());
    }

    [Fact]
    public async Task The_same_device_gets_the_same_account_on_a_new_connection_and_another_device_a_new_one()
    {
        string first, again, other;
        // Each connection is closed before the next opens, so an equal id can only come from the
        // device name, not from a connection still signed in.
        await using (var c = await _server.ConnectAsync()) first = Id(await c.SignInAsync("dev-same"));
        await using (var c = await _server.ConnectAsync()) again = Id(await c.SignInAsync("dev-same"));
        await using (var c = await _server.ConnectAsync()) other = Id(await c.SignInAsync("dev-other"));
        Assert.Equal(first, again);
        Assert.NotEqual(first, other);
    }

    [Fact]
    public async Task A_user_seated_at_a_running_table_is_told_so_on_sign_in_and_a_seat_left_behind_is_released()
    {
        await using var c1 = await _server.ConnectAsync();
        string id = Id(await c1.SignInAsync("dev-seated"));
        // c1 stays open until the test ends, so the seat taken here is still held when the same
        // device signs in on c2.
        await c1.SendRequestAsync("JT", new JsonObject { ["user_id"] = id, ["is_private"] = 0, ["mode"] = "TwoPlayers", ["gameTableID"] = "pub-0500", ["color"] = "red" });
        var jt = await c1.NextResAsync() ?? throw new Xunit.Sdk.XunitException("no JT answer");
        string room = jt["data"]!["_id"]!.GetValue<string>();

        await using var c2 = await _server.ConnectAsync();
        var reply = await c2.SignInAsync("dev-seated");
        Assert.True(reply["IR"]!.GetValue<bool>());
        Assert.Equal(room, reply["data"]!["roomId"]!.GetValue<string>());

        // A seat the user's record still names but no table holds (a crash between a match's end and his release).
        await using var c3 = await _server.ConnectAsync();
        string other = Id(await c3.SignInAsync("dev-stale"));
        var user = _server.Handle.Grains.GetGrain<Ludo.Server.Tables.IUserGrain>(other);
        // The seat is written straight to the user's grain, so no table knows "room-gone".
        // Asserting success matters: otherwise the false flag below could simply mean that no seat
        // was ever taken.
        Assert.True(await user.TrySeat("room-gone"));
        await using var c4 = await _server.ConnectAsync();
        Assert.False((await c4.SignInAsync("dev-stale"))["IR"]!.GetValue<bool>());
        // The flag shows only what the client was told; this asks the grain itself whether the
        // seat is gone.
        Assert.Null(await user.RunningRoom());
    }

    [Fact]
    public async Task Credit_adds_coins_and_answers_the_balance_and_refuses_what_it_must()
    {
        await using var client = await _server.ConnectAsync();
        string id = Id(await client.SignInAsync("dev-credit"));

        // A claim of 0 adds nothing but is still answered, which makes it a way to read the
        // balance. The check of "en" also catches a late answer to some earlier request.
        async Task<int> Balance()
        {
            await client.SendRequestAsync("URC", new JsonObject { ["user_id"] = id, ["rc"] = 0 });
            var r = await client.NextResAsync() ?? throw new Xunit.Sdk.XunitException("no URC answer");
            Assert.Equal("URC", r["en"]!.GetValue<string>());
            return r["chips"]!.GetValue<int>();
        }

        await client.SendRequestAsync("URC", new JsonObject { ["user_id"] = id, ["rc"] = 250 });
        var reply = await client.NextResAsync() ?? throw new Xunit.Sdk.XunitException("no URC answer");
        Assert.Equal(["en", "chips"], reply.Select(p => p.Key));
        Assert.Equal(5250, reply["chips"]!.GetValue<int>());

        // Refused requests answer nothing and change nothing; the next balance shows it.
        int refusedBefore = _server.Log.Count(LogLevel.Warning, "refused URC");
        // Four separate reasons to refuse: a negative amount, text in place of a number, an id
        // that is not this user's, and no id at all.
        await client.SendRequestAsync("URC", new JsonObject { ["user_id"] = id, ["rc"] = -5 });
        await client.SendRequestAsync("URC", new JsonObject { ["user_id"] = id, ["rc"] = "lots" });
        await client.SendRequestAsync("URC", new JsonObject { ["user_id"] = "0123456789abcdef01234567", ["rc"] = 10 });
        await client.SendRequestAsync("URC", new JsonObject { ["rc"] = 10 });
        // This must come before the log is counted: its reply shows that the server has worked
        // through the four requests sent ahead of it on this connection.
        Assert.Equal(5250, await Balance());
        Assert.Equal(refusedBefore + 4, _server.Log.Count(LogLevel.Warning, "refused URC"));

        // The refused claims left 5250, so the full 1000 brings it to 6250.
        await client.SendRequestAsync("URC", new JsonObject { ["user_id"] = id, ["rc"] = 1000 });
        Assert.Equal(6250, (await client.NextResAsync())!["chips"]!.GetValue<int>());
    }

    [Fact]
    public async Task A_connection_belongs_to_its_user_and_cannot_act_for_another()
    {
        await using var victim = await _server.ConnectAsync();
        string victimId = Id(await victim.SignInAsync("dev-victim"));

        await using var thief = await _server.ConnectAsync();
        // Before any sign-in nothing but a sign-in is served.
        await thief.SendRequestAsync("URC", new JsonObject { ["user_id"] = victimId, ["rc"] = 500 });
        string thiefId = Id(await thief.SignInAsync("dev-thief"));
        await thief.SendRequestAsync("URC", new JsonObject { ["user_id"] = victimId, ["rc"] = 500 });
        await thief.SendRequestAsync("CA", new JsonObject { ["user_id"] = victimId, ["un"] = "Owned", ["avatar"] = "avatar02.jpg" });
        // Signing in as the victim's device on a connection that already belongs to someone is refused too.
        await thief.SendRequestAsync("GSP", new JsonObject { ["sno"] = "dev-victim", ["det"] = "android", ["ver"] = "1", ["ult"] = "guest", ["country"] = "US" });
        // The thief's own zero claim marks the end of the refused requests. An answer to CA or GSP
        // would arrive first with another "en", and a credited 500 would show 5500 instead of
        // 5000.
        await thief.SendRequestAsync("URC", new JsonObject { ["user_id"] = thiefId, ["rc"] = 0 });
        var next = await thief.NextResAsync();
        Assert.Equal("URC", next!["en"]!.GetValue<string>());
        Assert.Equal(5000, next["chips"]!.GetValue<int>());

        // A new sign-in reads the victim's stored record, where the untouched balance and guest
        // name show that neither the claims nor the renaming took effect.
        await using var check = await _server.ConnectAsync();
        var victimNow = await check.SignInAsync("dev-victim");
        Assert.Equal(5000, Chips(victimNow));
        Assert.StartsWith("Guest_", victimNow["data"]!["un"]!.GetValue<string>());
        // The two URC refusals differ only in their reason, one sent before the thief's sign-in
        // and one after, so each is matched by its text and must appear exactly once.
        Assert.Equal(1, _server.Log.Lines.Count(l => l.Text.Contains("refused URC") && l.Text.Contains("has not signed in")));
        Assert.Equal(1, _server.Log.Lines.Count(l => l.Text.Contains("refused URC") && l.Text.Contains("user_id is not the user")));
        Assert.Equal(1, _server.Log.Lines.Count(l => l.Text.Contains("refused CA") && l.Text.Contains("user_id is not the user")));
        Assert.Equal(1, _server.Log.Lines.Count(l => l.Text.Contains("refused GSP") && l.Text.Contains("already belongs")));
    }

    /// <summary>
    /// The requested number may be padded to three digits, while the stored address has two:
    /// "avatar010.jpg" becomes "avatar10.png", and 03 stays 03. The extension changes from jpg to
    /// png.
    /// </summary>
    [Theory]
    [InlineData("avatar03.jpg", "avatars/avatar03.png")]
    [InlineData("avatar010.jpg", "avatars/avatar10.png")]
    [InlineData("avatar016.jpg", "avatars/avatar16.png")]
    public async Task Changing_the_avatar_stores_name_and_picture_and_answers_its_address(string requested, string address)
    {
        await using var client = await _server.ConnectAsync();
        string device = "dev-ca-" + requested;
        string id = Id(await client.SignInAsync(device));
        // The blanks around the name are deliberate: the record read back below must hold "Ann"
        // without them.
        await client.SendRequestAsync("CA", new JsonObject { ["user_id"] = id, ["un"] = "  Ann  ", ["avatar"] = requested });
        var reply = await client.NextResAsync() ?? throw new Xunit.Sdk.XunitException("no CA answer");
        Assert.Equal(["en", "info"], reply.Select(p => p.Key));
        Assert.Equal(address, reply["info"]!.GetValue<string>());

        // Signing in again on a second connection shows that the change was stored with the
        // account and not just echoed in the CA reply.
        await using var again = await _server.ConnectAsync();
        var data = (await again.SignInAsync(device))["data"]!;
        Assert.Equal("Ann", data["un"]!.GetValue<string>());
        Assert.Equal(address, data["pp"]!.GetValue<string>());
        using var http = new HttpClient();
        var png = await http.GetByteArrayAsync(_server.Http("/" + address));
        // Decoding the bytes proves that the address leads to a real picture of the expected
        // width.
        Assert.Equal(AvatarArt.Size, Png.Decode(png)!.Width);
    }

    /// <summary>
    /// Each row has a single fault, so a refusal has one cause: the first three pair a good name
    /// with a bad avatar, the last four a good avatar with a name that is empty, blank, 35
    /// characters long or contains a tab.
    /// </summary>
    [Theory]
    [InlineData("Ann", "avatar99.jpg")]
    [InlineData("Ann", "../../etc/passwd")]
    [InlineData("Ann", "")]
    [InlineData("", "avatar02.jpg")]
    [InlineData("   ", "avatar02.jpg")]
    [InlineData("A name that is far too long to show", "avatar02.jpg")]
    [InlineData("Tab\there", "avatar02.jpg")]
    public async Task A_change_with_a_bad_name_or_avatar_is_refused_and_changes_nothing(string name, string avatar)
    {
        await using var client = await _server.ConnectAsync();
        // Using the lengths keeps the tab and the slashes of the test data out of the device name.
        string device = $"dev-ca-bad-{name.Length}-{avatar.Length}";
        var before = (await client.SignInAsync(device))["data"]!;
        await client.SendRequestAsync("CA", new JsonObject { ["user_id"] = before["_id"]!.GetValue<string>(), ["un"] = name, ["avatar"] = avatar });
        // The same device may sign in again on its own connection. The reply serves twice: being
        // the next to arrive, it shows that CA went unanswered, and it carries the record to
        // compare with the earlier one.
        await client.SendRequestAsync("GSP", new JsonObject { ["sno"] = device, ["det"] = "android", ["ver"] = "1", ["ult"] = "guest", ["country"] = "US" });
        var after = (await client.NextResAsync())!;
        Assert.Equal("GSP", after["en"]!.GetValue<string>());
        Assert.Equal(before["un"]!.GetValue<string>(), after["data"]!["un"]!.GetValue<string>());
        Assert.Equal(before["pp"]!.GetValue<string>(), after["data"]!["pp"]!.GetValue<string>());
    }

    [Fact]
    public async Task Social_sign_in_needs_a_device_that_logged_in_through_the_login_service()
    {
        using var http = new HttpClient();
        // This login ties the device "dev-fb" to the social account; the id it returns is what a
        // TPSP request must present together with that device.
        var login = await http.PostAsJsonAsync(_server.Http("/graph/login"),
            new { email = "ann@example.test", password = "secret-1", first_name = "Ann", last_name = "Lee", device = "dev-fb", avatar = "avatar07" });
        login.EnsureSuccessStatusCode();
        var token = (await login.Content.ReadFromJsonAsync<JsonObject>())!;
        string socialId = token["id"]!.GetValue<string>();

        // Only the device varies between calls. The picture address points elsewhere on purpose:
        // the reply below must show the avatar chosen at login instead.
        JsonObject Tpsp(string device) => new()
        {
            ["sno"] = device, ["tId"] = socialId, ["un"] = "Ann Lee", ["det"] = "android", ["ver"] = "1.0", ["ult"] = "fb",
            ["pp"] = "https://evil.example/track.png",
        };

        await using var stranger = await _server.ConnectAsync();
        // The first request has a real account but a device that never logged in to it; the second
        // has the linked device but an unknown account.
        await stranger.SendRequestAsync("TPSP", Tpsp("dev-not-linked"));
        await stranger.SendRequestAsync("TPSP", new JsonObject { ["sno"] = "dev-fb", ["tId"] = "no-such-account", ["un"] = "X", ["det"] = "android", ["ver"] = "1", ["ult"] = "fb", ["pp"] = "" });
        // A GSP reply here shows that both requests went unanswered and that they did not claim
        // the connection, which can still sign in as a guest.
        Assert.Equal("GSP", (await stranger.SignInAsync("dev-stranger"))["en"]!.GetValue<string>());

        await using var owner = await _server.ConnectAsync();
        await owner.SendRequestAsync("TPSP", Tpsp("dev-fb"));
        var reply = (await owner.NextResAsync())!;
        Assert.Equal("TPSP", reply["en"]!.GetValue<string>());
        Assert.Equal("Ann Lee", reply["data"]!["un"]!.GetValue<string>());
        Assert.Equal(socialId, reply["data"]!["userID"]!.GetValue<string>());
        Assert.Equal("avatars/avatar07.png", reply["data"]!["pp"]!.GetValue<string>());
        Assert.Equal(1, _server.Log.Count(LogLevel.Warning, "has not logged in to that social account"));
        Assert.Equal(1, _server.Log.Count(LogLevel.Warning, "not known to the login service"));
    }
}

public sealed class PersistenceTests
{
    [Fact]
    public async Task Accounts_and_balances_survive_a_restart_with_the_same_data_folder()
    {
        // The random part of the name keeps runs from sharing a folder and finding each other's
        // accounts.
        string dir = Path.Combine(Path.GetTempPath(), "ludo-server-test-" + Guid.NewGuid().ToString("N"));
        try
        {
            string id;
            // Disposal runs in reverse order at the end of the block, client first and then
            // server, so the first server has stopped before the second opens the same folder.
            await using (var server = await TestServer.StartAsync(o => o.DataDirectory = dir))
            await using (var c = await server.ConnectAsync())
            {
                id = (await c.SignInAsync("dev-durable"))["data"]!["_id"]!.GetValue<string>();
                await c.SendRequestAsync("URC", new JsonObject { ["user_id"] = id, ["rc"] = 77 });
                // No options set the starting chips here, so 5077 is the default 5000 plus 77.
                Assert.Equal(5077, (await c.NextResAsync())!["chips"]!.GetValue<int>());
            }
            await using (var server = await TestServer.StartAsync(o => o.DataDirectory = dir))
            await using (var c = await server.ConnectAsync())
            {
                var data = (await c.SignInAsync("dev-durable"))["data"]!;
                Assert.Equal(id, data["_id"]!.GetValue<string>());
                Assert.Equal(5077, data["chips"]!.GetValue<int>());
            }
        }
        finally
        {
            // Pooled SQLite connections can keep the database file open after the server has
            // stopped, and on Windows that would make the deletion fail.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            // The folder is missing if the first start failed early; deleting it then would throw
            // and hide the real error.
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }
}
