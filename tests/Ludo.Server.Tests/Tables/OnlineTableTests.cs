/*
 * Plays two-seat matches between two scripted socket players and checks them against a real test
 * server: the finish, the coins, refused requests, a restart with a rejoin, and a two-server
 * cluster. Each SocketPlayer signs in, sends a join, and then PlayAsync reads events one at a
 * time, updates its own copy of the board and answers with a roll or a move. Room, MySlot, Pawns
 * and Corner come only from table events, so a player must read its join event before Send carries
 * the right room. The tests then read the collected events, the stored balances and the server's
 * debug log. PrivateTableTests drives its matches with the same player.
 */
using System.Text.Json.Nodes;
using Ludo.Server.Hosting;
using Ludo.Server.Tables;
using Ludo.Shared.Board;
using Ludo.Shared.Protocol;
using Ludo.Shared.Rules;
using Microsoft.Extensions.Logging;

namespace Ludo.Server.Tests.Tables;

/// <summary>
/// A player over a real socket with his own copy of the rules: he follows the table from its events,
/// rolls on his turn and plays the first legal move, until the match ends for him.
/// </summary>
internal sealed class SocketPlayer(TestClient client, string id)
{
    public TestClient Client { get; } = client;
    public string Id { get; } = id;
    public string Room = "";
    public string MySlot = "";
    /// <summary>
    /// Route positions by slot name, one entry per pawn, with -1 for a pawn in the yard. They
    /// change only when the server's events arrive, not when a move is sent, so a refused move
    /// leaves this copy untouched.
    /// </summary>
    public readonly Dictionary<string, int[]> Pawns = new();
    /// <summary>
    /// Index of each slot's colour in BoardLayout.SeatColours. The same cell code can only be
    /// turned into a route position together with this corner.
    /// </summary>
    public readonly Dictionary<string, int> Corner = new();
    /// <summary>
    /// Every event PlayAsync has read, in order. The tests search it afterwards and ThirdSix
    /// recounts the rolls from it, so an event read directly from Client is missing here unless the
    /// caller adds it.
    /// </summary>
    public readonly List<JsonObject> Seen = new();
    public bool Over;
    /// <summary>Stop after this many own moves (to drop out mid-match).</summary>
    public int MovesLeft = int.MaxValue;

    /// <summary>
    /// The device name decides the account: signing in with the same name against the same data
    /// directory gives the same id, which the restart test relies on.
    /// </summary>
    public static async Task<SocketPlayer> SignInAsync(TestServer server, string device)
    {
        var c = await server.ConnectAsync();
        var reply = await c.SignInAsync(device);
        return new SocketPlayer(c, reply["data"]!["_id"]!.GetValue<string>());
    }

    /// <summary>
    /// Both players ask for red, so the colour sent here is no guide to the seat. Corner is taken
    /// from the seat record the server sends back.
    /// </summary>
    public Task JoinAsync(string mode = WireValue.TwoPlayers, string table = "pub-0500") =>
        Client.SendRequestAsync(RequestCode.JoinTable, new JsonObject
        {
            [Field.UserId] = Id, [Field.IsPrivate] = 0, [Field.Mode] = mode, [Field.GameTableId] = table, [Field.Color] = "red",
        });

    private void Seat(JsonNode record)
    {
        string slot = record[Field.Slot]!.GetValue<string>();
        int corner = Array.IndexOf(BoardLayout.SeatColours, record[Field.Color]!.GetValue<string>());
        Corner[slot] = corner;
        // A code with no position on this corner's route gives null, kept as -1. That is how a
        // yard pawn is stored, both here and after a capture.
        Pawns[slot] = record[Field.Pawns]!.AsArray().Select(p => BoardLayout.RoutePosition(corner, p!.GetValue<string>()) ?? -1).ToArray();
        if (record[Field.Uid]!.GetValue<string>() == Id) MySlot = slot;
    }

    private int _dice;

