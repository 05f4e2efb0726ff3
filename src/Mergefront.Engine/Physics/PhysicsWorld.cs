using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;
using JWorld = Jitter2.World;

namespace Mergefront.Engine.Physics;

/// <summary>
/// The world's physics: a single-threaded Jitter world behind our rigid bodies and colliders.
/// Every fixed step (after the behaviours' FixedUpdate) it takes the poses game code gave the
/// transforms, steps the simulation once, writes moved bodies back to their transforms and then
/// reports trigger touches. Get it with <c>World.Current.GetSystem&lt;PhysicsWorld&gt;()</c>, or use
/// the <see cref="Physics"/> facade. Queries see poses as of the last step unless
/// <see cref="AutoSyncTransforms"/> is on or <see cref="SyncTransforms"/> was called.
/// </summary>
public sealed partial class PhysicsWorld : IWorldSystem
{
    public const int LayerCount = 32;

    /// <summary>Smallest half extent or radius a shape is given, so nothing has zero volume.</summary>
    internal const float MinExtent = 1e-4f;

    private readonly World world;
    internal readonly JWorld jitter;
    internal readonly List<Rigidbody> bodies = new();
    internal readonly List<Collider> colliders = new();
    private readonly List<Collider> pending = new();
    private readonly List<Collider> recheck = new();   // registered colliders whose body may have changed
    private bool resolveDue;
    private readonly uint[] collisionMasks = new uint[LayerCount];
    private bool matrixChanged;
    private Vector3 gravity = new(0f, -9.81f, 0f);
    // whether anything that decides which colliders touch (a pose, a shape, a binding, a layer, a
    // trigger flag, the matrix) may have changed since the triggers last looked
    private bool touchesStale = true;
    private float lastStepDt = -1f;

    public PhysicsWorld(World world)
    {
        this.world = world;
        jitter = NewJitterWorld();
        jitter.Gravity = gravity;
        jitter.DynamicTree.Filter = MayTouch;
        PairTable.StartSmall(jitter);
        Array.Fill(collisionMasks, uint.MaxValue);
        world.SceneLoaded += OnSceneLoaded;
        world.Reparented += OnReparented;
    }

    /// <summary>
    /// Steps a small world of its own once, so that what a battle's first falling bodies need of the
    /// physics (contacts found, solved and put to sleep) is compiled before any world needs it: in a
    /// fresh process the first step in which loose weapons and broken-off parts hit the ground took
    /// 20 ms more than the same step later on. Nothing of it is kept.
    /// </summary>
    public static void WarmUp()
    {
        var w = NewJitterWorld();
        JBody Body(MotionType type, Vector3 at, Vector3 half)
        {
            var shape = new ColliderShape(null!);
            shape.Set(ShapeKind.Box, Vector3.Zero, Quaternion.Identity, half, 0f, 0f);
            var b = w.CreateRigidBody();
            b.AddShape(shape);
            b.MotionType = type;
            b.Position = at;
            return b;
        }
        Body(MotionType.Static, new Vector3(0f, -0.5f, 0f), new Vector3(4f, 0.5f, 4f));
        for (int i = 0; i < 4; i++) Body(MotionType.Dynamic, new Vector3(0.3f * i, 0.4f + 0.45f * i, 0.1f * i), new Vector3(0.2f));
        for (int i = 0; i < 40; i++) w.Step(0.02f, multiThread: false);
        w.Dispose();
    }

    private static JWorld NewJitterWorld() => new()
    {
        BroadPhaseFilter = null,    // the tree's own filter keeps every pair out that could not touch
        NarrowPhaseFilter = null,   // only convex shapes here: no triangle edges to mend
        SubstepCount = 1,
        // with the regular solver the same steps could end differently from one run of the
        // program to the next; this one solves its contacts in a sorted order, so it does not
        SolveMode = SolveMode.Deterministic,
    };

    /// <summary>After the other systems' fixed steps, so whatever they moved is simulated this step.</summary>
    public int Order => 100;

    // ---- settings -------------------------------------------------------------------------------

    public Vector3 Gravity
    {
        get => gravity;
        set
        {
            if (!PhysicsMath.IsFinite(value)) throw new ArgumentException("gravity must be finite", nameof(value));
            gravity = value;
            jitter.Gravity = value;
            WakeAll();
        }
    }

    /// <summary>Solver passes per substep (default 6).</summary>
    public int SolverIterations
    {
        get => jitter.SolverIterations.solver;
        set
        {
            if (value < 1) throw new ArgumentOutOfRangeException(nameof(value), value, "at least one solver iteration");
            jitter.SolverIterations = (value, jitter.SolverIterations.relaxation);
        }
    }

