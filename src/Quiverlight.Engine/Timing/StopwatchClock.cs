using System.Diagnostics;

namespace Quiverlight.Engine.Timing;

/// <summary>The real monotonic clock, zero at construction.</summary>
public sealed class StopwatchClock : IRealtimeClock
{
    private readonly long mStart = Stopwatch.GetTimestamp();
    public double Now => (Stopwatch.GetTimestamp() - mStart) / (double)Stopwatch.Frequency;
    /// <summary>Converts a raw <see cref="Stopwatch"/> timestamp to this clock's seconds.</summary>
    public double FromStopwatchTicks(long ticks) => (ticks - mStart) / (double)Stopwatch.Frequency;
}
