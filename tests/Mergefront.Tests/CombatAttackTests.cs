using System.Numerics;
using Mergefront.Army;
using Mergefront.Combat;
using Mergefront.Content;
using Mergefront.Core;
using Mergefront.Engine;
using Mergefront.Engine.Animation;
using Mergefront.Engine.Physics;
using Mergefront.Engine.Rendering;
using Mergefront.Engine.Services;

namespace Mergefront.Tests;

[Collection("game")]
public sealed class CombatAttackTests
{
    /// <summary>
    /// Takes an ordinary fighter and skips the hero, who is in the same list.
    /// </summary>
    private static CommonView Soldier(GameFixture g) => g.Army.playerCommonViewList.First(c => !c.isThisPlayerSelf);

    /// <summary>
    /// Adds only a CommonView: enough to be aimed at through its position and isDead, with nothing
    /// set up here to make it walk or strike back.
    /// </summary>
    private static CommonView StandIn(string name, Vector3 at)
    {
        var cv = new GameObject(name).AddComponent<CommonView>();
        cv.Transform.Position = at;
        return cv;
    }

    /// <summary>The fight running for <paramref name="me"/> alone against stand-ins on the enemy side.</summary>
    private static void FightAgainst(GameFixture g, CommonView me, params CommonView[] foes)
    {
        // The flags are set by hand instead of through DoStartFight, so the level's own start does
        // not run and the fight holds only what the test puts in.
        GlobalData.isInGamePlay = true;
        g.Levels.startFight = true;
        var side = g.Army.opponentPlayerCommonViewList;
        // The lists are emptied and refilled, not replaced, so whoever holds the same list sees
        // the new foes.
        side.Clear();
        side.AddRange(foes);
        me.targetOpponentList.Clear();
        // The order is kept, which makes the first foe passed in the current target.
        me.targetOpponentList.AddRange(foes);
    }

    [Fact]
    public void TheStoppingDistanceIsDrawnInItsRangeAndAgainAfterEveryKill()
    {
        var g = new GameFixture();
        var me = Soldier(g);
        var sheet = me.thisUnitData!.thisUnitDefination;
        Assert.InRange(me.attackHandler!.currentDistance, sheet.minDistToAttack, sheet.maxDistToAttack);

        var ah = me.attackHandler;
        // A sheet with known, wide ranges, so the draws can be told from those made with the
        // unit's own sheet.
        ah.unitDefination = new UnitDefination { minDistToAttack = 5f, maxDistToAttack = 7f, minAttackDeltaTime = 0.1f, maxAttackDeltaTime = 0.25f };
        var seen = new HashSet<float>();
        for (int i = 0; i < 200; i++)
        {
            // The first argument says that the attack killed, which is what draws new values. The
            // second asks for a random next target.
            ah.ShootDone(true, false);
            Assert.InRange(ah.currentDistance, 5f, 7f);
            Assert.InRange(ah.nextAttackDelat, 0.1f, 0.25f);
            seen.Add(ah.currentDistance);
        }
        // Draws from a continuous range hardly ever repeat, while whole numbers from 5 to 7 would
        // give three values at most.
        Assert.True(seen.Count > 150);

        float kept = ah.currentDistance;
        for (int i = 0; i < 20; i++) ah.ShootDone(false, false); // an ordinary attack draws nothing
        Assert.Equal(kept, ah.currentDistance);
    }

