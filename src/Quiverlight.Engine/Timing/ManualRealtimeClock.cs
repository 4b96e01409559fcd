namespace Quiverlight.Engine.Timing;

/// <summary>A virtual clock that tests move by hand, frame by frame.</summary>
public sealed class ManualRealtimeClock : IRealtimeClock
{
    public double Now { get; set; }
    public void Advance(double seconds) => Now += seconds;
}
