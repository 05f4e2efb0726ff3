namespace Mergefront.Engine.UI;

/// <summary>
/// Clicks when the pointer is pressed on it and released on it again while it is interactable
/// (its own switch and every <see cref="CanvasGroup"/> above it). Its state colour tints the
/// target image: normal, pressed while the pointer is held on it, disabled when not interactable.
/// </summary>
public class Button : Behaviour
{
    public bool Interactable = true;

    /// <summary>Called on every click. Listeners belong to the button they were added to: a clone starts with none.</summary>
    [NoClone] public readonly UiEvent OnClick = new();

    /// <summary>The image the state colour tints; the image on the same object when null.</summary>
    public Image? TargetGraphic;

    public Color NormalColor = Color.White;
    public Color PressedColor = new(0.78f, 0.78f, 0.78f, 1f);
    public Color DisabledColor = new(0.78f, 0.78f, 0.78f, 0.5f);

    [NoClone] private bool pressed;
    [NoClone] private bool pointerInside;

    /// <summary>The pointer went down on the button and has not been released.</summary>
    public bool IsPressed => pressed;

    public Image? Target => TargetGraphic is not null && !TargetGraphic.destroyed ? TargetGraphic : GetComponent<Image>();

    /// <summary>Its own switch and those of the canvas groups above it (up to the canvas) are all on, and it is live.</summary>
    public bool IsInteractable()
    {
        if (!Interactable || !live) return false;
        for (var t = Transform; t is not null; t = t.parent)
        {
            var comps = t.owner.components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is CanvasGroup g && g.live && !g.Interactable) return false;
            if (UiLayout.LiveCanvasOn(t.owner) is not null) break;
        }
        return true;
    }

    /// <summary>The colour the target image is multiplied by now.</summary>
    public Color CurrentTint => !IsInteractable() ? DisabledColor : pressed && pointerInside ? PressedColor : NormalColor;

    /// <summary>Tells the target image which button tints it (done again by every layout pass, so a target set later is picked up).</summary>
    internal void LinkTint()
    {
        var t = Target;
        if (t is not null) t.tintedBy = this;
    }

    protected internal override void OnEnable() => LinkTint();

    protected internal override void OnPointerDown(PointerEvent e)
    {
        pressed = IsInteractable();
        pointerInside = pressed;
    }

    protected internal override void OnDrag(PointerEvent e)
    {
        if (pressed) pointerInside = IsUnder(e);
    }

    protected internal override void OnPointerUp(PointerEvent e)
    {
        bool wasPressed = pressed;
        pressed = false;
        pointerInside = false;
        if (wasPressed && IsInteractable() && IsUnder(e)) OnClick.Invoke();
    }

    protected internal override void OnDisable()
    {
        pressed = false;
        pointerInside = false;
    }

    /// <summary>The pointer is over this button and nothing above it takes the pointer first.</summary>
    private bool IsUnder(PointerEvent e)
    {
        var es = owner.world.FindSystem<EventSystem>();
        return es is not null && ReferenceEquals(es.RaycastHandler(e.Position), owner);
    }
}
