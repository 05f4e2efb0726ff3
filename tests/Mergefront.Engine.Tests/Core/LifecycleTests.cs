/*
 * Checks when the engine calls a behaviour's lifecycle methods and in what order. Small Probe
 * subclasses do one odd thing each (spawn, throw, switch others off) while the base class writes
 * their calls to the static Journal. A test makes a Harness first, because new GameObject is given
 * no world and the Harness sets one up and clears the Journal. It then builds objects, runs frames
 * and compares the recorded lines with the expected list, often clearing the Journal in between so
 * that the list covers one step.
 */
using Mergefront.Engine.Services;

namespace Mergefront.Engine.Tests.Core;

/// <summary>
/// The low order puts it ahead of the other probes here in a sorted batch, so what its Awake
/// publishes is ready for a Client that wakes later in the same batch.
/// </summary>
[ExecutionOrder(-100)]
internal sealed class Registry : Probe
{
    /// <summary>
    /// Static, and the Harness does not reset it, so a test that reads it has to set it to null
    /// before and after.
    /// </summary>
    public static Registry? Instance;
    protected internal override void Awake() { base.Awake(); Instance = this; }
}

/// <summary>
/// Has no order attribute; the tests expect it to sort after -100 and before 10.
/// </summary>
internal sealed class Client : Probe
{
    public bool SawRegistry;
    /// <summary>
    /// The pattern rules out null, and the trailing r uses the engine object's conversion to bool,
    /// which is false once destroyed. A destroyed registry left in the static therefore counts as
    /// not seen.
    /// </summary>
    protected internal override void Awake() { base.Awake(); SawRegistry = Registry.Instance is { } r && r; }
}

/// <summary>
/// Order 100 makes it run after the other probes, so its counters also show whether a frame got
/// that far.
/// </summary>
[ExecutionOrder(100)]
internal sealed class Late : Probe { }

/// <summary>
/// Sits between a behaviour with no attribute and Late, so a sort has two positive orders to tell
/// apart.
/// </summary>
[ExecutionOrder(10)]
internal sealed class Ten : Probe { }

/// <summary>
/// Makes a Probe in the middle of a frame, from Update or from a fixed step, when the frame count
/// reaches the chosen number.
/// </summary>
internal sealed class Spawns : Probe
{
    /// <summary>
    /// Frames count from 1, so -1 matches none and the spawn stays off until a test sets a number.
    /// </summary>
    public int SpawnOnUpdate = -1;
    public int SpawnOnFixed = -1;
    public Probe? Made;

    protected internal override void Update()
    {
        // Calling the base first puts "spawner.Update" in the journal before the new object's
        // Awake and OnEnable, the order the test expects.
        base.Update();
        if (Time.FrameCount == SpawnOnUpdate) Made = new GameObject("made").AddComponent<Probe>();
    }

    protected internal override void FixedUpdate()
    {
        base.FixedUpdate();
        // One frame can hold several fixed steps with the same FrameCount; the null check keeps it
        // to one spawn.
        if (Time.FrameCount == SpawnOnFixed && Made is null) Made = new GameObject("madeInFixed").AddComponent<Probe>();
    }
}

/// <summary>
/// Turns off other behaviours from inside its own Update, one through Enabled and one through its
/// object's active flag, to cover both ways of leaving a running list.
/// </summary>
internal sealed class Switcher : Probe
{
    public Behaviour? Victim;
    public GameObject? VictimObject;
    protected internal override void Update()
    {
        base.Update();
        if (Victim is not null) Victim.Enabled = false;
        VictimObject?.SetActive(false);
    }
}

