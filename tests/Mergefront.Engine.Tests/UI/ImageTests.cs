/*
 * Checks the Image widget's fill amount, the tweens on images, groups and labels, and the shapes
 * UiGeometry cuts for partial fills. The tween tests need a UiFixture, whose frames and loop move
 * time on. The geometry tests call UiGeometry directly with plain rectangles and need no scene. In
 * those rectangles y grows upwards, so a fill from the top starts at the larger y.
 */
using System.Numerics;
using Mergefront.Engine.UI;

namespace Mergefront.Engine.Tests.UI;

public class ImageTests
{
    /// <summary>
    /// The NaN row needs more than Math.Clamp, which returns NaN for NaN; here it must become 0.
    /// CanvasGroup.Alpha follows the same rule.
    /// </summary>
    [Theory]
    [InlineData(0.3f, 0.3f)]
    [InlineData(-0.5f, 0f)]
    [InlineData(1.7f, 1f)]
    [InlineData(float.NaN, 0f)]
    [InlineData(float.PositiveInfinity, 1f)]
    public void Fill_amount_stays_within_zero_and_one(float set, float expected)
    {
        // Made for what its construction sets up; the instance itself isn't used.
        new UiFixture();
        var img = new GameObject("bar").AddComponent<Image>();
        img.FillAmount = set;
        Assert.Equal(expected, img.FillAmount);
        var g = new GameObject("group").AddComponent<CanvasGroup>();
        g.Alpha = set;
        Assert.Equal(expected, g.Alpha);
    }

    [Fact]
    public void Widget_tweens_reach_their_goals_and_fill_tweens_stop_at_full()
    {
        var ui = new UiFixture();
        var canvas = UiFixture.Canvas();
        var img = UiFixture.FullScreenImage(canvas.Transform, "bar");
        var group = canvas.GameObject.AddComponent<CanvasGroup>();
        var label = UiFactory.Create<Text>("label", canvas.Transform);
        img.FillAmount = 0.2f;
        // The goal lies past full on purpose: the tween has to end at exactly 1, not 1.5.
        img.DoFillAmount(1.5f, 0.5f);
        group.Alpha = 0f;
        group.DoFade(1f, 0.5f);
        // This fades the alpha of the image's own colour, separate from the group's Alpha faded
        // above.
        img.DoFade(0.25f, 0.5f);
        label.DoColor(Color.Red, 0.5f);
        ui.Frame();
        Assert.InRange(img.FillAmount, 0.2f, 1f);
        // Strictly between the ends: after one frame the fade has begun but not finished.
        Assert.InRange(group.Alpha, 0.001f, 0.999f);
        // Runs past the 0.5-second durations so that the tweens can reach their goals.
        ui.Loop.RunSeconds(0.6f);
        Assert.Equal(1f, img.FillAmount);
        Assert.Equal(1f, group.Alpha);
        Assert.Equal(0.25f, img.Color.A, 4);
        Assert.Equal(Color.Red, label.Color);
    }

    [Fact]
    public void Widget_tweens_die_with_the_widget()
    {
        var ui = new UiFixture();
        var img = UiFixture.FullScreenImage(UiFixture.Canvas().Transform, "bar");
        var tween = img.DoFillAmount(0f, 1f);
        EngineObject.Destroy(img.GameObject);
        ui.Frame();
        ui.Frame();
        Assert.False(tween.IsActive);
    }

