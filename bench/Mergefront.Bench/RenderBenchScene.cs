using System.Numerics;
using Mergefront.Army;
using Mergefront.Content;
using Mergefront.Engine;
using Mergefront.Engine.Raylib;
using Mergefront.Engine.Raylib.Rendering;
using Mergefront.Engine.Raylib.UI;
using Mergefront.Engine.Rendering;
using Mergefront.Engine.UI;
using Mergefront.Gallery;
using Mergefront.Scene;

namespace Mergefront.Bench;

/// <summary>
/// A battle to draw: two armies of 300 fighters made from the game's own templates (every unit
/// type in turn, every generation, their merged model meshes and ground shadows; the enemy's in
/// the enemy's materials, as a battle recolours them) and, on request, a world-space health bar
/// each; a ground plane, a sun and fog.
/// </summary>
internal static class RenderBenchScene
{
    public const int Width = 540, Height = 960;
    public const int Fighters = 600;

    /// <summary>
    /// Opens the benchmarks' window (a display is needed: run under xvfb-run, where Mesa's software
    /// GL stands in for a GPU) and builds the scene in it.
    /// </summary>
    public static Stage Open(string title, bool healthBars)
    {
        Raylib_cs.Raylib.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
        Raylib_cs.Raylib.InitWindow(Width, Height, title);
        if (!Raylib_cs.Raylib.IsWindowReady()) throw new InvalidOperationException("no window: run under xvfb-run");
        Raylib_cs.Raylib.SetTargetFPS(0);
        return new Stage(Build(healthBars, out var fighters), fighters);
    }

    /// <summary>The built scene, whose fighters sway a little from where they stand, as a battle moves them.</summary>
    public sealed class Stage(World world, List<Transform> fighters)
    {
        private readonly List<Vector3> home = fighters.ConvertAll(f => f.Position);
        private int frame;

        public World World => world;

        /// <summary>Moves every fighter a little, so every part's matrix is worked out again.</summary>
        public void Sway()
        {
            frame++;
            float dx = MathF.Sin(frame * 0.1f) * 0.05f;
            for (int i = 0; i < fighters.Count; i++) fighters[i].Position = home[i] + new Vector3(dx, 0f, 0f);
        }

        private readonly FramePresenter presenter = new();

        /// <summary>One whole frame as the game's window draws it (<see cref="FrameRenderers.Draw"/>), never waiting for a frame rate.</summary>
        public void Draw(FrameRenderers renderers)
        {
            renderers.Draw(world, Width, Height, targetRate: 0);
            renderers.Send();
        }

        /// <summary>A yardstick's frame, shown and sent the same way.</summary>
        public void Draw(RenderBareLoop bare)
        {
            presenter.ShowLast(0);
            Raylib_cs.Raylib.BeginDrawing();
            bare.Draw();
            presenter.Send();
        }

        /// <summary>Every fighter back where it was built.</summary>
        public void Rest()
        {
            for (int i = 0; i < fighters.Count; i++) fighters[i].Position = home[i];
        }
    }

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

        var quad = MeshFactory.Plane(1f, 1f);
        Mat(new GameObject("Ground").Transform, quad, new Material(ShaderKind.Toon) { Color = new Color(0.4f, 0.7f, 0.35f) },
            Vector3.Zero, new Vector3(60f, 1f, 60f));

        // the real fighters: the templates stay parked and switched off, stand-ins of them are drawn
        var templates = new TemplateFactory(GameSetup.LoadContent());
        var catalogue = templates.Catalogue;
        const int columns = 30;
        const float spacing = 0.9f;
        for (int i = 0; i < Fighters; i++)
        {
            bool isPlayer = i < Fighters / 2;
            int k = isPlayer ? i : i - Fighters / 2;
            var entry = catalogue[k % catalogue.Count];
            var group = entry.unitTireList[0].unityGenList[k / catalogue.Count % UnitDefination.Generations];
            DeferredTemplates.Fill(group); // a group's fighters are built on its first use
            var fighter = group.GetComponent<UnitDataHandler>()!.unitPlayerList[0].GameObject;
            float x = (k % columns - (columns - 1) / 2f) * spacing;
            float z = (k / columns) * spacing + (isPlayer ? 1f : -10f);
            var f = isPlayer
                ? ModelStage.StandIn(fighter, new Vector3(x, 0f, z), Quat.Euler(0f, 180f, 0f))
                : ModelStage.StandIn(fighter, new Vector3(x, 0f, z), Quaternion.Identity, entry.playerMat, entry.enemyMat);
            if (healthBars) Bar(f.Transform, isPlayer);
            fighters.Add(f.Transform);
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
