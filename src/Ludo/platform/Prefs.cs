using System.Globalization;
using Microsoft.Extensions.Logging;
using SQLitePCL;

namespace Ludo.Platform;

/// <summary>
/// The key/value preference store: ints, floats and texts. An absent int reads 0, float 0, text "".
/// Every write is its own SQLite transaction in WAL mode with full sync, so a kill at any moment loses at
/// most the write in flight. Reads come from memory.
/// </summary>
/// <remarks>
/// SQLite is spoken to through its raw API rather than ADO.NET: the data layer's assemblies (and what they
/// pull in: the common data classes, regular expressions, type converters) cost a few megabytes resident
/// for the two statements this store runs.
/// </remarks>
public sealed class Prefs : IDisposable
{
    private enum Kind { Int = 0, Float = 1, Text = 2 }

    private const string UpsertSql =
        "INSERT INTO prefs(key, kind, ival, fval, sval) VALUES ($k, $t, $i, $f, $s) " +
        "ON CONFLICT(key) DO UPDATE SET kind = excluded.kind, ival = excluded.ival, fval = excluded.fval, sval = excluded.sval";
    private const string DeleteSql = "DELETE FROM prefs WHERE key = $k";

    private readonly Dictionary<string, (Kind kind, long i, double f, string? s)> _values = new(StringComparer.Ordinal);
    private readonly sqlite3? _db;
    private readonly sqlite3_stmt? _upsert, _delete;
    private bool _disposed;

    public string? FilePath { get; }

    /// <summary>Moves on with every change, so a reader that polls a setting each frame can skip the look-up when nothing changed.</summary>
    public int Version { get; private set; }

    /// <summary>An in-memory store, for tests that do not care about the disk.</summary>
    public Prefs() { }

    private Prefs(string path, sqlite3 db, sqlite3_stmt upsert, sqlite3_stmt delete)
    {
        FilePath = path;
        _db = db;
        _upsert = upsert;
        _delete = delete;
    }

    /// <summary>
    /// Opens the store in the file. A file that cannot be opened or read is moved aside (named in one log
    /// line) and a new empty store takes its place, so the game starts with defaults.
    /// </summary>
    public static Prefs Open(string path, ILogger log)
    {
        try
        {
            return OpenFile(path);
        }
        catch (Exception e) when (e is SqliteError or InvalidDataException)
        {
            string aside = path + ".damaged-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
            for (int n = 1; File.Exists(aside); n++) aside = path + ".damaged-" + n;
            File.Move(path, aside);
            foreach (var side in new[] { "-wal", "-shm" })
                if (File.Exists(path + side)) File.Move(path + side, aside + side);
            log.LogWarning("preferences in {Path} could not be read ({Error}); kept aside as {Aside}, starting with a new empty store {New}",
                path, e.Message, aside, path);
            return OpenFile(path);
        }
    }

    private static Prefs OpenFile(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        var db = SqliteCalls.Open(path);
        sqlite3_stmt? upsert = null, delete = null;
        try
        {
            // A second game on the same data folder holds the lock only for the length of one write.
            raw.sqlite3_busy_timeout(db, 30_000);
            SqliteCalls.Exec(db, "PRAGMA journal_mode=WAL");
            SqliteCalls.Exec(db, "PRAGMA synchronous=FULL");
            string? check = SqliteCalls.Scalar(db, "PRAGMA quick_check");
            if (check != "ok") throw new InvalidDataException("integrity check: " + check);
            SqliteCalls.Exec(db, "CREATE TABLE IF NOT EXISTS prefs(key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, ival INTEGER, fval REAL, sval TEXT)");
            // Prepared here, not at the first write: a table these cannot run against is a store we cannot
            // keep, found while it can still be moved aside.
            upsert = SqliteCalls.Prepare(db, UpsertSql);
            delete = SqliteCalls.Prepare(db, DeleteSql);
            var prefs = new Prefs(path, db, upsert, delete);
            prefs.ReadAll();
            return prefs;
        }
        catch
        {
            upsert?.Dispose();
            delete?.Dispose();
            SqliteCalls.Close(db);
            throw;
        }
    }

