using System.Numerics;
using Mergefront.Army;
using Mergefront.Engine;
using Mergefront.Engine.Particles;
using Mergefront.Engine.Routines;
using Mergefront.Engine.Services;

namespace Mergefront.Combat;

/// <summary>
/// The jeep's machine gun: every attack moment fires a burst of five shells a tenth of a second
/// apart at the nearest opponent, each from a slightly different spot across the muzzle, and then
/// ends the attack on a random opponent. A burst stops early when no opponent is left.
/// </summary>
public sealed class JeepHandler : ShooterHandler<TankBulletHandler>
{
    public const string PoolTag = "jeep";
    public const int BurstShells = 5;
    /// <summary>Pause after each shell of a burst.</summary>
    public const float ShellGap = 0.1f;
    /// <summary>A shell leaves within ±this of the muzzle's x.</summary>
    public const float MuzzleSpread = 0.1f;

    private protected override AttackType Kind => AttackType.jeep;
    private protected override void Attach(AttackHandler controller) => controller.jeepHandler = this;
    private protected override string? ShotTag => PoolTag;

    public ParticleSystem? weaponParticle;

    private static readonly WaitForSeconds shellGap = new(ShellGap);
    [NonSerialized] private Burst? burst;

    /// <summary>One attack: a burst of five shells; the wait plays no part.</summary>
    public override void Shoot(CommonView target, float waitDelta)
    {
        targetOpponent = target;
        Burst.Start(ref burst, this);
    }

    /// <summary>Turns to the nearest opponent at the start of a burst; the jeep, or null when it has fallen.</summary>
    private CommonView? Aim()
    {
        var unit = WeaponKit.UnitOf(attackHandler);
        WeaponKit.RetargetNearest(unit);
        return !unit || unit.isDead ? null : unit;
    }

    /// <summary>One shell of a burst, at the first opponent; <paramref name="target"/> is the burst's target.</summary>
    private void FireShell(CommonView unit, CommonView? target)
    {
        var b = WeaponKit.Fetch(orgBullet);
        if (!b) return;
        b.InitializeBullet(unit);
        float x = Rng.Range(bulletDefaultPos.X - MuzzleSpread, bulletDefaultPos.X + MuzzleSpread);
        WeaponKit.Seat(b, bulletHolder, new Vector3(x, 0f, 0f), bulletDefaultRotation);
        shootedBullet = b;
        targetOpponent = target;
        WeaponKit.TurnTurret(unit, weapon);
        b.GameObject.SetActive(true);
        WeaponKit.Play(weaponParticle);
        b.ShootTheBullet(unit.targetOpponentList[0]);
    }

    /// <summary>
    /// The burst, as a body the jeep starts again for every attack: it turns to the nearest
    /// opponent, then fires a shell every 0.1 s while opponents are left, five at most, and ends
    /// the attack on a random opponent; a jeep that has fallen ends nothing.
    /// </summary>
    private sealed class Burst : RoutineBody
    {
        private static readonly Func<Burst> make = static () => new Burst();
        private JeepHandler jeep = null!;
        private CommonView? unit, target;
        private int shot;

        public static void Start(ref Burst? slot, JeepHandler jeep)
        {
            var b = Take(ref slot, make);
            b.jeep = jeep;
            b.Run(jeep);
        }

        protected override bool Next(out object? wait)
        {
            wait = null;
            if (stage == 0)
            {
                stage = 1;
                target = jeep.targetOpponent;
                unit = jeep.Aim();
                if (!unit) return Done();
                if (unit.targetOpponentList.Count == 0) return Ended();
                shot = 0;
            }
            if (shot >= BurstShells || unit!.targetOpponentList.Count == 0) return Ended();
            jeep.FireShell(unit, target);
            shot++;
            wait = shellGap;
            return true;
        }

        private bool Ended()
        {
            jeep.End();
            return Done();
        }

        private bool Done()
        {
            unit = target = null;
            return false;
        }
    }

    private void End() => Done(false, true);
}
