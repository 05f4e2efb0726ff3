using Mergefront.Engine.Physics;
using Mergefront.Engine.Routines;

namespace Mergefront.Engine;

/// <summary>
/// A component with an <see cref="Enabled"/> switch and the lifecycle: Awake once when its
/// object is first active, OnEnable/OnDisable on every change of being live, Start once before
/// its first Update, then Update / FixedUpdate / LateUpdate each frame while live, OnDestroy.
/// </summary>
public abstract class Behaviour : Component
{
    internal bool enabled = true;
    [NoClone] internal bool awoken;
    [NoClone] internal bool started;
    [NoClone] internal bool live; // OnEnable has run and OnDisable has not
    [NoClone] internal bool pendingStart;
    [NoClone] internal BehaviourTypeInfo typeInfo = null!;
    [NoClone] internal int slotUpdate = -1, slotFixed = -1, slotLate = -1;
    [NoClone] internal long sequence;
    [NoClone] internal int collectMark;
    [NoClone] internal List<Routine>? routines;

    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            if (owner is null || destroyed) return;
            var world = owner.world;
            if (value) world.Lifecycle.TryEnable(this);
            else world.Lifecycle.TryDisable(this);
        }
    }

    /// <summary>Enabled and its object active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => live;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }

    protected internal virtual void OnTriggerEnter(Collider other) { }
    protected internal virtual void OnTriggerStay(Collider other) { }
    protected internal virtual void OnTriggerExit(Collider other) { }

    protected internal virtual void OnPointerDown(PointerEvent e) { }
    protected internal virtual void OnDrag(PointerEvent e) { }
    protected internal virtual void OnPointerUp(PointerEvent e) { }

    /// <summary>
    /// Starts a routine on this behaviour; it runs to its first wait at once. It stops when it ends,
    /// through its handle, when this behaviour's object is switched off, or when it is destroyed
    /// (switching only <see cref="Enabled"/> off does not stop it). On an inactive object it is not
    /// started: the handle comes back already finished.
    /// </summary>
    public Routine StartCoroutine(System.Collections.IEnumerator routine)
        => (owner?.world ?? throw new InvalidOperationException("the behaviour is not on a game object")).Routines.Start(this, routine);

    /// <summary>
    /// Starts a routine like <see cref="StartCoroutine(System.Collections.IEnumerator)"/>, for a body
    /// started again and again: the run goes on the handle in <paramref name="handle"/> when that one
    /// is free (its last run has ended and no routine waits on it), otherwise on a new handle that is
    /// written back there. Whoever passes the handle owns it: a stop through it stops its latest run.
    /// </summary>
    public Routine StartCoroutine(System.Collections.IEnumerator routine, ref Routine? handle)
        => handle = (owner?.world ?? throw new InvalidOperationException("the behaviour is not on a game object")).Routines.Start(this, routine, handle);

    public void StopCoroutine(Routine? routine) => routine?.Stop();

    public void StopAllCoroutines()
    {
        if (owner is not null) owner.world.Routines.StopAll(this);
    }
}
