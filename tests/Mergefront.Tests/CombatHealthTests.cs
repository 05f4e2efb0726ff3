/*
 * Follows a fighter's health from its starting value through damage and healing to death and what
 * death sets off: coins, the end of the killer's attack, greying, dropping, removal and flying
 * parts. Most tests set GlobalData.isInGamePlay first, because damage outside a running battle is
 * ignored, and then call ReduceHealth directly instead of waiting for an attack. Group and
 * EnemyGroup supply particular unit types; other tests use the fighters the fixture already has.
 * The last two tests cover the enemy colours and the health bar's facing.
 */
using System.Numerics;
using Mergefront.Army;
using Mergefront.Combat;
using Mergefront.Content;
using Mergefront.Core;
using Mergefront.Engine;
using Mergefront.Engine.Particles;
using Mergefront.Engine.Physics;
using Mergefront.Engine.Rendering;

namespace Mergefront.Tests;

[Collection("game")]
public sealed class CombatHealthTests
{
    private static CommonView Soldier(GameFixture g) => g.Army.playerCommonViewList.First(c => !c.isThisPlayerSelf);

    /// <summary>A player group of <paramref name="unitId"/> on cell <paramref name="cell"/>, settled.</summary>
    private static UnitDataHandler Group(GameFixture g, string unitId, int cell)
    {
        // The two frames let the new group start up before its fighters are read; the cell's
        // currentStandingUnit is then taken to be set.
        g.Army.SpawnUnitInPlayerGrid(g.Cell(cell), unitId, 0, false);
        g.Frames(2);
        return g.Cell(cell).currentStandingUnit!;
    }

    /// <summary>An enemy group of <paramref name="unitId"/> on the enemy half, its fighters on the enemy list.</summary>
    private static UnitDataHandler EnemyGroup(GameFixture g, string unitId, Action<CommonView>? beforeFirstFrame = null)
    {
        // Clones the template by hand instead of going through the player's grid, so the steps
        // that make it an enemy are done here: it is placed on the far half, merging is turned off
        // and each fighter is put on the opponent list before the first frame runs.
        var made = EngineObject.Instantiate(g.Catalogue.GetTemplate(unitId, 0)!);
        made.Transform.Position = new Vector3(0f, 0f, -6f);
        made.GetComponent<MergeHandler>()!.isThisMergeable = false;
        var group = made.GetComponent<UnitDataHandler>()!;
        foreach (var cv in group.unitPlayerList)
        {
            // Runs before any frame, so a renderer the callback adds is already on the fighter
            // when its side's colours are put on.
            beforeFirstFrame?.Invoke(cv);
            g.Army.opponentPlayerCommonViewList.Add(cv);
        }
        g.Frames(2);
        return group;
    }

    /// <summary>
    /// Despite its name, tmpHealth serves as the maximum: it equals totalHealth on a fresh fighter,
    /// and the tests go on reading it as the full value after damage.
    /// </summary>
    private static float Max(CommonView cv) => cv.healthHandler!.tmpHealth;

    [Fact]
    public void HealthStartsFullAtTheGenerationsValue()
    {
        var g = new GameFixture();
        var group = Group(g, "SwordMan", 8);
        var cv = group.unitPlayerList[0];
        Assert.Equal(group.thisUnitDefination.generationalHealth[0], cv.healthHandler!.totalHealth);
        Assert.Equal(cv.healthHandler.totalHealth, Max(cv));
    }

    [Fact]
    public void DamageOutsideARunningBattleIsIgnored()
    {
        var g = new GameFixture();
        var cv = g.Army.opponentPlayerCommonViewList[0];
        float full = cv.healthHandler!.totalHealth;
        GlobalData.isInGamePlay = false;
        // Ten times the full health would surely kill, so an unchanged value can come only from
        // the battle flag being off.
        cv.healthHandler.ReduceHealth(full * 10f, Soldier(g));
        Assert.Equal(full, cv.healthHandler.totalHealth);
        Assert.False(cv.isDead);
    }

    [Theory]
    [InlineData(0.25f, false)]
    [InlineData(0.999f, false)]
    [InlineData(1f, true)]   // exactly all of it counts as dead
    [InlineData(3f, true)]
    public void AFighterFallsWhenItsHealthReachesZero(float fractionOfHealth, bool dies)
    {
        var g = new GameFixture();
        GlobalData.isInGamePlay = true;
        var cv = g.Army.opponentPlayerCommonViewList[0];
        // A null attacker is allowed: the damage counts, with nobody to credit for it.
        cv.healthHandler!.ReduceHealth(Max(cv) * fractionOfHealth, null);
        Assert.Equal(dies, cv.isDead);
        // Health stops at zero. With a fraction of 3 the plain sum would be -2 times the maximum,
        // and 0 is expected; with 0.25 three quarters remain.
        Assert.Equal(Math.Max(0f, Max(cv) * (1f - fractionOfHealth)), cv.healthHandler.totalHealth, 3);
    }

