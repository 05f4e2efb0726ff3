using System.Runtime.InteropServices;
using RL = Raylib_cs;

namespace Mergefront.Engine.Raylib;

/// <summary>
/// Ends each frame so that the GL draws it while the game works out the next one.
/// <see cref="Send"/>, after a frame's drawing, hands the drawing to the driver and gathers the
/// input; <see cref="ShowLast"/>, before the next frame is drawn (after the game's update and the
/// renderers' own work), puts it on the screen.
/// <para>
/// A software GL (Mesa's llvmpipe, as under Xvfb) fills the pixels on threads of its own once the
/// drawing is flushed, and a swap waits for them: about 4 ms of a 600-fighter frame. Showing a frame
/// only when the next is ready to draw lets that filling run alongside the update and the
/// renderers' gathering instead of being waited for at once. On a graphics card it is the usual
/// frame in flight. The frame is on the screen one update later; input is gathered at the same
/// point of the frame as before.
/// </para>
/// <para>Also keeps to the target frame rate, which Raylib's own end of frame would.</para>
/// </summary>
internal sealed unsafe class FramePresenter
{
    private static readonly delegate* unmanaged<void> glFlush = FindFlush();

    private bool pending;
    private double shownAt = double.NaN;

    /// <summary>Seconds between the last two frames shown; 0 until two have been.</summary>
    public float LastFrameSeconds { get; private set; }

    /// <summary>Shows the frame sent last, if any, no sooner than <paramref name="targetRate"/> allows (0: at once).</summary>
    public void ShowLast(int targetRate)
    {
        if (!pending) return;
        pending = false;
        if (targetRate > 0 && !double.IsNaN(shownAt))
        {
            double wait = shownAt + 1.0 / targetRate - RL.Raylib.GetTime();
            if (wait > 0) RL.Raylib.WaitTime(wait);
        }
        // the frame's moment is when it is let go, before the swap: a swap that waits for the
        // driver counts towards the next frame, so frames keep the rate instead of running late by it
        double now = RL.Raylib.GetTime();
        RL.Raylib.SwapScreenBuffer();
        if (!double.IsNaN(shownAt)) LastFrameSeconds = (float)(now - shownAt);
        shownAt = now;
    }

    /// <summary>Ends the frame drawn since BeginDrawing: its drawing goes to the driver, the window's events are read.</summary>
    public void Send()
    {
        RL.Rlgl.DrawRenderBatchActive();
        if (glFlush != null) glFlush();
        RL.Raylib.PollInputEvents();
        pending = true;
    }

    // The GL library Raylib's window draws through; without it the swap flushes, as it always does.
    private static delegate* unmanaged<void> FindFlush()
    {
        string[] names = OperatingSystem.IsWindows() ? ["opengl32.dll"]
            : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
            : ["libGL.so.1", "libGL.so"];
        foreach (var name in names)
            if (NativeLibrary.TryLoad(name, out var lib) && NativeLibrary.TryGetExport(lib, "glFlush", out var f))
                return (delegate* unmanaged<void>)f;
        return null;
    }
}
