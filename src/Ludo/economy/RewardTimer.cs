using System.Collections;
using Ludo.Platform;

namespace Ludo.Economy;

/// <summary>
/// The wheel's availability: a countdown to the saved time ("4:59:7"), then "Collect Reward!!" with the
/// reward button usable. The gift panel tells the player a free spin is waiting.
/// </summary>
public sealed class RewardTimer : Component
{
    public static RewardTimer? instance;

    public Label? txt_timer;
    public Button? RewardButton;
    public Node? GiftPannel;

    public const string Ready = "Collect Reward!!";

    public static RewardTimer? In(Game? game) => SingleInstance.In(instance, game);

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    protected override void Start() => StartRoutine(Availability(null));

    /// <summary>A spin stored a new time: the countdown starts over.</summary>
    public void Restart(FortuneWheelManager? wheel)
    {
        StopAllRoutines();
        StartRoutine(Availability(wheel));
    }

    /// <summary>Runs on this timer at creation and on the wheel after every spin (the wheel's routines stop with it).</summary>
    public IEnumerator Availability(FortuneWheelManager? wheel)
    {
        var prefs = Game.Prefs;
        var saved = Clamp(DateTimeExtension.GetSavedDate(prefs, Time.Now, FortuneWheelManager.SavedDateKey));
        while (true)
        {
            // Measured afresh on every pass, so the label never stands at 0:0:0 for a second.
            var remaining = saved - Time.Now;
            if (remaining <= TimeSpan.Zero)
            {
                if (RewardButton != null) RewardButton.Interactable = true;
                var w = wheel ?? FortuneWheelManager.In(Game);
                if (w?.TurnButton != null) w.TurnButton.Interactable = true;
                if (txt_timer != null) txt_timer.Text = Ready;
                yield break;
            }
            if (txt_timer != null) txt_timer.Text = Countdown(remaining);
            if (RewardButton != null) RewardButton.Interactable = false;
            yield return new WaitForSecondsRealtime(1f);
        }
    }

    /// <summary>
    /// A saved time further ahead than one wait (the device clock was turned back after a spin) is brought
    /// back to one wait from now: turning the clock back must not lock the wheel for longer.
    /// </summary>
    private DateTime Clamp(DateTime saved)
    {
        var latest = Time.Now.AddMinutes(FortuneWheelManager.SpinPeriodMinutes);
        if (saved <= latest) return saved;
        DateTimeExtension.SaveDate1(Game.Prefs, latest, FortuneWheelManager.SavedDateKey);
        return latest;
    }

    /// <summary>Hours, minutes and seconds as plain numbers: 4:59:7.</summary>
    public static string Countdown(TimeSpan left)
    {
        if (left < TimeSpan.Zero) left = TimeSpan.Zero;
        return $"{(int)left.TotalHours}:{left.Minutes}:{left.Seconds}";
    }

    public void GetReward(int minReward)
    {
        if (minReward == 300) GiftPannel?.SetActive(true);
    }

    public void claim() => GiftPannel?.SetActive(false);
}
