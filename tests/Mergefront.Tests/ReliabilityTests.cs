using Mergefront.Army;
using Mergefront.Core;
using Mergefront.Engine;
using Mergefront.Engine.Services;
using Mergefront.Engine.Storage;
using Mergefront.Screens;
using Mergefront.Services;

namespace Mergefront.Tests;

/// <summary>
/// Nothing a player earned is lost: every composite change is stored as one, the notice tells
/// when progress is not being saved, and stored values the game cannot show are repaired once.
/// </summary>
[Collection("game")]
public sealed class ReliabilityTests
{
    /// <summary>
    /// Passes every call to the real in-memory store and keeps a copy of the stored values at each
    /// point where the disk store commits: after a write made outside a group, and at the end of
    /// each outermost group. Those copies are every state a killed game could restart from.
    /// </summary>
    private sealed class CommitPoints(MemorySettingsStore inner) : ISettingsStore
    {
        private int depth;
        public readonly List<Dictionary<string, StoredValue>> States = new();

        private void Committed()
        {
            if (depth == 0) States.Add(inner.Entries().ToDictionary(e => e.Key));
        }

        public bool HasKey(string key) => inner.HasKey(key);
        public int GetInt(string key, int defaultValue = 0) => inner.GetInt(key, defaultValue);
        public float GetFloat(string key, float defaultValue = 0f) => inner.GetFloat(key, defaultValue);
        public string GetString(string key, string defaultValue = "") => inner.GetString(key, defaultValue);
        public void SetInt(string key, int value) { inner.SetInt(key, value); Committed(); }
        public void SetFloat(string key, float value) { inner.SetFloat(key, value); Committed(); }
        public void SetString(string key, string value) { inner.SetString(key, value); Committed(); }
        public void DeleteKey(string key) { inner.DeleteKey(key); Committed(); }
        public void DeleteAll() { inner.DeleteAll(); Committed(); }
        public IReadOnlyList<StoredValue> Entries() => inner.Entries();
        public SaveState SaveState => inner.SaveState;
        public bool RetryPendingWrites() => inner.RetryPendingWrites();

        public void Atomically(Action change)
        {
            depth++;
            try { inner.Atomically(change); }
            finally { depth--; }
            Committed();
        }
    }

    private static long Int(Dictionary<string, StoredValue> s, string key) => s.TryGetValue(key, out var v) && v.Kind == StoredKind.Int ? v.IntValue : 0;

    /// <summary>
    /// What a home-screen session keeps true in every stored state: coins plus the price of every
    /// unit bought plus 100 for each cell opened beyond the first nine is the 2400 of the first
    /// start; every group stands on an open cell with its generation; and the army's strength
    /// (2^generation summed over the groups) is the four start-up groups plus one per purchase.
    /// </summary>
    private static string? Broken(Dictionary<string, StoredValue> s)
    {
        var groups = s.Keys.Where(k => k.StartsWith("QUNIT_", StringComparison.Ordinal) && !k.StartsWith("QUNIT_GEN_", StringComparison.Ordinal)).ToList();
        if (!s.ContainsKey("ABS_START"))
            return Int(s, "VIRTUAL_CURRENCY") == 0 && groups.Count == 0 ? null : "coins or groups before the first-start grant";
        long bought = Int(s, "PURCHASE_COUNTER");
        long spent = 0;
        for (long k = 0; k < bought; k++) spent += 300 + 420 * k;
        long cells = Int(s, "CELL_ID");
        long total = Int(s, "VIRTUAL_CURRENCY") + spent + 100 * (cells - 9);
        if (total != 2400) return $"coins {Int(s, "VIRTUAL_CURRENCY")} + spent {spent} + cells {cells} = {total}";
        long strength = 0;
        foreach (var key in groups)
        {
            int cell = int.Parse(key["QUNIT_".Length..]);
            if (cell >= cells) return $"a group on locked cell {cell}";
            if (!s.TryGetValue("QUNIT_GEN_" + cell, out var gen) || gen.Kind != StoredKind.Int) return $"cell {cell} without its generation";
            strength += 1L << (int)gen.IntValue;
        }
        return strength == 4 + bought ? null : $"strength {strength} with {bought} bought";
    }

