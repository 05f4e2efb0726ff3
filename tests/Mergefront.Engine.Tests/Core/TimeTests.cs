/*
 * Pins down the frame clock: scaled and unscaled deltas, the fixed-step accumulator, its limits,
 * pausing and invalid input. Tests feed chosen frame lengths to a `Harness`, then read the static
 * `Time` values or what a `FixedProbe` recorded during the frame. `Time` and `h.World.Clock` show
 * the same settings, so a value written through one is checked through the other.
 */
namespace Mergefront.Engine.Tests.Core;

/// <summary>
/// Samples `Time` from inside the callbacks, because `DeltaTime` and `InFixedStep` read differently
/// within a fixed step than after the frame has ended.
/// </summary>
internal sealed class FixedProbe : Behaviour
{
    public readonly List<(float dt, float time, bool inFixed)> Steps = new();
    public readonly List<float> FrameDeltas = new();
    protected internal override void FixedUpdate() => Steps.Add((Time.DeltaTime, Time.TimeSinceStart, Time.InFixedStep));
    protected internal override void Update() => FrameDeltas.Add(Time.DeltaTime);
}

public class TimeTests
{
    [Fact]
    public void Delta_times_scaled_and_unscaled()
    {
        using var h = new Harness();
        h.Frame(0.05f);
        Assert.Equal(0.05f, Time.DeltaTime);
        Assert.Equal(0.05f, Time.UnscaledDeltaTime);
        Time.TimeScale = 0.5f;
        h.Frame(0.05f);
        Assert.Equal(0.025f, Time.DeltaTime);
        Assert.Equal(0.05f, Time.UnscaledDeltaTime);
        // Game time adds 0.05 + 0.05 * 0.5 = 0.075, while the unscaled clocks add the full 0.05
        // twice.
        Approx.Equal(0.075f, Time.TimeSinceStart, 1e-6f);
        Approx.Equal(0.1f, Time.UnscaledTime, 1e-6f);
        Approx.Equal(0.1f, Time.RealtimeSinceStartup, 1e-6f);
        Assert.Equal(2, Time.FrameCount);
        Assert.Equal(0.075, Time.TimeAsDouble, 6);
    }

    [Fact]
    public void Fixed_step_defaults_to_0_02_and_is_settable()
    {
        using var h = new Harness();
        Assert.Equal(0.02f, Time.FixedDeltaTime);
        Assert.Equal(FrameClock.DefaultFixedStep, h.World.Clock.FixedDeltaTime);
        Time.FixedDeltaTime = 0.01f;
        Assert.Equal(0.01f, h.World.Clock.FixedDeltaTime);
        // Zero, negative and NaN steps throw, and the 0.01 set earlier survives all three
        // attempts.
        Assert.Throws<ArgumentOutOfRangeException>(() => Time.FixedDeltaTime = 0f);
        Assert.Throws<ArgumentOutOfRangeException>(() => Time.FixedDeltaTime = -1f);
        Assert.Throws<ArgumentOutOfRangeException>(() => Time.FixedDeltaTime = float.NaN);
        Assert.Equal(0.01f, Time.FixedDeltaTime);

        var p = new GameObject("p").AddComponent<FixedProbe>();
        h.Frame(0.05f);
        // 0.05 s of frame time holds five steps of 0.01 s.
        Assert.Equal(5, p.Steps.Count);
        Assert.All(p.Steps, s => Assert.Equal(0.01f, s.dt));
        Assert.All(p.Steps, s => Assert.True(s.inFixed));
        Assert.False(Time.InFixedStep);
        Approx.Equal(0.05f, p.Steps[^1].time, 1e-5f); // fixed-step clock inside a step
    }

    [Fact]
    public void The_accumulator_runs_as_many_steps_as_the_scaled_time_holds()
    {
        using var h = new Harness();
        var p = new GameObject("p").AddComponent<FixedProbe>();
        h.Frame(0.1f);
        Assert.Equal(5, p.Steps.Count);
        // The first frame used up its 0.1 s in five steps of 0.02. This one leaves 0.01 in the
        // accumulator, too little for a step until the next 0.01 arrives.
        h.Frame(0.01f);
        Assert.Equal(5, p.Steps.Count);
        h.Frame(0.01f);
        Assert.Equal(6, p.Steps.Count); // the remainder carried over

        Time.TimeScale = 2f;
        p.Steps.Clear();
        // Scale doubles the 0.1 s to 0.2 s of game time, which is ten steps of unchanged length.
        h.Frame(0.1f);
        Assert.Equal(10, p.Steps.Count);

        // over a long run the fixed clock keeps pace with the game clock
        Time.TimeScale = 1f;
        p.Steps.Clear();
        h.Frames(600);
        // 600 default frames last about 10 s, so 500 steps are due; one either way allows for
        // rounding and the remainder.
        Assert.InRange(p.Steps.Count, 499, 501);
        // The fixed clock may trail game time by up to one 0.02 step, but may lead it only by
        // rounding error.
        Assert.InRange(Time.FixedTime, Time.TimeSinceStart - 0.0201f, Time.TimeSinceStart + 1e-4f);
    }

