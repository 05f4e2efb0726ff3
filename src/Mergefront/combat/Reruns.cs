using System.Collections;
using System.Numerics;
using Mergefront.Engine;
using Mergefront.Engine.Routines;

namespace Mergefront;

/// <summary>The battle's waits of a fixed length: a wait keeps no state, so one per length serves every routine.</summary>
internal static class Waits
{
    private const int MaxKept = 256;
    private static readonly Dictionary<float, WaitForSeconds> kept = new();

    public static WaitForSeconds For(float seconds)
    {
        if (kept.TryGetValue(seconds, out var w)) return w;
        w = new WaitForSeconds(seconds);
        if (kept.Count < MaxKept) kept[seconds] = w;
        return w;
    }
}

/// <summary>
/// A routine body its owner starts again and again instead of making a new one for every shot or
/// flight. It may only be started again once the routine it last ran has ended (finished, stopped
/// or cut off by its object being switched off): <see cref="Busy"/> says whether it still runs, and
/// an owner whose bodies are all busy makes itself one more, kept with the others in its slot
/// (<see cref="Take"/>), so that attacks which overlap now and then stop making bodies once the
/// owner has as many as ever run at once.
/// </summary>
internal abstract class Rerun : IEnumerator
{
    private Routine? handle;
    // the next body of the same slot
    private Rerun? spare;
    /// <summary>Where the body is; 0 at every start.</summary>
    protected int stage;

    public object? Current { get; private set; }

    /// <summary>The routine last started with this body still runs.</summary>
    public bool Busy => handle is { IsRunning: true };

    public bool MoveNext()
    {
        if (Next(out var wait))
        {
            Current = wait;
            return true;
        }
        Current = null;
        return false;
    }

    /// <summary>Runs the body on to its next wait: true with what to wait for, false when it is done.</summary>
    protected abstract bool Next(out object? wait);

    void IEnumerator.Reset() => stage = 0;

    /// <summary>The first body of <paramref name="slot"/> that is free, or a new one added to the slot.</summary>
    protected static T Take<T>(ref T? slot, Func<T> make) where T : Rerun
    {
        for (Rerun? r = slot; r is not null; r = r.spare)
            if (!r.Busy) return (T)r;
        var made = make();
        made.spare = slot;
        slot = made;
        return made;
    }

    protected Routine Run(Behaviour owner)
    {
        stage = 0;
        Current = null;
        return owner.StartCoroutine(this, ref handle);
    }
}

/// <summary>Waits a while, then calls back once with its owner (a static callback: nothing is captured).</summary>
internal sealed class Pause : Rerun
{
    private static readonly Func<Pause> make = static () => new Pause();
    private WaitForSeconds? wait;
    private Behaviour owner = null!;
    private Action<Behaviour> then = null!;

    /// <summary>Starts a pause of <paramref name="slot"/> on <paramref name="owner"/>, a new one when all of them still run.</summary>
    public static Routine Start(ref Pause? slot, Behaviour owner, float seconds, Action<Behaviour> then)
    {
        var p = Take(ref slot, make);
        p.then = then;
        p.wait = Waits.For(seconds);
        p.owner = owner;
        return p.Run(owner);
    }

    protected override bool Next(out object? w)
    {
        if (stage++ == 0)
        {
            w = wait;
            return true;
        }
        w = null;
        then(owner);
        return false;
    }
}

/// <summary>What a lobbed projectile tells its flight.</summary>
internal interface IArcFlier
{
    /// <summary>Asked after every placement: the flight stops early when it says so.</summary>
    bool Landed();
    /// <summary>A physics step has looked at the last placement.</summary>
    bool Looked { get; }
    /// <summary>The flight's natural end.</summary>
    void ArcDone();
}

/// <summary>
/// The lobbed flight, one step per frame: the projectile follows the arc from the start to the end
/// over the flight's seconds, facing the point of its next frame when asked to. The flight stops
/// early when the flier says it has landed (asked after every placement); at its natural end the
/// flier's <see cref="IArcFlier.ArcDone"/> runs, once a physics step has looked at the last
/// placement, so an arrow that ends its arc inside its target strikes it.
/// </summary>
internal sealed class ArcFlight : Rerun
{
    private static readonly Func<ArcFlight> make = static () => new ArcFlight();
    private IArcFlier flier = null!;
    private Transform t = null!;
    private Vector3 centre, from, to;
    private float duration, elapsed;
    private bool face;

    public static Routine Start(ref ArcFlight? slot, Behaviour owner, IArcFlier flier, Transform t, Vector3 start, Vector3 end,
        float duration, float curve, bool face)
    {
        var f = Take(ref slot, make);
        f.flier = flier;
        f.t = t;
        f.centre = ProjectileKit.ArcCentre(start, end, curve);
        f.from = start - f.centre;
        f.to = end - f.centre;
        f.duration = duration;
        f.elapsed = 0f;
        f.face = face;
        return f.Run(owner);
    }

    protected override bool Next(out object? wait)
    {
        wait = null;
        if (stage == 0)
        {
            if (elapsed < duration)
            {
                float dt = Time.DeltaTime;
                elapsed += dt;
                t.Position = centre + ProjectileKit.Slerp(from, to, elapsed / duration);
                if (face)
                {
                    var next = centre + ProjectileKit.Slerp(from, to, (elapsed + dt) / duration);
                    var dir = next - t.Position;
                    if (dir.LengthSquared() > 1e-12f) t.Rotation = Quat.LookRotation(dir, Vector3.UnitY);
                }
                return !flier.Landed();
            }
            stage = 1;
        }
        if (!flier.Looked)
        {
            wait = WaitForFixedUpdate.Instance;
            return true;
        }
        flier.ArcDone();
        return false;
    }
}

/// <summary>
/// A gunman's timed attack: it waits, fires (the callback says whether the attack goes on), waits
/// the pause after the shot and then ends the attack. What the attack loaded when it began rides
/// along as <c>load</c>, so later attacks loading more do not change what this one fires.
/// </summary>
internal sealed class TimedShot : Rerun
{
    private static readonly Func<TimedShot> make = static () => new TimedShot();
    private Func<Behaviour, object?, bool> fire = null!;
    private Action<Behaviour> end = null!;
    private WaitForSeconds? wait, after;
    private object? load;
    private Behaviour owner = null!;

    public static Routine Start(ref TimedShot? slot, Behaviour owner, object? load, float seconds, WaitForSeconds after,
        Func<Behaviour, object?, bool> fire, Action<Behaviour> end)
    {
        var s = Take(ref slot, make);
        s.fire = fire;
        s.end = end;
        s.owner = owner;
        s.load = load;
        s.wait = Waits.For(seconds);
        s.after = after;
        return s.Run(owner);
    }

    protected override bool Next(out object? w)
    {
        w = null;
        switch (stage++)
        {
            case 0:
                w = wait;
                return true;
            case 1:
                var l = load;
                load = null;
                if (!fire(owner, l)) return false;
                w = after;
                return true;
            default:
                end(owner);
                return false;
        }
    }
}