    [Fact]
    public void EveryStoredStateOfAHomeSessionIsBeforeOrAfterEachChangeNeverBetween()
    {
        var memory = new MemorySettingsStore();
        CommitPoints? points = null;
        var g = new GameFixture(memory, beforeBuild: w =>
        {
            LocalRewardedVideos.ModeOverride = RewardedVideoMode.LoadFails; // no free units for videos
            w.Store = points = new CommitPoints(memory);
        });
        Rng.Seed(3);
        // buys, merges (1+2, 3+4, then their sons), moves, swaps (a generation 2 with a 0) and unlocks
        ScriptHarness.Pass(g, """
            until page home
            tap BuyUnit
            tap BuyUnit
            until idle
            drag 1 2
            until idle
            drag 3 4
            until idle
            drag 2 4
            until idle
            drag 4 7
            until idle
            drag 0 7
            until idle
            tap UnlockCell
            tap BuyUnit
            until idle
            drag 5 8
            until idle
            expect store PURCHASE_COUNTER == 3
            expect store CELL_ID == 10
            """);
        Assert.True(points!.States.Count > 20, $"only {points.States.Count} stored states");
        for (int i = 0; i < points.States.Count; i++)
            Assert.True(Broken(points.States[i]) is null, $"stored state {i} of {points.States.Count}: {Broken(points.States[i])}");
        Assert.Equal(0, g.Store.GetInt("QUNIT_GEN_7")); // the swap put the generation-0 group there
        Assert.Equal(2, g.Store.GetInt("QUNIT_GEN_0"));
    }

    [Fact]
    public void AGroupBeingDraggedIsStillStoredOnItsCellUntilItLands()
    {
        var g = new GameFixture();
        var group = g.Cell(1).currentStandingUnit!;
        var mh = group.thisUnitMergeHandler!;
        mh.isUp = true; // lifted: the pointer carries it over another cell
        g.Cell(1).UpdateGridSelection(false, group);
        Assert.Null(g.Cell(1).currentStandingUnit);
        Assert.Equal("SwordMan", g.Store.GetString("QUNIT_1"));

        g.Cell(6).SetAsSetteled(group);
        Assert.False(g.Store.HasKey("QUNIT_1"));
        Assert.Equal("SwordMan", g.Store.GetString("QUNIT_6"));
    }

    [Fact]
    public void TheFirstStartGrantIsStoredWholeBeforeTheArmySettles()
    {
        var g = new GameFixture(runFirstFrame: false);
        // the scene is built and enabled, not a frame has run: the groups have not settled yet
        Assert.Equal(1, g.Store.GetInt("ABS_START"));
        Assert.Equal(PlayerController.StartingCoins, g.Store.GetInt("VIRTUAL_CURRENCY"));
        for (int cell = 1; cell <= 4; cell++)
        {
            Assert.Equal("SwordMan", g.Store.GetString("QUNIT_" + cell));
            Assert.Equal(0, g.Store.GetInt("QUNIT_GEN_" + cell, -1));
        }
        g.Frames(3);
        Assert.Equal(4, g.Standing().Count);
        Assert.Equal(4, g.Army.playerCommonViewList.Count);
    }

    [Theory]
    [InlineData(SaveStateKind.Pending, "the disk is full", "Progress is not being saved: the disk is full")]
    [InlineData(SaveStateKind.ReadOnly, "the data folder is read-only", "Progress cannot be saved: the data folder is read-only")]
    [InlineData(SaveStateKind.Unreadable, "the settings file is damaged", "Saved progress could not be read: the settings file is damaged")]
    public void TheNoticeShowsWhileProgressIsNotSavedAndGoesWhenItIs(SaveStateKind kind, string reason, string shown)
    {
        var g = new GameFixture();
        var notice = g.World.FindObjectsOfType<SaveNotice>().Single();
        Assert.False(notice.panel!.ActiveSelf);

        g.Store.SaveState = new SaveState(kind, reason);
        g.Frames(1);
        Assert.True(notice.panel.ActiveInHierarchy);
        Assert.StartsWith(shown, notice.message!.Value);
        ScriptHarness.Pass(g, "expect text " + notice.message.Value); // shown on screen, where a script sees it

        // a write the disk took again: the store is saved and the notice goes
        g.Store.SaveState = SaveState.Saved;
        g.Frames(1);
        Assert.False(notice.panel.ActiveSelf);
    }

    [Fact]
    public void AnUnreadableStorePlaysAFirstStartOnlyWithTheNoticeSayingSo()
    {
        var g = new GameFixture(new MemorySettingsStore { SaveState = SaveState.Unreadable("the settings file could not be read") });
        Assert.Equal(PlayerController.StartingCoins, g.Store.GetInt("VIRTUAL_CURRENCY"));
        var notice = g.World.FindObjectsOfType<SaveNotice>().Single();
        Assert.True(notice.panel!.ActiveInHierarchy);
        Assert.Equal("Saved progress could not be read: the settings file could not be read. Nothing is saved; the file is left as it is", notice.message!.Value);
    }

