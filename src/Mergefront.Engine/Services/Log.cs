namespace Mergefront.Engine.Services;

/// <summary>
/// The log any engine or game code writes to. Until the program installs its own sink
/// (normally a <see cref="TextLog"/> on the data folder) lines go to stderr.
/// </summary>
public static class Log
{
    private static ILog _sink = new TextLog();

    /// <summary>Where lines go. Setting null drops every line.</summary>
    public static ILog Sink
    {
        get => Volatile.Read(ref _sink);
        set => Volatile.Write(ref _sink, value ?? NullLog.Instance);
    }

    public static void Info(string message) => Sink.Info(message);
    public static void Warn(string message) => Sink.Warn(message);
    public static void Error(string message) => Sink.Error(message);

    // an interpolated message ($"…") comes here rather than to the string forms above
    public static void Info(ref LogMessage message) => Write(LogLevel.Info, ref message);
    public static void Warn(ref LogMessage message) => Write(LogLevel.Warn, ref message);
    public static void Error(ref LogMessage message) => Write(LogLevel.Error, ref message);

    private static void Write(LogLevel level, ref LogMessage message)
    {
        try
        {
            Sink.Write(level, message.Text);
        }
        finally
        {
            message.Clear();
        }
    }
}
