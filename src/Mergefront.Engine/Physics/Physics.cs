/*
 * Gives game code static access to the physics of whichever world is current. Settings, the layer
 * matrix and queries are looked up through W on each call and forwarded to PhysicsWorld, so
 * nothing is stored here; layer names alone go to a process-wide table in LayerMask. Overloads
 * differ only in unpacking a Ray or dropping the hit, then meet in the same PhysicsWorld method.
 * There a query filters candidates by layer and trigger rule, sorts what it finds and copies it
 * out of buffers the world reuses, so queries on one world must run one at a time.
 */
using System.Numerics;

namespace Mergefront.Engine.Physics;

/// <summary>
/// The physics of the current world: settings, the layer matrix and queries. Everything here
/// goes to <c>World.Current.GetSystem&lt;PhysicsWorld&gt;()</c>; engine code inside
/// <c>Mergefront.Engine</c> (where the name <c>Physics</c> means this namespace) can call that
/// system directly.
/// </summary>
public static class Physics
{
    /// <summary>Every layer.</summary>
    public const int AllLayers = ~0;

    /// <summary>What casts search when given no mask.</summary>
    public const int DefaultRaycastLayers = AllLayers;

    /// <summary>
    /// Looked up anew on each use rather than cached, so a call made after World.Current changes
    /// reaches the new world.
    /// </summary>
    private static PhysicsWorld W => World.Current.GetSystem<PhysicsWorld>();

    // ---- settings ---------------------------------------------------------------------------

    /// <summary>Gravity of the current world, (0, -9.81, 0) unless set.</summary>
    public static Vector3 Gravity { get => W.Gravity; set => W.Gravity = value; }

    /// <summary>
    /// Kept by the world, not by this class: after World.Current changes, this reads the new
    /// world's value, and nothing here carries the old one across.
    /// </summary>
    public static int DefaultSolverIterations { get => W.SolverIterations; set => W.SolverIterations = value; }

    public static int Substeps { get => W.Substeps; set => W.Substeps = value; }

    public static bool AllowSleeping { get => W.AllowSleeping; set => W.AllowSleeping = value; }

    /// <summary>
    /// Consulted only when a query passes UseGlobal; Collide counts triggers and Ignore leaves them
    /// out whatever this says.
    /// </summary>
    public static bool QueriesHitTriggers { get => W.QueriesHitTriggers; set => W.QueriesHitTriggers = value; }

    public static bool AutoSyncTransforms { get => W.AutoSyncTransforms; set => W.AutoSyncTransforms = value; }

    public static void SyncTransforms() => W.SyncTransforms();

    // ---- layers -----------------------------------------------------------------------------

