using System.Numerics;
using Mergefront.Engine.Particles;
using Mergefront.Engine.Rendering;
using Raylib_cs;
using Material = Mergefront.Engine.Rendering.Material;
using Mesh = Mergefront.Engine.Rendering.Mesh;
using RlColor = Raylib_cs.Color;
using Texture2D = Mergefront.Engine.Rendering.Texture2D;

namespace Mergefront.Engine.Raylib.Rendering;

/// <summary>What the last <see cref="SceneRenderer.Draw"/> did (renderers and instances counted are those drawn, not those off the screen).</summary>
public readonly record struct SceneRenderStats(int Renderers, int Instances, int Batches, int DrawCalls, int Particles);

/// <summary>
/// Draws a world's 3D scene through the main camera: every enabled <see cref="MeshRenderer"/> on an
/// active object whose bounding sphere reaches into the camera's view, then the particles: <see cref="Prepare"/> works the frame out, <see cref="DrawPrepared"/> draws it within Raylib's frame, on the
/// thread that owns the window; Raylib is left outside any 3D mode, with its usual 2D state.
/// <para>
/// Batching: every frame the renderers are grouped by mesh and by material state less the base
/// colour; each group is one instanced draw whose instances carry their own model matrix and
/// colour, so the cost grows with the distinct meshes and materials, not with the objects drawn.
/// Opaque groups draw first; transparent ones (ground shadows, markers) follow in render-queue
/// order, the farthest first, without writing depth; particles come last.
/// </para>
/// <para>
/// The view is built from our own left-handed matrices (<see cref="Camera.GetViewProjectionMatrix"/>)
/// and never goes through Raylib's right-handed camera, so nothing is mirrored: a camera at +z
/// looking along −z shows world +x on the left. As the view keeps the world's handedness, a
/// triangle facing the camera (wound as <see cref="Mesh"/> describes) turns clockwise on the
/// screen, which OpenGL calls a back face; the scene is therefore drawn culling GL's front faces.
/// </para>
/// <para>
/// Meshes and pictures are uploaded on first use and again when their Version changes; ones not
/// drawn for a while are released, and everything is released by <see cref="Dispose"/>.
/// </para>
/// </summary>
public sealed unsafe class SceneRenderer : IDisposable
{
    private const int EvictAfterFrames = 600, EvictEvery = 120;
    private const int CullFront = 0, CullBack = 1;

    private ShaderProgram? toon, unlit, shadow, particle;

    private readonly Dictionary<Mesh, GpuMesh> meshes = new();
    private readonly Stack<int> freeSlots = new();
    private int nextSlot;
    private readonly Dictionary<Texture2D, GpuTexture> textures = new();
    private readonly List<Mesh> staleMeshes = new();
    private readonly List<Texture2D> staleTextures = new();

    private uint instanceBuffer;
    private int instanceCapacity;
    private uint particleVao, particleQuad, particleIndices, particleBuffer;
    private int particleCapacity;

    private int frame;
    private bool disposed;
    // Prepare found something to draw, and DrawPrepared has not drawn it yet
    private bool prepared;
    // what this renderer stamps on the meshes and materials it draws, to tell its own from another's
    private readonly object identity = new();

    // ---- per-frame scratch, kept from frame to frame ------------------------------------------
    private InstanceData[] gathered = new InstanceData[1024];
    private int[] gatheredBatch = new int[1024];
    private InstanceData[] sorted = new InstanceData[1024];
    private int instanceCount;

    private readonly Dictionary<MaterialKey, int> groupOfKey = new();
    private Group[] groups = new Group[16];
    private int groupCount;

    private Batch[] batches = new Batch[64];
    private int[] order = new int[64];
    private long[] orderKeys = new long[64];
    private int batchCount;

    private ParticleData[] particles = new ParticleData[256];
    private float[] particleKeys = new float[256];
    private int particleCount;
    private readonly List<ParticleSystem> particleSystems = new();

    private Frame f;
    private int renderersDrawn;

    /// <summary>
    /// Up to this many renderers in view, each draws at the detail its size on the screen calls
    /// for. A bigger crowd draws as if every part were smaller on the screen in proportion (2,400
    /// in view draw as if a quarter of their size), so a frame's vertices stop growing with the
    /// crowd: in a crowd each fighter is a few pixels tall anyway, and a software GL (Mesa's, on a
    /// machine without a GPU) shades vertices on one thread, so they are what a crowded frame costs.
    /// The crowd is the one the last frame saw, so the detail of a frame never depends on itself.
    /// </summary>
    public const int FullDetailCrowd = 600;

