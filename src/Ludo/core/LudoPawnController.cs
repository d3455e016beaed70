using System.Collections;
using System.Numerics;
using Ludo.Platform;
using Ludo.Shared.Rules;

namespace Ludo.Core;

/// <summary>
/// A pawn: which moves its seat may make with a roll, its walk cell by cell, sharing a cell, captures,
/// reaching home, and telling the match flow what its move means for the turn.
/// </summary>
public sealed class LudoPawnController : Component
{
    public string PawnCurrentPosition = "";
    public AudioSource? killedPawnSound;
    public AudioSource? inHomeSound;
    public Node? pawnTop;
    public Node? pawnTopMultiple;
    public Node? dice;
    private GameDiceController? diceController;
    public LudoPawnController? pawnInJoint;
    public bool mainInJoint;
    public Node? highlight;
    public bool isOnBoard;
    private LudoGameController? ludoController;
    public Node[] path = Array.Empty<Node>();
    public int currentPosition = -1;
    public float singlePathSpeed = 0.13f;
    public float MoveToStartPositionSpeed = 0.25f;
    public Node? rect;
    private Vector3 initScale = Vector3.One;
    public int index;
    public bool myTurn;
    public int playerIndex;
    public AudioSource[] sound = Array.Empty<AudioSource>();
    public Vector2 initPosition;
    private bool canMakeJoint;
    private int currentAudioSource;
    /// <summary>The picture of the pawn's colour, as its image shows it now.</summary>
    public Texture2D? MySprite => (_colourImage ??= Node.ChildCount > 2 ? Node.GetChild(2).GetComponent<Image>() : null)?.Texture;

    private Button? _button;
    private Image? _colourImage;
    private HighlightPulse? _pulse;

    private const float StepLeadIn = 0.1f;
    private const float StepFollowUp = 0.04f;
    private const float StepScale = 1.2f;
    private const float TurnEndDelay = 1f;

    private GameManager GM => GameManager.Instance;
    /// <summary>The online table drives this board: it decides turns and captures; the pawn only walks.</summary>
    private bool Online => Controller?.gUIControllerOnline != null;
    private int L => path.Length;

    protected override void Awake()
    {
        _button = Node.GetComponent<Button>() ?? Node.AddComponent<Button>();
        _button.PressedScale = 1f;
        // A pawn that is not offered looks as it always does.
        _button.DisabledTint = Color.White;
        _button.OnClick.AddListener(MakeMove);
    }

    protected override void Start()
    {
        if (dice != null) diceController = dice.GetComponent<GameDiceController>();
        ludoController = Game.ScreenRoot.Find("GameSpecific")?.GetComponent<LudoGameController>();
        Rect_Referances();
        if (_button != null) _button.Interactable = false;
        canMakeJoint = GM.mode == MyGameMode.Master;
        if (Online)
        {
            // Online yard spots are kept from the first visit, so a changed layout does not move a rejoined pawn.
            var prefs = Game.Prefs;
            string kx = PrefKeys.OnlinePawnX(Node.Name), ky = PrefKeys.OnlinePawnY(Node.Name);
            if (!prefs.HasKey(kx)) prefs.SetFloat(kx, initPosition.X);
            if (!prefs.HasKey(ky)) prefs.SetFloat(ky, initPosition.Y);
            initPosition = new Vector2(prefs.GetFloat(kx), prefs.GetFloat(ky));
        }
    }

    private LudoGameController? Controller => ludoController ??= LudoGameController.instance;

    // ---------------------------------------------------------------- placement

    public void setPlayerIndex(int i) => playerIndex = i;

    public void UpdatePosition(Vector2 point) => Node.Position = point;

    public void resetScale() => Node.Scale = initScale;

    public void Rect_Referances()
    {
        if (rect != null) return;
        rect = Node;
        initScale = Node.Scale;
        initPosition = Node.Position;
    }

    /// <summary>The board point of a cell, in the plane the pawn moves in.</summary>
    private Vector2 PointOf(Node cell) =>
        Node.Parent == null ? cell.WorldPosition : Node.Parent.WorldToLocal(cell.WorldPosition);

    private LudoPathObjectController CellAt(int position) =>
        path[position].GetComponent<LudoPathObjectController>()
        ?? throw new InvalidOperationException($"route entry {position} of {Node.Name} carries no cell");

