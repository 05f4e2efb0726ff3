/*
 * Checks how routines started on a behaviour are stepped by the frame loop: when each kind of wait
 * resumes, when a handle is reused and what ends a run. Each test creates a Harness first, since
 * objects made afterwards join its world, and then moves time by hand with Frame, Frames or
 * RunSeconds. StartCoroutine runs a body up to its first real wait before it returns, so a body
 * that counts its steps is one ahead of the frames run. The bodies are local functions that report
 * through captured variables or the static Journal, which the tests read between frames.
 */
using System.Collections;
using Mergefront.Engine.Routines;

namespace Mergefront.Engine.Tests.Core;

/// <summary>
/// Adds nothing to Probe, whose FixedUpdates counter the tests read. PooledTweenTests nests a
/// private Host of its own, which hides this one inside that class.
/// </summary>
internal sealed class Host : Probe { }

public class RoutineTests
{
    /// <summary>
    /// Needs a live Harness, because the new object goes into the current world without being
    /// handed one.
    /// </summary>
    private static Host MakeHost(string name = "host") => new GameObject(name).AddComponent<Host>();

    [Fact]
    public void A_one_second_wait_at_time_scale_0_4_lasts_two_and_a_half_seconds_of_real_time()
    {
        using var h = new Harness();
        var host = MakeHost();
        Time.TimeScale = 0.4f;
        // -1 marks a time that was never recorded, which lets the test tell a routine that did not
        // resume from one that resumed at zero.
        float startReal = -1, endReal = -1, endGame = -1, startGame = -1;
        IEnumerator Body()
        {
            startReal = Time.RealtimeSinceStartup;
            startGame = Time.TimeSinceStart;
            yield return new WaitForSeconds(1f);
            endReal = Time.RealtimeSinceStartup;
            endGame = Time.TimeSinceStart;
        }
        h.Frame();
        host.StartCoroutine(Body());
        // One game second at scale 0.4 takes 1 / 0.4 = 2.5 real seconds, so 240 frames leave room
        // to spare.
        h.Frames(60 * 4);
        Assert.True(endReal > 0, "the routine never resumed");
        float real = endReal - startReal;
        // A wait can end only on a frame, so it may overshoot by up to one frame length; the 1e-4
        // absorbs float rounding.
        Assert.InRange(real, 2.5f - 1e-4f, 2.5f + Harness.Dt + 1e-4f);
        // A frame adds only 0.4 * Dt of game time, so the permitted overshoot shrinks by the same
        // factor.
        Assert.InRange(endGame - startGame, 1f - 1e-4f, 1f + 0.4f * Harness.Dt + 1e-4f);
    }

    [Fact]
    public void Yield_null_resumes_next_frame_not_the_same_one()
    {
        using var h = new Harness();
        var host = MakeHost();
        var frames = new List<int>();
        IEnumerator Body()
        {
            frames.Add(Time.FrameCount);
            yield return null;
            frames.Add(Time.FrameCount);
            yield return null;
            frames.Add(Time.FrameCount);
        }
        h.Frame();
        var r = host.StartCoroutine(Body()); // outside a frame, after frame 1
        // The 1 is recorded inside StartCoroutine itself, before another frame has run.
        Assert.Equal(new[] { 1 }, frames);
        h.Frame();
        Assert.Equal(new[] { 1, 2 }, frames);
        h.Frame();
        Assert.Equal(new[] { 1, 2, 3 }, frames);
        // The third step runs past the last yield, and the handle reports the end in that same
        // frame.
        Assert.False(r.IsRunning);
    }

    private sealed class StartsInUpdate : Behaviour
    {
        public readonly List<int> Frames = new();
        /// <summary>
        /// Lets Update start a single routine; otherwise a new one would start each frame and add
        /// its own entries to Frames.
        /// </summary>
        public bool Go = true;
        protected internal override void Update()
        {
            if (!Go) return;
            Go = false;
            StartCoroutine(Body());
        }

        private IEnumerator Body()
        {
            Frames.Add(Time.FrameCount);
            yield return null;
            Frames.Add(Time.FrameCount);
        }
    }

    [Fact]
    public void A_routine_started_in_Update_resumes_in_the_next_frame()
    {
        using var h = new Harness();
        var s = new GameObject("s").AddComponent<StartsInUpdate>();
        h.Frame();
        // Routines are resumed after Update within a frame, so the scheduler must pass over one
        // that began in this very Update. Otherwise Frames would read 1, 1 here.
        Assert.Equal(new[] { 1 }, s.Frames);
        h.Frame();
        Assert.Equal(new[] { 1, 2 }, s.Frames);
    }

