using System.Collections;
using System.Numerics;
using Mergefront.Engine;
using Mergefront.Engine.Particles;
using Mergefront.Engine.Rendering;
using Mergefront.Engine.Services;
using Mergefront.Engine.UI;

namespace Mergefront.Presentation;

/// <summary>
/// Small timed motions of one property of one object: position, scale, rotation, colour or
/// transparency, a jump, a shake. Each member only builds a routine; the caller runs it with its own
/// <see cref="Behaviour.StartCoroutine(IEnumerator)"/> and may wait on it, and the routine ends
/// early, leaving the property where it was, when the caller's object is switched off or destroyed
/// (or when the object it animates is destroyed). A routine reads its start value on its first
/// step, which is when it is started, not when it is built.
/// <para>
/// Most members share one rhythm: each frame the progress t grows by the frame's game time ÷ the
/// duration and the property is set for t clamped to 0..1; the step that reaches 1 sets the goal
/// exactly and the routine ends one frame later. A duration of 0 (or less) reaches the goal on the
/// first step. Game time stretches with the time scale, so everything but
/// <see cref="MoveWithFixedTime"/> slows down with it.
/// </para>
/// <para>
/// The engine has no 2D sprite and no separate 3D text label: a picture or a label on a world-space
/// canvas is an <see cref="Image"/> or a <see cref="Text"/>, so the members for an object with a
/// sprite work on the object's <see cref="Graphic"/>, and the image and text members serve for both.
/// </para>
/// </summary>
public static class Actions
{
    /// <summary>Local position to <paramref name="position"/>; t grows by the fixed step each frame, whatever the frame lasted.</summary>
    public static IEnumerator MoveWithFixedTime(GameObject obj, Vector3 position, float duration)
    {
        var tr = obj ? obj.Transform : null;
        Vector3 from = default;
        return Timed(tr, duration, Clock.FixedStep, () => from = tr!.LocalPosition, t => tr!.LocalPosition = Vector3.Lerp(from, position, t));
    }

    /// <summary>Local position to <paramref name="position"/>.</summary>
    public static IEnumerator Move(GameObject obj, Vector3 position, float duration) => Move(obj ? obj.Transform : null!, position, duration);

    /// <summary>Local position of <paramref name="trans"/> to <paramref name="position"/>.</summary>
    public static IEnumerator Move(Transform trans, Vector3 position, float duration)
    {
        Vector3 from = default;
        return Timed(trans, duration, Clock.Frame, () => from = trans.LocalPosition, t => trans.LocalPosition = Vector3.Lerp(from, position, t));
    }

    /// <summary>Opacity of the picture or label on <paramref name="obj"/> to <paramref name="aValue"/>.</summary>
    public static IEnumerator FadeTo(GameObject obj, float aValue, float aTime) => Fade(GraphicOf(obj), aValue, aTime);

    /// <summary>Opacity of the renderer's own material to <paramref name="aValue"/>; the other renderers sharing the material keep theirs.</summary>
    public static IEnumerator FadeTo(MeshRenderer mr, float aValue, float aTime)
    {
        Color from = default;
        return Timed(mr, aTime, Clock.Frame, () => from = mr.Material!.Color,
            t => mr.Material!.Color = Blend(from, from.WithAlpha(aValue), t));
    }

    /// <summary>Opacity of the colour new particles start with (both ends of a colour range) to <paramref name="aValue"/>.</summary>
    public static IEnumerator FadeTo(ParticleSystem obj, float aValue, float aTime)
    {
        MinMaxColor from = default;
        return Timed(obj, aTime, Clock.Frame, () => from = obj.StartColor,
            t => obj.StartColor = new MinMaxColor(Blend(from.Min, from.Min.WithAlpha(aValue), t), Blend(from.Max, from.Max.WithAlpha(aValue), t)));
    }

    /// <summary>Opacity of a label to <paramref name="aValue"/>.</summary>
    public static IEnumerator FadeTo(Text text, float aValue, float duration) => Fade(text, aValue, duration);

    /// <summary>Opacity of an image to <paramref name="aValue"/>; red, green and blue stay as they were.</summary>
    public static IEnumerator FadeTo(Image image, float aValue, float duration) => Fade(image, aValue, duration);

