using System.Numerics;
using Mergefront.Engine;
using Mergefront.Engine.Platform;
using Mergefront.Engine.Raylib;
using Mergefront.Engine.Storage;

namespace Mergefront.EndToEnd;

/// <summary>
/// One test's world in the shared window: its own scene, loop and store. Frames are run one by
/// one on the window thread; waiting for something is a bounded count of frames, never time.
/// </summary>
internal sealed class WindowSession
{
    public const float Dt = 1f / 60f;

    public WindowSession(RaylibBackend backend, Action<World> scene)
    {
        Backend = backend;
        backend.DrawOverlay = null;
        World = new World(backend, new MemorySettingsStore());
        World.SetSceneBuilder(scene);
        World.BuildScene();
        Loop = new GameLoop(World);
        Frames(2);
        WaitForWindow();
    }

    public RaylibBackend Backend { get; }
    public World World { get; }
    public GameLoop Loop { get; }
    public InputState Input => World.Input;

    public int Width => Backend.ScreenWidth;
    public int Height => Backend.ScreenHeight;

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) Loop.RunFrame(Dt);
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds, at most <paramref name="maxFrames"/>; says whether it held.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 120)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Loop.RunFrame(Dt);
        }
        return condition();
    }

    private static int dumped;

    /// <summary>
    /// The next completely drawn frame. With MERGEFRONT_E2E_DUMP set to a folder, every capture
    /// is also saved there as a PNG, to look at what a test saw.
    /// </summary>
    public CapturedFrame Capture([System.Runtime.CompilerServices.CallerMemberName] string caller = "")
    {
        CapturedFrame? frame = null;
        Backend.RequestCapture(f => frame = f);
        Loop.RunFrame(Dt);
        if (frame is null) throw new InvalidOperationException("the frame was not captured");
        string? dump = Environment.GetEnvironmentVariable("MERGEFRONT_E2E_DUMP");
        if (!string.IsNullOrEmpty(dump)) frame.SavePng(Path.Combine(dump, $"{++dumped:00}-{caller}.png"));
        return frame;
    }

    /// <summary>The desktop position of a window pixel (x from the left, y from the top).</summary>
    public (int X, int Y) OnDesktop(float x, float yFromTop)
    {
        var at = Backend.WindowPosition;
        return ((int)MathF.Round(at.X + x), (int)MathF.Round(at.Y + yFromTop));
    }

    /// <summary>The window pixel an engine pointer position (from the lower left) lies on.</summary>
    public (float X, float YFromTop) FromEngine(Vector2 p) => (p.X, Height - p.Y);

    // xdotool sees a window only once the X server has mapped it; try a bounded number of frames.
    private void WaitForWindow()
    {
        if (!Xdo.Installed) return;
        for (int i = 0; i < 120; i++)
        {
            var (code, output, _) = Xdo.TryRun("search", "--onlyvisible", "--name", "^" + WindowThread.Title + "$");
            if (code == 0 && output.Trim().Length > 0)
            {
                WindowId = output.Split('\n', StringSplitOptions.RemoveEmptyEntries)[0].Trim();
                return;
            }
            Frames(1);
        }
        throw new InvalidOperationException("the window never became visible to xdotool");
    }

    public string WindowId { get; private set; } = "";

    // ---- the mouse and keys, through the X server --------------------------------------------

    /// <summary>Moves the real pointer over a window pixel (y from the top) and waits until the game sees it there.</summary>
    public void MoveTo(float x, float yFromTop)
    {
        var (dx, dy) = OnDesktop(x, yFromTop);
        Xdo.Run("mousemove", dx, dy);
        var expected = new Vector2(MathF.Round(x), Height - MathF.Round(yFromTop));
        Assert.True(RunUntil(() => Vector2.Distance(Input.PointerPosition, expected) < 1.5f), $"pointer never reached {expected}; at {Input.PointerPosition}");
    }

    public void ButtonDown()
    {
        Xdo.Run("mousedown", 1);
        Assert.True(RunUntil(() => Input.PointerHeld), "the button press never arrived");
    }

    public void ButtonUp()
    {
        Xdo.Run("mouseup", 1);
        Assert.True(RunUntil(() => !Input.PointerHeld), "the button release never arrived");
        Frames(1);
    }

    /// <summary>A press and release at one point, with frames in between as a hand would leave.</summary>
    public void Click(float x, float yFromTop)
    {
        MoveTo(x, yFromTop);
        ButtonDown();
        Frames(2);
        ButtonUp();
    }

    /// <summary>Presses at one point, moves to another in steps while held, and lets go there.</summary>
    public void Drag(Vector2 fromTopLeft, Vector2 toTopLeft, int steps = 5)
    {
        MoveTo(fromTopLeft.X, fromTopLeft.Y);
        ButtonDown();
        for (int i = 1; i <= steps; i++)
        {
            var p = Vector2.Lerp(fromTopLeft, toTopLeft, i / (float)steps);
            MoveTo(p.X, p.Y);
        }
        ButtonUp();
    }

    /// <summary>Gives the window the keyboard (there is no window manager under Xvfb to do it).</summary>
    public void Focus()
    {
        MoveTo(Width / 2f, Height / 2f);
        Xdo.Run("windowfocus", WindowId);
        Frames(1);
    }
}
