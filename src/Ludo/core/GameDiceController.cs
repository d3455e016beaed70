/*
 * Rolls one seat's dice in two stages: a value is stored or requested, then shown when the rolling
 * animation ends. Offline, RollDice or RollDiceBot draws the value and RollDiceStart keeps it in
 * steps while the animation plays. Online, RollDiceOnline asks the table controller, and the
 * answer is read from DICE_VALUE_FROM_SERVER. In both modes DiceController2 calls SetDiceValue()
 * at the animation's end, which shows the face and may highlight the pawns to move. The button is
 * opened by EnableShot and closed again by the roll.
 */
using Ludo.Platform;

namespace Ludo.Core;

/// <summary>A seat's dice: the roll's value, its rolling animation, and whether it may be touched.</summary>
public sealed class GameDiceController : Component
{
    /// <summary>
    /// Start overwrites this, so with several dice in a scene it names the one started last; a
    /// given seat's dice is reached through its PlayerObject.
    /// </summary>
    public static GameDiceController? instance;

    public int DICE_VALUE_FROM_SERVER;
    /// <summary>
    /// Ordered by face: value 1 is at index 0, value 6 at index 5.
    /// </summary>
    public Texture2D[] diceValueSprites = new Texture2D[6];
    public Node? arrowObject;
    public Node? diceValueObject;
    public Node? diceAnim;
    public bool isMyDice;
    public Node? LudoController;
    public LudoGameController? controller;
    public int player = 1;
    public Button? button;
    public Node? notInteractable;
    public List<int> Dice_Smart_Value = new();
    /// <summary>
    /// Forces a touch roll offline to 6, or to 2 when ISGAMEFORTEST_2 is set as well; that second
    /// flag does nothing alone.
    /// </summary>
    public bool ISGAMEFORTEST_6;
    public bool ISGAMEFORTEST_2;
    private int steps;
    public Texture2D? InitDiceSprite;

    public const string RollAnimation = "RollDiceAnimation";

    private bool Online => Ctl?.gUIControllerOnline != null;
    private static GameManager GM => GameManager.Instance;

    protected override void Awake()
    {
        button = Node.GetComponent<Button>();
        button?.OnClick.AddListener(RollDice);
    }

    protected override void Start()
    {
        instance = this;
        controller = LudoController?.GetComponent<LudoGameController>() ?? LudoGameController.instance;
        if (button != null) button.Interactable = false;
    }

    private LudoGameController? Ctl => controller ??= LudoGameController.instance;

    /// <summary>The value being rolled now (tests and the autoplayer read it once the face shows).</summary>
    public int Steps => steps;

    // ---------------------------------------------------------------- rolling

    public void RollDice()
    {
        if (Online) { RollDiceOnline(); return; }
        if (!isMyDice) return;
        var ctl = Ctl;
        if (ctl == null) return;
        ctl.nextShotPossible = false;
        GameGUIController.instance?.PauseTimers();
        if (button != null) button.Interactable = false;
        arrowObject?.SetActive(false);
        int value;
        var rnd = Game.Random;
        // Range excludes its upper bound, so after two counted sixes the draw is 1 to 4 and a
        // third six cannot come.
        if (ISGAMEFORTEST_6) value = ISGAMEFORTEST_2 ? 2 : 6;
        else if (ctl.SixStepsCount == 2) value = rnd.Range(1, 5);
        else
        {
            // Two of the ten slots are sure sixes: a six comes one roll in three.
            for (int i = 0; i < 10; i++) Dice_Smart_Value.Add(i == 0 || i == 5 ? 6 : rnd.Range(1, 7));
            // Chance of a six: 2/10 from the sure slots plus 8/10 × 1/6 from the others, which is
            // 1/3; each other face comes 2 times in 15.
            value = Dice_Smart_Value[rnd.Range(0, 10)];
        }
        RollDiceStart(value);
        Dice_Smart_Value.Clear();
    }

    private void RollDiceOnline()
    {
        var table = Ctl?.gUIControllerOnline;
        DICE_VALUE_FROM_SERVER = 0;
        diceValueObject?.SetActive(false);
        PlayRolling();
        table?.Send_DiceValue();
        if (button != null) button.Interactable = false;
        arrowObject?.SetActive(false);
    }

