using System.Collections;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Mergefront.Services;

/// <summary>
/// The parameters of one analytics event: keys in the order they were added, each value a
/// string, a 32-bit integer or a bool (the only kinds the dashboards take). Adding a key again
/// replaces its value where it stands.
/// </summary>
public sealed class EventParams : IEnumerable<KeyValuePair<string, object>>
{
    private readonly List<KeyValuePair<string, object>> items = new();

    public EventParams() { }

    public EventParams(EventParams other) => items.AddRange(other.items);

    public int Count => items.Count;

    public object? this[string key] => items.Find(p => p.Key == key).Value;

    public void Add(string key, string value) => Put(key, value ?? "");
    public void Add(string key, int value) => Put(key, value);
    public void Add(string key, bool value) => Put(key, value);

    private void Put(string key, object value)
    {
        int i = items.FindIndex(p => p.Key == key);
        if (i >= 0) items[i] = new(key, value);
        else items.Add(new(key, value));
    }

    public IEnumerator<KeyValuePair<string, object>> GetEnumerator() => items.GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}

/// <summary>One event as a back-end sent it: when, which back-end ("social" or "metrics"), its name and parameters.</summary>
public sealed record AnalyticsRecord(DateTimeOffset Time, string Backend, string Event, EventParams Params)
{
    public const string Social = "social", Metrics = "metrics";

    // the file is read by people and tools, not put in a web page: '+' in the time and
    // non-English text stay as they are
    private static readonly JsonWriterOptions writerOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>One line of JSON: {"time", "backend", "event", "params"} with the parameters in their order.</summary>
    public string ToJson()
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, writerOptions))
        {
            w.WriteStartObject();
            w.WriteString("time", Time.ToString("yyyy-MM-dd'T'HH:mm:ss.fffzzz", System.Globalization.CultureInfo.InvariantCulture));
            w.WriteString("backend", Backend);
            w.WriteString("event", Event);
            w.WriteStartObject("params");
            foreach (var (key, value) in Params)
            {
                switch (value)
                {
                    case int i: w.WriteNumber(key, i); break;
                    case bool b: w.WriteBoolean(key, b); break;
                    default: w.WriteString(key, (string)value); break;
                }
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(ms.GetBuffer(), 0, (int)ms.Length);
    }
}

/// <summary>Where the local analytics back-ends put what they send.</summary>
public interface IAnalyticsSink
{
    /// <summary>Keeps one event; may throw an I/O error, which drops that event.</summary>
    void Write(AnalyticsRecord record);
}

/// <summary>Keeps every event in memory: the sink of tests and of runs without a data folder.</summary>
public sealed class MemoryAnalyticsSink : IAnalyticsSink
{
    public readonly List<AnalyticsRecord> Records = new();

    public void Write(AnalyticsRecord record) => Records.Add(record);
}

/// <summary>
/// Appends every event as one JSON line to a file (analytics.jsonl in the data folder). Each
/// event opens, writes and closes the file: events come a few a minute, so nothing is gained by
/// keeping it open, and every line is on disk when the call returns, even if the game is killed.
/// </summary>
public sealed class AnalyticsFile(string path) : IAnalyticsSink
{
    public const string FileName = "analytics.jsonl";

    public string Path { get; } = path;

    /// <summary>The analytics file of a data folder.</summary>
    public static AnalyticsFile InDataFolder(string dataFolder) => new(System.IO.Path.Combine(dataFolder, FileName));

    public void Write(AnalyticsRecord record)
    {
        byte[] line = System.Text.Encoding.UTF8.GetBytes(record.ToJson() + "\n");
        using var f = new FileStream(Path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
        f.Write(line);
        f.Flush();
    }
}
