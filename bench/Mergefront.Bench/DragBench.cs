using System.Numerics;
using BenchmarkDotNet.Attributes;
using Mergefront.Core;
using Mergefront.Engine;
using Mergefront.Engine.Rendering;
using Mergefront.Engine.Storage;
using Mergefront.Engine.UI;
using Mergefront.Scene;

namespace Mergefront.Bench;

/// <summary>
/// One drag frame of a group over the home-screen grid, in the game scene with its start-up army:
/// the pointer moves, the event system finds the pressed group again and hands it the drag, and
/// the group casts its ray down, updates the hovered cell and follows the pointer. Measured once
/// the group is lifted and its twins' cells are lit, so what is left is the work of every frame of
/// a drag. Two cases: the pointer jiggles over one cell, and it swings between two neighbouring
/// cells, so the hover changes (one cell told the group left, the other that it came) every frame.
/// </summary>
[MemoryDiagnoser]
public class DragBench
{
    private World world = null!;
    private IWorldSystem events = null!;
    private Vector2 overSeven, overEight;
    private int frame;

    [GlobalSetup]
    public void Setup()
    {
        GameSetup.ResetStatics();
        var lib = GameSetup.LoadContent();
        world = new World(new NullBackend(), new MemorySettingsStore());
        GameSetup.Install(world, lib);
        var loop = new GameLoop(world);
        world.BuildScene();
        loop.RunFrames(3);
        events = world.GetSystem<EventSystem>();

        var view = Controller.self!.levelController.currentLevelView!;
        var group = view.gridList[1].currentStandingUnit!;
        var cam = Camera.Main!;
        overSeven = Screen(cam, view.gridList[7].Transform.Position);
        overEight = Screen(cam, view.gridList[8].Transform.Position);

        // press on the group, lift it, and drag it off its own cell onto the two free ones
        var input = world.Input;
        input.SetPointer(true, Screen(cam, group.Transform.Position));
        loop.RunFrame(1f / 60f);
        for (int i = 1; i <= 30; i++)
        {
            var p = Vector2.Lerp(Screen(cam, group.Transform.Position), overSeven, i / 30f);
            input.SetPointer(true, p + new Vector2(i % 2, 0f));
            loop.RunFrame(1f / 60f);
        }
        var mh = group.thisUnitMergeHandler!;
        if (!mh.isUp || !mh.isSugessionOn || mh.currentGridView != view.gridList[7])
            throw new InvalidOperationException("the group is not being dragged over cell 7");
        // warm: both cases run their paths a few thousand times before the clock starts
        for (int i = 0; i < 4000; i++) { OverOneCell(); AcrossTwoCells(); }
        AcrossTwoCells();
        var first = mh.currentGridView;
        AcrossTwoCells();
        if (first == mh.currentGridView || !mh.isUp)
            throw new InvalidOperationException("swinging the pointer does not take the group from cell to cell");
    }

    private static Vector2 Screen(Camera cam, Vector3 world)
    {
        var s = cam.WorldToScreenPoint(world + new Vector3(0f, 0.5f, 0f));
        return new Vector2(s.X, s.Y);
    }

    [Benchmark(Description = "drag frame, pointer over one cell")]
    public void OverOneCell()
    {
        frame++;
        world.Input.SetPointer(true, overSeven + new Vector2((frame & 1) * 0.5f, 0f));
        events.OnInput();
    }

    [Benchmark(Description = "drag frame, hover changing cells")]
    public void AcrossTwoCells()
    {
        frame++;
        world.Input.SetPointer(true, (frame & 1) == 0 ? overSeven : overEight);
        events.OnInput();
    }
}
