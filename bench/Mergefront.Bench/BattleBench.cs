using System.Numerics;
using BenchmarkDotNet.Attributes;
using Mergefront;
using Mergefront.Army;
using Mergefront.Content;
using Mergefront.Core;
using Mergefront.Engine;
using Mergefront.Engine.Storage;
using Mergefront.Scene;

namespace Mergefront.Bench;

/// <summary>
/// One fixed step of a running battle (physics, attack controllers, target selection,
/// projectiles, navigation, animation) with N fighters a side, a mix of close-combat, shooting
/// and throwing types. Every iteration starts a fresh battle, lets it warm up (pools filled,
/// everyone on the move) and then measures the same stretch of its first seconds, while both
/// armies are still nearly whole: <see cref="StepsPerInvoke"/> steps per invocation,
/// <see cref="Invocations"/> invocations, and the figures are per step.
/// </summary>
[MemoryDiagnoser]
public class BattleStepBench
{
    public const int StepsPerInvoke = 25;
    public const int Invocations = 4;
    public const int WarmSteps = 100;
    private const float Step = 0.02f;

    private static readonly string[] Mix = ["SwordMan", "Archer", "RiotPolice", "SpearMan", "BombMan", "ShotGunner"];

    [Params(50, 100, 200, 400)]
    public int FightersPerSide;

    private GameLoop? loop;

    [GlobalSetup]
    public void WarmUp()
    {
        // a short job's few warm-up iterations end before the JIT has settled on its final code for
        // the step; two battles of a few seconds each here first make every measured iteration a steady one
        for (int i = 0; i < 2; i++) BuildBattle(FightersPerSide).RunFrames(200, Step);
    }

    [IterationSetup]
    public void StartBattle()
    {
        loop = null;
        loop = BuildBattle(FightersPerSide);
        // the last battle's world is gone before the clock starts, so its collection never lands in a measured step
        Settle();
        // warm: two seconds of fighting, by which the pools have grown to what the fight keeps in
        // the air at once (shots waiting out their return, effects still playing), everyone on the move
        loop.RunFrames(WarmSteps, Step);
    }

    [IterationCleanup]
    public void EndBattle() => loop = null;

    [Benchmark(OperationsPerInvoke = StepsPerInvoke)]
    [InvocationCount(Invocations)]
    public void OneFixedStep()
    {
        var l = loop!;
        for (int i = 0; i < StepsPerInvoke; i++) l.RunFrame(Step);
    }

    internal static GameLoop BuildBattle(int fightersPerSide)
    {
        GameSetup.ResetStatics();
        var lib = GameSetup.LoadContent();
        var world = new World(new NullBackend(), new MemorySettingsStore());
        GameSetup.Install(world, lib);
        var l = new GameLoop(world);
        world.BuildScene();
        l.RunFrames(3, Step);
        var reg = Controller.self!;
        var pc = reg.playerController;
        // the start-up army stays; both sides are filled up to the count with single fighters
        Fill(pc, reg.mergeController, fightersPerSide - pc.playerCommonViewList.Count, player: true);
        Fill(pc, reg.mergeController, fightersPerSide - pc.opponentPlayerCommonViewList.Count, player: false);
        l.RunFrames(2, Step);
        BattleStart.StartFight();
        return l;
    }

    private static void Fill(PlayerController pc, MergeController mc, int count, bool player)
    {
        var level = Controller.self!.levelController.currentLevelView!;
        for (int i = 0; i < count; i++)
        {
            var template = mc.GetTemplate(Mix[i % Mix.Length], 0)!;
            int row = i / 20, col = i % 20;
            var at = new Vector3((col - 9.5f) * 0.65f, 0f, player ? 1f + row * 0.65f : -2.5f - row * 0.65f);
            var group = EngineObject.Instantiate(template, at, Quaternion.Identity, player ? pc.playerHolder : level.Transform);
            var data = group.GetComponent<UnitDataHandler>()!;
            if (player) pc.AddThisUnitToPlayerList(data);
            else
            {
                data.thisUnitMergeHandler!.isThisMergeable = false;
                foreach (var cv in data.unitPlayerList) pc.opponentPlayerCommonViewList.Add(cv);
            }
        }
    }

    /// <summary>Collects what earlier battles left, finalizers included (the physics keeps unmanaged buffers).</summary>
    internal static void Settle()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
    }
}

/// <summary>
/// How many times faster than real time a level-19 battle is fought headless: the scene is built
/// before the clock starts, the measured part is the fight from its start to its end. Real time
/// is the battle's game seconds (printed once, with the result line) over the mean.
/// </summary>
[MemoryDiagnoser]
public class BattleSpeedBench
{
    // a mid-game formation: nine cells of first-generation groups of different kinds
    private static readonly Placement[] Army =
    [
        new("Archer", 1, 0), new("SwordMan", 1, 1), new("RiotPolice", 1, 2), new("SpearMan", 1, 3), new("BombMan", 1, 4),
        new("ShotGunner", 1, 5), new("Giant", 0, 6), new("Spy", 1, 7), new("HorseArcher", 0, 8),
    ];

    private ContentLibrary lib = null!;
    private Simulation? sim;

    [GlobalSetup]
    public void Load()
    {
        lib = GameSetup.LoadContent();
        // a few fights first: each new scene brings code the JIT has not seen yet
        for (int i = 0; i < 5; i++)
        {
            Prepare();
            Fight();
        }
        var r = sim!.Result();
        Console.WriteLine($"// level-19 battle: {r.ToJson()}: {r.GameSeconds:0.00} s of game time; " +
                          "that over the mean below is how many times faster than real time it is fought");
    }

    [IterationSetup]
    public void Prepare()
    {
        sim = null;
        sim = new Simulation(new SimulationOptions { Level = 19, Seed = 1, Army = Army }, null, new NullBackend(), lib);
        BattleStepBench.Settle();
        sim.Begin(Time.FixedDeltaTime);
    }

    [Benchmark]
    [InvocationCount(1)]
    public void Level19Fight() => Fight();

    private void Fight()
    {
        var s = sim!;
        float step = Time.FixedDeltaTime;
        while (!s.Finished) s.Loop.RunFrame(step);
    }
}
