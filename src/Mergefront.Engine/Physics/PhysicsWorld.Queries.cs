using System.Numerics;
using Jitter2.Collision;
using Jitter2.DataStructures;
using Jitter2.LinearMath;

namespace Mergefront.Engine.Physics;

/// <summary>Whether a query counts trigger colliders.</summary>
public enum QueryTriggerInteraction
{
    /// <summary>Follow <see cref="Physics.QueriesHitTriggers"/>.</summary>
    UseGlobal,
    Ignore,
    Collide,
}

/// <summary>What a ray or a sweep hit.</summary>
public struct RaycastHit
{
    public Collider Collider { get; internal set; }
    /// <summary>Where the ray or swept shape first touches the collider (for a sweep that starts touching it: the sweep's origin).</summary>
    public Vector3 Point { get; internal set; }
    /// <summary>The hit surface's normal, facing back along the cast (for a sweep that starts touching it: against the direction).</summary>
    public Vector3 Normal { get; internal set; }
    /// <summary>How far along the cast the hit lies; zero for what a sweep touches at its start.</summary>
    public float Distance { get; internal set; }
    public Rigidbody? Rigidbody => Collider?.attached;
    /// <summary>The rigid body's transform when the collider has one, else the collider's own.</summary>
    public Transform? Transform => Collider is null ? null : Collider.attached?.Transform ?? Collider.Transform;
}

public sealed partial class PhysicsWorld
{
    /// <summary>Sweeps with no length limit search this far.</summary>
    public const float MaxSweepDistance = 100000f;

    private ColliderShape[] candidates = new ColliderShape[64];
    private int candidateCount;
    private int gatherMask;
    private bool gatherTriggers;
    private RaycastHit[] hits = new RaycastHit[32];
    private int hitCount;
    private Collider[] overlaps = new Collider[32];

    private struct CandidateSink(PhysicsWorld owner) : ISink<IDynamicTreeProxy>
    {
        public readonly void Add(in IDynamicTreeProxy item)
        {
            if (item is ColliderShape s) owner.AddCandidate(s);
        }
    }

    private void AddCandidate(ColliderShape s)
    {
        var c = s.Collider;
        if (c.index < 0 || s.RigidBody is null) return;
        if ((gatherMask & (1 << c.owner.Layer)) == 0) return;
        if (c.IsTrigger && !gatherTriggers) return;
        if (candidateCount == candidates.Length) Array.Resize(ref candidates, candidates.Length * 2);
        candidates[candidateCount++] = s;
    }

    private int Gather(in JBoundingBox box, int mask, bool triggers)
    {
        candidateCount = 0;
        gatherMask = mask;
        gatherTriggers = triggers;
        var sink = new CandidateSink(this);
        jitter.DynamicTree.Query(ref sink, in box);
        return candidateCount;
    }

    private int GatherRay(Vector3 origin, Vector3 direction, int mask, bool triggers)
    {
        candidateCount = 0;
        gatherMask = mask;
        gatherTriggers = triggers;
        var sink = new CandidateSink(this);
        JVector o = origin, d = direction;
        jitter.DynamicTree.Query(ref sink, in o, in d);
        return candidateCount;
    }

    private bool CountTriggers(QueryTriggerInteraction q)
        => q == QueryTriggerInteraction.Collide || (q == QueryTriggerInteraction.UseGlobal && QueriesHitTriggers);

    private static bool CheckCast(Vector3 origin, ref Vector3 direction, float maxDistance)
    {
        if (!PhysicsMath.IsFinite(origin) || !PhysicsMath.IsFinite(direction))
            throw new ArgumentException("a cast needs a finite origin and direction");
        if (float.IsNaN(maxDistance)) throw new ArgumentException("the distance of a cast must be a number", nameof(maxDistance));
        if (maxDistance < 0f) return false;
        float l = direction.Length();
        if (l < 1e-12f) return false;
        direction /= l;
        return true;
    }

    private void AddHit(Collider c, Vector3 point, Vector3 normal, float distance)
    {
        if (hitCount == hits.Length) Array.Resize(ref hits, hits.Length * 2);
        hits[hitCount++] = new RaycastHit { Collider = c, Point = point, Normal = normal, Distance = distance };
    }

    // cached, so sorting allocates nothing (a struct comparer would be boxed into a delegate)
    private static readonly Comparison<RaycastHit> byDistance = static (x, y) =>
    {
        int d = x.Distance.CompareTo(y.Distance);
        return d != 0 ? d : x.Collider.sequence.CompareTo(y.Collider.sequence);
    };

    private static readonly Comparison<Collider> bySequence = static (x, y) => x.sequence.CompareTo(y.sequence);

