/*
 * Checks particle effects from first emission to stop action: timing, motion, shapes, random
 * draws, the list of live systems, cloning and memory use. Tests open an AnimWorld, build effects
 * with Burst, step frames with w.Run (1/60 s unless a length is given) and read the particles
 * back. Burst configures an effect while its object is inactive and then switches it on, which
 * starts it unless PlayOnAwake is off. The memory tests first play a few effects or frames to get
 * one-time allocations out of the way, then measure the bytes allocated on the current thread, so
 * that code must not allocate for its own purposes.
 */
using System.Numerics;
using Mergefront.Engine.Particles;
using Mergefront.Engine.Tests.Animation;

namespace Mergefront.Engine.Tests.Particles;

public class ParticleSystemTests
{
    /// <summary>A one-shot effect: one burst at the start, no steady rate, particles that never move unless told.</summary>
    private static ParticleSystem Burst(int count, MinMax lifetime, float duration = 1f, Action<ParticleSystem>? setup = null, string name = "effect")
    {
        var go = new GameObject(name);
        // Inactive while it is being set up, so that the system does not come alive with half its
        // settings; SetActive(true) at the end starts it with the finished ones.
        go.SetActive(false);
        var ps = go.AddComponent<ParticleSystem>();
        ps.Looping = false;
        ps.Duration = duration;
        ps.RateOverTime = 0f;
        ps.StartLifetime = lifetime;
        ps.StartSpeed = 0f;
        ps.Bursts.Add(new ParticleBurst(0f, count));
        // Runs after the settings above, so a test can override any of them, and before the object
        // is switched on.
        setup?.Invoke(ps);
        go.SetActive(true);
        return ps;
    }

    [Fact]
    public void A_burst_of_twenty_lives_out_its_one_second_lifetime()
    {
        using var w = new AnimWorld();
        var ps = Burst(20, lifetime: 1f);

        w.Run(30); // 0.5 s
        Assert.Equal(20, ps.ParticleCount);
        Assert.True(ps.IsAlive && ps.IsPlaying);
        Assert.False(ps.IsStopped);
        foreach (var p in ps.Particles) Assert.Equal(0.5f, p.Age, 3);

        // 66 frames in all, 1.1 s, which is past both the lifetime and the duration of 1 s.
        w.Run(36); // 1.1 s
        Assert.Equal(0, ps.ParticleCount);
        Assert.True(ps.IsStopped);
        Assert.False(ps.IsPlaying || ps.IsAlive);
    }

    [Theory]
    [InlineData(ParticleStopAction.None)]
    [InlineData(ParticleStopAction.Disable)]
    [InlineData(ParticleStopAction.Destroy)]
    public void The_stop_action_runs_once_the_last_particle_died(ParticleStopAction action)
    {
        using var w = new AnimWorld();
        var ps = Burst(5, lifetime: 0.5f, duration: 0.2f, s => s.StopAction = action);
        var go = ps.GameObject;

        // Emission ends at 0.2 s and the particles die at 0.5 s. The checks at 29 and 31 frames
        // (0.483 and 0.517 s) sit on either side of the second moment, which is the one that
        // triggers the action.
        w.Run(29); // 0.483 s: emission is over, the particles are not
        Assert.True(go.ActiveInHierarchy);
        Assert.Equal(5, ps.ParticleCount);

        w.Run(2);
        Assert.True(ps.IsStopped);
        Assert.Equal(action == ParticleStopAction.Destroy, go.IsDestroyed);
        Assert.Equal(action == ParticleStopAction.None, go.ActiveInHierarchy);
        // A finished system that is still switched on stays in the simulation's count; disabling
        // or destroying it takes it out.
        Assert.Equal(action == ParticleStopAction.None ? 1 : 0, w.World.GetSystem<ParticleSimulationSystem>().Count);
    }

