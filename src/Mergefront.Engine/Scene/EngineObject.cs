using System.Diagnostics.CodeAnalysis;

namespace Mergefront.Engine;

/// <summary>
/// Base of everything that lives in the scene: game objects and their components. A destroyed
/// object compares equal to null and converts to false, so "does it still exist" is one test.
/// </summary>
public abstract class EngineObject
{
    internal bool destroyed;
    internal bool destroyQueued;
    internal bool tearingDown; // being destroyed right now: its OnDisable and OnDestroy are running

    /// <summary>True once the object has been destroyed (at the end of the frame of the call).</summary>
    public bool IsDestroyed => destroyed;

    public abstract string Name { get; set; }

    public static bool Alive([NotNullWhen(true)] EngineObject? o) => o is not null && !o.destroyed;

    /// <summary>True for an object that exists and is not destroyed; a true test also tells the compiler it is not null.</summary>
    public static implicit operator bool([NotNullWhen(true)] EngineObject? o) => o is not null && !o.destroyed;

    public static bool operator ==(EngineObject? a, EngineObject? b)
    {
        bool aGone = a is null || a.destroyed;
        bool bGone = b is null || b.destroyed;
        if (aGone || bGone) return aGone && bGone;
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(EngineObject? a, EngineObject? b) => !(a == b);

    public override bool Equals(object? obj) => ReferenceEquals(this, obj);

    public override int GetHashCode() => System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(this);

    public override string ToString() => Name;

    /// <summary>Destroys a game object (with its children) or a component at the end of the frame, or after <paramref name="delay"/> seconds of game time.</summary>
    public static void Destroy(EngineObject? obj, float delay = 0f)
    {
        if (obj is null || obj.destroyed) return;
        WorldOf(obj).Destroy(obj, delay);
    }

    /// <summary>
    /// Makes ready, ahead of the first clone, how each component class of <paramref name="assembly"/>
    /// is copied; a start may run it on a worker while it does other things.
    /// </summary>
    public static void PrepareClones(System.Reflection.Assembly assembly) => ClonePlans.Prepare(assembly);

    /// <summary>Deep-clones a game object or a component's game object; returns the clone's counterpart of <paramref name="template"/>.</summary>
    public static T Instantiate<T>(T template, Transform? parent = null) where T : EngineObject
        => WorldOf(template).Cloner.Instantiate(template, parent, null, null);

    public static T Instantiate<T>(T template, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, Transform? parent = null) where T : EngineObject
        => WorldOf(template).Cloner.Instantiate(template, parent, position, rotation);

    /// <summary>The world an object lives in (the current one for anything not yet in a scene).</summary>
    internal static World WorldOf(EngineObject? o) => o switch
    {
        GameObject g => g.world,
        Component { owner: { } g } => g.world,
        _ => World.Current,
    };
}
