using System.Text.Json.Nodes;
using Ludo.Frontend;
using Ludo.Online;
using Ludo.Platform;

namespace Ludo.Social;

/// <summary>
/// The invite dialog of a private table, opened from an empty seat of the match-making screen: the
/// friends signed in now (the ones an invitation can reach), and all friends.
/// </summary>
public sealed class InviteToPlay : Component
{
    public static InviteToPlay? Inst;

    public Template? friendRowTemplate;
    public Node? onlineParent, allParent;
    public Node? onlineView, allView;
    public Image? onlineTab, allTab;
    public Texture2D? TabSelected, TabUnselected;
    public Label? onlineEmpty, allEmpty;
    /// <summary>The dialog's root, hidden by <see cref="Close_Click"/>.</summary>
    public Node? Root;

    private readonly FriendPictures _pictures = new();

    public static InviteToPlay? In(Game? game) => SingleInstance.In(Inst, game);

    protected override void Awake()
    {
        Inst = this;
        FriendScreenRouter.Register(Game);
    }

    protected override void OnDestroy()
    {
        if (Inst == this) Inst = null;
    }

    private bool _wasShown;

    // Each opening asks afresh: who is signed in changes by the minute.
    protected internal override void Update()
    {
        if (!FriendScreenRouter.JustOpened(Game, Root ?? Node, ref _wasShown)) return;
        Check_FrindList(new JsonArray());
        OnlineList();
    }

    public void Check_FrindList(JsonArray ids) => SocketHandler.In(Game)?.SendData(SocketEventManager.Inst.Friend_List(ids, 2));

    public void OnlineList()
    {
        onlineView?.SetActive(true);
        allView?.SetActive(false);
        if (onlineTab != null) onlineTab.Texture = TabSelected;
        if (allTab != null) allTab.Texture = TabUnselected;
    }

    public void AllList()
    {
        onlineView?.SetActive(false);
        allView?.SetActive(true);
        if (onlineTab != null) onlineTab.Texture = TabUnselected;
        if (allTab != null) allTab.Texture = TabSelected;
        ShowAllBuddiesList();
    }

    public void Close_Click()
    {
        if ((Root ?? Node) is { ActiveSelf: true } root) PopupAnim.Hide(root);
    }

    public void ShowBuddiesList()
    {
        int n = Fill(onlineParent, f => f.socketId.Length > 0);
        onlineEmpty?.Node.SetActive(n == 0);
        // The all-friends list follows the same answer when it is the one shown.
        if (allView is { ActiveSelf: true }) ShowAllBuddiesList();
    }

    public void ShowAllBuddiesList()
    {
        int n = Fill(allParent, _ => true);
        allEmpty?.Node.SetActive(n == 0);
    }

    private int Fill(Node? parent, Func<FacebookFriendOnline, bool> shown)
    {
        if (parent == null || friendRowTemplate == null) return 0;
        for (int i = parent.ChildCount - 1; i >= 0; i--) parent.GetChild(i).Destroy();
        int count = 0;
        foreach (var f in Game_Config.In(Game)?.fb_FriendDetail ?? [])
        {
            if (!shown(f)) continue;
            var row = friendRowTemplate.Instantiate(parent);
            if (row.GetComponent<FriendListData>() is { } data)
            {
                data.FriendDetail = f;
                data.Pictures = _pictures;
                data.SetData();
                data.RemoveControl?.SetActive(false);
            }
            count++;
        }
        return count;
    }
}
