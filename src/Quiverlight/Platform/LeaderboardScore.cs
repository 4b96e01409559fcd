namespace Quiverlight.Platform;

/// <summary>One row of a leaderboard page: rank (1-based), score in milliseconds and the player.</summary>
public sealed record LeaderboardScore(long Rank, long Value, string UserId);
