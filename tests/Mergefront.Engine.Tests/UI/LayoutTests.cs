/*
 * Checks how anchors, offsets, pivot, scale and rotation become canvas rects, and how those map to
 * window pixels. Each test builds a UiFixture before its canvas, because the static builders take
 * no world argument. It then places widgets and reads them back in up to three measures: Rect is
 * the place before the transform's own changes, CanvasRect includes its move, turn and scale, and
 * screen points add the canvas scale and the letterbox bars. Expected values follow by hand from
 * the 540x960 root.
 */
using System.Numerics;
using Mergefront.Engine.UI;

namespace Mergefront.Engine.Tests.UI;

public class LayoutTests
{
    // anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta -> rect in canvas units on the 540x960 root
    public static TheoryData<string, Vector2, Vector2, Vector2, Vector2, Vector2, UiRect> Placements => new()
    {
        { "stretched, inset", new(0, 0), new(1, 1), new(0.5f, 0.5f), new(-10, -10), new(-40, -60), new UiRect(10, 20, 500, 900) },
        { "top-right corner", new(1, 1), new(1, 1), new(1, 1), new(-20, -30), new(100, 50), new UiRect(420, 880, 100, 50) },
        { "bottom centre, pivot at bottom", new(0.5f, 0), new(0.5f, 0), new(0.5f, 0), new(0, 40), new(200, 80), new UiRect(170, 40, 200, 80) },
        { "top bar stretched across", new(0, 1), new(1, 1), new(0.5f, 1), new(0, 0), new(-40, 120), new UiRect(20, 840, 500, 120) },
        { "centre, pivot lower left", new(0.5f, 0.5f), new(0.5f, 0.5f), new(0, 0), new(10, 0), new(100, 100), new UiRect(280, 480, 100, 100) },
    };

    // window size -> scale factor and where the 540x960 area sits
    public static TheoryData<int, int, float, float, float> Windows => new()
    {
        { 540, 960, 1f, 0f, 0f },
        { 1080, 960, 1f, 270f, 0f },     // wide: bars left and right
        { 1080, 1920, 2f, 0f, 0f },
        { 540, 1200, 1f, 0f, 120f },     // tall: bars above and below
        { 270, 960, 0.5f, 0f, 240f },
    };

    /// <summary>
    /// Pairs every placement with every window, 5 x 5 = 25 cases. The placement values must come
    /// first in the joined row, since they fill the test's parameters by position.
    /// </summary>
    public static IEnumerable<object[]> PlacementsInWindows()
    {
        foreach (var p in Placements)
            foreach (var w in Windows)
                yield return p.Concat(w).ToArray();
    }

    [Theory]
    [MemberData(nameof(PlacementsInWindows))]
    public void Anchors_offsets_and_pivot_give_the_rect_and_its_letterboxed_screen_place(
        string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 anchored, Vector2 size, UiRect expected,
        int width, int height, float scale, float barX, float barY)
    {
        var ui = new UiFixture(width, height);
        var canvas = UiFixture.Canvas();
        var rt = UiFactory.CreateRect("w", canvas.Transform);
        rt.AnchorMin = anchorMin; rt.AnchorMax = anchorMax; rt.Pivot = pivot;
        rt.AnchoredPosition = anchored; rt.SizeDelta = size;

        Near.Equal(new UiRect(0, 0, 540, 960), canvas.RootRect);
        Near.Equal(scale, canvas.ScaleFactor);
        // Worked for "stretched, inset": the width is 540 - 40 = 500, the pivot point lies at 270
        // - 10 = 260, and the left edge is 260 - 0.5 * 500 = 10.
        Near.Equal(expected, rt.Rect);

        Assert.True(rt.LocalToScreen(rt.Rect.Min, out var lo));
        Assert.True(rt.LocalToScreen(rt.Rect.Max, out var hi));
        // Scale is applied before the bar is added: in the 1080x960 window the corner widget's
        // left edge goes from 420 to 270 + 420 * 1 = 690.
        Near.Equal(new Vector2(barX + expected.X * scale, barY + expected.Y * scale), lo);
        Near.Equal(new Vector2(barX + expected.XMax * scale, barY + expected.YMax * scale), hi);

        // the hit test agrees: just inside the corners yes, just outside no
        Assert.True(rt.ContainsScreenPoint(lo + new Vector2(0.5f)));
        Assert.True(rt.ContainsScreenPoint(hi - new Vector2(0.5f)));
        Assert.False(rt.ContainsScreenPoint(lo - new Vector2(0.5f)));
        Assert.False(rt.ContainsScreenPoint(hi + new Vector2(0.5f)));
        Assert.NotNull(ui.World); Assert.NotNull(name);
    }

    [Fact]
    public void Offsets_and_anchored_position_describe_the_same_rect()
    {
        new UiFixture();
        var canvas = UiFixture.Canvas();
        var rt = UiFactory.CreateRect("w", canvas.Transform);
        // An off-centre pivot shifts the anchored position but must not shift a rect that was
        // given by its offsets.
        rt.Pivot = new Vector2(0.25f, 1f);
        rt.Set(new Vector2(0, 0), new Vector2(1, 0.5f), new Vector2(10, 20), new Vector2(-30, -40));
        // The anchors cover the lower half of the root, 540 x 480, so the offsets leave x from 10
        // to 510 and y from 20 to 440.
        Near.Equal(new UiRect(10, 20, 500, 480 - 60), rt.Rect);
        Near.Equal(new Vector2(10, 20), rt.OffsetMin);
        Near.Equal(new Vector2(-30, -40), rt.OffsetMax);

        // moving one corner leaves the other where it was
        rt.OffsetMax = new Vector2(0, 0);
        // The upper corner moves to (540, 480) while (10, 20) stays, so both position and size
        // have to be worked out again inside the setter.
        Near.Equal(new UiRect(10, 20, 530, 460), rt.Rect);
    }

