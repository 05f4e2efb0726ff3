using System.Collections;
using System.Numerics;
using Mergefront.Engine;
using Mergefront.Engine.Particles;
using Mergefront.Engine.Physics;
using Mergefront.Engine.Rendering;
using Mergefront.Engine.Routines;

namespace Mergefront;

/// <summary>
/// The spy's silenced pistol: every attack moment loads one bullet, turns the spy to the nearest
/// opponent, fires, and 0.7 s later ends the attack on a random opponent.
/// </summary>
public sealed class SpyHandler : ShooterHandler<BulletHandler>
{
    public const string PoolTag = "spy";
    public const float EndPause = 0.7f;

    private protected override AttackType Kind => AttackType.spy;
    private protected override void Attach(AttackHandler controller) => controller.spyHandler = this;
    private protected override string? ShotTag => PoolTag;

    public ParticleSystem? weaponParticle;

    private static readonly WaitForSeconds endPause = new(EndPause);
    [NonSerialized] private TimedShot? shot;

    public override void Shoot(CommonView target, float waitDelta)
    {
        Load();
        targetOpponent = target;
        TimedShot.Start(ref shot, this, shootedBullet, waitDelta, endPause,
            static (h, bullet) => ((SpyHandler)h).Fire((BulletHandler?)bullet), static h => ((SpyHandler)h).End());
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
            WeaponKit.TurnUnit(unit);
            bullet!.GameObject.SetActive(true);
            WeaponKit.Play(weaponParticle);
            bullet.ShootTheBullet(first);
        }
        return true;
    }

    private void End()
    {
        Done(false, true);
    }

}
