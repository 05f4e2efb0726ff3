/*
 * Checks how a Button turns pointer input into clicks and tints, and how UiEvent calls its
 * listeners. The widget tests build a UiFixture, a canvas and a button, add a counting listener to
 * OnClick, then send presses, moves and releases through the fixture and compare the count or the
 * image's effective colour. Pointer positions are canvas coordinates with y upwards, and at the
 * fixture's default size they match the 540 by 960 canvas. The listener-order test needs no
 * fixture, because UiEvent works by itself.
 */
using System.Numerics;
using Mergefront.Engine.UI;

namespace Mergefront.Engine.Tests.UI;

public class ButtonTests
{
    /// <summary>
    /// The tests place their button here, so a press at this point lands on it.
    /// </summary>
    private static readonly Vector2 Centre = new(270, 480);

    /// <summary>Runs a pointer script: "down x,y", "move x,y", "up x,y", separated by '|'.</summary>
    private static void Play(UiFixture ui, string script)
    {
        // Trimming matters: an untrimmed " up 280,490" would split into an empty verb and "up
        // 280,490", and the number parsing would fail. Trimmed, it gives "up" and the point (280,
        // 490).
        foreach (var step in script.Split('|', StringSplitOptions.TrimEntries))
        {
            var parts = step.Split(' ', 2);
            var xy = parts[1].Split(',');
            // The invariant culture keeps a script's meaning the same on machines that write
            // decimals with a comma.
            var p = new Vector2(float.Parse(xy[0], System.Globalization.CultureInfo.InvariantCulture), float.Parse(xy[1], System.Globalization.CultureInfo.InvariantCulture));
            switch (parts[0])
            {
                case "down": ui.Down(p); break;
                case "move": ui.Move(p); break;
                case "up": ui.Up(p); break;
                // A mistyped verb fails the test instead of being skipped and leaving a misleading
                // count.
                default: throw new ArgumentException(step);
            }
        }
    }

    /// <summary>
    /// The rows depend on the button's size: (360, 510) lies 90 right of and 30 above the centre
    /// and must still hit it, while (520, 480), 250 to the right, must miss. A change to the
    /// fixture's button size has to respect both.
    /// </summary>
    [Theory]
    [InlineData("down 270,480 | up 280,490", 1)]
    [InlineData("down 270,480 | move 520,480 | up 520,480", 0)]               // released outside
    [InlineData("down 270,480 | move 520,900 | move 300,470 | up 300,470", 1)] // left and came back
    [InlineData("down 60,60 | move 270,480 | up 270,480", 0)]                 // pressed elsewhere
    [InlineData("down 270,480 | up 270,480 | down 360,510 | up 360,510", 2)]
    [InlineData("down 270,480 | move 275,480 | move 280,480", 0)]             // still held
    public void Clicks_once_per_press_and_release_on_it(string script, int clicks)
    {
        var ui = new UiFixture();
        var canvas = UiFixture.Canvas();
        var (button, _) = UiFixture.Button(canvas.Transform, "play", 270, 480);
        int n = 0;
        button.OnClick.AddListener(() => n++);
        Play(ui, script);
        Assert.Equal(clicks, n);
    }

    /// <summary>
    /// Each string is both the test case's name and the key of the switch below, so a new entry
    /// needs its own arm there or the test throws. Names containing "interactable" also get the
    /// disabled tint checked.
    /// </summary>
    public static TheoryData<string> Switches => new() { "button not interactable", "group not interactable", "button disabled", "object inactive", "group above the group not interactable" };

