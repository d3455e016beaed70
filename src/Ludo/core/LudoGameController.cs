using System.Numerics;
using Ludo.Platform;
using Ludo.Shared.Rules;

namespace Ludo.Core;

/// <summary>
/// The board controller: between the dice, the pawns and the match flow. It applies the sixes rules to
/// a roll, asks the seat's pawns which may move, offers them, and hands the choice to a touch or to the
/// computer's rule.
/// </summary>
public sealed class LudoGameController : Component, IMiniGame
{
    public static LudoGameController? instance;

    public Node[] dice = Array.Empty<Node>();
    public Node? GameGui;
    public GameGUIController? gUIController;
    /// <summary>The online table, when this board serves an online match.</summary>
    public IOnlineBoardTable? gUIControllerOnline;
    public Node[] Pawns1 = Array.Empty<Node>();
    public Node[] Pawns2 = Array.Empty<Node>();
    public Node[] Pawns3 = Array.Empty<Node>();
    public Node[] Pawns4 = Array.Empty<Node>();
    public Node? gameBoard;
    public Node? gameBoardScaler;
    public int steps = 5;
    public bool nextShotPossible;
    public int SixStepsCount;
    private int botCounter;
    private List<LudoPawnController> botPawns = new();
    public Node[] pawns = Array.Empty<Node>();

    private const float TurnEndDelay = 1f;

    /// <summary>An online table has taken this board: the server decides, the board reports.</summary>
    private bool Online => gUIControllerOnline != null;
    private static GameManager GM => GameManager.Instance;

    /// <summary>Once the results are up, late timed calls must not roll or move any more.</summary>
    public bool MatchOver => gUIController is { FinishWindowActive: true };

    protected override void Awake()
    {
        instance = this;
        GM.miniGame = this;
    }

    protected override void Start()
    {
        FitBoard();
        gUIController = GameGui?.GetComponent<GameGUIController>();
    }

    /// <summary>Scales the board to the reference rectangle, and shrinks it when that is wider than the screen.</summary>
    public void FitBoard()
    {
        if (gameBoard == null || gameBoardScaler == null) return;
        float bw = gameBoard.RectSize.X;
        if (bw <= 0) return;
        float s = gameBoardScaler.RectSize.X / bw - 0.2f;
        gameBoard.Scale = new Vector3(s, s, 0);
        var canvas = Node.Child("Canvas");
        float W = gameBoardScaler.RectSize.X * (canvas?.Scale.X ?? 1f);
        // The screen's width in the units W is measured in: the match canvas's own width, which the screen
        // scaler has already fitted to the screen. Pixels would shrink the board a second time on every
        // screen narrower than the design.
        float P = Node.RectSize.X > 0 ? Node.RectSize.X : Game.ScreenSize.X;
        if (W > P)
        {
            var cur = gameBoard.Scale;
            gameBoard.Scale = new Vector3(cur.X * P / W - 0.2f, cur.Y * P / W - 0.2f, 0);
        }
    }

    private static GameDiceController? CurrentDice => GM.currentPlayer?.dice?.GetComponent<GameDiceController>();

    private static LudoPawnController[] PawnsOf(Node[] nodes)
    {
        var list = new LudoPawnController[nodes.Length];
        for (int i = 0; i < nodes.Length; i++) list[i] = nodes[i].GetComponent<LudoPawnController>()!;
        return list;
    }

    // ---------------------------------------------------------------- a roll

