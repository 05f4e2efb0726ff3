using System.Numerics;
using Mergefront.Army;
using Mergefront.Engine;
using Mergefront.Engine.Physics;

namespace Mergefront.Combat;

/// <summary>
/// What every lobbed projectile does the same way: it is readied by its shooter, flies the arc to
/// the point its target occupied when it was thrown, strikes the first enemy it touches or lands on
/// the ground, and goes back to the pool. Each kind says only how it differs: its launch size, its
/// damage, whether it turns to the throw's angle and faces the arc, what it shows on a strike,
/// whether it sticks in what it struck, how long it stays out, and what a miss does.
/// </summary>
public abstract class LobbedProjectile : Projectile, IArcFlier
{
    [NonSerialized] private ArcFlight? arcFlight;

    public CommonView? target;
    public float divTime = 35f;
    public float curve;
    public bool isHitGround;
    public GameObject? bulletMesh;

    [NonSerialized] private readonly PathCover path = new();

    // only this game's own projectile kinds stand on it
    private protected LobbedProjectile() { }

    /// <summary>The scale the projectile flies at once it leaves its holder.</summary>
    private protected abstract float LaunchSize { get; }

    /// <summary>Whether the throw's angle turns <see cref="bulletMesh"/>.</summary>
    private protected virtual bool TurnsToAngle => true;

    /// <summary>Whether the projectile faces the way it flies along the arc.</summary>
    private protected virtual bool FacesArc => true;

    /// <summary>Whether a struck enemy keeps the projectile stuck in it for a while instead of it going back at once.</summary>
    private protected virtual bool Sticks => false;

    /// <summary>The arc ended without a strike.</summary>
    private protected abstract void Missed();

    /// <summary>What the projectile shows on the enemy it struck, before the damage.</summary>
    private protected virtual void Burst(CommonView unit) { }

    /// <summary>After the projectile is readied in its holder.</summary>
    private protected virtual void Readied() { }

    /// <summary>Just before the flight starts.</summary>
    private protected virtual void Launched() { }

    /// <summary>First thing on a strike or a landing.</summary>
    private protected virtual void BeforeImpact() { }

    /// <summary>Once a strike or a landing has been dealt with, before the projectile is still or sent back.</summary>
    private protected virtual void AfterImpact() { }

    private protected sealed override void Initialized()
    {
        path.Begin(this);
        ProjectileKit.Still(bulletRb ? bulletRb : ProjectileKit.BodyOf(this));
        Readied();
    }

    /// <summary>Throws the projectile at <paramref name="targetCView"/>; <paramref name="arrowAngle"/> turns its mesh where the kind turns to it.</summary>
    public void ShootTheBullet(CommonView targetCView, float arrowAngle)
    {
        if (isShoot) return;
        GameObject.SetActive(true);
        isHitGround = false;
        Transform.SetParent(null);
        Transform.LocalScale = new Vector3(LaunchSize);
        if (targetCView) target = targetCView;
        isShoot = true;
        ProjectileKit.Kinematic(bulletRb, true);
        if (TurnsToAngle && bulletMesh) bulletMesh.Transform.LocalRotation = Quat.Euler(0f, arrowAngle, 0f);

        // nothing to aim at: the projectile has nowhere to go
        if (!target || !target.attackPoint) { ResetAndRestock(true); return; }
        var start = Transform.Position;
        var end = target.attackPoint.Position;
        path.Begin(this);
        Launched();
        ArcFlight.Start(ref arcFlight, this, this, Transform, start, end, Vector3.Distance(start, end) / divTime, curve, FacesArc);
    }

    bool IArcFlier.Landed() => Landed();
    bool IArcFlier.Looked => path.Looked;
    void IArcFlier.ArcDone() => ArcDone();

    private bool Landed()
    {
        path.Placed();
        return isHitGround || !GameObject.ActiveInHierarchy;
    }

    // the physics looks at the whole way flown since its last step, not just where the projectile is now
    protected override void FixedUpdate()
    {
        if (isShoot) path.CoverSincePrevious(Transform);
    }

    private void ArcDone()
    {
        if (isHit) return;
        Missed();
    }

    /// <summary>A miss that falls on under gravity, still able to strike, until it lands or its time is up.</summary>
    private protected void FallOn(float push)
    {
        ProjectileKit.Fall(bulletRb, Transform.Forward * push);
        ResetAndRestock(false);
    }

    private protected sealed override void Contact(Collider other)
    {
        if (isHit || !isShoot) return;
        var unit = StruckUnit(other);
        if (unit)
        {
            BeforeImpact();
            isHit = true;
            Burst(unit!);
            ProjectileKit.Damage(unit!, damage, playerCommonView);
            if (Sticks && unit.attackPoint) Transform.SetParent(unit.attackPoint);
            ProjectileKit.Kinematic(bulletRb, true);
            AfterImpact();
            ResetAndRestock(!Sticks);
        }
        else if (ProjectileKit.IsOnLayer(other, GameLayers.Ground))
        {
            BeforeImpact();
            isHitGround = true;
            AfterImpact();
            ProjectileKit.Still(bulletRb);
            ResetAndRestock(true);
        }
    }
}