    /// <summary>Stops (or, with <paramref name="ignore"/> false, restores) contacts and trigger touches between two layers.</summary>
    public static void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true) => W.IgnoreLayerCollision(layerA, layerB, ignore);

    /// <summary>
    /// Takes layer numbers, not masks: layer 3 is 3 here but 1 &lt;&lt; 3 = 8 in a layerMask.
    /// </summary>
    public static bool GetIgnoreLayerCollision(int layerA, int layerB) => W.GetIgnoreLayerCollision(layerA, layerB);

    public static int GetLayerCollisionMask(int layer) => W.GetLayerCollisionMask(layer);

    /// <summary>Names a layer for <see cref="LayerMask.GetMask"/> and <see cref="LayerMask.NameToLayer"/>; names are process-wide.</summary>
    public static void SetLayerName(int layer, string? name) => LayerMask.SetName(layer, name);

    // ---- rays -------------------------------------------------------------------------------

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = AllLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => W.Raycast(origin, direction, out _, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>
    /// The direction is normalized first, so maxDistance is in world units: (0, 0, 5) with a limit
    /// of 3 reaches 3 units, not 15. A zero direction or negative distance gives false and a
    /// default hitInfo, whose Collider is null; a NaN distance or a non-finite origin or direction
    /// throws.
    /// </summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity,
        int layerMask = AllLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => W.Raycast(origin, direction, out hitInfo, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>
    /// Costs as much as asking for the hit: the world still collects and sorts all hits, and only
    /// the result is dropped.
    /// </summary>
    public static bool Raycast(Ray ray, float maxDistance = float.PositiveInfinity,
        int layerMask = AllLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => W.Raycast(ray.Origin, ray.Direction, out _, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>
    /// The limit is inclusive: a surface exactly 5 units away is hit with maxDistance 5. Equal
    /// distances are settled by the colliders' sequence, lower first.
    /// </summary>
    public static bool Raycast(Ray ray, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity,
        int layerMask = AllLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => W.Raycast(ray.Origin, ray.Direction, out hitInfo, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>
    /// Returns an array of its own, exactly as long as the number of hits and empty rather than
    /// null when there are none.
    /// </summary>
    public static RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity,
        int layerMask = AllLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => W.RaycastAll(ray.Origin, ray.Direction, maxDistance, layerMask, queryTriggerInteraction);

    public static RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = AllLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => W.RaycastAll(origin, direction, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>
    /// Hits are sorted before they are cut to fit: with 7 hits and room for 4, the nearest 4 are
    /// stored and 4 is returned, so a full array may mean more were met.
    /// </summary>
    public static int RaycastNonAlloc(Ray ray, RaycastHit[] results, float maxDistance = float.PositiveInfinity,
        int layerMask = AllLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => W.RaycastNonAlloc(ray.Origin, ray.Direction, results, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>
    /// Slots past the returned count keep their earlier contents, so read only that many. A null
    /// array throws.
    /// </summary>
    public static int RaycastNonAlloc(Vector3 origin, Vector3 direction, RaycastHit[] results, float maxDistance = float.PositiveInfinity,
        int layerMask = AllLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => W.RaycastNonAlloc(origin, direction, results, maxDistance, layerMask, queryTriggerInteraction);

    // ---- sweeps -------------------------------------------------------------------------------

    /// <summary>A world-aligned box swept along <paramref name="direction"/>: the first collider it meets.</summary>
    public static bool BoxCast(Vector3 center, Vector3 halfExtents, Vector3 direction, out RaycastHit hitInfo)
        => W.BoxCast(center, halfExtents, direction, out hitInfo, Quaternion.Identity);

    /// <summary>A box turned by <paramref name="orientation"/>, swept along <paramref name="direction"/>: the first collider it meets.</summary>
    public static bool BoxCast(Vector3 center, Vector3 halfExtents, Vector3 direction, out RaycastHit hitInfo, Quaternion orientation,
        float maxDistance = float.PositiveInfinity, int layerMask = AllLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => W.BoxCast(center, halfExtents, direction, out hitInfo, orientation, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>
    /// Colliders touched at the start are skipped: touching one wall with another 4 units ahead
    /// reports the second at distance 4. Radius 0 sweeps a point, a negative or non-finite radius
    /// throws, and an unlimited sweep stops at MaxSweepDistance.
    /// </summary>
    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity,
        int layerMask = AllLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => W.SphereCast(origin, radius, direction, out hitInfo, maxDistance, layerMask, queryTriggerInteraction);

    public static bool SphereCast(Ray ray, float radius, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity,
        int layerMask = AllLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => W.SphereCast(ray.Origin, radius, ray.Direction, out hitInfo, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>Every collider a swept sphere touches, nearest first, those touching it at the start with distance zero.</summary>
    public static RaycastHit[] SphereCastAll(Vector3 origin, float radius, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = AllLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => W.SphereCastAll(origin, radius, direction, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>
    /// A zero direction still answers, unlike SphereCast: the sphere is tested where it stands, and
    /// each hit has distance 0, the origin as its point and (0, -1, 0) as its normal. A negative
    /// distance gives an empty array.
    /// </summary>
    public static RaycastHit[] SphereCastAll(Ray ray, float radius, float maxDistance = float.PositiveInfinity,
        int layerMask = AllLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => W.SphereCastAll(ray.Origin, radius, ray.Direction, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>
    /// Colliders touched at the start sort first and use up slots: three of them fill an array of 2
    /// and leave no room for anything ahead.
    /// </summary>
    public static int SphereCastNonAlloc(Vector3 origin, float radius, Vector3 direction, RaycastHit[] results, float maxDistance = float.PositiveInfinity,
        int layerMask = AllLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => W.SphereCastNonAlloc(origin, radius, direction, results, maxDistance, layerMask, queryTriggerInteraction);

    public static int SphereCastNonAlloc(Ray ray, float radius, RaycastHit[] results, float maxDistance = float.PositiveInfinity,
        int layerMask = AllLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => W.SphereCastNonAlloc(ray.Origin, radius, ray.Direction, results, maxDistance, layerMask, queryTriggerInteraction);

    // ---- overlaps ---------------------------------------------------------------------------

    public static Collider[] OverlapSphere(Vector3 position, float radius, int layerMask = AllLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => W.OverlapSphere(position, radius, layerMask, queryTriggerInteraction);

    /// <summary>
    /// Results are ordered by when colliders entered the world, not by distance, so a short array
    /// keeps the earliest rather than the nearest. Radius 0 is allowed; the shape test raises it to
    /// MinExtent.
    /// </summary>
    public static int OverlapSphereNonAlloc(Vector3 position, float radius, Collider[] results, int layerMask = AllLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => W.OverlapSphereNonAlloc(position, radius, results, layerMask, queryTriggerInteraction);
}
