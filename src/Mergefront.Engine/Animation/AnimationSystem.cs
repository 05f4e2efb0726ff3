namespace Mergefront.Engine.Animation;

/// <summary>
/// Advances every live animator once a frame in the animate phase (after routines and tweens,
/// before LateUpdate), in the order they came alive. An animator joins when it is enabled on an
/// active object and leaves when switched off; one that comes alive during the pass starts on
/// the next frame.
/// </summary>
public sealed class AnimationSystem : IWorldSystem
{
    private readonly LiveList<Animator> animators = new();

    public AnimationSystem(World world)
    {
        World = world;
    }

    public World World { get; }

    /// <summary>Before the particle simulation, so effects follow animated parts.</summary>
    public int Order => 100;

    /// <summary>Number of live animators.</summary>
    public int Count => animators.Count;

    internal void Add(Animator a) => animators.Add(a);
    internal void Remove(Animator a) => animators.Remove(a);

    /// <summary>Advances every live animator by <paramref name="dt"/> seconds of game time.</summary>
    public void Animate(float dt)
    {
        int n = animators.BeginPass();
        try
        {
            for (int i = 0; i < n; i++) animators[i]?.Advance(dt);
        }
        finally { animators.EndPass(); }
    }
}
