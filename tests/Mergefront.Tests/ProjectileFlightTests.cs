/*
 * Fires arrows, bullets and pellets in a small scene and checks their path, their damage and their
 * return to the pool. ProjectileBed supplies the scene: Fighter places a unit, Load takes a
 * projectile and ties it to its shooter, and ShootTheBullet starts the flight. The test then runs
 * frames until the projectile hits or goes inactive, and reads health, Idle and TimesIdle. Unless
 * a test says otherwise a fighter has 100 health, and a first-generation shooter deals 20 with an
 * arrow or pellet and 10 with a bullet.
 */
using System.Numerics;
using Mergefront.Army;
using Mergefront.Combat;
using Mergefront.Engine;
using Mergefront.Engine.Physics;

namespace Mergefront.Tests;

/// <summary>
/// The test objects are created without naming a world, so they land in a shared one. The common
/// collection makes xUnit run these classes one after another.
/// </summary>
[Collection("game")]
public sealed class ProjectileFlightTests
{
    private const float Frame = GameFixture.Frame;

    // a quiet corner of the ground, far from both armies
    private static readonly Vector3 Corner = new(-15f, 0f, 20f);

    /// <summary>
    /// Flight time is distance divided by 35: 35 / 35 = 1 s, 17.5 / 35 = 0.5 s and 7 / 35 = 0.2 s.
    /// </summary>
    [Theory]
    [InlineData(35f, 1f)]
    [InlineData(17.5f, 0.5f)]
    [InlineData(7f, 0.2f)]
    public void ArrowFliesDistanceOverThirtyFiveAndLandsWhereItsTargetStood(float distance, float seconds)
    {
        var bed = new ProjectileBed();
        var archer = bed.Fighter(true, Corner);
        var foe = bed.Fighter(false, Corner + new Vector3(distance, 0f, 0f));
        // Taken before the foe moves. The arrow aims at the attack point, not at the fighter's own
        // position.
        var aim = foe.attackPoint!.Position;
        var arrow = bed.Load<ArrowHandler>(bed.Set.Arrow, archer, Corner + new Vector3(0f, 0.55f, 0f));
        arrow.bulletSpeed = 999f; // the stat plays no part in the flight

        arrow.ShootTheBullet(foe, 180f);
        foe.Transform.Position += new Vector3(0f, 0f, 5f); // steps aside: the arrow still flies to the old point
        double launched = bed.Now;

        // RunUntil gives false when its limit passes first, so an arrow that stays active fails
        // here instead of running on.
        Assert.True(bed.G.RunUntil(() => !arrow.GameObject.ActiveSelf, seconds + 1f));
        double flown = bed.Now - launched;
        // The lower bound leaves room only for rounding. The upper one allows two frames, because
        // the end of the flight is noticed at a frame and not at the exact moment.
        Assert.InRange(flown, seconds - 1e-4, seconds + 2 * Frame + 1e-4);
        Assert.True(bed.Idle(arrow.GameObject));
        Assert.True(Vector3.Distance(aim, arrow.Transform.Position) < 1e-3f, $"landed at {arrow.Transform.Position}, aimed at {aim}");
        Assert.Equal(100f, ProjectileBed.Health(foe));
    }

    [Fact]
    public void ArrowAtAFighterStandingStillAlwaysStrikesIt()
    {
        // frames and physics steps fall differently for every distance: the arc may end on a
        // frame without a step, and the arrow must still be looked at where it ends
        var bed = new ProjectileBed();
        var archer = bed.Fighter(true, Corner);
        // The foes stand 5 to about 8.6 away, counting the 3 along z, so the flights last from
        // 0.14 s to 0.25 s and end at different points between two frames.
        for (int i = 0; i < 12; i++)
        {
            // thin: only the arrow's last placement lies inside it
            var foe = bed.Fighter(false, Corner + new Vector3(4f + 0.37f * i, 0f, -3f), width: 0.2f);
            var arrow = bed.Load<ArrowHandler>(bed.Set.Arrow, archer, Corner + new Vector3(0f, 0.9f, 0f));
            arrow.ShootTheBullet(foe, 180f);
            // Stops at a hit or at the arrow's disappearance, so a miss is reported with its
            // number and not as a timeout.
            Assert.True(bed.G.RunUntil(() => arrow.isHit || !arrow.GameObject.ActiveSelf, 1f));
            Assert.True(arrow.isHit, $"arrow {i} missed");
            Assert.Equal(80f, ProjectileBed.Health(foe));
            foe.Transform.Position += new Vector3(0f, 0f, -20f); // out of the way of the next one
            bed.G.Frames(20 + i); // the next one starts at another point of the frame-step cycle
        }
    }

