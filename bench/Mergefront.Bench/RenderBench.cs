using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Engines;
using Mergefront.Engine;
using Mergefront.Engine.Raylib;
using Mergefront.Engine.Raylib.Rendering;
using Mergefront.Engine.Raylib.UI;
using RL = Raylib_cs;

namespace Mergefront.Bench;

/// <summary>
/// One frame of a 600-fighter battle (the game's own fighter models, every unit type and generation,
/// with their 600 ground shadows) in a 540×960 window, ended as the game's window ends its frames
/// (the renderers' CPU work while the GL finishes the frame before, then that frame shown, this one drawn and sent). Needs a display (run under xvfb-run; Mesa's software GL stands in for a GPU, so
/// these figures are mostly the driver's vertex and fragment work: <see cref="RenderCpuBench"/>
/// times the renderers' own CPU work alone). Two groups, each with its own yardstick as baseline:
/// <list type="bullet">
/// <item><see cref="Bare"/> (scene baseline): the same instances, shaders and batches, everything worked out beforehand: what the GL alone costs.</item>
/// <item><see cref="Scene"/>: the scene renderer walking the live renderers, grouping and uploading each frame: what a still scene costs above the yardstick.</item>
/// <item><see cref="SceneMoving"/>: the same while every fighter moves, so every part's matrix is worked out again: what a battle's scene costs above it.</item>
/// <item><see cref="BareWithBars"/> (bars baseline): <see cref="Bare"/> plus the same 600 bars' quads, worked out beforehand and drawn in one batch with the UI renderer's own quad batch.</item>
/// <item><see cref="SceneAndHealthBars"/>: moving, plus the 600 world-space health bars through the UI renderer: what a battle's frame costs above the like-for-like yardstick.</item>
/// </list>
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
[SimpleJob(RunStrategy.Throughput, launchCount: 1, warmupCount: 5, iterationCount: 15)]
public class RenderBench
{
    private RenderBenchScene.Stage stage = null!;
    private World world = null!;
    private FrameRenderers renderers = null!;
    private RenderBareLoop? bare;

    private void Open(bool bars)
    {
        stage = RenderBenchScene.Open("render bench", bars);
        world = stage.World;
        renderers = new FrameRenderers();
    }

    [GlobalSetup(Targets = new[] { nameof(Scene), nameof(SceneMoving) })]
    public void SetupScene() => Open(bars: false);

    [GlobalSetup(Target = nameof(SceneAndHealthBars))]
    public void SetupSceneAndBars() => Open(bars: true);

    [GlobalSetup(Target = nameof(Bare))]
    public void SetupBare()
    {
        Open(bars: false);
        bare = new RenderBareLoop(world, RenderBenchScene.Width, RenderBenchScene.Height);
    }

    [GlobalSetup(Target = nameof(BareWithBars))]
    public void SetupBareWithBars()
    {
        Open(bars: true);
        bare = new RenderBareLoop(world, RenderBenchScene.Width, RenderBenchScene.Height, withBars: true);
    }

    [Benchmark(Baseline = true), BenchmarkCategory("Scene")]
    public void Bare() => stage.Draw(bare!);

    [Benchmark(Baseline = true), BenchmarkCategory("Bars")]
    public void BareWithBars() => Bare();

    [Benchmark, BenchmarkCategory("Scene")]
    public void Scene() => stage.Draw(renderers);

    [Benchmark, BenchmarkCategory("Scene")]
    public void SceneMoving()
    {
        stage.Sway();
        Scene();
    }

    [Benchmark, BenchmarkCategory("Bars")]
    public void SceneAndHealthBars()
    {
        stage.Sway();
        stage.Draw(renderers);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        bare?.Dispose();
        renderers.Dispose();
        RL.Raylib.CloseWindow();
    }
}
