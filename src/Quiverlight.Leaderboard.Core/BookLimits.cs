namespace Quiverlight.Leaderboard;

/// <summary>
/// The limits the book keeps in its store, so every instance on the store counts together. 0 turns one off.
/// </summary>
public sealed record BookLimits(int RegistrationsPerHour = 20, int ReportBurst = 40, long ReportRefillMs = 1000)
{
    public static readonly BookLimits None = new(0, 0);

    public const long HourMs = 3600_000;
}
