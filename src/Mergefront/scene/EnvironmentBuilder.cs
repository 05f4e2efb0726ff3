using System.Numerics;
using Mergefront.Content;
using Mergefront.Engine;
using Mergefront.Engine.Rendering;

namespace Mergefront.Scene;

/// <summary>The look of a battlefield: ground, edges, a few props, sky and fog.</summary>
public static class EnvironmentBuilder
{
    public static GameObject Build(EnvironmentSpec env, TemplateFactory tf)
    {
        var root = new GameObject("Env_" + env.Id);
        var look = root.AddComponent<EnvironmentLook>();
        look.sky = env.Sky;
        look.fogStart = env.FogStart;
        look.fogEnd = env.FogEnd;

        Plane(root.Transform, "Ground", new Vector3(0f, 0f, -2f), new Vector3(40f, 1f, 44f), Toon(env.Ground), tf);
        Plane(root.Transform, "PlayerHalf", new Vector3(0f, 0.004f, 3f), new Vector3(7f, 1f, 6.6f), Toon(env.Edge), tf);
        Plane(root.Transform, "EnemyHalf", new Vector3(0f, 0.004f, -4.6f), new Vector3(7f, 1f, 6.6f), Toon(Color.Lerp(env.Edge, env.Ground, 0.5f)), tf);

        var rnd = new Engine.Services.GameRandom(env.Id.GetHashCode(StringComparison.Ordinal));
        var propMat = Toon(env.Prop);
        var trunk = Toon(Color.Lerp(env.Prop, Color.Black, 0.45f));
        var cone = MeshFactory.Cone(0.5f, 1f);
        var box = MeshFactory.Box(Vector3.One);
        for (int i = 0; i < 26; i++)
        {
            float side = i % 2 == 0 ? -1f : 1f;
            var at = new Vector3(side * rnd.Range(8.5f, 15f), 0f, rnd.Range(-16f, 10f));
            var prop = new GameObject("Prop");
            prop.Transform.SetParent(root.Transform, false);
            prop.Transform.LocalPosition = at;
            float h = rnd.Range(1.2f, 2.6f);
            Part(prop.Transform, box, trunk, new Vector3(0f, h * 0.15f, 0f), new Vector3(0.25f, h * 0.3f, 0.25f));
            Part(prop.Transform, cone, propMat, new Vector3(0f, h * 0.3f + h * 0.35f, 0f), new Vector3(h * 0.6f, h * 0.7f, h * 0.6f));
        }
        return root;
    }

    private static Material Toon(Color c) => new(ShaderKind.Toon) { Color = c };

    private static void Plane(Transform parent, string name, Vector3 at, Vector3 scale, Material mat, TemplateFactory tf)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, false);
        go.Transform.LocalPosition = at;
        go.Transform.LocalScale = scale;
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = tf.Quad;
        r.SharedMaterial = mat;
    }

    private static void Part(Transform parent, Mesh mesh, Material mat, Vector3 at, Vector3 scale)
    {
        var go = new GameObject("Part");
        go.Transform.SetParent(parent, false);
        go.Transform.LocalPosition = at;
        go.Transform.LocalScale = scale;
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.SharedMaterial = mat;
    }
}

/// <summary>
/// Sets the sky and fog of its environment while it is switched on. The fog's distance is the
/// camera rig's: the rig's fog material goes to the renderer, and its "_offset" is where the fog
/// begins, the fog keeping the environment's depth (fogEnd − fogStart). So the fog begins 100 away
/// on the home screen, beyond anything on the field (a clear view of the army), and 10 away in
/// battle, where the far side of the field melts into the sky. Without a rig the environment's own
/// fogStart..fogEnd holds.
/// </summary>
public sealed class EnvironmentLook : Behaviour
{
    public Color sky;
    public float fogStart, fogEnd;

    protected override void OnEnable()
    {
        RenderSettings.BackgroundColor = sky;
        RenderSettings.FogEnabled = true;
        RenderSettings.FogColor = sky;
        RenderSettings.FogStart = fogStart;
        RenderSettings.FogEnd = fogEnd;
        var reg = Controller.self;
        var rig = reg ? reg!.cameraController : null;
        RenderSettings.FogMaterial = rig ? rig!.fogMat : null;
    }
}
