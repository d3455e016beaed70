using Ludo.Platform;

namespace Ludo.Core;

/// <summary>
/// A seat's turn timer. Offline it only marks whose turn it is: the dial runs down but running out
/// changes nothing. Online the table sets the full-dial time and the dial is drawn.
/// </summary>
public sealed class UpdatePlayerTimer : Component
{
    public int TIMER_VALUE_FROM_SERVER = 30;
    public Node? timerObject;
    public Image? timer;
    public bool timeSoundsStarted;
    public AudioSource[] audioSources = Array.Empty<AudioSource>();
    public GameGUIController? GUIController;
    public bool myTimer;
    public bool paused;
    public float minus;

    /// <summary>Only an online table's turns have a length worth drawing.</summary>
    private static bool Online => LudoGameController.instance?.gUIControllerOnline != null;

    protected override void Awake()
    {
        timer ??= timerObject?.GetComponent<Image>();
    }

    protected override void OnEnable()
    {
        paused = false;
        if (timer != null) timer.Enabled = Online;
    }

    protected internal override void Update()
    {
        if (paused || timer == null) return;
        float full = Math.Max(1, TIMER_VALUE_FROM_SERVER);
        minus = Time.DeltaTime / full;
        timer.FillAmount = Math.Max(0f, timer.FillAmount - minus);
        if (!timeSoundsStarted && timer.FillAmount < 0.25f) timeSoundsStarted = true;
        if (timer.FillAmount <= 0f) paused = true;
    }

    public void restartTimer()
    {
        paused = false;
        timeSoundsStarted = false;
        if (timer != null) timer.FillAmount = Math.Min(1f, Math.Max(0, TIMER_VALUE_FROM_SERVER));
    }

    public void Pause() => paused = true;

    protected override void OnDisable()
    {
        if (timer != null) timer.FillAmount = 1f;
        paused = false;
    }
}
