namespace Quiverlight.Ranking;

/// <summary>One sampled point of a board: a rank and the score held there.</summary>
public readonly record struct RankingSample(long Rank, long Score);
