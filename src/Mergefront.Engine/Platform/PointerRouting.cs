using Mergefront.Engine.Physics;
using Mergefront.Engine.Rendering;
using Mergefront.Engine.UI;

namespace Mergefront.Engine.Platform;

/// <summary>
/// The pointer's way into a running game: world-space canvases are seen through the main camera,
/// and a press that no widget takes goes to the first collider under it, found by a ray from the
/// main camera. <see cref="DesktopHost"/> sets this up before the scene is built; whatever the
/// game has set on the event system itself is left as it is.
/// </summary>
public static class PointerRouting
{
    /// <summary>How far a pointer ray reaches into the scene.</summary>
    public const float RayLength = 10000f;

    public static void UseMainCamera(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var events = world.GetSystem<EventSystem>();
        events.CameraProvider ??= () => Camera.Main;
        events.WorldPicker ??= screen =>
        {
            if (Camera.Main is not { } camera) return null;
            var ray = camera.ScreenPointToRay(screen);
            var physics = world.GetSystem<PhysicsWorld>();
            return physics.Raycast(ray.Origin, ray.Direction, out var hit, RayLength) && hit.Collider is not null
                ? new PointerPick(hit.Collider.GameObject, hit.Point)
                : null;
        };
    }
}
