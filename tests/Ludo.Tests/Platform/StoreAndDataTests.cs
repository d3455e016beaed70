/*
 * Tests what the game keeps and converts on the local machine: the SQLite preference store, JSON
 * reading and printing, the envelope cipher, packed pictures, the data folder and the seeded
 * random source. The store tests share one pattern: open Prefs on a file in the test's own folder,
 * write, close, then look again through a new Prefs or a plain ADO.NET connection. Closing first
 * matters, since only then do the values read prove what reached the disk. Log lines are collected
 * as well, because a healthy store must stay silent and a replaced one must report exactly once.
 */
using System.Text.Json.Nodes;
using Ludo.App;
using Ludo.Platform;
using Ludo.Shared;
using Microsoft.Extensions.Logging;

namespace Ludo.Tests.Platform;

public sealed class StoreAndDataTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so each test gets its own folder and
    /// no test meets another's prefs.db.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("ludo-prefs-").FullName;
    private readonly ListLogger _log = new();
    private string PrefsPath => Path.Combine(_dir, "prefs.db");

    public void Dispose()
    {
        // A pooled connection keeps its file open after it is disposed, and on Windows an open
        // file would make the folder's deletion fail.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        Directory.Delete(_dir, true);
    }

    [Fact]
    public void Absent_values_read_as_zero_or_empty_and_everything_survives_reopening()
    {
        // The block closes the store before the second open, so the values checked below come from
        // the file and not from memory.
        using (var p = Prefs.Open(PrefsPath, _log))
        {
            Assert.Equal(0, p.GetInt("Coins"));
            Assert.Equal(0f, p.GetFloat("OnlinePawn_x"));
            Assert.Equal("", p.GetString("UserName"));
            Assert.False(p.HasKey("Coins"));
            p.SetInt("Coins", 5000);
            // -12.5 has an exact binary form, so it can be compared without a tolerance after the
            // trip through the database.
            p.SetFloat("OnlinePawn_x", -12.5f);
            p.SetString("UserName", "Dörte ✓");
            p.SetString("PlayerCountry", "");
            p.SetInt("Gone", 1);
            p.DeleteKey("Gone");
        }
        using (var p = Prefs.Open(PrefsPath, _log))
        {
            Assert.Equal(5000, p.GetInt("Coins"));
            Assert.Equal(-12.5f, p.GetFloat("OnlinePawn_x"));
            Assert.Equal("Dörte ✓", p.GetString("UserName"));
            Assert.True(p.HasKey("PlayerCountry")); // an empty text is still a stored key
            Assert.False(p.HasKey("Gone"));
            Assert.Equal(0, p.GetInt("UserName")); // a key read as another type gives the default
        }
        Assert.Empty(_log.Lines);
    }

    [Fact]
    public void A_damaged_store_is_kept_aside_logged_once_and_replaced_by_an_empty_one()
    {
        File.WriteAllText(PrefsPath, "this was never a database, just some bytes on the disk that happen to be here");
        using var p = Prefs.Open(PrefsPath, _log);
        Assert.False(p.HasKey("Coins"));
        // The write shows that the replacement is a working store and not just an empty view.
        p.SetInt("Coins", 7);
        var line = Assert.Single(_log.Lines);
        var aside = Directory.GetFiles(_dir, "prefs.db.damaged-*").Single();
        Assert.Contains(aside, line);
        Assert.Contains(PrefsPath, line);
        // The old content must still be readable in the file set aside, so the damaged data is
        // moved and not overwritten.
        Assert.StartsWith("this was never", File.ReadAllText(aside));
    }

    /// <summary>
    /// Each case breaks the store at a different depth: the file itself, a row's kind, or the
    /// table's definition. The kind 1099511627776 is 2 to the power of 40, whose low 32 bits are
    /// all zero; cut to an int it would pass as kind 0, a whole number. The kind therefore has to
    /// be checked at its full width. In the last case the key column has no unique constraint, so
    /// an ON CONFLICT clause on it has nothing to match.
    /// </summary>
    [Theory]
    [InlineData("not a database", "file is not a database")]
    [InlineData("unknown kind", "unknown value kind 7")]
    [InlineData("kind beyond 32 bits", "unknown value kind 1099511627776")]
    [InlineData("table without a key", "ON CONFLICT clause does not match")]
    public void A_store_that_cannot_be_kept_is_moved_aside_with_the_reason_and_a_new_one_works(string damage, string reason)
    {
        if (damage == "not a database") File.WriteAllBytes(PrefsPath, new byte[8192]);
        else
            WithAdoNet(db => Sql(db, damage switch
            {
                "unknown kind" => OldSchema + "; INSERT INTO prefs VALUES ('Coins', 7, 1, NULL, NULL)",
                "kind beyond 32 bits" => OldSchema + "; INSERT INTO prefs VALUES ('Coins', 1099511627776, 1, NULL, NULL)",
                _ => "CREATE TABLE prefs(key TEXT, kind INTEGER, ival INTEGER, fval REAL, sval TEXT)",
            }));
        using (var p = Prefs.Open(PrefsPath, _log))
        {
            Assert.False(p.HasKey("Coins"));
            p.SetInt("Coins", 3);
        }
        var line = Assert.Single(_log.Lines);
        Assert.Contains(reason, line);
        // The pattern also matches SQLite's companion files if they were moved along, so those are
        // left out and only the database itself is counted.
        Assert.Single(Directory.GetFiles(_dir, "prefs.db.damaged-*"), f => !f.EndsWith("-wal") && !f.EndsWith("-shm"));
        // Opening once more shows that the new store lasts, and the log count below must stay at
        // one because nothing is wrong any more.
        using var again = Prefs.Open(PrefsPath, _log);
        Assert.Equal(3, again.GetInt("Coins"));
        Assert.Single(_log.Lines);
    }

    [Fact]
    public void A_store_written_through_ado_net_reads_back_the_same_and_keeps_its_format()
    {
        // The statements the store ran before it spoke to SQLite directly, through Microsoft.Data.Sqlite.
        WithAdoNet(db =>
        {
            // WAL mode is recorded in the database file and so outlives this connection, while the
            // synchronous setting holds for this connection only.
            Sql(db, "PRAGMA journal_mode=WAL; PRAGMA synchronous=FULL; " + OldSchema);
            using var up = db.CreateCommand();
            up.CommandText = "INSERT INTO prefs(key, kind, ival, fval, sval) VALUES ($k, $t, $i, $f, $s)";
            // The second item is the kind: 0 uses ival, 1 uses fval and 2 uses sval, with NULL in
            // the other two columns. "Low" holds the smallest int, to test the edge of the range.
            foreach (var (k, t, i, f, s) in new (string, int, object, object, object)[]
            {
                ("Coins", 0, 123456L, DBNull.Value, DBNull.Value), ("Low", 0, -2147483648L, DBNull.Value, DBNull.Value),
                ("OnlinePawn_x", 1, DBNull.Value, (double)-12.75f, DBNull.Value),
                ("UserName", 2, DBNull.Value, DBNull.Value, "Dörte ✓ 🎲"), ("PlayerCountry", 2, DBNull.Value, DBNull.Value, ""),
            })
            {
                // The command is reused for each row, so the last row's parameters must go before
                // the same names are added again.
                up.Parameters.Clear();
                up.Parameters.AddWithValue("$k", k); up.Parameters.AddWithValue("$t", t);
                up.Parameters.AddWithValue("$i", i); up.Parameters.AddWithValue("$f", f); up.Parameters.AddWithValue("$s", s);
                up.ExecuteNonQuery();
            }
        });
        using (var p = Prefs.Open(PrefsPath, _log))
        {
            Assert.Equal(123456, p.GetInt("Coins"));
            Assert.Equal(int.MinValue, p.GetInt("Low"));
            Assert.Equal(-12.75f, p.GetFloat("OnlinePawn_x"));
            Assert.Equal("Dörte ✓ 🎲", p.GetString("UserName"));
            Assert.True(p.HasKey("PlayerCountry"));
            // The keys are sorted here so that the test does not depend on the order in which the
            // store lists them.
            Assert.Equal(["Coins", "Low", "OnlinePawn_x", "PlayerCountry", "UserName"], p.Keys.Order());
            p.SetString("UserName", "");
            // A zero character inside the text shows whether its full length is stored; treated as
            // a C string it would end after "a".
            p.SetString("Nul", "a\0b");
            // "Coins" was stored as a whole number. Writing it as a float must change the kind and
            // also clear the old ival, which the row check below confirms.
            p.SetFloat("Coins", 0.5f);
            p.DeleteKey("Low");
        }
        // Closing released the file: SQLite folds the log back in and removes it only when the last
        // connection goes, and a statement left behind would keep the connection alive.
        Assert.False(File.Exists(PrefsPath + "-wal"));
        // Each row becomes one line: kind, the storage types of the three value columns, the
        // text's bytes in hex, then the float. The types are asked for because a NULL and an empty
        // text would otherwise look alike.
        var rows = new Dictionary<string, string>();
        WithAdoNet(db =>
        {
            using var q = db.CreateCommand();
            q.CommandText = "SELECT key, kind, typeof(ival), typeof(fval), typeof(sval), hex(sval), fval FROM prefs ORDER BY key";
            using var r = q.ExecuteReader();
            while (r.Read()) rows[r.GetString(0)] = $"{r.GetInt32(1)} {r.GetString(2)} {r.GetString(3)} {r.GetString(4)} {r.GetString(5)} {(r.IsDBNull(6) ? "" : r.GetDouble(6).ToString(System.Globalization.CultureInfo.InvariantCulture))}";
            Assert.Equal("wal", Scalar(db, "PRAGMA journal_mode"));
        });
        // The two spaces before 0.5 enclose the empty hex of a NULL text.
        Assert.Equal("1 null real null  0.5", rows["Coins"]);
        Assert.Equal("2 null null text  ", rows["UserName"]); // an empty text stays a text, not NULL
        Assert.Equal("2 null null text 610062 ", rows["Nul"]);
        Assert.False(rows.ContainsKey("Low"));
        using var back = Prefs.Open(PrefsPath, _log);
        Assert.Equal("a\0b", back.GetString("Nul"));
        Assert.Empty(_log.Lines);
    }

    /// <summary>
    /// The table layout that existing stores have. Tests build files from it by hand, so it must
    /// stay as it is even if the store's own statement changes.
    /// </summary>
    private const string OldSchema =
        "CREATE TABLE IF NOT EXISTS prefs(key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, ival INTEGER, fval REAL, sval TEXT)";

    /// <summary>
    /// Opens the test's store file without going through Prefs. Pooling is off so that the file is
    /// released on return; otherwise this connection could still hold it when Prefs opens it or
    /// when the test looks for the -wal file.
    /// </summary>
    private void WithAdoNet(Action<Microsoft.Data.Sqlite.SqliteConnection> use)
    {
        using var db = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={PrefsPath};Pooling=False");
        db.Open();
        use(db);
    }

    /// <summary>
    /// Runs all the statements in the text, separated by semicolons, and drops any rows they
    /// return.
    /// </summary>
    private static void Sql(Microsoft.Data.Sqlite.SqliteConnection db, string sql)
    {
        using var c = db.CreateCommand();
        c.CommandText = sql;
        c.ExecuteNonQuery();
    }

    private static object? Scalar(Microsoft.Data.Sqlite.SqliteConnection db, string sql)
    {
        using var c = db.CreateCommand();
        c.CommandText = sql;
        return c.ExecuteScalar();
    }

    [Fact]
    public void Writes_are_durable_the_moment_they_return()
    {
        // A second connection sees each write at once: nothing waits in a buffer for a later flush.
        using var p = Prefs.Open(PrefsPath, _log);
        // The store stays open until the test ends, so closing it cannot be what makes the row
        // visible below.
        p.SetInt("Coins", 42);
        using var other = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={PrefsPath};Mode=ReadOnly;Pooling=False");
        other.Open();
        using var cmd = other.CreateCommand();
        cmd.CommandText = "SELECT ival FROM prefs WHERE key = 'Coins'";
        Assert.Equal(42L, cmd.ExecuteScalar());
    }

    /// <summary>
    /// Text loses its quotes, and anything else reads as its JSON form, so 12 and "12" give the
    /// same result. A null member reads as the word "null", which callers must not mistake for an
    /// absent value.
    /// </summary>
    [Theory]
    [InlineData("{\"v\":\"abc\"}", "abc")]
    [InlineData("{\"v\":12}", "12")]
    [InlineData("{\"v\":\"12\"}", "12")]
    [InlineData("{\"v\":true}", "true")]
    [InlineData("{\"v\":null}", "null")]
    [InlineData("{\"v\":\"ünï\"}", "ünï")]
    [InlineData("{\"v\":{\"a\":1}}", "{\"a\":1}")]
    public void Values_read_as_their_text_with_quotes_stripped(string json, string expected) =>
        Assert.Equal(expected, Json.Text(Json.ParseObject(json), "v"));

    [Fact]
    public void Numbers_and_flags_read_from_numbers_or_quoted_text()
    {
        // Covers quoted and bare numbers, flags in mixed case, and two values that are no whole
        // number.
        var o = Json.ParseObject("{\"a\":\"250\",\"b\":-3,\"c\":\"TRUE\",\"d\":\"x\",\"e\":1.5,\"f\":\"False\"}");
        Assert.True(Json.TryInt(o, "a", out int a) && a == 250);
        Assert.True(Json.TryInt(o, "b", out int b) && b == -3);
        Assert.True(Json.TryBool(o, "c", out bool c) && c);
        Assert.True(Json.TryBool(o, "f", out bool f) && !f);
        Assert.False(Json.TryInt(o, "d", out _));
        Assert.False(Json.TryInt(o, "e", out _)); // not a decimal integer
        Assert.False(Json.TryInt(o, "missing", out _));
        // Malformed JSON gives null instead of an exception, so callers have to check for it.
        Assert.Null(Json.Parse("{not json"));
    }

    [Fact]
    public void Objects_print_compactly_in_member_order()
    {
        // "z" is put before "a" to show that members are not sorted, and "é" must be printed as
        // itself and not as an escape.
        var o = new JsonObject { ["en"] = "GSP", ["data"] = new JsonObject { ["z"] = 1, ["a"] = "é" } };
        Assert.Equal("{\"en\":\"GSP\",\"data\":{\"z\":1,\"a\":\"é\"}}", Json.Print(o));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(15)]
    [InlineData(16)]
    [InlineData(17)]
    [InlineData(100)]
    public void Ciphertext_always_carries_pkcs7_padding(int n)
    {
        var cipher = new EnvelopeCipher(EnvelopeCipher.DefaultKey, EnvelopeCipher.DefaultIV);
        string plain = new('x', n);
        string b64 = cipher.Encrypt(plain);
        // Padding adds 1 to 16 bytes, so a full block gains another: 15 characters give 16 bytes,
        // 16 and 17 give 32, and 100 give 112.
        Assert.Equal(16 * (n / 16 + 1), Convert.FromBase64String(b64).Length);
        Assert.Equal(plain, cipher.Decrypt(b64));
    }

    [Fact]
    public void The_cipher_refuses_empty_input_and_reports_bad_ciphertext()
    {
        var key = System.Text.Encoding.ASCII.GetBytes(EnvelopeCipher.DefaultKey);
        var iv = System.Text.Encoding.ASCII.GetBytes(EnvelopeCipher.DefaultIV);
        // Each call has just one empty argument, so the parameter name in the exception shows
        // which check refused it.
        Assert.Equal("plainText", Assert.Throws<ArgumentNullException>(() => EnvelopeCipher.AESEncrypt("", key, iv)).ParamName);
        Assert.Equal("Key", Assert.Throws<ArgumentNullException>(() => EnvelopeCipher.AESEncrypt("x", Array.Empty<byte>(), iv)).ParamName);
        Assert.Equal("IV", Assert.Throws<ArgumentNullException>(() => EnvelopeCipher.AESDecrypt("eA==", key, Array.Empty<byte>())).ParamName);
        Assert.Equal("cipherText", Assert.Throws<ArgumentNullException>(() => EnvelopeCipher.AESDecrypt("", key, iv)).ParamName);
        var cipher = new EnvelopeCipher(key, iv);
        Assert.False(cipher.TryDecrypt("not base64!!", out _));
        // This is valid Base64 of one whole block, so unlike the line above it can only be refused
        // once it has been decoded.
        Assert.False(cipher.TryDecrypt(Convert.ToBase64String(new byte[16]), out _));
        // Known answer, computed with openssl enc -aes-256-cbc from the same key and IV.
        Assert.Equal("3auefA7zA1wZ7j7AB+R4Tg==", cipher.Encrypt("{}"));
    }

    [Fact]
    public void A_packed_picture_unpacks_into_a_callers_buffer_without_keeping_a_copy()
    {
        // 3 by 2 pixels at four bytes each make the 24 bytes used for the buffers below. The fill
        // wraps at 256, so byte 7 is 259 - 256 = 3.
        var px = new Ludo.Shared.Art.PixelBuffer(3, 2);
        for (int i = 0; i < px.Rgba.Length; i++) px.Rgba[i] = (byte)(i * 37);
        // Copied before packing, so the comparison does not rest on the array that the picture
        // owns.
        var expected = (byte[])px.Rgba.Clone();
        var picture = new Texture2D("t", px);
        Assert.False(picture.TryUnpackInto(new byte[24])); // never packed: the pixels are right there
        picture.Pack();
        var into = new byte[24];
        Assert.True(picture.TryUnpackInto(into));
        Assert.Equal(expected, into);
        // Unpacking into the caller's buffer must not bring the picture's own pixels back, or
        // packing would save no memory.
        Assert.False(picture.HasPixels);
        Assert.Throws<ArgumentException>(() => picture.TryUnpackInto(new byte[23]));
        Assert.Equal(expected, picture.Pixels.Rgba); // unpacked on request, as before
        Assert.False(picture.TryUnpackInto(into));   // and from then on read from there
    }

    [Fact]
    public void Data_folder_writes_whole_files_and_refuses_paths_outside_it()
    {
        var data = new DataFolder(_dir);
        data.WriteAllBytes("SavedScreen.png", new byte[] { 1, 2, 3 });
        Assert.Equal(new byte[] { 1, 2, 3 }, data.ReadAllBytes("SavedScreen.png"));
        Assert.Null(data.ReadAllBytes("missing.png"));
        // A leftover temporary file would mean that the write did not finish by putting the whole
        // file in place.
        Assert.Empty(Directory.GetFiles(_dir, "*.tmp-*"));
        // Only a plain file name is accepted: a parent step, a subfolder, an empty name and an
        // absolute path are all refused before any file is touched.
        foreach (var bad in new[] { "../x", "a/b", "", "..", "/etc/passwd" })
            Assert.Throws<ArgumentException>(() => data.PathOf(bad));
    }

    [Fact]
    public void The_random_source_keeps_its_range_rules()
    {
        var r = new SeededRandom(7);
        // The upper bound is left out for whole numbers, so Range(1, 7) is a die. With 6000 rolls
        // all six faces turn up, and the fixed seed makes the run repeatable.
        var faces = Enumerable.Range(0, 6000).Select(_ => r.Range(1, 7)).ToArray();
        Assert.Equal(new[] { 1, 2, 3, 4, 5, 6 }, faces.Distinct().Order());
        // An empty range gives its lower bound instead of throwing.
        Assert.Equal(3, r.Range(3, 3));
        Assert.All(Enumerable.Range(0, 1000).Select(_ => r.Range(0.5f, 1.5f)), f => Assert.InRange(f, 0.5f, 1.5f));
        // The same seed must replay the same rolls from the start.
        var again = new SeededRandom(7);
        Assert.Equal(faces.Take(50), Enumerable.Range(0, 50).Select(_ => again.Range(1, 7)));
    }
}

/// <summary>
/// Collects each message as formatted text, whatever its level, so that tests can count and search
/// the lines. The level itself is not kept, and an exception shows only if the formatter includes
/// it.
/// </summary>
internal sealed class ListLogger : ILogger
{
    public List<string> Lines { get; } = new();
    public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
    public bool IsEnabled(LogLevel logLevel) => true;
    public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
        Lines.Add(formatter(state, exception));
}
