using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Mergefront.Engine.Services;

/// <summary>
/// A log message written as an interpolated string (<c>Log.Info($"…")</c>): its pieces are put
/// together in a buffer lent by the runtime's array pool and handed to the log as characters, so a
/// line logged in the middle of play makes no string of its own. A log that keeps its lines (the
/// test and console ones) still makes one.
/// </summary>
[InterpolatedStringHandler]
public ref struct LogMessage
{
    private DefaultInterpolatedStringHandler text;

    public LogMessage(int literalLength, int formattedCount) => text = new DefaultInterpolatedStringHandler(literalLength, formattedCount);

    public void AppendLiteral(string value) => text.AppendLiteral(value);
    public void AppendFormatted(string? value) => text.AppendFormatted(value);
    public void AppendFormatted(ReadOnlySpan<char> value) => text.AppendFormatted(value);
    public void AppendFormatted<T>(T value) => text.AppendFormatted(value);
    public void AppendFormatted<T>(T value, string? format) => text.AppendFormatted(value, format);
    public void AppendFormatted<T>(T value, int alignment) => text.AppendFormatted(value, alignment);
    public void AppendFormatted<T>(T value, int alignment, string? format) => text.AppendFormatted(value, alignment, format);

    // the numbers a line most often holds, each written by its own formatting into a buffer on the
    // stack: the general form above asks a value for its formatting interfaces, which code not yet
    // optimised by the runtime does by boxing it, every line until it is
    public void AppendFormatted(int value) => AppendNumber(value);
    public void AppendFormatted(float value) => AppendNumber(value);
    public void AppendFormatted(double value) => AppendNumber(value);

    /// <summary>A point as its own text gives it, "&lt;x, y, z&gt;", without making that text first.</summary>
    public void AppendFormatted(Vector3 value)
    {
        string separator = NumberFormatInfo.CurrentInfo.NumberGroupSeparator;
        text.AppendLiteral("<");
        AppendNumber(value.X);
        text.AppendLiteral(separator);
        text.AppendLiteral(" ");
        AppendNumber(value.Y);
        text.AppendLiteral(separator);
        text.AppendLiteral(" ");
        AppendNumber(value.Z);
        text.AppendLiteral(">");
    }

    private void AppendNumber<T>(T value) where T : ISpanFormattable
    {
        Span<char> digits = stackalloc char[32]; // the longest a float, double or int is written
        if (value.TryFormat(digits, out int length, default, null)) text.AppendFormatted((ReadOnlySpan<char>)digits[..length]);
        else text.AppendFormatted(value);
    }

    /// <summary>The message so far.</summary>
    public readonly ReadOnlySpan<char> Text => text.Text;

    /// <summary>Gives the buffer back; the message is empty after.</summary>
    public void Clear() => text.Clear();
}
