using Mergefront.Engine.Raylib.Rendering;
using Mergefront.Engine.Raylib.UI;
using RL = Raylib_cs;

namespace Mergefront.Engine.Raylib;

/// <summary>
/// The passes that draw one frame, in order: the 3D scene (which clears the frame), then
/// world-space canvases, then screen-space canvases on top; and how a frame ends
/// (<see cref="FramePresenter"/>). Made on the first frame (they need the window's GL context)
/// and disposed before the window closes.
/// </summary>
internal sealed class FrameRenderers : IDisposable
{
    private readonly FramePresenter presenter = new();

    internal SceneRenderer Scene { get; } = new();
    internal UiRenderer Ui { get; } = new();

    /// <summary>Seconds between the last two frames shown.</summary>
    public float LastFrameSeconds => presenter.LastFrameSeconds;

    /// <summary>Makes every pass's GPU programs and font now (the first frame makes whatever is missing).</summary>
    public void Load()
    {
        Scene.Load();
        Ui.Load();
    }

    /// <summary>The CPU part of the next frame: the scene's and the world canvases' (the screen canvases' is small).</summary>
    public void Prepare(World world, int width, int height)
    {
        Scene.Prepare(world, width, height);
        Ui.PrepareWorld(world, width, height);
    }

    /// <summary>
    /// Works out the next frame while the GL may still be drawing the last one, shows the last one
    /// (no sooner than <paramref name="targetRate"/> allows), then draws the new one; what is drawn
    /// after this and before <see cref="Send"/> lies on top.
    /// </summary>
    public void Draw(World world, int width, int height, int targetRate)
    {
        Prepare(world, width, height);
        presenter.ShowLast(targetRate);
        RL.Raylib.BeginDrawing();
        Scene.DrawPrepared(world);
        Ui.DrawPreparedWorld();
        Ui.DrawScreenCanvases(world, width, height);
        if (world.FindSystem<FrameStats>() is { } stats) DrawStats(stats, height);
    }

    /// <summary>Ends the frame <see cref="Draw"/> began: its drawing goes to the driver, the window's events are read.</summary>
    public void Send() => presenter.Send();

    /// <summary>Shows the frame sent last, at once (the window is about to close).</summary>
    public void ShowLast() => presenter.ShowLast(0);

    private FrameStatsReport? shownReport;
    private string shownText = "frame stats: measuring...";

    // The --stats readout: drawn here, on top of the frame, with Raylib's own font rather than as a
    // widget on the game's canvases, so it never takes the pointer, never moves the game's layout,
    // and shows in every scene (also while a page loads). The line is made again only when a new
    // report comes in, so drawing it allocates nothing.
    private void DrawStats(FrameStats stats, int height)
    {
        stats.ReportDrawCalls(Scene.LastFrame.DrawCalls);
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
        Ui.Dispose();
        Scene.Dispose();
    }
}