    private void SortHits() => Sort(hits.AsSpan(0, hitCount), byDistance);

    /// <summary>Insertion sort for the usual handful of hits, the library's sort beyond.</summary>
    private static void Sort<T>(Span<T> items, Comparison<T> compare)
    {
        if (items.Length > 24) { items.Sort(compare); return; }
        for (int i = 1; i < items.Length; i++)
        {
            var x = items[i];
            int j = i - 1;
            while (j >= 0 && compare(items[j], x) > 0) { items[j + 1] = items[j]; j--; }
            items[j + 1] = x;
        }
    }

    private int CopyHits(RaycastHit[] results)
    {
        ArgumentNullException.ThrowIfNull(results);
        int n = Math.Min(hitCount, results.Length);
        Array.Copy(hits, results, n);
        ClearHits();
        return n;
    }

    private RaycastHit[] TakeHits()
    {
        var r = hitCount == 0 ? [] : hits.AsSpan(0, hitCount).ToArray();
        ClearHits();
        return r;
    }

    private void ClearHits()
    {
        Array.Clear(hits, 0, hitCount);
        hitCount = 0;
    }

    // ---- rays -------------------------------------------------------------------------------

    /// <summary>
    /// Collects every collider the ray meets within <paramref name="maxDistance"/>, nearest first.
    /// A ray that starts inside a collider does not hit that collider.
    /// </summary>
    private void CollectRay(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, QueryTriggerInteraction q)
    {
        ClearHits();
        SyncForQuery();
        if (!CheckCast(origin, ref direction, maxDistance)) return;
        int n = GatherRay(origin, direction, layerMask, CountTriggers(q));
        JVector o = origin, d = direction;
        for (int i = 0; i < n; i++)
        {
            var s = candidates[i];
            if (s.RayCast(in o, in d, out var normal, out var lambda) && lambda <= maxDistance)
                AddHit(s.Collider, origin + direction * lambda, Vector3.Normalize(normal), lambda);
        }
        Array.Clear(candidates, 0, n);
        SortHits();
    }

    /// <summary>The nearest collider on the ray within <paramref name="maxDistance"/>.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = Physics.AllLayers, QueryTriggerInteraction queryTriggers = QueryTriggerInteraction.UseGlobal)
    {
        CollectRay(origin, direction, maxDistance, layerMask, queryTriggers);
        hit = hitCount > 0 ? hits[0] : default;
        bool any = hitCount > 0;
        ClearHits();
        return any;
    }

