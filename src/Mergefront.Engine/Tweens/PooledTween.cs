using System.Numerics;
using Mergefront.Engine.Rendering;
using Mergefront.Engine.UI;

namespace Mergefront.Engine.Tweens;

/// <summary>
/// A tween that is made once and started again and again: its kind keeps a free list, and the
/// runner hands it back there when it ends (finished, killed, or its target gone). Starting one
/// allocates nothing once the free list holds as many as ever ran at once, which is what frequent
/// little tweens (a bar's fill after every change, a body turning to face every new point) want. It steps
/// exactly as a <see cref="Tween"/> made at the same moment: the start value is read on the first
/// step, the frame's game time is added, the default ease shapes it and the goal is set on the last
/// step. The starter keeps a <see cref="TweenHandle"/>, which no longer reaches the tween once it
/// has been started again for someone else. Reusable tweens run in one world at a time: starting
/// one in another world takes back those still running in the world used before.
/// </summary>
public abstract class PooledTween : TweenBase
{
    // counts the starts, so that a handle to an earlier start no longer reaches a reused tween
    internal int serial;
    private Action<object>? then;
    private object? thenState;

    // only the engine's own tween kinds stand on it
    private protected PooledTween() { }

    /// <summary>Takes a free tween of the kind, or makes one.</summary>
    private protected static T Take<T>(Stack<T> free) where T : PooledTween, new() => free.Count > 0 ? free.Pop() : new T();

    // the runner reusable tweens were last started in
    private static TweenRunner? lastRunner;
    // on its free list (or about to be): it must not be put there twice
    private bool retired;

    /// <summary>Binds the tween to <paramref name="bound"/> and hands it to that object's world runner.</summary>
    private protected TweenHandle Arm(EngineObject bound, float seconds)
    {
        var runner = Tween.RunnerOf(bound);
        // the game has moved on to another world (a benchmark or a simulation makes a new one
        // for each run): what still runs in the one it left comes back to the free lists instead
        // of staying there for good, so that every world does not make them anew
        if (!ReferenceEquals(runner, lastRunner))
        {
            lastRunner?.ReleasePooled();
            lastRunner = runner;
        }
        retired = false;
        serial++;
        target = bound;
        hasTarget = true;
        duration = seconds > 0f ? seconds : 0f;
        elapsed = 0f;
        ease = Tween.DefaultEase;
        begun = false;
        alive = true;
        unscaled = false;
        then = null;
        thenState = null;
        runner.Add(this);
        return new TweenHandle(this, serial);
    }

    /// <summary>Reads the start value.</summary>
    private protected abstract void Begin();

    /// <summary>Sets the value for the eased progress <paramref name="e"/> (exactly 1 on the last step).</summary>
    private protected abstract void Apply(float e);

    /// <summary>Lets go of what the tween pointed at and puts it back on its kind's free list.</summary>
    private protected abstract void Release();

    internal void SetThen(Action<object> callback, object state)
    {
        then = callback;
        thenState = state;
    }

    internal void SetEase(Ease e) => ease = e == Ease.Default ? Tween.DefaultEase : e;

    internal override bool Step(float dt)
    {
        if (!alive) return false;
        if (!TargetAlive()) { alive = false; return false; }
        if (!begun) { begun = true; Begin(); }
        elapsed += dt;
        float t = duration <= 0f ? 1f : MathF.Min(1f, elapsed / duration);
        Apply(t >= 1f ? 1f : Easing.Evaluate(ease, t, Easing.DefaultOvershoot));
        if (t >= 1f)
        {
            alive = false;
            Complete();
            return false;
        }
        return true;
    }

    internal override void Stop(bool complete)
    {
        if (!alive) return;
        if (complete && TargetAlive())
        {
            if (!begun) { begun = true; Begin(); }
            Apply(1f);
            alive = false;
            Complete();
            return;
        }
        alive = false;
    }

    private void Complete()
    {
        var cb = then;
        var state = thenState;
        then = null;
        thenState = null;
        cb?.Invoke(state!);
    }

    internal override void Retire()
    {
        if (retired) return;
        retired = true;
        alive = false;
        target = null;
        then = null;
        thenState = null;
        Release();
    }

    private protected static float Lerp(float from, float to, float e) => e == 1f ? to : from + (to - from) * e;

    private protected static Vector3 Lerp(Vector3 from, Vector3 to, float e) => e == 1f ? to : from + (to - from) * e;

    private protected static Color Lerp(Color from, Color to, float e) => e == 1f ? to : new Color(
        from.R + (to.R - from.R) * e, from.G + (to.G - from.G) * e, from.B + (to.B - from.B) * e, from.A + (to.A - from.A) * e);
}

