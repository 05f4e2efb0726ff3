namespace Mergefront.Engine;

/// <summary>
/// Runs frames in the engine's order: input → fixed steps (FixedUpdate, physics, triggers) as many
/// as the accumulated game time holds → Start of new behaviours → Update → routines → tweens →
/// animation → LateUpdate → draw → end-of-frame routines → pending destroys → scene reload.
/// </summary>
public sealed class GameLoop
{
    public World World { get; }

    public GameLoop(World world) { World = world; }

    /// <summary>Runs one frame that lasted <paramref name="unscaledDt"/> seconds of real time.</summary>
    public void RunFrame(float unscaledDt)
    {
        var w = World;
        w.MakeCurrent();
        var clock = w.Clock;
        var systems = w.FrameSystems();
        clock.BeginFrame(unscaledDt);

        w.Backend.PollInput(w.Input);
        for (int i = 0; i < systems.Length; i++) systems[i].OnInput();

        w.Lifecycle.RunPendingStarts();

        // fixed steps
        clock.Accumulator += clock.deltaTime;
        float step = clock.FixedDeltaTime;
        int steps = 0;
        while (clock.Accumulator >= step - 1e-7 && steps < clock.MaxFixedStepsPerFrame)
        {
            clock.Accumulator -= step;
            clock.fixedTime += step;
            clock.inFixedStep = true;
            try
            {
                w.Lifecycle.FixedUpdates.Run();
                for (int i = 0; i < systems.Length; i++) systems[i].FixedStep(step);
                w.Routines.RunAfterFixedStep();
            }
            finally { clock.inFixedStep = false; }
            steps++;
            step = clock.FixedDeltaTime; // may have been changed by the step
        }
        if (steps == clock.MaxFixedStepsPerFrame && clock.Accumulator > step) clock.Accumulator = 0;
        if (clock.Accumulator < 0) clock.Accumulator = 0;

        // a behaviour made during the fixed steps still gets its Start before its first Update
        w.Lifecycle.RunPendingStarts();
        float dt = clock.deltaTime;
        w.Lifecycle.Updates.Run();
        for (int i = 0; i < systems.Length; i++) systems[i].Update(dt);
        w.Routines.RunFrame();
        w.Tweens.Run(dt, clock.unscaledDeltaTime);
        for (int i = 0; i < systems.Length; i++) systems[i].Animate(dt);
        w.Lifecycle.LateUpdates.Run();

        w.Backend.Render(w);

        w.Routines.RunEndOfFrame();
        w.FlushDestroys();
        w.Input.ClearEdges();
        w.RunPendingSceneLoad();
    }

    public void RunFrames(int count, float unscaledDt = 1f / 60f)
    {
        for (int i = 0; i < count; i++) RunFrame(unscaledDt);
    }

    /// <summary>
    /// Runs frames until <paramref name="condition"/> holds or <paramref name="maxGameSeconds"/> of
    /// game time have passed; returns whether the condition held.
    /// </summary>
    public bool RunUntil(Func<bool> condition, float maxGameSeconds, float unscaledDt = 1f / 60f)
    {
        double end = World.Clock.time + maxGameSeconds;
        int guard = 0;
        while (!condition())
        {
            if (World.Clock.time >= end) return false;
            // at time scale 0 game time never moves: give up after the same count of frames
            if (++guard > (int)(maxGameSeconds / MathF.Max(unscaledDt, 1e-4f)) + 1 && World.Clock.TimeScale == 0f) return false;
            RunFrame(unscaledDt);
        }
        return true;
    }

    /// <summary>Runs for a number of game seconds.</summary>
    /// <remarks>
    /// While game time stands still (time scale 0) it gives up after as many frames as the span
    /// would take unpaused, instead of running for ever.
    /// </remarks>
    public void RunSeconds(float gameSeconds, float unscaledDt = 1f / 60f)
    {
        var clock = World.Clock;
        double end = clock.time + gameSeconds - 1e-9;
        int maxStalled = (int)MathF.Min(gameSeconds / MathF.Max(unscaledDt, 1e-4f), 1e7f) + 1;
        int stalled = 0;
        while (clock.time < end)
        {
            double before = clock.time;
            RunFrame(unscaledDt);
            if (clock.time > before) stalled = 0;
            else if (++stalled >= maxStalled) return;
        }
    }
}