    /// <summary>A computer's roll; <paramref name="value"/> is not consulted, the dice is drawn afresh.</summary>
    public void RollDiceBot(int value)
    {
        var ctl = Ctl;
        if (ctl == null) return;
        ctl.nextShotPossible = false;
        GameGUIController.instance?.PauseTimers();
        // A plain draw, each face one in six, without the sure sixes or the limit after two sixes
        // that RollDice applies.
        RollDiceStart(Game.Random.Range(1, 7));
    }

    public void RollDiceStart(int value)
    {
        // Stored before the animation starts, because SetDiceValue() reads it when the animation
        // ends.
        steps = value;
        diceValueObject?.SetActive(false);
        PlayRolling();
    }

    private void PlayRolling()
    {
        if (diceAnim == null) return;
        diceAnim.SetActive(true);
        diceAnim.GetComponent<Animator>()?.Play(RollAnimation);
    }

    /// <summary>The rolling animation has ended.</summary>
    public void SetDiceValue()
    {
        // If the server's value has not come when the animation ends, the animation plays again
        // and its end leads back here, so the dice keeps rolling until the value arrives.
        if (Online)
        {
            var table = Ctl?.gUIControllerOnline;
            if (table is { isDiceValueRecieved: true }) SetDiceValue(DICE_VALUE_FROM_SERVER);
            else diceAnim?.GetComponent<Animator>()?.Play(RollAnimation);
            return;
        }
        ShowFace(steps);
        GameGUIController.instance?.restartTimer();
        // GameGUIController sets isMyDice for seats whose id contains "Player"; a computer's roll
        // is recognised by the current player instead.
        if (isMyDice) Ctl?.HighlightPawnsToMove(player, steps);
        if (GM.currentPlayer is { isBot: true }) Ctl?.HighlightPawnsToMove(player, steps);
    }

    /// <summary>Online: shows the server's value.</summary>
    public void SetDiceValue(int value)
    {
        steps = value;
        ShowFace(value);
        // Another player's roll only shows its face; pawns are highlighted just for the owner's.
        if (Ctl?.gUIControllerOnline is { } table && table.IsOwnersRoll(this)) Ctl.HighlightPawnsToMove(player, value);
    }

    private void ShowFace(int value)
    {
        // A value outside 1 to 6 leaves the old texture in place, but the face node is still shown
        // and the animation hidden.
        if (value >= 1 && value <= 6 && diceValueObject != null)
        {
            var img = diceValueObject.GetComponent<Image>();
            if (img != null) img.Texture = diceValueSprites[value - 1];
        }
        diceValueObject?.SetActive(true);
        diceAnim?.SetActive(false);
    }

    // ---------------------------------------------------------------- giving a roll

    public void EnableShot()
    {
        var ctl = Ctl;
        if (ctl != null && ctl.MatchOver) return;
        // A computer's turn leaves here, before the vibration, the sound and the opening of the
        // button.
        if (GM.currentPlayer is { isBot: true })
        {
            GM.miniGame?.BotTurn(false);
            notInteractable?.SetActive(false);
            return;
        }
        if (Game.Prefs.GetInt(StaticStrings.VibrationsKey) == 0) Game.Device.Vibrate();
        GameGUIController.instance?.myTurnSource?.Play();
        notInteractable?.SetActive(false);
        if (button != null) button.Interactable = true;
        arrowObject?.SetActive(true);
    }

    public void DisableShot() => notInteractable?.SetActive(true);

    /// <summary>
    /// InitDiceSprite replaces the last roll on the same image. SetTurn calls this for every seat,
    /// then lifts the shadow from the current one.
    /// </summary>
    public void EnableDiceShadow()
    {
        notInteractable?.SetActive(true);
        var img = diceValueObject?.GetComponent<Image>();
        if (img != null) img.Texture = InitDiceSprite;
        diceValueObject?.SetActive(true);
        diceAnim?.SetActive(false);
    }

    public void DisableDiceShadow() => notInteractable?.SetActive(false);

    public void TakeMyTurn()
    {
        if (Game.Prefs.GetInt(StaticStrings.VibrationsKey) == 0 && Ctl?.gUIControllerOnline is { IsOwnersTurn: true })
            Game.Device.Vibrate();
        notInteractable?.SetActive(false);
    }

    public void RollDice___DV() => RollDiceStart(5);

    /// <summary>True while a touch on the dice would roll it.</summary>
    public bool CanRoll => button is { Interactable: true } && Node.ActiveInHierarchy;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }
}
