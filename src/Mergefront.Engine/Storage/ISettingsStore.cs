namespace Mergefront.Engine.Storage;

/// <summary>
/// The persistent key-value store the game keeps all of its progress in: integer, float and
/// string values by key. Reading a key that holds another type gives the caller's default.
/// A set is durable when it returns.
/// </summary>
public interface ISettingsStore
{
    bool HasKey(string key);
    int GetInt(string key, int defaultValue = 0);
    float GetFloat(string key, float defaultValue = 0f);
    string GetString(string key, string defaultValue = "");
    void SetInt(string key, int value);
    void SetFloat(string key, float value);
    void SetString(string key, string value);
    void DeleteKey(string key);
    void DeleteAll();

    /// <summary>Every stored entry, for diagnostics and the store dump command.</summary>
    IReadOnlyList<StoredValue> Entries();
}

public enum StoredKind { Int, Float, String }

public readonly record struct StoredValue(string Key, StoredKind Kind, long IntValue, double FloatValue, string? StringValue);
