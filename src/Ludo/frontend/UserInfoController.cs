using System.Globalization;
using Ludo.Core;
using Ludo.Online;
using Ludo.Platform;
using Microsoft.Extensions.Logging;

namespace Ludo.Frontend;

/// <summary>
/// The profile popup of the menu: name field, avatar grid and save. Its first start in a menu visit also
/// gives a new player his identity: a guest name, avatar 1 and the starting coins offline, or the
/// server's name and the built-in avatar matching the server's picture online.
/// </summary>
public sealed class UserInfoController : Component
{
    public static UserInfoController? instance;


    /// <summary>The built-in avatars offered, in the order of GameWithComputer.avatarSprites.</summary>
    public Texture2D[] Avatar = Array.Empty<Texture2D>();
    public Image? UserAvatar;
    public TextInput? UserName;
    public Button? Save;
    /// <summary>The avatar the next save stores.</summary>
    public int ChoosenNumber;

    /// <summary>The menu header's avatar image: shown in the preview at start, updated by an online save.</summary>
    public Image? HeaderAvatar;
    /// <summary>Raised whenever the popup hides (save or back), so the menu can clear its profile-shown flag.</summary>
    public event Action? Hidden;
    /// <summary>Marks the grid cell of the avatar in the preview; set by the layout.</summary>
    public Action<int>? ShowSelection;

    private string? _nameWhenShown;

    public static UserInfoController? In(Game? game) => SingleInstance.In(instance, game);

    private Prefs Prefs => Game.Prefs;
    private static bool IsOnline(Game game) => Game_Config.In(game)?.gameMode == Game_Mode.Online;

