/*
 * Builds the node trees of the friends popup and the invite dialog and connects their buttons to
 * the controllers ShowFriendsDetails and InviteToPlay. Both builders take the same path: a hidden
 * root with a window, then the controller, then tabs and views whose nodes are stored in the
 * controller, and last Hold, which puts popup and controller into the tree. Views start hidden and
 * lists start without rows; the controllers receive the content nodes, row templates and tab
 * textures to fill and switch them. Positions here are offsets from the parent's centre to the
 * node's centre, with y growing downwards.
 */
using System.Numerics;
using Ludo.Platform;
using Ludo.Shared.Art;
using Ludo.Social;

namespace Ludo.Content;

/// <summary>
/// The friends popup (four tabs over the challenges view, the requests, friends from the social login
/// and the user's friends), its two kinds of row, and the invite dialog of a private table, which lists
/// friends in the same rows.
/// </summary>
public static class FriendsPopupLayout
{
    public const string Name = "friendList_popup", InviteName = "InviteToPlay";
    /// <summary>
    /// Avatar, name and status are placed from the row's left edge, but the buttons use fixed
    /// offsets from its centre. A RowWidth of 480 would move the avatar 20 to the left and leave
    /// ACCEPT where it is, so check both kinds when changing it.
    /// </summary>
    public const float RowWidth = 440, RowHeight = 84, RowGap = 8;

    private static readonly Vector2 WindowSize = new(500, 780);
    private static readonly Color TabOn = Color.FromHex("#6A3FD8"), TabOff = Color.FromHex("#B9B3E0");

    /// <summary>
    /// The texture is made at the tab size of the friends popup, 104 by 56; the invite dialog shows
    /// the same one on tabs 180 wide.
    /// </summary>
    public static Texture2D TabSelected => PopupParts.ButtonTexture("tab", 104, 56, TabOn);
    public static Texture2D TabUnselected => PopupParts.ButtonTexture("tab", 104, 56, TabOff);

    /// <summary>
    /// Builds the popup, hidden, under <paramref name="parent"/>. <paramref name="highLight"/> is the menu's
    /// marker for waiting requests, which answering one hides.
    /// </summary>
    public static ShowFriendsDetails Build(Node parent, Node? highLight = null)
    {
        var root = PopupParts.Root(Name);
        root.SetActive(false);
        var window = PopupParts.Window(root, WindowSize);
        PopupParts.Title(window, "FRIENDS");
        var close = PopupParts.CloseButton(window);

        // The controller exists before the tabs and views because their click handlers and out
        // arguments refer to it.
        var popup = new ShowFriendsDetails { friendList_popup = root, HighLight = highLight, TabSelected = TabSelected, TabUnselected = TabUnselected };
        // Captions pair by index with ShowFriendsDetails.TabNames, so a reordering must be made in
        // both. The captions are only shown; the names identify the tabs.
        string[] captions = ["Challenges", "Requests", "Social", "Buddies"];
        for (int i = 0; i < 4; i++)
        {
            // A local of the loop body gives each click handler its own name. A handler that
            // captured i would read 4 by the time of a click, since a for loop shares one
            // variable.
            string tab = ShowFriendsDetails.TabNames[i];
            var node = window.Add("Tab_" + tab, n =>
            {
                // Four tabs 104 wide at a pitch of 110 sit at -165, -55, 55 and 165, which leaves
                // gaps of 6 and centres the row in the window.
                n.Position = new Vector2(-165 + i * 110, -300);
                n.Size = new Vector2(104, 56);
            });
            popup.TabImages[i] = node.AddComponent<Image>(img => img.Texture = TabUnselected);
            node.AddComponent<Button>().OnClick.AddListener(() => popup.ClickEvent(tab));
            node.Add("Text", n => { n.Size = new Vector2(92, 32); n.Position = new Vector2(0, -3); })
                .AddComponent<Label>(l => { l.Text = captions[i]; l.FontSize = 19; l.Bold = true; l.Color = Color.White; });
        }

        popup.challengesView = TextView(window, "challengesView",
            "A challenge is a private table a friend invites you to: the invitation pops up at the bottom of the menu.\n\nTo challenge a friend, open Buddies and press Invite.");

        popup.requestsView = ListView(window, "requestsView", out var requestParent, out popup.requestsEmpty, "No friend requests are waiting.");
        popup.requestParent = requestParent;
        popup.requestRowTemplate = RequestRowTemplate;

        popup.friendsView = ListView(window, "friendsView", out var friendParent, out popup.friendsEmpty, "No friends yet.");
        popup.friendParent = friendParent;
        popup.friendRowTemplate = FriendRowTemplate;

        var fb = TextView(window, "facebookView", "");
        popup.facebookView = fb;
        // Fetched before the two buttons below are added, while the view's own text is the only
        // label under it.
        popup.facebookText = fb.GetComponentInChildren<Label>(true);
        popup.socialFriendsButton = PopupParts.Button(fb, "FindFriends", "FIND FRIENDS", new Vector2(0, 60), new Vector2(240, 72), Theme.Blue, 26);
        popup.socialFriendsButton.OnClick.AddListener(popup.GetSocialFriends);
        // Takes exactly the same place as FIND FRIENDS, so the two are alternatives and only one
        // should be visible at a time.
        popup.socialLoginButton = PopupParts.Button(fb, "SocialSignIn", "SIGN IN", new Vector2(0, 60), new Vector2(240, 72), Theme.Blue, 26);
        popup.socialLoginButton.OnClick.AddListener(popup.SocialLogin);

        close.OnClick.AddListener(popup.Close_Friend_Popup);
        return Hold(parent, root, popup);
    }

