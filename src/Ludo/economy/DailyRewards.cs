using System.Globalization;
using Ludo.Frontend;
using Ludo.Platform;

namespace Ludo.Economy;

/// <summary>One day of the calendar: a unit word, an amount and a picture.</summary>
public sealed record Reward(string unit, int reward, Texture2D? sprite = null);

/// <summary>
/// The daily-reward calendar: which day is due from the stored claim record, the claim itself and its
/// notifications. Time is the game's clock, so a day passes in a test in no time.
/// </summary>
public sealed class DailyRewards : Component
{
    public static DailyRewards? instance;

    public List<Reward> rewards = new();
    /// <summary>The due day, 1-based; 0 when nothing is due.</summary>
    public int availableReward;
    /// <summary>The last day claimed; 0 when none.</summary>
    public int lastReward;
    public DateTime? lastRewardTime;
    public bool keepOpen;

    public event Action<bool, string>? onInitialize;
    public event Action<int>? onClaimPrize;

    public bool IsInitialized { get; private set; }

    public static readonly TimeSpan Day = TimeSpan.FromHours(24);

    public static DailyRewards? In(Game? game) => SingleInstance.In(instance, game);

    public DateTime now => Time.Now;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    protected override void Start()
    {
        CheckRewards();
        IsInitialized = true;
        onInitialize?.Invoke(rewards.Count == 0, rewards.Count == 0 ? "no rewards in the list" : "");
    }

    public Reward GetReward(int day) => rewards[Math.Clamp(day, 1, rewards.Count) - 1];

    /// <summary>The due rule, from "LastRewardTime" and "LastReward".</summary>
    public void CheckRewards()
    {
        var prefs = Game.Prefs;
        lastReward = prefs.GetInt(PrefKeys.LastReward);
        lastRewardTime = ReadTime(prefs);
        (availableReward, lastReward) = Due(lastRewardTime, lastReward, rewards.Count, now);
    }

    /// <summary>(due day, last claimed day) for a stored claim record at the given time.</summary>
    public static (int Due, int Last) Due(DateTime? claimedAt, int lastClaimed, int days, DateTime at)
    {
        if (claimedAt is not { } t) return (1, lastClaimed);
        int d = (int)(Math.Abs((at - t).TotalHours) / 24);
        if (d == 0) return (0, lastClaimed);
        if (d >= 2 || lastClaimed >= days || lastClaimed < 0) return (1, 0);
        return (lastClaimed + 1, lastClaimed);
    }

    /// <summary>A stored time that does not read counts as none: the calendar starts at day 1 rather than locking.</summary>
    private static DateTime? ReadTime(Prefs prefs)
    {
        string text = prefs.GetString(PrefKeys.LastRewardTime);
        if (text.Length == 0) return null;
        if (!DateTime.TryParseExact(text, "O", CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var t)) return null;
        return t.Kind == DateTimeKind.Utc ? t.ToLocalTime() : t;
    }

    public void ClaimPrize()
    {
        if (availableReward <= 0) return;
        int day = availableReward;
        onClaimPrize?.Invoke(day);
        var at = now;
        var minute = new DateTime(at.Year, at.Month, at.Day, at.Hour, at.Minute, 0, at.Kind);
        Game.Prefs.SetInt(PrefKeys.LastReward, day);
        Game.Prefs.SetString(PrefKeys.LastRewardTime, minute.ToString("O", CultureInfo.InvariantCulture));
        CheckRewards();
    }

    /// <summary>Time until the next day is due: 24 hours after the claim minute, less what has passed.</summary>
    public TimeSpan TimeLeft() => lastRewardTime is { } t ? t - now + Day : TimeSpan.Zero;
}
