using System.Security.Cryptography;
using Microsoft.Data.Sqlite;

namespace Ludo.Server.Data;

/// <summary>One player account as the game sees it.</summary>
internal sealed record UserRecord(
    string Id, string Uid, string Name, string Avatar, int Chips, string? DeviceId, string? SocialId, string Country);

/// <summary>
/// Accounts, found by the device they play on (guests) or by their social-login id. Device ids
/// are stored only as their keyed hash (<see cref="DeviceIds"/>); the record's DeviceId is that hash.
/// </summary>
internal sealed class UserStore(Database db, TimeProvider clock, DeviceIds? deviceIds = null)
{
    private const string Columns = "id, uid, name, avatar, chips, device_id, social_id, country";

    private readonly DeviceIds _deviceIds = deviceIds ?? DeviceIds.Ephemeral();

    /// <summary>The stored form of a device id, for every table that keeps one.</summary>
    public string DeviceKey(string deviceId) => _deviceIds.Hash(deviceId);

    /// <summary>
    /// Rewrites device ids stored in the clear (by servers before hashing) to their hash, in one
    /// transaction, so an old database keeps every guest's account. Returns how many rows changed.
    /// </summary>
    public Task<int> MigrateDeviceIdsAsync() => db.RunAsync(c =>
    {
        int changed = 0;
        // A device linked twice to one social account (in the clear and hashed) is one link: OR REPLACE folds them.
        foreach (var (table, key, verb) in new[] { ("users", "id", "UPDATE"), ("social_devices", "account_id", "UPDATE OR REPLACE") })
        {
            var rows = new List<(string Key, string Device)>();
            using (var read = Database.Command(c, $"SELECT {key}, device_id FROM {table} WHERE device_id IS NOT NULL AND (substr(device_id, 1, 3) <> 'k1:' OR length(device_id) <> 67)"))
            using (var r = read.ExecuteReader())
                while (r.Read()) rows.Add((r.GetString(0), r.GetString(1)));
            foreach (var (k, device) in rows)
                changed += Database.Execute(c, $"{verb} {table} SET device_id = $h WHERE {key} = $k AND device_id = $d",
                    ("$h", _deviceIds.Hash(device)), ("$k", k), ("$d", device));
        }
        return changed;
    });

    public Task<UserRecord?> FindAsync(string id) => db.RunAsync(c => One(c, $"SELECT {Columns} FROM users WHERE id = $id", ("$id", id)));

    /// <summary>
    /// Finds the guest account of a device, creating it on the device's first sign-in. The pending
    /// friend-request count comes back from the same visit to the database, since every sign-in needs it.
    /// </summary>
    public Task<(UserRecord User, bool Created, int FriendRequests)> SignInGuestAsync(string deviceId, string platform, string version, string country,
        Func<string> newName, string avatar, int startingChips) =>
        db.RunAsync(c =>
        {
            long now = clock.GetUtcNow().ToUnixTimeMilliseconds();
            deviceId = _deviceIds.Hash(deviceId);
            var found = Read(db.Prepared($"SELECT {Columns} FROM users WHERE device_id = $d", ("$d", deviceId)));
            if (found is not null)
            {
                db.Prepared("UPDATE users SET platform = $p, version = $v, country = CASE WHEN $co = '' THEN country ELSE $co END, last_seen = $t WHERE id = $id",
                    ("$p", platform), ("$v", version), ("$co", country), ("$t", now), ("$id", found.Id)).ExecuteNonQuery();
                return (found with { Country = country.Length > 0 ? country : found.Country }, false, FriendRequests(found.Id));
            }
            var user = Insert(c, newName(), avatar, startingChips, deviceId, null, country, platform, version, now);
            return (user, true, 0);
        });

    /// <summary>Finds the account behind a social id, creating it with the social profile's name and picture.</summary>
    public Task<(UserRecord User, bool Created)> SignInSocialAsync(string socialId, string name, string avatar, string platform,
        string version, int startingChips) =>
        db.RunAsync(c =>
        {
            long now = clock.GetUtcNow().ToUnixTimeMilliseconds();
            var found = One(c, $"SELECT {Columns} FROM users WHERE social_id = $s", ("$s", socialId));
            if (found is not null)
            {
                Database.Execute(c, "UPDATE users SET platform = $p, version = $v, last_seen = $t WHERE id = $id",
                    ("$p", platform), ("$v", version), ("$t", now), ("$id", found.Id));
                return (found, false);
            }
            return (Insert(c, name, avatar, startingChips, null, socialId, "", platform, version, now), true);
        });

    public Task<UserRecord?> UpdateProfileAsync(string id, string name, string avatar) =>
        db.RunAsync(c =>
        {
            Database.Execute(c, "UPDATE users SET name = $n, avatar = $a WHERE id = $id", ("$n", name), ("$a", avatar), ("$id", id));
            return One(c, $"SELECT {Columns} FROM users WHERE id = $id", ("$id", id));
        });

    public Task<int> PendingFriendRequestsAsync(string id) => db.RunAsync(_ => FriendRequests(id));

    private int FriendRequests(string id) =>
        Convert.ToInt32(db.Prepared("SELECT COUNT(*) FROM friend_requests WHERE to_user = $id", ("$id", id)).ExecuteScalar());

    private UserRecord Insert(SqliteConnection c, string name, string avatar, int chips, string? deviceId, string? socialId,
        string country, string platform, string version, long now)
    {
        // Server ids look like the 24-hex ids clients of this game are used to; the public id is
        // short enough to read out to a friend. Both are random, so neither says anything about the account.
        for (int attempt = 0; ; attempt++)
        {
            var user = new UserRecord(Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(12)), NewPublicId(),
                name, avatar, chips, deviceId, socialId, country);
            try
            {
                db.Prepared("""
                    INSERT INTO users (id, uid, device_id, social_id, name, avatar, chips, country, platform, version, created_at, last_seen)
                    VALUES ($id, $uid, $d, $s, $n, $a, $c, $co, $p, $v, $t, $t)
                    """,
                    ("$id", user.Id), ("$uid", user.Uid), ("$d", deviceId), ("$s", socialId), ("$n", name), ("$a", avatar),
                    ("$c", chips), ("$co", country), ("$p", platform), ("$v", version), ("$t", now)).ExecuteNonQuery();
                return user;
            }
            catch (SqliteException e) when (e.SqliteErrorCode == 19 && attempt < 3 && e.Message.Contains("users.uid"))
            {
                // a public-id collision: draw again
            }
        }
    }

    private static string NewPublicId()
    {
        const string alphabet = "ABCDEFGHJKLMNPQRSTUVWXYZ";
        Span<char> text = stackalloc char[8];
        for (int i = 0; i < text.Length; i++) text[i] = alphabet[RandomNumberGenerator.GetInt32(alphabet.Length)];
        return "LD" + new string(text);
    }

    private static UserRecord? One(SqliteConnection c, string sql, params (string, object?)[] p)
    {
        using var cmd = Database.Command(c, sql, p);
        return Read(cmd);
    }

    private static UserRecord? Read(SqliteCommand cmd)
    {
        using var r = cmd.ExecuteReader();
        if (!r.Read()) return null;
        return new UserRecord(r.GetString(0), r.GetString(1), r.GetString(2), r.GetString(3), checked((int)r.GetInt64(4)),
            r.IsDBNull(5) ? null : r.GetString(5), r.IsDBNull(6) ? null : r.GetString(6), r.GetString(7));
    }
}