    [Fact]
    public void ArrowArcsAboveTheStraightLineAndFacesAlongIt()
    {
        var bed = new ProjectileBed();
        var archer = bed.Fighter(true, Corner);
        var foe = bed.Fighter(false, Corner + new Vector3(14f, 0f, 0f));
        var arrow = bed.Load<ArrowHandler>(bed.Set.Arrow, archer, Corner + new Vector3(0f, 0.55f, 0f));
        arrow.ShootTheBullet(foe, 180f);
        Assert.Equal(new Vector3(11f), arrow.Transform.LocalScale);
        // The launch takes the arrow off its shooter, so the shooter's later movement cannot drag
        // it along.
        Assert.Null(arrow.Transform.Parent);

        // 14 / 35 = 0.4 s is 24 frames, so 12 frames are half the flight. The arrow should then be
        // near 7 along x, inside the wide band of 4 to 10 checked below.
        bed.G.Frames(12); // about half way
        var p = arrow.Transform.Position;
        Assert.True(p.Y > 1f, $"half way the arrow is at {p}");
        Assert.True(p.X > Corner.X + 4f && p.X < Corner.X + 10f);
        // heading towards the target and, past the top, downwards
        Assert.True(arrow.Transform.Forward.X > 0.8f);
    }

    [Fact]
    public void ArrowThatStrikesDealsItsDamageOnceSticksAndGoesBackAMomentLater()
    {
        var bed = new ProjectileBed();
        var archer = bed.Fighter(true, Corner, generation: 2); // generational damage: 40
        // two enemies in one spot: the arrow stays in both of them until it goes back
        var foe = bed.Fighter(false, Corner + new Vector3(10f, 0f, 0f), health: 100f);
        var other = bed.Fighter(false, Corner + new Vector3(10f, 0f, 0f), health: 100f);
        var arrow = bed.Load<ArrowHandler>(bed.Set.Arrow, archer, Corner + new Vector3(0f, 0.55f, 0f));
        arrow.ShootTheBullet(foe, 180f);

        Assert.True(bed.G.RunUntil(() => arrow.isHit, 1f));
        double struck = bed.Now;
        // Either foe may be struck first, so the sum is checked: 200 - 40 = 160 means that exactly
        // one blow fell.
        Assert.Equal(160f, ProjectileBed.Health(foe) + ProjectileBed.Health(other));
        var stuckIn = ProjectileBed.Health(foe) < 100f ? foe : other;
        // As a child of its victim the arrow moves along with it while it is stuck.
        Assert.True(arrow.Transform.IsChildOf(stuckIn.Transform));

        Assert.True(bed.G.RunUntil(() => !arrow.GameObject.ActiveSelf, 1f));
        Assert.InRange(bed.Now - struck, ArrowHandler.StuckTime - 1e-4, ArrowHandler.StuckTime + 2 * Frame);
        // The arrow has overlapped both fighters for the whole stuck time and still has not struck
        // again.
        Assert.Equal(160f, ProjectileBed.Health(foe) + ProjectileBed.Health(other));
        // A projectile that went back twice could be handed to two shooters at once, so the count
        // matters as well as the state.
        Assert.Equal(1, bed.TimesIdle(arrow.GameObject));
    }

    [Fact]
    public void ArrowThatTouchesTheGroundOnTheWayVanishesAtOnce()
    {
        var bed = new ProjectileBed();
        var archer = bed.Fighter(true, Corner);
        var foe = bed.Fighter(false, Corner + new Vector3(10f, 0f, 0f));
        var arrow = bed.Load<ArrowHandler>(bed.Set.Arrow, archer, Corner + new Vector3(0f, 0.55f, 0f));
        arrow.curve = 3f; // centre above the ends: the arc sags into the ground
        arrow.ShootTheBullet(foe, 180f);

        // The full flight would take 10 / 35 = 0.286 s. With the limit at 0.28 s the arrow has to
        // vanish on the ground before its arc ends.
        Assert.True(bed.G.RunUntil(() => !arrow.GameObject.ActiveSelf, 0.28f));
        Assert.True(arrow.isHitGround);
        Assert.True(bed.Idle(arrow.GameObject));
        Assert.Equal(100f, ProjectileBed.Health(foe));
    }

