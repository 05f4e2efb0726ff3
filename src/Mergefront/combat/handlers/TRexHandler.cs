using Mergefront.Army;
namespace Mergefront.Combat;

/// <summary>The tyrannosaur's bite: every attack moment a slash shows on the target and its health drops at once.</summary>
public sealed class TRexHandler : CloseCombatHandler
{
    private protected override AttackType Kind => AttackType.trex;
    private protected override void Attach(AttackHandler controller) => controller.trexHandler = this;
}
