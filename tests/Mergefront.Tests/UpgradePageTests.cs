/*
 * Drives the hero-upgrade page and checks its prices, its video offers, its paging and the
 * equipping of heroes. Upgrade seeds a store with a coin balance, optionally fixes how the
 * rewarded videos behave, and taps its way from home to the page. Tests then mix scripted taps
 * with direct calls on Page, and compare the page's fields with the stored values. Direct calls
 * reach cases that a tap cannot, such as paging past an end where the arrow is disabled.
 */
using Mergefront.Core;
using Mergefront.Engine.Storage;
using Mergefront.Screens;
using Mergefront.Services;

namespace Mergefront.Tests;

/// <summary>The hero-upgrade page: growing costs, badges, paging, the hero cards, all through taps.</summary>
[Collection("game")]
public sealed class UpgradePageTests
{
    private static GameFixture Upgrade(int coins, Action<MemorySettingsStore>? seed = null, string? ads = null)
    {
        var store = new MemorySettingsStore();
        store.SetInt("ABS_START", 1);
        store.SetInt("CELL_ID", 9);
        store.SetInt("VIRTUAL_CURRENCY", coins);
        seed?.Invoke(store);
        // With no ads argument the parsed mode is ignored, since the override below is set only
        // when a test names one.
        RewardedVideoModes.TryParse(ads, out var mode);
        // Set through beforeBuild so that the mode is in place before the scene, and with it the
        // video service, starts up.
        var g = new GameFixture(store, beforeBuild: _ => { if (ads is not null) LocalRewardedVideos.ModeOverride = mode; });
        // a video takes a moment to load before it can be offered
        ScriptHarness.Pass(g, "until page home\nwait 3\ntap OpenPlyayerUpgrade\nuntil page upgrade");
        Assert.True(GlobalData.isInPurchase);
        return g;
    }

    private static UIPurchase Page => UIPurchase.Instance!;

    [Fact]
    public void EachHealthUpgradeCostsSixtyMoreThanTheLast()
    {
        var g = Upgrade(1000, s => s.SetFloat("PLAYER_HEALTH", 100f));
        // the content's base health is 20: a stored 100 has had (100-20)/30 upgrades' worth already
        var army = g.Army;
        // Raising the base to the stored 100 makes the number of upgrades already bought zero, so
        // the price starts at its lowest.
        army.mainPlayerBaseHealth = 100f;
        // The page worked out its price when it opened, from the old base, so it has to be
        // initialised again.
        Page.InitializePanel(-1);
        var costs = new List<int> { Page.heathUpgradeCost };
        for (int i = 0; i < 2; i++)
        {
            ScriptHarness.Pass(g, "tap UpgradeHealth");
            costs.Add(Page.heathUpgradeCost);
        }
        Assert.Equal([100, 160, 220], costs);
        Assert.Equal(160f, g.Store.GetFloat("PLAYER_HEALTH"));
        // Two upgrades are paid, at 100 and 160, which leaves 740. The 220 is only the next price
        // on show. Each upgrade adds 30 health: 100 + 2 * 30 = 160.
        Assert.Equal(1000 - 100 - 160, StoreManager.GetBalance("VIRTUAL_CURRENCY"));
    }

    [Fact]
    public void TheFourthDamageUpgradeCosts325AndAFreeOneChangesNoCoins()
    {
        var g = Upgrade(2000, ads: "ready");
        for (int i = 0; i < 3; i++) ScriptHarness.Pass(g, "tap UpgradeDamage");
        Assert.Equal(325, Page.damageUpgradeCost);
        Assert.Equal("325", Page.damageUpgradeCostTxt!.Value);
        float before = g.Store.GetFloat("PLAYER_DAMAGE");
        int balance = StoreManager.GetBalance("VIRTUAL_CURRENCY");
        // Called directly, because with coins left a tap on the button would buy the upgrade
        // instead of offering a video.
        Page.GetFreeDamageUpgrade();
        // The video has to run before it can be closed, and the upgrade is granted after that, so
        // the values are read once the page is idle.
        ScriptHarness.Pass(g, "wait 6\ntap CloseVideo\nuntil idle");
        Assert.Equal(before + 7f, g.Store.GetFloat("PLAYER_DAMAGE"));
        Assert.Equal(balance, StoreManager.GetBalance("VIRTUAL_CURRENCY"));
        // A free upgrade still counts towards the price, which goes from 325 to 400 although no
        // coins were taken.
        Assert.Equal(400, Page.damageUpgradeCost);
    }

