using System.Numerics;
using Mergefront.Engine;
using Mergefront.Engine.Raylib.Rendering;
using Mergefront.Engine.Rendering;

namespace Mergefront.EndToEnd;

/// <summary>
/// What the scene renderer leaves out as off the screen: a 540 × 960 view from 10 units in front of
/// the origin with a 60° field of view, so the screen's half width there is 10 · tan 30° · 0.5625 ≈ 3.25.
/// Pure arithmetic: no window needed.
/// </summary>
public sealed class ViewVolumeTests
{
    private static SceneRenderer.ViewVolume View()
    {
        // a world of its own, and the one running before (a window's, say) made current again after
        var before = World.HasCurrent ? World.Current : null;
        try
        {
            _ = new World(new NullBackend(540, 960));
            var go = new GameObject("cam");
            go.Transform.Position = new Vector3(0f, 0f, 10f);
            go.Transform.LookAt(Vector3.Zero);
            var cam = go.AddComponent<Camera>();
            cam.FieldOfView = 60f;
            return SceneRenderer.ViewVolume.Of(cam.GetViewProjectionMatrix(540, 960));
        }
        finally
        {
            before?.MakeCurrent();
        }
    }

    [Theory]
    [InlineData(0f, 0f, 0f, 0.1f, true)]       // in the middle
    [InlineData(3.6f, 0f, 0f, 0.5f, true)]     // its middle is off the side, its edge reaches in
    [InlineData(-3.6f, 0f, 0f, 0.5f, true)]
    [InlineData(4f, 0f, 0f, 0.5f, false)]      // wholly off the side
    [InlineData(-4f, 0f, 0f, 0.5f, false)]
    [InlineData(0f, 6.5f, 0f, 0.5f, false)]    // above the top (half height ≈ 5.77)
    [InlineData(0f, -5.5f, 0f, 0.5f, true)]
    [InlineData(-30f, 0f, 0f, 40f, true)]      // far off to one side but big enough to reach in
    [InlineData(0f, 0f, 12f, 1f, false)]       // behind the camera
    [InlineData(0f, 0f, 10.5f, 1f, true)]      // round the camera itself
    [InlineData(0f, 0f, -995f, 1f, false)]     // beyond the far plane (1000 away)
    public void A_sphere_is_kept_unless_it_lies_wholly_outside_the_view(float x, float y, float z, float radius, bool kept)
        => Assert.Equal(kept, View().MaySee(new Vector3(x, y, z), radius));

    [Fact]
    public void A_model_matrix_scales_the_mesh_radius_by_its_longest_axis()
    {
        var view = View();
        // a unit mesh (radius 0.5) five units off the side: out as it is, in when stretched along one axis
        var at = Matrix4x4.CreateTranslation(-5f, 0f, 0f);
        Assert.False(view.MaySee(at, 0.5f));
        Assert.True(view.MaySee(Matrix4x4.CreateScale(1f, 1f, 8f) * at, 0.5f));
        Assert.True(view.MaySee(Matrix4x4.CreateScale(8f, 0.01f, 0.01f) * at, 0.5f));
    }
}
