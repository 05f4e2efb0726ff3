/*
 * Plays battles through to the result page and checks what is paid, unlocked and offered there.
 * One test lets a scripted battle run its own course. The others use Finished, which seeds a
 * store, enters the battle and ends it by hand, so that the outcome, level and coins are known;
 * they then read the store and UIGameOver.Instance. LevelController.rewardCounter is static and
 * outlives a fixture, so Finished sets it for each round.
 */
using Mergefront.Core;
using Mergefront.Engine;
using Mergefront.Engine.Storage;
using Mergefront.Screens;
using Mergefront.Services;

namespace Mergefront.Tests;

/// <summary>The battle page and the result page: a whole round from Play to the next home screen, and the payout's rules.</summary>
[Collection("game")]
public sealed class ResultScreenTests
{
    [Fact]
    public void AFirstBattleIsPlayedRoundToTheNextHomeScreen()
    {
        var g = new GameFixture();
        // Seeded before the first scripted frame, so the battle draws the same random numbers on
        // each run. The 20 coins won take the starting 2400 to 2420.
        Engine.Services.Rng.Seed(1);
        ScriptHarness.Pass(g, """
            until page home
            tap Play
            until page battle
            expect text VS
            until page result 120
            expect store VIRTUAL_CURRENCY == 2420
            expect store IN_GAME_LEVEL_NO == 1
            expect text VICTORY!
            expect text +20
            expect text 3X Coin
            wait 3
            tap NextLevel
            until page home
            expect text 2420
            """);
        Assert.False(GlobalData.isGameOver);
        Assert.Equal(1, g.Store.GetInt("level_count"));
    }

    /// <summary>
    /// The balance starts at 100, so after the payout the store holds 100 plus coins: 30 coins give
    /// 130. Returns with the result page showing.
    /// </summary>
    private static GameFixture Finished(bool won, int levelNumber, int coins, int cells = 12, int keepMultiplier = 0, string? ads = null)
    {
        // Without an ads text the parsed mode goes unused: ModeOverride is assigned below only
        // when ads was given.
        RewardedVideoModes.TryParse(ads, out var mode);
        var store = new MemorySettingsStore();
        store.SetInt("ABS_START", 1);
        store.SetInt("CELL_ID", cells);
        store.SetInt("IN_GAME_LEVEL_NO", levelNumber);
        store.SetInt("VIRTUAL_CURRENCY", 100);
        // an army that neither side can beat in the time the test needs: the test ends the battle itself
        store.SetString("QUNIT_4", "Giant");
        store.SetInt("QUNIT_GEN_4", 5);
        var g = new GameFixture(store, beforeBuild: _ =>
        {
            LevelController.rewardCounter = keepMultiplier;
            if (ads is not null) LocalRewardedVideos.ModeOverride = mode;
        });
        ScriptHarness.Pass(g, "until page home\ntap Play\nuntil page battle");
        // the battle ends the way the army ends it, with these coins collected
        Assert.False(GlobalData.isGameOver);
        // Set just before the finish, replacing whatever the battle has collected so far.
        g.Levels.currentLevelCoin = coins;
        g.Levels.OnLevelFinish(won);
        Assert.True(g.Levels.isSuccess == won, "the battle ended before the test ended it");
        ScriptHarness.Pass(g, "until page result 10");
        return g;
    }

    /// <summary>
    /// Level 10 lifts 12 cells to 20 but leaves 25 alone, so a milestone sets a minimum and takes
    /// nothing back. Level 11 is no milestone and changes nothing.
    /// </summary>
    [Theory]
    [InlineData(10, 12, 20)]
    [InlineData(10, 25, 25)]
    [InlineData(11, 12, 12)]
    [InlineData(20, 12, 35)]
    [InlineData(30, 12, 49)]
    public void AWinAtAMilestoneLevelOpensMoreCells(int level, int cells, int after)
    {
        var g = Finished(won: true, level, coins: 30, cells);
        Assert.Equal(after, g.Store.GetInt("CELL_ID"));
        Assert.Equal(130, StoreManager.GetBalance("VIRTUAL_CURRENCY"));
    }

    [Fact]
    public void LossesInARowRaiseTheBonusOfferUpToSevenTimes()
    {
        var offers = new List<string>();
        LevelController.rewardCounter = 0; // a fresh session
        for (int i = 0; i < 4; i++)
        {
            // the multiplier is process-wide: it carries over from one result page to the next
            int kept = LevelController.rewardCounter;
            // Finished overwrites the counter, so the kept value must be handed back to it; its
            // default of 0 would start the offers again at 3X.
            Finished(won: false, 3, coins: 40, keepMultiplier: kept);
            offers.Add(UIGameOver.Instance!.failAdCoinOffer!.Value);
            Assert.Equal(140, StoreManager.GetBalance("VIRTUAL_CURRENCY")); // a defeat pays too
        }
        Assert.Equal(["3X\nCoin", "5X\nCoin", "7X\nCoin", "7X\nCoin"], offers);
    }

    [Fact]
    public void ABonusTakenAtFiveTimesPaysAndTheNextPanelOffersThreeTimes()
    {
        var g = Finished(won: false, 3, coins: 40, keepMultiplier: 3, ads: "ready");
        Assert.Equal("5X\nCoin", UIGameOver.Instance!.failAdCoinOffer!.Value);
        // The bonus is 40 coins × 5 = 200, paid on top of the 140 that the defeat already left.
        ScriptHarness.Pass(g, "until idle 10\ntap GetBonusCoinInGameOver\nwait 6\ntap CloseVideo\nuntil idle 5\nexpect text +200");
        Assert.Equal(140 + 200, StoreManager.GetBalance("VIRTUAL_CURRENCY"));
        Assert.Equal(0, LevelController.rewardCounter);
        UIGameOver.Instance.ShowWinPanel();
        Assert.Equal("3X\nCoin", UIGameOver.Instance.winAdCoinOffer!.Value);
    }

    [Fact]
    public void TheRetryButtonAppearsOnlyAfterItsWait()
    {
        var g = Finished(won: false, 3, coins: 0);
        var retry = UIGameOver.Instance!.retryButton!;
        // The two runs bracket the wait: the button is still hidden after 2.6 s and shown by 2.8
        // s.
        g.Loop.RunSeconds(2.6f, GameFixture.Frame);
        Assert.False(retry.ActiveSelf);
        g.Loop.RunSeconds(0.2f, GameFixture.Frame);
        Assert.True(retry.ActiveSelf);
        ScriptHarness.Pass(g, "tap Replay\nuntil page home 5");
    }
}
