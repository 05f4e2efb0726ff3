using Mergefront.Engine.Raylib.UI;
using RL = Raylib_cs;

namespace Mergefront.Engine.Raylib;

/// <summary>
/// The passes that draw one frame, in order: the 3D scene, then world-space canvases, then
/// screen-space canvases on top. Made on the first frame (they need the window's GL context)
/// and disposed before the window closes.
/// </summary>
internal sealed class FrameRenderers : IDisposable
{
    private readonly UiRenderer ui = new();

    public void Draw(World world, int width, int height)
    {
        // TEMPORARY: the scene renderer has not landed yet; until it does the frame is only
        // cleared here. Replace with SceneRenderer.Draw(world, width, height).
        RL.Raylib.ClearBackground(new RL.Color(25, 30, 40, 255));

        ui.DrawWorldCanvases(world, width, height);
        ui.DrawScreenCanvases(world, width, height);
    }

    public void Dispose() => ui.Dispose();
}
