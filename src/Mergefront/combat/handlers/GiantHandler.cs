using Mergefront.Engine;
using Mergefront.Engine.Animation;
using Mergefront.Engine.Particles;
using Mergefront.Engine.Physics;
using Mergefront.Engine.Rendering;

namespace Mergefront;

/// <summary>
/// The giant's club: every attack moment a big hit spark shows on the target and its health drops at once.
/// </summary>
public sealed class GiantHandler : Behaviour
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

    /// <summary>The giant's hit spark is this much bigger than the pool's template.</summary>
    public const float GiantHitScale = 1.3f;

    public void InitializeWeapon(AttackHandler acHnadler)
    {
        attackHandler = acHnadler;
        if (acHnadler.playerCommonView) acHnadler.playerCommonView!.thisUnitAttackType = AttackType.giant;
    }

    protected override void Start()
    {
        WeaponKit.RestWeapon(weaponCollider, weaponRb);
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
            if (pool) WeaponKit.ShowEffect(pool!.basicHitParticle, WeaponKit.HitPoint(target), GiantHitScale);
            if (target.healthHandler) target.healthHandler!.ReduceHealth(damage, unit);
        }
        if (attackHandler) attackHandler!.ShootDone(false, false);
    }

    public void PlayHitParticle() { }
}
