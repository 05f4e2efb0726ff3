/*
 * Pins down the conventions of the math helpers: angles in degrees, +z forward, +y up, +x right,
 * and quaternion products that apply the right operand first. Rotations are mostly checked by
 * turning a vector with Rot, or by comparing them as turns, where q and -q are equal. Approx is
 * used where float rounding is expected and Assert.Equal where the result must be exact. The tests
 * share no state and need no Harness.
 */
using System.Numerics;

namespace Mergefront.Engine.Tests.Core;

public class MathTests
{
    /// <summary>
    /// Takes the rotation first, so that nested calls read like function application: Rot(a, Rot(b,
    /// v)) turns by b, then by a.
    /// </summary>
    private static Vector3 Rot(Quaternion q, Vector3 v) => Vector3.Transform(v, q);

    [Fact]
    public void System_numerics_product_applies_the_right_operand_first()
    {
        var a = Quat.AngleAxis(90, Vector3.UnitY);
        var b = Quat.AngleAxis(90, Vector3.UnitX);
        var v = new Vector3(0.3f, -0.2f, 1f);
        Approx.Equal(Rot(a, Rot(b, v)), Rot(a * b, v));
        // Shows that the vector and the two turns can tell the orders apart; otherwise the check
        // above would pass for either one.
        Assert.True(Vector3.Distance(Rot(b, Rot(a, v)), Rot(a * b, v)) > 0.1f, "the product must not commute here");
        // Concatenate(first, then) is the other way round
        Approx.Equal(a * b, Quaternion.Concatenate(b, a));
    }

    /// <summary>
    /// Fixes the sign of each axis by sending one unit vector onto another with a quarter turn.
    /// </summary>
    [Fact]
    public void Positive_yaw_turns_forward_to_the_right()
    {
        Approx.Equal(Vector3.UnitX, Rot(Quat.Euler(0, 90, 0), Vector3.UnitZ));
        Approx.Equal(-Vector3.UnitY, Rot(Quat.Euler(90, 0, 0), Vector3.UnitZ)); // positive pitch looks down
        Approx.Equal(Vector3.UnitY, Rot(Quat.Euler(0, 0, 90), Vector3.UnitX)); // positive roll lifts the right side
        Approx.Equal(Vector3.UnitX, Rot(Quat.AngleAxis(90, Vector3.UnitY), Vector3.UnitZ));
    }

    [Fact]
    public void Euler_applies_roll_then_pitch_then_yaw()
    {
        var v = new Vector3(0.2f, 0.5f, 1f);
        // Besides ordinary angles, the sets hold a negative pitch, a yaw past 180 and a pitch of
        // 89, close to gimbal lock.
        foreach (var (x, y, z) in new[] { (30f, 40f, 50f), (-70f, 200f, 10f), (89f, -30f, 120f) })
        {
            // The innermost turn happens first: roll about z, then pitch about x, then yaw about
            // y. As a product the same order is written yaw * pitch * roll.
            var expected = Rot(Quat.AngleAxis(y, Vector3.UnitY), Rot(Quat.AngleAxis(x, Vector3.UnitX), Rot(Quat.AngleAxis(z, Vector3.UnitZ), v)));
            Approx.Equal(expected, Rot(Quat.Euler(x, y, z), v));
            Approx.Equal(Quat.AngleAxis(y, Vector3.UnitY) * Quat.AngleAxis(x, Vector3.UnitX) * Quat.AngleAxis(z, Vector3.UnitZ), Quat.Euler(new Vector3(x, y, z)));
        }
    }

