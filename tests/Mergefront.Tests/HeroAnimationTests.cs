/*
 * Sets the run and fire flags together on the hero and a soldier, and checks which animation state
 * each ends up in.
 */
using Mergefront.Engine;

namespace Mergefront.Tests;

[Collection("game")]
public sealed class HeroAnimationTests
{
    [Fact]
    public void TheHeroAttacksOnTheMoveWhileOtherFightersStopToAttack()
    {
        var g = new GameFixture();
        var hero = g.Army.mainPlayerCommonView!;
        var soldier = g.Army.playerCommonViewList[0];
        foreach (var cv in new[] { hero, soldier })
        {
            cv.anim!.SetBool(cv.runHash, true);
            cv.anim.SetBool(cv.fireHash, true);
        }
        // Twenty frames, a third of a second, let the state changes play out before the check.
        g.Frames(20);
        Assert.True(hero.anim!.IsInState("shoot"));
        Assert.True(soldier.anim!.IsInState("run"));

        // The run flag is still set, so clearing fire alone must bring the hero back to running.
        hero.anim.SetBool(hero.fireHash, false);
        g.Frames(20);
        Assert.True(hero.anim.IsInState("run"));
    }
}
