using Mergefront.Engine;
using Mergefront.Engine.Particles;
using Mergefront.Engine.Physics;
using Mergefront.Engine.Rendering;
using System.Numerics;

namespace Mergefront;

/// <summary>
/// The hero's sword: every attack moment the ring moves to the struck enemy, the hero turns to it
/// (unless the player is steering), a slash shows on it and it loses the hero's damage at once.
/// </summary>
public sealed class MainPlayerSwordAttackHandler : Behaviour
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
        if (acHnadler.playerCommonView) acHnadler.playerCommonView!.thisUnitAttackType = AttackType.playerSword;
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

/// <summary>What the hero's sword and club do alike.</summary>
internal static class HeroBlade
{
    /// <summary>The blade rides in the hand: its collider off, its body kinematic.</summary>
    public static void Rest(Collider? collider, Rigidbody? body)
    {
        if (collider) collider!.Enabled = false;
        if (body) body!.IsKinematic = true;
    }

    /// <summary>The hero sheet's damage as the last hero spawn set it; the generation plays no part.</summary>
    public static float HeroDamage(CommonView hero, float fallback)
    {
        var group = hero.thisUnitData;
        var sheet = group ? group!.thisUnitDefination : null;
        return sheet?.damage ?? fallback;
    }

    public static void Strike(AttackHandler? controller, CommonView target, ref float damage, ref Quaternion rotCal)
    {
        var hero = controller ? controller!.playerCommonView : null;
        if (!hero || hero!.targetOpponentList.Count == 0) return;
        InputController.ShowRingOn(target);
        damage = HeroDamage(hero, damage);
        if (!InputController.IsPlayerTouching) rotCal = InputController.TurnHeroToTarget(hero);
        if (target)
        {
            ShowSlash(target);
            if (target.healthHandler) target.healthHandler!.ReduceHealth(damage, hero);
        }
        controller!.ShootDone(false, false);
    }

    /// <summary>A slash from the pool at the struck fighter's attack point; it returns to the pool by itself.</summary>
    private static void ShowSlash(CommonView target)
    {
        var reg = Controller.self;
        var pool = reg ? reg!.pullerController : null;
        if (!pool || !pool!.sowrodSlashParticle) return;
        var fx = pool.GetThisBullet(pool.sowrodSlashParticle);
        if (!fx) return;
        fx!.Transform.Position = target.attackPoint ? target.attackPoint!.Position : target.Transform.Position;
        fx.SetActive(true);
    }
}