    /// <summary>
    /// Each angle comes back in the range from 0 up to but not including 360, so -90 returns as 270
    /// and -10 as 350.
    /// </summary>
    [Fact]
    public void ToEuler_gives_plain_angles_back()
    {
        Approx.Equal(new Vector3(10, 20, 30), Quat.ToEuler(Quat.Euler(10, 20, 30)), 1e-3f);
        Approx.Equal(new Vector3(0, 270, 0), Quat.ToEuler(Quat.Euler(0, -90, 0)), 1e-3f);
        Approx.Equal(new Vector3(350, 0, 0), Quat.ToEuler(Quat.Euler(-10, 0, 0)), 1e-3f);
        Approx.Equal(Vector3.Zero, Quat.ToEuler(Quaternion.Identity));
        // Floats near 360 are about 0.00003 apart, so this literal is stored as 360 itself and the
        // result must still come out below 360.
        var e = Quat.ToEuler(Quat.Euler(0, 359.99999f, 0));
        Assert.InRange(e.Y, 0f, 360f);
        Assert.True(e.Y < 360f);
    }

    /// <summary>
    /// Compares rotations and not angles, because at gimbal lock many angle triples describe the
    /// same turn.
    /// </summary>
    [Fact]
    public void ToEuler_round_trips_any_rotation()
    {
        // The fixed seed repeats the same rotations on each run, so a failure can be reproduced.
        var rng = new Random(7);
        float worst = 0;
        for (int i = 0; i < 20000; i++)
        {
            Quaternion q;
            // One in four cases has a pitch around straight up or down: exactly 90 or -90 when i
            // divides by 8, otherwise within 1 degree of it. The rest are random quaternions
            // scaled to length 1.
            if (i % 4 == 0)
            {
                // near and at gimbal lock
                float pitch = (rng.Next(2) == 0 ? 90f : -90f) + (float)(rng.NextDouble() - 0.5) * (i % 8 == 0 ? 0f : 2f);
                q = Quat.Euler(pitch, (float)rng.NextDouble() * 720 - 360, (float)rng.NextDouble() * 720 - 360);
            }
            else
            {
                q = Quaternion.Normalize(new Quaternion((float)rng.NextDouble() * 2 - 1, (float)rng.NextDouble() * 2 - 1, (float)rng.NextDouble() * 2 - 1, (float)rng.NextDouble() * 2 - 1));
            }
            var e = Quat.ToEuler(q);
            // InRange accepts 360 itself, so a strict check follows it.
            Assert.InRange(e.X, 0f, 360f); Assert.True(e.X < 360f);
            Assert.InRange(e.Y, 0f, 360f); Assert.True(e.Y < 360f);
            Assert.InRange(e.Z, 0f, 360f); Assert.True(e.Z < 360f);
            worst = MathF.Max(worst, Quat.Angle(q, Quat.Euler(e)));
        }
        Assert.True(worst < 0.05f, $"worst round trip error {worst}°");
    }

    [Fact]
    public void LookRotation_with_forward_and_up()
    {
        // Forward need not have length 1; (1, 0, 1) lies halfway between +z and +x, a heading of
        // 45.
        var q = Quat.LookRotation(new Vector3(1, 0, 1), Vector3.UnitY);
        Approx.Equal(Vector3.Normalize(new Vector3(1, 0, 1)), Rot(q, Vector3.UnitZ));
        Approx.Equal(Vector3.UnitY, Rot(q, Vector3.UnitY));
        Approx.Equal(45f, Quat.Yaw(q), 1e-3f);

        // Looking along -y, the usual up would be parallel to forward, so +z is given instead; the
        // result is a plain pitch of 90.
        var down = Quat.LookRotation(-Vector3.UnitY, Vector3.UnitZ);
        Approx.Equal(-Vector3.UnitY, Rot(down, Vector3.UnitZ));
        Approx.Equal(Vector3.UnitZ, Rot(down, Vector3.UnitY));
        Approx.Equal(Quat.Euler(90, 0, 0), down);

        // an up that is not perpendicular is straightened
        var tilted = Quat.LookRotation(Vector3.UnitZ, new Vector3(0, 1, 1));
        // Removing the part of (0, 1, 1) that lies along the forward z leaves (0, 1, 0), so up
        // ends on +y.
        Approx.Equal(Vector3.UnitZ, Rot(tilted, Vector3.UnitZ));
        Approx.Equal(Vector3.UnitY, Rot(tilted, Vector3.UnitY));

        // forward parallel to up still gives a proper rotation with that forward
        var up = Quat.LookRotation(Vector3.UnitY, Vector3.UnitY);
        Approx.Equal(Vector3.UnitY, Rot(up, Vector3.UnitZ));
        Approx.Equal(1f, up.Length());
        // A zero forward has no direction, and the answer is exactly the identity.
        Assert.Equal(Quaternion.Identity, Quat.LookRotation(Vector3.Zero));
    }

