using System.Numerics;
using Mergefront.Engine;
using Mergefront.Engine.Animation;
using Mergefront.Engine.Particles;
using Mergefront.Engine.Physics;
using Mergefront.Engine.Rendering;

namespace Mergefront;

/// <summary>
/// The bomb thrower: the release event takes a bomb in the hand, the attack event lobs it at the
/// nearest opponent. The attack stays open until a bomb kills.
/// </summary>
public sealed class BombManHandler : ThrowerHandler<BombHandler>
{
    public const string PoolTag = "bombMan";
    /// <summary>Size of the projectile in the hand, of its template's.</summary>
    public const float HeldScale = 0.15f;
    /// <summary>Turn of the projectile's visible mesh about the vertical axis at launch.</summary>
    public const float ThrowAngle = 180f;

    private protected override AttackType Kind => AttackType.bombMan;
    private protected override void Attach(AttackHandler controller) => controller.bombManHandler = this;
    private protected override string? ShotTag => PoolTag;

    public ParticleSystem? weaponParticle;
    public float arrowAngle;

    /// <summary>The release moment: a bomb is taken from the pool unless one is already in the hand.</summary>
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
