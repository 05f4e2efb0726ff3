/*
 * Checks how a single agent moves on open ground: timing, braking, turning, ground height, and
 * what happens when game code moves its transform, resets its path or warps it. A test spawns one
 * agent in a fresh NavField, steps the loop with Seconds or TimeUntil, and compares the result
 * with values worked out from speed, acceleration and angular speed. The expected numbers rest on
 * the agent's defaults wherever a test sets nothing else, so changing a default means working them
 * out again.
 */
using System.Numerics;
using Mergefront.Engine.Navigation;

namespace Mergefront.Engine.Tests.Navigation;

public class AgentMotionTests
{
    // distance 10 at speed 5 with the default acceleration 8: the speed ramp up and the braking
    // each cost half of speed/acceleration, so the walk takes distance/speed + speed/acceleration
    [Theory]
    [InlineData(5f, 0f, 10f / 5f + 5f / 8f)]
    [InlineData(5f, 1.5f, 8.5f / 5f + 5f / 8f)]
    [InlineData(2f, 0.5f, 9.5f / 2f + 2f / 8f)]
    public void Walks_to_its_destination_and_stops_within_the_stopping_distance(float speed, float stopping, float expectedSeconds)
    {
        var f = new NavField();
        var a = f.Spawn(0, 0, a => { a.Speed = speed; a.StoppingDistance = stopping; });
        Assert.True(a.SetDestination(new Vector3(0, 0, 10)));
        Assert.True(a.HasPath);
        Near.Equal(10f, a.RemainingDistance);

        // The stop condition doubles as a probe: it notes the top speed whenever it is evaluated,
        // which a check after arrival would miss because the agent has slowed down by then.
        float fastest = 0f;
        float took = f.TimeUntil(() =>
        {
            fastest = MathF.Max(fastest, a.Velocity.Length());
            return a.RemainingDistance <= a.StoppingDistance;
        }, 10f);

        // For speed 5 and stopping distance 1.5 this expects 8.5/5 + 5/8 = 2.325 s. The tolerance
        // of 0.06 s is between three and four frames of 1/60 s.
        Near.Equal(expectedSeconds, took, 0.06f);
        Assert.True(fastest <= speed + 1e-4f, $"went {fastest} with a top speed of {speed}");
        Assert.True(a.RemainingDistance >= stopping - 0.01f, $"overshot to {a.RemainingDistance} left");

        // comes to rest there and stays
        var there = a.Transform.Position;
        f.Seconds(2f);
        Assert.Equal(Vector3.Zero, a.Velocity);
        Near.Equal(there, a.Transform.Position, 1e-3f);
        Assert.True(a.RemainingDistance <= a.StoppingDistance);
        // Arriving does not drop the path: HasPath stays true at rest, and only the distance tells
        // that the agent is there.
        Assert.True(a.HasPath);
        Near.Equal(0f, a.Transform.Position.X, 1e-4f);
    }

    [Theory]
    [InlineData(120f, 1.5f)]
    [InlineData(240f, 0.75f)]
    public void Turns_about_y_towards_its_travel_at_the_angular_speed(float angularSpeed, float halfTurnSeconds)
    {
        var f = new NavField();
        var a = f.Spawn(0, 0, a => a.AngularSpeed = angularSpeed);
        Near.Equal(0f, NavField.Yaw(a)); // faces +z
        // At 30 away the agent is still travelling when the last heading is read, so it has a
        // direction to face throughout. A half turn takes 180/120 = 1.5 s or 180/240 = 0.75 s.
        a.SetDestination(new Vector3(0, 0, -30)); // straight behind

        f.Seconds(halfTurnSeconds / 2f);
        // The 4 degrees of slack are one frame of turning at 240 degrees a second.
        Near.Equal(90f, NavField.Yaw(a), 4f); // half way round: a positive turn takes +z towards +x

        // TimeUntil counts from its own start, so the quarter turn already run is added.
        // DeltaAngle is used because 180 and -180 are the same heading, and a plain difference
        // would be a full turn out; the last check takes the absolute yaw for the same reason.
        float took = halfTurnSeconds / 2f + f.TimeUntil(() => MathF.Abs(Mathf.DeltaAngle(NavField.Yaw(a), 180f)) < 0.5f, 5f);
        Near.Equal(halfTurnSeconds, took, 0.06f);
        Near.Equal(Vector3.UnitY, a.Transform.Up, 1e-4f); // no pitch or roll crept in

        f.Seconds(1f);
        Near.Equal(180f, MathF.Abs(NavField.Yaw(a)), 0.01f); // holds the heading once it faces its way
    }

    [Fact]
    public void Leaves_the_rotation_alone_without_UpdateRotation()
    {
        var f = new NavField();
        var a = f.Spawn(0, 0, a => a.UpdateRotation = false);
        // The facing has some pitch as well as yaw, so a system that only levelled the agent would
        // be noticed too.
        var facing = Quat.Euler(10f, 30f, 0f);
        a.Transform.Rotation = facing;
        a.SetDestination(new Vector3(-10, 0, -10));
        f.Seconds(2f);
        Near.Equal(facing, a.Transform.Rotation);
        // Shows that the agent did walk, so the unchanged rotation is not just that of an agent
        // standing still.
        Assert.True(NavField.Ground(a).Length() > 3f);
    }

