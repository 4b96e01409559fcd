namespace Quiverlight.Platform;

/// <summary>Wall clock and calendar: the UTC instant and the local time zone. Injected so tests can cross midnight, move zones and set the clock back.</summary>
public interface IClock
{
    DateTime UtcNow { get; }
    TimeZoneInfo LocalZone { get; }

    /// <summary>Reads the local time zone again (the player may have changed it while the game runs).</summary>
    void RefreshZone() { }
}
