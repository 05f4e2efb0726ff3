/*
 * Plays the coin and gift offers through the running game. A test seeds a MemorySettingsStore,
 * builds a GameFixture on it, sends tap scripts through ScriptHarness and then reads the balance,
 * the store and the page objects. Home is the common start, and OnResultPage goes on from it by
 * entering a battle and finishing it directly. Two kinds of time are at work: frames drive
 * countdowns and animations, while the static Clock.Source gives the date behind the gift stamps.
 * That static clock is shared, so it must be set before a fixture is built and these tests must
 * not run side by side.
 */
using Mergefront.Core;
using Mergefront.Engine;
using Mergefront.Engine.Services;
using Mergefront.Engine.Storage;
using Mergefront.Screens;
using Mergefront.Services;

namespace Mergefront.Tests;

/// <summary>The reward notice, the result page's free gift and coin video, the daily gift box and its time stamps, through taps.</summary>
[Collection("game")]
public sealed class OfferTests : IDisposable
{
    /// <summary>
    /// Month, day, hour and minute have one digit each, so zero padding in a stamp would show at
    /// once. At 9:05, yesterday evening and early this morning both lie within the last ten hours.
    /// </summary>
    private static readonly DateTime March7 = new(2024, 3, 7, 9, 5, 0, DateTimeKind.Local);
    private readonly ManualClock clock = new(March7);

    /// <summary>
    /// xUnit creates a new instance for each case, so a clock advanced by one case starts at March7
    /// again in the next.
    /// </summary>
    public OfferTests() => Clock.Source = clock;

    public void Dispose() => Clock.Source = null!;

    /// <summary>
    /// The seed runs after the defaults, so a test can override them, and before the fixture is
    /// built, so the game starts up with those values. The 100 coins are the base for balances such
    /// as 125 and 150 below.
    /// </summary>
    private static GameFixture Home(Action<MemorySettingsStore>? seed = null)
    {
        var store = new MemorySettingsStore();
        store.SetInt("ABS_START", 1);
        store.SetInt("CELL_ID", 9);
        store.SetInt("VIRTUAL_CURRENCY", 100);
        seed?.Invoke(store);
        var g = new GameFixture(store);
        ScriptHarness.Pass(g, "until page home");
        return g;
    }

    // a battle ended by the test, so the result page shows at once
    private static GameFixture OnResultPage(Action<MemorySettingsStore>? seed = null)
    {
        var g = Home(s =>
        {
            s.SetString("QUNIT_4", "Giant");
            s.SetInt("QUNIT_GEN_4", 5);
            seed?.Invoke(s);
        });
        ScriptHarness.Pass(g, "tap Play\nuntil page battle");
        // Coins counted so far in the level are cleared before it finishes, so the result page
        // starts from zero whatever the fight has earned.
        g.Levels.currentLevelCoin = 0;
        g.Levels.OnLevelFinish(false);
        ScriptHarness.Pass(g, "until page result 10");
        return g;
    }

    /// <summary>
    /// Reads the store afresh at each use, so a test that needs the earlier amount has to keep it
    /// in a local first.
    /// </summary>
    private static int Balance => StoreManager.GetBalance("VIRTUAL_CURRENCY");

    /// <summary>
    /// Checks both directions. A zero field is written as a single 0, so midnight ends in 0_0_0 and
    /// not in empty fields.
    /// </summary>
    [Theory]
    [InlineData(2024, 3, 7, 9, 5, 0, "2024_3_7_9_5_0")]
    [InlineData(2025, 12, 31, 23, 59, 59, "2025_12_31_23_59_59")]
    [InlineData(2024, 1, 1, 0, 0, 0, "2024_1_1_0_0_0")]
    public void AStampHasNoLeadingZerosAndReadsBack(int y, int mo, int d, int h, int mi, int s, string stamp)
    {
        var time = new DateTime(y, mo, d, h, mi, s, DateTimeKind.Local);
        Assert.Equal(stamp, IncentiveService.Stamp(time));
        Assert.True(IncentiveService.TryReadTime(stamp, out var back));
        Assert.Equal(time, back);
    }

    /// <summary>
    /// Besides text of the wrong shape, these hold numbers that parse but name no real time: month
    /// 13, February 29 in a year that is no leap year, hour 24 and a negative minute.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("2024_3_7_9_5")]
    [InlineData("2024_13_7_9_5_0")]
    [InlineData("2023_2_29_9_5_0")]
    [InlineData("2024_3_7_24_5_0")]
    [InlineData("2024_3_7_9_-5_0")]
    [InlineData("yesterday")]
    public void ADamagedStampDoesNotRead(string stamp) => Assert.False(IncentiveService.TryReadTime(stamp, out _));

