using System.Numerics;

namespace Mergefront.Engine.Tests.Physics;

using Mergefront.Engine.Physics;

public class QueryTests
{
    /// <summary>Three unit boxes along +z: "near" (layer 7) at z = 2, "middle" (layer 8) at z = 4, "far" (layer 7) at z = 6.</summary>
    private static PhysicsFixture Row()
    {
        var f = new PhysicsFixture();
        f.Box("near", new Vector3(0, 0, 2), layer: 7);
        f.Box("middle", new Vector3(0, 0, 4), layer: 8);
        f.Box("far", new Vector3(0, 0, 6), layer: 7);
        return f;
    }

    [Theory]
    [InlineData(Physics.AllLayers, 100f, "near", 1.5f)]
    [InlineData(1 << 8, 100f, "middle", 3.5f)]
    [InlineData((1 << 7) | (1 << 8), 100f, "near", 1.5f)]
    [InlineData(~((1 << 7) | (1 << 8)), 100f, null, 0f)]
    [InlineData(Physics.AllLayers, 1.4f, null, 0f)]   // too short
    [InlineData(1 << 8, 3.5f, "middle", 3.5f)]         // just long enough
    public void A_ray_honours_the_mask_and_returns_the_nearest_hit(int mask, float maxDistance, string? expected, float distance)
    {
        var f = Row();
        bool hit = Physics.Raycast(new Ray(Vector3.Zero, Vector3.UnitZ), out var info, maxDistance, mask);
        Assert.Equal(expected is not null, hit);
        if (expected is null) return;
        Assert.Equal(expected, info.Collider.Name);
        Near.Equal(distance, info.Distance, 1e-4f);
        Near.Equal(new Vector3(0, 0, distance), info.Point, 1e-4f);
        Near.Equal(-Vector3.UnitZ, info.Normal, 1e-4f);
        Assert.Null(info.Rigidbody);
        Assert.Same(info.Collider.Transform, info.Transform);
    }

    [Fact]
    public void Ray_lists_come_nearest_first_and_a_ray_from_inside_passes_its_own_collider()
    {
        var f = Row();
        var all = Physics.RaycastAll(Vector3.Zero, Vector3.UnitZ);
        Assert.Equal(new[] { "near", "middle", "far" }, all.Select(h => h.Collider.Name));
        Assert.Equal(new[] { 1.5f, 3.5f, 5.5f }, all.Select(h => MathF.Round(h.Distance, 4)));

        var two = new RaycastHit[2];
        Assert.Equal(2, Physics.RaycastNonAlloc(new Ray(Vector3.Zero, Vector3.UnitZ), two));
        Assert.Equal(new[] { "near", "middle" }, two.Select(h => h.Collider.Name));

        // from the middle of "near": it is not hit, "middle" is
        Assert.True(Physics.Raycast(new Vector3(0, 0, 2), Vector3.UnitZ, out var inside));
        Assert.Equal("middle", inside.Collider.Name);
        Near.Equal(1.5f, inside.Distance, 1e-4f);
    }

    [Theory]
    [InlineData(1.2f, "ahead", 4f)]    // the side box's face at x = 0.7 lies clear of the swept box's x = 0.5
    [InlineData(0.9f, "beside", 2f)]   // its face at x = 0.4 lies in the path, and nearer
    public void A_box_cast_finds_the_first_body_in_its_path(float besideX, string expected, float distance)
    {
        var f = new PhysicsFixture();
        PhysicsFixture.Body(f.Box("ahead", new Vector3(0, 0, 5)), kinematic: true);
        PhysicsFixture.Body(f.Box("beside", new Vector3(besideX, 0, 3)), kinematic: true);
        Assert.True(Physics.BoxCast(Vector3.Zero, new Vector3(0.5f), Vector3.UnitZ, out var hit));
        Assert.Equal(expected, hit.Collider.Name);
        Near.Equal(distance, hit.Distance, 2e-3f);
        Near.Equal(-Vector3.UnitZ, hit.Normal, 1e-2f);
        Near.Equal(distance + 0.5f, hit.Point.Z, 2e-3f);
        Assert.NotNull(hit.Rigidbody);

        // too short to arrive, or pointed away: nothing
        Assert.False(Physics.BoxCast(Vector3.Zero, new Vector3(0.5f), Vector3.UnitZ, out _, Quaternion.Identity, distance - 0.1f));
        Assert.False(Physics.BoxCast(Vector3.Zero, new Vector3(0.5f), -Vector3.UnitZ, out _));
    }