    [Theory]
    [MemberData(nameof(Switches))]
    public void Does_not_click_when_not_interactable(string how)
    {
        var ui = new UiFixture();
        var canvas = UiFixture.Canvas();
        // Two levels stand above the button so that a CanvasGroup can sit on its direct parent or
        // one step higher.
        var panel = UiFixture.Rect(canvas.Transform, "panel", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        var inner = UiFixture.Rect(panel.Transform, "inner", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        var (button, image) = UiFixture.Button(inner.Transform, "play", 270, 480);
        int n = 0;
        button.OnClick.AddListener(() => n++);
        // Choosing an arm already applies the block; what comes back is the action that lifts it.
        Action undo = how switch
        {
            "button not interactable" => Toggle(() => button.Interactable = false, () => button.Interactable = true),
            "group not interactable" => Group(inner.GameObject),
            "group above the group not interactable" => Group(panel.GameObject),
            "button disabled" => Toggle(() => button.Enabled = false, () => button.Enabled = true),
            "object inactive" => Toggle(() => button.GameObject.SetActive(false), () => button.GameObject.SetActive(true)),
            _ => throw new ArgumentException(how),
        };

        ui.Tap(Centre);
        Assert.Equal(0, n);
        // Only the three "interactable" cases expect the disabled tint. A disabled component or an
        // inactive object is checked for clicks alone.
        if (how.Contains("interactable")) Assert.Equal(button.DisabledColor, image.EffectiveColor);

        // The same tap must now click once, which shows that the earlier zero came from the block
        // and not from a tap that missed.
        undo();
        ui.Tap(Centre);
        Assert.Equal(1, n);
        Assert.Equal(button.NormalColor, image.EffectiveColor);
    }

    /// <summary>
    /// Runs off at once and hands back on without running it.
    /// </summary>
    private static Action Toggle(Action off, Action on) { off(); return on; }

    /// <summary>
    /// The undo action switches the added group back to interactable but leaves the component in
    /// place.
    /// </summary>
    private static Action Group(GameObject go)
    {
        var g = go.AddComponent<CanvasGroup>();
        g.Interactable = false;
        return () => g.Interactable = true;
    }

    /// <summary>
    /// The press is accepted while the button is interactable, so zero clicks means that the state
    /// at release counts too.
    /// </summary>
    [Fact]
    public void A_button_made_not_interactable_during_the_press_does_not_click()
    {
        var ui = new UiFixture();
        var canvas = UiFixture.Canvas();
        var (button, _) = UiFixture.Button(canvas.Transform, "play", 270, 480);
        int n = 0;
        button.OnClick.AddListener(() => n++);
        ui.Down(Centre);
        button.Interactable = false;
        ui.Up(Centre);
        Assert.Equal(0, n);
    }

    [Fact]
    public void Shows_the_pressed_tint_on_its_target_only_while_held_over_it()
    {
        var ui = new UiFixture();
        var canvas = UiFixture.Canvas();
        var (button, image) = UiFixture.Button(canvas.Transform, "play", 270, 480);
        image.Color = new Color(1f, 0.5f, 0f, 1f);
        // The tint multiplies channel by channel: (1, 0.5, 0) times 0.5 gives (0.5, 0.25, 0), with
        // alpha kept at 1. The three different channels would expose a tint that replaced the
        // colour.
        button.PressedColor = new Color(0.5f, 0.5f, 0.5f, 1f);

        ui.Down(Centre);
        Assert.True(button.IsPressed);
        Assert.Equal(new Color(0.5f, 0.25f, 0f, 1f), image.EffectiveColor);
        ui.Move(new Vector2(10, 10));
        // Getting the image's own colour back relies on the normal tint being one that changes
        // nothing.
        Assert.Equal(image.Color, image.EffectiveColor);
        ui.Move(Centre);
        Assert.Equal(new Color(0.5f, 0.25f, 0f, 1f), image.EffectiveColor);
        ui.Up(Centre);
        Assert.Equal(image.Color, image.EffectiveColor);

        // the draw list carries the tint too
        button.Interactable = false;
        // No frame runs between the switch and the build, so the list has to reflect the button's
        // current state by itself.
        var list = new UiDrawList();
        list.BuildScreen(ui.World, 540, 960);
        Assert.Equal(image.Color * button.DisabledColor, list[0].Color);
    }

    [Fact]
    public void A_separate_target_image_takes_the_tint()
    {
        var ui = new UiFixture();
        var canvas = UiFixture.Canvas();
        // The button's own object gets no image here; its target is a child's image, which also
        // covers the pressed point.
        var rt = UiFixture.Box(canvas.Transform, "play", 270, 480, 200, 80);
        var button = rt.GameObject.AddComponent<Button>();
        var face = UiFixture.FullScreenImage(rt.Transform, "face");
        button.TargetGraphic = face;
        ui.Down(Centre);
        Assert.Equal(button.PressedColor, face.EffectiveColor);
        ui.Up(Centre);
    }

    [Fact]
    public void Click_listeners_stay_with_their_button_when_it_is_cloned()
    {
        var ui = new UiFixture();
        var canvas = UiFixture.Canvas();
        var (button, _) = UiFixture.Button(canvas.Transform, "play", 270, 480);
        int original = 0, copy = 0;
        button.OnClick.AddListener(() => original++);

        var clone = EngineObject.Instantiate(button, canvas.Transform);
        Assert.NotSame(button.OnClick, clone.OnClick);
        Assert.Equal(0, clone.OnClick.ListenerCount);
        clone.OnClick.AddListener(() => copy++);

        ui.Tap(Centre); // the clone is the later sibling, so it is on top
        Assert.Equal((0, 1), (original, copy));
        // With the clone gone after a frame, the same tap reaches the original, so the counts go
        // from (0, 1) to (1, 1).
        EngineObject.Destroy(clone.GameObject);
        ui.Frame();
        ui.Tap(Centre);
        Assert.Equal((1, 1), (original, copy));
    }

    [Fact]
    public void Listeners_run_in_order_and_may_remove_themselves()
    {
        var e = new UiEvent();
        var log = new List<string>();
        // Declared before it is assigned because the lambda refers to itself in order to remove
        // itself; by the time it runs, the variable is set.
        Action? once = null;
        once = () => { log.Add("once"); e.RemoveListener(once!); };
        e.AddListener(() => log.Add("a"));
        e.AddListener(once);
        e.AddListener(() => log.Add("b"));
        e.Invoke();
        e.Invoke();
        // The first call logs a, once, b, so a removal in the middle of a call must not skip the
        // listener after it. The second logs only a and b, making five entries.
        Assert.Equal(new[] { "a", "once", "b", "a", "b" }, log);
        e.RemoveAllListeners();
        e.Invoke();
        Assert.Equal(5, log.Count);
    }

    [Fact]
    public void A_listener_that_throws_does_not_make_the_next_frame_click_again()
    {
        var ui = new UiFixture();
        var canvas = UiFixture.Canvas();
        var (button, _) = UiFixture.Button(canvas.Transform, "play", 270, 480);
        int n = 0;
        // Counts before throwing, so each attempted click shows up in n.
        button.OnClick.AddListener(() => { n++; throw new InvalidOperationException("boom"); });
        ui.Down(Centre);
        // Sets the release without running a frame, so that the frame which raises the exception
        // can run inside Assert.Throws.
        ui.Input.SetPointer(false, Centre);
        Assert.Throws<InvalidOperationException>(() => ui.Frame());
        // The pointer stays up for two more frames. A press that was still pending after the
        // exception would click again here.
        ui.Frame();
        ui.Frame();
        Assert.Equal(1, n);
    }
}
