using System.Numerics;
using Mergefront.Combat;
using Mergefront.Core;
using Mergefront.Engine;
using Mergefront.Engine.Physics;
using Mergefront.Engine.Rendering;

namespace Mergefront.Tests;

[Collection("game")]
public sealed class CombatDeathTests
{
    /// <summary>The fighters of two player groups of <paramref name="unitId"/>, settled on their cells.</summary>
    private static List<CommonView> Fighters(GameFixture g, string unitId)
    {
        var fighters = new List<CommonView>();
        for (int cell = 0, made = 0; made < 2; cell++)
        {
            if (g.Cell(cell).currentStandingUnit) continue;
            made++;
            g.Army.SpawnUnitInPlayerGrid(g.Cell(cell), unitId, 0, false);
            g.Frames(2);
            fighters.AddRange(g.Cell(cell).currentStandingUnit!.unitPlayerList);
        }
        return fighters;
    }

    private static System.Collections.IEnumerator OneFrame()
    {
        yield return null;
    }

    /// <summary>
    /// Once a fighter of the kind has fallen and gone, the next one's fall (greying out, parts
    /// breaking off and held, a mount sinking, the drop routine started) makes nothing for the
    /// collector, and the death still runs its course. What the engine makes the first time it
    /// is asked (a renderer's own copies of its materials, a body or collider switched on for the
    /// first time, a behaviour's list of routines) is taken before counting.
    /// </summary>
    [Theory]
    [InlineData("SwordMan")]
    [InlineData("HorseArcher")]
    [InlineData("Jeep")]
    [InlineData("Helicopter")]
    public void AWarmDeathAllocatesNothing(string unitId)
    {
        var g = new GameFixture();
        GlobalData.isInGamePlay = true;
        var fighters = Fighters(g, unitId);
        var first = fighters[0];
        var second = fighters[^1];
        first.OnDead(null);
        g.RunUntil(() => !first, 10f);
        // what the engine makes the first time: a renderer's own copies of its materials, and a
        // body switched on for the first time (the dropped weapons, the parts that break off)
        foreach (var r in second.playerMesh) _ = r.Materials;
        foreach (var r in second.nonHumanPlayerMeshList)
        {
            _ = r.Materials;
            if (r.GetComponent<Rigidbody>() is { } rb) rb.Enabled = true;
            if (r.GetComponent<Collider>() is { } col) col.Enabled = true;
        }
        foreach (var w in second.attackHandler!.weaponMeshList)
            if (w.GetComponent<Rigidbody>() is { } rb) rb.Enabled = true;
        // a particle system's buffer, made when it first plays
        if (second.deadExplosionParticle is { } blast)
        {
            bool was = blast.GameObject.ActiveSelf;
            blast.GameObject.SetActive(true);
            blast.Play();
            blast.Stop();
            blast.GameObject.SetActive(was);
        }
        // and a behaviour's list of its routines, made with its first routine
        second.StartCoroutine(OneFrame());
        g.Frames(2);
        int tweens = g.World.Tweens.Count;
        long before = GC.GetAllocatedBytesForCurrentThread();
        second.OnDead(null);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0L, bytes);
        Assert.True(g.World.Tweens.Count > tweens);
        // and it still runs its course: grey, dropped and gone
        Assert.True(g.RunUntil(() => !second, 10f));
        g.Frames(1); // tweens of a body that is gone end on their next step
        Assert.Equal(tweens, g.World.Tweens.Count);
    }
}
