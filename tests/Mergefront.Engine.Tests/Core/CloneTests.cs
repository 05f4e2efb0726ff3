/*
 * Checks that EngineObject.Instantiate turns a template into an independent copy: values and
 * containers duplicated, references within the template pointed at the copy's own parts,
 * references to outside objects kept. CloneUnit carries a field for each kind of data the cloner
 * treats differently, and MakeTemplate fills them in a small tree that the tests clone and
 * compare. Awake and OnEnable write to the shared Journal, so tests of order clear it after
 * building the template or skip the template's lines. A Harness is opened before any object is
 * made and gives the world whose roots are counted.
 */
using System.Numerics;

namespace Mergefront.Engine.Tests.Core;

/// <summary>
/// Data that a component holds but the engine does not know as an object. The attribute makes the
/// cloner copy it deeply, so the test expects a new instance, with its object reference remapped.
/// </summary>
[Serializable]
public sealed class UnitStats
{
    public int Armor;
    public GameObject? Weapon;
    public List<string> Names = new();
    public UnitStats? Next; // may point back: cycles must not recurse forever
}

public struct Tuning
{
    public float Gain;
    public int Steps;
}

/// <summary>
/// Covers the copy rules field by field. Private fields are copied like public ones; fields marked
/// NoClone or NonSerialized, delegates and readonly fields are not, and keep what the clone's own
/// construction gave them.
/// </summary>
internal class CloneUnit : Behaviour
{
    public int Hp = 10;
    public float Speed;
    public Vector3 Offset;
    public string Title = "";
    public Tuning Tuning;
    public Transform? Turret;
    public CloneUnit? Buddy;
    public GameObject? Asset;
    public Behaviour? AnyBehaviour;
    public List<GameObject> Parts = new();
    public List<int> Numbers = new();
    /// <summary>
    /// A null list has to stay null in the clone and not turn into an empty one.
    /// </summary>
    public List<Transform>? NullList = null;
    public int[] Grid = Array.Empty<int>();
    public Transform[] Slots = Array.Empty<Transform>();
    public List<List<GameObject>> Nested = new();
    public UnitStats? Stats;
    [NoClone] public int Runtime;
    [NonSerialized] public int Cache;
    public Action? Callback;
    /// <summary>
    /// Reached through the Secret property, this shows that the cloner reads fields without regard
    /// to their visibility.
    /// </summary>
    private int secret;
    public readonly List<int> Fixed = new() { 1 };

    public int Secret { get => secret; set => secret = value; }

    /// <summary>
    /// Not cloned, so a clone counts its own Awake calls from 0 and not on top of the template's.
    /// </summary>
    [NoClone] public int AwakeCount;
    /// <summary>
    /// A snapshot of Turret at the moment of Awake; in a clone it tells whether the fields were
    /// already filled by then.
    /// </summary>
    [NoClone] public Transform? TurretSeenInAwake;

    protected internal override void Awake()
    {
        AwakeCount++;
        TurretSeenInAwake = Turret;
        Journal.Add(GameObject.Name + ".Awake");
    }

    protected internal override void OnEnable() => Journal.Add(GameObject.Name + ".OnEnable");
}

/// <summary>
/// Clones its template twice from within Awake, once through the object and once through a
/// component. The two calls give separate clones, and they test Instantiate being entered while
/// another Instantiate is activating its result.
/// </summary>
internal sealed class Spawner : Behaviour
{
    public GameObject? Template;
    public GameObject? Spawned;
    public CloneUnit? SpawnedUnit;

    protected internal override void Awake()
    {
        // Awake does nothing until a template is set, so a test must assign it before the object
        // is switched on.
        if (Template is null) return;
        Spawned = Instantiate(Template);
        SpawnedUnit = Instantiate(Template.GetComponent<CloneUnit>()!);
    }
}

/// <summary>
/// The constructor parameter leaves the class without a parameterless constructor, which the cloner
/// needs to make a new instance.
/// </summary>
internal sealed class NoDefaultConstructor(int value) : Behaviour
{
    public int Value = value;
}

