/*
 * Connects a touch on a table seat with the popup that shows that player's profile. CheckUserInfo
 * registers the seat's popup on SocketEventReceiver and then sends the request; the reply comes
 * back through IProfilePopup.ShowProfile, which stores the fields, opens the popup and draws the
 * details. The relation texts isFriend, isBlocked and isAccept are the shared state: ShowProfile
 * and the click handlers write them, and Update derives the buttons from them. A click handler
 * therefore changes only the texts and sends its request, leaving the buttons to the next frame.
 */
using Ludo.Frontend;
using Ludo.Platform;
using Microsoft.Extensions.Logging;

namespace Ludo.Online;

/// <summary>
/// A seat's way to the other player's profile: a touch on the seat asks the server for it ("UP"); the
/// answer fills the table's profile popup.
/// </summary>
public sealed class OtherUserProfile : Component
{
    public static OtherUserProfile? instance;

    public SlotController? CurrentuserInfo;
    public string Other_id = "";
    public Node? PopupOfProfileInfo;
    public SetDataOtherPlayer? sdop;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        // Another seat may have taken over instance in Awake or CheckUserInfo, so only the current
        // holder clears it.
        if (instance == this) instance = null;
    }

    protected internal override void Update()
    {
        // The seat's record can arrive after this component, so the id is looked for until one is
        // found. A missing record or an empty Uid leaves Other_id empty, and CheckUserInfo then
        // sends nothing.
        if (Other_id.Length == 0 && CurrentuserInfo?.playerInfo is { Uid: { Length: > 0 } uid }) Other_id = uid;
    }

    public void CheckUserInfo()
    {
        string room = Game_Config.In(Game)?.RoomID ?? "";
        if (room.Length == 0 || Other_id.Length == 0)
        {
            Log.LogDebug("UP not sent: no room or no player at this seat");
            return;
        }
        // The answer goes to the popup of the seat that asked last.
        instance = this;
        // Registered before the request goes out, so that the reply finds this seat's popup.
        if (SocketEventReceiver.In(Game) is { } r && sdop != null) r.profilePopup = sdop;
        SocketHandler.In(Game)?.SendData(SocketEventManager.UserProfile(Other_id));
    }

    public void OpenPopup()
    {
        if (PopupOfProfileInfo == null) return;
        PopupOfProfileInfo.SetActive(true);
        PopupAnim.Open(PopupOfProfileInfo);
    }
}

/// <summary>
/// The other player's profile popup: name, picture, games played and won, chips and public id, with
/// Add Friend / Remove Friend, Accept / Reject of a pending request, and Block / Unblock. The relation
/// texts change at once on a touch; the server's next profile or list event overwrites them.
/// </summary>
public sealed class SetDataOtherPlayer : Component, IProfilePopup
{
    public static SetDataOtherPlayer? instance;

    public string Username = "";
    public string profilePicUrl = "";
    public int TotalGamePlay;
    public int TotalGameWin;
    public int Chips;
    public string UserId = "";
    public string _Id = "";
    public string uid = "";
    public string isFriend = "";
    public string isBlocked = "";
    public string isAccept = "";
    public bool isRobot;

    public Button? AddFriendButton, BlockButton;
    public Node? Friend_request;
    public Label? NameText, GamesPlayedText, GamesWonText, ChipsText, UserIdText;
    public Image? Avatar;
    public Texture2D? DefaultAvatar;

    /// <summary>
    /// Number of the latest picture request; a download that carries an older number is dropped.
    /// </summary>
    private int _pictureRequest;

    protected override void Awake()
    {
        instance = this;
        if (SocketEventReceiver.In(Game) is { } r) r.profilePopup = this;
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
        // CheckUserInfo may have registered another popup since, and that registration must
        // survive this one's end.
        if (SocketEventReceiver.In(Game) is { } r && r.profilePopup == this) r.profilePopup = null;
    }

    /// <summary>
    /// Turns null into an empty text, so the length checks and the comparisons with "0", "1" and
    /// "2" need no null case.
    /// </summary>
    private static string Trim(string? s) => (s ?? "").Trim(BasicStuff.trim_char_arry);

    /// <summary>"UP": the server's profile of the player asked for.</summary>
    public void ShowProfile(OtherUserProfileData p)
    {
        _Id = Trim(p._id);
        Username = Trim(p.un);
        profilePicUrl = Trim(p.pp);
        TotalGamePlay = p.gp;
        TotalGameWin = p.gw;
        Chips = p.chips;
        UserId = Trim(p.userID);
        uid = Trim(p.uid);
        isFriend = Trim(p.isFriend);
        isBlocked = Trim(p.isBlocked);
        isAccept = Trim(p.isAccept);
        isRobot = p.is_robot;
        Node.SetActive(true);
        PopupAnim.Open(Node);
        ShowDetails();
    }

