/*
 * Builds one-shot particle bursts in code, with one shared builder that takes the name, colour,
 * count, speed and lifetime that set the effects apart. Each call makes a new object under the
 * given parent and returns its system idle, so the caller has to play it.
 */
using System.Numerics;
using Mergefront.Engine;
using Mergefront.Engine.Particles;

namespace Mergefront.Content;

/// <summary>The small particle effects of the grid.</summary>
public static class Effects
{
    public static ParticleSystem SpawnPuff(Transform parent) => Burst("SpawnPuff", parent, new Color(1f, 1f, 1f, 0.9f), 18, 2.2f, 0.5f);

    public static ParticleSystem MergeBurst(Transform parent) => Burst("MergeBurst", parent, new Color(1f, 0.85f, 0.2f, 1f), 30, 3.2f, 0.7f);

    private static ParticleSystem Burst(string name, Transform parent, Color color, int count, float speed, float life)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, false);
        go.Transform.LocalPosition = new Vector3(0f, 0.2f, 0f);
        var ps = go.AddComponent<ParticleSystem>();
        ps.PlayOnAwake = false;
        ps.Looping = false;
        ps.Duration = life;
        // Bits live between 60% and 100% of life (0.3 to 0.5 for the puff), so none outlasts
        // Duration.
        ps.StartLifetime = new MinMax(life * 0.6f, life);
        ps.StartSpeed = new MinMax(speed * 0.5f, speed);
        ps.StartSize = new MinMax(0.08f, 0.16f);
        ps.StartColor = new MinMaxColor(color, color);
        // the bits fade and shrink away rather than vanishing at full size
        ps.ColorOverLifetimeEnd = Color.White.WithAlpha(0f);
        ps.SizeOverLifetimeEnd = 0.2f;
        ps.GravityModifier = 0.4f;
        // With no steady rate, the burst at time 0 is the only source of bits.
        ps.RateOverTime = 0f;
        ps.Bursts.Add(new ParticleBurst(0f, count));
        ps.Shape = ParticleShape.Sphere;
        ps.ShapeRadius = 0.3f;
        return ps;
    }
}
