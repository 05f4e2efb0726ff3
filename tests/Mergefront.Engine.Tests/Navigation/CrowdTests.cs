/*
 * Checks how many agents behave together: packing round a point, passing, giving way by priority,
 * being pushed while stopped, and repeating a run exactly. Gather spawns a crowd in one of three
 * arrangements and sends it to a point; the tests then step the NavField and measure gaps and
 * distances on the ground plane. Gaps are measured between centres, so two agents of radius 0.5
 * just touch at 1.0, and the limits of 0.9 and 0.95 allow a slight overlap. Two tests compare
 * whole runs bit for bit, so spawn order and frame length must be the same in both runs.
 */
using System.Numerics;
using Mergefront.Engine.Navigation;

namespace Mergefront.Engine.Tests.Navigation;

public class CrowdTests
{
    public enum Start { Ring, Pile, Block }

    private static List<NavMeshAgent> Gather(NavField f, Start start, int count, Vector3 point)
    {
        var agents = new List<NavMeshAgent>();
        for (int i = 0; i < count; i++)
        {
            // The block has rows of ten, using integer remainder and division: agent 23 is in
            // column 3 of row 2, at x -8 + 3.3 = -4.7 and z -20 - 2.2 = -22.2. In the pile the
            // agents share one point, so their positions give no direction in which to push them
            // apart.
            Vector2 p = start switch
            {
                Start.Ring => new Vector2(MathF.Cos(i * MathF.Tau / count), MathF.Sin(i * MathF.Tau / count)) * 15f,
                Start.Pile => Vector2.Zero, // all on one spot
                _ => new Vector2(-8f + i % 10 * 1.1f, -20f - i / 10 * 1.1f),
            };
            var a = f.Spawn(p.X, p.Y, name: "a" + i);
            Assert.True(a.SetDestination(point));
            agents.Add(a);
        }
        return agents;
    }

    [Theory]
    [InlineData(Start.Ring)]
    [InlineData(Start.Pile)]
    [InlineData(Start.Block)]
    public void A_crowd_sent_to_one_point_packs_around_it_a_body_apart_and_comes_to_rest(Start start)
    {
        var f = new NavField();
        var agents = Gather(f, start, 50, Vector3.Zero);
        // a block arriving from one side takes a while to wrap round the point
        f.Seconds(30f);

        // 2 × radius apart, give or take what the last step's push left over
        float closest = NavField.MinPairDistance(agents);
        Assert.True(closest >= 0.9f, $"two agents stand {closest} apart");
        // 50 bodies of radius 0.5 pack into a disc of radius about 3.8
        float furthest = agents.Max(a => NavField.Ground(a).Length());
        Assert.True(furthest < 5f, $"one stands {furthest} from the point");
        // Arrival cannot be asked of each agent, since only one body fits on the point; a low mean
        // speed is what shows that the crowd has settled.
        float meanSpeed = agents.Average(a => a.Velocity.Length());
        Assert.True(meanSpeed < 0.1f, $"the crowd still mills about at {meanSpeed}");
    }

    [Fact]
    public void Testing_neighbours_eight_at_a_time_moves_a_crowd_exactly_as_one_at_a_time()
    {
        static Vector3[] Run(bool wide)
        {
            var f = new NavField();
            // The only difference between the two runs; it is set before any agent is spawned, so
            // it holds from the first step on.
            f.Nav.WideQueries = wide;
            var agents = Gather(f, Start.Block, 60, Vector3.Zero);
            var rivals = new List<NavMeshAgent>();
            for (int i = 0; i < 60; i++)
            {
                // The rivals walk against the block and differ in radius and priority, so the
                // comparison covers mixed neighbours. Number 7, for example, has radius 0.3 + 3 ×
                // 0.1 = 0.6 and priority 1.
                var a = f.Spawn(-7f + i % 12 * 1.05f, 6f + i / 12 * 1.05f, a => { a.Radius = 0.3f + i % 4 * 0.1f; a.AvoidancePriority = i % 3; }, "r" + i);
                a.SetDestination(new Vector3(0f, 0f, -25f));
                rivals.Add(a);
            }
            f.Seconds(8f);
            // The order of agents is the same in both runs, so the arrays compare agent by agent;
            // there is no tolerance.
            return agents.Concat(rivals).Select(a => a.Transform.Position).ToArray();
        }
        Assert.Equal(Run(wide: false), Run(wide: true));
    }

    [Fact]
    public void Arrived_agents_make_room_for_one_that_joins_them()
    {
        var f = new NavField();
        var agents = Gather(f, Start.Ring, 20, Vector3.Zero);
        // From 15 away at speed 3.5 the ring needs under 5 s, so the crowd has gathered before the
        // late one is spawned.
        f.Seconds(10f);
        var late = f.Spawn(0, 12, name: "late");
        late.SetDestination(Vector3.Zero);
        agents.Add(late);
        f.Seconds(8f);
        Assert.True(NavField.MinPairDistance(agents) >= 0.9f);
        // 21 bodies of radius 0.5 have the area of a disc of radius about 2.3, so within 3.5 the
        // late one has joined the pack and is not waiting outside it.
        Assert.True(NavField.Ground(late).Length() < 3.5f, $"the late one stays out at {NavField.Ground(late)}");
    }