public class CloneTests
{
    [Fact]
    public void A_template_part_that_cannot_be_made_fails_the_clone_and_leaves_nothing_behind()
    {
        using var h = new Harness();
        var template = new GameObject("bad");
        new GameObject("child").Transform.SetParent(template.Transform);
        // The instance is made by hand and attached to the child, so the template itself is valid
        // and the trouble appears only on cloning, below the root.
        template.Transform.GetChild(0).GameObject.AttachComponent(new NoDefaultConstructor(3));
        int roots = h.World.RootObjects.Count;
        var e = Assert.Throws<InvalidOperationException>(() => EngineObject.Instantiate(template));
        Assert.Contains("parameterless constructor", e.Message);
        // An equal count of roots means no half-built clone stayed in the world.
        Assert.Equal(roots, h.World.RootObjects.Count);
        // and the cloner works on afterwards
        var good = new GameObject("good");
        good.AddComponent<CloneUnit>();
        // A clone that succeeds right after the failure shows that no half-finished state was left
        // in the cloner.
        Assert.Equal("good(Clone)", EngineObject.Instantiate(good).Name);
    }

    /// <summary>
    /// Builds tank with turret below it and part below that, plus an asset outside the tree.
    /// References to the first three must be remapped in a clone of the tank, those to the asset
    /// kept.
    /// </summary>
    private static (GameObject root, GameObject turret, GameObject part, CloneUnit unit, CloneUnit buddy, GameObject asset) MakeTemplate()
    {
        var asset = new GameObject("asset");
        var root = new GameObject("tank");
        root.Tag = "Enemy";
        root.Layer = 7;
        var turret = new GameObject("turret");
        turret.Transform.SetParent(root.Transform);
        turret.Transform.LocalPosition = new Vector3(0, 1, 0);
        var part = new GameObject("part");
        part.Transform.SetParent(turret.Transform);
        // The innermost object is switched off so that a clone can be checked for keeping that
        // flag.
        part.SetActive(false);

        // The objects are already active, so each unit's Awake runs here, once, before the fields
        // below are set.
        var unit = root.AddComponent<CloneUnit>();
        var buddy = turret.AddComponent<CloneUnit>();
        unit.Hp = 42;
        unit.Speed = 3.5f;
        unit.Offset = new Vector3(1, 2, 3);
        unit.Title = "boss";
        unit.Tuning = new Tuning { Gain = 2, Steps = 3 };
        unit.Turret = turret.Transform;
        unit.Buddy = buddy;
        unit.Asset = asset;
        unit.AnyBehaviour = buddy;
        // Inside and outside objects are mixed in one list, so each element must be decided on its
        // own.
        unit.Parts = new List<GameObject> { turret, part, asset };
        unit.Numbers = new List<int> { 1, 2, 3 };
        unit.Grid = new[] { 4, 5 };
        unit.Slots = new[] { turret.Transform, asset.Transform };
        unit.Nested = new List<List<GameObject>> { new() { part } };
        var stats = new UnitStats { Armor = 9, Weapon = part, Names = { "a", "b" } };
        // The object refers to itself; a copier that does not remember what it has already copied
        // would never finish.
        stats.Next = stats;
        unit.Stats = stats;
        // These values differ from the defaults, so copying a field that should be left out would
        // show.
        unit.Runtime = 99;
        unit.Cache = 77;
        unit.Callback = () => { };
        unit.Secret = 5;
        unit.Fixed.Add(2);
        // The units refer to each other, upward and downward in the tree, so no order of copying
        // could resolve the links without a map from old objects to new.
        buddy.Buddy = unit;
        buddy.Turret = root.Transform;
        return (root, turret, part, unit, buddy, asset);
    }

