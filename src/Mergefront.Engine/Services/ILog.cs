namespace Mergefront.Engine.Services;

/// <summary>Plain-text diagnostic log.</summary>
public interface ILog
{
    void Info(string message);
    void Warn(string message);
    void Error(string message);

    /// <summary>
    /// A line given as characters (an interpolated message); a log that can write them as they
    /// are makes no string of them.
    /// </summary>
    void Write(LogLevel level, ReadOnlySpan<char> message)
    {
        string text = message.ToString();
        switch (level)
        {
            case LogLevel.Warn: Warn(text); break;
            case LogLevel.Error: Error(text); break;
            default: Info(text); break;
        }
    }
}
