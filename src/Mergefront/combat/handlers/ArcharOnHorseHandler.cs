using Mergefront.Engine;

namespace Mergefront;

/// <summary>Weapon of the archarOnHorse unit type.</summary>
public sealed class ArcharOnHorseHandler : Behaviour
{
    public AttackHandler? attackHandler;
    public CommonView? targetOpponent;

    public void InitializeWeapon(AttackHandler acHnadler)
    {
        attackHandler = acHnadler;
        if (acHnadler.playerCommonView) acHnadler.playerCommonView!.thisUnitAttackType = AttackType.archarOnHorse;
    }

    /// <summary>One attack on <paramref name="target"/>, the unit's current first opponent.</summary>
    public void Shoot(CommonView target, float waitDelta)
    {
        targetOpponent = target;
        _ = waitDelta;
        attackHandler?.ShootDone(false, false);
    }

    /// <summary>The release moment: takes the projectile in hand before the attack moment throws it.</summary>
    public void SetTheArrow() { }
}
