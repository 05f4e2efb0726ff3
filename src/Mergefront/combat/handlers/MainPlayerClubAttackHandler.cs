using Mergefront.Army;
namespace Mergefront.Combat;

/// <summary>The hero's club: it strikes like the sword.</summary>
public sealed class MainPlayerClubAttackHandler : HeroBladeHandler
{
    private protected override AttackType Kind => AttackType.playerClub;
    private protected override void Attach(AttackHandler controller) => controller.mainPlayerClubAttackHandler = this;
}