    /// <summary>
    /// The range includes 180 but not -180: a heading of 270 is given as -90.
    /// </summary>
    [Fact]
    public void Yaw_is_the_heading_in_minus_180_to_180()
    {
        Approx.Equal(90f, Quat.Yaw(Quat.Euler(0, 90, 0)), 1e-3f);
        Approx.Equal(-90f, Quat.Yaw(Quat.Euler(0, 270, 0)), 1e-3f);
        // Pitch 20 and roll 40 do not change the heading.
        Approx.Equal(30f, Quat.Yaw(Quat.Euler(20, 30, 40)), 1e-3f);
        Approx.Equal(0f, Mathf.DeltaAngle(180f, Quat.Yaw(Quat.Euler(0, 180, 0))), 1e-3f); // float noise may give -179.99998
        Approx.Equal(0f, Mathf.DeltaAngle(180f, Quat.Yaw(Quat.Euler(0, -180, 0))), 1e-3f);
        Assert.Equal(180f, Quat.Yaw(new Quaternion(0, 1, 0, 0)));
        // The same half turn with its signs flipped and with negative zeros, which could tip an
        // arctangent to -180; it must still give 180.
        Assert.Equal(180f, Quat.Yaw(new Quaternion(-0f, -1, -0f, 0)));
        Approx.Equal(60f, Quat.Yaw(Quat.Euler(90, 60, 0)), 1e-2f); // looking straight down: heading from the right vector
    }

    [Fact]
    public void Slerp_RotateTowards_and_Angle()
    {
        var a = Quaternion.Identity;
        var b = Quat.Euler(0, 90, 0);
        // Halfway between no turn and 90 degrees is 45.
        Approx.Equal(Quat.Euler(0, 45, 0), Quat.Slerp(a, b, 0.5f));
        Approx.Equal(b, Quat.Slerp(a, b, 2f)); // clamped
        Approx.Equal(90f, Quat.Angle(a, b), 1e-3f);
        Approx.Equal(0f, Quat.Angle(b, b));
        Approx.Equal(0f, Quat.Angle(b, new Quaternion(-b.X, -b.Y, -b.Z, -b.W)), 1e-3f); // -q is the same turn

        // the short way round: from 350° to 10° passes 0°, not 180°
        var mid = Quat.Slerp(Quat.Euler(0, 350, 0), Quat.Euler(0, 10, 0), 0.5f);
        Approx.Equal(0f, Quat.Yaw(mid), 1e-3f);

        var step = Quat.RotateTowards(a, b, 30);
        Approx.Equal(30f, Quat.Angle(a, step), 1e-3f);
        Approx.Equal(Quat.Euler(0, 30, 0), step);
        // The allowed step of 120 exceeds the 90 that remain, so the goal itself is returned, with
        // no rounding.
        Assert.Equal(b, Quat.RotateTowards(a, b, 120));

        // small angles are measured, not rounded to zero
        var tiny = Quat.Euler(0, 0.05f, 0);
        // The cosine of half this angle is only about 0.0000001 below 1, near the limit of a
        // float, so an arccosine alone would lose it. The tolerance is wider for the same reason.
        Approx.Equal(0.05f, Quat.Angle(a, tiny), 2e-3f);
        var halfTiny = Quat.RotateTowards(a, tiny, 0.025f);
        Approx.Equal(0.025f, Quat.Angle(a, halfTiny), 2e-3f);
    }

