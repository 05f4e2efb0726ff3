/*
 * Checks the army rules against a game built by GameFixture: stat scaling, hovering and merging on
 * the grid, purchases, saving, the hero, and how a battle ends. The two stat tests need only a
 * bare UnitDefination. The others build a fixture, place groups with Group or take the ones
 * already standing, run frames where work is spread over time, then compare live objects with the
 * keys in the settings store. A group on cell n is stored as QUNIT_n (its type) and QUNIT_GEN_n
 * (its generation). The battle tests set the static GlobalData flag themselves and end fighters
 * through Kill.
 */
using System.Numerics;
using Mergefront.Army;
using Mergefront.Combat;
using Mergefront.Core;
using Mergefront.Engine;
using Mergefront.Engine.Services;
using Mergefront.Engine.Storage;

namespace Mergefront.Tests;

/// <summary>
/// xUnit does not run classes of one collection in parallel. These tests change static state
/// (GlobalData, StoreManager, Rng), so running beside another class that builds a game could mix up
/// their results.
/// </summary>
[Collection("game")]
public sealed class ArmyTests
{
    /// <summary>
    /// Generations build on each other as whole-group power, which is then shared among the
    /// fighters. Generation 0 is 1 fighter at 10. Generation 1 doubles the group to 20 and adds 20
    /// percent, 24, or 12 for each of 2 fighters. Generation 2 doubles 24 to 48 and adds 25
    /// percent, 60, or 20 for each of 3. Health takes the same path: 100, 240, 600, and 600 / 3 =
    /// 200.
    /// </summary>
    [Fact]
    public void StatScalingFollowsTheWorkedExample()
    {
        var sheet = new UnitDefination
        {
            damage = 10,
            health = 100,
            numOfPlayerIncrementPerGeneration = [1, 2, 3, 4, 5, 6],
            overallPowerIncrementPerGeneration = [0, 20, 25, 0, 0, 0],
        };
        sheet.UP();
        Assert.Equal(10f, sheet.generationalDamage[0]);
        Assert.Equal(12f, sheet.generationalDamage[1]);
        Assert.Equal(20f, sheet.generationalDamage[2], 4);
        Assert.Equal(200f, sheet.generationalHealth[2], 3);
        // Shoot speed takes the 20 percent bonus but is neither doubled nor shared among the
        // fighters. The 1.5 is not set in this sheet, so it comes from UnitDefination itself.
        Assert.Equal(1.5f * 1.2f, sheet.generationalShootSpeed[1], 5);
    }

    /// <summary>
    /// With one fighter in each generation and no power bonus only the doubling is left, so 7 grows
    /// to 7 * 32 = 224 at generation 5.
    /// </summary>
    [Fact]
    public void WithoutBonusesEveryGenerationDoublesASingleFighter()
    {
        var sheet = new UnitDefination { damage = 7, numOfPlayerIncrementPerGeneration = [1, 1, 1, 1, 1, 1] };
        sheet.UP();
        for (int g = 0; g < 6; g++) Assert.Equal(7f * MathF.Pow(2, g), sheet.generationalDamage[g]);
    }

    /// <summary>
    /// Spawns a group on a cell and runs two frames before reading it back from that cell. The
    /// null-forgiving operator means a spawn that did not take hands back null, and the test fails
    /// later, at the first use.
    /// </summary>
    private static UnitDataHandler Group(GameFixture g, string id, int gen, int cell)
    {
        g.Army.SpawnUnitInPlayerGrid(g.Cell(cell), id, gen, false);
        g.Frames(2);
        return g.Cell(cell).currentStandingUnit!;
    }

