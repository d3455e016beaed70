using System.Numerics;
using Ludo.Core;
using Ludo.Online;
using Ludo.Platform;

namespace Ludo.Social;

/// <summary>
/// The invitation banner: a friend's invitation to his private table slides in over the menu with
/// accept and reject. Only the newest invitation is kept. It lives for the whole run, so an
/// invitation that comes during a match is kept (but not shown) too.
/// </summary>
public sealed class InvitationPlay : Component, IInvitationScreen
{
    public static InvitationPlay? Inst;

    public Invitation? invi;
    public Image? Avatar;
    public Label? NameText;
    /// <summary>The banner that slides.</summary>
    public Node? NotiObj;

    public const float ShownHeight = 0, HiddenHeight = 1200, SlideSeconds = 0.5f;

    private readonly FriendPictures _pictures = new();

    public static InvitationPlay? In(Game? game) => SingleInstance.In(Inst, game);

    private GameWithComputer? Flags => GameWithComputer.Inst is { } g && g.IsLiveIn(Game) ? g : null;

    protected override void Awake()
    {
        Inst = this;
        Register();
        if (NotiObj != null) NotiObj.Position = new Vector2(NotiObj.Position.X, HiddenHeight);
    }

    protected override void OnDestroy()
    {
        if (Inst == this) Inst = null;
        if (SocketEventReceiver.In(Game) is { } r && r.invitationScreen == this) r.invitationScreen = null;
    }

    // The dispatcher may be made again (a new connection); the banner stays its listener.
    protected internal override void Update() => Register();

    private void Register()
    {
        if (SocketEventReceiver.In(Game) is { } r && r.invitationScreen != this) r.invitationScreen = this;
    }

    public void ShowInvitation(Invitation invitation)
    {
        invi = invitation;
        SetData();
    }

    public void SetData()
    {
        if (invi == null) return;
        if (NameText != null) NameText.Text = FriendText.Name(invi.un);
        if (Avatar != null) _pictures.Show(this, Avatar, invi.pp);
        if (Game.Screens.ActiveScreenName == SceneNames.MenuScene) Slide(ShownHeight);
    }

    public bool IsShown => NotiObj != null && Math.Abs(NotiObj.Position.Y - ShownHeight) < 0.5f;

    public void Accept_Click()
    {
        if (invi == null) return;
        SocketHandler.In(Game)?.SendData(SocketEventManager.Inst.Get_PrivateRoom_ID(invi.roomId));
        Slide(HiddenHeight);
        if (Flags is { } f)
        {
            f.isPrivateTableMode = true;
            f.isOnlineMultiplayer = true;
        }
        if (PlayWithFriendPanel.In(Game) is { } panel)
        {
            panel.Joined();
            panel.ShowGameConfiguration();
        }
        else SocketEventReceiver.In(Game)?.gameConfiguration?.ShowGameConfiguration();
    }

    public void Reject_Click() => Slide(HiddenHeight);

    private void Slide(float height)
    {
        if (NotiObj == null) return;
        Tween.Cancel(NotiObj);
        Tween.LocalMove(NotiObj, new Vector2(NotiObj.Position.X, height), SlideSeconds, Ease.EaseInOutExpo).SetIgnoreTimeScale();
    }
}