    [Fact]
    public void HealingNeverGoesAboveTheMaximum()
    {
        var g = new GameFixture();
        GlobalData.isInGamePlay = true;
        var cv = g.Army.opponentPlayerCommonViewList[0];
        cv.healthHandler!.ReduceHealth(10f, null);
        // Negative damage heals. After losing 10, getting 1000 back would end 990 above the
        // maximum without the cap. The fighter has to survive the first hit for this to test
        // healing.
        cv.healthHandler.ReduceHealth(-1000f, null);
        Assert.Equal(Max(cv), cv.healthHandler.totalHealth);
    }

    [Fact]
    public void TheBarFollowsHealthOverAFifthOfASecondAndAFighterWithoutOneStillTakesDamage()
    {
        var g = new GameFixture();
        GlobalData.isInGamePlay = true;
        var side = g.Army.opponentPlayerCommonViewList;
        var cv = side[0];
        var bar = cv.scoreHandler!.healthBar!;
        Assert.Equal(1f, bar.FillAmount);
        // A quarter of the health is lost, so the bar heads for 0.75. After 6 frames it has to be
        // on its way but not there yet, which rules out a jump; after 16 it has to have arrived.
        cv.healthHandler!.ReduceHealth(Max(cv) * 0.25f, null);
        g.Frames(6);
        Assert.InRange(bar.FillAmount, 0.76f, 0.99f);
        g.Frames(10);
        Assert.Equal(0.75f, bar.FillAmount, 3);

        var bare = side[1];
        // Without a canvas there is no bar to move, and the health itself still has to drop by
        // half.
        bare.scoreHandler!.playerCanvas = null;
        bare.healthHandler!.ReduceHealth(Max(bare) * 0.5f, null);
        Assert.Equal(Max(bare) * 0.5f, bare.healthHandler.totalHealth, 3);
    }

    [Fact]
    public void AnEnemysDeathPaysItsCoinsOnceAndShowsOneCoinBurstAtItsAttackPoint()
    {
        var g = new GameFixture();
        GlobalData.isInGamePlay = true;
        var side = g.Army.opponentPlayerCommonViewList;
        // A second enemy keeps the side from being emptied by this death, so the battle is still
        // on for the second hit and for the isGameOver check at the end.
        Assert.True(side.Count >= 2);
        var victim = side[0];
        var killer = Soldier(g);
        int perKill = g.Levels.currentLevelOnKillCoin;
        Assert.Equal(10, perKill);
        var pool = g.Registry.pullerController;

        // Set by hand so that its turning false shows the death reached the killer's attack
        // handler.
        killer.attackHandler!.isShooting = true;
        victim.healthHandler!.ReduceHealth(Max(victim) * 2f, killer);

        Assert.True(victim.isDead);
        Assert.DoesNotContain(victim, side);
        Assert.Equal(perKill, g.Levels.currentLevelCoin);
        Assert.False(killer.attackHandler.isShooting); // the killer's attack ended as a kill
        var coins = Coins(g, pool);
        Assert.Single(coins);
        Assert.Equal(victim.attackPoint!.Position, coins[0].Transform.Position);

        // hit again: nothing dies twice, nothing is paid twice, but the attack still ends as a kill
        killer.attackHandler.isShooting = true;
        // The first blow did not check the animator flag; here it is set as well, to show that a
        // hit on a fighter already dead clears both.
        killer.anim!.SetBool("shoot", true);
        victim.healthHandler.ReduceHealth(5f, killer);
        Assert.Equal(perKill, g.Levels.currentLevelCoin);
        Assert.Single(Coins(g, pool));
        Assert.False(killer.attackHandler.isShooting);
        Assert.False(killer.anim.GetBool("shoot"));
        Assert.False(GlobalData.isGameOver);
    }

    /// <summary>
    /// Counts the coin bursts that are showing, found by the tag that clones share with their
    /// template. The check for active objects leaves out the pool's switched-off snapshot and
    /// clones waiting for use.
    /// </summary>
    private static List<GameObject> Coins(GameFixture g, Puller pool)
        => g.World.FindObjectsOfType<ParticleSystem>().Select(p => p.GameObject)
            .Where(o => o.ActiveInHierarchy && o.CompareTag(pool.deadCoinParticle!.Tag)).ToList();

