/*
 * Checks how an animator moves through a controller's states: conditions, triggers, exit times,
 * controller swaps, switching off and rejected input. Tests set parameters on the animator, run
 * the loop a counted number of frames, then read the state name and time, since parameter changes
 * take effect only when the animation phase runs. Many share the graph from FighterController, so
 * a change to its states, transitions or defaults reaches several tests. StateTime is in seconds
 * and NormalizedTime in clip lengths, so expected values follow from the frame count, the step and
 * the clip length.
 */
using Mergefront.Engine.Animation;
using Mergefront.Engine.Services;

namespace Mergefront.Engine.Tests.Animation;

public class AnimatorControllerTests
{
    /// <summary>The fighter's graph: idle ⇄ run on "run", run ⇄ shoot on "shoot", any state → die on "die".</summary>
    private static AnimatorController FighterController()
    {
        // No default state is named, so the first one added, idle, is where a fighter starts.
        var c = new AnimatorController("fighter");
        c.AddBool("run");
        c.AddBool("shoot");
        c.AddBool("die");
        // No transition reads this one; the controller swap test uses it as a parameter that the
        // new controller lacks.
        c.AddBool("win");
        c.AddFloat("Speed", 1f);
        c.AddTrigger("hit");
        c.AddState("idle", Rig.Clip("idle", 1f, true));
        c.AddState("run", Rig.Clip("run", 0.5f, true), speedParameter: "Speed");
        c.AddState("shoot", Rig.Clip("shoot", 0.8f, true, (0.6f, "FireTrigger")));
        c.AddState("hurt", Rig.Clip("hurt", 0.3f, false));
        c.AddState("die", Rig.Clip("die", 1f, false));
        c.AddTransition("idle", "run").WhenTrue("run");
        c.AddTransition("run", "idle").WhenFalse("run");
        c.AddTransition("run", "shoot").WhenTrue("shoot");
        c.AddTransition("shoot", "run").WhenFalse("shoot");
        c.AddTransition("idle", "hurt").WhenTriggered("hit");
        // Needs no condition: hurt returns to idle once its 0.3 s clip has played through.
        c.AddTransition("hurt", "idle").WithExitTime(1f);
        // Must stay the first any-state transition, because a test below reaches it as
        // AnyStateTransitions[0].
        c.AddAnyStateTransition("die").WhenTrue("die");
        return c;
    }

    [Fact]
    public void Bool_parameters_move_the_fighter_between_states_on_the_next_advance()
    {
        using var w = new AnimWorld();
        var (_, a, _) = Rig.Fighter(FighterController());
        w.Run(5);
        Assert.Equal("idle", a.CurrentStateName);

        a.SetBool("run", true);
        Assert.Equal("idle", a.CurrentStateName); // nothing moves until the animation phase
        w.Run(1);
        Assert.True(a.IsInState("run"));
        // The switch comes before the advance, so the new state gets the whole frame: 1/60 s of a
        // 0.5 s clip is about 0.033.
        Assert.Equal(1f / 60f / 0.5f, a.NormalizedTime, 4); // entered at 0 and played this frame

        a.SetBool(Animator.StringToHash("shoot"), true);
        w.Run(1);
        Assert.True(a.IsInState("shoot"));

        // Both bools go false together, but shoot leads only to run, and the step from run to idle
        // waits for the next frame.
        a.SetBool("shoot", false);
        a.SetBool("run", false);
        w.Run(1);
        Assert.True(a.IsInState("run")); // one transition per check
        w.Run(1);
        Assert.True(a.IsInState("idle"));
    }

    [Fact]
    public void A_trigger_is_consumed_by_the_transition_that_uses_it()
    {
        using var w = new AnimWorld();
        var (_, a, _) = Rig.Fighter(FighterController());
        w.Run(1);

        a.SetTrigger("hit");
        // GetBool reads a trigger as well, which lets the tests see whether it is still pending.
        Assert.True(a.GetBool("hit"));
        w.Run(1);
        Assert.True(a.IsInState("hurt"));
        Assert.False(a.GetBool("hit"));

        w.Run(30); // hurt ends after 0.3 s and goes back to idle, and stays there: the trigger is spent
        Assert.True(a.IsInState("idle"));

        // Set and reset with no frame between, so the transition check never sees it.
        a.SetTrigger("hit");
        a.ResetTrigger("hit");
        w.Run(1);
        Assert.True(a.IsInState("idle"));
    }

