using System.Globalization;
using System.Security.Cryptography;
using Orleans;
using Orleans.Runtime;

namespace Ludo.Server.Tables;

/// <summary>The joining codes of the private tables that run now, each with its room.</summary>
[GenerateSerializer]
public sealed class PrivateCodesState
{
    [Id(0)] public Dictionary<string, string> RoomByCode { get; set; } = new(StringComparer.Ordinal);
}

/// <summary>
/// One for the cluster: hands out the six-digit codes friends join private tables with. A code is
/// drawn from a strong random source, so the next table's code says nothing about this one's, and it
/// is unique among the tables that run; it is free again once its table is over.
/// </summary>
public sealed class PrivateTableDirectory(
    [PersistentState("private-codes", TableStorage.Name)] IPersistentState<PrivateCodesState> codes) : Grain, IPrivateTableDirectory
{
    public const long Key = 0;
    public const int CodeDigits = 6;

    public async Task<string?> Reserve(string roomId)
    {
        var map = codes.State.RoomByCode;
        // A million codes against at most a few thousand running tables: a free one comes at the first draw or so.
        for (int attempt = 0; attempt < 64; attempt++)
        {
            string code = RandomNumberGenerator.GetInt32(1_000_000).ToString("D6", CultureInfo.InvariantCulture);
            if (map.ContainsKey(code)) continue;
            map[code] = roomId;
            await codes.WriteStateAsync();
            return code;
        }
        return null;
    }

    public Task<string?> RoomOf(string code) =>
        Task.FromResult(codes.State.RoomByCode.TryGetValue(code, out var room) ? room : null);

    public async Task Release(string code, string roomId)
    {
        if (codes.State.RoomByCode.TryGetValue(code, out var room) && room == roomId)
        {
            codes.State.RoomByCode.Remove(code);
            await codes.WriteStateAsync();
        }
    }
}
