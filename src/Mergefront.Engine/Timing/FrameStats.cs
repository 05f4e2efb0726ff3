using System.Diagnostics;
using System.Globalization;
using Mergefront.Engine.Physics;
using Mergefront.Engine.Services;

namespace Mergefront.Engine;

/// <summary>What <see cref="FrameStats"/> has seen over its last report span.</summary>
public readonly record struct FrameStatsReport(
    int Frames, double Seconds, double MeanFrameMs, double P99FrameMs, double MaxFrameMs,
    int Steps, double MeanStepMs, double MaxStepMs, int DrawCalls, int Bodies)
{
    public double Fps => Seconds > 0 ? Frames / Seconds : 0;

    /// <summary>One line for the corner of the window and the log.</summary>
    public string Text => string.Create(CultureInfo.InvariantCulture,
        $"{Fps:0} fps  frame {MeanFrameMs:0.0} ms  p99 {P99FrameMs:0.0}  max {MaxFrameMs:0.0}  step {MeanStepMs:0.00} ms  max {MaxStepMs:0.00}  draws {DrawCalls}  bodies {Bodies}");
}

/// <summary>
/// Frame-time figures a tester can switch on: frames a second, the real time between frame starts
/// (mean, 99th percentile and worst), the time of each fixed step, the draw calls the backend
/// reports and the bodies in physics. It runs as the last world system, so it sees a frame start
/// after every other system has read its input, and each fixed step end after physics has
/// stepped; a step's time is taken from one such mark to the next. Every
/// <see cref="ReportSeconds"/> of real time the figures of that span become <see cref="Last"/>
/// and, with <see cref="LogReports"/>, one log line. Nothing is allocated per frame: the span's
/// frame times live in a fixed ring and are sorted in place once a report.
/// </summary>
public sealed class FrameStats : IWorldSystem
{
    // a span of five seconds at up to 240 fps; a longer span keeps its last frames
    private const int Capacity = 1200;

    private readonly World world;
    private readonly double[] frameMs = new double[Capacity];
    private readonly double[] sorted = new double[Capacity];
    private long frameStart, mark, spanStart;
    private int frames, steps, drawCalls;
    private double stepSum, stepMax;

    public FrameStats(World world) { this.world = world; }

    /// <summary>Where the time comes from, in <see cref="Stopwatch"/> ticks; tests step their own.</summary>
    internal Func<long> Now { get; set; } = Stopwatch.GetTimestamp;

    /// <summary>Runs after every other system in each phase.</summary>
    public int Order => int.MaxValue;

    /// <summary>Real seconds between two reports.</summary>
    public double ReportSeconds { get; set; } = 5.0;

    /// <summary>Whether each report is written to the log.</summary>
    public bool LogReports { get; set; } = true;

    /// <summary>The figures of the last full span; null before the first report.</summary>
    public FrameStatsReport? Last { get; private set; }

    /// <summary>The backend's count of draw calls in the frame it just drew.</summary>
    public void ReportDrawCalls(int count) => drawCalls = count;

    /// <summary>Switches the figures on for <paramref name="world"/> (once; later calls return the same instance).</summary>
    public static FrameStats Enable(World world) => world.GetSystem<FrameStats>();

    public void OnInput()
    {
        long now = Now();
        if (frameStart != 0)
        {
            frameMs[frames % Capacity] = Stopwatch.GetElapsedTime(frameStart, now).TotalMilliseconds;
            frames++;
        }
        else spanStart = now;
        frameStart = now;
        mark = now;
        if (frames > 0 && Stopwatch.GetElapsedTime(spanStart, now).TotalSeconds >= ReportSeconds) Report(now);
    }

    public void FixedStep(float dt)
    {
        long now = Now();
        double ms = Stopwatch.GetElapsedTime(mark, now).TotalMilliseconds;
        mark = now;
        steps++;
        stepSum += ms;
        if (ms > stepMax) stepMax = ms;
    }

    /// <summary>
    /// Reports the span under way now, however short (the end of a run). It is called between
    /// frames, so the frame that began last ends now and is counted: left out, its time still fell
    /// inside the span and the frame rate of a short span read a frame low.
    /// </summary>
    public void ReportNow()
    {
        if (frameStart == 0) return;
        long now = Now();
        frameMs[frames % Capacity] = Stopwatch.GetElapsedTime(frameStart, now).TotalMilliseconds;
        frames++;
        frameStart = 0;
        Report(now);
    }

    /// <summary>
    /// Closes the span under way where its last frame began, and lets the next span begin at the
    /// next frame: whatever ran since that frame began (a battle being readied after it) and until
    /// the next one is counted in neither, as a frame or as time.
    /// </summary>
    public void Restart()
    {
        if (frames > 0) Report(frameStart);
        frames = steps = 0;
        stepSum = stepMax = 0;
        frameStart = 0;
    }

    private void Report(long now)
    {
        int n = Math.Min(frames, Capacity);
        Array.Copy(frameMs, sorted, n);
        Array.Sort(sorted, 0, n);
        double sum = 0;
        for (int i = 0; i < n; i++) sum += sorted[i];
        int p99 = Math.Clamp((int)Math.Ceiling(n * 0.99) - 1, 0, n - 1);
        var bodies = world.FindSystem<PhysicsWorld>()?.bodies.Count ?? 0;
        var report = new FrameStatsReport(frames, Stopwatch.GetElapsedTime(spanStart, now).TotalSeconds, sum / n, sorted[p99], sorted[n - 1],
            steps, steps > 0 ? stepSum / steps : 0, stepMax, drawCalls, bodies);
        Last = report;
        if (LogReports) Log.Info("frame stats: " + report.Text);
        frames = steps = 0;
        stepSum = stepMax = 0;
        spanStart = now;
    }
}
