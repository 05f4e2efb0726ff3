using System.Diagnostics;
using Mergefront.Content;
using Mergefront.Engine;
using Mergefront.Engine.Physics;
using Mergefront.Scene;

namespace Mergefront.Bench;

/// <summary>
/// <c>profile</c>: fights each of <see cref="BenchBattles.Battle"/> (the grid's biggest army against
/// level 30, and the long whole-grid battles) headless, twice in a new world each (the first to let
/// the JIT settle), then once more in the second one's world after the level is loaded again, as a
/// player's next battle is; and prints, for the second and third fights, for the stretches around
/// 2 s, 10 s and 30 s of the fight and for the whole warm fight, each fixed step's mean, 99th
/// percentile and worst time, the bytes it allocated, and the bodies, colliders and broad-phase
/// shapes in physics. A profile of every step rather than a benchmark's mean: the question is
/// whether any step of the fight goes over, not how long an average one takes. A new world makes
/// everything its first battle needs (its lists, Jitter's tables, the shots' bodies); a player's
/// later battles find most of it made, which the third fight shows.
/// <c>profile biggest [N]</c> fights only the biggest army against level 30, N times (20 unless
/// given) after one to warm up, each in a new world, and prints each fight's mean and worst step,
/// its most bytes in a step, and their medians: one fight is 33 steps, too few to stand out of a
/// busy machine's noise on its own. <c>profile again [N]</c> does the same with every fight in the
/// world of the one before, the level loaded again in between.
/// </summary>
internal static class BattleProfile
{
    private static readonly double[] Marks = [2, 10, 30];
    private const double Window = 1.0;   // seconds of fight on either side of a mark
    private const double Warm = 1.0;     // the fight's first second fills the pools

    private readonly record struct Row(double At, double Ms, long Bytes, int Bodies, int Colliders, int Proxies);

    public static void Run(string[] args)
    {
        var lib = BenchBattles.LoadContent();
        if (args is [_, "biggest" or "again", ..])
        {
            Repeat(lib, args.Length > 2 ? int.Parse(args[2]) : 20, sameWorld: args[1] == "again");
            return;
        }
        foreach (var battle in Enum.GetValues<BenchBattles.Battle>())
        {
            Fight(BenchBattles.Start(battle, lib), out _);
            var sim = BenchBattles.Start(battle, lib);
            Show($"{battle}, in a new world", sim, Fight(sim, out int collections), collections);
            BenchBattles.Again(sim);
            Show($"{battle}, the next battle in the same world", sim, Fight(sim, out collections), collections);
        }
    }

    private static void Repeat(ContentLibrary lib, int times, bool sameWorld)
    {
        const BenchBattles.Battle battle = BenchBattles.Battle.BiggestArmyAtLevel30;
        var sim = BenchBattles.Start(battle, lib);
        Fight(sim, out _);
        var means = new List<double>();
        var worsts = new List<double>();
        var bytes = new List<double>();
        for (int i = 0; i < times; i++)
        {
            if (sameWorld) BenchBattles.Again(sim);
            else sim = BenchBattles.Start(battle, lib);
            var rows = Fight(sim, out _);
            means.Add(rows.Average(r => r.Ms));
            worsts.Add(rows.Max(r => r.Ms));
            bytes.Add(rows.Max(r => r.Bytes));
            var heavy = rows.Where(r => r.Bytes > 1024).Select(r => $"{r.Bytes} B at {r.At:0.00} s");
            var slowest = rows.MaxBy(r => r.Ms);
            Console.WriteLine($"fight {i + 1,2}: {rows.Count} steps, mean {means[^1]:0.000} ms, worst {worsts[^1]:0.000} ms at {slowest.At:0.00} s (first {rows[0].Ms:0.000} ms), most bytes in a step {bytes[^1]:0}; steps over 1 KB: {string.Join(", ", heavy.DefaultIfEmpty("none"))}");
        }
        static double Median(List<double> xs) { var o = xs.Order().ToArray(); return (o[(o.Length - 1) / 2] + o[o.Length / 2]) / 2; }
        Console.WriteLine($"{battle}, {times} fights {(sameWorld ? "in one world" : "each in a new world")}: median of the means {Median(means):0.000} ms (least {means.Min():0.000}), "
            + $"median of the worst steps {Median(worsts):0.000} ms (least {worsts.Min():0.000}), median of the most bytes in a step {Median(bytes):0} (least {bytes.Min():0})");
    }

    /// <summary>Steps a begun battle to its end, timing and weighing every step; <paramref name="collections"/> counts the gen-0 collections meanwhile.</summary>
    private static List<Row> Fight(Simulation sim, out int collections)
    {
        BattleStepBench.Settle();
        float step = Time.FixedDeltaTime;
        var physics = sim.World.GetSystem<PhysicsWorld>();
        var rows = new List<Row>();
        int gen0 = GC.CollectionCount(0);
        while (!sim.Finished)
        {
            double at = sim.Elapsed;
            long before = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            sim.Loop.RunFrame(step);
            long t1 = Stopwatch.GetTimestamp();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            rows.Add(new Row(at, (t1 - t0) * 1000.0 / Stopwatch.Frequency, bytes, physics.bodies.Count, physics.colliders.Count, physics.jitter.DynamicTree.Proxies.Count));
        }
        collections = GC.CollectionCount(0) - gen0;
        return rows;
    }

    private static void Show(string title, Simulation sim, List<Row> rows, int collections)
    {
        Console.WriteLine($"{title}: {sim.Result().ToJson()}; {rows.Count} steps; gen-0 collections during the fight: {collections}");
        Console.WriteLine("stretch        steps  mean ms  p99 ms  max ms  mean B  max B  bodies  colliders  tree shapes");
        foreach (var m in Marks) Print($"{m,4:0} s ±{Window:0} s", rows.Where(r => Math.Abs(r.At - m) <= Window).ToList());
        // a fight over within its first second is shown whole, its pools filling included
        Print($"whole (>{Warm:0} s)", rows.Where(r => r.At >= Warm).ToList());
        if (rows[^1].At < Warm) Print("whole fight", rows);
    }

    private static void Print(string name, List<Row> rs)
    {
        if (rs.Count == 0) { Console.WriteLine($"{name,-14} (the fight was over)"); return; }
        var ms = rs.Select(r => r.Ms).OrderBy(x => x).ToArray();
        double p99 = ms[Math.Min(ms.Length - 1, (int)Math.Ceiling(ms.Length * 0.99) - 1)];
        var last = rs[^1];
        Console.WriteLine($"{name,-14} {rs.Count,5}  {ms.Average(),7:0.000}  {p99,6:0.000}  {ms[^1],6:0.000}  {rs.Average(r => r.Bytes),6:0}  {rs.Max(r => r.Bytes),5}  {last.Bodies,6}  {last.Colliders,9}  {last.Proxies,11}");
    }
}
