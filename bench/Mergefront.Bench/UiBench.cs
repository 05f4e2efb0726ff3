/*
 * Times the UI's input handling and draw-list building without a window. Setup builds one world on
 * a headless backend, with a battle canvas, 600 health bars and a camera that never moves, then
 * runs four of the benchmarks once to warm up. The press benchmarks set the pointer and step the
 * event system through InputFrame, while the draw-list ones rebuild one shared list from the same
 * world. The click count and the pointer's last position carry over from call to call.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Mergefront.Engine;
using Mergefront.Engine.UI;

namespace Mergefront.Bench;

/// <summary>
/// The UI's per-frame work with a battle screen up: a screen canvas of 50 widgets (buttons with
/// labels, icons, bars, a joystick) over 600 world-space health bars. The event system's frame
/// with nothing pressed, a press and release on a button, a press that misses every widget and
/// falls through to the scene, a drag frame, the pointer-over-UI query, and building the draw
/// lists the renderer draws from (layout, projection of every bar, sorting), all headless.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class UiBench
{
    private const int Width = 540, Height = 960;
    private World _world = null!;
    private EventSystem _events = null!;
    /// <summary>
    /// The same object as _events, held by its interface so that InputFrame can step it as a world
    /// system.
    /// </summary>
    private IWorldSystem _system = null!;
    private readonly UiDrawList _list = new();
    private Vector2 _button, _empty;
    private int _clicks;
    private float _wiggle;

    private sealed class Camera : IUiCamera
    {
        private static readonly Vector3 Eye = new(0f, 12f, -14f);
        private static readonly Quaternion Look = Quat.Euler(40f, 0f, 0f);
        private static readonly Quaternion Inverse = Quaternion.Inverse(Look);
        public Vector3 WorldToScreenPoint(Vector3 p)
        {
            // Turns the point into view space, then divides by depth with a focal length of 700
            // pixels. A point 10 ahead and 1 to the right lands at x = 270 + 700 × 1 / 10 = 340, y
            // = 480.
            var v = Vector3.Transform(p - Eye, Inverse);
            // A point at or behind the eye has no projection: dividing by its depth would blow up
            // or mirror it. The depth is still returned, so a caller can tell.
            if (v.Z <= 0.01f) return new Vector3(0f, 0f, v.Z);
            return new Vector3(Width * 0.5f + 700f * v.X / v.Z, Height * 0.5f + 700f * v.Y / v.Z, v.Z);
        }
        public Vector3 Right => Vector3.Transform(Vector3.UnitX, Look);
        public Vector3 Up => Vector3.Transform(Vector3.UnitY, Look);
    }

    [GlobalSetup]
    public void Setup()
    {
        _world = new World(new NullBackend(Width, Height));
        _events = _world.GetSystem<EventSystem>();
        _system = _events;
        var camera = new Camera();
        _events.CameraProvider = () => camera;
        // The picker finds nothing, so a press that misses the widgets adds no scene search to the
        // timing.
        _events.WorldPicker = _ => null;

        // the battle page: top bar, ten buttons with labels, icons, two bars, the joystick
        var canvas = UiFactory.CreateCanvas("battle");
        var top = UiFactory.CreateRect("top", canvas.Transform);
        top.Set(new(0, 1), new(1, 1), new(10, -90), new(-10, -10));
        top.GameObject.AddComponent<Image>().CornerRadius = 12;
        for (int i = 0; i < 10; i++)
        {
            var b = UiFactory.Create<Button>("button" + i, canvas.Transform);
            // Four buttons to a row: button5 is in column 1 of row 1, so it is placed at (60 +
            // 140, 140 + 110) = (200, 250).
            b.GetComponent<RectTransform>()!.Place(Vector2.Zero, new Vector2(60 + (i % 4) * 140, 140 + (i / 4) * 110), new Vector2(120, 80));
            b.GameObject.AddComponent<Image>().CornerRadius = 16;
            var t = UiFactory.Create<Text>("label", b.Transform);
            t.GetComponent<RectTransform>()!.Stretch();
            t.Value = "BUY " + i;
            // All ten buttons raise the same counter, which the press benchmark returns.
            b.OnClick.AddListener(() => _clicks++);
        }
        for (int i = 0; i < 20; i++)
        {
            var icon = UiFactory.Create<Image>("icon" + i, top.Transform);
            icon.GetComponent<RectTransform>()!.Place(new Vector2(0, 0.5f), new Vector2(30 + i * 25, 0), new Vector2(20, 20));
        }
        var group = UiFactory.CreateRect("hud", canvas.Transform);
        group.Stretch();
        group.GameObject.AddComponent<CanvasGroup>().Alpha = 0.9f;
        for (int i = 0; i < 4; i++)
        {
            var bar = UiFactory.Create<Image>("bar" + i, group.Transform);
            bar.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 1), new Vector2(0, -120 - i * 30), new Vector2(300, 20));
            bar.FillAmount = 0.25f * (i + 1);
        }
        var area = UiFactory.CreateRect("stick area", canvas.Transform);
        area.Set(Vector2.Zero, new Vector2(1, 0.35f), Vector2.Zero, Vector2.Zero);
        var stick = area.GameObject.AddComponent<Joystick>();
        // The stick's area covers the bottom 35 percent of the canvas, where buttons stand too, so
        // it goes first among its siblings to keep the buttons in front of it.
        area.Transform.SetAsFirstSibling();
        stick.Background = UiFactory.CreateRect("base", area.Transform);
        stick.Background.GameObject.AddComponent<Image>();
        stick.Handle = UiFactory.CreateRect("knob", stick.Background.Transform);
        stick.Handle.GameObject.AddComponent<Image>();

        // 600 fighters with a health bar each
        for (int i = 0; i < 600; i++)
        {
            var fighter = new GameObject("fighter" + i);
            // Rows of 30 fighters, 20 deep: x runs from -12 to 11.2 and z from 0 to 17.1, ahead of
            // the camera's eye at z = -14.
            fighter.Transform.Position = new Vector3(-12f + (i % 30) * 0.8f, 0f, (i / 30) * 0.9f);
            var bar = new GameObject("health");
            bar.Transform.SetParent(fighter.Transform, false);
            bar.Transform.LocalPosition = new Vector3(0f, 1.4f, 0f);
            var c = bar.AddComponent<Canvas>();
            c.RenderMode = CanvasRenderMode.WorldSpace;
            c.WorldSize = new Vector2(0.8f, 0.1f);
            var back = UiFactory.Create<Image>("back", bar.Transform);
            back.GetComponent<RectTransform>()!.Stretch();
            var fill = UiFactory.Create<Image>("fill", bar.Transform);
            fill.GetComponent<RectTransform>()!.Stretch(1f);
            // Fills run from 0 to 0.9 in tenths, so every tenth bar is empty and none is full.
            fill.FillAmount = (i % 10) / 10f;
        }

        // Read from the button's own rectangle, so the press still hits it if the layout above
        // changes.
        _button = canvas.Transform.Find("button5")!.GetComponent<RectTransform>()!.ScreenCenter;
        // Lies between the last button row, placed at y 360, and the hud bars near the top. A
        // widget added there would turn the miss benchmark into a hit.
        _empty = new Vector2(270, 500);
        // warm every list up to its working size
        PressAndReleaseOnButton();
        PressThatFallsThroughToTheScene();
        DrawListWorld();
        DrawListScreen();
    }

    /// <summary>
    /// Clearing the edges after the event system has read them makes a press or release count for
    /// one frame only, so the next call starts without it.
    /// </summary>
    private void InputFrame()
    {
        _system.OnInput();
        _world.Input.ClearEdges();
    }

    /// <summary>
    /// Setup's last press was released at _empty, so the pointer rests there, up, in every call.
    /// </summary>
    [Benchmark(Description = "event system frame, nothing pressed")]
    public void IdleFrame() => InputFrame();

    [Benchmark(Description = "press and release on a button (2 frames)")]
    public int PressAndReleaseOnButton()
    {
        // Press and release need a frame each, since the event system must see the pointer go down
        // before it sees it come up.
        _world.Input.SetPointer(true, _button);
        InputFrame();
        _world.Input.SetPointer(false, _button);
        InputFrame();
        return _clicks;
    }

    [Benchmark(Description = "press and release missing every widget (2 frames)")]
    public void PressThatFallsThroughToTheScene()
    {
        _world.Input.SetPointer(true, _empty);
        InputFrame();
        _world.Input.SetPointer(false, _empty);
        InputFrame();
    }

    [Benchmark(Description = "is the pointer over the UI, pointer moving")]
    public bool PointerOverUi()
    {
        // Steps the offset from 0 to 101 and back to 0, so the pointer is at a new place on each
        // call, x 270 to 371.
        _wiggle = _wiggle > 100f ? 0f : _wiggle + 1f;
        _world.Input.SetPointer(false, _empty + new Vector2(_wiggle, 0f));
        return _events.IsPointerOverUI();
    }

    [Benchmark(Description = "draw list: 600 world bars")]
    public int DrawListWorld()
    {
        // No bar moves between calls, so each one rebuilds the list from the same scene.
        _list.BuildWorld(_world, Width, Height);
        return _list.Count;
    }

    [Benchmark(Description = "draw list: the screen canvas")]
    public int DrawListScreen()
    {
        _list.BuildScreen(_world, Width, Height);
        return _list.Count;
    }
}