    [Fact]
    public void A_system_switched_off_by_its_stop_action_plays_again_when_switched_on()
    {
        using var w = new AnimWorld();
        var ps = Burst(5, lifetime: 0.2f, setup: s => s.StopAction = ParticleStopAction.Disable);
        // 1.5 s, because the effect ends only when its duration of 1 s is over, long after the
        // particles died at 0.2 s.
        w.Run(90);
        Assert.False(ps.GameObject.ActiveInHierarchy);

        // Switching the object on plays the effect from its start, with no call to Play.
        ps.GameObject.SetActive(true); // taken from the pool
        w.Run(1);
        Assert.Equal(5, ps.ParticleCount);
        w.Run(90);
        Assert.False(ps.GameObject.ActiveInHierarchy);
    }

    [Fact]
    public void Stop_ends_emission_and_lets_live_particles_finish_unless_cleared()
    {
        using var w = new AnimWorld();
        var ps = Burst(4, lifetime: 1f, setup: s => { s.Looping = true; s.Duration = 0.25f; });
        w.Run(20); // bursts at 0 and 0.25
        Assert.Equal(8, ps.ParticleCount);

        ps.Stop();
        Assert.False(ps.IsPlaying);
        // Stopping without clearing leaves the system in between: no longer playing, but not
        // stopped until its last particle is gone.
        Assert.False(ps.IsStopped);
        w.Run(45); // 1.083 s: no more bursts; the first four died at 1 s
        Assert.Equal(4, ps.ParticleCount);
        // 85 frames, 1.417 s: the second four, born at 0.25 s, died at 1.25 s.
        w.Run(20);
        Assert.True(ps.IsStopped);

        // Play starts a new cycle, so the burst at time 0 comes again in the next frame.
        ps.Play();
        w.Run(1);
        Assert.Equal(4, ps.ParticleCount);
        ps.Stop(clear: true);
        Assert.Equal(0, ps.ParticleCount);
        Assert.True(ps.IsStopped);
    }

    [Fact]
    public void The_rate_emits_evenly_and_each_particle_is_aged_from_its_own_moment()
    {
        using var w = new AnimWorld();
        // The burst has a count of zero, so whatever appears comes from the rate.
        var ps = Burst(0, lifetime: 10f, duration: 5f, s => s.RateOverTime = 10f);

        w.Run(24, 0.04f); // 0.96 s: particles were due at 0.1, 0.2 ... 0.9, each inside a frame

        var ages = ps.Particles.ToArray().Select(p => p.Age).OrderBy(a => a).ToArray();
        Assert.Equal(9, ages.Length);
        // Sorted by age, the youngest comes first: due at 0.9, it is 0.96 - 0.9 = 0.06 s old, and
        // the others follow 0.1 s apart up to 0.86. If particles were aged from the start of a
        // frame, the ages would fall on multiples of 0.04.
        for (int i = 0; i < ages.Length; i++) Assert.Equal(0.06f + 0.1f * i, ages[i], 3);
    }

    [Fact]
    public void Looping_bursts_repeat_every_cycle_after_the_start_delay()
    {
        using var w = new AnimWorld();
        var ps = Burst(3, lifetime: 10f, duration: 0.5f, s => { s.Looping = true; s.StartDelay = 0.25f; });

        w.Run(14); // 0.233 s
        Assert.Equal(0, ps.ParticleCount);
        // The system counts as emitting during the start delay, although nothing has come out yet.
        Assert.True(ps.IsEmitting);
        w.Run(2); // past 0.25: the first burst
        Assert.Equal(3, ps.ParticleCount);
        w.Run(60); // 1.267 s: bursts at 0.25, 0.75, 1.25
        Assert.Equal(9, ps.ParticleCount);
    }

    [Fact]
    public void MaxParticles_caps_emission()
    {
        using var w = new AnimWorld();
        var ps = Burst(50, lifetime: 1f, setup: s => s.MaxParticles = 8);
        w.Run(1);
        Assert.Equal(8, ps.ParticleCount);
    }

