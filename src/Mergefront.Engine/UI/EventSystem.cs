using System.Numerics;
using Mergefront.Engine.Rendering;

namespace Mergefront.Engine.UI;

/// <summary>The scene object under a screen point, as the world picker found it.</summary>
public readonly record struct PointerPick(GameObject Target, Vector3 WorldPoint);

/// <summary>
/// The world's UI system: keeps the live canvases and hands the pointer out, right after input is
/// read each frame.
/// <para>
/// A press goes to the top-most widget that takes the pointer (a button, a joystick, a picture
/// with <see cref="Graphic.RaycastTarget"/>, any behaviour on a UI object that answers the pointer
/// calls), looking at canvases from the top (sort order) and widgets from the last drawn; canvas
/// groups that do not block raycasts, inactive objects and disabled behaviours are passed over.
/// The pointer calls go to the first object from the hit one up its parents that has a behaviour
/// answering them; a picture with nothing above it that answers swallows the press. When no widget
/// takes it, the press goes to the scene through <see cref="WorldPicker"/>, and from the object it
/// found up its parents in the same way. Drag (whenever the pointer moves) and up always go to the
/// object that got the press, wherever the pointer is by then.
/// </para>
/// One <see cref="PointerEvent"/> is reused for every call: read it during the call, do not keep it.
/// </summary>
public sealed class EventSystem : IWorldSystem
{
    private readonly World world;
    private readonly List<Canvas> canvases = new();
    private readonly List<Joystick> joysticks = new();
    private readonly PointerEvent evt = new();
    private readonly List<Canvas> added = new();
    private Canvas[] screenOrder = new Canvas[8];
    private Canvas[] worldOrder = new Canvas[8];
    private int screenCount, worldCount;

    private bool pressing;
    private bool pressOnUI;
    private GameObject? pressObject;
    private Vector2 lastPosition;

    private int overUiFrame = -1;
    private Vector2 overUiPosition;
    private bool overUi;

    public EventSystem(World world)
    {
        this.world = world;
        // the scene's main camera, and the ray through it to the first collider
        CameraProvider = () => world.FindSystem<RenderRegistry>()?.MainCamera;
        WorldPicker = ScenePicker.Physics(world, p => world.FindSystem<RenderRegistry>()?.MainCamera?.ScreenPointToRay(p));
    }

    /// <summary>The current world's event system, made on first use.</summary>
    public static EventSystem Current => World.Current.GetSystem<EventSystem>();

    public int Order => -100;

    /// <summary>Off: the pointer reaches nothing (a press held when it goes off is released first); the keyboard still steers joysticks.</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>
    /// Finds the scene object under a screen point (pixels from the lower left). By default the ray
    /// from the main camera through the point, cast against the colliders of every layer (see
    /// <see cref="ScenePicker.Physics"/> for another mask). Null, or a picker that finds nothing,
    /// leaves the scene out.
    /// </summary>
    public Func<Vector2, PointerPick?>? WorldPicker { get; set; }

    /// <summary>
    /// The camera world-space canvases are seen through, by default the scene's main camera;
    /// without one they neither draw nor take the pointer.
    /// </summary>
    public Func<IUiCamera?>? CameraProvider { get; set; }

    public IUiCamera? Camera => CameraProvider?.Invoke();

    /// <summary>Live canvases, in the order they came alive.</summary>
    public IReadOnlyList<Canvas> Canvases => canvases;

    /// <summary>The object the current press went to (the one drag and up go to), or null when the pointer is not held.</summary>
    public GameObject? PressTarget => pressing ? pressObject : null;

    /// <summary>The current press landed on a widget rather than on the scene.</summary>
    public bool IsPressOnUI => pressing && pressOnUI;

    internal void Register(Canvas c)
    {
        if (c.registeredWith == this) return;
        c.registeredWith = this;
        canvases.Add(c);
        added.Add(c);
    }

    internal void Unregister(Canvas c)
    {
        if (c.registeredWith != this) return;
        c.registeredWith = null;
        canvases.Remove(c); // its place in the drawing orders goes at the next pass
    }
    internal void Register(Joystick j) { if (!joysticks.Contains(j)) joysticks.Add(j); }
    internal void Unregister(Joystick j) => joysticks.Remove(j);

    private int Width => world.Backend.ScreenWidth;
    private int Height => world.Backend.ScreenHeight;

    // ---- queries -------------------------------------------------------------------------------

    /// <summary>Whether a widget takes the pointer where it is now (cached for the frame).</summary>
    public bool IsPointerOverUI()
    {
        var pos = world.Input.PointerPosition;
        int frame = world.Clock.FrameCount;
        if (frame != overUiFrame || pos != overUiPosition)
        {
            overUi = RaycastUI(pos) is not null;
            overUiFrame = frame;
            overUiPosition = pos;
        }
        return overUi;
    }

    /// <summary>Whether a widget takes the pointer at a screen point.</summary>
    public bool IsPointerOverUI(Vector2 screenPoint) => RaycastUI(screenPoint) is not null;

