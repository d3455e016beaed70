using System.Globalization;
using System.Text.Json.Nodes;
using Ludo.Core;
using Ludo.Frontend;
using Ludo.Online;
using Ludo.Platform;

namespace Ludo.Social;

/// <summary>The private-table panel's two faces: make a table, or join one by its code.</summary>
public sealed class CreateOrJoin : Component
{
    public Node? CreateView, JoinView;
    public Image? CreateTab, JoinTab;
    public Texture2D? TabSelected, TabUnselected;

    public void Create_Button() => Show(create: true);

    public void Join_Button() => Show(create: false);

    private void Show(bool create)
    {
        CreateView?.SetActive(create);
        JoinView?.SetActive(!create);
        if (CreateTab != null) CreateTab.Texture = create ? TabSelected : TabUnselected;
        if (JoinTab != null) JoinTab.Texture = create ? TabUnselected : TabSelected;
    }
}

/// <summary>
/// The play-with-friend panel: the entry-fee stepper over the private table types, the colour, the
/// create button, and the join view with its code field. Making or joining a table hands over to the
/// game configuration screen, which opens the match-making wait.
/// </summary>
public sealed class PlayWithFriendPanel : Component
{
    public static PlayWithFriendPanel? Inst;

    public const int CodeLength = 6;
    public static readonly string[] ColourNames = ["red", "green", "blue", "yellow"];

    public Node? playWithFriends;
    public CreateOrJoin? Views;
    public Label? EntryFee_PrivateMode;
    public Label? coinPrivate;
    public Button? PlusButton, MinusButton, CreateButton;
    public Button? JoinRoomBtn;
    public TextInput? RoomidText;
    /// <summary>Says why nothing happened: too few coins, a short code.</summary>
    public Label? Notice;
    /// <summary>Colour buttons in the order of <see cref="ColourNames"/>, with their selected and unselected pictures.</summary>
    public Image?[] Private_Colours = new Image?[4];
    public Texture2D?[] ColorSelected = new Texture2D?[4], ColorUnselected = new Texture2D?[4];
    /// <summary>Opens the coin shop when the user cannot pay the fee; the notice says so when there is none.</summary>
    public Action? OpenCoinShop;
    /// <summary>Runs when the panel is shut by its own back control.</summary>
    public Action? Closed;
    /// <summary>
    /// The menu's game configuration screen. It registers itself with the dispatcher only once it has been
    /// shown, but a private table's join event must be able to show it the first time too.
    /// </summary>
    public IGameConfigurationScreen? ConfigurationScreen;

    /// <summary>The match-making screen, whose start button only the table's creator can use.</summary>
    public SetMyData? MatchMaking;

    /// <summary>The user joined a friend's private table (by its code or an invitation) rather than making one: its start is the friend's.</summary>
    public bool JoinedFriendsTable { get; private set; }

    public int counter_PrivateMode;
    public int counter_Min_PrivateMode;
    public int counter_Max_PrivateMode;

    public static PlayWithFriendPanel? In(Game? game) => SingleInstance.In(Inst, game);

    private GameWithComputer? Flags => GameWithComputer.Inst is { } g && g.IsLiveIn(Game) ? g : null;
    private Game_Config? User => Game_Config.In(Game);

    public bool IsOpen => playWithFriends is { ActiveSelf: true };

    protected override void Awake()
    {
        Inst = this;
        if (RoomidText != null)
        {
            RoomidText.ContentType = InputContentType.IntegerNumber;
            RoomidText.CharacterLimit = CodeLength;
            // The field's own filter takes any script's digits; a joining code is ASCII digits only.
            RoomidText.OnValueChanged.AddListener(text =>
            {
                string ascii = new(text.Where(char.IsAsciiDigit).ToArray());
                if (ascii != text) RoomidText.Text = ascii;
            });
        }
    }

    protected override void OnDestroy()
    {
        if (Inst == this) Inst = null;
    }

    private readonly CountText _coins = new();

    protected internal override void Update()
    {
        if (coinPrivate != null) coinPrivate.Text = _coins.Of(Game.Prefs.GetInt(PrefKeys.Coins));
        var fees = User?.Private_Table_EntryFee;
        if (PlusButton != null) PlusButton.Interactable = counter_PrivateMode < counter_Max_PrivateMode;
        if (MinusButton != null) MinusButton.Interactable = counter_PrivateMode > counter_Min_PrivateMode;
        if (CreateButton != null) CreateButton.Interactable = fees is { Count: > 0 };
    }

    // The match-making screen shows its start button at every private table; a joiner's would do nothing.
    protected internal override void LateUpdate()
    {
        if (MatchMaking is not { IsShown: true } mm || Flags is not { isPrivateTableMode: true } || !JoinedFriendsTable) return;
        mm.StartGameButton?.Node.SetActive(false);
        if (mm.SearchingText?.GetComponent<Label>() is { } text) text.Text = "Waiting for the host to start the match";
    }

