using Mergefront.Engine.Rendering;

namespace Mergefront.Engine.UI;

public enum FillMethod { Horizontal, Vertical, Radial360 }

/// <summary>
/// Where a fill starts. <see cref="Default"/> is the left for a horizontal fill, the bottom for a
/// vertical one and the top (twelve o'clock) for a radial one.
/// </summary>
public enum FillOrigin { Default, Left, Right, Bottom, Top }

/// <summary>
/// A picture filling the widget's rectangle: a solid colour, a rounded rectangle, or a sprite,
/// tinted by <see cref="Graphic.Color"/>. <see cref="FillAmount"/> shows only part of it.
/// </summary>
public sealed class Image : Graphic
{
    /// <summary>Drawn stretched over the rectangle; null for a plain colour.</summary>
    public Texture2D? Sprite;

    /// <summary>Corner radius in canvas units (0 for square corners).</summary>
    public float CornerRadius;

    public FillMethod FillMethod = FillMethod.Horizontal;
    public FillOrigin FillOrigin = FillOrigin.Default;
    /// <summary>Radial fills sweep clockwise from the origin (otherwise anticlockwise).</summary>
    public bool FillClockwise = true;

    private float fillAmount = 1f;

    /// <summary>How much of the picture shows, 0..1 (values outside are clamped, NaN counts as 0).</summary>
    public float FillAmount
    {
        get => fillAmount;
        set => fillAmount = float.IsNaN(value) ? 0f : Mathf.Clamp01(value);
    }

    /// <summary>The side a horizontal or vertical fill grows from, or the angle a radial fill starts at, with the default worked out.</summary>
    public FillOrigin ResolvedOrigin => FillOrigin != FillOrigin.Default ? FillOrigin : FillMethod switch
    {
        FillMethod.Vertical => FillOrigin.Bottom,
        FillMethod.Radial360 => FillOrigin.Top,
        _ => FillOrigin.Left,
    };
}
