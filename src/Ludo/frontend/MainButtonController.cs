using Ludo.Core;
using Ludo.Online;
using Ludo.Platform;

namespace Ludo.Frontend;

/// <summary>
/// The menu controller: the menu start, the mode buttons, the back key and the operations the menu's
/// buttons are bound to. Each popup and panel is its own component (<see cref="MenuPopup"/>); this class
/// holds the references to them and hands each operation to the one it concerns. The choice of match goes
/// into the flags of <see cref="GameWithComputer"/>.
/// </summary>
public sealed class MainButtonController : Component, IMenuTableChoice
{
    public static MainButtonController? instance;

    // ------------------------------------------------------------ the menu's parts
    public MenuHeaderController? Header;
    public ModeSelectPopup? Mode;
    public QuitDialog? Quit;
    public RejoinPrompt? Rejoin;
    /// <summary>Opens where the coin shop will: a notice of why a match cannot start.</summary>
    public NoticePopup? Notice;

    public Node? UserInfoPopUp;
    public Node? BackButton;
    public Button? OnlineGamebtn, PlaywithFriendBtn, JoinRoomBtn;
    public TextInput? RoomidText;
    public Node? FbLoginButton;
    public LayoutGroup? gridLayout;
    public Node? playWithFriends;
    public Node? friendCheckingPopUp;
    public Node? HighLight;
    public Node? iplay;
    public Label? EntryFee_PrivateMode;
    /// <summary>Builds the profile popup under the given parent; the profile feature supplies it.</summary>
    public Func<Node, Node>? ProfilePopupBuilder;
    public Node? ProfileParent;

    // ------------------------------------------------------------ state
    public int counter_PrivateMode;
    public int counter_Min_PrivateMode;
    public int counter_Max_PrivateMode;
    public bool isfriendCheckingPopUpOpen;
    public bool isShowUserProfile;

    public const float SpacingWithSocialLogin = 38f, SpacingWithoutSocialLogin = 74.46f;
    public const string NoTable = ModeSelectPopup.NoTable;

    // The parts' own names, as the rest of the game and the tests know them from the menu.
    public Label? UserNameText => Header?.UserNameText;
    public Image? MyAvatarSprite => Header?.MyAvatarSprite;
    public Image? countryImage => Header?.countryImage;
    public Label? CoinText_main => Header?.CoinText_main;
    public Node? Select_Game_Popup => Mode?.Node;
    public Label? EntryFee => Mode?.EntryFee;
    public Label? WinAmount => Mode?.WinAmount;
    public Node? QuitPopUp => Quit?.Node;
    public Node? AskRejoin => Rejoin?.Node;
    public Node? CoinShop_Popup => Notice?.Node;
    public Label? NoticeText => Notice?.NoticeText;
    public bool isCoinShopOpen => Notice is { IsOpen: true };
    public int counter => Mode?.counter ?? 0;
    public string color => Mode?.color ?? "";
    public Func<Node>? rateUs
    {
        get => Quit?.rateUs;
        set { if (Quit != null) Quit.rateUs = value; }
    }
    public Node? RateUsPopup => Quit?.RateUsPopup;
    public bool IsQuitDialogShown => Quit is { IsOpen: true };

    int IMenuTableChoice.counter => counter;
    int IMenuTableChoice.counter_PrivateMode => counter_PrivateMode;

    public static MainButtonController? In(Game? game) => SingleInstance.In(instance, game);

    private GameWithComputer? Flags => SingleInstance.In(GameWithComputer.Inst, Game);
    private Game_Config? User => Game_Config.In(Game);
    private Prefs Prefs => Game.Prefs;
    private bool IsOffline => Game.Device.Reachability == NetworkReachability.NotReachable || Flags is { isForcelyPlayGameOfflineMode: true };
    private bool IsOnlineMode => User is { gameMode: Game_Mode.Online };

    protected override void Awake()
    {
        instance = this;
        SocketEventManager.Inst.menu = this;
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
        if (SocketEventManager.Inst.menu == this) SocketEventManager.Inst.menu = null;
    }

    // ================================================================ menu start