    protected override void Awake()
    {
        instance = this;
        if (UserName != null) UserName.OnEndEdit.AddListener(Setname);
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    protected override void OnEnable() => _nameWhenShown = Prefs.HasKey(PrefKeys.UserName) ? Prefs.GetString(PrefKeys.UserName) : null;

    protected override void Start()
    {
        // Until something better is known the preview shows the stored choice, never an empty frame.
        int stored = Prefs.GetInt(PrefKeys.UserProfileIndex);
        if (stored >= 0 && stored < Avatar.Length) ShowPreview(Avatar[stored], stored);
        ChoosenNumber = stored >= 0 && stored < Avatar.Length ? stored : 0;

        if (HeaderAvatar is { Texture: { } header } && UserAvatar != null) UserAvatar.Texture = header;

        bool online = IsOnline(Game);
        if (Prefs.HasKey(PrefKeys.FirstTimeUser))
        {
            // A choice saved on this device is the choice: the server's picture of the sign-in may be older
            // (a save made since, a match in between), and taking it would make a name-only save store it.
            if (online && !Prefs.HasKey(PrefKeys.UserProfileIndex)) SelectMatchingAvatar();
            else if (online && stored >= 0 && stored < Avatar.Length) ShowPreview(Avatar[stored], stored);
            else if (!online && AvatarCache.Read(Game) is { } cached && UserAvatar != null) UserAvatar.Texture = cached;
        }
        else
        {
            Prefs.SetInt(PrefKeys.FirstTimeUser, 1);
            string guest = "Guest_" + Game.Random.Range(100000, 999999).ToString(CultureInfo.InvariantCulture);
            if (online)
            {
                SelectMatchingAvatar();
                Setname(Game_Config.In(Game)?.userName ?? "");
            }
            else
            {
                Setname(guest);
                SelectImage(1);
                Prefs.SetInt(PrefKeys.Coins, StaticStrings.initCoinsCountGuest);
            }
            _nameWhenShown = Prefs.HasKey(PrefKeys.UserName) ? Prefs.GetString(PrefKeys.UserName) : null;
        }
        UserName?.SetTextWithoutNotify(Prefs.GetString(PrefKeys.UserName));
    }

    protected internal override void Update()
    {
        if (Save != null && UserName != null) Save.Interactable = UserName.Text.Length > 0;
    }

    private void SelectMatchingAvatar()
    {
        int match = MatchingAvatar(Game_Config.In(Game)?.ProfilePic, Avatar.Select(a => a.Name).ToList());
        if (match >= 0) SelectImage(match);
    }

    /// <summary>
    /// The built-in avatar whose name's digits equal the digits of the server's picture address, or equal
    /// them after a leading "0" ("avatar010.jpg" is avatar 10); -1 when none does.
    /// </summary>
    public static int MatchingAvatar(string? profilePic, IReadOnlyList<string> avatarNames)
    {
        string server = Digits(profilePic);
        for (int i = 0; i < avatarNames.Count; i++)
        {
            string own = Digits(avatarNames[i]);
            if (own == server || "0" + own == server) return i;
        }
        return -1;
    }

    public string getAvatarfromServer() => Digits(Game_Config.In(Game)?.ProfilePic);

    private static string Digits(string? s) => new((s ?? "").Where(char.IsAsciiDigit).ToArray());

    /// <summary>Stores the display name; an empty name cannot be saved.</summary>
    public void Setname(string name)
    {
        Prefs.DeleteKey(PrefKeys.UserName);
        bool given = !string.IsNullOrEmpty(name);
        if (given) Prefs.SetString(PrefKeys.UserName, name);
        if (Save != null) Save.Interactable = given;
    }

    public void SelectImage(int number)
    {
        if (number < 0 || number >= Avatar.Length) return;
        ChoosenNumber = number;
        ShowPreview(Avatar[number], number);
        var gwc = GameWithComputer.Inst is { } g && g.IsLiveIn(Game) ? g : null;
        var sprites = gwc?.avatarSprites;
        GameManager.Instance.avatarMy = sprites != null && number < sprites.Length ? sprites[number] : Avatar[number];
    }

    private void ShowPreview(Texture2D picture, int index)
    {
        if (UserAvatar != null) UserAvatar.Texture = picture;
        ShowSelection?.Invoke(index);
    }

    public void SaveButton()
    {
        // The name being typed counts even if the field still has the focus.
        if (UserName != null && UserName.Text.Length > 0 && UserName.Text != Prefs.GetString(PrefKeys.UserName)) Setname(UserName.Text);
        Prefs.SetInt(PrefKeys.UserProfileIndex, ChoosenNumber);
        bool online = IsOnline(Game);
        if (online) SocketHandler.In(Game)?.SendData(SocketEventManager.Inst.ChangeAvatar_CA());
        Hide();
        int index = Prefs.GetInt(PrefKeys.UserProfileIndex);
        if (online && index >= 0 && index < Avatar.Length)
        {
            var picture = Avatar[index];
            if (Game_Config.In(Game) is { } user) user.playersDataOnline.Picture = picture;
            if (HeaderAvatar != null) HeaderAvatar.Texture = picture;
        }
        _nameWhenShown = Prefs.GetString(PrefKeys.UserName);
        // The pick is not reset to 0 here: the popup opens on the stored avatar again (Show, Start), so a
        // second save without a new pick keeps the avatar the preview shows instead of silently storing avatar 0.
        Log.LogInformation("profile saved: avatar {Index}", index);
    }

    /// <summary>Shows the popup again (the menu's profile button); it keeps what it showed last time.</summary>
    public void Show()
    {
        PopupAnim.Open(Node);
        ChoosenNumber = Math.Clamp(Prefs.GetInt(PrefKeys.UserProfileIndex), 0, Math.Max(0, Avatar.Length - 1));
        UserName?.SetTextWithoutNotify(Prefs.GetString(PrefKeys.UserName));
    }

    /// <summary>Hides the popup (save, or the back button). A name wiped in the field and not replaced comes back.</summary>
    public void Hide()
    {
        // Leaving the field hands its text over first; only then is a wiped name put back.
        if (UserName != null && Game.Input.Focused == UserName) Game.Input.SetFocus(null);
        if (!Prefs.HasKey(PrefKeys.UserName) && !string.IsNullOrEmpty(_nameWhenShown))
        {
            Prefs.SetString(PrefKeys.UserName, _nameWhenShown);
            UserName?.SetTextWithoutNotify(_nameWhenShown);
        }
        PopupAnim.Hide(Node);
        Hidden?.Invoke();
    }
}
