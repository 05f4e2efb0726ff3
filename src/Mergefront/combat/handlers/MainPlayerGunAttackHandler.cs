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
public sealed class MainPlayerGunAttackHandler : Behaviour
{
    /// <summary>Pause after a shot before the attack ends.</summary>
    public const float EndPause = 0.7f;
    /// <summary>Scale of a loaded bullet on every axis.</summary>
    public const float LoadedScale = 0.1f;

    public float bulletSpeed = 3f;
    public AttackHandler? attackHandler;
    public CommonView? targetOpponent;
    public BulletHandler? orgBullet;
    public BulletHandler? shootedBullet;
    public Collider? weapon;
    public Rigidbody? weaponRb;
    public Transform? bulletHolder;
    public ParticleSystem? weaponParticle;
    public MinMaxColor playerWeaponGradient, opponentWeaponGradient;
    public GameObject? weaponHithEffect;
    public float swordEffectDelta = 0.15f;
    public ParticleSystem? hitParticle;
    public Vector3 bulletDefaultPos;
    public Quaternion bulletDefaultRotation = Quaternion.Identity;
    /// <summary>The orientation of the hero's last turn towards its target.</summary>
    public Quaternion rotCal = Quaternion.Identity;

    private static readonly WaitForSeconds endPause = new(EndPause);
    [NonSerialized] private TimedShot? shot;

    public void InitializeWeapon(AttackHandler acHnadler)
    {
        attackHandler = acHnadler;
        if (acHnadler.playerCommonView) acHnadler.playerCommonView!.thisUnitAttackType = AttackType.playerGun;
    }

    protected override void Start()
    {
        if (weapon) weapon!.Enabled = false;
        if (weaponRb) weaponRb!.IsKinematic = true;
        if (!orgBullet) return;
        var hero = GetComponent<CommonView>();
        bulletDefaultPos = orgBullet!.Transform.LocalPosition;
        bulletDefaultRotation = orgBullet.Transform.LocalRotation;
        if (!hero) return;
        orgBullet.InitializeBullet(hero!);
        var group = hero!.thisUnitData;
        var sheet = group ? group!.thisUnitDefination : null;
        if (sheet is null) return;
        var g = sheet.generationalDamage;
        if (g is { Length: > 0 }) orgBullet.damage = g[Math.Clamp(group!.unitCurrentGeneration, 0, g.Length - 1)];
        orgBullet.bulletSpeed = sheet.bulletSpeed;
    }

    /// <summary>One attack: loads a bullet now and fires it after <paramref name="waitDelta"/> seconds.</summary>
    public void Shoot(CommonView target, float waitDelta)
    {
        InputController.ShowRingOn(target);
        Load();
        if (weaponParticle) weaponParticle!.Play();
        targetOpponent = target;
        TimedShot.Start(ref shot, this, shootedBullet, waitDelta, endPause,
            static (h, bullet) => ((MainPlayerGunAttackHandler)h).Fire((BulletHandler?)bullet), static h => ((MainPlayerGunAttackHandler)h).End());
    }

    /// <summary>A bullet from the pool, bound to the hero, small, seated at the muzzle and switched off.</summary>
    private void Load()
    {
        shootedBullet = null;
        var hero = attackHandler ? attackHandler!.playerCommonView : null;
        var reg = Controller.self;
        var pool = reg ? reg!.pullerController : null;
        if (!hero || !orgBullet || !pool) return;
        var obj = pool!.GetThisBullet(orgBullet!.GameObject);
        var b = obj ? obj!.GetComponent<BulletHandler>() : null;
        if (!b) return;
        b!.InitializeBullet(hero!);
        var t = b.Transform;
        t.LocalScale = new Vector3(LoadedScale);
        t.SetParent(bulletHolder, false);
        t.LocalPosition = bulletDefaultPos;
        t.LocalRotation = bulletDefaultRotation;
        shootedBullet = b;
    }

    public IEnumerator WaitAndHit(float waitTime)
    {
        var bullet = shootedBullet; // this attack's own bullet, whatever later attacks load
        yield return Waits.For(waitTime);
        if (!Fire(bullet)) yield break;
        yield return endPause;
        End();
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

    private void End()
    {
        if (attackHandler) attackHandler!.ShootDone(false, true);
    }

    public void PlayHitParticle() { }
}
