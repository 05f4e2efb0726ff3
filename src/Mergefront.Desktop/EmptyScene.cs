using Mergefront.Engine;

namespace Mergefront.Desktop;

/// <summary>
/// The scene shown until the game's own scene is plugged into <see cref="Program.SceneBuilder"/>:
/// a camera and a light over a ground plane.
/// </summary>
internal static class EmptyScene
{
    public static void Build(World world)
    {
        // TEMPORARY: the camera, light and mesh components have not landed yet; the objects are
        // placed so that giving them their components is all that is left.
        var camera = new GameObject("Main Camera");
        camera.Transform.Position = new System.Numerics.Vector3(0f, 6f, -8f);
        camera.Transform.LookAt(System.Numerics.Vector3.Zero);
        var light = new GameObject("Directional Light");
        light.Transform.EulerAngles = new System.Numerics.Vector3(50f, -30f, 0f);
        new GameObject("Ground");
    }
}
