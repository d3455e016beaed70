using System.Collections;
using Ludo.Platform;

namespace Ludo.Economy;

/// <summary>How every advert is asked for; the house adverts ignore it, a network would read it.</summary>
public sealed class AdRequest
{
    public List<string> TestDevices { get; } = new();
    public List<string> Keywords { get; } = new();
    public bool TagForChildDirectedTreatment { get; set; }
    public Dictionary<string, string> Extras { get; } = new(StringComparer.Ordinal);
}

/// <summary>An advert the game can load, show and hear back from, the way the advert network's client offers it.</summary>
public interface IAd
{
    event Action? OnAdLoaded;
    event Action<string>? OnAdFailedToLoad;
    event Action? OnAdOpening;
    event Action? OnAdClosed;
    event Action? OnAdLeavingApplication;
    bool IsLoaded();
}

public interface IInterstitialAd : IAd
{
    void LoadAd(AdRequest request);
    void Show();
    void Destroy();
}

public interface IBannerView : IAd
{
    void LoadAd(AdRequest request);
    void Show();
    void Hide();
    bool IsShown { get; }
}

public interface IRewardBasedVideoAd : IAd
{
    event Action? OnAdStarted;
    event Action<string, double>? OnAdRewarded;
    void LoadAd(AdRequest request, string unitId);
    void Show();
}

public interface IAdsSdk
{
    IInterstitialAd CreateInterstitial(string unitId);
    IBannerView CreateBanner(string unitId, int x, int y);
    IRewardBasedVideoAd RewardBasedVideo { get; }
}

/// <summary>What a house advert looks like on screen; the layout builds it.</summary>
public sealed class HouseAdvertView : Component
{
    public Label? Headline, Caption, Countdown;
    public Button? CloseButton, ActionButton;
}

/// <summary>
/// Adverts the game draws itself, promoting its own shop and advert-free option: a full-screen panel whose
/// close button appears after a few seconds, a banner strip at the bottom, and a short "video" that counts
/// down before its reward can be collected. Loading is immediate, answered on the next frame.
/// </summary>
public sealed class HouseAdverts : Component, IAdsSdk
{
    public Func<Node, HouseAdvertView>? InterstitialBuilder, BannerBuilder, VideoBuilder;
    public float CloseDelay = 3f;
    /// <summary>Where the banner strip is made: the screen that shows it, under its popups; the top layer otherwise.</summary>
    public Node? BannerParent;
    public float VideoSeconds = 5f;
    /// <summary>What a tap on an advert's action does (the layout opens the shop there).</summary>
    public Action? OpenShop;

    private int _rotation;
    private readonly List<Action> _dismiss = new();

    /// <summary>Closes whatever full-screen advert is up, as its close button would.</summary>
    public void DismissShown()
    {
        foreach (var d in _dismiss.ToList()) d();
    }
    private RewardedVideo? _video;

    public IInterstitialAd CreateInterstitial(string unitId) => new Interstitial(this);
    public IBannerView CreateBanner(string unitId, int x, int y) => new Banner(this);
    public IRewardBasedVideoAd RewardBasedVideo => _video ??= new RewardedVideo(this);

    private static readonly (string Headline, string Caption)[] Promotions =
    [
        ("Need more coins?", "Coin packs from 500 to 1,000,000 in the shop."),
        ("Play without adverts", "One purchase removes every advert for good."),
        ("Spin the wheel", "A free spin every 5 hours: win up to 250 coins."),
    ];

    private (string, string) NextPromotion() => Promotions[_rotation++ % Promotions.Length];

    /// <summary>
    /// The seconds counted down on the view's label, four times a second; then the label goes and the
    /// buttons the player was kept from come out. A view closed meanwhile stops the count.
    /// </summary>
    private static IEnumerator CountDown(HouseAdvertView view, float seconds, params Button?[] then)
    {
        float left = seconds;
        while (left > 0 && !view.IsDestroyed)
        {
            if (view.Countdown != null) view.Countdown.Text = ((int)MathF.Ceiling(left)).ToString(System.Globalization.CultureInfo.InvariantCulture);
            yield return new WaitForSecondsRealtime(0.25f);
            left -= 0.25f;
        }
        if (view.IsDestroyed) yield break;
        view.Countdown?.Node.SetActive(false);
        foreach (var button in then) button?.Node.SetActive(true);
    }

