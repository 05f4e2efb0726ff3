using System.Numerics;
using Mergefront.Engine;
using Mergefront.Engine.Animation;
using Mergefront.Engine.Particles;
using Mergefront.Engine.Physics;
using Mergefront.Engine.Rendering;

namespace Mergefront;

/// <summary>
/// The blast rider's staff: the release event charges a tiny blast shot, the attack event flings
/// it at the nearest opponent. The attack stays open until a shot kills; the blast beast runs,
/// attacks and falls with its rider.
/// </summary>
public sealed class BlasticaHandler : Behaviour
{
    /// <summary>Size of the blast shot in the hand, of its template's.</summary>
    public const float HeldScale = 0.013f;

    public float bulletSpeed = 3f;
    public AttackHandler? attackHandler;
    public CommonView? targetOpponent;
    public BlasticaBulletHandler? orgBullet;
    /// <summary>The projectile held in the hand between the release and the throw.</summary>
    public BlasticaBulletHandler? shootedBullet;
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
    public Animator? blasticaAnim;

    public void InitializeWeapon(AttackHandler acHnadler)
    {
        attackHandler = acHnadler;
        if (acHnadler.playerCommonView) acHnadler.playerCommonView!.thisUnitAttackType = AttackType.blastica;
    }

    protected override void Start()
    {
        if (weaponRb) weaponRb!.IsKinematic = true;
        ThrowKit.ReadyTemplate(this, orgBullet, null, ref bulletDefaultPos, ref bulletDefaultRotation);
        ThrowKit.RideWith(this, attackHandler, ref blasticaAnim);
    }

    /// <summary>The release moment: a blast shot is taken from the pool unless one is already charged.</summary>
    public void SetTheArrow()
    {
        var unit = WeaponKit.UnitOf(attackHandler);
        if (!unit) return;
        ThrowKit.TakeInHand(unit!, ref shootedBullet, orgBullet, bulletHolder, bulletDefaultPos, bulletDefaultRotation, HeldScale, lookBack: false);
    }

    /// <summary>The attack moment: the held projectile flies at the nearest opponent. The attack stays open.</summary>
    public void Shoot(CommonView target, float waitDelta)
    {
        var unit = WeaponKit.UnitOf(attackHandler);
        targetOpponent = target;
        if (!WeaponKit.IsLive(target)) WeaponKit.RetargetNearest(unit);
        ThrowKit.ThrowOrDrop(unit, ref shootedBullet, 0f);
    }

    public void PlayHitParticle() { }
}
