using Mergefront.Engine.Raylib.Rendering;
using Mergefront.Engine.Raylib.UI;
using RL = Raylib_cs;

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

    /// <summary>Makes every pass's GPU programs and font now (the first frame makes whatever is missing).</summary>
    public void Load()
    {
        scene.Load();
        ui.Load();
    }

    /// <summary>The CPU part of the next frame: the scene's and the world canvases' (the screen canvases' is small).</summary>
    public void Prepare(World world, int width, int height)
    {
        scene.Prepare(world, width, height);
        ui.PrepareWorld(world, width, height);
    }

    /// <summary>Draws the frame <see cref="Prepare"/> worked out, between BeginDrawing and the end of the frame.</summary>
    public void DrawPrepared(World world, int width, int height)
    {
        scene.DrawPrepared(world);
        ui.DrawPreparedWorld();
        ui.DrawScreenCanvases(world, width, height);
        if (world.FindSystem<FrameStats>() is { } stats) DrawStats(stats, height);
    }

    private FrameStatsReport? shownReport;
    private string shownText = "frame stats: measuring...";

    // The --stats readout: drawn here, on top of the frame, with Raylib's own font rather than as a
    // widget on the game's canvases, so it never takes the pointer, never moves the game's layout,
    // and shows in every scene (also while a page loads). The line is made again only when a new
    // report comes in, so drawing it allocates nothing.
    private void DrawStats(FrameStats stats, int height)
    {
        stats.ReportDrawCalls(scene.LastFrame.DrawCalls);
        if (stats.Last is { } report && report != shownReport)
        {
            shownReport = report;
            shownText = report.Text;
        }
        const int size = 10, pad = 4;
        int w = RL.Raylib.MeasureText(shownText, size);
        RL.Raylib.DrawRectangle(0, height - size - 2 * pad, w + 2 * pad, size + 2 * pad, new RL.Color(0, 0, 0, 170));
        RL.Raylib.DrawText(shownText, pad, height - size - pad, size, new RL.Color(255, 255, 255, 255));
    }

    public void Dispose()
    {
        ui.Dispose();
        scene.Dispose();
    }
}
