using System.Numerics;
using Mergefront.Engine;
using Mergefront.Engine.Animation;
using Mergefront.Engine.Particles;
using Mergefront.Engine.Physics;
using Mergefront.Engine.Rendering;

namespace Mergefront;

/// <summary>
/// The mounted archer's bow: the release event nocks an arrow (or keeps the one on the string),
/// the attack event looses it at the nearest opponent. The attack stays open until an arrow kills;
/// the horse runs, attacks and falls with its rider.
/// </summary>
public sealed class ArcharOnHorseHandler : ThrowerHandler<ArrowHandler>
{
    public const string PoolTag = "archarOnHorse";
    /// <summary>Size of the projectile in the hand, of its template's.</summary>
    public const float HeldScale = 0.15f;
    /// <summary>Turn of the projectile's visible mesh about the vertical axis at launch.</summary>
    public const float ThrowAngle = 180f;

    private protected override AttackType Kind => AttackType.archarOnHorse;
    private protected override void Attach(AttackHandler controller) => controller.archarOnHorseHandler = this;
    private protected override string? ShotTag => PoolTag;

    public ParticleSystem? weaponParticle;
    public float arrowAngle;
    /// <summary>The mount's animator; it runs, attacks and falls with the rider.</summary>
    public Animator? horseAnim;

    protected override void Start()
    {
        base.Start();
        ThrowKit.RideWith(this, attackHandler, ref horseAnim);
    }

    /// <summary>The release moment: an arrow is taken from the pool unless one is already on the string.</summary>
    public override void SetTheArrow()
    {
        var unit = WeaponKit.UnitOf(attackHandler);
        if (!unit) return;
        ThrowKit.TakeInHand(unit!, ref shootedBullet, orgBullet, bulletHolder, bulletDefaultPos, bulletDefaultRotation, HeldScale, lookBack: true);
    }

    /// <summary>The attack moment: the held projectile flies at the nearest opponent. The attack stays open.</summary>
    public override void Shoot(CommonView target, float waitDelta)
    {
        var unit = WeaponKit.UnitOf(attackHandler);
        targetOpponent = target;
        if (!WeaponKit.IsLive(target)) WeaponKit.RetargetNearest(unit);
        ThrowKit.ThrowOrDrop(unit, ref shootedBullet, ThrowAngle);
    }

}