/// <summary>
/// Throws from the one call named in Where. The base call comes first, so the journal line and the
/// counter are there even when the call throws.
/// </summary>
internal sealed class Thrower : Probe
{
    /// <summary>
    /// Read at the moment of each call, so it must be set before that call. On an active object
    /// outside a deferral, AddComponent runs Awake at once, too early to choose "Awake".
    /// </summary>
    public string Where = "Update";
    protected internal override void Awake() { base.Awake(); if (Where == "Awake") throw new InvalidOperationException("boom in Awake"); }
    protected internal override void Start() { base.Start(); if (Where == "Start") throw new InvalidOperationException("boom in Start"); }
    protected internal override void Update() { base.Update(); if (Where == "Update") throw new InvalidOperationException("boom in Update"); }
}

/// <summary>
/// Overrides nothing, so it should not take a place in the list of Update calls.
/// </summary>
internal sealed class NoUpdate : Behaviour { }

public class LifecycleTests
{
    /// <summary>
    /// Adding to an active object runs Awake and OnEnable inside AddComponent, while Start waits
    /// for the next frame and is not repeated in the one after.
    /// </summary>
    [Fact]
    public void Awake_OnEnable_Start_then_the_frame_calls()
    {
        using var h = new Harness();
        var go = new GameObject("a");
        var p = go.AddComponent<Probe>();
        Assert.Equal(new[] { "a.Awake", "a.OnEnable" }, Journal.Lines);
        Assert.True(p.IsActiveAndEnabled);
        Journal.Clear();
        // A frame of 0.02 s yields one fixed step here, which lets the whole sequence be compared
        // exactly.
        h.Frame(0.02f);
        Assert.Equal(new[] { "a.Start", "a.FixedUpdate", "a.Update", "a.LateUpdate" }, Journal.Lines);
        Journal.Clear();
        h.Frame(0.02f);
        Assert.Equal(new[] { "a.FixedUpdate", "a.Update", "a.LateUpdate" }, Journal.Lines);
    }

    [Fact]
    public void Enabled_switches_OnEnable_and_OnDisable_and_the_frame_calls()
    {
        using var h = new Harness();
        var p = new GameObject("a").AddComponent<Probe>();
        h.Frame();
        Journal.Clear();
        p.Enabled = false;
        p.Enabled = false; // no change, no call
        Assert.Equal(new[] { "a.OnDisable" }, Journal.Lines);
        Assert.False(p.IsActiveAndEnabled);
        // Kept so the three disabled frames can be shown to add nothing, and the first frame after
        // enabling to add exactly one.
        int updates = p.Updates;
        h.Frames(3);
        Assert.Equal(updates, p.Updates);
        p.Enabled = true;
        Assert.Equal(new[] { "a.OnDisable", "a.OnEnable" }, Journal.Lines);
        h.Frame();
        Assert.Equal(updates + 1, p.Updates);
        Assert.Empty(Journal.Only(".Start")); // Start ran once, in the first frame (before the journal was cleared)
    }

