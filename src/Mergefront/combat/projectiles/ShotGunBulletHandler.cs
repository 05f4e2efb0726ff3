using System.Numerics;
using Mergefront.Engine;
using Mergefront.Engine.Particles;
using Mergefront.Engine.Physics;

namespace Mergefront;

/// <summary>A shotgun pellet: flies straight along a given direction and hits the first enemy it touches.</summary>
public sealed class ShotGunBulletHandler : Projectile
{
    public const float MissTime = 2f;

    public bool isHitGround;
    public ParticleSystem? hitParticle;
    public Transform? bulletMesh;

    [NonSerialized] private readonly PathCover path = new();

    private protected override bool GenerationalDamage => true;
    private protected override float PullDelay => MissTime;
    private protected override void Initialized() => path.Begin(this);

    public void ShootTheBullet(Vector3 direction)
    {
        GameObject.SetActive(true);
        isHitGround = false;
        Transform.SetParent(null);
        isShoot = true;
        ProjectileKit.Kinematic(bulletRb, false);
        if (bulletMesh && direction.LengthSquared() > 1e-12f) bulletMesh!.Rotation = Quat.LookRotation(direction, Vector3.UnitY);
        if (bulletRb) bulletRb!.Velocity = Mathf.Normalized(direction) * bulletSpeed;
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
            ProjectileKit.PlayOwn(hitParticle, at, null);
            ProjectileKit.Damage(unit, damage, playerCommonView);
            if (unit.attackPoint) Transform.SetParent(unit.attackPoint);
            ProjectileKit.Kinematic(bulletRb, true);
            ResetAndRestock(true);
        }
        else if (ProjectileKit.IsOnLayer(other, GameLayers.BulletStop))
        {
            isHitGround = true;
            ProjectileKit.Still(bulletRb);
        }
    }
}
