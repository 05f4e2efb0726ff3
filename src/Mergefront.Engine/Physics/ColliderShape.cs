using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Mergefront.Engine.Physics;

internal enum ShapeKind : byte { Box, Sphere, Capsule }

/// <summary>
/// The Jitter shape behind one collider: a box, sphere or capsule (axis along y) placed at an
/// offset and turn inside its body's frame, already scaled. Its numbers change in place when the
/// collider or its transform changes, so the proxy and its contacts keep their identity.
/// </summary>
internal sealed class ColliderShape : RigidBodyShape
{
    public readonly Collider Collider;
    public ShapeKind Kind;
    public Vector3 Offset;                       // in the body's frame
    public Quaternion Turn = Quaternion.Identity; // in the body's frame
    public bool Turned;
    public Vector3 Half;                         // box half extents
    public float Radius;                         // sphere and capsule radius
    public float HalfLength;                     // half the capsule's straight part
    /// <summary>Widens the box <see cref="CalculateBoundingBox"/> gives, while the shape is put into the broad-phase tree with room to move.</summary>
    public float Margin;
    /// <summary>
    /// With <see cref="Margin"/>, while the shape is put into the tree on a moving body: the box also
    /// covers the shape moved by any offset between these two (its way back over the last step and
    /// ahead over the next few).
    /// </summary>
    public Vector3 WayBack, WayAhead;

    public ColliderShape(Collider collider) { Collider = collider; }

    /// <summary>Sets the geometry; returns whether anything changed.</summary>
    public bool Set(ShapeKind kind, Vector3 offset, Quaternion turn, Vector3 half, float radius, float halfLength)
    {
        bool turned = MathF.Abs(turn.W) < 0.9999999f;
        if (!turned) turn = Quaternion.Identity;
        if (kind == Kind && offset == Offset && turn == Turn && half == Half && radius == Radius && halfLength == HalfLength)
            return false;
        Kind = kind;
        Offset = offset;
        Turn = turn;
        Turned = turned;
        Half = half;
        Radius = radius;
        HalfLength = halfLength;
        return true;
    }

    // ---- support mapping (body frame) ---------------------------------------------------------

    public override void SupportMap(in JVector direction, out JVector result)
    {
        Vector3 d = direction;
        if (Turned) d = Vector3.Transform(d, Quaternion.Conjugate(Turn));
        Vector3 s;
        switch (Kind)
        {
            case ShapeKind.Box:
                s = new Vector3(d.X >= 0f ? Half.X : -Half.X, d.Y >= 0f ? Half.Y : -Half.Y, d.Z >= 0f ? Half.Z : -Half.Z);
                break;
            case ShapeKind.Sphere:
                s = Dir(d) * Radius;
                break;
            default:
                s = Dir(d) * Radius;
                s.Y += d.Y >= 0f ? HalfLength : -HalfLength;
                break;
        }
        if (Turned) s = Vector3.Transform(s, Turn);
        result = s + Offset;
    }

    private static Vector3 Dir(Vector3 d)
    {
        float l2 = d.LengthSquared();
        return l2 > 1e-24f ? d / MathF.Sqrt(l2) : Vector3.UnitY;
    }

    public override void GetCenter(out JVector point) => point = Offset;

    /// <summary>The shape's centre in the world, for its body at that pose.</summary>
    internal Vector3 WorldCentre(Quaternion bodyRot, Vector3 bodyPos) => bodyPos + Vector3.Transform(Offset, bodyRot);

    /// <summary>The shape's own axes in the world, for its body turned so.</summary>
    internal Quaternion WorldTurn(Quaternion bodyRot) => Turned ? bodyRot * Turn : bodyRot;

