/*
 * Tests the rating prompt, the daily reward calendar, the coin flight after a win and the table
 * prize labels. Each fixture test has the build callback put the part under test on the canvas,
 * drives it with clicks or direct calls and stepped frames, then reads prefs, web posts and socket
 * requests. Coin rewards are added to the Off_Coins pref, and when online a "URC" request carries
 * the whole pending total. The calendar tests also rely on the fixture's fixed start time and move
 * its wall clock to let days pass.
 */
using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;
using Ludo.Content;
using Ludo.Core;
using Ludo.Economy;
using Ludo.Platform;

namespace Ludo.Tests.Economy;

public sealed class RatingTests
{
    /// <summary>
    /// The build callback runs inside the fixture's constructor, so window is already set when
    /// Offer uses it. Callers must dispose the returned fixture themselves.
    /// </summary>
    private static (EconomyFixture F, Node Window) Offer()
    {
        Node window = null!;
        var f = new EconomyFixture(online: true, canvas => window = canvas.Add("FinishWindow", n => n.Stretch()));
        MatchHooks.RatePrompt.Offer(window);
        f.Host.Step(2);
        return (f, window);
    }

    private const string Popup = "Canvas/FinishWindow/RateUs/Fit/Window/";

    /// <summary>
    /// The cases sit on both sides of the border between 3 and 4 stars; 0 presses Rate without
    /// choosing a star and still reaches the feedback form.
    /// </summary>
    [Theory]
    [InlineData(0, false)]
    [InlineData(3, false)]
    [InlineData(4, true)]
    [InlineData(5, true)]
    public void Four_or_five_stars_open_the_store_page_fewer_open_the_feedback_form(int starsChosen, bool toStore)
    {
        var (f, _) = Offer();
        using var fixture = f;
        if (starsChosen > 0) f.Host.Click(Popup + "Rating/Stars/Star" + starsChosen);
        f.Host.Click(Popup + "Rating/Rate");
        // Only the store path marks the game as rated at this point; the feedback path waits for
        // its post to end.
        Assert.Equal(toStore ? 1 : 0, f.Prefs.GetInt("Rate_Game"));
        Assert.Equal(!toStore, f.Find(Popup + "Feedback").ActiveSelf);
        string page = "https://play.google.com/store/apps/details?id=" + f.Game.Device.AppIdentifier;
        if (toStore)
        {
            Assert.Equal([page], f.Host.Device.OpenedUrls);
            Assert.Contains(page, f.Find(Popup + "StoreNotice/Text").GetComponent<Label>()!.Text);
        }
        else Assert.Empty(f.Host.Device.OpenedUrls);
    }

    [Fact]
    public void Feedback_is_posted_as_base64_json_and_ends_the_asking_whatever_the_answer()
    {
        var (f, window) = Offer();
        using var fixture = f;
        var rater = window.GetComponentInChildren<Rate_Inside>()!;
        // Choosing star 2 lights the first two stars and leaves the other three grey.
        rater.StarClick(2);
        Assert.Equal([EconomyArt.StarLit, EconomyArt.StarLit, EconomyArt.StarGrey, EconomyArt.StarGrey, EconomyArt.StarGrey],
            rater.stars.Select(s => s.Texture));
        rater.Rate();
        rater.inputText!.Text = "abc";
        // Holding the answer opens a gap between sending and replying, in which Rate_Game must
        // still be 0.
        f.Web.Hold = true;
        f.Host.Click(Popup + "Feedback/Send");
        Assert.Equal(0, f.Prefs.GetInt("Rate_Game"));
        f.Web.Release();
        f.Host.Step(2);

        var (url, body, header, value) = Assert.Single(f.Web.Posts);
        Assert.Equal(EconomyFixture.Base + "appreview/v1/add_review_zentho", url);
        Assert.Equal(("id", "velmora.apps.review"), (header, value));
        var json = JsonNode.Parse(Encoding.UTF8.GetString(Convert.FromBase64String(body)))!.AsObject();
        // Sequences are compared in order, so the order of the keys in the body is checked as well
        // as their names.
        Assert.Equal(["package", "star", "text"], json.Select(p => p.Key));
        Assert.Equal((f.Game.Device.AppIdentifier, 2, "abc"), ((string)json["package"]!, (int)json["star"]!, (string)json["text"]!));
        // The fake service refused the connection: the player is still not asked again.
        Assert.Equal(1, f.Prefs.GetInt("Rate_Game"));
        Assert.Null(f.Host.FindNode("Canvas/FinishWindow/RateUs"));

        // With Rate_Game at 1, a new offer on the same window builds no prompt.
        MatchHooks.RatePrompt.Offer(window);
        f.Host.Step();
        Assert.Null(f.Host.FindNode("Canvas/FinishWindow/RateUs"));
    }

