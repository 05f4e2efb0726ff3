namespace Mergefront.Engine.Animation;

/// <summary>Something a <see cref="LiveList{T}"/> holds; it keeps its own index in the list.</summary>
internal interface ILiveListItem
{
    int LiveSlot { get; set; }
}

/// <summary>
/// The live members of a world system, in the order they came alive. Removing leaves a hole that
/// is closed before the next pass, so members may switch each other off while the pass runs;
/// members added during a pass wait for the next one. Adding and removing cost O(1).
/// </summary>
internal sealed class LiveList<T> where T : class, ILiveListItem
{
    private T?[] items = new T?[64];
    private int count, holes;
    private bool iterating;

    public int Count => count - holes;

    /// <summary>How many slots there are to look at, holes included.</summary>
    public int Slots => count;

    public void Add(T item)
    {
        if (item.LiveSlot >= 0) return;
        if (count == items.Length) Array.Resize(ref items, items.Length * 2);
        items[count] = item;
        item.LiveSlot = count++;
    }

    public void Remove(T item)
    {
        int slot = item.LiveSlot;
        if (slot < 0) return;
        items[slot] = null;
        item.LiveSlot = -1;
        holes++;
    }

    /// <summary>Starts a pass: closes the holes and returns how many slots to visit.</summary>
    public int BeginPass()
    {
        if (holes > 0 && !iterating) Compact();
        iterating = true;
        return count;
    }

    public void EndPass() => iterating = false;

    /// <summary>The member in <paramref name="slot"/>, or null where one was removed.</summary>
    public T? this[int slot] => items[slot];

    private void Compact()
    {
        int w = 0;
        for (int r = 0; r < count; r++)
        {
            var item = items[r];
            if (item is null) continue;
            item.LiveSlot = w;
            items[w++] = item;
        }
        Array.Clear(items, w, count - w);
        count = w;
        holes = 0;
    }
}
