using System.Text.Json.Nodes;
using Ludo.Platform;
using Microsoft.Extensions.Logging;

namespace Ludo.Core;

/// <summary>Where a match's record lines go; the application decides (a file named on the command line, or the matches folder).</summary>
public interface IMatchRecordSink
{
    /// <summary>A new match begins; <paramref name="kind"/> names it ("bot4", "online2", …).</summary>
    void Begin(string kind);
    void Append(string line);
    /// <summary>The match screen has gone, ended or not.</summary>
    void End();
}

/// <summary>
/// The record of one match, offline or online: one JSON line per event, each with "t" (milliseconds
/// since the match began, game time) and "event". Support reads it, checks replay it, and a match
/// history screen can list it later. Without a sink nothing is kept.
/// </summary>
public sealed class MatchRecord
{
    /// <summary>Where a game's matches are recorded, set by the application; null (or a null answer) keeps no record.</summary>
    public static Func<Game, IMatchRecordSink?>? SinkFor { get; set; }

    /// <summary>The match being recorded, if any.</summary>
    public static MatchRecord? Current { get; private set; }

    private readonly IMatchRecordSink _sink;
    private readonly Clock _clock;
    private readonly double _start;

    public bool Finished { get; private set; }
    public int Lines { get; private set; }

    private MatchRecord(IMatchRecordSink sink, Clock clock)
    {
        _sink = sink;
        _clock = clock;
        _start = clock.TimeExact;
    }

    /// <summary>Starts the record of a match; the one before, if still open, is closed.</summary>
    public static MatchRecord? Begin(Game game, string kind)
    {
        Current?.Close();
        if (SinkFor?.Invoke(game) is not { } sink) return null;
        try { sink.Begin(kind); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            game.Log.LogWarning("the match record cannot be written: {Message}", e.Message);
            return null;
        }
        Current = new MatchRecord(sink, game.Clock);
        return Current;
    }

    public void Close()
    {
        if (Current == this) Current = null;
        try { _sink.End(); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    private readonly System.Buffers.ArrayBufferWriter<byte> _line = new(256);
    private System.Text.Json.Utf8JsonWriter? _json;

    private void Write(string name, JsonObject fields)
    {
        if (Finished) return;
        // Written straight out, "t" and "event" first, instead of building a second object to copy the fields into.
        _line.ResetWrittenCount();
        var w = _json ??= new System.Text.Json.Utf8JsonWriter(_line);
        w.Reset(_line);
        w.WriteStartObject();
        w.WriteNumber("t", (long)Math.Round((_clock.TimeExact - _start) * 1000));
        w.WriteString("event", name);
        foreach (var (k, v) in fields)
        {
            if (k is "t" or "event") continue;
            w.WritePropertyName(k);
            if (v is null) w.WriteNullValue();
            else v.WriteTo(w);
        }
        w.WriteEndObject();
        w.Flush();
        try { _sink.Append(System.Text.Encoding.UTF8.GetString(_line.WrittenSpan)); Lines++; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>Who sits where: <paramref name="seat"/> is the server slot online, the seat position offline.</summary>
    public void Seat(string seat, string colour, string who) =>
        Write("seat", new JsonObject { ["seat"] = seat, ["color"] = colour, ["who"] = who });

    public void Turn(string seat) => Write("turn", new JsonObject { ["seat"] = seat });

    public void Roll(string seat, int value) => Write("roll", new JsonObject { ["seat"] = seat, ["value"] = value });

    public void Offer(string seat, IEnumerable<int> pawns) =>
        Write("offer", new JsonObject { ["seat"] = seat, ["pawns"] = new JsonArray(pawns.Select(p => (JsonNode)p).ToArray()) });

    public void Move(string seat, int pawn, string from, string to) =>
        Write("move", new JsonObject { ["seat"] = seat, ["pawn"] = pawn, ["from"] = from, ["to"] = to });

    public void Capture(IEnumerable<(string seat, int pawn)> victims) =>
        Write("capture", new JsonObject
        {
            ["victims"] = new JsonArray(victims.Select(v => (JsonNode)new JsonObject { ["seat"] = v.seat, ["pawn"] = v.pawn }).ToArray()),
        });

    public void Timeout(string seat, int count) => Write("timeout", new JsonObject { ["seat"] = seat, ["count"] = count });

    public void Leave(string seat) => Write("leave", new JsonObject { ["seat"] = seat });

    public void Rejoin() => Write("rejoin", new JsonObject());

    /// <summary>The last line of a match that ended: the seats in finishing order, then the rest.</summary>
    public void Finish(IEnumerable<string> order)
    {
        Write("finish", new JsonObject { ["order"] = new JsonArray(order.Select(s => (JsonNode)s).ToArray()) });
        Finished = true;
    }
}