    private abstract class Ad(HouseAdverts host) : IAd
    {
        protected readonly HouseAdverts Host = host;
        protected bool Loaded;
        public event Action? OnAdLoaded;
        public event Action<string>? OnAdFailedToLoad;
        public event Action? OnAdOpening;
        public event Action? OnAdClosed;
        public event Action? OnAdLeavingApplication;
        public bool IsLoaded() => Loaded;

        protected void Load()
        {
            Host.Invoke(() =>
            {
                if (Host.IsDestroyed) return;
                Loaded = true;
                OnAdLoaded?.Invoke();
            }, 0f);
        }

        protected void Opened() => OnAdOpening?.Invoke();
        protected void Closed() => OnAdClosed?.Invoke();
        protected void Left() => OnAdLeavingApplication?.Invoke();
        protected void Failed(string why) => OnAdFailedToLoad?.Invoke(why);
    }

    private sealed class Interstitial(HouseAdverts host) : Ad(host), IInterstitialAd
    {
        private Node? _shown;

        public void LoadAd(AdRequest request) => Load();

        public void Show()
        {
            if (!Loaded || _shown != null) return;
            if (Host.InterstitialBuilder == null) { Failed("no layout for house adverts"); return; }
            Loaded = false;
            var view = Host.InterstitialBuilder(Host.Game.PersistentRoot);
            _shown = view.Node;
            var (headline, caption) = Host.NextPromotion();
            if (view.Headline != null) view.Headline.Text = headline;
            if (view.Caption != null) view.Caption.Text = caption;
            view.CloseButton?.Node.SetActive(false);
            view.CloseButton?.OnClick.AddListener(Close);
            view.ActionButton?.OnClick.AddListener(() => { Left(); Close(); Host.OpenShop?.Invoke(); });
            Host._dismiss.Add(Close);
            Opened();
            Host.StartRoutine(CountDown(view, Host.CloseDelay, view.CloseButton));
        }

        private void Close()
        {
            Host._dismiss.Remove(Close);
            if (_shown == null) return;
            _shown.Destroy();
            _shown = null;
            Closed();
        }

        public void Destroy()
        {
            _shown?.Destroy();
            _shown = null;
            Loaded = false;
        }
    }

    private sealed class Banner(HouseAdverts host) : Ad(host), IBannerView
    {
        private HouseAdvertView? _view;
        public bool IsShown => _view is { IsDestroyed: false } v && v.Node.ActiveSelf;

        public void LoadAd(AdRequest request)
        {
            if (Host.BannerBuilder == null) { Failed("no layout for house adverts"); return; }
            _view ??= Host.BannerBuilder(Host.BannerParent is { IsDestroyed: false } p ? p : Host.Game.PersistentRoot);
            var (headline, caption) = Host.NextPromotion();
            if (_view.Headline != null) _view.Headline.Text = headline;
            if (_view.Caption != null) _view.Caption.Text = caption;
            _view.ActionButton?.OnClick.AddListener(() => { Left(); Host.OpenShop?.Invoke(); });
            Load();
        }

        public void Show() => _view?.Node.SetActive(true);
        public void Hide() => _view?.Node.SetActive(false);
    }

    private sealed class RewardedVideo(HouseAdverts host) : Ad(host), IRewardBasedVideoAd
    {
        public event Action? OnAdStarted;
        public event Action<string, double>? OnAdRewarded;
        private HouseAdvertView? _view;

        public void LoadAd(AdRequest request, string unitId) => Load();

        public void Show()
        {
            if (!Loaded || _view != null) return;
            if (Host.VideoBuilder == null) { Failed("no layout for house adverts"); return; }
            Loaded = false;
            var view = Host.VideoBuilder(Host.Game.PersistentRoot);
            _view = view;
            view.CloseButton?.Node.SetActive(false);
            view.ActionButton?.Node.SetActive(false);
            bool earned = false;
            view.ActionButton?.OnClick.AddListener(() =>
            {
                if (earned) return;
                earned = true;
                OnAdRewarded?.Invoke("coins", 100);
                Finish();
            });
            view.CloseButton?.OnClick.AddListener(Finish);
            Opened();
            OnAdStarted?.Invoke();
            Host.StartRoutine(CountDown(view, Host.VideoSeconds, view.ActionButton, view.CloseButton));
        }

        private void Finish()
        {
            if (_view == null) return;
            _view.Node.Destroy();
            _view = null;
            Closed();
        }
    }
}
