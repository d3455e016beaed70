using Ludo.Online;
using Ludo.Platform;

namespace Ludo.Social;

/// <summary>
/// The dispatcher knows one friend screen; the friend list goes to the invite dialog while a private
/// table is being set up and to the friends popup otherwise, whichever of them lives right now.
/// </summary>
internal sealed class FriendScreenRouter(Game game) : IFriendScreens
{
    public static void Register(Game game)
    {
        if (SocketEventReceiver.In(game) is { } r && r.friendScreens is not FriendScreenRouter) r.friendScreens = new FriendScreenRouter(game);
    }

    /// <summary>
    /// A friend screen's frame: the router stays the dispatcher's (a new connection makes a new
    /// dispatcher), and true once on the frame the screen's root has come into view.
    /// </summary>
    public static bool JustOpened(Game game, Node root, ref bool wasShown)
    {
        Register(game);
        bool shown = root.ActiveInHierarchy;
        bool opened = shown && !wasShown;
        wasShown = shown;
        return opened;
    }

    public void ShowFriendList(bool forInvitation)
    {
        if (forInvitation) InviteToPlay.In(game)?.ShowBuddiesList();
        else ShowFriendsDetails.In(game)?.ShowBuddiesList();
    }

    public void ShowFriendRequests() => ShowFriendsDetails.In(game)?.Check_Request();
}
