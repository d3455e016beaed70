using System.Collections;
using System.Numerics;
using Ludo.Core;
using Ludo.Frontend;
using Ludo.Platform;
using Microsoft.Extensions.Logging;

namespace Ludo.Online;

/// <summary>
/// The match-making screen of the menu: the user's own name and picture, one slot per opponent that
/// fills as players join, the searching text, the private-table code and start button, the leave
/// control, and the entry-fee animation in which coins fly from every seat to the pot.
/// </summary>
public sealed class SetMyData : Component, IMatchMakingScreen
{
    public static SetMyData? instance;

    public Image? MyAvatarImage;
    public Label? MyNameText;
    /// <summary>The user's balance, as the menu header shows it.</summary>
    public Label? MyChipsText;
    public Node? ScreenRoot;
    public ControlAvatars? controlAvatars;
    public Node? BackButton;
    public Node? CloseButton;
    /// <summary>Opponent slots of a two-player table (one) and of four-player and private tables (three).</summary>
    public List<Node> TwoPlayerSlots = new();
    public List<Node> FourPlayerSlots = new();
    public Node? PlayerDestinationPoint;
    public Node? OppoDestinationPoint;
    public Node? CoinObject_ToFly;
    public Node? MyanimPoint;
    public List<Node> opponentAnimPoint = new();
    public Node? SearchingText;
    public Node? RoomCodeBox;
    public Label? RoomCodeText;
    public Button? StartGameButton;
    public Node[] UserAddIcon = Array.Empty<Node>();
    public Animator[] Progress_Circle_animation = Array.Empty<Animator>();
    /// <summary>The line under each empty seat: searching at a public table, an invitation at a private one.</summary>
    public Label[] SeatWaitingText = Array.Empty<Label>();
    public const string SearchingSeatText = "Searching...", InviteSeatText = "Invite a friend";
    public Node? VSIcon;

    /// <summary>Where in an opponent slot its balance label sits.</summary>
    public const string SeatChipsPath = "ChipsPlate/Chips";

    public const int CoinsPerSeat = 5;
    public const float CoinFlightSeconds = 0.6f, CoinGapSeconds = 0.4f;

    public static SetMyData? In(Game? game) => SingleInstance.In(instance, game);

    private Game_Config? User => Game_Config.In(Game);
    private GameWithComputer? Flags => GameWithComputer.Inst is { } g && g.IsLiveIn(Game) ? g : null;
    private Node Root => ScreenRoot ?? Node;

    /// <summary>The screen is up (the menu's back key then belongs to it).</summary>
    public bool IsShown => Root.ActiveInHierarchy;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>Each time the screen comes up: the searching text only online, no pot for the opponents yet, the code box only for a private table.</summary>
    protected override void OnEnable()
    {
        var f = Flags;
        SearchingText?.SetActive(f is { isOnlineMultiplayer: true } || f is { isPrivateTableMode: true });
        // At a private table nobody is searched for: friends come by the code.
        if (SearchingText?.GetComponent<Label>() is { } searching)
            searching.Text = f is { isPrivateTableMode: true } ? "Share the table code with your friends" : "Looking for opponents...";
        OppoDestinationPoint?.SetActive(false);
        RoomCodeBox?.SetActive(f is { isPrivateTableMode: true });
        VSIcon?.SetActive(true);
    }

    // ================================================================ opening

    public void MatchPlayer()
    {
        var f = Flags;
        // A guest who never chose a name goes by the one the server gave him.
        string name = Game.Prefs.GetString(PrefKeys.UserName);
        if (MyNameText != null) MyNameText.Text = name.Length > 0 ? name : User?.userName ?? "";
        Root.SetActive(true);
        ShowOwnAvatar();
        controlAvatars?.reset();
        bool online = f is { isOnlineMultiplayer: true } || f is { isPrivateTableMode: true };
        if (f is { isOnlineMultiplayer: true } || f is { is2Player_Online: true } || f is { is4Player_Online: true })
        {
            if (f.is2Player_Online) CloseButton?.SetActive(true);
            else if (f.is4Player_Online) CloseButton?.SetActive(false);
        }
        else CloseButton?.SetActive(false);
        if (f != null && online) f.isMatchPlayerScreenOpen = true;
    }

