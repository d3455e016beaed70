/*
 * Tests the fortune wheel and the countdown on its launcher button. Open puts the launcher, the
 * wheel and the gift panel on the canvas and links them. A spin sets _isStarted, turns for four
 * seconds, adds its prize to Off_Coins and closes the window shortly after; the end of the wait is
 * kept in the SavedDate pref, which the launcher's timer counts down to. RunFor plays out the
 * animations, while moving the wall clock's offset skips the long waits.
 */
using System.Globalization;
using Ludo.Content;
using Ludo.Economy;
using Ludo.Platform;

namespace Ludo.Tests.Economy;

public sealed class WheelTests
{
    /// <summary>
    /// Filled by the build callback in Open, so the fields are set only once the fixture's
    /// constructor has loaded the screen.
    /// </summary>
    private sealed class Menu
    {
        public EconomyLayouts.WheelParts Wheel = null!;
        public RewardTimer Timer = null!;
        public Node Gift = null!;
    }

    private static (EconomyFixture F, Menu M) Open(bool online, Action<Prefs>? prefs = null)
    {
        var m = new Menu();
        var f = new EconomyFixture(online, canvas =>
        {
            var buttons = canvas.Add("Buttons", n => n.Stretch());
            m.Wheel = EconomyLayouts.Wheel(canvas);
            var gift = EconomyLayouts.GiftPanel(canvas);
            m.Gift = gift.Root;
            // The gift panel is passed as a node and must be built first; the wheel is reached
            // through a delegate that looks it up when the button is pressed.
            m.Timer = EconomyLayouts.WheelLauncher(buttons, new System.Numerics.Vector2(0, 300), gift.Root, () => m.Wheel.Root.SetActive(true));
        }, prefs);
        return (f, m);
    }

    [Fact]
    public void Each_sector_rests_on_its_prize_and_the_table_pays_as_listed()
    {
        int[] expected = [100, 150, 50, 150, 200, 50, 100, 250];
        for (int k = 0; k < 8; k++)
        {
            // Eight full turns (2880 degrees) plus k + 1 sectors of 45. For k = 0 this is -2925,
            // and the remainder by 360 is -45, which pays 100; for k = 7 it is -3240, remainder 0,
            // which pays 250.
            float final = -(45f * (k + 1) + 2880f);
            Assert.Equal(final, FortuneWheelManager.RotationAt(0, final, 4f));
            Assert.Equal(expected[k], FortuneWheelManager.PrizeAt(final % 360f));
        }
        // An angle between two resting places takes neither neighbour's prize (250 at 0, 100 at
        // -45) but pays 50.
        Assert.Equal(50, FortuneWheelManager.PrizeAt(-44.9f));
        // Eased: halfway through the time it is halfway through the turn, and it slows to a stop.
        Assert.Equal(-1500f, FortuneWheelManager.RotationAt(0, -3000, 2f), 2);
        // The difference is the distance still to go: under one degree with a tenth of a second
        // left.
        Assert.True(FortuneWheelManager.RotationAt(0, -3000, 3.9f) - -3000 < 1f);
    }

    [Fact]
    public void A_spin_pays_its_prize_into_the_pending_credit_closes_after_six_and_a_half_seconds_and_waits_five_hours()
    {
        var (f, m) = Open(online: true, p => p.SetInt("Off_Coins", 150));
        using var fixture = f;
        Assert.Equal(RewardTimer.Ready, m.Timer.txt_timer!.Text);
        Assert.True(m.Timer.RewardButton!.Interactable);

        f.Host.Click("Canvas/Buttons/WheelButton");
        Assert.True(m.Wheel.Root.ActiveSelf);
        f.Host.Click("Canvas/FortuneWheel/Fit/Window/TurnButton");
        var wheel = m.Wheel.Wheel;
        Assert.True(wheel._isStarted);
        // The wheel has a counter of its own, apart from the Coins and Off_Coins prefs. It reads
        // 700 once the cost is taken and gains the prize when the wheel stops.
        Assert.Equal(700, wheel.CurrentCoinsAmount);
        Assert.False(wheel.TurnButton!.Interactable);

        f.Host.RunFor(4.1);
        Assert.False(wheel._isStarted);
        // After the stop _startAngle holds the resting angle, so the expected prize is worked out
        // from it and does not depend on the fixture's seed.
        int prize = FortuneWheelManager.PrizeAt(wheel._startAngle);
        Assert.Equal("Congrets, You win " + prize + " Coins.", wheel.CoinsDeltaText!.Text);
        Assert.Equal(150 + prize, f.Prefs.GetInt("Off_Coins"));
        var urc = Assert.Single(f.Credits);
        Assert.Equal(150 + prize, (int)urc["data"]!["rc"]!);
        Assert.False(string.IsNullOrEmpty((string?)urc["data"]!["cid"]));
        Assert.Equal(700 + prize, wheel.CurrentCoinsAmount);

        // Brackets the closing time: still open at 4.1 + 2.2 = 6.3 seconds, shut at 6.6.
        f.Host.RunFor(2.2);
        Assert.True(m.Wheel.Root.ActiveSelf);
        f.Host.RunFor(0.3);
        Assert.False(m.Wheel.Root.ActiveSelf);

        // The countdown now runs on the menu, and the wheel cannot be spun again until it ends.
        f.Host.RunFor(1.1);
        Assert.Matches("^4:59:[0-9]+$", m.Timer.txt_timer.Text);
        Assert.False(m.Timer.RewardButton.Interactable);
        m.Wheel.Root.SetActive(true);
        f.Host.Step();
        // The direct call goes past the launcher's disabled button, so the wheel itself must
        // refuse while the wait runs.
        wheel.TurnWheel();
        Assert.False(wheel._isStarted);

        // Exactly five hours. The seconds already run since the spin carry the clock past the end
        // of the wait.
        f.Host.Wall.Offset += TimeSpan.FromMilliseconds(5 * 3600 * 1000);
        f.Host.RunFor(1.1);
        Assert.Equal(RewardTimer.Ready, m.Timer.txt_timer.Text);
        Assert.True(m.Timer.RewardButton.Interactable);
        wheel.TurnWheel();
        Assert.True(wheel._isStarted);
    }

