/*
 * Checks the start-up sequence, the stored progress and the prices and rewards of the level flow.
 * The usual path is to seed a MemorySettingsStore, let GameFixture build a game over it, call a
 * controller or StoreManager, and read the stored keys back. StoreManager, GlobalData and
 * Controller.self are static, so the tests share them across games. The "game" collection keeps
 * xUnit from running this class in parallel with the others in it. Where seeding happens matters:
 * keys set before the fixture are seen by the start, keys set afterwards only by later calls.
 */
using Mergefront.Core;
using Mergefront.Engine;
using Mergefront.Engine.Storage;
using Mergefront.Scene;
using Mergefront.Screens;
using Mergefront.Services;

namespace Mergefront.Tests;

[Collection("game")]
public sealed class SpineTests
{
    [Fact]
    public void FirstStartWritesTheStartingValuesOnce()
    {
        var g = new GameFixture();
        var s = g.Store;
        Assert.Equal(2400, s.GetInt("VIRTUAL_CURRENCY"));
        Assert.Equal(9, s.GetInt("CELL_ID"));
        // The default of -5 tells a key that was written as 0 from one that was never written.
        // Cells 0 to 8 are open, which matches the count of 9 in CELL_ID.
        for (int i = 0; i < 36; i++) Assert.Equal(i < 9 ? 1 : 0, s.GetInt("QID_" + i, -5));
        Assert.Equal(0, s.GetInt("IN_GAME_LEVEL_NO", -5));
        Assert.Equal(0, s.GetInt("LEVELS_KEY", -5));
        Assert.Equal(0, s.GetInt("PURCHASE_COUNTER", -5));
        Assert.Equal(-1, s.GetInt("HAS_TUTORIAL_SHOWN"));
        Assert.Equal(1, s.GetInt("SwordMan"));
        Assert.Equal(1, s.GetInt("MP_1"));
        Assert.Equal("MP_1", s.GetString("LAST_SELECTED_PLAYER"));
        Assert.Equal(1, s.GetInt("ABS_START"));
        var settings = g.Content.Settings;
        Assert.Equal(settings.MainPlayerBaseHealth, s.GetFloat("PLAYER_HEALTH", -1));
        Assert.Equal(settings.MainPlayerBaseDamage, s.GetFloat("PLAYER_DAMAGE", -1));
        Assert.Equal(settings.MainPlayerBaseShield, s.GetFloat("PLAYER_SHIELD", -1));
        foreach (var u in g.Content.Units) Assert.Equal(0, s.GetInt("TIRE_" + u.Id, -5));
        foreach (var p in settings.DefaultArmy)
        {
            Assert.Equal(p.UnitId, s.GetString("QUNIT_" + p.Cell, "absent"));
            Assert.Equal(p.Generation, s.GetInt("QUNIT_GEN_" + p.Cell, -5));
        }

        // a second start repeats none of it
        var again = new GameFixture(s);
        Assert.Equal(2400, again.Store.GetInt("VIRTUAL_CURRENCY"));
        // The second game stands on the same store, so its army comes from the saved QUNIT_ keys.
        // An equal count shows that no unit was added twice.
        Assert.Equal(settings.DefaultArmy.Count, again.Standing().Count);
    }

    private sealed class RegistryProbe : Behaviour
    {
        /// <summary>
        /// Static, because the probe is created inside the scene builder and the test holds no
        /// reference to it. The values outlive a game, so the test clears them before it builds
        /// one.
        /// </summary>
        public static bool sawRegistry, sawLevel;
        protected override void Awake()
        {
            sawRegistry = Controller.self is not null;
            // The registry is tested first, so a probe that woke too early records false instead
            // of throwing inside Awake.
            sawLevel = Controller.self is not null && Controller.self.levelController.currentLevelView is not null;
        }
    }