    /// <summary>Handles events until the match ends for him or nothing comes for a while.</summary>
    public async Task PlayAsync(TimeSpan quiet)
    {
        // The quiet time starts again with each event, so it limits the gap between events and not
        // the length of the match. Returning on silence leaves Over false, which lets a caller
        // tell a stalled match from a finished one.
        while (!Over)
        {
            var m = await Client.NextResAsync(quiet);
            if (m is null) return;
            Seen.Add(m);
            var data = m[Field.Data];
            switch (m[Field.En]!.GetValue<string>())
            {
                case EventCode.JoinTable:
                    Room = data![Field.Id]!.GetValue<string>();
                    foreach (var p in data[Field.Players]!.AsArray()) Seat(p!);
                    // A join event that carries a time is the answer to a rejoin. If the stored
                    // turn is already his, he rolls now, because he would otherwise wait for a
                    // next-turn event while the table waits for him.
                    if (m[Field.Time] is not null && data[Field.Players]!.AsArray().Any(p => p![Field.Turn]!.GetValue<bool>() && p[Field.Uid]!.GetValue<string>() == Id))
                        await Send(RequestCode.DiceValue, new JsonObject());
                    break;
                case EventCode.NewUser: Seat(data!); break;
                case EventCode.NextTurn:
                    // With no moves left he stays silent on his turn, and this is how a test holds
                    // a match open.
                    if (data![Field.Slot]!.GetValue<string>() == MySlot && MovesLeft > 0) await Send(RequestCode.DiceValue, new JsonObject());
                    break;
                case EventCode.DiceValue:
                    if (data![Field.Slot]!.GetValue<string>() != MySlot) break;
                    _dice = data[Field.Dv]!.GetValue<int>();
                    var legal = LudoRules.LegalPawns(Pawns[MySlot], _dice, BoardLayout.RouteLength);
                    // The roll being handled was added to Seen before the switch, so ThirdSix
                    // counts it too.
                    bool thirdSix = Seen.Count(e => (string?)e[Field.En] == EventCode.DiceValue) >= 0 && ThirdSix();
                    // Type 1 gives the turn up with empty pawn fields, and type 2 names a pawn and
                    // its target cell. A pass does not lower MovesLeft.
                    if (legal.Count == 0 || thirdSix)
                        await Send(RequestCode.TurnTaken, new JsonObject { [Field.Type] = 1, [Field.PawnIndex] = "", [Field.PawnMoveIndex] = "", [Field.Dv] = _dice });
                    else
                    {
                        int pawn = legal[0];
                        // The wire wants a cell code, not a route position, so the target is
                        // translated through the player's own corner.
                        string cell = BoardLayout.RouteCell(Corner[MySlot], LudoRules.Target(Pawns[MySlot][pawn], _dice)).Code;
                        MovesLeft--;
                        await Send(RequestCode.TurnTaken, new JsonObject { [Field.Type] = 2, [Field.PawnIndex] = pawn, [Field.PawnMoveIndex] = cell, [Field.Dv] = _dice });
                    }
                    break;
                case EventCode.TurnTaken:
                    // Moves of both seats are applied here, his own included. A pass carries no
                    // pawn and must not be read as a move.
                    if (data![Field.Type]!.GetValue<int>() == 2)
                    {
                        string slot = data[Field.Slot]!.GetValue<string>();
                        Pawns[slot][data[Field.PawnIndex]!.GetValue<int>()] = BoardLayout.RoutePosition(Corner[slot], data[Field.PawnMoveIndex]!.GetValue<string>())!.Value;
                    }
                    break;
                case EventCode.Die:
                    // One event can list several captured pawns, and each goes back to -1 in its
                    // owner's array.
                    foreach (var d in data![Field.Die]!.AsArray()) Pawns[d![Field.Slot]!.GetValue<string>()][d[Field.PawnPos]!.GetValue<int>()] = -1;
                    break;
                case EventCode.Win:
                    // A win with more than one active player left means the others play on, so
                    // only the count of 1 ends the loop.
                    if (data![Field.ActivePlayers]!.GetValue<int>() == 1) Over = true;
                    break;
                case EventCode.RoomLeave:
                    if (data![Field.Slot]!.GetValue<string>() == MySlot) Over = true;
                    break;
            }
        }
    }

    /// <summary>Three sixes of his in a row within the current run of his rolls.</summary>
    private bool ThirdSix()
    {
        // Any other number of his resets the run, and so does a turn passing to another slot; his
        // own next turn keeps it. Rolls of 6, 6, 6 give 3 and true, while 6, 4, 6 give 1.
        int sixes = 0;
        foreach (var e in Seen)
        {
            string en = e[Field.En]!.GetValue<string>();
            if (en == EventCode.DiceValue && e[Field.Data]![Field.Slot]!.GetValue<string>() == MySlot)
                sixes = e[Field.Data]![Field.Dv]!.GetValue<int>() == 6 ? sixes + 1 : 0;
            if (en == EventCode.NextTurn && e[Field.Data]![Field.Slot]!.GetValue<string>() != MySlot) sixes = 0;
        }
        return sixes >= 3;
    }

    public Task Send(string code, JsonObject data)
    {
        // Overwrites the user and room in the caller's object, so a request with a foreign id or
        // room has to go through Client directly.
        data[Field.UserId] = Id;
        data[Field.RoomId] = Room;
        return Client.SendRequestAsync(code, data);
    }
}

