using System.Globalization;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;

namespace Ludo.Platform;

/// <summary>
/// The key/value preference store: ints, floats and texts. An absent int reads 0, float 0, text "".
/// Every write is its own SQLite transaction in WAL mode with full sync, so a kill at any moment loses at
/// most the write in flight. Reads come from memory.
/// </summary>
public sealed class Prefs : IDisposable
{
    private enum Kind { Int = 0, Float = 1, Text = 2 }

    private readonly Dictionary<string, (Kind kind, long i, double f, string? s)> _values = new(StringComparer.Ordinal);
    private readonly SqliteConnection? _db;
    private readonly SqliteCommand? _upsert, _delete;

    public string? FilePath { get; }

    /// <summary>Moves on with every change, so a reader that polls a setting each frame can skip the look-up when nothing changed.</summary>
    public int Version { get; private set; }

    /// <summary>An in-memory store, for tests that do not care about the disk.</summary>
    public Prefs() { }

    private Prefs(string path, SqliteConnection db)
    {
        FilePath = path;
        _db = db;
        _upsert = db.CreateCommand();
        _upsert.CommandText = "INSERT INTO prefs(key, kind, ival, fval, sval) VALUES ($k, $t, $i, $f, $s) " +
                              "ON CONFLICT(key) DO UPDATE SET kind = excluded.kind, ival = excluded.ival, fval = excluded.fval, sval = excluded.sval";
        foreach (var p in new[] { "$k", "$t", "$i", "$f", "$s" }) _upsert.Parameters.Add(new SqliteParameter(p, null));
        _delete = db.CreateCommand();
        _delete.CommandText = "DELETE FROM prefs WHERE key = $k";
        _delete.Parameters.Add(new SqliteParameter("$k", null));
        using var read = db.CreateCommand();
        read.CommandText = "SELECT key, kind, ival, fval, sval FROM prefs";
        using var r = read.ExecuteReader();
        while (r.Read())
        {
            var kind = (Kind)r.GetInt32(1);
            if (kind is not (Kind.Int or Kind.Float or Kind.Text)) throw new InvalidDataException($"unknown value kind {(int)kind}");
            _values[r.GetString(0)] = (kind, r.IsDBNull(2) ? 0 : r.GetInt64(2), r.IsDBNull(3) ? 0 : r.GetDouble(3), r.IsDBNull(4) ? null : r.GetString(4));
        }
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
        catch (Exception e) when (e is SqliteException or InvalidDataException or InvalidCastException or FormatException)
        {
            SqliteConnection.ClearAllPools();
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
        var db = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
        try
        {
            db.Open();
            Exec(db, "PRAGMA journal_mode=WAL");
            Exec(db, "PRAGMA synchronous=FULL");
            using (var check = db.CreateCommand())
            {
                check.CommandText = "PRAGMA quick_check";
                var result = check.ExecuteScalar() as string;
                if (result != "ok") throw new InvalidDataException("integrity check: " + result);
            }
            Exec(db, "CREATE TABLE IF NOT EXISTS prefs(key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, ival INTEGER, fval REAL, sval TEXT)");
            return new Prefs(path, db);
        }
        catch
        {
            db.Dispose();
            throw;
        }
    }

    private static void Exec(SqliteConnection db, string sql)
    {
        using var c = db.CreateCommand();
        c.CommandText = sql;
        c.ExecuteNonQuery();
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
        if (!_values.Remove(key)) return;
        Version++;
        if (_delete == null) return;
        _delete.Parameters[0].Value = key;
        _delete.ExecuteNonQuery();
    }

    public IReadOnlyCollection<string> Keys => _values.Keys;

    private void Write(string key, (Kind kind, long i, double f, string? s) value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (_values.TryGetValue(key, out var old) && old == value) return;
        _values[key] = value;
        Version++;
        if (_upsert == null) return;
        _upsert.Parameters[0].Value = key;
        _upsert.Parameters[1].Value = (int)value.kind;
        _upsert.Parameters[2].Value = value.kind == Kind.Int ? value.i : DBNull.Value;
        _upsert.Parameters[3].Value = value.kind == Kind.Float ? value.f : DBNull.Value;
        _upsert.Parameters[4].Value = value.kind == Kind.Text ? value.s : DBNull.Value;
        _upsert.ExecuteNonQuery();
    }

    public void Dispose()
    {
        _upsert?.Dispose();
        _delete?.Dispose();
        _db?.Dispose();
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