    [Theory]
    [InlineData(1f / 60f, 30)]
    [InlineData(1f / 20f, 10)]
    [InlineData(0.25f, 2)]
    public void Particles_fly_and_fall_the_same_whatever_the_frame_length(float dt, int frames)
    {
        using var w = new AnimWorld();
        var ps = Burst(1, lifetime: 2f, setup: s =>
        {
            s.Shape = ParticleShape.Cone;
            // With no angle and no radius the cone becomes a single ray along +z from the emitter,
            // so the path can be worked out exactly.
            s.ShapeAngle = 0f;
            s.ShapeRadius = 0f;
            s.StartSpeed = 2f;
            s.GravityModifier = 1f;
            s.SimulationSpace = ParticleSimulationSpace.World;
            s.Transform.Position = new Vector3(1f, 5f, 0f);
        });

        w.Run(frames, dt); // 0.5 s

        var p = ps.Particles[0];
        // After 0.5 s the particle is 2 × 0.5 = 1 along z and has fallen 0.5 × 9.81 × 0.25 = 1.23.
        // With two frames of 0.25 s, updating velocity and then position would give a fall of
        // 1.84, so the simulation has to integrate gravity exactly.
        Assert.True(Vector3.Distance(new Vector3(1f, 5f - 0.5f * 9.81f * 0.25f, 1f), p.Position) < 1e-3f, $"got {p.Position}");
        Assert.True(Vector3.Distance(new Vector3(0f, -9.81f * 0.5f, 2f), p.Velocity) < 1e-3f, $"got {p.Velocity}");
    }

    [Theory]
    [InlineData(ParticleSimulationSpace.Local, 10f)]
    [InlineData(ParticleSimulationSpace.World, 0f)]
    public void Local_particles_move_with_the_emitter_and_world_ones_stay_behind(ParticleSimulationSpace space, float expectedX)
    {
        using var w = new AnimWorld();
        var ps = Burst(3, lifetime: 2f, setup: s => { s.Shape = ParticleShape.Point; s.SimulationSpace = space; });
        w.Run(1);

        // Moved after the particles were born, so only the simulation space decides whether they
        // come along; they have no speed of their own.
        ps.Transform.Position = new Vector3(10f, 0f, 0f);
        w.Run(1);

        foreach (var p in ps.Particles) Assert.Equal(expectedX, ps.GetWorldPosition(p).X, 4);
    }

    [Fact]
    public void Shapes_place_and_aim_particles_within_their_bounds()
    {
        using var w = new AnimWorld();
        var cone = Burst(200, 5f, setup: s => { s.Shape = ParticleShape.Cone; s.ShapeAngle = 30f; s.ShapeRadius = 0.5f; s.StartSpeed = 1f; });
        var sphere = Burst(200, 5f, setup: s => { s.Shape = ParticleShape.Sphere; s.ShapeRadius = 2f; s.StartSpeed = 1f; });
        w.Run(1);

        float widest = 0f;
        foreach (var p in cone.Particles)
        {
            float off = Mathf.Angle(Vector3.UnitZ, p.Velocity);
            Assert.InRange(off, 0f, 30.01f);
            widest = MathF.Max(widest, off);
            // Goes back along the velocity to the point of birth, which works only while the
            // velocity has not changed since then.
            var start = p.Position - p.Velocity * p.Age;
            Assert.InRange(new Vector2(start.X, start.Y).Length(), 0f, 0.5001f);
            Assert.Equal(0f, start.Z, 4);
        }
        // The checks above set only upper limits, which particles flying straight ahead would also
        // meet; this one makes sure that the angle is really used.
        Assert.True(widest > 20f, "the cone should spread towards its edge");

        foreach (var p in sphere.Particles)
        {
            var start = p.Position - p.Velocity * p.Age;
            Assert.InRange(start.Length(), 0f, 2.0001f);
            Assert.True(Vector3.Dot(start, p.Velocity) >= 0f, "sphere particles leave outwards");
        }
    }

