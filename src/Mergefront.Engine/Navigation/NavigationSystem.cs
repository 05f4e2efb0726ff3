using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;

namespace Mergefront.Engine.Navigation;

/// <summary>
/// Moves every live <see cref="NavMeshAgent"/> of the world over its walkable ground.
/// <para>
/// Agents move in the fixed step (<see cref="IWorldSystem.FixedStep"/>), after the behaviours'
/// FixedUpdate, where the game sets destinations and speeds: a constant step keeps the crowd
/// steady whatever the frame rate, and a run is repeatable step for step. The system orders
/// itself before the other fixed-step systems, so physics sees this step's positions.
/// </para>
/// <para>
/// The walkable area is a rectangle on x/z at one ground height (unbounded at height 0 until the
/// game sets it). An agent's centre keeps its <see cref="NavMeshAgent.Radius"/> inside the
/// rectangle, and destinations are moved inside it the same way.
/// </para>
/// <para>
/// One step: every agent's state is read at once (from its transform), then each agent steers
/// from that same snapshot, so the result does not depend on the order the agents are handled.
/// Steering is acceleration towards the destination with braking to the stopping distance, plus
/// a swerve away from each neighbour it would touch within the next second at the current
/// velocities (and a little to its right, so two agents meeting head on pass each other). Then
/// overlapping agents are pushed apart, arrived ones as much as walking ones, which spreads a
/// crowd closing on one point into a packed ring instead of one pile. Neighbours come from a
/// uniform grid rebuilt every pass; nothing is allocated per step once the arrays have grown to
/// the crowd's size.
/// </para>
/// </summary>
public sealed class NavigationSystem : IWorldSystem
{
    /// <summary>Where the system runs among the world's systems: before physics.</summary>
    public const int PhaseOrder = -100;

    // how far past touching a neighbour is looked at, and how far ahead in time
    private const float LookAhead = 2f;
    private const float TimeHorizon = 1f;
    // a swerve may use this many times the agent's acceleration
    private const float AvoidanceStrength = 2f;
    // share of the swerve taken sideways, to the right of the closing motion
    private const float SideBias = 0.5f;
    private const int SeparationPasses = 2;
    // an agent this close to its stopping point has arrived and is put exactly there
    private const float ArriveTolerance = 1e-3f;
    // below this speed the agent keeps its heading
    private const float TurnMinSpeed = 0.05f;

    private readonly World world;
    private readonly SpatialHash grid = new();
    private NavMeshAgent[] agents = new NavMeshAgent[16];
    private int count;

    private bool bounded;
    private float minX = float.NegativeInfinity, minZ = float.NegativeInfinity;
    private float maxX = float.PositiveInfinity, maxZ = float.PositiveInfinity;

    // the step's snapshot and results, one slot per agent
    private Vector2[] pos = new Vector2[16], vel = new Vector2[16], next = new Vector2[16];
    private Vector2[] newVel = new Vector2[16], push = new Vector2[16], pref = new Vector2[16];
    private Vector2[] goal = new Vector2[16], goalDir = new Vector2[16];
    private float[] radius = new float[16], speed = new float[16], accel = new float[16];
    private float[] goalCap = new float[16], stopRadius = new float[16];
    private int[] priority = new int[16];
    private bool[] steers = new bool[16], hasGoal = new bool[16];

    // what a neighbour query reads of each agent, copied into the order the grid filed them in, so
    // that a query walks memory straight through and can test eight neighbours at once
    private float[] filedX = new float[16], filedZ = new float[16], filedRadius = new float[16];
    private float[] filedVelocityX = new float[16], filedVelocityZ = new float[16];
    private int[] filedCellX = new int[16], filedCellZ = new int[16], filedIndex = new int[16], filedPriority = new int[16];

    /// <summary>Whether neighbour queries test eight at a time where the processor can (off only to check they agree).</summary>
    internal bool WideQueries = Vector256.IsHardwareAccelerated;

    public NavigationSystem(World world) { this.world = world; }

    public int Order => PhaseOrder;

    /// <summary>The world this system serves.</summary>
    public World World => world;

    /// <summary>Number of live agents.</summary>
    public int AgentCount => count;

