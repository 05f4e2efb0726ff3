using System.Numerics;
using Mergefront.Engine;
using Mergefront.Engine.Particles;
using Mergefront.Engine.Physics;
using Mergefront.Engine.Rendering;

namespace Mergefront;

/// <summary>
/// The gun of a flier that shoots at the ground, the fighter jet's and the helicopter's: every
/// attack moment fires one shot at the ground where the first opponent stands, whose blast hurts
/// every enemy there, and ends the attack at once on a random opponent. When the fight starts the
/// flier's body takes off. Each flier says only its pool tag, its attack type and how it climbs.
/// </summary>
public abstract class AirGunHandler : Behaviour
{
    public float bulletSpeed = 3f;
    public AttackHandler? attackHandler;
    public CommonView? targetOpponent;
    public FighterJetBulletHandler? orgBullet;
    public FighterJetBulletHandler? shootedBullet;
    public Collider? weapon;
    public Rigidbody? weaponRb;
    public Transform? bulletHolder;
    /// <summary>Muzzle flashes; the first one plays with every shot.</summary>
    public List<ParticleSystem> weaponParticle = new();
    public MinMaxColor playerWeaponGradient, opponentWeaponGradient;
    public GameObject? weaponHithEffect;
    public Material? playerMat, opponentMat;
    public ParticleSystem? hitParticle;
    public Vector3 bulletDefaultPos;
    public Quaternion bulletDefaultRotation = Quaternion.Identity;
    /// <summary>The engine flames.</summary>
    public ParticleSystem[] jetFlame = [];

    // only the game's own fliers stand on it
    private protected AirGunHandler() { }

    /// <summary>Tag of the flier's shots in the pool.</summary>
    private protected abstract string ShotTag { get; }

    /// <summary>The attack type the flier's fighter takes.</summary>
    private protected abstract AttackType Kind { get; }

    /// <summary>Local height the body climbs to at take-off.</summary>
    private protected abstract float ClimbHeight { get; }

    /// <summary>The body's lean while it climbs.</summary>
    private protected abstract Vector3 ClimbLean { get; }

    /// <summary>The body's pose once it levels out.</summary>
    private protected abstract Vector3 LevelPose { get; }

    public void InitializeWeapon(AttackHandler acHnadler)
    {
        attackHandler = acHnadler;
        if (acHnadler.playerCommonView) acHnadler.playerCommonView!.thisUnitAttackType = Kind;
    }

    protected override void OnEnable() => LevelController.OnGamePlayStart += OnFightStart;

    protected override void OnDisable() => LevelController.OnGamePlayStart -= OnFightStart;

    protected override void Start()
    {
        WeaponKit.RestWeapon(weapon, weaponRb);
        ThrowKit.ReadyTemplate(this, orgBullet, ShotTag, ref bulletDefaultPos, ref bulletDefaultRotation);
        WeaponKit.IdleFlames(jetFlame);
    }

    /// <summary>The fight starts: full thrust, and the visible body climbs to its flying height.</summary>
    private void OnFightStart()
    {
        WeaponKit.ThrustFlames(jetFlame);
        WeaponKit.TakeOff(WeaponKit.FlyingBody(GetComponent<CommonView>()), ClimbLean, LevelPose, ClimbHeight);
    }

    /// <summary>One shot at the ground under the first opponent; the attack ends at once.</summary>
    public void Shoot(CommonView target, float waitDelta)
    {
        var unit = WeaponKit.UnitOf(attackHandler);
        var b = WeaponKit.Fetch(orgBullet);
        if (unit && b)
        {
            b!.InitializeBullet(unit!);
            WeaponKit.Seat(b, bulletHolder, bulletDefaultPos, bulletDefaultRotation);
            shootedBullet = b;
            targetOpponent = target;
            WeaponKit.TurnUnit(unit);
            b.GameObject.SetActive(true);
            if (weaponParticle.Count > 0) WeaponKit.Play(weaponParticle[0]);
            var first = WeaponKit.FirstOpponent(unit);
            if (first) b.ShootTheBullet(first!.Transform.Position);
        }
        if (attackHandler) attackHandler!.ShootDone(false, true);
    }

    public void PlayHitParticle() { }
}
