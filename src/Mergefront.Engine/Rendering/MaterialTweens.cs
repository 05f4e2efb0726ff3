using Mergefront.Engine.Tweens;

namespace Mergefront.Engine.Rendering;

/// <summary>
/// Tweens of material properties and of a camera's field of view. A material is an asset, not a
/// scene object: pass the object the effect belongs to as <c>owner</c> and the tween dies with it
/// (without an owner it runs to its end, and a scene reload drops it).
/// </summary>
public static class MaterialTweens
{
    /// <summary>Tweens the colour <paramref name="property"/> from its value when the tween begins.</summary>
    public static Tween DoColor(this Material m, string property, Color to, float duration, EngineObject? owner = null)
    {
        ArgumentNullException.ThrowIfNull(m);
        ArgumentNullException.ThrowIfNull(property);
        return Tween.To(owner, () => m.GetColor(property), c => m.SetColor(property, c), to, duration);
    }

    /// <summary>Tweens "_BaseColor".</summary>
    public static Tween DoColor(this Material m, Color to, float duration, EngineObject? owner = null)
        => m.DoColor(Material.BaseColorName, to, duration, owner);

    /// <summary>Tweens the alpha of "_BaseColor".</summary>
    public static Tween DoFade(this Material m, float alpha, float duration, EngineObject? owner = null)
    {
        ArgumentNullException.ThrowIfNull(m);
        return Tween.To(owner, () => m.Color.A, a => m.Color = m.Color.WithAlpha(a), alpha, duration);
    }

    /// <summary>Tweens the float <paramref name="property"/> from its value when the tween begins.</summary>
    public static Tween DoFloat(this Material m, string property, float to, float duration, EngineObject? owner = null)
    {
        ArgumentNullException.ThrowIfNull(m);
        ArgumentNullException.ThrowIfNull(property);
        return Tween.To(owner, () => m.GetFloat(property), v => m.SetFloat(property, v), to, duration);
    }

    /// <summary>Tweens the camera's vertical field of view (degrees); dies with the camera.</summary>
    public static Tween DoFieldOfView(this Camera c, float to, float duration)
    {
        ArgumentNullException.ThrowIfNull(c);
        return Tween.To(c, () => c.FieldOfView, v => c.FieldOfView = v, to, duration);
    }
}
