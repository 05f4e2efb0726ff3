using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;
using System.Reflection.Emit;

namespace Mergefront.Engine;

/// <summary>
/// Deep-clones templates. Every game object and component of the template's hierarchy is copied;
/// references into the hierarchy point at the clones, references outside it (shared assets,
/// other templates) are kept; lists and arrays are copied element by element; plain data
/// classes marked [Serializable] are copied by value (once each, so sharing and cycles inside
/// one clone are kept). Each type's copy plan is compiled once.
/// Not copied (the clone keeps what its constructor made): readonly fields (get-only auto
/// properties too), [NoClone] and [NonSerialized] fields, delegates. Kept as the same instance:
/// any other reference (dictionaries, sets, non-[Serializable] classes), and structs are copied
/// as they are, without remapping references inside them.
/// </summary>
internal sealed class Cloner
{
    private readonly World world;
    // one context is reused from clone to clone; a clone made while another is being made (from a
    // constructor, or from an Awake during activation) takes a fresh one
    private CloneContext? spare = new();

    public Cloner(World world) { this.world = world; }

    public T Instantiate<T>(T template, Transform? parent, Vector3? position, Quaternion? rotation) where T : EngineObject
    {
        ArgumentNullException.ThrowIfNull(template);
        if (template.destroyed) throw new ArgumentException("cannot clone a destroyed object", nameof(template));
        if (parent is not null && parent.destroyed) throw new ArgumentException("cannot clone under a destroyed parent", nameof(parent));
        GameObject srcRoot = template switch
        {
            GameObject g => g,
            Component c => c.owner,
            _ => throw new ArgumentException($"cannot clone {template.GetType().Name}"),
        };
        DeferredTemplates.Fill(srcRoot);

        var ctx = spare ?? new CloneContext();
        spare = null;
        GameObject root;
        T result;
        try
        {
            root = CloneTree(srcRoot, ctx);
            var pairs = ctx.Pairs;
            for (int i = 0; i < pairs.Count; i++)
            {
                var (plan, src, dst) = pairs[i];
                plan.Copy(src, dst, ctx);
            }
            result = template is GameObject ? (T)(EngineObject)root : (T)ctx.Map[template];
            root.Name = srcRoot.Name + "(Clone)";
            Cloned(root);
        }
        catch
        {
            Abandon(ctx);
            throw;
        }
        finally
        {
            ctx.Reset();
            spare = ctx;
        }
        // place: under the parent with the template's local pose, or at the given world pose
        var t = root.transform;
        if (parent is not null)
        {
            t.parent = parent;
            parent.children.Add(t);
        }
        else world.RegisterRoot(root);
        t.Invalidate();
        if (position.HasValue) t.Position = position.Value;
        if (rotation.HasValue) t.Rotation = rotation.Value;

        // liveness: a clone of an inactive template stays inactive; the rest come alive together
        bool parentActive = parent is null || parent.owner.activeInHierarchy;
        SetFlags(root, parentActive);
        if (root.activeInHierarchy) world.Lifecycle.ActivateHierarchy(root);
        return result;
    }

    /// <summary>Tells every component of the finished copy that it is one, in hierarchy order.</summary>
    private static void Cloned(GameObject go)
    {
        // only what the copy made: a hook may add components or children of its own
        var comps = go.components;
        int n = comps.Count;
        for (int i = 0; i < n && i < comps.Count; i++) comps[i].OnCloned();
        var children = go.transform.children;
        int m = children.Count;
        for (int i = 0; i < m && i < children.Count; i++) Cloned(children[i].owner);
    }

    /// <summary>A copy that failed half way (a component that cannot be made): tear down what was made.</summary>
    private void Abandon(CloneContext ctx)
    {
        var made = new List<GameObject>();
        foreach (var v in ctx.Map.Values)
            if (v is GameObject g && g.transform.parent is null) made.Add(g);
        foreach (var g in made) world.DestroyImmediate(g);
    }

    private static void SetFlags(GameObject go, bool parentActive)
    {
        go.activeInHierarchy = parentActive && go.activeSelf;
        var children = go.transform.children;
        for (int i = 0; i < children.Count; i++) SetFlags(children[i].owner, go.activeInHierarchy);
    }

