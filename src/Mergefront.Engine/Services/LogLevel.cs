namespace Mergefront.Engine.Services;

/// <summary>How serious a log line is.</summary>
public enum LogLevel { Info, Warn, Error }

/// <summary>One line as a log received it.</summary>
public readonly record struct LogEntry(LogLevel Level, string Message)
{
    public override string ToString() => $"{LogFormat.Tag(Level)} {Message}";
}

internal static class LogFormat
{
    public static string Tag(LogLevel level) => level switch
    {
        LogLevel.Info => "INFO ",
        LogLevel.Warn => "WARN ",
        _ => "ERROR",
    };

    /// <summary>Keeps one message on one line: line breaks and other control characters become spaces.</summary>
    public static string OneLine(string? message)
    {
        if (string.IsNullOrEmpty(message))
        {
            return string.Empty;
        }
        if (!message.AsSpan().ContainsAnyInRange('\0', '\u001f'))
        {
            return message;
        }
        return string.Create(message.Length, message, static (span, source) =>
        {
            for (int i = 0; i < source.Length; i++)
            {
                char c = source[i];
                span[i] = char.IsControl(c) ? ' ' : c;
            }
        });
    }

    public static string Line(DateTime time, LogLevel level, string message) =>
        $"{time:yyyy-MM-dd HH:mm:ss.fff} {Tag(level)} {OneLine(message)}";
}
