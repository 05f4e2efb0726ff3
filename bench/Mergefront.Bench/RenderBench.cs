using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Mergefront.Engine;
using Mergefront.Engine.Raylib.Rendering;
using Mergefront.Engine.Raylib.UI;
using RL = Raylib_cs;

namespace Mergefront.Bench;

/// <summary>
/// One frame of a 600-fighter battle (the game's own fighter models, every unit type and generation,
/// with their 600 ground shadows) in a 540×960 window: clear,
/// draw, present. Needs a display (run under xvfb-run; Mesa's software GL stands in for a GPU).
/// <list type="bullet">
/// <item><see cref="Bare"/>: the same instances, shaders and batches, everything worked out beforehand (the yardstick).</item>
/// <item><see cref="Scene"/>: the scene renderer walking the live renderers, grouping and uploading each frame.</item>
/// <item><see cref="SceneMoving"/>: the same while every fighter moves, so every part's matrix is worked out again.</item>
/// <item><see cref="SceneAndHealthBars"/>: moving, plus the 600 world-space health bars through the UI renderer.</item>
/// </list>
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Throughput, launchCount: 1, warmupCount: 5, iterationCount: 15)]
public class RenderBench
{
    private World world = null!;
    private List<System.Numerics.Vector3> home = null!;
    private List<Transform> fighters = null!;
    private SceneRenderer scene = null!;
    private UiRenderer? ui;
    private RenderBareLoop? bare;
    private int frame;

    private void Open(bool bars)
    {
        RL.Raylib.SetTraceLogLevel(RL.TraceLogLevel.Warning);
        RL.Raylib.InitWindow(RenderBenchScene.Width, RenderBenchScene.Height, "render bench");
        if (!RL.Raylib.IsWindowReady()) throw new InvalidOperationException("no window: run under xvfb-run");
        RL.Raylib.SetTargetFPS(0);
        world = RenderBenchScene.Build(bars, out fighters);
        home = fighters.ConvertAll(f => f.Position);
        scene = new SceneRenderer();
    }

    [GlobalSetup(Targets = new[] { nameof(Scene), nameof(SceneMoving) })]
    public void SetupScene() => Open(bars: false);

    [GlobalSetup(Target = nameof(SceneAndHealthBars))]
    public void SetupSceneAndBars()
    {
        Open(bars: true);
        ui = new UiRenderer();
    }

    [GlobalSetup(Target = nameof(Bare))]
    public void SetupBare()
    {
        Open(bars: false);
        bare = new RenderBareLoop(world, RenderBenchScene.Width, RenderBenchScene.Height);
    }

    [Benchmark(Baseline = true)]
    public void Bare()
    {
        RL.Raylib.BeginDrawing();
        bare!.Draw();
        RL.Raylib.EndDrawing();
    }

    [Benchmark]
    public void Scene()
    {
        RL.Raylib.BeginDrawing();
        scene.Draw(world, RenderBenchScene.Width, RenderBenchScene.Height);
        RL.Raylib.EndDrawing();
    }

    [Benchmark]
    public void SceneMoving()
    {
        Sway();
        Scene();
    }

    [Benchmark]
    public void SceneAndHealthBars()
    {
        Sway();
        RL.Raylib.BeginDrawing();
        scene.Draw(world, RenderBenchScene.Width, RenderBenchScene.Height);
        ui!.DrawWorldCanvases(world, RenderBenchScene.Width, RenderBenchScene.Height);
        ui.DrawScreenCanvases(world, RenderBenchScene.Width, RenderBenchScene.Height);
        RL.Raylib.EndDrawing();
    }

    /// <summary>Moves every fighter a little, as a battle does.</summary>
    private void Sway()
    {
        frame++;
        float dx = MathF.Sin(frame * 0.1f) * 0.05f;
        for (int i = 0; i < fighters.Count; i++)
            fighters[i].Position = home[i] + new System.Numerics.Vector3(dx, 0f, 0f);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        ui?.Dispose();
        bare?.Dispose();
        scene.Dispose();
        RL.Raylib.CloseWindow();
    }
}
