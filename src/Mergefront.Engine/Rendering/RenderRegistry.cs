namespace Mergefront.Engine.Rendering;

/// <summary>
/// The drawable part of a world: its live renderers, cameras and lights, and its
/// <see cref="RenderEnvironment"/>. Components add themselves while they are enabled on an active
/// object, so a backend walks these lists instead of the scene.
/// </summary>
public sealed class RenderRegistry : IWorldSystem
{
    private readonly List<MeshRenderer> renderers = new(256);
    private readonly List<Camera> cameras = new(2);
    private readonly List<Light> lights = new(2);

    public RenderRegistry(World world) { World = world; }

    public World World { get; }

    /// <summary>Sky, ambient light and fog of this world.</summary>
    public RenderEnvironment Environment { get; } = new();

    /// <summary>Every enabled renderer on an active object, in no particular order.</summary>
    public IReadOnlyList<MeshRenderer> Renderers => renderers;

    internal List<MeshRenderer> RendererList => renderers;

    /// <summary>Every enabled camera on an active object, in the order they were switched on.</summary>
    public IReadOnlyList<Camera> Cameras => cameras;

    public IReadOnlyList<Light> Lights => lights;

    /// <summary>The first live camera tagged "MainCamera", else the first live camera, else null.</summary>
    public Camera? MainCamera
    {
        get
        {
            for (int i = 0; i < cameras.Count; i++)
                if (cameras[i].CompareTag(Camera.MainCameraTag)) return cameras[i];
            return cameras.Count > 0 ? cameras[0] : null;
        }
    }

    /// <summary>The light the scene is lit by: the first live one, or null.</summary>
    public Light? MainLight => lights.Count > 0 ? lights[0] : null;

    internal void Add(MeshRenderer r)
    {
        if (r.registrySlot >= 0) return;
        r.registrySlot = renderers.Count;
        renderers.Add(r);
    }

    internal void Remove(MeshRenderer r)
    {
        int slot = r.registrySlot;
        if (slot < 0) return;
        int last = renderers.Count - 1;
        var moved = renderers[last];
        renderers[slot] = moved;
        moved.registrySlot = slot;
        renderers.RemoveAt(last);
        r.registrySlot = -1;
    }

    internal void Add(Camera c) { if (!cameras.Contains(c)) cameras.Add(c); }
    internal void Remove(Camera c) => cameras.Remove(c);
    internal void Add(Light l) { if (!lights.Contains(l)) lights.Add(l); }
    internal void Remove(Light l) => lights.Remove(l);
}

/// <summary>Sky, ambient light and fog of a world; the game reaches it through <see cref="RenderSettings"/>.</summary>
public sealed class RenderEnvironment
{
    /// <summary>Light that reaches the sides turned away from the sun.</summary>
    public Color AmbientColor = new(0.62f, 0.62f, 0.7f);
    /// <summary>What a camera without its own clear colour clears to.</summary>
    public Color BackgroundColor = new(0.55f, 0.72f, 0.9f);
    /// <summary>
    /// The sky straight up: when set, the background shades from this colour at the top of the
    /// screen down to the clear colour at the horizon (where the fog, in the clear colour too,
    /// meets it). Unset, the background is the flat clear colour.
    /// </summary>
    public Color? SkyTopColor;
    public bool FogEnabled;
    public Color FogColor = new(0.55f, 0.72f, 0.9f);
    /// <summary>Distance from the camera where the fog begins and where it is complete.</summary>
    public float FogStart = 20f, FogEnd = 80f;
    /// <summary>
    /// The scene's fog material. Its float "_offset", where present, moves the fog to begin at that
    /// distance; the fog keeps its depth (<see cref="FogEnd"/> − <see cref="FogStart"/>).
    /// </summary>
    public Material? FogMaterial;

    /// <summary>Where the fog begins and where it is complete, with the fog material's offset applied.</summary>
    public (float Start, float End) FogRange
    {
        get
        {
            float start = FogStart, end = FogEnd;
            var m = FogMaterial;
            if (m is not null && m.HasFloat(Material.FogOffsetName))
            {
                float depth = end - start;
                start = m.GetFloat(Material.FogOffsetName);
                end = start + depth;
            }
            return (start, end);
        }
    }
}

/// <summary>The current world's <see cref="RenderEnvironment"/>, as the game reads and sets it.</summary>
public static class RenderSettings
{
    private static RenderEnvironment E => World.Current.GetSystem<RenderRegistry>().Environment;

    public static Color AmbientColor { get => E.AmbientColor; set => E.AmbientColor = value; }
    public static Color BackgroundColor { get => E.BackgroundColor; set => E.BackgroundColor = value; }
    public static Color? SkyTopColor { get => E.SkyTopColor; set => E.SkyTopColor = value; }
    public static bool FogEnabled { get => E.FogEnabled; set => E.FogEnabled = value; }
    public static Color FogColor { get => E.FogColor; set => E.FogColor = value; }
    public static float FogStart { get => E.FogStart; set => E.FogStart = value; }
    public static float FogEnd { get => E.FogEnd; set => E.FogEnd = value; }
    public static Material? FogMaterial { get => E.FogMaterial; set => E.FogMaterial = value; }
}
