/*
 * Compares the exact overlap tests for spheres, capsules and boxes with the general convex test of
 * the physics library. Make and Turn draw random shapes and orientations from a seeded generator,
 * and the main test asks both methods about the same pair and expects the same answer. The other
 * tests pin down which pairs the exact code declines, and the segment distance on cases small
 * enough to work out by hand.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.LinearMath;

namespace Mergefront.Engine.Tests.Physics;

using Mergefront.Engine.Physics;

public class ShapeOverlapTests
{
    private static ColliderShape Make(ShapeKind kind, Random rng)
    {
        var s = new ColliderShape(null!);
        var offset = new Vector3(R(rng, 0.4f), R(rng, 0.4f), R(rng, 0.4f));
        // R gives at most 1 either way, so adding 1.5 keeps w between 0.5 and 2.5 and the
        // quaternion can't have zero length when it is normalised.
        var turn = rng.Next(2) == 0 ? Quaternion.Identity : Quaternion.Normalize(new Quaternion(R(rng, 1), R(rng, 1), R(rng, 1), R(rng, 1) + 1.5f));
        var half = new Vector3(0.2f + (float)rng.NextDouble(), 0.2f + (float)rng.NextDouble(), 0.2f + (float)rng.NextDouble());
        s.Set(kind, offset, turn, half, 0.1f + (float)rng.NextDouble() * 0.6f, kind == ShapeKind.Capsule ? (float)rng.NextDouble() : 0f);
        return s;
    }

    /// <summary>
    /// Spreads values evenly between -a and a: a draw of 0.75 with a = 0.4 gives (1.5 - 1) * 0.4 =
    /// 0.2.
    /// </summary>
    private static float R(Random rng, float a) => ((float)rng.NextDouble() * 2f - 1f) * a;

    private static JQuaternion Turn(Random rng) => Quaternion.Normalize(new Quaternion(R(rng, 1), R(rng, 1), R(rng, 1), R(rng, 1)));

    [Theory]
    [InlineData("Sphere", "Sphere")]
    [InlineData("Sphere", "Capsule")]
    [InlineData("Capsule", "Sphere")]
    [InlineData("Capsule", "Capsule")]
    [InlineData("Sphere", "Box")]
    [InlineData("Box", "Sphere")]
    public void The_exact_tests_agree_with_the_general_convex_test(string firstKind, string secondKind)
    {
        var first = Enum.Parse<ShapeKind>(firstKind);
        var second = Enum.Parse<ShapeKind>(secondKind);
        // The seed depends only on the two kinds, so a failing case number comes up again with the
        // same shapes on the next run.
        var rng = new Random(17 + (int)first * 5 + (int)second);
        int overlapping = 0, apart = 0;
        for (int i = 0; i < 400; i++)
        {
            var a = Make(first, rng);
            var b = Make(second, rng);
            JQuaternion qa = Turn(rng), qb = Turn(rng);
            JVector pa = new Vector3(R(rng, 1), R(rng, 1), R(rng, 1));
            JVector pb = new Vector3(R(rng, 1.2f), R(rng, 1.2f), R(rng, 1.2f));
            // The return value says whether this pair of kinds is handled at all; the overlap
            // answer comes in the out parameter.
            Assert.True(ShapeOverlap.TryTest(a, qa, pa, b, qb, pb, out bool exact));
            // near the boundary either answer is fair: leave out pairs that a hair of radius would flip
            a.Radius += 2e-3f;
            ShapeOverlap.TryTest(a, qa, pa, b, qb, pb, out bool fatter);
            a.Radius -= 4e-3f;
            ShapeOverlap.TryTest(a, qa, pa, b, qb, pb, out bool thinner);
            // The steps +0.002, -0.004 and +0.002 add up to zero, so the general test below sees
            // the radius that the exact answer was given for.
            a.Radius += 2e-3f;
            if (fatter != thinner) continue;
            bool general = NarrowPhase.Overlap(a, b, qa, qb, pa, pb);
            Assert.True(general == exact, $"case {i}: exact says {exact}, the convex test {general}");
            if (exact) overlapping++; else apart++;
        }
        // Skipped pairs count for neither side. Without this check, a run where nearly all pairs
        // gave one answer would pass and prove little.
        Assert.True(overlapping > 40 && apart > 40, $"{overlapping} overlapping, {apart} apart: the cases do not cover both answers");
    }

    [Fact]
    public void Boxes_against_boxes_or_capsules_are_left_to_the_general_test()
    {
        var rng = new Random(3);
        JQuaternion q = Quaternion.Identity;
        JVector p = Vector3.Zero;
        Assert.False(ShapeOverlap.TryTest(Make(ShapeKind.Box, rng), q, p, Make(ShapeKind.Box, rng), q, p, out _));
        Assert.False(ShapeOverlap.TryTest(Make(ShapeKind.Box, rng), q, p, Make(ShapeKind.Capsule, rng), q, p, out _));
        Assert.False(ShapeOverlap.TryTest(Make(ShapeKind.Capsule, rng), q, p, Make(ShapeKind.Box, rng), q, p, out _));
    }

    [Theory]
    [InlineData(0f, 0f, 0f, 1f, 0f, 0f, 0f, 1f, 0f, 1f, 1f, 0f, 1f)]   // parallel, one apart
    [InlineData(0f, 0f, 0f, 1f, 0f, 0f, 0.5f, -1f, 2f, 0.5f, 1f, 2f, 4f)] // crossing at a distance of 2
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f, 3f, 4f, 0f, 3f, 4f, 0f, 25f)]  // two points
    [InlineData(0f, 0f, 0f, 1f, 0f, 0f, 2f, 1f, 0f, 2f, 1f, 0f, 2f)]   // a point past the segment's end
    public void Segment_distances(float ax, float ay, float az, float bx, float by, float bz,
                                  float cx, float cy, float cz, float dx, float dy, float dz, float expected)
    {
        // The result is squared: the two points differ by (3, 4, 0), which gives 25 and not 5. In
        // the last row the nearest point is the end (1, 0, 0), so (2, 1, 0) gives 1 + 1 = 2.
        float d2 = ShapeOverlap.SegmentDistanceSquared(new(ax, ay, az), new(bx, by, bz), new(cx, cy, cz), new(dx, dy, dz));
        Assert.Equal(expected, d2, 4);
    }
}
