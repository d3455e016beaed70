using Ludo.Frontend;
using Ludo.Online;
using Ludo.Platform;

namespace Ludo.Economy;

/// <summary>
/// The pending coin credit: coins earned or bought on the device wait in "Off_Coins" until the server
/// confirms them with its "URC" answer. Every source adds to the pending total; replacing it would drop
/// coins the server has not confirmed yet.
///
/// The pending total travels with an id of its own ("Off_Coins_Id"), made when the total starts from
/// nothing and kept while it grows, so the server can tell a resend of the same total from new coins.
/// </summary>
public static class PendingCredit
{
    public static int Amount(Game game) => game.Prefs.GetInt(PrefKeys.Off_Coins);

    /// <summary>Adds to the pending total; a total that starts from nothing gets a new id.</summary>
    public static void Add(Game game, int coins)
    {
        if (coins <= 0) return;
        var prefs = game.Prefs;
        int pending = prefs.GetInt(PrefKeys.Off_Coins);
        if (pending <= 0 || prefs.GetString(PrefKeys.Off_Coins_Id).Length == 0)
            prefs.SetString(PrefKeys.Off_Coins_Id, NewId());
        prefs.SetInt(PrefKeys.Off_Coins, (int)Math.Min((long)Math.Max(pending, 0) + coins, int.MaxValue));
    }

    /// <summary>Reports the pending total to the server ("URC"); nothing happens without a connection.</summary>
    public static void Send(Game game) => SocketHandler.In(game)?.SendData(SocketEventManager.Inst.UpdateChips());

    public static bool IsOnlineMode(Game game) => Game_Config.In(game) is { gameMode: Game_Mode.Online };

    /// <summary>
    /// 24 hex digits from a new GUID's random bytes (the runtime fills them from the system's secure source): an
    /// offline win need not load the cryptography library, which only online play uses.
    /// </summary>
    private static string NewId()
    {
        Span<byte> bytes = stackalloc byte[16];
        Guid.NewGuid().TryWriteBytes(bytes);
        // The version and variant bits sit in bytes 7 and 8; the twelve taken skip both.
        return Convert.ToHexStringLower(bytes[..7]) + Convert.ToHexStringLower(bytes[9..14]);
    }
}
