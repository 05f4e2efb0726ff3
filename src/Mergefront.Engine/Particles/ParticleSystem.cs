using System.Numerics;
using Mergefront.Engine.Animation;
using Mergefront.Engine.Services;

namespace Mergefront.Engine.Particles;

/// <summary>
/// A particle effect simulated on the CPU (sparks, explosions, bursts, flashes).
/// The <see cref="ParticleSimulationSystem"/> advances it once a frame; the renderer reads
/// <see cref="Particles"/>. A cycle lasts <see cref="Duration"/> seconds after the start delay:
/// bursts fire at their times in every cycle and <see cref="RateOverTime"/> emits steadily;
/// a system that does not loop stops emitting after one cycle and stops once its last particle
/// died. Particles emitted part-way through a frame are aged by the rest of that frame.
/// <para>
/// Random draws come from the system's own generator, seeded by <see cref="RandomSeed"/> or,
/// when that is 0, by the order in which the system was created in its world — a scene played
/// again the same way looks the same. Switching the system or its object off stops it and
/// clears its particles; with <see cref="PlayOnAwake"/> it plays again each time it is switched on.
/// </para>
/// </summary>
public sealed class ParticleSystem : Behaviour, ILiveListItem
{
    /// <summary>Metres per second squared of a gravity modifier of 1.</summary>
    public const float Gravity = 9.81f;

    // a time reached within this many seconds counts as reached (frame times are floats)
    private const double Slack = 1e-6;

    // shortest cycle of a looping system: a cycle of 0 would repeat its bursts without end
    private const float MinLoopDuration = 1e-3f;

    /// <summary>Seconds of one cycle.</summary>
    public float Duration = 5f;
    public bool Looping = true;
    /// <summary>Seconds from Play to the start of emission; drawn once per play.</summary>
    public MinMax StartDelay = 0f;
    public MinMax StartLifetime = 5f;
    public MinMax StartSpeed = 5f;
    public MinMax StartSize = 1f;
    public MinMaxColor StartColor = Color.White;
    /// <summary>Particles emitted per second while emitting.</summary>
    public float RateOverTime = 10f;
    public List<ParticleBurst> Bursts = new();
    public int MaxParticles = 1000;
    public ParticleShape Shape = ParticleShape.Cone;
    public float ShapeRadius = 1f;
    /// <summary>Degrees off the forward axis of the cone's edge, 0..90.</summary>
    public float ShapeAngle = 25f;
    /// <summary>Multiple of <see cref="Gravity"/> pulling particles down (world −y).</summary>
    public float GravityModifier;
    /// <summary>Colour multiplied onto the start colour at birth, blended to <see cref="ColorOverLifetimeEnd"/> at death.</summary>
    public Color ColorOverLifetimeStart = Color.White;
    public Color ColorOverLifetimeEnd = Color.White;
    /// <summary>Multiple of the start size at birth, blended to <see cref="SizeOverLifetimeEnd"/> at death.</summary>
    public float SizeOverLifetimeStart = 1f;
    public float SizeOverLifetimeEnd = 1f;
    public ParticleSimulationSpace SimulationSpace = ParticleSimulationSpace.Local;
    /// <summary>Play whenever the system is switched on.</summary>
    public bool PlayOnAwake = true;
    public ParticleStopAction StopAction = ParticleStopAction.None;
    /// <summary>Seed of the system's random draws, restarted at every Play; 0 seeds once from the order of creation.</summary>
    public int RandomSeed;

    [NonSerialized] private Particle[] particles = Array.Empty<Particle>();
    [NonSerialized] private int count;
    [NonSerialized] private bool playing, emitting, stopActionArmed;
    [NonSerialized] private double clock;       // seconds since Play, start delay included
    [NonSerialized] private float delay;
    [NonSerialized] private double burstCursor; // bursts up to this emission time have fired
    [NonSerialized] private double rateCarry;   // the part of a particle the rate still owes
    [NonSerialized] private GameRandom? random;
    [NonSerialized] private int liveSlot = -1;
    [NonSerialized] private ParticleSimulationSystem? system;

