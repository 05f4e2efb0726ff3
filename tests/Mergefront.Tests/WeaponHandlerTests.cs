using System.Numerics;
using Mergefront.Combat;
using Mergefront.Content;
using Mergefront.Core;
using Mergefront.Engine;
using Mergefront.Engine.Services;
using Mergefront.Scene;

namespace Mergefront.Tests;

/// <summary>
/// The weapon handlers driven attack by attack: the fight is not started, so no animation runs on
/// its own; each test fires the fighter's attack and release events itself, one enemy in front.
/// </summary>
[Collection("game")]
public sealed class WeaponHandlerTests
{
    private const float Frame = GameFixture.Frame;

    /// <summary>
    /// One fighter of the type facing one enemy, the battle flags on, the enemy its only target.
    /// An enemy that cannot be hit lets every shot fly on, so none comes back to the pool early.
    /// </summary>
    private static WeaponBattle Ready(string unitId, int generation = 0, bool hittable = true)
    {
        var b = WeaponBattle.Start(unitId, generation, null, startFight: false);
        GlobalData.isInGamePlay = true;
        b.Fighter.targetOpponentList.Clear();
        b.Fighter.targetOpponentList.Add(b.Enemy);
        if (!hittable) b.Enemy.playerCollider!.Enabled = false;
        return b;
    }

    private static int FramesFor(float seconds) => (int)MathF.Round(seconds / Frame);