    [Fact]
    public void A_trigger_no_transition_uses_stays_set_until_one_does()
    {
        using var w = new AnimWorld();
        var (_, a, _) = Rig.Fighter(FighterController());
        a.SetBool("run", true);
        w.Run(1);
        // The ways out of run lead to idle, to shoot and, through any state, to die; none reads
        // the trigger, so it stays pending.
        a.SetTrigger("hit"); // run has no way to hurt
        w.Run(10);
        Assert.True(a.GetBool("hit"));

        a.SetBool("run", false);
        w.Run(1);
        Assert.True(a.IsInState("idle"));
        // The frame before used its one transition to reach idle; this one spends the waiting
        // trigger on hurt.
        w.Run(1);
        Assert.True(a.IsInState("hurt"));
        Assert.False(a.GetBool("hit"));
    }

    [Theory]
    [InlineData(false, 1.0f)]  // entered once, then plays on
    [InlineData(true, 1f / 60f)] // restarted every frame
    public void An_any_state_transition_restarts_its_own_state_only_when_allowed(bool canTransitionToSelf, float expectedStateTime)
    {
        using var w = new AnimWorld();
        var c = FighterController();
        // The die bool is not consumed like a trigger, so its condition holds on each of the 60
        // frames. Without self-transitions the state plays 60 × 1/60 = 1 s; with them it restarts
        // every frame and shows just the last 1/60 s.
        c.AnyStateTransitions[0].CanTransitionToSelf = canTransitionToSelf;
        var (_, a, _) = Rig.Fighter(c);
        a.SetBool("die", true);

        w.Run(60);

        Assert.True(a.IsInState("die"));
        Assert.Equal(expectedStateTime, a.StateTime, 3);
    }

    [Theory]
    [InlineData(AnimatorParameterType.Float, AnimatorConditionMode.Greater, 0.5f, 0.6f, true)]
    [InlineData(AnimatorParameterType.Float, AnimatorConditionMode.Greater, 0.5f, 0.5f, false)]
    [InlineData(AnimatorParameterType.Float, AnimatorConditionMode.Less, 0.5f, 0.4f, true)]
    [InlineData(AnimatorParameterType.Float, AnimatorConditionMode.Less, 0.5f, 0.5f, false)]
    [InlineData(AnimatorParameterType.Int, AnimatorConditionMode.Equals, 3f, 3f, true)]
    [InlineData(AnimatorParameterType.Int, AnimatorConditionMode.Equals, 3f, 2f, false)]
    [InlineData(AnimatorParameterType.Int, AnimatorConditionMode.NotEqual, 3f, 2f, true)]
    [InlineData(AnimatorParameterType.Int, AnimatorConditionMode.Greater, 3f, 4f, true)]
    [InlineData(AnimatorParameterType.Int, AnimatorConditionMode.Less, 3f, 3f, false)]
    public void Float_and_int_conditions_compare_against_their_threshold(AnimatorParameterType type, AnimatorConditionMode mode, float threshold, float value, bool taken)
    {
        using var w = new AnimWorld();
        var c = new AnimatorController();
        if (type == AnimatorParameterType.Float) c.AddFloat("p"); else c.AddInt("p");
        // States without clips are enough here, since only the choice of transition is checked.
        // The animator starts in "a", so staying there means the condition failed.
        c.AddState("a", null);
        c.AddState("b", null);
        c.AddTransition("a", "b").When("p", mode, threshold);
        var (_, a, _) = Rig.Fighter(c);
        // The theory passes values as floats for both types; the int cases use whole numbers, so
        // the cast loses nothing. Greater and Less are strict: a value equal to the threshold does
        // not pass.
        if (type == AnimatorParameterType.Float) a.SetFloat("p", value); else a.SetInteger("p", (int)value);

        w.Run(1);

        Assert.Equal(taken ? "b" : "a", a.CurrentStateName);
    }

