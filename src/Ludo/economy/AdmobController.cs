using System.Globalization;
using Ludo.Core;
using Ludo.Frontend;
using Ludo.Platform;
using Microsoft.Extensions.Logging;

namespace Ludo.Economy;

/// <summary>
/// The advert controller: an interstitial always loading or loaded, shown at the game's fixed moments, a
/// banner, and a rewarded video kept loaded. Nothing is shown once the advert-free option was bought.
/// It lives on a long-lived object and answers the match's advert calls.
/// </summary>
public sealed class AdmobController : Component, IMatchAdverts
{
    public static AdmobController? instance;

    public IBannerView? bannerView;
    public IInterstitialAd? interstitial;
    public IRewardBasedVideoAd? rewardBasedVideo;
    public string androidInterstitial = "";
    public string androidBanner = "";
    public string rewardedVideoUnit = "";

    /// <summary>The advert network; the house adverts on this device.</summary>
    public IAdsSdk? Sdk;

    public const int VideoReward = 100;
    public const int VideosPerDay = 5;
    public const int BannerX = 200, BannerY = 360;
    public const string TestDevice = "0123456789ABCDEF0123456789ABCDEF";
    public const string SimulatorId = "SIMULATOR";

    /// <summary>How many interstitials were shown this run (what a player sees; tests read it).</summary>
    public int InterstitialsShown { get; private set; }

    public static AdmobController? In(Game? game) => SingleInstance.In(instance, game);

    private bool AdsFree => Game.Prefs.GetInt(PrefKeys.AdsFreeGame) == 1;

    protected override void Awake()
    {
        instance = this;
        MatchHooks.Adverts = Hook.Instance;
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    protected override void Start()
    {
        Sdk ??= GetComponent<HouseAdverts>();
        if (Sdk == null) return;
        RequestInterstitial();
        rewardBasedVideo = Sdk.RewardBasedVideo;
        rewardBasedVideo.OnAdLoaded += () => Log.LogDebug("adverts: rewarded video loaded");
        rewardBasedVideo.OnAdFailedToLoad += m => Log.LogInformation("adverts: rewarded video failed to load: {Message}", m);
        rewardBasedVideo.OnAdOpening += () => Log.LogDebug("adverts: rewarded video opened");
        rewardBasedVideo.OnAdStarted += () => Log.LogDebug("adverts: rewarded video started");
        rewardBasedVideo.OnAdClosed += () => rewardBasedVideo.LoadAd(CreateAdRequest(), rewardedVideoUnit.Trim());
        rewardBasedVideo.OnAdRewarded += Rewarded;
        rewardBasedVideo.OnAdLeavingApplication += () => Log.LogDebug("adverts: rewarded video left the game");
        rewardBasedVideo.LoadAd(CreateAdRequest(), rewardedVideoUnit.Trim());
    }

    public static AdRequest CreateAdRequest()
    {
        var r = new AdRequest();
        r.TestDevices.Add(SimulatorId);
        r.TestDevices.Add(TestDevice);
        r.Keywords.Add("game");
        r.TagForChildDirectedTreatment = false;
        r.Extras["color_bg"] = "9B30FF";
        return r;
    }

    private void RequestInterstitial()
    {
        if (Sdk == null) return;
        interstitial?.Destroy();
        var ad = Sdk.CreateInterstitial(androidInterstitial.Trim());
        interstitial = ad;
        ad.OnAdLoaded += () => Log.LogDebug("adverts: interstitial loaded");
        ad.OnAdFailedToLoad += m => Log.LogInformation("adverts: interstitial failed to load: {Message}", m);
        ad.OnAdOpening += () => Log.LogDebug("adverts: interstitial opened");
        ad.OnAdClosed += () => { if (!IsDestroyed) RequestInterstitial(); };
        ad.OnAdLeavingApplication += () => Log.LogDebug("adverts: interstitial left the game");
        ad.LoadAd(CreateAdRequest());
    }

    public void ShowInterstitial()
    {
        if (AdsFree || interstitial == null || !interstitial.IsLoaded()) return;
        ShowInterstitial(interstitial);
    }

    public void ShowInterstitial(IInterstitialAd ad)
    {
        if (!ad.IsLoaded()) return;
        InterstitialsShown++;
        ad.Show();
    }

    /// <summary>Takes a shown interstitial away as its close button would (support runs).</summary>
    public void DismissInterstitial() => (Sdk as HouseAdverts)?.DismissShown();

    public void ShowBanner()
    {
        if (AdsFree || Sdk == null) return;
        if (bannerView == null)
        {
            bannerView = Sdk.CreateBanner(androidBanner.Trim(), BannerX, BannerY);
            bannerView.OnAdLoaded += () => Log.LogDebug("adverts: banner loaded");
            bannerView.OnAdFailedToLoad += m => Log.LogInformation("adverts: banner failed to load: {Message}", m);
            bannerView.LoadAd(CreateAdRequest());
        }
        bannerView.Show();
    }

    public void HideBanner() => bannerView?.Hide();

    /// <summary>The screen that held the banner is going; the next request makes a new one where it is asked for.</summary>
    public void ForgetBanner()
    {
        bannerView?.Hide();
        bannerView = null;
    }

    public bool IsBannerShown => bannerView is { IsShown: true };

    public void ShowRewardBasedVideo()
    {
        if (AdsFree) return;
        if (rewardBasedVideo != null && rewardBasedVideo.IsLoaded()) rewardBasedVideo.Show();
        else Log.LogWarning("Reward based video ad is not ready yet");
    }

    /// <summary>Videos still rewarded today on this device (the server keeps its own count, which decides).</summary>
    public int VideosLeftToday()
    {
        var prefs = Game.Prefs;
        string today = Time.Now.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
        return prefs.GetString(PrefKeys.RewardedVideoDay) == today ? Math.Max(0, VideosPerDay - prefs.GetInt(PrefKeys.RewardedVideoCount)) : VideosPerDay;
    }

    private void Rewarded(string type, double amount)
    {
        Log.LogInformation("adverts: rewarded {Type} {Amount}", type, amount);
        if (VideosLeftToday() <= 0) return;
        var prefs = Game.Prefs;
        string today = Time.Now.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
        int watched = prefs.GetString(PrefKeys.RewardedVideoDay) == today ? prefs.GetInt(PrefKeys.RewardedVideoCount) : 0;
        prefs.SetString(PrefKeys.RewardedVideoDay, today);
        prefs.SetInt(PrefKeys.RewardedVideoCount, watched + 1);
        PendingCredit.Add(Game, VideoReward);
        if (PendingCredit.IsOnlineMode(Game)) PendingCredit.Send(Game);
    }

    /// <summary>
    /// What the match calls: the controller of the game being played, looked up at each call, so a
    /// controller left behind by an earlier game (several run one after another in one process) is never used.
    /// </summary>
    private sealed class Hook : IMatchAdverts
    {
        public static readonly Hook Instance = new();
        public void ShowInterstitial() => In(Game.Current)?.ShowInterstitial();
        public void HideBanner() => In(Game.Current)?.HideBanner();
    }
}
