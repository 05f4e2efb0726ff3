using System.Numerics;

namespace Mergefront.Engine.Rendering;

/// <summary>
/// Triangles to draw: positions, normals, texture coordinates, optional vertex colours and an
/// index list, three indices a triangle. A shared asset: many renderers may draw one mesh.
/// <para>
/// Winding: seen from the side a triangle faces, the cross product of its edges (b − a) × (c − a)
/// points along its outward normal. Backends upload a mesh once and again whenever
/// <see cref="Version"/> changes; after editing the arrays in place call <see cref="MarkChanged"/>.
/// </para>
/// </summary>
public sealed class Mesh
{
    private static int nextId;

    private Vector3[] vertices = Array.Empty<Vector3>();
    private Vector3[] normals = Array.Empty<Vector3>();
    private Vector2[] uvs = Array.Empty<Vector2>();
    private Color[]? colors;
    private int[] indices = Array.Empty<int>();

    // Room for whatever a backend keeps about this mesh (its upload), so finding that costs a field
    // read rather than a lookup per renderer and frame. The engine never reads or writes it; a
    // backend checks that what it finds there is its own.
    internal object? BackendData;

    public Mesh(string name = "Mesh")
    {
        Name = name;
        Id = Interlocked.Increment(ref nextId);
    }

    /// <summary>Unique for the life of the process.</summary>
    public int Id { get; }
    public string Name { get; set; }

    public Vector3[] Vertices => vertices;
    public Vector3[] Normals => normals;
    public Vector2[] Uvs => uvs;
    /// <summary>Per-vertex colours multiplied onto the material's colour, or null for white.</summary>
    public Color[]? Colors => colors;
    public int[] Indices => indices;

    public int VertexCount => vertices.Length;
    public int IndexCount => indices.Length;
    public int TriangleCount => indices.Length / 3;

    /// <summary>The box around every vertex, in the mesh's own frame.</summary>
    public Bounds Bounds { get; private set; }

    /// <summary>Bumped by every change; backends upload again when it moves.</summary>
    public int Version { get; private set; }

    /// <summary>
    /// A coarser version drawn in this mesh's place while it covers fewer than
    /// <see cref="LowDetailBelowPixels"/> pixels across on the screen (it may have a coarser one of its own).
    /// </summary>
    public Mesh? LowDetail { get; private set; }

    /// <summary>On-screen size, in pixels across the mesh's bounds, below which <see cref="LowDetail"/> draws.</summary>
    public float LowDetailBelowPixels { get; private set; }

    /// <summary>Sets the coarser version and the on-screen size below which it draws.</summary>
    /// <exception cref="ArgumentException">The chain would lead back to this mesh.</exception>
    public void SetLowDetail(Mesh? lowDetail, float belowPixels)
    {
        for (var m = lowDetail; m is not null; m = m.LowDetail)
            if (ReferenceEquals(m, this)) throw new ArgumentException("a mesh cannot be its own lower detail", nameof(lowDetail));
        LowDetail = lowDetail;
        LowDetailBelowPixels = lowDetail is null ? 0f : belowPixels;
    }

    /// <summary>The mesh to draw when this one covers <paramref name="pixels"/> pixels across the screen.</summary>
    public Mesh ForScreenSize(float pixels)
    {
        var m = this;
        while (m.LowDetail is { } low && pixels < m.LowDetailBelowPixels) m = low;
        return m;
    }

    /// <summary>Radius of the sphere around the bounds, centred on the mesh's origin.</summary>
    public float BoundingRadius { get; private set; }

    /// <summary>
    /// Replaces the mesh's data. Normals are worked out from the triangles when not given, texture
    /// coordinates are zero when not given.
    /// </summary>
    /// <exception cref="ArgumentException">Arrays of the wrong length, or an index outside the vertices.</exception>
    public void SetData(Vector3[] vertices, int[] indices, Vector3[]? normals = null, Vector2[]? uvs = null, Color[]? colors = null)
    {
        ArgumentNullException.ThrowIfNull(vertices);
        ArgumentNullException.ThrowIfNull(indices);
        int n = vertices.Length;
        if (normals is not null && normals.Length != n) throw new ArgumentException($"{normals.Length} normals for {n} vertices", nameof(normals));
        if (uvs is not null && uvs.Length != n) throw new ArgumentException($"{uvs.Length} texture coordinates for {n} vertices", nameof(uvs));
        if (colors is not null && colors.Length != n) throw new ArgumentException($"{colors.Length} colours for {n} vertices", nameof(colors));
        if (indices.Length % 3 != 0) throw new ArgumentException($"{indices.Length} indices do not make whole triangles", nameof(indices));
        for (int i = 0; i < indices.Length; i++)
            if ((uint)indices[i] >= (uint)n)
                throw new ArgumentException($"index {indices[i]} at {i} is outside the {n} vertices", nameof(indices));

        this.vertices = vertices;
        this.indices = indices;
        this.uvs = uvs ?? new Vector2[n];
        this.colors = colors;
        if (normals is null)
        {
            this.normals = new Vector3[n];
            RecalculateNormals();
        }
        else this.normals = normals;
        MarkChanged();
    }

    /// <summary>Smooth normals: each vertex gets the area-weighted mean of its triangles' normals.</summary>
    public void RecalculateNormals()
    {
        if (normals.Length != vertices.Length) normals = new Vector3[vertices.Length];
        Array.Clear(normals);
        for (int t = 0; t + 2 < indices.Length; t += 3)
        {
            int a = indices[t], b = indices[t + 1], c = indices[t + 2];
            var n = Vector3.Cross(vertices[b] - vertices[a], vertices[c] - vertices[a]);
            normals[a] += n; normals[b] += n; normals[c] += n;
        }
        for (int i = 0; i < normals.Length; i++) normals[i] = Mathf.Normalized(normals[i]);
        Version++;
    }

    public void RecalculateBounds()
    {
        if (vertices.Length == 0) { Bounds = default; BoundingRadius = 0f; return; }
        var min = vertices[0];
        var max = vertices[0];
        float r2 = 0f;
        for (int i = 0; i < vertices.Length; i++)
        {
            min = Vector3.Min(min, vertices[i]);
            max = Vector3.Max(max, vertices[i]);
            r2 = MathF.Max(r2, vertices[i].LengthSquared());
        }
        Bounds = Bounds.FromMinMax(min, max);
        BoundingRadius = MathF.Sqrt(r2);
    }

    /// <summary>Tells backends the arrays were edited in place; bounds are worked out again.</summary>
    public void MarkChanged()
    {
        RecalculateBounds();
        Version++;
    }

    public override string ToString() => $"{Name} ({VertexCount} vertices, {TriangleCount} triangles)";
}