    /// <summary>
    /// Walks through the combinations of parent active, child active and behaviour enabled. A
    /// behaviour is live when all of them are on, and OnEnable or OnDisable fires just when that
    /// combined state flips.
    /// </summary>
    [Fact]
    public void Active_in_hierarchy_changes_call_OnEnable_and_OnDisable_Awake_once()
    {
        using var h = new Harness();
        var parent = new GameObject("parent");
        var child = new GameObject("child");
        child.Transform.SetParent(parent.Transform);
        // Switched off before the probes are added, so Awake is held back until the first
        // activation.
        parent.SetActive(false);
        var pp = parent.AddComponent<Probe>();
        var cp = child.AddComponent<Probe>();
        Assert.Empty(Journal.Lines); // not active: no Awake yet

        parent.SetActive(true);
        // Activation goes down the hierarchy, and each object finishes its Awake and OnEnable pair
        // before the next begins.
        Assert.Equal(new[] { "parent.Awake", "parent.OnEnable", "child.Awake", "child.OnEnable" }, Journal.Lines);
        Journal.Clear();
        parent.SetActive(false);
        Assert.Equal(new[] { "parent.OnDisable", "child.OnDisable" }, Journal.Lines);
        Journal.Clear();
        child.SetActive(false); // already off in the hierarchy: nothing
        Assert.Empty(Journal.Lines);
        parent.SetActive(true);
        // The child's own flag is still off from the step above, so the parent's return does not
        // reach it.
        Assert.Equal(new[] { "parent.OnEnable" }, Journal.Lines);
        child.SetActive(true);
        Assert.Equal(new[] { "parent.OnEnable", "child.OnEnable" }, Journal.Lines);

        // a disabled behaviour does not come alive with its object
        Journal.Clear();
        cp.Enabled = false;
        parent.SetActive(false);
        parent.SetActive(true);
        // The child's OnDisable comes from the Enabled change, while everything was still live;
        // the two parent switches then touch the parent's probe alone.
        Assert.Equal(new[] { "child.OnDisable", "parent.OnDisable", "parent.OnEnable" }, Journal.Lines);
        Assert.False(cp.IsActiveAndEnabled);
        Assert.True(pp.IsActiveAndEnabled);

        // switching Enabled on an inactive object calls nothing; it takes effect when the object comes back
        Journal.Clear();
        parent.SetActive(false);
        cp.Enabled = true;
        Assert.Equal(new[] { "parent.OnDisable" }, Journal.Lines);
        parent.SetActive(true);
        Assert.Equal(new[] { "parent.OnDisable", "parent.OnEnable", "child.OnEnable" }, Journal.Lines);
        // The child awoke long ago, so coming back calls OnEnable without a second Awake.
        Assert.DoesNotContain("child.Awake", Journal.Lines);
    }

    /// <summary>
    /// Start belongs to the first frame in which the behaviour is live, not to its creation, and a
    /// later off and on does not bring it back.
    /// </summary>
    [Fact]
    public void Start_runs_once_before_the_first_Update()
    {
        using var h = new Harness();
        var p = new GameObject("a").AddComponent<Probe>();
        p.Enabled = false;
        h.Frames(2);
        Assert.Empty(Journal.Only(".Start")); // disabled before its first frame: no Start yet
        p.Enabled = true;
        h.Frame();
        Assert.Single(Journal.Only(".Start"));
        p.GameObject.SetActive(false);
        p.GameObject.SetActive(true);
        h.Frames(2);
        Assert.Single(Journal.Only(".Start"));
        int i = Journal.Lines.IndexOf("a.Start");
        // The suffix "Update" without a dot also matches FixedUpdate and LateUpdate, so none of
        // the three may come before Start.
        Assert.DoesNotContain(Journal.Lines.Take(i), l => l.EndsWith("Update", StringComparison.Ordinal));
        Assert.Contains("a.Update", Journal.Lines.Skip(i));
    }

    /// <summary>
    /// The new object wakes inside the spawner's Update but joins the frame calls one frame later.
    /// </summary>
    [Fact]
    public void An_object_made_during_Update_starts_next_frame_before_its_first_Update()
    {
        using var h = new Harness();
        var s = new GameObject("spawner").AddComponent<Spawns>();
        s.SpawnOnUpdate = 2;
        h.Frame(); // frame 1
        Journal.Clear();
        h.Frame(); // frame 2: spawns
        // Fixed steps are not the subject, so their lines are dropped. LateUpdate stays in, to
        // show that the new object gets none in the frame that made it.
        Assert.Equal(new[] { "spawner.Update", "made.Awake", "made.OnEnable", "spawner.LateUpdate" },
            Journal.Lines.Where(l => !l.EndsWith("FixedUpdate", StringComparison.Ordinal)).ToArray());
        Assert.Equal(0, s.Made!.Updates);
        Assert.Equal(0, s.Made.LateUpdates);
        Journal.Clear();
        h.Frame(); // frame 3
        var lines = Journal.Lines.Where(l => l.StartsWith("made.", StringComparison.Ordinal)).ToArray();
        // Start has to come first, even ahead of a fixed step that may fall in frame 3.
        Assert.Equal("made.Start", lines[0]);
        Assert.Contains("made.Update", lines);
        Assert.Equal(1, s.Made.Updates);
    }

