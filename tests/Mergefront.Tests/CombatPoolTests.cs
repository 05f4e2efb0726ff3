/*
 * Tests the two pools that hand out reusable objects. Puller files one entry per tag: orgObj is
 * the switched-off snapshot to clone from, objList holds returned objects, spares holds clones
 * made ahead of need, and made counts the clones. GetThisBullet takes from objList first, then
 * from spares, then makes a batch; RestockToPull brings an object back at once or after a delay
 * marked by its layer. ObjectPool is simpler, matching by name and treating a switched-off clone
 * as free. The last tests check that shots leaving the physics early still come home whole.
 */
using Mergefront.Army;
using Mergefront.Combat;
using Mergefront.Engine;
using Mergefront.Engine.Particles;

namespace Mergefront.Tests;

[Collection("game")]
public sealed class CombatPoolTests
{
    /// <summary>Counts how often anything it sits on wakes up.</summary>
    private sealed class WakeProbe : Behaviour
    {
        /// <summary>
        /// Static, so it also counts the snapshot and clone that the pool makes itself, and it has
        /// to be set to zero before each use.
        /// </summary>
        public static int enables;
        protected override void OnEnable() => enables++;
    }

    /// <summary>
    /// Builds a source object for the pool. The child's name shows later which template a clone was
    /// copied from, which the tag cannot tell when two templates share it. It is switched off
    /// unless asked otherwise.
    /// </summary>
    private static GameObject Template(string name, string tag, string child = "Part", bool active = false)
    {
        var go = new GameObject(name) { Tag = tag };
        new GameObject(child).Transform.SetParent(go.Transform, false);
        go.SetActive(active);
        return go;
    }

    private static Puller Pool(GameFixture g) => g.Registry.pullerController;

    [Fact]
    public void TheFirstRequestFilesASwitchedOffSnapshotAndHandsOutASecondClone()
    {
        var g = new GameFixture();
        var pool = Pool(g);
        // The pool already has entries of its own, so the test compares with this count and finds
        // the new entry at the end of the list.
        int before = pool.puller.Count;
        var refObj = Template("Spark", "spark", active: true);
        refObj.Layer = 5;
        refObj.AddComponent<WakeProbe>();
        // Reset after the probe is added, because refObj is active and adding it may already have
        // counted as a wake-up.
        WakeProbe.enables = 0;

        var got = pool.GetThisBullet(refObj)!;

        Assert.Equal(before + 1, pool.puller.Count);
        var entry = pool.puller[^1];
        Assert.NotSame(refObj, entry.orgObj);
        Assert.NotSame(refObj, got);
        Assert.NotSame(entry.orgObj, got);
        Assert.False(entry.orgObj!.ActiveSelf);
        Assert.Equal("spark", entry.orgObj.Tag);
        // objList holds only what has been returned, so the clone just handed out is not in it.
        Assert.Empty(entry.objList);
        Assert.False(got.ActiveSelf);
        Assert.Equal("spark", got.Tag);
        Assert.Equal(0, WakeProbe.enables); // neither the snapshot nor the clone came alive
        // The active object passed in is only copied: it stays switched on, on its own layer and
        // without a parent.
        Assert.True(refObj.ActiveSelf);
        Assert.Equal(5, refObj.Layer);
        Assert.Null(refObj.Transform.Parent);
    }

