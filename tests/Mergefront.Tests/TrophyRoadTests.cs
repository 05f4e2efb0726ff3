/*
 * Plays rounds from home through battle to the result page by scripted taps, and checks the trophy
 * road against the stored reward keys. At seeds a store, builds the game and waits for the home
 * page; a test then reads the boxes through Road and drives the rest with ScriptHarness.Pass.
 * CURRENT_LAST_REWARD holds the reward on offer, LAST_REWARD the one from the latest win and
 * BEFORE_LAST_REWARD the one before that. The text "null" stands for no reward. A win moves these
 * along, so the keys must be read at the right point of the round.
 */
using Mergefront.Core;
using Mergefront.Engine.Storage;
using Mergefront.Screens;

namespace Mergefront.Tests;

/// <summary>The trophy road: its boxes, the reward a chest hands out, and the history it keeps across wins.</summary>
[Collection("game")]
public sealed class TrophyRoadTests
{
    // a player at level number n, index i, with an army that wins the first levels at once
    private static GameFixture At(int n, int index, Action<MemorySettingsStore>? seed = null)
    {
        var store = new MemorySettingsStore();
        // ABS_START is the mark a first start leaves, so the store looks like one already in use
        // and the values a test relies on are seeded here.
        store.SetInt("ABS_START", 1);
        store.SetInt("CELL_ID", 9);
        store.SetInt("VIRTUAL_CURRENCY", 100);
        store.SetInt("IN_GAME_LEVEL_NO", n);
        store.SetInt("LEVELS_KEY", index);
        store.SetString("QUNIT_5", "Giant");
        store.SetInt("QUNIT_GEN_5", 4);
        // Runs after the defaults and before the game is built, so a test can replace any of them
        // and the start still sees the result.
        seed?.Invoke(store);
        var g = new GameFixture(store);
        ScriptHarness.Pass(g, "until page home");
        return g;
    }

    /// <summary>
    /// Looked up afresh on each use, so it follows the UI of the game now running. It throws if
    /// there is no UI or no road yet.
    /// </summary>
    private static TrophyRoadViews Road => UI.Instance!.trophyRoad!;

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void TheRoadNeverShowsBeforeLevelTwo(int n)
    {
        var g = At(n, n);
        Assert.False(Road.GameObject.ActiveSelf);
        // Passes when the key is missing and also when it holds the text "null"; both mean that
        // nothing is on offer.
        Assert.False(g.Store.HasKey("CURRENT_LAST_REWARD") && g.Store.GetString("CURRENT_LAST_REWARD") != "null");
    }

    [Fact]
    public void AUnitRewardIsOpenedHandedOutAndRemembered()
    {
        var g = At(2, 2);
        Assert.True(Road.GameObject.ActiveSelf);
        Assert.Equal("SpearMan", g.Store.GetString("CURRENT_LAST_REWARD"));
        Assert.Equal("3", Road.trophyList[2].levelCounter!.Value); // the level number plus one
        Assert.Equal("UNIT", Road.trophyList[2].rewardTypeName!.Value);
        // The order is part of the check: the chest opens after the result page appears, and the
        // victory text is expected once the new card has been closed.
        ScriptHarness.Pass(g, "tap Play\nuntil page result 120\nwait 2\nexpect text SPEARMAN\ntap CloseNewCardPanel\nwait 1\nexpect text VICTORY!");
        Assert.True(StoreManager.IsPurchased("SpearMan"));
        Assert.Equal("SpearMan", g.Store.GetString("LAST_REWARD"));
        Assert.Contains(GameDataHolder.Shared.newUnlockedUnitList, u => u.ID == "SpearMan" && u.generation == 0);
        ScriptHarness.Pass(g, "tap NextLevel\nuntil page home");
        // the next home shows the reward just won in box 1, and the unit waits in the barracks as a generation-0 card
        Assert.True(Road.trophyList[1].trophyHoder!.ActiveSelf);
        Assert.Equal("UNIT", Road.trophyList[1].rewardTypeName!.Value);
        Assert.True(UIMenu.Instance!.barrackNotification!.ActiveSelf);
        // Tapping the card puts the unit on the board, so it must then be found among the standing
        // units, still at generation 0.
        ScriptHarness.Pass(g, "tap OpenBarracks\nuntil idle\ntap card 0\nuntil idle");
        Assert.Contains(g.Standing().Values, u => u.unitID == "SpearMan" && u.unitCurrentGeneration == 0);
    }