    [Fact]
    public void TheFreeGiftOnTheResultPagePaysTwentyFiveOnceAndStampsTheTime()
    {
        var g = OnResultPage();
        int before = Balance;
        ScriptHarness.Pass(g, "tap FreeGift\nwait 0.5\nexpect text 25 COINS!");
        Assert.Equal(before + 25, Balance);
        Assert.Equal(1, g.Store.GetInt("FIRST_TIME_OFFER"));
        // The waits run frames and do not move the manual clock, so the stamp is still March7 to
        // the second.
        Assert.Equal("2024_3_7_9_5_0", g.Store.GetString("DAILY_OFFER_TIME"));
        Assert.False(UIGameOver.Instance!.freeGift!.ActiveSelf);
        Assert.Contains("free_gift_taken", AnalyticsService.Reported);

        // the next result page of the same day has no gift to offer
        ScriptHarness.Pass(g, "tap ButtonAction\nwait 3\ntap Replay\nuntil page home");
        ScriptHarness.Pass(g, "tap Play\nuntil page battle");
        g.Levels.OnLevelFinish(false);
        ScriptHarness.Pass(g, "until page result 10");
        Assert.False(UIGameOver.Instance.freeGift.ActiveSelf);
        Assert.Equal(before + 25, Balance);
    }

    [Fact]
    public void TheCoinVideoOfferShowsItsSkipAfterThreePointTwoSecondsAndGoesAfterEight()
    {
        var g = OnResultPage();
        var offer = g.World.FindObjectsOfType<UIVideoOffer>().Single();
        // start the countdown over at a known frame
        offer.GameObject.SetActive(false);
        offer.GameObject.SetActive(true);
        // At 60 frames a second the running totals are 186, 198, 474 and 486 frames. They bracket
        // the limits of 3.2 s and 8 s by a tenth of a second on either side.
        g.Frames(186); // 3.1 s
        Assert.False(offer.skipButton!.ActiveSelf);
        g.Frames(12); // 3.3 s
        Assert.True(offer.skipButton.ActiveSelf);
        g.Frames(276); // 7.9 s
        Assert.True(offer.GameObject.ActiveSelf);
        g.Frames(12); // 8.1 s
        Assert.False(offer.GameObject.ActiveSelf);
        Assert.False(offer.isRunning);

        // skipped by its late button, the offer goes at once
        offer.GameObject.SetActive(true);
        // Close can be tapped only once the skip button shows, so the wait has to be longer than
        // 3.2 s.
        ScriptHarness.Pass(g, "wait 3.3\ntap Close");
        Assert.False(offer.GameObject.ActiveSelf);
    }

    [Fact]
    public void TheCoinVideoPaysFiftyForAVideoWatchedAndIsOfferedOncePerResultPage()
    {
        var g = OnResultPage();
        int before = Balance;
        // The first wait must stay below the offer's eight seconds, or WatchAd would be gone
        // before the tap.
        ScriptHarness.Pass(g, "wait 2\ntap WatchAd\nwait 7\ntap CloseVideo\nwait 0.5\nexpect text 50 COINS!");
        Assert.Equal(before + 50, Balance);
        Assert.False(UIGameOver.Instance!.watchAd!.ActiveSelf);
        Assert.Contains("coin_video_taken_from_gameover", AnalyticsService.Reported);
    }

    [Fact]
    public void TheCoinVideoWithoutAResultPageCountsAsOfferedFromThePurchasePage()
    {
        var g = Home();
        // Runs the action by name, because no result page is open to hold the button. That absence
        // decides which source is reported.
        UIButton.Run(nameof(UIButton.WatchAd));
        g.Frames(2);
        Assert.Contains("coin_video_offered_from_purchase_page", AnalyticsService.Reported);
    }

