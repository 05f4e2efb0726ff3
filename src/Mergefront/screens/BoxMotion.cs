using System.Collections;
using System.Numerics;
using Mergefront.Engine;
using Mergefront.Engine.UI;
using Mergefront.Presentation;

namespace Mergefront.Screens;

/// <summary>
/// How every pop-up box comes and goes: the dim backdrop fades in behind it while the box grows
/// from nothing past its size and settles; going, it swells a little and shrinks away as the
/// backdrop clears. The routines run on the pop-up that owns the box.
/// </summary>
public static class BoxMotion
{
    public const float BackdropAlpha = 0.7f;
    public const float StepSeconds = 0.2f;
    private static readonly Vector3 Overshoot = new(1.1f, 1.1f, 0f);

    /// <summary>Grows <paramref name="box"/> in to <paramref name="rest"/>; ends once it has passed its size (the settle runs on).</summary>
    public static IEnumerator PopIn(Behaviour owner, Image? backdrop, GameObject? box, Vector3 rest)
    {
        if (backdrop) owner.StartCoroutine(Actions.FadeTo(backdrop!, BackdropAlpha, StepSeconds));
        if (!box) yield break;
        box!.Transform.LocalScale = Vector3.Zero;
        box.SetActive(true);
        yield return owner.StartCoroutine(Actions.ZoomTo(box, Overshoot, StepSeconds));
        owner.StartCoroutine(Actions.ZoomTo(box, rest, StepSeconds));
    }

    /// <summary>Shrinks <paramref name="box"/> away while the backdrop clears; ends when it is gone.</summary>
    public static IEnumerator PopOut(Behaviour owner, Image? backdrop, GameObject? box)
    {
        if (backdrop) owner.StartCoroutine(Actions.FadeTo(backdrop!, 0f, StepSeconds));
        if (!box) yield break;
        yield return owner.StartCoroutine(Actions.ZoomTo(box!, Overshoot, StepSeconds));
        yield return owner.StartCoroutine(Actions.ZoomTo(box!, Vector3.Zero, StepSeconds));
    }
}
