using RL = Raylib_cs;

namespace Mergefront.Engine.Raylib;

/// <summary>
/// The passes that draw one frame, in order: the 3D scene, then world-space canvases, then
/// screen-space canvases on top. Made on the first frame (they need the window's GL context).
/// </summary>
internal sealed class FrameRenderers : IDisposable
{
    public void Draw(World world, int width, int height)
    {
        // TEMPORARY: the scene and UI renderers have not landed yet; until they do the frame is
        // only cleared. Replace with SceneRenderer.Draw, UiRenderer.DrawWorldCanvases and
        // UiRenderer.DrawScreenCanvases.
        RL.Raylib.ClearBackground(new RL.Color(25, 30, 40, 255));
    }

    public void Dispose() { }
}
