using Mergefront.Engine.Animation;

namespace Mergefront.Engine.Particles;

/// <summary>
/// Advances every live particle system once a frame in the animate phase, after the animators
/// (so effects follow animated parts), in the order the systems came alive.
/// </summary>
public sealed class ParticleSimulationSystem : IWorldSystem
{
    private readonly LiveList<ParticleSystem> systems = new();

    public ParticleSimulationSystem(World world)
    {
        World = world;
    }

    public World World { get; }

    public int Order => 110;

    /// <summary>Number of live particle systems.</summary>
    public int Count => systems.Count;

    internal void Add(ParticleSystem s) => systems.Add(s);
    internal void Remove(ParticleSystem s) => systems.Remove(s);

    /// <summary>Advances every live system by <paramref name="dt"/> seconds of game time.</summary>
    public void Animate(float dt)
    {
        int n = systems.BeginPass();
        try
        {
            for (int i = 0; i < n; i++) systems[i]?.Step(dt);
        }
        finally { systems.EndPass(); }
    }
}
