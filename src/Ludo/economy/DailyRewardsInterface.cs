using System.Globalization;
using Ludo.Core;
using Ludo.Frontend;
using Ludo.Online;
using Ludo.Platform;

namespace Ludo.Economy;

/// <summary>One tile of the calendar: its day, its reward and whether it is available, unavailable or claimed.</summary>
public sealed class DailyRewardUI : Component
{
    public enum DailyRewardState { AVAILABLE = 0, UNAVAILABLE = 1, CLAIMED = 2 }

    public int day;
    public Reward? reward;
    public DailyRewardState state = DailyRewardState.UNAVAILABLE;
    public Label? textDay, textReward;
    public Image? imageReward, background;
    public Node? claimedMark;

    public void Refresh()
    {
        if (textDay != null) textDay.Text = string.Format(CultureInfo.InvariantCulture, "Day {0}", day);
        if (textReward != null && reward != null) textReward.Text = reward.reward.ToString(CultureInfo.InvariantCulture);
        if (imageReward != null && reward?.sprite != null) imageReward.Texture = reward.sprite;
        claimedMark?.SetActive(state == DailyRewardState.CLAIMED);
        if (background != null)
            background.Color = state switch
            {
                DailyRewardState.AVAILABLE => new Color(255, 214, 90),
                DailyRewardState.CLAIMED => new Color(170, 220, 180),
                _ => new Color(232, 228, 250),
            };
    }
}

/// <summary>
/// The calendar popup: one tile per day, the claim, the reward panel and the countdown to the next day.
/// It opens by itself in the menu when a day is due and nothing else is going on.
/// </summary>
public sealed class DailyRewardsInterface : Component
{
    public Node? canvas;
    public Func<Node, DailyRewardUI>? dailyRewardPrefab;
    public Node? panelDebug;
    public bool isDebug;
    public Node? panelReward;
    public Label? textReward;
    public Button? buttonCloseReward;
    public Node? buttonClaimGo;
    public Node? buttonCloseGo;
    public Button? buttonClaim;
    public Button? buttonClose;
    public Label? textTimeDue;
    public Node? dailyRewardsGroup;
    public ScrollRect? scrollRect;
    public Image? imageReward;
    private bool readyToClaim;
    private readonly List<DailyRewardUI> dailyRewardsUI = new();

    public const string ReadyText = "You can claim your reward!";

    public IReadOnlyList<DailyRewardUI> Tiles => dailyRewardsUI;

    private DailyRewards? Service => DailyRewards.In(Game);

    protected override void Awake() => canvas?.SetActive(false);

    protected override void OnEnable()
    {
        if (Service is { } s)
        {
            s.onInitialize += OnInitialize;
            s.onClaimPrize += OnClaimPrize;
        }
    }

    protected override void OnDisable()
    {
        if (Service is { } s)
        {
            s.onInitialize -= OnInitialize;
            s.onClaimPrize -= OnClaimPrize;
        }
    }

    protected override void Start()
    {
        var s = Service;
        if (s != null && dailyRewardPrefab != null && dailyRewardsGroup != null)
            for (int day = 1; day <= s.rewards.Count; day++)
            {
                var tile = dailyRewardPrefab(dailyRewardsGroup);
                tile.Node.Scale = System.Numerics.Vector3.One;
                tile.day = day;
                tile.reward = s.GetReward(day);
                dailyRewardsUI.Add(tile);
            }
        panelDebug?.SetActive(isDebug);
        buttonCloseGo?.SetActive(false);
        buttonClaim?.OnClick.AddListener(() =>
        {
            Service?.ClaimPrize();
            readyToClaim = false;
            UpdateUI();
        });
        buttonClose?.OnClick.AddListener(() =>
        {
            panelReward?.SetActive(false);
            canvas?.SetActive(Service?.keepOpen ?? false);
        });
        buttonCloseReward?.OnClick.AddListener(() => canvas?.SetActive(false));
        // The service may have started before us; its notification would then have been missed.
        if (s is { IsInitialized: true }) OnInitialize(false, "");
    }

