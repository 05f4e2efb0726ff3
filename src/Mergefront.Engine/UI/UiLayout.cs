using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;

namespace Mergefront.Engine.UI;

/// <summary>One widget object of a canvas as the last layout pass saw it, in drawing order.</summary>
internal struct UiNode
{
    public GameObject Object;
    /// <summary>The widget's rectangle in its parent's local space.</summary>
    public UiRect Rect;
    /// <summary>Rect space to canvas units.</summary>
    public Matrix3x2 ToCanvas;
    public float Alpha;
    public bool Interactable;
    /// <summary>Neither this object nor a group above it lets the pointer through.</summary>
    public bool BlocksRaycasts;
    /// <summary>The pointer stops here (a raycast picture, or a behaviour that handles the pointer).</summary>
    public bool TakesPointer;
    public Image? Image;
    public Text? Text;
}

/// <summary>Which behaviour classes answer the pointer calls; worked out once per class.</summary>
internal static class PointerHandlers
{
    private static readonly ConcurrentDictionary<Type, bool> cache = new();
    private static readonly Type[] argTypes = { typeof(PointerEvent) };

    public static bool Handles(Behaviour b) => cache.GetOrAdd(b.GetType(), static t =>
        Overrides(t, nameof(Behaviour.OnPointerDown)) || Overrides(t, nameof(Behaviour.OnDrag)) || Overrides(t, nameof(Behaviour.OnPointerUp)));

    private static bool Overrides(Type t, string name)
    {
        var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, argTypes);
        return m is not null && m.DeclaringType != typeof(Behaviour);
    }

    /// <summary>A live behaviour on the object answers the pointer.</summary>
    public static bool Any(GameObject go)
    {
        var list = go.components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is Behaviour b && b.live && Handles(b)) return true;
        return false;
    }
}

/// <summary>Layout: anchors and offsets into rectangles, transforms into canvas matrices, canvases into node lists.</summary>
internal static class UiLayout
{
    /// <summary>The rectangle an object under no canvas lays out in.</summary>
    public static readonly UiRect DefaultRoot = new(0f, 0f, 540f, 960f);

