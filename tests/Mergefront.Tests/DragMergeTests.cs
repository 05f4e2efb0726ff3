using System.Numerics;
using Mergefront.Army;
using Mergefront.Content;
using Mergefront.Core;
using Mergefront.Engine;
using Mergefront.Engine.Rendering;
using Mergefront.Engine.UI;
using Mergefront.Scene;
using Mergefront.Screens;

namespace Mergefront.Tests;

/// <summary>
/// Dragging groups over the home-screen grid the way a player does with the mouse: every step is
/// one frame of pointer input, picked up by the event system and handed to the group's drag
/// collider. Screen points come from the live camera.
/// </summary>
[Collection("game")]
public sealed class DragMergeTests
{
    /// <summary>
    /// A hand on the mouse, watching the group it drags. It presses on a group, sweeps the pointer
    /// to the aimed point in even steps, then nudges it until the lifted group hangs over that
    /// point (the group settles near the pointer, not exactly under it), and lets go. Every step
    /// moves the pointer a little: the game only hears of a pointer that moves.
    /// </summary>
    private sealed class Hand(GameFixture g)
    {
        private UnitDataHandler? held;

        public Vector2 At { get; private set; }
        /// <summary>Runs after every frame the hand steps.</summary>
        public Action? EachFrame { get; set; }

        public static Vector2 ScreenOf(Vector3 world)
        {
            var s = Camera.Main!.WorldToScreenPoint(world);
            return new Vector2(s.X, s.Y);
        }

        /// <summary>Where a lifted group over a cell hangs.</summary>
        public static Vector3 Over(GridView cell) => cell.Transform.Position + new Vector3(0f, MergeHandler.LiftedHeight, 0f);

        public static Vector3 Over(float x, float z) => new(x, MergeHandler.LiftedHeight, z);

        /// <summary>Presses near the top of a group's drag collider, where it shows above the groups in front of it.</summary>
        public void PressOn(UnitDataHandler group)
        {
            held = group;
            Step(ScreenOf(group.Transform.Position + new Vector3(0f, 0.9f, 0f)));
        }

        /// <summary>Presses wherever a world point shows.</summary>
        public void PressAt(Vector3 world) => Step(ScreenOf(world));

        public void MoveTo(Vector3 aim, int frames = 12)
        {
            var from = At;
            var to = ScreenOf(aim);
            for (int i = 1; i <= frames; i++) Step(Vector2.Lerp(from, to, i / (float)frames));
            for (int i = 0; i < 12; i++)
            {
                var jiggle = new Vector2(i % 2 == 0 ? 0.5f : -0.5f, 0f);
                // a group that did not lift is not chased
                bool lifted = held && held!.thisUnitMergeHandler!.isUp;
                Step(At + jiggle + (lifted ? to - ScreenOf(held!.Transform.Position) : Vector2.Zero));
            }
        }

        public void Release(int frames = 20)
        {
            g.World.Input.SetPointer(false, At);
            g.Frames(1);
            EachFrame?.Invoke();
            g.Frames(frames - 1);
            held = null;
        }

        public void Drag(UnitDataHandler group, params Vector3[] aims)
        {
            PressOn(group);
            Assert.Same(group.GameObject, EventSystem.Current.PressTarget);
            foreach (var aim in aims) MoveTo(aim);
            Release();
        }

        private void Step(Vector2 p)
        {
            At = p;
            g.World.Input.SetPointer(true, p);
            g.Frames(1);
            EachFrame?.Invoke();
        }
    }

    private static UnitDataHandler Spawn(GameFixture g, string id, int gen, int cell)
    {
        g.Army.SpawnUnitInPlayerGrid(g.Cell(cell), id, gen, false);
        g.Frames(2);
        return g.Cell(cell).currentStandingUnit!;
    }

    private static void AssertStored(GameFixture g, int cell, string id, int gen)
    {
        Assert.Equal(id, g.Store.GetString("QUNIT_" + cell));
        Assert.Equal(gen, g.Store.GetInt("QUNIT_GEN_" + cell, -1));
    }

    private static void AssertNothingStored(GameFixture g, int cell)
    {
        Assert.False(g.Store.HasKey("QUNIT_" + cell));
        Assert.False(g.Store.HasKey("QUNIT_GEN_" + cell));
    }