    protected override void Start()
    {
        if (Flags is { } f) f.isImExitGame = false;
        // The offline-win coin animation belongs to the coin features; the flag stays for them.
        if (IsOnlineMode && Prefs.GetInt(PrefKeys.Off_Coins) != 0) UpdateChipsOnServer();

        if (IsOffline)
        {
            Header?.ShowCachedAvatar();
            if (OnlineGamebtn != null) OnlineGamebtn.Interactable = false;
            if (PlaywithFriendBtn != null) PlaywithFriendBtn.Interactable = false;
        }
        else if (IsOnlineMode && User is { } user)
        {
            Mode?.ShowTables(user);
            if (EntryFee_PrivateMode != null) EntryFee_PrivateMode.Text = ModeSelectPopup.At(user.Private_Table_EntryFee, 0);
            counter_Max_PrivateMode = user.Private_Table_id.Count - 1;
        }

        bool facebook = Prefs.GetString(PrefKeys.isLoginWithSaved) == "FB";
        FbLoginButton?.SetActive(!facebook);
        if (gridLayout != null) gridLayout.Spacing = facebook ? SpacingWithoutSocialLogin : SpacingWithSocialLogin;

        if (!Prefs.HasKey(PrefKeys.UserInfoFound) && !facebook)
        {
            Prefs.SetInt(PrefKeys.UserInfoFound, 1);
            ShowUserProfile();
            BackButton?.SetActive(false);
        }

        if (User is { IsReJoinTable: true }) Rejoin?.Open();
        if (SocketEventReceiver.In(Game) is { friendRequestCounter: > 0 }) HighLight_If_FriendRequest_Available();
    }

    /// <summary>The flag service address for a country: base + code + "/shiny/64.png"; null when the code is no country code.</summary>
    public static string? FlagAddress(string flagBase, string? country) => MenuHeaderController.FlagAddress(flagBase, country);

    protected internal override void Update()
    {
        if (Game.Input.BackPressed) BackKey();
    }

    // ================================================================ back key

    /// <summary>
    /// The settings popup first, then the match-making screen, then the open popup with the lowest back order
    /// (friends, coin shop, profile, private table, mode choice, and whatever popup joins the menu later);
    /// with nothing open, the quit dialog.
    /// </summary>
    public void BackKey()
    {
        if (SettingController.IsSettingPopupOpen(Game))
        {
            if (SettingController.In(Game) is { } settings) settings.CloseSetting();
            else if (SocketEventReceiver.In(Game) is { } receiver) receiver.isSettingPopupOpen = false;
            return;
        }
        if (SetMyData.In(Game) is { IsShown: true } matchMaking)
        {
            // Waiting for a table: back is the screen's own close control, when it offers one.
            matchMaking.BackKey();
            return;
        }
        foreach (var step in BackSteps())
        {
            if (!step.wants()) continue;
            step.act();
            return;
        }
    }

    private IEnumerable<(int order, Func<bool> wants, Action act)> BackSteps()
    {
        var steps = new List<(int order, Func<bool> wants, Action act)>
        {
            (MenuPopup.Order.Friends, () => isfriendCheckingPopUpOpen, CloseFriendChecking),
            (MenuPopup.Order.Profile, () => isShowUserProfile, BackButtonUserInfo),
            (MenuPopup.Order.PrivateTable, () => Flags is { isPrivateTableMode: true }, LeavePrivateTable),
        };
        foreach (var popup in MenuPopup.Under(Node))
            steps.Add((popup.BackOrder, () => popup.WantsBack, popup.Back));
        return steps.OrderBy(s => s.order);
    }

    private void LeavePrivateTable()
    {
        Hide(playWithFriends);
        if (Flags is { } f) f.isPrivateTableMode = false;
        if (JoinRoomBtn != null) JoinRoomBtn.Interactable = true;
    }

    // ================================================================ mode buttons

    public void _Computer() => Mode?.OpenFor(f => f.isGameWith_____BOT = true, online: false);
    public void _LocalPlayer() => Mode?.OpenFor(f => f.isGameWith_____LocalPlayer = true, online: false);

    public void _OnlineMode()
    {
        // The button says why it cannot start rather than opening a search that would wait for ever.
        if (OnlineAvailability.WhyNot(Game) is { } why)
        {
            ShowNotice(why);
            return;
        }
        Mode?.OpenFor(f => f.isOnlineMultiplayer = true, online: true);
    }

