using Mergefront.Army;
namespace Mergefront.Combat;

/// <summary>The giant's club: every attack moment a big hit spark shows on the target and its health drops at once.</summary>
public sealed class GiantHandler : CloseCombatHandler
{
    /// <summary>The giant's hit spark is this much bigger than the pool's template.</summary>
    public const float GiantHitScale = 1.3f;

    private protected override AttackType Kind => AttackType.giant;
    private protected override void Attach(AttackHandler controller) => controller.giantHandler = this;

    private protected override void ShowHit(CommonView target)
    {
        var pool = WeaponKit.Pool;
        if (pool) WeaponKit.ShowEffect(pool.basicHitParticle, WeaponKit.HitPoint(target), GiantHitScale);
    }
}
