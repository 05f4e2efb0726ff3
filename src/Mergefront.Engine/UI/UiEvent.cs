namespace Mergefront.Engine.UI;

/// <summary>
/// A list of listeners called in the order they were added. Listeners may add or remove listeners
/// while it runs; the change counts from the next call.
/// </summary>
public sealed class UiEvent
{
    private Action[] listeners = Array.Empty<Action>();
    private int count;

    public int ListenerCount => count;

    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        // copy on write: a call that is running keeps the array it started with
        var next = new Action[count + 1];
        Array.Copy(listeners, next, count);
        next[count] = listener;
        listeners = next;
        count++;
    }

    /// <summary>Removes the last-added occurrence of the listener, if any.</summary>
    public void RemoveListener(Action listener)
    {
        for (int i = count - 1; i >= 0; i--)
        {
            if (!listeners[i].Equals(listener)) continue;
            var next = new Action[count - 1];
            Array.Copy(listeners, 0, next, 0, i);
            Array.Copy(listeners, i + 1, next, i, count - i - 1);
            listeners = next;
            count--;
            return;
        }
    }

    public void RemoveAllListeners()
    {
        listeners = Array.Empty<Action>();
        count = 0;
    }

    public void Invoke()
    {
        var snapshot = listeners;
        int n = count;
        for (int i = 0; i < n; i++) snapshot[i]();
    }
}
