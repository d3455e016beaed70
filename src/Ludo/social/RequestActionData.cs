using Ludo.Frontend;
using Ludo.Online;
using Ludo.Platform;

namespace Ludo.Social;

/// <summary>One friend request waiting for the user's answer: picture, name, accept and reject.</summary>
public sealed class RequestActionData : Component
{
    public FriendRequest? FR;
    public Image? Avatar;
    public Label? NameText;
    public FriendPictures? Pictures;

    public void SetData()
    {
        if (FR == null) return;
        if (NameText != null) NameText.Text = FriendText.Name(FR.un);
        if (Avatar != null) (Pictures ??= new FriendPictures()).Show(this, Avatar, FR.pp);
    }

    public void OnClick_Accept() => Answer(1);

    public void OnClick_Reject() => Answer(0);

    private void Answer(int accept)
    {
        if (FR == null) return;
        SocketHandler.In(Game)?.SendData(SocketEventManager.Inst.ActionFriendRequest(FR._id, FR.uid, accept));
        Game_Config.In(Game)?.Game_FriendRequest.RemoveAll(r => r._id == FR._id);
        // The marker goes with the first answer, even while other requests still wait: it announces that
        // there are requests, and the user has now seen them.
        ShowFriendsDetails.In(Game)?.HideRequestHighlight();
        if (SocketEventReceiver.In(Game) is { } receiver) receiver.friendRequestCounter = 0;
        foreach (var b in Node.GetComponentsInChildren<Button>()) b.Interactable = false;
        Invoke(() => Node.Destroy(), FriendListData.RemoveDelay);
    }
}
