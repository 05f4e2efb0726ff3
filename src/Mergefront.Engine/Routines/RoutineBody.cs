using System.Collections;

namespace Mergefront.Engine.Routines;

/// <summary>Waits of a fixed length, one per length: a wait keeps no state, so one serves every routine.</summary>
public static class Waits
{
    // lengths worked out at run time could fill it without end; past this they are made afresh
    private const int MaxKept = 256;
    // keyed by the length's bits: a table keyed by float has no code compiled ahead of time, so its
    // first use (a battle's first timed shot) would wait for the JIT
    private static readonly Dictionary<int, WaitForSeconds> kept = new();

    public static WaitForSeconds For(float seconds)
    {
        int key = BitConverter.SingleToInt32Bits(seconds);
        if (kept.TryGetValue(key, out var w)) return w;
        w = new WaitForSeconds(seconds);
        if (kept.Count < MaxKept) kept[key] = w;
        return w;
    }
}

/// <summary>
/// A routine body its owner starts again and again instead of making a new iterator (and the
/// closure it captures) every time. A body may only be started again once the routine it last ran
/// has ended (finished, stopped, or cut off by its object being switched off): <see cref="Busy"/>
/// says whether it still runs. An owner whose bodies are all busy makes one more, chained to the
/// others in its slot (<see cref="Take"/>), so that runs which overlap now and then stop making
/// bodies once the owner holds as many as ever ran at once.
/// </summary>
public abstract class RoutineBody : IEnumerator
{
    private Routine? handle;
    // the next body of the same slot
    private RoutineBody? spare;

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
    protected static T Take<T>(ref T? slot, Func<T> make) where T : RoutineBody
    {
        for (RoutineBody? r = slot; r is not null; r = r.spare)
            if (!r.Busy) return (T)r;
        var made = make();
        made.spare = slot;
        slot = made;
        return made;
    }

    /// <summary>
    /// Makes beforehand what the first runs of <paramref name="bodies"/> bodies of
    /// <paramref name="slot"/> at once on <paramref name="owner"/> would make: the bodies, their
    /// handles and the owner's list of routines, so that the runs, when they come, allocate
    /// nothing (a fighter readied before its battle).
    /// </summary>
    protected static void Prepare<T>(ref T? slot, Func<T> make, Behaviour owner, int bodies = 1) where T : RoutineBody
    {
        int have = 0;
        for (RoutineBody? r = slot; r is not null; r = r.spare) have++;
        for (; have < bodies; have++)
        {
            var made = make();
            made.spare = slot;
            slot = made;
        }
        for (RoutineBody? r = slot; r is not null; r = r.spare) r.handle ??= new Routine(owner);
        owner.routines ??= new List<Routine>(Math.Max(2, bodies));
    }

    /// <summary>Starts the body from its beginning as a routine of <paramref name="owner"/>.</summary>
    protected Routine Run(Behaviour owner)
    {
        stage = 0;
        Current = null;
        return owner.StartCoroutine(this, ref handle);
    }
}

/// <summary>Waits a while, then calls back once with its owner (a static callback: nothing is captured).</summary>
public sealed class DelayedCall : RoutineBody
{
    private static readonly Func<DelayedCall> make = static () => new DelayedCall();
    private WaitForSeconds? wait;
    private Behaviour owner = null!;
    private Action<Behaviour> then = null!;

    /// <summary>Starts a call of <paramref name="slot"/> on <paramref name="owner"/>, a new body when all of them still run.</summary>
    public static Routine Start(ref DelayedCall? slot, Behaviour owner, float seconds, Action<Behaviour> then)
    {
        var p = Take(ref slot, make);
        p.then = then;
        p.wait = Waits.For(seconds);
        p.owner = owner;
        return p.Run(owner);
    }

    /// <summary>Makes the body, its handle and the owner's list of routines ahead of a first call.</summary>
    public static void Prepare(ref DelayedCall? slot, Behaviour owner) => Prepare(ref slot, make, owner);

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
