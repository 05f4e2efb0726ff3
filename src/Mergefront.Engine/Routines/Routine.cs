using System.Collections;

namespace Mergefront.Engine.Routines;

/// <summary>Something a routine can wait on with <c>yield return</c>.</summary>
public abstract class YieldInstruction { }

/// <summary>Waits a number of seconds of game time (stretched by the time scale). Reusable: keeps no state.</summary>
public sealed class WaitForSeconds(float seconds) : YieldInstruction
{
    public float Seconds { get; } = seconds;
}

/// <summary>Waits a number of seconds of real time, whatever the time scale.</summary>
public sealed class WaitForSecondsRealtime(float seconds) : YieldInstruction
{
    public float Seconds { get; } = seconds;
}

/// <summary>Resumes after the frame has been drawn.</summary>
public sealed class WaitForEndOfFrame : YieldInstruction
{
    public static readonly WaitForEndOfFrame Instance = new();
}

/// <summary>Resumes after the next fixed step.</summary>
public sealed class WaitForFixedUpdate : YieldInstruction
{
    public static readonly WaitForFixedUpdate Instance = new();
}

/// <summary>Resumes on the first frame the condition holds.</summary>
public sealed class WaitUntil(Func<bool> condition) : YieldInstruction
{
    public Func<bool> Condition { get; } = condition;
}

/// <summary>Resumes on the first frame the condition no longer holds.</summary>
public sealed class WaitWhile(Func<bool> condition) : YieldInstruction
{
    public Func<bool> Condition { get; } = condition;
}

internal enum WaitKind { None, NextFrame, GameTime, RealTime, EndOfFrame, FixedStep, Until, While, Other }

/// <summary>A running routine; stop it through this handle, or wait on it from another routine.</summary>
public sealed class Routine : YieldInstruction
{
    internal Behaviour owner;
    // the body running now, and (only once a routine waits on a nested one) those it came from:
    // most routines never nest, so they carry no stack of their own
    private IEnumerator? top;
    private Stack<IEnumerator>? below;
    internal WaitKind wait;
    internal double wakeAt;
    internal Func<bool>? condition;
    internal Routine? other;
    internal bool running;
    internal bool inScheduler;
    internal int waitedOn; // routines now waiting for this one to end
    internal int fixedStamp;
    internal int setFrame;

    internal Routine(Behaviour owner, IEnumerator body)
    {
        this.owner = owner;
        top = body;
        running = true;
    }

    /// <summary>A handle made ahead of its first run: free, with nothing to run yet.</summary>
    internal Routine(Behaviour owner) { this.owner = owner; }

    /// <summary>Whether this handle can carry a new run: it has ended, the scheduler has let go of it and nothing waits on it.</summary>
    internal bool Free => !running && !inScheduler && waitedOn == 0;

    /// <summary>Starts a new run on this (free) handle.</summary>
    internal void Restart(Behaviour newOwner, IEnumerator body)
    {
        owner = newOwner;
        ClearBodies();
        top = body;
        wait = WaitKind.None;
        wakeAt = 0;
        condition = null;
        other = null;
        fixedStamp = setFrame = 0;
        running = true;
    }

    /// <summary>Stops waiting on another routine, if it was.</summary>
    internal void LetGoOfOther()
    {
        if (other is not null) other.waitedOn--;
        other = null;
    }

    internal IEnumerator? Top => top;

    internal void Push(IEnumerator body)
    {
        if (top is not null) (below ??= new Stack<IEnumerator>(2)).Push(top);
        top = body;
    }

    internal void Pop() => top = below is { Count: > 0 } ? below.Pop() : null;

    internal void ClearBodies()
    {
        top = null;
        below?.Clear();
    }

    /// <summary>True until the routine ends or is stopped.</summary>
    public bool IsRunning => running;

    /// <summary>Stops the routine; safe from inside itself.</summary>
    public void Stop()
    {
        if (!running) return;
        running = false;
        ClearBodies();
        LetGoOfOther();
        owner.routines?.Remove(this);
    }
}

/// <summary>Advances routines once per frame, and at the end of the frame and after fixed steps for those that wait there.</summary>
public sealed class RoutineScheduler
{
    private readonly World world;
    private readonly List<Routine> active = new();
    private readonly List<Routine> added = new();
    private int fixedSteps;

    internal RoutineScheduler(World world) { this.world = world; }

    public int Count => active.Count + added.Count;

    internal Routine Start(Behaviour owner, IEnumerator body, Routine? reuse = null)
    {
        ArgumentNullException.ThrowIfNull(body);
        Routine r;
        if (reuse is { Free: true })
        {
            r = reuse;
            r.Restart(owner, body);
        }
        else r = new Routine(owner, body);
        if (owner.destroyed || !owner.owner.ActiveInHierarchy)
        {
            Services.Log.Warn($"routine not started: '{owner.Name}' is inactive");
            r.running = false;
            return r;
        }
        (owner.routines ??= new List<Routine>(2)).Add(r);
        Advance(r);
        if (r.running) { r.inScheduler = true; added.Add(r); }
        return r;
    }

