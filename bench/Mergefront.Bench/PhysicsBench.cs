using System.Numerics;
using BenchmarkDotNet.Attributes;
using Mergefront.Engine;
using Mergefront.Engine.Physics;

namespace Mergefront.Bench;

/// <summary>
/// One fixed step of a battle's physics: 600 bodies on a 120 × 120 ground. Half are kinematic
/// triggers flying by their velocity at hip height (300 arrows and fighters crossing the field
/// and wrapping round at its edge), half are dynamic 1 m boxes resting in a grid the triggers
/// pass through, so about a hundred trigger pairs enter, stay or exit every step and their
/// callbacks run. <see cref="Step"/> lets the settled boxes sleep; <see cref="StepAwake"/> keeps
/// all 300 awake (sleeping off) as the worst case. Goal: under 2 ms and 0 bytes allocated per step.
/// The two queries the game runs most, a ray and a downward sphere sweep into a caller's array,
/// are measured in the same (settled) scene for reference.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class PhysicsBench
{
    public const int Triggers = 300;
    public const int Boxes = 300;
    private const float Half = 60f;

    private World sleepyWorld = null!, awakeWorld = null!;
    private GameLoop sleepyLoop = null!, awakeLoop = null!;
    private Transform[] sleepyTriggers = null!, awakeTriggers = null!;

    /// <summary>Counts the reports so the callbacks do a little work, like the game's hit code.</summary>
    public sealed class HitCounter : Behaviour
    {
        public int Enters, Stays, Exits;
        protected internal override void OnTriggerEnter(Collider other) => Enters++;
        protected internal override void OnTriggerStay(Collider other) => Stays++;
        protected internal override void OnTriggerExit(Collider other) => Exits++;
    }

    [GlobalSetup]
    public void Setup()
    {
        (sleepyWorld, sleepyLoop, sleepyTriggers) = Build(allowSleeping: true);
        (awakeWorld, awakeLoop, awakeTriggers) = Build(allowSleeping: false);
    }

    private static (World, GameLoop, Transform[]) Build(bool allowSleeping)
    {
        var world = new World();
        var loop = new GameLoop(world);
        world.Clock.FixedDeltaTime = 0.02f;
        world.GetSystem<PhysicsWorld>().AllowSleeping = allowSleeping;

        var ground = new GameObject("ground") { Layer = 3 };
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().Size = new Vector3(2 * Half, 1, 2 * Half);

        // boxes: a 20 × 15 grid, 3 m apart
        for (int i = 0; i < Boxes; i++)
        {
            var go = new GameObject("box") { Layer = 10 };
            go.Transform.Position = new Vector3(-30f + (i % 20) * 3f, 0.5f, -22f + (i / 20) * 3f);
            go.AddComponent<BoxCollider>();
            go.AddComponent<Rigidbody>().Mass = 2f;
        }

        // triggers: rows flying along x (arrows fast, fighters slow) over the grid
        var triggers = new Transform[Triggers];
        var rng = new Random(7);
        for (int i = 0; i < Triggers; i++)
        {
            bool arrow = i % 2 == 0;
            var go = new GameObject(arrow ? "arrow" : "fighter") { Layer = arrow ? 7 : 8 };
            go.Transform.Position = new Vector3(-Half + (float)rng.NextDouble() * 2 * Half, 0.5f, -22f + (i % 15) * 3f + 0.2f);
            if (arrow) go.AddComponent<SphereCollider>().Radius = 0.1f;
            else { var c = go.AddComponent<CapsuleCollider>(); c.Radius = 0.3f; c.Height = 1.6f; }
            go.GetComponent<Collider>()!.IsTrigger = true;
            var rb = go.AddComponent<Rigidbody>();
            rb.IsKinematic = true;
            rb.Velocity = new Vector3(arrow ? 12f : 2f, 0, 0);
            go.AddComponent<HitCounter>();
            triggers[i] = go.Transform;
        }

        // settle, so the measured steps are the steady state of a battle
        for (int i = 0; i < 150; i++) loop.RunFrame(0.02f);
        return (world, loop, triggers);
    }

    private static void Wrap(Transform[] triggers)
    {
        for (int i = 0; i < triggers.Length; i++)
        {
            var t = triggers[i];
            var p = t.Position;
            if (p.X > Half) t.Position = new Vector3(p.X - 2 * Half, p.Y, p.Z);
        }
    }

    private readonly RaycastHit[] hits = new RaycastHit[16];
    private int probe;

    [Benchmark(Description = "raycast down onto the boxes")]
    public bool Raycast()
    {
        sleepyWorld.MakeCurrent();
        probe = (probe + 1) % 20;
        return Physics.Raycast(new Vector3(-30f + probe * 3f, 5f, 2f), -Vector3.UnitY, out _, 10f, 1 << 10);
    }

    [Benchmark(Description = "sphere sweep down, radius 1, into an array")]
    public int SphereCastNonAlloc()
    {
        sleepyWorld.MakeCurrent();
        probe = (probe + 1) % 20;
        return Physics.SphereCastNonAlloc(new Vector3(-30f + probe * 3f, 5f, 2f), 1f, -Vector3.UnitY, hits, 10f);
    }

    [Benchmark(Description = "fixed step, 600 bodies, settled boxes asleep")]
    public void Step()
    {
        sleepyLoop.RunFrame(0.02f);
        Wrap(sleepyTriggers);
    }

    [Benchmark(Description = "fixed step, 600 bodies, sleeping off")]
    public void StepAwake()
    {
        awakeLoop.RunFrame(0.02f);
        Wrap(awakeTriggers);
    }
}
