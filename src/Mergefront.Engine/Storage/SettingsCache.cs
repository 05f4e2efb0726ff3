namespace Mergefront.Engine.Storage;

/// <summary>
/// The in-memory copy of the settings both stores read from. Typed reads are strict: a key that
/// holds another type reads as the caller's default. Not thread-safe; the stores lock around it.
/// <para>
/// It also keeps what a store needs to write its changes safely: an undo list while a group of
/// changes is open (so a group that fails leaves no trace), and, when asked to, the keys changed
/// since the disk last took them (so a write the disk refused is never forgotten).
/// </para>
/// </summary>
internal sealed class SettingsCache
{
    private readonly bool _trackUnsaved;
    private readonly List<Undo> _undo = new();
    private Dictionary<string, StoredValue> _values = new(StringComparer.Ordinal);
    private HashSet<string> _unsaved = new(StringComparer.Ordinal);
    private bool _clearUnsaved;
    private int _groupDepth;

    /// <param name="trackUnsaved">Keep the keys changed since <see cref="MarkSaved"/>, for a store that writes them out.</param>
    public SettingsCache(bool trackUnsaved = false) => _trackUnsaved = trackUnsaved;

    public int Count => _values.Count;

    public static StoredValue Int(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        return new StoredValue(key, StoredKind.Int, value, 0, null);
    }

    public static StoredValue Float(string key, float value)
    {
        ArgumentNullException.ThrowIfNull(key);
        return new StoredValue(key, StoredKind.Float, 0, value, null);
    }

    public static StoredValue String(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        return new StoredValue(key, StoredKind.String, 0, 0, value);
    }

    public bool HasKey(string key) => _values.ContainsKey(key);

    public bool TryGet(string key, out StoredValue value) => _values.TryGetValue(key, out value);

    public int GetInt(string key, int defaultValue) =>
        _values.TryGetValue(key, out StoredValue v) && v.Kind == StoredKind.Int ? (int)v.IntValue : defaultValue;

    public float GetFloat(string key, float defaultValue) =>
        _values.TryGetValue(key, out StoredValue v) && v.Kind == StoredKind.Float ? (float)v.FloatValue : defaultValue;

    public string GetString(string key, string defaultValue) =>
        _values.TryGetValue(key, out StoredValue v) && v.Kind == StoredKind.String ? v.StringValue ?? defaultValue : defaultValue;

    public void Put(StoredValue value)
    {
        Remember(value.Key);
        _values[value.Key] = value;
        MarkUnsaved(value.Key);
    }

    public void Remove(string key)
    {
        Remember(key);
        _values.Remove(key);
        MarkUnsaved(key);
    }

    public void Clear()
    {
        if (_groupDepth > 0)
        {
            // Handing the whole table to the undo list is cheaper than remembering every key.
            _undo.Add(new Undo(null, default, false, _values, _unsaved, _clearUnsaved));
            _values = new Dictionary<string, StoredValue>(StringComparer.Ordinal);
            _unsaved = new HashSet<string>(StringComparer.Ordinal);
        }
        else
        {
            _values.Clear();
            _unsaved.Clear();
        }
        _clearUnsaved = _trackUnsaved;
    }

    public IReadOnlyList<StoredValue> Snapshot()
    {
        var list = new List<StoredValue>(_values.Values);
        list.Sort(static (a, b) => string.CompareOrdinal(a.Key, b.Key));
        return list;
    }

    // ---- groups --------------------------------------------------------------------------------

    /// <summary>True while a group of changes is open: its changes must not reach the disk yet.</summary>
    public bool InGroup => _groupDepth > 0;

    /// <summary>Opens a group (or one nested in the open one); returns the mark to roll back to.</summary>
    public int BeginGroup()
    {
        _groupDepth++;
        return _undo.Count;
    }

    /// <summary>Closes the innermost group, keeping its changes.</summary>
    public void EndGroup()
    {
        if (--_groupDepth == 0)
        {
            _undo.Clear();
        }
    }

    /// <summary>
    /// Runs <paramref name="change"/> as one group: its changes are kept together, or all undone
    /// when it throws. <paramref name="gate"/> is taken only to open and close the group, not
    /// while the change runs; <paramref name="opening"/> runs under it before the group opens and
    /// <paramref name="closed"/> after it has closed.
    /// </summary>
    public void RunGroup(Lock gate, Action change, Action? opening = null, Action? closed = null)
    {
        ArgumentNullException.ThrowIfNull(change);
        int mark;
        lock (gate)
        {
            opening?.Invoke();
            mark = BeginGroup();
        }
        try
        {
            change();
        }
        catch
        {
            lock (gate)
            {
                RollBack(mark);
            }
            throw;
        }
        lock (gate)
        {
            EndGroup();
            closed?.Invoke();
        }
    }

    /// <summary>Closes the innermost group and undoes every change made since its mark.</summary>
    public void RollBack(int mark)
    {
        for (int i = _undo.Count - 1; i >= mark; i--)
        {
            Undo undo = _undo[i];
            if (undo.Key is null)
            {
                _values = undo.ClearedValues!;
                _unsaved = undo.ClearedUnsaved!;
                _clearUnsaved = undo.ClearWasUnsaved;
                continue;
            }
            if (undo.Existed)
            {
                _values[undo.Key] = undo.Before;
            }
            else
            {
                _values.Remove(undo.Key);
            }
            // Still unsaved: writing the value back costs one row and is right whatever the disk holds.
            MarkUnsaved(undo.Key);
        }
        _undo.RemoveRange(mark, _undo.Count - mark);
        EndGroup();
    }

    // ---- what the disk has not taken yet -------------------------------------------------------

    public bool HasUnsaved => _clearUnsaved || _unsaved.Count > 0;

    public int UnsavedCount => _unsaved.Count + (_clearUnsaved ? 1 : 0);

    /// <summary>Everything was emptied since the last save: the disk must be emptied before the unsaved keys are written.</summary>
    public bool ClearIsUnsaved => _clearUnsaved;

    /// <summary>The keys to write (their value now) or to delete (gone now).</summary>
    public HashSet<string>.Enumerator UnsavedKeys() => _unsaved.GetEnumerator();

    /// <summary>The disk now holds exactly what the cache holds.</summary>
    public void MarkSaved()
    {
        _unsaved.Clear();
        _clearUnsaved = false;
    }

    private void Remember(string key)
    {
        if (_groupDepth > 0)
        {
            bool existed = _values.TryGetValue(key, out StoredValue before);
            _undo.Add(new Undo(key, before, existed, null, null, false));
        }
    }

    private void MarkUnsaved(string key)
    {
        if (_trackUnsaved)
        {
            _unsaved.Add(key);
        }
    }

    // One change to take back: a key's earlier value (or its absence), or a whole table emptied.
    private readonly record struct Undo(
        string? Key,
        StoredValue Before,
        bool Existed,
        Dictionary<string, StoredValue>? ClearedValues,
        HashSet<string>? ClearedUnsaved,
        bool ClearWasUnsaved);
}
