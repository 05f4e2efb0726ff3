/*
 * Checks who receives a press, its drags and its release: a widget, an object in the scene, or no
 * one. The UI is tried first, and WorldPicker is asked when no widget takes the point; the object
 * found at the press then stays the target until release. PointerRoutingTests sets its own picker
 * and camera, ScenePickerTests plugs in the physics picker, and DefaultHookTests sets neither, so
 * the main camera serves. PointerLog records the calls, and the fixture's pointer helpers each run
 * a frame, which turns pointer state into events.
 */
using System.Numerics;
using Mergefront.Engine.UI;

namespace Mergefront.Engine.Tests.UI;

public class PointerRoutingTests
{
    /// <summary>A scene with one "unit" the picker finds left of x = 300, nothing elsewhere.</summary>
    private static (UiFixture ui, PointerLog unit, List<Vector2> asked) SceneWithUnit(bool colliderOnChild = false)
    {
        var ui = new UiFixture();
        var unitGo = new GameObject("unit");
        // The log sits on the parent even when the picker returns the child, so it hears a press
        // on the child only if the event system climbs the hierarchy.
        var log = unitGo.AddComponent<PointerLog>();
        var hitGo = unitGo;
        if (colliderOnChild)
        {
            hitGo = new GameObject("body");
            hitGo.Transform.SetParent(unitGo.Transform, false);
        }
        var asked = new List<Vector2>();
        ui.Events.WorldPicker = p =>
        {
            // Noted before the range test, so misses are recorded too and an empty list shows that
            // the picker was not called at all.
            asked.Add(p);
            return p.X < 300 ? new PointerPick(hitGo, new Vector3(p.X / 100f, 0f, p.Y / 100f)) : null;
        };
        return (ui, log, asked);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)] // the collider sits on a child: the press goes up to the behaviour
    public void With_no_widget_under_it_the_pointer_goes_to_the_scene_and_stays_with_the_pressed_object(bool colliderOnChild)
    {
        var (ui, unit, _) = SceneWithUnit(colliderOnChild);
        ui.Down(new Vector2(100, 200));
        Assert.Same(unit.GameObject, ui.Events.PressTarget);
        Assert.False(ui.Events.IsPressOnUI);
        ui.Move(new Vector2(100, 200));   // no movement, no drag
        ui.Move(new Vector2(450, 260));   // off the unit: the drag still comes here
        // This release also moves the pointer from (450, 260), yet the expected calls hold a
        // single drag: the move in the release frame is reported by "up" alone.
        ui.Up(new Vector2(500, 700));

        Assert.Equal(new[] { "down", "drag", "up" }, unit.Calls);
        var down = unit.Snapshots[0];
        Assert.Equal(new Vector2(100, 200), down.PressPosition);
        Assert.Same(unit.GameObject, down.PressTarget);
        Near.Equal(new Vector2(1f, 2f), new Vector2(down.WorldPoint.X, down.WorldPoint.Z));
        // Delta runs from the previous frame's position, (450 - 100, 260 - 200), while
        // PressPosition keeps the starting point through to the release.
        Near.Equal(new Vector2(350, 60), unit.Snapshots[1].Delta);
        Near.Equal(new Vector2(500, 700), unit.Snapshots[2].Position);
        Assert.Equal(new Vector2(100, 200), unit.Snapshots[2].PressPosition);
        Assert.Null(ui.Events.PressTarget);
    }

    [Fact]
    public void A_widget_over_the_point_keeps_the_press_from_the_scene()
    {
        var (ui, unit, asked) = SceneWithUnit();
        var canvas = UiFixture.Canvas();
        // The button covers x 0 to 200 and y 160 to 240, all of it where the picker would find the
        // unit, so an empty log is the widget's doing.
        UiFixture.Button(canvas.Transform, "shop", 100, 200);
        ui.Tap(new Vector2(100, 200));
        Assert.Empty(unit.Calls);
        Assert.Empty(asked);

        // beside the button the scene gets it
        ui.Tap(new Vector2(250, 400));
        Assert.Equal(new[] { "down", "up" }, unit.Calls);
    }

    [Fact]
    public void A_press_on_nothing_is_held_by_no_one()
    {
        var (ui, unit, _) = SceneWithUnit();
        // At x = 400 the picker returns null. The target is settled at the press, so later moves
        // do not look for a new one.
        ui.Down(new Vector2(400, 400));
        Assert.Null(ui.Events.PressTarget);
        ui.Move(new Vector2(100, 200)); // dragging onto the unit gives it nothing
        ui.Up(new Vector2(100, 200));
        Assert.Empty(unit.Calls);
    }

    [Fact]
    public void Any_behaviour_answering_the_pointer_on_a_widget_takes_it_and_keeps_the_drag()
    {
        var (ui, unit, _) = SceneWithUnit();
        var canvas = UiFixture.Canvas();
        // The card spans x 40 to 160 and y 120 to 280, so the later move to (520, 900) is well off
        // it and tests that the widget keeps the drag.
        var card = UiFixture.Box(canvas.Transform, "card", 100, 200, 120, 160);
        var log = card.GameObject.AddComponent<PointerLog>(); // no image: the behaviour alone takes the pointer
        ui.Down(new Vector2(100, 200));
        Assert.True(ui.Events.IsPressOnUI);
        ui.Move(new Vector2(520, 900));
        ui.Up(new Vector2(520, 900));
        Assert.Equal(new[] { "down", "drag", "up" }, log.Calls);
        Assert.Empty(unit.Calls);
    }

    [Fact]
    public void A_pressed_object_switched_off_mid_drag_hears_nothing_more()
    {
        var (ui, unit, _) = SceneWithUnit();
        ui.Down(new Vector2(100, 200));
        // The target goes inactive between two frames, so both the drag and the release have to
        // check it again before delivering.
        unit.GameObject.SetActive(false);
        ui.Move(new Vector2(120, 200));
        ui.Up(new Vector2(120, 200));
        Assert.Equal(new[] { "down" }, unit.Calls);
    }

    [Fact]
    public void A_tap_inside_one_frame_still_presses_and_releases()
    {
        var (ui, unit, _) = SceneWithUnit();
        // Both changes arrive before a frame runs, and by then the pointer is already up. Input
        // has to keep the press as well as the final state, or the tap would be lost.
        ui.Input.SetPointer(true, new Vector2(100, 200));
        ui.Input.SetPointer(false, new Vector2(100, 200));
        ui.Frame();
        Assert.Equal(new[] { "down", "up" }, unit.Calls);
    }

    [Fact]
    public void Pictures_on_world_canvases_let_the_pointer_through_but_their_buttons_take_it()
    {
        var ui = new UiFixture();
        // With a focal length of 500 pixels, one world unit at distance 10 covers 500 / 10 = 50
        // pixels.
        ui.Events.CameraProvider = () => new PinholeCamera(Vector3.Zero, 500f, 540, 960);
        var fighter = new GameObject("fighter");
        var log = fighter.AddComponent<PointerLog>();
        // This picker answers for every point, so only a widget that takes the press can keep the
        // fighter from hearing it.
        ui.Events.WorldPicker = _ => new PointerPick(fighter, Vector3.Zero);

        var bar = UiFactory.CreateCanvas("bar", CanvasRenderMode.WorldSpace);
        bar.Transform.Position = new Vector3(0, 0, 10);
        bar.WorldSize = new Vector2(2f, 1f);
        UiFixture.FullScreenImage(bar.Transform, "fill");
        var centre = new Vector2(270, 480);
        Assert.False(ui.Events.IsPointerOverUI(centre));
        ui.Tap(centre);
        Assert.Equal(new[] { "down", "up" }, log.Calls);

        // The button fills the bar and has no image of its own, so it is the Button behaviour that
        // makes this spot count as UI.
        var upgrade = UiFixture.Rect(bar.Transform, "upgrade", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero).GameObject.AddComponent<Button>();
        int clicks = 0;
        upgrade.OnClick.AddListener(() => clicks++);
        ui.Tap(centre);
        Assert.Equal(1, clicks);
        // Still the two calls from the first tap: the second went to the button and never reached
        // the fighter.
        Assert.Equal(2, log.Calls.Count);
        // the bar is 2 world units at 10 away: 100 pixels wide on screen
        Assert.True(ui.Events.IsPointerOverUI(centre + new Vector2(49, 0)));
        Assert.False(ui.Events.IsPointerOverUI(centre + new Vector2(51, 0)));
    }
}

