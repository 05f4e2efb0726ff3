using Mergefront.Army;
using Mergefront.Engine;
using Mergefront.Engine.Physics;
using Mergefront.Engine.Routines;

namespace Mergefront.Combat;

/// <summary>
/// What every projectile does the same way: it is readied by its shooter (whose side it hurts and
/// how much), knows whether it has been fired and whether it has struck, tells what a contact
/// struck, and goes back to the pool, at once or after its wait. Each kind says only how it
/// differs: its damage, how long it waits, what else it readies, and what a contact does.
/// </summary>
public abstract class Projectile : Behaviour
{
    public CommonView? playerCommonView;
    public bool isHit;
    public bool isShoot;
    public Rigidbody? bulletRb;
    public float damage;
    public float bulletSpeed = 5f;
    public int targetLayer = GameLayers.Player;
    [NonSerialized] public Routine? bulletPullCo;
    [NonSerialized] private DelayedCall? pullPause;

    // only this game's own projectile kinds stand on it
    private protected Projectile() { }

    /// <summary>Whether the damage is the shooter's generation's value rather than the plain sheet value.</summary>
    private protected virtual bool GenerationalDamage => false;

    /// <summary>How long the projectile stays out before it goes back to the pool, asked when the wait begins.</summary>
    private protected abstract float PullDelay { get; }

    /// <summary>After the shared readying in the holder.</summary>
    private protected virtual void Initialized() { }

    /// <summary>First thing when the projectile is sent back or given its wait.</summary>
    private protected virtual void BeforeRestock() { }

    /// <summary>A trigger the projectile touched.</summary>
    private protected abstract void Contact(Collider other);

    protected override void OnEnable() => bulletRb = ProjectileKit.BodyOf(this);

    /// <summary>Makes the wait for its return to the pool ahead of the projectile's first flight.</summary>
    internal void ReadyForPool() => DelayedCall.Prepare(ref pullPause, this);

    public void InitializeBullet(CommonView cView)
    {
        playerCommonView = cView;
        GameObject.SetActive(false);
        isHit = false;
        isShoot = false;
        damage = ProjectileKit.DamageOf(cView, GenerationalDamage);
        targetLayer = ProjectileKit.TargetLayerOf(cView);
        GameObject.Layer = ProjectileKit.ShotLayerOf(targetLayer);
        Initialized();
    }

    protected override void OnTriggerEnter(Collider other) => Contact(other);

    /// <summary>The fighter of the side this projectile hurts that <paramref name="other"/> belongs to, if any.</summary>
    private protected CommonView? StruckUnit(Collider other) => ProjectileKit.StruckUnit(other, targetLayer);

    public void ResetAndRestock(bool isInstandRestock)
    {
        BeforeRestock();
        if (isInstandRestock)
        {
            StopCoroutine(bulletPullCo);
            bulletPullCo = null;
            ProjectileKit.Restock(GameObject);
        }
        else if (GameObject.ActiveInHierarchy)
        {
            bulletPullCo = DelayedCall.Start(ref pullPause, this, PullDelay, static b => ((Projectile)b).PullNow());
        }
    }

    private void PullNow()
    {
        bulletPullCo = null;
        ProjectileKit.Restock(GameObject);
    }
}
