using System.Numerics;
using Mergefront.Army;
using Mergefront.Combat;
using Mergefront.Core;
using Mergefront.Engine;
using Mergefront.Engine.Animation;
using Mergefront.Engine.Storage;
using Mergefront.Engine.UI;

namespace Mergefront.Tests;

/// <summary>
/// A battle of the hero alone: the army stays out, the chosen enemies stand where they are put
/// and never fight back, and the real joystick is driven with the pointer.
/// </summary>
internal sealed class HeroArena
{
    public GameFixture G { get; }
    public CommonView Hero { get; }
    public List<CommonView> Foes { get; }
    public InputController Input => G.Registry.inputController;
    public Joystick Stick => Input.joystick!;

    /// <param name="heroId">The hero chosen before the scene is built.</param>
    /// <param name="foes">Where each enemy stands, relative to the hero.</param>
    public HeroArena(string heroId, params Vector3[] foes) : this(heroId, 0f, foes) { }

    public HeroArena(string heroId, float damageBonus, params Vector3[] foes)
    {
        var store = new MemorySettingsStore();
        store.SetString("LAST_SELECTED_PLAYER", heroId);
        if (damageBonus != 0f) store.SetFloat("PLAYER_DAMAGE", damageBonus);
        G = new GameFixture(store);
        var army = G.Army;
        Hero = army.mainPlayerCommonView!;
        army.debugDontGetAttacked = true;
        army.playerHolder!.GameObject.SetActive(false);
        army.playerCommonViewList.Clear();
        army.playerCommonViewList.Add(Hero);

        var side = army.opponentPlayerCommonViewList;
        Assert.True(side.Count >= foes.Length, "the level has too few enemies for this test");
        Foes = side.Take(foes.Length).ToList();
        foreach (var spare in side.Skip(foes.Length)) spare.GameObject.SetActive(false);
        side.RemoveRange(foes.Length, side.Count - foes.Length);
        for (int i = 0; i < foes.Length; i++) Place(i, foes[i]);

        GlobalData.isInGamePlay = true;
        GlobalData.isGameOver = false;
        G.Levels.startFight = true;
        Input.joystickCanvas!.SetActive(true);
        G.Frames(1);
    }

    public UnitDefination Sheet => Hero.thisUnitData!.thisUnitDefination;
    public float Reach => Sheet.minDistToAttack;

    /// <summary>Puts enemy <paramref name="i"/> at <paramref name="offset"/> from the hero.</summary>
    public void Place(int i, Vector3 offset) => Foes[i].Transform.Position = Hero.Transform.Position + offset;

    public float Yaw => Hero.Transform.EulerAngles.Y;

    public void FaceYaw(float yaw) => Hero.playerRb!.Rotation = Quat.Euler(0f, yaw, 0f);

    /// <summary>The hero's animator keeps its parameters but plays no clip: no attack event comes by itself.</summary>
    public void SilenceAttacks()
    {
        var c = new AnimatorController("parameters only");
        c.AddBool("run");
        c.AddBool("shoot");
        c.AddBool("die");
        c.AddBool("win");
        c.AddFloat("Speed");
        c.AddState("idle", null);
        Hero.anim!.Controller = c;
    }

    /// <summary>Presses the stick and drags it to <paramref name="tilt"/> (full tilt has length 1).</summary>
    public void Push(Vector2 tilt)
    {
        var area = Stick.GetComponent<RectTransform>()!;
        var press = area.ScreenCenter;
        G.World.Input.SetPointer(true, press);
        G.Frames(1);
        Assert.True(area.LocalToScreen(area.Rect.Center + tilt * Stick.HandleRange, out var to));
        G.World.Input.SetPointer(true, to);
        G.Frames(1);
    }

    public void Release()
    {
        G.World.Input.SetPointer(false, G.World.Input.PointerPosition);
        G.Frames(1);
    }

    /// <summary>The stick tilted towards heading <paramref name="degrees"/> (0 up, 90 right), at full tilt.</summary>
    public static Vector2 Heading(float degrees)
        => new(MathF.Sin(degrees * Mathf.Deg2Rad), MathF.Cos(degrees * Mathf.Deg2Rad));

    public bool Anim(string name) => Hero.anim!.GetBool(name);

    public float Ring(CommonView foe) => foe.shadowMat!.GetFloat("_Ring");
}

[Collection("game")]
public sealed class HeroControlTests
{
    [Theory]
    [InlineData(0.09f, 0f, false)]
    [InlineData(0.11f, 0f, true)]
    [InlineData(0f, -0.5f, true)]
    public void OnlyAPushPastTheThresholdMovesTheHeroAndThenAtFullSpeed(float x, float y, bool moves)
    {
        var a = new HeroArena("MP_1", new Vector3(0f, 0f, -15f));
        var start = a.Hero.Transform.Position;

        a.Push(new Vector2(x, y));
        Assert.Equal(x, a.Stick.Direction.X, 3);
        Assert.Equal(y, a.Stick.Direction.Y, 3);
        a.G.Frames(10);

        Assert.True(a.Input.isTakingInput);
        float speed = a.Hero.playerRb!.Velocity.Length();
        var moved = GameFixture.Flat(a.Hero.Transform.Position - start).Length();
        Assert.Equal(moves, a.Anim("run"));
        if (moves)
        {
            Assert.Equal(a.Input.moveSpeed, speed, 3);
            Assert.True(moved > 0.5f, $"moved only {moved}");
            Assert.Equal(0f, a.Hero.playerRb.Velocity.Y, 4);
        }
        else
        {
            Assert.Equal(0f, speed, 4);
            Assert.True(moved < 1e-3f, $"moved {moved}");
        }

        // letting go stops the hero where it is
        a.Release();
        a.G.Frames(3);
        Assert.False(a.Input.isTakingInput);
        Assert.Equal(0f, a.Hero.playerRb.Velocity.Length(), 4);
        Assert.False(a.Anim("run"));
    }

