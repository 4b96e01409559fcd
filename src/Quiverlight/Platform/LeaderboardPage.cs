namespace Quiverlight.Platform;

/// <summary>One page of a board as the game service answers it.</summary>
public sealed record LeaderboardPage
{
    public bool Valid { get; init; }
    /// <summary>The status name; the error text when <see cref="Valid"/> is false.</summary>
    public string Status { get; init; } = "";
    public ulong ApproximateCount { get; init; }
    /// <summary>The local player's entry, or null when the player has none.</summary>
    public LeaderboardScore? PlayerScore { get; init; }
    public IReadOnlyList<LeaderboardScore>? Scores { get; init; }
    public string? NextPageToken { get; init; }
    /// <summary>Season of the board (ms since 1970 UTC); all 0 for a board without seasons.</summary>
    public long PeriodStartMs { get; init; }
    public long NextStartMs { get; init; }
    public long DurationSec { get; init; }

    public static LeaderboardPage Failed(string status) => new() { Valid = false, Status = status };
}

/// <summary>One row of a page.</summary>
public sealed record LeaderboardScore(long Rank, long Value, string UserId, string? UserName = null);

/// <summary>A user's public profile.</summary>
public sealed record UserProfile(string Id, string UserName);
