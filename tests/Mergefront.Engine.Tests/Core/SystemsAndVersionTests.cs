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
        int v1 = child.Transform.Version;
        parent.Transform.Position = new Vector3(2, 0, 0); // the child's pose was never read in between
        Assert.True(v1 > v0);
        Assert.True(child.Transform.Version > v1);
        Assert.Equal(new Vector3(2, 0, 0), child.Transform.Position);
    }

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
        var a = new Counting("a", 0, () => { if (!added) { added = true; h.World.AddSystem(late); } });
        h.World.AddSystem(a);
        h.World.AddSystem(c);
        h.Frame();
        Assert.Equal(["a"], a.Calls);
        Assert.Equal(["c"], c.Calls); // not skipped although a new system sorted in before it
        Assert.Empty(late.Calls);
        h.Frame();
        Assert.Single(late.Calls);
        Assert.Equal(2, c.Calls.Count);
    }
}