public class ScenePickerTests
{
    [Fact]
    public void The_physics_picker_hands_the_press_to_the_collider_under_the_pointer()
    {
        var ui = new UiFixture();
        var unit = new GameObject("unit");
        unit.Transform.Position = new Vector3(2f, 0f, 3f);
        unit.AddComponent<Mergefront.Engine.Physics.BoxCollider>().Size = new Vector3(1f, 1f, 1f);
        var log = unit.AddComponent<PointerLog>();
        // looking straight down: a pixel is a hundredth of a world unit, the screen's lower left at the origin
        ui.Events.WorldPicker = ScenePicker.Physics(ui.World, p => new Ray(new Vector3(p.X / 100f, 10f, p.Y / 100f), -Vector3.UnitY));
        ui.Frame();

        // The box spans x 1.5 to 2.5 and z 2.5 to 3.5, so this point misses by a whole unit in z.
        ui.Tap(new Vector2(150, 150)); // (1.5, 1.5): beside it
        Assert.Empty(log.Calls);
        ui.Tap(new Vector2(210, 290)); // (2.1, 2.9): on it
        Assert.Equal(new[] { "down", "up" }, log.Calls);
        // The ray from above meets the top face, half the box's height over its centre at y = 0.
        Near.Equal(0.5f, log.Snapshots[0].WorldPoint.Y, 1e-3f);
        Near.Equal(new Vector2(2.1f, 2.9f), new Vector2(log.Snapshots[0].WorldPoint.X, log.Snapshots[0].WorldPoint.Z), 1e-3f);
    }
}

