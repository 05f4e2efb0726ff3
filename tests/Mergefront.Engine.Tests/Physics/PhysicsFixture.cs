using System.Numerics;

namespace Mergefront.Engine.Tests.Physics;

using Mergefront.Engine.Physics;

/// <summary>
/// A fresh world on the null backend, stepped one 0.02 s fixed step per frame, with helpers that
/// build the usual pieces: the ground (a static box on layer 3), boxes, spheres and bodies.
/// </summary>
internal sealed class PhysicsFixture
{
    public const float Step = 0.02f;
    public const int GroundLayer = 3;

    public World World { get; }
    public GameLoop Loop { get; }
    public PhysicsWorld Physics => World.GetSystem<PhysicsWorld>();

    public PhysicsFixture()
    {
        World = new World();
        Loop = new GameLoop(World);
        World.Clock.FixedDeltaTime = Step;
    }

    /// <summary>Runs <paramref name="steps"/> frames of exactly one fixed step each.</summary>
    public void Run(int steps = 1)
    {
        for (int i = 0; i < steps; i++) Loop.RunFrame(Step);
    }

    /// <summary>A 40 × 1 × 40 static box whose top face is y = 0.</summary>
    public BoxCollider Ground()
    {
        var go = new GameObject("ground") { Layer = GroundLayer };
        go.Transform.Position = new Vector3(0, -0.5f, 0);
        var box = go.AddComponent<BoxCollider>();
        box.Size = new Vector3(40, 1, 40);
        return box;
    }

    public BoxCollider Box(string name, Vector3 position, Vector3? size = null, int layer = 0, bool trigger = false)
    {
        var go = new GameObject(name) { Layer = layer };
        go.Transform.Position = position;
        var box = go.AddComponent<BoxCollider>();
        box.Size = size ?? Vector3.One;
        box.IsTrigger = trigger;
        return box;
    }

    public SphereCollider Sphere(string name, Vector3 position, float radius, int layer = 0, bool trigger = false)
    {
        var go = new GameObject(name) { Layer = layer };
        go.Transform.Position = position;
        var s = go.AddComponent<SphereCollider>();
        s.Radius = radius;
        s.IsTrigger = trigger;
        return s;
    }

    public static Rigidbody Body(Collider c, bool kinematic = false)
    {
        var rb = c.GameObject.AddComponent<Rigidbody>();
        rb.IsKinematic = kinematic;
        return rb;
    }
}

/// <summary>Writes every trigger callback its object gets, with the fixed step it came in.</summary>
internal sealed class TouchLog : Behaviour
{
    public readonly List<(int step, string kind, string other)> Entries = new();

    private int StepNo => (int)MathF.Round(Time.FixedTime / PhysicsFixture.Step);

    protected internal override void OnTriggerEnter(Collider other) => Entries.Add((StepNo, "enter", other.Name));
    protected internal override void OnTriggerStay(Collider other) => Entries.Add((StepNo, "stay", other.Name));
    protected internal override void OnTriggerExit(Collider other) => Entries.Add((StepNo, "exit", other.Name));

    public int Count(string kind) => Entries.Count(e => e.kind == kind);
}

internal static class Near
{
    public static void Equal(float expected, float actual, float tolerance)
        => Assert.True(MathF.Abs(expected - actual) <= tolerance, $"expected {expected} ± {tolerance}, got {actual}");

    public static void Equal(Vector3 expected, Vector3 actual, float tolerance)
        => Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected} ± {tolerance}, got {actual}");
}
