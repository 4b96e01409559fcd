namespace Quiverlight.Ranking;

/// <summary>The last known standing of the player on one board, shown at once on the title.</summary>
public sealed class CachedSummary
{
    public int rank;
    public long total;
    public long nextStartMs;
    public long durationSec;
}
