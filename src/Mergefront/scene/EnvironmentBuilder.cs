using System.Numerics;
using Mergefront.Content;
using Mergefront.Core;
using Mergefront.Engine;
using Mergefront.Engine.Rendering;
using Mergefront.Engine.Services;

namespace Mergefront.Scene;

/// <summary>
/// The look of a battlefield: a ground of softly varying colour, the two halves of the field, a
/// border round the field, the kind's own dressing (trees and fences, cacti and dunes, pines and
/// ice, dark rock and lava), distant hills, sky and fog. Dressing never stands on the field: every
/// prop keeps clear of the walkable area and the grid inside it. All props of an environment are
/// merged into one lit mesh and one glowing mesh, coloured by their vertices, so dressing costs two
/// draws however much of it there is.
/// </summary>
public static class EnvironmentBuilder
{
    /// <summary>Where fighters walk: props keep out of it (x within ±7, z from −12 to 9), with a margin.</summary>
    public const float FieldHalfWidth = 7f, FieldNear = 9f, FieldFar = -12f, Margin = 0.35f;

    private delegate void Dresser(EnvironmentSpec env, Props props);

    // each kind's dressing; a kind the game does not know is dressed as a meadow
    private static readonly Dictionary<string, Dresser> Dressers = new()
    {
        ["Meadow"] = Meadow,
        ["Desert"] = Desert,
        ["Snow"] = Snow,
        ["Volcano"] = Volcano,
    };

    public static GameObject Build(EnvironmentSpec env, TemplateFactory tf)
    {
        var root = new GameObject("Env_" + env.Id);
        var look = root.AddComponent<EnvironmentLook>();
        look.sky = env.Sky;
        look.skyTop = env.SkyTop;
        look.fogStart = env.FogStart;
        look.fogEnd = env.FogEnd;

        // a stable seed of the id: the same dressing on every run (string hashes change from run to run)
        int seed = 17;
        foreach (char c in env.Id) seed = seed * 31 + c;
        var props = new Props(new GameRandom(seed));

        Ground(root.Transform, env, seed);
        Plane(root.Transform, "PlayerHalf", new Vector3(0f, 0.004f, 3f), new Vector3(7f, 1f, 6.6f), Toon(env.Edge), tf);
        Plane(root.Transform, "EnemyHalf", new Vector3(0f, 0.004f, -4.6f), new Vector3(7f, 1f, 6.6f), Toon(Color.Lerp(env.Edge, env.Ground, 0.5f)), tf);
        Border(root.Transform, env, tf);

        (Dressers.TryGetValue(env.Id, out var dress) ? dress : Meadow)(env, props);
        Hills(env, props);
        props.Build(root.Transform);
        return root;
    }

    // ---- ground and border ------------------------------------------------------------------------

    /// <summary>The ground: one wide plane whose vertex colours drift a few percent lighter and darker.</summary>
    private static void Ground(Transform parent, EnvironmentSpec env, int seed)
    {
        var mesh = MeshFactory.Plane(90f, 100f, 36);
        var colors = new Color[mesh.VertexCount];
        float phase = seed % 97 * 0.37f;
        for (int i = 0; i < colors.Length; i++)
        {
            var v = mesh.Vertices[i];
            float n = 0.045f * MathF.Sin(v.X * 0.23f + phase) * MathF.Cos(v.Z * 0.19f - phase)
                    + 0.03f * MathF.Sin((v.X + v.Z) * 0.51f + phase * 2f);
            colors[i] = new Color(1f + n, 1f + n, 1f + n * 0.6f);
        }
        mesh.SetData(mesh.Vertices, mesh.Indices, mesh.Normals, mesh.Uvs, colors);
        var go = new GameObject("Ground");
        go.Transform.SetParent(parent, false);
        go.Transform.LocalPosition = new Vector3(0f, 0f, -8f);
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.SharedMaterial = Toon(env.Ground);
    }

    /// <summary>A darker band round the field, just outside where fighters walk.</summary>
    private static void Border(Transform parent, EnvironmentSpec env, TemplateFactory tf)
    {
        var mat = Toon(Color.Lerp(env.Edge, Color.Black, 0.18f));
        float w = 0.5f, len = FieldNear - FieldFar + 2f * w, mid = (FieldNear + FieldFar) / 2f;
        Plane(parent, "EdgeLeft", new Vector3(-FieldHalfWidth - w / 2f, 0.003f, mid), new Vector3(w, 1f, len), mat, tf);
        Plane(parent, "EdgeRight", new Vector3(FieldHalfWidth + w / 2f, 0.003f, mid), new Vector3(w, 1f, len), mat, tf);
        Plane(parent, "EdgeFar", new Vector3(0f, 0.003f, FieldFar - w / 2f), new Vector3(2f * FieldHalfWidth + 2f * w, 1f, w), mat, tf);
        Plane(parent, "EdgeNear", new Vector3(0f, 0.003f, FieldNear + w / 2f), new Vector3(2f * FieldHalfWidth + 2f * w, 1f, w), mat, tf);
    }

