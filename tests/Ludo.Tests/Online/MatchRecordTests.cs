/*
 * Checks the JSON lines a match leaves behind, from offline play, from a scripted online table and
 * from direct calls on the record. Some tests read real files written through MatchRecordFiles;
 * others put an in-memory sink in MatchRecord.SinkFor, which must happen before the match begins.
 * SinkFor is shared by the whole process, so those tests save the old value and restore it in a
 * finally block, or later matches would record into a dead list.
 */
using System.Text.Json.Nodes;
using Ludo.App;
using Ludo.Core;
using Ludo.Platform;
using Ludo.Shared.Board;
using Ludo.Tests.Core;
using static Ludo.Tests.Online.OnlineTableFixture;

namespace Ludo.Tests.Online;

/// <summary>Lines kept in memory, as a record file would hold them.</summary>
public sealed class ListSink : IMatchRecordSink
{
    /// <summary>
    /// Lines are parsed as they arrive, so one that is not a JSON object throws in Append. Key
    /// order and escaping are not checked here; RawSink keeps the text for that.
    /// </summary>
    public readonly List<JsonObject> Lines = new();
    public int Begun, Ended;
    public void Begin(string kind) => Begun++;
    public void Append(string line) => Lines.Add(JsonNode.Parse(line)!.AsObject());
    public void End() => Ended++;
    public IEnumerable<string> Events => Lines.Select(l => Json.Text(l, "event")!);
}

[Collection(LongLived.Name)]
public sealed class MatchRecordTests
{
    /// <summary>
    /// Each line is parsed by itself, so a blank or half-written line fails the test.
    /// </summary>
    private static List<JsonObject> ReadLines(string file) =>
        File.ReadAllLines(file).Select(l => JsonNode.Parse(l)!.AsObject()).ToList();

    [Fact]
    public void An_offline_match_is_recorded_from_its_seats_to_its_finish_in_the_matches_folder()
    {
        using var f = new MatchFixture("bot4", seed: 5, autoplay: true);
        f.RunToFirstTurn();
        // The limit makes a stalled match fail with this message instead of running forever.
        Assert.True(f.Host.RunUntil(() => f.Flow.FinishWindowActive, 60 * 60 * 60), "the match did not end");
        f.Host.Step();
        var folder = Path.Combine(f.Host.DataDir, MatchRecordFiles.FolderName);
        var file = Assert.Single(Directory.GetFiles(folder, "*.jsonl"));
        var lines = ReadLines(file);
        Assert.Equal(["seat", "seat", "seat", "seat"], lines.Take(4).Select(l => Json.Text(l, "event")));
        // The user may hold any of the four seats. Sorting the user first leaves the check at one
        // user and three computers, whatever the seat order.
        Assert.Equal(["user", "computer", "computer", "computer"], lines.Take(4).Select(l => Json.Text(l, "who")).OrderBy(w => w == "user" ? 0 : 1));
        var finish = lines[^1];
        Assert.Equal("finish", Json.Text(finish, "event"));
        Assert.Equal(4, finish["order"]!.AsArray().Count);
        // Time runs forward; every roll is a die's and follows a turn; every move names real cells.
        var t = lines.Select(l => (long)l["t"]!).ToList();
        // Comparing with a sorted copy allows equal times and fails only when one goes backwards.
        Assert.Equal(t.OrderBy(x => x), t);
        Assert.All(lines.Where(l => Json.Text(l, "event") == "roll"), l => Assert.InRange((int)l["value"]!, 1, 6));
        // Looks at the first line of either kind, which proves that no roll comes before the first
        // turn.
        Assert.Equal("turn", Json.Text(lines.First(l => Json.Text(l, "event") is "roll" or "turn"), "event"));
        var moves = lines.Where(l => Json.Text(l, "event") == "move").ToList();
        Assert.NotEmpty(moves);
        Assert.All(moves, m =>
        {
            // A pawn leaving the yard has the yard's code as its start instead of a board cell;
            // the destination must be a cell in every move.
            Assert.True(Json.Text(m, "from") == BoardLayout.YardCode || BoardLayout.Find(Json.Text(m, "from")!) != null);
            Assert.NotNull(BoardLayout.Find(Json.Text(m, "to")!));
        });
        Assert.Contains(lines, l => Json.Text(l, "event") == "offer");
    }

    /// <summary>
    /// Keeps the exact text, since the test below compares key order and escaping character by
    /// character.
    /// </summary>
    private sealed class RawSink(List<string> lines) : IMatchRecordSink
    {
        public void Begin(string kind) { }
        public void Append(string line) => lines.Add(line);
        public void End() { }
    }

    [Fact]
    public void A_record_line_starts_with_its_time_and_event_and_keeps_names_that_need_escaping()
    {
        var raw = new List<string>();
        var before = MatchRecord.SinkFor;
        MatchRecord.SinkFor = _ => new RawSink(raw);
        try
        {
            using var host = new HeadlessHost();
            var record = MatchRecord.Begin(host.Game, "online2")!;
            // Mixes an accented letter, quotes, angle brackets, a backslash and an emoji outside
            // the basic plane, which takes two UTF-16 units and so two escapes.
            const string name = "Zoë \"<the best>\" \\ 🎲";
            record.Seat("1", "blue", name);
            record.Offer("1", [0, 2]);
            // Half a second of host time passes between the offer and the leave, so t goes from 0
            // to 500: it counts milliseconds.
            host.RunFor(0.5);
            record.Leave("1");
            record.Close();
            // The same text a JSON object of the line in this order gives: readers and old records agree.
            Assert.Equal(new JsonObject { ["t"] = 0, ["event"] = "seat", ["seat"] = "1", ["color"] = "blue", ["who"] = name }.ToJsonString(), raw[0]);
            Assert.Equal(name, (string?)JsonNode.Parse(raw[0])!["who"]);
            Assert.Equal("""{"t":0,"event":"offer","seat":"1","pawns":[0,2]}""", raw[1]);
            Assert.Equal("""{"t":500,"event":"leave","seat":"1"}""", raw[2]);
        }
        finally { MatchRecord.SinkFor = before; }
    }

