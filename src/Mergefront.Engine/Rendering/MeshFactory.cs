using System.Numerics;

namespace Mergefront.Engine.Rendering;

/// <summary>One piece handed to <see cref="MeshFactory.Combine"/>: a mesh, where it sits, and an optional tint.</summary>
public readonly record struct MeshPart(Mesh Mesh, Matrix4x4 Transform, Color? Tint = null);

/// <summary>
/// The primitives the game builds its models from, all centred on the origin, normals pointing
/// outwards, triangles wound as <see cref="Mesh"/> describes. The round ones come with coarser
/// versions for when they are small on the screen (<see cref="Mesh.LowDetail"/>): about half the
/// segments below <see cref="MidDetailPixels"/> pixels across, four below <see cref="FarDetailPixels"/>.
/// A crowded scene draws thousands of parts, most of them a few pixels tall, and vertices are what a
/// software renderer pays for.
/// </summary>
public static class MeshFactory
{
    /// <summary>On-screen size (pixels across) below which a round primitive draws with half its segments.</summary>
    public const float MidDetailPixels = 48f;
    /// <summary>On-screen size below which it draws with four.</summary>
    public const float FarDetailPixels = 16f;

    /// <summary>A box of the given size: four vertices a face so every face is lit flat.</summary>
    public static Mesh Box(Vector3 size)
    {
        var b = new Builder(24, 36);
        var h = size * 0.5f;
        // for each face u × v is the outward normal
        b.Face(Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ, h);
        b.Face(-Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY, h);
        b.Face(Vector3.UnitY, Vector3.UnitZ, Vector3.UnitX, h);
        b.Face(-Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ, h);
        b.Face(Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY, h);
        b.Face(-Vector3.UnitZ, Vector3.UnitY, Vector3.UnitX, h);
        return b.Build("Box");
    }

    public static Mesh Box(float width, float height, float depth) => Box(new Vector3(width, height, depth));

    /// <summary>A latitude-longitude sphere with smooth normals.</summary>
    public static Mesh Sphere(float radius, int segments = 12, int rings = 8)
    {
        Check(segments >= 3, nameof(segments), "a sphere needs at least 3 segments");
        Check(rings >= 2, nameof(rings), "a sphere needs at least 2 rings");
        var rows = new (float theta, float y)[rings + 1];
        for (int j = 0; j <= rings; j++) rows[j] = (MathF.PI * j / rings, 0f);
        var b = new Builder((segments + 1) * (rings + 1), segments * rings * 6);
        b.LatLong(radius, segments, rows);
        return Coarser(b.Build("Sphere"), segments, s => Sphere(radius, s, Math.Max(2, (rings * s / segments + 1) & ~1)));
    }

    /// <summary>An upright cylinder (along y) with flat caps.</summary>
    public static Mesh Cylinder(float radius, float height, int segments = 12)
    {
        Check(segments >= 3, nameof(segments), "a cylinder needs at least 3 segments");
        float h = height * 0.5f;
        var b = new Builder((segments + 1) * 2 + segments * 2, segments * 12 - 12);
        int top = b.Count;
        for (int i = 0; i <= segments; i++)
        {
            float a = Angle(i, segments);
            var n = new Vector3(MathF.Cos(a), 0f, MathF.Sin(a));
            float u = i / (float)segments;
            b.Vertex(n * radius + new Vector3(0f, h, 0f), n, new Vector2(u, 1f));
            b.Vertex(n * radius - new Vector3(0f, h, 0f), n, new Vector2(u, 0f));
        }
        for (int i = 0; i < segments; i++)
        {
            int t0 = top + i * 2, b0 = t0 + 1, t1 = t0 + 2, b1 = t0 + 3;
            // along the ring (u) then down the side (v): u × v points outwards
            b.Triangle(t0, t1, b1);
            b.Triangle(t0, b1, b0);
        }
        b.Cap(radius, h, segments, up: true);
        b.Cap(radius, -h, segments, up: false);
        return Coarser(b.Build("Cylinder"), segments, s => Cylinder(radius, height, s));
    }