    /// <summary>True once a walkable rectangle is set; otherwise the ground has no edges.</summary>
    public bool IsBounded => bounded;
    public float MinX => minX;
    public float MinZ => minZ;
    public float MaxX => maxX;
    public float MaxZ => maxZ;

    /// <summary>Height of the ground; agents stand at it plus their base offset.</summary>
    public float GroundY { get; private set; }

    /// <summary>Sets the walkable rectangle and the ground height.</summary>
    public void SetWalkableArea(float minX, float minZ, float maxX, float maxZ, float groundY)
    {
        if (!float.IsFinite(minX) || !float.IsFinite(minZ) || !float.IsFinite(maxX) || !float.IsFinite(maxZ) || !float.IsFinite(groundY))
            throw new ArgumentException("the walkable area needs finite bounds and ground height");
        if (minX > maxX || minZ > maxZ)
            throw new ArgumentException($"the walkable area's minimum ({minX}, {minZ}) lies beyond its maximum ({maxX}, {maxZ})");
        bounded = true;
        this.minX = minX; this.minZ = minZ; this.maxX = maxX; this.maxZ = maxZ;
        GroundY = groundY;
    }

    /// <summary>Takes the edges away: the ground is endless at <paramref name="groundY"/>.</summary>
    public void ClearWalkableArea(float groundY = 0f)
    {
        if (!float.IsFinite(groundY)) throw new ArgumentException("the ground height must be finite", nameof(groundY));
        bounded = false;
        minX = minZ = float.NegativeInfinity;
        maxX = maxZ = float.PositiveInfinity;
        GroundY = groundY;
    }

    /// <summary>The nearest point to <paramref name="point"/> where a body of <paramref name="bodyRadius"/> fits inside the walkable area, at ground height.</summary>
    public Vector3 ClampToWalkable(Vector3 point, float bodyRadius = 0f)
    {
        var p = ClampToArea(new Vector2(point.X, point.Z), bodyRadius);
        return new Vector3(p.X, GroundY, p.Y);
    }

    internal Vector2 ClampToArea(Vector2 p, float r)
    {
        if (!bounded) return p;
        if (!(r > 0f)) r = 0f;
        return new Vector2(ClampAxis(p.X, minX, maxX, r), ClampAxis(p.Y, minZ, maxZ, r));
    }

    private static float ClampAxis(float v, float lo, float hi, float r)
    {
        lo += r;
        hi -= r;
        // narrower than the body: the middle is the only place
        if (lo > hi) return (lo + hi) * 0.5f;
        return v < lo ? lo : v > hi ? hi : v;
    }

    // ---- agents -----------------------------------------------------------------------------------

    internal void Add(NavMeshAgent agent)
    {
        if (agent.system is not null) return;
        if (count == agents.Length) Grow(agents.Length * 2);
        agent.system = this;
        agent.index = count;
        agents[count++] = agent;
    }

    internal void Remove(NavMeshAgent agent)
    {
        if (agent.system != this) return;
        int i = agent.index;
        int last = --count;
        if (i != last)
        {
            agents[i] = agents[last];
            agents[i].index = i;
        }
        agents[last] = null!;
        agent.system = null;
        agent.index = -1;
    }

    private void Grow(int size)
    {
        Array.Resize(ref agents, size);
        Array.Resize(ref pos, size);
        Array.Resize(ref vel, size);
        Array.Resize(ref next, size);
        Array.Resize(ref newVel, size);
        Array.Resize(ref push, size);
        Array.Resize(ref pref, size);
        Array.Resize(ref goal, size);
        Array.Resize(ref goalDir, size);
        Array.Resize(ref radius, size);
        Array.Resize(ref speed, size);
        Array.Resize(ref accel, size);
        Array.Resize(ref goalCap, size);
        Array.Resize(ref stopRadius, size);
        Array.Resize(ref priority, size);
        Array.Resize(ref steers, size);
        Array.Resize(ref hasGoal, size);
        Array.Resize(ref filedX, size);
        Array.Resize(ref filedZ, size);
        Array.Resize(ref filedRadius, size);
        Array.Resize(ref filedCellX, size);
        Array.Resize(ref filedCellZ, size);
        Array.Resize(ref filedVelocityX, size);
        Array.Resize(ref filedVelocityZ, size);
        Array.Resize(ref filedIndex, size);
        Array.Resize(ref filedPriority, size);
    }