    public override void CalculateBoundingBox(in JQuaternion orientation, in JVector position, out JBoundingBox box)
    {
        Quaternion bodyRot = orientation;
        var q = WorldTurn(bodyRot);
        var c = WorldCentre(bodyRot, position);
        Vector3 e;
        switch (Kind)
        {
            case ShapeKind.Box:
                var m = Matrix4x4.CreateFromQuaternion(q); // rows are the images of x, y, z
                e = new Vector3(
                    MathF.Abs(m.M11) * Half.X + MathF.Abs(m.M21) * Half.Y + MathF.Abs(m.M31) * Half.Z,
                    MathF.Abs(m.M12) * Half.X + MathF.Abs(m.M22) * Half.Y + MathF.Abs(m.M32) * Half.Z,
                    MathF.Abs(m.M13) * Half.X + MathF.Abs(m.M23) * Half.Y + MathF.Abs(m.M33) * Half.Z);
                break;
            case ShapeKind.Sphere:
                e = new Vector3(Radius);
                break;
            default:
                var axis = Vector3.Transform(Vector3.UnitY, q);
                e = Vector3.Abs(axis) * HalfLength + new Vector3(Radius);
                break;
        }
        Vector3 lo = c - e, hi = c + e;
        // only while being put into the tree: every step asks every moving shape for its box
        if (Margin > 0f)
        {
            lo += Vector3.Min(WayBack, WayAhead) - new Vector3(Margin);
            hi += Vector3.Max(WayBack, WayAhead) + new Vector3(Margin);
        }
        box = new JBoundingBox(lo, hi);
    }

    /// <summary>Unit-density mass and inertia about the body's origin, in the body's frame.</summary>
    public override void CalculateMassInertia(out JSymmetricMatrix inertia, out JVector com, out float mass)
    {
        float ixx, iyy, izz;
        switch (Kind)
        {
            case ShapeKind.Box:
            {
                mass = 8f * Half.X * Half.Y * Half.Z;
                float x2 = Half.X * Half.X, y2 = Half.Y * Half.Y, z2 = Half.Z * Half.Z;
                ixx = mass / 3f * (y2 + z2);
                iyy = mass / 3f * (x2 + z2);
                izz = mass / 3f * (x2 + y2);
                break;
            }
            case ShapeKind.Sphere:
                mass = 4f / 3f * MathF.PI * Radius * Radius * Radius;
                ixx = iyy = izz = 0.4f * mass * Radius * Radius;
                break;
            default:
            {
                float r = Radius, r2 = r * r, h = 2f * HalfLength;
                float mc = MathF.PI * r2 * h;
                float mh = 2f / 3f * MathF.PI * r2 * r; // one hemisphere
                mass = mc + 2f * mh;
                iyy = mc * r2 * 0.5f + 2f * mh * 0.4f * r2;
                ixx = izz = mc * (r2 * 0.25f + h * h / 12f) + 2f * mh * (0.4f * r2 + h * h * 0.25f + 3f * h * r / 8f);
                break;
            }
        }
        // turn the principal tensor into the body frame, then move it to the body's origin
        var R = Matrix4x4.CreateFromQuaternion(Turn);
        var I = new Matrix4x4(ixx, 0, 0, 0, 0, iyy, 0, 0, 0, 0, izz, 0, 0, 0, 0, 1);
        var RT = Matrix4x4.Transpose(R);
        var W = RT * I * R; // row-vector convention: columns of RT are the rotated axes
        var o = Offset;
        float o2 = o.LengthSquared();
        inertia = new JSymmetricMatrix(
            W.M11 + mass * (o2 - o.X * o.X), W.M12 - mass * o.X * o.Y, W.M13 - mass * o.X * o.Z,
            W.M22 + mass * (o2 - o.Y * o.Y), W.M23 - mass * o.Y * o.Z,
            W.M33 + mass * (o2 - o.Z * o.Z));
        com = o;
    }

    // ---- rays (body frame) --------------------------------------------------------------------

    /// <summary>
    /// Exact ray test in the body's frame. A ray that starts inside the shape does not hit it,
    /// so a cast from inside a body finds what lies beyond it.
    /// </summary>
    public override bool LocalRayCast(in JVector origin, in JVector direction, out JVector normal, out float lambda)
    {
        Vector3 o = (Vector3)origin - Offset;
        Vector3 d = direction;
        if (Turned)
        {
            var inv = Quaternion.Conjugate(Turn);
            o = Vector3.Transform(o, inv);
            d = Vector3.Transform(d, inv);
        }
        bool hit;
        Vector3 n;
        switch (Kind)
        {
            case ShapeKind.Box: hit = RayBox(o, d, Half, out lambda, out n); break;
            case ShapeKind.Sphere: hit = RaySphere(o, d, Vector3.Zero, Radius, out lambda, out n); break;
            default: hit = RayCapsule(o, d, HalfLength, Radius, out lambda, out n); break;
        }
        if (!hit) { normal = JVector.Zero; lambda = float.PositiveInfinity; return false; }
        if (Turned) n = Vector3.Transform(n, Turn);
        normal = n;
        return true;
    }

