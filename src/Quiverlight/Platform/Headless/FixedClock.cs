namespace Quiverlight.Platform;

/// <summary>A clock that stands where it is set, so screenshots of dated screens repeat from run to run.</summary>
public sealed class FixedClock : IClock
{
    public FixedClock(DateTime utcNow, TimeZoneInfo zone)
    {
        UtcNow = DateTime.SpecifyKind(utcNow, DateTimeKind.Utc);
        LocalZone = zone;
    }

    public DateTime UtcNow { get; set; }
    public TimeZoneInfo LocalZone { get; }
}
