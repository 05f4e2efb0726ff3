using System.Numerics;
using Mergefront.Engine;
using Mergefront.Engine.Animation;
using Mergefront.Engine.Particles;
using Mergefront.Engine.Physics;
using Mergefront.Engine.Rendering;
using Mergefront.Engine.Services;

namespace Mergefront;

/// <summary>
/// The archer's bow: the release event nocks a fresh arrow, the attack event looses it at the
/// nearest opponent, and the attack ends at once.
/// </summary>
public sealed class ArcharHandler : ThrowerHandler<ArrowHandler>
{
    /// <summary>Size of the projectile in the hand, of its template's.</summary>
    public const float HeldScale = 0.15f;
    /// <summary>Turn of the projectile's visible mesh about the vertical axis at launch.</summary>
    public const float ThrowAngle = 180f;

    private protected override AttackType Kind => AttackType.archar;
    private protected override void Attach(AttackHandler controller) => controller.archarHandler = this;

    public ParticleSystem? weaponParticle;
    public float arrowAngle;

    /// <summary>The release moment: an arrow still on the string goes back to the pool and a fresh one is nocked.</summary>
    public override void SetTheArrow()
    {
        var unit = WeaponKit.UnitOf(attackHandler);
        if (!unit) return;
        if (shootedBullet) ThrowKit.Drop(ref shootedBullet);
        ThrowKit.TakeInHand(unit!, ref shootedBullet, orgBullet, bulletHolder, bulletDefaultPos, bulletDefaultRotation, HeldScale, lookBack: true);
    }

    /// <summary>The attack moment: the held projectile flies at the nearest opponent. The attack then ends.</summary>
    public override void Shoot(CommonView target, float waitDelta)
    {
        var unit = WeaponKit.UnitOf(attackHandler);
        targetOpponent = target;
        if (!WeaponKit.IsLive(target)) WeaponKit.RetargetNearest(unit);
        if (!ThrowKit.ThrowAtFirst(unit, ref shootedBullet, ThrowAngle) && shootedBullet)
        {
            Log.Error("null here " + Name);
            ThrowKit.Drop(ref shootedBullet);
        }
        Done(false, false);
    }

}
