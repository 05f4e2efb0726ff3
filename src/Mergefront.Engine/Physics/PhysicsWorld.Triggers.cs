using System.Numerics;
using System.Runtime.InteropServices;
using Jitter2.Collision;
using Jitter2.LinearMath;

namespace Mergefront.Engine.Physics;

public sealed partial class PhysicsWorld
{
    private enum TouchKind : byte { Enter, Stay, Exit }

    private struct TouchEvent
    {
        public TouchKind Kind;
        public Collider A, B;
        public GameObject? BodyA, BodyB; // the rigid bodies' objects when they differ from the colliders'
    }

    private TouchEvent[] events = new TouchEvent[64];
    private int eventCount;
    private readonly List<Collider> found = new(16);
    private TouchEvent[] pendingExits = new TouchEvent[16];
    private int pendingExitCount;

    /// <summary>
    /// Finds what every trigger touches now and reports the changes: enter on the first step two
    /// colliders touch, stay on every later step they still do, exit on the step they no longer
    /// do (also when one was switched off or destroyed). A pair counts when at least one of the
    /// two has a rigid body, they are on different bodies and the layer matrix lets them meet.
    /// Each report goes to the behaviours of both objects (and of their rigid bodies' objects).
    /// </summary>
    private void UpdateTriggers()
    {
        for (int i = 0; i < pendingExitCount; i++) Push(pendingExits[i]);
        Array.Clear(pendingExits, 0, pendingExitCount);
        pendingExitCount = 0;

        // when nothing moved, changed shape, body, layer or trigger flag since the last look, every
        // trigger still touches just what it touched: those touches stay, without asking the tree
        bool look = touchesStale;
        touchesStale = false;
        censusTaken = false;
        var cs = colliders;
        for (int i = 0; i < cs.Count; i++)
        {
            var c = cs[i];
            if (c.IsTrigger && c.InWorld)
            {
                if (look) FindTouches(c);
                else if (c.touching is { Count: > 0 } still)
                    for (int k = 0; k < still.Count; k++) Push(TouchKind.Stay, c, still[k]);
            }
            else if (c.touching is { Count: > 0 } list)
            {
                // no longer a trigger (or out of the world): its pairs end
                for (int k = 0; k < list.Count; k++)
                {
                    Push(TouchKind.Exit, c, list[k]);
                    list[k].touchedBy--;
                }
                GiveBackTouchList(c);
            }
        }
        if (censusTaken) Array.Clear(byLayer, 0, layerStart[LayerCount]);
        Dispatch();
    }

    private void FindTouches(Collider t)
    {
        found.Clear();
        var shape = t.shape!;
        var body = shape.RigidBody!;
        // only the layers this trigger's layer meets are gathered: a crowd on a layer it ignores
        // costs no touch test
        int mask = (int)collisionMasks[t.owner.Layer];
        int n = FewOn(mask) ? GatherFromCensus(shape.WorldBoundingBox, mask) : Gather(shape.WorldBoundingBox, mask, triggers: true);
        bool tHasBody = t.attached is not null;
        for (int i = 0; i < n; i++)
        {
            var os = candidates[i];
            var o = os.Collider;
            if (ReferenceEquals(o, t)) continue;
            var ob = os.RigidBody;
            if (ob is null || ReferenceEquals(ob, body)) continue;           // parts of one body never touch
            if (o.IsTrigger && o.sequence < t.sequence) continue;           // the other trigger reports this pair
            if (!tHasBody && o.attached is null) continue;                  // two static colliders: nothing moves
            ref readonly var bd = ref body.Data;
            ref readonly var od = ref ob.Data;
            if (!ShapeOverlap.TryTest(shape, bd.Orientation, bd.Position, os, od.Orientation, od.Position, out bool touching))
                touching = NarrowPhase.Overlap(in shape, in os, in bd.Orientation, in od.Orientation, in bd.Position, in od.Position);
            if (!touching) continue;
            found.Add(o);
        }
        Array.Clear(candidates, 0, n);
        // in the order the colliders came into the world, not the order the broad phase happens to hold them
        Sort(CollectionsMarshal.AsSpan(found), bySequence);

        var prev = t.touching;
        if (prev is null)
        {
            if (found.Count == 0) return; // touched nothing and still touches nothing
            prev = t.touching = TakeTouchList();
        }
        for (int i = 0; i < found.Count; i++)
        {
            var o = found[i];
            if (prev.Contains(o)) Push(TouchKind.Stay, t, o);
            else
            {
                Push(TouchKind.Enter, t, o);
                o.touchedBy++;
            }
        }
        for (int i = 0; i < prev.Count; i++)
        {
            var o = prev[i];
            if (found.Contains(o)) continue;
            Push(TouchKind.Exit, t, o);
            o.touchedBy--;
        }
        prev.Clear();
        prev.AddRange(found);
        found.Clear();
        if (prev.Count == 0) GiveBackTouchList(t);
    }

