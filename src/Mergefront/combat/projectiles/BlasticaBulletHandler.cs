using System.Collections;
using System.Numerics;
using Mergefront.Engine;
using Mergefront.Engine.Physics;
using Mergefront.Engine.Routines;

namespace Mergefront;

/// <summary>The blast rider's small lobbed shot: no burst; it stays stuck in the enemy it strikes for 2 s.</summary>
public sealed class BlasticaBulletHandler : Behaviour, IArcFlier
{
    public const float LaunchScale = 0.36f;
    public const float StuckTime = 2f;
    public const float MissTime = 2f;
    public const float MissPush = 17f;

    public CommonView? playerCommonView;
    public bool isHit;
    public bool isShoot;
    public Rigidbody? bulletRb;
    public float damage;
    public int targetLayer = GameLayers.Player;
    [NonSerialized] public Routine? bulletPullCo;
    [NonSerialized] private Pause? pullPause;
    [NonSerialized] private ArcFlight? arcFlight;

    public CommonView? target;
    public float divTime = 35f;
    public float bulletSpeed = 5f;
    public float curve;
    public bool isHitGround;
    public GameObject? bulletMesh;

    [NonSerialized] private readonly PathCover path = new();

    protected override void OnEnable() => bulletRb = ProjectileKit.BodyOf(this);

    public void InitializeBullet(CommonView cView)
    {
        playerCommonView = cView;
        GameObject.SetActive(false);
        isHit = false;
        isShoot = false;
        damage = ProjectileKit.DamageOf(cView, true);
        targetLayer = ProjectileKit.TargetLayerOf(cView);
        path.Begin(this);
        ProjectileKit.Still(bulletRb ? bulletRb : ProjectileKit.BodyOf(this));
    }

    /// <summary>Throws the shot at <paramref name="targetCView"/>; it takes no angle.</summary>
    public void ShootTheBullet(CommonView targetCView)
    {
        if (isShoot) return;
        GameObject.SetActive(true);
        isHitGround = false;
        Transform.SetParent(null);
        Transform.LocalScale = new Vector3(LaunchScale);
        if (targetCView) target = targetCView;
        isShoot = true;
        ProjectileKit.Kinematic(bulletRb, true);
        if (!target || !target!.attackPoint) { ResetAndRestock(true); return; }
        var start = Transform.Position;
        var end = target.attackPoint!.Position;
        path.Begin(this);
        ArcFlight.Start(ref arcFlight, this, this, Transform, start, end, Vector3.Distance(start, end) / divTime, curve, true);
    }

    /// <summary>The same throw; the angle plays no part.</summary>
    public void ShootTheBullet(CommonView targetCView, float arrowAngle) => ShootTheBullet(targetCView);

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
        ProjectileKit.Fall(bulletRb, Transform.Forward * MissPush);
        ResetAndRestock(false);
    }

    protected override void OnTriggerEnter(Collider other) => Contact(other);

    private void Contact(Collider other)
    {
        if (isHit || !isShoot) return;
        var unit = ProjectileKit.StruckUnit(other, targetLayer);
        if (unit)
        {
            isHit = true;
            ProjectileKit.Damage(unit!, damage, playerCommonView);
            if (unit!.attackPoint) Transform.SetParent(unit.attackPoint);
            ProjectileKit.Kinematic(bulletRb, true);
            ResetAndRestock(false);
        }
        else if (ProjectileKit.IsOnLayer(other, GameLayers.Ground))
        {
            isHitGround = true;
            ProjectileKit.Still(bulletRb);
            ResetAndRestock(true);
        }
    }

    public void ResetAndRestock(bool isInstandRestock)
    {
        if (isInstandRestock)
        {
            StopCoroutine(bulletPullCo);
            bulletPullCo = null;
            ProjectileKit.Restock(GameObject);
        }
        else if (GameObject.ActiveInHierarchy)
        {
            bulletPullCo = Pause.Start(ref pullPause, this, isHit ? StuckTime : MissTime, static b => ((BlasticaBulletHandler)b).PullNow());
        }
    }

    /// <summary>The stuck shot and a missed one both wait 2 s.</summary>
    public IEnumerator WaitToAddPull()
    {
        yield return Waits.For(isHit ? StuckTime : MissTime);
        PullNow();
    }

    private void PullNow()
    {
        bulletPullCo = null;
        ProjectileKit.Restock(GameObject);
    }
}
