namespace Mergefront.Engine;

/// <summary>
/// What a platform gives the engine: a frame to present, input to read, a place to draw.
/// The null backend draws nothing and runs on a manual clock.
/// </summary>
public interface IBackend
{
    /// <summary>True for a backend that shows nothing (tests, headless runs).</summary>
    bool IsHeadless { get; }

    /// <summary>The window or the player asked to close.</summary>
    bool CloseRequested { get; }

    /// <summary>Drawable size in pixels.</summary>
    int ScreenWidth { get; }
    int ScreenHeight { get; }

    /// <summary>Writes this frame's pointer and keys into <paramref name="input"/> (edges of the last frame are already cleared).</summary>
    void PollInput(InputState input);

    /// <summary>Draws the world's current state and presents it.</summary>
    void Render(World world);

    /// <summary>Releases the window and devices.</summary>
    void Shutdown();
}

/// <summary>Draws nothing and reads no device: the backend of every test and headless run.</summary>
public sealed class NullBackend : IBackend
{
    public NullBackend(int width = 540, int height = 960) { ScreenWidth = width; ScreenHeight = height; }
    public bool IsHeadless => true;
    public bool CloseRequested { get; set; }
    public int ScreenWidth { get; set; }
    public int ScreenHeight { get; set; }
    public int RenderCount { get; private set; }
    public void PollInput(InputState input) { }
    public void Render(World world) { RenderCount++; }
    public void Shutdown() { }
}
