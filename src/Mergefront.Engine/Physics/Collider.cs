namespace Mergefront.Engine.Physics;

/// <summary>Base of the physics shapes. Colliders can be switched on and off and made triggers.</summary>
public abstract partial class Collider : Behaviour
{
    public bool IsTrigger;
}
