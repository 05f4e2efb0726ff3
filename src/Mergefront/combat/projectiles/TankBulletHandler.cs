using System.Numerics;
using Mergefront.Engine;
using Mergefront.Engine.Particles;
using Mergefront.Engine.Physics;

namespace Mergefront;

/// <summary>
/// A tank shell: flies straight at its target, and on striking an enemy also damages every enemy
/// under the point of impact.
/// </summary>
public sealed class TankBulletHandler : Projectile
{
    public const float MissTime = 2f;
    public const float HitEffectScale = 0.4f;

    public bool isHitGround;
    public ParticleSystem? hitParticle;

    [NonSerialized] private readonly PathCover path = new();

    private protected override bool GenerationalDamage => true;
    private protected override float PullDelay => MissTime;
    private protected override void Initialized() => path.Begin(this);

    /// <summary>Fires at <paramref name="targetCView"/>'s attack point, or, with none, against the shooter's forward axis.</summary>
    public void ShootTheBullet(CommonView? targetCView)
    {
        GameObject.SetActive(true);
        isHitGround = false;
        Transform.SetParent(null);
        isShoot = true;
        ProjectileKit.Kinematic(bulletRb, false);
        var pos = Transform.Position;
        Vector3 velocity;
        if (targetCView && targetCView!.attackPoint)
            velocity = ProjectileKit.VelocityTowards(pos, targetCView.attackPoint!.Position, bulletSpeed);
        else
            velocity = -(playerCommonView ? playerCommonView!.Transform.Forward : Transform.Forward) * bulletSpeed;
        if (bulletRb) bulletRb!.Velocity = velocity;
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
        if (unit && unit != playerCommonView)
        {
            isHit = true;
            var at = unit!.attackPoint ? unit.attackPoint!.Position : unit.Transform.Position;
            ProjectileKit.PlayOwn(hitParticle, at, HitEffectScale);
            ProjectileKit.Damage(unit, damage, playerCommonView);
            ProjectileKit.Kinematic(bulletRb, true);
            DoCast();
        }
        else if (ProjectileKit.IsOnLayer(other, GameLayers.BulletStop))
        {
            isHitGround = true;
            ProjectileKit.Still(bulletRb);
        }
    }

    /// <summary>The splash: every enemy under the shell loses its damage; then the shell goes back to the pool.</summary>
    public void DoCast()
    {
        ProjectileKit.Splash(Transform.Position, targetLayer, damage, playerCommonView);
        ResetAndRestock(true);
    }
}
