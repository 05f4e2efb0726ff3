/*
 * Plays the barracks through the home page with scripted taps and drags, then checks the menu's
 * cards against the settings store. Home seeds a store, builds the game on it and waits for the
 * home page, and each test passes further script lines to ScriptHarness. Slot n is stored as
 * BARRACK_ID_n and BARRACK_GEN_n, and BARRACK_UNIT_COUNT holds the number of slots once it has
 * grown past HomePage.SceneSlots. The scripts wait for idle between moves so that one has settled
 * before the next begins.
 */
using Mergefront.Core;
using Mergefront.Engine.Storage;
using Mergefront.Screens;

namespace Mergefront.Tests;

/// <summary>The barracks: groups parked and brought back through drags and taps, slots that grow, stars, new units arriving.</summary>
[Collection("game")]
public sealed class BarracksTests
{
    /// <summary>
    /// Starts with a generation 0 SwordMan on cell 1 and a generation 1 Archer on cell 2. The seed
    /// callback runs after these values are written, so a test can overwrite or delete them as well
    /// as add its own.
    /// </summary>
    private static GameFixture Home(Action<MemorySettingsStore>? seed = null, string? wonUnit = null)
    {
        var store = new MemorySettingsStore();
        store.SetInt("ABS_START", 1);
        store.SetInt("CELL_ID", 9);
        store.SetInt("VIRTUAL_CURRENCY", 1000);
        store.SetString("QUNIT_1", "SwordMan");
        store.SetInt("QUNIT_GEN_1", 0);
        store.SetString("QUNIT_2", "Archer");
        store.SetInt("QUNIT_GEN_2", 1);
        seed?.Invoke(store);
        // a unit won on the trophy road waits in the run's holder for the next home page
        var g = new GameFixture(store, beforeBuild: _ =>
        {
            if (wonUnit is not null) GameDataHolder.Shared.newUnlockedUnitList.Add(new UnlockedUnitData { ID = wonUnit, generation = 0 });
        });
        ScriptHarness.Pass(g, "until page home");
        return g;
    }

    /// <summary>
    /// Looked up at each use and not kept, because a test that reloads the game must see the menu
    /// of the new page.
    /// </summary>
    private static UIMenu Menu => UIMenu.Instance!;

    /// <summary>
    /// Counts filled slots only: the list also holds empty ones, whose objects are switched off.
    /// The first check skips destroyed slots.
    /// </summary>
    private static int Cards() => Menu.barrakUnitList.Count(s => s && s.GameObject.ActiveSelf);

    [Fact]
    public void AGroupParkedInTheBarracksComesBackOnAnotherCell()
    {
        var g = Home();
        ScriptHarness.Pass(g, "tap OpenBarracks\nuntil idle\ndrag 2 barracks\nuntil idle");
        Assert.True(g.Army.isBarrackesOpen);
        Assert.False(g.Store.HasKey("QUNIT_2"));
        Assert.Equal(1, Cards());
        Assert.Equal("1", Menu.barracksUnitCounterText!.Value);
        var slot = Menu.barrakUnitList.First(s => s.GameObject.ActiveSelf);
        Assert.Equal("Archer", g.Store.GetString("BARRACK_ID_" + slot.ID));
        Assert.Equal(1, g.Store.GetInt("BARRACK_GEN_" + slot.ID));

        ScriptHarness.Pass(g, "drag card 0 7\nuntil idle");
        Assert.Equal("Archer", g.Store.GetString("QUNIT_7"));
        Assert.Equal(1, g.Store.GetInt("QUNIT_GEN_7"));
        // An emptied slot keeps its key and stores the text "null", unlike a grid cell, whose keys
        // are deleted.
        Assert.Equal("null", g.Store.GetString("BARRACK_ID_" + slot.ID));
        Assert.Equal(0, Cards());
    }

