/*
 * Checks that generated meshes are well formed and sized as asked, and that combined and
 * hand-filled meshes keep their data consistent. Each name in Shapes goes through Make to a mesh,
 * and CheckWellFormed runs on it and on every coarser version linked behind it, comparing the
 * bounds with ExpectedSize. The remaining tests build their meshes directly and cover detail
 * switching, box layout, merging of parts and the rules of SetData.
 */
using System.Numerics;
using Mergefront.Engine.Rendering;

namespace Mergefront.Engine.Tests.Rendering;

public class MeshFactoryTests
{
    /// <summary>
    /// A new name needs an arm in both switches below. Make throws on an unknown one, but
    /// ExpectedSize would quietly measure it against the ring's 1 × 0 × 1.
    /// </summary>
    public static TheoryData<string> Shapes => new() { "box", "sphere", "cylinder", "cone", "capsule", "plane", "quad", "ring" };

    private static Mesh Make(string shape) => shape switch
    {
        "box" => MeshFactory.Box(new Vector3(1f, 2f, 3f)),
        "sphere" => MeshFactory.Sphere(0.5f),
        "cylinder" => MeshFactory.Cylinder(0.5f, 2f),
        "cone" => MeshFactory.Cone(0.5f, 1f),
        "capsule" => MeshFactory.Capsule(0.5f, 2f),
        "plane" => MeshFactory.Plane(2f, 4f, 3),
        "quad" => MeshFactory.Quad(1f, 2f),
        "ring" => MeshFactory.Ring(0.4f, 0.5f),
        _ => throw new ArgumentException(shape),
    };

