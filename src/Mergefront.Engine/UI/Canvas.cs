using System.Numerics;

namespace Mergefront.Engine.UI;

public enum CanvasRenderMode
{
    /// <summary>Drawn over the scene, laid out on the reference resolution scaled to the window.</summary>
    ScreenSpace,
    /// <summary>A rectangle in the world, placed by the object's transform (a bar or a label over a moving object).</summary>
    WorldSpace,
}

/// <summary>
/// The root of a tree of widgets. Every object below it (down to a nested canvas) is laid out in
/// its root rectangle and drawn with it.
/// <para>
/// Screen space: the root rectangle is <see cref="ReferenceResolution"/> canvas units (540×960).
/// With <see cref="Letterbox"/> on (the default) the scale is the largest that shows that whole
/// area and the area sits centred in the window, with bars left and right (or above and below)
/// where the window's shape differs. With it off the scale blends the width and height ratios by
/// <see cref="MatchWidthOrHeight"/> (0 the width, 1 the height, in between geometrically) and the
/// root rectangle is the whole window in canvas units, so part of the reference area may be cut.
/// </para>
/// <para>
/// World space: the root rectangle is <see cref="WorldSize"/> world units, <see cref="UnitsPerWorldUnit"/>
/// canvas units each, centred on the object's position and scaled by its world scale; it faces the
/// camera when <see cref="Billboard"/> is set, otherwise it lies in the object's x/y plane. A world
/// canvas lets the pointer through to the scene except where one of its widgets handles the
/// pointer (a button, say): pictures and labels over moving objects never block a press.
/// </para>
/// Canvases draw in order of <see cref="SortOrder"/> (higher on top), ties in the order they were
/// made; world canvases draw under screen canvases, and among equal sort orders the farther first.
/// </summary>
public sealed class Canvas : Behaviour
{
    public CanvasRenderMode RenderMode = CanvasRenderMode.ScreenSpace;
    public int SortOrder;
    public Vector2 ReferenceResolution = new(540f, 960f);
    public float MatchWidthOrHeight = 0.5f;
    public bool Letterbox = true;

    public Vector2 WorldSize = new(1f, 0.15f);
    public float UnitsPerWorldUnit = 100f;
    public bool Billboard = true;

    // what the last layout pass worked out; rebuilt by every pass, never copied
    [NoClone] internal UiNode[] nodes = new UiNode[8];
    [NoClone] internal int nodeCount;
    [NoClone] internal Matrix3x2 toScreen;
    [NoClone] internal bool onScreen;
    [NoClone] internal float depth;
    [NoClone] internal EventSystem? registeredWith;
    [NoClone] internal bool inOrder, inWorldOrder;

    public bool IsWorldSpace => RenderMode == CanvasRenderMode.WorldSpace;

    protected internal override void OnEnable() => owner.world.GetSystem<EventSystem>().Register(this);

    protected internal override void OnDisable() => registeredWith?.Unregister(this);

    private int ScreenWidth => owner.world.Backend.ScreenWidth;
    private int ScreenHeight => owner.world.Backend.ScreenHeight;

    /// <summary>Window pixels per canvas unit for a screen canvas, at the current window size.</summary>
    public float ScaleFactor => GetScaleFactor(ScreenWidth, ScreenHeight);

    public float GetScaleFactor(int width, int height)
    {
        float rw = ReferenceResolution.X > 0f ? ReferenceResolution.X : 1f;
        float rh = ReferenceResolution.Y > 0f ? ReferenceResolution.Y : 1f;
        float sx = MathF.Max(width, 1) / rw, sy = MathF.Max(height, 1) / rh;
        if (Letterbox) return MathF.Min(sx, sy);
        float m = Mathf.Clamp01(MatchWidthOrHeight);
        return MathF.Exp(Mathf.LerpUnclamped(MathF.Log(sx), MathF.Log(sy), m));
    }

    /// <summary>The root rectangle every child lays out in, at the current window size.</summary>
    public UiRect RootRect => GetRootRect(ScreenWidth, ScreenHeight);

    public UiRect GetRootRect(int width, int height)
    {
        if (IsWorldSpace) return new UiRect(0f, 0f, WorldSize.X * UnitsPerWorldUnit, WorldSize.Y * UnitsPerWorldUnit);
        if (Letterbox) return new UiRect(0f, 0f, ReferenceResolution.X, ReferenceResolution.Y);
        float s = GetScaleFactor(width, height);
        return new UiRect(0f, 0f, MathF.Max(width, 1) / s, MathF.Max(height, 1) / s);
    }

