using System.Reflection;

namespace Mergefront.Engine.Physics;

/// <summary>
/// Where the engine reaches into Jitter's own records (its pair table, a body's contacts), which
/// Jitter does not let be sized from outside: a field found by its type, so a Jitter that names it
/// differently still serves, and one that keeps it otherwise gives null.
/// </summary>
internal static class JitterInternals
{
    /// <summary>The instance field of <paramref name="owner"/> whose type is <paramref name="fieldType"/>, public or not; null if there is none.</summary>
    public static FieldInfo? FieldOfType(Type owner, Type fieldType)
        => Array.Find(owner.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic), f => f.FieldType == fieldType);
}
