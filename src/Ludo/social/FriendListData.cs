using Ludo.Core;
using Ludo.Frontend;
using Ludo.Online;
using Ludo.Platform;

namespace Ludo.Social;

/// <summary>
/// One friend row, in the friends popup or the invite dialog: picture, name, whether the friend is
/// signed in now, an invite control, and a remove control that asks first in a small popup on the row.
/// </summary>
public sealed class FriendListData : Component
{
    public FacebookFriendOnline? FriendDetail;
    public Image? Avatar;
    public Label? NameText;
    /// <summary>The confirmation shown before the friend is removed.</summary>
    public Node? CloseSecond_Popup;
    public Image? OnlineDot;
    public Label? StatusText;
    public Button? InviteButton;
    /// <summary>The control that asks to remove the friend; the invite dialog's rows go without it.</summary>
    public Node? RemoveControl;
    /// <summary>Where the row's picture comes from; the list that made the row shares one among its rows.</summary>
    public FriendPictures? Pictures;

    public const float RemoveDelay = 0.2f;
    public static readonly Color OnlineColor = Color.FromHex("#2FBF4A"), OfflineColor = Color.FromHex("#9A98A8");

    private GameWithComputer? Flags => GameWithComputer.Inst is { } g && g.IsLiveIn(Game) ? g : null;

    public bool IsOnline => FriendDetail is { socketId.Length: > 0 };

    public void SetData()
    {
        if (FriendDetail == null) return;
        if (NameText != null) NameText.Text = FriendText.Name(FriendDetail.un);
        bool online = IsOnline;
        if (OnlineDot != null) OnlineDot.Color = online ? OnlineColor : OfflineColor;
        if (StatusText != null) StatusText.Text = online ? "Online" : "Offline";
        // At a private table only a friend who is signed in can be reached; anywhere else the invite
        // control leads to making a table first, which works for every friend.
        if (InviteButton != null) InviteButton.Interactable = online || Flags is not { isPrivateTableMode: true };
        if (Avatar != null) (Pictures ??= new FriendPictures()).Show(this, Avatar, FriendDetail.pp);
        CloseSecond_Popup?.SetActive(false);
    }

    public void Unfrind_Button_Click()
    {
        if (FriendDetail == null) return;
        SocketHandler.In(Game)?.SendData(SocketEventManager.Inst.UnFriend(FriendDetail._id, FriendDetail.uid));
        Game_Config.In(Game)?.fb_FriendDetail.RemoveAll(f => f._id == FriendDetail._id);
        CloseSecond_Popup?.SetActive(false);
        Invoke(() => Node.Destroy(), RemoveDelay);
    }

    public void Close_Small_Click() => CloseSecond_Popup?.SetActive(true);

    public void Close_Big_Click() => CloseSecond_Popup?.SetActive(false);

    public void Invite_Button()
    {
        if (FriendDetail == null) return;
        if (Flags is { isPrivateTableMode: true })
        {
            string code = SocketEventReceiver.In(Game)?.PrivateTableJoiningCode ?? "";
            SocketHandler.In(Game)?.SendData(SocketEventManager.InviteFriend(FriendDetail.socketId, code));
            InviteToPlay.In(Game)?.Close_Click();
            return;
        }
        ShowFriendsDetails.In(Game)?.Close_Friend_Popup();
        PlayWithFriendPanel.In(Game)?.PlayWithFriend();
    }
}
