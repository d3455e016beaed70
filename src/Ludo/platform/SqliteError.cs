using SQLitePCL;

namespace Ludo.Platform;

/// <summary>SQLite refused a call: its result code and its own message.</summary>
public sealed class SqliteError : Exception
{
    public int ResultCode { get; }

    public SqliteError(int resultCode, string message) : base($"SQLite Error {resultCode}: '{message}'.") =>
        ResultCode = resultCode;

    /// <summary>The error of a call on an open database: SQLite's message for the last failure on it.</summary>
    internal static SqliteError From(sqlite3? db, int resultCode)
    {
        string? message = db is { IsInvalid: false } ? raw.sqlite3_errmsg(db).utf8_to_string() : null;
        return new SqliteError(resultCode, message ?? raw.sqlite3_errstr(resultCode).utf8_to_string() ?? "unknown error");
    }
}

/// <summary>
/// The calls the preference store makes on SQLite's raw API. The native library's provider is set once, on
/// the first use, so a game that never opens a store on disk never loads it.
/// </summary>
internal static class SqliteCalls
{
    static SqliteCalls() => Batteries_V2.Init();

    public static sqlite3 Open(string path)
    {
        int rc = raw.sqlite3_open_v2(path, out var db, raw.SQLITE_OPEN_READWRITE | raw.SQLITE_OPEN_CREATE, (string?)null);
        if (rc == raw.SQLITE_OK) return db;
        var error = SqliteError.From(db, rc);
        db?.Dispose();
        throw error;
    }

    public static sqlite3_stmt Prepare(sqlite3 db, string sql)
    {
        int rc = raw.sqlite3_prepare_v2(db, sql, out var stmt);
        if (rc == raw.SQLITE_OK) return stmt;
        stmt?.Dispose();
        throw SqliteError.From(db, rc);
    }

    /// <summary>Runs one statement to its end, whatever rows it gives.</summary>
    public static void Exec(sqlite3 db, string sql)
    {
        using var stmt = Prepare(db, sql);
        int rc;
        while ((rc = raw.sqlite3_step(stmt)) == raw.SQLITE_ROW) { }
        if (rc != raw.SQLITE_DONE) throw SqliteError.From(db, rc);
    }

    /// <summary>The first column of the first row as text, null when there is no row or the value is NULL.</summary>
    public static string? Scalar(sqlite3 db, string sql)
    {
        using var stmt = Prepare(db, sql);
        int rc = raw.sqlite3_step(stmt);
        if (rc == raw.SQLITE_DONE) return null;
        if (rc != raw.SQLITE_ROW) throw SqliteError.From(db, rc);
        return Text(stmt, 0);
    }

    /// <summary>
    /// Runs a write that gives no rows, and makes the statement ready for the next one whatever happened.
    /// </summary>
    public static void Run(sqlite3 db, sqlite3_stmt stmt)
    {
        try
        {
            int rc = raw.sqlite3_step(stmt);
            if (rc != raw.SQLITE_DONE) throw SqliteError.From(db, rc);
        }
        finally
        {
            raw.sqlite3_reset(stmt);
        }
    }

    public static void Bind(sqlite3 db, sqlite3_stmt stmt, int index, long value) =>
        Check(db, raw.sqlite3_bind_int64(stmt, index, value));

    public static void Bind(sqlite3 db, sqlite3_stmt stmt, int index, double value) =>
        Check(db, raw.sqlite3_bind_double(stmt, index, value));

    public static void BindNull(sqlite3 db, sqlite3_stmt stmt, int index) =>
        Check(db, raw.sqlite3_bind_null(stmt, index));

    /// <summary>Binds text with its length, so a text with a NUL inside is kept whole.</summary>
    public static void Bind(sqlite3 db, sqlite3_stmt stmt, int index, string? value) =>
        Check(db, value == null
            ? raw.sqlite3_bind_null(stmt, index)
            : raw.sqlite3_bind_text(stmt, index, System.Text.Encoding.UTF8.GetBytes(value)));

    public static bool IsNull(sqlite3_stmt stmt, int column) => raw.sqlite3_column_type(stmt, column) == raw.SQLITE_NULL;

    /// <summary>A column as text: its UTF-8 bytes as stored (all of them, NULs included), or null for NULL.</summary>
    public static string? Text(sqlite3_stmt stmt, int column) =>
        IsNull(stmt, column) ? null : System.Text.Encoding.UTF8.GetString(raw.sqlite3_column_blob(stmt, column));

    /// <summary>
    /// Closes the database. Every statement must be finalized first: a plain close then releases the file
    /// and its lock at once (the lazy close would keep both while a statement lives).
    /// </summary>
    public static void Close(sqlite3 db)
    {
        if (db.IsInvalid || db.IsClosed) return;
        if (db.manual_close() != raw.SQLITE_OK) db.Dispose();
    }

    private static void Check(sqlite3 db, int rc)
    {
        if (rc != raw.SQLITE_OK) throw SqliteError.From(db, rc);
    }
}