    /// <summary>The top-most widget object that takes the pointer at a screen point, or null.</summary>
    public GameObject? RaycastUI(Vector2 screenPoint) => Hit(screenPoint);

    /// <summary>
    /// The object a press at a screen point would go to: the first with a pointer-answering
    /// behaviour from the top-most widget up, else that widget itself; null when no widget takes it.
    /// </summary>
    public GameObject? RaycastHandler(Vector2 screenPoint)
    {
        var hit = RaycastUI(screenPoint);
        return hit is null ? null : HandlerFrom(hit);
    }

    // ---- the frame ---------------------------------------------------------------------------------

    void IWorldSystem.OnInput()
    {
        var input = world.Input;
        for (int i = joysticks.Count - 1; i >= 0; i--)
            if (i < joysticks.Count) joysticks[i].PollKeys(input);
        var pos = input.PointerPosition;
        if (!Enabled)
        {
            // switched off mid-press: the pressed object is let go of, so no stick stays tilted
            if (pressing) Release(pos);
            return;
        }

        if (input.PointerDown)
        {
            if (pressing) Release(pos);
            Press(pos);
            lastPosition = pos;
        }
        else if (pressing && input.PointerHeld && pos != lastPosition)
        {
            Deliver(pressObject, Phase.Drag, pos, repick: !pressOnUI);
            lastPosition = pos;
        }
        if (pressing && (input.PointerUp || !input.PointerHeld)) Release(pos);
    }

    void IWorldSystem.OnSceneUnloading() => CancelPress();

    private void CancelPress()
    {
        pressing = false;
        pressObject = null;
    }

    private void Press(Vector2 pos)
    {
        evt.Position = pos;
        evt.PressPosition = pos;
        evt.Delta = Vector2.Zero;
        evt.WorldPoint = Vector3.Zero;
        var hit = RaycastUI(pos);
        GameObject? target;
        if (hit is not null)
        {
            pressOnUI = true;
            target = HandlerFrom(hit);
        }
        else
        {
            pressOnUI = false;
            var pick = WorldPicker?.Invoke(pos);
            target = pick is { } p && p.Target is not null && !p.Target.destroyed ? HandlerFrom(p.Target) : null;
            if (pick is { } found) evt.WorldPoint = found.WorldPoint;
        }
        pressing = true;
        pressObject = target;
        evt.PressTarget = target;
        Deliver(target, Phase.Down, pos, repick: false);
    }

    private void Release(Vector2 pos)
    {
        var target = pressObject;
        bool repick = !pressOnUI;
        // the press is over before anyone hears of it, so a listener that throws cannot make it click twice
        pressing = false;
        pressObject = null;
        Deliver(target, Phase.Up, pos, repick);
    }

    private enum Phase { Down, Drag, Up }

