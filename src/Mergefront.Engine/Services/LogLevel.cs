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
        if (!HasControl(message))
        {
            return message;
        }
        return string.Create(message.Length, message, static (span, source) => CopyWithSpaces(source, span));
    }

    // a plain loop: the library's range search is generic, and boxes in code the runtime has not optimised yet
    private static bool HasControl(ReadOnlySpan<char> text)
    {
        foreach (char c in text)
            if (c < ' ') return true;
        return false;
    }

    /// <summary>Copies <paramref name="from"/> into <paramref name="to"/> with every control character a space.</summary>
    private static void CopyWithSpaces(ReadOnlySpan<char> from, Span<char> to)
    {
        for (int i = 0; i < from.Length; i++)
            to[i] = char.IsControl(from[i]) ? ' ' : from[i];
    }

    /// <summary>
    /// "yyyy-MM-dd HH:mm:ss.fff LEVEL message", the message on one line (see <see cref="OneLine"/>).
    /// </summary>
    public static string Line(DateTime time, LogLevel level, string message)
        => string.Create(LineLength(message.Length), (time, level, message), static (line, s) => WriteLine(line, s.time, s.level, s.message));

    /// <summary>The length of a <see cref="Line"/> for a message of <paramref name="messageLength"/> characters.</summary>
    public static int LineLength(int messageLength) => TimeLength + 1 + TagLength + 1 + messageLength;

    /// <summary>
    /// Writes the <see cref="Line"/> of <paramref name="message"/> into all of <paramref name="line"/>,
    /// which is <see cref="LineLength"/> long. The time is written digit by digit: a date format
    /// sets up the runtime's calendar and pattern machinery at its first use, milliseconds that
    /// would otherwise land on whatever frame logs first (a battle's last step, headless).
    /// </summary>
    public static void WriteLine(Span<char> line, DateTime time, LogLevel level, ReadOnlySpan<char> message)
    {
        // on the stack: a collection expression of values that are not constants makes an array
        Span<int> fields = stackalloc int[] { time.Year, time.Month, time.Day, time.Hour, time.Minute, time.Second, time.Millisecond };
        ReadOnlySpan<int> widths = [4, 2, 2, 2, 2, 2, 3];
        const string after = "-- ::. "; // what follows each field; the last space comes before the tag
        int at = 0;
        for (int i = 0; i < fields.Length; i++)
        {
            Digits(line.Slice(at, widths[i]), fields[i]);
            at += widths[i];
            line[at++] = after[i];
        }
        Tag(level).CopyTo(line[at..]);
        at += TagLength;
        line[at++] = ' ';
        // as OneLine puts it
        if (HasControl(message)) CopyWithSpaces(message, line[at..]);
        else message.CopyTo(line[at..]);
    }

    private const int TagLength = 5; // "INFO ", "WARN ", "ERROR"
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
