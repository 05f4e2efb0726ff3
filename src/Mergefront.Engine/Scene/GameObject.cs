/*
 * Holds a scene node's components in one list, with the transform as its first entry, and answers
 * component lookups by scanning that list and walking the transform links up or down. Attaching a
 * component sets its owner links, lists it and calls its OnAttached; a behaviour is then
 * registered with the world's Lifecycle and, on an active object, activated. The object's own
 * switch and its cached state in the hierarchy are separate flags: SetActive writes the first and
 * leaves Lifecycle to work out the second and run the enable or disable calls.
 */
namespace Mergefront.Engine;

/// <summary>A node of the scene: a name, a tag, a layer, an active switch, a transform and components.</summary>
public sealed class GameObject : EngineObject
{
    private string name;
    private string tag = "Untagged";
    private int layer;
    internal bool activeSelf = true;
    /// <summary>
    /// Cached combination of this object's own switch and its parent's state, rewritten by
    /// Lifecycle. It ignores destruction, so outside callers read the ActiveInHierarchy property,
    /// which also checks that.
    /// </summary>
    internal bool activeInHierarchy;
    internal readonly List<Component> components = new(4);
    internal readonly Transform transform;
    internal readonly World world;
    internal bool keepAcrossReloads;

    public GameObject(string name = "GameObject") : this(name, World.Current, true) { }

    /// <summary>
    /// The transform is wired up by hand because AttachComponent rejects transforms. With
    /// registerRoot false the world is not told of the object, so placing it is up to the caller.
    /// </summary>
    internal GameObject(string name, World world, bool registerRoot)
    {
        this.name = name ?? "";
        this.world = world;
        transform = new Transform();
        transform.owner = this;
        transform.ownerTransform = transform;
        components.Add(transform);
        if (registerRoot) world.RegisterRoot(this);
        activeInHierarchy = true;
    }

    public override string Name { get => name; set => name = value ?? ""; }

    public string Tag { get => tag; set => tag = string.IsNullOrEmpty(value) ? "Untagged" : value; }

    /// <summary>
    /// An exact, case-sensitive match. The tag is never null or empty, so passing either gives
    /// false.
    /// </summary>
    public bool CompareTag(string t) => tag == t;

    /// <summary>Physics and drawing layer, 0..31.</summary>
    public int Layer
    {
        get => layer;
        set
        {
            // The cast turns negatives into huge numbers, so one comparison checks both ends: -1
            // becomes 4294967295 and is refused.
            if ((uint)value > 31) throw new ArgumentOutOfRangeException(nameof(value), value, "layer must lie in 0..31");
            layer = value;
        }
    }

    public Transform Transform => transform;
    public bool ActiveSelf => activeSelf;
    public bool ActiveInHierarchy => activeInHierarchy && !destroyed;
    public IReadOnlyList<Component> Components => components;

    /// <summary>Switches the object on or off; its children follow in the hierarchy.</summary>
    public void SetActive(bool value)
    {
        if (destroyed || activeSelf == value) return;
        // Must be set before the refresh, which reads it. Under an inactive parent the refresh
        // finds no change and runs no calls; the new value counts once the parent comes on.
        activeSelf = value;
        world.Lifecycle.RefreshActive(this);
    }

    /// <summary>Keeps this root object alive when the scene is reloaded.</summary>
    public void KeepAcrossReloads()
    {
        transform.SetParent(null);
        keepAcrossReloads = true;
    }

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        AttachComponent(c);
        return c;
    }

    public Component AddComponent(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} is not a component class that can be made", nameof(type));
        var c = (Component)(Activator.CreateInstance(type) ?? throw new ArgumentException($"cannot create {type}"));
        AttachComponent(c);
        return c;
    }

    /// <summary>
    /// With activate false a behaviour is registered but gets no Awake or OnEnable here; the caller
    /// has to see to its activation.
    /// </summary>
    internal void AttachComponent(Component c, bool activate = true)
    {
        if (c is Transform) throw new InvalidOperationException("a game object has exactly one transform");
        if (destroyed) throw new InvalidOperationException($"'{name}' has been destroyed: no component can be added");
        c.owner = this;
        c.ownerTransform = transform;
        // Listed before activation, so the component's own Awake can already find it through
        // GetComponent.
        components.Add(c);
        c.OnAttached();
        if (c is Behaviour b)
        {
            // Registration comes first because enabling reads the type info it fills in, and
            // ordering uses its sequence number.
            world.Lifecycle.Register(b);
            if (activate && ActiveInHierarchy) world.Lifecycle.Activate(b);
        }
    }

    public T? GetComponent<T>() where T : class
    {
        var list = components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is T t && !list[i].destroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var r = new List<T>();
        foreach (var c in components) if (c is T t && !c.destroyed) r.Add(t);
        return r.ToArray();
    }

    /// <summary>
    /// Appends to the list without clearing it, which GetComponentsInParent relies on to gather
    /// several objects into one.
    /// </summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (var c in components) if (c is T t && !c.destroyed) results.Add(t);
    }

    /// <summary>First component of type T on this object or its descendants, depth first; inactive ones only on request.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // An inactive object ends the search of its whole branch, itself included.
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in transform.children)
        {
            // A child's entire branch is searched before its next sibling, so a grandchild under
            // the first child wins over a match on the second child.
            var r = child.owner.GetComponentInChildren<T>(includeInactive);
            if (r is not null) return r;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var r = new List<T>();
        CollectInChildren(r, includeInactive);
        return r.ToArray();
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
        => CollectInChildren(results, includeInactive);

    private void CollectInChildren<T>(List<T> r, bool includeInactive) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        foreach (var c in components) if (c is T t && !c.destroyed) r.Add(t);
        foreach (var child in transform.children) child.owner.CollectInChildren(r, includeInactive);
    }

    /// <summary>First component of type T on this object or its ancestors.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = transform; t is not null; t = t.parent)
        {
            // Skips this object but keeps climbing: from a switched-off child of an active parent,
            // the parent's component is still found.
            if (!includeInactive && !t.owner.ActiveInHierarchy) continue;
            var c = t.owner.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    /// <summary>
    /// Results run from this object outwards, nearest ancestor first.
    /// </summary>
    public T[] GetComponentsInParent<T>(bool includeInactive = false) where T : class
    {
        var r = new List<T>();
        for (var t = transform; t is not null; t = t.parent)
        {
            if (!includeInactive && !t.owner.ActiveInHierarchy) continue;
            t.owner.GetComponents(r);
        }
        return r.ToArray();
    }

    /// <summary>The first active object with this name anywhere in the scene, or null.</summary>
    public static GameObject? Find(string name) => World.Current.Find(g => g.ActiveInHierarchy && g.name == name);

    /// <summary>The first active object with this tag, or null.</summary>
    public static GameObject? FindWithTag(string tag) => World.Current.Find(g => g.ActiveInHierarchy && g.tag == tag);
}
