using System.Numerics;
using Mergefront.Engine.Services;

namespace Mergefront.Engine.Particles;

/// <summary>A float that is either a constant or drawn evenly between two ends for each particle (or each play).</summary>
public readonly record struct MinMax(float Min, float Max)
{
    public MinMax(float constant) : this(constant, constant) { }

    public static implicit operator MinMax(float constant) => new(constant, constant);

    public bool IsConstant => Min == Max;

    /// <summary>The constant, or a draw from <paramref name="random"/> between the ends (both included).</summary>
    public float Evaluate(GameRandom random) => Min == Max ? Min : random.Range(Min, Max);
}

/// <summary>A colour that is either a constant or a random blend between two colours.</summary>
public readonly record struct MinMaxColor(Color Min, Color Max)
{
    public MinMaxColor(Color constant) : this(constant, constant) { }

    public static implicit operator MinMaxColor(Color constant) => new(constant, constant);

    public bool IsConstant => Min == Max;

    /// <summary>The constant, or a colour at a random point between the two.</summary>
    public Color Evaluate(GameRandom random) => Min == Max ? Min : Color.Lerp(Min, Max, random.Value);
}

/// <summary>A number of particles emitted at once, <see cref="Time"/> seconds into each cycle of the system.</summary>
public readonly record struct ParticleBurst(float Time, int Count);

public enum ParticleShape
{
    /// <summary>From the system's origin, in every direction.</summary>
    Point,
    /// <summary>From inside a ball of the shape radius, outwards from its centre.</summary>
    Sphere,
    /// <summary>From a disc of the shape radius across the system's forward (+z) axis, spreading up to the shape angle off it.</summary>
    Cone,
}

public enum ParticleSimulationSpace
{
    /// <summary>Particles live in the system's own frame and move along with it.</summary>
    Local,
    /// <summary>Particles are left in the world where they were emitted.</summary>
    World,
}

public enum ParticleStopAction
{
    None,
    /// <summary>Switch the system's object off once it has stopped.</summary>
    Disable,
    /// <summary>Destroy the system's object once it has stopped.</summary>
    Destroy,
}

/// <summary>
/// One live particle. Position and velocity are in the system's simulation space (see
/// <see cref="ParticleSystem.GetWorldPosition"/>); <see cref="Size"/> and <see cref="Color"/>
/// already include the over-lifetime changes.
/// </summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Age;
    public float Lifetime;
    public float StartSize;
    public float Size;
    public Color StartColor;
    public Color Color;

    /// <summary>0 when emitted, 1 when it dies.</summary>
    public readonly float NormalizedAge => Lifetime > 0f ? Age / Lifetime : 1f;
}
