using System.Numerics;
using Mergefront.Engine;
using Mergefront.Engine.Rendering;

namespace Mergefront.Desktop;

/// <summary>
/// The scene shown until the game's own scene is plugged into <see cref="Program.SceneBuilder"/>:
/// a camera looking down at a ground plane under a light.
/// </summary>
internal static class EmptyScene
{
    public static void Build(World world)
    {
        var camera = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        camera.AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0f, 9f, -10f);
        camera.Transform.LookAt(Vector3.Zero);

        var light = new GameObject("Directional Light");
        light.AddComponent<Light>();
        light.Transform.EulerAngles = new Vector3(50f, -30f, 0f);

        var ground = new GameObject("Ground");
        var renderer = ground.AddComponent<MeshRenderer>();
        renderer.Mesh = MeshFactory.Plane(12f, 12f);
        renderer.SharedMaterial = new Material(ShaderKind.Toon, "Ground") { Color = new Color(0.36f, 0.55f, 0.3f) };
    }
}
