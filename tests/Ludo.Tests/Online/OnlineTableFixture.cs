using System.Text.Json.Nodes;
using Ludo.Content;
using Ludo.Core;
using Ludo.Frontend;
using Ludo.Online;
using Ludo.Platform;
using Ludo.Shared;
using Ludo.Shared.Board;

namespace Ludo.Tests.Online;

/// <summary>One player at the scripted table: server slot, colour, and the cell of each pawn ("B70" in the yard).</summary>
public sealed record Seated(string Uid, string Slot, string Colour, string[]? Pawns = null, bool Active = true, int IsWin = 0, bool Turn = false, int Timeouts = 0, bool Robot = false);

/// <summary>
/// The real "GameSceneOnline" on the headless host with the user "me" seated by a scripted server: the
/// test plays the server by handing the dispatcher the messages the server would send, and reads the
/// requests the client emits on a fake socket.
/// </summary>
public sealed class OnlineTableFixture : IDisposable
{
    public readonly OnlineFixture F = new();
    public const string Me = "me";
    public const string Room = "room5";

    public OnlineTableFixture()
    {
        GameManager.Discard();
        SocketHandler.SetEnvelope(EnvelopeCipher.DefaultKey, EnvelopeCipher.DefaultIV);
        F.Game.Screens.Register(GameSceneOnlineLayout.Name, GameSceneOnlineLayout.Build);
        F.Connect();
        F.User._id = Me;
        F.User.userName = "Meg";
        F.User.gameMode = Game_Mode.Online;
        F.Flags.isOnlineMultiplayer = true;
        F.Flags.is4Player_Online = true;
        F.Host.Step();
    }

    public Game Game => F.Game;
    public SocketEventReceiver Receiver => F.Receiver!;
    public FakeSocket Socket => F.Socket!;
    public GameGUIControllerOnline Table => GameGUIControllerOnline.instance ?? throw new InvalidOperationException("no online table");

    public void Send(string json) => Receiver.ReceiveData(JsonNode.Parse(json)!.AsObject());
    public void Send(JsonObject message) => Receiver.ReceiveData(message);

    public static JsonObject PlayerJson(Seated p) => new()
    {
        ["uid"] = p.Uid,
        ["playerInfo"] = new JsonObject { ["un"] = "N" + p.Uid, ["pp"] = "", ["chips"] = 900 },
        ["tt"] = p.Timeouts,
        ["active"] = p.Active,
        ["is_robot"] = p.Robot,
        ["turn"] = p.Turn,
        ["deal"] = false,
        ["slot"] = p.Slot,
        ["color"] = p.Colour,
        ["isWin"] = p.IsWin,
        ["pawns"] = new JsonArray((p.Pawns ?? ["B70", "B70", "B70", "B70"]).Select(c => (JsonNode)c).ToArray()),
    };

    public static JsonObject JoinReply(IEnumerable<Seated> players, double remainingMs = 0) => new()
    {
        ["en"] = "JT",
        ["data"] = new JsonObject
        {
            ["_id"] = Room, ["amount"] = 100, ["tp"] = 4, ["is_private"] = 0, ["tblnumber"] = "",
            ["tinfo"] = new JsonObject { ["_id"] = "t1", ["EntryFee"] = 100, ["TwoPlayers"] = 180, ["FourPlayers"] = 360 },
            ["players"] = new JsonArray(players.Select(p => (JsonNode)PlayerJson(p)).ToArray()),
        },
        ["time"] = new JsonObject { ["milliseconds"] = remainingMs },
    };

    /// <summary>Joins the table in the menu and opens the match scene, as "GST" would.</summary>
    public void Seat(params Seated[] players)
    {
        F.Load(SceneNames.MenuScene);
        Send(JoinReply(players));
        F.Load(SceneNames.GameSceneOnline);
        F.Host.Step(2);
    }

    public static string Event(string code, JsonObject data) => new JsonObject { ["en"] = code, ["data"] = data }.ToJsonString();
    public void NT(string slot, int ms = 30000) => Send(Event("NT", new JsonObject { ["slot"] = slot, ["time"] = ms }));
    public void DV(string slot, int value) => Send(Event("DV", new JsonObject { ["slot"] = slot, ["dv"] = value }));
    public void TT(string slot, int pawn, string cell, int dv) =>
        Send(Event("TT", new JsonObject { ["slot"] = slot, ["type"] = 2, ["pawnIndex"] = pawn, ["pawnMoveIndex"] = cell, ["dv"] = dv }));
    public void DIE(string slot, int pawn) =>
        Send(Event("DIE", new JsonObject { ["die"] = new JsonArray(new JsonObject { ["slot"] = slot, ["pawn_pos"] = pawn }) }));

    public SlotController SeatOf(string slot) => Table.slot.First(s => s.SlotNumber == slot);
    public LudoPawnController Pawn(string slot, int index) => SeatOf(slot).Pawns.First(p => p.index == index);

    /// <summary>The cell code at a route position of a colour's pawns.</summary>
    public static string Cell(string colour, int position) => BoardLayout.RouteCell(Array.IndexOf(BoardLayout.SeatColours, colour), position).Code;

    public List<JsonObject> Sent(string code) => Socket.Sent.Where(s => Json.Text(s, "en") == code).ToList();

    /// <summary>Lets walks, rolls and glides finish.</summary>
    public void Settle(double seconds = 3) => F.Host.RunFor(seconds);

    public void Dispose()
    {
        F.Dispose();
        GameManager.Discard();
    }
}
