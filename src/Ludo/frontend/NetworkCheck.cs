using System.Collections;
using Ludo.Online;
using Ludo.Platform;

namespace Ludo.Frontend;

/// <summary>
/// Watches reachability on the start-up screen and shows the connection's no-internet notice about a
/// second after the network goes, hiding it again once the device is reachable and the connection open.
/// </summary>
public sealed class NetworkCheck : Component
{
    /// <summary>True when the device reports any reachability, carrier data or local network.</summary>
    public static bool IsInternetConnection() =>
        Game.Current is { } g && g.Device.Reachability != NetworkReachability.NotReachable;

    protected override void Start() => StartRoutine(Watch());

    private IEnumerator Watch()
    {
        yield return new WaitForSecondsRealtime(2f);
        while (true)
        {
            if (Game.Device.Reachability != NetworkReachability.NotReachable)
            {
                if (SocketHandler.In(Game) is { socketState: SocketState.Open or SocketState.Running } h) h.HideNotice();
                yield return new WaitForSecondsRealtime(2f);
            }
            else
            {
                yield return new WaitForSecondsRealtime(1f);
                SocketHandler.In(Game)?.ShowNotice();
            }
        }
    }
}
