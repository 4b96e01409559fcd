namespace Quiverlight.Leaderboard;

/// <summary>Weekly seasons that start on Monday 00:00 UTC.</summary>
public static class Seasons
{
    public const long WeekMs = 7L * 24 * 3600 * 1000;
    public const long DurationSec = WeekMs / 1000;
    /// <summary>Monday 1970-01-05 00:00 UTC, the first season boundary after the epoch.</summary>
    public const long FirstMondayMs = 4L * 24 * 3600 * 1000;

    /// <summary>Start of the season that holds the instant <paramref name="nowMs"/> (ms since 1970 UTC).</summary>
    public static long StartOf(long nowMs) => FirstMondayMs + Math.DivRem(nowMs - FirstMondayMs, WeekMs, out long rem) * WeekMs - (rem < 0 ? WeekMs : 0);
}