    [Fact]
    public void TheWalkingSpeedIsDrawnOnceWithinATenthOfTheSheetsSpeed()
    {
        var g = new GameFixture();
        var walkers = new List<AttackHandler>();
        for (int i = 0; i < 300; i++)
        {
            var go = new GameObject("Walker");
            // Built while switched off, so the handler has its sheet before it first runs and
            // draws its speed.
            go.SetActive(false);
            var ah = go.AddComponent<AttackHandler>();
            ah.unitDefination = new UnitDefination { moveSpeed = 5f };
            go.SetActive(true);
            walkers.Add(ah);
        }
        g.Frames(1);
        // ToList fixes the values now. A lazy query would be read again after the five frames and
        // would match itself even if the speeds had changed.
        var speeds = walkers.Select(w => w.runSpeed).ToList();
        g.Frames(5);
        Assert.Equal(speeds, walkers.Select(w => w.runSpeed)); // drawn once, at the first frame
        Assert.All(speeds, s => Assert.InRange(s, 4.5f, 5.5f));
        // Each bound cuts off a tenth of the range from 4.5 to 5.5. With 300 even draws, missing
        // either end is practically impossible, so this shows that the whole range is used.
        Assert.True(speeds.Min() < 4.6f && speeds.Max() > 5.4f);
    }

    [Fact]
    public void WithoutAnAgentAFighterTurnsToItsTargetAndCreepsAtRunSpeedTimesTheStep()
    {
        var g = new GameFixture();
        var me = Soldier(g);
        // Equal parts of +X and -Z give a yaw of 135 degrees, and at about 11 units away the
        // target is out of reach.
        var target = StandIn("Far", me.Transform.Position + new Vector3(8f, 0f, -8f));
        FightAgainst(g, me, target);
        // Without the agent the handler has to move the body by its velocity.
        me.agent!.Enabled = false;
        var ah = me.attackHandler!;

        g.Frames(3);

        // The velocity itself is multiplied by the step: a run speed of 5 with a step of 0.02
        // gives 0.1 units a second. Forward is read after the frames, so it already includes the
        // turn.
        var expected = me.Transform.Forward * ah.runSpeed * Time.FixedDeltaTime;
        Assert.Equal(expected.X, me.playerRb!.Velocity.X, 4);
        Assert.Equal(expected.Z, me.playerRb.Velocity.Z, 4);
        Assert.Equal(135f, Quat.Yaw(me.Transform.Rotation), 1);
        Assert.True(me.anim!.GetBool("run"));
        Assert.False(me.anim.GetBool("shoot"));
        Assert.False(me.playerRb.IsKinematic);
    }

    [Fact]
    public void WithAnAgentTheSheetsSpeedIsUsedExactly()
    {
        var g = new GameFixture();
        var me = Soldier(g);
        var target = StandIn("Far", me.Transform.Position + new Vector3(0f, 0f, -9f));
        FightAgainst(g, me, target);
        me.agent!.Enabled = true;

        g.Frames(3);

        // The agent gets the sheet's speed, not the handler's randomly drawn runSpeed, so the two
        // need no tolerance.
        Assert.Equal(me.thisUnitData!.thisUnitDefination.moveSpeed, me.agent.Speed);
        Assert.Equal(AttackHandler.AgentAngularSpeed, me.agent.AngularSpeed);
        Assert.False(me.agent.IsStopped);
        Assert.Equal(target.Transform.Position.Z, me.agent.Destination.Z, 3);
    }

    [Fact]
    public void InRangeAFighterStandsAndAttacks()
    {
        var g = new GameFixture();
        var me = Soldier(g);
        var ah = me.attackHandler!;
        // Half of the drawn stopping distance is in range whatever the draw was.
        var target = StandIn("Close", me.Transform.Position + new Vector3(0f, 0f, -ah.currentDistance * 0.5f));
        FightAgainst(g, me, target);
        me.agent!.Enabled = true;
        // Set beforehand, so finding it false later proves that the handler cleared it.
        me.anim!.SetBool("run", true);

        g.Frames(3);

        Assert.True(me.agent.IsStopped);
        Assert.Equal(Vector3.Zero, me.playerRb!.Velocity);
        Assert.False(me.anim.GetBool("run"));
        Assert.True(me.anim.GetBool("shoot"));
    }

