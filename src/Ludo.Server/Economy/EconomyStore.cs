/*
 * Keeps purchases, credits and claim totals in SQLite and turns a device's reported coins into
 * balance. A purchase starts as issued with all its coins remaining, DeliverAsync marks it
 * delivered, and only then does History offer it to CreditPolicy.Decide. CreditAsync wraps Credit
 * in a savepoint: Credit reduces the report to its new part, asks the policy how to split it, then
 * writes the credit rows, the purchase remainders and the balance. Those credit rows are what
 * History reads next time to measure the free windows. MigrateAsync has to run before the other
 * methods, since they rely on its tables.
 */
using System.Security.Cryptography;
using Ludo.Server.Data;
using Microsoft.Data.Sqlite;

namespace Ludo.Server.Economy;

internal enum CreditOutcomeKind { Credited, Replay, UnknownUser }

/// <summary>
/// Claimed is the part of the report that was new, not the total the device sent, so Credited below
/// Claimed means the policy or the balance ceiling cut something off. A replay has zero for both
/// but still carries the balance; an unknown user has zeros throughout.
/// </summary>
internal sealed record CreditResult(CreditOutcomeKind Kind, int Claimed, int Credited, int Chips);

internal enum ReceiptOutcome { Delivered, Unknown, WrongUser, AlreadyUsed }

/// <summary>
/// The coin ledger: purchases the store endpoint recorded, every credit by source and time, and the
/// credit reports already seen. A credit is one transaction over all three and the balance, so a crash
/// leaves it whole or absent.
/// </summary>
internal sealed class EconomyStore(Database db, TimeProvider clock)
{
    public Task MigrateAsync() => db.RunAsync(c =>
    {
        // IF NOT EXISTS makes this repeatable at startup, but it also leaves an existing table as
        // it is: a column added here does not reach a database that already has the table.
        Database.Execute(c, """
            CREATE TABLE IF NOT EXISTS purchases (
                receipt_id  TEXT PRIMARY KEY,
                user_id     TEXT NOT NULL REFERENCES users(id),
                product     TEXT NOT NULL,
                coins       INTEGER NOT NULL,
                remaining   INTEGER NOT NULL,
                state       TEXT NOT NULL CHECK (state IN ('issued', 'delivered')),
                created_at  INTEGER NOT NULL,
                delivered_at INTEGER
            );
            CREATE INDEX IF NOT EXISTS purchases_open ON purchases (user_id, state, remaining);
            CREATE TABLE IF NOT EXISTS credits (
                id          INTEGER PRIMARY KEY AUTOINCREMENT,
                user_id     TEXT NOT NULL REFERENCES users(id),
                source      TEXT NOT NULL,
                amount      INTEGER NOT NULL,
                units       INTEGER NOT NULL,
                receipt_id  TEXT,
                at          INTEGER NOT NULL
            );
            CREATE INDEX IF NOT EXISTS credits_by_user ON credits (user_id, source, at);
            CREATE TABLE IF NOT EXISTS credit_claims (
                user_id     TEXT NOT NULL REFERENCES users(id),
                claim_id    TEXT NOT NULL,
                claimed     INTEGER NOT NULL,
                at          INTEGER NOT NULL,
                PRIMARY KEY (user_id, claim_id)
            );
            CREATE TABLE IF NOT EXISTS server_secrets (
                name        TEXT PRIMARY KEY,
                value       BLOB NOT NULL
            );
            """);
        return 0;
    });

    /// <summary>The receipt key kept in the database, made on first use, so receipts stay good across restarts.</summary>
    public Task<byte[]> ReceiptKeyAsync() => db.RunAsync(c =>
    {
        using var read = Database.Command(c, "SELECT value FROM server_secrets WHERE name = 'receipt-key'");
        if (read.ExecuteScalar() is byte[] key) return key;
        key = RandomNumberGenerator.GetBytes(32);
        // The name is the primary key, so a second insert fails instead of replacing the key.
        // Replacing it would make ReceiptSigner.Verify refuse the receipts already handed out.
        Database.Execute(c, "INSERT INTO server_secrets (name, value) VALUES ('receipt-key', $v)", ("$v", key));
        return key;
    });