    /// <summary>The invite dialog, hidden, under <paramref name="parent"/>: friends signed in now, and all friends.</summary>
    public static InviteToPlay BuildInviteDialog(Node parent)
    {
        var root = PopupParts.Root(InviteName);
        root.SetActive(false);
        var window = PopupParts.Window(root, new Vector2(500, 720));
        PopupParts.Title(window, "INVITE");
        var close = PopupParts.CloseButton(window);
        var dialog = new InviteToPlay { Root = root, TabSelected = TabSelected, TabUnselected = TabUnselected, friendRowTemplate = FriendRowTemplate };
        // Adds one tab and returns its image, which the dialog keeps beside the two textures so
        // that the selected look can be changed later.
        Image Tab(string name, string caption, float x, Action click)
        {
            var node = window.Add(name, n => { n.Position = new Vector2(x, -270); n.Size = new Vector2(180, 56); });
            var img = node.AddComponent<Image>(i => i.Texture = TabUnselected);
            node.AddComponent<Button>().OnClick.AddListener(click);
            node.Add("Text", n => { n.Size = new Vector2(160, 36); n.Position = new Vector2(0, -3); })
                .AddComponent<Label>(l => { l.Text = caption; l.FontSize = 22; l.Bold = true; l.Color = Color.White; });
            return img;
        }
        dialog.onlineTab = Tab("OnlineTab", "Online", -95, dialog.OnlineList);
        dialog.allTab = Tab("AllTab", "All friends", 95, dialog.AllList);
        // The tabs here are centred at -270 and end at -242, so the list starts at -232, higher
        // than in the friends popup, and is 540 high to stay inside the shorter window.
        dialog.onlineView = ListView(window, "onlineView", out var onlineParent, out dialog.onlineEmpty, "None of your friends is signed in now.", top: -232, height: 540);
        dialog.onlineParent = onlineParent;
        dialog.allView = ListView(window, "allView", out var allParent, out dialog.allEmpty, "No friends yet.", top: -232, height: 540);
        dialog.allParent = allParent;
        close.OnClick.AddListener(dialog.Close_Click);
        return Hold(parent, root, dialog);
    }

