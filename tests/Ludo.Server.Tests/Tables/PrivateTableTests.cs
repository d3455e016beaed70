/*
 * Checks private tables at two levels: the table's rules alone, and the whole path over sockets.
 * PrivateTableMachineTests calls TableMachine directly and passes the time into each call, so ten
 * minutes pass without waiting. PrivateTableTests starts real servers and uses SocketPlayer: Open
 * creates a table, its join event carries the code, JoinByCode seats a friend and the creator's
 * start request begins the match. Until plays a connection forward to an event, while Sync waits
 * for the server to catch up and expects no other message first, so the order of these calls
 * matters.
 */
using System.Text.Json.Nodes;
using Ludo.Server.Hosting;
using Ludo.Server.Tables;
using Ludo.Shared.Protocol;
using Microsoft.Extensions.Logging;

namespace Ludo.Server.Tests.Tables;

public sealed class PrivateTableMachineTests
{
    private const long Start = 1_000_000;
    /// <summary>
    /// 600,000 ms is the ten minutes after which an unstarted table closes.
    /// </summary>
    private static readonly TableSettings Settings = TableRig.Settings with { PrivateWaitMs = 600_000 };

    /// <summary>
    /// A four-seat table, so two or three joiners never fill it and only the creator's request or
    /// the deadline moves it on.
    /// </summary>
    private static TableMachine Private(string creator = "ann") =>
        new(TableMachine.Create("room1", "prv-0500", WireValue.FourPlayers, 500, 900, 1800, Start, isPrivate: true, creator: creator, joinCode: "482913"),
            Settings, new ScriptedRandom(3));

    private static Joiner Who(string id) => new(id, id, "", 5_000);

    [Fact]
    public void Only_the_creator_starts_and_only_with_two_seated_and_nobody_is_added_for_him()
    {
        // Refused is null when the machine accepts a call and otherwise holds the reason. The
        // server tests look for the same text in the log.
        var t = Private();
        Assert.Null(t.Join(Who("ann"), Start).Refused);
        Assert.Equal("fewer than two players are seated", t.StartByCreator("ann", Start).Refused);
        Assert.Null(t.Join(Who("bob"), Start).Refused);
        // Two are seated by now, so the number of players cannot be the reason for this refusal.
        Assert.Equal("only the creator starts the table", t.StartByCreator("bob", Start).Refused);
        // Waiting for the creator, however long a public table would wait for robots.
        Assert.Empty(t.Tick(Start + Settings.RobotWaitMs * 10).Events);
        Assert.Equal(2, t.State.Seats.Count);

        var start = t.StartByCreator("ann", Start + 1);
        Assert.Null(start.Refused);
        Assert.Equal(TablePhase.Starting, t.State.Phase);
        // One fee event for each of the two seated players. The two empty seats stay empty and are
        // not given to robots.
        Assert.Equal(2, start.Events.Count(e => (string?)e.Message[Field.En] == EventCode.CollectBetValue));
        Assert.DoesNotContain(t.State.Seats, s => s.IsRobot);
        Assert.Equal("the table has started", t.StartByCreator("ann", Start + 2).Refused);
    }

    [Fact]
    public void The_creator_leaving_a_waiting_table_closes_it_and_a_friend_leaving_only_frees_his_seat()
    {
        var t = Private();
        t.Join(Who("ann"), Start);
        t.Join(Who("bob"), Start);
        t.Join(Who("cy"), Start);
        var bobLeaves = t.Leave("bob", Start + 1);
        // Unseated lists the players who lose their seat through this call: here only bob, and the
        // table goes on waiting.
        Assert.Equal(["bob"], bobLeaves.Unseated);
        Assert.Equal(TablePhase.Waiting, t.State.Phase);
        var annLeaves = t.Leave("ann", Start + 2);
        Assert.Equal(TablePhase.Over, t.State.Phase);
        // The creator's leave unseats everybody still there. Bob had gone earlier, so he is
        // neither listed nor sent a second leave event, which makes two and not three.
        Assert.Equal(["ann", "cy"], annLeaves.Unseated);
        Assert.Equal(2, annLeaves.Events.Count(e => (string?)e.Message[Field.En] == EventCode.RoomLeave));
    }