    [Fact]
    public void Closing_without_rating_leaves_the_game_unrated()
    {
        var (f, window) = Offer();
        using var fixture = f;
        f.Host.Click(Popup + "Close");
        f.Host.Step();
        Assert.Null(f.Host.FindNode("Canvas/FinishWindow/RateUs"));
        Assert.Equal(0, f.Prefs.GetInt("Rate_Game"));
    }
}

public sealed class DailyCalendarTests
{
    /// <summary>
    /// A whole minute, like the claim times the service stores.
    /// </summary>
    private static readonly DateTime T = new(2026, 12, 23, 10, 15, 0);

    // hours since the stored claim (null: none stored), last claimed day, expected (due, last)
    [Theory]
    [InlineData(null, 0, 1, 0)]
    [InlineData(0.0, 1, 0, 1)]
    [InlineData(23.99, 3, 0, 3)]
    [InlineData(24.0, 3, 4, 3)]
    [InlineData(47.9, 6, 7, 6)]
    [InlineData(30.0, 7, 1, 0)]     // after the last day: day 1 again
    [InlineData(48.0, 3, 1, 0)]     // two days missed: the calendar starts over
    [InlineData(200.0, 5, 1, 0)]
    [InlineData(-25.0, 2, 3, 2)]    // the clock turned back a day reads as a day passed; the server allows one claim a day
    public void The_due_day_follows_the_whole_days_since_the_last_claim(double? hoursAgo, int last, int due, int lastAfter)
    {
        // The hours are taken away from T, so a negative count puts the claim in the future.
        DateTime? claimed = hoursAgo is { } h ? T.AddHours(-h) : null;
        // Only whole days count, on a calendar of 7. After 23.99 hours no day has passed and
        // nothing is due (0); 47.9 hours is one day, so day 6 leads to day 7; 48.0 is two days, so
        // day 1 is due and the last claimed day goes back to 0.
        Assert.Equal((due, lastAfter), DailyRewards.Due(claimed, last, 7, T));
    }

    /// <summary>
    /// The prefs callback runs before the calendar is built, so a claim stored there is what the
    /// service finds when it first looks.
    /// </summary>
    private static (EconomyFixture F, EconomyLayouts.CalendarParts C) Open(bool online, Action<Prefs>? prefs = null)
    {
        EconomyLayouts.CalendarParts c = null!;
        var f = new EconomyFixture(online, canvas => c = EconomyLayouts.DailyCalendar(canvas), prefs);
        return (f, c);
    }

    [Fact]
    public void On_first_run_day_one_is_due_the_popup_opens_and_a_claim_stores_the_minute_and_credits_the_reward()
    {
        // The 40 coins already pending show that a claim adds to the total: 40 + 100 = 140.
        var (f, c) = Open(online: true, p => p.SetInt("Off_Coins", 40));
        using var fixture = f;
        Assert.True(c.Root.ActiveSelf);
        Assert.Equal(DailyRewardUI.DailyRewardState.AVAILABLE, c.Popup.Tiles[0].state);
        Assert.Equal("You can claim your reward!", c.Popup.textTimeDue!.Text);

        f.Host.Click("Canvas/DailyRewards/Fit/Window/buttonClaimGo");
        Assert.Equal(1, f.Prefs.GetInt("LastReward"));
        // The fixture's clock starts at 10:15:42.
        Assert.Equal(new DateTime(2026, 12, 23, 10, 15, 0), DateTime.Parse(f.Prefs.GetString("LastRewardTime"), CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind));
        Assert.Equal("You got 100 Coins!", c.Popup.textReward!.Text);
        Assert.Equal(140, f.Prefs.GetInt("Off_Coins"));
        // The request carries the new total of 140, not the 100 just won.
        Assert.Equal(140, (int)Assert.Single(f.Credits)["data"]!["rc"]!);
        Assert.Equal(DailyRewardUI.DailyRewardState.CLAIMED, c.Popup.Tiles[0].state);

        f.Host.Click("Canvas/DailyRewards/panelReward/Fit/Window/buttonClose");
        Assert.False(c.Root.ActiveSelf);
        f.Host.Step();
        // 24 hours after the claim minute (10:15:00), less the 18 seconds and the few frames since.
        Assert.Matches("^Come back in 23:59:1[0-8] for your next reward$", c.Popup.textTimeDue.Text);

        // A second claim the same day gives nothing.
        c.Service.ClaimPrize();
        Assert.Equal(140, f.Prefs.GetInt("Off_Coins"));

        // A day later the popup opens by itself with day 2 due.
        f.Host.Wall.Offset += TimeSpan.FromHours(24);
        f.Host.Step();
        Assert.True(c.Root.ActiveSelf);
        Assert.Equal(2, c.Service.availableReward);
        Assert.Equal(DailyRewardUI.DailyRewardState.AVAILABLE, c.Popup.Tiles[1].state);
    }

