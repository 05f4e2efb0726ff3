using System.Numerics;
using Mergefront.Core;
using Mergefront.Engine;
using Mergefront.Engine.Particles;

namespace Mergefront.Combat;

/// <summary>
/// The gun of a flier that shoots at the ground, the fighter jet's and the helicopter's: every
/// attack moment fires one shot at the ground where the first opponent stands (at the body of one
/// that flies), whose blast hurts every enemy there, and ends the attack at once on a random opponent. When the fight starts the
/// flier's body takes off. Each flier says only its pool tag, its attack type and how it climbs.
/// </summary>
public abstract class AirGunHandler : ShooterHandler<FighterJetBulletHandler>
{
    /// <summary>Muzzle flashes; the first one plays with every shot.</summary>
    public List<ParticleSystem> weaponParticle = new();
    /// <summary>The engine flames.</summary>
    public ParticleSystem[] jetFlame = [];

    // only the game's own fliers stand on it
    private protected AirGunHandler() { }

    /// <summary>Local height the body climbs to at take-off.</summary>
    private protected abstract float ClimbHeight { get; }

    /// <summary>The body's lean while it climbs.</summary>
    private protected abstract Vector3 ClimbLean { get; }

    /// <summary>The body's pose once it levels out.</summary>
    private protected abstract Vector3 LevelPose { get; }

    protected override void OnEnable() => LevelController.OnGamePlayStart += OnFightStart;

    protected override void OnDisable() => LevelController.OnGamePlayStart -= OnFightStart;

    protected override void Start()
    {
        base.Start();
        WeaponKit.IdleFlames(jetFlame);
    }

    /// <summary>The fight starts: full thrust, and the visible body climbs to its flying height.</summary>
    private void OnFightStart()
    {
        WeaponKit.ThrustFlames(jetFlame);
        WeaponKit.TakeOff(WeaponKit.FlyingBody(GetComponent<CommonView>()), ClimbLean, LevelPose, ClimbHeight);
    }

    /// <summary>One shot at the ground under the first opponent; the attack ends at once.</summary>
    public override void Shoot(CommonView target, float waitDelta)
    {
        var unit = WeaponKit.UnitOf(attackHandler);
        var b = WeaponKit.Fetch(orgBullet);
        if (unit && b)
        {
            shootedBullet = Seat(b!, unit!);
            targetOpponent = target;
            WeaponKit.TurnUnit(unit);
            b.GameObject.SetActive(true);
            if (weaponParticle.Count > 0) WeaponKit.Play(weaponParticle[0]);
            var first = WeaponKit.FirstOpponent(unit);
            if (first) b.ShootTheBullet(WeaponKit.PlaceOf(first!));
        }
        Done(false, true);
    }
}
