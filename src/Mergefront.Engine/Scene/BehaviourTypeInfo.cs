/*
 * Reflects over a behaviour class to record its execution order and which update and trigger
 * callbacks it overrides, with Of handing out one cached, read-only result per type.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Mergefront.Engine;

/// <summary>What the engine needs to know about a behaviour class, worked out once per class.</summary>
internal sealed class BehaviourTypeInfo
{
    private static readonly ConcurrentDictionary<Type, BehaviourTypeInfo> cache = new();

    public readonly Type Type;
    public readonly int Order;
    public readonly bool HasUpdate, HasFixedUpdate, HasLateUpdate;
    public readonly bool HasTriggerEnter, HasTriggerStay, HasTriggerExit;

    private BehaviourTypeInfo(Type t)
    {
        Type = t;
        Order = t.GetCustomAttribute<ExecutionOrderAttribute>(true)?.Order ?? 0;
        // Names are matched as strings, so renaming a callback in Behaviour without changing it
        // here silently turns its flag false.
        HasUpdate = Overrides(t, "Update");
        HasFixedUpdate = Overrides(t, "FixedUpdate");
        HasLateUpdate = Overrides(t, "LateUpdate");
        HasTriggerEnter = Overrides(t, "OnTriggerEnter", typeof(Physics.Collider));
        HasTriggerStay = Overrides(t, "OnTriggerStay", typeof(Physics.Collider));
        HasTriggerExit = Overrides(t, "OnTriggerExit", typeof(Physics.Collider));
    }

    private static bool Overrides(Type t, string method, params Type[] parameters)
    {
        var m = t.GetMethod(method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, parameters);
        // With B : A : Behaviour and Update overridden only in A, the declaring type is A, so B
        // counts too.
        return m is not null && m.DeclaringType != typeof(Behaviour);
    }

    /// <summary>
    /// Threads racing on a new type may each build one, but all get the single stored instance.
    /// </summary>
    public static BehaviourTypeInfo Of(Type t) => cache.GetOrAdd(t, static t => new BehaviourTypeInfo(t));
}
