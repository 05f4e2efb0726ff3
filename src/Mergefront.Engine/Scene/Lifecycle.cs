namespace Mergefront.Engine;

/// <summary>
/// Runs the creation, enable, start, per-frame and teardown calls of behaviours in the order the
/// game relies on: execution order first, then the order in which behaviours came to be.
/// A call that throws is written to <see cref="Services.Log"/> as an error and the engine goes on
/// with the next behaviour (the failing one keeps its state: an Awake that threw still counts as done).
/// </summary>
public sealed class Lifecycle
{
    private readonly World world;
    private long nextSequence;
    private int deferDepth;
    private readonly List<GameObject> deferredRoots = new();
    private List<Behaviour> pendingStarts = new();

    internal readonly CallList Updates = new(0), FixedUpdates = new(1), LateUpdates = new(2);

    internal Lifecycle(World world) { this.world = world; }

    /// <summary>Number of behaviours that get an Update call each frame.</summary>
    public int UpdateCount => Updates.Count;

    internal void Register(Behaviour b)
    {
        b.typeInfo = BehaviourTypeInfo.Of(b.GetType());
        b.sequence = nextSequence++;
    }

    /// <summary>
    /// Holds back Awake/OnEnable of everything that comes alive until the returned scope ends,
    /// then runs them all in execution order. The scene builder runs inside one.
    /// </summary>
    public IDisposable DeferActivation()
    {
        deferDepth++;
        return new DeferScope(this);
    }

    private sealed class DeferScope(Lifecycle owner) : IDisposable
    {
        private bool done;
        public void Dispose()
        {
            if (done) return;
            done = true;
            owner.EndDefer();
        }
    }

    private void EndDefer()
    {
        if (--deferDepth > 0) return;
        if (deferredRoots.Count == 0) return;
        var roots = deferredRoots.ToArray();
        deferredRoots.Clear();
        var list = RentList();
        int mark = ++collectMark; // the same object may have been queued more than once
        foreach (var r in roots)
            if (!r.destroyed && r.ActiveInHierarchy) Collect(r, list, mark);
        RunActivation(list);
        ReturnList(list);
    }

    /// <summary>A single behaviour attached to an already active object.</summary>
    internal void Activate(Behaviour b)
    {
        if (deferDepth > 0) { QueueDeferred(b.owner); return; }
        if (!b.awoken)
        {
            b.awoken = true;
            CallAwake(b);
        }
        if (b.enabled && !b.live && !b.destroyed && b.owner.ActiveInHierarchy) Enable(b);
    }

    /// <summary>A whole hierarchy became active (instantiated or switched on).</summary>
    internal void ActivateHierarchy(GameObject root)
    {
        if (deferDepth > 0) { QueueDeferred(root); return; }
        var list = RentList();
        Collect(root, list, ++collectMark);
        RunActivation(list);
        ReturnList(list);
    }

    private void QueueDeferred(GameObject go)
    {
        if (deferredRoots.Count > 0 && ReferenceEquals(deferredRoots[^1], go)) return;
        deferredRoots.Add(go);
    }

