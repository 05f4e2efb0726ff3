using System.Numerics;

namespace Mergefront.Engine.UI;

/// <summary>One picture or label to draw, worked out by <see cref="UiDrawList"/>.</summary>
public struct UiDrawItem
{
    /// <summary>The <see cref="Image"/> or <see cref="Text"/>.</summary>
    public Graphic Graphic;
    /// <summary>The widget's rectangle in its own layout space (canvas units, y up).</summary>
    public UiRect Rect;
    /// <summary>From the rectangle's space to window pixels from the top left (y down), the way drawing backends count.</summary>
    public Matrix3x2 ToPixels;
    /// <summary>The final colour: the graphic's, times its button tint, times the group alpha.</summary>
    public Color Color;
    /// <summary>The outline colour of a label with the group alpha applied.</summary>
    public Color OutlineColor;
    /// <summary>True when <see cref="ToPixels"/> only scales and moves (no rotation, no mirroring), so the rectangle stays a rectangle on the screen.</summary>
    public bool AxisAligned;

    public readonly Image? Image => Graphic as Image;
    public readonly Text? Text => Graphic as Text;

    /// <summary>The rectangle on the screen when <see cref="AxisAligned"/>: x, y of the top-left corner, width, height in pixels.</summary>
    public readonly UiRect PixelRect
    {
        get
        {
            var a = Vector2.Transform(new Vector2(Rect.X, Rect.YMax), ToPixels);
            var b = Vector2.Transform(new Vector2(Rect.XMax, Rect.Y), ToPixels);
            return UiRect.FromMinMax(Vector2.Min(a, b), Vector2.Max(a, b));
        }
    }
}

/// <summary>
/// The pictures and labels of a frame in drawing order, with their screen maps and final colours:
/// everything about drawing the UI that needs no graphics device. A backend builds one per pass
/// and draws the items; nothing is allocated once the list has grown to the scene's size.
/// </summary>
public sealed class UiDrawList
{
    private UiDrawItem[] items = new UiDrawItem[64];
    private int count;

    public int Count => count;
    public ReadOnlySpan<UiDrawItem> Items => items.AsSpan(0, count);
    public ref readonly UiDrawItem this[int index] => ref items[index];

    /// <summary>World-space canvases (under the screen ones), farther first within a sort order.</summary>
    public void BuildWorld(World world, int width, int height) => Build(world, width, height, worldPass: true);

    /// <summary>Screen-space canvases by sort order.</summary>
    public void BuildScreen(World world, int width, int height) => Build(world, width, height, worldPass: false);

    private void Build(World world, int width, int height, bool worldPass)
    {
        count = 0;
        var es = world.FindSystem<EventSystem>();
        if (es is null || width <= 0 || height <= 0) return;
        var order = worldPass ? es.PrepareWorld(width, height) : es.PrepareScreen(width, height);
        var flip = new Matrix3x2(1f, 0f, 0f, -1f, 0f, height);
        for (int i = 0; i < order.Length; i++)
        {
            var canvas = order[i];
            if (!canvas.onScreen) continue;
            UiLayout.Build(canvas, width, height);
            var canvasToPixels = canvas.toScreen * flip;
            var nodes = canvas.nodes;
            for (int n = 0; n < canvas.nodeCount; n++)
            {
                ref var node = ref nodes[n];
                if (node.Alpha <= 0f) continue;
                if (node.Image is { } img) Add(img, ref node, canvasToPixels);
                if (node.Text is { } txt && !string.IsNullOrEmpty(txt.Value)) Add(txt, ref node, canvasToPixels);
            }
        }
    }

    private void Add(Graphic g, ref UiNode node, in Matrix3x2 canvasToPixels)
    {
        var colour = g.EffectiveColor;
        colour = colour.WithAlpha(colour.A * node.Alpha);
        if (colour.A <= 0f && (g is not Text t || t.OutlineWidth <= 0f)) return;
        if (g is Image im && im.FillAmount <= 0f) return;
        var m = node.ToCanvas * canvasToPixels;
        if (count == items.Length) Array.Resize(ref items, items.Length * 2);
        const float eps = 1e-6f;
        items[count++] = new UiDrawItem
        {
            Graphic = g,
            Rect = node.Rect,
            ToPixels = m,
            Color = colour,
            OutlineColor = g is Text label ? label.OutlineColor.WithAlpha(label.OutlineColor.A * node.Alpha) : default,
            AxisAligned = MathF.Abs(m.M12) < eps && MathF.Abs(m.M21) < eps && m.M11 > 0f && m.M22 < 0f,
        };
    }
}