    [Fact]
    public void SecondLaunchOfALaunchedArrowOrBulletIsIgnored()
    {
        var bed = new ProjectileBed();
        var shooter = bed.Fighter(true, Corner);
        var a = bed.Fighter(false, Corner + new Vector3(10f, 0f, 0f));
        var b = bed.Fighter(false, Corner + new Vector3(0f, 0f, -10f));
        var arrow = bed.Load<ArrowHandler>(bed.Set.Arrow, shooter, Corner + new Vector3(0f, 0.55f, 0f));
        arrow.ShootTheBullet(a, 180f);
        // The second target lies in another direction, so a launch that was not ignored would show
        // in the arrow's target, and below in the bullet's velocity.
        arrow.ShootTheBullet(b, 180f);
        Assert.Same(a, arrow.target);

        var bullet = bed.Load<BulletHandler>(bed.Set.Bullet, shooter, Corner + new Vector3(0f, 0.55f, 0f));
        bullet.ShootTheBullet(a);
        var v = bullet.bulletRb!.Velocity;
        bullet.ShootTheBullet(b);
        Assert.Equal(v, bullet.bulletRb.Velocity);
    }

    [Fact]
    public void BulletThatHitsDealsItsDamageOnceAndGoesBackAtOnce()
    {
        var bed = new ProjectileBed();
        // Generation 3 is set so that damage scaled by generation would differ from the plain 15
        // expected here.
        var gunner = bed.Fighter(true, Corner, damage: 15f, generation: 3); // a bullet takes the plain damage
        // two enemies standing in one spot: the bullet touches both in one step
        var first = bed.Fighter(false, Corner + new Vector3(0f, 0f, -6f));
        var second = bed.Fighter(false, Corner + new Vector3(0f, 0f, -6f));
        var bullet = bed.Load<BulletHandler>(bed.Set.Bullet, gunner, Corner + new Vector3(0f, 0.55f, -0.5f), speed: 30f);
        bullet.ShootTheBullet(first);
        // flying from the bullet to the target, its forward axis points back at the muzzle
        Assert.True(bullet.Transform.Forward.Z > 0.99f);

        Assert.True(bed.G.RunUntil(() => !bullet.GameObject.ActiveSelf, 1f));
        // 200 - 15 = 185: one blow in total, although both fighters were touched in the same step.
        Assert.Equal(185f, ProjectileBed.Health(first) + ProjectileBed.Health(second));
        Assert.True(bed.Idle(bullet.GameObject));
        Assert.Equal(1, bed.TimesIdle(bullet.GameObject));
        // 150 frames are 2.5 s, longer than the two seconds after which a bullet that missed goes
        // back. A return still pending would raise the count to two.
        bed.G.Frames(150); // its delayed return was called off
        Assert.Equal(1, bed.TimesIdle(bullet.GameObject));
        Assert.Equal(185f, ProjectileBed.Health(first) + ProjectileBed.Health(second));
    }

    [Fact]
    public void FastBulletDoesNotFlyThroughAThinFighterBetweenTwoSteps()
    {
        var bed = new ProjectileBed();
        var sniper = bed.Fighter(true, Corner);
        var foe = bed.Fighter(false, Corner + new Vector3(0f, 0f, -12f));
        // At 90 units a second the bullet moves 1.5 units in one frame. A test of its end
        // positions alone could find it in front of the fighter and then behind it.
        var bullet = bed.Load<BulletHandler>(bed.Set.SniperBullet, sniper, Corner + new Vector3(0f, 0.55f, -0.5f), speed: 90f);
        bullet.ShootTheBullet(foe);
        Assert.True(bed.G.RunUntil(() => !bullet.GameObject.ActiveSelf, 1f));
        Assert.Equal(90f, ProjectileBed.Health(foe));
    }

