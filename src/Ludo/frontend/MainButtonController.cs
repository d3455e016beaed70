using System.Collections;
using System.Globalization;
using System.Numerics;
using Ludo.Core;
using Ludo.Online;
using Ludo.Platform;
using Microsoft.Extensions.Logging;

namespace Ludo.Frontend;

/// <summary>
/// The menu: the header (name, avatar, coins, flag), the mode buttons and the mode popup with its seat,
/// colour and table choices, the start button, the quit dialog, the rejoin prompt, the social-login
/// button and the device's back key. The choice goes into the flags of <see cref="GameWithComputer"/>.
/// </summary>
public sealed class MainButtonController : Component, IMenuTableChoice
{
    public static MainButtonController? instance;

    // ------------------------------------------------------------ scene objects
    public Node? Select_Game_Popup;
    public Image? _2_Player, _4_Player;
    public Texture2D? SeatSelected, SeatUnselected;
    public Image? Red, Green, Blue, Yellow;
    public Image? Private_Red, Private_Green, Private_Blue, Private_Yellow;
    /// <summary>Selected and unselected picture of each colour button, in the order red, green, blue, yellow.</summary>
    public Texture2D?[] ColorSelected = new Texture2D?[4], ColorUnselected = new Texture2D?[4];
    public Node? UserInfoPopUp;
    public Node? BackButton;
    public Label? UserNameText;
    public Image? MyAvatarSprite;
    public Image? countryImage;
    public Label? CoinText, CoinText_main, coinPrivate;
    public Label? EntryFee, WinAmount, EntryFee_PrivateMode;
    public Button? PlusButton, MinusButton;
    public Node? QuitPopUp;
    public Node? AskRejoin;
    public Button? OnlineGamebtn, PlaywithFriendBtn, JoinRoomBtn;
    public TextInput? RoomidText;
    public Node? SelectTableObject, OfflineRewardObject;
    public Node? FbLoginButton;
    public LayoutGroup? gridLayout;
    /// <summary>The coin shop; until the shop exists the layout puts a "not enough coins" notice here.</summary>
    public Node? CoinShop_Popup;
    public Node? playWithFriends;
    public Node? friendCheckingPopUp;
    public Node? HighLight;
    /// <summary>Builds a rate-us popup (the rating feature supplies it; none until then).</summary>
    public Func<Node>? rateUs;
    public Node? rateParent;
    public Node? iplay;
    /// <summary>Builds the profile popup under the given parent; the profile feature supplies it.</summary>
    public Func<Node, Node>? ProfilePopupBuilder;
    public Node? ProfileParent;

    // ------------------------------------------------------------ state
    public int counter;
    public int counter_Min;
    public int counter_Max;
    public int counter_PrivateMode;
    public int counter_Min_PrivateMode;
    public int counter_Max_PrivateMode;
    public bool isCoinShopOpen;
    public bool isfriendCheckingPopUpOpen;
    public bool isShowUserProfile;
    public bool onceLoaded;
    public bool isOnceTime;
    public string color = "";

    int IMenuTableChoice.counter => counter;
    int IMenuTableChoice.counter_PrivateMode => counter_PrivateMode;

    /// <summary>The rate-us popup made by the last back press on the bare menu, while it lives.</summary>
    private Node? _rateUsPopup;
    private bool _quitShown;
    /// <summary>The header shows the cached own picture; offline it keeps it rather than the built-in one.</summary>
    private bool _cachedAvatarShown;

    public const float SpacingWithSocialLogin = 38f, SpacingWithoutSocialLogin = 74.46f;
    public const string FlagPath = "/shiny/64.png";

    public static MainButtonController? In(Game? game) => instance is { } i && game != null && i.IsLiveIn(game) ? i : null;

    private GameWithComputer? Flags => GameWithComputer.Inst is { } g && g.IsLiveIn(Game) ? g : null;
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
        StartRoutine(LoadFlag());
        // The offline-win coin animation belongs to the coin features; the flag stays for them.
        if (IsOnlineMode && Prefs.GetInt("Off_Coins") != 0) UpdateChipsOnServer();

        if (IsOffline)
        {
            ShowCachedAvatar();
            if (OnlineGamebtn != null) OnlineGamebtn.Interactable = false;
            if (PlaywithFriendBtn != null) PlaywithFriendBtn.Interactable = false;
        }
        else if (IsOnlineMode && User is { } user)
        {
            ShowFee(user.EntryFee, user.TwoPlayer, 0);
            if (EntryFee_PrivateMode != null) EntryFee_PrivateMode.Text = At(user.Private_Table_EntryFee, 0);
            counter_Max = user.id.Count - 1;
            counter_Max_PrivateMode = user.Private_Table_id.Count - 1;
        }

