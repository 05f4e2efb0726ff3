using Mergefront.Army;
using Mergefront.Engine.Animation;

namespace Mergefront.Combat;

/// <summary>The mounted spear man's thrust; the horse runs, attacks and falls with its rider.</summary>
public sealed class SpearManOnHorseHandler : CloseCombatHandler
{
    public Animator? horseAnim;

    private protected override AttackType Kind => AttackType.spearmanOnHorse;
    private protected override void Attach(AttackHandler controller) => controller.spearManOnHorseHandler = this;

    protected override void Start()
    {
        base.Start();
        ThrowKit.RideWith(this, attackHandler, ref horseAnim);
    }
}
