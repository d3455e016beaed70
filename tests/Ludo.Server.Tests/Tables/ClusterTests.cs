/*
 * Plays a two-player match through the table grains of a two-silo Orleans test cluster, then
 * checks the seats, the events and the chips. The silos share one static database, where the test
 * also writes its users and reads their chips. Grains push events as JSON text into each user's
 * inbox. One loop reads the inbox of cu-a, keeps its own board from those events and sends
 * commands for whichever user has the turn, while later events for cu-b wait in the queue until
 * the end.
 */
using System.Collections.Concurrent;
using System.Text.Json.Nodes;
using Ludo.Server.Data;
using Ludo.Server.Hosting;
using Ludo.Server.Tables;
using Ludo.Shared.Board;
using Ludo.Shared.Protocol;
using Ludo.Shared.Rules;
using Microsoft.Extensions.Logging;
using Orleans;
using Orleans.Hosting;
using Orleans.TestingHost;

namespace Ludo.Server.Tests.Tables;

/// <summary>Every silo of a test cluster shares one database, as the processes of one machine share its file.</summary>
public sealed class SharedTableServices : ISiloConfigurator
{
    /// <summary>
    /// Static fields are initialised in text order, so with Db below Storage, Storage would be
    /// given null. Being static also lets the test reach the same database as the configurators,
    /// which the cluster creates from their type.
    /// </summary>
    internal static readonly Database Db = OpenDb();
    internal static readonly TableStorage Storage = new(Db);

    private static Database OpenDb()
    {
        var db = Database.Open(null);
        // A static initialiser cannot await, so this blocks until the migration has run, before
        // Storage is built on the database.
        db.RunAsync(c => { TableStorage.Migrate(c); return 0; }).GetAwaiter().GetResult();
        return db;
    }

    public void Configure(ISiloBuilder silo) =>
        TableCluster.AddTableServices(silo.Services, Storage, new TableSettings(3_600_000, 0, 15_000, 3, 0), new CryptoTableRandom(), TimeProvider.System);
}

/// <summary>A connection's mailbox in the test: events land in a queue.</summary>
internal sealed class Inbox : IConnectionObserver
{
    public BlockingCollection<JsonObject> Events { get; } = new();
    public Task Deliver(string[] messages)
    {
        foreach (var m in messages) Events.Add(JsonNode.Parse(m)!.AsObject());
        return Task.CompletedTask;
    }
}

