using System.Numerics;
using Mergefront.Engine;
using Mergefront.Engine.Animation;
using Mergefront.Engine.Particles;
using Mergefront.Engine.Physics;
using Mergefront.Engine.Rendering;

namespace Mergefront;

/// <summary>
/// The bomb thrower: the release event takes a bomb in the hand, the attack event lobs it at the
/// nearest opponent. The attack stays open until a bomb kills.
/// </summary>
public sealed class BombManHandler : Behaviour
{
    public const string PoolTag = "bombMan";
    /// <summary>Size of the projectile in the hand, of its template's.</summary>
    public const float HeldScale = 0.15f;
    /// <summary>Turn of the projectile's visible mesh about the vertical axis at launch.</summary>
    public const float ThrowAngle = 180f;

    public float bulletSpeed = 3f;
    public AttackHandler? attackHandler;
    public CommonView? targetOpponent;
    public BombHandler? orgBullet;
    /// <summary>The projectile held in the hand between the release and the throw.</summary>
    public BombHandler? shootedBullet;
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

    public void InitializeWeapon(AttackHandler acHnadler)
    {
        attackHandler = acHnadler;
        if (acHnadler.playerCommonView) acHnadler.playerCommonView!.thisUnitAttackType = AttackType.bombMan;
    }

    protected override void Start()
    {
        if (weapon) WeaponKit.RestWeapon(weapon, weaponRb);
        ThrowKit.ReadyTemplate(this, orgBullet, PoolTag, ref bulletDefaultPos, ref bulletDefaultRotation);
    }

    /// <summary>The release moment: a bomb is taken from the pool unless one is already in the hand.</summary>
    public void SetTheArrow()
    {
        var unit = WeaponKit.UnitOf(attackHandler);
        if (!unit) return;
        ThrowKit.TakeInHand(unit!, ref shootedBullet, orgBullet, bulletHolder, bulletDefaultPos, bulletDefaultRotation, HeldScale, lookBack: true);
    }

    /// <summary>The attack moment: the held projectile flies at the nearest opponent. The attack stays open.</summary>
    public void Shoot(CommonView target, float waitDelta)
    {
        var unit = WeaponKit.UnitOf(attackHandler);
        targetOpponent = target;
        if (!WeaponKit.IsLive(target)) WeaponKit.RetargetNearest(unit);
        ThrowKit.ThrowOrDrop(unit, ref shootedBullet, ThrowAngle);
    }

    public void PlayHitParticle() { }
}
