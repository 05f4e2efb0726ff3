using Mergefront.Engine.Routines;
using Mergefront.Engine.Storage;
using Mergefront.Engine.Tweens;

namespace Mergefront.Engine;

/// <summary>
/// A subsystem that takes part in the frame (physics, navigation, animation, particles, UI events).
/// Every call has an empty default; a system implements the phases it needs.
/// </summary>
public interface IWorldSystem
{
    /// <summary>Lower runs first within a phase.</summary>
    int Order => 0;
    /// <summary>Right after input was read, before the fixed steps.</summary>
    void OnInput() { }
    /// <summary>After the behaviours' FixedUpdate of one fixed step.</summary>
    void FixedStep(float dt) { }
    /// <summary>After the behaviours' Update.</summary>
    void Update(float dt) { }
    /// <summary>After routines and tweens: animation and effects advance.</summary>
    void Animate(float dt) { }
    /// <summary>The scene is about to be torn down for a reload.</summary>
    void OnSceneUnloading() { }
}

/// <summary>
/// The one running scene with everything that serves it: objects, lifecycle, clock, routines,
/// tweens, input, store and the subsystems. The game reaches it through <see cref="Current"/>.
/// </summary>
public sealed class World
{
    private static World? current;

    /// <summary>The world the game runs in; the last one made (or made current).</summary>
    public static World Current => current ?? throw new InvalidOperationException("no world is running");

    public static bool HasCurrent => current is not null;

    internal readonly List<GameObject> roots = new();
    private readonly List<(EngineObject obj, double at)> timedDestroys = new();
    private List<EngineObject> pendingDestroys = new();
    private List<EngineObject> destroyBatch = new();
    private readonly List<IWorldSystem> systems = new();
    private readonly Dictionary<Type, IWorldSystem> systemsByType = new();
    private Action<World>? sceneBuilder;
    private int pendingScene = -1;

    public FrameClock Clock { get; } = new();
    public Lifecycle Lifecycle { get; }
    public RoutineScheduler Routines { get; }
    public TweenRunner Tweens { get; } = new();
    internal Cloner Cloner { get; }
    public InputState Input { get; } = new();
    public IBackend Backend { get; private set; }
    public ISettingsStore Store { get; set; }
    public int SceneIndex { get; private set; }
    public bool QuitRequested { get; private set; }

    /// <summary>Raised after the scene builder has run for a (re)load; carries the scene index.</summary>
    public event Action<int>? SceneLoaded;

    /// <summary>An object was moved to another parent (or became a root); the systems that bind things along the hierarchy hear of it.</summary>
    internal event Action<Transform>? Reparented;

    internal void OnReparented(Transform t) => Reparented?.Invoke(t);

    public World(IBackend? backend = null, ISettingsStore? store = null)
    {
        Backend = backend ?? new NullBackend();
        Store = store ?? new MemorySettingsStore();
        Lifecycle = new Lifecycle(this);
        Routines = new RoutineScheduler(this);
        Cloner = new Cloner(this);
        current = this;
    }

    public void MakeCurrent() => current = this;

    /// <summary>
    /// Moves the world onto <paramref name="backend"/> from the next frame on. A program builds the
    /// world against a stand-in of the window's size while the window opens, then hands it the
    /// window: nothing before the first frame asks the backend more than its size.
    /// </summary>
    public void AttachBackend(IBackend backend)
    {
        ArgumentNullException.ThrowIfNull(backend);
        Backend = backend;
    }

    public IReadOnlyList<GameObject> RootObjects => roots;

    // ---- systems -------------------------------------------------------------------------------

    /// <summary>The world's instance of a subsystem, made on first use.</summary>
    public T GetSystem<T>() where T : class, IWorldSystem
    {
        if (systemsByType.TryGetValue(typeof(T), out var s)) return (T)s;
        var made = (T)(Activator.CreateInstance(typeof(T), this) ?? throw new InvalidOperationException());
        AddSystem(made);
        return made;
    }

    public T? FindSystem<T>() where T : class, IWorldSystem
        => systemsByType.TryGetValue(typeof(T), out var s) ? (T)s : null;

    public void AddSystem(IWorldSystem system)
    {
        systemsByType[system.GetType()] = system;
        systems.Add(system);
        systems.Sort(static (a, b) => a.Order.CompareTo(b.Order));
        systemsChanged = true;
    }

    private IWorldSystem[] systemArray = [];
    private bool systemsChanged;

    /// <summary>
    /// The systems of this frame, in order. A system added during a frame takes part from the next
    /// one, so a phase never skips or repeats a system because the list changed under it.
    /// </summary>
    internal IWorldSystem[] FrameSystems()
    {
        if (systemsChanged)
        {
            systemArray = systems.ToArray();
            systemsChanged = false;
        }
        return systemArray;
    }

    // ---- objects -------------------------------------------------------------------------------

    internal void RegisterRoot(GameObject go) => roots.Add(go);
    internal void UnregisterRoot(GameObject go) => roots.Remove(go);
    internal int RootIndex(GameObject go) => roots.IndexOf(go);

    internal void SetRootIndex(GameObject go, int index)
    {
        roots.Remove(go);
        roots.Insert(Math.Clamp(index, 0, roots.Count), go);
    }

    internal GameObject? Find(Func<GameObject, bool> match)
    {
        foreach (var r in roots)
        {
            var f = FindIn(r, match);
            if (f is not null) return f;
        }
        return null;
    }

    private static GameObject? FindIn(GameObject go, Func<GameObject, bool> match)
    {
        if (go.destroyed) return null;
        if (match(go)) return go;
        foreach (var c in go.transform.children)
        {
            var f = FindIn(c.owner, match);
            if (f is not null) return f;
        }
        return null;
    }

