using Mergefront.Army;
using Mergefront.Engine.Animation;
using Mergefront.Engine.Particles;

namespace Mergefront.Combat;

/// <summary>
/// The mounted archer's bow: the release event nocks an arrow (or keeps the one on the string),
/// the attack event looses it at the nearest opponent; the horse runs, attacks and falls with its rider.
/// </summary>
public sealed class ArcharOnHorseHandler : ThrowerHandler<ArrowHandler>
{
    public const string PoolTag = "archarOnHorse";
    /// <summary>Size of the projectile in the hand, of its template's.</summary>
    public const float HeldScale = 0.15f;

    private protected override AttackType Kind => AttackType.archarOnHorse;
    private protected override void Attach(AttackHandler controller) => controller.archarOnHorseHandler = this;
    private protected override string? ShotTag => PoolTag;
    private protected override float HandScale => HeldScale;

    public ParticleSystem? weaponParticle;
    /// <summary>The mount's animator; it runs, attacks and falls with the rider.</summary>
    public Animator? horseAnim;

    protected override void Start()
    {
        base.Start();
        ThrowKit.RideWith(this, attackHandler, ref horseAnim);
    }
}
