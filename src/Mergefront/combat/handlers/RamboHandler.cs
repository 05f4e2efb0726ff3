using Mergefront.Army;
using Mergefront.Engine;
using Mergefront.Engine.Particles;
using Mergefront.Engine.Routines;

namespace Mergefront.Combat;

/// <summary>
/// The commando's machine gun: every attack moment fires one bullet at once; the first shot of a
/// burst starts a one-second timer, after which the muzzle flash stops and the attack ends. Shots
/// within that second add bullets to the same burst.
/// </summary>
public sealed class RamboHandler : ShooterHandler<BulletHandler>
{
    public const string PoolTag = "rambo";
    /// <summary>How long a burst lasts from its first shot.</summary>
    public const float BurstTime = 1f;

    private protected override AttackType Kind => AttackType.rambo;
    private protected override void Attach(AttackHandler controller) => controller.ramboHandler = this;
    private protected override string? ShotTag => PoolTag;

    public ParticleSystem? weaponParticle;
    /// <summary>A burst timer is running.</summary>
    public bool isShooting;

    [NonSerialized] private DelayedCall? burstTimer;

    /// <summary>One shot at once; the first shot of a burst also starts the burst's timer.</summary>
    public override void Shoot(CommonView target, float waitDelta)
    {
        var unit = WeaponKit.UnitOf(attackHandler);
        targetOpponent = target;
        var b = WeaponKit.Fetch(orgBullet);
        if (unit && b)
        {
            var shot = shootedBullet = Seat(b!, unit!);
            WeaponKit.TurnUnit(unit);
            var first = WeaponKit.FirstOpponent(unit);
            shot.GameObject.SetActive(true);
            WeaponKit.Play(weaponParticle);
            shot.ShootTheBullet(first);
        }
        // a timer that could not start (the commando is switched off) leaves the burst unopened
        if (!isShooting && DelayedCall.Start(ref burstTimer, this, BurstTime, static h => ((RamboHandler)h).BurstOver()).IsRunning)
            isShooting = true;
    }

    private void BurstOver()
    {
        if (weaponParticle) weaponParticle.Stop();
        Done(false, false);
        isShooting = false;
    }
}