    public void PlayWithFriend()
    {
        if (playWithFriends != null) PopupAnim.Open(playWithFriends);
        if (Flags is { } f) f.isPrivateTableMode = true;
        counter_Max_PrivateMode = Math.Max(0, (User?.Private_Table_id.Count ?? 0) - 1);
        counter_PrivateMode = Math.Clamp(counter_PrivateMode, counter_Min_PrivateMode, counter_Max_PrivateMode);
        ShowFee();
        SelectColour("red");
        if (Notice != null) Notice.Text = "";
        Views?.Create_Button();
    }

    public void Close()
    {
        if (playWithFriends is { ActiveSelf: true } p) PopupAnim.Hide(p);
        if (Flags is { } f) f.isPrivateTableMode = false;
        if (JoinRoomBtn != null) JoinRoomBtn.Interactable = true;
        Closed?.Invoke();
    }

    public void Plus_Minus_Private_Mode(string val)
    {
        if (val == "+") { if (counter_PrivateMode < counter_Max_PrivateMode) counter_PrivateMode++; }
        else if (val == "-") { if (counter_PrivateMode > counter_Min_PrivateMode) counter_PrivateMode--; }
        else return;
        ShowFee();
    }

    private void ShowFee()
    {
        var fees = User?.Private_Table_EntryFee;
        if (EntryFee_PrivateMode == null) return;
        EntryFee_PrivateMode.Text = fees != null && counter_PrivateMode >= 0 && counter_PrivateMode < fees.Count
            ? fees[counter_PrivateMode].ToString(CultureInfo.InvariantCulture) : "-";
    }

    public void SelectColour(string name)
    {
        int index = Array.IndexOf(ColourNames, name);
        if (index < 0 || Flags is not { } f) return;
        f.isRedColor = index == 0;
        f.isGreenColor = index == 1;
        f.isBlueColor = index == 2;
        f.isYellowColor = index == 3;
        for (int i = 0; i < Private_Colours.Length; i++)
            if (Private_Colours[i] is { } img) img.Texture = i == index ? ColorSelected[i] : ColorUnselected[i];
    }

    public void CreatePrivateRoom()
    {
        var user = User;
        if (user == null || !int.TryParse(EntryFee_PrivateMode?.Text, NumberStyles.None, CultureInfo.InvariantCulture, out int fee)) return;
        if (Game.Prefs.GetInt(PrefKeys.Coins) < fee)
        {
            if (OpenCoinShop != null) OpenCoinShop();
            else if (Notice != null) Notice.Text = "Not enough coins for this table";
            return;
        }
        var tables = user.Private_Table_id;
        string table = counter_PrivateMode >= 0 && counter_PrivateMode < tables.Count ? tables[counter_PrivateMode] : "";
        SocketHandler.In(Game)?.SendData(SocketEventManager.Request("JT", new JsonObject
        {
            ["user_id"] = SocketEventManager.UserId(),
            ["is_private"] = 1,
            ["mode"] = "FourPlayers",
            ["gameTableID"] = table.Trim(BasicStuff.trim_char_arry),
            ["color"] = SocketEventManager.Inst.GetPlayerPawnColor(),
        }));
        JoinedFriendsTable = false;
        if (Flags is { } f) f.isOnlineMultiplayer = true;
        ShowGameConfiguration();
    }

    /// <summary>The game configuration screen, which with the private-table flag set opens the match-making wait.</summary>
    public void ShowGameConfiguration() =>
        (SocketEventReceiver.In(Game)?.gameConfiguration ?? ConfigurationScreen)?.ShowGameConfiguration();

    /// <summary>The join button: the code goes as typed; the table arrives as a join event, or nothing does.</summary>
    public void Join___PrivateRoom()
    {
        string code = RoomidText?.Text ?? "";
        if (code.Length != CodeLength)
        {
            if (Notice != null) Notice.Text = "A table code has 6 digits";
            return;
        }
        GetRoomID_PrivateTable(code);
    }

    public void GetRoomID_PrivateTable(string code)
    {
        JoinedFriendsTable = true;
        if (JoinRoomBtn != null) JoinRoomBtn.Interactable = false;
        if (Notice != null) Notice.Text = "Looking for table " + code + "…";
        SocketHandler.In(Game)?.SendData(SocketEventManager.Inst.Get_PrivateRoom_ID(code));
        if (Flags is { } f) f.isOnlineMultiplayer = true;
    }

    /// <summary>The user joined a friend's table (an accepted invitation): the start is the friend's.</summary>
    public void Joined() => JoinedFriendsTable = true;

    /// <summary>The match-making screen's start button at a private table.</summary>
    public void GameStart_PrivateTable() => SocketHandler.In(Game)?.SendData(SocketEventManager.Inst.GAMESTART());
}
