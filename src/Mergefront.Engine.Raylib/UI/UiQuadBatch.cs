using System.Numerics;
using System.Runtime.InteropServices;
using Mergefront.Engine.UI;
using RL = Raylib_cs;

namespace Mergefront.Engine.Raylib.UI;

/// <summary>
/// Textured, tinted quads in window pixels, gathered on the CPU and drawn with one upload and one
/// draw call per run of quads sharing a texture: the cheap way for hundreds of small bars
/// over a crowded scene. A frame gathers all its quads first and then draws them in order, in as
/// many pieces as the other things drawn between them need (<see cref="DrawUpTo"/>), so the
/// gathering touches no GL. The quads are drawn exactly as Raylib's own batch would draw them (same projection,
/// same corner order and triangles, texture times vertex colour under the blend mode in force),
/// only without a native call per vertex. Make it with the window open; dispose it before the
/// window closes.
/// </summary>
internal sealed unsafe class UiQuadBatch : IDisposable
{
    /// <summary>Quads one draw can reach with 16-bit indices.</summary>
    public const int MaxQuads = 16384;

    [StructLayout(LayoutKind.Sequential)]
    private struct Vertex
    {
        public Vector2 Position;
        public Vector2 Uv;
        public uint Rgba; // r in the lowest byte, as GL reads four unsigned bytes
    }

    private const string VertexShader = """
        #version 330
        layout(location = 0) in vec2 aPosition;
        layout(location = 1) in vec2 aUv;
        layout(location = 2) in vec4 aColor;
        uniform mat4 uMvp;
        out vec2 vUv;
        out vec4 vColor;
        void main()
        {
            vUv = aUv;
            vColor = aColor;
            gl_Position = uMvp * vec4(aPosition, -0.5, 1.0);
        }
        """;

    private const string FragmentShader = """
        #version 330
        in vec2 vUv;
        in vec4 vColor;
        uniform sampler2D uTexture;
        out vec4 oColor;
        void main() { oColor = texture(uTexture, vUv) * vColor; }
        """;

    /// <summary>A vertex array with its own vertex buffer; a frame uses a fresh one for every flush, so no buffer is written while the GL still has to read it for that frame.</summary>
    private sealed class Slot
    {
        public uint Vao, Vbo;
        public int CapacityQuads;
    }

    private readonly List<Slot> slots = new();
    // runs count their first quad from the start of the frame
    private readonly List<(uint Texture, int First, int Count)> runs = new();
    private Vertex[] vertices = new Vertex[4 * 256];
    private int count, drawn, nextRun;
    private int slotInFrame;
    private RL.Shader shader;
    private int mvpLocation, textureLocation;
    private uint indices;
    private bool disposed;

    public UiQuadBatch()
    {
        shader = RL.Raylib.LoadShaderFromMemory(VertexShader, FragmentShader);
        if (shader.Id == 0 || shader.Id == RL.Rlgl.GetShaderIdDefault())
            throw new InvalidOperationException("the UI quad shader did not compile or link (the GL driver's log has the reason)");
        mvpLocation = RL.Raylib.GetShaderLocation(shader, "uMvp");
        textureLocation = RL.Raylib.GetShaderLocation(shader, "uTexture");
    }

    /// <summary>Binds the index buffer every vertex array shares to the one bound now, making it on first use.</summary>
    private void BindIndices()
    {
        if (indices != 0)
        {
            RL.Rlgl.EnableVertexBufferElement(indices);
            return;
        }
        // the two triangles of every quad, as Raylib's batch splits them: 0 1 2 and 0 2 3
        var ix = new ushort[MaxQuads * 6];
        for (int q = 0; q < MaxQuads; q++)
        {
            int v = q * 4, i = q * 6;
            ix[i] = (ushort)v;
            ix[i + 1] = (ushort)(v + 1);
            ix[i + 2] = (ushort)(v + 2);
            ix[i + 3] = (ushort)v;
            ix[i + 4] = (ushort)(v + 2);
            ix[i + 5] = (ushort)(v + 3);
        }
        fixed (ushort* p = ix) indices = RL.Rlgl.LoadVertexBufferElement(p, ix.Length * sizeof(ushort), false);
    }

    /// <summary>Quads gathered this frame and not drawn yet.</summary>
    public int Pending => count - drawn;

    /// <summary>Quads gathered this frame.</summary>
    public int Count => count;

    /// <summary>Starts a frame: forgets the last frame's quads; every draw of this one gets a vertex buffer of its own.</summary>
    public void BeginFrame()
    {
        slotInFrame = 0;
        runs.Clear();
        count = drawn = nextRun = 0;
    }

