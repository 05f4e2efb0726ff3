using System.Collections;
using System.Numerics;
using Mergefront.Engine;
using Mergefront.Engine.Particles;
using Mergefront.Engine.Physics;
using Mergefront.Engine.Rendering;
using Mergefront.Engine.Routines;

namespace Mergefront;

/// <summary>
/// The sniper's rifle: its shot is delayed by the attack controller's wait; only then, and only
/// with an opponent left, a bullet is loaded and fired at the nearest opponent. The attack ends
/// 0.7 s later on a random opponent.
/// </summary>
public sealed class SniperGunHandler : Behaviour
{
    /// <summary>The rifle's first tag; the second one is the one its bullets are pooled under.</summary>
    public const string FirstTag = "Sniper", PoolTag = "sniperGun";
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
        if (acHnadler.playerCommonView) acHnadler.playerCommonView!.thisUnitAttackType = AttackType.sniperGun;
    }

    protected override void Start()
    {
        WeaponKit.RestWeapon(weapon, weaponRb);
        if (!orgBullet) return;
        var unit = GetComponent<CommonView>()!;
        bulletDefaultPos = orgBullet!.Transform.LocalPosition;
        bulletDefaultRotation = orgBullet.Transform.LocalRotation;
        orgBullet.InitializeBullet(unit);
        orgBullet.Tag = FirstTag;
        orgBullet.Tag = PoolTag;
        orgBullet.damage = WeaponKit.GenerationalDamage(unit, orgBullet.damage);
        orgBullet.bulletSpeed = WeaponKit.SheetBulletSpeed(unit, orgBullet.bulletSpeed);
    }

    /// <summary>One attack; the attack controller starts the delayed shot itself, this does the same.</summary>
    public void Shoot(CommonView target, float waitDelta)
    {
        targetOpponent = target;
        TimedShot.Start(ref shot, this, null, waitDelta, endPause,
            static (h, _) => ((SniperGunHandler)h).Fire(), static h => ((SniperGunHandler)h).End());
    }

    /// <summary>The delayed shot: wait, then load and fire at the nearest opponent if one is left.</summary>
    public IEnumerator WaitAndHit(float waitDelta)
    {
        yield return Waits.For(waitDelta);
        if (!Fire()) yield break;
        yield return endPause;
        End();
    }

    /// <summary>Loads and fires at the nearest opponent if one is left; false when the attack stops here.</summary>
    private bool Fire()
    {
        var unit = WeaponKit.UnitOf(attackHandler);
        if (!WeaponKit.IsLive(targetOpponent)) WeaponKit.RetargetNearest(unit);
        if (!unit || unit!.isDead) return false;
        var first = WeaponKit.FirstOpponent(unit);
        if (first)
        {
            var b = WeaponKit.Fetch(orgBullet);
            if (b)
            {
                b!.InitializeBullet(unit);
                WeaponKit.Seat(b, bulletHolder, bulletDefaultPos, bulletDefaultRotation);
                shootedBullet = b;
                WeaponKit.TurnUnit(unit);
                b.GameObject.SetActive(true);
                WeaponKit.Play(weaponParticle);
                b.ShootTheBullet(first);
            }
        }
        return true;
    }

    private void End()
    {
        if (attackHandler) attackHandler!.ShootDone(false, true);
    }

    public void PlayHitParticle() { }
}
