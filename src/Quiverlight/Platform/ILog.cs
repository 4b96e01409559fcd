namespace Quiverlight.Platform;

/// <summary>The platform log. Messages carry their own prefix ("HistoryStore: ...").</summary>
public interface ILog
{
    void Write(LogLevel level, string message);
}