    [Fact]
    public void References_inside_are_remapped_and_outside_kept()
    {
        using var h = new Harness();
        var (root, turret, part, unit, buddy, asset) = MakeTemplate();
        var clone = EngineObject.Instantiate(root);

        Assert.Equal("tank(Clone)", clone.Name);
        Assert.Equal("Enemy", clone.Tag);
        Assert.Equal(7, clone.Layer);
        var cTurret = clone.Transform.Find("turret")!;
        var cPart = cTurret.Find("part")!;
        // Only the clone's root gets the name suffix; children keep their names, so Find works in
        // the clone by the same paths.
        Assert.Equal("turret", cTurret.Name);
        Assert.NotSame(turret.Transform, cTurret);
        Approx.Equal(new Vector3(0, 1, 0), cTurret.LocalPosition);

        var cu = clone.GetComponent<CloneUnit>()!;
        var cb = cTurret.GetComponent<CloneUnit>()!;
        Assert.NotSame(unit, cu);
        Assert.Equal(42, cu.Hp);
        Assert.Equal(3.5f, cu.Speed);
        Assert.Equal(new Vector3(1, 2, 3), cu.Offset);
        Assert.Equal("boss", cu.Title);
        Assert.Equal(2f, cu.Tuning.Gain);
        Assert.Equal(3, cu.Tuning.Steps);
        Assert.Equal(5, cu.Secret);
        Assert.Same(cTurret, cu.Turret);
        Assert.Same(cb, cu.Buddy);
        // The field is declared with the base type, and the remapping still goes by the object it
        // holds.
        Assert.Same(cb, cu.AnyBehaviour);
        Assert.Same(cu, cb.Buddy);
        Assert.Same(clone.Transform, cb.Turret);
        Assert.Same(asset, cu.Asset); // the shared asset stays the same instance
        Assert.Same(cu.Turret, cu.TurretSeenInAwake); // fields are copied before Awake

        // lists and arrays are new, element by element
        Assert.NotSame(unit.Parts, cu.Parts);
        Assert.Equal(new[] { cTurret.GameObject, cPart.GameObject, asset }, cu.Parts);
        Assert.NotSame(unit.Numbers, cu.Numbers);
        Assert.Equal(new[] { 1, 2, 3 }, cu.Numbers);
        cu.Numbers.Add(4);
        // Adding to the clone's list must leave the template's three numbers alone, which proves
        // the two share no storage.
        Assert.Equal(3, unit.Numbers.Count);
        Assert.Null(cu.NullList);
        Assert.NotSame(unit.Grid, cu.Grid);
        Assert.Equal(new[] { 4, 5 }, cu.Grid);
        Assert.Equal(new[] { cTurret, asset.Transform }, cu.Slots);
        // The inner list is compared too, since copying only the outer one would still share its
        // elements.
        Assert.NotSame(unit.Nested[0], cu.Nested[0]);
        Assert.Same(cPart.GameObject, cu.Nested[0][0]);

        // [Serializable] data is copied by value, with its references remapped and its cycles kept
        Assert.NotSame(unit.Stats, cu.Stats);
        Assert.Equal(9, cu.Stats!.Armor);
        Assert.Same(cPart.GameObject, cu.Stats.Weapon);
        Assert.Equal(new[] { "a", "b" }, cu.Stats.Names);
        Assert.NotSame(unit.Stats!.Names, cu.Stats.Names);
        // The cycle closes on the copy: Next leads to the new instance, not to the template's.
        Assert.Same(cu.Stats, cu.Stats.Next);

        // runtime state is not copied
        Assert.Equal(0, cu.Runtime);
        Assert.Equal(0, cu.Cache);
        Assert.Null(cu.Callback);
        Assert.Equal(new[] { 1 }, cu.Fixed); // readonly: the clone keeps what its constructor made

        // the template is untouched
        Assert.Same(turret.Transform, unit.Turret);
        Assert.Same(buddy, unit.Buddy);
        Assert.Equal("tank", root.Name);
    }

