using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;
using Mergefront.Engine.Services;

namespace Mergefront.Engine.Animation;

/// <summary>
/// Finds, once per (behaviour class, name), the method an animation event calls and compiles the
/// call into a delegate. A method qualifies when it is an instance method declared on the class or
/// a base class below <see cref="Behaviour"/>, public or not, not generic, and takes nothing or one
/// <see cref="AnimationEvent"/>, float, int or string. With several overloads the first of that
/// list wins (the event itself, then float, int, string, then no argument). A method that returns
/// nothing is called through a delegate made straight to it; one that returns a value, through a
/// compiled call that drops it.
/// </summary>
internal static class AnimationEventBinder
{
    private static readonly ConcurrentDictionary<Type, ConcurrentDictionary<string, Action<Behaviour, AnimationEvent>?>> byType = new();
    private static readonly Type[] preference = { typeof(AnimationEvent), typeof(float), typeof(int), typeof(string) };

    // receivers that were missing, reported once per event name and kind of object
    private static readonly HashSet<(string, int)> reported = new();

    public static Action<Behaviour, AnimationEvent>? Find(Type type, string name)
    {
        if (!byType.TryGetValue(type, out var names))
            names = byType.GetOrAdd(type, static _ => new ConcurrentDictionary<string, Action<Behaviour, AnimationEvent>?>(StringComparer.Ordinal));
        if (names.TryGetValue(name, out var handler)) return handler;
        // static, with the type passed along: a capturing lambda would cost an allocation on every call
        return names.GetOrAdd(name, static (n, t) => Bind(t, n), type);
    }

    private static Action<Behaviour, AnimationEvent>? Bind(Type type, string name)
    {
        MethodInfo? best = null;
        int bestRank = int.MaxValue;
        for (var t = type; t is not null && t != typeof(Behaviour) && t != typeof(object); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (m.Name != name || m.IsGenericMethodDefinition) continue;
                var ps = m.GetParameters();
                int rank;
                if (ps.Length == 0) rank = preference.Length;
                else if (ps.Length == 1 && !ps[0].ParameterType.IsByRef) rank = Array.IndexOf(preference, ps[0].ParameterType);
                else continue;
                if (rank < 0) continue;
                if (rank < bestRank) { best = m; bestRank = rank; }
            }
            if (best is not null) break; // the most derived class that has the name decides
        }
        if (best is null) return null;
        if (best.ReturnType == typeof(void))
        {
            // a delegate straight to the method, wrapped to pass what the event carries: nothing is
            // compiled, where the first expression a process compiles costs milliseconds (and the
            // first binding comes when a battle's fighters first fire)
            var direct = bestRank < preference.Length
                ? directWithArgument.MakeGenericMethod(best.DeclaringType!, preference[bestRank])
                : directWithNothing.MakeGenericMethod(best.DeclaringType!);
            return (Action<Behaviour, AnimationEvent>)direct.Invoke(null, bestRank < preference.Length ? [best, readers[bestRank]] : [best])!;
        }

        var b = Expression.Parameter(typeof(Behaviour), "b");
        var e = Expression.Parameter(typeof(AnimationEvent), "e");
        var self = Expression.Convert(b, best.DeclaringType!);
        Expression[] args = bestRank switch
        {
            0 => new Expression[] { e },
            1 => new Expression[] { Expression.Property(e, nameof(AnimationEvent.FloatParameter)) },
            2 => new Expression[] { Expression.Property(e, nameof(AnimationEvent.IntParameter)) },
            3 => new Expression[] { Expression.Property(e, nameof(AnimationEvent.StringParameter)) },
            _ => Array.Empty<Expression>(),
        };
        Expression call = Expression.Call(self, best, args);
        if (best.ReturnType != typeof(void)) call = Expression.Block(typeof(void), call);
        return Expression.Lambda<Action<Behaviour, AnimationEvent>>(call, b, e).Compile();
    }

    // what each kind of handler is passed, in the order of preference
    private static readonly Delegate[] readers =
    {
        (Func<AnimationEvent, AnimationEvent>)(e => e),
        (Func<AnimationEvent, float>)(e => e.FloatParameter),
        (Func<AnimationEvent, int>)(e => e.IntParameter),
        (Func<AnimationEvent, string>)(e => e.StringParameter),
    };

    private static readonly MethodInfo directWithArgument = typeof(AnimationEventBinder).GetMethod(nameof(DirectWith), BindingFlags.NonPublic | BindingFlags.Static)!;
    private static readonly MethodInfo directWithNothing = typeof(AnimationEventBinder).GetMethod(nameof(Direct), BindingFlags.NonPublic | BindingFlags.Static)!;

    private static Action<Behaviour, AnimationEvent> DirectWith<T, TArg>(MethodInfo m, Func<AnimationEvent, TArg> argument) where T : Behaviour
    {
        var call = m.CreateDelegate<Action<T, TArg>>();
        return (b, e) => call((T)b, argument(e));
    }

    private static Action<Behaviour, AnimationEvent> Direct<T>(MethodInfo m) where T : Behaviour
    {
        var call = m.CreateDelegate<Action<T>>();
        return (b, _) => call((T)b);
    }

    /// <summary>Logs, once per event name and set of behaviour classes, that nothing on the object took the event.</summary>
    public static void ReportMissing(GameObject go, AnimationEvent e, AnimationClip clip)
    {
        var h = new HashCode();
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++) if (comps[i] is Behaviour) h.Add(comps[i].GetType());
        lock (reported)
        {
            if (!reported.Add((e.FunctionName, h.ToHashCode()))) return;
        }
        Log.Warn($"animation event '{e.FunctionName}' of clip '{clip.Name}' on '{go.Name}': no behaviour there has a method of that name; ignored");
    }
}