    /// <summary>
    /// Type and generation must both match, and the generation must be below 5, the last of the six
    /// (0 to 5). Both groups really stand on the grid, on cells 6 and 7, because the rule is asked
    /// of the cell and not of the two groups alone.
    /// </summary>
    [Theory]
    [InlineData("SwordMan", 0, "SwordMan", 0, true)]
    [InlineData("SwordMan", 1, "SwordMan", 1, true)]
    [InlineData("SwordMan", 0, "SwordMan", 1, false)]
    [InlineData("SwordMan", 0, "Archer", 0, false)]
    [InlineData("SwordMan", 5, "SwordMan", 5, false)]  // top generation
    public void MergeRule(string standingId, int standingGen, string draggedId, int draggedGen, bool merges)
    {
        var g = new GameFixture(new MemorySettingsStore());
        var standing = Group(g, standingId, standingGen, 6);
        var dragged = Group(g, draggedId, draggedGen, 7);
        Assert.Equal(merges, g.Cell(6).CheckForMarge(dragged));
        Assert.False(g.Cell(6).CheckForMarge(standing)); // never with itself
    }

    [Fact]
    public void HoverPaintsTheBorderAndOnlyTargetsCellsThatAcceptTheGroup()
    {
        var g = new GameFixture();
        var mine = Group(g, "SwordMan", 0, 6);
        var twin = Group(g, "SwordMan", 0, 7);
        var other = Group(g, "Archer", 0, 8);
        var look = g.Templates.Cells;

        // The return value is the cell a drop would go to, or null when the cell is no target. The
        // border is painted as selected even when the answer is null, as the group's own cell
        // shows.
        Assert.Null(g.Cell(20).UpdateGridSelection(true, mine));          // locked
        Assert.Same(g.Cell(5), g.Cell(5).UpdateGridSelection(true, mine)); // free
        Assert.Same(look.Selected, g.Cell(5).borderMesh!.SharedMaterial);
        Assert.Null(g.Cell(6).UpdateGridSelection(true, mine));           // its own cell
        Assert.Same(look.Selected, g.Cell(6).borderMesh!.SharedMaterial);

        Assert.Same(g.Cell(7), g.Cell(7).UpdateGridSelection(true, mine)); // its twin: a merge target
        Assert.True(g.Cell(7).isCanBeMerged);
        Assert.True(g.Cell(7).mergeSelectedObj!.ActiveSelf);
        Assert.Same(g.Cell(8), g.Cell(8).UpdateGridSelection(true, mine)); // another type: a swap target
        Assert.False(g.Cell(8).isCanBeMerged);
        Assert.False(g.Cell(8).mergeSelectedObj!.ActiveSelf);

        // Leaving a cell that holds some other group only undoes the hover: the merge mark goes
        // and the standing look returns. The same call on the group's own cell frees that cell, as
        // the next test shows.
        g.Cell(7).UpdateGridSelection(false, mine);
        Assert.False(g.Cell(7).isCanBeMerged);
        Assert.Same(look.Standing, g.Cell(7).statusMesh!.SharedMaterial);
        Assert.Same(look.BorderUnlocked, g.Cell(7).borderMesh!.SharedMaterial);
        _ = twin; _ = other;
    }

    [Fact]
    public void LeavingItsCellFreesItAndDeletesTheStoredGroup()
    {
        var g = new GameFixture();
        var group = Group(g, "SwordMan", 0, 6);
        Assert.Equal("SwordMan", g.Store.GetString("QUNIT_6"));
        g.Cell(6).UpdateGridSelection(false, group);
        Assert.Null(g.Cell(6).currentStandingUnit);
        Assert.False(g.Store.HasKey("QUNIT_6"));
        Assert.False(g.Store.HasKey("QUNIT_GEN_6"));
        Assert.Same(g.Templates.Cells.Unlocked, g.Cell(6).statusMesh!.SharedMaterial);

        // Settling is the other half of the move: it writes the keys of the new cell, moves the
        // group there and points both cell references of its merge handler at it.
        g.Cell(5).SetAsSetteled(group);
        Assert.Equal("SwordMan", g.Store.GetString("QUNIT_5"));
        // The default of -1 keeps a missing key from passing as generation 0.
        Assert.Equal(0, g.Store.GetInt("QUNIT_GEN_5", -1));
        Assert.Equal(GameFixture.Flat(g.Cell(5).Transform.Position), group.Transform.Position);
        Assert.Same(g.Cell(5), group.thisUnitMergeHandler!.currentGridView);
        Assert.Same(g.Cell(5), group.thisUnitMergeHandler.lastStandingGridView);
    }