    private static void Collect(GameObject go, List<Behaviour> list, int mark)
    {
        if (!go.ActiveInHierarchy) return;
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Behaviour b && !b.destroyed && b.collectMark != mark && (!b.awoken || (b.enabled && !b.live)))
            {
                b.collectMark = mark;
                list.Add(b);
            }
        var children = go.transform.children;
        for (int i = 0; i < children.Count; i++) Collect(children[i].owner, list, mark);
    }

    // activation can nest (an Awake that instantiates), so each pass rents its own list
    private readonly Stack<List<Behaviour>> listPool = new();
    private int collectMark;

    private List<Behaviour> RentList() => listPool.Count > 0 ? listPool.Pop() : new List<Behaviour>(16);

    private void ReturnList(List<Behaviour> list)
    {
        list.Clear();
        if (listPool.Count < 8) listPool.Push(list);
    }

    private void RunActivation(List<Behaviour> list)
    {
        if (list.Count == 0) return;
        // stable: by execution order, then by hierarchy order (already the list order)
        bool sorted = true;
        for (int i = 1; i < list.Count && sorted; i++) sorted = list[i - 1].typeInfo.Order <= list[i].typeInfo.Order;
        if (!sorted && list.Count <= 64)
        {
            // stable insertion sort, no allocation
            for (int i = 1; i < list.Count; i++)
            {
                var b = list[i];
                int order = b.typeInfo.Order, j = i - 1;
                while (j >= 0 && list[j].typeInfo.Order > order) { list[j + 1] = list[j]; j--; }
                list[j + 1] = b;
            }
        }
        else if (!sorted)
        {
            var keyed = new (int order, int index, Behaviour b)[list.Count];
            for (int i = 0; i < list.Count; i++) keyed[i] = (list[i].typeInfo.Order, i, list[i]);
            Array.Sort(keyed, static (x, y) => x.order != y.order ? x.order.CompareTo(y.order) : x.index.CompareTo(y.index));
            for (int i = 0; i < keyed.Length; i++) list[i] = keyed[i].b;
        }
        for (int i = 0; i < list.Count; i++)
        {
            var b = list[i];
            if (b.destroyed || !b.owner.ActiveInHierarchy) continue;
            if (!b.awoken)
            {
                b.awoken = true;
                CallAwake(b);
            }
            if (b.enabled && !b.live && !b.destroyed && b.owner.ActiveInHierarchy) Enable(b);
        }
    }

    // ---- guarded calls into game code: one failing behaviour is logged and the engine goes on ----

    internal static void Fail(Behaviour b, string call, Exception e)
        => Services.Log.Error($"{call} of {b.GetType().Name} on '{b.owner?.Name}' failed: {e}");

    private static void CallAwake(Behaviour b)
    {
        try { b.Awake(); }
        catch (Exception e) { Fail(b, "Awake", e); }
    }

    internal void TryEnable(Behaviour b)
    {
        if (b.live || b.destroyed || !b.owner.ActiveInHierarchy) return;
        if (!b.awoken) { Activate(b); return; }
        Enable(b);
    }

    internal void TryDisable(Behaviour b)
    {
        if (!b.live) return;
        Disable(b);
    }

    private void Enable(Behaviour b)
    {
        b.live = true;
        var info = b.typeInfo;
        if (info.HasUpdate) Updates.Add(b);
        if (info.HasFixedUpdate) FixedUpdates.Add(b);
        if (info.HasLateUpdate) LateUpdates.Add(b);
        if (!b.started && !b.pendingStart)
        {
            b.pendingStart = true;
            pendingStarts.Add(b);
        }
        try { b.OnEnable(); }
        catch (Exception e) { Fail(b, "OnEnable", e); }
    }

    private void Disable(Behaviour b)
    {
        b.live = false;
        Updates.Remove(b);
        FixedUpdates.Remove(b);
        LateUpdates.Remove(b);
        try { b.OnDisable(); }
        catch (Exception e) { Fail(b, "OnDisable", e); }
    }

    /// <summary>Re-evaluates active-in-hierarchy below <paramref name="go"/> and runs the enable or disable calls.</summary>
    internal void RefreshActive(GameObject go)
    {
        bool parentActive = go.transform.parent is null || go.transform.parent.owner.activeInHierarchy;
        bool now = parentActive && go.activeSelf;
        if (now == go.activeInHierarchy) return;
        if (now)
        {
            SetActiveFlags(go, true);
            ActivateHierarchy(go);
        }
        else
        {
            DeactivateHierarchy(go);
        }
    }

    private static void SetActiveFlags(GameObject go, bool parentActive)
    {
        go.activeInHierarchy = parentActive && go.activeSelf;
        foreach (var c in go.transform.children) SetActiveFlags(c.owner, go.activeInHierarchy);
    }

    private void DeactivateHierarchy(GameObject go)
    {
        if (!go.activeInHierarchy) return;
        // children first lose their liveness in hierarchy order, like a switch-off walks the tree
        go.activeInHierarchy = false;
        var comps = go.components; // by index: an OnDisable may add a component
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Behaviour b)
            {
                world.Routines.StopAll(b);
                if (b.live) Disable(b);
            }
        var children = go.transform.children;
        if (children.Count == 0) return;
        // a copy, as an OnDisable may re-parent; copies are kept for the next switch-off
        var copy = transformCopies.Count > 0 ? transformCopies.Pop() : new List<Transform>(children.Count);
        copy.AddRange(children);
        try
        {
            for (int i = 0; i < copy.Count; i++) DeactivateHierarchy(copy[i].owner);
        }
        finally
        {
            copy.Clear();
            if (transformCopies.Count < 8) transformCopies.Push(copy);
        }
    }

    private readonly Stack<List<Transform>> transformCopies = new();

    /// <summary>Start calls due before this frame's first fixed step and Update.</summary>
    internal void RunPendingStarts()
    {
        while (pendingStarts.Count > 0)
        {
            // swap in the spare list: a Start that enables more behaviours queues them for the next round
            var batch = pendingStarts;
            pendingStarts = startBatch;
            startBatch = batch;
            batch.Sort(byOrderThenSequence);
            for (int i = 0; i < batch.Count; i++)
            {
                var b = batch[i];
                b.pendingStart = false;
                if (b.started || b.destroyed) continue;
                if (!b.live) continue; // started the next time it is enabled
                b.started = true;
                try { b.Start(); }
                catch (Exception e) { Fail(b, "Start", e); }
            }
            batch.Clear();
        }
    }

    private List<Behaviour> startBatch = new();

    internal static readonly Comparison<Behaviour> byOrderThenSequence = static (x, y) =>
        x.typeInfo.Order != y.typeInfo.Order ? x.typeInfo.Order.CompareTo(y.typeInfo.Order) : x.sequence.CompareTo(y.sequence);

    internal void DestroyBehaviour(Behaviour b)
    {
        world.Routines.StopAll(b);
        if (b.live) Disable(b);
        if (b.pendingStart)
        {
            // made and destroyed between two frames: do not hold on to it until the next one
            int i = pendingStarts.LastIndexOf(b);
            if (i >= 0) { pendingStarts.RemoveAt(i); b.pendingStart = false; }
        }
        if (b.awoken)
        {
            try { b.OnDestroy(); }
            catch (Exception e) { Fail(b, "OnDestroy", e); }
        }
    }
}