    private void ShowOwnAvatar()
    {
        if (MyAvatarImage == null) return;
        if (AvatarCache.Read(Game) is { } cached)
        {
            MyAvatarImage.Texture = cached;
            return;
        }
        // The built-in avatar stands until the server's picture arrives, and stays when there is none.
        var set = Flags?.avatarSprites;
        if (set is { Length: > 0 }) MyAvatarImage.Texture = set[Math.Clamp(Game.Prefs.GetInt(PrefKeys.UserProfileIndex), 0, set.Length - 1)];
        else if (GameManager.Instance.avatarMy is { } builtIn) MyAvatarImage.Texture = builtIn;
        string pic = (User?.ProfilePic ?? "").Trim(BasicStuff.trim_char_arry);
        if (pic.Length == 0) return;
        var image = MyAvatarImage;
        StartRoutine(AvatarCache.Download(Game, Constant.CheckURLConnection(pic), picture =>
        {
            image.Texture = picture;
            if (User is { } user) user.playersDataOnline.Picture = picture;
        }, writeCache: false));
    }

    public void setBackButton(bool active) => BackButton?.SetActive(active);

    public void SetMyAvatar()
    {
        if (MyAvatarImage != null && User?.playersDataOnline.Picture is { } pic) MyAvatarImage.Texture = pic;
    }

    // ================================================================ every frame

    protected internal override void Update()
    {
        if (MyChipsText != null) MyChipsText.Text = OwnBalanceText(Game.Prefs.GetInt(PrefKeys.Coins));
        var f = Flags;
        bool isPrivate = f is { isPrivateTableMode: true };
        StartGameButton?.Node.SetActive(isPrivate);
        foreach (var icon in UserAddIcon) icon.SetActive(isPrivate);
        // Nobody is searched for at a private table, so its empty seats show the invitation, not a spinner.
        foreach (var spinner in Progress_Circle_animation)
        {
            spinner.Enabled = !isPrivate;
            spinner.Node.SetActive(!isPrivate);
        }
        foreach (var text in SeatWaitingText) text.Text = isPrivate ? InviteSeatText : SearchingSeatText;
        if (!isPrivate) return;
        if (RoomCodeText != null) RoomCodeText.Text = SocketEventReceiver.In(Game)?.PrivateTableJoiningCode ?? "";
        if (StartGameButton != null) StartGameButton.Interactable = (User?.AllPlayers.Count ?? 0) >= 2;
    }

    // ================================================================ opponents

    public void SetOpponetPlayerData()
    {
        var f = Flags;
        var user = User;
        if (f == null || user == null || OpponentSlots(f) is not { } slots) return;
        var avatars = Root.ChildCount > 0 ? Root.GetChild(0).GetComponent<ControlAvatars>() : null;
        for (int i = 0; i <= user.AllPlayers.Count - 2 && i < slots.Count; i++)
        {
            var slot = slots[i];
            if (!slot.ActiveSelf) continue;
            var record = user.AllPlayers[i + 1];
            if (slot.GetComponent<IPlayerPictureSlot>() is { } loader)
            {
                loader.LoadIMG(record.PicURL, false);
                if (loader.UName != null) loader.UName.Text = record.Uname;
            }
            ShowBalance(slot, record);
            if (avatars != null && i < avatars.OppoAvatar.Length) avatars.OppoAvatar[i].SetActive(true);
        }
    }

    private List<Node>? OpponentSlots(GameWithComputer f) =>
        f.isPrivateTableMode || f.is4Player_Online ? FourPlayerSlots : f.is2Player_Online ? TwoPlayerSlots : null;

    private static void ShowBalance(Node slot, PlayerDataOnline record)
    {
        if (slot.Find(SeatChipsPath)?.GetComponent<Label>() is { } chips) chips.Text = BalanceText(record.chips);
    }

    /// <summary>The seats' balances again, after "CBV" took the fee from every seat's record.</summary>
    public void ShowSeatBalances()
    {
        var user = User;
        if (Flags is not { } f || user == null || OpponentSlots(f) is not { } slots) return;
        for (int i = 0; i <= user.AllPlayers.Count - 2 && i < slots.Count; i++)
            if (slots[i].ActiveSelf) ShowBalance(slots[i], user.AllPlayers[i + 1]);
    }

