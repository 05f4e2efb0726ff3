using Mergefront.Engine.Animation;
using Mergefront.Engine.Services;

namespace Mergefront.Engine.Tests.Animation;

public class AnimationEventTests
{
    /// <summary>
    /// Picks which of the three speed controls carries the factor 2. It is public because the
    /// public theory method takes it as a parameter.
    /// </summary>
    public enum SpeedSource { Animator, State, Parameter }

    [Theory]
    [InlineData(SpeedSource.Animator)]
    [InlineData(SpeedSource.State)]
    [InlineData(SpeedSource.Parameter)]
    public void An_event_at_half_a_looping_clip_played_twice_as_fast_fires_every_half_second_on_the_crossing_frame(SpeedSource source)
    {
        using var w = new AnimWorld();
        var clip = Rig.Clip("shoot", 1f, looping: true, (0.5f, "FireTrigger"));
        var c = new AnimatorController();
        c.AddFloat("Speed", 1f);
        // Just one control is 2 in each case and the others stay at 1, so the clip plays at double
        // speed whichever way it was asked for.
        c.AddState("shoot", clip, speed: source == SpeedSource.State ? 2f : 1f, speedParameter: source == SpeedSource.Parameter ? "Speed" : null);
        var (_, animator, probe) = Rig.Fighter(c);
        if (source == SpeedSource.Animator) animator.Speed = 2f;
        if (source == SpeedSource.Parameter) animator.SetFloat("Speed", 2f);

        w.Run(180); // 3 s

        // clip time 0.5, 1.5, 2.5 ... is reached at 0.25 s, 0.75 s ... of game time: frames 15, 45, 75 ...
        Assert.Equal(new[] { "FireTrigger@15", "FireTrigger@45", "FireTrigger@75", "FireTrigger@105", "FireTrigger@135", "FireTrigger@165" }, probe.Calls);
        // while the handler runs the animator reads the event's own moment, not the frame's end
        Assert.Equal(new[] { 0.5f, 1.5f, 2.5f, 3.5f, 4.5f, 5.5f }, probe.StateTimes.Select(t => MathF.Round(t, 4)));
    }

    [Fact]
    public void A_long_frame_fires_every_crossing_in_time_order_across_the_loop()
    {
        using var w = new AnimWorld();
        // The later event is added first, so the expected order can only come from event times,
        // not from the order of adding. The third crossing, 0.3, is the 0.05 event in the second
        // pass: 0.25 + 0.05.
        var clip = new AnimationClip("swing", 0.25f, looping: true)
            .AddEvent(new AnimationEvent(0.2f, "Tagged") { IntParameter = 2 })
            .AddEvent(new AnimationEvent(0.05f, "Tagged") { IntParameter = 1 });
        var (_, _, probe) = Rig.Fighter(Rig.Single(clip));

        w.Run(1, 0.32f); // clip time 0 → 0.32: 0.05, 0.2, 0.3
        Assert.Equal(new[] { "Tagged1@1", "Tagged2@1", "Tagged1@1" }, probe.Calls);
        Assert.Equal(new[] { 0.05f, 0.2f, 0.3f }, probe.StateTimes.Select(t => MathF.Round(t, 4)));

        w.Run(1, 0.32f); // 0.32 → 0.64: 0.45, 0.55
        // Calls keeps growing across runs, so the first three entries are those of the first
        // frame.
        Assert.Equal(new[] { "Tagged1@1", "Tagged2@1", "Tagged1@1", "Tagged2@2", "Tagged1@2" }, probe.Calls);
    }

    [Fact]
    public void Events_at_zero_and_at_the_end_of_a_looping_clip_fire_at_the_start_and_at_every_wrap()
    {
        using var w = new AnimWorld();
        // The end of one pass and the start of the next are the same moment, so both events land
        // on frame 60 and again on 120. Begin also fires on frame 1, because an event at the
        // starting time counts as reached.
        var (_, _, probe) = Rig.Fighter(Rig.Single(Rig.Clip("walk", 1f, looping: true, (0f, "Begin"), (1f, "End"))));

        w.Run(150); // 2.5 s

        // at a wrap the pass that ends comes before the pass that begins
        Assert.Equal(new[] { "Begin@1", "End@60", "Begin@60", "End@120", "Begin@120" }, probe.Calls);
    }

    [Fact]
    public void A_clip_that_does_not_loop_fires_its_events_once_and_holds_at_its_end()
    {
        using var w = new AnimWorld();
        var clip = Rig.Clip("die", 0.5f, looping: false, (0f, "Begin"), (0.5f, "End"));
        // The empty path addresses the animator's own object, which is why the root's position is
        // read below.
        clip.SetPosition("", new Vector3Key(0f, Rig.X(0f)), new Vector3Key(0.5f, Rig.X(4f)));
        var (go, animator, probe) = Rig.Fighter(Rig.Single(clip));

        w.Run(120); // 2 s

        Assert.Equal(new[] { "Begin@1", "End@30" }, probe.Calls);
        Assert.Equal(4f, go.Transform.LocalPosition.X, 4);
        // This 4 is 2 s divided by the 0.5 s length and has nothing to do with the X of 4 in the
        // last key.
        Assert.Equal(4f, animator.NormalizedTime, 3); // time runs on past the clip; the pose does not
    }

    [Fact]
    public void Play_at_a_normalized_time_fires_an_event_right_there_but_none_before()
    {
        using var w = new AnimWorld();
        var clip = Rig.Clip("shoot", 1f, looping: false, (0.25f, "SpawnArrow"), (0.5f, "FireTrigger"));
        var (_, animator, probe) = Rig.Fighter(Rig.Single(clip));
        // On a 1 s clip this starts at 0.5 s, exactly on FireTrigger. Ten frames reach about 0.67
        // s and the clip does not loop, so SpawnArrow at 0.25 s can't come round.
        animator.Play("shoot", 0.5f);

        w.Run(10);

        Assert.Equal(new[] { "FireTrigger@1" }, probe.Calls);
    }

