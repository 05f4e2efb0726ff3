using Mergefront.Engine.Particles;
using Mergefront.Presentation;

namespace Mergefront.Combat;

/// <summary>
/// The griffin rider's hammer: spins along the arc to its target's point with a trail, and
/// strikes the first enemy it touches with a thunder burst.
/// </summary>
public sealed class HammerHandler : LobbedProjectile
{
    public const float LaunchScale = 11f;
    public const float BurstScale = 0.55f;
    public const float MissTime = 2f;
    public const float MissPush = 17f;

    public ParticleSystem? bulletTrailParticle;
    public YRotation? rot;

    private protected override float LaunchSize => LaunchScale;
    private protected override bool TurnsToAngle => false;
    private protected override bool FacesArc => false;
    private protected override float PullDelay => MissTime;
    private protected override void Missed() => FallOn(MissPush);

    private protected override void Burst(CommonView unit)
        => ProjectileKit.Burst(SharedBurst.Thunder, ProjectileKit.AttackPointOf(unit), BurstScale);

    /// <summary>Throws the hammer at <paramref name="targetCView"/>; the hammer spins, so it takes no angle.</summary>
    public void ShootTheBullet(CommonView targetCView) => ShootTheBullet(targetCView, 0f);

    private protected override void Readied()
    {
        Spin(false);
        Trail(false);
    }

    private protected override void Launched()
    {
        Trail(true);
        Spin(true);
    }

    private protected override void BeforeImpact() => Spin(false);
    private protected override void AfterImpact() => Trail(false);

    private void Spin(bool on)
    {
        if (rot) rot.Enabled = on;
    }

    private void Trail(bool on)
    {
        if (!bulletTrailParticle) return;
        bulletTrailParticle.GameObject.SetActive(on);
        if (on) bulletTrailParticle.Play();
        else bulletTrailParticle.Stop(true);
    }
}