    [Fact]
    public void TheHeroWalksTheWayItFacesAwayFromItsNodesForwardAxis()
    {
        var a = new HeroArena("MP_1", new Vector3(0f, 0f, -15f));
        a.FaceYaw(0f);
        a.Push(HeroArena.Heading(0f)); // straight up the screen: towards the enemy
        a.G.Frames(20);
        var v = a.Hero.playerRb!.Velocity;
        Assert.Equal(-a.Input.moveSpeed, v.Z, 2);
        Assert.Equal(0f, v.X, 2);
        Assert.Equal(0f, a.Yaw, 1);
    }

    [Theory]
    [InlineData(170f, -170f)]  // across the back: 20 degrees through 180, not 340 back through 0
    [InlineData(0f, 180f)]     // straight down from facing up: half a turn, never more
    [InlineData(-100f, 120f)]  // 140 degrees anticlockwise rather than 220 clockwise
    public void TheHeroTurnsTheShorterWayToTheSticksHeading(float from, float heading)
    {
        var a = new HeroArena("MP_1", new Vector3(0f, 0f, -15f));
        a.FaceYaw(from);
        a.G.Frames(1);
        float turn = Mathf.DeltaAngle(from, heading);

        a.Push(HeroArena.Heading(heading));
        var seen = new List<float>();
        for (int i = 0; i < 40; i++)
        {
            a.G.Frames(1);
            seen.Add(Mathf.DeltaAngle(from, a.Yaw));
        }

        // every heading on the way lies on the short arc, and the turn ends on the stick's heading
        float lo = MathF.Min(0f, turn) - 0.5f, hi = MathF.Max(0f, turn) + 0.5f;
        foreach (var s in seen)
            Assert.True((s >= lo && s <= hi) || (MathF.Abs(turn) == 180f && MathF.Abs(s) > 179.5f), $"heading {s} left the short arc");
        Assert.Equal(0f, Mathf.DeltaAngle(a.Yaw, heading), 0);
        Assert.True(MathF.Abs(seen[2]) > 1f, "the hero did not start turning");
    }

    [Fact]
    public void BeforeTheFightAndAfterItsEndTheStickMovesNothing()
    {
        var a = new HeroArena("MP_1", new Vector3(0f, 0f, -15f));
        var body = a.Hero.playerRb!;
        a.G.Levels.startFight = false;
        a.Push(new Vector2(0f, 1f));
        a.G.Frames(5);
        Assert.Equal(0f, body.Velocity.Length(), 4);

        a.G.Levels.startFight = true;
        a.G.Frames(3);
        Assert.Equal(a.Input.moveSpeed, body.Velocity.Length(), 3);

        // the last enemy falls: the battle is over, the stick goes away and the hero stands
        var foe = a.Foes[0];
        foe.healthHandler!.ReduceHealth(foe.healthHandler.totalHealth, a.Hero);
        Assert.True(GlobalData.isGameOver);
        Assert.False(a.Input.joystickCanvas!.ActiveSelf);
        a.G.Frames(2);
        var at = a.Hero.Transform.Position;
        a.G.Frames(10);
        Assert.Equal(0f, body.Velocity.Length(), 4);
        Assert.Equal(at, a.Hero.Transform.Position);
    }

    [Fact]
    public void AHoldFromTheCameraLeavesTheStickWorking()
    {
        var a = new HeroArena("MP_1", new Vector3(0f, 0f, -15f));
        a.Input.HoldInput(0.5f);
        a.G.Frames(1);
        Assert.True(a.Input.isPauseInput);
        a.Push(new Vector2(0f, 1f));
        a.G.Frames(3);
        Assert.True(a.Input.isPauseInput);
        Assert.Equal(a.Input.moveSpeed, a.Hero.playerRb!.Velocity.Length(), 3);
        Assert.True(a.G.RunUntil(() => !a.Input.isPauseInput, 1f));
    }

    [Fact]
    public void TheJoystickSitsHiddenOnTheLowerScreenUntilTheBattleShowsIt()
    {
        var g = new GameFixture();
        var input = g.Registry.inputController;
        Assert.NotNull(input.joystick);
        Assert.False(input.joystickCanvas!.ActiveSelf);
        Assert.True(input.joystick.Transform.IsChildOf(input.joystickCanvas.Transform));
        Assert.Same(g.Army.mainPlayerCommonView, input.mainPlayerCommonView);

        Scene.BattleStart.StartFight();
        g.Frames(1);
        Assert.True(input.joystickCanvas.ActiveInHierarchy);
        var area = input.joystick.GetComponent<RectTransform>()!;
        Assert.True(area.ContainsScreenPoint(new Vector2(270f, 60f)));
        Assert.False(area.ContainsScreenPoint(new Vector2(270f, 900f)));
    }
}
