namespace Mergefront.Combat;

/// <summary>The blast rider's small lobbed shot: no burst; it stays stuck in the enemy it strikes for 2 s.</summary>
public sealed class BlasticaBulletHandler : LobbedProjectile
{
    public const float LaunchScale = 0.36f;
    public const float StuckTime = 2f;
    public const float MissTime = 2f;
    public const float MissPush = 17f;

    private protected override float LaunchSize => LaunchScale;
    private protected override bool GenerationalDamage => true;
    private protected override bool TurnsToAngle => false;
    private protected override bool Sticks => true;

    // the stuck shot and a missed one both wait 2 s
    private protected override float PullDelay => isHit ? StuckTime : MissTime;
    private protected override void Missed() => FallOn(MissPush);

    /// <summary>Throws the shot at <paramref name="targetCView"/>; it takes no angle.</summary>
    public void ShootTheBullet(CommonView targetCView) => ShootTheBullet(targetCView, 0f);
}
