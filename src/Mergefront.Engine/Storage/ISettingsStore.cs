namespace Mergefront.Engine.Storage;

/// <summary>
/// The persistent key-value store the game keeps all of its progress in: integer, float and
/// string values by key. Reading a key that holds another type gives the caller's default.
/// A set is durable when it returns while <see cref="SaveState"/> is saved; when the disk
/// refuses it, it is kept and written as soon as the disk takes it again.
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

    /// <summary>
    /// Runs <paramref name="change"/> as one group of writes: whatever happens to the process,
    /// the next start sees all of the group's sets and deletes or none of them. Reads inside the
    /// group see its writes. A group opened inside another joins it and is written with the
    /// outer one. If <paramref name="change"/> throws, what it wrote is undone (the store reads
    /// as before it began) and the exception goes on to the caller.
    /// </summary>
    void Atomically(Action change);

    /// <summary>Whether progress is reaching the disk; read it each frame to show or hide a notice.</summary>
    SaveState SaveState { get; }

    /// <summary>
    /// Tries now to write the changes the disk refused earlier (the store also tries at every
    /// change and on a timer of its own). Returns true when every change is on disk.
    /// </summary>
    bool RetryPendingWrites();
}

public enum StoredKind { Int, Float, String }

public readonly record struct StoredValue(string Key, StoredKind Kind, long IntValue, double FloatValue, string? StringValue);
