/*
 * Checks line breaking, best fit, alignment and the reuse of a finished layout for Text. The tests
 * call GetLayout with fixed-width glyph metrics instead of a real font, so widths are plain sums:
 * a glyph is half the font size. The results are read from the TextLayout's lines, font size and
 * placement methods.
 */
using Mergefront.Engine.UI;

namespace Mergefront.Engine.Tests.UI;

public class TextLayoutTests
{
    // every glyph half the font size wide: at size 20, 10 units a glyph
    private static readonly IGlyphMetrics Half = new FixedGlyphMetrics(0.5f);

    /// <summary>
    /// Rebuilds each line's text from its start and count in Codepoints. The indexes count code
    /// points, not chars, so a substring of the source would go wrong after a surrogate pair.
    /// </summary>
    private static string[] Lines(TextLayout l, string s)
    {
        var r = new string[l.LineCount];
        for (int i = 0; i < l.LineCount; i++)
        {
            var sb = new System.Text.StringBuilder();
            for (int k = 0; k < l.Lines[i].Count; k++) sb.Append(char.ConvertFromUtf32(l.Codepoints[l.Lines[i].Start + k]));
            r[i] = sb.ToString();
        }
        Assert.NotNull(s);
        return r;
    }

    [Theory]
    [InlineData("hello world", 60f, true, new[] { "hello ", "world" })]
    [InlineData("hello world", 60f, false, new[] { "hello world" })]
    [InlineData("abcdefghij", 45f, true, new[] { "abcd", "efgh", "ij" })]   // a word wider than the line breaks inside
    [InlineData("one\ntwo three", 200f, true, new[] { "one", "two three" })]
    [InlineData("a b c d", 30f, true, new[] { "a b ", "c d" })]
    [InlineData("", 100f, true, new[] { "" })]
    public void Wraps_at_spaces_to_fit_the_width(string text, float width, bool wrap, string[] expected)
    {
        new UiFixture();
        var t = new GameObject("label").AddComponent<Text>();
        t.Value = text; t.FontSize = 20f; t.WordWrap = wrap;
        var l = t.GetLayout(new UiRect(0, 0, width, 500), Half);
        Assert.Equal(expected, Lines(l, text));
        Assert.All(Enumerable.Range(0, l.LineCount), i => Assert.True(!wrap || l.Lines[i].Width <= width + 1e-3f));
    }

    [Fact]
    public void Best_fit_shrinks_until_the_text_fits_and_no_further_than_the_minimum()
    {
        new UiFixture();
        var t = new GameObject("label").AddComponent<Text>();
        t.Value = "hello world"; t.FontSize = 20f; t.BestFit = true; t.MinFontSize = 4f;
        var l = t.GetLayout(new UiRect(0, 0, 60, 20), Half);
        // two lines at 20 need 40 of height; one line fits once 11 glyphs * size/2 <= 60
        Assert.Equal(1, l.LineCount);
        // The upper bound is 60 / 5.5 = 10.909, the largest size that fits on one line; the lower
        // bound leaves room for a search that stops just short.
        Assert.InRange(l.FontSize, 10.8f, 60f / 5.5f);

        t.MinFontSize = 15f;
        l = t.GetLayout(new UiRect(0, 0, 60, 20), Half);
        // At 15 the text still does not fit, as one line needs 82.5 of width, but the minimum wins
        // over fitting.
        Assert.Equal(15f, l.FontSize);

        t.BestFit = false;
        l = t.GetLayout(new UiRect(0, 0, 60, 20), Half);
        Assert.Equal(20f, l.FontSize);
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0f, 100f)]
    [InlineData(TextAnchor.MiddleCenter, 20f, 60f)]
    [InlineData(TextAnchor.LowerRight, 40f, 20f)]
    public void Alignment_places_the_lines_in_the_rect(TextAnchor anchor, float x, float top)
    {
        new UiFixture();
        var t = new GameObject("label").AddComponent<Text>();
        t.Value = "abcdef"; t.FontSize = 20f; t.Alignment = anchor;
        var rect = new UiRect(0, 0, 100, 100);
        var l = t.GetLayout(rect, Half);
        // The text is 6 * 10 = 60 wide and 20 high. Centred, x is (100 - 60) / 2 = 20 and the top
        // is 50 + 10 = 60, with y counted upwards.
        Assert.Equal(x, l.LineX(0, rect, anchor), 3);
        Assert.Equal(top, l.TopY(rect, anchor), 3);
    }

    [Fact]
    public void The_layout_is_kept_until_something_it_depends_on_changes()
    {
        new UiFixture();
        var t = new GameObject("label").AddComponent<Text>();
        t.Value = "score 10";
        var l = t.GetLayout(new UiRect(0, 0, 300, 50), Half);
        // Update returns true only when it had to lay out again; the same text and size as in
        // GetLayout leave nothing to do.
        Assert.False(l.Update(t, 300, 50, Half));
        t.Value = "score 11";
        Assert.True(l.Update(t, 300, 50, Half));
        // The rebuild has stored the new text, so asking again with the same values is false.
        Assert.False(l.Update(t, 300, 50, Half));
        Assert.True(l.Update(t, 200, 50, Half));
    }
}