    [Fact]
    public void TheGiftBoxOpensOnceAndIgnoresTapsWhileItOpens()
    {
        var g = Home();
        // Passing true includes inactive objects, since the gift window is still closed at this
        // point.
        var gift = g.World.FindObjectsOfType<UICharacterGift>(true).Single();
        ScriptHarness.Pass(g, "wait 1.2\ntap OpenGift\nwait 0.6\ntap OpenGiftBox");
        Assert.False(gift.isToClose);
        // a second tap on the box and a back tap while it opens do nothing
        gift.OpenGiftBox();
        // Called directly instead of by tap, so the call surely reaches the window in the middle
        // of its opening. The single payment of 25 further down shows that the second OpenGiftBox
        // paid nothing.
        gift.Back();
        Assert.True(gift.GameObject.ActiveSelf);
        ScriptHarness.Pass(g, "wait 1.5\nexpect text 25 COINS!\ntap ButtonAction\nwait 0.6\ntap CloseGift");
        Assert.Equal(125, Balance);
        Assert.True(gift.isFinished);
        Assert.False(gift.GameObject.ActiveSelf);
        // A little over a second of frames, which gives DailyGift time to bring its button up to
        // date.
        g.Frames(70);
        var button = g.World.FindObjectsOfType<DailyGift>().Single().giftButton!;
        Assert.False(button.ActiveSelf);

        // a restart on the same day offers nothing; the next morning the gift is back
        g.Reload();
        g.Frames(70);
        Assert.False(g.World.FindObjectsOfType<DailyGift>().Single().giftButton!.ActiveSelf);
        // 9:05 plus 20 hours is 5:05 on March 8. Less than a full day has passed, so the gift
        // follows the calendar date and not a 24-hour wait.
        clock.Advance(TimeSpan.FromHours(20));
        g.Frames(70);
        Assert.True(g.World.FindObjectsOfType<DailyGift>().Single().giftButton!.ActiveSelf);
    }

    /// <summary>
    /// The second and third cases both lie about nine hours before 9:05, and only the date differs:
    /// March 6 makes the gift due, March 7 does not. A null stamp leaves the key unset, which
    /// counts as never taken, unlike damaged text.
    /// </summary>
    [Theory]
    // never taken, taken yesterday, taken earlier today
    [InlineData(null, true, null)]
    [InlineData("2024_3_6_23_59_59", true, "2024_3_6_23_59_59")]
    [InlineData("2024_3_7_0_0_1", false, "2024_3_7_0_0_1")]
    // the clock was set back below the stamp, or the stamp is damaged: no gift now, the stamp
    // becomes now, so the gift comes back the next day instead of at every start or never
    [InlineData("2031_1_1_0_0_0", false, "2024_3_7_9_5_0")]
    [InlineData("2024_3_7_9_5", false, "2024_3_7_9_5_0")]
    [InlineData("#!", false, "2024_3_7_9_5_0")]
    public void TheDailyGiftRule(string? stamp, bool due, string? after)
    {
        var g = Home(s => { if (stamp is not null) s.SetString("DAILY_OFFER_TIME", stamp); });
        Assert.Equal(due, IncentiveService.IsGiftDue());
        Assert.Equal(after ?? "", g.Store.GetString("DAILY_OFFER_TIME", ""));
        // a day later the gift is due whatever the stamp was
        clock.Advance(TimeSpan.FromDays(1));
        // The repaired stamps now read March 7 and the clock March 8, so even the stamp from 2031
        // no longer holds the gift back.
        Assert.True(IncentiveService.IsGiftDue());
    }

    [Fact]
    public void TheBackKeyClosesTheNoticeBeforeAnythingElse()
    {
        var g = Home();
        UIButton.Run(nameof(UIButton.GiveCoin));
        // No frame has run since the tap, so the coins are paid at once and do not wait for the
        // notice to be closed.
        Assert.Equal(150, Balance);
        ScriptHarness.Pass(g, "wait 0.5\nexpect text 50 COINS!\nkey Escape\nwait 0.6");
        Assert.False(IncentivePopUp.Instance!.IsOpen());
        // The general pop-up is still closed, so the notice used up the Escape key and nothing
        // behind it reacted.
        Assert.False(PopUp.Instance!.IsOpen());
        Assert.False(IncentivePopUp.Instance.canvas!.GameObject.ActiveSelf);
    }

    [Fact]
    public void ANoticeWithAnEmptyButtonTextKeepsThePreviousLabel()
    {
        var g = Home();
        var notice = IncentivePopUp.Instance!;
        notice.Open("FIRST", "GREAT", false, null);
        g.Frames(30);
        // Opened again without a close in between. The details are replaced, while the empty
        // button text leaves the old label in place.
        notice.Open("SECOND", "", false, null);
        g.Frames(30);
        Assert.Equal("GREAT", notice.buttonTextValue!.Value);
        Assert.Equal("SECOND", notice.details!.Value);
        Assert.True(notice.IsOpen());
    }
}