    /// <summary>
    /// The controller sits on an always-active holder around the popup, so that it is there to take the
    /// server's lists and its peers' calls while the popup itself is hidden.
    /// </summary>
    internal static T Hold<T>(Node parent, Node popup, T controller) where T : Component
    {
        // The holder stays active and only the popup inside it is hidden. The controller must be
        // fully filled in before this call, because here it joins a node and then the live tree.
        var holder = new Node(popup.Name + "_Holder").Stretch();
        holder.AddChild(popup);
        holder.AddComponent(controller);
        parent.AddChild(holder);
        return controller;
    }

    private static Node TextView(Node window, string name, string text)
    {
        var view = window.Add(name, n => { n.Position = new Vector2(0, 40); n.Size = new Vector2(RowWidth, 600); n.SetActive(false); });
        PopupParts.Text(view, "Text", text, new Vector2(0, -80), new Vector2(RowWidth - 20, 260), 24, Theme.TextDark);
        return view;
    }

    /// <summary>A scrolling list: the rows go under <paramref name="content"/>, which grows with them.</summary>
    private static Node ListView(Node window, string name, out Node content, out Label empty, string emptyText, float top = -262, float height = 610)
    {
        var view = window.Add(name, n =>
        {
            // Turns the wanted top edge into a centre: with the defaults, -262 + 610 / 2 = 43, so
            // the list runs from -262 to 348.
            n.Position = new Vector2(0, top + height / 2);
            n.Size = new Vector2(RowWidth + 20, height);
            n.SetActive(false);
        });
        var scroll = view.AddComponent<ScrollRect>();
        content = view.Add("Content", n =>
        {
            // Starts with no height and is fitted to its rows plus 6 of padding at both ends. Six
            // rows need 12 + 6 * 84 + 5 * 8 = 556 and fit in a view of 610; seven need 648 and
            // scroll.
            n.Size = new Vector2(RowWidth, 0);
            n.AddComponent<LayoutGroup>(g => { g.Spacing = RowGap; g.FitContent = true; g.PaddingStart = 6; g.PaddingEnd = 6; });
        });
        scroll.Content = content;
        content.AddComponent<RowCulling>(c => c.Scroll = scroll);
        // The empty text hangs on the view and not on the content, so it takes no slot among the
        // rows and does not scroll with them. It starts hidden.
        empty = PopupParts.Text(view, "Empty", emptyText, new Vector2(0, -height / 2 + 80), new Vector2(RowWidth - 20, 80), 24, Theme.TextDark);
        empty.Node.SetActive(false);
        return view;
    }

    private static Node RowBase(Node row)
    {
        row.Size = new Vector2(RowWidth, RowHeight);
        row.AddComponent<Image>(i => { i.Shape = ShapeKind.RoundedRect; i.CornerRadius = 16; i.Color = PopupParts.RowTint; });
        return row;
    }

    private static Image Avatar(Node row) => row.Add("Avatar", n =>
    {
        n.Position = new Vector2(-RowWidth / 2 + 46, 0);
        n.Size = new Vector2(64, 64);
    }).AddComponent<Image>(i => { i.Texture = Art.Avatar(AvatarArt.Names[0]); i.RaycastTarget = false; });

    private static Label RowName(Node row, float y, float width) => row.Add("Name", n =>
    {
        // Adding half the width keeps the left edge at -130 whatever the width: 150 gives a centre
        // of -55, 180 gives -40. The text may shrink from 24 down to 12 for long names.
        n.Position = new Vector2(-RowWidth / 2 + 90 + width / 2, y);
        n.Size = new Vector2(width, 32);
    }).AddComponent<Label>(l => { l.FontSize = 24; l.Bold = true; l.Color = Theme.TextDark; l.Alignment = TextAlign.Left; l.MinFontSize = 12; });

    private static Button SmallButton(Node row, string name, string text, float x, float width, Color colour)
    {
        var b = PopupParts.Button(row, name, text, new Vector2(x, 0), new Vector2(width, 52), colour, 20);
        return b;
    }