    // ---- the step -------------------------------------------------------------------------------

    public void FixedStep(float dt)
    {
        int n = count;
        if (n == 0 || !(dt > 0f)) return;
        float maxRadius = Gather(n, dt);
        // a cell spans the furthest reach of a query, so the 3×3 cells around an agent hold every neighbour
        grid.Build(pos, n, MathF.Max(2f * maxRadius + LookAhead, 0.25f));
        File(pos, n);
        for (int i = 0; i < n; i++) Steer(i, dt);

        float contactCell = MathF.Max(2f * maxRadius, 0.25f);
        for (int pass = 0; pass < SeparationPasses; pass++)
        {
            grid.Build(next, n, contactCell);
            File(next, n);
            for (int i = 0; i < n; i++) push[i] = Separation(i);
            for (int i = 0; i < n; i++) next[i] = ClampToArea(next[i] + push[i], radius[i]);
        }

        for (int i = 0; i < n; i++) Scatter(i, dt);
    }

    private float Gather(int n, float dt)
    {
        float maxRadius = 0f;
        for (int i = 0; i < n; i++)
        {
            var a = agents[i];
            float r = NonNegative(a.Radius);
            var read = a.ReadPosition();
            // a broken transform must not poison the neighbours: keep the last good position
            if (!float.IsFinite(read.X) || !float.IsFinite(read.Y)) read = a.position;
            var p = ClampToArea(read, r);
            float s = NonNegative(a.Speed);
            float acc = NonNegative(a.Acceleration);
            pos[i] = p;
            vel[i] = a.velocity;
            radius[i] = r;
            speed[i] = s;
            accel[i] = acc;
            priority[i] = a.AvoidancePriority;
            steers[i] = !a.isStopped;
            if (r > maxRadius) maxRadius = r;

            if (a.hasPath)
            {
                var g = ClampToArea(a.destination, r);
                float sd = NonNegative(a.StoppingDistance);
                // aim a hair inside the stopping circle so arriving always reads as within it
                float stop = sd > 0f ? sd * (1f - 1e-5f) : 0f;
                var to = g - p;
                float dist = to.Length();
                float left = dist - stop;
                hasGoal[i] = true;
                goal[i] = g;
                stopRadius[i] = stop;
                goalDir[i] = dist > 1e-6f ? to / dist : Vector2.Zero;
                if (left > ArriveTolerance)
                {
                    // the speed from which it can still brake to rest at the stopping point, and no overshoot within the step
                    float cap = MathF.Min(MathF.Sqrt(2f * acc * left), left / dt);
                    goalCap[i] = cap;
                    pref[i] = goalDir[i] * MathF.Min(s, cap);
                }
                else
                {
                    goalCap[i] = 0f;
                    pref[i] = Vector2.Zero;
                }
            }
            else
            {
                hasGoal[i] = false;
                goalCap[i] = float.PositiveInfinity;
                pref[i] = Vector2.Zero;
            }
        }
        return maxRadius;
    }

    /// <summary>Copies what the queries read of every agent into the order the grid just filed them in.</summary>
    private void File(Vector2[] at, int n)
    {
        var order = grid.Items;
        for (int k = 0; k < n; k++)
        {
            int j = order[k];
            filedIndex[k] = j;
            filedCellX[k] = grid.CellXOf(j);
            filedCellZ[k] = grid.CellZOf(j);
            filedPriority[k] = priority[j];
            filedX[k] = at[j].X;
            filedZ[k] = at[j].Y;
            filedVelocityX[k] = vel[j].X;
            filedVelocityZ[k] = vel[j].Y;
            filedRadius[k] = radius[j];
        }
    }

