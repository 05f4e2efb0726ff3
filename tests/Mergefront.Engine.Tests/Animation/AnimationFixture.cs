using System.Numerics;
using Mergefront.Engine.Animation;
using Mergefront.Engine.Services;
using Services = Mergefront.Engine.Services;

namespace Mergefront.Engine.Tests.Animation;

/// <summary>A fresh world and loop on the null backend, with the log caught in memory.</summary>
internal sealed class AnimWorld : IDisposable
{
    public const float Dt = 1f / 60f;
    private readonly ILog previous;

    public AnimWorld()
    {
        previous = Services.Log.Sink;
        Services.Log.Sink = Log;
        World = new World();
        Loop = new GameLoop(World);
    }

    public World World { get; }
    public GameLoop Loop { get; }
    public MemoryLog Log { get; } = new();

    public int Frame => World.Clock.FrameCount;

    public string[] Lines(LogLevel level) => Log.Entries.Where(e => e.Level == level).Select(e => e.Message).ToArray();

    public void Run(int frames, float dt = Dt) => Loop.RunFrames(frames, dt);

    public void Dispose() => Services.Log.Sink = previous;
}

/// <summary>Writes every animation event it receives as "Name@frame" (plus the argument it took).</summary>
internal class EventProbe : Behaviour
{
    public readonly List<string> Calls = new();
    public readonly List<float> StateTimes = new();

    protected string At => "@" + Time.FrameCount;

    private void Record(string what)
    {
        Calls.Add(what + At);
        StateTimes.Add(GetComponent<Animator>()!.StateTime);
    }

    private void Hit() => Record("Hit");
    private void FireTrigger() => Record("FireTrigger");
    private void SpawnArrow() => Record("SpawnArrow");
    private void Begin() => Record("Begin");
    private void End() => Record("End");
    private void Idle() => Record("Idle");
    public void Tagged(int tag) => Record("Tagged" + tag);
    public void WithFloat(float v) => Calls.Add($"WithFloat({v})");
    public void WithInt(int v) => Calls.Add($"WithInt({v})");
    public void WithString(string v) => Calls.Add($"WithString({v})");
    public void WithEvent(AnimationEvent e) => Calls.Add($"WithEvent({e.FunctionName},{e.Time})");
    public int Returns() { Calls.Add("Returns"); return 1; }
    public void Overloaded() => Calls.Add("Overloaded()");
    public void Overloaded(int v) => Calls.Add($"Overloaded({v})");
    // counts without allocating, for a test that weighs a frame
    public int Landed;
    private void Land() => Landed++;
}

/// <summary>A probe subclass: events reach methods declared on a base class, private ones too.</summary>
internal sealed class DerivedProbe : EventProbe { }

internal static class Rig
{
    /// <summary>A clip with no curves.</summary>
    public static AnimationClip Clip(string name, float length, bool looping, params (float time, string fn)[] events)
    {
        var clip = new AnimationClip(name, length, looping);
        foreach (var (t, fn) in events) clip.AddEvent(t, fn);
        return clip;
    }

    /// <summary>A root with an animator, an event probe and the parts at the given paths.</summary>
    public static (GameObject go, Animator animator, EventProbe probe) Fighter(AnimatorController controller, params string[] parts)
    {
        var go = new GameObject("fighter");
        foreach (var path in parts)
        {
            var parent = go.Transform;
            foreach (var name in path.Split('/'))
            {
                var next = parent.Find(name);
                if (next is null)
                {
                    var part = new GameObject(name);
                    part.Transform.SetParent(parent, false);
                    next = part.Transform;
                }
                parent = next;
            }
        }
        var animator = go.AddComponent<Animator>();
        animator.Controller = controller;
        var probe = go.AddComponent<EventProbe>();
        return (go, animator, probe);
    }

    /// <summary>A controller with one state playing <paramref name="clip"/>.</summary>
    public static AnimatorController Single(AnimationClip clip, float speed = 1f)
    {
        var c = new AnimatorController(clip.Name);
        c.AddState(clip.Name, clip, speed);
        return c;
    }

    public static Vector3 X(float x) => new(x, 0f, 0f);
}
