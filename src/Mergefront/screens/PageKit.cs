using System.Numerics;
using Mergefront.Engine;
using Mergefront.Engine.Rendering;
using Mergefront.Engine.UI;

namespace Mergefront.Screens;

/// <summary>
/// Compact builders for the pages' widget trees, in the shared look of <see cref="Theme"/>. Every
/// size and position is in canvas units of the 540×960 reference screen, y up; anchors are
/// fractions of the parent (0,0 lower left). A button is a rounded face with a darker lip under
/// it, a label, and the name of the operation a tap calls.
/// </summary>
public static class PageKit
{
    /// <summary>A page root: a stretched rectangle with nothing drawn.</summary>
    public static RectTransform Page(string name, Transform parent)
    {
        var r = UiFactory.CreateRect(name, parent);
        r.Stretch();
        return r;
    }

    /// <summary>An empty rectangle placed at <paramref name="anchor"/>.</summary>
    public static RectTransform Group(string name, Transform parent, Vector2 anchor, Vector2 at, Vector2 size)
    {
        var r = UiFactory.CreateRect(name, parent);
        r.Place(anchor, at, size);
        return r;
    }

    /// <summary>An empty rectangle spanning the anchors, inset by the offsets.</summary>
    public static RectTransform Span(string name, Transform parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 offsetMin, Vector2 offsetMax)
    {
        var r = UiFactory.CreateRect(name, parent);
        r.Set(anchorMin, anchorMax, offsetMin, offsetMax);
        return r;
    }

    /// <summary>A filled rectangle (rounded when <paramref name="radius"/> is above 0).</summary>
    public static Image Box(string name, Transform parent, Vector2 anchor, Vector2 at, Vector2 size, Color color, float radius = 0f, bool blocks = false)
    {
        var img = UiFactory.Create<Image>(name, parent);
        img.GetComponent<RectTransform>()!.Place(anchor, at, size);
        img.Color = color;
        img.CornerRadius = radius;
        img.RaycastTarget = blocks;
        return img;
    }

    /// <summary>A filled rectangle over the whole parent.</summary>
    public static Image Fill(string name, Transform parent, Color color, float radius = 0f, bool blocks = false)
    {
        var img = UiFactory.Create<Image>(name, parent);
        img.GetComponent<RectTransform>()!.Stretch();
        img.Color = color;
        img.CornerRadius = radius;
        img.RaycastTarget = blocks;
        return img;
    }

    /// <summary>A picture at its own size.</summary>
    public static Image Icon(string name, Transform parent, Texture2D picture, Vector2 anchor, Vector2 at, float size)
    {
        var img = Box(name, parent, anchor, at, new Vector2(size, size), Color.White);
        img.Sprite = picture;
        return img;
    }

    /// <summary>A label filling the parent, white with the dark outline every label of the game has.</summary>
    public static Text Label(string name, Transform parent, string value, float size, TextAnchor align = TextAnchor.MiddleCenter, Color? color = null)
    {
        var t = UiFactory.Create<Text>(name, parent);
        t.GetComponent<RectTransform>()!.Stretch();
        return Styled(t, value, size, align, color);
    }

    /// <summary>A label in its own rectangle.</summary>
    public static Text LabelAt(string name, Transform parent, string value, float size, Vector2 anchor, Vector2 at, Vector2 box, TextAnchor align = TextAnchor.MiddleCenter, Color? color = null)
        => Styled(Group(name, parent, anchor, at, box).GameObject.AddComponent<Text>(), value, size, align, color);

    // one look for every label: outlined, shrinking to fit its box, on one line
    private static Text Styled(Text t, string value, float size, TextAnchor align, Color? color)
    {
        t.Value = value;
        t.FontSize = size;
        t.Alignment = align;
        t.Color = color ?? Theme.TextLight;
        t.OutlineColor = Theme.Outline;
        t.OutlineWidth = Theme.TextOutline;
        t.BestFit = true;
        t.MinFontSize = size * 0.5f;
        t.WordWrap = false;
        return t;
    }

    /// <summary>
    /// A button calling <paramref name="operation"/> (see <see cref="UIButton"/>): a face in
    /// <paramref name="face"/> over a lip in <paramref name="lip"/>, and a label when
    /// <paramref name="text"/> is given. The face carries the press and disabled tints.
    /// </summary>
    public static Button Button(string name, Transform parent, string operation, Vector2 anchor, Vector2 at, Vector2 size,
        Color face, Color lip, string? text = null, float textSize = Theme.BodySize, float radius = Theme.ButtonRadius)
    {
        var root = Group(name, parent, anchor, at, size);
        var under = Box("Lip", root.Transform, new Vector2(0.5f, 0.5f), new Vector2(0f, -5f), size, lip, radius);
        _ = under;
        var faceImg = Box("Face", root.Transform, new Vector2(0.5f, 0.5f), new Vector2(0f, 0f), size, face, radius, blocks: true);
        var button = root.GameObject.AddComponent<Button>();
        button.TargetGraphic = faceImg;
        button.PressedColor = Theme.PressedTint;
        button.DisabledColor = Theme.DisabledTint;
        root.GameObject.AddComponent<ButtonOperation>().operation = operation;
        // a pressed button sinks onto its lip
        root.GameObject.AddComponent<ButtonPress>().face = faceImg.GetComponent<RectTransform>();
        // the highlight along the top edge gives the face its rounded, candy look
        Box("Shine", faceImg.Transform, new Vector2(0.5f, 1f), new Vector2(0f, -size.Y * 0.16f), new Vector2(size.X - radius * 1.2f, size.Y * 0.18f),
            new Color(1f, 1f, 1f, 0.22f), size.Y * 0.09f);
        if (text is not null) Label("Label", faceImg.Transform, text, textSize);
        return button;
    }
}

/// <summary>Sinks a button's face onto its lip while it is held, so a press is felt as well as seen.</summary>
public sealed class ButtonPress : Behaviour
{
    public RectTransform? face;
    private Button? button;
    private bool shownDown;

    protected override void Awake() => button = GetComponent<Button>();

    protected override void LateUpdate()
    {
        if (!face || button is null) return;
        bool down = button.IsPressed && button.IsInteractable();
        if (down == shownDown) return;
        shownDown = down;
        face.AnchoredPosition = new Vector2(face.AnchoredPosition.X, down ? -4f : 0f);
    }
}