    [Fact]
    public void Colour_and_size_change_over_the_lifetime()
    {
        using var w = new AnimWorld();
        var ps = Burst(1, lifetime: 1f, setup: s =>
        {
            s.StartColor = new Color(1f, 0.5f, 0f, 1f);
            s.StartSize = 2f;
            s.ColorOverLifetimeEnd = new Color(1f, 1f, 1f, 0f);
            s.SizeOverLifetimeStart = 1f;
            s.SizeOverLifetimeEnd = 0f;
        });

        w.Run(30);

        var p = ps.Particles[0];
        // Half way through life the size factor is 0.5, so the start size of 2 gives 1, while
        // StartSize keeps its 2.
        Assert.Equal(1f, p.Size, 3);
        Assert.Equal(0.5f, p.Color.A, 3);
        // Green tells multiplying from blending: 0.5 times a white tint stays 0.5, whereas
        // blending half way from 0.5 to 1 would give 0.75.
        Assert.Equal(0.5f, p.Color.G, 3);
        Assert.Equal(2f, p.StartSize);
    }

    /// <summary>
    /// Does nothing; it only takes a place in the order of creation ahead of the effects.
    /// </summary>
    private sealed class Filler : Behaviour { }

    /// <summary>A fresh battle: some behaviours made first, then two effects; the first effect's particles.</summary>
    private static Vector3[] Battle(int seed, int madeBefore)
    {
        using var w = new AnimWorld();
        for (int i = 0; i < madeBefore; i++) new GameObject("before").AddComponent<Filler>();
        var ps = Burst(10, lifetime: new MinMax(1f, 3f), setup: s =>
        {
            s.Shape = ParticleShape.Sphere;
            s.StartSpeed = new MinMax(1f, 4f);
            // Only this effect gets the seed; the other keeps its default, and its particles serve
            // just for the comparison below.
            s.RandomSeed = seed;
        });
        var other = Burst(10, lifetime: new MinMax(1f, 3f), setup: s => { s.Shape = ParticleShape.Sphere; s.StartSpeed = new MinMax(1f, 4f); });
        w.Run(20);
        Assert.NotEqual(ps.Particles[0].Position, other.Particles[0].Position); // every system draws its own numbers
        return ps.Particles.ToArray().Select(p => p.Position).ToArray();
    }

    [Theory]
    [InlineData(0, 1, 1, true)]      // the same battle again looks the same
    [InlineData(0, 1, 2, false)]     // the draws follow the order of creation
    [InlineData(1234, 1, 1, true)]
    [InlineData(1234, 1, 2, true)]   // a fixed seed does not depend on it
    public void The_draws_come_from_the_seed_or_the_order_of_creation(int seed, int before, int beforeAgain, bool same)
    {
        var first = Battle(seed, before);
        var again = Battle(seed, beforeAgain);
        // Seed 0 behaves as no fixed seed: one behaviour made beforehand instead of two changes
        // the draws. With 1234 the same change makes no difference. The positions are compared
        // exactly.
        Assert.Equal(same, first.SequenceEqual(again));
    }

    [Fact]
    public void A_fixed_seed_makes_every_play_look_the_same()
    {
        using var w = new AnimWorld();
        var ps = Burst(6, lifetime: 0.2f, setup: s => { s.Shape = ParticleShape.Sphere; s.StartSpeed = 1f; s.RandomSeed = 77; s.Duration = 0.1f; });
        w.Run(1);
        var first = ps.Particles.ToArray().Select(p => p.Velocity).ToArray();
        // By now 0.517 s have passed, beyond both duration and lifetime, so the first play is over
        // and Play starts a new one with the draws from the beginning.
        w.Run(30);
        ps.Play();
        w.Run(1);
        Assert.Equal(first, ps.Particles.ToArray().Select(p => p.Velocity).ToArray());
    }