    [Fact]
    public void ShortOfCoinsTheUpgradeOffersAVideoAndTheShieldWaits()
    {
        var g = Upgrade(50, ads: "never");
        // 50 coins do not cover the first price of 100, so the free icon takes the place of the
        // cost text. The shield has no such way out and its button is disabled.
        Assert.True(Page.freeIconHealth!.ActiveSelf);
        Assert.False(Page.healthUpgradeCostTxt!.GameObject.ActiveSelf);
        Assert.False(Page.shieldUpgradeButton!.Interactable);
        // In this mode no video is ever ready, so the tap must end in the message and leave the
        // balance alone.
        ScriptHarness.Pass(g, "tap UpgradeHealth\nuntil idle\nexpect popup Ad isn't available right now.");
        Assert.Equal(50, StoreManager.GetBalance("VIRTUAL_CURRENCY"));
    }

    /// <summary>
    /// A half goes to the even neighbour: 132.5 to 132 and 2.5 to 2, where rounding away from zero
    /// would give 133 and 3. The 133.5 row gives 134 either way.
    /// </summary>
    [Theory]
    [InlineData(132.5f, "132")]
    [InlineData(133.5f, "134")]
    [InlineData(2.5f, "2")]
    public void StoredValuesShowRoundedHalvesToEven(float stored, string shown) => Assert.Equal(shown, UIPurchase.Shown(stored));

    [Fact]
    public void PagingStopsAtBothEndsAndDoesNotEquip()
    {
        var g = Upgrade(0);
        Assert.Equal(0, Page.currentIndx);
        Page.ShowNextPlayer(false);
        Assert.Equal(0, Page.currentIndx);
        Assert.False(Page.previousButton!.Interactable);
        ScriptHarness.Pass(g, "tap ShowNextPlayer true\ntap ShowNextPlayer true");
        Page.ShowNextPlayer(true); // past the end: the arrow is disabled, and a call stays on the last hero
        Assert.Equal(Page.playerList.Count - 1, Page.currentIndx);
        Assert.False(Page.nextButton!.Interactable);
        Assert.True(Page.playerList[^1].playerObj.ActiveSelf);
        // Paging changes the hero on view, but the stored choice stays at MP_1.
        Assert.Equal("MP_1", g.Store.GetString("LAST_SELECTED_PLAYER"));
        ScriptHarness.Pass(g, "tap ShowNextPlayer false");
        Assert.Equal(Page.playerList.Count - 2, Page.currentIndx);
    }

    [Fact]
    public void AHeroUnlockedByVideoIsEquippedAtOnceAndLeadsTheNextBattle()
    {
        // With no coins at all, the video is the way to this hero.
        var g = Upgrade(0, ads: "ready");
        var knight = Page.itemList.Find(i => i.key == "MP_2")!;
        Assert.True(knight.locker!.ActiveSelf);
        // the knight's card is the middle one
        ScriptHarness.Pass(g, "tap-at 270 520\nwait 6\ntap CloseVideo\nuntil idle");
        Assert.True(StoreManager.IsPurchased("MP_2"));
        Assert.Equal("MP_2", g.Store.GetString("LAST_SELECTED_PLAYER"));
        Assert.True(knight.select!.ActiveSelf);
        // Equipping one hero must clear the mark on the one before.
        Assert.False(Page.itemList.Find(i => i.key == "MP_1")!.select!.ActiveSelf);
        ScriptHarness.Pass(g, "tap ClosePlayerUpgrade\nuntil page home\ntap Play\nuntil page battle");
        // The engine adds "(Clone)" to the name of an object made from a template; without it the
        // name is the hero's key.
        Assert.Equal("MP_2", g.Army.mainPlayerCommonView!.GameObject.Name.Replace("(Clone)", ""));
    }
}
