using System.Numerics;
using Mergefront.Engine.Rendering;
using Mergefront.Engine.Routines;
using Mergefront.Engine.Tweens;
using Mergefront.Engine.UI;

namespace Mergefront.Engine.Tests.Core;

public class PooledTweenTests
{
    private static bool Same(float a, float b) => BitConverter.SingleToInt32Bits(a) == BitConverter.SingleToInt32Bits(b);

    /// <summary>
    /// Scale, colour, alpha and field of view, reusable or closure-made, take the same values bit
    /// for bit on every frame, and both kinds end together with the runner empty.
    /// </summary>
    [Fact]
    public void Reusable_tweens_step_exactly_as_closure_tweens()
    {
        using var h = new Harness();
        var sOurs = new GameObject("sOurs").Transform;
        var sTheirs = new GameObject("sTheirs").Transform;
        var cOurs = new GameObject("cOurs").AddComponent<Image>();
        var cTheirs = new GameObject("cTheirs").AddComponent<Image>();
        var aOurs = new GameObject("aOurs").AddComponent<CanvasGroup>();
        var aTheirs = new GameObject("aTheirs").AddComponent<CanvasGroup>();
        var fOurs = new GameObject("fOurs").AddComponent<Camera>();
        var fTheirs = new GameObject("fTheirs").AddComponent<Camera>();
        var goal = new Color(0.2f, 0.9f, 0.4f, 0.5f);

        ScaleTween.Start(sOurs, new Vector3(2f, 0.5f, 3f), 0.7f);
        sTheirs.DoScale(new Vector3(2f, 0.5f, 3f), 0.7f);
        ColorTween.Start(cOurs, goal, 0.45f);
        cTheirs.DoColor(goal, 0.45f);
        AlphaTween.Start(aOurs, 0.25f, 0.3f);
        aTheirs.DoFade(0.25f, 0.3f);
        FieldOfViewTween.Start(fOurs, 35f, 0.6f);
        fTheirs.DoFieldOfView(35f, 0.6f);
        Assert.Equal(8, h.World.Tweens.Count);

        for (int f = 0; f < 50; f++)
        {
            h.Frame();
            Assert.Equal(sTheirs.LocalScale, sOurs.LocalScale);
            Assert.Equal(cTheirs.Color, cOurs.Color);
            Assert.True(Same(aTheirs.Alpha, aOurs.Alpha), $"frame {f}: {aTheirs.Alpha} vs {aOurs.Alpha}");
            Assert.True(Same(fTheirs.FieldOfView, fOurs.FieldOfView), $"frame {f}: {fTheirs.FieldOfView} vs {fOurs.FieldOfView}");
        }
        Assert.Equal(goal, cOurs.Color);
        Assert.Equal(35f, fOurs.FieldOfView);
        Assert.Equal(0, h.World.Tweens.Count);
    }

    /// <summary>
    /// A handle reaches only the start it was given for: once its tween has ended and been started
    /// again for someone else, killing the old handle leaves the new run alone. A kill with
    /// completion lands on the goal and runs the completion; a tween whose target is gone ends.
    /// </summary>
    [Fact]
    public void A_handle_reaches_only_its_own_start()
    {
        using var h = new Harness();
        var a = new GameObject("a").AddComponent<Image>();
        var b = new GameObject("b").AddComponent<Image>();
        a.FillAmount = b.FillAmount = 1f;

        var first = FillTween.Start(a, 0f, 0.2f);
        h.Frames(20);
        Assert.False(first.IsActive);
        var second = FillTween.Start(b, 0.5f, 1f); // the same tween object, reused
        first.Kill();
        Assert.True(second.IsActive);
        h.Frames(3);
        Assert.InRange(b.FillAmount, 0.5f, 0.999f);

        object? seen = null;
        second.OnComplete(static s => ((Image)s).FillAmount = -1f, b).OnComplete((s) => seen = s, b);
        second.Kill(complete: true);
        Assert.Same(b, seen);
        Assert.Equal(0.5f, b.FillAmount); // the goal; the completion replaced by the later one

        var c = new GameObject("c").Transform;
        var gone = PositionTween.Start(c, new Vector3(5f, 0f, 0f), 1f);
        h.Frame();
        EngineObject.Destroy(c.GameObject);
        h.Frames(2);
        Assert.False(gone.IsActive);
        Assert.Equal(0, h.World.Tweens.Count);
    }

