namespace Quiverlight.Ranking;

/// <summary>A leaderboard's standing as one load answers it. Field order is the stored order.</summary>
public sealed class RankingOverview
{
    public bool ok;
    public string error = "";
    public long total;
    /// <summary>0 when the player has no entry.</summary>
    public int myRank;
    /// <summary>Meaningful only when <see cref="myRank"/> is above 0.</summary>
    public long myScore;
    public List<RankingEntry> entries = new();
    public long periodStartMs;
    public long nextStartMs;
    public long durationSec;

    public bool HasPeriod => nextStartMs > 0 && durationSec > 0;
}