    private void Deliver(GameObject? target, Phase phase, Vector2 pos, bool repick)
    {
        evt.Delta = phase == Phase.Down ? Vector2.Zero : pos - evt.Position;
        evt.Position = pos;
        if (repick && WorldPicker is not null && WorldPicker(pos) is { } p) evt.WorldPoint = p.WorldPoint;
        if (target is null || target.destroyed || !target.ActiveInHierarchy) return;
        var comps = target.components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour b || !b.live || !PointerHandlers.Handles(b)) continue;
            switch (phase)
            {
                case Phase.Down: b.OnPointerDown(evt); break;
                case Phase.Drag: b.OnDrag(evt); break;
                default: b.OnPointerUp(evt); break;
            }
        }
    }

    /// <summary>From an object up its parents, the first with a live behaviour answering the pointer; the object itself when none does.</summary>
    private static GameObject HandlerFrom(GameObject hit)
    {
        for (var t = hit.transform; t is not null; t = t.parent)
        {
            if (PointerHandlers.Any(t.owner)) return t.owner;
            if (UiLayout.LiveCanvasOn(t.owner) is not null) break; // widgets answer inside their canvas only
        }
        return hit;
    }

    // ---- canvases in order ---------------------------------------------------------------------------

    /// <summary>
    /// Brings the two drawing orders up to date with the canvases that came and went (or switched
    /// mode) since the last pass. The orders persist from frame to frame, so sorting them again is
    /// nearly free while little changes.
    /// </summary>
    private void RefreshMembership()
    {
        Compact(screenOrder, ref screenCount, worldList: false);
        Compact(worldOrder, ref worldCount, worldList: true);
        for (int i = 0; i < added.Count; i++)
        {
            var c = added[i];
            if (c.inOrder || c.registeredWith != this || !c.live) continue;
            c.inOrder = true;
            c.inWorldOrder = c.IsWorldSpace;
            if (c.inWorldOrder) Append(ref worldOrder, ref worldCount, c);
            else Append(ref screenOrder, ref screenCount, c);
        }
        added.Clear();
    }

    private void Compact(Canvas[] list, ref int count, bool worldList)
    {
        int w = 0;
        for (int r = 0; r < count; r++)
        {
            var c = list[r];
            if (c.registeredWith == this && c.live && c.IsWorldSpace == worldList) { list[w++] = c; continue; }
            c.inOrder = false;
            if (c.registeredWith == this && c.live) added.Add(c); // switched mode: joins the other order
        }
        Array.Clear(list, w, count - w);
        count = w;
    }

    private static void Append(ref Canvas[] list, ref int count, Canvas c)
    {
        if (count == list.Length) Array.Resize(ref list, list.Length * 2);
        list[count++] = c;
    }

    /// <summary>Screen canvases by sort order then age, with their screen maps.</summary>
    internal ReadOnlySpan<Canvas> PrepareScreen(int width, int height)
    {
        RefreshMembership();
        for (int i = 0; i < screenCount; i++)
        {
            var c = screenOrder[i];
            c.onScreen = c.TryGetCanvasToScreen(width, height, null, out c.toScreen, out c.depth);
        }
        for (int i = 1; i < screenCount; i++)
        {
            var c = screenOrder[i];
            int j = i - 1;
            while (j >= 0 && ScreenAfter(screenOrder[j], c)) { screenOrder[j + 1] = screenOrder[j]; j--; }
            screenOrder[j + 1] = c;
        }
        return screenOrder.AsSpan(0, screenCount);
    }

    /// <summary>World canvases by sort order then the farther first, with their screen maps; those off the screen are marked so.</summary>
    internal ReadOnlySpan<Canvas> PrepareWorld(int width, int height)
    {
        RefreshMembership();
        var cam = worldCount > 0 ? Camera : null;
        for (int i = 0; i < worldCount; i++)
        {
            var c = worldOrder[i];
            c.onScreen = cam is not null && c.TryGetCanvasToScreen(width, height, cam, out c.toScreen, out c.depth) && !OffScreen(c, width, height);
            if (!c.onScreen) c.depth = float.MaxValue; // parked at the far end
        }
        for (int i = 1; i < worldCount; i++)
        {
            var c = worldOrder[i];
            int j = i - 1;
            while (j >= 0 && WorldAfter(worldOrder[j], c)) { worldOrder[j + 1] = worldOrder[j]; j--; }
            worldOrder[j + 1] = c;
        }
        return worldOrder.AsSpan(0, worldCount);
    }

    private static bool ScreenAfter(Canvas a, Canvas b)
        => a.SortOrder != b.SortOrder ? a.SortOrder > b.SortOrder : a.sequence > b.sequence;

    private static bool WorldAfter(Canvas a, Canvas b)
    {
        if (a.SortOrder != b.SortOrder) return a.SortOrder > b.SortOrder;
        if (a.depth != b.depth) return a.depth < b.depth; // nearer draws later
        return a.sequence > b.sequence;
    }

    /// <summary>The root's screen bounds grown by its own size on every side, where its widgets may reach.</summary>
    private static UiRect Reach(Canvas c, int width, int height)
    {
        var b = UiLayout.Bounds(c.GetRootRect(width, height), c.toScreen);
        return new UiRect(b.X - b.Width, b.Y - b.Height, b.Width * 3f, b.Height * 3f);
    }

    private static bool OffScreen(Canvas c, int width, int height)
    {
        var r = Reach(c, width, height);
        return r.XMax < 0f || r.YMax < 0f || r.X > width || r.Y > height;
    }

    /// <summary>The top-most node taking the pointer: screen canvases from the top, then world canvases from the nearest.</summary>
    private GameObject? Hit(Vector2 screenPoint)
    {
        int width = Width, height = Height;
        var screen = PrepareScreen(width, height);
        for (int i = screen.Length - 1; i >= 0; i--)
        {
            var c = screen[i];
            if (!c.onScreen) continue;
            UiLayout.Build(c, width, height);
            var g = HitCanvas(c, screenPoint);
            if (g is not null) return g;
        }
        var world = PrepareWorld(width, height);
        for (int i = world.Length - 1; i >= 0; i--)
        {
            var c = world[i];
            // only canvases the point can reach are laid out
            if (!c.onScreen || !Reach(c, width, height).Contains(screenPoint)) continue;
            UiLayout.Build(c, width, height);
            var g = HitCanvas(c, screenPoint);
            if (g is not null) return g;
        }
        return null;
    }

    private static GameObject? HitCanvas(Canvas c, Vector2 screenPoint)
    {
        if (!Matrix3x2.Invert(c.toScreen, out var inv)) return null;
        var p = Vector2.Transform(screenPoint, inv);
        var nodes = c.nodes;
        for (int i = c.nodeCount - 1; i >= 0; i--)
        {
            ref var n = ref nodes[i];
            if (!n.TakesPointer) continue;
            if (!Matrix3x2.Invert(n.ToCanvas, out var toLocal)) continue;
            if (n.Rect.Contains(Vector2.Transform(p, toLocal))) return n.Object;
        }
        return null;
    }
}
