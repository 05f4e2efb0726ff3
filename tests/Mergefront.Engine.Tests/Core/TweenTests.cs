/*
 * Covers tweens from creation to removal: easing curves, rotation paths, delay, kill, completion
 * and what happens when a target dies or a setter throws. A test creates a tween, chains its ease,
 * delay or callbacks before the next frame, then advances the harness loop and inspects the value.
 * The world updates its tweens once a frame and drops finished ones, which `h.World.Tweens.Count`
 * shows. Timing checks allow about a frame of slack, whereas end values are often compared
 * exactly.
 */
using System.Numerics;
using Mergefront.Engine.Tweens;

namespace Mergefront.Engine.Tests.Core;

public class TweenTests
{
    [Fact]
    public void An_out_back_tween_overshoots_and_ends_exactly_on_its_goal()
    {
        using var h = new Harness();
        var t = new GameObject("t").Transform;
        float value = 0.1f, max = float.MinValue;
        const float goal = 0.7f;
        bool done = false;
        // The setter also tracks the highest value seen, since the overshoot is gone again by the
        // time the tween ends.
        Tween.To(t, () => value, v => { value = v; max = MathF.Max(max, v); }, goal, 1f).SetEase(Ease.OutBack).OnComplete(() => done = true);
        h.Loop.RunSeconds(1.2f);
        Assert.True(done);
        Assert.True(max > goal + 0.01f, $"no overshoot: max {max}");
        // Computing start + (goal - start) * 1 in floats can miss the goal by a rounding error, so
        // the last write has to be the goal itself. The vector, colour and rotation cases below
        // demand the same.
        Assert.Equal(goal, value); // exactly

        var p = new Vector3(0.1f, 0.3f, -0.7f);
        t.Position = p;
        var vgoal = new Vector3(1.3f, -2.9f, 0.11f);
        t.DoMove(vgoal, 0.5f).SetEase(Ease.OutBack);
        h.Loop.RunSeconds(0.6f);
        Assert.Equal(vgoal, t.Position);

        var c = Color.Red;
        var cgoal = new Color(0.3f, 0.7f, 0.1f, 0.9f);
        Tween.To(t, () => c, v => c = v, cgoal, 0.3f).SetEase(Ease.InOutBack);
        h.Loop.RunSeconds(0.4f);
        Assert.Equal(cgoal, c);

        var rgoal = Quat.Euler(10, 20, 30);
        t.DoRotateQuaternion(rgoal, 0.3f).SetEase(Ease.OutBack);
        h.Loop.RunSeconds(0.4f);
        // The goal is normalized for the comparison because the transform ends up with the unit
        // form of the quaternion.
        Assert.Equal(Quaternion.Normalize(rgoal), t.Rotation);
    }

    [Fact]
    public void Eases_start_at_zero_and_end_at_one()
    {
        // Runs over the whole enum, `Default` included, so a newly added ease is checked too. The
        // sample at 0.999 catches a curve that only reaches 1 by jumping there on the last frame.
        foreach (Ease e in Enum.GetValues<Ease>())
        {
            Assert.Equal(0f, Easing.Evaluate(e, 0f));
            Assert.Equal(1f, Easing.Evaluate(e, 1f));
            Approx.Equal(1f, Easing.Evaluate(e, 0.999f), 0.02f);
        }
        Approx.Equal(0.5f, Easing.Evaluate(Ease.Linear, 0.5f));
        // InQuad squares its input, 0.5 * 0.5 = 0.25, and OutQuad mirrors it, 1 - 0.25 = 0.75.
        Approx.Equal(0.25f, Easing.Evaluate(Ease.InQuad, 0.5f));
        Approx.Equal(0.75f, Easing.Evaluate(Ease.OutQuad, 0.5f));
        // The Back eases leave the 0 to 1 range on purpose, so code using an eased value can't
        // assume it is bounded.
        Assert.True(Easing.Evaluate(Ease.InBack, 0.2f) < 0f);
        Assert.True(Easing.Evaluate(Ease.OutBack, 0.7f) > 1f);
        Assert.InRange(Easing.Evaluate(Ease.OutBounce, 0.5f), 0f, 1f);
    }

    [Fact]
    public void A_turn_of_360_goes_all_the_way_round()
    {
        using var h = new Harness();
        var t = new GameObject("t").Transform;
        var start = Quat.Euler(0, 30, 0);
        t.Rotation = start;
        float halfwayAngle = -1, quarterYaw = 0;
        // Start and end of a full turn are the same orientation, so blending between the two would
        // not move at all; the angle itself has to be animated. From yaw 30, a quarter of the way
        // is 120 and halfway is 180 degrees from the start.
        RotationTween.StartTurnY(t, 360f, 1f).SetEase(Ease.Linear);
        // The small margin keeps a rounding error in the summed frame times from costing an extra
        // frame.
        h.Loop.RunUntil(() => Time.TimeSinceStart >= 0.25f - 1e-4f, 2f);
        quarterYaw = Quat.Yaw(t.Rotation);
        h.Loop.RunUntil(() => Time.TimeSinceStart >= 0.5f - 1e-4f, 2f);
        halfwayAngle = Quat.Angle(start, t.Rotation);
        h.Loop.RunSeconds(0.6f);
        Approx.Equal(120f, quarterYaw, 2f);
        Approx.Equal(180f, halfwayAngle, 2f);
        Approx.Equal(start, t.Rotation, 0.01f);
    }

