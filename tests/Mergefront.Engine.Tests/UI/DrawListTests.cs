/*
 * Checks what UiDrawList contains after a build: which graphics, in which order, with what colour
 * and pixel rectangle. Each test sets up a small widget tree, builds the list and compares its
 * items; after a change to the tree it builds the same list again, and the new content replaces
 * the old. BuildScreen covers screen canvases and BuildWorld covers world-space ones, which also
 * need a camera from ui.Events.CameraProvider. Widget positions have y upwards, while the
 * resulting pixel rectangles have y downwards from the top left.
 */
using System.Numerics;
using Mergefront.Engine.UI;

namespace Mergefront.Engine.Tests.UI;

public class DrawListTests
{
    /// <summary>
    /// Keeps the list's order, so comparing names compares the drawing order.
    /// </summary>
    private static string[] Names(UiDrawList list) => list.Items.ToArray().Select(i => i.Graphic.GameObject.Name).ToArray();

    [Fact]
    public void Canvas_group_alpha_multiplies_down_the_tree()
    {
        var ui = new UiFixture();
        var canvas = UiFixture.Canvas();
        var page = UiFixture.Rect(canvas.Transform, "page", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        page.GameObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var pageBg = page.GameObject.AddComponent<Image>();
        var popup = UiFixture.Rect(page.Transform, "popup", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        popup.GameObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var icon = UiFixture.FullScreenImage(popup.Transform, "icon");
        icon.Color = new Color(1, 1, 1, 0.8f);
        var label = UiFactory.Create<Text>("label", popup.Transform);
        label.Value = "x";
        label.OutlineWidth = 2f;
        label.OutlineColor = new Color(0, 0, 0, 0.5f);
        var beside = UiFixture.FullScreenImage(page.Transform, "beside");

        var list = new UiDrawList();
        list.BuildScreen(ui.World, 540, 960);
        // Keyed by object name, so the names in this tree must be unique or ToDictionary throws.
        var alpha = list.Items.ToArray().ToDictionary(i => i.Graphic.GameObject.Name, i => i.Color.A);
        // A group also fades the graphic on its own object: page has 0.5. Below it, icon gets 0.5
        // * 0.5 * 0.8 = 0.2 and label 0.5 * 0.5 = 0.25, while beside, outside the popup, stays at
        // 0.5.
        Near.Equal(0.5f, alpha["page"]);
        Near.Equal(0.2f, alpha["icon"]);
        Near.Equal(0.25f, alpha["label"]);
        Near.Equal(0.5f, alpha["beside"]);
        // The outline's own alpha is multiplied in as well: 0.25 * 0.5 = 0.125.
        Near.Equal(0.125f, list.Items.ToArray().Single(i => i.Graphic == label).OutlineColor.A);
        // the widget's own colour is left alone
        Assert.Equal(0.8f, icon.Color.A);
        Assert.NotNull(pageBg);
        Assert.NotNull(beside);

        // a group at zero hides its subtree
        popup.GetComponent<CanvasGroup>()!.Alpha = 0f;
        list.BuildScreen(ui.World, 540, 960);
        Assert.Equal(new[] { "page", "beside" }, Names(list));
    }

    [Fact]
    public void Draws_canvases_by_sort_order_and_widgets_by_sibling_order()
    {
        var ui = new UiFixture();
        // Created before main but with a higher sort order, so drawing by creation order would
        // fail the test.
        var top = UiFixture.Canvas("top", 10);
        UiFixture.FullScreenImage(top.Transform, "top.bg");
        var main = UiFixture.Canvas("main", 0);
        var a = UiFixture.FullScreenImage(main.Transform, "a");
        UiFixture.FullScreenImage(a.Transform, "a.child");
        UiFixture.FullScreenImage(main.Transform, "b");
        var hidden = UiFixture.FullScreenImage(main.Transform, "hidden");
        hidden.GameObject.SetActive(false);
        var off = UiFixture.FullScreenImage(main.Transform, "off");
        off.Enabled = false;

        // a canvas nested in another draws by its own sort order, not inside its parent
        var nested = UiFactory.CreateRect("nested", main.Transform).GameObject.AddComponent<Canvas>();
        nested.SortOrder = 20;
        UiFixture.FullScreenImage(nested.Transform, "nested.bg");

        var list = new UiDrawList();
        list.BuildScreen(ui.World, 540, 960);
        // Sort orders 0, 10 and 20 set the canvas order. Within main, a child follows its parent
        // and comes before the parent's next sibling; the inactive object and the disabled image
        // are left out.
        Assert.Equal(new[] { "a", "a.child", "b", "top.bg", "nested.bg" }, Names(list));

        // Moving a takes its child along behind b. Raising main to 15 puts it between top at 10
        // and nested at 20, and nested keeps its place although it is main's child.
        a.Transform.SetAsLastSibling();
        main.SortOrder = 15;
        list.BuildScreen(ui.World, 540, 960);
        Assert.Equal(new[] { "top.bg", "b", "a", "a.child", "nested.bg" }, Names(list));

        // the draw list's pixels count from the top left
        var b = list.Items.ToArray().Single(i => i.Graphic.GameObject.Name == "b");
        Assert.True(b.AxisAligned);
        Near.Equal(new UiRect(0, 0, 540, 960), b.PixelRect);
    }

    [Fact]
    public void Pixel_rects_flip_to_top_left_and_follow_the_letterbox()
    {
        // The 540 by 960 canvas fits this window at scale 1 and leaves 540 pixels of width, 270 on
        // each side.
        var ui = new UiFixture(1080, 960);
        var canvas = UiFixture.Canvas();
        var rt = UiFixture.Box(canvas.Transform, "header", 270, 900, 540, 120);
        rt.GameObject.AddComponent<Image>();
        var list = new UiDrawList();
        list.BuildScreen(ui.World, 1080, 960);
        // The header is 120 high and centred at y 900, so it spans 840 to 960 from the bottom.
        // Flipped, its top edge is at pixel 0, and the left bar moves its x from 0 to 270.
        Near.Equal(new UiRect(270, 0, 540, 120), list[0].PixelRect);

        rt.Transform.LocalRotation = Quat.Euler(0, 0, 30);
        list.BuildScreen(ui.World, 1080, 960);
        Assert.False(list[0].AxisAligned);
    }

    [Fact]
    public void World_bars_shrink_with_distance_draw_farther_first_and_skip_those_behind_the_camera()
    {
        var ui = new UiFixture();
        ui.Events.CameraProvider = () => new PinholeCamera(Vector3.Zero, 500f, 540, 960);
        // Makes a bar one unit wide and 0.2 high whose fill is named after it, so the list's names
        // tell which bars were drawn.
        Canvas Bar(string name, Vector3 at)
        {
            var c = UiFactory.CreateCanvas(name, CanvasRenderMode.WorldSpace);
            c.Transform.Position = at;
            c.WorldSize = new Vector2(1f, 0.2f);
            UiFixture.FullScreenImage(c.Transform, name + ".fill");
            return c;
        }
        Bar("near", new Vector3(0, 0, 10));
        Bar("far", new Vector3(2, 0, 20));
        Bar("behind", new Vector3(0, 0, -5));
        var gone = Bar("gone", new Vector3(0, 0, 15));
        gone.GameObject.SetActive(false);

        var list = new UiDrawList();
        list.BuildWorld(ui.World, 540, 960);
        // The bar at depth 20 comes before the one at 10, so nearer bars paint over farther ones.
        // The bar at z -5 is behind the camera and the one at 15 is inactive.
        Assert.Equal(new[] { "far.fill", "near.fill" }, Names(list));
        // 1 world unit wide at 10 away with a 500-pixel focal length: 50 pixels, centred on the screen
        Near.Equal(new UiRect(270 - 25, 480 - 5, 50, 10), list[1].PixelRect, 1e-2f);
        // At depth 20 a unit is 500 / 20 = 25 pixels, so the bar measures 25 by 5 and its offset
        // of 2 units puts its centre 50 pixels right of the middle.
        Near.Equal(new UiRect(270 + 50 - 12.5f, 480 - 2.5f, 25, 5), list[0].PixelRect, 1e-2f);

        // world canvases never show in the screen pass, and without a camera not at all
        list.BuildScreen(ui.World, 540, 960);
        Assert.Equal(0, list.Count);
        ui.Events.CameraProvider = null;
        list.BuildWorld(ui.World, 540, 960);
        Assert.Equal(0, list.Count);
    }

    [Fact]
    public void A_bar_that_keeps_its_own_rotation_turns_with_its_object()
    {
        var ui = new UiFixture();
        ui.Events.CameraProvider = () => new PinholeCamera(Vector3.Zero, 500f, 540, 960);
        var c = UiFactory.CreateCanvas("sign", CanvasRenderMode.WorldSpace);
        // With Billboard off, the rotation set below has to reach the drawn matrix.
        c.Billboard = false;
        c.Transform.Position = new Vector3(0, 0, 10);
        c.Transform.Rotation = Quat.Euler(0, 0, 90); // on its side: the bar's length runs up the screen
        c.WorldSize = new Vector2(1f, 0.2f);
        UiFixture.FullScreenImage(c.Transform, "fill");
        var list = new UiDrawList();
        list.BuildWorld(ui.World, 540, 960);
        // Even a quarter turn clears the flag, although the bar's edges still run along the pixel
        // axes.
        Assert.False(list[0].AxisAligned);
        var m = list[0].ToPixels;
        // Subtracting two transformed points cancels the translation, leaving only the direction
        // and scale of the bar's length.
        var end = Vector2.Transform(new Vector2(100, 10), m) - Vector2.Transform(new Vector2(50, 10), m);
        Near.Equal(new Vector2(0, -25), end, 1e-2f); // 50 canvas units = half a world unit = 25 pixels, upwards (y down in pixels)
    }
}