    /// <summary>Low hills far off on three sides; the fog melts them into the sky.</summary>
    private static void Hills(EnvironmentSpec env, Props p)
    {
        var near = Color.Lerp(env.Edge, env.Prop, 0.3f);
        for (int i = 0; i < 9; i++)
        {
            float x = -36f + i * 9f + p.Rnd.Range(-2f, 2f);
            float r = p.Rnd.Range(7f, 12f);
            p.Add(p.Sphere, new Vector3(x, 0f, p.Rnd.Range(-52f, -44f)), new Vector3(r * 1.6f, r * 0.7f, r), Shade(near, p.Rnd.Range(0.85f, 1.05f)));
        }
        for (int side = -1; side <= 1; side += 2)
            for (int i = 0; i < 4; i++)
            {
                float r = p.Rnd.Range(6f, 10f);
                p.Add(p.Sphere, new Vector3(side * p.Rnd.Range(30f, 36f), 0f, -30f + i * 11f), new Vector3(r, r * 0.6f, r * 1.5f), Shade(near, p.Rnd.Range(0.85f, 1.05f)));
            }
    }

    // ---- the kinds ----------------------------------------------------------------------------------

    private static void Meadow(EnvironmentSpec env, Props p)
    {
        var leaf = env.Prop;
        var bark = Hex("#7A5230");
        for (int i = 0; i < 30; i++)
        {
            var at = p.Spot(1.4f);
            float h = p.Rnd.Range(1.2f, 2.2f);
            p.Add(p.Cylinder, at + new Vector3(0f, h * 0.25f, 0f), new Vector3(0.22f, h * 0.5f, 0.22f), bark);
            p.Add(p.Sphere, at + new Vector3(0f, h * 0.7f, 0f), new Vector3(h * 0.8f), Shade(leaf, p.Rnd.Range(0.9f, 1.1f)));
            p.Add(p.Sphere, at + new Vector3(h * 0.2f, h * 0.95f, -h * 0.1f), new Vector3(h * 0.55f), Shade(leaf, 1.18f));
        }
        for (int i = 0; i < 34; i++)
        {
            var at = p.Spot(0.7f);
            float s = p.Rnd.Range(0.45f, 0.8f);
            p.Add(p.Sphere, at + new Vector3(0f, s * 0.3f, 0f), new Vector3(s, s * 0.7f, s), Shade(Color.Lerp(leaf, env.Ground, 0.4f), 1.05f));
            p.Add(p.Sphere, at + new Vector3(s * 0.35f, s * 0.25f, s * 0.1f), new Vector3(s * 0.6f, s * 0.5f, s * 0.6f), Shade(Color.Lerp(leaf, env.Ground, 0.4f), 1.2f));
            if (i % 3 == 0) p.Add(p.Sphere, at + new Vector3(0f, s * 0.62f, 0f), new Vector3(0.12f), Hex(i % 2 == 0 ? "#FFD84D" : "#FF8FB1"));
        }
        Foreground(p, p.Sphere, Color.Lerp(leaf, env.Ground, 0.3f), 0.7f, 14);
        // wooden fences along the two long sides of the field
        var wood = Hex("#A8743F");
        for (int side = -1; side <= 1; side += 2)
        {
            float x = side * (FieldHalfWidth + 0.85f);
            for (float z = FieldFar; z <= FieldNear; z += 1.5f)
                p.Add(p.Box, new Vector3(x, 0.3f, z), new Vector3(0.1f, 0.6f, 0.1f), wood);
            float len = FieldNear - FieldFar, mid = (FieldNear + FieldFar) / 2f;
            p.Add(p.Box, new Vector3(x, 0.45f, mid), new Vector3(0.05f, 0.07f, len), Shade(wood, 1.1f));
            p.Add(p.Box, new Vector3(x, 0.22f, mid), new Vector3(0.05f, 0.07f, len), Shade(wood, 1.1f));
        }
    }

