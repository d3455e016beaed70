using Ludo.Platform;
using Ludo.Shared.Board;

namespace Ludo.Core;

/// <summary>
/// Keeps the record of an offline match by watching it: seats once the match has started, then each
/// turn, roll, offer, move and capture as the match flow, dice and pawns show them, and the finish. It
/// only reads; the match plays the same with or without it. Seats are named by their seat position.
/// </summary>
public sealed class OfflineMatchRecorder : Component
{
    private MatchRecord? _record;
    private int _turns;
    private readonly Dictionary<LudoPawnController, int> _at = new();
    private readonly Dictionary<LudoPawnController, int> _walkingTo = new();
    private readonly Dictionary<GameDiceController, bool> _rolling = new();
    private string _lastOffer = "";
    private readonly List<(string, int)> _captured = new();

    private static GameManager GM => GameManager.Instance;

    protected internal override void Update()
    {
        var flow = GameGUIController.instance;
        if (flow == null || !flow.IsLiveIn(Game) || !flow.IsStarted) return;
        if (_record == null)
        {
            if (flow.FinishWindowActive) return;
            Begin(flow);
            if (_record == null) { Enabled = false; return; }
        }
        if (_record.Finished) return;

        if (flow.TurnsStarted != _turns && GM.currentPlayer is { } current)
        {
            _turns = flow.TurnsStarted;
            _record.Turn(SeatName(flow, current));
            _lastOffer = "";
        }
        foreach (var seat in flow.playerObjects)
        {
            if (seat.dice?.GetComponent<GameDiceController>() is not { } dice) continue;
            bool rolling = dice.diceAnim is { ActiveSelf: true };
            if (_rolling.TryGetValue(dice, out bool was) && was && !rolling && dice.Steps is >= 1 and <= 6)
                _record.Roll(SeatName(flow, seat), dice.Steps);
            _rolling[dice] = rolling;
        }
        if (GM.currentPlayer is { } turn)
        {
            var offered = turn.pawns.Select(n => n.GetComponent<LudoPawnController>()).Where(p => p is { IsOffered: true }).Select(p => p!.index).ToList();
            string key = string.Join(",", offered);
            if (offered.Count > 0 && key != _lastOffer) _record.Offer(SeatName(flow, turn), offered);
            _lastOffer = key;
        }
        var ctl = LudoGameController.instance;
        foreach (var seat in flow.playerObjects)
            foreach (var node in seat.pawns)
            {
                if (node.GetComponent<LudoPawnController>() is not { } pawn) continue;
                int now = pawn.currentPosition;
                if (!_at.TryGetValue(pawn, out int before)) { _at[pawn] = now; continue; }
                if (now == before) continue;
                _at[pawn] = now;
                if (now < 0)
                {
                    _walkingTo.Remove(pawn);
                    _captured.Add((SeatName(flow, seat), pawn.index));
                }
                else if (!_walkingTo.ContainsKey(pawn))
                {
                    int target = before < 0 ? 0 : Math.Min(before + Math.Max(1, ctl?.steps ?? 1), pawn.path.Length - 1);
                    _record.Move(SeatName(flow, seat), pawn.index, CodeAt(pawn, before), CodeAt(pawn, target));
                    if (target != now) _walkingTo[pawn] = target;
                }
                else if (_walkingTo[pawn] == now) _walkingTo.Remove(pawn);
            }
        if (_captured.Count > 0)
        {
            _record.Capture(_captured);
            _captured.Clear();
        }
        if (flow.FinishWindowActive)
            _record.Finish(flow.playersFinished.Concat(flow.otherPlayers).Select(s => SeatName(flow, s)));
    }

    private void Begin(GameGUIController flow)
    {
        var f = GameWithComputer.Inst;
        int seats = flow.playerObjects.Count;
        string kind = f is { isGameWith_____LocalPlayer: true } ? "local" + seats : "bot" + seats;
        _record = MatchRecord.Begin(Game, kind);
        if (_record == null) return;
        foreach (var seat in flow.playerObjects)
        {
            string who = seat.isBot ? "computer" : seat.isRealPlayer ? "local" : "user";
            _record.Seat(SeatName(flow, seat), ColourOf(seat), who);
        }
        _turns = 0;
    }

    /// <summary>The seat position (0 bottom-left, clockwise) whose pawns the seat plays.</summary>
    private static string SeatName(GameGUIController flow, PlayerObject seat)
    {
        for (int p = 0; p < flow.PlayersPawns.Length; p++)
            if (flow.PlayersPawns[p]?.objectsArray == seat.pawns) return p.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return seat.id;
    }

    /// <summary>The colour the seat's pawns show (a two-seat match repaints them by the chosen colour).</summary>
    private static string ColourOf(PlayerObject seat)
    {
        var first = seat.pawns.Length > 0 ? seat.pawns[0] : null;
        string name = first is { ChildCount: > 2 } ? first.GetChild(2).GetComponent<Image>()?.Texture?.Name ?? "" : "";
        return name.EndsWith("-obj", StringComparison.Ordinal) ? name[..^4] : name;
    }

    private static string CodeAt(LudoPawnController pawn, int position) =>
        position >= 0 && position < pawn.path.Length ? pawn.path[position].Name : BoardLayout.YardCode;

    protected override void OnDestroy()
    {
        if (_record != null && MatchRecord.Current == _record) _record.Close();
    }
}