    private static void AssertStandsOn(GameFixture g, UnitDataHandler group, int cell)
    {
        Assert.Same(group, g.Cell(cell).currentStandingUnit);
        Assert.Equal(GameFixture.Flat(g.Cell(cell).Transform.Position), group.Transform.Position);
        Assert.Same(g.Cell(cell), group.thisUnitMergeHandler!.lastStandingGridView);
        Assert.True(group.thisUnitMergeHandler.isReadyToMove);
        Assert.False(group.thisUnitMergeHandler.isUp);
    }

    // the start-up army: first-generation swordsmen on cells 1 to 4; cells 0 to 8 are open

    [Theory]
    [InlineData("SwordMan", 0)]
    [InlineData("Archer", 1)]
    public void DraggingOntoAnIdenticalTwinMergesIntoTheNextGenerationOnTheTarget(string id, int gen)
    {
        var g = new GameFixture();
        var dragged = Spawn(g, id, gen, 6);
        var twin = Spawn(g, id, gen, 7);
        int fighters = g.Army.playerCommonViewList.Count;

        new Hand(g).Drag(dragged, Hand.Over(g.Cell(7)));

        Assert.False(dragged);
        Assert.False(twin);
        var merged = g.Cell(7).currentStandingUnit!;
        Assert.Equal(id, merged.unitID);
        Assert.Equal(gen + 1, merged.unitCurrentGeneration);
        Assert.Same(g.Cell(7), merged.thisUnitMergeHandler!.currentGridView);
        AssertStandsOn(g, merged, 7);
        AssertStored(g, 7, id, gen + 1);
        Assert.Null(g.Cell(6).currentStandingUnit);
        AssertNothingStored(g, 6);
        var counts = merged.thisUnitDefination.numOfPlayerIncrementPerGeneration;
        Assert.Equal(fighters - 2 * (int)counts[gen] + (int)counts[gen + 1], g.Army.playerCommonViewList.Count);
    }

    [Fact]
    public void DraggingOntoAnEmptyCellMovesTheGroupAndItsKeys()
    {
        var g = new GameFixture();
        var group = g.Cell(1).currentStandingUnit!;

        new Hand(g).Drag(group, Hand.Over(g.Cell(7)));

        AssertStandsOn(g, group, 7);
        AssertStored(g, 7, "SwordMan", 0);
        Assert.Null(g.Cell(1).currentStandingUnit);
        AssertNothingStored(g, 1);
    }

    [Fact]
    public void DraggingOntoAnotherTypeSwapsAndTheSwappedGroupTakesItsNewCellAsHome()
    {
        var g = new GameFixture();
        var archer = Spawn(g, "Archer", 0, 0);
        var swordsman = g.Cell(2).currentStandingUnit!;

        new Hand(g).Drag(archer, Hand.Over(g.Cell(2)));

        AssertStandsOn(g, archer, 2);
        AssertStandsOn(g, swordsman, 0);
        Assert.Same(g.Cell(0), swordsman.thisUnitMergeHandler!.currentGridView);
        AssertStored(g, 2, "Archer", 0);
        AssertStored(g, 0, "SwordMan", 0);

        // dragged off the grid, the swordsman glides straight back to its new cell, not to its old one
        var hand = new Hand(g);
        hand.PressOn(swordsman);
        hand.MoveTo(Hand.Over(3.8f, 0.5f));
        var home = GameFixture.Flat(g.Cell(0).Transform.Position);
        float last = float.MaxValue;
        void Closer()
        {
            float d = Vector3.Distance(GameFixture.Flat(swordsman.Transform.Position), home);
            Assert.True(d <= last + 1e-4f, $"the glide went away from its cell ({last} -> {d})");
            last = d;
        }
        hand.EachFrame = Closer;
        hand.Release(frames: 1);
        for (int i = 0; i < 10; i++) { g.Frames(1); Closer(); }
        AssertStandsOn(g, swordsman, 0);
        AssertStored(g, 0, "SwordMan", 0);
        AssertStored(g, 2, "Archer", 0);
    }

