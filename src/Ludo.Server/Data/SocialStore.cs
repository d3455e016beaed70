using System.Security.Cryptography;
using System.Text;
using Microsoft.Data.Sqlite;

namespace Ludo.Server.Data;

internal sealed record SocialAccount(string Id, string Email, string FirstName, string LastName, string Gender, string Avatar);

internal enum SocialLoginOutcome { SignedIn, Created, WrongPassword }

/// <summary>
/// Accounts of the social-login stand-in. A login proves the password once and hands back a
/// bearer token for the profile calls; it also records the device it came from, because the
/// game's social sign-in carries only the account id and the device id, and that pair is what
/// we accept as proof later.
/// </summary>
internal sealed class SocialStore(Database db, TimeProvider clock)
{
    private const int Iterations = 100_000;
    public static readonly TimeSpan TokenLifetime = TimeSpan.FromDays(60);

    public Task<(SocialLoginOutcome Outcome, SocialAccount? Account, string? Token)> LoginAsync(
        string email, string password, string firstName, string lastName, string gender, string avatar, string deviceId)
    {
        // The key derivation is deliberately slow; keep it off the database gate.
        return Task.Run(async () =>
        {
            var existing = await db.RunAsync(c => Credentials(c, email)).ConfigureAwait(false);
            SocialAccount account;
            SocialLoginOutcome outcome;
            if (existing is { } found)
            {
                byte[] hash = Hash(password, found.Salt);
                if (!CryptographicOperations.FixedTimeEquals(hash, found.Hash)) return (SocialLoginOutcome.WrongPassword, null, null);
                account = found.Account;
                outcome = SocialLoginOutcome.SignedIn;
            }
            else
            {
                byte[] salt = RandomNumberGenerator.GetBytes(16);
                byte[] hash = Hash(password, salt);
                account = new SocialAccount(Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16)), email, firstName, lastName, gender, avatar);
                bool inserted = await db.RunAsync(c =>
                {
                    try
                    {
                        Database.Execute(c, """
                            INSERT INTO social_accounts (id, email, password_salt, password_hash, first_name, last_name, gender, avatar, created_at)
                            VALUES ($id, $e, $s, $h, $f, $l, $g, $a, $t)
                            """, ("$id", account.Id), ("$e", email), ("$s", salt), ("$h", hash), ("$f", firstName), ("$l", lastName),
                            ("$g", gender), ("$a", avatar), ("$t", clock.GetUtcNow().ToUnixTimeMilliseconds()));
                        return true;
                    }
                    catch (SqliteException e) when (e.SqliteErrorCode == 19) { return false; }
                }).ConfigureAwait(false);
                // Someone registered the same address a moment earlier: treat this as a login to that account.
                if (!inserted) return await LoginAsync(email, password, firstName, lastName, gender, avatar, deviceId).ConfigureAwait(false);
                outcome = SocialLoginOutcome.Created;
            }

            string token = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)).TrimEnd('=').Replace('+', '-').Replace('/', '_');
            long expires = (clock.GetUtcNow() + TokenLifetime).ToUnixTimeMilliseconds();
            await db.RunAsync(c =>
            {
                Database.Execute(c, "INSERT INTO social_tokens (token_hash, account_id, expires_at) VALUES ($h, $a, $x)",
                    ("$h", TokenHash(token)), ("$a", account.Id), ("$x", expires));
                Database.Execute(c, "INSERT OR IGNORE INTO social_devices (account_id, device_id) VALUES ($a, $d)",
                    ("$a", account.Id), ("$d", deviceId));
                return 0;
            }).ConfigureAwait(false);
            return (outcome, (SocialAccount?)account, (string?)token);
        });
    }

    public Task<SocialAccount?> FromTokenAsync(string token) => db.RunAsync(c =>
    {
        using var cmd = Database.Command(c, """
            SELECT a.id, a.email, a.first_name, a.last_name, a.gender, a.avatar FROM social_tokens t
            JOIN social_accounts a ON a.id = t.account_id WHERE t.token_hash = $h AND t.expires_at > $now
            """, ("$h", TokenHash(token)), ("$now", clock.GetUtcNow().ToUnixTimeMilliseconds()));
        return Read(cmd);
    });

    public Task<SocialAccount?> FindAsync(string id) => db.RunAsync(c =>
    {
        using var cmd = Database.Command(c, "SELECT id, email, first_name, last_name, gender, avatar FROM social_accounts WHERE id = $id", ("$id", id));
        return Read(cmd);
    });

    /// <summary>True when this device has logged in to this account through the stand-in.</summary>
    public Task<bool> IsDeviceLinkedAsync(string accountId, string deviceId) => db.RunAsync(c =>
    {
        using var cmd = Database.Command(c, "SELECT 1 FROM social_devices WHERE account_id = $a AND device_id = $d", ("$a", accountId), ("$d", deviceId));
        return cmd.ExecuteScalar() is not null;
    });

    /// <summary>Friendship on the stand-in is mutual and immediate: there is nobody to ask.</summary>
    public Task<bool> BefriendAsync(string accountId, string friendEmail) => db.RunAsync(c =>
    {
        using var find = Database.Command(c, "SELECT id FROM social_accounts WHERE email = $e", ("$e", friendEmail));
        if (find.ExecuteScalar() is not string friendId || friendId == accountId) return false;
        Database.Execute(c, "INSERT OR IGNORE INTO social_friends (account_id, friend_id) VALUES ($a, $b), ($b, $a)", ("$a", accountId), ("$b", friendId));
        return true;
    });

    public Task<List<SocialAccount>> FriendsAsync(string accountId) => db.RunAsync(c =>
    {
        using var cmd = Database.Command(c, """
            SELECT a.id, a.email, a.first_name, a.last_name, a.gender, a.avatar FROM social_friends f
            JOIN social_accounts a ON a.id = f.friend_id WHERE f.account_id = $a ORDER BY a.first_name, a.id
            """, ("$a", accountId));
        using var r = cmd.ExecuteReader();
        var list = new List<SocialAccount>();
        while (r.Read()) list.Add(Row(r));
        return list;
    });

    private static (SocialAccount Account, byte[] Salt, byte[] Hash)? Credentials(SqliteConnection c, string email)
    {
        using var cmd = Database.Command(c,
            "SELECT id, email, first_name, last_name, gender, avatar, password_salt, password_hash FROM social_accounts WHERE email = $e", ("$e", email));
        using var r = cmd.ExecuteReader();
        if (!r.Read()) return null;
        return (Row(r), (byte[])r.GetValue(6), (byte[])r.GetValue(7));
    }

    private static SocialAccount? Read(SqliteCommand cmd)
    {
        using var r = cmd.ExecuteReader();
        return r.Read() ? Row(r) : null;
    }

    private static SocialAccount Row(SqliteDataReader r) =>
        new(r.GetString(0), r.GetString(1), r.GetString(2), r.GetString(3), r.GetString(4), r.GetString(5));

    private static byte[] Hash(string password, byte[] salt) =>
        Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, Iterations, HashAlgorithmName.SHA256, 32);

    // Only a hash of a token is stored, so a copy of the database hands out no sessions.
    private static string TokenHash(string token) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(token)));
}