    /// <summary>An upright cone: its base at −height/2, its tip at +height/2.</summary>
    public static Mesh Cone(float radius, float height, int segments = 12)
    {
        Check(segments >= 3, nameof(segments), "a cone needs at least 3 segments");
        float h = height * 0.5f;
        var b = new Builder(segments * 4, segments * 6 - 6);
        // the slope's normal leans up by the cone's steepness
        float slope = MathF.Atan2(radius, height);
        float cs = MathF.Cos(slope), sn = MathF.Sin(slope);
        for (int i = 0; i < segments; i++)
        {
            float a0 = Angle(i, segments), a1 = Angle(i + 1, segments), am = (a0 + a1) * 0.5f;
            var r0 = new Vector3(MathF.Cos(a0), 0f, MathF.Sin(a0));
            var r1 = new Vector3(MathF.Cos(a1), 0f, MathF.Sin(a1));
            var rm = new Vector3(MathF.Cos(am), 0f, MathF.Sin(am));
            int tip = b.Vertex(new Vector3(0f, h, 0f), Vector3.Normalize(rm * cs + Vector3.UnitY * sn), new Vector2((i + 0.5f) / segments, 1f));
            int p0 = b.Vertex(r0 * radius - new Vector3(0f, h, 0f), Vector3.Normalize(r0 * cs + Vector3.UnitY * sn), new Vector2(i / (float)segments, 0f));
            int p1 = b.Vertex(r1 * radius - new Vector3(0f, h, 0f), Vector3.Normalize(r1 * cs + Vector3.UnitY * sn), new Vector2((i + 1f) / segments, 0f));
            b.Triangle(tip, p1, p0);
        }
        b.Cap(radius, -h, segments, up: false);
        return Coarser(b.Build("Cone"), segments, s => Cone(radius, height, s));
    }

    /// <summary>An upright capsule whose whole height (caps included) is <paramref name="height"/>.</summary>
    public static Mesh Capsule(float radius, float height, int segments = 12, int capRings = 4)
    {
        Check(segments >= 3, nameof(segments), "a capsule needs at least 3 segments");
        Check(capRings >= 1, nameof(capRings), "a capsule needs at least 1 ring a cap");
        float half = MathF.Max(0f, height * 0.5f - radius);
        var rows = new (float theta, float y)[capRings * 2 + 2];
        int k = 0;
        for (int j = 0; j <= capRings; j++) rows[k++] = (MathF.PI * 0.5f * j / capRings, half);
        for (int j = 0; j <= capRings; j++) rows[k++] = (MathF.PI * 0.5f + MathF.PI * 0.5f * j / capRings, -half);
        var b = new Builder((segments + 1) * rows.Length, segments * (rows.Length - 1) * 6);
        b.LatLong(radius, segments, rows);
        return Coarser(b.Build("Capsule"), segments, s => Capsule(radius, height, s, Math.Max(1, capRings * s / segments)));
    }

    /// <summary>A flat rectangle on the ground (x by z) facing up.</summary>
    public static Mesh Plane(float width, float depth, int subdivisions = 1)
    {
        Check(subdivisions >= 1, nameof(subdivisions), "a plane needs at least 1 subdivision");
        int n = subdivisions;
        var b = new Builder((n + 1) * (n + 1), n * n * 6);
        for (int ix = 0; ix <= n; ix++)
            for (int iz = 0; iz <= n; iz++)
            {
                float u = ix / (float)n, v = iz / (float)n;
                b.Vertex(new Vector3((u - 0.5f) * width, 0f, (v - 0.5f) * depth), Vector3.UnitY, new Vector2(u, v));
            }
        for (int ix = 0; ix < n; ix++)
            for (int iz = 0; iz < n; iz++)
            {
                int a = ix * (n + 1) + iz;
                // u along +z, v along +x: +z × +x = +y
                b.Quad(a, a + 1, a + n + 2, a + n + 1);
            }
        return b.Build("Plane");
    }

    /// <summary>An upright rectangle (x by y) facing −z, towards a camera that looks along +z.</summary>
    public static Mesh Quad(float width, float height)
    {
        var b = new Builder(4, 6);
        float w = width * 0.5f, h = height * 0.5f;
        var n = -Vector3.UnitZ;
        int a = b.Vertex(new Vector3(-w, -h, 0f), n, new Vector2(0f, 0f));
        b.Vertex(new Vector3(-w, h, 0f), n, new Vector2(0f, 1f));
        b.Vertex(new Vector3(w, h, 0f), n, new Vector2(1f, 1f));
        b.Vertex(new Vector3(w, -h, 0f), n, new Vector2(1f, 0f));
        b.Quad(a, a + 1, a + 2, a + 3);
        return b.Build("Quad");
    }

