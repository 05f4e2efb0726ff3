using System.Numerics;
using BenchmarkDotNet.Attributes;
using Mergefront.Engine;
using Mergefront.Engine.Navigation;

namespace Mergefront.Bench;

/// <summary>
/// One navigation step of two armies of 300 walking into each other on a battlefield: steering,
/// avoidance, pushing apart, keeping inside the area and writing the transforms. Every few
/// seconds of game time the armies are put back at their start lines, so every measured step is
/// one of the armies closing on each other or pressing into each other, never a settled field.
/// </summary>
[MemoryDiagnoser]
public class NavigationBench
{
    private const int PerSide = 300;
    private const int Columns = 20;
    private const float Spacing = 1.2f;
    private const float Step = 0.02f;
    // the fronts start 16 apart: they meet after about 2 s and press on for 4 more
    private const int StepsPerRound = 300;

    private World world = null!;
    private NavigationSystem nav = null!;
    private readonly List<NavMeshAgent> agents = new();
    private readonly List<(Vector3 start, Vector3 goal)> orders = new();
    private int stepInRound;

    [GlobalSetup]
    public void Setup()
    {
        world = new World();
        nav = world.GetSystem<NavigationSystem>();
        nav.SetWalkableArea(-20f, -40f, 20f, 40f, 0f);
        for (int side = 0; side < 2; side++)
        {
            float sign = side == 0 ? -1f : 1f;
            for (int i = 0; i < PerSide; i++)
            {
                float x = (i % Columns - (Columns - 1) / 2f) * Spacing;
                float z = sign * (8f + i / Columns * Spacing);
                var go = new GameObject(side == 0 ? "blue" : "red");
                go.Transform.Position = new Vector3(x, 0f, z);
                var agent = go.AddComponent<NavMeshAgent>();
                agent.Radius = 0.45f + i % 3 * 0.05f;
                agents.Add(agent);
                // each marches through to the far side, straight at the other army
                orders.Add((new Vector3(x, 0f, z), new Vector3(x, 0f, -z)));
            }
        }
        Restart();
        // grow every buffer and get the code warm before anything is measured
        for (int i = 0; i < StepsPerRound; i++) NavigationStep();
    }

    private void Restart()
    {
        for (int i = 0; i < agents.Count; i++)
        {
            agents[i].Warp(orders[i].start);
            agents[i].SetDestination(orders[i].goal);
        }
        stepInRound = 0;
    }

    [Benchmark(Description = "600 agents, one step")]
    public void NavigationStep()
    {
        if (++stepInRound > StepsPerRound) Restart();
        nav.FixedStep(Step);
    }
}
