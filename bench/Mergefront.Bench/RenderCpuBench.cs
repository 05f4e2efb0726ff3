using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Mergefront.Engine;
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
/// Target: under 1.5 ms and 0 B allocated a frame.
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
    private RenderBenchScene.Stage stage = null!;
    private World world = null!;
    private SceneRenderer scene = null!;
    private UiRenderer ui = null!;

    [GlobalSetup]
    public void Setup()
    {
        stage = RenderBenchScene.Open("render cpu bench", healthBars: true);
        world = stage.World;
        scene = new SceneRenderer();
        ui = new UiRenderer();
        // real frames through a whole sway, so every mesh and level of detail the cases meet is on the GPU
        for (int i = 0; i < 64; i++)
        {
            stage.Sway();
            RL.Raylib.BeginDrawing();
            scene.Draw(world, RenderBenchScene.Width, RenderBenchScene.Height);
            ui.DrawWorldCanvases(world, RenderBenchScene.Width, RenderBenchScene.Height);
            ui.DrawScreenCanvases(world, RenderBenchScene.Width, RenderBenchScene.Height);
            RL.Raylib.EndDrawing();
        }
        stage.Rest();
        var last = scene.LastFrame;
        ui.PrepareWorld(world, RenderBenchScene.Width, RenderBenchScene.Height);
        Console.WriteLine($"// last real frame: {last.Renderers} renderers and {last.Instances} instances drawn in {last.Batches} batches; {ui.LastItemCount} bar pictures on the screen");
    }

    [Benchmark(Baseline = true)]
    public bool Still()
    {
        bool drawn = scene.Prepare(world, RenderBenchScene.Width, RenderBenchScene.Height);
        ui.PrepareWorld(world, RenderBenchScene.Width, RenderBenchScene.Height);
        ui.PrepareScreen(world, RenderBenchScene.Width, RenderBenchScene.Height);
        return drawn;
    }

    [Benchmark]
    public bool Moving()
    {
        stage.Sway();
        return Still();
    }

    [Benchmark]
    public bool MovingSceneOnly()
    {
        stage.Sway();
        return scene.Prepare(world, RenderBenchScene.Width, RenderBenchScene.Height);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        ui.Dispose();
        scene.Dispose();
        RL.Raylib.CloseWindow();
    }
}
