using System.Collections;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Mergefront.Engine;
using Mergefront.Engine.Routines;
using Mergefront.Engine.Tweens;

namespace Mergefront.Bench;

/// <summary>
/// The engine core on its two hot paths.
/// Cloning: a unit-squad template of 40 objects and 60 components (a few behaviour classes with
/// value fields, references to siblings, a list of references, a shared asset reference) is
/// instantiated and torn down again. Goal: under 50 µs, no reflection per clone.
/// A frame: <see cref="GameLoop.RunFrame"/> with 2,000 behaviours whose Update is empty.
/// Goal: under 0.2 ms and 0 bytes allocated per frame.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class CoreBench
{
    public const int TemplateObjects = 40;
    public const int TemplateComponents = 60;
    public const int FrameBehaviours = 2000;

    private World cloneWorld = null!;
    private GameObject template = null!;
    private Transform inactiveHolder = null!;

    private World frameWorld = null!;
    private GameLoop frameLoop = null!;

    private World busyWorld = null!;
    private GameLoop busyLoop = null!;

    // ---- behaviours of the template -------------------------------------------------------------

    public struct Tuning
    {
        public float Gain;
        public int Steps;
        public Vector3 Offset;
    }

    [ExecutionOrder(-10)]
    public sealed class Squad : Behaviour
    {
        public List<UnitBrain> Units = new();
        public GameObject? Banner;        // shared asset
        public int Formation = 2;
        public float Spacing = 1.5f;
    }

    public sealed class UnitBrain : Behaviour
    {
        public int Level = 3;
        public float Speed = 2.5f;
        public string Title = "rifleman";
        public Tuning Tuning = new() { Gain = 1.2f, Steps = 4, Offset = new Vector3(0, 1, 0) };
        public Transform? Turret;          // inside the unit
        public UnitBrain? Buddy;           // a sibling unit
        public Health? Health;             // on the same object
        public GameObject? Asset;          // shared asset
        public List<GameObject> Parts = new();
        public List<int> Upgrades = new();

        protected internal override void Update() { }
    }

    public sealed class Weapon : Behaviour
    {
        public float Damage = 12f;
        public float Cooldown = 0.8f;
        public int Ammo = 30;
        public Transform? Muzzle;
        public GameObject? Projectile;     // shared asset
    }

    public sealed class Health : Behaviour
    {
        public int Max = 100;
        public int Current = 100;
        public Weapon? Weapon;
        public Color Tint = Color.Red;
    }

    public sealed class Marker : Behaviour
    {
        public int Id;
        public bool Highlight;
    }

    public sealed class Empty : Behaviour
    {
        protected internal override void Update() { }
    }

    // ---- setup -----------------------------------------------------------------------------------

    /// <summary>A squad: a root and 3 units of 13 objects each (40 objects), 60 components besides the transforms.</summary>
    public static GameObject BuildTemplate(World world)
    {
        world.MakeCurrent();
        var asset = new GameObject("asset.banner");
        var projectile = new GameObject("asset.projectile");
        var root = new GameObject("squad");
        var squad = root.AddComponent<Squad>();
        squad.Banner = asset;
        root.AddComponent<Marker>();

        UnitBrain? previous = null;
        for (int u = 0; u < 3; u++)
        {
            var unit = new GameObject("unit" + u);
            unit.Transform.SetParent(root.Transform, false);
            unit.Transform.LocalPosition = new Vector3(u * 1.5f, 0, 0);
            var brain = unit.AddComponent<UnitBrain>();
            var health = unit.AddComponent<Health>();
            unit.AddComponent<Marker>().Id = u;
            brain.Health = health;
            brain.Asset = asset;
            brain.Upgrades.AddRange(new[] { 1, 2, 3, 5, 8 });
            if (previous is not null) { brain.Buddy = previous; previous.Buddy = brain; }
            previous = brain;
            squad.Units.Add(brain);

            Transform parent = unit.Transform;
            for (int p = 0; p < 12; p++)
            {
                var part = new GameObject($"u{u}.part{p}");
                part.Transform.SetParent(p % 4 == 0 ? unit.Transform : parent, false);
                part.Transform.LocalPosition = new Vector3(0, 0.1f * p, 0);
                parent = part.Transform;
                brain.Parts.Add(part);
                if (p == 1) brain.Turret = part.Transform;
                if (p % 2 == 0)
                {
                    var w = part.AddComponent<Weapon>();
                    w.Muzzle = part.Transform;
                    w.Projectile = projectile;
                    if (p == 0) health.Weapon = w;
                }
                if (p % 3 != 2) part.AddComponent<Marker>().Id = p;
                if (p == 5 || p == 11) part.AddComponent<Health>();
            }
        }
        // one more marker on the root brings the count to 60: 3 on the root, 19 in each unit
        root.AddComponent<Marker>();
        root.SetActive(false); // a template lives switched off, out of the running scene

        int objects = 0, components = 0;
        Count(root, ref objects, ref components);
        if (objects != TemplateObjects || components != TemplateComponents)
            throw new InvalidOperationException($"template has {objects} objects and {components} components");
        return root;
    }

    private static void Count(GameObject go, ref int objects, ref int components)
    {
        objects++;
        components += go.Components.Count - 1;
        foreach (var c in go.Transform.Children) Count(c.GameObject, ref objects, ref components);
    }

    [GlobalSetup]
    public void Setup()
    {
        cloneWorld = new World();
        template = BuildTemplate(cloneWorld);
        var holder = new GameObject("holder");
        holder.SetActive(false);
        inactiveHolder = holder.Transform;
        // warm the copy plans: after this no clone builds any
        cloneWorld.DestroyImmediate(Clone());

        frameWorld = new World();
        for (int i = 0; i < FrameBehaviours; i++) new GameObject("b" + i).AddComponent<Empty>();
        frameLoop = new GameLoop(frameWorld);
        frameLoop.RunFrames(5);

        // the same frame with routines and tweens in flight (waiting, or moving on)
        busyWorld = new World();
        for (int i = 0; i < FrameBehaviours; i++) new GameObject("b" + i).AddComponent<Empty>();
        var host = new GameObject("host").AddComponent<Empty>();
        var wait = new WaitForSeconds(1e9f);
        for (int i = 0; i < 100; i++) host.StartCoroutine(Waits(wait));
        for (int i = 0; i < 100; i++) host.StartCoroutine(Ticks());
        for (int i = 0; i < 100; i++) new GameObject("t" + i).Transform.DoMoveX(1000f, 1e9f).SetEase(Ease.Linear);
        busyLoop = new GameLoop(busyWorld);
        busyLoop.RunFrames(5);
    }

    private static IEnumerator Waits(WaitForSeconds wait) { yield return wait; }

    private static IEnumerator Ticks() { while (true) yield return null; }

    private GameObject Clone()
    {
        var clone = EngineObject.Instantiate(template, new Vector3(1, 0, 2), Quaternion.Identity);
        clone.SetActive(true); // comes alive: 60 Awake/OnEnable, registered for the frame
        return clone;
    }

    // ---- benchmarks ------------------------------------------------------------------------------

    /// <summary>Instantiate the 40-object template, switch the clone on (Awake/OnEnable of 60 behaviours), destroy it at once.</summary>
    [Benchmark]
    public void CloneSquadAndDestroy()
    {
        var clone = Clone();
        cloneWorld.DestroyImmediate(clone);
    }

    /// <summary>Only the copy: the clone goes under a switched-off holder, so no lifecycle runs; then destroyed.</summary>
    [Benchmark]
    public void CloneSquadInactiveAndDestroy()
    {
        var clone = EngineObject.Instantiate(template, inactiveHolder);
        cloneWorld.DestroyImmediate(clone);
    }

    /// <summary>One frame with 2,000 behaviours whose Update is empty.</summary>
    [Benchmark]
    public void Frame2000EmptyUpdates() => frameLoop.RunFrame(1f / 60f);

    /// <summary>The same frame with 200 routines (100 waiting on time, 100 resuming every frame) and 100 moving tweens.</summary>
    [Benchmark]
    public void Frame2000WithRoutinesAndTweens() => busyLoop.RunFrame(1f / 60f);
}
