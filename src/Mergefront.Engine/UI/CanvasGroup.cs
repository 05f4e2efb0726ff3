namespace Mergefront.Engine.UI;

/// <summary>
/// Settings for a whole subtree of widgets: <see cref="Alpha"/> multiplies the alpha of everything
/// below (groups below multiply in turn), <see cref="Interactable"/> false switches off every button
/// below, <see cref="BlocksRaycasts"/> false lets the pointer pass through the subtree.
/// </summary>
public sealed class CanvasGroup : Behaviour
{
    private float alpha = 1f;

    /// <summary>0..1 (clamped; NaN counts as 0).</summary>
    public float Alpha
    {
        get => alpha;
        set => alpha = float.IsNaN(value) ? 0f : Mathf.Clamp01(value);
    }

    public bool Interactable = true;
    public bool BlocksRaycasts = true;
}
