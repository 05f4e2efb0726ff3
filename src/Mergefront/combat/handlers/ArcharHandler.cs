using System.Numerics;
using Mergefront.Engine;
using Mergefront.Engine.Animation;
using Mergefront.Engine.Particles;
using Mergefront.Engine.Physics;
using Mergefront.Engine.Rendering;
using Mergefront.Engine.Services;

namespace Mergefront;

/// <summary>
/// The archer's bow: the release event nocks a fresh arrow, the attack event looses it at the
/// nearest opponent, and the attack ends at once.
/// </summary>
public sealed class ArcharHandler : Behaviour
{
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

    public void InitializeWeapon(AttackHandler acHnadler)
    {
        attackHandler = acHnadler;
        if (acHnadler.playerCommonView) acHnadler.playerCommonView!.thisUnitAttackType = AttackType.archar;
    }

    protected override void Start()
    {
        WeaponKit.RestWeapon(weapon, weaponRb);
        ThrowKit.ReadyTemplate(this, orgBullet, null, ref bulletDefaultPos, ref bulletDefaultRotation);
    }

    /// <summary>The release moment: an arrow still on the string goes back to the pool and a fresh one is nocked.</summary>
    public void SetTheArrow()
    {
        var unit = WeaponKit.UnitOf(attackHandler);
        if (!unit) return;
        if (shootedBullet) ThrowKit.Drop(ref shootedBullet);
        ThrowKit.TakeInHand(unit!, ref shootedBullet, orgBullet, bulletHolder, bulletDefaultPos, bulletDefaultRotation, HeldScale, lookBack: true);
    }

    /// <summary>The attack moment: the held projectile flies at the nearest opponent. The attack then ends.</summary>
    public void Shoot(CommonView target, float waitDelta)
    {
        var unit = WeaponKit.UnitOf(attackHandler);
        targetOpponent = target;
        if (!WeaponKit.IsLive(target)) WeaponKit.RetargetNearest(unit);
        if (!ThrowKit.ThrowAtFirst(unit, ref shootedBullet, ThrowAngle) && shootedBullet)
        {
            Log.Error("null here " + Name);
            ThrowKit.Drop(ref shootedBullet);
        }
        if (attackHandler) attackHandler!.ShootDone(false, false);
    }

    public void PlayHitParticle() { }
}
