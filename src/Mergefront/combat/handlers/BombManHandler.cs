using Mergefront.Army;
using Mergefront.Engine.Particles;

namespace Mergefront.Combat;

/// <summary>
/// The bomb thrower: the release event takes a bomb in the hand, the attack event lobs it at the
/// nearest opponent.
/// </summary>
public sealed class BombManHandler : ThrowerHandler<BombHandler>
{
    public const string PoolTag = "bombMan";
    /// <summary>Size of the projectile in the hand, of its template's.</summary>
    public const float HeldScale = 0.15f;

    private protected override AttackType Kind => AttackType.bombMan;
    private protected override void Attach(AttackHandler controller) => controller.bombManHandler = this;
    private protected override string? ShotTag => PoolTag;
    private protected override float HandScale => HeldScale;

    public ParticleSystem? weaponParticle;
}