    /// <summary>Local scale to <paramref name="scale"/>.</summary>
    public static IEnumerator ZoomTo(GameObject obj, Vector3 scale, float duration)
    {
        var tr = obj ? obj.Transform : null;
        Vector3 from = default;
        return Timed(tr, duration, Clock.Frame, () => from = tr!.LocalScale, t => tr!.LocalScale = Vector3.Lerp(from, scale, t));
    }

    /// <summary>
    /// Colour towards <paramref name="targetColor"/>, each step from the colour of the moment: it
    /// closes in fast and slows down, and is exactly on the goal when t reaches 1.
    /// </summary>
    public static IEnumerator ChangeColor(Image g, Color targetColor, float duration) => Recolor(g, targetColor, duration);

    /// <summary>The colour of the picture or label on <paramref name="obj"/>, as the image's <see cref="ChangeColor(Image, Color, float)"/>.</summary>
    public static IEnumerator ChangeColor(GameObject obj, Color targetColor, float aTime) => Recolor(GraphicOf(obj), targetColor, aTime);

    /// <summary>Local rotation towards the angles <paramref name="target"/>, each step from the rotation of the moment.</summary>
    public static IEnumerator RotateTo(GameObject obj, Vector3 target, float duration)
    {
        var tr = obj ? obj.Transform : null;
        var goal = Quat.Euler(target);
        return Timed(tr, duration, Clock.Frame, null, t => tr!.LocalRotation = Turn(tr.LocalRotation, goal, t));
    }

    /// <summary>World rotation from where it is at the start to <paramref name="target"/>, the shortest way.</summary>
    public static IEnumerator RotateTo(GameObject obj, Quaternion target, float duration)
    {
        var tr = obj ? obj.Transform : null;
        Quaternion from = default;
        return Timed(tr, duration, Clock.Frame, () => from = tr!.Rotation, t => tr!.Rotation = Turn(from, target, t));
    }

    /// <summary>
    /// Turns by the angles <paramref name="target"/> in the object's own axes (as
    /// <see cref="Transform.Rotate(Vector3, Space)"/> would at once), the shortest way from the start
    /// rotation to the turned one: an offset beyond half a turn about an axis goes the other way round.
    /// </summary>
    public static IEnumerator RotateBy(GameObject obj, Vector3 target, float duration)
    {
        var tr = obj ? obj.Transform : null;
        var offset = Quat.Euler(target);
        Quaternion from = default, to = default;
        return Timed(tr, duration, Clock.Frame, () => { from = tr!.Rotation; to = from * offset; }, t => tr!.Rotation = Turn(from, to, t));
    }

    /// <summary>Turns about <paramref name="rotateDirection"/> in its own axes at <paramref name="speed"/> degrees a second; never ends by itself.</summary>
    public static IEnumerator RotateAlways(GameObject g, Vector3 rotateDirection, float speed)
    {
        while (g)
        {
            g.Transform.Rotate(rotateDirection, speed * Time.DeltaTime, Space.Self);
            yield return null;
        }
    }

    /// <summary>
    /// Shakes the local x and y on two tracks of simplex noise around where the object stood: full
    /// strength for the first half of <paramref name="duration"/>, then fading out linearly. A random
    /// start along the noise makes two shakes differ; <paramref name="shakingSpeed"/> is how far along
    /// the noise the shake runs in its whole duration. Then one step back towards where it stood (all
    /// the way for a duration of 1 s or more), one frame, and the routine ends.
    /// </summary>
    public static IEnumerator DoShake(GameObject g, float duration, float magnitude, float shakingSpeed)
    {
        if (!g) yield break;
        var tr = g.Transform;
        var origin = tr.LocalPosition;
        float r = Rng.Range(-1000f, 1000f);
        float e = 0f;
        while (e < duration)
        {
            e += Time.DeltaTime;
            float p = e / duration;
            float damping = 1f - Mathf.Clamp01(2f * p - 1f);
            float a = r + shakingSpeed * p;
            float x = magnitude * damping * (2f * SimplexNoise.Noise01(a, 0f, 0f) - 1f);
            float y = magnitude * damping * (2f * SimplexNoise.Noise01(0f, a, 0f) - 1f);
            // around where it stood: an object away from its parent's centre shakes in place
            tr.LocalPosition = new Vector3(origin.X + x, origin.Y + y, origin.Z);
            yield return null;
            if (!g) yield break;
        }
        tr.LocalPosition = Vector3.Lerp(tr.LocalPosition, origin, Mathf.Clamp01(duration));
        yield return null;
    }

