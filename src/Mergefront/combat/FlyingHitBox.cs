using System.Numerics;
using Mergefront.Engine;
using Mergefront.Engine.Physics;

namespace Mergefront.Combat;

/// <summary>
/// A flier is hit where it is seen: its body climbs on the flight node, and its hit box and its
/// attack point (where shots are aimed and blows land) go up with it. The attack point rides on
/// the flight node itself; the box has to stay on the fighter's own node (a strike finds the
/// fighter through the collider's object), so before every physics step its centre is put where
/// the flight node carries the body now.
/// </summary>
public sealed class FlyingHitBox : Behaviour
{
    /// <summary>Middle of the visible body in the flight node's space, set when the fighter is built.</summary>
    public Vector3 bodyCentre;
    /// <summary>Size of the visible body (the box's size), set when the fighter is built.</summary>
    public Vector3 bodySize = Vector3.One;
    public Transform? flight;
    public BoxCollider? box;

    protected override void Start()
    {
        flight = Transform.Find(WeaponKit.FlightNode);
        var cv = GetComponent<CommonView>();
        box = cv && cv.playerCollider ? cv.playerCollider : GetComponent<BoxCollider>();
        if (box) box.Size = bodySize;
        if (flight && cv && cv.attackPoint && cv.attackPoint.Parent == Transform)
        {
            cv.attackPoint.SetParent(flight, false);
            cv.attackPoint.LocalPosition = bodyCentre;
        }
        Follow();
    }

    // before the step, so that the physics sees the box where the body is drawn
    protected override void FixedUpdate() => Follow();

    /// <summary>Puts the box round the body as the flight node carries it now (lifted and leant).</summary>
    public void Follow()
    {
        if (!box) return;
        box.Center = flight ? flight.LocalPosition + Vector3.Transform(bodyCentre, flight.LocalRotation) : bodyCentre;
    }

    /// <summary>True for a fighter whose body flies: aim at its body, not at the ground under it.</summary>
    public static bool Flies(CommonView unit) => unit.GetComponent<FlyingHitBox>() is not null;
}