    [Fact]
    public void FromToRotation()
    {
        var q = Quat.FromToRotation(Vector3.UnitZ, Vector3.UnitX);
        Approx.Equal(Vector3.UnitX, Rot(q, Vector3.UnitZ));
        // Opposite vectors have no single turning axis, so only the direction reached is checked.
        var back = Quat.FromToRotation(Vector3.UnitX, -Vector3.UnitX);
        Approx.Equal(-Vector3.UnitX, Rot(back, Vector3.UnitX));
        // Length does not matter: both point the same way, so there is no turn.
        Assert.Equal(Quaternion.Identity, Quat.FromToRotation(Vector3.UnitY, Vector3.UnitY * 3));
    }

    /// <summary>
    /// For 350 to 10 the plain difference is -340, which wraps to +20. An exact half turn is given
    /// as +180 from either side.
    /// </summary>
    [Fact]
    public void DeltaAngle_is_the_shortest_signed_difference()
    {
        Approx.Equal(20f, Mathf.DeltaAngle(350, 10));
        Approx.Equal(-20f, Mathf.DeltaAngle(10, 350));
        Approx.Equal(180f, Mathf.DeltaAngle(0, 180));
        Approx.Equal(180f, Mathf.DeltaAngle(0, -180));
        Approx.Equal(-90f, Mathf.DeltaAngle(720, 630));
        Approx.Equal(0f, Mathf.DeltaAngle(45, 405));
        // The way from 350 to 30 is +40; half of it gives 370, the same direction as 10, which is
        // why the check goes through DeltaAngle.
        Approx.Equal(0f, Mathf.DeltaAngle(10, Mathf.LerpAngle(350, 30, 0.5f)));
        Approx.Equal(355f, Mathf.MoveTowardsAngle(350, 30, 5));
        // The step of 90 covers the 40 that remain, so it gives the goal as passed in, 30 and not
        // 390.
        Approx.Equal(30f, Mathf.MoveTowardsAngle(350, 30, 90));
    }

    /// <summary>
    /// The caller keeps the velocity between steps and passes it by reference. From 350 to 10 the
    /// short way is +20, so the angle climbs to 370 without being wrapped.
    /// </summary>
    [Fact]
    public void SmoothDampAngle_goes_the_short_way_without_overshoot_and_carries_its_rate()
    {
        float angle = 350, velocity = 0;
        float maxSeen = 350;
        bool rateCarried = false;
        for (int i = 0; i < 300; i++)
        {
            float before = velocity;
            angle = Mathf.SmoothDampAngle(angle, 10, ref velocity, 0.3f, 1f / 60f);
            // The first step is left out because it starts from a velocity of zero.
            if (i > 0 && before > 0 && velocity > 0) rateCarried = true;
            maxSeen = MathF.Max(maxSeen, angle);
            Assert.True(velocity >= -1e-3f, $"went backwards at step {i}: {velocity}");
        }
        Assert.True(rateCarried);
        Assert.True(maxSeen > 360f, "should pass through 360, the short way");
        Assert.True(maxSeen <= 370f + 1e-3f, $"critically damped: no overshoot past the goal (max {maxSeen})");
        Approx.Equal(0f, Mathf.DeltaAngle(angle, 10), 0.01f);

        // from rest, critically damped: it covers most of the way in a few smooth times and never passes
        float x = 0, v = 0, top = 0;
        // 120 steps of 1/60 s are 2 s, or eight smooth times.
        for (int i = 0; i < 120; i++) { x = Mathf.SmoothDamp(x, 1, ref v, 0.25f, 1f / 60f); top = MathF.Max(top, x); }
        Assert.True(top <= 1f + 1e-6f);
        Assert.True(x > 0.99f);

        // the rate matters: a moving start keeps moving the same way for a while
        float y = 0, vy = -10;
        // At -10 units a second one step carries it roughly 0.16 below zero before the pull
        // towards 1 can turn it round.
        y = Mathf.SmoothDamp(y, 1, ref vy, 0.5f, 1f / 60f);
        Assert.True(y < 0f);

        // the other way round as well
        float b = 10, vb = 0;
        // From 10 down to 340 is -30, so it passes 0 and settles near -20, which is the same
        // direction as 340.
        for (int i = 0; i < 300; i++) b = Mathf.SmoothDampAngle(b, 340, ref vb, 0.2f, 1f / 60f);
        Approx.Equal(0f, Mathf.DeltaAngle(b, 340), 0.01f);
        Assert.True(b < 10f && b > -30f - 1e-3f, $"should have gone down through 0, got {b}");
    }