    [Fact]
    public void Two_agents_meeting_head_on_pass_each_other()
    {
        var f = new NavField();
        var a = f.Spawn(0, -10);
        var b = f.Spawn(0, 10);
        a.SetDestination(new Vector3(0, 0, 10));
        b.SetDestination(new Vector3(0, 0, -10));
        float closest = float.MaxValue;
        f.TimeUntil(() =>
        {
            // The smallest gap is tracked during the walk because it occurs as the two pass; at
            // the end they stand 20 apart. Both start on x 0, so without swerving the gap would
            // fall to nothing.
            closest = MathF.Min(closest, Vector2.Distance(NavField.Ground(a), NavField.Ground(b)));
            return a.RemainingDistance <= 0f && b.RemainingDistance <= 0f;
        }, 12f);
        Assert.True(closest >= 0.95f, $"they came {closest} close");
    }

    [Fact]
    public void The_same_start_gives_the_same_crowd_to_the_last_bit()
    {
        static Vector3[] Run()
        {
            var f = new NavField();
            // Two crowds with different targets cross each other, so the comparison covers many
            // contacts and not just free walking.
            var agents = Gather(f, Start.Block, 40, new Vector3(3, 0, 4));
            var others = Gather(f, Start.Ring, 40, new Vector3(-2, 0, 0));
            f.Seconds(6f);
            return agents.Concat(others).Select(a => a.Transform.Position).ToArray();
        }
        Assert.Equal(Run(), Run());
    }

    [Fact]
    public void A_more_important_agent_keeps_its_line_and_the_others_give_way()
    {
        var f = new NavField();
        var line = new List<NavMeshAgent>();
        // Seven agents without a destination stand at x -3 to 3, one apart, so neighbours just
        // touch and leave no gap to slip through. Index 3 is the one at x 0.
        for (int i = 0; i < 7; i++) line.Add(f.Spawn(-3f + i, 0));
        // a little off the middle one, so bumping into it would shove the hero sideways
        var hero = f.Spawn(0.3f, -8, a => a.AvoidancePriority = 0);
        hero.SetDestination(new Vector3(0.3f, 0, 8));

        float widest = 0f;
        f.TimeUntil(() =>
        {
            // Measured from x 0.3, the line the hero starts on and ends on, so a push to either
            // side counts.
            widest = MathF.Max(widest, MathF.Abs(hero.Transform.Position.X - 0.3f));
            return hero.RemainingDistance <= 0f;
        }, 10f);
        Assert.True(widest < 0.05f, $"the hero was pushed {widest} off its line");
        // the one that stood on its line was shoved aside
        Assert.True(NavField.Ground(line[3]).Length() > 0.5f, $"the one in the way is still at {NavField.Ground(line[3])}");
        Assert.True(line.All(a => Vector2.Distance(NavField.Ground(a), NavField.Ground(hero)) >= 0.9f));
    }

    [Fact]
    public void A_stopped_agent_does_not_walk_but_is_pushed_out_of_one_walking_into_it()
    {
        var f = new NavField();
        var stopped = f.Spawn(0, 0);
        // The destination lies behind the stopped agent as seen from its start, away from z 6
        // where the walker will end, so the walk at the end of the test has a clear goal.
        stopped.SetDestination(new Vector3(0, 0, -10));
        stopped.IsStopped = true;
        f.Seconds(1f);
        Assert.Equal(Vector3.Zero, stopped.Transform.Position);
        Assert.Equal(Vector3.Zero, stopped.Velocity);
        // Stopping keeps the path and the remaining distance, which is why clearing IsStopped
        // later is enough to set the agent walking without a new destination.
        Assert.True(stopped.HasPath);
        Near.Equal(10f, stopped.RemainingDistance);

        // a walker bearing down on it, more important so it does not swerve
        var walker = f.Spawn(0.1f, -6, a => a.AvoidancePriority = 0);
        walker.SetDestination(new Vector3(0.1f, 0, 6));
        f.TimeUntil(() => walker.RemainingDistance <= 0f, 10f);
        Assert.True(NavField.Ground(stopped).Length() > 0.5f, "the stopped agent was walked through");
        Assert.True(Vector2.Distance(NavField.Ground(stopped), NavField.Ground(walker)) >= 0.9f);
        // The agent has been moved by more than 0.5, yet its velocity reads zero: being pushed out
        // of another body does not count as walking.
        Assert.Equal(Vector3.Zero, stopped.Velocity);

        stopped.IsStopped = false;
        f.TimeUntil(() => stopped.RemainingDistance <= 0f, 10f);
        Near.Equal(new Vector3(0, 0, -10), stopped.Transform.Position, 1e-3f);
    }
}
