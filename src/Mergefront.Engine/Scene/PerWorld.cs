namespace Mergefront.Engine;

/// <summary>
/// A value that belongs to the world running now, such as a cache of shared looks or a set of
/// reusable routine bodies kept in a static: made afresh the first time another world (the next
/// battle of a simulation or a benchmark, the next test) asks for it, so nothing made for one
/// world, and perhaps still counted as busy there, reaches into the next.
/// </summary>
public sealed class PerWorld<T>(Func<T> make) where T : class
{
    private World? world;
    private T? value;

    /// <summary>The current world's value, made on its first reading in that world.</summary>
    public T Value
    {
        get
        {
            var w = World.Current;
            if (!ReferenceEquals(w, world))
            {
                value = make();
                world = w;
            }
            return value!;
        }
    }
}