    /// <summary>
    /// Pending Starts are run again after the fixed steps, so an object made there gets its Start,
    /// Update and LateUpdate in the same frame.
    /// </summary>
    [Fact]
    public void An_object_made_during_a_fixed_step_starts_before_that_frames_Update()
    {
        using var h = new Harness();
        var s = new GameObject("spawner").AddComponent<Spawns>();
        s.SpawnOnFixed = 2;
        h.Frame(0.02f);
        h.Frame(0.02f);
        var made = Journal.Of("madeInFixed");
        // There is no FixedUpdate in the list: the step that made the object does not call it as
        // well.
        Assert.Equal(new[] { "madeInFixed.Awake", "madeInFixed.OnEnable", "madeInFixed.Start", "madeInFixed.Update", "madeInFixed.LateUpdate" }, made);
    }

    /// <summary>
    /// Destroy only marks the object. Until the frame ends it still converts to true and gets its
    /// calls; then the child is torn down before its parent.
    /// </summary>
    [Fact]
    public void Destroy_calls_OnDisable_then_OnDestroy_at_the_end_of_the_frame()
    {
        using var h = new Harness();
        var go = new GameObject("a");
        var child = new GameObject("b");
        child.Transform.SetParent(go.Transform);
        go.AddComponent<Probe>();
        child.AddComponent<Probe>();
        h.Frame();
        Journal.Clear();
        EngineObject.Destroy(go);
        Assert.Empty(Journal.Lines);
        Assert.True(go);
        h.Frame();
        var teardown = Journal.Lines.Where(l => l.EndsWith("OnDisable", StringComparison.Ordinal) || l.EndsWith("OnDestroy", StringComparison.Ordinal)).ToArray();
        Assert.Equal(new[] { "b.OnDisable", "b.OnDestroy", "a.OnDisable", "a.OnDestroy" }, teardown);
        Assert.Contains("a.Update", Journal.Lines); // it still ran its frame
        // Skips to a.LateUpdate, drops it, then drops the lines of b that follow. What comes next
        // must be a.OnDisable, which places the teardown after LateUpdate.
        Assert.Equal("a.OnDisable", Journal.Lines.SkipWhile(l => l != "a.LateUpdate").Skip(1).SkipWhile(l => l.StartsWith("b.")).First());
        Assert.False(go);
    }

    /// <summary>
    /// Teardown mirrors what was set up: OnDestroy needs an earlier Awake, and OnDisable needs the
    /// behaviour to be live at that time.
    /// </summary>
    [Fact]
    public void OnDestroy_only_for_awoken_behaviours()
    {
        using var h = new Harness();
        var go = new GameObject("never");
        go.SetActive(false);
        var p = go.AddComponent<Probe>();
        EngineObject.Destroy(go);
        h.Frame();
        Assert.Empty(Journal.Lines);
        // Destroyed all the same, though it heard nothing.
        Assert.False(p);

        var live = new GameObject("live").AddComponent<Probe>();
        live.GameObject.SetActive(false);
        Journal.Clear();
        // Destroys the component alone, so its GameObject must still be alive below.
        EngineObject.Destroy(live);
        h.Frame();
        Assert.Equal(new[] { "live.OnDestroy" }, Journal.Lines); // awoken, but not live: no OnDisable
        Assert.False(live);
        Assert.True(live.GameObject);
    }

    /// <summary>
    /// DestroyImmediate tears down during the call, before the first frame, and the Start that was
    /// waiting must be dropped with it.
    /// </summary>
    [Fact]
    public void A_never_started_behaviour_gets_no_frame_calls_after_being_destroyed()
    {
        using var h = new Harness();
        var p = new GameObject("a").AddComponent<Probe>();
        h.World.DestroyImmediate(p);
        h.Frame();
        Assert.Equal(new[] { "a.Awake", "a.OnEnable", "a.OnDisable", "a.OnDestroy" }, Journal.Lines);
    }