    [Fact]
    public void ReturnedObjectsComeBackOutOldestFirstThenFreshClonesOfTheFirstTemplate()
    {
        var g = new GameFixture();
        var pool = Pool(g);
        var first = Template("Shell", "shell", child: "One");
        var second = Template("OtherShell", "shell", child: "Two");

        var a = pool.GetThisBullet(first)!;
        var b = pool.GetThisBullet(second)!;
        Assert.Single(pool.puller, e => e.orgObj!.Tag == "shell"); // one entry per tag
        Assert.NotNull(b.Transform.Find("One"));                    // cloned from the template asked for first
        Assert.Null(b.Transform.Find("Two"));

        // A negative delay returns the object at once, so a is filed before b.
        pool.RestockToPull(a, -1f);
        pool.RestockToPull(b, -1f);
        // First in, first out: a comes back before b. Which template is passed makes no difference
        // beyond its tag, so the two are swapped here on purpose.
        Assert.Same(a, pool.GetThisBullet(second));
        Assert.Same(b, pool.GetThisBullet(first));
        // Both returned objects are out again, so this one is a new clone, still made from the
        // template with the child One.
        var c = pool.GetThisBullet(second)!;
        Assert.NotSame(a, c);
        Assert.NotSame(b, c);
        Assert.NotNull(c.Transform.Find("One"));
        Assert.False(c.ActiveSelf);
    }

    [Fact]
    public void ATagThatKeepsRunningDryMakesItsClonesInBatchesAndHandsEachOutOnce()
    {
        var g = new GameFixture();
        var pool = Pool(g);
        var template = Template("Pelletish", "pelletish");
        var handed = new HashSet<GameObject>();
        int batches = 0, lastMade = 0;
        PullInfo? entry = null;
        // Nothing is returned during these requests, so each of them has to be met by a clone not
        // handed out before.
        for (int i = 0; i < 400; i++)
        {
            var got = pool.GetThisBullet(template)!;
            Assert.True(handed.Add(got), "an object still out was handed out again");
            Assert.False(got.ActiveSelf);
            // The entry exists only after the first request, so it is looked up inside the loop,
            // and only once.
            entry ??= pool.puller.Find(e => e.orgObj!.Tag == "pelletish")!;
            // No rise in made means that the request was served from spares; a rise marks a new
            // batch, whose size is the difference.
            if (entry.made == lastMade) continue;
            batches++;
            Assert.InRange(entry.made - lastMade, 1, Puller.MaxBatch);
            lastMade = entry.made;
        }
        // The books have to balance: each clone made is either out or still waiting as a spare.
        Assert.Equal(entry!.made, handed.Count + entry.spares.Count);
        Assert.InRange(batches, 2, 40); // a clone per request would be 400

        // one handed back goes out again before any clone made ahead of need
        var back = handed.First();
        // The number of spares must not change, which shows that the returned object was used in
        // place of one of them.
        int spares = entry.spares.Count;
        pool.RestockToPull(back, -1f);
        Assert.Same(back, pool.GetThisBullet(template));
        Assert.Equal(spares, entry.spares.Count);
        // spares destroyed while they wait are passed over
        foreach (var s in entry.spares) EngineObject.Destroy(s);
        // The frame lets the destruction take effect. The dead clones are still listed in spares,
        // so the pool itself has to skip them and make a new batch.
        g.Frames(1);
        var fresh = pool.GetThisBullet(template)!;
        Assert.False(fresh.IsDestroyed);
        Assert.DoesNotContain(fresh, handed);
        // A batch is a quarter of what was made so far, in whole numbers, at least 1 and at most
        // MaxBatch. With 40 made it is 10 if MaxBatch allows; with 3 made the division gives 0, so
        // it is 1. No batch was made since the loop, so lastMade is still the count to start from.
        Assert.Equal(lastMade + Math.Clamp(lastMade / 4, 1, Puller.MaxBatch), entry.made); // the next batch
    }

