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
            Digits(line[..4], t.Year);
            line[4] = '-';
            Digits(line.Slice(5, 2), t.Month);
            line[7] = '-';
            Digits(line.Slice(8, 2), t.Day);
            line[10] = ' ';
            Digits(line.Slice(11, 2), t.Hour);
            line[13] = ':';
            Digits(line.Slice(14, 2), t.Minute);
            line[16] = ':';
            Digits(line.Slice(17, 2), t.Second);
            line[19] = '.';
            Digits(line.Slice(20, 3), t.Millisecond);
            line[TimeLength] = ' ';
            s.tag.CopyTo(line[(TimeLength + 1)..]);
            line[TimeLength + 1 + s.tag.Length] = ' ';
            s.text.CopyTo(line[(TimeLength + 2 + s.tag.Length)..]);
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