    /// <summary>
    /// The objects are made in the order 100, none, 10, -100, so a result in creation order would
    /// fail.
    /// </summary>
    [Fact]
    public void Execution_order_sorts_Awake_OnEnable_Start_and_the_frame_calls()
    {
        using var h = new Harness();
        using (h.World.Lifecycle.DeferActivation())
        {
            new GameObject("late").AddComponent<Late>();
            new GameObject("plain").AddComponent<Client>();
            new GameObject("ten").AddComponent<Ten>();
            new GameObject("registry").AddComponent<Registry>();
            // Inside the scope even Awake is held back; closing it sorts the batch and wakes each
            // behaviour with its Awake and OnEnable together.
            Assert.Empty(Journal.Lines);
        }
        Assert.Equal(new[]
        {
            "registry.Awake", "registry.OnEnable", "plain.Awake", "plain.OnEnable", "ten.Awake", "ten.OnEnable", "late.Awake", "late.OnEnable",
        }, Journal.Lines);
        Journal.Clear();
        h.Frame(0.02f);
        string[] order = { "registry", "plain", "ten", "late" };
        Assert.Equal(order.Select(o => o + ".Start"), Journal.Only(".Start"));
        Assert.Equal(order.Select(o => o + ".FixedUpdate"), Journal.Only(".FixedUpdate"));
        // The dot in ".Update" keeps the FixedUpdate and LateUpdate lines out.
        Assert.Equal(order.Select(o => o + ".Update"), Journal.Lines.Where(l => l.EndsWith(".Update", StringComparison.Ordinal)));
        Assert.Equal(order.Select(o => o + ".LateUpdate"), Journal.Only(".LateUpdate"));
    }

    /// <summary>
    /// New behaviours arrive while one is switched off, so the list must keep its order through a
    /// removal, two insertions and a return.
    /// </summary>
    [Fact]
    public void Execution_order_holds_after_behaviours_are_switched_off_and_on()
    {
        using var h = new Harness();
        var plain = new GameObject("plain").AddComponent<Probe>();
        var late = new GameObject("late").AddComponent<Late>();
        h.Frame();
        late.Enabled = false;          // leaves a hole at the end of the list
        var reg = new GameObject("registry").AddComponent<Registry>();
        var ten = new GameObject("ten").AddComponent<Ten>();
        late.Enabled = true;
        // This frame gives the new behaviours their Start; the journal is then cleared so the next
        // frame shows the settled order.
        h.Frame();
        Journal.Clear();
        h.Frame();
        Assert.Equal(new[] { "registry.Update", "plain.Update", "ten.Update", "late.Update" },
            Journal.Lines.Where(l => l.EndsWith(".Update", StringComparison.Ordinal)));
        Assert.True(reg && ten);
    }

    /// <summary>
    /// The builder makes the client first and the registry last, so the client can see the registry
    /// only if waking waits for the whole scene.
    /// </summary>
    [Fact]
    public void The_scene_builder_runs_in_one_batch_so_a_registry_wakes_first()
    {
        using var h = new Harness();
        Registry.Instance = null;
        Client? client = null;
        h.World.SetSceneBuilder(w =>
        {
            client = new GameObject("client").AddComponent<Client>();
            var holder = new GameObject("holder");
            new GameObject("registry").AddComponent<Registry>().Transform.SetParent(holder.Transform);
        });
        h.World.BuildScene();
        Assert.True(client!.SawRegistry);
        Assert.Equal("registry.Awake", Journal.Lines[0]);
        Registry.Instance = null;
    }

