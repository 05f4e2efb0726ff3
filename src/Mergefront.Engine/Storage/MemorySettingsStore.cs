namespace Mergefront.Engine.Storage;

/// <summary>
/// A settings store that lives only as long as the process: for tests and tools. Groups of
/// writes behave as on disk (an exception undoes the group); <see cref="SaveState"/> is whatever
/// the test sets, so a test can stand the game in front of a failing disk.
/// </summary>
public sealed class MemorySettingsStore : ISettingsStore
{
    private readonly SettingsCache _cache = new();
    private readonly Lock _gate = new();
    private volatile SaveState _saveState = SaveState.Saved;

    /// <summary>Saved unless a test says otherwise; nothing here ever fails by itself.</summary>
    public SaveState SaveState
    {
        get => _saveState;
        set => _saveState = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>True when <see cref="SaveState"/> is saved: a memory store has nothing to retry.</summary>
    public bool RetryPendingWrites() => _saveState.IsSaved;

    public void Atomically(Action change)
        => _cache.RunGroup(_gate, change);

    public bool HasKey(string key)
    {
        lock (_gate)
        {
            return _cache.HasKey(key);
        }
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        lock (_gate)
        {
            return _cache.GetInt(key, defaultValue);
        }
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        lock (_gate)
        {
            return _cache.GetFloat(key, defaultValue);
        }
    }

    public string GetString(string key, string defaultValue = "")
    {
        lock (_gate)
        {
            return _cache.GetString(key, defaultValue);
        }
    }

    public void SetInt(string key, int value) => Set(SettingsCache.Int(key, value));

    public void SetFloat(string key, float value) => Set(SettingsCache.Float(key, value));

    public void SetString(string key, string value) => Set(SettingsCache.String(key, value));

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            _cache.Remove(key);
        }
    }

    public void DeleteAll()
    {
        lock (_gate)
        {
            _cache.Clear();
        }
    }

    public IReadOnlyList<StoredValue> Entries()
    {
        lock (_gate)
        {
            return _cache.Snapshot();
        }
    }

    private void Set(StoredValue value)
    {
        lock (_gate)
        {
            _cache.Put(value);
        }
    }
}
