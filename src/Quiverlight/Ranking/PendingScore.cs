namespace Quiverlight.Ranking;

/// <summary>One score that could not be sent yet.</summary>
public sealed class PendingScore
{
    public string boardId = "";
    public long score;
}
