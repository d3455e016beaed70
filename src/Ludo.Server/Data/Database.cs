using Microsoft.Data.Sqlite;

namespace Ludo.Server.Data;

/// <summary>
/// The server's one SQLite database. Every statement runs on one connection behind a gate:
/// our statements take microseconds, and one writer never meets SQLITE_BUSY, which a pool of
/// writers on one file would under a burst of sign-ins.
/// </summary>
internal sealed class Database : IAsyncDisposable
{
    private readonly SqliteConnection _connection;
    private readonly SqliteConnection? _memoryAnchor;
    private readonly SemaphoreSlim _gate = new(1, 1);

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
        return db;
    }

    private void Migrate()
    {
        Execute(_connection, """
            PRAGMA journal_mode = WAL;
            PRAGMA synchronous = NORMAL;
            PRAGMA wal_autocheckpoint = 0;
            PRAGMA foreign_keys = ON;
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

    public async Task<T> RunAsync<T>(Func<SqliteConnection, T> work)
    {
        await _gate.WaitAsync().ConfigureAwait(false);
        try { return work(_connection); }
        finally { _gate.Release(); }
    }

    private readonly Dictionary<string, SqliteCommand> _prepared = new(StringComparer.Ordinal);

    /// <summary>
    /// A command kept prepared on the one connection, for the statements every sign-in runs.
    /// Only for use inside <see cref="RunAsync"/>, which makes reuse safe; never dispose it.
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
        if (_checkpointer is not null) await _checkpointer.DisposeAsync().ConfigureAwait(false);
        await _gate.WaitAsync().ConfigureAwait(false);
        try
        {
            foreach (var cmd in _prepared.Values) cmd.Dispose();
            _connection.Dispose();
            _memoryAnchor?.Dispose();
        }
        finally { _gate.Release(); }
    }
}
