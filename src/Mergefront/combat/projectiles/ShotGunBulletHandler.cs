using System.Numerics;
using Mergefront.Engine;
using Mergefront.Engine.Particles;
using Mergefront.Engine.Physics;

namespace Mergefront.Combat;

/// <summary>A shotgun pellet: flies straight along a given direction and hits the first enemy it touches.</summary>
public sealed class ShotGunBulletHandler : StraightShot
{
    public bool isHitGround;
    public ParticleSystem? hitParticle;
    public Transform? bulletMesh;

    private protected override bool GenerationalDamage => true;

    public void ShootTheBullet(Vector3 direction)
    {
        isHitGround = false;
        Leave();
        var velocity = Mathf.Normalized(direction) * bulletSpeed;
        if (bulletRb) bulletRb.Velocity = velocity;
        Streak(bulletMesh, direction);
        Away();
    }

    /// <summary>A pellet that strikes stays in its target's attack point until it goes back to the pool.</summary>
    private protected override void Struck(CommonView unit, Vector3 at)
    {
        ProjectileKit.PlayOwn(hitParticle, at, null);
        ProjectileKit.Damage(unit, damage, playerCommonView);
        if (unit.attackPoint) Transform.SetParent(unit.attackPoint);
        ProjectileKit.Kinematic(bulletRb, true);
        ResetAndRestock(true);
    }

    private protected override void Grounded() => isHitGround = true;
}