    [Fact]
    public void A_table_nobody_starts_closes_after_ten_minutes_telling_each_player_his_own_leave()
    {
        var t = Private();
        t.Join(Who("ann"), Start);
        t.Join(Who("bob"), Start);
        // The deadline counts from the table's creation: 1,000,000 + 600,000 = 1,600,000. One
        // millisecond earlier a tick does nothing, and at exactly that time it closes the table.
        Assert.Equal(Start + 600_000, t.NextDeadline);
        Assert.Empty(t.Tick(Start + 599_999).Events);

        var r = t.Tick(Start + 600_000);
        Assert.Equal(TablePhase.Over, t.State.Phase);
        Assert.Equal(["ann", "bob"], r.Unseated);
        var leaves = r.Events.Where(e => (string?)e.Message[Field.En] == EventCode.RoomLeave).ToList();
        Assert.Equal(2, leaves.Count);
        foreach (var e in leaves)
        {
            // Each leave event has a single receiver and names that receiver's own slot.
            // SocketPlayer depends on this, as it ends only on a leave for its own slot. The seats
            // can still be looked up after the table is over.
            var seat = t.State.SeatOf(Assert.Single(e.To))!;
            Assert.Equal(WireValue.SlotName(seat.Slot), e.Message[Field.Data]![Field.Slot]!.GetValue<string>());
        }
        // Nobody paid: the fee is taken only when a match starts.
        Assert.Empty(t.State.PendingCoins);
        // A closed table asks for no further tick.
        Assert.Null(t.NextDeadline);
        // The refusal reads the same for a table that closed without a match as for one that is
        // being played.
        Assert.Equal("the table has started", t.Join(Who("cy"), Start + 600_001).Refused);
    }
}

public sealed class PrivateTableTests
{
    /// <summary>
    /// Robots come after only one second here. That makes their absence from a private table worth
    /// checking, and it gives the robot profile test its opponent quickly.
    /// </summary>
    private static Action<LudoServerOptions> Fast => o =>
    {
        o.RobotWaitSeconds = 1;
        o.StartCountdownMs = 0;
        o.RobotThinkMs = 0;
        o.MinimumLogLevel = LogLevel.Debug;
    };

    /// <summary>
    /// The silence that ends one round of reading in Until.
    /// </summary>
    private static readonly TimeSpan Settle = TimeSpan.FromSeconds(1);

    private static Task Open(SocketPlayer p) => p.Client.SendRequestAsync(RequestCode.JoinTable, new JsonObject
    {
        [Field.UserId] = p.Id, [Field.IsPrivate] = 1, [Field.Mode] = WireValue.FourPlayers, [Field.GameTableId] = "prv-0500", [Field.Color] = "red",
    });

    /// <summary>
    /// A code that opens no table gets no reply, so a caller cannot wait for one and has to use
    /// Sync to learn that the request was handled.
    /// </summary>
    private static Task JoinByCode(SocketPlayer p, string code) =>
        p.Client.SendRequestAsync(RequestCode.JoinPrivateTable, new JsonObject { [Field.UserId] = p.Id, [Field.TblNumber] = code });

    /// <summary>A request that is always answered, on the same connection: everything sent before it has been handled.</summary>
    private static async Task Sync(SocketPlayer p)
    {
        // The very next message must be the answer, so Sync also proves that nothing else was
        // sent. Call it only when the connection has no unread events; what it reads is not added
        // to Seen.
        await p.Client.SendRequestAsync("LFR", new JsonObject { [Field.UserId] = p.Id });
        var m = await p.Client.NextResAsync();
        Assert.Equal("LFR", m?[Field.En]?.GetValue<string>());
    }

    /// <summary>
    /// Throws if the event was never seen, so Until has to come first.
    /// </summary>
    private static JsonObject Last(SocketPlayer p, string code) => p.Seen.Last(m => (string?)m[Field.En] == code);

    /// <summary>Follows the table until the event has come (the first table request also waits for the silo to start).</summary>
    private static async Task Until(SocketPlayer p, string code)
    {
        // Up to 30 rounds, each lasting until a second of silence. PlayAsync also answers turns,
        // so on a running match this plays on unless MovesLeft is 0. An event seen earlier
        // satisfies it at once.
        for (int i = 0; i < 30 && !p.Seen.Any(m => (string?)m[Field.En] == code); i++) await p.PlayAsync(Settle);
        Assert.Contains(p.Seen, m => (string?)m[Field.En] == code);
    }

    private static async Task<int> Balance(TestServer s, string id) => (await s.Handle.Services.Users.FindAsync(id))!.Chips;

