/*
 * Ties the sword's attack type and controller slot to HeroBladeHandler, whose Shoot does the
 * turning, slash and damage.
 */
using Mergefront.Army;
namespace Mergefront.Combat;

/// <summary>The hero's sword.</summary>
public sealed class MainPlayerSwordAttackHandler : HeroBladeHandler
{
    private protected override AttackType Kind => AttackType.playerSword;
    private protected override void Attach(AttackHandler controller) => controller.mainPlayerSwordAttackHandler = this;
}
