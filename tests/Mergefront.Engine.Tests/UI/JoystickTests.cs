/*
 * Checks that a Joystick turns drags and keys into one direction of length at most 1, and that it
 * lets go properly. Stick() builds the fixture and a fully wired stick; tests then press, move and
 * release through the fixture and read Direction, IsHeld, the base and the knob. A drag is
 * measured from where the press began, in canvas units. The last class covers switching off the
 * event system, which stops the pointer but not the keyboard.
 */
using System.Numerics;
using Mergefront.Engine.UI;

namespace Mergefront.Engine.Tests.UI;

public class JoystickTests
{
    /// <summary>A floating stick over the lower half of the canvas, range 100, dead zone 0.1.</summary>
    private static (UiFixture ui, Joystick stick) Stick(int width = 540, int height = 960)
    {
        var ui = new UiFixture(width, height);
        var canvas = UiFixture.Canvas();
        // The upper anchor of 0.5 ends the area at y 480 on the 960-high canvas; presses above
        // that must miss.
        var area = UiFixture.Rect(canvas.Transform, "stick area", Vector2.Zero, new Vector2(1, 0.5f), Vector2.Zero, Vector2.Zero);
        var stick = area.GameObject.AddComponent<Joystick>();
        var bg = UiFixture.Box(area.Transform, "base", 270, 240, 200, 200);
        bg.GameObject.AddComponent<Image>();
        var knob = UiFactory.CreateRect("knob", bg.Transform);
        knob.Place(new Vector2(0.5f), Vector2.Zero, new Vector2(80, 80));
        knob.GameObject.AddComponent<Image>();
        stick.Background = bg;
        stick.Handle = knob;
        stick.HandleRange = 100f;
        stick.DeadZone = 0.1f;
        // The base starts hidden, so the tests can see it appear when the stick is held and vanish
        // on release.
        bg.GameObject.SetActive(false);
        ui.Frame();
        return (ui, stick);
    }

    /// <summary>
    /// The expected length is (distance / 100 - 0.1) / 0.9, kept within 0 and 1, with the drag's
    /// angle unchanged. A drag of 50 gives 0.4 / 0.9, about 0.444; one of 5 gives 0; (400, 400) is
    /// capped at 1, so each part is 0.70711.
    /// </summary>
    public static TheoryData<float, float, float, float> Drags => new()
    {
        { 300, 0, 1, 0 },             // far past the range: full tilt, not more
        { 0, -100, 0, -1 },
        { 50, 0, 0.4f / 0.9f, 0 },    // half the range, less the dead zone
        { 5, 0, 0, 0 },               // inside the dead zone
        { 400, 400, 0.70711f, 0.70711f },
        { -60, 80, -0.6f, 0.8f },     // exactly the range
    };

    [Theory]
    [MemberData(nameof(Drags))]
    public void Dragging_tilts_the_stick_at_most_to_length_one(float dx, float dy, float ex, float ey)
    {
        var (ui, stick) = Stick();
        var start = new Vector2(120, 150);
        ui.Down(start);
        Assert.True(stick.IsHeld);
        // A press alone doesn't tilt the stick, because the offset counts from the press itself
        // and not from the base's resting place.
        Assert.Equal(Vector2.Zero, stick.Direction);
        // the base jumped to where the press began
        Assert.True(stick.Background!.GameObject.ActiveSelf);
        Near.Equal(start, stick.Background.ScreenCenter);

        ui.Move(start + new Vector2(dx, dy));
        Assert.True(stick.Direction.Length() <= 1f + 1e-5f);
        Near.Equal(new Vector2(ex, ey), stick.Direction, 1e-3f);
        Assert.Equal(stick.Direction.X, stick.Horizontal);
        Assert.Equal(stick.Direction.Y, stick.Vertical);
        var knobOffset = stick.Handle!.AnchoredPosition;
        // The knob stops at the handle range even when the pointer goes 300 units away.
        Assert.True(knobOffset.Length() <= 100f + 1e-3f);

        ui.Up(start + new Vector2(dx, dy));
        Assert.False(stick.IsHeld);
        Assert.Equal(Vector2.Zero, stick.Direction);
        Assert.Equal(Vector2.Zero, stick.Handle.AnchoredPosition);
        Assert.False(stick.Background.GameObject.ActiveSelf);
    }

    [Fact]
    public void The_range_is_in_canvas_units_whatever_the_window_size()
    {
        var (ui, stick) = Stick(1080, 1920); // two pixels a canvas unit
        ui.Down(new Vector2(400, 300));
        ui.Move(new Vector2(500, 300));      // 50 canvas units
        // If the range were in pixels, this 100-pixel move would already be full tilt.
        Near.Equal(new Vector2(0.4f / 0.9f, 0), stick.Direction);
        ui.Move(new Vector2(600, 300));      // 100 canvas units: full tilt
        Near.Equal(new Vector2(1, 0), stick.Direction);
    }

    [Fact]
    public void A_press_outside_its_area_does_not_take_the_stick()
    {
        var (ui, stick) = Stick();
        // Both points lie above y 480, outside the stick's area.
        ui.Down(new Vector2(270, 800));
        ui.Move(new Vector2(270, 600));
        Assert.False(stick.IsHeld);
        Assert.Equal(Vector2.Zero, stick.Direction);
    }

