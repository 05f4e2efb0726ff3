/*
 * Wraps the OpenGL objects that scene drawing works with: shader programs, mesh and texture
 * uploads, and streaming buffers of per-instance data. GpuMesh and GpuTexture remember the Version
 * they uploaded, so their user can tell when the source has changed, and an id of zero means
 * nothing is held. SceneRenderer fills an instance buffer through GpuBuffers, enables a
 * ShaderProgram and sets its uniforms, then has a GpuMesh draw a range of that buffer. The calls
 * need a current GL context and act on whatever program, vertex array or buffer is bound, so their
 * order matters.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Mergefront.Engine.Rendering;
using Raylib_cs;
using Material = Mergefront.Engine.Rendering.Material;
using Mesh = Mergefront.Engine.Rendering.Mesh;
using Shader = Raylib_cs.Shader;
using Texture2D = Mergefront.Engine.Rendering.Texture2D;

namespace Mergefront.Engine.Raylib.Rendering;

/// <summary>One instance of an instanced draw: its model matrix (System.Numerics layout) and colour.</summary>
[StructLayout(LayoutKind.Sequential)]
internal struct InstanceData
{
    public Matrix4x4 Model;
    public Vector4 Color;
    /// <summary>
    /// Stride in bytes, which must match the fields: 16 matrix floats (64 bytes) plus 4 colour
    /// floats (16 bytes).
    /// </summary>
    public const int Size = 80;
}

/// <summary>One particle drawn as a camera-facing quad.</summary>
[StructLayout(LayoutKind.Sequential)]
internal struct ParticleData
{
    /// <summary>
    /// XYZ is the world position and W the size; the vertex attributes read this at byte 0 and
    /// Color at byte 16.
    /// </summary>
    public Vector4 CenterSize;
    public Vector4 Color;
    public const int Size = 32;
}

/// <summary>A linked GLSL program and the locations of the uniforms the scene sets.</summary>
internal sealed unsafe class ShaderProgram : IDisposable
{
    private Shader shader;

    public ShaderProgram(string name, string vertex, string fragment)
    {
        shader = Raylib_cs.Raylib.LoadShaderFromMemory(vertex, fragment);
        // On failure Raylib can hand back its default shader instead of id 0, so both are checked;
        // otherwise the scene would silently draw with the wrong program.
        if (shader.Id == 0 || shader.Id == Rlgl.GetShaderIdDefault())
            throw new InvalidOperationException($"the {name} shader did not compile or link (the GL driver's log has the reason)");
        Name = name;
        // One list of names serves all the programs. A uniform that a program lacks gets location
        // -1, which the setters skip.
        ViewProj = Locate("uViewProj");
        CameraPos = Locate("uCameraPos");
        CameraRight = Locate("uCameraRight");
        CameraUp = Locate("uCameraUp");
        FogColor = Locate("uFogColor");
        Fog = Locate("uFog");
        MainTex = Locate("uMainTex");
        TexImpact = Locate("uTexImpact");
        Opaque = Locate("uOpaque");
        LightDir = Locate("uLightDir");
        LightColor = Locate("uLightColor");
        Ambient = Locate("uAmbient");
        DimExtra = Locate("uDimExtra");
        Highlight = Locate("uHighlight");
        Toon = Locate("uToon");
        RingColor = Locate("uRingColor");
        Ring = Locate("uRing");
    }

    public string Name { get; }
    public uint Id => shader.Id;
    public readonly int ViewProj, CameraPos, CameraRight, CameraUp, FogColor, Fog, MainTex, TexImpact, Opaque;
    public readonly int LightDir, LightColor, Ambient, DimExtra, Highlight, Toon, RingColor, Ring;

    /// <summary>The frame whose camera, light and fog this program was last given.</summary>
    public int FrameStamp = -1;

    private int Locate(string uniform) => Raylib_cs.Raylib.GetShaderLocation(shader, uniform);

    public static void Set(int loc, float v)
    {
        // The value goes to the program enabled at the moment, not to one named here, so the
        // caller must enable the program that loc came from.
        if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Float, 1);
    }

    public static void Set(int loc, Vector2 v)
    {
        if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec2, 1);
    }

    public static void Set(int loc, Vector3 v)
    {
        if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec3, 1);
    }

    public static void Set(int loc, Vector4 v)
    {
        if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec4, 1);
    }

    public static void SetSampler(int loc, int unit)
    {
        // A sampler uniform takes the number of a texture unit, not a texture id.
        if (loc >= 0) Rlgl.SetUniform(loc, &unit, (int)ShaderUniformDataType.Int, 1);
    }

    /// <summary>Sets a System.Numerics (row-vector) matrix for GLSL's column vectors.</summary>
    public static void Set(int loc, Matrix4x4 m)
    {
        // System.Numerics keeps the translation in M41 to M43; transposing moves it to M14, M24
        // and M34, where Raylib's column-vector layout expects it.
        if (loc >= 0) Rlgl.SetUniformMatrix(loc, Matrix4x4.Transpose(m));
    }

    public void Dispose()
    {
        if (shader.Id == 0) return;
        Raylib_cs.Raylib.UnloadShader(shader);
        shader = default;
    }
}

/// <summary>A mesh in GPU memory: its vertex array with the vertex buffers and the index buffer.</summary>
internal sealed unsafe class GpuMesh
{
    public readonly Mesh Mesh;
    /// <summary>The renderer that made this upload, which alone may use it.</summary>
    public object? Owner;
    /// <summary>Small dense number of this upload, for per-frame tables.</summary>
    public readonly int Slot;
    public uint Vao;
    private uint positions, normals, uvs, colors, elements;
    /// <summary>
    /// Starts at a value that a mesh's version is not expected to have, so the first comparison
    /// leads to an upload.
    /// </summary>
    public int Version = int.MinValue;
    /// <summary>Indexed draws use 16-bit indices; a larger mesh is drawn unindexed.</summary>
    public bool Indexed;
    /// <summary>
    /// The number of indices when Indexed, otherwise the number of unrolled vertices.
    /// </summary>
    public int Count;
    public int LastUsedFrame;

    public GpuMesh(Mesh mesh, int slot)
    {
        Mesh = mesh;
        Slot = slot;
    }

    /// <summary>
    /// Rebuilds the whole upload from the mesh's present data, dropping the previous one first so
    /// that its GL objects do not leak.
    /// </summary>
    public void Upload(uint instanceBuffer)
    {
        Release();
        var m = Mesh;
        Vector3[] pos = m.Vertices, nrm = m.Normals;
        Vector2[] uv = m.Uvs;
        var col = new Vector4[m.VertexCount];
        if (m.Colors is { } cs) for (int i = 0; i < col.Length; i++) col[i] = cs[i].ToVector4();
        else Array.Fill(col, Vector4.One);

        // 16-bit indices reach 0 to 65,535, so 65,536 vertices still fit and 65,537 do not.
        Indexed = m.VertexCount <= ushort.MaxValue + 1;
        if (!Indexed)
        {
            // unroll the triangles: every index becomes its own vertex
            var ix = m.Indices;
            // A quad of 4 vertices with indices 0, 1, 2, 0, 2, 3 becomes 6 vertices. All four
            // arrays must be unrolled alike to stay parallel.
            pos = Unroll(pos, ix); nrm = Unroll(nrm, ix); uv = Unroll(uv, ix); col = Unroll(col, ix);
        }

        Vao = Rlgl.LoadVertexArray();
        // The vertex array must be bound before the buffers are loaded, because it records the
        // attribute pointers and the index buffer set from here on.
        Rlgl.EnableVertexArray(Vao);
        positions = Buffer(pos, Shaders.PositionLocation, 3);
        normals = Buffer(nrm, Shaders.NormalLocation, 3);
        uvs = Buffer(uv, Shaders.UvLocation, 2);
        colors = Buffer(col, Shaders.ColorLocation, 4);
        if (Indexed)
        {
            var idx = new ushort[m.IndexCount];
            for (int i = 0; i < idx.Length; i++) idx[i] = (ushort)m.Indices[i];
            fixed (ushort* p = idx) elements = Rlgl.LoadVertexBufferElement(p, idx.Length * sizeof(ushort), false);
            Count = idx.Length;
        }
        else Count = pos.Length;
        BindInstances(instanceBuffer, 0);
        for (uint k = 0; k < 5; k++)
        {
            // Covers the four matrix rows and the colour after them, which relies on
            // InstanceColorLocation being ModelLocation + 4. Divisor 1 advances them once per
            // instance instead of once per vertex.
            Rlgl.EnableVertexAttribute(Shaders.ModelLocation + k);
            Rlgl.SetVertexAttributeDivisor(Shaders.ModelLocation + k, 1);
        }
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
        // Set last, so an upload that throws leaves the version differing and is tried again at
        // the next use.
        Version = m.Version;
    }

    /// <summary>Points the instance attributes of the bound vertex array at instance <paramref name="first"/> of the buffer.</summary>
    public static void BindInstances(uint instanceBuffer, int first)
    {
        // An attribute pointer captures the buffer bound when it is set, so this bind has to come
        // first.
        Rlgl.EnableVertexBuffer(instanceBuffer);
        // For first = 3 the offset is 240: the matrix rows start at 240, 256, 272 and 288, and the
        // colour at 304.
        int offset = first * InstanceData.Size;
        for (uint k = 0; k < 4; k++)
            Rlgl.SetVertexAttribute(Shaders.ModelLocation + k, 4, Rlgl.FLOAT, false, InstanceData.Size, offset + (int)k * 16);
        Rlgl.SetVertexAttribute(Shaders.InstanceColorLocation, 4, Rlgl.FLOAT, false, InstanceData.Size, offset + 64);
    }

    /// <summary>Draws <paramref name="instances"/> copies with the instance attributes starting at instance <paramref name="first"/>.</summary>
    public void DrawInstanced(uint instanceBuffer, int first, int instances)
    {
        Rlgl.EnableVertexArray(Vao);
        // Pointed anew for each draw, since batches share one buffer at different starts and the
        // renderer may have replaced that buffer with a larger one.
        BindInstances(instanceBuffer, first);
        if (Indexed) Rlgl.DrawVertexArrayElementsInstanced(0, Count, null, instances);
        else Rlgl.DrawVertexArrayInstanced(0, Count, instances);
    }

    private static uint Buffer<T>(T[] data, int location, int components) where T : unmanaged
    {
        uint id;
        // Loading leaves the new buffer bound, which the attribute call below depends on; its
        // stride of 0 means tightly packed.
        fixed (T* p = data) id = Rlgl.LoadVertexBuffer(p, data.Length * sizeof(T), false);
        Rlgl.SetVertexAttribute((uint)location, components, Rlgl.FLOAT, false, 0, 0);
        Rlgl.EnableVertexAttribute((uint)location);
        return id;
    }

    private static T[] Unroll<T>(T[] data, int[] indices)
    {
        var r = new T[indices.Length];
        for (int i = 0; i < indices.Length; i++) r[i] = data[indices[i]];
        return r;
    }

    public void Release()
    {
        if (Vao == 0) return;
        Rlgl.UnloadVertexArray(Vao);
        Rlgl.UnloadVertexBuffer(positions);
        Rlgl.UnloadVertexBuffer(normals);
        Rlgl.UnloadVertexBuffer(uvs);
        Rlgl.UnloadVertexBuffer(colors);
        if (elements != 0) Rlgl.UnloadVertexBuffer(elements);
        // Zeroing the ids makes a second Release do nothing, and stops a mesh that is now
        // unindexed from freeing its old index buffer again.
        Vao = positions = normals = uvs = colors = elements = 0;
    }
}

/// <summary>Streaming vertex buffers for per-instance data.</summary>
internal static unsafe class GpuBuffers
{
    /// <summary>
    /// Null data reserves the space without filling it.
    /// </summary>
    public static uint Create(int bytes) => Rlgl.LoadVertexBuffer(null, bytes, true);

    public static void Upload<T>(uint buffer, T[] data, int count) where T : unmanaged
    {
        if (count <= 0) return;
        // Writes from the start of the buffer; count is in elements, and the caller must have made
        // the buffer large enough beforehand.
        fixed (T* p = data) Rlgl.UpdateVertexBuffer(buffer, p, count * sizeof(T), 0);
    }

    public static void Release(uint buffer)
    {
        if (buffer != 0) Rlgl.UnloadVertexBuffer(buffer);
    }
}

/// <summary>A picture in GPU memory.</summary>
internal sealed unsafe class GpuTexture
{
    public uint Id;
    public int Version = int.MinValue;
    public int LastUsedFrame;
    private TextureWrapMode wrap;
    private TextureFilterMode filter;

    /// <summary>Uploads on first use and when the pixels or the sampling changed.</summary>
    public void Refresh(Texture2D t)
    {
        if (Id == 0 || Version != t.Version)
        {
            fixed (byte* p = t.Pixels)
            {
                // The first upload allocates storage with one mip level; later ones overwrite it
                // in place, which relies on the picture keeping its size.
                if (Id == 0) Id = Rlgl.LoadTexture(p, t.Width, t.Height, PixelFormat.UncompressedR8G8B8A8, 1);
                else Rlgl.UpdateTexture(Id, 0, 0, t.Width, t.Height, PixelFormat.UncompressedR8G8B8A8, p);
            }
            Version = t.Version;
            Sampling(t.WrapMode, t.FilterMode);
        }
        else if (wrap != t.WrapMode || filter != t.FilterMode) Sampling(t.WrapMode, t.FilterMode);
    }

    private void Sampling(TextureWrapMode w, TextureFilterMode f)
    {
        // A wrap mode other than Repeat clamps, and a filter other than Point is linear.
        int glWrap = w == TextureWrapMode.Repeat ? Rlgl.TEXTURE_WRAP_REPEAT : Rlgl.TEXTURE_WRAP_CLAMP;
        int glFilter = f == TextureFilterMode.Point ? Rlgl.TEXTURE_FILTER_NEAREST : Rlgl.TEXTURE_FILTER_LINEAR;
        Rlgl.TextureParameters(Id, Rlgl.TEXTURE_WRAP_S, glWrap);
        Rlgl.TextureParameters(Id, Rlgl.TEXTURE_WRAP_T, glWrap);
        Rlgl.TextureParameters(Id, Rlgl.TEXTURE_MIN_FILTER, glFilter);
        Rlgl.TextureParameters(Id, Rlgl.TEXTURE_MAG_FILTER, glFilter);
        // Remembered so that Refresh can apply a change of sampling alone without sending the
        // pixels again.
        wrap = w;
        filter = f;
    }

    public void Release()
    {
        if (Id != 0) Rlgl.UnloadTexture(Id);
        // With the id back at zero, a later Refresh loads the picture afresh even if its version
        // is unchanged.
        Id = 0;
    }
}