    [Fact]
    public void Active_states_are_kept()
    {
        using var h = new Harness();
        var (root, _, part, _, buddy, _) = MakeTemplate();
        // Only the component is switched off; its object stays active, which separates the two
        // kinds of off.
        buddy.Enabled = false;
        var clone = EngineObject.Instantiate(root);
        var cPart = clone.Transform.Find("turret/part")!.GameObject;
        Assert.False(cPart.ActiveSelf);
        Assert.False(cPart.ActiveInHierarchy);
        Assert.True(clone.ActiveInHierarchy);
        var cb = clone.Transform.Find("turret")!.GetComponent<CloneUnit>()!;
        Assert.False(cb.Enabled);
        Assert.Equal(1, cb.AwakeCount); // a disabled behaviour on an active object is still awoken
        Assert.False(cb.IsActiveAndEnabled);
        // The template's turret wrote the same line when it was made, and the child's name is
        // unchanged in the clone. The search therefore starts at the clone's first entry.
        Assert.DoesNotContain("turret.OnEnable", Journal.Lines.Skip(Journal.Lines.IndexOf("tank(Clone).Awake")));
        Assert.False(part.ActiveSelf);
    }

    [Fact]
    public void A_clone_of_an_inactive_template_stays_inactive_until_switched_on()
    {
        using var h = new Harness();
        var (root, _, _, unit, _, _) = MakeTemplate();
        root.SetActive(false);
        // Drops the lines written while the template was built, so what follows belongs to the
        // clone.
        Journal.Clear();
        var clone = EngineObject.Instantiate(root);
        Assert.False(clone.ActiveSelf);
        Assert.False(clone.ActiveInHierarchy);
        var cu = clone.GetComponent<CloneUnit>()!;
        // Awake is held back, not skipped: it runs once the clone becomes active for the first
        // time.
        Assert.Equal(0, cu.AwakeCount);
        Assert.Empty(Journal.Lines);

        clone.SetActive(true);
        Assert.Equal(1, cu.AwakeCount);
        // Each object finishes Awake and OnEnable before its child begins. The part is inactive
        // and has no unit, so it adds no lines.
        Assert.Equal(new[] { "tank(Clone).Awake", "tank(Clone).OnEnable", "turret.Awake", "turret.OnEnable" }, Journal.Lines);
        Assert.False(root.ActiveSelf);
        // The one call dates from building the template; neither cloning nor waking the clone adds
        // to it.
        Assert.Equal(1, unit.AwakeCount);
    }

    [Fact]
    public void Instantiate_of_a_component_returns_the_clones_counterpart()
    {
        using var h = new Harness();
        var (root, turret, _, _, buddy, _) = MakeTemplate();
        var c = EngineObject.Instantiate(buddy); // the turret's unit: clones the turret's subtree
        Assert.Equal("turret(Clone)", c.GameObject.Name);
        Assert.Same(c, c.GameObject.GetComponent<CloneUnit>());
        Assert.NotSame(buddy, c);
        Assert.Same(root.GetComponent<CloneUnit>(), c.Buddy); // outside the cloned subtree: kept
        // The turret had a parent, but without a parent argument its clone becomes a root.
        Assert.Null(c.Transform.Parent);

        var t = EngineObject.Instantiate(turret.Transform);
        Assert.Equal("turret(Clone)", t.Name);
        Assert.Same(t.GameObject.Transform, t);
    }

    [Fact]
    public void Instantiate_under_a_parent_and_at_a_pose()
    {
        using var h = new Harness();
        var (root, _, _, _, _, _) = MakeTemplate();
        root.Transform.LocalPosition = new Vector3(5, 0, 0);
        var holder = new GameObject("holder").Transform;
        holder.Position = new Vector3(0, 10, 0);

        // With only a parent given, the local pose is kept: (5, 0, 0) below a holder at height 10
        // gives (5, 10, 0) in the world.
        var a = EngineObject.Instantiate(root, holder);
        Assert.Same(holder, a.Transform.Parent);
        Assert.Same(a.Transform, holder.GetChild(holder.ChildCount - 1));
        Assert.DoesNotContain(a, h.World.RootObjects);
        Approx.Equal(new Vector3(5, 0, 0), a.Transform.LocalPosition);
        Approx.Equal(new Vector3(5, 10, 0), a.Transform.Position);

        var b = EngineObject.Instantiate(root, new Vector3(1, 2, 3), Quat.Euler(0, 90, 0));
        Assert.Contains(b, h.World.RootObjects);
        Approx.Equal(new Vector3(1, 2, 3), b.Transform.Position);
        Approx.Equal(Quat.Euler(0, 90, 0), b.Transform.Rotation);
        // The turret sits 1 above the root, and a turn about the vertical axis leaves that offset
        // as it is: (1, 2, 3) becomes (1, 3, 3).
        Approx.Equal(new Vector3(1, 3, 3), b.Transform.Find("turret")!.Position);

        var c = EngineObject.Instantiate(root, new Vector3(1, 2, 3), Quat.Euler(0, 90, 0), holder);
        Assert.Same(holder, c.Transform.Parent);
        // A pose given together with a parent is meant in world space, so the holder's height of
        // 10 is not added.
        Approx.Equal(new Vector3(1, 2, 3), c.Transform.Position);

        var off = new GameObject("off");
        off.SetActive(false);
        Journal.Clear();
        var d = EngineObject.Instantiate(root, off.Transform);
        // The clone keeps its own active flag, but the inactive parent keeps it from coming alive,
        // so nothing is written to the journal.
        Assert.True(d.ActiveSelf);
        Assert.False(d.ActiveInHierarchy);
        Assert.Empty(Journal.Lines);
    }

