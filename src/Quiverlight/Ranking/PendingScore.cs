namespace Quiverlight.Ranking;

/// <summary>One score that could not be sent yet.</summary>
public sealed class PendingScore
{
    public string boardId = "";
    public long score;
    /// <summary>When the time was played (ms since 1970 UTC), so it lands in that season; 0 when unknown (an older queue).</summary>
    public long playedAtMs;
}
