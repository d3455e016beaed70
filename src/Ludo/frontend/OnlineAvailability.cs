using Ludo.Core;
using Ludo.Online;
using Ludo.Platform;

namespace Ludo.Frontend;

/// <summary>
/// Whether an online match can start now, and if not, why, in words for the player. The sign-in mode alone
/// is not enough: after a loss the user is still "online" by mode while the connection is gone, and a join
/// request sent then would go nowhere.
/// </summary>
public static class OnlineAvailability
{
    public const string NoInternet = "No internet connection.";
    public const string OfflineStart = "Playing offline: the game server did not answer.";
    public const string NotSignedIn = "Playing offline: not signed in to the game server.";
    public const string Connecting = "Connecting to the game server...";
    public const string Lost = "The connection to the game server was lost. Reconnecting...";

    /// <summary>Null when online play can start; otherwise the reason it cannot.</summary>
    public static string? WhyNot(Game game)
    {
        if (game.Device.Reachability == NetworkReachability.NotReachable) return NoInternet;
        if (SingleInstance.In(GameWithComputer.Inst, game) is { isForcelyPlayGameOfflineMode: true }) return OfflineStart;
        if (Game_Config.In(game) is not { gameMode: Game_Mode.Online }) return NotSignedIn;
        var handler = SocketHandler.In(game);
        if (handler?.socket == null) return Connecting;
        bool lostState = handler.socketState is SocketState.Close or SocketState.Error;
        if (!handler.socket.IsConnected) return lostState ? Lost : Connecting;
        return lostState ? Lost : null;
    }

    /// <summary>The short form for a label beside a button.</summary>
    public static string Short(string why) => why switch
    {
        NoInternet => "No internet",
        Lost => "Reconnecting",
        Connecting => "Connecting",
        _ => "Offline",
    };
}
