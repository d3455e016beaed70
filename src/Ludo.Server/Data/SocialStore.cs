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
internal sealed partial class SocialStore(Database db, TimeProvider clock)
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

    /// <summary>
    /// The stand-in's way of adding a friend by address. It asks exactly as "SFR" does, from the
    /// caller's game account to the addressee's, and the addressee answers in the game. Whether the
    /// address has an account, or the request went anywhere, is not told: the caller learns it when
    /// the other side accepts.
    /// </summary>
    public Task RequestFriendByEmailAsync(string accountId, string friendEmail) => db.RunAsync(c =>
    {
        using var find = Database.Command(c, """
            SELECT me.id, them.id FROM users me, social_accounts a JOIN users them ON them.social_id = a.id
            WHERE me.social_id = $me AND a.email = $e
            """, ("$me", accountId), ("$e", friendEmail));
        using var r = find.ExecuteReader();
        if (!r.Read()) return 0;
        string from = r.GetString(0), to = r.GetString(1);
        r.Close();
        if (from == to || Blocks(c, from, to) || Blocks(c, to, from) || AreFriends(c, from, to)) return 0;
        if (Pending(c, to, from)) Befriend(c, from, to);
        else Database.Execute(c, "INSERT OR IGNORE INTO friend_requests (from_user, to_user, created_at) VALUES ($f, $t, $now)",
            ("$f", from), ("$t", to), ("$now", Now()));
        return 0;
    });

    /// <summary>The caller's friends in the game who signed in through this service: friendships both sides agreed to.</summary>
    public Task<List<SocialAccount>> FriendsAsync(string accountId) => db.RunAsync(c =>
    {
        using var cmd = Database.Command(c, """
            SELECT a.id, a.email, a.first_name, a.last_name, a.gender, a.avatar FROM users me
            JOIN friendships f ON f.user_id = me.id JOIN users them ON them.id = f.friend_id
            JOIN social_accounts a ON a.id = them.social_id
            WHERE me.social_id = $a ORDER BY a.first_name, a.id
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