    /// <summary>Substeps per fixed step (default 1).</summary>
    public int Substeps
    {
        get => jitter.SubstepCount;
        set
        {
            if (value < 1) throw new ArgumentOutOfRangeException(nameof(value), value, "at least one substep");
            jitter.SubstepCount = value;
        }
    }

    /// <summary>Bodies that stop moving go to sleep until something touches or moves them.</summary>
    public bool AllowSleeping { get => jitter.AllowDeactivation; set => jitter.AllowDeactivation = value; }

    /// <summary>
    /// Makes room beforehand for <paramref name="pairs"/> broad-phase pairs (boxes that overlap), so
    /// that a crowd coming together (a battle about to start) does not grow the table that holds
    /// them in the middle of a step: its first growth makes 128 KB at once. Each of them may come
    /// to touch, so the table of touching pairs gets as much room. The tables only grow.
    /// </summary>
    public void ReservePairs(int pairs)
    {
        PairTable.Reserve(jitter, pairs);
        ArbiterTable.Reserve(jitter, pairs);
    }

    /// <summary>Whether queries count triggers when they pass <see cref="QueryTriggerInteraction.UseGlobal"/>.</summary>
    public bool QueriesHitTriggers { get; set; } = true;

    /// <summary>
    /// Whether every query first takes the transforms' current poses. Off (the default), queries
    /// see colliders and bodies where the last fixed step (or <see cref="SyncTransforms"/>) left
    /// them; colliders that were added, switched on or off, or destroyed count at once either way.
    /// Taking every pose costs a pass over all bodies and colliders per query.
    /// </summary>
    public bool AutoSyncTransforms { get; set; }

    // ---- the layer collision matrix ---------------------------------------------------------

