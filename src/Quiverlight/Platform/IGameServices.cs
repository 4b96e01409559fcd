namespace Quiverlight.Platform;

/// <summary>
/// The game-services client: sign-in of the local player and the leaderboards. Every callback runs on the main
/// thread exactly once; a binding without a service answers before returning.
/// </summary>
public interface IGameServices
{
    void Activate();
    /// <summary>Asks the service to sign the local player in; <paramref name="done"/> gets whether it succeeded.</summary>
    void Authenticate(Action<bool> done);
    bool IsAuthenticated { get; }
    /// <summary>The signed-in player's identifier; empty when signed out.</summary>
    string LocalPlayerId { get; }
    /// <summary>The signed-in player's display name; empty when signed out.</summary>
    string LocalPlayerName { get; }

    /// <summary>Arbitrary rank ranges and the previous season can be read.</summary>
    bool SupportsRanges { get; }
    /// <summary>The boards are kept on this computer rather than on a shared service.</summary>
    bool IsLocalBoard { get; }

    /// <summary>The best <paramref name="count"/> scores of the board's current season (or of an all-time board).</summary>
    void LoadTopScores(string boardId, int count, Action<LeaderboardPage> done);
    /// <summary>The page after the one that handed out <paramref name="pageToken"/>.</summary>
    void LoadMoreScores(string pageToken, int count, Action<LeaderboardPage> done);
    /// <summary>Rows from the 1-based <paramref name="startRank"/> on, with their true ranks.</summary>
    void LoadRange(string boardId, long startRank, int count, Action<LeaderboardPage> done);
    /// <summary>Times at <paramref name="count"/> ranks spread over the board's current season, in one request.</summary>
    void LoadRankSamples(string boardId, int count, Action<RankSampleAnswer> done);
    /// <summary>The best scores of the season before the current one.</summary>
    void LoadPreviousScores(string boardId, int count, Action<LeaderboardPage> done);
    /// <summary>Display names of players; the list may be null, and holds null for unknown players.</summary>
    void LoadUsers(IReadOnlyList<string> userIds, Action<IReadOnlyList<UserProfile?>?> done);
    /// <param name="playedAtMs">When the time was played (ms since 1970 UTC), so a queued time lands in its season; 0 for now.</param>
    void ReportScore(string boardId, long score, long playedAtMs, Action<ReportOutcome> done);
    /// <summary>Changes the signed-in player's display name.</summary>
    void Rename(string name, Action<RenameResult> done);
    /// <summary>
    /// Signs the local player out and forgets what this computer keeps of them (the sign-in token): the
    /// next sign-in is a new player. What the boards already hold stays there. Throws the IO error when the
    /// kept sign-in cannot be deleted.
    /// </summary>
    void ForgetLocalPlayer();
    /// <summary>Opens the service's own page of a board ("" = every board).</summary>
    void ShowLeaderboard(string boardId);
}