    private GameObject CloneTree(GameObject src, CloneContext ctx)
    {
        var dst = new GameObject(src.Name, world, registerRoot: false);
        dst.activeInHierarchy = false; // nothing comes alive while the copy is half made
        dst.activeSelf = src.activeSelf;
        dst.Tag = src.Tag;
        dst.Layer = src.Layer;
        dst.transform.CopyLocalPose(src.transform);
        ctx.Map[src] = dst;
        ctx.Map[src.transform] = dst.transform;

        var comps = src.components;
        for (int i = 1; i < comps.Count; i++)
        {
            var sc = comps[i];
            if (sc.destroyed) continue;
            var plan = ClonePlans.For(sc.GetType());
            var dc = plan.Create();
            if (sc is Behaviour sb) ((Behaviour)dc).enabled = sb.enabled;
            dst.AttachComponent(dc, activate: false);
            ctx.Map[sc] = dc;
            ctx.Pairs.Add((plan, sc, dc));
        }

        var children = src.transform.children;
        if (children.Count > 0) dst.transform.children.Capacity = children.Count;
        for (int i = 0; i < children.Count; i++)
        {
            var childT = children[i];
            if (childT.owner.destroyed) continue;
            var child = CloneTree(childT.owner, ctx);
            child.transform.parent = dst.transform;
            dst.transform.children.Add(child.transform);
        }
        return dst;
    }
}

/// <summary>
/// Templates whose insides are made the first time they are cloned. A game keeps many templates
/// it may never clone in a run (content for every place it can go, of which a run sees one or
/// two): building each one's hierarchy up front is most of a cold start. A deferred template is
/// an empty root until its first clone (or an explicit <see cref="Fill"/>); then its filler runs once, on the template itself.
/// </summary>
public static class DeferredTemplates
{
    // keyed weakly: a template dropped with its world takes its pending filler with it
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<GameObject, Action<GameObject>> pending = new();
    // most clones are of templates that were never deferred: a count lets them skip the table
    private static int count;

    /// <summary>Makes <paramref name="fill"/> build <paramref name="template"/>'s insides when it is first cloned.</summary>
    public static void Defer(GameObject template, Action<GameObject> fill)
    {
        ArgumentNullException.ThrowIfNull(template);
        ArgumentNullException.ThrowIfNull(fill);
        if (pending.TryAdd(template, fill)) Interlocked.Increment(ref count);
        else throw new InvalidOperationException($"{template.Name} is already waiting to be filled");
    }

    /// <summary>Whether <paramref name="template"/> still waits for its filler.</summary>
    public static bool IsPending(GameObject template) => Volatile.Read(ref count) > 0 && pending.TryGetValue(template, out _);

    /// <summary>Runs <paramref name="template"/>'s filler now if it has not run yet.</summary>
    public static void Fill(GameObject template)
    {
        if (Volatile.Read(ref count) == 0 || !pending.TryGetValue(template, out var fill)) return;
        // taken off first: a filler that clones its own template (or a part of it) does not run again
        if (!pending.Remove(template)) return;
        Interlocked.Decrement(ref count);
        fill(template);
    }
}

/// <summary>The template-to-clone map of one clone operation.</summary>
public sealed class CloneContext
{
    internal readonly Dictionary<object, object> Map = new(64, ReferenceEqualityComparer.Instance);
    internal readonly List<(ClonePlan plan, Component src, Component dst)> Pairs = new(64);

    public T? Remap<T>(T? value) where T : class
    {
        if (value is null) return null;
        return Map.TryGetValue(value, out var mapped) ? (T)mapped : value;
    }

    internal void Reset()
    {
        Map.Clear();
        Pairs.Clear();
    }
}

internal sealed class ClonePlan
{
    public required Func<Component> Create;
    public required Action<object, object, CloneContext> Copy;
}

internal static class ClonePlans
{
    private static readonly ConcurrentDictionary<Type, ClonePlan> plans = new();

    private static int built;

    /// <summary>How many copy plans have been built so far (tests check that cloning builds none after the first).</summary>
    internal static int BuiltCount => Volatile.Read(ref built);

