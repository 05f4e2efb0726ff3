/*
 * Steps a HeroArena frame by frame and reads the hero's animator flags, the ring value on each
 * foe's material and the foe's health, to pin down when the hero attacks, whom it marks and what a
 * hit costs. Tests that call SilenceAttacks get no attack event from a clip, so they watch
 * targeting alone or call Shoot by hand. The others leave the clips playing and wait with RunUntil
 * for a real shot or blow. The arena sets static GlobalData flags, so the class sits in the "game"
 * collection, whose tests do not run in parallel with each other.
 */
using System.Numerics;
using Mergefront.Army;
using Mergefront.Combat;
using Mergefront.Core;
using Mergefront.Engine;
using Mergefront.Engine.Rendering;

namespace Mergefront.Tests;

[Collection("game")]
public sealed class HeroWeaponTests
{
    /// <summary>
    /// NotRunning clears GlobalData.isInGamePlay and BeforeTheFight clears Levels.startFight;
    /// either one alone must be enough to keep the hero from attacking.
    /// </summary>
    public enum Moment { Running, NotRunning, BeforeTheFight }

    /// <summary>
    /// The first two cases lie 0.1 either side of the reach; the last two stand within reach with
    /// one battle flag off.
    /// </summary>
    [Theory]
    [InlineData(-0.1f, Moment.Running, true)]
    [InlineData(0.1f, Moment.Running, false)]
    [InlineData(-0.1f, Moment.NotRunning, false)]
    [InlineData(-0.1f, Moment.BeforeTheFight, false)]
    public void TheHeroAttacksOnlyATargetWithinReachWhileTheBattleRuns(float beyondReach, Moment moment, bool attacks)
    {
        // The reach is read from the hero's sheet, which exists only once the arena is built, so
        // the enemy starts far off and is placed exactly afterwards.
        var a = new HeroArena("MP_1", new Vector3(0f, 0f, -20f));
        a.SilenceAttacks();
        a.Place(0, new Vector3(0f, 0f, -(a.Reach + beyondReach)));
        // The flags are cleared only now because the arena's constructor sets both to true.
        if (moment == Moment.NotRunning) GlobalData.isInGamePlay = false;
        if (moment == Moment.BeforeTheFight) a.G.Levels.startFight = false;
        a.G.Frames(3);

        var foe = a.Foes[0];
        Assert.Equal(attacks, a.Anim("shoot"));
        Assert.Equal(attacks ? InputController.RingShown : 0f, a.Ring(foe));
        if (attacks) Assert.Same(foe.shadowMat, a.G.Army.currentTargetMat);

        // stepping out of reach ends the attack and hides the ring
        if (!attacks) return;
        // This is the distance of the second case, but reached during an attack, so the flag and
        // the ring must be cleared, not merely left unset.
        a.Place(0, new Vector3(0f, 0f, -(a.Reach + 0.1f)));
        a.G.Frames(3);
        Assert.False(a.Anim("shoot"));
        Assert.Equal(0f, a.Ring(foe));
    }

    [Fact]
    public void TheRingShowsOnTheCurrentTargetAndLeavesTheLastOne()
    {
        // The distances are about 2.24 and 3.16, so the first enemy is the nearer; the later move
        // brings the second to about 1.41.
        var a = new HeroArena("MP_1", new Vector3(-1f, 0f, -2f), new Vector3(1f, 0f, -3f));
        a.SilenceAttacks();
        var (near, far) = (a.Foes[0], a.Foes[1]);
        a.G.Frames(2);
        Assert.Equal(InputController.RingShown, a.Ring(near));
        Assert.Equal(0f, a.Ring(far));

        // the other one comes nearer: the ring moves with the target
        a.Place(1, new Vector3(1f, 0f, -1f));
        a.G.Frames(2);
        // The front of the list is the hero's current target, so the list must have been reordered
        // by distance.
        Assert.Same(far, a.Hero.targetOpponentList[0]);
        Assert.Equal(InputController.RingShown, a.Ring(far));
        Assert.Equal(0f, a.Ring(near));
        Assert.Same(far.shadowMat, a.G.Army.currentTargetMat);
        Assert.Same(far.shadowMat, a.G.Army.lastTargetMat);

        // a struck unit takes the ring, whoever the first opponent was
        InputController.ShowRingOn(near);
        // No frame runs between the call and these checks, so ShowRingOn itself has to clear the
        // ring it replaces.
        Assert.Equal(InputController.RingShown, a.Ring(near));
        Assert.Equal(0f, a.Ring(far));

        // both out of reach: no ring anywhere
        a.Place(0, new Vector3(0f, 0f, -10f));
        a.Place(1, new Vector3(2f, 0f, -10f));
        a.G.Frames(2);
        Assert.Equal(0f, a.Ring(near));
        Assert.Equal(0f, a.Ring(far));
    }