    [Fact]
    public async Task Two_friends_play_a_private_match_from_its_code_to_the_end_and_only_the_creator_starts_it()
    {
        await using var server = await TestServer.StartAsync(Fast);
        var ann = await SocketPlayer.SignInAsync(server, "dev-private-ann");
        var bob = await SocketPlayer.SignInAsync(server, "dev-private-bob");

        await Open(ann);
        await Until(ann, EventCode.JoinTable);
        var opened = Last(ann, EventCode.JoinTable)[Field.Data]!;
        string code = opened[Field.TblNumber]!.GetValue<string>();
        Assert.Matches("^[0-9]{6}$", code);
        Assert.Equal(1, opened[Field.IsPrivate]!.GetValue<int>());

        // A wrong code gets nothing at all.
        string wrong = code == "999999" ? "000000" : (int.Parse(code) + 1).ToString("D6");
        await JoinByCode(bob, wrong);
        await JoinByCode(bob, "12ab56");
        // The answer to Sync arriving first shows that neither the wrong code nor the malformed
        // one produced a message.
        await Sync(bob);

        await JoinByCode(bob, code);
        await Until(bob, EventCode.JoinTable);
        // Ann has to read bob's arrival as well, or her copy of the board would lack his seat.
        await Until(ann, EventCode.NewUser);
        var joined = Last(bob, EventCode.JoinTable)[Field.Data]!;
        Assert.Equal(ann.Room, bob.Room);
        Assert.Equal(code, joined[Field.TblNumber]!.GetValue<string>());
        Assert.Equal(2, joined[Field.Players]!.AsArray().Count);
        Assert.Equal(bob.Id, Last(ann, EventCode.NewUser)[Field.Data]![Field.Uid]!.GetValue<string>());

        // Long past a public table's wait for robots, the table still waits for its creator.
        await Task.Delay(TimeSpan.FromSeconds(1.5));
        await bob.Send(RequestCode.GameStart, new JsonObject());
        // Without this wait the log could be read before bob's start request had been refused.
        await Sync(bob);
        Assert.Equal(1, server.Log.Count(LogLevel.Debug, "only the creator starts the table"));
        Assert.DoesNotContain(bob.Seen, m => (string?)m[Field.En] is EventCode.GameStartTimer or EventCode.NewUser);

        await ann.Send(RequestCode.GameStart, new JsonObject());
        var quiet = TimeSpan.FromSeconds(20);
        await Task.WhenAll(ann.PlayAsync(quiet), bob.PlayAsync(quiet));
        Assert.True(ann.Over && bob.Over, "the match did not end for both");
        foreach (var p in new[] { ann, bob })
        {
            Assert.Single(p.Seen, m => (string?)m[Field.En] == EventCode.CollectBetValue);
            Assert.DoesNotContain(p.Seen, m => (string?)m[Field.En] == EventCode.NewUser && m[Field.Data]![Field.IsRobot]!.GetValue<bool>());
        }
        string winnerSlot = Last(ann, EventCode.Win)[Field.Data]![Field.Slot]!.GetValue<string>();
        // MySlot was filled in by the join events, so the winning slot is enough to tell the two
        // apart.
        var (winner, loser) = winnerSlot == ann.MySlot ? (ann, bob) : (bob, ann);
        Assert.Equal(5_000 - 500, await Balance(server, loser.Id));
        // After the fee 4,500 is left, so a balance above 5,000 needs a prize of more than 500.
        // The exact prize is not fixed here.
        Assert.True(await Balance(server, winner.Id) > 5_000, "the winner took a prize");
        // Only moves and rolls are counted, because bob's start request was refused on purpose
        // earlier in this test.
        Assert.Equal(0, server.Log.Count(LogLevel.Debug, "refused TT"));
        Assert.Equal(0, server.Log.Count(LogLevel.Debug, "refused DV"));

        // The profile counts the match: played by both, won by the winner.
        await ann.Client.SendRequestAsync("UP", new JsonObject { [Field.UserId] = ann.Id, ["user_uid"] = "", ["other_id"] = bob.Id, [Field.RoomId] = "" });
        JsonObject? profile = null;
        // Other messages may still be queued before the profile, so up to 20 reads skip whatever
        // is not the answer.
        for (int i = 0; i < 20 && profile is null; i++)
            if (await ann.Client.NextResAsync(TimeSpan.FromSeconds(5)) is { } m && (string?)m[Field.En] == "UP") profile = m;
        var result = profile![Field.Data]!["result"]!;
        // Ann asks for bob's profile: one game played, and one won only if bob was the winner.
        Assert.Equal((1, winner == bob ? 1 : 0), (result["gp"]!.GetValue<int>(), result["gw"]!.GetValue<int>()));

        // The match is over: its code is free and joins nobody to it.
        var cy = await SocketPlayer.SignInAsync(server, "dev-private-cy");
        await JoinByCode(cy, code);
        // Cy receiving this answer first shows that the old code brought him no join event.
        await Sync(cy);
        await ann.Client.DisposeAsync(); await bob.Client.DisposeAsync(); await cy.Client.DisposeAsync();
    }

