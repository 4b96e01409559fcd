namespace Quiverlight.Platform;

/// <summary>How a score report ended.</summary>
public enum ReportOutcome
{
    Sent,
    /// <summary>Not sent this time (no connection, busy, signed out): worth sending again.</summary>
    Failed,
    /// <summary>The service will never take it (its season has closed, a time it does not accept).</summary>
    Refused,
}