    /// <summary>
    /// Two keys for the same direction don't add up, so W with Up gives 1 and not 2. Diagonals are
    /// scaled to length 1.
    /// </summary>
    public static TheoryData<Key[], float, float> KeyCombos => new()
    {
        { new[] { Key.W }, 0, 1 },
        { new[] { Key.S }, 0, -1 },
        { new[] { Key.A }, -1, 0 },
        { new[] { Key.D }, 1, 0 },
        { new[] { Key.Up }, 0, 1 },
        { new[] { Key.Down }, 0, -1 },
        { new[] { Key.Left }, -1, 0 },
        { new[] { Key.Right }, 1, 0 },
        { new[] { Key.W, Key.D }, 0.70711f, 0.70711f },
        { new[] { Key.Down, Key.Left }, -0.70711f, -0.70711f },
        { new[] { Key.W, Key.Up }, 0, 1 },
        { new[] { Key.A, Key.D }, 0, 0 },       // opposite keys cancel, but the stick is held
    };

    [Theory]
    [MemberData(nameof(KeyCombos))]
    public void The_keyboard_steers_the_same_stick_and_counts_as_holding_it(Key[] keys, float ex, float ey)
    {
        var (ui, stick) = Stick();
        // All keys go down before the one frame, so the stick sees the combination at once.
        foreach (var k in keys) ui.Input.SetKey(k, true);
        ui.Frame();
        // This holds for A with D too: being held depends on the keys, not on the direction being
        // nonzero.
        Assert.True(stick.IsHeld);
        Assert.True(stick.IsKeyboardHeld);
        Near.Equal(new Vector2(ex, ey), stick.Direction, 1e-4f);
        Assert.True(stick.Background!.GameObject.ActiveSelf);
        Near.Equal(new Vector2(ex, ey) * 100f, stick.Handle!.AnchoredPosition, 1e-2f);

        foreach (var k in keys) ui.Input.SetKey(k, false);
        ui.Frame();
        Assert.False(stick.IsHeld);
        Assert.Equal(Vector2.Zero, stick.Direction);
        Assert.False(stick.Background.GameObject.ActiveSelf);
    }

    [Fact]
    public void Keys_and_pointer_together_stay_within_length_one_and_both_must_let_go()
    {
        var (ui, stick) = Stick();
        ui.Down(new Vector2(200, 200));
        ui.Move(new Vector2(400, 200));
        ui.Key(Key.W, true);
        // The pointer gives (1, 0) and W gives (0, 1); their sum has length 1.414 and is scaled
        // back to 1.
        Near.Equal(new Vector2(0.70711f, 0.70711f), stick.Direction);
        // Releasing the pointer takes away only its share, leaving W's straight up.
        ui.Up(new Vector2(400, 200));
        Assert.True(stick.IsHeld);
        Near.Equal(new Vector2(0, 1), stick.Direction);
        ui.Key(Key.W, false);
        Assert.False(stick.IsHeld);
        Assert.Equal(Vector2.Zero, stick.Direction);
    }

    [Fact]
    public void Switching_the_stick_off_mid_drag_lets_go_of_everything()
    {
        var (ui, stick) = Stick();
        ui.Down(new Vector2(200, 200));
        ui.Move(new Vector2(400, 200));
        ui.Input.SetKey(Key.D, true);
        stick.GameObject.SetActive(false);
        // No frame runs after SetActive, so the letting go has to happen in the switch itself.
        Assert.False(stick.IsHeld);
        Assert.Equal(Vector2.Zero, stick.Direction);
        // D is still down during this frame, yet an inactive stick must not pick it up.
        ui.Up(new Vector2(400, 200));
        Assert.Equal(Vector2.Zero, stick.Direction);
    }
}

public class EventSystemSwitchTests
{
    [Fact]
    public void Switching_the_event_system_off_mid_drag_lets_go_of_the_stick_and_ignores_presses()
    {
        var ui = new UiFixture();
        var canvas = UiFixture.Canvas();
        var area = UiFixture.Rect(canvas.Transform, "stick area", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        // This stick has no base or knob and keeps its default range and dead zone, so it must
        // work without them, and 200 units must be enough for full tilt.
        var stick = area.GameObject.AddComponent<Joystick>();
        ui.Down(new Vector2(200, 200));
        ui.Move(new Vector2(400, 200));
        Assert.Equal(1f, stick.Direction.X, 4);

        ui.Events.Enabled = false;
        // The stick is checked after this frame, in which the switched-off event system must drop
        // the drag and not follow it.
        ui.Move(new Vector2(420, 200));
        Assert.False(stick.IsHeld);
        Assert.Equal(Vector2.Zero, stick.Direction);
        ui.Up(new Vector2(420, 200));
        // A fresh press inside the area must also be ignored, not just the old drag.
        ui.Down(new Vector2(200, 200));
        Assert.False(stick.IsHeld);
        ui.Key(Key.W, true); // the keyboard still steers
        Assert.Equal(new Vector2(0, 1), stick.Direction);
    }
}