    [Fact]
    public void Offline_a_prize_waits_in_the_pending_credit_and_nothing_is_sent()
    {
        var (f, m) = Open(online: false);
        using var fixture = f;
        m.Wheel.Root.SetActive(true);
        f.Host.Step();
        m.Wheel.Wheel.TurnWheel();
        f.Host.RunFor(4.2);
        Assert.Equal(FortuneWheelManager.PrizeAt(m.Wheel.Wheel._startAngle), f.Prefs.GetInt("Off_Coins"));
        Assert.Empty(f.Credits);
    }

    [Fact]
    public void A_counter_below_the_cost_does_nothing_and_closing_mid_spin_still_pays()
    {
        var (f, m) = Open(online: false);
        using var fixture = f;
        m.Wheel.Root.SetActive(true);
        f.Host.Step();
        var wheel = m.Wheel.Wheel;
        // One coin short of the cost. The refused spin must not write SavedDate either, or the
        // player would wait for a spin that never took place.
        wheel.CurrentCoinsAmount = 299;
        wheel.TurnWheel();
        Assert.False(wheel._isStarted);
        Assert.False(f.Prefs.HasKey("SavedDate"));

        wheel.CurrentCoinsAmount = 1000;
        wheel.TurnWheel();
        f.Host.RunFor(1);
        // Closing one second into the turn settles it at once: _startAngle then holds the final
        // angle and its prize is paid.
        wheel.OnCloseClick();
        f.Host.Step();
        Assert.False(wheel._isStarted);
        Assert.Equal(FortuneWheelManager.PrizeAt(wheel._startAngle), f.Prefs.GetInt("Off_Coins"));
    }

    [Theory]
    [InlineData("not a date at all")]
    [InlineData("31/31/2026 99:99")]
    public void A_saved_date_that_does_not_read_counts_as_now_and_is_rewritten_in_the_round_trip_form(string stored)
    {
        var (f, m) = Open(online: false, p => p.SetString("SavedDate", stored));
        using var fixture = f;
        f.Host.Step();
        // Read as the current time, the date leaves no wait to count down, so the button is ready
        // at once.
        Assert.Equal(RewardTimer.Ready, m.Timer.txt_timer!.Text);
        string now = f.Prefs.GetString("SavedDate");
        Assert.True(DateTime.TryParseExact(now, "O", CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out _), now);
    }

    [Fact]
    public void Turning_the_clock_back_after_a_spin_locks_the_wheel_for_no_more_than_one_wait()
    {
        var (f, m) = Open(online: false);
        using var fixture = f;
        // A spin saved while the clock stood two days ahead.
        DateTimeExtension.SaveDate1(f.Prefs, f.Game.Clock.Now.AddDays(2).AddMinutes(300), "SavedDate");
        // Restart makes the timer take up the saved date, which is then cut to one wait from now.
        // The extra 0.1 minute below is slack for the frames run in between.
        m.Timer.Restart(null);
        f.Host.RunFor(1.1);
        var saved = DateTimeExtension.GetSavedDate(f.Prefs, f.Game.Clock.Now);
        Assert.True(saved <= f.Game.Clock.Now.AddMinutes(300.1));
        Assert.Matches("^[0-4]:[0-9]+:[0-9]+$", m.Timer.txt_timer!.Text);
    }

    [Fact]
    public void The_countdown_reads_hours_minutes_seconds_without_leading_zeros_and_the_gift_panel_opens_for_300()
    {
        Assert.Equal("4:59:7", RewardTimer.Countdown(new TimeSpan(4, 59, 7)));
        // A time already past is shown as zero, not as a negative count.
        Assert.Equal("0:0:0", RewardTimer.Countdown(TimeSpan.FromSeconds(-3)));
        var (f, m) = Open(online: false);
        using var fixture = f;
        // A reward of 100 leaves the gift panel shut; the tap on the timer is what opens it.
        m.Timer.GetReward(100);
        Assert.False(m.Gift.ActiveSelf);
        f.Host.Click("Canvas/Buttons/WheelButton/Timer");
        Assert.True(m.Gift.ActiveSelf);
        m.Timer.claim();
        Assert.False(m.Gift.ActiveSelf);
    }
}