    [Fact]
    public void MergingTwoGroupsPlacesTheNextGenerationOnTheTargetCell()
    {
        var g = new GameFixture();
        var a = Group(g, "SwordMan", 1, 6);
        var b = Group(g, "SwordMan", 1, 7);
        // Counted after both groups are placed, so it includes their fighters. The array below is
        // a copy that still holds the old fighters once the merge has removed them.
        int before = g.Army.playerCommonViewList.Count;
        var fightersA = a.unitPlayerList.ToArray();

        Assert.Same(g.Cell(7), g.Cell(7).DoMerge(a));
        // the new group is stored in the same change that removed the old two, not a frame later
        Assert.Equal("SwordMan", g.Store.GetString("QUNIT_7"));
        Assert.Equal(2, g.Store.GetInt("QUNIT_GEN_7"));
        Assert.False(g.Store.HasKey("QUNIT_6"));
        g.Frames(3);

        // An engine object converts to false once it is destroyed, so these check that both old
        // groups are gone.
        Assert.False(a); Assert.False(b);
        var merged = g.Cell(7).currentStandingUnit!;
        Assert.Equal(2, merged.unitCurrentGeneration);
        Assert.Equal("SwordMan", g.Store.GetString("QUNIT_7"));
        Assert.Equal(2, g.Store.GetInt("QUNIT_GEN_7"));
        Assert.Equal(GameFixture.Flat(g.Cell(7).Transform.Position), GameFixture.Flat(merged.Transform.Position));
        int gen1 = (int)merged.thisUnitDefination.numOfPlayerIncrementPerGeneration[1];
        int gen2 = (int)merged.thisUnitDefination.numOfPlayerIncrementPerGeneration[2];
        // Both generation 1 groups leave the list and one generation 2 group joins it. With 2 and
        // 3 fighters, for instance, the count would change by -4 + 3 = -1.
        Assert.Equal(before - 2 * gen1 + gen2, g.Army.playerCommonViewList.Count);
        Assert.DoesNotContain(fightersA[0], g.Army.playerCommonViewList);
        // it grows in from 0.6 to full size
        g.Frames(30);
        Assert.Equal(1f, merged.Transform.LocalScale.X, 3);
    }

    [Fact]
    public void TopGenerationsDoNotMerge()
    {
        var g = new GameFixture();
        var a = Group(g, "SwordMan", 5, 6);
        Group(g, "SwordMan", 5, 7);
        // A refused merge returns null and must leave both groups standing.
        Assert.Null(g.Cell(7).DoMerge(a));
        Assert.True(a);
        Assert.NotNull(g.Cell(7).currentStandingUnit);
    }

    [Fact]
    public void NoEmptyCellWhenEveryUnlockedCellIsTaken()
    {
        var g = new GameFixture();
        // Cells 0 to 8 are the unlocked ones. Cells the fixture has already filled are skipped, so
        // that no group is spawned over another.
        for (int c = 0; c < 9; c++) if (!g.Cell(c).currentStandingUnit) Group(g, "SwordMan", 0, c);
        Assert.Null(g.View.GetAnEmptyGrid());
        int fighters = g.Army.playerCommonViewList.Count;
        g.Army.PurchaseRandomUnit();
        g.Frames(2);
        Assert.Equal(fighters, g.Army.playerCommonViewList.Count);
    }