    [Fact]
    public void BulletThatMissesGoesBackTwoSecondsAfterItWasFired()
    {
        var bed = new ProjectileBed();
        var gunner = bed.Fighter(true, Corner);
        var foe = bed.Fighter(false, Corner + new Vector3(0f, 0f, -6f));
        var bullet = bed.Load<BulletHandler>(bed.Set.Bullet, gunner, Corner + new Vector3(0f, 0.55f, -0.5f));
        bullet.ShootTheBullet(foe);
        // Moved after the shot: the direction is fixed at launch and the bullet does not follow.
        foe.Transform.Position += new Vector3(4f, 0f, 0f); // out of the line of fire
        double fired = bed.Now;

        // The cast drops any part of a frame, so the check falls no later than 1.9 s and the
        // bullet must still be out.
        bed.G.Frames((int)(1.9f / Frame));
        Assert.True(bullet.GameObject.ActiveSelf);
        Assert.True(bed.G.RunUntil(() => !bullet.GameObject.ActiveSelf, 1f));
        Assert.InRange(bed.Now - fired, BulletHandler.MissTime - 1e-4, BulletHandler.MissTime + 2 * Frame);
        Assert.True(bed.Idle(bullet.GameObject));
        Assert.Equal(100f, ProjectileBed.Health(foe));
    }

