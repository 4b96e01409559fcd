namespace Quiverlight.Platform;

/// <summary>Wall clock and calendar: the UTC instant and the local time zone. Injected so tests can cross midnight, move zones and set the clock back.</summary>
public interface IClock
{
    DateTime UtcNow { get; }
    TimeZoneInfo LocalZone { get; }
}
