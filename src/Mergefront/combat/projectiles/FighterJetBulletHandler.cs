using System.Collections;
using System.Numerics;
using Mergefront.Engine;
using Mergefront.Engine.Particles;
using Mergefront.Engine.Physics;
using Mergefront.Engine.Routines;

namespace Mergefront;

/// <summary>
/// A shot of the fighter jet and the helicopter: flies straight at a point on the ground and,
/// where it lands, damages every enemy under it.
/// </summary>
public sealed class FighterJetBulletHandler : Behaviour
{
    public const float HitEffectScale = 0.6f;
    /// <summary>Wait of a delayed return; a shot is never given one at launch: it goes back by landing.</summary>
    public const float LostTime = 10f;

    public CommonView? playerCommonView;
    public bool isHit;
    public bool isShoot;
    public Rigidbody? bulletRb;
    public float damage;
    public int targetLayer = GameLayers.Player;
    [NonSerialized] public Routine? bulletPullCo;
    [NonSerialized] private Pause? pullPause;

    public Vector3 targetPos;
    public float bulletSpeed = 5f;
    public ParticleSystem? hitParticle;

    protected override void OnEnable() => bulletRb = ProjectileKit.BodyOf(this);

    public void InitializeBullet(CommonView cView)
    {
        playerCommonView = cView;
        GameObject.SetActive(false);
        isHit = false;
        isShoot = false;
        damage = ProjectileKit.DamageOf(cView, true);
        targetLayer = ProjectileKit.TargetLayerOf(cView);
    }

    public void ShootTheBullet(Vector3 target)
    {
        GameObject.SetActive(true);
        targetPos = target;
        Transform.SetParent(null);
        ProjectileKit.Kinematic(bulletRb, false);
        isShoot = true;
        var pos = Transform.Position;
        if ((target - pos).LengthSquared() > 1e-10f) Transform.Rotation = Quat.LookRotation(target - pos, Vector3.UnitY);
        if (bulletRb) bulletRb!.Velocity = ProjectileKit.VelocityTowards(pos, target, bulletSpeed);
    }

    protected override void OnTriggerEnter(Collider other) => Contact(other);
    protected override void OnTriggerStay(Collider other) => Contact(other);

    private void Contact(Collider other)
    {
        if (isHit || !isShoot) return;
        if (!ProjectileKit.IsOnLayer(other, GameLayers.Ground)) return;
        isHit = true;
        ProjectileKit.PlayOwn(hitParticle, targetPos, HitEffectScale);
        DoCast();
    }

    /// <summary>The splash: every enemy under the shot loses its damage; then the shot goes back to the pool.</summary>
    public void DoCast()
    {
        ProjectileKit.Splash(Transform.Position, targetLayer, damage, playerCommonView);
        ResetAndRestock(true);
    }

    public void ResetAndRestock(bool isInstandRestock)
    {
        isHit = false;
        isShoot = false;
        if (isInstandRestock)
        {
            StopCoroutine(bulletPullCo);
            bulletPullCo = null;
            ProjectileKit.Restock(GameObject);
        }
        else if (GameObject.ActiveInHierarchy)
        {
            bulletPullCo = Pause.Start(ref pullPause, this, LostTime, static b => ((FighterJetBulletHandler)b).PullNow());
        }
    }

    public IEnumerator WaitToAddPull()
    {
        yield return Waits.For(LostTime);
        PullNow();
    }

    private void PullNow()
    {
        bulletPullCo = null;
        ProjectileKit.Restock(GameObject);
    }
}
