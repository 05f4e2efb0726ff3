using System.Numerics;
using Mergefront.Engine.Audio;
using Mergefront.Engine.Platform;
using Mergefront.Engine.Raylib.Audio;
using Mergefront.Engine.Raylib.UI;
using Mergefront.Engine.Services;
using Mergefront.Engine.Storage;
using RL = Raylib_cs;

namespace Mergefront.Engine.Raylib;

/// <summary>How the window opens.</summary>
public sealed class RaylibBackendOptions
{
    public int Width = RaylibBackend.DefaultWidth;
    public int Height = RaylibBackend.DefaultHeight;
    public string Title = "Mergefront";
    /// <summary>
    /// Four-sample antialiasing, if the driver offers it; null (the default) asks for it only where
    /// the GL draws on a graphics card. A software GL (an X server without direct rendering, as
    /// under Xvfb) works every sample out on the CPU, and there four samples cost a third of a
    /// 600-fighter frame: smoothness a player would rather have than smoother edges.
    /// </summary>
    public bool? Msaa;
    /// <summary>Opens the sound device; without one the game runs silent.</summary>
    public bool Audio = true;
    /// <summary>Where F12 screenshots go when the user has no pictures folder; the data folder's <c>screenshots</c> if null.</summary>
    public string? ScreenshotFallbackFolder;
}

/// <summary>
/// The desktop window, through Raylib: draws the world, reads mouse and keyboard, plays sound,
/// captures the screen. One window per process, used from the thread that opened it.
/// <para>
/// The left mouse button is the primary pointer, its position in pixels from the lower left.
/// Escape is the back key and never closes the window; closing it sets <see cref="CloseRequested"/>.
/// F11 toggles full screen, F12 saves a screenshot to the pictures folder.
/// </para>
/// </summary>
public sealed class RaylibBackend : IBackend, IScreenCapture
{
    public const int DefaultWidth = 540, DefaultHeight = 960;
    public const int MinWidth = 360, MinHeight = 640;

    private static RaylibBackend? open;

    private readonly RaylibBackendOptions options;
    private readonly List<(string Path, Action<bool>? Done)> fileCaptures = new();
    private readonly List<Action<CapturedFrame>> memoryCaptures = new();
    private readonly bool[] keysHeld = new bool[(int)Key.F12 + 1];
    private readonly Thread thread;
    private FrameRenderers? renderers;
    private RaylibAudioDevice? audio;
    private bool closed;

    /// <summary>Opens the window (and the sound device, if asked and present).</summary>
    /// <exception cref="WindowUnavailableException">No display, or the window could not be made.</exception>
    public RaylibBackend(RaylibBackendOptions? options = null)
    {
        this.options = options ?? new RaylibBackendOptions();
        int width = this.options.Width, height = this.options.Height;
        if (width < MinWidth || height < MinHeight)
            throw new ArgumentOutOfRangeException(nameof(options), $"the window must be at least {MinWidth}x{MinHeight}, not {width}x{height}");
        if (Interlocked.CompareExchange(ref open, this, null) is not null)
            throw new InvalidOperationException("a window is already open in this process");
        try
        {
            string? noDisplay = X11Display.EnsureConnected();
            if (noDisplay is not null) throw new WindowUnavailableException(noDisplay);

            RaylibLogging.Quiet();
            UiFont.StartBaking();
            var flags = RL.ConfigFlags.ResizableWindow;
            if (this.options.Msaa ?? !X11Display.DrawsInSoftware) flags |= RL.ConfigFlags.Msaa4xHint;
            RL.Raylib.SetConfigFlags(flags);
            RL.Raylib.InitWindow(width, height, this.options.Title);
            if (!RL.Raylib.IsWindowReady()) throw new WindowUnavailableException("the window could not be created");
            RL.Raylib.SetWindowMinSize(MinWidth, MinHeight);
            RL.Raylib.SetExitKey(RL.KeyboardKey.Null); // Escape is the game's back key
            thread = Thread.CurrentThread;
        }
        catch
        {
            Volatile.Write(ref open, null);
            throw;
        }

        RaylibAudio.RegisterDecoders();
        if (this.options.Audio)
        {
            audio = RaylibAudioDevice.TryOpen();
            if (audio is not null) AudioSettings.Device = audio;
        }
        ScreenCapture.Implementation = this;
    }

    public bool IsHeadless => false;