    [Fact]
    public void TheLastGroupOnTheFieldStays()
    {
        // Removing the Archer leaves the SwordMan as the only group, which is the case the popup
        // refuses.
        var g = Home(s => { s.DeleteKey("QUNIT_2"); s.DeleteKey("QUNIT_GEN_2"); });
        ScriptHarness.Pass(g, "tap OpenBarracks\nuntil idle\ndrag 1 barracks\nexpect popup KEEP AT LEAST ONE TROOP ON THE BATTLEFIELD.\nuntil idle");
        // it went back to the field, to the last cell it passed over
        Assert.Single(g.Store.Entries(), e => e.Key.StartsWith("QUNIT_GEN_", StringComparison.Ordinal));
        Assert.Single(g.Standing());
        Assert.Equal(0, Cards());
    }

    [Fact]
    public void ATappedCardGoesToTheFirstFreeCell()
    {
        var g = Home(s => { s.SetString("BARRACK_ID_0", "Giant"); s.SetInt("BARRACK_GEN_0", 2); });
        ScriptHarness.Pass(g, "tap OpenBarracks\nuntil idle\ntap card 0\nuntil idle");
        // Cells 1 and 2 are taken by the default groups, so the first free cell is 0.
        Assert.Equal("Giant", g.Store.GetString("QUNIT_0"));
        Assert.Equal(2, g.Store.GetInt("QUNIT_GEN_0"));
        Assert.Equal(0, Cards());
    }

    [Fact]
    public void StoringWithEverySlotFilledAddsASlotThatSurvivesARestart()
    {
        var g = Home(s =>
        {
            for (int i = 0; i < HomePage.SceneSlots; i++) { s.SetString("BARRACK_ID_" + i, "SpearMan"); s.SetInt("BARRACK_GEN_" + i, 0); }
        });
        // Confirms that every slot is filled before the drag, so the Archer can only go into an
        // added one. Slots count from 0, so the added slot has the index SceneSlots.
        Assert.Equal(HomePage.SceneSlots, Cards());
        ScriptHarness.Pass(g, "tap OpenBarracks\nuntil idle\ndrag 2 barracks\nuntil idle");
        Assert.Equal(HomePage.SceneSlots + 1, g.Store.GetInt("BARRACK_UNIT_COUNT"));
        Assert.Equal("Archer", g.Store.GetString("BARRACK_ID_" + HomePage.SceneSlots));

        g.Reload();
        ScriptHarness.Pass(g, "until page home");
        Assert.Equal(HomePage.SceneSlots + 1, Menu.barrakUnitList.Count);
        Assert.Equal(HomePage.SceneSlots + 1, Cards());
    }

    /// <summary>
    /// The star number is the generation plus one, so generation 3 shows 4. The elite colour goes
    /// by the generation and not by the number shown, which is why a card showing 3 is still
    /// normal.
    /// </summary>
    [Theory]
    [InlineData(3, "4", true)]
    [InlineData(2, "3", false)]
    public void ACardShowsItsGenerationAsStarsEliteFromThree(int gen, string stars, bool elite)
    {
        Home(s => { s.SetString("BARRACK_ID_0", "Archer"); s.SetInt("BARRACK_GEN_0", gen); });
        var slot = Menu.barrakUnitList[0];
        Assert.Equal(stars, slot.starNumber!.Value);
        Assert.Equal(elite ? slot.elitUnitColor : slot.normalUnitColor, slot.starImage!.Color);
    }

    [Fact]
    public void AUnitWonWithNoEmptySlotStillArrives()
    {
        var g = Home(s =>
        {
            for (int i = 0; i < HomePage.SceneSlots; i++) { s.SetString("BARRACK_ID_" + i, "SpearMan"); s.SetInt("BARRACK_GEN_" + i, 0); }
        }, wonUnit: "Sniper");
        // The holder must be emptied once the unit is handed over, or the next home page would
        // find it there again.
        Assert.Empty(GameDataHolder.Shared.newUnlockedUnitList);
        Assert.Equal(HomePage.SceneSlots + 1, Cards());
        Assert.Contains(Menu.barrakUnitList, s => s.barrackUnitID == "Sniper" && s.barrackUnitGen == 0);
        Assert.True(Menu.barrackNotification!.ActiveSelf);
        Assert.Equal(HomePage.SceneSlots + 1, g.Store.GetInt("BARRACK_UNIT_COUNT"));
    }
}
