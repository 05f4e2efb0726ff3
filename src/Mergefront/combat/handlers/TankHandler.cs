using Mergefront.Army;
using Mergefront.Engine;
using Mergefront.Engine.Particles;

namespace Mergefront.Combat;

/// <summary>
/// The tank's cannon: every attack moment loads a shell, turns the turret to the target and fires
/// at once. The tank never ends its attack by itself: it keeps firing from where it stopped until
/// one of its shells kills.
/// </summary>
public sealed class TankHandler : ShooterHandler<TankBulletHandler>
{
    public const string PoolTag = "tank";

    private protected override AttackType Kind => AttackType.tank;
    private protected override void Attach(AttackHandler controller) => controller.tankHandler = this;
    private protected override string? ShotTag => PoolTag;

    public ParticleSystem? weaponParticle;

    /// <summary>One shell, fired at once at the first opponent; the attack stays open.</summary>
    public override void Shoot(CommonView target, float waitDelta)
    {
        Load();
        targetOpponent = target;
        Fire();
    }

    private void Fire()
    {
        var unit = WeaponKit.UnitOf(attackHandler);
        var shell = shootedBullet;
        if (!unit || unit.isDead || !shell) return;
        WeaponKit.TurnTurret(unit, weapon);
        shell.GameObject.SetActive(true);
        WeaponKit.Play(weaponParticle);
        shell.ShootTheBullet(WeaponKit.FirstOpponent(unit));
    }
}
