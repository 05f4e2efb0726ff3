/*
 * Runs a busy scene long enough for its lists and pools to fill, then runs it again and requires
 * that the thread allocates no managed memory. Both runs go through the same local Steps function,
 * which drives agents, a pooled shot, a ray query and the fixed step. The objects and the ray
 * buffer are made before measuring starts, so what is counted comes from the running steps.
 */
using System.Numerics;
using Mergefront.Engine.Navigation;

namespace Mergefront.Engine.Tests.Physics;

using Mergefront.Engine.Physics;

public class StepAllocationTests
{
    /// <summary>
    /// A small battlefield: units that walk (kinematic bodies moved by their agents) to and fro
    /// through trigger zones, a few crates tumbling onto the ground among them, and a projectile
    /// taken from a pool and put back now and then.
    /// </summary>
    [Fact]
    public void A_running_battlefield_allocates_nothing_per_step_once_warm()
    {
        var f = new PhysicsFixture();
        f.Ground();
        var nav = f.World.GetSystem<NavigationSystem>();
        var agents = new List<NavMeshAgent>();
        for (int i = 0; i < 60; i++)
        {
            // Integer division makes rows of ten: unit 23 is in column 3 of row 2, at x = -1.5 and
            // z = -0.6, on layer 8.
            var unit = f.Box("unit" + i, new Vector3(i % 10 - 4.5f, 0.5f, i / 10 * 1.2f - 3f), new Vector3(0.5f, 1f, 0.5f), layer: 7 + i % 2);
            PhysicsFixture.Body(unit, kinematic: true).UseGravity = false;
            unit.GameObject.AddComponent<TouchCount>();
            var agent = unit.GameObject.AddComponent<NavMeshAgent>();
            agent.Radius = 0.3f;
            agent.Speed = 3f;
            agents.Add(agent);
        }
        for (int i = 0; i < 8; i++) f.Box("zone" + i, new Vector3(i * 2f - 7f, 0.5f, 0f), new Vector3(1.5f, 1f, 1.5f), trigger: true);
        for (int i = 0; i < 6; i++) PhysicsFixture.Body(f.Box("crate" + i, new Vector3(i - 2.5f, 3f + i, 6f), new Vector3(0.4f), layer: 10));
        var shot = f.Sphere("shot", new Vector3(0, 0.5f, -8f), 0.1f, trigger: true);
        var shotBody = PhysicsFixture.Body(shot, kinematic: true);
        var buffer = new RaycastHit[8];

        // The step number carries on from the warm-up, so the measured run keeps the rhythm: each
        // run has four changes of destination and ten switches of the shot.
        void Steps(int n, int from)
        {
            for (int k = from; k < from + n; k++)
            {
                if (k % 60 == 0)
                    for (int i = 0; i < agents.Count; i++)
                        agents[i].SetDestination(new Vector3((i % 10 - 4.5f) * ((k / 60) % 2 == 0 ? -1f : 1f), 0f, i / 10 * 1.2f - 3f));
                if (k % 25 == 0) shot.GameObject.SetActive(!shot.GameObject.ActiveSelf);
                if (shot.GameObject.ActiveSelf) shotBody.Velocity = new Vector3(0, 0, 6f);
                Physics.RaycastNonAlloc(new Vector3(0, 5f, 0), -Vector3.UnitY, buffer);
                f.Run(1);
            }
        }
        Steps(240, 0);
        long before = GC.GetAllocatedBytesForCurrentThread();
        Steps(240, 240);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Guards against an empty success: a scene where no trigger was ever entered would not
        // have exercised the callbacks.
        Assert.True(agents.Sum(a => a.GameObject.GetComponent<TouchCount>()!.Enters) > 0);
    }
}

/// <summary>Counts trigger touches without keeping anything.</summary>
internal sealed class TouchCount : Behaviour
{
    /// <summary>
    /// Plain counters, because a log that appends to a list would allocate as it grew and spoil the
    /// measurement.
    /// </summary>
    public int Enters, Stays, Exits;
    protected internal override void OnTriggerEnter(Collider other) => Enters++;
    protected internal override void OnTriggerStay(Collider other) => Stays++;
    protected internal override void OnTriggerExit(Collider other) => Exits++;
}
