using System.Numerics;

namespace Mergefront.Engine.Tweens;

/// <summary>
/// What the tween runner steps: a value animated over game time towards a goal, bound to a target
/// (a tween whose target is gone stops silently). The closure-made <see cref="Tween"/> and the
/// reusable <see cref="PooledTween"/> kinds stand on it, so that both run in the one pass of the
/// frame in the order they were started.
/// </summary>
public abstract class TweenBase
{
    // what every kind keeps, here rather than in each, so that the fields pack into as few words
    // as the single tween class used to take (a busy scene makes many closure tweens)
    internal EngineObject? target;
    internal float duration, elapsed;
    internal Ease ease;
    internal bool hasTarget, begun;
    internal bool alive = true, unscaled;

    // only the engine's own tween kinds stand on it
    private protected TweenBase() { }

    internal bool TargetAlive() => !hasTarget || EngineObject.Alive(target);

    /// <summary>Advances; returns false once finished.</summary>
    internal abstract bool Step(float dt);

    /// <summary>Stops the tween; with <paramref name="complete"/> it jumps to its goal and completes first.</summary>
    internal abstract void Stop(bool complete);

    /// <summary>The runner has let go of the tween: a reusable one goes back to its free list.</summary>
    internal virtual void Retire() { }
}

/// <summary>
/// A value animated over game time towards a goal. The start value is read when the tween begins
/// (after its delay). A tween whose target is gone stops silently; one that is killed stops where it is.
/// </summary>
public sealed class Tween : TweenBase
{
    /// <summary>Ease used by tweens that do not pick one.</summary>
    public static Ease DefaultEase { get; set; } = Ease.OutQuad;

    internal float delay;
    internal float overshoot = Easing.DefaultOvershoot;
    internal Action? begin;
    internal Action<float>? apply;
    internal Action? onComplete;

    internal Tween(EngineObject? target, float duration, Action begin, Action<float> apply)
    {
        this.target = target;
        hasTarget = target is not null;
        this.duration = duration > 0f ? duration : 0f; // NaN too: such a tween jumps to its goal
        this.begin = begin;
        this.apply = apply;
        ease = DefaultEase;
    }

    public bool IsActive => alive;
    public EngineObject? Target => target;

    public Tween SetEase(Ease e, float overshoot = Easing.DefaultOvershoot)
    {
        ease = e == Ease.Default ? DefaultEase : e;
        this.overshoot = overshoot;
        return this;
    }

    public Tween SetDelay(float seconds) { delay = seconds > 0f ? seconds : 0f; return this; }

    /// <summary>Runs on real time rather than game time.</summary>
    public Tween SetUnscaled(bool value = true) { unscaled = value; return this; }

    public Tween OnComplete(Action callback) { onComplete += callback; return this; }

    /// <summary>Stops the tween; with <paramref name="complete"/> it jumps to its goal and calls its completion first.</summary>
    public void Kill(bool complete = false)
    {
        if (!alive) return;
        if (complete && TargetAlive())
        {
            if (!begun) { begun = true; begin?.Invoke(); }
            apply?.Invoke(1f);
            alive = false;
            onComplete?.Invoke();
            return;
        }
        alive = false;
    }

    internal override void Stop(bool complete) => Kill(complete);

    internal override bool Step(float dt)
    {
        if (!alive) return false;
        if (!TargetAlive()) { alive = false; return false; }
        if (delay > 0f)
        {
            delay -= dt;
            if (delay > 0f) return true;
            dt = -delay;
            delay = 0f;
        }
        if (!begun) { begun = true; begin?.Invoke(); }
        elapsed += dt;
        float t = duration <= 0f ? 1f : MathF.Min(1f, elapsed / duration);
        apply!(t >= 1f ? 1f : Easing.Evaluate(ease, t, overshoot));
        if (t >= 1f)
        {
            alive = false;
            onComplete?.Invoke();
            return false;
        }
        return true;
    }

    // ---- makers -----------------------------------------------------------------------------

    /// <summary>A float tween: <paramref name="getter"/> is read when the tween begins.</summary>
    public static Tween To(EngineObject? target, Func<float> getter, Action<float> setter, float goal, float duration)
    {
        float from = 0;
        var tw = new Tween(target, duration, () => from = getter(), e => setter(e == 1f ? goal : from + (goal - from) * e));
        return RunnerOf(target).Add(tw);
    }

    public static Tween To(EngineObject? target, Func<Vector3> getter, Action<Vector3> setter, Vector3 goal, float duration)
    {
        Vector3 from = default;
        var tw = new Tween(target, duration, () => from = getter(), e => setter(e == 1f ? goal : from + (goal - from) * e));
        return RunnerOf(target).Add(tw);
    }