    // The own balance changes seldom; its text is made again only when it does, not every frame.
    private int _chipsShown;
    private string? _chipsText;

    private string OwnBalanceText(int chips)
    {
        if (_chipsText == null || chips != _chipsShown)
        {
            _chipsShown = chips;
            _chipsText = BalanceText(chips);
        }
        return _chipsText;
    }

    /// <summary>A balance as the header writes it. The server's number is not trusted: below zero reads as none.</summary>
    public static string BalanceText(int chips) =>
        Math.Clamp(chips, 0, int.MaxValue).ToString(System.Globalization.CultureInfo.InvariantCulture);

    // ================================================================ entry fee

    /// <summary>
    /// "CBV": the fee was taken. Coins fly from each seat to the pot. The stored balance is lowered by the
    /// event handler that calls this, once.
    /// </summary>
    public void EntryFeeAnimation(int betValue)
    {
        SearchingText?.SetActive(false);
        OppoDestinationPoint?.SetActive(true);
        int players = User?.TotalPlayerCounter ?? 0;
        if (players != 2 && players != 4) return;
        if (MyanimPoint != null && PlayerDestinationPoint != null)
            StartRoutine(ClaimEffect_WinRuby_For_CompleteLevel(CoinsPerSeat, MyanimPoint, PlayerDestinationPoint));
        int opponents = players == 2 ? 1 : 3;
        for (int i = 0; i < opponents && i < opponentAnimPoint.Count; i++)
            if (OppoDestinationPoint != null)
                StartRoutine(ClaimEffect_WinRuby_For_CompleteLevel(CoinsPerSeat, opponentAnimPoint[i], OppoDestinationPoint));
    }

    public IEnumerator ClaimEffect_WinRuby_For_CompleteLevel(int count, Node source, Node destination)
    {
        VSIcon?.SetActive(false);
        for (int k = 0; k < count; k++)
        {
            var coin = CloneCoin(source);
            if (coin != null) Tween.Move(coin, destination.WorldPosition, CoinFlightSeconds);
            yield return new WaitForSeconds(CoinGapSeconds);
        }
    }

    /// <summary>A copy of the coin picture on the source anchor; the copies stay where they land.</summary>
    private Node? CloneCoin(Node source)
    {
        if (CoinObject_ToFly?.GetComponent<Image>() is not { } template) return null;
        var coin = new Node("FlyingCoin") { Size = CoinObject_ToFly.Size, Rotation = Root.Rotation };
        coin.AddComponent<Image>(i => { i.Texture = template.Texture; i.Color = template.Color; i.RaycastTarget = false; });
        source.AddChild(coin);
        coin.Position = Vector2.Zero;
        return coin;
    }

    // ================================================================ leaving

    public void LeaveButton()
    {
        var user = User;
        if (SocketEventManager.UserId().Length > 0 && !string.IsNullOrEmpty(user?.RoomID))
            SocketHandler.In(Game)?.SendData(SocketEventManager.Inst.RoomLeave___RL());
        else Log.LogDebug("RL not sent from the match-making screen: no user id or no room");
        if (user != null)
        {
            user.AllPlayers.Clear();
            user.TotalPlayerCounter = 0;
        }
        if (Flags is { } f)
        {
            f.isGameWith_____BOT = f.is__2BOT = f.is__4BOT = false;
            f.isGameWith_____LocalPlayer = f.is__2LocalPlayer = f.is__4LocalPlayer = false;
            f.isRedColor = f.isGreenColor = f.isYellowColor = f.isBlueColor = false;
            f.isOnlineMultiplayer = f.is2Player_Online = f.is4Player_Online = f.isPrivateTableMode = false;
            f.isMatchPlayerScreenOpen = false;
        }
        // With the flags gone, the configuration screen and the mode popup that led here have nothing to show.
        if (Game.ScreenRoot.GetComponentInChildren<IMatchMakingHost>(true) is { } host) host.MatchMakingLeft(Root);
        else Root.SetActive(false);
    }

    /// <summary>The device's back key while the screen is up: its close control, when it offers one.</summary>
    public void BackKey()
    {
        if (CloseButton is { ActiveInHierarchy: true } close && close.GetComponent<Button>() is { Interactable: true }) LeaveButton();
    }
}
