using Mergefront.Engine;
using Mergefront.Engine.Particles;
using Mergefront.Engine.Physics;
using Mergefront.Engine.Rendering;
using System.Numerics;

namespace Mergefront;

/// <summary>
/// The hero's club: strikes like the sword — the ring moves to the struck enemy, the hero turns
/// to it (unless the player is steering), a slash shows and it loses the hero's damage at once.
/// </summary>
public sealed class MainPlayerClubAttackHandler : Behaviour
{
    public float bulletSpeed = 3f;
    public AttackHandler? attackHandler;
    public CommonView? targetOpponent;
    public BulletHandler? shootedBullet;
    /// <summary>Damage of one blow: the hero sheet's damage, taken at every blow.</summary>
    public float damage = 30f;
    public Collider? weaponCollider;
    public Rigidbody? weaponRb;
    public Transform? bulletHolder;
    public ParticleSystem? weaponParticle;
    public MinMaxColor playerWeaponGradient, opponentWeaponGradient;
    public float swordEffectDelta = 0.15f;
    public Material? playerMat, opponentMat;
    /// <summary>The orientation of the hero's last turn towards its target.</summary>
    public Quaternion rotCal = Quaternion.Identity;

    public void InitializeWeapon(AttackHandler acHnadler)
    {
        attackHandler = acHnadler;
        if (acHnadler.playerCommonView) acHnadler.playerCommonView!.thisUnitAttackType = AttackType.playerClub;
    }

    protected override void Start() => HeroBlade.Rest(weaponCollider, weaponRb);

    /// <summary>One blow on <paramref name="target"/>; nothing while the hero has no opponent.</summary>
    public void Shoot(CommonView target, float waitDelta)
    {
        _ = waitDelta;
        HeroBlade.Strike(attackHandler, target, ref damage, ref rotCal);
    }

    public void PlayHitParticle() { }
}