    [Fact]
    public void UnaimedBulletFliesAgainstTheShootersForwardAxis()
    {
        var bed = new ProjectileBed();
        var hero = bed.Fighter(true, Corner);
        hero.Transform.Rotation = Quat.Euler(0f, 180f, 0f); // forward −z: the hero's model faces +z
        var bullet = bed.Load<BulletHandler>(bed.Set.Bullet, hero, Corner + new Vector3(0f, 0.55f, 0f), speed: 12f);
        // Without a target the direction comes from the shooter. Its forward is −z, so the
        // velocity is +z at the full speed of 12.
        bullet.ShootTheBullet(null);
        var v = bullet.bulletRb!.Velocity;
        Assert.True(Vector3.Distance(new Vector3(0f, 0f, 12f), v) < 1e-3f, $"velocity {v}");
        // The bullet faces the same way as the shooter and so flies tail first along its own axis,
        // just as an aimed bullet does.
        Assert.True(Vector3.Dot(bullet.Transform.Forward, hero.Transform.Forward) > 0.999f);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ShotsPassThroughTheirOwnSideAndStrikeTheOther(bool playerShoots)
    {
        var bed = new ProjectileBed();
        var shooter = bed.Fighter(playerShoots, Corner);
        // The friend stands 3 away, right in the line to the foe at 7, so each shot has to cross
        // it.
        var friend = bed.Fighter(playerShoots, Corner + new Vector3(0f, 0f, -3f));
        var foe = bed.Fighter(!playerShoots, Corner + new Vector3(0f, 0f, -7f));

        var bullet = bed.Load<BulletHandler>(bed.Set.Bullet, shooter, Corner + new Vector3(0f, 0.55f, -0.5f));
        // The layer is chosen from the shooter's side when the projectile is loaded, before any
        // shot is fired.
        Assert.Equal(playerShoots ? GameLayers.Enemy : GameLayers.Player, bullet.targetLayer);
        bullet.ShootTheBullet(foe);
        Assert.True(bed.G.RunUntil(() => !bullet.GameObject.ActiveSelf, 1f));

        var pellet = bed.Load<ShotGunBulletHandler>(bed.Set.ShotGunPellet, shooter, Corner + new Vector3(0f, 0.55f, -0.5f));
        pellet.ShootTheBullet(new Vector3(0f, 0f, -1f));
        Assert.True(bed.G.RunUntil(() => !pellet.GameObject.ActiveSelf, 1f));

        var arrow = bed.Load<ArrowHandler>(bed.Set.Arrow, shooter, Corner + new Vector3(0f, 0.55f, -0.5f));
        // The size of the curve sets how flat the arc is. The 3 used in the ground test bends
        // strongly, while -300 comes close to a straight line.
        arrow.curve = -300f; // a flat arc, straight through the friend
        arrow.ShootTheBullet(foe, 180f);
        Assert.True(bed.G.RunUntil(() => arrow.isHit, 1f));

        Assert.Equal(100f, ProjectileBed.Health(friend));
        // The bullet takes 10 and the pellet and the arrow 20 each, which leaves 50.
        Assert.Equal(100f - 10f - 20f - 20f, ProjectileBed.Health(foe));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void PelletOfEitherSideStopsOnTheLayerThatStopsShots(bool playerShoots)
    {
        var bed = new ProjectileBed();
        var shooter = bed.Fighter(playerShoots, Corner);
        var wall = new GameObject("Wall") { Layer = GameLayers.BulletStop };
        wall.Transform.Position = Corner + new Vector3(0f, 0.5f, -4f);
        wall.AddComponent<BoxCollider>().Size = new Vector3(4f, 2f, 0.2f);
        bed.G.Frames(1);

        var pellet = bed.Load<ShotGunBulletHandler>(bed.Set.ShotGunPellet, shooter, Corner + new Vector3(0f, 0.55f, -0.5f));
        pellet.ShootTheBullet(new Vector3(0f, 0f, -1f));
        // A wall raises isHitGround and not isHit, so the flag stands for anything that stops a
        // shot without being a target.
        Assert.True(bed.G.RunUntil(() => pellet.isHitGround, 1f));
        Assert.Equal(Vector3.Zero, pellet.bulletRb!.Velocity);
        // Half a unit around the wall's centre is allowed, since the pellet may stop a little
        // before or inside the box.
        Assert.InRange(pellet.Transform.Position.Z, wall.Transform.Position.Z - 0.5f, wall.Transform.Position.Z + 0.5f);
    }

    [Fact]
    public void RecycledPelletStrikesAgain()
    {
        var bed = new ProjectileBed();
        var shotgunner = bed.Fighter(true, Corner);
        var foe = bed.Fighter(false, Corner + new Vector3(0f, 0f, -4f));
        var pellet = bed.Load<ShotGunBulletHandler>(bed.Set.ShotGunPellet, shotgunner, Corner + new Vector3(0f, 0.55f, -0.5f));
        pellet.ShootTheBullet(new Vector3(0f, 0f, -1f));
        Assert.True(bed.G.RunUntil(() => !pellet.GameObject.ActiveSelf, 1f));

        var again = bed.Load<ShotGunBulletHandler>(bed.Set.ShotGunPellet, shotgunner, Corner + new Vector3(0f, 0.55f, -0.5f));
        // The pool hands out the pellet that has just come back, and this makes the rest a test of
        // reuse and not of a fresh object.
        Assert.Same(pellet, again);
        // The first flight ended in a hit. The flag has to be down again before the next shot, or
        // the pellet would start out as already spent.
        Assert.False(again.isHit);
        again.ShootTheBullet(new Vector3(0f, 0f, -1f));
        Assert.True(bed.G.RunUntil(() => !again.GameObject.ActiveSelf, 1f));
        // Two flights of the same pellet: 100 - 20 - 20 = 60.
        Assert.Equal(60f, ProjectileBed.Health(foe));
        // the pellet's own spark was left where it struck
        Assert.Null(pellet.hitParticle!.Transform.Parent);
    }

    [Fact]
    public void ProjectilesFlyThroughAFallenFighter()
    {
        var bed = new ProjectileBed();
        var shooter = bed.Fighter(true, Corner);
        var fallen = bed.Fighter(false, Corner + new Vector3(0f, 0f, -6f));
        // Far more than the fighter's 100 health, with no attacker given. Health stops at 0, as
        // the last check of this test confirms.
        fallen.healthHandler!.ReduceHealth(1000f, null);
        Assert.True(fallen.isDead);

        var bullet = bed.Load<BulletHandler>(bed.Set.Bullet, shooter, Corner + new Vector3(0f, 0.55f, -0.5f));
        bullet.ShootTheBullet(fallen);
        var arrow = bed.Load<ArrowHandler>(bed.Set.Arrow, shooter, Corner + new Vector3(0f, 0.55f, 0f));
        arrow.ShootTheBullet(fallen, 180f);

        // The arrow needs only 6 / 35 = 0.17 s, about 11 frames, so its arc is over well within
        // these 30.
        bed.G.Frames(30);
        Assert.False(bullet.isHit);
        Assert.False(arrow.isHit);
        Assert.True(bed.Idle(arrow.GameObject)); // at the end of its arc, nothing to strike
        // Having struck nothing, the bullet stays out until its miss time ends, so the wait here
        // is much longer than the arrow's.
        Assert.True(bed.G.RunUntil(() => !bullet.GameObject.ActiveSelf, 2f));
        Assert.True(bed.Idle(bullet.GameObject));
        Assert.Equal(0f, ProjectileBed.Health(fallen));
    }
}
