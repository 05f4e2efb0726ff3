/*
 * Checks that fighters come fitted with what battle relies on: animator parameters and clip
 * events, mounts, explosions, rigid bodies at rest and a health canvas. The per-unit theory takes
 * its ids from the loaded content and reads the catalogue's templates, so it spawns no group of
 * its own. The hero, flier and animation tests go on to live fighters, which they move or step
 * frame by frame. The Soldier extension at the end picks an ordinary fighter for tests that need
 * one.
 */
using Mergefront.Army;
using Mergefront.Combat;
using Mergefront.Content;
using Mergefront.Engine;
using Mergefront.Engine.Animation;
using Mergefront.Engine.Physics;
using Mergefront.Engine.UI;
using Mergefront.Scene;

namespace Mergefront.Tests;

[Collection("game")]
public sealed class CombatFittingTests
{
    /// <summary>
    /// Reads the ids from the content itself, so a unit added there gets its own test case without
    /// a change here. It has to be static and work without a GameFixture, because xunit calls it to
    /// build the cases before a test body runs.
    /// </summary>
    public static TheoryData<string> UnitIds()
    {
        var d = new TheoryData<string>();
        foreach (var u in GameSetup.LoadContent().Units) d.Add(u.Id);
        return d;
    }

    private static CommonView FirstFighter(GameObject groupTemplate) => groupTemplate.GetComponent<UnitDataHandler>()!.unitPlayerList[0];

    [Theory]
    [MemberData(nameof(UnitIds))]
    public void EveryUnitTypeIsFittedForBattle(string unitId)
    {
        var g = new GameFixture();
        var content = g.Content.Unit(unitId)!;
        var kind = content.Attack;
        // One fighter for each generation from 0 to 5; the first stands for the type in the checks
        // below.
        var fighters = Enumerable.Range(0, 6).Select(gen => FirstFighter(g.Catalogue.GetTemplate(unitId, gen)!)).ToList();
        var cv = fighters[0];
        var controller = cv.anim!.Controller!;
        Assert.All(fighters, f => Assert.Same(controller, f.anim!.Controller)); // one shared asset per type

        foreach (var p in new[] { "run", "shoot", "die", "win" })
            Assert.Equal(AnimatorParameterType.Bool, controller.FindParameter(p)!.Type);
        var speed = controller.FindParameter("Speed")!;
        Assert.Equal(AnimatorParameterType.Float, speed.Type);
        Assert.Equal(content.Sheet.shootSpeed, speed.DefaultFloat);

        // The Shoot state plays at the rate of the Speed parameter, whose default was just matched
        // to the sheet's shootSpeed, so the sheet sets the pace of the attack.
        var shoot = controller.FindState(FighterAnimation.Shoot)!;
        Assert.Equal("Speed", shoot.SpeedParameter);
        Assert.True(shoot.Clip!.Looping);
        var events = shoot.Clip.Events.Select(e => e.FunctionName).ToArray();
        // Order counts in this comparison: a thrower's clip has to raise SpawnArrow before
        // FireTrigger, while the other kinds raise FireTrigger alone.
        Assert.Equal(FighterAnimation.IsThrower(kind) ? ["SpawnArrow", "FireTrigger"] : ["FireTrigger"], events);
        Assert.NotNull(cv.anim.GetComponent<AnimationTrigger>());

        var mount = cv.anim.Transform.Find(FighterAnimation.MountNode);
        Assert.Equal(FighterAnimation.IsRider(kind), mount is not null);
        if (mount is not null)
        {
            var mountAnim = mount.GetComponent<Animator>()!;
            Assert.NotSame(controller, mountAnim.Controller);
            // The mount has a Shoot state too, but its clip carries no events; otherwise one
            // attack of the rider would raise triggers from two animators.
            Assert.Empty(mountAnim.Controller!.FindState(FighterAnimation.Shoot)!.Clip!.Events);
            Assert.All(cv.nonHumanPlayerMeshList, r => Assert.Same(mount, r.Transform.Parent));
        }

        bool vehicle = FighterAnimation.IsVehicle(kind);
        Assert.Equal(vehicle, cv.deadExplosionParticle is not null);
        if (vehicle)
        {
            Assert.False(cv.deadExplosionParticle!.GameObject.ActiveSelf);
            Assert.All(cv.nonHumanPlayerMeshList, r => Assert.False(r.GetComponent<Rigidbody>()!.Enabled));
        }
        Assert.All(cv.GetComponent<AttackHandler>()!.weaponMeshList, w => Assert.False(w.GetComponent<Rigidbody>()!.Enabled));

        var score = cv.GetComponent<ScoreHandler>()!;
        var canvas = score.playerCanvas!;
        Assert.Equal(CanvasRenderMode.WorldSpace, canvas.RenderMode);
        Assert.Same(cv.Transform, canvas.Transform.Parent);
        Assert.Equal(1f, score.healthBar!.FillAmount);
        Assert.True(canvas.Transform.LocalPosition.Y > cv.attackPoint!.LocalPosition.Y);
    }