    private void OnInitialize(bool error, string message)
    {
        var s = Service;
        if (s == null) return;
        // Due at start, it opens now unless the menu is busy; then the frame check opens it once the menu is free.
        if (s.keepOpen || (s.availableReward > 0 && MenuIsIdle())) canvas?.SetActive(true);
        UpdateUI();
    }

    public void UpdateUI()
    {
        var s = Service;
        if (s == null) return;
        s.CheckRewards();
        foreach (var tile in dailyRewardsUI)
        {
            tile.state = tile.day == s.availableReward ? DailyRewardUI.DailyRewardState.AVAILABLE
                : tile.day <= s.lastReward ? DailyRewardUI.DailyRewardState.CLAIMED
                : DailyRewardUI.DailyRewardState.UNAVAILABLE;
            tile.Refresh();
        }
        bool due = s.availableReward > 0;
        buttonClaimGo?.SetActive(due);
        buttonCloseGo?.SetActive(!due);
        if (due)
        {
            ScrollToDue(s.availableReward);
            if (textTimeDue != null) textTimeDue.Text = ReadyText;
        }
    }

    private void ScrollToDue(int day)
    {
        var tile = dailyRewardsUI.FirstOrDefault(t => t.day == day);
        if (scrollRect != null && tile != null && dailyRewardsUI.Count > 0)
            scrollRect.NormalizedPosition = (float)tile.Node.SiblingIndex / dailyRewardsUI.Count;
    }

    /// <summary>Nothing else is on the player's mind: no profile, match choice, settings or quit question.</summary>
    /// <remarks>Asked every menu frame: the flags first, the walk over the menu's popups last.</remarks>
    private bool MenuIsIdle()
    {
        if (readyToClaim || Game.Screens.ActiveScreenName != "MenuScene") return false;
        if (GameWithComputer.Inst is { } f && f.IsLiveIn(Game) &&
            (f.isGameWith_____BOT || f.isGameWith_____LocalPlayer || f.isOnlineMultiplayer || f.isPrivateTableMode)) return false;
        if (SocketEventReceiver.In(Game) is { isSettingPopupOpen: true }) return false;
        var menu = MainButtonController.In(Game);
        if (menu == null) return true;
        if (menu.isShowUserProfile || menu.IsQuitDialogShown || menu.AskRejoin is { ActiveSelf: true }) return false;
        // Another popup of the menu is up (shop, wheel, friends): the calendar waits for it.
        foreach (var p in menu.Node.GetComponentsInChildren<MenuPopup>(true))
            if (!p.IsDestroyed && p.Node != canvas && (p.IsOpen || p is EconomyMenuPopup { WantsBack: true })) return false;
        return true;
    }

    // The countdown reads in whole seconds: its text is made once a second, not every frame.
    private long _countdownSecond = -1;
    private string _countdownText = "";

    protected internal override void Update()
    {
        var s = Service;
        if (s == null || !MenuIsIdle()) return;
        var left = s.TimeLeft();
        if (left <= TimeSpan.Zero)
        {
            readyToClaim = true;
            UpdateUI();
            // A day has come due while the menu was open: the calendar opens for it.
            if (s.availableReward > 0) canvas?.SetActive(true);
            return;
        }
        if (textTimeDue == null) return;
        long second = left.Ticks / TimeSpan.TicksPerSecond;
        if (second != _countdownSecond)
        {
            _countdownSecond = second;
            _countdownText = string.Format(CultureInfo.InvariantCulture, "Come back in {0:D2}:{1:D2}:{2:D2} for your next reward",
                (int)left.TotalHours, left.Minutes, left.Seconds);
        }
        textTimeDue.Text = _countdownText;
    }

    private void OnClaimPrize(int day)
    {
        var s = Service;
        if (s == null) return;
        var reward = s.GetReward(day);
        panelReward?.SetActive(true);
        if (imageReward != null && reward.sprite != null) imageReward.Texture = reward.sprite;
        if (textReward != null)
            textReward.Text = reward.reward >= 1
                ? string.Format(CultureInfo.InvariantCulture, "You got {0} {1}!", reward.reward, reward.unit)
                : string.Format(CultureInfo.InvariantCulture, "You got {0}!", reward.unit);
        PendingCredit.Add(Game, reward.reward);
        if (PendingCredit.IsOnlineMode(Game)) PendingCredit.Send(Game);
    }
}
