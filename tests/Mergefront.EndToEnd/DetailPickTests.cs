using System.Numerics;
using Mergefront.Engine.Raylib.Rendering;
using Mergefront.Engine.Rendering;

namespace Mergefront.EndToEnd;

/// <summary>
/// How big the scene renderer takes a part to be when it picks the part's detail. A merged part
/// keeps its details in its host's unit space, so a thin host squeezes a wide mesh back to a small
/// part: the part's size must come from the squeezed mesh, not from its widest axis. Pure arithmetic.
/// </summary>
public sealed class DetailPickTests
{
    public static TheoryData<string, float> Sizes => new()
    {
        // a round part: its own bounding sphere is the tighter measure
        { "sphere, scaled 2", 1f },
        // ten units long in its own space, squeezed to half a unit: the box's half diagonal √(0.25² + 0.5² + 0.5²)
        { "wide mesh on a thin host", 0.75f },
        { "the same, turned a quarter about y", 0.75f },
    };

    private static (Mesh Mesh, Matrix4x4 Model) Case(string name) => name switch
    {
        "sphere, scaled 2" => (MeshFactory.Sphere(0.5f), Matrix4x4.CreateScale(2f)),
        "wide mesh on a thin host" => (MeshFactory.Box(10f, 1f, 1f), Matrix4x4.CreateScale(0.05f, 1f, 1f)),
        _ => (MeshFactory.Box(10f, 1f, 1f), Matrix4x4.CreateScale(0.05f, 1f, 1f) * Matrix4x4.CreateRotationY(MathF.PI / 2f) * Matrix4x4.CreateTranslation(3f, 0f, -4f)),
    };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void A_part_measures_half_its_size_in_the_world(string name, float half)
    {
        var (mesh, model) = Case(name);
        Assert.Equal(half, SceneRenderer.SizeInWorld(mesh, model, SceneRenderer.LongestAxis(model)), 3);
    }

    [Fact]
    public void A_part_squeezed_small_on_the_screen_draws_its_coarser_version()
    {
        var (full, model) = Case("wide mesh on a thin host");
        var coarse = MeshFactory.Box(10f, 1f, 1f);
        full.SetLowDetail(coarse, MeshFactory.MidDetailPixels);
        // 100 units ahead at 800 pixels a unit of distance: 1.5 units across are 12 pixels,
        // where the mesh's sphere under its longest axis (10 units across) would make 80
        var at = model * Matrix4x4.CreateTranslation(0f, 0f, -100f);
        Assert.Same(coarse, SceneRenderer.PickDetail(full, at, Vector3.Zero, -Vector3.UnitZ, 800f));
    }
}
