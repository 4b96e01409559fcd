namespace Quiverlight.Platform;

public static class ClockExt
{
    /// <summary>Now as an instant: milliseconds since 1970-01-01 00:00 UTC.</summary>
    public static long UtcNowMs(this IClock clock) => (clock.UtcNow - DateTime.UnixEpoch).Ticks / TimeSpan.TicksPerMillisecond;

    /// <summary>The local wall-clock time now, as an unzoned date-time.</summary>
    public static DateTime LocalNow(this IClock clock)
        => DateTime.SpecifyKind(TimeZoneInfo.ConvertTimeFromUtc(DateTime.SpecifyKind(clock.UtcNow, DateTimeKind.Utc), clock.LocalZone), DateTimeKind.Unspecified);
}
