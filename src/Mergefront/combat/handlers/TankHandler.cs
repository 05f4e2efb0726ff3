using System.Collections;
using System.Numerics;
using Mergefront.Engine;
using Mergefront.Engine.Particles;
using Mergefront.Engine.Physics;
using Mergefront.Engine.Rendering;
using Mergefront.Engine.Routines;

namespace Mergefront;

/// <summary>
/// The tank's cannon: every attack moment loads a shell, turns the turret to the target and fires
/// at once. The tank never ends its attack by itself: it keeps firing from where it stopped until
/// one of its shells kills.
/// </summary>
public sealed class TankHandler : Behaviour
{
    public const string PoolTag = "tank";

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
    public Vector3 bulletDefaultPos;
    public Quaternion bulletDefaultRotation = Quaternion.Identity;

    public void InitializeWeapon(AttackHandler acHnadler)
    {
        attackHandler = acHnadler;
        if (acHnadler.playerCommonView) acHnadler.playerCommonView!.thisUnitAttackType = AttackType.tank;
    }

    protected override void Start()
    {
        WeaponKit.RestWeapon(weapon, weaponRb);
        if (!orgBullet) return;
        var unit = GetComponent<CommonView>()!;
        bulletDefaultPos = orgBullet!.Transform.LocalPosition;
        bulletDefaultRotation = orgBullet.Transform.LocalRotation;
        orgBullet.InitializeBullet(unit);
        orgBullet.Tag = PoolTag;
        orgBullet.damage = WeaponKit.GenerationalDamage(unit, orgBullet.damage);
        orgBullet.bulletSpeed = WeaponKit.SheetBulletSpeed(unit, orgBullet.bulletSpeed);
    }

    /// <summary>One shell, fired at once at the first opponent; the attack stays open.</summary>
    public void Shoot(CommonView target, float waitDelta)
    {
        Load();
        targetOpponent = target;
        Fire();
    }

    /// <summary>The same shot after <paramref name="waitTime"/> seconds.</summary>
    public IEnumerator WaitAndHit(float waitTime)
    {
        yield return Waits.For(waitTime);
        Fire();
    }

    private void Load()
    {
        var unit = WeaponKit.UnitOf(attackHandler);
        var b = WeaponKit.Fetch(orgBullet);
        if (!unit || !b) { shootedBullet = null; return; }
        b!.InitializeBullet(unit!);
        WeaponKit.Seat(b, bulletHolder, bulletDefaultPos, bulletDefaultRotation);
        shootedBullet = b;
    }

    private void Fire()
    {
        var unit = WeaponKit.UnitOf(attackHandler);
        var shell = shootedBullet;
        if (!unit || unit!.isDead || !shell) return;
        WeaponKit.TurnTurret(unit, weapon);
        shell!.GameObject.SetActive(true);
        WeaponKit.Play(weaponParticle);
        shell.ShootTheBullet(WeaponKit.FirstOpponent(unit));
    }

    public void PlayHitParticle() { }
}
