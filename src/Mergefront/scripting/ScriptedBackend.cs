using Mergefront.Engine;
using Mergefront.Engine.Platform;

namespace Mergefront.Scripting;

/// <summary>
/// A window (or the null backend) whose hands belong to a script: it draws and pumps the window's
/// events as usual, but the real mouse and keyboard are read into a scratch state and dropped,
/// so the input of every frame is what the script wrote. Screenshots still come from the window.
/// </summary>
public sealed class ScriptedBackend(IBackend inner) : IBackend, IScreenCapture
{
    private readonly InputState dropped = new();

    public IBackend Inner => inner;
    public bool IsHeadless => inner.IsHeadless;
    public bool CloseRequested => inner.CloseRequested;
    public int ScreenWidth => inner.ScreenWidth;
    public int ScreenHeight => inner.ScreenHeight;

    public void PollInput(InputState input)
    {
        inner.PollInput(dropped);
        dropped.ClearEdges();
    }

    public void Render(World world) => inner.Render(world);

    public void Shutdown() => inner.Shutdown();

    public void RequestCapture(string path, Action<bool>? done = null)
    {
        if (inner is IScreenCapture c) c.RequestCapture(path, done);
        else done?.Invoke(false);
    }

    public void RequestCapture(Action<CapturedFrame> received)
    {
        if (inner is IScreenCapture c) c.RequestCapture(received);
    }
}
