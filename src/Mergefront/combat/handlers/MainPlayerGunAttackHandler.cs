using System.Collections;
using System.Numerics;
using Mergefront.Engine;
using Mergefront.Engine.Particles;
using Mergefront.Engine.Physics;
using Mergefront.Engine.Routines;

namespace Mergefront;

/// <summary>
/// The hero's gun: every attack moment the ring moves to the target and a bullet from the pool is
/// loaded at the muzzle; after the attack's delay it is fired — at the target, the hero turning
/// to it, while the player is not steering; straight along the hero's facing while the player
/// steers. The attack ends 0.7 s after the shot.
/// </summary>
public sealed class MainPlayerGunAttackHandler : ShooterHandler<BulletHandler>
{
    /// <summary>Pause after a shot before the attack ends.</summary>
    public const float EndPause = 0.7f;
    /// <summary>Scale of a loaded bullet on every axis.</summary>
    public const float LoadedScale = 0.1f;

    private protected override AttackType Kind => AttackType.playerGun;
    internal override bool IsHeroWeapon => true;
    private protected override void Attach(AttackHandler controller) => controller.mainPlayerGunAttackHandler = this;

    public ParticleSystem? weaponParticle;
    /// <summary>The orientation of the hero's last turn towards its target.</summary>
    public Quaternion rotCal = Quaternion.Identity;

    private static readonly WaitForSeconds endPause = new(EndPause);
    [NonSerialized] private TimedShot? shot;

    /// <summary>One attack: loads a bullet now and fires it after <paramref name="waitDelta"/> seconds.</summary>
    public override void Shoot(CommonView target, float waitDelta)
    {
        InputController.ShowRingOn(target);
        LoadSmall();
        if (weaponParticle) weaponParticle!.Play();
        targetOpponent = target;
        TimedShot.Start(ref shot, this, shootedBullet, waitDelta, endPause,
            static (h, bullet) => ((MainPlayerGunAttackHandler)h).Fire((BulletHandler?)bullet), static h => ((MainPlayerGunAttackHandler)h).End());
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

    /// <summary>The shot itself, with the bullet its attack loaded; false when the attack stops here.</summary>
    private bool Fire(BulletHandler? bullet)
    {
        var hero = attackHandler ? attackHandler!.playerCommonView : null;
        if (hero && hero!.playerView) hero.playerView!.UpdateOpponentList(false);
        if (!hero || hero!.isDead || !bullet) return false;
        if (hero.targetOpponentList.Count > 0)
        {
            bullet!.GameObject.SetActive(true);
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

    private void End() => Done(false, true);

}
