namespace Ludo.Server.Economy;

/// <summary>Where a credited coin came from, as far as the server can tell.</summary>
internal enum CreditSource { Purchase, OfflineWin, Wheel, Daily, Video }

/// <summary>
/// How many free coins the server believes a player can have earned on the device. Each source has
/// its own ceiling over a rolling window of the server's clock, so turning the phone's clock does
/// nothing for the player: the windows are measured here.
/// </summary>
internal sealed record CreditAllowances
{
    public int WheelMaxPrize { get; init; } = 250;
    public TimeSpan WheelPeriod { get; init; } = TimeSpan.FromHours(5);
    public int DailyMaxReward { get; init; } = 1000;
    public TimeSpan DailyPeriod { get; init; } = TimeSpan.FromHours(24);
    public int OfflineWinReward { get; init; } = 250;
    public int OfflineWinsPerHour { get; init; } = 12;
    public int VideoReward { get; init; } = 100;
    public int VideosPerDay { get; init; } = 5;

    /// <summary>Free coins one report may add at most, whatever the windows allow; bought coins are not counted here.</summary>
    public int MaxFreePerRequest { get; init; } = 50_000;
}

/// <summary>What the ledger says about one player right now.</summary>
internal sealed record CreditHistory(
    DateTimeOffset? LastWheel,
    DateTimeOffset? LastDaily,
    int OfflineWinsLastHour,
    int VideosLastDay,
    IReadOnlyList<OpenReceipt> Receipts);

/// <summary>A verified purchase whose coins have not all been credited yet.</summary>
internal sealed record OpenReceipt(string ReceiptId, int Remaining);

/// <summary>One line the credit writes: so many coins from a source, using so many of its slots.</summary>
internal sealed record CreditEntry(CreditSource Source, int Amount, int Units, string? ReceiptId = null);

internal sealed record CreditDecision(int Credited, IReadOnlyList<CreditEntry> Entries)
{
    public static readonly CreditDecision Nothing = new(0, []);
}

/// <summary>
/// The report "URC" is one number, the device's pending total, with no word on where it came from. So
/// the claim is matched against everything the player may have coming: first the purchases the store
/// endpoint recorded and the device verified (exact amounts), then the free sources, each up to what
/// its window still allows. The order only decides which window a coin is booked to; an honest
/// player's total is always inside the sum of the windows.
/// </summary>
internal static class CreditPolicy
{
    public static CreditDecision Decide(int claim, CreditHistory history, CreditAllowances rules, DateTimeOffset now)
    {
        if (claim <= 0) return CreditDecision.Nothing;
        var entries = new List<CreditEntry>();
        int left = claim;

        foreach (var receipt in history.Receipts)
        {
            if (left == 0) break;
            int take = Math.Min(left, receipt.Remaining);
            if (take <= 0) continue;
            entries.Add(new CreditEntry(CreditSource.Purchase, take, 0, receipt.ReceiptId));
            left -= take;
        }

        int free = Math.Min(left, rules.MaxFreePerRequest);
        void Slots(CreditSource source, int reward, int slotsLeft)
        {
            if (free == 0 || reward <= 0 || slotsLeft <= 0) return;
            long room = (long)reward * slotsLeft;
            int take = (int)Math.Min(free, room);
            int units = (take + reward - 1) / reward;
            entries.Add(new CreditEntry(source, take, units));
            free -= take;
        }
        void Once(CreditSource source, int max, DateTimeOffset? last, TimeSpan period)
        {
            if (free == 0 || max <= 0) return;
            // A last credit in the future (the server's clock set back) also waits: nothing is gained by it.
            if (last is { } at && now - at < period) return;
            int take = Math.Min(free, max);
            entries.Add(new CreditEntry(source, take, 1));
            free -= take;
        }

        Slots(CreditSource.OfflineWin, rules.OfflineWinReward, rules.OfflineWinsPerHour - history.OfflineWinsLastHour);
        Once(CreditSource.Wheel, rules.WheelMaxPrize, history.LastWheel, rules.WheelPeriod);
        Once(CreditSource.Daily, rules.DailyMaxReward, history.LastDaily, rules.DailyPeriod);
        Slots(CreditSource.Video, rules.VideoReward, rules.VideosPerDay - history.VideosLastDay);

        return new CreditDecision(entries.Sum(e => e.Amount), entries);
    }
}
