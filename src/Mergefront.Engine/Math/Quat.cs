using System.Numerics;

namespace Mergefront.Engine;

/// <summary>
/// Rotation helpers for the left-handed world: angles in degrees; a positive turn about y takes
/// forward (+z) towards right (+x). Euler angles apply roll (z), then pitch (x), then yaw (y).
/// </summary>
public static class Quat
{
    public static Quaternion Identity => Quaternion.Identity;

    public static Quaternion Euler(float x, float y, float z)
        => Quaternion.CreateFromYawPitchRoll(y * Mathf.Deg2Rad, x * Mathf.Deg2Rad, z * Mathf.Deg2Rad);

    public static Quaternion Euler(Vector3 e) => Euler(e.X, e.Y, e.Z);

    public static Quaternion AngleAxis(float degrees, Vector3 axis)
    {
        var n = Mathf.Normalized(axis);
        if (n == Vector3.Zero) return Quaternion.Identity;
        return Quaternion.CreateFromAxisAngle(n, degrees * Mathf.Deg2Rad);
    }

    /// <summary>Euler angles in degrees, each in [0, 360), such that <see cref="Euler(Vector3)"/> gives the rotation back.</summary>
    public static Vector3 ToEuler(Quaternion q)
    {
        // in double: near pitch +-90 the yaw and roll terms are tiny differences of products
        double x = q.X, y = q.Y, z = q.Z, w = q.W;
        double n = Math.Sqrt(x * x + y * y + z * z + w * w);
        if (n < 1e-30) return Vector3.Zero;
        x /= n; y /= n; z /= n; w /= n;
        // rotation matrix elements of q (column vectors image convention), R = Ry * Rx * Rz
        double xx = x * x, yy = y * y, zz = z * z;
        double xy = x * y, xz = x * z, yz = y * z;
        double wx = w * x, wy = w * y, wz = w * z;
        double m12 = 2 * (yz - wx);          // -sin(pitch)
        double m10 = 2 * (xy + wz);          //  cos(pitch) sin(roll)
        double m11 = 1 - 2 * (xx + zz);      //  cos(pitch) cos(roll)
        double cosPitch = Math.Sqrt(m10 * m10 + m11 * m11);
        // atan2 keeps full precision near +-90, where asin(m12) loses it
        double pitch = Math.Atan2(-m12, cosPitch);
        double yaw, roll;
        if (cosPitch > 1e-6)
        {
            yaw = Math.Atan2(2 * (xz + wy), 1 - 2 * (xx + yy));
            roll = Math.Atan2(m10, m11);
        }
        else
        {
            // gimbal lock: pitch is +-90, fold roll into yaw
            yaw = Math.Atan2(-2 * (xz - wy), 1 - 2 * (yy + zz));
            roll = 0;
        }
        const double toDeg = 180.0 / Math.PI;
        return new Vector3(Wrap360(pitch * toDeg), Wrap360(yaw * toDeg), Wrap360(roll * toDeg));
    }

    private static float Wrap360(double a)
    {
        double r = a - Math.Floor(a / 360.0) * 360.0;
        float f = (float)r;
        return f >= 360f ? 0f : f; // 359.99999... rounds up to 360 in float
    }

    /// <summary>The rotation whose forward is <paramref name="forward"/> and whose up leans towards <paramref name="up"/>.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        var f = Mathf.Normalized(forward);
        if (f == Vector3.Zero) return Quaternion.Identity;
        var r = Vector3.Cross(up, f);
        if (r.LengthSquared() < 1e-10f)
        {
            // forward parallel to up: pick any right that is perpendicular
            r = Vector3.Cross(MathF.Abs(f.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX, f);
        }
        r = Vector3.Normalize(r);
        var u = Vector3.Cross(f, r);
        // rows are the images of x, y and z (row-vector convention of System.Numerics)
        var m = new Matrix4x4(
            r.X, r.Y, r.Z, 0,
            u.X, u.Y, u.Z, 0,
            f.X, f.Y, f.Z, 0,
            0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    public static Quaternion LookRotation(Vector3 forward) => LookRotation(forward, Vector3.UnitY);

    /// <summary>Heading of a rotation about the vertical axis in degrees, in (-180, 180].</summary>
    public static float Yaw(Quaternion q)
    {
        var f = Vector3.Transform(Vector3.UnitZ, q);
        if (f.X * f.X + f.Z * f.Z < 1e-10f)
        {
            var r = Vector3.Transform(Vector3.UnitX, q);
            return Half(MathF.Atan2(-r.Z, r.X) * Mathf.Rad2Deg);
        }
        return Half(MathF.Atan2(f.X, f.Z) * Mathf.Rad2Deg);
    }

    // atan2 gives -180 for a heading straight back with a negative zero: keep (-180, 180]
    private static float Half(float degrees) => degrees <= -180f ? 180f : degrees;

    /// <summary>Spherical interpolation the short way round, <paramref name="t"/> clamped to 0..1.</summary>
    public static Quaternion Slerp(Quaternion a, Quaternion b, float t) => Quaternion.Normalize(Quaternion.Slerp(a, b, Mathf.Clamp01(t)));

    /// <summary>Angle in degrees between two rotations (0..180; q and -q are the same rotation).</summary>
    public static float Angle(Quaternion a, Quaternion b)
    {
        // the turn from a to b; atan2 of its halves stays precise for tiny angles, where acos(dot) does not
        var d = Quaternion.Conjugate(Quaternion.Normalize(a)) * Quaternion.Normalize(b);
        float s = MathF.Sqrt(d.X * d.X + d.Y * d.Y + d.Z * d.Z);
        return 2f * MathF.Atan2(s, MathF.Abs(d.W)) * Mathf.Rad2Deg;
    }

    /// <summary>Turns <paramref name="from"/> towards <paramref name="to"/> by at most <paramref name="maxDegrees"/>; lands exactly on <paramref name="to"/>.</summary>
    public static Quaternion RotateTowards(Quaternion from, Quaternion to, float maxDegrees)
    {
        float angle = Angle(from, to);
        if (angle <= maxDegrees || angle == 0f) return to;
        return Quaternion.Normalize(Quaternion.Slerp(from, to, maxDegrees / angle));
    }

    public static Quaternion FromToRotation(Vector3 from, Vector3 to)
    {
        var a = Mathf.Normalized(from);
        var b = Mathf.Normalized(to);
        float d = Vector3.Dot(a, b);
        if (d > 0.999999f) return Quaternion.Identity;
        if (d < -0.999999f)
        {
            var axis = Vector3.Cross(Vector3.UnitX, a);
            if (axis.LengthSquared() < 1e-6f) axis = Vector3.Cross(Vector3.UnitY, a);
            return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.PI);
        }
        var c = Vector3.Cross(a, b);
        return Quaternion.Normalize(new Quaternion(c.X, c.Y, c.Z, 1f + d));
    }

    public static Vector3 Rotate(Quaternion q, Vector3 v) => Vector3.Transform(v, q);
}
