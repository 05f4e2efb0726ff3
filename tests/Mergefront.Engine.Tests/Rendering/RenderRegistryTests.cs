/*
 * Checks which renderers the registry lists as components and objects are switched, destroyed and
 * cloned, and that render settings are kept per world. Each test starts with a RenderFixture,
 * whose world receives the objects and settings that follow.
 */
using System.Numerics;
using Mergefront.Engine.Rendering;

namespace Mergefront.Engine.Tests.Rendering;

public class RenderRegistryTests
{
    [Fact]
    public void Only_enabled_renderers_on_active_objects_are_listed()
    {
        var f = new RenderFixture();
        var box = MeshFactory.Box(Vector3.One);
        var mat = new Material();
        var root = new GameObject("army");
        var a = RenderFixture.AddRenderer(root.Transform, "a", box, mat);
        var b = RenderFixture.AddRenderer(root.Transform, "b", box, mat);
        var c = RenderFixture.AddRenderer(root.Transform, "c", box, mat);
        Assert.Equal(3, f.Registry.Renderers.Count);

        // One renderer is switched off by its own flag and another through its object; either is
        // enough to take it off the list.
        b.Enabled = false;
        Assert.DoesNotContain(b, f.Registry.Renderers);
        c.GameObject.SetActive(false);
        Assert.Equal(new[] { a }, f.Registry.Renderers);
        b.Enabled = true;
        c.GameObject.SetActive(true);
        Assert.Equal(3, f.Registry.Renderers.Count);

        // Only the parent is switched off here, yet its children must leave the list although
        // their own flags stay on.
        root.SetActive(false);
        Assert.Empty(f.Registry.Renderers);
        root.SetActive(true);
        EngineObject.Destroy(a.GameObject);
        f.Loop.RunFrame(1f / 60f);
        Assert.Equal(2, f.Registry.Renderers.Count);
        Assert.DoesNotContain(a, f.Registry.Renderers);

        // clones of a parked template come alive with their own entries
        root.SetActive(false);
        var clone = EngineObject.Instantiate(root);
        // The clone takes over the template's inactive state, so neither of them adds an entry
        // yet.
        Assert.Empty(f.Registry.Renderers);
        clone.SetActive(true);
        // Only b and c were left to copy, and the original root is still inactive, so both entries
        // belong to the clone.
        Assert.Equal(2, f.Registry.Renderers.Count);
        Assert.All(f.Registry.Renderers, r => Assert.True(r.Transform.IsChildOf(clone.Transform)));
    }

    [Fact]
    public void Render_settings_belong_to_the_current_world_and_the_fog_material_moves_the_fog()
    {
        var first = new RenderFixture();
        RenderSettings.FogEnabled = true;
        RenderSettings.FogStart = 10f;
        RenderSettings.FogEnd = 40f;
        Assert.Equal((10f, 40f), first.Registry.Environment.FogRange);

        var fog = new Material(ShaderKind.Fog);
        fog.SetFloat(Material.FogOffsetName, 100f);
        RenderSettings.FogMaterial = fog;
        // The offset replaces the start and the width of the fog is kept: 100 + (40 − 10) = 130.
        Assert.Equal((100f, 130f), first.Registry.Environment.FogRange);
        // The material is read when the range is asked for, so a later change counts without
        // assigning it again.
        fog.SetFloat(Material.FogOffsetName, 10f);
        Assert.Equal((10f, 40f), first.Registry.Environment.FogRange);

        // Creating another world makes it the current one. The static settings now read its
        // defaults, while the first world keeps its fog.
        var second = new RenderFixture();
        Assert.False(RenderSettings.FogEnabled);
        Assert.Null(RenderSettings.FogMaterial);
        Assert.True(first.Registry.Environment.FogEnabled);
    }
}