    [Fact]
    public void Fixed_steps_per_frame_are_bounded()
    {
        using var h = new Harness();
        var p = new GameObject("p").AddComponent<FixedProbe>();
        h.Frame(5f); // a long hitch: capped by the maximum delta time and the step bound
        Assert.True(p.Steps.Count <= h.World.Clock.MaxFixedStepsPerFrame);
        Assert.True(Time.DeltaTime <= h.World.Clock.MaximumDeltaTime);
        h.World.Clock.MaxFixedStepsPerFrame = 3;
        p.Steps.Clear();
        // 0.2 s would hold ten steps, but the bound stops at three.
        h.Frame(0.2f);
        Assert.Equal(3, p.Steps.Count);
        p.Steps.Clear();
        h.Frame(0.02f); // the backlog was dropped, not carried into the next frames
        // Leftover time from the previous frame would have pushed this one to three steps again;
        // 0.02 s alone gives one.
        Assert.Single(p.Steps);
    }

    [Fact]
    public void Time_scale_zero_pauses_game_time_and_fixed_steps()
    {
        using var h = new Harness();
        var p = new GameObject("p").AddComponent<FixedProbe>();
        h.Frame(0.02f);
        float t = Time.TimeSinceStart;
        Time.TimeScale = 0f;
        p.Steps.Clear();
        h.Frames(30, 0.02f);
        Assert.Empty(p.Steps);
        Assert.Equal(t, Time.TimeSinceStart);
        Assert.Equal(0f, Time.DeltaTime);
        Assert.Equal(0.02f, Time.UnscaledDeltaTime);
        Assert.Equal(31, Time.FrameCount);
        Assert.Equal(31, p.FrameDeltas.Count); // Update still runs every frame
        // One running frame plus 30 paused ones, at 0.02 s each, make 0.62 s of real time.
        Approx.Equal(0.62f, Time.RealtimeSinceStartup, 1e-4f);

        // A negative or NaN scale reads back as 0 rather than throwing, unlike a bad
        // `FixedDeltaTime`.
        Time.TimeScale = -3f;
        Assert.Equal(0f, Time.TimeScale);
        Time.TimeScale = float.NaN;
        Assert.Equal(0f, Time.TimeScale);
        Time.TimeScale = 1f;
        h.Frame(0.02f);
        // The paused 0.6 s never entered the accumulator, or this frame would owe more than one
        // step.
        Assert.Single(p.Steps);
    }

    [Fact]
    public void Frame_count_target_frame_rate_and_bad_deltas()
    {
        using var h = new Harness();
        Assert.Equal(0, Time.FrameCount);
        Assert.Equal(60, Time.TargetFrameRate);
        Time.TargetFrameRate = 30;
        Assert.Equal(30, h.World.Clock.TargetFrameRate);
        h.Frames(3);
        Assert.Equal(3, Time.FrameCount);
        // Negative and NaN deltas become frames of zero length. They still count, which takes
        // `FrameCount` from 3 to 5, and NaN must not leak into the running totals.
        h.Frame(-1f);
        Assert.Equal(0f, Time.DeltaTime);
        h.Frame(float.NaN);
        Assert.Equal(0f, Time.UnscaledDeltaTime);
        Assert.Equal(5, Time.FrameCount);
        Assert.False(float.IsNaN(Time.TimeSinceStart));
    }

    [Fact]
    public void RunSeconds_and_RunUntil_do_not_hang_when_paused()
    {
        using var h = new Harness();
        Time.TimeScale = 0f;
        // Game time stands still here, so both loops need a limit that does not depend on it.
        // `RunUntil` reports giving up by returning false.
        h.Loop.RunSeconds(1f);
        Assert.False(h.Loop.RunUntil(() => false, 1f));
        Time.TimeScale = 1f;
        h.Loop.RunSeconds(1f);
        // The paused runs added nothing to game time, so only this last second shows.
        Assert.InRange(Time.TimeSinceStart, 0.999f, 1.02f);
        Assert.True(h.Loop.RunUntil(() => Time.TimeSinceStart > 1.5f, 1f));
    }
}
