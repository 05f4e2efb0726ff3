/*
 * Checks the rectangle agents may walk in: destinations and bodies are held inside it, invalid
 * rectangles are refused, and without one the ground has no edge. An agent's centre must stay its
 * own radius away from the edges, so the usable space depends on the agent. AssertInside states
 * that rule and is called from within the run conditions, so it is checked along the way and not
 * only at the end.
 */
using System.Numerics;
using Mergefront.Engine.Navigation;

namespace Mergefront.Engine.Tests.Navigation;

public class WalkableAreaTests
{
    /// <summary>
    /// The area is off centre on both axes, so mixing up X with Z or minimum with maximum would
    /// change the results.
    /// </summary>
    private const float MinX = -5, MinZ = -3, MaxX = 7, MaxZ = 9;

    private static void AssertInside(NavMeshAgent a)
    {
        var p = a.Transform.Position;
        float r = a.Radius;
        // For radius 0.5 the centre may lie between -4.5 and 6.5 in X and between -2.5 and 8.5 in
        // Z; the 1e-4 allows for rounding.
        Assert.True(p.X >= MinX + r - 1e-4f && p.X <= MaxX - r + 1e-4f && p.Z >= MinZ + r - 1e-4f && p.Z <= MaxZ - r + 1e-4f,
            $"{a.Name} at {p} is not inside the area with its radius {r}");
    }

    [Theory]
    [InlineData(100f, 2f, 6.5f, 2f)]     // beyond the right edge
    [InlineData(-100f, -100f, -4.5f, -2.5f)] // beyond a corner
    [InlineData(1f, 50f, 1f, 8.5f)]      // beyond the far edge
    public void A_destination_outside_is_walked_to_the_nearest_point_inside(float x, float z, float endX, float endZ)
    {
        var f = new NavField();
        f.Nav.SetWalkableArea(MinX, MinZ, MaxX, MaxZ, 0f);
        var a = f.Spawn(1, 2);
        // A point outside is accepted and moved, not refused: x 100 becomes 7 - 0.5 = 6.5, while z
        // 2 is already inside and stays.
        Assert.True(a.SetDestination(new Vector3(x, 0, z)));
        Near.Equal(new Vector3(endX, 0, endZ), a.Destination);
        f.TimeUntil(() => { AssertInside(a); return a.RemainingDistance <= 0f; }, 60f);
        Near.Equal(new Vector3(endX, 0, endZ), a.Transform.Position, 1e-3f);
    }

    [Fact]
    public void A_crowd_shoved_into_a_corner_stays_inside()
    {
        var f = new NavField();
        f.Nav.SetWalkableArea(MinX, MinZ, MaxX, MaxZ, 0f);
        var agents = new List<NavMeshAgent>();
        for (int i = 0; i < 40; i++)
        {
            // Rows of eight with radii 0.4, 0.5 and 0.6 in turn. Agent 13 is in column 5 of row 1,
            // at x 2.5 and z -0.4, with radius 0.5.
            var a = f.Spawn(-4 + i % 8 * 1.3f, -2 + i / 8 * 1.6f, a => a.Radius = 0.4f + i % 3 * 0.1f);
            a.SetDestination(new Vector3(50, 0, 50));
            agents.Add(a);
        }
        // one that game code put outside comes back in on the next step
        var stray = f.Spawn(-20, 30);
        stray.SetDestination(new Vector3(0, 0, 0));
        agents.Add(stray);

        // One frame has to pass before the checks below, because the stray still stands outside
        // until the system has stepped.
        f.Loop.RunFrame(0.02f);
        // The condition never holds; it is there to check the crowd as the 12 s go by.
        // Loop.RunUntil is called directly because TimeUntil would fail the test when the time
        // runs out.
        f.Loop.RunUntil(() =>
        {
            foreach (var a in agents) AssertInside(a);
            return false;
        }, 12f, NavField.Dt);
        // pressed into the far corner: one sits in it, and the crowd's middle moved well over
        Assert.Contains(agents, a => Vector2.Distance(NavField.Ground(a), new Vector2(MaxX - a.Radius, MaxZ - a.Radius)) < 0.05f);
        // Only the first 40 count; the stray was added last and is heading for the origin, not the
        // corner.
        var middle = agents.Take(40).Aggregate(Vector2.Zero, (sum, a) => sum + NavField.Ground(a)) / 40f;
        Assert.True(middle.X > 2f && middle.Y > 4f, $"the crowd's middle is at {middle}");
        // The two smallest bodies touch at 0.4 + 0.4 = 0.8, so 0.7 leaves 0.1 for what the pushes
        // have not yet resolved.
        Assert.True(NavField.MinPairDistance(agents) >= 0.7f);
    }

    [Fact]
    public void An_area_narrower_than_an_agent_keeps_it_on_the_middle_line()
    {
        var f = new NavField();
        // An agent of radius 0.5 needs a width of 1. Here its limits cross, 0.5 on the left and
        // 0.1 on the right, and the middle of the area, 0.3, is used instead.
        f.Nav.SetWalkableArea(0, -10, 0.6f, 10, 0f);
        var a = f.Spawn(5, -8);
        a.SetDestination(new Vector3(-3, 0, 8));
        f.TimeUntil(() => a.RemainingDistance <= 0f, 10f);
        Near.Equal(new Vector3(0.3f, 0, 8), a.Transform.Position, 1e-3f);
    }

    [Theory]
    [InlineData(1f, 0f, 0f, 5f)]
    [InlineData(0f, 1f, 5f, 0f)]
    [InlineData(float.NaN, 0f, 5f, 5f)]
    [InlineData(0f, 0f, float.PositiveInfinity, 5f)]
    public void A_walkable_area_that_is_inside_out_or_not_a_number_is_refused(float minX, float minZ, float maxX, float maxZ)
    {
        var f = new NavField();
        // A valid area comes first, so there is something a refused call could spoil.
        f.Nav.SetWalkableArea(-1, -1, 1, 1, 0f);
        // Assert.Throws wants exactly ArgumentException; a type derived from it would fail the
        // test.
        Assert.Throws<ArgumentException>(() => f.Nav.SetWalkableArea(minX, minZ, maxX, maxZ, 0f));
        Assert.Equal(-1f, f.Nav.MinX); // the level's area stands
    }

    [Fact]
    public void Without_an_area_the_ground_is_endless_at_height_zero()
    {
        var f = new NavField();
        Assert.False(f.Nav.IsBounded);
        Assert.Equal(0f, f.Nav.GroundY);
        var a = f.Spawn(0, 0, a => a.Speed = 50f);
        a.Acceleration = 200f;
        a.SetDestination(new Vector3(-400, 0, 300));
        // The way is 500 long (300 and 400 at a right angle), so it takes about 500/50 + 50/200 =
        // 10.25 s, well within the 30.
        f.TimeUntil(() => a.RemainingDistance <= 0f, 30f);
        Near.Equal(new Vector3(-400, 0, 300), a.Transform.Position, 1e-2f);
    }
}
