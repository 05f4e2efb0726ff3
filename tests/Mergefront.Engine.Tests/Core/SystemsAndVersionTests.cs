/*
 * Exercises transform versions, the update order of world systems and values kept per world. The
 * version tests move an ancestor and compare `Version` numbers taken before and after, so where
 * they read a pose or a version is part of the test. The system test drives frames through a
 * `Harness`, while the per-world test constructs `World` objects itself because it depends on
 * which world is current.
 */
using System.Numerics;

namespace Mergefront.Engine.Tests.Core;

public sealed class SystemsAndVersionTests
{
    [Fact]
    public void EveryMoveOfAParentBumpsItsChildsVersionEvenWhenNothingWasRead()
    {
        using var h = new Harness();
        var parent = new GameObject("parent");
        var child = new GameObject("child");
        child.Transform.SetParent(parent.Transform);
        int v0 = child.Transform.Version;
        parent.Transform.Position = new Vector3(1, 0, 0);
        // Only the version is read here. A bump tied to the child's pose being recomputed would
        // leave v1 unchanged after the second move.
        int v1 = child.Transform.Version;
        parent.Transform.Position = new Vector3(2, 0, 0); // the child's pose was never read in between
        Assert.True(v1 > v0);
        Assert.True(child.Transform.Version > v1);
        Assert.Equal(new Vector3(2, 0, 0), child.Transform.Position);
    }

    [Fact]
    public void A_version_read_deep_below_a_stale_parent_still_changes_with_the_next_move()
    {
        using var h = new Harness();
        var root = new GameObject("root");
        var mid = new GameObject("mid");
        var leaf = new GameObject("leaf");
        mid.Transform.SetParent(root.Transform);
        leaf.Transform.SetParent(mid.Transform);
        root.Transform.Position = new Vector3(1, 0, 0);
        root.Transform.Position = new Vector3(2, 0, 0); // mid and leaf stale, their versions unread
        // First version read on the leaf, taken while the nodes above it are stale too. The next
        // root move must still reach it through mid.
        int seen = leaf.Transform.Version;
        root.Transform.Position = new Vector3(3, 0, 0);
        Assert.NotEqual(seen, leaf.Transform.Version);
        seen = leaf.Transform.Version;
        mid.Transform.LocalPosition = new Vector3(0, 1, 0);
        Assert.NotEqual(seen, leaf.Transform.Version);
        Assert.Equal(new Vector3(3, 1, 0), leaf.Transform.Position);
        seen = leaf.Transform.Version;
        Assert.Equal(seen, leaf.Transform.Version); // reading changes nothing
        // The leaf sits one unit up the root's Y axis, so a turn about Y leaves its position at
        // (3, 1, 0). The version must change anyway, because the rotation did.
        root.Transform.Rotation = Quat.Euler(0, 90, 0);
        Assert.NotEqual(seen, leaf.Transform.Version);
        Near(new Vector3(3, 1, 0), leaf.Transform.Position);
    }

    private static void Near(Vector3 expected, Vector3 actual)
        => Assert.True(Vector3.Distance(expected, actual) < 1e-5f, $"expected {expected}, got {actual}");

    /// <summary>
    /// Logs its name before running the callback, so a call is recorded whatever the callback does
    /// to the world's systems.
    /// </summary>
    private sealed class Counting : IWorldSystem
    {
        public readonly List<string> Calls = new();
        private readonly string name;
        private readonly int order;
        private readonly Action? onUpdate;
        public Counting(string name, int order, Action? onUpdate = null) { this.name = name; this.order = order; this.onUpdate = onUpdate; }
        public int Order => order;
        public void Update(float dt) { Calls.Add(name); onUpdate?.Invoke(); }
    }

    [Fact]
    public void ASystemAddedDuringAPhaseJoinsFromTheNextFrameAndNoneIsSkipped()
    {
        using var h = new Harness();
        var late = new Counting("late", -10);
        var c = new Counting("c", 10);
        bool added = false;
        // The flag limits the add to the first update; without it the second frame would register
        // `late` again.
        var a = new Counting("a", 0, () => { if (!added) { added = true; h.World.AddSystem(late); } });
        h.World.AddSystem(a);
        h.World.AddSystem(c);
        h.Frame();
        // If `late` went straight into slot 0 of the list being walked, `a` would shift to slot 1
        // and run twice. A single entry rules that out.
        Assert.Equal(["a"], a.Calls);
        Assert.Equal(["c"], c.Calls); // not skipped although a new system sorted in before it
        Assert.Empty(late.Calls);
        h.Frame();
        Assert.Single(late.Calls);
        Assert.Equal(2, c.Calls.Count);
    }

    [Fact]
    public void APerWorldValueIsKeptWithinAWorldAndMadeAfreshForTheNext()
    {
        var kept = new PerWorld<List<int>>(static () => new List<int>());
        _ = new World();
        kept.Value.Add(1);
        Assert.Equal([1], kept.Value);

        _ = new World(); // now the current world
        // The same `kept` object now gives an empty list: the factory ran again for the second
        // world, and the 1 stayed with the first.
        Assert.Empty(kept.Value);
        kept.Value.Add(2);
        Assert.Equal([2], kept.Value);
    }
}
