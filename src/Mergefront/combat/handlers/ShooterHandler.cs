using System.Numerics;
using Mergefront.Engine;
using Mergefront.Engine.Particles;
using Mergefront.Engine.Physics;
using Mergefront.Engine.Rendering;

namespace Mergefront.Combat;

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

    /// <summary>How the held weapon rides while the fighter lives: its collider off, its body kinematic.</summary>
    private protected virtual void RestWeapon() => WeaponKit.RestWeapon(weapon, weaponRb);

    /// <summary>Rounds one attack takes from the pool.</summary>
    private protected virtual int RoundsPerAttack => 1;

    /// <summary>Rounds that may wait at the muzzle or in the hand at once: two attacks' worth.</summary>
    private protected int RoundsHeld => 2 * RoundsPerAttack;

    /// <summary>
    /// Room at the muzzle for the rounds held there, so that loading them allocates nothing, and
    /// the rounds of the first attack made in the pool: a crowd that opens fire at once would
    /// otherwise make all of its first rounds in one step.
    /// </summary>
    internal override void ReadyForFight()
    {
        if (bulletHolder) bulletHolder.ReserveChildren(bulletHolder.ChildCount + RoundsHeld);
        var pool = WeaponKit.Pool;
        if (pool && orgBullet) pool.StockMore(orgBullet.GameObject, RoundsPerAttack);
    }

    protected override void Start()
    {
        RestWeapon();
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

/// <summary>
/// A thrower: the release event takes a projectile from the pool into the hand (unless one is held
/// already), the attack event throws it at the nearest opponent, retargeting first when the given
/// target has fallen; with nobody to throw at, the held one goes back to the pool. The attack stays
/// open until a throw kills. Kinds differ in the size and look of what they hold and in the turn of
/// its mesh at the throw.
/// </summary>
public abstract class ThrowerHandler<T> : ShooterHandler<T> where T : LobbedProjectile
{
    public float arrowAngle;

    private protected ThrowerHandler() { }

    public override bool Throws => true;

    /// <summary>Size of the projectile in the hand, of its template's.</summary>
    private protected abstract float HandScale { get; }

    /// <summary>The held projectile's visible mesh looks back along the thrower's forward axis.</summary>
    private protected virtual bool HeldLooksBack => true;

    /// <summary>Turn of the projectile's visible mesh about the vertical axis at the throw.</summary>
    private protected virtual float ThrowTurn => 180f;

    /// <summary>Every release takes a fresh projectile: one still held goes back to the pool first.</summary>
    private protected virtual bool FreshEachRelease => false;

    /// <summary>The thrower turns to the nearest opponent at every throw, not only when its target has fallen.</summary>
    private protected virtual bool RetargetsEveryThrow => false;

    public override void SetTheArrow()
    {
        var unit = WeaponKit.UnitOf(attackHandler);
        if (!unit) return;
        if (FreshEachRelease && shootedBullet) ThrowKit.Drop(ref shootedBullet);
        ThrowKit.TakeInHand(unit!, ref shootedBullet, orgBullet, bulletHolder, bulletDefaultPos, bulletDefaultRotation, HandScale, HeldLooksBack);
    }

    public override void Shoot(CommonView target, float waitDelta)
    {
        var unit = WeaponKit.UnitOf(attackHandler);
        targetOpponent = target;
        if (RetargetsEveryThrow || !WeaponKit.IsLive(target)) WeaponKit.RetargetNearest(unit);
        Throw(unit);
    }

    /// <summary>The throw itself, once the thrower knows its opponent.</summary>
    private protected virtual void Throw(CommonView? unit) => ThrowKit.ThrowOrDrop(unit, ref shootedBullet, ThrowTurn);
}