    public void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true)
    {
        CheckLayer(layerA, nameof(layerA));
        CheckLayer(layerB, nameof(layerB));
        bool was = GetIgnoreLayerCollision(layerA, layerB);
        if (ignore)
        {
            collisionMasks[layerA] &= ~(1u << layerB);
            collisionMasks[layerB] &= ~(1u << layerA);
        }
        else
        {
            collisionMasks[layerA] |= 1u << layerB;
            collisionMasks[layerB] |= 1u << layerA;
        }
        if (was != ignore) matrixChanged = true;
    }

    public bool GetIgnoreLayerCollision(int layerA, int layerB)
    {
        CheckLayer(layerA, nameof(layerA));
        CheckLayer(layerB, nameof(layerB));
        return (collisionMasks[layerA] & (1u << layerB)) == 0;
    }

    /// <summary>The layers that collide with <paramref name="layer"/>, as a mask.</summary>
    public int GetLayerCollisionMask(int layer)
    {
        CheckLayer(layer, nameof(layer));
        return (int)collisionMasks[layer];
    }

    internal bool LayersCollide(int a, int b) => (collisionMasks[a] & (1u << b)) != 0;

    internal static void CheckLayer(int layer, string name)
    {
        if ((uint)layer >= LayerCount) throw new ArgumentOutOfRangeException(name, layer, "layer must lie in 0..31");
    }

    // ---- registration ---------------------------------------------------------------------------

    internal void Register(Collider c)
    {
        if (c.index >= 0) return;
        c.index = colliders.Count;
        colliders.Add(c);
        c.pendingBind = true;
        pending.Add(c);
    }

    internal void Unregister(Collider c)
    {
        if (c.index < 0) return;
        touchesStale = true;
        EndTouches(c); // while it still knows its rigid body, whose object hears the exits too
        Unbind(c);
        if (c.pendingBind)
        {
            pending.Remove(c);
            c.pendingBind = false;
        }
        int i = c.index, last = colliders.Count - 1;
        if (i != last)
        {
            colliders[i] = colliders[last];
            colliders[i].index = i;
        }
        colliders.RemoveAt(last);
        c.index = -1;
    }

    /// <summary>Takes a registered collider's shape out of the world, or lets it back in at the next step.</summary>
    internal void SetSittingOut(Collider c, bool sitOut)
    {
        touchesStale = true;
        if (sitOut)
        {
            EndTouches(c);
            Unbind(c);
        }
        else if (!c.pendingBind)
        {
            c.pendingBind = true;
            pending.Add(c);
        }
    }

    internal void AddBody(Rigidbody rb)
    {
        if (rb.index >= 0) return;
        var t = rb.Transform;
        var b = NewBody();
        b.Tag = rb;
        b.Data.Orientation = t.Rotation;
        b.Position = t.Position;
        rb.body = b;
        rb.ConfigureNewBody(b);
        rb.syncedVersion = Stamp(t);
        rb.index = bodies.Count;
        bodies.Add(rb);
        // colliders at or below this object now belong to it
        QueueRecheck(t);
        resolveDue = true;
    }

    internal void RemoveBody(Rigidbody rb, bool keepBody = false)
    {
        if (rb.index < 0) return;
        // its colliders fall back to a body further up, or become static
        for (int k = rb.colliders.Count - 1; k >= 0; k--)
        {
            var c = rb.colliders[k];
            Unbind(c);
            if (!c.pendingBind) { c.pendingBind = true; pending.Add(c); }
        }
        rb.colliders.Clear();
        if (rb.body is { IsValid: true } b)
        {
            if (keepBody) Retire(b);
            else jitter.Remove(b);
        }
        rb.body = null;
        rb.hasMovePosition = rb.hasMoveRotation = false;
        rb.pendingForce = rb.pendingTorque = Vector3.Zero;
        int i = rb.index, last = bodies.Count - 1;
        if (i != last)
        {
            bodies[i] = bodies[last];
            bodies[i].index = i;
        }
        bodies.RemoveAt(last);
        rb.index = -1;
    }

    // ---- bodies kept for the next rigid body -----------------------------------------------------

    // a Jitter body costs a handful of objects to make; pooled objects switch their rigid bodies
    // on and off again and again, so a body that leaves waits here for the next one. A crowd of
    // pooled objects going back together retires hundreds of bodies within a few steps and takes
    // them again a little later: a small stack would throw most away and make them anew.
    private readonly Stack<JBody> parked = new(MaxParked);
    private const int MaxParked = 512;
    private static readonly TimeSpan ParkedSleepTime = TimeSpan.FromDays(1000); // never falls asleep while it waits
    private static readonly TimeSpan NewBodySleepTime = TimeSpan.FromSeconds(1); // what a new body comes with

    /// <summary>A body as new from the Jitter world (awake, dynamic, unit mass, at rest), a parked one if there is one.</summary>
    private JBody NewBody()
    {
        while (parked.Count > 0)
        {
            var b = parked.Pop();
            if (!b.IsValid) continue;
            if (!b.IsActive) { jitter.Remove(b); continue; }
            b.DeactivationTime = NewBodySleepTime;
            b.MotionType = MotionType.Dynamic;
            b.AffectedByGravity = true;
            b.AllowedMotion = MotionAxes.All;
            b.SetMassInertia(); // without shapes: the unit mass and inertia of a new body
            return b;
        }
        return jitter.CreateRigidBody();
    }

    /// <summary>
    /// Takes a rigid body's Jitter body out of play. An awake one without shapes, contacts or
    /// constraints is parked for the next rigid body instead: kinematic, at rest and kept awake,
    /// it touches nothing (it has no shapes) and costs the solver next to nothing.
    /// </summary>
    private void Retire(JBody b)
    {
        if (parked.Count >= MaxParked || b.MotionType == MotionType.Static || !b.IsActive
            || b.Shapes.Count > 0 || b.Contacts.Count > 0 || b.Constraints.Count > 0)
        {
            jitter.Remove(b);
            return;
        }
        Park(b);
    }

    private void Park(JBody b)
    {
        b.Tag = null;
        b.MotionType = MotionType.Kinematic;
        b.Velocity = JVector.Zero;
        b.AngularVelocity = JVector.Zero;
        b.DeactivationTime = ParkedSleepTime;
        parked.Push(b);
    }

    /// <summary>
    /// Makes Jitter bodies beforehand, parked as a retired one is, until <paramref name="count"/>
    /// wait (at most as many as are ever kept): rigid bodies switched on together later (a stock
    /// of shots fired in one volley) then take one each instead of making it in the middle of the
    /// fight.
    /// </summary>
    public void ReserveBodies(int count)
    {
        count = Math.Min(count, MaxParked);
        while (parked.Count < count) Park(jitter.CreateRigidBody());
    }

    /// <summary>
    /// Makes room in every body's record of what it touches: <paramref name="contacts"/> contacts
    /// for each rigid body in play and each parked one, <paramref name="staticContacts"/> for each
    /// static collider (the ground holds a contact for everything that comes to lie on it). A
    /// battle's first falls and first shots to land then make nothing in their step, nor does a
    /// ground filling up with the fallen.
    /// </summary>
    public void ReserveContacts(int contacts, int staticContacts)
    {
        if (!ContactRoom.Available) return;
        foreach (var rb in bodies) if (rb.body is { } b) ContactRoom.Reserve(b, contacts);
        foreach (var b in parked) ContactRoom.Reserve(b, contacts);
        foreach (var c in colliders) if (c.ownBody is { } own) ContactRoom.Reserve(own, staticContacts);
    }

    /// <summary>
    /// Makes the shapes of the colliders on and below a switched-off object now, as its first time
    /// in the world would: a volley's stocked shots then bring their own when switched on together.
    /// </summary>
    public void PrepareShapes(GameObject switchedOff)
    {
        switchedOff.GetComponentsInChildren(preparing, includeInactive: true);
        foreach (var c in preparing) c.shape ??= new ColliderShape(c);
        preparing.Clear();
    }

    private readonly List<Collider> preparing = new();

    // ---- binding colliders to bodies ----------------------------------------------------------

    /// <summary>
    /// Puts newly enabled colliders into the world. At the start of every step and after a body
    /// came, it also mends every collider whose body may have changed (below a body that came,
    /// or moved to another parent), all in the order of the collider list; only those can be
    /// bound wrongly, so nothing else needs looking at.
    /// </summary>
    internal void SyncBindings()
    {
        if (resolveDue) { ResolveQueued(); return; }
        if (pending.Count == 0) return;
        for (int i = 0; i < pending.Count; i++)
        {
            var c = pending[i];
            c.pendingBind = false;
            if (c.index >= 0) Bind(c, FindBody(c));
        }
        pending.Clear();
    }

    private readonly List<Collider> resolving = new();
    private static readonly Comparison<Collider> byIndex = static (x, y) => x.index.CompareTo(y.index);

    private void ResolveQueued()
    {
        resolveDue = false;
        var list = resolving;
        for (int i = 0; i < pending.Count; i++)
        {
            var c = pending[i];
            c.pendingBind = false;
            if (c.index >= 0 && !c.resolveQueued) { c.resolveQueued = true; list.Add(c); }
        }
        pending.Clear();
        for (int i = 0; i < recheck.Count; i++)
        {
            var c = recheck[i];
            c.recheckQueued = false;
            if (c.index >= 0 && !c.resolveQueued) { c.resolveQueued = true; list.Add(c); }
        }
        recheck.Clear();
        if (list.Count > 1) list.Sort(byIndex);
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            c.resolveQueued = false;
            var target = FindBody(c);
            bool bound = target is null ? c.ownBody is not null : ReferenceEquals(c.attached, target) && c.shape?.RigidBody is not null;
            if (!bound) Bind(c, target);
        }
        list.Clear();
    }

    /// <summary>An object moved to another parent: its colliders (and those below it) may now belong to another body.</summary>
    private void OnReparented(Transform t)
    {
        if (colliders.Count > 0) QueueRecheck(t);
    }

    private void QueueRecheck(Transform t)
    {
        var comps = t.owner.components;
        for (int k = 1; k < comps.Count; k++)
            if (comps[k] is Collider c && c.index >= 0 && !c.recheckQueued)
            {
                c.recheckQueued = true;
                recheck.Add(c);
            }
        var children = t.children;
        for (int i = 0; i < children.Count; i++) QueueRecheck(children[i]);
    }

    /// <summary>The nearest live rigid body on the collider's object or above it.</summary>
    private static Rigidbody? FindBody(Collider c)
    {
        for (var t = c.Transform; t is not null; t = t.parent)
        {
            var comps = t.owner.components;
            for (int k = 1; k < comps.Count; k++)
                if (comps[k] is Rigidbody rb && rb.index >= 0 && !rb.destroyed) return rb;
        }
        return null;
    }

    private void Bind(Collider c, Rigidbody? target)
    {
        touchesStale = true;
        Unbind(c);
        if (c.sitsOut) return;
        var shape = c.shape ??= new ColliderShape(c);
        var t = c.Transform;
        if (target is null)
        {
            var b = jitter.CreateRigidBody();
            b.MotionType = MotionType.Static;
            b.Tag = c;
            b.Data.Orientation = t.Rotation;
            b.Position = t.Position;
            SetGeometry(c, t.Position, t.Rotation);
            b.AddShape(shape, MassInertiaUpdateMode.Preserve);
            c.ownBody = b;
        }
        else
        {
            var bt = target.Transform;
            SetGeometry(c, bt.Position, bt.Rotation);
            var body = target.body!;
            // a moving body's shape goes into the tree with room to move, as a reseated one does: an
            // army whose colliders come on as the fight starts would leave boxes that fit exactly on
            // its first steps and go through the tree again, every fighter in the same step
            if (body.MotionType != MotionType.Static) PutWithRoom(shape, body);
            else body.AddShape(shape, MassInertiaUpdateMode.Preserve);
            target.colliders.Add(c);
            target.massDirty = true;
            c.attached = target;
            body.SetActivationState(true);
        }
        c.syncedVersion = Stamp(t);
        c.lastLayer = c.owner.Layer;
        c.lastTrigger = c.IsTrigger;
    }

    private void Unbind(Collider c)
    {
        touchesStale = true;
        if (c.ownBody is { } own)
        {
            if (own.IsValid) jitter.Remove(own);
            c.ownBody = null;
        }
        else if (c.attached is { } rb)
        {
            var shape = c.shape!;
            if (rb.body is { IsValid: true } b && ReferenceEquals(shape.RigidBody, b))
            {
                b.RemoveShape(shape, MassInertiaUpdateMode.Preserve);
                b.SetActivationState(true);
            }
            rb.colliders.Remove(c);
            rb.massDirty = true;
            c.attached = null;
        }
    }

    /// <summary>Works out the collider's shape in the frame of its body (placed at <paramref name="bodyPos"/>, <paramref name="bodyRot"/>).</summary>
    private static bool SetGeometry(Collider c, Vector3 bodyPos, Quaternion bodyRot)
    {
        var t = c.Transform;
        c.GetShapeData(out var center, out var dims);
        c.lastCenter = center;
        c.lastDims = dims;
        var scale = Vector3.Abs(t.LossyScale);
        var inv = Quaternion.Conjugate(bodyRot);
        var offset = Vector3.Transform(t.TransformPoint(center) - bodyPos, inv);
        var turn = Quaternion.Normalize(inv * t.Rotation);
        Vector3 half = default;
        float radius = 0f, halfLength = 0f;
        switch (c.Kind)
        {
            case ShapeKind.Box:
                half = Vector3.Max(Vector3.Abs(dims) * scale * 0.5f, new Vector3(MinExtent));
                break;
            case ShapeKind.Sphere:
                radius = MathF.Max(MathF.Abs(dims.X) * PhysicsMath.MaxComponent(scale), MinExtent);
                break;
            default:
                radius = MathF.Max(MathF.Abs(dims.X) * MathF.Max(scale.X, scale.Z), MinExtent);
                halfLength = MathF.Max(0f, MathF.Abs(dims.Y) * scale.Y * 0.5f - radius);
                break;
        }
        if (!float.IsFinite(offset.X + offset.Y + offset.Z + half.X + half.Y + half.Z + radius + halfLength))
            throw new InvalidOperationException($"collider on '{c.owner.Name}' has a non-finite size or place");
        return c.shape!.Set(c.Kind, offset, turn, half, radius, halfLength);
    }

    /// <summary>Reads a transform's version once its world pose is fresh, so any later move of it or a parent shows.</summary>
    private static int Stamp(Transform t)
    {
        _ = t.LocalToWorld;
        return t.Version;
    }

    // ---- taking the transforms' poses -------------------------------------------------------

    /// <summary>Before a query: new colliders join; moved transforms are taken if <see cref="AutoSyncTransforms"/> is on.</summary>
    internal void SyncForQuery()
    {
        SyncBindings();
        if (AutoSyncTransforms) SyncTransforms();
    }

    /// <summary>Takes every pose and shape game code changed since the last step.</summary>
    public void SyncTransforms()
    {
        SyncBindings();
        var bs = bodies;
        for (int i = 0; i < bs.Count; i++)
        {
            var rb = bs[i];
            if (rb.Transform.Version != rb.syncedVersion) SyncBodyPose(rb);
        }
        var cs = colliders;
        for (int i = 0; i < cs.Count; i++) SyncCollider(cs[i]);
        if (matrixChanged)
        {
            matrixChanged = false;
            for (int i = 0; i < bs.Count; i++) Refilter(bs[i].body);
            for (int i = 0; i < cs.Count; i++) Refilter(cs[i].ownBody);
        }
    }

    /// <summary>Teleports a body to where its transform now is.</summary>
    internal void SyncBodyPose(Rigidbody rb)
    {
        var t = rb.Transform;
        var b = rb.body!;
        Vector3 p = t.Position;
        Quaternion q = t.Rotation;
        if ((Vector3)b.Position != p || (Quaternion)b.Orientation != q)
        {
            touchesStale = true;
            if (b.MotionType == MotionType.Kinematic && b.IsActive) Place(b, p, q);
            else
            {
                b.Data.Orientation = q;
                b.Position = p; // moves the proxies and wakes what it touches
            }
        }
        rb.syncedVersion = Stamp(t);
        // colliders on children ride along; their place in the body's frame is unchanged
        for (int k = 0; k < rb.colliders.Count; k++)
        {
            var c = rb.colliders[k];
            if (!ReferenceEquals(c.Transform, t) && c.Transform.Version != c.syncedVersion) RefreshColliderShape(c);
        }
        var cs = rb.colliders;
        for (int k = 0; k < cs.Count; k++) if (ReferenceEquals(cs[k].Transform, t)) cs[k].syncedVersion = rb.syncedVersion;
    }

    /// <summary>How far a placed kinematic shape may move before the broad phase has to place it again.</summary>
    internal const float PlacedMargin = 0.25f;

    /// <summary>
    /// Teleports an awake kinematic body the way its position setter would (contacts dropped, kept
    /// awake), without taking its shapes out of the broad-phase tree and putting them back on
    /// every move: the setter puts a shape back with a box that fits it exactly, so a body
    /// moved a few centimetres a step leaves it again on the next step. Here a shape that
    /// left its box goes back in with <see cref="PlacedMargin"/> of room on every side, and one
    /// still inside it stays (every pair it could touch is already known). Its own box, which
    /// contacts and queries read, always fits it exactly.
    /// </summary>
    private void Place(JBody b, Vector3 p, Quaternion q)
    {
        b.Data.Orientation = q;
        b.Data.Position = p;
        b.ClearContactCache();
        b.SetActivationState(true);
        var shapes = b.Shapes;
        for (int i = 0; i < shapes.Count; i++) Reseat((ColliderShape)shapes[i]);
    }

    /// <summary>
    /// After its body moved or it changed shape: a shape still inside its box in the broad-phase
    /// tree stays where it is there; one that left it goes back in with <see cref="PlacedMargin"/>
    /// of room on every side. Its own box always fits it exactly.
    /// </summary>
    private void Reseat(ColliderShape shape)
    {
        shape.UpdateWorldBoundingBox();
        var tree = jitter.DynamicTree;
        if (tree.Nodes[((IDynamicTreeProxy)shape).NodePtr].ExpandedBox.Contains(shape.WorldBoundingBox)) return;
        PutWithRoom(shape, null);
    }

    /// <summary>
    /// Puts a shape into the tree, newly onto <paramref name="body"/> or (without one) again, with
    /// <see cref="PlacedMargin"/> of room on every side: the tree takes the widened box as the
    /// shape's place, and the shape's own box fits it exactly again afterwards. On a body flying
    /// free (a shot just fired), the room also reaches along its way; see <see cref="RoomAlongTheWay"/>.
    /// </summary>
    private void PutWithRoom(ColliderShape shape, JBody? body)
    {
        shape.Margin = PlacedMargin;
        RoomAlongTheWay(shape, body ?? shape.RigidBody!);
        if (body is not null) body.AddShape(shape, MassInertiaUpdateMode.Preserve);
        else jitter.DynamicTree.Update(shape);
        shape.Margin = 0f;
        shape.WayBack = shape.WayAhead = Vector3.Zero;
        shape.UpdateWorldBoundingBox();
    }

    /// <summary>Steps of a body's flight ahead that a shape put into the tree has room for, at least (up to twice as many).</summary>
    internal const int StepsAhead = 5;

    /// <summary>
    /// A shape going into the tree on a dynamic body that is moving gets room back over one step
    /// (a shot's trigger is stretched back over the way it flew) and ahead over
    /// <see cref="StepsAhead"/> to twice as many steps. Jitter widens a moving shape's place the
    /// same way when the shape leaves it, but only then: a volley of shots put into the tree with
    /// room for where they stand would all leave it on their first step, and each would go through
    /// the tree, and be tested against everything near, a second time in that step. How far ahead
    /// differs from shape to shape, so that shots fired together leave their places on different steps.
    /// </summary>
    private void RoomAlongTheWay(ColliderShape shape, JBody body)
    {
        if (body.MotionType != MotionType.Dynamic) return;
        Vector3 v = body.Velocity;
        if (v == Vector3.Zero) return;
        float dt = world.Clock.FixedDeltaTime;
        float spread = (float)(shape.ShapeId * 0.6180339887498949 % 1.0);
        shape.WayBack = -v * dt;
        shape.WayAhead = v * (dt * StepsAhead * (1f + spread));
    }

    private void SyncCollider(Collider c)
    {
        if (c.shape is null || c.shape.RigidBody is null) return;
        var t = c.Transform;
        c.GetShapeData(out var center, out var dims);
        if (t.Version != c.syncedVersion || center != c.lastCenter || dims != c.lastDims)
        {
            if (c.ownBody is { } own)
            {
                Vector3 p = t.Position;
                Quaternion q = t.Rotation;
                if ((Vector3)own.Position != p || (Quaternion)own.Orientation != q)
                {
                    touchesStale = true;
                    own.Data.Orientation = q;
                    own.Position = p;
                }
            }
            RefreshColliderShape(c);
        }
        int layer = c.owner.Layer;
        if (layer != c.lastLayer || c.IsTrigger != c.lastTrigger)
        {
            if (c.IsTrigger != c.lastTrigger && c.attached is not null) c.attached.massDirty = true;
            c.lastLayer = layer;
            c.lastTrigger = c.IsTrigger;
            Refilter(c.shape.RigidBody);
        }
    }

    /// <summary>
    /// Recomputes a collider's shape in its body's frame; a moving body's shape that changed is
    /// reseated in the tree only when it left its box there (a shot stretches its box over its way
    /// every step, and taking each one out of the tree and back would cost more than the rest of
    /// its step).
    /// </summary>
    private void RefreshColliderShape(Collider c)
    {
        var t = c.Transform;
        Vector3 bodyPos;
        Quaternion bodyRot;
        if (c.attached is { } rb) { bodyPos = rb.Transform.Position; bodyRot = rb.Transform.Rotation; }
        else { bodyPos = t.Position; bodyRot = t.Rotation; }
        if (SetGeometry(c, bodyPos, bodyRot))
        {
            touchesStale = true;
            var shape = c.shape!;
            var b = shape.RigidBody;
            if (b is not null)
            {
                if (b.MotionType == MotionType.Static) b.Position = b.Position; // re-places the proxy, wakes what rests on it
                else
                {
                    Reseat(shape);
                    b.ClearContactCache();
                    b.SetActivationState(true);
                }
            }
            if (c.attached is not null) c.attached.massDirty = true;
        }
        c.syncedVersion = Stamp(t);
    }

    /// <summary>
    /// Drops a body's contacts and puts its shapes through the broad phase again, so its pairs
    /// are filtered afresh (a layer, a trigger flag or the matrix changed).
    /// </summary>
    private void Refilter(JBody? b)
    {
        if (b is null || !b.IsValid) return;
        touchesStale = true;
        b.ClearContactCache();
        if (b.MotionType == MotionType.Static) b.Position = b.Position; // re-places its shapes, wakes what rests on it
        else
        {
            RefreshPairs(b);
            b.SetActivationState(true);
        }
    }

    /// <summary>Puts a body's shapes through the broad phase again, so its pairs are filtered afresh.</summary>
    internal void RefreshPairs(JBody b)
    {
        var shapes = b.Shapes;
        for (int i = 0; i < shapes.Count; i++) jitter.DynamicTree.Update(shapes[i]);
    }

    private void WakeAll()
    {
        for (int i = 0; i < bodies.Count; i++)
            if (bodies[i].body is { IsValid: true } b) b.SetActivationState(true);
    }

    // ---- the step ----------------------------------------------------------------------------

    void IWorldSystem.FixedStep(float dt) => Step(dt);

    /// <summary>One fixed step: take poses, simulate, write poses back, report triggers.</summary>
    public void Step(float dt)
    {
        if (!(dt > 0f) || !float.IsFinite(dt)) return;
        stepCount++;
        resolveDue = true; // bodies and parents that changed since the last step are looked at once a step
        SyncTransforms();
        PrepareBodies(dt);
        // with every body asleep (or static) and none woken since, a Jitter step moves nothing and
        // touches nothing: it would only walk its pair table and tidy its tree
        if (jitter.RigidBodies.ActiveCount > 0 || jitter.Islands.ActiveCount > 0) jitter.Step(dt, multiThread: false);
        WriteBack();
        lastStepDt = dt;
        UpdateTriggers();
    }

    private void PrepareBodies(float dt)
    {
        bool dtChanged = dt != lastStepDt;
        var bs = bodies;
        for (int i = 0; i < bs.Count; i++)
        {
            var rb = bs[i];
            var b = rb.body!;
            if (rb.massDirty) UpdateMass(rb);
            if (rb.dampingDirty || dtChanged)
            {
                b.Damping = rb.DampingFor(dt);
                rb.dampingDirty = false;
            }
            if (!rb.IsKinematic && (rb.pendingForce != Vector3.Zero || rb.pendingTorque != Vector3.Zero))
            {
                if (rb.pendingForce != Vector3.Zero) b.Velocity = (Vector3)b.Velocity + rb.pendingForce * dt;
                if (rb.pendingTorque != Vector3.Zero) b.AngularVelocity = (Vector3)b.AngularVelocity + rb.pendingTorque * dt;
                rb.pendingForce = rb.pendingTorque = Vector3.Zero;
            }
            if (rb.hasMovePosition || rb.hasMoveRotation) BeginMove(rb, b, dt);
        }
    }

    private void BeginMove(Rigidbody rb, JBody b, float dt)
    {
        touchesStale = true;
        if (!rb.IsKinematic)
        {
            // a dynamic body is placed there
            if (rb.hasMoveRotation) b.Data.Orientation = rb.moveRotation;
            b.Position = rb.hasMovePosition ? rb.movePosition : (Vector3)b.Position;
            rb.hasMovePosition = rb.hasMoveRotation = false;
            rb.sweptThisStep = true;
            return;
        }
        // a kinematic body sweeps there over the step, so it pushes what lies on the way
        rb.savedVelocity = b.Velocity;
        rb.savedAngularVelocity = b.AngularVelocity;
        b.Velocity = rb.hasMovePosition ? (rb.movePosition - (Vector3)b.Position) / dt : Vector3.Zero;
        b.AngularVelocity = rb.hasMoveRotation ? PhysicsMath.AngularVelocityBetween(b.Orientation, rb.moveRotation, dt) : Vector3.Zero;
        rb.sweptThisStep = true;
    }

    private void UpdateMass(Rigidbody rb)
    {
        rb.massDirty = false;
        var b = rb.body!;
        var sum = JSymmetricMatrix.Zero;
        float m = 0f;
        var cs = rb.colliders;
        for (int k = 0; k < cs.Count; k++)
        {
            if (cs[k].IsTrigger) continue; // triggers weigh nothing
            cs[k].shape!.CalculateMassInertia(out var inertia, out _, out var mk);
            sum += inertia;
            m += mk;
        }
        float mass = rb.Mass;
        JSymmetricMatrix I;
        if (m > 1e-12f) I = JSymmetricMatrix.Multiply(in sum, mass / m);
        else I = JSymmetricMatrix.Multiply(JSymmetricMatrix.Identity, mass / 6f); // a unit cube's
        if (!JSymmetricMatrix.Inverse(in I, out _)) I = JSymmetricMatrix.Multiply(JSymmetricMatrix.Identity, mass / 6f);
        b.SetMassInertia(in I, mass);
    }

    private void WriteBack()
    {
        var bs = bodies;
        for (int i = 0; i < bs.Count; i++)
        {
            var rb = bs[i];
            var b = rb.body!;
            bool write;
            if (rb.sweptThisStep)
            {
                rb.sweptThisStep = false;
                if (rb.IsKinematic)
                {
                    rb.hasMovePosition = rb.hasMoveRotation = false;
                    b.Velocity = rb.savedVelocity;
                    b.AngularVelocity = rb.savedAngularVelocity;
                }
                write = true;
            }
            else if (rb.IsKinematic) write = b.Velocity != JVector.Zero || b.AngularVelocity != JVector.Zero;
            else write = b.IsActive;
            if (!write) continue;
            touchesStale = true;

            var t = rb.Transform;
            t.SetPositionAndRotation(b.Position, b.Orientation);
            rb.syncedVersion = Stamp(t);
            var cs = rb.colliders;
            for (int k = 0; k < cs.Count; k++)
            {
                var c = cs[k];
                c.syncedVersion = ReferenceEquals(c.Transform, t) ? rb.syncedVersion : Stamp(c.Transform);
            }
        }
    }

    // ---- scene reload -----------------------------------------------------------------------

    private bool unloading;

    void IWorldSystem.OnSceneUnloading()
    {
        // the scene's objects go without trigger exits; what survives the reload keeps its touches
        unloading = true;
        ClearEvents();
    }

    private void OnSceneLoaded(int index) => unloading = false;

    // ---- the broad-phase filter --------------------------------------------------------------

    /// <summary>
    /// Whether two shapes whose boxes overlap could ever make a contact: shapes of two bodies, at
    /// least one of them dynamic (nothing else is pushed), neither a trigger, on layers the matrix
    /// lets meet. The broad phase only keeps pairs that pass, so a crowd of kinematic bodies on the
    /// static ground costs no pair at all. Whatever this reads (a body's motion type, a collider's
    /// layer or trigger flag, the matrix) is followed by <see cref="RefreshPairs"/>, which puts the
    /// body's shapes through the tree again so their pairs are looked at afresh.
    /// </summary>
    private bool MayTouch(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is not ColliderShape a || proxyB is not ColliderShape b) return false;
        var ba = a.RigidBody;
        var bb = b.RigidBody;
        if (ba is null || bb is null || ReferenceEquals(ba, bb)) return false;
        if (ba.MotionType != MotionType.Dynamic && bb.MotionType != MotionType.Dynamic) return false;
        var ca = a.Collider;
        var cb = b.Collider;
        if (ca.IsTrigger || cb.IsTrigger) return false;
        return LayersCollide(ca.owner.Layer, cb.owner.Layer);
    }
}
