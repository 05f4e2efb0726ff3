using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Mergefront.Engine;
using Mergefront.Engine.Raylib;
using Mergefront.Engine.Raylib.Rendering;
using Mergefront.Engine.Raylib.UI;
using RL = Raylib_cs;

namespace Mergefront.Bench;

/// <summary>
/// What the renderers themselves do on the CPU each frame of a 600-fighter battle, apart from the
/// GL driver (which under Mesa's software GL is most of a whole frame, see <see cref="RenderBench"/>).
/// The scene is <see cref="RenderBenchScene"/> with its bars: 600 fighters of the game's own models,
/// 4 to 7 parts each (3,056 parts, 5.1 a fighter), a ground shadow under each and a ground plane,
/// so 3,657 mesh renderers of one material slot each; and 600 world-space health bars of two
/// pictures each. A frame here is the scene renderer's <see cref="SceneRenderer.Prepare"/> (the
/// camera, gathering the live renderers, culling, level of detail, grouping, sorting, the instance
/// array in drawing order, gathering and sorting the particles) and the UI renderer's
/// <see cref="UiRenderer.PrepareWorld"/> and <see cref="UiRenderer.PrepareScreen"/> (listing the
/// canvases' items and working out the bars' quads), without any upload, uniform or draw call.
/// The window is open (under xvfb-run) and real frames are drawn in the setup, so every mesh is
/// uploaded before the timing starts and nothing the timed part meets touches the GL.
/// Target: under 1.5 ms and 0 B allocated a frame. These cases run back to back, with the data in the
/// cache; <see cref="RenderCpuInFrameBench"/> times the moving case as a real frame meets it.
/// <list type="bullet">
/// <item><see cref="Still"/>: fighters standing still, bars included: the renderers' own cost when no matrix changes.</item>
/// <item><see cref="Moving"/>: every fighter moves each frame, bars included, so every part's and every bar's matrix is worked out again: the battle's case.</item>
/// <item><see cref="MovingSceneOnly"/>: the same moving scene through the scene renderer alone: how much of <see cref="Moving"/> is the 3D scene and how much the bars.</item>
/// </list>
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Throughput, launchCount: 1, warmupCount: 5, iterationCount: 15)]
public class RenderCpuBench
{
    private RenderCpuStage s = null!;

    [GlobalSetup]
    public void Setup() => s = RenderCpuStage.Open("render cpu bench");

    [Benchmark(Baseline = true)]
    public bool Still() => s.Prepare();

    [Benchmark]
    public bool Moving()
    {
        s.Stage.Sway();
        return s.Prepare();
    }

    [Benchmark]
    public bool MovingSceneOnly()
    {
        s.Stage.Sway();
        return s.Scene.Prepare(s.World, RenderBenchScene.Width, RenderBenchScene.Height);
    }

    [GlobalCleanup]
    public void Cleanup() => s.Dispose();
}

/// <summary>
/// The moving case of <see cref="RenderCpuBench"/> as a real frame meets it: each measured call
/// follows a whole frame drawn through the GL driver (not timed), which has just worked through
/// megabytes of vertices, bins and pixels. Measured back to back, the renderers find the fighters'
/// renderers, transforms and materials in the cache; after the driver's work they mostly do not,
/// and that is what a player's frame costs. One call an iteration, so that every call follows a frame.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 10, iterationCount: 200, invocationCount: 1)]
public class RenderCpuInFrameBench
{
    private RenderCpuStage s = null!;

    [GlobalSetup]
    public void Setup() => s = RenderCpuStage.Open("render cpu in a frame");

    [IterationSetup]
    public void DrawAFrame()
    {
        s.Stage.Sway();
        s.DrawFrame();
        s.Stage.Sway();
    }

    [Benchmark]
    public bool MovingAfterAFrame() => s.Prepare();

    [GlobalCleanup]
    public void Cleanup() => s.Dispose();
}

/// <summary>The scene both benchmarks prepare: the window, the battle with its bars, and both renderers, warmed up.</summary>
internal sealed class RenderCpuStage : IDisposable
{
    public RenderBenchScene.Stage Stage { get; }
    public World World => Stage.World;
    private readonly FrameRenderers renderers = new();
    public SceneRenderer Scene => renderers.Scene;
    private UiRenderer Ui => renderers.Ui;

    private RenderCpuStage(RenderBenchScene.Stage stage) { Stage = stage; }

    public static RenderCpuStage Open(string title)
    {
        var s = new RenderCpuStage(RenderBenchScene.Open(title, healthBars: true));
        // real frames through a whole sway, so every mesh and level of detail the cases meet is on the GPU
        for (int i = 0; i < 64; i++)
        {
            s.Stage.Sway();
            s.DrawFrame();
        }
        s.Stage.Rest();
        var last = s.Scene.LastFrame;
        s.Ui.PrepareWorld(s.World, RenderBenchScene.Width, RenderBenchScene.Height);
        Console.WriteLine($"// last real frame: {last.Renderers} renderers and {last.Instances} instances drawn in {last.Batches} batches; {s.Ui.LastItemCount} bar pictures on the screen");
        return s;
    }

    /// <summary>One whole frame: the scene, the bars, the screen canvases, the swap.</summary>
    public void DrawFrame() => Stage.Draw(renderers);

    /// <summary>The renderers' CPU part of a frame, without any GL call.</summary>
    public bool Prepare()
    {
        bool drawn = Scene.Prepare(World, RenderBenchScene.Width, RenderBenchScene.Height);
        Ui.PrepareWorld(World, RenderBenchScene.Width, RenderBenchScene.Height);
        Ui.PrepareScreen(World, RenderBenchScene.Width, RenderBenchScene.Height);
        return drawn;
    }

    public void Dispose()
    {
        renderers.Dispose();
        RL.Raylib.CloseWindow();
    }
}
