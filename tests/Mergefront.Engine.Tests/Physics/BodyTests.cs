/*
 * Runs small scenes through the physics engine and checks where bodies end up. A test builds a
 * PhysicsFixture, adds ground, colliders and bodies, steps the world with Run, then reads
 * transforms, velocities or the counts of the underlying Jitter world. Fifty steps are one second,
 * so one step is 0.02 s and the expected distances and speeds follow from that. Resting places are
 * compared with a tolerance, while repeatability is checked by exact equality. Where room is
 * reserved beforehand, the same scene also runs without the reservation or is counted before and
 * after it. DropCrate and Shots build the scenes that are used more than once.
 */
using System.Numerics;

namespace Mergefront.Engine.Tests.Physics;

using Mergefront.Engine.Physics;

public class BodyTests
{
    /// <summary>
    /// Selects the collider for the drop test. It has to be public because a public test method
    /// takes it as a parameter.
    /// </summary>
    public enum Shape { Box, Sphere, UprightCapsule }

    /// <summary>
    /// The rest height is the distance from the shape's centre to its lowest point, with the
    /// ground's surface at y = 0: 0.5 for the default box and sphere, and 1 for the default capsule
    /// standing on end.
    /// </summary>
    [Theory]
    [InlineData(Shape.Box, 0.5f)]
    [InlineData(Shape.Sphere, 0.5f)]
    [InlineData(Shape.UprightCapsule, 1f)]
    public void A_dropped_body_comes_to_rest_on_the_ground(Shape shape, float restHeight)
    {
        var f = new PhysicsFixture();
        f.Ground();
        var go = new GameObject("crate");
        go.Transform.Position = new Vector3(0.3f, 4f, -0.2f);
        switch (shape)
        {
            case Shape.Box: go.AddComponent<BoxCollider>(); break;
            case Shape.Sphere: go.AddComponent<SphereCollider>(); break;
            default: go.AddComponent<CapsuleCollider>(); break;
        }
        var rb = go.AddComponent<Rigidbody>();
        // A free capsule could topple and come to rest lying down, with its centre well below 1,
        // so only this shape has its rotation locked.
        rb.FreezeRotation = shape == Shape.UprightCapsule;

        // Half a second is enough to see a clear fall. Without this check, a body that was simply
        // placed at its rest height would pass the later ones.
        f.Run(25);
        Assert.True(go.Transform.Position.Y < 3.5f, "it falls");
        f.Run(200);

        Near.Equal(restHeight, go.Transform.Position.Y, 0.03f);
        Near.Equal(0.3f, go.Transform.Position.X, 0.05f);
        Assert.True(rb.Velocity.Length() < 0.05f, $"still moving at {rb.Velocity}");
        Near.Equal(rb.Position, go.Transform.Position, 1e-5f); // the transform shows the body
    }

    /// <summary>
    /// Covers both ways of driving a kinematic body in one scene: first the transform sets the
    /// body, then the body's velocity sets the transform. The last part depends on where the first
    /// two left the pusher.
    /// </summary>
    [Fact]
    public void A_kinematic_body_follows_its_transform_or_its_velocity_and_pushes_dynamic_ones()
    {
        var f = new PhysicsFixture();
        f.Ground();
        var crate = f.Box("crate", new Vector3(2f, 0.5f, 0));
        var crateBody = PhysicsFixture.Body(crate);
        var pusher = f.Box("pusher", new Vector3(0, 0.5f, 0));
        var pusherBody = PhysicsFixture.Body(pusher, kinematic: true);
        // The crate's near face is at x = 1.5 and the pusher's at 0.5, so they do not touch while
        // the crate settles.
        f.Run(30); // the crate settles

        // moved by game code: the body is there before the next step, nothing falls
        pusher.Transform.Position = new Vector3(-3f, 0.5f, 0);
        f.Run(1);
        Near.Equal(new Vector3(-3f, 0.5f, 0), pusherBody.Position, 1e-5f);
        Near.Equal(new Vector3(-3f, 0.5f, 0), pusher.Transform.Position, 1e-5f);

        // moved by velocity: the body moves and writes its transform, gravity or not
        pusherBody.Velocity = new Vector3(2f, 0, 0);
        // One second at 2 m/s takes the pusher from x = -3 to -1. Its height must stay at 0.5,
        // which shows that gravity does not act on it.
        f.Run(50);
        Near.Equal(-1f, pusher.Transform.Position.X, 1e-3f);
        Near.Equal(0.5f, pusher.Transform.Position.Y, 1e-5f);

        // and it shoves the crate along
        f.Run(100);
        Near.Equal(3f, pusher.Transform.Position.X, 2e-3f);
        // With the pusher's centre at 3 its front face is at 3.5, so the crate's centre should be
        // near 4 or beyond. The bound of 3.8 leaves slack for overlap and turning.
        Assert.True(crate.Transform.Position.X > 3.8f, $"crate at {crate.Transform.Position}");
        Assert.True(crateBody.Velocity.X > 0.5f);
    }

