/*
 * Checks how navigation agents enter and leave the navigation system: switched off and on,
 * destroyed, cloned, or living in a second world. A test builds a NavField, spawns agents, steps
 * its loop and then reads transforms together with Nav.AgentCount, which shows how many agents the
 * system still holds. SwitchOff gives the first test its two ways of turning an agent off, which
 * must have the same effect.
 */
using System.Numerics;
using Mergefront.Engine.Navigation;

namespace Mergefront.Engine.Tests.Navigation;

public class AgentLifecycleTests
{
    public enum Off { Disabled, Inactive }

    private static void SwitchOff(NavMeshAgent a, Off how)
    {
        if (how == Off.Disabled) a.Enabled = false;
        else a.GameObject.SetActive(false);
    }

    [Theory]
    [InlineData(Off.Disabled)]
    [InlineData(Off.Inactive)]
    public void A_switched_off_agent_moves_nothing_is_no_obstacle_and_takes_no_destination(Off how)
    {
        var f = new NavField();
        var off = f.Spawn(0, 0);
        // Half a second of walking gives the agent a path and a velocity to lose; without it the
        // checks after SwitchOff would pass on an agent that had never moved.
        off.SetDestination(new Vector3(10, 0, 0));
        f.Seconds(0.5f);
        SwitchOff(off, how);
        Assert.False(off.HasPath);
        Assert.Equal(Vector3.Zero, off.Velocity);
        Assert.False(off.SetDestination(new Vector3(-5, 0, 0)));
        Assert.Equal(0, f.Nav.AgentCount);

        // game code owns the transform now: lifted, tilted, left where it is put
        var pose = new Vector3(off.Transform.Position.X, 1.5f, 0f);
        var tilt = Quat.Euler(30f, 10f, 0f);
        off.Transform.SetPositionAndRotation(pose, tilt);

        // another agent walks straight through where it stands
        var walker = f.Spawn(pose.X, -6);
        walker.SetDestination(new Vector3(pose.X, 0, 6));
        f.TimeUntil(() => walker.RemainingDistance <= 0f, 10f);
        Assert.True(MathF.Abs(walker.Transform.Position.X - pose.X) < 1e-3f, "the walker swerved round a switched-off agent");

        // Compared exactly, because nothing may write this transform while the agent is off.
        Assert.Equal(pose, off.Transform.Position);
        Near.Equal(tilt, off.Transform.Rotation);
    }

    [Fact]
    public void Switched_back_on_an_agent_starts_from_its_transform_and_walks_again()
    {
        var f = new NavField();
        var a = f.Spawn(0, 0);
        a.Enabled = false;
        a.Transform.Position = new Vector3(4, 0, 4);
        a.Enabled = true;
        Assert.Equal(1, f.Nav.AgentCount);
        Assert.True(a.SetDestination(new Vector3(4, 0, 8)));
        // 4 is the way from z 4 to z 8, so the distance is measured from the transform as moved
        // while off; from the old spot at the origin it would be about 8.9.
        Near.Equal(4f, a.RemainingDistance);
        f.TimeUntil(() => a.RemainingDistance <= 0f, 10f);
        Near.Equal(new Vector3(4, 0, 8), a.Transform.Position, 1e-3f);
    }

    [Fact]
    public void Destroying_agents_leaves_the_others_walking_to_their_own_destinations()
    {
        var f = new NavField();
        var agents = Enumerable.Range(0, 6).Select(i => f.Spawn(i * 4f, 0)).ToList();
        // The destinations differ in both X and Z, so an agent that picked up a neighbour's data
        // when the list closed up would end in the wrong place.
        for (int i = 0; i < agents.Count; i++) agents[i].SetDestination(new Vector3(i * 4f, 0, 10 + i));
        f.Seconds(0.5f);

        // the first and a middle one go, so the system closes gaps in its list...
        EngineObject.Destroy(agents[0].GameObject);
        EngineObject.Destroy(agents[2].GameObject);
        // A frame runs after Destroy before the count is read, while switching off shows in the
        // count without one, as the first test checks.
        f.Loop.RunFrame(NavField.Dt);
        Assert.Equal(4, f.Nav.AgentCount);
        // ...then the ones it moved into those gaps
        EngineObject.Destroy(agents[5].GameObject);
        agents[4].Enabled = false;
        f.Loop.RunFrame(NavField.Dt);
        Assert.Equal(2, f.Nav.AgentCount);

        f.Seconds(8f);
        foreach (int i in new[] { 1, 3 })
            Near.Equal(new Vector3(i * 4f, 0, 10 + i), agents[i].Transform.Position, 1e-3f);
        // Agent 4 had a destination at z 14 but walked for only about half a second before it was
        // disabled, so it must have stayed well short.
        Assert.True(agents[4].Transform.Position.Z < 5f);
    }

    [Fact]
    public void A_clone_of_an_agent_is_an_agent_of_its_own()
    {
        var f = new NavField();
        var template = f.Spawn(0, 0, a =>
        {
            a.Speed = 6f;
            a.Radius = 0.8f;
            a.StoppingDistance = 1f;
            a.AvoidancePriority = 10;
            a.UpdateRotation = false;
        });
        // The path and the stop are set before cloning, so that the clone has something it could
        // wrongly inherit.
        template.SetDestination(new Vector3(0, 0, 10));
        template.IsStopped = true;

        var clone = EngineObject.Instantiate(template, new Vector3(20, 0, 0), Quaternion.Identity);
        Assert.Equal(2, f.Nav.AgentCount);
        Assert.Equal(6f, clone.Speed);
        Assert.Equal(0.8f, clone.Radius);
        Assert.Equal(1f, clone.StoppingDistance);
        Assert.Equal(10, clone.AvoidancePriority);
        Assert.False(clone.UpdateRotation);
        // what the template was doing is not copied
        Assert.False(clone.HasPath);
        Assert.False(clone.IsStopped);

        clone.SetDestination(new Vector3(20, 0, 10));
        f.TimeUntil(() => clone.RemainingDistance <= clone.StoppingDistance, 5f);
        Assert.Equal(Vector3.Zero, template.Transform.Position);
        // With a stopping distance of 1, a destination at z 10 is reached at z 9.
        Near.Equal(new Vector3(20, 0, 9), clone.Transform.Position, 1e-3f);

        EngineObject.Destroy(template.GameObject);
        f.Loop.RunFrame(NavField.Dt);
        Assert.Equal(1, f.Nav.AgentCount);
    }

    [Fact]
    public void Agents_of_another_world_are_moved_by_that_world()
    {
        var first = new NavField();
        var a = first.Spawn(0, 0);
        a.SetDestination(new Vector3(0, 0, 5));
        var second = new NavField(); // now the current world
        var b = second.Spawn(0, 0);
        b.SetDestination(new Vector3(5, 0, 0));

        // Only the first world's loop runs, although the second is current, so a must arrive while
        // b stays exactly where it was spawned.
        first.Seconds(4f);
        Near.Equal(new Vector3(0, 0, 5), a.Transform.Position, 1e-3f);
        Assert.Equal(Vector3.Zero, b.Transform.Position);
        Assert.Equal(1, first.Nav.AgentCount);
        Assert.Equal(1, second.Nav.AgentCount);
    }
}
