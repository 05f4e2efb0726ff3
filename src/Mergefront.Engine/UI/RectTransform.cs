using System.Numerics;

namespace Mergefront.Engine.UI;

/// <summary>
/// Where a widget sits inside its parent's rectangle, next to the object's <see cref="Engine.Transform"/>.
/// <para>
/// The anchors pick a box inside the parent's rectangle (fractions, (0,0) the lower left, (1,1)
/// the upper right); <see cref="SizeDelta"/> is how much bigger than that box the widget is, and
/// <see cref="AnchoredPosition"/> is where its <see cref="Pivot"/> sits relative to the anchor
/// point. <see cref="OffsetMin"/>/<see cref="OffsetMax"/> say the same as distances of the
/// corners from the anchor box. Everything is in canvas units.
/// </para>
/// <para>
/// The object's transform adds to that: its local scale and rotation act about the pivot (whole
/// panels and buttons are tweened by scale) and its local x/y position moves the widget further, in the
/// parent's units. Children lay out inside this widget's rectangle and follow its scale and
/// rotation. Re-parent widgets with <c>SetParent(parent, false)</c> so their local pose is kept.
/// An object under a canvas without a RectTransform fills its parent.
/// </para>
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 AnchorMin = new(0.5f, 0.5f);
    public Vector2 AnchorMax = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition;
    public Vector2 SizeDelta = new(100f, 100f);
    public Vector2 Pivot = new(0.5f, 0.5f);

    /// <summary>Lower-left corner relative to the anchor box's lower-left corner.</summary>
    public Vector2 OffsetMin
    {
        get => AnchoredPosition - SizeDelta * Pivot;
        set
        {
            var max = OffsetMax;
            SizeDelta = max - value;
            AnchoredPosition = value + SizeDelta * Pivot;
        }
    }

    /// <summary>Upper-right corner relative to the anchor box's upper-right corner.</summary>
    public Vector2 OffsetMax
    {
        get => AnchoredPosition + SizeDelta * (Vector2.One - Pivot);
        set
        {
            var min = OffsetMin;
            SizeDelta = value - min;
            AnchoredPosition = min + SizeDelta * Pivot;
        }
    }

    /// <summary>Anchors and both offsets at once.</summary>
    public void Set(Vector2 anchorMin, Vector2 anchorMax, Vector2 offsetMin, Vector2 offsetMax)
    {
        AnchorMin = anchorMin;
        AnchorMax = anchorMax;
        SizeDelta = offsetMax - offsetMin;
        AnchoredPosition = offsetMin + SizeDelta * Pivot;
    }

    /// <summary>Fills the parent's rectangle, inset by <paramref name="inset"/> on every side.</summary>
    public void Stretch(float inset = 0f)
        => Set(Vector2.Zero, Vector2.One, new Vector2(inset), new Vector2(-inset));

    /// <summary>A fixed size anchored at one point of the parent (both anchors the same).</summary>
    public void Place(Vector2 anchor, Vector2 anchoredPosition, Vector2 size)
    {
        AnchorMin = AnchorMax = anchor;
        AnchoredPosition = anchoredPosition;
        SizeDelta = size;
    }

    /// <summary>The canvas this widget is drawn on, or null when it is under none.</summary>
    public Canvas? Canvas => UiLayout.FindCanvas(GameObject);

    /// <summary>
    /// The rectangle the anchors and offsets give, in the parent's local canvas units, before this
    /// object's own scale and rotation.
    /// </summary>
    public UiRect Rect
    {
        get { UiLayout.Resolve(GameObject, out var rect, out _, out _); return rect; }
    }

    /// <summary>Width and height in the parent's units.</summary>
    public Vector2 Size => Rect.Size;

    /// <summary>Maps this widget's <see cref="Rect"/> space to its canvas, scale and rotation of it and its parents included.</summary>
    public Matrix3x2 LocalToCanvas
    {
        get { UiLayout.Resolve(GameObject, out _, out var m, out _); return m; }
    }

    /// <summary>The smallest canvas-space rectangle around the widget as drawn (scaled, rotated).</summary>
    public UiRect CanvasRect
    {
        get
        {
            UiLayout.Resolve(GameObject, out var r, out var m, out _);
            return UiLayout.Bounds(r, m);
        }
    }

    /// <summary>A screen point (pixels from the lower left) in the <see cref="Rect"/> space; false when the widget cannot be reached (no canvas, scale zero, behind the camera).</summary>
    public bool ScreenToLocal(Vector2 screenPoint, out Vector2 local)
    {
        local = default;
        UiLayout.Resolve(GameObject, out _, out var toCanvas, out var canvas);
        if (canvas is null || !canvas.TryScreenToCanvas(screenPoint, out var c)) return false;
        if (!Matrix3x2.Invert(toCanvas, out var inv)) return false;
        local = Vector2.Transform(c, inv);
        return true;
    }

    /// <summary>Whether a screen point falls on the widget as drawn.</summary>
    public bool ContainsScreenPoint(Vector2 screenPoint)
        => ScreenToLocal(screenPoint, out var local) && Rect.Contains(local);

    /// <summary>Where a point of the <see cref="Rect"/> space lands on the screen, in pixels from the lower left.</summary>
    public bool LocalToScreen(Vector2 local, out Vector2 screenPoint)
    {
        screenPoint = default;
        UiLayout.Resolve(GameObject, out _, out var toCanvas, out var canvas);
        if (canvas is null) return false;
        return canvas.TryCanvasToScreen(Vector2.Transform(local, toCanvas), out screenPoint);
    }

    /// <summary>The widget's centre on the screen (where a test or a script would press it).</summary>
    public Vector2 ScreenCenter => LocalToScreen(Rect.Center, out var p) ? p : new Vector2(float.NaN);

    /// <summary>Moves the widget so that its pivot sits on a point of the parent's local space.</summary>
    public void SetPivotPosition(Vector2 parentLocal)
    {
        UiLayout.ResolveParent(GameObject, out var parentRect, out _, out _);
        var anchorRef = UiLayout.AnchorReference(this, parentRect);
        var lp = Transform.LocalPosition;
        AnchoredPosition = parentLocal - anchorRef - new Vector2(lp.X, lp.Y);
    }

    /// <summary>Where the pivot sits in the parent's local space.</summary>
    public Vector2 PivotPosition
    {
        get
        {
            UiLayout.ResolveParent(GameObject, out var parentRect, out _, out _);
            var lp = Transform.LocalPosition;
            return UiLayout.AnchorReference(this, parentRect) + AnchoredPosition + new Vector2(lp.X, lp.Y);
        }
    }

    /// <summary>A screen point in the parent's local space (the space <see cref="SetPivotPosition"/> takes).</summary>
    public bool ScreenToParentLocal(Vector2 screenPoint, out Vector2 parentLocal)
    {
        parentLocal = default;
        UiLayout.ResolveParent(GameObject, out _, out var toCanvas, out var canvas);
        if (canvas is null || !canvas.TryScreenToCanvas(screenPoint, out var c)) return false;
        if (!Matrix3x2.Invert(toCanvas, out var inv)) return false;
        parentLocal = Vector2.Transform(c, inv);
        return true;
    }
}
