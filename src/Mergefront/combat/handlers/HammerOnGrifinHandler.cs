using System.Numerics;
using Mergefront.Army;
using Mergefront.Core;
using Mergefront.Engine.Animation;
using Mergefront.Engine.Particles;

namespace Mergefront.Combat;

/// <summary>
/// The griffin rider's hammer: the release event takes a hammer in the hand, the attack event
/// hurls it at the nearest opponent. The griffin runs, attacks and falls with its rider, and rises
/// into the air when the fight starts.
/// </summary>
public sealed class HammerOnGrifinHandler : ThrowerHandler<HammerHandler>
{
    public const string PoolTag = "hammerOnGriffin";
    /// <summary>Size of the projectile in the hand, of its template's.</summary>
    public const float HeldScale = 0.15f;
    /// <summary>Local height the griffin climbs to at take-off.</summary>
    public const float FlightHeight = 3.7f;
    public static readonly Vector3 TakeOffLean = new(-40f, 0f, 0f), FlightPose = new(0f, 0f, 0f);

    private protected override AttackType Kind => AttackType.hammerOnGriffin;
    private protected override void Attach(AttackHandler controller) => controller.hammerOnGriffinHandler = this;
    private protected override string? ShotTag => PoolTag;
    private protected override float HandScale => HeldScale;
    private protected override bool HeldLooksBack => false;
    private protected override float ThrowTurn => 0f;

    public ParticleSystem? weaponParticle;
    /// <summary>The mount's animator; it runs, attacks and falls with the rider.</summary>
    public Animator? griffinAnim;

    protected override void OnEnable() => LevelController.OnGamePlayStart += OnFightStart;

    protected override void OnDisable() => LevelController.OnGamePlayStart -= OnFightStart;

    /// <summary>
    /// The fight starts: the griffin rises into the air with its rider on its back. The flight node
    /// that carries the rider's model, griffin included, is what climbs; without one, the griffin.
    /// </summary>
    private void OnFightStart()
    {
        if (!griffinAnim) griffinAnim = WeaponKit.FindMount(Transform);
        var flight = Transform.Find(WeaponKit.FlightNode);
        var lifted = flight ? flight : griffinAnim ? griffinAnim.Transform : null;
        WeaponKit.TakeOff(lifted, TakeOffLean, FlightPose, FlightHeight);
    }

    /// <summary>Its weapon's collider stays on while it lives; the body rides kinematic.</summary>
    private protected override void RestWeapon()
    {
        if (!weapon) return;
        weapon.Enabled = true;
        if (weaponRb) weaponRb.IsKinematic = true;
    }

    protected override void Start()
    {
        base.Start();
        ThrowKit.RideWith(this, attackHandler, ref griffinAnim);
    }
}
