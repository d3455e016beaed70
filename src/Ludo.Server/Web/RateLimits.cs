using System.Net;

namespace Ludo.Server.Web;

/// <summary>
/// Wrong-password back-off for the social-login stand-in, kept per account and per remote
/// address: a few failures are free, then each further failure doubles the wait before the next
/// attempt is even looked at. A throttled attempt costs no password hash. The keys live only in
/// memory and are never logged.
/// </summary>
internal sealed class LoginThrottle(TimeProvider clock, int freeFailuresPerAccount, int freeFailuresPerAddress, int maxEntries = 100_000)
{
    public static readonly TimeSpan FirstWait = TimeSpan.FromSeconds(1);
    public static readonly TimeSpan LongestWait = TimeSpan.FromMinutes(15);
    /// <summary>Failures older than this are forgotten, so a player who mistyped last week starts afresh.</summary>
    public static readonly TimeSpan Memory = TimeSpan.FromHours(1);

    private readonly Dictionary<string, Entry> _accounts = new(StringComparer.Ordinal);
    private readonly Dictionary<IPAddress, Entry> _addresses = new();
    private readonly object _gate = new();

    private sealed class Entry
    {
        public int Failures;
        public DateTimeOffset BlockedUntil;
        public DateTimeOffset Last;
    }

    /// <summary>How long the caller must wait before this attempt is looked at; null when it may go ahead.</summary>
    public TimeSpan? RetryAfter(string account, IPAddress? address)
    {
        var now = clock.GetUtcNow();
        lock (_gate)
        {
            var wait = TimeSpan.Zero;
            if (Live(_accounts, Key(account), now) is { } a && a.BlockedUntil > now) wait = a.BlockedUntil - now;
            if (Live(_addresses, Key(address), now) is { } b && b.BlockedUntil - now > wait) wait = b.BlockedUntil - now;
            return wait > TimeSpan.Zero ? wait : null;
        }
    }

    public void Failed(string account, IPAddress? address)
    {
        var now = clock.GetUtcNow();
        lock (_gate)
        {
            Count(_accounts, Key(account), freeFailuresPerAccount, now);
            Count(_addresses, Key(address), freeFailuresPerAddress, now);
        }
    }

    /// <summary>The right password clears the account's count; the address keeps its own, or one good account would launder a sprayer's.</summary>
    public void Succeeded(string account)
    {
        lock (_gate) _accounts.Remove(Key(account));
    }

    public int Tracked { get { lock (_gate) return _accounts.Count + _addresses.Count; } }

    private void Count<TKey>(Dictionary<TKey, Entry> table, TKey key, int free, DateTimeOffset now) where TKey : notnull
    {
        var e = Live(table, key, now);
        if (e is null)
        {
            if (table.Count >= maxEntries) Prune(table, now);
            table[key] = e = new Entry();
        }
        e.Failures++;
        e.Last = now;
        if (e.Failures >= free)
        {
            int over = Math.Min(e.Failures - free, 20);
            var wait = TimeSpan.FromTicks(Math.Min(FirstWait.Ticks << over, LongestWait.Ticks));
            e.BlockedUntil = now + wait;
        }
    }

    private static Entry? Live<TKey>(Dictionary<TKey, Entry> table, TKey key, DateTimeOffset now) where TKey : notnull
    {
        if (!table.TryGetValue(key, out var e)) return null;
        if (now - e.Last > Memory && now >= e.BlockedUntil)
        {
            table.Remove(key);
            return null;
        }
        return e;
    }

    /// <summary>Forgets what has expired; if the table is still over half full, the half least recently seen goes.</summary>
    private void Prune<TKey>(Dictionary<TKey, Entry> table, DateTimeOffset now) where TKey : notnull
    {
        foreach (var k in table.Where(p => now - p.Value.Last > Memory && now >= p.Value.BlockedUntil).Select(p => p.Key).ToList()) table.Remove(k);
        if (table.Count > maxEntries / 2)
            foreach (var k in table.OrderBy(p => p.Value.Last).Take(table.Count - maxEntries / 2).Select(p => p.Key).ToList()) table.Remove(k);
    }

    private static string Key(string account) => account.Trim().ToLowerInvariant();

    private static IPAddress Key(IPAddress? address) => Transport.ConnectionLimits.Group(address);
}

/// <summary>At most so many events per key in each fixed window (reviews per address, for one).</summary>
internal sealed class RateWindow(TimeProvider clock, int perWindow, TimeSpan window, int maxKeys = 100_000)
{
    private readonly Dictionary<string, (DateTimeOffset Start, int Count)> _keys = new(StringComparer.Ordinal);
    private readonly object _gate = new();

    /// <summary>True (and counted) when the key has room in its window.</summary>
    public bool TryTake(string key)
    {
        var now = clock.GetUtcNow();
        lock (_gate)
        {
            if (_keys.TryGetValue(key, out var w) && now - w.Start < window)
            {
                if (w.Count >= perWindow) return false;
                _keys[key] = (w.Start, w.Count + 1);
                return true;
            }
            if (_keys.Count >= maxKeys)
                foreach (var k in _keys.Where(p => now - p.Value.Start >= window).Select(p => p.Key).ToList()) _keys.Remove(k);
            // Still full of live windows: a new key waits until some expire, rather than the table growing.
            if (_keys.Count >= maxKeys) return false;
            _keys[key] = (now, 1);
            return true;
        }
    }
}
