namespace Mergefront.Combat;

/// <summary>A lobbed poison blob: flies the arc to its target's point and bursts on the first enemy it touches.</summary>
public sealed class PoisonHandler : LobbedProjectile
{
    public const float LaunchScale = 11f;
    public const float BurstScale = 0.55f;
    public const float MissTime = 2f;
    public const float MissPush = 17f;

    private protected override float LaunchSize => LaunchScale;
    private protected override bool GenerationalDamage => true;
    private protected override float PullDelay => MissTime;
    private protected override void Missed() => FallOn(MissPush);

    private protected override void Burst(CommonView unit)
        => ProjectileKit.Burst(SharedBurst.Poison, ProjectileKit.AttackPointOf(unit), BurstScale);
}
