using System.Text.Json.Nodes;

namespace Ludo.Server.Game;

internal sealed record TableType(string Id, bool IsPrivate, int EntryFee, int TwoPlayers, int FourPlayers);

/// <summary>
/// The kinds of table a player can sit at. The prize keeps a tenth of the pot back (two players
/// pay twice the fee, four pay four times), which is what stops coins from multiplying.
/// Ids are stable because clients send them back to join.
/// </summary>
internal sealed class TableCatalogue(IReadOnlyList<TableType> tables)
{
    public IReadOnlyList<TableType> Tables { get; } = tables;

    public static TableCatalogue Default { get; } = new(
    [
        Make("pub-0500", false, 500), Make("pub-1000", false, 1_000), Make("pub-2500", false, 2_500),
        Make("pub-5000", false, 5_000), Make("pub-10000", false, 10_000), Make("pub-25000", false, 25_000),
        Make("prv-0500", true, 500), Make("prv-1000", true, 1_000), Make("prv-5000", true, 5_000), Make("prv-10000", true, 10_000),
    ]);

    public TableType? Find(string id) => Tables.FirstOrDefault(t => t.Id == id);

    public JsonArray ToJson()
    {
        var list = new JsonArray();
        foreach (var t in Tables)
            list.Add(new JsonObject
            {
                ["_id"] = t.Id,
                ["Type"] = t.IsPrivate ? "private" : "public",
                ["EntryFee"] = t.EntryFee,
                ["TwoPlayers"] = t.TwoPlayers,
                ["FourPlayers"] = t.FourPlayers,
            });
        return list;
    }

    private static TableType Make(string id, bool isPrivate, int fee) =>
        new(id, isPrivate, fee, fee * 2 * 9 / 10, fee * 4 * 9 / 10);
}
