using Jitter2.Dynamics;

namespace Mergefront.Engine.Physics;

/// <summary>
/// Jitter gives each body a set of the contacts it is in and a list of the bodies it touches, both
/// empty until the body first touches something: the first contact makes their tables, in the
/// middle of a step. A fighter falling on the ground or a shot landing for the first time in its
/// life pays that, a few hundred bytes each. Room made beforehand is kept for as long as the body
/// lives, parked bodies included.
/// </summary>
internal static class ContactRoom
{
    private static readonly Action<RigidBody, int>? reserve = Find();

    /// <summary>Whether this Jitter build lets room be made (it does, for the version we ship).</summary>
    internal static bool Available => reserve is not null;

    /// <summary>Makes room for <paramref name="contacts"/> contacts and as many touching bodies; never shrinks.</summary>
    internal static void Reserve(RigidBody body, int contacts) => reserve?.Invoke(body, contacts);

    private static Action<RigidBody, int>? Find()
    {
        try
        {
            var contacts = JitterInternals.FieldOfType(typeof(RigidBody), typeof(HashSet<Arbiter>));
            var touching = JitterInternals.FieldOfType(typeof(RigidBody), typeof(List<RigidBody>));
            if (contacts is null || touching is null) return null;
            return (body, n) =>
            {
                ((HashSet<Arbiter>)contacts.GetValue(body)!).EnsureCapacity(n);
                var list = (List<RigidBody>)touching.GetValue(body)!;
                if (list.Capacity < n) list.Capacity = n;
            };
        }
        catch (Exception)
        {
            // a Jitter that keeps them differently: they grow at the first contact, as they always did
            return null;
        }
    }
}