    [Fact]
    public void The_matches_folder_keeps_the_newest_fifty()
    {
        using var host = new HeadlessHost();
        var files = new MatchRecordFiles(host.Game, logFile: null);
        Directory.CreateDirectory(files.Folder);
        // The fixed-width names sort by time in ordinal order. Sixty old files and one new make
        // 61; keeping fifty removes 00 to 10, so 11 is the oldest left.
        for (int i = 0; i < 60; i++) File.WriteAllText(Path.Combine(files.Folder, $"20200101-0000{i:00}-000-bot4.jsonl"), "{}\n");
        files.Begin("online4");
        files.Append("""{"t":0,"event":"seat"}""");
        files.End();
        var left = Directory.GetFiles(files.Folder, "*.jsonl").Select(Path.GetFileName).Order(StringComparer.Ordinal).ToList();
        Assert.Equal(MatchRecordFiles.Kept, left.Count);
        Assert.Equal("20200101-000011-000-bot4.jsonl", left[0]);
        // CurrentFile still names the finished match's file after End.
        Assert.Contains(files.CurrentFile!, Directory.GetFiles(files.Folder));
        Assert.Equal(["""{"t":0,"event":"seat"}"""], File.ReadAllLines(files.CurrentFile!));
    }

    [Fact]
    public void A_named_log_file_collects_every_match_and_an_unwritable_one_stops_nothing()
    {
        using var host = new HeadlessHost();
        string path = Path.Combine(host.DataDir, "all.jsonl");
        var files = new MatchRecordFiles(host.Game, path);
        // The lines need not be JSON here: the files class writes the text as given, and the
        // second match adds to the log instead of replacing it.
        files.Begin("bot2"); files.Append("a"); files.End();
        files.Begin("online2"); files.Append("b"); files.End();
        Assert.Equal(["a", "b"], File.ReadAllLines(path));

        // The folder does not exist, so the log cannot be opened. The test passes only if Begin,
        // Append and End all return without throwing and no file appears.
        var broken = new MatchRecordFiles(host.Game, Path.Combine(host.DataDir, "no-such-folder", "x.jsonl"));
        broken.Begin("bot2");
        broken.Append("c");
        broken.End();
        Assert.False(File.Exists(Path.Combine(host.DataDir, "no-such-folder", "x.jsonl")));
    }

    [Fact]
    public void An_online_match_records_what_the_server_said_and_what_the_user_did()
    {
        var sink = new ListSink();
        var before = MatchRecord.SinkFor;
        MatchRecord.SinkFor = _ => sink;
        try
        {
            using var t = new OnlineTableFixture();
            // One seat of each kind: the user, a robot and two online players, which the "who"
            // values below must tell apart.
            t.Seat(new(Me, "slot0", "red"), new("b", "slot1", "blue", Robot: true), new("c", "slot2", "yellow"), new("d", "slot3", "green"));
            var mine = t.SeatOf("slot0");
            t.NT("slot0");
            // The click comes first, but the value recorded is the 6 that the server's DV message
            // brings.
            t.F.Host.Click(mine.Dice!.Node);
            t.DV("slot0", 6);
            t.Settle(1);
            t.F.Host.Click(mine.Pawns[1].Node);
            t.Settle();
            t.NT("slot1");
            // Another player's roll is recorded without an offer; only the user's own roll at
            // index 5 is followed by one.
            t.DV("slot1", 6);
            t.TT("slot1", 3, Cell("blue", 0), 6);
            t.DIE("slot0", 1);
            t.Send(Event("TIMEOUT", new JsonObject { ["tt"] = 1, ["slot"] = "slot2" }));
            t.Send(Event("RL", new JsonObject { ["slot"] = "slot3" }));
            t.Send(Event("WIN", new JsonObject { ["slot"] = "slot1", ["chips"] = 10, ["wid"] = "", ["winChips"] = 0, ["rank"] = 1, ["ActivePlayers"] = 1 }));
            t.Settle(3);

            Assert.Equal(["seat", "seat", "seat", "seat", "turn", "roll", "offer", "move", "turn", "roll", "move", "capture", "timeout", "leave", "finish"], sink.Events);
            Assert.Equal(["user", "robot", "online", "online"], sink.Lines.Take(4).Select(l => Json.Text(l, "who")));
            var own = sink.Lines[7];
            // Index 7 is the user's move, after four seats, a turn, a roll and an offer. The
            // clicked pawn 1 goes from the yard to the first red cell.
            Assert.Equal(("slot0", 1, BoardLayout.YardCode, Cell("red", 0)), (Json.Text(own, "seat"), (int)own["pawn"]!, Json.Text(own, "from"), Json.Text(own, "to")));
            // With a 6 and all four pawns still in the yard, each of them is on offer.
            Assert.Equal([0, 1, 2, 3], sink.Lines[6]["pawns"]!.AsArray().Select(n => (int)n!));
            Assert.Equal("slot0", Json.Text(sink.Lines[11]["victims"]![0], "seat"));
            // The order lists all four seats, with the winner named by WIN in front, although that
            // message carries only slot1.
            Assert.Equal(["slot1", "slot3", "slot0", "slot2"], sink.Lines[^1]["order"]!.AsArray().Select(n => (string)n!));
        }
        finally { MatchRecord.SinkFor = before; }
    }
}
