/*
 * Fires the shots that splash, home in, are lobbed or stay stuck, and checks who near the landing
 * point loses health. The scene comes from ProjectileBed: load a projectile for a shooter, launch
 * it, run until it goes inactive, then compare. Fighters start with 100 health and stand a short
 * way apart, so the health left tells how many blows each one took. Each projectile must also end
 * up idle in the pool, ready to be loaded again.
 */
using System.Numerics;
using Mergefront.Army;
using Mergefront.Combat;
using Mergefront.Engine;

namespace Mergefront.Tests;

[Collection("game")]
public sealed class ProjectileSplashTests
{
    private const float Frame = GameFixture.Frame;
    private static readonly Vector3 Corner = new(-15f, 0f, 20f);

    [Fact]
    public void TankShellDamagesEveryEnemyUnderTheImpactAndNoneOfThePlayers()
    {
        var bed = new ProjectileBed();
        var tank = bed.Fighter(true, Corner); // generation 1: 20 a shell
        var struck = bed.Fighter(false, Corner + new Vector3(0f, 0f, -6f));
        // About 0.73 from the struck fighter and so inside the splash, while farOff at 3 is
        // outside. The ally mirrors this spot on the other side, so only its side can spare it.
        var beside = bed.Fighter(false, Corner + new Vector3(0.7f, 0f, -6.2f));
        var farOff = bed.Fighter(false, Corner + new Vector3(3f, 0f, -6f));
        var ally = bed.Fighter(true, Corner + new Vector3(-0.7f, 0f, -6.2f));

        var shell = bed.Load<TankBulletHandler>(bed.Set.TankShell, tank, Corner + new Vector3(0f, 0.55f, -0.5f));
        shell.ShootTheBullet(struck);
        Assert.True(bed.G.RunUntil(() => !shell.GameObject.ActiveSelf, 1f));

        Assert.Equal(60f, ProjectileBed.Health(struck)); // the blow and the splash
        Assert.Equal(80f, ProjectileBed.Health(beside));
        Assert.Equal(100f, ProjectileBed.Health(farOff));
        Assert.Equal(100f, ProjectileBed.Health(ally));
        Assert.Equal(1, bed.TimesIdle(shell.GameObject));
        // The effect is taken off the shell, so it can go on playing after the shell has gone
        // inactive.
        Assert.Null(shell.hitParticle!.Transform.Parent);
        Assert.Equal(new Vector3(TankBulletHandler.HitEffectScale), shell.hitParticle.Transform.LocalScale);
        bed.G.Frames(150); // no second return from the pending one
        Assert.Equal(1, bed.TimesIdle(shell.GameObject));
    }

    [Fact]
    public void AShellLandingOnAThrongDamagesEveryoneInItHoweverMany()
    {
        var bed = new ProjectileBed();
        var tank = bed.Fighter(true, Corner);
        // Ten columns and seven rows, one centimetre apart: the whole crowd fits into 0.09 by
        // 0.06, far inside the splash. With 70 fighters, a fixed limit on how many are found would
        // leave some unharmed.
        var throng = Enumerable.Range(0, 70).Select(i => bed.Fighter(false, Corner + new Vector3(0.01f * (i % 10), 0f, -6f - 0.01f * (i / 10)))).ToList();

        var shell = bed.Load<TankBulletHandler>(bed.Set.TankShell, tank, Corner + new Vector3(0f, 0.55f, -0.5f));
        shell.ShootTheBullet(throng[0]);
        Assert.True(bed.G.RunUntil(() => !shell.GameObject.ActiveSelf, 1f));

        // The first fighter is left out because it was aimed at and may take the direct blow on
        // top of the splash. The others take the splash alone: 100 - 20 = 80.
        Assert.All(throng.Skip(1), f => Assert.Equal(80f, ProjectileBed.Health(f)));
    }

    [Fact]
    public void EnemyShellSplashesThePlayersUnitsOnly()
    {
        var bed = new ProjectileBed();
        var tank = bed.Fighter(false, Corner);
        var struck = bed.Fighter(true, Corner + new Vector3(0f, 0f, -6f));
        var beside = bed.Fighter(true, Corner + new Vector3(0.7f, 0f, -6.2f));
        // Stands as close to the impact as the unit beside it, but on the shooter's own side.
        var foeBeside = bed.Fighter(false, Corner + new Vector3(-0.7f, 0f, -6.2f));

        var shell = bed.Load<TankBulletHandler>(bed.Set.TankShell, tank, Corner + new Vector3(0f, 0.55f, -0.5f));
        // The same layer picks the direct hit and the splash victims, so a wrong value here would
        // turn the whole shell against its own side.
        Assert.Equal(GameLayers.Player, shell.targetLayer);
        shell.ShootTheBullet(struck);
        Assert.True(bed.G.RunUntil(() => !shell.GameObject.ActiveSelf, 1f));
        Assert.Equal(60f, ProjectileBed.Health(struck));
        Assert.Equal(80f, ProjectileBed.Health(beside));
        Assert.Equal(100f, ProjectileBed.Health(foeBeside));
    }

