/*
 * Turns a tween's linear progress into eased progress with a formula picked by an enum value.
 * Tween and PooledTween call it on each step before the last and use the result as the fraction of
 * the way from start to goal; on the last step they apply 1 themselves. The only outside state it
 * reads is Tween.DefaultEase, when the value given names no curve.
 */
namespace Mergefront.Engine.Tweens;

public enum Ease
{
    /// <summary>Whatever <see cref="Tween.DefaultEase"/> is when the tween is made.</summary>
    Default,
    Linear,
    InQuad, OutQuad, InOutQuad,
    InCubic, OutCubic, InOutCubic,
    InSine, OutSine, InOutSine,
    InBack, OutBack, InOutBack,
    OutBounce,
}

public static class Easing
{
    public const float DefaultOvershoot = 1.70158f;

    /// <summary>Eased progress for linear progress <paramref name="t"/> in 0..1.</summary>
    public static float Evaluate(Ease ease, float t, float overshoot = DefaultOvershoot)
    {
        if (t <= 0f) return 0f;
        if (t >= 1f) return 1f;
        switch (ease)
        {
            case Ease.Linear: return t;
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return t * (2f - t);
            case Ease.InOutQuad: return t < 0.5f ? 2f * t * t : -1f + (4f - 2f * t) * t;
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: { float u = t - 1f; return u * u * u + 1f; }
            case Ease.InOutCubic: return t < 0.5f ? 4f * t * t * t : (t - 1f) * (2f * t - 2f) * (2f * t - 2f) + 1f;
            case Ease.InSine: return 1f - MathF.Cos(t * MathF.PI / 2f);
            case Ease.OutSine: return MathF.Sin(t * MathF.PI / 2f);
            case Ease.InOutSine: return -(MathF.Cos(MathF.PI * t) - 1f) / 2f;
            // Dips below 0 first: t = 0.5 with the default overshoot gives 0.25 * (1.35079 -
            // 1.70158), about -0.088, so a setter sees values behind the start.
            case Ease.InBack: return t * t * ((overshoot + 1f) * t - overshoot);
            case Ease.OutBack: { float u = t - 1f; return u * u * ((overshoot + 1f) * u + overshoot) + 1f; }
            case Ease.InOutBack:
            {
                float s = overshoot * 1.525f;
                float u = t * 2f;
                if (u < 1f) return 0.5f * (u * u * ((s + 1f) * u - s));
                u -= 2f;
                return 0.5f * (u * u * ((s + 1f) * u + s) + 2f);
            }
            case Ease.OutBounce:
            {
                // Since d * d equals n, neighbouring arcs meet at 1: at t = 1 / d the first gives
                // 7.5625 / 7.5625.
                const float n = 7.5625f, d = 2.75f;
                if (t < 1f / d) return n * t * t;
                if (t < 2f / d) { t -= 1.5f / d; return n * t * t + 0.75f; }
                if (t < 2.5f / d) { t -= 2.25f / d; return n * t * t + 0.9375f; }
                t -= 2.625f / d; return n * t * t + 0.984375f;
            }
            default:
            {
                // Default (or a value outside the enum): the default ease, which must itself be a concrete one
                var d = Tween.DefaultEase;
                // The range test needs Default first and OutBounce last in the enum. OutQuad has
                // its own case, so the call below recurses only once.
                if (d == ease || d <= Ease.Default || d > Ease.OutBounce) d = Ease.OutQuad;
                return Evaluate(d, t, overshoot);
            }
        }
    }
}
