using Mergefront.Army;
using Mergefront.Engine.Animation;
using Mergefront.Engine.Particles;

namespace Mergefront.Combat;

/// <summary>
/// The blast rider's staff: the release event charges a tiny blast shot, the attack event flings
/// it at the nearest opponent; the blast beast runs, attacks and falls with its rider.
/// </summary>
public sealed class BlasticaHandler : ThrowerHandler<BlasticaBulletHandler>
{
    /// <summary>Size of the blast shot in the hand, of its template's.</summary>
    public const float HeldScale = 0.013f;

    private protected override AttackType Kind => AttackType.blastica;
    private protected override void Attach(AttackHandler controller) => controller.blasticaHandler = this;
    private protected override float HandScale => HeldScale;
    private protected override bool HeldLooksBack => false;
    private protected override float ThrowTurn => 0f;

    public ParticleSystem? weaponParticle;
    /// <summary>The mount's animator; it runs, attacks and falls with the rider.</summary>
    public Animator? blasticaAnim;

    /// <summary>Its staff's collider is left as it is; only the body rides kinematic.</summary>
    private protected override void RestWeapon()
    {
        if (weaponRb) weaponRb.IsKinematic = true;
    }

    protected override void Start()
    {
        base.Start();
        ThrowKit.RideWith(this, attackHandler, ref blasticaAnim);
    }
}