    [Fact]
    public void The_live_list_the_renderer_draws_from_holds_every_switched_on_effect_wherever_it_sits()
    {
        using var w = new AnimWorld();
        var sim = w.World.GetSystem<ParticleSimulationSystem>();
        var first = Burst(3, 1f, name: "first");
        // an effect deep inside a unit's hierarchy, as a hit spark on a weapon is
        var unit = new GameObject("unit");
        var weapon = new GameObject("weapon");
        weapon.Transform.SetParent(unit.Transform);
        var nested = Burst(3, 1f, name: "spark");
        // Parented only after the effect came alive: moving it in the hierarchy must neither drop
        // it from the list nor add it twice.
        nested.Transform.SetParent(weapon.Transform);
        var off = Burst(3, 1f, name: "off");
        var gone = Burst(3, 1f, name: "gone");
        var last = Burst(3, 1f, name: "last");
        w.Run(1);

        off.GameObject.SetActive(false);
        EngineObject.Destroy(gone.GameObject);
        // Switching the topmost parent off and on takes the nested effect out and back in, which
        // puts it behind the last one.
        unit.SetActive(false);
        unit.SetActive(true); // back on: it comes alive again, after the others
        w.Run(1);

        var live = new List<ParticleSystem> { first }; // whatever was in the list goes
        sim.CopyLive(live);
        Assert.Equal(["first", "last", "spark"], live.Select(s => s.GameObject.Name));
        Assert.Equal(sim.Count, live.Count);

        // No frame runs before the list is read again, so switching on has to register the effect
        // at once, at the end.
        off.GameObject.SetActive(true);
        sim.CopyLive(live);
        Assert.Equal(["first", "last", "spark", "off"], live.Select(s => s.GameObject.Name));
    }

    [Fact]
    public void Without_PlayOnAwake_nothing_comes_until_Play()
    {
        using var w = new AnimWorld();
        var ps = Burst(5, 1f, setup: s => s.PlayOnAwake = false);
        w.Run(10);
        Assert.True(ps.IsStopped);
        ps.Play();
        w.Run(1);
        Assert.Equal(5, ps.ParticleCount);
    }

    [Fact]
    public void A_clone_of_a_playing_effect_plays_on_its_own()
    {
        using var w = new AnimWorld();
        // With this second burst the template holds 5 + 2 = 7 particles after 0.667 s. The clone
        // begins its own timeline, so after one frame it has only the 5 of the burst at time 0.
        var ps = Burst(5, lifetime: 1f, setup: s => s.Bursts.Add(new ParticleBurst(0.5f, 2)));
        w.Run(40); // 7 particles
        var clone = EngineObject.Instantiate(ps);
        w.Run(1);
        Assert.Equal(5, clone.ParticleCount);
        Assert.Equal(7, ps.ParticleCount);
        Assert.Equal(2, clone.Bursts.Count);
        // The clone needs a list of its own; with a shared one, changing the bursts of one effect
        // would change the other.
        Assert.NotSame(ps.Bursts, clone.Bursts);
    }

    [Fact]
    public void Effects_that_play_one_after_another_pass_their_buffers_on()
    {
        using var w = new AnimWorld();
        // one death puff per unit, each played once, two at a time, as a battle goes on
        var effects = Enumerable.Range(0, 12).Select(i => Burst(40, lifetime: 0.3f, duration: 0.1f, setup: s => { s.PlayOnAwake = false; s.StopAction = ParticleStopAction.Disable; }, name: "puff" + i)).ToList();
        // Counts are stored here and checked later, because assertions inside the measured stretch
        // could allocate and spoil the figure.
        var seen = new int[effects.Count];
        void PlayPair(int k)
        {
            effects[k].Play();
            effects[k + 1].Play();
            w.Run(2);
            seen[k] = effects[k].ParticleCount;
            seen[k + 1] = effects[k + 1].ParticleCount;
            // Together with the 2 frames above this makes 0.533 s, longer than the 0.3 s a
            // particle lives, so both effects are finished and switched off before the next pair
            // needs buffers.
            w.Run(30);
        }
        PlayPair(0);
        PlayPair(2);
        // The first two pairs have played by now and their buffers can be reused, so the remaining
        // eight effects should need none of their own.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int k = 4; k < effects.Count; k += 2) PlayPair(k);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.All(seen, n => Assert.Equal(40, n));
        Assert.All(effects, e => Assert.True(e.IsStopped && !e.GameObject.ActiveSelf));
        // what a first play makes of its own (its random draws) is all there is
        Assert.True(allocated <= 8 * 64, $"{allocated} bytes for eight effects");
    }

