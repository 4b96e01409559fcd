namespace Quiverlight.Platform;

public sealed class SystemClock : IClock
{
    public DateTime UtcNow => DateTime.UtcNow;
    public TimeZoneInfo LocalZone => TimeZoneInfo.Local;

    // The runtime keeps the zone it read first for the whole process.
    public void RefreshZone() => TimeZoneInfo.ClearCachedData();
}