    [Fact]
    public void A_real_time_wait_ignores_the_time_scale()
    {
        using var h = new Harness();
        var host = MakeHost();
        Time.TimeScale = 0f;
        float at = -1;
        IEnumerator Body()
        {
            yield return new WaitForSecondsRealtime(0.5f);
            at = Time.RealtimeSinceStartup;
        }
        host.StartCoroutine(Body());
        // 29 frames fall just short of 0.5 s and two more cross it, which pins the wait to about
        // 30 frames.
        h.Frames(29);
        Assert.Equal(-1, at);
        h.Frames(2);
        // The routine began before the first frame, with the real-time clock at zero, so the clock
        // reading can be compared with 0.5 directly.
        Assert.InRange(at, 0.5f - 1e-4f, 0.5f + Harness.Dt + 1e-4f);

        // and a game-time wait does not move at all while paused
        bool resumed = false;
        IEnumerator Paused() { yield return new WaitForSeconds(0.1f); resumed = true; }
        host.StartCoroutine(Paused());
        h.Frames(100);
        Assert.False(resumed);
        Time.TimeScale = 1f;
        // 0.1 s is a fifth of the wait above, so 6 or 7 frames are enough once time flows again.
        h.Frames(8);
        Assert.True(resumed);
    }

    [Fact]
    public void End_of_frame_resumes_after_LateUpdate_and_drawing()
    {
        using var h = new Harness();
        var host = MakeHost();
        var backend = (NullBackend)h.World.Backend;
        int renderedAt = -1;
        IEnumerator Body()
        {
            // Moves the body off its start and into the frame's normal routine step, so that the
            // journal shows that step as well as the end of the frame.
            yield return null;
            Journal.Add("routine.resumed");
            yield return WaitForEndOfFrame.Instance;
            // Read inside the routine, so a value of 1 proves that drawing had already happened
            // when it resumed.
            renderedAt = backend.RenderCount;
            Journal.Add("routine.endOfFrame");
        }
        host.StartCoroutine(Body());
        h.Frame();
        // Drops what was journalled before the first Update, such as host.Start.
        var frame = Journal.Lines.SkipWhile(l => l != "host.Update").ToArray();
        Assert.Equal(new[] { "host.Update", "routine.resumed", "host.LateUpdate", "routine.endOfFrame" }, frame);
        Assert.Equal(1, renderedAt);
    }

    [Fact]
    public void WaitForFixedUpdate_resumes_after_the_next_fixed_step()
    {
        using var h = new Harness();
        var host = MakeHost();
        var steps = new List<int>();
        IEnumerator Body()
        {
            yield return WaitForFixedUpdate.Instance;
            Journal.Add("routine.afterFixed");
            steps.Add(host.FixedUpdates);
            yield return WaitForFixedUpdate.Instance;
            steps.Add(host.FixedUpdates);
        }
        host.StartCoroutine(Body());
        // The count read after each wait must be 1 and then 2. Resuming before FixedUpdate would
        // give 0 first, and resuming once per frame would leave the second entry missing.
        h.Frame(0.04f); // two fixed steps in one frame
        Assert.Equal(new[] { 1, 2 }, steps);
        // Two lines precede host.Start and are skipped; the next four show the routine running
        // between the two fixed steps.
        Assert.Equal(new[] { "host.Start", "host.FixedUpdate", "routine.afterFixed", "host.FixedUpdate" }, Journal.Lines.Skip(2).Take(4));
    }

    [Fact]
    public void WaitUntil_and_WaitWhile()
    {
        using var h = new Harness();
        var host = MakeHost();
        bool flag = false;
        int untilAt = -1, whileAt = -1;
        // The lambda captures the variable and not its value, so setting flag later is seen at the
        // next check.
        IEnumerator Until() { yield return new WaitUntil(() => flag); untilAt = Time.FrameCount; }
        IEnumerator While() { yield return new WaitWhile(() => !flag); whileAt = Time.FrameCount; }
        host.StartCoroutine(Until());
        host.StartCoroutine(While());
        h.Frames(3);
        Assert.Equal(-1, untilAt);
        flag = true;
        h.Frame();
        // Three frames passed with the condition unmet, and the fourth is the first to see the
        // change.
        Assert.Equal(4, untilAt);
        Assert.Equal(4, whileAt);

        // a condition that already holds does not wait at all
        bool ran = false;
        IEnumerator Now() { yield return new WaitUntil(() => true); ran = true; }
        host.StartCoroutine(Now());
        Assert.True(ran);
    }

