using System.Numerics;
using Ludo.Frontend;
using Ludo.Online;
using Ludo.Platform;
using Ludo.Social;

namespace Ludo.Content;

/// <summary>
/// What the friends and private tables add to the menu: the friends button in the header with its
/// marker for waiting requests, the play-with-friends button under the mode buttons, their popups,
/// the invite dialog behind the match-making screen's empty seats and its start button, and the
/// invitation banner.
/// </summary>
public static class SocialMenuLayout
{
    public const string Key = "social";

    public static void Register() => MenuExtensions.Register(Key, Build);

    public static Texture2D FriendsIcon => MenuArt.People;

    public static void Build(MenuParts parts)
    {
        var menu = parts.Menu;
        var popup = FriendsPopupLayout.Build(parts.Popups);
        var invite = FriendsPopupLayout.BuildInviteDialog(parts.Popups);
        var panel = PrivateTableLayout.BuildPanel(parts.Popups);
        var banner = PrivateTableLayout.EnsureBanner(parts.Game);

        var friends = FriendsButton(parts);
        // Friends live on the game server: without it the button says why, as the online button does.
        friends.OnClick.AddListener(() =>
        {
            if (OnlineAvailability.WhyNot(parts.Game) is { } why) menu.ShowNotice(why);
            else menu.OpenFriendPopup();
        });
        var marker = friends.Node.Add("HighLight", n =>
        {
            n.Position = new Vector2(20, -20);
            n.Size = new Vector2(20, 20);
            n.SetActive(false);
            n.AddComponent<Image>(i => { i.Shape = ShapeKind.Ellipse; i.Color = Theme.Red; i.OutlineWidth = 2; i.OutlineColor = Color.White; i.RaycastTarget = false; });
        });
        popup.HighLight = marker;
        popup.Closed = () => menu.isfriendCheckingPopUpOpen = false;

        var play = PlayWithFriendsButton(parts.Canvas);
        play.OnClick.AddListener(() =>
        {
            if (OnlineAvailability.WhyNot(parts.Game) is { } why) menu.ShowNotice(why);
            else panel.PlayWithFriend();
        });
        // The coin shop, when the coin features are installed (they join the menu after this); else a notice.
        panel.OpenCoinShop = () =>
        {
            if (menu.CoinShopOpener != null) menu.Open_CoinShop();
            else menu.ShowNotice("You need more coins for this table.");
        };
        panel.ConfigurationScreen = parts.Canvas.GetComponentInChildren<GameConfigrationController>(true);

        // The menu closes these at the back key and greys the private-table button offline.
        menu.friendCheckingPopUp = popup.friendList_popup;
        menu.HighLight = marker;
        menu.PlaywithFriendBtn = play;
        menu.playWithFriends = panel.playWithFriends;
        menu.JoinRoomBtn = panel.JoinRoomBtn;
        menu.iplay = banner.Node;

        if (parts.Canvas.GetComponentInChildren<SetMyData>(true) is { } matchMaking)
        {
            panel.MatchMaking = matchMaking;
            matchMaking.StartGameButton?.OnClick.AddListener(panel.GameStart_PrivateTable);
            foreach (var icon in matchMaking.UserAddIcon)
            {
                if (icon.GetComponent<Label>() is { } plus) plus.RaycastTarget = true;
                icon.AddComponent<Button>().OnClick.AddListener(() => PopupAnim.Open(invite.Root!));
            }
        }
    }

    /// <summary>
    /// The friends button, under the header on the right (the coin features keep the left side); the
    /// header's own row is full with theirs.
    /// </summary>
    private static Button FriendsButton(MenuParts parts)
    {
        var side = parts.Canvas.Add("FriendsSide", n =>
        {
            n.AnchorMin = n.AnchorMax = new Vector2(1f, 0f);
            n.Position = new Vector2(-62, 236);
            n.Size = new Vector2(96, 100);
        });
        // Under the popups, like the rest of the menu.
        side.SetSiblingIndex(parts.Popups.SiblingIndex);
        var node = side.Add("FriendsButton", n =>
        {
            n.Position = new Vector2(0, -12);
            n.Size = new Vector2(68, 68);
            n.AddComponent<Image>(i => i.Texture = MenuArt.Button("#6A3FD8", 68, 68));
        });
        node.Add("Icon", n => n.Size = new Vector2(42, 42)).AddComponent<Image>(i => { i.Texture = FriendsIcon; i.RaycastTarget = false; });
        side.Add("Caption", n => { n.Position = new Vector2(0, 38); n.Size = new Vector2(96, 24); })
            .AddComponent<Label>(l => { l.Text = "Friends"; l.FontSize = 18; l.Bold = true; l.Color = Theme.TextMuted; });
        return node.AddComponent<Button>();
    }

    private static Button PlayWithFriendsButton(Node canvas)
    {
        const int w = 420, h = 80;
        var box = canvas.Find("ModeButtons") ?? canvas;
        // A fourth button joins the three: the column closes up a little to make room above the bottom row.
        float y = 0;
        if (box != canvas && box.ChildCount > 0)
        {
            box.Position = new Vector2(box.Position.X, box.Position.Y - 20);
            float step = 118, first = -step * (box.ChildCount - 1) / 2f - 30;
            for (int i = 0; i < box.ChildCount; i++) box.GetChild(i).Position = new Vector2(box.GetChild(i).Position.X, first + i * step);
            y = first + (box.ChildCount - 1) * step + 54 + 12 + h / 2f;
        }
        var node = box.Add("PlaywithFriendBtn", n =>
        {
            n.Position = new Vector2(0, y);
            n.Size = new Vector2(w, h);
            n.AddComponent<Image>(i => i.Texture = MenuArt.Button("#6A3FD8", w, h));
        });
        node.Add("Icon", n => { n.Position = new Vector2(-w / 2f + 56, -3); n.Size = new Vector2(52, 52); })
            .AddComponent<Image>(i => { i.Texture = FriendsIcon; i.RaycastTarget = false; });
        node.Add("Title", n => { n.Position = new Vector2(40, -14); n.Size = new Vector2(290, 36); })
            .AddComponent<Label>(l => { l.Text = "PLAY WITH FRIENDS"; l.FontSize = 28; l.Bold = true; l.Alignment = TextAlign.Left; l.Color = Color.White; l.OutlineWidth = 2; l.OutlineColor = new Color(0, 0, 0, 80); });
        node.Add("Subtitle", n => { n.Position = new Vector2(40, 16); n.Size = new Vector2(290, 24); })
            .AddComponent<Label>(l => { l.Text = "A private table with a code"; l.FontSize = 17; l.Alignment = TextAlign.Left; l.Color = new Color(255, 255, 255, 220); });
        return node.AddComponent<Button>();
    }
}
