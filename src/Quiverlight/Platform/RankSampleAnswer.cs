namespace Quiverlight.Platform;

/// <summary>
/// A board's times at ranks spread from the first to the last, in one answer; every rank when the board is
/// small. <see cref="GameServiceStatus.Unsupported"/> when the service cannot answer it (sample rank by rank then).
/// </summary>
public sealed record RankSampleAnswer(GameServiceStatus Status, long Total, IReadOnlyList<(long Rank, long Score)> Samples)
{
    public bool Ok => Status == GameServiceStatus.Success;

    public static RankSampleAnswer Failed(GameServiceStatus status) => new(status, 0, Array.Empty<(long, long)>());
}
