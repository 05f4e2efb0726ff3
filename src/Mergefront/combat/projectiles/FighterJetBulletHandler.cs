using System.Numerics;
using Mergefront.Army;
using Mergefront.Engine;
using Mergefront.Engine.Particles;
using Mergefront.Engine.Physics;

namespace Mergefront.Combat;

/// <summary>
/// A shot of the fighter jet and the helicopter: flies straight at a point on the ground (or a
/// flier's body) and, where it lands or meets an enemy flier, damages every enemy under it.
/// </summary>
public sealed class FighterJetBulletHandler : Projectile
{
    public const float HitEffectScale = 0.6f;

    public Vector3 targetPos;
    public ParticleSystem? hitParticle;

    private protected override bool GenerationalDamage => true;
    // a delayed return is never asked of it (it goes back by landing); this wait only bounds one
    private protected override float PullDelay => 10f;

    // a shot is out of the air again whether it goes back at once or later
    private protected override void BeforeRestock()
    {
        isHit = false;
        isShoot = false;
    }

    public void ShootTheBullet(Vector3 target)
    {
        GameObject.SetActive(true);
        targetPos = target;
        Transform.SetParent(null);
        ProjectileKit.Kinematic(bulletRb, false);
        isShoot = true;
        var pos = Transform.Position;
        if ((target - pos).LengthSquared() > 1e-10f) Transform.Rotation = Quat.LookRotation(target - pos, Vector3.UnitY);
        if (bulletRb) bulletRb.Velocity = ProjectileKit.VelocityTowards(pos, target, bulletSpeed);
    }

    protected override void OnTriggerStay(Collider other) => Contact(other);

    private protected override void Contact(Collider other)
    {
        if (isHit || !isShoot) return;
        // it bursts where it lands, or on the body of an enemy flier it meets: walkers on the way
        // are flown over, but a flier's body is in the air, over no ground to land on
        bool ground = ProjectileKit.IsOnLayer(other, GameLayers.Ground);
        if (!ground && !ProjectileKit.IsFlier(StruckUnit(other))) return;
        isHit = true;
        ProjectileKit.PlayOwn(hitParticle, ground ? targetPos : Transform.Position, HitEffectScale);
        DoCast();
    }

    /// <summary>The splash: every enemy under the shot loses its damage; then the shot goes back to the pool.</summary>
    public void DoCast()
    {
        ProjectileKit.Splash(Transform.Position, targetLayer, damage, playerCommonView);
        ResetAndRestock(true);
    }
}
