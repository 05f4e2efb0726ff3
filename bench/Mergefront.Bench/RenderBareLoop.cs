using System.Numerics;
using Mergefront.Engine;
using Mergefront.Engine.Raylib.Rendering;
using Mergefront.Engine.Raylib.UI;
using Mergefront.Engine.Rendering;
using Mergefront.Engine.UI;
using Raylib_cs;
using Mesh = Mergefront.Engine.Rendering.Mesh;
using RlColor = Raylib_cs.Color;

namespace Mergefront.Bench;

/// <summary>
/// The yardstick for the scene renderer: the same instances drawn with the same shaders, vertex
/// arrays and instance layout, but with every matrix and colour worked out once beforehand (and
/// what lies off the screen left out beforehand) and the batches fixed, so a frame is only the
/// upload and the instanced draws. With bars, the yardstick for the UI renderer's world pass as
/// well: the same bar pictures' quads, worked out once beforehand (corners in pixels, fill cut,
/// colour, those off the screen left out), handed to the same quad batch and drawn in one batch
/// with the same shader and state, so the bars add only their copy, upload and draw.
/// </summary>
internal sealed class RenderBareLoop : IDisposable
{
    private readonly ShaderProgram toon = new("toon", Shaders.MeshVertex, Shaders.ToonFragment);
    private readonly ShaderProgram shadow = new("ground shadow", Shaders.MeshVertex, Shaders.ShadowFragment);
    private readonly List<GpuMesh> meshes = new();
    private readonly List<(GpuMesh Mesh, MaterialKey Key, int Start, int Count)> batches = new();
    private readonly InstanceData[] instances;
    private readonly uint buffer;
    private readonly Matrix4x4 viewProj;
    private readonly Vector3 cameraPos, lightDir, ambient;
    private readonly Vector4 fogColor;
    private readonly Vector3 fog;
    private readonly UiQuadBatch? bars;
    private readonly BarQuad[] barQuads = Array.Empty<BarQuad>();

    private readonly record struct BarQuad(Vector2 TopLeft, Vector2 BottomLeft, Vector2 BottomRight, Vector2 TopRight, RlColor Colour);

    public RenderBareLoop(World world, int width, int height, bool withBars = false)
    {
        var registry = world.GetSystem<RenderRegistry>();
        var cam = registry.MainCamera!;
        viewProj = cam.GetViewProjectionMatrix(width, height);
        cameraPos = cam.Transform.Position;
        lightDir = registry.MainLight!.Direction;
        var a = registry.Environment.AmbientColor;
        ambient = new Vector3(a.R, a.G, a.B);
        fogColor = registry.Environment.FogColor.ToVector4();
        var (start, end) = registry.Environment.FogRange;
        fog = new Vector3(start, 1f / (end - start), registry.Environment.FogEnabled ? 1f : 0f);

        var groups = new Dictionary<(Mesh, MaterialKey), List<InstanceData>>();
        float pixelScale = height / (2f * MathF.Tan(cam.FieldOfView * 0.5f * Mathf.Deg2Rad));
        var view = SceneRenderer.ViewVolume.Of(viewProj);
        // the scene renderer lowers the detail for a crowd in view: the same crowd, the same detail
        int inView = registry.Renderers.Count(r => view.MaySee(r.Transform.LocalToWorld, r.Mesh!.BoundingRadius));
        pixelScale *= SceneRenderer.CrowdDetail(inView);
        foreach (var r in registry.Renderers)
        {
            // what the scene renderer leaves out as off the screen, this leaves out beforehand
            if (!view.MaySee(r.Transform.LocalToWorld, r.Mesh!.BoundingRadius)) continue;
            var m = r.SharedMaterial!;
            // the detail the scene renderer would pick; the scene stands still
            var mesh = SceneRenderer.PickDetail(r.Mesh!, r.Transform.LocalToWorld, cameraPos, cam.Transform.Forward, pixelScale);
            var key = (mesh, m.Key);
            if (!groups.TryGetValue(key, out var list)) groups[key] = list = new List<InstanceData>();
            var c = m.Color;
            list.Add(new InstanceData { Model = r.Transform.LocalToWorld, Color = new Vector4(c.R, c.G, c.B, c.A) });
        }
        buffer = GpuBuffers.Create(registry.Renderers.Count * InstanceData.Size);
        var byMesh = new Dictionary<Mesh, GpuMesh>();
        var all = new List<InstanceData>();
        // opaque first, shadows last, as the scene renderer orders them
        foreach (var ((mesh, key), list) in groups.OrderBy(g => g.Key.Item2.Queue))
        {
            if (!byMesh.TryGetValue(mesh, out var gm))
            {
                gm = new GpuMesh(mesh, byMesh.Count);
                gm.Upload(buffer);
                byMesh[mesh] = gm;
                meshes.Add(gm);
            }
            batches.Add((gm, key, all.Count, list.Count));
            all.AddRange(list);
        }
        instances = all.ToArray();
        if (withBars)
        {
            barQuads = BarQuadsOf(world, width, height);
            bars = new UiQuadBatch();
        }
    }