/// <summary>What the starter keeps of a reusable tween: enough to shape or kill it, and only the start it was given for.</summary>
public readonly struct TweenHandle
{
    private readonly PooledTween? tween;
    private readonly int serial;

    internal TweenHandle(PooledTween tween, int serial)
    {
        this.tween = tween;
        this.serial = serial;
    }

    public bool IsActive => tween is not null && tween.serial == serial && tween.alive;

    /// <summary>Ends the tween where it is (or, with <paramref name="complete"/>, at its goal), as a kill of a <see cref="Tween"/> does.</summary>
    public void Kill(bool complete = false)
    {
        if (IsActive) tween!.Stop(complete);
    }

    public TweenHandle SetEase(Ease e)
    {
        if (IsActive) tween!.SetEase(e);
        return this;
    }

    /// <summary>
    /// At the goal, calls <paramref name="callback"/> with <paramref name="state"/>: a static
    /// callback and a state object capture nothing, so a warm start still allocates nothing. A
    /// reusable tween keeps one completion: a later call replaces an earlier one.
    /// </summary>
    public TweenHandle OnComplete(Action<object> callback, object state)
    {
        if (IsActive) tween!.SetThen(callback, state);
        return this;
    }
}

/// <summary>
/// A transform's world position towards a goal, or only its height. The whole position is set
/// only where it differs: a body held in place while something shoves it is not woken by writes of
/// the spot it already stands on.
/// </summary>
public sealed class PositionTween : PooledTween
{
    private static readonly Stack<PositionTween> free = new();
    private Transform? t;
    private Vector3 from, to;
    private bool heightOnly;

    /// <summary>Moves <paramref name="t"/> to <paramref name="goal"/>; the tween is bound to <paramref name="bound"/> (the transform itself when none).</summary>
    public static TweenHandle Start(Transform t, Vector3 goal, float seconds, EngineObject? bound = null)
        => Make(t, goal, false).Arm(bound ?? t, seconds);

    /// <summary>Moves only the world height of <paramref name="t"/> to <paramref name="goal"/>.</summary>
    public static TweenHandle StartHeight(Transform t, float goal, float seconds)
        => Make(t, new Vector3(0f, goal, 0f), true).Arm(t, seconds);

    private static PositionTween Make(Transform t, Vector3 goal, bool heightOnly)
    {
        var tw = Take(free);
        tw.t = t;
        tw.to = goal;
        tw.heightOnly = heightOnly;
        return tw;
    }

    private protected override void Begin() => from = t!.Position;

    private protected override void Apply(float e)
    {
        if (heightOnly)
        {
            var q = t!.Position;
            q.Y = Lerp(from.Y, to.Y, e);
            t.Position = q;
            return;
        }
        var p = Lerp(from, to, e);
        if (t!.Position != p) t.Position = p;
    }

    private protected override void Release()
    {
        t = null;
        free.Push(this);
    }
}

/// <summary>A transform's local scale towards a goal.</summary>
public sealed class ScaleTween : PooledTween
{
    private static readonly Stack<ScaleTween> free = new();
    private Transform? t;
    private Vector3 from, to;

    public static TweenHandle Start(Transform t, Vector3 goal, float seconds)
    {
        var tw = Take(free);
        tw.t = t;
        tw.to = goal;
        return tw.Arm(t, seconds);
    }

    private protected override void Begin() => from = t!.LocalScale;
    private protected override void Apply(float e) => t!.LocalScale = Lerp(from, to, e);

    private protected override void Release()
    {
        t = null;
        free.Push(this);
    }
}

/// <summary>
/// A transform's world rotation the shortest way to a goal, or a turn by an angle about the
/// world's vertical axis.
/// </summary>
public sealed class RotationTween : PooledTween
{
    private static readonly Stack<RotationTween> free = new();
    private Transform? t;
    private Quaternion from, to;
    // a turn instead of a goal: the degrees to turn by
    private float? turn;

    public static TweenHandle Start(Transform t, Quaternion goal, float seconds)
    {
        var tw = Make(t, null);
        tw.to = goal;
        return tw.Arm(t, seconds);
    }

    /// <summary>
    /// Turns <paramref name="t"/> by <paramref name="degrees"/> about the world's vertical axis from
    /// wherever it points when the tween begins; any angle, so a full 360° turn goes all the way round.
    /// </summary>
    public static TweenHandle StartTurnY(Transform t, float degrees, float seconds) => Make(t, degrees).Arm(t, seconds);

    private static RotationTween Make(Transform t, float? turn)
    {
        var tw = Take(free);
        tw.t = t;
        tw.turn = turn;
        return tw;
    }

    private protected override void Begin() => from = t!.Rotation;

    private protected override void Apply(float e) => t!.Rotation = turn is float degrees
        ? Quat.AngleAxis(degrees * e, Vector3.UnitY) * from
        : e == 1f ? to : Quaternion.Normalize(Quaternion.Slerp(from, to, e));

    private protected override void Release()
    {
        t = null;
        free.Push(this);
    }
}

/// <summary>A widget's colour towards a goal.</summary>
public sealed class ColorTween : PooledTween
{
    private static readonly Stack<ColorTween> free = new();
    private Graphic? g;
    private Color from, to;

    public static TweenHandle Start(Graphic g, Color goal, float seconds)
    {
        var tw = Take(free);
        tw.g = g;
        tw.to = goal;
        return tw.Arm(g, seconds);
    }

    private protected override void Begin() => from = g!.Color;
    private protected override void Apply(float e) => g!.Color = Lerp(from, to, e);