    private bool IsCurrentSeatBot => GM.currentPlayer is { isBot: true };

    // ---------------------------------------------------------------- offering

    public void Highlight(bool active)
    {
        bool offer;
        if (Online) offer = active && Controller?.gUIControllerOnline is { IsOwnersTurn: true };
        else offer = active && !IsCurrentSeatBot;
        if (!active || (!Online && !offer))
        {
            if (_button != null) _button.Interactable = false;
            highlight?.SetActive(false);
            return;
        }
        if (_button != null) _button.Interactable = offer;
        Node.Scale = new Vector3(1, 1, 0);
        if (highlight != null)
        {
            _pulse ??= highlight.GetComponent<HighlightPulse>() ?? highlight.AddComponent<HighlightPulse>();
            highlight.SetActive(true);
            _pulse.Restart();
        }
    }

    /// <summary>Whether the pawn may move the roll; offers it when it may.</summary>
    public bool CheckIfCanMove(int steps)
    {
        bool legal = LudoRules.CanMove(RulePosition, steps, L);
        if (legal) Highlight(true);
        return legal;
    }

    /// <summary>The pawn's route position as the rules count it: the yard is -1 whatever the walk left behind.</summary>
    internal int RulePosition => !isOnBoard || currentPosition < 0 ? LudoRules.Yard : currentPosition;

    /// <summary>The pawn's route as the rules see it: its authored cells and who stands on them.</summary>
    internal IRouteView Route => _route ??= new PathView(this);
    private PathView? _route;

    private sealed class PathView(LudoPawnController pawn) : IRouteView
    {
        public int Length => pawn.path.Length;
        public bool IsProtected(int position) => pawn.CellAt(position).isProtectedPlace;
        public int CountAt(int position) => pawn.CellAt(position).pawns.Count;
        public int OwnerAt(int position, int i) => pawn.CellAt(position).pawns[i].playerIndex;
    }

    // ---------------------------------------------------------------- the computer's view

    /// <summary>True when the landing cell holds a pawn of another seat (whether or not it would be captured).</summary>
    public bool CheckForKill(int steps) => LudoRules.LandsOnOpponent(Route, playerIndex, RulePosition, steps);

    public int GetMoveScore(int steps) => LudoRules.MoveScore(Route, playerIndex, RulePosition, steps);

    // ---------------------------------------------------------------- starting a move

    /// <summary>The move chosen by a touch.</summary>
    public void MakeMove()
    {
        if (Online) { MakeMoveOnline(); return; }
        var ctl = Controller;
        if (ctl == null) return;
        GM.diceShot = true;
        myTurn = true;
        GameGUIController.instance?.PauseTimers();
        ctl.Unhighlight();
        if (isOnBoard) MoveBySteps(ctl.steps);
        else GoToStartPosition();
        isOnBoard = true;
    }

    /// <summary>The move chosen by the computer.</summary>
    public void MakeMovePC()
    {
        var ctl = Controller;
        if (ctl == null) return;
        myTurn = false;
        GameGUIController.instance?.PauseTimers();
        if (isOnBoard) MoveBySteps(ctl.steps);
        else GoToStartPosition();
        isOnBoard = true;
    }

    public void MakeMoveOnline()
    {
        var ctl = Controller;
        var table = ctl?.gUIControllerOnline;
        if (ctl == null || table == null) return;
        table.SetClickedPawn(index);
        ctl.Unhighlight();
        int value = table.DiceValue;
        bool wasOnBoard = isOnBoard;
        int from = currentPosition;
        if (wasOnBoard) MoveBySteps(value);
        else GoToStartPosition();
        if (value == 6 || wasOnBoard) table.SetTurnTakenType(2);
        int target = wasOnBoard ? from + value : 0;
        table.SetClickedMove(path[Math.Clamp(target, 0, L - 1)].Name);
        table.TurnTaken___User___DONE___Move();
        isOnBoard = true;
    }

    public void MakeMove___For___OtherPlayer(int pawnIndex, int DiceValue)
    {
        var ctl = Controller;
        ctl?.gUIControllerOnline?.SetClickedPawn(pawnIndex);
        ctl?.Unhighlight();
        if (isOnBoard) MoveBySteps(DiceValue);
        else GoToStartPosition();
        isOnBoard = true;
    }