    public static ClonePlan For(Type t) => plans.GetOrAdd(t, Build);

    /// <summary>
    /// Builds the copy plan of every component class of <paramref name="assembly"/> that can be
    /// cloned, ahead of its first clone. Compiling a plan is slow the first time a program does it
    /// (a start clones dozens of kinds of component), and it can run on a worker: plans are
    /// shared, and a plan built twice at once is simply built twice.
    /// </summary>
    public static void Prepare(Assembly assembly)
    {
        foreach (var t in assembly.GetTypes())
        {
            if (t.IsAbstract || t.ContainsGenericParameters || !typeof(Component).IsAssignableFrom(t)) continue;
            if (t.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) is null) continue;
            For(t);
        }
    }

    private static ClonePlan Build(Type t)
    {
        Interlocked.Increment(ref built);
        var ctor = t.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes)
            ?? throw new InvalidOperationException($"{t.Name} needs a parameterless constructor to be cloned");
        return new ClonePlan { Create = CopyBuilder.Maker<Component>(ctor), Copy = CopyBuilder.Build(t, typeof(Behaviour)) };
    }
}

/// <summary>
/// Compiles "make one of this type" and "copy every cloneable field of this type" into delegates.
/// The plans are written as IL straight away: a start compiles dozens of them, and compiled from
/// expression trees they took about ten times as long (some 30 ms of a battle's start), besides
/// keeping the runtime's one background compiler busy with the expression compiler's own code
/// well into the first battle.
/// </summary>
internal static class CopyBuilder
{
    private static readonly Type[] copyParameters = [typeof(object), typeof(object), typeof(CloneContext)];

    /// <summary>A delegate that calls <paramref name="ctor"/>, public or not.</summary>
    public static Func<TResult> Maker<TResult>(ConstructorInfo ctor) where TResult : class
    {
        var dm = new DynamicMethod("New" + ctor.DeclaringType!.Name, typeof(TResult), Type.EmptyTypes, typeof(CopyBuilder).Module, skipVisibility: true);
        var il = dm.GetILGenerator();
        il.Emit(OpCodes.Newobj, ctor);
        il.Emit(OpCodes.Ret);
        return dm.CreateDelegate<Func<TResult>>();
    }

    public static Action<object, object, CloneContext> Build(Type t, Type stopAt)
    {
        var fields = new List<FieldInfo>();
        for (var type = t; type is not null && type != stopAt && type != typeof(Component) && type != typeof(EngineObject) && type != typeof(object); type = type.BaseType)
            foreach (var f in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (Cloneable(f)) fields.Add(f);
        if (fields.Count == 0) return static (_, _, _) => { };

        // d.f = copy(s.f, ctx) for each field, where copy is left out for values taken as they are
        var dm = new DynamicMethod("Copy" + t.Name, null, copyParameters, typeof(CopyBuilder).Module, skipVisibility: true);
        var il = dm.GetILGenerator();
        var s = il.DeclareLocal(t);
        var d = il.DeclareLocal(t);
        il.Emit(OpCodes.Ldarg_0);
        il.Emit(OpCodes.Castclass, t);
        il.Emit(OpCodes.Stloc, s);
        il.Emit(OpCodes.Ldarg_1);
        il.Emit(OpCodes.Castclass, t);
        il.Emit(OpCodes.Stloc, d);
        foreach (var f in fields)
        {
            il.Emit(OpCodes.Ldloc, d);
            il.Emit(OpCodes.Ldloc, s);
            il.Emit(OpCodes.Ldfld, f);
            if (CloneOps.Copier(f.FieldType) is { } copy)
            {
                il.Emit(OpCodes.Ldarg_2);
                il.Emit(OpCodes.Call, copy);
            }
            il.Emit(OpCodes.Stfld, f);
        }
        il.Emit(OpCodes.Ret);
        return dm.CreateDelegate<Action<object, object, CloneContext>>();
    }

    private static bool Cloneable(FieldInfo f)
    {
        if (f.IsInitOnly || f.IsLiteral) return false;
#pragma warning disable SYSLIB0050 // [NonSerialized] / [Serializable] are our clone markers, not formatter use
        if (f.IsNotSerialized) return false;
#pragma warning restore SYSLIB0050
        if (f.IsDefined(typeof(NoCloneAttribute))) return false;
        if (typeof(Delegate).IsAssignableFrom(f.FieldType)) return false;
        return true;
    }
}

internal static class CloneOps
{
    public static bool IsEngineRef(Type t) => typeof(EngineObject).IsAssignableFrom(t);

#pragma warning disable SYSLIB0050
    public static bool IsData(Type t) => t.IsClass && t != typeof(string) && !IsEngineRef(t) && !t.IsArray
        && (t.Attributes & TypeAttributes.Serializable) != 0 && !t.IsGenericType
#pragma warning restore SYSLIB0050
        && t.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) is not null;