    /// <summary>A flat annulus on the ground facing up; texture u runs round it, v outwards.</summary>
    public static Mesh Ring(float innerRadius, float outerRadius, int segments = 32)
    {
        Check(segments >= 3, nameof(segments), "a ring needs at least 3 segments");
        Check(innerRadius >= 0f && outerRadius > innerRadius, nameof(outerRadius), "a ring needs 0 <= inner < outer radius");
        var b = new Builder((segments + 1) * 2, segments * 6);
        for (int i = 0; i <= segments; i++)
        {
            float a = Angle(i, segments);
            var r = new Vector3(MathF.Cos(a), 0f, MathF.Sin(a));
            float u = i / (float)segments;
            b.Vertex(r * innerRadius, Vector3.UnitY, new Vector2(u, 0f));
            b.Vertex(r * outerRadius, Vector3.UnitY, new Vector2(u, 1f));
        }
        for (int i = 0; i < segments; i++)
        {
            int in0 = i * 2, out0 = in0 + 1, in1 = in0 + 2, out1 = in0 + 3;
            // u round the ring, v outwards: their cross product is +y
            b.Quad(in0, in1, out1, out0);
        }
        return b.Build("Ring");
    }

    /// <summary>
    /// Merges parts into one mesh, each carried by its transform (row-vector convention, as
    /// <see cref="Transform.LocalToWorld"/>). Vertex colours are kept only if some part has them
    /// or a tint; the others are white. A mirroring transform keeps its triangles facing outwards.
    /// </summary>
    public static Mesh Combine(IReadOnlyList<MeshPart> parts, string name = "Combined")
    {
        ArgumentNullException.ThrowIfNull(parts);
        int vertexCount = 0, indexCount = 0;
        bool anyColor = false;
        for (int p = 0; p < parts.Count; p++)
        {
            var m = parts[p].Mesh ?? throw new ArgumentException($"part {p} has no mesh", nameof(parts));
            vertexCount += m.VertexCount;
            indexCount += m.IndexCount;
            anyColor |= m.Colors is not null || parts[p].Tint is not null;
        }
        var vs = new Vector3[vertexCount];
        var ns = new Vector3[vertexCount];
        var uv = new Vector2[vertexCount];
        var cs = anyColor ? new Color[vertexCount] : null;
        var ix = new int[indexCount];
        int vo = 0, io = 0;
        for (int p = 0; p < parts.Count; p++)
        {
            var (mesh, m, tint) = parts[p];
            var normalMatrix = Matrix4x4.Invert(m, out var inv) ? Matrix4x4.Transpose(inv) : Matrix4x4.Identity;
            var t = tint ?? Color.White;
            for (int i = 0; i < mesh.VertexCount; i++)
            {
                vs[vo + i] = Vector3.Transform(mesh.Vertices[i], m);
                ns[vo + i] = Mathf.Normalized(Vector3.TransformNormal(mesh.Normals[i], normalMatrix));
                uv[vo + i] = mesh.Uvs[i];
                if (cs is not null) cs[vo + i] = (mesh.Colors is null ? Color.White : mesh.Colors[i]) * t;
            }
            bool mirrored = m.GetDeterminant() < 0f;
            var src = mesh.Indices;
            for (int i = 0; i < src.Length; i += 3)
            {
                ix[io + i] = src[i] + vo;
                ix[io + i + 1] = (mirrored ? src[i + 2] : src[i + 1]) + vo;
                ix[io + i + 2] = (mirrored ? src[i + 1] : src[i + 2]) + vo;
            }
            vo += mesh.VertexCount;
            io += src.Length;
        }
        var r = new Mesh(name);
        r.SetData(vs, ix, ns, uv, cs);
        return r;
    }

    private static float Angle(int i, int segments) => MathF.Tau * i / segments;

    // the mesh made with `segments` gets a version with about half as many (at least 8) and one
    // with 4; segment counts stay multiples of 4 so a coarser version fills the same box. Each
    // coarser mesh is made without coarser ones of its own, then they are chained.
    [ThreadStatic] private static bool makingCoarser;

    private static Mesh Coarser(Mesh full, int segments, Func<int, Mesh> make)
    {
        if (makingCoarser) return full;
        const int far = 4;
        int mid = Math.Max(8, (segments / 2 + 2) & ~3);
        makingCoarser = true;
        try
        {
            var last = full;
            if (mid < segments)
            {
                var midMesh = make(mid);
                midMesh.Name = full.Name + " (half detail)";
                full.SetLowDetail(midMesh, MidDetailPixels);
                last = midMesh;
            }
            if (far < Math.Min(mid, segments))
            {
                var farMesh = make(far);
                farMesh.Name = full.Name + " (low detail)";
                last.SetLowDetail(farMesh, ReferenceEquals(last, full) ? MidDetailPixels : FarDetailPixels);
            }
        }
        finally { makingCoarser = false; }
        return full;
    }

