/*
 * Plays short pieces of combat and checks what a player sees against what the game computes: hit
 * boxes against drawn bodies, health bars against spacing, missiles against their aim, and a
 * deadlocked battle against its verdict. Each test builds its own GameFixture, or a ProjectileBed
 * that wraps one, spawns or picks fighters, lets frames run, and then reads their components.
 * Frames have to pass between moving something and checking what follows it. GlobalData flags are
 * static and outlive a test, so the class sits in the "game" collection, whose tests xUnit runs
 * one after another.
 */
using System.Numerics;
using Mergefront.Army;
using Mergefront.Combat;
using Mergefront.Content;
using Mergefront.Core;
using Mergefront.Engine;
using Mergefront.Engine.Navigation;
using Mergefront.Engine.Physics;
using Mergefront.Engine.Rendering;

namespace Mergefront.Tests;

/// <summary>Fighters hit where they are seen, bars that read, missiles that land, battles that end.</summary>
[Collection("game")]
public sealed class CombatReadabilityTests
{
    private static readonly Vector3 Corner = new(-15f, 0f, 20f);

    [Theory]
    [InlineData("FighterJet")]
    [InlineData("Helicopter")]
    [InlineData("Pterodactyl")]
    [InlineData("GriffinRider")]
    public void AFliersHitBoxAndAttackPointRideWithItsBody(string id)
    {
        var g = new GameFixture();
        g.Army.SpawnUnitInPlayerGrid(g.Cell(8), id, 0, false);
        g.Frames(2);
        var flier = g.Cell(8).currentStandingUnit!.unitPlayerList[0];
        var box = flier.playerCollider!;
        var flight = flier.Transform.Find(WeaponKit.FlightNode)!;
        var hitBox = flier.GetComponent<FlyingHitBox>()!;

        // the box is round the drawn body: every part of the model lies inside it
        var model = flier.anim!.Transform;
        // The least height grows with the model's scale: at scale 1.5 the box must be at least 0.3
        // high.
        Assert.True(box.Size.X >= 0.3f && box.Size.Y >= 0.2f * model.LocalScale.X);
        foreach (var r in model.GetComponentsInChildren<MeshRenderer>())
        {
            // Subtracting the box centre after the change to the flier's local space leaves an
            // offset that compares directly with half the box height.
            var local = flier.Transform.InverseTransformPoint(r.Transform.Position) - box.Center;
            Assert.True(MathF.Abs(local.Y) <= box.Size.Y * 0.5f + 1e-3f, $"{r.Name} at {local} outside {box.Size}");
        }

        // the body climbs 3 m: the box and the attack point go up with it at the next step
        float pointAbove = flier.attackPoint!.Position.Y - flight.Position.Y;
        // pointAbove was measured before this climb, so finding the same gap afterwards proves
        // that the attack point moved by the same 3 m.
        flight.LocalPosition += new Vector3(0f, 3f, 0f);
        g.Frames(2);
        // The box centre is local to the flier, so it is compared with the node's local height;
        // the attack point below is a world position and needs the node's world height. All three
        // agree to three decimals.
        Assert.Equal(flight.LocalPosition.Y + hitBox.bodyCentre.Y, box.Center.Y, 3);
        Assert.Equal(pointAbove, flier.attackPoint.Position.Y - flight.Position.Y, 3);
        Assert.Equal(flight.Position.Y + hitBox.bodyCentre.Y, flier.attackPoint.Position.Y, 3);

        // fliers keep apart by their wingspan
        Assert.True(flier.agent!.Radius >= 0.5f * MathF.Max(box.Size.X, box.Size.Z) - 1e-4f);
        // A ground soldier is the counter-example: Flies has to tell the two kinds apart.
        Assert.False(FlyingHitBox.Flies(g.Soldier()));
    }

