using System.Numerics;
using Mergefront.Army;
using Mergefront.Engine;
using Mergefront.Engine.Particles;
using Mergefront.Engine.Physics;
using Mergefront.Engine.Services;

namespace Mergefront.Combat;

/// <summary>
/// The missile tank's homing missile: steers towards a point on the ground, turning ever faster,
/// and where it lands damages every enemy under it.
/// </summary>
public sealed class MissileBulletHandler : Projectile
{
    public const float HitEffectScale = 0.6f;
    public const float SpeedSpread = 3f;

    public Vector3 targetPos;
    public ParticleSystem? hitParticle;
    public float directionSpeed = 1f;
    public float directionSpeedCache;

    /// <summary>Cleared at launch; a missile ends its flight by landing, not by this flag.</summary>
    public bool isHitGround;

    private protected override bool GenerationalDamage => true;
    // a delayed return is never asked of it (it goes back by landing); this wait only bounds one
    private protected override float PullDelay => 10f;

    protected override void OnEnable()
    {
        base.OnEnable();
        directionSpeedCache = directionSpeed;
    }

    public void ShootTheBullet(Vector3 target)
    {
        GameObject.SetActive(true);
        isHitGround = false;
        targetPos = target;
        Transform.SetParent(null);
        isShoot = true;
        ProjectileKit.Kinematic(bulletRb, false);
    }

    protected override void Update()
    {
        if (!isShoot || isHit || !bulletRb) return;
        var rb = bulletRb!;
        rb.Velocity = Transform.Forward * Rng.Range(bulletSpeed - SpeedSpread, bulletSpeed + SpeedSpread);
        var pos = Transform.Position;
        var wanted = (targetPos - pos).LengthSquared() > 1e-10f ? Quat.LookRotation(targetPos - pos, Vector3.UnitY) : rb.Rotation;
        directionSpeedCache += 2f * Time.FixedDeltaTime;
        rb.Rotation = TurnTowards(rb.Rotation, wanted, directionSpeedCache);
    }

    /// <summary>Turns <paramref name="from"/> towards <paramref name="to"/> by at most <paramref name="maxDegrees"/>.</summary>
    public static Quaternion TurnTowards(Quaternion from, Quaternion to, float maxDegrees)
    {
        float angle = Quat.Angle(from, to);
        if (angle <= maxDegrees || MathF.Abs(Quaternion.Dot(from, to)) > 0.999999f) return to;
        return Quat.Slerp(from, to, maxDegrees / angle);
    }

    protected override void OnTriggerStay(Collider other) => Contact(other);

    private protected override void Contact(Collider other)
    {
        if (isHit || !isShoot) return;
        if (!ProjectileKit.IsOnLayer(other, GameLayers.Ground)) return;
        isHit = true;
        ProjectileKit.PlayOwn(hitParticle, targetPos, HitEffectScale);
        ProjectileKit.Splash(Transform.Position, targetLayer, damage, playerCommonView);
        isHit = false;
        isShoot = false;
        ResetAndRestock(true);
    }
}
