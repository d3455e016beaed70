using System.Collections;
using Ludo.Frontend;
using Ludo.Platform;

namespace Ludo.Economy;

/// <summary>
/// The fortune wheel popup: a spin every 5 hours, a 4-second eased turn onto one of eight sectors, the prize
/// credited through the pending coin credit, and the popup closing by itself 6.5 seconds after the press.
/// The wheel's own counter is a display of this popup only; the player's coins are not touched by a spin.
/// </summary>
public sealed class FortuneWheelManager : Component
{
    public static FortuneWheelManager? instance;

    public Node? Wheel;
    public bool _isStarted;
    public float[] _sectorsAngles = new float[8];
    public float _finalAngle;
    public float _startAngle;
    public float _currentLerpRotationTime;
    public Button? TurnButton;
    public Node? Circle;
    public Label? CoinsDeltaText;
    public Label? CurrentCoinsText;
    public int TurnCost = 300;
    public int CurrentCoinsAmount = 1000;
    public int PreviousCoinsAmount;

    public const float SpinSeconds = 4f;
    public const float CountSeconds = 0.5f;
    public const float ShowPrizeSeconds = 6f;
    public const int SpinPeriodMinutes = 300;
    public const string SavedDateKey = PrefKeys.SavedDate;

    /// <summary>The prize under the pointer for each sector index, in the order of <see cref="_sectorsAngles"/>.</summary>
    public static readonly int[] SectorPrizes = [100, 150, 50, 150, 200, 50, 100, 250];

    public static FortuneWheelManager? In(Game? game) => SingleInstance.In(instance, game);

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    protected override void Start()
    {
        if (CurrentCoinsText != null) CurrentCoinsText.Text = CurrentCoinsAmount.ToString(System.Globalization.CultureInfo.InvariantCulture);
        PreviousCoinsAmount = CurrentCoinsAmount;
        CoinsDeltaText?.Node.SetActive(false);
    }

    /// <summary>True once the saved time has passed (or none is saved): the wheel may be spun.</summary>
    public bool IsAvailable => DateTimeExtension.GetSavedDate(Game.Prefs, Time.Now, SavedDateKey) <= Time.Now;

    public void TurnWheel()
    {
        if (CurrentCoinsAmount < TurnCost) return;
        // The menu's reward button already waits for the saved time; the wheel waits too, so no other
        // path to this popup gives a spin early.
        if (_isStarted || !IsAvailable) return;

        DateTimeExtension.SaveDate1(Game.Prefs, Time.Now.AddMinutes(SpinPeriodMinutes), SavedDateKey);
        StopAllRoutines();
        // The countdown runs on the timer, which stays on the menu after this popup closes.
        if (RewardTimer.In(Game) is { } timer) timer.Restart(this);

        _currentLerpRotationTime = 0;
        for (int i = 0; i < _sectorsAngles.Length; i++) _sectorsAngles[i] = 45f * (i + 1);
        int sector = Game.Random.Range(0, _sectorsAngles.Length);
        PreviousCoinsAmount = CurrentCoinsAmount;
        CurrentCoinsAmount -= TurnCost;
        _isStarted = true;
        _finalAngle = -(_sectorsAngles[sector] + 2880f);
        StartRoutine(Counter(close: true));
    }

    public void OnCloseClick() => Wheel?.SetActive(false);

    protected internal override void Update()
    {
        if (!_isStarted && CurrentCoinsAmount >= TurnCost) return;
        if (TurnButton != null)
        {
            TurnButton.Interactable = false;
            if (TurnButton.TargetGraphic != null) TurnButton.TargetGraphic.Color = new Color(255, 255, 255, 128);
        }
        if (!_isStarted) return;

        _currentLerpRotationTime += Time.DeltaTime;
        bool finished = false;
        if (_currentLerpRotationTime > SpinSeconds)
        {
            _isStarted = false;
            _currentLerpRotationTime = SpinSeconds;
            finished = true;
        }
        if (Circle != null) Circle.Rotation = RotationAt(_startAngle, _finalAngle, _currentLerpRotationTime);
        if (finished)
        {
            _startAngle = _finalAngle % 360f;
            RewardCoins(PrizeAt(_startAngle));
        }
    }

    /// <summary>Smootherstep from the start to the final angle over the 4 seconds of a spin.</summary>
    public static float RotationAt(float start, float final, float elapsed)
    {
        float t = Math.Clamp(elapsed / SpinSeconds, 0f, 1f);
        float s = t * t * t * (t * (6f * t - 15f) + 10f);
        return start + (final - start) * s;
    }

    /// <summary>The prize for a resting rotation (whole degrees, truncated toward zero); 50 for anything else.</summary>
    public static int PrizeAt(float restingAngle) => (int)restingAngle switch
    {
        -45 => 100,
        -90 => 150,
        -135 => 50,
        -180 => 150,
        -225 => 200,
        -270 => 50,
        -315 => 100,
        0 => 250,
        _ => 50,
    };

    public void RewardCoins(int n)
    {
        CurrentCoinsAmount += n;
        if (CoinsDeltaText != null)
        {
            CoinsDeltaText.Text = "Congrets, You win " + n + " Coins.";
            CoinsDeltaText.Node.SetActive(true);
        }
        PendingCredit.Add(Game, n);
        if (PendingCredit.IsOnlineMode(Game)) PendingCredit.Send(Game);
        // The count runs again for the win; the close stays where the spin put it, 6.5 s after the press.
        if (IsActiveAndEnabled) StartRoutine(Counter(close: false));
    }

    /// <summary>
    /// Closed in the middle of a spin: the spin was paid for and its time stored, so it ends at once with
    /// its prize rather than being lost with the popup.
    /// </summary>
    protected override void OnDisable()
    {
        if (_isStarted)
        {
            _isStarted = false;
            _currentLerpRotationTime = SpinSeconds;
            if (Circle != null) Circle.Rotation = _finalAngle;
            _startAngle = _finalAngle % 360f;
            RewardCoins(PrizeAt(_startAngle));
        }
        PreviousCoinsAmount = CurrentCoinsAmount;
        ShowCounter(CurrentCoinsAmount);
        CoinsDeltaText?.Node.SetActive(false);
        ReleaseSpinButton();
    }

    private IEnumerator Counter(bool close)
    {
        float elapsed = 0;
        while (elapsed < CountSeconds)
        {
            yield return WaitForEndOfFrame.Instance;
            elapsed += Time.DeltaTime;
            float t = Math.Min(elapsed, CountSeconds);
            ShowCounter((int)MathF.Floor(PreviousCoinsAmount + (CurrentCoinsAmount - PreviousCoinsAmount) * 2f * t));
        }
        PreviousCoinsAmount = CurrentCoinsAmount;
        ShowCounter(CurrentCoinsAmount);
        if (!close) yield break;
        yield return new WaitForSeconds(ShowPrizeSeconds);
        Wheel?.SetActive(false);
        if (CoinsDeltaText != null)
        {
            CoinsDeltaText.Text = "";
            CoinsDeltaText.Node.SetActive(false);
        }
        ReleaseSpinButton();
    }

    /// <summary>The spin button back to full colour; usable again when the next spin is due.</summary>
    private void ReleaseSpinButton()
    {
        if (TurnButton == null) return;
        TurnButton.Interactable = IsAvailable;
        if (TurnButton.TargetGraphic != null) TurnButton.TargetGraphic.Color = Color.White;
    }

    private void ShowCounter(int value)
    {
        if (CurrentCoinsText != null) CurrentCoinsText.Text = value.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}
