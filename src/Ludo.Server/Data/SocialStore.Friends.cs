using Microsoft.Data.Sqlite;

namespace Ludo.Server.Data;

/// <summary>A player as the friend screens show him.</summary>
internal sealed record SocialPerson(string Id, string Uid, string Name, string Avatar, int Chips, string? SocialId);

internal enum FriendRequestOutcome
{
    Sent,
    /// <summary>A request from the same sender is already waiting: nothing changes.</summary>
    AlreadyPending,
    /// <summary>The other side had asked first, so asking back is consent from both.</summary>
    Befriended,
    AlreadyFriends,
    /// <summary>The receiver blocks the sender. The sender is not told; the request simply never arrives.</summary>
    Dropped,
    /// <summary>The sender blocks the receiver and must unblock first.</summary>
    SenderBlocks,
    Self,
    UnknownUser,
}

internal enum FriendAnswerOutcome { Accepted, Rejected, NoSuchRequest }

internal enum UnfriendOutcome { Ended, NotFriends }

internal enum BlockOutcome { Blocked, AlreadyBlocked, Self, UnknownUser }

internal enum UnblockOutcome { Unblocked, NotBlocked }

/// <summary>
/// How the user stands with another player, in the profile popup's terms: <see cref="Accept"/> is
/// 1 when the user's own request waits, 2 when the other's request waits for the user, 0 otherwise.
/// </summary>
internal sealed record SocialRelation(bool IsFriend, bool IsBlocked, int Accept, int Played, int Won);

/// <summary>
/// Friendships, friend requests and blocks between game accounts. A request waits until its
/// receiver answers; a friendship is stored in both directions so either side lists it with one
/// index lookup. Every operation is one job on the database's writer, so each transition is atomic
/// against any other request racing it.
/// </summary>
internal sealed partial class SocialStore
{
    /// <summary>A receiver sees at most this many waiting requests, newest first.</summary>
    public const int MaxListedRequests = 500;

    public Task<FriendRequestOutcome> SendFriendRequestAsync(string from, string to) => db.RunAsync(c =>
    {
        if (from == to) return FriendRequestOutcome.Self;
        if (!Exists(c, to)) return FriendRequestOutcome.UnknownUser;
        if (Blocks(c, from, to)) return FriendRequestOutcome.SenderBlocks;
        if (Blocks(c, to, from)) return FriendRequestOutcome.Dropped;
        if (AreFriends(c, from, to)) return FriendRequestOutcome.AlreadyFriends;
        if (Pending(c, to, from))
        {
            Befriend(c, from, to);
            return FriendRequestOutcome.Befriended;
        }
        int added = Database.Execute(c, "INSERT OR IGNORE INTO friend_requests (from_user, to_user, created_at) VALUES ($f, $t, $now)",
            ("$f", from), ("$t", to), ("$now", Now()));
        return added == 1 ? FriendRequestOutcome.Sent : FriendRequestOutcome.AlreadyPending;
    });

    /// <summary>The user answers a request that <paramref name="sender"/> sent him; there is nothing to answer unless one waits.</summary>
    public Task<FriendAnswerOutcome> AnswerFriendRequestAsync(string user, string sender, bool accept) => db.RunAsync(c =>
    {
        int removed = Database.Execute(c, "DELETE FROM friend_requests WHERE from_user = $s AND to_user = $u", ("$s", sender), ("$u", user));
        if (removed == 0) return FriendAnswerOutcome.NoSuchRequest;
        if (!accept) return FriendAnswerOutcome.Rejected;
        Befriend(c, user, sender);
        return FriendAnswerOutcome.Accepted;
    });

    public Task<UnfriendOutcome> UnfriendAsync(string user, string other) => db.RunAsync(c =>
        EndFriendship(c, user, other) > 0 ? UnfriendOutcome.Ended : UnfriendOutcome.NotFriends);

    /// <summary>Blocking ends a friendship and withdraws every request between the two, either way.</summary>
    public Task<BlockOutcome> BlockAsync(string user, string other) => db.RunAsync(c =>
    {
        if (user == other) return BlockOutcome.Self;
        if (!Exists(c, other)) return BlockOutcome.UnknownUser;
        EndFriendship(c, user, other);
        Database.Execute(c, "DELETE FROM friend_requests WHERE (from_user = $a AND to_user = $b) OR (from_user = $b AND to_user = $a)",
            ("$a", user), ("$b", other));
        int added = Database.Execute(c, "INSERT OR IGNORE INTO blocks (blocker, blocked, created_at) VALUES ($a, $b, $now)",
            ("$a", user), ("$b", other), ("$now", Now()));
        return added == 1 ? BlockOutcome.Blocked : BlockOutcome.AlreadyBlocked;
    });

    /// <summary>Lifting a block restores nothing: a friendship it ended has to be asked for again.</summary>
    public Task<UnblockOutcome> UnblockAsync(string user, string other) => db.RunAsync(c =>
        Database.Execute(c, "DELETE FROM blocks WHERE blocker = $a AND blocked = $b", ("$a", user), ("$b", other)) > 0
            ? UnblockOutcome.Unblocked : UnblockOutcome.NotBlocked);

    public Task<List<SocialPerson>> FriendListAsync(string user) => db.RunAsync(c => People(c, """
        SELECT u.id, u.uid, u.name, u.avatar, u.chips, u.social_id FROM friendships f
        JOIN users u ON u.id = f.friend_id WHERE f.user_id = $u ORDER BY u.name COLLATE NOCASE, u.id
        """, ("$u", user)));