    /// <summary>
    /// Giants of generation 5 fill cells 0 to 8, the nine that CELL_ID opens, and replace the
    /// single Giant that At puts on cell 5. Index 10 and number 11 differ, so the reward is seen to
    /// follow the index.
    /// </summary>
    [Fact]
    public void ACoinRewardGrowsTheBalanceAndShowsInBoxOne()
    {
        // level index 10 gives coins in the content; play it at level number 11
        var g = At(11, 10, s => { for (int c = 0; c < 9; c++) { s.SetString("QUNIT_" + c, "Giant"); s.SetInt("QUNIT_GEN_" + c, 5); } });
        Assert.Equal("VIRTUAL_CURRENCY", g.Store.GetString("CURRENT_LAST_REWARD"));
        int reward = g.Levels.levels[10].rewardAmount;
        ScriptHarness.Pass(g, "tap Play\nuntil page result 120");
        // the battle's coins are paid by now; the chest's coins come when it opens
        int before = StoreManager.GetBalance("VIRTUAL_CURRENCY");
        // The expected text is built from the level's own rewardAmount, so a change to the content
        // does not break the test.
        ScriptHarness.Pass(g, "wait 2\nexpect text COINS\nexpect text +" + reward);
        Assert.Equal(before + reward, StoreManager.GetBalance("VIRTUAL_CURRENCY"));
        ScriptHarness.Pass(g, "tap CloseNewCardPanel\nwait 1\ntap NextLevel\nuntil page home");
        Assert.Equal("VIRTUAL_CURRENCY", g.Store.GetString("LAST_REWARD"));
        Assert.Equal("COINS", Road.trophyList[1].rewardTypeName!.Value);
    }

    [Fact]
    public void AWinWithoutRewardShiftsTheHistoryAndOpensTheWinPanelAtOnce()
    {
        var g = At(2, 2, s => { s.SetInt("SpearMan", 1); s.SetString("LAST_REWARD", "Archer"); s.SetString("BEFORE_LAST_REWARD", "null"); });
        Assert.Equal("null", g.Store.GetString("CURRENT_LAST_REWARD")); // already owned: nothing to give
        // No wait and no card to close here: without a reward the victory text must be there as
        // soon as the result page is.
        ScriptHarness.Pass(g, "tap Play\nuntil page result 120\nexpect text VICTORY!");
        Assert.False(Road.GameObject.ActiveSelf);
        // The history moves one step even for an empty win: Archer goes from last to before-last,
        // and "null" takes its place as the last reward.
        Assert.Equal("Archer", g.Store.GetString("BEFORE_LAST_REWARD"));
        Assert.Equal("null", g.Store.GetString("LAST_REWARD"));
    }

    [Fact]
    public void AHeroRewardGivesTheFirstHeroNotOwned()
    {
        // MP_2 is seeded as owned, so the search for a hero must pass over it and settle on MP_3.
        var g = At(2, 2, s => { s.SetInt("MP_2", 1); });
        // Index 2 normally gives SpearMan. The entry is changed in the level data itself, so the
        // finally block restores it even when an assert fails.
        g.Levels.levels[2].rewardId = "HERO_UNIT";
        try
        {
            HeroRewardIsGiven(g);
        }
        finally { g.Levels.levels[2].rewardId = "SpearMan"; }
    }

    private static void HeroRewardIsGiven(GameFixture g)
    {
        // The home page opened while the reward was still SpearMan, so the road is opened again to
        // read the changed entry.
        UI.Instance!.OpenTrophyRoad();
        Assert.True(Road.isPlyayerHero, $"level {g.Levels.lastPlayedLevelIndx} reward {g.Levels.levels[g.Levels.lastPlayedLevelIndx].rewardId}, MP_3 owned {StoreManager.IsPurchased("MP_3")}");
        Assert.Equal("HERO", Road.trophyList[2].rewardTypeName!.Value);
        ScriptHarness.Pass(g, "tap Play\nuntil page result 120\nwait 2\nexpect text HERO");
        Assert.True(StoreManager.IsPurchased("MP_3"));
        // The history keeps the hero actually given, not the general HERO_UNIT id from the level.
        Assert.Equal("MP_3", g.Store.GetString("LAST_REWARD"));
    }
}