    public void ____2_player() => Mode?.ChooseSeats(four: false);
    public void ____4_player() => Mode?.ChooseSeats(four: true);
    public void _2_Player_OnlineMode() => Mode?.ChooseOnlineSeats(four: false);
    public void _4_Player_OnlineMode() => Mode?.ChooseOnlineSeats(four: true);
    public void SeatButton(bool four) => Mode?.SeatButton(four);
    public void Select_2_Pawn() => Mode?.Select_2_Pawn();
    public void SelectColorManually(string name) => Mode?.SelectColorManually(name);
    public void Plus_Minus(string val) => Mode?.Plus_Minus(val);
    public void Start_Game() => Mode?.Start_Game();

    public void _Close(Node popup)
    {
        if (Mode != null && popup == Mode.Node) Mode._Close();
        else Hide(popup);
    }

    /// <summary>The match-making screen was left: the flags are clear, so the popup that set them goes too.</summary>
    public void ModePopupLeft() => Mode?.Close();

    // ================================================================ values the join request reads

    public string howMuchPlayer() => Mode?.howMuchPlayer() ?? "FourPlayers";
    public string GetTableID() => Mode?.GetTableID() ?? "";

    public string GetPrivateTableID() =>
        User is { } u && counter_PrivateMode >= 0 && counter_PrivateMode < u.Private_Table_id.Count ? u.Private_Table_id[counter_PrivateMode] : "";

    public string GetPlayerPawnColor() => Mode?.GetPlayerPawnColor() ?? SocketEventManager.Inst.GetPlayerPawnColor();

    public int isPrivateTable() => Flags is { isPrivateTableMode: true } ? 1 : 0;

    // ================================================================ rejoin prompt, quit dialog, notices

    public void AskRejoin_YES() => Rejoin?.AskRejoin_YES();
    public void AskRejoin_NO() => Rejoin?.AskRejoin_NO();
    public void Quit_Yes() => Game.Device.Quit();
    public void Quit_No() => Quit?.Quit_No();

    /// <summary>Tells the player why a match cannot start, where the coin shop opens.</summary>
    public void ShowNotice(string text) => Notice?.Show(text);

    /// <summary>Opens the coin shop of the coin features when they are installed; the notice stands in otherwise.</summary>
    public Action? CoinShopOpener;

    public void Open_CoinShop()
    {
        if (CoinShopOpener != null) CoinShopOpener();
        else Notice?.Open();
    }
    public void Close_CoinShop() => Notice?.Close();

    // ================================================================ profile

    private UserInfoController? Profile => UserInfoPopUp is { IsDestroyed: false } p ? p.GetComponentInChildren<UserInfoController>(true) : null;

    public void ShowUserProfile()
    {
        if (UserInfoPopUp is not { IsDestroyed: false })
        {
            if (ProfilePopupBuilder == null || ProfileParent == null) return;
            UserInfoPopUp = ProfilePopupBuilder(ProfileParent);
            BackButton = UserInfoPopUp.Find("BackButton");
            // Saving hides the popup from inside; the back key must then find it closed.
            if (Profile is { } created) created.Hidden += ProfileHidden;
        }
        else if (Profile is { } profile) profile.Show();
        else Show(UserInfoPopUp);
        BackButton?.SetActive(true);
        isShowUserProfile = true;
    }

    private void ProfileHidden()
    {
        isShowUserProfile = false;
        Header?.ProfileClosed();
    }

    public void BackButtonUserInfo()
    {
        if (Profile is { } profile) profile.Hide();
        else Hide(UserInfoPopUp);
        isShowUserProfile = false;
    }

    // ================================================================ friends

    public void OpenFriendPopup()
    {
        if (friendCheckingPopUp == null) return;
        Show(friendCheckingPopUp);
        isfriendCheckingPopUpOpen = true;
    }

    public void CloseFriendChecking()
    {
        Hide(friendCheckingPopUp);
        isfriendCheckingPopUpOpen = false;
    }

    public void HighLight_If_FriendRequest_Available() => HighLight?.SetActive(true);
    public void HighLight_Disable() => HighLight?.SetActive(false);

    public void FacebookLogin() => FacebookManager.In(Game)?.Call_FB_Login();
    public void GetFriends() => FacebookManager.In(Game)?.GetFriends();

    private static void Show(Node? popup)
    {
        if (popup is { IsDestroyed: false }) PopupAnim.Open(popup);
    }

    private static void Hide(Node? popup)
    {
        if (popup is { IsDestroyed: false, ActiveSelf: true }) PopupAnim.Hide(popup);
    }

    public void UpdateChipsOnServer() => SocketHandler.In(Game)?.SendData(SocketEventManager.Inst.UpdateChips());
}
