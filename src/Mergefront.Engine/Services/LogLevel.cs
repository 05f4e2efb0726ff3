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

    /// <summary>
    /// "yyyy-MM-dd HH:mm:ss.fff LEVEL message". The time is written digit by digit: a date format
    /// sets up the runtime's calendar and pattern machinery at its first use, milliseconds that
    /// would otherwise land on whatever frame logs first (a battle's last step, headless).
    /// </summary>
    public static string Line(DateTime time, LogLevel level, string message)
    {
        string tag = Tag(level), text = OneLine(message);
        return string.Create(TimeLength + 1 + tag.Length + 1 + text.Length, (time, tag, text), static (line, s) =>
        {
            var t = s.time;
            ReadOnlySpan<int> fields = [t.Year, t.Month, t.Day, t.Hour, t.Minute, t.Second, t.Millisecond];
            ReadOnlySpan<int> widths = [4, 2, 2, 2, 2, 2, 3];
            const string after = "-- ::. "; // what follows each field; the last space comes before the tag
            int at = 0;
            for (int i = 0; i < fields.Length; i++)
            {
                Digits(line.Slice(at, widths[i]), fields[i]);
                at += widths[i];
                line[at++] = after[i];
            }
            s.tag.CopyTo(line[at..]);
            line[at + s.tag.Length] = ' ';
            s.text.CopyTo(line[(at + s.tag.Length + 1)..]);
        });
    }

    private const int TimeLength = 23; // "yyyy-MM-dd HH:mm:ss.fff"

    /// <summary>Writes <paramref name="value"/> into all of <paramref name="to"/>, with leading zeros.</summary>
    private static void Digits(Span<char> to, int value)
    {
        for (int i = to.Length - 1; i >= 0; i--)
        {
            to[i] = (char)('0' + value % 10);
            value /= 10;
        }
    }
}
