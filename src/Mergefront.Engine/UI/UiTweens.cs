/*
 * Each tween hands Tween.To the widget as target plus a getter and setter over one property, so
 * the next layout or draw pass picks up the moving value.
 */
using System.Numerics;
using Mergefront.Engine.Tweens;

namespace Mergefront.Engine.UI;

/// <summary>Tweens of widgets; each dies with its widget like any tween.</summary>
public static class UiTweens
{
    public static Tween DoFade(this CanvasGroup g, float to, float duration)
        => Tween.To(g, () => g.Alpha, a => g.Alpha = a, to, duration);

    /// <summary>
    /// Replaces only the alpha of the colour as it stands at that step, so red, green and blue set
    /// meanwhile survive; an ease overshooting to 1.1 is stored as 1.
    /// </summary>
    public static Tween DoFade(this Graphic g, float to, float duration)
        => Tween.To(g, () => g.Color.A, a => g.Color = g.Color.WithAlpha(Mathf.Clamp01(a)), to, duration);

    public static Tween DoColor(this Graphic g, Color to, float duration)
        => Tween.To(g, () => g.Color, c => g.Color = c, to, duration);

    public static Tween DoFillAmount(this Image i, float to, float duration)
        => Tween.To(i, () => i.FillAmount, f => i.FillAmount = f, to, duration);

    /// <summary>Slides a widget to an anchored position.</summary>
    public static Tween DoAnchorPos(this RectTransform r, Vector2 to, float duration)
        => Tween.To(r, () => new Vector3(r.AnchoredPosition, 0f), v => r.AnchoredPosition = new Vector2(v.X, v.Y), new Vector3(to, 0f), duration);
}
