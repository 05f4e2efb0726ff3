using System.Numerics;
using Mergefront.Engine;
using Mergefront.Engine.Particles;
using Mergefront.Engine.Physics;
using Mergefront.Engine.Rendering;

namespace Mergefront;

/// <summary>
/// The helicopter's gun: every attack moment fires one shot at the ground where the first
/// opponent stands, whose blast hurts every enemy there, and ends the attack at once on a random
/// opponent. When the fight starts the helicopter's body takes off.
/// </summary>
public sealed class HelecopterHandler : Behaviour
{
    public const string PoolTag = "helecopter";
    /// <summary>Local height the body climbs to at take-off.</summary>
    public const float FlightHeight = 3f;
    /// <summary>
    /// The body leans 40° nose up while it climbs, then levels out. Our models face their body's
    /// forward axis, so these poses carry no half turn about the vertical axis.
    /// </summary>
    public static readonly Vector3 TakeOffLean = new(-40f, 0f, 0f), FlightPose = new(0f, 0f, 0f);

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

    public void InitializeWeapon(AttackHandler acHnadler)
    {
        attackHandler = acHnadler;
        if (acHnadler.playerCommonView) acHnadler.playerCommonView!.thisUnitAttackType = AttackType.helecopter;
    }

    protected override void OnEnable() => LevelController.OnGamePlayStart += OnFightStart;

    protected override void OnDisable() => LevelController.OnGamePlayStart -= OnFightStart;

    protected override void Start()
    {
        WeaponKit.RestWeapon(weapon, weaponRb);
        if (orgBullet)
        {
            var unit = GetComponent<CommonView>()!;
            bulletDefaultPos = orgBullet!.Transform.LocalPosition;
            bulletDefaultRotation = orgBullet.Transform.LocalRotation;
            orgBullet.InitializeBullet(unit);
            orgBullet.Tag = PoolTag;
            orgBullet.damage = WeaponKit.GenerationalDamage(unit, orgBullet.damage);
            orgBullet.bulletSpeed = WeaponKit.SheetBulletSpeed(unit, orgBullet.bulletSpeed);
        }
        WeaponKit.IdleFlames(jetFlame);
    }

    /// <summary>The fight starts: full thrust, and the visible body climbs to its flying height.</summary>
    private void OnFightStart()
    {
        WeaponKit.ThrustFlames(jetFlame);
        WeaponKit.TakeOff(WeaponKit.FlyingBody(GetComponent<CommonView>()), TakeOffLean, FlightPose, FlightHeight);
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
