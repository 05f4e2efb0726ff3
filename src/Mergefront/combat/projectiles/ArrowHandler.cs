namespace Mergefront.Combat;

/// <summary>
/// An arrow: flies a curved path to the point its target occupied when it was loosed, sticks in
/// the first enemy it touches and goes back to the pool 0.3 s later.
/// </summary>
public sealed class ArrowHandler : LobbedProjectile
{
    public const float StuckTime = 0.3f;
    public const float LaunchScale = 11f;

    private protected override float LaunchSize => LaunchScale;
    private protected override bool GenerationalDamage => true;
    private protected override bool Sticks => true;
    private protected override float PullDelay => StuckTime;

    // an arrow that ends its arc without a strike goes back at once
    private protected override void Missed() => ResetAndRestock(true);
}