    /// <summary>
    /// A tag stocked before the fight hands out its stocked clones in the order they were made and
    /// makes no batch while no more than those are out; each shows the first time (its return wait
    /// started, its sparks emitted) without making anything for the collector, and goes home by itself.
    /// </summary>
    [Fact]
    public void AStockedTagHandsOutItsClonesWithoutABatchAndTheyShowWithoutAllocating()
    {
        var g = new GameFixture();
        var pool = Pool(g);
        const int stocked = 12;
        // effects of another kind shown and gone home first: what every effect shares (the live
        // lists, the routine scheduler) has room for as many as show at once below
        pool.Stock(pool.sowrodSlashParticle, 2 * stocked);
        var slash = pool.puller.Find(e => e.orgObj!.Tag == pool.sowrodSlashParticle!.Tag)!;
        for (int i = 0; i < 2 * stocked; i++) pool.GetThisBullet(pool.sowrodSlashParticle)!.SetActive(true);
        g.Frames(2);
        // All 24 slashes have to be home before counting starts, so that none of them is still
        // using the shared lists.
        Assert.True(g.RunUntil(() => slash.objList.Count == 2 * stocked, 5f));

        pool.Stock(pool.basicHitParticle, 2 * stocked);
        var entry = pool.puller.Find(e => e.orgObj!.Tag == pool.basicHitParticle!.Tag)!;
        Assert.Equal(2 * stocked, entry.made);
        // A copy, because spares shrinks as the clones are handed out.
        var order = entry.spares.ToList();
        // Room for all 24 is taken up front; a list growing during the measured run would itself
        // allocate and spoil the count.
        var got = new List<GameObject>(2 * stocked);
        // Shows n effects and runs two frames, so starting the return wait and emitting the first
        // sparks both fall inside the measured stretch.
        void Show(int n)
        {
            for (int i = 0; i < n; i++)
            {
                var fx = pool.GetThisBullet(pool.basicHitParticle)!;
                fx.SetActive(true);
                got.Add(fx);
            }
            g.Frames(2);
        }
        // the first ones shown make the wait of their length; the rest are still new when they show
        Show(stocked);
        long before = GC.GetAllocatedBytesForCurrentThread();
        Show(stocked);
        // Worked out before the assertion is called, so that nothing the assertion allocates can
        // enter the count. Only this thread's allocations are included.
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0L, bytes);
        // Matching the stocked order one for one also shows that no effect was used twice, so the
        // second twelve really were on their first showing.
        Assert.Equal(order, got);
        Assert.Equal(2 * stocked, entry.made);
        Assert.All(got, fx => Assert.True(fx.GetComponent<ParticleSystem>()!.ParticleCount > 0));
        Assert.True(g.RunUntil(() => entry.objList.Count == 2 * stocked, 5f));
    }

    /// <summary>
    /// A crowd of shotgunners has every first attack's pellets in the pool once the fight is
    /// readied, so the volleys of the whole front make no clone in the middle of the fight.
    /// </summary>
    [Fact]
    public void TheFirstVolleysOfACrowdComeFromPelletsMadeBeforeTheFight()
    {
        var g = new GameFixture();
        Scene.BattleStart.PlaceArmy([new Content.Placement("ShotGunner", 2, 0), new Content.Placement("ShotGunner", 2, 1), new Content.Placement("ShotGunner", 2, 2)]);
        g.Frames(3);
        int gunners = g.Army.playerCommonViewList.Count(cv => cv.GetComponentInChildren<ShotGunHandler>());
        Assert.True(gunners >= 3);
        Core.GlobalData.isInGamePlay = true;
        g.Levels.DoStartFight();

        var pellets = Pool(g).puller.Find(e => e.orgObj!.Tag == ShotGunHandler.PoolTag)!;
        // The stock is exactly one volley for each gunner, and all of it still waits as spares
        // since nobody has fired yet.
        Assert.Equal(gunners * ShotGunHandler.Pellets, pellets.made);
        Assert.Equal(pellets.made, pellets.spares.Count);
        // until the first pellet of the battle comes home, every one out is from that stock
        Assert.True(g.RunUntil(() => pellets.spares.Count < pellets.made, 20f));
        Assert.True(g.RunUntil(() => pellets.objList.Count > 0, 10f));
        Assert.Equal(gunners * ShotGunHandler.Pellets, pellets.made);
    }

    [Fact]
    public void AReturnedObjectIsSwitchedOffOnLayerZeroUnderThePool()
    {
        var g = new GameFixture();
        var pool = Pool(g);
        var obj = pool.GetThisBullet(Template("Arrowish", "arrowish"))!;
        var holder = new GameObject("Holder");
        // Parent, layer and active state are all changed first, so that the return has something
        // to undo in each of them.
        obj.Transform.SetParent(holder.Transform, false);
        obj.Layer = GameLayers.Player;
        obj.SetActive(true);

        pool.RestockToPull(obj, -1f);

        Assert.False(obj.ActiveSelf);
        Assert.Equal(0, obj.Layer);
        Assert.Same(pool.Transform, obj.Transform.Parent);
        Assert.Contains(obj, pool.puller.Find(e => e.orgObj!.Tag == "arrowish")!.objList);
    }

    [Fact]
    public void ReturningAnObjectOfAnUnknownTagLeavesItAlone()
    {
        var g = new GameFixture();
        var pool = Pool(g);
        // This tag was never requested, so the pool has no entry to file the object under. The
        // frames run below would show a change that came late.
        var stranger = new GameObject("Stranger") { Tag = "never-asked", Layer = 4 };
        int entries = pool.puller.Count;

        pool.RestockToPull(stranger, -1f);
        g.Frames(2);

        Assert.True(stranger.ActiveSelf);
        Assert.Equal(4, stranger.Layer);
        Assert.Null(stranger.Transform.Parent);
        Assert.Equal(entries, pool.puller.Count);
    }

    [Fact]
    public void ADelayedReturnWaitsOnTheWaitingLayerThenFilesTheObject()
    {
        var g = new GameFixture();
        var pool = Pool(g);
        var obj = pool.GetThisBullet(Template("Bomb", "bombish"))!;
        var entry = pool.puller.Find(e => e.orgObj!.Tag == "bombish")!;
        obj.SetActive(true);
        double start = Time.TimeAsDouble;

        // With a positive delay the object stays on and only changes layer at once; that layer is
        // the mark of a pending return.
        pool.RestockToPull(obj, 0.5f);
        Assert.Equal(GameLayers.PoolWaiting, obj.Layer);
        // Fifteen frames have to end before the half second is up, so the object must still be
        // out.
        g.Frames(15);
        Assert.Empty(entry.objList);
        Assert.True(obj.ActiveSelf);
        Assert.Equal(GameLayers.PoolWaiting, obj.Layer);

        Assert.True(g.RunUntil(() => entry.objList.Contains(obj), 2f));
        double waited = Time.TimeAsDouble - start;
        Assert.InRange(waited, 0.5, 0.5 + 2.5 * GameFixture.Frame);
        Assert.False(obj.ActiveSelf);
        Assert.Equal(0, obj.Layer);
    }

    [Fact]
    public void MovingTheObjectOffTheWaitingLayerCancelsItsDelayedReturn()
    {
        var g = new GameFixture();
        var pool = Pool(g);
        var obj = pool.GetThisBullet(Template("Poison", "poisonish"))!;
        var entry = pool.puller.Find(e => e.orgObj!.Tag == "poisonish")!;
        obj.SetActive(true);

        pool.RestockToPull(obj, 0.3f);
        g.Frames(3);
        // The wait is cancelled without a call to the pool: any other layer means the object is
        // back in use. The 60 frames after it have to run past the 0.3 s, or the check would prove
        // nothing.
        obj.Layer = GameLayers.Player;
        g.Frames(60);

        Assert.Empty(entry.objList);
        Assert.True(obj.ActiveSelf);
        Assert.Equal(GameLayers.Player, obj.Layer);
    }

    [Fact]
    public void ACancelledWaitStaysCancelledWhenTheObjectStartsWaitingAgain()
    {
        var g = new GameFixture();
        var pool = Pool(g);
        var obj = pool.GetThisBullet(Template("Missile", "missileish"))!;
        var entry = pool.puller.Find(e => e.orgObj!.Tag == "missileish")!;
        obj.SetActive(true);

        pool.RestockToPull(obj, 0.3f);
        g.Frames(3);
        obj.Layer = GameLayers.Player;   // taken off the mark: the first wait ends here
        g.Frames(3);
        pool.RestockToPull(obj, 1f);     // and a new, longer wait starts
        // This point has to lie beyond the 0.3 s of the first wait and short of the 1 s of the
        // second. A pool that checked only the layer would file the object here, because the
        // second call put the mark back.
        g.Frames(40);                    // past the end of the first wait
        Assert.Empty(entry.objList);
        Assert.True(g.RunUntil(() => entry.objList.Contains(obj), 2f));
    }

    [Fact]
    public void AnEarlyReturnCancelsThePendingDelayedOne()
    {
        var g = new GameFixture();
        var pool = Pool(g);
        var obj = pool.GetThisBullet(Template("Hammer", "hammerish"))!;
        var entry = pool.puller.Find(e => e.orgObj!.Tag == "hammerish")!;
        obj.SetActive(true);

        pool.RestockToPull(obj, 0.3f);
        g.Frames(2);
        // The immediate return files the object while its delayed one is still running.
        pool.RestockToPull(obj, -1f);
        g.Frames(60);

        Assert.Single(entry.objList); // filed once, not a second time when the wait ran out
        Assert.Equal(0, obj.Layer);
    }

    [Fact]
    public void AnEffectReturnsItselfAfterItsTimeUnlessSwitchedOffFirst()
    {
        var g = new GameFixture();
        var pool = Pool(g);
        var template = Template("Puff", "puff");
        // Put on the template before the first request, so the snapshot and each clone carry it
        // with the same time.
        template.AddComponent<AddSelfToPull>().defaultTime = 0.4f;
        var early = pool.GetThisBullet(template)!;
        var late = pool.GetThisBullet(template)!;
        var entry = pool.puller.Find(e => e.orgObj!.Tag == "puff")!;

        late.SetActive(true);
        early.SetActive(true);
        g.Frames(6);
        // Switching it off by hand ends its timer but does not file it, so after 60 more frames
        // only the other one is in objList.
        early.SetActive(false);
        Assert.True(g.RunUntil(() => entry.objList.Contains(late), 1f));
        g.Frames(60);

        Assert.Equal([late], entry.objList);
        Assert.False(late.ActiveSelf);
    }

    [Fact]
    public void ThePoolHoldsTheSixSharedEffectsEachUnderATagOfItsOwn()
    {
        var g = new GameFixture();
        var pool = Pool(g);
        GameObject?[] fx = [pool.deadCoinParticle, pool.sowrodSlashParticle, pool.basicHitParticle,
            pool.smallExplosionParticle, pool.poisonExplosion, pool.thunderExplosion];
        Assert.All(fx, f =>
        {
            Assert.NotNull(f);
            Assert.False(f.ActiveSelf);
            Assert.NotNull(f.GetComponent<ParticleSystem>());
            Assert.NotNull(f.GetComponent<AddSelfToPull>());
        });
        // The pool tells kinds apart by tag alone, so two effects sharing one would be handed out
        // in place of each other.
        Assert.Equal(6, fx.Select(f => f!.Tag).Distinct().Count());

        // a burst plays where it is put and goes home by itself
        var coin = pool.GetThisBullet(pool.deadCoinParticle)!;
        coin.Transform.Position = new System.Numerics.Vector3(1f, 2f, 3f);
        coin.SetActive(true);
        g.Frames(2);
        Assert.True(coin.GetComponent<ParticleSystem>()!.ParticleCount > 0);
        var entry = pool.puller.Find(e => e.orgObj!.Tag == pool.deadCoinParticle!.Tag)!;
        Assert.True(g.RunUntil(() => entry.objList.Contains(coin), 3f));
    }

    [Fact]
    public void AnObjectPoolPreloadsItsClonesAndHandsOutFreeOnesByName()
    {
        var g = new GameFixture();
        var holder = new GameObject("Sounds");
        // Switched off while it is set up, so that the pool starts only after its templates are in
        // place; preloading happens when the holder is switched on.
        holder.SetActive(false);
        var op = holder.AddComponent<ObjectPool>();
        var ts = new[] { Template("Click", "Untagged"), Template("Pop", "Untagged"), Template("Ding", "Untagged") };
        op.templates = ts;
        holder.SetActive(true);

        // 20 clones for each of the 3 templates, the default number, make 60.
        Assert.Equal(60, op.list.Count);
        Assert.Equal(60, op.count);
        Assert.All(op.list, o => { Assert.False(o.ActiveSelf); Assert.Same(holder.Transform, o.Transform.Parent); });
        Assert.Equal(20, op.list.Count(o => o.Name == "Pop"));

        var pop = op.Pool(ts[1]);
        Assert.Equal("Pop", pop.Name);
        Assert.False(pop.ActiveSelf);
        // Being switched off is what makes a clone free, so until the caller switches it on the
        // same one is handed out again. A template's index works as well as the template itself.
        Assert.Same(pop, op.Pool(1)); // still switched off: still free
        pop.SetActive(true);
        Assert.NotSame(pop, op.Pool(ts[1]));
        Assert.Same(ts[0], op.firstTemplate);
        Assert.Equal("Click", op.PoolFirstTemplate().Name);
        // Still 60, because a free clone was found for each request and none had to be made.
        Assert.Equal(60, op.count);
    }

    [Fact]
    public void AnObjectPoolCloneWhoseNameChangedIsNeverReused()
    {
        var g = new GameFixture();
        var holder = new GameObject("Pool");
        holder.SetActive(false);
        var op = holder.AddComponent<ObjectPool>();
        var t = Template("Shot", "Untagged");
        op.templates = [t];
        // With a single preloaded clone, the next request either reuses it or has to make another.
        op.noOfPreloadObjects = 1;
        holder.SetActive(true);

        var only = op.Pool(t);
        // Clones are matched to their template by name. The renamed one is still switched off, yet
        // it is passed over, and a second clone brings the count to 2.
        only.Name = "Renamed";
        var next = op.Pool(t);
        Assert.NotSame(only, next);
        Assert.Equal("Shot", next.Name);
        Assert.Equal(2, op.count);

        op.Remove(next);
        Assert.Equal(1, op.count);
        Assert.False(next.IsDestroyed); // taken off the list, the clone itself lives on
        op.DestroyObjects();
        Assert.Equal(0, op.count);
        Assert.Empty(op.list);
    }

    [Fact]
    public void AnObjectPoolWithoutPreloadingGrowsOnDemand()
    {
        var g = new GameFixture();
        var holder = new GameObject("Pool");
        holder.SetActive(false);
        var op = holder.AddComponent<ObjectPool>();
        var t = Template("Shot", "Untagged");
        op.templates = [t];
        op.autoPreload = false;
        holder.SetActive(true);

        Assert.Empty(op.list);
        var a = op.Pool(t);
        Assert.Single(op.list);
        Assert.Same(a, op.Pool(t));
        // Preloading fills up to 20 and does not add 20 more: the clone made on demand counts, so
        // 19 are added to it.
        op.PreloadObjects();
        Assert.Equal(20, op.count);
    }

    // shots of the player's side fired in a quiet corner beyond the field's west edge (x = -7)
    private static readonly System.Numerics.Vector3 West = new(-15f, 0f, 0f);

    [Fact]
    public void AShotFlyingOffBeyondEverythingItMayHitLeavesThePhysicsYetFliesOnAndGoesBackOnTime()
    {
        var bed = new ProjectileBed();
        var shooter = bed.Fighter(true, West);
        bed.Fighter(false, new System.Numerics.Vector3(0f, 0f, 0f)); // the only enemy, inside the field
        var pellet = bed.Load<ShotGunBulletHandler>(bed.Set.ShotGunPellet, shooter, West + new System.Numerics.Vector3(-0.5f, 0.55f, 0f));
        var box = pellet.GetComponent<Engine.Physics.BoxCollider>()!;

        pellet.ShootTheBullet(new System.Numerics.Vector3(-1f, 0f, 0f)); // west, away from the field and the enemy
        double fired = bed.Now;
        bed.G.Frames(3);
        var p = pellet.Transform.Position;
        // Sitting out takes the box away from physics queries while Enabled stays true, so code
        // that looks at Enabled sees no difference.
        Assert.True(box.SitsOut);
        Assert.True(box.Enabled);
        Assert.DoesNotContain(box, Engine.Physics.Physics.OverlapSphere(p, 1f)); // no shape in the broad phase
        bed.G.Frames(10);
        Assert.True(pellet.Transform.Position.X < p.X - 2f, "it still flies on, seen");

        Assert.True(bed.G.RunUntil(() => !pellet.GameObject.ActiveSelf, 3f));
        // Leaving the physics must not change when the pellet comes home: it still flies for the
        // full MissTime. The small margin below is for rounding, the three frames above for the
        // frame on which the return is noticed.
        Assert.InRange(bed.Now - fired, ShotGunBulletHandler.MissTime - 1e-4, ShotGunBulletHandler.MissTime + 3 * GameFixture.Frame);
        Assert.True(bed.Idle(pellet.GameObject));

        // fetched again it is whole: back in the physics, and it strikes
        var foe = bed.Fighter(false, West + new System.Numerics.Vector3(0f, 0f, -4f));
        // The pellet came back to the pool, so this load gets the same object again. Its box must
        // have rejoined the physics by then, or it would fly through the enemy standing 3.5 units
        // ahead.
        var again = bed.Load<ShotGunBulletHandler>(bed.Set.ShotGunPellet, shooter, West + new System.Numerics.Vector3(0f, 0.55f, -0.5f));
        Assert.Same(pellet, again);
        Assert.False(box.SitsOut);
        again.ShootTheBullet(new System.Numerics.Vector3(0f, 0f, -1f));
        Assert.True(bed.G.RunUntil(() => !again.GameObject.ActiveSelf, 1f));
        Assert.True(ProjectileBed.Health(foe) < 100f);
    }

    [Theory]
    [InlineData(-8f)]   // a fighter standing off the field, in the way
    [InlineData(-25f)]  // far out: the shot stays in play all the way to it
    public void AShotStaysInPlayWhileAnythingItMayHitLiesAhead(float foeX)
    {
        var bed = new ProjectileBed();
        var shooter = bed.Fighter(true, new System.Numerics.Vector3(-10f, 0f, 0f));
        var foe = bed.Fighter(false, new System.Numerics.Vector3(foeX, 0f, 0f));
        var pellet = bed.Load<ShotGunBulletHandler>(bed.Set.ShotGunPellet, shooter, new System.Numerics.Vector3(-10.5f, 0.55f, 0f), speed: 25f);
        var box = pellet.GetComponent<Engine.Physics.BoxCollider>()!;
        // Aims at the foe from the shooter at x = -10: for -8 it fires east, for -25 west. The
        // pellet starts at -10.5, so it has 2.5 or 14.5 units to cover.
        var from = foeX < -10f ? -1f : 1f;
        pellet.ShootTheBullet(new System.Numerics.Vector3(from, 0f, 0f));

        // Stops at whichever comes first, a hit, leaving the physics or going home; the next
        // assertion then accepts only the hit.
        Assert.True(bed.G.RunUntil(() => pellet.isHit || box.SitsOut || !pellet.GameObject.ActiveSelf, 2.5f));
        Assert.True(pellet.isHit, "the shot left play before it reached the fighter in its way");
        Assert.True(ProjectileBed.Health(foe) < 100f);
        Assert.True(bed.G.RunUntil(() => !pellet.GameObject.ActiveSelf, 0.5f));
        Assert.True(bed.Idle(pellet.GameObject));
    }
}
