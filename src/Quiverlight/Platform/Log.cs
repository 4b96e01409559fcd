namespace Quiverlight.Platform;

/// <summary>Static front of the platform log, so pure logic can log without carrying a reference.</summary>
public static class Log
{
    public static void Info(string message) => Services.Log.Write(LogLevel.Info, message);
    public static void Warning(string message) => Services.Log.Write(LogLevel.Warning, message);
    public static void Error(string message) => Services.Log.Write(LogLevel.Error, message);
}
