/*
 * Checks the server's command line, its privacy page and its storage of device ids. The
 * command-line tests run the server as a child process in an empty temporary folder, or call the
 * settings code directly. The privacy test fetches the page at the address the game client would
 * use. The storage tests prepare a data folder, let one server after another open it, and read the
 * database file only when no server is running on it.
 */
using System.Diagnostics;
using System.Net;
using Ludo.Server.Data;
using Ludo.Server.Hosting;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Configuration;

namespace Ludo.Server.Tests;

public sealed class CommandLineTests
{
    /// <summary>
    /// Runs the server DLL with the given arguments and returns its exit code, both outputs and the
    /// names of what it left in its working folder. A run that outlasts 30 seconds throws instead
    /// of returning.
    /// </summary>
    private static async Task<(int Code, string Out, string Err, string[] Created)> RunAsync(params string[] args)
    {
        string cwd = Directory.CreateTempSubdirectory("ludo-cli-").FullName;
        try
        {
            var psi = new ProcessStartInfo("dotnet") { WorkingDirectory = cwd, RedirectStandardOutput = true, RedirectStandardError = true };
            psi.ArgumentList.Add(ServerProcess.Dll);
            foreach (var a in args) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            // Both reads start before the wait: a child that fills an unread pipe would block on
            // its write and never exit.
            var stdout = p.StandardOutput.ReadToEndAsync();
            var stderr = p.StandardError.ReadToEndAsync();
            using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(30));
            // Killing the process tree before rethrowing keeps a hung server from outliving the
            // test and holding on to the folder that the finally block deletes.
            try { await p.WaitForExitAsync(cts.Token); }
            catch (OperationCanceledException) { p.Kill(true); throw; }
            return (p.ExitCode, await stdout, await stderr, Directory.GetFileSystemEntries(cwd).Select(f => Path.GetFileName(f)!).ToArray());
        }
        finally { Directory.Delete(cwd, true); }
    }

    [Fact]
    public async Task Help_prints_every_option_and_setting_and_starts_nothing()
    {
        var (code, stdout, _, created) = await RunAsync("--help");
        Assert.Equal(0, code);
        Assert.Empty(created);
        foreach (var name in new[]
                 {
                     "--urls", "--data-dir", "Public:Proto", "Public:Host", "Public:Port", "Envelope:Key", "Envelope:IV",
                     "Economy:MaxCreditPerRequest", "Economy:StartingChips", "Socket:MaxMessageBytes", "Socket:PingIntervalMs",
                     "Socket:PingTimeoutMs", "Socket:SignInTimeoutSeconds", "Socket:MaxConnections", "Socket:MaxConnectionsPerAddress",
                     "Log:RefusalLines", "Log:RefusalIntervalSeconds", "Geo:DefaultCountry", "Geo:Ranges", "Review:ClientId",
                     "Review:PerMinute", "Review:MaxTextLength", "Review:MaxStored", "Login:FailuresPerAccount",
                     "Login:FailuresPerAddress", "Login:HashWorkers", "Accounts:DeviceIdKey", "Privacy:Contact", "Logging:LogLevel:Default",
                     "Game:RobotWaitSeconds", "Game:StartCountdownMs", "Game:TurnSeconds", "Game:TimeoutsBeforeRemoval", "Game:RobotThinkMs",
                     "Cluster:SiloPort", "Cluster:GatewayPort", "Cluster:Primary", "Cluster:Clustering", "Cluster:Storage",
                 })
            Assert.Contains(name, stdout);
        // The exit code alone would not show a server that had listened first and then stopped.
        Assert.DoesNotContain("Ludo server listening", stdout);
    }

    /// <summary>
    /// Each row pairs one argument with a name that stderr must contain. The two can differ:
    /// binding to the any-address is reported as Public:Host, the setting whose absence makes that
    /// bind unusable.
    /// </summary>
    [Theory]
    [InlineData("--bogus", "--bogus")]
    [InlineData("--verbose=1", "--verbose")]
    [InlineData("-x", "-x")]
    [InlineData("stray", "stray")]
    [InlineData("--urls", "--urls")]
    [InlineData("--urls=http://0.0.0.0:0", "Public:Host")]
    [InlineData("--Socket:MaxMessageBytes=1024", "Socket:MaxMessageBytes")]
    public async Task An_unknown_switch_or_unusable_setting_exits_2_naming_it_and_creates_nothing(string arg, string named)
    {
        var (code, stdout, stderr, created) = await RunAsync(arg);
        Assert.Equal(2, code);
        Assert.Contains(named, stderr);
        Assert.Empty(created);
        Assert.DoesNotContain("Ludo server listening", stdout);
    }

    [Fact]
    public void An_any_address_bind_is_fine_once_the_public_host_is_named()
    {
        // Validate reports a bad setting by throwing, so its plain return is already part of the
        // check.
        var o = ServerSettings.Read(ServerSettings.Build(["--urls", "http://0.0.0.0:7400", "--Public:Host=game.example"], Path.GetTempPath()));
        ServerSettings.Validate(o);
        Assert.Equal("game.example", o.PublicHost);
        var bare = new LudoServerOptions { Url = "http://[::]:7400" };
        Assert.Equal("Public:Host", Assert.Throws<InvalidSettingException>(() => ServerSettings.Validate(bare)).Setting);
    }

    /// <summary>
    /// The rows fit this rule: the limit, less the files in use, less the larger of 64 and a tenth
    /// of the limit, but at least 16. So 4000 - 200 - 400 = 3400 and 400 - 200 - 64 = 136, while
    /// 300 - 290 - 64 falls below zero and gives 16. The row without a limit fits 1024: 1024 - 100
    /// - 102 = 822.
    /// </summary>
    [Theory]
    [InlineData(4000, 200, 3400)]
    [InlineData(20000, 200, 17800)]
    [InlineData(400, 200, 136)]
    [InlineData(300, 290, 16)]
    [InlineData(null, 100, 822)]
    public void The_session_cap_leaves_room_below_the_open_file_limit(int? limit, int inUse, int cap) =>
        Assert.Equal(cap, ServerSettings.DerivedMaxConnections(limit, inUse));
}

