using System.Collections;
using System.Numerics;
using Mergefront.Engine;
using Mergefront.Engine.Particles;
using Mergefront.Engine.Physics;
using Mergefront.Engine.Rendering;
using Mergefront.Engine.Routines;

namespace Mergefront;

/// <summary>
/// The spy's silenced pistol: every attack moment loads one bullet, turns the spy to the nearest
/// opponent, fires, and 0.7 s later ends the attack on a random opponent.
/// </summary>
public sealed class SpyHandler : Behaviour
{
    public const string PoolTag = "spy";
    public const float EndPause = 0.7f;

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
    public Material? playerMat, opponentMat;
    public ParticleSystem? hitParticle;
    public Vector3 bulletDefaultPos;
    public Quaternion bulletDefaultRotation = Quaternion.Identity;

    private static readonly WaitForSeconds endPause = new(EndPause);
    [NonSerialized] private TimedShot? shot;

    public void InitializeWeapon(AttackHandler acHnadler)
    {
        attackHandler = acHnadler;
        if (acHnadler.playerCommonView) acHnadler.playerCommonView!.thisUnitAttackType = AttackType.spy;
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

    public void Shoot(CommonView target, float waitDelta)
    {
        Load();
        targetOpponent = target;
        TimedShot.Start(ref shot, this, shootedBullet, waitDelta, endPause,
            static (h, bullet) => ((SpyHandler)h).Fire((BulletHandler?)bullet), static h => ((SpyHandler)h).End());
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
        var bullet = shootedBullet;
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
            WeaponKit.TurnUnit(unit);
            bullet!.GameObject.SetActive(true);
            WeaponKit.Play(weaponParticle);
            bullet.ShootTheBullet(first);
        }
        return true;
    }

    private void End()
    {
        if (attackHandler) attackHandler!.ShootDone(false, true);
    }

    public void PlayHitParticle() { }
}
