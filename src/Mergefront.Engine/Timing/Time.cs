namespace Mergefront.Engine;

/// <summary>The world's clock: frame time, the fixed physics step, time scale and counters.</summary>
public sealed class FrameClock
{
    public const float DefaultFixedStep = 0.02f;

    internal double time, unscaledTime, fixedTime, realTimeSinceStart;
    internal float deltaTime, unscaledDeltaTime;
    internal bool inFixedStep;
    private float fixedDeltaTime = DefaultFixedStep;
    private float timeScale = 1f;

    public int FrameCount { get; internal set; }
    public int TargetFrameRate { get; set; } = 60;

    private float maximumDeltaTime = 1f / 3f;
    private int maxFixedStepsPerFrame = 16;

    /// <summary>Longest real time one frame may account for (before the time scale); the rest is dropped, like a hitch.</summary>
    public float MaximumDeltaTime
    {
        get => maximumDeltaTime;
        set
        {
            if (!(value > 0f)) throw new ArgumentOutOfRangeException(nameof(value), "the maximum frame time must be positive");
            maximumDeltaTime = value;
        }
    }

    /// <summary>At most this many fixed steps run in one frame (at least 1); a larger backlog is dropped.</summary>
    public int MaxFixedStepsPerFrame
    {
        get => maxFixedStepsPerFrame;
        set
        {
            if (value < 1) throw new ArgumentOutOfRangeException(nameof(value), "at least one fixed step per frame");
            maxFixedStepsPerFrame = value;
        }
    }

    public float FixedDeltaTime
    {
        get => fixedDeltaTime;
        set
        {
            if (!(value > 0f)) throw new ArgumentOutOfRangeException(nameof(value), "the fixed step must be positive");
            fixedDeltaTime = value;
        }
    }

    public float TimeScale
    {
        get => timeScale;
        set => timeScale = value < 0f || float.IsNaN(value) ? 0f : value;
    }

    internal double Accumulator;

    internal void BeginFrame(float unscaledDt)
    {
        if (!(unscaledDt >= 0f)) unscaledDt = 0f;
        FrameCount++;
        unscaledDeltaTime = unscaledDt;
        unscaledTime += unscaledDt;
        realTimeSinceStart += unscaledDt;
        deltaTime = MathF.Min(unscaledDt, MaximumDeltaTime) * timeScale;
        time += deltaTime;
    }
}

/// <summary>Static access to the current world's clock, as the game reads it.</summary>
public static class Time
{
    private static FrameClock C => World.Current.Clock;

    /// <summary>Game seconds of this frame (the fixed step while inside a fixed step).</summary>
    public static float DeltaTime => C.inFixedStep ? C.FixedDeltaTime : C.deltaTime;
    public static float UnscaledDeltaTime => C.unscaledDeltaTime;
    public static float FixedDeltaTime { get => C.FixedDeltaTime; set => C.FixedDeltaTime = value; }
    public static float TimeScale { get => C.TimeScale; set => C.TimeScale = value; }
    /// <summary>Game seconds since the world started (the fixed-step clock inside a fixed step).</summary>
    public static float TimeSinceStart => (float)(C.inFixedStep ? C.fixedTime : C.time);
    public static double TimeAsDouble => C.inFixedStep ? C.fixedTime : C.time;
    public static float UnscaledTime => (float)C.unscaledTime;
    public static float FixedTime => (float)C.fixedTime;
    public static float RealtimeSinceStartup => (float)C.realTimeSinceStart;
    public static int FrameCount => C.FrameCount;
    public static int TargetFrameRate { get => C.TargetFrameRate; set => C.TargetFrameRate = value; }
    public static bool InFixedStep => C.inFixedStep;
}
