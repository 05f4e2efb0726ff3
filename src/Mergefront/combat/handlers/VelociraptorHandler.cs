using Mergefront.Army;
namespace Mergefront.Combat;

/// <summary>The velociraptor's claws: every attack moment a slash shows on the target and its health drops at once.</summary>
public sealed class VelociraptorHandler : CloseCombatHandler
{
    private protected override AttackType Kind => AttackType.velociraptor;
    private protected override void Attach(AttackHandler controller) => controller.velociraptorHandler = this;
}