    /// <summary>Every live component of type T in the scene, inactive ones on request.</summary>
    public List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var r = new List<T>();
        foreach (var root in roots.ToArray()) root.GetComponentsInChildren(r, includeInactive);
        return r;
    }

    // ---- destroying ----------------------------------------------------------------------------

    internal void Destroy(EngineObject obj, float delay)
    {
        if (obj is Transform) throw new InvalidOperationException("destroy the game object, not its transform");
        if (delay > 0f) { timedDestroys.Add((obj, Clock.time + delay)); return; }
        if (obj.destroyQueued) return;
        obj.destroyQueued = true;
        pendingDestroys.Add(obj);
    }

    /// <summary>Destroys at once, without waiting for the end of the frame.</summary>
    public void DestroyImmediate(EngineObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        if (obj is Transform) throw new InvalidOperationException("destroy the game object, not its transform");
        if (obj.destroyed) return;
        var owner = EngineObject.WorldOf(obj);
        if (!ReferenceEquals(owner, this)) { owner.DestroyImmediate(obj); return; } // it lives in another world
        if (obj is GameObject go) TearDown(go);
        else if (obj is Component c) TearDownComponent(c);
    }

    private void TearDown(GameObject go)
    {
        if (go.destroyed) return;
        go.tearingDown = true;
        // children first, so a parent outlives the parts that may still reach it in OnDestroy;
        // each child takes itself out of the list, last first
        var children = go.transform.children;
        while (children.Count > 0)
        {
            var last = children[^1];
            if (!last.owner.destroyed) TearDown(last.owner);
            if (children.Count > 0 && ReferenceEquals(children[^1], last)) children.RemoveAt(children.Count - 1); // never loop on a stray entry
        }
        var comps = go.components; // by index: an OnDestroy may add a component
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Behaviour b && !b.destroyed) Lifecycle.DestroyBehaviour(b);
        go.activeInHierarchy = false;
        for (int i = 0; i < comps.Count; i++) comps[i].destroyed = true;
        for (int i = 0; i < comps.Count; i++) comps[i].OnDetached();
        var p = go.transform.parent;
        if (p is null) RemoveLast(roots, go);
        else RemoveLast(p.children, go.transform);
        go.transform.parent = null;
        go.destroyed = true;
    }

    // objects are mostly destroyed young, so search from the end
    private static void RemoveLast<T>(List<T> list, T item) where T : class
    {
        for (int i = list.Count - 1; i >= 0; i--)
            if (ReferenceEquals(list[i], item)) { list.RemoveAt(i); return; }
    }

    private void TearDownComponent(Component c)
    {
        if (c.destroyed) return;
        c.tearingDown = true;
        if (c is Behaviour b) Lifecycle.DestroyBehaviour(b);
        c.destroyed = true;
        c.owner.components.Remove(c);
        c.OnDetached();
    }

    private void RunTimedDestroys()
    {
        if (timedDestroys.Count == 0) return;
        for (int i = timedDestroys.Count - 1; i >= 0; i--)
        {
            var (obj, at) = timedDestroys[i];
            if (Clock.time >= at - 1e-9)
            {
                timedDestroys.RemoveAt(i);
                if (!obj.destroyed && !obj.destroyQueued) { obj.destroyQueued = true; pendingDestroys.Add(obj); }
            }
        }
    }

    internal void FlushDestroys()
    {
        RunTimedDestroys();
        // destroying may queue more (OnDestroy that destroys something else): those go into the
        // other list and come in the next round
        while (pendingDestroys.Count > 0)
        {
            var batch = pendingDestroys;
            pendingDestroys = destroyBatch;
            destroyBatch = batch;
            try
            {
                for (int i = 0; i < batch.Count; i++) DestroyImmediate(batch[i]);
            }
            finally { batch.Clear(); }
        }
    }

    // ---- scenes ---------------------------------------------------------------------------------

    /// <summary>Sets what builds scene 0; <see cref="LoadScene"/> runs it again on every reload.</summary>
    public void SetSceneBuilder(Action<World> builder) => sceneBuilder = builder;

    /// <summary>True once the scene has been built (by <see cref="BuildScene"/> or a reload).</summary>
    public bool SceneBuilt { get; private set; }

    /// <summary>Builds the scene now (the first load), inside one activation batch.</summary>
    public void BuildScene()
    {
        SceneBuilt = true;
        using (Lifecycle.DeferActivation()) sceneBuilder?.Invoke(this);
        SceneLoaded?.Invoke(SceneIndex);
    }

    /// <summary>Asks for the scene to be reloaded at the end of this frame.</summary>
    public void LoadScene(int index)
    {
        if (index < 0) throw new ArgumentOutOfRangeException(nameof(index), index, "scene indices start at 0");
        pendingScene = index;
    }

    internal void RunPendingSceneLoad()
    {
        if (pendingScene < 0) return;
        int index = pendingScene;
        pendingScene = -1;
        foreach (var s in systems) s.OnSceneUnloading();
        // an OnDestroy may make new objects: they belong to the old scene too (a few passes at most)
        for (int pass = 0; pass < 8; pass++)
        {
            bool any = false;
            foreach (var r in roots.ToArray())
                if (!r.keepAcrossReloads && !r.destroyed) { TearDown(r); any = true; }
            if (!any) break;
        }
        timedDestroys.RemoveAll(static t => t.obj.destroyed);
        Tweens.Prune();
        SceneIndex = index;
        BuildScene();
    }

    public void Quit() => QuitRequested = true;
}
