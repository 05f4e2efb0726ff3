namespace Mergefront.Engine;

/// <summary>
/// Runs the creation, enable, start, per-frame and teardown calls of behaviours in the order the
/// game relies on: execution order first, then the order in which behaviours came to be.
/// </summary>
public sealed class Lifecycle
{
    private readonly World world;
    private long nextSequence;
    private int deferDepth;
    private readonly List<GameObject> deferredRoots = new();
    private readonly List<Behaviour> pendingStarts = new();
    private readonly List<Behaviour> activationBuffer = new();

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
        var roots = deferredRoots.ToArray();
        deferredRoots.Clear();
        var list = new List<Behaviour>();
        foreach (var r in roots)
            if (!r.destroyed && r.ActiveInHierarchy) Collect(r, list);
        RunActivation(list);
    }

    /// <summary>A single behaviour attached to an already active object.</summary>
    internal void Activate(Behaviour b)
    {
        if (deferDepth > 0) { deferredRoots.Add(b.owner); return; }
        if (!b.awoken)
        {
            b.awoken = true;
            b.Awake();
        }
        if (b.enabled && !b.destroyed && b.owner.ActiveInHierarchy) Enable(b);
    }

    /// <summary>A whole hierarchy became active (instantiated or switched on).</summary>
    internal void ActivateHierarchy(GameObject root)
    {
        if (deferDepth > 0) { deferredRoots.Add(root); return; }
        var list = new List<Behaviour>();
        Collect(root, list);
        RunActivation(list);
    }

    private static void Collect(GameObject go, List<Behaviour> list)
    {
        if (!go.ActiveInHierarchy) return;
        foreach (var c in go.components)
            if (c is Behaviour b && !b.destroyed && (!b.awoken || (b.enabled && !b.live))) list.Add(b);
        foreach (var child in go.transform.children) Collect(child.owner, list);
    }

    private void RunActivation(List<Behaviour> list)
    {
        if (list.Count == 0) return;
        // stable: by execution order, then by hierarchy order (already the list order)
        var keyed = new (int order, int index, Behaviour b)[list.Count];
        for (int i = 0; i < list.Count; i++) keyed[i] = (list[i].typeInfo.Order, i, list[i]);
        Array.Sort(keyed, static (x, y) => x.order != y.order ? x.order.CompareTo(y.order) : x.index.CompareTo(y.index));
        foreach (var (_, _, b) in keyed)
        {
            if (b.destroyed || !b.owner.ActiveInHierarchy) continue;
            if (!b.awoken)
            {
                b.awoken = true;
                b.Awake();
            }
            if (b.enabled && !b.live && !b.destroyed && b.owner.ActiveInHierarchy) Enable(b);
        }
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
        b.OnEnable();
    }

    private void Disable(Behaviour b)
    {
        b.live = false;
        Updates.Remove(b);
        FixedUpdates.Remove(b);
        LateUpdates.Remove(b);
        b.OnDisable();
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
        foreach (var c in go.components)
            if (c is Behaviour b)
            {
                world.Routines.StopAll(b);
                if (b.live) Disable(b);
            }
        foreach (var child in go.transform.children.ToArray()) DeactivateHierarchy(child.owner);
    }

    /// <summary>Start calls due before this frame's first fixed step and Update.</summary>
    internal void RunPendingStarts()
    {
        while (pendingStarts.Count > 0)
        {
            var batch = pendingStarts.ToArray();
            pendingStarts.Clear();
            Array.Sort(batch, static (x, y) => x.typeInfo.Order != y.typeInfo.Order ? x.typeInfo.Order.CompareTo(y.typeInfo.Order) : x.sequence.CompareTo(y.sequence));
            foreach (var b in batch)
            {
                b.pendingStart = false;
                if (b.started || b.destroyed) continue;
                if (!b.live) continue; // started the next time it is enabled
                b.started = true;
                b.Start();
            }
        }
    }

    internal void DestroyBehaviour(Behaviour b)
    {
        world.Routines.StopAll(b);
        if (b.live) Disable(b);
        if (b.awoken) b.OnDestroy();
    }
}

/// <summary>
/// A list of behaviours for one per-frame call, kept in execution order. Removal leaves a hole that
/// is closed after the pass, so behaviours may switch each other off during the pass; behaviours
/// added during a pass wait for the next one.
/// </summary>
internal sealed class CallList(int kind)
{
    private Behaviour?[] items = new Behaviour?[64];
    private int count;
    private int holes;
    private bool unsorted;
    private bool iterating;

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
        if (count == items.Length) Array.Resize(ref items, items.Length * 2);
        if (count > 0 && items[count - 1] is { } last && last.typeInfo.Order > b.typeInfo.Order) unsorted = true;
        items[count] = b;
        slot = count++;
    }

    public void Remove(Behaviour b)
    {
        ref int slot = ref Slot(b);
        if (slot < 0) return;
        items[slot] = null;
        holes++;
        slot = -1;
    }

    public void Run()
    {
        if (!iterating && (holes > 0 || unsorted)) Compact();
        iterating = true;
        int n = count;
        var arr = items;
        try
        {
            for (int i = 0; i < n; i++)
            {
                var b = arr[i];
                if (b is null || !b.started) continue;
                switch (kind)
                {
                    case 0: b.Update(); break;
                    case 1: b.FixedUpdate(); break;
                    default: b.LateUpdate(); break;
                }
            }
        }
        finally
        {
            iterating = false;
        }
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
    }
}