    // A trigger's list of what it touches is lent to it while it touches anything: a volley of
    // shots that meet nothing on their way out then makes no list each, and the lists of shots
    // that hit stay in the world for the next volley (and the next battle) to take.
    private readonly Stack<List<Collider>> spareTouchLists = new();

    private List<Collider> TakeTouchList() => spareTouchLists.TryPop(out var list) ? list : new List<Collider>(4);

    private void GiveBackTouchList(Collider c)
    {
        var list = c.touching!;
        list.Clear();
        c.touching = null;
        spareTouchLists.Push(list);
    }

    // ---- the colliders of each layer, for triggers that meet few of them ----------------------
    //
    // A shot in the middle of the crowd that fired it meets only the few colliders on the layers
    // it can strike, yet asking the tree walks the boxes of every fighter and shot around it, only
    // for the layer test to turn each away: with a couple of hundred pellets out that was most of
    // the trigger pass. Once in a pass that looks, the colliders in the world are filed by layer;
    // a trigger whose layers hold only a few of them tests those boxes one by one.

    private const int FewToTest = 32;
    private readonly int[] layerStart = new int[LayerCount + 1];
    private ColliderShape[] byLayer = new ColliderShape[64];
    private bool censusTaken;

    private bool FewOn(int mask)
    {
        if (!censusTaken) TakeCensus();
        int n = 0;
        for (uint m = (uint)mask; m != 0; m &= m - 1)
        {
            int layer = BitOperations.TrailingZeroCount(m);
            n += layerStart[layer + 1] - layerStart[layer];
        }
        return n <= FewToTest;
    }

    /// <summary>Files the shapes of the colliders in the world by layer, each layer in the order of the collider list.</summary>
    private void TakeCensus()
    {
        censusTaken = true;
        Array.Clear(layerStart);
        var cs = colliders;
        for (int i = 0; i < cs.Count; i++)
            if (cs[i].InWorld) layerStart[cs[i].owner.Layer + 1]++;
        for (int layer = 0; layer < LayerCount; layer++) layerStart[layer + 1] += layerStart[layer];
        int total = layerStart[LayerCount];
        if (byLayer.Length < total) byLayer = new ColliderShape[Math.Max(total, cs.Capacity)]; // grows as seldom as the collider list
        Span<int> next = stackalloc int[LayerCount];
        layerStart.AsSpan(0, LayerCount).CopyTo(next);
        for (int i = 0; i < cs.Count; i++)
        {
            var c = cs[i];
            if (c.InWorld) byLayer[next[c.owner.Layer]++] = c.shape!;
        }
    }

    /// <summary>What <see cref="Gather"/> would find for a trigger's box, from the census instead of the tree.</summary>
    private int GatherFromCensus(in JBoundingBox box, int mask)
    {
        candidateCount = 0;
        gatherMask = mask;
        gatherTriggers = true;
        for (uint m = (uint)mask; m != 0; m &= m - 1)
        {
            int layer = BitOperations.TrailingZeroCount(m);
            for (int k = layerStart[layer]; k < layerStart[layer + 1]; k++)
            {
                var s = byLayer[k];
                if (!JBoundingBox.Disjoint(s.WorldBoundingBox, box)) AddCandidate(s);
            }
        }
        return candidateCount;
    }

