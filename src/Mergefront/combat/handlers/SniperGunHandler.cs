using System.Collections;
using System.Numerics;
using Mergefront.Engine;
using Mergefront.Engine.Particles;
using Mergefront.Engine.Physics;
using Mergefront.Engine.Rendering;
using Mergefront.Engine.Routines;

namespace Mergefront;

/// <summary>
/// The sniper's rifle: its shot is delayed by the attack controller's wait; only then, and only
/// with an opponent left, a bullet is loaded and fired at the nearest opponent. The attack ends
/// 0.7 s later on a random opponent.
/// </summary>
public sealed class SniperGunHandler : ShooterHandler<BulletHandler>
{
    public const string PoolTag = "sniperGun";
    public const float EndPause = 0.7f;

    private protected override AttackType Kind => AttackType.sniperGun;
    private protected override void Attach(AttackHandler controller) => controller.sniperGunHandler = this;
    private protected override string? ShotTag => PoolTag;

    public ParticleSystem? weaponParticle;

    private static readonly WaitForSeconds endPause = new(EndPause);
    [NonSerialized] private TimedShot? shot;

    /// <summary>One attack; the attack controller starts the delayed shot itself, this does the same.</summary>
    public override void Shoot(CommonView target, float waitDelta)
    {
        targetOpponent = target;
        TimedShot.Start(ref shot, this, null, waitDelta, endPause,
            static (h, _) => ((SniperGunHandler)h).Fire(), static h => ((SniperGunHandler)h).End());
    }

    /// <summary>Loads and fires at the nearest opponent if one is left; false when the attack stops here.</summary>
    private bool Fire()
    {
        var unit = WeaponKit.UnitOf(attackHandler);
        if (!WeaponKit.IsLive(targetOpponent)) WeaponKit.RetargetNearest(unit);
        if (!unit || unit!.isDead) return false;
        var first = WeaponKit.FirstOpponent(unit);
        if (first)
        {
            var b = WeaponKit.Fetch(orgBullet);
            if (b)
            {
                b!.InitializeBullet(unit);
                WeaponKit.Seat(b, bulletHolder, bulletDefaultPos, bulletDefaultRotation);
                shootedBullet = b;
                WeaponKit.TurnUnit(unit);
                b.GameObject.SetActive(true);
                WeaponKit.Play(weaponParticle);
                b.ShootTheBullet(first);
            }
        }
        return true;
    }

    private void End()
    {
        Done(false, true);
    }

}
