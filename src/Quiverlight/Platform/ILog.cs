namespace Quiverlight.Platform;

public enum LogLevel { Info, Warning, Error }

/// <summary>The platform log. Messages carry their own prefix ("HistoryStore: ...").</summary>
public interface ILog
{
    void Write(LogLevel level, string message);
}