    /// <summary>How much smaller than it is a part is taken to be when <paramref name="inView"/> renderers are in view.</summary>
    internal static float CrowdDetail(int inView) => inView <= FullDetailCrowd ? 1f : (float)FullDetailCrowd / inView;

    /// <summary>What the last frame drew.</summary>
    public SceneRenderStats LastFrame { get; private set; }

    /// <summary>Meshes and pictures held in GPU memory now.</summary>
    public int UploadedMeshes => meshes.Count;
    public int UploadedTextures => textures.Count;

    /// <summary>
    /// The part of drawing the scene seen by the world's main camera that runs on the CPU alone: the frame's camera, the live
    /// renderers gathered, culled, given their level of detail and grouped, the batches sorted, the
    /// instances laid out in drawing order and the particles gathered and sorted; false when there
    /// is no camera or no screen to draw to. It touches no GL once everything it meets has been
    /// drawn before (a mesh or picture seen for the first time, or changed, is uploaded as it is
    /// met), so a benchmark can time the renderer's own work apart from the driver's, and a window
    /// can do it while the GL is still drawing the frame before.
    /// </summary>
    internal bool Prepare(World world, int width, int height)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        ArgumentNullException.ThrowIfNull(world);
        var registry = world.GetSystem<RenderRegistry>();
        prepared = Prepare(world, registry, registry.MainCamera, width, height);
        return prepared;
    }

    /// <summary>Clears the screen and draws what <see cref="Prepare"/> worked out last (only the clear when it found nothing to draw).</summary>
    internal void DrawPrepared(World world)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        ArgumentNullException.ThrowIfNull(world);
        EnsureGpu();

        // whatever Raylib has queued belongs under the scene
        Rlgl.DrawRenderBatchActive();

        var registry = world.GetSystem<RenderRegistry>();
        var cam = registry.MainCamera;
        var background = cam?.ClearColor ?? registry.Environment.BackgroundColor;
        Raylib_cs.Raylib.ClearBackground(ToRaylib(background));
        if (!prepared)
        {
            LastFrame = default;
            Evict();
            return;
        }
        prepared = false;
        if (registry.Environment.SkyTopColor is { } top) DrawSky(top, background, f.Width, f.Height);

        UploadInstances();
        int drawCalls = 0;
        try
        {
            BeginState();
            drawCalls += DrawBatches();
            drawCalls += DrawParticles();
        }
        finally
        {
            EndState();
        }
        LastFrame = new SceneRenderStats(renderersDrawn, instanceCount, batchCount, drawCalls, particleCount);
        Evict();
    }

    private bool Prepare(World world, RenderRegistry registry, Camera? cam, int width, int height)
    {
        frame++;
        if (cam is null || width <= 0 || height <= 0) return false;
        PrepareFrame(cam, registry, registry.Environment, width, height);
        f.PixelScale *= CrowdDetail(renderersDrawn);
        renderersDrawn = Gather(registry);
        Arrange();
        GatherParticles(world);
        return true;
    }

    /// <summary>
    /// The sky behind the scene: a shade from <paramref name="top"/> at the top of the screen to
    /// the clear colour at the horizon, the line where the level ground meets the sky far away
    /// (below it the ground covers the background), from the frame's own view. Drawn before any of
    /// the scene and without depth, so the scene draws over it as over the cleared screen.
    /// </summary>
    private void DrawSky(Color top, Color horizonColor, int width, int height)
    {
        if (HorizonOnScreen(f.ViewProj, f.CameraPos, f.CameraForward, height) is not { } horizon || horizon <= 0f) return;
        Raylib_cs.Raylib.DrawRectangleGradientV(0, 0, width, (int)MathF.Ceiling(MathF.Min(horizon, height)), ToRaylib(top), ToRaylib(horizonColor));
        Rlgl.DrawRenderBatchActive();
    }

    /// <summary>
    /// How far down the screen (in pixels from the top) the horizon lies for a camera at
    /// <paramref name="position"/> looking along <paramref name="forward"/>: where a point far
    /// away, level with the camera, straight ahead, lands. Null when the camera looks straight up
    /// or down (no horizon ahead); it may lie above the screen (negative) or below it.
    /// </summary>
    internal static float? HorizonOnScreen(in Matrix4x4 viewProj, Vector3 position, Vector3 forward, int height)
    {
        var level = new Vector3(forward.X, 0f, forward.Z);
        if (level.LengthSquared() < 1e-6f) return null;
        // far, but well inside any far plane: the horizon's height on the screen no longer moves
        var far = position + Vector3.Normalize(level) * 500f;
        var clip = Vector4.Transform(new Vector4(far, 1f), viewProj);
        if (clip.W <= 1e-6f) return null;
        return (1f - clip.Y / clip.W) * 0.5f * height;
    }

    // ---- the frame's camera, light and fog ----------------------------------------------------

    private struct Frame
    {
        public int Width, Height;
        public Matrix4x4 ViewProj;
        public Vector3 CameraPos, CameraRight, CameraUp, CameraForward;
        public Vector3 LightDir, LightColor, Ambient;
        public Vector4 FogColor;
        public Vector3 Fog;
        /// <summary>Pixels on the screen per world unit at distance 1 in front of the camera.</summary>
        // pixels across a metre at one metre's depth, for the level of detail (smaller in a crowd)
        public float PixelScale;
        public ViewVolume View;
    }

    /// <summary>
    /// What the camera sees: the six planes of its view, each kept as (normal, distance) with the
    /// normal pointing inwards. A renderer whose bounding sphere lies wholly outside one of them is
    /// not drawn, which in a crowded scene is every object that has moved off the sides of the screen.
    /// </summary>
    internal struct ViewVolume
    {
        private Vector4 left, right, bottom, top, near, far;

        /// <summary>The planes of a view-projection matrix (row vectors: clip = world × matrix).</summary>
        public static ViewVolume Of(in Matrix4x4 m)
        {
            var x = new Vector4(m.M11, m.M21, m.M31, m.M41);
            var y = new Vector4(m.M12, m.M22, m.M32, m.M42);
            var z = new Vector4(m.M13, m.M23, m.M33, m.M43);
            var w = new Vector4(m.M14, m.M24, m.M34, m.M44);
            return new ViewVolume
            {
                left = Plane(w + x),
                right = Plane(w - x),
                bottom = Plane(w + y),
                top = Plane(w - y),
                // -w ≤ z is the near plane of a depth range of −1 to 1 and lies behind the one of 0 to 1: good for both
                near = Plane(w + z),
                far = Plane(w - z),
            };
        }

        private static Vector4 Plane(Vector4 p)
        {
            float l = new Vector3(p.X, p.Y, p.Z).Length();
            return l > 1e-12f ? p / l : new Vector4(0f, 0f, 0f, 1f); // a degenerate plane keeps everything
        }

        /// <summary>Whether a sphere may be seen (it is not wholly outside any plane).</summary>
        public readonly bool MaySee(Vector3 centre, float radius)
        {
            var c = new Vector4(centre, 1f);
            return Vector4.Dot(left, c) >= -radius && Vector4.Dot(right, c) >= -radius
                && Vector4.Dot(bottom, c) >= -radius && Vector4.Dot(top, c) >= -radius
                && Vector4.Dot(near, c) >= -radius && Vector4.Dot(far, c) >= -radius;
        }

        /// <summary>Whether a mesh of that bounding radius (about its origin) drawn with that model matrix may be seen.</summary>
        public readonly bool MaySee(in Matrix4x4 model, float boundingRadius)
            => MaySee(model.Translation, boundingRadius * LongestAxis(model));
    }

    private void PrepareFrame(Camera cam, RenderRegistry registry, RenderEnvironment env, int width, int height)
    {
        f.Width = width;
        f.Height = height;
        f.ViewProj = cam.GetViewProjectionMatrix(width, height);
        f.View = ViewVolume.Of(f.ViewProj);
        var t = cam.Transform;
        f.CameraPos = t.Position;
        f.CameraRight = t.Right;
        f.CameraUp = t.Up;
        f.CameraForward = t.Forward;
        f.PixelScale = height / (2f * MathF.Tan(cam.FieldOfView * 0.5f * Mathf.Deg2Rad));
        var light = registry.MainLight;
        if (light is not null)
        {
            f.LightDir = Mathf.Normalized(light.Direction);
            var c = light.Color;
            f.LightColor = new Vector3(c.R, c.G, c.B) * light.Intensity;
        }
        else
        {
            // no sun: everything is in the shade of the ambient light
            f.LightDir = -Vector3.UnitY;
            f.LightColor = Vector3.Zero;
        }
        var a = env.AmbientColor;
        f.Ambient = new Vector3(a.R, a.G, a.B);
        f.FogColor = env.FogColor.ToVector4();
        var (start, end) = env.FogRange;
        f.Fog = new Vector3(start, end > start ? 1f / (end - start) : 1e6f, env.FogEnabled ? 1f : 0f);
    }

    // ---- gathering and arranging --------------------------------------------------------------

    private sealed class Group
    {
        public MaterialKey Key;
        public GpuTexture? Texture;
        public int[] BatchByMesh = new int[16];
        public int[] StampByMesh = new int[16];

        public Group() { Array.Fill(StampByMesh, -1); }
    }

    private struct Batch
    {
        public GpuMesh Mesh;
        public int Group;
        public int Queue;
        public bool Transparent;
        public ShaderKind Kind;
        public int Count, Start, Fill;
        public float Farthest;
    }

    private int Gather(RenderRegistry registry)
    {
        groupOfKey.Clear();
        groupCount = 0;
        batchCount = 0;
        instanceCount = 0;
        var list = registry.RendererList;
        int drawn = 0;
        var camPos = f.CameraPos;
        for (int i = 0; i < list.Count; i++)
        {
            var r = list[i];
            var mesh = r.Mesh;
            if (mesh is null || mesh.IndexCount == 0) continue;
            var slots = r.DrawSlots;
            if (slots.Length == 0) continue;
            GpuMesh? gm = null;
            Matrix4x4 model = default;
            for (int s = 0; s < slots.Length; s++)
            {
                var mat = slots[s];
                if (mat is null) continue;
                if (gm is null)
                {
                    model = r.Transform.LocalToWorld;
                    float scale = LongestAxis(model);
                    if (!f.View.MaySee(model.Translation, mesh.BoundingRadius * scale)) break; // off the screen
                    if (mesh.LowDetail is not null) mesh = PickDetail(mesh, model, scale, f.CameraPos, f.CameraForward, f.PixelScale);
                    gm = MeshOf(mesh);
                    drawn++;
                }
                int b = BatchOf(gm, GroupOf(mat));
                ref var batch = ref batches[b];
                batch.Count++;
                if (batch.Transparent)
                {
                    float d = Vector3.DistanceSquared(model.Translation, camPos);
                    if (d > batch.Farthest) batch.Farthest = d;
                }
                if (instanceCount == gathered.Length)
                {
                    Array.Resize(ref gathered, gathered.Length * 2);
                    Array.Resize(ref gatheredBatch, gathered.Length);
                }
                ref var inst = ref gathered[instanceCount];
                inst.Model = model;
                var c = mat.Color;
                inst.Color = new Vector4(c.R, c.G, c.B, c.A);
                gatheredBatch[instanceCount++] = b;
            }
        }
        return drawn;
    }

    /// <summary>The level of detail of <paramref name="mesh"/> for its size on the screen.</summary>
    internal static Mesh PickDetail(Mesh mesh, in Matrix4x4 model, Vector3 cameraPos, Vector3 cameraForward, float pixelScale)
        => PickDetail(mesh, model, LongestAxis(model), cameraPos, cameraForward, pixelScale);

    /// <summary>The same, for a mesh whose model matrix scales it at most by <paramref name="longest"/>.</summary>
    private static Mesh PickDetail(Mesh mesh, in Matrix4x4 model, float longest, Vector3 cameraPos, Vector3 cameraForward, float pixelScale)
    {
        float depth = Vector3.Dot(model.Translation - cameraPos, cameraForward);
        if (depth <= 1e-3f) return mesh;
        float pixels = 2f * SizeInWorld(mesh, model, longest) * pixelScale / depth;
        return mesh.ForScreenSize(pixels);
    }

    /// <summary>
    /// Half the size of <paramref name="mesh"/> in the world: the smaller of its bounding sphere
    /// scaled by the matrix's longest axis and the half diagonal of its box carried into the world.
    /// </summary>
    /// <remarks>
    /// The sphere alone overstates a part squeezed along some axes many times: a merged part keeps
    /// its details in the host's unit space, where a thin host (a belt, a rotor, a row of teeth)
    /// spreads them far, and the longest axis then scales that spread back up whole. The box
    /// carries each axis by its own scale; for a round part the sphere is the tighter of the two.
    /// </remarks>
    internal static float SizeInWorld(Mesh mesh, in Matrix4x4 m, float longest)
    {
        var e = mesh.Bounds.Extents;
        float hx = MathF.Abs(m.M11) * e.X + MathF.Abs(m.M21) * e.Y + MathF.Abs(m.M31) * e.Z;
        float hy = MathF.Abs(m.M12) * e.X + MathF.Abs(m.M22) * e.Y + MathF.Abs(m.M32) * e.Z;
        float hz = MathF.Abs(m.M13) * e.X + MathF.Abs(m.M23) * e.Y + MathF.Abs(m.M33) * e.Z;
        return MathF.Min(mesh.BoundingRadius * longest, MathF.Sqrt(hx * hx + hy * hy + hz * hz));
    }

    /// <summary>How much a model matrix scales a mesh at most: the length of its longest axis.</summary>
    internal static float LongestAxis(in Matrix4x4 model)
        => MathF.Sqrt(MathF.Max(MathF.Max(
            model.M11 * model.M11 + model.M12 * model.M12 + model.M13 * model.M13,
            model.M21 * model.M21 + model.M22 * model.M22 + model.M23 * model.M23),
            model.M31 * model.M31 + model.M32 * model.M32 + model.M33 * model.M33));

    /// <summary>
    /// What a renderer remembers about a material, kept in the material's backend slot so that its
    /// many renderers find their group with a field read instead of hashing the whole drawing state.
    /// </summary>
    /// <remarks>
    /// Made once, when the material is first drawn, and reused every frame after. Its owner is the
    /// renderer's <see cref="identity"/> rather than the renderer, so a material that outlives a
    /// closed window keeps a small object alive, not the window's renderer with its buffers.
    /// </remarks>
    private sealed class MaterialEntry
    {
        public object? Owner;
        public int Frame = -1;
        public int Group;
    }

    private int GroupOf(Material m)
    {
        var entry = m.BackendData as MaterialEntry;
        if (entry is not null && ReferenceEquals(entry.Owner, identity) && entry.Frame == frame) return entry.Group;
        ref readonly var key = ref m.Key;
        if (!groupOfKey.TryGetValue(key, out int g))
        {
            g = groupCount++;
            if (g == groups.Length) Array.Resize(ref groups, groups.Length * 2);
            var grp = groups[g] ??= new Group();
            grp.Key = key;
            grp.Texture = key.Texture is null ? null : TextureOf(key.Texture);
            groupOfKey.Add(key, g);
        }
        if (entry is null)
        {
            // the slot is someone else's: leave it alone and look the key up each time
            if (m.BackendData is not null) return g;
            m.BackendData = entry = new MaterialEntry();
        }
        // a second renderer drawing the same material takes the entry over: both stay right, the one
        // that lost it only looks the key up again
        entry.Owner = identity;
        entry.Frame = frame;
        entry.Group = g;
        return g;
    }

    private int BatchOf(GpuMesh gm, int g)
    {
        var grp = groups[g];
        int slot = gm.Slot;
        if (slot >= grp.BatchByMesh.Length)
        {
            int n = Math.Max(slot + 1, grp.BatchByMesh.Length * 2);
            int old = grp.StampByMesh.Length;
            Array.Resize(ref grp.BatchByMesh, n);
            Array.Resize(ref grp.StampByMesh, n);
            Array.Fill(grp.StampByMesh, -1, old, n - old);
        }
        if (grp.StampByMesh[slot] == frame) return grp.BatchByMesh[slot];
        int b = batchCount++;
        if (b == batches.Length)
        {
            Array.Resize(ref batches, batches.Length * 2);
            Array.Resize(ref order, batches.Length);
            Array.Resize(ref orderKeys, batches.Length);
        }
        ref readonly var key = ref grp.Key;
        batches[b] = new Batch
        {
            Mesh = gm,
            Group = g,
            Queue = key.Queue,
            Transparent = key.Transparent,
            Kind = key.Kind,
        };
        grp.StampByMesh[slot] = frame;
        grp.BatchByMesh[slot] = b;
        return b;
    }

    /// <summary>Puts the batches in drawing order and their instances side by side in that order.</summary>
    private void Arrange()
    {
        for (int i = 0; i < batchCount; i++)
        {
            order[i] = i;
            orderKeys[i] = OrderKey(in batches[i]);
        }
        Array.Sort(orderKeys, order, 0, batchCount);
        int start = 0;
        for (int i = 0; i < batchCount; i++)
        {
            ref var b = ref batches[order[i]];
            b.Start = start;
            b.Fill = 0;
            start += b.Count;
        }
        if (sorted.Length < instanceCount) sorted = new InstanceData[gathered.Length];
        for (int i = 0; i < instanceCount; i++)
        {
            ref var b = ref batches[gatheredBatch[i]];
            sorted[b.Start + b.Fill++] = gathered[i];
        }
    }

    /// <summary>Hands the arranged instances to the GL, growing its buffer when they outgrow it.</summary>
    private void UploadInstances()
    {
        if (instanceCount > instanceCapacity)
        {
            GpuBuffers.Release(instanceBuffer);
            instanceCapacity = Math.Max(instanceCount, instanceCapacity * 2);
            instanceBuffer = GpuBuffers.Create(instanceCapacity * InstanceData.Size);
        }
        GpuBuffers.Upload(instanceBuffer, sorted, instanceCount);
    }

    /// <summary>
    /// Drawing order as one number: render queue, then opaque before transparent; transparent ones
    /// farthest first; opaque ones by shader, material group and mesh, so state changes are few.
    /// </summary>
    private static long OrderKey(in Batch b)
    {
        long key = (long)Math.Clamp(b.Queue, 0, 0x7FFF) << 48;
        if (!b.Transparent)
            return key | ((long)b.Kind << 40) | ((long)(b.Group & 0xFFFFF) << 20) | (long)(b.Mesh.Slot & 0xFFFFF);
        // a squared distance is a positive float, whose bits grow with it: invert them for far first
        uint far = ~BitConverter.SingleToUInt32Bits(b.Farthest);
        return key | (1L << 47) | ((long)far << 15) | (long)(b.Group & 0x7FFF);
    }

    private void GatherParticles(World world)
    {
        particleCount = 0;
        var sim = world.FindSystem<ParticleSimulationSystem>();
        if (sim is null || sim.Count == 0) return;
        // the simulation already lists the live systems: walking the scene for them would visit
        // every object of a crowded scene each frame, most of them without a particle system
        sim.CopyLive(particleSystems);
        var camPos = f.CameraPos;
        var forward = f.CameraForward;
        for (int s = 0; s < particleSystems.Count; s++)
        {
            var ps = particleSystems[s];
            if (!ps.IsActiveAndEnabled || ps.ParticleCount == 0) continue;
            bool local = ps.SimulationSpace == ParticleSimulationSpace.Local;
            var m = local ? ps.Transform.LocalToWorld : Matrix4x4.Identity;
            var span = ps.Particles;
            for (int i = 0; i < span.Length; i++)
            {
                ref readonly var p = ref span[i];
                if (p.Size <= 0f || p.Color.A <= 0f) continue;
                var pos = local ? Vector3.Transform(p.Position, m) : p.Position;
                if (particleCount == particles.Length)
                {
                    Array.Resize(ref particles, particles.Length * 2);
                    Array.Resize(ref particleKeys, particles.Length);
                }
                particles[particleCount].CenterSize = new Vector4(pos, p.Size);
                particles[particleCount].Color = p.Color.ToVector4();
                // far first: sort by the negated depth
                particleKeys[particleCount++] = -Vector3.Dot(pos - camPos, forward);
            }
        }
        particleSystems.Clear();
        if (particleCount > 1) Array.Sort(particleKeys, particles, 0, particleCount);
    }

    // ---- drawing ------------------------------------------------------------------------------

    private void BeginState()
    {
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(CullFront);
        Rlgl.EnableColorBlend();
        // colour blends by alpha; the screen's own alpha only ever grows towards opaque
        Rlgl.SetBlendFactorsSeparate(Rlgl.SRC_ALPHA, Rlgl.ONE_MINUS_SRC_ALPHA, Rlgl.ONE, Rlgl.ONE_MINUS_SRC_ALPHA, Rlgl.FUNC_ADD, Rlgl.FUNC_ADD);
        Rlgl.SetBlendMode(BlendMode.CustomSeparate);
    }

    private static void EndState()
    {
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
        Rlgl.ActiveTextureSlot(0);
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
        Rlgl.EnableDepthMask();
        Rlgl.DisableDepthTest();
        Rlgl.SetCullFace(CullBack);
        Rlgl.SetBlendMode(BlendMode.Alpha);
    }

    private int DrawBatches()
    {
        int calls = 0;
        ShaderProgram? current = null;
        int currentGroup = -1;
        bool depthWrite = true;
        for (int i = 0; i < batchCount; i++)
        {
            ref var b = ref batches[order[i]];
            if (b.Count == 0) continue;
            var program = b.Kind switch
            {
                ShaderKind.Toon => toon!,
                ShaderKind.GroundShadow => shadow!,
                _ => unlit!,
            };
            if (!ReferenceEquals(program, current))
            {
                Rlgl.EnableShader(program.Id);
                if (program.FrameStamp != frame) SetFrameUniforms(program);
                current = program;
                currentGroup = -1;
            }
            if (b.Group != currentGroup)
            {
                SetMaterialUniforms(program, groups[b.Group]);
                currentGroup = b.Group;
            }
            bool write = !b.Transparent;
            if (write != depthWrite)
            {
                if (write) Rlgl.EnableDepthMask(); else Rlgl.DisableDepthMask();
                depthWrite = write;
            }
            b.Mesh.DrawInstanced(instanceBuffer, b.Start, b.Count);
            calls++;
        }
        return calls;
    }

    private void SetFrameUniforms(ShaderProgram p)
    {
        ShaderProgram.Set(p.ViewProj, f.ViewProj);
        ShaderProgram.Set(p.CameraPos, f.CameraPos);
        ShaderProgram.Set(p.CameraRight, f.CameraRight);
        ShaderProgram.Set(p.CameraUp, f.CameraUp);
        ShaderProgram.Set(p.FogColor, f.FogColor);
        ShaderProgram.Set(p.Fog, f.Fog);
        ShaderProgram.Set(p.LightDir, f.LightDir);
        ShaderProgram.Set(p.LightColor, f.LightColor);
        ShaderProgram.Set(p.Ambient, f.Ambient);
        ShaderProgram.SetSampler(p.MainTex, 0);
        p.FrameStamp = frame;
    }

    private static void SetMaterialUniforms(ShaderProgram p, Group g)
    {
        ref readonly var k = ref g.Key;
        bool textured = g.Texture is not null && k.TextureImpact > 0f;
        ShaderProgram.Set(p.TexImpact, textured ? k.TextureImpact : 0f);
        if (textured)
        {
            Rlgl.ActiveTextureSlot(0);
            Rlgl.EnableTexture(g.Texture!.Id);
        }
        ShaderProgram.Set(p.Opaque, k.Transparent ? 0f : 1f);
        switch (k.Kind)
        {
            case ShaderKind.Toon:
                ShaderProgram.Set(p.DimExtra, k.Tint);
                ShaderProgram.Set(p.Highlight, k.Highlight);
                ShaderProgram.Set(p.Toon, new Vector2(k.CelExtra, k.SpecularWeight));
                break;
            case ShaderKind.GroundShadow:
                ShaderProgram.Set(p.RingColor, k.Tint);
                ShaderProgram.Set(p.Ring, k.Ring);
                break;
        }
    }

    private int DrawParticles()
    {
        if (particleCount == 0) return 0;
        if (particleCount > particleCapacity)
        {
            GpuBuffers.Release(particleBuffer);
            particleCapacity = Math.Max(particleCount, particleCapacity * 2);
            particleBuffer = GpuBuffers.Create(particleCapacity * ParticleData.Size);
        }
        GpuBuffers.Upload(particleBuffer, particles, particleCount);

        var program = particle!;
        Rlgl.EnableShader(program.Id);
        if (program.FrameStamp != frame) SetFrameUniforms(program);
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Rlgl.EnableVertexArray(particleVao);
        Rlgl.EnableVertexBuffer(particleBuffer);
        Rlgl.SetVertexAttribute(4, 4, Rlgl.FLOAT, false, ParticleData.Size, 0);
        Rlgl.SetVertexAttribute(5, 4, Rlgl.FLOAT, false, ParticleData.Size, 16);
        Rlgl.DrawVertexArrayElementsInstanced(0, 6, null, particleCount);
        Rlgl.EnableBackfaceCulling();
        return 1;
    }

    // ---- GPU resources ------------------------------------------------------------------------

    /// <summary>Compiles the shaders and makes the buffers now instead of at the first draw.</summary>
    internal void Load()
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        EnsureGpu();
    }

    private void EnsureGpu()
    {
        if (toon is not null) return;
        try
        {
            toon = new ShaderProgram("toon", Shaders.MeshVertex, Shaders.ToonFragment);
            unlit = new ShaderProgram("unlit", Shaders.MeshVertex, Shaders.UnlitFragment);
            shadow = new ShaderProgram("ground shadow", Shaders.MeshVertex, Shaders.ShadowFragment);
            particle = new ShaderProgram("particle", Shaders.ParticleVertex, Shaders.ParticleFragment);
        }
        catch
        {
            ReleasePrograms();
            throw;
        }
        instanceCapacity = 1024;
        instanceBuffer = GpuBuffers.Create(instanceCapacity * InstanceData.Size);
        particleCapacity = 256;
        particleBuffer = GpuBuffers.Create(particleCapacity * ParticleData.Size);

        // the particle quad: corners at ±0.5, instanced by centre and size
        particleVao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(particleVao);
        var corners = stackalloc Vector3[4] { new(-0.5f, -0.5f, 0f), new(0.5f, -0.5f, 0f), new(0.5f, 0.5f, 0f), new(-0.5f, 0.5f, 0f) };
        particleQuad = Rlgl.LoadVertexBuffer(corners, 4 * sizeof(Vector3), false);
        Rlgl.SetVertexAttribute(0, 3, Rlgl.FLOAT, false, 0, 0);
        Rlgl.EnableVertexAttribute(0);
        var idx = stackalloc ushort[6] { 0, 1, 2, 0, 2, 3 };
        particleIndices = Rlgl.LoadVertexBufferElement(idx, 6 * sizeof(ushort), false);
        Rlgl.EnableVertexBuffer(particleBuffer);
        Rlgl.SetVertexAttribute(4, 4, Rlgl.FLOAT, false, ParticleData.Size, 0);
        Rlgl.SetVertexAttribute(5, 4, Rlgl.FLOAT, false, ParticleData.Size, 16);
        Rlgl.EnableVertexAttribute(4);
        Rlgl.EnableVertexAttribute(5);
        Rlgl.SetVertexAttributeDivisor(4, 1);
        Rlgl.SetVertexAttributeDivisor(5, 1);
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
    }

    private GpuMesh MeshOf(Mesh m)
    {
        // the mesh's backend slot holds the upload of the first renderer to draw it; any other
        // renderer finds its own in its table
        var gm = m.BackendData as GpuMesh;
        if ((gm is null || !ReferenceEquals(gm.Owner, identity)) && !meshes.TryGetValue(m, out gm))
        {
            gm = new GpuMesh(m, freeSlots.Count > 0 ? freeSlots.Pop() : nextSlot++) { Owner = identity };
            meshes.Add(m, gm);
            m.BackendData ??= gm;
        }
        if (gm.Version != m.Version) gm.Upload(instanceBuffer);
        gm.LastUsedFrame = frame;
        return gm;
    }

    private GpuTexture TextureOf(Texture2D t)
    {
        if (!textures.TryGetValue(t, out var gt))
        {
            gt = new GpuTexture();
            textures.Add(t, gt);
        }
        gt.Refresh(t);
        gt.LastUsedFrame = frame;
        return gt;
    }

    /// <summary>Now and then, releases what has not been drawn for a while.</summary>
    private void Evict()
    {
        if (frame % EvictEvery != 0) return;
        int before = frame - EvictAfterFrames;
        foreach (var (mesh, gm) in meshes)
            if (gm.LastUsedFrame < before) staleMeshes.Add(mesh);
        foreach (var mesh in staleMeshes) ForgetMesh(mesh);
        staleMeshes.Clear();
        foreach (var (tex, gt) in textures)
            if (gt.LastUsedFrame < before) staleTextures.Add(tex);
        foreach (var tex in staleTextures)
        {
            textures[tex].Release();
            textures.Remove(tex);
        }
        staleTextures.Clear();
    }

    private void ForgetMesh(Mesh mesh)
    {
        var gm = meshes[mesh];
        gm.Release();
        meshes.Remove(mesh);
        freeSlots.Push(gm.Slot);
        if (ReferenceEquals(mesh.BackendData, gm)) mesh.BackendData = null;
    }

    private void ReleasePrograms()
    {
        toon?.Dispose(); unlit?.Dispose(); shadow?.Dispose(); particle?.Dispose();
        toon = unlit = shadow = particle = null;
    }

    /// <summary>Releases every upload and the programs. Needs the window's GL context still open.</summary>
    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        foreach (var mesh in meshes.Keys.ToArray()) ForgetMesh(mesh);
        foreach (var gt in textures.Values) gt.Release();
        textures.Clear();
        if (toon is null) return;
        ReleasePrograms();
        Rlgl.UnloadVertexArray(particleVao);
        Rlgl.UnloadVertexBuffer(particleQuad);
        Rlgl.UnloadVertexBuffer(particleIndices);
        Rlgl.UnloadVertexBuffer(particleBuffer);
        Rlgl.UnloadVertexBuffer(instanceBuffer);
    }

    private static RlColor ToRaylib(Color c) => new(
        (byte)Math.Clamp((int)MathF.Round(c.R * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.G * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.B * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.A * 255f), 0, 255));
}