    [Fact]
    public void Instantiate_from_inside_Awake_works()
    {
        using var h = new Harness();
        var (root, _, _, _, _, _) = MakeTemplate();
        root.SetActive(false);
        var spawnerTemplate = new GameObject("spawner");
        spawnerTemplate.SetActive(false);
        // The spawner is inactive, so its Awake has not run and Template is set in time for the
        // clones.
        spawnerTemplate.AddComponent<Spawner>().Template = root;

        var spawnerClone = EngineObject.Instantiate(spawnerTemplate.GetComponent<Spawner>()!);
        Assert.Equal("spawner(Clone)", spawnerClone.GameObject.Name);
        // Awake runs inside this call and makes both clones of the tank.
        spawnerClone.GameObject.SetActive(true);
        Assert.Equal("tank(Clone)", spawnerClone.Spawned!.Name);
        Assert.Equal("tank(Clone)", spawnerClone.SpawnedUnit!.GameObject.Name);

        // and a nested Instantiate while the outer one activates its clone
        spawnerTemplate.SetActive(true);
        var outer = EngineObject.Instantiate(spawnerTemplate.GetComponent<Spawner>()!);
        // The inner calls run before the outer one returns, and the outer result must still be its
        // own clone's component.
        Assert.Same(outer, outer.GameObject.GetComponent<Spawner>());
        Assert.NotNull(outer.SpawnedUnit);
        Assert.NotSame(outer.Spawned, outer.SpawnedUnit!.GameObject);
    }

    [Fact]
    public void Destroyed_parts_of_the_template_are_left_out()
    {
        using var h = new Harness();
        var (root, turret, _, unit, _, _) = MakeTemplate();
        h.World.DestroyImmediate(turret);
        // The engine's equality reports a destroyed object as null while the reference itself
        // remains, hence the == in place of Assert.Null.
        Assert.True(unit.Turret == null);
        var clone = EngineObject.Instantiate(root);
        Assert.Equal(0, clone.Transform.ChildCount);
        // a reference to a destroyed object stays a reference to that (gone) object
        Assert.True(clone.GetComponent<CloneUnit>()!.Turret == null);

        h.World.DestroyImmediate(root);
        // A destroyed object is refused as a template with an exception and gives no empty clone.
        Assert.Throws<ArgumentException>(() => EngineObject.Instantiate(root));
    }

    [Fact]
    public void Copy_plans_prepared_on_a_worker_serve_the_first_clone_and_classes_that_cannot_be_cloned_are_passed_over()
    {
        using var h = new Harness();
        var (root, _, _, _, _, _) = MakeTemplate();
        // The whole assembly is scanned, including NoDefaultConstructor; a class like that must be
        // passed over, as an exception on this thread would bring the process down.
        var worker = new Thread(() => EngineObject.PrepareClones(typeof(CloneUnit).Assembly));
        worker.Start();
        // Waiting for the worker ensures that its plans are finished before they are counted and
        // used.
        worker.Join();
        int built = ClonePlans.BuiltCount;
        var clone = EngineObject.Instantiate(root);
        // An unchanged count shows that the first clone found the plans ready and built none
        // itself.
        Assert.Equal(built, ClonePlans.BuiltCount);
        Assert.NotNull(clone.GetComponent<CloneUnit>());
    }