    public static Tween To(EngineObject? target, Func<Color> getter, Action<Color> setter, Color goal, float duration)
    {
        Color from = default;
        var tw = new Tween(target, duration, () => from = getter(), e => setter(e == 1f ? goal : new Color(
            from.R + (goal.R - from.R) * e, from.G + (goal.G - from.G) * e, from.B + (goal.B - from.B) * e, from.A + (goal.A - from.A) * e)));
        return RunnerOf(target).Add(tw);
    }

    /// <summary>Rotation the shortest way from where it is when the tween begins.</summary>
    public static Tween To(EngineObject? target, Func<Quaternion> getter, Action<Quaternion> setter, Quaternion goal, float duration)
    {
        Quaternion from = default;
        var tw = new Tween(target, duration, () => from = getter(), e => setter(e == 1f ? goal : Quaternion.Normalize(Quaternion.Slerp(from, goal, e))));
        return RunnerOf(target).Add(tw);
    }

    /// <summary>A plain value from <paramref name="from"/> to <paramref name="to"/>, handed to <paramref name="onValue"/>.</summary>
    public static Tween Value(EngineObject? target, float from, float to, float duration, Action<float> onValue)
        => RunnerOf(target).Add(new Tween(target, duration, static () => { }, e => onValue(e == 1f ? to : from + (to - from) * e)));

    /// <summary>Calls <paramref name="callback"/> after <paramref name="seconds"/> of game time.</summary>
    public static Tween Delay(EngineObject? target, float seconds, Action callback)
        => RunnerOf(target).Add(new Tween(target, seconds, static () => { }, static _ => { })).OnComplete(callback);

    /// <summary>Kills every tween on <paramref name="target"/>; returns how many.</summary>
    public static int KillAll(EngineObject target, bool complete = false) => RunnerOf(target).Kill(target, complete);

    /// <summary>The tween runner of the target's world (the current world for tweens bound to no object).</summary>
    internal static TweenRunner RunnerOf(EngineObject? target) => EngineObject.WorldOf(target).Tweens;
}

/// <summary>Runs all live tweens once per frame, in the order they were made.</summary>
public sealed class TweenRunner
{
    // sized for a busy scene when the world is made: hundreds of widgets may each start a tween in
    // one frame, and lists that grow then would make garbage in the frames that count most
    private readonly List<TweenBase> tweens = new(256);
    private readonly List<TweenBase> added = new(64);
    private bool running;

    /// <summary>Tweens of every kind the runner holds, closure-made and reusable alike.</summary>
    public int Count => tweens.Count + added.Count;

    internal T Add<T>(T t) where T : TweenBase
    {
        if (running) added.Add(t); else tweens.Add(t);
        return t;
    }

    internal int Kill(EngineObject target, bool complete)
    {
        // by index over the counts at the start: a completion callback may add tweens
        int n = 0;
        int a = tweens.Count, b = added.Count;
        for (int i = 0; i < a && i < tweens.Count; i++)
            if (tweens[i] is { alive: true } t && ReferenceEquals(t.target, target)) { t.Stop(complete); n++; }
        for (int i = 0; i < b && i < added.Count; i++)
            if (added[i] is { alive: true } t && ReferenceEquals(t.target, target)) { t.Stop(complete); n++; }
        return n;
    }

    internal void Run(float dt, float unscaledDt)
    {
        running = true;
        try
        {
            for (int i = 0; i < tweens.Count; i++)
            {
                var t = tweens[i];
                if (!t.alive) continue;
                try { t.Step(t.unscaled ? unscaledDt : dt); }
                catch (Exception e)
                {
                    t.alive = false;
                    Services.Log.Error($"tween on '{t.target?.Name}' failed: {e.Message}");
                }
            }
        }
        finally { running = false; }
        RemoveEnded(tweens, static t => !t.alive);
        if (added.Count > 0) { tweens.AddRange(added); added.Clear(); }
    }

    /// <summary>Drops the tweens <paramref name="ends"/> picks, in place and in order, retiring each.</summary>
    private static void RemoveEnded(List<TweenBase> list, Predicate<TweenBase> ends)
    {
        int w = 0;
        for (int i = 0; i < list.Count; i++)
        {
            var t = list[i];
            if (ends(t)) t.Retire();
            else list[w++] = t;
        }
        list.RemoveRange(w, list.Count - w);
    }

    /// <summary>Ends the reusable tweens this runner holds and hands them back to their free lists.</summary>
    internal void ReleasePooled()
    {
        if (running) return; // started from this runner's own pass: its lists are being walked
        RemoveEnded(tweens, isPooled);
        RemoveEnded(added, isPooled);
    }

    private static readonly Predicate<TweenBase> isPooled = static t => t is PooledTween;

    /// <summary>Ends tweens whose target is gone and those bound to no object (a scene reload).</summary>
    internal void Prune()
    {
        RemoveEnded(tweens, endsWithScene);
        RemoveEnded(added, endsWithScene);
    }

    private static readonly Predicate<TweenBase> endsWithScene = static t =>
    {
        if (t.hasTarget && t.TargetAlive()) return false;
        t.alive = false;
        return true;
    };
}
