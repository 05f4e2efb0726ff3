using System.Collections;
using System.Numerics;
using Mergefront.Engine;
using Mergefront.Engine.Particles;
using Mergefront.Engine.Physics;
using Mergefront.Engine.Rendering;
using Mergefront.Engine.Routines;

namespace Mergefront;

/// <summary>
/// The commando's machine gun: every attack moment fires one bullet at once; the first shot of a
/// burst starts a one-second timer, after which the muzzle flash stops and the attack ends. Shots
/// within that second add bullets to the same burst.
/// </summary>
public sealed class RamboHandler : Behaviour
{
    public const string PoolTag = "rambo";
    /// <summary>How long a burst lasts from its first shot.</summary>
    public const float BurstTime = 1f;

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
    /// <summary>A burst timer is running.</summary>
    public bool isShooting;

    private static readonly WaitForSeconds burstTime = new(BurstTime);
    [NonSerialized] private DelayedCall? burstTimer;

    public void InitializeWeapon(AttackHandler acHnadler)
    {
        attackHandler = acHnadler;
        if (acHnadler.playerCommonView) acHnadler.playerCommonView!.thisUnitAttackType = AttackType.rambo;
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

    /// <summary>One shot at once; the first shot of a burst also starts the burst's timer.</summary>
    public void Shoot(CommonView target, float waitDelta)
    {
        var unit = WeaponKit.UnitOf(attackHandler);
        targetOpponent = target;
        var b = WeaponKit.Fetch(orgBullet);
        if (unit && b)
        {
            b!.InitializeBullet(unit!);
            WeaponKit.Seat(b, bulletHolder, bulletDefaultPos, bulletDefaultRotation);
            shootedBullet = b;
            WeaponKit.TurnUnit(unit);
            var first = WeaponKit.FirstOpponent(unit);
            b.GameObject.SetActive(true);
            WeaponKit.Play(weaponParticle);
            b.ShootTheBullet(first);
        }
        // a timer that could not start (the commando is switched off) leaves the burst unopened
        if (!isShooting && DelayedCall.Start(ref burstTimer, this, BurstTime, static h => ((RamboHandler)h).BurstOver()).IsRunning)
            isShooting = true;
    }

    /// <summary>The burst timer: the attack ends <paramref name="waitTime"/> seconds after the burst's first shot.</summary>
    public IEnumerator WaitAndHit(float waitTime)
    {
        isShooting = true;
        yield return waitTime == BurstTime ? burstTime : Waits.For(waitTime);
        BurstOver();
    }

    private void BurstOver()
    {
        if (weaponParticle) weaponParticle!.Stop();
        if (attackHandler) attackHandler!.ShootDone(false, false);
        isShooting = false;
    }

    public void PlayHitParticle() { }
}