    [Fact]
    public void Copy_plans_are_built_once_per_type()
    {
        using var h = new Harness();
        var (root, _, _, _, _, _) = MakeTemplate();
        // The first clone may build plans; the count taken after it must then hold through fifty
        // more.
        EngineObject.Instantiate(root);
        int built = ClonePlans.BuiltCount;
        var plan = ClonePlans.For(typeof(CloneUnit));
        for (int i = 0; i < 50; i++) EngineObject.Instantiate(root);
        Assert.Equal(built, ClonePlans.BuiltCount);
        Assert.Same(plan, ClonePlans.For(typeof(CloneUnit)));
    }

    [Fact]
    public void Lifecycle_of_a_clone_runs_in_hierarchy_order_after_the_copy()
    {
        using var h = new Harness();
        var (root, _, _, _, _, _) = MakeTemplate();
        Journal.Clear();
        var clone = EngineObject.Instantiate(root);
        Assert.Equal(new[] { "tank(Clone).Awake", "tank(Clone).OnEnable", "turret.Awake", "turret.OnEnable" }, Journal.Lines);
    }

    /// <summary>Notes what it sees of itself when told it is a clone.</summary>
    internal sealed class ClonedProbe : Behaviour
    {
        public int Value;
        public Transform? Part;
        /// <summary>
        /// Neither copied nor replaceable, so each probe starts with an empty list and records only
        /// its own calls.
        /// </summary>
        [NoClone] public readonly List<string> Seen = new();

        internal override void OnCloned()
        {
            // The part belongs to this copy if both share the topmost transform. The roots are
            // compared by reference, which leaves the engine's own equality out of it.
            bool partIsMine = Part is not null && ReferenceEquals(Part.Root, Transform.Root);
            Seen.Add($"{GameObject.Name}:{Value}:{(partIsMine ? "own part" : "template's part")}:{(GameObject.ActiveInHierarchy ? "alive" : "not yet alive")}");
        }

        protected internal override void Awake() => Seen.Add("awake");
    }

    [Fact]
    public void Every_cloned_component_hears_once_that_it_is_a_clone_after_its_fields_are_copied()
    {
        using var h = new Harness();
        var root = new GameObject("unit");
        var arm = new GameObject("arm");
        arm.Transform.SetParent(root.Transform);
        var top = root.AddComponent<ClonedProbe>();
        var low = arm.AddComponent<ClonedProbe>();
        top.Value = 7;
        // The probes refer to each other's objects, so each can tell in OnCloned whether its
        // reference was already remapped.
        top.Part = arm.Transform;
        low.Value = 3;
        low.Part = root.Transform;

        var clone = EngineObject.Instantiate(root);
        var cTop = clone.GetComponent<ClonedProbe>()!;
        var cLow = clone.Transform.GetChild(0).GameObject.GetComponent<ClonedProbe>()!;
        // The call comes after the fields are copied and remapped but before the clone is
        // activated, and so before Awake.
        Assert.Equal(["unit(Clone):7:own part:not yet alive", "awake"], cTop.Seen);
        Assert.Equal(["arm:3:own part:not yet alive", "awake"], cLow.Seen);
        Assert.Equal(["awake"], top.Seen); // the template is not a clone

        var again = EngineObject.Instantiate(cLow); // a component's object alone, cloned from a clone
        // Only the arm is cloned this time, so its reference to the root leads outside the copy
        // and is kept; the roots differ and the probe reports the template's part.
        Assert.Equal(["arm(Clone):3:template's part:not yet alive", "awake"], again.Seen);
        // Serving as a template adds nothing to a clone's own list, so it was told only once.
        Assert.Equal(["arm:3:own part:not yet alive", "awake"], cLow.Seen);
    }
}