    [Fact]
    public void A_rotation_tween_goes_the_shortest_way()
    {
        using var h = new Harness();
        var t = new GameObject("t").Transform;
        t.DoRotate(new Vector3(0, 270, 0), 1f).SetEase(Ease.Linear);
        h.Loop.RunUntil(() => Time.TimeSinceStart >= 0.5f - 1e-4f, 2f);
        // Yaw 270 is the same as -90, so the short way passes -45 at half time. The long way would
        // be at 135.
        Approx.Equal(-45f, Quat.Yaw(t.Rotation), 1.5f);
        h.Loop.RunSeconds(0.6f);
        Approx.Equal(Quat.Euler(0, 270, 0), t.Rotation);

        var local = new GameObject("local").Transform;
        var parent = new GameObject("parent").Transform;
        parent.Rotation = Quat.Euler(0, 90, 0);
        local.SetParent(parent, false);
        local.DoLocalRotate(new Vector3(0, 10, 0), 0.2f);
        h.Loop.RunSeconds(0.3f);
        Approx.Equal(Quat.Euler(0, 10, 0), local.LocalRotation);
        // The goal applies relative to the parent: 90 from the parent plus 10 local gives 100 in
        // the world.
        Approx.Equal(Quat.Euler(0, 100, 0), local.Rotation);
    }

    [Fact]
    public void A_tween_whose_target_is_destroyed_stops_silently()
    {
        using var h = new Harness();
        var go = new GameObject("t");
        bool completed = false;
        int applied = 0;
        var tw = go.Transform.DoMoveX(10, 1f).OnComplete(() => completed = true);
        // Bound to the GameObject, while the first tween is bound to its Transform; destroying the
        // object must end both.
        var tw2 = Tween.To(go, () => 0f, _ => applied++, 1f, 1f).OnComplete(() => completed = true);
        h.Loop.RunSeconds(0.2f);
        int appliedBefore = applied;
        EngineObject.Destroy(go);
        h.Loop.RunSeconds(1.5f);
        Assert.False(completed);
        Assert.False(tw.IsActive);
        Assert.False(tw2.IsActive);
        Assert.Equal(appliedBefore + 1, applied); // the frame of the Destroy call still ran
        Assert.Empty(h.Errors);
        Assert.Equal(0, h.World.Tweens.Count);
        // Even with `complete: true` a dead tween must not fire its callback.
        tw.Kill(complete: true); // killing a dead tween is harmless
        Assert.False(completed);
    }

    [Fact]
    public void Kill_stops_where_it_is_or_jumps_to_the_goal()
    {
        using var h = new Harness();
        var t = new GameObject("t").Transform;
        int completions = 0;
        var tw = t.DoMoveX(10, 1f).SetEase(Ease.Linear).OnComplete(() => completions++);
        h.Loop.RunSeconds(0.5f);
        tw.Kill();
        float x = t.Position.X;
        // Linear from 0 to 10 gives 5 at half time; half a unit either way covers a few frames of
        // drift.
        Assert.InRange(x, 4.5f, 5.5f);
        h.Loop.RunSeconds(1f);
        Assert.Equal(x, t.Position.X);
        Assert.Equal(0, completions);
        Assert.False(tw.IsActive);

        var tw2 = t.DoMoveY(4, 1f).OnComplete(() => completions++);
        h.Frame();
        // Completing by kill writes the goal and fires the callback. The second kill finds the
        // tween ended, so the count stays at 1.
        tw2.Kill(complete: true);
        Assert.Equal(4f, t.Position.Y);
        Assert.Equal(1, completions);
        tw2.Kill(complete: true);
        Assert.Equal(1, completions);

        // killing a tween that has not begun yet still completes to the goal
        var tw3 = t.DoMoveZ(3, 1f).SetDelay(5f);
        // No frame has run and the 5 s delay is still pending, yet the goal is written at once.
        tw3.Kill(complete: true);
        Assert.Equal(3f, t.Position.Z);

        t.DoScale(2f, 1f);
        t.DoLocalMove(Vector3.One, 1f);
        // Returns how many live tweens were ended: the scale and local move ones, as the three
        // above are already dead. Nothing is left for `KillAll`.
        Assert.Equal(2, t.DoKill());
        Assert.Equal(0, Tween.KillAll(t));
    }

    [Fact]
    public void The_completion_callback_runs_once_at_the_end()
    {
        using var h = new Harness();
        var t = new GameObject("t").Transform;
        int calls = 0;
        float atTime = -1;
        t.DoLocalMoveY(1, 0.5f).OnComplete(() => { calls++; atTime = Time.TimeSinceStart; });
        // Runs well past the 0.5 s duration so that a repeated callback would show up in the
        // count.
        h.Loop.RunSeconds(2f);
        Assert.Equal(1, calls);
        Assert.InRange(atTime, 0.5f - 1e-4f, 0.5f + Harness.Dt + 1e-4f);
        Assert.Equal(1f, t.LocalPosition.Y);
    }