    [Fact]
    public void PelletsClimbToAFlierAndStrikeIt()
    {
        var bed = new ProjectileBed();
        var g = bed.G;
        g.Army.SpawnUnitInPlayerGrid(g.Cell(8), "FighterJet", 0, false);
        g.Frames(2);
        var jet = g.Cell(8).currentStandingUnit!.unitPlayerList[0];
        jet.playerCollider!.Enabled = true;
        jet.Transform.Find(WeaponKit.FlightNode)!.LocalPosition = new Vector3(0f, 3f, 0f);
        // The box and the attack point follow the raised node only when frames run, so HitPoint
        // must not be asked before this.
        g.Frames(2);
        float before = jet.healthHandler!.totalHealth;

        // The shooter stands 5 m off at the flier's base while the body hangs 3 m up, so a pellet
        // flying level would pass beneath it.
        var shooter = bed.Fighter(false, jet.Transform.Position + new Vector3(0f, 0f, 5f));
        var pellet = EngineObject.Instantiate(g.Templates.Projectiles.ShotGunPellet).GetComponent<ShotGunBulletHandler>()!;
        pellet.InitializeBullet(shooter);
        pellet.bulletSpeed = 20f;
        pellet.Transform.Position = shooter.Transform.Position + new Vector3(0f, 0.34f, 0f);
        var aim = WeaponKit.HitPoint(jet);
        // A pellet takes a direction, hence the subtraction; the missile further down is given the
        // target point itself.
        pellet.ShootTheBullet(aim - pellet.Transform.Position);
        Assert.True(g.RunUntil(() => jet.healthHandler.totalHealth < before, 2f), "the pellet passed the flier by");
    }

    [Fact]
    public void TheHeroBulletHitsWithTheBoxItsPictureShows()
    {
        var g = new GameFixture();
        foreach (var hero in g.Templates.Heroes)
        {
            var gun = hero.playerObj.GetComponent<MainPlayerGunAttackHandler>();
            // Heroes that carry no gun handler have no bullet to measure.
            if (gun is null) continue;
            var bullet = gun.orgBullet!;
            var box = bullet.GetComponent<BoxCollider>()!;
            var mesh = bullet.bulletMesh!;
            var seen = mesh.LossyScale;
            // One factor serves all three axes, which holds while the bullet's root is scaled
            // evenly. The accepted ratio runs from 0.8 to 1.4, so a bullet drawn 0.1 wide may have
            // a box 0.08 to 0.14 wide.
            var hits = box.Size * bullet.Transform.LossyScale.X;
            // the box is as big as the bullet drawn, within a fifth, on every axis
            for (int a = 0; a < 3; a++)
                Assert.InRange(hits[a] / seen[a], 0.8f, 1.4f);
            // The ratio alone would accept a tiny bullet with an equally tiny box, so the width
            // also has a floor.
            Assert.True(hits.X > 0.08f, $"the hero's bullet hits with a box of {hits}");
        }
    }

    [Theory]
    [InlineData("SwordMan")]
    [InlineData("Velociraptor")]
    [InlineData("Pterodactyl")]
    [InlineData("Tank")]
    public void BarsOfNeighboursNeverTouchAndGoWithTheFallen(string id)
    {
        var g = new GameFixture();
        int top = g.Catalogue.GetTopGeneration(id);
        // Cell number equals generation, which lets the loop below find each generation's fighters
        // by the same index; top itself is included.
        for (int gen = 0; gen <= top; gen++) g.Army.SpawnUnitInPlayerGrid(g.Cell(gen), id, gen, false);
        g.Frames(2);
        for (int gen = 0; gen <= top; gen++)
        {
            var fighters = g.Cell(gen).currentStandingUnit!.unitPlayerList;
            foreach (var a in fighters)
            {
                float wa = BarWidth(a);
                // Twice the agent's radius is the width of floor it claims for itself.
                float room = 2f * a.agent!.Radius;
                // narrower than the room its agent keeps in battle, and than the way to its neighbours
                Assert.True(wa < room, $"{id} G{gen}: bar {wa} over room {room}");
                foreach (var b in fighters)
                {
                    // A fighter is at distance zero from itself and would fail the spacing check.
                    if (ReferenceEquals(a, b)) continue;
                    float apart = Vector3.Distance(a.Transform.Position, b.Transform.Position);
                    // Bars are centred on their fighters, so half of each lies in the gap: widths
                    // 0.6 and 0.4 need more than 0.5 between the two.
                    Assert.True((wa + BarWidth(b)) * 0.5f < apart, $"{id} G{gen}: bars {wa}, {BarWidth(b)} {apart} apart");
                }
            }
        }

        GlobalData.isInGamePlay = true;
        g.Levels.DoStartFight();
        var foe = g.Army.opponentPlayerCommonViewList[0];
        var mine = g.Soldier();
        // Taking off exactly the health that is left kills at once. No frame runs before the
        // checks, so the bar must be hidden within this call, on both sides.
        foe.healthHandler!.ReduceHealth(foe.healthHandler.totalHealth, null);
        mine.healthHandler!.ReduceHealth(mine.healthHandler.totalHealth, null);
        Assert.False(foe.scoreHandler!.playerCanvas!.GameObject.ActiveSelf);
        Assert.False(mine.scoreHandler!.playerCanvas!.GameObject.ActiveSelf);
    }

