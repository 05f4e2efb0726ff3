/*
 * Checks which widget is found under a point when several overlap, and what takes a widget out of
 * the search. The main theory puts a button in the middle of the screen, adds one possible blocker
 * named by a string, taps, and counts the clicks. The other tests compare RaycastUI, which gives
 * the top-most widget hit, with RaycastHandler, which gives the object that will receive the
 * press, and check IsPointerOverUI for hovering and for letterbox bars. Order matters in the
 * setups: later siblings lie above earlier ones, and the canvas sort order comes before creation
 * order.
 */
using System.Numerics;
using Mergefront.Engine.UI;

namespace Mergefront.Engine.Tests.UI;

public class RaycastTests
{
    /// <summary>
    /// The middle of the default 540x960 window, where scale is 1 and there are no bars, so it is
    /// the same point in pixels and canvas units.
    /// </summary>
    private static readonly Vector2 Centre = new(270, 480);

    /// <summary>
    /// Each name must match a case label in the test below; the flag tells whether the button
    /// should still get its click.
    /// </summary>
    public static TheoryData<string, bool> Blockers => new()
    {
        { "nothing above", true },
        { "full-screen image above", false },
        { "image above, raycast target off", true },
        { "image above in a group that lets the pointer through", true },
        { "image above inside a group that lets the pointer through, two levels up", true },
        { "image above, its object switched off", true },
        { "image above, the component disabled", true },
        { "label above", true },
        { "label above, raycast target on", false },
        { "image below (an earlier sibling)", true },
        { "image on a canvas sorted higher", false },
        { "image on a canvas sorted lower", true },
        { "image on a canvas sorted higher whose group lets the pointer through", true },
        { "image on a later canvas of the same sort order", false },
        { "image on a canvas sorted higher, the canvas switched off", true },
    };