    /// <summary>The size each shape must fill exactly.</summary>
    private static Vector3 ExpectedSize(string shape) => shape switch
    {
        "box" => new Vector3(1f, 2f, 3f),
        "sphere" => new Vector3(1f, 1f, 1f),
        "cylinder" => new Vector3(1f, 2f, 1f),
        "cone" => new Vector3(1f, 1f, 1f),
        "capsule" => new Vector3(1f, 2f, 1f),
        "plane" => new Vector3(2f, 0f, 4f),
        "quad" => new Vector3(1f, 2f, 0f),
        _ => new Vector3(1f, 0f, 1f),
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Every_primitive_and_each_of_its_coarser_versions_is_well_formed_and_faces_outwards(string shape)
    {
        // LowDetail is null on the coarsest version, which ends the walk. Coarser versions are
        // held to the same size as the full mesh, so dropping segments must not shrink the bounds.
        for (var m = Make(shape); m is not null; m = m.LowDetail) CheckWellFormed(shape, m);
    }

    private static void CheckWellFormed(string shape, Mesh m)
    {
        Assert.True(m.IndexCount > 0 && m.IndexCount % 3 == 0);
        Assert.Equal(m.VertexCount, m.Normals.Length);
        Assert.Equal(m.VertexCount, m.Uvs.Length);
        Assert.All(m.Indices, i => Assert.InRange(i, 0, m.VertexCount - 1));
        Assert.All(m.Normals, n => Near.Equal(1f, n.Length()));

        // centred, and exactly as large as asked
        Near.Equal(Vector3.Zero, m.Bounds.Center);
        // The arguments are radii and total heights: Capsule(0.5, 2) must measure 1 × 2 × 1 with
        // its caps included, and the ring's outer radius of 0.5 gives a width of 1.
        Near.Equal(ExpectedSize(shape), m.Bounds.Size);

        // A flat shape lies in a plane through the origin, so the direction from the origin to a
        // triangle says nothing about its front. These shapes are compared with a fixed direction
        // instead: −z for the quad, +y for the plane and the ring.
        bool flat = shape is "plane" or "quad" or "ring";
        var faceUp = shape == "quad" ? -Vector3.UnitZ : Vector3.UnitY;
        for (int t = 0; t < m.IndexCount; t += 3)
        {
            var (a, b, c) = (m.Vertices[m.Indices[t]], m.Vertices[m.Indices[t + 1]], m.Vertices[m.Indices[t + 2]]);
            // The cross product's length is twice the triangle's area, so a collapsed triangle
            // gives about zero. That has to be ruled out before normalizing, which would turn a
            // zero vector into NaN.
            var face = Vector3.Cross(b - a, c - a);
            Assert.True(face.Length() > 1e-7f, $"{shape}: triangle {t / 3} is degenerate");
            face = Vector3.Normalize(face);
            // the winding agrees with the normals the vertices carry...
            for (int k = 0; k < 3; k++)
                Assert.True(Vector3.Dot(face, m.Normals[m.Indices[t + k]]) > 0.2f, $"{shape}: triangle {t / 3} is wound against its normals");
            // ...and both point away from the inside
            var centre = (a + b + c) / 3f;
            // A dot product of 0.999 allows a tilt of about 2.6 degrees. The solid shapes are
            // convex and centred on the origin, so there a triangle's centre itself points
            // outwards.
            if (flat) Assert.True(Vector3.Dot(face, faceUp) > 0.999f, $"{shape}: triangle {t / 3} faces {face}");
            else Assert.True(Vector3.Dot(face, centre) > 0f, $"{shape}: triangle {t / 3} faces inwards");
        }
    }

    [Fact]
    public void Round_primitives_get_coarser_as_they_shrink_on_screen()
    {
        foreach (var m in new[] { MeshFactory.Sphere(0.5f), MeshFactory.Capsule(0.5f, 2f), MeshFactory.Cylinder(0.5f, 1f), MeshFactory.Cone(0.5f, 1f) })
        {
            var mid = m.LowDetail!;
            var far = mid.LowDetail!;
            Assert.Null(far.LowDetail);
            Assert.True(mid.TriangleCount < m.TriangleCount && far.TriangleCount < mid.TriangleCount, m.Name);
            // Both thresholds are inclusive for the finer mesh: at exactly MidDetailPixels the
            // full mesh is still used, and one pixel less picks the middle one.
            Assert.Same(m, m.ForScreenSize(MeshFactory.MidDetailPixels));
            Assert.Same(mid, m.ForScreenSize(MeshFactory.MidDetailPixels - 1f));
            Assert.Same(mid, m.ForScreenSize(MeshFactory.FarDetailPixels));
            Assert.Same(far, m.ForScreenSize(MeshFactory.FarDetailPixels - 1f));
            Assert.Same(far, m.ForScreenSize(0f));
        }
        Assert.Null(MeshFactory.Box(Vector3.One).LowDetail);
        Assert.Null(MeshFactory.Sphere(0.5f, 4, 3).LowDetail); // already as coarse as it gets

        var a = MeshFactory.Box(Vector3.One);
        var b = MeshFactory.Box(Vector3.One);
        // With b as the coarser version of a, linking b back to a would close a loop, and any walk
        // along LowDetail until null would never end.
        a.SetLowDetail(b, 10f);
        Assert.Throws<ArgumentException>(() => b.SetLowDetail(a, 5f));
    }

    [Fact]
    public void A_box_has_four_corners_and_two_triangles_a_face()
    {
        var m = MeshFactory.Box(Vector3.One);
        // Corners are not shared between faces, because each face needs its own normal: 6 × 4 = 24
        // vertices and 6 × 2 × 3 = 36 indices.
        Assert.Equal(24, m.VertexCount);
        Assert.Equal(36, m.IndexCount);
        // six distinct face normals, four vertices each
        var groups = m.Normals.GroupBy(n => (MathF.Round(n.X), MathF.Round(n.Y), MathF.Round(n.Z))).ToArray();
        Assert.Equal(6, groups.Length);
        Assert.All(groups, g => Assert.Equal(4, g.Count()));
    }

    [Fact]
    public void Combine_carries_parts_keeps_a_mirrored_part_facing_out_and_bakes_tints()
    {
        var box = MeshFactory.Box(Vector3.One);
        var parts = new[]
        {
            new MeshPart(box, Matrix4x4.CreateTranslation(0f, 1f, 0f), Color.Red),
            new MeshPart(box, Matrix4x4.CreateScale(-1f, 1f, 1f) * Matrix4x4.CreateTranslation(3f, 0f, 0f)),
        };
        // Scaling x by −1 mirrors the second box and so reverses its winding. Its triangles pass
        // the checks below only if merging turns their index order back.
        var m = MeshFactory.Combine(parts);

        Assert.Equal(48, m.VertexCount);
        Assert.Equal(72, m.IndexCount);
        // The first box spans y from 0.5 to 1.5 and the second spans x from 2.5 to 3.5, which
        // together give this corner.
        Near.Equal(new Vector3(3.5f, 1.5f, 0.5f), m.Bounds.Max);
        Near.Equal(new Vector3(-0.5f, -0.5f, -0.5f), m.Bounds.Min);
        Assert.NotNull(m.Colors);
        Assert.All(m.Colors!.Take(24), c => Assert.Equal(Color.Red, c));
        // The second part was given no tint, so its vertices are filled with white once another
        // part brings colours in.
        Assert.All(m.Colors!.Skip(24), c => Assert.Equal(Color.White, c));

        var partCentres = new[] { new Vector3(0f, 1f, 0f), new Vector3(3f, 0f, 0f) };
        for (int t = 0; t < m.IndexCount; t += 3)
        {
            var (a, b, c) = (m.Vertices[m.Indices[t]], m.Vertices[m.Indices[t + 1]], m.Vertices[m.Indices[t + 2]]);
            var face = Vector3.Cross(b - a, c - a);
            // Each box brings 36 indices and the parts keep their order, so t < 36 is the first
            // box. Outwards is measured from the part's own centre, as neither box sits at the
            // origin.
            var centre = partCentres[t < 36 ? 0 : 1];
            Assert.True(Vector3.Dot(face, (a + b + c) / 3f - centre) > 0f, $"triangle {t / 3} faces inwards");
            Assert.True(Vector3.Dot(face, m.Normals[m.Indices[t]]) > 0f, $"triangle {t / 3} disagrees with its normal");
        }
    }

    [Fact]
    public void SetData_refuses_broken_data_and_bumps_the_version()
    {
        var m = new Mesh();
        var v = new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitZ };
        // Index 3 is past the last of three vertices, two indices make no whole triangle, and two
        // normals cannot cover three vertices.
        Assert.Throws<ArgumentException>(() => m.SetData(v, new[] { 0, 1, 3 }));
        Assert.Throws<ArgumentException>(() => m.SetData(v, new[] { 0, 1 }));
        Assert.Throws<ArgumentException>(() => m.SetData(v, new[] { 0, 1, 2 }, normals: new Vector3[2]));
        // The refused calls left the mesh empty, so the data must be checked before any of it is
        // stored.
        Assert.Equal(0, m.VertexCount);

        int before = m.Version;
        m.SetData(v, new[] { 0, 2, 1 });
        Assert.True(m.Version > before);
        // normals worked out from the winding: (z − 0) × (x − 0) = +y
        Assert.All(m.Normals, n => Near.Equal(Vector3.UnitY, n));
        before = m.Version;
        // A write straight into the array does not announce itself; MarkChanged is what raises the
        // version and brings the bounds up to date.
        m.Vertices[1] = new Vector3(5f, 0f, 0f);
        m.MarkChanged();
        Assert.True(m.Version > before);
        Near.Equal(5f, m.Bounds.Max.X);
    }
}
