/*
 * Gives the UI tests a running world without a real window, along with widget builders, a simple
 * camera, a recorder of pointer calls and comparisons with a tolerance. A test constructs
 * UiFixture first, builds widgets through its static methods, then drives input through the
 * instance, where each helper sets the state and runs one frame so the event system can react.
 * PointerLog and Near serve the checks afterwards.
 */
using System.Numerics;
using Mergefront.Engine.UI;

namespace Mergefront.Engine.Tests.UI;

/// <summary>A world on the null backend with a window size, pointer and key helpers, and widget builders.</summary>
internal sealed class UiFixture
{
    public const float Dt = 1f / 60f;

    /// <summary>
    /// The default size equals the 540x960 canvas root, so pixels and canvas units agree unless a
    /// test asks for another window.
    /// </summary>
    public UiFixture(int width = 540, int height = 960)
    {
        Backend = new NullBackend(width, height);
        World = new World(Backend);
        Loop = new GameLoop(World);
    }

    public NullBackend Backend { get; }
    public World World { get; }
    public GameLoop Loop { get; }
    public EventSystem Events => World.GetSystem<EventSystem>();
    public InputState Input => World.Input;

    public void Frame() => Loop.RunFrame(Dt);

    /// <summary>
    /// Down and Move do the same thing; whether the frame yields a press or a drag depends on
    /// whether the pointer was already down.
    /// </summary>
    public void Down(Vector2 px) { Input.SetPointer(true, px); Frame(); }
    public void Move(Vector2 px) { Input.SetPointer(true, px); Frame(); }
    public void Up(Vector2 px) { Input.SetPointer(false, px); Frame(); }
    /// <summary>
    /// Takes two frames, so press and release are handled separately.
    /// </summary>
    public void Tap(Vector2 px) { Down(px); Up(px); }
    public void Key(Key k, bool held) { Input.SetKey(k, held); Frame(); }

    public static Canvas Canvas(string name = "Canvas", int sortOrder = 0) => UiFactory.CreateCanvas(name, CanvasRenderMode.ScreenSpace, sortOrder);

    /// <summary>A widget with a RectTransform placed by anchors and offsets.</summary>
    public static RectTransform Rect(Transform parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 offsetMin, Vector2 offsetMax)
    {
        var rt = UiFactory.CreateRect(name, parent);
        rt.Set(anchorMin, anchorMax, offsetMin, offsetMax);
        return rt;
    }

    /// <summary>A fixed-size widget centred on a point of the parent given in parent units from its lower left.</summary>
    public static RectTransform Box(Transform parent, string name, float cx, float cy, float w, float h)
    {
        var rt = UiFactory.CreateRect(name, parent);
        // Anchored at the parent's lower left, so (cx, cy) is the centre itself: Box at (100, 200)
        // with size 120 x 160 spans x 40 to 160 and y 120 to 280.
        rt.Place(Vector2.Zero, new Vector2(cx, cy), new Vector2(w, h));
        return rt;
    }

    public static Image FullScreenImage(Transform parent, string name)
    {
        var rt = UiFactory.CreateRect(name, parent);
        rt.Stretch();
        return rt.GameObject.AddComponent<Image>();
    }

    /// <summary>
    /// With the default size, a button at (270, 480) covers x 170 to 370 and y 440 to 520. Image
    /// and Button share one object, so a hit on the image is already on the handler.
    /// </summary>
    public static (Button button, Image image) Button(Transform parent, string name, float cx, float cy, float w = 200, float h = 80)
    {
        var rt = Box(parent, name, cx, cy, w, h);
        var img = rt.GameObject.AddComponent<Image>();
        var b = rt.GameObject.AddComponent<Button>();
        return (b, img);
    }
}

/// <summary>A pinhole camera at a point looking along +z (x right, y up), for world canvases.</summary>
internal sealed class PinholeCamera(Vector3 position, float focalPixels, int width, int height) : IUiCamera
{
    public Vector3 WorldToScreenPoint(Vector3 p)
    {
        var d = p - position;
        // Points at or behind the camera would divide by zero or come out mirrored, so x and y are
        // 0 and the small or negative z tells the caller.
        if (d.Z <= 1e-4f) return new Vector3(0, 0, d.Z);
        // With focal length 500 and a 540-wide screen, a point 1 right and 10 ahead lands at x =
        // 270 + 500 * 1 / 10 = 320.
        return new Vector3(width * 0.5f + focalPixels * d.X / d.Z, height * 0.5f + focalPixels * d.Y / d.Z, d.Z);
    }
    public Vector3 Right => Vector3.UnitX;
    public Vector3 Up => Vector3.UnitY;
}

/// <summary>Writes every pointer call it gets, with the event's state at the time.</summary>
internal sealed class PointerLog : Behaviour
{
    /// <summary>
    /// Calls and Snapshots grow together, so the same index in both refers to the same event.
    /// </summary>
    public readonly List<string> Calls = new();
    public readonly List<PointerEvent> Snapshots = new();

    private void Note(string what, PointerEvent e)
    {
        Calls.Add(what);
        // Copies the values into a new event, so later changes to the one passed in do not alter
        // the log. Only these five properties are kept.
        Snapshots.Add(new PointerEvent { Position = e.Position, Delta = e.Delta, PressPosition = e.PressPosition, PressTarget = e.PressTarget, WorldPoint = e.WorldPoint });
    }

    protected internal override void OnPointerDown(PointerEvent e) => Note("down", e);
    protected internal override void OnDrag(PointerEvent e) => Note("drag", e);
    protected internal override void OnPointerUp(PointerEvent e) => Note("up", e);
}

internal static class Near
{
    /// <summary>
    /// The limit itself passes, while NaN fails because every comparison with it is false.
    /// </summary>
    public static void Equal(float expected, float actual, float tol = 1e-3f)
        => Assert.True(MathF.Abs(expected - actual) <= tol, $"expected {expected} ± {tol}, got {actual}");

    /// <summary>
    /// Compares the distance between the points, so errors in x and y add up instead of being
    /// judged separately.
    /// </summary>
    public static void Equal(Vector2 expected, Vector2 actual, float tol = 1e-3f)
        => Assert.True(Vector2.Distance(expected, actual) <= tol, $"expected {expected} ± {tol}, got {actual}");

    /// <summary>
    /// Judges position and size one by one, so the right and top edges may be off by up to twice
    /// the tolerance.
    /// </summary>
    public static void Equal(UiRect expected, UiRect actual, float tol = 1e-3f)
        => Assert.True(MathF.Abs(expected.X - actual.X) <= tol && MathF.Abs(expected.Y - actual.Y) <= tol
            && MathF.Abs(expected.Width - actual.Width) <= tol && MathF.Abs(expected.Height - actual.Height) <= tol,
            $"expected {expected}, got {actual}");
}
