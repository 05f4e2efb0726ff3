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

    /// <summary>
    /// Puts every live particle system into <paramref name="into"/> (emptied first), in the order
    /// they came alive; allocates nothing once the list has room for them all.
    /// </summary>
    public void CopyLive(List<ParticleSystem> into)
    {
        ArgumentNullException.ThrowIfNull(into);
        into.Clear();
        int n = systems.Slots;
        if (into.Capacity < Count) into.Capacity = Count;
        for (int i = 0; i < n; i++)
            if (systems[i] is { } s) into.Add(s);
    }

    internal void Add(ParticleSystem s) => systems.Add(s);
    internal void Remove(ParticleSystem s) => systems.Remove(s);

    // ---- particle buffers --------------------------------------------------------------------

    // buffers of systems that went quiet, by length, for the next system that starts emitting:
    // an effect played once for each object that goes away then costs no new buffer once a few have played
    private readonly Dictionary<int, Stack<Particle[]>> spare = new();
    private const int SparePerLength = 32;

    /// <summary>A buffer of exactly <paramref name="length"/> particles, from the spares if there is one.</summary>
    internal Particle[] RentBuffer(int length)
    {
        if (spare.TryGetValue(length, out var stack) && stack.Count > 0) return stack.Pop();
        return new Particle[length];
    }

    /// <summary>Takes back the buffer of a system that has no particle alive.</summary>
    internal void ReturnBuffer(Particle[] buffer)
    {
        if (buffer.Length == 0) return;
        if (!spare.TryGetValue(buffer.Length, out var stack)) spare[buffer.Length] = stack = new Stack<Particle[]>();
        if (stack.Count < SparePerLength) stack.Push(buffer);
    }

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
