using System.Numerics;
using Mergefront.Engine;
using Mergefront.Engine.Rendering;
using Mergefront.Engine.UI;

namespace Mergefront.Bench;

/// <summary>
/// A battle to draw: two armies of 300 fighters, each of ten parts from four meshes (the content's mix: six boxes, two spheres, a cylinder, a cone), with a
/// ground shadow and, on request, a world-space health bar; a ground plane, a sun and fog. Player
/// and enemy materials differ in colour and in their highlight, so the toon parts fall into two
/// material groups.
/// </summary>
internal static class RenderBenchScene
{
    public const int Width = 540, Height = 960;
    public const int Fighters = 600, PartsPerFighter = 10;

    public static World Build(bool healthBars, out List<Transform> fighters)
    {
        var world = new World(new NullBackend(Width, Height));
        fighters = new List<Transform>(Fighters);

        var camGo = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        camGo.Transform.Position = new Vector3(0f, 16f, 17f);
        camGo.Transform.LookAt(new Vector3(0f, 0f, -1f));
        camGo.AddComponent<Camera>().FieldOfView = 60f;
        var sun = new GameObject("Sun");
        sun.AddComponent<Light>();
        sun.Transform.Rotation = Quat.Euler(50f, -30f, 0f);
        RenderSettings.FogEnabled = true;
        RenderSettings.FogStart = 25f;
        RenderSettings.FogEnd = 60f;

        var box = MeshFactory.Box(Vector3.One);
        var sphere = MeshFactory.Sphere(0.5f);
        var cylinder = MeshFactory.Cylinder(0.5f, 1f);
        var cone = MeshFactory.Cone(0.5f, 1f);
        var quad = MeshFactory.Plane(1f, 1f);

        Mat(new GameObject("Ground").Transform, quad, new Material(ShaderKind.Toon) { Color = new Color(0.4f, 0.7f, 0.35f) },
            Vector3.Zero, new Vector3(60f, 1f, 60f));

        var shadow = new Material(ShaderKind.GroundShadow) { Color = new Color(0f, 0f, 0f, 0.35f) };
        Material Toon(Color c, bool highlight)
        {
            var m = new Material(ShaderKind.Toon) { Color = c };
            if (highlight)
            {
                m.EnableKeyword(Material.SpecularName);
                m.SetFloat(Material.SpecularName, 1f);
            }
            return m;
        }
        var player = new[] { Toon(new Color(0.2f, 0.4f, 0.95f), true), Toon(new Color(0.95f, 0.8f, 0.6f), true), Toon(new Color(0.3f, 0.3f, 0.35f), true) };
        var enemy = new[] { Toon(new Color(0.9f, 0.2f, 0.15f), false), Toon(new Color(0.95f, 0.8f, 0.6f), false), Toon(new Color(0.35f, 0.25f, 0.2f), false) };

        const int columns = 30;
        const float spacing = 0.9f;
        for (int i = 0; i < Fighters; i++)
        {
            bool isPlayer = i < Fighters / 2;
            int k = isPlayer ? i : i - Fighters / 2;
            var mats = isPlayer ? player : enemy;
            float x = (k % columns - (columns - 1) / 2f) * spacing;
            float z = (k / columns) * spacing + (isPlayer ? 1f : -10f);
            var f = new GameObject("Fighter" + i);
            f.Transform.Position = new Vector3(x, 0f, z);
            f.Transform.Rotation = Quat.Euler(0f, isPlayer ? 180f : 0f, 0f);
            var t = f.Transform;
            // the content's mix: mostly boxes, a round head and hands, a shield and a helmet
            Mat(t, box, mats[2], new Vector3(-0.07f, 0.17f, 0f), new Vector3(0.11f, 0.34f, 0.14f));
            Mat(t, box, mats[2], new Vector3(0.07f, 0.17f, 0f), new Vector3(0.11f, 0.34f, 0.14f));
            Mat(t, box, mats[0], new Vector3(0f, 0.52f, 0f), new Vector3(0.34f, 0.36f, 0.22f));
            Mat(t, box, mats[0], new Vector3(-0.22f, 0.52f, 0f), new Vector3(0.09f, 0.32f, 0.09f));
            Mat(t, box, mats[0], new Vector3(0.22f, 0.52f, 0f), new Vector3(0.09f, 0.32f, 0.09f));
            Mat(t, box, mats[1], new Vector3(0.26f, 0.45f, 0.25f), new Vector3(0.05f, 0.05f, 0.5f));
            Mat(t, sphere, mats[1], new Vector3(0f, 0.82f, 0f), new Vector3(0.24f));
            Mat(t, sphere, mats[1], new Vector3(-0.22f, 0.34f, 0.02f), new Vector3(0.09f));
            Mat(t, cylinder, mats[2], new Vector3(-0.3f, 0.5f, 0.05f), new Vector3(0.3f, 0.04f, 0.3f));
            Mat(t, cone, mats[0], new Vector3(0f, 1.0f, 0f), new Vector3(0.26f, 0.2f, 0.26f));
            Mat(t, quad, shadow, new Vector3(0f, 0.02f, 0f), new Vector3(0.8f, 1f, 0.8f));
            if (healthBars) Bar(t, isPlayer);
            fighters.Add(t);
        }

        if (healthBars) world.GetSystem<EventSystem>().CameraProvider = () => Camera.Main;
        return world;
    }

    private static void Mat(Transform parent, Mesh mesh, Material mat, Vector3 at, Vector3 scale)
    {
        var go = new GameObject("Part");
        go.Transform.SetParent(parent, false);
        go.Transform.LocalPosition = at;
        go.Transform.LocalScale = scale;
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.SharedMaterial = mat;
    }

    private static void Bar(Transform fighter, bool isPlayer)
    {
        var canvas = UiFactory.CreateCanvas("HealthBar", CanvasRenderMode.WorldSpace);
        canvas.Transform.SetParent(fighter, false);
        canvas.Transform.LocalPosition = new Vector3(0f, 1.75f, 0f);
        canvas.WorldSize = new Vector2(0.7f, 0.1f);
        var back = Stretch(canvas.Transform, "Back");
        back.Color = new Color(0f, 0f, 0f, 0.6f);
        var fill = Stretch(canvas.Transform, "Fill");
        fill.Color = isPlayer ? new Color(0.3f, 0.9f, 0.3f) : new Color(0.95f, 0.25f, 0.2f);
        fill.FillAmount = 0.75f;
    }

    private static Image Stretch(Transform parent, string name)
    {
        var img = UiFactory.Create<Image>(name, parent);
        var rt = img.GetComponent<RectTransform>()!;
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.SizeDelta = Vector2.Zero;
        return img;
    }
}