    // ---------------------------------------------------------------- walking

    public void MoveBySteps(int steps)
    {
        var cell = CellAt(currentPosition);
        cell.RemovePawn(this);
        RepositionPawns(cell.pawns.Count, currentPosition);
        Node.BringToFront();
        StartRoutine(Pawn_Jump_BySteps(steps));
    }

    public IEnumerator Pawn_Jump_BySteps(int steps)
    {
        for (int i = 0; i < steps; i++)
        {
            yield return new WaitForSeconds(StepLeadIn);
            // Sent home (or off the route) while walking: the rest of the walk has nowhere to go.
            if (currentPosition < 0 || currentPosition + 1 >= L) yield break;
            var from = PointOf(path[currentPosition]);
            currentPosition++;
            var to = PointOf(path[currentPosition]);
            StartRoutine(MoveDelayed(i, from, to, singlePathSpeed, i == steps - 1, true));
            yield return new WaitForSeconds(StepFollowUp);
            if (!Online && BoardIsSquare())
            {
                var marker = MarkerFor(CellAt(currentPosition));
                if (marker != null) StartRoutine(jumpingAnimation(marker));
            }
            Node.Scale = Vector3.One;
        }
    }

    private static bool BoardIsSquare()
    {
        var board = GameGUIController.instance?.ludoBoard;
        float a = board == null ? 0 : ((board.Rotation % 360f) + 360f) % 360f;
        return a is 0f or 90f or 180f or 270f;
    }

    private Node? MarkerFor(LudoPathObjectController cell) => MySprite?.Name switch
    {
        "red-obj" => cell.Red,
        "green-obj" => cell.Green,
        "blue-obj" => cell.Blue,
        "yellow-obj" => cell.Yellow,
        _ => null,
    };

    public IEnumerator MoveDelayed(int delay, Vector2 from, Vector2 to, float time, bool last, bool playSound)
    {
        Node.Scale = new Vector3(initScale.X * StepScale, initScale.Y * StepScale, Node.Scale.Z);
        yield return new WaitForSeconds(0.13f * delay);
        if (playSound && sound.Length > 0 && Game.Prefs.GetInt(StaticStrings.SoundsKey) == 0)
        {
            sound[currentAudioSource % sound.Length].Play();
            currentAudioSource++;
        }
        var tween = Tween.Value(Node, 0f, 1f, time, k => UpdatePosition(Vector2.Lerp(from, to, k)));
        if (last)
            tween.OnComplete(() =>
            {
                if (Online) MoveFinishOnline();
                else MoveFinished();
            });
        else
            Node.Scale = new Vector3(1.2f, 1.2f, 0);
    }

    public IEnumerator jumpingAnimation(Node marker)
    {
        yield return new WaitForSeconds(2.5f * singlePathSpeed);
        marker.SetActive(true);
        yield return new WaitForSeconds(0.3f);
        marker.SetActive(false);
    }

    public void GoToStartPosition()
    {
        Rect_Referances();
        Node.BringToFront();
        currentPosition = 0;
        StartRoutine(MoveDelayed(0, Node.Position, PointOf(path[0]), MoveToStartPositionSpeed, true, true));
    }

    /// <summary>Back to the yard; <paramref name="callEnd"/> changes nothing.</summary>
    public void GoToInitPosition(bool callEnd)
    {
        killedPawnSound?.Play();
        Node.BringToFront();
        currentPosition = -1;
        isOnBoard = false;
        StartRoutine(MoveDelayed(0, Node.Position, initPosition, MoveToStartPositionSpeed, true, false));
    }

    /// <summary>Lays out the first <paramref name="n"/> pawns of a cell side by side, the owner's drawn on top.</summary>
    public void RepositionPawns(int n, int position)
    {
        if (n <= 0 || position < 0 || position >= L) return;
        var cell = CellAt(position);
        var order = new List<LudoPawnController>(n);
        int myIndex = GM.myPlayerIndex;
        for (int i = 0; i < n && i < cell.pawns.Count; i++)
        {
            var p = cell.pawns[i];
            if (p.playerIndex == myIndex) order.Add(p);
            else order.Insert(0, p);
        }
        n = order.Count;
        var centre = PointOf(path[position]);
        float d = 40f / n;
        float s = 1.15f - 0.15f * n;
        for (int a = 0; a < n; a++)
        {
            var p = order[a];
            p.UpdatePosition(new Vector2(centre.X + d * a - d * n / 2 + d / 2, centre.Y));
            p.Node.Scale = new Vector3(s * initScale.X, s * initScale.Y, 0);
            p.Node.BringToFront();
        }
    }