    /// <summary>Records a purchase; false when the user does not exist.</summary>
    public Task<bool> RecordPurchaseAsync(string receiptId, string userId, string product, int coins) => db.RunAsync(c =>
    {
        using var probe = Database.Command(c, "SELECT COUNT(*) FROM users WHERE id = $id", ("$id", userId));
        if (Convert.ToInt64(probe.ExecuteScalar()) == 0) return false;
        // Both coin columns start from $c: coins keeps the amount sold while Credit draws
        // remaining down. A product worth 0 coins can still be delivered, but History skips it
        // because nothing remains.
        Database.Execute(c, """
            INSERT INTO purchases (receipt_id, user_id, product, coins, remaining, state, created_at)
            VALUES ($r, $u, $p, $c, $c, 'issued', $t)
            """, ("$r", receiptId), ("$u", userId), ("$p", product), ("$c", coins), ("$t", Now));
        return true;
    });

    /// <summary>A receipt is delivered once: the first presentation turns it from issued to delivered.</summary>
    public Task<ReceiptOutcome> DeliverAsync(string receiptId, string userId) => db.RunAsync(c =>
    {
        using var cmd = Database.Command(c, "SELECT user_id, state FROM purchases WHERE receipt_id = $r", ("$r", receiptId));
        using (var r = cmd.ExecuteReader())
        {
            if (!r.Read()) return ReceiptOutcome.Unknown;
            if (r.GetString(0) != userId) return ReceiptOutcome.WrongUser;
            if (r.GetString(1) != "issued") return ReceiptOutcome.AlreadyUsed;
        }
        // The state is tested again in the UPDATE, so the changed-row count decides who delivered
        // the receipt, not the earlier read. A count of 0 is reported as already used.
        int changed = Database.Execute(c,
            "UPDATE purchases SET state = 'delivered', delivered_at = $t WHERE receipt_id = $r AND state = 'issued'",
            ("$t", Now), ("$r", receiptId));
        return changed == 1 ? ReceiptOutcome.Delivered : ReceiptOutcome.AlreadyUsed;
    });

    /// <summary>
    /// One credit report. With a claim id, the report says "this pending total, so far": what the same
    /// id already claimed is taken off, so a replay or a resend after a lost answer adds nothing twice.
    /// </summary>
    public Task<CreditResult> CreditAsync(string userId, string? claimId, int reported, CreditAllowances rules) => db.RunAsync(c =>
    {
        Database.Execute(c, "SAVEPOINT credit;");
        try
        {
            var result = Credit(c, userId, claimId, reported, rules);
            Database.Execute(c, "RELEASE credit;");
            return result;
        }
        catch
        {
            // ROLLBACK TO undoes the work but leaves the savepoint open, so it must still be
            // released before the exception goes on.
            Database.Execute(c, "ROLLBACK TO credit;");
            Database.Execute(c, "RELEASE credit;");
            throw;
        }
    });

