using System.Collections.Concurrent;
using Microsoft.Data.Sqlite;

namespace Ludo.Server.Data;

/// <summary>
/// The server's one SQLite database. Every statement runs on one connection, on one writer
/// thread of its own: our statements take microseconds, and one writer never meets SQLITE_BUSY,
/// which a pool of writers on one file would under a burst of sign-ins.
/// </summary>
internal sealed class Database : IAsyncDisposable
{
    private readonly SqliteConnection _connection;
    private readonly SqliteConnection? _memoryAnchor;
    private readonly BlockingCollection<Job> _queue = new(new ConcurrentQueue<Job>());
    private int _disposed;
    private readonly TaskCompletionSource _writerDone = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public string Source { get; }

    private readonly Timer? _checkpointer;
    private readonly string? _fileConnectionString;

    private Database(SqliteConnection connection, SqliteConnection? memoryAnchor, string source, string? fileConnectionString)
    {
        _connection = connection;
        _memoryAnchor = memoryAnchor;
        Source = source;
        _fileConnectionString = fileConnectionString;
        if (fileConnectionString is not null)
            _checkpointer = new Timer(_ => Checkpoint(), null, CheckpointEvery, CheckpointEvery);
    }

    private static readonly TimeSpan CheckpointEvery = TimeSpan.FromSeconds(5);
    private int _checkpointing;

    /// <summary>
    /// Copies the write-ahead log back into the database on a connection of its own. Left to the
    /// writer, this would happen inside some player's sign-in, with an fsync, while everybody else
    /// waits at the gate; a passive checkpoint beside the writer blocks nobody.
    /// </summary>
    private void Checkpoint()
    {
        if (Interlocked.Exchange(ref _checkpointing, 1) != 0) return;
        try
        {
            using var c = new SqliteConnection(_fileConnectionString);
            c.Open();
            Execute(c, "PRAGMA wal_checkpoint(PASSIVE);");
        }
        catch (SqliteException) { /* the next round tries again */ }
        catch (ObjectDisposedException) { }
        finally { Volatile.Write(ref _checkpointing, 0); }
    }

    /// <summary>Opens (and creates) ludo.db in the folder, or a private in-memory database when it is null.</summary>
    public static Database Open(string? dataDirectory)
    {
        SqliteConnection? anchor = null;
        string cs;
        string source;
        if (dataDirectory is null)
        {
            source = $"ludo-{Guid.NewGuid():N}";
            cs = new SqliteConnectionStringBuilder { DataSource = source, Mode = SqliteOpenMode.Memory, Cache = SqliteCacheMode.Shared }.ToString();
            anchor = new SqliteConnection(cs);
            anchor.Open();
        }
        else
        {
            Directory.CreateDirectory(dataDirectory);
            source = Path.Combine(dataDirectory, "ludo.db");
            cs = new SqliteConnectionStringBuilder { DataSource = source, Mode = SqliteOpenMode.ReadWriteCreate, Pooling = false }.ToString();
        }
        var connection = new SqliteConnection(cs);
        connection.Open();
        var db = new Database(connection, anchor, source, dataDirectory is null ? null : cs);
        db.Migrate();
        new Thread(db.WriterLoop) { IsBackground = true, Name = "ludo-db-writer" }.Start();
        return db;
    }

