using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Mergefront.Engine.Physics;

/// <summary>How <see cref="Rigidbody.AddForce"/> and <see cref="Rigidbody.AddTorque"/> read their vector.</summary>
public enum ForceMode
{
    /// <summary>A force (newtons) acting over the next fixed step; mass matters.</summary>
    Force,
    /// <summary>An acceleration acting over the next fixed step; mass does not matter.</summary>
    Acceleration,
    /// <summary>An instant impulse (newton-seconds); mass matters.</summary>
    Impulse,
    /// <summary>An instant change of velocity; mass does not matter.</summary>
    VelocityChange,
}

/// <summary>Axes a body may not move along or turn about, in world space.</summary>
[Flags]
public enum RigidbodyConstraints
{
    None = 0,
    FreezePositionX = 1 << 1,
    FreezePositionY = 1 << 2,
    FreezePositionZ = 1 << 3,
    FreezeRotationX = 1 << 4,
    FreezeRotationY = 1 << 5,
    FreezeRotationZ = 1 << 6,
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    FreezeAll = FreezePosition | FreezeRotation,
}

/// <summary>
/// Puts its object under the physics world. A dynamic body falls, collides and comes to rest, and
/// after every fixed step writes its pose to the transform. A kinematic body is moved by the game:
/// either its transform is set (the body follows before the next step) or its velocity is set
/// (the body moves by it and writes the transform); it pushes dynamic bodies and nothing pushes
/// it. Moving the transform of any body by hand teleports the body there.
/// Angular velocity is in degrees per second, like every angle in the engine.
/// </summary>
public sealed class Rigidbody : Behaviour
{
    private float mass = 1f;
    private bool isKinematic;
    private bool useGravity = true;
    private RigidbodyConstraints constraints;
    private float drag;
    private float angularDrag = 0.05f;
    private Vector3 velocity;          // kept while the body is out of the world
    private Vector3 angularVelocity;   // radians per second, as the solver keeps it

    [NoClone] internal JBody? body;
    [NoClone] internal PhysicsWorld? physics;
    [NoClone] internal int index = -1;
    [NoClone] internal int syncedVersion;
    [NoClone] internal readonly List<Collider> colliders = new(2);
    [NoClone] internal bool massDirty, dampingDirty = true;
    [NoClone] internal Vector3 pendingForce, pendingTorque;      // accelerations (linear; radians) for the next step
    [NoClone] internal bool hasMovePosition, hasMoveRotation;
    [NoClone] internal Vector3 movePosition;
    [NoClone] internal Quaternion moveRotation;
    [NoClone] internal bool sweptThisStep;
    [NoClone] internal JVector savedVelocity, savedAngularVelocity;

    private bool InWorld => body is not null && body.IsValid;