    private static Button CrossButton(Node row, string name, float x)
    {
        var b = SmallButton(row, name, "", x, 46, Theme.Red);
        // The icon takes no pointer hits, so a press on the cross reaches the button beneath it.
        b.Node.Add("Icon", n => { n.Size = new Vector2(22, 22); n.Position = new Vector2(0, -2); })
            .AddComponent<Image>(i => { i.Texture = PopupParts.Icon("close", s => UiArt.Close(s)); i.RaycastTarget = false; });
        return b;
    }

    public static readonly Template RequestRowTemplate = new("RequestRow", row =>
    {
        RowBase(row);
        var data = row.AddComponent<RequestActionData>();
        data.Avatar = Avatar(row);
        // The name ends at 20, ACCEPT covers 46 to 150 and the cross 161 to 207, inside the row's
        // edge at 220. Widening one of them must respect the next.
        data.NameText = RowName(row, 0, 150);
        SmallButton(row, "Accept", "ACCEPT", 98, 104, Theme.ButtonGreen).OnClick.AddListener(data.OnClick_Accept);
        CrossButton(row, "Reject", 184).OnClick.AddListener(data.OnClick_Reject);
    });

    /// <summary>
    /// Used by both the friends popup and the invite dialog, so a change to this row shows in both.
    /// </summary>
    public static readonly Template FriendRowTemplate = new("FriendRow", row =>
    {
        RowBase(row);
        var data = row.AddComponent<FriendListData>();
        data.Avatar = Avatar(row);
        // The name sits above the centre line to leave room for the dot and status below it. At
        // 180 wide it ends at 50, just before INVITE, which starts at 60.
        data.NameText = RowName(row, -12, 180);
        data.OnlineDot = row.Add("OnlineDot", n => { n.Position = new Vector2(-RowWidth / 2 + 98, 18); n.Size = new Vector2(14, 14); })
            .AddComponent<Image>(i => { i.Shape = ShapeKind.Ellipse; i.RaycastTarget = false; });
        data.StatusText = row.Add("Status", n => { n.Position = new Vector2(-RowWidth / 2 + 166, 18); n.Size = new Vector2(110, 24); })
            .AddComponent<Label>(l => { l.FontSize = 18; l.Color = Theme.TextDark; l.Alignment = TextAlign.Left; l.BestFit = false; });
        data.InviteButton = SmallButton(row, "Invite", "INVITE", 108, 96, Theme.ButtonOrange);
        data.InviteButton.OnClick.AddListener(data.Invite_Button);
        var remove = CrossButton(row, "Remove", 184);
        remove.OnClick.AddListener(data.Close_Small_Click);
        // The controller class gets the cross's node as well, so the control can be shown or
        // hidden as a whole.
        data.RemoveControl = remove.Node;

        // Removing a friend asks first, over the row itself.
        var confirm = row.Add("CloseSecond_Popup", n =>
        {
            // Covers the full row and is added after the other controls, so it lies over them. A
            // control added to the row later than this would show on top of the question.
            n.Size = new Vector2(RowWidth, RowHeight);
            n.AddComponent<Image>(i => { i.Shape = ShapeKind.RoundedRect; i.CornerRadius = 16; i.Color = PopupParts.RibbonDark; });
            n.SetActive(false);
        });
        confirm.Add("Question", n => { n.Position = new Vector2(-100, 0); n.Size = new Vector2(200, 40); })
            .AddComponent<Label>(l => { l.Text = "Remove friend?"; l.FontSize = 22; l.Bold = true; l.Color = Color.White; });
        // Only this button is connected to the removal handler; the row's cross and KEEP call
        // handlers of their own.
        SmallButton(confirm, "ConfirmRemove", "REMOVE", 72, 104, Theme.Red).OnClick.AddListener(data.Unfrind_Button_Click);
        SmallButton(confirm, "Keep", "KEEP", 172, 84, Theme.ButtonGreen).OnClick.AddListener(data.Close_Big_Click);
        data.CloseSecond_Popup = confirm;
    });
}