public sealed class OnlineTableTests
{
    /// <summary>
    /// The hour-long robot wait keeps robots out of the free seat, so the two sockets meet each
    /// other. The debug level matters as well: refusals are logged there, and a count of zero would
    /// prove nothing if those lines were dropped.
    /// </summary>
    private static Action<LudoServerOptions> Fast(string? dataDir = null) => o =>
    {
        o.RobotWaitSeconds = 3600;
        o.StartCountdownMs = 0;
        o.RobotThinkMs = 0;
        o.DataDirectory = dataDir;
        o.MinimumLogLevel = LogLevel.Debug;
    };

    private static async Task<int> Balance(TestServer s, string id) => (await s.Handle.Services.Users.FindAsync(id))!.Chips;

    [Fact]
    public async Task Two_players_play_a_whole_match_over_sockets_and_the_coins_move_as_the_table_says()
    {
        await using var server = await TestServer.StartAsync(Fast());
        var a = await SocketPlayer.SignInAsync(server, "dev-table-a");
        var b = await SocketPlayer.SignInAsync(server, "dev-table-b");
        await a.JoinAsync();
        await b.JoinAsync();
        var quiet = TimeSpan.FromSeconds(20);
        // Both loops must run together, since each player waits for the other's moves.
        await Task.WhenAll(a.PlayAsync(quiet), b.PlayAsync(quiet));
        Assert.True(a.Over && b.Over, "the match did not end for both");
        Assert.Equal(a.Room, b.Room);
        var win = a.Seen.Single(m => (string?)m[Field.En] == EventCode.Win);
        string winnerSlot = win[Field.Data]![Field.Slot]!.GetValue<string>();
        var (winner, loser) = winnerSlot == a.MySlot ? (a, b) : (b, a);
        // The winner ends with 5,000 - 500 + 900 = 5,400 and the loser with 4,500.
        Assert.Equal(5_000 - 500 + 900, await Balance(server, winner.Id));
        Assert.Equal(5_000 - 500, await Balance(server, loser.Id));
        Assert.Single(a.Seen, m => (string?)m[Field.En] == EventCode.CollectBetValue);
        // Each saw his own balance in the WIN.
        Assert.Equal(await Balance(server, a.Id), win[Field.Data]![Field.Chips]!.GetValue<int>());
        // Nothing was refused along the way: both played by the same rules as the server.
        Assert.Equal(0, server.Log.Count(LogLevel.Debug, "refused "));
        await a.Client.DisposeAsync(); await b.Client.DisposeAsync();
    }

    [Fact]
    public async Task Requests_for_another_room_or_out_of_turn_are_refused_without_a_word_and_the_connection_stays()
    {
        await using var server = await TestServer.StartAsync(Fast());
        var a = await SocketPlayer.SignInAsync(server, "dev-ref-a");
        var b = await SocketPlayer.SignInAsync(server, "dev-ref-b");
        await a.JoinAsync(); await b.JoinAsync();
        // Read up to the first turn.
        JsonObject? nt = null;
        // Only a's events are read here, by hand, so a.Room is filled in by this loop and b still
        // knows neither room nor slot.
        while (nt is null) { var m = (await a.Client.NextResAsync(TimeSpan.FromSeconds(10)))!; a.Seen.Add(m); if ((string?)m[Field.En] == EventCode.JoinTable) a.Room = m[Field.Data]![Field.Id]!.GetValue<string>(); if ((string?)m[Field.En] == EventCode.NextTurn) nt = m; }
        string turn = nt[Field.Data]![Field.Slot]!.GetValue<string>();
        string myslot = a.Seen.First(m => (string?)m[Field.En] == EventCode.JoinTable)[Field.Data]![Field.Players]!.AsArray()
            .First(p => p![Field.Uid]!.GetValue<string>() == a.Id)![Field.Slot]!.GetValue<string>();
        var outOfTurn = myslot == turn ? b : a;
        // If b is the one out of turn, his Room is still empty, and the request would be refused
        // for the room and not for the turn.
        outOfTurn.Room = a.Room;
        await outOfTurn.Send(RequestCode.DiceValue, new JsonObject());
        await outOfTurn.Client.SendRequestAsync(RequestCode.DiceValue, new JsonObject { [Field.UserId] = outOfTurn.Id, [Field.RoomId] = "another-room" });
        var foreign = new JsonObject { [Field.UserId] = outOfTurn == a ? b.Id : a.Id, [Field.RoomId] = a.Room };
        await outOfTurn.Client.SendRequestAsync(RequestCode.DiceValue, foreign);
        // This request does get an answer. Reading on until it arrives shows that the connection
        // outlived the three refused rolls before it.
        await outOfTurn.Client.SendRequestAsync("URC", new JsonObject { [Field.UserId] = outOfTurn.Id, ["rc"] = 0 });
        JsonObject? next;
        do next = await outOfTurn.Client.NextResAsync(TimeSpan.FromSeconds(5)); while (next is not null && (string?)next[Field.En] != "URC");
        Assert.NotNull(next);
        Assert.DoesNotContain(outOfTurn.Seen, m => (string?)m[Field.En] == EventCode.DiceValue);
        Assert.True(server.Log.Count(LogLevel.Debug, "it is not the sender's turn") >= 1);
        Assert.True(server.Log.Count(LogLevel.Debug, "does not sit at room another-room") >= 1);
    }

