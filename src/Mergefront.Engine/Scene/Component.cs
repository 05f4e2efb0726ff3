namespace Mergefront.Engine;

/// <summary>A part of a game object. Every component has exactly one owner for its whole life.</summary>
public abstract class Component : EngineObject
{
    [NoClone] internal GameObject owner = null!;
    // the owner's transform, kept here as well: the renderer and the battle reach a component's
    // transform thousands of times a frame, and going through the owner costs a memory load more each time
    [NoClone] internal Transform ownerTransform = null!;

    public GameObject GameObject => owner;
    public Transform Transform => ownerTransform;

    public override string Name
    {
        get => owner is null ? GetType().Name : owner.Name; // a component not (yet) on an object still prints
        set => owner.Name = value;
    }
    public string Tag { get => owner.Tag; set => owner.Tag = value; }
    public bool CompareTag(string tag) => owner.CompareTag(tag);

    public T? GetComponent<T>() where T : class => owner.GetComponent<T>();
    public bool TryGetComponent<T>(out T component) where T : class => owner.TryGetComponent(out component);
    public T[] GetComponents<T>() where T : class => owner.GetComponents<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => owner.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => owner.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => owner.GetComponentInParent<T>(includeInactive);
    public T AddComponent<T>() where T : Component, new() => owner.AddComponent<T>();

    /// <summary>Called by the engine right after the component is attached, before any lifecycle call.</summary>
    internal virtual void OnAttached() { }

    /// <summary>Called by the engine when the component is torn down (after OnDestroy for behaviours).</summary>
    internal virtual void OnDetached() { }

    /// <summary>
    /// Called by the engine on every component of a fresh clone once all of the clone's fields are
    /// copied (references into the clone already point at the clone), before anything of it comes
    /// alive. Transforms come before the other components of their object, parents before children.
    /// </summary>
    internal virtual void OnCloned() { }
}
