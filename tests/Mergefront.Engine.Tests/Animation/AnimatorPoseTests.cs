/*
 * Steps an animated object through whole frames and compares its transforms, state times and fired
 * events with values worked out by hand. Tests that play something open an AnimWorld first, let
 * Rig.Fighter put a controller on an object with the named child parts, and then advance time with
 * Run. One frame lasts 1/60 s, so frame counts convert straight to clip time, and the probe notes
 * an event as its name and the frame it fired in. The remaining tests question a clip directly,
 * without a world.
 */
using System.Numerics;
using Mergefront.Engine.Animation;

namespace Mergefront.Engine.Tests.Animation;

public class AnimatorPoseTests
{
    private static AnimationClip Swing()
    {
        var clip = new AnimationClip("swing", 1f, looping: true);
        clip.SetPosition("", new Vector3Key(0f, Vector3.Zero), new Vector3Key(1f, new Vector3(2f, 0f, 4f)));
        // The arm turns out to 90 degrees and back, so its first and last keys agree and the loop
        // has no jump.
        clip.SetEulerRotation("body/arm", new Vector3Key(0f, Vector3.Zero), new Vector3Key(0.5f, new Vector3(0f, 90f, 0f)), new Vector3Key(1f, Vector3.Zero));
        // The keys leave both ends of the clip uncovered, which tests that the nearest key is
        // held: scale 1 before 0.25 s and 3 after 0.75 s.
        clip.SetScale("body", new Vector3Key(0.25f, Vector3.One), new Vector3Key(0.75f, new Vector3(3f)));
        return clip;
    }

    [Theory]
    [InlineData(15, 0.25f)]
    [InlineData(30, 0.5f)]
    [InlineData(45, 0.75f)]
    [InlineData(75, 0.25f)] // second pass
    public void Clips_write_linear_positions_slerped_rotations_and_scales_on_their_paths(int frames, float clipTime)
    {
        using var w = new AnimWorld();
        var (go, _, _) = Rig.Fighter(Rig.Single(Swing()), "body/arm");
        var body = go.Transform.Find("body")!;
        var arm = go.Transform.Find("body/arm")!;

        // 75 frames are 1.25 s, which the looping clip wraps to 0.25 s, so that case must give the
        // same pose as 15 frames.
        w.Run(frames);

        Approx(new Vector3(2f, 0f, 4f) * clipTime, go.Transform.LocalPosition);
        // 90 degrees in half a second is 180 degrees a second: at 0.75 s the arm is on its way
        // back, at 180 * 0.25 = 45.
        float yaw = clipTime <= 0.5f ? 180f * clipTime : 180f * (1f - clipTime);
        Assert.Equal(yaw, Quat.Yaw(arm.LocalRotation), 2);
        // Between its keys the scale grows from 1 to 3 in 0.5 s, so at 0.5 s it is 1 + 2 * 0.25 /
        // 0.5 = 2.
        float s = clipTime <= 0.25f ? 1f : clipTime >= 0.75f ? 3f : 1f + 2f * (clipTime - 0.25f) / 0.5f;
        Approx(new Vector3(s), body.LocalScale);
    }

