using System.Numerics;
using Mergefront.Engine;
using Mergefront.Engine.Animation;
using Mergefront.Engine.Particles;
using Mergefront.Engine.Physics;
using Mergefront.Engine.Rendering;

namespace Mergefront;

/// <summary>
/// The dilophosaur's poison: the release event gathers a poison blob in its mouth, the attack
/// event spits it at the nearest opponent. The attack stays open until a blob kills.
/// </summary>
public sealed class DilophosaurusHandler : ThrowerHandler<PoisonHandler>
{
    public const string PoolTag = "delophosaurus";
    /// <summary>Size of the projectile in the hand, of its template's.</summary>
    public const float HeldScale = 0.15f;
    /// <summary>Turn of the projectile's visible mesh about the vertical axis at launch.</summary>
    public const float ThrowAngle = 180f;

    private protected override AttackType Kind => AttackType.delophosaurus;
    private protected override void Attach(AttackHandler controller) => controller.dilophosaurusHandler = this;
    private protected override string? ShotTag => PoolTag;

    public ParticleSystem? weaponParticle;
    public float arrowAngle;

    protected override void Start()
    {
        base.Start();
        if (weapon)
        {
            weapon!.Enabled = true;
            if (weaponRb) weaponRb!.IsKinematic = true;
        }
    }

    /// <summary>The release moment: a poison blob is taken from the pool unless one is already held.</summary>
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