    /// <summary>A collider leaves the world: its pairs end, reported at the next step.</summary>
    private void EndTouches(Collider c)
    {
        bool silent = unloading && !Survives(c);
        if (c.touching is { } list)
        {
            for (int k = 0; k < list.Count; k++)
            {
                var o = list[k];
                o.touchedBy--;
                if (!silent && !(unloading && !Survives(o))) QueueExit(c, o);
            }
            GiveBackTouchList(c);
        }
        if (c.touchedBy <= 0) return;
        var cs = colliders;
        for (int i = 0; i < cs.Count && c.touchedBy > 0; i++)
        {
            var owner = cs[i];
            if (owner.touching is not { Count: > 0 } ol) continue;
            int at = ol.IndexOf(c);
            if (at < 0) continue;
            ol.RemoveAt(at);
            if (ol.Count == 0) GiveBackTouchList(owner); // a list is held only while it holds something
            c.touchedBy--;
            if (!silent && !(unloading && !Survives(owner))) QueueExit(owner, c);
        }
        c.touchedBy = 0;
    }

    /// <summary>Whether the collider's object is kept across a scene reload.</summary>
    private static bool Survives(Collider c) => c.Transform.Root.owner.keepAcrossReloads;

    private void QueueExit(Collider a, Collider b)
    {
        if (pendingExitCount == pendingExits.Length) Array.Resize(ref pendingExits, pendingExits.Length * 2);
        pendingExits[pendingExitCount++] = Make(TouchKind.Exit, a, b);
    }

    private static TouchEvent Make(TouchKind kind, Collider a, Collider b)
    {
        var ba = a.attached?.owner;
        var bb = b.attached?.owner;
        return new TouchEvent
        {
            Kind = kind,
            A = a,
            B = b,
            BodyA = ReferenceEquals(ba, a.owner) ? null : ba,
            BodyB = ReferenceEquals(bb, b.owner) ? null : bb,
        };
    }

    private void Push(TouchKind kind, Collider a, Collider b) => Push(Make(kind, a, b));

    private void Push(in TouchEvent e)
    {
        if (eventCount == events.Length) Array.Resize(ref events, events.Length * 2);
        events[eventCount++] = e;
    }

    private void Dispatch()
    {
        int i = 0;
        try
        {
            for (; i < eventCount; i++)
            {
                ref readonly var e = ref events[i];
                Send(e.A.owner, e.Kind, e.B);
                if (e.BodyA is not null) Send(e.BodyA, e.Kind, e.B);
                Send(e.B.owner, e.Kind, e.A);
                if (e.BodyB is not null) Send(e.BodyB, e.Kind, e.A);
            }
        }
        finally
        {
            ClearEvents();
        }
    }

    private void ClearEvents()
    {
        Array.Clear(events, 0, eventCount);
        eventCount = 0;
        if (unloading)
        {
            Array.Clear(pendingExits, 0, pendingExitCount);
            pendingExitCount = 0;
        }
    }

    /// <summary>Calls the trigger callback on every behaviour of an active object that has woken.</summary>
    private static void Send(GameObject go, TouchKind kind, Collider other)
    {
        if (go.destroyed || !go.activeInHierarchy) return;
        var comps = go.components;
        for (int k = 1; k < comps.Count; k++)
        {
            if (comps[k] is not Behaviour b || b.destroyed || !b.awoken) continue;
            // a behaviour that does not listen for this kind of touch is passed over (its callback does nothing)
            switch (kind)
            {
                case TouchKind.Enter: if (!b.typeInfo.HasTriggerEnter) continue; b.OnTriggerEnter(other); break;
                case TouchKind.Stay: if (!b.typeInfo.HasTriggerStay) continue; b.OnTriggerStay(other); break;
                default: if (!b.typeInfo.HasTriggerExit) continue; b.OnTriggerExit(other); break;
            }
            if (go.destroyed || !go.activeInHierarchy) return;
        }
    }
}