    /// <summary>Every collider on the ray, nearest first.</summary>
    public RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = Physics.AllLayers, QueryTriggerInteraction queryTriggers = QueryTriggerInteraction.UseGlobal)
    {
        CollectRay(origin, direction, maxDistance, layerMask, queryTriggers);
        return TakeHits();
    }

    /// <summary>Fills <paramref name="results"/> with the nearest colliders on the ray; returns how many.</summary>
    public int RaycastNonAlloc(Vector3 origin, Vector3 direction, RaycastHit[] results, float maxDistance = float.PositiveInfinity,
        int layerMask = Physics.AllLayers, QueryTriggerInteraction queryTriggers = QueryTriggerInteraction.UseGlobal)
    {
        ArgumentNullException.ThrowIfNull(results);
        CollectRay(origin, direction, maxDistance, layerMask, queryTriggers);
        return CopyHits(results);
    }

    internal bool RaycastOne(Collider c, Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        SyncForQuery();
        if (!CheckCast(origin, ref direction, maxDistance) || !c.InWorld) return false;
        JVector o = origin, d = direction;
        if (!c.shape!.RayCast(in o, in d, out var normal, out var lambda) || lambda > maxDistance) return false;
        hit = new RaycastHit { Collider = c, Point = origin + direction * lambda, Normal = Vector3.Normalize(normal), Distance = lambda };
        return true;
    }

    // ---- sweeps -------------------------------------------------------------------------------

    /// <summary>
    /// Collects every collider a shape meets when swept from <paramref name="origin"/> along
    /// <paramref name="direction"/> (a unit vector) for <paramref name="maxDistance"/>; those it
    /// touches at the start come with distance zero.
    /// </summary>
    private void CollectSweep<T>(in T support, Vector3 extent, Quaternion orientation, Vector3 origin, Vector3 direction,
        float maxDistance, int layerMask, bool triggers) where T : ISupportMappable
    {
        float reach = MathF.Min(maxDistance, MaxSweepDistance);
        var end = origin + direction * reach;
        var box = new JBoundingBox(Vector3.Min(origin, end) - extent, Vector3.Max(origin, end) + extent);
        int n = Gather(box, layerMask, triggers);
        JQuaternion qa = orientation;
        JVector pa = origin, sweep = direction;
        for (int i = 0; i < n; i++)
        {
            var s = candidates[i];
            var b = s.RigidBody!;
            if (!NarrowPhase.Sweep(in support, in s, in qa, in b.Data.Orientation, in pa, in b.Data.Position, in sweep, in JVector.Zero,
                    out _, out var pointB, out var normal, out var lambda))
                continue;
            if (!(lambda <= reach)) continue;
            if (lambda <= 0f) AddHit(s.Collider, origin, -direction, 0f);
            else
            {
                Vector3 nrm = normal;
                float l = nrm.Length();
                AddHit(s.Collider, pointB, l > 1e-12f ? -nrm / l : -direction, lambda);
            }
        }
        Array.Clear(candidates, 0, n);
        SortHits();
    }

    private void CollectSphereSweep(Vector3 origin, float radius, Vector3 direction, float maxDistance, int layerMask, QueryTriggerInteraction q, bool needDirection)
    {
        ClearHits();
        SyncForQuery();
        if (!float.IsFinite(radius) || radius < 0f) throw new ArgumentOutOfRangeException(nameof(radius), radius, "the radius must be finite and not negative");
        if (!CheckCast(origin, ref direction, maxDistance))
        {
            if (needDirection || !(maxDistance >= 0f)) return;
            direction = Vector3.UnitY; // no direction: only what the sphere touches where it stands
            maxDistance = 0f;
        }
        bool triggers = CountTriggers(q);
        if (radius <= 0f)
            CollectSweep(SupportPrimitives.CreatePoint(), Vector3.Zero, Quaternion.Identity, origin, direction, maxDistance, layerMask, triggers);
        else
            CollectSweep(SupportPrimitives.CreateSphere(radius), new Vector3(radius), Quaternion.Identity, origin, direction, maxDistance, layerMask, triggers);
    }

    /// <summary>
    /// Every collider a sphere touches when swept along <paramref name="direction"/>, nearest first,
    /// those it touches at its start included (distance zero).
    /// </summary>
    public RaycastHit[] SphereCastAll(Vector3 origin, float radius, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = Physics.AllLayers, QueryTriggerInteraction queryTriggers = QueryTriggerInteraction.UseGlobal)
    {
        CollectSphereSweep(origin, radius, direction, maxDistance, layerMask, queryTriggers, needDirection: false);
        return TakeHits();
    }

    /// <summary>Like <see cref="SphereCastAll"/> into the caller's array (nearest first); returns how many.</summary>
    public int SphereCastNonAlloc(Vector3 origin, float radius, Vector3 direction, RaycastHit[] results, float maxDistance = float.PositiveInfinity,
        int layerMask = Physics.AllLayers, QueryTriggerInteraction queryTriggers = QueryTriggerInteraction.UseGlobal)
    {
        ArgumentNullException.ThrowIfNull(results);
        CollectSphereSweep(origin, radius, direction, maxDistance, layerMask, queryTriggers, needDirection: false);
        return CopyHits(results);
    }

    /// <summary>The first collider a swept sphere meets; colliders it touches at its start are passed over.</summary>
    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = Physics.AllLayers, QueryTriggerInteraction queryTriggers = QueryTriggerInteraction.UseGlobal)
    {
        CollectSphereSweep(origin, radius, direction, maxDistance, layerMask, queryTriggers, needDirection: true);
        return FirstMovingHit(out hit);
    }

    /// <summary>
    /// The first collider a box meets when swept along <paramref name="direction"/>; colliders it
    /// touches at its start are passed over.
    /// </summary>
    public bool BoxCast(Vector3 center, Vector3 halfExtents, Vector3 direction, out RaycastHit hit, Quaternion orientation,
        float maxDistance = float.PositiveInfinity, int layerMask = Physics.AllLayers, QueryTriggerInteraction queryTriggers = QueryTriggerInteraction.UseGlobal)
    {
        ClearHits();
        SyncForQuery();
        hit = default;
        if (!PhysicsMath.IsFinite(halfExtents)) throw new ArgumentException("half extents must be finite", nameof(halfExtents));
        if (!CheckCast(center, ref direction, maxDistance)) return false;
        var q = orientation == default ? Quaternion.Identity : Quaternion.Normalize(orientation);
        if (!PhysicsMath.IsFinite(q)) throw new ArgumentException("orientation must be finite", nameof(orientation));
        var h = Vector3.Max(Vector3.Abs(halfExtents), new Vector3(MinExtent));
        var m = Matrix4x4.CreateFromQuaternion(q);
        var extent = new Vector3(
            MathF.Abs(m.M11) * h.X + MathF.Abs(m.M21) * h.Y + MathF.Abs(m.M31) * h.Z,
            MathF.Abs(m.M12) * h.X + MathF.Abs(m.M22) * h.Y + MathF.Abs(m.M32) * h.Z,
            MathF.Abs(m.M13) * h.X + MathF.Abs(m.M23) * h.Y + MathF.Abs(m.M33) * h.Z);
        CollectSweep(SupportPrimitives.CreateBox(h), extent, q, center, direction, maxDistance, layerMask, CountTriggers(queryTriggers));
        return FirstMovingHit(out hit);
    }

    private bool FirstMovingHit(out RaycastHit hit)
    {
        hit = default;
        bool any = false;
        for (int i = 0; i < hitCount; i++)
        {
            if (hits[i].Distance <= 0f) continue;
            hit = hits[i];
            any = true;
            break;
        }
        ClearHits();
        return any;
    }

    // ---- overlaps ---------------------------------------------------------------------------

    private int CollectOverlapSphere(Vector3 center, float radius, int layerMask, QueryTriggerInteraction q)
    {
        SyncForQuery();
        if (!PhysicsMath.IsFinite(center)) throw new ArgumentException("the centre must be finite", nameof(center));
        if (!float.IsFinite(radius) || radius < 0f) throw new ArgumentOutOfRangeException(nameof(radius), radius, "the radius must be finite and not negative");
        var e = new Vector3(radius);
        int n = Gather(new JBoundingBox(center - e, center + e), layerMask, CountTriggers(q));
        int count = 0;
        JVector p = center;
        var sphere = SupportPrimitives.CreateSphere(MathF.Max(radius, MinExtent));
        for (int i = 0; i < n; i++)
        {
            var s = candidates[i];
            var b = s.RigidBody!;
            if (!NarrowPhase.Overlap(in sphere, in s, JQuaternion.Identity, in b.Data.Orientation, in p, in b.Data.Position)) continue;
            if (count == overlaps.Length) Array.Resize(ref overlaps, overlaps.Length * 2);
            overlaps[count++] = s.Collider;
        }
        Array.Clear(candidates, 0, n);
        Sort(overlaps.AsSpan(0, count), bySequence);
        return count;
    }

    /// <summary>Every collider touching the sphere, in the order they came into the world.</summary>
    public Collider[] OverlapSphere(Vector3 center, float radius, int layerMask = Physics.AllLayers,
        QueryTriggerInteraction queryTriggers = QueryTriggerInteraction.UseGlobal)
    {
        int n = CollectOverlapSphere(center, radius, layerMask, queryTriggers);
        var r = n == 0 ? [] : overlaps.AsSpan(0, n).ToArray();
        Array.Clear(overlaps, 0, n);
        return r;
    }

    /// <summary>Like <see cref="OverlapSphere"/> into the caller's array; returns how many were stored.</summary>
    public int OverlapSphereNonAlloc(Vector3 center, float radius, Collider[] results, int layerMask = Physics.AllLayers,
        QueryTriggerInteraction queryTriggers = QueryTriggerInteraction.UseGlobal)
    {
        ArgumentNullException.ThrowIfNull(results);
        int n = CollectOverlapSphere(center, radius, layerMask, queryTriggers);
        int m = Math.Min(n, results.Length);
        Array.Copy(overlaps, results, m);
        Array.Clear(overlaps, 0, n);
        return m;
    }

    // the last answer of LayerBounds, kept until the next step moves anything
    private int boundsMask;
    private long boundsStep = -1;
    private bool boundsAny;
    private Vector3 boundsMin, boundsMax;
    private long stepCount;

    /// <summary>
    /// The box around every collider in the world on a layer of <paramref name="layerMask"/>, as of
    /// the last step; false when there is none. Worked out once a step per mask asked for (one pass
    /// over the colliders), so hundreds of moving bodies can each ask it every step for next to
    /// nothing.
    /// </summary>
    public bool LayerBounds(int layerMask, out Vector3 min, out Vector3 max)
    {
        if (boundsStep != stepCount || boundsMask != layerMask)
        {
            SyncBindings();
            boundsStep = stepCount;
            boundsMask = layerMask;
            boundsAny = false;
            Vector3 lo = new(float.PositiveInfinity), hi = new(float.NegativeInfinity);
            var cs = colliders;
            for (int i = 0; i < cs.Count; i++)
            {
                var c = cs[i];
                if ((layerMask & (1 << c.owner.Layer)) == 0 || !c.InWorld) continue;
                var box = c.shape!.WorldBoundingBox;
                lo = Vector3.Min(lo, box.Min);
                hi = Vector3.Max(hi, box.Max);
                boundsAny = true;
            }
            boundsMin = lo;
            boundsMax = hi;
        }
        min = boundsMin;
        max = boundsMax;
        return boundsAny;
    }
}
