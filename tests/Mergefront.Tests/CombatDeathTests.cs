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
    /// <summary>The fighters of <paramref name="groups"/> player groups of <paramref name="unitId"/>, settled on their cells.</summary>
    private static List<CommonView> Fighters(GameFixture g, string unitId, int groups = 2)
    {
        var fighters = new List<CommonView>();
        for (int cell = 0, made = 0; made < groups; cell++)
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
    /// is asked (a body or collider switched on for the first time, a behaviour's list of
    /// routines) is taken before counting; the looks of the fade are the first fall's.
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
        // what the engine makes the first time: a body switched on for the first time (the
        // dropped weapons, the parts that break off)
        foreach (var r in second.nonHumanPlayerMeshList)
        {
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

    private static readonly Color DeadGrey = new(0.5f, 0.5f, 0.5f, 1f);

    /// <summary>Every material slot of the fighter's body and parts, with the renderer it is in.</summary>
    private static List<(MeshRenderer r, int slot)> Slots(CommonView cv)
        => cv.playerMesh.Concat(cv.nonHumanPlayerMeshList).Where(r => r)
            .SelectMany(r => Enumerable.Range(0, r.MaterialCount).Select(slot => (r, slot)))
            .Where(x => x.r.GetSharedMaterial(x.slot) is not null).ToList();

    private static float Distance(Color a, Color b) => MathF.Abs(a.R - b.R) + MathF.Abs(a.G - b.G) + MathF.Abs(a.B - b.B);

    /// <summary>
    /// A fallen fighter's every part turns flat at once (no extra shadow band, no highlight, grey
    /// tints) in its own colours, greys out step by step over the fade time, never back towards
    /// its colours, and ends plain dead grey with no picture; a fighter killed while a hit has lit
    /// it greys out from its own colours too, and the flash running out later gives it none of
    /// them back. The fallen share their looks (two of a kind end on one material), and the
    /// living of that kind keep theirs untouched.
    /// </summary>
    [Theory]
    [InlineData("SwordMan", false)]
    [InlineData("SwordMan", true)]
    [InlineData("Jeep", false)]
    [InlineData("Jeep", true)]
    [InlineData("Helicopter", true)]
    public void AFallenFighterFadesToFlatGreyFromItsOwnColours(string unitId, bool struckFirst)
    {
        var g = new GameFixture();
        GlobalData.isInGamePlay = true;
        var fighters = Fighters(g, unitId, groups: 3);
        var fallen = fighters[0];
        var other = fighters[1];
        var living = fighters[^1];
        var slots = Slots(fallen);
        Assert.NotEmpty(slots);
        var own = slots.Select(x => x.r.GetSharedMaterial(x.slot)!).ToList();
        var colours = own.Select(m => m.Color).ToList();
        var livingLook = Slots(living).Select(x => (x.r.GetSharedMaterial(x.slot)!, x.r.GetSharedMaterial(x.slot)!.Color, x.r.GetSharedMaterial(x.slot)!.Version)).ToList();

        if (struckFirst)
        {
            fallen.FlashHit();
            Assert.NotEqual(colours[0], slots[0].r.GetSharedMaterial(slots[0].slot)!.Color);
            g.Frames(1);
        }
        fallen.OnDead(null);
        for (int i = 0; i < slots.Count; i++)
        {
            var m = slots[i].r.GetSharedMaterial(slots[i].slot)!;
            Assert.Equal(colours[i], m.Color);
            Assert.False(m.IsKeywordEnabled(Material.CelExtraName) || m.IsKeywordEnabled(Material.SpecularName), $"{slots[i].r.Name} still shaded");
        }

        // the part with the most colour to lose shows the fade as a row of steps, each nearer grey
        int most = Enumerable.Range(0, slots.Count).MaxBy(i => Distance(colours[i], DeadGrey));
        var (part, slot) = slots[most];
        var shown = new HashSet<Color> { colours[most] };
        float last = Distance(colours[most], DeadGrey);
        for (float t = 0f; t < CommonView.FadeTime + CommonView.HitFlashTime + 0.1f; t += GameFixture.Frame)
        {
            g.Frames(1);
            var c = part.GetSharedMaterial(slot)!.Color;
            float d = Distance(c, DeadGrey);
            Assert.True(d <= last + 1e-6f, $"{part.Name} went from {last} to {d} off grey at {t:0.000} s");
            last = d;
            shown.Add(c);
        }
        Assert.True(shown.Count >= CommonView.FadeSteps / 2, $"{part.Name} faded in {shown.Count} looks");

        foreach (var (r, s) in slots)
        {
            var m = r.GetSharedMaterial(s)!;
            Assert.Equal(DeadGrey, m.Color);
            Assert.Equal(0f, m.GetFloat(Material.TextureImpactName));
            Assert.Equal(0f, m.GetFloat(Material.CelExtraName));
            Assert.Equal(0f, m.GetFloat(Material.SpecularName));
            Assert.False(m.IsKeywordEnabled(Material.CelExtraName) || m.IsKeywordEnabled(Material.SpecularName));
            Assert.Equal(DeadGrey, m.GetColor(Material.ColorDimExtraName));
            Assert.Equal(DeadGrey, m.GetColor(Material.FlatSpecularColorName));
        }

        other.OnDead(null);
        g.Frames((int)(CommonView.FadeTime / GameFixture.Frame) + 2);
        var end = part.GetSharedMaterial(slot);
        Assert.Contains(Slots(other), x => ReferenceEquals(x.r.GetSharedMaterial(x.slot), end));
        foreach (var (m, colour, version) in livingLook)
        {
            Assert.Equal(colour, m.Color);
            Assert.Equal(version, m.Version);
        }
        Assert.Equal(livingLook.Select(l => l.Item1), Slots(living).Select(x => x.r.GetSharedMaterial(x.slot)!));
    }
}