    [Fact]
    public void TheDeathOfThePlayersFighterPaysNothing()
    {
        var g = new GameFixture();
        GlobalData.isInGamePlay = true;
        var mine = Soldier(g);
        // The attacker is a real enemy, so the missing coins come from the victim's side and not
        // from the lack of a killer.
        mine.healthHandler!.ReduceHealth(Max(mine) * 2f, g.Army.opponentPlayerCommonViewList[0]);
        Assert.True(mine.isDead);
        Assert.DoesNotContain(mine, g.Army.playerCommonViewList);
        Assert.Equal(0, g.Levels.currentLevelCoin);
        Assert.Empty(Coins(g, g.Registry.pullerController));
        Assert.False(mine.scoreHandler!.playerCanvas!.GameObject.ActiveSelf);
    }

    [Fact]
    public void AtDeathTheBodyStopsGreysOutAndLosesItsColliderAgentAndShadow()
    {
        var g = new GameFixture();
        GlobalData.isInGamePlay = true;
        g.Levels.DoStartFight();
        var cv = Soldier(g);
        var body = cv.playerMesh[0];
        // Kept from before the death, to show later that the fading replaced the material and did
        // not repaint the one its type shares.
        var shared = body.SharedMaterial;

        cv.healthHandler!.ReduceHealth(Max(cv) * 2f, null);
        // These frames have to cover the whole fade, because the colours below are compared with
        // the final grey exactly.
        g.Frames(30);

        Assert.False(cv.playerCollider!.Enabled);
        Assert.False(cv.agent!.Enabled);
        Assert.False(cv.shadowProjector!.GameObject.ActiveSelf);
        Assert.True(cv.anim!.GetBool("die"));
        var own = body.Material!;
        Assert.NotSame(shared, own);
        Assert.Equal(Color.Grey, own.GetColor(Material.BaseColorName));
        Assert.Equal(0f, own.GetFloat(Material.TextureImpactName));
        Assert.False(own.IsKeywordEnabled(Material.CelExtraName));
        Assert.False(own.IsKeywordEnabled(Material.SpecularName));
        Assert.Equal(Color.Grey, own.GetColor(Material.FlatSpecularColorName));
        Assert.NotEqual(Color.Grey, shared!.GetColor(Material.BaseColorName)); // the others of its type keep their colour
    }

    [Theory]
    [InlineData("GriffinRider", 1.3f)]
    [InlineData("SwordMan", 4f)]
    public void TheBodyDropsAndIsGoneAfterItsTime(string unitId, float goneAfter)
    {
        var g = new GameFixture();
        GlobalData.isInGamePlay = true;
        var cv = Group(g, unitId, 8).unitPlayerList[0];
        var rb = cv.playerRb!;
        double died = Time.TimeAsDouble;
        cv.healthHandler!.ReduceHealth(Max(cv) * 2f, null);

        // Death runs in two stages: the body drops first and is removed RemoveDelay later, so the
        // drop is due at goneAfter less that delay.
        float dropAt = goneAfter - CommonView.RemoveDelay;
        // The body stays kinematic until the drop routine lets it fall. The result of the wait is
        // not checked here; a drop that never came would fail the time range on the next line.
        g.RunUntil(() => !rb.IsKinematic, 5f);
        // Nothing may happen early, but up to two and a half frames late is accepted, since waits
        // end on a frame and RunUntil looks once a frame.
        Assert.InRange(Time.TimeAsDouble - died, dropAt, dropAt + 2.5 * GameFixture.Frame);
        Assert.True(rb.UseGravity);
        Assert.Equal(CommonView.DropMass, rb.Mass);

        // An engine object converts to false once it is destroyed, so !cv means the fighter is
        // gone.
        Assert.True(g.RunUntil(() => !cv, 6f));
        Assert.InRange(Time.TimeAsDouble - died, goneAfter, goneAfter + 2.5 * GameFixture.Frame);
    }