    [Fact]
    public async Task After_a_restart_the_table_resumes_from_what_was_stored_and_the_players_get_it_back()
    {
        string dir = Path.Combine(Path.GetTempPath(), "ludo-tables-" + Guid.NewGuid().ToString("N"));
        try
        {
            string room, aId, bId;
            // The first server must be fully disposed before the second one opens the same
            // directory, hence the two separate blocks.
            await using (var server = await TestServer.StartAsync(Fast(dir)))
            {
                var a = await SocketPlayer.SignInAsync(server, "dev-rs-a");
                var b = await SocketPlayer.SignInAsync(server, "dev-rs-b");
                // After three moves each they stop rolling, the table falls silent and the
                // two-second quiet time ends both loops mid-match.
                a.MovesLeft = 3; b.MovesLeft = 3;
                await a.JoinAsync(); await b.JoinAsync();
                await Task.WhenAll(a.PlayAsync(TimeSpan.FromSeconds(2)), b.PlayAsync(TimeSpan.FromSeconds(2)));
                room = a.Room; aId = a.Id; bId = b.Id;
                Assert.False(a.Over);
            }
            await using (var server = await TestServer.StartAsync(Fast(dir)))
            {
                var a = await SocketPlayer.SignInAsync(server, "dev-rs-a");
                var signIn = a.Client;
                var b = await SocketPlayer.SignInAsync(server, "dev-rs-b");
                Assert.Equal(aId, a.Id);
                Assert.Equal(room, await server.Handle.Grains.GetGrain<IUserGrain>(a.Id).RunningRoom());
                // These are new players with an empty board, so the room is set by hand for Send.
                // Their seats and pawns are filled from the rejoin's join event.
                a.Room = room; b.Room = room;
                await a.Send(RequestCode.Rejoin, new JsonObject());
                await b.Send(RequestCode.Rejoin, new JsonObject());
                var quiet = TimeSpan.FromSeconds(20);
                await Task.WhenAll(a.PlayAsync(quiet), b.PlayAsync(quiet));
                var jt = a.Seen.First(m => (string?)m[Field.En] == EventCode.JoinTable);
                Assert.NotNull(jt[Field.Time]?[Field.Milliseconds]);
                // A pawn outside the yard shows that the moves made before the restart were
                // restored, not a fresh board.
                Assert.Contains(jt[Field.Data]![Field.Players]!.AsArray(), p => p![Field.Pawns]!.AsArray().Any(c => c!.GetValue<string>() != BoardLayout.YardCode));
                Assert.True(a.Over && b.Over, "the resumed match did not end");
                int total = await Balance(server, aId) + await Balance(server, bId);
                // The sum is 10,000 - 1,000 + 900 = 9,900 whoever wins. Taking the fees a second
                // time on resuming would leave 8,900.
                Assert.Equal(2 * 5_000 - 2 * 500 + 900, total);
            }
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }

    [Fact]
    public async Task Two_servers_of_one_cluster_seat_their_players_at_one_table_and_both_play_it_out()
    {
        string dir = Path.Combine(Path.GetTempPath(), "ludo-cluster-" + Guid.NewGuid().ToString("N"));
        try
        {
            await using var primary = await TestServer.StartAsync(Fast(dir));
            // The primary has to be running first, because the member is configured with its silo
            // port. Both use the same data directory.
            await using var member = await TestServer.StartAsync(o => { Fast(dir)(o); o.ClusterPrimary = "127.0.0.1:" + primary.Handle.SiloPort; });
            var a = await SocketPlayer.SignInAsync(primary, "dev-cl-a");
            var b = await SocketPlayer.SignInAsync(member, "dev-cl-b");
            await a.JoinAsync(); await b.JoinAsync();
            var quiet = TimeSpan.FromSeconds(20);
            await Task.WhenAll(a.PlayAsync(quiet), b.PlayAsync(quiet));
            Assert.True(a.Over && b.Over, "the match did not end on both servers");
            Assert.Equal(a.Room, b.Room);
            // Each balance is read through the server its player is connected to.
            Assert.Equal(2 * 5_000 - 2 * 500 + 900, await Balance(primary, a.Id) + await Balance(member, b.Id));
            await a.Client.DisposeAsync(); await b.Client.DisposeAsync();
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }
}
