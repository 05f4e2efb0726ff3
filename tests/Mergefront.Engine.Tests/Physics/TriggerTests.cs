using System.Numerics;

namespace Mergefront.Engine.Tests.Physics;

using Mergefront.Engine.Physics;

public class TriggerTests
{
    /// <summary>An arrow: a small kinematic trigger flying along +x at 2 units a second from x = -2.</summary>
    private static (SphereCollider arrow, TouchLog log) Arrow(PhysicsFixture f, int layer = 0)
    {
        var arrow = f.Sphere("arrow", new Vector3(-2f, 0.5f, 0), 0.25f, layer, trigger: true);
        var rb = PhysicsFixture.Body(arrow, kinematic: true);
        rb.Velocity = new Vector3(2f, 0, 0);
        return (arrow, arrow.GameObject.AddComponent<TouchLog>());
    }

    /// <summary>A unit: a 1 × 1 × 1 box at the origin (centre height 0.5), with or without a kinematic body.</summary>
    private static (BoxCollider unit, TouchLog log) Unit(PhysicsFixture f, bool withBody, int layer = 0)
    {
        var unit = f.Box("unit", new Vector3(0, 0.5f, 0), layer: layer);
        if (withBody) PhysicsFixture.Body(unit, kinematic: true);
        return (unit, unit.GameObject.AddComponent<TouchLog>());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_flying_trigger_enters_once_stays_every_step_and_exits_when_it_leaves(bool unitHasBody)
    {
        var f = new PhysicsFixture();
        var (arrow, arrowLog) = Arrow(f);
        var (_, unitLog) = Unit(f, unitHasBody);

        f.Run(100); // x = -2 + 0.04 k: touching while |x| < 0.75, steps 32 to 68

        Near.Equal(2f, arrow.Transform.Position.X, 1e-3f);
        var expected = new List<(int, string, string)> { (32, "enter", "unit") };
        for (int k = 33; k <= 68; k++) expected.Add((k, "stay", "unit"));
        expected.Add((69, "exit", "unit"));
        Assert.Equal(expected, arrowLog.Entries);
        Assert.Equal(expected.Select(e => (e.Item1, e.Item2, "arrow")), unitLog.Entries);
    }

    /// <summary>
    /// A volley fired through a crowd, as a pool fires it: the shots' bodies are in the world and
    /// their triggers come on with the shots already flying. Each goes into the broad phase once,
    /// with room along its way for its next steps, rather than again on its first step; and every
    /// shot still touches every unit it passes.
    /// </summary>
    [Fact]
    public void A_volley_goes_into_the_broad_phase_once_and_still_touches_every_unit_it_passes()
    {
        var f = new PhysicsFixture();
        const int units = 6, shots = 12;
        for (int i = 0; i < units; i++) PhysicsFixture.Body(f.Box($"u{i}", new Vector3(2f + i * 1.5f, 0.5f, 0)), kinematic: true);
        var volley = new List<(SphereCollider shot, Rigidbody rb, TouchLog log)>();
        for (int i = 0; i < shots; i++)
        {
            var shot = f.Sphere($"s{i}", new Vector3(0, 0.5f, (i - shots / 2) * 0.05f), 0.1f, trigger: true);
            var rb = PhysicsFixture.Body(shot);
            rb.UseGravity = false;
            shot.Enabled = false;
            volley.Add((shot, rb, shot.GameObject.AddComponent<TouchLog>()));
        }
        f.Run(); // the shots wait in the world, out of the broad phase

        foreach (var (shot, rb, _) in volley)
        {
            rb.Velocity = new Vector3(30f, 0, 0);
            shot.Enabled = true;
        }
        var tree = f.Physics.jitter.DynamicTree;
        for (int k = 0; k < PhysicsWorld.StepsAhead; k++)
        {
            f.Run();
            Assert.Equal(0, tree.UpdatedProxyCount);
        }
        f.Run(40);

        foreach (var (shot, _, log) in volley)
        {
            Assert.True(shot.Transform.Position.X > 2f + units * 1.5f, $"{shot.GameObject.Name} flew past the crowd");
            Assert.Equal(Enumerable.Range(0, units).Select(i => $"u{i}"), log.Entries.Where(e => e.kind == "enter" && e.other[0] == 'u').Select(e => e.other)); // shots touch each other too
        }
    }

    [Fact]
    public void Arrows_in_a_row_through_one_unit_each_get_their_own_touches_while_the_lists_pass_from_one_to_the_next()
    {
        var f = new PhysicsFixture();
        (int from, string name)[] row = [(0, "a"), (30, "b"), (80, "c")]; // steps behind the first; b overlaps a, c comes after both
        var arrows = row.Select(r =>
        {
            var (arrow, log) = Arrow(f);
            arrow.GameObject.Name = r.name;
            arrow.Transform.Position = new Vector3(-2f - 0.04f * r.from, 0.5f, 0);
            return (arrow, log, r.from);
        }).ToList();
        Unit(f, withBody: false);

        f.Run(100);
        Assert.All(arrows.Take(2), a => Assert.Null(a.arrow.touching)); // both have passed: their lists went back
        f.Run(20);
        Assert.NotNull(arrows[2].arrow.touching);
        f.Run(40);

        foreach (var (arrow, log, from) in arrows)
        {
            var expected = new List<(int, string, string)> { (32 + from, "enter", "unit") };
            for (int k = 33 + from; k <= 68 + from; k++) expected.Add((k, "stay", "unit"));
            expected.Add((69 + from, "exit", "unit"));
            Assert.Equal(expected, log.Entries);
        }
    }

    [Fact]
    public void Touches_that_start_together_are_reported_in_the_order_the_colliders_came_into_the_world()
    {
        var f = new PhysicsFixture();
        var zone = f.Box("zone", new Vector3(0, 0.5f, 0), new Vector3(12, 1, 12), trigger: true);
        var log = zone.GameObject.AddComponent<TouchLog>();
        // scattered over the zone so that no spatial order matches the order they were made in
        float[] xs = [4.5f, -3f, 0.5f, -5f, 2f, -1f, 5f, -4f, 3f, -2f];
        float[] zs = [-2f, 4f, -5f, 1f, 3f, -4f, 5f, -1f, 0f, 2f];
        for (int i = 0; i < xs.Length; i++)
            PhysicsFixture.Body(f.Box("u" + i, new Vector3(xs[i], 0.5f, zs[i]), new Vector3(0.5f)), kinematic: true);
        f.Run(2);
        var names = Enumerable.Range(0, xs.Length).Select(i => "u" + i).ToArray();
        Assert.Equal(names, log.Entries.Where(e => e.kind == "enter").Select(e => e.other));
        Assert.Equal(names, log.Entries.Where(e => e.kind == "stay").Select(e => e.other));
    }

    public enum Ending { DisableCollider, DeactivateObject, DestroyObject, StopBeingTrigger }

    // a destroy takes effect at the end of the frame, so the next step still sees the unit
    [Theory]
    [InlineData(8)]  // few enough on the zone's layers to be tested one by one
    [InlineData(80)] // so many that the zone asks the broad phase
    public void A_trigger_finds_just_what_it_touches_in_a_small_crowd_and_in_a_big_one(int crowd)
    {
        var f = new PhysicsFixture();
        var zone = f.Box("zone", new Vector3(0, 0.5f, 0), new Vector3(6, 1, 6), trigger: true);
        var log = zone.GameObject.AddComponent<TouchLog>();
        // a grid of small units a metre apart, made in a shuffled order; the zone reaches those
        // within 3.25 m of its centre on both axes
        var order = Enumerable.Range(0, crowd).OrderBy(i => (i * 37) % 101).ToArray();
        var touching = new List<string>();
        foreach (int i in order)
        {
            float x = i % 10 - 4.5f, z = (i / 10 + 3) % 8 - 3.5f; // the first row runs through the middle
            PhysicsFixture.Body(f.Box("u" + i, new Vector3(x, 0.5f, z), new Vector3(0.5f)), kinematic: true);
            if (MathF.Abs(x) < 3.25f && MathF.Abs(z) < 3.25f) touching.Add("u" + i);
        }
        f.Run(2);
        Assert.NotEmpty(touching);
        Assert.Equal(touching, log.Entries.Where(e => e.kind == "enter").Select(e => e.other));
        Assert.Equal(touching, log.Entries.Where(e => e.kind == "stay").Select(e => e.other));
    }

    [Theory]
    [InlineData(Ending.DisableCollider, true, 4)]
    [InlineData(Ending.DeactivateObject, false, 4)]
    [InlineData(Ending.DestroyObject, false, 5)]
    [InlineData(Ending.StopBeingTrigger, true, 4)]
    public void A_touch_ends_with_one_exit_when_a_side_leaves_the_world(Ending ending, bool unitHearsIt, int exitStep)
    {
        var f = new PhysicsFixture();
        var zone = f.Box("zone", new Vector3(0, 0.5f, 0), new Vector3(4, 1, 4), trigger: true);
        var zoneLog = zone.GameObject.AddComponent<TouchLog>();
        var (unit, unitLog) = Unit(f, withBody: true);
        f.Run(3);
        Assert.Equal(new[] { "enter", "stay", "stay" }, zoneLog.Entries.Select(e => e.kind));

        switch (ending)
        {
            case Ending.DisableCollider: unit.Enabled = false; break;
            case Ending.DeactivateObject: unit.GameObject.SetActive(false); break;
            case Ending.DestroyObject: EngineObject.Destroy(unit.GameObject); break;
            case Ending.StopBeingTrigger: zone.IsTrigger = false; break;
        }
        f.Run(5);

        Assert.Equal((exitStep, "exit", "unit"), zoneLog.Entries[^1]);
        Assert.Equal(1, zoneLog.Count("exit"));
        Assert.Equal(exitStep, zoneLog.Entries.Count);
        Assert.Equal(unitHearsIt ? 1 : 0, unitLog.Count("exit"));
    }

    [Fact]
    public void A_trigger_switched_off_right_after_what_it_touched_keeps_no_list_of_touches()
    {
        var f = new PhysicsFixture();
        var zone = f.Box("zone", new Vector3(0, 0.5f, 0), new Vector3(4, 1, 4), trigger: true);
        var (unit, _) = Unit(f, withBody: true);
        f.Run(2);
        Assert.NotNull(zone.touching);

        unit.GameObject.SetActive(false);
        zone.GameObject.SetActive(false);

        Assert.Null(zone.touching); // its list went back for other triggers to take
    }

    [Fact]
    public void The_trigger_itself_leaving_ends_its_touches()
    {
        var f = new PhysicsFixture();
        var (arrow, _) = Arrow(f);
        arrow.Transform.Position = new Vector3(0, 0.5f, 0);
        arrow.GetComponent<Rigidbody>()!.Velocity = Vector3.Zero;
        var (_, unitLog) = Unit(f, withBody: false);
        f.Run(2);
        EngineObject.Destroy(arrow.GameObject);
        f.Run(3);
        Assert.Equal(new[] { (1, "enter", "arrow"), (2, "stay", "arrow"), (3, "stay", "arrow"), (4, "exit", "arrow") }, unitLog.Entries);
    }

    [Fact]
    public void Triggers_push_nothing_and_still_report()
    {
        var f = new PhysicsFixture();
        var zone = f.Box("zone", new Vector3(0, 0, 0), new Vector3(4, 1, 4), trigger: true);
        var crate = f.Box("crate", new Vector3(0, 2f, 0));
        PhysicsFixture.Body(crate);
        var log = crate.GameObject.AddComponent<TouchLog>();
        f.Run(60);
        Assert.True(crate.Transform.Position.Y < -3f, $"falls through the trigger: {crate.Transform.Position}");
        Assert.Equal(1, log.Count("enter"));
        Assert.Equal(1, log.Count("exit"));
    }

    [Theory]
    [InlineData(false, false, 0)] // two static colliders: no touch
    [InlineData(true, false, 1)]
    [InlineData(true, true, 0)]   // the layer matrix keeps the arrow's side and the unit's apart
    public void A_pair_needs_a_rigid_body_and_the_layer_matrix(bool arrowHasBody, bool ignoreLayers, int enters)
    {
        var f = new PhysicsFixture();
        var arrow = f.Sphere("arrow", new Vector3(0, 0.5f, 0), 0.25f, layer: 7, trigger: true);
        if (arrowHasBody) PhysicsFixture.Body(arrow, kinematic: true);
        var log = arrow.GameObject.AddComponent<TouchLog>();
        Unit(f, withBody: false, layer: 8);
        if (ignoreLayers) Mergefront.Engine.Physics.Physics.IgnoreLayerCollision(7, 8);
        f.Run(3);
        Assert.Equal(enters, log.Count("enter"));
    }

    [Fact]
    public void A_child_collider_reports_to_its_rigid_body_object_too()
    {
        var f = new PhysicsFixture();
        var fighter = new GameObject("fighter");
        fighter.AddComponent<Rigidbody>().IsKinematic = true;
        var rootLog = fighter.AddComponent<TouchLog>();
        var hitbox = new GameObject("hitbox");
        hitbox.Transform.SetParent(fighter.Transform);
        hitbox.AddComponent<BoxCollider>();
        f.Sphere("arrow", new Vector3(0, 0, 0), 0.25f, trigger: true);
        f.Run(1);
        Assert.Equal(new[] { (1, "enter", "arrow") }, rootLog.Entries);
    }

    [Fact]
    public void Reloading_the_scene_sends_no_exits_to_what_is_gone()
    {
        var f = new PhysicsFixture();
        TouchLog? kept = null;
        int builds = 0;
        f.World.SetSceneBuilder(w =>
        {
            builds++;
            var unit = f.Box("unit", new Vector3(0, 0.5f, 0));
            PhysicsFixture.Body(unit, kinematic: true);
        });
        f.World.BuildScene();
        var keeper = f.Box("keeper", new Vector3(0, 0.5f, 0), new Vector3(3, 3, 3), trigger: true);
        keeper.GameObject.KeepAcrossReloads();
        kept = keeper.GameObject.AddComponent<TouchLog>();
        f.Run(2);
        Assert.Equal(2, kept.Entries.Count);

        f.World.LoadScene(0);
        f.Run(1); // the reload happens at the end of this frame
        f.Run(2);
        Assert.Equal(2, builds);
        Assert.DoesNotContain(kept.Entries, e => e.kind == "exit");
        Assert.Equal((4, "enter", "unit"), kept.Entries[3]); // the new scene's unit is a new touch
        Assert.Equal(2, f.Physics.jitter.RigidBodies.Count - 1); // keeper and the new unit (and the world's null body)
    }

    [Fact]
    public void Two_overlapping_triggers_report_their_pair_once_to_each_side()
    {
        var f = new PhysicsFixture();
        var a = f.Sphere("a", Vector3.Zero, 1f, trigger: true);
        var b = f.Box("b", new Vector3(0.5f, 0, 0), trigger: true);
        PhysicsFixture.Body(a, kinematic: true);
        PhysicsFixture.Body(b, kinematic: true);
        var logA = a.GameObject.AddComponent<TouchLog>();
        var logB = b.GameObject.AddComponent<TouchLog>();
        f.Run(2);
        Assert.Equal(new[] { (1, "enter", "b"), (2, "stay", "b") }, logA.Entries);
        Assert.Equal(new[] { (1, "enter", "a"), (2, "stay", "a") }, logB.Entries);
    }

    [Fact]
    public void A_collider_parented_under_a_moving_body_rides_with_it()
    {
        var f = new PhysicsFixture();
        var carrier = f.Box("carrier", new Vector3(0, 0.5f, 0));
        var rb = PhysicsFixture.Body(carrier, kinematic: true);
        var flag = f.Sphere("flag", new Vector3(0, 2f, 0), 0.25f, trigger: true);
        var zone = f.Box("zone", new Vector3(3f, 2f, 0), new Vector3(1, 1, 1));
        var zoneLog = zone.GameObject.AddComponent<TouchLog>();
        f.Run(1);
        flag.Transform.SetParent(carrier.Transform);
        rb.Velocity = new Vector3(2f, 0, 0);
        f.Run(75); // the carrier goes 3 m; the flag with it
        Assert.Same(rb, flag.AttachedRigidbody);
        Near.Equal(new Vector3(3f, 2f, 0), flag.Transform.Position, 1e-3f);
        Assert.Equal(1, zoneLog.Count("enter")); // a static zone and a flag that now has a body
    }

    [Fact]
    public void Colliders_follow_their_objects_from_body_to_body_and_out()
    {
        var f = new PhysicsFixture();
        var a = PhysicsFixture.Body(f.Box("a", new Vector3(-3f, 0.5f, 0)), kinematic: true);
        var b = PhysicsFixture.Body(f.Box("b", new Vector3(3f, 0.5f, 0)), kinematic: true);
        var arm = f.Box("arm", new Vector3(-3f, 2f, 0), new Vector3(0.2f));
        var hand = f.Sphere("hand", new Vector3(-3f, 2.5f, 0), 0.1f);
        hand.Transform.SetParent(arm.Transform);
        arm.Transform.SetParent(a.Transform);
        f.Run(1);
        Assert.Same(a, arm.AttachedRigidbody);
        Assert.Same(a, hand.AttachedRigidbody);

        arm.Transform.SetParent(b.Transform); // the hand goes along, a level further down
        f.Run(1);
        Assert.Same(b, arm.AttachedRigidbody);
        Assert.Same(b, hand.AttachedRigidbody);

        hand.Transform.SetParent(null);
        var own = arm.GameObject.AddComponent<Rigidbody>(); // a nearer body for the arm, made between steps
        own.IsKinematic = true;
        Assert.Same(own, arm.AttachedRigidbody);
        Assert.Null(hand.AttachedRigidbody);
        f.Run(1);
        Assert.Same(own, arm.AttachedRigidbody);
        Assert.Null(hand.AttachedRigidbody);
        Assert.True(Physics.Raycast(hand.Transform.Position + new Vector3(0, 2f, 0), -Vector3.UnitY, out var hit));
        Assert.Same(hand, hit.Collider);
    }

    public enum Still { Nothing, LayerApart, MatrixApart, ZoneGrows, OtherBodyLeaves }

    /// <summary>A zone and a resting unit inside it, neither moving: the touch stays step after step until something that matters changes.</summary>
    [Theory]
    [InlineData(Still.Nothing, false)]
    [InlineData(Still.LayerApart, true)]
    [InlineData(Still.MatrixApart, true)]
    [InlineData(Still.ZoneGrows, false)]
    [InlineData(Still.OtherBodyLeaves, true)]
    public void A_touch_between_still_colliders_stays_until_something_that_decides_it_changes(Still change, bool ends)
    {
        var f = new PhysicsFixture();
        var zone = f.Box("zone", new Vector3(0, 0.5f, 0), new Vector3(2, 1, 2), layer: 7, trigger: true);
        var log = zone.GameObject.AddComponent<TouchLog>();
        var unit = f.Box("unit", new Vector3(0, 0.5f, 0), new Vector3(0.5f), layer: 8);
        PhysicsFixture.Body(unit, kinematic: true);
        var far = f.Box("far", new Vector3(3f, 0.5f, 0), new Vector3(0.5f), layer: 8);
        PhysicsFixture.Body(far, kinematic: true);
        f.Run(80); // long enough for the unit to fall asleep
        Assert.Equal(79, log.Count("stay"));
        switch (change)
        {
            case Still.LayerApart: unit.GameObject.Layer = 9; Physics.IgnoreLayerCollision(7, 9); break;
            case Still.MatrixApart: Physics.IgnoreLayerCollision(7, 8); break;
            case Still.ZoneGrows: zone.Size = new Vector3(8, 1, 2); break;
            case Still.OtherBodyLeaves: unit.GetComponent<Rigidbody>()!.Enabled = false; break; // static now, as the zone is
        }
        f.Run(5);
        Assert.Equal(ends ? 1 : 0, log.Count("exit"));
        Assert.Equal(ends ? 79 : 84, log.Entries.Count(e => e.kind == "stay" && e.other == "unit"));
        if (change == Still.ZoneGrows) Assert.Equal(new[] { "unit", "far" }, log.Entries.Where(e => e.kind == "enter").Select(e => e.other));
    }

    private class StayCounter : Behaviour
    {
        public int Stays;
        protected internal override void OnTriggerStay(Collider other) => Stays++;
    }

    private sealed class DerivedStayCounter : StayCounter { }

    private sealed class EnterOnly : Behaviour
    {
        public int Enters;
        protected internal override void OnTriggerEnter(Collider other) => Enters++;
    }

    [Fact]
    public void A_callback_written_in_a_base_class_is_called_for_the_derived_one()
    {
        var f = new PhysicsFixture();
        var zone = f.Box("zone", new Vector3(0, 0.5f, 0), new Vector3(2, 1, 2), trigger: true);
        var derived = zone.GameObject.AddComponent<DerivedStayCounter>();
        var enterOnly = zone.GameObject.AddComponent<EnterOnly>();
        PhysicsFixture.Body(f.Box("unit", new Vector3(0, 0.5f, 0), new Vector3(0.5f)), kinematic: true);
        f.Run(6);
        Assert.Equal(5, derived.Stays);
        Assert.Equal(1, enterOnly.Enters);
    }
}