    private static void Check(bool ok, string param, string message)
    {
        if (!ok) throw new ArgumentOutOfRangeException(param, message);
    }

    /// <summary>Collects vertices and triangles of one primitive.</summary>
    private sealed class Builder(int vertices, int indices)
    {
        private readonly List<Vector3> pos = new(vertices);
        private readonly List<Vector3> nrm = new(vertices);
        private readonly List<Vector2> uvs = new(vertices);
        private readonly List<int> idx = new(indices);

        public int Count => pos.Count;

        public int Vertex(Vector3 p, Vector3 n, Vector2 uv)
        {
            pos.Add(p); nrm.Add(n); uvs.Add(uv);
            return pos.Count - 1;
        }

        public void Triangle(int a, int b, int c) { idx.Add(a); idx.Add(b); idx.Add(c); }

        /// <summary>Corners a, a+u, a+u+v, a+v, where u × v is the outward normal.</summary>
        public void Quad(int a, int au, int auv, int av)
        {
            Triangle(a, au, auv);
            Triangle(a, auv, av);
        }

        /// <summary>One face of a box: normal n, u × v = n, half sizes h.</summary>
        public void Face(Vector3 n, Vector3 u, Vector3 v, Vector3 h)
        {
            var c = n * h;
            var du = u * h;
            var dv = v * h;
            int a = Vertex(c - du - dv, n, new Vector2(0f, 0f));
            Vertex(c + du - dv, n, new Vector2(1f, 0f));
            Vertex(c + du + dv, n, new Vector2(1f, 1f));
            Vertex(c - du + dv, n, new Vector2(0f, 1f));
            Quad(a, a + 1, a + 2, a + 3);
        }

        /// <summary>A flat disc at height y, facing up or down.</summary>
        public void Cap(float radius, float y, int segments, bool up)
        {
            // a flat polygon: a fan from its first rim vertex covers it in two triangles fewer than a
            // fan from a centre vertex, and a software renderer pays for every triangle it sets up
            var n = up ? Vector3.UnitY : -Vector3.UnitY;
            int first = Count;
            for (int i = 0; i < segments; i++)
            {
                float a = Angle(i, segments);
                float c = MathF.Cos(a), s = MathF.Sin(a);
                Vertex(new Vector3(c * radius, y, s * radius), n, new Vector2(0.5f + c * 0.5f, 0.5f + s * 0.5f));
            }
            for (int i = 1; i + 1 < segments; i++)
            {
                // the rim runs from +x towards +z, so (p_i − p_0) × (p_i+1 − p_0) points down
                if (up) Triangle(first, first + i + 1, first + i);
                else Triangle(first, first + i, first + i + 1);
            }
        }

        /// <summary>
        /// Rows of rings from the top down: each row at polar angle theta (0 at the top) on a
        /// sphere of <paramref name="radius"/>, lifted by its y. Smooth normals.
        /// </summary>
        public void LatLong(float radius, int segments, (float theta, float y)[] rows)
        {
            int first = Count;
            float height = rows[0].y + radius - (rows[^1].y - radius);
            for (int j = 0; j < rows.Length; j++)
            {
                var (theta, y) = rows[j];
                float st = MathF.Sin(theta), ct = MathF.Cos(theta);
                for (int i = 0; i <= segments; i++)
                {
                    float a = Angle(i, segments);
                    var n = new Vector3(st * MathF.Cos(a), ct, st * MathF.Sin(a));
                    var p = n * radius + new Vector3(0f, y, 0f);
                    float v = height > 0f ? (p.Y - (rows[^1].y - radius)) / height : 0f;
                    Vertex(p, n, new Vector2(i / (float)segments, v));
                }
            }
            int stride = segments + 1;
            for (int j = 0; j + 1 < rows.Length; j++)
            {
                bool topPole = MathF.Sin(rows[j].theta) < 1e-6f;
                bool bottomPole = MathF.Sin(rows[j + 1].theta) < 1e-6f;
                for (int i = 0; i < segments; i++)
                {
                    int a = first + j * stride + i;      // this row
                    int au = a + 1;                      // round the ring
                    int av = a + stride;                 // one row down
                    int auv = av + 1;
                    // u round the ring and v downwards: u × v points outwards
                    if (!topPole) Triangle(a, au, auv);
                    if (!bottomPole) Triangle(a, auv, av);
                }
            }
        }

        public Mesh Build(string name)
        {
            var m = new Mesh(name);
            m.SetData(pos.ToArray(), idx.ToArray(), nrm.ToArray(), uvs.ToArray());
            return m;
        }
    }
}