/// <summary>
/// A list of behaviours for one per-frame call, kept in execution order, then in the order the
/// behaviours came to be. Removal leaves a hole that is closed before the next pass, so behaviours
/// may switch each other off during a pass; behaviours added during a pass wait for the next one.
/// A pass allocates nothing.
/// </summary>
internal sealed class CallList(int kind)
{
    private Behaviour?[] items = new Behaviour?[64];
    private int count;
    private int holes;
    private bool unsorted;
    private bool iterating;
    private Behaviour?[]? passItems; // the array the running pass walks
    // sort key of the last behaviour appended: a new one that sorts before it needs a re-sort
    private int lastOrder = int.MinValue;
    private long lastSequence = long.MinValue;

    public int Count => count - holes;

    private ref int Slot(Behaviour b)
    {
        if (kind == 0) return ref b.slotUpdate;
        if (kind == 1) return ref b.slotFixed;
        return ref b.slotLate;
    }

    public void Add(Behaviour b)
    {
        ref int slot = ref Slot(b);
        if (slot >= 0) return;
        if (count == items.Length)
        {
            // behaviours made and destroyed with no frame between leave holes: reuse them before growing
            if (!iterating && holes > count / 4) Compact();
            if (count == items.Length) Array.Resize(ref items, items.Length * 2);
        }
        int order = b.typeInfo.Order;
        if (order < lastOrder || (order == lastOrder && b.sequence < lastSequence)) unsorted = true;
        else { lastOrder = order; lastSequence = b.sequence; }
        items[count] = b;
        slot = count++;
    }

    public void Remove(Behaviour b)
    {
        ref int slot = ref Slot(b);
        if (slot < 0) return;
        items[slot] = null;
        // an Add during the pass may have grown the array: the pass still walks the old one
        if (passItems is { } old && !ReferenceEquals(old, items) && slot < old.Length) old[slot] = null;
        holes++;
        slot = -1;
    }

    public void Run()
    {
        if (!iterating && (holes > 0 || unsorted)) Compact();
        iterating = true;
        var arr = passItems = items;
        int n = count, i = 0;
        try
        {
            // the protected region is out here, not around each call nor in the loop's own method,
            // which keeps the loop's locals in registers; a behaviour that throws is logged and the
            // pass goes on after it
            while (i < n)
            {
                try
                {
                    i = Pass(arr, i, n);
                }
                catch (Exception e)
                {
                    i = cursor;
                    string call = kind == 0 ? "Update" : kind == 1 ? "FixedUpdate" : "LateUpdate";
                    if (arr[i] is { } failed) Lifecycle.Fail(failed, call, e);
                    else Services.Log.Error($"{call} of a behaviour that switched itself off failed: {e}");
                    i++;
                }
            }
        }
        finally
        {
            iterating = false;
            passItems = null;
        }
    }

    private int cursor; // index of the behaviour being called, for the log line when it throws

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private int Pass(Behaviour?[] arr, int i, int n)
    {
        switch (kind)
        {
            case 0:
                for (; i < n; i++) { var b = arr[i]; if (b is not null && b.started) { cursor = i; b.Update(); } }
                break;
            case 1:
                for (; i < n; i++) { var b = arr[i]; if (b is not null && b.started) { cursor = i; b.FixedUpdate(); } }
                break;
            default:
                for (; i < n; i++) { var b = arr[i]; if (b is not null && b.started) { cursor = i; b.LateUpdate(); } }
                break;
        }
        return n;
    }

    private static readonly Comparison<Behaviour?> byOrder = static (x, y) =>
        x!.typeInfo.Order != y!.typeInfo.Order ? x.typeInfo.Order.CompareTo(y.typeInfo.Order) : x.sequence.CompareTo(y.sequence);

    private void Compact()
    {
        int w = 0;
        for (int r = 0; r < count; r++)
            if (items[r] is { } b) items[w++] = b;
        Array.Clear(items, w, count - w);
        count = w;
        holes = 0;
        if (unsorted)
        {
            new Span<Behaviour?>(items, 0, count).Sort(byOrder);
            unsorted = false;
        }
        for (int i = 0; i < count; i++) Slot(items[i]!) = i;
        if (count > 0) { lastOrder = items[count - 1]!.typeInfo.Order; lastSequence = items[count - 1]!.sequence; }
        else { lastOrder = int.MinValue; lastSequence = long.MinValue; }
    }
}
