using System.Numerics;
using Mergefront.Engine.Services;
using Mergefront.Engine.Tweens;

namespace Mergefront.Engine.Tests.Core;

/// <summary>
/// A fresh world with a loop and a memory log for one test; puts back the process-wide state
/// (log sink, default ease) when disposed. Tests run one at a time (xunit.runner.json).
/// </summary>
internal sealed class Harness : IDisposable
{
    private readonly ILog previousSink;
    private readonly Ease previousEase;

    public const float Dt = 1f / 60f;

    public Harness()
    {
        previousSink = Log.Sink;
        previousEase = Tween.DefaultEase;
        Log.Sink = Log_;
        Journal.Clear();
        World = new World();
        Loop = new GameLoop(World);
    }

    public World World { get; }
    public GameLoop Loop { get; }
    public MemoryLog Log_ { get; } = new();
    public IReadOnlyList<string> Errors => Log_.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message).ToArray();

    public void Frame(float dt = Dt) => Loop.RunFrame(dt);
    public void Frames(int n, float dt = Dt) => Loop.RunFrames(n, dt);

    public void Dispose()
    {
        Log.Sink = previousSink;
        Tween.DefaultEase = previousEase;
        Journal.Clear();
    }
}

/// <summary>What the probe behaviours did, in order.</summary>
internal static class Journal
{
    public static readonly List<string> Lines = new();
    public static void Add(string line) => Lines.Add(line);
    public static void Clear() => Lines.Clear();
    public static string[] Only(string suffix) => Lines.Where(l => l.EndsWith(suffix, StringComparison.Ordinal)).ToArray();
    public static string[] Of(string who) => Lines.Where(l => l.StartsWith(who + ".", StringComparison.Ordinal)).ToArray();
}

internal static class Approx
{
    public static void Equal(float expected, float actual, float tolerance = 1e-4f)
        => Assert.True(MathF.Abs(expected - actual) <= tolerance, $"expected {expected} ± {tolerance}, got {actual}");

    public static void Equal(Vector3 expected, Vector3 actual, float tolerance = 1e-4f)
        => Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected} ± {tolerance}, got {actual}");

    /// <summary>Same rotation (q and -q are the same turn).</summary>
    public static void Equal(Quaternion expected, Quaternion actual, float toleranceDegrees = 0.01f)
    {
        float angle = Quat.Angle(expected, actual);
        Assert.True(angle <= toleranceDegrees, $"expected {expected}, got {actual} ({angle}° apart)");
    }
}

/// <summary>Writes every lifecycle call to the journal as "Id.Call".</summary>
internal class Probe : Behaviour
{
    /// <summary>Label in the journal: the object's name.</summary>
    public string Id => GameObject.Name;
    public int Updates, FixedUpdates, LateUpdates;

    protected internal override void Awake() => Journal.Add(Id + ".Awake");
    protected internal override void OnEnable() => Journal.Add(Id + ".OnEnable");
    protected internal override void Start() => Journal.Add(Id + ".Start");
    protected internal override void Update() { Updates++; Journal.Add(Id + ".Update"); }
    protected internal override void FixedUpdate() { FixedUpdates++; Journal.Add(Id + ".FixedUpdate"); }
    protected internal override void LateUpdate() { LateUpdates++; Journal.Add(Id + ".LateUpdate"); }
    protected internal override void OnDisable() => Journal.Add(Id + ".OnDisable");
    protected internal override void OnDestroy() => Journal.Add(Id + ".OnDestroy");
}

