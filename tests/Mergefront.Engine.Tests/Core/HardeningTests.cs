/*
 * Guards the engine's bookkeeping in awkward cases: lists changed while they are walked, objects
 * dropped between frames, two worlds alive at once, and arguments that are out of range or not a
 * number. The behaviours defined here count their updates or alter objects from a callback, and
 * the tests compare such counts with the sizes of the world's update, routine and tween lists.
 * Making a world or running its frame also makes it current, so the order of those calls matters
 * when two exist.
 */
using System.Collections;
using System.Runtime.CompilerServices;
using Mergefront.Engine.Routines;
using Mergefront.Engine.Tweens;

namespace Mergefront.Engine.Tests.Core;

internal sealed class Ticker : Behaviour
{
    public int Updates;
    protected internal override void Update() => Updates++;
}

internal sealed class GrowsThenSwitchesOff : Behaviour
{
    public Behaviour? Victim;
    protected internal override void Update()
    {
        // Victim is cleared at the end of the first full run, so later frames add nothing more.
        if (Victim is null) return;
        for (int i = 0; i < 8; i++) new GameObject("late" + i).AddComponent<Ticker>(); // grows the update list mid-pass
        // Has to follow the loop: the case under test is a switch-off that comes after the list
        // has grown, while the pass is still under way.
        Victim.Enabled = false;
        Victim = null;
    }
}

public class HardeningTests
{
    [Fact]
    public void A_behaviour_switched_off_after_the_update_list_grew_mid_pass_is_skipped()
    {
        using var h = new Harness();
        // Made first so that it updates ahead of the victim; 1 + 62 + 1 behaviours bring the list
        // to 64.
        var grower = new GameObject("grower").AddComponent<GrowsThenSwitchesOff>();
        for (int i = 0; i < 62; i++) new GameObject("filler" + i).AddComponent<Ticker>();
        var victim = new GameObject("victim").AddComponent<Ticker>();
        grower.Victim = victim;
        Assert.Equal(64, h.World.Lifecycle.UpdateCount); // the list's first capacity
        h.Frame();
        Assert.Equal(0, victim.Updates);
        Assert.Equal(64 - 1 + 8, h.World.Lifecycle.UpdateCount);
        h.Frame();
        Assert.Equal(0, victim.Updates);
    }

    /// <summary>
    /// Kept out of line so that its locals leave the stack on return; inlined, they could keep the
    /// last object reachable and fail the collection check.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference[] MakeAndDestroy(World world, int n)
    {
        var refs = new WeakReference[n];
        for (int i = 0; i < n; i++)
        {
            var go = new GameObject("short-lived");
            refs[i] = new WeakReference(go.AddComponent<Ticker>());
            world.DestroyImmediate(go);
        }
        return refs;
    }

    [Fact]
    public void Objects_made_and_destroyed_between_frames_are_not_held()
    {
        using var h = new Harness();
        var keep = new GameObject("keep").AddComponent<Ticker>();
        var refs = MakeAndDestroy(h.World, 5000);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        // The second pass reclaims objects whose finalizers ran after the first.
        GC.Collect();
        Assert.All(refs, r => Assert.False(r.IsAlive));
        Assert.Equal(1, h.World.Lifecycle.UpdateCount);
        h.Frame();
        Assert.Equal(1, keep.Updates);
    }