    [Fact]
    public void APurchaseSpawnsAGenerationZeroUnlockedTypeOnTheFirstFreeCell()
    {
        var g = new GameFixture();
        // Taken before the purchase, because the purchase fills this cell and the next call would
        // name a different one.
        var free = g.View.GetAnEmptyGrid()!;
        g.Army.PurchaseRandomUnit();
        g.Frames(20);
        var bought = free.currentStandingUnit!;
        Assert.Equal("SwordMan", bought.unitID); // the only unlocked type at first
        Assert.Equal(0, bought.unitCurrentGeneration);
        Assert.Equal("SwordMan", g.Store.GetString("QUNIT_" + free.quadID));
        Assert.Equal(1f, bought.Transform.LocalScale.X, 3);

        g.Army.debugSpawnSpecificUnit = "Tank"; // even though it is not unlocked
        var next = g.View.GetAnEmptyGrid()!;
        g.Army.PurchaseRandomUnit();
        g.Frames(2);
        Assert.Equal("Tank", next.currentStandingUnit!.unitID);
        // The argument is a type to leave out of the draw. SwordMan is the only unlocked type
        // here, so nothing is left and the result is null.
        Assert.Null(g.Army.GetRandomUnit("SwordMan"));
    }

    [Fact]
    public void RandomPurchasesDrawEachUnlockedTypeEvenly()
    {
        var g = new GameFixture();
        StoreManager.GiveProduct("Archer", 1);
        StoreManager.GiveProduct("SpearMan", 1);
        // Seeding after the fixture is built keeps draws made during set-up from shifting the
        // sequence. Of 3000 draws over three types 1000 each are expected, with a standard
        // deviation of about 26, so the range of 900 to 1100 is wide but would still catch a
        // lopsided draw.
        Rng.Seed(12345);
        var counts = new Dictionary<string, int>();
        for (int i = 0; i < 3000; i++)
        {
            var id = g.Army.GetRandomUnit("")!;
            counts[id] = counts.GetValueOrDefault(id) + 1;
        }
        Assert.Equal(3, counts.Count);
        foreach (var n in counts.Values) Assert.InRange(n, 900, 1100);
    }

    [Fact]
    public void TheFormationIsRestoredAfterAReloadAndARestart()
    {
        var g = new GameFixture();
        Group(g, "Archer", 2, 7);
        var before = g.Standing().ToDictionary(kv => kv.Key, kv => (kv.Value.unitID, kv.Value.unitCurrentGeneration));

        g.Reload();
        var afterReload = g.Standing().ToDictionary(kv => kv.Key, kv => (kv.Value.unitID, kv.Value.unitCurrentGeneration));
        Assert.Equal(before, afterReload);
        Assert.Equal(2400, g.Store.GetInt("VIRTUAL_CURRENCY"));
        // Fighters left over from before the reload would make the army list longer than the sum
        // over the standing groups.
        int fighters = 0;
        foreach (var grp in g.Standing().Values) fighters += grp.unitPlayerList.Count;
        Assert.Equal(fighters, g.Army.playerCommonViewList.Count); // no doubles

        // A new fixture on the same store stands for a restart: only what was saved can carry
        // over.
        var restarted = new GameFixture(g.Store);
        Assert.Equal(before, restarted.Standing().ToDictionary(kv => kv.Key, kv => (kv.Value.unitID, kv.Value.unitCurrentGeneration)));
    }