    [Fact]
    public void WhenTheTargetFallsMidWalkTheFighterTurnsToALiveOneAtOnce()
    {
        var g = new GameFixture();
        var me = Soldier(g);
        var here = me.Transform.Position;
        var dead = StandIn("Dead", here + new Vector3(0f, 0f, -9f));
        dead.isDead = true;
        // Both foes are 9 units away, so distance cannot decide. The yaw tells them apart: the
        // dead one lies at 180 degrees, the live one at -90.
        var live = StandIn("Live", here + new Vector3(-9f, 0f, 0f));
        FightAgainst(g, me, dead, live);
        me.agent!.Enabled = false;

        g.Frames(3);

        Assert.Same(live, me.targetOpponentList[0]);
        Assert.Equal(-90f, Quat.Yaw(me.Transform.Rotation), 1);
    }

    [Fact]
    public void AnIdleEnemyWithTheDebugSwitchNeitherMovesNorAttacks()
    {
        var g = new GameFixture();
        var enemy = g.Army.opponentPlayerCommonViewList[0];
        GlobalData.isInGamePlay = true;
        g.Army.debugDontGetAttacked = true;
        // The real start of a fight with the real enemies, so the debug switch is the only thing
        // holding them back.
        g.Levels.DoStartFight();

        g.Frames(120);

        Assert.False(enemy.agent!.HasPath); // never sent anywhere (the crowd may still nudge it aside)
        Assert.False(enemy.anim!.GetBool("run"));
        Assert.False(enemy.anim.GetBool("shoot"));
    }

    [Fact]
    public void AnAttackMomentWithNobodyLeftTakesTheFighterOutOfTheBattle()
    {
        var g = new GameFixture();
        var me = Soldier(g);
        var fallen = StandIn("Fallen", me.Transform.Position);
        fallen.isDead = true;
        FightAgainst(g, me, fallen);
        // Raised first so that the call has an attack to call off. No frame runs, which leaves
        // GetReadyToShoot alone responsible for the result.
        me.anim!.SetBool("shoot", true);

        me.attackHandler!.GetReadyToShoot();

        Assert.False(me.isReadyToShoot);
        Assert.False(me.attackHandler.isShooting);
        Assert.False(me.anim.GetBool("shoot"));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(4)]
    public void AfterAKillThatAsksForARandomTargetTheFrontIsACopyOfAnotherEntry(int count)
    {
        var g = new GameFixture();
        var me = Soldier(g);
        var foes = Enumerable.Range(0, count).Select(i => StandIn("F" + i, me.Transform.Position + new Vector3(i + 1, 0f, 0f))).ToArray();
        FightAgainst(g, me, foes);
        var ah = me.attackHandler!;
        // A fixed seed makes the hundred draws the same on each run.
        Rng.Seed(3);
        var fronts = new HashSet<CommonView>();
        for (int i = 0; i < 100; i++)
        {
            // Refilled each round, since the call overwrites the front entry and the old target
            // would be missing from the next draw.
            me.targetOpponentList.Clear();
            me.targetOpponentList.AddRange(foes);
            ah.isShooting = true;
            ah.ShootDone(true, true);
            Assert.False(ah.isShooting);
            Assert.Equal(count, me.targetOpponentList.Count);
            fronts.Add(me.targetOpponentList[0]);
            // The chosen foe is copied over the front and also keeps its own place: F0 F1 F2 F3
            // can become F2 F1 F2 F3. The length stays the same and F0 is gone.
            if (count > 1) Assert.Equal(2, me.targetOpponentList.Count(c => c == me.targetOpponentList[0]));
        }
        // A lone foe has nobody to be replaced by, so it stays at the front.
        if (count == 1) Assert.Equal([foes[0]], fronts);
        else Assert.Equal(foes.Skip(1).ToHashSet(), fronts); // never the old front, every other one
    }