public class DefaultHookTests
{
    /// <summary>The main camera 10 units behind the origin looking along +z, and a unit box at the origin.</summary>
    private static (UiFixture ui, PointerLog log) SceneWithCamera()
    {
        var ui = new UiFixture();
        // The tag is what lets the default hooks find this camera, as no test in this class sets
        // WorldPicker or CameraProvider.
        var camGo = new GameObject("camera") { Tag = Mergefront.Engine.Rendering.Camera.MainCameraTag };
        camGo.Transform.Position = new Vector3(0, 0, -10);
        camGo.AddComponent<Mergefront.Engine.Rendering.Camera>();
        var box = new GameObject("crate");
        box.AddComponent<Mergefront.Engine.Physics.BoxCollider>();
        var log = box.AddComponent<PointerLog>();
        _ = EventSystem.Current; // a scene without a canvas has none until someone asks
        ui.Frame();
        return (ui, log);
    }

    [Fact]
    public void By_default_a_press_goes_through_the_main_camera_to_the_collider_under_it()
    {
        var (ui, log) = SceneWithCamera();
        // The near face is 9.5 units away, where a unit is about 87 pixels, so the box reaches
        // some 44 pixels from the centre. This point is 130 to the side and 180 below.
        ui.Tap(new Vector2(400, 300)); // well beside the box
        Assert.Empty(log.Calls);
        ui.Tap(new Vector2(270, 480)); // the screen's centre looks at it
        Assert.Equal(new[] { "down", "up" }, log.Calls);
        Near.Equal(-0.5f, log.Snapshots[0].WorldPoint.Z, 1e-3f); // the face towards the camera
    }

    [Fact]
    public void By_default_world_canvases_are_seen_through_the_main_camera()
    {
        var (ui, _) = SceneWithCamera();
        var bar = UiFactory.CreateCanvas("bar", CanvasRenderMode.WorldSpace);
        bar.Transform.Position = new Vector3(0, 1, 0);
        UiFixture.FullScreenImage(bar.Transform, "fill");
        var list = new UiDrawList();
        list.BuildWorld(ui.World, 540, 960);
        Assert.Equal(1, list.Count);
        // above the screen's centre, a 1-unit bar 10 away: 960 / (2 tan 30° · 10) ≈ 83 pixels a unit
        var r = list[0].PixelRect;
        Near.Equal(270f, r.Center.X, 0.01f);
        // PixelRect counts y downwards, unlike pointer positions: one unit above the centre gives
        // 480 - 83 = 397, which lies between 385 and 410.
        Assert.True(r.Center.Y < 480f - 70f && r.Center.Y > 480f - 95f, $"{r}");
        Near.Equal(83.14f, r.Width, 0.2f);
    }
}
