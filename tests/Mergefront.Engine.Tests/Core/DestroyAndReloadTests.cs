/*
 * Pins down when destroyed objects die and what a scene reload takes with it. The small probe
 * components act or record from inside engine callbacks, which lets the tests see moments that
 * code between two frames cannot reach. Each test makes objects in its own harness, asks for a
 * destroy or a load, then runs frames, because queued work waits for a frame. Liveness is read
 * through the objects' conversion to bool, since a reference stays non-null after its object is
 * gone.
 */
using System.Collections;
using Mergefront.Engine.Routines;
using Mergefront.Engine.Tweens;

namespace Mergefront.Engine.Tests.Core;

internal sealed class Watcher : Probe
{
    public GameObject? Target;
    public bool TargetAliveInLateUpdate;
    /// <summary>
    /// The pattern only rules out a null reference; the trailing t asks whether the object still
    /// lives. Only LateUpdate refreshes the value, so after a destroy it stays true until another
    /// frame has run.
    /// </summary>
    protected internal override void LateUpdate() { base.LateUpdate(); TargetAliveInLateUpdate = Target is { } t && t; }
}

internal sealed class DestroysOther : Probe
{
    public GameObject? Other;
    /// <summary>
    /// The request is made from inside a teardown, so it arrives while the queued destroys are
    /// being carried out.
    /// </summary>
    protected internal override void OnDestroy() { base.OnDestroy(); if (Other is not null) Destroy(Other); }
}

internal sealed class LeavesDebris : Probe
{
    /// <summary>
    /// The new object gets no parent, so it is a root and cannot die merely as a child of the one
    /// being destroyed.
    /// </summary>
    protected internal override void OnDestroy() { base.OnDestroy(); new GameObject("debris"); }
}

public class DestroyAndReloadTests
{
    [Fact]
    public void Objects_made_while_the_old_scene_is_torn_down_go_with_it()
    {
        using var h = new Harness();
        h.World.SetSceneBuilder(_ => new GameObject("level").AddComponent<LeavesDebris>());
        h.World.BuildScene();
        // The load waits for the frame. The level built by it is still standing and has made no
        // debris, so any found below would come from the old scene.
        h.World.LoadScene(1);
        h.Frame();
        Assert.Null(GameObject.Find("debris"));
        Assert.Single(h.World.RootObjects); // the new level only
        Assert.Throws<ArgumentOutOfRangeException>(() => h.World.LoadScene(-1));
    }

    [Fact]
    public void Destroy_happens_at_the_end_of_the_frame()
    {
        using var h = new Harness();
        var target = new GameObject("target");
        target.AddComponent<Probe>();
        var w = new GameObject("watcher").AddComponent<Watcher>();
        w.Target = target;
        h.Frame();
        Journal.Clear();
        var killer = new GameObject("killer").AddComponent<Probe>();
        EngineObject.Destroy(target);
        EngineObject.Destroy(target); // twice is harmless
        h.Frame();
        // True here, with a dead target on the next line, places the destroy after LateUpdate but
        // within the same frame.
        Assert.True(w.TargetAliveInLateUpdate);
        Assert.False(target);
        Assert.Single(Journal.Only("target.OnDestroy"));
        h.Frame();
        Assert.False(w.TargetAliveInLateUpdate);
        Assert.True(killer);
        EngineObject.Destroy(null);
        EngineObject.Destroy(target); // already gone
    }

    [Fact]
    public void Destroy_with_a_delay_counts_game_time()
    {
        using var h = new Harness();
        var go = new GameObject("delayed");
        var comp = new GameObject("holder").AddComponent<Probe>();
        Time.TimeScale = 0.5f;
        EngineObject.Destroy(go, 1f);
        EngineObject.Destroy(comp, 0.5f);
        // At half speed 1 s of game time takes 2 s of real time, and 0.5 s takes 1 s. The checks
        // straddle both moments: 0.9 and 1.05 for the component, 1.9 and 2.05 for the object.
        h.Loop.RunUntil(() => Time.RealtimeSinceStartup >= 0.9f, 10f);
        Assert.True(go);
        Assert.True(comp);
        h.Loop.RunUntil(() => Time.RealtimeSinceStartup >= 1.05f, 10f);
        Assert.True(go);
        Assert.False(comp);
        Assert.True(comp.GameObject);
        h.Loop.RunUntil(() => Time.RealtimeSinceStartup >= 1.9f, 10f);
        Assert.True(go);
        h.Loop.RunUntil(() => Time.RealtimeSinceStartup >= 2.05f, 10f);
        Assert.False(go);

        // paused game time holds a delayed destroy
        var paused = new GameObject("paused");
        EngineObject.Destroy(paused, 0.1f);
        // The scale drops to zero before a frame runs, so none of the 0.1 s elapses in the pause.
        // The eight frames afterwards must supply it all, at least 12.5 ms each.
        Time.TimeScale = 0f;
        h.Frames(60);
        Assert.True(paused);
        Time.TimeScale = 1f;
        h.Frames(8);
        Assert.False(paused);
    }

