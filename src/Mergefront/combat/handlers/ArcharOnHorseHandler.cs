using System.Numerics;
using Mergefront.Engine;
using Mergefront.Engine.Animation;
using Mergefront.Engine.Particles;
using Mergefront.Engine.Physics;
using Mergefront.Engine.Rendering;

namespace Mergefront;

/// <summary>
/// The mounted archer's bow: the release event nocks an arrow (or keeps the one on the string),
/// the attack event looses it at the nearest opponent. The attack stays open until an arrow kills;
/// the horse runs, attacks and falls with its rider.
/// </summary>
public sealed class ArcharOnHorseHandler : Behaviour
{
    public const string PoolTag = "archarOnHorse";
    /// <summary>Size of the projectile in the hand, of its template's.</summary>
    public const float HeldScale = 0.15f;
    /// <summary>Turn of the projectile's visible mesh about the vertical axis at launch.</summary>
    public const float ThrowAngle = 180f;

    public float bulletSpeed = 3f;
    public AttackHandler? attackHandler;
    public CommonView? targetOpponent;
    public ArrowHandler? orgBullet;
    /// <summary>The projectile held in the hand between the release and the throw.</summary>
    public ArrowHandler? shootedBullet;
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
    public float arrowAngle;
    /// <summary>The mount's animator; it runs, attacks and falls with the rider.</summary>
    public Animator? horseAnim;

    public void InitializeWeapon(AttackHandler acHnadler)
    {
        attackHandler = acHnadler;
        if (acHnadler.playerCommonView) acHnadler.playerCommonView!.thisUnitAttackType = AttackType.archarOnHorse;
    }

    protected override void Start()
    {
        WeaponKit.RestWeapon(weapon, weaponRb);
        if (orgBullet)
        {
            var unit = GetComponent<CommonView>()!;
            bulletDefaultPos = orgBullet!.Transform.LocalPosition;
            bulletDefaultRotation = orgBullet.Transform.LocalRotation;
            orgBullet.InitializeBullet(unit);
            orgBullet.Tag = PoolTag;
            orgBullet.damage = WeaponKit.GenerationalDamage(unit, orgBullet.damage);
            orgBullet.bulletSpeed = WeaponKit.SheetBulletSpeed(unit, orgBullet.bulletSpeed);
        }
        if (!horseAnim) horseAnim = WeaponKit.FindMount(Transform);
        var controller = attackHandler ? attackHandler : GetComponent<AttackHandler>();
        if (controller && horseAnim) controller!.SetSeconderyAnimatior(horseAnim!);
    }

    /// <summary>The release moment: an arrow is taken from the pool unless one is already on the string.</summary>
    public void SetTheArrow()
    {
        var unit = WeaponKit.UnitOf(attackHandler);
        if (!unit) return;
        if (!shootedBullet) shootedBullet = WeaponKit.Fetch(orgBullet);
        if (!shootedBullet) return;
        var held = shootedBullet!;
        held.InitializeBullet(unit!);
        WeaponKit.Seat(held, bulletHolder, bulletDefaultPos, bulletDefaultRotation);
        held.Transform.LocalScale = new Vector3(HeldScale);
        WeaponKit.LookBack(held.bulletMesh, unit!.Transform);
        held.GameObject.SetActive(true);
    }

    /// <summary>The attack moment: the held projectile flies at the nearest opponent. The attack stays open.</summary>
    public void Shoot(CommonView target, float waitDelta)
    {
        var unit = WeaponKit.UnitOf(attackHandler);
        targetOpponent = target;
        if (!WeaponKit.IsLive(target)) WeaponKit.RetargetNearest(unit);
        var first = WeaponKit.FirstOpponent(unit);
        if (first)
        {
            WeaponKit.TurnUnit(unit);
            if (shootedBullet)
            {
                var thrown = shootedBullet!;
                shootedBullet = null;
                thrown.ShootTheBullet(first!, ThrowAngle);
            }
        }
        else if (shootedBullet)
        {
            var pool = WeaponKit.Pool;
            if (pool) pool!.RestockToPull(shootedBullet!.GameObject, -1f);
            shootedBullet = null;
        }
    }

    public void PlayHitParticle() { }
}