    [Fact]
    public void JetShotDamagesOnlyWhatLiesUnderItsLandingPoint()
    {
        var bed = new ProjectileBed();
        var jet = bed.Fighter(true, Corner);
        // The shot sinks from height 1 to 0 over 8 units, so it passes here at about 1 - 3/8 =
        // 0.63, the height of a body. It must fly through without a strike.
        var onTheWay = bed.Fighter(false, Corner + new Vector3(0f, 0f, -3f));
        var under = bed.Fighter(false, Corner + new Vector3(0f, 0f, -8f));
        var ally = bed.Fighter(true, Corner + new Vector3(0.5f, 0f, -8f));

        var shot = bed.Load<FighterJetBulletHandler>(bed.Set.JetBullet, jet, Corner + new Vector3(0f, 1f, 0f));
        // The target is a point on the ground and not a fighter, so damage depends on who stands
        // there at the landing.
        shot.ShootTheBullet(under.Transform.Position);
        // Unlike a bullet, this shot points its forward axis along its flight.
        Assert.True(Vector3.Dot(shot.Transform.Forward, Vector3.Normalize(under.Transform.Position - shot.Transform.Position)) > 0.999f);
        Assert.True(bed.G.RunUntil(() => !shot.GameObject.ActiveSelf, 2f));

        Assert.Equal(100f, ProjectileBed.Health(onTheWay));
        Assert.Equal(80f, ProjectileBed.Health(under));
        Assert.Equal(100f, ProjectileBed.Health(ally));
        // Both flags are cleared on the way back to the pool, so a hit has to be read from health
        // and not from the shot.
        Assert.False(shot.isHit);
        Assert.False(shot.isShoot);
        Assert.True(bed.Idle(shot.GameObject));
        Assert.Equal(under.Transform.Position, shot.hitParticle!.Transform.Position);
    }

    [Fact]
    public void MissileFiredAwayFromItsTargetStillLandsOnThePoint()
    {
        var bed = new ProjectileBed();
        var launcher = bed.Fighter(true, Corner);
        var foe = bed.Fighter(false, Corner + new Vector3(0f, 0f, -10f));
        var ally = bed.Fighter(true, Corner + new Vector3(2.5f, 0f, -10f));
        var aim = foe.Transform.Position;

        var missile = bed.Load<MissileBulletHandler>(bed.Set.Missile, launcher, Corner + new Vector3(0f, 1.2f, 0f), speed: 12f);
        missile.Transform.Rotation = Quat.Euler(-20f, 90f, 0f); // nose up and off to the side
        missile.ShootTheBullet(aim);
        // The launch copies the base turning speed into the cache. Only the cache grows in flight,
        // so a later launch can start from the base again.
        Assert.Equal(missile.directionSpeed, missile.directionSpeedCache);

        var speeds = new List<float>();
        float lastTurn = missile.directionSpeedCache;
        bool turnsFaster = true;
        // The condition is used as a probe: it runs again and again during the flight, records
        // speed and turning, and returns false to go on.
        Assert.True(bed.G.RunUntil(() =>
        {
            // Checked first, so that nothing is recorded once the missile is back. lastTurn
            // therefore keeps a value from the flight, even if the return resets the cache.
            if (!missile.GameObject.ActiveSelf) return true;
            // A missile that has not yet been set moving has no speed and would break the range
            // check below.
            if (missile.bulletRb!.Velocity.Length() > 0f) speeds.Add(missile.bulletRb.Velocity.Length());
            turnsFaster &= missile.directionSpeedCache >= lastTurn;
            lastTurn = missile.directionSpeedCache;
            return false;
        }, 15f));

        var landed = missile.Transform.Position;
        // Compared on the ground plane only, since the missile goes off at some height above the
        // aimed point.
        Assert.True(Vector2.Distance(new(landed.X, landed.Z), new(aim.X, aim.Z)) < 0.6f, $"landed at {landed}, aimed at {aim}");
        Assert.True(turnsFaster);
        // Turning that grows is what ends the circling: with a steady rate, a missile fired
        // sideways could orbit the point.
        Assert.True(lastTurn > missile.directionSpeed + 0.5f);
        // The speed of 12 varies by up to 3 either way, so it stays between 9 and 15, give or take
        // rounding.
        Assert.All(speeds, s => Assert.InRange(s, 12f - 3f - 1e-3f, 12f + 3f + 1e-3f));
        Assert.True(speeds.Max() - speeds.Min() > 1f, "the speed is drawn anew every frame");
        Assert.Equal(80f, ProjectileBed.Health(foe));
        Assert.Equal(100f, ProjectileBed.Health(ally));
        Assert.True(bed.Idle(missile.GameObject));
    }