    [Fact]
    public void Moving_a_dynamic_body_by_its_transform_teleports_it()
    {
        var f = new PhysicsFixture();
        f.Ground();
        var crate = f.Box("crate", new Vector3(0, 0.5f, 0));
        var rb = PhysicsFixture.Body(crate);
        f.Run(80); // asleep by now
        crate.Transform.Position = new Vector3(5f, 3f, 0);
        f.Run(1);
        // One step of falling from y = 3 moves the crate only slightly. A value of exactly 3 would
        // mean that it stayed asleep, and one near 0.5 that the move was ignored.
        Assert.True(crate.Transform.Position.Y is < 3f and > 2.9f, $"falls from the new place: {crate.Transform.Position}");
        Near.Equal(5f, crate.Transform.Position.X, 1e-4f);
        f.Run(100);
        Near.Equal(new Vector3(5f, 0.5f, 0), rb.Position, 0.03f);
    }

    /// <summary>
    /// Each row is traced with dt = 0.02 and mass 2. Force gives 10 / 2 * 0.02 = 0.1 and
    /// Acceleration gives 10 * 0.02 = 0.2, while Impulse gives 10 / 2 = 5 and VelocityChange gives
    /// 10, both without the time step.
    /// </summary>
    [Theory]
    [InlineData(ForceMode.Force, 10f, 2f, 0.1f)]          // F/m * dt
    [InlineData(ForceMode.Acceleration, 10f, 2f, 0.2f)]   // a * dt
    [InlineData(ForceMode.Impulse, 10f, 2f, 5f)]          // J/m
    [InlineData(ForceMode.VelocityChange, 10f, 2f, 10f)]  // dv
    public void Force_modes_change_the_velocity_as_named(ForceMode mode, float amount, float mass, float expectedSpeed)
    {
        var f = new PhysicsFixture();
        var ball = f.Sphere("ball", Vector3.Zero, 0.5f);
        var rb = PhysicsFixture.Body(ball);
        // Gravity and drag are switched off so that the added force is the only thing that can
        // change the speed, and so that the speed holds over the extra step below.
        rb.UseGravity = false;
        rb.Drag = 0f;
        rb.Mass = mass;
        f.Run(1);
        rb.AddForce(new Vector3(amount, 0, 0), mode);
        f.Run(1);
        // The tolerance is one percent of the expected speed, because the rows span 0.1 to 10 and
        // a fixed margin would be too loose for the smallest or too tight for the largest.
        Near.Equal(expectedSpeed, rb.Velocity.X, expectedSpeed * 0.01f);
        f.Run(1); // a force lasts one step only
        // If the force were still applied, the Force row would now read 0.2 instead of 0.1.
        Near.Equal(expectedSpeed, rb.Velocity.X, expectedSpeed * 0.01f);
    }

    [Fact]
    public void Angular_velocity_is_in_degrees_and_turns_forward_towards_right()
    {
        var f = new PhysicsFixture();
        var top = f.Box("top", Vector3.Zero);
        var rb = PhysicsFixture.Body(top, kinematic: true);
        rb.AngularVelocity = new Vector3(0, 90f, 0);
        f.Run(50); // one second
        // 90 degrees per second for one second is a quarter turn about Y, which brings Forward
        // onto +X. A value taken as radians, or a turn the other way round, would land elsewhere.
        Near.Equal(new Vector3(1, 0, 0), top.Transform.Forward, 2e-3f);
        Near.Equal(90f, rb.AngularVelocity.Y, 1e-3f);
    }