    internal void StopAll(Behaviour owner)
    {
        var list = owner.routines;
        if (list is null || list.Count == 0) return;
        // each stop takes its routine out of the list: last first, so nothing is skipped or copied
        for (int i = list.Count - 1; i >= 0; i--)
            if (i < list.Count) list[i].Stop();
        list.Clear();
    }

    /// <summary>Runs the routine until it yields something it has to wait for, or ends.</summary>
    private void Advance(Routine r)
    {
        while (r.running)
        {
            var top = r.Top;
            if (top is null) { Finish(r); return; }
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                Services.Log.Error($"routine on '{r.owner.Name}' failed: {e}");
                Finish(r);
                return;
            }
            if (!r.running) return; // stopped from inside
            if (!moved)
            {
                r.Pop();
                continue;
            }
            if (SetWait(r, top.Current)) return;
        }
    }

    private void Finish(Routine r)
    {
        r.running = false;
        r.ClearBodies();
        r.LetGoOfOther();
        r.owner.routines?.Remove(r);
    }

    /// <summary>Returns true when the routine now waits; false to keep running at once (a nested routine was pushed).</summary>
    private bool SetWait(Routine r, object? current)
    {
        var clock = world.Clock;
        r.condition = null;
        r.LetGoOfOther();
        r.setFrame = clock.FrameCount;
        switch (current)
        {
            case null: r.wait = WaitKind.NextFrame; return true;
            case WaitForSeconds w: r.wait = WaitKind.GameTime; r.wakeAt = clock.time + Span(w.Seconds); return true;
            case WaitForSecondsRealtime w: r.wait = WaitKind.RealTime; r.wakeAt = clock.unscaledTime + Span(w.Seconds); return true;
            case WaitForEndOfFrame: r.wait = WaitKind.EndOfFrame; return true;
            case WaitForFixedUpdate: r.wait = WaitKind.FixedStep; r.fixedStamp = fixedSteps; return true;
            case WaitUntil u:
                if (Eval(r, u.Condition)) return false;
                r.wait = WaitKind.Until; r.condition = u.Condition; return true;
            case WaitWhile w:
                if (!Eval(r, w.Condition)) return false;
                r.wait = WaitKind.While; r.condition = w.Condition; return true;
            case Routine other:
                if (!other.running) return false;
                r.wait = WaitKind.Other; r.other = other; other.waitedOn++; return true;
            case IEnumerator nested:
                r.Push(nested);
                return false;
            default:
                r.wait = WaitKind.NextFrame; return true;
        }
    }

    // a NaN wait would never end: it waits for the next frame like a zero one
    private static double Span(float seconds) => float.IsNaN(seconds) ? 0 : seconds;

    private static bool Eval(Routine r, Func<bool> f)
    {
        try { return f(); }
        catch (Exception e)
        {
            Services.Log.Error($"routine condition on '{r.owner.Name}' failed: {e.Message}");
            r.Stop();
            return true;
        }
    }

    private bool Due(Routine r)
    {
        var clock = world.Clock;
        switch (r.wait)
        {
            case WaitKind.NextFrame: return true;
            case WaitKind.GameTime: return clock.time >= r.wakeAt - 1e-9;
            case WaitKind.RealTime: return clock.unscaledTime >= r.wakeAt - 1e-9;
            case WaitKind.Until: return Eval(r, r.condition!);
            case WaitKind.While: return !Eval(r, r.condition!);
            case WaitKind.Other: return !r.other!.running;
            default: return false;
        }
    }

    /// <summary>The per-frame pass, after Update.</summary>
    internal void RunFrame()
    {
        int frame = world.Clock.FrameCount;
        Merge();
        for (int i = 0; i < active.Count; i++)
        {
            var r = active[i];
            if (r.running && r.wait is not (WaitKind.EndOfFrame or WaitKind.FixedStep) && r.setFrame < frame && Due(r)) Advance(r);
        }
        Prune();
    }

    internal void RunEndOfFrame()
    {
        Merge();
        for (int i = 0; i < active.Count; i++)
        {
            var r = active[i];
            if (r.running && r.wait == WaitKind.EndOfFrame) Advance(r);
        }
        Prune();
    }

    internal void RunAfterFixedStep()
    {
        fixedSteps++;
        Merge();
        for (int i = 0; i < active.Count; i++)
        {
            var r = active[i];
            if (r.running && r.wait == WaitKind.FixedStep && r.fixedStamp < fixedSteps) Advance(r);
        }
    }

    private void Merge()
    {
        if (added.Count == 0) return;
        active.AddRange(added);
        added.Clear();
    }

    private void Prune()
    {
        int w = 0;
        for (int i = 0; i < active.Count; i++)
        {
            var r = active[i];
            if (r.running) active[w++] = r;
            else r.inScheduler = false;
        }
        active.RemoveRange(w, active.Count - w);
    }

    internal void Clear()
    {
        foreach (var r in active) Drop(r);
        foreach (var r in added) Drop(r);
        active.Clear();
        added.Clear();
    }

    private static void Drop(Routine r)
    {
        r.running = false;
        r.inScheduler = false;
        r.LetGoOfOther();
    }
}
