namespace Quiverlight.Platform;

public static class ClockExt
{
    /// <summary>The local wall-clock time now, as an unzoned date-time.</summary>
    public static DateTime LocalNow(this IClock clock)
        => DateTime.SpecifyKind(TimeZoneInfo.ConvertTimeFromUtc(DateTime.SpecifyKind(clock.UtcNow, DateTimeKind.Utc), clock.LocalZone), DateTimeKind.Unspecified);
}
