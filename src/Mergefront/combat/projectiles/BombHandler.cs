namespace Mergefront.Combat;

/// <summary>A lobbed bomb: flies the arc to its target's point and explodes on the first enemy it touches.</summary>
public sealed class BombHandler : LobbedProjectile
{
    public const float LaunchScale = 11f;
    public const float BurstScale = 0.55f;
    public const float MissTime = 2f;
    public const float MissPush = 17f;

    private protected override float LaunchSize => LaunchScale;
    private protected override float PullDelay => MissTime;
    private protected override void Missed() => FallOn(MissPush);

    private protected override void Burst(CommonView unit)
        => ProjectileKit.Burst(SharedBurst.SmallExplosion, ProjectileKit.AttackPointOf(unit), BurstScale);
}
