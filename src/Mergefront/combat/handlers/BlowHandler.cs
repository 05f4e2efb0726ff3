using Mergefront.Engine;
using Mergefront.Engine.Particles;
using Mergefront.Engine.Physics;
using Mergefront.Engine.Rendering;

namespace Mergefront.Combat;

/// <summary>The kit of a weapon that strikes by hand: no projectile flies, the target's health drops at once.</summary>
public abstract class BlowHandler : UnitHandler
{
    public BulletHandler? shootedBullet;
    /// <summary>Damage of one blow.</summary>
    public float damage = 30f;
    public Collider? weaponCollider;
    public Rigidbody? weaponRb;
    public Transform? bulletHolder;
    public ParticleSystem? weaponParticle;
    public MinMaxColor playerWeaponGradient, opponentWeaponGradient;
    public float swordEffectDelta = 0.15f;
    public Material? playerMat, opponentMat;

    private protected BlowHandler() { }

    /// <summary>Shows the pool's slash on the struck fighter; it returns to the pool by itself.</summary>
    private protected static void ShowSlash(CommonView target)
    {
        var pool = WeaponKit.Pool;
        if (pool) WeaponKit.ShowEffect(pool.sowrodSlashParticle, WeaponKit.HitPoint(target));
    }
}

/// <summary>
/// A close-combat unit: every attack moment it turns to its target, a hit effect shows there and
/// the target loses the fighter's damage of its generation at once; the attack then ends. Kinds
/// differ only in the effect, and riders in their mount.
/// </summary>
public abstract class CloseCombatHandler : BlowHandler
{
    private protected CloseCombatHandler() { }

    protected override void Start()
    {
        WeaponKit.RestWeapon(weaponCollider, weaponRb);
        damage = WeaponKit.GenerationalDamage(GetComponent<CommonView>(), damage);
    }

    /// <summary>The hit effect on the target; a slash unless the kind says otherwise.</summary>
    private protected virtual void ShowHit(CommonView target) => ShowSlash(target);

    /// <summary>One blow on <paramref name="target"/>: it always lands, at once.</summary>
    public override void Shoot(CommonView target, float waitDelta)
    {
        var unit = WeaponKit.UnitOf(attackHandler);
        if (unit && target)
        {
            WeaponKit.TurnUnit(unit);
            ShowHit(target);
            if (target.healthHandler) target.healthHandler.ReduceHealth(damage, unit);
        }
        Done(false, false);
    }
}

/// <summary>
/// The hero's blade (sword or club): every attack moment the ring moves to the struck enemy, the
/// hero turns to it (unless the player is steering), a slash shows on it and it loses the hero's
/// damage at once. Nothing happens while the hero has no opponent.
/// </summary>
public abstract class HeroBladeHandler : BlowHandler
{
    /// <summary>The orientation of the hero's last turn towards its target.</summary>
    public System.Numerics.Quaternion rotCal = System.Numerics.Quaternion.Identity;

    private protected HeroBladeHandler() { }

    internal override bool IsHeroWeapon => true;

    protected override void Start() => WeaponKit.RestWeapon(weaponCollider, weaponRb);

    public override void Shoot(CommonView target, float waitDelta)
    {
        var controller = attackHandler;
        var hero = WeaponKit.UnitOf(controller);
        if (!hero || hero.targetOpponentList.Count == 0) return;
        InputController.ShowRingOn(target);
        damage = WeaponKit.HeroDamage(hero, damage);
        if (!InputController.IsPlayerTouching) rotCal = InputController.TurnHeroToTarget(hero);
        if (target)
        {
            ShowSlash(target);
            if (target.healthHandler) target.healthHandler.ReduceHealth(damage, hero);
        }
        controller!.ShootDone(false, false);
    }
}