public sealed class ClusterTests
{
    [Fact]
    public async Task On_a_cluster_of_two_silos_two_users_share_one_table_and_play_it_to_the_end_by_its_events()
    {
        var builder = new TestClusterBuilder(2);
        builder.AddSiloBuilderConfigurator<SharedTableServices>();
        var cluster = builder.Build();
        await cluster.DeployAsync();
        try
        {
            Assert.Equal(2, cluster.Silos.Count);
            var grains = cluster.Client;
            var users = new[] { "cu-a", "cu-b" };
            var inbox = new Dictionary<string, Inbox>();
            var refs = new List<IConnectionObserver>();
            foreach (var u in users)
            {
                await SharedTableServices.Db.RunAsync(c => Database.Execute(c,
                    "INSERT INTO users (id, uid, device_id, name, avatar, chips, created_at, last_seen) VALUES ($id, $id, $id, $id, '', 5000, 0, 0)",
                    ("$id", u)));
                // The dictionary also keeps the inbox alive: Orleans holds an observer object only
                // weakly, so without this it could be collected and its events lost.
                inbox[u] = new Inbox();
                var r = grains.CreateObjectReference<IConnectionObserver>(inbox[u]);
                refs.Add(r);
                // Attached before the joins below, so that the first table event already has
                // somewhere to go.
                await grains.GetGrain<IUserGrain>(u).Attach(r);
            }
            foreach (var u in users)
                Assert.Null((await MatchmakerGrain.JoinAsync(grains,
                    new JoinRequest(u, u, "", 5000, "pub-0500", WireValue.TwoPlayers, 500, 900, 1800))).Refused);
            string room = (await grains.GetGrain<IUserGrain>("cu-a").RunningRoom())!;
            Assert.Equal(room, await grains.GetGrain<IUserGrain>("cu-b").RunningRoom());
            // A user holds one seat: another table will not seat him.
            Assert.Equal("the user sits at another running table", (await MatchmakerGrain.JoinAsync(grains,
                new JoinRequest("cu-a", "cu-a", "", 5000, "pub-0500", WireValue.FourPlayers, 500, 900, 1800))).Refused);

            // Both follow the table from their own inbox with their own copy of the rules.
            var table = grains.GetGrain<ITableGrain>(room);
            // The test's own board, keyed by slot: pawns holds four route positions, with -1 for a
            // pawn that is not on the route, and corner holds the index of the seat's colour.
            // slotOf leads from user id to slot.
            var pawns = new Dictionary<string, int[]>();
            var corner = new Dictionary<string, int>();
            var slotOf = new Dictionary<string, string>();
            // Ten seconds of silence fail the test with the user's name instead of hanging it.
            JsonObject Next(string u) => inbox[u].Events.TryTake(out var m, TimeSpan.FromSeconds(10)) ? m : throw new TimeoutException("no event for " + u);
            var jt = Next("cu-b");
            Assert.Equal(EventCode.JoinTable, (string?)jt[Field.En]);
            bool over = false;
            string turnUser = "";
            int moves = 0;
            // The count covers answered dice, passes included; the cap ends a match that does not
            // reach its last Win.
            while (!over && moves < 4000)
            {
                var m = Next("cu-a");
                var d = m[Field.Data]!;
                switch ((string?)m[Field.En])
                {
                    case EventCode.JoinTable or EventCode.NewUser:
                        // JoinTable carries a list of players while NewUser is itself one player,
                        // so that one is wrapped in a list to share the loop.
                        foreach (var p in (string?)m[Field.En] == EventCode.JoinTable ? d[Field.Players]!.AsArray().ToList() : [d])
                        {
                            string slot = (string)p![Field.Slot]!;
                            corner[slot] = Array.IndexOf(BoardLayout.SeatColours, (string)p[Field.Color]!);
                            pawns[slot] = [-1, -1, -1, -1];
                            slotOf[(string)p[Field.Uid]!] = slot;
                        }
                        break;
                    case EventCode.NextTurn:
                        // The event names only a slot but a command needs the user; Single throws
                        // if the slot is unknown or held twice.
                        turnUser = slotOf.Single(kv => kv.Value == (string)d[Field.Slot]!).Key;
                        Assert.Null((await table.Command(new TableCommand(TableCommandKind.Roll, turnUser))).Refused);
                        break;
                    case EventCode.DiceValue:
                    {
                        string slot = (string)d[Field.Slot]!;
                        int dv = (int)d[Field.Dv]!;
                        // The first legal pawn is played, and the command names the cell it lands
                        // on, worked out from its route position and corner. With no legal pawn
                        // the die is passed.
                        var legal = LudoRules.LegalPawns(pawns[slot], dv, BoardLayout.RouteLength);
                        var answer = legal.Count == 0
                            ? await table.Command(new TableCommand(TableCommandKind.Pass, turnUser, Dice: dv))
                            : await table.Command(new TableCommand(TableCommandKind.Move, turnUser, legal[0],
                                BoardLayout.RouteCell(corner[slot], LudoRules.Target(pawns[slot][legal[0]], dv)).Code, dv));
                        // A third six cannot be played: the rules say pass.
                        if (answer.Refused is not null) answer = await table.Command(new TableCommand(TableCommandKind.Pass, turnUser, Dice: dv));
                        Assert.Null(answer.Refused);
                        moves++;
                        break;
                    }
                    // Type 2 is the turn that moves a pawn. The board changes on this event, not
                    // when the command is accepted, and the cell code is turned back into a route
                    // position as seen from that slot's corner.
                    case EventCode.TurnTaken when (int)d[Field.Type]! == 2:
                        pawns[(string)d[Field.Slot]!][(int)d[Field.PawnIndex]!] = BoardLayout.RoutePosition(corner[(string)d[Field.Slot]!], (string)d[Field.PawnMoveIndex]!)!.Value;
                        break;
                    case EventCode.Die:
                        // Without this reset, later legal moves would be worked out from a stale
                        // board.
                        foreach (var x in d[Field.Die]!.AsArray()) pawns[(string)x![Field.Slot]!][(int)x[Field.PawnPos]!] = -1;
                        break;
                    case EventCode.Win:
                        // A Win that leaves more than one active player does not end the loop.
                        over = (int)d[Field.ActivePlayers]! == 1;
                        break;
                }
            }
            Assert.True(over, "the match did not end");
            Assert.Null(await grains.GetGrain<IUserGrain>("cu-a").RunningRoom());
            // b heard the same match end.
            Assert.Contains(inbox["cu-b"].Events.ToList(), e => (string?)e[Field.En] == EventCode.Win);
            int total = await SharedTableServices.Db.RunAsync(c =>
            {
                using var cmd = Database.Command(c, "SELECT SUM(chips) FROM users WHERE id IN ('cu-a', 'cu-b')");
                return Convert.ToInt32(cmd.ExecuteScalar());
            });
            // Two stakes of 500 leave 9000 of the 10000 chips, and the 900 prize makes 9900. A
            // stake taken for the refused second table would show here too, as 9400.
            Assert.Equal(2 * 5000 - 2 * 500 + 900, total);
        }
        finally
        {
            await cluster.StopAllSilosAsync();
            await cluster.DisposeAsync();
        }
    }
}