    private static void Desert(EnvironmentSpec env, Props p)
    {
        var cactus = Hex("#5E9E4A");
        for (int i = 0; i < 22; i++)
        {
            var at = p.Spot(0.8f);
            float h = p.Rnd.Range(0.9f, 1.8f);
            p.Add(p.Capsule, at + new Vector3(0f, h * 0.5f, 0f), new Vector3(0.3f, h, 0.3f), cactus);
            float side = i % 2 == 0 ? 1f : -1f;
            p.Add(p.Capsule, at + new Vector3(side * 0.24f, h * 0.55f, 0f), new Vector3(0.16f, h * 0.45f, 0.16f), Shade(cactus, 1.1f));
            p.Add(p.Box, at + new Vector3(side * 0.13f, h * 0.38f, 0f), new Vector3(0.2f, 0.12f, 0.12f), Shade(cactus, 1.1f));
            if (i % 3 == 0) p.Add(p.Sphere, at + new Vector3(0f, h + 0.05f, 0f), new Vector3(0.12f), Hex("#F28CB1"));
        }
        for (int i = 0; i < 30; i++)
        {
            var at = p.Spot(0.9f);
            float s = p.Rnd.Range(0.35f, 1.1f);
            var c = Shade(env.Prop, p.Rnd.Range(0.85f, 1.15f));
            if (i % 2 == 0) p.Add(p.Sphere, at + new Vector3(0f, s * 0.2f, 0f), new Vector3(s * 1.3f, s * 0.7f, s), c);
            else p.Add(p.Box, at + new Vector3(0f, s * 0.25f, 0f), new Vector3(s, s * 0.6f, s * 0.8f), c, p.Rnd.Range(0f, 90f));
        }
        // dunes: long low swells well away from the field
        for (int i = 0; i < 14; i++)
        {
            var at = p.Spot(4.5f, far: true);
            float r = p.Rnd.Range(3f, 5f);
            p.Add(p.Sphere, at, new Vector3(r * 1.8f, r * 0.45f, r), Shade(env.Ground, p.Rnd.Range(1.02f, 1.1f)), p.Rnd.Range(-30f, 30f));
        }
        EdgeStones(p, Shade(env.Prop, 0.9f), 0.35f);
        Foreground(p, p.Sphere, Shade(env.Prop, 1.05f), 0.6f, 12);
    }

    private static void Snow(EnvironmentSpec env, Props p)
    {
        var pine = Hex("#2F6B4F");
        var snowcap = Hex("#F4F8FC");
        for (int i = 0; i < 30; i++)
        {
            var at = p.Spot(1.1f);
            float h = p.Rnd.Range(1.4f, 2.6f);
            p.Add(p.Cylinder, at + new Vector3(0f, h * 0.12f, 0f), new Vector3(0.18f, h * 0.25f, 0.18f), Hex("#6B4A32"));
            for (int k = 0; k < 3; k++)
            {
                float y = h * (0.25f + k * 0.22f), w = h * (0.75f - k * 0.18f);
                p.Add(p.Cone, at + new Vector3(0f, y + h * 0.15f, 0f), new Vector3(w, h * 0.34f, w), Shade(pine, 1f + k * 0.08f));
            }
            p.Add(p.Cone, at + new Vector3(0f, h * 0.98f, 0f), new Vector3(h * 0.2f, h * 0.16f, h * 0.2f), snowcap);
        }
        // drifts in a cool blue, so the white ground and the fighters stand apart from them
        var drift = Hex("#C8D9EA");
        for (int i = 0; i < 26; i++)
        {
            var at = p.Spot(1.7f);
            float s = p.Rnd.Range(0.8f, 2f);
            p.Add(p.Sphere, at, new Vector3(s * 1.6f, s * 0.5f, s), Shade(drift, p.Rnd.Range(0.95f, 1.05f)), p.Rnd.Range(0f, 180f));
        }
        var ice = Hex("#9FD3F0");
        for (int i = 0; i < 16; i++)
        {
            var at = p.Spot(0.7f);
            float s = p.Rnd.Range(0.4f, 0.9f);
            p.Add(p.Box, at + new Vector3(0f, s * 0.45f, 0f), new Vector3(s * 0.7f, s, s * 0.6f), ice, p.Rnd.Range(0f, 90f));
            p.Add(p.Box, at + new Vector3(s * 0.45f, s * 0.25f, 0.1f), new Vector3(s * 0.4f, s * 0.5f, s * 0.4f), Shade(ice, 1.1f), p.Rnd.Range(0f, 90f));
        }
        EdgeStones(p, Hex("#B4C8DC"), 0.3f);
        Foreground(p, p.Sphere, drift, 0.9f, 12);
    }

