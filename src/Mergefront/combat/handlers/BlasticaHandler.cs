using System.Numerics;
using Mergefront.Engine;
using Mergefront.Engine.Animation;
using Mergefront.Engine.Particles;
using Mergefront.Engine.Physics;
using Mergefront.Engine.Rendering;

namespace Mergefront;

/// <summary>
/// The blast rider's staff: the release event charges a tiny blast shot, the attack event flings
/// it at the nearest opponent. The attack stays open until a shot kills; the blast beast runs,
/// attacks and falls with its rider.
/// </summary>
public sealed class BlasticaHandler : ThrowerHandler<BlasticaBulletHandler>
{
    /// <summary>Size of the blast shot in the hand, of its template's.</summary>
    public const float HeldScale = 0.013f;

    private protected override AttackType Kind => AttackType.blastica;
    private protected override void Attach(AttackHandler controller) => controller.blasticaHandler = this;

    public ParticleSystem? weaponParticle;
    public float arrowAngle;
    /// <summary>The mount's animator; it runs, attacks and falls with the rider.</summary>
    public Animator? blasticaAnim;

    protected override void Start()
    {
        base.Start();
        if (weaponRb) weaponRb!.IsKinematic = true;
        ThrowKit.RideWith(this, attackHandler, ref blasticaAnim);
    }

    /// <summary>The release moment: a blast shot is taken from the pool unless one is already charged.</summary>
    public override void SetTheArrow()
    {
        var unit = WeaponKit.UnitOf(attackHandler);
        if (!unit) return;
        ThrowKit.TakeInHand(unit!, ref shootedBullet, orgBullet, bulletHolder, bulletDefaultPos, bulletDefaultRotation, HeldScale, lookBack: false);
    }

    /// <summary>The attack moment: the held projectile flies at the nearest opponent. The attack stays open.</summary>
    public override void Shoot(CommonView target, float waitDelta)
    {
        var unit = WeaponKit.UnitOf(attackHandler);
        targetOpponent = target;
        if (!WeaponKit.IsLive(target)) WeaponKit.RetargetNearest(unit);
        ThrowKit.ThrowOrDrop(unit, ref shootedBullet, 0f);
    }

}