    [Fact]
    public void HeroesAreFittedToo()
    {
        var g = new GameFixture();
        foreach (var hero in g.Templates.Heroes)
        {
            var cv = hero.playerObj.GetComponent<CommonView>()!;
            var c = cv.anim!.Controller!;
            Assert.Equal(hero.thisHeroDefination.shootSpeed, c.FindParameter("Speed")!.DefaultFloat);
            Assert.Equal(["FireTrigger"], c.FindState(FighterAnimation.Shoot)!.Clip!.Events.Select(e => e.FunctionName));
            Assert.NotNull(cv.GetComponent<ScoreHandler>()!.playerCanvas);
        }
        var live = g.Army.mainPlayerCommonView!;
        Assert.Equal(ScoreHandler.PlayerBarColor, live.scoreHandler!.healthBar!.Color);
        Assert.NotNull(live.shadowMat);
        Assert.NotSame(g.Soldier().shadowMat, live.shadowMat); // the target ring shows under one fighter only
    }

    [Fact]
    public void AFliersBarRidesUpWithItsBody()
    {
        var g = new GameFixture();
        g.Army.SpawnUnitInPlayerGrid(g.Cell(8), "FighterJet", 0, false);
        g.Frames(2);
        var jet = g.Cell(8).currentStandingUnit!.unitPlayerList[0];
        var canvas = jet.scoreHandler!.playerCanvas!.Transform;
        var body = jet.anim!.Transform.Parent!;
        Assert.NotSame(jet.Transform, body); // the jet's model rides on a node of its own
        // The gap is measured before and after the lift with no frame run in between, so the bar
        // cannot lean on a per-frame update to keep its distance.
        float above = canvas.Position.Y - body.Position.Y;
        body.LocalPosition += new System.Numerics.Vector3(0f, 3f, 0f);
        Assert.Equal(above, canvas.Position.Y - body.Position.Y, 3);
    }

    [Fact]
    public void AFallenSoldierTopplesAndAWinnerHops()
    {
        var g = new GameFixture();
        var cv = g.Soldier();
        var head = cv.anim!.Transform.Find("head")!;
        float standing = head.Position.Y;

        cv.anim.SetBool("win", true);
        float highest = 0f;
        // Keeps the highest point over 40 frames, since a single sample could catch the hop at its
        // lowest.
        for (int i = 0; i < 40; i++) { g.Frames(1); highest = MathF.Max(highest, head.Position.Y); }
        Assert.True(highest > standing + 0.05f);

        // "win" is still set here, so this also checks that dying takes over from the winner's
        // hop.
        cv.anim.SetBool("die", true);
        g.Frames(60);
        Assert.Equal(FighterAnimation.Die, cv.anim.CurrentStateName);
        Assert.True(head.Position.Y < standing * 0.5f);
    }
}

internal static class CombatFixtureExtensions
{
    /// <summary>
    /// Takes the first fighter on the player's list that is not flagged as the player itself, and
    /// throws if there is none.
    /// </summary>
    public static CommonView Soldier(this GameFixture g) => g.Army.playerCommonViewList.First(c => !c.isThisPlayerSelf);
}
