namespace Mergefront.Engine.UI;

/// <summary>Where text sits in its rectangle: vertical position first, then horizontal.</summary>
public enum TextAnchor
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

/// <summary>
/// A label drawn in the widget's rectangle in the game's font. Sizes are in canvas units (the
/// height of a line). Labels let the pointer through unless <see cref="Graphic.RaycastTarget"/> is set.
/// </summary>
public sealed class Text : Graphic
{
    public string Value = "";
    public float FontSize = 32f;
    public TextAnchor Alignment = TextAnchor.MiddleCenter;
    /// <summary>Outline drawn round every glyph when <see cref="OutlineWidth"/> is above 0 (canvas units).</summary>
    public Color OutlineColor = Color.Black;
    public float OutlineWidth;
    /// <summary>Breaks lines at spaces (or inside a word too long for a line) to fit the width.</summary>
    public bool WordWrap = true;
    /// <summary>Shrinks the size, down to <see cref="MinFontSize"/>, until the text fits the rectangle.</summary>
    public bool BestFit;
    public float MinFontSize = 10f;
    /// <summary>Line height as a multiple of the font size.</summary>
    public float LineSpacing = 1f;

    [NoClone] internal TextLayout? layout;

    public Text() { RaycastTarget = false; }

    /// <summary>
    /// Lines and size for this label in a rectangle, with the given glyph measures; cached until
    /// the text, the settings, the size of the rectangle or the measures change.
    /// </summary>
    public TextLayout GetLayout(UiRect rect, IGlyphMetrics metrics)
    {
        layout ??= new TextLayout();
        layout.Update(this, rect.Width, rect.Height, metrics);
        return layout;
    }
}
