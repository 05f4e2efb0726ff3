using System.Numerics;
using Mergefront.Army;
using Mergefront.Engine;
using Mergefront.Engine.Particles;
using Mergefront.Engine.Physics;
using Mergefront.Engine.Services;

namespace Mergefront.Combat;

/// <summary>
/// The missile tank's homing missile: steers towards a point (on the ground, or a flier's body),
/// turning ever faster (fast once it circles a point too close to turn onto), and where it
/// bursts (on the ground, or on an enemy flier it meets) damages every enemy under it.
/// </summary>
public sealed class MissileBulletHandler : Projectile
{
    public const float HitEffectScale = 0.6f;
    public const float SpeedSpread = 3f;
    /// <summary>How much faster a missile circling its point turns with every frame it circles.</summary>
    public const float CirclingTighten = 1.2f;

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
        // a point inside the circle it can turn on is circled for ever by a missile whose turn rate
        // grows slowly: while the point is inside that circle its turn tightens fast, so that it
        // comes round and down onto the point within a turn
        float radius = TurnRadius(rb.Velocity.Length(), directionSpeedCache, Time.DeltaTime);
        var heading = Transform.Forward;
        if (InsideTurn(pos, heading, targetPos, radius))
            directionSpeedCache *= CirclingTighten;
        rb.Rotation = TurnTowards(rb.Rotation, wanted, directionSpeedCache);
    }

    /// <summary>
    /// Whether <paramref name="point"/> lies inside the tightest circle a body at
    /// <paramref name="from"/> heading along <paramref name="heading"/> can turn on towards it
    /// (radius <paramref name="radius"/>): such a point can never be reached by turning.
    /// </summary>
    public static bool InsideTurn(Vector3 from, Vector3 heading, Vector3 point, float radius)
    {
        var to = point - from;
        var side = to - heading * Vector3.Dot(to, heading);
        float sideLength = side.Length();
        // dead ahead it is reached going straight; dead behind, any turn circles back within reach
        if (sideLength < 1e-5f) return Vector3.Dot(to, heading) < 0f && to.Length() < 2f * radius;
        var centre = from + side / sideLength * radius;
        return (point - centre).LengthSquared() < radius * radius;
    }

    /// <summary>
    /// Radius of the smallest circle a missile at <paramref name="speed"/> can fly when it turns by
    /// <paramref name="degreesPerFrame"/> every frame of <paramref name="frame"/> seconds.
    /// </summary>
    public static float TurnRadius(float speed, float degreesPerFrame, float frame)
        => degreesPerFrame > 0f ? speed * frame / (degreesPerFrame * Mathf.Deg2Rad) : float.PositiveInfinity;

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
        // it bursts where it lands, or on the body of an enemy flier it meets: walkers on the way
        // are flown over, but a flier's body is in the air, over no ground to land on
        bool ground = ProjectileKit.IsOnLayer(other, GameLayers.Ground);
        if (!ground && !ProjectileKit.IsFlier(StruckUnit(other))) return;
        isHit = true;
        ProjectileKit.PlayOwn(hitParticle, ground ? targetPos : Transform.Position, HitEffectScale);
        ProjectileKit.Splash(Transform.Position, targetLayer, damage, playerCommonView);
        isHit = false;
        isShoot = false;
        ResetAndRestock(true);
    }
}
