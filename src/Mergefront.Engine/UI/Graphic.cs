namespace Mergefront.Engine.UI;

/// <summary>Something a canvas draws in a widget's rectangle: a picture or a label.</summary>
public abstract class Graphic : Behaviour
{
    /// <summary>Tint, alpha included; multiplied by the groups above it and a button's state colour.</summary>
    public Color Color = Color.White;

    /// <summary>On a screen canvas: the pointer stops here, so widgets and scene objects below it get nothing.</summary>
    public bool RaycastTarget = true;

    /// <summary>The button whose state colour tints this graphic (set by the layout pass).</summary>
    [NoClone] internal Button? tintedBy;

    public RectTransform? RectTransform => GetComponent<RectTransform>();

    /// <summary>The colour as drawn now: <see cref="Color"/> times the tint of the button that targets this graphic.</summary>
    public Color EffectiveColor
    {
        get
        {
            var b = tintedBy;
            if (b is not null && b.live && ReferenceEquals(b.Target, this)) return Color * b.CurrentTint;
            return Color;
        }
    }
}
