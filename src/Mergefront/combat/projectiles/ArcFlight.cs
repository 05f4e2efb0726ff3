using System.Numerics;
using Mergefront.Engine;
using Mergefront.Engine.Routines;

namespace Mergefront.Combat;

/// <summary>What a lobbed projectile tells its flight.</summary>
internal interface IArcFlier
{
    /// <summary>Asked after every placement: the flight stops early when it says so.</summary>
    bool Landed();
    /// <summary>A physics step has looked at the last placement.</summary>
    bool Looked { get; }
    /// <summary>The flight's natural end.</summary>
    void ArcDone();
}

/// <summary>
/// The lobbed flight, one step per frame: the projectile follows the arc from the start to the end
/// over the flight's seconds, facing the point of its next frame when asked to. The flight stops
/// early when the flier says it has landed (asked after every placement); at its natural end the
/// flier's <see cref="IArcFlier.ArcDone"/> runs, once a physics step has looked at the last
/// placement, so an arrow that ends its arc inside its target strikes it.
/// </summary>
internal sealed class ArcFlight : RoutineBody
{
    private static readonly Func<ArcFlight> make = static () => new ArcFlight();
    private IArcFlier flier = null!;
    private Transform t = null!;
    private Vector3 centre, from, to;
    private float duration, elapsed;
    private bool face;

    public static Routine Start(ref ArcFlight? slot, Behaviour owner, IArcFlier flier, Transform t, Vector3 start, Vector3 end,
        float duration, float curve, bool face)
    {
        var f = Take(ref slot, make);
        f.flier = flier;
        f.t = t;
        f.centre = ProjectileKit.ArcCentre(start, end, curve);
        f.from = start - f.centre;
        f.to = end - f.centre;
        f.duration = duration;
        f.elapsed = 0f;
        f.face = face;
        return f.Run(owner);
    }

    protected override bool Next(out object? wait)
    {
        wait = null;
        if (stage == 0)
        {
            if (elapsed < duration)
            {
                float dt = Time.DeltaTime;
                elapsed += dt;
                t.Position = centre + ProjectileKit.Slerp(from, to, elapsed / duration);
                if (face)
                {
                    var next = centre + ProjectileKit.Slerp(from, to, (elapsed + dt) / duration);
                    var dir = next - t.Position;
                    if (dir.LengthSquared() > 1e-12f) t.Rotation = Quat.LookRotation(dir, Vector3.UnitY);
                }
                return !flier.Landed();
            }
            stage = 1;
        }
        if (!flier.Looked)
        {
            wait = WaitForFixedUpdate.Instance;
            return true;
        }
        flier.ArcDone();
        return false;
    }
}