    /// <summary>Drawn with Raylib on top of everything, before a capture; for the window's own tests.</summary>
    internal Action<int, int>? DrawOverlay { get; set; }

    /// <summary>The player closed the window.</summary>
    public bool CloseRequested { get; private set; }

    public int ScreenWidth => closed ? 0 : RL.Raylib.GetScreenWidth();
    public int ScreenHeight => closed ? 0 : RL.Raylib.GetScreenHeight();

    public string Title => options.Title;

    /// <summary>True when a sound device was opened.</summary>
    public bool HasAudio => audio is not null;

    /// <summary>Where the window's drawing area sits on the desktop, in desktop pixels from the top left.</summary>
    public Vector2 WindowPosition => closed ? Vector2.Zero : RL.Raylib.GetWindowPosition();

    /// <summary>Real seconds the last frame took, including the wait for the frame rate.</summary>
    public float LastFrameSeconds => closed ? 0f : renderers?.LastFrameSeconds ?? 0f;

    public bool IsFullscreen => !closed && (RL.Raylib.IsWindowState(RL.ConfigFlags.BorderlessWindowMode) || RL.Raylib.IsWindowFullscreen());

    /// <summary>Switches between the window and borderless full screen.</summary>
    public void ToggleFullscreen()
    {
        CheckOpen();
        RL.Raylib.ToggleBorderlessWindowed();
    }

    // ---- input --------------------------------------------------------------------------------

    public void PollInput(InputState input)
    {
        CheckOpen();
        // the events were gathered at the end of the last frame (FramePresenter.Send)
        if (RL.Raylib.WindowShouldClose()) CloseRequested = true;

        int height = RL.Raylib.GetScreenHeight();
        var pointer = new Vector2(RL.Raylib.GetMouseX(), height - RL.Raylib.GetMouseY());
        input.SetPointer(RL.Raylib.IsMouseButtonDown(RL.MouseButton.Left), pointer);

        Array.Clear(keysHeld);
        foreach (var (key, raylibKey) in KeyMap.Pairs)
            if (RL.Raylib.IsKeyDown(raylibKey)) keysHeld[(int)key] = true;
        for (int k = 1; k < keysHeld.Length; k++) input.SetKey((Key)k, keysHeld[k]);
        // a key pressed and let go between two frames is held by neither; Raylib's queue of
        // presses still has it, and the game sees it go down and up in this frame
        for (int code = RL.Raylib.GetKeyPressed(); code != 0; code = RL.Raylib.GetKeyPressed())
        {
            if (!KeyMap.ByRaylibCode.TryGetValue(code, out var key) || keysHeld[(int)key] || input.GetKeyDown(key)) continue;
            input.SetKey(key, true);
            input.SetKey(key, false);
        }

        if (input.GetKeyDown(Key.F11)) ToggleFullscreen();
        if (input.GetKeyDown(Key.F12)) SaveScreenshot();
    }

    // ---- drawing ------------------------------------------------------------------------------

    /// <summary>
    /// Compiles the drawing's shaders and uploads its font now rather than in the first frame: a
    /// program with other work under way while the window opens (building its world) calls this
    /// meanwhile.
    /// </summary>
    public void LoadDrawing()
    {
        CheckOpen();
        renderers ??= new FrameRenderers();
        renderers.Load();
    }

    public void Render(World world)
    {
        CheckOpen();
        renderers ??= new FrameRenderers();

        int width = RL.Raylib.GetScreenWidth(), height = RL.Raylib.GetScreenHeight();
        renderers.Draw(world, width, height, world.Clock.TargetFrameRate);
        DrawOverlay?.Invoke(width, height);
        CapturedFrame? frame = fileCaptures.Count + memoryCaptures.Count > 0 ? ReadScreen() : null;
        renderers.Send();
        if (frame is not null) DeliverCaptures(frame);
    }

    // ---- capture ------------------------------------------------------------------------------

    public void RequestCapture(string path, Action<bool>? done = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        if (closed) { done?.Invoke(false); return; }
        fileCaptures.Add((path, done));
    }

    public void RequestCapture(Action<CapturedFrame> received)
    {
        ArgumentNullException.ThrowIfNull(received);
        if (closed) return;
        memoryCaptures.Add(received);
    }

    /// <summary>The name an F12 screenshot taken at <paramref name="time"/> gets.</summary>
    public static string ScreenshotFileName(DateTime time) => $"mergefront-{time:yyyyMMdd-HHmmss}.png";

