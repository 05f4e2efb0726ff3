namespace Mergefront.Engine.Storage;

/// <summary>
/// The in-memory copy of the settings both stores read from. Typed reads are strict: a key that
/// holds another type reads as the caller's default. Not thread-safe; the stores lock around it.
/// </summary>
internal sealed class SettingsCache
{
    private readonly Dictionary<string, StoredValue> _values = new(StringComparer.Ordinal);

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

    public int GetInt(string key, int defaultValue) =>
        _values.TryGetValue(key, out StoredValue v) && v.Kind == StoredKind.Int ? (int)v.IntValue : defaultValue;

    public float GetFloat(string key, float defaultValue) =>
        _values.TryGetValue(key, out StoredValue v) && v.Kind == StoredKind.Float ? (float)v.FloatValue : defaultValue;

    public string GetString(string key, string defaultValue) =>
        _values.TryGetValue(key, out StoredValue v) && v.Kind == StoredKind.String ? v.StringValue ?? defaultValue : defaultValue;

    public void Put(StoredValue value) => _values[value.Key] = value;

    public void Remove(string key) => _values.Remove(key);

    public void Clear() => _values.Clear();

    public IReadOnlyList<StoredValue> Snapshot()
    {
        var list = new List<StoredValue>(_values.Values);
        list.Sort(static (a, b) => string.CompareOrdinal(a.Key, b.Key));
        return list;
    }
}
