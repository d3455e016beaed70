/*
 * Checks when house adverts appear and what a rewarded video pays, on a headless game whose time
 * the test advances. The first test follows one run through its first menu, a later menu and a
 * match finish, with the AdsFreeGame pref off and on. The second collects six videos in a row,
 * then moves the clock on a day. Steps build on each other, since the controller remembers what
 * the run and the day have already shown.
 */
using Ludo.Content;
using Ludo.Core;
using Ludo.Economy;
using Ludo.Frontend;
using Ludo.Platform;
using Ludo.Tests.Menu;

namespace Ludo.Tests.Economy;

public sealed class AdvertTests
{
    /// <summary>
    /// A missing node and an inactive one both fail the pattern, so either counts as not shown.
    /// </summary>
    private static bool InterstitialShown(Game g) => g.PersistentRoot.Find("HouseInterstitial") is { ActiveInHierarchy: true };

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void The_first_menu_of_a_run_shows_an_interstitial_and_a_match_finish_another_unless_advert_free(int adsFree)
    {
        using var f = new MenuFixture(online: false, prefs: p => p.SetInt("AdsFreeGame", adsFree));
        // The app installs the adverts before its first screen; here the run starts over with them in place.
        EconomyLayouts.Install(f.Game);
        // Clearing the flag makes the next menu load count as the first of the run.
        f.Flags.isAdsShownAtStart = false;
        f.Game.Screens.Load(MenuSceneLayout.Name);
        f.Host.RunFor(0.2);
        Assert.False(InterstitialShown(f.Game));
        // The interstitial is delayed: absent after 0.2 seconds, there by 0.5.
        f.Host.RunFor(0.3);
        Assert.Equal(adsFree == 0, InterstitialShown(f.Game));
        var ads = AdmobController.In(f.Game)!;
        Assert.Equal(adsFree == 0 ? 1 : 0, ads.InterstitialsShown);

        if (adsFree == 0)
        {
            // The close button waits a few seconds; closing loads the next one at once.
            Assert.False(f.Find("HouseInterstitial/Close").ActiveSelf);
            f.Host.RunFor(3.3);
            f.Host.Click("HouseInterstitial/Close");
            f.Host.Step(2);
            Assert.False(InterstitialShown(f.Game));
            Assert.True(ads.interstitial!.IsLoaded());
        }

        // A later menu of the same run shows none.
        f.Game.Screens.Load(MenuSceneLayout.Name);
        f.Host.RunFor(0.5);
        Assert.False(InterstitialShown(f.Game));

        // The finish window of a match: a moment of its own, every time.
        MatchHooks.Adverts.ShowInterstitial();
        f.Host.Step();
        Assert.Equal(adsFree == 0, InterstitialShown(f.Game));
        ads.ShowBanner();
        f.Host.Step();
        Assert.Equal(adsFree == 0, ads.IsBannerShown);
        ads.HideBanner();
        Assert.False(ads.IsBannerShown);
    }

    [Fact]
    public void The_rewarded_video_grants_100_coins_through_the_pending_credit_five_times_a_day()
    {
        using var f = new EconomyFixture(online: true, prefs: p => p.SetInt("Off_Coins", 50));
        var ads = AdmobController.In(f.Game)!;
        // Find throws on a missing node, so the sixth video must still open and offer its button;
        // only its reward is withheld, leaving 50 + 5 * 100 = 550.
        for (int i = 0; i < 6; i++)
        {
            ads.ShowRewardBasedVideo();
            f.Host.Step();
            Assert.False(f.Find("HouseVideo/Collect").ActiveSelf);
            f.Host.RunFor(5.3);
            f.Host.Click("HouseVideo/Collect");
            f.Host.Step(2);
        }
        Assert.Equal(50 + 5 * 100, f.Prefs.GetInt("Off_Coins"));
        Assert.Equal(5, f.Credits.Count);
        Assert.Equal(0, ads.VideosLeftToday());
        // Only the wall clock moves here; no frame has to run for the allowance to return.
        f.Host.Wall.Offset += TimeSpan.FromDays(1);
        Assert.Equal(5, ads.VideosLeftToday());

        f.Prefs.SetInt("AdsFreeGame", 1);
        ads.ShowRewardBasedVideo();
        f.Host.Step();
        Assert.Null(f.Game.PersistentRoot.Find("HouseVideo"));
    }
}