    private static bool RayBox(Vector3 o, Vector3 d, Vector3 h, out float t, out Vector3 n)
    {
        t = 0f; n = default;
        if (MathF.Abs(o.X) <= h.X && MathF.Abs(o.Y) <= h.Y && MathF.Abs(o.Z) <= h.Z) return false;
        float tEnter = float.NegativeInfinity, tExit = float.PositiveInfinity;
        int axis = -1;
        for (int i = 0; i < 3; i++)
        {
            float oi = i == 0 ? o.X : i == 1 ? o.Y : o.Z;
            float di = i == 0 ? d.X : i == 1 ? d.Y : d.Z;
            float hi = i == 0 ? h.X : i == 1 ? h.Y : h.Z;
            if (MathF.Abs(di) < 1e-12f)
            {
                if (oi < -hi || oi > hi) return false;
                continue;
            }
            float t1 = (-hi - oi) / di, t2 = (hi - oi) / di;
            if (t1 > t2) (t1, t2) = (t2, t1);
            if (t1 > tEnter) { tEnter = t1; axis = i; }
            if (t2 < tExit) tExit = t2;
            if (tEnter > tExit) return false;
        }
        if (axis < 0 || tEnter < 0f) return false;
        t = tEnter;
        float s = (axis == 0 ? d.X : axis == 1 ? d.Y : d.Z) > 0f ? -1f : 1f;
        n = axis == 0 ? new Vector3(s, 0, 0) : axis == 1 ? new Vector3(0, s, 0) : new Vector3(0, 0, s);
        return true;
    }

    private static bool RaySphere(Vector3 o, Vector3 d, Vector3 c, float r, out float t, out Vector3 n)
    {
        t = 0f; n = default;
        var m = o - c;
        float a = Vector3.Dot(d, d);
        float b = Vector3.Dot(m, d);
        float cc = Vector3.Dot(m, m) - r * r;
        if (cc <= 0f || a < 1e-24f) return false; // inside, or no direction
        if (b > 0f) return false;                 // pointing away
        float disc = b * b - a * cc;
        if (disc < 0f) return false;
        t = (-b - MathF.Sqrt(disc)) / a;
        if (t < 0f) return false;
        n = Vector3.Normalize(m + t * d);
        return true;
    }

    private static bool RayCapsule(Vector3 o, Vector3 d, float hl, float r, out float t, out Vector3 n)
    {
        t = 0f; n = default;
        // inside: distance from the origin to the axis segment within the radius
        float cy = Math.Clamp(o.Y, -hl, hl);
        var toAxis = o - new Vector3(0, cy, 0);
        if (toAxis.LengthSquared() <= r * r) return false;

        float best = float.PositiveInfinity;
        Vector3 bestN = default;
        // the straight part: an infinite cylinder about y, clipped to |y| <= hl
        float a = d.X * d.X + d.Z * d.Z;
        if (a > 1e-24f)
        {
            float b = o.X * d.X + o.Z * d.Z;
            float c = o.X * o.X + o.Z * o.Z - r * r;
            float disc = b * b - a * c;
            if (disc >= 0f)
            {
                float tc = (-b - MathF.Sqrt(disc)) / a;
                if (tc >= 0f)
                {
                    float y = o.Y + tc * d.Y;
                    if (y >= -hl && y <= hl)
                    {
                        best = tc;
                        var p = o + tc * d;
                        bestN = Vector3.Normalize(new Vector3(p.X, 0, p.Z));
                    }
                }
            }
        }
        // the two caps
        if (RaySphere(o, d, new Vector3(0, hl, 0), r, out float t1, out var n1) && t1 < best) { best = t1; bestN = n1; }
        if (RaySphere(o, d, new Vector3(0, -hl, 0), r, out float t2, out var n2) && t2 < best) { best = t2; bestN = n2; }
        if (float.IsPositiveInfinity(best)) return false;
        t = best;
        n = bestN;
        return true;
    }
}