    [Fact]
    public void AttacksComeOncePerPassOfTheAttackClipAtTheSheetsSpeed()
    {
        var g = new GameFixture();
        var me = Soldier(g);
        // Placed on the animator's own object, where the clip's events look for a method by name.
        var counter = me.anim!.GameObject.AddComponent<FireCounter>();
        float speed = me.thisUnitData!.thisUnitDefination.shootSpeed;
        Assert.Equal(speed, me.anim.GetFloat("Speed"));

        me.anim.SetBool("shoot", true);
        g.Frames(240); // four seconds

        // One pass takes a second at speed 1, so a speed of 1.5 gives 6 attacks in four seconds.
        // One more or less is allowed for where the clip starts and stops.
        Assert.InRange(counter.fires, (int)(4 * speed) - 1, (int)(4 * speed) + 1);
    }

    /// <summary>
    /// The method names must equal the clip's event names, or the events will not reach the
    /// counter.
    /// </summary>
    private sealed class FireCounter : Behaviour
    {
        public int fires, releases;
        public void FireTrigger() => fires++;
        public void SpawnArrow() => releases++;
    }

    [Fact]
    public void TheAttackEventStartsAnAttackOnlyWhileTheBattleRuns()
    {
        var g = new GameFixture();
        var me = Soldier(g);
        var foe = StandIn("Foe", me.Transform.Position + new Vector3(0f, 0f, -1f));
        FightAgainst(g, me, foe);
        // A starting value other than 0, because an accepted event shows itself by resetting this
        // to 0.
        me.attackHandler!.animationDeltaTime = 1f;

        GlobalData.isInGamePlay = false;
        me.animationTrigger!.FireTrigger();
        Assert.Equal(1f, me.attackHandler.animationDeltaTime);

        GlobalData.isInGamePlay = true;
        me.animationTrigger.FireTrigger();
        Assert.Equal(0f, me.attackHandler.animationDeltaTime);
    }

    [Fact]
    public void AThrowersReleaseEventComesBeforeItsAttackEvent()
    {
        var g = new GameFixture();
        var archer = g.Catalogue.GetTemplate("Archer", 0)!.GetComponent<UnitDataHandler>()!.unitPlayerList[0];
        var clip = archer.anim!.Controller!.FindState(FighterAnimation.Shoot)!.Clip!;
        var names = clip.Events.Select(e => e.FunctionName).ToArray();
        // The whole list is compared, so a swapped pair fails, and so does a missing or additional
        // event.
        Assert.Equal(["SpawnArrow", "FireTrigger"], names);
    }

    [Fact]
    public void ARidersMountRunsAttacksAndFallsWithIt()
    {
        var g = new GameFixture();
        g.Army.SpawnUnitInPlayerGrid(g.Cell(8), "HorseSpearMan", 0, false);
        g.Frames(2);
        var rider = g.Cell(8).currentStandingUnit!.unitPlayerList[0];
        var mount = rider.anim!.Transform.Find(FighterAnimation.MountNode)!.GetComponent<Animator>()!;
        var ah = rider.attackHandler!;
        // The handler passes run, shoot and die on to this second animator once it has been handed
        // over.
        ah.SetSeconderyAnimatior(mount);

        ah.UpdateAnimation(rider.runHash, true);
        Assert.True(mount.GetBool("run"));
        ah.TriggerFireAnimation(true);
        Assert.True(mount.GetBool("shoot"));

        GlobalData.isInGamePlay = true;
        // Damage large enough to kill in one blow, with no attacker given.
        rider.healthHandler!.ReduceHealth(1e6f, null);
        Assert.True(rider.anim.GetBool("die"));
        Assert.True(mount.GetBool("die"));
    }