    [Fact]
    public void A_turned_box_cast_reaches_further_sideways()
    {
        var f = new PhysicsFixture();
        f.Box("post", new Vector3(0.3f, 0, 4), new Vector3(0.2f, 1, 0.2f)); // face at x = 0.2
        // a slab 0.1 wide and 0.5 deep passes the post; turned 45 degrees about y it reaches 0.707 * 0.6 = 0.42 to the side
        Assert.False(Physics.BoxCast(Vector3.Zero, new Vector3(0.1f, 0.5f, 0.5f), Vector3.UnitZ, out _));
        Assert.True(Physics.BoxCast(Vector3.Zero, new Vector3(0.1f, 0.5f, 0.5f), Vector3.UnitZ, out var hit, Quat.Euler(0, 45, 0)));
        Assert.Equal("post", hit.Collider.Name);
    }

    [Fact]
    public void A_downward_sphere_cast_reports_everything_within_its_radius_start_overlaps_included()
    {
        var f = new PhysicsFixture();
        f.Ground();
        f.Box("underfoot", new Vector3(0, 0.5f, 0));
        f.Box("edge", new Vector3(1.3f, 1f, 0), new Vector3(0.4f, 0.4f, 0.4f));    // face at x = 1.1, inside the 1.2 radius
        f.Sphere("overhead", new Vector3(0.5f, 5.3f, 0), 0.3f);                     // touching the sphere where it starts
        f.Box("aside", new Vector3(2f, 1f, 0), new Vector3(0.4f, 0.4f, 0.4f));      // face at x = 1.8: out of reach
        f.Box("below", new Vector3(0, -5f, 0), layer: 5);                            // past the end of the cast

        var hits = Physics.SphereCastAll(new Vector3(0, 5f, 0), 1.2f, -Vector3.UnitY, 6f);
        Assert.Equal(new[] { "overhead", "underfoot", "edge", "ground" }, hits.Select(h => h.Collider.Name));
        Assert.Equal(0f, hits[0].Distance);
        Near.Equal(5f - 1.2f - 1f, hits[1].Distance, 2e-3f);                    // sphere bottom meets the box top
        Near.Equal(Vector3.UnitY, hits[1].Normal, 1e-2f);
        Near.Equal(5f - (1.2f + MathF.Sqrt(1.44f - 1.21f)), hits[2].Distance, 2e-3f); // its side meets the top edge at x = 1.1
        Near.Equal(5f - 1.2f, hits[3].Distance, 2e-3f);                         // the ground around the box

        // into a caller's array: the default layer only, the nearest that fit
        var some = new RaycastHit[8];
        Assert.Equal(3, Physics.SphereCastNonAlloc(new Vector3(0, 5f, 0), 1.2f, -Vector3.UnitY, some, 6f, LayerMask.GetMask("Default")));
        var two = new RaycastHit[2];
        Assert.Equal(2, Physics.SphereCastNonAlloc(new Vector3(0, 5f, 0), 1.2f, -Vector3.UnitY, two, 6f));
        Assert.Equal(new[] { "overhead", "underfoot" }, two.Select(h => h.Collider.Name));

        // the single cast passes over what it starts in
        Assert.True(Physics.SphereCast(new Vector3(0, 5f, 0), 1.2f, -Vector3.UnitY, out var first, 6f));
        Assert.Equal("underfoot", first.Collider.Name);
    }

    public enum Switch { Ignore, Collide, GlobalOn, GlobalOff }