    /// <summary>
    /// The method that turns a template's value of type <paramref name="ft"/> into the clone's,
    /// <c>static ft Copy(ft value, CloneContext ctx)</c>; null where the value is taken as it is.
    /// </summary>
    public static MethodInfo? Copier(Type ft)
    {
        if (IsEngineRef(ft)) return remap.MakeGenericMethod(ft);
        if (ft.IsArray && ft.GetArrayRank() == 1) return copyArray.MakeGenericMethod(ft.GetElementType()!);
        if (ft.IsGenericType && ft.GetGenericTypeDefinition() == typeof(List<>)) return copyList.MakeGenericMethod(ft.GetGenericArguments()[0]);
        if (IsData(ft)) return copyData.MakeGenericMethod(ft);
        return null;
    }

    private static readonly MethodInfo remap = typeof(CloneOps).GetMethod(nameof(Remap))!;
    private static readonly MethodInfo copyArray = typeof(CloneOps).GetMethod(nameof(CopyArray))!;
    private static readonly MethodInfo copyList = typeof(CloneOps).GetMethod(nameof(CopyList))!;
    private static readonly MethodInfo copyData = typeof(CloneOps).GetMethod(nameof(CopyData))!;

    public static T? Remap<T>(T? v, CloneContext ctx) where T : class => ctx.Remap(v);

    public static E[]? CopyArray<E>(E[]? a, CloneContext ctx)
    {
        if (a is null) return null;
        var r = new E[a.Length];
        var f = Element<E>.Copy;
        if (f is null) Array.Copy(a, r, a.Length);
        else for (int i = 0; i < a.Length; i++) r[i] = f(a[i], ctx);
        return r;
    }

    public static List<E>? CopyList<E>(List<E>? a, CloneContext ctx)
    {
        if (a is null) return null;
        var f = Element<E>.Copy;
        if (f is null) return new List<E>(a);
        var r = new List<E>(a.Count);
        for (int i = 0; i < a.Count; i++) r.Add(f(a[i], ctx));
        return r;
    }

    public static T? CopyData<T>(T? v, CloneContext ctx) where T : class
    {
        if (v is null) return null;
        // one copy per template object: shared data stays shared inside the clone, and cycles end
        if (ctx.Map.TryGetValue(v, out var done)) return (T)done;
        var type = v.GetType();
        if (type != typeof(T) && !IsData(type)) return v; // a subclass that is not [Serializable] data is kept as it is
        return (T)(type == typeof(T) ? Data<T>.Plan : DataPlan.For(type))(v, ctx);
    }

    private static class Data<T>
    {
        public static readonly Func<object, CloneContext, object> Plan = DataPlan.For(typeof(T));
    }

    private static class Element<E>
    {
        // the element's copier is itself a Func<E, CloneContext, E>
        public static readonly Func<E, CloneContext, E>? Copy = Copier(typeof(E))?.CreateDelegate<Func<E, CloneContext, E>>();
    }

    private static class DataPlan
    {
        private static readonly ConcurrentDictionary<Type, Func<object, CloneContext, object>> plans = new();

        public static Func<object, CloneContext, object> For(Type t) => plans.GetOrAdd(t, static t =>
        {
            var ctor = t.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes)!;
            var create = CopyBuilder.Maker<object>(ctor);
            var copy = CopyBuilder.Build(t, typeof(object));
            return (src, ctx) =>
            {
                var dst = create();
                ctx.Map[src] = dst;
                copy(src, dst, ctx);
                return dst;
            };
        });
    }
}
