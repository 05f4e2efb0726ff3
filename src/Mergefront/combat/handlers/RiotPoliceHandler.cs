using System.Numerics;
using Mergefront.Army;
using Mergefront.Engine.Tweens;

namespace Mergefront.Combat;

/// <summary>
/// The riot policeman's pistol: every attack moment loads one bullet, turns the policeman
/// towards the nearest opponent over a tenth of a second, fires, and ends the attack 0.7 s later.
/// </summary>
public sealed class RiotPoliceHandler : PistolHandler
{
    public const string PoolTag = "riotPolice";
    /// <summary>How long the policeman takes to turn to its target when it fires.</summary>
    public const float TurnTime = 0.1f;

    public Quaternion rotCal = Quaternion.Identity;

    private protected override AttackType Kind => AttackType.riotPolice;
    private protected override void Attach(AttackHandler controller) => controller.riotPoliceHandler = this;
    private protected override string? ShotTag => PoolTag;
    private protected override bool EndsOnRandom => false;

    /// <summary>One attack: loads a bullet now and fires it after <paramref name="waitDelta"/> seconds.</summary>
    public override void Shoot(CommonView target, float waitDelta)
    {
        Load();
        targetOpponent = target;
        FireAfter(waitDelta, shootedBullet);
    }

    private protected override bool Fire(BulletHandler? bullet) => FireAtFirst(bullet);

    private protected override void TurnTo(CommonView unit, CommonView first)
    {
        rotCal = WeaponKit.FacingYaw(unit.Transform, first.Transform.Position);
        RotationTween.Start(unit.Transform, rotCal, TurnTime);
    }
}