    [Theory]
    [InlineData(2.5f, -2.5f)] // over the enemy's side
    [InlineData(3.7f, 0.5f)]  // beside the grid
    public void ReleasedOffTheGridAGroupLandsOnTheLastCellItHovered(float x, float z)
    {
        var g = new GameFixture();
        var group = g.Cell(1).currentStandingUnit!;
        var mh = group.thisUnitMergeHandler!;
        var hand = new Hand(g);
        hand.PressOn(group);
        foreach (int cell in new[] { 7, 6, 0 })
        {
            hand.MoveTo(Hand.Over(g.Cell(cell)));
            Assert.Same(g.Cell(cell), mh.currentGridView);
            Assert.Equal(GameFixture.Flat(g.Cell(cell).Transform.Position), mh.positionInGrid);
        }
        hand.MoveTo(Hand.Over(x, z));
        Assert.Same(g.Cell(0), mh.currentGridView);
        hand.Release();

        AssertStandsOn(g, group, 0);
        AssertStored(g, 0, "SwordMan", 0);
        foreach (int cell in new[] { 1, 6, 7 })
        {
            Assert.Null(g.Cell(cell).currentStandingUnit);
            AssertNothingStored(g, cell);
        }
    }

    [Theory]
    [InlineData(new int[0], 10, 4)] // straight onto a locked cell: back to its own
    [InlineData(new[] { 5 }, 11, 5)] // over a free cell first, then a locked one: onto the free one
    public void ReleasedOverALockedCellAGroupReturnsToTheLastCellThatTookIt(int[] via, int locked, int expected)
    {
        var g = new GameFixture();
        Assert.True(g.Cell(locked).isThisGridLocked);
        var group = g.Cell(4).currentStandingUnit!;
        var aims = new List<Vector3>();
        foreach (int c in via) aims.Add(Hand.Over(g.Cell(c)));
        aims.Add(Hand.Over(g.Cell(locked)));

        new Hand(g).Drag(group, [.. aims]);

        AssertStandsOn(g, group, expected);
        AssertStored(g, expected, "SwordMan", 0);
        Assert.Null(g.Cell(locked).currentStandingUnit);
        AssertNothingStored(g, locked);
        if (expected != 4) AssertNothingStored(g, 4);
    }