    [Fact]
    public void Waiting_on_another_routine_and_nested_enumerators()
    {
        using var h = new Harness();
        var host = MakeHost();
        var log = new List<string>();
        IEnumerator Inner(string tag)
        {
            log.Add(tag + ".start");
            yield return null;
            yield return null;
            log.Add(tag + ".end");
        }
        IEnumerator Outer()
        {
            // Yields a handle: the inner body runs as a routine of its own and this one waits for
            // it to end.
            yield return host.StartCoroutine(Inner("a"));
            log.Add("after a");
            yield return Inner("b"); // nested: runs inside this routine
            log.Add("after b");
        }
        var r = host.StartCoroutine(Outer());
        h.Frames(10);
        Assert.Equal(new[] { "a.start", "a.end", "after a", "b.start", "b.end", "after b" }, log);
        Assert.False(r.IsRunning);

        // a finished routine does not hold anyone up
        IEnumerator Done() { yield break; }
        bool passed = false;
        IEnumerator WaitsOnDone() { yield return host.StartCoroutine(Done()); passed = true; }
        host.StartCoroutine(WaitsOnDone());
        // Done ends inside its own StartCoroutine, so the waiter finds a finished handle and runs
        // through without a frame.
        Assert.True(passed);
    }

    [Fact]
    public void A_handle_passed_back_carries_the_next_run_only_once_nothing_holds_on_to_the_last()
    {
        using var h = new Harness();
        var host = MakeHost();
        int ticks = 0;
        IEnumerator Twice() { ticks++; yield return null; ticks++; }
        Routine? handle = null;

        // With handle still null, the call makes a new Routine and stores it through the ref.
        var first = host.StartCoroutine(Twice(), ref handle);
        Assert.Same(first, handle);
        // still running: a second start gets a handle of its own
        var second = host.StartCoroutine(Twice(), ref handle);
        // The ref now holds second, so first is reachable only through its own variable.
        Assert.NotSame(first, second);
        Assert.True(first.IsRunning);
        h.Frames(2);
        // Two runs of two ticks each.
        Assert.Equal(4, ticks);

        // ended and let go of by the scheduler: the same handle runs again, stoppable through it
        var third = host.StartCoroutine(Twice(), ref handle);
        Assert.Same(second, third);
        Assert.True(third.IsRunning);
        host.StopCoroutine(handle);
        h.Frames(2);
        // The third run ticked once on starting and was stopped before its second tick.
        Assert.Equal(5, ticks);

        // a handle another routine still waits on is not reused until that wait is over
        IEnumerator Long() { for (int i = 0; i < 3; i++) yield return null; }
        bool waited = false;
        Routine? watched = host.StartCoroutine(Long());
        IEnumerator Watcher() { yield return watched; waited = true; }
        host.StartCoroutine(Watcher());
        // it ends at the end of a frame, after the watcher looked in that frame and before it looks again
        IEnumerator StopAtTheEnd() { yield return WaitForEndOfFrame.Instance; watched!.Stop(); }
        host.StartCoroutine(StopAtTheEnd());
        h.Frames(1);
        Assert.False(waited);
        // The ref start below overwrites watched, so the earlier handle is kept here for the
        // comparison.
        var old = watched;
        var fresh = host.StartCoroutine(Long(), ref watched);
        Assert.NotSame(old, fresh);
        h.Frames(1);
        // Had the handle been reused, the watcher would now be looking at the fresh run, which is
        // still going.
        Assert.True(waited, "the watcher saw the first run end");

        // the scheduler keeps no leftovers of reused handles
        h.Frames(5);
        Assert.Equal(0, h.World.Routines.Count);
    }

    [Fact]
    public void A_routine_stops_when_its_object_is_switched_off()
    {
        using var h = new Harness();
        var parent = new GameObject("parent");
        var host = MakeHost();
        host.Transform.SetParent(parent.Transform);
        int ticks = 0;
        IEnumerator Body() { while (true) { ticks++; yield return null; } }
        var r = host.StartCoroutine(Body());
        h.Frames(3);
        // One tick on starting plus one for each of three frames.
        Assert.Equal(4, ticks);
        parent.SetActive(false);
        // The stop takes effect inside SetActive, without a frame, although only the parent was
        // switched off.
        Assert.False(r.IsRunning);
        h.Frames(3);
        parent.SetActive(true);
        h.Frames(3);
        Assert.Equal(4, ticks); // not resumed by switching back on
        Assert.Equal(0, h.World.Routines.Count);

        // it cannot be started on an inactive object either
        parent.SetActive(false);
        // A refused start still returns a handle, already ended, and the body is not entered:
        // ticks stays at 4.
        var refused = host.StartCoroutine(Body());
        Assert.False(refused.IsRunning);
        Assert.Equal(4, ticks);
    }

    [Fact]
    public void Disabling_the_behaviour_does_not_stop_its_routines()
    {
        using var h = new Harness();
        var host = MakeHost();
        int ticks = 0;
        IEnumerator Body() { while (true) { ticks++; yield return null; } }
        var r = host.StartCoroutine(Body());
        host.Enabled = false;
        h.Frames(2);
        Assert.True(r.IsRunning);
        // One tick on starting plus two frames, the same as for an enabled behaviour.
        Assert.Equal(3, ticks);
    }

