/*
 * Checks that jobs committed as one batch still succeed or fail one by one, and that their rows
 * are there when the folder is opened again. Insert queues one write, which can be told to throw
 * after its row is in, and the test holds the writer back so that several such jobs pile up.
 */
using Ludo.Server.Data;

namespace Ludo.Server.Tests;

public sealed class DatabaseTests : IAsyncDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("ludo-db-").FullName;

    public async ValueTask DisposeAsync()
    {
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        await Task.Yield();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private static Task<int> Insert(Database db, string id, bool fail = false) => db.RunAsync(c =>
    {
        Database.Execute(c, "INSERT INTO notes(id) VALUES ($id)", ("$id", id));
        // Throwing after the insert means the row must be undone, not merely never written.
        if (fail) throw new InvalidOperationException("this job fails after writing");
        return 1;
    });

    [Fact]
    public async Task Work_committed_together_keeps_every_job_but_the_one_that_failed()
    {
        var db = Database.Open(_dir);
        await db.RunAsync(c => Database.Execute(c, "CREATE TABLE notes(id TEXT PRIMARY KEY)"));
        // Hold the writer so that the next jobs queue up and are committed as one batch.
        using var gate = new ManualResetEventSlim();
        // The time limit keeps the writer from blocking for good if the gate is never opened.
        var holder = db.RunAsync(c => { gate.Wait(TimeSpan.FromSeconds(10)); return 0; });
        // The second "a" breaks the primary key only if the first one's row is kept.
        var jobs = new[] { Insert(db, "a"), Insert(db, "b", fail: true), Insert(db, "c"), Insert(db, "a") };
        gate.Set();
        await holder;
        Assert.Equal(1, await jobs[0]);
        await Assert.ThrowsAsync<InvalidOperationException>(() => jobs[1]);
        Assert.Equal(1, await jobs[2]);
        await Assert.ThrowsAsync<Microsoft.Data.Sqlite.SqliteException>(() => jobs[3]); // the duplicate key
        var ids = await db.RunAsync(c =>
        {
            using var cmd = Database.Command(c, "SELECT group_concat(id, ',') FROM (SELECT id FROM notes ORDER BY id)");
            return (string)cmd.ExecuteScalar()!;
        });
        // "b" was undone and the second "a" rejected.
        Assert.Equal("a,c", ids);
        await db.DisposeAsync();

        // What was answered is on disk for the next server.
        var again = Database.Open(_dir);
        var count = await again.RunAsync(c => { using var cmd = Database.Command(c, "SELECT count(*) FROM notes"); return (long)cmd.ExecuteScalar()!; });
        Assert.Equal(2L, count);
        await again.DisposeAsync();
    }
}