    /// <summary>
    /// A system's first buffer holds all it can have alive at once, so it makes nothing more while
    /// it plays on: a steady trail, looping bursts on top of a rate, a one-shot burst with a tail.
    /// Prepared before it is switched on, it makes nothing from its first frame on.
    /// </summary>
    [Theory]
    [InlineData(true, 40f, 0, 0.8f, false)]
    [InlineData(true, 12f, 25, 1.5f, false)]
    [InlineData(false, 30f, 60, 2f, false)]
    [InlineData(true, 12f, 25, 1.5f, true)]
    [InlineData(false, 30f, 60, 2f, true)]
    public void A_playing_system_makes_its_buffer_once(bool looping, float rate, int burst, float life, bool prepared)
    {
        using var w = new AnimWorld();
        ParticleSystem Make(bool prepare) => Burst(burst, lifetime: new MinMax(life * 0.5f, life), duration: 0.5f, setup: s =>
        {
            s.Looping = looping;
            s.RateOverTime = rate;
            // Runs inside setup, before Burst switches the object on, so the buffer is ready ahead
            // of the first frame.
            if (prepare) s.Prepare();
        });
        ParticleSystem ps;
        if (prepared)
        {
            // another one plays first, so that the simulation's own first pass is behind
            Make(false);
            w.Run(2);
            ps = Make(true);
        }
        else
        {
            // Without Prepare the first buffer is made during play, so frames run until a particle
            // exists and the measurement starts only after that.
            ps = Make(false);
            while (ps.ParticleCount == 0) w.Run(1);
        }
        int most = 0;
        long before = GC.GetAllocatedBytesForCurrentThread();
        // as long as the longest life, and the one-shot still playing out
        for (int f = 0; f < 100; f++)
        {
            w.Run(1);
            most = Math.Max(most, ps.ParticleCount);
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // Guards against an empty success: a system that hardly emitted would allocate nothing
        // either.
        Assert.True(most > 16, $"at most {most} alive");
        Assert.Equal(0L, allocated);
    }

    /// <summary>
    /// Systems that stay switched on and play again and again (a crowd's muzzle flashes, more of
    /// them than the simulation keeps spare buffers for) keep their buffers between plays: once
    /// each has played, playing on makes nothing.
    /// </summary>
    [Fact]
    public void Systems_that_play_again_and_again_keep_their_buffers()
    {
        using var w = new AnimWorld();
        var flashes = Enumerable.Range(0, 48).Select(i => Burst(20, lifetime: 0.1f, duration: 0.05f, setup: s => s.PlayOnAwake = false, name: "flash" + i)).ToList();
        void Volley()
        {
            foreach (var f in flashes) f.Play();
            // 0.2 s covers the duration of 0.05 and the lifetime of 0.1, so the flashes are over
            // before the next volley calls Play again.
            w.Run(12);
        }
        // The first volley makes the buffers and is left out of the measurement.
        Volley();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 5; i++) Volley();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0L, allocated);
        // With no stop action set the objects stay active after playing, which is the case in
        // which a system holds on to its buffer.
        Assert.All(flashes, f => Assert.True(f.IsStopped && f.GameObject.ActiveSelf));
    }

    [Fact]
    public void The_live_systems_are_listed_in_the_order_they_came_alive_without_allocating()
    {
        using var w = new AnimWorld();
        var a = Burst(1, 1f, name: "a");
        var b = Burst(1, 1f, name: "b");
        var c = Burst(1, 1f, name: "c");
        var sim = w.World.GetSystem<ParticleSimulationSystem>();
        var live = new List<ParticleSystem> { c }; // emptied first
        sim.CopyLive(live);
        Assert.Equal([a, b, c], live);

        b.GameObject.SetActive(false);
        w.Run(1);
        b.GameObject.SetActive(true); // alive again, now the last to come
        long before = GC.GetAllocatedBytesForCurrentThread();
        // The list already held three systems, so refilling it fits its capacity; a new or smaller
        // list might have to grow and would show up as an allocation.
        sim.CopyLive(live);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal([a, c, b], live);
        Assert.Equal(3, sim.Count);
        // Disabling just the component also takes the system off the list, and at once, without a
        // frame in between.
        a.Enabled = false;
        sim.CopyLive(live);
        Assert.Equal([c, b], live);
    }
}
