using System.Numerics;

namespace Mergefront.Engine.Navigation;

/// <summary>
/// Walks its object over the world's flat ground towards a destination and keeps apart from the
/// other agents. The ground has no obstacles, so a path is the straight line to the destination
/// (moved inside the walkable area); it is ready the moment the destination is set.
/// <para>
/// Every fixed step (see <see cref="NavigationSystem"/>) a live agent: reads where its transform
/// stands (so game code may move it between steps), accelerates towards its destination at
/// <see cref="Acceleration"/> up to <see cref="Speed"/>, brakes so that it comes to rest at
/// <see cref="StoppingDistance"/>, swerves around the agents it is about to run into, is pushed
/// out of any agent it overlaps, stays inside the walkable area, and turns about y towards its
/// direction of travel at <see cref="AngularSpeed"/>.
/// </para>
/// <para>
/// A disabled agent (or one on an inactive object) takes no part at all: it moves nothing, is no
/// obstacle, and leaves its transform alone. A stopped agent (<see cref="IsStopped"/>) stands at
/// once with zero velocity and does not steer, but it is still a body in the crowd: when another
/// agent overlaps it, both are pushed apart like any two agents, so a stopped agent may be
/// nudged by a neighbour that walks into it.
/// </para>
/// </summary>
public sealed class NavMeshAgent : Behaviour
{
    /// <summary>Top speed in units per second.</summary>
    public float Speed = 3.5f;
    /// <summary>How fast the agent turns towards its direction of travel, in degrees per second.</summary>
    public float AngularSpeed = 120f;
    /// <summary>How fast the agent gains and sheds speed, in units per second squared.</summary>
    public float Acceleration = 8f;
    /// <summary>The agent comes to rest this far from its destination.</summary>
    public float StoppingDistance;
    /// <summary>Radius of the agent's body on the ground; agents keep this far from each other and from the area's edges.</summary>
    public float Radius = 0.5f;
    /// <summary>Height of the object's pivot above the ground.</summary>
    public float BaseOffset;
    /// <summary>Whether the agent writes its heading (a turn about y) to the transform.</summary>
    public bool UpdateRotation = true;

    private bool updatePosition = true;
    private int avoidancePriority = 50;

    [NoClone] internal NavigationSystem? system;
    [NoClone] internal int index = -1;
    [NoClone] internal bool isStopped;
    [NoClone] internal bool hasPath;
    [NoClone] internal Vector2 destination;
    [NoClone] internal Vector2 position;
    [NoClone] internal Vector2 velocity;
    [NoClone] internal float remainingDistance;

    /// <summary>
    /// While set, the agent does not steer and stands still (its velocity drops to zero at once);
    /// it keeps its path and walks on when cleared. It can still be pushed apart from an agent
    /// that overlaps it.
    /// </summary>
    public bool IsStopped
    {
        get => isStopped;
        set
        {
            isStopped = value;
            if (value) velocity = Vector2.Zero;
        }
    }

    /// <summary>
    /// Whether the agent writes its position to the transform (and reads it back each step).
    /// When off, the agent walks a position of its own (<see cref="NextPosition"/>); switching it
    /// back on puts the transform there.
    /// </summary>
    public bool UpdatePosition
    {
        get => updatePosition;
        set
        {
            if (updatePosition == value) return;
            updatePosition = value;
            if (value && IsActiveAndEnabled) WriteTransformPosition();
        }
    }

    /// <summary>0..99, lower is more important: an agent does not make way for a less important one. Values outside are clamped.</summary>
    public int AvoidancePriority
    {
        get => avoidancePriority;
        set => avoidancePriority = Math.Clamp(value, 0, 99);
    }

    /// <summary>The point the agent is heading for: the destination moved inside the walkable area, at ground height. The agent's own position when it has no path.</summary>
    public Vector3 Destination
    {
        get
        {
            if (!hasPath) return NextPosition;
            var d = system is null ? destination : system.ClampToArea(destination, Radius);
            return new Vector3(d.X, GroundY, d.Y);
        }
        set => SetDestination(value);
    }

    /// <summary>The agent's own velocity over the ground (y is 0); pushes from neighbours are not part of it.</summary>
    public Vector3 Velocity => new(velocity.X, 0f, velocity.Y);

    /// <summary>Ground distance left to the destination; 0 without a path.</summary>
    public float RemainingDistance => hasPath ? remainingDistance : 0f;

    /// <summary>True from a successful <see cref="SetDestination"/> until <see cref="ResetPath"/> (or the agent is switched off). Arriving keeps the path, so a pushed agent walks back.</summary>
    public bool HasPath => hasPath;

    /// <summary>Where the agent stands in its own walk: the transform's position while <see cref="UpdatePosition"/> is on.</summary>
    public Vector3 NextPosition => new(position.X, GroundY, position.Y);

    /// <summary>True while the agent takes part in navigation (enabled on an active object).</summary>
    public bool IsOnNavMesh => system is not null;

    private float GroundY => (system?.GroundY ?? 0f) + BaseOffset;

    /// <summary>
    /// Sends the agent towards <paramref name="target"/> (its height is ignored). Returns false,
    /// and changes nothing, when the agent is not live (disabled or on an inactive object) or the
    /// point is not a finite number.
    /// </summary>
    public bool SetDestination(Vector3 target)
    {
        if (system is null || !float.IsFinite(target.X) || !float.IsFinite(target.Z)) return false;
        destination = new Vector2(target.X, target.Z);
        hasPath = true;
        position = system.ClampToArea(ReadPosition(), Radius);
        remainingDistance = Vector2.Distance(position, system.ClampToArea(destination, Radius));
        return true;
    }

    /// <summary>Drops the path: the agent brakes to a stand at its <see cref="Acceleration"/>.</summary>
    public void ResetPath()
    {
        hasPath = false;
        remainingDistance = 0f;
    }

    /// <summary>
    /// Puts the agent at <paramref name="point"/> at once (inside the walkable area, on the ground)
    /// with zero velocity; a path it had carries on from there. False for a point that is not finite.
    /// </summary>
    public bool Warp(Vector3 point)
    {
        if (!float.IsFinite(point.X) || !float.IsFinite(point.Z)) return false;
        var p = new Vector2(point.X, point.Z);
        position = system is null ? p : system.ClampToArea(p, Radius);
        velocity = Vector2.Zero;
        if (hasPath && system is not null) remainingDistance = Vector2.Distance(position, system.ClampToArea(destination, Radius));
        if (updatePosition) WriteTransformPosition();
        return true;
    }

    protected internal override void OnEnable()
    {
        var p = Transform.Position;
        position = new Vector2(p.X, p.Z);
        velocity = Vector2.Zero;
        owner.world.GetSystem<NavigationSystem>().Add(this);
    }

    protected internal override void OnDisable()
    {
        system?.Remove(this);
        velocity = Vector2.Zero;
        hasPath = false;
        remainingDistance = 0f;
    }

    internal Vector2 ReadPosition()
    {
        if (!updatePosition) return position;
        var p = Transform.Position;
        return new Vector2(p.X, p.Z);
    }

    internal void WriteTransformPosition()
    {
        var t = Transform;
        var want = new Vector3(position.X, GroundY, position.Y);
        if (t.Position != want) t.Position = want;
    }
}