    int ILiveListItem.LiveSlot { get => liveSlot; set => liveSlot = value; }

    /// <summary>The live particles, for drawing; valid until the next simulation step.</summary>
    public ReadOnlySpan<Particle> Particles => new(particles, 0, count);

    public int ParticleCount => count;

    /// <summary>From Play until stopped: by <see cref="Stop"/>, or at the end of a one-shot's cycle once its particles died.</summary>
    public bool IsPlaying => playing;

    /// <summary>Playing and still within its emission (or its start delay).</summary>
    public bool IsEmitting => emitting;

    /// <summary>Not emitting and no particle alive.</summary>
    public bool IsStopped => !emitting && count == 0;

    /// <summary>Emitting, or particles still alive.</summary>
    public bool IsAlive => emitting || count > 0;

    /// <summary>Seconds into the emission since Play (0 during the start delay; not wrapped by loops).</summary>
    public float PlaybackTime => (float)Math.Max(0, clock - delay);

    /// <summary>Where a particle is in the world, whatever the simulation space.</summary>
    public Vector3 GetWorldPosition(in Particle p)
        => SimulationSpace == ParticleSimulationSpace.World ? p.Position : Transform.TransformPoint(p.Position);

    private GameRandom Random => random ??= new GameRandom(RandomSeed != 0 ? RandomSeed : CreationSeed());

    private int CreationSeed() => unchecked((int)(uint)(((ulong)sequence + 1) * 0x9E3779B97F4A7C15UL >> 32));

    /// <summary>Starts a cycle from its beginning. Does nothing while the system is emitting; particles still alive stay.</summary>
    public void Play()
    {
        if (emitting) return;
        if (RandomSeed != 0) (random ??= new GameRandom(RandomSeed)).Seed(RandomSeed);
        playing = emitting = true;
        stopActionArmed = true;
        clock = 0;
        delay = MathF.Max(0f, StartDelay.Evaluate(Random));
        burstCursor = -Slack; // a burst at 0 fires at once
        rateCarry = 0;
    }

    /// <summary>Stops emitting; live particles run out their lives unless <paramref name="clear"/>.</summary>
    public void Stop(bool clear = false)
    {
        playing = emitting = false;
        if (clear) count = 0;
    }

    /// <summary>Removes every live particle; emission goes on if playing.</summary>
    public void Clear() => count = 0;

    /// <summary>Emits <paramref name="particleCount"/> particles now, playing or not.</summary>
    public void Emit(int particleCount)
    {
        var g = GravityInSimulationSpace();
        for (int i = 0; i < particleCount && count < MaxParticles; i++) Spawn(0, g);
    }

    protected internal override void OnEnable()
    {
        system = GameObject.world.GetSystem<ParticleSimulationSystem>();
        system.Add(this);
        if (PlayOnAwake) Play();
    }

    protected internal override void OnDisable()
    {
        playing = emitting = stopActionArmed = false;
        count = 0;
        GiveBackBuffer();
        system?.Remove(this);
    }

    /// <summary>A system switched off lends its buffer back to the simulation for the next one that plays.</summary>
    private void GiveBackBuffer()
    {
        if (particles.Length == 0 || system is null) return;
        system.ReturnBuffer(particles);
        particles = Array.Empty<Particle>();
    }

    /// <summary>One frame of simulation; called by the particle simulation system.</summary>
    internal void Step(float dt)
    {
        if (count > MaxParticles) count = Math.Max(0, MaxParticles);
        if (dt > 0f)
        {
            var g = GravityInSimulationSpace();
            AgeParticles(dt, g);
            if (emitting) EmitFor(dt, g);
        }
        if (playing && !emitting && count == 0) playing = false;
        // a quiet system keeps its buffer while it is switched on: a fighter's muzzle flash plays
        // again and again, and a crowd of them lending buffers to each other outran the spares
        if (stopActionArmed && !playing && count == 0)
        {
            stopActionArmed = false;
            if (StopAction == ParticleStopAction.Disable) GameObject.SetActive(false);
            else if (StopAction == ParticleStopAction.Destroy) Destroy(GameObject);
        }
    }