    [Theory]
    [MemberData(nameof(Blockers))]
    public void The_top_most_widget_gets_the_pointer(string setup, bool clicks)
    {
        var ui = new UiFixture();
        var canvas = UiFixture.Canvas("main", sortOrder: 0);
        // Made before the button, because sibling order decides what lies on top; the other images
        // on this canvas are added in the switch, after the button.
        Image? early = setup == "image below (an earlier sibling)" ? UiFixture.FullScreenImage(canvas.Transform, "under") : null;
        var (button, _) = UiFixture.Button(canvas.Transform, "play", 270, 480);
        int n = 0;
        button.OnClick.AddListener(() => n++);

        switch (setup)
        {
            case "nothing above": case "image below (an earlier sibling)": break;
            case "full-screen image above": UiFixture.FullScreenImage(canvas.Transform, "blocker"); break;
            case "image above, raycast target off": UiFixture.FullScreenImage(canvas.Transform, "blocker").RaycastTarget = false; break;
            case "image above in a group that lets the pointer through":
                // The group sits on the blocker itself here, so it has to act on its own object
                // and not just on children.
                UiFixture.FullScreenImage(canvas.Transform, "blocker").GameObject.AddComponent<CanvasGroup>().BlocksRaycasts = false; break;
            case "image above inside a group that lets the pointer through, two levels up":
            {
                var outer = UiFixture.Rect(canvas.Transform, "popup", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
                // The group is on "popup", the image two levels down below "frame", so the search
                // must look at all ancestors and not only the direct parent.
                outer.GameObject.AddComponent<CanvasGroup>().BlocksRaycasts = false;
                var mid = UiFixture.Rect(outer.Transform, "frame", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
                UiFixture.FullScreenImage(mid.Transform, "blocker");
                break;
            }
            case "image above, its object switched off": UiFixture.FullScreenImage(canvas.Transform, "blocker").GameObject.SetActive(false); break;
            case "image above, the component disabled": UiFixture.FullScreenImage(canvas.Transform, "blocker").Enabled = false; break;
            // A label does not take the pointer by default, unlike an image; the next case turns
            // that on.
            case "label above": UiFactory.Create<Text>("label", canvas.Transform).GetComponent<RectTransform>()!.Stretch(); break;
            case "label above, raycast target on":
            {
                var t = UiFactory.Create<Text>("label", canvas.Transform);
                t.GetComponent<RectTransform>()!.Stretch();
                t.RaycastTarget = true;
                break;
            }
            case "image on a canvas sorted higher": UiFixture.FullScreenImage(UiFixture.Canvas("popup", 5).Transform, "blocker"); break;
            case "image on a canvas sorted lower":
            {
                // made after, so only the sort order puts it below
                UiFixture.FullScreenImage(UiFixture.Canvas("back", -5).Transform, "blocker");
                break;
            }
            case "image on a canvas sorted higher whose group lets the pointer through":
            {
                var popup = UiFixture.Canvas("popup", 5);
                // A group on the canvas object covers everything under it, so even the higher sort
                // order 5 does not block.
                popup.GameObject.AddComponent<CanvasGroup>().BlocksRaycasts = false;
                UiFixture.FullScreenImage(popup.Transform, "blocker");
                break;
            }
            // Both canvases have sort order 0, so creation order breaks the tie and the later one
            // is on top.
            case "image on a later canvas of the same sort order": UiFixture.FullScreenImage(UiFixture.Canvas("hud", 0).Transform, "blocker"); break;
            case "image on a canvas sorted higher, the canvas switched off":
            {
                var popup = UiFixture.Canvas("popup", 5);
                UiFixture.FullScreenImage(popup.Transform, "blocker");
                // Only the canvas object is switched off; the image under it stays active itself
                // and must drop out through its parent.
                popup.GameObject.SetActive(false);
                break;
            }
            // A name without a case fails the test here; otherwise a misspelt row would run with
            // no blocker and could pass for the wrong reason.
            default: throw new ArgumentException(setup);
        }

        ui.Tap(Centre);
        Assert.Equal(clicks ? 1 : 0, n);
        // Holds for every row, because either the blocker or the button itself is under the point.
        Assert.True(ui.Events.IsPointerOverUI(Centre));
        Assert.NotNull(early?.GameObject ?? button.GameObject);
    }

    [Fact]
    public void A_blocker_over_the_button_swallows_the_press_and_keeps_it_from_the_scene()
    {
        var ui = new UiFixture();
        var canvas = UiFixture.Canvas();
        var blocker = UiFixture.FullScreenImage(canvas.Transform, "dim");
        int picks = 0;
        // Counts the questions and finds nothing, so a count of 0 shows that the image ended the
        // search before the scene was asked.
        ui.Events.WorldPicker = _ => { picks++; return null; };
        ui.Tap(Centre);
        Assert.Equal(0, picks);
        Assert.Same(blocker.GameObject, ui.Events.RaycastUI(Centre));
        // The image has no pointer behaviour on it or above it to pass the press to, so both
        // searches end at the same object.
        Assert.Same(blocker.GameObject, ui.Events.RaycastHandler(Centre));
    }

    [Fact]
    public void Text_inside_a_button_passes_the_press_to_the_button()
    {
        var ui = new UiFixture();
        var canvas = UiFixture.Canvas();
        var (button, _) = UiFixture.Button(canvas.Transform, "play", 270, 480);
        var label = UiFactory.Create<Text>("label", button.Transform);
        label.GetComponent<RectTransform>()!.Stretch();
        // With this on, the label is the top-most hit and the press has to climb from it to the
        // button. Left off, the label would be skipped and the climb would go untested.
        label.RaycastTarget = true;
        label.Value = "PLAY";
        int n = 0;
        button.OnClick.AddListener(() => n++);
        ui.Tap(Centre);
        Assert.Equal(1, n);
        // The two searches differ here: the first stops at the label, the second goes on to the
        // parent that handles the press.
        Assert.Same(label.GameObject, ui.Events.RaycastUI(Centre));
        Assert.Same(button.GameObject, ui.Events.RaycastHandler(Centre));
    }

    [Fact]
    public void Is_pointer_over_ui_follows_the_widgets_under_the_pointer()
    {
        var ui = new UiFixture();
        var canvas = UiFixture.Canvas();
        var (button, _) = UiFixture.Button(canvas.Transform, "play", 270, 480);
        // The pointer is up, so this is hovering only; the overload without a point uses the
        // position last fed to the input.
        ui.Input.SetPointer(false, Centre);
        ui.Frame();
        Assert.True(ui.Events.IsPointerOverUI());
        ui.Input.SetPointer(false, new Vector2(20, 20));
        ui.Frame();
        Assert.False(ui.Events.IsPointerOverUI());
        button.GameObject.SetActive(false);
        // No frame runs after the button is switched off, so the query must read the current state
        // and not a result kept from the last frame.
        Assert.False(ui.Events.IsPointerOverUI(Centre));
    }

    [Fact]
    public void Letterbox_bars_are_outside_every_screen_canvas()
    {
        var ui = new UiFixture(1080, 960);
        var canvas = UiFixture.Canvas();
        // The image fills the canvas, which covers pixels x 270 to 810 in this window, so 100 and
        // 1000 fall in the bars.
        UiFixture.FullScreenImage(canvas.Transform, "background");
        Assert.True(ui.Events.IsPointerOverUI(new Vector2(540, 480)));
        Assert.False(ui.Events.IsPointerOverUI(new Vector2(100, 480)));  // in the left bar
        Assert.False(ui.Events.IsPointerOverUI(new Vector2(1000, 480))); // in the right bar
    }
}
