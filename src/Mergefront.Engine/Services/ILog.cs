namespace Mergefront.Engine.Services;

/// <summary>Plain-text diagnostic log.</summary>
public interface ILog
{
    void Info(string message);
    void Warn(string message);
    void Error(string message);
}