    [Fact]
    public void An_exit_time_holds_a_transition_back_until_the_state_reaches_it()
    {
        using var w = new AnimWorld();
        var c = new AnimatorController();
        // True from the start, so the exit time alone holds the transition back.
        c.AddBool("go", true);
        c.AddState("a", Rig.Clip("a", 1f, true));
        c.AddState("b", Rig.Clip("b", 1f, true));
        // The exit time counts whole passes and does not wrap: on this 1 s clip it means 1.5 s of
        // state time, so passing 0.5 s in the first pass must not trigger it.
        c.AddTransition("a", "b").WhenTrue("go").WithExitTime(1.5f); // in the middle of the second pass
        var (_, a, _) = Rig.Fighter(c);

        w.Run(80, 0.0125f); // 1.0 s
        Assert.True(a.IsInState("a"));
        w.Run(39, 0.0125f); // 1.4875 s
        Assert.True(a.IsInState("a"));
        w.Run(1, 0.02f); // 1.5075 s: the switch happens at 1.5, 0.0075 s of b follow
        Assert.True(a.IsInState("b"));
        Assert.Equal(0.0075f, a.StateTime, 4);
    }

    [Fact]
    public void Swapping_the_controller_resets_to_the_new_default_state_and_keeps_shared_parameters()
    {
        using var w = new AnimWorld();
        var (_, a, _) = Rig.Fighter(FighterController());
        a.SetBool("run", true);
        a.SetFloat("Speed", 1.7f);
        a.SetBool("win", true);
        a.SetTrigger("hit");
        w.Run(30);
        Assert.True(a.IsInState("run"));

        var rider = new AnimatorController("rider");
        rider.AddBool("run");
        rider.AddInt("Speed", 4);       // same name, other type: takes the default
        rider.AddTrigger("hit");        // triggers are dropped
        rider.AddBool("mounted", true);
        rider.AddState("ride_idle", Rig.Clip("ride_idle", 1f, true));
        rider.AddState("ride", Rig.Clip("ride", 1f, true));
        rider.SetDefaultState("ride_idle");
        a.Controller = rider;

        // No frame has run since the assignment, so the reset to the new default state happens at
        // once.
        Assert.Equal("ride_idle", a.CurrentStateName);
        Assert.Equal(0f, a.NormalizedTime);
        Assert.True(a.GetBool("run"));
        Assert.Equal(4, a.GetInteger("Speed"));
        Assert.False(a.GetBool("hit"));
        // The old controller had no such parameter, so the new one's default of true stands.
        Assert.True(a.GetBool("mounted"));
        Assert.False(a.HasParameter("win"));

        a.Play("ride");
        w.Run(10);
        // A repeated reset would show as ride_idle, the default state, instead of ride.
        a.Controller = rider; // the same controller again changes nothing
        Assert.Equal("ride", a.CurrentStateName);
    }

    [Fact]
    public void Parameters_by_id_and_by_name_are_the_same_values_and_unknown_ones_are_reported_once()
    {
        using var w = new AnimWorld();
        var (_, a, _) = Rig.Fighter(FighterController());
        int speed = Animator.StringToHash("Speed");
        Assert.Equal(1f, a.GetFloat(speed)); // the default
        a.SetFloat("Speed", 2.5f);
        Assert.Equal(2.5f, a.GetFloat(speed));

        a.SetBool("flying", true);
        a.SetBool("flying", true);
        // A write of the wrong type is refused: the bool stays false, and the warning names both
        // the parameter and its real type.
        a.SetFloat("run", 1f); // a bool
        Assert.False(a.GetBool("flying"));
        Assert.False(a.GetBool("run"));

        var warnings = w.Lines(LogLevel.Warn);
        // The name is written twice and read once by now, and there is still a single warning.
        Assert.Single(warnings, l => l.Contains("flying"));
        Assert.Single(warnings, l => l.Contains("'run'") && l.Contains("Bool"));
    }