    [Theory]
    [InlineData(Switch.Ignore, "wall")]
    [InlineData(Switch.Collide, "zone")]
    [InlineData(Switch.GlobalOn, "zone")]
    [InlineData(Switch.GlobalOff, "wall")]
    public void Queries_count_triggers_as_switched(Switch how, string expected)
    {
        var f = new PhysicsFixture();
        f.Box("zone", new Vector3(0, 0, 2), trigger: true);
        f.Box("wall", new Vector3(0, 0, 5));
        var q = how switch
        {
            Switch.Ignore => QueryTriggerInteraction.Ignore,
            Switch.Collide => QueryTriggerInteraction.Collide,
            _ => QueryTriggerInteraction.UseGlobal,
        };
        Physics.QueriesHitTriggers = how != Switch.GlobalOff;
        bool withZone = expected == "zone";

        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit, 10f, Physics.AllLayers, q));
        Assert.Equal(expected, hit.Collider.Name);
        Assert.True(Physics.BoxCast(Vector3.Zero, new Vector3(0.2f), Vector3.UnitZ, out hit, Quaternion.Identity, 10f, Physics.AllLayers, q));
        Assert.Equal(expected, hit.Collider.Name);
        Assert.Equal(withZone ? 2 : 1, Physics.SphereCastAll(Vector3.Zero, 0.2f, Vector3.UnitZ, 10f, Physics.AllLayers, q).Length);
        Assert.Equal(withZone ? 1 : 0, Physics.OverlapSphere(new Vector3(0, 0, 2), 0.3f, Physics.AllLayers, q).Length);
    }

    [Fact]
    public void Overlap_sphere_finds_touching_colliders_on_the_mask()
    {
        var f = new PhysicsFixture();
        f.Box("a", new Vector3(1.4f, 0, 0), layer: 7);           // face at 0.9: inside a radius of 1
        f.Sphere("b", new Vector3(0, 0, -1.45f), 0.5f, layer: 8); // 0.95 away: inside
        f.Box("c", new Vector3(-1.6f, 0, 0), layer: 7);          // face at 1.1: outside
        f.Box("d", new Vector3(0.7f, 0.7f, 0), layer: 7);        // corner region near, but inside
        var found = Physics.OverlapSphere(Vector3.Zero, 1f);
        Assert.Equal(new[] { "a", "b", "d" }, found.Select(c => c.Name));

        var buffer = new Collider[1];
        Assert.Equal(1, Physics.OverlapSphereNonAlloc(Vector3.Zero, 1f, buffer, 1 << 8));
        Assert.Equal("b", buffer[0].Name);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Queries_see_moves_after_a_step_or_at_once_when_syncing_and_removals_at_once(bool autoSync)
    {
        var f = new PhysicsFixture();
        var box = f.Box("box", new Vector3(0, 0, 3));
        var rb = PhysicsFixture.Body(box);
        rb.UseGravity = false;
        Physics.AutoSyncTransforms = autoSync;
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _)); // a new collider counts at once

        box.Transform.Position = new Vector3(5, 0, 3);
        Assert.Equal(!autoSync, Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _));
        Physics.SyncTransforms();
        Assert.False(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _));
        box.Transform.Position = new Vector3(0, 0, 3);
        f.Run(1);
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _));

        box.Enabled = false;
        Assert.False(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _));
        box.Enabled = true;
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _));

        int bodies = f.Physics.jitter.RigidBodies.Count;
        EngineObject.Destroy(box.GameObject);
        f.Run(1);
        Assert.False(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _));
        Assert.Equal(bodies - 1, f.Physics.jitter.RigidBodies.Count);
        Assert.Empty(f.Physics.colliders);
        Assert.Empty(f.Physics.bodies);
    }

    /// <summary>Moved by its transform, as a walker is, or by its collider's centre, as a shot stretching its box over its way is.</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_kinematic_unit_moved_by_its_transform_is_found_exactly_where_it_stands(bool byItsCentre)
    {
        var f = new PhysicsFixture();
        var start = new Vector3(0, 0.5f, 0);
        var unit = f.Box("unit", start, new Vector3(0.5f));
        PhysicsFixture.Body(unit, kinematic: true);
        // others nearby, so that the tree has branches to search
        for (int i = 0; i < 12; i++) f.Box("post" + i, new Vector3(i * 0.5f - 1f, 0.5f, 3f), new Vector3(0.2f));
        for (int k = 1; k <= 120; k++)
        {
            // walking a few centimetres a step, now and then a stride between two steps
            bool stride = k % 10 == 0;
            var at = new Vector3(0.03f * k + (stride ? 0.6f : 0f), 0.5f, 0.01f * k);
            if (byItsCentre) unit.Center = at - start;
            else unit.Transform.Position = at;
            if (stride) Physics.SyncTransforms();
            else f.Run(1);
            // straight down onto its top face, and just past its side (where only a looser box would reach)
            Assert.True(Physics.Raycast(at + new Vector3(0, 3f, 0), -Vector3.UnitY, out var hit));
            Near.Equal(2.75f, hit.Distance, 1e-4f);
            Assert.False(Physics.Raycast(at + new Vector3(0.3f, 3f, 0), -Vector3.UnitY, out _));
            Assert.Single(Physics.OverlapSphere(at + new Vector3(0.45f, 0, 0), 0.25f));
            Assert.Empty(Physics.OverlapSphere(at + new Vector3(0.55f, 0, 0), 0.25f));
        }
    }

    [Fact]
    public void Casts_refuse_bad_input_and_degenerate_casts_hit_nothing()
    {
        var f = Row();
        Assert.Throws<ArgumentException>(() => Physics.Raycast(new Vector3(float.NaN, 0, 0), Vector3.UnitZ, out _));
        Assert.Throws<ArgumentOutOfRangeException>(() => Physics.SphereCastAll(Vector3.Zero, -1f, Vector3.UnitZ));
        Assert.Throws<ArgumentNullException>(() => Physics.RaycastNonAlloc(Vector3.Zero, Vector3.UnitZ, null!));
        Assert.False(Physics.Raycast(Vector3.Zero, Vector3.Zero, out _));
        Assert.False(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _, -1f));
        // a sphere cast with no direction still reports what it stands in
        Assert.Equal(new[] { "near" }, Physics.SphereCastAll(new Vector3(0, 0, 2), 0.1f, Vector3.Zero, 5f).Select(h => h.Collider.Name));
    }
}