    /// <summary>
    /// Local position along the line from <paramref name="startPosition"/> to
    /// <paramref name="endPosition"/> with a sine arc of <paramref name="jumpHeight"/> on top, over
    /// <paramref name="jumpDuration"/> seconds. The arc uses the clamped progress too, so the jump
    /// lands on the end position rather than below it when the last frame overshoots.
    /// </summary>
    public static IEnumerator Jump(Transform t, Vector3 startPosition, Vector3 endPosition, float jumpDuration, float jumpHeight)
    {
        if (!t) yield break;
        double p = 0;
        while (p < 1)
        {
            p = Progress(p, Time.DeltaTime, jumpDuration);
            float c = p >= 1 ? 1f : (float)p;
            var at = Vector3.Lerp(startPosition, endPosition, c);
            // sin(π) is not quite 0 in floats: the last step lands exactly
            if (c < 1f) at.Y += jumpHeight * MathF.Sin(MathF.PI * c);
            t.LocalPosition = at;
            yield return null;
            if (!t) yield break;
        }
    }

    /// <summary>The same as <see cref="Jump"/>.</summary>
    public static IEnumerator JumpTo(Transform t, Vector3 startPosition, Vector3 endPosition, float jumpDuration, float jumpHeight)
        => Jump(t, startPosition, endPosition, jumpDuration, jumpHeight);

    // ---- the shared rhythm ----------------------------------------------------------------------

    private enum Clock { Frame, FixedStep }

    /// <summary>
    /// The rhythm most members share: <paramref name="begin"/> reads the start value on the first
    /// step; each step adds the frame's game time (or the fixed step) ÷ the duration to t and hands
    /// t clamped to 0..1 to <paramref name="apply"/>; the routine ends one frame after t reaches 1,
    /// or as soon as <paramref name="target"/> is gone.
    /// </summary>
    private static IEnumerator Timed(EngineObject? target, float duration, Clock clock, Action? begin, Action<float> apply)
    {
        if (!target) yield break;
        begin?.Invoke();
        double t = 0;
        while (true)
        {
            float step = clock == Clock.FixedStep ? Time.FixedDeltaTime : Time.DeltaTime;
            t = Progress(t, step, duration);
            apply(t >= 1 ? 1f : (float)t);
            yield return null;
            if (t >= 1 || !target) yield break;
        }
    }

    /// <summary>
    /// The progress after one more step. It is summed in double and taken as 1 within a millionth:
    /// a frame time is a rounded float (1/60 s a hair off), and summed in float twelve frames of a
    /// fifth of a second fall just short of 1 and would take a thirteenth step. The millionth is
    /// far below one frame's share of any duration the game uses and far above the rounding.
    /// </summary>
    private static double Progress(double t, float step, float duration)
    {
        t += duration > 0f ? (double)step / duration : 1;
        return t >= 1 - 1e-6 ? 1 : t;
    }

    private static IEnumerator Fade(Graphic? g, float aValue, float duration)
    {
        Color from = default;
        return Timed(g, duration, Clock.Frame, () => from = g!.Color, t => g!.Color = Blend(from, from.WithAlpha(aValue), t));
    }

    private static IEnumerator Recolor(Graphic? g, Color targetColor, float duration)
        => Timed(g, duration, Clock.Frame, null, t => g!.Color = Blend(g.Color, targetColor, t));

    // the step that reaches 1 sets the goal itself: a + (b − a) · 1 is not always b in floats
    private static Color Blend(Color a, Color b, float t) => t >= 1f ? b : Color.Lerp(a, b, t);

    private static Quaternion Turn(Quaternion a, Quaternion b, float t) => t >= 1f ? b : Quat.Slerp(a, b, t);

    private static Graphic? GraphicOf(GameObject? obj) => obj ? obj.GetComponent<Graphic>() : null;
}