    /// <summary>Mass in kilograms; must be positive.</summary>
    public float Mass
    {
        get => mass;
        set
        {
            if (!(value > 0f) || float.IsInfinity(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "mass must be positive and finite");
            mass = value;
            massDirty = true;
        }
    }

    /// <summary>Moved by the game (transform or velocity) instead of by forces and contacts.</summary>
    public bool IsKinematic
    {
        get => isKinematic;
        set
        {
            if (isKinematic == value) return;
            isKinematic = value;
            if (InWorld)
            {
                body!.MotionType = value ? MotionType.Kinematic : MotionType.Dynamic;
                massDirty = true;
                physics!.RefreshPairs(body); // a kinematic body makes no pairs with static or kinematic ones; a dynamic one does
            }
        }
    }

    public bool UseGravity
    {
        get => useGravity;
        set
        {
            useGravity = value;
            if (InWorld) { body!.AffectedByGravity = value; body.SetActivationState(true); }
        }
    }

    public RigidbodyConstraints Constraints
    {
        get => constraints;
        set
        {
            constraints = value;
            if (InWorld) body!.AllowedMotion = ToMotionAxes(value);
        }
    }

    /// <summary>Keeps the body upright: no turning about any axis.</summary>
    public bool FreezeRotation
    {
        get => (constraints & RigidbodyConstraints.FreezeRotation) == RigidbodyConstraints.FreezeRotation;
        set => Constraints = value ? constraints | RigidbodyConstraints.FreezeRotation : constraints & ~RigidbodyConstraints.FreezeRotation;
    }

    /// <summary>Linear damping per second (0 keeps all speed).</summary>
    public float Drag
    {
        get => drag;
        set { drag = value < 0f || float.IsNaN(value) ? 0f : value; dampingDirty = true; }
    }

    /// <summary>Angular damping per second.</summary>
    public float AngularDrag
    {
        get => angularDrag;
        set { angularDrag = value < 0f || float.IsNaN(value) ? 0f : value; dampingDirty = true; }
    }

    /// <summary>World-space velocity in units per second.</summary>
    public Vector3 Velocity
    {
        get => InWorld ? (Vector3)body!.Velocity : velocity;
        set
        {
            if (!PhysicsMath.IsFinite(value)) throw new ArgumentException("velocity must be finite", nameof(value));
            velocity = value;
            if (InWorld) body!.Velocity = value;
        }
    }

    /// <summary>World-space angular velocity in degrees per second about each axis.</summary>
    public Vector3 AngularVelocity
    {
        get => (InWorld ? (Vector3)body!.AngularVelocity : angularVelocity) * Mathf.Rad2Deg;
        set
        {
            if (!PhysicsMath.IsFinite(value)) throw new ArgumentException("angular velocity must be finite", nameof(value));
            angularVelocity = value * Mathf.Deg2Rad;
            if (InWorld) body!.AngularVelocity = angularVelocity;
        }
    }

    /// <summary>The body's world position; setting it teleports body and transform.</summary>
    public Vector3 Position
    {
        get => InWorld ? body!.Position : Transform.Position;
        set
        {
            Transform.Position = value;
            if (InWorld) physics!.SyncBodyPose(this);
        }
    }

    /// <summary>The body's world rotation; setting it teleports body and transform.</summary>
    public Quaternion Rotation
    {
        get => InWorld ? body!.Orientation : Transform.Rotation;
        set
        {
            Transform.Rotation = value;
            if (InWorld) physics!.SyncBodyPose(this);
        }
    }

    /// <summary>
    /// Moves the body to <paramref name="position"/> during the next fixed step. A kinematic body
    /// sweeps there at the speed that takes (pushing what it meets); a dynamic body is placed there.
    /// </summary>
    public void MovePosition(Vector3 position)
    {
        if (!PhysicsMath.IsFinite(position)) throw new ArgumentException("position must be finite", nameof(position));
        movePosition = position;
        hasMovePosition = true;
    }

    /// <summary>Turns the body to <paramref name="rotation"/> during the next fixed step, like <see cref="MovePosition"/>.</summary>
    public void MoveRotation(Quaternion rotation)
    {
        moveRotation = Quaternion.Normalize(rotation);
        hasMoveRotation = true;
    }

    /// <summary>Pushes a dynamic body in the world; kinematic bodies and bodies out of the world ignore forces.</summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (!PhysicsMath.IsFinite(force)) throw new ArgumentException("force must be finite", nameof(force));
        if (isKinematic || !InWorld) return;
        switch (mode)
        {
            case ForceMode.Force: pendingForce += force / mass; break;
            case ForceMode.Acceleration: pendingForce += force; break;
            case ForceMode.Impulse: body!.Velocity = (Vector3)body.Velocity + force / mass; break;
            case ForceMode.VelocityChange: body!.Velocity = (Vector3)body.Velocity + force; break;
        }
    }

    public void AddForce(float x, float y, float z, ForceMode mode = ForceMode.Force) => AddForce(new Vector3(x, y, z), mode);

