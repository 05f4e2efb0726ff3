using System.Diagnostics;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Mergefront;
using Mergefront.Content;
using Mergefront.Engine;
using Mergefront.Engine.Storage;
using Mergefront.Scene;

namespace Mergefront.Bench;

/// <summary>
/// One fixed step of a running battle (physics, attack controllers, target selection,
/// projectiles, navigation, animation) with N fighters a side, a mix of close-combat, shooting
/// and throwing types. Each iteration starts a fresh battle and measures the steps of its first
/// seconds, while both armies are still whole.
/// </summary>
[MemoryDiagnoser]
public class BattleStepBench
{
    private static readonly string[] Mix = ["SwordMan", "Archer", "RiotPolice", "SpearMan", "BombMan", "ShotGunner"];

    [Params(50, 100, 200, 400)]
    public int FightersPerSide;

    private GameLoop loop = null!;

    [IterationSetup]
    public void StartBattle()
    {
        GameSetup.ResetStatics();
        var lib = GameSetup.LoadContent();
        var world = new World(new NullBackend(), new MemorySettingsStore());
        GameSetup.Install(world, lib);
        loop = new GameLoop(world);
        world.BuildScene();
        loop.RunFrames(3, 0.02f);
        var reg = Controller.self!;
        var pc = reg.playerController;
        // the start-up army stays; both sides are filled up to the count with single fighters
        Fill(pc, reg.mergeController, FightersPerSide - pc.playerCommonViewList.Count, player: true);
        Fill(pc, reg.mergeController, FightersPerSide - pc.opponentPlayerCommonViewList.Count, player: false);
        loop.RunFrames(2, 0.02f);
        BattleStart.StartFight();
        loop.RunFrames(25, 0.02f); // warm: pools filled, everyone on the move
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

    [Benchmark(OperationsPerInvoke = 1)]
    [InvocationCount(50)]
    public void OneFixedStep() => loop.RunFrame(0.02f);
}

/// <summary>
/// How many times faster than real time a level-19 battle is fought headless: the scene is built
/// before the clock starts, the measured part is the fight from its start to its end.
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
    private Simulation sim = null!;

    [GlobalSetup]
    public void Load()
    {
        lib = GameSetup.LoadContent();
        Prepare();
        var sw = Stopwatch.StartNew();
        Fight();
        sw.Stop();
        var r = sim.Result();
        Console.WriteLine($"// level-19 battle: {r.ToJson()} fought in {sw.Elapsed.TotalSeconds:0.000} s of wall time, " +
                          $"{r.GameSeconds / sw.Elapsed.TotalSeconds:0} times real time");
    }

    [IterationSetup]
    public void Prepare()
    {
        sim = new Simulation(new SimulationOptions { Level = 19, Seed = 1, Army = Army }, null, new NullBackend(), lib);
        sim.Begin(Time.FixedDeltaTime);
    }

    [Benchmark]
    [InvocationCount(1)]
    public void Level19Fight() => Fight();

    private void Fight()
    {
        float step = Time.FixedDeltaTime;
        while (!sim.Finished) sim.Loop.RunFrame(step);
    }
}