    public void HighlightPawnsToMove(int player, int steps)
    {
        if (Online) { HighlightOnline(steps); return; }
        if (MatchOver) return;
        botPawns = new List<LudoPawnController>();
        gUIController?.restartTimer();
        var seat = GM.currentPlayer;
        pawns = seat?.pawns ?? Array.Empty<Node>();
        this.steps = steps;

        var roll = LudoRules.Roll(SixStepsCount, steps);
        SixStepsCount = roll.Sixes;
        nextShotPossible = roll.RollAgain;
        if (roll.Forfeit)
        {
            // The third six is not played.
            if (gUIController != null) Invoke(sendFinishTurnWithDelay, TurnEndDelay);
            return;
        }

        LudoPawnController? last = null;
        foreach (var p in PawnsOf(pawns))
        {
            if (p.CheckIfCanMove(steps))
            {
                botPawns.Add(p);
                last = p;
            }
        }

        bool bot = seat is { isBot: true };
        if (botPawns.Count == 1 && last != null)
        {
            if (bot) StartRoutine(movePawn(last, false));
            else last.MakeMove();
        }
        else if (botPawns.Count >= 2)
        {
            if (bot) StartRoutine(movePawn(ChooseBotPawn(botPawns, steps), true));
        }
        else if (gUIController != null)
        {
            gUIController.PauseTimers();
            Invoke(sendFinishTurnWithDelay, TurnEndDelay);
        }
    }

    /// <summary>The computer's pick among movable pawns: the first that lands on an opponent, else the best score, earliest on a tie.</summary>
    public static LudoPawnController ChooseBotPawn(IReadOnlyList<LudoPawnController> movable, int steps)
    {
        var positions = new List<int>(movable.Count);
        foreach (var p in movable) positions.Add(p.RulePosition);
        return movable[LudoRules.ChooseMove(movable[0].Route, movable[0].playerIndex, positions, steps)];
    }

    private void HighlightOnline(int steps)
    {
        var roll = LudoRules.Roll(SixStepsCount, steps);
        SixStepsCount = roll.Sixes;
        if (roll.Forfeit)
        {
            if (gUIController != null || gUIControllerOnline != null) Invoke(sendFinishTurnWithDelay, TurnEndDelay);
            return;
        }
        var table = gUIControllerOnline;
        if (table is not { IsOwnersTurn: true }) return;
        this.steps = steps;
        bool any = false;
        foreach (var p in table.OwnersPawns)
            if (p.CheckIfCanMove(steps)) any = true;
        if (!any) UserMoveNotPossible(steps);
    }

    public void UserMoveNotPossible(int DICE_VALUE_FROM_SERVER)
    {
        var table = gUIControllerOnline;
        if (table == null) return;
        table.isDiceValueRecieved = false;
        table.TurnTaken___User_Has_NoMove();
    }

    public void Unhighlight()
    {
        foreach (var group in new[] { Pawns1, Pawns2, Pawns3, Pawns4 })
            foreach (var n in group) n.GetComponent<LudoPawnController>()?.Highlight(false);
    }

    public void sendFinishTurnWithDelay()
    {
        if (Online) { UserMoveNotPossible(steps); return; }
        gUIController?.SendFinishTurn();
    }

    // ---------------------------------------------------------------- the computer

    /// <summary>The next think delay of the match's table; the first one used is entry 1.</summary>
    private float NextBotDelay()
    {
        var delays = GM.botDelays;
        float d = delays.Count == 0 ? 1.5f : delays[(botCounter + 1) % delays.Count];
        botCounter++;
        return d;
    }

    public void RollDiceWithDelay()
    {
        if (MatchOver) return;
        CurrentDice?.RollDiceBot(0);
    }

    public System.Collections.IEnumerator movePawn(LudoPawnController pawn, bool delay)
    {
        if (delay) yield return new WaitForSeconds(NextBotDelay());
        if (MatchOver) yield break;
        pawn.MakeMovePC();
    }

    // ---------------------------------------------------------------- turn callbacks

    public void setMyTurn()
    {
        SixStepsCount = 0;
        GM.diceShot = false;
        dice[0].GetComponent<GameDiceController>()?.EnableShot();
    }

    public void setOpponentTurn()
    {
        SixStepsCount = 0;
        GM.diceShot = false;
        dice[0].GetComponent<GameDiceController>()?.DisableShot();
        Unhighlight();
    }

    public void CheckShot() { }

    public void BotTurn(bool first)
    {
        if (first) SixStepsCount = 0;
        Invoke(RollDiceWithDelay, NextBotDelay());
    }

    public void SetLocalPlayerTurn(int current)
    {
        SixStepsCount = 0;
        GM.diceShot = false;
        CurrentDice?.EnableShot();
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
        if (GM.miniGame == this) GM.miniGame = null;
    }
}