    /// <summary>
    /// Must run inside CreditAsync's savepoint: the claim total is stored before the coins are
    /// booked, and a failure in between would otherwise mark coins as claimed that were never
    /// added.
    /// </summary>
    private CreditResult Credit(SqliteConnection c, string userId, string? claimId, int reported, CreditAllowances rules)
    {
        using var balance = Database.Command(c, "SELECT chips FROM users WHERE id = $id", ("$id", userId));
        if (balance.ExecuteScalar() is not long chipsNow) return new CreditResult(CreditOutcomeKind.UnknownUser, 0, 0, 0);

        long now = Now;
        int claim = reported;
        if (claimId is not null)
        {
            using var seen = Database.Command(c, "SELECT claimed FROM credit_claims WHERE user_id = $u AND claim_id = $c",
                ("$u", userId), ("$c", claimId));
            if (seen.ExecuteScalar() is long before)
            {
                // Only the rise counts: with 300 stored, a report of 500 claims 200, and a report
                // of 300 or less is a replay. Returning before the UPDATE keeps the stored total
                // from going down.
                claim = reported - (int)Math.Min(before, int.MaxValue);
                if (claim <= 0) return new CreditResult(CreditOutcomeKind.Replay, 0, 0, (int)chipsNow);
                // Stores the total reported, not the amount credited, so coins the policy turned
                // down are not claimed again by resending the same total under this id.
                Database.Execute(c, "UPDATE credit_claims SET claimed = $n, at = $t WHERE user_id = $u AND claim_id = $c",
                    ("$n", reported), ("$t", now), ("$u", userId), ("$c", claimId));
            }
            else
            {
                Database.Execute(c, "INSERT INTO credit_claims (user_id, claim_id, claimed, at) VALUES ($u, $c, $n, $t)",
                    ("$u", userId), ("$c", claimId), ("$n", reported), ("$t", now));
            }
        }

        var decision = CreditPolicy.Decide(claim, History(c, userId, now), rules, clock.GetUtcNow());
        // The balance cannot pass what a 32-bit client can show; the rest is not credited.
        int room = (int)Math.Min(int.MaxValue - chipsNow, int.MaxValue);
        int credited = 0;
        foreach (var e in decision.Entries)
        {
            // Trims the entry that would cross the ceiling. At a balance of 2,147,483,600 the room
            // is 47, so a 250-coin entry books 47 and the loop stops at the next one.
            int amount = Math.Min(e.Amount, room - credited);
            if (amount <= 0) break;
            // The source is stored by its enum name, which History matches as text. Renaming a
            // CreditSource member would hide its older rows and reopen its window.
            Database.Execute(c, "INSERT INTO credits (user_id, source, amount, units, receipt_id, at) VALUES ($u, $s, $a, $n, $r, $t)",
                ("$u", userId), ("$s", e.Source.ToString()), ("$a", amount), ("$n", e.Units), ("$r", e.ReceiptId), ("$t", now));
            // Only purchase entries carry a receipt id. Subtracting the trimmed amount leaves the
            // coins that did not fit open on the purchase.
            if (e.ReceiptId is not null)
                Database.Execute(c, "UPDATE purchases SET remaining = remaining - $a WHERE receipt_id = $r", ("$a", amount), ("$r", e.ReceiptId));
            credited += amount;
        }
        // Runs even when nothing was credited, because RETURNING also supplies the balance for the
        // answer.
        using var add = Database.Command(c, "UPDATE users SET chips = chips + $a WHERE id = $id RETURNING chips", ("$a", credited), ("$id", userId));
        int chips = (int)(long)add.ExecuteScalar()!;
        return new CreditResult(CreditOutcomeKind.Credited, claim, credited, chips);
    }

    private static CreditHistory History(SqliteConnection c, string userId, long now)
    {
        DateTimeOffset? Last(CreditSource source)
        {
            // MAX over no rows gives NULL, which fails the long pattern below and becomes null;
            // Decide reads that as never credited and lets the source pay.
            using var cmd = Database.Command(c, "SELECT MAX(at) FROM credits WHERE user_id = $u AND source = $s",
                ("$u", userId), ("$s", source.ToString()));
            return cmd.ExecuteScalar() is long at ? DateTimeOffset.FromUnixTimeMilliseconds(at) : null;
        }
        int Units(CreditSource source, TimeSpan window)
        {
            // Sums slots, not rows, since one row can cover several: 600 coins at 250 a win is
            // stored as 3 units. COALESCE turns an empty window into 0, which the cast below
            // needs. A row exactly as old as the window no longer counts.
            using var cmd = Database.Command(c, "SELECT COALESCE(SUM(units), 0) FROM credits WHERE user_id = $u AND source = $s AND at > $from",
                ("$u", userId), ("$s", source.ToString()), ("$from", now - (long)window.TotalMilliseconds));
            return (int)Math.Min((long)cmd.ExecuteScalar()!, int.MaxValue);
        }
        var receipts = new List<OpenReceipt>();
        // Decide uses up receipts in this order, so the oldest purchase is emptied first;
        // receipt_id settles equal times.
        using (var cmd = Database.Command(c, """
            SELECT receipt_id, remaining FROM purchases
            WHERE user_id = $u AND state = 'delivered' AND remaining > 0 ORDER BY created_at, receipt_id
            """, ("$u", userId)))
        using (var r = cmd.ExecuteReader())
            while (r.Read()) receipts.Add(new OpenReceipt(r.GetString(0), r.GetInt32(1)));
        // The hour and the 24 hours are fixed here, not taken from CreditAllowances, so
        // OfflineWinsPerHour and VideosPerDay are only right while these spans match them.
        return new CreditHistory(Last(CreditSource.Wheel), Last(CreditSource.Daily),
            Units(CreditSource.OfflineWin, TimeSpan.FromHours(1)), Units(CreditSource.Video, TimeSpan.FromHours(24)), receipts);
    }

    /// <summary>
    /// Milliseconds since the Unix epoch, the unit History's window arithmetic and its conversion
    /// back to dates depend on.
    /// </summary>
    private long Now => clock.GetUtcNow().ToUnixTimeMilliseconds();
}