    [Fact]
    public async Task Codes_are_six_digits_distinct_among_running_tables_and_not_a_sequence()
    {
        await using var server = await TestServer.StartAsync(Fast);
        var codes = new List<string>();
        for (int i = 0; i < 6; i++)
        {
            // A new account for each table, so each code comes from a different creator.
            var p = await SocketPlayer.SignInAsync(server, "dev-code-" + i);
            await Open(p);
            await Until(p, EventCode.JoinTable);
            codes.Add(Last(p, EventCode.JoinTable)[Field.Data]![Field.TblNumber]!.GetValue<string>());
            await p.Client.DisposeAsync();
        }
        Assert.All(codes, c => Assert.Matches("^[0-9]{6}$", c));
        Assert.Equal(codes.Count, codes.Distinct().Count());
        // Six codes give five differences, reduced to the distinct ones. Codes 100, 101, 102 and
        // so on would leave only the step 1 and fail, while any uneven step passes.
        var steps = codes.Zip(codes.Skip(1), (a, b) => int.Parse(b) - int.Parse(a)).Distinct().ToList();
        Assert.True(steps.Count > 1, "the codes step evenly: " + string.Join(",", codes));
    }

    [Fact]
    public async Task Across_two_servers_of_one_cluster_a_friend_shows_signed_in_takes_the_invitation_and_joins_by_the_code()
    {
        string dir = Path.Combine(Path.GetTempPath(), "ludo-social-cluster-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Both servers get the same options and directory; the member adds only the primary's
            // address.
            Action<LudoServerOptions> shared = o => { Fast(o); o.DataDirectory = dir; };
            await using var primary = await TestServer.StartAsync(shared);
            await using var member = await TestServer.StartAsync(o => { shared(o); o.ClusterPrimary = "127.0.0.1:" + primary.Handle.SiloPort; });
            var ann = await SocketPlayer.SignInAsync(primary, "dev-xs-ann");
            var bob = await SocketPlayer.SignInAsync(member, "dev-xs-bob");

            await ann.Client.SendRequestAsync("SFR", new JsonObject { [Field.UserId] = ann.Id, ["user_uid"] = "", ["other_id"] = bob.Id, ["other_uid"] = "", ["is_robot"] = false });
            // The two friends are on different servers, so each Sync holds back the next step
            // until the request before it has been handled.
            await Sync(ann);
            await bob.Client.SendRequestAsync("AFR", new JsonObject { [Field.UserId] = bob.Id, ["user_uid"] = "", ["other_id"] = ann.Id, ["other_uid"] = "", ["IA"] = 1 });
            await Sync(bob);

            await ann.Client.SendRequestAsync("FL", new JsonObject { [Field.UserId] = ann.Id, ["tIds"] = new JsonArray(), ["flt"] = 2 });
            var friends = await ann.Client.NextResAsync(TimeSpan.FromSeconds(20));
            Assert.Equal("FL", friends?[Field.En]?.GetValue<string>());
            // Ann's server must report a handle for bob although his connection is on the other
            // one. The invitation is addressed with it.
            string handle = friends![Field.Data]![0]!["socketId"]!.GetValue<string>();
            Assert.NotEqual("", handle);

            await Open(ann);
            await Until(ann, EventCode.JoinTable);
            string code = Last(ann, EventCode.JoinTable)[Field.Data]![Field.TblNumber]!.GetValue<string>();
            // The room field carries the six-digit code here, not the room id, and bob joins with
            // that code. In the message he receives it stands at the top level, not inside the
            // data.
            await ann.Client.SendRequestAsync("IF", new JsonObject { [Field.UserId] = ann.Id, ["ifsids"] = new JsonArray(handle), [Field.RoomId] = code });
            var invitation = await bob.Client.NextResAsync(TimeSpan.FromSeconds(20));
            Assert.Equal(("IF", code), (invitation?[Field.En]?.GetValue<string>(), invitation?[Field.RoomId]?.GetValue<string>()));

            await JoinByCode(bob, code);
            await Until(bob, EventCode.JoinTable);
            Assert.Equal(ann.Room, bob.Room);
            await ann.Client.DisposeAsync(); await bob.Client.DisposeAsync();
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }

    [Fact]
    public async Task A_robot_at_the_table_has_a_profile_for_its_table_only()
    {
        await using var server = await TestServer.StartAsync(Fast);
        var ann = await SocketPlayer.SignInAsync(server, "dev-robot-ann");
        var eve = await SocketPlayer.SignInAsync(server, "dev-robot-eve");
        // Ann does not play, so the match is still running when she asks.
        ann.MovesLeft = 0;
        // This is a public table, where the free seat goes to a robot after a second.
        await ann.JoinAsync();
        await Until(ann, EventCode.NewUser);
        var robot = Last(ann, EventCode.NewUser)[Field.Data]!;
        Assert.True(robot[Field.IsRobot]!.GetValue<bool>());
        string robotId = robot[Field.Uid]!.GetValue<string>();

        await eve.Client.SendRequestAsync("UP", new JsonObject { [Field.UserId] = eve.Id, ["user_uid"] = "", ["other_id"] = robotId, [Field.RoomId] = ann.Room });
        // Eve names the right room but does not sit there, and she gets no profile: the first
        // message she reads is the answer to Sync.
        await Sync(eve);
        await ann.Client.SendRequestAsync("UP", new JsonObject { [Field.UserId] = ann.Id, ["user_uid"] = "", ["other_id"] = robotId, [Field.RoomId] = ann.Room });
        JsonObject? profile = null;
        // Table events can arrive before the answer, so up to 15 reads skip them.
        for (int i = 0; i < 15 && profile is null; i++)
            if (await ann.Client.NextResAsync(TimeSpan.FromSeconds(2)) is { } m && (string?)m[Field.En] == "UP") profile = m;
        Assert.True(profile is not null, string.Join("\n", server.Log.Lines.Where(l => l.Text.Contains("UP")).Select(l => l.Text)));
        var data = profile![Field.Data]!;
        Assert.True(data["is_robot"]!.GetValue<bool>());
        // The profile must show the same name the robot was seated under.
        Assert.Equal(robot["playerInfo"]!["un"]!.GetValue<string>(), data["un"]!.GetValue<string>());
        Assert.Equal(("0", "0", "0"), (data["isFriend"]!.GetValue<string>(), data["isBlocked"]!.GetValue<string>(), data["isAccept"]!.GetValue<string>()));
        await ann.Client.DisposeAsync(); await eve.Client.DisposeAsync();
    }

    [Fact]
    public async Task Signing_in_again_while_a_private_table_waits_offers_no_way_back_and_the_friends_hear_the_host_left()
    {
        await using var server = await TestServer.StartAsync(Fast);
        var ann = await SocketPlayer.SignInAsync(server, "dev-again-ann");
        var bob = await SocketPlayer.SignInAsync(server, "dev-again-bob");
        await Open(ann);
        await Until(ann, EventCode.JoinTable);
        await JoinByCode(bob, Last(ann, EventCode.JoinTable)[Field.Data]![Field.TblNumber]!.GetValue<string>());
        await Until(bob, EventCode.JoinTable);

        // Ann's connection drops without a leave request, and she then signs in from the same
        // device while bob is still seated.
        await ann.Client.DisposeAsync();
        await using var again = await server.ConnectAsync();
        var reply = await again.SignInAsync("dev-again-ann");
        // A waiting private table is not offered for rejoining, unlike the stored match in the
        // restart test, which its players resume.
        Assert.False(reply["IR"]!.GetValue<bool>());
        await Until(bob, EventCode.RoomLeave);
        // Until is satisfied by a leave for any slot. Over is set only when the slot is bob's own,
        // so this shows that he lost his seat too.
        Assert.True(bob.Over, "bob heard his own seat go when the table closed");
        await bob.Client.DisposeAsync();
    }
}
