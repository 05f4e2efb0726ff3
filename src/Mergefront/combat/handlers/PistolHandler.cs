using Mergefront.Engine.Particles;
using Mergefront.Engine.Routines;

namespace Mergefront.Combat;

/// <summary>
/// A gun with a timed shot, the riot policeman's, the spy's, the sniper's and the hero's: every
/// attack moment may load a bullet at once, the shot itself comes after the attack controller's
/// wait (with the bullet this attack loaded, whatever later attacks load), and the attack ends
/// 0.7 s after the shot. Each kind says when it loads, how it fires and how the attack ends.
/// </summary>
public abstract class PistolHandler : ShooterHandler<BulletHandler>
{
    /// <summary>Pause after a shot before the attack ends.</summary>
    public const float EndPause = 0.7f;

    public ParticleSystem? weaponParticle;

    private static readonly WaitForSeconds endPause = new(EndPause);
    [NonSerialized] private TimedShot? shot;

    private protected PistolHandler() { }

    /// <summary>The attack ends on a random opponent rather than the nearest.</summary>
    private protected virtual bool EndsOnRandom => true;

    /// <summary>Starts the timed shot: <see cref="Fire"/> after <paramref name="waitDelta"/> with <paramref name="load"/>, then the pause and the end.</summary>
    private protected void FireAfter(float waitDelta, BulletHandler? load)
        => TimedShot.Start(ref shot, this, load, waitDelta, endPause,
            static (h, bullet) => ((PistolHandler)h).Fire((BulletHandler?)bullet), static h => ((PistolHandler)h).Done(false, ((PistolHandler)h).EndsOnRandom));

    internal override void ReadyForFight()
    {
        base.ReadyForFight();
        TimedShot.Prepare(ref shot, this);
    }

    /// <summary>The shot itself, with the bullet its attack loaded; false when the attack stops here.</summary>
    private protected abstract bool Fire(BulletHandler? bullet);

    /// <summary>
    /// The common shot: with the given target fallen the fighter retargets the nearest; alive and
    /// with a bullet it turns to the first opponent (<see cref="TurnTo"/>) and fires at it.
    /// </summary>
    private protected bool FireAtFirst(BulletHandler? bullet)
    {
        var unit = WeaponKit.UnitOf(attackHandler);
        if (!WeaponKit.IsLive(targetOpponent)) WeaponKit.RetargetNearest(unit);
        if (!unit || unit.isDead || !bullet) return false;
        var first = WeaponKit.FirstOpponent(unit);
        if (first)
        {
            TurnTo(unit, first!);
            bullet.GameObject.SetActive(true);
            WeaponKit.Play(weaponParticle);
            bullet.ShootTheBullet(first);
        }
        return true;
    }

    /// <summary>How the fighter faces its first opponent when it fires: at once, unless the kind says otherwise.</summary>
    private protected virtual void TurnTo(CommonView unit, CommonView first) => WeaponKit.TurnUnit(unit);
}
