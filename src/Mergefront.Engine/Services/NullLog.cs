/*
 * Takes the place of a null Log.Sink, so callers need no check.
 */
namespace Mergefront.Engine.Services;

/// <summary>A log that drops everything.</summary>
public sealed class NullLog : ILog
{
    public static readonly NullLog Instance = new();

    public void Info(string message) { }
    public void Warn(string message) { }
    public void Error(string message) { }
    /// <summary>
    /// Without this, the interface's default would allocate a string just to drop it.
    /// </summary>
    public void Write(LogLevel level, ReadOnlySpan<char> message) { }
}