    [Fact]
    public void States_bound_ahead_first_play_and_fire_their_events_without_looking_up_and_one_whose_part_came_later_finds_it()
    {
        using var w = new AnimWorld();
        var c = new AnimatorController("fighter");
        c.AddState("idle", new AnimationClip("idle", 1f, looping: true));
        // no other test fires this event: its method is looked up for the first time in this process
        c.AddState("swing", Swing().AddEvent(0.51f, "Land"));
        var wave = new AnimationClip("wave", 1f);
        wave.SetPosition("flag", new Vector3Key(0f, Vector3.Zero), new Vector3Key(1f, new Vector3(0f, 4f, 0f)));
        c.AddState("wave", wave);
        var (go, a, probe) = Rig.Fighter(c, "body/arm");
        w.Run(2);

        // Binding happens after two frames of idle, when neither swing nor wave has played and no
        // flag child exists yet.
        a.BindStates();
        // Starting at 0.5 s puts the event at 0.51 s inside the very next frame, which ends near
        // 0.517 s.
        a.Play("swing", 0.5f);
        // The counter covers this thread only, and nothing but the one frame may run between the
        // two readings, or its allocations would count too.
        long before = GC.GetAllocatedBytesForCurrentThread();
        w.Run(1);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(1, probe.Landed);
        // At 0.517 s the arm has just turned back: 180 * 0.483 is about 87 degrees.
        Assert.InRange(Quat.Yaw(go.Transform.Find("body/arm")!.LocalRotation), 80f, 90f);

        // the flag was not there to look up ahead: the wave finds it when it plays
        new GameObject("flag").Transform.SetParent(go.Transform, false);
        a.Play("wave", 0.5f);
        w.Run(1);
        // One frame after 0.5 s the flag should be near 4 * 0.517 = 2.07; had the failed early
        // lookup been kept, it would still be at 0.
        Assert.True(go.Transform.Find("flag")!.LocalPosition.Y > 1.9f);
        Assert.Empty(w.Lines(Mergefront.Engine.Services.LogLevel.Warn));
    }

    [Fact]
    public void Rotation_keys_take_the_short_way()
    {
        var clip = new AnimationClip("turn", 1f);
        clip.SetRotation("", new QuaternionKey(0f, Quat.Euler(0f, 170f, 0f)), new QuaternionKey(1f, Quat.Euler(0f, -170f, 0f)));
        // From 170 to -170 degrees is 20 degrees across the half turn, but 340 the other way,
        // whose middle would be 0. The absolute value is compared because 180 and -180 are the
        // same heading.
        float yaw = Quat.Yaw(clip.Curves[0].EvaluateRotation(0.5f));
        Assert.Equal(180f, MathF.Abs(yaw), 2);
    }

    [Fact]
    public void Without_ApplyPose_the_state_machine_and_events_run_but_no_transform_moves()
    {
        using var w = new AnimWorld();
        var clip = Swing().AddEvent(0.5f, "Hit");
        var (go, a, probe) = Rig.Fighter(Rig.Single(clip), "body/arm");
        a.ApplyPose = false;
        // No point of the swing curve has these coordinates, so a single pose write would show.
        go.Transform.LocalPosition = new Vector3(9f, 9f, 9f);

        w.Run(40);

        Assert.Equal(new Vector3(9f, 9f, 9f), go.Transform.LocalPosition);
        Assert.Equal(Quaternion.Identity, go.Transform.Find("body/arm")!.LocalRotation);
        Assert.Equal(new[] { "Hit@30" }, probe.Calls);
    }

    [Fact]
    public void A_blended_transition_moves_the_pose_over_its_duration_while_the_new_state_already_plays()
    {
        using var w = new AnimWorld();
        var left = new AnimationClip("left", 1f, true).SetPosition("", new Vector3Key(0f, Rig.X(0f)));
        var right = new AnimationClip("right", 1f, true).SetPosition("", new Vector3Key(0f, Rig.X(10f))).AddEvent(0.05f, "Hit");
        var c = new AnimatorController();
        c.AddBool("go");
        c.AddState("left", left);
        c.AddState("right", right);
        c.AddTransition("left", "right").WhenTrue("go").WithDuration(0.2f);
        var (go, a, probe) = Rig.Fighter(c);
        w.Run(5);
        // A curve with one key holds that value throughout, so any X between 0 and 10 can only
        // come from blending.
        Assert.Equal(0f, go.Transform.LocalPosition.X);

        a.SetBool("go", true);
        w.Run(6); // 0.1 s of a 0.2 s blend
        Assert.True(a.IsInState("right"));
        Assert.True(a.IsInTransition);
        float mid = go.Transform.LocalPosition.X;
        // The range is wide on purpose of the check: it proves a mix of both poses without fixing
        // the exact blend weight.
        Assert.InRange(mid, 1f, 9f);
        // The switch is taken in frame 6, which already advances the new state, so its third step,
        // frame 8, reaches 0.05 s.
        Assert.Equal(new[] { "Hit@8" }, probe.Calls); // the state blended in runs its events

        // Thirteen frames since the switch exceed the twelve that 0.2 s takes.
        w.Run(7);
        Assert.False(a.IsInTransition);
        Assert.Equal(10f, go.Transform.LocalPosition.X, 4);
    }

