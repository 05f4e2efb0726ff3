using System.Collections;
using System.Numerics;
using Mergefront.Engine;
using Mergefront.Engine.Physics;
using Mergefront.Engine.Routines;

namespace Mergefront;

/// <summary>
/// An arrow: flies a curved path to the point its target occupied when it was loosed, sticks in
/// the first enemy it touches and goes back to the pool 0.3 s later.
/// </summary>
public sealed class ArrowHandler : Behaviour, IArcFlier
{
    public const float StuckTime = 0.3f;
    public const float LaunchScale = 11f;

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

    public void ShootTheBullet(CommonView targetCView, float arrowAngle)
    {
        if (isShoot) return;
        GameObject.SetActive(true);
        isHitGround = false;
        Transform.SetParent(null);
        Transform.LocalScale = new Vector3(LaunchScale);
        if (targetCView) target = targetCView;
        isShoot = true;
        ProjectileKit.Kinematic(bulletRb, true);
        if (bulletMesh) bulletMesh!.Transform.LocalRotation = Quat.Euler(0f, arrowAngle, 0f);

        // nothing to aim at: the arrow has nowhere to go
        if (!target || !target!.attackPoint) { ResetAndRestock(true); return; }
        var start = Transform.Position;
        var end = target.attackPoint!.Position;
        float flight = Vector3.Distance(start, end) / divTime;
        path.Begin(this);
        ArcFlight.Start(ref arcFlight, this, this, Transform, start, end, flight, curve, true);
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
        ResetAndRestock(true);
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
            bulletPullCo = Pause.Start(ref pullPause, this, StuckTime, static b => ((ArrowHandler)b).PullNow());
        }
    }

    public IEnumerator WaitToAddPull()
    {
        yield return Waits.For(StuckTime);
        PullNow();
    }

    private void PullNow()
    {
        bulletPullCo = null;
        ProjectileKit.Restock(GameObject);
    }
}
