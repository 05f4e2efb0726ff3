/*
 * Checks frame timing against a clock the tests move by hand, and templates whose contents are
 * made on demand. In the timing tests a tick counter replaces the recorder's time source before
 * the first frame. A frame is measured from its start to the start of the next, so time added
 * after a frame call still belongs to that frame. The template tests count how often the filler
 * runs, whether a clone or an explicit fill sets it off.
 */
using System.Diagnostics;
using Mergefront.Engine.Rendering;
using Mergefront.Engine.Services;

namespace Mergefront.Engine.Tests.Core;

public sealed class FrameStatsTests
{
    private sealed class Slow : Behaviour
    {
        public long StepTicks;
        /// <summary>
        /// Must be set before the first fixed step, since a null here throws. It moves the test's
        /// clock, so a step seems to last StepTicks.
        /// </summary>
        public Action<long>? Spend;
        protected internal override void FixedUpdate() => Spend!(StepTicks);
    }

    [Fact]
    public void A_report_gives_the_span_s_frame_and_step_times_and_lands_in_the_log()
    {
        using var h = new Harness();
        long now = 1;
        var stats = FrameStats.Enable(h.World);
        stats.Now = () => now;
        long ms = Stopwatch.Frequency / 1000;
        var go = new GameObject("slow");
        var slow = go.AddComponent<Slow>();
        slow.StepTicks = 2 * ms;
        slow.Spend = t => now += t;
        h.World.Clock.FixedDeltaTime = Harness.Dt; // one fixed step a frame
        Assert.Same(stats, FrameStats.Enable(h.World));

        // 99 frames of 10 ms, two of 100 ms (each frame's 2 ms step is inside it), then the span closes
        for (int i = 0; i < 101; i++)
        {
            h.Frame();
            // The step has already added 2 ms, so 8 more make a 10 ms frame and 98 make a 100 ms
            // one.
            now += (i is 30 or 60 ? 98 : 8) * ms;
        }
        // Lowered only now so that no report splits the run: the 101 frames last 1190 ms, well
        // over 0.5 s, and the next frame's start closes the span.
        stats.ReportSeconds = 0.5;
        h.Frame();

        var r = Assert.IsType<FrameStatsReport>(stats.Last);
        Assert.Equal(101, r.Frames);
        Assert.Equal(100.0, r.MaxFrameMs, 3);
        Assert.Equal(100.0, r.P99FrameMs, 3); // the two slow frames are the worst 2 %
        Assert.Equal((99 * 10 + 2 * 100) / 101.0, r.MeanFrameMs, 3);
        Assert.True(r.Steps >= 101);
        Assert.Equal(2.0, r.MaxStepMs, 3);
        Assert.Contains(h.Log_.Entries, e => e.Level == LogLevel.Info && e.Message.StartsWith("frame stats: ") && e.Message.Contains("p99 100.0"));
    }

    [Fact]
    public void A_restart_reports_what_came_before_and_counts_nothing_until_the_next_frame()
    {
        using var h = new Harness();
        long now = 1;
        long ms = Stopwatch.Frequency / 1000;
        var stats = FrameStats.Enable(h.World);
        stats.Now = () => now;
        for (int i = 0; i < 5; i++) { h.Frame(); now += 30 * ms; }
        // Five frame starts enclose four whole frames, 4 x 30 = 120 ms, which is the 0.12 s
        // expected below.
        stats.Restart();
        var before = Assert.IsType<FrameStatsReport>(stats.Last);
        Assert.Equal(4, before.Frames); // the fifth is left open, with whatever follows it
        Assert.Equal(30.0, before.MaxFrameMs, 3);
        Assert.Equal(0.12, before.Seconds, 6);

        now += 400 * ms; // readied between two frames
        for (int i = 0; i < 6; i++) { h.Frame(); now += 10 * ms; }
        // Unlike the restart, this closes the open frame at the current time: six frames of 10 ms
        // give 0.06 s, and 6 / 0.06 is 100 a second. The 400 ms gap must show in none of these.
        stats.ReportNow();
        var after = Assert.IsType<FrameStatsReport>(stats.Last);
        Assert.Equal(6, after.Frames);
        Assert.Equal(10.0, after.MaxFrameMs, 3);
        Assert.Equal(0.06, after.Seconds, 6);
        Assert.Equal(100.0, after.Fps, 6); // the frame rate of the frames the span holds, as their mean says
    }

    [Fact]
    public void Nothing_is_reported_before_the_span_is_over()
    {
        using var h = new Harness();
        long now = 1;
        var stats = FrameStats.Enable(h.World);
        stats.Now = () => now;
        // Adds 10 ms a frame, about 1 s in all, which must stay below the default report span.
        for (int i = 0; i < 100; i++) { h.Frame(); now += Stopwatch.Frequency / 100; }
        Assert.Null(stats.Last);
        Assert.DoesNotContain(h.Log_.Entries, e => e.Message.StartsWith("frame stats: "));
    }
}

public sealed class DeferredTemplateTests
{
    [Fact]
    public void A_deferred_template_is_filled_once_on_its_first_clone_and_every_clone_has_its_insides()
    {
        using var h = new Harness();
        var root = new GameObject("Template");
        root.SetActive(false);
        int fills = 0;
        DeferredTemplates.Defer(root, r =>
        {
            fills++;
            var child = new GameObject("Inside");
            child.Transform.SetParent(r.Transform, false);
            child.AddComponent<MeshRenderer>();
        });
        Assert.True(DeferredTemplates.IsPending(root));
        Assert.Empty(root.Transform.Children);

        // The first clone sets off the filler on the template before its children are copied; the
        // second copies the insides already there.
        var a = EngineObject.Instantiate(root);
        var b = EngineObject.Instantiate(root);

        Assert.Equal(1, fills);
        Assert.False(DeferredTemplates.IsPending(root));
        foreach (var clone in new[] { a, b })
        {
            var inside = Assert.Single(clone.Transform.Children);
            Assert.Equal("Inside", inside.GameObject.Name);
            Assert.NotNull(inside.GameObject.GetComponent<MeshRenderer>());
        }
        // The second Defer is refused because the filler given by the first is still waiting.
        Assert.Throws<InvalidOperationException>(() => { DeferredTemplates.Defer(a, _ => { }); DeferredTemplates.Defer(a, _ => { }); });
    }

    [Fact]
    public void Fill_makes_the_insides_without_a_clone_and_a_filler_that_clones_its_own_template_runs_once()
    {
        using var h = new Harness();
        var root = new GameObject("Template");
        root.SetActive(false);
        int fills = 0;
        GameObject? inner = null;
        DeferredTemplates.Defer(root, r =>
        {
            fills++;
            new GameObject("Part").Transform.SetParent(r.Transform, false);
            // The template must stop counting as unfilled before its filler runs, or this clone
            // would start the filler again without end. Part is attached first, which is why inner
            // has a child too.
            inner = EngineObject.Instantiate(r); // cloning itself while it is filled
        });
        DeferredTemplates.Fill(root);
        DeferredTemplates.Fill(root);
        Assert.Equal(1, fills);
        Assert.Single(root.Transform.Children);
        Assert.Single(inner!.Transform.Children);
    }
}