        bool facebook = Prefs.GetString("isLoginWithSaved") == "FB";
        FbLoginButton?.SetActive(!facebook);
        if (gridLayout != null) gridLayout.Spacing = facebook ? SpacingWithoutSocialLogin : SpacingWithSocialLogin;

        if (!Prefs.HasKey("UserInfoFound") && !facebook)
        {
            Prefs.SetInt("UserInfoFound", 1);
            ShowUserProfile();
            BackButton?.SetActive(false);
        }

        if (User is { IsReJoinTable: true }) Show(AskRejoin);
        if (SocketEventReceiver.In(Game) is { friendRequestCounter: > 0 }) HighLight_If_FriendRequest_Available();
    }

    /// <summary>The flag service address for a country: base + code + "/shiny/64.png"; null when the code is no country code.</summary>
    public static string? FlagAddress(string flagBase, string? country)
    {
        // The stored code ends up in an address: only two letters are taken.
        if (country is not { Length: 2 } || !country.All(char.IsAsciiLetter)) return null;
        return flagBase + country + FlagPath;
    }

    private string FlagBase => Config.In(Game)?.FlagURL ?? Ludo.App.LudoApp.SettingsOf(Game)?.FlagURL ?? Ludo.App.AppSettings.DefaultBaseURL;

    private IEnumerator LoadFlag()
    {
        if (countryImage == null) yield break;
        string? url = FlagAddress(FlagBase, Prefs.GetString(Game_Config.PlayerCountryKey));
        if (url == null) yield break;
        var request = Game.Web.GetPicture(url);
        yield return request;
        // A failed download keeps what the flag showed before (nothing, on a fresh menu).
        if (request.Error != null || request.Texture == null)
        {
            Log.LogInformation("flag download failed: {Error}", request.Error);
            yield break;
        }
        countryImage.Texture = request.Texture;
        countryImage.Color = Color.White;
        countryImage.Node.SetActive(true);
    }

    private void ShowCachedAvatar() => _cachedAvatarShown = OwnAvatar.SetOfflineImage(Game, MyAvatarSprite);

    // ================================================================ every frame

    protected internal override void Update()
    {
        if (Prefs.HasKey("UserName"))
        {
            if (UserNameText != null) UserNameText.Text = Prefs.GetString("UserName");
            if (!onceLoaded)
            {
                onceLoaded = true;
                SetHeaderAvatar();
            }
        }
        if (Game.Input.BackPressed) BackKey();
        string coins = CoinsText(Prefs.GetInt("Coins"));
        if (CoinText != null) CoinText.Text = coins;
        if (CoinText_main != null) CoinText_main.Text = coins;
        if (coinPrivate != null) coinPrivate.Text = coins;
        bool online = Flags is { isOnlineMultiplayer: true };
        SelectTableObject?.SetActive(online);
        OfflineRewardObject?.SetActive(!online);
    }

    // The balance changes seldom; its text is made again only when it does, not every frame.
    private int _coinsShown;
    private string? _coinsText;

    private string CoinsText(int coins)
    {
        if (_coinsText == null || coins != _coinsShown)
        {
            _coinsShown = coins;
            _coinsText = coins.ToString(CultureInfo.InvariantCulture);
        }
        return _coinsText;
    }

    /// <summary>
    /// Online, the own-avatar rule (the cached picture, else the server's one downloaded once). Offline the
    /// cached picture shown at menu start stays; without one the bordered built-in avatar of the stored index.
    /// </summary>
    private void SetHeaderAvatar()
    {
        if (MyAvatarSprite == null) return;
        if (_cachedAvatarShown) return;
        var set = Flags?.avatarSprites_withBorder;
        // The built-in picture stands while the server's picture is on its way, and stays if it never comes.
        if (set is { Length: > 0 }) MyAvatarSprite.Texture = set[Math.Clamp(Prefs.GetInt("UserProfileIndex"), 0, set.Length - 1)];
        if (IsOnlineMode && !IsOffline) OwnAvatar.SetMyAvatar(this, MyAvatarSprite, ref isOnceTime);
    }

    // ================================================================ back key

    public void BackKey()
    {
        var f = Flags;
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
        if (isfriendCheckingPopUpOpen) { CloseFriendChecking(); return; }
        if (isCoinShopOpen) { Close_CoinShop(); return; }
        if (isShowUserProfile) { BackButtonUserInfo(); return; }
        if (f is { isPrivateTableMode: true })
        {
            Hide(playWithFriends);
            f.isPrivateTableMode = false;
            if (JoinRoomBtn != null) JoinRoomBtn.Interactable = true;
            return;
        }
        if (f is { isGameWith_____BOT: true }) { Hide(Select_Game_Popup); f.isGameWith_____BOT = false; return; }
        if (f is { isGameWith_____LocalPlayer: true }) { Hide(Select_Game_Popup); f.isGameWith_____LocalPlayer = false; return; }
        if (f is { isOnlineMultiplayer: true }) { Hide(Select_Game_Popup); f.isOnlineMultiplayer = false; return; }

        if (_quitShown)
        {
            if (_rateUsPopup is { IsDestroyed: false, DestroyPending: false } rate && rate.ActiveInHierarchy)
            {
                rate.Destroy();
                _rateUsPopup = null;
            }
            else Quit_No();
            return;
        }
        if (Prefs.GetInt("Rate_Game") == 0 && rateUs != null && rateParent != null)
        {
            var rate = rateUs();
            rateParent.AddChild(rate);
            rate.Position = Vector2.Zero;
            _rateUsPopup = rate;
        }
        _quitShown = true;
        Show(QuitPopUp);
    }

    /// <summary>The rate-us popup the quit dialog made, while it lives.</summary>
    public Node? RateUsPopup => _rateUsPopup is { IsDestroyed: false, DestroyPending: false } r ? r : null;
    public bool IsQuitDialogShown => _quitShown;

    // ================================================================ mode buttons

    public void _Computer()
    {
        var f = Flags;
        if (f == null) return;
        Show(Select_Game_Popup);
        f.isGameWith_____BOT = true;
        ____2_player();
    }

    public void _LocalPlayer()
    {
        var f = Flags;
        if (f == null) return;
        Show(Select_Game_Popup);
        f.isGameWith_____LocalPlayer = true;
        ____2_player();
    }

    public void _OnlineMode()
    {
        var f = Flags;
        if (f == null) return;
        Show(Select_Game_Popup);
        f.isOnlineMultiplayer = true;
        _2_Player_OnlineMode();
    }

    public void ____2_player() => ChooseSeats(four: false);
    public void ____4_player() => ChooseSeats(four: true);

    private void ChooseSeats(bool four)
    {
        var f = Flags;
        if (f == null) return;
        if (f.isGameWith_____BOT) { ForgetOtherSeats(f, keepBot: true); f.is__2BOT = !four; f.is__4BOT = four; }
        else if (f.isGameWith_____LocalPlayer) { ForgetOtherSeats(f, keepLocal: true); f.is__2LocalPlayer = !four; f.is__4LocalPlayer = four; }
        else if (f.isOnlineMultiplayer)
        {
            ForgetOtherSeats(f, keepOnline: true);
            f.is2Player_Online = !four; f.is4Player_Online = four;
            ShowChosenFee();
        }
        ShowSeatPictures(four);
        if (!four || f.isOnlineMultiplayer) Select_2_Pawn();
        else ShowAllColoursSelected();
    }

    public void _2_Player_OnlineMode() => ChooseOnlineSeats(four: false);
    public void _4_Player_OnlineMode() => ChooseOnlineSeats(four: true);

    private void ChooseOnlineSeats(bool four)
    {
        var f = Flags;
        if (f is not { isOnlineMultiplayer: true }) return;
        ForgetOtherSeats(f, keepOnline: true);
        f.is2Player_Online = !four;
        f.is4Player_Online = four;
        ShowSeatPictures(four);
        Select_2_Pawn();
        // The prize differs between two and four seats: the labels follow the seat choice at once.
        ShowChosenFee();
    }

    /// <summary>
    /// The back key closes the mode popup but leaves its seat flags, so a popup opened next for another mode
    /// would inherit them: a four-seat local game would take a two-seat computer game's colour rule (one
    /// colour, board turned) and an offline search would offer the online search's cancel. The seats of the
    /// mode being chosen are the only ones that stand.
    /// </summary>
    private static void ForgetOtherSeats(GameWithComputer f, bool keepBot = false, bool keepLocal = false, bool keepOnline = false)
    {
        if (!keepBot) f.is__2BOT = f.is__4BOT = false;
        if (!keepLocal) f.is__2LocalPlayer = f.is__4LocalPlayer = false;
        if (!keepOnline) f.is2Player_Online = f.is4Player_Online = false;
    }

    /// <summary>The seat buttons of the popup: the online choice while online, the offline one otherwise.</summary>
    public void SeatButton(bool four)
    {
        if (Flags is { isOnlineMultiplayer: true }) ChooseOnlineSeats(four);
        else ChooseSeats(four);
    }

    private void ShowSeatPictures(bool four)
    {
        if (_2_Player != null) _2_Player.Texture = four ? SeatUnselected : SeatSelected;
        if (_4_Player != null) _4_Player.Texture = four ? SeatSelected : SeatUnselected;
    }

    // ================================================================ colours

    private static readonly string[] ColourNames = ["red", "green", "blue", "yellow"];
    private Image?[] PublicColours => [Red, Green, Blue, Yellow];
    private Image?[] PrivateColours => [Private_Red, Private_Green, Private_Blue, Private_Yellow];

    /// <summary>Red is the default colour: its button shows selected, its flag is set; the other flags stay as they are.</summary>
    public void Select_2_Pawn()
    {
        var buttons = PublicColours;
        for (int i = 0; i < 4; i++)
            if (buttons[i] != null) buttons[i]!.Texture = i == 0 ? ColorSelected[0] : ColorUnselected[i];
        if (Flags is { } f) f.isRedColor = true;
    }

    private void ShowAllColoursSelected()
    {
        var buttons = PublicColours;
        for (int i = 0; i < 4; i++)
            if (buttons[i] != null) buttons[i]!.Texture = ColorSelected[i];
    }

    public void SelectColorManually(string name)
    {
        var f = Flags;
        if (f == null) return;
        if (f.is__2BOT || f.is__2LocalPlayer)
        {
            Select_2_Pawn();
            ApplyColour(name, PublicColours);
        }
        else if (f.isOnlineMultiplayer) ApplyColour(name, PublicColours);
        else if (f.isPrivateTableMode) ApplyColour(name, PrivateColours);
        else if (f.is__4LocalPlayer || f.is__4BOT) ShowAllColoursSelected();
    }

    private void ApplyColour(string name, Image?[] buttons)
    {
        int chosen = Array.IndexOf(ColourNames, name);
        if (chosen < 0) return;
        for (int i = 0; i < 4; i++)
            if (buttons[i] != null) buttons[i]!.Texture = i == chosen ? ColorSelected[i] : ColorUnselected[i];
        var f = Flags!;
        f.isRedColor = chosen == 0;
        f.isGreenColor = chosen == 1;
        f.isBlueColor = chosen == 2;
        f.isYellowColor = chosen == 3;
    }

    // ================================================================ table stepper

    public void Plus_Minus(string val)
    {
        if (val == "+") { if (counter < counter_Max) counter++; }
        else if (val == "-") { if (counter > counter_Min) counter--; }
        else return;
        var f = Flags;
        if (f is { is2Player_Online: true } || f is { is4Player_Online: true }) ShowChosenFee();
    }

    private void ShowChosenFee()
    {
        if (User is not { } user) return;
        var f = Flags;
        if (f is { is2Player_Online: true }) ShowFee(user.EntryFee, user.TwoPlayer, counter);
        else if (f is { is4Player_Online: true }) ShowFee(user.EntryFee, user.FourPlayer, counter);
    }

    private void ShowFee(List<int> fees, List<int> prizes, int index)
    {
        if (EntryFee != null) EntryFee.Text = At(fees, index);
        if (WinAmount != null) WinAmount.Text = At(prizes, index);
    }

    /// <summary>No table of that kind: a dash, which the start reads as "no fee known" and refuses.</summary>
    public const string NoTable = "-";

    private static string At(List<int> values, int index) =>
        index >= 0 && index < values.Count ? values[index].ToString(CultureInfo.InvariantCulture) : NoTable;

    // ================================================================ start

    public void Start_Game()
    {
        var f = Flags;
        var init = InitMenuScripts.In(Game);
        if (f == null) return;
        if ((f.isGameWith_____BOT && f.is__2BOT) || (f.isGameWith_____LocalPlayer && f.is__2LocalPlayer)) init?.ShowGameConfiguration(0);
        else if ((f.isGameWith_____BOT && f.is__4BOT) || (f.isGameWith_____LocalPlayer && f.is__4LocalPlayer)) init?.ShowGameConfiguration(1);
        if (!f.isOnlineMultiplayer) return;

        if (!int.TryParse(EntryFee?.Text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int fee))
        {
            ShowNotice("No tables are open right now.");
            return;
        }
        if (Prefs.GetInt("Coins") < fee)
        {
            ShowNotice("Not enough coins for this table.");
            return;
        }
        SocketHandler.In(Game)?.SendData(SocketEventManager.Inst.JoinTable());
        color = SocketEventManager.Inst.color;
        // The title names the table size; the type follows the seats chosen online as well.
        init?.ShowGameConfiguration(f.is2Player_Online ? 0 : 1);
    }

    /// <summary>The label inside the coin-shop stand-in that says why it opened.</summary>
    public Label? NoticeText;

    private void ShowNotice(string text)
    {
        if (NoticeText != null) NoticeText.Text = text;
        Open_CoinShop();
    }

    public void _Close(Node popup)
    {
        Hide(popup);
        if (Flags is not { } f) return;
        f.isGameWith_____BOT = f.isGameWith_____LocalPlayer = false;
        f.is__2BOT = f.is__4BOT = f.is__2LocalPlayer = f.is__4LocalPlayer = false;
        f.isOnlineMultiplayer = f.is2Player_Online = f.is4Player_Online = f.isPrivateTableMode = false;
    }

    /// <summary>The match-making screen was left: the flags are clear, so the popup that set them goes too.</summary>
    public void ModePopupLeft() => Hide(Select_Game_Popup);

    // ================================================================ values the join request reads

    public string howMuchPlayer() => Flags is { is2Player_Online: true } ? "TwoPlayers" : "FourPlayers";

    public string GetTableID() => User is { } u && counter >= 0 && counter < u.id.Count ? u.id[counter] : "";

    public string GetPrivateTableID() =>
        User is { } u && counter_PrivateMode >= 0 && counter_PrivateMode < u.Private_Table_id.Count ? u.Private_Table_id[counter_PrivateMode] : "";

    public string GetPlayerPawnColor()
    {
        color = SocketEventManager.Inst.GetPlayerPawnColor();
        return color;
    }

    public int isPrivateTable() => Flags is { isPrivateTableMode: true } ? 1 : 0;

    // ================================================================ rejoin prompt

    public void AskRejoin_YES()
    {
        if (Flags is { } f) f.isOnlineMultiplayer = true;
        SocketHandler.In(Game)?.SendData(SocketEventManager.Inst.RE_JoinTable());
        Hide(AskRejoin);
    }

    public void AskRejoin_NO()
    {
        Hide(AskRejoin);
        var user = User;
        if (user == null) return;
        user.IsReJoinTable = false;
        if (string.IsNullOrEmpty(user.RoomID) || string.IsNullOrEmpty(user._id))
        {
            Log.LogInformation("<color=red> something is missing in RL </color>");
            return;
        }
        SocketHandler.In(Game)?.SendData(SocketEventManager.RoomLeave_Decline(user._id, user.RoomID_For_RejoinTable ?? ""));
    }

    // ================================================================ other popups

    public void Open_CoinShop()
    {
        Show(CoinShop_Popup);
        isCoinShopOpen = true;
    }

    public void Close_CoinShop()
    {
        Hide(CoinShop_Popup);
        isCoinShopOpen = false;
    }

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
        // Offline the chosen avatar shows at once rather than at the next menu visit; online the profile's
        // save puts the server's copy in the header itself.
        if (!(IsOnlineMode && !IsOffline) && !_cachedAvatarShown && MyAvatarSprite != null
            && Flags?.avatarSprites_withBorder is { Length: > 0 } set)
            MyAvatarSprite.Texture = set[Math.Clamp(Prefs.GetInt("UserProfileIndex"), 0, set.Length - 1)];
    }

    public void BackButtonUserInfo()
    {
        if (Profile is { } profile) profile.Hide();
        else Hide(UserInfoPopUp);
        isShowUserProfile = false;
    }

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

    public void Quit_Yes() => Game.Device.Quit();

    public void Quit_No()
    {
        _quitShown = false;
        Hide(QuitPopUp);
    }

    /// <summary>Every popup of the menu grows open and shrinks shut by the same rule.</summary>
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
