using System.Numerics;
using Mergefront.Army;
using Mergefront.Engine;
using Mergefront.Engine.Particles;
using Mergefront.Engine.Physics;

namespace Mergefront.Combat;

/// <summary>
/// The missile tank's launcher: every attack moment sends one homing missile from each of its two
/// launchers, the first at the first opponent and the second at the next one when there is one,
/// each at the point where its target stands (at the body of one that flies); the attack ends at once on a random opponent.
/// </summary>
public sealed class MissileTankHandler : ShooterHandler<MissileBulletHandler>
{
    public const string PoolTag = "missileTank";
    public const int Launchers = 2;

    private protected override AttackType Kind => AttackType.missileTank;
    private protected override void Attach(AttackHandler controller) => controller.missileTankHandler = this;
    private protected override string? ShotTag => PoolTag;

    /// <summary>Launch flash of each launcher.</summary>
    public List<ParticleSystem> weaponParticle = new();
    public GameObject? slashObj;
    public Rigidbody? slashRb;
    public bool isShootOnce;
    /// <summary>Local positions of the two launchers under <see cref="bulletHolder"/>.</summary>
    // one muzzle per rail: the single muzzle pose of the kit stays unused
    public new Vector3[] bulletDefaultPos = new Vector3[Launchers];

    /// <summary>Two missiles, one per launcher, then the attack ends at once.</summary>
    public override void Shoot(CommonView target, float waitDelta)
    {
        var unit = WeaponKit.UnitOf(attackHandler);
        if (unit)
        {
            var opponents = unit.targetOpponentList;
            for (int k = 0; k < Launchers; k++)
            {
                var m = WeaponKit.Fetch(orgBullet);
                if (!m) break;
                m.InitializeBullet(unit);
                var at = bulletDefaultPos is { } p && k < p.Length ? p[k] : Vector3.Zero;
                WeaponKit.Seat(m, bulletHolder, at, bulletDefaultRotation);
                shootedBullet = m;
                targetOpponent = target;
                WeaponKit.TurnTurret(unit, weapon);
                m.GameObject.SetActive(true);
                if (k < weaponParticle.Count) WeaponKit.Play(weaponParticle[k]);
                CommonView? aim = k < opponents.Count && opponents[k] ? opponents[k]
                    : opponents.Count > 0 && opponents[0] ? opponents[0] : null;
                // with nobody to aim at the missile stays on its launcher
                if (aim) m.ShootTheBullet(WeaponKit.PlaceOf(aim!));
            }
        }
        Done(false, true);
    }
}
