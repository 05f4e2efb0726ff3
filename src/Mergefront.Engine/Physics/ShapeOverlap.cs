using System.Numerics;
using Jitter2.LinearMath;

namespace Mergefront.Engine.Physics;

/// <summary>
/// Exact overlap tests for the pairs of shapes that have a closed form: sphere and capsule with
/// each other, and a sphere with a box. Triggers ask this first, since almost every trigger in a
/// busy world is a small sphere meeting a capsule or another sphere; a box against a box or a
/// capsule goes to the general convex test instead. Touching counts as overlapping.
/// </summary>
internal static class ShapeOverlap
{
    /// <summary>Whether the two shapes, at the given body poses, overlap; false when the pair has no closed form here.</summary>
    public static bool TryTest(ColliderShape a, in JQuaternion qa, in JVector pa, ColliderShape b, in JQuaternion qb, in JVector pb, out bool overlap)
    {
        if (a.Kind == ShapeKind.Box)
        {
            if (b.Kind != ShapeKind.Sphere) { overlap = false; return false; }
            overlap = SphereBox(b, qb, pb, a, qa, pa);
            return true;
        }
        if (b.Kind == ShapeKind.Box)
        {
            if (a.Kind != ShapeKind.Sphere) { overlap = false; return false; }
            overlap = SphereBox(a, qa, pa, b, qb, pb);
            return true;
        }
        // spheres and capsules: both are a segment (a sphere's has no length) with a radius round it
        Segment(a, qa, pa, out var a0, out var a1);
        Segment(b, qb, pb, out var b0, out var b1);
        float r = a.Radius + b.Radius;
        overlap = SegmentDistanceSquared(a0, a1, b0, b1) <= r * r;
        return true;
    }

    private static void Segment(ColliderShape s, Quaternion q, Vector3 p, out Vector3 from, out Vector3 to)
    {
        var c = s.WorldCentre(q, p);
        if (s.Kind == ShapeKind.Sphere || s.HalfLength <= 0f) { from = to = c; return; }
        var axis = Vector3.Transform(Vector3.UnitY, s.WorldTurn(q)) * s.HalfLength;
        from = c - axis;
        to = c + axis;
    }

    private static bool SphereBox(ColliderShape sphere, Quaternion qs, Vector3 ps, ColliderShape box, Quaternion qb, Vector3 pb)
    {
        var c = sphere.WorldCentre(qs, ps);
        var local = Vector3.Transform(c - box.WorldCentre(qb, pb), Quaternion.Conjugate(box.WorldTurn(qb)));
        var nearest = Vector3.Clamp(local, -box.Half, box.Half);
        return Vector3.DistanceSquared(local, nearest) <= sphere.Radius * sphere.Radius;
    }

    /// <summary>The squared shortest distance between segments p0–p1 and q0–q1 (either may be a point).</summary>
    internal static float SegmentDistanceSquared(Vector3 p0, Vector3 p1, Vector3 q0, Vector3 q1)
    {
        var d1 = p1 - p0;
        var d2 = q1 - q0;
        var r = p0 - q0;
        float a = Vector3.Dot(d1, d1), e = Vector3.Dot(d2, d2), f = Vector3.Dot(d2, r);
        float s, t;
        const float eps = 1e-12f;
        if (a <= eps && e <= eps) return r.LengthSquared();
        if (a <= eps)
        {
            s = 0f;
            t = Math.Clamp(f / e, 0f, 1f);
        }
        else
        {
            float c = Vector3.Dot(d1, r);
            if (e <= eps)
            {
                t = 0f;
                s = Math.Clamp(-c / a, 0f, 1f);
            }
            else
            {
                float b = Vector3.Dot(d1, d2);
                float denom = a * e - b * b;
                s = denom > eps ? Math.Clamp((b * f - c * e) / denom, 0f, 1f) : 0f;
                t = (b * s + f) / e;
                if (t < 0f) { t = 0f; s = Math.Clamp(-c / a, 0f, 1f); }
                else if (t > 1f) { t = 1f; s = Math.Clamp((b - c) / a, 0f, 1f); }
            }
        }
        return Vector3.DistanceSquared(p0 + d1 * s, q0 + d2 * t);
    }
}