    [Theory]
    [InlineData("MP_1", "MP_1")]
    [InlineData("MP_2", "MP_2")]
    [InlineData("Nobody", "MP_1")]   // an unknown hero falls back to the first
    public void TheEquippedHeroIsSpawnedAtItsPostWithItsBonuses(string equipped, string spawned)
    {
        // The store is filled before the fixture is built, because the hero is spawned during the
        // build. The saved bonuses are added to the base values of the sheet, and the hero starts
        // with the full sum as its health.
        var store = new MemorySettingsStore();
        store.SetString("LAST_SELECTED_PLAYER", equipped);
        store.SetFloat("PLAYER_DAMAGE", 6f);
        store.SetFloat("PLAYER_HEALTH", 40f);
        var g = new GameFixture(store);
        var hero = g.Army.mainPlayerCommonView!;
        Assert.True(hero.isThisPlayerSelf);
        Assert.StartsWith(spawned, hero.GameObject.Name);
        Assert.Same(g.Army.mainPlayerSpawnPos!.Transform, hero.Transform.Parent);
        Assert.Equal(Vector3.Zero, hero.Transform.LocalPosition);
        var sheet = hero.thisUnitData!.thisUnitDefination;
        Assert.Equal(sheet.baseDamageForMainPlayer + 6f, sheet.damage);
        Assert.Equal(sheet.baseHealthForMainPlayer + 40f, sheet.health);
        Assert.Equal(sheet.health, hero.healthHandler!.tmpHealth);
        Assert.Same(hero, g.Registry.inputController.mainPlayerCommonView);

        // a second spawn replaces the first hero
        g.Army.InitializePlayer();
        g.Frames(1);
        Assert.False(hero);
        Assert.Single(g.World.FindObjectsOfType<CommonView>(), c => c.isThisPlayerSelf);
    }

    /// <summary>
    /// Ends a fighter without going through damage. It is marked dead and taken off its side's list
    /// before its object is destroyed. The tests check the outcome straight after this call with no
    /// frame run, so the battle is decided within it.
    /// </summary>
    private static void Kill(GameFixture g, CommonView cv, bool player)
    {
        cv.isDead = true;
        if (player) g.Army.RemoveThisDeadPlayerFromPlayerList(cv);
        else g.Army.RemoveThisFromOpponentList(cv);
        EngineObject.Destroy(cv.GameObject);
    }

    [Fact]
    public void TheLastEnemyDownWinsTheBattle()
    {
        var g = new GameFixture();
        GlobalData.isInGamePlay = true;
        // A copy, because Kill shrinks the live list during the loop. The loop stops one short to
        // show that the battle goes on while an enemy stands.
        var enemies = g.Army.opponentPlayerCommonViewList.ToArray();
        for (int i = 0; i < enemies.Length - 1; i++) Kill(g, enemies[i], false);
        Assert.False(GlobalData.isGameOver);
        var last = enemies[^1];
        // Read before the kill, since the camera's slow motion must aim at the spot where the last
        // enemy stood.
        var at = last.Transform.Position;
        Kill(g, last, false);
        Assert.True(GlobalData.isGameOver);
        Assert.True(g.Levels.isSuccess);
        Assert.True(g.Army.isUpdateGameOverAnimation);
        Assert.Equal(at, g.Registry.cameraController.slowMotionTarget);
        Assert.Equal(1, g.Store.GetInt("IN_GAME_LEVEL_NO"));
    }

    [Fact]
    public void TheHeroFallingLosesTheBattleAtOnce()
    {
        var g = new GameFixture();
        // The hero joins the army list only through this call. The count check below makes sure
        // other fighters are still alive, so the loss comes from the hero's fall and not from an
        // empty army.
        g.Army.AddMainPlayerToPlayerList();
        GlobalData.isInGamePlay = true;
        Assert.True(g.Army.playerCommonViewList.Count > 1);
        Kill(g, g.Army.mainPlayerCommonView!, true);
        Assert.True(GlobalData.isGameOver);
        Assert.False(g.Levels.isSuccess);
        Assert.Equal(0, g.Store.GetInt("IN_GAME_LEVEL_NO"));
        Assert.Null(g.Registry.cameraController.slowMotionTarget);
    }

    [Fact]
    public void LosingTheWholeArmyLosesTheBattle()
    {
        var g = new GameFixture();
        GlobalData.isInGamePlay = true;
        // The hero has not been added to the list here, so his fall cannot end the battle early
        // and only the last fighter's death decides it.
        var army = g.Army.playerCommonViewList.ToArray();
        foreach (var cv in army[..^1]) Kill(g, cv, true);
        Assert.False(GlobalData.isGameOver);
        Kill(g, army[^1], true);
        Assert.True(GlobalData.isGameOver);
        Assert.False(g.Levels.isSuccess);
    }
}
