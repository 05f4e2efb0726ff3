using System.Collections;
using System.Numerics;
using Mergefront.Engine;
using Mergefront.Engine.Particles;
using Mergefront.Engine.Physics;
using Mergefront.Engine.Routines;

namespace Mergefront;

/// <summary>A shotgun pellet: flies straight along a given direction and hits the first enemy it touches.</summary>
public sealed class ShotGunBulletHandler : Behaviour
{
    public const float MissTime = 2f;

    public CommonView? playerCommonView;
    public bool isHit;
    public bool isShoot;
    public Rigidbody? bulletRb;
    public float damage;
    public int targetLayer = GameLayers.Player;
    [NonSerialized] public Routine? bulletPullCo;
    [NonSerialized] private Pause? pullPause;

    public float bulletSpeed = 5f;
    public bool isHitGround;
    public ParticleSystem? hitParticle;
    public Transform? bulletMesh;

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
    }

    public void ShootTheBullet(Vector3 direction)
    {
        GameObject.SetActive(true);
        isHitGround = false;
        Transform.SetParent(null);
        isShoot = true;
        ProjectileKit.Kinematic(bulletRb, false);
        if (bulletMesh && direction.LengthSquared() > 1e-12f) bulletMesh!.Rotation = Quat.LookRotation(direction, Vector3.UnitY);
        if (bulletRb) bulletRb!.Velocity = Mathf.Normalized(direction) * bulletSpeed;
        path.Begin(this);
        ResetAndRestock(false);
    }

    // the physics looks at the whole way the shot flies in a step, not just where it is after it
    protected override void FixedUpdate()
    {
        if (isShoot && bulletRb) path.CoverVelocity(Transform, bulletRb!.Velocity);
    }

    protected override void OnTriggerEnter(Collider other) => Contact(other);
    protected override void OnTriggerStay(Collider other) => Contact(other);

    private void Contact(Collider other)
    {
        if (isHit) return;
        var unit = ProjectileKit.StruckUnit(other, targetLayer);
        if (unit)
        {
            isHit = true;
            var at = unit!.attackPoint ? unit.attackPoint!.Position : unit.Transform.Position;
            ProjectileKit.PlayOwn(hitParticle, at, null);
            ProjectileKit.Damage(unit, damage, playerCommonView);
            if (unit.attackPoint) Transform.SetParent(unit.attackPoint);
            ProjectileKit.Kinematic(bulletRb, true);
            ResetAndRestock(true);
        }
        else if (ProjectileKit.IsOnLayer(other, GameLayers.BulletStop))
        {
            isHitGround = true;
            ProjectileKit.Still(bulletRb);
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
            bulletPullCo = Pause.Start(ref pullPause, this, MissTime, static b => ((ShotGunBulletHandler)b).PullNow());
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
