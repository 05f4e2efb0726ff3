using System.Numerics;
using Mergefront.Engine;
using Mergefront.Engine.Particles;
using Mergefront.Engine.Physics;

namespace Mergefront.Combat;

/// <summary>
/// A tank shell: flies straight at its target, and on striking an enemy also damages every enemy
/// under the point of impact.
/// </summary>
public sealed class TankBulletHandler : StraightShot
{
    public const float HitEffectScale = 0.4f;

    public bool isHitGround;
    public ParticleSystem? hitParticle;
    public Transform? bulletMesh;

    private protected override bool GenerationalDamage => true;

    /// <summary>Fires at <paramref name="targetCView"/>'s attack point, or, with none, against the shooter's forward axis.</summary>
    public void ShootTheBullet(CommonView? targetCView)
    {
        isHitGround = false;
        Leave();
        var pos = Transform.Position;
        Vector3 velocity;
        if (targetCView && targetCView.attackPoint)
            velocity = ProjectileKit.VelocityTowards(pos, targetCView.attackPoint.Position, bulletSpeed);
        else
            velocity = -(playerCommonView ? playerCommonView.Transform.Forward : Transform.Forward) * bulletSpeed;
        if (bulletRb) bulletRb.Velocity = velocity;
        Streak(bulletMesh, velocity);
        Away();
    }

    /// <summary>The shell strikes anyone of the side it hurts but its own shooter.</summary>
    private protected override bool Strikes(CommonView unit) => unit != playerCommonView;

    private protected override void Struck(CommonView unit, Vector3 at)
    {
        ProjectileKit.PlayOwn(hitParticle, at, HitEffectScale);
        ProjectileKit.Damage(unit, damage, playerCommonView);
        ProjectileKit.Kinematic(bulletRb, true);
        DoCast();
    }

    private protected override void Grounded() => isHitGround = true;

    /// <summary>The splash: every enemy under the shell loses its damage; then the shell goes back to the pool.</summary>
    public void DoCast()
    {
        ProjectileKit.Splash(Transform.Position, targetLayer, damage, playerCommonView);
        ResetAndRestock(true);
    }
}
