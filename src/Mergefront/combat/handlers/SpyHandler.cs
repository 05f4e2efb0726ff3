using Mergefront.Army;

namespace Mergefront.Combat;

/// <summary>
/// The spy's silenced pistol: every attack moment loads one bullet; after the wait it turns the
/// spy to the nearest opponent, fires, and 0.7 s later ends the attack on a random opponent.
/// </summary>
public sealed class SpyHandler : PistolHandler
{
    public const string PoolTag = "spy";

    private protected override AttackType Kind => AttackType.spy;
    private protected override void Attach(AttackHandler controller) => controller.spyHandler = this;
    private protected override string? ShotTag => PoolTag;

    public override void Shoot(CommonView target, float waitDelta)
    {
        Load();
        targetOpponent = target;
        FireAfter(waitDelta, shootedBullet);
    }

    private protected override bool Fire(BulletHandler? bullet) => FireAtFirst(bullet);
}
