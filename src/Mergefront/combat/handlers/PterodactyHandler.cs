using System.Numerics;
using Mergefront.Engine;
using Mergefront.Engine.Animation;
using Mergefront.Engine.Particles;
using Mergefront.Engine.Physics;
using Mergefront.Engine.Rendering;

namespace Mergefront;

/// <summary>
/// The pterosaur's poison: the release event gathers a poison blob, the attack event spits it at
/// the nearest opponent. The attack stays open until a blob kills. When the fight starts the
/// pterosaur takes its flying animations and climbs into the air.
/// </summary>
public sealed class PterodactyHandler : ThrowerHandler<PoisonHandler>
{
    /// <summary>Size of the projectile in the hand, of its template's.</summary>
    public const float HeldScale = 0.15f;
    /// <summary>Turn of the projectile's visible mesh about the vertical axis at launch.</summary>
    public const float ThrowAngle = 180f;
    /// <summary>Local height the body climbs to at take-off.</summary>
    public const float FlightHeight = 3f;
    public static readonly Vector3 TakeOffLean = new(40f, 0f, 0f), FlightPose = new(0f, 0f, 0f);

    private protected override AttackType Kind => AttackType.pterodactyl;
    private protected override void Attach(AttackHandler controller) => controller.pterodactyHandler = this;

    public List<ParticleSystem> weaponParticle = new();
    /// <summary>Damage of the old bite; the poison blobs carry the damage.</summary>
    public float damage = 30f;
    /// <summary>The engine-like flames of its flight.</summary>
    public ParticleSystem[] jetFlame = [];
    /// <summary>The animations it flies with during the battle.</summary>
    public AnimatorController? animForGamePlay;

    protected override void OnEnable() => LevelController.OnGamePlayStart += OnFightStart;

    protected override void OnDisable() => LevelController.OnGamePlayStart -= OnFightStart;

    /// <summary>The fight starts: flying animations, full flames, and the body climbs into the air.</summary>
    private void OnFightStart()
    {
        var unit = GetComponent<CommonView>();
        var anim = unit ? unit!.anim : null;
        if (anim && animForGamePlay is not null) anim!.Controller = animForGamePlay;
        WeaponKit.ThrustFlames(jetFlame);
        WeaponKit.TakeOff(WeaponKit.FlyingBody(unit), TakeOffLean, FlightPose, FlightHeight);
    }

    protected override void Start()
    {
        base.Start();
        WeaponKit.IdleFlames(jetFlame);
    }

    /// <summary>The release moment: a poison blob is taken from the pool unless one is already held.</summary>
    public override void SetTheArrow()
    {
        var unit = WeaponKit.UnitOf(attackHandler);
        if (!unit) return;
        ThrowKit.TakeInHand(unit!, ref shootedBullet, orgBullet, bulletHolder, bulletDefaultPos, bulletDefaultRotation, HeldScale, lookBack: true);
    }

    /// <summary>The attack moment: the held projectile flies at the nearest opponent. The attack stays open.</summary>
    public override void Shoot(CommonView target, float waitDelta)
    {
        var unit = WeaponKit.UnitOf(attackHandler);
        targetOpponent = target;
        WeaponKit.RetargetNearest(unit);
        ThrowKit.ThrowOrDrop(unit, ref shootedBullet, ThrowAngle);
    }

}
