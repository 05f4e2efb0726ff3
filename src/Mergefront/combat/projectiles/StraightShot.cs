using System.Numerics;
using Mergefront.Army;
using Mergefront.Engine;
using Mergefront.Engine.Physics;

namespace Mergefront.Combat;

/// <summary>
/// A shot that flies straight (a bullet, a pellet, a shell): it leaves the muzzle under no parent
/// with its body free, the physics looks at the whole way it flies in a step, it strikes the first
/// fighter of the side it hurts that it touches and stops dead on the layer bullets stop on; one
/// that strikes nobody goes back to the pool 2 s after it was fired. Each kind says how it is aimed
/// and what a strike does.
/// </summary>
public abstract class StraightShot : Projectile
{
    /// <summary>How long a shot that strikes nobody stays out.</summary>
    public const float MissTime = 2f;

    /// <summary>
    /// How the shot's picture is drawn in flight, as a factor on its built size: thin across and
    /// long along the way it flies, a short bright streak that reads at battle distance where a
    /// ball the size of its hit box is barely seen. One for a picture that keeps its shape.
    /// </summary>
    public Vector3 tracerStretch = Vector3.One;

    [NonSerialized] private readonly PathCover path = new();
    // the picture's size as built (the hero's gun grows its bullet after building): each flight
    // stretches from it, never from the last flight's stretch
    [NonSerialized] private Vector3 builtMeshScale;
    [NonSerialized] private bool meshScaleKnown;

    // only the game's own straight shots stand on it
    private protected StraightShot() { }

    private protected override float PullDelay => MissTime;
    private protected override void Initialized() => path.Begin(this);

    /// <summary>The first half of a launch: switched on, out of the muzzle, fired, its body free.</summary>
    private protected void Leave()
    {
        GameObject.SetActive(true);
        Transform.SetParent(null);
        isShoot = true;
        ProjectileKit.Kinematic(bulletRb, false);
    }

    /// <summary>The last half of a launch, once aimed: its way starts here, and its return wait.</summary>
    private protected void Away()
    {
        path.Begin(this);
        // its box covers the first step's way at once: it goes into the broad phase in the shape
        // its flight keeps, not as it left the muzzle only to be stretched out of its place there
        // before the step (a volley of pellets went through the tree twice)
        if (bulletRb) path.CoverFlight(Transform, bulletRb.Velocity, targetLayer);
        ResetAndRestock(false);
    }

    /// <summary>
    /// Lays the shot's picture <paramref name="mesh"/> (never its body or trigger) along
    /// <paramref name="velocity"/> and stretches it into its streak; a straight shot keeps its
    /// heading, so once at launch is enough.
    /// </summary>
    private protected void Streak(Transform? mesh, Vector3 velocity)
    {
        if (!mesh) return;
        if (!meshScaleKnown)
        {
            builtMeshScale = mesh!.LocalScale;
            meshScaleKnown = true;
        }
        mesh!.LocalScale = builtMeshScale * tracerStretch;
        if (velocity.LengthSquared() > 1e-12f) mesh.Rotation = Quat.LookRotation(velocity, Vector3.UnitY);
    }

    // the physics looks at the whole way the shot flies in a step, not just where it is after it
    protected override void FixedUpdate()
    {
        if (isShoot && bulletRb) path.CoverFlight(Transform, bulletRb.Velocity, targetLayer);
    }

    protected override void OnTriggerStay(Collider other) => Contact(other);

    private protected sealed override void Contact(Collider other)
    {
        if (isHit) return;
        var unit = StruckUnit(other);
        if (unit && Strikes(unit!))
        {
            isHit = true;
            Struck(unit!, WeaponKit.HitPoint(unit!));
        }
        else if (ProjectileKit.IsOnLayer(other, GameLayers.BulletStop))
        {
            Grounded();
            ProjectileKit.Still(bulletRb);
        }
    }

    /// <summary>Whether touching <paramref name="unit"/> of the side it hurts is a strike.</summary>
    private protected virtual bool Strikes(CommonView unit) => true;

    /// <summary>The strike on <paramref name="unit"/> at its hit point <paramref name="at"/>.</summary>
    private protected abstract void Struck(CommonView unit, Vector3 at);

    /// <summary>The shot reached the layer bullets stop on.</summary>
    private protected virtual void Grounded() { }
}
