using Mergefront.Engine;

namespace Mergefront;

/// <summary>Weapon of the playerGun unit type.</summary>
public sealed class MainPlayerGunAttackHandler : Behaviour
{
    public AttackHandler? attackHandler;
    public CommonView? targetOpponent;

    public void InitializeWeapon(AttackHandler acHnadler)
    {
        attackHandler = acHnadler;
        if (acHnadler.playerCommonView) acHnadler.playerCommonView!.thisUnitAttackType = AttackType.playerGun;
    }

    /// <summary>One attack on <paramref name="target"/>, the unit's current first opponent.</summary>
    public void Shoot(CommonView target, float waitDelta)
    {
        targetOpponent = target;
        _ = waitDelta;
        attackHandler?.ShootDone(false, false);
    }
}
