namespace Quiverlight.Platform;

/// <summary>Wall clock and calendar: the UTC instant and the local time zone. Injected so tests can cross midnight, move zones and set the clock back.</summary>
public interface IClock
{
    DateTime UtcNow { get; }
    TimeZoneInfo LocalZone { get; }
}

public static class ClockExt
{
    /// <summary>The local wall-clock time now, as an unzoned date-time.</summary>
    public static DateTime LocalNow(this IClock clock)
        => DateTime.SpecifyKind(TimeZoneInfo.ConvertTimeFromUtc(DateTime.SpecifyKind(clock.UtcNow, DateTimeKind.Utc), clock.LocalZone), DateTimeKind.Unspecified);
}