    private static void Volcano(EnvironmentSpec env, Props p)
    {
        var rock = Hex("#3A302C");
        for (int i = 0; i < 34; i++)
        {
            var at = p.Spot(1.3f);
            float s = p.Rnd.Range(0.5f, 1.5f);
            p.Add(p.Box, at + new Vector3(0f, s * 0.35f, 0f), new Vector3(s, s * 0.9f, s * 0.8f), Shade(rock, p.Rnd.Range(0.8f, 1.2f)), p.Rnd.Range(0f, 90f));
            if (i % 2 == 0) p.Add(p.Cone, at + new Vector3(s * 0.5f, s * 0.4f, 0f), new Vector3(s * 0.6f, s * 1.2f, s * 0.6f), Shade(rock, 0.9f));
        }
        // lava: glowing pools and cracks, lit by nothing but themselves
        var lava = Hex("#FF6A1A");
        var hot = Hex("#FFC23D");
        for (int i = 0; i < 12; i++)
        {
            var at = p.Spot(1.8f);
            float r = p.Rnd.Range(0.9f, 1.8f);
            p.Glow(p.Cylinder, at + new Vector3(0f, 0.01f, 0f), new Vector3(r * 1.6f, 0.02f, r), lava, p.Rnd.Range(0f, 180f));
            p.Glow(p.Cylinder, at + new Vector3(0f, 0.02f, 0f), new Vector3(r * 0.9f, 0.02f, r * 0.55f), hot, p.Rnd.Range(0f, 180f));
        }
        for (int i = 0; i < 18; i++)
        {
            var at = p.Spot(1.5f);
            if (at.Z > FieldNear) continue; // never across the foot of the screen
            p.Glow(p.Box, at + new Vector3(0f, 0.012f, 0f), new Vector3(0.1f, 0.02f, p.Rnd.Range(0.8f, 1.6f)), lava, p.Rnd.Range(0f, 180f));
        }
        // the volcano itself, far behind the enemy, its top aglow
        p.Add(p.Cone, new Vector3(6f, 0f, -46f), new Vector3(30f, 16f, 24f), Shade(rock, 1.1f));
        p.Glow(p.Cylinder, new Vector3(6f, 15.4f, -46f), new Vector3(4f, 0.6f, 3.2f), lava);
        EdgeStones(p, Shade(rock, 1.2f), 0.35f);
        Foreground(p, p.Box, Shade(rock, 1.1f), 0.55f, 14);
    }

    /// <summary>
    /// A low row between the near edge of the field and the battle camera: it frames the fight at
    /// the foot of the screen and stays below the hero, who never walks past the near edge.
    /// </summary>
    private static void Foreground(Props p, Mesh mesh, Color c, float size, int count)
    {
        for (int i = 0; i < count; i++)
        {
            float s = size * p.Rnd.Range(0.7f, 1.3f);
            var at = new Vector3(-9f + 18f * (i + p.Rnd.Range(0.1f, 0.9f)) / count, 0f, p.Rnd.Range(FieldNear + Margin + s + 0.6f, FieldNear + 4f));
            p.Add(mesh, at + new Vector3(0f, s * 0.2f, 0f), new Vector3(s * 1.4f, s * 0.8f, s), Shade(c, p.Rnd.Range(0.9f, 1.12f)), p.Rnd.Range(0f, 180f));
        }
    }

    /// <summary>Small stones along the border, just outside the field.</summary>
    private static void EdgeStones(Props p, Color c, float size)
    {
        for (int side = -1; side <= 1; side += 2)
            for (float z = FieldFar; z <= FieldNear; z += 1.3f)
            {
                float s = size * p.Rnd.Range(0.7f, 1.3f);
                p.Add(p.Sphere, new Vector3(side * (FieldHalfWidth + 0.75f + p.Rnd.Range(0f, 0.3f)), s * 0.2f, z + p.Rnd.Range(-0.4f, 0.4f)),
                    new Vector3(s * 1.3f, s * 0.7f, s), Shade(c, p.Rnd.Range(0.9f, 1.1f)));
            }
    }

    // ---- helpers ------------------------------------------------------------------------------------

    private static Color Hex(string hex)
    {
        Color.TryParseHex(hex, out var c);
        return c;
    }

    private static Color Shade(Color c, float f) => new(MathF.Min(1f, c.R * f), MathF.Min(1f, c.G * f), MathF.Min(1f, c.B * f), c.A);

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