    [Theory]
    [InlineData("MP_1", AttackType.playerGun)]
    [InlineData("MP_2", AttackType.playerSword)]
    [InlineData("MP_3", AttackType.playerClub)]
    public void EveryHeroWeaponTakesTheHeroSheetsDamageOffItsTarget(string heroId, AttackType weapon)
    {
        const float bonus = 7f;
        var a = new HeroArena(heroId, bonus, new Vector3(0f, 0f, -20f));
        a.Place(0, new Vector3(0.3f, 0f, -a.Reach * 0.6f));
        Assert.Equal(weapon, a.Hero.thisUnitAttackType);
        // The bonus went into the settings store before the scene was built, so the sheet's damage
        // already includes it.
        float expected = a.Sheet.baseDamageForMainPlayer + bonus;
        Assert.Equal(expected, a.Sheet.damage);

        var foe = a.Foes[0];
        var health = foe.healthHandler!;
        // totalHealth is what the enemy has left and falls with each hit, so the starting value is
        // copied first.
        float full = health.totalHealth;
        Assert.True(a.G.RunUntil(() => health.totalHealth < full, 3f), "no blow or bullet landed");
        Assert.Equal(full - expected, health.totalHealth, 3);
        Assert.Equal(InputController.RingShown, a.Ring(foe));

        // untouched, the hero turns to face what it struck: its node's forward axis points away
        a.G.Frames(15);
        var toFoe = GameFixture.Flat(foe.Transform.Position - a.Hero.Transform.Position);
        var facing = -a.Hero.Transform.Forward;
        // A dot product above 0.99 allows about 8 degrees between the facing and the enemy.
        Assert.True(Vector3.Dot(Vector3.Normalize(toFoe), facing) > 0.99f, $"facing {facing}, enemy towards {toFoe}");

        // it keeps fighting until the enemy falls
        Assert.True(a.G.RunUntil(() => foe.isDead, 30f), "the enemy never fell");
    }

    [Fact]
    public void ABladeBlowNeedsAnOpponentInTheHerosListAndEndsTheAttack()
    {
        var a = new HeroArena("MP_2", new Vector3(0f, 0f, -1f));
        // With clips playing, the animation could land blows of its own and spoil the health sums
        // below.
        a.SilenceAttacks();
        a.G.Frames(2);
        var foe = a.Foes[0];
        var blade = a.Hero.GetComponent<MainPlayerSwordAttackHandler>()!;
        var ah = a.Hero.attackHandler!;
        float full = foe.healthHandler!.totalHealth;

        ah.isShooting = true;
        blade.Shoot(foe, 0f);
        Assert.Equal(full - a.Sheet.damage, foe.healthHandler.totalHealth, 3);
        Assert.False(ah.isShooting);

        // No frame runs after the list is emptied, so targeting cannot refill it. The same foe is
        // still passed in, which leaves the list as the only difference.
        a.Hero.targetOpponentList.Clear();
        ah.isShooting = true;
        blade.Shoot(foe, 0f);
        Assert.Equal(full - a.Sheet.damage, foe.healthHandler.totalHealth, 3);
        Assert.True(ah.isShooting);
    }