    public void ShowDetails()
    {
        if (Avatar != null)
        {
            // The default goes in first, so the previous player's picture does not linger during
            // the download or when there is no address.
            Avatar.Texture = DefaultAvatar;
            // Counted up even without an address, which also cancels a pending download. Profile A
            // takes ticket 1, then B takes 2: if A's picture lands late, 1 no longer equals 2 and
            // it is ignored.
            int ticket = ++_pictureRequest;
            if (profilePicUrl.Length > 0)
                StartRoutine(AvatarCache.Download(Game, Constant.CheckURLConnection(profilePicUrl), picture =>
                {
                    if (ticket == _pictureRequest && Avatar != null) Avatar.Texture = picture;
                }, writeCache: false));
        }
        if (NameText != null) NameText.Text = Username;
        if (GamesPlayedText != null) GamesPlayedText.Text = TotalGamePlay.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (GamesWonText != null) GamesWonText.Text = TotalGameWin.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (ChipsText != null) ChipsText.Text = Chips.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (UserIdText != null) UserIdText.Text = UserId;
    }

    /// <summary>
    /// The text is looked for on the button's first child; without a Label there, nothing changes.
    /// </summary>
    private static void SetLabel(Button? b, string text)
    {
        if (b != null && b.Node.ChildCount > 0 && b.Node.GetChild(0).GetComponent<Label>() is { } l) l.Text = text;
    }

    /// <summary>The buttons follow the relation texts every frame.</summary>
    protected internal override void Update()
    {
        var add = AddFriendButton;
        // Both buttons are shown again first, because the branches below only hide them; otherwise
        // a button hidden for one player would stay hidden for the next.
        add?.Node.SetActive(true);
        BlockButton?.Node.SetActive(true);
        // The user's own profile offers no relation buttons. An empty _Id does not count as a
        // match.
        if (_Id.Length > 0 && _Id == Game_Config.In(Game)?._id)
        {
            add?.Node.SetActive(false);
            Friend_request?.SetActive(false);
            BlockButton?.Node.SetActive(false);
            return;
        }
        // Friendship is tested before isAccept: after Accept, isFriend is "1" while isAccept is
        // still "2", and this order gives "Remove Friend" instead of the request buttons.
        if (isFriend == "1")
        {
            Friend_request?.SetActive(false);
            if (add != null) add.Interactable = true;
            SetLabel(add, "Remove Friend");
        }
        else if (isAccept == "1")
        {
            if (add != null) add.Interactable = false;
            SetLabel(add, "Request Sent");
        }
        else if (isAccept == "2")
        {
            Friend_request?.SetActive(true);
            add?.Node.SetActive(false);
        }
        else
        {
            if (add != null) add.Interactable = true;
            SetLabel(add, "Add Friend");
            Friend_request?.SetActive(false);
        }
        SetLabel(BlockButton, isBlocked == "0" ? "Block" : "Unblock");
    }

    private void Send(System.Text.Json.Nodes.JsonObject request) => SocketHandler.In(Game)?.SendData(request);

    /// <summary>
    /// Leaves the relation texts alone, so the button keeps its label until the server's data
    /// changes them.
    /// </summary>
    public void OnAddFriendClick()
    {
        if (UserId.Length == 0 || uid.Length == 0) return;
        Send(SocketEventManager.Inst.SendFriendRequest(_Id, uid, isRobot));
    }

    /// <summary>
    /// Acts on the text held now: "0" sends a request and Update then shows a disabled "Request
    /// Sent"; "1" ends the friendship. Other values, such as the empty text, send nothing.
    /// </summary>
    public void On_Clk_AddFriend()
    {
        if (isFriend == "0")
        {
            isAccept = "1";
            Send(SocketEventManager.Inst.SendFriendRequest(_Id, uid, isRobot, asHeld: true));
        }
        else if (isFriend == "1")
        {
            isFriend = "0";
            // Cleared too, since a leftover "1" would make Update show "Request Sent" instead of
            // "Add Friend".
            isAccept = "0";
            Send(SocketEventManager.Inst.UnFriend(_Id, uid, asHeld: true));
        }
    }

    public void On_Block()
    {
        if (isBlocked == "0")
        {
            isBlocked = "1";
            Send(SocketEventManager.BlockUser(_Id, uid));
        }
        else if (isBlocked == "1")
        {
            isBlocked = "0";
            Send(SocketEventManager.Request("UBU", new System.Text.Json.Nodes.JsonObject
            {
                ["user_id"] = SocketEventManager.UserIdAsHeld(),
                ["other_uid"] = uid,
            }));
        }
    }

    /// <summary>
    /// The choice must match "Accept" or "Reject" exactly, case included; they go to the server as
    /// 1 and 0.
    /// </summary>
    public void On_Clk_Accept_Reject(string choice)
    {
        if (choice == "Accept")
        {
            isFriend = "1";
            Send(SocketEventManager.Inst.ActionFriendRequest(_Id, uid, 1, asHeld: true));
        }
        else if (choice == "Reject")
        {
            isFriend = "0";
            isAccept = "0";
            Send(SocketEventManager.Inst.ActionFriendRequest(_Id, uid, 0, asHeld: true));
        }
    }

    /// <summary>
    /// Empties the fields only; the labels keep their text until ShowDetails runs again. With
    /// isFriend and isBlocked empty, On_Clk_AddFriend and On_Block do nothing until the next
    /// profile arrives.
    /// </summary>
    public void OnCloseClearData()
    {
        Username = profilePicUrl = UserId = _Id = uid = isFriend = isBlocked = isAccept = "";
        TotalGamePlay = TotalGameWin = Chips = 0;
        isRobot = false;
    }
}
