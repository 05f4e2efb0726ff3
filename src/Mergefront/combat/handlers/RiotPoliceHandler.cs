using System.Collections;
using System.Numerics;
using Mergefront.Engine;
using Mergefront.Engine.Particles;
using Mergefront.Engine.Physics;
using Mergefront.Engine.Routines;
using Mergefront.Engine.Tweens;

namespace Mergefront;

/// <summary>
/// The riot policeman's pistol: every attack moment loads one bullet, turns the policeman
/// towards the nearest opponent over a tenth of a second, fires, and ends the attack 0.7 s later.
/// </summary>
public sealed class RiotPoliceHandler : Behaviour
{
    public const string PoolTag = "riotPolice";
    /// <summary>Pause after a shot before the attack ends.</summary>
    public const float EndPause = 0.7f;
    /// <summary>How long the policeman takes to turn to its target when it fires.</summary>
    public const float TurnTime = 0.1f;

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
    public Quaternion rotCal = Quaternion.Identity;

    private static readonly WaitForSeconds endPause = new(EndPause);
    [NonSerialized] private TimedShot? shot;

    public void InitializeWeapon(AttackHandler acHnadler)
    {
        attackHandler = acHnadler;
        if (acHnadler.playerCommonView) acHnadler.playerCommonView!.thisUnitAttackType = AttackType.riotPolice;
    }

    protected override void Start()
    {
        WeaponKit.RestWeapon(weapon, weaponRb);
        if (!orgBullet) return;
        var unit = GetComponent<CommonView>()!;
        bulletDefaultPos = orgBullet!.Transform.LocalPosition;
        bulletDefaultRotation = orgBullet.Transform.LocalRotation;
        orgBullet.InitializeBullet(unit);
        orgBullet.Tag = PoolTag;
        orgBullet.damage = WeaponKit.GenerationalDamage(unit, orgBullet.damage);
        orgBullet.bulletSpeed = WeaponKit.SheetBulletSpeed(unit, orgBullet.bulletSpeed);
    }

    /// <summary>One attack: loads a bullet now and fires it after <paramref name="waitDelta"/> seconds.</summary>
    public void Shoot(CommonView target, float waitDelta)
    {
        Load();
        targetOpponent = target;
        TimedShot.Start(ref shot, this, shootedBullet, waitDelta, endPause,
            static (h, bullet) => ((RiotPoliceHandler)h).Fire((BulletHandler?)bullet), static h => ((RiotPoliceHandler)h).End());
    }

    private void Load()
    {
        var unit = WeaponKit.UnitOf(attackHandler);
        var b = WeaponKit.Fetch(orgBullet);
        if (!unit || !b) { shootedBullet = null; return; }
        b!.InitializeBullet(unit!);
        WeaponKit.Seat(b, bulletHolder, bulletDefaultPos, bulletDefaultRotation);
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
        var unit = WeaponKit.UnitOf(attackHandler);
        if (!WeaponKit.IsLive(targetOpponent)) WeaponKit.RetargetNearest(unit);
        if (!unit || unit!.isDead || !bullet) return false;
        var first = WeaponKit.FirstOpponent(unit);
        if (first)
        {
            rotCal = WeaponKit.FacingYaw(unit.Transform, first!.Transform.Position);
            RotationTween.Start(unit.Transform, rotCal, TurnTime);
            bullet!.GameObject.SetActive(true);
            WeaponKit.Play(weaponParticle);
            bullet.ShootTheBullet(first);
        }
        return true;
    }

    private void End()
    {
        if (attackHandler) attackHandler!.ShootDone(false, false);
    }

    public void PlayHitParticle() { }
}
