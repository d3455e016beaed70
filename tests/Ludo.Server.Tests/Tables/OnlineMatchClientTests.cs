using System.Text.Json.Nodes;
using Ludo.App;
using Ludo.Frontend;
using Ludo.Online;
using Ludo.Platform;
using Microsoft.Extensions.Logging;
using static Ludo.Server.Tests.GameClient;

namespace Ludo.Server.Tests.Tables;

/// <summary>
/// The real game client on the headless host plays whole online matches against the real server on a
/// loopback port, as "--match online2 --autoplay" plays them: sign-in, the menu's join, match-making,
/// the table, and the finish; and a client killed mid-match comes back with its data folder and rejoins.
/// </summary>
[Collection("game client")]
public sealed class OnlineMatchClientTests : IAsyncLifetime
{
    private TestServer _server = null!;
    private readonly string _dataDir = Directory.CreateTempSubdirectory("ludo-online-client-").FullName;
    private HeadlessHost? _host;

    public async Task InitializeAsync() => _server = await TestServer.StartAsync(o =>
    {
        // A robot takes the free seat at once and thinks no time; the match starts at once.
        o.RobotWaitSeconds = 0;
        o.StartCountdownMs = 0;
        o.RobotThinkMs = 0;
        o.MinimumLogLevel = LogLevel.Debug;
    });

    public async Task DisposeAsync()
    {
        _host?.Dispose();
        await _server.DisposeAsync();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(_dataDir, true); } catch (IOException) { }
    }

    private string LogFile => Path.Combine(_dataDir, "match.jsonl");

    private HeadlessHost StartClient()
    {
        _host?.Dispose();
        _host = new HeadlessHost(new HeadlessHost.Options { DataDir = _dataDir, PersistentPrefs = true });
        var settings = ClientSettings(_server);
        LudoApp.Start(_host.Game, settings, LaunchOptions.Parse(["--match", "online2", "--autoplay", "--match-log", LogFile]));
        return _host;
    }

    /// <summary>Where the client stood and what the server last said, for a run that did not get there.</summary>
    private string Where(HeadlessHost h) =>
        $"screen {h.Game.Screens.ActiveScreenName}; server log tail:\n" +
        string.Join("\n", _server.Log.Lines.TakeLast(15).Select(l => $"{l.Level} {l.Category}: {l.Text}"));

    private static bool Finished(HeadlessHost h) => GameGUIControllerOnline.In(h.Game) is { FinishWindowShown: true };

    private List<JsonObject> Record() => File.ReadAllLines(LogFile).Select(l => JsonNode.Parse(l)!.AsObject()).ToList();

    private static string? Event(JsonObject line) => (string?)line["event"];

    [Fact]
    public void The_client_plays_a_whole_match_against_a_robot_by_the_servers_rules()
    {
        var h = StartClient();
        Assert.True(Run(h, () => h.Game.Screens.ActiveScreenName == SceneNames.GameSceneOnline, 60), "the match did not open; " + Where(h));
        Assert.True(Run(h, () => Finished(h), 150), "the match did not reach its finish; " + Where(h));

        var record = Record();
        Assert.Equal("finish", Event(record[^1]));
        Assert.Equal(["user", "robot"], record.Where(l => Event(l) == "seat").Select(l => (string?)l["who"]));
        string mySlot = SocketEventReceiver.In(h.Game)!.MySoltNumber;
        Assert.Contains(record, l => Event(l) == "move" && (string?)l["seat"] == mySlot);
        Assert.Equal(2, record[^1]["order"]!.AsArray().Count);
        // Every request the client made was one the server's rules accept.
        Assert.Equal(0, _server.Log.Count(LogLevel.Debug, "refused "));
        // Home goes back to the menu and the user sits at no table any more.
        h.Click("ScreenCanvas/GameFinishWindow/Window/HomeAnchor/HomeBtns/Home");
        Assert.True(Run(h, () => h.Game.Screens.ActiveScreenName == SceneNames.MenuScene, 10));
        Assert.False(Game_Config.In(h.Game)!.IsReJoinTable);
    }

    [Fact]
    public void A_client_killed_mid_match_comes_back_with_its_data_folder_rejoins_and_finishes()
    {
        var h = StartClient();
        Assert.True(Run(h, () => h.Game.Screens.ActiveScreenName == SceneNames.GameSceneOnline, 60), "the match did not open; " + Where(h));
        string mySlot = SocketEventReceiver.In(h.Game)!.MySoltNumber;
        Assert.True(Run(h, () => File.Exists(LogFile) && Record().Count(l => Event(l) == "move" && (string?)l["seat"] == mySlot) >= 2, 60), "the user made no moves");
        var before = Record().Count;

        // Killed: the host goes without leaving the table.
        h = StartClient();
        Assert.True(Run(h, () => Finished(h), 150), "the rejoined match did not reach its finish; " + Where(h));
        var record = Record();
        var second = record.Skip(before).ToList();
        Assert.Contains(second, l => Event(l) == "rejoin");
        Assert.Equal("finish", Event(record[^1]));
        Assert.Equal(mySlot, SocketEventReceiver.In(h.Game)!.MySoltNumber);
        Assert.True(SocketEventReceiver.In(h.Game)!.isRejoinDataSeted);
        // The rebuilt board shows the user's pawns where the server has them, and play went on from there.
        Assert.Contains(second, l => Event(l) == "move" && (string?)l["seat"] == mySlot);
    }
}
