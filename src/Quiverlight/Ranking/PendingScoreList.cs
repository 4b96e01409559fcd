namespace Quiverlight.Ranking;

/// <summary>The stored queue of unsent scores, oldest first, at most one per board.</summary>
public sealed class PendingScoreList
{
    public List<PendingScore> items = new();
}
