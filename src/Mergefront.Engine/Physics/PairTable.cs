using System.Numerics;
using System.Reflection;
using JWorld = Jitter2.World;

namespace Mergefront.Engine.Physics;

/// <summary>
/// Jitter keeps the pairs its broad phase found in an open-addressed table that starts at 16384
/// slots and never shrinks below that, and it walks every slot each step: about 20 µs a step here,
/// whatever the world holds. A busy world has a few dozen pairs, so the walk costs more than all
/// its contacts. The table is started small instead; it grows by doubling once it is half full (straight
/// back to Jitter's own size, the first time), so a crowded world ends up exactly where it would
/// have been. Nothing depends on the table's size but the cost of walking it: Jitter already
/// visits its pairs in an order that changes from run to run (their hashes are seeded per
/// process) and solves in a sorted order on top of that.
/// </summary>
internal static class PairTable
{
    /// <summary>Slots the table starts with (a power of two): 8 KB to walk.</summary>
    internal const int StartSlots = 1024;

    /// <summary>Jitter's own smallest table: the first time a small table grows, it grows to this.</summary>
    internal const int JitterSlots = 16384;

    private static readonly Action<JWorld, int>? resize = Find();

    /// <summary>Whether this Jitter build lets the table start small (it does, for the version we ship).</summary>
    internal static bool Available => resize is not null;

    /// <summary>Starts an empty world's pair table at <see cref="StartSlots"/>; leaves it alone when it is not empty.</summary>
    internal static void StartSmall(JWorld world)
    {
        if (resize is null || world.DynamicTree.HashSetInfo.Count != 0) return;
        resize(world, StartSlots);
    }

    /// <summary>
    /// Makes the table big enough for <paramref name="pairs"/> pairs without growing (it grows once
    /// half full), at least Jitter's own size once it has to grow at all; a table that is big
    /// enough already stays as it is.
    /// </summary>
    internal static void Reserve(JWorld world, int pairs)
    {
        if (resize is null) return;
        long wanted = 2L * Math.Max(0, pairs) + 1;
        int slots = world.DynamicTree.HashSetInfo.TotalSize;
        if (wanted <= slots) return;
        resize(world, (int)Math.Max(JitterSlots, BitOperations.RoundUpToPowerOf2((ulong)Math.Min(wanted, 1L << 30))));
    }

    private static Action<JWorld, int>? Find()
    {
        try
        {
            const BindingFlags any = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
            var treeType = typeof(Jitter2.Collision.DynamicTree);
            var tableType = treeType.Assembly.GetType("Jitter2.Collision.PairHashSet");
            if (tableType is null) return null;
            var field = JitterInternals.FieldOfType(treeType, tableType);
            var method = tableType.GetMethod("Resize", any, [typeof(int)]);
            if (field is null || method is null) return null;
            return (world, slots) => method.Invoke(field.GetValue(world.DynamicTree), [slots]);
        }
        catch (Exception)
        {
            // a Jitter that keeps its table differently: it keeps its own size, and only walks more
            return null;
        }
    }
}