    [Fact]
    public void A_clone_of_an_animated_object_animates_on_its_own()
    {
        using var w = new AnimWorld();
        var c = new AnimatorController();
        c.AddBool("run");
        c.AddState("idle", Swing().AddEvent(0.5f, "Hit"));
        c.AddState("run", new AnimationClip("run", 1f, true).SetPosition("", new Vector3Key(0f, Rig.X(-5f))));
        c.AddTransition("idle", "run").WhenTrue("run");
        var (template, ta, tprobe) = Rig.Fighter(c, "body/arm");
        w.Run(20);

        var clone = EngineObject.Instantiate(template);
        var ca = clone.GetComponent<Animator>()!;
        var cprobe = clone.GetComponent<EventProbe>()!;
        Assert.Same(c, ca.Controller); // the asset is shared, the playback is not
        // The template is 20 frames into idle here, so a copied playback time would show as 0.333.
        Assert.Equal(0f, ca.StateTime);

        w.Run(20); // template at 40 frames, clone at 20
        Assert.Equal(40f / 60f, ta.StateTime, 4);
        Assert.Equal(20f / 60f, ca.StateTime, 4);
        Assert.Equal(new[] { "Hit@30" }, tprobe.Calls);
        // The clone has played 0.333 s and has not reached the event at 0.5 s, while the template
        // passed it in frame 30.
        Assert.Empty(cprobe.Calls);
        Assert.Equal(2f * 40f / 60f, template.Transform.LocalPosition.X, 3);
        Assert.Equal(2f * 20f / 60f, clone.Transform.LocalPosition.X, 3);

        // The parameter is set on the clone alone; the checks below show that the template's value
        // and state do not follow, although both use one controller.
        ca.SetBool("run", true);
        w.Run(15);
        Assert.True(ca.IsInState("run"));
        Assert.True(ta.IsInState("idle"));
        Assert.False(ta.GetBool("run"));
        Assert.Equal(-5f, clone.Transform.LocalPosition.X, 4);
        Assert.Equal(new[] { "Hit@30" }, tprobe.Calls);
        Assert.Empty(cprobe.Calls);

        // This brings the template to frame 95, past its second loop's event at 1.5 s, which is
        // frame 90.
        w.Run(40);
        Assert.Equal(new[] { "Hit@30", "Hit@90" }, tprobe.Calls);
        Assert.Empty(cprobe.Calls); // the clone left idle before its 0.5 s
    }

    [Fact]
    public void Clip_keys_out_of_order_or_outside_the_clip_are_refused()
    {
        var clip = new AnimationClip("c", 1f);
        // Assert.Throws wants the exact type, so wrong order and an empty key list must give a
        // plain ArgumentException, and a time beyond the clip's length the out-of-range one.
        Assert.Throws<ArgumentException>(() => clip.SetPosition("", new Vector3Key(0.5f, Vector3.Zero), new Vector3Key(0.2f, Vector3.One)));
        Assert.Throws<ArgumentOutOfRangeException>(() => clip.SetScale("", new Vector3Key(1.5f, Vector3.One)));
        Assert.Throws<ArgumentOutOfRangeException>(() => clip.AddEvent(1.5f, "Late"));
        Assert.Throws<ArgumentException>(() => clip.SetPosition("", Array.Empty<Vector3Key>()));
    }

    private static void Approx(Vector3 expected, Vector3 actual)
        => Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");
}