    [Fact]
    public void TheCellsOfIdenticalTwinsGlowWhileAGroupIsDraggedAndStopOnRelease()
    {
        var g = new GameFixture();
        Spawn(g, "Archer", 0, 6);
        Spawn(g, "SwordMan", 1, 7);
        var group = g.Cell(1).currentStandingUnit!;
        var hand = new Hand(g);
        hand.PressOn(group);
        hand.MoveTo(Hand.Over(g.Cell(8)));
        Assert.True(group.thisUnitMergeHandler!.isSugessionOn);
        Assert.All(new[] { 2, 3, 4 }, c => Assert.True(Lit(g, c), $"twin on cell {c} is not lit"));
        Assert.All(new[] { 0, 1, 5, 6, 7, 8 }, c => Assert.False(Lit(g, c), $"cell {c} is lit"));

        hand.Release();
        Assert.False(group.thisUnitMergeHandler.isSugessionOn);
        for (int c = 0; c < 9; c++) Assert.False(Lit(g, c), $"cell {c} still lit");
        AssertStandsOn(g, group, 8);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)] // the same sweep pressed on a free cell pans the camera
    public void TheCameraStaysPutWhileAGroupIsDraggedAcrossTheScreen(bool onGroup)
    {
        var g = new GameFixture();
        var cam = Camera.Main!;
        var rig = g.Registry.cameraController;
        var start = (cam.Transform.Position, cam.Transform.Rotation, cam.FieldOfView);
        bool Moved() => Vector3.Distance(start.Position, cam.Transform.Position) > 1e-4f
            || MathF.Abs(Quaternion.Dot(start.Rotation, cam.Transform.Rotation)) < 1f - 1e-6f
            || MathF.Abs(start.FieldOfView - cam.FieldOfView) > 1e-4f;
        var group = g.Cell(1).currentStandingUnit!;
        int frame = 0;
        bool everMoved = false;
        var hand = new Hand(g)
        {
            EachFrame = () =>
            {
                everMoved |= Moved();
                // held from the first drag event (the frame after the press) until the release
                if (onGroup && ++frame >= 2 && g.World.Input.PointerHeld) Assert.True(rig.holdZoomInput);
            },
        };

        if (onGroup) hand.PressOn(group);
        else hand.PressAt(g.Cell(0).Transform.Position); // a free cell
        Assert.Equal(onGroup, EventSystem.Current.PressTarget == group.GameObject);
        hand.MoveTo(Hand.Over(g.Cell(5)));
        hand.MoveTo(Hand.Over(g.Cell(0)));
        hand.Release();

        Assert.Equal(!onGroup, everMoved);
        Assert.False(rig.holdZoomInput);
        if (onGroup) AssertStandsOn(g, group, 0);
        else AssertStandsOn(g, group, 1);
    }

    public enum Refusal { EnemyGroup, HeroUpgradePageOpen, FightStarted }

    [Theory]
    [InlineData(Refusal.EnemyGroup)]
    [InlineData(Refusal.HeroUpgradePageOpen)]
    [InlineData(Refusal.FightStarted)]
    public void SomeGroupsCannotBeDragged(Refusal why)
    {
        var g = new GameFixture();
        var group = g.Cell(1).currentStandingUnit!;
        switch (why)
        {
            case Refusal.EnemyGroup: group = g.View.opponentUnitDataList[0]; break;
            case Refusal.HeroUpgradePageOpen: GlobalData.isInPurchase = true; break;
            case Refusal.FightStarted: g.Army.EnableAllMainPlayersCollider(); break; // as the battle page does
        }
        var stood = group.Transform.Position;
        var hand = new Hand(g);

        hand.PressOn(group);
        Assert.Same(group.GameObject, EventSystem.Current.PressTarget); // the press did reach it
        hand.MoveTo(Hand.Over(g.Cell(7)));
        Assert.False(group.thisUnitMergeHandler!.isUp);
        Assert.False(g.Registry.cameraController.holdZoomInput);
        Assert.Equal(stood, group.Transform.Position);
        Assert.False(Lit(g, 2));
        hand.Release();

        Assert.Equal(stood, group.Transform.Position);
        Assert.Null(g.Cell(7).currentStandingUnit);
        AssertNothingStored(g, 7);
        if (why != Refusal.EnemyGroup) AssertStored(g, 1, "SwordMan", 0);
    }

    private static bool Lit(GameFixture g, int c) => g.Cell(c).sugessionLit!.ActiveSelf;

    [Fact]
    public void ATapOnAGroupLeavesItWhereItStands()
    {
        var g = new GameFixture();
        var group = g.Cell(3).currentStandingUnit!;
        var hand = new Hand(g);
        hand.PressOn(group);
        hand.Release();
        AssertStandsOn(g, group, 3);
        AssertStored(g, 3, "SwordMan", 0);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void DroppedOnTheOpenBarracksAGroupIsParkedUnlessItIsTheLastOnTheField(bool othersOnField)
    {
        var g = new GameFixture();
        // a lone group of several fighters is still the last troop on the field
        if (!othersOnField) BattleStart.PlaceArmy([new Placement("SwordMan", 1, 4)]);
        g.Frames(2);
        var group = g.Cell(4).currentStandingUnit!;
        var fighters = group.unitPlayerList.ToArray();
        g.Army.isBarrackesOpen = true;

        new Hand(g).Drag(group, Hand.Over(g.Cell(4).Transform.Position.X, 7f));

        if (othersOnField)
        {
            Assert.False(group);
            Assert.Null(g.Cell(4).currentStandingUnit);
            AssertNothingStored(g, 4);
            Assert.All(fighters, f => Assert.DoesNotContain(f, g.Army.playerCommonViewList));
            Assert.Equal("", UIMenu.Instance!.lastPopup);
        }
        else
        {
            Assert.Equal(MergeHandler.KeepOneTroopMessage, UIMenu.Instance!.lastPopup);
            AssertStandsOn(g, group, 4);
            AssertStored(g, 4, "SwordMan", 1);
            Assert.All(fighters, f => Assert.Contains(f, g.Army.playerCommonViewList));
        }
    }
}
