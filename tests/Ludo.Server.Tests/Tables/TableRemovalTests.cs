/*
 * Checks against a real server and its database that a finished table is deleted and that later
 * requests cannot recreate it. The first test plays a match between two socket clients, sends late
 * commands by socket and by grain call, then starts a second server on the same directory. The
 * second test writes a finished and a running table into the database by hand and watches what
 * server start does with them. In both, one server is disposed before the next opens the
 * directory, and TableRows gives the number of stored tables.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Ludo.Server.Data;
using Ludo.Server.Hosting;
using Ludo.Server.Tables;
using Ludo.Shared.Protocol;
using Microsoft.Extensions.Logging;
using Orleans.Runtime;

namespace Ludo.Server.Tests.Tables;

/// <summary>A finished table leaves the database, and nothing brings its room back.</summary>
public sealed class TableRemovalTests
{
    /// <summary>
    /// The hour-long robot wait keeps robots out of a two-player match, while zero countdown and
    /// think time keep it short. Debug level is needed because a test counts debug lines. Passing
    /// the same directory to a second server is what makes it a restart.
    /// </summary>
    private static Action<LudoServerOptions> Fast(string dir) => o =>
    {
        o.RobotWaitSeconds = 3600;
        o.StartCountdownMs = 0;
        o.RobotThinkMs = 0;
        o.DataDirectory = dir;
        o.MinimumLogLevel = LogLevel.Debug;
    };

    /// <summary>
    /// Counts table rows of all rooms; rows of other states, such as a user's seat, are left out.
    /// </summary>
    private static Task<long> TableRows(TestServer s) => s.Handle.Services.Database.RunAsync(c =>
    {
        using var cmd = Database.Command(c, "SELECT COUNT(*) FROM grain_state WHERE state_name = 'table'");
        return (long)cmd.ExecuteScalar()!;
    });

    /// <summary>
    /// Carries ten times the 500 fee, so a refused join cannot be put down to missing chips.
    /// </summary>
    private static JoinRequest Joiner(string user) => new(user, user, "", 5_000, "pub-0500", WireValue.TwoPlayers, 500, 900, 1800);

    private static string TempDir() => Path.Combine(Path.GetTempPath(), "ludo-removal-" + Guid.NewGuid().ToString("N"));

    [Fact]
    public async Task A_finished_match_leaves_no_row_and_late_commands_for_its_room_are_refused_before_and_after_a_restart()
    {
        string dir = TempDir();
        try
        {
            // Declared outside the server block because the restarted server is asked about the
            // same room and player.
            string room, aId;
            await using (var server = await TestServer.StartAsync(Fast(dir)))
            {
                var a = await SocketPlayer.SignInAsync(server, "dev-rm-a");
                var b = await SocketPlayer.SignInAsync(server, "dev-rm-b");
                await a.JoinAsync(); await b.JoinAsync();
                // Both clients must play at the same time, since each depends on the other taking
                // his turns. Each gets 20 seconds.
                await Task.WhenAll(a.PlayAsync(TimeSpan.FromSeconds(20)), b.PlayAsync(TimeSpan.FromSeconds(20)));
                Assert.True(a.Over && b.Over, "the match did not end");
                (room, aId) = (a.Room, a.Id);
                var table = server.Handle.Grains.GetGrain<ITableGrain>(room);
                // A call to the grain waits for the command that ended the match, removal included.
                Assert.False(await table.Holds(a.Id));
                Assert.Equal(0, await TableRows(server));
                Assert.Null(await server.Handle.Grains.GetGrain<IUserGrain>(a.Id).RunningRoom());
                Assert.Null(await server.Handle.Grains.GetGrain<IUserGrain>(b.Id).RunningRoom());
                // What a restart reads back: the user's stored seat is empty too.
                string seat = await server.Handle.Services.Database.RunAsync(c =>
                {
                    // Reads the row directly, since a grain could answer from memory. The key has
                    // to be the text form of the grain id, as that is how rows are stored.
                    using var cmd = Database.Command(c, "SELECT body FROM grain_state WHERE grain_id = $g AND state_name = 'seat'",
                        ("$g", GrainId.Create("user", a.Id).ToString()));
                    return (string)cmd.ExecuteScalar()!;
                });
                Assert.Equal("", JsonSerializer.Deserialize<UserSeatState>(seat)!.RoomId);

                // Late requests over the socket: nothing comes back but the answer to an ordinary request.
                int seen = a.Seen.Count;
                await a.Send(RequestCode.RoomLeave, new JsonObject());
                await a.Send(RequestCode.DiceValue, new JsonObject());
                // This ordinary request acts as a marker: it is sent after the two late ones, so
                // if its answer is the next to arrive, they got none.
                await a.Client.SendRequestAsync("URC", new JsonObject { [Field.UserId] = a.Id, ["rc"] = 0 });
                var next = await a.Client.NextResAsync(TimeSpan.FromSeconds(10));
                Assert.Equal("URC", (string?)next?[Field.En]);
                // One line for the late leave and one for the late roll, which shows that both
                // reached the server and were dropped there.
                Assert.Equal(2, server.Log.Count(LogLevel.Debug, $"does not sit at room {room}"));

                // Straight to the grain, past the handler's own check: refused, and nothing stored again.
                foreach (var kind in new[] { TableCommandKind.Leave, TableCommandKind.Roll, TableCommandKind.Rejoin })
                    Assert.Equal("the match is over", (await table.Command(new TableCommand(kind, a.Id))).Refused);
                // Joins get a different reason from commands, and the same one whether the user
                // played the match or is new.
                Assert.Equal(TableMachine.ClosedReason, (await table.Join(Joiner(a.Id))).Refused);
                Assert.Equal(TableMachine.ClosedReason, (await table.Join(Joiner("newcomer"))).Refused);
                Assert.Equal(0, await TableRows(server));
            }
            await using (var server = await TestServer.StartAsync(Fast(dir)))
            {
                var c = await server.ConnectAsync();
                Assert.False((await c.SignInAsync("dev-rm-a"))[Field.IR]!.GetValue<bool>());
                // A fresh activation knows nothing of the room and will not make a table of it.
                var table = server.Handle.Grains.GetGrain<ITableGrain>(room);
                // The reason has changed from "the match is over": the restarted server has no
                // stored trace of the room. A join is still turned down as closed, and the row
                // count shows that asking created nothing.
                Assert.Equal("no such room", (await table.Command(new TableCommand(TableCommandKind.Leave, aId))).Refused);
                Assert.Equal(TableMachine.ClosedReason, (await table.Join(Joiner(aId))).Refused);
                Assert.Equal(0, await TableRows(server));
                await c.DisposeAsync();
            }
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }

    [Fact]
    public async Task Finished_tables_an_older_server_left_are_removed_at_start_and_release_their_players_while_running_ones_stay()
    {
        string dir = TempDir();
        try
        {
            // Starts and stops a server once so that the directory holds a database set up by the
            // server itself before rows are put in.
            await using (var server = await TestServer.StartAsync(Fast(dir))) { }
            // What an older server left: a table stored as over, its player still pointing at it, and a running table.
            var over = TableMachine.Create("old-room", "pub-0500", WireValue.TwoPlayers, 500, 900, 1800, 0);
            over.Phase = TablePhase.Over;
            over.Seats.Add(new SeatState { Slot = 0, UserId = "old-user", Name = "old", Color = "red", Rank = 1 });
            var running = TableMachine.Create("live-room", "pub-0500", WireValue.TwoPlayers, 500, 900, 1800, 0);
            running.Seats.Add(new SeatState { Slot = 0, UserId = "live-user", Name = "live", Color = "red" });
            // Closed at the end of this statement, before the next server opens the same
            // directory.
            await using (var db = Database.Open(dir))
                await db.RunAsync(c =>
                {
                    // Mimics a stored grain: the state as JSON, a first etag and the running flag,
                    // which is 1 for the live table and 0 for the finished table and the seat.
                    void Put(string grain, string state, object body, int run) => Database.Execute(c,
                        "INSERT INTO grain_state (grain_id, state_name, etag, body, running) VALUES ($g, $s, 1, $b, $r)",
                        ("$g", grain), ("$s", state), ("$b", JsonSerializer.Serialize(body)), ("$r", run));
                    Put(GrainId.Create("table", "old-room").ToString(), "table", over, 0);
                    Put(GrainId.Create("user", "old-user").ToString(), "seat", new UserSeatState { RoomId = "old-room" }, 0);
                    Put(GrainId.Create("table", "live-room").ToString(), "table", running, 1);
                    return 0;
                });

            await using (var server = await TestServer.StartAsync(Fast(dir)))
            {
                // Clean-up may still be going when the start call returns, so this polls every 50
                // ms for up to 30 seconds. The assertion after it decides, so running out of time
                // shows as a wrong count.
                var deadline = DateTime.UtcNow.AddSeconds(30);
                while (await TableRows(server) > 1 && DateTime.UtcNow < deadline) await Task.Delay(50);
                Assert.Equal(1, await TableRows(server));
                // The count alone does not say which table survived; this shows it is the live
                // one, with its player still seated.
                Assert.True(await server.Handle.Grains.GetGrain<ITableGrain>("live-room").Holds("live-user"));
                Assert.Null(await server.Handle.Grains.GetGrain<IUserGrain>("old-user").RunningRoom());
                Assert.Equal(TableMachine.ClosedReason, (await server.Handle.Grains.GetGrain<ITableGrain>("old-room").Join(Joiner("old-user"))).Refused);
            }
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }
}