    /// <summary>
    /// The folder F12 screenshots go to: the user's pictures folder if there is one, else the
    /// fallback (by default the data folder's <c>screenshots</c>).
    /// </summary>
    public static string ScreenshotFolder(string? pictures, string? fallback)
    {
        if (!string.IsNullOrEmpty(pictures) && Directory.Exists(pictures)) return pictures;
        return fallback ?? Path.Combine(DataFolder.Default, "screenshots");
    }

    /// <summary>A path in <paramref name="folder"/> no file has yet: a second shot in the same second gets "-2" and so on.</summary>
    public static string UniqueScreenshotPath(string folder, DateTime time)
    {
        string first = Path.Combine(folder, ScreenshotFileName(time));
        if (!File.Exists(first)) return first;
        string stem = Path.GetFileNameWithoutExtension(first);
        for (int n = 2; ; n++)
        {
            string next = Path.Combine(folder, $"{stem}-{n}.png");
            if (!File.Exists(next)) return next;
        }
    }

    private void SaveScreenshot()
    {
        string pictures = Environment.GetFolderPath(Environment.SpecialFolder.MyPictures, Environment.SpecialFolderOption.None);
        string folder = ScreenshotFolder(pictures, options.ScreenshotFallbackFolder);
        string path = UniqueScreenshotPath(folder, Clock.Now);
        RequestCapture(path, ok =>
        {
            if (ok) Log.Info($"screenshot saved to {path}");
        });
    }

    private static unsafe CapturedFrame ReadScreen()
    {
        // what is still waiting in Raylib's batch is not in the frame buffer yet
        RL.Rlgl.DrawRenderBatchActive();
        var image = RL.Raylib.LoadImageFromScreen();
        try
        {
            if (image.Format != RL.PixelFormat.UncompressedR8G8B8A8)
                RL.Raylib.ImageFormat(ref image, RL.PixelFormat.UncompressedR8G8B8A8);
            int w = image.Width, h = image.Height;
            var rgb = new byte[w * h * 3];
            byte* src = (byte*)image.Data;
            for (int i = 0, n = w * h; i < n; i++)
            {
                rgb[i * 3] = src[i * 4];
                rgb[i * 3 + 1] = src[i * 4 + 1];
                rgb[i * 3 + 2] = src[i * 4 + 2];
            }
            return new CapturedFrame(w, h, rgb);
        }
        finally
        {
            RL.Raylib.UnloadImage(image);
        }
    }

    private void DeliverCaptures(CapturedFrame frame)
    {
        var files = fileCaptures.ToArray();
        var memories = memoryCaptures.ToArray();
        fileCaptures.Clear();
        memoryCaptures.Clear();
        foreach (var (path, done) in files)
        {
            bool ok;
            try
            {
                frame.SavePng(path);
                ok = true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                Log.Error($"screenshot could not be written to {path}: {e.Message}");
                ok = false;
            }
            done?.Invoke(ok);
        }
        foreach (var received in memories) received(frame);
    }

    // ---- closing ------------------------------------------------------------------------------

    /// <summary>Releases the renderers, the sound device and the window, in that order. Safe to call twice.</summary>
    public void Shutdown()
    {
        if (closed) return;
        if (Thread.CurrentThread != thread) throw new InvalidOperationException("the window must be closed from the thread that opened it");
        closed = true;
        try
        {
            // the last frame drawn is seen before the window goes
            renderers?.ShowLast();
            renderers?.Dispose();
            renderers = null;
            if (audio is not null)
            {
                if (ReferenceEquals(AudioSettings.Device, audio)) AudioSettings.Device = null!;
                audio.Dispose();
                audio = null;
            }
            if (ReferenceEquals(ScreenCapture.Implementation, this)) ScreenCapture.Implementation = null!;
            var unanswered = fileCaptures.ToArray();
            fileCaptures.Clear();
            memoryCaptures.Clear();
            foreach (var (_, done) in unanswered) done?.Invoke(false);
            RL.Raylib.CloseWindow();
        }
        finally
        {
            Volatile.Write(ref open, null);
        }
    }

    private void CheckOpen()
    {
        if (closed) throw new InvalidOperationException("the window is closed");
    }
}

/// <summary>The window could not be opened: no display, or no usable graphics.</summary>
public sealed class WindowUnavailableException(string reason) : Exception($"cannot open a window: {reason}");
