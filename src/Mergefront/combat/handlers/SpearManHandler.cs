using Mergefront.Army;
namespace Mergefront.Combat;

/// <summary>The spear man's thrust: every attack moment a slash shows on the target and its health drops at once.</summary>
public sealed class SpearManHandler : CloseCombatHandler
{
    private protected override AttackType Kind => AttackType.spearMan;
    private protected override void Attach(AttackHandler controller) => controller.spearManHandler = this;
}
