namespace Mergefront.Engine.Storage;

/// <summary>A settings store that lives only as long as the process: for tests and tools.</summary>
public sealed class MemorySettingsStore : ISettingsStore
{
    private readonly SettingsCache _cache = new();
    private readonly Lock _gate = new();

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
