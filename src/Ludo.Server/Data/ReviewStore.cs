/*
 * Keeps incoming reviews in one SQLite table, where the row id stands for age: trimming cuts by id
 * and the listing sorts by it.
 */
namespace Ludo.Server.Data;

internal sealed class ReviewStore(Database db, TimeProvider clock)
{
    /// <summary>Stores a review and drops the oldest beyond <paramref name="keep"/>, so the table has a ceiling whatever arrives.</summary>
    public Task<long> AddAsync(string package, int star, string text, string remote, int keep = int.MaxValue) => db.RunAsync(c =>
    {
        using var cmd = Database.Command(c, """
            INSERT INTO reviews (package, star, text, remote, created_at) VALUES ($p, $s, $t, $r, $at) RETURNING id
            """, ("$p", package), ("$s", star), ("$t", text), ("$r", remote), ("$at", clock.GetUtcNow().ToUnixTimeMilliseconds()));
        long id = (long)cmd.ExecuteScalar()!;
        // The cut is by id, not by row count: with id 1000 and keep 100, ids up to 900 go and 901
        // to 1000 stay, fewer rows if ids have gaps. A keep of 0 deletes the new row too.
        if (keep < int.MaxValue)
            Database.Execute(c, "DELETE FROM reviews WHERE id <= $cut", ("$cut", id - keep));
        return id;
    });

    public Task<long> CountAsync() => db.RunAsync(c =>
    {
        using var cmd = Database.Command(c, "SELECT COUNT(*) FROM reviews");
        return (long)cmd.ExecuteScalar()!;
    });

    /// <summary>
    /// Newest first by id; a negative count means no limit to SQLite.
    /// </summary>
    public Task<List<(string Package, int Star, string Text)>> LatestAsync(int count) => db.RunAsync(c =>
    {
        using var cmd = Database.Command(c, "SELECT package, star, text FROM reviews ORDER BY id DESC LIMIT $n", ("$n", count));
        using var r = cmd.ExecuteReader();
        var list = new List<(string, int, string)>();
        while (r.Read()) list.Add((r.GetString(0), r.GetInt32(1), r.GetString(2)));
        return list;
    });
}