    [Theory]
    [InlineData(typeof(BombHandler), 10f)]     // the plain sheet damage
    [InlineData(typeof(PoisonHandler), 20f)]   // the generation's damage
    [InlineData(typeof(HammerHandler), 10f)]
    public void LobbedBurstStrikesOnceAndGoesBackInThatStep(Type kind, float damage)
    {
        var bed = new ProjectileBed();
        var thrower = bed.Fighter(true, Corner);
        var foe = bed.Fighter(false, Corner + new Vector3(6f, 0f, 0f));
        var from = Corner + new Vector3(0f, 0.8f, 0f);
        // The three kinds are handled as separate types, so each branch leaves behind its object
        // and a way to read its hit flag for the common checks.
        GameObject obj;
        Func<bool> hit;
        if (kind == typeof(BombHandler))
        {
            var b = bed.Load<BombHandler>(bed.Set.Bomb, thrower, from);
            b.ShootTheBullet(foe, 180f);
            obj = b.GameObject; hit = () => b.isHit;
        }
        else if (kind == typeof(PoisonHandler))
        {
            var p = bed.Load<PoisonHandler>(bed.Set.Poison, thrower, from);
            p.ShootTheBullet(foe, 180f);
            obj = p.GameObject; hit = () => p.isHit;
        }
        else
        {
            var h = bed.Load<HammerHandler>(bed.Set.Hammer, thrower, from);
            // The spin and the trail belong to the flight alone: off before the launch, on during
            // it and off again after the return. A pooled hammer would otherwise lie idle still
            // spinning.
            Assert.False(h.rot!.Enabled);
            h.ShootTheBullet(foe);
            Assert.True(h.rot.Enabled);
            Assert.True(h.bulletTrailParticle!.GameObject.ActiveSelf);
            var spinStart = h.rot.Transform.LocalRotation;
            bed.G.Frames(3);
            Assert.NotEqual(spinStart, h.rot.Transform.LocalRotation);
            obj = h.GameObject; hit = () => h.isHit;
        }

        Assert.True(bed.G.RunUntil(() => !obj.ActiveSelf, 1f));
        // The hit flag is still up after the return, unlike that of the jet shot.
        Assert.True(hit());
        Assert.Equal(100f - damage, ProjectileBed.Health(foe));
        Assert.True(bed.Idle(obj));
        var hammer = obj.GetComponent<HammerHandler>();
        // The component itself serves as the condition and counts as false when it is missing, so
        // bombs and poison skip this part.
        if (hammer)
        {
            Assert.False(hammer!.rot!.Enabled);
            Assert.False(hammer.bulletTrailParticle!.GameObject.ActiveSelf);
        }
    }

    [Fact]
    public void BombThatMissesFallsOnAndGoesBackWhenItTouchesTheGround()
    {
        var bed = new ProjectileBed();
        var thrower = bed.Fighter(true, Corner);
        var foe = bed.Fighter(false, Corner + new Vector3(6f, 0f, 0f));
        var bomb = bed.Load<BombHandler>(bed.Set.Bomb, thrower, Corner + new Vector3(0f, 0.8f, 0f));
        bomb.ShootTheBullet(foe, 180f);
        // The arc still ends where the foe stood, now 6 units away from it, so nothing is there to
        // strike.
        foe.Transform.Position += new Vector3(0f, 0f, 6f);

        // Up to this point the arc places the bomb. At its end the body stops being kinematic and
        // gravity takes over, which lets it fall on to the ground.
        Assert.True(bed.G.RunUntil(() => bomb.bulletRb!.UseGravity, 1f)); // end of the arc: set free
        Assert.False(bomb.bulletRb!.IsKinematic);
        // The limit is the miss time itself, so the bomb must come back because it touched the
        // ground and not because its time ran out.
        Assert.True(bed.G.RunUntil(() => !bomb.GameObject.ActiveSelf, BombHandler.MissTime));
        Assert.True(bomb.isHitGround);
        Assert.True(bed.Idle(bomb.GameObject));
        Assert.Equal(1, bed.TimesIdle(bomb.GameObject));
    }

    [Fact]
    public void BlasticaShotStaysStuckInItsVictimForTwoSeconds()
    {
        var bed = new ProjectileBed();
        var rider = bed.Fighter(true, Corner); // generation 1: 20
        var foe = bed.Fighter(false, Corner + new Vector3(5f, 0f, 0f));
        var shot = bed.Load<BlasticaBulletHandler>(bed.Set.BlasticaBullet, rider, Corner + new Vector3(0f, 0.8f, 0f));
        shot.ShootTheBullet(foe);
        Assert.Equal(new Vector3(BlasticaBulletHandler.LaunchScale), shot.Transform.LocalScale);

        Assert.True(bed.G.RunUntil(() => shot.isHit, 1f));
        double struck = bed.Now;
        Assert.Equal(80f, ProjectileBed.Health(foe));
        // 1.8 s is 108 frames, shortly before the two seconds are over, so the shot must still be
        // in place.
        bed.G.Frames((int)(1.8f / Frame));
        Assert.True(shot.GameObject.ActiveSelf);
        Assert.True(shot.Transform.IsChildOf(foe.Transform));
        Assert.True(bed.G.RunUntil(() => !shot.GameObject.ActiveSelf, 1f));
        Assert.InRange(bed.Now - struck, BlasticaBulletHandler.StuckTime - 1e-4, BlasticaBulletHandler.StuckTime + 2 * Frame);
        // The shot stayed inside its victim for two seconds and the health is still 80, so contact
        // after the first blow does no more harm.
        Assert.Equal(80f, ProjectileBed.Health(foe));
    }
}