    [Fact]
    public void AVehicleBurstsAndItsPartsFlyOffAwayFromTheKiller()
    {
        var g = new GameFixture();
        GlobalData.isInGamePlay = true;
        var tank = EnemyGroup(g, "Tank").unitPlayerList[0];
        var killer = Soldier(g);
        var parts = tank.nonHumanPlayerMeshList.ToList();
        Assert.NotEmpty(parts);
        Assert.All(parts, p => Assert.False(p.GetComponent<Rigidbody>()!.Enabled)); // cheap while it lives
        var start = parts.Select(p => p.Transform.Position).ToList();

        tank.healthHandler!.ReduceHealth(Max(tank) * 2f, killer);

        Assert.True(tank.deadExplosionParticle!.GameObject.ActiveSelf);
        Assert.True(tank.deadExplosionParticle.IsPlaying);
        // Checked with no frame run since the blow: the parts are switched on and let loose within
        // the ReduceHealth call itself.
        Assert.All(parts, p =>
        {
            var rb = p.GetComponent<Rigidbody>()!;
            Assert.True(rb.Enabled);
            Assert.False(rb.IsKinematic);
            Assert.True(rb.UseGravity);
            Assert.True(p.GetComponent<Collider>()!.Enabled);
        });
        var at = tank.Transform.Position;
        g.Frames(20);
        Assert.Equal(at, tank.Transform.Position); // held where it fell
        // Points from the killer to the tank. Each part's movement is measured along it and the
        // sums are added up, so one part going the wrong way is allowed: shifts of 1.0, -0.2 and
        // 0.3 give 1.1, which still counts as away.
        var away = Vector3.Normalize(at - killer.Transform.Position);
        float moved = 0f;
        for (int i = 0; i < parts.Count; i++) moved += Vector3.Dot(parts[i].Transform.Position - start[i], away);
        Assert.True(moved > 0f);

        g.Frames(120); // after two seconds the parts stop landing on anything
        Assert.All(parts, p => Assert.False(p.GetComponent<Collider>()!.Enabled));
    }

    [Fact]
    public void AnEnemyWearsTheEnemyColoursSlotBySlotAndKeepsAnyOtherMaterial()
    {
        var g = new GameFixture();
        var foreign = new Material(ShaderKind.Toon, "foreign");
        MeshRenderer? extra = null;
        var cv = EnemyGroup(g, "Archer", c =>
        {
            // The callback runs for each fighter of the group, but only the first gets the badge,
            // and that is the one picked as unitPlayerList[0] below.
            if (extra is not null) return;
            var go = new GameObject("Badge");
            go.Transform.SetParent(c.anim!.Transform, false);
            extra = go.AddComponent<MeshRenderer>();
            // Two slots on one renderer: a material unknown to the catalogue, then the archer's
            // own player material. Only the second may be swapped, and slot 0 has to stay as it
            // is.
            extra.SharedMaterials = [foreign, g.Catalogue.GetThisUnit("Archer")!.playerMat[0]];
            c.playerMesh.Add(extra);
        }).unitPlayerList[0];
        var entry = g.Catalogue.GetThisUnit("Archer")!;

        foreach (var r in cv.playerMesh.Concat(cv.nonHumanPlayerMeshList).Concat(cv.attackHandler!.weaponMeshList))
            foreach (var m in r.SharedMaterials)
                Assert.DoesNotContain(m, entry.playerMat);
        Assert.Same(foreign, extra!.SharedMaterials[0]);
        // Player and enemy materials are paired by index, so playerMat[0] in the slot becomes
        // enemyMat[0].
        Assert.Same(entry.enemyMat[0], extra.SharedMaterials[1]);
        Assert.Equal(GameLayers.Enemy, cv.GameObject.Layer);
    }

    [Fact]
    public void TheBarTurnsToTheCameraInBattleAndGoesAwayWhenItIsOver()
    {
        var g = new GameFixture();
        var cv = g.Army.opponentPlayerCommonViewList[0];
        var canvas = cv.scoreHandler!.playerCanvas!;
        Assert.Equal(ScoreHandler.EnemyBarColor, cv.scoreHandler.healthBar!.Color);
        Assert.Equal(ScoreHandler.PlayerBarColor, Soldier(g).scoreHandler!.healthBar!.Color);
        // Turned away on purpose: a bar that simply kept its body's rotation would now show the
        // wrong yaw.
        cv.Transform.Rotation = Quat.Euler(0f, 70f, 0f);

        GlobalData.isInGamePlay = true;
        g.Frames(1);
        var cam = g.Registry.cameraController.mainCam.Transform.Position;
        // Only the yaw is compared, so the bar's tilt towards the camera is left open.
        float yaw = Quat.Yaw(Quat.LookRotation(cam - cv.Transform.Position));
        Assert.Equal(yaw, Quat.Yaw(canvas.Transform.Rotation), 2);
        Assert.Equal(Quat.Yaw(cv.scoreHandler.tmpCal), yaw, 2);

        GlobalData.isInGamePlay = false;
        // Both flags change together, as the bar is expected to go once the battle has stopped and
        // the game is over.
        GlobalData.isGameOver = true;
        g.Frames(1);
        Assert.False(canvas.GameObject.ActiveSelf);
    }
}
