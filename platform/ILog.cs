namespace Zandova.Platform;

/// <summary>The engine's log.</summary>
public interface ILog
{
    void Info(string message);
    void Error(string message);
}
