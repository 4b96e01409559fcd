namespace Quiverlight.Engine.Timing;

/// <summary>
/// When something next needs a frame without input, as a real-time clock reading (seconds): a host may
/// sleep until the earliest such time, or until input or a posted answer arrives, instead of running
/// frames in which nothing can change.
/// </summary>
public static class Wake
{
    /// <summary>Needs the very next frame (and keeps the host at its frame rate).</summary>
    public const double EveryFrame = double.NegativeInfinity;
    /// <summary>Nothing changes until input or a posted answer arrives.</summary>
    public const double OnInput = double.PositiveInfinity;
}
