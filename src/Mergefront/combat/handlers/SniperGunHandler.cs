using System.Collections;
using Mergefront.Engine;

namespace Mergefront;

/// <summary>Weapon of the sniperGun unit type.</summary>
public sealed class SniperGunHandler : Behaviour
{
    public AttackHandler? attackHandler;
    public CommonView? targetOpponent;

    public void InitializeWeapon(AttackHandler acHnadler)
    {
        attackHandler = acHnadler;
        if (acHnadler.playerCommonView) acHnadler.playerCommonView!.thisUnitAttackType = AttackType.sniperGun;
    }

    /// <summary>One attack on <paramref name="target"/>, the unit's current first opponent.</summary>
    public void Shoot(CommonView target, float waitDelta)
    {
        targetOpponent = target;
        _ = waitDelta;
        attackHandler?.ShootDone(false, false);
    }

    /// <summary>The delayed shot the attack controller starts itself.</summary>
    public IEnumerator WaitAndHit(float waitDelta)
    {
        _ = waitDelta;
        yield break;
    }
}
