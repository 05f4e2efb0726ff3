using System.Collections;
using System.Numerics;
using Mergefront.Engine;
using Mergefront.Engine.Particles;
using Mergefront.Engine.Physics;
using Mergefront.Engine.Routines;
using Mergefront.Engine.Tweens;

namespace Mergefront;

/// <summary>
/// The riot policeman's pistol: every attack moment loads one bullet, turns the policeman
/// towards the nearest opponent over a tenth of a second, fires, and ends the attack 0.7 s later.
/// </summary>
public sealed class RiotPoliceHandler : ShooterHandler<BulletHandler>
{
    public const string PoolTag = "riotPolice";
    /// <summary>Pause after a shot before the attack ends.</summary>
    public const float EndPause = 0.7f;
    /// <summary>How long the policeman takes to turn to its target when it fires.</summary>
    public const float TurnTime = 0.1f;

    private protected override AttackType Kind => AttackType.riotPolice;
    private protected override void Attach(AttackHandler controller) => controller.riotPoliceHandler = this;
    private protected override string? ShotTag => PoolTag;

    public ParticleSystem? weaponParticle;
    public Quaternion rotCal = Quaternion.Identity;

    private static readonly WaitForSeconds endPause = new(EndPause);
    [NonSerialized] private TimedShot? shot;

    /// <summary>One attack: loads a bullet now and fires it after <paramref name="waitDelta"/> seconds.</summary>
    public override void Shoot(CommonView target, float waitDelta)
    {
        Load();
        targetOpponent = target;
        TimedShot.Start(ref shot, this, shootedBullet, waitDelta, endPause,
            static (h, bullet) => ((RiotPoliceHandler)h).Fire((BulletHandler?)bullet), static h => ((RiotPoliceHandler)h).End());
    }

    /// <summary>The shot itself, with the bullet its attack loaded; false when the attack stops here.</summary>
    private bool Fire(BulletHandler? bullet)
    {
        var unit = WeaponKit.UnitOf(attackHandler);
        if (!WeaponKit.IsLive(targetOpponent)) WeaponKit.RetargetNearest(unit);
        if (!unit || unit!.isDead || !bullet) return false;
        var first = WeaponKit.FirstOpponent(unit);
        if (first)
        {
            rotCal = WeaponKit.FacingYaw(unit.Transform, first!.Transform.Position);
            RotationTween.Start(unit.Transform, rotCal, TurnTime);
            bullet!.GameObject.SetActive(true);
            WeaponKit.Play(weaponParticle);
            bullet.ShootTheBullet(first);
        }
        return true;
    }

    private void End()
    {
        Done(false, false);
    }

}