    /// <summary>
    /// The map from canvas units to screen pixels (from the lower left) for a window of the given
    /// size. A world canvas needs the camera, and is off the map (false) without one or when its
    /// centre is behind it; <paramref name="depth"/> is its distance in front of the camera.
    /// </summary>
    public bool TryGetCanvasToScreen(int width, int height, IUiCamera? camera, out Matrix3x2 canvasToScreen, out float depth)
    {
        depth = 0f;
        if (!IsWorldSpace)
        {
            float s = GetScaleFactor(width, height);
            var root = GetRootRect(width, height);
            float ox = (width - root.Width * s) * 0.5f, oy = (height - root.Height * s) * 0.5f;
            canvasToScreen = new Matrix3x2(s, 0f, 0f, s, ox, oy);
            return true;
        }
        canvasToScreen = default;
        if (camera is null) return false;
        var t = Transform;
        float k = UnitsPerWorldUnit > 0f ? 1f / UnitsPerWorldUnit : 0.01f;
        var scale = t.LossyScale;
        Vector3 right, up;
        if (Billboard) { right = camera.Right; up = camera.Up; }
        else { right = t.Right; up = t.Up; }
        var ex = right * (k * scale.X);
        var ey = up * (k * scale.Y);
        var rootSize = GetRootRect(width, height).Size;
        // half the root size, so the screen axes are measured over the bar itself
        float hw = MathF.Max(rootSize.X * 0.5f, 1e-3f), hh = MathF.Max(rootSize.Y * 0.5f, 1e-3f);
        var centre = t.Position;
        var pc = camera.WorldToScreenPoint(centre);
        if (!(pc.Z > 0f)) return false;
        var px = camera.WorldToScreenPoint(centre + ex * hw);
        var py = camera.WorldToScreenPoint(centre + ey * hh);
        if (!(px.Z > 0f) || !(py.Z > 0f)) return false;
        var ax = new Vector2(px.X - pc.X, px.Y - pc.Y) / hw;
        var ay = new Vector2(py.X - pc.X, py.Y - pc.Y) / hh;
        var o = new Vector2(pc.X, pc.Y) - ax * (rootSize.X * 0.5f) - ay * (rootSize.Y * 0.5f);
        canvasToScreen = new Matrix3x2(ax.X, ax.Y, ay.X, ay.Y, o.X, o.Y);
        depth = pc.Z;
        return float.IsFinite(o.X) && float.IsFinite(o.Y) && float.IsFinite(ax.X) && float.IsFinite(ay.Y);
    }

    private IUiCamera? CameraForWorld => IsWorldSpace ? owner.world.FindSystem<EventSystem>()?.Camera : null;

    /// <summary>A screen point (pixels from the lower left) in canvas units; false for a world canvas off the screen or without a camera.</summary>
    public bool TryScreenToCanvas(Vector2 screenPoint, out Vector2 canvasPoint)
    {
        canvasPoint = default;
        if (!TryGetCanvasToScreen(ScreenWidth, ScreenHeight, CameraForWorld, out var m, out _)) return false;
        if (!Matrix3x2.Invert(m, out var inv)) return false;
        canvasPoint = Vector2.Transform(screenPoint, inv);
        return true;
    }

    public bool TryCanvasToScreen(Vector2 canvasPoint, out Vector2 screenPoint)
    {
        screenPoint = default;
        if (!TryGetCanvasToScreen(ScreenWidth, ScreenHeight, CameraForWorld, out var m, out _)) return false;
        screenPoint = Vector2.Transform(canvasPoint, m);
        return true;
    }

    /// <summary>Screen pixels to canvas units for a screen canvas.</summary>
    public Vector2 ScreenToCanvas(Vector2 screenPoint) => TryScreenToCanvas(screenPoint, out var c) ? c : new Vector2(float.NaN);

    /// <summary>Canvas units to screen pixels for a screen canvas.</summary>
    public Vector2 CanvasToScreen(Vector2 canvasPoint) => TryCanvasToScreen(canvasPoint, out var s) ? s : new Vector2(float.NaN);
}
