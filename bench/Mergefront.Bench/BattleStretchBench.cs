using BenchmarkDotNet.Attributes;
using Mergefront.Content;
using Mergefront.Engine;
using Mergefront.Scene;

namespace Mergefront.Bench;

/// <summary>
/// One fixed step of the two battles where the step is heaviest, measured over a stretch of the
/// fight rather than its first seconds: fifth-generation shotgunners on half the grid against a
/// whole grid of giants (a ranged battle of about 85 s in which pellets pile up waiting out their
/// return) and on all 36 cells against a stronger whole grid (361 fighters, about 95 s; see
/// <see cref="BenchBattles"/> for why the enemy is not one of the game's levels). Every iteration fights a fresh,
/// seeded battle up to <see cref="AtSecond"/> (the same fight each time), and the measured part is
/// the next second of it, <see cref="StepsPerInvoke"/> steps; the figures are per step. The
/// per-step profile (<c>profile</c>) answers "does any step go over"; this answers "how long does
/// a step take at this point of the fight, and what does it allocate", with an error bar.
/// </summary>
[MemoryDiagnoser]
public class BattleStretchBench
{
    public const int StepsPerInvoke = 50;    // one second of fight at the fixed step

    [Params(BenchBattles.Battle.HalfGridAgainstGiants, BenchBattles.Battle.WholeGridAgainstGiants)]
    public BenchBattles.Battle Battle;

    /// <summary>Early (pools still filling), middle, late, and near the end, where the survivors and the pellets are what is left.</summary>
    [Params(2, 10, 30, 80)]
    public int AtSecond;

    private ContentLibrary lib = null!;
    private Simulation? sim;

    [GlobalSetup]
    public void Load()
    {
        lib = BenchBattles.LoadContent();
        // one whole fight first: the JIT settles on its final code for every stretch of it
        var warm = Start();
        while (!warm.Finished) warm.Loop.RunFrame(Time.FixedDeltaTime);
        Console.WriteLine($"// {Battle}: {warm.Result().ToJson()}");
    }

    [IterationSetup]
    public void FightUpToTheStretch()
    {
        sim = null;
        var s = Start();
        while (s.Elapsed < AtSecond && !s.Finished) s.Loop.RunFrame(Time.FixedDeltaTime);
        if (s.Finished) throw new InvalidOperationException($"{Battle} is over before {AtSecond} s");
        sim = s;
        // what the fight so far left for the collector goes before the clock starts
        BattleStepBench.Settle();
    }

    [IterationCleanup]
    public void EndFight() => sim = null;

    [Benchmark(OperationsPerInvoke = StepsPerInvoke)]
    [InvocationCount(1)]
    public void OneFixedStep()
    {
        var s = sim!;
        float step = Time.FixedDeltaTime;
        for (int i = 0; i < StepsPerInvoke; i++) s.Loop.RunFrame(step);
    }

    private Simulation Start() => BenchBattles.Start(Battle, lib);
}