    [Fact]
    public void RegistryAndLevelComeFirstWhateverTheCreationOrder()
    {
        RegistryProbe.sawRegistry = RegistryProbe.sawLevel = false;
        // beforeBuild swaps in another scene builder before the scene is made. It creates the
        // probe first and then runs the normal build, so creation order and wake order differ on
        // purpose.
        var g = new GameFixture(beforeBuild: w =>
        {
            var lib = GameSetup.LoadContent();
            var tf = new Content.TemplateFactory(lib);
            w.SetSceneBuilder(world =>
            {
                // made before the registry, yet woken after it
                new GameObject("probe").AddComponent<RegistryProbe>();
                SceneBuilder.Build(world, lib, tf);
            });
        });
        Assert.True(RegistryProbe.sawRegistry);
        // Assert.Same compares references: an equal copy of the list would fail, since enemies
        // removed from one list must also vanish from the other.
        Assert.True(RegistryProbe.sawLevel);
        // the army's enemy list is the very list of the built level, filled before the army read it
        Assert.Same(g.View.opponentList, g.Army.opponentPlayerCommonViewList);
        Assert.NotEmpty(g.Army.opponentPlayerCommonViewList);
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    [InlineData(2, false)]
    public void OwnedMeansExactlyOne(int stored, bool owned)
    {
        var store = new MemorySettingsStore();
        // The World is built for its effect alone. IsPurchased takes no store argument, so it
        // finds this one through the world just made.
        _ = new World(new NullBackend(), store);
        GameSetup.ResetStatics();
        // The 0 row leaves the key unwritten, so it covers a missing key. The row with 2 shows
        // that ownership is an exact match with 1 and not "greater than zero".
        if (stored != 0) store.SetInt("Archer", stored);
        Assert.Equal(owned, StoreManager.IsPurchased("Archer"));
        Assert.False(StoreManager.IsPurchased("NeverWritten"));
    }

    [Fact]
    public void GivingCoinsNotifiesAndRefreshesTheCoinCounter()
    {
        var g = new GameFixture();
        var counter = new GameObject("counter").AddComponent<UIGamePlayCurrency>();
        // Written straight to the store before anyone listens, so the list of heard events starts
        // empty.
        g.Store.SetInt("VIRTUAL_CURRENCY", 1000);
        var heard = new List<(string, bool)>();
        StoreManager.OnPurchaseComplete += (id, ok) => heard.Add((id, ok));

        // A negative amount spends: 1000 - 300 = 700. It goes through the same call as a gift, so
        // it raises the event and refreshes the label too.
        StoreManager.GiveProduct("VIRTUAL_CURRENCY", -300);
        Assert.Equal(700, StoreManager.GetBalance("VIRTUAL_CURRENCY"));
        Assert.Equal("700", counter.currencyText);
        Assert.Equal(("VIRTUAL_CURRENCY", true), Assert.Single(heard));

        // A product other than coins raises the event a second time but leaves the coin label as
        // it was.
        StoreManager.GiveProduct("Archer", 1);
        Assert.Equal("700", counter.currencyText);
        Assert.Equal(2, heard.Count);

        // no counter alive: the balance is still stored
        EngineObject.Destroy(counter.GameObject);
        // The frame lets the destruction finish, so the next gift finds no counter to refresh.
        g.Frames(1);
        StoreManager.GiveProduct("VIRTUAL_CURRENCY", 50);
        Assert.Equal(750, g.Store.GetInt("VIRTUAL_CURRENCY"));
    }

    /// <summary>
    /// -1 is what a first start stores and means not begun. 1 to 3 name the steps, while 0, 4 and
    /// the out-of-range 9 all read as done.
    /// </summary>
    [Theory]
    [InlineData(-1, GameController.TutorialState.initial)]
    [InlineData(0, GameController.TutorialState.allDone)]
    [InlineData(1, GameController.TutorialState.waxRoller)]
    [InlineData(2, GameController.TutorialState.waxPull)]
    [InlineData(3, GameController.TutorialState.shave)]
    [InlineData(4, GameController.TutorialState.allDone)]
    [InlineData(9, GameController.TutorialState.allDone)]
    public void TutorialStateReadsTheStoredNumber(int stored, GameController.TutorialState expected)
    {
        var g = new GameFixture();
        // Set after the fixture is built, because the start itself writes -1 under this key in a
        // fresh store.
        g.Store.SetInt("HAS_TUTORIAL_SHOWN", stored);
        Assert.Equal(expected, g.Registry.gameController.GetTutorialState());
    }

    [Fact]
    public void TutorialStateOutsideOneToFourIsIgnored()
    {
        var g = new GameFixture();
        var gc = g.Registry.gameController;
        gc.SetTutorialState(GameController.TutorialState.shave);
        Assert.Equal(3, g.Store.GetInt("HAS_TUTORIAL_SHOWN"));
        // Both calls must leave the stored 3 alone: the initial state cannot be stored again
        // through this method, and a number cast to the enum is not accepted just because it
        // compiles.
        gc.SetTutorialState(GameController.TutorialState.initial);
        gc.SetTutorialState((GameController.TutorialState)7);
        Assert.Equal(3, g.Store.GetInt("HAS_TUTORIAL_SHOWN"));
    }

    /// <summary>
    /// Seeds the list index and the level number separately, as they part once the list is
    /// exhausted. ABS_START is not set here, yet the loss test expects 3 and 7 back, so the start
    /// must keep counters that are already present.
    /// </summary>
    private static MemorySettingsStore StoreAt(int levelIndex, int levelNo)
    {
        var s = new MemorySettingsStore();
        s.SetInt("LEVELS_KEY", levelIndex);
        s.SetInt("IN_GAME_LEVEL_NO", levelNo);
        return s;
    }

    [Theory]
    [InlineData(0, 1, 1)]
    [InlineData(18, 19, 19)]   // the twentieth entry
    [InlineData(19, 20, 20)]
    [InlineData(39, 19, 40)]   // the list is exhausted: pinned to 19 while the number keeps rising
    public void AWinAdvancesBothCounters(int index, int nextIndex, int nextNo)
    {
        var g = new GameFixture(StoreAt(index, index));
        GlobalData.isInGamePlay = true;
        g.Levels.OnLevelFinish(true);
        Assert.Equal(nextIndex, g.Store.GetInt("LEVELS_KEY"));
        Assert.Equal(nextNo, g.Store.GetInt("IN_GAME_LEVEL_NO"));
        Assert.True(g.Levels.isSuccess);
        Assert.True(GlobalData.isGameOver);

        // a second finish is ignored
        g.Levels.OnLevelFinish(true);
        // A repeated finish must not count twice, or one battle would skip a level.
        Assert.Equal(nextNo, g.Store.GetInt("IN_GAME_LEVEL_NO"));
    }

    [Fact]
    public void ALossAdvancesNothing()
    {
        // Index and number differ, 3 against 7, so a mix-up of the two keys would show.
        var g = new GameFixture(StoreAt(3, 7));
        g.Levels.OnLevelFinish(false);
        Assert.Equal(3, g.Store.GetInt("LEVELS_KEY"));
        Assert.Equal(7, g.Store.GetInt("IN_GAME_LEVEL_NO"));
        Assert.False(g.Levels.isSuccess);
        Assert.Contains("game_over_scene", AnalyticsService.Reported);
    }

    [Fact]
    public void DebugLevelIsBuiltAndAWinStoresTheNextIndex()
    {
        var store = StoreAt(0, 0);
        var g = new GameFixture(store);
        // The fixture has already built the level at index 0, so setting the field changes nothing
        // until the level is built again.
        g.Levels.debugLevel = 4;
        // switching the controller off and on builds the level again, now the debug one
        g.Levels.Enabled = false;
        g.Levels.Enabled = true;
        Assert.Equal(4, g.Levels.lastPlayedLevelIndx);
        g.Levels.UnlockNewLevel();
        // The win stores 4 + 1 = 5, but the current index stays 4, because the debug level still
        // overrides the stored one.
        Assert.Equal(5, store.GetInt("LEVELS_KEY"));
        Assert.Equal(4, g.Levels.GetCurrentLevelIndex());
    }

    /// <summary>
    /// The rows fit 10 + 5 * (levelNo / 10) in whole numbers: level 9 gives 10, level 10 gives 15,
    /// and level 35 gives 10 + 5 * 3 = 25.
    /// </summary>
    [Theory]
    [InlineData(0, 10)]
    [InlineData(9, 10)]
    [InlineData(10, 15)]
    [InlineData(19, 15)]
    [InlineData(20, 20)]
    [InlineData(35, 25)]
    public void KillCoinsRiseEveryTenLevels(int levelNo, int coins)
    {
        // The index is capped at 19, the last of the twenty levels, while the number runs on.
        // Numbers 19 and 35 both play index 19 but pay 15 and 25, so the coins follow the number.
        var g = new GameFixture(StoreAt(Math.Min(levelNo, 19), levelNo));
        Assert.Equal(coins, g.Levels.currentLevelOnKillCoin);
    }

    [Fact]
    public void UnitPriceRisesWithEveryPurchase()
    {
        var g = new GameFixture();
        Assert.Equal(300, g.Levels.GetUnitPrice());
        // Moves the purchase counter from 0 to 3 without buying anything. The price is derived
        // from that counter, so it rises from 300 to 1560.
        for (int i = 0; i < 3; i++) g.Levels.UpdateTotalUnitPurchase();
        Assert.Equal(3, g.Levels.GetTotalUnitPurchaseCounter());
        Assert.Equal(1560, g.Levels.GetUnitPrice());
    }

    [Fact]
    public void KillCoinCountUpNeverRunsBackwards()
    {
        var g = new GameFixture();
        var page = new GameObject("battle page").AddComponent<UIGamePlay>();
        page.Enabled = false; // the label only: this page does not start a fight
        page.levelCoins = new GameObject("coins").AddComponent<Mergefront.Engine.UI.Text>();
        var shown = new List<int>();
        g.Levels.UpdateCurrentLevelCoin(10);
        shown.Add(int.Parse(page.levelCoins.Value));
        g.Frames(3);
        shown.Add(int.Parse(page.levelCoins.Value));
        // The second kill arrives three frames after the first, so the label may still be counting
        // towards 10 when its target becomes 20.
        g.Levels.UpdateCurrentLevelCoin(10);
        Assert.Equal(20, g.Levels.currentLevelCoin);
        for (int i = 0; i < 30; i++)
        {
            // Read before the frame is run, so the first sample falls in the frame of the second
            // kill, where a restarted count would show as a drop.
            shown.Add(int.Parse(page.levelCoins.Value));
            g.Frames(1);
        }
        Assert.Equal(1, shown[0]); // the first value is written in the frame of the kill
        for (int i = 1; i < shown.Count; i++) Assert.True(shown[i] >= shown[i - 1], $"label went from {shown[i - 1]} to {shown[i]}");
        Assert.Equal(20, shown[^1]);
    }

    [Fact]
    public void CellLockKeysAreRebuiltFromTheCountAtEveryStart()
    {
        var store = new MemorySettingsStore();
        store.SetInt("CELL_ID", 12);
        store.SetInt("QID_30", 1); // stale: rebuilt from the count
        var g = new GameFixture(store);
        for (int i = 0; i < 36; i++)
        {
            // With a count of 12, keys 0 to 11 become 1 and the rest 0, including the stale
            // QID_30. The locks on the cells must agree with the keys.
            Assert.Equal(i < 12 ? 1 : 0, store.GetInt("QID_" + i));
            Assert.Equal(i >= 12, g.Cell(i).isThisGridLocked);
        }
        Assert.True(g.Levels.IsCellAvailableToUnlock());
    }
}
