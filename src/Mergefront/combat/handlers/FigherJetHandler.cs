using System.Numerics;
using Mergefront.Army;

namespace Mergefront.Combat;

/// <summary>
/// The fighter jet's cannon: every attack moment fires one shot at the ground where the first
/// opponent stands, whose blast hurts every enemy there, and ends the attack at once on a random
/// opponent. When the fight starts the jet's body takes off.
/// </summary>
public sealed class FigherJetHandler : AirGunHandler
{
    public const string PoolTag = "fighterJet";
    /// <summary>Local height the body climbs to at take-off.</summary>
    public const float FlightHeight = 3f;
    /// <summary>
    /// The body leans 40° nose up while it climbs, then levels out. Our models face their body's
    /// forward axis, so these poses carry no half turn about the vertical axis.
    /// </summary>
    public static readonly Vector3 TakeOffLean = new(-40f, 0f, 0f), FlightPose = new(0f, 0f, 0f);

    private protected override string ShotTag => PoolTag;
    private protected override AttackType Kind => AttackType.fighterJet;
    private protected override void Attach(AttackHandler controller) => controller.figherJetHandler = this;
    private protected override float ClimbHeight => FlightHeight;
    private protected override Vector3 ClimbLean => TakeOffLean;
    private protected override Vector3 LevelPose => FlightPose;
}
