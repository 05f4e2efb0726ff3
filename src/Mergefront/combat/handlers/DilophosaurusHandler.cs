using Mergefront.Army;
using Mergefront.Engine.Particles;

namespace Mergefront.Combat;

/// <summary>
/// The dilophosaur's poison: the release event gathers a poison blob in its mouth, the attack
/// event spits it at the nearest opponent.
/// </summary>
public sealed class DilophosaurusHandler : ThrowerHandler<PoisonHandler>
{
    public const string PoolTag = "delophosaurus";
    /// <summary>Size of the projectile in the hand, of its template's.</summary>
    public const float HeldScale = 0.15f;

    private protected override AttackType Kind => AttackType.delophosaurus;
    private protected override void Attach(AttackHandler controller) => controller.dilophosaurusHandler = this;
    private protected override string? ShotTag => PoolTag;
    private protected override float HandScale => HeldScale;

    public ParticleSystem? weaponParticle;

    /// <summary>Its weapon's collider stays on while it lives; the body rides kinematic.</summary>
    private protected override void RestWeapon()
    {
        if (!weapon) return;
        weapon.Enabled = true;
        if (weaponRb) weaponRb.IsKinematic = true;
    }
}