    [Fact]
    public void A_destroyed_object_stops_its_routines()
    {
        using var h = new Harness();
        var host = MakeHost();
        int ticks = 0;
        IEnumerator Body() { while (true) { ticks++; yield return null; } }
        var r = host.StartCoroutine(Body());
        var other = MakeHost("other");
        var r2 = other.StartCoroutine(Body());
        EngineObject.Destroy(host.GameObject);
        EngineObject.Destroy(other); // just the behaviour
        h.Frame();
        Assert.False(r.IsRunning);
        Assert.False(r2.IsRunning);
        // Destroy takes effect at the end of the frame, so the bodies may tick once more in it.
        // The count is therefore taken afterwards and must only stay put.
        int seen = ticks;
        h.Frames(3);
        Assert.Equal(seen, ticks);
    }

    [Fact]
    public void Stop_through_the_handle_and_from_inside()
    {
        using var h = new Harness();
        var host = MakeHost();
        int a = 0, b = 0, c = 0;
        IEnumerator A() { while (true) { a++; yield return null; } }
        var ra = host.StartCoroutine(A());
        h.Frame();
        ra.Stop();
        ra.Stop(); // twice is harmless
        host.StopCoroutine(ra);
        host.StopCoroutine(null);
        h.Frames(2);
        // One step on starting and one in the single frame before the stop.
        Assert.Equal(2, a);

        // Declared ahead of B so that it can be captured. B first uses it after a yield, by when
        // StartCoroutine has returned and set it.
        Routine? self = null;
        IEnumerator B()
        {
            b++;
            yield return null;
            self!.Stop();
            b += 10; // runs to the next yield, then never again
            yield return null;
            b += 100;
        }
        self = host.StartCoroutine(B());
        h.Frames(3);
        // 1 from the first step and 10 from the step that stopped itself; the 100 is never
        // reached.
        Assert.Equal(11, b);
        Assert.False(self.IsRunning);

        // Runs during StartCoroutine, so it also stops the routine that is just starting, and the
        // second c++ is not reached.
        IEnumerator C() { c++; host.StopAllCoroutines(); yield return null; c++; }
        host.StartCoroutine(C());
        host.StartCoroutine(A());
        host.StartCoroutine(C());
        h.Frames(2);
        // The first C ends itself, A starts, then the second C ends both A and itself. That makes
        // two increments and an empty scheduler.
        Assert.Equal(2, c);
        Assert.Equal(0, h.World.Routines.Count);
    }

    [Fact]
    public void A_failing_routine_is_logged_and_ended()
    {
        using var h = new Harness();
        var host = MakeHost();
        IEnumerator Bad() { yield return null; throw new InvalidOperationException("routine went wrong"); }
        var r = host.StartCoroutine(Bad());
        h.Frames(2);
        Assert.False(r.IsRunning);
        // The exception does not escape from Frames; the harness collects it as a logged error.
        Assert.Contains(h.Errors, e => e.Contains("routine went wrong"));
        bool thrown = false;
        // Two frames have run by now, so the condition is false at the start and in frame 3, and
        // throws in frame 4.
        IEnumerator BadCondition() { yield return new WaitUntil(() => { if (Time.FrameCount > 3) { thrown = true; throw new Exception("bad condition"); } return false; }); }
        var rc = host.StartCoroutine(BadCondition());
        h.Frames(3);
        Assert.True(thrown);
        Assert.False(rc.IsRunning);
        // A null body is the caller's mistake and is thrown straight back, unlike a failure inside
        // a body.
        Assert.Throws<ArgumentNullException>(() => host.StartCoroutine(null!));
    }

    [Fact]
    public void One_wait_object_serves_many_routines()
    {
        using var h = new Harness();
        var host = MakeHost();
        // Shared by both routines at different moments, so each routine has to keep its own
        // deadline outside this object.
        var wait = new WaitForSeconds(0.5f);
        int done = 0;
        IEnumerator Body() { yield return wait; done++; yield return wait; done++; }
        host.StartCoroutine(Body());
        h.Loop.RunSeconds(0.25f);
        host.StartCoroutine(Body());
        h.Loop.RunSeconds(0.3f);
        // At about 0.55 s the first routine has passed its 0.5 s wait, while the second, started
        // at 0.25 s, is due at about 0.75 s.
        Assert.Equal(1, done);
        h.Loop.RunSeconds(0.5f);
        // By about 1.05 s the first has finished both waits and the second only one, giving 3.
        Assert.Equal(3, done);
        h.Loop.RunSeconds(0.5f);
        Assert.Equal(4, done);
    }
}
