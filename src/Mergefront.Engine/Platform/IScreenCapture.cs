namespace Mergefront.Engine.Platform;

/// <summary>
/// Reads back what the window shows. A request is served by the next frame that is completely
/// drawn; its callback runs on the game thread once the file is written (true) or could not be (false).
/// </summary>
public interface IScreenCapture
{
    /// <summary>Writes the next completely drawn frame to <paramref name="path"/> as an RGB PNG.</summary>
    void RequestCapture(string path, Action<bool>? done = null);

    /// <summary>Hands the next completely drawn frame to <paramref name="received"/> in memory.</summary>
    void RequestCapture(Action<CapturedFrame> received);
}

/// <summary>What a headless run has: no picture. Every request is answered false at once.</summary>
public sealed class NoScreenCapture : IScreenCapture
{
    public static readonly NoScreenCapture Instance = new();

    public void RequestCapture(string path, Action<bool>? done = null) => done?.Invoke(false);

    public void RequestCapture(Action<CapturedFrame> received) { }
}

/// <summary>
/// The game's way to the screen capture of whatever backend is running. The window backend
/// installs itself here when it opens; without a window a request writes nothing and reports false.
/// </summary>
public static class ScreenCapture
{
    private static IScreenCapture implementation = NoScreenCapture.Instance;

    /// <summary>The capture in use; setting null goes back to the headless one.</summary>
    public static IScreenCapture Implementation
    {
        get => Volatile.Read(ref implementation);
        set => Volatile.Write(ref implementation, value ?? NoScreenCapture.Instance);
    }

    /// <summary>True when a capture can produce a picture (a window is open).</summary>
    public static bool IsAvailable => Implementation is not NoScreenCapture;

    /// <summary>Writes the next completely drawn frame to <paramref name="path"/> as PNG.</summary>
    public static void Request(string path, Action<bool>? done = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        Implementation.RequestCapture(path, done);
    }
}