    private Vector3 GravityInSimulationSpace()
    {
        if (GravityModifier == 0f) return Vector3.Zero;
        var g = new Vector3(0f, -Gravity * GravityModifier, 0f);
        return SimulationSpace == ParticleSimulationSpace.World ? g : Transform.InverseTransformDirection(g);
    }

    private void AgeParticles(float dt, Vector3 g)
    {
        var half = g * (0.5f * dt * dt);
        var dv = g * dt;
        int i = 0;
        while (i < count)
        {
            ref var p = ref particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                particles[i] = particles[--count];
                continue;
            }
            p.Position += p.Velocity * dt + half;
            p.Velocity += dv;
            OverLifetime(ref p);
            i++;
        }
    }

    private void EmitFor(float dt, Vector3 g)
    {
        double a = clock - delay;
        clock += dt;
        double b = clock - delay; // the emission time at the end of this frame
        if (b + Slack < 0) return; // still waiting out the start delay

        double cycle = Looping ? MathF.Max(Duration, MinLoopDuration) : MathF.Max(Duration, 0f);
        double lo = Math.Max(a, 0), hi = Looping ? b : Math.Min(b, cycle);

        // bursts in (cursor, hi]
        double until = hi + Slack;
        if (Bursts.Count > 0 && until > burstCursor)
        {
            if (Looping)
            {
                long first = Math.Max(0L, (long)Math.Floor(burstCursor / cycle));
                long last = (long)Math.Floor(until / cycle);
                for (long k = first; k <= last; k++)
                    for (int i = 0; i < Bursts.Count; i++)
                    {
                        var burst = Bursts[i];
                        if (burst.Time > cycle) continue;
                        double at = k * cycle + burst.Time;
                        if (at > burstCursor && at <= until) SpawnMany(burst.Count, b - at, g);
                    }
            }
            else
            {
                for (int i = 0; i < Bursts.Count; i++)
                {
                    var burst = Bursts[i];
                    if (burst.Time > cycle) continue;
                    if (burst.Time > burstCursor && burst.Time <= until) SpawnMany(burst.Count, b - burst.Time, g);
                }
            }
            burstCursor = until;
        }

        // the steady rate over [lo, hi]: particle n is due when the running total reaches n
        float rate = RateOverTime;
        if (rate > 0f && float.IsFinite(rate) && hi > lo)
        {
            double owed = rateCarry + rate * (hi - lo);
            long due = (long)Math.Floor(owed);
            for (long n = 1; n <= due && count < MaxParticles; n++)
                Spawn(b - (lo + (n - rateCarry) / rate), g);
            rateCarry = owed - due;
        }

        if (!Looping && b + Slack >= cycle) emitting = false;
    }

    private void SpawnMany(int n, double age, Vector3 g)
    {
        for (int i = 0; i < n && count < MaxParticles; i++) Spawn(age, g);
    }

    private void Spawn(double age, Vector3 g)
    {
        if (count >= MaxParticles) return;
        var rng = Random;
        float life = StartLifetime.Evaluate(rng);
        float speed = StartSpeed.Evaluate(rng);
        float size = StartSize.Evaluate(rng);
        var color = StartColor.Evaluate(rng);
        var (pos, dir) = SampleShape(rng);
        float a = (float)Math.Max(0, age);
        if (a >= life) return; // born and gone within the same frame

        if (SimulationSpace == ParticleSimulationSpace.World)
        {
            pos = Transform.TransformPoint(pos);
            dir = Transform.TransformDirection(dir);
        }
        if (count == particles.Length) Grow();

        var v = dir * speed;
        ref var p = ref particles[count++];
        p.Position = pos + v * a + g * (0.5f * a * a);
        p.Velocity = v + g * a;
        p.Age = a;
        p.Lifetime = life;
        p.StartSize = size;
        p.StartColor = color;
        OverLifetime(ref p);
    }

    /// <summary>
    /// Makes now what the first play would make, the particle buffer and the random draws, so that
    /// an effect readied ahead (a pooled one, before a battle) allocates nothing when it first plays.
    /// </summary>
    public void Prepare()
    {
        _ = Random;
        if (particles.Length == 0) particles = new Particle[FirstLength()];
    }

    // a first buffer holds as many as can be alive at once, so that a system makes one buffer when
    // it starts, not a row of ever larger ones while it plays (in the middle of a battle)
    private int FirstLength()
        => Math.Min(MaxParticles, Math.Max(16, (int)Math.Min(BitOperations.RoundUpToPowerOf2((uint)Math.Max(MostAlive(), 1)), 1u << 20)));

    private void Grow()
    {
        int length = particles.Length == 0 ? FirstLength() : Math.Min(MaxParticles, Math.Max(16, particles.Length * 2));
        var old = particles;
        particles = system?.RentBuffer(length) ?? new Particle[length];
        Array.Copy(old, particles, count);
        if (old.Length > 0) system?.ReturnBuffer(old);
    }

    /// <summary>
    /// The most particles the emission can have alive at once: the bursts of every cycle a
    /// particle's longest life spans and the steady rate over that life (only the cycle's length
    /// of it for a system that plays once). <see cref="Emit"/> can go past it; the buffer grows then.
    /// </summary>
    private int MostAlive()
    {
        float life = MathF.Max(0f, MathF.Max(StartLifetime.Min, StartLifetime.Max));
        if (!float.IsFinite(life)) return MaxParticles;
        double cycle = Looping ? MathF.Max(Duration, MinLoopDuration) : MathF.Max(Duration, 0f);
        long bursts = 0;
        for (int i = 0; i < Bursts.Count; i++) bursts += Math.Max(0, Bursts[i].Count);
        double cycles = Looping ? Math.Ceiling(life / cycle) + 1 : 1;
        double steady = RateOverTime > 0f && float.IsFinite(RateOverTime) ? Math.Ceiling(RateOverTime * (Looping ? life : Math.Min(life, cycle))) + 1 : 0;
        return (int)Math.Min(MaxParticles, bursts * cycles + steady);
    }

    private (Vector3 position, Vector3 direction) SampleShape(GameRandom rng)
    {
        switch (Shape)
        {
            case ParticleShape.Sphere:
            {
                var p = rng.InsideUnitSphere;
                var dir = p.LengthSquared() > 1e-8f ? Vector3.Normalize(p) : rng.OnUnitSphere;
                return (p * ShapeRadius, dir);
            }
            case ParticleShape.Cone:
            {
                var d = rng.InsideUnitCircle;
                float angle = Mathf.Clamp(ShapeAngle, 0f, 90f) * Mathf.Deg2Rad;
                float s = MathF.Sin(angle), c = MathF.Cos(angle);
                var dir = Vector3.Normalize(new Vector3(d.X * s, d.Y * s, c));
                return (new Vector3(d.X * ShapeRadius, d.Y * ShapeRadius, 0f), dir);
            }
            default:
                return (Vector3.Zero, rng.OnUnitSphere);
        }
    }

    private void OverLifetime(ref Particle p)
    {
        float t = p.Lifetime > 0f ? p.Age / p.Lifetime : 1f;
        p.Size = p.StartSize * Mathf.Lerp(SizeOverLifetimeStart, SizeOverLifetimeEnd, t);
        p.Color = p.StartColor * Color.Lerp(ColorOverLifetimeStart, ColorOverLifetimeEnd, t);
    }
}
