using System.Numerics;
using BenchmarkDotNet.Attributes;
using Mergefront.Engine;
using Mergefront.Engine.Animation;

namespace Mergefront.Bench;

/// <summary>
/// One animation frame of a battle: 600 fighters, each an animator on a controller of 4 states
/// (idle, run, shoot, die; bool transitions between them and from any state to die) playing the
/// looping 0.8 s "shoot" clip, which drives 10 parts (a rotation curve on each, a position curve
/// on half of them) and carries one FireTrigger event. Fighters start at spread-out times, so
/// some of them fire each frame. Goal: under 1 ms and 0 bytes allocated per frame.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class AnimationBench
{
    public const int Fighters = 600;
    public const int Parts = 10;

    private World world = null!;
    private AnimationSystem system = null!;
    private Shooter[] shooters = null!;

    public sealed class Shooter : Behaviour
    {
        public int Shots;
        private void FireTrigger() => Shots++;
    }

    private static AnimationClip Clip(string name, float length, bool withEvent)
    {
        var clip = new AnimationClip(name, length, looping: true);
        for (int p = 0; p < Parts; p++)
        {
            string path = p < 5 ? "body/part" + p : "body/part4/part" + p;
            clip.SetEulerRotation(path,
                new Vector3Key(0f, new Vector3(0f, 0f, 0f)),
                new Vector3Key(length * 0.3f, new Vector3(20f + p, 10f, 0f)),
                new Vector3Key(length * 0.7f, new Vector3(-15f, -5f - p, 5f)),
                new Vector3Key(length, new Vector3(0f, 0f, 0f)));
            if (p % 2 == 0)
                clip.SetPosition(path,
                    new Vector3Key(0f, new Vector3(0f, 0.1f * p, 0f)),
                    new Vector3Key(length * 0.5f, new Vector3(0.05f, 0.1f * p + 0.05f, 0f)),
                    new Vector3Key(length, new Vector3(0f, 0.1f * p, 0f)));
        }
        if (withEvent) clip.AddEvent(length * 0.6f, "FireTrigger");
        return clip;
    }

    [GlobalSetup]
    public void Setup()
    {
        world = new World();
        var c = new AnimatorController("fighter");
        c.AddBool("run");
        c.AddBool("shoot");
        c.AddBool("die");
        c.AddFloat("Speed", 1f);
        c.AddState("idle", Clip("idle", 1f, false));
        c.AddState("run", Clip("run", 0.5f, false), speedParameter: "Speed");
        c.AddState("shoot", Clip("shoot", 0.8f, true));
        c.AddState("die", Clip("die", 1f, false));
        c.AddTransition("idle", "run").WhenTrue("run");
        c.AddTransition("run", "idle").WhenFalse("run");
        c.AddTransition("run", "shoot").WhenTrue("shoot");
        c.AddTransition("shoot", "run").WhenFalse("shoot");
        c.AddAnyStateTransition("die").WhenTrue("die");

        shooters = new Shooter[Fighters];
        for (int i = 0; i < Fighters; i++)
        {
            var root = new GameObject("fighter" + i);
            var body = new GameObject("body");
            body.Transform.SetParent(root.Transform, false);
            Transform last = body.Transform;
            for (int p = 0; p < Parts; p++)
            {
                var part = new GameObject("part" + p);
                part.Transform.SetParent(p < 5 ? body.Transform : last, false);
                if (p == 4) last = part.Transform;
            }
            var animator = root.AddComponent<Animator>();
            animator.Controller = c;
            shooters[i] = root.AddComponent<Shooter>();
            animator.SetBool("run", true);
            animator.SetBool("shoot", true);
            animator.Play("shoot", i / (float)Fighters);
        }
        system = world.GetSystem<AnimationSystem>();
        for (int f = 0; f < 120; f++) system.Animate(1f / 60f); // bindings made, event handlers compiled
    }

    [Benchmark]
    public void AdvanceOneFrame()
    {
        world.MakeCurrent();
        system.Animate(1f / 60f);
    }
}
