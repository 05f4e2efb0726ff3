using Mergefront.Army;
namespace Mergefront.Combat;

/// <summary>The sword man's blade: every attack moment a slash shows on the target and its health drops at once.</summary>
public sealed class SwordManHandler : CloseCombatHandler
{
    private protected override AttackType Kind => AttackType.swordMan;
    private protected override void Attach(AttackHandler controller) => controller.swordManHandler = this;
}
