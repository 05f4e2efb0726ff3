using System.Numerics;
using Mergefront.Engine.Physics;

namespace Mergefront.Engine.UI;

/// <summary>World pickers for <see cref="EventSystem.WorldPicker"/>.</summary>
public static class ScenePicker
{
    /// <summary>
    /// Casts the ray a screen point gives (from the camera through the point) against the colliders
    /// on <paramref name="layerMask"/>; the press goes to the first collider's object, at the point
    /// the ray met it. <paramref name="screenPointToRay"/> returns null when there is no camera.
    /// </summary>
    public static Func<Vector2, PointerPick?> Physics(World world, Func<Vector2, Ray?> screenPointToRay,
        int layerMask = Engine.Physics.Physics.AllLayers, float maxDistance = 10000f)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(screenPointToRay);
        return screen =>
        {
            if (screenPointToRay(screen) is not { } ray) return null;
            // no physics system yet means no colliders to find
            var physics = world.FindSystem<PhysicsWorld>();
            if (physics is null || !physics.Raycast(ray.Origin, ray.Direction, out var hit, maxDistance, layerMask) || hit.Collider is null) return null;
            return new PointerPick(hit.Collider.GameObject, hit.Point);
        };
    }
}
