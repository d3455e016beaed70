/*
 * Checks friendships, requests, blocks and invitations at each level where they can be seen.
 * SocialStoreTests calls SocialStore directly and runs short scripts of steps, comparing the final
 * relation through several queries. SocialProtocolTests plays the same relations over game
 * connections, where many requests get no answer, so its helpers pair each of those with one that
 * does. SocialLoginFriendsTests covers the friend calls over HTTP and their link to the game's
 * requests, and SocialNodePeerTests reads what two clients in a Node script received. The test
 * classes that keep a store or server in fields create it in InitializeAsync, so each test starts
 * without relations.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text.Json.Nodes;
using Ludo.Server.Data;

namespace Ludo.Server.Tests;

public sealed class SocialStoreTests : IAsyncLifetime
{
    private Database _db = null!;
    private SocialStore _social = null!;
    /// <summary>
    /// Maps the letters used in the scripts to the ids the user store gave out, so "a" in a step
    /// can be turned into a real user.
    /// </summary>
    private readonly Dictionary<char, string> _ids = new();

    public async Task InitializeAsync()
    {
        _db = Database.Open(null);
        _social = new SocialStore(_db, TimeProvider.System);
        var users = new UserStore(_db, TimeProvider.System);
        // a and b are the pair under test. c is the outsider, who answers a request meant for
        // someone else and must end up with no relation.
        foreach (char who in "abc")
            _ids[who] = (await users.SignInGuestAsync("dev-" + who, "android", "1", "US", () => "Player " + who, "avatars/avatar01.png", 100)).User.Id;
    }

    public async Task DisposeAsync() => await _db.DisposeAsync();

    /// <summary>
    /// Each step is "actor op other": sfr (ask), acc / rej (answer the other's request), uf, bu, ubu.
    /// The state after the steps is what a and b see: "friends", "a>b" or "b>a" (a request waits),
    /// or "-" (neither); "+block" when a blocks b.
    /// </summary>
    [Theory]
    [InlineData("a sfr b", "Sent", "a>b")]
    [InlineData("a sfr b; a sfr b", "AlreadyPending", "a>b")]
    [InlineData("a sfr b; b acc a", "Accepted", "friends")]
    [InlineData("a sfr b; b rej a", "Rejected", "-")]
    [InlineData("a sfr b; b sfr a", "Befriended", "friends")]
    [InlineData("a sfr b; b acc a; a sfr b", "AlreadyFriends", "friends")]
    [InlineData("b acc a", "NoSuchRequest", "-")]                  // an answer to a request nobody made
    [InlineData("a sfr b; a acc b", "NoSuchRequest", "a>b")]        // the sender accepting his own request
    [InlineData("a sfr b; c acc a", "NoSuchRequest", "a>b")]        // a request addressed to someone else
    [InlineData("a sfr b; b rej a; b acc a", "NoSuchRequest", "-")]  // a rejected request is gone
    [InlineData("a sfr a", "Self", "-")]
    [InlineData("a sfr b; b acc a; b uf a", "Ended", "-")]
    [InlineData("a uf b", "NotFriends", "-")]
    [InlineData("a sfr b; b acc a; a bu b", "Blocked", "-+block")]
    [InlineData("b sfr a; a bu b", "Blocked", "-+block")]           // blocking withdraws the blocked one's request
    [InlineData("a bu b; b sfr a", "Dropped", "-+block")]
    [InlineData("a bu b; a sfr b", "SenderBlocks", "-+block")]
    [InlineData("a bu b; a bu b", "AlreadyBlocked", "-+block")]
    [InlineData("a sfr b; b acc a; a bu b; a ubu b", "Unblocked", "-")]  // unblocking restores no friendship
    [InlineData("a bu b; a ubu b; b sfr a", "Sent", "b>a")]
    [InlineData("a ubu b", "NotBlocked", "-")]
    public async Task Relations_move_only_by_the_allowed_transitions(string steps, string lastOutcome, string state)
    {
        // Only the outcome of the last step is kept. Earlier steps are checked indirectly, since a
        // step that went wrong would lead to another last outcome or state.
        string outcome = "";
        foreach (var step in steps.Split(';', StringSplitOptions.TrimEntries))
        {
            // "b acc a" splits into b, acc and a: b accepts the request that a sent. The first is
            // always the one acting.
            var p = step.Split(' ');
            string me = _ids[p[0][0]], other = _ids[p[2][0]];
            // The last arm takes whatever the others do not name, not only ubu, so a new operation
            // needs an arm of its own or it would run as an unblock.
            outcome = p[1] switch
            {
                "sfr" => (await _social.SendFriendRequestAsync(me, other)).ToString(),
                "acc" => (await _social.AnswerFriendRequestAsync(me, other, true)).ToString(),
                "rej" => (await _social.AnswerFriendRequestAsync(me, other, false)).ToString(),
                "uf" => (await _social.UnfriendAsync(me, other)).ToString(),
                "bu" => (await _social.BlockAsync(me, other)).ToString(),
                _ => (await _social.UnblockAsync(me, other)).ToString(),
            };
        }
        Assert.Equal(lastOutcome, outcome);
        Assert.Equal(state, await StateAsync());
    }

    /// <summary>The relation of a and b, read through every list and profile query so they must agree.</summary>
    private async Task<string> StateAsync()
    {
        string a = _ids['a'], b = _ids['b'];
        bool aListsB = (await _social.FriendListAsync(a)).Any(f => f.Id == b);
        bool bListsA = (await _social.FriendListAsync(b)).Any(f => f.Id == a);
        // Friendship has to look the same from both sides, and the direct question in the next
        // line has to agree with the lists.
        Assert.Equal(aListsB, bListsA);
        Assert.Equal(aListsB, await _social.AreFriendsAsync(a, b));
        bool aWaits = (await _social.RequestsToAsync(b)).Any(r => r.Id == a);
        bool bWaits = (await _social.RequestsToAsync(a)).Any(r => r.Id == b);
        var ra = await _social.RelationAsync(a, b);
        var rb = await _social.RelationAsync(b, a);
        Assert.Equal(aListsB, ra.IsFriend);
        Assert.Equal(aListsB, rb.IsFriend);
        // Accept is seen from the first user given: 1 when his own request waits, 2 when the
        // other's request waits for his answer, 0 when neither does. After "a sfr b" ra has 1 and
        // rb has 2.
        Assert.Equal(aWaits ? 1 : bWaits ? 2 : 0, ra.Accept);
        Assert.Equal(aWaits ? 2 : bWaits ? 1 : 0, rb.Accept);
        // No script lets b block a, so b's view must never show a block even while a's does.
        // EitherBlocksAsync must still report it, whichever side placed it.
        Assert.False(rb.IsBlocked);
        Assert.Equal(ra.IsBlocked, await _social.EitherBlocksAsync(a, b));
        // Nobody else was touched by a and b's affairs, c's spoofed answers included.
        Assert.Empty(await _social.FriendListAsync(_ids['c']));
        Assert.Empty(await _social.RequestsToAsync(_ids['c']));
        // Builds the text the rows expect. A request still waiting after a block would give
        // "a>b+block" instead of "-+block", so the rows also prove that blocking clears requests.
        string s = aListsB ? "friends" : aWaits ? "a>b" : bWaits ? "b>a" : "-";
        return ra.IsBlocked ? s + "+block" : s;
    }

    [Fact]
    public async Task The_profile_counts_games_played_and_won()
    {
        await _social.RecordMatchAsync(_ids['b'], won: true);
        await _social.RecordMatchAsync(_ids['b'], won: false);
        await _social.RecordMatchAsync(_ids['b'], won: false);
        var r = await _social.RelationAsync(_ids['a'], _ids['b']);
        // One win and two losses give 3 played and 1 won. The counts are those of the second user
        // passed, the one whose profile is looked at.
        Assert.Equal((3, 1), (r.Played, r.Won));
        // With the order turned round the counts are a's, who has played nothing, so recording a
        // match for b must not have touched a.
        var mine = await _social.RelationAsync(_ids['b'], _ids['a']);
        Assert.Equal((0, 0), (mine.Played, mine.Won));
    }
}

public sealed class SocialProtocolTests : IAsyncLifetime
{
    private TestServer _server = null!;

    public async Task InitializeAsync() => _server = await TestServer.StartAsync();
    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>
    /// One signed-in user with his open connection. Id, Uid and Name come from the sign-in reply,
    /// because requests name people by both id and uid.
    /// </summary>
    private sealed record Player(TestClient Client, string Id, string Uid, string Name);

    /// <summary>
    /// The device name decides the account: signing in again with the same one on a new connection
    /// gives the same user, which the reconnect step below depends on.
    /// </summary>
    private async Task<Player> SignIn(string device)
    {
        var c = await _server.ConnectAsync();
        var d = (await c.SignInAsync(device))["data"]!;
        return new Player(c, d["_id"]!.GetValue<string>(), d["uid"]!.GetValue<string>(), d["un"]!.GetValue<string>());
    }

    /// <summary>
    /// Sends a request that gets no answer, then waits for an answer to one that does on the same
    /// connection: requests of one connection are handled in order, so the first has been handled by then.
    /// </summary>
    private static async Task Send(Player p, string code, JsonObject data, string? asUser = null)
    {
        // asUser puts someone else's id into the message while it still travels over p's
        // connection, which is how the spoofed answers are made.
        data["user_id"] = asUser ?? p.Id;
        await p.Client.SendRequestAsync(code, data);
        await p.Client.SendRequestAsync("LFR", new JsonObject { ["user_id"] = p.Id });
        var sync = await p.Client.NextResAsync() ?? throw new InvalidOperationException($"no answer after {code}");
        // The next message must be the answer to LFR. Anything pushed to p earlier and not yet
        // read would be taken first and fail here, so a test has to read expected pushes before it
        // calls Send for that player.
        Assert.Equal("LFR", sync["en"]!.GetValue<string>());
    }

    /// <summary>
    /// Holds the fields shared by the requests about two people. Send adds user_id, and more
    /// carries what only some requests need, such as IA for an answer. The object is built anew for
    /// each call because Send writes into it.
    /// </summary>
    private static JsonObject Pair(Player me, Player other, params (string Key, JsonNode? Value)[] more)
    {
        var o = new JsonObject { ["user_uid"] = me.Uid, ["other_id"] = other.Id, ["other_uid"] = other.Uid };
        foreach (var (k, v) in more) o[k] = v;
        return o;
    }

    /// <summary>
    /// For requests that are answered. The very next message has to carry the same code, so this
    /// also fails when something unexpected was delivered to p before the answer.
    /// </summary>
    private static async Task<JsonObject> Ask(Player p, string code, JsonObject data)
    {
        data["user_id"] = p.Id;
        await p.Client.SendRequestAsync(code, data);
        var reply = await p.Client.NextResAsync() ?? throw new InvalidOperationException($"no {code} answer");
        Assert.Equal(code, reply["en"]!.GetValue<string>());
        return reply;
    }

    /// <summary>
    /// With tIds empty the whole friend list comes back; the test with social ids below covers the
    /// filled case.
    /// </summary>
    private static async Task<JsonArray> Friends(Player p) =>
        (await Ask(p, "FL", new JsonObject { ["tIds"] = new JsonArray(), ["flt"] = 2 }))["data"]!.AsArray();

    private static async Task<JsonArray> Requests(Player p) => (await Ask(p, "LFR", new JsonObject()))["data"]!.AsArray();

    private static async Task<JsonObject> Profile(Player p, Player other) =>
        (await Ask(p, "UP", new JsonObject { ["user_uid"] = p.Uid, ["other_id"] = other.Id, ["roomId"] = "" }))["data"]!.AsObject();

    private static JsonObject Invite(string handle, string code) => new() { ["ifsids"] = new JsonArray(handle), ["roomId"] = code };

    /// <summary>Opens a private table and returns its joining code.</summary>
    private static async Task<string> OpenTable(Player p)
    {
        // The answer to JT carries the joining code as a string, which keeps leading zeros such as
        // those in 004217.
        var jt = await Ask(p, "JT", new JsonObject { ["is_private"] = 1, ["mode"] = "FourPlayers", ["gameTableID"] = "prv-0500", ["color"] = "red" });
        return jt["data"]!["tblnumber"]!.GetValue<string>();
    }

    [Fact]
    public async Task A_request_walks_to_a_friendship_that_spoofs_cannot_make_and_invitations_follow_it()
    {
        var ann = await SignIn("dev-ann");
        var bob = await SignIn("dev-bob");
        var eve = await SignIn("dev-eve");
        await using var _a = ann.Client;
        await using var _b = bob.Client;
        await using var _e = eve.Client;

        var profile = await Profile(ann, bob);
        // Compares the keys as a sequence, so a field that is missing, added or moved fails the
        // test. The flags are strings, "0" and "1", not numbers.
        Assert.Equal(["_id", "un", "pp", "result", "chips", "userID", "uid", "isFriend", "isBlocked", "isAccept", "is_robot"], profile.Select(p => p.Key));
        Assert.Equal((bob.Id, bob.Name, "0", "0", "0"), (profile["_id"]!.GetValue<string>(), profile["un"]!.GetValue<string>(),
            profile["isFriend"]!.GetValue<string>(), profile["isBlocked"]!.GetValue<string>(), profile["isAccept"]!.GetValue<string>()));

        await Send(ann, "SFR", Pair(ann, bob, ("is_robot", false)));
        // isAccept differs by viewer: "1" for Ann, whose request waits, and "2" for Bob, who has
        // it to answer.
        Assert.Equal("1", (await Profile(ann, bob))["isAccept"]!.GetValue<string>());
        Assert.Equal("2", (await Profile(bob, ann))["isAccept"]!.GetValue<string>());
        var request = Assert.Single(await Requests(bob))!.AsObject();
        Assert.Equal(["_id", "un", "uid", "pp", "chips"], request.Select(p => p.Key));
        Assert.Equal(ann.Id, request["_id"]!.GetValue<string>());

        // Eve answers the request addressed to Bob, then tries to answer it in Bob's name.
        await Send(eve, "AFR", Pair(eve, ann, ("IA", 1)));
        await Send(eve, "AFR", Pair(bob, ann, ("IA", 1)), asUser: bob.Id);
        Assert.Empty(await Friends(eve));
        // An accepted spoof would show up in Ann's list, because she is the one whose request was
        // answered both times. Eve's list covers only the first attempt.
        Assert.Empty(await Friends(ann));
        // A second request while one waits changes nothing either.
        await Send(ann, "SFR", Pair(ann, bob, ("is_robot", false)));
        // Single fails on two entries as well as on none, so it shows both that the request
        // survived the spoofed answers and that asking again did not double it.
        Assert.Single(await Requests(bob));

        await Send(bob, "AFR", Pair(bob, ann, ("IA", 1)));
        Assert.Empty(await Requests(bob));
        var friend = Assert.Single(await Friends(ann))!.AsObject();
        Assert.Equal(["_id", "un", "uid", "chips", "socketId", "pp", "coins"], friend.Select(p => p.Key));
        Assert.Equal(bob.Id, friend["_id"]!.GetValue<string>());
        string bobHandle = friend["socketId"]!.GetValue<string>();
        Assert.NotEqual("", bobHandle);
        // The handle given to friends must be neither of the two ids of Bob's connection, so a
        // friend list does not reveal them.
        Assert.NotEqual(bob.Client.SocketId, bobHandle);
        Assert.NotEqual(bob.Client.Open["sid"]!.GetValue<string>(), bobHandle);
        Assert.Equal("1", (await Profile(bob, ann))["isFriend"]!.GetValue<string>());

        // A friend's invitation to the table he sits at arrives with the inviter's name and picture; a code
        // of a table he does not sit at invites nobody.
        string annCode = await OpenTable(ann);
        Assert.Matches("^[0-9]{6}$", annCode);
        // Any code other than Ann's will do. 004217 becomes 004218, while 999999 goes to 000000,
        // because adding one would give seven digits.
        string otherCode = annCode == "999999" ? "000000" : (int.Parse(annCode) + 1).ToString("D6");
        await Send(ann, "IF", Invite(bobHandle, otherCode));
        // The order matters: the invitation with the wrong code goes first, so if it were
        // delivered Bob would read it first and its roomId would not match annCode.
        await Send(ann, "IF", Invite(bobHandle, annCode));
        var invitation = await bob.Client.NextResAsync() ?? throw new InvalidOperationException("no invitation");
        Assert.Equal(("IF", annCode, ann.Name), (invitation["en"]!.GetValue<string>(), invitation["roomId"]!.GetValue<string>(),
            invitation["un"]!.GetValue<string>()));

        // A stranger's invitation is dropped: it has been handled once Send returns, so Bob's next message
        // would be the invitation if it had been delivered.
        await Send(eve, "IF", Invite(bobHandle, await OpenTable(eve)));
        // Asking for Bob's friends doubles as the check that nothing was delivered, because Ask
        // would read a queued IF message in place of the FL answer.
        Assert.Single(await Friends(bob));

        // Blocking ends the friendship and the invitations with it; unblocking brings back neither.
        await Send(bob, "BU", Pair(bob, ann));
        Assert.Empty(await Friends(ann));
        // Only the one who blocked sees the block. Ann's profile of Bob shows "0", so she is not
        // told.
        Assert.Equal("1", (await Profile(bob, ann))["isBlocked"]!.GetValue<string>());
        Assert.Equal("0", (await Profile(ann, bob))["isBlocked"]!.GetValue<string>());
        await Send(ann, "IF", Invite(bobHandle, annCode));
        await Send(ann, "SFR", Pair(ann, bob, ("is_robot", false)));
        // Covers both messages Ann just sent: a delivered invitation would be read ahead of the
        // LFR answer and fail Ask, and a request let through would be in the list.
        Assert.Empty(await Requests(bob));
        await Send(bob, "UBU", new JsonObject { ["other_uid"] = ann.Uid });
        var after = await Profile(bob, ann);
        Assert.Equal(("0", "0", "0"), (after["isBlocked"]!.GetValue<string>(), after["isFriend"]!.GetValue<string>(), after["isAccept"]!.GetValue<string>()));

        // Friends again, then Bob signs off: his handle goes blank; signed in again he has a new one.
        await Send(ann, "SFR", Pair(ann, bob, ("is_robot", false)));
        await Send(bob, "AFR", Pair(bob, ann, ("IA", 1)));
        // The handle is the same as before the block, so it belongs to Bob's sign-in and not to
        // the friendship, and survives ending and renewing that.
        Assert.Equal(bobHandle, (await Friends(ann))[0]!["socketId"]!.GetValue<string>());
        // The await using at the top disposes this client once more when the test ends, so
        // TestClient has to bear being disposed twice.
        await bob.Client.DisposeAsync();
        // The server handles the sign-off in its own time, so the list is asked up to 100 times
        // with 20 ms between. Bob stays in the list while offline, which is why the first entry
        // can be read throughout.
        for (int i = 0; i < 100 && (await Friends(ann))[0]!["socketId"]!.GetValue<string>() != ""; i++) await Task.Delay(20);
        Assert.Equal("", (await Friends(ann))[0]!["socketId"]!.GetValue<string>());
        var bobAgain = await SignIn("dev-bob");
        await using var _b2 = bobAgain.Client;
        string newHandle = (await Friends(ann))[0]!["socketId"]!.GetValue<string>();
        Assert.NotEqual("", newHandle);
        // A handle from an earlier sign-in must not come back, or an old invitation target would
        // reach the new connection.
        Assert.NotEqual(bobHandle, newHandle);

        await Send(ann, "UF", Pair(ann, bob));
        Assert.Empty(await Friends(ann));
        Assert.Equal("0", (await Profile(ann, bob))["isFriend"]!.GetValue<string>());
    }

    [Fact]
    public async Task A_friend_list_query_with_social_ids_lists_only_friends_among_them()
    {
        var ann = await SignIn("dev-fl-ann");
        var bob = await SignIn("dev-fl-bob");
        await using var _a = ann.Client;
        await using var _b = bob.Client;
        await Send(ann, "SFR", Pair(ann, bob, ("is_robot", false)));
        await Send(bob, "AFR", Pair(bob, ann, ("IA", 1)));
        // Establishes that the friendship exists, so the empty list below can only be due to the
        // ids asked for.
        Assert.Single(await Friends(ann));
        // Bob is a guest with no social id, so a social friends query never lists him.
        var listed = await Ask(ann, "FL", new JsonObject { ["tIds"] = new JsonArray("someone", bob.Id, bob.Uid), ["flt"] = 2 });
        Assert.Empty(listed["data"]!.AsArray());
    }
}

public sealed class SocialLoginFriendsTests : IAsyncLifetime
{
    private TestServer _server = null!;
    private readonly HttpClient _http = new();

    public async Task InitializeAsync()
    {
        _server = await TestServer.StartAsync();
        // The address is known only once the server is up. After this the tests use paths alone.
        _http.BaseAddress = _server.Handle.HttpAddress;
    }

    public async Task DisposeAsync()
    {
        _http.Dispose();
        await _server.DisposeAsync();
    }

    /// <summary>Logs in at the stand-in and signs in to the game with that account; returns the token, the game client and id.</summary>
    private async Task<(string Token, TestClient Game, string Id)> Account(string email, string device)
    {
        var login = (await (await _http.PostAsJsonAsync("/graph/login", new { email, password = "pass-word", first_name = email[..3], device }))
            .Content.ReadFromJsonAsync<JsonObject>())!;
        var game = await _server.ConnectAsync();
        // The id from the login goes in as tId, which ties the game account to the login account.
        // Without that link a request made over HTTP could not turn up in the game.
        await game.SendRequestAsync("TPSP", new JsonObject
        {
            ["sno"] = device, ["tId"] = login["id"]!.GetValue<string>(), ["un"] = email[..3], ["det"] = "android", ["ver"] = "1.0", ["ult"] = "fb", ["pp"] = "",
        });
        var reply = await game.NextResAsync() ?? throw new InvalidOperationException("no TPSP reply");
        return (login["access_token"]!.GetValue<string>(), game, reply["data"]!["_id"]!.GetValue<string>());
    }

    /// <summary>
    /// Returns the status with the body so that two answers can be compared whole.
    /// </summary>
    private async Task<(HttpStatusCode, string)> AddFriend(string token, string email, bool inQuery = false)
    {
        var m = new HttpRequestMessage(HttpMethod.Post, "/graph/me/friends" + (inQuery ? "?access_token=" + token : ""))
        {
            Content = JsonContent.Create(new { email }),
        };
        // The token travels in one place only, the header or the query, so the query case shows
        // what happens when the header is missing.
        if (!inQuery) m.Headers.Authorization = new("Bearer", token);
        var response = await _http.SendAsync(m);
        return (response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    private async Task<JsonArray> LoginFriends(string token)
    {
        var m = new HttpRequestMessage(HttpMethod.Get, "/graph/me/friends");
        m.Headers.Authorization = new("Bearer", token);
        return (await (await _http.SendAsync(m)).Content.ReadFromJsonAsync<JsonObject>())!["data"]!.AsArray();
    }

    [Fact]
    public async Task Adding_a_friend_by_address_only_asks_and_says_nothing_about_who_has_an_account()
    {
        var ann = await Account("ann@example.test", "dev-sl-ann");
        var bob = await Account("bob@example.test", "dev-sl-bob");
        await using var _a = ann.Game;
        await using var _b = bob.Game;

        var known = await AddFriend(ann.Token, "bob@example.test");
        var unknown = await AddFriend(ann.Token, "nobody@example.test");
        Assert.Equal(HttpStatusCode.Accepted, known.Item1);
        // Status and body must both match. A difference in either would tell the caller whether
        // the address has an account.
        Assert.Equal(known, unknown);

        // It is the game's pending request, which Bob answers in the game; until then nobody is a friend.
        Assert.Empty(await LoginFriends(ann.Token));
        await bob.Game.SendRequestAsync("LFR", new JsonObject { ["user_id"] = bob.Id });
        var pending = (await bob.Game.NextResAsync())!["data"]!.AsArray();
        Assert.Equal(ann.Id, Assert.Single(pending)!["_id"]!.GetValue<string>());
        await bob.Game.SendRequestAsync("AFR", new JsonObject { ["user_id"] = bob.Id, ["user_uid"] = "", ["other_id"] = ann.Id, ["other_uid"] = "", ["IA"] = 1 });
        // AFR gets no answer, so the list is asked for again. Requests of one connection are
        // handled in order, and the empty list shows the answer was taken before the HTTP side is
        // read.
        await bob.Game.SendRequestAsync("LFR", new JsonObject { ["user_id"] = bob.Id });
        Assert.Empty((await bob.Game.NextResAsync())!["data"]!.AsArray());
        // The friendship was made in the game but is read through the login's list, once from each
        // side, so both have to draw on the same relation.
        Assert.Equal("bob", Assert.Single(await LoginFriends(ann.Token))!["name"]!.GetValue<string>());
        Assert.Single(await LoginFriends(bob.Token));

        // The token counts only in the header.
        Assert.Equal(HttpStatusCode.Unauthorized, (await AddFriend(ann.Token, "bob@example.test", inQuery: true)).Item1);
        Assert.Equal(HttpStatusCode.Unauthorized, (await _http.GetAsync("/graph/me?access_token=" + ann.Token)).StatusCode);
    }
}

public sealed class SocialNodePeerTests
{
    [NodePeerFact]
    public async Task Two_official_socket_io_clients_become_friends_and_one_invites_the_other()
    {
        await using var server = await TestServer.StartAsync();
        // Each line is one message a client received: "to" names the client and "msg" holds the
        // message. The assertions run only after the script has ended, on the complete record.
        var lines = await Peers.RunAsync("social-peer.js", server, "dev-node-social");
        // Finds the one message of a kind that a client received. Single throws when there is none
        // or more than one, so each use also checks that it came exactly once. Empty LFR answers
        // are passed over, because a list may be read before any request has arrived.
        JsonObject Of(string to, string code) => lines.Single(l => l["to"]!.GetValue<string>() == to && l["msg"]!["en"]!.GetValue<string>() == code
            && (code != "LFR" || l["msg"]!["data"]!.AsArray().Count > 0))["msg"]!.AsObject();
        string annId = Of("ann", "GSP")["data"]!["_id"]!.GetValue<string>();
        // The ids link the two sides: the request Bob sees must name the id Ann got at her own
        // sign-in, and the friend Ann sees must be Bob.
        Assert.Equal(annId, Of("bob", "LFR")["data"]![0]!["_id"]!.GetValue<string>());
        var friend = Of("ann", "FL")["data"]![0]!;
        Assert.Equal(Of("bob", "GSP")["data"]!["_id"]!.GetValue<string>(), friend["_id"]!.GetValue<string>());
        var invitation = Of("bob", "IF");
        // The room in the invitation has to be the code Ann received when she opened her table,
        // with her name as the inviter's.
        Assert.Equal(Of("ann", "JT")["data"]!["tblnumber"]!.GetValue<string>(), invitation["roomId"]!.GetValue<string>());
        Assert.Equal(Of("ann", "GSP")["data"]!["un"]!.GetValue<string>(), invitation["un"]!.GetValue<string>());
    }
}
