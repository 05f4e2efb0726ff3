using System.Numerics;
using Mergefront.Engine;

namespace Mergefront.Presentation;

/// <summary>Spins its object about its own forward axis.</summary>
public sealed class SimpleRotation : Behaviour
{
    public float rotationSpeed = 20f;

    protected override void Update() => Transform.Rotate(Vector3.UnitZ, rotationSpeed * Time.DeltaTime, Space.Self);
}

/// <summary>Spins its object about its own right axis.</summary>
public sealed class XRotation : Behaviour
{
    public float rotationSpeed = 20f;

    protected override void Update() => Transform.Rotate(Vector3.UnitX, rotationSpeed * Time.DeltaTime, Space.Self);
}

/// <summary>Spins its object about its own up axis while enabled (the hammer switches it on for its flight).</summary>
public sealed class YRotation : Behaviour
{
    public float rotationSpeed = 20f;

    protected override void Update() => Transform.Rotate(Vector3.UnitY, rotationSpeed * Time.DeltaTime, Space.Self);
}

/// <summary>Spins its object about the forward axis: its own with <see cref="isSelf"/>, the world's otherwise.</summary>
public sealed class ZRotation : Behaviour
{
    public float rotationSpeed = 20f;
    public bool isSelf;

    protected override void Update()
        => Transform.Rotate(Vector3.UnitZ, rotationSpeed * Time.DeltaTime, isSelf ? Space.Self : Space.World);
}

/// <summary>Turns its object every frame so that its forward axis points at the main camera.</summary>
public sealed class Billboard : Behaviour
{
    protected override void Update()
    {
        var cam = Engine.Rendering.Camera.Main;
        if (!cam) return;
        var dir = cam.Transform.Position - Transform.Position;
        if (dir.LengthSquared() < 1e-12f) return;
        Transform.Rotation = Quat.LookRotation(dir, -Vector3.UnitY);
    }
}

/// <summary>The direction its object moved in during the last frame.</summary>
public sealed class KinematicVelocity : Behaviour
{
    public Vector3 velocity;
    public Vector3 newpos;
    public Vector3 oldpos;

    protected override void Start() => oldpos = Transform.Position;

    protected override void Update()
    {
        newpos = Transform.Position;
        float dt = Time.DeltaTime;
        var v = dt > 0f ? (newpos - oldpos) / dt : Vector3.Zero;
        velocity = v.Length() > 1e-5f ? Vector3.Normalize(v) : Vector3.Zero;
        oldpos = newpos;
    }
}
