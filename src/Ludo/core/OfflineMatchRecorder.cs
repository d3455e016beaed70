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
    private List<int> _offered = new(4);
    private List<int> _lastOffer = new(4);
    private readonly List<(string, int)> _captured = new();

    /// <summary>
    /// What is watched of a seat, looked up once: the recorder runs every frame of a match, and a frame
    /// must not search nodes for components or hash pawns to find what it saw the frame before.
    /// </summary>
    private sealed class SeatWatch
    {
        public required PlayerObject Seat;
        public required Node[] PawnNodes;
        public required Node? DiceNode;
        public DiceWatch? Dice;
        public PawnWatch[] Pawns = [];
    }

    /// <summary>Kept by dice, not by seat: seats that share a dice hear its roll once.</summary>
    private sealed class DiceWatch
    {
        public required GameDiceController Dice;
        public bool Rolling;
    }

    private struct PawnWatch
    {
        public LudoPawnController? Pawn;
        /// <summary>Where the pawn was last seen; unset until the first look.</summary>
        public int At;
        public bool Seen;
        /// <summary>The cell a walk that was already recorded is heading for, while it is under way.</summary>
        public int WalkingTo;
        public bool Walking;
    }

    private readonly List<SeatWatch> _seats = new();
    private List<PlayerObject>? _seatList;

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
        var seats = Watch(flow);

        if (flow.TurnsStarted != _turns && GM.currentPlayer is { } current)
        {
            _turns = flow.TurnsStarted;
            _record.Turn(SeatName(flow, current));
            _lastOffer.Clear();
        }
        foreach (var w in seats)
        {
            if (w.Dice is not { } watch) continue;
            var dice = watch.Dice;
            bool rolling = dice.diceAnim is { ActiveSelf: true };
            if (watch.Rolling && !rolling && dice.Steps is >= 1 and <= 6)
                _record.Roll(SeatName(flow, w.Seat), dice.Steps);
            watch.Rolling = rolling;
        }
        if (GM.currentPlayer is { } turn)
        {
            _offered.Clear();
            var watch = WatchOf(seats, turn);
            for (int i = 0; i < turn.pawns.Length; i++)
            {
                var pawn = watch != null ? watch.Pawns[i].Pawn : turn.pawns[i].GetComponent<LudoPawnController>();
                if (pawn is { IsOffered: true }) _offered.Add(pawn.index);
            }
            if (_offered.Count > 0 && !_offered.SequenceEqual(_lastOffer)) _record.Offer(SeatName(flow, turn), _offered);
            (_offered, _lastOffer) = (_lastOffer, _offered);
        }
        var ctl = LudoGameController.instance;
        foreach (var w in seats)
        {
            var pawns = w.Pawns;
            for (int i = 0; i < pawns.Length; i++)
            {
                ref var p = ref pawns[i];
                if (p.Pawn is not { } pawn) continue;
                int now = pawn.currentPosition;
                if (!p.Seen) { p.At = now; p.Seen = true; continue; }
                int before = p.At;
                if (now == before) continue;
                p.At = now;
                if (now < 0)
                {
                    p.Walking = false;
                    _captured.Add((SeatName(flow, w.Seat), pawn.index));
                }
                else if (!p.Walking)
                {
                    int target = before < 0 ? 0 : Math.Min(before + Math.Max(1, ctl?.steps ?? 1), pawn.path.Length - 1);
                    _record.Move(SeatName(flow, w.Seat), pawn.index, CodeAt(pawn, before), CodeAt(pawn, target));
                    if (target != now) { p.WalkingTo = target; p.Walking = true; }
                }
                else if (p.WalkingTo == now) p.Walking = false;
            }
        }
        if (_captured.Count > 0)
        {
            _record.Capture(_captured);
            _captured.Clear();
        }
        if (flow.FinishWindowActive)
            _record.Finish(flow.playersFinished.Concat(flow.otherPlayers).Select(s => SeatName(flow, s)));
    }

    /// <summary>
    /// The watch of every seat, in seat order. A seat whose pawns or dice were replaced is looked up
    /// afresh (its pawns are then first seen again, as a new seat's would be).
    /// </summary>
    private List<SeatWatch> Watch(GameGUIController flow)
    {
        var list = flow.playerObjects;
        bool same = ReferenceEquals(list, _seatList) && list.Count == _seats.Count;
        for (int i = 0; same && i < list.Count; i++)
        {
            var w = _seats[i];
            same = w.Seat == list[i] && w.PawnNodes == list[i].pawns && w.DiceNode == list[i].dice;
        }
        if (same) return _seats;
        var old = new List<SeatWatch>(_seats);
        _seats.Clear();
        _seatList = list;
        foreach (var seat in list)
        {
            var kept = old.Find(w => w.Seat == seat && w.PawnNodes == seat.pawns && w.DiceNode == seat.dice);
            if (kept != null) { _seats.Add(kept); continue; }
            var dice = seat.dice?.GetComponent<GameDiceController>();
            _seats.Add(new SeatWatch
            {
                Seat = seat,
                PawnNodes = seat.pawns,
                DiceNode = seat.dice,
                Dice = dice == null ? null : FindDice(_seats, dice) ?? FindDice(old, dice) ?? new DiceWatch { Dice = dice },
                Pawns = Array.ConvertAll(seat.pawns, p => new PawnWatch { Pawn = p.GetComponent<LudoPawnController>() }),
            });
        }
        return _seats;
    }

    private static DiceWatch? FindDice(List<SeatWatch> seats, GameDiceController dice)
    {
        foreach (var w in seats) if (w.Dice?.Dice == dice) return w.Dice;
        return null;
    }

    private static SeatWatch? WatchOf(List<SeatWatch> seats, PlayerObject seat)
    {
        foreach (var w in seats) if (w.Seat == seat) return w;
        return null;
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