    private void Migrate()
    {
        // The processes of one machine's cluster share this file. SQLite's own busy handler waits for the
        // other writer in steps of a few milliseconds; without it every clash comes back as an error and
        // the driver's retry sleeps far longer.
        //
        // WAL with synchronous=NORMAL: a commit is written to the log file before it returns, with
        // no fsync. The write sits in the operating system's cache, so a killed or crashed server
        // loses nothing; only a power cut or kernel crash can take the last commits, which the
        // checkpoint's fsync then bounds.
        Execute(_connection, """
            PRAGMA journal_mode = WAL;
            PRAGMA synchronous = NORMAL;
            PRAGMA wal_autocheckpoint = 0;
            PRAGMA foreign_keys = ON;
            PRAGMA busy_timeout = 10000;
            CREATE TABLE IF NOT EXISTS users (
                id          TEXT PRIMARY KEY,
                uid         TEXT NOT NULL UNIQUE,
                device_id   TEXT UNIQUE,
                social_id   TEXT UNIQUE,
                name        TEXT NOT NULL,
                avatar      TEXT NOT NULL,
                chips       INTEGER NOT NULL CHECK (chips >= 0),
                country     TEXT NOT NULL DEFAULT '',
                platform    TEXT NOT NULL DEFAULT '',
                version     TEXT NOT NULL DEFAULT '',
                created_at  INTEGER NOT NULL,
                last_seen   INTEGER NOT NULL
            );
            CREATE TABLE IF NOT EXISTS friend_requests (
                from_user   TEXT NOT NULL REFERENCES users(id),
                to_user     TEXT NOT NULL REFERENCES users(id),
                created_at  INTEGER NOT NULL,
                PRIMARY KEY (from_user, to_user)
            );
            CREATE INDEX IF NOT EXISTS friend_requests_to ON friend_requests (to_user);
            CREATE TABLE IF NOT EXISTS friendships (
                user_id     TEXT NOT NULL REFERENCES users(id),
                friend_id   TEXT NOT NULL REFERENCES users(id),
                created_at  INTEGER NOT NULL,
                PRIMARY KEY (user_id, friend_id)
            );
            CREATE TABLE IF NOT EXISTS blocks (
                blocker     TEXT NOT NULL REFERENCES users(id),
                blocked     TEXT NOT NULL REFERENCES users(id),
                created_at  INTEGER NOT NULL,
                PRIMARY KEY (blocker, blocked)
            );
            CREATE TABLE IF NOT EXISTS match_stats (
                user_id     TEXT PRIMARY KEY REFERENCES users(id),
                played      INTEGER NOT NULL DEFAULT 0,
                won         INTEGER NOT NULL DEFAULT 0
            );
            CREATE TABLE IF NOT EXISTS social_accounts (
                id            TEXT PRIMARY KEY,
                email         TEXT NOT NULL UNIQUE COLLATE NOCASE,
                password_salt BLOB NOT NULL,
                password_hash BLOB NOT NULL,
                first_name    TEXT NOT NULL,
                last_name     TEXT NOT NULL,
                gender        TEXT NOT NULL,
                avatar        TEXT NOT NULL,
                created_at    INTEGER NOT NULL
            );
            CREATE TABLE IF NOT EXISTS social_tokens (
                token_hash  TEXT PRIMARY KEY,
                account_id  TEXT NOT NULL REFERENCES social_accounts(id),
                expires_at  INTEGER NOT NULL
            );
            CREATE TABLE IF NOT EXISTS social_devices (
                account_id  TEXT NOT NULL REFERENCES social_accounts(id),
                device_id   TEXT NOT NULL,
                PRIMARY KEY (account_id, device_id)
            );
            CREATE TABLE IF NOT EXISTS social_friends (
                account_id  TEXT NOT NULL REFERENCES social_accounts(id),
                friend_id   TEXT NOT NULL REFERENCES social_accounts(id),
                PRIMARY KEY (account_id, friend_id)
            );
            CREATE TABLE IF NOT EXISTS reviews (
                id          INTEGER PRIMARY KEY AUTOINCREMENT,
                package     TEXT NOT NULL,
                star        INTEGER NOT NULL,
                text        TEXT NOT NULL,
                remote      TEXT NOT NULL,
                created_at  INTEGER NOT NULL
            );
            """);
    }

    /// <summary>
    /// Runs the work on the writer thread and completes once it is committed. Work queued while
    /// the writer is busy is committed together with it in one transaction: a burst of sign-ins
    /// then costs one commit per batch, not one per player, and nobody waits for a pool thread
    /// to hand the connection on. An answer never leaves before its commit, so whatever a
    /// player was told is in the log.
    /// </summary>
    public Task<T> RunAsync<T>(Func<SqliteConnection, T> work)
    {
        var job = new Job<T>(work);
        try { _queue.Add(job); }
        catch (InvalidOperationException) { return Task.FromException<T>(new ObjectDisposedException(nameof(Database))); }
        return job.Task;
    }