    /// <summary>
    /// A gunman readied as the fight starts makes its first attack without making anything for the
    /// collector once the pool holds rounds for it: the reusable shot, the list of loaded pellets
    /// and the room at the muzzle were made beforehand. The first gunman of the battle warms what
    /// all of them share (the pool's tag, the routine scheduler). The rounds still go.
    /// </summary>
    [Theory]
    [InlineData("ShotGunner", ShotGunHandler.Pellets)]
    [InlineData("RiotPolice", 1)]
    public void AReadiedGunmansFirstAttackAllocatesNothing(string unitId, int rounds)
    {
        var g = new GameFixture();
        BattleStart.PlaceArmy([new Placement(unitId, 0, 1), new Placement(unitId, 0, 2)]);
        g.Frames(2);
        GlobalData.isInGamePlay = true;
        g.Levels.DoStartFight();
        var gunmen = g.Army.playerCommonViewList.Where(c => !c.isThisPlayerSelf).ToList();
        var enemy = g.Army.opponentPlayerCommonViewList[0];
        gunmen[0].attackHandler!.ShootNow(enemy, 1f);
        var template = gunmen[1].GetComponent<ShotGunHandler>() is { } gun ? gun.orgBullet!.GameObject : gunmen[1].GetComponent<RiotPoliceHandler>()!.orgBullet!.GameObject;
        g.Registry.pullerController.Stock(template, 4 * rounds);
        var shots = g.Registry.pullerController.puller.Find(e => e.orgObj!.Tag == template.Tag)!;
        int spares = shots.spares.Count;

        long before = GC.GetAllocatedBytesForCurrentThread();
        gunmen[1].attackHandler!.ShootNow(enemy, 1f);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0L, bytes);
        Assert.Equal(spares - rounds, shots.spares.Count);
    }

    // ---- close combat -------------------------------------------------------------------------

    [Theory]
    [InlineData("SwordMan", 2, SharedEffectTags.SwordSlash, 1f)]
    [InlineData("SpearMan", 1, SharedEffectTags.SwordSlash, 1f)]
    [InlineData("HorseSpearMan", 3, SharedEffectTags.SwordSlash, 1f)]
    [InlineData("TRex", 1, SharedEffectTags.SwordSlash, 1f)]
    [InlineData("Giant", 1, SharedEffectTags.BasicHit, GiantHandler.GiantHitScale)]
    public void ABlowTakesTheGenerationsDamageAtOnceAndShowsItsHitEffect(string unitId, int generation, string effectTag, float effectScale)
    {
        var b = Ready(unitId, generation);
        var me = b.Fighter;
        var ah = me.attackHandler!;
        float damage = me.thisUnitData!.thisUnitDefination.generationalDamage[generation];
        Assert.NotEqual(30f, damage);
        Assert.NotEqual(me.thisUnitData.thisUnitDefination.damage, damage);
        // sideways to its target: the blow turns it round
        me.Transform.Rotation = Quat.Euler(0f, 90f, 0f);
        float before = b.Enemy.healthHandler!.totalHealth;

        ah.GetReadyToShoot(); // the attack event

        Assert.Equal(before - damage, b.Enemy.healthHandler.totalHealth, 3);
        Assert.False(ah.isShooting); // the blow ends the attack at once
        AssertFaces(me.Transform, b.Enemy.Transform.Position);

        var template = effectTag == SharedEffectTags.BasicHit ? b.Game.Templates.SharedEffects.BasicHit : b.Game.Templates.SharedEffects.SwordSlash;
        var at = b.Enemy.attackPoint!.Position;
        var fx = Assert.Single(b.Game.World.FindObjectsOfType<Transform>(),
            t => t.GameObject.ActiveInHierarchy && t.GameObject.Tag == effectTag && Vector3.Distance(t.Position, at) < 1e-3f);
        Assert.Equal(template.Transform.LocalScale * effectScale, fx.LocalScale);
    }

    [Fact]
    public void ASparkAGiantMadeBigGoesBackToTheTemplatesSizeForTheNextBulletHit()
    {
        var b = Ready("Giant", 1);
        var template = b.Game.Templates.SharedEffects.BasicHit;
        b.Fighter.attackHandler!.GetReadyToShoot();
        var at = b.Enemy.attackPoint!.Position;
        var spark = Assert.Single(b.Game.World.FindObjectsOfType<Transform>(),
            t => t.GameObject.ActiveInHierarchy && t.GameObject.Tag == SharedEffectTags.BasicHit && Vector3.Distance(t.Position, at) < 1e-3f);
        Assert.Equal(template.Transform.LocalScale * GiantHandler.GiantHitScale, spark.LocalScale);

        // it goes back to the pool by itself; the next hit that asks for no size of its own gets it at the template's
        b.Game.Frames(FramesFor(spark.GetComponent<AddSelfToPull>()!.defaultTime + 0.1f));
        Assert.False(spark.GameObject.ActiveSelf);
        var again = ProjectileKit.Burst(SharedBurst.BasicHit, Vector3.Zero, null);
        Assert.Same(spark.GameObject, again);
        Assert.Equal(template.Transform.LocalScale, spark.LocalScale);
    }

    [Fact]
    public void ALethalBlowKillsEndsTheAttackAsAKillAndPaysTheKillCoins()
    {
        var b = Ready("SwordMan", 1);
        var ah = b.Fighter.attackHandler!;
        b.Enemy.healthHandler!.totalHealth = 1f;
        int coins = b.Game.Levels.GetCurrentLevelCoin();
        b.Fighter.anim!.SetBool(b.Fighter.fireHash, true);

        ah.GetReadyToShoot();

        Assert.True(b.Enemy.isDead);
        Assert.Equal(coins + b.Game.Levels.currentLevelOnKillCoin, b.Game.Levels.GetCurrentLevelCoin());
        Assert.False(b.Fighter.anim.GetBool(b.Fighter.fireHash)); // the kill's end of attack clears "shoot"
        Assert.False(ah.isShooting);
    }

    // ---- guns ---------------------------------------------------------------------------------

    [Fact]
    public void TheCommandoFiresAtEveryAttackEventAndEndsItsBurstOneSecondAfterItsFirstShot()
    {
        var b = Ready("Commando");
        var me = b.Fighter;
        var ah = me.attackHandler!;
        var gun = me.GetComponent<RamboHandler>()!;

        // attack events every 0.3 s: four shots fall in the first second
        for (int i = 0; i < 4; i++)
        {
            if (i > 0) b.Game.Frames(FramesFor(0.3f));
            ah.GetReadyToShoot();
            var shot = gun.shootedBullet!;
            Assert.True(shot.isShoot);
            Assert.Same(me, shot.playerCommonView);
            Assert.True(gun.isShooting);
            Assert.True(ah.isShooting);
        }
        b.Game.Frames(FramesFor(0.95f - 0.9f));
        Assert.True(ah.isShooting);  // 0.95 s after the first shot: the burst goes on
        b.Game.Frames(FramesFor(0.1f));
        Assert.False(ah.isShooting); // 1.05 s: it has ended, once
        Assert.False(gun.isShooting);

        ah.GetReadyToShoot(); // the next event starts a new burst, timed from its own first shot
        Assert.True(gun.isShooting);
        b.Game.Frames(FramesFor(0.5f));
        Assert.True(ah.isShooting); // no timer of the earlier shots is left to end it early
    }

    /// <summary>The guns that fire after the attack controller's wait and end the attack 0.7 s after the shot.</summary>
    [Theory]
    [InlineData("RiotPolice", true)]
    [InlineData("Spy", true)]
    [InlineData("ShotGunner", true)]
    [InlineData("Sniper", false)]
    public void TimedGunsFireAfterTheWaitAndEndTheAttackSevenTenthsLater(string unitId, bool loadsAtOnce)
    {
        var b = Ready(unitId, hittable: false);
        var ah = b.Fighter.attackHandler!;
        ah.animationDeltaTime = 0.5f;

        ah.GetReadyToShoot();
        Assert.Equal(loadsAtOnce, Loaded(b.Fighter).Count > 0);
        Assert.All(Loaded(b.Fighter), p => Assert.False(p.GameObject.ActiveSelf)); // in the hand, switched off

        b.Game.Frames(FramesFor(0.45f));
        Assert.Empty(Launched(b));
        b.Game.Frames(FramesFor(0.1f));
        Assert.NotEmpty(Launched(b));                  // fired after the wait
        b.Game.Frames(FramesFor(0.6f));
        Assert.True(ah.isShooting);                    // 0.6 s after the shot
        b.Game.Frames(FramesFor(0.15f));
        Assert.False(ah.isShooting);                   // 0.75 s after it
    }

    [Fact]
    public void TheShotgunFansFivePelletsAlongTheWorldsXAxis()
    {
        var b = Ready("ShotGunner", hittable: false);
        var me = b.Fighter;
        var gun = me.GetComponent<ShotGunHandler>()!;
        // straight in front of it, so the aim has no x of its own
        b.Enemy.Transform.Position = me.Transform.Position + new Vector3(0f, 0f, -2.5f);
        me.attackHandler!.animationDeltaTime = 0f;

        me.attackHandler.GetReadyToShoot();
        var pellets = gun.shootedBulletList.ToList();
        Assert.Equal(5, pellets.Count);
        var d = b.Enemy.Transform.Position - me.Transform.Position;
        b.Game.Frames(1);

        Assert.Empty(gun.shootedBulletList);
        for (int k = 1; k <= 5; k++)
        {
            var v = pellets[k - 1].bulletRb!.Velocity;
            Assert.True(pellets[k - 1].isShoot);
            Assert.Equal(pellets[k - 1].bulletSpeed, v.Length(), 2);
            // the direction is (dx - 0.4 + 0.12k, dy, dz + r) with r within ±0.5: its x follows from the slope
            float slope = v.X / v.Z;
            float expected = d.X - 0.4f + 0.12f * k;
            float a = slope * (d.Z - 0.5f), c = slope * (d.Z + 0.5f);
            Assert.InRange(expected, MathF.Min(a, c) - 1e-3f, MathF.Max(a, c) + 1e-3f);
        }
    }

    [Fact]
    public void AShotgunWithNobodyLeftAfterTheWaitFiresNothingAndStillEndsTheAttack()
    {
        var b = Ready("ShotGunner");
        var ah = b.Fighter.attackHandler!;
        ah.animationDeltaTime = 0.2f;
        ah.GetReadyToShoot();
        // the enemy leaves the battle during the wait
        b.Game.Army.opponentPlayerCommonViewList.Clear();
        b.Fighter.targetOpponentList.Clear();

        b.Game.Frames(FramesFor(0.5f));
        Assert.Empty(Launched(b));
        Assert.Equal(5, b.Fighter.GetComponent<ShotGunHandler>()!.shootedBulletList.Count); // still in the hand
        Assert.True(ah.isShooting);
        b.Game.Frames(FramesFor(0.5f));
        Assert.False(ah.isShooting); // 0.7 s after the wait
    }

    // ---- vehicles -----------------------------------------------------------------------------

    [Fact]
    public void TheJeepFiresFiveShellsATenthApartThenEndsTheAttack()
    {
        var b = Ready("Jeep", hittable: false);
        var ah = b.Fighter.attackHandler!;

        ah.GetReadyToShoot();
        for (int shells = 1; shells <= 5; shells++)
        {
            Assert.Equal(shells, Launched(b).Count);
            Assert.True(ah.isShooting);
            b.Game.Frames(FramesFor(0.1f));
        }
        // 0.5 s: the fifth shell's pause is over
        Assert.False(ah.isShooting);
        b.Game.Frames(FramesFor(0.3f));
        Assert.Equal(5, Launched(b).Count);
    }

    [Fact]
    public void AJeepWhoseTargetsAreGoneMidBurstStopsAndEndsTheAttackAtOnce()
    {
        var b = Ready("Jeep");
        var ah = b.Fighter.attackHandler!;
        var jeep = b.Fighter.GetComponent<JeepHandler>()!;
        ah.GetReadyToShoot();
        b.Game.Frames(FramesFor(0.15f)); // two shells out
        b.Game.Army.opponentPlayerCommonViewList.Clear();
        b.Fighter.targetOpponentList.Clear();
        var lastShell = jeep.shootedBullet;

        b.Game.Frames(FramesFor(0.1f));
        Assert.False(ah.isShooting);
        Assert.Same(lastShell, jeep.shootedBullet); // nothing more loaded
    }

    [Fact]
    public void ATankKeepsFiringWithoutEndingItsAttackUntilAShellKills()
    {
        var b = Ready("Tank");
        var ah = b.Fighter.attackHandler!;
        var tank = b.Fighter.GetComponent<TankHandler>()!;
        var hull = b.Fighter.Transform.Rotation;
        for (int i = 0; i < 3; i++)
        {
            ah.GetReadyToShoot();
            Assert.True(tank.shootedBullet!.isShoot);
            Assert.True(b.Game.RunUntil(() => tank.shootedBullet.isHit, 2f));
            b.Game.Frames(20);
            Assert.True(ah.isShooting);
        }
        Assert.Equal(hull, b.Fighter.Transform.Rotation); // only the turret turns
        AssertFaces(tank.weapon!.Transform, b.Enemy.Transform.Position, from: b.Fighter.Transform.Position);

        b.Enemy.healthHandler!.totalHealth = 1f;
        ah.GetReadyToShoot();
        Assert.True(b.Game.RunUntil(() => b.Enemy.isDead, 2f));
        Assert.False(ah.isShooting); // the kill ends it
    }

    [Fact]
    public void TheMammothTankFiresBothBarrelsAndEndsAtOnce()
    {
        var b = Ready("MammothTank");
        var ah = b.Fighter.attackHandler!;
        var before = b.Game.World.FindObjectsOfType<TankBulletHandler>().Count(s => s.isShoot && s.playerCommonView == b.Fighter);
        ah.GetReadyToShoot();
        var flying = b.Game.World.FindObjectsOfType<TankBulletHandler>().Where(s => s.isShoot && s.playerCommonView == b.Fighter).ToList();
        Assert.Equal(before + 2, flying.Count);
        Assert.NotEqual(flying[0].Transform.Position, flying[1].Transform.Position); // one from each barrel
        Assert.False(ah.isShooting);
    }

    [Fact]
    public void AMissileTankWithOneOpponentSendsBothMissilesAtIt()
    {
        var b = Ready("MissileTank");
        var ah = b.Fighter.attackHandler!;
        ah.GetReadyToShoot();
        var missiles = b.Game.World.FindObjectsOfType<MissileBulletHandler>().Where(m => m.isShoot && m.playerCommonView == b.Fighter).ToList();
        Assert.Equal(2, missiles.Count);
        Assert.All(missiles, m => Assert.Equal(b.Enemy.Transform.Position, m.targetPos));
        Assert.False(ah.isShooting);
        Assert.True(b.Game.RunUntil(() => b.Enemy.healthHandler!.totalHealth < 5000f, 5f)); // they come down on it
    }

    // ---- throwers -----------------------------------------------------------------------------

    /// <summary>The throwers that stay in their stance until a kill, with their projectile's size in the hand.</summary>
    [Theory]
    [InlineData("BombMan", 0.15f)]
    [InlineData("HorseArcher", 0.15f)]
    [InlineData("Dilophosaurus", 0.15f)]
    [InlineData("Pterodactyl", 0.15f)]
    [InlineData("GriffinRider", 0.15f)]
    [InlineData("Blastica", 0.013f)]
    public void AThrowerHoldsItsProjectileFromTheReleaseThrowsItAtTheAttackAndKeepsItsStanceUntilAKill(string unitId, float heldScale)
    {
        var b = Ready(unitId, 1);
        var me = b.Fighter;
        var ah = me.attackHandler!;
        var events = me.animationTrigger!;
        var enemyHealth = b.Enemy.healthHandler!;

        events.SpawnArrow();
        var held = Held(me)!;
        Assert.True(held.GameObject.ActiveSelf);
        Assert.False(IsShoot(held));
        Assert.Equal(new Vector3(heldScale), held.Transform.LocalScale);
        Assert.True(held.Transform.Parent!.IsChildOf(me.Transform)); // in the hand

        events.FireTrigger();
        Assert.True(IsShoot(held));
        Assert.Null(Held(me));
        Assert.True(ah.isShooting);
        Assert.True(b.Game.RunUntil(() => enemyHealth.totalHealth < 5000f, 3f));
        b.Game.Frames(60);
        Assert.True(ah.isShooting); // a hit that does not kill leaves the stance on

        enemyHealth.totalHealth = 1f;
        events.SpawnArrow();
        events.FireTrigger();
        Assert.True(b.Game.RunUntil(() => b.Enemy.isDead, 3f));
        Assert.False(ah.isShooting); // the kill ends it
    }

    [Theory]
    [InlineData("Archer", false, true)]
    [InlineData("HorseArcher", true, false)]
    public void TwoReleasesWithoutAThrow(string unitId, bool keepsItsArrow, bool endsItsAttack)
    {
        var b = Ready(unitId);
        var me = b.Fighter;
        // two idle arrows wait in the pool, so a fresh arrow is another object than a returned one
        var bow = me.GetComponents<UnitHandler>().First(c => c.Throws);
        var template = ((Component)bow.GetType().GetField("orgBullet")!.GetValue(bow)!).GameObject;
        var spare = new[] { Pool(b).GetThisBullet(template)!, Pool(b).GetThisBullet(template)! };
        foreach (var a in spare) Pool(b).RestockToPull(a, -1f);

        me.animationTrigger!.SpawnArrow();
        var first = Held(me)!;
        me.animationTrigger.SpawnArrow();

        if (keepsItsArrow) Assert.Same(first, Held(me));
        else
        {
            Assert.NotSame(first, Held(me));
            Assert.False(first.GameObject.ActiveSelf); // back in the pool
            Assert.Same(Pool(b).Transform, first.Transform.Parent);
        }
        Assert.True(Held(me)!.GameObject.ActiveSelf);

        me.animationTrigger.FireTrigger();
        Assert.Equal(endsItsAttack, !me.attackHandler!.isShooting);
    }

    [Theory]
    [InlineData("Archer", true)]
    [InlineData("BombMan", false)]
    public void AnAttackWithNobodyLeftPutsTheHeldProjectileBack(string unitId, bool logs)
    {
        var b = Ready(unitId);
        var me = b.Fighter;
        var log = new MemoryLog();
        var old = Log.Sink;
        Log.Sink = log;
        try
        {
            me.animationTrigger!.SpawnArrow();
            var held = Held(me)!;
            // the target has fallen and nobody is left to take its place
            b.Game.Army.opponentPlayerCommonViewList.Clear();
            b.Enemy.isDead = true;
            var handler = me.GetComponents<UnitHandler>().First(c => c.Throws);
            handler.Shoot(b.Enemy, 0f);

            Assert.False(held.GameObject.ActiveSelf);
            Assert.Same(Pool(b).Transform, held.Transform.Parent);
            Assert.Null(Held(me));
            Assert.Equal(logs, log.Lines.Any(l => l.Contains("null here " + me.Name)));
        }
        finally { Log.Sink = old; }
    }

    // ---- first frame and fight start ----------------------------------------------------------

    /// <summary>Shooters and throwers with the pool tag their projectile template takes at the first frame.</summary>
    [Theory]
    [InlineData("RiotPolice", "riotPolice")]
    [InlineData("Spy", "spy")]
    [InlineData("Sniper", "sniperGun")]
    [InlineData("Commando", "rambo")]
    [InlineData("ShotGunner", "shotGun")]
    [InlineData("Tank", "tank")]
    [InlineData("Jeep", "jeep")]
    [InlineData("MammothTank", "MamothTank")]
    [InlineData("MissileTank", "missileTank")]
    [InlineData("FighterJet", "fighterJet")]
    [InlineData("Helicopter", "helecopter")]
    [InlineData("HorseArcher", "archarOnHorse")]
    [InlineData("BombMan", "bombMan")]
    [InlineData("Dilophosaurus", "delophosaurus")]
    [InlineData("GriffinRider", "hammerOnGriffin")]
    [InlineData("Archer", ProjectileTags.Arrow)]
    [InlineData("Pterodactyl", ProjectileTags.Poison)]
    [InlineData("Blastica", ProjectileTags.BlasticaBullet)]
    public void AtItsFirstFrameAWeaponBindsItsProjectileTemplate(string unitId, string tag)
    {
        var b = Ready(unitId, 2);
        var me = b.Fighter;
        var sheet = me.thisUnitData!.thisUnitDefination;
        var handler = me.GetComponents<Behaviour>().First(c => c.GetType().GetField("orgBullet") is not null);
        var template = (Component)handler.GetType().GetField("orgBullet")!.GetValue(handler)!;

        Assert.Equal(tag, template.GameObject.Tag);
        Assert.False(template.GameObject.ActiveSelf);
        Assert.True(template.Transform.IsChildOf(me.Transform)); // the unit's own template, at its muzzle or hand
        Assert.Same(me, template.GetType().GetField("playerCommonView")!.GetValue(template));
        Assert.Equal(sheet.generationalDamage[2], (float)template.GetType().GetField("damage")!.GetValue(template)!);
        Assert.Equal(sheet.bulletSpeed, (float)template.GetType().GetField("bulletSpeed")!.GetValue(template)!);
        // a held weapon rests in the hand; the griffin rider's hammer is switched on
        if (handler.GetType().GetField("weapon")!.GetValue(handler) is Engine.Physics.Collider weapon)
            Assert.Equal(unitId == "GriffinRider", weapon.Enabled);
    }

    [Theory]
    [InlineData("HorseSpearMan")]
    [InlineData("HorseArcher")]
    [InlineData("GriffinRider")]
    public void ARidersMountRunsAttacksAndFallsWithIt(string unitId)
    {
        var b = Ready(unitId);
        var ah = b.Fighter.attackHandler!;
        var mount = b.Fighter.anim!.Transform.Find("Mount")!.GetComponent<Engine.Animation.Animator>();
        Assert.NotNull(mount);
        Assert.Same(mount, ah.seconderyAnimator);
        ah.UpdateAnimation(b.Fighter.runHash, true);
        Assert.True(mount.GetBool(b.Fighter.runHash));
    }

    /// <summary>Fliers and what climbs at the fight start, and to which local height.</summary>
    [Theory]
    [InlineData("FighterJet", 3f, true)]
    [InlineData("Helicopter", 3f, true)]
    [InlineData("Pterodactyl", 3f, false)]
    [InlineData("GriffinRider", 3.7f, false)]
    public void FliersClimbWhenTheFightStartsAndLevelOut(string unitId, float height, bool flames)
    {
        var b = WeaponBattle.Start(unitId, 0, null, startFight: false);
        var me = b.Fighter;
        // the flight node carries the animated model, whose own pose the clips keep
        var body = me.Transform.Find("Flight")!;
        Assert.Same(body, me.anim!.Transform.Parent);
        var handler = me.GetComponents<UnitHandler>().Single();
        var jetFlame = handler.GetType().GetField("jetFlame")?.GetValue(handler) as Engine.Particles.ParticleSystem[];
        if (flames)
        {
            Assert.NotEmpty(jetFlame!);
            Assert.All(jetFlame!, f => Assert.Equal(new Vector3(0.18f), f.Transform.LocalScale)); // idling before the fight
        }
        Assert.Equal(0f, body.LocalPosition.Y, 3);

        GlobalData.isInGamePlay = true;
        b.Game.Levels.DoStartFight();
        b.Game.Frames(FramesFor(0.1f));
        Assert.True(Quat.Angle(Quaternion.Identity, body.LocalRotation) > 5f); // leaning into the climb
        b.Game.Frames(FramesFor(1f));

        Assert.Equal(height, body.LocalPosition.Y, 2);
        Assert.Equal(0f, Quat.Angle(Quaternion.Identity, body.LocalRotation), 1); // level again, facing its own way
        if (flames)
            Assert.All(jetFlame!, f =>
            {
                Assert.True(f.IsPlaying);
                Assert.Equal(new Vector3(0.11f, 0.57f, 0.11f), f.Transform.LocalScale);
            });
    }

    // ---- helpers ------------------------------------------------------------------------------

    private static Puller Pool(WeaponBattle b) => b.Game.Registry.pullerController;

    /// <summary>The node's forward axis, on the ground plane, points from <paramref name="from"/> (its own place by default) at <paramref name="target"/>.</summary>
    private static void AssertFaces(Transform t, Vector3 target, Vector3? from = null)
    {
        var to = target - (from ?? t.Position);
        var want = Vector3.Normalize(new Vector3(to.X, 0f, to.Z));
        var f = t.Forward;
        var have = Vector3.Normalize(new Vector3(f.X, 0f, f.Z));
        Assert.True(Vector3.Dot(want, have) > 0.9999f, $"faces {have}, not {want}");
    }

    /// <summary>The projectile a thrower holds, if any.</summary>
    private static Component? Held(CommonView me)
    {
        foreach (var c in me.GetComponents<UnitHandler>())
            if (c.Throws)
                return c.GetType().GetField("shootedBullet")!.GetValue(c) as Component;
        return null;
    }

    private static bool IsShoot(Component projectile) => projectile.GetType().GetField("isShoot")!.GetValue(projectile) is true;

    /// <summary>Projectiles loaded into the gun but not yet fired.</summary>
    private static List<Component> Loaded(CommonView me)
    {
        var r = new List<Component>();
        foreach (var c in me.GetComponents<Behaviour>())
        {
            if (c is ShotGunHandler s) r.AddRange(s.shootedBulletList);
            else if (c.GetType().GetField("shootedBullet")?.GetValue(c) is Component p && !IsShoot(p)) r.Add(p);
        }
        return r;
    }

    /// <summary>The fighter's projectiles launched since they were last loaded (flying, or back in the pool).</summary>
    private static List<Component> Launched(WeaponBattle b)
        => b.Game.World.FindObjectsOfType<Behaviour>(includeInactive: true).Where(c => c.GetType().GetField("isShoot")?.GetValue(c) is true
            && ReferenceEquals(c.GetType().GetField("playerCommonView")?.GetValue(c), b.Fighter)).Cast<Component>().ToList();
}
