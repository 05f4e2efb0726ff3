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
        Assert.True(ra.IsSleeping);

        Physics.IgnoreLayerCollision(7, PhysicsFixture.GroundLayer);
        Assert.True(Physics.GetIgnoreLayerCollision(PhysicsFixture.GroundLayer, 7));
        b.GameObject.Layer = 12;
        Physics.IgnoreLayerCollision(12, PhysicsFixture.GroundLayer);
        f.Run(50);
        Assert.True(a.Transform.Position.Y < -1f, $"a at {a.Transform.Position}");
        Assert.True(b.Transform.Position.Y < -1f, $"b at {b.Transform.Position}");

        Physics.IgnoreLayerCollision(7, PhysicsFixture.GroundLayer, false);
        Assert.False(Physics.GetIgnoreLayerCollision(7, PhysicsFixture.GroundLayer));
        Assert.Equal(Physics.AllLayers & ~(1 << PhysicsFixture.GroundLayer), Physics.GetLayerCollisionMask(12));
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
        Assert.Throws<ArgumentOutOfRangeException>(() => Physics.SetLayerName(32, "x"));
        Assert.Throws<ArgumentOutOfRangeException>(() => Physics.IgnoreLayerCollision(-1, 0));
    }
}
