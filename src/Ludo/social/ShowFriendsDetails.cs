using Ludo.Frontend;
using Ludo.Online;
using Ludo.Platform;

namespace Ludo.Social;

/// <summary>
/// The friends popup of the menu: four tabs over the challenges view, the friend requests, friends
/// from the social login and the user's friends ("buddies"). The lists are the server's: choosing a
/// tab asks for it, and the answer rebuilds its rows whole.
/// </summary>
public sealed class ShowFriendsDetails : Component
{
    public static ShowFriendsDetails? Inst;

    public const string Challenges = "challenges", BuddyRequests = "buddyRequests", FacebookFriends = "facebookFriends", Buddies = "buddies";
    public static readonly string[] TabNames = [Challenges, BuddyRequests, FacebookFriends, Buddies];

    /// <summary>The tab buttons' pictures, in the order of <see cref="TabNames"/>.</summary>
    public Image?[] TabImages = new Image?[4];
    public Texture2D? TabSelected, TabUnselected;
    public Node? challengesView, requestsView, friendsView, facebookView;
    public Template? requestRowTemplate, friendRowTemplate;
    public Node? requestParent, friendParent;
    /// <summary>Shown over an empty list, saying so.</summary>
    public Label? requestsEmpty, friendsEmpty;
    public Node? friendList_popup;
    /// <summary>The menu's marker for waiting requests.</summary>
    public Node? HighLight;
    /// <summary>The social-login controls of the Facebook tab: sign in when signed out, the friends query when in.</summary>
    public Button? socialLoginButton, socialFriendsButton;
    public Label? facebookText;
    /// <summary>Runs when the popup closes itself, so the menu knows it is shut.</summary>
    public Action? Closed;

    public string SelectedTab { get; private set; } = "";

    private readonly FriendPictures _pictures = new();
    private bool _facebookQueryShown;

    public static ShowFriendsDetails? In(Game? game) => SingleInstance.In(Inst, game);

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

    // Every opening starts on the requests, which is also how the popup asks for them first.
    protected internal override void Update()
    {
        if (FriendScreenRouter.JustOpened(Game, friendList_popup ?? Node, ref _wasShown)) ClickEvent(BuddyRequests);
    }

    public void ClickEvent(string tab)
    {
        for (int i = 0; i < TabImages.Length; i++)
            if (TabImages[i] is { } img) img.Texture = TabUnselected;
        challengesView?.SetActive(false);
        requestsView?.SetActive(false);
        friendsView?.SetActive(false);
        facebookView?.SetActive(false);
        _facebookQueryShown = false;
        int index = Array.IndexOf(TabNames, tab);
        if (index < 0) { SelectedTab = ""; return; }
        SelectedTab = tab;
        if (TabImages[index] is { } selected) selected.Texture = TabSelected;
        switch (tab)
        {
            case Challenges:
                challengesView?.SetActive(true);
                break;
            case BuddyRequests:
                Send(SocketEventManager.Inst.ListFriendRequest());
                requestsView?.SetActive(true);
                break;
            case FacebookFriends:
                // Friends from the social login are asked for only when the user presses for it.
                ShowFacebookView();
                break;
            case Buddies:
                Check_FrindList(new System.Text.Json.Nodes.JsonArray());
                friendsView?.SetActive(true);
                break;
        }
    }

    private void ShowFacebookView()
    {
        facebookView?.SetActive(true);
        // The login's token lives in memory only: after a restart the user signs in again before asking.
        bool signedIn = FacebookManager.In(Game) is { Sdk.IsLoggedIn: true };
        socialLoginButton?.Node.SetActive(!signedIn);
        socialFriendsButton?.Node.SetActive(signedIn);
        if (facebookText != null)
            facebookText.Text = signedIn
                ? "Find the friends of your social account who play Ludo and are your friends here."
                : "Sign in with your social account to find your friends there.";
    }

    /// <summary>The Facebook tab's query: the answer comes back as a friend list, shown in this tab.</summary>
    public void GetSocialFriends()
    {
        if (FacebookManager.In(Game) is not { } fb) return;
        _facebookQueryShown = true;
        if (facebookText != null) facebookText.Text = "Looking for your friends…";
        fb.GetFriends();
    }

    public void SocialLogin() => FacebookManager.In(Game)?.Call_FB_Login();

    public void Check_FrindList(System.Text.Json.Nodes.JsonArray ids) => Send(SocketEventManager.Inst.Friend_List(ids, 2));

    public void ShowBuddiesList()
    {
        if (friendParent == null || friendRowTemplate == null) return;
        Clear(friendParent);
        var friends = Game_Config.In(Game)?.fb_FriendDetail ?? [];
        foreach (var f in friends)
        {
            var row = friendRowTemplate.Instantiate(friendParent);
            if (row.GetComponent<FriendListData>() is { } data)
            {
                data.FriendDetail = f;
                data.Pictures = _pictures;
                data.SetData();
            }
        }
        if (friendsEmpty != null)
        {
            friendsEmpty.Node.SetActive(friends.Count == 0);
            friendsEmpty.Text = _facebookQueryShown ? "None of your social friends are your friends here yet." : "No friends yet. Add players from their profile at a table.";
        }
        if (_facebookQueryShown)
        {
            // The social query's answer is shown under its own tab.
            facebookView?.SetActive(false);
            friendsView?.SetActive(true);
        }
        ScrollToTop(friendParent);
    }

    public void Check_Request()
    {
        if (requestParent == null || requestRowTemplate == null) return;
        Clear(requestParent);
        var requests = Game_Config.In(Game)?.Game_FriendRequest ?? [];
        foreach (var r in requests)
        {
            var row = requestRowTemplate.Instantiate(requestParent);
            if (row.GetComponent<RequestActionData>() is { } data)
            {
                data.FR = r;
                data.Pictures = _pictures;
                data.SetData();
            }
        }
        requestsEmpty?.Node.SetActive(requests.Count == 0);
        ScrollToTop(requestParent);
    }

    public void HideRequestHighlight() => HighLight?.SetActive(false);

    public void Close_Friend_Popup()
    {
        if (friendList_popup is { ActiveSelf: true } root) PopupAnim.Hide(root);
        Closed?.Invoke();
    }

    private static void Clear(Node parent)
    {
        for (int i = parent.ChildCount - 1; i >= 0; i--) parent.GetChild(i).Destroy();
    }

    private static void ScrollToTop(Node content)
    {
        if (content.Parent?.GetComponent<ScrollRect>() is { } scroll) scroll.NormalizedPosition = 1f;
    }

    private void Send(System.Text.Json.Nodes.JsonObject request) => SocketHandler.In(Game)?.SendData(request);
}