    /// <summary>Stored values the game cannot show: the key, what is stored, and what a start makes of it.</summary>
    public static TheoryData<string, object, object> Tampered => new()
    {
        { "LEVELS_KEY", 1000, 19 },
        { "LEVELS_KEY", -5, 0 },
        { "PURCHASE_COUNTER", -3, 0 },
        { "PURCHASE_COUNTER", 10_000_000, StoredValues.MaxPurchaseCounter },
        { "CELL_ID", "twelve", 9 },
        { "CELL_ID", "12", 12 },
        { "CELL_ID", -4, 9 },
        { "VIRTUAL_CURRENCY", -50, 0 },
        { "VIRTUAL_CURRENCY", 2.5f, 0 },
        { "QUNIT_GEN_3", 99, 5 },
        { "IN_GAME_LEVEL_NO", -2, 0 },
    };

    private static void Put(ISettingsStore s, string key, object value)
    {
        switch (value)
        {
            case int i: s.SetInt(key, i); break;
            case float f: s.SetFloat(key, f); break;
            default: s.SetString(key, (string)value); break;
        }
    }

    private static GameFixture Returning(Action<MemorySettingsStore> tamper, MemoryLog log)
    {
        var store = new MemorySettingsStore();
        var first = new GameFixture(store);
        _ = first;
        tamper(store);
        var old = Log.Sink;
        Log.Sink = log;
        try { return new GameFixture(store); }
        finally { Log.Sink = old; }
    }

    [Theory]
    [MemberData(nameof(Tampered))]
    public void ATamperedValueIsRepairedOnceLoggedWithItsKeyAndWrittenBack(string key, object stored, object repaired)
    {
        var log = new MemoryLog();
        var g = Returning(s => Put(s, key, stored), log);
        var lines = log.Lines.Where(l => l.Contains("stored value " + key + " ")).ToList();
        Assert.Single(lines);
        Assert.Contains("now " + repaired, lines[0]);
        Assert.Equal((int)repaired, g.Store.GetInt(key, int.MinValue));

        // written back: the next start finds nothing to repair
        var again = new MemoryLog();
        var old = Log.Sink;
        Log.Sink = again;
        try { _ = new GameFixture(g.Store); }
        finally { Log.Sink = old; }
        Assert.DoesNotContain(again.Lines, l => l.Contains("stored value"));
    }

    [Fact]
    public void AnOutOfRangeLevelIndexBuildsTheLevelAndTheEnvironmentOfOneEntry()
    {
        var g = Returning(s => s.SetInt("LEVELS_KEY", 1000), new MemoryLog());
        int index = g.Levels.lastPlayedLevelIndx;
        Assert.Equal(19, index);
        int env = g.Levels.levels[index].environmentIndx;
        Assert.True(g.Levels.envList[env].ActiveSelf);
        Assert.Single(g.Levels.envList, e => e.ActiveSelf);
    }

    [Fact]
    public void GroupsOfUnknownUnitsGoAndGroupsOnLockedCellsMoveToTheFirstFreeOpenCell()
    {
        var log = new MemoryLog();
        var g = Returning(s =>
        {
            s.SetString("QUNIT_3", "NoSuchUnit");
            s.SetString("QUNIT_20", "Archer");
            s.SetInt("QUNIT_GEN_20", 2);
            s.SetInt("QUNIT_GEN_30", 1); // a generation without its group
        }, log);
        g.Frames(2);
        Assert.Contains(log.Lines, l => l.Contains("stored value QUNIT_3 was the text 'NoSuchUnit'"));
        Assert.Contains(log.Lines, l => l.Contains("stored value QUNIT_20") && l.Contains("now on cell 0"));
        Assert.False(g.Store.HasKey("QUNIT_20"));
        Assert.False(g.Store.HasKey("QUNIT_GEN_30"));
        Assert.Equal("Archer", g.Store.GetString("QUNIT_0"));
        var moved = g.Cell(0).currentStandingUnit!;
        Assert.Equal(("Archer", 2), (moved.unitID, moved.unitCurrentGeneration));
        Assert.Null(g.Cell(3).currentStandingUnit);
        Assert.False(g.Store.HasKey("QUNIT_3"));
        // every group of the army stands on a cell that records it
        Assert.Equal(g.Standing().Values.Sum(u => u.unitPlayerList.Count), g.Army.playerCommonViewList.Count);
    }

    [Fact]
    public void AHugePurchaseCounterGivesTheTopPriceAndCoinsNeverWrapRound()
    {
        var g = Returning(s =>
        {
            s.SetInt("PURCHASE_COUNTER", StoredValues.MaxPurchaseCounter);
            s.SetInt("VIRTUAL_CURRENCY", int.MaxValue - 5);
        }, new MemoryLog());
        int price = g.Levels.GetUnitPrice();
        Assert.InRange(price, 300, int.MaxValue);
        StoreManager.GiveProduct("VIRTUAL_CURRENCY", 1000);
        Assert.Equal(int.MaxValue, g.Store.GetInt("VIRTUAL_CURRENCY"));
        g.Levels.UpdateTotalUnitPurchase();
        Assert.Equal(StoredValues.MaxPurchaseCounter, g.Store.GetInt("PURCHASE_COUNTER"));
    }
}
