using Mergefront.Engine;
using Mergefront.Engine.Animation;
using Mergefront.Engine.Particles;
using Mergefront.Engine.Physics;
using Mergefront.Engine.Rendering;

namespace Mergefront;

/// <summary>
/// The velociraptor's claws: every attack moment a slash shows on the target and its health drops at once.
/// </summary>
public sealed class VelociraptorHandler : Behaviour
{
    public float bulletSpeed = 3f;
    public AttackHandler? attackHandler;
    public CommonView? targetOpponent;
    public BulletHandler? shootedBullet;
    /// <summary>Damage of one blow; the fighter's generational damage from its first frame on.</summary>
    public float damage = 30f;
    public Collider? weaponCollider;
    public Rigidbody? weaponRb;
    public Transform? bulletHolder;
    public ParticleSystem? weaponParticle;
    public MinMaxColor playerWeaponGradient, opponentWeaponGradient;
    public float swordEffectDelta = 0.15f;
    public Material? playerMat, opponentMat;

    public void InitializeWeapon(AttackHandler acHnadler)
    {
        attackHandler = acHnadler;
        if (acHnadler.playerCommonView) acHnadler.playerCommonView!.thisUnitAttackType = AttackType.velociraptor;
    }

    protected override void Start()
    {
        damage = WeaponKit.GenerationalDamage(GetComponent<CommonView>(), damage);
    }

    /// <summary>One blow on <paramref name="target"/>: it always lands, at once.</summary>
    public void Shoot(CommonView target, float waitDelta)
    {
        var unit = WeaponKit.UnitOf(attackHandler);
        if (unit && target)
        {
            WeaponKit.TurnUnit(unit);
            var pool = WeaponKit.Pool;
            if (pool) WeaponKit.ShowEffect(pool!.sowrodSlashParticle, WeaponKit.HitPoint(target));
            if (target.healthHandler) target.healthHandler!.ReduceHealth(damage, unit);
        }
        if (attackHandler) attackHandler!.ShootDone(false, false);
    }

    public void PlayHitParticle() { }
}
