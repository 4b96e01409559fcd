namespace Quiverlight.History;

/// <summary>Outcome of one play; stored as its integer.</summary>
public enum HistoryResult
{
    Success = 0,
    /// <summary>Tapped before the target appeared.</summary>
    FalseStart = 1,
    /// <summary>The target had appeared, the tap landed beside it.</summary>
    Miss = 2,
}