    [Fact]
    public void An_exit_time_reached_inside_a_frame_switches_there_and_the_new_state_plays_the_rest()
    {
        using var w = new AnimWorld();
        var c = new AnimatorController();
        c.AddState("shoot", Rig.Clip("shoot", 0.5f, looping: false, (0.4f, "FireTrigger"), (0.5f, "End")));
        c.AddState("idle", Rig.Clip("idle", 1f, looping: true, (0.05f, "Idle")));
        // Exit time is in clip lengths, so 1 means 0.5 s here. With no condition added, reaching
        // it is enough.
        c.AddTransition("shoot", "idle").WithExitTime(1f);
        var (_, animator, probe) = Rig.Fighter(c);

        w.Run(3, 0.15f); // 0.45 s of shooting
        Assert.True(animator.IsInState("shoot"));
        Assert.Equal(new[] { "FireTrigger@3" }, probe.Calls);

        // 0.45 + 0.15 = 0.6 s: End fires at 0.5 before the switch, and the 0.1 s left over carries
        // idle past its own event at 0.05.
        w.Run(1, 0.15f); // crosses the end at 0.5: 0.1 s of idle follow in the same frame
        Assert.True(animator.IsInState("idle"));
        Assert.Equal(0.1f, animator.StateTime, 4);
        Assert.Equal(new[] { "FireTrigger@3", "End@4", "Idle@4" }, probe.Calls);
    }

    [Fact]
    public void Events_reach_every_argument_shape_on_every_behaviour_of_the_object()
    {
        using var w = new AnimWorld();
        var clip = new AnimationClip("all", 1f);
        foreach (var fn in new[] { "WithFloat", "WithInt", "WithString", "WithEvent", "Returns", "Overloaded", "Tagged" })
            clip.AddEvent(new AnimationEvent(0.5f, fn) { FloatParameter = 1.5f, IntParameter = 7, StringParameter = "arrow" });
        var (go, _, probe) = Rig.Fighter(Rig.Single(clip));
        var second = go.AddComponent<DerivedProbe>();

        // Frame 30 reaches 0.5 s; the extra frame would expose an event that fired twice.
        w.Run(31);

        // The events share one time, so they arrive in the order added. Of the two Overloaded
        // methods the one taking an int is called, and a return value does not rule a method out.
        string[] expected =
        {
            "WithFloat(1.5)", "WithInt(7)", "WithString(arrow)", "WithEvent(WithEvent,0.5)", "Returns", "Overloaded(7)", "Tagged7@30",
        };
        Assert.Equal(expected, probe.Calls);
        Assert.Equal(expected, second.Calls);
    }

    [Fact]
    public void A_name_nothing_answers_is_skipped_and_reported_once_per_kind_of_object()
    {
        using var w = new AnimWorld();
        // Hit shares its time with the unanswered name, so ten Hit calls show that a miss does not
        // hold up its neighbour.
        var clip = Rig.Clip("taunt", 0.1f, looping: true, (0.05f, "NoSuchMethod"), (0.05f, "Hit"));
        var controller = Rig.Single(clip);
        var a = Rig.Fighter(controller);
        var b = Rig.Fighter(controller);

        w.Run(60); // ten passes each

        Assert.Equal(10, a.probe.Calls.Count);
        Assert.Equal(10, b.probe.Calls.Count);
        // Two fighters with the same components miss the name ten times each, yet the log holds
        // one warning for all twenty.
        Assert.Single(w.Lines(LogLevel.Warn), l => l.Contains("NoSuchMethod"));
    }

    private sealed class Throwing : Behaviour
    {
        private void Hit() => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void A_handler_that_throws_is_logged_and_the_other_behaviours_still_get_the_event()
    {
        using var w = new AnimWorld();
        var go = new GameObject("fighter");
        // Added ahead of the probe, so dispatch in component order that stopped at the exception
        // would leave the probe's list empty.
        go.AddComponent<Throwing>();
        go.AddComponent<Animator>().Controller = Rig.Single(Rig.Clip("hit", 1f, false, (0.1f, "Hit")));
        var probe = go.AddComponent<EventProbe>();

        w.Run(10);

        Assert.Equal(new[] { "Hit@6" }, probe.Calls);
        Assert.Single(w.Lines(LogLevel.Error), l => l.Contains("boom") && l.Contains("Hit"));
    }

    private sealed class SwitchOff : Behaviour
    {
        public int Calls;
        private void Hit()
        {
            Calls++;
            // Deactivates the object from inside its own event, while the animator still has
            // crossings left in the frame.
            GameObject.SetActive(false);
        }
    }

    [Fact]
    public void A_handler_that_switches_its_object_off_ends_the_frame_of_events()
    {
        using var w = new AnimWorld();
        var go = new GameObject("fighter");
        var off = go.AddComponent<SwitchOff>();
        go.AddComponent<Animator>().Controller = Rig.Single(Rig.Clip("flurry", 0.1f, true, (0.02f, "Hit")));

        // The crossings would be at 0.02, 0.12 and 0.22 s; the first one ends the rest.
        w.Run(1, 0.3f); // would cross three times

        Assert.Equal(1, off.Calls);
        Assert.False(go.ActiveInHierarchy);
        // The animator must also have left the system's list, even though it was switched off in
        // the middle of that system's work.
        Assert.Equal(0, w.World.GetSystem<AnimationSystem>().Count);
    }
}