    /// <summary>
    /// Which of the eight neighbours filed from <paramref name="k"/> on could push agent
    /// <paramref name="self"/> out of the way (see <see cref="AvoidOne"/>), as a bit each: in cell
    /// (qx, qz), another agent at least as important, within reach, not yet touching, closing and
    /// due to touch within the time horizon. Every number is worked
    /// out with the same operations as the one-by-one test, so a neighbour left out here would
    /// have added nothing there either; those kept are looked at one by one all the same.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private uint Closing8(int k, int qx, int qz, int self, Vector256<int> prio, Vector256<float> px, Vector256<float> pz,
        Vector256<float> r, Vector256<float> vx, Vector256<float> vz)
    {
        var x = Vector256.LoadUnsafe(ref filedX[0], (nuint)k) - px;
        var z = Vector256.LoadUnsafe(ref filedZ[0], (nuint)k) - pz;
        var rr = r + Vector256.LoadUnsafe(ref filedRadius[0], (nuint)k);
        var dist2 = x * x + z * z;
        var reach = rr + Vector256.Create(LookAhead);
        var c = dist2 - rr * rr;
        var wx = vx - Vector256.LoadUnsafe(ref filedVelocityX[0], (nuint)k);
        var wz = vz - Vector256.LoadUnsafe(ref filedVelocityZ[0], (nuint)k);
        var b = x * wx + z * wz;
        var a2 = wx * wx + wz * wz;
        var disc = b * b - a2 * c;
        var t = c / (b + Vector256.Sqrt(disc));
        var keep = Vector256.LessThan(dist2, reach * reach)
                 & Vector256.GreaterThan(c, Vector256<float>.Zero)
                 & Vector256.GreaterThan(b, Vector256<float>.Zero)
                 & Vector256.GreaterThan(disc, Vector256<float>.Zero)
                 & Vector256.LessThan(t, Vector256.Create(TimeHorizon));
        return (keep.AsInt32() & Filed8(k, qx, qz, self, prio)).ExtractMostSignificantBits();
    }

    /// <summary>
    /// Which of the eight neighbours filed from <paramref name="k"/> on overlap agent
    /// <paramref name="self"/> standing at (px, pz) and may push it (see <see cref="SeparateOne"/>),
    /// worked out as <see cref="Closing8"/> does.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private uint Overlapping8(int k, int qx, int qz, int self, Vector256<int> prio, Vector256<float> px, Vector256<float> pz, Vector256<float> r)
    {
        var x = Vector256.LoadUnsafe(ref filedX[0], (nuint)k) - px;
        var z = Vector256.LoadUnsafe(ref filedZ[0], (nuint)k) - pz;
        var rr = r + Vector256.LoadUnsafe(ref filedRadius[0], (nuint)k);
        var dist2 = x * x + z * z;
        var keep = Vector256.LessThan(dist2, rr * rr);
        return (keep.AsInt32() & Filed8(k, qx, qz, self, prio)).ExtractMostSignificantBits();
    }

    /// <summary>Lanes of neighbours really in cell (qx, qz), other than the agent, and at least as important (a priority number no higher).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private Vector256<int> Filed8(int k, int qx, int qz, int self, Vector256<int> prio)
        => Vector256.Equals(Vector256.LoadUnsafe(ref filedCellX[0], (nuint)k), Vector256.Create(qx))
         & Vector256.Equals(Vector256.LoadUnsafe(ref filedCellZ[0], (nuint)k), Vector256.Create(qz))
         & ~Vector256.Equals(Vector256.LoadUnsafe(ref filedIndex[0], (nuint)k), Vector256.Create(self))
         & ~Vector256.GreaterThan(Vector256.LoadUnsafe(ref filedPriority[0], (nuint)k), prio);

    private void Steer(int i, float dt)
    {
        if (!steers[i])
        {
            newVel[i] = Vector2.Zero;
            next[i] = pos[i];
            return;
        }
        float acc = accel[i];
        var v = MoveTowards(vel[i], pref[i], acc * dt);
        // the swerve this step: what the neighbours ask for, at most the avoidance acceleration
        var swerve = Avoidance(i, v);
        float sl = swerve.Length();
        float maxSwerve = AvoidanceStrength * acc * dt;
        if (sl > maxSwerve) swerve *= maxSwerve / sl;
        v += swerve;

        float s = speed[i];
        float vl = v.Length();
        if (vl > s) v *= s / vl;
        if (hasGoal[i])
        {
            // never faster towards the goal than it can brake from
            float along = Vector2.Dot(v, goalDir[i]);
            if (along > goalCap[i]) v -= goalDir[i] * (along - goalCap[i]);
        }
        newVel[i] = v;
        next[i] = pos[i] + v * dt;
    }

    /// <summary>
    /// The change of velocity agent <paramref name="i"/> wants, moving at <paramref name="v"/>,
    /// to keep clear of the neighbours it would touch within the time horizon: for each, a part
    /// of the closing speed, more the sooner the contact, turned away from where the neighbour
    /// would stand at contact. Two equal agents each take half; one facing a more important agent
    /// takes it all.
    /// </summary>
    private Vector2 Avoidance(int i, Vector2 v)
    {
        var p = pos[i];
        float r = radius[i];
        int prio = priority[i];
        int cx = grid.CellXOf(i), cz = grid.CellZOf(i);
        var sum = Vector2.Zero;
        bool wide = WideQueries;
        var px = Vector256.Create(p.X);
        var pz = Vector256.Create(p.Y);
        var rv = Vector256.Create(r);
        var vx = Vector256.Create(v.X);
        var vz = Vector256.Create(v.Y);
        var pv = Vector256.Create(prio);
        for (int dz = -1; dz <= 1; dz++)
            for (int dx = -1; dx <= 1; dx++)
            {
                int qx = cx + dx, qz = cz + dz;
                grid.BucketRange(qx, qz, out int k, out int end);
                // eight at a time, those that add nothing dropped at once; the rest, and the tail, one by one in order
                if (wide)
                    for (; k + 8 <= end; k += 8)
                        for (uint pushes = Closing8(k, qx, qz, i, pv, px, pz, rv, vx, vz); pushes != 0; pushes &= pushes - 1)
                            AvoidOne(k + BitOperations.TrailingZeroCount(pushes), i, qx, qz, p, r, prio, v, ref sum);
                for (; k < end; k++) AvoidOne(k, i, qx, qz, p, r, prio, v, ref sum);
            }
        return sum;
    }

    /// <summary>What neighbour <paramref name="k"/> (in the grid's order) adds to agent <paramref name="i"/>'s swerve.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void AvoidOne(int k, int i, int qx, int qz, Vector2 p, float r, int prio, Vector2 v, ref Vector2 sum)
    {
        if (filedIndex[k] == i || filedCellX[k] != qx || filedCellZ[k] != qz) return;
        // no making way for a less important agent
        int pj = filedPriority[k];
        if (pj > prio) return;
        var x = new Vector2(filedX[k], filedZ[k]) - p;
        float rr = r + filedRadius[k];
        float dist2 = x.LengthSquared();
        float reach = rr + LookAhead;
        if (dist2 >= reach * reach) return;
        float c = dist2 - rr * rr;
        if (c <= 0f) return; // already touching: the push apart deals with it
        var w = v - new Vector2(filedVelocityX[k], filedVelocityZ[k]);
        float b = Vector2.Dot(x, w);
        if (b <= 0f) return; // not closing
        float a2 = w.LengthSquared();
        float disc = b * b - a2 * c;
        if (disc <= 0f) return; // passes clear
        float t = c / (b + MathF.Sqrt(disc));
        if (t >= TimeHorizon) return;
        // away from the neighbour as they would stand at contact, and a little to the right
        var away = (w * t - x) / rr;
        float wl = MathF.Sqrt(a2);
        var right = new Vector2(w.Y, -w.X) / wl;
        var dir = away + right * SideBias;
        float dl = dir.Length();
        if (dl < 1e-6f) return;
        float share = (TimeHorizon - t) / TimeHorizon * (pj == prio ? 0.5f : 1f);
        sum += dir * (share * wl / dl);
    }

    /// <summary>How far agent <paramref name="i"/> is pushed this pass out of the agents it overlaps.</summary>
    private Vector2 Separation(int i)
    {
        var p = next[i];
        float r = radius[i];
        int prio = priority[i];
        int cx = grid.CellXOf(i), cz = grid.CellZOf(i);
        var sum = Vector2.Zero;
        bool wide = WideQueries;
        var px = Vector256.Create(p.X);
        var pz = Vector256.Create(p.Y);
        var rv = Vector256.Create(r);
        var pv = Vector256.Create(prio);
        for (int dz = -1; dz <= 1; dz++)
            for (int dx = -1; dx <= 1; dx++)
            {
                int qx = cx + dx, qz = cz + dz;
                grid.BucketRange(qx, qz, out int k, out int end);
                if (wide)
                    for (; k + 8 <= end; k += 8)
                        for (uint pushes = Overlapping8(k, qx, qz, i, pv, px, pz, rv); pushes != 0; pushes &= pushes - 1)
                            SeparateOne(k + BitOperations.TrailingZeroCount(pushes), i, qx, qz, p, r, prio, ref sum);
                for (; k < end; k++) SeparateOne(k, i, qx, qz, p, r, prio, ref sum);
            }
        return sum;
    }

    /// <summary>How far neighbour <paramref name="k"/> (in the grid's order) pushes agent <paramref name="i"/> this pass.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void SeparateOne(int k, int i, int qx, int qz, Vector2 p, float r, int prio, ref Vector2 sum)
    {
        int j = filedIndex[k];
        if (j == i || filedCellX[k] != qx || filedCellZ[k] != qz) return;
        int pj = filedPriority[k];
        // equal agents go halfway each; a less important one goes all the way
        float share = prio == pj ? 0.5f : prio > pj ? 1f : 0f;
        if (share == 0f) return;
        var d = p - new Vector2(filedX[k], filedZ[k]);
        float rr = r + filedRadius[k];
        float dist2 = d.LengthSquared();
        if (dist2 >= rr * rr) return;
        float dist = MathF.Sqrt(dist2);
        var dir = dist > 1e-5f ? d / dist : TieBreak(i, j);
        sum += dir * ((rr - dist) * share);
    }

    /// <summary>A fixed direction to part two agents on the same spot, opposite for each of the two.</summary>
    private static Vector2 TieBreak(int i, int j)
    {
        int lo = Math.Min(i, j), hi = Math.Max(i, j);
        float turn = (lo * 0.6180340f + hi * 0.4142136f) % 1f;
        float angle = turn * 2f * MathF.PI;
        var u = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
        return i == lo ? -u : u;
    }

    private void Scatter(int i, float dt)
    {
        var a = agents[i];
        var q = next[i];
        if (hasGoal[i] && steers[i])
        {
            var to = q - goal[i];
            float dist = to.Length();
            float stop = stopRadius[i];
            if (dist > stop && dist - stop <= ArriveTolerance)
                q = dist > 1e-6f && stop > 0f ? goal[i] + to * (stop / dist) : goal[i];
        }

        // the velocity keeps its heading but loses what the crowd or an edge held back
        var v = newVel[i];
        float vl = v.Length();
        if (vl > 0f)
        {
            var dir = v / vl;
            float made = Vector2.Dot(q - pos[i], dir) / dt;
            v = dir * Math.Clamp(made, 0f, vl);
        }

        a.position = q;
        a.velocity = v;
        if (hasGoal[i]) a.remainingDistance = Vector2.Distance(q, goal[i]);
        if (a.UpdatePosition) a.WriteTransformPosition();

        if (a.UpdateRotation && steers[i] && v.LengthSquared() > TurnMinSpeed * TurnMinSpeed)
        {
            var t = a.Transform;
            float yaw = Quat.Yaw(t.Rotation);
            float want = MathF.Atan2(v.X, v.Y) * Mathf.Rad2Deg;
            float turned = Mathf.MoveTowardsAngle(yaw, want, NonNegative(a.AngularSpeed) * dt);
            if (MathF.Abs(Mathf.DeltaAngle(yaw, turned)) > 1e-4f) t.Rotation = Quat.Euler(0f, turned, 0f);
        }
    }

    private static Vector2 MoveTowards(Vector2 current, Vector2 target, float maxDelta)
    {
        var d = target - current;
        float l = d.Length();
        if (l <= maxDelta || l == 0f) return target;
        return current + d * (maxDelta / l);
    }

    // tunables from game code: negative or NaN reads as 0, huge values as merely very large
    private static float NonNegative(float v) => v > 0f ? MathF.Min(v, 1e6f) : 0f;
}