    [Fact]
    public void Tweens_run_in_game_time()
    {
        using var h = new Harness();
        var t = new GameObject("t").Transform;
        t.DoMoveX(1, 1f).SetEase(Ease.Linear);
        h.Frames(6);
        float x = t.Position.X;
        Time.TimeScale = 0f;
        h.Frames(120);
        Assert.Equal(x, t.Position.X);
        Time.TimeScale = 0.5f;
        // Twelve frames of 1/60 s at half scale; on a linear tween of one unit per second that
        // adds 0.1.
        h.Frames(12); // 0.1 s of game time
        Approx.Equal(x + 0.1f, t.Position.X, 1e-3f);

        // an unscaled tween runs on real time
        Time.TimeScale = 0f;
        var u = new GameObject("u").Transform;
        u.DoMoveX(1, 0.5f).SetUnscaled();
        // 0.5 s of real time is 30 frames, plus one spare for rounding.
        h.Frames(31);
        Assert.Equal(1f, u.Position.X);
    }

    [Fact]
    public void Delay_holds_the_start_and_the_start_value_is_read_when_it_begins()
    {
        using var h = new Harness();
        var t = new GameObject("t").Transform;
        var tw = t.DoMoveX(10, 1f).SetEase(Ease.Linear).SetDelay(0.5f);
        h.Loop.RunSeconds(0.25f);
        Assert.Equal(0f, t.Position.X);
        t.Position = new Vector3(5, 0, 0); // moved before the tween begins: it starts from here
        h.Loop.RunSeconds(0.25f + 0.5f);
        // The tween starts at 5 after 0.5 s and is halfway to 10 here, hence 7.5. A start value
        // captured at creation would give 5 instead.
        Approx.Equal(7.5f, t.Position.X, 0.2f);
        h.Loop.RunSeconds(0.6f);
        Assert.Equal(10f, t.Position.X);
        Assert.False(tw.IsActive);

        bool fired = false;
        // A null target ties the callback to no object, so only the time decides when it fires.
        Tween.Delay(null, 0.3f, () => fired = true);
        h.Loop.RunSeconds(0.2f);
        Assert.False(fired);
        h.Loop.RunSeconds(0.2f);
        Assert.True(fired);
    }

    [Fact]
    public void The_default_ease_is_settable()
    {
        using var h = new Harness();
        Assert.Equal(Ease.OutQuad, Tween.DefaultEase);
        Tween.DefaultEase = Ease.Linear;
        float v = 0;
        Tween.Value(null, 0, 1, 1f, x => v = x);
        h.Loop.RunUntil(() => Time.TimeSinceStart >= 0.5f - 1e-4f, 1f);
        Approx.Equal(0.5f, v, 0.02f);

        Tween.DefaultEase = Ease.InQuad;
        float w = 0;
        // `Ease.Default` resolves to the current `DefaultEase`, here InQuad, so half time gives
        // 0.25.
        Tween.Value(null, 0, 1, 1f, x => w = x).SetEase(Ease.Default);
        h.Loop.RunSeconds(0.5f);
        Approx.Equal(0.25f, w, 0.03f);

        // Default (or anything unknown) as the default ease falls back to OutQuad instead of looping
        Tween.DefaultEase = Ease.Default;
        Approx.Equal(0.75f, Easing.Evaluate(Ease.Default, 0.5f));
        Tween.DefaultEase = (Ease)999;
        Approx.Equal(0.75f, Easing.Evaluate(Ease.Default, 0.5f));
        // Both the requested ease and the default are undefined at this point, and the result is
        // still OutQuad's 0.75.
        Approx.Equal(0.75f, Easing.Evaluate((Ease)1234, 0.5f));
    }

    [Fact]
    public void A_throwing_setter_ends_its_tween_with_a_log_line()
    {
        using var h = new Harness();
        var tw = Tween.Value(null, 0, 1, 1f, _ => throw new InvalidOperationException("setter broke"));
        // The exception must not escape the frame: it ends this tween and its message lands in
        // `h.Errors`.
        h.Frame();
        Assert.False(tw.IsActive);
        Assert.Contains(h.Errors, e => e.Contains("setter broke"));
    }

    [Fact]
    public void Tweens_made_by_a_tween_callback_run_from_the_next_frame()
    {
        using var h = new Harness();
        float b = 0;
        // The callback adds a tween while the world is updating its tweens. The new one needs its
        // own 0.1 s, and the 0.5 s run leaves room for both to finish and be removed.
        Tween.Value(null, 0, 1, 0.1f, _ => { }).OnComplete(() => Tween.Value(null, 0, 1, 0.1f, x => b = x));
        h.Loop.RunSeconds(0.5f);
        Assert.Equal(1f, b);
        Assert.Equal(0, h.World.Tweens.Count);
    }
}
