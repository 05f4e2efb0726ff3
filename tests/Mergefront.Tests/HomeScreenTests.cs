/*
 * Seeds a memory store with coins, counters or a level, builds the game on it and plays short
 * scripts of taps, waits and expectations through ScriptHarness, then reads the menu and the store
 * for the outcome. Home has to run first in each test, because the store must be filled before the
 * fixture is built and Menu reads the static UIMenu instance. That shared instance is also why the
 * class belongs to the "game" collection, whose tests run one after another.
 */
using Mergefront.Core;
using Mergefront.Engine;
using Mergefront.Engine.Storage;
using Mergefront.Screens;

namespace Mergefront.Tests;

/// <summary>The home page: buying, unlocking, the level strip, the tutorials and the short messages, through taps.</summary>
[Collection("game")]
public sealed class HomeScreenTests
{
    private static GameFixture Home(Action<MemorySettingsStore>? seed = null)
    {
        var store = new MemorySettingsStore();
        if (seed is not null)
        {
            // a player who has played before: the first-start grant is behind them
            store.SetInt("ABS_START", 1);
            store.SetInt("CELL_ID", 9);
            // The seed runs after the defaults, so a test can override them.
            seed(store);
        }
        // The fixture takes the store as it stands here; the page then needs time to come up
        // before taps can reach it.
        var g = new GameFixture(store);
        ScriptHarness.Pass(g, "until page home");
        return g;
    }

    private static UIMenu Menu => UIMenu.Instance!;

    [Fact]
    public void ABuyPaysTheRisingPriceAndShowsTheFreeBadgeWhenTheNextOneCannotBePaid()
    {
        // The first unit costs 300, which leaves 700 of 1000. The next costs 720, so the player is
        // 20 short and the badge replaces the price.
        var g = Home(s => s.SetInt("VIRTUAL_CURRENCY", 1000));
        Assert.Equal(300, Menu.currentUnitSpawnPrice);
        Assert.True(Menu.unitPurchasePriceText!.GameObject.ActiveSelf);
        Assert.False(Menu.freeIcon!.ActiveSelf);

        ScriptHarness.Pass(g, "tap BuyUnit\nuntil idle\nexpect store VIRTUAL_CURRENCY == 700\nexpect store PURCHASE_COUNTER == 1\nexpect text FREE");
        Assert.Equal(720, Menu.currentUnitSpawnPrice);
        Assert.Single(g.Standing());
        Assert.False(Menu.unitPurchasePriceText.GameObject.ActiveSelf);
        Assert.True(Menu.freeIcon.ActiveSelf);
    }

    [Fact]
    public void WithoutCoinsTheBuyButtonAsksForAVideoAndPaysNothing()
    {
        // One earlier purchase puts the price at 720, above the 500 coins held.
        var g = Home(s => { s.SetInt("VIRTUAL_CURRENCY", 500); s.SetInt("PURCHASE_COUNTER", 1); });
        ScriptHarness.Pass(g, "tap BuyUnit\nuntil idle");
        Assert.Equal(500, StoreManager.GetBalance("VIRTUAL_CURRENCY"));
        Assert.Equal(1, g.Store.GetInt("PURCHASE_COUNTER"));
        Assert.Empty(g.Standing());
        Assert.True(Menu.freeIcon!.ActiveSelf);
    }

    [Fact]
    public void WithNoFreeCellTheBuyButtonSaysSoAndPaysNothing()
    {
        var g = Home(s =>
        {
            // 5000 coins cover the price, so the full board is the only reason left to refuse.
            s.SetInt("VIRTUAL_CURRENCY", 5000);
            for (int c = 0; c < 10; c++) { s.SetString("QUNIT_" + c, "SwordMan"); s.SetInt("QUNIT_GEN_" + c, 0); }
        });
        ScriptHarness.Pass(g, "tap BuyUnit\nexpect popup NO EMPTY CELL\nexpect store VIRTUAL_CURRENCY == 5000");
        // The message has to take itself down within two seconds, without a tap.
        g.Loop.RunSeconds(2f, GameFixture.Frame);
        Assert.False(Menu.popupObj!.ActiveSelf);
    }