    [Fact]
    public void Carries_on_from_where_game_code_put_its_transform()
    {
        var f = new NavField();
        var a = f.Spawn(0, 0, a => a.Speed = 2f);
        a.SetDestination(new Vector3(0, 0, 10));
        f.Seconds(1f);
        a.Transform.Position = new Vector3(4, 7, 8); // knocked aside (and up) by game code
        // At speed 2 a frame of 0.02 s covers at most 0.04, so landing within 0.1 of the new spot
        // means the agent took up the transform's position rather than its own earlier one.
        f.Loop.RunFrame(0.02f);

        var p = a.Transform.Position;
        Assert.True(Vector2.Distance(new Vector2(4, 8), new Vector2(p.X, p.Z)) < 0.1f, $"went back to its own track: {p}");
        Near.Equal(0f, p.Y); // back on the ground
        f.TimeUntil(() => a.RemainingDistance <= 0f, 10f);
        Near.Equal(new Vector3(0, 0, 10), a.Transform.Position, 1e-3f);
    }

    [Fact]
    public void Without_UpdatePosition_walks_its_own_position_and_puts_the_transform_there_when_switched_back()
    {
        var f = new NavField();
        var a = f.Spawn(0, 0, a => { a.UpdatePosition = false; a.BaseOffset = 0.25f; });
        a.SetDestination(new Vector3(6, 0, 0));
        f.TimeUntil(() => a.RemainingDistance <= 0f, 10f);

        // The transform stays exactly at the spawn point while NextPosition carries the walk, base
        // offset included.
        Assert.Equal(Vector3.Zero, a.Transform.Position);
        Near.Equal(new Vector3(6, 0.25f, 0), a.NextPosition, 1e-3f);

        // No frame runs between this line and the check, so the setter itself has to move the
        // transform.
        a.UpdatePosition = true;
        Near.Equal(new Vector3(6, 0.25f, 0), a.Transform.Position, 1e-3f);
    }

    [Fact]
    public void Stands_on_the_ground_at_its_base_offset()
    {
        var f = new NavField();
        f.Nav.SetWalkableArea(-50, -50, 50, 50, groundY: 2f);
        var a = f.Spawn(0, 0, a => a.BaseOffset = 0.5f);
        a.Transform.Position = new Vector3(1, 9, 1);
        a.SetDestination(new Vector3(5, 40, 5)); // the height asked for does not matter
        f.Loop.RunFrame(0.02f);
        // Ground at 2 plus a base offset of 0.5 gives 2.5, whatever heights the transform and the
        // destination were given.
        Near.Equal(2.5f, a.Transform.Position.Y);
        Near.Equal(new Vector3(5, 2.5f, 5), a.Destination);
        f.TimeUntil(() => a.RemainingDistance <= 0f, 10f);
        Near.Equal(new Vector3(5, 2.5f, 5), a.Transform.Position, 1e-3f);
    }

    [Fact]
    public void ResetPath_brakes_to_a_stand_and_Warp_moves_at_once_keeping_the_path()
    {
        var f = new NavField();
        var a = f.Spawn(0, 0);
        a.SetDestination(new Vector3(0, 0, 20));
        // Reaching 3.5 at acceleration 8 takes about 0.44 s, so after 1.5 s the agent is at full
        // speed and has something to brake from.
        f.Seconds(1.5f);
        Assert.True(a.Velocity.Length() > 3f);

        a.ResetPath();
        Assert.False(a.HasPath);
        Assert.Equal(0f, a.RemainingDistance);
        // Taken right after the reset, because the braking distance counts from here: the path is
        // gone at once, but the velocity runs down over the following frames.
        float z = a.Transform.Position.Z;
        f.Seconds(1f);
        Assert.Equal(Vector3.Zero, a.Velocity);
        // braking from 3.5 at 8 covers 3.5²/16 ≈ 0.77
        Near.Equal(z + 3.5f * 3.5f / 16f, a.Transform.Position.Z, 0.1f);

        a.SetDestination(new Vector3(0, 0, 20));
        f.Seconds(0.5f);
        // Warp ignores the height of 5 and clears the velocity, but keeps the destination. From
        // (3, 15) to (0, 20) is the square root of 9 + 25, about 5.83.
        Assert.True(a.Warp(new Vector3(3, 5, 15)));
        Near.Equal(new Vector3(3, 0, 15), a.Transform.Position);
        Assert.Equal(Vector3.Zero, a.Velocity);
        Assert.True(a.HasPath);
        Near.Equal(MathF.Sqrt(3 * 3 + 5 * 5), a.RemainingDistance, 1e-3f);
        f.TimeUntil(() => a.RemainingDistance <= 0f, 10f);
        Near.Equal(new Vector3(0, 0, 20), a.Transform.Position, 1e-3f);
    }

    [Theory]
    [InlineData(float.NaN, 0f)]
    [InlineData(0f, float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity, 1f)]
    public void Refuses_a_destination_or_warp_that_is_not_a_number(float x, float z)
    {
        var f = new NavField();
        var a = f.Spawn(0, 0);
        a.SetDestination(new Vector3(0, 0, 5));
        Assert.False(a.SetDestination(new Vector3(x, 0, z)));
        Assert.False(a.Warp(new Vector3(x, 0, z)));
        // A refused call leaves the earlier destination in force, and the agent still walks there.
        // One bad component is enough for a refusal.
        Near.Equal(new Vector3(0, 0, 5), a.Destination);
        f.TimeUntil(() => a.RemainingDistance <= 0f, 10f);
        Near.Equal(new Vector3(0, 0, 5), a.Transform.Position, 1e-3f);
    }
}
