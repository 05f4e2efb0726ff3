using System.Numerics;
using Mergefront.Engine;
using Mergefront.Engine.Particles;
using Mergefront.Engine.Physics;
using Mergefront.Engine.Rendering;

namespace Mergefront;

/// <summary>
/// The missile tank's launcher: every attack moment sends one homing missile from each of its two
/// launchers, the first at the first opponent and the second at the next one when there is one,
/// each at the point where its target stands; the attack ends at once on a random opponent.
/// </summary>
public sealed class MissileTankHandler : Behaviour
{
    public const string PoolTag = "missileTank";
    public const int Launchers = 2;

    public float bulletSpeed = 3f;
    public AttackHandler? attackHandler;
    public CommonView? targetOpponent;
    public MissileBulletHandler? orgBullet;
    public MissileBulletHandler? shootedBullet;
    /// <summary>The turret: it turns towards the target while the hull stays.</summary>
    public Collider? weapon;
    public Rigidbody? weaponRb;
    public Transform? bulletHolder;
    /// <summary>Launch flash of each launcher.</summary>
    public List<ParticleSystem> weaponParticle = new();
    public MinMaxColor playerWeaponGradient, opponentWeaponGradient;
    public GameObject? weaponHithEffect;
    public float swordEffectDelta = 0.15f;
    public GameObject? slashObj;
    public Material? playerMat, opponentMat;
    public Rigidbody? slashRb;
    public bool isShootOnce;
    public ParticleSystem? hitParticle;
    /// <summary>Local positions of the two launchers under <see cref="bulletHolder"/>.</summary>
    public Vector3[] bulletDefaultPos = new Vector3[Launchers];
    public Quaternion bulletDefaultRotation = Quaternion.Identity;

    public void InitializeWeapon(AttackHandler acHnadler)
    {
        attackHandler = acHnadler;
        if (acHnadler.playerCommonView) acHnadler.playerCommonView!.thisUnitAttackType = AttackType.missileTank;
    }

    protected override void Start()
    {
        WeaponKit.RestWeapon(weapon, weaponRb);
        if (!orgBullet) return;
        var unit = GetComponent<CommonView>()!;
        bulletDefaultRotation = orgBullet!.Transform.LocalRotation;
        orgBullet.InitializeBullet(unit);
        orgBullet.Tag = PoolTag;
        orgBullet.damage = WeaponKit.GenerationalDamage(unit, orgBullet.damage);
        orgBullet.bulletSpeed = WeaponKit.SheetBulletSpeed(unit, orgBullet.bulletSpeed);
    }

    /// <summary>Two missiles, one per launcher, then the attack ends at once.</summary>
    public void Shoot(CommonView target, float waitDelta)
    {
        var unit = WeaponKit.UnitOf(attackHandler);
        if (unit)
        {
            var opponents = unit!.targetOpponentList;
            for (int k = 0; k < Launchers; k++)
            {
                var m = WeaponKit.Fetch(orgBullet);
                if (!m) break;
                m!.InitializeBullet(unit);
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
                if (aim) m.ShootTheBullet(aim!.Transform.Position);
            }
        }
        if (attackHandler) attackHandler!.ShootDone(false, true);
    }

    public void PlayHitParticle() { }
}