    [Fact]
    public void StringToHash_is_stable_fnv1a()
    {
        // These constants are larger than int.MaxValue, so the unchecked casts wrap them to the
        // negative ints the method returns. Pinning exact values catches a change of algorithm
        // that would alter every id.
        Assert.Equal(unchecked((int)2166136261u), Animator.StringToHash(""));
        Assert.Equal(unchecked((int)0xE40C292Cu), Animator.StringToHash("a"));
        // The same letters in another order must differ, which a plain sum of characters would not
        // achieve.
        Assert.NotEqual(Animator.StringToHash("run"), Animator.StringToHash("nur"));
    }

    [Fact]
    public void A_controller_rejects_what_it_cannot_evaluate()
    {
        var c = new AnimatorController("bad");
        c.AddBool("run");
        c.AddFloat("Speed");
        c.AddState("idle", null);
        Assert.Throws<ArgumentException>(() => c.AddBool("run"));
        Assert.Throws<ArgumentException>(() => c.AddState("idle", null));
        Assert.Throws<ArgumentException>(() => c.AddTransition("idle", "nowhere"));
        // Both states exist, so here and in the next two lines it is the condition that throws:
        // first for an unknown parameter, then for Greater on a bool and Equals on a float.
        Assert.Throws<ArgumentException>(() => c.AddTransition("idle", "idle").WhenTrue("missing"));
        Assert.Throws<ArgumentException>(() => c.AddTransition("idle", "idle").WhenGreater("run", 1f));
        Assert.Throws<ArgumentException>(() => c.AddTransition("idle", "idle").WhenEquals("Speed", 1));
        // A speed parameter has to be a float, and run is a bool.
        Assert.Throws<ArgumentException>(() => c.AddState("walk", null, speedParameter: "run"));
    }

    [Fact]
    public void A_disabled_animator_does_not_advance()
    {
        using var w = new AnimWorld();
        var (_, a, probe) = Rig.Fighter(Rig.Single(Rig.Clip("shoot", 1f, true, (0.5f, "FireTrigger"))));
        // Keeps the playback position across the disabled stretch, so the state time can resume
        // from 20 frames.
        a.KeepStateOnDisable = true;
        w.Run(20);
        a.Enabled = false;
        w.Run(60);
        Assert.Equal(20f / 60f, a.StateTime, 4);
        Assert.Empty(probe.Calls);

        a.Enabled = true;
        w.Run(10);
        Assert.Equal(30f / 60f, a.StateTime, 4);
        // The world's frame count runs on while the animator is off: 20 + 60 + 10 = 90, though the
        // clip has played only 30 frames, just enough to reach the event at 0.5 s.
        Assert.Equal(new[] { "FireTrigger@90" }, probe.Calls);
    }

    [Fact]
    public void Switching_off_forgets_playback_and_parameters_but_keeps_what_was_set_while_off()
    {
        using var w = new AnimWorld();
        var (go, a, _) = Rig.Fighter(FighterController());
        // The graph has no way out of die, so finding idle later can only be the work of the
        // reset.
        a.SetBool("die", true);
        w.Run(30);
        Assert.True(a.IsInState("die"));

        go.SetActive(false); // back to the pool
        // Set between switching off and on, so clearing the parameters at switch-on would lose it.
        // An object taken from a pool can therefore be prepared before it is activated.
        a.SetFloat("Speed", 3f);
        go.SetActive(true);

        Assert.Equal("idle", a.CurrentStateName);
        Assert.False(a.GetBool("die"));
        Assert.Equal(3f, a.GetFloat("Speed"));
    }

    [Fact]
    public void Play_of_an_unknown_state_is_reported_and_changes_nothing()
    {
        using var w = new AnimWorld();
        var (_, a, _) = Rig.Fighter(FighterController());
        w.Run(10);
        a.Play("fly");
        Assert.Equal("idle", a.CurrentStateName);
        // Ten frames of idle are still on the clock, so the failed call neither restarted the
        // state nor moved it.
        Assert.Equal(10f / 60f, a.StateTime, 4);
        Assert.Single(w.Lines(LogLevel.Warn), l => l.Contains("'fly'"));
    }
}