    [Fact]
    public void Offline_the_claim_waits_in_the_pending_credit_and_a_busy_menu_keeps_the_popup_shut()
    {
        var (f, c) = Open(online: false, p =>
        {
            p.SetInt("LastReward", 3);
            // Fifty hours is two whole days, so the calendar starts over: day 1 is due although
            // day 3 was the last claimed, and its reward is 100.
            p.SetString("LastRewardTime", T.AddHours(-50).ToString("O", CultureInfo.InvariantCulture));
        });
        using var fixture = f;
        Assert.Equal(1, c.Service.availableReward);
        f.Host.Click("Canvas/DailyRewards/Fit/Window/buttonClaimGo");
        Assert.Equal(100, f.Prefs.GetInt("Off_Coins"));
        Assert.Empty(f.Credits);

        c.Root.SetActive(false);
        f.Flags.isGameWith_____BOT = true;
        // A day after the claim the next reward is due, so only the flag keeps the popup shut;
        // once it is cleared, a single frame opens the popup.
        f.Host.Wall.Offset += TimeSpan.FromHours(25);
        f.Host.Step(2);
        Assert.False(c.Root.ActiveSelf);
        f.Flags.isGameWith_____BOT = false;
        f.Host.Step();
        Assert.True(c.Root.ActiveSelf);
    }
}

public sealed class CoinRewardTests
{
    [Fact]
    public void An_offline_win_flies_250_coins_to_the_label_and_adds_them_to_what_is_pending()
    {
        // Both are filled by the build callback, which has run by the time the fixture's
        // constructor returns.
        CoinFlyAnim fly = null!;
        Label label = null!;
        using var f = new EconomyFixture(online: true, canvas =>
        {
            label = canvas.Add("CoinText_main", n => n.Size = new System.Numerics.Vector2(100, 40)).AddComponent<Label>();
            fly = EconomyLayouts.CoinFly(canvas, label.Node, label);
        }, p => p.SetInt("Off_Coins", 150));
        // Starting the animation uses up this flag, as the assertion after it shows, so the win is
        // not left waiting for a second flight.
        f.Flags.isLocalPlayerRewardAvailable = true;
        fly.StartAnimation();
        Assert.False(f.Flags.isLocalPlayerRewardAvailable);
        var seen = new HashSet<string>();
        // The cap of 120 frames keeps a flight that never ends from hanging the test; the check
        // after the loop tells the two endings apart.
        for (int i = 0; i < 120 && fly.IsRunning; i++)
        {
            f.Host.Step();
            seen.Add(label.Text);
        }
        Assert.False(fly.IsRunning);
        // The label counts from the 5000 coins of the fixture to 5000 + 250 and leaves out the 150
        // pending; those join the 250 only in Off_Coins, making 400.
        Assert.Equal("5250", label.Text);
        Assert.True(seen.Count > 5, "the label counts up");
        Assert.Equal(400, f.Prefs.GetInt("Off_Coins"));
        Assert.Equal(400, (int)Assert.Single(f.Credits)["data"]!["rc"]!);
        Assert.All(fly.coinsObj, c => Assert.False(c.ActiveSelf));
    }

    /// <summary>
    /// Fractions are cut off the first prize and the second takes the rest: of 999, three quarters
    /// is 749.25, shown as 749, which leaves 250. Three seated players use the four-player group.
    /// </summary>
    [Theory]
    [InlineData(2, 900, 0, true, "900", "", "")]
    [InlineData(4, 0, 1000, false, "", "750", "250")]
    [InlineData(3, 0, 999, false, "", "749", "250")]
    public void Prize_labels_show_the_two_player_prize_or_three_quarters_and_the_rest(int seated, int two, int four, bool twoShown, string twoText, string first, string second)
    {
        SetRewardPrice prices = null!;
        using var f = new EconomyFixture(online: false, canvas => prices = EconomyLayouts.TablePrizes(canvas, System.Numerics.Vector2.Zero));
        prices.Show(seated, two, four);
        Assert.Equal(twoShown, prices.TwoPlayerGroup!.ActiveSelf);
        Assert.Equal(!twoShown, prices.FourPlayerGroup!.ActiveSelf);
        if (twoShown) Assert.Equal(twoText, prices.TwoPlayerPrize!.Text);
        else Assert.Equal((first, second), (prices.FirstPrize!.Text, prices.SecondPrize!.Text));
    }
}
