namespace Mergefront;

/// <summary>Reports game events to the analytics back-ends.</summary>
public static class AnalyticsService
{
    /// <summary>Events reported in this run, newest last.</summary>
    public static readonly List<string> Reported = new();

    public static void Report(string eventName) => Reported.Add(eventName);
}