    /// <summary>Most jobs that can share one commit; a cap keeps one batch from delaying its first job for long.</summary>
    private const int MaxBatch = 64;

    private void WriterLoop()
    {
        var batch = new List<Job>(MaxBatch);
        try
        {
            foreach (var first in _queue.GetConsumingEnumerable())
            {
                batch.Add(first);
                while (batch.Count < MaxBatch && _queue.TryTake(out var more)) batch.Add(more);
                if (batch.Count == 1 || !TryRunTogether(batch))
                    foreach (var job in batch) job.Run(_connection);
                foreach (var job in batch) job.Publish();
                batch.Clear();
            }
        }
        finally { _writerDone.TrySetResult(); }
    }

    /// <summary>
    /// One transaction for the batch, each job inside a savepoint so that a job that fails takes
    /// back only its own changes. False when the transaction itself failed; everything it held
    /// has then been rolled back, and the jobs are run again one by one.
    /// </summary>
    private bool TryRunTogether(List<Job> batch)
    {
        try
        {
            Control("BEGIN IMMEDIATE;");
            foreach (var job in batch)
            {
                Control("SAVEPOINT job;");
                if (!job.Run(_connection)) Control("ROLLBACK TO job;");
                Control("RELEASE job;");
            }
            Control("COMMIT;");
            return true;
        }
        catch (SqliteException)
        {
            try { Control("ROLLBACK;"); } catch (SqliteException) { /* SQLite may have rolled back already */ }
            return false;
        }
    }

    private void Control(string sql) => Prepared(sql).ExecuteNonQuery();

    private abstract class Job
    {
        /// <summary>False when the work threw; the exception is kept for <see cref="Publish"/>.</summary>
        public abstract bool Run(SqliteConnection connection);

        public abstract void Publish();
    }

    private sealed class Job<T>(Func<SqliteConnection, T> work) : Job
    {
        private readonly TaskCompletionSource<T> _done = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private T? _result;
        private Exception? _error;

        public Task<T> Task => _done.Task;

        public override bool Run(SqliteConnection connection)
        {
            try
            {
                _result = work(connection);
                _error = null;
                return true;
            }
            catch (Exception e)
            {
                _error = e;
                return false;
            }
        }

        public override void Publish()
        {
            if (_error is null) _done.TrySetResult(_result!);
            else _done.TrySetException(_error);
        }
    }

    private readonly Dictionary<string, SqliteCommand> _prepared = new(StringComparer.Ordinal);

    /// <summary>
    /// A command kept prepared on the one connection, for the statements every sign-in runs.
    /// Only for use inside <see cref="RunAsync"/>, whose single writer thread makes reuse safe; never dispose it.
    /// </summary>
    public SqliteCommand Prepared(string sql, params (string Name, object? Value)[] parameters)
    {
        if (!_prepared.TryGetValue(sql, out var cmd))
        {
            cmd = _connection.CreateCommand();
            cmd.CommandText = sql;
            _prepared[sql] = cmd;
        }
        cmd.Parameters.Clear();
        foreach (var (name, value) in parameters)
            cmd.Parameters.AddWithValue(name, value ?? DBNull.Value);
        return cmd;
    }

    public static SqliteCommand Command(SqliteConnection c, string sql, params (string Name, object? Value)[] parameters)
    {
        var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        foreach (var (name, value) in parameters)
            cmd.Parameters.AddWithValue(name, value ?? DBNull.Value);
        return cmd;
    }

    public static int Execute(SqliteConnection c, string sql, params (string Name, object? Value)[] parameters)
    {
        using var cmd = Command(c, sql, parameters);
        return cmd.ExecuteNonQuery();
    }

    public async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0) return;
        if (_checkpointer is not null) await _checkpointer.DisposeAsync().ConfigureAwait(false);
        _queue.CompleteAdding();
        // Work already queued still runs and commits; only then does the connection close.
        await _writerDone.Task.ConfigureAwait(false);
        foreach (var cmd in _prepared.Values) cmd.Dispose();
        _connection.Dispose();
        _memoryAnchor?.Dispose();
        _queue.Dispose();
    }
}