    /// <summary>
    /// Turns a dynamic body. Force and impulse read the vector as a torque (newton-metres) and an
    /// angular impulse, which the body's inertia resists; acceleration and velocity change read it
    /// in degrees per second (squared) and ignore the inertia.
    /// </summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (!PhysicsMath.IsFinite(torque)) throw new ArgumentException("torque must be finite", nameof(torque));
        if (isKinematic || !InWorld) return;
        switch (mode)
        {
            case ForceMode.Force: pendingTorque += PhysicsMath.InverseInertiaTimes(body!, torque); break;
            case ForceMode.Acceleration: pendingTorque += torque * Mathf.Deg2Rad; break;
            case ForceMode.Impulse: body!.AngularVelocity = (Vector3)body.AngularVelocity + PhysicsMath.InverseInertiaTimes(body, torque); break;
            case ForceMode.VelocityChange: body!.AngularVelocity = (Vector3)body.AngularVelocity + torque * Mathf.Deg2Rad; break;
        }
    }

    /// <summary>A force at a world point: pushes and turns the body. The modes read as for <see cref="AddForce"/>.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        if (!PhysicsMath.IsFinite(force) || !PhysicsMath.IsFinite(position)) throw new ArgumentException("force and position must be finite");
        if (isKinematic || !InWorld) return;
        // the mass-free modes are the massful ones scaled by the mass
        if (mode == ForceMode.Acceleration) { force *= mass; mode = ForceMode.Force; }
        else if (mode == ForceMode.VelocityChange) { force *= mass; mode = ForceMode.Impulse; }
        var torque = Vector3.Cross(position - (Vector3)body!.Position, force);
        AddForce(force, mode);
        AddTorque(torque, mode);
    }

    public bool IsSleeping => InWorld && !body!.IsActive;

    public void WakeUp() { if (InWorld) body!.SetActivationState(true); }

    public void Sleep() { if (InWorld) body!.SetActivationState(false); }

    protected internal override void OnEnable()
    {
        physics ??= owner.world.GetSystem<PhysicsWorld>();
        physics.AddBody(this);
    }

    protected internal override void OnDisable()
    {
        if (InWorld)
        {
            velocity = body!.Velocity;
            angularVelocity = body.AngularVelocity;
        }
        // switched off, it may well come back (a pooled object): its Jitter body waits for the
        // next rigid body; destroyed, it is given back to the Jitter world
        physics?.RemoveBody(this, keepBody: !(tearingDown || owner.tearingDown));
    }

    // ---- the physics world's side ---------------------------------------------------------------

    internal void ConfigureNewBody(JBody b)
    {
        b.MotionType = isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        b.AffectedByGravity = useGravity;
        b.AllowedMotion = ToMotionAxes(constraints);
        if (velocity != Vector3.Zero) b.Velocity = velocity;
        if (angularVelocity != Vector3.Zero) b.AngularVelocity = angularVelocity;
        massDirty = true;
        dampingDirty = true;
    }

    internal (float linear, float angular) DampingFor(float dt)
        => (1f - 1f / (1f + drag * dt), 1f - 1f / (1f + angularDrag * dt));

    private static MotionAxes ToMotionAxes(RigidbodyConstraints c)
    {
        var a = MotionAxes.All;
        if ((c & RigidbodyConstraints.FreezePositionX) != 0) a &= ~MotionAxes.LinearX;
        if ((c & RigidbodyConstraints.FreezePositionY) != 0) a &= ~MotionAxes.LinearY;
        if ((c & RigidbodyConstraints.FreezePositionZ) != 0) a &= ~MotionAxes.LinearZ;
        if ((c & RigidbodyConstraints.FreezeRotationX) != 0) a &= ~MotionAxes.AngularX;
        if ((c & RigidbodyConstraints.FreezeRotationY) != 0) a &= ~MotionAxes.AngularY;
        if ((c & RigidbodyConstraints.FreezeRotationZ) != 0) a &= ~MotionAxes.AngularZ;
        return a;
    }
}
