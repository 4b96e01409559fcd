namespace Quiverlight.Platform;

/// <summary>One page of a leaderboard as the game service answers it.</summary>
public sealed record LeaderboardPage
{
    public bool Valid { get; init; }
    public GameServiceStatus Status { get; init; }
    /// <summary>Players on the board (this season).</summary>
    public ulong ApproxCount { get; init; }
    /// <summary>The signed-in player's own entry on the board, or null.</summary>
    public LeaderboardScore? PlayerScore { get; init; }
    public IReadOnlyList<LeaderboardScore>? Scores { get; init; }
    public string? NextPageToken { get; init; }
    /// <summary>The page's season; all 0 on a board without seasons.</summary>
    public long PeriodStartMs { get; init; }
    public long NextStartMs { get; init; }
    public long DurationSec { get; init; }

    public static LeaderboardPage Failed(GameServiceStatus status) => new() { Valid = false, Status = status };
}
