using System.Numerics;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Mergefront.Engine.Physics;

/// <summary>
/// Base of the physics shapes. Colliders can be switched on and off and made triggers.
/// A collider belongs to the nearest live <see cref="Rigidbody"/> on its own object or above it
/// (several colliders on one body make a compound shape); with none it is static and follows its
/// transform. The transform's lossy scale applies to the shape's size.
/// </summary>
public abstract partial class Collider : Behaviour
{
    /// <summary>A trigger reports touches (enter, stay, exit) and pushes nothing.</summary>
    public bool IsTrigger;

    [NoClone] internal PhysicsWorld? physics;
    [NoClone] internal ColliderShape? shape;
    [NoClone] internal Rigidbody? attached;
    [NoClone] internal JBody? ownBody;              // the static body of a collider without a rigidbody
    [NoClone] internal int index = -1;              // place in the physics world's collider list
    [NoClone] internal bool pendingBind;
    [NoClone] internal bool recheckQueued, resolveQueued;
    [NoClone] internal int syncedVersion;
    [NoClone] internal int lastLayer = -1;
    [NoClone] internal bool lastTrigger;
    [NoClone] internal Vector3 lastCenter, lastDims;
    [NoClone] internal List<Collider>? touching;    // the trigger pairs this collider reports
    [NoClone] internal int touchedBy;               // how many other colliders' lists hold this one

    internal abstract ShapeKind Kind { get; }

    /// <summary>The shape as authored: centre in the object's frame and the size numbers (box size; radius; radius and height).</summary>
    internal abstract void GetShapeData(out Vector3 center, out Vector3 dims);

    /// <summary>The rigid body this collider moves with, or null for a static collider.</summary>
    public Rigidbody? AttachedRigidbody
    {
        get
        {
            if (index < 0) return null;
            physics!.SyncBindings();
            return attached;
        }
    }

    [NoClone] internal bool sitsOut;

    /// <summary>
    /// A collider that sits out keeps its place among the world's colliders, and its rigid body
    /// flies on, but it has no shape in the broad phase: it touches nothing, reports no trigger
    /// touch and is found by no query, at next to no cost a step. For a body that can no longer
    /// meet anything but still has to be seen until its time is up. Switching the collider off
    /// would do as much, but it would also change the order the remaining triggers are reported
    /// in, and with it the order of whatever they do in that step.
    /// </summary>
    public bool SitsOut
    {
        get => sitsOut;
        set
        {
            if (sitsOut == value) return;
            sitsOut = value;
            if (index >= 0) physics!.SetSittingOut(this, value);
        }
    }

    /// <summary>Whether the collider takes part in the physics world right now.</summary>
    internal bool InWorld => index >= 0 && shape?.RigidBody is not null;

    protected internal sealed override void OnEnable()
    {
        physics ??= owner.world.GetSystem<PhysicsWorld>();
        physics.Register(this);
    }

    protected internal sealed override void OnDisable() => physics?.Unregister(this);

    /// <summary>Casts a ray against this collider alone; a ray starting inside it does not hit it.</summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity)
    {
        hit = default;
        if (index < 0) return false;
        return physics!.RaycastOne(this, ray.Origin, ray.Direction, maxDistance, out hit);
    }
}

/// <summary>A box of <see cref="Size"/> around <see cref="Center"/>, in the object's frame.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 Center;
    public Vector3 Size = Vector3.One;

    internal override ShapeKind Kind => ShapeKind.Box;

    internal override void GetShapeData(out Vector3 center, out Vector3 dims)
    {
        center = Center;
        dims = Size;
    }
}

/// <summary>A sphere of <see cref="Radius"/> around <see cref="Center"/>; the largest axis of the scale applies.</summary>
public sealed class SphereCollider : Collider
{
    public Vector3 Center;
    public float Radius = 0.5f;

    internal override ShapeKind Kind => ShapeKind.Sphere;

    internal override void GetShapeData(out Vector3 center, out Vector3 dims)
    {
        center = Center;
        dims = new Vector3(Radius, 0f, 0f);
    }
}

/// <summary>
/// A capsule along the object's y axis: <see cref="Height"/> is the whole length, caps included
/// (a height below twice the radius makes a sphere). The radius scales with the larger of the x
/// and z scale, the height with the y scale.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    public Vector3 Center;
    public float Radius = 0.5f;
    public float Height = 2f;

    internal override ShapeKind Kind => ShapeKind.Capsule;

    internal override void GetShapeData(out Vector3 center, out Vector3 dims)
    {
        center = Center;
        dims = new Vector3(Radius, Height, 0f);
    }
}
