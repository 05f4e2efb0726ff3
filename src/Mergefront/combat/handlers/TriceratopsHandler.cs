using Mergefront.Army;
namespace Mergefront.Combat;

/// <summary>The triceratops' horns: every attack moment a slash shows on the target and its health drops at once.</summary>
public sealed class TriceratopsHandler : CloseCombatHandler
{
    private protected override AttackType Kind => AttackType.triceratops;
    private protected override void Attach(AttackHandler controller) => controller.triceratopsHandler = this;
}
