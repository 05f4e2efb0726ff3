using Mergefront.Engine.Raylib.Rendering;
using Mergefront.Engine.Raylib.UI;

namespace Mergefront.Engine.Raylib;

/// <summary>
/// The passes that draw one frame, in order: the 3D scene (which clears the frame), then
/// world-space canvases, then screen-space canvases on top. Made on the first frame (they need
/// the window's GL context) and disposed before the window closes.
/// </summary>
internal sealed class FrameRenderers : IDisposable
{
    private readonly SceneRenderer scene = new();
    private readonly UiRenderer ui = new();

    public void Draw(World world, int width, int height)
    {
        scene.Draw(world, width, height);
        ui.DrawWorldCanvases(world, width, height);
        ui.DrawScreenCanvases(world, width, height);
    }

    public void Dispose()
    {
        ui.Dispose();
        scene.Dispose();
    }
}