public sealed class PrivacyPageTests
{
    [Fact]
    public async Task The_page_the_client_links_to_is_served()
    {
        // The angle brackets test the escaping: they must come back as HTML entities, or a browser
        // would read part of the contact as a tag.
        await using var server = await TestServer.StartAsync(o => o.PrivacyContact = "privacy@<ludo>.example");
        // The address comes from the client's own settings class with this server as its base URL,
        // so the test fails if the client's link and the server's route drift apart.
        var settings = new Ludo.App.AppSettings(new Microsoft.Extensions.Configuration.ConfigurationBuilder()
            .AddInMemoryCollection(new Dictionary<string, string?> { ["Config:BaseURL"] = server.Handle.HttpAddress.ToString() }).Build());
        using var http = new HttpClient();
        var response = await http.GetAsync(settings.PrivacyPolicyURL);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("text/html", response.Content.Headers.ContentType!.MediaType);
        string page = await response.Content.ReadAsStringAsync();
        Assert.Contains("<h1>Privacy policy</h1>", page);
        Assert.Contains("privacy@&lt;ludo&gt;.example", page);
    }
}

public sealed class DeviceIdStorageTests : IAsyncDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("ludo-devid-").FullName;

    public async ValueTask DisposeAsync()
    {
        // Pooled connections keep the database file open after they are closed; clearing them
        // first lets the folder be deleted on systems where open files block that.
        SqliteConnection.ClearAllPools();
        await Task.Yield();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private List<string?> StoredDeviceIds(string table)
    {
        // Reads the file directly, past the server. Pooling is off so that closing this connection
        // also closes its file handle.
        using var c = new SqliteConnection($"Data Source={Path.Combine(_dir, "ludo.db")};Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = $"SELECT device_id FROM {table} ORDER BY device_id";
        using var r = cmd.ExecuteReader();
        var list = new List<string?>();
        while (r.Read()) list.Add(r.IsDBNull(0) ? null : r.GetString(0));
        return list;
    }

    [Fact]
    public async Task A_database_from_before_hashing_is_migrated_and_its_guests_keep_their_accounts()
    {
        // An old database: device ids in the clear, one guest and one social login's device.
        var old = Database.Open(_dir);
        await old.RunAsync(c =>
        {
            // Raw SQL puts the ids in unhashed; a sign-in through the server would store hashes.
            Database.Execute(c, """
                INSERT INTO users (id, uid, device_id, name, avatar, chips, created_at, last_seen)
                VALUES ('aaaaaaaaaaaaaaaaaaaaaaaa', 'LDOLDGUEST', 'dev-old-guest', 'Old Timer', 'avatars/avatar03.png', 1234, 0, 0);
                INSERT INTO social_accounts (id, email, password_salt, password_hash, first_name, last_name, gender, avatar, created_at)
                VALUES ('s1', 'old@example.test', x'00', x'00', 'Old', '', '', 'avatars/avatar04.png', 0);
                INSERT INTO social_devices (account_id, device_id) VALUES ('s1', 'dev-old-social');
                """);
            return 0;
        });
        // Closed before the server opens the same folder, so that the server's own start-up has to
        // deal with the clear ids.
        await old.DisposeAsync();

        await using (var server = await TestServer.StartAsync(o => o.DataDirectory = _dir))
        {
            await using var c = await server.ConnectAsync();
            var data = (await c.SignInAsync("dev-old-guest"))["data"]!;
            Assert.Equal(("aaaaaaaaaaaaaaaaaaaaaaaa", 1234, "Old Timer"),
                (data["_id"]!.GetValue<string>(), data["chips"]!.GetValue<int>(), data["un"]!.GetValue<string>()));
            // The social login's device is still linked: its sign-in is taken.
            await using var c2 = await server.ConnectAsync();
            await c2.SendRequestAsync("TPSP", new System.Text.Json.Nodes.JsonObject
            {
                ["sno"] = "dev-old-social", ["tId"] = "s1", ["un"] = "Old", ["det"] = "android", ["ver"] = "1", ["ult"] = "fb", ["pp"] = "",
            });
            Assert.Equal("TPSP", (await c2.NextResAsync())!["en"]!.GetValue<string>());
            // A guest first seen by this server shows that newly written ids are hashed too, not
            // only migrated ones.
            await using var c3 = await server.ConnectAsync();
            await c3.SignInAsync("dev-new-guest");
        }

        var users = StoredDeviceIds("users");
        // The two ids belong to the migrated guest and the new one; the social sign-in must add
        // none to this table.
        Assert.Equal(2, users.Count(d => d is not null));
        Assert.All(users.Where(d => d is not null), d => Assert.Matches("^k1:[0-9a-f]{64}$", d));
        Assert.All(StoredDeviceIds("social_devices"), d => Assert.Matches("^k1:[0-9a-f]{64}$", d));
        // SQLite can leave old content in unused pages after an update, where a query would not
        // show it, so the raw bytes of the file are searched.
        byte[] dbBytes = await File.ReadAllBytesAsync(Path.Combine(_dir, "ludo.db"));
        Assert.DoesNotContain("dev-old-guest", System.Text.Encoding.UTF8.GetString(dbBytes));
        Assert.True(File.Exists(Path.Combine(_dir, DeviceIds.KeyFileName)));

        // The key outlives the process: the next server finds the same guest.
        await using (var server = await TestServer.StartAsync(o => o.DataDirectory = _dir))
        await using (var c = await server.ConnectAsync())
            Assert.Equal("aaaaaaaaaaaaaaaaaaaaaaaa", (await c.SignInAsync("dev-old-guest"))["data"]!["_id"]!.GetValue<string>());
    }

    [Fact]
    public void A_configured_key_is_used_as_it_is_and_a_damaged_key_file_stops_start_up()
    {
        // With a configured key the folder makes no difference: the hash equals the one made
        // without a folder, and no key file is written.
        var a = DeviceIds.Open("a-configured-key-of-some-length", _dir);
        Assert.Equal(a.Hash("dev"), DeviceIds.Open("a-configured-key-of-some-length", null).Hash("dev"));
        Assert.NotEqual(a.Hash("dev"), DeviceIds.Open("another-configured-key-here", null).Hash("dev"));
        Assert.False(File.Exists(Path.Combine(_dir, DeviceIds.KeyFileName)));

        // Start-up must fail rather than replace the damaged key: under a new key the same device
        // would hash differently, and stored ids would no longer match their guests.
        File.WriteAllText(Path.Combine(_dir, DeviceIds.KeyFileName), "not hex");
        Assert.Throws<InvalidDataException>(() => DeviceIds.Open(null, _dir));
    }
}