    /// <summary>Requests waiting for the user's answer, newest first.</summary>
    public Task<List<SocialPerson>> RequestsToAsync(string user) => db.RunAsync(c => People(c, $"""
        SELECT u.id, u.uid, u.name, u.avatar, u.chips, u.social_id FROM friend_requests r
        JOIN users u ON u.id = r.from_user WHERE r.to_user = $u ORDER BY r.created_at DESC, u.id LIMIT {MaxListedRequests}
        """, ("$u", user)));

    public Task<bool> AreFriendsAsync(string a, string b) => db.RunAsync(c => AreFriends(c, a, b));

    /// <summary>True when either of the two blocks the other.</summary>
    public Task<bool> EitherBlocksAsync(string a, string b) => db.RunAsync(c => Blocks(c, a, b) || Blocks(c, b, a));

    public Task<SocialRelation> RelationAsync(string user, string other) => db.RunAsync(c =>
    {
        int accept = Pending(c, user, other) ? 1 : Pending(c, other, user) ? 2 : 0;
        using var stats = Database.Command(c, "SELECT played, won FROM match_stats WHERE user_id = $o", ("$o", other));
        using var r = stats.ExecuteReader();
        bool has = r.Read();
        return new SocialRelation(AreFriends(c, user, other), Blocks(c, user, other), accept,
            has ? checked((int)r.GetInt64(0)) : 0, has ? checked((int)r.GetInt64(1)) : 0);
    });

    /// <summary>Counts a finished online match for the player's profile.</summary>
    public Task RecordMatchAsync(string user, bool won) => db.RunAsync(c => Database.Execute(c, """
        INSERT INTO match_stats (user_id, played, won) VALUES ($u, 1, $w)
        ON CONFLICT (user_id) DO UPDATE SET played = played + 1, won = won + excluded.won
        """, ("$u", user), ("$w", won ? 1 : 0)));

    /// <summary>The game account behind a server id, or failing that a public id.</summary>
    public Task<SocialPerson?> PersonAsync(string? id, string? uid) => db.RunAsync(c =>
    {
        const string select = "SELECT id, uid, name, avatar, chips, social_id FROM users WHERE ";
        if (!string.IsNullOrEmpty(id) && People(c, select + "id = $k", ("$k", id)) is [var byId]) return byId;
        if (!string.IsNullOrEmpty(uid) && People(c, select + "uid = $k", ("$k", uid)) is [var byUid]) return byUid;
        return null;
    });

    private long Now() => clock.GetUtcNow().ToUnixTimeMilliseconds();

    private void Befriend(SqliteConnection c, string a, string b)
    {
        Database.Execute(c, "DELETE FROM friend_requests WHERE (from_user = $a AND to_user = $b) OR (from_user = $b AND to_user = $a)",
            ("$a", a), ("$b", b));
        Database.Execute(c, "INSERT OR IGNORE INTO friendships (user_id, friend_id, created_at) VALUES ($a, $b, $now), ($b, $a, $now)",
            ("$a", a), ("$b", b), ("$now", Now()));
    }

    private static int EndFriendship(SqliteConnection c, string a, string b) =>
        Database.Execute(c, "DELETE FROM friendships WHERE (user_id = $a AND friend_id = $b) OR (user_id = $b AND friend_id = $a)",
            ("$a", a), ("$b", b));

    private static bool Exists(SqliteConnection c, string id) => Scalar(c, "SELECT 1 FROM users WHERE id = $a", ("$a", id));

    private static bool AreFriends(SqliteConnection c, string a, string b) =>
        Scalar(c, "SELECT 1 FROM friendships WHERE user_id = $a AND friend_id = $b", ("$a", a), ("$b", b));

    private static bool Blocks(SqliteConnection c, string blocker, string blocked) =>
        Scalar(c, "SELECT 1 FROM blocks WHERE blocker = $a AND blocked = $b", ("$a", blocker), ("$b", blocked));

    private static bool Pending(SqliteConnection c, string from, string to) =>
        Scalar(c, "SELECT 1 FROM friend_requests WHERE from_user = $a AND to_user = $b", ("$a", from), ("$b", to));

    private static bool Scalar(SqliteConnection c, string sql, params (string, object?)[] p)
    {
        using var cmd = Database.Command(c, sql, p);
        return cmd.ExecuteScalar() is not null;
    }

    private static List<SocialPerson> People(SqliteConnection c, string sql, params (string, object?)[] p)
    {
        using var cmd = Database.Command(c, sql, p);
        using var r = cmd.ExecuteReader();
        var list = new List<SocialPerson>();
        while (r.Read())
            list.Add(new SocialPerson(r.GetString(0), r.GetString(1), r.GetString(2), r.GetString(3), checked((int)r.GetInt64(4)),
                r.IsDBNull(5) ? null : r.GetString(5)));
        return list;
    }
}

/// <summary>The tables' finished matches, counted in the social store for the profile.</summary>
internal sealed class SocialMatchRecords(SocialStore social) : Ludo.Server.Tables.IMatchRecords
{
    public async Task Record(IReadOnlyList<(string UserId, bool Won)> players)
    {
        foreach (var (user, won) in players) await social.RecordMatchAsync(user, won);
    }
}