    [Fact]
    public void WhileThePlayerSteersGunBulletsFlyStraightAlongTheHerosFacing()
    {
        // the enemy is within reach but off to the side of where the hero faces
        var a = new HeroArena("MP_1", new Vector3(-3f, 0f, -1.5f));
        a.FaceYaw(0f);
        a.Push(new Vector2(0f, 0.05f)); // a finger on the stick, short of moving
        a.G.Frames(2);
        var hero = a.Hero;

        BulletHandler? flying = null;
        // The condition stores the bullet it finds, so the wait ends on the first frame with one
        // in flight.
        Assert.True(a.G.RunUntil(() => (flying = Flying(a.G, hero)) is not null, 3f), "the hero never fired");
        var v = flying!.bulletRb!.Velocity;
        var facing = -hero.Transform.Forward;
        // The enemy lies about 63 degrees off the facing, so a bullet aimed at it would give a dot
        // product near 0.45 and fail.
        Assert.True(Vector3.Dot(Vector3.Normalize(v), facing) > 0.999f, $"bullet flies {v}, hero faces {facing}");
        Assert.Equal(a.Sheet.bulletSpeed, v.Length(), 2);
        Assert.Equal(0f, a.Yaw, 1); // the hero did not turn to the enemy while steered
        Assert.True(a.Input.isTakingInput);
    }

    [Fact]
    public void WhileThePlayerSteersBladeBlowsStillLand()
    {
        // The enemy stands square to the side; the blow must land although the yaw stays 0.
        var a = new HeroArena("MP_2", new Vector3(0.8f, 0f, 0f));
        a.FaceYaw(0f);
        a.Push(new Vector2(0f, 0.05f)); // held, but short of moving
        var health = a.Foes[0].healthHandler!;
        float full = health.totalHealth;
        Assert.True(a.G.RunUntil(() => health.totalHealth < full, 3f), "no blow landed");
        Assert.Equal(0f, a.Yaw, 1);
    }

    [Fact]
    public void AnUnsteeredGunHitsItsTargetWithOneBulletFromThePool()
    {
        var a = new HeroArena("MP_1", new Vector3(2f, 0f, -2f));
        var gun = a.Hero.GetComponent<MainPlayerGunAttackHandler>()!;
        Assert.NotNull(gun.orgBullet);
        Assert.False(gun.orgBullet.GameObject.ActiveSelf);
        Assert.Same(a.Hero, gun.orgBullet.playerCommonView);
        Assert.Equal(a.Sheet.bulletSpeed, gun.orgBullet.bulletSpeed);

        var health = a.Foes[0].healthHandler!;
        float full = health.totalHealth;
        BulletHandler? flying = null;
        Assert.True(a.G.RunUntil(() => (flying = Flying(a.G, a.Hero)) is not null, 3f), "the hero never fired");
        // loaded at a tenth of its size, at the muzzle's scale
        Assert.Equal(MainPlayerGunAttackHandler.LoadedScale * gun.bulletHolder!.LossyScale.X, flying!.Transform.LossyScale.X, 3);
        Assert.Equal(a.Sheet.damage, flying.damage);
        Assert.True(a.G.RunUntil(() => health.totalHealth < full, 1f), "the bullet missed");
        Assert.Equal(full - a.Sheet.damage, health.totalHealth, 3);
    }

    /// <summary>
    /// Bullets that are idle or already spent can be in the world too, so the state flags, the
    /// active check and the owner together pick out a live shot of this hero; null means none is
    /// flying.
    /// </summary>
    private static BulletHandler? Flying(GameFixture g, CommonView hero)
    {
        foreach (var b in g.World.FindObjectsOfType<BulletHandler>())
            if (b.isShoot && !b.isHit && b.GameObject.ActiveInHierarchy && ReferenceEquals(b.playerCommonView, hero)) return b;
        return null;
    }
}
