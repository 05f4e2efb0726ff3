using Mergefront.Engine;
using Mergefront.Engine.Particles;
using Mergefront.Engine.Services;

namespace Mergefront.Presentation;

/// <summary>Switches its object off once its particle effect has stopped playing.</summary>
public sealed class ParticleEffect : Behaviour
{
    public ParticleSystem? ps;

    protected override void Start() => ps = GetComponent<ParticleSystem>();

    protected override void Update()
    {
        if (ps && !ps.IsAlive) GameObject.SetActive(false);
    }
}

/// <summary>Plays its effects when switched on, and switches its object off once all have stopped.</summary>
public sealed class ParticleEffects : Behaviour
{
    public ParticleSystem[] ps = [];
    public bool isToDisable;

    protected override void OnEnable()
    {
        foreach (var p in ps) if (p) p.Play();
    }

    protected override void Update()
    {
        foreach (var p in ps) if (p && p.IsAlive) return;
        GameObject.SetActive(false);
    }
}

/// <summary>
/// Fires bursts of celebration effects at random spots around itself, one every
/// <see cref="maxWaitForNextParticle"/> seconds, each on the first effect that is free.
/// </summary>
public sealed class CelebrationParticleSystem : Behaviour
{
    public ParticleSystem[] particleSystems = [];
    public float maxWaitForNextParticle = 1f;
    public float minRandomXRange = -1f;
    public float maxRandomXRange = 1f;
    public float minRandomYRange = 0f;
    public float maxRandomYRange = 2f;
    public float time;
    public bool isDisable;

    /// <summary>Starts no further bursts; the object switches itself off when the last one has finished.</summary>
    public void Disable() => isDisable = true;

    protected override void Update()
    {
        foreach (var p in particleSystems)
            if (p && p.GameObject.ActiveSelf && !p.IsAlive) p.GameObject.SetActive(false);

        if (time > 1f && !isDisable)
        {
            Burst();
            time = 0f;
        }
        else
        {
            time += Time.DeltaTime / maxWaitForNextParticle;
        }

        if (isDisable && AllOff()) GameObject.SetActive(false);
    }

    private bool AllOff()
    {
        foreach (var p in particleSystems) if (p && p.GameObject.ActiveSelf) return false;
        return true;
    }

    private void Burst()
    {
        foreach (var p in particleSystems)
        {
            if (!p || p.GameObject.ActiveSelf) continue;
            p.GameObject.SetActive(true);
            p.Transform.LocalPosition = new System.Numerics.Vector3(
                Rng.Range(minRandomXRange, maxRandomXRange), Rng.Range(minRandomYRange, maxRandomYRange), 0f);
            p.Play();
            return;
        }
    }
}