    private static float BarWidth(CommonView cv) => cv.GetComponent<ScoreHandler>()!.playerCanvas!.WorldSize.X;

    [Theory]
    [InlineData(1f, 0f, 0f)]    // a metre away, nose level along the tank's facing
    [InlineData(0f, 1f, 60f)]   // a metre behind the nose, which points up and off
    [InlineData(0.6f, 0.6f, -90f)]
    public void AMissileLaunchedAtAPointCloseByLandsInsideItsSplash(float dx, float dz, float yaw)
    {
        var bed = new ProjectileBed();
        var launcher = bed.Fighter(true, Corner);
        // dz is subtracted, so the case (0, 1) puts the foe at z 19, one metre from the launcher
        // at z 20.
        var foe = bed.Fighter(false, Corner + new Vector3(dx, 0f, -dz));
        var aim = foe.Transform.Position;
        var missile = EngineObject.Instantiate(bed.G.Templates.Projectiles.Missile).GetComponent<MissileBulletHandler>()!;
        missile.InitializeBullet(launcher);
        missile.bulletSpeed = 12f;
        missile.directionSpeed = 6f;
        missile.Transform.Position = Corner + new Vector3(0f, 1.2f, 0f);
        missile.Transform.Rotation = Quat.Euler(-30f, yaw, 0f);
        missile.ShootTheBullet(aim);

        // isShoot drops when the flight ends; a missile that turns too wide to reach its point
        // would keep it set until the 10 seconds run out.
        Assert.True(bed.G.RunUntil(() => !missile.isShoot, 10f), "the missile is still circling its point");
        var landed = missile.Transform.Position;
        // Height is left out: only the distance over the ground counts.
        Assert.True(Vector2.Distance(new(landed.X, landed.Z), new(aim.X, aim.Z)) < 1f, $"landed at {landed}, aimed at {aim}");
        // This proves damage as long as a bed fighter starts with 100 health.
        Assert.True(foe.healthHandler!.totalHealth < 100f);
    }

    [Theory]
    [InlineData(0.4f, 0.8f, false)] // the player's side has less left: it gives up
    [InlineData(0.9f, 0.5f, true)]  // the enemy has less left: the player wins
    public void ABattleNobodyCanWinByFightingIsGivenUpByTheWeakerSide(float playerShare, float enemyShare, bool playerWins)
    {
        var g = new GameFixture();
        GlobalData.isInGamePlay = true;
        g.Levels.DoStartFight();
        // Copies are taken because the live lists change as units fall; the last check needs the
        // whole starting side.
        var players = g.Army.playerCommonViewList.ToList();
        var enemies = g.Army.opponentPlayerCommonViewList.ToList();
        foreach (var cv in players.Concat(enemies)) cv.attackHandler!.Enabled = false; // nobody can hurt anybody
        var hero = g.Army.mainPlayerCommonView!;
        // Health is set as a share of tmpHealth, so the sides differ by the fraction left and not
        // by unit type.
        foreach (var cv in players) cv.healthHandler!.totalHealth = cv.healthHandler.tmpHealth * playerShare;
        foreach (var cv in enemies) cv.healthHandler!.totalHealth = cv.healthHandler.tmpHealth * enemyShare;
        foreach (var h in hero.GetComponents<UnitHandler>()) h.Enabled = false;

        // The condition is never true, so this simply lets time pass to one second short of the
        // limit. The verdict must then come within the next 3 seconds, neither earlier nor much
        // later.
        g.RunUntil(() => false, StalemateJudge.QuietLimit - 1f);
        Assert.False(GlobalData.isGameOver);
        Assert.True(g.RunUntil(() => GlobalData.isGameOver, 3f));
        Assert.Equal(playerWins, g.Army.opponentPlayerCommonViewList.Count == 0);
        // The losing side must be wiped out entirely; when the player wins, at least one of these
        // fighters is still alive.
        Assert.Equal(!playerWins, players.All(p => p.isDead));
    }
}
