using Quiverlight.Platform;

namespace Quiverlight.Desktop;

/// <summary>Writes log lines from a minimum level up to standard error; for headless runs.</summary>
public sealed class StderrLog : ILog
{
    private readonly LogLevel mMinimum;

    public StderrLog(LogLevel minimum) { mMinimum = minimum; }

    public void Write(LogLevel level, string message)
    {
        if (level < mMinimum) return;
        Console.Error.WriteLine($"[{level}] {message}");
    }
}