    /// <summary>
    /// A quarter of the 100 by 40 rectangle is 25 wide or 10 high. From the right it starts at x 75
    /// and from the top at y 30; Default means left for horizontal and bottom for vertical. An
    /// amount of 3 counts as full.
    /// </summary>
    [Theory]
    [InlineData(FillMethod.Horizontal, FillOrigin.Default, 0.25f, 0f, 0f, 25f, 40f)]
    [InlineData(FillMethod.Horizontal, FillOrigin.Right, 0.25f, 75f, 0f, 25f, 40f)]
    [InlineData(FillMethod.Vertical, FillOrigin.Default, 0.25f, 0f, 0f, 100f, 10f)]
    [InlineData(FillMethod.Vertical, FillOrigin.Top, 0.25f, 0f, 30f, 100f, 10f)]
    [InlineData(FillMethod.Horizontal, FillOrigin.Left, 3f, 0f, 0f, 100f, 40f)]
    public void Linear_fills_cut_the_rect_from_their_origin(FillMethod method, FillOrigin origin, float amount, float x, float y, float w, float h)
    {
        var img = new Image { FillMethod = method, FillOrigin = origin };
        var part = UiGeometry.LinearFill(new UiRect(0, 0, 100, 40), method, img.ResolvedOrigin, amount, out var uv);
        Near.Equal(new UiRect(x, y, w, h), part);
        // The texture part is the cut part divided by the full size: x 75 and width 25 become 0.75
        // and 0.25.
        Near.Equal(new UiRect(x / 100f, y / 40f, w / 100f, h / 40f), uv);
    }

    /// <summary>
    /// Sums the cross products of neighbouring corners and halves the result; the modulo joins the
    /// last corner to the first. The absolute value makes the winding irrelevant, so clockwise and
    /// counterclockwise fills can be compared alike.
    /// </summary>
    private static float Area(ReadOnlySpan<Vector2> p)
    {
        float a = 0;
        for (int i = 0; i < p.Length; i++)
        {
            var q = p[i];
            var r = p[(i + 1) % p.Length];
            a += q.X * r.Y - r.X * q.Y;
        }
        return MathF.Abs(a) * 0.5f;
    }

    /// <summary>
    /// The amounts are multiples of an eighth because only there, on a square, does the share of
    /// the angle equal the share of the area. An eighth is a triangle from the centre to half an
    /// edge: 40 * 40 / 2 = 800, or 6400 / 8.
    /// </summary>
    [Theory]
    [InlineData(0.125f)]
    [InlineData(0.25f)]
    [InlineData(0.5f)]
    [InlineData(0.625f)]
    [InlineData(0.875f)]
    [InlineData(1f)]
    public void A_radial_fill_on_a_square_covers_its_share_of_the_area(float amount)
    {
        var rect = new UiRect(10, 20, 80, 80);
        Span<Vector2> pts = stackalloc Vector2[UiGeometry.RadialPointsMax];
        foreach (var origin in new[] { FillOrigin.Top, FillOrigin.Left, FillOrigin.Bottom, FillOrigin.Right })
            foreach (var clockwise in new[] { true, false })
            {
                int n = UiGeometry.RadialFill(rect, amount, origin, clockwise, pts);
                Near.Equal(amount * 6400f, Area(pts[..n]), 0.5f);
                // Pulls each point slightly towards the centre, so that points on the border don't
                // fail Contains through rounding or an open edge.
                foreach (var p in pts[..n]) Assert.True(rect.Contains(p + (rect.Center - p) * 1e-4f), $"{p} outside");
            }
    }

    [Fact]
    public void A_quarter_radial_fill_from_the_top_clockwise_is_the_top_right_quarter()
    {
        var rect = new UiRect(0, 0, 200, 100);
        Span<Vector2> pts = stackalloc Vector2[UiGeometry.RadialPointsMax];
        int n = UiGeometry.RadialFill(rect, 0.25f, FillOrigin.Top, true, pts);
        // The outline starts at the centre, goes up to the middle of the top edge, round the
        // corner and ends at the middle of the right edge.
        Assert.Equal(new[] { new Vector2(100, 50), new Vector2(100, 100), new Vector2(200, 100), new Vector2(200, 50) },
            pts[..n].ToArray().Select(p => new Vector2(MathF.Round(p.X, 3), MathF.Round(p.Y, 3))).ToArray());
        Assert.Equal(0, UiGeometry.RadialFill(rect, 0f, FillOrigin.Top, true, pts));
    }
}