    /// <summary>
    /// The props of one environment, gathered as coloured pieces and merged at the end: lit ones
    /// into a toon mesh, glowing ones (lava) into an unlit one.
    /// </summary>
    private sealed class Props(GameRandom rnd)
    {
        public readonly GameRandom Rnd = rnd;
        // coarse primitives: props are many and mostly small on the screen
        public readonly Mesh Box = MeshFactory.Box(Vector3.One);
        public readonly Mesh Sphere = MeshFactory.Sphere(0.5f, 10, 6);
        public readonly Mesh Cylinder = MeshFactory.Cylinder(0.5f, 1f, 10);
        public readonly Mesh Cone = MeshFactory.Cone(0.5f, 1f, 10);
        public readonly Mesh Capsule = MeshFactory.Capsule(0.5f, 1f, 10, 3);

        private readonly List<MeshPart> lit = new(), glowing = new();

        public void Add(Mesh mesh, Vector3 at, Vector3 size, Color color, float turnY = 0f) => lit.Add(Piece(mesh, at, size, color, turnY));

        public void Glow(Mesh mesh, Vector3 at, Vector3 size, Color color, float turnY = 0f) => glowing.Add(Piece(mesh, at, size, color, turnY));

        private static MeshPart Piece(Mesh mesh, Vector3 at, Vector3 size, Color color, float turnY)
            => new(mesh, Matrix4x4.CreateScale(size) * Matrix4x4.CreateFromQuaternion(Quat.Euler(0f, turnY, 0f)) * Matrix4x4.CreateTranslation(at), color);

        /// <summary>
        /// A spot on the ground for a prop of <paramref name="radius"/> that keeps clear of the
        /// field; <paramref name="far"/> keeps it further out, for big props.
        /// </summary>
        public Vector3 Spot(float radius, bool far = false)
        {
            float reach = far ? 26f : 17f, clear = radius + (far ? 3f : 0f);
            var at = Vector3.Zero;
            for (int tries = 0; tries < 60; tries++)
            {
                // most props crowd the strips beside and beyond the field, where the battle camera sees
                // them before the fog does; the rest scatter wide
                at = far || Rnd.Range(0f, 1f) < 0.35f
                    ? new Vector3(Rnd.Range(-reach, reach), 0f, Rnd.Range(-34f, 14f))
                    : Rnd.Range(0f, 1f) < 0.75f
                        ? new Vector3((Rnd.Range(0, 2) * 2 - 1) * Rnd.Range(FieldHalfWidth + Margin + clear, 11.5f), 0f, Rnd.Range(-22f, 12f))
                        : new Vector3(Rnd.Range(-12f, 12f), 0f, Rnd.Range(-19f, FieldFar - Margin - clear));
                if (!Blocks(at, clear)) return at;
            }
            // unlucky draws: the last spot, moved sideways off the field
            return new Vector3(MathF.CopySign(FieldHalfWidth + Margin + clear + 0.5f, at.X), 0f, at.Z);
        }

        /// <summary>True if a prop of <paramref name="radius"/> at <paramref name="at"/> reaches into the field.</summary>
        public static bool Blocks(Vector3 at, float radius)
            => MathF.Abs(at.X) - radius < FieldHalfWidth + Margin
               && at.Z + radius > FieldFar - Margin
               && at.Z - radius < FieldNear + Margin;

        public void Build(Transform parent)
        {
            if (lit.Count > 0) Renderer(parent, "Props", MeshFactory.Combine(lit, "Props"), new Material(ShaderKind.Toon) { Color = Color.White });
            if (glowing.Count > 0) Renderer(parent, "Glow", MeshFactory.Combine(glowing, "Glow"), new Material(ShaderKind.Unlit) { Color = Color.White });
        }

        private static void Renderer(Transform parent, string name, Mesh mesh, Material mat)
        {
            var go = new GameObject(name);
            go.Transform.SetParent(parent, false);
            var r = go.AddComponent<MeshRenderer>();
            r.Mesh = mesh;
            r.SharedMaterial = mat;
        }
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
    public Color sky, skyTop;
    public float fogStart, fogEnd;

    protected override void OnEnable()
    {
        RenderSettings.BackgroundColor = sky;
        RenderSettings.SkyTopColor = skyTop;
        RenderSettings.FogEnabled = true;
        RenderSettings.FogColor = sky;
        RenderSettings.FogStart = fogStart;
        RenderSettings.FogEnd = fogEnd;
        var reg = Controller.self;
        var rig = reg ? reg.cameraController : null;
        RenderSettings.FogMaterial = rig ? rig.fogMat : null;
    }
}
