using System.Numerics;
using Mergefront.Engine;
using Mergefront.Engine.Physics;

namespace Mergefront.Combat;

/// <summary>
/// A straight bullet of the gun units and the hero's gun: flies at its target (or along the
/// shooter's facing), hits the first enemy it touches, and goes back to the pool at once, or
/// 2 s after it was fired when it hits nobody.
/// </summary>
public sealed class BulletHandler : StraightShot
{
    public GameObject? hitParticle;
    public Transform? bulletMesh;

    /// <summary>Fires at <paramref name="targetCView"/>'s attack point, or, with none, against the shooter's forward axis.</summary>
    public void ShootTheBullet(CommonView? targetCView)
    {
        if (isShoot) return;
        Leave();
        var pos = Transform.Position;
        Vector3 velocity;
        if (targetCView && targetCView.attackPoint)
        {
            var aim = targetCView.attackPoint.Position;
            // the bullet's forward axis points back along its flight
            if ((pos - aim).LengthSquared() > 1e-10f) Transform.Rotation = Quat.LookRotation(pos - aim, Vector3.UnitY);
            velocity = ProjectileKit.VelocityTowards(pos, aim, bulletSpeed);
        }
        else
        {
            var facing = playerCommonView ? playerCommonView.Transform.Forward : Transform.Forward;
            Transform.Rotation = Quat.LookRotation(facing, Vector3.UnitY);
            velocity = -facing * bulletSpeed;
        }
        if (bulletRb) bulletRb.Velocity = velocity;
        Streak(bulletMesh, velocity);
        Away();
    }

    private protected override void Struck(CommonView unit, Vector3 at)
    {
        hitParticle = ProjectileKit.Burst(SharedBurst.BasicHit, at, null);
        ProjectileKit.Damage(unit, damage, playerCommonView);
        ProjectileKit.Kinematic(bulletRb, true);
        ResetAndRestock(true);
    }
}
