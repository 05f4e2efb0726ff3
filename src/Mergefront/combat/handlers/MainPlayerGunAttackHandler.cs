using System.Numerics;
using Mergefront.Army;

namespace Mergefront.Combat;

/// <summary>
/// The hero's gun: every attack moment the ring moves to the target and a bullet from the pool is
/// loaded at the muzzle; after the attack's delay it is fired — at the target, the hero turning
/// to it, while the player is not steering; straight along the hero's facing while the player
/// steers. The attack ends 0.7 s after the shot.
/// </summary>
public sealed class MainPlayerGunAttackHandler : PistolHandler
{
    /// <summary>Scale of a loaded bullet on every axis.</summary>
    public const float LoadedScale = 0.1f;

    /// <summary>The orientation of the hero's last turn towards its target.</summary>
    public Quaternion rotCal = Quaternion.Identity;

    private protected override AttackType Kind => AttackType.playerGun;
    internal override bool IsHeroWeapon => true;
    private protected override void Attach(AttackHandler controller) => controller.mainPlayerGunAttackHandler = this;

    /// <summary>
    /// Bullets of the hero's gun the pool holds before the fight: a miss flies for two seconds and
    /// the gun fires about once a second, so no more than this are ever out at once.
    /// </summary>
    public const int BulletsStocked = 4;

    /// <summary>Besides the reusable shot, the pool gets the gun's bullets before the fight, not at its first shot.</summary>
    internal override void ReadyForFight()
    {
        base.ReadyForFight();
        var pool = WeaponKit.Pool;
        if (pool && orgBullet) pool.Stock(orgBullet.GameObject, BulletsStocked);
    }

    /// <summary>One attack: loads a bullet now and fires it after <paramref name="waitDelta"/> seconds.</summary>
    public override void Shoot(CommonView target, float waitDelta)
    {
        InputController.ShowRingOn(target);
        LoadSmall();
        if (weaponParticle) weaponParticle.Play();
        targetOpponent = target;
        FireAfter(waitDelta, shootedBullet);
    }

    /// <summary>A bullet from the pool, bound to the hero, small, seated at the muzzle and switched off.</summary>
    private void LoadSmall()
    {
        shootedBullet = null;
        var hero = WeaponKit.UnitOf(attackHandler);
        var b = hero ? WeaponKit.Fetch(orgBullet) : null;
        if (!b) return;
        Seat(b!, hero!).Transform.LocalScale = new Vector3(LoadedScale);
        shootedBullet = b;
    }

    private protected override bool Fire(BulletHandler? bullet)
    {
        var hero = WeaponKit.UnitOf(attackHandler);
        WeaponKit.RetargetNearest(hero);
        if (!hero || hero.isDead || !bullet) return false;
        if (hero.targetOpponentList.Count > 0)
        {
            bullet.GameObject.SetActive(true);
            CommonView? aim = null;
            if (!InputController.IsPlayerTouching)
            {
                rotCal = InputController.TurnHeroToTarget(hero);
                aim = targetOpponent;
            }
            bullet.ShootTheBullet(aim);
        }
        return true;
    }
}
