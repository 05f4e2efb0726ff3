using Mergefront.Army;

namespace Mergefront.Combat;

/// <summary>
/// The sniper's rifle: its shot is delayed by the attack controller's wait; only then, and only
/// with an opponent left, a bullet is loaded and fired at the nearest opponent. The attack ends
/// 0.7 s later on a random opponent.
/// </summary>
public sealed class SniperGunHandler : PistolHandler
{
    public const string PoolTag = "sniperGun";

    private protected override AttackType Kind => AttackType.sniperGun;
    private protected override void Attach(AttackHandler controller) => controller.sniperGunHandler = this;
    private protected override string? ShotTag => PoolTag;

    /// <summary>One attack: nothing is loaded until the delayed shot.</summary>
    public override void Shoot(CommonView target, float waitDelta)
    {
        targetOpponent = target;
        FireAfter(waitDelta, null);
    }

    /// <summary>Loads and fires at the nearest opponent if one is left; false when the attack stops here.</summary>
    private protected override bool Fire(BulletHandler? _)
    {
        var unit = WeaponKit.UnitOf(attackHandler);
        if (!WeaponKit.IsLive(targetOpponent)) WeaponKit.RetargetNearest(unit);
        if (!unit || unit.isDead) return false;
        var first = WeaponKit.FirstOpponent(unit);
        if (!first) return true;
        var b = WeaponKit.Fetch(orgBullet);
        if (!b) return true;
        shootedBullet = Seat(b!, unit);
        WeaponKit.TurnUnit(unit);
        b.GameObject.SetActive(true);
        WeaponKit.Play(weaponParticle);
        b.ShootTheBullet(first);
        return true;
    }
}