    [Fact]
    public void UnlockingACellOpensTheNextOneAndStoresTheCount()
    {
        // A cell costs 100 here: 150 coins pay for one and leave 50. The seeded CELL_ID of 9 makes
        // cell 9 the next to open.
        var g = Home(s => s.SetInt("VIRTUAL_CURRENCY", 150));
        Assert.True(g.Cell(9).isThisGridLocked);
        ScriptHarness.Pass(g, "tap UnlockCell\nexpect store CELL_ID == 10\nexpect store VIRTUAL_CURRENCY == 50");
        Assert.False(g.Cell(9).isThisGridLocked);
        Assert.True(g.Cell(10).isThisGridLocked);
        // 50 coins cannot pay for another: the button is disabled and a tap cannot reach it
        Assert.False(Menu.unlockCellButton!.Interactable);
        // Play is used instead of Pass because this tap is meant to fail and the reason is read
        // from the result.
        var r = ScriptHarness.Play(g, "tap UnlockCell");
        Assert.Contains("disabled", r.Failure);
        Assert.Equal(10, g.Store.GetInt("CELL_ID"));
    }

    /// <summary>
    /// Levels are shown in pages of five, and the bar spans the four gaps between the nodes. Level
    /// 12 is second on the page 11 to 15, so the bar grows from 0 to 0.25; level 5 ends its page
    /// and grows from 0.75 to 1; level 6 opens a page and stays at 0.
    /// </summary>
    [Theory]
    [InlineData(5, 1, new[] { "won", "won", "won", "won", "current" }, 0.75f, 1f)]
    [InlineData(6, 6, new[] { "current", "upcoming", "upcoming", "upcoming", "upcoming" }, 0f, 0f)]
    [InlineData(12, 11, new[] { "won", "current", "upcoming", "upcoming", "upcoming" }, 0f, 0.25f)]
    public void TheLevelStripShowsFiveNodesAroundTheLevel(int n, int first, string[] states, float fromFill, float toFill)
    {
        var g = Home(s => s.SetInt("IN_GAME_LEVEL_NO", n));
        Assert.True(Menu.topPanel!.ActiveSelf);
        Menu.UpdateLevelStatus(); // drawn again, to read where the bar starts
        Assert.Equal(fromFill, Menu.levelCompleteBar!.FillAmount, 3);
        for (int k = 0; k < 5; k++)
        {
            var node = Menu.levelsList[k];
            Assert.Equal((first + k).ToString(), node.levelNo!.Value);
            var want = states[k] switch { "won" => Menu.wonLevelColor, "current" => Menu.currentLevelColor, _ => Menu.upcommingLevelColor };
            Assert.Equal(want, node.levelStatusImage!.Color);
        }
        // The bar fills over time, so its end value is read only after 1.3 seconds.
        g.Loop.RunSeconds(1.3f, GameFixture.Frame);
        Assert.Equal(toFill, Menu.levelCompleteBar.FillAmount, 3);
        Assert.Equal(n.ToString(), Menu.levelNoTxt!.Value);
    }

    [Theory]
    [InlineData(0, false, false)]
    [InlineData(1, true, true)]
    [InlineData(2, false, false)]
    public void TheTutorialsBelongToTheFirstLevelOnly(int n, bool spawnHint, bool mergeHintAfterABuy)
    {
        var g = Home(s => { s.SetInt("IN_GAME_LEVEL_NO", n); s.SetInt("VIRTUAL_CURRENCY", 1000); });
        // Level 0 is the one case here where the top panel stays hidden.
        Assert.Equal(n != 0, Menu.topPanel!.ActiveSelf);
        Assert.Equal(spawnHint, Menu.spawnTutorial!.ActiveSelf);
        // The merge hint comes with a delay: it must still be absent 0.3 seconds after the buy and
        // present 0.2 seconds later.
        ScriptHarness.Pass(g, "tap BuyUnit\nwait 0.3");
        Assert.False(Menu.spawnTutorial.ActiveSelf);
        Assert.False(Menu.mergeTutorial!.ActiveSelf);
        ScriptHarness.Pass(g, "wait 0.2");
        Assert.Equal(mergeHintAfterABuy, Menu.mergeTutorial.ActiveSelf);
        if (mergeHintAfterABuy)
        {
            ScriptHarness.Pass(g, "tap CloseMergeTutorial");
            Assert.False(Menu.mergeTutorial.ActiveSelf);
        }
    }

    [Fact]
    public void TheSettingsButtonFlipsItsPanelAndTheSoundButtonStoresTheSwitch()
    {
        var g = Home(s => s.SetInt("VIRTUAL_CURRENCY", 0));
        // Two taps open and close the panel again, so the single tap in the next script opens it.
        ScriptHarness.Pass(g, "tap Settings\ntap Settings");
        Assert.False(Menu.settingsMoreButton!.ActiveSelf);
        // The stored value is inverted: isSound is 1 when the sound is off.
        ScriptHarness.Pass(g, "tap Settings\nexpect text SOUND ON\ntap ToggleSound\nexpect store isSound == 1\nexpect text SOUND OFF\ntap CloseSettingsButton");
        Assert.False(Menu.settingsMoreButton.ActiveSelf);
    }
}