    [Fact]
    public void Clamp_Lerp_Repeat_and_friends()
    {
        Assert.Equal(1f, Mathf.Clamp(5f, -1f, 1f));
        Assert.Equal(-1f, Mathf.Clamp(-5f, -1f, 1f));
        Assert.Equal(3, Mathf.Clamp(3, 0, 10));
        Assert.Equal(0f, Mathf.Clamp01(-2f));
        Assert.Equal(1f, Mathf.Clamp01(2f));
        Assert.Equal(5f, Mathf.Lerp(0, 10, 0.5f));
        Assert.Equal(10f, Mathf.Lerp(0, 10, 2f));
        Assert.Equal(20f, Mathf.LerpUnclamped(0, 10, 2f));
        Assert.Equal(0.25f, Mathf.InverseLerp(0, 4, 1));
        // Equal ends would mean a division by zero; the answer is 0.
        Assert.Equal(0f, Mathf.InverseLerp(2, 2, 5));
        Approx.Equal(1f, Mathf.Repeat(5, 2));
        // Negative input wraps upwards: -0.5 + 2 = 1.5. A whole multiple of the length gives 0 and
        // not the length.
        Approx.Equal(1.5f, Mathf.Repeat(-0.5f, 2));
        Assert.Equal(0f, Mathf.Repeat(4, 2));
        // Goes up to 2 and back down, so 3 lands on 1.
        Approx.Equal(1f, Mathf.PingPong(3, 2));
        Assert.Equal(7f, Mathf.MoveTowards(5, 10, 2));
        Assert.Equal(10f, Mathf.MoveTowards(9, 10, 2));
        Assert.True(Mathf.Approximately(1f, 1f + 1e-7f));
        Approx.Equal(90f, Mathf.Angle(Vector3.UnitZ, Vector3.UnitX));
        Approx.Equal(90f, Mathf.SignedAngle(Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY)); // left-handed: +z to +x is a positive turn about y
        Approx.Equal(-90f, Mathf.SignedAngle(Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY));
        Approx.Equal(new Vector3(3, 0, 0), Mathf.ClampMagnitude(new Vector3(5, 0, 0), 3));
        Approx.Equal(new Vector3(1, 0, 0), Mathf.MoveTowards(Vector3.Zero, new Vector3(5, 0, 0), 1));
        // A zero vector stays zero and does not become NaN.
        Assert.Equal(Vector3.Zero, Mathf.Normalized(Vector3.Zero));
    }

    [Fact]
    public void Color_and_Ray()
    {
        // The # is optional. Six digits give red, green and blue (80 hex is 128), and eight add
        // alpha as the last pair.
        Assert.True(Color.TryParseHex("#FF8000", out var c));
        Assert.Equal(Color.FromBytes(255, 128, 0), c);
        Assert.True(Color.TryParseHex("00000080", out var d));
        Approx.Equal(128 / 255f, d.A);
        Assert.False(Color.TryParseHex("#12345", out _));
        // Six characters long, but the leading space is no hex digit, although a lenient number
        // parser would skip it.
        Assert.False(Color.TryParseHex(" 12345", out _));
        Assert.False(Color.TryParseHex("#GG0000", out _));
        Assert.False(Color.TryParseHex(null!, out _));
        // Alpha is blended like the other channels: from 0 to 1, half is 0.5.
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 0.5f), Color.Lerp(Color.Black.WithAlpha(0), Color.White, 0.5f));
        Assert.Equal(Color.White, Color.Lerp(Color.Black, Color.White, 3f));

        // The ray scales its direction to length 1, so GetPoint(2) moves 2 units along z, from (1,
        // 1, 1) to (1, 1, 3).
        var ray = new Ray(Vector3.One, new Vector3(0, 0, 5));
        Approx.Equal(Vector3.UnitZ, ray.Direction);
        Approx.Equal(new Vector3(1, 1, 3), ray.GetPoint(2));
    }
}
