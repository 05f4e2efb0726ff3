using Mergefront.Engine.Services;

namespace Mergefront.Services;

/// <summary>The social-network analytics back-end: plain named events, sent only once it has initialised.</summary>
public interface ISocialAnalytics
{
    bool IsInitialized { get; }

    /// <summary>Starts the back-end; <paramref name="onInitComplete"/> runs when it is done (successfully or not).</summary>
    void Init(Action onInitComplete, Action<bool> onHideUnity);

    /// <summary>Marks that the app was opened.</summary>
    void ActivateApp();

    /// <summary>Logs a named event without value or parameters.</summary>
    void LogAppEvent(string eventName);
}

/// <summary>The app-metrics back-end: named events with parameters, buffered until sent.</summary>
public interface IAppMetrics
{
    void ReportEvent(string eventName, EventParams parameters);

    /// <summary>Sends whatever the buffer holds now.</summary>
    void SendEventsBuffer();
}

/// <summary>
/// The social back-end kept on this machine: it is ready as soon as it has been started (there
/// is no network to wait for), and every event goes to the sink as a "social" line.
/// </summary>
public sealed class LocalSocialAnalytics(IAnalyticsSink sink) : ISocialAnalytics
{
    public bool IsInitialized { get; private set; }

    public void Init(Action onInitComplete, Action<bool> onHideUnity)
    {
        _ = onHideUnity; // the game is never hidden on the desktop
        IsInitialized = true;
        onInitComplete();
    }

    public void ActivateApp() { }

    public void LogAppEvent(string eventName)
    {
        // the back-end's own rule: nothing before it has started
        if (!IsInitialized) return;
        sink.Write(new AnalyticsRecord(Clock.Now, AnalyticsRecord.Social, eventName, new EventParams()));
    }
}

/// <summary>The app-metrics back-end kept on this machine: events wait in a buffer until it is sent, then go to the sink as "metrics" lines.</summary>
public sealed class LocalAppMetrics(IAnalyticsSink sink) : IAppMetrics
{
    private readonly List<AnalyticsRecord> buffer = new();

    public void ReportEvent(string eventName, EventParams parameters) =>
        // a copy: the caller may go on filling its map
        buffer.Add(new AnalyticsRecord(Clock.Now, AnalyticsRecord.Metrics, eventName, new EventParams(parameters)));

    public void SendEventsBuffer()
    {
        var sending = buffer.ToArray();
        buffer.Clear();
        foreach (var r in sending) sink.Write(r);
    }
}

/// <summary>
/// What every local back-end writes through: it notes the event for tests and turns a failed
/// write (a full disk, a read-only folder) into one log line, so analytics never stop the game.
/// </summary>
internal sealed class GuardedSink(IAnalyticsSink inner, List<string> reported) : IAnalyticsSink
{
    public IAnalyticsSink Inner => inner;

    public void Write(AnalyticsRecord record)
    {
        reported.Add(record.Event);
        try
        {
            inner.Write(record);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or System.Security.SecurityException)
        {
            Log.Warn($"analytics_service: {record.Backend} event {record.Event} dropped: {e.Message}");
        }
    }
}