    /// <summary>
    /// Scopes nest: what was collected is released when the outermost one closes.
    /// </summary>
    [Fact]
    public void Nested_deferral_runs_when_the_outer_scope_ends()
    {
        using var h = new Harness();
        var outer = h.World.Lifecycle.DeferActivation();
        var inner = h.World.Lifecycle.DeferActivation();
        var go = new GameObject("a");
        go.AddComponent<Probe>();
        go.AddComponent<Late>();
        go.AddComponent<Registry>();
        inner.Dispose();
        // Were the second Dispose counted, it would close the outer scope too and the journal
        // would no longer be empty.
        inner.Dispose(); // twice is harmless
        Assert.Empty(Journal.Lines);
        outer.Dispose();
        Assert.Equal(new[] { "a.Awake", "a.OnEnable" }, Journal.Lines.Take(2)); // registry (lowest order) first
        // Three behaviours with Awake and OnEnable each make 3 x 2 = 6 lines.
        Assert.Equal(6, Journal.Lines.Count);          // each exactly once
        Assert.IsType<Registry>(go.GetComponent<Registry>());
    }

    /// <summary>
    /// The switcher is made first and shares its order with the victims, so its Update runs before
    /// theirs and must take effect within the same pass.
    /// </summary>
    [Fact]
    public void Switching_off_a_later_behaviour_during_Update_skips_it_that_frame()
    {
        using var h = new Harness();
        var sw = new GameObject("sw").AddComponent<Switcher>();
        var victim = new GameObject("victim").AddComponent<Probe>();
        var victim2 = new GameObject("victim2").AddComponent<Probe>();
        sw.Victim = victim;
        sw.VictimObject = victim2.GameObject;
        h.Frame();
        Assert.Equal(0, victim.Updates);
        Assert.Equal(0, victim2.Updates);
        Assert.Equal(0, victim.LateUpdates);
    }

    /// <summary>
    /// Both objects are live, but only Probe overrides Update, so the count is 1.
    /// </summary>
    [Fact]
    public void Only_behaviours_with_an_Update_are_listed()
    {
        using var h = new Harness();
        new GameObject("a").AddComponent<NoUpdate>();
        new GameObject("b").AddComponent<Probe>();
        Assert.Equal(1, h.World.Lifecycle.UpdateCount);
    }

    /// <summary>
    /// An exception is caught for each call and goes to the log, which the Harness keeps in memory.
    /// The Late probe runs after the thrower, so its counters show that the pass went on.
    /// </summary>
    [Fact]
    public void A_throwing_behaviour_is_logged_and_the_rest_of_the_frame_runs()
    {
        using var h = new Harness();
        var t = new GameObject("t").AddComponent<Thrower>();
        var after = new GameObject("after").AddComponent<Late>();
        h.Frame();
        Assert.Equal(1, after.Updates);
        Assert.Equal(1, after.LateUpdates);
        Assert.Contains(h.Errors, e => e.Contains("boom in Update"));

        var s = new GameObject("s");
        s.SetActive(false);
        var st = s.AddComponent<Thrower>();
        st.Where = "Start";
        s.SetActive(true);
        h.Frame();
        Assert.Contains(h.Errors, e => e.Contains("boom in Start"));
        // The first thrower still fails in this frame as well, and the second Update arrives
        // nevertheless.
        Assert.Equal(2, after.Updates);
        Assert.Equal(1, st.Updates); // Start threw, but it is started and runs on

        // a throwing Awake does not stop the rest of the batch
        using (h.World.Lifecycle.DeferActivation())
        {
            var go = new GameObject("batch");
            go.SetActive(false);
            go.AddComponent<Thrower>().Where = "Awake";
            // The scope still holds waking back, so this Awake throws when the block closes, in
            // the same batch as "next".
            go.SetActive(true);
            new GameObject("next").AddComponent<Probe>();
        }
        Assert.Contains("next.OnEnable", Journal.Lines);
        Assert.Contains(h.Errors, e => e.Contains("boom in Awake"));
    }
}
