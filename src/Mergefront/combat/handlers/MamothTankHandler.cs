using System.Numerics;
using Mergefront.Engine;
using Mergefront.Engine.Particles;
using Mergefront.Engine.Physics;
using Mergefront.Engine.Rendering;

namespace Mergefront;

/// <summary>
/// The mammoth tank's twin cannon: every attack moment fires one shell from each of its two
/// barrels at the first opponent, turning the turret for each, and ends the attack at once on a
/// random opponent.
/// </summary>
public sealed class MamothTankHandler : Behaviour
{
    public const string PoolTag = "MamothTank";
    public const int Launchers = 2;

    public float bulletSpeed = 3f;
    public AttackHandler? attackHandler;
    public CommonView? targetOpponent;
    public TankBulletHandler? orgBullet;
    public TankBulletHandler? shootedBullet;
    /// <summary>The turret: it turns towards the target while the hull stays.</summary>
    public Collider? weapon;
    public Rigidbody? weaponRb;
    public Transform? bulletHolder;
    public ParticleSystem? weaponParticle;
    public MinMaxColor playerWeaponGradient, opponentWeaponGradient;
    public GameObject? weaponHithEffect;
    public float swordEffectDelta = 0.15f;
    public Material? playerMat, opponentMat;
    public ParticleSystem? hitParticle;
    /// <summary>Local muzzle positions of the two barrels under <see cref="bulletHolder"/>.</summary>
    public Vector3[] bulletDefaultPos = new Vector3[Launchers];
    public Quaternion bulletDefaultRotation = Quaternion.Identity;

    public void InitializeWeapon(AttackHandler acHnadler)
    {
        attackHandler = acHnadler;
        if (acHnadler.playerCommonView) acHnadler.playerCommonView!.thisUnitAttackType = AttackType.MamothTank;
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

    /// <summary>Two shells, one per barrel, then the attack ends at once.</summary>
    public void Shoot(CommonView target, float waitDelta)
    {
        var unit = WeaponKit.UnitOf(attackHandler);
        if (unit)
        {
            for (int k = 0; k < Launchers; k++)
            {
                var b = WeaponKit.Fetch(orgBullet);
                if (!b) break;
                b!.InitializeBullet(unit!);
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
        if (attackHandler) attackHandler!.ShootDone(false, true);
    }

    public void PlayHitParticle() { }
}