    /// <summary>
    /// Body a is the control: it gets the same torque as b and must turn, so b staying upright
    /// cannot be put down to a torque too weak to matter. The two are 5 apart and do not touch.
    /// </summary>
    [Fact]
    public void Frozen_rotation_keeps_a_struck_body_upright()
    {
        var f = new PhysicsFixture();
        var a = PhysicsFixture.Body(f.Box("free", new Vector3(0, 0, 0)));
        var b = PhysicsFixture.Body(f.Box("frozen", new Vector3(5, 0, 0)));
        b.FreezeRotation = true;
        a.UseGravity = b.UseGravity = false;
        f.Run(1);
        a.AddTorque(new Vector3(0, 0, 5f), ForceMode.Impulse);
        b.AddTorque(new Vector3(0, 0, 5f), ForceMode.Impulse);
        // The push acts 0.5 off centre in both x and y, so on a free body it would also give a
        // turn about X and Y. Together with the torque about Z, this tries the lock on all three
        // axes.
        b.AddForceAtPosition(new Vector3(0, 0, 3f), new Vector3(5.5f, 0.5f, 0), ForceMode.Impulse);
        f.Run(20);
        Assert.True(Quat.Angle(Quaternion.Identity, a.Transform.Rotation) > 10f);
        Assert.Equal(0f, Quat.Angle(Quaternion.Identity, b.Transform.Rotation), 3);
        Assert.True(b.Transform.Position.Z > 0.5f, "the push still moves it");
    }

    [Fact]
    public void A_kinematic_move_arrives_where_asked_and_pushes_on_the_way()
    {
        var f = new PhysicsFixture();
        f.Ground();
        var crate = f.Box("crate", new Vector3(1.5f, 0.5f, 0));
        PhysicsFixture.Body(crate);
        var ram = f.Box("ram", new Vector3(0, 0.5f, 0));
        var rb = PhysicsFixture.Body(ram, kinematic: true);
        f.Run(30);
        // The targets are set anew before each step, because a move covers one step only. They
        // advance by 0.04 m and half a degree, ending at 50 * 0.04 = 2 m and 50 * 0.5 = 25
        // degrees.
        for (int i = 1; i <= 50; i++)
        {
            rb.MovePosition(new Vector3(0.04f * i, 0.5f, 0));
            rb.MoveRotation(Quat.Euler(0, 0.5f * i, 0));
            f.Run(1);
        }
        Near.Equal(new Vector3(2f, 0.5f, 0), ram.Transform.Position, 1e-3f);
        Near.Equal(25f, Quat.Yaw(ram.Transform.Rotation), 0.05f);
        Assert.Equal(Vector3.Zero, rb.Velocity); // the sweep's speed lasts one step
        // The ram's face starts at 0.5 and the crate's at 1, so contact comes about a quarter of
        // the way through. At the end the ram's face is near 2.5, which leaves the crate's centre
        // beyond 2.4 even if it has turned.
        Assert.True(crate.Transform.Position.X > 2.4f, $"crate at {crate.Transform.Position}");
    }

    [Fact]
    public void Colliders_on_children_make_one_compound_body()
    {
        var f = new PhysicsFixture();
        f.Ground();
        var root = new GameObject("cart");
        root.Transform.Position = new Vector3(0, 3f, 0);
        var rb = root.AddComponent<Rigidbody>();
        // The two wheels stand in one line along X, so without the lock the cart could tip over
        // forwards or backwards.
        rb.FreezeRotation = true;
        foreach (var x in new[] { -1f, 1f })
        {
            var wheel = new GameObject("wheel");
            wheel.Transform.SetParent(root.Transform, worldPositionStays: false);
            wheel.Transform.LocalPosition = new Vector3(x, -1f, 0);
            // The wheels get a collider but no Rigidbody of their own, so their shapes belong to
            // the root's body. Their centres sit 1 below the root and their radius is 0.25, hence
            // the rest height of 1.25.
            wheel.AddComponent<SphereCollider>().Radius = 0.25f;
        }
        f.Run(200);
        // the wheels rest on the ground; the root hangs a metre above them
        Near.Equal(1.25f, root.Transform.Position.Y, 0.03f);
        // The ray comes down over the wheel at x = 1. The hit must name the child as the collider,
        // but give the root as both the rigidbody and the transform.
        Assert.True(Mergefront.Engine.Physics.Physics.Raycast(new Vector3(1f, 5f, 0), -Vector3.UnitY, out var hit));
        Assert.Equal("wheel", hit.Collider.Name);
        Assert.Same(rb, hit.Rigidbody);
        Assert.Same(root.Transform, hit.Transform);
    }

