using System.Numerics;
using BenchmarkDotNet.Attributes;
using Mergefront.Army;
using Mergefront.Core;
using Mergefront.Engine;
using Mergefront.Engine.Rendering;
using Mergefront.Engine.Storage;
using Mergefront.Scene;

namespace Mergefront.Bench;

/// <summary>
/// One whole headless frame of the home screen at its busiest: the home page live, all 36 cells
/// unlocked and filled (pairs of twins of several types), and one group held up by the pointer
/// with its twins' cells lit, so the page, the event system, the drag and every group's idle
/// work all run each frame.
/// </summary>
[MemoryDiagnoser]
public class HomeBench
{
    private static readonly string[] Types = ["SwordMan", "Archer", "SpearMan", "ShotGunner", "BombMan", "RiotPolice"];

    private GameLoop loop = null!;
    private World world = null!;
    private Vector2 held;
    private int frame;

    [GlobalSetup]
    public void Setup()
    {
        GameSetup.ResetStatics();
        var lib = GameSetup.LoadContent();
        var store = new MemorySettingsStore();
        store.SetInt("ABS_START", 1);
        store.SetInt("VIRTUAL_CURRENCY", 100000);
        store.SetInt("CELL_ID", 35);
        store.SetInt("IN_GAME_LEVEL_NO", 7);
        for (int c = 0; c < 36; c++)
        {
            store.SetString("QUNIT_" + c, Types[c / 2 % Types.Length]);
            store.SetInt("QUNIT_GEN_" + c, c / 12);
        }
        world = new World(new NullBackend(), store);
        GameSetup.Install(world, lib);
        loop = new GameLoop(world);
        world.BuildScene();
        loop.RunFrames(90);

        var view = Controller.self!.levelController.currentLevelView!;
        var group = view.gridList[0].currentStandingUnit!;
        var cam = Camera.Main!;
        var s = cam.WorldToScreenPoint(group.Transform.Position + new Vector3(0f, 0.35f, 0f));
        held = new Vector2(s.X, s.Y);
        world.Input.SetPointer(true, held);
        loop.RunFrame(1f / 60f);
        for (int i = 0; i < 10; i++) Frame();
        // whichever group the finger landed on is the one held
        var pressed = world.GetSystem<Mergefront.Engine.UI.EventSystem>().PressTarget;
        var mh = pressed ? pressed.GetComponentInParent<MergeHandler>() : null;
        if (mh is null || !mh.isUp || !mh.isSugessionOn) throw new InvalidOperationException("no group is held up with its twins lit");
        // warm: the JIT and every list settle before the clock starts
        for (int i = 0; i < 3000; i++) Frame();
    }

    [Benchmark(Description = "home frame, 36 groups, one held with twins lit")]
    public void Frame()
    {
        frame++;
        // the finger trembles a little, as a held finger does, so the drag runs every frame
        world.Input.SetPointer(true, held + new Vector2((frame & 1) * 0.5f, 0f));
        loop.RunFrame(1f / 60f);
    }
}
