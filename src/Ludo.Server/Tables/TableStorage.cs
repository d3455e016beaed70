using System.Text.Json;
using Ludo.Server.Data;
using Microsoft.Data.Sqlite;
using Orleans;
using Orleans.Runtime;
using Orleans.Storage;

namespace Ludo.Server.Tables;

/// <summary>
/// Grain state in the server's own SQLite database. Orleans has no SQLite provider, and keeping grain
/// state beside users and coins lets one transaction hold a table's new state and the coins that state
/// moves: a crash can neither lose a move the players were told of nor create or destroy a coin.
/// Every process of one machine's cluster opens the same file; SQLite's locking keeps them apart.
/// </summary>
internal sealed class TableStorage(Database db) : IGrainStorage
{
    public const string Name = "ludo";

    /// <summary>The database the states live in, which the match records share.</summary>
    internal Database Db => db;

    private static readonly JsonSerializerOptions Json = new() { IncludeFields = false };

    public static void Migrate(SqliteConnection c) => Database.Execute(c, """
        CREATE TABLE IF NOT EXISTS grain_state (
            grain_id TEXT NOT NULL,
            state_name TEXT NOT NULL,
            etag INTEGER NOT NULL,
            body TEXT NOT NULL,
            running INTEGER NOT NULL DEFAULT 0,
            PRIMARY KEY (grain_id, state_name)
        );
        CREATE INDEX IF NOT EXISTS grain_state_running ON grain_state (running) WHERE running = 1;
        CREATE TABLE IF NOT EXISTS coin_ledger (
            key TEXT PRIMARY KEY,
            user_id TEXT NOT NULL,
            amount INTEGER NOT NULL,
            applied INTEGER NOT NULL
        );
        """);

    public Task ReadStateAsync<T>(string stateName, GrainId grainId, IGrainState<T> grainState) =>
        db.RunAsync(c =>
        {
            using var cmd = Database.Command(c, "SELECT etag, body FROM grain_state WHERE grain_id = $g AND state_name = $s",
                ("$g", grainId.ToString()), ("$s", stateName));
            using var r = cmd.ExecuteReader();
            if (!r.Read()) { grainState.RecordExists = false; grainState.ETag = null; return 0; }
            grainState.ETag = r.GetInt64(0).ToString(System.Globalization.CultureInfo.InvariantCulture);
            grainState.State = JsonSerializer.Deserialize<T>(r.GetString(1), Json)!;
            grainState.RecordExists = true;
            return 0;
        });

    public Task WriteStateAsync<T>(string stateName, GrainId grainId, IGrainState<T> grainState) =>
        db.RunAsync(c =>
        {
            long expected = grainState.ETag is { } e ? long.Parse(e, System.Globalization.CultureInfo.InvariantCulture) : 0;
            long next = expected + 1;
            string body = JsonSerializer.Serialize(grainState.State, Json);
            int running = grainState.State is TableState t && t.Phase != TablePhase.Over ? 1 : 0;
            int changed = expected == 0
                ? Database.Execute(c, "INSERT OR IGNORE INTO grain_state (grain_id, state_name, etag, body, running) VALUES ($g, $s, 1, $b, $r)",
                    ("$g", grainId.ToString()), ("$s", stateName), ("$b", body), ("$r", running))
                : Database.Execute(c, "UPDATE grain_state SET etag = $n, body = $b, running = $r WHERE grain_id = $g AND state_name = $s AND etag = $e",
                    ("$g", grainId.ToString()), ("$s", stateName), ("$b", body), ("$r", running), ("$n", next), ("$e", expected));
            if (changed == 0)
                throw new InconsistentStateException($"{grainId} {stateName}: stored state is newer than etag {expected}");
            if (grainState.State is TableState table) ApplyCoins(c, table.PendingCoins);
            grainState.ETag = next.ToString(System.Globalization.CultureInfo.InvariantCulture);
            grainState.RecordExists = true;
            return 0;
        });

    /// <summary>Each change once, by its key; a fee never takes a balance below zero.</summary>
    private static void ApplyCoins(SqliteConnection c, List<CoinChange> changes)
    {
        foreach (var change in changes)
        {
            int fresh = Database.Execute(c, "INSERT OR IGNORE INTO coin_ledger (key, user_id, amount, applied) VALUES ($k, $u, $a, unixepoch())",
                ("$k", change.Key), ("$u", change.UserId), ("$a", change.Amount));
            if (fresh == 0) continue;
            Database.Execute(c, "UPDATE users SET chips = MIN(2147483647, MAX(0, chips + $a)) WHERE id = $u",
                ("$a", change.Amount), ("$u", change.UserId));
        }
    }

    public Task ClearStateAsync<T>(string stateName, GrainId grainId, IGrainState<T> grainState) =>
        db.RunAsync(c =>
        {
            Database.Execute(c, "DELETE FROM grain_state WHERE grain_id = $g AND state_name = $s", ("$g", grainId.ToString()), ("$s", stateName));
            grainState.ETag = null;
            grainState.RecordExists = false;
            return 0;
        });

    /// <summary>The rooms whose match was not over when they were last stored.</summary>
    public Task<List<string>> RunningRoomsAsync() => RoomsAsync(running: true);

    /// <summary>Rooms stored as over but not removed: left by a stop at the wrong moment, or by an older server.</summary>
    public Task<List<string>> FinishedRoomsAsync() => RoomsAsync(running: false);

    private Task<List<string>> RoomsAsync(bool running) =>
        db.RunAsync(c =>
        {
            var rooms = new List<string>();
            using var cmd = Database.Command(c, "SELECT grain_id FROM grain_state WHERE running = $r AND state_name = 'table'", ("$r", running ? 1 : 0));
            using var r = cmd.ExecuteReader();
            while (r.Read()) rooms.Add(r.GetString(0));
            return rooms;
        });
}