    [Fact]
    public void The_transform_scale_sizes_the_shape()
    {
        var f = new PhysicsFixture();
        var box = f.Box("big", new Vector3(0, 0, 5));
        box.Transform.LocalScale = new Vector3(1, 1, 4); // 4 deep: front face at z = 3
        var ball = f.Sphere("ball", new Vector3(0, 0, -5), 0.5f);
        // A sphere cannot be stretched, so the largest scale factor sets its size: 0.5 * 3 = 1.5.
        // The largest factor is put on Y, off the ray's axis, so using only the scale along the
        // ray would give a different distance.
        ball.Transform.LocalScale = new Vector3(1, 3, 2); // radius 1.5: front at z = -6.5
        Assert.True(Mergefront.Engine.Physics.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit));
        Near.Equal(3f, hit.Distance, 1e-4f);
        Assert.True(Mergefront.Engine.Physics.Physics.Raycast(new Vector3(0, 0, -10), Vector3.UnitZ, out hit));
        Near.Equal(3.5f, hit.Distance, 1e-4f);
        // scaling later is seen too, from the next step on
        box.Transform.LocalScale = Vector3.One;
        f.Run(1);
        Assert.True(Mergefront.Engine.Physics.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out hit));
        // Back at scale 1 the box is 0.5 deep on each side of z = 5, so its front face is at 4.5.
        Near.Equal(4.5f, hit.Distance, 1e-4f);
    }

    [Fact]
    public void The_same_scene_stepped_the_same_way_ends_the_same()
    {
        // Builds the whole scene from scratch on each call and captures nothing, so the two runs
        // share no objects through this method.
        static Vector3[] Simulate()
        {
            var f = new PhysicsFixture();
            f.Ground();
            var bodies = new List<Transform>();
            for (int i = 0; i < 12; i++)
            {
                // The columns are 0.6 apart while the boxes are 1 wide, so the boxes strike one
                // another as they pile up. Many contacts at once are what would bring out a
                // difference in solving order.
                var c = f.Box("b" + i, new Vector3((i % 3) * 0.6f - 0.6f, 1f + i * 1.1f, (i % 2) * 0.3f));
                c.Transform.Rotation = Quat.Euler(i * 7f, i * 13f, i * 3f);
                PhysicsFixture.Body(c);
                bodies.Add(c.Transform);
            }
            f.Run(150);
            return bodies.Select(t => t.Position).ToArray();
        }
        var first = Simulate();
        var second = Simulate();
        // The comparison is exact on purpose: a difference in the last bit of one coordinate fails
        // the test.
        Assert.Equal(first, second);
    }

    /// <summary>
    /// A crowd whose pairs outgrow the small starting table lands and rests the same whether the
    /// table grows while it lands or had room made for the pairs beforehand; made beforehand, it
    /// does not grow once the crowd moves.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_crowd_whose_pairs_outgrow_the_small_starting_pair_table_still_rests_on_the_ground(bool reserved)
    {
        var f = new PhysicsFixture();
        Assert.True(PairTable.Available, "the pair table can start small with the Jitter we ship");
        Assert.Equal(PairTable.StartSlots, f.Physics.jitter.DynamicTree.HashSetInfo.Item1);
        if (reserved)
        {
            // Room is reserved while the world is still empty, so that the table already has its
            // larger size before the first pair is added.
            f.Physics.ReservePairs(24 * 24 * 4);
            Assert.Equal(PairTable.JitterSlots, f.Physics.jitter.DynamicTree.HashSetInfo.Item1);
        }
        f.Ground();
        // 24 × 24 crates side by side: over 500 crate-ground pairs plus their neighbours, more
        // than half the starting table, so it has to grow while the crates land
        var crates = new List<Transform>();
        for (int x = 0; x < 24; x++)
            for (int z = 0; z < 24; z++)
            {
                var c = f.Box($"c{x}_{z}", new Vector3(x * 1.05f - 12f, 0.8f, z * 1.05f - 12f));
                PhysicsFixture.Body(c);
                crates.Add(c.Transform);
            }
        f.Run(80);
        var (slots, pairs) = f.Physics.jitter.DynamicTree.HashSetInfo;
        // Guards the scene itself: with fewer pairs than this the starting table would not have to
        // grow, and the checks below would show nothing.
        Assert.True(pairs > PairTable.StartSlots / 2, $"only {pairs} pairs");
        // The table must be at most half full however it came by its size, by growing or by
        // reservation.
        Assert.True(slots >= 2 * pairs, $"{pairs} pairs in {slots} slots");
        if (reserved) Assert.Equal(PairTable.JitterSlots, slots);
        foreach (var t in crates) Near.Equal(0.5f, t.Position.Y, 0.03f);
    }

    /// <summary>
    /// Crates landing one after another on the ground, each a new touching pair: with room made
    /// for the pairs beforehand, Jitter's table of touching pairs does not grow while they land.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Crates_landing_one_by_one_find_room_made_for_their_contacts(bool reserved)
    {
        var f = new PhysicsFixture();
        Assert.True(ArbiterTable.Available, "room can be made with the Jitter we ship");
        var ground = f.Ground();
        if (reserved) f.Physics.ReservePairs(200);
        // Read after the reservation, so the comparison at the end sees only growth that happens
        // while the crates land.
        var room = ArbiterTable.Room(f.Physics.jitter);
        for (int i = 0; i < 60; i++)
        {
            // Crates 0.8 wide stand 1.2 apart in rows of ten, so they touch the ground but not
            // each other, one pair per crate. The row number is an integer division: crate 37 is
            // in row 3, column 7, at x = 2.4 and z = 0.6.
            PhysicsFixture.Body(f.Box("crate" + i, new Vector3(i % 10 * 1.2f - 6f, 0.6f, i / 10 * 1.2f - 3f), new Vector3(0.8f)));
            f.Run(2);
        }
        f.Run(30);

        Assert.Equal(60, ground.ownBody!.Contacts.Count);
        // The case without a reservation must show growth, which proves that 60 contacts are more
        // than the table holds at first.
        if (reserved) Assert.Equal(room, ArbiterTable.Room(f.Physics.jitter));
        else Assert.NotEqual(room, ArbiterTable.Room(f.Physics.jitter));
    }

    [Fact]
    public void Contacts_are_solved_in_an_order_that_does_not_hang_on_the_process()
    {
        // the regular solver's order can differ from one run of the program to the next
        Assert.Equal(Jitter2.SolveMode.Deterministic, new PhysicsFixture().Physics.jitter.SolveMode);
    }

    /// <summary>A crate dropped with a spin onto the ground, its pose every step; before it, other bodies may have come and gone.</summary>
    private static List<(Vector3, Quaternion)> DropCrate(int othersBefore)
    {
        var f = new PhysicsFixture();
        f.Ground();
        for (int i = 0; i < othersBefore; i++)
        {
            // Even numbers are kinematic and every third body is destroyed while the rest are
            // disabled, so with six of them both kinds leave the world in both ways. Their odd
            // masses and velocities would show up in the crate's path if anything of them carried
            // over.
            var other = PhysicsFixture.Body(f.Box("other" + i, new Vector3(5f + i, 3f, 0)), kinematic: i % 2 == 0);
            other.Velocity = new Vector3(1f, -2f, 0.5f);
            other.Mass = 3f + i;
            f.Run(3);
            if (i % 3 == 0) EngineObject.Destroy(other.GameObject);
            else other.Enabled = false;
            f.Run(1);
        }
        // The unequal sides, the tilt and the spin make the landing sensitive, so a tiny
        // difference at the start grows into different poses later on.
        var crate = f.Box("crate", new Vector3(0, 2f, 0), new Vector3(1f, 0.5f, 0.7f));
        crate.Transform.Rotation = Quat.Euler(20f, 35f, 10f);
        var rb = PhysicsFixture.Body(crate);
        rb.Mass = 2f;
        rb.Drag = 0.3f;
        rb.AddTorque(new Vector3(0f, 3f, 1f), ForceMode.Impulse);
        var poses = new List<(Vector3, Quaternion)>();
        for (int k = 0; k < 120; k++)
        {
            f.Run(1);
            poses.Add((crate.Transform.Position, crate.Transform.Rotation));
        }
        return poses;
    }

    [Fact]
    public void A_body_fares_the_same_whether_bodies_came_and_went_before_it()
    {
        var alone = DropCrate(0);
        // Lists are compared pose by pose and exactly, over all 120 steps.
        Assert.Equal(alone, DropCrate(1));
        Assert.Equal(alone, DropCrate(6));
        // the start's warm-up steps a world of its own first
        PhysicsWorld.WarmUp();
        Assert.Equal(alone, DropCrate(0));
    }

    /// <summary>
    /// Four small kinematic trigger shots in a row, switched off: switched on once before (their
    /// bodies made and retired) or <paramref name="stocked"/>, never switched on, with no body yet.
    /// </summary>
    private static List<Rigidbody> Shots(PhysicsFixture f, bool stocked)
    {
        var shots = new List<Rigidbody>();
        for (int i = 0; i < 4; i++)
        {
            var shot = f.Sphere("shot" + i, new Vector3(i, 1f, 0), 0.1f, trigger: true);
            if (stocked)
            {
                // The object is switched off before the Rigidbody is added. The other way round,
                // the component would start out active and the shot would no longer be one that
                // has never flown.
                shot.GameObject.SetActive(false);
                var rb = shot.GameObject.AddComponent<Rigidbody>();
                rb.IsKinematic = true;
                shots.Add(rb);
            }
            else
            {
                shots.Add(PhysicsFixture.Body(shot, kinematic: true));
                shot.GameObject.SetActive(false);
            }
        }
        return shots;
    }

    /// <summary>
    /// The measured loop must not allocate by itself either. Volley is called directly and not
    /// turned into a delegate, and foreach over a List uses a struct enumerator. The counter covers
    /// the calling thread only.
    /// </summary>
    [Fact]
    public void Projectiles_taken_from_a_pool_and_put_back_allocate_nothing_once_warm()
    {
        var f = new PhysicsFixture();
        f.Ground();
        var shots = Shots(f, stocked: false);
        void Volley()
        {
            foreach (var s in shots)
            {
                s.GameObject.SetActive(true);
                s.Velocity = new Vector3(0, 0, 5f);
            }
            f.Run(5);
            foreach (var s in shots) s.GameObject.SetActive(false);
            // One step with the shots switched off lets the world take note of their retirement
            // before the next volley switches them on again.
            f.Run(1);
        }
        // The first volleys may allocate while buffers and pools fill up, so they run before the
        // count is taken.
        Volley();
        Volley();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 10; i++) Volley();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void Shots_stocked_switched_off_take_the_bodies_and_shapes_made_for_them_when_they_first_fly()
    {
        var f = new PhysicsFixture();
        f.Ground();
        var shots = Shots(f, stocked: true);
        f.Run(1);
        int before = f.Physics.jitter.RigidBodies.Count;
        f.Physics.ReserveBodies(4);
        int bodies = f.Physics.jitter.RigidBodies.Count;
        // One body is made for each of the four shots, although they are still switched off.
        Assert.Equal(before + 4, bodies);
        f.Physics.ReserveBodies(4); // reserving again for the same shots makes none
        Assert.Equal(bodies, f.Physics.jitter.RigidBodies.Count);
        foreach (var s in shots) f.Physics.PrepareShapes(s.GameObject);
        // Keeps the prepared shape objects so that they can be compared by reference after the
        // flight. An equal shape built anew would not pass.
        var shapes = shots.Select(s => s.GetComponent<Collider>()!.shape).ToList();
        Assert.All(shapes, Assert.NotNull);

        foreach (var s in shots)
        {
            s.GameObject.SetActive(true);
            s.Velocity = new Vector3(0, 0, 5f);
        }
        f.Run(5);

        Assert.Equal(bodies, f.Physics.jitter.RigidBodies.Count);
        for (int i = 0; i < shots.Count; i++) Assert.Same(shapes[i], shots[i].GetComponent<Collider>()!.shape);
        // Five steps at 5 m/s carry a shot about 0.5 m, so 0.3 shows that the prepared bodies
        // really move.
        Assert.All(shots, s => Assert.True(s.Transform.Position.Z > 0.3f, $"flew to {s.Transform.Position}"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Crates_on_new_bodies_given_room_for_their_contacts_land_without_allocating(bool reserved)
    {
        // the crates land once, so the world has met every pair of them and the ground; then each
        // gets a new body (its old one, lying on the ground, is not kept), is lifted and lands again
        var f = new PhysicsFixture();
        f.Ground();
        var crates = Enumerable.Range(0, 6).Select(i => f.Box("crate" + i, new Vector3(i * 1.5f, 1f + i % 3 * 0.6f, 0f), new Vector3(0.8f))).ToList();
        foreach (var c in crates) PhysicsFixture.Body(c);
        f.Run(120);
        // Only the Rigidbody is removed. The crate and its collider stay, so the same shape can be
        // given a new body after the two steps below.
        foreach (var c in crates) EngineObject.Destroy(c.GetComponent<Rigidbody>()!);
        f.Run(2);
        for (int i = 0; i < crates.Count; i++)
        {
            PhysicsFixture.Body(crates[i]);
            crates[i].Transform.Position = new Vector3(i * 1.5f, 1f + i % 3 * 0.6f, 0f);
        }
        // Takes in the new bodies and the lift before counting starts. The lowest crate is still
        // about 0.6 above the ground, so no new body has touched anything yet.
        f.Run(1);

        if (reserved) f.Physics.ReserveContacts(8, 16);
        long before = GC.GetAllocatedBytesForCurrentThread();
        f.Run(120);
        long made = GC.GetAllocatedBytesForCurrentThread() - before;

        // A crate at rest has its centre at 0.4. The lowest starting height is 1, so a crate that
        // never fell would be outside this range.
        Assert.All(crates, c => Assert.InRange(c.Transform.Position.Y, 0f, 0.6f));
        if (reserved) Assert.Equal(0, made);
        else Assert.True(made > 0, "a new body's records of its contacts are made at its first touch");
    }

    [Fact]
    public void Bodies_left_asleep_for_long_wake_as_ever_when_pushed_poked_or_lifted()
    {
        var f = new PhysicsFixture();
        f.Ground();
        var crates = Enumerable.Range(0, 3).Select(i => PhysicsFixture.Body(f.Box("crate" + i, new Vector3(i * 2f, 0.5f, 0)))).ToList();
        var pusher = PhysicsFixture.Body(f.Box("pusher", new Vector3(-3f, 0.5f, 0)), kinematic: true);
        f.Run(150);
        Assert.All(crates, c => Assert.True(c.IsSleeping));
        Assert.True(pusher.IsSleeping);
        var rest = crates.Select(c => c.Transform.Position).ToArray();
        f.Run(300); // nothing moves while everything sleeps
        // Exact equality, as a sleeping body must not drift at all.
        Assert.Equal(rest, crates.Select(c => c.Transform.Position).ToArray());

        // Each crate is woken in a different way: by contact, by a force and by its transform. The
        // force points along Z, which takes the middle crate out of the pusher's path.
        crates[1].AddForce(new Vector3(0, 0, 3f), ForceMode.VelocityChange);
        crates[2].Transform.Position = new Vector3(4f, 3f, 0); // lifted: it falls back down
        pusher.Velocity = new Vector3(1.5f, 0, 0);            // walks into the first one
        f.Run(120);
        Assert.True(crates[0].Transform.Position.X > rest[0].X + 0.3f, $"pushed to {crates[0].Transform.Position}");
        Assert.True(crates[1].Transform.Position.Z > 0.5f, $"poked to {crates[1].Transform.Position}");
        Near.Equal(0.5f, crates[2].Transform.Position.Y, 0.05f);
    }

    [Fact]
    public void A_clone_gets_its_own_body_with_the_template_settings()
    {
        var f = new PhysicsFixture();
        f.Ground();
        var template = f.Box("crate", new Vector3(0, 3, 0), new Vector3(2, 1, 1));
        var rb = PhysicsFixture.Body(template);
        rb.Mass = 3f;
        // The template is switched off before it is copied, so the copies start inactive too and
        // have to be switched on themselves.
        template.GameObject.SetActive(false);

        var a = EngineObject.Instantiate(template.GameObject, new Vector3(-5, 3, 0), Quaternion.Identity);
        var b = EngineObject.Instantiate(template.GameObject, new Vector3(5, 1, 0), Quaternion.Identity);
        a.SetActive(true);
        b.SetActive(true);
        f.Run(150);

        Near.Equal(new Vector3(-5, 0.5f, 0), a.Transform.Position, 0.03f);
        Near.Equal(new Vector3(5, 0.5f, 0), b.Transform.Position, 0.03f);
        Assert.Equal(3f, a.GetComponent<Rigidbody>()!.Mass);
        Assert.Equal(new Vector3(2, 1, 1), b.GetComponent<BoxCollider>()!.Size);
        Assert.Equal(new Vector3(0, 3, 0), template.Transform.Position); // the inactive template takes no part
        // Only the two clones count here. The ground has no Rigidbody, and the switched-off
        // template must not have left one behind.
        Assert.Equal(2, f.Physics.bodies.Count);
    }
}
