using Jitter2.Dynamics;
using JWorld = Jitter2.World;

namespace Mergefront.Engine.Physics;

/// <summary>
/// Jitter files the pairs of bodies that touch in a table split into shards (a prime number of
/// them, at least as many as the threads it may step on: 17 here), each a dictionary that starts
/// empty and grows when it fills, in the middle of a step: a long battle's fallen weapons landing
/// one after another made a shard grow every few hundred steps, 0.7 to 1.4 KB each time, battle
/// after battle (which shard fills first depends on the bodies' ids). Room made beforehand is kept
/// for the world's life.
/// </summary>
internal static class ArbiterTable
{
    private static readonly Func<JWorld, Dictionary<ArbiterKey, Arbiter>[]?>? shardsOf = Find();

    /// <summary>Whether this Jitter build lets room be made (it does, for the version we ship).</summary>
    internal static bool Available => shardsOf is not null;

    /// <summary>Makes room for <paramref name="pairs"/> touching pairs spread evenly over the shards; never shrinks.</summary>
    internal static void Reserve(JWorld world, int pairs)
    {
        if (shardsOf?.Invoke(world) is not { Length: > 0 } shards) return;
        int each = Math.Max(0, pairs) / shards.Length;
        foreach (var shard in shards) shard.EnsureCapacity(each);
    }

    /// <summary>How many pairs each shard has room for, fewest first.</summary>
    internal static int[] Room(JWorld world)
        => shardsOf?.Invoke(world) is { } shards ? shards.Select(s => s.EnsureCapacity(0)).Order().ToArray() : [];

    private static Func<JWorld, Dictionary<ArbiterKey, Arbiter>[]?>? Find()
    {
        try
        {
            var sharded = typeof(JWorld).Assembly.GetType("Jitter2.DataStructures.ShardedDictionary`2")?.MakeGenericType(typeof(ArbiterKey), typeof(Arbiter));
            if (sharded is null) return null;
            var table = JitterInternals.FieldOfType(typeof(JWorld), sharded);
            var dictionaries = JitterInternals.FieldOfType(sharded, typeof(Dictionary<ArbiterKey, Arbiter>[]));
            if (table is null || dictionaries is null) return null;
            return world => table.GetValue(world) is { } t ? (Dictionary<ArbiterKey, Arbiter>[]?)dictionaries.GetValue(t) : null;
        }
        catch (Exception)
        {
            // a Jitter that keeps them differently: they grow as they fill, as they always did
            return null;
        }
    }
}