    private protected override void Release()
    {
        g = null;
        free.Push(this);
    }
}

/// <summary>
/// A named float or colour property of a material towards a goal. A material belongs to no scene
/// object, so the tween is bound to the object that shows it and ends with that object.
/// </summary>
public sealed class MaterialTween : PooledTween
{
    private static readonly Stack<MaterialTween> free = new();
    private Material? m;
    private string property = "";
    private bool isColor;
    private float fromValue, toValue;
    private Color fromColor, toColor;

    public static TweenHandle StartFloat(Material m, string property, float goal, float seconds, EngineObject bound)
    {
        var tw = Make(m, property, false);
        tw.toValue = goal;
        return tw.Arm(bound, seconds);
    }

    public static TweenHandle StartColor(Material m, string property, Color goal, float seconds, EngineObject bound)
    {
        var tw = Make(m, property, true);
        tw.toColor = goal;
        return tw.Arm(bound, seconds);
    }

    private static MaterialTween Make(Material m, string property, bool isColor)
    {
        var tw = Take(free);
        tw.m = m;
        tw.property = property;
        tw.isColor = isColor;
        return tw;
    }

    private protected override void Begin()
    {
        if (isColor) fromColor = m!.GetColor(property);
        else fromValue = m!.GetFloat(property);
    }

    private protected override void Apply(float e)
    {
        if (isColor) m!.SetColor(property, Lerp(fromColor, toColor, e));
        else m!.SetFloat(property, Lerp(fromValue, toValue, e));
    }

    private protected override void Release()
    {
        m = null;
        free.Push(this);
    }
}

/// <summary>
/// A renderer's slot stepped through a row of shared materials made beforehand, from the first
/// (at the start) to the last (exactly, on the last step), the eased progress picking the nearest
/// in between: a look that changes over time on many objects at once, without each of them
/// owning a copy of its material. Bound to the object that shows it, it ends with that object.
/// </summary>
public sealed class MaterialStepTween : PooledTween
{
    private static readonly Stack<MaterialStepTween> free = new();
    private MeshRenderer? r;
    private int slot;
    private Material[]? steps;

    public static TweenHandle Start(MeshRenderer r, int slot, Material[] steps, float seconds, EngineObject bound)
    {
        ArgumentNullException.ThrowIfNull(r);
        ArgumentNullException.ThrowIfNull(steps);
        if (steps.Length == 0) throw new ArgumentException("a row of steps needs at least one material", nameof(steps));
        var tw = Take(free);
        tw.r = r;
        tw.slot = slot;
        tw.steps = steps;
        return tw.Arm(bound, seconds);
    }

    private protected override void Begin() { }

    private protected override void Apply(float e)
    {
        var s = steps!;
        int i = e >= 1f ? s.Length - 1 : (int)MathF.Round(Math.Clamp(e, 0f, 1f) * (s.Length - 1));
        // the renderer may have been given fewer slots meanwhile
        if (slot < r!.MaterialCount) r.SetSharedMaterial(slot, s[i]);
    }

    private protected override void Release()
    {
        r = null;
        steps = null;
        free.Push(this);
    }
}

/// <summary>An image's fill amount towards a goal (a bar showing a value that changed).</summary>
public sealed class FillTween : PooledTween
{
    private static readonly Stack<FillTween> free = new();
    private Image? image;
    private float from, to;

    public static TweenHandle Start(Image image, float goal, float seconds)
    {
        var tw = Take(free);
        tw.image = image;
        tw.to = goal;
        return tw.Arm(image, seconds);
    }

    private protected override void Begin() => from = image!.FillAmount;
    private protected override void Apply(float e) => image!.FillAmount = Lerp(from, to, e);

    private protected override void Release()
    {
        image = null;
        free.Push(this);
    }
}

/// <summary>A canvas group's alpha towards a goal.</summary>
public sealed class AlphaTween : PooledTween
{
    private static readonly Stack<AlphaTween> free = new();
    private CanvasGroup? group;
    private float from, to;

    public static TweenHandle Start(CanvasGroup group, float goal, float seconds)
    {
        var tw = Take(free);
        tw.group = group;
        tw.to = goal;
        return tw.Arm(group, seconds);
    }

    private protected override void Begin() => from = group!.Alpha;
    private protected override void Apply(float e) => group!.Alpha = Lerp(from, to, e);

    private protected override void Release()
    {
        group = null;
        free.Push(this);
    }
}

/// <summary>A camera's field of view towards a goal.</summary>
public sealed class FieldOfViewTween : PooledTween
{
    private static readonly Stack<FieldOfViewTween> free = new();
    private Camera? camera;
    private float from, to;

    public static TweenHandle Start(Camera camera, float goal, float seconds)
    {
        var tw = Take(free);
        tw.camera = camera;
        tw.to = goal;
        return tw.Arm(camera, seconds);
    }

    private protected override void Begin() => from = camera!.FieldOfView;
    private protected override void Apply(float e) => camera!.FieldOfView = Lerp(from, to, e);

    private protected override void Release()
    {
        camera = null;
        free.Push(this);
    }
}
