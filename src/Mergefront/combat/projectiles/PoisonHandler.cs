using System.Collections;
using System.Numerics;
using Mergefront.Engine;
using Mergefront.Engine.Physics;
using Mergefront.Engine.Routines;

namespace Mergefront;

/// <summary>A lobbed poison blob: flies the arc to its target's point and bursts on the first enemy it touches.</summary>
public sealed class PoisonHandler : Behaviour, IArcFlier
{
    public const float LaunchScale = 11f;
    public const float BurstScale = 0.55f;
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
        if (!target || !target!.attackPoint) { ResetAndRestock(true); return; }
        var start = Transform.Position;
        var end = target.attackPoint!.Position;
        path.Begin(this);
        ArcFlight.Start(ref arcFlight, this, this, Transform, start, end, Vector3.Distance(start, end) / divTime, curve, true);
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

    // a miss falls on under gravity, still able to strike, until it lands or its time is up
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
            ProjectileKit.Burst(SharedBurst.Poison, ProjectileKit.AttackPointOf(unit!), BurstScale);
            ProjectileKit.Damage(unit!, damage, playerCommonView);
            ProjectileKit.Kinematic(bulletRb, true);
            ResetAndRestock(true);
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
            bulletPullCo = Pause.Start(ref pullPause, this, MissTime, static b => ((PoisonHandler)b).PullNow());
        }
    }

    public IEnumerator WaitToAddPull()
    {
        yield return Waits.For(MissTime);
        PullNow();
    }

    private void PullNow()
    {
        bulletPullCo = null;
        ProjectileKit.Restock(GameObject);
    }
}
