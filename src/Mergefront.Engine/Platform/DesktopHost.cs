using System.Diagnostics;

namespace Mergefront.Engine.Platform;

/// <summary>Why <see cref="DesktopHost.Run"/> returned.</summary>
public enum HostStop
{
    /// <summary>The asked number of frames ran.</summary>
    FrameLimit,
    /// <summary>The player closed the window.</summary>
    WindowClosed,
    /// <summary>The game asked to quit.</summary>
    Quit,
    /// <summary><see cref="DesktopHost.RequestStop"/> was called (Ctrl+C, a signal).</summary>
    Stopped,
}

/// <summary>
/// The main loop of a running game: routes the pointer through the main camera
/// (<see cref="PointerRouting"/>), builds the scene, then runs frames on the world's backend
/// until the window closes, the game quits, a stop is requested or a frame limit is reached.
/// With a window, each frame lasts as long as it really took (the backend waits for the frame
/// rate); headless, every frame is exactly <see cref="HeadlessFrameSeconds"/>, and a run without
/// a frame limit is paced to real time so it does not spin.
/// </summary>
public sealed class DesktopHost
{
    private readonly Stopwatch watch = new();
    private volatile bool stopRequested;
    private double lastFrameAt;

    public DesktopHost(World world)
    {
        World = world ?? throw new ArgumentNullException(nameof(world));
        Loop = new GameLoop(world);
    }

    public World World { get; }
    public GameLoop Loop { get; }

    /// <summary>Run this many frames, then stop. Null runs until something else stops it.</summary>
    public int? FrameLimit { get; set; }

    /// <summary>With <see cref="FrameLimit"/>: the last frame is saved to this PNG file.</summary>
    public string? FinalScreenshotPath { get; set; }

    /// <summary>Whether the final screenshot was written; null when none was asked for or no frame ran.</summary>
    public bool? FinalScreenshotWritten { get; private set; }

    /// <summary>The length of every headless frame.</summary>
    public float HeadlessFrameSeconds { get; set; } = 1f / 60f;

    /// <summary>
    /// Runs before every frame, before input is read: a driver that plays the game by hand
    /// (a script) writes the frame's pointer and keys here.
    /// </summary>
    public Action? BeforeFrame { get; set; }

    /// <summary>
    /// Whether an endless headless run keeps to real time (true by default, so it does not spin);
    /// a scripted run turns it off and runs as fast as the machine allows.
    /// </summary>
    public bool PaceHeadlessToRealTime { get; set; } = true;

    /// <summary>Frames run so far.</summary>
    public int FramesRun { get; private set; }

    /// <summary>Asks the loop to stop after the frame under way; safe from any thread.</summary>
    public void RequestStop() => stopRequested = true;

    /// <summary>Builds the scene (unless the program has) and runs frames until a stop; returns why it stopped.</summary>
    public HostStop Run()
    {
        if (FinalScreenshotPath is not null && FrameLimit is null)
            throw new InvalidOperationException("a final screenshot needs a frame limit");
        var backend = World.Backend;
        World.MakeCurrent();
        PointerRouting.UseMainCamera(World);
        // a program may have built the scene already, while its window was opening
        if (!World.SceneBuilt) World.BuildScene();
        watch.Restart();
        lastFrameAt = 0;
        while (true)
        {
            if (stopRequested) return HostStop.Stopped;
            if (backend.CloseRequested) return HostStop.WindowClosed;
            if (World.QuitRequested) return HostStop.Quit;
            if (FrameLimit is int limit && FramesRun >= limit) return HostStop.FrameLimit;

            if (FinalScreenshotPath is not null && FramesRun == FrameLimit - 1)
            {
                if (backend is IScreenCapture capture) capture.RequestCapture(FinalScreenshotPath, ok => FinalScreenshotWritten = ok);
                else FinalScreenshotWritten = false;
            }
            BeforeFrame?.Invoke();
            Loop.RunFrame(NextFrameSeconds(backend));
            FramesRun++;
        }
    }

    private float NextFrameSeconds(IBackend backend)
    {
        if (backend.IsHeadless)
        {
            if (FrameLimit is null && PaceHeadlessToRealTime) PaceHeadless();
            return HeadlessFrameSeconds;
        }
        double now = watch.Elapsed.TotalSeconds;
        int rate = World.Clock.TargetFrameRate;
        double dt = FramesRun == 0 ? 1.0 / (rate > 0 ? rate : 60) : now - lastFrameAt;
        lastFrameAt = now;
        return (float)dt;
    }

    // An endless headless run keeps to real time instead of burning a core.
    private void PaceHeadless()
    {
        double due = FramesRun * (double)HeadlessFrameSeconds;
        double wait = due - watch.Elapsed.TotalSeconds;
        if (wait > 0.001) Thread.Sleep(TimeSpan.FromSeconds(wait));
    }
}