    /// <summary>
    /// Once as many reusable tweens and delayed calls as ever run at once have been made, starting
    /// them again makes nothing for the collector, and they still run their course.
    /// </summary>
    [Fact]
    public void Warm_tweens_and_routine_bodies_allocate_nothing()
    {
        using var h = new Harness();
        var owner = new GameObject("owner").AddComponent<Host>();
        var t = new GameObject("t").Transform;
        var img = new GameObject("img").AddComponent<Image>();
        var m = new Material();
        var part = new GameObject("part").AddComponent<MeshRenderer>();
        part.SharedMaterial = m;
        var row = new[] { new Material(), new Material(), new Material() };
        void StartAll()
        {
            PositionTween.Start(t, new Vector3(1f, 2f, 3f), 0.2f);
            PositionTween.StartHeight(t, -1f, 0.2f);
            RotationTween.Start(t, Quat.Euler(0f, 90f, 0f), 0.2f);
            RotationTween.StartTurnY(t, 360f, 0.2f);
            ScaleTween.Start(t, new Vector3(2f), 0.2f);
            FillTween.Start(img, 0.3f, 0.2f);
            MaterialTween.StartFloat(m, Material.TextureImpactName, 0f, 0.2f, t.GameObject);
            MaterialTween.StartColor(m, Material.BaseColorName, Color.Red, 0.2f, t.GameObject);
            MaterialStepTween.Start(part, 0, row, 0.2f, part.GameObject);
            DelayedCall.Start(ref owner.call, owner, 0.1f, static o => ((Host)o).calls++);
        }
        StartAll();
        h.Frames(30);
        // the runner's list and the routine scheduler have grown to their size already
        StartAll();
        h.Frames(30);

        long before = GC.GetAllocatedBytesForCurrentThread();
        StartAll();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0L, bytes);
        h.Frames(30);
        Assert.Equal(3, owner.calls);
        Assert.Equal(0.3f, img.FillAmount);
        Assert.Equal(Color.Red, m.Color);
        Assert.Same(row[^1], part.SharedMaterial);
        Assert.Equal(0, h.World.Tweens.Count);
    }

    /// <summary>
    /// A step tween puts into its slot, frame by frame, the material of its row nearest to the
    /// eased progress a material tween of the same length shows at the same moment, walks the
    /// whole row, ends on the last material on the same frame, and leaves the other slots alone.
    /// </summary>
    [Fact]
    public void A_step_tween_walks_its_row_with_the_eased_progress()
    {
        using var h = new Harness();
        var part = new GameObject("part").AddComponent<MeshRenderer>();
        var other = new Material();
        part.SharedMaterials = [new Material(), other];
        var row = Enumerable.Range(0, 9).Select(i => new Material(name: "step" + i)).ToArray();
        var gauge = new Material();
        gauge.SetFloat("progress", 0f);
        MaterialTween.StartFloat(gauge, "progress", row.Length - 1, 0.4f, part.GameObject);
        MaterialStepTween.Start(part, 0, row, 0.4f, part.GameObject);
        var seen = new HashSet<Material>();
        while (h.World.Tweens.Count > 0)
        {
            h.Frame();
            Assert.Same(row[(int)MathF.Round(gauge.GetFloat("progress"))], part.SharedMaterial);
            Assert.Same(other, part.GetSharedMaterial(1));
            seen.Add(part.SharedMaterial!);
        }
        Assert.Same(row[^1], part.SharedMaterial);
        Assert.True(seen.Count >= row.Length - 2, $"only {seen.Count} of the {row.Length} steps shown");
    }

    /// <summary>
    /// A delayed call prepared on an owner that has never run a routine makes nothing for the
    /// collector when it first starts (its body, its handle and the owner's list are there), once
    /// the routine scheduler has grown to its size, and it still calls back once its time is out.
    /// </summary>
    [Fact]
    public void A_prepared_call_starts_the_first_time_without_allocating()
    {
        using var h = new Harness();
        Action<Behaviour> count = static o => ((Host)o).calls++;
        var warm = new GameObject("warm").AddComponent<Host>();
        DelayedCall.Start(ref warm.call, warm, 0.1f, count);
        h.Frames(20);
        DelayedCall.Start(ref warm.call, warm, 0.1f, count);
        var owner = new GameObject("owner").AddComponent<Host>();
        DelayedCall.Prepare(ref owner.call, owner);
        long before = GC.GetAllocatedBytesForCurrentThread();
        DelayedCall.Start(ref owner.call, owner, 0.1f, count);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0L, bytes);
        h.Frames(20);
        Assert.Equal(1, owner.calls);
    }

    /// <summary>
    /// Reusable tweens still running in a world the game has left (the last battle of a benchmark
    /// or a simulation) come back to their free lists when one is started in the next world: the
    /// old world's runner lets go of them and their old handles no longer reach them.
    /// </summary>
    [Fact]
    public void Tweens_left_running_in_an_old_world_are_taken_back_by_the_next()
    {
        using var first = new Harness();
        var bars = new Image[5];
        var handles = new TweenHandle[5];
        for (int i = 0; i < bars.Length; i++)
        {
            bars[i] = new GameObject("bar" + i).AddComponent<Image>();
            handles[i] = FillTween.Start(bars[i], 0f, 10f);
        }
        first.Frames(3);
        Assert.Equal(5, first.World.Tweens.Count);

        using var second = new Harness();
        var bar = new GameObject("bar").AddComponent<Image>();
        var now = FillTween.Start(bar, 0.5f, 0.2f);
        Assert.Equal(0, first.World.Tweens.Count);
        Assert.All(handles, h => Assert.False(h.IsActive));
        Assert.True(now.IsActive);
        second.Frames(20);
        Assert.Equal(0.5f, bar.FillAmount);
    }

    /// <summary>A body still running is not taken again: a second start while the first waits runs a second body, and both call back.</summary>
    [Fact]
    public void A_busy_routine_body_makes_one_more()
    {
        using var h = new Harness();
        var owner = new GameObject("owner").AddComponent<Host>();
        var r1 = DelayedCall.Start(ref owner.call, owner, 0.5f, static o => ((Host)o).calls++);
        var r2 = DelayedCall.Start(ref owner.call, owner, 0.5f, static o => ((Host)o).calls++);
        Assert.True(r1.IsRunning && r2.IsRunning);
        h.Frames(40);
        Assert.Equal(2, owner.calls);
        // both free again: a third start takes one of them and runs from the beginning
        DelayedCall.Start(ref owner.call, owner, 0.2f, static o => ((Host)o).calls++);
        h.Frames(20);
        Assert.Equal(3, owner.calls);
    }

    private sealed class Host : Behaviour
    {
        public DelayedCall? call;
        public int calls;
    }
}
