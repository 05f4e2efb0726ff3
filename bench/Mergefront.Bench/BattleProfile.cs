using System.Diagnostics;
using Mergefront.Content;
using Mergefront.Engine;
using Mergefront.Engine.Physics;
using Mergefront.Scene;

namespace Mergefront.Bench;

/// <summary>
/// <c>profile</c>: fights each of <see cref="BenchBattles.Battle"/> (the grid's biggest army against
/// level 30, and the long whole-grid battles) headless, twice (the first to let the JIT settle), and
/// prints for the stretches around 2 s, 10 s and 30 s of the fight, and for the whole warm fight, each fixed
/// step's mean, 99th percentile and worst time, the bytes it allocated, and the bodies, colliders
/// and broad-phase shapes in physics. A profile of every step rather than a benchmark's mean: the
/// question is whether any step of the fight goes over, not how long an average one takes.
/// <c>profile biggest [N]</c> fights only the biggest army against level 30, N times (20 unless
/// given) after one to warm up, and prints each fight's mean and worst step and their medians: one
/// fight is 33 steps, too few to stand out of a busy machine's noise on its own.
/// </summary>
internal static class BattleProfile
{
    private static readonly double[] Marks = [2, 10, 30];
    private const double Window = 1.0;   // seconds of fight on either side of a mark
    private const double Warm = 1.0;     // the fight's first second fills the pools

    public static void Run(string[] args)
    {
        var lib = BenchBattles.LoadContent();
        if (args is [_, "biggest", ..])
        {
            Repeat(lib, args.Length > 2 ? int.Parse(args[2]) : 20);
            return;
        }
        foreach (var battle in Enum.GetValues<BenchBattles.Battle>())
        {
            Fight(lib, battle, print: false);
            Fight(lib, battle, print: true);
        }
    }

    private static void Repeat(ContentLibrary lib, int times)
    {
        const BenchBattles.Battle battle = BenchBattles.Battle.BiggestArmyAtLevel30;
        Fight(lib, battle, print: false);
        var means = new List<double>();
        var worsts = new List<double>();
        for (int i = 0; i < times; i++)
        {
            var ms = Fight(lib, battle, print: false).Select(r => r.ms).ToList();
            means.Add(ms.Average());
            worsts.Add(ms.Max());
            Console.WriteLine($"fight {i + 1,2}: {ms.Count} steps, mean {ms.Average():0.000} ms, worst {ms.Max():0.000} ms");
        }
        static double Median(List<double> xs) { var o = xs.Order().ToArray(); return (o[(o.Length - 1) / 2] + o[o.Length / 2]) / 2; }
        Console.WriteLine($"{battle}, {times} fights: median of the means {Median(means):0.000} ms (least {means.Min():0.000}), median of the worst steps {Median(worsts):0.000} ms (least {worsts.Min():0.000})");
    }

    private static List<(double at, double ms, long bytes, int bodies, int colliders, int proxies)> Fight(ContentLibrary lib, BenchBattles.Battle battle, bool print)
    {
        var sim = BenchBattles.Start(battle, lib);
        BattleStepBench.Settle();
        float step = Time.FixedDeltaTime;
        var physics = sim.World.GetSystem<PhysicsWorld>();
        var rows = new List<(double at, double ms, long bytes, int bodies, int colliders, int proxies)>();
        int gen0 = GC.CollectionCount(0);
        while (!sim.Finished)
        {
            double at = sim.Elapsed;
            long before = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            sim.Loop.RunFrame(step);
            long t1 = Stopwatch.GetTimestamp();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            rows.Add((at, (t1 - t0) * 1000.0 / Stopwatch.Frequency, bytes, physics.bodies.Count, physics.colliders.Count, physics.jitter.DynamicTree.Proxies.Count));
        }
        if (!print) return rows;
        Console.WriteLine($"{battle}: {sim.Result().ToJson()}; {rows.Count} steps; gen-0 collections during the fight: {GC.CollectionCount(0) - gen0}");
        Console.WriteLine("stretch        steps  mean ms  p99 ms  max ms  mean B  max B  bodies  colliders  tree shapes");
        foreach (var m in Marks) Print($"{m,4:0} s ±{Window:0} s", rows.Where(r => Math.Abs(r.at - m) <= Window).ToList());
        // a fight over within its first second is shown whole, its pools filling included
        Print($"whole (>{Warm:0} s)", rows.Where(r => r.at >= Warm).ToList());
        if (rows[^1].at < Warm) Print("whole fight", rows);
        return rows;
    }

    private static void Print(string name, List<(double at, double ms, long bytes, int bodies, int colliders, int proxies)> rs)
    {
        if (rs.Count == 0) { Console.WriteLine($"{name,-14} (the fight was over)"); return; }
        var ms = rs.Select(r => r.ms).OrderBy(x => x).ToArray();
        double p99 = ms[Math.Min(ms.Length - 1, (int)Math.Ceiling(ms.Length * 0.99) - 1)];
        var last = rs[^1];
        Console.WriteLine($"{name,-14} {rs.Count,5}  {ms.Average(),7:0.000}  {p99,6:0.000}  {ms[^1],6:0.000}  {rs.Average(r => r.bytes),6:0}  {rs.Max(r => r.bytes),5}  {last.bodies,6}  {last.colliders,9}  {last.proxies,11}");
    }
}