    public int Batches => batches.Count;

    /// <summary>Bar quads in the window.</summary>
    public int Bars => barQuads.Length;

    /// <summary>The world canvases' square-cornered pictures as quads in window pixels, as the UI renderer works them out.</summary>
    private static BarQuad[] BarQuadsOf(World world, int width, int height)
    {
        var list = new UiDrawList();
        list.BuildWorld(world, width, height);
        var quads = new List<BarQuad>();
        for (int i = 0; i < list.Count; i++)
        {
            ref readonly var item = ref list[i];
            var img = item.Image ?? throw new InvalidOperationException("the bench's bars are pictures only");
            var part = img.FillAmount < 1f ? UiGeometry.LinearFill(item.Rect, img.FillMethod, img.ResolvedOrigin, img.FillAmount, out _) : item.Rect;
            if (!UiRenderer.CornersOnScreen(in item, part, width, height, out var tl, out var bl, out var br, out var tr)) continue;
            var c = item.Color;
            quads.Add(new BarQuad(tl, bl, br, tr, new RlColor(Byte(c.R), Byte(c.G), Byte(c.B), Byte(c.A))));
        }
        return quads.ToArray();
    }

    private static byte Byte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    public void Draw()
    {
        Raylib_cs.Raylib.ClearBackground(new Raylib_cs.Color(140, 184, 230, 255));
        GpuBuffers.Upload(buffer, instances, instances.Length);
        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(0);
        foreach (var (mesh, key, start, count) in batches)
        {
            var p = key.Kind == ShaderKind.GroundShadow ? shadow : toon;
            Rlgl.EnableShader(p.Id);
            ShaderProgram.Set(p.ViewProj, viewProj);
            ShaderProgram.Set(p.CameraPos, cameraPos);
            ShaderProgram.Set(p.FogColor, fogColor);
            ShaderProgram.Set(p.Fog, fog);
            ShaderProgram.Set(p.LightDir, lightDir);
            ShaderProgram.Set(p.LightColor, Vector3.One);
            ShaderProgram.Set(p.Ambient, ambient);
            ShaderProgram.Set(p.TexImpact, 0f);
            ShaderProgram.Set(p.Opaque, key.Transparent ? 0f : 1f);
            ShaderProgram.Set(p.DimExtra, key.Tint);
            ShaderProgram.Set(p.Highlight, key.Highlight);
            ShaderProgram.Set(p.Toon, new Vector2(key.CelExtra, key.SpecularWeight));
            ShaderProgram.Set(p.Ring, key.Ring);
            if (key.Transparent) Rlgl.DisableDepthMask(); else Rlgl.EnableDepthMask();
            mesh.DrawInstanced(buffer, start, count);
        }
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
        Rlgl.DisableShader();
        Rlgl.EnableDepthMask();
        Rlgl.DisableDepthTest();
        Rlgl.SetCullFace(1);
        if (bars is not null) DrawBars(bars);
    }

    private void DrawBars(UiQuadBatch batch)
    {
        var white = Raylib_cs.Raylib.GetShapesTexture();
        var r = Raylib_cs.Raylib.GetShapesTextureRectangle();
        var src = new UiRect(r.X / white.Width, r.Y / white.Height, r.Width / white.Width, r.Height / white.Height);
        batch.BeginFrame();
        foreach (ref readonly var q in barQuads.AsSpan())
            batch.Add(white.Id, q.TopLeft, q.BottomLeft, q.BottomRight, q.TopRight, in src, q.Colour);
        Rlgl.DisableBackfaceCulling();
        batch.Flush();
        Rlgl.EnableBackfaceCulling();
    }

    public void Dispose()
    {
        foreach (var m in meshes) m.Release();
        GpuBuffers.Release(buffer);
        bars?.Dispose();
        toon.Dispose();
        shadow.Dispose();
    }
}