    /// <summary>
    /// One quad by its corners in window pixels (top left, bottom left, bottom right, top right:
    /// Raylib's order) and the matching texture coordinates <paramref name="src"/> (u right, v
    /// down from the texture's top row). Only gathered: nothing reaches the GL until it is drawn.
    /// </summary>
    public void Add(uint texture, Vector2 topLeft, Vector2 bottomLeft, Vector2 bottomRight, Vector2 topRight, in UiRect src, RL.Color colour)
    {
        if (runs.Count == 0 || runs[^1].Texture != texture) runs.Add((texture, count, 0));
        var last = runs[^1];
        runs[^1] = (last.Texture, last.First, last.Count + 1);
        int v = count * 4;
        if (v + 4 > vertices.Length) Array.Resize(ref vertices, vertices.Length * 2);
        uint rgba = colour.R | (uint)colour.G << 8 | (uint)colour.B << 16 | (uint)colour.A << 24;
        float u0 = src.X, u1 = src.XMax, v0 = src.Y, v1 = src.YMax;
        ref var p = ref vertices[v];
        p.Position = topLeft; p.Uv = new Vector2(u0, v0); p.Rgba = rgba;
        p = ref vertices[v + 1];
        p.Position = bottomLeft; p.Uv = new Vector2(u0, v1); p.Rgba = rgba;
        p = ref vertices[v + 2];
        p.Position = bottomRight; p.Uv = new Vector2(u1, v1); p.Rgba = rgba;
        p = ref vertices[v + 3];
        p.Position = topRight; p.Uv = new Vector2(u1, v0); p.Rgba = rgba;
        count++;
    }

    /// <summary>Draws every quad gathered and not drawn yet.</summary>
    public void Flush() => DrawUpTo(count);

    /// <summary>
    /// Draws, in order and with the current blend mode, the quads not drawn yet that come before
    /// quad <paramref name="end"/> of the frame: what a caller drawing something else between
    /// quads sends first. One upload and draw reaches <see cref="MaxQuads"/> at most, so more take several.
    /// </summary>
    public void DrawUpTo(int end)
    {
        if (end > count) throw new ArgumentOutOfRangeException(nameof(end), end, "beyond the quads gathered");
        while (drawn < end)
        {
            int first = drawn, n = Math.Min(end - first, MaxQuads);
            DrawPiece(first, n);
            drawn = first + n;
        }
    }

    private void DrawPiece(int first, int n)
    {
        var slot = SlotFor(n);
        fixed (Vertex* p = vertices) RL.Rlgl.UpdateVertexBuffer(slot.Vbo, p + first * 4, n * 4 * sizeof(Vertex), 0);
        RL.Rlgl.EnableShader(shader.Id);
        // the same matrix Raylib's batch draws with
        RL.Rlgl.SetUniformMatrix(mvpLocation, RL.Raymath.MatrixMultiply(RL.Rlgl.GetMatrixModelview(), RL.Rlgl.GetMatrixProjection()));
        int unit = 0;
        RL.Rlgl.SetUniform(textureLocation, &unit, (int)RL.ShaderUniformDataType.Int, 1);
        RL.Rlgl.ActiveTextureSlot(0);
        RL.Rlgl.EnableVertexArray(slot.Vao);
        // the runs, cut to this piece; a run that goes on past its end is finished by the next piece
        int end = first + n;
        for (int r = nextRun; r < runs.Count; r++)
        {
            var (texture, runFirst, runCount) = runs[r];
            int from = Math.Max(runFirst, first), to = Math.Min(runFirst + runCount, end);
            if (from >= end) break;
            RL.Rlgl.EnableTexture(texture);
            RL.Rlgl.DrawVertexArrayElements((from - first) * 6, (to - from) * 6, null);
            if (to == runFirst + runCount) nextRun = r + 1;
        }
        RL.Rlgl.DisableVertexArray();
        RL.Rlgl.DisableTexture();
        RL.Rlgl.DisableShader();
    }

    private Slot SlotFor(int quads)
    {
        if (slotInFrame == slots.Count) slots.Add(new Slot());
        var slot = slots[slotInFrame++];
        if (slot.CapacityQuads < quads)
        {
            Release(slot);
            int capacity = Math.Max(256, slot.CapacityQuads);
            while (capacity < quads) capacity *= 2;
            capacity = Math.Min(capacity, MaxQuads);
            slot.Vao = RL.Rlgl.LoadVertexArray();
            RL.Rlgl.EnableVertexArray(slot.Vao);
            slot.Vbo = RL.Rlgl.LoadVertexBuffer(null, capacity * 4 * sizeof(Vertex), true);
            RL.Rlgl.SetVertexAttribute(0, 2, RL.Rlgl.FLOAT, false, sizeof(Vertex), 0);
            RL.Rlgl.EnableVertexAttribute(0);
            RL.Rlgl.SetVertexAttribute(1, 2, RL.Rlgl.FLOAT, false, sizeof(Vertex), 8);
            RL.Rlgl.EnableVertexAttribute(1);
            RL.Rlgl.SetVertexAttribute(2, 4, UnsignedByte, true, sizeof(Vertex), 16);
            RL.Rlgl.EnableVertexAttribute(2);
            BindIndices(); // the vertex array keeps the binding
            RL.Rlgl.DisableVertexArray();
            RL.Rlgl.DisableVertexBuffer();
            slot.CapacityQuads = capacity;
        }
        return slot;
    }

    private const int UnsignedByte = 0x1401; // GL_UNSIGNED_BYTE

    private static void Release(Slot s)
    {
        if (s.Vao != 0) RL.Rlgl.UnloadVertexArray(s.Vao);
        if (s.Vbo != 0) RL.Rlgl.UnloadVertexBuffer(s.Vbo);
        s.Vao = s.Vbo = 0;
        s.CapacityQuads = 0;
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        foreach (var s in slots) Release(s);
        slots.Clear();
        if (indices != 0) RL.Rlgl.UnloadVertexBuffer(indices);
        indices = 0;
        if (shader.Id != 0) RL.Raylib.UnloadShader(shader);
        shader = default;
    }
}