    [Fact]
    public void A_second_world_does_not_capture_the_first_ones_objects()
    {
        using var h = new Harness();
        var a = h.World;
        var host = new GameObject("host").AddComponent<Ticker>();
        var victim = new GameObject("victim");
        var b = new World(); // now the current one
        Assert.Same(b, World.Current);

        int ticks = 0;
        IEnumerator Tick() { while (true) { ticks++; yield return null; } }
        // Has to register with a, the host's world, although b is current.
        host.StartCoroutine(Tick());
        Assert.Equal(0, b.Routines.Count);
        Assert.Equal(1, a.Routines.Count);

        host.Enabled = false;
        Assert.Equal(0, a.Lifecycle.UpdateCount);
        host.Enabled = true;
        Assert.Equal(1, a.Lifecycle.UpdateCount);
        Assert.Equal(0, b.Lifecycle.UpdateCount);

        EngineObject.Destroy(victim);
        // Runs only b, so the destroy requested for victim stays pending in a.
        new GameLoop(b).RunFrame(Harness.Dt);
        Assert.True(victim);
        h.Frame(); // makes the first world current again and flushes its destroys
        Assert.False(victim);
        // One tick comes from starting the routine and one from the single frame of a; the frame
        // of b adds none.
        Assert.Equal(2, ticks);

        var clone = EngineObject.Instantiate(host.GameObject);
        Assert.Contains(clone, a.RootObjects);
        var tw = clone.Transform.DoMoveX(1, 1);
        Assert.Equal(1, a.Tweens.Count);
        Assert.Throws<ArgumentException>(() => new GameObject("in b", b, true).Transform.SetParent(clone.Transform));
        Assert.True(tw.IsActive);
    }

    [Fact]
    public void Bad_arguments_are_refused()
    {
        using var h = new Harness();
        var go = new GameObject("go");
        Assert.Throws<ArgumentException>(() => go.AddComponent(typeof(string)));
        Assert.Throws<ArgumentException>(() => go.AddComponent(typeof(Behaviour)));
        Assert.IsType<Ticker>(go.AddComponent(typeof(Ticker)));
        h.World.DestroyImmediate(go);
        Assert.Throws<InvalidOperationException>(() => go.AddComponent<Ticker>());
        // Made with new, this behaviour belongs to no object, so it cannot run a routine.
        Assert.Throws<InvalidOperationException>(() => new Ticker().StartCoroutine(Array.Empty<int>().GetEnumerator()));
        Assert.Throws<ArgumentException>(() => EngineObject.Instantiate(new GameObject("t"), go.Transform));
        Assert.Throws<ArgumentOutOfRangeException>(() => h.World.Clock.MaxFixedStepsPerFrame = 0);
        Assert.Throws<ArgumentOutOfRangeException>(() => h.World.Clock.MaximumDeltaTime = 0);
        // NaN needs a check of its own, as a test such as value <= 0 is false for it.
        Assert.Throws<ArgumentOutOfRangeException>(() => h.World.Clock.MaximumDeltaTime = float.NaN);
    }

    [Fact]
    public void NaN_waits_and_durations_do_not_hang()
    {
        using var h = new Harness();
        var host = new GameObject("host").AddComponent<Ticker>();
        bool resumed = false;
        // Ordered comparisons with NaN are false, so a wait that asks whether enough time has
        // passed would never end. Both waits must finish within three frames.
        IEnumerator Body() { yield return new WaitForSeconds(float.NaN); yield return new WaitForSecondsRealtime(float.NaN); resumed = true; }
        host.StartCoroutine(Body());
        h.Frames(3);
        Assert.True(resumed);

        float v = 0;
        bool done = false;
        // Neither the delay nor the duration may hold the tween: one frame completes it and leaves
        // v at the end value 5, not at NaN.
        Tween.Value(host, 0, 5, float.NaN, x => v = x).SetDelay(float.NaN).OnComplete(() => done = true);
        h.Frame();
        Assert.True(done);
        Assert.Equal(5f, v);
    }

    [Fact]
    public void Behaviours_may_change_the_hierarchy_from_their_callbacks()
    {
        using var h = new Harness();
        var root = new GameObject("root");
        for (int i = 0; i < 3; i++) new GameObject("c" + i).Transform.SetParent(root.Transform);
        root.AddComponent<AddsOnDisable>();
        // Switching the root off makes its OnDisable add a component in the middle of the
        // deactivation.
        root.SetActive(false);
        Assert.Equal(3, root.Components.Count); // transform, the adder and what it added
        root.SetActive(true);
        EngineObject.Destroy(root);
        h.Frame();
        Assert.False(root);
        Assert.Empty(h.World.RootObjects);
        Assert.Empty(h.Errors);
    }

    private sealed class AddsOnDisable : Behaviour
    {
        protected internal override void OnDisable()
        {
            // The check keeps a later disable from adding a second Ticker.
            if (GameObject.GetComponent<Ticker>() is null) GameObject.AddComponent<Ticker>();
        }
    }
}