    // ---------------------------------------------------------------- arrival

    public void MoveFinished()
    {
        resetScale();
        if (currentPosition < 0) return;
        var ctl = Controller;
        var cell = CellAt(currentPosition);
        cell.AddPawn(this);
        var captured = Captures(cell);
        if (!Online && ctl != null)
            for (int i = captured.Count - 1; i >= 0; i--)
            {
                captured[i].GoToInitPosition(false);
                cell.RemovePawn(captured[i]);
            }
        RepositionPawns(cell.pawns.Count, currentPosition);
        bool home = LudoRules.IsHome(currentPosition, L);
        if (home) inHomeSound?.Play();
        if (Online || ctl == null) return;

        var gm = GM;
        var seat = gm.currentPlayer;
        var flow = GameGUIController.instance;
        bool homeCounts = (myTurn || IsCurrentSeatBot) && home && seat != null;
        bool complete = false;
        if (homeCounts)
        {
            seat!.finishedPawns++;
            complete = seat.finishedPawns >= LudoRules.PawnsPerSeat;
            if (complete)
            {
                if (flow != null && !flow.playersFinished.Contains(seat))
                {
                    flow.playersFinished.Add(seat);
                    flow.FinishedGame();
                }
                bool owner = !seat.isBot && !seat.isRealPlayer;
                if (seat.isBot || owner) return;
                if (flow != null && flow.playersFinished.Count >= flow.playerObjects.Count - 1) return;
            }
        }
        // The roll being played is the board's steps: a 6, a capture or a pawn home gives another; a finished seat rolls no more.
        ctl.nextShotPossible = LudoRules.RollsAgain(ctl.steps, captured.Count, homeCounts, complete);

        bool counts = (myTurn && gm.diceShot) || IsCurrentSeatBot;
        if (counts)
        {
            if (!ctl.nextShotPossible) { CheckTurnDelay(); return; }
            seat?.dice?.GetComponent<GameDiceController>()?.EnableShot();
        }
        flow?.restartTimer();
    }

    /// <summary>The pawns of other seats that the arriving (last-listed) pawn captures, by the shared capture rule.</summary>
    private List<LudoPawnController> Captures(LudoPathObjectController cell)
    {
        var owners = new List<int>(cell.pawns.Count);
        foreach (var q in cell.pawns) owners.Add(q.playerIndex);
        var captured = new List<LudoPawnController>();
        foreach (int i in LudoRules.Captures(owners, playerIndex, cell.isProtectedPlace)) captured.Add(cell.pawns[i]);
        return captured;
    }

    public void MoveFinishOnline()
    {
        resetScale();
        if (currentPosition < 0) return;
        var cell = CellAt(currentPosition);
        cell.AddPawn(this);
        var captured = Captures(cell);
        for (int i = captured.Count - 1; i >= 0; i--)
        {
            captured[i].GoToInitPosition(false);
            cell.RemovePawn(captured[i]);
        }
        RepositionPawns(cell.pawns.Count, currentPosition);
        if (LudoRules.IsHome(currentPosition, L)) inHomeSound?.Play();
    }

    /// <summary>After a second, the turn passes.</summary>
    public void CheckTurnDelay() => Invoke(() => GameGUIController.instance?.SendFinishTurn(), TurnEndDelay);

    /// <summary>The button that a touch on the pawn presses; tests and the autoplayer read it.</summary>
    public bool IsOffered => _button is { Interactable: true } && highlight is { ActiveSelf: true };
}

/// <summary>
/// The ring of an offered pawn breathes while it is shown. It lives on the ring, so the frames of a
/// match in which no pawn is offered (most of them) do no work for any of the sixteen pawns.
/// </summary>
public sealed class HighlightPulse : Component
{
    private float _t;

    public void Restart() => _t = 0;

    protected internal override void Update()
    {
        _t += Time.DeltaTime;
        float s = 1f + 0.12f * MathF.Sin(_t * 7f);
        Node.Scale = new Vector3(s, s, 1);
    }
}
