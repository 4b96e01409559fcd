namespace Quiverlight.Ranking;

/// <summary>The answer of every leaderboard load: the board's standing, the player's place and the rows asked for.</summary>
public sealed class RankingOverview
{
    public bool ok;
    public string error = "";
    public long total;
    public int myRank;
    public long myScore;
    public RankingEntry[]? entries;
    public long periodStartMs;
    public long nextStartMs;
    public long durationSec;

    public bool HasPeriod => nextStartMs > 0 && durationSec > 0;
}
