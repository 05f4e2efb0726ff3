/*
 * Checks how layers decide which bodies meet, by letting real bodies fall, rest or overlap and
 * reading where they end up. Each test builds a fresh PhysicsFixture before touching the static
 * Physics settings, steps the world with Run, and then compares positions. The matrix is changed
 * both before the first step and in the middle of a run, so settled pairs are covered as well as
 * new ones. The last test needs no stepping and covers layer names, masks and refused arguments.
 */
using System.Numerics;

namespace Mergefront.Engine.Tests.Physics;

using Mergefront.Engine.Physics;

public class LayerTests
{
    [Theory]
    [InlineData(8, false, true)]
    [InlineData(8, true, false)]  // the enemy side ignores the ground: it falls through
    [InlineData(7, true, true)]   // another layer is not affected
    public void The_layer_matrix_decides_whether_a_body_lands(int layer, bool ignoreEnemyGround, bool lands)
    {
        var f = new PhysicsFixture();
        f.Ground();
        if (ignoreEnemyGround) Physics.IgnoreLayerCollision(8, PhysicsFixture.GroundLayer);
        var crate = f.Box("crate", new Vector3(0, 2f, 0), layer: layer);
        PhysicsFixture.Body(crate);
        f.Run(100);
        // A unit box resting on the ground's top face at y = 0 has its centre at 0.5, so 0.4
        // leaves room for it to sink a little.
        Assert.Equal(lands, crate.Transform.Position.Y > 0.4f);
    }

    [Fact]
    public void Changing_the_matrix_or_a_layer_takes_effect_on_resting_bodies()
    {
        var f = new PhysicsFixture();
        f.Ground();
        var a = f.Box("a", new Vector3(0, 0.5f, 0), layer: 7);
        var b = f.Box("b", new Vector3(3, 0.5f, 0), layer: 8);
        var ra = PhysicsFixture.Body(a);
        PhysicsFixture.Body(b);
        f.Run(100);
        // The body must be asleep here, otherwise the falls below would not show that a change
        // reaches resting bodies.
        Assert.True(ra.IsSleeping);

        Physics.IgnoreLayerCollision(7, PhysicsFixture.GroundLayer);
        // The layers are asked for in the opposite order to the call above: a pair has one
        // setting, whichever layer comes first.
        Assert.True(Physics.GetIgnoreLayerCollision(PhysicsFixture.GroundLayer, 7));
        // Layer 12 still meets the ground at this point, so b loses its support only through the
        // two changes together.
        b.GameObject.Layer = 12;
        Physics.IgnoreLayerCollision(12, PhysicsFixture.GroundLayer);
        f.Run(50);
        Assert.True(a.Transform.Position.Y < -1f, $"a at {a.Transform.Position}");
        Assert.True(b.Transform.Position.Y < -1f, $"b at {b.Transform.Position}");

        Physics.IgnoreLayerCollision(7, PhysicsFixture.GroundLayer, false);
        Assert.False(Physics.GetIgnoreLayerCollision(7, PhysicsFixture.GroundLayer));
        // Only layer 7 was given the ground back, so the mask of layer 12 still lacks bit 3 and
        // has the other bits set.
        Assert.Equal(Physics.AllLayers & ~(1 << PhysicsFixture.GroundLayer), Physics.GetLayerCollisionMask(12));
    }

    public enum Change { BecomesDynamic, LayerThatMeets, StopsBeingTrigger, MatrixLetsMeet }

    /// <summary>
    /// Two weightless boxes half inside each other that are kept from touching; once they may,
    /// the dynamic one is pushed out, although neither moved to make the broad phase look again.
    /// </summary>
    [Theory]
    [InlineData(Change.BecomesDynamic)]
    [InlineData(Change.LayerThatMeets)]
    [InlineData(Change.StopsBeingTrigger)]
    [InlineData(Change.MatrixLetsMeet)]
    public void A_pair_kept_apart_touches_once_it_may(Change change)
    {
        var f = new PhysicsFixture();
        Physics.IgnoreLayerCollision(7, 8);
        var a = f.Box("a", new Vector3(0, 2f, 0), layer: 7);
        // Just one thing keeps each pair apart. The layer cases use 7 against 8, which the matrix
        // ignores; the kinematic and trigger cases use 7 for both, which it does not.
        var b = f.Box("b", new Vector3(0.5f, 2f, 0), layer: change == Change.LayerThatMeets || change == Change.MatrixLetsMeet ? 8 : 7);
        b.IsTrigger = change == Change.StopsBeingTrigger;
        var ra = PhysicsFixture.Body(a, kinematic: true);
        var rb = PhysicsFixture.Body(b, kinematic: change == Change.BecomesDynamic);
        ra.UseGravity = rb.UseGravity = false;
        f.Run(20);
        Near.Equal(0.5f, b.Transform.Position.X, 1e-6f);

        switch (change)
        {
            case Change.BecomesDynamic: rb.IsKinematic = false; break;
            case Change.LayerThatMeets: b.GameObject.Layer = 9; break;
            case Change.StopsBeingTrigger: b.IsTrigger = false; break;
            case Change.MatrixLetsMeet: Physics.IgnoreLayerCollision(7, 8, false); break;
        }
        f.Run(40);
        // Unit boxes stop overlapping when their centres are 1 apart. Starting from 0.5, b must
        // reach about x = 1, and 0.95 allows for a small overlap that the solver leaves.
        Assert.True(b.Transform.Position.X > 0.95f, $"b at {b.Transform.Position}");
        Near.Equal(Vector3.Zero with { Y = 2f }, a.Transform.Position, 1e-6f);
    }

    [Fact]
    public void Layers_are_named_and_masks_built_from_names()
    {
        _ = new PhysicsFixture();
        Physics.SetLayerName(3, "Ground");
        Physics.SetLayerName(7, "PlayerSide");
        Physics.SetLayerName(8, "EnemySide");
        Assert.Equal("Default", LayerMask.LayerToName(0));
        Assert.Equal(7, LayerMask.NameToLayer("PlayerSide"));
        Assert.Equal(-1, LayerMask.NameToLayer("Nowhere"));
        Assert.Equal("", LayerMask.LayerToName(31));
        Assert.Equal((1 << 7) | (1 << 8), LayerMask.GetMask("PlayerSide", "EnemySide"));
        LayerMask mask = LayerMask.GetMask("Ground");
        Assert.True(mask.Contains(3));
        Assert.False(mask.Contains(7));

        Assert.Throws<ArgumentException>(() => LayerMask.GetMask("Grund"));            // a typo is not an empty mask
        Assert.Throws<ArgumentException>(() => Physics.SetLayerName(9, "Ground"));      // one name, one layer
        // Layers run from 0 to 31, one for each bit of an int mask, so 32 is the first number past
        // the end.
        Assert.Throws<ArgumentOutOfRangeException>(() => Physics.SetLayerName(32, "x"));
        Assert.Throws<ArgumentOutOfRangeException>(() => Physics.IgnoreLayerCollision(-1, 0));
    }
}
