using System.Numerics;
using Mergefront.Army;
using Mergefront.Core;
using Mergefront.Engine.Animation;
using Mergefront.Engine.Particles;

namespace Mergefront.Combat;

/// <summary>
/// The pterosaur's poison: the release event gathers a poison blob, the attack event spits it at
/// the nearest opponent, turning to the nearest at every throw. When the fight starts the
/// pterosaur takes its flying animations and climbs into the air.
/// </summary>
public sealed class PterodactyHandler : ThrowerHandler<PoisonHandler>
{
    /// <summary>Size of the projectile in the hand, of its template's.</summary>
    public const float HeldScale = 0.15f;
    /// <summary>Local height the body climbs to at take-off.</summary>
    public const float FlightHeight = 3f;
    public static readonly Vector3 TakeOffLean = new(40f, 0f, 0f), FlightPose = new(0f, 0f, 0f);

    private protected override AttackType Kind => AttackType.pterodactyl;
    private protected override void Attach(AttackHandler controller) => controller.pterodactyHandler = this;
    private protected override float HandScale => HeldScale;
    private protected override bool RetargetsEveryThrow => true;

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
        var anim = unit ? unit.anim : null;
        if (anim && animForGamePlay is not null) anim.Controller = animForGamePlay;
        WeaponKit.ThrustFlames(jetFlame);
        WeaponKit.TakeOff(WeaponKit.FlyingBody(unit), TakeOffLean, FlightPose, FlightHeight);
    }

    protected override void Start()
    {
        base.Start();
        WeaponKit.IdleFlames(jetFlame);
    }
}