    public static Canvas? LiveCanvasOn(GameObject go)
    {
        var list = go.components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is Canvas c && c.live) return c;
        return null;
    }

    private static Canvas? CanvasOn(GameObject go)
    {
        var list = go.components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is Canvas c && !c.destroyed && c.enabled) return c;
        return null;
    }

    public static Canvas? FindCanvas(GameObject go)
    {
        for (var t = go.transform; t is not null; t = t.parent)
        {
            var c = CanvasOn(t.owner);
            if (c is not null) return c;
        }
        return null;
    }

    public static Vector2 AnchorReference(RectTransform rt, in UiRect parent)
    {
        var amin = parent.Min + rt.AnchorMin * parent.Size;
        var amax = parent.Min + rt.AnchorMax * parent.Size;
        return amin + (amax - amin) * rt.Pivot;
    }

    /// <summary>The rectangle anchors, offsets and pivot give inside <paramref name="parent"/>.</summary>
    public static UiRect Layout(RectTransform rt, in UiRect parent)
    {
        var amin = parent.Min + rt.AnchorMin * parent.Size;
        var amax = parent.Min + rt.AnchorMax * parent.Size;
        var size = amax - amin + rt.SizeDelta;
        var pivotPoint = amin + (amax - amin) * rt.Pivot + rt.AnchoredPosition;
        var min = pivotPoint - size * rt.Pivot;
        return new UiRect(min.X, min.Y, size.X, size.Y);
    }

    /// <summary>The object's own scale, rotation and x/y position about the pivot of <paramref name="rect"/>, in its parent's space.</summary>
    public static Matrix3x2 Own(Transform t, in UiRect rect, Vector2 pivot)
    {
        var s = t.LocalScale;
        var q = t.LocalRotation;
        var lp = t.LocalPosition;
        Vector2 ax, ay;
        if (q == Quaternion.Identity) { ax = new Vector2(s.X, 0f); ay = new Vector2(0f, s.Y); }
        else
        {
            var x = Vector3.Transform(new Vector3(s.X, 0f, 0f), q);
            var y = Vector3.Transform(new Vector3(0f, s.Y, 0f), q);
            ax = new Vector2(x.X, x.Y);
            ay = new Vector2(y.X, y.Y);
        }
        var p = rect.Min + rect.Size * pivot;
        var o = p + new Vector2(lp.X, lp.Y) - ax * p.X - ay * p.Y;
        return new Matrix3x2(ax.X, ax.Y, ay.X, ay.Y, o.X, o.Y);
    }

    /// <summary>Rectangle (parent space) and rect-space-to-canvas matrix of any object, walking up to its canvas.</summary>
    public static void Resolve(GameObject go, out UiRect rect, out Matrix3x2 toCanvas, out Canvas? canvas)
    {
        var own = CanvasOn(go);
        if (own is not null)
        {
            canvas = own;
            rect = own.RootRect;
            toCanvas = Matrix3x2.Identity;
            return;
        }
        ResolveParent(go, out var parentRect, out var parentToCanvas, out canvas);
        var rt = go.GetComponent<RectTransform>();
        var pivot = rt?.Pivot ?? new Vector2(0.5f);
        rect = rt is null ? parentRect : Layout(rt, parentRect);
        toCanvas = Own(go.transform, rect, pivot) * parentToCanvas;
    }

    /// <summary>The rectangle and matrix this object's parent gives its children.</summary>
    public static void ResolveParent(GameObject go, out UiRect parentRect, out Matrix3x2 parentToCanvas, out Canvas? canvas)
    {
        var p = go.transform.parent;
        if (p is null)
        {
            parentRect = DefaultRoot;
            parentToCanvas = Matrix3x2.Identity;
            canvas = null;
            return;
        }
        Resolve(p.owner, out parentRect, out parentToCanvas, out canvas);
    }

    /// <summary>Canvas-space bounds of a rectangle drawn through a matrix.</summary>
    public static UiRect Bounds(in UiRect r, in Matrix3x2 m)
    {
        var a = Vector2.Transform(r.Min, m);
        var b = Vector2.Transform(new Vector2(r.XMax, r.Y), m);
        var c = Vector2.Transform(r.Max, m);
        var d = Vector2.Transform(new Vector2(r.X, r.YMax), m);
        var min = Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d));
        var max = Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d));
        return UiRect.FromMinMax(min, max);
    }

    // ---- the layout pass over a whole canvas -----------------------------------------------------

    /// <summary>Fills the canvas's node list in drawing order: parents before children, siblings in order.</summary>
    public static void Build(Canvas canvas, int width, int height)
    {
        canvas.nodeCount = 0;
        var root = canvas.GetRootRect(width, height);
        Visit(canvas, canvas.owner, root, Matrix3x2.Identity, 1f, true, true, isRoot: true);
    }

    private static void Visit(Canvas canvas, GameObject go, in UiRect parentRect, in Matrix3x2 parentToCanvas,
        float alpha, bool interactable, bool blocks, bool isRoot)
    {
        RectTransform? rt = null;
        CanvasGroup? group = null;
        Image? image = null;
        Text? text = null;
        bool handler = false;
        var comps = go.components;
        for (int i = 1; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.destroyed) continue;
            switch (c)
            {
                case RectTransform r: rt ??= r; break;
                case CanvasGroup g when g.live: group ??= g; break;
                case Image im when im.live: image ??= im; break;
                case Text tx when tx.live: text ??= tx; break;
                case Button bt when bt.live: bt.LinkTint(); handler = true; break;
                case Canvas cv:
                    if (!isRoot && cv.live) return; // a nested canvas draws on its own
                    break;
                case Behaviour b when b.live && PointerHandlers.Handles(b): handler = true; break;
            }
        }

        UiRect rect;
        Matrix3x2 toCanvas;
        if (isRoot) { rect = parentRect; toCanvas = Matrix3x2.Identity; }
        else
        {
            rect = rt is null ? parentRect : Layout(rt, parentRect);
            toCanvas = Own(go.transform, rect, rt?.Pivot ?? new Vector2(0.5f)) * parentToCanvas;
        }

        if (group is not null)
        {
            alpha *= Mathf.Clamp01(group.Alpha);
            interactable &= group.Interactable;
            blocks &= group.BlocksRaycasts;
        }

        bool pictureStops = !canvas.IsWorldSpace && ((image is not null && image.RaycastTarget) || (text is not null && text.RaycastTarget));
        if (canvas.nodeCount == canvas.nodes.Length) Array.Resize(ref canvas.nodes, canvas.nodes.Length * 2);
        canvas.nodes[canvas.nodeCount++] = new UiNode
        {
            Object = go,
            Rect = rect,
            ToCanvas = toCanvas,
            Alpha = alpha,
            Interactable = interactable,
            BlocksRaycasts = blocks,
            TakesPointer = blocks && (handler || pictureStops),
            Image = image,
            Text = text,
        };

        var children = go.transform.children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i].owner;
            if (!child.ActiveInHierarchy) continue;
            Visit(canvas, child, rect, toCanvas, alpha, interactable, blocks, isRoot: false);
        }
    }
}
