/*
 * Checks the frame loop as a whole: the order of its phases, the world's systems, how long input
 * edges last, and that steady frames allocate no memory. The order test lets systems, a probe, a
 * routine and a tween write to the shared Journal and compares one frame's lines. The allocation
 * tests avoid the Journal, whose strings would count, and warm the loop up before they read the
 * thread's allocation counter.
 */
using System.Collections;
using System.Numerics;
using Mergefront.Engine.Routines;
using Mergefront.Engine.Tweens;

namespace Mergefront.Engine.Tests.Core;

/// <summary>
/// Overrides Update so that it is listed and called, but does nothing there; a Probe would build a
/// string on each call and spoil the allocation count.
/// </summary>
internal sealed class Empty : Behaviour
{
    protected internal override void Update() { }
}

/// <summary>
/// Writes each phase the world calls to the journal under its own name, so two of them with
/// different Order values show how systems are sorted.
/// </summary>
internal sealed class Recorder : IWorldSystem
{
    public int Order { get; init; }
    public string Name = "sys";
    public void OnInput() => Journal.Add(Name + ".OnInput");
    public void FixedStep(float dt) => Journal.Add(Name + ".FixedStep");
    public void Update(float dt) => Journal.Add(Name + ".Update");
    public void Animate(float dt) => Journal.Add(Name + ".Animate");
    public void OnSceneUnloading() => Journal.Add(Name + ".OnSceneUnloading");
}

/// <summary>
/// Needs a World in its constructor, which GetSystem has to supply when it makes the system.
/// </summary>
internal sealed class MadeByWorld(World world) : IWorldSystem
{
    public World World { get; } = world;
}

public class LoopTests
{
    /// <summary>
    /// Systems are added late first, so the -5 before 5 order must come from sorting. Within a
    /// phase, behaviours run before systems.
    /// </summary>
    [Fact]
    public void A_frame_runs_its_phases_in_order()
    {
        using var h = new Harness();
        h.World.AddSystem(new Recorder { Name = "late", Order = 5 });
        h.World.AddSystem(new Recorder { Name = "early", Order = -5 });
        var p = new GameObject("b").AddComponent<Probe>();
        IEnumerator Body()
        {
            while (true)
            {
                // StartCoroutine runs the body up to this yield, so "routine" lands in the routine
                // phase of the next frame.
                yield return null;
                Journal.Add("routine");
                yield return WaitForEndOfFrame.Instance;
                Journal.Add("endOfFrame");
            }
        }
        p.StartCoroutine(Body());
        // Lasts 5 s, far longer than the frame, so it is still running and reports its value once.
        Tween.Value(null, 0, 1, 5f, _ => Journal.Add("tween"));
        Journal.Clear();
        h.Frame(0.02f);
        Assert.Equal(new[]
        {
            "early.OnInput", "late.OnInput",
            "b.Start",
            "b.FixedUpdate", "early.FixedStep", "late.FixedStep",
            "b.Update", "early.Update", "late.Update",
            "routine", "tween",
            "early.Animate", "late.Animate",
            "b.LateUpdate", "endOfFrame",
        }, Journal.Lines);
        Assert.Equal(1, ((NullBackend)h.World.Backend).RenderCount);

        Journal.Clear();
        // The unloading calls appear after the next frame has run, again sorted by Order: the line
        // just before the late system's must be the early one's.
        h.World.LoadScene(0);
        h.Frame(0.001f);
        Assert.Contains("early.OnSceneUnloading", Journal.Lines);
        Assert.Equal("early.OnSceneUnloading", Journal.Lines[Journal.Lines.IndexOf("late.OnSceneUnloading") - 1]);
    }

    /// <summary>
    /// FindSystem only looks and gives null when there is none; GetSystem makes the system on first
    /// use and returns that same one afterwards.
    /// </summary>
    [Fact]
    public void Systems_are_made_once_and_found_by_type()
    {
        using var h = new Harness();
        Assert.Null(h.World.FindSystem<MadeByWorld>());
        var s = h.World.GetSystem<MadeByWorld>();
        Assert.Same(h.World, s.World);
        Assert.Same(s, h.World.GetSystem<MadeByWorld>());
        Assert.Same(s, h.World.FindSystem<MadeByWorld>());
    }

