using System.Numerics;
using Mergefront.Army;
using Mergefront.Engine;
using Mergefront.Engine.Particles;

namespace Mergefront.Combat;

/// <summary>
/// The mammoth tank's twin cannon: every attack moment fires one shell from each of its two
/// barrels at the first opponent, turning the turret for each, and ends the attack at once on a
/// random opponent.
/// </summary>
public sealed class MamothTankHandler : ShooterHandler<TankBulletHandler>
{
    public const string PoolTag = "MamothTank";
    public const int Launchers = 2;

    private protected override AttackType Kind => AttackType.MamothTank;
    private protected override void Attach(AttackHandler controller) => controller.mamothTankHandler = this;
    private protected override string? ShotTag => PoolTag;

    public ParticleSystem? weaponParticle;
    /// <summary>Local muzzle positions of the two barrels under <see cref="bulletHolder"/>.</summary>
    // one muzzle per rail: the single muzzle pose of the kit stays unused
    public new Vector3[] bulletDefaultPos = new Vector3[Launchers];

    /// <summary>Two shells, one per barrel, then the attack ends at once.</summary>
    public override void Shoot(CommonView target, float waitDelta)
    {
        var unit = WeaponKit.UnitOf(attackHandler);
        if (unit)
        {
            for (int k = 0; k < Launchers; k++)
            {
                var b = WeaponKit.Fetch(orgBullet);
                if (!b) break;
                b.InitializeBullet(unit!);
                var at = bulletDefaultPos is { } p && k < p.Length ? p[k] : Vector3.Zero;
                WeaponKit.Seat(b, bulletHolder, at, bulletDefaultRotation);
                shootedBullet = b;
                targetOpponent = target;
                WeaponKit.TurnTurret(unit, weapon);
                b.GameObject.SetActive(true);
                WeaponKit.Play(weaponParticle);
                b.ShootTheBullet(WeaponKit.FirstOpponent(unit));
            }
        }
        Done(false, true);
    }
}
