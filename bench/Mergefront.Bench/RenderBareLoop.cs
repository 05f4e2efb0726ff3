using System.Numerics;
using Mergefront.Engine;
using Mergefront.Engine.Raylib.Rendering;
using Mergefront.Engine.Rendering;
using Raylib_cs;
using Mesh = Mergefront.Engine.Rendering.Mesh;

namespace Mergefront.Bench;

/// <summary>
/// The yardstick for the scene renderer: the same instances drawn with the same shaders, vertex
/// arrays and instance layout, but with every matrix and colour worked out once beforehand (and
/// what lies off the screen left out beforehand) and the batches fixed, so a frame is only the
/// upload and the instanced draws.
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

    public RenderBareLoop(World world, int width, int height)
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
    }

    public int Batches => batches.Count;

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
    }

    public void Dispose()
    {
        foreach (var m in meshes) m.Release();
        GpuBuffers.Release(buffer);
        toon.Dispose();
        shadow.Dispose();
    }
}