    /// <summary>
    /// Down and up are edges: they show as soon as the state is set and are gone after one frame,
    /// while held states stay until released. Escape also counts as the back button.
    /// </summary>
    [Fact]
    public void Input_edges_last_one_frame()
    {
        using var h = new Harness();
        var input = h.World.Input;
        input.SetPointer(true, new Vector2(10, 20));
        input.SetKey(Key.Space, true);
        Assert.True(Input.PointerDown);
        Assert.True(Input.PointerHeld);
        Assert.True(Input.GetKeyDown(Key.Space));
        Assert.True(Input.GetKey(Key.Space));
        Assert.Equal(new Vector2(10, 20), Input.PointerPosition);
        h.Frame();
        Assert.False(Input.PointerDown);
        Assert.True(Input.PointerHeld);
        Assert.False(Input.GetKeyDown(Key.Space));
        Assert.True(Input.GetKey(Key.Space));
        input.SetPointer(false, new Vector2(11, 21));
        input.SetKey(Key.Space, false);
        input.SetKey(Key.Escape, true);
        Assert.True(Input.PointerUp);
        Assert.True(Input.GetKeyUp(Key.Space));
        Assert.True(Input.BackPressed);
        h.Frame();
        Assert.False(Input.PointerUp);
        Assert.False(Input.GetKeyUp(Key.Space));
        Assert.False(Input.BackPressed);
        Assert.True(Input.GetKey(Key.Escape));
    }

    [Fact]
    public void An_idle_frame_with_2000_behaviours_allocates_nothing()
    {
        using var h = new Harness();
        for (int i = 0; i < 2000; i++) new GameObject("e" + i).AddComponent<Empty>();
        // routines and tweens that exist but are waiting must not allocate either
        var host = new GameObject("host").AddComponent<Empty>();
        // About 610 frames of 1/60 s come to some 10 s, so neither this wait nor the 1000 s move
        // ends while memory is measured.
        IEnumerator Waits() { yield return new WaitForSeconds(1000f); }
        IEnumerator Ticks() { while (true) yield return null; }
        host.StartCoroutine(Waits());
        host.StartCoroutine(Ticks());
        host.Transform.DoMoveX(5, 1000f);
        // Lets Start calls and other first-time work happen before the count begins.
        h.Frames(10);
        // the least of three runs of 200 frames: while the runtime is still recompiling the loop's
        // code, the code it runs meanwhile can box for a moment (once in about sixty runs of these
        // tests), which a frame that really allocates would do in every run
        long allocated = long.MaxValue;
        for (int run = 0; run < 3; run++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            h.Frames(200);
            allocated = Math.Min(allocated, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.Equal(0, allocated);
        // The 2000 objects plus the routine host.
        Assert.Equal(2001, h.World.Lifecycle.UpdateCount);
    }

    /// <summary>
    /// Buffers may grow during the warm-up, but repeating the same work, and a destruction of the
    /// same size, must then reuse them.
    /// </summary>
    [Fact]
    public void Switching_objects_with_parts_off_and_on_and_destroying_them_allocates_nothing_more()
    {
        using var h = new Harness();
        GameObject Unit(int i)
        {
            var root = new GameObject("unit" + i);
            root.AddComponent<Empty>();
            for (int k = 0; k < 3; k++) new GameObject("part").Transform.SetParent(root.Transform);
            return root;
        }
        // ToList makes the objects now; left lazy, the query would build new ones each time it was
        // walked.
        var early = Enumerable.Range(0, 80).Select(Unit).ToList();
        var units = Enumerable.Range(0, 40).Select(Unit).ToList();
        void Cycle()
        {
            foreach (var u in units) u.SetActive(false);
            h.Frame();
            foreach (var u in units) u.SetActive(true);
            h.Frame();
        }
        Cycle();
        // the lists of things to destroy have grown (both of them: they take turns)
        for (int round = 0; round < 2; round++)
        {
            // Round 0 destroys units 0 to 39 and round 1 units 40 to 79, as many at a time as the
            // measured destruction below.
            foreach (var u in early.Skip(round * 40).Take(40)) EngineObject.Destroy(u);
            h.Frame();
        }
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 5; i++) Cycle();
        foreach (var u in units) EngineObject.Destroy(u);
        h.Frame();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.All(units, u => Assert.True(u.IsDestroyed));
    }
}
