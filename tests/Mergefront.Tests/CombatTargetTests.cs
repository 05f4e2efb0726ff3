/*
 * Checks how a fighter's view fills targetOpponentList, whose first entry is the one it fights.
 * Most cases call UpdateOpponentList directly on a prepared side, with false for the nearest
 * opponent and true for a random one, and read the resulting order. The hero differs: its
 * closeEnemy, kept up to date by a cast that runs with the frames, goes ahead of distance. Rng is
 * seeded through a static call, so these tests share the "game" collection and do not run in
 * parallel.
 */
using System.Numerics;
using Mergefront.Army;
using Mergefront.Combat;
using Mergefront.Engine;
using Mergefront.Engine.Physics;
using Mergefront.Engine.Services;

namespace Mergefront.Tests;

[Collection("game")]
public sealed class CombatTargetTests
{
    /// <summary>A player fighter whose enemy side is replaced by stand-ins at the given distances along x.</summary>
    private static (CommonView me, List<CommonView> foes) Lineup(GameFixture g, params float[] distances)
    {
        // The hero is passed over because its closeEnemy would override the plain distance rule.
        var me = g.Army.playerCommonViewList.First(c => !c.isThisPlayerSelf);
        var side = g.Army.opponentPlayerCommonViewList;
        side.Clear();
        var here = me.Transform.Position;
        var foes = new List<CommonView>();
        for (int i = 0; i < distances.Length; i++)
        {
            // Names run A, B, C in list order, which is what lets Order spell a result as a
            // string.
            var cv = new GameObject(((char)('A' + i)).ToString()).AddComponent<CommonView>();
            cv.Transform.Position = here + new Vector3(distances[i], 0f, 0f);
            side.Add(cv);
            foes.Add(cv);
        }
        return (me, foes);
    }

    private static string Order(CommonView me) => string.Concat(me.targetOpponentList.Select(c => c.Name));

    /// <summary>
    /// Trace of 5, 3, 4, 1: A starts the list; B is nearer, so A goes to the back (BA); C is not,
    /// so it is appended (BAC); D is nearest, so B goes to the back (DACB). A tie, as in 2, 2,
    /// leaves the earlier one in front.
    /// </summary>
    [Theory]
    [InlineData(new[] { 5f, 3f, 4f, 1f }, "DACB")]
    [InlineData(new[] { 2f, 2f }, "AB")]
    [InlineData(new[] { 1f, 2f, 3f }, "ABC")]
    [InlineData(new[] { 3f, 2f, 1f }, "CAB")]
    public void TheNearestGoesInFrontAndTheOneItDisplacedToTheBack(float[] distances, string expected)
    {
        var g = new GameFixture();
        var (me, _) = Lineup(g, distances);
        me.playerView!.UpdateOpponentList(false);
        Assert.Equal(expected, Order(me));
        // The search distance must be back at -1 afterwards, so that nothing carries over into the
        // next search.
        Assert.Equal(-1f, me.playerView.tmpDist);
    }

    [Fact]
    public void AFallenUnitStillInTheSideListIsNeverTaken()
    {
        var g = new GameFixture();
        var (me, foes) = Lineup(g, 4f, 1f, 3f);
        // B is the nearest at 1, so it would lead the list if the dead were not skipped.
        foes[1].isDead = true;
        me.playerView!.UpdateOpponentList(false);
        Assert.Equal("CA", Order(me));
        me.playerView.UpdateOpponentList(true);
        Assert.DoesNotContain(foes[1], me.targetOpponentList);

        foreach (var f in foes) f.isDead = true;
        // With nobody left alive the list has to end up empty instead of keeping the earlier
        // targets.
        me.playerView.UpdateOpponentList(true);
        Assert.Empty(me.targetOpponentList);
    }

    [Fact]
    public void ARandomPickPutsEitherOfTwoInFrontHalfTheTime()
    {
        var g = new GameFixture();
        var (me, foes) = Lineup(g, 2f, 6f);
        Rng.Seed(7);
        int nearFirst = 0;
        const int runs = 4000;
        for (int i = 0; i < runs; i++)
        {
            me.playerView!.UpdateOpponentList(true);
            // The list is rebuilt on each call; if it were only added to, it would grow past two.
            Assert.Equal(2, me.targetOpponentList.Count);
            if (me.targetOpponentList[0] == foes[0]) nearFirst++;
        }
        // For 4000 fair picks the standard deviation is about 32, so 150 either way is wide enough
        // for chance yet catches a real bias toward the nearer one.
        Assert.InRange(nearFirst, runs / 2 - 150, runs / 2 + 150);
    }

    [Fact]
    public void AnEnemyLooksAmongThePlayersSide()
    {
        var g = new GameFixture();
        var enemy = g.Army.opponentPlayerCommonViewList[0];
        enemy.playerView!.UpdateOpponentList(false);
        Assert.NotEmpty(enemy.targetOpponentList);
        Assert.All(enemy.targetOpponentList, o => Assert.Contains(o, g.Army.playerCommonViewList));
        // The view must hold the army's own list, not a copy, so that later changes to the side
        // reach it.
        Assert.Same(g.Army.playerCommonViewList, enemy.playerView.intendedOpponent);
    }

    [Fact]
    public void TheHeroFightsWhatItFacesEvenWithANearerOpponent()
    {
        var g = new GameFixture();
        var hero = g.Army.mainPlayerCommonView!;
        var side = g.Army.opponentPlayerCommonViewList;
        var near = side.OrderBy(c => Vector3.Distance(c.Transform.Position, hero.Transform.Position)).First();
        var faced = side.First(c => c != near);
        // No frames run in this test, so the hero's cast cannot replace this hand-set value.
        hero.playerView!.closeEnemy = faced;

        hero.playerView.UpdateOpponentList(false);
        Assert.Same(faced, hero.targetOpponentList[0]);

        faced.isDead = true; // a fallen close enemy is ignored until the next cast replaces it
        hero.playerView.UpdateOpponentList(false);
        Assert.Same(near, hero.targetOpponentList[0]);
    }

    [Fact]
    public void TheHerosCastClearsOnAMissAndKeepsItsPickOnAHitThatIsNoUnit()
    {
        var g = new GameFixture();
        var hero = g.Army.mainPlayerCommonView!;
        var view = hero.playerView!;
        var someone = g.Army.opponentPlayerCommonViewList[0];
        // The hero looks along its negative forward axis, so the wall has to be placed on that
        // side.
        var facing = -hero.Transform.Forward;
        var from = hero.attackPoint!.Position;

        // a wall on the enemy layer straight ahead, carrying no unit
        var wall = new GameObject("Wall") { Layer = GameLayers.Enemy };
        wall.Transform.Position = from + facing * 1.5f;
        wall.AddComponent<BoxCollider>().Size = new Vector3(3f, 3f, 0.2f);
        view.closeEnemy = someone;
        g.Frames(3);
        // If the wall were out of the cast's reach, this would count as a miss and closeEnemy
        // would already be null.
        Assert.Same(someone, view.closeEnemy);

        // With the wall gone the cast meets nothing, and only then is the pick dropped.
        EngineObject.Destroy(wall);
        g.Frames(3);
        Assert.Null(view.closeEnemy);
    }
}