    private void ReadAll()
    {
        using var read = SqliteCalls.Prepare(_db!, "SELECT key, kind, ival, fval, sval FROM prefs");
        int rc;
        while ((rc = raw.sqlite3_step(read)) == raw.SQLITE_ROW)
        {
            if (SqliteCalls.IsNull(read, 0) || SqliteCalls.IsNull(read, 1)) throw new InvalidDataException("a row without a key or a kind");
            long kind = raw.sqlite3_column_int64(read, 1);
            if (kind is not ((long)Kind.Int or (long)Kind.Float or (long)Kind.Text)) throw new InvalidDataException($"unknown value kind {kind}");
            _values[SqliteCalls.Text(read, 0)!] = ((Kind)kind,
                SqliteCalls.IsNull(read, 2) ? 0 : raw.sqlite3_column_int64(read, 2),
                SqliteCalls.IsNull(read, 3) ? 0 : raw.sqlite3_column_double(read, 3),
                SqliteCalls.Text(read, 4));
        }
        if (rc != raw.SQLITE_DONE) throw SqliteError.From(_db, rc);
    }

    public bool HasKey(string key) => _values.ContainsKey(key);

    public int GetInt(string key, int defaultValue = 0) =>
        _values.TryGetValue(key, out var v) && v.kind == Kind.Int ? (int)v.i : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        _values.TryGetValue(key, out var v) && v.kind == Kind.Float ? (float)v.f : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        _values.TryGetValue(key, out var v) && v.kind == Kind.Text ? v.s ?? "" : defaultValue;

    public void SetInt(string key, int value) => Write(key, (Kind.Int, value, 0, null));
    public void SetFloat(string key, float value) => Write(key, (Kind.Float, 0, value, null));
    public void SetString(string key, string value) => Write(key, (Kind.Text, 0, 0, value ?? ""));

    public void DeleteKey(string key)
    {
        ThrowIfClosed();
        if (!_values.Remove(key)) return;
        Version++;
        if (_db == null) return;
        SqliteCalls.Bind(_db, _delete!, 1, key);
        SqliteCalls.Run(_db, _delete!);
    }

    public IReadOnlyCollection<string> Keys => _values.Keys;

    private void Write(string key, (Kind kind, long i, double f, string? s) value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ThrowIfClosed();
        if (_values.TryGetValue(key, out var old) && old == value) return;
        _values[key] = value;
        Version++;
        if (_db == null) return;
        var upsert = _upsert!;
        SqliteCalls.Bind(_db, upsert, 1, key);
        SqliteCalls.Bind(_db, upsert, 2, (long)value.kind);
        if (value.kind == Kind.Int) SqliteCalls.Bind(_db, upsert, 3, value.i); else SqliteCalls.BindNull(_db, upsert, 3);
        if (value.kind == Kind.Float) SqliteCalls.Bind(_db, upsert, 4, value.f); else SqliteCalls.BindNull(_db, upsert, 4);
        SqliteCalls.Bind(_db, upsert, 5, value.kind == Kind.Text ? value.s : null);
        SqliteCalls.Run(_db, upsert);
    }

    /// <summary>A store on disk refuses writes once closed: its statements are gone with the connection.</summary>
    private void ThrowIfClosed() => ObjectDisposedException.ThrowIf(_disposed && _db != null, this);

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _upsert?.Dispose();
        _delete?.Dispose();
        if (_db != null) SqliteCalls.Close(_db);
    }
}

/// <summary>
/// For a reader that polls preferences every frame: whether the store has changed since it last looked
/// (another store, as after a restart of the game's services, counts as a change).
/// </summary>
public struct PrefsWatch
{
    private Prefs? _prefs;
    private int _version;

    public readonly bool Seen(Prefs prefs) => ReferenceEquals(prefs, _prefs) && prefs.Version == _version;

    public void Mark(Prefs prefs)
    {
        _prefs = prefs;
        _version = prefs.Version;
    }
}
