using System.Numerics;
using Mergefront.Engine;
using Mergefront.Engine.Physics;

namespace Mergefront;

/// <summary>
/// A straight bullet of the gun units and the hero's gun: flies at its target (or along the
/// shooter's facing), hits the first enemy it touches, and goes back to the pool at once, or
/// 2 s after it was fired when it hits nobody.
/// </summary>
public sealed class BulletHandler : Projectile
{
    public const float MissTime = 2f;

    public GameObject? hitParticle;
    public Transform? bulletMesh;

    [NonSerialized] private readonly PathCover path = new();

    private protected override float PullDelay => MissTime;
    private protected override void Initialized() => path.Begin(this);

    /// <summary>Fires at <paramref name="targetCView"/>'s attack point, or, with none, against the shooter's forward axis.</summary>
    public void ShootTheBullet(CommonView? targetCView)
    {
        if (isShoot) return;
        GameObject.SetActive(true);
        Transform.SetParent(null);
        isShoot = true;
        ProjectileKit.Kinematic(bulletRb, false);
        var pos = Transform.Position;
        Vector3 velocity;
        if (targetCView && targetCView!.attackPoint)
        {
            var aim = targetCView.attackPoint!.Position;
            // the bullet's forward axis points back along its flight
            if ((pos - aim).LengthSquared() > 1e-10f) Transform.Rotation = Quat.LookRotation(pos - aim, Vector3.UnitY);
            velocity = ProjectileKit.VelocityTowards(pos, aim, bulletSpeed);
        }
        else
        {
            var facing = playerCommonView ? playerCommonView!.Transform.Forward : Transform.Forward;
            Transform.Rotation = Quat.LookRotation(facing, Vector3.UnitY);
            velocity = -facing * bulletSpeed;
        }
        if (bulletRb) bulletRb!.Velocity = velocity;
        if (bulletMesh) bulletMesh!.Rotation = Quat.LookRotation(Transform.Forward, Vector3.UnitY);
        path.Begin(this);
        ResetAndRestock(false);
    }

    // the physics looks at the whole way the shot flies in a step, not just where it is after it
    protected override void FixedUpdate()
    {
        if (isShoot && bulletRb) path.CoverFlight(Transform, bulletRb!.Velocity, targetLayer);
    }

    protected override void OnTriggerStay(Collider other) => Contact(other);

    private protected override void Contact(Collider other)
    {
        if (isHit) return;
        var unit = StruckUnit(other);
        if (unit)
        {
            isHit = true;
            var at = unit!.attackPoint ? unit.attackPoint!.Position : unit.Transform.Position;
            hitParticle = ProjectileKit.Burst(SharedBurst.BasicHit, at, null);
            ProjectileKit.Damage(unit, damage, playerCommonView);
            ProjectileKit.Kinematic(bulletRb, true);
            ResetAndRestock(true);
        }
        else if (ProjectileKit.IsOnLayer(other, GameLayers.BulletStop))
        {
            ProjectileKit.Still(bulletRb);
        }
    }
}
