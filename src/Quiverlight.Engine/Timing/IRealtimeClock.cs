namespace Quiverlight.Engine.Timing;

/// <summary>A monotonic clock in seconds (double precision). Input timestamps are on this clock too.</summary>
public interface IRealtimeClock
{
    double Now { get; }
}
