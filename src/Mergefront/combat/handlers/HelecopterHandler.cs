using Mergefront.Engine;

namespace Mergefront;

/// <summary>Weapon of the helecopter unit type.</summary>
public sealed class HelecopterHandler : Behaviour
{
    public AttackHandler? attackHandler;
    public CommonView? targetOpponent;

    public void InitializeWeapon(AttackHandler acHnadler)
    {
        attackHandler = acHnadler;
        if (acHnadler.playerCommonView) acHnadler.playerCommonView!.thisUnitAttackType = AttackType.helecopter;
    }

    /// <summary>One attack on <paramref name="target"/>, the unit's current first opponent.</summary>
    public void Shoot(CommonView target, float waitDelta)
    {
        targetOpponent = target;
        _ = waitDelta;
        attackHandler?.ShootDone(false, false);
    }
}