    [Fact]
    public void Screen_and_canvas_points_convert_both_ways_in_a_letterboxed_window()
    {
        new UiFixture(1080, 960);
        var canvas = UiFixture.Canvas();
        // At scale 1 the left bar is (1080 - 540) / 2 = 270 pixels, so pixel 540 is canvas x 270.
        Near.Equal(new Vector2(270, 480), canvas.ScreenToCanvas(new Vector2(540, 480)));
        Near.Equal(new Vector2(270, 0), canvas.CanvasToScreen(Vector2.Zero));
        var p = new Vector2(123.5f, 777f);
        Near.Equal(p, canvas.ScreenToCanvas(canvas.CanvasToScreen(p)));
    }

    [Theory]
    [InlineData(0f, 2f, 540f, 480f)]      // match the width: twice as big, the bottom and top cut
    [InlineData(1f, 1f, 1080f, 960f)]     // match the height: the root grows sideways
    [InlineData(0.5f, 1.41421f, 763.675f, 678.823f)]
    public void Without_letterbox_the_match_blends_the_width_and_height_ratios(float match, float scale, float rootW, float rootH)
    {
        new UiFixture(1080, 960);
        var canvas = UiFixture.Canvas();
        canvas.Letterbox = false;
        canvas.MatchWidthOrHeight = match;
        // The ratios are 1080 / 540 = 2 and 960 / 960 = 1. Halfway gives sqrt(2 * 1) = 1.41421,
        // not the plain mean 1.5, and the root is the window divided by that: 1080 / 1.41421 =
        // 763.675.
        Near.Equal(scale, canvas.ScaleFactor, 1e-3f);
        Near.Equal(new UiRect(0, 0, rootW, rootH), canvas.RootRect, 0.05f);
    }

    [Fact]
    public void Children_lay_out_inside_the_parent_and_follow_its_scale_about_the_pivot()
    {
        new UiFixture(1080, 960);
        var canvas = UiFixture.Canvas();
        var panel = UiFixture.Box(canvas.Transform, "panel", 270, 480, 400, 400);
        var corner = UiFactory.CreateRect("corner", panel.Transform);
        // Anchored to the panel's top-right corner (470, 680) and moved 50 back on both axes, the
        // box is centred on (420, 630).
        corner.Place(new Vector2(1, 1), new Vector2(-50, -50), new Vector2(100, 100));
        // the panel spans 70..470 x 280..680; a child's rect is in the same units as its parent's
        Near.Equal(new UiRect(370, 580, 100, 100), corner.Rect);
        Near.Equal(corner.Rect, corner.CanvasRect);

        panel.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1f);
        // half size, pulled halfway towards the panel's centre (270, 480)
        Near.Equal(new UiRect(320, 530, 50, 50), corner.CanvasRect);
        // The argument is the unscaled centre (420, 630). The panel's scale brings it to (345,
        // 555), and the bar then adds 270 to x.
        Assert.True(corner.LocalToScreen(corner.Rect.Center, out var c));
        Near.Equal(new Vector2(270 + 345, 555), c);
        // The scaled widget is 50 wide, so its edge lies 25 from the centre: 24 is inside and 26
        // outside.
        Assert.True(corner.ContainsScreenPoint(new Vector2(270 + 345 + 24, 555)));
        Assert.False(corner.ContainsScreenPoint(new Vector2(270 + 345 + 26, 555)));
    }

    [Fact]
    public void A_positive_turn_about_z_turns_a_widget_anticlockwise_on_the_screen()
    {
        new UiFixture();
        var canvas = UiFixture.Canvas();
        var bar = UiFixture.Box(canvas.Transform, "bar", 270, 480, 200, 20);
        bar.Transform.LocalRotation = Quat.Euler(0, 0, 90);
        Assert.True(bar.LocalToScreen(new Vector2(bar.Rect.XMax, bar.Rect.Center.Y), out var rightEnd));
        // The right end starts 100 to the right of the centre (270, 480) and must end 100 above
        // it; a clockwise turn would give y = 380.
        Near.Equal(new Vector2(270, 580), rightEnd, 1e-2f);
        // CanvasRect is the upright box around the turned widget, so 200 x 20 becomes 20 x 200.
        Near.Equal(new UiRect(260, 380, 20, 200), bar.CanvasRect, 1e-2f);
    }

    [Fact]
    public void Local_position_moves_a_widget_like_a_slide_tween_would()
    {
        new UiFixture();
        var canvas = UiFixture.Canvas();
        var page = UiFixture.Rect(canvas.Transform, "page", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        // The local position acts on top of the anchored layout. 540 is one root width, so the
        // page leaves the root completely and the centre no longer hits it.
        page.Transform.LocalPosition = new Vector3(540, 0, 0);
        Near.Equal(new UiRect(540, 0, 540, 960), page.CanvasRect);
        Assert.False(page.ContainsScreenPoint(new Vector2(270, 480)));
    }
}