    [Fact]
    public void AtDeathWeaponsWithTheirOwnBodyFallFreeAndTheRestStay()
    {
        var g = new GameFixture();
        var me = Soldier(g);
        var ah = me.attackHandler!;
        // Copied before the holster joins the list, so it holds just the weapons that are expected
        // to fall.
        var loose = ah.weaponMeshList.ToList();
        Assert.NotEmpty(loose);
        // The counter-example: a weapon part without a Rigidbody, which must keep its parent and
        // its layer.
        var fixedPart = new GameObject("Holster");
        fixedPart.Transform.SetParent(me.anim!.Transform, false);
        ah.weaponMeshList.Add(fixedPart.AddComponent<MeshRenderer>());

        GlobalData.isInGamePlay = true;
        me.healthHandler!.ReduceHealth(1e6f, null);

        Assert.All(loose, w =>
        {
            Assert.Equal(GameLayers.DroppedWeapon, w.GameObject.Layer);
            Assert.Null(w.Transform.Parent);
            var rb = w.GetComponent<Rigidbody>()!;
            Assert.True(rb.Enabled);
            Assert.False(rb.IsKinematic);
            Assert.True(rb.UseGravity);
            var col = w.GetComponent<Collider>()!;
            Assert.True(col.Enabled);
            Assert.False(col.IsTrigger);
        });
        Assert.Same(me.anim.Transform, fixedPart.Transform.Parent);
        Assert.Equal(0, fixedPart.Layer);

        var w0 = loose[0].Transform;
        float y = w0.Position.Y;
        g.Frames(30);
        Assert.True(w0.Position.Y < y || w0.Position.Y < 0.2f); // it falls (or already lies on the ground)
    }

    [Fact]
    public void TheLivingWalkThroughAWeaponDroppedAtDeath()
    {
        var g = new GameFixture();
        var army = g.Army.playerCommonViewList.Where(c => !c.isThisPlayerSelf).ToList();
        var (dead, walker) = (army[0], army[1]);
        GlobalData.isInGamePlay = true;
        dead.healthHandler!.ReduceHealth(1e6f, null);
        var weapon = dead.attackHandler!.weaponMeshList.First(w => w.GetComponent<Rigidbody>()).Transform;
        // Two and a half seconds at 60 frames a second. The resting place must be final, or later
        // settling would pass for a push.
        g.Frames(150); // it falls and comes to rest
        var rest = weapon.Position;

        // a fighter of the army, its body switched on as in a fight, walks straight through where it lies
        walker.playerCollider!.Enabled = true;
        walker.Transform.Position = new Vector3(rest.X - 1.2f, 0f, rest.Z);
        g.Frames(2);
        // 25 steps of 0.1 lead from 1.2 units before the weapon to 1.2 beyond it, crossing its
        // exact X at i = 0.
        for (int i = -12; i <= 12; i++)
        {
            // Moved through the physics body and not the transform, so a contact, if the layers
            // allowed one, would push the weapon.
            walker.playerRb!.MovePosition(new Vector3(rest.X + 0.1f * i, 0f, rest.Z));
            // Two frames last about 0.033 s, enough for at least one physics step of 0.02 s per
            // move.
            g.Frames(2);
        }

        Assert.True(Vector3.Distance(rest, weapon.Position) < 0.01f, $"the weapon moved from {rest} to {weapon.Position}");
    }

    [Fact]
    public void WeaponsDroppedWhereTwoFellTogetherEachLieOnTheGround()
    {
        var g = new GameFixture();
        var army = g.Army.playerCommonViewList.Where(c => !c.isThisPlayerSelf).Take(2).ToList();
        // With the same place and rotation both weapons begin their fall in the same pose, so they
        // can only end apart if they touch each other.
        army[1].Transform.Position = army[0].Transform.Position;
        army[1].Transform.Rotation = army[0].Transform.Rotation;
        g.Frames(2);
        GlobalData.isInGamePlay = true;
        foreach (var cv in army) cv.healthHandler!.ReduceHealth(1e6f, null);
        var weapons = army.Select(cv => cv.attackHandler!.weaponMeshList.First(w => w.GetComponent<Rigidbody>()).Transform).ToList();
        g.Frames(150); // they fall and come to rest

        // the second lies where the first does, in it, not on top of it nor shoved aside
        Assert.True(Vector3.Distance(weapons[0].Position, weapons[1].Position) < 0.01f, $"{weapons[0].Position} and {weapons[1].Position}");
    }
}