    [Fact]
    public void A_delayed_destroy_then_an_immediate_one()
    {
        using var h = new Harness();
        var go = new GameObject("go");
        EngineObject.Destroy(go, 5f);
        EngineObject.Destroy(go);
        h.Frame();
        Assert.False(go);
        // Six seconds pass the 5 s due time, when the older request meets an object already gone
        // and must raise no error.
        h.Loop.RunSeconds(6f);
        Assert.Empty(h.Errors);
    }

    [Fact]
    public void OnDestroy_may_destroy_more_in_the_same_flush()
    {
        using var h = new Harness();
        var a = new GameObject("a").AddComponent<DestroysOther>();
        var b = new GameObject("b");
        b.AddComponent<Probe>();
        a.Other = b;
        EngineObject.Destroy(a.GameObject);
        // One frame has to be enough: b is queued only while a is torn down, so a flush over a
        // fixed list of requests would leave it alive here.
        h.Frame();
        Assert.False(a);
        Assert.False(b);
    }

    [Fact]
    public void DestroyImmediate_tears_down_now()
    {
        using var h = new Harness();
        var go = new GameObject("now");
        var p = go.AddComponent<Probe>();
        h.World.DestroyImmediate(p);
        Assert.False(p);
        Assert.True(go);
        Assert.DoesNotContain(p, go.Components);
        h.World.DestroyImmediate(go);
        Assert.False(go);
        h.World.DestroyImmediate(go); // twice is harmless
    }

    [Fact]
    public void Scene_reload_destroys_unkept_roots_runs_the_builder_again_and_raises_SceneLoaded()
    {
        using var h = new Harness();
        int builds = 0;
        var loaded = new List<int>();
        h.World.SceneLoaded += i => loaded.Add(i);
        h.World.SetSceneBuilder(w =>
        {
            builds++;
            var level = new GameObject("level");
            new GameObject("enemy").Transform.SetParent(level.Transform);
            level.AddComponent<Probe>();
        });
        h.World.BuildScene();
        Assert.Equal(1, builds);
        Assert.Equal(new[] { 0 }, loaded);

        var keeper = new GameObject("keeper");
        var keeperChild = new GameObject("keeperChild");
        keeperChild.Transform.SetParent(keeper.Transform);
        var kp = keeper.AddComponent<Probe>();
        keeper.KeepAcrossReloads();
        var nested = new GameObject("nested");
        // The holder is an unkept root and goes in the reload, so nested survives only by leaving
        // it.
        nested.Transform.SetParent(new GameObject("holder").Transform);
        nested.KeepAcrossReloads(); // becomes a root so it can survive
        Assert.Null(nested.Transform.Parent);
        var loose = new GameObject("loose");
        var firstLevel = GameObject.Find("level")!;
        var tween = loose.Transform.DoMoveX(5, 10f);
        var free = Tween.Value(null, 0, 1, 10f, _ => { });
        // Still pending when the reload takes the object, so the reload must cope with a delayed
        // destroy that has lost its target.
        EngineObject.Destroy(loose, 100f);
        int ticks = 0;
        // The loop never ends by itself, so IsRunning turns false only if something stops the
        // routine.
        IEnumerator Tick() { while (true) { ticks++; yield return null; } }
        var keptRoutine = kp.StartCoroutine(Tick());

        h.Frame();
        Journal.Clear();
        h.World.LoadScene(3);
        Assert.Equal(1, builds); // not until the end of the frame
        h.Frame();
        Assert.Equal(2, builds);
        Assert.Equal(new[] { 0, 3 }, loaded);
        Assert.Equal(3, h.World.SceneIndex);
        Assert.False(firstLevel);
        Assert.False(loose);
        Assert.Contains("level.OnDestroy", Journal.Lines);
        Assert.True(keeper);
        Assert.True(keeperChild);
        Assert.True(nested);
        Assert.True(kp.IsActiveAndEnabled);
        Assert.DoesNotContain("keeper.OnDestroy", Journal.Lines);
        Assert.True(keptRoutine.IsRunning);
        Assert.False(tween.IsActive);
        Assert.Equal(0, h.World.Tweens.Count); // a tween bound to no object ends with its scene
        Assert.False(free.IsActive || h.World.Tweens.Count > 0);

        var newLevel = GameObject.Find("level")!;
        Assert.NotSame(firstLevel, newLevel);
        Assert.NotNull(newLevel.Transform.Find("enemy"));
        // Kept roots stay in front in their old order and the rebuilt level comes last; holder and
        // loose are gone.
        Assert.Equal(new[] { "keeper", "nested", "level" }, h.World.RootObjects.Select(r => r.Name));

        // a kept object that is parented again is no longer kept
        keeper.Transform.SetParent(newLevel.Transform);
        h.World.LoadScene(0);
        // Here keeper dies as a child of the level, while nested stays a kept root through a
        // second reload.
        h.Frame();
        Assert.False(keeper);
        Assert.True(nested);
        h.Loop.RunSeconds(0.2f);
        Assert.Empty(h.Errors);
    }
}
