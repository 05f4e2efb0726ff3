using System.Numerics;
using Mergefront.Engine;
using Mergefront.Engine.Particles;
using Mergefront.Engine.Physics;
using Mergefront.Engine.Rendering;

namespace Mergefront;

/// <summary>
/// The kit of a weapon that sends a projectile of its own template (<typeparamref name="T"/>),
/// a gun or a thrower: at its first frame its held weapon rests in the hand and the template seated
/// at the muzzle or hand is readied (its pose there kept, bound to the fighter, given the kind's
/// pool tag, the fighter's damage of its generation and the sheet's bullet speed); every shot takes
/// a copy from the pool and seats it there. Each kind says only how it shoots.
/// </summary>
public abstract class ShooterHandler<T> : UnitHandler where T : Projectile
{
    public T? orgBullet;
    /// <summary>The projectile last loaded (a thrower's: the one held between the release and the throw).</summary>
    public T? shootedBullet;
    public Collider? weapon;
    public Rigidbody? weaponRb;
    public Transform? bulletHolder;
    public MinMaxColor playerWeaponGradient, opponentWeaponGradient;
    public GameObject? weaponHithEffect;
    public float swordEffectDelta = 0.15f;
    public Material? playerMat, opponentMat;
    public ParticleSystem? hitParticle;
    public Vector3 bulletDefaultPos;
    public Quaternion bulletDefaultRotation = Quaternion.Identity;

    private protected ShooterHandler() { }

    /// <summary>The tag the kind files its projectiles under in the pool; none keeps the template's own.</summary>
    private protected virtual string? ShotTag => null;

    protected override void Start()
    {
        WeaponKit.RestWeapon(weapon, weaponRb);
        ThrowKit.ReadyTemplate(this, orgBullet, ShotTag, ref bulletDefaultPos, ref bulletDefaultRotation);
    }

    /// <summary>Loads one projectile from the pool into <see cref="shootedBullet"/>, switched off; none without one.</summary>
    private protected void Load()
    {
        var unit = WeaponKit.UnitOf(attackHandler);
        var b = WeaponKit.Fetch(orgBullet);
        if (!unit || !b) { shootedBullet = null; return; }
        shootedBullet = Seat(b!, unit!);
    }

    /// <summary>Binds <paramref name="b"/> to the fighter and seats it at the muzzle in the template's pose.</summary>
    private protected T Seat(T b, CommonView unit)
    {
        b.InitializeBullet(unit);
        WeaponKit.Seat(b, bulletHolder, bulletDefaultPos, bulletDefaultRotation);
        return b;
    }
}

/// <summary>A thrower: the release event readies the projectile in the hand, the attack event throws it.</summary>
public abstract class ThrowerHandler<T> : ShooterHandler<T> where T : LobbedProjectile
{
    private protected ThrowerHandler() { }

    public override bool Throws => true;
}
