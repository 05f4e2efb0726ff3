using System.Numerics;
using Mergefront.Core;
using Mergefront.Presentation;

namespace Mergefront.Tests;

[Collection("game")]
public sealed class BattleLookTests
{
    /// <summary>
    /// A fallen enemy leaves a "+N" label (N the level's coins a kill) that starts over where it
    /// fell, rises, fades out and goes; the next kill reuses the label that has gone.
    /// </summary>
    [Fact]
    public void AFallenEnemyShowsItsCoinsRisingAndThenTheLabelGoes()
    {
        var g = new GameFixture();
        GlobalData.isInGamePlay = true;
        g.Levels.DoStartFight();
        var foes = g.Army.opponentPlayerCommonViewList.ToList();
        Assert.True(foes.Count >= 2);
        var foe = foes[0];
        var fell = foe.Transform.Position;
        foe.healthHandler!.ReduceHealth(foe.healthHandler.totalHealth, null);

        var label = Assert.Single(g.World.FindObjectsOfType<CoinFloat>());
        Assert.Equal("+" + g.Levels.currentLevelOnKillCoin, label.coin!.Value);
        var start = label.Transform.Position;
        Assert.True(Vector2.Distance(new(start.X, start.Z), new(fell.X, fell.Z)) < 0.01f, $"label at {start}, enemy fell at {fell}");
        g.Frames(20);
        Assert.True(label.Transform.Position.Y > start.Y, "the label does not rise");
        Assert.InRange(label.group!.Alpha, 0.01f, 0.99f);
        g.Frames((int)(CoinFloat.ShowTime / GameFixture.Frame) + 5);
        Assert.False(label.GameObject.ActiveSelf);

        foes[1].healthHandler!.ReduceHealth(foes[1].healthHandler!.totalHealth, null);
        Assert.Same(label, Assert.Single(g.World.FindObjectsOfType<CoinFloat>(true)));
        Assert.True(label.GameObject.ActiveSelf);
        Assert.Equal(1f, label.group.Alpha);
    }
}
